/*
 * Shows the version-check screen and carries the boot from it to the start of initialisation.
 * ShowVersionCheck loads the screen and picks what follows when it is ready. Where the server
 * decides updates and one is needed, the check begins at once; otherwise StartGetAllUrl first
 * fetches the URL list, and its answer begins the check. A ready screen then leads to a game
 * restart or, through OnSDKAndUrlReady, to the asset loaders and StartInit. The updateUI field
 * holds the screen throughout, and everything that speaks to it copes with its absence.
 */
using System.Collections;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.startup;
using tq.util;

namespace tq;

public sealed partial class ProjectRoot
{
    private static readonly object?[] UrlStartNew = { "getallurl", "PHYLUM", "1_2", "CLASSFIELD", "start" };
    private static readonly object?[] UrlStartRv = { "getAllUrl", "phylum", "1_2", "classfield", "start" };

    /// <summary>The update-screen component of the screen, while both exist.</summary>
    public IUpdateScreen? UpdateScreen => updateUI.IsAlive() ? updateUI!.GetComponentInChildren<IUpdateScreen>(true) : null;

    public void ShowVersionCheck(bool needUpdate)
    {
        LoggerHelper.Debug("Project ShowVersionCheck:" + Engine.Time.Time + "," + needUpdate);
        if (ChannelConstant.sourcePlatform != "other") Guard.Step("BI", () => ReportUtil.onReportBiStartCounter("load", "start"));
        Realm.Engine.Scene.SceneObject? screen = null;
        Guard.Step("LoadVersionCheck", () => screen = ClientRuntime.Current.Boot.LoadVersionCheck(Engine));
        Guard.Step("tq.res.SilentDownloadMgr.Dispose", tq.res.SilentDownloadMgr.Dispose);
        LoggerHelper.Debug("versioncheck loaded:" + screen + ",tm:" + Engine.Time.Time);
        if (screen == null)
        {
            LoggerHelper.Error("versionchek file is not found", false);
            // without the screen nothing would ever go on: stop here where it shows
            Fail("the version-check screen is missing from the interface bundles");
            return;
        }
        // Has to be set before UpdateScreen is read below, because that property searches inside
        // this object.
        updateUI = screen;
        if (screen.GetComponentInChildren<Camera>(true) is { } cam) cam.Depth = 5;
        var comp = UpdateScreen;
        if (comp != null)
        {
            comp.bg1 = "texture/loadingUI/beijing1.jpg";
            // A screen shown for an update goes through OnVerReady, which may restart the game;
            // one shown without an update goes straight on to initialisation.
            comp.OnReady = needUpdate ? OnVerReady : OnSDKAndUrlReady;
        }
        Listen(UIEventType.UPDATEUI_SHOW_TIPS, ref updateUITipsListenId, OnUpdateTips);
        Guard.Step("HideSplashScreen", Platform.Current.HideSplashScreen);
        // In this mode the check does not wait for a URL list; in the others OnGetAllUrl calls the
        // same method once the list has arrived.
        if (needUpdate && AppConfig.updateByServer) UpdateUIStartCheck();
    }

    private void OnUpdateTips(object?[]? args)
    {
        // Tips that arrive after the screen is gone are dropped; a null text empties the line.
        if (UpdateScreen is { } s && args is { Length: > 0 }) s.updateTipsText = args[0]?.ToString() ?? "";
    }

    /// <summary>
    /// Looks once a frame until the screen is up and, when an SDK is used, until it has
    /// initialised; only then is the URL list requested.
    /// </summary>
    private IEnumerator checkConditionToGetAllUrl()
    {
        while (!updateUI.IsAlive()) yield return null;
        while (AppConfig.useSDK && !AppConfig.SDKInit) yield return null;
        StartGetAllUrl();
    }

    public void SetSDKInit(bool ok)
    {
        if (ok) return;
        LoggerHelper.Info("SetSDKInit false");
        StartRoutine(showInitFail());
    }

    /// <summary>
    /// A failure can be reported before the screen has loaded, so the message waits for something
    /// to appear on. Confirming it quits the application.
    /// </summary>
    private IEnumerator showInitFail()
    {
        while (!updateUI.IsAlive()) yield return null;
        LoggerHelper.Info("showInitFail");
        UpdateScreen?.ShowMessageBox(ui.view.InitConfig.GetVersonTranslate("网络异常，请重新启动游戏。"), CommonUtil.ApplicationQuit, null);
    }

