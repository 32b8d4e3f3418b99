/*
 * Drives MapRoute through routes between maps and teleports inside one, with the walker, way point
 * rows and path finder all replaced by test doubles. A test calls moveTo, then plays the outside
 * world by hand: Arrive ends a walk, OnMap switches the repository to another map, and the
 * "scene.all.ready" event lets the route go on. The recorded walks and the use-way-point messages
 * show which steps the route took. Three maps are linked in a chain, with links leading back as
 * well, so the search has loops to avoid.
 */
using Client.Tests.Core;
using Client.Tests.Game;
using ProtoCmd;
using tq.game;
using tq.game.model;

namespace Client.Tests.Scene;

/// <summary>Walks across maps along the way points, and in-map teleports, with a walker that records its walks.</summary>
[Collection(CoreCollection.Name)]
public sealed class MapRouteTests : GameTestBase
{
    /// <summary>
    /// Accepts walks without moving: the end callback is held until the test calls Arrive, which
    /// lets a test step in while a walk is still under way.
    /// </summary>
    private sealed class FakeWalker : IRouteWalker
    {
        public readonly List<IntPoint> Walks = new();
        public Func<IntPoint, bool> CanReach = _ => true;
        public Action? PendingEnd;
        public IntPoint? Cell { get; set; } = new IntPoint(1, 1);
        public int WalkLevel => 1;

        /// <summary>
        /// A refused cell is not recorded, so Walks lists accepted walks only. A new walk replaces
        /// the pending callback without running it.
        /// </summary>
        public bool WalkTo(IntPoint cell, Action onEnd)
        {
            if (!CanReach(cell)) return false;
            Walks.Add(cell);
            PendingEnd = onEnd;
            return true;
        }

        public int Stops;

        /// <summary>
        /// Dropping the callback means a stopped walk can no longer arrive, even if Arrive is
        /// called afterwards.
        /// </summary>
        public void Stop(bool sendPos = true)
        {
            PendingEnd = null;
            Stops++;
        }

        public void Arrive()
        {
            var end = PendingEnd;
            // Cleared before the callback runs, because the callback may start the next walk and
            // store a new PendingEnd, which clearing afterwards would wipe out.
            PendingEnd = null;
            end?.Invoke();
        }
    }

    // A(1) → B(2) → C(3), and a way point of B leading back to A listed first, so the search must backtrack past it
    private static readonly WayPointRow[] Rows =
    [
        new(1, 10, 10, 5, 5, 2),
        new(2, 3, 3, 10, 11, 1),
        new(2, 20, 20, 6, 6, 3),
        new(3, 7, 7, 21, 21, 2),
    ];

    private readonly FakeWalker _walker = new();
    private readonly MapRoute _route;
    /// <summary>
    /// Collects the map ids whose rows were asked for, so a test can show that no planning took
    /// place.
    /// </summary>
    private readonly List<int> _rowReads = new();

    public MapRouteTests(CoreFixture core) : base(core, "server.send.cmd", MapRoute.ROUTE_FAILED)
    {
        _route = new MapRoute
        {
            Walker = _walker,
            WayPointRows = id => { _rowReads.Add(id); return Rows.Where(r => r.MapId == id); },
            PathFinder = () => null,
        };
        OnMap(1);
    }

