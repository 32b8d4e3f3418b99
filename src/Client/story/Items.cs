/*
 * Defines the items that sit on cut-scene tracks, from the shared bases down to the concrete
 * events and actions. TimelineItem holds the start time and finds its track and cut-scene by
 * searching upwards; TimelineAction adds a length. Global items act on what their own fields refer
 * to, while actor items are handed the SceneObject to act on in each call. Events have a Trigger
 * and an optional Reverse; actions have a Trigger and an End, with optional hooks for updates,
 * jumps, pausing and reverse play. Items that can be put back, such as EnableGameObjectAction,
 * capture the earlier state in CacheState before they change it.
 */
using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.util;

namespace Reelcut
{
    /// <summary>Something on a track at a time.</summary>
    public class TimelineItem : Behaviour
    {
        /// <summary>
        /// Start time on the cut-scene's timeline. The component registration binds this field
        /// directly, and Firetime is a second way to the same storage.
        /// </summary>
        public float firetime;
        public float Firetime { get => firetime; set => firetime = value; }
        /// <summary>
        /// Searched for on every read and not cached, so the answer follows the item if it is moved
        /// to another parent. The result can be null, which Cutscene and the GetActors methods
        /// below allow for.
        /// </summary>
        public TimelineTrack? TimelineTrack => Above.Find<TimelineTrack>(Transform, false, "Timeline Item has no parent!", "No TimelineTrack found on parent!");
        public Cutscene? Cutscene => TimelineTrack?.Cutscene;
        /// <summary>
        /// Initialize and Stop are empty here so that a subclass overrides only what it needs.
        /// ReelShot uses the pair to remember its camera's state and put it back.
        /// </summary>
        public virtual void Initialize() { }
        public virtual void Stop() { }

        /// <summary>Authoring defaults; the client never calls them.</summary>
        public virtual void SetDefaults() { }
        public virtual void SetDefaults(SceneObject paired) { }
    }

    /// <summary>An item that lasts: from its fire time to its end time.</summary>
    public class TimelineAction : TimelineItem
    {
        /// <summary>
        /// Stays at 5 unless authored data or code sets another length.
        /// </summary>
        public float duration = 5;
        public float Duration { get => duration; set => duration = value; }
        /// <summary>
        /// Worked out on each read, so it cannot drift from its parts: a firetime of 2 with the
        /// default duration of 5 gives 7.
        /// </summary>
        public float EndTime => firetime + duration;
    }

    /// <summary>
    /// An event at one moment that needs no actor. Reverse does nothing unless overridden, so an
    /// event without an override leaves its effect in place when play runs backwards.
    /// </summary>
    public abstract class ReelGlobalEvent : TimelineItem
    {
        public abstract void Trigger();
        public virtual void Reverse() { }
    }

    /// <summary>
    /// A lasting item that needs no actor. Subclasses must supply Trigger and End; the other hooks
    /// are empty, so an action that only switches something on and off can leave them out.
    /// </summary>
    public abstract class ReelGlobalAction : TimelineAction, IComparable<ReelGlobalAction>
    {
        public int CompareTo(ReelGlobalAction? other) => other is null ? 1 : (int)(firetime - other.firetime);
        public abstract void Trigger();
        public virtual void UpdateTime(float time, float deltaTime) { }
        public abstract void End();
        public virtual void SetTime(float time, float deltaTime) { }
        public virtual void Pause() { }
        public virtual void Resume() { }
        public virtual void ReverseTrigger() { }
        public virtual void ReverseEnd() { }
    }

    /// <summary>
    /// An event that works on the actor passed in. It keeps no actor itself, so one item can be
    /// triggered for several actors in turn.
    /// </summary>
    public abstract class ReelActorEvent : TimelineItem
    {
        public abstract void Trigger(SceneObject actor);
        public virtual void Reverse(SceneObject actor) { }
        public virtual void SetTimeTo(float time) { }
        /// <summary>
        /// An overload beside the parameterless Initialize from TimelineItem, not an override of
        /// it. Overriding one leaves the other empty, and the same goes for Stop below.
        /// </summary>
        public virtual void Initialize(SceneObject actor) { }
        public virtual void Stop(SceneObject actor) { }

        /// <summary>The actors of the item's track.</summary>
        public IReadOnlyList<Transform> GetActors() => (TimelineTrack as ActorItemTrack)?.Actors ?? [];
    }

