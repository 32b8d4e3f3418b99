/*
 * Sets up the sound manager and plays its music, dialog voices and flat effects. Start subscribes
 * to the bus, then Init finds or builds the sound objects, makes the pool and asks for the mixer.
 * A play request goes through GetAndPlay, which takes a cached clip or loads one, and its callback
 * sets up a source, so the callback may run at once or much later. Volumes set before the mixer
 * arrives are queued and replayed on arrival. Music, dialog, recording and silencing all write the
 * same mixer groups, so each consults flags and saved values the others leave behind.
 */
using System.Globalization;
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Audio;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using tq.game.evt;
using tq.util;

/// <summary>
/// Everything the player hears but voice messages: the map's music, dialog voices, flat sound effects, skill sounds
/// with a cap on other players', and a map's environment loops, each through a group of one mixer whose volumes are
/// set by name in decibels. Driven only by bus events; sources come from one pool and go back to it.
/// </summary>
public sealed partial class AudioManager
{
    public enum MusicType { none = 0, bg = 1, sound = 2, dialog = 3 }

    /// <summary>
    /// Instance makes the object but does not start it: before Start there is no pool, TakeSource
    /// returns null and nothing plays.
    /// </summary>
    private static AudioManager? _instance;

    public static AudioManager Instance => _instance ??= new AudioManager();

    /// <summary>The instance if one exists (for the boot's teardown and the tests).</summary>
    internal static AudioManager? Existing => _instance;

    /// <summary>
    /// The listeners go first, because their handlers hold the old instance and would keep it
    /// reacting to events beside a new one.
    /// </summary>
    [StaticReset("AudioManager.ResetStatics")]
    internal static void ResetStatics()
    {
        _instance?.RemoveEventListener();
        _instance = null;
    }

    /// <summary>
    /// The music has this source to itself, on the "BGMusic" object; it is not taken from the pool.
    /// </summary>
    public AudioSource? m_BGMusic;
    // the values a missing volume row leaves (the content's rows are decibels and set every one of them)
    public float m_musicNum = 0.4f;
    public float m_dialogMusicNum = 0.1f;
    public float m_recordBgMusicVolume;
    public float m_skillSoundNum = 0.7f;
    public float m_dialogNum = 1;
    public float m_pitch = 1;
    public float m_soundValue = 1;
    /// <summary>
    /// The decibel floor: Scaled never goes below it, and SilenceGroup sets a group to exactly this
    /// value.
    /// </summary>
    public float m_silenceNum = -80;
    public float m_environmemtNum = -40;
    private ObjectPool<AudioSource>? m_pool;
    /// <summary>
    /// Skill sources now lent out, keyed by the id of the timer that ends them.
    /// </summary>
    private Dictionary<uint, AudioSource> currentPlay3dSound = new();
    /// <summary>
    /// Clips by sound name. PlaySound and PlayDialog add to it only when the low-memory setting is
    /// off; skill and environment clips are added regardless.
    /// </summary>
    private Dictionary<string, AudioClip> audioClipDic = new(StringComparer.Ordinal);
    public string SOUND_PATH = "sound/";
    private string? curBgMusic;
    private SceneObject? root, effectroot, environmentRoot;
    private bool isBGLoop = true;
    private bool isSlientBgm, isSlientSoundEffect;
    /// <summary>
    /// The timer that ends the current dialog line, or 0. While it is not 0, SetPlayerLevel scales
    /// the music from the dialog value, unless music or effects are silenced.
    /// </summary>
    private uint dialogTimeId;
    private bool isInit;
    private readonly Dictionary<string, AudioMixerGroup> gameAllMixerDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Per sound type, the names of the sources playing now; only the number of entries matters for
    /// the cap, and the values merely repeat the keys.
    /// </summary>
    private readonly Dictionary<uint, Dictionary<string, string>> maxVoiceInfos = new();
    private AudioMixer? gameMixer;
    private List<AudioSource> currentPlayEnvironment = new();
    /// <summary>
    /// Volumes asked for before the mixer was there; LoadGameMixerOverHandler empties the list.
    /// </summary>
    private readonly List<KeyValuePair<string, double>> minxerUnloadedVolumeInfos = new();
    /// <summary>
    /// Minus one means the configuration row has not been read yet.
    /// </summary>
    private int _roleMaxVocie = -1;
    /// <summary>
    /// Taken from the pool once and then kept: StopDialog only disables it, and the next line
    /// reuses it while its object lives.
    /// </summary>
    private AudioSource? dialogSource;
    public bool mSilence_BG, mSilence_Effect, mBGSilence;
    /// <summary>A group's value before the scripts silenced it, given back when they un-silence it.</summary>
    private readonly Dictionary<string, float> silencedFrom = new(StringComparer.Ordinal);
    /// <summary>"UI" as it stood before a dialog voice raised it.</summary>
    private float? uiBeforeDialog;
    private readonly List<(string Name, double Id)> listeners = new();