    public void StartGetAllUrl()
    {
        BootTrace.Mark("web API: URL list asked");
        ExtData(UrlStartNew, UrlStartRv, null);
        // The listener goes in before the request starts, so even an immediate answer is caught.
        // The retry of the failure box enters here again.
        Listen(LoginMgr.GET_ALL_URL_RESULT, ref getUrlListenId, OnGetAllUrl);
        StartGetAllUrlFun();
    }

    public void StartGetAllUrlFun() => StartRoutine(LoginMgr.Instance.GetAllUrl());

    private static void ExtData(object?[] newArgs, object?[] rvArgs, string? last)
    {
        // The arrays passed in are static and reused for each report, so the last element is
        // replaced only in copies: "start" becomes "ok" or "fail". With null it stays "start".
        var a = (object?[])newArgs.Clone();
        var b = (object?[])rvArgs.Clone();
        if (last != null)
        {
            a[^1] = last;
            b[^1] = last;
        }
        EventDispatcher.DispatchEventMainThread(SDKEventType.SDK_EVENT_NEW_EXT_DATA, a);
        EventDispatcher.DispatchEventMainThread(SDKEventType.SDK_EVENT_RV_EXT_DATA, b);
    }

    private void OnGetAllUrl(object?[]? args)
    {
        // A missing or non-integer code becomes -1 and takes the failure path; zero and above
        // count as success.
        var code = args is { Length: > 0 } && args[0] is int c ? c : -1;
        BootTrace.Mark("web API: URL list answered");
        if (code < 0)
        {
            ExtData(UrlStartNew, UrlStartRv, "fail");
            UpdateScreen?.ShowMessageBox(ui.view.InitConfig.GetVersonTranslate("获取网络配置失败"), StartGetAllUrl, null);
            return;
        }
        ExtData(UrlStartNew, UrlStartRv, "ok");
        UpdateUIStartCheck();
        StartRoutine(LoginMgr.Instance.SendActiveLog());
    }

    public void UpdateUIStartCheck()
    {
        var s = UpdateScreen;
        if (s == null) return;
        // A negative number means no CDN could be had, and the screen is told so with false: -1
        // stops here, while 0 is stored and the check runs. A forced update skips the question and
        // keeps the number already set.
        if (AppConfig.updateByServer && !AppConfig.forceUpdate)
        {
            var num = ClientRuntime.Current.Boot.GetDownloadCDN();
            if (num < 0)
            {
                s.StartCheck(false);
                return;
            }
            tq.game.GameConfig.SetServerCdnNum(num);
        }
        s.StartCheck(true);
    }

    private void OnVerReady()
    {
        LoggerHelper.Debug("ProjectRoot OnVerReady");
        // With the server deciding, the finished update calls for a fresh start, so the screen is
        // removed and RESTART_GAME raised instead of going on in this run.
        if (AppConfig.updateByServer)
        {
            HideUpdateUI();
            EventDispatcher.DispatchEventMainThread(UIEventType.RESTART_GAME, null);
            return;
        }
        OnSDKAndUrlReady();
    }

    private void OnSDKAndUrlReady()
    {
        LoggerHelper.Debug("ProjectRoot OnVerReady");
        UpdateScreen?.StartShowInit();
        if (ChannelConstant.sourcePlatform != "other") Guard.Step("BI", () => ReportUtil.onReportBiStartCounter("load", "ok"));
        initPlyerData();
        // Must precede the loaders' start: the manifest event is what starts Lua, and missing it
        // would leave the login waiting for good.
        Listen(tq.res.AssetLoader2.LOAD_MANIFEST_READY, ref loadManifestListenId, OnManifestReady);
        Guard.Step("tq.res.AssetLoader2.Initialize", () => ClientRuntime.Current.Boot.StartAssetLoaders(SceneObject));
        StartInit();
    }

    /// <summary>The player's display settings a first start lacks: ten players on screen and the pets shown.</summary>
    public void initPlyerData()
    {
        var p = Engine.Preferences;
        // Only absent keys are written, so a player's own choice outlives later starts.
        if (!p.HasKey("cur_screen_count")) p.SetInt("cur_screen_count", 10);
        if (!p.HasKey("showpet")) p.SetInt("showpet", 1);
        p.Save();
    }

    public void HideUpdateUI()
    {
        if (updateUI.IsAlive()) Engine.Destroy(updateUI);
        // Cleared at once, so UpdateScreen gives null from here on even if the engine removes the
        // object later.
        updateUI = null;
    }
}
