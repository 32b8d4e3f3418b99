using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.scene.view;

/// <summary>Where part models come from: the asset loader in the client, a table of built objects in tests.</summary>
public interface IAvatarPartSource
{
    /// <summary>Loads the part model <paramref name="resName"/>; <paramref name="done"/> gets the model's tree, or null when it failed.</summary>
    void Load(string resName, Action<SceneObject?> done);
}

/// <summary>The timers the avatar road runs on (the client's timer service; tests drive their own).</summary>
public interface IAvatarClock
{
    double After(double ms, Action done);
    double Every(double ms, Action tick);
    void Cancel(double id);

    /// <summary>Now on the frame clock, in milliseconds.</summary>
    double NowMs => tq.util.TimerManager2.getCurrentTime();
}

/// <summary>
/// Part models cached by name, and combined meshes kept by skeleton, display kind and dress combination so that the
/// next wearer of the same combination takes the mesh instead of merging again.
/// </summary>
public sealed class AvatarManager
{
    public delegate void AvatarLoadAssetCallback(SceneObject? obj, double index);

    public sealed class AvatarObjectCacheVO
    {
        public string resName = "";
        public SceneObject? Obj;
        public AvatarLoadAssetCallback? loadedCallBack;
        public double index;
        public double loadIndex;
    }

    public sealed class AvatarCombineCacheVO
    {
        public SkinnedMesh? mesh;
        public Texture2D? mainTexture;
        public Material? material;
        public string bindRootResName = "";
        public string combineKey = "";
    }

    public const string ClearTimeRow = "avatarSystemClearTime";
    public const double DestroyTickMs = 66;

    private static AvatarManager? _instance;

    private readonly Dictionary<string, AvatarObjectCacheVO> _loadedObjects = new(StringComparer.Ordinal);
    private readonly Dictionary<double, AvatarObjectCacheVO> _loadingObjects = new();
    private readonly Dictionary<string, Dictionary<int, Dictionary<string, List<AvatarCombineCacheVO>>>> _bindRootCombinesCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<RolePartDressLoadVO>> luaMeshs = new(StringComparer.Ordinal);
    private readonly List<AvatarCombineCacheVO> gcList = new();
    private readonly HashSet<SkinnedMeshRenderer> _wearers = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<double>> _waiting = new(StringComparer.Ordinal);
    public readonly UCombineSkinnedMgr combineMgr;
    private double _loadingIndex;
    private double gcTimeIndex = -1;
    private double clearTimeIndex = -1;

    /// <summary>Counters the benchmark and the tests read: merges built, merges served from the cache, meshes destroyed.</summary>
    public int Combines, CacheHits, Destroyed;

    public IAvatarPartSource Source;
    public IAvatarClock Clock;

    private AvatarManager(IAvatarPartSource? source, IAvatarClock? clock)
    {
        Source = source ?? new LoaderPartSource();
        Clock = clock ?? new TimeCtrlClock();
        combineMgr = new UCombineSkinnedMgr(this);
        StartClearTimer();
    }

    /// <summary>The one avatar manager.</summary>
    public static AvatarManager GetInstance() => _instance ??= new AvatarManager(null, null);

    /// <summary>Starts a manager over the given source and clock (tests, benchmarks, interface previews).</summary>
    public static AvatarManager Use(IAvatarPartSource? source, IAvatarClock? clock)
    {
        DisposeClass();
        return _instance = new AvatarManager(source, clock);
    }

    [StaticReset("AvatarManager.DisposeClass")]
    public static void DisposeClass()
    {
        if (_instance is { } m)
        {
            m.Clock.Cancel(m.clearTimeIndex);
            m.Clock.Cancel(m.gcTimeIndex);
        }
        _instance = null;
    }

    // ---- part models ----

    /// <summary>Loads a part model by name (once however many ask; a kept one answers at once) and calls back with it, or nil, and the index; gives a ticket for UnloadObject.</summary>
    public double LoadObject(string resName, AvatarLoadAssetCallback? cb, double index)
    {
        _loadingIndex += 1;
        var ticket = _loadingIndex;
        if (_loadedObjects.TryGetValue(resName, out var kept) && kept.Obj.IsAlive())
        {
            cb?.Invoke(kept.Obj, index);
            return ticket;
        }
        _loadingObjects[ticket] = new AvatarObjectCacheVO { resName = resName, loadedCallBack = cb, index = index, loadIndex = ticket };
        if (!_waiting.TryGetValue(resName, out var list)) _waiting[resName] = list = new List<double>();
        list.Add(ticket);
        // one load per name however many players wait for it
        if (_inFlight.Add(resName)) Source.Load(resName, obj => OnPartLoaded(resName, obj));
        return ticket;
    }

