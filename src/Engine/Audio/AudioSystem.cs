using System.Numerics;
using Realm.Engine.Bundles;

namespace Realm.Engine.Audio;

/// <summary>The engine's sound state: sources, the listener, and the voices that the audio step hands to the host's output.</summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly List<AudioVoice> _voices = new();
    private readonly List<AudioVoice> _stopped = new();
    private int _nextVoice;
    private float _volume = 1;

    internal AudioSystem(Engine engine) => _engine = engine;

    /// <summary>The master volume, 0 to 1, over every mixer.</summary>
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : _volume; }
    /// <summary>Holds every voice where it is (the output keeps them silent).</summary>
    public bool Pause { get; set; }
    public AudioListener? Listener => _listeners.Count == 0 ? null : _listeners[^1];
    public IReadOnlyList<AudioVoice> Voices => _voices;
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(AudioSource s) => _sources.Remove(s);
    internal void AddListener(AudioListener l) { _listeners.Remove(l); _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = new AudioVoice(++_nextVoice, source, clip, oneShot, volumeScale);
        _voices.Add(v);
        return v;
    }

    internal void StopVoice(AudioVoice v)
    {
        if (!_voices.Remove(v)) return;
        v.Ended = true;
        if (v.Started) _stopped.Add(v); // a voice the output never saw needs no stop
    }

    /// <summary>
    /// The audio step: voices started this frame begin at their start, the others move on by the frame's unscaled
    /// time times their pitch; ended voices stop; gains and pans are computed and handed to <paramref name="output"/>.
    /// </summary>
    public void Update(IAudioOutput output)
    {
        foreach (var v in _stopped) Safe(output, v, static (o, x) => o.Stop(x, ended: false));
        _stopped.Clear();
        var dt = _engine.Time.UnscaledDeltaTime;
        for (var i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            var source = v.Source;
            v.Paused = Pause || (!v.OneShot && source.Paused);
            v.Pitch = source.Pitch;
            if (v.Started && !v.Paused)
            {
                var length = v.Clip.Length;
                v.Position += dt * v.Pitch;
                if (v.Position >= length)
                {
                    if (v.Loop && length > 0)
                    {
                        var wraps = (int)(v.Position / length);
                        v.Position -= wraps * length;
                        v.Loops += wraps;
                    }
                    else
                    {
                        v.Position = length;
                        v.Ended = true;
                        _voices.RemoveAt(i--);
                        source.Forget(v);
                        Safe(output, v, static (o, x) => o.Stop(x, ended: true));
                        continue;
                    }
                }
            }
            Mix(v);
            if (!v.Started)
            {
                v.Started = true;
                Safe(output, v, static (o, x) => o.Start(x));
            }
            else Safe(output, v, static (o, x) => o.Update(x));
        }
    }

    private void Mix(AudioVoice v)
    {
        var s = v.Source;
        var gain = s.Mute ? 0 : s.Volume * v.VolumeScale * _volume;
        if (s.OutputAudioMixerGroup is { } g) gain *= g.EffectiveGain;
        var pan = s.PanStereo;
        // without a listener a sound has no place to be heard from: it plays flat
        if (s.SpatialBlend > 0 && Listener is { } listener)
        {
            var offset = s.Transform.Position - listener.Transform.Position;
            var distance = offset.Length();
            var blend = s.SpatialBlend;
            gain *= 1 - blend + blend * s.RolloffAt(distance);
            var side = distance > 1e-5f ? listener.Transform.InverseTransformDirection(offset / distance).X : 0;
            pan = pan * (1 - blend) + side * blend;
        }
        v.Gain = gain;
        v.Pan = Math.Clamp(pan, -1, 1);
    }

    // the call and its voice come apart so that a frame makes no closures
    private void Safe(IAudioOutput output, AudioVoice v, Action<IAudioOutput, AudioVoice> call)
    {
        try { call(output, v); }
        catch (Exception ex) { _engine.Log.Exception($"audio output for '{v.Clip.Name}' on '{v.Source.SceneObject.Name}'", ex); }
    }
}
