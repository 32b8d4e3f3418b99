/*
 * Checks the path from map descriptions to built walk grids, scenes and meshes. MapDescription
 * parses the JSON and the build compiles it; the tests then read the grids back from the bundles,
 * load the scenes into a headless engine, or call MapCompiler directly. Classes marked with the
 * collection share one RepoPack and must only read it, while the tests for malformed maps and
 * tables build in temporary trees of their own. The last class combines grid, terrain heights and
 * wall height to check the camera's view over town walls.
 */
using Realm.Content.Maps;
using Realm.Formats.Maps;

namespace Realm.Content.Tests.Maps;

/// <summary>
/// xUnit creates one RepoPack for the whole collection and passes it to the constructors of the
/// classes marked with this name. Those classes do not run in parallel with each other, and a
/// change one test made to the pack would be seen by the next.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RepoPackCollection : ICollectionFixture<RepoPack>
{
    public const string Name = "repo pack";
}

[Collection(RepoPackCollection.Name)]
public class MapBuildTests(RepoPack pack)
{
    public static TheoryData<string> MapFiles() => new(Directory.GetFiles(Path.Combine(RepoPack.ContentDir, "maps"), "*.map.json").Select(Path.GetFileName).Order()!);

    [Theory]
    [MemberData(nameof(MapFiles))]
    public void The_built_walk_grid_read_back_through_the_codec_equals_the_map_description(string file)
    {
        var map = MapDescription.Parse(File.ReadAllText(Path.Combine(RepoPack.ContentDir, "maps", file)));
        var grid = WalkGridFile.Read(pack.Asset("map/" + map.Tile + ".ab", map.Tile));
        // The grid read from the bundle is encoded again and compared with the loose file, so one
        // line covers both that the two copies agree and that the codec loses nothing.
        Assert.Equal(grid.Write(), File.ReadAllBytes(Path.Combine(pack.Output, MapsStep.GridPath(map.Tile))));

        Assert.Equal((map.Version, map.Columns, map.Rows, map.OriginX, map.OriginZ), (grid.Version, grid.Columns, grid.Rows, grid.OriginX, grid.OriginZ));
        // Marks the cells a prop may have altered: 13 x 13 around each one, cut off at the map's
        // edge. A prop at (3, 50) marks columns 0 to 9 and rows 44 to 56. Levels there cannot be
        // predicted from the cell regions alone, so they are left out of the comparison.
        var footprint = new bool[map.Columns, map.Rows];
        foreach (var p in map.Props)
            for (var y = Math.Max(0, p.Y - 6); y < Math.Min(map.Rows, p.Y + 7); y++)
                for (var x = Math.Max(0, p.X - 6); x < Math.Min(map.Columns, p.X + 7); x++)
                    footprint[x, y] = true;
        var checkedCells = 0;
        for (var y = 0; y < map.Rows; y++)
            for (var x = 0; x < map.Columns; x++)
            {
                // Where regions overlap the last one in the list sets the level, so their order in
                // the description matters. A cell under no region has level 0.
                var owner = map.Cells.LastOrDefault(c => c.Covers(x, y));
                // Transparency follows another rule than the level: one see-through region
                // anywhere in the list is enough, whatever lies over it. It is checked before the
                // footprint is skipped, so props must not remove it.
                if (map.Cells.Any(c => c.Transparent && c.Covers(x, y))) Assert.True(grid.IsTransparent(x, y), $"({x}, {y}) lies in a see-through region");
                if (footprint[x, y]) continue;
                Assert.Equal(owner?.Level ?? 0, grid.GetLevel(x, y));
                checkedCells++;
            }
        // Props could hide so much that little was compared. On a 200 x 200 map more than 20,000
        // cells must have been checked.
        Assert.True(checkedCells > map.Columns * map.Rows / 2);
        // These kinds block at least the cell they stand on; props of other kinds are not checked.
        foreach (var p in map.Props.Where(p => p.Kind is "tree" or "rock" or "lantern" or "crystal" or "stalagmite"))
            Assert.Equal(MapCompiler.WallLevel, grid.GetLevel(p.X, p.Y));
        // A map that is no dungeon needs a water region; a dungeon passes with any region at all.
        Assert.Contains(map.Cells, c => c.Level == MapCompiler.WaterLevel || map.Kind == "dungeon");
    }

