/*
 * Opens bundles and reads assets before the call returns, and pins bundles so that unloading
 * leaves them alone. A load looks for a record in m_LoadedAssetBundles, preloadAssetBundles and
 * toDelAsset, in that order, before it opens a file. The preload calls move records into
 * preloadAssetBundles, whose names UnloadAssetBundle refuses. Dependency lists come from
 * m_Manifest, so it has to be read before dependencies can be loaded. GetPreloadShader finds
 * shaders only after loaderShader has filled its table.
 */
using System.Diagnostics;
using Realm.Engine.Bundles;
using tq.util;

namespace tq.res;

public sealed partial class SubAssetLoader
{
    public const string ShaderBundle = "shader/shaders" + AssetBundle.Suffix;

    // ---- synchronous loads ----

    public object? LoadAssetSync(string name, string assetName, Type? type)
    {
        // An asset that is still held is returned even while there is no manifest.
        var held = AssetsWeakMgr.Instance.getMainAssets(SubName, name, assetName, type);
        if (held is not null) return held;
        if (m_Manifest is null) return null;
        var bundle = LoadAssetBundleInternalSync(name, true);
        if (bundle is null) return null;
        var asset = bundle.LoadAsset(assetName, type);
        AssetsWeakMgr.Instance.setMainAssets(SubName, name, asset, assetName, type);
        if (asset is null) LoggerHelper.Error("load sprite failed:" + name + ",sprite:" + assetName);
        return asset;
    }

    public object? LoadSpriteSync(string assetBundleName, string assetName) => LoadAssetSync(assetBundleName, assetName, AssetTypes.Sprite);

    public object? LoadSpriteSync(string assetBundleName) => LoadSpriteSync(assetBundleName, FileStem(assetBundleName));

    public object? LoadTextureSync(string assetBundleName) => LoadSpriteSync(assetBundleName);

