/*
 * Brings the running root from a ready update screen to the login screen or the zone. StartInit
 * starts Init, which spreads scene objects, services, input and runners over five frames, while
 * the "ui" manifest event starts PrepareLogin, which runs the Lua start scripts. The two routines
 * can finish in either order and settle who opens the login through bUIManifestReady and
 * bDelayShowLogin. Each risky step runs under Guard.Step, whose false result reports a failed
 * step; only a failed Lua start script stops the boot here. InitRunners, InitSingleton and
 * CreateSceneObjs also serve the later run that ends in a zone.
 */
using System.Collections;
using Realm.Engine.Scene;
using tq.startup;
using tq.util;

namespace tq;

public sealed partial class ProjectRoot
{
    private static readonly object?[] InitNew = { "game_init", "PHYLUM", "10" };
    private static readonly object?[] InitRv = { "gameInit", "PHYLUM", "10" };
    private static readonly object?[] InitResultNew = { "game_init_result", "PHYLUM", "11", "CLASSFIELD", "ok" };
    private static readonly object?[] InitResultRv = { "gameInitResult", "PHYLUM", "11", "CLASSFIELD", "ok" };

    /// <summary>The frame of each initialisation step, in order (the five-frame spread is visible here and in the log).</summary>
    public List<(int step, int frame)> InitFrames { get; } = new();

    public void StartInit()
    {
        // Either object may be absent from the scene; one that is found is kept, so later scene
        // loads do not remove it.
        foreach (var name in new[] { "ListView", "ShadowLight" })
            if (Engine.Find(name) is { } o) Engine.KeepAcrossLoads(o);
        EventDispatcher.DispatchEventMainThread(SDKEventType.SDK_EVENT_NEW_EXT_DATA, InitNew);
        EventDispatcher.DispatchEventMainThread(SDKEventType.SDK_EVENT_RV_EXT_DATA, InitRv);
        StartRoutine(Init());
    }

    /// <summary>
    /// Step 1 is recorded but not logged here, because Init writes its own log line straight after
    /// it.
    /// </summary>
    private void Mark(int step)
    {
        InitFrames.Add((step, Engine.Time.FrameCount));
        if (step > 1) LoggerHelper.Debug("ProjectRoot Init step " + step);
    }

    /// <summary>
    /// Each bare yield hands back one frame, so the heavy steps never share one: with step 1 in
    /// frame 100, step 5 runs in frame 104.
    /// </summary>
    private IEnumerator Init()
    {
        Mark(1);
        LoggerHelper.Debug("ProjectRoot Init");
        yield return null;
        Mark(2);
        yield return null;
        Mark(3);
        CreateSceneObjs();
        yield return null;
        Mark(4);
        InitSingleton();
        yield return null;
        Mark(5);
        Guard.Step("RoleInput/IdleMonitor", () => ClientRuntime.Current.Boot.AddInput(SceneObject));
        InitRunners();
        // Without the "ui" manifest the login has no interface to show, so the flag leaves the
        // opening to PrepareLogin. With the manifest already in, the login or zone entry is opened
        // from here, and PrepareLogin finds the flag false and leaves it alone.
        if (!bUIManifestReady) bDelayShowLogin = true;
        else if (AppConfig.updateByServer) CheckLoginOrEnterGame();
        else startLogin();
        // When the server decides updates, the silent download waits until CheckLoginOrEnterGame
        // has a chosen zone to enter.
        if (!AppConfig.updateByServer) InitSilentDownload();
        Guard.Step("AudioManager.Start", ClientRuntime.Current.Boot.StartAudio);
        if (AppConfig.ShowFPS) Guard.Step("FpsMgr.ShowFps", () => FpsMgr.Instance.ShowFps(true));
        if (AppConfig.updateByServer) Guard.Step("OptionsData", InitOption);
        Guard.Step("VoiceMgr.SetIsUseAudioRec", () => ClientRuntime.Current.Boot.SetIsUseAudioRec(true));
    }

    /// <summary>Login defaults, timer and command runners, word filter, and the "initialised" analytics step.</summary>
    private void InitRunners()
    {
        Guard.Step("login defaults", SetLoginDefaults);
        InitTimer();
        Guard.Step("InitCMD", () => ClientRuntime.Current.Boot.InitCMD(SceneObject));
        LoadConfigAll();
        EventDispatcher.DispatchEventMainThread(SDKEventType.SDK_EVENT_NEW_EXT_DATA, InitResultNew);
        EventDispatcher.DispatchEventMainThread(SDKEventType.SDK_EVENT_RV_EXT_DATA, InitResultRv);
    }

