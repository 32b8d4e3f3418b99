/*
 * Tells the component registry which rendering components templates may carry, and how their named
 * values and methods reach the C# objects. Register is the only entry point and does its work once
 * per registry. Each registration pairs a template name with a type and, where needed, getters,
 * setters and callable methods. Most setters assign directly; a few convert, clamp or replace
 * null, so that the component does not receive a value it cannot hold. The string names are the
 * contract with the template data, so renaming a C# member is harmless but changing its string is
 * not.
 */
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace tq.render;

/// <summary>The components effect templates and map scenes carry, by the names the templates use, with their template fields.</summary>
public static class RenderKinds
{
    /// <summary>
    /// Fills the registry passed in and keeps no state of its own, so a fresh registry can be
    /// filled again by another call.
    /// </summary>
    public static void Register(ComponentRegistry r)
    {
        // BindBody stands for the whole set: once it is found, nothing below runs again. It
        // therefore has to stay among the types registered here, or the test would never stop a
        // second pass.
        if (r.Find(typeof(BindBody)) is not null) return;
        // Play and Stop can be called by name; the lambdas drop the argument that comes with the
        // call, because the C# methods take none.
        r.Register<BindBody>("BindBody", t => t
            .Field("strBindAniName", c => c.strBindAniName, (c, v) => c.strBindAniName = v)
            .Field("bSetPlayAwake", c => c.bSetPlayAwake, (c, v) => c.bSetPlayAwake = v)
            .Field("bPlyAwake", c => c.bPlyAwake, (c, v) => c.bPlyAwake = v)
            .Method("Play", (c, _) => c.Play())
            .Method("Stop", (c, _) => c.Stop()));
        // These are the values for binding to a bone: its name, the reference offsets and the
        // switches. Nothing is checked here, so an unknown bone name is stored as it is.
        r.Register<EffectBind>("EffectBind", t => t
            .Field("boneName", c => c.boneName, (c, v) => c.boneName = v)
            .Field("refpos", c => c.refpos, (c, v) => c.refpos = v)
            .Field("refrot", c => c.refrot, (c, v) => c.refrot = v)
            .Field("bOnlyBindPos", c => c.bOnlyBindPos, (c, v) => c.bOnlyBindPos = v)
            .Field("fRefHeight", c => c.fRefHeight, (c, v) => c.fRefHeight = v)
            .Field("bTieDi", c => c.bTieDi, (c, v) => c.bTieDi = v));
        // Five pairs of delay and Transform: one without a digit and four numbered 1 to 4. Each
        // pair has to keep matching digits in name and member, since a crossed pair would compile
        // and delay the wrong model. ObjectField is used for the Transforms because they refer to
        // other objects of the scene instead of holding plain values.
        r.Register<Delay>("Delay", t => t
            .Field("fDestroyTime", c => c.fDestroyTime, (c, v) => c.fDestroyTime = v)
            .Field("fDelayTime", c => c.fDelayTime, (c, v) => c.fDelayTime = v)
            .Field("bEffectChild", c => c.bEffectChild, (c, v) => c.bEffectChild = v)
            .Field("bPlayOnStart", c => c.bPlayOnStart, (c, v) => c.bPlayOnStart = v)
            .ObjectField<Transform>("modelTrans", c => c.modelTrans, (c, v) => c.modelTrans = v)
            .Field("fDelayTime1", c => c.fDelayTime1, (c, v) => c.fDelayTime1 = v)
            .ObjectField<Transform>("modelTrans1", c => c.modelTrans1, (c, v) => c.modelTrans1 = v)
            .Field("fDelayTime2", c => c.fDelayTime2, (c, v) => c.fDelayTime2 = v)
            .ObjectField<Transform>("modelTrans2", c => c.modelTrans2, (c, v) => c.modelTrans2 = v)
            .Field("fDelayTime3", c => c.fDelayTime3, (c, v) => c.fDelayTime3 = v)
            .ObjectField<Transform>("modelTrans3", c => c.modelTrans3, (c, v) => c.modelTrans3 = v)
            .Field("fDelayTime4", c => c.fDelayTime4, (c, v) => c.fDelayTime4 = v)
            .ObjectField<Transform>("modelTrans4", c => c.modelTrans4, (c, v) => c.modelTrans4 = v)
            .Method("Begin", (c, _) => c.Begin()));
        r.Register<AnimatorDelayPlayCtr>("AnimatorDelayPlayCtr", t => t.Field("delayTime", c => c.delayTime, (c, v) => c.delayTime = v));
        // Registered by name alone: a template can put the component on an object but has no
        // fields to set on it. The other registrations without a builder work the same way.
        r.Register<AutoReleaseObject>("AutoReleaseObject");
        // A null list from the template becomes an empty one, so the member does not turn null
        // through this setter.
        r.Register<EffectLoader2>("EffectLoader2", t => t.Field("effectnames", c => c.effectnames, (c, v) => c.effectnames = v ?? []));
        // Null becomes an empty string here, for the same reason as the empty list above.
        r.Register<EffectLoadpoint>("EffectLoadpoint", t => t.Field("effecturl", c => c.effecturl, (c, v) => c.effecturl = v ?? ""));
        r.Register<EffectLoader>("EffectLoader");
        // The same two members are open to scripts through RenderExports, so a change of their
        // type has to be made in both places.
        r.Register<ParticleDepth>("ParticleDepth", t => t
            .Field("order", c => c.order, (c, v) => c.order = v)
            .Field("isIncludeAll", c => c.isIncludeAll, (c, v) => c.isIncludeAll = v));
        r.Register<DestroyTargetTime>("DestroyTargetTime", t => t.Field("destroyTime", c => c.destroyTime, (c, v) => c.destroyTime = v));
        r.Register<TrailRendererUtil>("TrailRendererUtil");
        // UVAni, UVAnim, UVanimation and UVAnimSimple are four separate types whose names differ
        // by little more than case and ending. Each string must stay with its own type, or a
        // template would get a component with other fields.
        r.Register<UVAni>("UVAni", t => t
            .Field("fUVMoveSpeedX", c => c.fUVMoveSpeedX, (c, v) => c.fUVMoveSpeedX = v)
            .Field("fUVMoveSpeedY", c => c.fUVMoveSpeedY, (c, v) => c.fUVMoveSpeedY = v));
        r.Register<UVAnim>("UVAnim", t => t
            .Field("Direction", c => c.Direction, (c, v) => c.Direction = v)
            .Field("speed", c => c.speed, (c, v) => c.speed = v));
        // Two sets of speed, scale and colour, one per texture; UVAnimSimple below has only the
        // speed and scale of the first.
        r.Register<UVanimation>("UVanimation", t => t
            .Field("Tex1speed", c => c.Tex1speed, (c, v) => c.Tex1speed = v)
            .Field("Tex2speed", c => c.Tex2speed, (c, v) => c.Tex2speed = v)
            .Field("TEX1uvScale", c => c.TEX1uvScale, (c, v) => c.TEX1uvScale = v)
            .Field("TEX2uvScale", c => c.TEX2uvScale, (c, v) => c.TEX2uvScale = v)
            .Field("Tex1color", c => c.Tex1color, (c, v) => c.Tex1color = v)
            .Field("Tex2color", c => c.Tex2color, (c, v) => c.Tex2color = v));
        r.Register<UVAnimSimple>("UVAnimSimple", t => t
            .Field("Tex1speed", c => c.Tex1speed, (c, v) => c.Tex1speed = v)
            .Field("TEX1uvScale", c => c.TEX1uvScale, (c, v) => c.TEX1uvScale = v));
        r.Register<DissTimeCtr>("DissTimeCtr");
        r.Register<ParticleScalerUtil>("ParticleScalerUtil", t => t
            .Field("alsoScaleGameobject", c => c.alsoScaleGameobject, (c, v) => c.alsoScaleGameobject = v)
            .Field("particleScale", c => c.particleScale, (c, v) => c.particleScale = v));
        // The shape travels as a number. Only 2 gives circular; every other value, such as 0, 1 or
        // 5, falls back to square, so no undefined enum value is stored.
        r.Register<ParticleEffectAni>("ParticleEffectAni", t => t
            .Field("shape", c => (int)c.mShape, (c, v) => c.mShape = v == 2 ? ParticleEffectAni.Eshape.circular : ParticleEffectAni.Eshape.square)
            .Field("w", c => c.w, (c, v) => c.w = v)
            .Field("h", c => c.h, (c, v) => c.h = v)
            .Field("r", c => c.r, (c, v) => c.r = v)
            .Field("spend", c => c.spend, (c, v) => c.spend = v)
            .Field("cspend", c => c.cspend, (c, v) => c.cspend = v));
        // The type number is clamped to 0 to 2 before the cast: -1 becomes 0 and 7 becomes 2. A
        // new enum member above 2 would need a higher limit here to be reachable from a template.
        r.Register<particleScript>("particleScript", t => t
            .Field("type", c => (int)c.type, (c, v) => c.type = (particleScript.Type)Math.Clamp(v, 0, 2))
            .Field("startwidth", c => c.startwidth, (c, v) => c.startwidth = v));
        r.Register<FadeUtil>("FadeUtil", t => t
            .Field("dissTime", c => c.dissTime, (c, v) => c.dissTime = v)
            .Field("delayTime", c => c.delayTime, (c, v) => c.delayTime = v));
        r.Register<EffectRepeatPlay>("EffectRepeatPlay", t => t.Field("deltaTime", c => c.deltaTime, (c, v) => c.deltaTime = v));
        r.Register<EffectRotate>("EffectRotate", t => t
            .Field("SpeedX", c => c.SpeedX, (c, v) => c.SpeedX = v)
            .Field("SpeedY", c => c.SpeedY, (c, v) => c.SpeedY = v)
            .Field("SpeedZ", c => c.SpeedZ, (c, v) => c.SpeedZ = v));
        // Unlike the types above, this one is passed on without a clamp or a cast, so the
        // component receives the template's value as it stands.
        r.Register<EffectCircle>("EffectCircle", t => t
            .Field("type", c => c.type, (c, v) => c.type = v)
            .Field("speed", c => c.speed, (c, v) => c.speed = v));
        // The target is a reference to another object's Transform and may be null; the three lock
        // values are set one axis at a time.
        r.Register<EffectSyncPosition>("EffectSyncPosition", t => t
            .ObjectField<Transform>("target", c => c.target, (c, v) => c.target = v)
            .Field("lock_X", c => c.lock_X, (c, v) => c.lock_X = v)
            .Field("lock_Y", c => c.lock_Y, (c, v) => c.lock_Y = v)
            .Field("lock_Z", c => c.lock_Z, (c, v) => c.lock_Z = v));
        // The two curves travel as flat arrays of key numbers and are converted in both
        // directions. A null array or one with fewer than 4 numbers is ignored, so the component
        // keeps the curve it has; an array of 3, for example, changes nothing. The other members
        // are assigned directly.
        r.Register<EffectParaCurve>("EffectParaCurve", t => t
            .Field("Tm0", c => c.Tm0, (c, v) => c.Tm0 = v)
            .Field("Tm1", c => c.Tm1, (c, v) => c.Tm1 = v)
            .Field("animationCurve0", c => Reelcut.MemberClipCurveData.ToKeys(c.animationCurve0), (c, v) => { if (v is { Length: >= 4 }) c.animationCurve0 = Reelcut.MemberClipCurveData.FromKeys(v); })
            .Field("animationCurve1", c => Reelcut.MemberClipCurveData.ToKeys(c.animationCurve1), (c, v) => { if (v is { Length: >= 4 }) c.animationCurve1 = Reelcut.MemberClipCurveData.FromKeys(v); })
            .Field("from", c => c.from, (c, v) => c.from = v)
            .Field("to", c => c.to, (c, v) => c.to = v)
            .Field("end", c => c.end, (c, v) => c.end = v)
            .Field("loop", c => c.loop, (c, v) => c.loop = v));
        r.Register<EffectFlyCtrl>("EffectFlyCtrl");
        r.Register<FlyEffectCtrl>("FlyEffectCtrl");
        r.Register<ConnectEffectScript>("ConnectEffectScript");
        r.Register<ConnectSkillCtrl>("ConnectSkillCtrl");
        // Has no fields, only two calls by name that switch the effect's level; their arguments
        // are dropped.
        r.Register<EffectLevelCtr>("EffectLevelCtr", t => t.Method("SetLevelHigh", (c, _) => c.SetLevelHigh()).Method("SetLevelLow", (c, _) => c.SetLevelLow()));
        // The registered name includes the namespace here, as it does for the other types of the
        // tq and Zedu namespaces. Templates must use the full form.
        r.Register<tq.view.ModelOnUI>("tq.view.ModelOnUI", t => t
            .Field("m_type", c => c.m_type, (c, v) => c.m_type = v)
            .Field("RenderQ", c => c.RenderQ, (c, v) => c.RenderQ = v));
        // The id is an unsigned 32-bit number and goes out as a long, so that values above
        // 2147483647, such as 4000000000, stay positive. OnClick is the one method here that
        // passes its call argument on.
        r.Register<tq.view.ResourceCtrl>("tq.view.ResourceCtrl", t => t
            .Field("id", c => (long)c.id, (c, v) => c.id = (uint)v)
            .Field("type", c => c.type, (c, v) => c.type = v)
            .Method("OnClick", (c, arg) => c.OnClick(arg)));
        r.Register<rot>("rot", t => t.Field("rotspeed", c => c.rotspeed, (c, v) => c.rotspeed = v));
        r.Register<RuntimeBatch>("RuntimeBatch");
        // Effects and animations are started by separate calls, so a scene can trigger one without
        // the other.
        r.Register<SceneAniPlayCtrl>("SceneAniPlayCtrl", t => t
            .Method("PlayEffects", (c, _) => c.PlayEffects())
            .Method("PlayAnis", (c, _) => c.PlayAnis()));
        // The component holds a list but the template sees an array. Both directions copy:
        // changing the array that was read does not change the component, and a null array gives
        // an empty list.
        r.Register<ShaderList>("ShaderList", t => t.Field("shaderList", c => c.shaderList.ToArray(), (c, v) => c.shaderList = v?.ToList() ?? new()));
        r.Register<SceneLight>("SceneLight", t => t.ObjectField<Light>("lit", c => c.lit, (c, v) => c.lit = v));
        r.Register<ShadowConfig>("ShadowConfig", t => t
            .ObjectField<Light>("lit", c => c.lit, (c, v) => c.lit = v)
            .Field("_ShadowColor", c => c._ShadowColor, (c, v) => c._ShadowColor = v));
        // Both cameras and the projector are references that the template has to wire up; nothing
        // here fills in a missing one.
        r.Register<ShadowCtrl>("ShadowCtrl", t => t
            .ObjectField<Camera>("mainCam", c => c.mainCam, (c, v) => c.mainCam = v)
            .ObjectField<Camera>("selfCam", c => c.selfCam, (c, v) => c.selfCam = v)
            .ObjectField<Projector>("proj", c => c.proj, (c, v) => c.proj = v));
        r.Register<LightingMapInfo>("LightingMapInfo", t => t
            .Field("LightmapingIndex", c => c.LightmapingIndex, (c, v) => c.LightmapingIndex = v)
            .Field("LightmapingOffset", c => c.LightmapingOffset, (c, v) => c.LightmapingOffset = v));
        r.Register<Zedu.ImageEffects.LeafSwingController>("Zedu.ImageEffects.LeafSwingController", t => t
            .Field("WingStrength", c => c.WingStrength, (c, v) => c.WingStrength = v)
            .Field("TimeScale", c => c.TimeScale, (c, v) => c.TimeScale = v)
            .Field("WaveSize", c => c.WaveSize, (c, v) => c.WaveSize = v));
        r.Register<Zedu.ImageEffects.LeafSwing>("Zedu.ImageEffects.LeafSwing");
        // The path and asset name say what to load, the bounds and lightmap values describe the
        // part in the scene. All are assigned one by one, without a check that they fit together.
        r.Register<LODLoader>("LODLoader", t => t
            .Field("path", c => c.path, (c, v) => c.path = v)
            .Field("assetName", c => c.assetName, (c, v) => c.assetName = v)
            .Field("boundsCenter", c => c.boundsCenter, (c, v) => c.boundsCenter = v)
            .Field("boundsExtents", c => c.boundsExtents, (c, v) => c.boundsExtents = v)
            .Field("lightmapIndex", c => c.lightmapIndex, (c, v) => c.lightmapIndex = v)
            .Field("offsetScale", c => c.offsetScale, (c, v) => c.offsetScale = v));
        // The controller finds its effects by component type on its own object, so a template that
        // carries it needs the effect components on the same object. It has no fields for them.
        r.Register<ScreenEffectCtrl>("ScreenEffectCtrl");
        r.Register<ScreenEffectCartoon>("ScreenEffectCartoon");
        r.Register<ScreenEffectEdge>("ScreenEffectEdge");
        // Only the blur effects open their numbers to templates; the cartoon, edge, line and
        // television effects start with the defaults of their classes.
        r.Register<ScreenEffectEdgeBlur>("ScreenEffectEdgeBlur", t => t.Field("BlurRadius", c => c.BlurRadius, (c, v) => c.BlurRadius = v));
        r.Register<ScreenEffectRadialBlur>("ScreenEffectRadialBlur", t => t
            .Field("blurFactor", c => c.blurFactor, (c, v) => c.blurFactor = v)
            .Field("blurCenter", c => c.blurCenter, (c, v) => c.blurCenter = v));
        r.Register<ScreenEffectDrawLine>("ScreenEffectDrawLine");
        r.Register<ScreenEffectTV>("ScreenEffectTV");
        r.Register<WaterWaveEffect>("WaterWaveEffect");
        r.Register<ShakeCamera>("ShakeCamera", t => t.Method("shakeCamera", (c, _) => c.shakeCamera()));
        r.Register<y_shake>("y_shake", t => t
            .Field("startTime", c => c.startTime, (c, v) => c.startTime = v)
            .Field("directionStrength", c => c.directionStrength, (c, v) => c.directionStrength = v)
            .Field("Speed", c => c.Speed, (c, v) => c.Speed = v));
        // The shake is a reference to a ShakeCamera component, the type registered a little above,
        // and not to the camera that carries it.
        r.Register<RoleSelect3D>("RoleSelect3D", t => t
            .ObjectField<Camera>("mMainCamera", c => c.mMainCamera, (c, v) => c.mMainCamera = v)
            .ObjectField<ShakeCamera>("mShakeCamera", c => c.mShakeCamera, (c, v) => c.mShakeCamera = v)
            .ObjectField<SceneObject>("mBackground", c => c.mBackground, (c, v) => c.mBackground = v));
        // Only the camera comes from the template. Scripts can also read the lights and the shake,
        // but cannot set them.
        r.Register<RoleSelectMapLight>("RoleSelectMapLight", t => t.ObjectField<Camera>("sceneCam", c => c.sceneCam, (c, v) => c.sceneCam = v));
        r.Register<tq.view.FPSMonitor>("tq.view.FPSMonitor");
        r.Register<CollectProfilerData>("CollectProfilerData");
        r.Register<DebugSendWillRenderCanvas>("DebugSendWillRenderCanvas");
        r.Register<UIRebuildChecker>("UIRebuildChecker");
        r.Register<DebugUILine>("DebugUILine");
        r.Register<tq.anim.MovieClipCtrl>("tq.anim.MovieClipCtrl");
        r.Register<tq.anim.AnimatorHelper>("tq.anim.AnimatorHelper");
        r.Register<tq.anim.StatusBar>("tq.anim.StatusBar");
        r.Register<tq.anim.FPS>("tq.anim.FPS");
        r.Register<tq.view.NodeCtrl>("tq.view.NodeCtrl");
        // The mode is changed through a call and not through a field, so a template cannot preset
        // it here.
        r.Register<DebugOverdrawMode>("DebugOverdrawMode", t => t.Method("ChangeMode", (c, _) => c.ChangeMode()));
    }
}
