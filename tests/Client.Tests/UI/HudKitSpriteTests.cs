using System.Text;
using Realm.Engine.Bundles;
using Realm.Engine.UI;
using Realm.Tests.Shared;
using tq.res;
using tq.ui;

namespace Realm.Client.Tests.Assets;

/// <summary>
/// The HUD's atlas sprites by atlas and name: the same sprite as the loader gives for each pair, found again without
/// making anything, and looked up anew once the loader lets its bundle go.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class HudKitSpriteTests : IDisposable
{
    private readonly AssetWorld _w = new();
    private readonly AssetLoader2 _loader;

    public HudKitSpriteTests()
    {
        Ui.Use(_w.Engine);
        // two atlases with a sprite of the same name in each
        _w.Bundle("ui", "atlas/icons.ab", null, ("sheet", BundleEntryType.Texture, Png()),
            Sprite("item_1", 0, 0), Sprite("item_2", 1, 0), Sprite("slot", 0, 1));
        _w.Bundle("ui", "atlas/hud.ab", null, ("sheet", BundleEntryType.Texture, Png()),
            Sprite("slot", 1, 1), Sprite("frame", 0, 0));
        _loader = _w.Start();
    }

    public void Dispose() => _w.Dispose();

    private static byte[] Png() => Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEUlEQVR4nGPgEpH7D8IMMAYAJowE7aLIR4MAAAAASUVORK5CYII="); // 2 x 2

    private static (string, string, byte[]) Sprite(string name, int x, int y) =>
        (name, SpriteCodec.EntryType, Encoding.UTF8.GetBytes($$"""{"texture": "sheet", "region": [{{x}}, {{y}}, 1, 1]}"""));

    private static readonly (string Atlas, string Name, UiRect Region)[] Pairs =
    [
        ("icons", "item_1", new(0, 0, 1, 1)), ("icons", "item_2", new(1, 0, 1, 1)), ("icons", "slot", new(0, 1, 1, 1)),
        ("hud", "slot", new(1, 1, 1, 1)), ("hud", "frame", new(0, 0, 1, 1)),
    ];

    private Sprite? FromLoader(string atlas, string name) => _loader.LoadUISprite("atlas/" + atlas + BundleNames.Suffix, name) as Sprite;

    [Fact]
    public void Each_pair_gives_its_own_atlas_sprite_again_and_finding_it_again_makes_nothing()
    {
        var found = Pairs.Select(p => HudKit.Sprite(p.Atlas, p.Name)).ToArray();
        for (var i = 0; i < Pairs.Length; i++)
        {
            var (atlas, name, region) = Pairs[i];
            var sprite = found[i];
            Assert.NotNull(sprite);
            Assert.Equal(region, sprite.Region);
            Assert.Same(FromLoader(atlas, name), sprite);
            Assert.Same(sprite, HudKit.Sprite(atlas, name));
            // a pair of another atlas or another name is not this one's
            for (var j = 0; j < i; j++) Assert.NotSame(found[j], sprite);
        }
        // a name the atlas has not: none, and asked again none, while the others stand
        Assert.Null(HudKit.Sprite("hud", "item_1"));
        Assert.Null(HudKit.Sprite("hud", "item_1"));
        Assert.Same(found[0], HudKit.Sprite("icons", "item_1"));

        var before = AllocationWindow.Begin();
        foreach (var (atlas, name, _) in Pairs) HudKit.Sprite(atlas, name);
        HudKit.Sprite("hud", "item_1");
        AllocationWindow.AssertNone(before, "sprites found again, and one the atlas has not");
    }

    [Fact]
    public void A_bundle_the_loader_let_go_is_looked_up_anew_and_one_queued_to_go_is_taken_back()
    {
        var bundle = "atlas/icons" + BundleNames.Suffix;
        var ui = _loader.uiLoader!;
        var first = HudKit.Sprite("icons", "item_1")!;
        var other = HudKit.Sprite("hud", "frame")!;
        var held = ui.m_LoadedAssetBundles[bundle].m_AssetBundle!;

        // queued to go: the look-up takes the bundle back, as the loader's own does, and its sprite stands
        ui.UnloadAssetBundle(bundle, false);
        Assert.False(ui.m_LoadedAssetBundles.ContainsKey(bundle));
        Assert.Same(first, HudKit.Sprite("icons", "item_1"));
        Assert.Same(held, ui.m_LoadedAssetBundles[bundle].m_AssetBundle);

        // gone: the bundle is opened again and its own sprite given, not the one of the bundle let go
        held.Unload(true);
        var again = HudKit.Sprite("icons", "item_1");
        Assert.NotNull(again);
        Assert.NotSame(first, again);
        var reopened = ui.m_LoadedAssetBundles[bundle].m_AssetBundle!;
        Assert.NotSame(held, reopened);
        Assert.False(reopened.IsUnloaded);
        Assert.Same(FromLoader("icons", "item_1"), again);
        Assert.Same(again, HudKit.Sprite("icons", "item_1"));
        // the other atlas's stays its own
        Assert.Same(other, HudKit.Sprite("hud", "frame"));

        // a name the atlas had not is asked of the bundle opened again: none there either, and its sprite found anew
        // once the bundle serving it has one
        Assert.Null(HudKit.Sprite("icons", "item_9"));
        ui.m_LoadedAssetBundles[bundle].m_AssetBundle!.Unload(true);
        Assert.Null(HudKit.Sprite("icons", "item_9"));
        Assert.NotSame(reopened, ui.m_LoadedAssetBundles[bundle].m_AssetBundle);
    }

    /// <summary>
    /// An atlas's sprites have no holder (an image does not take one): the minute's check used to let every atlas go,
    /// even one on screen, so the next icon asked for opened it again and decoded its sheet again, a second texture of
    /// the same picture. The minute's check keeps the atlases; a map change's lets them go, as before.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_atlas_in_use_stays_through_the_minutes_check_and_goes_with_a_map_change(bool lowMemory)
    {
        var bundle = "atlas/icons" + BundleNames.Suffix;
        var ui = _loader.uiLoader!;
        var mgr = AssetsWeakMgr.Instance;
        var sprite = HudKit.Sprite("icons", "item_1")!;
        var held = ui.m_LoadedAssetBundles[bundle].m_AssetBundle!;

        tq.AppConfig.isLowMemroy = lowMemory;
        mgr.checkGCWrap();
        _w.StepUntil(() => ui.StateOf(bundle) != "queued");
        if (lowMemory)
        {
            // a device short of memory lets them go at each check, as it did
            Assert.False(_w.Engine.LoadedBundles.ContainsKey(bundle));
            return;
        }
        Assert.Equal("loaded", ui.StateOf(bundle));
        Assert.Same(held, ui.m_LoadedAssetBundles[bundle].m_AssetBundle);
        Assert.Same(sprite, HudKit.Sprite("icons", "item_1"));
        // another icon of that atlas is cut from the same sheet: decoded once
        Assert.Same(sprite.Texture, HudKit.Sprite("icons", "item_2")!.Texture);

        // the map change's check: the atlas goes, and the next icon opens it anew
        mgr.checkGC(true);
        _w.StepUntil(() => !_w.Engine.LoadedBundles.ContainsKey(bundle));
        var again = HudKit.Sprite("icons", "item_1");
        Assert.NotNull(again);
        Assert.NotSame(sprite, again);
        Assert.NotSame(held, ui.m_LoadedAssetBundles[bundle].m_AssetBundle);
    }
}
