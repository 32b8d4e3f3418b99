/*
 * Teaches a component registry which cut-scene kinds a story template may contain and how their
 * fields are read and written. Register runs from the StoryController constructor, before that
 * controller instantiates a story, and pairs a kind's name with a getter and a setter per field.
 * Fields shared by related kinds come from four generic helpers: Group, Track, Item, and Action,
 * which builds on Item. CurveData does the same for the curve records nested inside two of the
 * clips. The strings are the contract with the templates, so a C# member can be renamed while its
 * string has to stay.
 */
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Reelcut;

namespace tq.scene.story
{
    /// <summary>The sequencer's kinds as the story templates name them, with the fields those templates may set.</summary>
    public static class StoryComponents
    {
        public static void Register(ComponentRegistry r)
        {
            // The name "Cutscene" doubles as the marker for the whole table. StoryController calls
            // this again when it is rebuilt after DisposeClass, possibly with the same registry,
            // and that second pass must not register a kind twice. A kind added below is covered
            // by the same test.
            if (r.TryGet("Cutscene", out _)) return;
            RenderComponents.Register(r);
            // AllEffectName is a comma-separated list. StoryController.EffectNames splits it to
            // learn which effect bundles the story needs, so an effect missing from the list is
            // not loaded ahead of time.
            r.Register<Cutscene>("Cutscene", t => t
                .Field("duration", c => c.duration, (c, v) => c.duration = v)
                .Field("playbackSpeed", c => c.playbackSpeed, (c, v) => c.playbackSpeed = v)
                .Field("isSkippable", c => c.isSkippable, (c, v) => c.isSkippable = v)
                .Field("isLooping", c => c.isLooping, (c, v) => c.isLooping = v)
                .Field("canOptimize", c => c.canOptimize, (c, v) => c.canOptimize = v)
                .Field("AllEffectName", c => c.AllEffectName, (c, v) => c.AllEffectName = v));
            // Group and Track return nothing, so they can be passed directly as the callback, with
            // T taken from Register's type argument. Item and Action return the builder and
            // therefore appear inside lambdas, where further fields can be chained on.
            r.Register<ActorTrackGroup>("ActorTrackGroup", Group);
            r.Register<DirectorGroup>("DirectorGroup", Group);
            // Reading and writing use different members: the getter copies Actors out, while the
            // setter fills authoredActors. A null array is stored as an empty one.
            r.Register<MultiActorTrackGroup>("MultiActorTrackGroup", t => Group(t.ObjectArrayField<Transform>("actors", c => c.Actors.ToArray(), (c, v) => c.authoredActors = v ?? [])));
            r.Register<CharacterTrackGroup>("CharacterTrackGroup", t => Group(t
                .Field("runtimeRevertMode", c => c.runtimeRevertMode, (c, v) => c.runtimeRevertMode = v)));
            r.Register<ActorItemTrack>("ActorItemTrack", Track);
            r.Register<TransformTrack>("TransformTrack", Track);
            r.Register<GestoTrack>("GestoTrack", Track);
            r.Register<GlobalItemTrack>("GlobalItemTrack", Track);
            r.Register<ShotTrack>("ShotTrack", Track);
            r.Register<CurveTrack>("CurveTrack", Track);
            r.Register<MultiCurveTrack>("MultiCurveTrack", Track);
            r.Register<AudioTrack>("AudioTrack", Track);
            // The anchor uses ObjectField because it refers to another object's Transform rather
            // than holding a plain value. The builder comes back from that call, so Track can
            // still add its own fields to it.
            r.Register<DialogueTrack>("DialogueTrack", t => Track(t.ObjectField<Transform>("anchor", c => c.anchor, (c, v) => c.anchor = v)));
            r.Register<ReelAudio>("ReelAudio", t => Action(t)
                .Field("inTime", c => c.inTime, (c, v) => c.inTime = v)
                .Field("outTime", c => c.outTime, (c, v) => c.outTime = v)
                .Field("itemLength", c => c.itemLength, (c, v) => c.itemLength = v));
            // Desc is the text from which StoryController makes the shot's camera: Refusal turns
            // the story away when it does not parse, and BindGroup sets shotCamera from the object
            // it describes.
            r.Register<ReelShot>("ReelShot", t => Action(t).Field("Desc", c => c.Desc, (c, v) => c.Desc = v));
            // These two go through Item, so a template can set firetime but no duration;
            // EnableGameObjectAction goes through Action and gets both, plus its revert mode.
            r.Register<EnableGameObject>("EnableGameObject", t => Item(t));
            r.Register<DisableGameObject>("DisableGameObject", t => Item(t));
            r.Register<EnableGameObjectAction>("EnableGameObjectAction", t => Action(t)
                .Field("runtimeRevertMode", c => c.runtimeRevertMode, (c, v) => c.runtimeRevertMode = v));
            r.Register<SetPositionEvent>("SetPositionEvent", t => Item(t).Field("Position", c => c.Position, (c, v) => c.Position = v));
            r.Register<SetBoolAnimatorEvent>("SetBoolAnimatorEvent", t => Item(t)
                .Field("BoolName", c => c.BoolName, (c, v) => c.BoolName = v).Field("Value", c => c.Value, (c, v) => c.Value = v));
            r.Register<SetIntegerAnimatorEvent>("SetIntegerAnimatorEvent", t => Item(t)
                .Field("IntName", c => c.IntName, (c, v) => c.IntName = v).Field("Value", c => c.Value, (c, v) => c.Value = v));
            r.Register<SetFloatAnimatorEvent>("SetFloatAnimatorEvent", t => Item(t)
                .Field("FloatName", c => c.FloatName, (c, v) => c.FloatName = v).Field("Value", c => c.Value, (c, v) => c.Value = v));
            r.Register<PlayAnimatorEvent>("PlayAnimatorEvent", t => Item(t)
                .Field("StateName", c => c.StateName, (c, v) => c.StateName = v).Field("Layer", c => c.Layer, (c, v) => c.Layer = v)
                .Field("Normalizedtime", c => c.Normalizedtime, (c, v) => c.Normalizedtime = v));
            r.Register<SetTriggerAnimatorEvent>("SetTriggerAnimatorEvent", t => Item(t)
                .Field("Name", c => c.Name, (c, v) => c.Name = v).Field("EffectName", c => c.EffectName, (c, v) => c.EffectName = v));
            r.Register<DebugLogMessageEvent>("DebugLogMessageEvent", t => Item(t).Field("message", c => c.message, (c, v) => c.message = v));
            r.Register<ShowDialogEvent>("ShowDialogEvent", t => Action(t)
                .Field("DialogID", c => c.DialogID, (c, v) => c.DialogID = v)
                .Field("ContentIndex", c => c.ContentIndex, (c, v) => c.ContentIndex = v)
                .Field("IsRoleLeft", c => c.IsRoleLeft, (c, v) => c.IsRoleLeft = v)
                .Field("UIType", c => c.UIType, (c, v) => c.UIType = v)
                .Field("SceneObjectName", c => c.SceneObjectName, (c, v) => c.SceneObjectName = v)
                .Field("CameraName", c => c.CameraName, (c, v) => c.CameraName = v));
            r.Register<PlayEffectEvent>("PlayEffectEvent", t => Action(t)
                .Field("EffectName", c => c.EffectName, (c, v) => c.EffectName = v)
                .Field("LocalPosition", c => c.LocalPosition, (c, v) => c.LocalPosition = v)
                .Field("LocalScale", c => c.LocalScale, (c, v) => c.LocalScale = v)
                .Field("LocalEnagle", c => c.LocalEnagle, (c, v) => c.LocalEnagle = v)
                .Field("EffectType", c => c.EffectType, (c, v) => c.EffectType = v)
                .Field("LayoutType", c => c.LayoutType, (c, v) => c.LayoutType = v));
            r.Register<StopEffectEvent>("StopEffectEvent", t => Action(t).Field("EffectName", c => c.EffectName, (c, v) => c.EffectName = v));
            r.Register<PlayMusicEvent>("PlayMusicEvent", t => Action(t)
                .Field("PlayType", c => c.PlayType, (c, v) => c.PlayType = v)
                .Field("MusicName", c => c.MusicName, (c, v) => c.MusicName = v));
            r.Register<SetParentToMyModelEvent>("SetParentToMyModelEvent", t => Action(t).Field("parentPath", c => c.parentPath, (c, v) => c.parentPath = v));
            r.Register<MyModelSetParentEvent>("MyModelSetParentEvent", t => Action(t).Field("parentPath", c => c.parentPath, (c, v) => c.parentPath = v));
            r.Register<FadeToBlack>("FadeToBlack", t => Action(t));
            r.Register<FadeFromBlack>("FadeFromBlack", t => Action(t));
            r.Register<FadeToWhite>("FadeToWhite", t => Action(t).Field("storyType", c => c.storyType, (c, v) => c.storyType = v));
            // The elements of curveData are plain records, not scene objects, so their layout is
            // handed over as the CurveData callback. A null list becomes an empty one.
            r.Register<ReelActorClipCurve>("ReelActorClipCurve", t => Action(t)
                .Field("runtimeRevertMode", c => c.runtimeRevertMode, (c, v) => c.runtimeRevertMode = v)
                .RecordListField<MemberClipCurveData>("curveData", c => c.curveData, (c, v) => c.curveData = v ?? new(), CurveData));
            // Components is read from one member and written to another, as with the actors above.
            // Properties is exposed as an array but held as a list: null gives an empty list, and
            // an array is copied into a new list.
            r.Register<ReelMultiActorCurveClip>("ReelMultiActorCurveClip", t => Action(t)
                .Field("runtimeRevertMode", c => c.runtimeRevertMode, (c, v) => c.runtimeRevertMode = v)
                .ObjectArrayField<Component>("Components", c => c.Components.ToArray(), (c, v) => c.authoredComponents = v ?? [])
                .Field("Properties", c => c.Properties.ToArray(), (c, v) => c.Properties = v is null ? new() : v.ToList())
                .RecordListField<MemberClipCurveData>("curveData", c => c.curveData, (c, v) => c.curveData = v ?? new(), CurveData));
            ItemFamilyComponents.Register(r);
            // The trigger method receives an untyped argument, so the lambda passes it on only
            // when it is a Collider; null or another type is ignored without an error.
            r.Register<CutsceneTrigger>("CutsceneTrigger", t => t
                .Field("StartMethod", c => c.StartMethod, (c, v) => c.StartMethod = v)
                .ObjectField<Cutscene>("Cutscene", c => c.Cutscene, (c, v) => c.Cutscene = v)
                .ObjectField<SceneObject>("TriggerObject", c => c.TriggerObject, (c, v) => c.TriggerObject = v)
                .Field("SkipButtonName", c => c.SkipButtonName, (c, v) => c.SkipButtonName = v)
                .Method("OnTriggerEnter", (c, arg) => { if (arg is Realm.Engine.Physics.Collider other) c.OnTriggerEnter(other); }));
            // The getter copies Cutscenes, while the setter stores the template's array in
            // authoredCutscenes, with null turned into an empty array.
            r.Register<CutsceneQueue>("CutsceneQueue", t => t
                .ObjectArrayField<Cutscene>("Cutscenes", c => c.Cutscenes.ToArray(), (c, v) => c.authoredCutscenes = v ?? [])
                .Field("index", c => c.index, (c, v) => c.index = v));
            r.Register<StoryTrigger>("StoryTrigger", t => t
                .Field("storyName", c => c.storyName, (c, v) => c.storyName = v)
                .Field("keepInCache", c => c.keepInCache, (c, v) => c.keepInCache = v)
                .Method("OnTriggerEnter", (c, arg) => { if (arg is Realm.Engine.Physics.Collider other) c.OnTriggerEnter(other); }));
        }