    private void OnPartLoaded(string resName, SceneObject? obj)
    {
        _inFlight.Remove(resName);
        if (obj is not null && PartProblem(obj) is { } why)
        {
            tq.util.LoggerHelper.Error("avatar part \"" + resName + "\" refused: " + why);
            Realm.Engine.Engine.Current?.Destroy(obj);
            obj = null;
        }
        // a failed or refused part is never kept: the next request tries again
        if (obj is not null)
        {
            obj.SetActive(false);
            _loadedObjects[resName] = new AvatarObjectCacheVO { resName = resName, Obj = obj };
        }
        if (!_waiting.Remove(resName, out var tickets)) return;
        foreach (var t in tickets)
            if (_loadingObjects.Remove(t, out var rec)) rec.loadedCallBack?.Invoke(obj, rec.index);
    }

    /// <summary>Why a delivered part cannot be worn, or null.</summary>
    public static string? PartProblem(SceneObject obj)
    {
        var smr = obj.GetComponentInChildren<SkinnedMeshRenderer>(true);
        if (smr?.SharedMesh is not { } m) return "no skinned mesh";
        if (m.Mesh.Vertices.Length == 0 || m.Mesh.Triangles.Length == 0) return "empty mesh";
        if (m.Weights.Length != m.Mesh.Vertices.Length) return "bone weights do not match the vertices";
        if (m.BindPoses.Length != m.BoneNames.Length) return "bind poses do not match the bones";
        foreach (var t in m.Mesh.Triangles)
            if ((uint)t >= (uint)m.Mesh.Vertices.Length) return "a triangle indexes past the vertices";
        foreach (var w in m.Weights)
            for (var i = 0; i < 4; i++)
                if (w.Weight(i) > 0 && (uint)w.Bone(i) >= (uint)m.BoneNames.Length) return "a weight names a bone the mesh lacks";
        return null;
    }

    /// <summary>Cancels the callback of a part load by its ticket.</summary>
    public void UnloadObject(double loadIndex)
    {
        if (!_loadingObjects.Remove(loadIndex, out var rec)) return;
        if (_waiting.TryGetValue(rec.resName, out var list)) list.Remove(loadIndex);
    }

    public bool IsPartCached(string resName) => _loadedObjects.ContainsKey(resName);

    // ---- combined meshes ----

    /// <summary>The display kind a combination is kept under: 2 in the scene, 1 in the interface.</summary>
    public int GetCombineType(bool isScene) => isScene ? 2 : 1;

