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
    public const string LOAD_MANIFEST_READY = "assetloader.load.manifest.ready";
    public const string UNLOAD_BUNDLE = "assetloader.load.unload.bundle";
    public const string FIRST_LOAD = "res.add.to.first.load";
    public const string FIRST_LOAD_COMPLETE = "res.first.load.complete";
    public const string SHOW_DOWNLOAD_MAP_TIPS = "SHOW_DOWNLOAD_MAP_TIPS";
    public const string LOAD_SCENE_COMPLETE = "res.load.scene.complete";

    public static bool debugRes;
    public static bool debugTextureRef;
    public static string resEncryptKey { get => ScriptFiles.resEncryptKey; set => ScriptFiles.resEncryptKey = value ?? ""; }
    public static string luaEncryptKey { get => ScriptFiles.luaEncryptKey; set => ScriptFiles.luaEncryptKey = value ?? ""; }

    public SubAssetLoader? uiLoader;
    public SubAssetLoader? resLoader;
    public bool encryptPath = true;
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

    public double LoadAsset(string assetBundleName, string assetName, Type? type, LoadAssetCallback? callback, object?[]? param) =>
        LoadAssetCheckLocal(assetBundleName, assetName, type, callback, param);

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

    public void LuaLoadAsset(string assetBundleName, string assetName, LoadAssetCallback? callback, object?[]? param) =>
        LoadAssetCheckLocal(assetBundleName, assetName, AssetTypes.Template, callback, param);

    public double LoadUIAsync(string assetBundleName, string assetName, Type? type, LoadAssetCallback? callback, object?[]? param) =>
        uiLoader?.LoadAsset(assetBundleName, assetName, type, callback, param) ?? -1;

    public double LoadUISpriteAsync(string assetBundleName, string assetName, LoadAssetCallback? callback, object?[]? param) =>
        uiLoader?.LoadSpriteAsync(assetBundleName.ToLowerInvariant(), assetName, callback, param) ?? -1;

    public void RemoveUICallBack(string assetBundleName, double id) => uiLoader?.RemoveOperationCallBack(assetBundleName.ToLowerInvariant(), id);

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

    public void PreLoadRes(string assetBundleName, string assetName)
    {
        if (tq.AppConfig.isLowMemroy || tq.AppConfig.isAuditing == "1") return;
        resLoader?.PreloadAsync(assetBundleName, assetName);
    }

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

    public bool CheckAssetInLocal(string? assetBundleName)
    {
        if (tq.AppConfig.useOutsideResource || string.IsNullOrEmpty(assetBundleName)) return true;
        return resLoader?.CheckAssetInLocal(assetBundleName.ToLowerInvariant()) ?? false;
    }

    public bool CheckUIInLocal(string? assetBundleName)
    {
        if (tq.AppConfig.useOutsideResource || tq.AppConfig.useInsideUI || string.IsNullOrEmpty(assetBundleName)) return true;
        return uiLoader?.CheckAssetInLocal(assetBundleName.ToLowerInvariant()) ?? false;
    }

    public string[]? GetResDepends(string assetBundleName) => resLoader?.GetDepends(assetBundleName.ToLowerInvariant());
    public string[]? GetUIDepends(string assetBundleName) => uiLoader?.GetDepends(assetBundleName.ToLowerInvariant());
    public VerData.ResPos GetResPos(string subName, string assetBundleName) =>
        (subName == "ui" ? uiLoader : resLoader)?.Locator.GetResPos(subName, assetBundleName) ?? VerMgr.Instance.GetResPos(subName, assetBundleName);

    // ---- paths and descrambling (the script host's) ----

    public string GetDataRealPath(string assetBundleName) => ScriptFiles.GetDataRealPath(assetBundleName);

    public string GetDataRealPath(string assetBundleName, out VerData.ResPos pos)
    {
        var path = ScriptFiles.GetDataRealPath(assetBundleName, out var p);
        pos = (VerData.ResPos)(int)p;
        return path;
    }

    public string GetLuaRealPath(string assetBundleName, out VerData.ResPos pos)
    {
        var path = ScriptFiles.GetLuaRealPath(assetBundleName, out var p);
        pos = (VerData.ResPos)(int)p;
        return path;
    }

    public byte[]? decodeRes(byte[]? data) => ScriptFiles.decodeRes(data);
    public static byte[]? decodeLua(byte[]? data, bool isDeploy) => ScriptFiles.decodeLua(data, isDeploy);

    // ---- maintenance ----

    public void UnloadResAssetBundle(string assetBundleName) => resLoader?.UnloadAssetBundle(assetBundleName, false);

    public void UnloadUnusedAssets()
    {
        if (!canUnloadUnusedAssets) return;
        CollectUtil.UnloadUnusedAssets();
        canUnloadUnusedAssets = false;
    }

    public void testManiFest(string assetBundleName) => _ = resLoader?.m_Manifest?.GetAllDependencies(assetBundleName);
    public void SetMainUIAb(string name) => curMainAb = name;

    public void DumpUIAsset()
    {
        var path = BundleNames.Under(appPath, "uidata.txt");
        if (path is null) return;
        try { File.WriteAllLines(path, uiLoadAb); }
        catch (IOException ex) { LoggerHelper.Error("DumpUIAsset:" + ex.Message); }
    }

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
