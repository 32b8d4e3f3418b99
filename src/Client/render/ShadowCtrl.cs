/*
 * Renders a shadow camera into a texture and keeps the projector's material supplied with the
 * matrix that view was made with. The first enable, or a call to Init, builds the texture and
 * subscribes to MAPCAM_CHANGE. From then on OnPreRender does the per-frame work during play: it
 * moves the camera if an input changed, rebuilds matVP and uploads it. The old* fields remember
 * the inputs of the last placement, and a map-camera change invalidates both them and the cached
 * projection. ShadowConfig works apart from this, pushing colour and light direction into shader
 * globals.
 */
using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.render;

/// <summary>
/// The projected shadow: a small orthographic camera looks at the followed player from the map's shadow direction
/// into a 256 × 256 texture, and a projector throws that texture on the ground. Sits on the shadow camera's object;
/// the camera controller hands it the orbit rotation and distance every frame and switches it with the quality.
/// </summary>
public sealed class ShadowCtrl : Behaviour, ICameraCallbacks
{
    public const int TextureSize = 256;
    /// <summary>
    /// An angle no real input is expected to hold; stored in the old angles, it makes
    /// CheckNeedReposCam answer true.
    /// </summary>
    public const float Unplaced = 999;

    public float angleX;
    public float angleY;
    /// <summary>
    /// Compared with their old values to trigger a new placement; the position itself comes from
    /// the angles and the follow distance.
    /// </summary>
    public float cameraX, cameraY;
    public float cameraOldX, cameraOldY;
    public float camDis, camOldDis;
    /// <summary>The main camera's controller, a setting of the object; the controller writes the angles itself.</summary>
    public CameraCtrl? camCtrl;
    public Camera? mainCam;
    public Camera? selfCam;
    public Projector? proj;
    /// <summary>World to the shadow camera's clip space, in the engine's row-vector order (view, then projection).</summary>
    public Matrix4x4 matVP = Matrix4x4.Identity;
    public RenderTexture? shadowTexture;
    public float oldAngleX = Unplaced, oldAngleY = Unplaced;
    public float px, py, pz;
    public CommandBuffer? mCommandBuf;
    public Material? mReplaceMat;
    public Matrix4x4 camProjectionMatrix;
    /// <summary>
    /// True while camProjectionMatrix matches the camera's size; code that changes the projection
    /// must clear it, or matVP keeps the old one.
    /// </summary>
    public bool isInitMatrix;

    private bool initialised;
    /// <summary>
    /// Listener id, with -1 meaning not subscribed.
    /// </summary>
    private double camChangeId = -1;

    public const string ReplacementShaderName = "Realm/ShadowCaster";

    public void SetCamParam(float cx, float cy, float cd)
    {
        cameraX = cx;
        cameraY = cy;
        camDis = cd;
    }

    protected override void OnEnable()
    {
        if (selfCam is not null) selfCam.Enabled = true;
        if (initialised) return;
        // Set before the setup runs, so a later enable does not retry even if a camera or the
        // projector was missing; Init ignores this flag.
        initialised = true;
        InitCamParam();
        AddListener();
    }

    protected override void OnDisable()
    {
        if (selfCam is not null) selfCam.Enabled = false;
    }

    // the listener goes with the component: a destroyed shadow must not answer a later map-camera change
    protected override void OnDestroy()
    {
        if (camChangeId >= 0) EventDispatcher.RemoveEventListener(UIEventType.MAPCAM_CHANGE, camChangeId);
        camChangeId = -1;
    }

    public void Init()
    {
        InitCamParam();
        AddListener();
    }

    private void InitCamParam()
    {
        if (selfCam is null || mainCam is null || proj is null) return;
        selfCam.Enabled = true;
        // One channel is enough for the shadow; ARGB32 is the fallback where R8 cannot be rendered
        // to.
        var format = Engine.SupportsRenderTextureFormat(RenderTextureFormat.R8) ? RenderTextureFormat.R8 : RenderTextureFormat.ARGB32;
        shadowTexture = new RenderTexture(TextureSize, TextureSize, 0, format) { Name = "shadowTexture" + SceneObject.InstanceId, AntiAliasing = 1 };
        selfCam.TargetTexture = shadowTexture;
        proj.NearClipPlane = mainCam.NearClipPlane;
        proj.FarClipPlane = mainCam.FarClipPlane;
        proj.FieldOfView = 10;
        matVP = selfCam.ViewMatrix * selfCam.GetGpuProjectionMatrix(true);
        proj.Material?.SetMatrix("ShadowMatrix", matVP);
        CreateCameraProjecterMatrix();
        proj.Material?.SetMatrix("ShadowMatrix", matVP);
        selfCam.Render();
        proj.Material?.SetTexture("_ShadowTex", shadowTexture);
    }