    /// <summary>Takes a kept combined mesh for a skeleton, dress combination and display kind, one not on show, or nil.</summary>
    public AvatarCombineCacheVO? GetBindRootCombineCache(string bindRootName, string key, bool isScene)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(bindRootName)) return null;
        if (!_bindRootCombinesCache.TryGetValue(bindRootName, out var byType)
            || !byType.TryGetValue(GetCombineType(isScene), out var byKey) || !byKey.TryGetValue(key, out var list)) return null;
        for (var i = 0; i < list.Count; i++)
        {
            // a record kept without stripping its wearer is still on show: never hand it to a second body
            if (IsWorn(list[i].mesh)) continue;
            var rec = list[i];
            list.RemoveAt(i);
            return rec;
        }
        return null;
    }

    /// <summary>Keeps the body's combined mesh for its skeleton, dress combination and display kind, stripping it from the body when asked.</summary>
    public void AddBindRootCombineCache(string bindRootName, string key, SceneObject? body, bool isRemoveUser, bool isScene)
    {
        if (!body.IsAlive() || string.IsNullOrEmpty(key) || string.IsNullOrEmpty(bindRootName)) return;
        var smr = body!.GetComponent<SkinnedMeshRenderer>();
        if (smr?.SharedMesh is null) return;
        var rec = new AvatarCombineCacheVO
        {
            mesh = smr.SharedMesh, material = smr.Material, mainTexture = smr.Material?.MainTexture,
            bindRootResName = bindRootName, combineKey = key,
        };
        if (!_bindRootCombinesCache.TryGetValue(bindRootName, out var byType)) _bindRootCombinesCache[bindRootName] = byType = new();
        if (!byType.TryGetValue(GetCombineType(isScene), out var byKey)) byType[GetCombineType(isScene)] = byKey = new(StringComparer.Ordinal);
        if (!byKey.TryGetValue(key, out var list)) byKey[key] = list = new();
        list.Add(rec);
        if (!isRemoveUser) return;
        smr.SharedMesh = null;
        smr.Bones = [];
        smr.Material = null;
        smr.Enabled = false;
        _wearers.Remove(smr);
    }

    public int CachedCombinations => _bindRootCombinesCache.Values.SelectMany(t => t.Values).SelectMany(k => k.Values).Sum(l => l.Count);

    public void CombineObject(SceneObject? skeleton, List<RolePartDressLoadVO> parts, string bindRootName, string key, bool useXRay, bool isScene)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(bindRootName)) return;
        combineMgr.CombineObject(skeleton, parts, bindRootName, key, useXRay, isScene);
    }

    /// <summary>Gathers a script's part mesh under a key; with type 2 the gathered parts are combined onto the skeleton.</summary>
    public void LuaCombineObject(SceneObject? skeleton, string bindRootName, string key, SkinnedMeshRenderer? smr, double type)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(bindRootName)) return;
        if (!luaMeshs.TryGetValue(key, out var list)) luaMeshs[key] = list = new();
        var part = new RolePartDressLoadVO { mesh = smr };
        part.partVO.smr = smr;
        list.Add(part);
        if ((int)type != 2) return;
        CombineObject(skeleton, list, bindRootName, key, false, false);
        luaMeshs.Remove(key);
    }

    internal void Wearing(SkinnedMeshRenderer smr) => _wearers.Add(smr);

    private bool IsWorn(SkinnedMesh? mesh)
    {
        if (mesh is null) return false;
        _wearers.RemoveWhere(w => !w.IsAlive());
        foreach (var w in _wearers)
            if (ReferenceEquals(w.SharedMesh, mesh)) return true;
        return false;
    }

    // ---- periodic clear ----

    private void StartClearTimer()
    {
        double seconds = 120;
        if (tq.AppConfig.isLowMemroy) seconds = 10;
        else if (ClearTimeSetting() is { } s) seconds = s;
        clearTimeIndex = Clock.Every(seconds * 1000, CheckClearHandler);
    }

    private static double? ClearTimeSetting()
    {
        try
        {
            var row = Config2.ConfigAsset2.Instance.GetById<Config2.BasicConfig>(ClearTimeRow);
            return int.TryParse(row?.val, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 ? v : null;
        }
        catch (InvalidOperationException) { return null; }
    }

    public void CheckClearHandler()
    {
        foreach (var byType in _bindRootCombinesCache.Values)
            foreach (var byKey in byType.Values)
                foreach (var list in byKey.Values) gcList.AddRange(list);
        _bindRootCombinesCache.Clear();
        if (gcList.Count > 0 && gcTimeIndex < 0) gcTimeIndex = Clock.Every(DestroyTickMs, DestroyOne);
        foreach (var kept in _loadedObjects.Values)
            if (kept.Obj.IsAlive()) kept.Obj!.Engine.Destroy(kept.Obj);
        _loadedObjects.Clear();
    }

    private void DestroyOne()
    {
        if (gcList.Count == 0)
        {
            Clock.Cancel(gcTimeIndex);
            gcTimeIndex = -1;
            return;
        }
        var rec = gcList[0];
        gcList.RemoveAt(0);
        // a mesh some body still wears (kept without stripping) is dropped from the cache, never destroyed under it
        if (IsWorn(rec.mesh)) return;
        rec.mesh = null;
        rec.material = null;
        rec.mainTexture = null;
        Destroyed++;
    }

    public int PendingDestroys => gcList.Count;

    private sealed class LoaderPartSource : IAvatarPartSource
    {
        public void Load(string resName, Action<SceneObject?> done)
        {
            var bundle = ("model/" + resName + Realm.Engine.Bundles.AssetBundle.Suffix).ToLowerInvariant();
            var id = tq.res.AssetLoader2.Instance.LoadAsset(bundle, resName, tq.res.AssetTypes.Template, (asset, _) =>
            {
                if (asset is Realm.Engine.Templates.Template t) done(tq.res.AssetEnv.Instantiate(t));
                else
                {
                    tq.util.LoggerHelper.Error("avatar part \"" + resName + "\" did not load from " + bundle);
                    done(null);
                }
            }, null);
            if (id < 0) done(null);
        }
    }

    private sealed class TimeCtrlClock : IAvatarClock
    {
        public double After(double ms, Action done) => tq.util.TimeCtrl.Instance.SetCountDownMs(ms, _ => done());
        public double Every(double ms, Action tick) => ms >= 1000 && ms % 1000 == 0
            ? tq.util.TimeCtrl.Instance.SetEverySecondByTime((_, _) => tick(), ms / 1000)
            : tq.util.TimeCtrl.Instance.SetEveryMsByTime((_, _) => tick(), ms);
        public void Cancel(double id)
        {
            if (id >= 0) tq.util.TimeCtrl.Instance.RemoveTime(id);
        }
    }
}

/// <summary>Merges a player's parts on its skeleton into one mesh, one material and one packed texture.</summary>
public sealed class UCombineSkinnedMgr
{
    public const int COMBINE_TEXTURE_MAX = 512;
    public const string COMBINE_DIFFUSE_TEXTURE = "_MainTex";
    public const string Shader = "Unlit/Texture", XRayShader = "Unlit/Texture_xray";

