using Realm.Engine.Rendering;
using Realm.Engine.Rendering.PostProcessing;
using Realm.Engine.Scene;
using Realm.Engine.Tweens;
using tq.util;

/// <summary>The map-driven screen effects of the main camera: bloom, the projected shadow, colour grading and the wave transition.</summary>
public sealed partial class CameraCtrl
{
    public const string colorShader1 = "Hidden/ColorCorrectionCurves", colorShader2 = "Hidden/ColorCorrectionCurvesSimple", colorShader3 = "Hidden/ColorCorrectionSelective";

    public Bloom? bloom;
    public DepthOfField? camDepth;
    public ColorCorrectionCurves? colorCtrl;
    public Behaviour? WaterWaveEffect;
    /// <summary>The projected shadow's rig (its object rides on the main camera).</summary>
    public ShadowCtrl? shadowCtrl;
    /// <summary>The radial blur on the main camera; nothing here switches it, the scripts may.</summary>
    public ImageEffect_RadialBlur? blurCtrl;
    public bool showBloom = true, showShadow = true, showColor = true;
    public int curScene;
    public int camCtrlShowType = -1, camCtrlShowParam = -1;
    public bool camCtrlShowParamBool;
    public bool isBluring;
    public float blurTime = 1, blurOverTime = 1, blurStartTime = -1, blurCurTime = -1, blurCount;
    /// <summary>A value kept for the scripts; the wave transition does not read it.</summary>
    public float blurRange;

    private static Config2.ConfigAsset2? Tables => Config2.ConfigAsset2.Instance.ready ? Config2.ConfigAsset2.Instance : null;

    private static Config2.MapConfig? MapRow(int id) => Tables?.GetById<Config2.MapConfig>(id);

    private static Config2.CamEffectConfig? EffectRow(string? resId) =>
        Tables is { } t ? (string.IsNullOrEmpty(resId) ? null : t.GetById<Config2.CamEffectConfig>(resId)) ?? t.GetById<Config2.CamEffectConfig>("0") : null;

    /// <summary>A map has loaded: the pitch limits of its effect row, its screen effects, the normal culling mask.</summary>
    public void OnLoadedMap(int mapId)
    {
        if (rpgCam is not null && EffectRow(MapRow(mapId)?.mapResId) is { } row)
        {
            rpgCam.minAngleY = row.minAngleY;
            rpgCam.maxAngleY = row.maxAngleY;
        }
        SetSceneEffect(mapId);
        if (mainCam is not null) mainCam.CullingMask = LayerUtil.GetNormalMapLayer();
    }

    /// <summary>Applies the map's bloom and colour grading to the main camera.</summary>
    public void SetSceneEffect(int id)
    {
        curScene = id;
        SetBloom(id);
        SetShadow(id);
        SetCameraColor(mainCam?.SceneObject, id);
    }

    public void ResetBloom() => SetBloom(curScene);

    public void ResetShadow() => SetShadow(curScene);

    public void ResetColor() => SetCameraColor(mainCam?.SceneObject, curScene);

    /// <summary>The colour grading of map <paramref name="id"/> on the main camera.</summary>
    public void SetMapColor(int id) => SetCameraColor(mainCam?.SceneObject, id);

    /// <summary>Starts the wave transition as "start.camera.blur" does.</summary>
    public void StartBlur(float total, float fade) => OnStartBlur([total, fade]);

    /// <summary>
    /// The projected shadow by the quality switch: on, the shadow object runs at the map's shadow angles and the main
    /// player's own blob shadow hides; off, the other way round. A map without a row keeps the previous angles.
    /// </summary>
    public void SetShadow(int id)
    {
        if (shadowCtrl is null) return;
        tq.scene.view.RoleQuality.Current.showShadow = showShadow;
        if (showShadow)
        {
            shadowCtrl.SceneObject.SetActive(true);
            if (MapRow(id) is { } map)
            {
                shadowCtrl.angleX = map.shadowAngleX;
                shadowCtrl.angleY = map.shadowAngleY;
            }
        }
        else shadowCtrl.SceneObject.SetActive(false);
        MainPlayer()?.SetShowShadow(!showShadow);
    }

    // the followed transform is the main player's, or a part of it while it rides
    private tq.scene.view.Player? MainPlayer()
    {
        for (var t = target; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<tq.scene.view.Player>() is { isSelf: true } p) return p;
        return null;
    }

