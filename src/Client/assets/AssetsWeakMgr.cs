using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.util;

namespace tq.res;

/// <summary>Stands for a bundle that recorded main assets depend on; alive while some dependency list keeps it.</summary>
public sealed class BundleAssets(string psubName, string pbundleName)
{
    public readonly string subName = psubName;
    public readonly string bundleName = pbundleName;
    internal int lists;
    public bool IsAlive => lists > 0;
}

/// <summary>
/// Decides when loaded bundles may go. It records the main asset of each bundle and the bundles that main asset
/// depends on; a bundle is unloaded by the check once its main asset has no holder (see <see cref="AssetHolds"/>)
/// and no held main asset depends on it. An atlas's sprites have no holder: atlases go at an urgent check (a map
/// change) or on a device short of memory, not at the periodic one.
/// </summary>
public sealed class AssetsWeakMgr
{
    public const string RES = "res", UI = "ui";

    /// <summary>A recorded asset; a null asset stands for "gone".</summary>
    public sealed class Entry(object? asset)
    {
        public readonly object? Asset = asset;
        public bool IsAlive => AssetHolds.IsHeld(Asset);
    }

    private static AssetsWeakMgr? s_instance;
    /// <summary>The one manager of loaded assets' lifetimes.</summary>
    public static AssetsWeakMgr Instance => s_instance ??= new AssetsWeakMgr();
    public static bool HasInstance => s_instance is not null;

    public Dictionary<string, Dictionary<string, Entry>>? assetsMap;
    public Dictionary<string, Dictionary<string, Entry>>? assetsSpriteMap;
    public Dictionary<string, Entry>? atlasDic;
    public Dictionary<string, Dictionary<string, BundleAssets>>? dependenciesDic;
    public Dictionary<string, List<BundleAssets>>? mainAssetDependences;
    public bool isCheckGCIng;
    private bool _urgent;
    /// <summary>Asks the loaders to unload everything queued at once.</summary>
    public bool Urgent { get => _urgent; set => _urgent = value; }
    /// <summary>Whether unloading a bundle also destroys what was loaded from it.</summary>
    public bool isUnloadLoadedAssets;
    /// <summary>While set, reference counts never let a dependency go.</summary>
    public bool isMustNoZero = true;
    /// <summary>Milliseconds between two checks for bundles nobody holds.</summary>
    public double CheckGCTime = 60000;
    /// <summary>Milliseconds between two checks on a low-memory device.</summary>
    public double CheckGCTimeLoeMemory = 20000;
    public Dictionary<string, bool> dynamicSceneAssetBundleName = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, int>>? dependenceReferenceAccount;
    public List<string> gameObjectNameLists = new();
    public string? currentSceneAssetbundleName;

    private AssetsWeakMgr() => InitData();

    /// <summary>Creates the manager's empty tables.</summary>
    public void InitData()
    {
        isCheckGCIng = false;
        assetsMap = new(StringComparer.Ordinal) { [UI] = new(StringComparer.Ordinal), [RES] = new(StringComparer.Ordinal) };
        assetsSpriteMap = new(StringComparer.Ordinal) { [UI] = new(StringComparer.Ordinal) };
        atlasDic = new(StringComparer.Ordinal);
        dependenciesDic = new(StringComparer.Ordinal) { [UI] = new(StringComparer.Ordinal), [RES] = new(StringComparer.Ordinal) };
        mainAssetDependences = new(StringComparer.Ordinal);
        dependenceReferenceAccount = new(StringComparer.Ordinal) { [UI] = new(StringComparer.Ordinal), [RES] = new(StringComparer.Ordinal) };
        currentSceneAssetbundleName = null;
        gameObjectNameLists = ["nodestroy", "UIRoot"];
    }

    private static SubAssetLoader? LoaderOf(string tree) => tree switch
    {
        UI => AssetLoader2.Current?.uiLoader,
        RES => AssetLoader2.Current?.resLoader,
        _ => null,
    };

    // ---- recording ----

    /// <summary>Records an asset loaded from a bundle, held weakly.</summary>
    public void setMainAssets(string? subName, string bundleName, object? loadedAsset, string assetName, Type? assetType)
    {
        if (string.IsNullOrEmpty(subName) || assetsMap is null) return;
        var bundle = bundleName.ToLowerInvariant();
        if (bundle.Contains("atlas/", StringComparison.Ordinal))
        {
            RecordAtlas(bundle, loadedAsset, assetName);
            return;
        }
        if (assetType is not null && assetType == AssetTypes.Sprite) assetsSpriteMap![UI][bundle] = new Entry(loadedAsset);
        if (!assetsMap.TryGetValue(subName, out var map)) return;
        map[bundle] = new Entry(loadedAsset);
        var deps = LoaderOf(subName)?.GetDepends(bundle);
        if (deps is null) return;
        foreach (var d in deps) AddDependency(bundle, subName, d);
    }

