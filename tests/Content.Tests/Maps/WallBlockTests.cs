/*
 * Compiles each map description of the content and checks that the wall mesh it yields has no
 * vertex strictly inside a house. The house's cell rectangle is turned into world x and z with the
 * same origin and cell size the walk grid uses.
 */
using Realm.Content.Bundles;
using Realm.Content.Maps;
using Realm.Formats.Maps;

namespace Realm.Content.Tests.Maps;

public class WallBlockTests
{
    public static TheoryData<string> MapFiles() => new(Directory.GetFiles(Path.Combine(RepoPack.ContentDir, "maps"), "*.map.json").Select(Path.GetFileName).Order()!);

    /// <summary>A house's cells are walls to the walk grid, but the house draws itself: no rock block stands in it
    /// and out through its front.</summary>
    [Theory]
    [MemberData(nameof(MapFiles))]
    public void No_wall_block_is_built_inside_a_house(string file)
    {
        var map = MapDescription.Parse(File.ReadAllText(Path.Combine(RepoPack.ContentDir, "maps", file)));
        var compiled = MapCompiler.Compile(map);
        var path = "res/scene/" + map.Scene.ToLowerInvariant() + "/walls.mesh.json";
        // A map that compiles to no wall mesh has nothing to check and passes.
        if (!compiled.Files.TryGetValue(path, out var bytes)) return;
        var walls = MeshSource.Read(path, System.Text.Encoding.UTF8.GetString(bytes), "walls");
        foreach (var house in map.Cells.Where(c => c.Kind == "house"))
        {
            var (bx, by, bw, bh) = house.Bounds;
            float x0 = map.OriginX + bx * WalkGridFile.CellSize, x1 = x0 + bw * WalkGridFile.CellSize;
            // Rows grow toward decreasing z, so the first row gives the upper edge: with origin
            // 100, row 4 and 6 rows of 0.5, z runs from 95 to 98.
            float z1 = map.OriginZ - by * WalkGridFile.CellSize, z0 = z1 - bh * WalkGridFile.CellSize;
            // The comparisons are strict, so walls standing exactly on the house's edge are
            // allowed.
            var inside = walls.Vertices.Where(v => v.X > x0 && v.X < x1 && v.Z > z0 && v.Z < z1).ToList();
            Assert.True(inside.Count == 0, $"{file}: {inside.Count} wall vertices inside the house at cells ({bx}, {by}), such as {inside.FirstOrDefault()}");
        }
    }
}
