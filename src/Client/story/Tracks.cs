/*
 * Carries a cut-scene's time from a group of tracks to the items that act on it. TrackGroup
 * gathers its tracks from its child objects, and each TimelineTrack gathers its items in the same
 * way; both search again on every call until Optimize fills a cache. On playback a track compares
 * the new time with elapsedTime, the time it was last given, to decide which items were entered,
 * left or crossed backwards. SetRunningTime takes the separate SetTime path, used to jump to a
 * time. Initialize must run before a new playback, because it resets elapsedTime. ActorItemTrack
 * repeats the work for each actor, ShotTrack switches shots, and CurveTrack only samples its
 * clips.
 */
using Realm.Engine.Scene;

namespace Reelcut
{
    /// <summary>How the sequencer's parts find the part they belong to; each miss is an authoring error and logged as one.</summary>
    internal static class Above
    {
        /// <summary>The <typeparamref name="T"/> on the parent of <paramref name="self"/> (with <paramref name="up"/>, or above it).</summary>
        public static T? Find<T>(Transform self, bool up, string noParent, string notFound) where T : class
        {
            // The search starts at the parent, so a component on the caller's own object is never
            // returned. Both misses give null after logging, and callers have to cope with that.
            if (self.Parent is not { } p)
            {
                tq.util.LoggerHelper.Error(noParent);
                return null;
            }
            // Inactive objects are included in the upward search, so a track under a switched-off
            // group still finds its group and cut-scene.
            var found = up ? p.SceneObject.GetComponentInParent<T>(includeInactive: true) : p.SceneObject.GetComponent<T>();
            if (found is null) tq.util.LoggerHelper.Error(notFound);
            return found;
        }
    }

    /// <summary>A group of tracks; it forwards the cut-scene's time to each of its tracks in ordinal order.</summary>
    public class TrackGroup : Behaviour
    {
        public int ordinal = -1;
        public bool canOptimize = true;
        /// <summary>
        /// Null means GetTracks searches the children on each call. Once Optimize fills it, tracks
        /// added, removed or switched on later go unnoticed.
        /// </summary>
        public TimelineTrack[]? trackCache;
        public bool hasBeenOptimized;
        public string Desc = "";

        /// <summary>
        /// Nothing is remembered here: each read walks up the hierarchy again, and each miss logs
        /// again, so keep the result when it is needed repeatedly.
        /// </summary>
        public Cutscene? Cutscene => Above.Find<Cutscene>(Transform, true, "TrackGroup has no parent!", "No Cutscene found on parent!");

        /// <summary>The track kinds this group holds, in table order.</summary>
        protected virtual Type[] AllowedTrackTypes => [];
        // the kinds, taken once
        private Type[]? allowedTrackTypes;

        /// <summary>
        /// The base class allows no kinds, so a plain TrackGroup finds no tracks; subclasses supply
        /// the list.
        /// </summary>
        public virtual TimelineTrack[] GetTracks()
        {
            if (trackCache is not null) return trackCache;
            var found = new List<TimelineTrack>();
            foreach (var kind in allowedTrackTypes ??= AllowedTrackTypes)
                foreach (var child in Transform.Children)
                {
                    // ActiveSelf looks at the child's own switch only, so tracks are still found
                    // while the whole group is inactive under a switched-off parent.
                    if (!child.SceneObject.ActiveSelf) continue;
                    // A track that fits two allowed kinds would turn up in two passes of the outer
                    // loop; the Contains test keeps it from being updated twice per step.
                    foreach (var t in child.SceneObject.GetComponents<TimelineTrack>())
                        if (kind.IsInstanceOfType(t) && !found.Contains(t)) found.Add(t);
                }
            // OrderBy is stable, so tracks with equal ordinals, such as the default -1, stay in
            // the order of the kind table and then of the children.
            return found.OrderBy(t => t.ordinal).ToArray();
        }