    private void AddListener()
    {
        // Both OnEnable and Init come here, so this keeps the handler from being registered twice.
        if (camChangeId >= 0) return;
        camChangeId = EventDispatcher.AddEventListener(UIEventType.MAPCAM_CHANGE, MainCamChange);
    }

    public bool CheckNeedReposCam() =>
        angleX != oldAngleX || angleY != oldAngleY || cameraX != cameraOldX || cameraY != cameraOldY || camDis != camOldDis;

    public void CheckCamPos()
    {
        if (!CheckNeedReposCam()) return;
        // Leaving before the old values are stored means the placement is tried again on the next
        // call.
        if (ClientRuntime.Current.Render.CameraFollow() is not { target: { } target } follow) return;
        var t = target.Position;
        var r = follow.distance * 0.25f;
        const float rad = MathF.PI / 180f;
        // angleY is measured from straight up. With distance 20 and angleY 60, r is 5, py 2.5 and
        // h about 4.33, and the pitch below becomes 30; angleY 0 puts the camera overhead, looking
        // down.
        py = r * MathF.Cos(angleY * rad);
        var h = r * MathF.Sin(angleY * rad);
        px = h * MathF.Sin(angleX * rad);
        pz = h * MathF.Cos(angleX * rad);
        Transform.Position = new Vector3(t.X + px, t.Y + follow.playerHeight + py, t.Z - pz);
        Transform.EulerAngles = new Vector3(90 - angleY, -angleX, 0);
        oldAngleX = angleX;
        oldAngleY = angleY;
        cameraOldX = cameraX;
        cameraOldY = cameraY;
        camOldDis = camDis;
    }

    public void CreateCameraProjecterMatrix()
    {
        if (selfCam is null) return;
        if (!isInitMatrix)
        {
            camProjectionMatrix = selfCam.GetGpuProjectionMatrix(true);
            isInitMatrix = true;
        }
        // The view is read anew each time because CheckCamPos may have moved the camera.
        matVP = selfCam.ViewMatrix * camProjectionMatrix;
    }

    public void OnPreRender(Camera camera)
    {
        if (camera != selfCam) return;
        if (ClientRuntime.Current.Render.GameLife() != GameLifeState.PLAYING) return;
        // Placement must precede the matrix, and the matrix the upload, or the projector would use
        // the previous view.
        CheckCamPos();
        CreateCameraProjecterMatrix();
        proj?.Material?.SetMatrix("ShadowMatrix", matVP);
    }

    public void OnPostRender(Camera camera, ImmediateDraw gl) { }

    public void MainCamChange(object?[]? args)
    {
        if (ClientRuntime.Current.Render.CameraFollow() is not { } follow) return;
        // The same quarter of the distance as the radius in CheckCamPos, so distance 20 gives size
        // 5.
        if (selfCam is not null) selfCam.OrthographicSize = follow.distance * 0.25f;
        oldAngleX = oldAngleY = Unplaced;
        isInitMatrix = false;
        CheckCamPos();
    }

    public void SwitchCommandBuffer()
    {
        if (selfCam is null) return;
        // With no layers left to draw, the camera's output depends on its command buffer.
        selfCam.CullingMask = 0;
        // Keeps repeated calls from stacking buffers on the camera.
        selfCam.RemoveAllCommandBuffers();
        mCommandBuf = new CommandBuffer { Name = "shadow" };
        selfCam.AddCommandBuffer(CameraEvent.BeforeImageEffectsOpaque, mCommandBuf);
        mReplaceMat ??= new Material(ReplacementShaderName);
    }
}

/// <summary>Publishes the map's shadow colour and light direction for the scene shaders.</summary>
public sealed class ShadowConfig : Behaviour
{
    public Light? lit;
    public Color _ShadowColor = new(0, 0, 0, 0.5f);

    protected override void Awake() => UpdateLight();

    /// <summary>
    /// Awake calls this once; later changes to the light or colour reach the shaders only through
    /// another call. Without a light, neither global is written.
    /// </summary>
    public void UpdateLight()
    {
        if (lit is null) return;
        Engine.Shaders.SetGlobalVector("_ShadowColor", new Vector4(_ShadowColor.R, _ShadowColor.G, _ShadowColor.B, _ShadowColor.A));
        var f = lit.Transform.Forward;
        // The w of 0 marks a direction, not a point.
        Engine.Shaders.SetGlobalVector("_ShadowDir", new Vector4(f, 0));
    }
}
