using Realm.Engine;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.util;

/// <summary>
/// The built-in rig "UI/CameraCtrl": a root with the controller; below it "CameraOrbit" with the orbit camera, set for
/// the desktop (the right button turns, the wheel and Home/End zoom, the keypad rotates), which places itself behind
/// the followed player; and below that "Main Camera" with the camera, so that a shake moves the camera about the
/// orbit's point rather than fighting it for the same transform.
/// </summary>
public static class CameraRig
{
    public const string TemplateName = "UI/CameraCtrl";
    public const string RigName = "CameraCtrl";
    public const string ShadowObjectName = "ShadowCamera";

    public const string Json = """
    {
      "name": "CameraCtrl",
      "components": [ { "type": "CameraCtrl", "fields": {
          "mainCam": { "ref": "CameraOrbit/Main Camera" }, "camera": { "ref": "CameraOrbit/Main Camera" }, "rpgCam": { "ref": "CameraOrbit" } } } ],
      "children": [
        { "name": "CameraOrbit",
          "components": [
            { "type": "Camrig.Orbitrail", "fields": {
                "allowRotationLeft": false, "allowRotationMiddle": false, "allowRotationRight": true,
                "collisionLayers": 204800, "collisionBuffer": 1, "distance": 8, "minDistance": 3, "maxDistance": 14,
                "originRotation": [135, 30], "minAngleY": 5, "maxAngleY": 80, "zoomSpeed": 1,
                "targetOffset": [0, 1.2, 0] } } ],
          "children": [
            { "name": "Main Camera", "tag": "MainCamera",
              "components": [ { "type": "Camera", "fields": { "fieldOfView": 50, "farClipPlane": 500 } } ] } ] }
      ]
    }
    """;

    /// <summary>What the projected shadow draws: the actors (the main player among them).</summary>
    public const int ShadowCasterMask = (1 << LayerUtil.LayerSelf) | (1 << LayerUtil.LayerPlayer) | (1 << LayerUtil.LayerMonster) | (1 << LayerUtil.LayerNpc);

    /// <summary>The shadow's colour where the projector finds the shadow texture lit.</summary>
    public static readonly System.Numerics.Vector4 ShadowColor = new(0.12f, 0.1f, 0.2f, 0.75f);

    [ProcessWide("a parsed constant, the same for every boot")]
    private static Template? s_template;

    public static Template Template => s_template ??= Template.Parse(TemplateName, Json);