    private void RecordAtlas(string atlasBundle, object? asset, string assetName)
    {
        var key = atlasBundle + "_" + assetName;
        atlasDic![key] = new Entry(asset);
        AddDependency(key, UI, atlasBundle);
    }

    /// <summary>Records the dependencies of the loaded scene's bundle, kept while it is loaded.</summary>
    public void setCurrentSceneDependeces(string bundleName)
    {
        if (mainAssetDependences is null) return;
        if (currentSceneAssetbundleName is not null && currentSceneAssetbundleName != bundleName) Release(currentSceneAssetbundleName);
        currentSceneAssetbundleName = bundleName;
        var deps = LoaderOf(RES)?.GetDepends(bundleName);
        if (deps is null) return;
        foreach (var d in deps) AddDependency(bundleName, RES, d);
    }

    private void AddDependency(string mainKey, string tree, string dep)
    {
        var trackers = dependenciesDic![tree];
        if (!trackers.TryGetValue(dep, out var tracker) || !tracker.IsAlive) trackers[dep] = tracker = new BundleAssets(tree, dep);
        if (!mainAssetDependences!.TryGetValue(mainKey, out var list)) mainAssetDependences[mainKey] = list = new();
        list.Add(tracker);
        tracker.lists++;
        var counts = dependenceReferenceAccount![tree];
        counts[dep] = counts.GetValueOrDefault(dep) + 1;
    }

    private void Release(string mainKey)
    {
        if (mainAssetDependences is null || !mainAssetDependences.Remove(mainKey, out var list)) return;
        foreach (var t in list)
        {
            t.lists--;
            var counts = dependenceReferenceAccount![t.subName];
            if (counts.TryGetValue(t.bundleName, out var n)) counts[t.bundleName] = n - 1;
        }
    }

    private bool CountZero(string tree, string bundle) =>
        !isMustNoZero && (!dependenceReferenceAccount![tree].TryGetValue(bundle, out var n) || n < 1);

    // ---- lookups ----

    /// <summary>A recorded asset of the bundle that is still held, or nil.</summary>
    public object? getMainAssets(string? subName, string bundleName, string assetName, Type? assetType)
    {
        if (string.IsNullOrEmpty(subName) || assetsMap is null) return null;
        var bundle = bundleName.ToLowerInvariant();
        Entry? e;
        if (bundle.Contains("atlas/", StringComparison.Ordinal))
            return atlasDic!.TryGetValue(bundle + "_" + assetName, out e) && e.IsAlive ? e.Asset : null;
        if (assetType is not null && assetType == AssetTypes.Sprite)
            return assetsSpriteMap![UI].TryGetValue(bundle, out e) && e.IsAlive ? e.Asset : null;
        if (!assetsMap.TryGetValue(subName, out var map)) return null;
        if (!map.TryGetValue(bundle, out e) || !e.IsAlive) return null;
        // one main asset per bundle, whatever name is asked for; a different kind is not an answer
        return assetType is null || assetType == typeof(object) || assetType.IsInstanceOfType(e.Asset) ? e.Asset : null;
    }

    /// <summary>Marks the bundle's main asset as gone, so the next check may unload it.</summary>
    public void setMainAssetsToNullByHandle(string subName, string bundleName)
    {
        if (assetsMap is not null && assetsMap.TryGetValue(subName, out var map)) map[bundleName.ToLowerInvariant()] = new Entry(null);
    }

    /// <summary>Adds a root object's name to the names the check looks at.</summary>
    public void addGameObjectName(string goName)
    {
        if (!gameObjectNameLists.Contains(goName)) gameObjectNameLists.Add(goName);
    }

    // ---- the check ----

    /// <summary>Starts the periodic check for bundles whose assets nobody holds.</summary>
    public void StartCheckGC()
    {
        var interval = tq.AppConfig.isLowMemroy ? CheckGCTimeLoeMemory : CheckGCTime;
        tq.util.TimerManager2.DelTimer(checkGCWrap);
        tq.util.TimerManager2.AddTimer((uint)interval, (int)interval, checkGCWrap);
    }

    /// <summary>The periodic check's step.</summary>
    public void checkGCWrap()
    {
        Urgent = false;
        if (!isCheckGCIng) RunCheck();
    }

    /// <summary>Unloads the bundles whose assets nobody holds any more, now (urgent: at once).</summary>
    public void checkGC(bool urgent)
    {
        Urgent = urgent;
        if (!isCheckGCIng) RunCheck();
    }

