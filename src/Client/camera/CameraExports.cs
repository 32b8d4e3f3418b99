/*
 * Publishes two camera classes, CameraCtrl and Camrig.Orbitrail, to the Lua scripts. Register
 * builds a ScriptClass for each and hands it to ScriptExports; each entry pairs a script-visible
 * name with a lambda that unpacks the call's arguments and forwards to the live C# object.
 * Arguments are read by slot: the receiver comes first, so method arguments start at 2, while a
 * property setter finds its new value at 3, after the receiver and the key. The Float and Flag
 * helpers shorten the entries for plain float and bool members. Register has to run before a
 * script uses either class.
 */
using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using ScriptHost;

namespace tq.camera;

/// <summary>What the scripts see of the camera: the rig controller and the orbit follow camera.</summary>
public static partial class CameraExports
{
    /// <summary>
    /// Shared by the whole process, like the export table it guards. Nothing in this class sets it
    /// back to false, so a later boot finds the classes already in the table and adds nothing.
    /// </summary>
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    /// <summary>
    /// Entry point for startup code; it may be called on every boot. It needs no camera to exist
    /// yet, because the lambdas look up their object through Self only when a script calls them.
    /// </summary>
    public static void Register()
    {
        // A repeated call ends here, so each class is added to the table once per process.
        if (registered) return;
        // Set before the classes are built, so the flag means that registration has begun, not
        // that it has finished: if an Add below throws, a later call still returns early.
        registered = true;
        // The two Add calls don't depend on each other's order, since building a class only
        // collects names and lambdas.
        ScriptExports.Add(CameraCtrlClass());
        // Scripts can get an Orbitrail from CameraCtrl's rpgCam property, so this class is
        // exported beside it to give that object its own members.
        ScriptExports.Add(OrbitrailClass());
    }

    /// <summary>
    /// Adds a readable and writable float property. The getter boxes the value for the script; the
    /// setter takes slot 3, so for a script line such as ctrl.fov = 45 slot 1 is ctrl, slot 2 the
    /// key "fov" and slot 3 the 45 passed to set. T must be a class, because set would otherwise
    /// change only a copy of the receiver. Callers write T out, as in Float&lt;CameraCtrl&gt;,
    /// since it can't be inferred from untyped lambdas. Returning the ScriptClass keeps the chain
    /// going.
    /// </summary>
    private static ScriptClass Float<T>(this ScriptClass c, string name, Func<T, float> get, Action<T, float> set) where T : class =>
        c.Property(name, a => (object)get(a.Self<T>()), a => set(a.Self<T>(), a.Float(3)));

    /// <summary>
    /// The bool twin of Float, with the same slot layout and the same need to name T at the call.
    /// Members of other types, such as vectors, ints and object references, use Property directly
    /// with the matching reader.
    /// </summary>
    private static ScriptClass Flag<T>(this ScriptClass c, string name, Func<T, bool> get, Action<T, bool> set) where T : class =>
        c.Property(name, a => (object)get(a.Self<T>()), a => set(a.Self<T>(), a.Bool(3)));

