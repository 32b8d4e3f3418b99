/*
 * Defines the timeline actions of a story cutscene and the data they send. Actor actions receive a
 * scene object in Trigger and End; most of them only pack their fields into an object array and
 * dispatch it by event name, leaving the visible or audible result to listeners. Attaching an
 * actor to a parent and motion blur act on the scene directly instead. An action with an empty End
 * leaves its result in place when its span is over. The fades take no actor and share a base class
 * that reports their name and progress while they run.
 */
using System.Numerics;
using Realm.Engine.Scene;
using tq.util;

namespace Reelcut
{
    public enum StoryEffectType { Scene = 1, UI = 2 }
    public enum EffectUILayout { top = 1, bottom = 2, left = 3, right = 4 }

    /// <summary>How a story effect is to be shown: placed in the scene or on one of the story screen's canvases.</summary>
    public sealed class PlayEffectEventVO
    {
        public string EffectName = "";
        public Vector3 LocalPosition = Vector3.Zero, LocalScale = Vector3.One, LocalEnagle = Vector3.Zero;
        public StoryEffectType EffectType = StoryEffectType.Scene;
        public EffectUILayout UILayout = EffectUILayout.right;
    }

    public readonly record struct ActiveNodeInfo(string path, bool active);

    /// <summary>A dialogue line for the action's span; the scripts look its text up by id and index.</summary>
    [CutsceneItem("Dialog", "Show Dialog", null, CutsceneItemGenre.ActorItem)]
    public sealed class ShowDialogEvent : ReelActorAction
    {
        /// <summary>
        /// These numbers are sent as plain ints in both dialogue events, so DialogNoModel reaches
        /// listeners as 5. Renumbering a member changes the message.
        /// </summary>
        public enum ShowDialogUIType { Dialog = 1, Talk = 2, MyTalk = 3, DialogMyModel = 4, DialogNoModel = 5 }

        public const string STORY_SHOWDIALOG = "STORY_SHOWDIALOG";
        public const string STORY_CURRENT_DIALOG_OVER = "STORY_CURRENT_DIALOG_OVER";

        public int DialogID, ContentIndex;
        public bool IsRoleLeft = true;
        public ShowDialogUIType UIType = ShowDialogUIType.Dialog;
        public string SceneObjectName = "";
        public string CameraName = "Camera";

        /// <summary>
        /// Listeners get the values by position, so the order here is part of the contract; the UI
        /// type is at index 3.
        /// </summary>
        public override void Trigger(SceneObject actor) =>
            EventDispatcher.DispatchEvent(STORY_SHOWDIALOG, new object?[] { DialogID, ContentIndex, IsRoleLeft, (int)UIType, SceneObjectName, CameraName });

        /// <summary>
        /// This payload is shorter than the one sent by Trigger: without the side flag and the
        /// camera name, the UI type sits at index 2 and the object name at index 3.
        /// </summary>
        public override void End(SceneObject actor) =>
            EventDispatcher.DispatchEvent(STORY_CURRENT_DIALOG_OVER, new object?[] { DialogID, ContentIndex, (int)UIType, SceneObjectName });
    }

    /// <summary>A story effect visible for the action's span.</summary>
    [CutsceneItem("Effect", "Play Effect", null, CutsceneItemGenre.ActorItem)]
    public sealed class PlayEffectEvent : ReelActorAction
    {
        public string EffectName = "";
        public Vector3 LocalPosition = Vector3.Zero, LocalScale = Vector3.One, LocalEnagle = Vector3.Zero;
        public StoryEffectType EffectType = StoryEffectType.Scene;
        public EffectUILayout LayoutType = EffectUILayout.right;

        public override void Trigger(SceneObject actor)
        {
            // An effect without a name is skipped here and in End alike, so no stop is sent for
            // something that was never started.
            if (EffectName.Length == 0) return;
            // A new object is filled on each trigger, so later edits to this action's fields do
            // not alter what listeners already received.
            var vo = new PlayEffectEventVO
            {
                EffectName = EffectName, LocalPosition = LocalPosition, LocalScale = LocalScale, LocalEnagle = LocalEnagle,
                EffectType = EffectType, UILayout = LayoutType,
            };
            EventDispatcher.DispatchEvent(StoryEventType.STORY_PLAY_EFFECT, new object?[] { vo });
        }

