/*
 * Compares two ways of playing the same load of sounds, each benchmark call simulating the whole
 * run on one headless engine shared by both. Setup builds the clips, the mixer and the environment
 * rows once; the in-memory Assets and Tables hand them to the sound manager without files.
 * FreshSources makes its own objects and removes them by timer, while PooledSources goes through
 * AudioManager and tears it down at the end. Both advance through Frame and clear up after
 * themselves, so one call does not leave sounds to the next.
 */
using BenchmarkDotNet.Attributes;
using Realm.Engine;
using Realm.Engine.Audio;
using Realm.Engine.Bundles;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using tq.util;

namespace Realm.Bench.Audio;

/// <summary>
/// 60 s of game time at 30 frames a second with 64 one-shot sounds a second and 10 environment loops: through the
/// sound manager's pooled sources, against a new scene object and source for every one-shot, destroyed when it ends.
/// </summary>
[MemoryDiagnoser]
public class SoundPoolBench
{
    private sealed class Assets : IAudioAssets
    {
        /// <summary>
        /// Keyed as bundle path, colon, asset name, for example sound/env/env_0.ab:env_0.
        /// </summary>
        public readonly Dictionary<string, object> Clips = new(StringComparer.Ordinal);
        /// <summary>
        /// Answers inside the call, so no loading delay enters the measurement; an unknown key
        /// gives the callback null.
        /// </summary>
        public void LoadClip(string bundle, string asset, Action<object?> done) => done(Clips.GetValueOrDefault(bundle + ":" + asset));
        public void LoadMixer(string bundle, string asset, Action<object?> done) => done(Mixer);
        public AudioMixer? Mixer;
    }

    private sealed class Tables : IAudioTables
    {
        public readonly List<AudioEnvRow> Rows = new();
        public string? Basic(string id) => id == "bgMusicVolume" ? "0" : null;
        /// <summary>
        /// Every map leads to environment 1, and the rows below ignore the id, so any map id brings
        /// up the same ten loops.
        /// </summary>
        public int EnvironmentId(uint mapId) => 1;
        public IEnumerable<AudioEnvRow> EnvironmentRows(int environmentId) => Rows;
    }

    private HeadlessHost host = null!;
    private AudioClip click = null!;
    private Assets assets = null!;
    private Tables tables = null!;
    /// <summary>
    /// The group the fresh sources play into; the pooled run gets the whole mixer through Assets
    /// instead.
    /// </summary>
    private AudioMixerGroup? effects;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.GetTempPath(), EchoLogToConsole = false, MakeCurrent = false });
        ClientRuntime.Begin(host.Engine);
        LoggerHelper.CurrentLogLevels = 0;
        CoreClock.AttachEngine(host.Engine);
        host.AudioRecorder.MaxEvents = 64;
        // Integer division gives 5512 samples, about a quarter of the 22050 each environment loop
        // gets.
        click = AudioClip.Create("ui_click", 1, 22050, new float[22050 / 4]);
        assets = new Assets();
        assets.Clips["sound/ui/ui_click.ab:ui_click"] = click;
        tables = new Tables();
        for (var i = 0; i < 10; i++)
        {
            var name = "env_" + i;
            assets.Clips["sound/env/" + name + ".ab:" + name] = AudioClip.Create(name, 1, 22050, new float[22050]);
            // The row's name and bundle path must match the clip key above, since FreshSources
            // joins them again to find the clip.
            tables.Rows.Add(new AudioEnvRow(name, "sound/env/" + name + ".ab", "Environment", 30, i, 0, 0, 1, 1, 1));
        }
        var mixer = new AudioMixer("Game_AudioMixer");
        effects = mixer.AddGroup("SoundEffect");
        // The inner call runs first, so Environment is created with the new SE group as its second
        // argument, whereas SoundEffect is added on its own.
        mixer.AddGroup("Environment", mixer.AddGroup("SE"));
        assets.Mixer = mixer;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>
    /// Stepping the host does not tick TimerManager here, so the timers that remove finished sounds
    /// depend on this second call.
    /// </summary>
    private void Frame()
    {
        host.Step();
        TimerManager.Tick();
    }

    /// <summary>Sources the pooled run ended with (the pool does not grow with the number of sounds).</summary>
    public int LastPoolSize { get; private set; }

    [Benchmark(Baseline = true)]
    public int FreshSources()
    {
        var engine = host.Engine;
        var loops = new List<SceneObject>();
        foreach (var row in tables.Rows)
        {
            var go = new SceneObject(engine, row.soundName!);
            var s = go.AddComponent<AudioSource>();
            s.Clip = (AudioClip)assets.Clips[row.soundAB + ":" + row.soundName];
            s.Loop = true;
            s.SpatialBlend = 1;
            s.Play();
            loops.Add(go);
        }
        double owed = 0;
        var made = 0;
        for (var frame = 0; frame < 60 * 30; frame++)
        {
            // Carries the fraction over between frames. Each frame adds 2.133: the first plays 2
            // and keeps 0.133, and by the eighth the remainder has grown enough to play 3. Over
            // 1,800 frames that is about 3,840 sounds.
            for (owed += 64.0 / 30; owed >= 1; owed--)
            {
                var go = new SceneObject(engine, "sound");
                var s = go.AddComponent<AudioSource>();
                s.OutputAudioMixerGroup = effects;
                s.PlayOneShot(click);
                // The object is declared inside the loop, so each timer destroys its own sound.
                // The cast drops any fraction of a millisecond.
                TimerManager.AddTimer((uint)(click.Length * 1000), 0, () => engine.Destroy(go));
                made++;
            }
            Frame();
        }
        foreach (var go in loops) engine.Destroy(go);
        // Fifteen frames are half a second of game time, longer than the click, so the timers of
        // the last sounds run out within this call.
        for (var i = 0; i < 15; i++) Frame();
        return made;
    }

    [Benchmark]
    public int PooledSources()
    {
        var m = AudioManager.Instance;
        // Assets, tables and engine are handed over before Start, and again on every call, because
        // the manager is disposed at the end of each run.
        m.Assets = assets;
        m.Tables = tables;
        m.EngineOf = () => host.Engine;
        m.Start();
        // Carries map id 1, for which Tables supplies the ten loops that FreshSources builds by
        // hand.
        EventDispatcher.DispatchEvent("PLAY_Environment", [1u]);
        double owed = 0;
        for (var frame = 0; frame < 60 * 30; frame++)
        {
            // The same carried fraction as in FreshSources, so both sides play equally many
            // sounds.
            for (owed += 64.0 / 30; owed >= 1; owed--) m.PlaySound("ui/ui_click");
            Frame();
        }
        EventDispatcher.DispatchEvent("map.enter.begin", null);
        for (var i = 0; i < 15; i++) Frame();
        // Read while the manager is still alive, since the count belongs to the instance disposed
        // next.
        LastPoolSize = m.CreatedSources;
        AudioManager.DisposeClass();
        // a new instance makes a new pool: the old one's idle sources go, as a restart's scene change would take them
        if (host.Engine.Find("soundroot") is { } root) host.Engine.Destroy(root);
        Frame();
        return LastPoolSize;
    }
}