    /// <summary>The camera kinds the rig and the scripts' templates name, registered once per registry.</summary>
    public static void RegisterComponents(ComponentRegistry registry)
    {
        if (registry.TryGet("CameraCtrl", out _)) return;
        RenderComponents.Register(registry);
        registry.Register<CameraCtrl>("CameraCtrl", t => t
            .ObjectField<Camera>("mainCam", c => c.mainCam, (c, v) => c.mainCam = v)
            .ObjectField<Camera>("camera", c => c.camera, (c, v) => c.camera = v)
            .ObjectField<Camrig.Orbitrail>("rpgCam", c => c.rpgCam, (c, v) => c.rpgCam = v)
            .ObjectField<SceneObject>("photographUIRoot", c => c.photographUIRoot, (c, v) => c.photographUIRoot = v)
            .ObjectField<SceneObject>("biankuang", c => c.biankuang, (c, v) => c.biankuang = v));
        registry.Register<Camrig.Orbitrail>("Camrig.Orbitrail", t => t
            .Field("allowRotationLeft", c => c.allowRotationLeft, (c, v) => c.allowRotationLeft = v)
            .Field("allowRotationMiddle", c => c.allowRotationMiddle, (c, v) => c.allowRotationMiddle = v)
            .Field("allowRotationRight", c => c.allowRotationRight, (c, v) => c.allowRotationRight = v)
            .Field("allowTouch", c => c.allowTouch, (c, v) => c.allowTouch = v)
            .Field("collisionLayers", c => c.collisionLayers, (c, v) => c.collisionLayers = v)
            .Field("collisionBuffer", c => c.collisionBuffer, (c, v) => c.collisionBuffer = v)
            .Field("distance", c => c.distance, (c, v) => c.distance = v)
            .Field("minDistance", c => c.minDistance, (c, v) => c.minDistance = v)
            .Field("maxDistance", c => c.maxDistance, (c, v) => c.maxDistance = v)
            .Field("originRotation", c => c.originRotation, (c, v) => c.originRotation = v)
            .Field("minAngleY", c => c.minAngleY, (c, v) => c.minAngleY = v)
            .Field("maxAngleY", c => c.maxAngleY, (c, v) => c.maxAngleY = v)
            .Field("zoomSpeed", c => c.zoomSpeed, (c, v) => c.zoomSpeed = v)
            .Field("stayBehindTarget", c => c.stayBehindTarget, (c, v) => c.stayBehindTarget = v)
            .Field("returnDelay", c => c.returnDelay, (c, v) => c.returnDelay = v)
            .Field("targetOffset", c => c.targetOffset, (c, v) => c.targetOffset = v));
        registry.Register<CamShake>("CamShake");
        registry.Register<CameraFog>("CameraFog", t => t.Field("enableFog", c => c.enableFog, (c, v) => c.enableFog = v));
        registry.Register<CameraInfo>("CameraInfo", t => t.ObjectField<Camera>("camera", c => c.camera, (c, v) => c.camera = v));
        registry.Register<CameraEffect>("CameraEffect", t => t
            .Field("shaderDeath", c => c.shaderDeath, (c, v) => c.shaderDeath = v)
            .Field("shaderBlood", c => c.shaderBlood, (c, v) => c.shaderBlood = v)
            .Field("shaderLight", c => c.shaderLight, (c, v) => c.shaderLight = v)
            .Field("m_percent", c => c.m_percent, (c, v) => c.m_percent = v));
        registry.Register<ImageEffect_RadialBlur>("ImageEffect_RadialBlur", t => t
            .Field("SampleDist", c => c.SampleDist, (c, v) => c.SampleDist = v)
            .Field("SampleStrength", c => c.SampleStrength, (c, v) => c.SampleStrength = v));
        registry.Register<AdventureCam>("AdventureCam", t => t
            .Field("StopZoom", c => c.StopZoom, (c, v) => c.StopZoom = v)
            .Field("MovingZoom", c => c.MovingZoom, (c, v) => c.MovingZoom = v)
            .Field("WaitingTime", c => c.WaitingTime, (c, v) => c.WaitingTime = v));
        registry.Register<KeepForward>("KeepForward", t => t.ObjectField<Transform>("target", c => c.target, (c, v) => c.target = v));
        registry.Register<KaiChangBossCameraCtrl>("KaiChangBossCameraCtrl", t => t
            .ObjectField<Transform>("Target", c => c.Target, (c, v) => c.Target = v)
            .Field("mD_X", c => c.mD_X, (c, v) => c.mD_X = v)
            .Field("mD_Y", c => c.mD_Y, (c, v) => c.mD_Y = v)
            .Field("mD_Z", c => c.mD_Z, (c, v) => c.mD_Z = v));
    }

