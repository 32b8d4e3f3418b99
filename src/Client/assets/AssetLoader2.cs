using Realm.Engine.Scene;
using Realm.Engine.Templates;
using ScriptHost;
using tq.util;

namespace tq.res;

/// <summary>A request parked until its bundle and dependencies are on the device.</summary>
public sealed class CheckLoadAssetData
{
    public double id;
    public string assetBundleName = "";
    public string assetName = "";
    public Type? type;
    public LoadAssetCallback? callback;
    public object?[]? param;
}

/// <summary>A model whose bundle waits for download, as the actors keep it.</summary>
public sealed class AssetBundleModelData
{
    public string assetBundleName = "";
    public string assetName = "";
}

/// <summary>
/// The one entry through which the client and the scripts load assets from the "ui" and "res" bundle trees: device
/// checks and parking with the background downloader, synchronous and asynchronous loads, scenes, preloads,
/// shaders, outside files and the audio queue. A component on the persistent object "Assetloader".
/// </summary>
public sealed partial class AssetLoader2 : Behaviour
{
    /// <summary>The event raised once both bundle manifests have loaded.</summary>
    public const string LOAD_MANIFEST_READY = "assetloader.load.manifest.ready";
    /// <summary>The event that asks the loaders to unload a bundle.</summary>
    public const string UNLOAD_BUNDLE = "assetloader.load.unload.bundle";
    public const string FIRST_LOAD = "res.add.to.first.load";
    public const string FIRST_LOAD_COMPLETE = "res.first.load.complete";
    public const string SHOW_DOWNLOAD_MAP_TIPS = "SHOW_DOWNLOAD_MAP_TIPS";
    public const string LOAD_SCENE_COMPLETE = "res.load.scene.complete";

    /// <summary>A debugging switch the tree loaders read; only the scripts set it.</summary>
    public static bool debugRes;
    /// <summary>A debugging switch the scripts set; the client does not act on it.</summary>
    public static bool debugTextureRef;
    /// <summary>The key the resource files are scrambled with.</summary>
    public static string resEncryptKey { get => ScriptFiles.resEncryptKey; set => ScriptFiles.resEncryptKey = value ?? ""; }
    /// <summary>The key the script files are scrambled with.</summary>
    public static string luaEncryptKey { get => ScriptFiles.luaEncryptKey; set => ScriptFiles.luaEncryptKey = value ?? ""; }

    public SubAssetLoader? uiLoader;
    public SubAssetLoader? resLoader;
    /// <summary>Exported for the scripts; each tree loader keeps its own flag.</summary>
    public bool encryptPath = true;
    /// <summary>Permits the next UnloadUnusedAssets; only the scripts set it.</summary>
    public bool canUnloadUnusedAssets;
    public string appPath = "";
    public List<string> uiLoadAb = new();
    public string curMainAb = "";
    public Dictionary<string, List<CheckLoadAssetData>>? firstLoadDataDict;
    public double firstLoadListenId = -1;
    public LoadSceneData? curLoadSceneData;
    public double listenSceneDownloadId = -1;

    private static AssetLoader2? s_instance;

    /// <summary>The facade, made on first use on a new persistent "Assetloader" object.</summary>
    public static AssetLoader2 Instance
    {
        get
        {
            if (s_instance is { IsDestroyed: false }) return s_instance;
            var go = new SceneObject(AssetEnv.Engine, "Assetloader");
            tq.util.GameObjectUtil.AddToNoDestroy(go);
            return go.AddComponent<AssetLoader2>();
        }
    }

