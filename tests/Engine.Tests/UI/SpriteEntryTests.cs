/*
 * Builds small asset bundles in memory and checks how their JSON sprite entries turn into UI
 * sprites: loaded directly, across bundles, asynchronously and through a template field. Common
 * writes the shared bundle with its 32×16 atlas, and OpenBundles answers references that name a
 * bundle and an asset. A test that crosses bundles sets the resolver before it loads or
 * instantiates, and the bundle referred to must be open by then. Refused entries are judged by the
 * null result together with the engine's log.
 */
using System.Numerics;
using System.Text;
using Realm.Engine.Bundles;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

/// <summary>Sprite entries of bundles, decoded by the UI toolkit's decoder and used through image template fields.</summary>
public class SpriteEntryTests : IClassFixture<FontFixture>
{
    private readonly Font _font;
    public SpriteEntryTests(FontFixture f) => _font = f.Font;

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Resolves a reference among the bundles the engine holds open, keyed by the name each was
    /// written with, such as "ui/common.ab". A bundle that is not open gives null, which the
    /// refusal case for "ui/nowhere.ab" relies on.
    /// </summary>
    private sealed class OpenBundles(Engine engine) : IAssetResolver
    {
        public object? Resolve(AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;

        public AssetRef? Describe(object asset) => null;
    }

    /// <summary>
    /// "button" sets region, border and scale, while "whole" names just its texture and so shows
    /// the defaults. The ".name" entry is what makes the bundle reachable by reference from
    /// elsewhere.
    /// </summary>
    private static AssetBundle Common(Engine engine) => AssetBundle.LoadFromMemory(engine, BundleFile.Write([
        (".name", "meta", Utf8("ui/common.ab")),
        ("atlas", BundleEntryType.Texture, TestImages.SolidPng(32, 16, 200, 40, 40)),
        ("button", SpriteCodec.EntryType, Utf8("""{"texture": "atlas", "region": [8, 0, 16, 16], "border": [4, 4, 4, 4], "pixelsPerUnit": 2}""")),
        ("whole", SpriteCodec.EntryType, Utf8("""{"texture": "atlas"}""")),
    ]))!;

    [Fact]
    public void Sprite_entries_decode_to_ui_sprites_over_their_bundle_texture_and_across_bundles()
    {
        using var bed = new UiBed(font: _font);
        bed.Engine.AssetResolver = new OpenBundles(bed.Engine);
        var common = Common(bed.Engine);
        var atlas = common.LoadAsset<Texture2D>("atlas")!;

        var button = common.LoadAsset<Sprite>("button")!;
        // Same instance, not merely an equal one: the sprite has to share the texture the bundle
        // already loaded.
        Assert.Same(atlas, button.Texture);
        Assert.Equal((new UiRect(8, 0, 16, 16), new Vector4(4), 2f, "button"), (button.Region, button.Border, button.PixelsPerUnit, button.Name));
        // With no region in the entry the sprite covers the full texture, 32×16 from the origin.
        Assert.Equal(new UiRect(0, 0, 32, 16), common.LoadAsset<Sprite>("whole")!.Region);
        Assert.Null(common.LoadAsset("button", typeof(Texture2D))); // a sprite is not a texture

        var other = AssetBundle.LoadFromMemory(bed.Engine, BundleFile.Write([
            (".name", "meta", Utf8("ui/other.ab")),
            ("icon", SpriteCodec.EntryType, Utf8("""{"texture": {"bundle": "ui/common.ab", "asset": "atlas"}, "region": [0, 0, 8, 8]}""")),
        ]))!;
        Assert.Same(atlas, other.LoadAsset<Sprite>("icon")!.Texture);
    }

