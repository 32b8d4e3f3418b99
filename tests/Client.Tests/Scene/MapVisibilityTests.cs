/*
 * Compiles a real map description, adds the visibility tree, packs the result into bundles and
 * loads the scene on a headless engine. A player is then placed and the quad-tree event raised,
 * after which each tree patch is checked against its grid distance from the player. The stages
 * depend on each other's output on disk, so their order is fixed: compile, apply visibility, pack,
 * load.
 */
using System.Numerics;
using Client.Tests.Core;
using Client.Tests.Game;
using Realm.Content.Bundles;
using Realm.Content.Maps;
using Realm.Content.Visibility;
using Realm.Engine.Bundles;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.game;

namespace Client.Tests.Scene;

/// <summary>The field map's scene as the content build makes it, loaded headless: its visibility grid clips its trees round the player.</summary>
[Collection(CoreCollection.Name)]
public sealed class MapVisibilityTests : GameTestBase
{
    private readonly Realm.Engine.Hosting.HeadlessHost _host;
    /// <summary>
    /// A fresh name per test instance, so leftovers of an earlier run can't mix into the bundle
    /// tree or make File.Copy fail on an existing file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "realm-mapvis-" + Guid.NewGuid().ToString("N"));

    public MapVisibilityTests(CoreFixture core) : base(core)
    {
        _host = core.NewHost();
        core.Reset(_host.Engine);
        ClientRuntime.Current.Tables.Tuning = k => k == "warningGridNum" ? "5" : "";
    }

    public override void Dispose()
    {
        GameScene.DisposeClass();
        base.Dispose();
        _host.Dispose();
        // Runs last, after the host has let go of its bundles. An IOException is swallowed so that
        // a file still in use, or a folder that was not created, does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Resolves asset references from bundles already loaded into the engine and gives null for
    /// others, so the bundles have to be loaded before the scene that refers to them.
    /// </summary>
    private sealed class OpenBundles(Realm.Engine.Engine engine) : Realm.Engine.Templates.IAssetResolver
    {
        public object? Resolve(Realm.Engine.Templates.AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        public Realm.Engine.Templates.AssetRef? Describe(object asset) => null;
    }

    /// <summary>
    /// Climbs from the test binaries' folder until it meets content/tables/schema.json, so the test
    /// does not depend on the working directory or the depth of the build output.
    /// </summary>
    private static string Content()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "tables", "schema.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content folder above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Trees_far_from_the_player_are_hidden_and_those_round_it_shown_and_houses_never_clipped()
    {
        var content = Content();
        var map = MapDescription.Parse(File.ReadAllText(Path.Combine(content, "maps", "1001.map.json")));
        var tree = Path.Combine(_dir, "bundles");
        // Only the scene files of the compiled map are written; the shared materials are copied
        // from the content folder by the next loop.
        foreach (var (path, bytes) in MapCompiler.Compile(map).Files.Where(f => f.Key.StartsWith("res/scene/", StringComparison.Ordinal)))
        {
            var to = Path.Combine(tree, path);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.WriteAllBytes(to, bytes);
        }
        foreach (var f in Directory.GetFiles(Path.Combine(content, "bundles", "res", "mat", "common")))
        {
            var to = Path.Combine(tree, "res", "mat", "common", Path.GetFileName(f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // Works on the files in the tree, so it has to come before packing. The count of 1 guards
        // against a scene that was silently passed over.
        Assert.Equal(1, VisibilityTree.ApplyAll(tree));
        var engine = _host.Engine;
        // Component types are registered before the scene is loaded, so that the loader can create
        // the ones it names.
        RenderComponents.Register(engine.Components);
        SceneComponents.Register(engine.Components);
        engine.AssetResolver = new OpenBundles(engine);
        foreach (var b in BundlePacker.Build(tree, Path.Combine(_dir, "out")).Bundles) Assert.NotNull(AssetBundle.LoadFromFile(engine, b.Path));
        Assert.True(engine.LoadScene(map.Scene));
        _host.Step();

        Assert.True(GameScene.Instance.hasQuadTree());
        var build = engine.Find(VisibilityTree.RootName)!.GetComponent<QuadTreeBuild>()!;
        var player = new SceneObject(engine, "player");
        // away from the grid's low edges, where a window would show the whole group
        var home = new Vector3(45, 0, 55);
        player.Transform.Position = home;
        // Player and quality level are supplied before the build event below, so the first
        // clipping already has a position and a window size to work with.
        build.MainPlayer = () => player;
        build.QualityLevel = () => 2;
        _host.Step();
        // the scene root raises this once the map's walk grid is in
        EventDispatcher.DispatchEvent(GameScene.QUAD_TREE_BUILD, null);
        _host.Step();
        Assert.True(build.builded);

        var window = VisibilityTree.Explore[1];
        // Drops the fraction of the offset, then divides as integers. It holds for positions at or
        // above the grid's low edge; below it, truncation toward zero would fold a negative offset
        // into cell 0.
        int Cell(float v, float from) => (int)(v - from) / VisibilityTree.GridSize;
        var (left, bottom) = (build.lt!.Transform.Position.X, build.rb!.Transform.Position.Z);
        var (pc, pr) = (Cell(home.X, left), Cell(home.Z, bottom));
        int near = 0, far = 0;
        foreach (var patch in engine.Find(VisibilityTree.RootName)!.Transform.Find("tree")!.Children)
        {
            var p = patch.Position;
            var (dc, dr) = (Math.Abs(Cell(p.X, left) - pc), Math.Abs(Cell(p.Z, bottom) - pr));
            // Clipping moves a patch to a hide layer and leaves the object in the scene, so the
            // layer is what has to be checked.
            var hidden = patch.SceneObject.Layer == WidgetClip.HideLayer;
            // A patch must be within the window on both axes to be shown; one cell too far on
            // either is enough to hide it. Together the two branches cover every patch, so none
            // goes unchecked.
            if (dc <= window && dr <= window) { Assert.False(hidden, patch.Name + " lies in the window"); near++; }
            else if (dc == window + 1 || dr == window + 1 || dc > window + 1 || dr > window + 1) { Assert.True(hidden, patch.Name + " lies outside the window"); far++; }
        }
        // Without patches on both sides the loop would prove nothing, for instance if the player
        // stood away from the trees.
        Assert.True(near > 0 && far > 0, $"{near} tree patches near the player, {far} far");
        Assert.All(engine.Find(VisibilityTree.RootName)!.Transform.Find("house")!.Children, h => Assert.NotEqual(WidgetClip.HideLayer, h.SceneObject.Layer));
    }
}
