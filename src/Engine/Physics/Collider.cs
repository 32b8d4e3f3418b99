using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.Physics;

/// <summary>
/// A shape on its object's layer that queries hit and triggers sense. It joins its engine's
/// <see cref="PhysicsWorld"/> while enabled on an active object and leaves it (ending its trigger contacts) when
/// switched off, deactivated or destroyed. Shapes follow their transform from the world's next sync.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    internal PhysicsWorld? World;
    internal int Proxy = -1;
    internal int Order;
    internal int ListIndex = -1;
    internal Aabb Bounds;
    internal bool HasShape;
    internal bool ListedAsTrigger;
    internal bool ReportedBadPlacement;
    /// <summary>The transform's world version the shape was last made from: a sync passes by a collider still at it.</summary>
    internal long ShapeVersion = long.MinValue;
    // the object's transform, which never changes: every sync reads its version
    private Transform? _transform;
    internal Transform PlacedBy => _transform ??= Transform;

    /// <summary>A trigger senses what enters it (enter, stay and exit messages) instead of being a solid surface.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            if (value && !CanBeTrigger) throw new NotSupportedException(GetType().Name + " on " + Name + " cannot be a trigger");
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Box, sphere and capsule take part in triggers; meshes and terrain are scenery that triggers ignore.</summary>
    internal virtual bool CanBeTrigger => true;

    /// <summary>The world box around the shape as of the last sync.</summary>
    public Aabb WorldBounds => Bounds;

    protected override void OnEnable() => Engine.Physics.Add(this);
    protected override void OnDisable() => World?.Remove(this);

    /// <summary>Recomputes the world shape (after a size change) when the collider is in the world.</summary>
    protected void ShapeChanged() => World?.Refresh(this);

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        PhysicsWorld.CheckRay(ray.Origin, ray.Direction, maxDistance, out var dir);
        hit = default;
        if (World is null) UpdateWorldShape(Transform.LocalToWorld);
        if (!HasShape || !RaycastShape(ray.Origin, dir, maxDistance, out var t, out var n)) return false;
        hit = new RaycastHit(ray.Origin + dir * t, n, t, this);
        return true;
    }

    /// <summary>Takes the object's world matrix; sets <see cref="Bounds"/> and <see cref="HasShape"/>.</summary>
    internal abstract void UpdateWorldShape(in Matrix4x4 toWorld);
    internal abstract bool RaycastShape(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal);
    /// <summary>Sweeps a sphere; the contact point is the sphere's centre at t moved back along the normal by the radius.</summary>
    internal abstract bool SphereCastShape(Vector3 o, Vector3 d, float radius, float maxT, out float t, out Vector3 normal);

    internal static float MaxAxisScale(in Matrix4x4 m, int skip = -1)
    {
        var s = 0f;
        for (var i = 0; i < 3; i++)
            if (i != skip) s = MathF.Max(s, Axis(m, i).Length());
        return s;
    }

    internal static Vector3 Axis(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    internal static void CheckFinite(Vector3 v, string what, string owner)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException(owner + ": " + what + " is not finite: " + v.ToString(null, System.Globalization.CultureInfo.InvariantCulture));
    }

    internal static void CheckFinite(float v, string what, string owner)
    {
        if (!float.IsFinite(v)) throw new ArgumentException(owner + ": " + what + " is not finite: " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>An oriented box: <see cref="Center"/> and <see cref="Size"/> in the object's own space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center, _size = Vector3.One;
    internal Vector3 WorldCenter, HalfSize;
    internal Quaternion WorldRotation = Quaternion.Identity;

    public Vector3 Center { get => _center; set { CheckFinite(value, "center", "box collider"); _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { CheckFinite(value, "size", "box collider"); _size = value; ShapeChanged(); } }

    internal override void UpdateWorldShape(in Matrix4x4 m)
    {
        WorldCenter = Vector3.Transform(_center, m);
        var half = Vector3.Abs(_size) * 0.5f;
        var x = Axis(m, 0);
        var y = Axis(m, 1);
        var z = Axis(m, 2);
        HalfSize = new Vector3(half.X * x.Length(), half.Y * y.Length(), half.Z * z.Length());
        WorldRotation = RotationOf(m);
        var ex = Vector3.Abs(Rotate(new Vector3(HalfSize.X, 0, 0))) + Vector3.Abs(Rotate(new Vector3(0, HalfSize.Y, 0))) + Vector3.Abs(Rotate(new Vector3(0, 0, HalfSize.Z)));
        Bounds = Aabb.FromCenter(WorldCenter, ex);
        HasShape = true;
    }

    private Vector3 Rotate(Vector3 v) => Vector3.Transform(v, WorldRotation);

    internal Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - WorldCenter, Quaternion.Conjugate(WorldRotation));
    internal Vector3 DirToLocal(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(WorldRotation));

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        var hit = Geometry.RayBoxLocal(ToLocal(o), DirToLocal(d), HalfSize, maxT, out t, out normal);
        if (hit) normal = Rotate(normal);
        return hit;
    }

    internal override bool SphereCastShape(Vector3 o, Vector3 d, float radius, float maxT, out float t, out Vector3 normal)
    {
        var hit = Geometry.SweepBoxLocal(ToLocal(o), DirToLocal(d), radius, HalfSize, maxT, out t, out normal);
        if (hit) normal = Rotate(normal);
        return hit;
    }

    private static Quaternion RotationOf(in Matrix4x4 m)
    {
        var x = Vector3.Normalize(Axis(m, 0));
        var y = Axis(m, 1);
        y = Vector3.Normalize(y - x * Vector3.Dot(x, y));
        var z = Vector3.Cross(x, y);
        if (Vector3.Dot(z, Axis(m, 2)) < 0) z = -z;
        var r = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        var q = Quaternion.CreateFromRotationMatrix(r);
        return float.IsFinite(q.X) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }
}

