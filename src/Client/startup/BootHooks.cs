using System.Reflection;
using Realm.Engine;
using Realm.Engine.Scene;
using tq.util;

namespace tq.startup;

/// <summary>The update-screen component inside the version-check screen, as the boot uses it.</summary>
public interface IUpdateScreen
{
    /// <summary>The screen's tips line.</summary>
    string updateTipsText { get; set; }

    /// <summary>The first background picture's path.</summary>
    string? bg1 { get; set; }

    /// <summary>Called once the screen's steps have succeeded.</summary>
    Action? OnReady { get; set; }

    /// <summary>Starts the hot-update steps ("require.resupdate" 1 to 9).</summary>
    void StartCheck(bool needUpdate);

    /// <summary>Switches to the initialisation progress display.</summary>
    void StartShowInit();

    void ShowMessageBox(string text, Action? ok, Action? cancel);
}

/// <summary>The script host as the boot drives it.</summary>
public interface IBootScripts
{
    bool HasHost { get; }

    /// <summary>Creates the host (the Lua state) on the root's object.</summary>
    void AddHost(SceneObject root);

    void DoFile(string name);

    void CallFunction(string name, params object?[] args);

    void DoString(string chunk);

    /// <summary>Closes the host (restart teardown).</summary>
    void Close();
}

/// <summary>The login defaults the initialisation sets on the repository's login parameters.</summary>
public sealed record LoginDefaults(string zone, string server, string password, int port, bool sendpxg);

/// <summary>
/// Where the boot meets services that other subsystems own. Each is a plain delegate or a slot of a
/// <see cref="StepList"/> with a stand-in default, so a subsystem plugs itself in with one assignment.
/// </summary>
public sealed class BootHooks
{
    /// <summary>The data folder the program's part of the boot that needs no service address ran for on this
    /// runtime; null until it ran.</summary>
    public string? PreparedDataDir { get; set; }

    /// <summary>The default login password's shipped value; the setting is the connection's.</summary>
    public const string DefaultLoginPassword = global::Common.LoginSettings.ShippedDefaultLoginPassword;

    public string LoginPassword
    {
        get => global::Common.LoginSettings.DefaultLoginPassword;
        set => global::Common.LoginSettings.DefaultLoginPassword = value;
    }

    /// <summary>Runs before each new root is created (the first start and every restart, after the bus reset).</summary>
    public Action BeforeStartGame = () => { };

    /// <summary>Loads and instantiates the version-check screen; null when it is missing.</summary>
    public Func<Engine, SceneObject?> LoadVersionCheck = static engine => ResUpdateUI.Create(engine);

    /// <summary>Starts both bundle loaders; each finished manifest raises "assetloader.load.manifest.ready".</summary>
    public Action<SceneObject> StartAssetLoaders = StartBundleLoaders;

    /// <summary>Starts loading the two shader bundles.</summary>
    public Action<string, string> InitShaders = static (ui, scene) => tq.res.AssetLoader2.Instance.InitShaders(ui, scene);

    /// <summary>A data file's device path and position (1 inside the package); "" when not listed.</summary>
    public Func<string, (string path, int pos)> GetDataRealPath = DefaultDataRealPath;

    /// <summary>Descrambles packaged resource bytes with the configured resource key (called only when one is set).</summary>
    public Func<byte[], byte[]> DecodeRes = static bytes => (tq.res.AssetLoader2.Current is { } loader ? loader.decodeRes(bytes) : ScriptHost.ScriptFiles.decodeRes(bytes)) ?? bytes;

    /// <summary>Hands the decompressed word dictionary to the word filter.</summary>
    public Action<ByteArray> SetWordFilterData = bytes => tq.game.wordfilter.WordFilter.Instance.loadData(bytes);

    /// <summary>The UI layer handed to the scripts' "UIController.Init".</summary>
    public Func<object?> UILayerInstance = () => null;

    /// <summary>Switches the script runtime's own log output (on exactly when debugging is on).</summary>
    public Action<bool> SetScriptDebugLog = _ => { };

    public IBootScripts Scripts = new LuaBootScripts();

    /// <summary>The game services, created in this order during initialisation.</summary>
    public readonly StepList GameServices = new(
        "tq.game.SkillController", "tq.game.MapController", "tq.game.GameScene", "tq.game.PlayerController",
        "tq.game.BossController", "tq.game.MonsterController", "tq.game.UIController", "tq.scene.story.StoryController",
        "tq.ui.UILayer");

    /// <summary>The connection service instance the root keeps (created on first use by its owner).</summary>
    public Func<IDisposable?> TakeServerHandler = static () => global::Common.ServerHandler.Instance;

    /// <summary>Adds the input controller and the idle monitor to the root's object.</summary>
    public Action<SceneObject> AddInput = _ => { };

    public Action<LoginDefaults> SetLoginDefaults;

    /// <summary>What <see cref="SetLoginDefaults"/> last received while nobody owns the repository.</summary>
    public LoginDefaults? LastLoginDefaults;

    /// <summary>Adds the command runner to the root's object, replacing one already there.</summary>
    public Action<SceneObject> InitCMD = root =>
    {
        if (root.GetComponent<tq.view.CmdRunner>() is { } old) root.Engine.DestroyImmediate(old);
        root.AddComponent<tq.view.CmdRunner>();
        if (root.GetComponent<tq.game.GameStateRunner>() is { } oldState) root.Engine.DestroyImmediate(oldState);
        root.AddComponent<tq.game.GameStateRunner>();
    };

