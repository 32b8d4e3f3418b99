/*
 * Pins down how AStarPathFinder behaves on walk grids drawn as rows of characters: neighbour
 * order, blocked ends, smoothing, facing and refused grid files. GridFixture turns the rows into a
 * loaded finder and a path into text, destination first, which the expected strings follow. A
 * finder keeps its grid, dynamic stops, search marks and own path between calls, so the order of
 * calls inside a test matters. The random comparison feeds the same grids and queries to
 * LiteralAStar and demands equal output. The second class covers the debug mesh, which is built
 * with a current engine set, and walks along a direction.
 */
using System.Buffers.Binary;
using tq.game;
using tq.game.model;
using tq.util;

namespace Client.Tests.Scene;

public sealed class PathFinderTests
{
    /// <summary>
    /// Five by five cells of walk level 0. The tests share only these rows and build their own
    /// finders from them, so stops and marks do not carry over from one test to another.
    /// </summary>
    private static readonly string[] Open5 = [".....", ".....", ".....", ".....", "....."];

    [Theory]
    // the diagonals come first in the order (-1,+1), (+1,-1), (-1,-1), (+1,+1), so a tie on an open field bends early
    [InlineData(0, 0, 4, 0, "4,0 3,0 2,0 1,0 0,0")]
    [InlineData(0, 0, 4, 4, "4,4 3,3 2,2 1,1 0,0")]
    [InlineData(0, 0, 4, 2, "4,2 3,2 2,2 1,1 0,0")]
    [InlineData(4, 4, 0, 1, "0,1 1,1 2,2 3,3 4,4")]
    public void Open_field_paths_follow_the_neighbour_order(int sx, int sy, int ex, int ey, string expected)
    {
        var f = GridFixture.Finder(Open5);
        // The expected text reads right to left as the walk: in the third case 0,0 1,1 2,2 takes
        // both diagonal steps first, and 3,2 4,2 finishes straight.
        Assert.Equal(expected, GridFixture.Cells(f.find(sx, sy, ex, ey, 1, false, null)));
    }

    [Fact]
    public void A_blocked_end_moves_to_the_first_free_cell_in_ring_order()
    {
        // rings 1 and 2 around (3,3) are walls; on ring 3 the top row is searched first, from the low column up,
        // so (5,0) wins over the bottom row's and the right column's free cells
        var f = GridFixture.Finder(
            "#####..",
            "######.",
            "######.",
            "######.",
            "######.",
            "######.",
            ".......");
        var path = f.find(0, 6, 3, 3, 1, false, null);
        Assert.NotNull(path);
        // The destination is the first entry, so path[0] shows where the blocked end was moved to.
        Assert.Equal(new IntPoint(5, 0), path![0].pt);
    }

    [Fact]
    public void No_free_cell_within_forty_nine_rings_answers_none()
    {
        // Only (0,109) and (1,109) are free in this 110 by 110 grid, so the ring search has
        // nothing else to hit. The start (0,109) is 50 columns from (50,60), one ring further out
        // than (1,109), which is why the second search ends on (1,109) and not on its own start.
        var rows = Enumerable.Range(0, 110).Select(y => y == 109 ? ".." + new string('#', 108) : new string('#', 110)).ToArray();
        var f = GridFixture.Finder(rows);
        Assert.Null(f.find(0, 109, 55, 55, 1, false, null));
        // the free cell (1,109) lies on ring 54 of (55,55) but on ring 49 of (50,60)
        Assert.Equal("1,109 0,109", GridFixture.Cells(f.find(0, 109, 50, 60, 1, false, null)));
    }

    [Theory]
    [InlineData(2, 2, 2, 2, "")]            // start is end: an empty path, not none
    [InlineData(0, 0, 1, 1, "none")]        // the blocked end's nearest free cell is the start
    [InlineData(1, 1, 2, 2, "none")]        // start on a wall
    [InlineData(0, 0, 9, 9, "none")]        // end outside the grid
    [InlineData(-1, 0, 2, 2, "none")]       // start outside the grid
    public void Degenerate_searches(int sx, int sy, int ex, int ey, string expected)
    {
        var f = GridFixture.Finder(".#...", "##...", ".....", ".....", ".....");
        // Cells writes "none" for a missing path and an empty string for a path without steps,
        // which keeps the first case apart from the others.
        Assert.Equal(expected, GridFixture.Cells(f.find(sx, sy, ex, ey, 1, false, null)));
    }

