using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using tq.util;

namespace tq.res;

public sealed partial class SceneObjectPool
{
    // ---- registrations ----

    private void Register()
    {
        Unregister();
        var period = tq.AppConfig.isLowMemroy ? 20_000 : checkUnusedTime * 60_000;
        tq.util.TimerManager2.AddTimer((uint)period, period, CheckUnused);
        _checkRegistered = true;
        checkUnusedId = 1;
        preloadMapNpcListenId = EventDispatcher.AddEventListener(PRELOAD_MAP_NPC, OnPreloadMapNpc);
    }

    private void Unregister()
    {
        if (_checkRegistered) tq.util.TimerManager2.DelTimer(CheckUnused);
        _checkRegistered = false;
        checkUnusedId = -1;
        if (preloadMapNpcListenId >= 0) EventDispatcher.RemoveEventListener(PRELOAD_MAP_NPC, preloadMapNpcListenId);
        preloadMapNpcListenId = -1;
    }

    /// <summary>The idle check: parked instances idle for <see cref="removeTime"/> seconds of game time or more go.</summary>
    public void CheckUnused()
    {
        var t = Now();
        DropIdle(pool, t);
        DropIdle(poolUIModel, t);
    }

    private void DropIdle(Dictionary<string, List<PoolGoData>>? table, double t)
    {
        if (table is null) return;
        foreach (var list in table.Values)
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (t - list[i].recoverTime < removeTime) continue;
                ForgetAndDestroy(list[i].go);
                Spare(list[i]);
                list.RemoveAt(i);
            }
    }

    // a parking record of an instance that went, for the next park: the idle check lets instances go every minute,
    // and the next fight parks as many again
    private void Spare(PoolGoData entry)
    {
        entry.go = null;
        _spareEntries.Push(entry);
    }

    private void ForgetAndDestroy(SceneObject? go)
    {
        if (go is null) return;
        guidDict?.Remove(go.InstanceId);
        if (!go.IsDestroyed) go.Engine.Destroy(go);
    }

    /// <summary>Destroys the parked scene instances.</summary>
    public void ClearPool()
    {
        if (pool is not { Count: > 0 }) return;
        foreach (var list in pool.Values)
            foreach (var e in list)
            {
                ForgetAndDestroy(e.go);
                Spare(e);
            }
        pool = new(StringComparer.Ordinal);
        CollectUtil.UnloadUnusedAssets();
        CollectUtil.SystemGC();
        Register();
    }

    /// <summary>Destroys the parked interface model instances.</summary>
    public void ClearUIModel()
    {
        if (poolUIModel is not { Count: > 0 }) return;
        foreach (var list in poolUIModel.Values)
            foreach (var e in list)
            {
                ForgetAndDestroy(e.go);
                Spare(e);
            }
        poolUIModel = new(StringComparer.Ordinal);
    }

    /// <summary>Does nothing.</summary>
    public void ClearNoDestroy() { }

    /// <summary>Destroys everything pooled and forgets the pool.</summary>
    [StaticReset("tq.res.SceneObjectPool.Dispose")]
    public static void Dispose()
    {
        var p = s_instance;
        if (p is null) return;
        p.ClearUIModel();
        p.ClearPool();
        p.Unregister();
        p.guidDict = null;
        p.pool = null;
        p.loadingDict = null;
        p.idPathDict = null;
        s_instance = null;
    }

    /// <summary>Marks the game as ending: pooled instances are left alone from now on.</summary>
    public static void DisposeByEnd() => isEnd = true;

    /// <summary>A new boot: not ended, and the pool's quality level from the start.</summary>
    [StaticReset("tq.res.SceneObjectPool.ResetStatics")]
    internal static void ResetStatics()
    {
        isEnd = false;
        QualityLevel = 3;
    }

    // ---- NPC models of a map ----

    /// <summary>Preloads the NPC models of a map, each once.</summary>
    public void PreloadMapNpc(int mapId)
    {
        foreach (var entry in MapNpcModels(mapId)) EventDispatcher.DispatchEventMainThread(PRELOAD_MAP_NPC, [entry]);
    }

    public List<PoolMapNpcModelData> MapNpcModels(int mapId)
    {
        mapNpcDict ??= new();
        if (mapNpcDict.TryGetValue(mapId, out var cached)) return cached;
        var list = new List<PoolMapNpcModelData>();
        var models = new HashSet<string>(StringComparer.Ordinal);
        foreach (var npc in ClientRuntime.Current.Assets.MapNpcIds(mapId).Distinct())
        {
            var model = ClientRuntime.Current.Assets.NpcModelId(npc);
            if (string.IsNullOrEmpty(model) || model == "0" || !models.Add(model)) continue;
            list.Add(new PoolMapNpcModelData { assetBundleName = "model/" + model.ToLowerInvariant() + AssetBundle.Suffix, assetName = model });
        }
        mapNpcDict[mapId] = list;
        return list;
    }

    private void OnPreloadMapNpc(object?[]? args)
    {
        if (args is not { Length: > 0 } || args[0] is not PoolMapNpcModelData entry) return;
        if (pool is not null && pool.ContainsKey(entry.assetBundleName)) return;
        if (AssetLoader2.Instance.CheckAssetInLocal(entry.assetBundleName))
        {
            // one instance of the model ends up parked
            (pool ??= new(StringComparer.Ordinal))[entry.assetBundleName] = new();
            Spawn(entry.assetBundleName, entry.assetName, (go, _) => Despawn(go));
        }
        else SilentDownloadMgr.Instance.Add2FirstList(entry.assetBundleName);
    }

    internal static IEnumerable<int> ConfigMapNpcIds(int mapId) =>
        Config2.ConfigAsset2.Instance.getAll<Config2.MapNpcConfig>(mapId)?.Select(r => r.npcid) ?? [];

    internal static string? ConfigNpcModelId(int npcId) => Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(npcId)?.modelId;
}

