using System.Numerics;

namespace Realm.Engine.Rendering;

public enum RenderItemKind { Mesh, Sprite, Line, Effect, SkinnedMesh }

/// <summary>
/// What the cameras' culling reads of one renderer in a render, kept side by side in one array: the layer's bit (0
/// for a renderer that is not active and enabled) and the world bounds (made only for a layer some camera looks at).
/// </summary>
internal struct CullEntry
{
    public Renderer Renderer;
    public int LayerBit;
    public Vector3 Center;
    public float Radius;
}

/// <summary>One thing to draw for one camera.</summary>
public readonly record struct RenderItem(Renderer Renderer, RenderItemKind Kind, Material? Material, Matrix4x4 World, float Distance, int Queue);

/// <summary>What one camera draws this frame, in order: opaque queues front to back, transparent ones back to front.</summary>
public sealed partial class CameraRenderList
{
    /// <summary>A renderer the camera sees this frame, before its draw order is known.</summary>
    private readonly record struct Seen(Renderer Renderer, RenderItemKind Kind, Material? Material, float Distance, int Queue);

    private readonly List<Seen> _seen = new();
    // the indices of the entries in view, made by the culling's first pass
    private int[] _inView = [];
    private readonly List<RenderItem> _items = new();
    private bool _itemsMade;

    public CameraRenderList(Camera camera) => Camera = camera;

    public Camera Camera { get; }

    /// <summary>
    /// The draw list, made when first read in a frame: culling runs every frame (animators go by what was seen),
    /// but a host that draws nothing never pays for the placements and the sort.
    /// </summary>
    public List<RenderItem> Items
    {
        get
        {
            if (!_itemsMade) MakeItems();
            return _items;
        }
    }

    public int Culled { get; internal set; }

    /// <summary>Culls <paramref name="renderers"/> for this camera: marks what it sees and keeps it for <see cref="Items"/>.</summary>
    internal void Build(ReadOnlySpan<CullEntry> renderers)
    {
        _seen.Clear();
        _itemsMade = false;
        Culled = 0;
        var camera = Camera;
        var mask = camera.CullingMask;
        // a camera that only clears (the background one under all others) looks at nothing
        if (mask == 0) return;
        var volume = new ViewVolume(camera);
        var camPos = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var effects = camera.Engine.Quality.Current.Effects;
        var frame = camera.Engine.RenderedFrame;
        var render = camera.Engine.RenderSerial;
        // a shadow's casters are the solid bodies: see-through quads (blob shadows, effects, plates) throw none
        var solidOnly = camera.ReplacementShader == ReplacementShaders.ShadowCaster;
        // first the entries alone: the layer and the bounds sit side by side for every renderer, so that one outside
        // the mask or the view is passed over without touching it
        if (_inView.Length < renderers.Length) _inView = new int[Math.Max(64, renderers.Length * 2)];
        var inView = _inView;
        int count = 0, culled = 0;
        for (var i = 0; i < renderers.Length; i++)
        {
            ref readonly var e = ref renderers[i];
            if ((e.LayerBit & mask) == 0) continue;
            if (e.Radius > 0 && !volume.Holds(e.Center, e.Radius)) { culled++; continue; }
            inView[count++] = i;
        }
        Culled = culled;
        // then the renderers in view, in the same order. They lie all over the heap, and fetched a few turns ahead of
        // their reading they still waited for memory (a turn is shorter than a fetch): so all of them are asked for
        // first, then what each is read for (its material, a mesh's filter, the animator it tells), and only then
        // are they read, from the nearer caches
        for (var k = 0; k < count; k++) renderers[inView[k]].Renderer.FetchSelf();
        for (var k = 0; k < count; k++) renderers[inView[k]].Renderer.FetchParts();
        for (var k = 0; k < count; k++)
        {
            ref readonly var e = ref renderers[inView[k]];
            var r = e.Renderer;
            var kind = r.Kind;
            // quality levels without effects draw none
            if (kind == RenderItemKind.Effect && !effects) continue;
            if (kind == RenderItemKind.Mesh && (r is not MeshRenderer { Mesh: not null })) continue;
            if (kind == RenderItemKind.SkinnedMesh && r is SkinnedMeshRenderer { SharedMesh: null }) continue;
            var material = r.Material;
            var queue = material?.RenderQueue ?? (kind == RenderItemKind.Sprite ? Material.QueueTransparent : Material.QueueGeometry);
            // effects never write depth, so they follow the opaque geometry whatever their material's queue
            if (kind == RenderItemKind.Effect && queue < Material.QueueTransparent) queue = Material.QueueTransparent;
            if (solidOnly && queue >= Material.QueueTransparent) continue;
            r.Seen(frame, render);
            _seen.Add(new Seen(r, kind, material, Vector3.Dot(e.Center - camPos, forward), queue));
        }
    }

