using Realm.Engine.Rendering;

namespace Realm.Engine;

public sealed partial class Engine
{
    private readonly List<Camera> _cameras = new();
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
        if (renderer.CullSlot >= 0) return;
        // a renderer keeps its slot while registered; new ones go last, so the array holds the registration order
        if (_cullCount == _cull.Length) Array.Resize(ref _cull, Math.Max(64, _cull.Length * 2));
        renderer.CullSlot = _cullCount;
        _cull[_cullCount++] = new CullEntry { Renderer = renderer };
        if (renderer.BoundsMadeEachRender) RemakeEachRender(renderer, true);
        QueueCull(renderer);
    }

    internal void UnregisterRenderer(Renderer renderer)
    {
        renderer.IsVisible = false;
        var slot = renderer.CullSlot;
        if (slot < 0) return;
        renderer.CullSlot = -1;
        _cull[slot] = default;
        _cullHoles++;
        RemakeEachRender(renderer, false);
    }

    private void RemakeEachRender(Renderer renderer, bool on)
    {
        if (on == renderer.RemadeSlot >= 0) return;
        if (on)
        {
            renderer.RemadeSlot = _cullRemade.Count;
            _cullRemade.Add(renderer);
            return;
        }
        var k = renderer.RemadeSlot;
        var last = _cullRemade[^1];
        _cullRemade[k] = last;
        last.RemadeSlot = k;
        _cullRemade.RemoveAt(_cullRemade.Count - 1);
        renderer.RemadeSlot = -1;
    }

    /// <summary>The renderer's placement or what its bounds are made from changed: its entry is made again at the next culling.</summary>
    internal void QueueCull(Renderer renderer)
    {
        if (renderer.CullQueued) return;
        renderer.CullQueued = true;
        _cullQueue.Add(renderer);
    }

    /// <summary>A transform with renderers moved, or something moved under a model bodies watch: the culling queues them.</summary>
    internal void QueueCull(Scene.Transform transform)
    {
        transform.MarkCullQueued();
        _cullMoved.Add(transform);
    }

    private void TakeMovedTransforms()
    {
        // each transform and then its renderer fetched a few turns ahead: the moved ones lie all over the heap
        var moved = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_cullMoved);
        for (var i = 0; i < moved.Length; i++)
        {
            if (i + 6 < moved.Length) Scene.CacheHint.Fetch(moved[i + 6]);
            if (i + 3 < moved.Length) moved[i + 3].FetchRenderer();
            moved[i].TakeCulling();
        }
        _cullMoved.Clear();
    }

    // What the cameras' culling reads of each renderer, one slot a registered renderer (holes where one went, until
    // they are closed up). An entry is made again only when its renderer is queued (it or a transform above moved,
    // it was registered, its layer or size changed) or its bounds are made every render (posed and simulated ones),
    // and all of them when a camera looks at a layer the entries were not made for or a mesh's box changed.
    private CullEntry[] _cull = [];
    private int _cullCount, _cullHoles, _cullFrame = -1, _cullLayers, _cullMeshEpoch = -1;
    private readonly List<Renderer> _cullQueue = new(), _cullRemade = new(), _cullLater = new();
    private readonly List<Scene.Transform> _cullMoved = new();

    /// <summary>Counts the moves of world placements that were clean (read since they last moved).</summary>
    internal long WorldMoves;

    /// <summary>The frame count of the last render: what culled animators compare their last sighting with.</summary>
    internal int RenderedFrame { get; private set; } = -1;

    /// <summary>Counts the renders: a renderer is visible while the render that last saw it is the last one.</summary>
    internal int RenderSerial { get; private set; }

    private void BuildRenderLists()
    {
        _frameLists.Clear();
        RenderedFrame = Time.FrameCount;
        // seen is what any camera drew in this render: each camera's culling only adds to it
        RenderSerial++;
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
    /// The renderers as this camera's culling reads them, brought up to date for the layers the frame's cameras look
    /// at: the entries whose renderers moved or changed since, and those made every render once a render.
    /// </summary>
    private ReadOnlySpan<CullEntry> CullEntries(int mask)
    {
        if (mask == 0) return [];
        var frame = RenderedFrame;
        var layers = mask;
        foreach (var c in _cameras) layers |= c.CullingMask;
        var meshEpoch = Mesh.BoundsEpoch;
        if ((layers & ~_cullLayers) != 0 || meshEpoch != _cullMeshEpoch)
        {
            // read before the bounds: a box changed while they are made moves the epoch past this
            _cullMeshEpoch = meshEpoch;
            _cullLayers = layers;
            _cullFrame = frame;
            CloseCullHoles();
            TakeMovedTransforms();
            for (var i = 0; i < _cullCount; i++)
                if (_cull[i].Renderer is { } r) MakeCullEntry(ref _cull[i], r, layers, frame);
            FinishCullEntries();
            return _cull.AsSpan(0, _cullCount);
        }
        layers = _cullLayers;
        if (_cullFrame != frame)
        {
            _cullFrame = frame;
            CloseCullHoles();
            foreach (var r in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_cullLater)) QueueCull(r);
            _cullLater.Clear();
            // backwards: one that no longer needs it leaves the list in its pass, the last one taking its place
            for (var i = _cullRemade.Count - 1; i >= 0; i--)
            {
                var r = _cullRemade[i];
                MakeCullEntry(ref _cull[r.CullSlot], r, layers, frame);
                if (r.BoundsMadeEachRender) continue;
                RemakeEachRender(r, false);
                if (r.BoundsBehind) _cullLater.Add(r);
            }
        }
        // what moved since (and, for a later camera, what its callbacks moved, added or changed)
        TakeMovedTransforms();
        // by index: making an entry may queue more (the list is read to its end as it stands at each turn)
        var queue = _cullQueue;
        for (var i = 0; i < queue.Count; i++)
        {
            // each renderer and then its transform fetched a few turns ahead, as the moved transforms were
            if (i + 6 < queue.Count) Scene.CacheHint.Fetch(queue[i + 6]);
            if (i + 3 < queue.Count) queue[i + 3].FetchTransform();
            var r = queue[i];
            if (r.CullSlot >= 0) MakeCullEntry(ref _cull[r.CullSlot], r, layers, frame);
        }
        FinishCullEntries();
        return _cull.AsSpan(0, _cullCount);
    }

    /// <summary>
    /// After the queued entries were made: each renderer passes to or from the list of those made every render as it
    /// now needs, and one whose bounds were made from a placement already behind (placed earlier in the frame, moved
    /// since) is made again at the next render.
    /// </summary>
    private void FinishCullEntries()
    {
        for (var i = 0; i < _cullQueue.Count; i++)
        {
            var r = _cullQueue[i];
            r.CullQueued = false;
            if (r.CullSlot < 0) continue;
            RemakeEachRender(r, r.BoundsMadeEachRender);
            // one on a layer no camera looks at was not made: it is when one does
            if ((r.LayerBit & _cullLayers) != 0 && r.BoundsBehind) _cullLater.Add(r);
        }
        _cullQueue.Clear();
    }

    private static void MakeCullEntry(ref CullEntry e, Renderer r, int layers, int frame)
    {
        e.LayerBit = r.IsActiveAndEnabled ? r.LayerBit : 0;
        // an entry on a layer no camera looks at is made when one does (all of them are then)
        if ((e.LayerBit & layers) == 0) return;
        (e.Center, e.Radius) = r.BoundsOfRender(frame);
    }

    /// <summary>Closes the holes renderers left once they are many, keeping the order of the rest.</summary>
    private void CloseCullHoles()
    {
        if (_cullHoles < 64 || _cullHoles * 2 < _cullCount) return;
        var n = 0;
        for (var i = 0; i < _cullCount; i++)
        {
            if (_cull[i].Renderer is not { } r) continue;
            r.CullSlot = n;
            _cull[n++] = _cull[i];
        }
        Array.Clear(_cull, n, _cullCount - n);
        _cullCount = n;
        _cullHoles = 0;
    }
}