    /// <summary>
    /// Builds the CameraCtrl entry. The quoted names are the contract with the scripts: renaming a
    /// C# member leaves them as they are, while changing a string breaks the scripts that use it,
    /// so odd spellings must stay. CAMERA_UPDATED is static, so its getter ignores the arguments,
    /// and it has no setter. ResetCamLayer does nothing while mainCam is null, and assigning
    /// Phptograp_d throws if the value doesn't yield a Dictionary&lt;int, bool&gt;. Each Doc
    /// describes the member just before it, so keep the pair together when inserting entries.
    /// </summary>
    private static ScriptClass CameraCtrlClass() => new ScriptClass("", "CameraCtrl", typeof(CameraCtrl))
        .Property("CAMERA_UPDATED", _ => CameraCtrl.CAMERA_UPDATED)
        .MethodVoid("SetOrigCamParam", a => a.Self<CameraCtrl>().SetOrigCamParam(a.Float(2), a.Float(3), a.Float(4), a.Float(5), a.Float(6), a.Float(7)))
        .MethodVoid("SetCamDistance", a => a.Self<CameraCtrl>().SetCamDistance(a.Float(2)))
        .MethodVoid("ResetCamDistance", a => a.Self<CameraCtrl>().ResetCamDistance())
        .MethodVoid("StartShakeKaiChangBoss", a => a.Self<CameraCtrl>().StartShakeKaiChangBoss(a.Float(2), a.Float(3)))
        .MethodVoid("Shake", a =>
        {
            // Count includes the receiver, so a script call with no arguments gives 1 and takes
            // the plain Shake, while one that passes a curve gives 2 and reads that curve from
            // slot 2. Testing for 1 instead would send the plain call to the curve overload.
            if (a.Count >= 2) a.Self<CameraCtrl>().Shake(a.Object<Realm.Engine.Tweens.AnimationCurve>(2));
            else a.Self<CameraCtrl>().Shake();
        })
        .MethodVoid("PlayCamAni", a => a.Self<CameraCtrl>().PlayCamAni(a.StructAt<Vector3>(2), a.StructAt<Vector3>(3), a.Float(4)))
        .MethodVoid("PlayCamRecoverAni", a => a.Self<CameraCtrl>().PlayCamRecoverAni(a.Float(2)))
        .MethodVoid("StopAni", a => a.Self<CameraCtrl>().StopAni())
        .MethodVoid("XPskillSwitch", a => a.Self<CameraCtrl>().XPskillSwitch(a.Bool(2), a.StructAt<Vector3>(3), a.StructAt<Quaternion>(4)))
        .MethodVoid("OnLoadedMap", a => a.Self<CameraCtrl>().OnLoadedMap(a.Int(2)))
        .MethodVoid("SetSceneEffect", a => a.Self<CameraCtrl>().SetSceneEffect(a.Int(2)))
        .MethodVoid("ResetCamLayer", a => { if (a.Self<CameraCtrl>().mainCam is { } m) m.CullingMask = tq.util.LayerUtil.GetNormalMapLayer(); })
        .Doc("sets the main camera back to drawing the map's normal layers")
        .MethodVoid("SetCameraColor", a => a.Self<CameraCtrl>().SetCameraColor(a.Object<SceneObject>(2), a.Int(3)))
        .MethodVoid("SetCameraColor_colorCtrl_enabled", a => a.Self<CameraCtrl>().SetCameraColor_colorCtrl_enabled(a.Object<SceneObject>(2)))
        .MethodVoid("SetCameraColor_colorCtrl", a => a.Self<CameraCtrl>().SetCameraColor_colorCtrl(a.Object<SceneObject>(2), a.Int(3)))
        .Doc("SetCameraColor_colorCtrl(camera, toneId): the photo mode's colour grading of that tone on the camera")
        .MethodVoid("SetCameraEnable", a => a.Self<CameraCtrl>().SetCameraEnable(a.Bool(2)))
        .Method("isCameraArea", a => (object)a.Self<CameraCtrl>().isCameraArea(a.Object<Camera>(2), a.Object<SceneObject>(3), a.Float(4), a.Float(5)))
        .MethodVoid("Comp", a => a.Self<CameraCtrl>().Comp())
        .Property("target", a => a.Self<CameraCtrl>().target, a => a.Self<CameraCtrl>().target = a.Object<Transform>(3))
        .Float<CameraCtrl>("fov", c => c.fov, (c, v) => c.fov = v)
        .Property("photographUIRoot", a => a.Self<CameraCtrl>().photographUIRoot, a => a.Self<CameraCtrl>().photographUIRoot = a.Object<SceneObject>(3))
        .Property("biankuang", a => a.Self<CameraCtrl>().biankuang, a => a.Self<CameraCtrl>().biankuang = a.Object<SceneObject>(3))
        .Property("mainCam", a => a.Self<CameraCtrl>().mainCam, a => a.Self<CameraCtrl>().mainCam = a.Object<Camera>(3))
        .Property("camera", a => a.Self<CameraCtrl>().camera, a => a.Self<CameraCtrl>().camera = a.Object<Camera>(3))
        .Property("rpgCam", a => a.Self<CameraCtrl>().rpgCam, a => a.Self<CameraCtrl>().rpgCam = a.Object<Camrig.Orbitrail>(3))
        .Property("curRotaAngle", a => (object)a.Self<CameraCtrl>().curRotaAngle, a => a.Self<CameraCtrl>().curRotaAngle = a.StructAt<Vector2>(3))
        .Property("Phptograp_move_vec", a => (object)a.Self<CameraCtrl>().Phptograp_move_vec, a => a.Self<CameraCtrl>().Phptograp_move_vec = a.StructAt<Vector3>(3))
        .Property("posRange", a => (object)a.Self<CameraCtrl>().posRange, a => a.Self<CameraCtrl>().posRange = a.StructAt<Vector3>(3))
        .Property("camera_type", a => (object)a.Self<CameraCtrl>().camera_type, a => a.Self<CameraCtrl>().camera_type = a.Int(3))
        .Float<CameraCtrl>("playerHeight", c => c.playerHeight, (c, v) => c.playerHeight = v)
        .Float<CameraCtrl>("angleX", c => c.angleX, (c, v) => c.angleX = v)
        .Float<CameraCtrl>("angleY", c => c.angleY, (c, v) => c.angleY = v)
        .Float<CameraCtrl>("distance", c => c.distance, (c, v) => c.distance = v)
        .Float<CameraCtrl>("_shakeRate", c => c._shakeRate, (c, v) => c._shakeRate = v)
        .Float<CameraCtrl>("RotateUpLimit", c => c.RotateUpLimit, (c, v) => c.RotateUpLimit = v)
        .Float<CameraCtrl>("RotateDownLimit", c => c.RotateDownLimit, (c, v) => c.RotateDownLimit = v)
        .Float<CameraCtrl>("RotateSensitivity", c => c.RotateSensitivity, (c, v) => c.RotateSensitivity = v)
        .Flag<CameraCtrl>("gamemode", c => c.gamemode, (c, v) => c.gamemode = v)
        .Flag<CameraCtrl>("shake", c => c.shake, (c, v) => c.shake = v)
        .Flag<CameraCtrl>("bPlayingAni", c => c.bPlayingAni, (c, v) => c.bPlayingAni = v)
        .Property("screenRect", a => (object)a.Self<CameraCtrl>().screenRect, a => a.Self<CameraCtrl>().screenRect = a.StructAt<Vector4>(3))
        .Doc("the screen rectangle (0, 0, width, height) taken when the camera started")
        .Property("Phptograp_d", a => a.Self<CameraCtrl>().Phptograp_d,
            a => a.Self<CameraCtrl>().Phptograp_d = a.Object<Dictionary<int, bool>>(3) ?? throw new LuaArgumentException("Phptograp_d: a table the camera handed out expected"))
        .Doc("photo mode's move directions 1 to 4 and whether each is allowed (a client map, handed back as it is)")
        .Property("shadowCtrl", a => a.Self<CameraCtrl>().shadowCtrl, a => a.Self<CameraCtrl>().shadowCtrl = a.Object<ShadowCtrl>(3))
        .Property("blurCtrl", a => a.Self<CameraCtrl>().blurCtrl, a => a.Self<CameraCtrl>().blurCtrl = a.Object<ImageEffect_RadialBlur>(3))
        .Property("colorCtrl", a => a.Self<CameraCtrl>().colorCtrl, a => a.Self<CameraCtrl>().colorCtrl = a.Object<Realm.Engine.Rendering.PostProcessing.ColorCorrectionCurves>(3))
        .Doc("the colour grading on the main camera")
        .Property("WaterWaveEffect", a => a.Self<CameraCtrl>().WaterWaveEffect, a => a.Self<CameraCtrl>().WaterWaveEffect = a.Object<Behaviour>(3))
        .Doc("the wave transition effect on the main camera")
        .Property("bloom", a => a.Self<CameraCtrl>().bloom, a => a.Self<CameraCtrl>().bloom = a.Object<Realm.Engine.Rendering.PostProcessing.Bloom>(3))
        .Doc("the bloom on the main camera")
        .Property("camDepth", a => a.Self<CameraCtrl>().camDepth, a => a.Self<CameraCtrl>().camDepth = a.Object<Realm.Engine.Rendering.PostProcessing.DepthOfField>(3))
        .Doc("the depth of field on the main camera")
        .Property("anim", a => a.Self<CameraCtrl>().anim, a => a.Self<CameraCtrl>().anim = a.Object<Realm.Engine.Tweens.AnimationCurve>(3))
        .Doc("the curve a curve shake follows");

