using System.Numerics;
using Client.Tests.Core;
using ProtoCmd;
using Realm.Client.Tests.Config;
using tq.game;
using tq.game.ai;
using tq.game.model;
using tq.game.evt;
using tq.game.play;
using tq.util;

namespace Client.Tests.Control;

/// <summary>
/// A quest walk that does not arrive ends: the player falls on the way, or a walk of the player's own takes over.
/// It is then no longer on its way, says so once, and the next map switch does not take it up again. One put off
/// by an attack's show is still on its way.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class QuestWalkEndTests : IDisposable
{
    private readonly CoreFixture _core;
    private readonly Realm.Engine.Hosting.HeadlessHost _host;
    private readonly LuaWorld _config;
    private readonly PlayerController _ctrl;
    private readonly StubMainActor _me;
    private readonly MapScreenUserCmdProcessor _screen = new();
    private readonly List<(bool Arrived, string Why)> _ended = new();

    public QuestWalkEndTests(CoreFixture core)
    {
        _core = core;
        _host = core.NewHost();
        core.Reset(_host.Engine);
        _config = new(LuaWorld.ContentPack);
        var repo = DataRepository.Instance;
        repo.mainPlayerData.userData = new t_MainUserData { dwUserTempID = 7 };
        repo.mainPlayerData.mapData = new t_MapUserData();
        repo.setMapInfo(new MapInfo { mapid = 1003 });
        repo.mapReady();
        repo.playerReady();
        repo.dataInited = true;
        // the scene stands, but the actors are the stub's
        _ = GameScene.Instance;
        ClientRuntime.Current.Game.HasMainPlayer = () => true;
        _ctrl = PlayerController.Install(_me = new StubMainActor { ServerPos = WalkHelper.CentreOf(new IntPoint(10, 10)) });
        var open = Scene.GridFixture.OpenMap(60, 60);
        _ctrl.walker.PathFinder = () => open;
        QuestPlay.Listen();
        EventDispatcher.AddEventListener(QuestPlay.WalkEnded, a => _ended.Add(((bool)a![0]!, (string)a[1]!)));
    }

    public void Dispose()
    {
        PlayerController.Dispose();
        WalkHelper.DisposeClass();
        AttackHelper.Dispose();
        GameScene.DisposeClass();
        EventDispatcher.Dispose();
        _config.Dispose();
        _host.Dispose();
    }

    private void Run(int ms) => _core.TickFor(ms);

    /// <summary>The tracker's button pressed where the quest's place is: the walk ends there at once, and the player stands rather than runs on the spot.</summary>
    [Fact]
    public void A_quest_walk_to_where_the_player_stands_ends_arrived_with_the_player_standing()
    {
        Assert.True(QuestPlay.WalkTo(0, 10, 10));
        Run(300);
        Assert.Equal([(true, "")], _ended);
        Assert.False(_ctrl.walker.moving);
        Assert.True(_me.Stand, "the player was left in its running pose");
    }

    [Theory]
    [InlineData("the player falls", "the walk was stopped")]
    [InlineData("a click on the ground", "another behaviour took over")]
    public void A_quest_walk_that_is_broken_off_ends_and_stays_ended(string how, string why)
    {
        Assert.True(QuestPlay.WalkTo(0, 50, 40));
        Run(500);
        Assert.True(QuestPlay.Walking, how + ": not on its way");
        Assert.True(_ctrl.walker.moving, how + ": not walking");

        if (how == "the player falls")
        {
            _screen.process(new stSetStateMapScreenUserCmd { type = enumMapDataType.MAPDATATYPE_USER, dwTempID = 7, wdState = USTATE.USTATE_DEATH });
            _screen.process(new stClearStateMapScreenUserCmd { type = enumMapDataType.MAPDATATYPE_USER, dwTempID = 7, wdState = USTATE.USTATE_DEATH });
        }
        else _ctrl.onChangeAI([new PlayerAIRequest(PlayerAIType.WALK) { logicPt = new Vector2(12, 12) }]);

        Assert.False(QuestPlay.Walking, how + ": still on its way");
        Assert.Equal([(false, why)], _ended);
        Run(3000);
        // the next map in: nothing takes the quest's walk up again
        EventDispatcher.DispatchEvent(SceneEventType.TP_ALL_READY, null);
        Run(500);
        Assert.False(QuestPlay.Walking, how + ": taken up again after the map switch");
        Assert.False(_ctrl.walker.moving, how + ": walking again after the map switch");
        Assert.Single(_ended);
    }

    [Fact]
    public void A_walk_to_another_map_pressed_in_the_middle_of_an_attack_starts_after_it_and_goes_on_from_the_next_map()
    {
        var walker = _ctrl.walker;
        walker.MapKnown = id => id is 1003 or 1001;
        walker.WayPointRows = id => id == 1003 ? [new WayPointRow(1003, 30, 10, 5, 5, 1001)] : [];
        // bitten while it fights, the player presses the tracker in the middle of an attack's show
        _me.Ready = false;
        Assert.True(QuestPlay.WalkTo(1001, 50, 40));
        Assert.False(walker.moving, "walking in the middle of an attack");
        Assert.True(QuestPlay.Walking, "the walk put off was given up: " + string.Join(", ", _ended));
        Assert.Empty(_ended);

        // the show ends: the walk to the way point starts by itself
        _me.Ready = true;
        Run(WalkHelper.GOTO_DELAY + 100);
        Assert.True(walker.moving, "the walk did not start once the player stood ready: " + walker.NotWalking);
        Assert.Equal(new IntPoint(30, 10), walker.Goal);

        // through the way point: on the next map the quest's walk goes on to its place
        DataRepository.Instance.setMapInfo(new MapInfo { mapid = 1001 });
        DataRepository.Instance.mapReady();
        EventDispatcher.DispatchEvent(SceneEventType.TP_ALL_READY, null);
        Assert.True(walker.moving, "standing on the next map: " + walker.NotWalking);
        Assert.Equal(new IntPoint(50, 40), walker.Goal);
        Assert.True(QuestPlay.Walking);
        Assert.Empty(_ended);
    }
}
