using System.Numerics;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.util;

namespace tq.res;

/// <summary>Use types of pooled instances.</summary>
public static class ModelUseType
{
    public const int NORMAL = 0, NO_DESTROY = 1, UIMODEL = 2;
}

public sealed class PoolGoData
{
    public SceneObject? go;
    public double recoverTime;
}

public sealed class PoolMapNpcModelData
{
    public string assetBundleName = "";
    public string assetName = "";
}

public sealed class UsedPrefabData
{
    public string AssetBundleName = "";
    public Template? prefab;
    public int useType;
}

/// <summary>
/// Recycles instances of models and effects by the bundle their template comes from: parked instances are handed
/// out first, else the template is loaded through the asset facade and the request answered later under its id.
/// Parked instances wait hidden under persistent roots; those idle past <see cref="removeTime"/> go at the check.
/// </summary>
public sealed partial class SceneObjectPool
{
    // param (the asset and the request id) is lent for the call only: a caller reads it there
    public delegate void OnSpawned(SceneObject? go, object?[] param);

    public struct LoadingItem
    {
        public OnSpawned cb;
        public string assetBundleName;
        public string assetName;
        public double listenId;
        public int useType;
    }

    public const string PRELOAD_MAP_NPC = "PRELOAD_MAP_NPC";

    /// <summary>Whether the game is ending; the pool is then left alone.</summary>
    public static bool isEnd;
    private static SceneObjectPool? s_instance;
    public static SceneObjectPool Instance => s_instance ??= new SceneObjectPool();
    public static bool HasInstance => s_instance is not null;

    /// <summary>The quality level effects follow (1 low, 2 medium, 3 high) until the quality control owns it.</summary>
    public static int QualityLevel = 3;

    public Dictionary<int, string>? guidDict;
    public Dictionary<string, List<PoolGoData>>? pool;
    public Dictionary<string, List<PoolGoData>>? poolUIModel;
    public double currectIndex;
    public int maxNum = 30;
    public int removeTime = 60;
    public int checkUnusedTime = 1;
    public Dictionary<string, Dictionary<double, LoadingItem>>? loadingDict;
    public Dictionary<double, string>? idPathDict;
    public SceneObject? root;
    public SceneObject? rootUIModel;
    public Dictionary<int, List<PoolMapNpcModelData>>? mapNpcDict;
    public double checkUnusedId = -1;
    public double preloadMapNpcListenId = -1;
    private bool _checkRegistered;

    public SceneObjectPool()
    {
        Register();
        maxNum = tq.AppConfig.isLowMemroy ? 10 : 30;
        removeTime = tq.AppConfig.isLowMemroy ? 20 : 60;
    }

    private static double Now() => AssetEnv.Engine.Time.Time;

    // ---- taking ----

    /// <summary>Calls back with a pooled instance of a model template for the scene; gives the request id.</summary>
    public double Spawn(string assetBundleName, string assetName, OnSpawned cb) => SpawnIn(assetBundleName, assetName, cb, ModelUseType.NORMAL);

    /// <summary>
    /// Calls back with a pooled instance of a model template for the interface; gives the request id.
    /// </summary>
    public double SpawnUIModel(string assetBundleName, string assetName, OnSpawned cb) => SpawnIn(assetBundleName, assetName, cb, ModelUseType.UIMODEL);

    private double SpawnIn(string bundle, string asset, OnSpawned cb, int useType)
    {
        if (string.IsNullOrEmpty(bundle) || string.IsNullOrEmpty(asset))
        {
            Answer(cb, null, asset, -1);
            return -1;
        }
        if (TakeParked(bundle, useType) is { } go)
        {
            Answer(cb, go, asset, -1);
            return -1;
        }
        var id = ++currectIndex;
        loadingDict ??= new(StringComparer.Ordinal);
        // a bundle's table of waiting requests stays when it empties: a fight outruns its parked instances again and
        // again, and each time made the table anew
        if (!loadingDict.TryGetValue(bundle, out var waiting)) loadingDict[bundle] = waiting = new();
        waiting[id] = new LoadingItem { cb = cb, assetBundleName = bundle, assetName = asset, listenId = id, useType = useType };
        (idPathDict ??= new())[id] = bundle;
        var param = _spareParams.TryPop(out var spare) ? spare : new object?[2];
        param[0] = bundle;
        param[1] = asset;
        AssetLoader2.Instance.LoadAssetCheckLocal(bundle, asset, AssetTypes.Template, _onLoaded ??= OnLoaded, param);
        return id;
    }