/// <summary>
/// The live pooled instances by the NPC they belong to, and the one listener to NPC deaths that gives back the dead
/// NPC's instances: a death reaches only those, not every instance handed out.
/// </summary>
internal static class PoolOwnerFiles
{
    private static readonly Dictionary<uint, List<ScenePoolObject>> s_byOwner = new();
    // emptied files, for the next owner: monsters die and come back all the time
    private static readonly Stack<List<ScenePoolObject>> s_spare = new();
    private static double s_listenId = -1;
    private static int s_listenBus;
    private static EventDispatcher.EventBack? s_onDeath;
    private static int s_count;

    /// <summary>Instances filed now.</summary>
    public static int Count
    {
        get
        {
            ForgetOldBus();
            return s_count;
        }
    }

    /// <summary>The bus id of the death listener, -1 when there is none.</summary>
    public static double ListenId
    {
        get
        {
            ForgetOldBus();
            return s_listenId;
        }
    }

    /// <summary>Whether the death listener is on the bus.</summary>
    public static bool Listening => s_listenId >= 0 && s_listenBus == EventDispatcher.Resets && EventDispatcher.HasEventListener(ScenePoolObject.NpcDeathEvent, s_listenId);

    public static List<ScenePoolObject> File(ScenePoolObject c, uint owner)
    {
        if (!s_byOwner.TryGetValue(owner, out var list))
            s_byOwner[owner] = list = s_spare.Count > 0 ? s_spare.Pop() : new();
        list.Add(c);
        if (s_count++ == 0)
        {
            // heard with the id typed: the bus boxes no id for it (its listeners read the id in the call)
            s_listenId = EventDispatcher.AddEventListener(ScenePoolObject.NpcDeathEvent, s_onDeath ??= EventDispatcher.IdListener(OnDeath));
            s_listenBus = EventDispatcher.Resets;
        }
        return list;
    }

