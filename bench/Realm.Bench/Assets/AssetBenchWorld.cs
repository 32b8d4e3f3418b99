/*
 * Builds a throwaway asset installation on disk and an engine to load from it, for benchmarks of
 * the loader and the object pool. The constructor points the process-wide client state at the new
 * engine and folder; Bundle then writes bundle files, Start writes the manifests and returns the
 * loader, and StepUntil drives frames until a condition holds. Every Bundle call must come before
 * Start, which turns the collected dependencies into the manifest. Because that state is static,
 * one world must be disposed before the next is built. PendingReader can replace the loader's
 * reader, to hold file opens pending or finish them at once.
 */
using System.Text;
using Realm.Engine;
using Realm.Engine.Bundles;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using tq.res;

namespace Realm.Bench.Assets;

/// <summary>Opens that never finish: the loader keeps polling them, which is the cost being measured.</summary>
public sealed class PendingReader : IBundleReader
{
    /// <summary>
    /// Reports neither a bundle nor an error, so a poller can take it for neither finished nor
    /// failed.
    /// </summary>
    private sealed class Never : IBundleOpen
    {
        public bool IsDone => false;
        public AssetBundle? Bundle => null;
        public string? Error => null;
    }

    /// <summary>
    /// The asset is already read when this is built, so the cost of reading falls in the
    /// LoadAssetAsync call.
    /// </summary>
    private sealed class Done(object? asset) : IAssetRead
    {
        public bool IsDone => true;
        public object? Asset { get; } = asset;
    }

    /// <summary>
    /// Consulted at each file open, and only there: opens from memory and asset reads finish at
    /// once whatever its value.
    /// </summary>
    public bool OpensPending = true;

    public IBundleOpen OpenFileAsync(Realm.Engine.Engine engine, string path) =>
        OpensPending ? new Never() : new OpenNow(AssetBundle.LoadFromFile(engine, path));

    public IBundleOpen OpenMemoryAsync(Realm.Engine.Engine engine, byte[] bytes, string source) => new OpenNow(AssetBundle.LoadFromMemory(engine, bytes, source));
    public AssetBundle? OpenFile(Realm.Engine.Engine engine, string path) => File.Exists(path) ? AssetBundle.LoadFromFile(engine, path) : null;
    public IAssetRead LoadAssetAsync(AssetBundle bundle, string assetName, Type? type) => new Done(bundle.LoadAsset(assetName, type));

    /// <summary>
    /// Wraps an open that has already run; a null bundle is reported as a finished open with an
    /// error.
    /// </summary>
    private sealed class OpenNow(AssetBundle? b) : IBundleOpen
    {
        public bool IsDone => true;
        public AssetBundle? Bundle { get; } = b;
        public string? Error => Bundle is null ? "open failed" : null;
    }
}

/// <summary>A headless engine with a facade over plain bundle files written under the package folder.</summary>
public sealed class AssetBenchWorld : IDisposable
{
    /// <summary>
    /// The random part keeps runs apart and lets Dispose delete the whole folder.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "realm-bench-assets-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    /// <summary>
    /// Bundle name to the names it depends on; filled by Bundle and written out by Start.
    /// </summary>
    private readonly Dictionary<string, string[]> _deps = new();

    public AssetBenchWorld()
    {
        Directory.CreateDirectory(Dir);
        Host = new HeadlessHost(new EngineOptions { PersistentDataPath = Dir, EchoLogToConsole = false, MakeCurrent = true });
        tq.util.LoggerHelper.CurrentLogLevels = 0;
        EventDispatcher.Dispose();
        // Has to precede the flags set below, because it switches both of them off.
        ResetCore();
        tq.util.CoreClock.AttachEngine(Host.Engine);
        AssetEnv.EngineOverride = Host.Engine;
        tq.AppConfig.useOutsideResource = tq.AppConfig.useOutsideUI = true; // plain file names, no version store
        // the core runner ticks timers and next-frame calls (the loaders' answers), as the boot's root does
        var root = new SceneObject(Host.Engine, "core");
        root.AddComponent<tq.view.Timer2Runner>();
        Host.Engine.KeepAcrossLoads(root);
        ClientRuntime.Current.Assets.StreamingPath = () => Path.Combine(Dir, "streaming");
        ClientRuntime.Current.Assets.PersistPath = () => Path.Combine(Dir, "persist");
    }