/// <summary>A sphere; its world radius takes the largest scale of the object.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    internal Vector3 WorldCenter;
    internal float WorldRadius;

    public Vector3 Center { get => _center; set { CheckFinite(value, "center", "sphere collider"); _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { CheckFinite(value, "radius", "sphere collider"); _radius = value; ShapeChanged(); } }

    internal override void UpdateWorldShape(in Matrix4x4 m)
    {
        WorldCenter = Vector3.Transform(_center, m);
        WorldRadius = MathF.Abs(_radius) * MaxAxisScale(m);
        Bounds = Aabb.FromCenter(WorldCenter, new Vector3(WorldRadius));
        HasShape = true;
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        normal = default;
        if (!Geometry.RaySphere(o, d, WorldCenter, WorldRadius, maxT, out t)) return false;
        normal = Vector3.Normalize(o + d * t - WorldCenter);
        return true;
    }

    internal override bool SphereCastShape(Vector3 o, Vector3 d, float radius, float maxT, out float t, out Vector3 normal)
    {
        normal = default;
        if (!Geometry.RaySphere(o, d, WorldCenter, WorldRadius + radius, maxT, out t)) return false;
        normal = Vector3.Normalize(o + d * t - WorldCenter);
        return true;
    }
}

/// <summary>A capsule along the object's x (0), y (1) or z (2) axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;
    internal Vector3 A, B;
    internal float WorldRadius;

    public Vector3 Center { get => _center; set { CheckFinite(value, "center", "capsule collider"); _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { CheckFinite(value, "radius", "capsule collider"); _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { CheckFinite(value, "height", "capsule collider"); _height = value; ShapeChanged(); } }

    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "capsule collider: direction is 0 (x), 1 (y) or 2 (z)");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void UpdateWorldShape(in Matrix4x4 m)
    {
        WorldRadius = MathF.Abs(_radius) * MaxAxisScale(m, _direction);
        var axis = Axis(m, _direction);
        var scale = axis.Length();
        var half = MathF.Max(0, MathF.Abs(_height) * 0.5f * scale - WorldRadius);
        var c = Vector3.Transform(_center, m);
        var dir = scale > 0 ? axis / scale : Vector3.Zero;
        A = c - dir * half;
        B = c + dir * half;
        Bounds = new Aabb(Vector3.Min(A, B) - new Vector3(WorldRadius), Vector3.Max(A, B) + new Vector3(WorldRadius));
        HasShape = true;
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal) =>
        Geometry.RayCapsule(o, d, A, B, WorldRadius, maxT, out t, out normal);

    internal override bool SphereCastShape(Vector3 o, Vector3 d, float radius, float maxT, out float t, out Vector3 normal) =>
        Geometry.RayCapsule(o, d, A, B, WorldRadius + radius, maxT, out t, out normal);
}