    public static void Unfile(ScenePoolObject c, List<ScenePoolObject> list, uint owner)
    {
        if (!list.Remove(c)) return;
        if (list.Count == 0 && s_byOwner.TryGetValue(owner, out var filed) && ReferenceEquals(filed, list))
        {
            s_byOwner.Remove(owner);
            s_spare.Push(list);
        }
        if (--s_count == 0) StopListening();
    }

    private static void StopListening()
    {
        // an id of an earlier bus may be another listener's on this one
        if (s_listenId >= 0 && s_listenBus == EventDispatcher.Resets) EventDispatcher.RemoveEventListener(ScenePoolObject.NpcDeathEvent, s_listenId);
        s_listenId = -1;
    }

    /// <summary>
    /// A reset of the bus (a restart) drops every listener: what was filed for the old bus hears nothing more, as an
    /// instance's own listener did not; an owner set from now on files it again.
    /// </summary>
    public static void ForgetOldBus()
    {
        if (s_listenId >= 0 && s_listenBus != EventDispatcher.Resets) ResetStatics();
    }

    private static void OnDeath(uint id)
    {
        if (!s_byOwner.Remove(id, out var list)) return;
        // taken out whole: what the give-backs file meanwhile goes into a new file, heard at the next death
        s_count -= list.Count;
        foreach (var c in list) c.Unfiled(list);
        // nothing files into the list taken out, so it holds still through the give-backs
        foreach (var c in list) c.OnOwnerDead();
        list.Clear();
        s_spare.Push(list);
        if (s_count == 0) StopListening();
    }

    /// <summary>A new boot: nothing filed, no listener (the bus is new).</summary>
    [StaticReset("tq.res.PoolOwnerFiles.ResetStatics")]
    internal static void ResetStatics()
    {
        // whatever the files hold, the boot starts from none
        foreach (var list in s_byOwner.Values)
        {
            if (list is null) continue;
            foreach (var c in list) c?.Unfiled(list);
            list.Clear();
        }
        s_byOwner.Clear();
        s_spare.Clear();
        s_count = 0;
        s_listenId = -1;
        s_listenBus = 0;
        s_onDeath = null;
    }
}

/// <summary>
/// On every instance the scene pool hands out: gives it back when disposed (at once, after a delay or when its
/// owning NPC dies) and switches an effect's quality variants.
/// </summary>
public sealed class ScenePoolObject : Behaviour
{
    public const string NpcDeathEvent = "skill.attack.npcdeath.id";

    /// <summary>Whether the instance is parked in its pool.</summary>
    public bool isDisposed;
    /// <summary>The temporary id of the NPC the instance belongs to; 0 for none.</summary>
    public uint owner
    {
        get => _owner;
        set
        {
            if (_owner == value) return;
            _owner = value;
            Refile();
        }
    }
    private uint _owner;
    /// <summary>Whether the instance belongs to the main player.</summary>
    public bool isMainUser;
    /// <summary>Whether disposing the effect leaves the live-effect count alone.</summary>
    public bool noCount;
    /// <summary>Whether the instance is an effect (counted among the live effects).</summary>
    public bool isEffect;
    /// <summary>Which pool the instance goes back to (scene or interface model).</summary>
    public int useType;
    public SceneObject? effectBasic, effectGood, effectBest;
    public bool quanlityGoFined;

    // from its enable or hand-out to its give-back, parking or destruction the instance hears its owner's death
    private bool _hearsOwnerDeath;
    // the file it is in (by _filedOwner), if any
    private List<ScenePoolObject>? _file;
    private uint _filedOwner;

    /// <summary>
    /// The bus id of the listener the instance hears its owner's death by, -1 when it hears none: one listener
    /// serves every filed instance, so this is that listener's id while the instance is filed.
    /// </summary>
    public double ownerDeadListenId => Filed ? PoolOwnerFiles.ListenId : -1;

    /// <summary>Whether the instance is filed to hear its owner's death.</summary>
    internal bool Filed
    {
        get
        {
            PoolOwnerFiles.ForgetOldBus();
            return _file is not null;
        }
    }

