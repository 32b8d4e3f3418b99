using System.Diagnostics;
using Realm.Engine;
using Realm.Engine.Bundles;
using tq.util;
using Pos = VerData.ResPos;

namespace tq.res;

/// <summary>
/// Loads the bundles of one tree ("ui" or "res"): finds their files through the version store, opens them with
/// their dependencies, keeps one load operation per bundle, parks bundles that are not on the device until the
/// downloader reports them and unloads what the lifetime manager gives up, spread over frames.
/// </summary>
public sealed partial class SubAssetLoader
{
    public const float MAX_LOAD_TIME = 0.02f;
    public const int MAX_ASYNC_LOAD = 5;
    public const float MAX_ASYNC_LOAD_TIME = 30f;
    public const string ManifestAssetName = "AssetBundleManifest";

    public sealed class AsyncLoading
    {
        public bool used;
        public IAssetRead? req;
        public double tm;
    }

    public string pkgResBase = "", pkgFileBase = "";
    public string localResBase = "", localFileBase = "";
    public AssetBundleManifest? m_Manifest;
    public bool encryptPath = true;
    public readonly Dictionary<string, LoadedAssetBundle> preloadAssetBundles = new(StringComparer.Ordinal);
    public readonly Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    public readonly Dictionary<string, IBundleOpen> m_abCreateDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Realm.Engine.Web.WebRequest> m_downFiles = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> m_DownloadingErrors = new(StringComparer.Ordinal);
    public readonly List<AssetBundleLoadOperation> m_InProgressOperations = new();
    public readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    public readonly Dictionary<string, LoadedAssetBundle> toDelAsset = new(StringComparer.Ordinal);
    public List<string>? pendingLoad;
    public string SubName = "";
    public readonly long maxLoadTicks = (long)(Stopwatch.Frequency * MAX_LOAD_TIME);
    public Dictionary<string, object?>? preloadShaders;
    public readonly AsyncLoading?[] asyncLoadList = new AsyncLoading?[MAX_ASYNC_LOAD];
    public List<string>? waitToLoadBundles;
    public double waitLoadAssetListenId = -1;
    public readonly List<string> toDelAssetBundleList = new();
    public Dictionary<string, bool>? inLocalDict;
    /// <summary>Why the manifest was refused (present but unreadable); null while it is fine or merely missing.</summary>
    public string? manifestError;

    private readonly AssetLoader2 _owner;
    private bool _disposed;

    /// <summary>Where bundle files are found (the version store unless a host or test swaps it).</summary>
    public IBundleLocator Locator = VerMgrLocator.Instance;
    /// <summary>How bundles are opened and assets read.</summary>
    public IBundleReader Reader = EngineBundleReader.Instance;
    /// <summary>The stopwatch of the per-frame registration budget, in <see cref="Stopwatch"/> ticks.</summary>
    public Func<long> BudgetTicks = Stopwatch.GetTimestamp;

    public SubAssetLoader(AssetLoader2 owner) => _owner = owner;

    public Engine Engine => _owner.Engine;

    // ---- initialising ----

    public void Initialize()
    {
        m_Manifest = null;
        manifestError = null;
        m_DownloadingErrors.Clear();
        // operations that already hold a bundle lose it now: answer them rather than leave them reading a closed bundle
        foreach (var op in m_InProgressOperations.ToArray())
            if (op is AssetBundleLoadAssetOperationFull { isLoadedAssetBundle: true })
            {
                m_InProgressOperations.Remove(op);
                op.Abort();
            }
        clearAllAssetBundle();
        preparePath();
        LoadManifest();
    }

    public void clearAllAssetBundle()
    {
        foreach (var map in new[] { toDelAsset, m_LoadedAssetBundles, preloadAssetBundles })
        {
            foreach (var r in map.Values)
                if (r.Alive) r.m_AssetBundle!.Unload(false);
            map.Clear();
        }
    }