        /// <summary>
        /// Lays out one curveData record for both clip kinds that carry it. The four curves cross
        /// over as keys: the getter flattens a curve with ToKeys and the setter rebuilds it with
        /// FromKeys, so those two methods have to stay a matching pair.
        /// </summary>
        private static void CurveData(RecordType<MemberClipCurveData> d) => d
            .Field("Type", m => m.Type, (m, v) => m.Type = v)
            .Field("PropertyName", m => m.PropertyName, (m, v) => m.PropertyName = v)
            .Field("IsProperty", m => m.IsProperty, (m, v) => m.IsProperty = v)
            .Field("PropertyType", m => m.PropertyType, (m, v) => m.PropertyType = v)
            .Field("Curve1", m => MemberClipCurveData.ToKeys(m.Curve1), (m, v) => m.Curve1 = MemberClipCurveData.FromKeys(v))
            .Field("Curve2", m => MemberClipCurveData.ToKeys(m.Curve2), (m, v) => m.Curve2 = MemberClipCurveData.FromKeys(v))
            .Field("Curve3", m => MemberClipCurveData.ToKeys(m.Curve3), (m, v) => m.Curve3 = MemberClipCurveData.FromKeys(v))
            .Field("Curve4", m => MemberClipCurveData.ToKeys(m.Curve4), (m, v) => m.Curve4 = MemberClipCurveData.FromKeys(v));