    protected override void OnEnable()
    {
        if (!quanlityGoFined)
        {
            foreach (var c in Transform.Children)
                switch (c.SceneObject.Name)
                {
                    case "best": effectBest = c.SceneObject; break;
                    case "good": effectGood = c.SceneObject; break;
                    case "basic": effectBasic = c.SceneObject; break;
                }
            quanlityGoFined = true;
        }
        switch (SceneObjectPool.QualityLevel)
        {
            case 1: Show(true, false, false); break;
            case 2: Show(true, true, false); break;
            case 3: Show(true, true, true); break;
        }
        StartHearing();
    }

    private void Show(bool basic, bool good, bool best)
    {
        static void Set(SceneObject? go, bool on)
        {
            if (go.IsAlive() && go!.ActiveSelf != on) go.SetActive(on);
        }
        Set(effectBasic, basic);
        Set(effectGood, good);
        Set(effectBest, best);
    }

    /// <summary>Files the instance under its owner while it hears deaths and has one; else takes it out.</summary>
    private void Refile()
    {
        PoolOwnerFiles.ForgetOldBus();
        var want = _hearsOwnerDeath && _owner != 0 && !IsDestroyed;
        if (_file is not null && (!want || _filedOwner != _owner))
        {
            PoolOwnerFiles.Unfile(this, _file, _filedOwner);
            _file = null;
        }
        if (!want || _file is not null) return;
        _filedOwner = _owner;
        _file = PoolOwnerFiles.File(this, _owner);
    }

    /// <summary>Taken out of its file by the files themselves (its owner died, or a reset).</summary>
    internal void Unfiled(List<ScenePoolObject> list)
    {
        if (ReferenceEquals(_file, list)) _file = null;
    }

    internal void OnOwnerDead()
    {
        _hearsOwnerDeath = false;
        if (IsDestroyed) return;
        Dispose();
    }

    /// <summary>Hears the owner's death from now on (enabled, or handed out by the pool).</summary>
    internal void StartHearing()
    {
        _hearsOwnerDeath = true;
        Refile();
    }

    /// <summary>Stops hearing the owner's death (given back, parked or destroyed).</summary>
    internal void StopHearing()
    {
        _hearsOwnerDeath = false;
        Refile();
    }

    /// <summary>Gives the instance back to its pool after that many milliseconds.</summary>
    public void WaitForDispose(float t) => Invoke(nameof(Dispose), t / 1000f);

    /// <summary>Gives the instance back to its pool (unless the game is ending).</summary>
    public void Dispose()
    {
        CancelInvoke();
        if (isDisposed || SceneObjectPool.isEnd) return;
        StopHearing();
        owner = 0;
        isDisposed = true;
        if (useType == ModelUseType.UIMODEL) SceneObjectPool.Instance.DespawnUIModel(SceneObject);
        else
        {
            if (isEffect && !noCount) ClientRuntime.Current.Assets.RemoveEffectCount?.Invoke();
            SceneObjectPool.Instance.Despawn(SceneObject);
        }
        useType = 0;
        isEffect = isMainUser = noCount = false;
    }

    /// <summary>Gives the instance back to the scene pool whatever its use.</summary>
    public void DisposeNoDestroy()
    {
        CancelInvoke();
        if (isDisposed) return;
        StopHearing();
        owner = 0;
        isDisposed = true;
        SceneObjectPool.Instance.Despawn(SceneObject);
        if (isEffect && !noCount) ClientRuntime.Current.Assets.RemoveEffectCount?.Invoke();
        isEffect = isMainUser = noCount = false;
    }

    protected override void OnDestroy()
    {
        StopHearing();
        if (!SceneObjectPool.isEnd && SceneObjectPool.HasInstance) SceneObjectPool.Instance.OnDestroy(SceneObject, -1);
        CancelInvoke();
    }
}
