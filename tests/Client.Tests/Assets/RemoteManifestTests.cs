/*
 * Tests how the asset loader handles files that are recorded as remote: first a tree's manifest,
 * then a dependency bundle. Each test writes real bundles through an AssetWorld, maps one file to
 * a fake HTTP server in the locator's Remote table, starts the loader and steps the host until its
 * single request is answered. Status 200 and 404 go through the same steps, so a failed download
 * must still answer the waiting callback. The Remote entry is set before Start, because loading
 * begins there.
 */
using Realm.Client.Tests.Update;
using Realm.Engine.Templates;
using tq.res;

namespace Realm.Client.Tests.Assets;

/// <summary>A tree whose manifest is still on the content servers: it is fetched before it is read.</summary>
[Collection(AssetStatics.Name)]
public sealed class RemoteManifestTests : IDisposable
{
    private readonly AssetWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    public void A_remote_manifest_is_downloaded_and_the_requests_that_waited_for_it_are_answered(int status, bool served)
    {
        _w.TemplateBundle("res", "model/a.ab", "A", "mat/b.ab");
        _w.TemplateBundle("res", "mat/b.ab", "B");
        var manifest = _w.Locator.PathOf("res", "res"); // written by Start, served from there
        // The handler reads the manifest only when the request comes in, since Start writes that
        // file later than this line runs.
        using var cdn = new FakeHttpServer((path, _, s) => path == "/res/res" && status == 200
            ? FakeHttpServer.Ok(s, File.ReadAllBytes(manifest))
            : FakeHttpServer.Status(s, status));
        _w.Locator.Remote[("res", "res")] = cdn.Base + "/res/res";
        var ready = new List<string>();
        EventDispatcher.AddEventListener(AssetLoader2.LOAD_MANIFEST_READY, a => ready.Add((string)a![0]!));

        var loader = _w.Start();
        var got = new List<object?>();
        loader.LoadAsset("model/a.ab", "A", null, (asset, _) => got.Add(asset), null);
        Realm.Tests.Shared.HostRunner.RunUntil(_w.Host, () => got.Count == 1, "the waiting request answered", paced: true);

        Assert.Contains("/res/res", cdn.Requests);
        if (served)
        {
            Assert.Equal("A", Assert.IsType<Template>(got[0]).Name);
            // The ui manifest is not remote and is ready in both cases; res is announced only
            // after its download, so it comes second.
            Assert.Equal(["ui", "res"], ready);
            Assert.Equal(["mat/b.ab"], loader.resLoader!.GetDepends("model/a.ab")!);
        }
        else
        {
            // A manifest that fails to download still releases the waiting request, with a null
            // asset, and m_Manifest stays null.
            Assert.Null(got[0]);
            Assert.Equal(["ui"], ready);
            Assert.Null(loader.resLoader!.m_Manifest);
            Assert.True(_w.Logged("LoadManifest fail:res," + cdn.Base + "/res/res"));
        }
    }
}

/// <summary>A dependency still on the content servers is fetched before it is opened, not opened as a file.</summary>
[Collection(AssetStatics.Name)]
public sealed class RemoteDependencyTests : IDisposable
{
    private readonly AssetWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    public void A_remote_dependency_is_downloaded_and_opened_from_memory(int status, bool served)
    {
        _w.TemplateBundle("res", "model/a.ab", "A", "mat/b.ab");
        _w.TemplateBundle("res", "mat/b.ab", "B");
        var dep = _w.Locator.PathOf("res", "mat/b.ab");
        // TemplateBundle has already written this file, so its bytes can be read up front and
        // served unchanged.
        var bytes = File.ReadAllBytes(dep);
        using var cdn = new FakeHttpServer((path, _, s) => path == "/res/mat/b.ab" && status == 200
            ? FakeHttpServer.Ok(s, bytes)
            : FakeHttpServer.Status(s, status));
        _w.Locator.Remote[("res", "mat/b.ab")] = cdn.Base + "/res/mat/b.ab";

        var loader = _w.Start();
        var got = new List<object?>();
        loader.LoadAsset("model/a.ab", "A", null, (asset, _) => got.Add(asset), null);
        Realm.Tests.Shared.HostRunner.RunUntil(_w.Host, () => got.Count == 1, "the request answered", paced: true);

        Assert.Contains("/res/mat/b.ab", cdn.Requests);
        Assert.False(_w.Logged("Could not find"), "a content-server address was opened as a file");
        // Either status ends the wait above with one callback; after a 404 the log must also name
        // the dependency.
        if (served) Assert.Equal("A", Assert.IsType<Template>(got[0]).Name);
        else Assert.True(_w.Logged("mat/b.ab"));
    }
}
