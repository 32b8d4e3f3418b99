/*
 * Covers the asset loader beyond plain bundle loading: the shader table, material shader swaps,
 * loose files in the streaming folder, the audio queue, wait records and interface sprites. The
 * loader tests write the bundles or files they need, start the loader, and step the world where
 * results arrive over several frames. xunit builds a new instance for each test, so each has its
 * own AssetWorld, while the shared collection keeps the classes that name it from running in
 * parallel over static state such as ClientRuntime.Current.
 */
using System.Text;
using Realm.Engine.Bundles;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.res;

namespace Realm.Client.Tests.Assets;

[Collection(AssetStatics.Name)]
public sealed class ShaderAndFileTests : IDisposable
{
    private readonly AssetWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Builds one shader bundle entry. The shader's name comes from the quoted text, not the entry
    /// name, and the closing comment line records the entry, so UiB can be told apart from SceneB
    /// although both declare Realm/Shared.
    /// </summary>
    private static (string, string, byte[]) Shader(string asset, string name) => (asset, ShaderAsset.EntryType, Encoding.UTF8.GetBytes($"Shader \"{name}\"\n// {asset}"));

    [Fact]
    public void The_shader_routine_fills_the_table_first_name_wins_and_misses_are_not_remembered()
    {
        _w.Bundle("ui", "shader/shaders.ab", null, Shader("UiA", "Realm/A"), Shader("UiB", "Realm/Shared"),
            ("Variants", ShaderVariantCollection.EntryType, Encoding.UTF8.GetBytes("Realm/A\n")));
        _w.Bundle("res", "shader/sceneshaders.ab", null, Shader("SceneB", "Realm/Shared"), Shader("SceneC", "Realm/C"));
        _w.Bundle("res", "shader/shaders.ab", null, Shader("UiA", "Realm/A"));
        var loader = _w.Start();

        Assert.Null(loader.GetShader("Realm/C")); // asked before the routine: a miss
        loader.InitShaders("shader/shaders.ab", "shader/sceneshaders.ab");
        // the shaders decode on workers
        _w.StepUntil(() => loader.shaders.ContainsKey("Realm/C"));

        // UiA, UiB, SceneB and SceneC give three names, because UiB and SceneB share one. The
        // filter leaves out table keys without the Realm/ prefix, and the ordinal sort fixes the
        // order.
        Assert.Equal(["Realm/A", "Realm/C", "Realm/Shared"], loader.shaders.Keys.Where(k => k.StartsWith("Realm/")).Order(StringComparer.Ordinal));
        Assert.NotNull(loader.GetShader("Realm/C")); // the earlier miss did not stick
        Assert.Contains("UiB", loader.shaders["Realm/Shared"]!.Source); // the interface bundle's came first
        Assert.Equal("pinned", loader.uiLoader!.StateOf("shader/shaders.ab"));
        Assert.Equal("pinned", loader.resLoader!.StateOf("shader/sceneshaders.ab"));

        loader.LoadShader();
        Assert.NotNull(loader.GetPreloadShader("Realm/A"));
        Assert.True(AssetLoader2.CheckShader(loader.GetShaderByName(Material.DefaultShader), Material.DefaultShader));
    }

    [Fact]
    public void A_missing_shader_bundle_ends_the_routine_with_an_error()
    {
        var loader = _w.Start();
        loader.InitShaders("shader/shaders.ab", "shader/sceneshaders.ab");
        _w.Step(3);
        Assert.True(_w.Logged("load shader failed:shader/shaders.ab"));
    }

    [Fact]
    public void Shader_swaps_touch_only_matching_materials_and_ignore_a_missing_object()
    {
        _w.Bundle("res", "shader/sceneshaders.ab", null);
        var loader = _w.Start();
        // Filling the table directly spares this test the shader routine; swaps look the new
        // shader up here by name.
        loader.shaders["Realm/New"] = new ShaderAsset("Realm/New", "");
        var root = new SceneObject(_w.Engine, "root");
        var child = new SceneObject(_w.Engine, "child");
        child.Transform.SetParent(root.Transform, false);
        var a = root.AddComponent<MeshRenderer>();
        a.Material = new Material("a", "Realm/Old");
        var b = child.AddComponent<MeshRenderer>();
        b.Material = new Material("b", "Realm/Other");

        loader.ReplaceShader(null, "Realm/Old", "Realm/New");
        loader.ReplaceShader(null, "Realm/New");
        // The form with an old name changes only materials using it: a moves to Realm/New, while b
        // on the child keeps Realm/Other.
        loader.ReplaceShader(root, "Realm/Old", "Realm/New");
        Assert.Equal(("Realm/New", "Realm/Other"), (a.Material.Shader, b.Material.Shader));
        // A target that is not in the table changes nothing. The next call, with a known target
        // and no old name, swaps without regard to the current shader and reaches the child, so b
        // changes too.
        loader.ReplaceShader(root, "Realm/Missing");
        Assert.Equal("Realm/Other", b.Material.Shader);
        loader.ReplaceShader(root, "Realm/New");
        Assert.Equal("Realm/New", b.Material.Shader);
    }

    private static byte[] Png() => Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEUlEQVR4nGPgEpH7D8IMMAYAJowE7aLIR4MAAAAASUVORK5CYII="); // 2 x 2

