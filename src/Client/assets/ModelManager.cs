using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.util;

namespace tq.res;

/// <summary>
/// Loads models by bundle into one common pool: a model asked for again comes from parked instances or its kept
/// template, and requests for a model still loading share one load.
/// </summary>
public sealed class ModelManager
{
    public struct LoadingItem
    {
        public object?[]? param;
        public LoadAssetCallback loadOverCallback;
    }

    private static ModelManager? m_inst;
    public static ModelManager GetInst() => m_inst ??= new ModelManager();
    [StaticReset("tq.res.ModelManager.Reset")]
    public static void Reset() => m_inst = null;

    public readonly CommonObjectPool pool = new("model", 30);
    public int m_nPreLoadCurCount;
    public int m_nPreLoadTotalCount;
    public readonly Dictionary<string, List<LoadingItem>> pendingLoad = new(StringComparer.Ordinal);

    public void LoadModel(string bundleName, LoadAssetCallback loadOverCallback, object?[]? param)
    {
        var slash = bundleName.LastIndexOf('/');
        LoadModel(bundleName, slash < 0 ? bundleName : bundleName[(slash + 1)..], loadOverCallback, param);
    }

    public void LoadRole(string modelName, LoadAssetCallback loadOverCallback, object?[]? param) =>
        LoadModel("role/" + modelName, modelName, loadOverCallback, param);

    public void LoadModel(string bundleName, string modelName, LoadAssetCallback cb, object?[]? param)
    {
        var id = bundleName.ToLowerInvariant();
        var go = pool.Spawn(id);
        if (go is not null)
        {
            Answer(cb, go, param);
            return;
        }
        if (pendingLoad.TryGetValue(id, out var waiting))
        {
            waiting.Add(new LoadingItem { param = param, loadOverCallback = cb });
            return;
        }
        pendingLoad[id] = [new LoadingItem { param = param, loadOverCallback = cb }];
        var answer = AssetLoader2.Instance.LoadAssetCheckLocal(id + AssetBundle.Suffix, modelName, AssetTypes.Template, OnLoaded, [id]);
        if (answer < 0 && pendingLoad.Remove(id, out var refused))
            foreach (var item in refused) Answer(item.loadOverCallback, null, item.param);
    }

    private void OnLoaded(object? asset, object?[]? param)
    {
        if (param is not [string id, ..] || !pendingLoad.Remove(id, out var waiting)) return;
        if (asset is Template t)
        {
            // the template keeps its own name: it is shared with every other loader of the bundle
            pool.AddPrefab(id, t);
        }
        foreach (var item in waiting) Answer(item.loadOverCallback, asset is Template ? pool.Spawn(id) : null, item.param);
    }

    private static void Answer(LoadAssetCallback cb, SceneObject? go, object?[]? param)
    {
        try { cb(go, param); }
        catch (Exception ex) { LoggerHelper.Except(ex, "load model callback error"); }
    }

    public void PreLoadModel(IEnumerable<string> arrayModelNames, Action? loadOver)
    {
        var names = arrayModelNames.Distinct(StringComparer.Ordinal).ToArray();
        m_nPreLoadCurCount = 0;
        m_nPreLoadTotalCount = names.Length;
        if (names.Length == 0)
        {
            loadOver?.Invoke();
            return;
        }
        foreach (var n in names)
            AssetLoader2.Instance.LoadAssetCheckLocal("role/" + n.ToLowerInvariant() + AssetBundle.Suffix, n, AssetTypes.Template, OnPreloaded, [n, loadOver]);
    }

    private void OnPreloaded(object? asset, object?[]? param)
    {
        if (param is not [string name, var over, ..]) return;
        // kept under the id role loads ask for, so a preloaded role serves them
        if (asset is Template t) pool.AddPrefab("role/" + name.ToLowerInvariant(), t);
        if (++m_nPreLoadCurCount == m_nPreLoadTotalCount) (over as Action)?.Invoke();
    }

    public void ClearPreLoadModel() { }