    /// <summary>The facade when one exists; never makes one.</summary>
    public static AssetLoader2? Current => s_instance is { IsDestroyed: false } ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        RegisterComponents(Engine.Components);
        uiLoader = new SubAssetLoader(this);
        resLoader = new SubAssetLoader(this);
        ClientRuntime.Current.Assets.Configure?.Invoke(this);
        Initialize();
    }

    /// <summary>The pool components take delayed calls by name; the registry needs them once per engine.</summary>
    public static void RegisterComponents(Realm.Engine.Scene.ComponentRegistry registry)
    {
        if (registry.Find(typeof(ScenePoolObject)) is null)
            registry.Register<ScenePoolObject>("ScenePoolObject", t => t.Method("Dispose", c => c.Dispose()));
    }

    /// <summary>Starts the resource and interface bundle loaders; their manifests load next.</summary>
    public void Initialize()
    {
        s_instance = this;
        if (uiLoader is null || resLoader is null) return;
        uiLoader.SubName = "ui";
        resLoader.SubName = "res";
        resLoader.encryptPath = !tq.AppConfig.useOutsideResource;
        uiLoader.encryptPath = !tq.AppConfig.useOutsideUI;
        Engine.AssetResolver ??= new LoadedBundleResolver(Engine);
        uiLoader.Initialize();
        resLoader.Initialize();
        appPath = ClientRuntime.Current.Assets.StreamingPath();
    }

    protected override void Update()
    {
        uiLoader?.Update();
        resLoader?.Update();
        DrainAudio();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) Dispose();
    }

    // ---- asynchronous loads ----

    /// <summary>
    /// Loads an asset from a resource bundle (downloading it first when missing) and calls back with it; gives the
    /// request id, or -1.
    /// </summary>
    public double LoadAsset(string assetBundleName, string assetName, Type? type, LoadAssetCallback? callback, object?[]? param) =>
        LoadAssetCheckLocal(assetBundleName, assetName, type, callback, param);

    /// <summary>As LoadAsset.</summary>
    public double LoadAssetCheckLocal(string assetBundleName, string assetName, Type? type, LoadAssetCallback? callback, object?[]? param)
    {
        if (string.IsNullOrEmpty(assetBundleName) || string.IsNullOrEmpty(assetName) || resLoader is null) return -1;
        if (!BundleNames.IsSafe(assetBundleName) || resLoader.m_Manifest is not null && !resLoader.InManifest(assetBundleName.ToLowerInvariant()))
        {
            // never parked: the tree loader refuses it and answers null
            return resLoader.LoadAsset(assetBundleName, assetName, type, callback, param);
        }
        // without the manifest nobody knows the dependencies: the tree loader keeps the request until it arrives
        if (resLoader.m_Manifest is null || CheckAssetInLocal(assetBundleName))
            return resLoader.LoadAsset(assetBundleName, assetName, type, callback, param);
        return Park(assetBundleName, assetName, type, callback, param);
    }

    /// <summary>Loads a template from a resource bundle and calls back with it.</summary>
    public void LuaLoadAsset(string assetBundleName, string assetName, LoadAssetCallback? callback, object?[]? param) =>
        LoadAssetCheckLocal(assetBundleName, assetName, AssetTypes.Template, callback, param);

    /// <summary>Loads an asset of an interface bundle and calls back with it; gives the request id, or -1.</summary>
    public double LoadUIAsync(string assetBundleName, string assetName, Type? type, LoadAssetCallback? callback, object?[]? param) =>
        uiLoader?.LoadAsset(assetBundleName, assetName, type, callback, param) ?? -1;

    /// <summary>Loads a sprite of an interface atlas and calls back with it; gives the request id, or -1.</summary>
    public double LoadUISpriteAsync(string assetBundleName, string assetName, LoadAssetCallback? callback, object?[]? param) =>
        uiLoader?.LoadSpriteAsync(assetBundleName.ToLowerInvariant(), assetName, callback, param) ?? -1;

    /// <summary>Cancels the callback of an interface load request.</summary>
    public void RemoveUICallBack(string assetBundleName, double id) => uiLoader?.RemoveOperationCallBack(assetBundleName.ToLowerInvariant(), id);

    /// <summary>Cancels the callback of a resource load request.</summary>
    public void RemoveResCallBack(string assetBundleName, double id)
    {
        resLoader?.RemoveOperationCallBack(assetBundleName.ToLowerInvariant(), id);
        // parked requests have ids of their own and can be withdrawn too
        if (firstLoadDataDict is not null && firstLoadDataDict.TryGetValue(assetBundleName, out var list))
        {
            list.RemoveAll(r => r.id == id);
            if (list.Count == 0) firstLoadDataDict.Remove(assetBundleName);
        }
    }

    /// <summary>Loads an asset of a resource bundle ahead of use (not on low-memory devices or under review).</summary>
    public void PreLoadRes(string assetBundleName, string assetName)
    {
        if (tq.AppConfig.isLowMemroy || tq.AppConfig.isAuditing == "1") return;
        resLoader?.PreloadAsync(assetBundleName, assetName);
    }

    /// <summary>Loads those interface bundles ahead of use (not with the built-in interface).</summary>
    public void PreLoadUI(IEnumerable<string> names)
    {
        if (!tq.AppConfig.useInsideUI) uiLoader?.PreLoadSync(names);
    }

    // ---- the first-load list ----

    private double Park(string assetBundleName, string assetName, Type? type, LoadAssetCallback? callback, object?[]? param)
    {
        var data = new CheckLoadAssetData
        {
            id = AssetBundleLoadAssetOperationFull.NextId(),
            assetBundleName = assetBundleName, assetName = assetName, type = type, callback = callback, param = param,
        };
        firstLoadDataDict ??= new(StringComparer.Ordinal);
        if (!firstLoadDataDict.TryGetValue(assetBundleName, out var list)) firstLoadDataDict[assetBundleName] = list = new();
        list.Add(data);
        if (firstLoadListenId >= 0) EventDispatcher.RemoveEventListener(FIRST_LOAD_COMPLETE, firstLoadListenId);
        firstLoadListenId = EventDispatcher.AddEventListener(FIRST_LOAD_COMPLETE, OnFirstLoadComplete);
        EventDispatcher.DispatchEvent(FIRST_LOAD, [assetBundleName]);
        return data.id;
    }

    private void OnFirstLoadComplete(object?[]? args)
    {
        if (firstLoadDataDict is not { Count: > 0 })
        {
            RemoveFirstLoadListener();
            return;
        }
        if (args is not { Length: > 0 } || args[0] is not string name || !firstLoadDataDict.Remove(name, out var list)) return;
        resLoader?.ClearFailure(name.ToLowerInvariant());
        foreach (var r in list)
        {
            if (resLoader is null)
            {
                AssetEnv.Guard(() => r.callback?.Invoke(null, r.param), "load callback error:");
                continue;
            }
            resLoader.LoadAsset(r.assetBundleName, r.assetName, r.type, r.callback, r.param);
        }
    }

    private void RemoveFirstLoadListener()
    {
        if (firstLoadListenId < 0) return;
        EventDispatcher.RemoveEventListener(FIRST_LOAD_COMPLETE, firstLoadListenId);
        firstLoadListenId = -1;
    }

    /// <summary>Requests parked for download now, for tests and the download screen.</summary>
    public int ParkedCount => firstLoadDataDict?.Values.Sum(l => l.Count) ?? 0;

    // ---- queries ----

    /// <summary>
    /// Whether the resource bundle and all its dependencies are on the device (always with outside resources).
    /// </summary>
    public bool CheckAssetInLocal(string? assetBundleName)
    {
        if (tq.AppConfig.useOutsideResource || string.IsNullOrEmpty(assetBundleName)) return true;
        return resLoader?.CheckAssetInLocal(assetBundleName.ToLowerInvariant()) ?? false;
    }

    /// <summary>Whether the interface bundle and all its dependencies are on the device.</summary>
    public bool CheckUIInLocal(string? assetBundleName)
    {
        if (tq.AppConfig.useOutsideResource || tq.AppConfig.useInsideUI || string.IsNullOrEmpty(assetBundleName)) return true;
        return uiLoader?.CheckAssetInLocal(assetBundleName.ToLowerInvariant()) ?? false;
    }

    /// <summary>The dependencies of a resource bundle, or nil before the manifest.</summary>
    public string[]? GetResDepends(string assetBundleName) => resLoader?.GetDepends(assetBundleName.ToLowerInvariant());
    /// <summary>The dependencies of an interface bundle, or nil before the manifest.</summary>
    public string[]? GetUIDepends(string assetBundleName) => uiLoader?.GetDepends(assetBundleName.ToLowerInvariant());
    /// <summary>Where a bundle lies: in the package, on the device, or still on the CDN.</summary>
    public VerData.ResPos GetResPos(string subName, string assetBundleName) =>
        (subName == "ui" ? uiLoader : resLoader)?.Locator.GetResPos(subName, assetBundleName) ?? VerMgr.Instance.GetResPos(subName, assetBundleName);

    // ---- paths and descrambling (the script host's) ----

    /// <summary>The path a data file is read from (with where it lies, when asked).</summary>
    public string GetDataRealPath(string assetBundleName) => ScriptFiles.GetDataRealPath(assetBundleName);

    public string GetDataRealPath(string assetBundleName, out VerData.ResPos pos)
    {
        var path = ScriptFiles.GetDataRealPath(assetBundleName, out var p);
        pos = (VerData.ResPos)(int)p;
        return path;
    }

    /// <summary>The path a script file is read from, and where it lies.</summary>
    public string GetLuaRealPath(string assetBundleName, out VerData.ResPos pos)
    {
        var path = ScriptFiles.GetLuaRealPath(assetBundleName, out var p);
        pos = (VerData.ResPos)(int)p;
        return path;
    }

    /// <summary>A resource file's bytes descrambled.</summary>
    public byte[]? decodeRes(byte[]? data) => ScriptFiles.decodeRes(data);
    /// <summary>A script file's bytes descrambled (deployed files only).</summary>
    public static byte[]? decodeLua(byte[]? data, bool isDeploy) => ScriptFiles.decodeLua(data, isDeploy);

    // ---- maintenance ----

    /// <summary>Unloads a resource bundle, keeping what was loaded from it.</summary>
    public void UnloadResAssetBundle(string assetBundleName) => resLoader?.UnloadAssetBundle(assetBundleName, false);

    /// <summary>
    /// One engine sweep of unused assets when canUnloadUnusedAssets allows it (which it then clears).
    /// </summary>
    public void UnloadUnusedAssets()
    {
        if (!canUnloadUnusedAssets) return;
        CollectUtil.UnloadUnusedAssets();
        canUnloadUnusedAssets = false;
    }

    /// <summary>Asks the resource manifest for a bundle's dependencies (a check; the answer is dropped).</summary>
    public void testManiFest(string assetBundleName) => _ = resLoader?.m_Manifest?.GetAllDependencies(assetBundleName);
    /// <summary>Records the main interface bundle's name.</summary>
    public void SetMainUIAb(string name) => curMainAb = name;

    /// <summary>Writes the list of loaded interface bundles to "uidata.txt" under the data folder.</summary>
    public void DumpUIAsset()
    {
        var path = BundleNames.Under(appPath, "uidata.txt");
        if (path is null) return;
        try { File.WriteAllLines(path, uiLoadAb); }
        catch (IOException ex) { LoggerHelper.Error("DumpUIAsset:" + ex.Message); }
    }

    /// <summary>Loads the resource loader's preloaded shaders.</summary>
    public void LoadShader() => resLoader?.loaderShader();

    /// <summary>A new boot takes its debugging switches again.</summary>
    [StaticReset("tq.res.AssetLoader2.ResetStatics")]
    internal static void ResetStatics() => debugRes = debugTextureRef = false;

    /// <summary>Tears the facade down: its routines, both trees and their listeners, the lifetime manager.</summary>
    [StaticReset("tq.res.AssetLoader2.Dispose")]
    public static void Dispose()
    {
        var inst = s_instance;
        if (inst is not null)
        {
            s_instance = null;
            if (!inst.IsDestroyed) inst.StopAllRoutines();
            inst.RemoveFirstLoadListener();
            inst.RemoveSceneListener();
            inst.DisposeAudio();
            inst.uiLoader?.Dispose();
            inst.resLoader?.Dispose();
            inst.uiLoader = null;
            inst.resLoader = null;
        }
        AssetsWeakMgr.DisposeClass();
    }
}