    [Fact]
    public void Each_map_has_a_scene_with_terrain_and_its_settings_and_the_kinds_of_cells_the_world_needs()
    {
        var all = Directory.GetFiles(Path.Combine(RepoPack.ContentDir, "maps"), "*.map.json").Order().Select(f => MapDescription.Parse(File.ReadAllText(f))).ToList();
        // Exactly four maps, compared as sorted kinds, so a new map has to be entered here.
        Assert.Equal(["dungeon", "field", "town", "town"], all.Select(m => m.Kind).Order());
        foreach (var m in all)
        {
            var scene = System.Text.Encoding.UTF8.GetString(pack.Asset("scene/" + m.Scene + ".ab", m.Scene));
            Assert.Contains("\"Terrain\"", scene);
            // rock walls in the field and the dungeon; a town's blocked cells are its houses, which draw themselves
            if (m.Kind != "town") Assert.Contains("\"Walls\"", scene);
            Assert.Contains("\"fog\"", System.Text.Encoding.UTF8.GetString(pack.Asset("scene/" + m.Scene + ".ab", m.Scene + "_settings")));
        }
        var grids = all.Select(m => WalkGridFile.Read(pack.Asset("map/" + m.Tile + ".ab", m.Tile))).ToList();
        // True as soon as one cell of one grid passes, so each kind of cell below has to exist
        // somewhere in the world, not on every map.
        bool Any(Func<WalkGridFile, int, int, bool> test) => grids.Any(g => Enumerable.Range(0, g.Rows).Any(y => Enumerable.Range(0, g.Columns).Any(x => test(g, x, y))));
        Assert.True(Any((g, x, y) => g.GetLevel(x, y) == MapCompiler.WallLevel));
        // Water has to be walkable for a caller with walk level 2, so the grid's answer depends on
        // who asks.
        Assert.True(Any((g, x, y) => g.GetLevel(x, y) == MapCompiler.WaterLevel && g.CanWalk(x, y, walkLevel: 2)));
        // Asks for a level strictly between 1 and the wall level.
        Assert.True(Any((g, x, y) => g.GetLevel(x, y) is > 1 and < MapCompiler.WallLevel));
        Assert.True(Any((g, x, y) => g.IsTransparent(x, y) && g.CanWalk(x, y)));
    }
}

public class BadMapTests
{
    /// <summary>
    /// The bad cases are made from this valid map by replacing text. Should a replaced string no
    /// longer occur in the file, the text stays valid, the build succeeds and the case fails, so
    /// the strings must follow the file.
    /// </summary>
    private static string Good => File.ReadAllText(Path.Combine(RepoPack.ContentDir, "maps", "1001.map.json"));

