/*
 * Builds bundle trees with BundlePacker, from the repository's own content or from small files
 * written to a temporary folder, and then opens the results in a headless engine to see that they
 * work. Input lives under a "bundles" folder whose first level is the tree (ui or res); a folder
 * such as res/model/x becomes the bundle model/x.ab of tree res, and each tree gets a manifest
 * bundle named after itself. The refusal tests feed one broken file at a time and check that the
 * exception names the place. References between bundles resolve through OpenBundles, so a bundle
 * must be opened after those it depends on.
 */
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
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so no case sees the output of
    /// another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "realm-pack-" + Guid.NewGuid().ToString("N"));

    public BundlePackerTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string RepoBundles => Path.Combine(Repo.Root, "content", "bundles");

    /// <summary>
    /// Finds a referenced asset only in bundles the engine has already loaded, and gives null for
    /// the rest. It never opens a bundle itself, which is why the tests load dependencies first.
    /// </summary>
    private sealed class OpenBundles(Engine.Engine engine) : IAssetResolver
    {
        public object? Resolve(AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        /// <summary>
        /// Null means that no reference is known for the asset; these tests only read references
        /// and do not write them.
        /// </summary>
        public AssetRef? Describe(object asset) => null;
    }

    [Fact]
    public void The_repository_content_builds_both_trees_whose_bundles_open_and_whose_manifests_carry_the_references()
    {
        var result = BundlePacker.Build(RepoBundles, _dir);
        // The tree goes into the key because both trees can hold a bundle of the same name, as
        // shader/shaders.ab does.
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
        // Passing false closes the bundle but keeps the objects loaded from it, so the manifest
        // can still be asked below.
        manifestBundle.Unload(false);
        Assert.Equal(["mat/common.ab"], manifest.GetAllDependencies("model/m1001.ab"));
        Assert.Equal(["mat/common.ab"], manifest.GetAllDependencies("map/map1001.ab"));
        Assert.Empty(manifest.GetAllDependencies("mat/common.ab"));

        // The shared materials are opened first because models and maps refer to them. The
        // manifest bundle "res" is left out, as it was handled above.
        foreach (var b in result.Bundles.Where(b => b.Tree == "res" && b.Name != "res").OrderBy(b => b.Name == "mat/common.ab" ? 0 : 1))
            Assert.NotNull(AssetBundle.LoadFromFile(engine, b.Path));
        var model = engine.Instantiate(engine.LoadedBundles["model/m1001.ab"].LoadAsset<Template>("m1001")!);
        // Mesh and material are read through the instance, so this covers the whole way from
        // packed reference to component field.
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
        // Compares the sequences element by element, so the order of the bundles has to be
        // repeatable as well as their hashes.
        Assert.Equal(a.Bundles.Select(x => (x.Tree, x.Name, x.Md5)), b.Bundles.Select(x => (x.Tree, x.Name, x.Md5)));

        var file = a.Bundles.First(x => x.Name == "model/m1001.ab").Path;
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // An old write time serves as a marker: if the packer rewrote the unchanged file, the time
        // would jump to the present.
        File.SetLastWriteTimeUtc(file, stamp);
        File.WriteAllText(Path.Combine(_dir, "a", "res", "stale.ab"), "left from an older build");
        // The second build into the same folder has to do two things: leave the matching file
        // alone and remove stale.ab, which no input produces.
        BundlePacker.Build(RepoBundles, Path.Combine(_dir, "a"));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));
        Assert.False(File.Exists(Path.Combine(_dir, "a", "res", "stale.ab")));
    }

    [Fact]
    public void The_content_builder_runs_the_bundle_step()
    {
        // Checks the pipeline's list of steps first, then runs the builder on a content folder
        // with a single template to see the step's effect.
        Assert.Contains(ContentBuilder.CreatePipeline().Steps, s => s.Name == "bundles");
        var content = Path.Combine(_dir, "content");
        Write(content, "res/model/x/x.template.json", """{ "name": "x" }""");
        var built = ContentBuilder.Build(content, Path.Combine(_dir, "out"));
        Assert.Equal(2, built.FilesWritten); // the bundle and the tree's manifest
        Assert.True(File.Exists(Path.Combine(_dir, "out", "res", "model", "x.ab")));
        Assert.True(File.Exists(Path.Combine(_dir, "out", "res", "res")));
    }

    /// <summary>
    /// Puts a file under root/bundles, making the folders on the way. Encoding.UTF8 writes a byte
    /// order mark here, so the packer has to accept JSON that begins with one.
    /// </summary>
    private static void Write(string root, string rel, string text)
    {
        var path = Path.Combine(root, "bundles", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, Encoding.UTF8);
    }

    /// <summary>
    /// A template with nothing to complain about, used as the second file so that the error can
    /// only come from the first.
    /// </summary>
    private const string Good = """{ "name": "ok" }""";

    /// <summary>
    /// A template whose mesh points at another bundle. With the $$ prefix only double braces are
    /// filled in, so the single braces of the JSON stay as text. Two of these that point at each
    /// other make the dependency cycle below.
    /// </summary>
    private static string Ref(string name, string bundle, string asset) =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "MeshFilter", "fields": { "mesh": { "bundle": "{{bundle}}", "asset": "{{asset}}" } } } ] }""";

    /// <summary>
    /// The last column holds several fragments separated by "|", each of which must occur in the
    /// message. For example, a triangle index of 7 over three vertices, where only 0 to 2 exist,
    /// has to name the file, the field and the index. The last row puts A.template.json beside
    /// a.txt: names are compared without case and across asset kinds, so the two collide.
    /// </summary>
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
        // Write adds the "bundles" folder, so the packer is pointed at that folder and not at
        // content itself.
        var ex = Assert.Throws<BundleBuildException>(() => BundlePacker.Build(Path.Combine(content, "bundles"), Path.Combine(_dir, "out")));
        foreach (var part in expect.Split('|')) Assert.Contains(part, ex.Message);
        // The broken file of each row lies in the res tree, and _dir is new for each row, so a res
        // folder here could only come from this build.
        Assert.False(Directory.Exists(Path.Combine(_dir, "out", "res")), "nothing is written for a tree that fails");
    }

    /// <summary>
    /// The sprite tests rely on this image being 2×2: their regions and borders are chosen to fit
    /// it or to just miss it.
    /// </summary>
    private static readonly byte[] Png2x2 = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEUlEQVR4nGPgEpH7D8IMMAYAJowE7aLIR4MAAAAASUVORK5CYII=");

    private void WritePng(string content, string rel)
    {
        var path = Path.Combine(content, "bundles", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Png2x2);
    }

    [Fact]
    public void Sprites_pack_over_a_texture_of_their_bundle_or_of_another_one_which_becomes_a_dependency()
    {
        var content = Path.Combine(_dir, "content");
        WritePng(content, "ui/atlas/common/sheet.png");
        // A plain string names a texture of the sprite's own bundle, and "Sheet" has to find
        // sheet.png in spite of the capital letter.
        Write(content, "ui/atlas/common/dot.sprite.json", """{ "texture": "Sheet", "region": [1, 0, 1, 1] }""");
        // The object form names a texture in another bundle, which makes that bundle a dependency
        // of this one.
        Write(content, "ui/prefab/p/icon.sprite.json", """{ "texture": { "bundle": "atlas/common.ab", "asset": "sheet" }, "border": [1, 0, 1, 0] }""");
        var result = BundlePacker.Build(Path.Combine(content, "bundles"), Path.Combine(_dir, "out"));
        Assert.Equal(["atlas/common.ab"], result.Bundles.Single(b => b.Name == "prefab/p.ab").Dependencies);

        using var host = new HeadlessHost(new EngineOptions { MakeCurrent = false, EchoLogToConsole = false, PersistentDataPath = _dir });
        Realm.Engine.UI.Ui.Use(host.Engine);
        host.Engine.AssetResolver = new OpenBundles(host.Engine);
        // The atlas has to be open before the icon is loaded, since OpenBundles looks only among
        // loaded bundles.
        var atlas = AssetBundle.LoadFromFile(host.Engine, result.Bundles.Single(b => b.Name == "atlas/common.ab").Path)!;
        var prefab = AssetBundle.LoadFromFile(host.Engine, result.Bundles.Single(b => b.Name == "prefab/p.ab").Path)!;
        Assert.Equal(new Realm.Engine.UI.UiRect(1, 0, 1, 1), atlas.LoadAsset<Realm.Engine.UI.Sprite>("dot")!.Region);
        // The icon has to share the atlas's texture object; an equal copy would fail.
        Assert.Same(atlas.LoadAsset<Texture2D>("sheet"), prefab.LoadAsset<Realm.Engine.UI.Sprite>("icon")!.Texture);
    }

    /// <summary>
    /// The numbers miss by one: the region [1, 1, 2, 2] reaches 1 + 2 = 3 in a texture of 2, and
    /// the left and right borders 1 + 2 = 3 exceed a width of 2. Without a region the whole texture
    /// counts, hence "2×2 region" in that message. In the third row the sprite names itself, so the
    /// asset exists but is of the wrong kind.
    /// </summary>
    public static TheoryData<string, string> BadSprites => new()
    {
        // the sprite's text beside ui/atlas/a/sheet.png (2 x 2), what the error must name
        { """{ "texture": "nope" }""", "s.sprite.json|texture|'nope' is not in bundle 'atlas/a.ab'" },
        { """{ "texture": { "bundle": "atlas/none.ab", "asset": "sheet" } }""", "texture|bundle 'atlas/none.ab' is not in the ui tree" },
        { """{ "texture": { "bundle": "atlas/a.ab", "asset": "s" } }""", "texture|'s' of bundle 'atlas/a.ab' is not a texture" },
        { """{ "texture": "sheet", "region": [1, 1, 2, 2] }""", "region|outside the 2×2 texture" },
        { """{ "texture": "sheet", "border": [1, 0, 2, 0] }""", "border|wider than the 2×2 region" },
        { """{ "texture": "sheet", "region": [0, 0, -1, 2] }""", "s.sprite.json|positive width" },
        { """{ "texture": "sheet" """, "s.sprite.json|not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadSprites))]
    public void Bad_sprites_are_refused_with_the_file_and_the_field(string text, string expect)
    {
        var content = Path.Combine(_dir, "content");
        // The sheet is valid and sits in the same bundle, so only the sprite's text can cause the
        // refusal.
        WritePng(content, "ui/atlas/a/sheet.png");
        Write(content, "ui/atlas/a/s.sprite.json", text);
        var ex = Assert.Throws<BundleBuildException>(() => BundlePacker.Build(Path.Combine(content, "bundles"), Path.Combine(_dir, "out")));
        foreach (var part in expect.Split('|')) Assert.Contains(part, ex.Message);
    }

    /// <summary>
    /// Keeps the screen's template in step with the code that looks its parts up by path: renaming
    /// an element or dropping a component there shows up here with the path that broke.
    /// </summary>
    [Fact]
    public void The_version_check_screen_builds_from_its_bundle_with_the_parts_the_update_screen_binds()
    {
        var result = BundlePacker.Build(RepoBundles, _dir);
        using var host = new HeadlessHost(new EngineOptions { MakeCurrent = false, EchoLogToConsole = false, PersistentDataPath = _dir });
        var engine = host.Engine;
        Realm.Engine.UI.Ui.Use(engine);
        // The screen's bundle has no dependencies, so opening this one bundle is enough for the
        // resolver to find all its art.
        engine.AssetResolver = new OpenBundles(engine);
        var bundle = AssetBundle.LoadFromFile(engine, result.Bundles.Single(b => b.Tree == "ui" && b.Name == "prefab/versioncheck.ab").Path)!;
        Assert.Empty(result.Bundles.Single(b => b.Name == "prefab/versioncheck.ab").Dependencies); // its art travels with it

        var screen = engine.Instantiate(bundle.LoadAsset<Template>("VersionCheck")!);
        host.Step();
        // Fetches a component by path and throws with that path if the element or the component is
        // missing. Calls whose result is not used, such as the buttons below, are therefore checks
        // in their own right.
        T Part<T>(string path) where T : Realm.Engine.Scene.Component =>
            (screen.Transform.Find(path) ?? throw new Xunit.Sdk.XunitException("no part " + path)).SceneObject.GetComponent<T>()
            ?? throw new Xunit.Sdk.XunitException(path + " has no " + typeof(T).Name);

        var scaler = screen.GetComponent<Realm.Engine.UI.CanvasScaler>()!;
        Assert.Equal(new System.Numerics.Vector2(1280, 720), scaler.ReferenceResolution);
        Assert.NotNull(screen.GetComponent<Realm.Engine.UI.Canvas>());
        var bg = Part<Realm.Engine.UI.Image>("bg1").Sprite!;
        Assert.Equal((128, 72), (bg.Texture.Width, bg.Texture.Height));
        Assert.NotNull(Part<Realm.Engine.UI.Image>("Logo").Sprite);
        Assert.Equal("正在检查版本", Part<Realm.Engine.UI.Text>("updateTipsText").Value);
        Assert.StartsWith("小提示", Part<Realm.Engine.UI.Text>("tipsText").Value);
        Assert.Equal("0.0%", Part<Realm.Engine.UI.Text>("progressNumText").Value);
        Part<Realm.Engine.UI.Text>("tipsBox/contentText");
        Part<Realm.Engine.UI.Button>("tipsBox/OK");
        Part<Realm.Engine.UI.Button>("RepairAppBtn");
        Part<Realm.Engine.UI.Text>("RepairAppAlertUI/content");
        Part<Realm.Engine.UI.Button>("RepairAppAlertUI/OK_btn");
        Part<Realm.Engine.UI.Button>("RepairAppAlertUI/Cancel_btn");
        // The alert starts switched off, yet the lookups above go through it, so Find has to reach
        // children of inactive elements. A missing alert would already have failed there.
        Assert.False(screen.Transform.Find("RepairAppAlertUI")!.SceneObject.ActiveSelf);
        var panel = Part<Realm.Engine.UI.Image>("tipsBox");
        Assert.Equal((Realm.Engine.UI.ImageType.Sliced, new System.Numerics.Vector4(5)), (panel.Type, panel.Sprite!.Border));

        var bar = Part<Realm.Engine.UI.Slider>("progressBar");
        // The slider's reference to its fill must point at the element of this very instance.
        Assert.Same(Part<Realm.Engine.UI.RectTransform>("progressBar/Fill"), bar.FillRect);
        bar.Value = 0.5f;
        // The width is read only after a step has run with the new value; at 0.5 it must be 450,
        // compared to one decimal place.
        host.Step();
        Assert.Equal(450, bar.FillRect!.Rect.Width, 1);
    }
}
