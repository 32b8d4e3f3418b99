/*
 * Runs the audio manager headless for tests: fakes answer its requests for clips, mixer and table
 * rows, and AudioWorld plugs them into the AudioManager singleton before starting it. A test
 * registers tones with Sound, raises client events with Raise, drives time with Run, then reads
 * mixer decibels or playing voices. Clock, engine and timers advance together in Frame, so results
 * depend on frames run and not on real time. Because the manager is a process-wide instance, each
 * world has to be disposed before the next one is built.
 */
using Client.Tests.Core;
using Realm.Engine.Audio;
using Realm.Engine.Bundles;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using tq.util;

namespace Client.Tests.Audio;

/// <summary>Clips by bundle and asset, answered at once or when the test releases them.</summary>
public sealed class FakeAudioAssets : IAudioAssets
{
    /// <summary>
    /// Keyed "bundle:asset" by ordinal comparison, so case counts; Loads records requests in the
    /// same form.
    /// </summary>
    public readonly Dictionary<string, object> Clips = new(StringComparer.Ordinal);
    public object? Mixer;
    public bool HoldMixer;
    public readonly List<string> Loads = new();
    private Action? heldMixer;

    /// <summary>
    /// Answers before returning, and with null for an unregistered clip; the request is logged
    /// either way.
    /// </summary>
    public void LoadClip(string bundle, string asset, Action<object?> done)
    {
        Loads.Add(bundle + ":" + asset);
        done(Clips.TryGetValue(bundle + ":" + asset, out var c) ? c : null);
    }

    /// <summary>
    /// While HoldMixer is set the answer waits for ReleaseMixer. The stored closure reads Mixer on
    /// release, so a mixer assigned in between is the one delivered, and a second held request
    /// replaces the first.
    /// </summary>
    public void LoadMixer(string bundle, string asset, Action<object?> done)
    {
        if (HoldMixer) heldMixer = () => done(Mixer);
        else done(Mixer);
    }

    public void ReleaseMixer() => heldMixer?.Invoke();
}

public sealed class FakeAudioTables : IAudioTables
{
    public readonly Dictionary<string, string> Basic = new(StringComparer.Ordinal);
    public readonly Dictionary<uint, int> Maps = new();
    public readonly List<(int Env, AudioEnvRow Row)> Env = new();

    string? IAudioTables.Basic(string id) => Basic.TryGetValue(id, out var v) ? v : null;
    public int EnvironmentId(uint mapId) => Maps.TryGetValue(mapId, out var v) ? v : 0;
    public IEnumerable<AudioEnvRow> EnvironmentRows(int environmentId) => Env.Where(e => e.Env == environmentId).Select(e => e.Row);
}

public sealed class TestRole : IAudioRole
{
    public TestRole(SceneObject go) => gameObject = go;
    public SceneObject? gameObject { get; }
    public AudioSource? Skill3dSound { get; set; }
}

/// <summary>A headless engine with the sound manager on fake assets and rows, the real content's mixer, driven time.</summary>
public sealed class AudioWorld : IDisposable
{
    private static readonly string MixerJson = File.ReadAllText(Path.Combine(RepoRoot(), "content/bundles/res/sound/mixer/game_audiomixer/Game_AudioMixer.mixer.json"));

    public readonly CoreFixture Fx;
    public readonly HeadlessHost Host;
    public readonly FakeAudioAssets Assets = new();
    public readonly FakeAudioTables Tables = new();
    public AudioManager Manager = null!;

    /// <summary>
    /// With start false, Manager stays null until Start is called, so Raise, Run and Playing work
    /// but Db does not.
    /// </summary>
    public AudioWorld(CoreFixture fx, bool start = true)
    {
        Fx = fx;
        Host = fx.NewHost();
        fx.Reset(Host.Engine);
        TimerManager.Tick();
        Assets.Mixer = AudioMixer.FromJson("Game_AudioMixer", MixerJson);
        // the content's rows
        foreach (var (k, v) in new[] { ("bgMusicVolume", "-4"), ("dialogBgMusicVolume", "-20"), ("recordBgMusicVolume", "-30"),
                     ("skillSoundVolum", "0"), ("dialogVolum", "0"), ("environmentSoundsVolum", "-10"), ("otherPlayerMaxVoiceNum", "2") })
            Tables.Basic[k] = v;
        if (start) Start();
    }

    public void Start()
    {
        Manager = AudioManager.Instance;
        Manager.Assets = Assets;
        Manager.Tables = Tables;
        Manager.EngineOf = () => Host.Engine;
        Manager.Start();
    }

    public static string RepoRoot()
    {
        // Climbs from the test binaries' folder until the solution file is found, so content paths
        // hold from any build output depth.
        var d = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(d, "Realm.slnx"))) d = Path.GetDirectoryName(d) ?? throw new InvalidOperationException("no repository root");
        return d;
    }

    /// <summary>A tone of <paramref name="seconds"/>, registered as the clip of a sound name ("folder/name").</summary>
    public AudioClip Sound(string name, double seconds)
    {
        // "dialog/npc_hello" gives the key "sound/dialog/npc_hello.ab:npc_hello": the bundle part
        // is lower-cased, the asset keeps its case. The tone is mono at 8000 Hz, so 1.0 s is 8000
        // samples.
        var asset = name[(name.LastIndexOf('/') + 1)..];
        var clip = AudioClip.Create(asset, 1, 8000, new float[(int)(8000 * seconds)]);
        Assets.Clips[("sound/" + name + ".ab").ToLowerInvariant() + ":" + asset] = clip;
        return clip;
    }

    public void Raise(string evt, params object?[] args) => EventDispatcher.DispatchEvent(evt, args);

    /// <summary>Frames of 1/30 s: the engine (audio step) and the client's timers on the same driven time.</summary>
    public void Run(double seconds)
    {
        // Rounds to whole frames: 0.2 s is 6 frames, 1.5 s is 45.
        var frames = (int)Math.Round(seconds * 30);
        for (var i = 0; i < frames; i++) Frame();
    }

    public void Frame()
    {
        // The clock moves first so that the engine step and both timer ticks see the new time.
        Fx.Clock.Advance(1000.0 / 30);
        Host.Step();
        TimerManager.Tick();
        TimerManager2.Tick();
    }

    /// <summary>
    /// An unknown group gives NaN, which fails any tolerance comparison instead of passing as 0 dB.
    /// </summary>
    public float Db(string group) => Manager.Mixer!.GetFloat(group, out var v) ? v : float.NaN;

    public IReadOnlyList<AudioVoice> Playing => Host.AudioRecorder.Playing;

    public void Dispose()
    {
        AudioManager.DisposeClass();
        Host.Dispose();
    }
}