        /// <summary>
        /// Caches this group's track list at once in either mode. What differs is the tracks' own
        /// caches: without preload they are filled in this call, with preload Update fills them a
        /// few frames apart to spread the cost.
        /// </summary>
        public virtual void Optimize(bool isPreload)
        {
            _isPreload = isPreload;
            // Dropping the list makes Update fetch it afresh, after the cache below has been
            // filled.
            _preloadOptimizes = null;
            if (canOptimize && !hasBeenOptimized)
            {
                trackCache = GetTracks();
                hasBeenOptimized = true;
            }
            if (!isPreload)
                foreach (var t in GetTracks()) t.Optimize(false);
        }

        // gradual caching: a track at a time, one every 15 frames
        private bool _isPreload;
        private TimelineTrack[]? _preloadOptimizes;
        private int frameCount, preloadOptimizesIndex;

        /// <summary>
        /// With three tracks, calls 15, 30 and 45 each optimize one, and call 60 finds none left
        /// and clears the flag, after which Update returns at once.
        /// </summary>
        protected override void Update()
        {
            if (!_isPreload) return;
            if (++frameCount < 15) return;
            frameCount = 0;
            var tracks = _preloadOptimizes ??= GetTracks();
            if (preloadOptimizesIndex < tracks.Length) tracks[preloadOptimizesIndex++].Optimize(true);
            else _isPreload = false;
        }

        public virtual void Initialize() { foreach (var t in GetTracks()) t.Initialize(); }
        public virtual void UpdateTrackGroup(float time, float deltaTime) { foreach (var t in GetTracks()) t.UpdateTrack(time, deltaTime); }
        public virtual void Pause() { foreach (var t in GetTracks()) t.Pause(); }
        public virtual void Stop() { foreach (var t in GetTracks()) t.Stop(); }
        public virtual void Resume() { foreach (var t in GetTracks()) t.Resume(); }
        public virtual void SetRunningTime(float time) { foreach (var t in GetTracks()) t.SetTime(time); }

        /// <summary>
        /// The set merges times shared by several tracks and sorts them ascending, even when from
        /// is later than to.
        /// </summary>
        public virtual float[] GetMilestones(float from, float to)
        {
            var set = new SortedSet<float>();
            foreach (var t in GetTracks()) set.UnionWith(t.GetMilestones(from, to));
            return set.ToArray();
        }
    }

    /// <summary>A group whose items act on one scene object, its actor.</summary>
    [TrackGroup("Actor Track Group", TimelineTrackGenre.ActorTrack)]
    public class ActorTrackGroup : TrackGroup
    {
        /// <summary>
        /// May be null: an actor track below then has no actor to serve and makes no per-actor
        /// calls.
        /// </summary>
        public Transform? actor;
        public Transform? Actor { get => actor; set => actor = value; }
        protected override Type[] AllowedTrackTypes => [typeof(ActorItemTrack), typeof(CurveTrack)];
    }

    /// <summary>The group of the cut-scene's global tracks: shots, audio, global items.</summary>
    [TrackGroup("Director Group", TimelineTrackGenre.GlobalTrack)]
    public sealed class DirectorGroup : TrackGroup
    {
        /// <summary>
        /// The order here matters only between tracks with the same ordinal, since GetTracks sorts
        /// by ordinal afterwards.
        /// </summary>
        protected override Type[] AllowedTrackTypes => [typeof(AudioTrack), typeof(GlobalItemTrack), typeof(ShotTrack)];
    }

    /// <summary>A track: it remembers the time of its previous update and serves its global items.</summary>
    public class TimelineTrack : Behaviour
    {
        public int ordinal = -1;
        public bool canOptimize = true;
        /// <summary>When the track plays; the running client plays every track whatever it says.</summary>
        public PlaybackMode PlaybackMode = PlaybackMode.RuntimeAndEdit;
        /// <summary>
        /// Starts below zero so that an item at time 0 counts as crossed by the first update: -1
        /// &lt; 0 and 0 &lt;= 0. Starting at 0 would skip it.
        /// </summary>
        public float elapsedTime = -1;
        /// <summary>
        /// Follows the same rule as the group's cache: null means a fresh search per call, and once
        /// filled it hides later changes to the children.
        /// </summary>
        public TimelineItem[]? itemCache;
        public bool hasBeenOptimized;

