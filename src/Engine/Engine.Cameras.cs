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
    internal void RegisterRenderer(Renderer renderer) { if (!_renderers.Contains(renderer)) _renderers.Add(renderer); }
    internal void UnregisterRenderer(Renderer renderer) { renderer.IsVisible = false; _renderers.Remove(renderer); }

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
        foreach (var (camera, _, _) in order)
        {
            if (!_renderLists.TryGetValue(camera, out var list)) _renderLists[camera] = list = new CameraRenderList(camera);
            PreRenderCamera(camera);
            list.Build(_renderers);
            FinishCameraFrame(list, glOwner);
            _frameLists.Add(list);
        }
        Gl.Clear();
    }
}
