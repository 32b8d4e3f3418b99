using System.Numerics;
using Client.Tests.Core;
using ProtoCmd;
using Realm.Client.Tests.Config;
using tq.game;
using tq.game.ai;
using tq.game.model;
using tq.util;

namespace Client.Tests.Control;

/// <summary>
/// The main player killed mid-walk or mid-fight: from the world's death state on, no step goes out (the world would
/// refuse each one); once the world clears the state, automatic fighting takes up again where it was on.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class DeadPlayerStillnessTests : IDisposable
{

    private readonly CoreFixture _core;
    private readonly LuaWorld _config;
    private readonly PlayerController _ctrl;
    private readonly MapScreenUserCmdProcessor _screen = new();
    private int _steps;

    public DeadPlayerStillnessTests(CoreFixture core)
    {
        _core = core;
        core.Reset();
        _config = new(LuaWorld.ContentPack);
        var repo = DataRepository.Instance;
        repo.mainPlayerData.userData = new t_MainUserData { dwUserTempID = 7 };
        repo.mainPlayerData.mapData = new t_MapUserData();
        repo.setMapInfo(new MapInfo { mapid = 1003 });
        repo.mapReady();
        repo.playerReady();
        repo.dataInited = true;
        ClientRuntime.Current.Game.HasMainPlayer = () => true;
        _ctrl = PlayerController.Install(new StubMainActor { ServerPos = WalkHelper.CentreOf(new IntPoint(10, 10)) });
        var open = Scene.GridFixture.OpenMap(60, 60);
        _ctrl.walker.PathFinder = () => open;
        // with nothing to fight, automatic fighting walks its patrol line
        _ctrl.autoFightTables.LinesOf = _ => [new PatrolLine(1, "40 12;10 40")];
        EventDispatcher.AddEventListener("server.send.cmd", a => { if (a![0] is stUserMoveMoveUserCmd { byStep: 1 }) _steps++; });
    }

    public void Dispose()
    {
        PlayerController.Dispose();
        WalkHelper.DisposeClass();
        AttackHelper.Dispose();
        EventDispatcher.Dispose();
        _config.Dispose();
    }

    private void Run(int ms) => _core.TickFor(ms);

    private void State(bool dead)
    {
        if (dead) _screen.process(new stSetStateMapScreenUserCmd { type = enumMapDataType.MAPDATATYPE_USER, dwTempID = 7, wdState = USTATE.USTATE_DEATH });
        else _screen.process(new stClearStateMapScreenUserCmd { type = enumMapDataType.MAPDATATYPE_USER, dwTempID = 7, wdState = USTATE.USTATE_DEATH });
    }

    [Theory]
    // behaviour, walks again after rising
    [InlineData(PlayerAIType.WALK, false)]
    [InlineData(PlayerAIType.AUTO_ATTACK, true)]
    public void A_dead_player_sends_no_step_and_only_automatic_fighting_takes_up_again_after_rising(int behaviour, bool again)
    {
        _ctrl.onChangeAI([new PlayerAIRequest(behaviour) { logicPt = new Vector2(40, 12) }]);
        Run(1000);
        Assert.True(_steps > 0, "the behaviour did not walk");

        State(dead: true);
        var before = _steps;
        Run(2000);
        Assert.Equal(before, _steps);
        Assert.False(_ctrl.walker.moving);
        // a click on the ground while dead does not walk either
        _ctrl.onChangeAI([new PlayerAIRequest(PlayerAIType.WALK) { logicPt = new Vector2(10, 30) }]);
        Run(1000);
        Assert.Equal(before, _steps);

        State(dead: false);
        Run(1500);
        Assert.Equal(again, _steps > before);
        if (again) Assert.Equal(PlayerAIType.AUTO_ATTACK, DataRepository.Instance.aiType);
    }
}
