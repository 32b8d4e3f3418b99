using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Realm.Engine.Scene;

namespace Realm.Engine.Rendering;

/// <summary>
/// Draws a <see cref="SkinnedMesh"/> deformed by bone transforms. Bones are found by the mesh's bone names below
/// <see cref="RootBone"/> (or below the object's root) unless set; the palette maps the bind-pose vertices into this
/// object's space. The window host skins on the GPU; <see cref="BakeMesh"/> skins on the CPU for headless bounds and tests.
/// The culling goes by a box fixed in the root bone's space (the bones' reach in the bind pose), carried wherever the
/// root bone is; the bones are placed only when something reads the palette or <see cref="LocalBounds"/>, unless
/// <see cref="UpdateWhenOffscreen"/> asks the culling to follow every bone.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private SkinnedMesh? _mesh;
    // whether the mesh names bones, kept with it: the culling asks for every body it takes, and the mesh and its
    // names lie elsewhere
    private bool _meshHasBones;
    private Transform?[] _bones = [];
    private bool _bound;
    private Matrix4x4[] _palette = [];

    public SkinnedMesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _meshHasBones = value is { BoneNames.Length: > 0 };
            _bound = false;
            _fixedMade = false;
            ForgetModel();
            BoundsInputChanged();
        }
    }

    public Transform? RootBone
    {
        get => _rootBone;
        set
        {
            _rootBone = value;
            _rootBoneFound = false;
            _fixedMade = false;
            BoundsInputChanged();
        }
    }

    private Transform? _rootBone;
    private bool _rootBoneFound;

    /// <summary>
    /// Whether the culling's bounds follow every bone's placement (made each frame the body is posed, whether a
    /// camera sees it or not) rather than the box of the bind pose carried by the root bone.
    /// </summary>
    public bool UpdateWhenOffscreen
    {
        get => _updateWhenOffscreen;
        set
        {
            _updateWhenOffscreen = value;
            BoundsInputChanged();
        }
    }

    private bool _updateWhenOffscreen;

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
            _bonesFound = false;
            _bound = true;
            _fixedMade = false;
            ForgetModel();
            BoundsInputChanged();
        }
    }

    /// <summary>Looks the bones up again by name below <paramref name="root"/> (by default the animated model's root).</summary>
    public void BindBones(Transform? root = null)
    {
        _bones = [];
        _bound = false;
        EnsureBones(root);
        BoundsInputChanged();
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
        _fixedMade = false;
        ForgetModel();
        root ??= Top(RootBone ?? Transform);
        // the look-up by name is kept for the next body: a body that takes its mesh again (a pooled actor dressed
        // anew) finds its bones without making it
        var byName = t_byName ??= new Dictionary<string, Transform>(StringComparer.Ordinal);
        byName.Clear();
        try
        {
            AddByName(root, byName);
            var names = _mesh!.BoneNames;
            // bones found as the last look-up found them keep the list that look-up made
            var same = _bonesFound && _bones.Length == names.Length;
            for (var i = 0; same && i < names.Length; i++) same = ReferenceEquals(_bones[i], byName.GetValueOrDefault(names[i]));
            if (!same)
            {
                var bones = names.Length == 0 ? [] : new Transform?[names.Length];
                for (var i = 0; i < names.Length; i++) bones[i] = byName.GetValueOrDefault(names[i]);
                _bones = bones;
                _bonesFound = true;
            }
            // a root bone found by the mesh's name for it is found again with the bones; one that was set stays
            if ((_rootBone is null || _rootBoneFound) && _mesh.RootBone is { } rb)
            {
                _rootBone = byName.GetValueOrDefault(rb);
                _rootBoneFound = true;
            }
        }
        finally
        {
            byName.Clear();
        }
    }

    // whether the bones' list is one a look-up by name made, rather than one given
    private bool _bonesFound;
    [ThreadStatic] private static Dictionary<string, Transform>? t_byName;

    // the first of a name in the order the tree is walked, parents before their children
    private static void AddByName(Transform t, Dictionary<string, Transform> byName)
    {
        byName.TryAdd(t.SceneObject.Name, t);
        foreach (var c in t.ChildList) AddByName(c, byName);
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
        Place();
        if (!_paletteMade) MakePalette();
        return _palette;
    }

    /// <summary>Recomputes the palette now (after bones moved within a frame).</summary>
    public ReadOnlySpan<Matrix4x4> ComputePalette()
    {
        _placedFrame = SceneObject.IsDestroyed ? -1 : Engine.Time.FrameCount;
        ComputePlacements();
        MakePalette();
        return _palette;
    }

    /// <summary>Brings the bones' placements in this object's space (and the bounds) to this frame.</summary>
    private void Place()
    {
        var frame = SceneObject.IsDestroyed ? -1 : Engine.Time.FrameCount;
        var n = _mesh?.BoneNames.Length ?? 0;
        if (frame == _placedFrame && frame >= 0 && _placements.Length == n) return;
        _placedFrame = frame;
        // placements relative to this object stand while nothing under the model's root moved, however the root
        // itself moves: a culled actor walking keeps its palette and its bounds
        if (frame >= 0 && n > 0 && _placements.Length == n && _model is { } model && model.StillBelowSince(_placedSnapshot)) return;
        ComputePlacements();
    }

    private void MakePalette()
    {
        var mesh = _mesh;
        var n = _placements.Length;
        // only the bones whose placements changed since the palette was last made, unless they were all made anew
        var all = _paletteAll || _palette.Length != n;
        if (_palette.Length != n) _palette = new Matrix4x4[n];
        var stale = _paletteStale;
        for (var i = 0; i < n; i++)
        {
            if (!all && !stale[i]) continue;
            stale[i] = false;
            _palette[i] = i < _bones.Length && _bones[i] is not null ? mesh!.BindPoses[i] * _placements[i] : Matrix4x4.Identity;
        }
        _paletteAll = false;
        _paletteMade = true;
    }

    private void ComputePlacements()
    {
        _paletteMade = false;
        var mesh = _mesh;
        if (mesh is null)
        {
            _placements = [];
            return;
        }
        EnsureBones();
        EnsureModel();
        var n = mesh.BoneNames.Length;
        if (_placements.Length != n)
        {
            _placements = new Matrix4x4[n];
            _inputs = new BoneInput[n];
            _reach = new (Vector3, Vector3)[n];
            _moved = new bool[n];
            _paletteStale = new bool[n];
            _kept = false;
        }
        var last = _placedSnapshot;
        _placedSnapshot = Engine.PlacementSnapshot();
        var toLocal = Transform.WorldToLocal;
        var inverse = mesh.InverseBindPoses;
        var radii = mesh.BoneRadii;
        var order = _model is not null ? _order : null;
        // the last placements stand for a bone whose parent's stood and whose local placement is the one they were
        // made from (most bones of most clips stay still); they are made again only from changed inputs. Below a
        // bone that nothing under has moved since, a bone is not even looked at
        var kept = _kept;
        var moved = _moved;
        if (!kept) _paletteAll = true;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var k = 0; k < n; k++)
        {
            var i = order is null ? k : order[k];
            var bone = i < _bones.Length ? _bones[i] : null;
            moved[i] = false;
            Matrix4x4 m;
            // a bone that is missing keeps its vertices where the bind pose put them
            if (bone is null) m = inverse[i];
            // a bone under another bone: its local placement on the parent's, made just before (parents come first)
            else if (order is not null && _parentSlot[i] is var p and >= 0)
            {
                if (kept && !moved[p] && _bones[p]!.StillBelowSince(last))
                {
                    Reach(ref min, ref max, i, radii[i]);
                    continue;
                }
                var input = new BoneInput(bone.LocalPosition, bone.LocalRotation, bone.LocalScale);
                if (kept && !moved[p] && input.SameAs(_inputs[i]))
                {
                    Reach(ref min, ref max, i, radii[i]);
                    continue;
                }
                _inputs[i] = input;
                m = Animation.PoseSampling.Compose(input.Position, input.Rotation, input.Scale) * _placements[p];
            }
            else m = bone.LocalToWorld * toLocal;
            if (kept && Same(m, _placements[i]))
            {
                Reach(ref min, ref max, i, radii[i]);
                continue;
            }
            moved[i] = true;
            _paletteStale[i] = true;
            _placements[i] = m;
            // the bounds: each bone's origin lands at the translation of its placement here, its vertices within
            // its radius times its largest scale
            var r = radii[i];
            if (r < 0) continue;
            var c = new Vector3(m.M41, m.M42, m.M43);
            var e = new Vector3(r * LargestScale(m));
            _reach[i] = (c - e, c + e);
            Reach(ref min, ref max, i, r);
        }
        _kept = true;
        _bounds = min.X > max.X ? mesh.Mesh.Bounds : (min, max);
        _boundsMesh = mesh;
    }

    private void Reach(ref Vector3 min, ref Vector3 max, int bone, float radius)
    {
        if (radius < 0) return;
        var (lo, hi) = _reach[bone];
        min = Vector3.Min(min, lo);
        max = Vector3.Max(max, hi);
    }

    // bit for bit, in two wide compares
    private static bool Same(in Matrix4x4 a, in Matrix4x4 b)
    {
        ref var x = ref Unsafe.As<Matrix4x4, byte>(ref Unsafe.AsRef(in a));
        ref var y = ref Unsafe.As<Matrix4x4, byte>(ref Unsafe.AsRef(in b));
        return Vector256.LoadUnsafe(ref x) == Vector256.LoadUnsafe(ref y) && Vector256.LoadUnsafe(ref x, 32) == Vector256.LoadUnsafe(ref y, 32);
    }

    /// <summary>A bone's local placement as its placement here was made from, compared bit for bit.</summary>
    private readonly record struct BoneInput(Vector3 Position, Quaternion Rotation, Vector3 Scale)
    {
        public bool SameAs(in BoneInput other)
        {
            ref var x = ref Unsafe.As<BoneInput, byte>(ref Unsafe.AsRef(in this));
            ref var y = ref Unsafe.As<BoneInput, byte>(ref Unsafe.AsRef(in other));
            return Vector256.LoadUnsafe(ref x) == Vector256.LoadUnsafe(ref y)
                && Unsafe.ReadUnaligned<long>(ref Unsafe.Add(ref x, 32)) == Unsafe.ReadUnaligned<long>(ref Unsafe.Add(ref y, 32));
        }
    }

    // each bone's placement in this object's space (bone space to here), of the frame in _placedFrame
    private Matrix4x4[] _placements = [];
    // with them, what each was made from (for bones under another bone) and each bone's box for the bounds; they
    // stand while _kept (the bones, their order and the mesh as when they were made)
    private BoneInput[] _inputs = [];
    private (Vector3 Lo, Vector3 Hi)[] _reach = [];
    // per bone, whether its placement changed in the pass under way (a pass writes every bone's), and whether it
    // changed since the palette was made (or all did: the placements were made without the ones kept)
    private bool[] _moved = [], _paletteStale = [];
    private bool _paletteAll = true;
    private bool _kept;
    private bool _paletteMade;
    private int _placedFrame = -1;
    private long _placedSnapshot = -1;

    // the lowest transform above this object and every bone, while they all hang under one; its placement epoch
    // tells whether anything under it moved since the palette was made
    private Transform? _model;
    private int _modelCheckedAt = -1;
    private long _modelChecked = -1;
    // with a model: the bones parents first, and for each bone the index of its parent among them (-1 for none)
    private int[] _order = [], _parentSlot = [];

    // with a model, the bounds stand while nothing under it moves, and the model says when something does; without
    // one, they are made every render
    internal override bool BoundsMadeEachRender => _model is null;

    internal override bool BoundsBehind => _model is { } model && !model.StillBelowSince(_updateWhenOffscreen ? _placedSnapshot : _fixedSnapshot);

    protected override void OnDisable()
    {
        base.OnDisable();
        // a body part taken off its model is not told of the model's moves
        ForgetModel();
    }

    private void ForgetModel()
    {
        _model?.UnwatchBelow(this);
        _model = null;
        _modelCheckedAt = -1;
        _kept = false;
    }

    /// <summary>The bones are looked at again only when something under the model changed parent (or there is none).</summary>
    private void EnsureModel()
    {
        if (_model is { } model ? !model.NoneReparentedBelowSince(_modelChecked) : _modelCheckedAt != Engine.HierarchyVersion) FindModel();
    }

    private void FindModel()
    {
        _fixedMade = false;
        _modelCheckedAt = Engine.HierarchyVersion;
        _modelChecked = Engine.PlacementSnapshot();
        var model = Top(RootBone ?? Transform);
        _model?.UnwatchBelow(this);
        _model = null;
        _kept = false;
        if (!Transform.IsChildOf(model)) return;
        var n = _mesh?.BoneNames.Length ?? 0;
        // the look-up's working lists are kept for the next one: in a fight something comes or goes under a model
        // (an effect on a bone) or elsewhere in most frames, and each such change has the bodies look again
        var keys = t_boneKeys is { } k && k.Length >= n ? k : t_boneKeys = new long[Math.Max(n, 64)];
        var slotOf = t_slotOf ??= new Dictionary<Transform, int>(ReferenceEqualityComparer.Instance);
        slotOf.Clear();
        // each bone's depth under the model above its index: sorted, the bones come parents first, and those of
        // one depth in their own order
        for (var i = 0; i < n; i++)
        {
            var b = i < _bones.Length ? _bones[i] : null;
            long depth = 0;
            if (b is not null)
            {
                if (!b.IsChildOf(model))
                {
                    slotOf.Clear();
                    return;
                }
                slotOf.TryAdd(b, i);
                for (var t = b; t != model; t = t.Parent!) depth++;
            }
            keys[i] = depth << 32 | (uint)i;
        }
        if (_parentSlot.Length != n) _parentSlot = new int[n];
        for (var i = 0; i < n; i++)
            _parentSlot[i] = i < _bones.Length && _bones[i]?.Parent is { } parent && slotOf.TryGetValue(parent, out var p) && p != i ? p : -1;
        slotOf.Clear();
        keys.AsSpan(0, n).Sort();
        if (_order.Length != n) _order = new int[n];
        for (var j = 0; j < n; j++) _order[j] = (int)(keys[j] & uint.MaxValue);
        _model = model;
        model.WatchBelow(this);
        _kept = false;
    }

    [ThreadStatic] private static long[]? t_boneKeys;
    [ThreadStatic] private static Dictionary<Transform, int>? t_slotOf;
    [ThreadStatic] private static float[]? t_along;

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
            // made with the bones' placements, once a frame at most
            Place();
            return ReferenceEquals(_boundsMesh, mesh) ? _bounds : mesh.Mesh.Bounds;
        }
    }

    private SkinnedMesh? _boundsMesh;
    private (Vector3 Min, Vector3 Max) _bounds;

    public override (Vector3 Center, float Radius) WorldBounds
    {
        get
        {
            if (_mesh is not { } mesh) return (Transform.Position, 0);
            if (!_updateWhenOffscreen && _meshHasBones) return FixedWorldBounds(mesh);
            var (min, max) = LocalBounds;
            var world = Transform.LocalToWorld;
            var center = Vector3.Transform((min + max) * 0.5f, world);
            var scale = Transform.LossyScale;
            var s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            return (center, (max - min).Length() * 0.5f * s + 1e-4f);
        }
    }

    // the sphere the culling goes by, about its anchor's origin (the root bone's, else this object's) and in the
    // anchor's space: made once per mesh, bones and model; and the snapshot of the placements when it was last
    // carried to the world
    private bool _fixedMade;
    private Transform? _fixedAnchor;
    private float _fixedRadius;
    private long _fixedSnapshot = -1;

    private (Vector3 Center, float Radius) FixedWorldBounds(SkinnedMesh mesh)
    {
        EnsureBones();
        // the model is found as for the palette: moves under it queue this body for the culling
        EnsureModel();
        if (!_fixedMade) MakeFixedReach(mesh);
        _fixedSnapshot = Engine.PlacementSnapshot();
        // a transform is destroyed with its object: asked of it rather than of the object, which lies elsewhere
        var anchor = _fixedAnchor is { } a && !a.IsDestroyed ? a : Transform;
        var world = anchor.LocalToWorld;
        return (world.Translation, _fixedRadius * LargestScale(world) + 1e-4f);
    }

    /// <summary>
    /// How far from the anchor's origin the mesh can reach in any pose of rigid bones: along each bone's chain of
    /// parents, the bind pose's distances from bone to bone, then the bone's own radius. A bone whose parent is not
    /// known (no model) counts its bind pose's distance from the anchor.
    /// </summary>
    private void MakeFixedReach(SkinnedMesh mesh)
    {
        _fixedMade = true;
        var anchor = RootBone;
        var slot = anchor is null ? -1 : Array.IndexOf(_bones, anchor);
        if (anchor is null && mesh.RootBone is { } name && Array.IndexOf(mesh.BoneNames, name) is var k and >= 0 && k < _bones.Length && _bones[k] is { } bone)
            (anchor, slot) = (bone, k);
        // the mesh's space to the anchor's: by the anchor's bind pose when it is one of the bones, else as it stands
        var toAnchor = slot >= 0 ? mesh.BindPoses[slot] : anchor is not null ? Transform.LocalToWorld * anchor.WorldToLocal : Matrix4x4.Identity;
        Matrix4x4.Invert(toAnchor, out var fromAnchor);
        var origin = fromAnchor.Translation;
        var inverse = mesh.InverseBindPoses;
        var radii = mesh.BoneRadii;
        var n = radii.Length;
        var chained = _model is not null && _order.Length == n;
        // each bone's distance along its chain from the anchor, kept for the next body: made again with the model
        var along = t_along is { } a && a.Length >= n ? a : t_along = new float[Math.Max(n, 64)];
        var reach = 0f;
        for (var j = 0; j < n; j++)
        {
            var i = chained ? _order[j] : j;
            var at = inverse[i].Translation;
            along[i] = chained && _parentSlot[i] is var p and >= 0 ? along[p] + Vector3.Distance(at, inverse[p].Translation) : Vector3.Distance(at, origin);
            if (radii[i] >= 0) reach = MathF.Max(reach, along[i] + radii[i] * LargestScale(inverse[i]));
        }
        if (reach == 0)
        {
            // no bone moves a vertex: the mesh's own box, where the bind pose has it
            var (min, max) = mesh.Mesh.Bounds;
            for (var c = 0; c < 8; c++)
                reach = MathF.Max(reach, Vector3.Distance(new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z), origin));
        }
        _fixedAnchor = anchor;
        _fixedRadius = reach * LargestScale(toAnchor);
    }

    private static float LargestScale(in Matrix4x4 m) =>
        MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
}