        public TrackGroup? TrackGroup => Above.Find<TrackGroup>(Transform, true, "Track has no parent.", "No TrackGroup found on parent.");
        public Cutscene? Cutscene => TrackGroup?.Cutscene;

        protected virtual Type[] AllowedItemTypes => [];
        // the kinds, taken once
        private Type[]? allowedItemTypes;

        public TimelineItem[] TimelineItems => GetTimelineItems();

        /// <summary>The items below the track: the cache, else the active children's items kind by kind in table order.</summary>
        public TimelineItem[] GetTimelineItems()
        {
            // Items are not sorted by firetime. When one step crosses several, they are called in
            // kind order and then child order, so a later item may be called first.
            if (itemCache is not null) return itemCache;
            var found = new List<TimelineItem>();
            foreach (var kind in allowedItemTypes ??= AllowedItemTypes)
                foreach (var child in Transform.Children)
                {
                    if (!child.SceneObject.ActiveSelf) continue;
                    foreach (var item in child.SceneObject.GetComponents<TimelineItem>())
                        if (kind.IsInstanceOfType(item) && !found.Contains(item)) found.Add(item);
                }
            return found.ToArray();
        }

        public virtual void Optimize(bool isPreload)
        {
            if (canOptimize && !hasBeenOptimized)
            {
                itemCache = GetTimelineItems();
                hasBeenOptimized = true;
            }
        }

        /// <summary>
        /// Sets elapsedTime back before a run, without which items already passed in an earlier run
        /// would not fire again.
        /// </summary>
        public virtual void Initialize()
        {
            elapsedTime = -1;
            foreach (var i in GetTimelineItems()) i.Initialize();
        }

        public virtual void UpdateTrack(float time, float deltaTime)
        {
            // The old time must be saved before it is overwritten, as every test below asks what
            // lies between the two.
            var previous = elapsedTime;
            elapsedTime = time;
            foreach (var item in GetTimelineItems())
            {
                var fire = item.firetime;
                // Items that are neither global events nor global actions get no call here;
                // subclasses serve them in their overrides.
                if (item is ReelGlobalEvent e)
                {
                    // The span includes the new time and excludes the old, so steps that meet at
                    // an event fire it once. With fire 2, going 1.9 to 2.0 triggers, 2.0 to 2.1
                    // does nothing, and 2.0 back to 1.9 reverses.
                    if (previous < fire && fire <= time) e.Trigger();
                    else if (time < fire && fire <= previous) e.Reverse();
                }
                else if (item is ReelGlobalAction a)
                {
                    // Only the first matching branch runs, so the step that triggers an action
                    // does not also update it. With fire 2 and duration 3, 1.9 to 2.1 triggers,
                    // 2.1 to 2.2 updates with local time 0.2, 4.9 to 5.0 ends, 5.1 back to 4.9 is
                    // ReverseEnd, and 2.1 back to 1.9 is ReverseTrigger. A leap from 1 to 6 calls
                    // End alone.
                    var end = fire + a.duration;
                    if (previous < fire && fire <= time && time < end) a.Trigger();
                    else if (previous < end && end <= time) a.End();
                    else if (fire < previous && previous <= end && time < fire) a.ReverseTrigger();
                    else if (end < previous && fire < time && time <= end) a.ReverseEnd();
                    else if (fire < time && time < end) a.UpdateTime(time - fire, deltaTime);
                }
            }
        }

        /// <summary>
        /// Events fire by the same crossing test as in UpdateTrack, but every global action is told
        /// the time, running or not. Its local time can therefore be negative or beyond its
        /// duration: fire 2 at time 1 gives -1.
        /// </summary>
        public virtual void SetTime(float time)
        {
            var previous = elapsedTime;
            elapsedTime = time;
            foreach (var item in GetTimelineItems())
            {
                if (item is ReelGlobalEvent e)
                {
                    if (previous < item.firetime && item.firetime <= time) e.Trigger();
                    else if (time < item.firetime && item.firetime <= previous) e.Reverse();
                }
                else if (item is ReelGlobalAction a) a.SetTime(time - item.firetime, time - previous);
            }
        }