    /// <summary>
    /// Each case breaks one rule. The rectangle moved to column 196 with width 12 ends at 208, past
    /// the 200 columns. A size of 50 asks for 50 x 50 = 2500 heights while the list still has the
    /// length meant for 51. The last case is a valid map under the wrong file name.
    /// </summary>
    public static TheoryData<string, string, string> Cases() => new()
    {
        { "1001.map.json", "{ \"id\": 1001,", "not valid JSON" },
        { "1001.map.json", Good.Replace("\"columns\": 200", "\"columns\": 0"), "columns must be a whole number from 1 to 1023" },
        { "1001.map.json", Good.Replace("\"rect\": [4, 28, 12, 10]", "\"rect\": [196, 28, 12, 10]"), "cells[4].rect [196, 28, 12, 10] lies outside the 200 x 200 grid" },
        { "1001.map.json", Good.Replace("\"level\": 127", "\"level\": 300"), "cells[0].level must be a whole number from 0 to 127" },
        { "1001.map.json", Good.Replace("\"size\": 51", "\"size\": 50"), "height.heights must hold 2500 numbers" },
        { "1001.map.json", Good.Replace("\"kind\": \"tree\"", "\"kind\": \"castle\""), "kind \"castle\" is not one of" },
        { "1001.map.json", Good.Replace("\"scene\": \"1001\"", "\"scene\": \"../1001\""), "scene \"../1001\" may hold only letters" },
        { "1002.map.json", Good, "the file is named 1002 but describes map 1001" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_malformed_map_fails_the_build_naming_file_and_reason_and_the_previous_tree_stays(string file, string text, string reason)
    {
        using var tree = new TempTree();
        ContentCopy.Folder("maps", tree.Content);
        ContentCopy.Folder("bundles/res/mat", tree.Content);
        // This first build has to succeed: it makes the tree that must still be there after the
        // failed one.
        ContentBuilder.Build(tree.Content, tree.Output);
        var before = tree.BuiltFiles();
        File.WriteAllText(Path.Combine(tree.Content, "maps", file), text);

        var e = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(tree.Content, tree.Output));
        Assert.Equal("maps/" + file, e.File);
        Assert.Contains(reason, e.Message);
        Assert.Equal(before, tree.BuiltFiles());
    }

    /// <summary>
    /// Columns are the table, the text to find, its replacement and a part of the expected message.
    /// The rows move things onto blocked cells, off the grid or onto an unknown map. The trigger
    /// box moved to 198 with width 6 ends at 204. The last case concerns music instead: the table
    /// must name the same track as the map.
    /// </summary>
    public static TheoryData<string, string, string, string> TableCases() => new()
    {
        { "MapNpcConfig", "1001,10001,22,20,", "1001,10001,0,0,", "MapNpcConfig.csv: line 2: npc 10001 at cell (0, 0) of map 1001 stands on a cell that cannot be walked (level 127)" },
        { "MapNpcConfig", "1001,10001,22,20,", "1001,10001,300,20,", "npc 10001 at cell (300, 20) lies outside map 1001's 200 x 200 grid" },
        { "MapNpcConfig", "1001,10001,22,20,", "4242,10001,22,20,", "npc 10001 is on map 4242, which has no description in maps/" },
        { "WaypointConfig", "1001,48,10,1001,20,80,", "1001,48,10,1001,79,70,", "the arrival of way point \"前往青云城\" at cell (79, 70) of map 1002 stands on a cell" },
        { "MapDoorConfig", "1003,1,1,60,44,", "1003,1,1,1,1,", "door 1 at cell (1, 1) of map 1003 stands on a cell that cannot be walked" },
        { "MapTriggerConfig", "1003,1,1,102,108,6,3,", "1003,1,1,198,108,6,3,", "trigger box 1 (198, 108, 6 x 3) does not lie within map 1003's" },
        { "MapConfig", ",1002,1002,music/bg_qingyun,", ",1002,1002,music/bg_luoxia,", "musicurl \"music/bg_luoxia\" is not the music \"music/bg_qingyun\"" },
    };

    [Theory]
    [MemberData(nameof(TableCases))]
    public void A_table_row_off_the_walkable_grid_fails_the_build_naming_table_line_and_reason(string table, string old, string replacement, string reason)
    {
        using var tree = new TempTree();
        ContentCopy.Folder("maps", tree.Content);
        ContentCopy.Folder("tables", tree.Content);
        ContentCopy.Replace(Path.Combine(tree.Content, "tables"), table, old, replacement);

        var e = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(tree.Content, tree.Output));
        Assert.Equal("tables/" + table + ".csv", e.File);
        Assert.Contains(reason, e.Message);
        // Nothing was built here before, so a failed build must not leave an output folder at all.
        Assert.False(Directory.Exists(tree.Output));
    }
}