    /// <summary>
    /// Each entry breaks one rule, and the second string is the part of the message that names it.
    /// A region from x 24 with width 16 ends at 40, past the 32 wide texture; borders of 5 and 5
    /// need 10 of an 8 wide region.
    /// </summary>
    [Theory]
    [InlineData("""{"texture": "missing"}""", "texture 'missing' is not in bundle")]
    [InlineData("""{"texture": "atlas", "region": [24, 0, 16, 16]}""", "outside the 32×16 texture")]
    [InlineData("""{"texture": "atlas", "region": [0, 0, 8, 8], "border": [5, 0, 5, 0]}""", "wider than the 8×8 region")]
    [InlineData("""{"texture": "atlas", "region": [0, 0, 0, 8]}""", "positive width and height")]
    [InlineData("""{"texture": "atlas", "border": [1, 2, 3]}""", "border needs 4 numbers")]
    [InlineData("""{"texture": "atlas", "pixelsPerUnit": 0}""", "pixelsPerUnit must be positive")]
    [InlineData("""{"texture": "atlas", "pivot": [0, 0]}""", "unknown field 'pivot'")]
    [InlineData("""{"texture": 3}""", "texture must be a texture name")]
    [InlineData("""{"texture": {"bundle": "ui/nowhere.ab", "asset": "atlas"}}""", "is not available")]
    [InlineData("""[1, 2]""", "is not an object")]
    [InlineData("""{"texture": """, "is not valid JSON")]
    public void A_bad_sprite_entry_is_refused_with_a_log_line_and_the_bundle_goes_on(string json, string logged)
    {
        using var bed = new UiBed(font: _font);
        bed.Engine.AssetResolver = new OpenBundles(bed.Engine);
        var log = new List<string>();
        // Subscribed before the load, so messages are already being collected when the decode
        // fails.
        bed.Engine.Log.MessageReceived += (m, _, _) => log.Add(m);
        var b = AssetBundle.LoadFromMemory(bed.Engine, BundleFile.Write([
            (".name", "meta", Utf8("ui/bad.ab")),
            ("atlas", BundleEntryType.Texture, TestImages.SolidPng(32, 16, 1, 2, 3)),
            ("bad", SpriteCodec.EntryType, Utf8(json)),
        ]))!;
        Assert.Null(b.LoadAsset<Sprite>("bad"));
        // Both parts must stand in one message, which ties the reason to the asset it concerns.
        Assert.Contains(log, l => l.Contains("asset 'bad' is corrupt", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal));
        Assert.NotNull(b.LoadAsset<Texture2D>("atlas"));
    }

    [Fact]
    public void An_asynchronous_load_decodes_a_sprite_on_the_main_thread_beside_its_texture()
    {
        using var bed = new UiBed(font: _font);
        var common = Common(bed.Engine);
        var request = common.LoadAssetAsync("button", typeof(Sprite));
        // the decode runs on a worker: wait for it in wall time, stepping the mailbox
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Step is what lets a finished decode reach the request, so sleeping alone would not end
        // the wait. The ten second limit turns a request that never completes into a failed
        // assertion instead of a hang.
        while (!request.IsDone && watch.Elapsed < TimeSpan.FromSeconds(10)) { bed.Step(); Thread.Sleep(1); }
        Assert.True(request.IsDone);
        var sprite = Assert.IsType<Sprite>(request.Asset);
        Assert.Same(common.LoadAsset<Texture2D>("atlas"), sprite.Texture); // the bundle's one texture, not a private copy
    }

    [Fact]
    public void An_image_template_field_takes_a_sprite_entry_and_draws_its_region()
    {
        using var bed = new UiBed(font: _font);
        bed.Engine.AssetResolver = new OpenBundles(bed.Engine);
        // The returned bundle can be dropped because loading also enters it in LoadedBundles,
        // where the resolver finds it when the template's sprite field is read.
        Common(bed.Engine);
        var screen = bed.Engine.Instantiate(Template.Parse("s", """
            {"name": "S", "components": [{"type": "RectTransform"}, {"type": "Canvas"}, {"type": "CanvasScaler", "fields": {"referenceResolution": [1280, 720]}}],
             "children": [{"name": "Button", "components": [
                {"type": "RectTransform", "fields": {"sizeDelta": [200, 100]}},
                {"type": "Image", "fields": {"sprite": {"bundle": "ui/common.ab", "asset": "button"}, "type": "Sliced"}}]}]}
            """));
        bed.Step();
        var image = screen.Transform.Find("Button")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal("button", image.Sprite!.Name);
        // The point is the middle of the 1280×720 reference resolution, inside the 200×100 button,
        // and the expected colour is the atlas's own 200, 40, 40.
        Assert.Equal(new Color(200 / 255f, 40 / 255f, 40 / 255f), bed.ColourAt(640, 360));
        image.SetNativeSize();
        Assert.Equal(new Vector2(8, 8), image.SceneObject.GetComponent<RectTransform>()!.SizeDelta); // 16 px at 2 per unit
    }
}
