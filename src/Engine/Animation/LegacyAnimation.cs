using Realm.Engine.Scene;

namespace Realm.Engine.Animation;

/// <summary>Clips of a model, by name, for a <see cref="LegacyAnimation"/> (models that have no controller).</summary>
public sealed class AnimationClipLibrary
{
    public AnimationClipLibrary(string name, IReadOnlyList<AnimationClip> clips, string? defaultClip = null)
    {
        Name = name;
        Clips = clips;
        DefaultClip = defaultClip;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in clips)
            if (!seen.Add(c.Name)) throw new InvalidDataException($"clip library '{name}' holds clip '{c.Name}' twice");
        if (defaultClip is not null && !seen.Contains(defaultClip)) throw new InvalidDataException($"clip library '{name}': default clip '{defaultClip}' is not in it");
    }

    public string Name { get; }
    public IReadOnlyList<AnimationClip> Clips { get; }
    public string? DefaultClip { get; }
}

/// <summary>
/// Plays clips by name without a controller: <see cref="Play"/> switches at once, <see cref="CrossFade"/> blends
/// over a time. Clip events reach this object as messages, as the animator's do.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    private sealed class Track(AnimationClip clip)
    {
        public readonly AnimationClip Clip = clip;
        public double Time;
        public float Weight, Target = 1, FadeSpeed;
        public bool Fresh = true;
    }

    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly List<Track> _tracks = new();
    private PoseMixer? _mixer;
    private AnimationClipLibrary? _library;

    public AnimationClipLibrary? Library
    {
        get => _library;
        set
        {
            _library = value;
            if (value is null) return;
            foreach (var c in value.Clips) _clips[c.Name] = c;
        }
    }

    public bool PlayAutomatically { get; set; } = true;
    public float Speed { get; set; } = 1;
    public int ClipCount => _clips.Count;
    public bool IsPlayingAny => _tracks.Count > 0;

    public void AddClip(AnimationClip clip, string? name = null) => _clips[name ?? clip.Name] = clip;
    public AnimationClip? GetClip(string name) => _clips.GetValueOrDefault(name);
    public bool IsPlaying(string name) => _tracks.Exists(t => t.Target > 0 && string.Equals(t.Clip.Name, name, StringComparison.Ordinal) && !Finished(t));

    protected override void Start()
    {
        if (PlayAutomatically && _library?.DefaultClip is { } name && _tracks.Count == 0) Play(name);
    }

    protected override void LateUpdate() => Step(Engine.Time.DeltaTime);

    private PoseMixer Mixer => _mixer ??= new PoseMixer(Transform);

    // the body goes: its pose's storage serves the next body of its model
    protected override void OnDestroy() => _mixer?.Release();

    public void Rebind() => Mixer.Rebind();

    /// <summary>Plays the clip from its start, stopping every other; false when there is no clip of that name.</summary>
    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip)) return Missing(name);
        _tracks.Clear();
        _tracks.Add(new Track(clip) { Weight = 1 });
        return true;
    }

    /// <summary>Fades the clip in and every other out over <paramref name="fadeLength"/> seconds.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!_clips.TryGetValue(name, out var clip)) return Missing(name);
        if (!(fadeLength > 0)) return Play(name);
        var speed = 1f / fadeLength;
        var track = _tracks.Find(t => t.Clip == clip);
        if (track is null || Finished(track)) { _tracks.Remove(track!); _tracks.Add(track = new Track(clip)); }
        foreach (var t in _tracks) { t.Target = t == track ? 1 : 0; t.FadeSpeed = speed; }
        return true;
    }

    public void Stop() => _tracks.Clear();

    /// <summary>Stops one clip, leaving the others playing.</summary>
    public void Stop(string name) => _tracks.RemoveAll(t => string.Equals(t.Clip.Name, name, StringComparison.Ordinal));

    /// <summary>Moves the clip's weight towards <paramref name="targetWeight"/> over <paramref name="fadeLength"/> seconds, leaving the others as they are.</summary>
    public bool Blend(string name, float targetWeight = 1, float fadeLength = 0.3f)
    {
        if (!_clips.TryGetValue(name, out var clip)) return Missing(name);
        var track = _tracks.Find(t => t.Clip == clip);
        if (track is null) _tracks.Add(track = new Track(clip) { Weight = 0 });
        track.Target = float.IsFinite(targetWeight) ? Math.Max(0, targetWeight) : 1;
        track.FadeSpeed = fadeLength > 0 ? 1f / fadeLength : float.PositiveInfinity;
        return true;
    }

    /// <summary>Puts a playing clip back to its start.</summary>
    public void Rewind(string name)
    {
        foreach (var t in _tracks)
            if (string.Equals(t.Clip.Name, name, StringComparison.Ordinal)) (t.Time, t.Fresh) = (0, true);
    }

    /// <summary>Poses the bones as the clip has them at <paramref name="time"/>, without playing it.</summary>
    public bool Sample(string name, float time)
    {
        if (!_clips.TryGetValue(name, out var clip)) return Missing(name);
        var mixer = Mixer;
        if (mixer.BoneCount == 0 || !float.IsFinite(time)) return true;
        mixer.Begin();
        mixer.Add(clip, PoseMixer.ClipTime(clip, time), 1);
        mixer.EndLayer(1);
        mixer.Apply();
        return true;
    }

    /// <summary>Sets a playing clip's time.</summary>
    public void SetTime(string name, float time)
    {
        if (!float.IsFinite(time)) return;
        foreach (var t in _tracks)
            if (string.Equals(t.Clip.Name, name, StringComparison.Ordinal)) t.Time = time;
    }

    /// <summary>The weight a clip has now (0 when it is not playing).</summary>
    public float GetWeight(string name) => _tracks.Find(t => string.Equals(t.Clip.Name, name, StringComparison.Ordinal))?.Weight ?? 0;

    private bool Missing(string name)
    {
        Engine.Log.Warning($"animation on '{SceneObject.Name}' has no clip '{name}'");
        return false;
    }

    private static bool Finished(Track t) => !t.Clip.Loop && t.Time >= t.Clip.Length;

    /// <summary>Advances the clips by <paramref name="deltaTime"/> seconds and poses the bones.</summary>
    public void Step(float deltaTime)
    {
        var dt = deltaTime * Speed;
        if (!float.IsFinite(dt) || _tracks.Count == 0) return;
        foreach (var t in _tracks.ToArray())
        {
            var from = t.Time;
            t.Time += dt;
            ClipEvents.Fire(SceneObject, t.Clip, from, t.Time, t.Fresh);
            t.Fresh = false;
            if (SceneObject.IsDestroyed) return;
            if (t.Weight != t.Target)
            {
                var step = t.FadeSpeed * MathF.Abs(dt);
                t.Weight = t.Weight < t.Target ? MathF.Min(t.Target, t.Weight + step) : MathF.Max(t.Target, t.Weight - step);
            }
        }
        _tracks.RemoveAll(t => t.Weight <= 0 && t.Target <= 0);
        var mixer = Mixer;
        if (mixer.BoneCount == 0) return;
        mixer.Begin();
        foreach (var t in _tracks) mixer.Add(t.Clip, PoseMixer.ClipTime(t.Clip, t.Time), t.Weight);
        mixer.EndLayer(1);
        mixer.Apply();
    }
}