    public Realm.Engine.Engine Engine => Host.Engine;

    /// <summary>
    /// Gives streaming/AssetBundles/platform/tree under Dir. It asks the StreamingPath delegate, so
    /// it works only once the constructor has set that; a null platform folder simply drops out of
    /// the path.
    /// </summary>
    private string TreeDir(string tree) =>
        Path.Combine(ClientRuntime.Current.Assets.StreamingPath(), "AssetBundles", VerHelper.Instance.GetPlatformFolderForAssetBundles() ?? "", tree);

    /// <summary>
    /// Writes one bundle into the res tree. The name may hold folders, as in model/m.ab, and they
    /// are created; using a name again overwrites both the file and its dependencies.
    /// </summary>
    public void Bundle(string name, string[] deps, params (string Name, string Type, byte[] Bytes)[] assets)
    {
        var entries = new List<(string, string, byte[])> { (".name", "meta", Encoding.UTF8.GetBytes(name)) };
        entries.AddRange(assets);
        var path = Path.Combine(TreeDir("res"), name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, BundleFile.Write(entries));
        _deps[name] = deps;
    }

    /// <summary>
    /// A root with two children. The name goes into the JSON unescaped, so it must not contain
    /// quotes or backslashes.
    /// </summary>
    public static (string, string, byte[]) TemplateEntry(string name) =>
        (name, BundleEntryType.Template, Encoding.UTF8.GetBytes("{ \"name\": \"" + name + "\", \"children\": [ { \"name\": \"a\" }, { \"name\": \"b\" } ] }"));

    public AssetLoader2 Start(IBundleReader? reader = null)
    {
        foreach (var tree in new[] { "ui", "res" })
        {
            // The manifest bundle bears the name of its folder, res/res and ui/ui. The ui tree
            // gets an empty manifest because Bundle never writes there.
            var path = Path.Combine(TreeDir(tree), tree);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var json = new AssetBundleManifest(tree == "res" ? _deps : new Dictionary<string, string[]>()).ToJson();
            File.WriteAllBytes(path, BundleFile.Write([
                (".name", "meta", Encoding.UTF8.GetBytes(tree)),
                ("AssetBundleManifest", BundleEntryType.Manifest, Encoding.UTF8.GetBytes(json)),
            ]));
        }
        // Stored before Instance is read, so that a loader built by that read can find it. A null
        // reader leaves the loader's own readers in place.
        ClientRuntime.Current.Assets.Configure = l =>
        {
            if (reader is null) return;
            l.uiLoader!.Reader = reader;
            l.resLoader!.Reader = reader;
        };
        var loader = AssetLoader2.Instance;
        Host.Step();
        return loader;
    }

    /// <summary>
    /// Returns the number of frames stepped, 0 if the condition already holds. The condition is
    /// asked again after the loop, so it must keep its answer once true; running out of frames
    /// throws instead of returning a misleading count.
    /// </summary>
    public int StepUntil(Func<bool> done, int max = 100_000)
    {
        var frames = 0;
        while (!done() && frames < max)
        {
            Host.Step();
            frames++;
        }
        if (!done()) throw new InvalidOperationException("did not finish in " + max + " frames");
        return frames;
    }

    public void Dispose()
    {
        // The loader and the pool go while their engine still exists; the host is disposed only
        // after the static hooks to it are cleared.
        AssetLoader2.Dispose();
        SceneObjectPool.Dispose();
        ClientRuntime.Current.Assets.Configure = null;
        EventDispatcher.Dispose();
        ResetCore();
        AssetEnv.EngineOverride = null;
        Host.Dispose();
        Realm.Engine.Engine.SetCurrent(null);
        tq.util.CoreClock.UseSystemClocks();
        // A file still in use leaves the folder behind rather than failing the benchmark's
        // cleanup.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    private static void ResetCore()
    {
        tq.util.TimerManager2.Reset();
        tq.util.TimerManager2.Tick(); // next-frame calls a previous run left behind
        // The calls run by the tick may have queued new ones, hence the second reset.
        tq.util.TimerManager2.Reset();
        tq.AppConfig.useOutsideResource = tq.AppConfig.useOutsideUI = false;
    }
}
