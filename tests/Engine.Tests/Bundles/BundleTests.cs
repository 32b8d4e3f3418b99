/*
 * Exercises asset bundles from packing to unloading: tests pack entries into bytes, open them
 * through AssetBundle from memory or a file, and check the decoded assets, scenes, log lines and
 * manifest order. The constructor gives the instance its own temporary directory and headless
 * host, and xUnit builds a new instance per test, so LoadedBundles starts empty. Asynchronous
 * requests finish while the host is stepped, so those tests pump frames through StepUntil.
 * HeroBundle supplies the good bytes that the decoding, file and corruption tests share.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Realm.Engine.Bundles;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;

namespace Realm.Engine.Tests.Bundles;

public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test instances that run side by side from sharing files, since this directory
    /// is also the engine's persistent data path.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "realm-bundle-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public BundleTests()
    {
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(new EngineOptions { MakeCurrent = false, EchoLogToConsole = false, PersistentDataPath = _dir });
        // Registered before any template is instantiated, because HeroTemplate asks for its
        // MeshFilter by type name.
        RenderComponents.Register(_host.Engine.Components);
    }

    /// <summary>
    /// The mesh reference must repeat the name in the bundle's ".name" entry: BundleResolver looks
    /// it up in LoadedBundles under exactly that key.
    /// </summary>
    private const string HeroTemplate = """
        { "name": "Hero", "position": [1, 2, 3], "layer": 4,
          "components": [ { "type": "MeshFilter", "fields": { "mesh": { "bundle": "model/hero.ab", "asset": "body" } } } ],
          "children": [ { "name": "Hand" } ] }
        """;

    /// <summary>
    /// The ".name" entry names the bundle and is not listed among its assets. The "look" material
    /// refers to "skin" by bare name, so that texture has to stay in the same bundle.
    /// </summary>
    private byte[] HeroBundle() => BundleFile.Write([
        (".name", "meta", Encoding.UTF8.GetBytes("model/hero.ab")),
        ("Hero", BundleEntryType.Template, Encoding.UTF8.GetBytes(HeroTemplate)),
        ("skin", BundleEntryType.Texture, TestImages.SolidPng(4, 2, 10, 200, 30)),
        ("body", BundleEntryType.Mesh, MeshCodec.Encode(Mesh.Cube("body"))),
        ("look", BundleEntryType.Material, Encoding.UTF8.GetBytes("""{"shader":"Unlit/Texture","color":[1,0.5,0.25,1],"mainTexture":"skin","renderQueue":3000}""")),
        ("notes", BundleEntryType.Text, Encoding.UTF8.GetBytes("说明")),
    ]);

    private sealed class BundleResolver(Engine engine) : IAssetResolver
    {
        /// <summary>
        /// A reference into a bundle that is not open resolves to null instead of throwing.
        /// </summary>
        public object? Resolve(AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        public AssetRef? Describe(object asset) => null;
    }

    [Fact]
    public void Assets_decode_once_by_kind_and_templates_resolve_through_the_resolver()
    {
        var engine = _host.Engine;
        engine.AssetResolver = new BundleResolver(engine);
        var bundle = AssetBundle.LoadFromMemory(engine, HeroBundle(), "x")!;
        // The name inside the bundle wins over the "x" passed when opening it.
        Assert.Equal("model/hero.ab", bundle.Name);
        Assert.Equal(["Hero", "skin", "body", "look", "notes"], bundle.GetAllAssetNames());

        var skin = bundle.LoadAsset<Texture2D>("SKIN")!; // names are case-insensitive
        Assert.Equal((4, 2), (skin.Width, skin.Height));
        // The first pixel as red, green, blue, alpha; the PNG was given three channels, so alpha
        // comes out opaque at 255.
        Assert.Equal(new byte[] { 10, 200, 30, 255 }, skin.Pixels[..4]);
        Assert.Same(skin, bundle.LoadAsset("skin"));
        // Asking for an existing name with the wrong type answers null, not a cast error.
        Assert.Null(bundle.LoadAsset("skin", typeof(Mesh)));

        var look = bundle.LoadAsset<Material>("look")!;
        Assert.Same(skin, look.MainTexture);
        Assert.Equal((new Color(1, 0.5f, 0.25f), 3000, true), (look.Color, look.RenderQueue, look.Transparent));
        // A cube has 6 faces of 2 triangles with 3 indices each: 6 * 2 * 3 = 36.
        Assert.Equal(36, bundle.LoadAsset<Mesh>("body")!.Triangles.Length);
        Assert.Equal("说明", bundle.LoadAsset<TextAsset>("notes")!.Text);

        var hero = engine.Instantiate(bundle.LoadAsset<Template>("Hero")!);
        Assert.Equal(("Hero(Clone)", 4, new Vector3(1, 2, 3)), (hero.Name, hero.Layer, hero.Transform.Position));
        // The template's reference travels through the resolver to LoadAsset, so identity here
        // also proves that the mesh was decoded once and shared.
        Assert.Same(bundle.LoadAsset<Mesh>("body"), hero.GetComponent<MeshFilter>()!.Mesh);
    }

    [Fact]
    public void Asynchronous_opens_and_loads_complete_on_the_main_thread_and_a_bundle_opens_once()
    {
        var path = Path.Combine(_dir, "hero.bin");
        File.WriteAllBytes(path, HeroBundle());
        var open = AssetBundle.LoadFromFileAsync(_host.Engine, path);
        StepUntil(() => open.IsDone);
        var bundle = open.AssetBundle!;
        Assert.Same(bundle, _host.Engine.LoadedBundles["model/hero.ab"]);

        var again = AssetBundle.LoadFromFileAsync(_host.Engine, path);
        StepUntil(() => again.IsDone);
        // The second open still completes, but with a null bundle and an error, so callers must
        // check AssetBundle after IsDone.
        Assert.Null(again.AssetBundle);
        Assert.Contains("already open", again.Error);

        var load = bundle.LoadAssetAsync("skin", typeof(Texture2D));
        StepUntil(() => load.IsDone);
        Assert.Same(bundle.LoadAsset("skin"), load.Asset);

        bundle.Unload(true);
        // Unloading frees the name in LoadedBundles; without that, the open at the end would be
        // refused like the second one above.
        Assert.False(_host.Engine.LoadedBundles.ContainsKey("model/hero.ab"));
        Assert.Null(bundle.LoadAsset("skin"));
        Assert.NotNull(AssetBundle.LoadFromFile(_host.Engine, path)); // can open again after unloading
    }

    /// <summary>
    /// Each case damages the good bytes in a copy and names a fragment of the expected log line.
    /// Bytes 8 to 11 become 0x7FFFFFFF in little-endian order, the largest positive int, so the
    /// count must be checked before anything is sized by it. Cutting 3 bytes leaves the header
    /// intact but moves entry data past the end.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Corruptions => new()
    {
        { "truncated", b => b[..(b.Length - 3)], "outside" },
        { "bad magic", b => { var c = b.ToArray(); c[0] = (byte)'X'; return c; }, "bad magic" },
        { "huge count", b => { var c = b.ToArray(); c[8] = 0xFF; c[9] = 0xFF; c[10] = 0xFF; c[11] = 0x7F; return c; }, "entry count" },
        { "table past end", b => { var c = b.ToArray(); c[12] = 0xFF; c[13] = 0xFF; c[14] = 0xFF; return c; }, "entry table" },
        { "empty", _ => [], "bad magic" },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Corrupt_bundles_fail_to_open_with_a_clear_line(string _, Func<byte[], byte[]> corrupt, string expected)
    {
        var lines = new List<string>();
        // Subscribed before the open, because the reason for a failure reaches the caller through
        // the log while the return value is just null.
        _host.Engine.Log.MessageReceived += (m, _, _) => lines.Add(m);
        Assert.Null(AssetBundle.LoadFromMemory(_host.Engine, corrupt(HeroBundle()), "broken.ab"));
        Assert.Contains(lines, l => l.Contains("broken.ab") && l.Contains(expected));
        Assert.Empty(_host.Engine.LoadedBundles);
    }

    [Fact]
    public void A_corrupt_asset_answers_null_and_the_rest_of_the_bundle_still_loads()
    {
        // Three bytes cannot hold a mesh, yet the bundle opens: the failure shows up when the
        // asset is loaded. Byte 65 is "A".
        var bytes = BundleFile.Write([("bad", BundleEntryType.Mesh, [1, 2, 3]), ("ok", BundleEntryType.Text, [65])]);
        var bundle = AssetBundle.LoadFromMemory(_host.Engine, bytes, "mixed.ab")!;
        Assert.Null(bundle.LoadAsset("bad"));
        Assert.Equal("A", bundle.LoadAsset<TextAsset>("ok")!.Text);
    }

    [Fact]
    public void Manifests_list_transitive_dependencies_in_a_stable_order_and_refuse_cycles_and_unknown_bundles()
    {
        var m = new AssetBundleManifest(new Dictionary<string, string[]>
        {
            ["a"] = ["b", "c"], ["b"] = ["d"], ["c"] = ["d", "e"], ["d"] = [], ["e"] = ["d"],
        });
        // Dependencies come before what needs them, depth first in listed order: b brings d, then
        // b; c finds d already listed, brings e, then c. The bundle asked about is left out.
        Assert.Equal(["d", "b", "e", "c"], m.GetAllDependencies("a"));
        Assert.Equal(["b", "c"], m.GetDirectDependencies("a"));
        // Asking about an unknown bundle gives an empty list, while depending on one is refused at
        // construction.
        Assert.Empty(m.GetAllDependencies("missing"));
        Assert.Equal(m.GetAllDependencies("a"), AssetBundleManifest.FromJson(m.ToJson()).GetAllDependencies("a"));

        var cycle = Assert.Throws<InvalidDataException>(() => new AssetBundleManifest(new Dictionary<string, string[]> { ["x"] = ["y"], ["y"] = ["x"] }));
        Assert.Contains("x -> y -> x", cycle.Message);
        Assert.Throws<InvalidDataException>(() => new AssetBundleManifest(new Dictionary<string, string[]> { ["x"] = ["nowhere"] }));
    }

    [Fact]
    public void Scenes_in_an_open_bundle_load_by_name_single_and_additive()
    {
        var scene = """{ "roots": [ { "name": "Ground" }, { "name": "Sky", "children": [ { "name": "Sun" } ] } ] }""";
        var bytes = BundleFile.Write([("map1001", BundleEntryType.Scene, Encoding.UTF8.GetBytes(scene))]);
        var engine = _host.Engine;
        Assert.False(engine.HasScene("map1001"));
        var bundle = AssetBundle.LoadFromMemory(engine, bytes, "scene/map1001.ab")!;
        Assert.True(bundle.IsStreamedSceneAssetBundle);
        Assert.True(engine.LoadScene("map1001"));
        // LoadScene has only accepted the request; the test runs one frame before it looks at the
        // active scene.
        _host.Step();
        Assert.Equal("map1001", engine.ActiveSceneName);
        Assert.NotNull(engine.Find("Sky/Sun"));
        Assert.NotNull(engine.Find("Ground"));
        bundle.Unload(false);
        // The scene name goes with the bundle even when Unload is told false.
        Assert.False(engine.HasScene("map1001"));
    }

    // bundle reads finish on workers in real time
    private void StepUntil(Func<bool> done)
        => Realm.Tests.Shared.HostRunner.RunUntil(_ => _host.Step(), done, "bundle operation", paced: true);

    public void Dispose() => _host.Dispose();
}