public class MapMeshTests
{
    [Fact]
    public void Scene_meshes_hold_only_small_triangles_with_their_indices_in_range()
    {
        // Compiles the descriptions in memory and keeps only the mesh files, so this test needs no
        // built pack.
        foreach (var file in Directory.GetFiles(Path.Combine(RepoPack.ContentDir, "maps"), "*.map.json"))
            foreach (var (path, bytes) in MapCompiler.Compile(MapDescription.Parse(File.ReadAllText(file))).Files.Where(f => f.Key.EndsWith(".mesh.json", StringComparison.Ordinal)))
            {
                var mesh = Realm.Content.Bundles.MeshSource.Read(path, System.Text.Encoding.UTF8.GetString(bytes), "m");
                // The longest edge allowed depends on the kind of mesh: 8 for terrain, 10 for
                // props and 150 for the rest, which is chosen by path alone.
                var limit = path.EndsWith("terrain.mesh.json", StringComparison.Ordinal) ? 8f : path.Contains("/prop_") ? 10f : 150f;
                for (var i = 0; i < mesh.Triangles.Length; i += 3)
                {
                    // Three consecutive indices form a triangle. An index outside the vertex array
                    // throws here, which is how the range gets checked.
                    var (a, b, c) = (mesh.Vertices[mesh.Triangles[i]], mesh.Vertices[mesh.Triangles[i + 1]], mesh.Vertices[mesh.Triangles[i + 2]]);
                    var longest = MathF.Max(System.Numerics.Vector3.Distance(a, b), MathF.Max(System.Numerics.Vector3.Distance(b, c), System.Numerics.Vector3.Distance(a, c)));
                    Assert.True(longest <= limit, $"{Path.GetFileName(file)} {path}: triangle {i / 3} spans {longest} m");
                }
            }
    }
}

[Collection(RepoPackCollection.Name)]
public sealed class MapSceneLoadTests(RepoPack pack) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each scene gets its own data folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "realm-scene-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class OpenBundles(Realm.Engine.Engine engine) : Realm.Engine.Templates.IAssetResolver
    {
        /// <summary>
        /// Answers only from bundles already loaded and gives null otherwise, so a scene whose
        /// materials lie in an unloaded bundle would come up without them.
        /// </summary>
        public object? Resolve(Realm.Engine.Templates.AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        public Realm.Engine.Templates.AssetRef? Describe(object asset) => null;
    }

    [Theory]
    [InlineData("1001")]
    [InlineData("1002")]
    [InlineData("1003")]
    [InlineData("2001")]
    public void The_map_scene_loads_into_the_engine_with_its_terrain_and_props(string scene)
    {
        Directory.CreateDirectory(_dir);
        using var host = new Realm.Engine.Hosting.HeadlessHost(new Realm.Engine.EngineOptions { MakeCurrent = false, EchoLogToConsole = false, PersistentDataPath = _dir });
        var engine = host.Engine;
        // The component types have to be registered before LoadScene, which creates the scene's
        // objects from them.
        Realm.Engine.Rendering.RenderComponents.Register(engine.Components);
        Realm.Content.Tests.Visibility.QuadTreeBuildStandIn.Register(engine.Components);
        engine.AssetResolver = new OpenBundles(engine);
        // The shared materials come first: the resolver does not load bundles on demand, and the
        // terrain's material is checked below.
        Assert.NotNull(Realm.Engine.Bundles.AssetBundle.LoadFromFile(engine, Path.Combine(pack.Output, "res", "mat/common.ab")));
        Assert.NotNull(Realm.Engine.Bundles.AssetBundle.LoadFromFile(engine, Path.Combine(pack.Output, "res", "scene/" + scene + ".ab")));
        Assert.True(engine.LoadScene(scene));
        host.Step();
        var terrain = engine.Find("Terrain")!;
        // More than 1000 vertices shows that the mesh arrived with its data, not just as a
        // component with an empty reference.
        Assert.True(terrain.GetComponent<Realm.Engine.Rendering.MeshFilter>()!.Mesh!.Vertices.Length > 1000);
        Assert.NotNull(terrain.GetComponent<Realm.Engine.Rendering.MeshRenderer>()!.Material);
        Assert.NotNull(engine.Find("Props"));
    }
}

