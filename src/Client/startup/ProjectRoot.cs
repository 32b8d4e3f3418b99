using Realm.Engine.Input;
using Realm.Engine.Scene;
using tq.startup;
using tq.util;

namespace tq;

/// <summary>
/// The game root on "gameroot", created afresh at every start and restart: its start-up runs over several frames
/// (configuration, version-check screen, service URLs, update steps, five-frame initialisation, Lua, login), and it
/// carries per-frame duties, the focus, pause and quit handling, and other services' routines.
/// </summary>
public sealed partial class ProjectRoot : Behaviour
{
    public static ProjectRoot? Instance { get; private set; }

    public IDisposable? serverHandler;
    public Realm.Engine.Scene.SceneObject? updateUI;
    public double checkVersionListenId = -1;
    public double quitAppIndex = -1;
    public double updateUITipsListenId = -1;
    public double getUrlListenId = -1;
    public ByteArray? assetBytes;
    public bool luaInited;
    public double loadManifestListenId = -1;
    public bool bUIManifestReady;
    public bool bDelayShowLogin;
    public double showLoginEndHandler = -1;
    public double m_leaveTime;
    public double checkHotResultListenId = -1;
    public double checkHotListenId = -1;
    public double checkHotAlertListenId = -1;

    /// <summary>Why the boot stopped (a missing required setting or screen); null while it goes on.</summary>
    public string? BootError { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        BootTrace.Mark("game root started");
        Guard.Step("LoggerHelper.Start", LoggerHelper.Start);
        Guard.Step("FileUtilNew paths", () => FileUtilNew.GetPersisitPath());
        if (ChannelConstant.pfChannel != "huawei")
        {
            Engine.Time.VSync = false;
            Engine.Time.TargetFrameRate = 30;
        }
        Guard.Step("MapBlock", () =>
        {
            Constants.MapBlockPixel = 512;
            Constants.MapBlockSize = Constants.MapBlockPixel / 50.0f;
        });
        var loading = BootTrace.Begin();
        var loaded = LoadParam();
        BootTrace.End("ProjectRoot.LoadParam", loading);
        if (!loaded) return;
        if (ChannelConstant.sourcePlatform != "other") Guard.Step("BI", () => ReportUtil.onReportBiStartCounter("cg", "start"));
        Listen(ResEventType.REQUIRE_ROOT_CHECK_VER, ref checkVersionListenId, OnCheckVer);
        Listen(UIEventType.QUIT_APP, ref quitAppIndex, _ => CommonUtil.ApplicationQuit());
        ShowVersionCheck(!AppConfig.updateByServer);
        if (BootError != null) return;
        StartRoutine(checkConditionToGetAllUrl());
        Guard.Step("LoggerHelper.DeleteOTLog", LoggerHelper.DeleteOTLog);
    }

    /// <summary>The built-in configuration; false (the boot stops with the reason logged) when it is unusable.</summary>
    private bool LoadParam()
    {
        var json = BuiltInText.Load(Engine, "config");
        try
        {
            if (json is null) throw new InvalidOperationException("the built-in configuration \"config\" is missing");
            BuiltInConfig.Apply(json);
        }
        catch (Exception ex) when (ex is ConfigKeyMissingException or InvalidOperationException or System.Text.Json.JsonException)
        {
            Fail(ex.Message);
            return false;
        }
        LoggerHelper.appver = Loader.GetAppVersionName();
        LoggerHelper.CurrentLogLevels = (LogLevel)(AppConfig.noDebug ? 58 : 63);
        Guard.Step("script log", () => ClientRuntime.Current.Boot.SetScriptDebugLog(!AppConfig.noDebug));
        return true;
    }

    /// <summary>Stops the boot where it stands, loudly: an error line and "boot.failed" [reason] for whoever shows it.</summary>
    internal void Fail(string reason)
    {
        BootError = reason;
        LoggerHelper.Error("boot stopped: " + reason, false);
        Engine.Log.Error("boot stopped: " + reason);
        EventDispatcher.DispatchEvent(StartupEventType.BOOT_FAILED, new object?[] { reason });
    }

    protected override void Update()
    {
        Guard.Step("WWWMgr.OnUpdate", ClientRuntime.Current.Boot.OnWebUpdate);
        Guard.Step("StoryController.UpdateHandler", ClientRuntime.Current.Boot.StoryUpdate);
        // Esc in a text field gives up the typing there, not the screen; the field may have let go of the focus
        // already this frame, so a field focused in the frame before counts too
        var typing = Realm.Engine.UI.EventSystem.Current(Engine)?.Selected?.GetComponent<Realm.Engine.UI.InputField>() is { IsFocused: true };
        if (Engine.Input.GetKeyDown(Key.Escape) && !typing && !typedLastFrame) OnBackKey();
        typedLastFrame = typing;
    }

    private bool typedLastFrame;

    private static void OnBackKey()
    {
        // off the phone the back key is the keyboard's Esc, and players expect it to close the top panel or ask
        // whether to quit: the scripts' part, as in the other language types
        if (ui.view.InitConfig.LanguageType != 1 || Platform.Current.SourcePlatform != "andriod")
        {
            EventDispatcher.DispatchEvent(UIEventType.ON_PHONE_KEY_PRESS, new object?[] { "esc" });
            return;
        }
        if (Platform.Current.SourcePlatform != "andriod") return;
        if (AppConfig.useSDK) EventDispatcher.DispatchEvent(SDKEventType.SDK_EVENT_EXIT, null);
        else CommonUtil.ApplicationQuit();
    }

    /// <summary>Registers a handler of the root, replacing its earlier registration of the same kind.</summary>
    private static void Listen(string type, ref double id, EventDispatcher.EventBack handler)
    {
        if (id >= 0) EventDispatcher.RemoveEventListener(type, id);
        id = EventDispatcher.AddEventListener(type, handler);
    }

    private static void Unlisten(string type, ref double id)
    {
        if (id >= 0) EventDispatcher.RemoveEventListener(type, id);
        id = -1;
    }

    private void OnCheckVer(object?[]? args) => ShowVersionCheck(args is { Length: > 0 } && args[0] is true);
}
