using System.Collections;
using System.Numerics;
using Realm.Engine.Routines;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.util;

namespace tq.Common
{
    /// <summary>Something a pool disposes when it lets it go.</summary>
    public interface IDisposable
    {
        void Dispose();
    }

    /// <summary>A counted entry: the common pool keeps it while referenced and measures idleness from its last release.</summary>
    public interface IRefObject : IDisposable
    {
        void addref();
        void release();
        int refCount { get; }
        float idleTime { get; }
    }

    /// <summary>
    /// The usual counted entry: <see cref="idleTime"/> is the game time at which the count last dropped to 0, and 0
    /// while referenced. A release with no reference left changes nothing, so an extra release cannot make a held
    /// entry look idle.
    /// </summary>
    public class BaseRefObject : IRefObject
    {
        protected int refCnt;
        public int refCount => refCnt;
        public float idleTime { get; private set; }

        public void addref()
        {
            refCnt++;
            idleTime = 0;
        }

        public void release()
        {
            if (refCnt == 0) return;
            if (--refCnt == 0) idleTime = ClientRuntime.Current.Core.GameTime();
        }

        public virtual void Dispose() { }
    }

    /// <summary>One cached entry.</summary>
    public struct PoolItem
    {
        public object? data;
        public float tm;
    }

    /// <summary>
    /// A cache of objects by key that disposes entries idle longer than <see cref="gcTm"/> seconds of game time,
    /// checked every 5 s while it holds anything.
    /// </summary>
    public sealed class CommonPool : IDisposable
    {
        private Dictionary<object, PoolItem>? _dict = new();
        private float _gcTm = 60;
        private bool _gcStarted;
        private List<object>? toDelObjs;

        public float gcTm { set => _gcTm = value; }
        public int Count => _dict?.Count ?? 0;
        public bool CheckRunning => _gcStarted;

        private static float Now() => (float)tq.res.AssetEnv.Engine.Time.Time;

        public void add(object key, object? obj)
        {
            if (_dict is null) return;
            if (_dict.TryGetValue(key, out var old) && !ReferenceEquals(old.data, obj)) (old.data as IDisposable)?.Dispose();
            _dict[key] = new PoolItem { data = obj, tm = Now() };
            if (_gcStarted) return;
            tq.util.TimerManager2.AddTimer(5000, 5000, Check);
            _gcStarted = true;
        }

        public object? getData(object key) => _dict is not null && _dict.TryGetValue(key, out var item) ? item.data : null;

        private void Check()
        {
            if (_dict is null) return;
            var wasEmpty = _dict.Count == 0;
            var t = Now();
            var del = toDelObjs ??= new();
            del.Clear();
            foreach (var (key, item) in _dict)
            {
                if (item.data is IRefObject r)
                {
                    if (r.refCount != 0 || !(t - r.idleTime > _gcTm)) continue;
                }
                else if (!(t - item.tm > _gcTm)) continue;
                (item.data as IDisposable)?.Dispose();
                del.Add(key);
            }
            foreach (var k in del) _dict.Remove(k);
            if (!wasEmpty) return;
            tq.util.TimerManager2.DelTimer(Check);
            _gcStarted = false;
        }

        public void Dispose()
        {
            tq.util.TimerManager2.DelTimer(Check);
            _gcStarted = false;
            if (_dict is null) return;
            foreach (var item in _dict.Values) (item.data as IDisposable)?.Dispose();
            _dict = null;
        }
    }
}

namespace tq.res
{
    /// <summary>A pool of instances keyed by a string id with templates registered from outside.</summary>
    public interface IObjectPool
    {
        SceneObject? Spawn(string id);
        void AddPrefab(string id, Template template);
        void Despawn(SceneObject? obj);
        void OnDestroy(SceneObject obj);
        void Clear();
        Action<string, SceneObject>? OnSpawned { set; }
        Action<string, SceneObject>? OnDespawned { set; }
    }

    /// <summary>The component by which a pooled instance goes back to its pool when disposed.</summary>
    public sealed class PoolGameObject : Behaviour, tq.Common.IDisposable
    {
        public IObjectPool? pool;
        public float idleTm;
        public Action<PoolGameObject, bool>? disposeHandler;

        public void Dispose()
        {
            if (pool is not null) pool.Despawn(SceneObject);
            else Engine.Destroy(SceneObject);
            disposeHandler?.Invoke(this, false);
        }

        public void DoDispose() => Dispose();

        protected override void OnDestroy() => pool?.OnDestroy(SceneObject);
    }

    /// <summary>
    /// Instances by id: parked instances first (the last parked first), else a copy of the id's template. The ids
    /// that saw neither a spawn nor a give-back for <c>gcTime</c> seconds lose their parked instances.
    /// </summary>
    public sealed class CommonObjectPool : IObjectPool
    {
        public sealed class GCRunner : Behaviour
        {
            public CommonObjectPool? parent;

            public void run(CommonObjectPool p, float tm)
            {
                parent = p;
                StartRoutine(Loop(tm));
            }

            private IEnumerator Loop(float period)
            {
                // one wait for every round: the runner keeps its deadline, not the wait
                var wait = Wait.Seconds(period);
                while (true)
                {
                    yield return wait;
                    parent?.ClearIdle();
                }
            }
        }

        public readonly Dictionary<string, List<PoolGameObject>> pools = new(StringComparer.Ordinal);
        public Dictionary<string, Template> prefabs = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> gcTimes = new(StringComparer.Ordinal);
        public Dictionary<int, string> idMaps = new();
        public readonly SceneObject root;
        private Action<string, SceneObject>? onSpawn, onDespawn;
        public readonly float gcTime;