    private readonly AvatarManager _owner;
    private string? _shader, _xrayShader;

    /// <summary>The merged avatars' shader, kept once the asset loader knows it.</summary>
    public string GetShader() => _shader ??= tq.res.AssetLoader2.Instance.GetShaderByName(Shader)?.Name ?? Shader;

    /// <summary>The X-ray shader of the main player's avatar; the plain one while the X-ray shader is not found.</summary>
    public string GetXRayShader()
    {
        if (_xrayShader is not null) return _xrayShader;
        if (tq.res.AssetLoader2.Instance.GetShaderByName(XRayShader)?.Name is { } x) return _xrayShader = x;
        return GetShader();
    }

    internal UCombineSkinnedMgr(AvatarManager owner) => _owner = owner;

    public void CombineObject(SceneObject? skeleton, List<RolePartDressLoadVO> parts, string bindRootName, string key, bool useXRay, bool isScene)
    {
        if (!skeleton.IsAlive()) return;
        var smr = skeleton!.GetComponent<SkinnedMeshRenderer>() ?? skeleton.AddComponent<SkinnedMeshRenderer>();
        var root = skeleton.GetComponent<AvatarModelRootVO>() ?? skeleton.AddComponent<AvatarModelRootVO>();
        var skinned = new List<SkinnedPart>(parts.Count);
        foreach (var p in parts)
        {
            if (p.mesh?.SharedMesh is not { } mesh)
            {
                tq.util.LoggerHelper.Error("我是打印：mesh为空,resName:" + p.resName);
                return;
            }
            skinned.Add(new SkinnedPart(mesh, p.mesh.Material));
        }
        var cached = _owner.GetBindRootCombineCache(bindRootName, key, isScene);
        if (cached?.mesh is not null)
        {
            Wear(smr, root, cached.mesh, cached.material!);
            _owner.CacheHits++;
            return;
        }
        CombinedSkin combined;
        try
        {
            combined = SkinnedMeshCombiner.Combine(bindRootName + "#" + key, skinned, useXRay ? GetXRayShader() : GetShader(), COMBINE_TEXTURE_MAX);
        }
        catch (InvalidDataException e)
        {
            tq.util.LoggerHelper.Error("avatar combine " + key + " on " + bindRootName + " refused: " + e.Message);
            return;
        }
        _owner.Combines++;
        Wear(smr, root, combined.Mesh, combined.Material);
    }

    private void Wear(SkinnedMeshRenderer smr, AvatarModelRootVO root, SkinnedMesh mesh, Material material)
    {
        smr.Enabled = true;
        smr.SharedMesh = mesh;
        smr.Material = material;
        var bones = new Transform?[mesh.BoneNames.Length];
        for (var i = 0; i < bones.Length; i++) bones[i] = root.GetBone(mesh.BoneNames[i]);
        smr.Bones = bones;
        _owner.Wearing(smr);
    }
}

/// <summary>The skeleton's transforms by name, built once (inactive ones too; a later duplicate wins).</summary>
public sealed class AvatarModelRootVO : Component
{
    private Dictionary<string, Transform>? _bones;

    public Dictionary<string, Transform> bones
    {
        get
        {
            if (_bones is not null) return _bones;
            _bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
            Walk(Transform);
            return _bones;
        }
    }

    private void Walk(Transform t)
    {
        _bones![t.Name] = t;
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
    }

    public Transform? GetBone(string name) => bones.GetValueOrDefault(name);
}

/// <summary>A part's skinned renderer as the combine reads it.</summary>
public sealed class AvatarModelPartVO
{
    private Material?[]? _sharedMaterials;
    private SkinnedMesh? _sharedMesh;
    private Vector2[]? _uv;
    private IReadOnlyList<string>? _boneNames;
    public SkinnedMeshRenderer? smr;

    /// <summary>The renderer's materials, read once and kept.</summary>
    public Material?[] sharedMaterials => _sharedMaterials ??= smr?.Material is { } m ? [m] : [];

    /// <summary>The renderer's mesh, read once (while none is kept) together with its texture coordinates.</summary>
    public SkinnedMesh? sharedMesh
    {
        get
        {
            if (_sharedMesh is null && smr?.SharedMesh is { } mesh)
            {
                _sharedMesh = mesh;
                _uv = mesh.Mesh.Uv;
            }
            return _sharedMesh;
        }
    }

    public Vector2[] uv => _uv ?? [];

    public IReadOnlyList<string> boneNames => _boneNames ??= smr?.SharedMesh?.BoneNames ?? (IReadOnlyList<string>)[];
}