        public virtual void Pause() { }
        public virtual void Resume() { }
        public virtual void Stop() { foreach (var i in GetTimelineItems()) i.Stop(); }

        /// <summary>
        /// Lists the starts and ends of items that lie between two times, for travel in either
        /// direction.
        /// </summary>
        public virtual float[] GetMilestones(float from, float to)
        {
            var list = new List<float>();
            foreach (var item in GetTimelineItems())
            {
                Add(item.firetime);
                if (item is TimelineAction a) Add(item.firetime + a.duration);
            }
            list.Sort();
            return list.ToArray();

            void Add(float t)
            {
                // The starting time is left out and the target kept. From 1 to 4 covers above 1 up
                // to 4; from 4 to 1 covers 1 up to just below 4. Equal times give an empty list.
                var inside = from <= to ? t > from && t <= to : t >= to && t < from;
                if (inside && !list.Contains(t)) list.Add(t);
            }
        }
    }

    /// <summary>Actor events and actions, applied to the group's actor (each of a multi-actor group's actors).</summary>
    [TimelineTrack("Actor Track", [TimelineTrackGenre.MultiActorTrack], CutsceneItemGenre.ActorItem)]
    public class ActorItemTrack : TimelineTrack, IActorTrack, IMultiActorTrack
    {
        protected override Type[] AllowedItemTypes => [typeof(ReelActorEvent), typeof(ReelActorAction)];

        /// <summary>
        /// Null when the group is missing, is not an ActorTrackGroup, or has no actor set.
        /// </summary>
        public Transform? Actor => (TrackGroup as ActorTrackGroup)?.Actor;

        /// <summary>A multi-actor group's actors, else the group's one actor (a list of one, which may hold nothing).</summary>
        public IReadOnlyList<Transform> Actors => TrackGroup is MultiActorTrackGroup m ? m.Actors : Actor is { } a ? [a] : [];

        public ReelActorEvent[] ActorEvents => GetTimelineItems().OfType<ReelActorEvent>().ToArray();
        public ReelActorAction[] ActorActions => GetTimelineItems().OfType<ReelActorAction>().ToArray();

        // the actors still in the scene: every item operation is made once for each
        private IEnumerable<SceneObject> ActorObjects()
        {
            // The list is walked lazily, so the destroyed test runs just before each actor is
            // served; one destroyed by an earlier actor's items in the same pass is skipped.
            foreach (var a in Actors)
                if (a is not null && !a.SceneObject.IsDestroyed) yield return a.SceneObject;
        }

        public override void Initialize()
        {
            base.Initialize();
            // Only events are initialized per actor; actions get just the call without an actor
            // from the base.
            foreach (var actor in ActorObjects())
                foreach (var i in GetTimelineItems()) if (i is ReelActorEvent e) e.Initialize(actor);
        }

        public override void UpdateTrack(float time, float deltaTime)
        {
            // Has to be read before the base call, which overwrites elapsedTime; read afterwards
            // it would equal time and no item would ever be crossed.
            var previous = elapsedTime;
            base.UpdateTrack(time, deltaTime);
            foreach (var actor in ActorObjects())
            foreach (var item in GetTimelineItems())
            {
                var fire = item.firetime;
                if (item is ReelActorEvent e)
                {
                    if (previous < fire && fire <= time) e.Trigger(actor);
                    else if (time < fire && fire <= previous) e.Reverse(actor);
                }
                else if (item is ReelActorAction a)
                {
                    // The end belongs to the action here, unlike in the global case. With fire 2
                    // and duration 3, 4.9 to 5.0 is still an UpdateTime with local time 3, and End
                    // comes on the next step past 5.0.
                    var end = fire + a.duration;
                    if (previous < fire && fire <= time && time < end) a.Trigger(actor);
                    else if (previous <= end && end < time) a.End(actor);
                    else if (fire <= previous && previous < end && time < fire) a.ReverseTrigger(actor);
                    else if (end < previous && fire < time && time <= end) a.ReverseEnd(actor);
                    else if (fire < time && time <= end) a.UpdateTime(actor, time - fire, deltaTime);
                }
            }
        }

