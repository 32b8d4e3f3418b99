using Realm.Engine.Audio;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;

namespace Reelcut
{
    /// <summary>
    /// A sound cut from a clip, played by the audio source on the item's own object: its span on the track is the
    /// stretch from <see cref="TimelineActionFixed.inTime"/> on, and it never plays past the clip's end.
    /// </summary>
    [CutsceneItem("Audio", "Play Audio", typeof(AudioClip), CutsceneItemGenre.AudioClipItem)]
    public sealed class ReelAudio : TimelineActionFixed
    {
        public bool wasPlaying;

        private AudioSource? Source => GetComponent<AudioSource>();

        /// <summary>Within the span: the source plays from the matching place in the clip, unless it already plays.</summary>
        public void UpdateTime(float time, float deltaTime)
        {
            if (Source is not { Clip: { } clip } source) return;
            source.Mute = false;
            var at = Math.Clamp(time, 0, clip.Length) + inTime;
            if (clip.Length - at <= 0) return;
            // scrubbing moves the place without starting the sound
            if (Cutscene?.State == Cutscene.CutsceneState.Scrubbing)
            {
                source.Time = at;
                return;
            }
            if (source.IsPlaying) return;
            source.Play();
            source.Time = at;
        }

        public void SetTime(float time)
        {
            if (Source is { Clip: { } clip } source) source.Time = Math.Clamp(time, 0, clip.Length);
        }

        public void Pause()
        {
            if (Source is not { } source) return;
            wasPlaying = source.IsPlaying;
            if (wasPlaying) source.Pause();
        }

        public void Resume()
        {
            if (wasPlaying && Source is { } source) source.UnPause();
            wasPlaying = false;
        }

        public override void Stop() => Source?.Stop();

        internal bool Spans(float time) => firetime < time && time <= firetime + duration;
    }

    /// <summary>The cut-scene's sounds: each clip plays while the time is within its span and stops once past it.</summary>
    [TimelineTrack("Audio Track", [TimelineTrackGenre.GlobalTrack], CutsceneItemGenre.AudioClipItem)]
    public class AudioTrack : TimelineTrack
    {
        protected override Type[] AllowedItemTypes => DirectorRuntimeHelper.GetAllowedItemTypes(this);

        public ReelAudio[] AudioClips => GetTimelineItems().OfType<ReelAudio>().ToArray();

        public override void UpdateTrack(float time, float deltaTime)
        {
            base.UpdateTrack(time, deltaTime);
            foreach (var item in GetTimelineItems())
            {
                if (item is not ReelAudio clip) continue;
                if (clip.Spans(time)) clip.UpdateTime(time - clip.firetime, deltaTime);
                else clip.Stop();
            }
        }

        public override void SetTime(float time)
        {
            base.SetTime(time);
            foreach (var item in GetTimelineItems())
            {
                if (item is not ReelAudio clip) continue;
                if (clip.Spans(time)) clip.SetTime(time - clip.firetime);
                else clip.Stop();
            }
        }

        public override void Pause()
        {
            foreach (var item in GetTimelineItems()) (item as ReelAudio)?.Pause();
        }

        public override void Resume()
        {
            var now = Cutscene?.RunningTime ?? elapsedTime;
            foreach (var item in GetTimelineItems())
                if (item is ReelAudio clip && clip.Spans(now)) clip.Resume();
        }
    }

    /// <summary>A character's lines: the track stands at its anchor, or at its group's actor, so its clips sound from there.</summary>
    [TimelineTrack("Dialogue Track", [TimelineTrackGenre.CharacterTrack], CutsceneItemGenre.AudioClipItem)]
    public sealed class DialogueTrack : AudioTrack, IActorTrack
    {
        public Transform? anchor;

        public Transform? Actor => (TrackGroup as ActorTrackGroup)?.Actor;

        private void Follow()
        {
            var to = anchor is { SceneObject.IsDestroyed: false } ? anchor : Actor;
            if (to is { SceneObject.IsDestroyed: false }) Transform.Position = to.Position;
        }

        public override void Initialize()
        {
            Follow();
            base.Initialize();
        }

        public override void UpdateTrack(float time, float deltaTime)
        {
            Follow();
            base.UpdateTrack(time, deltaTime);
        }
    }
}