        public CommonObjectPool(string name, float gcTime)
        {
            root = new SceneObject(AssetEnv.Engine, "poolroot_" + name);
            AssetEnv.Engine.KeepAcrossLoads(root);
            this.gcTime = gcTime;
            if (gcTime > 0) root.AddComponent<GCRunner>().run(this, gcTime * 0.5f);
        }

        public Action<string, SceneObject>? OnSpawned { set => onSpawn = value; }
        public Action<string, SceneObject>? OnDespawned { set => onDespawn = value; }

        private static float Now() => (float)AssetEnv.Engine.Time.Time;

        public SceneObject? Spawn(string id)
        {
            PoolGameObject? found = null;
            if (pools.TryGetValue(id, out var list))
                while (list.Count > 0 && found is null)
                {
                    var last = list[^1];
                    list.RemoveAt(list.Count - 1);
                    if (last.IsAlive() && last.SceneObject.IsAlive()) found = last;
                }
            SceneObject go;
            if (found is not null) go = found.SceneObject;
            else
            {
                if (!prefabs.TryGetValue(id, out var template)) return null;
                go = AssetEnv.Instantiate(template);
                found = go.GetComponent<PoolGameObject>() ?? go.AddComponent<PoolGameObject>();
            }
            found.pool = this;
            if (common.util.GameGlobalConfig.isEditor) go.Name = id;
            go.Transform.SetParent(null, false);
            go.Transform.Position = Vector3.Zero;
            go.Transform.Rotation = Quaternion.Identity;
            go.Transform.LocalScale = Vector3.One;
            go.SetActive(true);
            if (go.Layer != 0) SetLayers(go.Transform, 0);
            idMaps[go.InstanceId] = id;
            if (onSpawn is not null)
            {
                try { onSpawn(id, go); }
                catch (Exception ex) { LoggerHelper.Except(ex, "on spawn :" + id); }
            }
            gcTimes[id] = Now();
            return go;
        }

        internal static void SetLayers(Transform t, int layer)
        {
            t.SceneObject.Layer = layer;
            foreach (var c in t.Children) SetLayers(c, layer);
        }

        public void AddPrefab(string id, Template template)
        {
            if (prefabs.TryGetValue(id, out var old) && !ReferenceEquals(old, template)) AssetHolds.Release(old);
            if (!ReferenceEquals(old, template)) AssetHolds.Hold(template);
            prefabs[id] = template;
        }

        public void Despawn(SceneObject? obj)
        {
            if (obj is null) return;
            var comp = obj.GetComponent<PoolGameObject>();
            if (comp is null || !idMaps.TryGetValue(obj.InstanceId, out var id))
            {
                obj.Engine.Destroy(obj);
                return;
            }
            onDespawn?.Invoke(id, obj);
            if (!pools.TryGetValue(id, out var list)) pools[id] = list = new();
            if (list.Contains(comp)) return;
            obj.Transform.SetParent(root.Transform, true);
            obj.SetActive(true);
            obj.SendMessage("OnDespawn", null);
            obj.SetActive(false);
            comp.idleTm = Now();
            list.Add(comp);
            gcTimes[id] = Now();
        }

        public void OnDestroy(SceneObject obj) => idMaps.Remove(obj.InstanceId);

        public void Clear()
        {
            foreach (var list in pools.Values)
                foreach (var c in list)
                    if (c.IsAlive()) c.Engine.Destroy(c.SceneObject);
            pools.Clear();
            foreach (var t in prefabs.Values) AssetHolds.Release(t);
            prefabs = new(StringComparer.Ordinal);
            idMaps = new();
        }

        internal void ClearIdle()
        {
            var now = Now();
            List<string>? noted = null;
            foreach (var (id, t) in gcTimes)
            {
                if (!(t > 0 && now - t > gcTime)) continue;
                if (pools.Remove(id, out var list))
                    foreach (var c in list)
                    {
                        if (!c.IsAlive() || !c.SceneObject.IsAlive()) continue;
                        idMaps.Remove(c.SceneObject.InstanceId);
                        c.Engine.Destroy(c.SceneObject);
                    }
                (noted ??= new()).Add(id);
            }
            if (noted is null) return;
            foreach (var id in noted) gcTimes.Remove(id);
        }

        public int ParkedCount(string id) => pools.TryGetValue(id, out var l) ? l.Count : 0;
    }

    /// <summary>The counted start of the engine's sweep of unreferenced assets, and a full collection.</summary>
    public static class CollectUtil
    {
        public static int UnloadUnusedAssetsNum { get; set; }

        [StaticReset("tq.res.CollectUtil.ResetStatics")]
        internal static void ResetStatics() => UnloadUnusedAssetsNum = 0;

        /// <summary>Counts the sweep; the engine keeps nothing it could sweep beyond open bundles, so it completes at once.</summary>
        public static AsyncOperation UnloadUnusedAssets()
        {
            UnloadUnusedAssetsNum++;
            var op = new ManualOperation();
            op.Finish();
            return op;
        }

        public static void SystemGC()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}

namespace tq.res
{
    /// <summary>Sprite animations of the legacy 2D display: a clip cache and the pending loads; the loads themselves do nothing.</summary>
    public sealed class MovieClipBuilder
    {
        public readonly Dictionary<string, List<LoadAssetCallback>> pending = new(StringComparer.Ordinal);
        public tq.Common.CommonPool clips = new();

        public void Clear()
        {
            clips.Dispose();
            clips = new tq.Common.CommonPool();
            pending.Clear();
        }

        public void LoadMovieClip(string fn, int id, LoadAssetCallback cb) { }
        public void OnLoadConfig(object? tex, object?[]? param) { }
    }
}