        public override void End(SceneObject actor)
        {
            // The effect is identified by name alone, so EffectName must not change between
            // Trigger and End, or the stop will name a different effect.
            if (EffectName.Length > 0) EventDispatcher.DispatchEvent(StoryEventType.STORY_STOP_EFFECT, new object?[] { EffectName });
        }
    }

    /// <summary>
    /// Sends the same stop event that PlayEffectEvent sends from its End, which lets a timeline
    /// stop an effect by name before its own span is over.
    /// </summary>
    [CutsceneItem("Effect", "Stop Effect", null, CutsceneItemGenre.ActorItem)]
    public sealed class StopEffectEvent : ReelActorAction
    {
        public string EffectName = "";

        public override void Trigger(SceneObject actor)
        {
            if (EffectName.Length > 0) EventDispatcher.DispatchEvent(StoryEventType.STORY_STOP_EFFECT, new object?[] { EffectName });
        }

        public override void End(SceneObject actor) { }
    }

    /// <summary>Starts story music; it outlives the action.</summary>
    [CutsceneItem("Music", "Play Music", null, CutsceneItemGenre.ActorItem)]
    public sealed class PlayMusicEvent : ReelActorAction
    {
        public enum MusicType { none = 0, bg = 1, sound = 2, dialog = 3 }

        public MusicType PlayType = MusicType.none;
        public string MusicName = "";

        public override void Trigger(SceneObject actor)
        {
            // Both a name and a type other than none are needed; with the default type nothing is
            // sent. The type travels as an int, for example bg as 1.
            if (MusicName.Length > 0 && PlayType != MusicType.none)
                EventDispatcher.DispatchEvent(StoryEventType.STORY_PLAY_MUSIC, new object?[] { MusicName, (int)PlayType });
        }

        public override void End(SceneObject actor) { }
    }

