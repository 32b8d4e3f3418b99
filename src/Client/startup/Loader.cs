using System.Collections;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.startup;
using tq.util;

namespace tq;

/// <summary>
/// The loader of the start-up scene: lives for the whole run, pumps the bus's main-thread queue every frame (the
/// only pump), creates the game root at each start and restart and owns the restart, repair and close handlers.
/// </summary>
public sealed partial class Loader : Behaviour
{
    public SceneObject? root;
    public ProjectRoot? projectRoot;
    public double initReadyListenId = -1;
    public double gameGCListenId = -1;
    public double restartListenId = -1;
    public double showSysInfoListenId = -1;
    public double changeCharacterListenId = -1;
    public double repairRestartListenId = -1;
    public double CS_CLOSE_GAME_APP_ID = -1;
    public Component? sysinfo;
    public bool sdkInited;

    /// <summary>The loader of this run (the restart handlers and tests reach it here).</summary>
    [ProcessWide("the live loader; it clears itself when destroyed")]
    public static Loader? Instance { get; private set; }

    public static string GetAppVersionName()
    {
        try { return Platform.Current.GetVersionName(); }
        catch (Exception ex)
        {
            LoggerHelper.Warning("GetAppVersionName:" + ex.Message);
            return "";
        }
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        // a background camera that clears to black and draws nothing, under every other camera
        var cam = GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        cam.CullingMask = 0;
        cam.Depth = -10;
        AppConfig.initBrightness = Platform.Current.GetScreenBrightness();
    }

    // the bus pump is the first step of the client frame while the loader is enabled
    protected override void OnEnable() => ClientFrame.Of(Engine).Set(ClientFrame.Bus, EventDispatcher.OnUpdate, this);
    protected override void OnDisable() => ClientFrame.Of(Engine).Clear(ClientFrame.Bus, this);

    public void StartLoader()
    {
        AddListeners();
        ChannelConstant.sourcePlatform = Platform.Current.SourcePlatform;
        Engine.KeepAcrossLoads(SceneObject);
        if (Engine.FindWithTag(Camera.MainCameraTag) is { } main) Engine.KeepAcrossLoads(main);
        StartGame();
    }

    public void StartGame()
    {
        Guard.Step("BeforeStartGame", ClientRuntime.Current.Boot.BeforeStartGame);
        BootPacing.Begin(Engine);
        var go = new SceneObject(Engine, "gameroot");
        SceneUtil.AddToNoDestroy(go);
        root = go;
        projectRoot = go.AddComponent<ProjectRoot>();
        Guard.Step("BaseHome.InitEvent", Platform.Current.InitSdkEvents);
    }

    private void AddListeners()
    {
        initReadyListenId = EventDispatcher.AddEventListener(SDKEventType.INIT_READY, OnSDKInitReady);
        gameGCListenId = EventDispatcher.AddEventListener(UIEventType.GAME_GC, OnGameGC);
        restartListenId = EventDispatcher.AddEventListener(UIEventType.RESTART_GAME, OnRestart);
        showSysInfoListenId = EventDispatcher.AddEventListener(UIEventType.SYSTEM_INFO, OnShowSysInfo);
        changeCharacterListenId = EventDispatcher.AddEventListener(global::Common.ServerHandler.CHANGE_CHARACTER, OnChangeCharacter);
        repairRestartListenId = EventDispatcher.AddEventListener(UIEventType.REPAIR_RESTART_GAME, OnRepairRestart);
        CS_CLOSE_GAME_APP_ID = EventDispatcher.AddEventListener(ResEventType.CS_CLOSE_GAME_APP, OnCloseApp);
    }

    public void RemoveEventListener()
    {
        Remove(SDKEventType.INIT_READY, ref initReadyListenId);
        Remove(UIEventType.GAME_GC, ref gameGCListenId);
        Remove(UIEventType.RESTART_GAME, ref restartListenId);
        Remove(UIEventType.SYSTEM_INFO, ref showSysInfoListenId);
        Remove(global::Common.ServerHandler.CHANGE_CHARACTER, ref changeCharacterListenId);
        Remove(UIEventType.REPAIR_RESTART_GAME, ref repairRestartListenId);
        Remove(ResEventType.CS_CLOSE_GAME_APP, ref CS_CLOSE_GAME_APP_ID);
    }

    private static void Remove(string type, ref double id)
    {
        if (id >= 0) EventDispatcher.RemoveEventListener(type, id);
        id = -1;
    }

    /// <summary>The channel SDK's initialisation result; only the first success counts.</summary>
    private void OnSDKInitReady(object?[]? args)
    {
        if (sdkInited) return;
        var ok = args is { Length: > 0 } && args[0] is true;
        sdkInited = ok;
        AppConfig.SDKInit = ok;
        if (ProjectRoot.Instance.IsAlive()) ProjectRoot.Instance!.SetSDKInit(ok);
    }

    private void OnGameGC(object?[]? args) => StartRoutine(GameGC());

    private static IEnumerator GameGC()
    {
        ClientRuntime.Current.Startup.UnloadUnusedAssets();
        yield return null;
    }

    private void OnShowSysInfo(object?[]? args)
    {
        if (sysinfo.IsAlive()) return;
        sysinfo = SceneObject.AddComponent<SystemInfoUtil>();
    }

    private void OnChangeCharacter(object?[]? args)
    {
        DisposeSingleton();
        CreateSingleton();
    }

    /// <summary>Disposes the character-bound services in their order (a character change, a restart).</summary>
    public static void DisposeSingleton() => ClientRuntime.Current.Boot.CharacterDispose.Run();

    /// <summary>Creates the character-bound services again, in their order.</summary>
    public static void CreateSingleton() => ClientRuntime.Current.Boot.CharacterCreate.Run();

    /// <summary>The scripts' close request: quit in order (logs flushed, databases closed) instead of killing the process.</summary>
    private void OnCloseApp(object?[]? args)
    {
        LoggerHelper.Info("close requested: quitting");
        Engine.Quit();
    }
}
