using System.Text;
using Realm.Engine;
using Realm.Engine.Bundles;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.res;
using Pos = VerData.ResPos;

namespace Realm.Client.Tests.Assets;

/// <summary>The asset loaders share the bus, the facade and the pools: one test at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AssetStatics : ICollectionFixture<global::Client.Tests.BareRuntimeAtStart>
{
    public const string Name = "asset statics";
}

/// <summary>Bundle files named by tree and bundle name, at positions a test sets.</summary>
public sealed class FakeLocator(string root) : IBundleLocator
{
    public readonly Dictionary<(string, string), Pos> Positions = new();
    /// <summary>Files still on the content servers: their address, answered with the position REMOTE_RES.</summary>
    public readonly Dictionary<(string, string), string> Remote = new();
    public int Lookups;

    public Pos GetResPos(string subName, string bundleName)
    {
        Lookups++;
        return Positions.TryGetValue((subName, bundleName), out var p) ? p : File.Exists(PathOf(subName, bundleName)) ? Pos.ORIG : Pos.NULL;
    }

    public string PathOf(string tree, string name) => Path.Combine(root, tree, name);

    public string GetAssetUrl(string subName, string bundleName, out Pos pos)
    {
        if (Remote.TryGetValue((subName, bundleName), out var url))
        {
            pos = Pos.REMOTE_RES;
            return url;
        }
        pos = GetResPos(subName, bundleName);
        return pos == Pos.NULL ? "" : PathOf(subName, bundleName);
    }

    public string GetSyncAssetUrl(string subName, string bundleName, out Pos pos)
    {
        pos = GetResPos(subName, bundleName);
        return pos is Pos.ORIG or Pos.LOCAL ? PathOf(subName, bundleName) : "";
    }
}

/// <summary>Opens and reads at once, so a test counts frames exactly.</summary>
public sealed class ImmediateReader : IBundleReader
{
    public sealed class Done : IBundleOpen, IAssetRead
    {
        public bool IsDone { get; set; } = true;
        public AssetBundle? Bundle { get; init; }
        public string? Error { get; init; }
        public object? Asset { get; set; }
    }

    public int Opens, Reads;
    /// <summary>When set, reads stay unfinished until the test finishes them.</summary>
    public bool Gate;
    public readonly List<(Done Read, AssetBundle Bundle, string Name, Type? Type)> Gated = new();

    public IBundleOpen OpenFileAsync(Engine.Engine engine, string path)
    {
        Opens++;
        var b = AssetBundle.LoadFromFile(engine, path);
        return new Done { Bundle = b, Error = b is null ? "open failed" : null };
    }

    public IBundleOpen OpenMemoryAsync(Engine.Engine engine, byte[] bytes, string source)
    {
        Opens++;
        var b = AssetBundle.LoadFromMemory(engine, bytes, source);
        return new Done { Bundle = b, Error = b is null ? "open failed" : null };
    }

    public AssetBundle? OpenFile(Engine.Engine engine, string path) => File.Exists(path) ? AssetBundle.LoadFromFile(engine, path) : null;

    public IAssetRead LoadAssetAsync(AssetBundle bundle, string assetName, Type? type)
    {
        Reads++;
        if (!Gate) return new Done { Asset = bundle.LoadAsset(assetName, type) };
        var d = new Done { IsDone = false };
        Gated.Add((d, bundle, assetName, type));
        return d;
    }

    public void FinishReads(int count = int.MaxValue)
    {
        foreach (var g in Gated.Take(count).ToArray())
        {
            g.Read.Asset = g.Bundle.LoadAsset(g.Name, g.Type);
            g.Read.IsDone = true;
            Gated.Remove(g);
        }
    }
}

/// <summary>Stands in for the background downloader: records requests and completes them when told.</summary>
public sealed class FakeDownloader : IDisposable
{
    private readonly double _ui, _res;
    public readonly List<string> Requested = new();

    public FakeDownloader()
    {
        _res = EventDispatcher.AddEventListener("res.add.to.first.load", a => Requested.Add((string)a![0]!));
        _ui = EventDispatcher.AddEventListener("res.add.to.first.ui.load", a => Requested.Add((string)a![0]!));
    }

    public void Complete(string name, bool ui = false) =>
        EventDispatcher.DispatchEventMainThread(ui ? "res.first.ui.load.complete" : "res.first.load.complete", [name]);

    public void Dispose()
    {
        EventDispatcher.RemoveEventListener("res.add.to.first.load", _res);
        EventDispatcher.RemoveEventListener("res.add.to.first.ui.load", _ui);
    }
}


