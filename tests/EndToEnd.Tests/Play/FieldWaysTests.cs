using Realm.Boot;
using tq.game;
using tq.game.model;

namespace Realm.EndToEnd.Tests.Play;

/// <summary>
/// The auto-play's reading of the field: a newcomer that left the user boss hurt rode on to the story box past the
/// boss's round, and the boss, still chasing, killed it by the pass. On a field of the same shape (the round beside
/// the road, a cliff with a pass, the box beyond it) the rest cell lies out of the boss's reach on the way to the
/// box, and the ride keeps off the round.
/// </summary>
public sealed class FieldWaysTests
{
    private const int Columns = 140, Rows = 140;

    // the field's user boss's round, as the line table writes it
    private static readonly List<IntPoint> Round = FieldWays.RoundCells(FieldWays.ParsePoints("66 82;73 82;73 90;66 90"));
    private static readonly IntPoint Box = new(102, 108);

    // the cliff south of the round, with its pass at 100 to 109, and the field's edge
    private static bool Walkable(int x, int y) =>
        x >= 2 && y >= 2 && x < Columns - 2 && y < Rows - 2 && !(y is >= 100 and <= 103 && x is >= 40 and <= 99 or >= 110 and <= 130);

    private static int Nearest(IEnumerable<IntPoint> way) => way.Min(c => FieldWays.CellsFrom(c, Round));

    [Fact]
    public void The_round_runs_along_its_points_and_back_to_the_first()
    {
        Assert.Equal(4, FieldWays.ParsePoints(" 66 82; 73 82 ;73 90;66 90;bad;1").Count);
        // every cell of the rectangle's edge, none inside it
        Assert.Contains(new IntPoint(70, 82), Round);
        Assert.Contains(new IntPoint(66, 86), Round);
        Assert.DoesNotContain(new IntPoint(70, 86), Round);
        Assert.Equal(0, FieldWays.CellsFrom(new IntPoint(73, 88), Round));
        Assert.Equal(3, FieldWays.CellsFrom(new IntPoint(70, 86), Round));
    }

    [Fact]
    public void Left_hurt_beside_the_round_it_rests_out_of_the_boss_s_reach_on_the_way_to_the_box_and_rides_on_clear_of_it()
    {
        var left = new IntPoint(62, 90);
        var unsafeCells = FieldWays.Near(Columns, Rows, Round, AutoPlay.LeashClearCells);
        var rest = FieldWays.RestCell(Columns, Rows, Walkable, unsafeCells, left, Box, 5);

        Assert.NotNull(rest);
        var r = rest.Value;
        // out of the boss's reach, on the box's side of the round (the way back west would bring the ride past it again)
        Assert.True(FieldWays.CellsFrom(r, Round) > AutoPlay.LeashClearCells, $"rest at {r.x},{r.y}");
        Assert.True(r.x > 73 && Walkable(r.x, r.y), $"rest at {r.x},{r.y}");
        Assert.True(WalkHelper.Chebyshev(r, Box) is > 5 and < 20, $"rest at {r.x},{r.y}");

        // the ride from there never comes within notice of the round
        var near = FieldWays.Near(Columns, Rows, Round, AutoPlay.NoticeClearCells);
        var ride = FieldWays.WayClearOf(Columns, Rows, Walkable, near, r, Box);
        Assert.NotNull(ride);
        Assert.Equal(Box, ride[^1]);
        Assert.True(Nearest(ride) > AutoPlay.NoticeClearCells, "the ride came " + Nearest(ride) + " cells from the round");
    }

    [Fact]
    public void From_the_round_s_far_side_the_way_to_the_box_goes_round_it_where_the_shortest_runs_by_it()
    {
        var west = new IntPoint(45, 88);
        var none = new bool[Columns * Rows];
        var shortest = FieldWays.WayClearOf(Columns, Rows, Walkable, none, west, Box)!;
        var near = FieldWays.Near(Columns, Rows, Round, AutoPlay.NoticeClearCells);
        var way = FieldWays.WayClearOf(Columns, Rows, Walkable, near, west, Box)!;

        // the shortest runs between the round and the cliff, within the boss's notice; the planned way keeps off
        Assert.True(Nearest(shortest) <= 8, "the shortest came " + Nearest(shortest) + " cells from the round");
        Assert.True(Nearest(way) > AutoPlay.NoticeClearCells, "the way came " + Nearest(way) + " cells from the round");
        Assert.Equal(Box, way[^1]);
        // each step of it a walkable neighbour of the last
        Assert.All(way.Zip(way.Skip(1)), s => Assert.True(Walkable(s.Second.x, s.Second.y) && WalkHelper.Chebyshev(s.First, s.Second) == 1));
        // its walk by points a hop apart ends on the box
        var by = FieldWays.Waypoints(way, 8);
        Assert.Equal(Box, by[^1]);
        Assert.All(by.Zip(by.Skip(1)), s => Assert.True(WalkHelper.Chebyshev(s.First, s.Second) <= 8));
    }

    [Fact]
    public void Where_no_way_keeps_clear_the_way_goes_by_as_little_of_the_monsters_ground_as_it_must_and_an_unreached_goal_has_none()
    {
        // a wall with one gap, and a monster standing in it: the only way goes through
        static bool Walled(int x, int y) => x is >= 0 and < 30 && y is >= 0 and < 30 && (x != 15 || y == 15);
        var near = FieldWays.Near(30, 30, [new IntPoint(15, 15)], 2);
        var way = FieldWays.WayClearOf(30, 30, Walled, near, new IntPoint(5, 15), new IntPoint(25, 15));
        Assert.NotNull(way);
        Assert.Equal(5, way.Count(c => near[c.y * 30 + c.x]));

        static bool Closed(int x, int y) => x is >= 0 and < 30 && y is >= 0 and < 30 && x != 15;
        Assert.Null(FieldWays.WayClearOf(30, 30, Closed, near, new IntPoint(5, 15), new IntPoint(25, 15)));
        // nowhere to rest: every cell is the monsters'
        var all = Enumerable.Repeat(true, 900).ToArray();
        Assert.Null(FieldWays.RestCell(30, 30, Walled, all, new IntPoint(5, 15), new IntPoint(25, 15), 0));
    }
}
