using Realm.Engine.Scene;

namespace Realm.Engine;

public sealed partial class Engine
{
    private readonly List<Component> _live = [];
    // the live components that have each per-frame callback, in the order of _live: a frame walks only these
    private readonly List<Component> _liveUpdate = [], _liveLateUpdate = [], _liveFixedUpdate = [];
    // the destroyed components each list still holds: the walks and searches pass over them, and a list is swept
    // once they are an eighth of it, not at every frame that destroys one (a pass over every live component)
    private int _deadLive, _deadUpdate, _deadLateUpdate, _deadFixedUpdate;

    private void AddLive(Component c)
    {
        _live.Add(c);
        if ((c.Overrides & FrameCallbacks.Update) != 0) _liveUpdate.Add(c);
        if ((c.Overrides & FrameCallbacks.LateUpdate) != 0) _liveLateUpdate.Add(c);
        if ((c.Overrides & FrameCallbacks.FixedUpdate) != 0) _liveFixedUpdate.Add(c);
    }

    private List<Component> LiveWith(FrameCallbacks kind) => kind switch
    {
        FrameCallbacks.Update => _liveUpdate,
        FrameCallbacks.LateUpdate => _liveLateUpdate,
        FrameCallbacks.FixedUpdate => _liveFixedUpdate,
        _ => _live,
    };
    private List<Component> _startQueue = [], _startingSpare = [];
    private readonly List<object> _destroyQueue = [];
    private readonly List<(SceneObject Target, double Due)> _timedDestroys = [];

    /// <summary>Brings a new object into the active scene (or the scene being loaded).</summary>
    internal void Adopt(SceneObject obj)
    {
        obj.Live = true;
        AddRoot(obj, null);
        RefreshHierarchy(obj, force: true);
    }

    /// <summary>Brings a staged tree (built off-scene) in under <paramref name="parent"/> and wakes it.</summary>
    internal void Commit(SceneObject root, Transform? parent)
    {
        MarkLive(root);
        if (parent is null) AddRoot(root, null);
        else parent.LinkStaged(root.Transform);
        RefreshHierarchy(root, force: true);

        void MarkLive(SceneObject o)
        {
            o.Live = true;
            foreach (var c in o.ComponentList)
                if (c is not Transform)
                    AddLive(c);
            foreach (var child in o.Transform.ChildList)
                MarkLive(child.SceneObject);
        }
    }

    internal void ComponentAdded(Component component)
    {
        AddLive(component);
        RefreshComponent(component);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/> and delivers awake, enable and disable.</summary>
    internal void RefreshHierarchy(SceneObject obj, bool force = false)
    {
        var parentActive = obj.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        Walk(obj, parentActive, force);
    }

    private void Walk(SceneObject o, bool parentActive, bool force)
    {
        if (o.IsDestroyed) return;
        var now = o.Live && o.ActiveSelf && parentActive;
        if (now == o.ActiveInHierarchyCached && !force) return;
        o.ActiveInHierarchyCached = now;
        // snapshots, as callbacks may change both lists; borrowed, since pooled objects switch on and off all the time
        var components = ComponentSnapshots.Take(o.ComponentList, out var componentCount);
        try
        {
            for (var i = 0; i < componentCount; i++)
            {
                var c = components[i];
                if (!now && c is Behaviour b) Routines.StopAll(b);
                RefreshComponent(c);
            }
        }
        finally { ComponentSnapshots.Give(components, componentCount); }
        var children = _childSnapshots.Take(o.Transform.ChildList, out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++)
                Walk(children[i].SceneObject, o.ActiveInHierarchyCached, force);
        }
        finally { _childSnapshots.Give(children, childCount); }
    }

    /// <summary>Copies of an object's component list for walks whose callbacks may change it.</summary>
    internal Snapshots<Component> ComponentSnapshots { get; } = new();
    private readonly Snapshots<Transform> _childSnapshots = new();

    internal void RefreshComponent(Component c)
    {
        if (c.Destroyed || c is Transform) return;
        var o = c.OwnerOrNull;
        if (o is null || !o.Live) return;
        if (o.ActiveInHierarchy && !c.Awoken)
        {
            c.Awoken = true;
            Call(c, "Awake", static x => x.RunAwake());
            if (c.Destroyed) return;
        }
        var want = o.ActiveInHierarchy && c.WantsEnabled;
        if (want && !c.EnableDelivered)
        {
            c.EnableDelivered = true;
            Call(c, "OnEnable", static x => x.RunOnEnable());
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
        }
        else if (!want && c.EnableDelivered)
        {
            c.EnableDelivered = false;
            Call(c, "OnDisable", static x => x.RunOnDisable());
        }
    }