/// <summary>
/// A headless engine with both trees written as bundle files, a facade over them and a log to assert on.
/// </summary>
public sealed class AssetWorld : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "realm-assets-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly FakeLocator Locator;
    public readonly ImmediateReader Reader = new();
    public readonly List<string> Log = new();
    private readonly global::Client.Tests.Script.LogCapture _clientLog = new();
    private readonly Dictionary<string, Dictionary<string, string[]>> _deps = new() { ["ui"] = new(), ["res"] = new() };

    public AssetWorld()
    {
        Directory.CreateDirectory(Dir);
        Locator = new FakeLocator(Path.Combine(Dir, "out"));
        Host = new HeadlessHost(new EngineOptions { PersistentDataPath = Dir, EchoLogToConsole = false, MakeCurrent = true });
        RenderComponents.Register(Engine.Components);
        Engine.Log.MessageReceived += (m, _, _) => { lock (Log) Log.Add(m); };
        EventDispatcher.Dispose();
        ResetCore();
        AssetHolds.Reset();
        tq.util.CoreServices.RegisterComponents(Engine.Components);
        tq.util.CoreClock.AttachEngine(Engine); // the timers' clock; the log stays with the capture
        AssetEnv.EngineOverride = Engine;
        ClientRuntime.Current.Assets.StreamingPath = () => Path.Combine(Dir, "streaming");
        ClientRuntime.Current.Assets.PersistPath = () => Path.Combine(Dir, "persist");
        // the core services' runners, as the boot puts them on its root: timers and next-frame calls tick from here
        var root = new SceneObject(Engine, "bus");
        root.AddComponent<Realm.Tests.Shared.BusPump>();
        root.AddComponent<tq.view.Timer2Runner>();
        Engine.KeepAcrossLoads(root);
    }

    /// <summary>Timers, next-frame calls a previous test left behind, and the start-up flags the loaders read.</summary>
    private static void ResetCore()
    {
        tq.util.TimerManager2.Reset();
        tq.util.TimerManager2.Tick();
        tq.util.TimerManager2.Reset();
        tq.AppConfig.useOutsideResource = tq.AppConfig.useOutsideUI = tq.AppConfig.useInsideUI = tq.AppConfig.isLowMemroy = false;
        tq.AppConfig.isAuditing = "0";
    }

    public Engine.Engine Engine => Host.Engine;

    /// <summary>Log lines (client logger and engine log) containing the text.</summary>
    public bool Logged(string text)
    {
        lock (Log)
            if (Log.Exists(l => l.Contains(text, StringComparison.Ordinal))) return true;
        return _clientLog.Text.Contains(text, StringComparison.Ordinal);
    }

    public AssetLoader2 Loader => AssetLoader2.Instance;

    // ---- content ----

    public static byte[] Json(string s) => Encoding.UTF8.GetBytes(s);

    public static string Template(string name, string? meshRef = null) => meshRef is null
        ? $$"""{ "name": "{{name}}" }"""
        : $$"""{ "name": "{{name}}", "components": [ { "type": "MeshFilter", "fields": { "mesh": {{meshRef}} } } ] }""";

    /// <summary>Writes a bundle file of the tree with its ".name" entry and records its direct dependencies.</summary>
    public string Bundle(string tree, string name, string[]? deps, params (string Name, string Type, byte[] Bytes)[] assets)
    {
        var entries = new List<(string, string, byte[])> { (".name", "meta", Encoding.UTF8.GetBytes(name)) };
        entries.AddRange(assets);
        var path = Locator.PathOf(tree, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, BundleFile.Write(entries));
        _deps[tree][name] = deps ?? [];
        return path;
    }

    public string TemplateBundle(string tree, string name, string asset, params string[] deps) =>
        Bundle(tree, name, deps, (asset, BundleEntryType.Template, Json(Template(asset))));

    public void Manifest(string tree, string? json = null)
    {
        json ??= new AssetBundleManifest(_deps[tree]).ToJson();
        var path = Locator.PathOf(tree, tree);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, BundleFile.Write([
            (".name", "meta", Encoding.UTF8.GetBytes(tree)),
            ("AssetBundleManifest", BundleEntryType.Manifest, Encoding.UTF8.GetBytes(json)),
        ]));
    }

    /// <summary>Has both asset loaders (the interface's and the resources') find bundles through one locator and read them through one reader.</summary>
    public static void Serve(IBundleLocator locator, IBundleReader reader) => ClientRuntime.Current.Assets.Configure = l =>
    {
        foreach (var t in new[] { l.uiLoader!, l.resLoader! })
        {
            t.Locator = locator;
            t.Reader = reader;
        }
    };

    /// <summary>Makes the facade over the written trees and lets the manifest event through.</summary>
    public AssetLoader2 Start()
    {
        Manifest("ui");
        Manifest("res");
        AssetWorld.Serve(Locator, Reader);
        var loader = Loader;
        Host.Step();
        return loader;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepUntil(Func<bool> done, int maxFrames = 600)
    {
        if (Realm.Tests.Shared.WindowWaits.FramesUntil(() => Host.Step(), done, maxFrames)) return;
        // decoding runs on the thread pool: say how it stood
        throw new TimeoutException($"asset condition not reached in {maxFrames} frames and {Realm.Tests.Shared.WindowWaits.Floor.TotalSeconds} s " +
                                   $"(pool: {ThreadPool.ThreadCount} threads, {ThreadPool.PendingWorkItemCount} items waiting; log: {string.Join(" | ", Log.TakeLast(5))})");
    }

    public void Dispose()
    {
        AssetLoader2.Dispose();
        SceneObjectPool.Dispose();
        ModelManager.Reset();
        if (SilentDownloadMgr.Exists) SilentDownloadMgr.Dispose();
        ClientRuntime.Current.Assets.Configure = null;
        _clientLog.Dispose();
        EventDispatcher.Dispose();
        ResetCore();
        AssetEnv.EngineOverride = null;
        AssetHolds.Reset();
        Host.Dispose();
        tq.util.CoreClock.UseSystemClocks();
        Realm.Engine.Engine.SetCurrent(null);
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
