/*
 * Tracks the lights, projectors and extra cameras that take part in rendering, and adds to a
 * camera's render list what goes beyond its ordinary contents. For each camera PreRenderCamera has
 * to run first, because it fills the shared _callbacks list that FinishCameraFrame walks again for
 * the post-render calls. FinishCameraFrame then adds fog, projector passes, command buffer draws,
 * immediate batches and the image effect chain, the first and last of these groups depending on
 * the order of its steps. Scene targets and effect contexts are kept per camera between frames
 * until ForgetSceneTarget drops them.
 */
using Realm.Engine.Rendering;

namespace Realm.Engine;

public sealed partial class Engine
{
    private readonly List<Light> _lights = new();
    private readonly List<Projector> _projectors = new();
    /// <summary>
    /// Holds a camera at most once however often it asks, and is emptied by TakeRenderRequests.
    /// </summary>
    private readonly List<Camera> _renderRequests = new();
    /// <summary>
    /// Scratch list shared by PreRenderCamera and FinishCameraFrame, valid only for the camera last
    /// passed to PreRenderCamera.
    /// </summary>
    private readonly List<ICameraCallbacks> _callbacks = new();
    private readonly List<ImageEffect> _effects = new();
    private readonly Dictionary<Camera, RenderTexture> _sceneTargets = new();
    private readonly Dictionary<Camera, ImageEffectContext> _effectContexts = new();
    /// <summary>
    /// Pairs already warned about, so an effect that draws nothing logs once per effect type and
    /// camera name and not at every frame.
    /// </summary>
    private readonly HashSet<(Type Effect, string Camera)> _effectWarnings = new();
    private TemporaryTextures? _temporaries;

    public RenderSettings RenderSettings { get; } = new();
    public LightmapSettings LightmapSettings { get; } = new();
    public QualitySettings Quality { get; } = new();
    /// <summary>Shader values every material sees unless it sets its own.</summary>
    public ShaderGlobals Shaders { get; } = new();
    /// <summary>Immediate drawing outside camera callbacks: drawn this frame by the main camera (or the first one).</summary>
    public ImmediateDraw Gl { get; } = new();
    /// <summary>Particle arrays of destroyed systems for the next systems' emissions.</summary>
    internal Effects.ParticleStorage ParticleStorage { get; } = new();
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<Projector> Projectors => _projectors;

    /// <summary>Whether render textures of <paramref name="format"/> can be drawn into here (headless: every format).</summary>
    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => Host.Renderer is not IRenderTargetBackend b || b.SupportsFormat(format);

