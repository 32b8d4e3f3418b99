using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.Rendering;

/// <summary>
/// Draws a <see cref="SkinnedMesh"/> deformed by bone transforms. Bones are found by the mesh's bone names below
/// <see cref="RootBone"/> (or below the object's root) unless set; the palette maps the bind-pose vertices into this
/// object's space. The window host skins on the GPU; <see cref="BakeMesh"/> skins on the CPU for headless bounds and tests.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private SkinnedMesh? _mesh;
    private Transform?[] _bones = [];
    private bool _bound;
    private Matrix4x4[] _palette = [];
    private int _paletteFrame = -1;
    private readonly Dictionary<Transform, Matrix4x4> _worldCache = new(ReferenceEqualityComparer.Instance);

    public SkinnedMesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _bound = false;
        }
    }

    public Transform? RootBone { get; set; }

    /// <summary>The bone transforms in the mesh's bone order; a missing bone is null and leaves its vertices in the bind pose.</summary>
    public Transform?[] Bones
    {
        get
        {
            EnsureBones();
            return _bones;
        }
        set
        {
            _bones = value;
            _bound = true;
        }
    }

    /// <summary>Looks the bones up again by name below <paramref name="root"/> (by default the animated model's root).</summary>
    public void BindBones(Transform? root = null)
    {
        _bones = [];
        _bound = false;
        EnsureBones(root);
    }

    private void EnsureBones(Transform? root = null)
    {
        if (_bound || _mesh is null) return;
        FindBones(root);
    }

    // apart from EnsureBones, whose every call would otherwise make the lookup's closure
    private void FindBones(Transform? root)
    {
        _bound = true;
        root ??= Top(RootBone ?? Transform);
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        void Walk(Transform t)
        {
            byName.TryAdd(t.SceneObject.Name, t);
            foreach (var c in t.Children) Walk(c);
        }
        Walk(root);
        _bones = _mesh!.BoneNames.Select(n => byName.GetValueOrDefault(n)).ToArray();
        if (RootBone is null && _mesh.RootBone is { } rb) RootBone = byName.GetValueOrDefault(rb);
    }

    /// <summary>The animated model's root (the nearest object with an animation component), else the top of the tree.</summary>
    private static Transform Top(Transform t)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (at.GetComponent<Animation.Animator>() is not null || at.GetComponent<Animation.LegacyAnimation>() is not null) return at;
        while (t.Parent is not null) t = t.Parent;
        return t;
    }

    /// <summary>The palette of this frame: per bone, bind pose times bone world times this object's world inverse.</summary>
    public ReadOnlySpan<Matrix4x4> GetPalette()
    {
        var frame = SceneObject.IsDestroyed ? -1 : Engine.Time.FrameCount;
        if (frame == _paletteFrame && frame >= 0 && _palette.Length == (_mesh?.BoneNames.Length ?? 0)) return _palette;
        _paletteFrame = frame;
        ComputePalette();
        return _palette;
    }

    /// <summary>Recomputes the palette now (after bones moved within a frame).</summary>
    public ReadOnlySpan<Matrix4x4> ComputePalette()
    {
        _paletteVersion++;
        var mesh = _mesh;
        if (mesh is null) return _palette = [];
        EnsureBones();
        var n = mesh.BoneNames.Length;
        if (_palette.Length != n) _palette = new Matrix4x4[n];
        var toLocal = Transform.WorldToLocal;
        var worldCache = _worldCache;
        worldCache.Clear();
        for (var i = 0; i < n; i++)
        {
            var bone = i < _bones.Length ? _bones[i] : null;
            // a bone that is missing keeps its vertices where the bind pose put them
            _palette[i] = bone is null ? Matrix4x4.Identity : mesh.BindPoses[i] * WorldOf(bone, worldCache) * toLocal;
        }
        return _palette;
    }

    private static Matrix4x4 WorldOf(Transform t, Dictionary<Transform, Matrix4x4> cache)
    {
        if (cache.TryGetValue(t, out var m)) return m;
        var local = Animation.PoseSampling.Compose(t.LocalPosition, t.LocalRotation, t.LocalScale);
        m = t.Parent is null ? local : local * WorldOf(t.Parent, cache);
        cache[t] = m;
        return m;
    }

    /// <summary>The deformed mesh in this object's space, as the GPU would draw it.</summary>
    public Mesh BakeMesh(Mesh? into = null)
    {
        var mesh = _mesh ?? throw new InvalidOperationException("the renderer has no mesh");
        var src = mesh.Mesh;
        var n = src.Vertices.Length;
        into ??= new Mesh(src.Name + " (baked)");
        var pos = into.Vertices.Length == n ? into.Vertices : new Vector3[n];
        var nrm = src.Normals.Length == n ? (into.Normals.Length == n ? into.Normals : new Vector3[n]) : [];
        mesh.Skin(ComputePalette(), pos, nrm);
        into.Vertices = pos;
        into.Normals = nrm;
        into.Uv = src.Uv;
        into.Colors = src.Colors;
        into.Triangles = src.Triangles;
        into.MarkChanged();
        return into;
    }

    /// <summary>Box around the bones' reach in this object's space: holds every vertex in any pose of rigid bones.</summary>
    public (Vector3 Min, Vector3 Max) LocalBounds
    {
        get
        {
            var mesh = _mesh;
            if (mesh is null || mesh.BoneNames.Length == 0) return mesh?.Mesh.Bounds ?? default;
            var palette = GetPalette();
            // every camera culls with these in a frame: made once per palette
            if (_boundsVersion == _paletteVersion && ReferenceEquals(_boundsMesh, mesh)) return _bounds;
            _boundsVersion = _paletteVersion;
            _boundsMesh = mesh;
            _bounds = BonesReach(mesh, palette);
            return _bounds;
        }
    }

    private int _paletteVersion, _boundsVersion = -1;
    private SkinnedMesh? _boundsMesh;
    private (Vector3 Min, Vector3 Max) _bounds;

    private static (Vector3 Min, Vector3 Max) BonesReach(SkinnedMesh mesh, ReadOnlySpan<Matrix4x4> palette)
    {
        var inverse = mesh.InverseBindPoses;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < palette.Length; i++)
        {
            var r = mesh.BoneRadii[i];
            if (r < 0) continue;
            // the palette takes bone space to this space: its translation is where the bone's origin lands
            var m = inverse[i] * palette[i];
            var scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            var c = new Vector3(m.M41, m.M42, m.M43);
            var e = new Vector3(r * scale);
            min = Vector3.Min(min, c - e);
            max = Vector3.Max(max, c + e);
        }
        return min.X > max.X ? mesh.Mesh.Bounds : (min, max);
    }

    public override (Vector3 Center, float Radius) WorldBounds
    {
        get
        {
            if (_mesh is null) return (Transform.Position, 0);
            var (min, max) = LocalBounds;
            var world = Transform.LocalToWorld;
            var center = Vector3.Transform((min + max) * 0.5f, world);
            var scale = Transform.LossyScale;
            var s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            return (center, (max - min).Length() * 0.5f * s + 1e-4f);
        }
    }
}