    /// <summary>
    /// Takes the text after the last slash or backslash and cuts it at the first dot, so
    /// "ui/icons/bag.v2.ab" gives "bag". Without a separator LastIndexOf is -1, and adding 1 keeps
    /// the whole string.
    /// </summary>
    internal static string FileStem(string path)
    {
        var file = path[(Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\')) + 1)..];
        var dot = file.IndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    public AssetBundle? LoadAssetBundleInternalSync(string name, bool loadDepend)
    {
        LoggerHelper.Debug("LoadAssetSync  internal:" + name);
        if (m_LoadedAssetBundles.TryGetValue(name, out var loaded) && loaded.Alive) return loaded.m_AssetBundle;
        if (preloadAssetBundles.TryGetValue(name, out var pinned) && pinned.Alive) return pinned.m_AssetBundle;
        // Taking the name out of toDelAsset cancels its unload, because CheckUnloadAssetBundle
        // skips names it no longer finds there.
        if (toDelAsset.Remove(name, out var queued))
        {
            m_LoadedAssetBundles[name] = queued;
            if (loadDepend) LoadDependenciesSync(name);
            return queued.m_AssetBundle;
        }
        // Dependencies go first; one that fails is logged and does not stop this load.
        if (loadDepend) LoadDependenciesSync(name);
        // an asynchronous open of the same bundle: take its bundle when it is there, else open now and let it go
        if (m_abCreateDict.Remove(name, out var creating) && creating.IsDone && creating.Bundle is { } adopted)
        {
            m_LoadedAssetBundles[name] = new LoadedAssetBundle(adopted);
            return adopted;
        }
        var location = GetSyncAssetUrl(name, out _);
        if (string.IsNullOrEmpty(location))
        {
            LoggerHelper.Error("failed to get url:" + name + ",url:" + location);
            return null;
        }
        // A bundle the engine already has open gets a new record instead of a second open.
        var bundle = Engine.LoadedBundles.TryGetValue(name, out var open) ? open : Reader.OpenFile(Engine, location);
        if (bundle is null)
        {
            LoggerHelper.Error("failed to load assetbundle from file,assetBundleName:" + name + ".url:" + location);
            return null;
        }
        m_LoadedAssetBundles[name] = new LoadedAssetBundle(bundle);
        return bundle;
    }

    public void LoadDependenciesSync(string name)
    {
        if (m_Manifest is null)
        {
            LoggerHelper.Error(ManifestMissing);
            return;
        }
        // Passing false keeps a dependency from loading its own list, which ends the recursion
        // after one level.
        foreach (var d in GetDepends(name) ?? [])
            if (d != name) LoadAssetBundleInternalSync(d, false);
    }

    // ---- preloading ----

    public void PreLoadSync(IEnumerable<string> names)
    {
        // The tables compare names ordinally, so other casing would count as a different bundle;
        // PreloadSync does not lower the name itself.
        foreach (var n in names) PreloadSync(n.ToLowerInvariant());
    }

    public AssetBundle? PreloadSync(string name)
    {
        if (!CheckAssetInLocal(name))
        {
            Engine.Log.Info("不在本地的UI资源：" + name);
            return null;
        }
        var wasPinned = preloadAssetBundles.ContainsKey(name);
        var bundle = LoadAssetBundleInternalSync(name, true);
        // Moving the record to the pinned table is what keeps UnloadAssetBundle off it. Only this
        // bundle's own record moves.
        if (bundle is not null && !wasPinned && m_LoadedAssetBundles.Remove(name, out var record))
        {
            preloadAssetBundles[name] = record;
            _ = bundle.LoadAllAssets(); // warms the bundle's cache; nobody waits for it
        }
        return bundle;
    }

    public void PreloadAsync(string assetBundleName, string assetName)
    {
        var name = assetBundleName.ToLowerInvariant();
        var facade = AssetLoader2.Current;
        // Without a facade the device check is skipped. A bundle that is not on the device is only
        // handed to the downloader, and this call pins nothing.
        if (facade is not null && !facade.CheckAssetInLocal(name))
        {
            SilentDownloadMgr.Instance.Add2FirstList(name);
            return;
        }
        if (CheckHasPreload(name)) return;
        LoadAsset(name, assetName, typeof(object), OnPreloadAsyncCallBack, [name, assetName]);
    }

    /// <summary>
    /// More than a check: a loaded or queued record moves to the pinned table, so a queued one
    /// escapes unloading. False means none of the three tables held the name.
    /// </summary>
    public bool CheckHasPreload(string name)
    {
        if (preloadAssetBundles.ContainsKey(name)) return true;
        if (m_LoadedAssetBundles.Remove(name, out var r) || toDelAsset.Remove(name, out r))
        {
            preloadAssetBundles[name] = r;
            return true;
        }
        return false;
    }

    private void OnPreloadAsyncCallBack(object? asset, object?[]? param)
    {
        if (param is not [string name, string assetName, ..]) return;
        // Pinning comes before the null check, so the bundle and its loaded dependencies stay
        // pinned even when the asset is null.
        CheckHasPreload(name);
        foreach (var d in GetDepends(name) ?? []) CheckHasPreload(d);
        if (asset is null) return;
        SceneObjectPool.Instance.Spawn(name, assetName, (go, _) =>
        {
            if (go is not null) SceneObjectPool.Instance.Despawn(go);
        });
    }

    // ---- shader table ----

    public void loaderShader()
    {
        preloadShaders = new Dictionary<string, object?>(StringComparer.Ordinal);
        var watch = Stopwatch.StartNew();
        var bundle = LoadAssetBundleInternalSync(ShaderBundle, true);
        if (bundle is null) return;
        var shaders = bundle.LoadAllAssets(typeof(ShaderAsset)).OfType<ShaderAsset>().ToArray();
        LoggerHelper.Debug("load shader tm:" + watch.ElapsedMilliseconds + "," + Engine.Time.FrameCount);
        foreach (var s in shaders)
        {
            // The first shader of a name is kept; a later duplicate is only logged.
            if (!preloadShaders.TryAdd(s.Name, s)) Engine.Log.Error("材质名称重复：" + s.Name);
        }
        // No loaded record is found when the bundle was already pinned; a new record then replaces
        // the pinned one.
        if (m_LoadedAssetBundles.Remove(ShaderBundle, out var record)) preloadAssetBundles[ShaderBundle] = record;
        else preloadAssetBundles[ShaderBundle] = new LoadedAssetBundle(bundle);
    }

    public ShaderAsset? GetPreloadShader(string name) =>
        preloadShaders is not null && preloadShaders.TryGetValue(name, out var s) ? s as ShaderAsset : null;
}
