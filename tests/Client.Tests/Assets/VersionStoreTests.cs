/*
 * Runs the asset loaders against the real VerMgr. The test writes bundles and both manifests, then
 * Place moves each file to its id-based location and records its position, and only then is the
 * loader used. A bundle recorded as ORIG or LOCAL opens from disk, while one recorded as
 * REMOTE_RES is handed to the downloader and its request stays open. VerMgr and the Update
 * settings outlive a single test, so the constructor and Dispose both reset them.
 */
using Realm.Engine.Bundles;
using Realm.Engine.Templates;
using tq.res;
using Pos = VerData.ResPos;

namespace Realm.Client.Tests.Assets;

/// <summary>The tree loaders over the real version store: files named by their ids, positions from its records.</summary>
[Collection(AssetStatics.Name)]
public sealed class VersionStoreTests : IDisposable
{
    private readonly AssetWorld _w = new();

    public VersionStoreTests()
    {
        ClientRuntime.Current.Update.Reset();
        ClientRuntime.Current.Update.PersistPath = () => Path.Combine(_w.Dir, "persist");
        ClientRuntime.Current.Update.StreamingPath = () => Path.Combine(_w.Dir, "streaming");
        // Dropping the old instance first makes PrepareDb2 work on a fresh VerMgr, after the paths
        // above are set.
        VerMgr.Dispose();
        VerMgr.Instance.PrepareDb2();
    }

    public void Dispose()
    {
        VerMgr.Dispose();
        tq.DBManager.Dispose();
        ClientRuntime.Current.Update.Reset();
        _w.Dispose();
    }

    /// <summary>Moves the written bundle file to where the store keeps a file of that position, and records it.</summary>
    private void Place(string tree, string name, Pos pos)
    {
        var id = VerMgr.Instance.GetBundleId(tree, name);
        var record = new VerData { id = id, ck = UpdateText.Md5Sum("ck" + id), pos = pos, tp = VerData.ResType.MODEL_DOWN, len = 1 };
        // Only LOCAL goes to the persist folder; ORIG and REMOTE_RES both land in the streaming
        // folder, so the far bundle exists on disk and only its record marks it as remote.
        var folder = pos == Pos.LOCAL ? ClientRuntime.Current.Update.PersistPath() : ClientRuntime.Current.Update.StreamingPath();
        var target = Path.Combine(folder, UpdateText.LocalName(record));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Move(_w.Locator.PathOf(tree, name), target, true);
        VerMgr.Instance.UpdateVerDb(record);
    }

    [Fact]
    public void Bundles_are_found_through_the_version_store_and_remote_ones_wait_for_their_download()
    {
        _w.TemplateBundle("res", "model/near.ab", "Near", "mat/near.ab");
        _w.TemplateBundle("res", "mat/near.ab", "NearMat");
        _w.TemplateBundle("res", "model/far.ab", "Far");
        _w.Manifest("ui");
        _w.Manifest("res");
        Place("ui", "ui", Pos.ORIG);
        Place("res", "res", Pos.ORIG);
        Place("res", "model/near.ab", Pos.ORIG);
        Place("res", "mat/near.ab", Pos.LOCAL);
        Place("res", "model/far.ab", Pos.REMOTE_RES);
        ClientRuntime.Current.Assets.Configure = l =>
        {
            l.uiLoader!.Reader = _w.Reader;
            l.resLoader!.Reader = _w.Reader;
        };
        var loader = _w.Loader;
        _w.Step();
        using var down = new FakeDownloader();
        object? near = null, far = null;

        loader.LoadAsset("model/near.ab", "Near", typeof(Template), (a, _) => near = a, null);
        // A null answer is stored as "null", so far staying null below proves that no callback
        // came at all, not even a failed one.
        loader.LoadAsset("model/far.ab", "Far", typeof(Template), (a, _) => far = a ?? "null", null);
        _w.StepUntil(() => near is not null);

        Assert.NotNull(loader.resLoader!.m_Manifest);
        Assert.Equal(["model/far.ab"], down.Requested);
        Assert.True(loader.CheckAssetInLocal("model/near.ab"));
        Assert.False(loader.CheckAssetInLocal("model/far.ab"));
        Assert.Null(far);
    }
}
