/*
 * Checks the walk grids read from files, from the bytes a WalkGridFile writes to the version
 * number a client is told. The first test writes grid files into a temporary folder, and the
 * lookup made by FileWalkGrid.Folder finds each by its map's tile name. The second hands the world
 * a grid directly and reads the map entry a player receives.
 */
using Realm.Formats.Maps;
using Realm.Formats.Tables;
using Realm.Server.World;

namespace Realm.Server.Tests.World;

public sealed class FileWalkGridTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("realm-grids-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static MapInfo Map(int id, string tile) => new(id, "m" + id, 0, tile, "", "", 0, false, false);

    [Fact]
    public void The_builders_grid_files_answer_walls_water_and_open_ground_and_a_broken_one_is_an_open_map()
    {
        var grid = new WalkGridFile(1, 4, 3, 0, 0);
        // Row 1 becomes open, wall, water, open. Water answers true to IsWater and false to
        // IsWalkable, while the wall is false for both.
        grid.Set(1, 1, 127, false);
        grid.Set(2, 1, FileWalkGrid.WaterLevel, true);
        File.WriteAllBytes(Path.Combine(_dir, "t1.grid"), grid.Write());
        File.WriteAllBytes(Path.Combine(_dir, "t2.grid"), [1, 2, 3]);
        var log = new List<string>();
        var maps = new Dictionary<int, MapInfo> { [1] = Map(1, "t1"), [2] = Map(2, "t2"), [3] = Map(3, "none") };
        var grids = FileWalkGrid.Folder(_dir, maps, log.Add);

        var g = grids(1)!;
        Assert.Equal((4, 3), (g.Columns, g.Rows));
        Assert.Equal([true, false, false, true], Enumerable.Range(0, 4).Select(c => g.IsWalkable(c, 1)));
        Assert.Equal([false, false, true, false], Enumerable.Range(0, 4).Select(c => g.IsWater(c, 1)));
        // Column 9, row 9 lies outside the 4 by 3 grid and reads as not walkable rather than
        // throwing.
        Assert.False(g.IsWalkable(9, 9));
        Assert.Same(g, grids(1));

        Assert.Null(grids(2));
        Assert.Single(log, l => l.Contains("t2.grid", StringComparison.Ordinal));
        // Map 3 is known but has no file, and map 99 is not in the dictionary; both give null, as
        // the broken file does.
        Assert.Null(grids(3));
        Assert.Null(grids(99));
    }

    [Fact]
    public async Task A_map_entry_names_the_version_of_the_grid_the_world_walks()
    {
        var file = new WalkGridFile(7, 200, 200, 0, 100);
        await using var h = await WorldHarness.StartAsync(o => o with { WalkGrids = id => id == 1001 ? new FileWalkGrid(file) : null });
        await using var p = await h.EnterAsync("hero");
        Assert.Equal((1001u, 7u), (p.MapSize!.mapid, p.MapSize.mapVersion));
    }
}