    private void MakeItems()
    {
        _itemsMade = true;
        var items = _items;
        items.Clear();
        foreach (var s in _seen) items.Add(Item(s));
        items.Sort(DrawOrder);
    }

    private static RenderItem Item(in Seen s) => new(s.Renderer, s.Kind, s.Material, s.Renderer.Transform.LocalToWorld, s.Distance, s.Queue);

    private static readonly Comparison<RenderItem> DrawOrder = static (a, b) =>
    {
        var q = a.Queue.CompareTo(b.Queue);
        if (q != 0) return q;
        var s = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
        if (s != 0) return s;
        return a.Queue >= Material.QueueTransparent ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
    };

    /// <summary>
    /// The meshes this camera sees that <paramref name="projector"/> falls on, in draw order: a projection of a few
    /// receivers needs no draw list of everything seen.
    /// </summary>
    internal void Receivers(Projector projector, List<RenderItem> into)
    {
        var frame = Camera.Engine.RenderedFrame;
        foreach (var s in _seen)
        {
            if (s.Kind != RenderItemKind.Mesh || (projector.IgnoreLayers & s.Renderer.LayerBit) != 0) continue;
            var (center, radius) = s.Renderer.BoundsOfRender(frame);
            if (projector.Covers(center, radius)) into.Add(Item(s));
        }
        if (into.Count > 1) into.Sort(DrawOrder);
    }

    /// <summary>A camera's view volume, worked out once a frame: spheres are tested against it in camera space.</summary>
    private readonly struct ViewVolume
    {
        private readonly Matrix4x4 _toCamera;
        private readonly float _near, _far, _halfW, _halfH, _nx, _ny;
        private readonly bool _orthographic;

        public ViewVolume(Camera camera)
        {
            _toCamera = camera.Transform.WorldToLocal;
            _near = camera.NearClipPlane;
            _far = camera.FarClipPlane;
            _orthographic = camera.Orthographic;
            var aspect = camera.Aspect;
            if (_orthographic)
            {
                _halfH = camera.OrthographicSize;
                _halfW = _halfH * aspect;
                return;
            }
            var t = camera.TanHalfFieldOfView;
            _halfH = t;
            _halfW = t * aspect;
            // distance to the side planes x = ±halfW z, y = ±halfH z
            _nx = 1f / MathF.Sqrt(1 + _halfW * _halfW);
            _ny = 1f / MathF.Sqrt(1 + _halfH * _halfH);
        }

        public bool Holds(Vector3 center, float radius)
        {
            var p = Vector3.Transform(center, _toCamera);
            if (p.Z + radius < _near || p.Z - radius > _far) return false;
            if (_orthographic) return MathF.Abs(p.X) <= _halfW + radius && MathF.Abs(p.Y) <= _halfH + radius;
            return (MathF.Abs(p.X) - _halfW * p.Z) * _nx <= radius && (MathF.Abs(p.Y) - _halfH * p.Z) * _ny <= radius;
        }
    }
}