    [Fact]
    public void Dynamic_stops_block_steps_into_them_and_searches_from_them()
    {
        var f = GridFixture.Finder(Open5);
        f.ChangeGridInfo(1, 0, false);
        // With (1,0) stopped the straight row is closed, and the search has to bend through row 1
        // to reach (4,0).
        var path = f.find(0, 0, 4, 0, 1, false, null);
        Assert.DoesNotContain(path!, s => s.pt == new IntPoint(1, 0));
        // A stopped cell reports level 10 although its grid cell is level 0. That is above the
        // level 1 these searches ask for, so the cell counts as blocked.
        Assert.Equal(10, f.getWalkLevel(1, 0));
        Assert.Null(f.find(1, 0, 4, 4, 1, false, null));
        Assert.Null(f.find(0, 0, 1, 0, 1, false, null));
        // Passing true lifts the stop, and the straight path along the row comes back.
        f.ChangeGridInfo(1, 0, true);
        Assert.Equal("4,0 3,0 2,0 1,0 0,0", GridFixture.Cells(f.find(0, 0, 4, 0, 1, false, null)));
        // a new grid keeps the stops; only clearing drops them
        f.ChangeGridInfo(2, 2, false);
        f.fillData(new ByteArray(GridFixture.File(Open5)));
        Assert.True(f.GetIsIndynamicStop(2, 2));
        f.ClearDynamicStopInfo();
        Assert.False(f.GetIsIndynamicStop(2, 2));
    }

    [Fact]
    public void Step_lists_stay_the_callers_while_the_finders_own_path_is_refilled()
    {
        var f = GridFixture.Finder(Open5);
        var kept = f.find(0, 0, 4, 0, 1, false, null);
        // This mark is written into the caller's list and read back at the end. If FindPath reused
        // these steps, the 45 would be overwritten.
        kept![1].dir = 45;
        var own = f.FindPath(0, 0, 4, 4, 1, false);
        // The cells have to be read before the next FindPath call, because that call refills the
        // same object.
        Assert.Equal("4,4 3,3 2,2 1,1 0,0", GridFixture.Cells(own));
        // A search whose start is its end returns the same path object emptied, not null. The
        // variable own therefore has a count of 0 from here on, and index 0 is out of range.
        Assert.Same(own, f.FindPath(4, 4, 4, 4, 1, false));
        Assert.Equal(0, own!.Count);
        Assert.Equal("4,0 3,0 2,0 1,0 0,0", GridFixture.Cells(kept));
        Assert.Equal(45, kept[1].dir);
        Assert.Throws<ArgumentOutOfRangeException>(() => own[0]);
    }

    [Theory]
    // cells from the destination back to the start; each point faces the one before it, the first the second's way
    [InlineData("1,0 0,0", "90 90")]
    [InlineData("0,0 1,0", "270 270")]
    [InlineData("0,1 0,0", "0 0")]
    [InlineData("0,0 0,1", "180 180")]
    [InlineData("3,3 2,2 2,0 0,0", "45 45 0 90")]
    [InlineData("0,0 1,1", "225 225")]
    [InlineData("5,5", "7")]
    [InlineData("", "")]
    public void Each_point_faces_along_the_leg_it_walks(string cells, string dirs)
    {
        // Dropping empty entries turns "" into an empty list instead of a failed parse. The preset
        // direction 7 shows whether a step was written: the single point "5,5" has no neighbour to
        // face and keeps it.
        var path = cells.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(c => c.Split(',')).Select(c => new WalkStep { pt = new IntPoint(int.Parse(c[0]), int.Parse(c[1])), dir = 7 }).ToList();
        // Directions are written in place, with 0 along +y and 90 along +x. For "3,3 2,2 2,0 0,0":
        // (2,2) faces (3,3) at 45, (2,0) faces (2,2) at 0, (0,0) faces (2,0) at 90, and (3,3)
        // copies the 45 of the second point.
        AStarPathFinder.adjustDir(path);
        Assert.Equal(dirs, string.Join(" ", path.Select(s => s.dir)));
    }

