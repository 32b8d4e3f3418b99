/*
 * Supplies the concrete items a cut-scene timeline can hold: events and actions on an actor
 * (clips, audio, lights, bodies, navigation, transforms) and global ones (time scale, visibility,
 * logging, screen colour). Actor items look up the component they need on the object passed to
 * each call. Events act in Trigger and some undo in Reverse; actions also follow the elapsed time
 * in UpdateTime and finish in End. Revertable items snapshot state in CacheState as RevertInfo
 * entries, each pairing a value with the setter that restores it. Object lists from templates wait
 * as ObjectEntry records until first read, and the screen fades work by colouring and enabling a
 * ScreenColorLayer.
 */
using System.Numerics;
using Realm.Engine.Animation;
using Realm.Engine.Audio;
using Realm.Engine.Bundles;
using Realm.Engine.Tweens;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.util;

namespace Reelcut
{
    // ---- legacy animation: the actor's own clip player ----

    public abstract class LegacyAnimationEvent : ReelActorEvent
    {
        /// <summary>
        /// A clip name, not a clip: the derived events hand it to the actor's player and add no
        /// clip themselves, unlike PlayAnimationEvent, which registers its own.
        /// </summary>
        public string Animation = "";
        /// <summary>
        /// Null when the actor has no clip player; the derived events call through it with ?. and
        /// so do nothing on such an actor.
        /// </summary>
        protected static LegacyAnimation? Of(SceneObject actor) => actor.GetComponent<LegacyAnimation>();
    }

    [CutsceneItem("Animation", "Blend Animation", null, CutsceneItemGenre.ActorItem)]
    public sealed class BlendAnimationEvent : LegacyAnimationEvent
    {
        /// <summary>
        /// Both start at 0, so data that sets neither asks for a blend to weight 0 with a fade
        /// length of 0.
        /// </summary>
        public float TargetWeight, FadeLength;
        public override void Trigger(SceneObject actor) => Of(actor)?.Blend(Animation, TargetWeight, FadeLength);
    }

    [CutsceneItem("Animation", "Cross Fade Animation", null, CutsceneItemGenre.ActorItem)]
    public sealed class CrossFadeAnimationEvent : LegacyAnimationEvent
    {
        public float TargetWeight = 1;
        public int PlayMode;
        public override void Trigger(SceneObject actor) => Of(actor)?.CrossFade(Animation, TargetWeight);
    }

    [CutsceneItem("Animation", "Rewind Animation", null, CutsceneItemGenre.ActorItem)]
    public sealed class RewindAnimationEvent : LegacyAnimationEvent
    {
        public override void Trigger(SceneObject actor) => Of(actor)?.Rewind(Animation);
    }

    [CutsceneItem("Animation", "Sample Animation", null, CutsceneItemGenre.ActorItem)]
    public sealed class SampleAnimationEvent : LegacyAnimationEvent
    {
        /// <summary>
        /// A fixed moment from the item's data, not the cut-scene's clock, so the event asks for
        /// the same pose whenever it fires.
        /// </summary>
        public float Time;
        public override void Trigger(SceneObject actor) => Of(actor)?.Sample(Animation, Time);
    }

    [CutsceneItem("Animation", "Stop Animation", null, CutsceneItemGenre.ActorItem)]
    public sealed class StopAnimationEvent : LegacyAnimationEvent
    {
        public override void Trigger(SceneObject actor) => Of(actor)?.Stop(Animation);
    }

    /// <summary>Plays a clip on the actor held to the cut-scene's time.</summary>
    [CutsceneItem("Animation", "Play Animation", null, CutsceneItemGenre.ActorItem)]
    public sealed class PlayAnimationEvent : ReelActorAction
    {
        /// <summary>
        /// The one wrapMode value told apart here; any other value plays the clip once, with the
        /// action's duration taken from the clip.
        /// </summary>
        public const int WrapLoop = 2;
        public AnimationClip? animationClip;
        public int wrapMode;

        /// <summary>
        /// Replaces the duration with the clip's length on each update, so a clip of length 3 gives
        /// a duration of 3 whatever was authored. A looping action keeps its authored duration,
        /// since the clip's length does not say how long to loop.
        /// </summary>
        protected override void Update()
        {
            if (wrapMode != WrapLoop && animationClip is not null) duration = animationClip.Length;
        }

        public override void Trigger(SceneObject actor)
        {
            // The flag is written to the clip object itself, so anything else holding the same
            // clip sees the change.
            if (animationClip is not null) animationClip.Loop = wrapMode == WrapLoop;
        }