    /// <summary>
    /// The lasting counterpart of ReelActorEvent: every hook takes the actor, so state held in a
    /// field of a subclass is shared by all the actors it is called for.
    /// </summary>
    public abstract class ReelActorAction : TimelineAction, IComparable<ReelActorAction>
    {
        public int CompareTo(ReelActorAction? other) => other is null ? 1 : (int)(firetime - other.firetime);
        public abstract void Trigger(SceneObject actor);
        public virtual void UpdateTime(SceneObject actor, float time, float deltaTime) { }
        public abstract void End(SceneObject actor);
        public virtual void Stop(SceneObject actor) { }
        public virtual void SetTime(SceneObject actor, float time, float deltaTime) { }
        public virtual void ReverseTrigger(SceneObject actor) { }
        public virtual void ReverseEnd(SceneObject actor) { }
        public virtual void Pause(SceneObject actor) { }
        public virtual void Resume(SceneObject actor) { }

        /// <summary>The actors of the action's track.</summary>
        public IReadOnlyList<Transform> GetActors() => (TimelineTrack as ActorItemTrack)?.Actors ?? [];
    }

    /// <summary>A camera shot: its camera is on for the shot's span.</summary>
    public sealed class ReelShot : ReelGlobalAction
    {
        /// <summary>
        /// May be null; each method below then does nothing.
        /// </summary>
        public Camera? shotCamera;
        /// <summary>
        /// False until Initialize has run, so calling Stop before it would switch the camera's
        /// object off.
        /// </summary>
        public bool cachedState;
        public string Desc = "";
        public float CutTime => firetime;
        public float ShotLength => duration;

        /// <summary>
        /// Must run before the first Trigger. Run later, it would record the state the shot itself
        /// had set, and Stop would put that back instead of the earlier one.
        /// </summary>
        public override void Initialize()
        {
            if (shotCamera is not null) cachedState = shotCamera.SceneObject.ActiveInHierarchy;
        }

        /// <summary>
        /// Switches the whole scene object that holds the camera, so other components on that
        /// object go on and off with the shot.
        /// </summary>
        public override void Trigger() => shotCamera?.SceneObject.SetActive(true);
        public override void End() => shotCamera?.SceneObject.SetActive(false);
        /// <summary>
        /// Unlike End, which turns the camera off in every case, this returns it to the state
        /// recorded by Initialize.
        /// </summary>
        public override void Stop() => shotCamera?.SceneObject.SetActive(cachedState);
    }

    // ---- general items ----

    [CutsceneItem("Game Object", "Enable", null, CutsceneItemGenre.ActorItem)]
    public sealed class EnableGameObject : ReelActorEvent
    {
        public override void Trigger(SceneObject actor) => actor.SetActive(true);
        /// <summary>
        /// Sets the fixed opposite of Trigger and does not look up what the actor's state was
        /// before.
        /// </summary>
        public override void Reverse(SceneObject actor) => actor.SetActive(false);
    }

    [CutsceneItem("Game Object", "Disable", null, CutsceneItemGenre.ActorItem)]
    public sealed class DisableGameObject : ReelActorEvent
    {
        public override void Trigger(SceneObject actor) => actor.SetActive(false);
        public override void Reverse(SceneObject actor) => actor.SetActive(true);
    }

    /// <summary>Active for its span; a jump lands it on or off by where the time falls.</summary>
    [CutsceneItem("Game Object", "Temporary Enable", null, CutsceneItemGenre.ActorItem)]
    public sealed class EnableGameObjectAction : ReelActorAction, Helpers.IRevertable
    {
        public Helpers.RevertMode editorRevertMode, runtimeRevertMode;
        /// <summary>
        /// The actor found by the latest CacheState call. The restore callback holds its own local
        /// reference and does not read this field.
        /// </summary>
        private SceneObject? _actor;
        public Helpers.RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }
        public Helpers.RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

        /// <summary>
        /// Returns null when the track is not an ActorItemTrack or has no actor, as there is then
        /// nothing to restore. Otherwise it records ActiveSelf at the moment of the call, so it has
        /// to be called before Trigger changes it.
        /// </summary>
        public Helpers.RevertInfo[]? CacheState()
        {
            _actor = (TimelineTrack as ActorItemTrack)?.Actor?.SceneObject;
            if (_actor is not { } a) return null;
            // The callback takes its value as an object, and the test "v is true" makes null or
            // anything that is not a true bool switch the actor off.
            return [new Helpers.RevertInfo(this, "SetActive", a.ActiveSelf, v => a.SetActive(v is true))];
        }