    /// <summary>
    /// Makes the rig once for the scene root: an older "CameraCtrl" is renamed out of the way and destroyed, the
    /// template is instantiated, named "CameraCtrl" and kept across scene loads.
    /// </summary>
    public static CameraCtrl Create(Engine engine)
    {
        RegisterComponents(engine.Components);
        if (engine.Find("CameraCtrl") is { } old)
        {
            old.Name = "CameraCtrl" + Random.Shared.Next(10, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            engine.Destroy(old);
        }
        var rig = engine.Instantiate(Template);
        rig.Name = "CameraCtrl";
        engine.KeepAcrossLoads(rig);
        var ctrl = rig.GetComponent<CameraCtrl>() ?? rig.AddComponent<CameraCtrl>();
        if (ctrl.camera is { } cam) AddScreenEffects(ctrl, cam);
        return ctrl;
    }

    /// <summary>
    /// The camera's effects, each off until the map, the quality or a script switches it: bloom, the depth of field
    /// of NPC close-ups, the radial blur, the wave transition, the six script-driven screen effects, and the
    /// projected shadow of the actors around the player.
    /// </summary>
    private static void AddScreenEffects(CameraCtrl ctrl, Camera cam)
    {
        var o = cam.SceneObject;
        ctrl.bloom = o.AddComponent<Realm.Engine.Rendering.PostProcessing.Bloom>();
        ctrl.bloom.Enabled = false;
        ctrl.camDepth = o.AddComponent<Realm.Engine.Rendering.PostProcessing.DepthOfField>();
        ctrl.camDepth.Enabled = false;
        ctrl.blurCtrl = o.AddComponent<ImageEffect_RadialBlur>();
        ctrl.blurCtrl.Enabled = false;
        var wave = o.AddComponent<WaterWaveEffect>();
        wave.Enabled = false;
        ctrl.WaterWaveEffect = wave;
        ScreenEffectCtrl.AddTo(o);

        var shadowObject = new SceneObject(o.Engine, ShadowObjectName);
        shadowObject.SetActive(false);
        var shadowCam = shadowObject.AddComponent<Camera>();
        (shadowCam.Orthographic, shadowCam.CullingMask, shadowCam.Depth, shadowCam.BackgroundColor) = (true, ShadowCasterMask, -10, Color.Black);
        (shadowCam.NearClipPlane, shadowCam.FarClipPlane, shadowCam.OrthographicSize) = (0.1f, 40, 2.5f);
        shadowCam.SetReplacementShader(ShadowCtrl.ReplacementShaderName, "");
        var projector = shadowObject.AddComponent<Projector>();
        (projector.Orthographic, projector.IgnoreLayers) = (true, ShadowCasterMask);
        projector.Material = new Material("shadow receiver", "Realm/ProjectorShadow");
        o.Engine.Shaders.SetGlobalVector("_ShadowColor", ShadowColor);
        var shadow = shadowObject.AddComponent<ShadowCtrl>();
        (shadow.mainCam, shadow.selfCam, shadow.proj) = (cam, shadowCam, projector);
        // it rides on the main camera between placements
        shadowObject.Transform.SetParent(cam.Transform, false);
        ctrl.shadowCtrl = shadow;
    }
}

/// <summary>The cameras other subsystems look up by name: "Main Camera" and the interface camera, cached while alive.</summary>
public static class CameraManager
{
    private static Camera? _mainCamera, _uguiCamera;
    private static float _uguiCameraPosZ = -1;

    [StaticReset("CameraManager")]
    public static void Reset()
    {
        _mainCamera = _uguiCamera = null;
        _uguiCameraPosZ = -1;
    }

    /// <summary>The interface camera's z position, measured once (-1 while there is no such camera).</summary>
    public static float GetUguiCameraPosZ()
    {
        if (_uguiCameraPosZ == -1 && UguiCamera is { } c) _uguiCameraPosZ = c.Transform.Position.Z;
        return _uguiCameraPosZ;
    }

    public static Camera? MainCamera => Lookup(ref _mainCamera, "Main Camera");

    public static Camera? UguiCamera => Lookup(ref _uguiCamera, "UIRoot/UICamera");

    private static Camera? Lookup(ref Camera? cache, string path)
    {
        if (cache is { IsDestroyed: false }) return cache;
        cache = null;
        var engine = ClientRuntime.Current.Engine;
        if (engine?.Find(path)?.GetComponent<Camera>() is { } c) cache = c;
        return cache;
    }
}