        /// <summary>
        /// Holds the clip to the cut-scene's time instead of letting it run on its own. Each call
        /// repeats the whole set-up, so it also works when the clip was stopped, or never started,
        /// before this update.
        /// </summary>
        public override void UpdateTime(SceneObject actor, float time, float deltaTime)
        {
            if (animationClip is null || actor.GetComponent<LegacyAnimation>() is not { } a) return;
            // The check goes by name: the clip is added once, and a clip the player already holds
            // under that name is the one that plays.
            if (a.GetClip(animationClip.Name) is null) a.AddClip(animationClip);
            if (!a.IsPlaying(animationClip.Name)) a.Play(animationClip.Name);
            // The playing state and the sampled pose get the same time, so the two agree after a
            // jump as well as in normal play.
            a.SetTime(animationClip.Name, time);
            a.Sample(animationClip.Name, time);
        }

        public override void End(SceneObject actor) => actor.GetComponent<LegacyAnimation>()?.Stop();
    }

    // ---- the actor's audio source ----

    [CutsceneItem("Audio Source", "Pause Audio", null, CutsceneItemGenre.ActorItem)]
    public sealed class PauseAudioEvent : ReelActorEvent
    {
        public override void Trigger(SceneObject actor) => actor.GetComponent<AudioSource>()?.Pause();
    }

    [CutsceneItem("Audio Source", "Stop Audio", null, CutsceneItemGenre.ActorItem)]
    public sealed class StopAudioEvent : ReelActorEvent
    {
        public override void Trigger(SceneObject actor) => actor.GetComponent<AudioSource>()?.Stop();
    }

    [CutsceneItem("Audio Source", "Play One Shot", null, CutsceneItemGenre.ActorItem)]
    public sealed class PlayOneShotAudioEvent : ReelActorEvent
    {
        public AudioClip? Clip;
        public float VolumeScale = 1;
        public override void Trigger(SceneObject actor)
        {
            // Needs a source already on the actor; PlayAudioEvent is the item here that adds one
            // when it is missing.
            if (Clip is not null) actor.GetComponent<AudioSource>()?.PlayOneShot(Clip, VolumeScale);
        }
    }

    [CutsceneItem("Audio Source", "Play Audio", null, CutsceneItemGenre.ActorItem)]
    public sealed class PlayAudioEvent : ReelActorAction
    {
        public AudioClip? audioClip;
        public bool loop;
        public bool wasPlaying;

        /// <summary>
        /// A looping or missing clip has no length to end on, so the duration becomes -1; otherwise
        /// it is the clip's own length and overrides the authored value.
        /// </summary>
        protected override void Update() => duration = loop || audioClip is null ? -1 : audioClip.Length;

        /// <summary>
        /// Takes over the actor's source, replacing its clip and loop flag, or adds one. An added
        /// source stays on the actor afterwards, because End stops it but does not remove it.
        /// </summary>
        public override void Trigger(SceneObject actor)
        {
            var source = actor.GetComponent<AudioSource>();
            if (source is null)
            {
                source = actor.AddComponent<AudioSource>();
                source.PlayOnAwake = false;
            }
            source.Clip = audioClip;
            source.Loop = loop;
            source.Play();
            // Play comes first and the position second, the same order UpdateTime and Resume use.
            source.Time = 0;
        }

        public override void UpdateTime(SceneObject actor, float time, float deltaTime)
        {
            // Leaves in two cases: no source, or a source already playing. Playing audio therefore
            // runs on its own clock and is not re-positioned each update; just a silent source is
            // restarted, at the action's current time.
            if (actor.GetComponent<AudioSource>() is not { IsPlaying: false } source) return;
            source.Play();
            source.Time = time;
        }

        public override void Pause(SceneObject actor)
        {
            if (actor.GetComponent<AudioSource>() is not { } source) return;
            // Read before pausing, because afterwards the source no longer counts as playing.
            // Resume relies on it to leave a source silent if it was silent when the pause came.
            wasPlaying = source.IsPlaying;
            source.Pause();
        }

        public override void Resume(SceneObject actor)
        {
            if (!wasPlaying || actor.GetComponent<AudioSource>() is not { } source || Cutscene is not { } c) return;
            source.Play();
            // Turns cut-scene time into time within the action: at running time 12.5 with a fire
            // time of 10, the clip continues from 2.5.
            source.Time = c.RunningTime - firetime;
        }

        public override void End(SceneObject actor) => actor.GetComponent<AudioSource>()?.Stop();
    }

    // ---- light ----

    /// <summary>A light's value set when the event fires and put back when it is reversed.</summary>
    public abstract class LightValueEvent<T>(string member, Func<Light, T> read, Action<Light, T> write) : ReelActorEvent, Helpers.IRevertable
    {
        /// <summary>
        /// Kept for the interface. CacheState does not consult either mode, so it builds its
        /// entries whichever is set.
        /// </summary>
        public Helpers.RevertMode editorRevertMode, runtimeRevertMode;
        public Helpers.RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }
        public Helpers.RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

        /// <summary>The value the event sets, and where the light's own value is kept meanwhile.</summary>
        private protected abstract T Value { get; }
        /// <summary>
        /// Returned by reference so that this class can store into a field the derived class
        /// declares, such as previousIntensity.
        /// </summary>
        private protected abstract ref T Previous { get; }

