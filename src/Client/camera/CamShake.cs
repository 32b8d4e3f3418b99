using System.Numerics;
using System.Text.Json;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Tweens;
using tq.util;

/// <summary>A shake asset: four curves over time (x, y, z offsets of the camera and a field-of-view offset) and which apply.</summary>
public sealed class ShakeTemplate
{
    public AnimationCurve?[] curve = new AnimationCurve?[4];
    public bool[] isUsed = new bool[4];

    /// <summary>The time of the last key of every used curve; the shake is over there.</summary>
    public float EndTime
    {
        get
        {
            var end = 0f;
            for (var i = 0; i < 4; i++)
                // the curve's own end: its Keys hand out a copy, and this is read every frame of a shake
                if (isUsed[i] && curve[i] is { Length: > 0 } c) end = MathF.Max(end, c.EndTime);
            return end;
        }
    }

    /// <summary>
    /// Reads the asset's JSON: {"curves": [[[time, value, in, out], ...] x4], "isUsed": [bool x4]}. A malformed asset
    /// is refused with a log line naming it.
    /// </summary>
    public static ShakeTemplate? Parse(string name, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var t = new ShakeTemplate();
            var curves = doc.RootElement.GetProperty("curves");
            var used = doc.RootElement.GetProperty("isUsed");
            if (curves.GetArrayLength() != 4 || used.GetArrayLength() != 4) throw new FormatException("four curves and four flags expected");
            for (var i = 0; i < 4; i++)
            {
                t.isUsed[i] = used[i].GetBoolean();
                var keys = new List<Keyframe>();
                foreach (var k in curves[i].EnumerateArray())
                {
                    float F(int j) => j < k.GetArrayLength() ? k[j].GetSingle() : 0;
                    var key = new Keyframe(F(0), F(1), F(2), F(3));
                    if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value)) throw new FormatException("curve " + i + " has a non-finite key");
                    keys.Add(key);
                }
                t.curve[i] = new AnimationCurve(keys.ToArray());
            }
            return t;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            LoggerHelper.Error("shake " + name + " refused: " + e.Message);
            return null;
        }
    }

    /// <summary>The shake asset "fx/&lt;name&gt;" read synchronously from a bundle on the device.</summary>
    public static ShakeTemplate? LoadFromBundle(string name)
    {
        var bundle = "fx/" + name + tq.res.BundleNames.Suffix;
        return tq.res.AssetLoader2.Current?.LoadAssetResSync(bundle, name, tq.res.AssetTypes.TextAsset) is Realm.Engine.Bundles.TextAsset text
            ? Parse(name, text.Text) : null;
    }
}

/// <summary>
/// Plays named shakes on its camera: the asset's curves move the camera's object locally and add to the field of
/// view, on unscaled time, until every used curve has run out. The player may switch them off.
/// </summary>
public sealed class CamShake : Behaviour, ICamShake
{
    public const string PrefKey = "PlayerPrefsKey_CamShakeEnable";
    public const string ScreenShakeEnable = "screenShakeEnable";

    public bool isShaking;
    public float shakeStartTime;
    public ShakeTemplate? shakeTemplate;
    public readonly Dictionary<string, ShakeTemplate> shakeDic = new(StringComparer.Ordinal);
    public AnimationCurve?[] currentCurve = new AnimationCurve?[4];
    public bool[] currentIsUsed = new bool[4];
    public bool isFOVReset = true;
    public double cameraShakeChangeIdx = -1;
    public bool isShowShake = true;
    /// <summary>Kept for the scripts; the shakes move the camera from its rest at zero.</summary>
    public Vector3 oldPosition;
    private Camera? _camera;

    [StaticReset("CamShake.oldFOV")]
    public static void ResetBaseFov() => oldFOV = 0;

    /// <summary>The base field of view every shake adds to and returns to, shared by all shakes.</summary>
    public static float oldFOV;

    public Camera? camera => _camera is { IsDestroyed: false } ? _camera : _camera = GetComponent<Camera>();

    public static void SetBaseFOV(float fov) => oldFOV = fov;

    void ICamShake.SetBaseFOV(float fov) => SetBaseFOV(fov);

    protected override void Start()
    {
        isShowShake = Engine.Preferences.GetInt(PrefKey, 1) == 1;
        if (cameraShakeChangeIdx >= 0) EventDispatcher.RemoveEventListener(ScreenShakeEnable, cameraShakeChangeIdx);
        cameraShakeChangeIdx = EventDispatcher.AddEventListener(ScreenShakeEnable, OnSwitch);
    }

    protected override void OnDestroy()
    {
        if (cameraShakeChangeIdx >= 0) EventDispatcher.RemoveEventListener(ScreenShakeEnable, cameraShakeChangeIdx);
        cameraShakeChangeIdx = -1;
    }

    private void OnSwitch(object?[]? args)
    {
        isShowShake = args is { Length: > 0 } && args[0] is true;
        if (!isShowShake) StopShake();
    }

    public void Shake(string? shakeName)
    {
        if (string.IsNullOrEmpty(shakeName) || shakeName == "0" || !isShowShake) return;
        var name = shakeName.ToLowerInvariant();
        shakeTemplate = null;
        if (!shakeDic.TryGetValue(name, out var asset))
        {
            var bundle = "fx/" + name + tq.res.BundleNames.Suffix;
            if (!ClientRuntime.Current.Camera.ShakeOnDevice(bundle))
            {
                EventDispatcher.DispatchEvent(tq.res.RemoteAssetMgr.ADD_TO_FIRST_LOAD, new object?[] { bundle });
                return;
            }
            asset = ClientRuntime.Current.Camera.LoadShake(name);
            if (asset is null) return;
            shakeDic[name] = asset;
        }
        shakeTemplate = asset;
        isFOVReset = false;
        shakeStartTime = 0;
        isShaking = true;
        if (oldFOV == 0 && camera is { } cam) oldFOV = cam.FieldOfView;
        Array.Copy(asset.curve, currentCurve, 4);
        Array.Copy(asset.isUsed, currentIsUsed, 4);
    }

    public void StopShake()
    {
        Transform.LocalPosition = Vector3.Zero;
        if (camera is { } cam) cam.FieldOfView = oldFOV;
        isShaking = false;
    }

    public void SetFOV(float fov)
    {
        if (fov <= 0)
        {
            LoggerHelper.Debug("fov less than 0");
            fov = 50;
        }
        if (camera is { } cam) cam.FieldOfView = fov;
    }

    protected override void Update()
    {
        if (isShowShake && isShaking && shakeTemplate is { } t)
        {
            var scale = Engine.Time.TimeScale;
            if (scale != 0) shakeStartTime += Engine.Time.DeltaTime / scale;
            float V(int i) => currentIsUsed[i] && currentCurve[i] is { } c ? c.Evaluate(shakeStartTime) : 0;
            if (camera is not null)
            {
                Transform.LocalPosition = new Vector3(V(0), V(1), V(2));
                SetFOV(oldFOV + V(3));
            }
            if (shakeStartTime >= t.EndTime)
            {
                isShaking = false;
                Transform.LocalPosition = Vector3.Zero;
                if (camera is { } cam)
                {
                    isFOVReset = true;
                    cam.FieldOfView = oldFOV;
                }
            }
        }
        if (!isShaking && !isFOVReset && camera is not null)
        {
            isFOVReset = true;
            StopShake();
        }
    }
}