    /// <summary>Music object, audio start and dispose, voice recording.</summary>
    public Action<SceneObject> InitMusic = _ => { };
    public Action StartAudio = () => { };
    public Action DisposeAudio = () => { };
    public Action<bool> SetIsUseAudioRec = _ => { };

    /// <summary>Starts the background downloader (it begins on "res.check.silent.download").</summary>
    public Action StartSilentDownload = () => tq.res.SilentDownloadMgr.Instance.Init(AppConfig.testDownRate, AppConfig.isLowMemroy);

    /// <summary>Web-API requests deliver their answers once a frame.</summary>
    public Action OnWebUpdate = () => WWWMgr.Instance.OnUpdate();

    /// <summary>The cut-scene player's preload step, once a frame.</summary>
    public Action StoryUpdate = () => { };

    /// <summary>The game's life state (the last "CHANGE_GAME_LIFE").</summary>
    public Func<double> GetGameLife = () => 0;

    /// <summary>The CDN number an unfinished download recorded; -1 when none.</summary>
    public Func<int> GetDownloadCDN = DefaultDownloadCdn;

    /// <summary>Runs the hot-update check of a chosen zone; it answers with "resupdate.result" [5, ...].</summary>
    public Action CheckHot = () => EventDispatcher.DispatchEvent(ResEventType.REQUIRE_RESUPDATE, new object?[] { 5 });

    /// <summary>The bundles of the "UIPreload" rows, and their synchronous preload.</summary>
    public Func<IEnumerable<string>> UIPreloadRows = DefaultUIPreloadRows;
    public Action<List<string>> PreLoadUI = static names => tq.res.AssetLoader2.Instance.PreLoadUI(names);

    /// <summary>Restart teardown steps of this boot by their names in <see cref="StaticResets.TeardownOrder"/>: a
    /// subsystem wired by the program fills its slot here; they replace a registered reset of the same name.</summary>
    public readonly Dictionary<string, Action> TeardownSteps = new(StringComparer.Ordinal);

    /// <summary>The character-bound services: disposed in this order ...</summary>
    public readonly StepList CharacterDispose = new(
        "tq.game.SkillController.Dispose", "tq.game.GameScene.DisposeClass", "tq.game.PlayerController.Dispose",
        "tq.game.BossController.Dispose", "tq.game.MonsterController.Dispose", "tq.game.WalkHelper", "VoiceMgr.DisposeClass",
        "tq.game.ai.AttackHelper.DisposeClass", "tq.scene.story.StoryController.DisposeClass", "AudioManager.DisposeClass");

    /// <summary>... and created again in this order.</summary>
    public readonly StepList CharacterCreate = new(
        "tq.game.SkillController", "tq.game.GameScene", "tq.game.PlayerController", "tq.game.BossController",
        "tq.game.MonsterController", "tq.game.ai.AttackHelper", "tq.scene.story.StoryController", "AudioManager.Start");

    public BootHooks() => SetLoginDefaults = DefaultSetLoginDefaults;

    /// <summary>The login defaults go to the connection's login parameters while it uses its own record.</summary>
    private void DefaultSetLoginDefaults(LoginDefaults d)
    {
        LastLoginDefaults = d;
        switch (ClientRuntime.Current.Net.LoginParams())
        {
            case tq.game.model.ParamConfig p: // the repository's, once the game state is installed
                (p.zone, p.server, p.password, p.port, p.sendpxg) = (d.zone, d.server, d.password, d.port, d.sendpxg);
                break;
            case global::Common.LoginParams p:
                (p.zone, p.server, p.password, p.port, p.sendpxg) = (d.zone, d.server, d.password, d.port, d.sendpxg);
                break;
        }
    }

    /// <summary>Drops the next-frame calls still queued on <see cref="TimerManager2"/>.</summary>
    internal void ClearNextFrameCalls() => TimerManager2.ClearNextFrameCalls();

    private static (string, int) DefaultDataRealPath(string name)
    {
        var path = FileUtilNew.GetPersisitPath() + "/res/" + name;
        return File.Exists(path) ? (path, 2) : ("", 6);
    }

    private static int DefaultDownloadCdn()
    {
        try
        {
            var path = FileUtilNew.GetPersisitPath() + "/cdn/cdn.txt";
            if (!File.Exists(path)) return -1;
            return int.TryParse(File.ReadAllText(path).Trim(), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : -1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>The facade starts both trees when it is made; one kept from an earlier boot starts them again.</summary>
    private static void StartBundleLoaders(SceneObject root)
    {
        if (tq.res.AssetLoader2.Current is { } running) running.Initialize();
        else _ = tq.res.AssetLoader2.Instance;
    }

    private static IEnumerable<string> DefaultUIPreloadRows()
    {
        var rows = Config2.ConfigAsset2.Instance.getAll<Config2.UIPreload>();
        if (rows is null) yield break;
        foreach (var row in rows) yield return row.res ?? "";
    }
}

/// <summary>The two shader bundles the boot loads before the login screen or the game.</summary>
public static class ShaderBundles
{
    public const string Ui = "shader/shaders" + Realm.Engine.Bundles.AssetBundle.Suffix;
    public const string Scene = "shader/sceneshaders" + Realm.Engine.Bundles.AssetBundle.Suffix;
}
