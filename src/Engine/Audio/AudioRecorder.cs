namespace Realm.Engine.Audio;

public enum AudioEventKind { Start, End, Stop }

/// <summary>One thing the recorder heard: at what real time, which source and clip, at what gain and pan.</summary>
public readonly record struct AudioEvent(double Time, AudioEventKind Kind, int Voice, string Source, string Clip, bool OneShot, float Gain, float Pan, float Pitch);

/// <summary>The headless output: plays nothing and keeps what would have played, for tests to read.</summary>
public sealed class AudioRecorder : IAudioOutput
{
    private readonly Func<double> _now;
    private readonly List<AudioEvent> _events = new();
    private readonly Dictionary<int, AudioVoice> _playing = new();

    public AudioRecorder(Func<double> now) => _now = now;

    /// <summary>The newest events, at most <see cref="MaxEvents"/> (a long headless run does not grow without end).</summary>
    public IReadOnlyList<AudioEvent> Events => _events;
    public int MaxEvents { get; set; } = 10_000;
    /// <summary>Voices heard now, oldest first.</summary>
    public IReadOnlyList<AudioVoice> Playing => _playing.Values.OrderBy(v => v.Id).ToArray();

    public void Clear() => _events.Clear();

    public void Start(AudioVoice voice)
    {
        _playing[voice.Id] = voice;
        Add(Event(AudioEventKind.Start, voice));
    }

    public void Update(AudioVoice voice) { }

    public void Stop(AudioVoice voice, bool ended)
    {
        _playing.Remove(voice.Id);
        Add(Event(ended ? AudioEventKind.End : AudioEventKind.Stop, voice));
    }

    private void Add(AudioEvent e)
    {
        if (_events.Count >= Math.Max(1, MaxEvents)) _events.RemoveRange(0, _events.Count - Math.Max(1, MaxEvents) + 1);
        _events.Add(e);
    }

    private AudioEvent Event(AudioEventKind kind, AudioVoice v) =>
        new(_now(), kind, v.Id, v.Source.SceneObject.Name, v.Clip.Name, v.OneShot, v.Gain, v.Pan, v.Pitch);
}
