/*
 * Checks the step that cuts a map's decorations into patches for the client's visibility grid.
 * Each test compiles a real map into its own temporary folder, runs VisibilityTree.ApplyAll over
 * it and reads the scene and mesh JSON back from disk. The main test counts triangles per piece
 * before and after the cut, works out the grid cell of each patch, and runs the step again to see
 * that nothing changes. QuadTreeBuildStandIn lets an engine without the client load scenes that
 * carry the QuadTreeBuild component.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Realm.Content.Maps;
using Realm.Content.Visibility;
using Realm.Engine.Scene;

namespace Realm.Content.Tests.Visibility;

/// <summary>
/// The client's visibility component as an engine without the client knows it: the same fields, so map scenes
/// that carry one load in the content's own tests.
/// </summary>
public sealed class QuadTreeBuildStandIn : Behaviour
{
    public sealed class Group
    {
        public SceneObject? group;
        public bool dynamic, noClip;
        public int quality1, quality2, quality3;
    }

    public SceneObject? lt, rb;
    public int gridSize;
    public List<Group>? groups;

    /// <summary>
    /// Does nothing if the name is already registered, so it can be called repeatedly and leaves an
    /// existing registration in place. The field names given here are the ones a scene file uses.
    /// </summary>
    public static void Register(ComponentRegistry registry)
    {
        if (registry.TryGet("QuadTreeBuild", out _)) return;
        registry.Register<QuadTreeBuildStandIn>("QuadTreeBuild", t => t
            .ObjectField<SceneObject>("lt", c => c.lt, (c, v) => c.lt = v)
            .ObjectField<SceneObject>("rb", c => c.rb, (c, v) => c.rb = v)
            .Field("gridSize", c => c.gridSize, (c, v) => c.gridSize = v)
            .RecordListField<Group>("groups", c => c.groups, (c, v) => c.groups = v, d => d
                .ObjectField<SceneObject>("group", g => g.group, (g, v) => g.group = v)
                .Field("dynamic", g => g.dynamic, (g, v) => g.dynamic = v)
                .Field("noClip", g => g.noClip, (g, v) => g.noClip = v)
                .Field("quality1", g => g.quality1, (g, v) => g.quality1 = v)
                .Field("quality2", g => g.quality2, (g, v) => g.quality2 = v)
                .Field("quality3", g => g.quality3, (g, v) => g.quality3 = v)));
    }
}

public sealed class VisibilityTreeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "realm-vis-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never wrote a file leaves no folder, and the DirectoryNotFoundException that
        // follows is an IOException, so it is swallowed here too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// One test case per map file, sorted because the order of a directory listing is not
    /// guaranteed.
    /// </summary>
    public static TheoryData<string> MapFiles() => new(Directory.GetFiles(Path.Combine(RepoPack.ContentDir, "maps"), "*.map.json").Select(Path.GetFileName).Order()!);

    // the map's compiled scene files in a folder of their own
    private (string SceneDir, MapDescription Map) Compiled(string file)
    {
        var map = MapDescription.Parse(File.ReadAllText(Path.Combine(RepoPack.ContentDir, "maps", file)));
        foreach (var (path, bytes) in MapCompiler.Compile(map).Files)
        {
            var to = Path.Combine(_dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.WriteAllBytes(to, bytes);
        }
        // The folder name is the scene name in lower case, while the scene file inside keeps the
        // case of map.Scene.
        return (Path.Combine(_dir, "res", "scene", map.Scene.ToLowerInvariant()), map);
    }

    /// <summary>
    /// Parses the file again on each call, so a call after ApplyAll sees the changed scene. Single
    /// throws unless exactly one root is named Props.
    /// </summary>
    private static JsonObject Props(string sceneDir, string scene) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(sceneDir, scene + ".scene.json")))!["roots"]!.AsArray().OfType<JsonObject>().Single(r => (string?)r["name"] == "Props");

    private static Realm.Engine.Rendering.Mesh Mesh(string sceneDir, string asset) =>
        Realm.Content.Bundles.MeshSource.Read(asset, File.ReadAllText(Path.Combine(sceneDir, asset + ".mesh.json")), asset);

    [Theory]
    [MemberData(nameof(MapFiles))]
    public void Each_maps_decorations_are_cut_into_patches_that_keep_every_triangle_in_its_own_cell(string file)
    {
        var (dir, map) = Compiled(file);
        // Must be taken before the cut, which replaces these pieces and removes their meshes.
        // Three indexes make one triangle.
        var before = Props(dir, map.Scene).Deserialize().ToDictionary(p => p.Name, p => Mesh(dir, p.Asset).Triangles.Length / 3);

        // The result is the number of scenes cut, and the folder holds the one scene of this map.
        Assert.Equal(1, VisibilityTree.ApplyAll(_dir));

        var props = Props(dir, map.Scene);
        var tree = props["components"]!.AsArray().Single()!;
        Assert.Equal("QuadTreeBuild", (string?)tree["type"]);
        var fields = tree["fields"]!;
        Assert.Equal(("lt", "rb", VisibilityTree.GridSize), ((string?)fields["lt"]!["ref"], (string?)fields["rb"]!["ref"], (int)fields["gridSize"]!));
        var children = props["children"]!.AsArray().OfType<JsonObject>().ToDictionary(c => (string)c["name"]!);
        var lt = children["lt"]["position"]!.AsArray().Select(v => (float)v!).ToArray();
        var rb = children["rb"]["position"]!.AsArray().Select(v => (float)v!).ToArray();
        // lt is the corner with the lowest X and the highest Z, and rb is the opposite one. A map
        // cell is half a unit wide, so 200 columns reach 100 units to the right and 200 rows reach
        // 100 units down in Z.
        Assert.Equal((map.OriginX, map.OriginZ, map.OriginX + map.Columns * 0.5f, map.OriginZ - map.Rows * 0.5f), (lt[0], lt[2], rb[0], rb[2]));
        var groups = fields["groups"]!.AsArray().OfType<JsonObject>().ToList();
        Assert.InRange(groups.Count, 1, 8);

        var after = new Dictionary<string, int>();
        foreach (var g in groups)
        {
            var kind = (string)g["group"]!["ref"]!;
            Assert.Equal(kind is "house" or "ruin", (bool)g["noClip"]!);
            foreach (var patch in children[kind]["children"]!.AsArray().OfType<JsonObject>())
            {
                var at = patch["position"]!.AsArray().Select(v => (float)v!).ToArray();
                var asset = (string)patch["components"]![0]!["fields"]!["mesh"]!["asset"]!;
                var mesh = Mesh(dir, asset);
                // Drops "prop_" and the last two parts between underscores, which leaves the name
                // of the piece the patch was cut from: "prop_house1_3_0" gives "house1". This is
                // the key that before uses.
                var key = asset["prop_".Length..asset.LastIndexOf('_', asset.LastIndexOf('_') - 1)];
                after[key] = after.GetValueOrDefault(key) + mesh.Triangles.Length / 3;
                // the client files the patch by its position: each triangle lies in that cell
                var col = (int)(at[0] - lt[0]) / VisibilityTree.GridSize;
                // Rows count upwards from the low Z edge, which is rb, while columns count from
                // lt.
                var row = (int)(at[2] - rb[2]) / VisibilityTree.GridSize;
                for (var t = 0; t < mesh.Triangles.Length; t += 3)
                {
                    // Mesh vertices are relative to the patch, so its position is added to bring
                    // the triangle's centre into scene coordinates; height does not matter to the
                    // grid. Floor is used below because a plain cast would turn -0.5 into 0 and
                    // hide a centre just outside the edge.
                    var c = (mesh.Vertices[mesh.Triangles[t]] + mesh.Vertices[mesh.Triangles[t + 1]] + mesh.Vertices[mesh.Triangles[t + 2]]) / 3 + new Vector3(at[0], 0, at[2]);
                    Assert.Equal((col, row), ((int)MathF.Floor((c.X - lt[0]) / VisibilityTree.GridSize), (int)MathF.Floor((c.Z - rb[2]) / VisibilityTree.GridSize)));
                }
            }
        }
        // Equal counts for each piece mean that the cut neither lost nor duplicated triangles.
        // Both sides are sorted because dictionary order carries no meaning.
        Assert.Equal(before.OrderBy(kv => kv.Key, StringComparer.Ordinal), after.OrderBy(kv => kv.Key, StringComparer.Ordinal));
        // The meshes of the uncut pieces must be gone, or the scene folder would carry the same
        // geometry twice.
        Assert.DoesNotContain(Directory.GetFiles(dir, "*.mesh.json"), f => before.Keys.Any(k => Path.GetFileName(f) == "prop_" + k + ".mesh.json"));

        // a second pass finds the scene cut and leaves it
        var text = File.ReadAllText(Path.Combine(dir, map.Scene + ".scene.json"));
        // Zero scenes cut and an unchanged scene text show that the step can run again on its own
        // output.
        Assert.Equal(0, VisibilityTree.ApplyAll(_dir));
        Assert.Equal(text, File.ReadAllText(Path.Combine(dir, map.Scene + ".scene.json")));
    }

    [Fact]
    public void A_decoration_mesh_that_cannot_be_read_fails_the_build_naming_its_file()
    {
        var (dir, map) = Compiled("1001.map.json");
        var first = Props(dir, map.Scene).Deserialize().First();
        // The JSON is well formed but has a single vertex, so indexes 1 and 2 point to nothing.
        File.WriteAllText(Path.Combine(dir, first.Asset + ".mesh.json"), "{\"vertices\":[[0,0,0]],\"triangles\":[0,1,2]}");
        var e = Assert.Throws<ContentBuildException>(() => VisibilityTree.ApplyAll(_dir));
        Assert.Contains(first.Asset + ".mesh.json", e.Message, StringComparison.Ordinal);
    }
}

/// <summary>
/// Reads the Props children as they stand before the cut, when each has exactly one MeshFilter.
/// Afterwards the children include lt, rb and the group nodes, so the call belongs before ApplyAll.
/// </summary>
internal static class PropsJson
{
    /// <summary>The uncut pieces: name and mesh asset.</summary>
    public static List<(string Name, string Asset)> Deserialize(this JsonObject props) =>
        props["children"]!.AsArray().OfType<JsonObject>()
            .Select(p => ((string)p["name"]!, (string)p["components"]!.AsArray().OfType<JsonObject>().Single(c => (string?)c["type"] == "MeshFilter")["fields"]!["mesh"]!["asset"]!))
            .ToList();
}
