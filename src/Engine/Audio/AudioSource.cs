using System.Numerics;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;

namespace Realm.Engine.Audio;

public enum AudioRolloffMode { Logarithmic, Linear, Custom }

/// <summary>
/// Plays clips: one main clip (<see cref="Play"/>, with <see cref="Time"/>, <see cref="Loop"/>) and any number of
/// overlapping one-shots. Flat at spatial blend 0; at 1 its gain falls with the distance to the listener and it pans
/// by the listener's left and right. The voices advance in the frame's audio step on unscaled time.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1, _spatialBlend, _pan, _pitch = 1;
    internal AudioVoice? Main;
    internal readonly List<AudioVoice> OneShots = new();
    private bool _paused;

    public AudioClip? Clip { get; set; }
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : _volume; }
    /// <summary>Playback rate; 0 holds the voices where they are.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0, 3) : _pitch; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public int Priority { get; set; } = 128;
    /// <summary>-1 left to 1 right, for the flat part of the sound.</summary>
    public float PanStereo { get => _pan; set => _pan = float.IsFinite(value) ? Math.Clamp(value, -1, 1) : _pan; }
    /// <summary>0 flat (2D) to 1 fully positioned (3D).</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : _spatialBlend; }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    public float MinDistance { get; set; } = 1;
    public float MaxDistance { get; set; } = 500;
    /// <summary>The custom roll-off: gain at a distance given as a fraction of <see cref="MaxDistance"/>; without it the gain falls in a straight line to 0 there.</summary>
    public Func<float, float>? CustomRolloff { get; set; }
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    public bool IsPlaying => Main is { Ended: false } && !_paused;
    internal bool Paused => _paused;

    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get => Main?.Position ?? 0;
        set
        {
            if (Main is null || !float.IsFinite(value)) return;
            Main.Position = Math.Clamp(value, 0, Main.Clip.Length);
        }
    }

    /// <summary>Starts the main clip from the start (again, if it was playing).</summary>
    public void Play()
    {
        if (!CanPlay(Clip, "Play")) return;
        StopMain();
        _paused = false;
        Main = Engine.Audio.StartVoice(this, Clip!, oneShot: false, 1f);
    }

    /// <summary>Plays <paramref name="clip"/> over whatever this source plays, once, at <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, "PlayOneShot")) return;
        var scale = float.IsFinite(volumeScale) ? Math.Max(0, volumeScale) : 1f;
        OneShots.Add(Engine.Audio.StartVoice(this, clip!, oneShot: true, scale));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in OneShots) Engine.Audio.StopVoice(v);
        OneShots.Clear();
        _paused = false;
    }

    public void Pause() => _paused = Main is not null;
    public void UnPause() => _paused = false;

    private void StopMain()
    {
        if (Main is null) return;
        Engine.Audio.StopVoice(Main);
        Main = null;
    }

    private bool CanPlay(AudioClip? clip, string what)
    {
        if (clip is null) return false;
        if (!IsActiveAndEnabled)
        {
            Engine.Log.Warning($"audio source on '{SceneObject.Name}' is disabled; {what} of '{clip.Name}' is ignored");
            return false;
        }
        if (clip.LoadState != AudioDataLoadState.Loaded)
        {
            Engine.Log.Error($"sound '{clip.Name}' cannot play: {clip.LoadError ?? "it has no samples"}");
            return false;
        }
        return true;
    }

    internal void Forget(AudioVoice v)
    {
        if (Main == v) Main = null;
        else OneShots.Remove(v);
    }

    /// <summary>Gain of the distance part at <paramref name="distance"/> from the listener.</summary>
    public float RolloffAt(float distance)
    {
        var min = Math.Max(1e-4f, MinDistance);
        var max = Math.Max(min, MaxDistance);
        switch (RolloffMode)
        {
            case AudioRolloffMode.Linear:
                return max <= min ? (distance <= min ? 1 : 0) : 1 - Math.Clamp((distance - min) / (max - min), 0, 1);
            case AudioRolloffMode.Custom:
                var t = Math.Clamp(distance / max, 0, 1);
                var g = CustomRolloff is { } f ? f(t) : 1 - t;
                return float.IsFinite(g) ? Math.Clamp(g, 0, 1) : 0;
            default:
                // inverse distance, held at its value at the far end
                return min / Math.Clamp(distance, min, max);
        }
    }

    protected override void OnEnable()
    {
        Engine.Audio.Register(this);
        if (PlayOnAwake && Clip is not null && Main is null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        Engine.Audio.Unregister(this);
    }
}

/// <summary>Where sounds are heard from; put it on the camera. With several, the last enabled one hears.</summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnEnable() => Engine.Audio.AddListener(this);
    protected override void OnDisable() => Engine.Audio.RemoveListener(this);
}

/// <summary>One playing sound of a source, as the output sees it.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(int id, AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        Id = id;
        Source = source;
        Clip = clip;
        OneShot = oneShot;
        VolumeScale = volumeScale;
    }

    public int Id { get; }
    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public bool OneShot { get; }
    public float VolumeScale { get; }
    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }
    /// <summary>Times the clip wrapped around (looping main clips).</summary>
    public int Loops { get; internal set; }
    public bool Loop => !OneShot && Source.Loop;
    /// <summary>Linear gain after volume, mixer groups, distance and the master volume.</summary>
    public float Gain { get; internal set; }
    /// <summary>-1 left to 1 right.</summary>
    public float Pan { get; internal set; }
    public float Pitch { get; internal set; } = 1;
    public bool Paused { get; internal set; }
    public bool Ended { get; internal set; }
    internal bool Started;
    /// <summary>What the output keeps for this voice.</summary>
    public object? BackendState { get; set; }
}

/// <summary>Where voices are heard: the window host's device, or the headless recorder.</summary>
public interface IAudioOutput
{
    void Start(AudioVoice voice);
    /// <summary>Each frame a voice plays on: new gain, pan, pitch, pause, or a wrapped loop.</summary>
    void Update(AudioVoice voice);
    /// <summary>The voice ended or was stopped; <paramref name="ended"/> when it ran out.</summary>
    void Stop(AudioVoice voice, bool ended);
}