    private void CreateSceneObjs()
    {
        var objs = new SceneObject(Engine, "sceneObjs");
        objs.Transform.SetParent(Transform);
    }

    private void InitSingleton()
    {
        // The game services run first; the server handler is taken from the boot afterwards and
        // kept in a field so that OnDestroy can dispose it.
        ClientRuntime.Current.Boot.GameServices.Run();
        Guard.Step("Common.ServerHandler", () => serverHandler = ClientRuntime.Current.Boot.TakeServerHandler());
        Guard.Step("InitMusic", () =>
        {
            var sound = new SceneObject(Engine, "SoundObj");
            SceneUtil.AddToNoDestroy(sound);
            ClientRuntime.Current.Boot.InitMusic(sound);
        });
    }

    private static void SetLoginDefaults()
        => ClientRuntime.Current.Boot.SetLoginDefaults(new LoginDefaults("8", "", ClientRuntime.Current.Boot.LoginPassword, 0, true));

    /// <summary>One of each timer runner on the root's object, fresh.</summary>
    public void InitTimer()
    {
        Replace<tq.view.Timer1Runner>();
        Replace<tq.view.Timer2Runner>();
        Replace<TimeCtrlRunner>();
    }

    /// <summary>
    /// InitTimer can run again on the same root, so an existing runner is destroyed at once before
    /// its successor is added; otherwise two of a kind would tick side by side. Each type has its
    /// own guarded step, so one failure does not keep the others from being replaced.
    /// </summary>
    private void Replace<T>() where T : Component, new()
    {
        Guard.Step("InitTimer " + typeof(T).Name, () =>
        {
            if (GetComponent<T>() is { } old) Engine.DestroyImmediate(old);
            SceneObject.AddComponent<T>();
        });
    }

    private static void InitSilentDownload()
    {
        // The check event goes out only when the download manager started, since its listeners
        // would otherwise be asked to check with nothing running.
        if (!Guard.Step("tq.res.SilentDownloadMgr.Init", ClientRuntime.Current.Boot.StartSilentDownload)) return;
        EventDispatcher.DispatchEvent(ResEventType.CHECK_SILENT_DOWNLOAD, null);
    }

    /// <summary>The start's own configuration files: the word filter's dictionary.</summary>
    public void LoadConfigAll() => Guard.Step("word filter", loadEsswordConfig);

    /// <summary>The word filter's dictionary from "data2/essword.dat", wherever the data lies; none when it is missing or unreadable.</summary>
    public void loadEsswordConfig()
    {
        var (path, pos) = ClientRuntime.Current.Boot.GetDataRealPath("data2/essword.dat");
        if (string.IsNullOrEmpty(path)) return;
        var bytes = path.StartsWith("jar://", StringComparison.Ordinal)
            ? Platform.Current.ReadAssetFile(path[6..])
            : File.Exists(path) ? File.ReadAllBytes(path) : null;
        if (bytes == null) return;
        // Decoding has to come before decompression, because the encoded bytes are not a zlib
        // stream. It applies only to position 1 and only when a resource key is set; other data
        // goes to Decompress as read.
        if (pos == 1 && tq.res.AssetLoader2.resEncryptKey.Length > 0) bytes = ClientRuntime.Current.Boot.DecodeRes(bytes);
        var plain = CommonLib.zlib.ZlibUtil.Decompress(bytes);
        if (plain == null) return;
        assetBytes = new ByteArray(plain);
        ClientRuntime.Current.Boot.SetWordFilterData(assetBytes);
    }

    private void OnManifestReady(object?[]? args)
    {
        // Null or empty arguments give a null name, which fails the test below like any manifest
        // other than "ui".
        var tree = args is { Length: > 0 } ? args[0]?.ToString() : null;
        LoggerHelper.Debug("ProjectRoot onManifestReady:" + tree);
        if (tree != "ui") return;
        bUIManifestReady = true;
        StartRoutine(PrepareLogin());
    }

    private IEnumerator PrepareLogin()
    {
        // Waits for the whole Lua start. InitLua also ends normally after a failed start, so the
        // login methods test BootError themselves.
        yield return StartRoutine(InitLua());
        // False means that Init has opened the login already, or has yet to reach step 5 and will
        // open it itself.
        if (!bDelayShowLogin) yield break;
        bDelayShowLogin = false;
        if (AppConfig.updateByServer) CheckLoginOrEnterGame();
        else startLogin();
    }