        /// <summary>
        /// Looked up again on each call; with no light on the actor, Initialize, Trigger and
        /// Reverse do nothing.
        /// </summary>
        private static Light? LightOf(SceneObject actor) => actor.GetComponent<Light>();

        /// <summary>
        /// Finds the actor through the track, as no actor is passed in, and gives null when the
        /// track is not an ActorItemTrack or the actor or its light is missing. The setter holds on
        /// to the light found now. A value of another type makes it write the light's current value
        /// back, which changes nothing.
        /// </summary>
        public Helpers.RevertInfo[]? CacheState() =>
            (TimelineTrack as ActorItemTrack)?.Actor?.SceneObject is { } a && LightOf(a) is { } l
                ? [new Helpers.RevertInfo(this, member, read(l), v => write(l, v is T t ? t : read(l)))]
                : null;

        /// <summary>
        /// Fills Previous ahead of the first Trigger, so a Reverse that comes without one writes
        /// the light's own value and not the type's default, such as intensity 0.
        /// </summary>
        public override void Initialize(SceneObject actor)
        {
            if (LightOf(actor) is { } l) Previous = read(l);
        }

        public override void Trigger(SceneObject actor)
        {
            if (LightOf(actor) is not { } l) return;
            // Must come before the write. With a light at 0.8 and an event value of 2, Previous
            // keeps 0.8; in the other order it would keep 2 and Reverse would restore nothing.
            Previous = read(l);
            write(l, Value);
        }