    public void LoadWeapon(SceneObject? target, string? weaponInfo)
    {
        if (string.IsNullOrEmpty(weaponInfo) || target is null) return;
        var parts = weaponInfo.Split('|');
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length == 0) continue;
            var name = parts[i].Trim().ToLowerInvariant();
            LoadModel("weapon/" + name, name, OnWeapon, [target, i]);
        }
    }

    private void OnWeapon(object? asset, object?[]? param)
    {
        if (param is not [SceneObject target, int i, ..] || asset is not SceneObject go) return;
        if (!target.IsAlive() || i > 1)
        {
            // nothing to attach it to: back to the pool rather than left in the scene
            pool.Despawn(go);
            return;
        }
        CommonObjectPool.SetLayers(go.Transform, target.Layer);
        go.SetActive(true);
        var pointName = i == 0 ? "H_weapon01" : "H_weapon02";
        var model = target.Transform.Children.Count > 0 ? target.Transform.Children[0] : null;
        var point = model is null ? null : FindLastFirst(model, pointName);
        if (point is null)
        {
            LoggerHelper.Warning(target.Name + " 没有挂点");
            pool.Despawn(go);
            return;
        }
        go.Transform.SetParent(point, false);
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        go.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    private static Transform? FindLastFirst(Transform t, string name)
    {
        for (var i = t.Children.Count - 1; i >= 0; i--)
        {
            var c = t.Children[i];
            if (c.SceneObject.Name == name) return c;
            var inner = FindLastFirst(c, name);
            if (inner is not null) return inner;
        }
        return null;
    }
}

/// <summary>The model or effect name to show now: its own when its bundle is on the device, else a substitute.</summary>
public sealed class DefaultModelMgr
{
    public static Dictionary<string, string>? defaultModelDict;

    /// <summary>
    /// The model bundle to load for a name and use type: the name itself, or the default model when it is not on the
    /// device.
    /// </summary>
    public static string GetRealModelName(string? assetBundleName, int type)
    {
        if (string.IsNullOrEmpty(assetBundleName)) return "";
        if (AssetLoader2.Instance.CheckAssetInLocal(GetRealAssetBundleName(assetBundleName, type))) return assetBundleName;
        if (defaultModelDict is not null && defaultModelDict.TryGetValue(assetBundleName, out var cached)) return cached;
        var sub = ClientRuntime.Current.Assets.DefaultPathOf(assetBundleName);
        if (string.IsNullOrEmpty(sub)) return "";
        (defaultModelDict ??= new(StringComparer.Ordinal))[assetBundleName] = sub;
        return sub;
    }

    public static string GetRealAssetBundleName(string n, int t) => Kept(ref t == 2 ? ref fxBundles : ref modelBundles, n, t, lower: false);

    /// <summary>The bundle of an effect (type 2) or model by its name in lower case: "fx/name.bundle", "model/name.bundle".</summary>
    public static string LowerBundleName(string n, int t) => Kept(ref t == 2 ? ref fxLowerBundles : ref modelLowerBundles, n, t, lower: true);

    // bundle names made once per name: every spawn of a body or an effect asks for one
    private static Dictionary<string, string>? fxBundles, modelBundles, fxLowerBundles, modelLowerBundles;
    private const int MaxKeptNames = 4096;

    private static string Kept(ref Dictionary<string, string>? table, string n, int t, bool lower)
    {
        table ??= new(StringComparer.Ordinal);
        if (table.TryGetValue(n, out var kept)) return kept;
        kept = (t == 2 ? "fx/" : "model/") + (lower ? n.ToLowerInvariant() : n) + AssetBundle.Suffix;
        if (table.Count >= MaxKeptNames) table.Clear();
        table[n] = kept;
        return kept;
    }

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("tq.res.DefaultModelMgr.ResetStatics")]
    internal static void ResetStatics()
    {
        defaultModelDict = default;
        fxBundles = modelBundles = fxLowerBundles = modelLowerBundles = null;
    }
}
