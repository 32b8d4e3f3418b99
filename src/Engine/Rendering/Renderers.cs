using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.Rendering;

/// <summary>Something a camera draws; registered with the engine while enabled and active.</summary>
public abstract partial class Renderer : Behaviour
{
    public Material? Material { get; set; }
    /// <summary>Order among renderers of the same queue (higher draws later).</summary>
    public int SortingOrder { get; set; }
    /// <summary>Whether a camera saw this renderer in the last render.</summary>
    public bool IsVisible
    {
        get => _engine is { } e && _seenRender == e.RenderSerial;
        internal set => _seenRender = value && _engine is { } e ? e.RenderSerial : -1;
    }

    // the render that last saw this renderer, and the engine it is registered with
    private int _seenRender = -1;
    private Engine? _engine;

    /// <summary>This renderer's slot in the engine's culling array while registered, else -1.</summary>
    internal int CullSlot = -1;
    /// <summary>Its place among the renderers whose bounds are made every render, else -1.</summary>
    internal int RemadeSlot = -1;
    /// <summary>Whether its culling entry waits to be made again.</summary>
    internal bool CullQueued;

    /// <summary>
    /// Whether the bounds change only with the placement and inputs that say so when they change (a mesh's box, a
    /// sprite's size); posed and simulated ones are made every render.
    /// </summary>
    private protected virtual bool BoundsFollowPlacementOf => false;

    /// <summary>Whether the culling makes the bounds every render, rather than when this renderer says they may have changed.</summary>
    internal virtual bool BoundsMadeEachRender => !BoundsFollowPlacementOf;

    /// <summary>After the culling made the bounds: whether they may already be behind what they are made from.</summary>
    internal virtual bool BoundsBehind => false;

    /// <summary>The transform, or one above it, moved, or an input of the bounds changed: the culling looks again.</summary>
    internal void BoundsInputChanged()
    {
        if (CullSlot >= 0 && !CullQueued) _engine?.QueueCull(this);
    }

    /// <summary>What a camera's list makes of this renderer, fixed by its type.</summary>
    internal readonly RenderItemKind Kind;

    protected Renderer() => Kind = this switch
    {
        MeshRenderer => RenderItemKind.Mesh,
        SkinnedMeshRenderer => RenderItemKind.SkinnedMesh,
        SpriteRenderer => RenderItemKind.Sprite,
        LineRenderer => RenderItemKind.Line,
        Effects.ParticleSystemRenderer or Effects.TrailRenderer => RenderItemKind.Effect,
        _ => RenderItemKind.Mesh,
    };

    // the animators above that cull by whether a camera sees this renderer: nearly every one has one, held here so
    // that a sighting reaches it without a list and its array between
    private FirstAndRest<Animation.Animator> _watchers;

    /// <summary>An animator above culls by whether a camera sees this renderer: it is told of each sighting.</summary>
    internal void AddWatcher(Animation.Animator animator) => _watchers.Add(animator);

    /// <summary>Takes out the animator's first place among the watchers.</summary>
    internal void RemoveWatcher(Animation.Animator animator) => _watchers.Remove(animator);

    /// <summary>The bit of its object's layer, kept by the object: the cameras' culling reads it without the object.</summary>
    internal int LayerBit;

    // the object's transform, which never changes: bounds are checked against it every render
    private Transform? _transform;

    /// <summary>Fetches the transform ahead of the culling's reading of it.</summary>
    internal void FetchTransform() => CacheHint.Fetch(_transform);

    /// <summary>Fetches the lines of this renderer a camera's list reads (a mesh renderer's filter lies past the first two).</summary>
    internal void FetchSelf() => CacheHint.Fetch(this, 3);

    /// <summary>
    /// Fetches what a camera's list reads of this renderer beyond itself: its material, a mesh's filter, the first
    /// watching animator's sighting.
    /// </summary>
    internal void FetchParts()
    {
        CacheHint.Fetch(Material);
        if (this is MeshRenderer mesh) mesh.FetchFilter();
        if (_watchers.First is { } animator) CacheHint.Fetch(ref animator.SeenAt, 1);
    }