    [Fact]
    public void A_straight_corridor_smooths_to_its_two_ends_in_one_pass()
    {
        var f = GridFixture.Finder("##########", "..........", "##########");
        // The search fills this dictionary with the path at each stage: "orig" before smoothing,
        // "retry_n" for the passes counted from 0, and "final" for the result.
        var mid = new Dictionary<string, List<WalkStep>>();
        var path = f.find(0, 1, 9, 1, 1, true, mid);
        Assert.Equal("9,1 0,1", GridFixture.Cells(path));
        // The keys are sorted first, so the check does not lean on the dictionary's order. A lone
        // retry_0 means that one pass was enough.
        Assert.Equal(["final", "orig", "retry_0"], mid.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(10, mid["orig"].Count);
        // The facing belongs to the smoothed path: both remaining points look along +x, the
        // direction of the one long leg.
        Assert.Equal([90, 90], path!.Select(s => s.dir));
    }

    [Fact]
    public void Smoothing_keeps_the_corners_a_line_cannot_cut_and_stops_after_three_passes()
    {
        // Start and end are two columns apart, but the wall in column 1 runs from row 1 to row 7.
        // The route has to go down to row 6, right to column 7, up to row 0, left to column 0 and
        // down again, so several corners must survive smoothing.
        var f = GridFixture.Finder(
            "........",
            ".######.",
            ".#....#.",
            ".#.##.#.",
            ".#.#..#.",
            ".#.####.",
            ".#......",
            ".#######");
        var mid = new Dictionary<string, List<WalkStep>>();
        var path = f.find(2, 4, 0, 7, 1, true, mid);
        var orig = mid["orig"];
        Assert.True(path!.Count < orig.Count);
        Assert.Equal(orig[0].pt, path[0].pt);
        Assert.Equal(orig[^1].pt, path[^1].pt);
        // Passes are numbered from 0, so a limit of three allows retry_0 to retry_2 at the most.
        Assert.DoesNotContain("retry_3", mid.Keys);
        // Each pair of neighbouring points must see each other in a straight line, since a
        // smoothed leg skips the cells in between.
        for (var i = 0; i + 1 < path.Count; i++)
            Assert.False(f.hasBarriar(path[i].pt.x, path[i].pt.y, path[i + 1].pt.x, path[i + 1].pt.y, 1, null), "leg " + i + " crosses a wall");
    }

    [Theory]
    [InlineData(0, 0, 1, 0, false)]   // adjacent: nothing lies between
    [InlineData(0, 0, 1, 1, true)]    // a corner whose two side cells are both walls
    [InlineData(0, 2, 2, 2, false)]
    [InlineData(0, 0, 0, 2, true)]    // through (0,1)
    [InlineData(3, 0, 3, 3, false)]
    [InlineData(2, 0, 0, 3, false)]
    [InlineData(3, 1, 0, 0, true)]    // through the corner at (1,1)-(2,1), then into the wall (1,0)
    public void Line_test_between_cells(int fx, int fy, int tx, int ty, bool blocked)
    {
        // In the first case the target (1,0) is itself a wall and the answer is still false. A
        // clear line to a neighbour thus says nothing about whether that neighbour can be entered.
        var f = GridFixture.Finder(".#..", "#...", "....", "....");
        Assert.Equal(blocked, f.hasBarriar(fx, fy, tx, ty, 1, null));
    }

    [Fact]
    public void A_new_grid_forgets_every_node_and_mark()
    {
        var f = GridFixture.Finder(Open5);
        f.find(0, 0, 4, 4, 1, false, null);
        // Cell (1,1) lies on the diagonal just searched. Without a mark here, the zeros checked
        // after the reload would prove nothing.
        Assert.NotEqual(0, f.getStatus(1, 1));
        f.fillData(new ByteArray(GridFixture.File(Open5)));
        for (var x = 0; x < 5; x++)
            for (var y = 0; y < 5; y++)
                Assert.Equal(0, f.getStatus(x, y));
    }

    [Fact]
    public void Walk_levels_and_transparency_read_from_the_cells()
    {
        var f = GridFixture.Finder(".1t", "#2.");
        // A dot and a "t" both read 0, "#" reads 127, digits read as themselves, and a cell
        // outside the grid reads -1.
        Assert.Equal([0, 1, 0, 127, 2, 0, -1], new[] { f.getWalkLevel(0, 0), f.getWalkLevel(1, 0), f.getWalkLevel(2, 0), f.getWalkLevel(0, 1), f.getWalkLevel(1, 1), f.getWalkLevel(2, 1), f.getWalkLevel(3, 0) });
        Assert.True(f.isTransparent(2, 0));
        Assert.False(f.isTransparent(0, 0));
        // A cell is walkable when its level is below the one asked for, so level 1 is closed to 1
        // and open to 2. Cells outside are refused separately, since their -1 would pass a plain
        // comparison with 100.
        Assert.False(f.canWalk(1, 0, 1));
        Assert.True(f.canWalk(1, 0, 2));
        Assert.False(f.canWalk(5, 5, 100));
        // Asking for level 2 lets the path cross the level 1 cell at (1,0). AsEnumerable selects
        // the LINQ Reverse, which returns a sequence and leaves the list as it is.
        Assert.Equal("0,0 1,0 2,0", string.Join(" ", f.find(0, 0, 2, 0, 2, false, null)!.AsEnumerable().Reverse().Select(s => s.pt.x + "," + s.pt.y)));
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        var good = GridFixture.File(Open5);
        // Builds one bad file from a copy of the good one: the column count is at byte 8, the row
        // count at byte 12, both little-endian, and cut drops bytes from the end. The copy matters
        // because the cases share good.
        byte[] With(int cols, int rows, int cut = 0)
        {
            var b = (byte[])good.Clone();
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), cols);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), rows);
            return b[..^cut];
        }
        // Several cases would pass a check on the product alone: -5 times -5 is 25, the true cell
        // count, and 65536 times 65536 wraps to 0 in 32 bits. The counts have to be checked one by
        // one and multiplied in a wider type.
        return new()
        {
            { "short header", good[..20] },
            { "negative counts", With(-5, -5) },
            { "negative columns", With(-5, 5) },
            { "huge counts whose product wraps", With(65536, 65536) },
            { "huge counts", With(int.MaxValue, int.MaxValue) },
            { "cell area past the blob", With(5, 5, 1) },
            { "zero columns", With(0, 5) },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_grids_are_refused_and_the_previous_grid_stays_whole(string why, byte[] file)
    {
        var f = GridFixture.Finder("...", "...", "...");
        // A stop outside the 3 by 3 grid is accepted without an exception and does not disturb the
        // search below.
        f.ChangeGridInfo(9, 9, false);
        Assert.False(f.fillData(new ByteArray(file)), why);
        Assert.NotEmpty(f.lastError);
        // A refusal must come before the finder changes anything: size and cells still belong to
        // the old grid, and a search on it still works.
        Assert.Equal((3, 3), (f.mapWidth, f.mapHeight));
        Assert.Equal("2,2 1,1 0,0", GridFixture.Cells(f.find(0, 0, 2, 2, 1, false, null)));
    }

    [Fact]
    public void A_file_with_bytes_beyond_its_cells_loads()
    {
        var f = new AStarPathFinder();
        // The length of the cell area is a minimum: three bytes too many load, while one byte too
        // few is refused in the malformed cases.
        Assert.True(f.fillData(new ByteArray([.. GridFixture.File(Open5), 1, 2, 3])));
        Assert.Equal(5, f.mapWidth);
    }

    [Fact]
    public void Cell_keys_stay_distinct_on_tall_grids()
    {
        var f = GridFixture.Finder(Enumerable.Repeat("..", 1100).ToArray());
        // With the small grid's key, y + x * 1024, the cells (1,0) and (0,1024) would both get
        // 1024. Grids taller than 1024 rows therefore need another key.
        Assert.NotEqual(f.getNode(1, 0)!.index, f.getNode(0, 1024)!.index);
        var small = GridFixture.Finder(Open5);
        Assert.Equal(3 + 2 * 1024, small.getNode(2, 3)!.index);
        Assert.Equal("0,1050 1,1049", GridFixture.Cells(f.find(1, 1049, 0, 1050, 1, false, null)));
        // The end is 1050 rows down and one column across. One diagonal step covers the column,
        // leaving 1050 steps and 1051 cells.
        Assert.Equal(1051, f.find(0, 0, 1, 1050, 1, false, null)!.Count);
    }

    [Fact]
    public void Paths_match_the_literal_search_on_random_grids()
    {
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Each seed has its own random source, finder and literal search, so the parallel runs
        // share only the bag of failures. A failing seed can be replayed alone, as long as the
        // order of the random draws below stays the same.
        Parallel.For(0, 10_000, seed =>
        {
            var rnd = new Random(seed);
            var cols = rnd.Next(8, 257);
            var rows = rnd.Next(8, 257);
            var blocked = rnd.NextDouble() * 0.45;
            var g = new Realm.Formats.Maps.WalkGridFile((uint)seed, cols, rows, 0, 0);
            for (var y = 0; y < rows; y++)
                for (var x = 0; x < cols; x++)
                    if (rnd.NextDouble() < blocked) g.Set(x, y, rnd.Next(4) == 0 ? 1 : 127, rnd.Next(8) == 0);
                    else g.Set(x, y, 0, rnd.Next(8) == 0);
            var file = g.Write();
            var finder = new AStarPathFinder();
            finder.fillData(new ByteArray(file));
            var literal = new LiteralAStar();
            literal.Fill(file);
            // Every fifth grid also gets four dynamic stops, applied to both searches at the same
            // cells.
            if (seed % 5 == 0)
                for (var i = 0; i < 4; i++)
                {
                    int x = rnd.Next(cols), y = rnd.Next(rows);
                    finder.ChangeGridInfo(x, y, false);
                    literal.Stop(x, y);
                }
            // The second round smooths and runs on the same finder, so anything left over from the
            // first search would show up as a difference.
            for (var search = 0; search < 2; search++)
            {
                int sx = rnd.Next(cols), sy = rnd.Next(rows), ex = rnd.Next(cols), ey = rnd.Next(rows);
                var level = rnd.Next(3) == 0 ? 2 : 1;
                var floyd = search == 1;
                var mine = finder.find(sx, sy, ex, ey, level, floyd, null);
                var theirs = literal.Find(sx, sy, ex, ey, level, floyd);
                var a = mine == null ? "none" : string.Join(" ", mine.Select(s => s.pt.x + "," + s.pt.y + "/" + s.dir + (s.transparent ? "t" : "")));
                var b = theirs == null ? "none" : string.Join(" ", theirs.Select(s => s.X + "," + s.Y + "/" + s.Dir + (s.Transparent ? "t" : "")));
                if (a != b) failures.Add($"seed {seed} {cols}x{rows} ({sx},{sy})->({ex},{ey}) level {level} floyd {floyd}:\n mine   {a}\n theirs {b}");
                // the finder's own path, smoothed in place, reads the same
                var own = finder.FindPath(sx, sy, ex, ey, level, floyd);
                var c = own == null ? "none" : string.Join(" ", Enumerable.Range(0, own.Count).Select(i => own[i]).Select(s => s.pt.x + "," + s.pt.y + "/" + s.dir + (s.transparent ? "t" : "")));
                if (c != b) failures.Add($"seed {seed} {cols}x{rows} ({sx},{sy})->({ex},{ey}) level {level} floyd {floyd}:\n own    {c}\n theirs {b}");
                // the marks the scripts read of the last search, on a sample of the grids
                if (seed % 50 == 0)
                    for (var y = 0; y < rows; y++)
                        for (var x = 0; x < cols; x++)
                            if (finder.getStatus(x, y) != literal.Status(x, y))
                                failures.Add($"seed {seed} search {search}: status of ({x},{y}) {finder.getStatus(x, y)}, literal {literal.Status(x, y)}");
            }
        });
        // Only the first three differences are printed, since each one holds two whole paths.
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(3)));
    }

    public static TheoryData<string, int[], bool> Lines => new()
    {
        { "along a row", [0, 0, 3, 0, 7, 0], true },
        { "along a diagonal", [1, 1, 2, 2, 5, 5], true },
        { "a knight's bend", [0, 0, 1, 2, 2, 3], false },
        { "back on itself", [4, 4, 2, 2, 6, 6], true },
        { "two on one cell", [3, 3, 3, 3, 9, 1], true },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Three_steps_are_in_line_when_their_cross_product_is_zero(string name, int[] c, bool expected)
    {
        // The numbers are flat x,y pairs, so step 1 is c[2], c[3]. For the knight's bend the legs
        // from the first point are (1,2) and (2,3), and 1*3 - 2*2 = -1 is not in line; two points
        // on one cell give a zero leg and so a product of 0.
        WalkStep S(int i) => new() { pt = new IntPoint(c[2 * i], c[2 * i + 1]) };
        Assert.True(AStarPathFinder.inLine(S(0), S(1), S(2)) == expected, name);
    }

    [Fact]
    public void The_smallest_f_is_taken_out_first_in_list_order_and_containment_is_by_the_very_node()
    {
        Node N(int x, float f) => new(x, 0, 0, false, x) { f = f };
        // b and c tie at the smallest f of 1, so b, which stands earlier in the list, must come
        // out first and the rest keep their order.
        var (a, b, c, d) = (N(0, 3), N(1, 1), N(2, 1), N(3, 2));
        var list = new List<Node> { a, b, c, d };
        Assert.Same(b, AStarPathFinder.getMinNode(list));
        Assert.Equal([a, c, d], list);
        Assert.Same(c, AStarPathFinder.getMinNode(list));
        Assert.True(AStarPathFinder.contain(a, list));
        // This new node has the same values as a but is another object, so it is not contained.
        Assert.False(AStarPathFinder.contain(N(0, 3), list));
        Assert.Null(AStarPathFinder.getMinNode(new List<Node>()));
    }

}