    private IEnumerator InitLua()
    {
        LoggerHelper.Debug("ProjectRoot InitLua");
        if (luaInited) yield break;
        // Set before the first yield, so a second manifest event arriving during the start cannot
        // run the scripts twice. InitCheckHot clears it to allow another start.
        luaInited = true;
        var scripts = ClientRuntime.Current.Boot.Scripts;
        if (!scripts.HasHost)
        {
            // A newly added host gets one frame to itself before the first script is run on it.
            if (Guard.Step("ScriptHost.LuaManager", () => scripts.AddHost(SceneObject))) yield return null;
        }
        // Without this script nothing else can work, so its failure ends the routine; the guarded
        // steps after it may fail one by one and the start still goes on.
        if (!Guard.Step("LuaGameStart", () =>
            {
                scripts.DoFile("LuaGameStart");
                scripts.CallFunction("LuaGameStart.InitLua");
            }))
        {
            StartFailed();
            yield break;
        }
        Guard.Step("Config2.ConfigAsset2.Init", () => Config2.ConfigAsset2.Instance.Init());
        Guard.Step("ConfigAsset2.Open", () =>
        {
            var (db, _) = ClientRuntime.Current.Boot.GetDataRealPath("data2/data.cdb");
            LoggerHelper.Debug("dbpath2:" + db);
            // An empty path means no data file was located, and the scripts are then not asked to
            // open one.
            if (!string.IsNullOrEmpty(db)) scripts.CallFunction("ConfigAsset2.Open", db);
        });
        Guard.Step("UIController.Init", () =>
        {
            scripts.DoFile("service/UIController");
            scripts.CallFunction("UIController.Init", ClientRuntime.Current.Boot.UILayerInstance());
            // The saved values go over in the fixed order data, tm, key; a key that is absent
            // travels as null, so the positions do not shift.
            if (LoginMgr.Instance.saveData is { } saved)
                scripts.CallFunction(ScriptHost.ScriptInterface.UIControllerSetData, Saved(saved, "data"), Saved(saved, "tm"), Saved(saved, "key"));
        });
        EventDispatcher.DispatchEvent(DataEventType.SET_LANGUAGE_TYPE, new object?[] { ui.view.InitConfig.LanguageType });
    }

    private static string? Saved(Dictionary<string, string> saved, string key) => saved.TryGetValue(key, out var v) ? v : null;

    /// <summary>
    /// Without its start script the game has no screen to go to: the update screen says so and offers the repair
    /// (the downloaded content wiped, the update run again) instead of leaving a black window.
    /// </summary>
    private void StartFailed()
    {
        Fail("the start script did not run");
        UpdateScreen?.ShowMessageBox(ui.view.InitConfig.GetVersonTranslate("游戏启动失败，请修复客户端"),
            () => EventDispatcher.DispatchEvent(UIEventType.REPAIR_RESTART_GAME, null), CommonUtil.ApplicationQuit);
    }

    public void startLogin()
    {
        // a stopped boot keeps its message on screen: there is nothing to log in to
        if (BootError != null) return;
        // The update screen stays up behind the login until SHOW_LOGIN_END arrives. That listener
        // must be in place before SHOW_LOGIN is raised, or an end raised during the dispatch would
        // be missed. Tips are no longer wanted from here on.
        if (updateUI.IsAlive())
        {
            showLoginEndHandler = EventDispatcher.AddEventListener(UIEventType.SHOW_LOGIN_END, OnShowLoginEnd);
            Unlisten(UIEventType.UPDATEUI_SHOW_TIPS, ref updateUITipsListenId);
        }
        EventDispatcher.DispatchEvent(tq.ui.UILayerEvent.SHOW_LOGIN, null);
        Guard.Step("InitShaders", () => ClientRuntime.Current.Boot.InitShaders(ShaderBundles.Ui, ShaderBundles.Scene));
        GC.Collect();
    }

    private void OnShowLoginEnd(object?[]? args)
    {
        // A positive id means a listener is registered. Removing it and zeroing the id makes this
        // a one-time reaction.
        if (showLoginEndHandler > 0) EventDispatcher.RemoveEventListener(UIEventType.SHOW_LOGIN_END, showLoginEndHandler);
        showLoginEndHandler = 0;
        HideUpdateUI();
    }
}