        public override void SetTime(float time)
        {
            // Saved ahead of the base call for the same reason as in UpdateTrack; delta is
            // negative when jumping back.
            var previous = elapsedTime;
            base.SetTime(time);
            var delta = time - previous;
            foreach (var actor in ActorObjects())
            foreach (var item in GetTimelineItems())
            {
                var fire = item.firetime;
                if (item is ReelActorEvent e)
                {
                    if (previous < fire && fire <= time) e.Trigger(actor);
                    else if (time < fire && fire <= previous) e.Reverse(actor);
                }
                else if (item is ReelActorAction a) a.SetTime(actor, time - fire, delta);
            }
        }

        public override void Resume()
        {
            // Only actions strictly under way resume: with fire 2 and duration 3, a track halted
            // at 3 resumes the action, one halted at exactly 2 or 5 does not.
            foreach (var actor in ActorObjects())
            foreach (var item in GetTimelineItems())
                if (item is ReelActorAction a && a.firetime < elapsedTime && elapsedTime < a.firetime + a.duration) a.Resume(actor);
        }

        public override void Stop()
        {
            base.Stop();
            // The base call leaves elapsedTime alone. Initialize is what puts it back to -1, which
            // a new run needs for items at time 0 to fire.
            elapsedTime = 0;
            foreach (var actor in ActorObjects())
            foreach (var item in GetTimelineItems())
            {
                if (item is ReelActorEvent e) e.Stop(actor);
                else if (item is ReelActorAction a) a.Stop(actor);
            }
        }
    }

    /// <summary>
    /// Adds no behaviour to ActorItemTrack; the attribute, with its own genre and item kind, is all
    /// that sets this class and the next apart.
    /// </summary>
    [TimelineTrack("Transform Track", [TimelineTrackGenre.CharacterTrack], CutsceneItemGenre.TransformItem)]
    public sealed class TransformTrack : ActorItemTrack { }
    [TimelineTrack("Gesto Track", [TimelineTrackGenre.CharacterTrack], CutsceneItemGenre.GestoItem)]
    public sealed class GestoTrack : ActorItemTrack { }

    /// <summary>Global events followed by global actions.</summary>
    [TimelineTrack("Global Track", [TimelineTrackGenre.GlobalTrack], CutsceneItemGenre.GlobalItem)]
    public sealed class GlobalItemTrack : TimelineTrack
    {
        /// <summary>
        /// Item order follows this table, so within one step all events are handled before any
        /// action.
        /// </summary>
        protected override Type[] AllowedItemTypes => [typeof(ReelGlobalEvent), typeof(ReelGlobalAction)];

        public ReelGlobalEvent[] Events => GetTimelineItems().OfType<ReelGlobalEvent>().ToArray();
        public ReelGlobalAction[] Actions => GetTimelineItems().OfType<ReelGlobalAction>().ToArray();
    }

    /// <summary>The shot a shot track cut to or away from.</summary>
    public sealed class ShotEventArgs(ReelShot shot) : EventArgs
    {
        public readonly ReelShot shot = shot;
    }

    /// <summary>The camera cuts: the shot running at the time has its camera on, the others off.</summary>
    [TimelineTrack("Shot Track", [TimelineTrackGenre.GlobalTrack], CutsceneItemGenre.CameraShot)]
    public sealed class ShotTrack : TimelineTrack
    {
        public event EventHandler<ShotEventArgs>? ShotBegins, ShotEnds;

        protected override Type[] AllowedItemTypes => [typeof(ReelShot)];

