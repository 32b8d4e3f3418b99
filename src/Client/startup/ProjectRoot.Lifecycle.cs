/*
 * Reacts to the application losing and regaining focus, quitting and being destroyed. Losing focus
 * stores the time in m_leaveTime; regaining it measures the absence, and a long one leads to a
 * reconnect or a content check, chosen by the game-life value and the update settings. A failed
 * check shows an alert whose answer starts the check again, so the two handlers form a retry loop.
 */
using tq.startup;
using tq.util;

namespace tq;

public sealed partial class ProjectRoot
{
    /// <summary>An absence strictly longer than this (ms) counts as long.</summary>
    public const double LongAbsenceMs = 120000;

    /// <summary>
    /// Travels with the alert and comes back in its result, so OnCheckHotAlert can tell its own
    /// alert from others.
    /// </summary>
    public const string CHECK_HOT_ALERT = "CHECK_HOT_ALERT";

    /// <summary>
    /// Milliseconds since the Unix epoch, in UTC, so a change of time zone during an absence does
    /// not alter its length.
    /// </summary>
    private static double Now() => (ClientRuntime.Current.Core.UtcNow() - DateTime.UnixEpoch).TotalMilliseconds;

    protected override void OnApplicationPause(bool paused)
        => EventDispatcher.DispatchEvent(UIEventType.FOCUS_APP, new object?[] { paused });

    protected override void OnApplicationFocus(bool focused)
    {
        Engine.Log.Info("OnApplicationFocus:" + focused);
        if (!focused)
        {
            // Leaving puts back the brightness held in AppConfig; returning reads the current one
            // into it, ready for the next departure.
            Guard.Step("SetScreenBrightness", () => Platform.Current.SetScreenBrightness(AppConfig.initBrightness));
            EventDispatcher.DispatchEvent(IdleMonitor.NOTIFY_IDLE, new object?[] { false });
            m_leaveTime = Now();
            return;
        }
        Guard.Step("GetScreenBrightness", () => AppConfig.initBrightness = Platform.Current.GetScreenBrightness());
        EventDispatcher.DispatchEvent(IdleMonitor.NOTIFY_IDLE, new object?[] { false });
        // Zero stands for "no departure recorded", as on the first focus after the start. It is
        // restored below, so each absence is counted once.
        if (m_leaveTime == 0) return;
        var away = Now() - m_leaveTime;
        m_leaveTime = 0;
        // The limit itself is still short: 120000 ms only rechecks the notch, 120001 ms goes on to
        // the choice below.
        if (away <= LongAbsenceMs)
        {
            EventDispatcher.DispatchEventMainThread(UIEventType.CHECK_NOTCH, null);
            return;
        }
        var life = ClientRuntime.Current.Boot.GetGameLife();
        // Life 2 is where the modes differ: it reconnects when the server decides updates, but
        // otherwise gets a content check, unless updates are off.
        if (AppConfig.updateByServer)
        {
            if (life is 2 or 3) Reconnect();
            return;
        }
        if (life == 3) Reconnect();
        else if (life is 1 or 2 && !AppConfig.noUpdate) StartCheckHot();
    }

    private static void Reconnect()
    {
        EventDispatcher.DispatchEvent(global::Common.ServerHandler.DO_RECONNECT, null);
        EventDispatcher.DispatchEventMainThread(UIEventType.CHECK_NOTCH, null);
    }

    /// <summary>The content check after a long absence.</summary>
    public void StartCheckHot()
    {
        // Listening comes first so that an answer raised during the request is not lost. The 5
        // sent here is the step number the handler looks for.
        Listen(tq.res.ResUpdateMgr.RESUPDATE_RESULT, ref checkHotListenId, OnCheckHotResult);
        EventDispatcher.DispatchEvent(tq.res.ResUpdateMgr.REQUIRE_RESUPDATE, new object?[] { 5 });
    }

    private void OnCheckHotResult(object?[]? args)
    {
        Unlisten(tq.res.ResUpdateMgr.RESUPDATE_RESULT, ref checkHotListenId);
        if (args is not { Length: >= 2 } || args[0] is not int step || step != 5) return;
        // A good result needs action only when the fourth argument is true; then the connection is
        // made anew. A shorter argument list counts as false.
        if (args[1] is true)
        {
            if (args.Length > 3 && args[3] is true)
            {
                if (AppConfig.updateByServer) Guard.Step("tq.res.SilentDownloadMgr.Dispose", tq.res.SilentDownloadMgr.Dispose);
                EventDispatcher.DispatchEvent(global::Common.ServerHandler.DO_RECONNECT, null);
            }
            return;
        }
        var msg = ui.view.InitConfig.GetVersonTranslate("检查热更新失败：") + (args.Length > 2 ? args[2]?.ToString() : "");
        LoggerHelper.Error(msg, false);
        Listen(UIEventType.CALL_CS_ALERT_RESULT, ref checkHotAlertListenId, OnCheckHotAlert);
        EventDispatcher.DispatchEvent(UIEventType.CS_SHOW_ALERT_ONE, new object?[] { CHECK_HOT_ALERT, ui.view.InitConfig.GetVersonTranslate("重试"), msg });
    }

    private void OnCheckHotAlert(object?[]? args)
    {
        if (args is not { Length: > 0 } || args[0]?.ToString() != CHECK_HOT_ALERT) return;
        Unlisten(UIEventType.CALL_CS_ALERT_RESULT, ref checkHotAlertListenId);
        StartCheckHot();
    }

    /// <summary>The application quits: scripts' data access closed, log lines written out, databases and sockets closed.</summary>
    protected override void OnApplicationQuit()
    {
        // The steps are guarded separately so one failure does not hold up the rest, and the
        // logger goes last so that the others can still write to it.
        Guard.Step("ConfigAsset.Close", () => EventDispatcher.DispatchEvent(StartupEventType.CONFIG_ASSET_CLOSE, null));
        Guard.Step("scene.close.socket", () => EventDispatcher.DispatchEvent(SceneEventType.TP_CLOSE_SOCKET, null));
        Guard.Step("tq.DBManager.Dispose", tq.DBManager.Dispose);
        Guard.Step("LoggerHelper.Release", LoggerHelper.Release);
    }

    protected override void OnDestroy()
    {
        if (serverHandler != null) Guard.Step("Common.ServerHandler.Dispose", serverHandler.Dispose);
        serverHandler = null;
        LoggerHelper.Dispose();
        // nobody starts routines on a root that is gone
        if (Instance == this) Instance = null;
    }
}
