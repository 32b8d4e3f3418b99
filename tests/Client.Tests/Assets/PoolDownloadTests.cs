/*
 * Runs the pool, the loader, the version store and the background downloader together against a
 * local HTTP server. Place moves each written bundle either into the package folder or out of the
 * local tree and onto the server, and records it in VerMgr. A spawn then goes from the pool to the
 * loader, which parks it while the downloader fetches the files, and ends in a callback with an
 * object or null. The constructor redirects the update paths to the world's folder before the
 * version store is opened, and Dispose shuts the parts down in turn.
 */
using Realm.Client.Tests.Update;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.res;
using Pos = VerData.ResPos;

namespace Realm.Client.Tests.Assets;

/// <summary>
/// Effects and models whose bundle, and the bundle it depends on, are still on the content servers: the pool asks,
/// the real background downloader fetches both, and every request ends answered.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class PoolDownloadTests : IDisposable
{
    private readonly AssetWorld _w = new();
    /// <summary>
    /// Maps request paths to file bytes. The server's handler reads it while the test may be
    /// writing, so both sides lock it.
    /// </summary>
    private readonly Dictionary<string, byte[]> _cdn = new(StringComparer.Ordinal);
    private readonly FakeHttpServer _server;

    public PoolDownloadTests()
    {
        _server = new FakeHttpServer((path, _, s) =>
        {
            lock (_cdn) return _cdn.TryGetValue(path, out var b) ? FakeHttpServer.Ok(s, b) : FakeHttpServer.Status(s, 404);
        });
        // Reset comes first, then the paths, then the version store, which is closed and prepared
        // again so that it opens under the new paths.
        ClientRuntime.Current.Update.Reset();
        ClientRuntime.Current.Update.PersistPath = () => Path.Combine(_w.Dir, "persist");
        ClientRuntime.Current.Update.StreamingPath = () => Path.Combine(_w.Dir, "streaming");
        ClientRuntime.Current.Update.ResBaseUrl = () => _server.Base + "/res";
        VerMgr.Dispose();
        VerMgr.Instance.PrepareDb2();
    }

    public void Dispose()
    {
        // The downloader goes before the server it talks to, and the runtime settings and the
        // world's folder go after the stores that use them.
        SilentDownloadMgr.Dispose();
        _server.Dispose();
        VerMgr.Dispose();
        tq.DBManager.Dispose();
        ClientRuntime.Current.Update.Reset();
        _w.Dispose();
    }

    /// <summary>Records the written bundle in the version store: in the package, or on the content servers (served or not).</summary>
    private VerData Place(string tree, string name, Pos pos, bool served = true)
    {
        var written = _w.Locator.PathOf(tree, name);
        var bytes = File.ReadAllBytes(written);
        // Checksum and length are taken from the real bytes, so a download of the same content
        // matches its record.
        var record = new VerData
        {
            id = VerMgr.Instance.GetBundleId(tree, name), ck = UpdateText.Md5Sum(bytes), len = bytes.Length,
            pos = pos, tp = VerData.ResType.MODEL_DOWN,
        };
        if (pos == Pos.ORIG)
        {
            var target = Path.Combine(ClientRuntime.Current.Update.StreamingPath(), UpdateText.LocalName(record));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(written, target, true);
        }
        else
        {
            // The local copy is removed, so the bundle can only come back through a download. If
            // it is not served, the record still exists but the server answers 404.
            File.Delete(written);
            if (served)
                lock (_cdn)
                {
                    // Offered under both the URL name and the local name, so a request by either
                    // one is answered.
                    _cdn["/res/" + record.GetUrlName()] = bytes;
                    _cdn["/res/" + UpdateText.LocalName(record)] = bytes;
                }
        }
        VerMgr.Instance.UpdateVerDb(record);
        return record;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pooled_bundle_whose_dependency_is_remote_is_answered_after_the_download_and_the_dependency_kept(bool dependencyServed)
    {
        _w.TemplateBundle("res", "fx/hit.ab", "Hit", "fx/textures.ab");
        _w.TemplateBundle("res", "fx/textures.ab", "Tex");
        // The manifests are written after the bundles they list and before Place, which reads the
        // finished files.
        _w.Manifest("ui");
        _w.Manifest("res");
        Place("ui", "ui", Pos.ORIG);
        Place("res", "res", Pos.ORIG);
        var hit = Place("res", "fx/hit.ab", Pos.REMOTE_RES);
        var textures = Place("res", "fx/textures.ab", Pos.REMOTE_RES, dependencyServed);
        // Set before the loader is first used, so both trees take the world's reader from the
        // start.
        ClientRuntime.Current.Assets.Configure = l =>
        {
            l.uiLoader!.Reader = _w.Reader;
            l.resLoader!.Reader = _w.Reader;
        };
        var loader = _w.Loader;
        _w.Step();
        // as at start-up: the downloader is made again after the facade
        SilentDownloadMgr.Dispose();
        var down = SilentDownloadMgr.Instance;
        // Short delays keep the retries for the unserved dependency from slowing the test.
        down.RetryDelayMs = 1;
        down.IdleDelayMs = 20;
        down.Init();

        var got = new List<SceneObject?>();
        var pool = SceneObjectPool.Instance;
        pool.Spawn("fx/hit.ab", "Hit", (go, _) => got.Add(go));
        // The download runs on real time and not on simulated frames, hence the paced run.
        Realm.Tests.Shared.HostRunner.RunUntil(_w.Host, () => got.Count == 1, "the first hit answered", paced: true);
        // hits keep coming while and after the first is served: none of them may be left waiting
        pool.Spawn("fx/hit.ab", "Hit", (go, _) => got.Add(go));
        Realm.Tests.Shared.HostRunner.RunUntil(_w.Host, () => got.Count == 2, "the second hit answered", paced: true);

        // Nothing may be left behind at any level: no spawn waiting in the pool, no request parked
        // in the facade, no operation in the tree.
        Assert.Equal(0, pool.WaitingCount);
        Assert.Equal(0, loader.ParkedCount);
        Assert.DoesNotContain(loader.resLoader!.m_InProgressOperations, op => op.m_AssetBundleName == "fx/hit.ab");
        // Holds in both cases: the bundle itself arrives and is recorded as local even when its
        // dependency does not.
        Assert.Equal(Pos.LOCAL, VerMgr.Instance.GetResPos("res", "fx/hit.ab"));
        Assert.True(File.Exists(Path.Combine(ClientRuntime.Current.Update.PersistPath(), UpdateText.LocalName(hit))));
        if (dependencyServed)
        {
            Assert.All(got, go => Assert.Equal("Hit(Clone)", go?.Name));
            Assert.Equal(Pos.LOCAL, VerMgr.Instance.GetResPos("res", "fx/textures.ab"));
            Assert.True(File.Exists(Path.Combine(ClientRuntime.Current.Update.PersistPath(), UpdateText.LocalName(textures))));
            Assert.True(loader.CheckAssetInLocal("fx/hit.ab"));
        }
        else
        {
            // Without the dependency both spawns are answered with null, its record stays remote,
            // and the log names the bundle that failed.
            Assert.All(got, Assert.Null);
            Assert.Equal(Pos.REMOTE_RES, VerMgr.Instance.GetResPos("res", "fx/textures.ab"));
            Assert.True(_w.Logged("failed to get assetbundle :fx/hit.ab"), "the request was dropped without a word");
        }
    }
}