    private LoadAssetCallback? _onLoaded;
    // the loads' (bundle, asset) arrays, back from their answers for the next loads
    private readonly Stack<object?[]> _spareParams = new();

    /// <summary>
    /// A parked instance of the bundle, made ready for use as <see cref="Spawn"/> hands one over, or null when none is
    /// parked: for callers that play what they take at once and need no callback.
    /// </summary>
    public SceneObject? TakeParked(string assetBundleName) =>
        string.IsNullOrEmpty(assetBundleName) ? null : TakeParked(assetBundleName, ModelUseType.NORMAL);

    private SceneObject? TakeParked(string bundle, int useType)
    {
        var ui = useType == ModelUseType.UIMODEL;
        var go = Take(ui ? poolUIModel : pool, bundle, fromEnd: !ui);
        if (go is null) return null;
        var c = go.GetComponent<ScenePoolObject>() ?? go.AddComponent<ScenePoolObject>();
        c.isDisposed = false;
        c.useType = useType;
        if (ui)
        {
            go.Transform.LocalRotation = Quaternion.Identity;
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalScale = Vector3.One;
        }
        go.SetActive(true);
        // handed out it hears its owner's death again, enabled or not yet (under the parking root it is not)
        c.StartHearing();
        return go;
    }

    private SceneObject? Take(Dictionary<string, List<PoolGoData>>? table, string bundle, bool fromEnd)
    {
        if (table is null || !table.TryGetValue(bundle, out var list)) return null;
        while (list.Count > 0)
        {
            var at = fromEnd ? list.Count - 1 : 0;
            var entry = list[at];
            list.RemoveAt(at);
            var go = entry.go;
            entry.go = null;
            _spareEntries.Push(entry);
            if (go.IsAlive()) return go;
        }
        return null;
    }

    // the parking records of instances handed out, for the next park: a fight parks and takes all the time
    private readonly Stack<PoolGoData> _spareEntries = new();
    private int _recordsMade;

    // records for as many instances as the lists may hold, made with a bundle's list: a fight parked a few more
    // instances than ever before now and then, each time a new record (the records made stay: a map change's new lists
    // take those made before)
    private void RecordsUpTo(long total)
    {
        for (; _recordsMade < total; _recordsMade++) _spareEntries.Push(new PoolGoData());
    }

    // the id of an answer given at once, boxed once: most answers are of parked instances
    private static readonly object NoRequestId = -1d;

    // the answers' arrays, lent for the call: a callback reads the asset and the id while it runs (a script is handed
    // a table of its own), and one that spawns again is answered in another array; per thread, as tests run engines
    // side by side
    [ThreadStatic, ProcessWide("the thread's lent answer arrays, emptied after each call: nothing in them belongs to a session")] private static Stack<object?[]>? t_answers;

    private static void Answer(OnSpawned cb, SceneObject? go, string asset, double id)
    {
        var answers = t_answers ??= new Stack<object?[]>();
        var param = answers.TryPop(out var lent) ? lent : new object?[2];
        param[0] = asset;
        param[1] = id == -1 ? NoRequestId : id;
        try { cb(go, param); }
        catch (Exception ex) { LoggerHelper.Except(ex, "spawn callback error:" + asset); }
        finally
        {
            param[0] = param[1] = null;
            answers.Push(param);
        }
    }

    private void OnLoaded(object? asset, object?[]? param)
    {
        if (param is not [string bundle, string assetName, ..]) return;
        if (param.Length == 2)
        {
            param[0] = param[1] = null;
            _spareParams.Push(param);
        }
        if (asset is not Template template)
        {
            LoggerHelper.Error("load asseet error:" + bundle + "," + assetName);
            Deliver(bundle, assetName, null);
            return;
        }
        AssetLoader2.Current?.ReplaceShader(null);
        Deliver(bundle, assetName, template);
    }

    /// <summary>Answers the requests for this bundle and asset: instances of the template, or null when it failed.</summary>
    private void Deliver(string bundle, string assetName, Template? template)
    {
        if (loadingDict is null || !loadingDict.TryGetValue(bundle, out var waiting)) return;
        // the ids first, as a callback may spawn or withdraw meanwhile; in a lent list, as a callback's spawn may be
        // answered in here again
        var ids = _spareIds.TryPop(out var lent) ? lent : new List<double>();
        foreach (var (id, item) in waiting)
            if (item.assetName == assetName) ids.Add(id);
        try { Answer(waiting, ids, bundle, assetName, template); }
        finally
        {
            ids.Clear();
            _spareIds.Push(ids);
        }
    }

