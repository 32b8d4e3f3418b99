using tq;
using tq.res;
using tq.scene.story;
using Pos = VerData.ResPos;

namespace Realm.Client.Tests.Update;

/// <summary>Cut-scenes and screens held back until their bundles arrive, over a catalog of the test's own.</summary>
[Collection(UpdateStatics.Name)]
public sealed class RemoteAssetTests : IDisposable
{
    private sealed class Catalog : ISilentCatalog
    {
        public readonly HashSet<string> Local = new(StringComparer.Ordinal);
        public bool CheckAssetInLocal(string name) => Local.Contains(name);
        public bool CheckUIInLocal(string name) => Local.Contains(name);
        public string[]? GetResDepends(string name) => null;
        public string[]? GetUIDepends(string name) => null;
    }

    private readonly Catalog catalog = new();
    private readonly HashSet<string> known = new(StringComparer.Ordinal);
    private readonly List<object?[]?> asked, askedUi, uiDone;

    public RemoteAssetTests()
    {
        EventDispatcher.Dispose();
        RemoteAssetMgr.DisposeClass();
        RemoteAssetMgr.Catalog = catalog;
        ClientRuntime.Current.Updates.GetResPos = (_, name) => known.Contains(name) ? Pos.REMOTE_RES : Pos.NULL;
        asked = Bus.Capture(RemoteAssetMgr.ADD_TO_FIRST_LOAD);
        askedUi = Bus.Capture(RemoteAssetMgr.ADD_TO_FIRST_UI_LOAD);
        uiDone = Bus.Capture(RemoteAssetMgr.LOAD_UI_COMPLETE);
    }

    public void Dispose()
    {
        RemoteAssetMgr.DisposeClass();
        RemoteAssetMgr.Catalog = AssetCatalog.Instance;
        ClientRuntime.Current.Updates.GetResPos = static (tree, name) => VerMgr.Instance.GetResPos(tree, name);
        AppConfig.useInsideUI = false;
        EventDispatcher.Dispose();
    }

    private static void Arrived(string evt, string name) => EventDispatcher.DispatchEvent(evt, new object?[] { name });

    private StoryLoadedVO Story(string name, Action over, params string[] bundles)
        => new() { storyName = name, assetBundles = bundles.ToList(), toLocalOver = new(over) };

    [Fact]
    public void A_cut_scene_on_the_device_starts_at_once_and_one_with_missing_bundles_after_the_last()
    {
        int calls = 0;
        catalog.Local.Add("story/a.ab");
        RemoteAssetMgr.Instance.StoryStartLoadAssetToLocal(Story("s1", () => calls++, "story/a.ab"));
        Assert.Equal(1, calls);
        Assert.Empty(asked);

        known.UnionWith(new[] { "story/b.ab", "story/c.ab" });
        RemoteAssetMgr.Instance.StoryStartLoadAssetToLocal(Story("s2", () => calls++, "story/a.ab", "story/b.ab", "story/c.ab"));
        Assert.Equal(new[] { "story/b.ab", "story/c.ab" }, asked.Select(a => (string)a![0]!));
        Arrived(RemoteAssetMgr.FIRST_LOAD_COMPLETE, "story/b.ab");
        Assert.Equal(1, calls);
        Arrived(RemoteAssetMgr.FIRST_LOAD_COMPLETE, "story/c.ab");
        Assert.Equal(2, calls);
        Assert.Equal(0, RemoteAssetMgr.Instance.WaitingStories);

        // once complete, never checked again while the broker lives
        asked.Clear();
        RemoteAssetMgr.Instance.StoryStartLoadAssetToLocal(Story("s2", () => calls++, "story/b.ab"));
        Assert.Equal(3, calls);
        Assert.Empty(asked);
    }

    [Fact]
    public void A_cut_scene_does_not_wait_for_a_bundle_the_store_does_not_know_and_a_cancel_drops_it()
    {
        int calls = 0;
        RemoteAssetMgr.Instance.StoryStartLoadAssetToLocal(Story("s", () => calls++, "story/unknown.ab"));
        Assert.Equal(1, calls);

        known.Add("story/b.ab");
        RemoteAssetMgr.Instance.StoryStartLoadAssetToLocal(Story("t", () => calls++, "story/b.ab"));
        EventDispatcher.DispatchEvent(RemoteAssetMgr.STORY_CANCEL, new object?[] { "t" });
        Arrived(RemoteAssetMgr.FIRST_LOAD_COMPLETE, "story/b.ab");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Screens_wait_for_their_known_sub_bundles_and_one_arrival_completes_both()
    {
        known.UnionWith(new[] { "prefab/bag.ab", "prefab/shop.ab" });
        Assert.False(RemoteAssetMgr.Instance.CheckUIIsInLocal("ui/bag", "Bag|Missing"));
        Assert.False(RemoteAssetMgr.Instance.CheckUIIsInLocal("ui/shop", "bag|SHOP"));
        Assert.Equal(new[] { "prefab/bag.ab", "prefab/bag.ab", "prefab/shop.ab" }, askedUi.Select(a => (string)a![0]!));
        Arrived(RemoteAssetMgr.FIRST_UI_LOAD_COMPLETE, "prefab/bag.ab");
        Assert.Equal(new[] { "ui/bag" }, uiDone.Select(a => (string)a![0]!));
        Arrived(RemoteAssetMgr.FIRST_UI_LOAD_COMPLETE, "prefab/shop.ab");
        Assert.Equal(new[] { "ui/bag", "ui/shop" }, uiDone.Select(a => (string)a![0]!));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("bag", true)]
    public void A_screen_opens_at_once_when_nothing_known_is_missing_or_the_package_has_the_interface(string sub, bool inside)
    {
        known.Add("prefab/bag.ab");
        AppConfig.useInsideUI = inside;
        Assert.True(RemoteAssetMgr.Instance.CheckUIIsInLocal("ui/x", sub));
        Assert.Empty(askedUi);
    }
}