    internal void RegisterLight(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void UnregisterLight(Light l) => _lights.Remove(l);
    internal void RegisterProjector(Projector p) { if (!_projectors.Contains(p)) _projectors.Add(p); }
    internal void UnregisterProjector(Projector p) => _projectors.Remove(p);
    internal void RequestRender(Camera c) { if (!_renderRequests.Contains(c)) _renderRequests.Add(c); }

    /// <summary>Cameras asked to draw by <see cref="Camera.Render"/> that are not enabled; taken once.</summary>
    private void TakeRenderRequests(List<(Camera Camera, int Group, int Index)> into)
    {
        // Counts accepted cameras only: of three requests whose second is already in _cameras, the
        // others get indices 0 and 1, both in group 1.
        var n = 0;
        foreach (var c in _renderRequests)
            if (!_cameras.Contains(c) && !c.SceneObject.IsDestroyed) into.Add((c, 1, n++));
        _renderRequests.Clear();
    }

    private void PreRenderCamera(Camera camera)
    {
        _callbacks.Clear();
        camera.SceneObject.GetComponents(_callbacks);
        foreach (var c in _callbacks)
        {
            // Callbacks that are not Behaviours have no enabled state to test and always run.
            if (c is Scene.Behaviour { IsActiveAndEnabled: false }) continue;
            try { c.OnPreRender(camera); }
            catch (Exception ex) { Log.Exception($"pre-render of {c.GetType().Name} on '{camera.SceneObject.Name}'", ex); }
        }
    }

    /// <summary>After a camera's list is built: what it draws beyond it, with the quality level's switches.</summary>
    private void FinishCameraFrame(CameraRenderList list, Camera? glOwner)
    {
        var camera = list.Camera;
        list.ResetFrame();
        list.Fog = RenderSettings.Fog;
        list.ReplacementShader = camera.ReplacementShader;
        var quality = Quality.Current;
        if (quality.Shadows) CollectProjections(list);
        foreach (var (evt, buffer) in camera.CommandBuffers)
            foreach (var command in buffer.Commands)
                if (command is DrawRendererCommand d) list.CommandDraws.Add(d);
        // Uses the components gathered by PreRenderCamera, but tests their state again, as one may
        // have been switched off since.
        foreach (var c in _callbacks)
        {
            if (c is Scene.Behaviour { IsActiveAndEnabled: false }) continue;
            try { c.OnPostRender(camera, list.PostRender); }
            catch (Exception ex) { Log.Exception($"post-render of {c.GetType().Name} on '{camera.SceneObject.Name}'", ex); }
        }
        // Immediate batches go to one camera only, after its own post-render output; with a null
        // owner no camera takes them.
        if (camera == glOwner)
            foreach (var b in Gl.Batches) list.PostRender.Add(b);
        if (quality.PostProcessing) CollectEffects(list);
    }

    private void CollectProjections(CameraRenderList list)
    {
        foreach (var p in _projectors)
        {
            if (p.Material is null || !list.Camera.Draws(p.SceneObject.Layer)) continue;
            var pass = list.Pass(p);
            var receivers = pass.Begin(p);
            list.Receivers(p, receivers);
            // A projector that reaches no receiver adds no pass to the list.
            if (receivers.Count == 0) continue;
            pass.Complete();
            list.Projections.Add(pass);
        }
    }

    private void CollectEffects(CameraRenderList list)
    {
        var camera = list.Camera;
        _effects.Clear();
        camera.SceneObject.GetComponents(_effects);
        // Inactive effects go before the loop, because the last one left is the one that gets the
        // null destination.
        _effects.RemoveAll(e => !e.IsActiveAndEnabled);
        if (_effects.Count == 0) return;
        // The target is reused while the camera keeps its pixel size; a change releases the old
        // one and makes another.
        if (!_sceneTargets.TryGetValue(camera, out var scene) || scene.Width != camera.PixelWidth || scene.Height != camera.PixelHeight)
        {
            scene?.Release();
            _sceneTargets[camera] = scene = new RenderTexture(camera.PixelWidth, camera.PixelHeight, 24) { Name = camera.SceneObject.Name + " scene" };
        }
        list.SceneTarget = scene;
        var pool = _temporaries ??= new TemporaryTextures();
        if (!_effectContexts.TryGetValue(camera, out var context))
            _effectContexts[camera] = context = new ImageEffectContext(this, camera, list.PostEffects, pool);
        context.Begin(list.PostEffects);
        // Each effect reads what the one before wrote. With three effects the steps are scene to
        // A, A to B, then B to null, where A and B are pooled textures and null marks the end of
        // the chain.
        var source = scene;
        for (var i = 0; i < _effects.Count; i++)
        {
            var last = i == _effects.Count - 1;
            var destination = last ? null : pool.Get(camera.PixelWidth, camera.PixelHeight, 0);
            context.CurrentDestination = destination;
            context.WroteDestination = false;
            // Remembers the length of the list so that a failing effect's partial output can be
            // cut off again.
            var before = list.PostEffects.Count;
            try { _effects[i].OnRenderImage(context, source, destination); }
            catch (Exception ex)
            {
                Log.Exception($"image effect {_effects[i].GetType().Name} on '{camera.SceneObject.Name}'", ex);
                list.PostEffects.RemoveRange(before, list.PostEffects.Count - before);
                context.WroteDestination = false;
            }
            if (!context.WroteDestination)
            {
                if (_effectWarnings.Add((_effects[i].GetType(), camera.SceneObject.Name)))
                    Log.Warning($"image effect {_effects[i].GetType().Name} on '{camera.SceneObject.Name}' drew nothing into its destination; the picture passes through");
                // Records a plain pass from source to destination, so the next effect still finds
                // a picture when this one drew nothing or threw.
                context.Record(source, destination, null, -1);
            }
            // The scene target belongs to _sceneTargets and must not go back to the pool; the
            // intermediate ones can, once read.
            if (source != scene) pool.Release(source);
            // Null only after the last effect, when the loop ends and source is not read again.
            source = destination!;
        }
        context.End();
        pool.ReleaseAll();
    }

    /// <summary>
    /// Releases the camera's target and drops its context; if the camera draws with effects again,
    /// CollectEffects makes both anew.
    /// </summary>
    private void ForgetSceneTarget(Camera camera)
    {
        if (_sceneTargets.Remove(camera, out var rt)) rt.Release();
        _effectContexts.Remove(camera);
    }
}