        public override void Reverse(SceneObject actor)
        {
            if (LightOf(actor) is { } l) write(l, Previous);
        }
    }

    /// <summary>
    /// Supplies the accessors and the two fields; setting, saving and undoing are done by the base
    /// class. The accessors are static lambdas, so they capture nothing and work on the light they
    /// are given.
    /// </summary>
    [CutsceneItem("Light", "Set Light Colour", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetLightColour() : LightValueEvent<Color>("color", static l => l.Color, static (l, v) => l.Color = v)
    {
        public Color Color = Color.White;
        public Color previousColor;
        private protected override Color Value => Color;
        private protected override ref Color Previous => ref previousColor;
    }

    [CutsceneItem("Light", "Set Intensity", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetIntensityLight() : LightValueEvent<float>("intensity", static l => l.Intensity, static (l, v) => l.Intensity = v)
    {
        /// <summary>
        /// Starts at 0, so an event whose data gives no value takes the light's intensity to 0.
        /// </summary>
        public float Intensity;
        public float previousIntensity;
        private protected override float Value => Intensity;
        private protected override ref float Previous => ref previousIntensity;
    }

    // ---- physics and navigation: the engine has neither rigid bodies nor navigation agents, so these act on
    // whatever component offers the small interfaces below, and do nothing on an actor without one ----

    public enum ForceMode { Force = 0, Impulse = 1, VelocityChange = 2, Acceleration = 5 }

    /// <summary>What the physics items need of a body.</summary>
    public interface IStoryBody
    {
        void AddForce(Vector3 force, ForceMode mode);
        void AddTorque(Vector3 torque, ForceMode mode);
        void Sleep();
        void WakeUp();
        /// <summary>
        /// Readable as well as writable, like UseGravity, because the items save the old value
        /// before a revert and the gravity toggle needs the current one.
        /// </summary>
        float Mass { get; set; }
        bool UseGravity { get; set; }
    }

    /// <summary>What the navigation item needs of an agent.</summary>
    public interface IStoryNavAgent
    {
        void SetDestination(Vector3 target);
    }

    public abstract class BodyEvent : ReelActorEvent
    {
        /// <summary>
        /// The lookup is by interface, so any component implementing IStoryBody serves as the body;
        /// null makes the derived events do nothing.
        /// </summary>
        protected static IStoryBody? BodyOf(SceneObject actor) => actor.GetComponent<IStoryBody>();
    }

    [CutsceneItem("Physics", "Apply Force", null, CutsceneItemGenre.ActorItem)]
    public sealed class ApplyForceEvent : BodyEvent
    {
        /// <summary>
        /// One unit along +Z by default, applied as an impulse. The vector is passed on unrotated,
        /// so which frame it is read in is up to the body.
        /// </summary>
        public Vector3 Force = Vector3.UnitZ;
        public ForceMode ForceMode = ForceMode.Impulse;
        public override void Trigger(SceneObject actor) => BodyOf(actor)?.AddForce(Force, ForceMode);
    }

    [CutsceneItem("Physics", "Apply Torque", null, CutsceneItemGenre.ActorItem)]
    public sealed class ApplyTorqueEvent : BodyEvent
    {
        public Vector3 Torque = Vector3.UnitZ;
        public ForceMode ForceMode = ForceMode.Impulse;
        public override void Trigger(SceneObject actor) => BodyOf(actor)?.AddTorque(Torque, ForceMode);
    }

    /// <summary>
    /// Undone by the opposite call, with no earlier state kept; RigidbodyWakeUpEvent is its mirror
    /// image.
    /// </summary>
    [CutsceneItem("Physics", "Sleep", null, CutsceneItemGenre.ActorItem)]
    public sealed class RigidbodySleepEvent : BodyEvent
    {
        public override void Trigger(SceneObject actor) => BodyOf(actor)?.Sleep();
        public override void Reverse(SceneObject actor) => BodyOf(actor)?.WakeUp();
    }

    [CutsceneItem("Physics", "Wake Up", null, CutsceneItemGenre.ActorItem)]
    public sealed class RigidbodyWakeUpEvent : BodyEvent
    {
        public override void Trigger(SceneObject actor) => BodyOf(actor)?.WakeUp();
        public override void Reverse(SceneObject actor) => BodyOf(actor)?.Sleep();
    }

    [CutsceneItem("Physics", "Set Mass", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetMassEvent : BodyEvent, Helpers.IRevertable
    {
        public float Mass = 1;
        public Helpers.RevertMode editorRevertMode, runtimeRevertMode;
        public Helpers.RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }
        public Helpers.RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

        /// <summary>
        /// This entry is how the old mass comes back, as the class has no Reverse of its own. The
        /// setter keeps the body found now, and a value that is not a float leaves the mass as it
        /// is.
        /// </summary>
        public Helpers.RevertInfo[]? CacheState() =>
            (TimelineTrack as ActorItemTrack)?.Actor?.SceneObject is { } a && BodyOf(a) is { } b
                ? [new Helpers.RevertInfo(this, "mass", b.Mass, v => b.Mass = v is float f ? f : b.Mass)]
                : null;

        public override void Trigger(SceneObject actor)
        {
            if (BodyOf(actor) is { } b) b.Mass = Mass;
        }
    }

    [CutsceneItem("Physics", "Toggle Gravity", null, CutsceneItemGenre.ActorItem)]
    public sealed class ToggleGravityEvent : BodyEvent, Helpers.IRevertable
    {
        public Helpers.RevertMode editorRevertMode, runtimeRevertMode;
        public Helpers.RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }
        public Helpers.RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

        /// <summary>
        /// Stores the absolute setting, so a revert gives the right result however many times
        /// gravity was toggled since. A value other than true turns gravity off.
        /// </summary>
        public Helpers.RevertInfo[]? CacheState() =>
            (TimelineTrack as ActorItemTrack)?.Actor?.SceneObject is { } a && BodyOf(a) is { } b
                ? [new Helpers.RevertInfo(this, "useGravity", b.UseGravity, v => b.UseGravity = v is true)]
                : null;

        public override void Trigger(SceneObject actor)
        {
            if (BodyOf(actor) is { } b) b.UseGravity = !b.UseGravity;
        }

        /// <summary>
        /// A flip is its own inverse: off becomes on in Trigger and off again here. That holds as
        /// long as nothing else changes the body's gravity in between.
        /// </summary>
        public override void Reverse(SceneObject actor) => Trigger(actor);
    }

    [CutsceneItem("Navigation", "Set Destination", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetDestinationEvent : ReelActorEvent
    {
        /// <summary>
        /// A point, not an object: it is handed to the agent once, when the event fires, and is not
        /// followed afterwards.
        /// </summary>
        public Vector3 target;
        public override void Trigger(SceneObject actor) => actor.GetComponent<IStoryNavAgent>()?.SetDestination(target);
    }

    // ---- transform ----

    /// <summary>
    /// One entry of a list of objects in a story template, {"target": {"ref": "path"}}: template fields reach into the
    /// tree from records, so an object list is a list of these. The references are filled in once the whole copy is
    /// built, which is why the items read them on first use.
    /// </summary>
    public sealed class ObjectEntry
    {
        /// <summary>
        /// May be null, so whoever reads the list has to skip empty entries.
        /// </summary>
        public SceneObject? target;

        /// <summary>
        /// Ties the record key "target" to the field, with a getter and a setter; the key must
        /// match the one used in the templates.
        /// </summary>
        internal static void Describe(RecordType<ObjectEntry> d) => d.ObjectField<SceneObject>("target", e => e.target, (e, v) => e.target = v);

        /// <summary>
        /// The reverse of Objects: order and count are kept, and a null object becomes an entry
        /// with a null target.
        /// </summary>
        internal static List<ObjectEntry> Of(IEnumerable<SceneObject?> objects) => objects.Select(o => new ObjectEntry { target = o }).ToList();

        /// <summary>
        /// Evaluated lazily, at the moment the caller walks it. The callers here copy the result at
        /// once, so later changes to the entries do not reach them.
        /// </summary>
        internal static IEnumerable<SceneObject?> Objects(List<ObjectEntry> entries) => entries.Select(e => e.target);
    }

    [CutsceneItem("Transform", "Attach Children", null, CutsceneItemGenre.ActorItem)]
    public sealed class AttachChildrenEvent : ReelActorEvent
    {
        private SceneObject?[] _children = [];
        /// <summary>
        /// Non-null while the authored list is still waiting to be converted; the getter clears it.
        /// </summary>
        internal List<ObjectEntry>? authoredChildren;

        public SceneObject?[] Children
        {
            get
            {
                // Converts once and clears the pending list in the same step, so later reads
                // return the same array. Reading this before the references are filled in would
                // fix null targets for good, so nothing may touch the getter while the copy is
                // being built.
                if (authoredChildren is { } a) (_children, authoredChildren) = (ObjectEntry.Objects(a).ToArray(), null);
                return _children;
            }
            // Also drops a pending authored list, which the next read would otherwise put in place
            // of the value just set. Null becomes an empty array.
            set => (_children, authoredChildren) = (value ?? [], null);
        }

        public override void Trigger(SceneObject actor)
        {
            // Skips empty and destroyed entries, and the actor itself, which cannot become its own
            // child.
            foreach (var c in Children)
                if (c is { IsDestroyed: false } && c != actor) c.Transform.SetParent(actor.Transform, true);
        }
    }

    [CutsceneItem("Transform", "Detach Children", null, CutsceneItemGenre.ActorItem)]
    public sealed class DetachChildrenEvent : ReelActorEvent
    {
        public override void Trigger(SceneObject actor)
        {
            // Walks a copy, because taking a child off its parent changes the collection being
            // walked. Direct children alone are detached; their own children stay with them.
            foreach (var c in actor.Transform.Children.ToArray()) c.SetParent(null, true);
        }
    }

    /// <summary>Authored in the stories, but it does nothing whatever its data.</summary>
    [CutsceneItem("Transform", "Set Parent", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetParent : ReelActorEvent
    {
        public override void Trigger(SceneObject actor) { }
    }

    [CutsceneItem("Transform", "Set Transform", null, CutsceneItemGenre.TransformItem)]
    public sealed class SetTransformEvent : ReelActorEvent, Helpers.IRevertable
    {
        /// <summary>
        /// The object whose placement is copied when the event fires; later movement of it has no
        /// effect on the actor.
        /// </summary>
        public Transform? Transform_;
        public Helpers.RevertMode editorRevertMode, runtimeRevertMode;
        public Helpers.RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }
        public Helpers.RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

        /// <summary>
        /// Saves the local values, so a restore is relative to whatever parent the actor then has.
        /// Each setter ignores a value of the wrong type.
        /// </summary>
        public Helpers.RevertInfo[]? CacheState()
        {
            if ((TimelineTrack as ActorItemTrack)?.Actor is not { } t) return null;
            return
            [
                new Helpers.RevertInfo(this, "localPosition", t.LocalPosition, v => { if (v is Vector3 p) t.LocalPosition = p; }),
                new Helpers.RevertInfo(this, "localRotation", t.LocalRotation, v => { if (v is Quaternion q) t.LocalRotation = q; }),
                new Helpers.RevertInfo(this, "localScale", t.LocalScale, v => { if (v is Vector3 s) t.LocalScale = s; }),
            ];
        }

        public override void Trigger(SceneObject actor)
        {
            if (Transform_ is not { } from || from.SceneObject.IsDestroyed) return;
            actor.Transform.Position = from.Position;
            actor.Transform.Rotation = from.Rotation;
            // Scale is copied as the local value, unlike position and rotation, so the resulting
            // size depends on the actor's parent: local scale 1 under a parent scaled to 2 ends up
            // at 2.
            actor.Transform.LocalScale = from.LocalScale;
        }
    }

    [CutsceneItem("Transform", "Look At", null, CutsceneItemGenre.ActorItem)]
    public sealed class TransformLookAtAction : ReelActorAction, Helpers.IRevertable
    {
        public SceneObject? LookAtTarget;
        public Helpers.RevertMode editorRevertMode, runtimeRevertMode;
        public Helpers.RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }
        public Helpers.RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

        /// <summary>
        /// Rotation alone is saved, since Look turns the actor and does not move it.
        /// </summary>
        public Helpers.RevertInfo[]? CacheState() =>
            (TimelineTrack as ActorItemTrack)?.Actor is { } t
                ? [new Helpers.RevertInfo(this, "localRotation", t.LocalRotation, v => { if (v is Quaternion q) t.LocalRotation = q; })]
                : null;

        public override void Trigger(SceneObject actor) => Look(actor);
        /// <summary>
        /// Aims again on each update, so the actor keeps facing a target that moves. End does
        /// nothing, so the last rotation stays until the cached entry restores it.
        /// </summary>
        public override void UpdateTime(SceneObject actor, float time, float deltaTime) => Look(actor);
        public override void End(SceneObject actor) { }

        private void Look(SceneObject actor)
        {
            // With no target, or a destroyed one, the actor keeps the rotation it has.
            if (LookAtTarget is { IsDestroyed: false } t) actor.Transform.LookAt(t.Transform.Position);
        }
    }

    // ---- global items ----

    [CutsceneItem("Time", "Set Time Scale", null, CutsceneItemGenre.GlobalItem)]
    public sealed class SetTimeScaleEvent : ReelGlobalEvent, Helpers.IRevertable
    {
        public float TimeScale = 1;
        public float previousTimescale = 1;
        public Helpers.RevertMode editorRevertMode, runtimeRevertMode;
        public Helpers.RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }
        public Helpers.RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

        /// <summary>
        /// Keeps the time object in a local so the setter writes to the same one the value was read
        /// from.
        /// </summary>
        public Helpers.RevertInfo[]? CacheState()
        {
            var time = Engine.Time;
            return [new Helpers.RevertInfo(this, "timeScale", time.TimeScale, v => { if (v is float f) time.TimeScale = f; })];
        }

        public override void Trigger()
        {
            // Saved before the change for Reverse to use. The field starts at 1, so a Reverse with
            // no earlier Trigger sets the scale to 1.
            previousTimescale = Engine.Time.TimeScale;
            Engine.Time.TimeScale = TimeScale;
        }

        public override void Reverse() => Engine.Time.TimeScale = previousTimescale;
    }

    [CutsceneItem("Time", "Time Scale Curve", null, CutsceneItemGenre.GlobalItem)]
    public sealed class TimeScaleCurveAction : ReelGlobalAction, Helpers.IRevertable
    {
        public AnimationCurve? Curve;
        public float previousScale = 1;
        public Helpers.RevertMode editorRevertMode, runtimeRevertMode;
        public Helpers.RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }
        public Helpers.RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

        public Helpers.RevertInfo[]? CacheState()
        {
            var time = Engine.Time;
            return [new Helpers.RevertInfo(this, "timeScale", time.TimeScale, v => { if (v is float f) time.TimeScale = f; })];
        }

        /// <summary>
        /// Remembers the scale in force before the curve takes over; ReverseTrigger writes it back
        /// when the action is left through its start.
        /// </summary>
        public override void Trigger() => previousScale = Engine.Time.TimeScale;

        public override void UpdateTime(float time, float deltaTime)
        {
            // The curve is read at the action's elapsed time, not at a fraction of its duration:
            // 1.5 into the action it is evaluated at 1.5. A NaN, infinite or negative result is
            // dropped and the last scale stays, while 0 is accepted.
            if (Curve is not null && Curve.Evaluate(time) is var s && float.IsFinite(s) && s >= 0) Engine.Time.TimeScale = s;
        }

        /// <summary>
        /// Leaves the time scale at the last value the curve gave.
        /// </summary>
        public override void End() { }
        public override void ReverseTrigger() => Engine.Time.TimeScale = previousScale;
    }

    /// <summary>An object shown or hidden when the event fires and put back as it was when it is reversed.</summary>
    public abstract class ActiveGlobalEvent(bool active) : ReelGlobalEvent, Helpers.IRevertable
    {
        public SceneObject? target;
        public bool previousState;
        public Helpers.RevertMode editorRevertMode, runtimeRevertMode;
        public Helpers.RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }
        public Helpers.RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

        public Helpers.RevertInfo[]? CacheState() =>
            target is { } t ? [new Helpers.RevertInfo(this, "SetActive", t.ActiveInHierarchy, v => t.SetActive(v is true))] : null;

        /// <summary>
        /// Stores the state before changing it, so Reverse depends on a Trigger having run first.
        /// Without a target neither method does anything.
        /// </summary>
        public override void Trigger()
        {
            if (target is null) return;
            previousState = target.ActiveInHierarchy;
            target.SetActive(active);
        }

        public override void Reverse() => target?.SetActive(previousState);
    }

    /// <summary>
    /// The constructor argument is the state Trigger sets. It is not a field, so showing and hiding
    /// are separate kinds rather than one kind with a setting.
    /// </summary>
    [CutsceneItem("Game Object", "Enable Game Object", null, CutsceneItemGenre.GlobalItem)]
    public sealed class EnableGameObjectGlobal() : ActiveGlobalEvent(true);

    [CutsceneItem("Game Object", "Disable Game Object", null, CutsceneItemGenre.GlobalItem)]
    public sealed class DisableGameObjectGlobal() : ActiveGlobalEvent(false);

    /// <summary>
    /// Logging has nothing to undo, so Reverse writes a second line whose prefix shows the
    /// direction: "Reverse: Warning Message" for the default text.
    /// </summary>
    [CutsceneItem("Debug", "Log Warning", null, CutsceneItemGenre.GlobalItem)]
    public sealed class DebugLogWarningEvent : ReelGlobalEvent
    {
        public string message = "Warning Message";
        public override void Trigger() => LoggerHelper.Warning(message);
        public override void Reverse() => LoggerHelper.Warning("Reverse: " + message);
    }

    [CutsceneItem("Debug", "Log Error", null, CutsceneItemGenre.GlobalItem)]
    public sealed class DebugLogErrorEvent : ReelGlobalEvent
    {
        public string message = "Error Message";
        public override void Trigger() => LoggerHelper.Error(message);
        public override void Reverse() => LoggerHelper.Error("Reverse: " + message);
    }

    /// <summary>Hides the listed objects and every object carrying one of the tags for the action's span.</summary>
    [CutsceneItem("Utility", "Mass Disabler", null, CutsceneItemGenre.GlobalItem)]
    public sealed class MassDisabler : ReelGlobalAction, Helpers.IRevertable
    {
        private List<SceneObject?> _gameObjects = new();
        /// <summary>
        /// Pending until the first read of GameObjects, under the same rule as AttachChildrenEvent:
        /// no reads before the references are filled in.
        /// </summary>
        internal List<ObjectEntry>? authoredObjects;

        public List<SceneObject?> GameObjects
        {
            get
            {
                if (authoredObjects is { } a) (_gameObjects, authoredObjects) = (ObjectEntry.Objects(a).ToList(), null);
                return _gameObjects;
            }
            set => (_gameObjects, authoredObjects) = (value ?? new(), null);
        }
        public List<string> Tags = new();
        /// <summary>
        /// Filled by CollectTagged in CacheState, Trigger and ReverseEnd, and reused by End and
        /// ReverseTrigger. The objects shown again are thus the ones collected earlier, whatever
        /// the tags would match by then.
        /// </summary>
        private readonly List<SceneObject> tagsCache = new();
        public Helpers.RevertMode editorRevertMode, runtimeRevertMode;
        public Helpers.RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }
        public Helpers.RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

        /// <summary>
        /// Listed objects first, then tagged ones, leaving out the destroyed. An object in both
        /// groups comes twice and simply gets the same state set twice.
        /// </summary>
        private IEnumerable<SceneObject> All()
        {
            foreach (var o in GameObjects) if (o is { IsDestroyed: false }) yield return o;
            foreach (var o in tagsCache) if (!o.IsDestroyed) yield return o;
        }

        private void CollectTagged()
        {
            // Emptied first, as otherwise each new search would add to the results of the last
            // one.
            tagsCache.Clear();
            foreach (var tag in Tags)
                if (!string.IsNullOrEmpty(tag)) tagsCache.AddRange(Engine.FindObjectsWithTag(tag));
        }

        public Helpers.RevertInfo[]? CacheState()
        {
            CollectTagged();
            // Each entry keeps its own object's state as it is now, where SetAll writes a single
            // state to the whole set.
            return All().Select(o => new Helpers.RevertInfo(this, "SetActive", o.ActiveInHierarchy, v => o.SetActive(v is true))).ToArray();
        }

        private void SetAll(bool active)
        {
            // Copied before the first SetActive, so a change to the lists caused by switching an
            // object cannot disturb the walk.
            foreach (var o in All().ToArray()) o.SetActive(active);
        }

        public override void Trigger()
        {
            CollectTagged();
            SetAll(false);
        }

        public override void End() => SetAll(true);
        public override void ReverseTrigger() => SetAll(true);
        /// <summary>
        /// Running backwards, the action is entered at its end, so the objects are hidden here and
        /// shown again in ReverseTrigger, the reverse of the forward order.
        /// </summary>
        public override void ReverseEnd()
        {
            CollectTagged();
            SetAll(false);
        }
    }

    /// <summary>A full-screen colour layer blended from one colour to another over the action's span.</summary>
    [CutsceneItem("Transitions", "Color Transition", null, CutsceneItemGenre.GlobalItem)]
    public class ColorTransition : ReelGlobalAction
    {
        public Color From = Color.Black;
        /// <summary>
        /// Clear black: with the default From, the action goes from a solid black screen to the
        /// plain picture.
        /// </summary>
        public Color To = new(0, 0, 0, 0);
        private ScreenColorLayer? _layer;

        /// <summary>
        /// Reuses a layer already on this object before adding one, so transitions on the same
        /// object share it, and fetches a new one if the old was destroyed. It is disabled when
        /// first fetched, so nothing is drawn until Show.
        /// </summary>
        public ScreenColorLayer Layer
        {
            get
            {
                if (_layer is null || _layer.IsDestroyed)
                {
                    _layer = GetComponent<ScreenColorLayer>() ?? SceneObject.AddComponent<ScreenColorLayer>();
                    _layer.Enabled = false;
                }
                return _layer;
            }
        }

        /// <summary>
        /// Reading the property is the point: it creates the layer now rather than in the first
        /// Show.
        /// </summary>
        protected override void Awake() => _ = Layer;

        private void Show(Color c)
        {
            var l = Layer;
            // Set before enabling, so the layer does not come up in the colour of an earlier
            // transition.
            l.Color = c;
            l.Enabled = true;
        }

        public override void Trigger() => Show(From);

        public override void UpdateTime(float time, float deltaTime)
        {
            // Progress from 0 to 1; a duration of 0 or less counts as finished, which also avoids
            // dividing by zero. With duration 2 and time 0.5 it is 0.25, and the default colours
            // give an alpha of 1 + (0 - 1) * 0.25 = 0.75.
            var t = duration > 0 ? Math.Clamp(time / duration, 0, 1) : 1;
            Show(new Color(From.R + (To.R - From.R) * t, From.G + (To.G - From.G) * t, From.B + (To.B - From.B) * t, From.A + (To.A - From.A) * t));
        }

        public override void End() => Layer.Enabled = false;
        public override void Stop() => Layer.Enabled = false;
        /// <summary>
        /// Entering from the end, the first colour to show is To, as Trigger starts with From.
        /// </summary>
        public override void ReverseEnd() => Show(To);

        /// <summary>
        /// Serves jumps to any time. Both ends belong to the span: with duration 2, time 2 still
        /// shows To, while 2.1 or a negative time hides the layer.
        /// </summary>
        public override void SetTime(float time, float deltaTime)
        {
            if (time >= 0 && time <= duration) UpdateTime(time, deltaTime);
            else Layer.Enabled = false;
        }
    }

    [CutsceneItem("Transitions", "Fade from White", null, CutsceneItemGenre.GlobalItem)]
    public sealed class FadeFromWhite : ColorTransition
    {
        /// <summary>
        /// Clear white rather than clear black as the end colour keeps red, green and blue at 1
        /// throughout, so just the alpha changes and the fade does not pass through grey.
        /// </summary>
        public FadeFromWhite()
        {
            From = Color.White;
            To = new Color(1, 1, 1, 0);
        }
    }

    /// <summary>Fades a full-screen layer from clear to its tint over the action's span.</summary>
    [CutsceneItem("Transitions", "Fade Texture", null, CutsceneItemGenre.GlobalItem)]
    public sealed class FadeTexture : ReelGlobalAction
    {
        /// <summary>
        /// Has to be supplied: unlike ColorTransition, this action creates no layer, and without
        /// one each of its methods does nothing.
        /// </summary>
        public ScreenColorLayer? target;
        public Color tint = new(0.5f, 0.5f, 0.5f, 1);

        protected override void Start()
        {
            if (target is null) return;
            target.Enabled = false;
            target.Color = new Color(tint.R, tint.G, tint.B, 0);
        }

        public override void Trigger()
        {
            if (target is null) return;
            // Alpha goes to 0 before the layer is enabled, so the fade starts from the clear
            // picture and not from a leftover colour.
            target.Color = new Color(tint.R, tint.G, tint.B, 0);
            target.Enabled = true;
        }

        public override void UpdateTime(float time, float deltaTime)
        {
            if (target is null) return;
            var t = duration > 0 ? Math.Clamp(time / duration, 0, 1) : 1;
            // Scales the tint's own alpha, so a half-transparent tint ends at half: alpha 0.5 with
            // duration 4 gives 0.125 at time 1 and 0.5 at time 4.
            target.Color = new Color(tint.R, tint.G, tint.B, tint.A * t);
        }

        public override void End() { if (target is not null) target.Enabled = false; }
        public override void Stop() { if (target is not null) target.Enabled = false; }

        public override void SetTime(float time, float deltaTime)
        {
            if (target is null) return;
            if (time >= 0 && time <= duration)
            {
                // Needed here because UpdateTime changes the colour alone; a jump into the span
                // may come without a Trigger.
                target.Enabled = true;
                UpdateTime(time, deltaTime);
            }
            else target.Enabled = false;
        }
    }

    /// <summary>A colour over the whole screen, in front of the world and behind nothing else of the stories.</summary>
    public sealed class ScreenColorLayer : Behaviour, IOverlayProducer
    {
        public Color Color = Color.Black;
        public int OverlayOrder => 900;

        /// <summary>
        /// Registration follows the enabled state, which is how the fades show and hide the layer
        /// by setting Enabled.
        /// </summary>
        protected override void OnEnable() => Engine.AddOverlayProducer(this);
        protected override void OnDisable() => Engine.RemoveOverlayProducer(this);

        public void BuildOverlay(Realm.Engine.Engine engine, OverlayDrawList list)
        {
            // A fully clear colour adds no quad, so a layer that has faded to alpha 0 draws
            // nothing even while still enabled.
            if (IsDestroyed || Color.A <= 0) return;
            // The size is read from the engine on each build, so the quad follows a change of
            // screen size.
            list.AddQuad(Vector2.Zero, new Vector2(engine.ScreenWidth, engine.ScreenHeight), default, Color, TextureHandle.None);
        }
    }
}
