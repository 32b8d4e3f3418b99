using System.Globalization;
using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.Physics;

/// <summary>Whether a query hits trigger colliders.</summary>
public enum QueryTriggers { UseWorldSetting, Ignore, Collide }

/// <summary>A query's hit: where, the surface normal there, how far along the ray, and which collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>
/// The colliders of one engine in a bounding-volume tree, and the queries over them. Shapes follow their
/// transforms once a frame (at the first query or trigger step of the frame); <see cref="SyncTransforms"/> takes
/// moves made since. Layer masks have one bit per layer; <see cref="AllLayers"/> hits every layer.
/// </summary>
public sealed partial class PhysicsWorld
{
    public const int AllLayers = -1;
    public const string ClickMessage = "OnClick";

    private readonly Engine _engine;
    private readonly AabbTree<Collider> _tree = new();
    private readonly List<Collider> _colliders = new();
    private int _nextOrder;
    private int _syncedFrame = -1;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    /// <summary>Whether queries that do not say otherwise hit triggers (they do by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    /// <summary>Follow transforms before every query instead of once a frame (costs a pass over all colliders per query).</summary>
    public bool AutoSyncTransforms { get; set; }
    public int ColliderCount => _colliders.Count;
    /// <summary>The tree's height: about log2 of the collider count while it stays balanced.</summary>
    public int TreeHeight => _tree.Height;
    internal int LastQueryVisits => _tree.LastVisits;

    internal void Add(Collider c)
    {
        if (c.World is not null) return;
        c.World = this;
        c.Order = ++_nextOrder;
        c.ListIndex = _colliders.Count;
        _colliders.Add(c);
        Refresh(c);
    }

    internal void Remove(Collider c)
    {
        if (c.World != this) return;
        if (c.Proxy >= 0) _tree.Remove(c.Proxy);
        c.Proxy = -1;
        var last = _colliders[^1];
        _colliders[c.ListIndex] = last;
        last.ListIndex = c.ListIndex;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.ListIndex = -1;
        c.World = null;
        RemoveTrigger(c);
        EndContactsOf(c);
    }

    /// <summary>Recomputes one collider's world shape and its place in the tree.</summary>
    internal void Refresh(Collider c)
    {
        if (c.World != this) return;
        var transform = c.PlacedBy;
        c.UpdateWorldShape(transform.LocalToWorld);
        c.ShapeVersion = transform.WorldVersion;
        if (c.HasShape && !IsFinite(c.Bounds))
        {
            // a NaN or infinite placement would poison the tree's boxes: such a collider sits out until it is placed again
            c.HasShape = false;
            if (!c.ReportedBadPlacement) _engine.Log.Warning("collider on " + c.Name + " has a non-finite placement; queries and triggers skip it");
            c.ReportedBadPlacement = true;
        }
        else if (c.HasShape) c.ReportedBadPlacement = false;
        if (c.HasShape)
        {
            if (c.Proxy < 0) c.Proxy = _tree.Insert(c.Bounds, c);
            else _tree.Move(c.Proxy, c.Bounds);
        }
        else if (c.Proxy >= 0)
        {
            _tree.Remove(c.Proxy);
            c.Proxy = -1;
        }
        UpdateTriggerMembership(c);
    }