    private void SetBloom(int id)
    {
        if (bloom is null) return;
        var map = MapRow(id);
        var row = showBloom && map is not null ? EffectRow(map.mapResId) : null;
        if (row is null)
        {
            bloom.Enabled = false;
            return;
        }
        bloom.Enabled = true;
        bloom.Quality = row.quality != 0 ? BloomQuality.High : BloomQuality.Cheap;
        bloom.TweakMode = row.mode != 0 ? BloomTweakMode.Complex : BloomTweakMode.Basic;
        bloom.ScreenBlendMode = row.blend == 0 ? BloomScreenBlendMode.Add : BloomScreenBlendMode.Screen;
        bloom.Hdr = row.hdr switch { 0 => HdrBloomMode.Auto, 1 => HdrBloomMode.On, _ => HdrBloomMode.Off };
        bloom.Intensity = row.intensity;
        bloom.Threshold = row.threshhold;
        bloom.BloomBlurIterations = row.blurIterations;
        bloom.SampleDistance = row.sampleDistance;
    }

    /// <summary>The map's colour grading on a camera object: its curve rows, off when it has none.</summary>
    public void SetCameraColor(SceneObject? cam, int sceneID)
    {
        if (cam is null) return;
        colorCtrl ??= cam.GetComponent<ColorCorrectionCurves>() ?? cam.AddComponent<ColorCorrectionCurves>();
        colorCtrl.Enabled = false;
        var resId = MapRow(sceneID)?.mapResId;
        if (!showColor || string.IsNullOrEmpty(resId) || Tables?.getAll<Config2.MapColorData>(resId) is not { Count: > 0 } rows) return;
        var grading = ColorGrading.From(rows.Select(r => (r.type, r.time, r.value, r.param1, r.param2)));
        colorCtrl.RedChannel = grading.Red;
        colorCtrl.GreenChannel = grading.Green;
        colorCtrl.BlueChannel = grading.Blue;
        colorCtrl.Saturation = grading.Saturation;
        colorCtrl.Enabled = true;
        colorCtrl.UpdateParameters();
    }

    /// <summary>Switches off the colour grading on that camera object.</summary>
    public void SetCameraColor_colorCtrl_enabled(SceneObject? cam)
    {
        if (cam?.GetComponent<ColorCorrectionCurves>() is { } c) c.Enabled = false;
    }

    private void OnChangeShow(object?[]? a)
    {
        if (a is not { Length: >= 2 }) return;
        camCtrlShowType = (int)Num(a[0]);
        switch (camCtrlShowType)
        {
            case CamCtrlEventType.BLOOM:
                var on = Num(a[1]) != 0;
                if (on == showBloom) return;
                showBloom = on;
                SetBloom(curScene);
                break;
            case CamCtrlEventType.SHADOW:
                camCtrlShowParamBool = a[1] is true;
                if (camCtrlShowParamBool == showShadow) return;
                showShadow = camCtrlShowParamBool;
                SetShadow(curScene);
                break;
            case CamCtrlEventType.COLOR:
                camCtrlShowParamBool = a[1] is true;
                if (camCtrlShowParamBool == showColor) return;
                showColor = camCtrlShowParamBool;
                SetCameraColor(mainCam?.SceneObject, curScene);
                break;
        }
    }

    private void OnStartBlur(object?[]? a)
    {
        if (a is not { Length: >= 2 }) return;
        blurTime = Num(a[0]);
        blurOverTime = Num(a[1]);
        if (isBluring) return;
        blurStartTime = (float)Engine.Time.RealtimeSinceStartup;
        blurCount = 0;
        isBluring = true;
    }

    /// <summary>The wave transition, checked every third frame: on until its total time has passed.</summary>
    private void AdvanceBlur()
    {
        if (!isBluring) return;
        blurCount++;
        if (blurCount % 3 != 0) return;
        blurCurTime = (float)(Engine.Time.RealtimeSinceStartup - blurStartTime);
        if (blurStartTime >= 0 && blurCurTime <= blurTime + blurOverTime)
        {
            if (WaterWaveEffect is { Enabled: false } w) w.Enabled = true;
            return;
        }
        OnBlurOver();
    }

    private void OnBlurOver()
    {
        if (WaterWaveEffect is not null) WaterWaveEffect.Enabled = false;
        isBluring = false;
        blurCount = 0;
    }
}

/// <summary>Colour grading from table rows: "R", "G", "B" add curve keys, "S" sets the saturation (the last wins).</summary>
public sealed record ColorGrading(AnimationCurve Red, AnimationCurve Green, AnimationCurve Blue, float Saturation)
{
    public static ColorGrading From(IEnumerable<(string? type, float time, float value, float inTangent, float outTangent)> rows)
    {
        List<Keyframe> r = new(), g = new(), b = new();
        var saturation = 1f;
        foreach (var (type, time, value, inT, outT) in rows)
        {
            var key = new Keyframe(time, value, inT, outT);
            switch (type)
            {
                case "R": r.Add(key); break;
                case "G": g.Add(key); break;
                case "B": b.Add(key); break;
                case "S": saturation = value; break;
            }
        }
        static AnimationCurve Curve(List<Keyframe> k) => k.Count > 0 ? new AnimationCurve(k.ToArray()) : AnimationCurve.Linear(0, 0, 1, 1);
        return new ColorGrading(Curve(r), Curve(g), Curve(b), saturation);
    }
}