/// <summary>
/// The triangles of a mesh, two-sided, under the object's full transform, in a tree of their own. The mesh is read
/// when assigned (and after <see cref="MeshChanged"/>); a mesh with an index outside its vertices or a non-finite
/// vertex is refused.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Aabb _localBounds;
    private TriangleTree? _tree;
    private readonly List<int> _candidates = new();
    private Matrix4x4 _toWorld, _toLocal;

    internal override bool CanBeTrigger => false;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (value is not null) Read(value);
            else { _vertices = []; _triangles = []; _tree = null; }
            _mesh = value;
            ShapeChanged();
        }
    }

    /// <summary>Reads the mesh's arrays again after they were edited.</summary>
    public void MeshChanged()
    {
        if (_mesh is not null) Read(_mesh);
        ShapeChanged();
    }

    private void Read(Mesh mesh)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        if (triangles.Length % 3 != 0) throw new ArgumentException("mesh collider: mesh '" + mesh.Name + "' has " + triangles.Length + " indices, not a multiple of three");
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException("mesh collider: mesh '" + mesh.Name + "' has index " + i + " outside its " + vertices.Length + " vertices");
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            CheckFinite(v, "a vertex of mesh '" + mesh.Name + "'", "mesh collider");
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _vertices = (Vector3[])vertices.Clone();
        _triangles = (int[])triangles.Clone();
        _localBounds = vertices.Length == 0 ? default : new Aabb(min, max);
        _tree = new TriangleTree(_vertices, _triangles);
    }

    internal override void UpdateWorldShape(in Matrix4x4 m)
    {
        _toWorld = m;
        HasShape = _triangles.Length > 0 && Matrix4x4.Invert(m, out _toLocal);
        if (!HasShape) return;
        var c = Vector3.Transform(_localBounds.Center, m);
        var e = _localBounds.Extents;
        var ex = Vector3.Abs(Axis(m, 0) * e.X) + Vector3.Abs(Axis(m, 1) * e.Y) + Vector3.Abs(Axis(m, 2) * e.Z);
        Bounds = Aabb.FromCenter(c, ex);
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        // a local ray with the transformed (unnormalised) direction keeps t a world distance
        var lo = Vector3.Transform(o, _toLocal);
        var ld = Vector3.TransformNormal(d, _toLocal);
        t = float.PositiveInfinity;
        normal = default;
        var found = _tree is { } tree && tree.Raycast(lo, ld, maxT, out t, out normal);
        if (!found) return false;
        normal = Vector3.Normalize(Vector3.TransformNormal(normal, Matrix4x4.Transpose(_toLocal)));
        if (Vector3.Dot(normal, d) > 0) normal = -normal;
        return true;
    }

    internal override bool SphereCastShape(Vector3 o, Vector3 d, float radius, float maxT, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        var best = maxT;
        var found = false;
        // candidates from the local tree, boxes grown by the radius as the smallest scale would stretch it
        var minScale = MathF.Min(Axis(_toWorld, 0).Length(), MathF.Min(Axis(_toWorld, 1).Length(), Axis(_toWorld, 2).Length()));
        _candidates.Clear();
        if (_tree is null) return false;
        if (minScale > 1e-6f)
            _tree.Candidates(Vector3.Transform(o, _toLocal), Vector3.TransformNormal(d, _toLocal), maxT, radius / minScale + 1e-4f, _candidates);
        else
            for (var i = 0; i < _triangles.Length / 3; i++) _candidates.Add(i);
        foreach (var tri in _candidates)
        {
            var i = tri * 3;
            var v0 = Vector3.Transform(_vertices[_triangles[i]], _toWorld);
            var v1 = Vector3.Transform(_vertices[_triangles[i + 1]], _toWorld);
            var v2 = Vector3.Transform(_vertices[_triangles[i + 2]], _toWorld);
            if (Geometry.SweepTriangle(o, d, radius, v0, v1, v2, best, out var ti, out var ni))
            {
                best = ti;
                t = ti;
                normal = ni;
                found = true;
            }
        }
        return found;
    }
}

/// <summary>Ground from a <see cref="Physics.HeightField"/>, placed at the object's position (terrain is not rotated or scaled).</summary>
public sealed class TerrainCollider : Collider
{
    private HeightField? _heightField;
    internal Vector3 Origin;

    internal override bool CanBeTrigger => false;

    public HeightField? HeightField { get => _heightField; set { _heightField = value; ShapeChanged(); } }

    internal override void UpdateWorldShape(in Matrix4x4 m)
    {
        Origin = m.Translation;
        HasShape = _heightField is not null;
        if (_heightField is { } f) Bounds = new Aabb(Origin + f.LocalBounds.Min, Origin + f.LocalBounds.Max);
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        return _heightField is { } f && f.Raycast(o - Origin, d, maxT, out t, out normal);
    }

    internal override bool SphereCastShape(Vector3 o, Vector3 d, float radius, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        return _heightField is { } f && f.SphereCast(o - Origin, d, radius, maxT, out t, out normal);
    }
}