    [Fact]
    public void Outside_files_come_from_the_streaming_folder_and_images_are_cached()
    {
        var loader = _w.Start();
        var streaming = ClientRuntime.Current.Assets.StreamingPath();
        Directory.CreateDirectory(Path.Combine(streaming, "ui"));
        File.WriteAllBytes(Path.Combine(streaming, "ui", "bg.png"), Png());
        File.WriteAllText(Path.Combine(streaming, "notice.txt"), "公告");

        var sprite = loader.LoadUITextureOutSide("ui/bg.png");
        // With the file gone, the second load can succeed only from the cache, so the same sprite
        // must come back.
        File.Delete(Path.Combine(streaming, "ui", "bg.png"));
        Assert.Same(sprite, loader.LoadUITextureOutSide("ui/bg.png"));
        Assert.Equal((2, 2), (sprite!.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new Realm.Engine.UI.UiRect(0, 0, 2, 2), sprite.Region);
        Assert.Null(loader.LoadUIRawTextureOutSide("ui/bg.png")); // a different cache, and the file is gone
        Assert.Equal("公告", loader.LoadTxtOutSide("notice.txt"));
        Assert.Equal("", loader.LoadTxtOutSide("missing.txt"));
        Assert.Null(loader.LoadBytesOutSide("../outside.txt"));
    }

    [Fact]
    public void The_audio_queue_is_drained_each_frame()
    {
        var loader = _w.Start();
        var path = Path.Combine(_w.Dir, "click.wav");
        // Sixteen bytes of header with no samples are enough here: the clip is delivered as wav
        // without any audio data to decode.
        File.WriteAllBytes(path, Encoding.ASCII.GetBytes("RIFF....WAVEfmt "));
        var got = new List<object?>();
        loader.LoadAudio(path, (a, p) => got.Add(a), null);
        // A file that cannot be read calls back with null, recorded as "none" so that both
        // requests count towards the two awaited.
        loader.LoadAudio(Path.Combine(_w.Dir, "none.wav"), (a, p) => got.Add(a ?? "none"), null);

        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (got.Count < 2 && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            _w.Step();
            Thread.Sleep(1); // file reads complete on a worker
        }
        Assert.Contains(got, g => g is AudioClip { Format: "wav" });
        Assert.Contains("none", got);
        Assert.Empty(loader.loadQueue);
    }

    [Fact]
    public void Wait_records_complete_when_everything_awaited_has_arrived()
    {
        var ui = new UIAssetLoadData { UIName = "bag" };
        // A record that awaits nothing counts as complete. The prefab is then added twice, yet one
        // arrival clears it, leaving only the atlas outstanding.
        Assert.True(ui.CheckLoadedComplete());
        ui.AddSubUI("prefab/bag.ab");
        ui.AddSubUI("prefab/bag.ab");
        ui.AddSubUI("atlas/bag.ab");
        ui.CheckAssetLoaded("prefab/bag.ab");
        Assert.False(ui.CheckLoadedComplete());
        ui.CheckAssetLoaded("atlas/bag.ab");
        Assert.True(ui.CheckLoadedComplete());
    }

    private static (string, string, byte[]) SpriteEntry(string asset, string json) => (asset, Realm.Engine.UI.SpriteCodec.EntryType, Encoding.UTF8.GetBytes(json));

    [Fact]
    public void Interface_sprites_load_as_ui_sprites_and_image_templates_resolve_theirs_through_the_open_bundles()
    {
        Realm.Engine.UI.Ui.Use(_w.Engine);
        // The sprite entry names its texture by entry name within the same bundle and covers a
        // region one pixel wide and two high of the 2 x 2 image.
        _w.Bundle("ui", "icon/bag.ab", null, ("sheet", BundleEntryType.Texture, Png()),
            SpriteEntry("bag", """{"texture": "sheet", "region": [0, 0, 1, 2]}"""));
        _w.Bundle("ui", "prefab/bagview.ab", ["icon/bag.ab"], ("BagView", BundleEntryType.Template, AssetWorld.Json("""
            {"name": "BagView", "components": [{"type": "RectTransform"},
              {"type": "Image", "fields": {"sprite": {"bundle": "icon/bag.ab", "asset": "bag"}}}]}
            """)));
        var loader = _w.Start();

        // The path is given in mixed case and without an asset name, and must still reach the bag
        // sprite. This instance is the reference for the asynchronous load, the prefab's image and
        // its copy, which must all share it.
        var sync = Assert.IsType<Realm.Engine.UI.Sprite>(loader.LoadUISprite("Icon/Bag.ab"));
        Assert.Equal(new Realm.Engine.UI.UiRect(0, 0, 1, 2), sync.Region);
        object? got = null;
        loader.LoadUISpriteAsync("icon/bag.ab", "bag", (a, _) => got = a, null);
        _w.StepUntil(() => got is not null, 10);
        Assert.Same(sync, got);

        var view = loader.LuaLoadUI("prefab/bagview.ab", "BagView", null)!;
        Assert.Same(sync, view.GetComponent<Realm.Engine.UI.Image>()!.Sprite);
        // a live copy names its sprite again, so it can itself be copied
        var copy = tq.util.GameObjectUtil.Instantiate(view);
        Assert.Same(sync, copy.GetComponent<Realm.Engine.UI.Image>()!.Sprite);
    }
}