    /// <summary>Brings every collider to its transform's current placement.</summary>
    public void SyncTransforms()
    {
        // a shape is made from its own settings, which remake it when they change, and the world placement: one whose
        // placement has the version it was made from is where it was (most scenery and every standing body)
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_colliders))
            if (c.PlacedBy.WorldVersion != c.ShapeVersion)
                Refresh(c);
        _syncedFrame = _engine.Time.FrameCount;
    }

    private static bool IsFinite(in Aabb box) =>
        float.IsFinite(box.Min.X) && float.IsFinite(box.Min.Y) && float.IsFinite(box.Min.Z)
        && float.IsFinite(box.Max.X) && float.IsFinite(box.Max.Y) && float.IsFinite(box.Max.Z);

    private void SyncIfNeeded()
    {
        if (AutoSyncTransforms || _syncedFrame != _engine.Time.FrameCount) SyncTransforms();
    }

    // ---- queries ----

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseWorldSetting) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/> on the mask's layers.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseWorldSetting)
    {
        CheckRay(origin, direction, maxDistance, out var dir);
        SyncIfNeeded();
        var visitor = new FirstHit(origin, dir, 0, layerMask, HitsTriggers(triggers));
        _tree.Ray(origin, dir, maxDistance, 0, ref visitor);
        hit = visitor.Best is { } c ? new RaycastHit(origin + dir * visitor.T, visitor.Normal, visitor.T, c) : default;
        return visitor.Best is not null;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseWorldSetting)
    {
        var list = new List<RaycastHit>();
        RaycastAll(ray.Origin, ray.Direction, list, maxDistance, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Every collider along the ray, one hit each, nearest first (equal distances in the order the colliders joined).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseWorldSetting)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckRay(origin, direction, maxDistance, out var dir);
        SyncIfNeeded();
        var start = results.Count;
        var visitor = new AllHits(origin, dir, layerMask, HitsTriggers(triggers), results);
        _tree.Ray(origin, dir, maxDistance, 0, ref visitor);
        results.Sort(start, results.Count - start, HitOrder.Instance);
        return results.Count - start;
    }

    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseWorldSetting) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Sweeps a sphere along the ray; the first collider it touches. The hit point is the contact on the surface,
    /// the distance how far the centre travelled. Colliders the sphere overlaps at the start are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseWorldSetting)
    {
        CheckRay(origin, direction, maxDistance, out var dir);
        if (!float.IsFinite(radius) || radius < 0) throw new ArgumentException("sphere cast radius must be a finite number of at least 0, not " + radius.ToString(CultureInfo.InvariantCulture));
        SyncIfNeeded();
        var visitor = new FirstHit(origin, dir, radius, layerMask, HitsTriggers(triggers));
        _tree.Ray(origin, dir, maxDistance, radius, ref visitor);
        hit = visitor.Best is { } c ? new RaycastHit(origin + dir * visitor.T - visitor.Normal * radius, visitor.Normal, visitor.T, c) : default;
        return visitor.Best is not null;
    }

    /// <summary>
    /// A click at a screen point (pixels from the bottom-left) through <paramref name="camera"/>: the first collider
    /// hit gets the message "OnClick" with the <see cref="RaycastHit"/> on every component of its object.
    /// </summary>
    public bool Click(Camera camera, Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var ray = camera.ScreenPointToRay(new Vector3(screenPoint, 0));
        if (!Raycast(ray, out hit, maxDistance, layerMask)) return false;
        hit.SceneObject.SendMessage(ClickMessage, hit);
        return true;
    }

    /// <summary>The colliders whose world boxes overlap <paramref name="box"/> (a broad test: shapes are not checked).</summary>
    public int OverlapBounds(Aabb box, List<Collider> results, int layerMask = AllLayers)
    {
        SyncIfNeeded();
        var start = results.Count;
        _tree.Overlap(box, results);
        for (var i = results.Count - 1; i >= start; i--)
            if (!results[i].Bounds.Overlaps(box) || (layerMask & (1 << results[i].SceneObject.Layer)) == 0) results.RemoveAt(i);
        return results.Count - start;
    }

    private bool HitsTriggers(QueryTriggers q) => q switch
    {
        QueryTriggers.Ignore => false,
        QueryTriggers.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>Refuses a ray that cannot be cast: non-finite numbers, a zero direction, a negative or NaN distance.</summary>
    internal static void CheckRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit)
    {
        Collider.CheckFinite(origin, "origin", "ray");
        Collider.CheckFinite(direction, "direction", "ray");
        var len = direction.Length();
        if (!(len > 1e-12f)) throw new ArgumentException("ray: direction is zero");
        if (float.IsNaN(maxDistance) || maxDistance < 0) throw new ArgumentException("ray: max distance " + maxDistance.ToString(CultureInfo.InvariantCulture) + " must be 0 or more");
        unit = direction / len;
    }

    private static bool Accepts(Collider c, int mask, bool triggers) =>
        (mask & (1 << c.SceneObject.Layer)) != 0 && (triggers || !c.IsTrigger);

    private struct FirstHit(Vector3 origin, Vector3 dir, float radius, int mask, bool triggers) : IRayVisitor<Collider>
    {
        public Collider? Best;
        public float T;
        public Vector3 Normal;

        public float Visit(Collider c, float maxT)
        {
            if (!Accepts(c, mask, triggers)) return maxT;
            var hit = radius > 0
                ? c.SphereCastShape(origin, dir, radius, maxT, out var t, out var n)
                : c.RaycastShape(origin, dir, maxT, out t, out n);
            if (!hit || t > maxT) return maxT;
            if (Best is not null && t == T && c.Order > Best.Order) return maxT;
            Best = c;
            T = t;
            Normal = n;
            return t;
        }
    }

    private readonly struct AllHits(Vector3 origin, Vector3 dir, int mask, bool triggers, List<RaycastHit> into) : IRayVisitor<Collider>
    {
        public float Visit(Collider c, float maxT)
        {
            if (Accepts(c, mask, triggers) && c.RaycastShape(origin, dir, maxT, out var t, out var n))
                into.Add(new RaycastHit(origin + dir * t, n, t, c));
            return maxT;
        }
    }

    private sealed class HitOrder : IComparer<RaycastHit>
    {
        public static readonly HitOrder Instance = new();

        public int Compare(RaycastHit a, RaycastHit b)
        {
            var byDistance = a.Distance.CompareTo(b.Distance);
            return byDistance != 0 ? byDistance : a.Collider.Order.CompareTo(b.Collider.Order);
        }
    }
}
