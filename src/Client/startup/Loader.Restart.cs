using System.Collections;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.startup;
using ScriptHost;
using tq.util;

namespace tq;

public sealed partial class Loader
{
    public const string RestartScene = "maindummy";

    private bool endDone;

    private void OnRestart(object?[]? args)
    {
        // asked from inside a script (a button's callback that dispatches the restart at once): the teardown closes
        // the script state, which must not happen under the script still running, so it waits for the next frame
        if (LuaManager.Instance is { InScript: true })
        {
            LoggerHelper.Info("restart.game asked from a running script: the restart starts at the next frame");
            StartRoutine(RestartNextFrame());
            return;
        }
        StartRoutine(DoRestart());
    }

    private IEnumerator RestartNextFrame()
    {
        yield return null;
        var restart = DoRestart();
        while (restart.MoveNext()) yield return restart.Current;
    }

    /// <summary>The restart: its first step (the teardown and the empty scene's load) runs inside the event's dispatch.</summary>
    private IEnumerator DoRestart()
    {
        LoggerHelper.Info("restart.game");
        Clean();
        AddListeners();
        return AfterScene(Engine.LoadSceneAsync(RestartScene), restoreBrightness: true);
    }

    private void OnRepairRestart(object?[]? args)
    {
        var quit = args is { Length: > 0 } && args[0] is true;
        if (quit)
        {
            // wipe and quit: nothing else is torn down first
            Guard.Step("tq.res.SilentDownloadMgr.Dispose", tq.res.SilentDownloadMgr.Dispose);
            Guard.Step("tq.res.VerMgr.Dispose", tq.res.VerMgr.Dispose);
            Guard.Step("tq.DBManager.Dispose", tq.DBManager.Dispose);
            Guard.Step("wipe", () => WipeDownloadedContent(FileUtilNew.GetPersisitPath()));
            CommonUtil.ApplicationQuit();
            return;
        }
        StartRoutine(DoRepairRestart());
    }

    /// <summary>The repair restart: the teardown, the version table and the downloaded content dropped, then the empty scene.</summary>
    private IEnumerator DoRepairRestart()
    {
        LoggerHelper.Info("repair restart");
        Clean();
        Guard.Step("tq.res.VerMgr.Dispose", tq.res.VerMgr.Dispose);
        Guard.Step("wipe", () => WipeDownloadedContent(FileUtilNew.GetPersisitPath()));
        Guard.Step("InitConfig.ResetAllConfig", () => ui.view.InitConfig.Instance?.ResetAllConfig());
        AddListeners();
        return AfterScene(Engine.LoadSceneAsync(RestartScene), restoreBrightness: false);
    }

    private IEnumerator AfterScene(Realm.Engine.Scenes.SceneLoadOperation? op, bool restoreBrightness)
    {
        if (op != null) yield return op;
        if (restoreBrightness) Guard.Step("SetScreenBrightness", () => Platform.Current.SetScreenBrightness(AppConfig.initBrightness));
        StartGame();
    }

    /// <summary>Tears every service down in the fixed order, then every other registered reset; a failing step is
    /// logged and the next one runs.</summary>
    public void Clean()
    {
        StaticResets.RunTeardown(new Dictionary<string, Action>(ClientRuntime.Current.Boot.TeardownSteps, StringComparer.Ordinal)
        {
            ["tq.Loader.RemoveEventListener"] = RemoveEventListener,
            ["tq.util.UGUICSUtil.ClearCommonRoot"] = () => UGUICSUtil.ClearCommonRoot(Engine),
            ["MainCamera.black"] = () =>
            {
                if (Engine.MainCamera is { } cam) cam.BackgroundColor = new Color(0, 0, 0, 1);
            },
        });
        root = null;
        projectRoot = null;
    }

    /// <summary>
    /// Deletes the downloaded content of the persistent folder: its files, and its folders "config", "cdn" and
    /// those of one character (the bundles'); "log", "runlog" and other folders stay. Only a folder that carries
    /// the client's own configuration is touched, so a misconfigured path never wipes someone else's files.
    /// </summary>
    public static bool WipeDownloadedContent(string persist)
    {
        if (!Directory.Exists(persist)) return false;
        if (!IsClientDataFolder(persist))
        {
            LoggerHelper.Error("repair: " + persist + " is not the client's data folder; nothing deleted", false);
            return false;
        }
        foreach (var f in Directory.GetFiles(persist))
            Guard.Step("delete " + Path.GetFileName(f), () => File.Delete(f));
        foreach (var d in Directory.GetDirectories(persist))
        {
            var name = Path.GetFileName(d);
            if (name.Length < 2 || name == "config" || name == "cdn")
                Guard.Step("delete " + name, () => Directory.Delete(d, true));
        }
        return true;
    }

    /// <summary>The client's data folder: not a file-system root or the home folder, and holding the client's "config".</summary>
    public static bool IsClientDataFolder(string path)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (Path.GetPathRoot(full) is { } r && string.Equals(Path.TrimEndingDirectorySeparator(r), full, StringComparison.Ordinal)) return false;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0 && string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(home)), full, StringComparison.Ordinal)) return false;
        return File.Exists(Path.Combine(full, "config", "AppConfig.txt")) || File.Exists(Path.Combine(full, "config", "Ver.txt"));
    }

    /// <summary>
    /// The end of the game (the application quits or the loader goes): the scene pool told so, scripts' data access
    /// closed, version table saved and dropped, databases closed, downloaders stopped. Runs once.
    /// </summary>
    public void CleanByEndGame()
    {
        if (endDone) return;
        endDone = true;
        // from here on an instance given back is destroyed, not pooled: the pool goes with the application
        Guard.Step("tq.res.SceneObjectPool.DisposeByEnd", tq.res.SceneObjectPool.DisposeByEnd);
        Guard.Step("ConfigAsset.Close", () => EventDispatcher.DispatchEvent(StartupEventType.CONFIG_ASSET_CLOSE, null));
        Guard.Step("tq.res.VerMgr.SavePending", tq.res.VerMgr.SavePending);
        Guard.Step("tq.res.VerMgr.Dispose", tq.res.VerMgr.Dispose);
        Guard.Step("tq.DBManager.Dispose", tq.DBManager.Dispose);
        Guard.Step("tq.res.SilentDownloadMgr.Dispose", tq.res.SilentDownloadMgr.Dispose);
        Guard.Step("tq.res.RemoteAssetMgr.DisposeClass", tq.res.RemoteAssetMgr.DisposeClass);
    }

    /// <summary>Drops the game's data services: the version table, the databases, the asset loader, then the configuration.</summary>
    public void EndGame()
    {
        Guard.Step("tq.res.VerMgr.Dispose", tq.res.VerMgr.Dispose);
        Guard.Step("tq.DBManager.Dispose", tq.DBManager.Dispose);
        Guard.Step("tq.res.AssetLoader2.Dispose", tq.res.AssetLoader2.Dispose);
        Guard.Step("Config2.ConfigAsset2.Dispose", Config2.ConfigAsset2.Dispose);
    }

    protected override void OnApplicationQuit() => CleanByEndGame();

    protected override void OnDestroy()
    {
        CleanByEndGame();
        if (Instance == this) Instance = null;
    }
}