    protected override void OnEnable()
    {
        LayerBit = 1 << SceneObject.Layer;
        _engine = Engine;
        _engine.RegisterRenderer(this);
        (_transform ??= Transform).AddRenderer(this);
        // animators above that cull by their renderers look for them again
        for (var t = Transform; t is not null; t = t.Parent)
            foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(t.SceneObject.ComponentList))
                if (c is Animation.Animator animator) animator.RenderersChanged();
    }

    protected override void OnDisable()
    {
        Engine.UnregisterRenderer(this);
        (_transform ??= Transform).RemoveRenderer(this);
        if (_watchers.First is null) return;
        _watchers.First.RenderersChanged();
        foreach (var w in _watchers.Rest) w.RenderersChanged();
    }

    /// <summary>Marks this renderer seen by a camera in this frame's render.</summary>
    internal void Seen(int frame, int render)
    {
        // set in this render, watchers and all
        if (_seenRender == render) return;
        _seenRender = render;
        if (_watchers.First is null) return;
        _watchers.First.SeenAt = frame;
        foreach (var w in _watchers.Rest) w.SeenAt = frame;
    }

    /// <summary>World-space bounding sphere for culling; radius 0 means "never culled".</summary>
    public abstract (Vector3 Center, float Radius) WorldBounds { get; }

    private int _boundsFrame = int.MinValue;
    private long _boundsVersion;
    private (Vector3 Center, float Radius) _frameBounds;

    /// <summary>
    /// Whether the bounds last made still hold while the placement stands: true for a renderer whose bounds follow
    /// from its placement and inputs it checks here (a mesh's box, a sprite's size); posed and simulated ones are
    /// made again each frame.
    /// </summary>
    private protected virtual bool BoundsStand() => false;

    /// <summary>
    /// The bounds for every camera of one render: made again when the placement changed, or in a new frame when
    /// they do not stand by the placement alone.
    /// </summary>
    internal (Vector3 Center, float Radius) BoundsOfRender(int frame)
    {
        var version = (_transform ??= Transform).WorldVersion;
        if (version != _boundsVersion || (frame != _boundsFrame && !BoundsStand()))
        {
            _frameBounds = WorldBounds;
            _boundsFrame = frame;
            _boundsVersion = version;
        }
        return _frameBounds;
    }

    private MaterialPropertyBlock? _block;

    /// <summary>This renderer's overrides of its material's values (a copy of <paramref name="block"/>; null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null) _block = null;
        else (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        if (_block is null) into.Clear();
        else into.CopyFrom(_block);
    }

    public MaterialPropertyBlock? PropertyBlock => _block;
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            // the renderers on this object make their bounds from it: theirs are made again at the next culling
            if (OwnerOrNull is { } owner)
                foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(owner.ComponentList))
                    if (c is MeshRenderer r) r.MeshChanged();
        }
    }
}

public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public Mesh? Mesh => (_filter ??= GetComponent<MeshFilter>())?.Mesh;

    /// <summary>Fetches the filter once it was found, ahead of a read of the mesh.</summary>
    internal void FetchFilter() => CacheHint.Fetch(_filter, 1);

    // the mesh and its box the last bounds were made from
    private Mesh? _boundsMesh;
    private (Vector3 Min, Vector3 Max) _boundsBox;

    // the meshes' epoch at which they were last found to stand: while no mesh changed, nothing of it is read
    private int _boundsEpoch = -1;

    private protected override bool BoundsFollowPlacementOf => true;

    /// <summary>A filter on this object was given a mesh: the bounds are looked at again, registered or not.</summary>
    internal void MeshChanged()
    {
        _boundsEpoch = -1;
        BoundsInputChanged();
    }

    private protected override bool BoundsStand()
    {
        var epoch = Rendering.Mesh.BoundsEpoch;
        if (epoch == _boundsEpoch) return true;
        var mesh = Mesh;
        if (!ReferenceEquals(mesh, _boundsMesh) || (mesh is not null && mesh.Bounds != _boundsBox)) return false;
        _boundsEpoch = epoch;
        return true;
    }

    public override (Vector3 Center, float Radius) WorldBounds
    {
        get
        {
            // read before the mesh: a change after it moves the epoch past this
            _boundsEpoch = Rendering.Mesh.BoundsEpoch;
            var mesh = Mesh;
            _boundsMesh = mesh;
            if (mesh is null) return (Transform.Position, 0);
            var (min, max) = _boundsBox = mesh.Bounds;
            var world = Transform.LocalToWorld;
            var center = Vector3.Transform((min + max) * 0.5f, world);
            var scale = Transform.LossyScale;
            var s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            return (center, (max - min).Length() * 0.5f * s + 1e-4f);
        }
    }
}

/// <summary>A textured rectangle in the object's xy plane, facing -z, of <see cref="Size"/> world units.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture2D? Texture { get; set; }
    /// <summary>(u0, v0, u1, v1) of the texture, v0 at the top.</summary>
    public Vector4 UvRect { get; set; } = new(0, 0, 1, 1);
    public Color Color { get; set; } = Color.White;
    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            BoundsInputChanged();
        }
    }

    private Vector2 _size = Vector2.One;
    public bool FlipX { get; set; }

    private Vector2 _boundsSize = new(float.NaN);

    private protected override bool BoundsFollowPlacementOf => true;

    private protected override bool BoundsStand() => Size == _boundsSize;

    public override (Vector3 Center, float Radius) WorldBounds
    {
        get
        {
            var scale = Transform.LossyScale;
            _boundsSize = Size;
            return (Transform.Position, (Size * new Vector2(scale.X, scale.Y)).Length() * 0.5f + 1e-4f);
        }
    }
}

/// <summary>A polyline of <see cref="Positions"/>, in world space or the object's space.</summary>
public sealed class LineRenderer : Renderer
{
    public Vector3[] Positions { get; set; } = [];
    public bool UseWorldSpace { get; set; } = true;
    public Color Color { get; set; } = Color.White;
    public bool Loop { get; set; }
    /// <summary>Widths at the first and last point in world units; both 0 draws a one-pixel line.</summary>
    public float StartWidth { get; set; }
    public float EndWidth { get; set; }

    public override (Vector3 Center, float Radius) WorldBounds => (Transform.Position, 0);

    private protected override bool BoundsStand() => true;

    private protected override bool BoundsFollowPlacementOf => true;

    public Vector3 WorldPosition(int i) => UseWorldSpace ? Positions[i] : Transform.TransformPoint(Positions[i]);
}