    /// <summary>
    /// Passes the actor and the path to listeners and leaves the transform untouched here, whereas
    /// MyModelSetParentEvent looks up its parent and attaches the actor itself.
    /// </summary>
    [CutsceneItem("Transform", "SetParentToMyModel", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetParentToMyModelEvent : ReelActorAction
    {
        public string parentPath = "";

        public override void Trigger(SceneObject actor)
        {
            if (parentPath.Length > 0) EventDispatcher.DispatchEvent(StoryEventType.SET_PARENT_TO_MYMODEL, new object?[] { actor, parentPath });
        }

        public override void End(SceneObject actor) { }
    }

    /// <summary>Hangs the actor under a scene object found by its path; a path that finds nothing is logged.</summary>
    [CutsceneItem("Transform", "MyModelSetParent", null, CutsceneItemGenre.ActorItem)]
    public sealed class MyModelSetParentEvent : ReelActorAction
    {
        public string parentPath = "";

        public override void Trigger(SceneObject actor)
        {
            if (parentPath.Length == 0) return;
            if (Engine.Find(parentPath) is not { } parent)
            {
                LoggerHelper.Error("MyModelSetParentEvent." + parentPath + ": no such object");
                return;
            }
            // The local values are written after the new parent is set, so they are relative to
            // it: the actor ends at the parent's origin, unrotated and with local scale one. End
            // does not restore the earlier parent or placement.
            actor.Transform.SetParent(parent.Transform, false);
            actor.Transform.LocalScale = Vector3.One;
            actor.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            actor.Transform.LocalPosition = Vector3.Zero;
        }

        public override void End(SceneObject actor) { }
    }

    [CutsceneItem("Game Object", "Active", null, CutsceneItemGenre.ActorItem)]
    public sealed class SetGameObjectActiveEvent : ReelActorAction
    {
        public ActiveNodeInfo[] infos = [];

        public override void Trigger(SceneObject actor)
        {
            // The whole array goes out in one event along with the actor. Despite the event's
            // name, an entry can ask for either state, as its active flag says. Nothing is sent at
            // the end of the span to undo it.
            if (infos.Length > 0) EventDispatcher.DispatchEvent(StoryEventType.HIDE_MODEL_NODE, new object?[] { actor, infos });
        }

        public override void End(SceneObject actor) { }
    }

    /// <summary>The story fades: the interface draws them from their name and progress.</summary>
    /// <summary>Blurs what the actor's camera shows for the action's span.</summary>
    [CutsceneItem("MotionBlur", "Play MotionBlur", null, CutsceneItemGenre.ActorItem)]
    public sealed class PlayMotionBlurEvent : ReelActorAction
    {
        public float blurAmount = 0.8f;
        public bool extraBlur;
        /// <summary>
        /// Keeps the component from Trigger until End; null outside that span.
        /// </summary>
        private MotionBlur? _effect;

        public override void Trigger(SceneObject actor)
        {
            // A blur component already on the actor is reused and its settings overwritten, so
            // triggering twice does not stack a second one.
            _effect = actor.GetComponent<MotionBlur>() ?? actor.AddComponent<MotionBlur>();
            _effect.blurAmount = blurAmount;
            _effect.extraBlur = extraBlur;
        }

        public override void End(SceneObject actor)
        {
            // The component may have been destroyed during the span, so it is checked before being
            // destroyed here. Clearing the field makes a repeated End harmless.
            if (_effect is { IsDestroyed: false } e) e.Engine.Destroy(e);
            _effect = null;
        }
    }

    /// <summary>
    /// Subclasses supply only the name that tells listeners which fade is meant. Every way of
    /// leaving the fade handled here, whether by ending, stopping or playing back past its start,
    /// raises HIDE.
    /// </summary>
    public abstract class StoryFade : ReelGlobalAction
    {
        public const string OPEN = "OPEN_STORY_FADE_UI", UPDATE = "UPDATE_STORY_FADE_UI", HIDE = "HIDE_STORY_FADE_UI";

        protected abstract string FadeName { get; }

        /// <summary>
        /// With a progress value the payload has two elements, name and progress; without one it
        /// has only the name. OPEN and HIDE therefore carry a single element.
        /// </summary>
        private void Raise(string e, float? progress = null) =>
            EventDispatcher.DispatchEvent(e, progress is { } p ? new object?[] { FadeName, p } : new object?[] { FadeName });

        public override void Trigger() => Raise(OPEN);
        /// <summary>
        /// Progress is the elapsed share of the duration: 0.5 into a fade of 2 gives 0.25. A zero
        /// duration reports 1, a finished fade, instead of dividing by zero.
        /// </summary>
        public override void UpdateTime(float time, float deltaTime) => Raise(UPDATE, duration > 0 ? time / duration : 1);
        public override void End() => Raise(HIDE);
        public override void Stop() => Raise(HIDE);
        public override void ReverseTrigger() => Raise(HIDE);

        /// <summary>
        /// Jumping to a time inside the span, both ends included, redraws the fade at that progress
        /// without raising OPEN; a time outside it hides the fade.
        /// </summary>
        public override void SetTime(float time, float deltaTime)
        {
            if (time >= 0 && time <= duration) UpdateTime(time, deltaTime);
            else Raise(HIDE);
        }
    }

    [CutsceneItem("Transitions", "Fade to Black", null, CutsceneItemGenre.GlobalItem)]
    public sealed class FadeToBlack : StoryFade
    {
        protected override string FadeName => "FadeToBlack";
    }

    [CutsceneItem("Transitions", "Fade from Black", null, CutsceneItemGenre.GlobalItem)]
    public sealed class FadeFromBlack : StoryFade
    {
        protected override string FadeName => "FadeFromBlack";
    }

    [CutsceneItem("Transitions", "Fade to White", null, CutsceneItemGenre.GlobalItem)]
    public sealed class FadeToWhite : StoryFade
    {
        /// <summary>
        /// A public field supplies the name, so a cutscene can make this action announce a
        /// different fade; the other fades return fixed names.
        /// </summary>
        public string storyType = "FadeToWhite";
        protected override string FadeName => storyType;
        /// <summary>
        /// Also hides the fade on ReverseEnd, which StoryFade does not override. The event is
        /// dispatched directly because Raise is private to the base class, and the payload matches
        /// its one-element form.
        /// </summary>
        public override void ReverseEnd() => EventDispatcher.DispatchEvent(HIDE, new object?[] { FadeName });
    }
}