    /// <summary>Where clips and the mixer come from, the rows read, and how an event's actor is seen.</summary>
    public IAudioAssets Assets = new ClientAudioAssets();
    public IAudioTables Tables = new ClientAudioTables();
    public Func<object?, IAudioRole?> ResolveRole = static o => o as IAudioRole;
    public Func<object?, SkillSoundRow?> ReadSkillRow = static o => o switch
    {
        SkillSoundRow r => r,
        Config2.SkillShowConfig c => new SkillSoundRow(c.skillSound, c.soundMaxDis),
        _ => null,
    };
    /// <summary>The engine the sound objects live in; the boot's by default.</summary>
    public Func<Engine?> EngineOf = static () => ClientRuntime.Current.Engine ?? Engine.Current;

    public string? CurrentBgMusicFileName => curBgMusic;
    /// <summary>Sources created by the pool over this instance's life (a steady game reuses them).</summary>
    public int CreatedSources { get; private set; }
    public int FreeSources => m_pool?.FreeCount ?? 0;
    public int PlayingSkillSounds => currentPlay3dSound.Count;
    public int PlayingEnvironmentSounds => currentPlayEnvironment.Count;
    public AudioMixer? Mixer => gameMixer;
    public AudioSource? DialogSource => dialogSource;

    public void Start()
    {
        AddEventListener();
        Init();
    }

    /// <summary>
    /// Tests the field and not Instance, which would create a manager only to dispose of it. The
    /// environment sources are released while the instance still holds their list.
    /// </summary>
    public static void DisposeClass()
    {
        if (_instance is null) return;
        _instance.UnpoolEnvironment();
        _instance.RemoveEventListener();
        _instance = null;
    }

    private void AddEventListener()
    {
        // Dropping earlier listeners first lets Start run again without each event being handled
        // twice.
        RemoveEventListener();
        // InitData comes first here and in the handlers below so that the configured volumes are
        // in place before a sound uses them.
        On(AudioEventType.PLAY_SOUND, a => { InitData(); PlaySound(Str(a, 0)); });
        On(MapEventType.ENTER_MAP_BEGIN, _ => UnpoolEnvironment());
        On(AudioEventType.PLAY_ROLE_SKILL_SOUND, a => PlayRoleSkillSound(Arg(a, 0), Arg(a, 1), Arg(a, 2) is true));
        On(AudioEventType.ONPOOL_ROLE_SKILL_SOUND, OnPoolRoleSkillHanlder);
        On(AudioEventType.PLAY_DIALOG, a => PlayDialog(Str(a, 0)));
        On(AudioEventType.STOP_DIALOG, _ => { InitData(); StopDialog(); });
        // Music loops unless the second argument is an explicit false; a missing or non-boolean
        // one counts as true. The flag is set before PlayBG because the callback there reads it
        // when the clip starts.
        On(AudioEventType.PLAY_BG, a => { InitData(); isBGLoop = Arg(a, 1) is not bool b || b; PlayBG(Str(a, 0)); });
        On(AudioEventType.SILENCE, _ => InitData());
        On(AudioEventType.SILENCE_LUA, a => { InitData(); SilenceGroup(Str(a, 0), Arg(a, 1) is true); });
        On(AudioEventType.START_RECORD, _ => StartRecord());
        On(AudioEventType.STOP_RECORD, _ => StopRecord());
        On(AudioEventType.PLAY_Environment, a => PlayEnvironment(ToUInt(Arg(a, 0))));
        On(AudioEventType.CHANGE_MIXER_VOLUME, a => ChangeMixerVolume(Str(a, 0), ToDouble(Arg(a, 1))));
        On(UIEventType.CHANGE_PLAYER, _ => UnpoolEnvironment());
        On(DataEventType.SETTING_DATA_CHANGE, a => ApplySettings(Arg(a, 0)));
    }

    /// <summary>A skill's sound finished on its actor: the source goes back to the pool, its timer with it.</summary>
    public void OnPoolRoleSkillHanlder(object?[]? args) => OnPool3DSound(Arg(args, 0) as AudioSource, true);

