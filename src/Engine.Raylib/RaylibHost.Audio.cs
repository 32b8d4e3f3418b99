/*
 * Plays the engine's voices through raylib's sound device. OpenAudio opens the device and creates
 * the output, Update lets the engine's audio drive it, and CloseAudio releases it. Each voice
 * carries its playback state in BackendState from Start to Stop, and the sounds made from clips
 * are kept until the output is disposed.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using Realm.Engine.Audio;
using Realm.Engine.Hosting;
using AudioClip = Realm.Engine.Bundles.AudioClip;

namespace Realm.Engine.Raylib;

public sealed partial class RaylibHost
{
    /// <summary>
    /// Null before OpenAudio and after CloseAudio.
    /// </summary>
    private RaylibAudioOutput? _audio;

    /// <summary>True when the sound device opened; without it the engine's voices run silent.</summary>
    public bool AudioReady => _audio?.Ready == true;

    private void OpenAudio()
    {
        Raylib_cs.Raylib.InitAudioDevice();
        // Created even without a device: Start then leaves voices without state, and Update and
        // Stop pass over them.
        _audio = new RaylibAudioOutput(Raylib_cs.Raylib.IsAudioDeviceReady());
        if (!_audio.Ready) Engine.Log.Warning("no sound device: sounds play silently");
    }

    void IAudioBackend.Update(Engine engine)
    {
        if (_audio is not null) engine.Audio.Update(_audio);
    }

    private void CloseAudio()
    {
        if (_audio is null) return;
        // Sounds are unloaded while the device is still open; Ready keeps its value after Dispose.
        _audio.Dispose();
        if (_audio.Ready) Raylib_cs.Raylib.CloseAudioDevice();
        _audio = null;
    }

    /// <summary>
    /// raylib sounds: one per clip, made from its samples on first play, and an alias of it per voice so that
    /// one-shots of the same clip overlap.
    /// </summary>
    private sealed class RaylibAudioOutput(bool ready) : IAudioOutput, IDisposable
    {
        /// <summary>
        /// Does not keep clips alive. The list below holds the boxes, so a sound can still be
        /// unloaded after its clip was collected.
        /// </summary>
        private readonly ConditionalWeakTable<AudioClip, SoundBox> _sounds = new();
        private readonly List<SoundBox> _all = new();
        private readonly HashSet<AudioVoice> _live = new(ReferenceEqualityComparer.Instance);

        public bool Ready { get; } = ready;

        private sealed class SoundBox { public Sound Sound; }
        private sealed class VoiceState { public Sound Alias; public int Loops; public bool Paused; }

        public void Start(AudioVoice voice)
        {
            if (!Ready) return;
            var alias = Raylib_cs.Raylib.LoadSoundAlias(SoundOf(voice.Clip));
            var state = new VoiceState { Alias = alias, Loops = voice.Loops };
            voice.BackendState = state;
            _live.Add(voice);
            // Volume, pitch and pan are set before playback begins, so the start is not heard with
            // default values.
            Apply(voice, state);
            Raylib_cs.Raylib.PlaySound(alias);
        }

        public void Update(AudioVoice voice)
        {
            if (voice.BackendState is not VoiceState state) return;
            Apply(voice, state);
            // a looping clip starts over when the engine's voice wrapped (raylib sounds play once)
            if (state.Loops != voice.Loops || (voice.Loop && !voice.Paused && !Raylib_cs.Raylib.IsSoundPlaying(state.Alias)))
            {
                state.Loops = voice.Loops;
                Raylib_cs.Raylib.PlaySound(state.Alias);
            }
            // Only a change is passed on, and after the restart, so a voice that wraps and is
            // paused in the same update ends up paused.
            if (voice.Paused != state.Paused)
            {
                state.Paused = voice.Paused;
                if (voice.Paused) Raylib_cs.Raylib.PauseSound(state.Alias);
                else Raylib_cs.Raylib.ResumeSound(state.Alias);
            }
        }

        public void Stop(AudioVoice voice, bool ended)
        {
            if (voice.BackendState is not VoiceState state) return;
            Raylib_cs.Raylib.StopSound(state.Alias);
            Raylib_cs.Raylib.UnloadSoundAlias(state.Alias);
            // Clearing the state makes a second Stop, or a late Update, do nothing.
            voice.BackendState = null;
            _live.Remove(voice);
        }

        private static void Apply(AudioVoice voice, VoiceState state)
        {
            Raylib_cs.Raylib.SetSoundVolume(state.Alias, voice.Gain);
            // The lower bound keeps the pitch above zero.
            Raylib_cs.Raylib.SetSoundPitch(state.Alias, Math.Max(0.01f, voice.Pitch));
            // raylib 5.5 takes the pan as the left share: 1 left, 0.5 centre, 0 right
            Raylib_cs.Raylib.SetSoundPan(state.Alias, 0.5f - voice.Pan * 0.5f);
        }

        private unsafe Sound SoundOf(AudioClip clip)
        {
            if (_sounds.TryGetValue(clip, out var box)) return box.Sound;
            var data = clip.Data;
            var pcm = new short[data.Length];
            // Samples beyond the range are clamped, as the cast could not hold them: 1.2 gives
            // 32767, and 0.5 gives 16383.
            for (var i = 0; i < data.Length; i++) pcm[i] = (short)Math.Clamp(data[i] * 32767f, -32768f, 32767f);
            Sound sound;
            // The array is pinned because the wave holds a raw pointer into it during the load.
            fixed (short* p = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples,
                    SampleRate = (uint)clip.Frequency,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = p,
                };
                sound = Raylib_cs.Raylib.LoadSoundFromWave(wave); // copies the samples
            }
            box = new SoundBox { Sound = sound };
            _sounds.Add(clip, box);
            _all.Add(box);
            return sound;
        }

        public void Dispose()
        {
            // Stop removes voices from the set, so the loop runs over a copy. Aliases go before
            // the sounds, whose samples they share.
            foreach (var v in _live.ToArray()) Stop(v, false);
            foreach (var b in _all) Raylib_cs.Raylib.UnloadSound(b.Sound);
            _all.Clear();
        }
    }
}
