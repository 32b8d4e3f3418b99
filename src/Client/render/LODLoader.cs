using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.util;

/// <summary>
/// An anchor for a scene part kept out of the scene file: the part is loaded the first time the reference
/// position comes within 50 units of its extent on x and z, and stays.
/// </summary>
public sealed class LODLoader : Behaviour
{
    public const float LOAD_DIST_X = 50, LOAD_DIST_Z = 50;

    public string path = "";
    public string assetName = "";
    public Vector3 boundsCenter;
    public Vector3 boundsExtents;
    public Transform? trans;
    public bool canShow;
    public SceneObject? subNode;
    public int lightmapIndex = -1;
    public Vector4 offsetScale = new(1, 1, 0, 0);
    public int index = -1;
    public Action<int>? del;

    /// <summary>The reference position every loader measures from (the main player's).</summary>
    public static Vector3 rolePos
    {
        get => ClientRuntime.Current.Render.RolePos;
        set => ClientRuntime.Current.Render.RolePos = value;
    }

    protected override void Awake() => trans = Transform;

    protected override void Start()
    {
        trans ??= Transform;
        tq.scene.ctrl.LodManager.Of(Engine).Add(this);
    }

    /// <summary>True once the part is loaded (the driver then forgets this loader).</summary>
    public bool checkDist()
    {
        if (subNode is not null) return true;
        var d = Transform.Position - rolePos;
        var inRange = MathF.Abs(d.X) - boundsExtents.X < LOAD_DIST_X && MathF.Abs(d.Z) - boundsExtents.Z < LOAD_DIST_Z;
        if (inRange == canShow) return false;
        canShow = inRange;
        if (!inRange) return false;
        ClientRuntime.Current.Render.LoadScenePart(path, assetName, onLoad);
        return false;
    }

    public void setPath(string p)
    {
        path = p;
        var name = p[(p.LastIndexOf('/') + 1)..];
        var dot = name.IndexOf('.');
        assetName = dot < 0 ? name : name[..dot];
    }

    public void saveLitMap(SceneObject obj)
    {
        if (obj.GetComponent<Renderer>() is not { } r) return;
        lightmapIndex = r.LightmapIndex;
        offsetScale = r.LightmapScaleOffset;
    }

    public void onLoad(object? asset, object?[]? param)
    {
        if (subNode is not null || SceneObject.IsDestroyed) return;
        SceneObject? made = asset switch
        {
            Template t => GameObjectUtil.Instantiate(t, Engine),
            SceneObject o => GameObjectUtil.Instantiate(o),
            _ => null,
        };
        if (made is null)
        {
            LoggerHelper.Warning($"scene part '{assetName}' of '{path}' did not load; its anchor '{Name}' stays empty");
            return;
        }
        subNode = made;
        subNode.SetActive(true);
        subNode.Transform.SetParent(trans ?? Transform, false);
        subNode.Transform.LocalPosition = Vector3.Zero;
        subNode.Transform.LocalScale = Vector3.One;
        subNode.Transform.LocalRotation = Quaternion.Identity;
        if (subNode.GetComponent<Renderer>() is { } r)
        {
            r.LightmapIndex = lightmapIndex;
            r.LightmapScaleOffset = offsetScale;
        }
    }
}

namespace tq.scene.ctrl
{
    /// <summary>Polls the registered distance loaders once a frame and forgets those that have loaded.</summary>
    public sealed class LodManager
    {
        private readonly List<LODLoader?> loaders = new();
        private readonly Stack<int> free = new();

        /// <summary>The boot's driver; the first use puts its per-frame step on the client frame.</summary>
        public static LodManager Of(Realm.Engine.Engine engine)
        {
            var hooks = ClientRuntime.Current.Render;
            if (hooks.Lod is { } lod) return lod;
            lod = hooks.Lod = new LodManager();
            var runner = new SceneObject(engine, "LodManager");
            engine.KeepAcrossLoads(runner);
            runner.AddComponent<tq.render.RenderStepRunner>();
            return lod;
        }

        public int Count => loaders.Count - free.Count;

        /// <summary>The parts polled, by slot (an emptied slot holds none until it is filled again).</summary>
        public IReadOnlyList<LODLoader?> updats => loaders;

        /// <summary>The slot the next part takes: an emptied one first, else a new one at the end.</summary>
        public int num => free.Count > 0 ? free.Peek() : loaders.Count;

        /// <summary>Parts still waiting for their content after the last poll.</summary>
        public int have { get; private set; }

        public void addAcTion(LODLoader ac) => Add(ac);

        public void delAct(int index) => Remove(index);

        public void Add(LODLoader loader)
        {
            var slot = free.Count > 0 ? free.Pop() : loaders.Count;
            if (slot == loaders.Count) loaders.Add(loader);
            else loaders[slot] = loader;
            loader.index = slot;
            loader.del = Remove;
        }

        public void Remove(int slot)
        {
            if (slot < 0 || slot >= loaders.Count || loaders[slot] is null) return;
            loaders[slot] = null;
            free.Push(slot);
        }

        /// <summary>One frame of distance tests.</summary>
        public void Update()
        {
            for (var i = 0; i < loaders.Count; i++)
            {
                var l = loaders[i];
                if (l is null) continue;
                if (l.SceneObject.IsDestroyed || l.checkDist()) Remove(i);
            }
            have = Count;
        }

        public void Clear()
        {
            loaders.Clear();
            free.Clear();
            have = 0;
        }
    }
}

namespace tq.render
{
    /// <summary>The actor move step's entry: where distance loading measures from.</summary>
    public static class LodHelpers
    {
        public static void RolePos(Vector3 p) => LODLoader.rolePos = p;
    }
}