    /// <summary>
    /// The handler is wrapped in a new lambda, so the returned id is kept as the handle
    /// RemoveEventListener uses.
    /// </summary>
    private void On(string name, Action<object?[]?> handler) =>
        listeners.Add((name, EventDispatcher.AddEventListener(name, a => handler(a))));

    private void RemoveEventListener()
    {
        foreach (var (name, id) in listeners) EventDispatcher.RemoveEventListener(name, id);
        listeners.Clear();
    }

    /// <summary>
    /// A null array or one that is too short reads as null, so events may leave out trailing
    /// arguments.
    /// </summary>
    private static object? Arg(object?[]? a, int i) => a is not null && i < a.Length ? a[i] : null;
    private static string? Str(object?[]? a, int i) => Arg(a, i) switch { null => null, string s => s, var o => Convert.ToString(o, CultureInfo.InvariantCulture) };
    /// <summary>
    /// Text is read with the invariant culture, so "-12.5" gives -12.5 under any system locale;
    /// null gives 0, and text that is no number throws.
    /// </summary>
    private static double ToDouble(object? o) => o switch { null => 0, string s => double.Parse(s, CultureInfo.InvariantCulture), _ => Convert.ToDouble(o, CultureInfo.InvariantCulture) };
    private static uint ToUInt(object? o) => o is null ? 0 : (uint)Convert.ToInt64(o, CultureInfo.InvariantCulture);

    private void Init()
    {
        var engine = EngineOf() ?? throw new InvalidOperationException("the sound manager needs an engine");
        // An existing "soundroot" is taken over, so a second Init does not build a second tree.
        root = engine.Find("soundroot");
        if (!root.IsAlive())
        {
            root = new SceneObject(engine, "soundroot");
            SceneUtil.AddToNoDestroy(root);
        }
        var bg = Child(engine, "BGMusic");
        effectroot = Child(engine, "effectroot");
        environmentRoot = Child(engine, "environmentRoot");
        m_BGMusic = bg.GetComponent<AudioSource>() ?? bg.AddComponent<AudioSource>();
        m_BGMusic.PlayOnAwake = false;
        m_BGMusic.SpatialBlend = 0;

        // NewPooledSource parents to effectroot, which therefore has to be found or made before
        // the pool is first asked for a source.
        m_pool = new ObjectPool<AudioSource>(NewPooledSource, null);
        audioClipDic = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        currentPlay3dSound = new Dictionary<uint, AudioSource>();
        currentPlayEnvironment = new List<AudioSource>();
        SOUND_PATH = "sound/";
        Assets.LoadMixer("sound/mixer/game_audiomixer" + tq.res.SilentDownloadMgr.BundleSuffix, "Game_AudioMixer", LoadGameMixerOverHandler);
    }

    /// <summary>
    /// Looks under the root first, then anywhere in the engine, and creates the object only if both
    /// fail. One found elsewhere is moved under the root, where the next call finds it at once.
    /// </summary>
    private SceneObject Child(Engine engine, string name)
    {
        var t = root!.Transform.Find(name);
        if (t is not null) return t.SceneObject;
        var found = engine.Find(name);
        if (!found.IsAlive()) found = new SceneObject(engine, name);
        found!.Transform.SetParent(root.Transform, false);
        return found;
    }