        private IEnumerable<ReelShot> Shots => GetTimelineItems().OfType<ReelShot>();

        /// <summary>
        /// Replaces the base version entirely, starting at 0 instead of -1, because the opening
        /// shot is switched on here and not by the first update.
        /// </summary>
        public override void Initialize()
        {
            elapsedTime = 0;
            foreach (var s in Shots) s.Initialize();
            ReelShot? first = null;
            foreach (var s in Shots)
            {
                // Every shot that starts later is ended first, so the opening camera comes on
                // after the others are off. If several start at 0, the last found is triggered; if
                // none does, no shot begins.
                if (s.firetime != 0) s.End();
                else first = s;
            }
            if (first is null) return;
            first.Trigger();
            ShotBegins?.Invoke(this, new ShotEventArgs(first));
        }

        public override void UpdateTrack(float time, float deltaTime)
        {
            var previous = elapsedTime;
            elapsedTime = time;
            foreach (var s in Shots)
            {
                // A shot runs from fire up to but not including end, so touching shots hand over
                // cleanly. For fire 4 and duration 3, 3.9 to 4.1 or 8 back to 5 begins it, and 6.9
                // to 7.1 or 5 back to 3 ends it. A leap from 3 to 8 makes neither call.
                float fire = s.firetime, end = fire + s.duration;
                if (previous <= fire && fire <= time && time < end || end <= previous && fire <= time && time < end)
                {
                    s.Trigger();
                    ShotBegins?.Invoke(this, new ShotEventArgs(s));
                }
                else if (fire <= previous && previous < end && end <= time || fire < previous && previous < end && time < fire)
                {
                    s.End();
                    ShotEnds?.Invoke(this, new ShotEventArgs(s));
                }
            }
        }

        public override void SetTime(float time)
        {
            ReelShot? before = null, after = null;
            foreach (var s in Shots)
            {
                // Compares the shot at the old time with the one at the new time, so elapsedTime
                // may only be replaced after the loop. Where shots overlap, the last found wins.
                if (s.firetime <= elapsedTime && elapsedTime < s.firetime + s.duration) before = s;
                if (s.firetime <= time && time < s.firetime + s.duration) after = s;
            }
            // A jump within one shot makes no calls. Otherwise the old shot ends before the new
            // one begins, and a gap on either side leaves that half out.
            if (before != after)
            {
                if (before is not null)
                {
                    before.End();
                    ShotEnds?.Invoke(this, new ShotEventArgs(before));
                }
                if (after is not null)
                {
                    after.Trigger();
                    ShotBegins?.Invoke(this, new ShotEventArgs(after));
                }
            }
            elapsedTime = time;
        }
    }

    /// <summary>Curve clips that animate members of the actor, sampled at the cut-scene's time.</summary>
    [TimelineTrack("Curve Track", [TimelineTrackGenre.ActorTrack], CutsceneItemGenre.CurveClipItem)]
    public sealed class CurveTrack : TimelineTrack, IActorTrack
    {
        protected override Type[] AllowedItemTypes => [typeof(ReelActorClipCurve)];

        public Transform? Actor
        {
            get
            {
                // With no group at all, two errors are logged: one from the parent search and one
                // here.
                if (TrackGroup is ActorTrackGroup g) return g.Actor;
                tq.util.LoggerHelper.Error("No ActorTrackGroup found on parent.");
                return null;
            }
        }

        /// <summary>
        /// The previous time plays no part: every clip is sampled at the cut-scene's absolute time,
        /// even outside its own span, so playing and jumping give the same calls.
        /// </summary>
        public override void UpdateTrack(float time, float deltaTime)
        {
            elapsedTime = time;
            foreach (var c in GetTimelineItems().OfType<ReelActorClipCurve>()) c.SampleTime(time);
        }

        public override void SetTime(float time)
        {
            elapsedTime = time;
            foreach (var c in GetTimelineItems().OfType<ReelActorClipCurve>()) c.SampleTime(time);
        }
    }
}