    public override void Dispose()
    {
        _route.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Puts the player on a map as the server would, with fresh map info and the way points listed
    /// there. Indexes count from 1 in row order, so on map 2 the point at (3,3) is 1 and the one at
    /// (20,20) is 2.
    /// </summary>
    private static void OnMap(uint id)
    {
        Repo.setMapInfo(new MapInfo { mapid = id, maxPieceX = 100, maxPieceY = 100 });
        Repo.resetWayPointDict();
        uint index = 0;
        foreach (var r in Rows.Where(r => r.MapId == id))
            Repo.addWayPoint(new t_WayPoint { index = ++index, x = (uint)r.SrcX, y = (uint)r.SrcY, destMapId = (uint)r.DestMapId });
    }

    /// <summary>
    /// Picks the indexes out of the sent use messages, in sending order, ignoring other commands.
    /// </summary>
    private List<uint> UsedWayPoints() =>
        Events.Where(e => e.Event == "server.send.cmd" && e.Args![0] is stUseWayPointMapScreenUserCmd).Select(e => ((stUseWayPointMapScreenUserCmd)e.Args![0]!).index).ToList();

    [Fact]
    public void A_walk_two_maps_away_goes_through_each_way_point_and_arrives_on_the_target_map()
    {
        var arrived = 0;
        _route.moveTo(new IntPoint(40, 41), 3, () => arrived++);
        Assert.Equal([new IntPoint(10, 10)], _walker.Walks);
        // the chain is cached for every map on it, so the second map needs no search
        Assert.Equal(Rows[0], _route.getWaypoint(1, 3));
        Assert.Equal(Rows[2], _route.getWaypoint(2, 3));

        // Reaching the way point only sends the request. The route then waits, and the next walk
        // starts when the new map is set and its scene reports ready.
        _walker.Arrive();
        Assert.Equal([1u], UsedWayPoints());
        OnMap(2);
        EventDispatcher.DispatchEvent("scene.all.ready", null);
        Assert.Equal(new IntPoint(20, 20), _walker.Walks[^1]);

        _walker.Arrive();
        Assert.Equal([1u, 2u], UsedWayPoints());
        OnMap(3);
        EventDispatcher.DispatchEvent("scene.all.ready", null);
        Assert.Equal(new IntPoint(40, 41), _walker.Walks[^1]);
        Assert.True(_route.Walking);

        // Arrivals at the two way points did not run the caller's callback; only the one at the
        // target cell may.
        _walker.Arrive();
        Assert.Equal(1, arrived);
        Assert.False(_route.Walking);
        Assert.Equal(0, Count(MapRoute.ROUTE_FAILED));
    }

    [Fact]
    public void A_map_entered_before_the_way_point_was_reached_ends_that_walk_and_goes_on_from_the_new_map()
    {
        _route.moveTo(new IntPoint(40, 41), 2, null);
        // Read after moveTo so that a stop made while starting the walk is not counted against the
        // map change.
        var stops = _walker.Stops;
        // the server carried the player over while the walk to (10,10) was still on its way
        OnMap(2);
        EventDispatcher.DispatchEvent("map.enter", [Repo.getMapInfo()]);
        Assert.Null(_walker.PendingEnd);
        Assert.Equal(stops + 1, _walker.Stops);
        EventDispatcher.DispatchEvent("scene.all.ready", null);
        Assert.Equal(new IntPoint(40, 41), _walker.Walks[^1]);
        // The way point was not reached, so asking the server to use it would be wrong on the new
        // map.
        Assert.Empty(UsedWayPoints());
    }

    [Fact]
    public void A_target_on_this_map_walks_straight_there_without_route_planning()
    {
        _route.moveTo(new IntPoint(30, 31), 1, null);
        Assert.Equal([new IntPoint(30, 31)], _walker.Walks);
        Assert.Empty(_rowReads);
    }

    [Theory]
    // map 4 has no way points; map 9 is not linked from anywhere
    [InlineData(4)]
    [InlineData(9)]
    public void A_missing_route_is_reported_through_the_failure_callback_and_an_event(int target)
    {
        // Kept in a local because the replacement calls it; reading the property inside the lambda
        // would make it call itself.
        var rows = _route.WayPointRows;
        _route.WayPointRows = id => id == 4 ? [] : rows(id);
        string? why = null;
        var arrived = false;
        _route.moveTo(new IntPoint(5, 5), target, () => arrived = true, w => why = w);
        Assert.Empty(_walker.Walks);
        Assert.False(arrived);
        Assert.Contains("no route", why, StringComparison.Ordinal);
        var failed = Assert.Single(Events, e => e.Event == MapRoute.ROUTE_FAILED);
        Assert.Equal(target, failed.Args![0]);
        // Asks the planner directly as well, so the failure is shown to come from the search and
        // not from the walker.
        Assert.False(_route.createMapPath(1, target));
    }

    [Fact]
    public void The_map_search_backtracks_past_maps_already_visited()
    {
        var result = new List<WayPointRow>();
        // from B: its first way point leads to A, whose only way point leads back to B (visited): the search backtracks
        Assert.True(_route.DFS_VISIT(2, 3, new HashSet<int>(), result));
        Assert.Equal([Rows[2]], result);
        var none = new List<WayPointRow>();
        // The starting map counts as visited, so the loop from 1 to 2 and back is not a route to
        // itself.
        Assert.False(_route.DFS_VISIT(1, 1, new HashSet<int>(), none));
        Assert.Empty(none);
    }

    [Fact]
    public void A_way_point_the_server_does_not_list_ends_the_walk_without_a_use_message()
    {
        _route.moveTo(new IntPoint(40, 41), 2, null);
        // Emptied after the walk has begun, so planning succeeds and only the lookup on arrival
        // finds nothing.
        Repo.resetWayPointDict();
        _walker.Arrive();
        Assert.Empty(UsedWayPoints());
    }

    [Fact]
    public void An_unreachable_target_on_this_map_is_reached_through_an_in_map_teleport()
    {
        // a wall splits the map; the teleport at (1,4) on the left leads to (6,1) on the right
        var finder = GridFixture.Finder(
            "....#...",
            "....#...",
            "....#...",
            "....#...",
            "....#...");
        var tp = new WayPointRow(1, 1, 4, 6, 1, 1);
        _route.WayPointRows = id => id == 1 ? [tp] : [];
        _route.PathFinder = () => finder;
        _walker.Cell = new IntPoint(0, 0);
        // Matches the wall at column 4: the walker refuses (7,3) but accepts the teleport cell
        // (1,4). Target map 0 in the call below means the current map.
        _walker.CanReach = c => c.x < 4;
        Repo.resetWayPointDict();
        Repo.addWayPoint(new t_WayPoint { index = 8, x = 1, y = 4, destMapId = 1 });

        _route.moveTo(new IntPoint(7, 3), 0, null);
        Assert.Equal([new IntPoint(1, 4)], _walker.Walks);
        _walker.Arrive();
        // The message carries the server's index 8, found by the cell of the way point, not the
        // row's place in the list.
        Assert.Equal([8u], UsedWayPoints());
        Assert.Equal(0, Count(MapRoute.ROUTE_FAILED));
    }

    [Fact]
    public void A_target_no_path_and_no_teleport_reaches_runs_the_failure_callback()
    {
        var finder = GridFixture.Finder("..#..", "..#..", "..#..");
        _route.WayPointRows = _ => [];
        _route.PathFinder = () => finder;
        _walker.Cell = new IntPoint(0, 0);
        // Column 2 is walled from top to bottom and there are no teleport rows, so both ways to
        // (4,2) fail and the reason must name the cell.
        _walker.CanReach = c => c.x < 2;
        string? why = null;
        _route.moveTo(new IntPoint(4, 2), 0, () => Assert.Fail("arrived"), w => why = w);
        Assert.Contains("no way to cell 4,2", why, StringComparison.Ordinal);
    }
}