/// <summary>
/// The orbit camera stands behind the player at its home pitch and is pulled in front of what its rays from the
/// player's chest hit. A town's built wall the camera cannot look over from the road beside it pulls the camera into
/// the player's back for as long as the road runs along the wall.
/// </summary>
[Collection(RepoPackCollection.Name)]
public class TownWallCameraTests(RepoPack pack)
{
    // the camera rig's home pitch and the height of its focal point over the player's feet
    private const float HomePitchDegrees = 30, FocalHeight = 1.2f;

    [Fact]
    public void From_every_walkable_cell_beside_a_town_wall_the_camera_looks_over_it()
    {
        var towns = Directory.GetFiles(Path.Combine(RepoPack.ContentDir, "maps"), "*.map.json").Order()
            .Select(f => MapDescription.Parse(File.ReadAllText(f))).Where(m => m.Kind == "town").ToList();
        Assert.NotEmpty(towns);
        // Height the ray gains per metre away from the player: tan 30° is about 0.577. At 2 m from
        // the wall it passes 1.2 + 1.15 = 2.35 m above the player's feet.
        var slope = MathF.Tan(HomePitchDegrees * MathF.PI / 180);
        var walls = 0;
        foreach (var m in towns)
        {
            var grid = WalkGridFile.Read(pack.Asset("map/" + m.Tile + ".ab", m.Tile));
            // Takes only rectangular regions of kind "wall" that block like a wall; walls given by
            // another shape are not measured.
            foreach (var r in m.Cells.Where(r => r.Kind == "wall" && r.Level >= MapCompiler.WallLevel && r.Rect is not null))
            {
                walls++;
                // Searches 8 cells out on each side, cut off at the map's edge. Cells farther away
                // are not tested.
                var (bx, by, bw, bh) = r.Bounds;
                for (var y = Math.Max(0, by - 8); y < Math.Min(m.Rows, by + bh + 8); y++)
                    for (var x = Math.Max(0, bx - 8); x < Math.Min(m.Columns, bx + bw + 8); x++)
                    {
                        if (!grid.CanWalk(x, y)) continue;
                        // the nearest point of the wall's cells to the cell's centre, in cells, then in metres
                        var cx = Math.Clamp(x + 0.5f, bx, bx + bw);
                        var cy = Math.Clamp(y + 0.5f, by, by + bh);
                        // Clamping leaves a coordinate unchanged while it lies within the wall's
                        // span, so only the axis pointing away counts. For a wall from column 10
                        // to 14, the centre of column 7 is 7.5 and clamps to 10: 2.5 cells when
                        // the row lies alongside the wall, and more diagonally past a corner.
                        var away = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) * WalkGridFile.CellSize;
                        var (wx, wz) = grid.CellCenter(x, y);
                        var feet = m.HeightAt(wx, wz);
                        // Rows grow towards smaller z, hence the minus. The ground is sampled at
                        // the wall's nearest point, not under the player, so a wall standing
                        // uphill counts as that much higher.
                        var wallFoot = m.HeightAt(m.OriginX + cx * WalkGridFile.CellSize, m.OriginZ - cy * WalkGridFile.CellSize);
                        var ray = feet + FocalHeight + away * slope;
                        // Both sides are absolute heights. On level ground this comes down to 1.2
                        // + 0.577 x distance >= the town wall's height, so the walkable cells
                        // nearest the wall decide.
                        Assert.True(ray >= wallFoot + MapCompiler.TownWallHeight,
                            $"map {m.Id}: from cell ({x}, {y}), {away:0.##} m off the wall at [{bx}, {by}, {bw}, {bh}], the camera's ray passes {ray:0.##} m high, under the wall's top at {wallFoot + MapCompiler.TownWallHeight:0.##} m");
                    }
            }
        }
        // Without this, towns whose walls all miss the filter would pass with nothing measured.
        Assert.True(walls > 0, "no town has a built wall");
    }
}
