namespace Realm.Client.Tests.Update;

/// <summary>Tests that touch the static bus, the version store or the downloader singletons run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UpdateStatics : ICollectionFixture<global::Client.Tests.BareRuntimeAtStart>
{
    public const string Name = "update statics";
}

/// <summary>
/// For a test that drives the bus and timers from its own thread: a boot without an engine when the runtime still
/// holds one an earlier test made (on its own thread, which the main-thread check would take for this test's).
/// </summary>
public static class BareRuntime
{
    public static void Begin()
    {
        if (ClientRuntime.Current.Engine is not null) ClientRuntime.Begin(null);
    }
}

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "realm-upd-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal static class Bus
{
    /// <summary>Collects every event of one name raised on the main-thread queue until the next drain.</summary>
    public static List<object?[]?> Capture(string type)
    {
        var seen = new List<object?[]?>();
        EventDispatcher.AddEventListener(type, a => seen.Add(a));
        return seen;
    }
}

/// <summary>
/// A CDN for one test: files by request path on a fake server (with an optional fault hook), the update
/// environment pointed at it and at a fresh persistent folder, and the statics reset before and after.
/// </summary>
public sealed class FakeCdn : IDisposable
{
    public readonly TempDir Dir = new();
    public readonly Dictionary<string, byte[]> Files = new();
    public readonly FakeHttpServer Server;
    public Func<string, Stream, bool?>? Fault;

    /// <summary>The publisher's key: its public half is in the package, <see cref="Sign"/> signs with it.</summary>
    public readonly System.Security.Cryptography.ECDsa Key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);

    public FakeCdn(string persistSub = "")
    {
        // first: a runtime begun after this (over one an earlier test left on an engine) would drop the settings below
        BareRuntime.Begin();
        EventDispatcher.Dispose();
        Server = new FakeHttpServer((p, h, s) =>
        {
            var f = Fault?.Invoke(p, s);
            if (f is not null) return f.Value;
            lock (Files) return Files.TryGetValue(p, out var b) ? FakeHttpServer.Ok(s, b) : FakeHttpServer.Status(s, 404);
        });
        ClientRuntime.Current.Update.Reset();
        var persist = persistSub.Length == 0 ? Dir.Path : Dir.Path + "/" + persistSub;
        Directory.CreateDirectory(persist);
        ClientRuntime.Current.Update.PersistPath = () => persist;
        ClientRuntime.Current.Update.StreamingPath = () => Dir.Path + "/pkg";
        ClientRuntime.Current.Update.ResBaseUrl = () => Server.Base + "/res";
        ClientRuntime.Current.Update.DataBaseUrl = () => Server.Base + "/data";
        tq.res.VerMgr.Dispose();
        // the package carries the key; served from memory so the test's folders hold only what the test made
        var pem = System.Text.Encoding.ASCII.GetBytes(Key.ExportSubjectPublicKeyInfoPem());
        ClientRuntime.Current.Update.ReadFile = p => p == tq.res.UpdateSignature.KeyPath ? pem : ClientRuntime.Current.Update.DefaultReadFile(p);
    }

    /// <summary>Signs the summary served at "/tree/list.info" as the publisher does.</summary>
    public void Sign(string tree, string list)
    {
        lock (Files)
        {
            var info = System.Text.Encoding.UTF8.GetString(Files["/" + tree + "/" + list + ".info"]);
            Assert.True(tq.res.VerFiles.TryParseInfo(info, out var md5, out var ver));
            Files["/" + tree + "/" + list + ".info.sig"] = System.Text.Encoding.ASCII.GetBytes(Realm.Formats.ListSignature.Sign(Key, list, md5, ver));
        }
    }

    public List<string> Requests => Server.Requests;

    public void Dispose()
    {
        tq.res.SilentDownloadMgr.Dispose();
        Server.Dispose();
        tq.res.VerMgr.Dispose();
        tq.DBManager.Dispose();
        ClientRuntime.Current.Update.Reset();
        EventDispatcher.Dispose();
        Dir.Dispose();
        Key.Dispose();
    }
}