    private void RunCheck()
    {
        if (assetsMap is null) return; // cleared: nothing to look at until InitData
        isCheckGCIng = true;
        try
        {
            if (tq.AppConfig.isLowMemroy)
            {
                GC.Collect();
                ScriptHost.LuaManager.Instance?.LuaGC();
                GC.Collect();
                CollectUtil.UnloadUnusedAssets();
            }
            SweepMain(UI);
            SweepMain(RES);
            // an atlas's sprites have no holder (an image takes none), so nothing says whether one is still drawn: the
            // minute's check keeps them, or an icon on screen had its atlas opened and its sheet decoded again by the
            // next one asked for; a map change and a device short of memory let them go
            if (Urgent || tq.AppConfig.isLowMemroy)
            {
                var atlas = atlasDic!;
                foreach (var key in Dead(atlas))
                {
                    atlas.Remove(key);
                    Release(key);
                }
            }
            SweepTrackers(UI);
            SweepTrackers(RES);
        }
        finally { isCheckGCIng = false; }
    }

    private void SweepMain(string tree)
    {
        var map = assetsMap![tree];
        var trackers = dependenciesDic![tree];
        foreach (var bundle in Dead(map))
        {
            if (!(trackers.TryGetValue(bundle, out var t) && t.IsAlive)) LoaderOf(tree)?.UnloadAssetBundle(bundle, isUnloadLoadedAssets);
            map.Remove(bundle);
            Release(bundle);
        }
    }

    // what a sweep removes is gathered first (the table cannot change under its own walk) into one kept list: a
    // check that finds nothing to let go allocates nothing
    private readonly List<string> _dead = new();

    private List<string> Dead(Dictionary<string, Entry> table)
    {
        _dead.Clear();
        foreach (var (key, e) in table)
            if (!e.IsAlive) _dead.Add(key);
        return _dead;
    }

    private void SweepTrackers(string tree)
    {
        var map = assetsMap![tree];
        var trackers = dependenciesDic![tree];
        _dead.Clear();
        foreach (var (bundle, t) in trackers)
            if (!t.IsAlive || CountZero(tree, bundle)) _dead.Add(bundle);
        foreach (var bundle in _dead)
        {
            if (!trackers.TryGetValue(bundle, out var t) || t.IsAlive && !CountZero(tree, bundle)) continue;
            if (map.TryGetValue(bundle, out var main) && main.IsAlive) continue; // itself a held main asset
            if (dependenceReferenceAccount![tree].ContainsKey(bundle)) dependenceReferenceAccount[tree][bundle] = 0;
            trackers.Remove(bundle);
            LoaderOf(tree)?.UnloadAssetBundle(bundle, isUnloadLoadedAssets);
        }
    }

    // ---- low memory ----

    /// <summary>Marks a bundle loaded for the scene, to release on a low-memory device.</summary>
    public void addDynamicSceneAssetBundleName(string abname)
    {
        if (tq.AppConfig.isLowMemroy) dynamicSceneAssetBundleName[abname] = true;
    }

    /// <summary>On a low-memory device, lets go of the scene's dynamically loaded bundles.</summary>
    public void clearAllMainResAssetByHandle()
    {
        if (!tq.AppConfig.isLowMemroy || assetsMap is null) return;
        var res = assetsMap[RES];
        foreach (var name in dynamicSceneAssetBundleName.Keys) res[name] = new Entry(null);
        dynamicSceneAssetBundleName.Clear();
        var engine = AssetLoader2.Current?.Engine;
        foreach (var (bundle, e) in res.ToArray())
        {
            if (!e.IsAlive || e.Asset is not Template t || engine is null) continue;
            if (InUse(engine, t.Root.Name)) continue;
            res[bundle] = new Entry(null);
            Release(bundle);
        }
    }

    private bool InUse(Realm.Engine.Engine engine, string name)
    {
        var clone = name + "(Clone)";
        foreach (var rootName in gameObjectNameLists)
        {
            var root = engine.Find(rootName);
            if (root is null) continue;
            if (Any(root.Transform, n => n == name || n == clone)) return true;
        }
        return false;
    }

    private static bool Any(Transform t, Func<string, bool> match)
    {
        if (match(t.SceneObject.Name)) return true;
        foreach (var c in t.Children)
            if (Any(c, match)) return true;
        return false;
    }

    // ---- tear-down ----

    /// <summary>Drops every table; InitData must run before the next use.</summary>
    public void clearAllAssets()
    {
        isCheckGCIng = false;
        currentSceneAssetbundleName = null;
        assetsMap = null;
        assetsSpriteMap = null;
        atlasDic = null;
        dependenciesDic = null;
        mainAssetDependences = null;
        dynamicSceneAssetBundleName.Clear();
        dependenceReferenceAccount = null;
    }

    /// <summary>Drops every table of the manager and forgets it; the next Instance starts anew.</summary>
    [StaticReset("tq.res.AssetsWeakMgr.DisposeClass")]
    public static void DisposeClass()
    {
        if (s_instance is null) return;
        // a check after disposal would walk dropped tables
        tq.util.TimerManager2.DelTimer(s_instance.checkGCWrap);
        s_instance.clearAllAssets();
        s_instance = null;
    }
}
