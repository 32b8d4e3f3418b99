using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Tweens;

/// <summary>Jitters its camera's viewport for a while (started by the template's own animation events).</summary>
public sealed class ShakeCamera : Behaviour
{
    public float value_shakeTime = 1, value_fps = 20, value_frameTime = 0.03f, value_shakeDelta = 0.005f;
    public float shakeTime, fps = 20, frameTime, shakeDelta = 0.005f;
    public Camera? cam;
    public bool isshakeCamera;
    private bool started;
    private readonly Random random = new();

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        cam ??= GetComponent<Camera>();
        Reset();
    }

    private void Reset() => (shakeTime, fps, frameTime, shakeDelta) = (value_shakeTime, value_fps, value_frameTime, value_shakeDelta);

    public void shakeCamera()
    {
        Reset();
        isshakeCamera = true;
    }

    protected override void Update() => Step(Engine.Time.DeltaTime);

    public void Step(float dt)
    {
        if (!isshakeCamera || shakeTime <= 0) return;
        shakeTime -= dt;
        if (shakeTime <= 0)
        {
            if (cam is not null) cam.Rect = new Vector4(0, 0, 1, 1);
            isshakeCamera = false;
            Reset();
            return;
        }
        frameTime += dt;
        if (frameTime <= 1 / fps) return;
        frameTime = 0;
        if (cam is not null)
            cam.Rect = new Vector4(shakeDelta * (2 * (float)random.NextDouble() - 1), shakeDelta * (2 * (float)random.NextDouble() - 1), 1, 1);
    }
}

/// <summary>
/// Bounces its object along a curve in the physics step after a wait. The curve runs on the time since the
/// component was enabled, so a bounce placed late in a session still plays its keys.
/// </summary>
public sealed class y_shake : Behaviour
{
    public float startTime = 1;
    public Vector3 directionStrength = new(0, 1, 0);
    public float Speed = 1;
    public AnimationCurve curve = new(new Keyframe(0, 0), new Keyframe(0.13f, 0.4f), new Keyframe(0.33f, -0.33f),
        new Keyframe(0.5f, 0.17f), new Keyframe(0.71f, -0.12f), new Keyframe(1, 0));
    public float timer;
    public Vector3 thisPosition, shakePosition;
    private double enabledAt;

    protected override void OnEnable()
    {
        enabledAt = Engine.Time.Time;
        timer = 0;
    }

    protected override void FixedUpdate()
    {
        var dt = Engine.Time.FixedDeltaTime;
        var basePos = Transform.Position - shakePosition;
        thisPosition = basePos;
        var t = ((float)(Engine.Time.Time - enabledAt) - timer) * Speed;
        var c = curve.Evaluate(t);
        var offset = directionStrength * c;
        shakePosition = Vector3.Zero;
        if (timer < startTime)
        {
            timer += dt;
            Transform.Position = basePos;
            return;
        }
        shakePosition = offset;
        Transform.Position = basePos + offset;
    }
}

/// <summary>What the role-selection scene needs of the camera shake.</summary>
public interface ICamShake
{
    void SetBaseFOV(float fov);
    void Shake(string shakeName);
    void StopShake();
}

/// <summary>Lets the role-selection scene's camera answer the shake events while the game's camera controller is absent.</summary>
public sealed class RoleSelectMapLight : Behaviour
{
    /// <summary>The role-selection scene's camera, which the shake events shake.</summary>
    public Camera? sceneCam;
    /// <summary>The scene's lights, as the scene sets them; the client itself does not read them.</summary>
    public SceneObject?[] lights = [];
    /// <summary>The camera's shake, found or made on the first shake event.</summary>
    public ICamShake? camShake;
    public double camShakeListenId = -1, camShakeStopListenId = -1;
    private bool started;

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        camShakeListenId = EventDispatcher.AddEventListener(UIEventType.CAM_SHAKE, a =>
        {
            if (GetCamShake() is { } s && a is { Length: > 0 } && a[0] is string name) s.Shake(name);
        });
        camShakeStopListenId = EventDispatcher.AddEventListener(UIEventType.CAM_SHAKE_STOP, _ => GetCamShake()?.StopShake());
    }

    protected override void OnDestroy()
    {
        if (camShakeListenId >= 0) EventDispatcher.RemoveEventListener(UIEventType.CAM_SHAKE, camShakeListenId);
        if (camShakeStopListenId >= 0) EventDispatcher.RemoveEventListener(UIEventType.CAM_SHAKE_STOP, camShakeStopListenId);
        camShakeListenId = camShakeStopListenId = -1;
    }

    /// <summary>The camera's shake, made under a "CamRoot" at the camera's placement when it has none.</summary>
    public ICamShake? GetCamShake()
    {
        if (camShake is not null) return camShake;
        if (sceneCam is null) return null;
        var found = sceneCam.SceneObject.GetComponents<Component>().OfType<ICamShake>().FirstOrDefault();
        if (found is null)
        {
            var root = new SceneObject(Engine, "CamRoot");
            root.Transform.Position = sceneCam.Transform.Position;
            root.Transform.Rotation = sceneCam.Transform.Rotation;
            root.Transform.LocalScale = sceneCam.Transform.LocalScale;
            sceneCam.Transform.SetParent(root.Transform, true);
            found = ClientRuntime.Current.Render.AddCamShake(sceneCam.SceneObject);
            found?.SetBaseFOV(sceneCam.FieldOfView);
        }
        camShake = found;
        return camShake;
    }
}

/// <summary>The shake asset's twin: four curves and four flags, made with four empty entries; nothing loads it.</summary>
public sealed class ShakeTemplate2
{
    public Realm.Engine.Tweens.AnimationCurve?[] curve = new Realm.Engine.Tweens.AnimationCurve?[4];
    public bool[] isUsed = new bool[4];
}

/// <summary>A record of the role-selection scene's parts for whoever reads them; it has no behaviour.</summary>
public sealed class RoleSelect3D : Behaviour
{
    public sealed class Root
    {
        public string text = "";
        public Transform? root;
    }

    public Camera? mMainCamera;
    public ShakeCamera? mShakeCamera;
    public SceneObject? mBackground;
    public Root[] mRoots = [];
    public Transform?[] mEffectRoots = [];
}