    /// <summary>
    /// Builds the Orbitrail entry under the Camrig namespace, with the same slot rules. Values pass
    /// straight through: setting minDistance above maxDistance, for example, isn't checked here, so
    /// any limit has to come from Orbitrail itself. Both SetTarget and the target property are
    /// exported; the first runs the method, the second assigns the member. OrbitrailFields ends the
    /// chain and its result is what gets registered, so it must return the ScriptClass with the
    /// entries above still in it.
    /// </summary>
    private static ScriptClass OrbitrailClass() => new ScriptClass("Camrig", "Orbitrail", typeof(Camrig.Orbitrail))
        .MethodVoid("CameraShake", a => a.Self<Camrig.Orbitrail>().CameraShake(a.Float(2), a.Float(3)))
        .MethodVoid("SetTarget", a => a.Self<Camrig.Orbitrail>().SetTarget(a.Object<Transform>(2)))
        .MethodVoid("AddSecondaryTarget", a => a.Self<Camrig.Orbitrail>().AddSecondaryTarget(a.Object<Transform>(2)))
        .MethodVoid("RemoveSecondaryTarget", a => a.Self<Camrig.Orbitrail>().RemoveSecondaryTarget(a.Object<Transform>(2)))
        .MethodVoid("MoveToTarget", a => a.Self<Camrig.Orbitrail>().MoveToTarget())
        .MethodVoid("Automagics", a => a.Self<Camrig.Orbitrail>().Automagics())
        .MethodVoid("RotateObjects", a => a.Self<Camrig.Orbitrail>().RotateObjects())
        .Method("compareNum", a => (object)a.Self<Camrig.Orbitrail>().compareNum(a.Float(2), a.Float(3), a.Float(4)))
        .Flag<Camrig.Orbitrail>("Controllable", c => c.Controllable, (c, v) => c.Controllable = v)
        .Property("CurrentRotation", a => (object)a.Self<Camrig.Orbitrail>().CurrentRotation, a => a.Self<Camrig.Orbitrail>().CurrentRotation = a.StructAt<Vector2>(3))
        .Float<Camrig.Orbitrail>("CurrentDistance", c => c.CurrentDistance, (c, v) => c.CurrentDistance = v)
        .Property("target", a => a.Self<Camrig.Orbitrail>().target, a => a.Self<Camrig.Orbitrail>().target = a.Object<Transform>(3))
        .Property("originRotation", a => (object)a.Self<Camrig.Orbitrail>().originRotation, a => a.Self<Camrig.Orbitrail>().originRotation = a.StructAt<Vector2>(3))
        .Property("targetOffset", a => (object)a.Self<Camrig.Orbitrail>().targetOffset, a => a.Self<Camrig.Orbitrail>().targetOffset = a.StructAt<Vector3>(3))
        .Float<Camrig.Orbitrail>("distance", c => c.distance, (c, v) => c.distance = v)
        .Float<Camrig.Orbitrail>("minDistance", c => c.minDistance, (c, v) => c.minDistance = v)
        .Float<Camrig.Orbitrail>("maxDistance", c => c.maxDistance, (c, v) => c.maxDistance = v)
        .Float<Camrig.Orbitrail>("minAngleY", c => c.minAngleY, (c, v) => c.minAngleY = v)
        .Float<Camrig.Orbitrail>("maxAngleY", c => c.maxAngleY, (c, v) => c.maxAngleY = v)
        .Float<Camrig.Orbitrail>("minAngleX", c => c.minAngleX, (c, v) => c.minAngleX = v)
        .Float<Camrig.Orbitrail>("maxAngleX", c => c.maxAngleX, (c, v) => c.maxAngleX = v)
        .Float<Camrig.Orbitrail>("collisionBuffer", c => c.collisionBuffer, (c, v) => c.collisionBuffer = v)
        .Float<Camrig.Orbitrail>("zoomSpeed", c => c.zoomSpeed, (c, v) => c.zoomSpeed = v)
        .Float<Camrig.Orbitrail>("zoomSmoothing", c => c.zoomSmoothing, (c, v) => c.zoomSmoothing = v)
        .Float<Camrig.Orbitrail>("rotationSmoothing", c => c.rotationSmoothing, (c, v) => c.rotationSmoothing = v)
        .Float<Camrig.Orbitrail>("returnDelay", c => c.returnDelay, (c, v) => c.returnDelay = v)
        .Float<Camrig.Orbitrail>("stayBehindTarget_time", c => c.stayBehindTarget_time, (c, v) => c.stayBehindTarget_time = v)
        .Float<Camrig.Orbitrail>("BehindTarget_jilu_guding", c => c.BehindTarget_jilu_guding, (c, v) => c.BehindTarget_jilu_guding = v)
        .Float<Camrig.Orbitrail>("BehindTarget_jilu_angle", c => c.BehindTarget_jilu_angle, (c, v) => c.BehindTarget_jilu_angle = v)
        .Flag<Camrig.Orbitrail>("allowRotation", c => c.allowRotation, (c, v) => c.allowRotation = v)
        .Flag<Camrig.Orbitrail>("allowZoom", c => c.allowZoom, (c, v) => c.allowZoom = v)
        .Flag<Camrig.Orbitrail>("allowTouch", c => c.allowTouch, (c, v) => c.allowTouch = v)
        .Flag<Camrig.Orbitrail>("limitAngleX", c => c.limitAngleX, (c, v) => c.limitAngleX = v)
        .Flag<Camrig.Orbitrail>("limitAngleY", c => c.limitAngleY, (c, v) => c.limitAngleY = v)
        .Flag<Camrig.Orbitrail>("stayBehindTarget", c => c.stayBehindTarget, (c, v) => c.stayBehindTarget = v)
        .Flag<Camrig.Orbitrail>("stayBehindTarget_bool", c => c.stayBehindTarget_bool, (c, v) => c.stayBehindTarget_bool = v)
        .Flag<Camrig.Orbitrail>("returnToOrigin", c => c.returnToOrigin, (c, v) => c.returnToOrigin = v)
        .Flag<Camrig.Orbitrail>("clampCollision", c => c.clampCollision, (c, v) => c.clampCollision = v)
        .Flag<Camrig.Orbitrail>("timeoutRotation", c => c.timeoutRotation, (c, v) => c.timeoutRotation = v)
        .Flag<Camrig.Orbitrail>("isRotate", c => c.isRotate, (c, v) => c.isRotate = v)
        .Flag<Camrig.Orbitrail>("isPhotograp_ui", c => c.isPhotograp_ui, (c, v) => c.isPhotograp_ui = v)
        .OrbitrailFields();
}