    private AudioSource NewPooledSource()
    {
        var go = new SceneObject(effectroot!.Engine, "sound");
        go.Transform.SetParent(effectroot.Transform, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalRotation = Quaternion.Identity;
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        CreatedSources++;
        return s;
    }

    /// <summary>A free source whose object still exists, or null.</summary>
    private AudioSource? TakeSource()
    {
        if (m_pool is null) return null;
        var s = m_pool.GetObject();
        if (!s.IsAlive() || !s.SceneObject.IsAlive()) return null;
        // Sources are switched off when they go back to the pool, so a reused one has to be
        // switched on again.
        s.Enabled = true;
        return s;
    }

    /// <summary>
    /// Reads the configured volumes once. The music row doubles as the sign that the tables are
    /// ready: while it is missing nothing is read and isInit stays false, so the next event tries
    /// again. Once it is there, any other missing row leaves its field's default for good.
    /// </summary>
    private void InitData()
    {
        if (isInit) return;
        if (Tables.Basic("bgMusicVolume") is not { } music) return;
        m_musicNum = ParseRow(music);
        if (Tables.Basic("dialogBgMusicVolume") is { } a) m_dialogMusicNum = ParseRow(a);
        if (Tables.Basic("recordBgMusicVolume") is { } b) m_recordBgMusicVolume = ParseRow(b);
        if (Tables.Basic("skillSoundVolum") is { } c) m_skillSoundNum = ParseRow(c);
        if (Tables.Basic("dialogVolum") is { } d) m_dialogNum = ParseRow(d);
        if (Tables.Basic("environmentSoundsVolum") is { } e) m_environmemtNum = ParseRow(e);
        isInit = true;
    }

    private static float ParseRow(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the cap on first use and keeps it. A missing row gives 0, which mutes other players'
    /// skill sounds altogether.
    /// </summary>
    public int GetRoleMaxVocie()
    {
        if (_roleMaxVocie < 0)
            _roleMaxVocie = Tables.Basic("otherPlayerMaxVoiceNum") is { } v ? int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;
        return _roleMaxVocie;
    }

    public int GetSceneObjectVocie(uint type) => maxVoiceInfos.TryGetValue(type, out var m) ? m.Count : 0;

    /// <summary>
    /// The same test PlayRoleSkillSound makes before it plays; any type but 1 is refused.
    /// </summary>
    public bool GetTypeCanVoice(uint type) => type == 1 && GetSceneObjectVocie(1) < GetRoleMaxVocie();

    private void LoadGameMixerOverHandler(object? asset)
    {
        gameMixer = asset as AudioMixer;
        if (gameMixer is null)
        {
            LoggerHelper.Error("sound mixer did not load: " + (asset?.GetType().Name ?? "nothing arrived"));
            return;
        }
        // The groups must be known before the queue is replayed, since ChangeMixerVolume rejects a
        // name it cannot find among them. Of groups sharing a name, the first is kept.
        foreach (var g in gameMixer.FindMatchingGroups(AudioConstant.Master)) gameAllMixerDic.TryAdd(g.Name, g);
        // Copied and cleared before the replay, so the list is not changed while it is being
        // walked.
        var queued = minxerUnloadedVolumeInfos.ToArray();
        minxerUnloadedVolumeInfos.Clear();
        foreach (var (name, value) in queued) ChangeMixerVolume(name, value);
    }

    public void ChangeMixerVolume(string? name, double value)
    {
        if (string.IsNullOrEmpty(name))
        {
            LoggerHelper.Error("设置音量，但是字符串有异常:空的");
            return;
        }
        if (gameMixer is null)
        {
            if (!minxerUnloadedVolumeInfos.Exists(p => p.Key == name)) minxerUnloadedVolumeInfos.Add(new(name, value));
            return;
        }
        // A group's name is also the name of its volume parameter, so one string serves both the
        // lookup and SetFloat.
        if (gameAllMixerDic.ContainsKey(name)) gameMixer.SetFloat(name, (float)value);
        else LoggerHelper.Error("设置音量，但是字符串有异常:" + name);
    }

    /// <summary>The group's value now: the mixer's, a queued one, or none.</summary>
    private float? VolumeOf(string name)
    {
        // Null means no value is known; SilenceGroup then saves nothing, and a dialog starts with
        // nothing to give back.
        if (gameMixer is not null) return gameMixer.GetFloat(name, out var v) ? v : null;
        foreach (var p in minxerUnloadedVolumeInfos) if (p.Key == name) return (float)p.Value;
        return null;
    }

    /// <summary>
    /// Null while the mixer is not loaded, and for a name it does not hold; callers assign the
    /// result as it is.
    /// </summary>
    private AudioMixerGroup? Group(string name) =>
        gameMixer is not null && gameAllMixerDic.TryGetValue(name, out var g) ? g : null;

    /// <summary>
    /// Calls play at once for a cached clip, otherwise when the load answers, so the callback must
    /// check again whatever may have changed meanwhile. An empty name or "0" means no sound, and
    /// play is not called.
    /// </summary>
    private void GetAndPlay(string? name, Action<AudioClip?> play)
    {
        if (string.IsNullOrEmpty(name) || name == "0") return;
        if (audioClipDic.TryGetValue(name, out var cached))
        {
            play(cached);
            return;
        }
        // The asset is the part after the last separator, with its case kept, while the bundle
        // path is lowercased: "ui/Click" loads asset "Click" from "sound/ui/click" plus the
        // suffix.
        var cut = name.LastIndexOfAny(['/', '\\']);
        var asset = cut < 0 ? "" : name[(cut + 1)..];
        Assets.LoadClip((SOUND_PATH + name + tq.res.SilentDownloadMgr.BundleSuffix).ToLowerInvariant(), asset, a => play(AsClip(a, name)));
    }

    /// <summary>A clip that decodes, or null with a log line naming the sound.</summary>
    private static AudioClip? AsClip(object? asset, string name)
    {
        if (asset is not AudioClip clip) return null;
        if (clip.LoadState == AudioDataLoadState.Loaded) return clip;
        LoggerHelper.Error("sound '" + name + "' does not decode: " + clip.LoadError);
        return null;
    }

    /// <summary>
    /// The fraction of a millisecond is cut off: 0.4567 seconds gives 456.
    /// </summary>
    private static int LengthMs(AudioClip clip) => (int)(clip.Length * 1000);

    public void PlayBG(string? fileName)
    {
        // Asking for the music already set does not restart it, so a repeated map event leaves the
        // track running.
        if (fileName == curBgMusic) return;
        GetAndPlay(fileName, clip =>
        {
            if (clip is null || m_BGMusic is null) return;
            var s = m_BGMusic;
            s.Clip = clip;
            s.Volume = 1;
            s.Pitch = m_pitch;
            s.Loop = isBGLoop;
            s.Priority = 0;
            s.PanStereo = 0;
            s.SpatialBlend = 0;
            s.OutputAudioMixerGroup = Group(AudioConstant.BGM);
            s.Play();
            // Set only once the track has started, so a failed load can be asked for again under
            // the same name.
            curBgMusic = fileName;
        });
    }

    public void StopBG() => m_BGMusic?.Stop();

    /// <summary>
    /// Sets every value afresh because a pooled source may last have been a looping environment
    /// sound or a 3D skill sound.
    /// </summary>
    private static void Flat(AudioSource s, AudioClip clip, AudioMixerGroup? group)
    {
        s.Clip = clip;
        s.Volume = 1;
        s.Pitch = 1;
        s.Loop = false;
        s.Priority = 0;
        s.PanStereo = 0;
        s.SpatialBlend = 0;
        s.OutputAudioMixerGroup = group;
    }

    public void PlaySound(string? fileName)
    {
        GetAndPlay(fileName, clip =>
        {
            if (clip is null) return;
            if (!tq.AppConfig.isLowMemroy) audioClipDic[fileName!] = clip;
            var s = TakeSource();
            if (s is null) return;
            Flat(s, clip, Group(AudioConstant.SoundEffect));
            s.PlayOneShot(clip);
            uint id = 0;
            id = TimerManager.AddTimer((uint)LengthMs(clip), 0, () => SoundDone(s, id));
            s.SceneObject.Name = id.ToString(CultureInfo.InvariantCulture);
        });
    }

    /// <summary>
    /// Shorter than Release because a flat sound was never moved under an actor, and its next use
    /// assigns the mixer group anew.
    /// </summary>
    private void SoundDone(AudioSource s, uint id)
    {
        if (!s.IsAlive() || !s.SceneObject.IsAlive()) return;
        TimerManager.DelTimer(id);
        s.Stop();
        s.Clip = null;
        s.Enabled = false;
        m_pool?.DisposeObject(s);
    }

    public void PlayDialog(string? fileName)
    {
        GetAndPlay(fileName, clip =>
        {
            if (clip is null) return;
            if (!tq.AppConfig.isLowMemroy) audioClipDic[fileName!] = clip;
            // All dialog lines share one source, so a new line cuts off the one still speaking.
            if (!dialogSource.IsAlive() || !dialogSource!.SceneObject.IsAlive()) dialogSource = TakeSource();
            if (dialogSource is null) return;
            dialogSource.Stop();
            dialogSource.Enabled = true;
            // Saved only if nothing is saved yet. With "UI" at -5, a first line stores -5 and sets
            // 20; a second line that cuts in keeps the -5 and does not store the 20, so StopDialog
            // restores -5.
            uiBeforeDialog ??= VolumeOf(AudioConstant.UI);
            ChangeMixerVolume(AudioConstant.UI, 20);
            // Scaled adds the player's level: a configured -12 at level 50 gives about -18, and at
            // level 0 the floor of -80. Silenced music is left alone, or a dialog would make it
            // audible.
            if (!isSlientBgm && !isSlientSoundEffect) ChangeMixerVolume(AudioConstant.BGM, Scaled(m_dialogMusicNum, PlayerVolume.Music));
            ChangeMixerVolume(AudioConstant.Dialog_UI, Scaled(m_dialogNum, PlayerVolume.Voice));
            Flat(dialogSource, clip, Group(AudioConstant.Dialog_UI));
            dialogSource.PlayOneShot(clip);
            // The previous line's timer must go before the new id is stored, or it would stop the
            // new line partway through.
            CancelDialogTimer();
            dialogTimeId = TimerManager.AddTimer((uint)LengthMs(clip), 0, () =>
            {
                CancelDialogTimer();
                StopDialog();
            });
        });
    }

    private void CancelDialogTimer()
    {
        if (dialogTimeId == 0) return;
        TimerManager.DelTimer(dialogTimeId);
        dialogTimeId = 0;
    }

    public void StopDialog()
    {
        if (dialogSource is null) return;
        if (m_BGMusic.IsAlive() && m_BGMusic!.Volume > 0)
        {
            m_BGMusic.Volume = m_soundValue;
            // Music the scripts silenced during the dialog stays silent instead of returning to
            // its normal level.
            ChangeMixerVolume(AudioConstant.BGM, isSlientBgm ? m_silenceNum : Scaled(m_musicNum, PlayerVolume.Music));
        }
        // the dialog raised "UI"; it goes back to where it was (its authored value when it had none)
        if (uiBeforeDialog is { } ui) ChangeMixerVolume(AudioConstant.UI, ui);
        else if (gameMixer is not null && gameAllMixerDic.ContainsKey(AudioConstant.UI)) gameMixer.ClearFloat(AudioConstant.UI);
        uiBeforeDialog = null;
        // The music and "UI" volumes are restored above this check, so they recover even when the
        // dialog source has been destroyed.
        if (!dialogSource.IsAlive()) return;
        dialogSource.Stop();
        dialogSource.Clip = null;
        dialogSource.Enabled = false;
    }

    private void SilenceGroup(string? name, bool on)
    {
        // PlayDialog, StopDialog, recording and the volume sliders read these flags later to avoid
        // undoing a silence.
        if (name == AudioConstant.BGM) isSlientBgm = on;
        else if (name == AudioConstant.SoundEffect) isSlientSoundEffect = on;
        if (string.IsNullOrEmpty(name))
        {
            // An empty name is passed on only so that ChangeMixerVolume logs it.
            ChangeMixerVolume(name, m_silenceNum);
            return;
        }
        if (on)
        {
            // Only the first silencing saves a value. A group at -6 saves -6 and drops to -80;
            // silencing it again changes nothing, and lifting it returns -6. Meanwhile
            // SetPlayerLevel, through Apply, updates the saved value and not the mixer.
            if (!silencedFrom.ContainsKey(name) && VolumeOf(name) is { } before && before > m_silenceNum) silencedFrom[name] = before;
            ChangeMixerVolume(name, m_silenceNum);
            return;
        }
        // a group gets back its own value, not the music's
        if (silencedFrom.Remove(name, out var own)) ChangeMixerVolume(name, own);
        else ChangeMixerVolume(name, name == AudioConstant.BGM ? Scaled(m_musicNum, PlayerVolume.Music) : 0);
    }

    private void StartRecord()
    {
        if (!m_BGMusic.IsAlive() || m_BGMusic!.Volume <= 0) return;
        // While this is set, SetPlayerLevel scales the music from the recording value and not the
        // normal one.
        recording = true;
        m_BGMusic.Volume = 1;
        // music the player silenced stays silent while recording
        ChangeMixerVolume(AudioConstant.BGM, isSlientBgm ? m_silenceNum : Scaled(m_recordBgMusicVolume, PlayerVolume.Music));
    }

    private void StopRecord()
    {
        // Cleared before the checks, so an early return cannot leave the manager believing it is
        // still recording.
        recording = false;
        if (!m_BGMusic.IsAlive() || m_BGMusic!.Volume < 0 || mBGSilence) return;
        m_BGMusic.Volume = 1;
        ChangeMixerVolume(AudioConstant.BGM, isSlientBgm ? m_silenceNum : Scaled(m_musicNum, PlayerVolume.Music));
    }

    public void RefreshVoice()
    {
        // Changes no volume by itself: the copied flag only keeps StopRecord from restoring the
        // music.
        if (m_BGMusic.IsAlive()) mBGSilence = mSilence_BG;
        // Reaches just the sources parented under effectroot, such as flat effects; skill sounds
        // hang under their actors and environment sounds under environmentRoot.
        if (effectroot.IsAlive()) effectroot!.SetActive(!mSilence_Effect);
    }
}
