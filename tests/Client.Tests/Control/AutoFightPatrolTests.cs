using System.Numerics;
using Client.Tests.Core;
using ProtoCmd;
using tq.game;
using tq.game.ai;
using tq.game.model;
using tq.util;

namespace Client.Tests.Control;

/// <summary>The automatic fight with nothing to fight: which patrol point it walks to next, and when it counts one as reached.</summary>
[Collection(CoreCollection.Name)]
public sealed class AutoFightPatrolTests : IDisposable
{

    private readonly CoreFixture _core;
    private readonly StubMainActor _actor = new StubMainActor { MoveSpeed = 100 };
    private readonly PlayerController _ctrl;
    private readonly List<bool> _guaji = new();
    private string _line = "5 5;20 5;20 20";
    private int _lineReads;

    public AutoFightPatrolTests(CoreFixture core)
    {
        _core = core;
        core.Reset();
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
    }

    /// <summary>The patrol goals in the order they were walked to, over <paramref name="ms"/> of game time.</summary>
    private List<(int, int)> Goals(AutoFightAI ai, PlayerAIRequest act, double ms)
    {
        var goals = new List<(int, int)>();
        var walks = _ctrl.walker.WalkCount;
        ai.start(act);
        for (double t = 0; t < ms; t += 100)
        {
            _core.Clock.Advance(100);
            _core.Clock.GameSeconds += 0.1f;
            TimerManager.Tick();
            TimerManager2.Tick();
            TimeCtrl.Tick();
            // a walk that begins in the tick another ends is still counted
            if (_ctrl.walker.WalkCount != walks) goals.Add((_ctrl.walker.Goal.x, _ctrl.walker.Goal.y));
            walks = _ctrl.walker.WalkCount;
        }
        return goals;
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
}
