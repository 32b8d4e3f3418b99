using System.Collections;
using Realm.Engine.Scene;

namespace Reelcut
{
    public sealed class CutsceneEventArgs : EventArgs { }

    public delegate void CutsceneHandler(object sender, CutsceneEventArgs e);

    /// <summary>
    /// A cut-scene's clock: while it plays it advances its running time by the frame time and hands it to its track
    /// groups, which hand it to their tracks, which decide for each item whether it triggers, runs, ends or reverses.
    /// </summary>
    public sealed class Cutscene : Behaviour
    {
        public enum CutsceneState { Inactive = 0, Playing = 1, PreviewPlaying = 2, Scrubbing = 3, Paused = 4 }

        public float duration = 30;
        public float playbackSpeed = 1;
        public bool isSkippable = true;
        public bool isLooping;
        public bool canOptimize = true;
        private float runningTime;
        /// <summary>Kept for authoring; the client never reads it.</summary>
        public float previousTime;
        /// <summary>Never set: a cut-scene initialises at every start from inactive.</summary>
        public bool hasBeenInitialized;
        private CutsceneState state;
        public bool hasBeenOptimized;
        public TrackGroup[]? trackGroupCache;
        public readonly List<Helpers.RevertInfo> revertCache = new();
        public string AllEffectName = "";
        private Realm.Engine.Routines.Routine? _updater;

        public event CutsceneHandler? CutsceneFinished;
        public event CutsceneHandler? CutscenePaused;

        public float Duration { get => duration; set => duration = value; }
        /// <summary>The clock's state; setting it moves the state alone (the authoring tools' scrubbing), nothing else.</summary>
        public CutsceneState State { get => state; internal set => state = value; }
        public bool IsSkippable => isSkippable;
        public bool IsLooping => isLooping;
        public bool CanOptimize => canOptimize;

        public float RunningTime
        {
            get => runningTime;
            set => runningTime = Math.Clamp(value, 0, MathF.Max(0, duration));
        }

        /// <summary>The active track groups below the root, in tree order.</summary>
        public TrackGroup[] TrackGroups => SceneObject.GetComponentsInChildren<TrackGroup>().ToArray();

        public DirectorGroup? DirectorGroup => SceneObject.GetComponentsInChildren<DirectorGroup>().FirstOrDefault();

        private TrackGroup[] Groups => trackGroupCache ?? TrackGroups;

        /// <summary>The first time, number or item that is not finite, named; null when every time is sound.</summary>
        public string? FindBadTime()
        {
            if (!float.IsFinite(duration) || duration < 0) return "duration " + duration.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!float.IsFinite(playbackSpeed)) return "playbackSpeed";
            foreach (var item in SceneObject.GetComponentsInChildren<TimelineItem>(includeInactive: true))
            {
                var len = item is TimelineAction a ? a.duration : 0;
                if (!float.IsFinite(item.firetime) || !float.IsFinite(len)) return "item " + item.SceneObject.Name;
            }
            return null;
        }

        public void Play()
        {
            if (state == CutsceneState.Paused)
            {
                state = CutsceneState.Playing;
                foreach (var g in Groups) g.Resume();
                StartUpdater();
                return;
            }
            if (state != CutsceneState.Inactive) return;
            state = CutsceneState.Playing;
            if (!hasBeenOptimized) Optimize(false);
            Initialize();
            StartUpdater();
        }

        private void StartUpdater()
        {
            if (SceneObject.ActiveInHierarchy) _updater = StartRoutine(UpdateRoutine());
        }

        private IEnumerator UpdateRoutine()
        {
            while (state is CutsceneState.Playing or CutsceneState.PreviewPlaying)
            {
                UpdateCutscene(Engine.Time.DeltaTime);
                yield return null;
            }
        }

        private void Initialize()
        {
            revertCache.Clear();
            foreach (var r in SceneObject.GetComponentsInChildren<Helpers.IRevertable>())
            {
                var saved = r.CacheState();
                if (saved is null)
                {
                    tq.util.LoggerHelper.Warning("cut-scene " + SceneObject.Name + ": caching the state of " + ((Component)r).SceneObject.Name + " failed");
                    continue;
                }
                revertCache.AddRange(saved);
            }
            foreach (var g in Groups) g.Initialize();
        }

        public void UpdateCutscene(float deltaTime)
        {
            RunningTime = runningTime + playbackSpeed * deltaTime;
            foreach (var g in Groups) g.UpdateTrackGroup(runningTime, deltaTime * playbackSpeed);
            if (state != CutsceneState.Scrubbing && (runningTime < 0 || runningTime >= duration)) Stop();
        }

        public void Pause()
        {
            if (state == CutsceneState.Playing) StopUpdater();
            if (state is CutsceneState.Playing or CutsceneState.PreviewPlaying or CutsceneState.Scrubbing)
                foreach (var g in Groups) g.Pause();
            state = CutsceneState.Paused;
            CutscenePaused?.Invoke(this, new CutsceneEventArgs());
        }

