using System.Numerics;
using Client.Tests.Control;
using Client.Tests.Core;
using Client.Tests.Game;
using ProtoCmd;
using Realm.Tests.Shared;
using tq.game;
using tq.game.model;
using tq.util;

namespace Client.Tests.Scene;

/// <summary>
/// The main player's walker on a drawn grid, with a body-less main actor whose legs arrive after their duration:
/// the legs from cell centre to cell centre, the steps the server hears (where the player is and the leg it walks),
/// the ends of walks that go nowhere, the approach of a fight, the way point used at a tapped walk's end, and the
/// route over other maps and through in-map teleports.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class WalkHelperTests : GameTestBase
{
    private const uint Speed = 400;

    // A(1) → B(2) → C(3), and a way point of B leading back to A listed first, so the search must backtrack past it
    private static readonly WayPointRow[] Rows =
    [
        new(1, 10, 10, 5, 5, 2),
        new(2, 3, 3, 10, 11, 1),
        new(2, 20, 20, 6, 6, 3),
        new(3, 7, 7, 21, 21, 2),
    ];

    private readonly StubMainActor _me;
    private readonly List<int> _rowReads = new();

    public WalkHelperTests(CoreFixture core) : base(core, "server.send.cmd", tq.game.evt.MapEventType.MAP_PATH_NOT_FOUND)
    {
        _me = new StubMainActor { MoveSpeed = Speed };
        PlayerController.Install(_me);
        Repo.mainPlayerData.userData = new t_MainUserData { dwUserTempID = 7, movespeed = Speed };
        Repo.mainPlayerData.mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 7 } };
        Walker.WayPointRows = id => { _rowReads.Add(id); return Rows.Where(r => r.MapId == id); };
        Walker.WarpRangeCells = () => 3;
        UseGrid(Open(60, 50));
        OnMap(1);
        StandAt(new IntPoint(2, 2));
    }

    public override void Dispose()
    {
        PlayerController.Dispose();
        WalkHelper.DisposeClass();
        base.Dispose();
    }

    private static WalkHelper Walker => WalkHelper.Instance;

    private static string[] Open(int columns, int rows) => Enumerable.Repeat(new string('.', columns), rows).ToArray();

    private static void UseGrid(params string[] rows)
    {
        var f = GridFixture.Map(rows);
        Walker.PathFinder = () => f;
    }

    private static void OnMap(uint id)
    {
        Repo.setMapInfo(new MapInfo { mapid = id, maxPieceX = 100, maxPieceY = 100 });
        Repo.resetWayPointDict();
        uint index = 0;
        foreach (var r in Rows.Where(r => r.MapId == id))
            Repo.addWayPoint(new t_WayPoint { index = ++index, x = (uint)r.SrcX, y = (uint)r.SrcY, destMapId = (uint)r.DestMapId });
    }

    private void StandAt(IntPoint cell) => _me.ServerPos = WalkHelper.CentreOf(cell);

    private IntPoint MyCell => WalkHelper.CellOf(_me.ServerPos);

    private void Frames(double ms, double frame = 20) => Frames(Core, ms, frame);

    /// <summary>Frames of the driven clocks, as the client's frame runs the timer services and the bus.</summary>
    internal static void Frames(CoreFixture core, double ms, double frame = 20)
    {
        for (var t = 0.0; t < ms; t += frame)
        {
            core.Clock.Advance(frame);
            core.Clock.GameSeconds += (float)(frame / 1000);
            TimerManager.Tick();
            TimerManager2.Tick();
            TimeCtrl.Tick();
            EventDispatcher.OnUpdate();
        }
    }

    private void FramesUntil(Func<bool> done, string what, double limitMs = 60_000) => FramesUntil(Core, done, what, limitMs);

    internal static void FramesUntil(CoreFixture core, Func<bool> done, string what, double limitMs = 60_000)
    {
        for (var t = 0.0; !done(); t += 20)
        {
            Assert.True(t < limitMs, "waited " + limitMs + " ms of driven time for " + what);
            Frames(core, 20);
        }
    }

    private List<stUserMoveMoveUserCmd> Steps() =>
        Events.Where(e => e.Event == "server.send.cmd" && e.Args![0] is stUserMoveMoveUserCmd).Select(e => (stUserMoveMoveUserCmd)e.Args![0]!).ToList();

    private List<uint> UsedWayPoints() =>
        Events.Where(e => e.Event == "server.send.cmd" && e.Args![0] is stUseWayPointMapScreenUserCmd).Select(e => ((stUseWayPointMapScreenUserCmd)e.Args![0]!).index).ToList();

    private static Vector2 Centre(int x, int y) => WalkHelper.CellCentre(new IntPoint(x, y));

    [Fact]
    public void A_walk_goes_leg_by_leg_and_the_server_hears_where_the_player_is_on_each()
    {
        // a wall makes the path turn: two legs, the second from the corner cell's centre
        UseGrid(
            "..........",
            "..........",
            "..######..",
            "..........");
        StandAt(new IntPoint(0, 3));
        var ended = 0;
        Walker.moveTo(Centre(9, 0), 0, endCallback: () => ended++);
        Assert.True(Walker.moving);
        var first = Assert.Single(_me.Legs);
        var step = Steps()[0];
        // the first step: where the player stands, on the leg toward the first point
        Assert.Equal((25u, 175u, 25u, 175u), (step.x, step.y, step.fromx, step.fromy));
        Assert.Equal(1u, step.byStep);
        Assert.Equal(0u, step.dwUserTempID);
        Assert.True(first.tm > 0);

        FramesUntil(() => ended > 0, "the walk's end");
        Assert.Equal(new IntPoint(9, 0), MyCell);
        Assert.False(Walker.moving);
        Assert.True(_me.Legs.Count >= 2, "legs " + _me.Legs.Count);
        var steps = Steps();
        // every step is where the walk had come to, never more than a report's walk from the one before
        for (var i = 1; i < steps.Count; i++)
        {
            var d = Vector2.Distance(new Vector2(steps[i].x, steps[i].y), new Vector2(steps[i - 1].x, steps[i - 1].y));
            Assert.True(d <= 50 * 0.6f, $"step {i} jumped {d} server units");
        }
        // the last one stands at the end: from and to where it stands
        var last = steps[^1];
        Assert.Equal((last.x, last.y), (last.toX, last.toY));
        Assert.Equal(_me.Stand, true);
    }

    public static TheoryData<int, int, int, int> Routes => new()
    {
        // from cell, to cell on the walled grid below, one after another on the same walker
        { 0, 3, 9, 0 },   // around the wall: three points
        { 0, 0, 9, 0 },   // straight: two
        { 9, 3, 0, 0 },   // around it the other way
        { 4, 1, 4, 1 },   // its own cell: none
        { 0, 3, 9, 3 },   // under it
    };

    [Fact]
    public void The_walkers_path_is_the_finders_smoothed_path_and_a_later_one_fills_its_steps_again_without_bytes()
    {
        var finder = GridFixture.Map(
            "..........",
            "..........",
            "..######..",
            "..........");
        // the first walk makes the walker's steps
        Walker.PathOf(finder, new IntPoint(0, 3), new IntPoint(9, 0), 1);
        foreach (var route in Routes)
        {
            var (from, to) = (new IntPoint((int)route[0], (int)route[1]), new IntPoint((int)route[2], (int)route[3]));
            var want = finder.find(from.x, from.y, to.x, to.y, 1, true, null)!.Select(s => (s.pt, s.dir, s.transparent)).ToList();
            var what = $"the path from {from} to {to}";
            var before = AllocationWindow.Begin();
            var path = Walker.PathOf(finder, from, to, 1);
            AllocationWindow.AssertNone(before, what);
            Assert.Equal(want, path!.Select(s => (s.pt, s.dir, s.transparent)));
        }
        // no way there (off the grid): none, as the finder says
        Assert.Null(Walker.PathOf(finder, new IntPoint(0, 0), new IntPoint(30, 2), 1));
    }

    [Fact]
    public void A_step_sends_each_coordinate_as_its_low_16_bits()
    {
        // the server reads a step's coordinates as 16-bit values: larger ones, and negative ones, wrap
        Walker.SendStepCmd(new IntPoint(70_000, 65_536), new IntPoint(65_535, 131_071), new IntPoint(-1, 5));
        var step = Assert.Single(Steps());
        Assert.Equal((4464u, 0u, 65_535u, 65_535u, 65_535u, 5u), (step.x, step.y, step.fromx, step.fromy, step.toX, step.toY));
        Assert.Equal((1u, 0u, 0, 0), (step.byStep, step.dwMoveSpeed, step.dirX, step.dirY));
    }

    [Fact]
    public void A_walk_to_the_own_cell_ends_at_once_with_its_callbacks_and_no_path_error()
    {
        var ended = 0;
        var lua = 0;
        Walker.moveTo(Centre(2, 2), 0, endCallback: () => ended++, endCallback_lua: () => lua++);
        Frames(40);
        Assert.Equal((1, 1), (ended, lua));
        Assert.False(Walker.moving);
        Assert.Equal(0, Count(tq.game.evt.MapEventType.MAP_PATH_NOT_FOUND));
    }

    [Fact]
    public void A_target_a_cell_off_the_map_ends_the_walk_with_the_path_error_and_no_teleport()
    {
        // one cell past the map's edge: no search reaches it
        UseGrid(
            "...",
            "...");
        StandAt(new IntPoint(0, 0));
        Walker.WayPointRows = id => id == 1 ? [new WayPointRow(1, 2, 1, 1, 0, 1)] : [];
        var ended = 0;
        // (the centre of cell -2 truncates to cell -1)
        Walker.moveTo(Centre(-2, 0), 0, endCallback: () => ended++);
        Frames(40);
        Assert.Equal(1, ended);
        Assert.False(Walker.moving);
        Assert.Equal(1, Count(tq.game.evt.MapEventType.MAP_PATH_NOT_FOUND));
    }

    [Fact]
    public void An_unreachable_target_two_cells_away_is_reached_through_an_in_map_teleport()
    {
        // a wall splits the map; the teleport at (0,0) on the left leads to (4,0) on the right
        UseGrid(
            "..#..",
            "..#..",
            "..#..");
        StandAt(new IntPoint(1, 2));
        Walker.WayPointRows = id => id == 1 ? [new WayPointRow(1, 0, 0, 4, 0, 1)] : [];
        Repo.resetWayPointDict();
        Repo.addWayPoint(new t_WayPoint { index = 8, x = 0, y = 0, destMapId = 1 });
        Walker.moveTo(Centre(3, 2), 0);
        Assert.True(Walker.moving, "no walk to the teleport");
        Assert.Equal(Centre(0, 0), Walker.TargetPoint);
        FramesUntil(() => !Walker.moving, "the walk to the teleport");
        Assert.Equal([8u], UsedWayPoints());
        Assert.Equal(0, Count(tq.game.evt.MapEventType.MAP_PATH_NOT_FOUND));
    }

    [Fact]
    public void A_fight_approach_goes_to_a_cell_its_reach_away_along_the_shorter_axis()
    {
        // the player 10 columns past the target on the same row: the goal moves along y, not x
        StandAt(new IntPoint(20, 10));
        Walker.moveToAttackTarget(Centre(10, 10), 3);
        FramesUntil(() => !Walker.moving, "the approach");
        Assert.Equal(new IntPoint(10, 13), MyCell);
        // a walk under way only stops
        Walker.moveTo(Centre(30, 20), 0);
        Walker.moveToAttackTarget(Centre(10, 10), 3);
        Assert.False(Walker.moving);
    }

    [Fact]
    public void A_second_walk_stops_the_first_with_a_step_where_it_stands_before_it_starts()
    {
        Walker.moveTo(Centre(30, 2), 0);
        Frames(600);
        var before = Steps().Count;
        var at = Walker.ServerPos();
        Walker.moveTo(Centre(2, 20), 0);
        var stop = Steps()[before];
        Assert.Equal((stop.x, stop.y), (stop.toX, stop.toY));
        Assert.True(Math.Abs((int)stop.x - at.x) <= 2 && Math.Abs((int)stop.y - at.y) <= 2, $"stopped at {stop.x},{stop.y}, stood at {at}");
        Assert.True(Walker.moving);
    }

    [Fact]
    public void A_walk_that_waits_for_the_player_to_be_ready_starts_from_where_it_stands_then()
    {
        _me.Ready = false;
        Walker.moveTo(Centre(20, 2), 0);
        Assert.False(Walker.moving);
        Frames(200);
        _me.Ready = true;
        StandAt(new IntPoint(5, 5));
        FramesUntil(() => Walker.moving, "the delayed start");
        var first = Steps()[0];
        Assert.Equal(WalkHelper.CentreOf(new IntPoint(5, 5)), new Vector2(first.x, first.y));
    }

    [Theory]
    // where the tapped walk ends (column), use messages
    [InlineData(13, 1)]
    [InlineData(14, 0)]
    public void A_tapped_walk_ending_near_a_way_point_uses_it(int column, int used)
    {
        // map 1's way point stands at (10, 10); the range is 3
        Walker.moveTo(Centre(column, 10), 0, isClickGround: true);
        FramesUntil(() => !Walker.moving, "the tapped walk");
        Assert.Equal(used, UsedWayPoints().Count);
    }

    [Fact]
    public void A_walk_two_maps_away_heads_for_each_way_point_and_the_route_is_cached_for_every_map_on_it()
    {
        Walker.moveTo(Centre(40, 41), 3);
        Assert.Equal(Centre(10, 10), Walker.TargetPoint);
        Assert.Equal(Rows[0], Walker.getWaypoint(1, 3));
        Assert.Equal(Rows[2], Walker.getWaypoint(2, 3));
        FramesUntil(() => !Walker.moving, "the walk to the first way point");
        Assert.Equal([1u], UsedWayPoints());

        // on the next map the walk is asked for again, and the cache names the way point without a search
        OnMap(2);
        _rowReads.Clear();
        StandAt(new IntPoint(10, 11));
        Walker.moveTo(Centre(40, 41), 3);
        Assert.Equal(Centre(20, 20), Walker.TargetPoint);
        Assert.Empty(_rowReads);
    }

    [Fact]
    public void A_target_on_this_map_walks_straight_there_without_route_planning()
    {
        Walker.moveTo(Centre(30, 21), 1);
        Assert.Equal(Centre(30, 21), Walker.TargetPoint);
        Assert.Empty(_rowReads);
    }

    [Theory]
    // map 4 has no way points; map 9 is not linked from anywhere
    [InlineData(4)]
    [InlineData(9)]
    public void A_missing_route_walks_nowhere(int target)
    {
        var ended = 0;
        Walker.moveTo(Centre(5, 5), target, endCallback: () => ended++);
        Assert.False(Walker.moving);
        Assert.Equal(0, ended);
        Assert.False(Walker.createMapPath(1, target));
    }

    [Fact]
    public void The_map_search_backtracks_past_maps_already_visited()
    {
        var result = new List<WayPointRow>();
        // from B: its first way point leads to A, whose only way point leads back to B (visited): the search backtracks
        Assert.True(Walker.DFS_VISIT(2, 3, new HashSet<int>(), result, 0));
        Assert.Equal([Rows[2]], result);
        var none = new List<WayPointRow>();
        Assert.False(Walker.DFS_VISIT(1, 1, new HashSet<int>(), none, 0));
        Assert.Empty(none);
    }

    [Fact]
    public void A_way_point_the_server_does_not_list_ends_the_walk_without_a_use_message()
    {
        Walker.moveTo(Centre(40, 41), 2);
        Repo.resetWayPointDict();
        FramesUntil(() => !Walker.moving, "the walk to the way point");
        Assert.Empty(UsedWayPoints());
    }

    [Fact]
    public void Teleports_sort_by_the_distance_of_their_source_and_keep_the_order_of_equals()
    {
        var pts = new List<WayPointRow> { new(1, 9, 9, 0, 0, 1, "far"), new(1, 3, 0, 0, 0, 1, "a"), new(1, 0, 3, 0, 0, 1, "b"), new(1, 1, 1, 0, 0, 1, "near") };
        WalkHelper.sortWayPoints(pts, new IntPoint(0, 0));
        Assert.Equal(["near", "a", "b", "far"], pts.Select(p => p.Name));
    }
}