    private readonly Stack<List<double>> _spareIds = new();

    private void Answer(Dictionary<double, LoadingItem> waiting, List<double> ids, string bundle, string assetName, Template? template)
    {
        foreach (var id in ids)
        {
            if (!waiting.Remove(id, out var item)) continue; // withdrawn by an earlier callback
            idPathDict?.Remove(id);
            SceneObject? go = null;
            if (template is not null)
            {
                go = AssetEnv.Instantiate(template);
                var c = go.GetComponent<ScenePoolObject>() ?? go.AddComponent<ScenePoolObject>();
                if (!go.ActiveSelf) go.SetActive(true);
                c.useType = item.useType;
                (guidDict ??= new())[go.InstanceId] = bundle;
            }
            Answer(item.cb, go, assetName, id);
        }
    }

    /// <summary>Cancels a waiting spawn request.</summary>
    public void RemoveSpawn(double id)
    {
        if (idPathDict is null || !idPathDict.Remove(id, out var bundle)) return;
        if (loadingDict is not null && loadingDict.TryGetValue(bundle, out var waiting)) waiting.Remove(id);
    }

    /// <summary>Requests waiting for a template now.</summary>
    public int WaitingCount => loadingDict?.Values.Sum(w => w.Count) ?? 0;

    // ---- parking ----

    /// <summary>Parks a scene instance for reuse.</summary>
    public void Despawn(SceneObject? obj) => Park(obj, ui: false);
    /// <summary>Parks a scene instance for reuse.</summary>
    public void DespawnNoDestroy(SceneObject? obj) => Park(obj, ui: false);
    /// <summary>Parks an interface model instance for reuse.</summary>
    public void DespawnUIModel(SceneObject? obj) => Park(obj, ui: true);

    private void Park(SceneObject? obj, bool ui)
    {
        if (!obj.IsAlive() || guidDict is null || !guidDict.TryGetValue(obj!.InstanceId, out var bundle) || string.IsNullOrEmpty(bundle)) return;
        // a parked instance hears no owner's death, whoever parked it
        obj.GetComponent<ScenePoolObject>()?.StopHearing();
        var table = ui ? poolUIModel ??= new(StringComparer.Ordinal) : pool ??= new(StringComparer.Ordinal);
        // with room for all it may park: a fight parks a bundle's instances a few more at a time, and each time the
        // list outgrew its room it made a new one
        if (!table.TryGetValue(bundle, out var list))
        {
            table[bundle] = list = new(maxNum);
            RecordsUpTo((long)maxNum * ((pool?.Count ?? 0) + (poolUIModel?.Count ?? 0)));
        }
        // one instance parked twice would be handed out twice
        foreach (var e in list)
            if (ReferenceEquals(e.go, obj)) return;
        if (list.Count >= maxNum)
        {
            guidDict.Remove(obj.InstanceId);
            obj.Engine.Destroy(obj);
            return;
        }
        if (_spareEntries.Count == 0) RecordsUpTo(_recordsMade + 1);
        var entry = _spareEntries.Pop();
        entry.go = obj;
        entry.recoverTime = Now();
        list.Add(entry);
        var parking = ui ? rootUIModel ??= MakeRoot("SceneObjectUIModel") : root ??= MakeRoot("SceneObjectPool");
        if (parking.IsDestroyed)
        {
            parking = MakeRoot(ui ? "SceneObjectUIModel" : "SceneObjectPool");
            if (ui) rootUIModel = parking;
            else root = parking;
        }
        obj.Transform.SetParent(parking.Transform, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.SetActive(false);
    }

    private static SceneObject MakeRoot(string name)
    {
        var go = new SceneObject(AssetEnv.Engine, name);
        tq.util.GameObjectUtil.AddToNoDestroy(go);
        go.SetActive(false);
        return go;
    }

    public int ParkedCount(string bundle, bool ui = false) =>
        (ui ? poolUIModel : pool) is { } t && t.TryGetValue(bundle, out var l) ? l.Count : 0;

    /// <summary>Forgets the instance and destroys it.</summary>
    public void Destroy(SceneObject? go)
    {
        if (go is null) return;
        OnDestroy(go, -1);
        go.Engine.Destroy(go);
    }

    /// <summary>Forgets an instance (by its guid, or the object's own id for -1); the object is left alone.</summary>
    public void OnDestroy(SceneObject go, double guid) => guidDict?.Remove(guid < 0 ? go.InstanceId : (int)guid);
}
