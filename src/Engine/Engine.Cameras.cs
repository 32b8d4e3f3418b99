using Realm.Engine.Rendering;

namespace Realm.Engine;

public sealed partial class Engine
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly Dictionary<Camera, CameraRenderList> _renderLists = new();
    private readonly List<CameraRenderList> _frameLists = new();
    private readonly List<(Camera Camera, int Group, int Index)> _cameraOrder = new();

    /// <summary>Enabled cameras.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.SceneObject.CompareTag(Camera.MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>This frame's render lists, one per enabled camera in ascending depth.</summary>
    public IReadOnlyList<CameraRenderList> RenderLists => _frameLists;

    internal void RegisterCamera(Camera camera) { if (!_cameras.Contains(camera)) _cameras.Add(camera); }
    internal void UnregisterCamera(Camera camera) { _cameras.Remove(camera); _renderLists.Remove(camera); ForgetSceneTarget(camera); }
    internal void RegisterRenderer(Renderer renderer)
    {
        if (_renderers.Contains(renderer)) return;
        _renderers.Add(renderer);
        _renderersVersion++;
    }

    internal void UnregisterRenderer(Renderer renderer)
    {
        renderer.IsVisible = false;
        if (_renderers.Remove(renderer)) _renderersVersion++;
    }

    // what the cameras' culling reads of each renderer, made again when a camera's callbacks placed, added or
    // removed anything since (or a camera's mask took in a layer the bounds were not made for)
    private CullEntry[] _cull = [];
    private int _renderersVersion, _cullVersion = -1, _cullFrame = -1, _cullLayers, _cullCount;
    private long _cullMoves = -1;

    /// <summary>Counts the moves of world placements that were clean (read since they last moved).</summary>
    internal long WorldMoves;

    /// <summary>The frame count of the last render: what culled animators compare their last sighting with.</summary>
    internal int RenderedFrame { get; private set; } = -1;

    private void BuildRenderLists()
    {
        _frameLists.Clear();
        RenderedFrame = Time.FrameCount;
        // by depth; equal depths keep their enable order, cameras asked to draw once after the enabled ones
        var order = _cameraOrder;
        order.Clear();
        for (var i = 0; i < _cameras.Count; i++) order.Add((_cameras[i], 0, i));
        TakeRenderRequests(order);
        order.Sort(static (a, b) =>
        {
            var d = a.Camera.Depth.CompareTo(b.Camera.Depth);
            if (d != 0) return d;
            return a.Group != b.Group ? a.Group.CompareTo(b.Group) : a.Index.CompareTo(b.Index);
        });
        var glOwner = MainCamera ?? (_cameras.Count > 0 ? _cameras[0] : null);
        // seen is what any camera drew this frame: each camera's culling only adds to it
        for (var i = 0; i < _renderers.Count; i++) _renderers[i].IsVisible = false;
        _cullFrame = -1;
        foreach (var (camera, _, _) in order)
        {
            if (!_renderLists.TryGetValue(camera, out var list)) _renderLists[camera] = list = new CameraRenderList(camera);
            PreRenderCamera(camera);
            list.Build(CullEntries(camera.CullingMask));
            FinishCameraFrame(list, glOwner);
            _frameLists.Add(list);
        }
        Gl.Clear();
    }

    /// <summary>
    /// The renderers as this camera's culling reads them: made once a render for the layers the frame's cameras look
    /// at, and again only after a camera's own callbacks moved, added or removed something.
    /// </summary>
    private ReadOnlySpan<CullEntry> CullEntries(int mask)
    {
        var n = _renderers.Count;
        if (mask == 0) return [];
        if (_cullFrame == RenderedFrame && _cullMoves == WorldMoves && _cullVersion == _renderersVersion && (mask & ~_cullLayers) == 0)
            return _cull.AsSpan(0, n);
        _cullFrame = RenderedFrame;
        _cullVersion = _renderersVersion;
        var layers = mask;
        foreach (var c in _cameras) layers |= c.CullingMask;
        _cullLayers = layers;
        if (_cull.Length < n) _cull = new CullEntry[Math.Max(n, _cull.Length * 2)];
        // renderers gone since are not held here
        if (_cullCount > n) Array.Clear(_cull, n, _cullCount - n);
        _cullCount = n;
        var frame = RenderedFrame;
        for (var i = 0; i < n; i++)
        {
            var r = _renderers[i];
            ref var e = ref _cull[i];
            e.Renderer = r;
            e.LayerBit = r.IsActiveAndEnabled ? r.LayerBit : 0;
            if ((e.LayerBit & layers) == 0) continue;
            (e.Center, e.Radius) = r.BoundsOfRender(frame);
        }
        // making the bounds reads placements and moves none: what a later camera's callbacks move counts from here
        _cullMoves = WorldMoves;
        return _cull.AsSpan(0, n);
    }
}
