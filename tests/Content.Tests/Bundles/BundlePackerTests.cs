using System.Text;
using Realm.Content.Bundles;
using Realm.Content.Tests.Tables;
using Realm.Engine;
using Realm.Engine.Bundles;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Templates;

namespace Realm.Content.Tests.Bundles;

public sealed class BundlePackerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "realm-pack-" + Guid.NewGuid().ToString("N"));

    public BundlePackerTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string RepoBundles => Path.Combine(Repo.Root, "content", "bundles");

    private sealed class OpenBundles(Engine.Engine engine) : IAssetResolver
    {
        public object? Resolve(AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        public AssetRef? Describe(object asset) => null;
    }

    [Fact]
    public void The_repository_content_builds_both_trees_whose_bundles_open_and_whose_manifests_carry_the_references()
    {
        var result = BundlePacker.Build(RepoBundles, _dir);
        var names = result.Bundles.Select(b => b.Tree + ":" + b.Name).ToHashSet();
        foreach (var expected in new[] { "ui:prefab/versioncheck.ab", "ui:shader/shaders.ab", "ui:ui", "res:res", "res:shader/shaders.ab",
                     "res:shader/sceneshaders.ab", "res:map/map1001.ab", "res:model/m1001.ab", "res:model/m2001.ab", "res:mat/common.ab" })
            Assert.Contains(expected, names);

        using var host = new HeadlessHost(new EngineOptions { MakeCurrent = false, EchoLogToConsole = false, PersistentDataPath = _dir });
        var engine = host.Engine;
        RenderComponents.Register(engine.Components);
        engine.AssetResolver = new OpenBundles(engine);
        var manifestBundle = AssetBundle.LoadFromFile(engine, Path.Combine(_dir, "res", "res"))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        manifestBundle.Unload(false);
        Assert.Equal(["mat/common.ab"], manifest.GetAllDependencies("model/m1001.ab"));
        Assert.Equal(["mat/common.ab"], manifest.GetAllDependencies("map/map1001.ab"));
        Assert.Empty(manifest.GetAllDependencies("mat/common.ab"));

        foreach (var b in result.Bundles.Where(b => b.Tree == "res" && b.Name != "res").OrderBy(b => b.Name == "mat/common.ab" ? 0 : 1))
            Assert.NotNull(AssetBundle.LoadFromFile(engine, b.Path));
        var model = engine.Instantiate(engine.LoadedBundles["model/m1001.ab"].LoadAsset<Template>("m1001")!);
        Assert.Equal(5, model.GetComponent<MeshFilter>()!.Mesh!.Vertices.Length);
        Assert.Equal("Realm/Actor", model.GetComponent<MeshRenderer>()!.Material!.Shader);
        Assert.True(engine.LoadScene("map1001"));
        host.Step();
        Assert.NotNull(engine.Find("Ground"));
    }

    [Fact]
    public void The_same_input_gives_the_same_bytes_and_an_unchanged_bundle_keeps_its_file()
    {
        var a = BundlePacker.Build(RepoBundles, Path.Combine(_dir, "a"));
        var b = BundlePacker.Build(RepoBundles, Path.Combine(_dir, "b"));
        Assert.Equal(a.Bundles.Select(x => (x.Tree, x.Name, x.Md5)), b.Bundles.Select(x => (x.Tree, x.Name, x.Md5)));

        var file = a.Bundles.First(x => x.Name == "model/m1001.ab").Path;
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(file, stamp);
        File.WriteAllText(Path.Combine(_dir, "a", "res", "stale.ab"), "left from an older build");
        BundlePacker.Build(RepoBundles, Path.Combine(_dir, "a"));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));
        Assert.False(File.Exists(Path.Combine(_dir, "a", "res", "stale.ab")));
    }

    [Fact]
    public void The_content_builder_runs_the_bundle_step()
    {
        Assert.Contains(ContentBuilder.CreatePipeline().Steps, s => s.Name == "bundles");
        var content = Path.Combine(_dir, "content");
        Write(content, "res/model/x/x.template.json", """{ "name": "x" }""");
        var built = ContentBuilder.Build(content, Path.Combine(_dir, "out"));
        Assert.Equal(2, built.FilesWritten); // the bundle and the tree's manifest
        Assert.True(File.Exists(Path.Combine(_dir, "out", "res", "model", "x.ab")));
        Assert.True(File.Exists(Path.Combine(_dir, "out", "res", "res")));
    }

    private static void Write(string root, string rel, string text)
    {
        var path = Path.Combine(root, "bundles", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, Encoding.UTF8);
    }

    private const string Good = """{ "name": "ok" }""";

    private static string Ref(string name, string bundle, string asset) =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "MeshFilter", "fields": { "mesh": { "bundle": "{{bundle}}", "asset": "{{asset}}" } } } ] }""";

    public static TheoryData<string, string, string, string, string> BadContent => new()
    {
        // file, its text, a second file and its text, what the error must name
        { "res/model/a/a.template.json", """{ "name": "a", "components": [ { "type": "MeshFilter", "fields": { "mesh": { "bundle": "model/none.ab", "asset": "m" } } } ] }""",
          "res/model/b/b.template.json", Good, "components[0].fields.mesh|model/none.ab" },
        { "res/model/a/a.template.json", """{ "name": "a", "children": [ { "name": "c", "components": [ { "type": "MeshFilter", "fields": { "mesh": { "bundle": "model/b.ab", "asset": "nope" } } } ] } ] }""",
          "res/model/b/b.template.json", Good, "children[0].components[0].fields.mesh|no asset 'nope'" },
        { "res/model/a/a.template.json", Ref("a", "model/b.ab", "b"), "res/model/b/b.template.json", Ref("b", "model/a.ab", "a"), "dependencies|cycle" },
        { "res/model/a/body.mesh.json", """{ "vertices": [[0,0,0],[1,0,0],[0,1,0]], "triangles": [0, 1, 7] }""",
          "res/model/b/b.template.json", Good, "body.mesh.json|triangles|index 7" },
        { "res/model/a/body.mesh.json", """{ "vertices": [[0,0,0],[1,0]], "triangles": [] }""",
          "res/model/b/b.template.json", Good, "vertices[1]|needs 3 numbers" },
        { "res/mat/a/m.material.json", """{ "shader": "X", "color": [1, 2] }""", "res/model/b/b.template.json", Good, "m.material.json|color" },
        { "res/mat/a/m.material.json", """{ "mainTexture": "skin" }""", "res/model/b/b.template.json", Good, "mainTexture|texture 'skin'" },
        { "res/model/a/a.template.json", """{ "name": 5 }""", "res/model/b/b.template.json", Good, "a.template.json" },
        { "res/model/a/a.template.json", """{ "name": "a" """, "res/model/b/b.template.json", Good, "not valid JSON" },
        { "res/model/a/readme.md", "hello", "res/model/b/b.template.json", Good, "readme.md|unknown asset kind" },
        { "res/model/a/skin.png", "not a png", "res/model/b/b.template.json", Good, "skin.png|not a readable image" },
        { "res/sound/a/hit.wav", "not a wav", "res/model/b/b.template.json", Good, "hit.wav|not a WAV" },
        { "res/model/a/A.template.json", Good, "res/model/a/a.txt", "same name", "appears twice" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_is_refused_with_the_file_and_the_field(string file, string text, string other, string otherText, string expect)
    {
        var content = Path.Combine(_dir, "content");
        Write(content, file, text);
        Write(content, other, otherText);
        var ex = Assert.Throws<BundleBuildException>(() => BundlePacker.Build(Path.Combine(content, "bundles"), Path.Combine(_dir, "out")));
        foreach (var part in expect.Split('|')) Assert.Contains(part, ex.Message);
        Assert.False(Directory.Exists(Path.Combine(_dir, "out", "res")), "nothing is written for a tree that fails");
    }
}