    public void preparePath()
    {
        var platform = VerHelper.Instance.GetPlatformFolderForAssetBundles();
        pkgResBase = pkgFileBase = ClientRuntime.Current.Assets.StreamingPath() + "/AssetBundles/" + platform + "/" + SubName + "/";
        localResBase = localFileBase = ClientRuntime.Current.Assets.PersistPath() + "/res/" + SubName + "/";
    }

    public void LoadManifest()
    {
        var location = GetAssetUrl(SubName, out _);
        if (string.IsNullOrEmpty(location)) return;
        CancelManifestFetch();
        if (IsRemote(location))
        {
            // still on the content servers: it is read once it is here (Update), not opened as a file
            _manifestFetch = (Realm.Engine.Web.WebRequest.Get(Engine, location), location);
            return;
        }
        AcceptManifest(Reader.OpenFile(Engine, location), location);
    }

    private (Realm.Engine.Web.WebRequest Request, string Location)? _manifestFetch;

    private static bool IsRemote(string location) =>
        location.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || location.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private void CancelManifestFetch()
    {
        _manifestFetch?.Request.Abort();
        _manifestFetch = null;
    }

    /// <summary>A fetched manifest is read on the frame its download ends.</summary>
    private void SweepManifestFetch()
    {
        if (_manifestFetch is not { Request.IsDone: true } fetch) return;
        var (request, location) = fetch;
        _manifestFetch = null;
        if (request.IsSuccess && request.Bytes is { Length: > 0 } bytes) AcceptManifest(Reader.OpenMemory(Engine, bytes, location), location);
        else AcceptManifest(null, location + " (" + (request.Error ?? "empty") + ")");
    }

    private void AcceptManifest(AssetBundle? bundle, string location)
    {
        if (bundle is null)
        {
            LoggerHelper.Error("LoadManifest fail:" + SubName + "," + location);
            FailPending("manifest does not open");
            return;
        }
        var manifest = bundle.LoadAsset<AssetBundleManifest>(ManifestAssetName);
        bundle.Unload(false);
        if (manifest is null)
        {
            LoggerHelper.Error("LoadManifest loadasset fail:" + SubName + "," + location);
            FailPending("manifest is unreadable");
            return;
        }
        m_Manifest = manifest;
        // dependency lists of the old manifest may be wrong for the new one
        m_Dependencies.Clear();
        EventDispatcher.DispatchEventMainThread(AssetLoader2.LOAD_MANIFEST_READY, [SubName]);
        if (pendingLoad is { Count: > 0 })
        {
            var names = pendingLoad.ToArray();
            pendingLoad.Clear();
            foreach (var name in names)
            {
                if (CheckAssetInLocal(name)) LoadAssetBundle(name);
                else AddWaiToLoadBundles(name);
            }
        }
    }

    /// <summary>
    /// A manifest that is there but cannot be read (corrupt, a cycle, an unknown bundle) will not get better by
    /// waiting: the requests that wait for it are answered with null, and so are later ones until it is fixed.
    /// </summary>
    private void FailPending(string why)
    {
        manifestError = why;
        var names = pendingLoad is null ? new HashSet<string>() : new HashSet<string>(pendingLoad, StringComparer.Ordinal);
        pendingLoad?.Clear();
        foreach (var op in m_InProgressOperations.ToArray())
        {
            if (!names.Contains(op.m_AssetBundleName)) continue;
            m_InProgressOperations.Remove(op);
            op.Abort();
        }
    }

    // ---- locating ----

    /// <summary>Where to open the bundle asynchronously: a package or device file, or a remote address.</summary>
    public string GetAssetUrl(string name, out Pos pos) =>
        Locate(name, "/" + SubName, (string n, out Pos p) => Locator.GetAssetUrl(SubName, n, out p), out pos);

    /// <summary>Where to open it at once: only package or device files (the debug copy sits one "res" level deeper).</summary>
    public string GetSyncAssetUrl(string name, out Pos pos) =>
        Locate(name, "/res/" + SubName, (string n, out Pos p) => Locator.GetSyncAssetUrl(SubName, n, out p), out pos);

