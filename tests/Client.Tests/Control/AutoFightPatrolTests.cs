using System.Numerics;
using Client.Tests.Core;
using Config2;
using ProtoCmd;
using Realm.Client.Tests.Config;
using Realm.Tests.Shared;
using tq.game;
using tq.game.ai;
using tq.game.model;
using tq.util;

namespace Client.Tests.Control;

/// <summary>
/// The automatic fight with nothing to fight: which patrol point it walks to next, and when it counts one as reached;
/// on a map without patrol points, when it looks again, which monster it takes, and that looking again while nothing
/// is in sight makes nothing.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class AutoFightPatrolTests : IDisposable
{

    private readonly CoreFixture _core;
    private readonly LuaWorld _config;
    private readonly StubMainActor _actor = new StubMainActor { MoveSpeed = 100 };
    private readonly PlayerController _ctrl;
    private readonly List<bool> _guaji = new();
    private string _line = "5 5;20 5;20 20";
    private int _lineReads;

    public AutoFightPatrolTests(CoreFixture core)
    {
        _core = core;
        core.Reset();
        _config = new(LuaWorld.ContentPack);
        var repo = DataRepository.Instance;
        repo.mainPlayerData.userData = new t_MainUserData { dwUserTempID = 7 };
        repo.mainPlayerData.mapData = new t_MapUserData();
        repo.setMapInfo(new MapInfo { mapid = 1001 });
        _actor.ServerPos = WalkHelper.CentreOf(new IntPoint(6, 5));
        _ctrl = PlayerController.Install(_actor);
        var open = Scene.GridFixture.OpenMap(40, 40);
        _ctrl.walker.PathFinder = () => open;
        _ctrl.autoFightTables.LinesOf = map =>
        {
            _lineReads++;
            return map == 1001 ? [new PatrolLine(2, "1 1;2 2"), new PatrolLine(1, _line)] : [];
        };
        EventDispatcher.AddEventListener(AutoFightAI.SHOW_HIDE_GUAJI, a => _guaji.Add((bool)a![0]!));
    }

    public void Dispose()
    {
        PlayerController.Dispose();
        WalkHelper.DisposeClass();
        AttackHelper.Dispose();
        EventDispatcher.Dispose();
        _config.Dispose();
    }

    /// <summary>The patrol goals in the order they were walked to, over <paramref name="ms"/> of game time.</summary>
    private List<(int, int)> Goals(AutoFightAI ai, PlayerAIRequest act, double ms)
    {
        var goals = new List<(int, int)>();
        var walks = _ctrl.walker.WalkCount;
        ai.start(act);
        for (double t = 0; t < ms; t += 100)
        {
            Step();
            // a walk that begins in the tick another ends is still counted
            if (_ctrl.walker.WalkCount != walks) goals.Add((_ctrl.walker.Goal.x, _ctrl.walker.Goal.y));
            walks = _ctrl.walker.WalkCount;
        }
        return goals;
    }

    private void Step()
    {
        _core.Clock.Advance(100);
        _core.Clock.GameSeconds += 0.1f;
        TimerManager.Tick();
        TimerManager2.Tick();
        TimeCtrl.Tick();
    }

    public static TheoryData<string, int, int, (int, int)[]> Walks => new()
    {
        // name, initIndex, wall column, goals in order
        { "the nearest first, then on round the line", -1, 1000, [(5, 5), (20, 5), (20, 20), (5, 5), (20, 5)] },
        { "three cells short is not there: the same point again", -1, 17, [(5, 5), (20, 5), (20, 5), (20, 5)] },
        { "a given index is walked to every time", 1, 17, [(20, 5), (20, 5), (20, 5)] },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Patrol_walks_follow_the_line(string name, int initIndex, int wall, (int, int)[] expected)
    {
        // a wall right of the given column: the walk there ends at the nearest open cell
        if (wall < 100)
        {
            var finder = Scene.GridFixture.Map(Enumerable.Range(0, 25).Select(_ => new string('.', wall + 1) + new string('#', 24 - wall)).ToArray());
            _ctrl.walker.PathFinder = () => finder;
        }
        var ai = new AutoFightAI(_ctrl);
        var goals = Goals(ai, new PlayerAIRequest(PlayerAIType.AUTO_ATTACK) { initIndex = initIndex }, 12_000);
        Assert.True(goals.Count >= expected.Length, name + ": " + string.Join(" ", goals));
        Assert.True(expected.SequenceEqual(goals.Take(expected.Length)), name + ": " + string.Join(" ", goals));
        Assert.Equal([true], _guaji);
        ai.stop(false);
        Assert.Equal([true, false], _guaji);
        Assert.False(ai.Rechecking);
    }

    [Fact]
    public void A_start_cell_is_walked_to_first_without_the_indicator_then_the_patrol_goes_on()
    {
        var ai = new AutoFightAI(_ctrl);
        var goals = Goals(ai, new PlayerAIRequest(PlayerAIType.AUTO_ATTACK) { targetX = 10, targetY = 12 }, 6_000);
        Assert.Equal((10, 12), goals[0]);
        Assert.Equal((5, 5), goals[1]);
        Assert.Empty(_guaji);
    }

    [Theory]
    // line text, points parsed
    [InlineData("", 0)]
    [InlineData("5 5", 2)]
    [InlineData("5 5;x 3;7 -1;9 9", 4)]
    public void Without_two_patrol_numbers_the_player_stands_and_searches_on(string line, int numbers)
    {
        _line = line;
        var ai = new AutoFightAI(_ctrl);
        var goals = Goals(ai, new PlayerAIRequest(PlayerAIType.AUTO_ATTACK), 3_000);
        Assert.Equal(numbers, ai.getLinePoints(1001)?.Count ?? 0);
        if (numbers < 2)
        {
            Assert.Empty(goals);
            Assert.True(ai.Rechecking);
        }
        else Assert.NotEmpty(goals);
        // standing on the only point: the search goes on instead of walking there again and again
        if (numbers == 2) Assert.True(ai.Rechecking);
        // the line is read once per map and kept, an empty one too
        Assert.Equal(1, _lineReads);
        ai.stop(false);
    }

    private static DataRepository Repo => DataRepository.Instance;

    private static void Enter(uint id, int cellX, int cellY)
    {
        var at = WalkHelper.CentreOf(new IntPoint(cellX, cellY));
        var b = new BossStatus(null, null) { id = id, hp = 100, maxhp = 100, x = (uint)at.X, y = (uint)at.Y };
        b.updateData(null, ConfigAsset2.Instance.GetById<NpcConfig>(20001));
        Repo.addBossStatus(b, BossStatus.UPDATE_ALL);
    }

    private static void Leave(uint id)
    {
        Repo.removeBossStatus(id);
        Repo.TryClearSelection(id);
    }

    /// <summary>
    /// A scripted fight: monsters come and go at set times; the log holds each change of the selection and of the
    /// search's running, at the step it was seen.
    /// </summary>
    [Fact]
    public void A_scripted_fight_takes_the_same_targets_at_the_same_steps()
    {
        var script = new Dictionary<int, Action>
        {
            [5] = () => Enter(501, 12, 5),
            [12] = () => Leave(501),
            [20] = () => { Enter(502, 30, 5); Enter(503, 9, 9); },
            [26] = () => Leave(503),
            [33] = () => Leave(502),
            [40] = () => Enter(504, 50, 50),
        };
        var ai = new AutoFightAI(_ctrl);
        var log = new List<string>();
        uint lastSel = uint.MaxValue;
        bool? lastRecheck = null;
        void Note(int step)
        {
            var sel = Repo.curSelection?.id ?? 0;
            if (sel != lastSel) log.Add(step + ": target " + sel);
            if (ai.Rechecking != lastRecheck) log.Add(step + ": search " + (ai.Rechecking ? "on" : "off"));
            lastSel = sel;
            lastRecheck = ai.Rechecking;
        }
        // a map of no patrol line: the fight stands and searches
        Repo.setMapInfo(new MapInfo { mapid = 1002 });
        ai.start(new PlayerAIRequest(PlayerAIType.AUTO_ATTACK));
        Note(0);
        for (var step = 1; step <= 45; step++)
        {
            if (script.TryGetValue(step, out var happen)) happen();
            Step();
            Note(step);
        }
        ai.stop(false);
        Assert.Equal(
        [
            "0: target 0", "0: search on",
            // the search that follows the monster's coming takes it and stops
            "5: target 501", "5: search off",
            // its going ends the attack: the search goes on
            "12: target 0", "12: search on",
            // of two, the nearer
            "20: target 503", "20: search off",
            // the nearer gone, the other is taken at once, without a search
            "26: target 502",
            // the last gone; one beyond the search's reach is not taken
            "33: target 0", "33: search on",
        ], log);
    }

    [Fact]
    public void Looking_again_with_nothing_in_sight_makes_nothing()
    {
        var ai = new AutoFightAI(_ctrl);
        Repo.setMapInfo(new MapInfo { mapid = 1002 });
        ai.start(new PlayerAIRequest(PlayerAIType.AUTO_ATTACK));
        // a monster out of the search's reach: looked at and passed over at every search
        Enter(601, 60, 60);
        for (var i = 0; i < 5; i++) Step();
        Assert.True(ai.Rechecking);
        var before = AllocationWindow.Begin();
        for (var i = 0; i < 20; i++)
        {
            _core.Clock.Advance(100);
            TimerManager2.Tick();
        }
        AllocationWindow.AssertNone(before, "the searches");
        Assert.True(ai.Rechecking);
        Assert.Null(Repo.curSelection);
        ai.stop(false);
        Assert.False(ai.Rechecking);
    }
    /// <summary>
    /// A monster coming into reach while the fight searches: it becomes the selection, the world is told once with
    /// the one it replaces, and of the bytes only the message remains (the record and the arrays are kept).
    /// </summary>
    [Fact]
    public void A_new_target_taken_by_the_search_makes_nothing_once_the_connection_gave_its_messages_back()
    {
        var ai = new AutoFightAI(_ctrl);
        Repo.setMapInfo(new MapInfo { mapid = 1002 });
        stSelectPropertyUserCmd? told = null;
        var tellings = 0;
        EventDispatcher.AddEventListener(global::Common.ServerHandler.SEND_CMD, a =>
        {
            if (a?[0] is stSelectPropertyUserCmd c)
            {
                told = c;
                tellings++;
            }
        });
        // the connection's writer: each message written at once and given back to be filled again
        EventDispatcher.AddEventListener(global::Common.ServerHandler.SEND_CMD, a => { if (a?[0] is stSelectPropertyUserCmd c) global::Common.SentRing.Written(c); });
        ai.start(new PlayerAIRequest(PlayerAIType.AUTO_ATTACK));
        // a first target, then a second after the first has gone: the kept record and the queues are in use by then
        Enter(611, 8, 5);
        Assert.True(ai.CheckHasTarget());
        Leave(611);
        EventDispatcher.OnUpdate();
        Enter(612, 9, 5);
        Assert.True(ai.CheckHasTarget());
        Assert.Equal((612u, 0u), (told!.dwTempID, told.dwOldTempID));
        Enter(613, 10, 5);
        Repo.removeBossStatus(612);
        EventDispatcher.OnUpdate();

        var tellingsBefore = tellings;
        var before = AllocationWindow.Begin();
        var found = ai.CheckHasTarget();
        AllocationWindow.AssertNone(before, "a new target taken by the search, its message a written one filled again");
        Assert.True(found);
        Assert.Equal(613u, Repo.curSelection!.id);
        Assert.Equal(tellingsBefore + 1, tellings);
        Assert.Equal((613u, 612u), (told!.dwTempID, told.dwOldTempID));
        ai.stop(false);
    }
}
