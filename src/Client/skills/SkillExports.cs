/*
 * Builds the descriptions through which scripts reach the combat display's managers and tween
 * components, and puts them into the process's script export table. Register is the entry point:
 * it calls the private builders below, and what they return goes into the table. The descriptions
 * hold lambdas, so the managers and components are touched when a script makes a call, not while
 * registering. The lambdas read arguments by position: a method finds its object at 1 and its
 * arguments from 2, a property setter finds the new value at 3, and a static function's arguments
 * start at 1. Those positions and the name strings are the contract with the scripts, and the
 * compiler checks neither.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using ScriptHost;
using tq.manager;

namespace tq.game
{
    /// <summary>What the scripts see of the combat display: cooldowns, scene effects, combat texts, head plates and motions.</summary>
    public static class SkillExports
    {
        /// <summary>
        /// Stays true for the life of the process and has to live as long as the export table does:
        /// cleared between boots, it would let the next Register add the same classes to a table
        /// that still holds them.
        /// </summary>
        [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
        private static bool registered;

        /// <summary>
        /// Fills the export table on the first call; later calls change nothing, so a boot can call
        /// it without knowing whether an earlier one did. A new builder below reaches the scripts
        /// only once its result is added here.
        /// </summary>
        public static void Register()
        {
            if (registered) return;
            // Set before the table is filled, so a call that arrives while the adds are still
            // running returns at once as well.
            registered = true;
            ScriptExports.Add(CDManagerClass());
            ScriptExports.Add(SceneFxManagerClass());
            ScriptExports.Add(HurtTextClass());
            // A nested enum goes in under its outer type's name followed by its own, next to the
            // class whose currentStage property carries its values as numbers.
            ScriptExports.Add(ScriptClass.Enum<SceneHurtTextItemTween.SceneHurtTextStage>("SceneHurtTextItemTween", "SceneHurtTextStage"));
            ScriptExports.Add(HeadCanvasClass());
            ScriptExports.Add(HeadPlatesClass());
            ScriptExports.Add(DropClass());
            ScriptExports.Add(ShenBingClass());
            ScriptExports.Add(ScriptClass.Enum<ShenBingItemTween.TweenStage>("ShenBingItemTween", "TweenStage"));
            ScriptExports.Add(TipClass());
            ScriptExports.Add(SpotClass());
            ScriptExports.Add(NoticeClass());
            // These four entries tell the host how to turn a script function into a named delegate
            // type. The builders below pass the same kind of wrapper to a.Delegate where a
            // function is handed straight to a method or property, so a change to a delegate's
            // parameters has to be made in both places.
            ScriptExports.AddCallback("SceneHurtTextItemTween", "CompleteHandler", f => new SceneHurtTextItemTween.CompleteHandler(() => f.Invoke()));
            ScriptExports.AddCallback("SceneDropItemTween", "CompleteHandler", f => new SceneDropItemTween.CompleteHandler(() => f.Invoke()));
            // Unlike its three neighbours, this delegate carries an argument, which is cast to
            // long before the script function receives it.
            ScriptExports.AddCallback("ShenBingItemTween", "CompleteHandler", f => new ShenBingItemTween.CompleteHandler(s => f.Invoke((long)s)));
            ScriptExports.AddCallback("SpotEffectItem", "EndFunc", f => new SpotEffectItem.EndFunc(() => f.Invoke()));
        }

        /// <summary>
        /// Cooldown calls, made on the object the script passes, usually read from Instance, whose
        /// getter runs again at each read. useSkill, removeSkill and CheckNewSkillCD need a config
        /// row or command object at 2 and do nothing when there is none, so a null never reaches
        /// the manager. initSkill has an empty body: a script can call it, but it starts no
        /// cooldown.
        /// </summary>
        private static ScriptClass CDManagerClass() => new ScriptClass("tq.game", "CDManager", typeof(CDManager))
            .StaticProperty("Instance", () => CDManager.Instance)
            .Method("checkSkillCD", a => (object)a.Self<CDManager>().checkSkillCD(a.Int(2)))
            .MethodVoid("useSkill", a => { if (a.Object<Config2.SkillConfig>(2) is { } r) a.Self<CDManager>().useSkill(r); })
            .MethodVoid("CheckNewSkillCD", a => { if (a.Object<ProtoCmd.stAddUserSkillPropertyUserCmd>(2) is { } c) a.Self<CDManager>().CheckNewSkillCD(c); })
            .MethodVoid("ResetSkillCD", a => a.Self<CDManager>().ResetSkillCD(a.Int(2), a.Number(3)))
            .MethodVoid("clearSkillCD", a => a.Self<CDManager>().clearSkillCD(a.Int(2)))
            .MethodVoid("removeSkill", a => { if (a.Object<Config2.SkillConfig>(2) is { } r) a.Self<CDManager>().removeSkill(r); })
            .MethodVoid("initSkill", _ => { })
            .MethodVoid("RefreshAllSkillCD", a => a.Self<CDManager>().RefreshAllSkillCD())
            .Method("GetCommonCD", a => (long)a.Self<CDManager>().GetCommonCD(a.Int(2)))
            .MethodVoid("useBloodPool", a => a.Self<CDManager>().useBloodPool(a.Int(2)))
            .MethodVoid("useItem", a => a.Self<CDManager>().useItem(a.Int(2)))
            .Method("checkItemCD", a => (object)a.Self<CDManager>().checkItemCD(a.Int(2)))
            .MethodVoid("ClearAll", a => a.Self<CDManager>().ClearAll());

        /// <summary>
        /// The canvas argument shared by the static HeadPlates functions that work on one. They
        /// have no object in front, so it sits at position 1; a missing canvas stops the call with
        /// a script argument error before HeadPlates is entered.
        /// </summary>
        private static SceneObject Canvas(LuaArgs a) => a.Object<SceneObject>(1) ?? throw new LuaArgumentException("the head plates' canvas expected");

        /// <summary>
        /// A script first gets the canvas from Canvas, which reads no arguments, and then passes it
        /// as the first argument of the other functions. In Show the actor id follows at 2 and the
        /// two transforms at 3 and 4, handed on even when null. SetNpcMark turns a missing text
        /// into an empty one.
        /// </summary>
        private static ScriptClass HeadPlatesClass() => new ScriptClass("tq.manager", "HeadPlates", typeof(HeadPlates))
            .Static("Canvas", _ => HeadPlates.Canvas())
            .Static("Show", a => HeadPlates.Show(Canvas(a), (uint)a.Long(2), a.Object<Transform>(3), a.Object<Transform>(4)))
            .StaticVoid("Refresh", a => HeadPlates.Refresh(Canvas(a)))
            .StaticVoid("SetNpcMark", a => HeadPlates.SetNpcMark(Canvas(a), a.Int(2), a.String(3) ?? ""))
            .Static("Count", a => (long)HeadPlates.Count(Canvas(a)));

        private static SceneFxManager Fx(LuaArgs a) => a.Self<SceneFxManager>();
        /// <summary>
        /// An actor id is unsigned 32-bit, so it is read as a long and then narrowed: 3000000000 is
        /// a valid id but lies above 2147483647, the largest int.
        /// </summary>
        private static uint Id(LuaArgs a, int i) => (uint)a.Long(i);

        /// <summary>
        /// Most of the effect calls share one layout: actor id at 2, effect name at 3, a number at
        /// 4, with a missing name passed as an empty string. AddFlyFx takes two ids, which moves
        /// its name to 4 and its number to 5; AddCurPosFx has a position in place of the id;
        /// AddHurtPosFx reads a further show record at 5, which may be null. RecoverFlyFx does
        /// nothing without a scene object.
        /// </summary>
        private static ScriptClass SceneFxManagerClass() => new ScriptClass("tq.manager", "SceneFxManager", typeof(SceneFxManager))
            .Constructor(_ => new SceneFxManager())
            .StaticProperty("Instance", () => SceneFxManager.Instance)
            .Property("effectCount", a => (long)Fx(a).effectCount, a => Fx(a).effectCount = a.Int(3))
            .MethodVoid("AddRoleFx", a => Fx(a).AddRoleFx(Id(a, 2), a.String(3) ?? "", a.Float(4)))
            .MethodVoid("AddPosFx", a => Fx(a).AddPosFx(Id(a, 2), a.String(3) ?? "", a.Float(4)))
            .MethodVoid("AddXpFx", a => Fx(a).AddXpFx(Id(a, 2), a.String(3) ?? "", a.Float(4)))
            .MethodVoid("AddHurtFx", a => Fx(a).AddHurtFx(Id(a, 2), a.String(3) ?? "", a.Float(4)))
            .MethodVoid("AddWeaponFx", a => Fx(a).AddWeaponFx(Id(a, 2), a.String(3) ?? "", a.Float(4)))
            .MethodVoid("AddWholeBodyFx", a => Fx(a).AddWholeBodyFx(Id(a, 2), a.String(3) ?? "", a.Float(4)))
            .MethodVoid("AddHurtPosFx", a => Fx(a).AddHurtPosFx(Id(a, 2), a.String(3) ?? "", a.Float(4), a.Object<SkillShowData>(5)))
            .MethodVoid("AddFlyFx", a => Fx(a).AddFlyFx(Id(a, 2), Id(a, 3), a.String(4) ?? "", a.Float(5)))
            .MethodVoid("AddCurPosFx", a => Fx(a).AddCurPosFx(a.StructAt<Vector3>(2), a.String(3) ?? "", a.Float(4)))
            .MethodVoid("RemoveWholeBodyFx", a => Fx(a).RemoveWholeBodyFx(Id(a, 2)))
            .Method("GetFlyFx", a => Fx(a).GetFlyFx())
            .MethodVoid("RecoverFlyFx", a => { if (a.Object<SceneObject>(2) is { } o) Fx(a).RecoverFlyFx(o); })
            .MethodVoid("DelAllFlyFx", a => Fx(a).DelAllFlyFx())
            .MethodVoid("SetShowFxRoot", a => Fx(a).SetShowFxRoot(a.Bool(2)))
            .Method("GetRoleByTempId", a => Fx(a).GetRoleByTempId(Id(a, 2)))
            .MethodVoid("PreloadSkillEffect", a => Fx(a).PreloadSkillEffect(a.Int(2)))
            .MethodVoid("AddEffectCount", a => Fx(a).AddEffectCount())
            .MethodVoid("RemoveEffectCount", a => Fx(a).RemoveEffectCount())
            .MethodVoid("ResetEffectCount", a => Fx(a).ResetEffectCount());

        /// <summary>
        /// Exposes the hurt text's start and stop calls and its tuning values. The vector
        /// properties hand out copies: a script that changes one component has to assign the whole
        /// vector back for the tween to see it.
        /// </summary>
        private static ScriptClass HurtTextClass()
        {
            // Fetches the object the script called on, from position 1, for the lambdas below;
            // being static, it cannot capture anything from the builder.
            static SceneHurtTextItemTween S(LuaArgs a) => a.Self<SceneHurtTextItemTween>();
            // For a script call such as item:StartTween(pos, f, g) the positions are 1 for item, 2
            // for pos, 3 for f and 4 for g. Stage times are cast to double when read, while
            // hurtType passes through uncast. currentStage travels as a number, and the cast back
            // to the enum checks no range, so a number that names no stage is stored as it is.
            return new ScriptClass("", "SceneHurtTextItemTween", typeof(SceneHurtTextItemTween))
                .MethodVoid("StartTween", a => S(a).StartTween(a.StructAt<Vector3>(2),
                    a.Delegate<SceneHurtTextItemTween.CompleteHandler>(3, f => () => f.Invoke()),
                    a.Delegate<SceneHurtTextItemTween.CompleteHandler>(4, f => () => f.Invoke())))
                .MethodVoid("Stop", a => S(a).Stop())
                .Property("stage1Time", a => (double)S(a).stage1Time, a => S(a).stage1Time = a.Float(3))
                .Property("stage2Time", a => (double)S(a).stage2Time, a => S(a).stage2Time = a.Float(3))
                .Property("stage2ScaleAllTime", a => (double)S(a).stage2ScaleAllTime, a => S(a).stage2ScaleAllTime = a.Float(3))
                .Property("Stage3DelayTime", a => (double)S(a).Stage3DelayTime, a => S(a).Stage3DelayTime = a.Float(3))
                .Property("stage3Time", a => (double)S(a).stage3Time, a => S(a).stage3Time = a.Float(3))
                .Property("stage4Time", a => (double)S(a).stage4Time, a => S(a).stage4Time = a.Float(3))
                .Property("bornScale", a => S(a).bornScale, a => S(a).bornScale = a.StructAt<Vector3>(3))
                .Property("stage2Scale", a => S(a).stage2Scale, a => S(a).stage2Scale = a.StructAt<Vector3>(3))
                .Property("stage1TargetPos", a => S(a).stage1TargetPos, a => S(a).stage1TargetPos = a.StructAt<Vector2>(3))
                .Property("stage3TargetPos", a => S(a).stage3TargetPos, a => S(a).stage3TargetPos = a.StructAt<Vector2>(3))
                .Property("content_text", a => S(a).content_text, a => S(a).content_text = a.Object<RectTransform>(3))
                .Property("hurtType", a => S(a).hurtType, a => S(a).hurtType = a.Number(3))
                .Property("bornLocalPos", a => S(a).bornLocalPos, a => S(a).bornLocalPos = a.StructAt<Vector3>(3))
                .Property("currentStage", a => (long)S(a).currentStage, a => S(a).currentStage = (SceneHurtTextItemTween.SceneHurtTextStage)a.Int(3));
        }

        /// <summary>
        /// The properties pass straight through to the component, and an object property stores
        /// null when the script supplies no object. The quoted names are what scripts look up,
        /// "NameOffest" and "TalkOffest" included: renaming the C# member leaves the script name
        /// alone, but editing the string breaks the scripts that use it.
        /// </summary>
        private static ScriptClass HeadCanvasClass()
        {
            static SceneHeadUICanvas S(LuaArgs a) => a.Self<SceneHeadUICanvas>();
            return new ScriptClass("", "SceneHeadUICanvas", typeof(SceneHeadUICanvas))
                .Property("NameUI", a => S(a).NameUI, a => S(a).NameUI = a.Object<RectTransform>(3))
                .Property("NameOffest", a => S(a).NameOffest, a => S(a).NameOffest = a.StructAt<Vector3>(3))
                .Property("TalkUI", a => S(a).TalkUI, a => S(a).TalkUI = a.Object<RectTransform>(3))
                .Property("TalkOffest", a => S(a).TalkOffest, a => S(a).TalkOffest = a.StructAt<Vector3>(3))
                .Property("TargetCamera", a => S(a).TargetCamera, a => S(a).TargetCamera = a.Object<Realm.Engine.Rendering.Camera>(3))
                .Property("TargetModel", a => S(a).TargetModel, a => S(a).TargetModel = a.Object<Transform>(3))
                .Property("IsMainPlayer", a => S(a).IsMainPlayer, a => S(a).IsMainPlayer = a.Bool(3));
        }

        /// <summary>
        /// StartFly reads two vectors at 2 and 3, a number at 4 and the completion function at 5.
        /// TargetModel takes a Transform, as on the head canvas, whereas the ShenBingItemTween
        /// property of the same name takes a RectTransform.
        /// </summary>
        private static ScriptClass DropClass()
        {
            static SceneDropItemTween S(LuaArgs a) => a.Self<SceneDropItemTween>();
            return new ScriptClass("", "SceneDropItemTween", typeof(SceneDropItemTween))
                .MethodVoid("StartFly", a => S(a).StartFly(a.StructAt<Vector3>(2), a.StructAt<Vector3>(3), a.Float(4),
                    a.Delegate<SceneDropItemTween.CompleteHandler>(5, f => () => f.Invoke())))
                .Property("NameUI", a => S(a).NameUI, a => S(a).NameUI = a.Object<RectTransform>(3))
                .Property("NameOffest", a => S(a).NameOffest, a => S(a).NameOffest = a.StructAt<Vector3>(3))
                .Property("TargetModel", a => S(a).TargetModel, a => S(a).TargetModel = a.Object<Transform>(3));
        }

        private static ScriptClass ShenBingClass()
        {
            static ShenBingItemTween S(LuaArgs a) => a.Self<ShenBingItemTween>();
            // StartFly has no number between its vectors and its function, so the function sits at
            // 4. The wrapper casts the handler's argument to long, matching the callback added in
            // Register, so a script function gets the same kind of value by either route.
            return new ScriptClass("", "ShenBingItemTween", typeof(ShenBingItemTween))
                .MethodVoid("StartFly", a => S(a).StartFly(a.StructAt<Vector3>(2), a.StructAt<Vector3>(3),
                    a.Delegate<ShenBingItemTween.CompleteHandler>(4, f => s => f.Invoke((long)s))))
                .MethodVoid("StopFly", a => S(a).StopFly())
                .Property("TargetModel", a => S(a).TargetModel, a => S(a).TargetModel = a.Object<RectTransform>(3))
                .Property("stage1Time", a => (double)S(a).stage1Time, a => S(a).stage1Time = a.Float(3))
                .Property("stage2Time", a => (double)S(a).stage2Time, a => S(a).stage2Time = a.Float(3))
                .Property("stage3Time", a => (double)S(a).stage3Time, a => S(a).stage3Time = a.Float(3))
                .Property("currentStage", a => (long)S(a).currentStage, a => S(a).currentStage = (ShenBingItemTween.TweenStage)a.Int(3));
        }

        private static ScriptClass TipClass()
        {
            static PropertyTipMoveTween S(LuaArgs a) => a.Self<PropertyTipMoveTween>();
            // Reads position 3, where a property setter finds its value, so it fits the three
            // function properties below but not a method's arguments, which start at 2. Action has
            // no callback entry in Register; the wrapping happens here.
            static Action? Fn(LuaArgs a) => a.Delegate<Action>(3, f => () => f.Invoke());
            return new ScriptClass("", "PropertyTipMoveTween", typeof(PropertyTipMoveTween))
                .MethodVoid("SetAddPtipItem", a => S(a).SetAddPtipItem(a.Int(2), a.Int(3)))
                .Property("highVec3", a => S(a).highVec3, a => S(a).highVec3 = a.StructAt<Vector3>(3))
                .Property("moveValueY", a => (long)S(a).moveValueY, a => S(a).moveValueY = a.Int(3))
                .Property("distValueY", a => (long)S(a).distValueY, a => S(a).distValueY = a.Int(3))
                .Property("moveValueX", a => (long)S(a).moveValueX, a => S(a).moveValueX = a.Int(3))
                .Property("moveTimeY", a => (double)S(a).moveTimeY, a => S(a).moveTimeY = a.Float(3))
                .Property("moveTimeX", a => (double)S(a).moveTimeX, a => S(a).moveTimeX = a.Float(3))
                .Property("waitFunc", a => S(a).waitFunc, a => S(a).waitFunc = Fn(a))
                .Property("endFunc", a => S(a).endFunc, a => S(a).endFunc = Fn(a))
                .Property("allEndFunc", a => S(a).allEndFunc, a => S(a).allEndFunc = Fn(a));
        }

        private static ScriptClass SpotClass()
        {
            static SpotEffectItem S(LuaArgs a) => a.Self<SpotEffectItem>();
            // Init takes its function at 4, ahead of the number at 5. The function can also be set
            // through the endFunc property, where it is read from 3 like other property values.
            return new ScriptClass("", "SpotEffectItem", typeof(SpotEffectItem))
                .MethodVoid("Init", a => S(a).Init(a.StructAt<Vector3>(2), a.StructAt<Vector3>(3),
                    a.Delegate<SpotEffectItem.EndFunc>(4, f => () => f.Invoke()), a.Float(5)))
                .MethodVoid("Play", a => S(a).Play())
                .MethodVoid("Stop", a => S(a).Stop())
                .Property("endFunc", a => S(a).endFunc, a => S(a).endFunc = a.Delegate<SpotEffectItem.EndFunc>(3, f => () => f.Invoke()));
        }

        private static ScriptClass NoticeClass()
        {
            static SystemNoticTween S(LuaArgs a) => a.Self<SystemNoticTween>();
            // StartMove takes two whole numbers, at 2 and 3. In the moveEnd setter, position 3 is
            // the assigned function instead, wrapped in an Action that calls it without arguments.
            return new ScriptClass("", "SystemNoticTween", typeof(SystemNoticTween))
                .MethodVoid("StartMove", a => S(a).StartMove(a.Int(2), a.Int(3)))
                .Property("contentRect", a => S(a).contentRect, a => S(a).contentRect = a.Object<RectTransform>(3))
                .Property("bgRect", a => S(a).bgRect, a => S(a).bgRect = a.Object<RectTransform>(3))
                .Property("moveEnd", a => S(a).moveEnd, a => S(a).moveEnd = a.Delegate<Action>(3, f => () => f.Invoke()));
        }
    }
}