        /// <summary>
        /// Adds the fields the track groups share. For an actor group of the camera, director or
        /// model kind, StoryController parses Desc to decide which object the group is bound to and
        /// where that object stands.
        /// </summary>
        private static void Group<T>(ComponentType<T> t) where T : TrackGroup, new() => t
            .Field("ordinal", c => c.ordinal, (c, v) => c.ordinal = v)
            .Field("canOptimize", c => c.canOptimize, (c, v) => c.canOptimize = v)
            .Field("Desc", c => c.Desc, (c, v) => c.Desc = v);

        /// <summary>
        /// Tracks share ordinal and canOptimize with the groups but get no Desc, since
        /// StoryController binds described objects per group or per shot.
        /// </summary>
        private static void Track<T>(ComponentType<T> t) where T : TimelineTrack, new() => t
            .Field("ordinal", c => c.ordinal, (c, v) => c.ordinal = v)
            .Field("canOptimize", c => c.canOptimize, (c, v) => c.canOptimize = v);

        /// <summary>
        /// Returns the builder so the caller can go on adding fields. The setter stores the time as
        /// it comes; bad times are looked for later, when Refusal calls FindBadTime.
        /// </summary>
        private static ComponentType<T> Item<T>(ComponentType<T> t) where T : TimelineItem, new() =>
            t.Field("firetime", c => c.firetime, (c, v) => c.firetime = v);

        /// <summary>
        /// Goes through Item first, so an action has firetime as well as duration. For ReelShot the
        /// chain is Item, Action, then Desc, which leaves the template three fields to set.
        /// </summary>
        private static ComponentType<T> Action<T>(ComponentType<T> t) where T : TimelineAction, new() =>
            Item(t).Field("duration", c => c.duration, (c, v) => c.duration = v);
    }
}