/// <summary>The path finder's debug view, on a headless engine.</summary>
[Collection(Client.Tests.Core.CoreCollection.Name)]
public sealed class PathFinderDebugViewTests(Client.Tests.Core.CoreFixture core)
{
    [Fact]
    public void The_debug_view_reads_the_grid_it_was_made_over_until_the_grid_changes()
    {
        using var host = core.NewHost();
        core.Reset(host.Engine);
        var f = GridFixture.Finder(".#", "..");
        Assert.Equal(-1, f.testGetWalkLevel(1, 0));
        // The current engine is global, so it is swapped in just for building the mesh and put
        // back even when that throws.
        var previous = Realm.Engine.Engine.Current;
        Realm.Engine.Engine.SetCurrent(host.Engine);
        try { Assert.NotNull(f.GetTestMesh()); }
        finally { Realm.Engine.Engine.SetCurrent(previous); }
        Assert.Equal(127, f.testGetWalkLevel(1, 0));
        Assert.Equal(0, f.testGetWalkLevel(0, 1));
        Assert.True(f.fillData(new ByteArray(GridFixture.File("..", ".."))));
        // Cell (1,0) is free in the new grid, so -1 shows that the old view was dropped and not
        // refreshed.
        Assert.Equal(-1, f.testGetWalkLevel(1, 0));
    }

    [Theory]
    // along a row: the walk stops on the blocked cell's edge, in the last free cell
    [InlineData(new[] { "..#", "..." }, 1f, 0f, 50, 25)]
    // a diagonal through the corners: the last free cell is left along x (then along y), and the point on the corner
    // it shares with the blocked cell stays in the free one
    [InlineData(new[] { "..#", ".##" }, 1f, 1f, 50, 49)]
    [InlineData(new[] { ".#", ".#" }, 1f, 1f, 49, 50)]
    public void A_walk_along_a_direction_ends_in_its_last_free_cell(string[] rows, float dx, float dy, int x, int y)
    {
        var f = GridFixture.Finder(rows);
        // Fifty units make one cell, so the walk starts in the middle of cell (0,0). The expected
        // (50,49) falls in cell (1,0) and (49,50) in cell (0,1).
        var end = f.findByDir(25, 25, new System.Numerics.Vector2(dx, dy), 1, 1, 20);
        Assert.Equal(new IntPoint(x, y), end);
        Assert.True(f.testGetWalkLevel(end.x / 50, end.y / 50) < 1, $"{end.x},{end.y} is in a blocked cell");
    }
}