    /// <summary>Runs one callback; a failure is logged and the frame goes on.</summary>
    internal void Call(Component c, string what, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Log.Exception(what + " of " + c.GetType().Name + " on " + (c.OwnerOrNull?.Name ?? "?") + " failed:", e);
        }
    }

    /// <summary>Destroys the object, its components and its children at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys the object at the end of the first frame at least <paramref name="delay"/> seconds of game time from now.</summary>
    public void Destroy(SceneObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay <= 0) Destroy(obj);
        else _timedDestroys.Add((obj, Time.Time + delay));
    }

    /// <summary>Removes the component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.Destroyed || component.DestroyQueued) return;
        if (component is Transform t)
        {
            Log.Error("a transform cannot be removed from its object; destroy " + t.Name + " instead");
            return;
        }
        component.DestroyQueued = true;
        _destroyQueue.Add(component);
    }

    /// <summary>Destroys at once; for teardown code that cannot wait for the end of the frame.</summary>
    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj.Transform.Parent is null) RemoveRoot(obj);
        else obj.Transform.DetachFromParentForDestroy();
        Teardown(obj);
    }

    public void DestroyImmediate(Component? component)
    {
        if (component is null || component.Destroyed || component is Transform) return;
        TeardownComponent(component);
        component.OwnerOrNull?.ComponentList.Remove(component);
    }

    private void Teardown(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // snapshots, as the disable and destroy callbacks may change both lists; borrowed, since a monster's death
        // destroys its actor's tree
        var components = ComponentSnapshots.Take(o.ComponentList, out var componentCount);
        try
        {
            for (var i = 0; i < componentCount; i++)
                if (components[i] is not Transform)
                    TeardownComponent(components[i]);
        }
        finally { ComponentSnapshots.Give(components, componentCount); }
        var children = _childSnapshots.Take(o.Transform.ChildList, out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++)
                Teardown(children[i].SceneObject);
        }
        finally { _childSnapshots.Give(children, childCount); }
        o.IsDestroyed = true;
        o.ActiveInHierarchyCached = false;
        o.Transform.Destroyed = true;
    }

    private void TeardownComponent(Component c)
    {
        if (c.Destroyed) return;
        c.OwnerOrNull?.Transform.DrawChanged();
        if (c.EnableDelivered)
        {
            c.EnableDelivered = false;
            Call(c, "OnDisable", static x => x.RunOnDisable());
        }
        c.Destroyed = true;
        _deadLive++;
        if ((c.Overrides & FrameCallbacks.Update) != 0) _deadUpdate++;
        if ((c.Overrides & FrameCallbacks.LateUpdate) != 0) _deadLateUpdate++;
        if ((c.Overrides & FrameCallbacks.FixedUpdate) != 0) _deadFixedUpdate++;
        if (c.Awoken) Call(c, "OnDestroy", static x => x.RunOnDestroy());
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            Invokes.Cancel(b, null);
        }
    }

    private void DestroyPending()
    {
        if (_timedDestroys.Count > 0)
        {
            var now = Time.Time + 1e-6;
            foreach (var (target, due) in _timedDestroys)
                if (due <= now)
                    Destroy(target);
            for (var i = _timedDestroys.Count - 1; i >= 0; i--)
                if (_timedDestroys[i].Due <= now || _timedDestroys[i].Target.IsDestroyed)
                    _timedDestroys.RemoveAt(i);
        }
        // destroys requested by OnDestroy callbacks run in the same pass
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o: DestroyImmediate(o); break;
                case Component c: DestroyImmediate(c); break;
            }
        }
        _destroyQueue.Clear();
        Sweep(_live, ref _deadLive);
        Sweep(_liveUpdate, ref _deadUpdate);
        Sweep(_liveLateUpdate, ref _deadLateUpdate);
        Sweep(_liveFixedUpdate, ref _deadFixedUpdate);
    }

    /// <summary>Takes the destroyed components out of a live list, keeping the order of the rest, once they are many.</summary>
    private static void Sweep(List<Component> live, ref int dead)
    {
        if (dead == 0 || dead * 8 < live.Count) return;
        dead = 0;
        live.RemoveAll(static c => c.Destroyed);
    }

    /// <summary>The first active object named <paramref name="name"/>, depth first over the loaded scenes; with a
    /// "/" it is a path ("/a" a top-level object, "a/b/c" a path from any active object named a).</summary>
    public SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            var rooted = name[0] == '/';
            var parts = name.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            var rest = parts.Length > 1 ? parts[1] : "";
            foreach (var root in AllRoots())
            {
                var hit = rooted ? FromRoot(root) : Search(root, t => FromRoot(t));
                if (hit is not null) return hit;
            }
            return null;

            SceneObject? FromRoot(Transform start)
            {
                if (!start.SceneObject.NameIs(parts[0]) || !start.SceneObject.ActiveInHierarchy) return null;
                var found = rest.Length == 0 ? start : start.Find(rest);
                return found is not null && found.SceneObject.ActiveInHierarchy ? found.SceneObject : null;
            }
        }
        foreach (var root in AllRoots())
        {
            var hit = Search(root, t => t.SceneObject.NameIs(name) ? t.SceneObject : null);
            if (hit is not null) return hit;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var root in AllRoots())
        {
            var hit = Search(root, t => t.SceneObject.CompareTag(tag) ? t.SceneObject : null);
            if (hit is not null) return hit;
        }
        return null;
    }

    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var root in AllRoots())
            Search(root, t =>
            {
                if (t.SceneObject.CompareTag(tag)) list.Add(t.SceneObject);
                return null;
            });
        return list;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on an active object (any object when asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _live)
            if (c is T t && !c.Destroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
                return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _live)
            if (c is T t && !c.Destroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
                list.Add(t);
        return list;
    }

    /// <summary>Depth first over active objects only.</summary>
    private static SceneObject? Search(Transform t, Func<Transform, SceneObject?> match)
    {
        if (!t.SceneObject.ActiveInHierarchy) return null;
        if (match(t) is { } hit) return hit;
        foreach (var child in t.ChildList)
            if (Search(child, match) is { } found)
                return found;
        return null;
    }
}