/// <summary>What the background downloader asks of the trees: device checks and dependency lists from the manifests.</summary>
public sealed class AssetCatalog : ISilentCatalog
{
    public static readonly AssetCatalog Instance = new();
    public bool CheckAssetInLocal(string name) => AssetLoader2.Current?.CheckAssetInLocal(name) ?? new VerStoreCatalog().CheckAssetInLocal(name);
    public bool CheckUIInLocal(string name) => AssetLoader2.Current?.CheckUIInLocal(name) ?? new VerStoreCatalog().CheckUIInLocal(name);
    public string[]? GetResDepends(string name) => AssetLoader2.Current?.GetResDepends(name);
    public string[]? GetUIDepends(string name) => AssetLoader2.Current?.GetUIDepends(name);
}

/// <summary>
/// Resolves template asset references (sprites, textures, fonts, meshes) against the bundles open now. What it
/// resolved it can also name again, so a live copy that carries such an asset can itself be copied.
/// </summary>
internal sealed class LoadedBundleResolver(Realm.Engine.Engine engine) : IAssetResolver
{
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> _named = new();

    public object? Resolve(AssetRef reference, Type type)
    {
        var asset = engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        if (asset is not null) _named.AddOrUpdate(asset, reference);
        return asset;
    }

    public AssetRef? Describe(object asset) => _named.TryGetValue(asset, out var r) ? (AssetRef)r : null;
}