        public override void Trigger(SceneObject actor) => actor.SetActive(true);
        public override void End(SceneObject actor) => actor.SetActive(false);
        /// <summary>
        /// Playing backwards past the start leaves the span, so the actor goes off; passing the end
        /// backwards, in ReverseEnd, enters the span, so it goes on.
        /// </summary>
        public override void ReverseTrigger(SceneObject actor) => actor.SetActive(false);
        public override void ReverseEnd(SceneObject actor) => actor.SetActive(true);
        /// <summary>
        /// The time counts from the item's own start, not from the start of the cut-scene, and both
        /// ends belong to the span. With a duration of 5, the times 0 and 5 give on, while -0.1 and
        /// 5.1 give off.
        /// </summary>
        public override void SetTime(SceneObject actor, float time, float deltaTime) => actor.SetActive(time >= 0 && time <= duration);
    }

    [CutsceneItem("Transform", "Set Position", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetPositionEvent : ReelActorEvent
    {
        public Vector3 Position;
        /// <summary>
        /// Reverse is not overridden, so the actor stays at Position when the event is passed
        /// backwards.
        /// </summary>
        public override void Trigger(SceneObject actor) => actor.Transform.Position = Position;
    }

    /// <summary>Sets an animator parameter or plays a state on the first animator on or below the actor.</summary>
    public abstract class AnimatorEvent : ReelActorEvent
    {
        /// <summary>
        /// Looked up afresh at each trigger, so an animator added later is still found. Null means
        /// that there is none, and the subclasses then skip their call.
        /// </summary>
        protected static Realm.Engine.Animation.Animator? Find(SceneObject actor) =>
            actor.GetComponentsInChildren<Realm.Engine.Animation.Animator>().FirstOrDefault();

        // the lowest float is the items' "no time given"
        protected static float From(float normalizedTime) => normalizedTime <= float.MinValue ? float.NegativeInfinity : normalizedTime;
    }

    [CutsceneItem("Animator", "Set Bool", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetBoolAnimatorEvent : AnimatorEvent
    {
        public string BoolName = "";
        public bool Value;
        /// <summary>
        /// Without an animator nothing happens and no error is raised. The integer, float, play,
        /// cross-fade and layer weight events below work the same way.
        /// </summary>
        public override void Trigger(SceneObject actor) => Find(actor)?.SetBool(BoolName, Value);
    }

    [CutsceneItem("Animator", "Set Integer", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetIntegerAnimatorEvent : AnimatorEvent
    {
        public string IntName = "";
        public int Value;
        public override void Trigger(SceneObject actor) => Find(actor)?.SetInteger(IntName, Value);
    }

    [CutsceneItem("Animator", "Set Float", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetFloatAnimatorEvent : AnimatorEvent
    {
        public string FloatName = "";
        public float Value;
        public override void Trigger(SceneObject actor) => Find(actor)?.SetFloat(FloatName, Value);
    }

    [CutsceneItem("Animator", "Play Gesto Animation", null, CutsceneItemGenre.ActorItem)]
    public sealed class PlayAnimatorEvent : AnimatorEvent
    {
        public string StateName = "";
        public int Layer = -1;
        /// <summary>
        /// Means that no time was given: From turns this exact default into negative infinity,
        /// while a real time such as 0.5 reaches Play unchanged.
        /// </summary>
        public float Normalizedtime = float.MinValue;
        public override void Trigger(SceneObject actor) => Find(actor)?.Play(StateName, Layer, From(Normalizedtime));
    }

    [CutsceneItem("Animator", "Cross Fade Animator", null, CutsceneItemGenre.ActorItem)]
    public sealed class CrossFadeAnimatorEvent : AnimatorEvent
    {
        public string AnimationStateName = "";
        public float TransitionDuration = 1;
        public int Layer = -1;
        public float NormalizedTime = float.MinValue;
        /// <summary>
        /// The fade starts with the same time rule as PlayAnimatorEvent, with TransitionDuration at
        /// 1 unless it is set.
        /// </summary>
        public override void Trigger(SceneObject actor) => Find(actor)?.CrossFade(AnimationStateName, TransitionDuration, Layer, From(NormalizedTime));
    }

    [CutsceneItem("Animator", "Set Layer Weight", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetLayerWeightAnimatorEvent : AnimatorEvent
    {
        public int LayerIndex;
        public float Weight;
        public override void Trigger(SceneObject actor) => Find(actor)?.SetLayerWeight(LayerIndex, Weight);
    }

    /// <summary>
    /// The animator events that steer inverse kinematics, the look-at and target matching. The engine's animator has
    /// none of these, so the items load with their story and do nothing.
    /// </summary>
    public abstract class IKAnimatorEvent : AnimatorEvent
    {
        /// <summary>
        /// Fulfils the abstract Trigger once for the whole family, so the subclasses below hold
        /// data only. Setting their fields has no effect on the actor.
        /// </summary>
        public override void Trigger(SceneObject actor) { }
    }

    /// <summary>
    /// Listed under the GestoItem genre, where the other animator items here use ActorItem.
    /// </summary>
    [CutsceneItem("Animator", "Match Target", null, CutsceneItemGenre.GestoItem)]
    public sealed class MatchTargetEvent : IKAnimatorEvent
    {
        public SceneObject? target;
        public int avatarTarget;
        public float startTime, targetTime;
    }

    [CutsceneItem("Animator", "Set IK Position", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetIKPositionAnimatorEvent : IKAnimatorEvent
    {
        public int Goal;
        public Vector3 GoalPosition;
    }

    [CutsceneItem("Animator", "Set IK Position Weight", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetIKPositionWeightAnimatorEvent : IKAnimatorEvent
    {
        public int Goal;
        public float Value;
    }

    [CutsceneItem("Animator", "Set IK Rotation", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetIKRotationAnimatorEvent : IKAnimatorEvent
    {
        public int Goal;
        /// <summary>
        /// Set explicitly because a default Quaternion is all zeros, which is not a rotation;
        /// Identity means no turn.
        /// </summary>
        public Quaternion GoalRotation = Quaternion.Identity;
    }

    [CutsceneItem("Animator", "Set IK Rotation Weight", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetIKRotationWeightAnimatorEvent : IKAnimatorEvent
    {
        public int Goal;
        public float Value;
    }

    [CutsceneItem("Animator", "Set Look At Position", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetLookAtPositionAnimatorEvent : IKAnimatorEvent
    {
        public Transform? LookAtPosition;
    }

    [CutsceneItem("Animator", "Set Look At Weight", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetLookAtWeightAnimatorEvent : IKAnimatorEvent
    {
        /// <summary>
        /// Initializers apply per name, so only HeadWeight and ClampWeight start above zero;
        /// Weight, BodyWeight and EyesWeight start at 0.
        /// </summary>
        public float Weight, BodyWeight, HeadWeight = 1, EyesWeight, ClampWeight = 0.5f;
    }

    /// <summary>The one animator action: the actor keeps looking at a point for the span. Without a look-at in the engine's animator it does nothing, as the look-at events.</summary>
    [CutsceneItem("Animator", "Look At Target", null, CutsceneItemGenre.ActorItem)]
    public sealed class LookAtTarget : ReelActorAction
    {
        public Transform? LookAtPosition;
        public float Weight, BodyWeight, HeadWeight = 1, EyesWeight, ClampWeight = 0.5f;
        /// <summary>
        /// Trigger and End are abstract in ReelActorAction, so both need a body even though neither
        /// has work to do.
        /// </summary>
        public override void Trigger(SceneObject actor) { }
        public override void End(SceneObject actor) { }
    }

    [CutsceneItem("Animator", "Set Target", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetTargetAnimatorEvent : IKAnimatorEvent
    {
        public int TargetIndex;
        public float TargetNormalizedTime;
    }

    /// <summary>Turns the actor's component of the same kind as <see cref="Behaviour"/> on; reversing turns it off.</summary>
    [CutsceneItem("Game Object", "Enable Behaviour", null, CutsceneItemGenre.ActorItem)]
    public sealed class EnableBehaviour : ReelActorEvent, Helpers.IRevertable
    {
        /// <summary>
        /// Serves as a sample of the type to look for. The component that gets switched is the one
        /// Kind finds on the actor, which need not be this instance.
        /// </summary>
        public Realm.Engine.Scene.Behaviour? Behaviour;
        public Helpers.RevertMode editorRevertMode, runtimeRevertMode;
        private SceneObject? _actor;
        public Helpers.RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }
        public Helpers.RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

        /// <summary>
        /// Gives null when the track has no actor, when Behaviour is unset or when the actor has no
        /// such component. Like Trigger, it goes through Kind, so the state recorded belongs to the
        /// same kind of component that Trigger switches.
        /// </summary>
        public Helpers.RevertInfo[]? CacheState()
        {
            _actor = (TimelineTrack as ActorItemTrack)?.Actor?.SceneObject;
            if (_actor is null || Kind(_actor, Behaviour) is not { } b) return null;
            var was = b.Enabled;
            // The callback ignores its argument and writes back the captured value, so it restores
            // the same state whatever it is passed.
            return [new Helpers.RevertInfo(this, "enabled", was, _ => b.Enabled = was)];
        }

        public override void Trigger(SceneObject actor) { if (Kind(actor, Behaviour) is { } b) b.Enabled = true; }
        public override void Reverse(SceneObject actor) { if (Kind(actor, Behaviour) is { } b) b.Enabled = false; }

        /// <summary>
        /// Uses the runtime type of the sample, not its declared type, so a field declared as
        /// Behaviour still leads to the concrete component. A null sample or a missing component
        /// gives null, and callers then leave the actor alone. DisableBehaviour shares this lookup,
        /// which keeps both events aimed at the same component.
        /// </summary>
        internal static Realm.Engine.Scene.Behaviour? Kind(SceneObject actor, Realm.Engine.Scene.Behaviour? of) =>
            of is null ? null : actor.GetComponent(of.GetType()) as Realm.Engine.Scene.Behaviour;
    }

    /// <summary>Turns the actor's component of the same kind as <see cref="Behaviour"/> off; reversing turns it on.</summary>
    [CutsceneItem("Game Object", "Disable Behaviour", null, CutsceneItemGenre.ActorItem)]
    public sealed class DisableBehaviour : ReelActorEvent
    {
        public Realm.Engine.Scene.Behaviour? Behaviour;
        public Helpers.RevertMode editorRevertMode, runtimeRevertMode;
        /// <summary>
        /// Mirrors EnableBehaviour with the two values swapped.
        /// </summary>
        public override void Trigger(SceneObject actor) { if (EnableBehaviour.Kind(actor, Behaviour) is { } b) b.Enabled = false; }
        public override void Reverse(SceneObject actor) { if (EnableBehaviour.Kind(actor, Behaviour) is { } b) b.Enabled = true; }
    }

    /// <summary>Plays, pauses or stops another cut-scene.</summary>
    public abstract class CutsceneControlEvent : ReelGlobalEvent
    {
        /// <summary>
        /// The cut-scene to control, which is separate from the item's own Cutscene property, the
        /// one it is placed in. When null, the three events below do nothing.
        /// </summary>
        public Cutscene? cutscene;
    }

    [CutsceneItem("Cutscene", "Play Cutscene", null, CutsceneItemGenre.GlobalItem)]
    public sealed class PlayCutscene : CutsceneControlEvent
    {
        /// <summary>
        /// None of the three overrides Reverse, so passing them backwards leaves the other
        /// cut-scene as it is.
        /// </summary>
        public override void Trigger() => cutscene?.Play();
    }

    [CutsceneItem("Cutscene", "Pause Cutscene", null, CutsceneItemGenre.GlobalItem)]
    public sealed class PauseCutscene : CutsceneControlEvent
    {
        public override void Trigger() => cutscene?.Pause();
    }

    [CutsceneItem("Cutscene", "Stop Cutscene", null, CutsceneItemGenre.GlobalItem)]
    public sealed class StopCutscene : CutsceneControlEvent
    {
        public override void Trigger() => cutscene?.Stop();
    }

    /// <summary>Fires an animator trigger; with an effect name, the story player restarts that effect on the actor.</summary>
    [CutsceneItem("Animator", "Set Trigger", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetTriggerAnimatorEvent : AnimatorEvent
    {
        // the trigger's name, as the story templates call it
        public new string Name = "";
        /// <summary>
        /// Empty means no effect. It must not be null, since Trigger reads its Length.
        /// </summary>
        public string EffectName = "";

        public override void Trigger(SceneObject actor)
        {
            // Leaving here skips the effect as well, so an actor without an animator raises no
            // effect event.
            if (Find(actor) is not { } animator) return;
            animator.SetTrigger(Name);
            // The trigger is set first, then the event goes out. Listeners get a plain object
            // array, so its order is a contract: effect name, trigger name, actor.
            if (EffectName.Length > 0)
                EventDispatcher.DispatchEvent(StoryEventType.STORY_PLAY_ANIMATOR_EFFECT, new object?[] { EffectName, Name, actor });
        }
    }

    [CutsceneItem("Debug", "Log Message", null, CutsceneItemGenre.GlobalItem)]
    public sealed class DebugLogMessageEvent : ReelGlobalEvent
    {
        public string message = "Log Message";
        public override void Trigger() => LoggerHelper.Info(message);
        /// <summary>
        /// The prefix tells the two directions apart in the log: with the default text, forward
        /// play writes "Log Message" and reverse play "Reverse: Log Message".
        /// </summary>
        public override void Reverse() => LoggerHelper.Info("Reverse: " + message);
    }
}