        private void StopUpdater()
        {
            StopRoutine(_updater);
            _updater = null;
        }

        public void Stop()
        {
            RunningTime = 0;
            foreach (var g in Groups) g.Stop();
            foreach (var r in revertCache)
                if (r.RuntimeRevert == Helpers.RevertMode.Revert) r.Revert();
            if (state == CutsceneState.Playing)
            {
                StopUpdater();
                if (isLooping)
                {
                    state = CutsceneState.Inactive;
                    Play();
                    if (state != CutsceneState.Inactive) return;
                }
            }
            state = CutsceneState.Inactive;
            CutsceneFinished?.Invoke(this, new CutsceneEventArgs());
        }

        // Editing: an editor looks at the cut-scene without playing it for the game. The preview saves the state the
        // cut-scene changes (as a play does) and puts it back when the preview ends.

        /// <summary>From inactive: the state saved and the groups initialised, the clock held at its time (paused).</summary>
        public void EnterPreviewMode()
        {
            if (state != CutsceneState.Inactive) return;
            if (!hasBeenOptimized) Optimize(false);
            Initialize();
            state = CutsceneState.Paused;
        }

        /// <summary>Ends a preview: back to the start, the saved state put back, inactive. A play for the game is left alone.</summary>
        public void ExitPreviewMode()
        {
            if (state is CutsceneState.Inactive or CutsceneState.Playing) return;
            StopUpdater();
            Stop();
        }

        /// <summary>Plays the preview on the engine's clock; it ends as a play does, at the end of the cut-scene.</summary>
        public void PreviewPlay()
        {
            if (state == CutsceneState.Playing) return;
            EnterPreviewMode();
            StopUpdater();
            if (state == CutsceneState.Paused) foreach (var g in Groups) g.Resume();
            state = CutsceneState.PreviewPlaying;
            StartUpdater();
        }

        /// <summary>Shows the cut-scene at <paramref name="time"/>, passing every item boundary on the way, and holds it there.</summary>
        public void ScrubToTime(float time)
        {
            if (!float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "a cut-scene is shown at a finite time");
            if (state == CutsceneState.Playing) return;
            EnterPreviewMode();
            StopUpdater();
            state = CutsceneState.Scrubbing;
            SetRunningTime(Math.Clamp(time, 0, MathF.Max(0, duration)));
        }

        /// <summary>Jumps to the end through every milestone, then stops; never loops, always reports the end.</summary>
        public void Skip()
        {
            if (!isSkippable) return;
            SetRunningTime(duration);
            state = CutsceneState.Inactive;
            StopUpdater();
            Stop();
        }

        /// <summary>Jumps to a time, passing every item boundary on the way in order.</summary>
        public void SetRunningTime(float time)
        {
            foreach (var m in GetMilestones(runningTime, time))
                foreach (var g in TrackGroups) g.SetRunningTime(m);
            RunningTime = time;
        }

        public List<float> GetMilestones(float from, float to)
        {
            var list = new List<float> { to };
            foreach (var g in TrackGroups)
                foreach (var m in g.GetMilestones(from, to))
                    if (!list.Contains(m)) list.Add(m);
            list.Sort();
            if (from > to) list.Reverse();
            return list;
        }

        public void Optimize(bool isPreload)
        {
            _isPreload = isPreload;
            _preloadOptimizes = null;
            if (canOptimize && !hasBeenOptimized)
            {
                trackGroupCache = TrackGroups;
                hasBeenOptimized = true;
            }
            if (!isPreload)
                foreach (var g in Groups) g.Optimize(false);
        }

        // gradual caching: a registered story searches its tree a group at a time, one every 30 frames
        private bool _isPreload;
        private TrackGroup[]? _preloadOptimizes;
        private int frameCount, preloadOptimizesIndex;
        public bool IsPreloading => _isPreload;

        protected override void Update()
        {
            if (!_isPreload) return;
            if (++frameCount < 30) return;
            frameCount = 0;
            var groups = _preloadOptimizes ??= Groups;
            if (preloadOptimizesIndex < groups.Length) groups[preloadOptimizesIndex++].Optimize(true);
            else _isPreload = false;
        }
    }
}

namespace Reelcut.Helpers
{
    public enum RevertMode { Revert = 0, Finalize = 1 }

    /// <summary>A component whose scene effects the cut-scene puts back when it stops.</summary>
    public interface IRevertable
    {
        RevertMode EditorRevertMode { get; set; }
        RevertMode RuntimeRevertMode { get; set; }
        RevertInfo[]? CacheState();
    }

    /// <summary>A saved value and how to put it back: a setter from a fixed table, never a member found by name at run time.</summary>
    public sealed class RevertInfo(IRevertable owner, string member, object? value, Action<object?> write)
    {
        public IRevertable Owner { get; } = owner;
        public string MemberName { get; } = member;
        public object? value { get; } = value;
        public RevertMode RuntimeRevert => Owner.RuntimeRevertMode;
        public RevertMode EditorRevert => Owner.EditorRevertMode;
        public void Revert() => write(value);
    }
}
