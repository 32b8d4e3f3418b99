/*
 * Hands out scene instances by path, from the parked ones first, then as copies of a kept
 * template, and otherwise after a load shared by the callers waiting for the same path and asset
 * name. When that load ends, OnLoaded moves the waiters to nextlist and Tick serves them in order.
 * Despawn parks an instance under root, and distoryAll destroys those parked long enough and lets
 * go of a template with no instances left. The id-to-path map ties these steps together, since it
 * tells which instances belong here and where they go back. clearALl ends the pool by nulling its
 * collections, which the other methods check before working.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.util;

namespace tq.res;

public struct GameObjectAndTime
{
    public SceneObject? go;
    public float pushTime;
}

public sealed class ObjectPrefab
{
    public Template? prefab;
    /// <summary>
    /// Instances made from the template and not yet given up: Make adds one, while Despawn with a
    /// full list and distoryAll take one off. The template is released once this is below 1 and
    /// nothing is parked.
    /// </summary>
    public int Count;
}

/// <summary>
/// A named pool of instances by bundle path that keeps each loaded template, hands out instances made after a
/// load one per 50 ms tick (paused while a map is entered) and destroys parked instances only when asked, once
/// they have been parked for the pool's time.
/// </summary>
public sealed class GameObjectPool
{
    public delegate void OnSpawned(SceneObject? go, object?[]? param);
    public delegate double DelegateLoadAsset(string bundle, string asset, Type? type, LoadAssetCallback cb, object?[]? param);
    public delegate SceneObject? DelegateLoadAssetNow(string bundle, string asset, Type? type);

    public struct LoadingItem
    {
        public OnSpawned cb;
        public object?[]? param;
    }

    public struct NextModel
    {
        public LoadingItem loaditem;
        public ObjectPrefab? prefab;
        public string path;
    }

    public const string MapEnterBegin = "map.enter.begin", PoolEvent = "GameObjectPool", SceneAllReady = "scene.all.ready";
    public const int TickMs = 50;

    /// <summary>
    /// Parked instances by path, each list used as a stack: Despawn adds at the end and spawns take
    /// from the end, so the oldest stay in front.
    /// </summary>
    public Dictionary<string, List<GameObjectAndTime>>? pools = new(StringComparer.Ordinal);
    public Dictionary<string, ObjectPrefab>? prefabs = new(StringComparer.Ordinal);
    /// <summary>Spawns waiting for the first load, keyed by path and asset name.</summary>
    public Dictionary<(string path, string asset), List<LoadingItem>> pendingLoad = new();
    /// <summary>
    /// Path by instance id. An entry stays while its instance is parked, and Despawn destroys an
    /// object that has none.
    /// </summary>
    public Dictionary<int, string>? idMaps = new();
    public List<NextModel>? nextlist = new();
    public SceneObject root;
    private readonly string _poolName;
    /// <summary>
    /// Despawn compares with greater-than before adding, so with 15 a path can hold 16 parked
    /// instances and the next one is destroyed.
    /// </summary>
    public int catchNum = 15;
    private readonly double _tryDestroyPrefabIndex, _distoryAllIndex, _onAllReadyImdex;
    /// <summary>
    /// While true, Tick serves nothing, though finished loads still add to nextlist.
    /// </summary>
    public bool switching;
    private readonly float _deletTime;

    public GameObjectPool(string poolName, float deletTime, int MaxShow = 0)
    {
        root = new SceneObject(AssetEnv.Engine, poolName);
        root.Transform.Position = new Vector3(999999, 9999999, 999999);
        AssetEnv.Engine.KeepAcrossLoads(root);
        root.SetActive(false);
        _poolName = poolName;
        _deletTime = deletTime;
        tq.util.TimerManager2.AddTimer(0, TickMs, Tick);
        _tryDestroyPrefabIndex = EventDispatcher.AddEventListener(MapEnterBegin, OnMapEnter);
        _distoryAllIndex = EventDispatcher.AddEventListener(PoolEvent, distoryAll);
        _onAllReadyImdex = EventDispatcher.AddEventListener(SceneAllReady, OnAllReady);
    }

    public string Name => _poolName;
    private static float Now() => (float)AssetEnv.Engine.Time.Time;

    /// <summary>Calls back with a pooled instance of a resource template, loading the template on first use.</summary>
    public void Spawn(string path, string oname, OnSpawned cb, object?[]? param) =>
        SpawnWith(path, oname, cb, param, (b, a, t, c, p) => AssetLoader2.Instance.LoadAsset(b, a, t, c, p));

    /// <summary>
    /// Calls back with a pooled instance of an interface template, loading the template on first use.
    /// </summary>
    public void SpawnUI(string path, string oname, OnSpawned cb, object?[]? param) =>
        SpawnWith(path, oname, cb, param, (b, a, t, c, p) => AssetLoader2.Instance.LoadUIAsync(b, a, t, c, p));

    /// <summary>
    /// Parked instances and templates are looked up by path alone; the asset name matters only for
    /// the load and for grouping its waiters.
    /// </summary>
    private void SpawnWith(string path, string oname, OnSpawned cb, object?[]? param, DelegateLoadAsset loader)
    {
        if (pools is null || prefabs is null) return; // ended
        if (string.IsNullOrEmpty(oname) || oname is "0" or "null")
        {
            Answer(cb, null, param);
            return;
        }
        var parked = TakeParked(path);
        if (parked is not null)
        {
            // The instance is still a child of root with the transform it was parked with; placing
            // it is left to the callback.
            if (!parked.ActiveSelf) parked.SetActive(true);
            Answer(cb, parked, param);
            return;
        }
        if (prefabs.TryGetValue(path, out var record) && record.prefab is not null)
        {
            Answer(cb, Make(path, record), param);
            return;
        }
        var key = (path, oname);
        // Ten requests for one pair before the load ends cause one loader call and ten entries
        // here.
        if (pendingLoad.TryGetValue(key, out var waiting))
        {
            waiting.Add(new LoadingItem { cb = cb, param = param });
            return;
        }
        // Registered before the loader runs, so a loader that calls back at once finds the waiter.
        // OnLoaded then removes the key, and the check below cannot answer it a second time.
        pendingLoad[key] = [new LoadingItem { cb = cb, param = param }];
        var id = loader(path, oname, AssetTypes.Template, OnLoaded, [path, oname]);
        if (id < 0 && pendingLoad.Remove(key, out var refused))
        {
            // the loader will never call back: answer now instead of holding every later spawn of the path
            foreach (var item in refused) Answer(item.cb, null, item.param);
        }
    }

    private SceneObject? TakeParked(string path)
    {
        if (!pools!.TryGetValue(path, out var list) || list.Count == 0) return null;
        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        // A dead entry is dropped and counts as nothing parked, so the caller goes on to the
        // template or a load.
        if (!last.go.IsAlive()) return null;
        idMaps![last.go!.InstanceId] = path;
        return last.go;
    }

    private SceneObject Make(string path, ObjectPrefab record)
    {
        var go = AssetEnv.Instantiate(record.prefab!);
        record.Count++;
        idMaps![go.InstanceId] = path;
        var c = go.GetComponent<PoolGameObject>() ?? go.AddComponent<PoolGameObject>();
        c.disposeHandler = (comp, _) => Despawn(comp.SceneObject);
        return go;
    }

    private static void Answer(OnSpawned cb, SceneObject? go, object?[]? param)
    {
        // A callback that throws is logged here, so the other waiters in a loop still get their
        // answer.
        try { cb(go, param); }
        catch (Exception ex) { LoggerHelper.Except(ex, "pool spawn callback error"); }
    }

    private void OnLoaded(object? asset, object?[]? param)
    {
        if (param is not [string path, string oname, ..] || prefabs is null || nextlist is null) return;
        ObjectPrefab? record = null;
        if (asset is Template t)
        {
            if (!prefabs.TryGetValue(path, out record)) prefabs[path] = record = new ObjectPrefab();
            // The template is held once, when the record first gets it; a later load for the same
            // path keeps the first template and adds no second hold.
            if (record.prefab is null)
            {
                record.prefab = t;
                AssetHolds.Hold(t);
            }
        }
        // The key goes before any callback runs, so a callback that spawns the same pair again
        // starts a new load instead of changing the list being walked.
        if (!pendingLoad.Remove((path, oname), out var waiting)) return;
        foreach (var item in waiting)
        {
            if (record is null) Answer(item.cb, null, item.param); // a failed load answers at once with null
            else nextlist.Add(new NextModel { loaditem = item, prefab = record, path = path });
        }
    }

    /// <summary>One queued spawn per tick while no map is being entered.</summary>
    public void Tick()
    {
        if (switching || nextlist is not { Count: > 0 }) return;
        var next = nextlist[0];
        nextlist.RemoveAt(0);
        // The record may have lost its template to distoryAll while the spawn was queued; the
        // caller then gets null.
        if (next.prefab?.prefab is null)
        {
            Answer(next.loaditem.cb, null, next.loaditem.param);
            return;
        }
        Answer(next.loaditem.cb, Make(next.path, next.prefab), next.loaditem.param);
    }

    /// <summary>A pooled instance of an interface template now, or nil.</summary>
    public SceneObject? SpawnUINow(string path, string oname)
    {
        if (pools is null || prefabs is null) return null;
        if (pools.TryGetValue(path, out var list) && list.Count > 0)
        {
            var last = list[^1];
            list.RemoveAt(list.Count - 1);
            if (last.go.IsAlive())
            {
                idMaps![last.go!.InstanceId] = path;
                return last.go;
            }
        }
        if (prefabs.TryGetValue(path, out var record) && record.prefab is not null) return Make(path, record);
        // The loaded object is not entered in idMaps here, so giving it to Despawn destroys it
        // instead of parking it.
        return AssetLoader2.Instance.LoadUI(path, oname, AssetTypes.Template);
    }

    /// <summary>Parks an instance for reuse (one the pool does not know is destroyed).</summary>
    public void Despawn(SceneObject? obj)
    {
        if (obj is null || pools is null || idMaps is null) return;
        if (!idMaps.TryGetValue(obj.InstanceId, out var path))
        {
            if (!obj.IsDestroyed) obj.Engine.Destroy(obj);
            return;
        }
        prefabs!.TryGetValue(path, out var record);
        if (record is null) LoggerHelper.Error("GameObjectPool Despawn no in prefabs    " + path);
        if (!pools.TryGetValue(path, out var list)) pools[path] = list = new();
        // A second give-back of a parked instance is ignored; two entries would hand one object to
        // two callers.
        if (list.Exists(e => ReferenceEquals(e.go, obj))) return;
        if (list.Count > catchNum)
        {
            if (!obj.IsDestroyed) obj.Engine.Destroy(obj);
            if (record is not null) record.Count--;
            return;
        }
        // The object may already be destroyed, as PoolGameObject.Dispose calls its handler after
        // destroying when its pool is null.
        if (!obj.IsDestroyed) obj.Transform.SetParent(root.Transform, true);
        list.Add(new GameObjectAndTime { go = obj, pushTime = Now() });
    }

    /// <summary>Destroys the instances parked long enough, when the argument names this pool.</summary>
    public void distoryAll(object?[]? arg)
    {
        if (arg is not { Length: > 0 } || arg[0] as string != _poolName || pools is null) return;
        var t = Now();
        foreach (var (path, list) in pools)
        {
            var noted = false;
            for (var i = 0; i < list.Count;)
            {
                var e = list[i];
                // With a time of 60, an instance parked at 100 stays until the clock reads 160.
                // The index moves only past kept entries, because removal shifts the next one into
                // place.
                if (e.pushTime + _deletTime > t)
                {
                    i++;
                    continue;
                }
                if (e.go is not null && idMaps!.Remove(e.go.InstanceId)) noted = true;
                if (noted && prefabs!.TryGetValue(path, out var r)) r.Count--;
                list.RemoveAt(i);
                if (e.go.IsAlive()) e.go!.Engine.Destroy(e.go);
            }
            // Zero parked is not enough: with three made and one parked, Count falls to 2 and the
            // template stays for the two still in use.
            if (noted && list.Count == 0 && prefabs!.TryGetValue(path, out var rec) && rec.Count < 1)
            {
                if (rec.prefab is not null) AssetHolds.Release(rec.prefab);
                // Cleared because queued spawns keep a reference to this record and Tick tests
                // this field.
                rec.prefab = null;
                prefabs.Remove(path);
            }
        }
    }

    private void OnMapEnter(object?[]? _)
    {
        switching = true;
        distoryAll([_poolName]);
        // Queued spawns are dropped without a callback; loads still pending queue theirs later and
        // wait for OnAllReady.
        nextlist?.Clear();
    }

    private void OnAllReady(object?[]? _)
    {
        switching = false;
        ClientRuntime.Current.Assets.ResetEffectCount?.Invoke();
    }

    /// <summary>Destroys the pool's root and everything parked under it.</summary>
    public void clearALl()
    {
        if (!root.IsDestroyed) root.Engine.Destroy(root);
        switching = true;
        if (prefabs is not null)
            foreach (var r in prefabs.Values)
                if (r.prefab is not null) AssetHolds.Release(r.prefab);
        // Null marks the pool as ended: later spawns and give-backs return at once, and a load
        // that finishes late is ignored by OnLoaded.
        pools = null;
        prefabs = null;
        idMaps = null;
        nextlist = null;
        pendingLoad.Clear();
        tq.util.TimerManager2.DelTimer(Tick);
        EventDispatcher.RemoveEventListener(MapEnterBegin, _tryDestroyPrefabIndex);
        EventDispatcher.RemoveEventListener(PoolEvent, _distoryAllIndex);
        EventDispatcher.RemoveEventListener(SceneAllReady, _onAllReadyImdex);
    }

    public int ParkedCount(string path) => pools is not null && pools.TryGetValue(path, out var l) ? l.Count : 0;
    public int QueuedCount => nextlist?.Count ?? 0;

}
