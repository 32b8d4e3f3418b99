/*
 * Registers story item classes with a ComponentRegistry, giving each a text name and a list of
 * keyed fields, where a getter and a setter connect each key to a member. Register does this in
 * one pass, and its lambdas describe types rather than act on live items. Three helpers add the
 * fields that families share: Item binds firetime, Action calls Item and adds duration, and Anim
 * calls Item and adds Animation. Each helper hands back the same typed ComponentType, so the
 * fields of the concrete class chain on after the shared ones. What the items do when they fire is
 * decided in their own classes.
 */
using Realm.Engine.Animation;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;

namespace Reelcut
{
    /// <summary>The general item kinds as the story templates name them, with their authored fields.</summary>
    internal static class ItemFamilyComponents
    {
        /// <summary>
        /// Class names and keys are string literals, separate from the C# identifiers. Renaming a
        /// member in code leaves its key as it was, while changing a literal changes the name that
        /// authored data has to use. A new item needs the helper that fits its base class: Action
        /// for a TimelineAction, Item for any other TimelineItem, Anim for a LegacyAnimationEvent.
        /// </summary>
        public static void Register(ComponentRegistry r)
        {
            // Anim supplies firetime and Animation, so only the blend's own two values are listed
            // here.
            r.Register<BlendAnimationEvent>("BlendAnimationEvent", t => Anim(t)
                .Field("TargetWeight", c => c.TargetWeight, (c, v) => c.TargetWeight = v)
                .Field("FadeLength", c => c.FadeLength, (c, v) => c.FadeLength = v));
            r.Register<CrossFadeAnimationEvent>("CrossFadeAnimationEvent", t => Anim(t)
                .Field("TargetWeight", c => c.TargetWeight, (c, v) => c.TargetWeight = v)
                .Field("PlayMode", c => c.PlayMode, (c, v) => c.PlayMode = v));
            r.Register<RewindAnimationEvent>("RewindAnimationEvent", t => Anim(t));
            r.Register<SampleAnimationEvent>("SampleAnimationEvent", t => Anim(t).Field("Time", c => c.Time, (c, v) => c.Time = v));
            r.Register<StopAnimationEvent>("StopAnimationEvent", t => Anim(t));
            // Despite the Event in its name this class is a TimelineAction, as the constraint on
            // Action requires, so it carries a duration too. It takes a clip of its own and has no
            // Animation key, because it does not go through Anim.
            r.Register<PlayAnimationEvent>("PlayAnimationEvent", t => Action(t)
                .AssetField<AnimationClip>("animationClip", c => c.animationClip, (c, v) => c.animationClip = v)
                .Field("wrapMode", c => c.wrapMode, (c, v) => c.wrapMode = v));

            r.Register<PauseAudioEvent>("PauseAudioEvent", t => Item(t));
            r.Register<StopAudioEvent>("StopAudioEvent", t => Item(t));
            // The key is "Clip" here but "audioClip" in PlayAudioEvent below. Each key follows its
            // own class's member, so the two cannot be swapped in authored data.
            r.Register<PlayOneShotAudioEvent>("PlayOneShotAudioEvent", t => Item(t)
                .AssetField<AudioClip>("Clip", c => c.Clip, (c, v) => c.Clip = v)
                .Field("VolumeScale", c => c.VolumeScale, (c, v) => c.VolumeScale = v));
            // Bound through Action, so it has a duration, unlike the pause, stop and one-shot
            // audio items around it.
            r.Register<PlayAudioEvent>("PlayAudioEvent", t => Action(t)
                .AssetField<AudioClip>("audioClip", c => c.audioClip, (c, v) => c.audioClip = v)
                .Field("loop", c => c.loop, (c, v) => c.loop = v));

            // runtimeRevertMode recurs on many items below. It is bound item by item and not in a
            // helper, because TimelineItem itself has no such member.
            r.Register<SetLightColour>("SetLightColour", t => Item(t)
                .Field("Color", c => c.Color, (c, v) => c.Color = v)
                .Field("runtimeRevertMode", c => c.runtimeRevertMode, (c, v) => c.runtimeRevertMode = v));
            r.Register<SetIntensityLight>("SetIntensityLight", t => Item(t)
                .Field("Intensity", c => c.Intensity, (c, v) => c.Intensity = v)
                .Field("runtimeRevertMode", c => c.runtimeRevertMode, (c, v) => c.runtimeRevertMode = v));

            r.Register<ApplyForceEvent>("ApplyForceEvent", t => Item(t)
                .Field("Force", c => c.Force, (c, v) => c.Force = v)
                .Field("ForceMode", c => c.ForceMode, (c, v) => c.ForceMode = v));
            r.Register<ApplyTorqueEvent>("ApplyTorqueEvent", t => Item(t)
                .Field("Torque", c => c.Torque, (c, v) => c.Torque = v)
                .Field("ForceMode", c => c.ForceMode, (c, v) => c.ForceMode = v));
            r.Register<RigidbodySleepEvent>("RigidbodySleepEvent", t => Item(t));
            r.Register<RigidbodyWakeUpEvent>("RigidbodyWakeUpEvent", t => Item(t));
            r.Register<SetMassEvent>("SetMassEvent", t => Item(t)
                .Field("Mass", c => c.Mass, (c, v) => c.Mass = v)
                .Field("runtimeRevertMode", c => c.runtimeRevertMode, (c, v) => c.runtimeRevertMode = v));
            r.Register<ToggleGravityEvent>("ToggleGravityEvent", t => Item(t)
                .Field("runtimeRevertMode", c => c.runtimeRevertMode, (c, v) => c.runtimeRevertMode = v));
            r.Register<SetDestinationEvent>("SetDestinationEvent", t => Item(t).Field("target", c => c.target, (c, v) => c.target = v));

            // Reading and writing use different members: the getter builds entries from Children,
            // while the setter only stores the authored records in authoredChildren. Setting this
            // field therefore does not by itself change Children. ObjectEntry.Describe supplies
            // the layout of one record.
            r.Register<AttachChildrenEvent>("AttachChildrenEvent", t => Item(t)
                .RecordListField("Children", c => ObjectEntry.Of(c.Children), (c, v) => c.authoredChildren = v, ObjectEntry.Describe));
            r.Register<DetachChildrenEvent>("DetachChildrenEvent", t => Item(t));
            r.Register<SetParent>("SetParent", t => Item(t));
            // The key "Transform" maps to the member Transform_, since an item already has a
            // Transform of its own, the one TimelineItem uses to search for its track.
            r.Register<SetTransformEvent>("SetTransformEvent", t => Item(t)
                .ObjectField<Transform>("Transform", c => c.Transform_, (c, v) => c.Transform_ = v)
                .Field("runtimeRevertMode", c => c.runtimeRevertMode, (c, v) => c.runtimeRevertMode = v));
            r.Register<TransformLookAtAction>("TransformLookAtAction", t => Action(t)
                .ObjectField<SceneObject>("LookAtTarget", c => c.LookAtTarget, (c, v) => c.LookAtTarget = v)
                .Field("runtimeRevertMode", c => c.runtimeRevertMode, (c, v) => c.runtimeRevertMode = v));

            r.Register<SetTimeScaleEvent>("SetTimeScaleEvent", t => Item(t)
                .Field("TimeScale", c => c.TimeScale, (c, v) => c.TimeScale = v)
                .Field("runtimeRevertMode", c => c.runtimeRevertMode, (c, v) => c.runtimeRevertMode = v));
            // The curve is exchanged as keys, not as a curve object. A null Curve reads as an
            // empty key list, so ToKeys is never handed null; writing builds a new curve through
            // FromKeys.
            r.Register<TimeScaleCurveAction>("TimeScaleCurveAction", t => Action(t)
                .Field("Curve", c => c.Curve is null ? [] : MemberClipCurveData.ToKeys(c.Curve), (c, v) => c.Curve = MemberClipCurveData.FromKeys(v))
                .Field("runtimeRevertMode", c => c.runtimeRevertMode, (c, v) => c.runtimeRevertMode = v));
            // The global variants name their object in target, where the actor variants are handed
            // one when they are triggered.
            r.Register<EnableGameObjectGlobal>("EnableGameObjectGlobal", t => Item(t)
                .ObjectField<SceneObject>("target", c => c.target, (c, v) => c.target = v)
                .Field("runtimeRevertMode", c => c.runtimeRevertMode, (c, v) => c.runtimeRevertMode = v));
            r.Register<DisableGameObjectGlobal>("DisableGameObjectGlobal", t => Item(t)
                .ObjectField<SceneObject>("target", c => c.target, (c, v) => c.target = v)
                .Field("runtimeRevertMode", c => c.runtimeRevertMode, (c, v) => c.runtimeRevertMode = v));
            r.Register<DebugLogWarningEvent>("DebugLogWarningEvent", t => Item(t).Field("message", c => c.message, (c, v) => c.message = v));
            r.Register<DebugLogErrorEvent>("DebugLogErrorEvent", t => Item(t).Field("message", c => c.message, (c, v) => c.message = v));
            // GameObjects follows the same split as AttachChildrenEvent: read from the live list,
            // written to authoredObjects. Tags are read as a fresh array, so altering that array
            // leaves the item alone, and writing null gives an empty list, which keeps the
            // getter's ToArray call valid afterwards.
            r.Register<MassDisabler>("MassDisabler", t => Action(t)
                .RecordListField("GameObjects", c => ObjectEntry.Of(c.GameObjects), (c, v) => c.authoredObjects = v, ObjectEntry.Describe)
                .Field("Tags", c => c.Tags.ToArray(), (c, v) => c.Tags = v is null ? new() : v.ToList())
                .Field("runtimeRevertMode", c => c.runtimeRevertMode, (c, v) => c.runtimeRevertMode = v));
            r.Register<ColorTransition>("ColorTransition", t => Action(t)
                .Field("From", c => c.From, (c, v) => c.From = v)
                .Field("To", c => c.To, (c, v) => c.To = v));
            r.Register<FadeFromWhite>("FadeFromWhite", t => Action(t)
                .Field("From", c => c.From, (c, v) => c.From = v)
                .Field("To", c => c.To, (c, v) => c.To = v));
            r.Register<PlayMotionBlurEvent>("PlayMotionBlurEvent", t => Action(t)
                .Field("blurAmount", c => c.blurAmount, (c, v) => c.blurAmount = v)
                .Field("extraBlur", c => c.extraBlur, (c, v) => c.extraBlur = v));
            // Bound without Item, so it gets no firetime: it is a component that other items point
            // at, as FadeTexture does through its target just below.
            r.Register<ScreenColorLayer>("ScreenColorLayer", t => t.Field("Color", c => c.Color, (c, v) => c.Color = v));
            r.Register<FadeTexture>("FadeTexture", t => Action(t)
                .ObjectField<ScreenColorLayer>("target", c => c.target, (c, v) => c.target = v)
                .Field("tint", c => c.tint, (c, v) => c.tint = v));

            // An instance whose NormalizedTime is never set keeps float.MinValue, which
            // AnimatorEvent.From turns into negative infinity when the item fires. Layer likewise
            // stays at -1.
            r.Register<CrossFadeAnimatorEvent>("CrossFadeAnimatorEvent", t => Item(t)
                .Field("AnimationStateName", c => c.AnimationStateName, (c, v) => c.AnimationStateName = v)
                .Field("TransitionDuration", c => c.TransitionDuration, (c, v) => c.TransitionDuration = v)
                .Field("Layer", c => c.Layer, (c, v) => c.Layer = v)
                .Field("NormalizedTime", c => c.NormalizedTime, (c, v) => c.NormalizedTime = v));
            r.Register<SetLayerWeightAnimatorEvent>("SetLayerWeightAnimatorEvent", t => Item(t)
                .Field("LayerIndex", c => c.LayerIndex, (c, v) => c.LayerIndex = v)
                .Field("Weight", c => c.Weight, (c, v) => c.Weight = v));
            // Trigger is empty for the target matching, inverse kinematics and look-at events from
            // here on, so binding firetime is enough to load them and place them on a track.
            r.Register<MatchTargetEvent>("MatchTargetEvent", t => Item(t));
            r.Register<SetIKPositionAnimatorEvent>("SetIKPositionAnimatorEvent", t => Item(t));
            r.Register<SetIKPositionWeightAnimatorEvent>("SetIKPositionWeightAnimatorEvent", t => Item(t));
            r.Register<SetIKRotationAnimatorEvent>("SetIKRotationAnimatorEvent", t => Item(t));
            r.Register<SetIKRotationWeightAnimatorEvent>("SetIKRotationWeightAnimatorEvent", t => Item(t));
            r.Register<SetLookAtPositionAnimatorEvent>("SetLookAtPositionAnimatorEvent", t => Item(t));
            r.Register<SetLookAtWeightAnimatorEvent>("SetLookAtWeightAnimatorEvent", t => Item(t));
            r.Register<SetTargetAnimatorEvent>("SetTargetAnimatorEvent", t => Item(t));
            // An action rather than an event, so it needs a duration as well, though its Trigger
            // and End are empty too.
            r.Register<LookAtTarget>("LookAtTarget", t => Action(t));
            r.Register<EnableBehaviour>("EnableBehaviour", t => Item(t)
                .ObjectField<Behaviour>("Behaviour", c => c.Behaviour, (c, v) => c.Behaviour = v)
                .Field("runtimeRevertMode", c => c.runtimeRevertMode, (c, v) => c.runtimeRevertMode = v));
            r.Register<DisableBehaviour>("DisableBehaviour", t => Item(t)
                .ObjectField<Behaviour>("Behaviour", c => c.Behaviour, (c, v) => c.Behaviour = v));
            // Parameter is held as a general object but exchanged as text. A value that is not a
            // string, such as a boxed 5, reads back as an empty string, and so does null.
            r.Register<SendMessageGameObject>("SendMessageGameObject", t => Item(t)
                .Field("MethodName", c => c.MethodName, (c, v) => c.MethodName = v)
                .Field("Parameter", c => c.Parameter as string ?? "", (c, v) => c.Parameter = v)
                .Field("SendMessageOptions", c => c.SendMessageOptions, (c, v) => c.SendMessageOptions = v));
            r.Register<PlayClipAtPointAudioEvent>("PlayClipAtPointAudioEvent", t => Item(t)
                .AssetField<AudioClip>("Clip", c => c.Clip, (c, v) => c.Clip = v)
                .Field("Position", c => c.Position, (c, v) => c.Position = v)
                .Field("VolumeScale", c => c.VolumeScale, (c, v) => c.VolumeScale = v));
            r.Register<LoadLevelEvent>("LoadLevelEvent", t => Item(t).Field("Level", c => c.Level, (c, v) => c.Level = v));
            r.Register<StoryboardEvent>("StoryboardEvent", t => Item(t).Field("FolderName", c => c.FolderName, (c, v) => c.FolderName = v));
            // Also bound without Item, so neither firetime nor duration is a key for it.
            r.Register<ScreenshotCapture>("ScreenshotCapture", t => t
                .Field("Folder", c => c.Folder, (c, v) => c.Folder = v)
                .Field("FrameRate", c => c.FrameRate, (c, v) => c.FrameRate = v));
            // The cutscene member is declared once in CutsceneControlEvent, the base of the play,
            // pause and stop items, so all three bind the same inherited field under the same key.
            r.Register<PlayCutscene>("PlayCutscene", t => Item(t).ObjectField<Cutscene>("cutscene", c => c.cutscene, (c, v) => c.cutscene = v));
            r.Register<PauseCutscene>("PauseCutscene", t => Item(t).ObjectField<Cutscene>("cutscene", c => c.cutscene, (c, v) => c.cutscene = v));
            r.Register<StopCutscene>("StopCutscene", t => Item(t).ObjectField<Cutscene>("cutscene", c => c.cutscene, (c, v) => c.cutscene = v));
        }

        /// <summary>
        /// The constraint to TimelineItem is what makes firetime reachable from the lambdas. T
        /// stays the concrete class, so callers can go on to bind members that only that class has.
        /// </summary>
        private static ComponentType<T> Item<T>(ComponentType<T> t) where T : TimelineItem, new() =>
            t.Field("firetime", c => c.firetime, (c, v) => c.firetime = v);

        /// <summary>
        /// Builds on Item, so an action has firetime bound first and duration second; calling Item
        /// as well would bind firetime twice.
        /// </summary>
        private static ComponentType<T> Action<T>(ComponentType<T> t) where T : TimelineAction, new() =>
            Item(t).Field("duration", c => c.duration, (c, v) => c.duration = v);

        /// <summary>
        /// Goes through Item and not Action, so these items get no duration key.
        /// </summary>
        private static ComponentType<T> Anim<T>(ComponentType<T> t) where T : LegacyAnimationEvent, new() =>
            Item(t).Field("Animation", c => c.Animation, (c, v) => c.Animation = v);
    }
}