    private delegate string Lookup(string name, out Pos pos);

    private string Locate(string name, string debugFolder, Lookup store, out Pos pos)
    {
        pos = Pos.ORIG;
        if (!BundleNames.IsSafe(name))
        {
            LoggerHelper.Error("refused bundle name:" + name);
            return "";
        }
        if (AssetLoader2.debugRes)
        {
            var path = BundleNames.Under(ClientRuntime.Current.Assets.PersistPath() + debugFolder, name);
            LoggerHelper.Debug("try read local file:" + path);
            if (path is not null && File.Exists(path))
            {
                pos = Pos.LOCAL;
                LoggerHelper.Debug("read local file:" + path);
                return path;
            }
        }
        if (encryptPath) return store(name, out pos);
        return PlainPath(name) ?? "";
    }

    private string? PlainPath(string name)
    {
        var local = BundleNames.Under(localResBase, name);
        if (local is not null && File.Exists(local)) return local;
        return BundleNames.Under(pkgResBase, name);
    }

    // ---- device check and dependencies ----

    public bool GetIsInLocal(string name)
    {
        if (string.IsNullOrEmpty(name)) return true;
        if (inLocalDict is not null && inLocalDict.ContainsKey(name)) return true;
        // plain files are addressed without the version store, so they are on the device when they are there
        var present = encryptPath
            ? Locator.GetResPos(SubName, name) is not (Pos.REMOTE_RES or Pos.REMOTE_DATA or Pos.NULL)
            : PlainPath(name) is { } path && File.Exists(path);
        if (!present) return false;
        (inLocalDict ??= new(StringComparer.Ordinal))[name] = true;
        return true;
    }

    public bool CheckAssetInLocal(string name)
    {
        if (!GetIsInLocal(name)) return false;
        var deps = GetDepends(name);
        if (deps is null) return true;
        foreach (var d in deps)
            if (!GetIsInLocal(d)) return false;
        return true;
    }

    public string[]? GetDepends(string name)
    {
        if (m_Dependencies.TryGetValue(name, out var cached)) return cached;
        if (m_Manifest is null) return null;
        var all = m_Manifest.GetAllDependencies(name);
        if (all.Length == 0) return null;
        m_Dependencies[name] = all;
        return all;
    }

    /// <summary>The bundle's state in one word, for logs and tests.</summary>
    public string StateOf(string name) =>
        m_DownloadingErrors.ContainsKey(name) ? "failed"
        : preloadAssetBundles.ContainsKey(name) ? "pinned"
        : m_LoadedAssetBundles.ContainsKey(name) ? "loaded"
        : toDelAsset.ContainsKey(name) ? "queued"
        : m_abCreateDict.ContainsKey(name) || m_downFiles.ContainsKey(name) ? "creating"
        : waitToLoadBundles?.Contains(name) == true ? "waiting"
        : pendingLoad?.Contains(name) == true ? "pending"
        : "absent";

    // ---- disposing ----

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        RemoveWaitToLoadListen();
        foreach (var op in m_InProgressOperations.ToArray()) op.Abort();
        m_InProgressOperations.Clear();
        m_abCreateDict.Clear();
        foreach (var w in m_downFiles.Values) w.Abort();
        m_downFiles.Clear();
        CancelManifestFetch();
        clearAllAssetBundle();
        toDelAssetBundleList.Clear();
    }
}

/// <summary>The platform folder of the package's bundle trees.</summary>
public sealed class VerHelper
{
    private static VerHelper? s_instance;

    [StaticReset("tq.res.VerHelper.ResetStatics")]
    internal static void ResetStatics() => s_instance = null;
    public static VerHelper Instance => s_instance ??= new VerHelper();

    /// <summary>The running platform's folder; null on platforms the package has none for (an empty path segment).</summary>
    public string? GetPlatformFolderForAssetBundles() =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : OperatingSystem.IsAndroid() ? "Android" : OperatingSystem.IsIOS() ? "iOS" : null;
}
