/*
 * Decides what follows a lost connection and prepares the next login. A close is judged on the
 * main thread one frame later and arms a delay that ends in DoReconnect. From there the steps are
 * chained by events: URL list, zone record if the server steers updates, update check, then a new
 * start or a game restart; with updates off the login starts at once. A failed URL or zone step
 * shows an alert, and its answer begins the chain again. reconnectCnt limits the tries, while
 * disableReconnect, pauseReconnect and bKickout stop them.
 */
using System.Text.Json;
using tq.util;

namespace Common;

public sealed partial class ServerHandler
{
    public const string LOGIN_ERROR_ALERT = "LOGIN_ERROR";
    public const string CHECK_HOT_ALERT = "CHECK_HOT_ALERT";
    private const string ZoneInfoKey = "CS_REQUIRE_ONE_SERVER_INFO";

    /// <summary>
    /// Listener ids of the pending steps, -1 when not listening. The constructor sets them to -1,
    /// since Unlisten would take the default 0 for a live listener.
    /// </summary>
    private double getUrlListenId;
    private double getOneZoneInfoListenId;
    private double checkHotAlertListenId;
    private double checkHotListenId;

    public bool DisableReconnect => disableReconnect;

    public bool PauseReconnectSet => pauseReconnect;

    public bool Kickout => bKickout;

    // any connection thread: the decision is made on the main thread, where stage and the counter live
    private void onLoginClosed(GameSocket2 socket)
    {
        LoggerHelper.Debug("onLoginClosed");
        TimerManager2.CallNextFrame2("onLoginClosed", () => LoginClosedMain(socket));
    }

    private void LoginClosedMain(GameSocket2 socket)
    {
        // A socket closed on purpose has already been dropped or replaced in the field, so its
        // late report ends here.
        if (!ReferenceEquals(socket, m_loginSocket)) return;
        // Only stages 0 and 1 pass; from stage 2 on, the gateway connection's close decides.
        if (disableReconnect || bKickout || pauseReconnect || (uint)stage > 1) return;
        TellConnectFailure(socket);
        // Told before the limit is checked, so that the last failed try is reported too.
        if (reconnectCnt >= MAXRETRY)
        {
            GiveUp();
            return;
        }

        TimerManager2.AddTimer(RECONNECT_TIME_MIN, 0, ReconnectMinTimeCount);
    }

    private void onGatewayClosed(GameSocket2 socket)
    {
        LoggerHelper.Debug("onGatewayClosed");
        TimerManager2.CallNextFrame2("onGatewayClosed", () => GatewayClosedMain(socket));
    }

    private void GatewayClosedMain(GameSocket2 socket)
    {
        if (!ReferenceEquals(socket, m_gatewaySocket)) return;
        if (disableReconnect || bKickout || stage == 1) return;
        // Counts 0 to 4 arm another try and 5 gives up, a lower limit than the login server's.
        if (reconnectCnt > 4)
        {
            GiveUp();
            return;
        }

        TimerManager2.AddTimer(RECONNECT_TIME_MIN, 0, ReconnectMinTimeCount);
    }

    /// <summary>
    /// A login server that cannot be reached is no reason for silence while the policy tries again: the first try
    /// and the last are logged, and every try is raised for the scripts, which show it.
    /// </summary>
    private void TellConnectFailure(GameSocket2 socket)
    {
        var why = socket.ConnectError ?? "the connection was closed";
        // The count starts at 0 and rises with each restart, so the first failure is try 1 of 11
        // and a count of 10 is try 11, the last.
        var (attempt, tries) = (reconnectCnt + 1, MAXRETRY + 1);
        if (attempt >= tries) LoggerHelper.Error("the login server " + socket.Address + " could not be reached after " + tries + " tries: " + why, false);
        else if (attempt == 1) LoggerHelper.Warning("the login server " + socket.Address + " could not be reached (" + why + "); trying again", false);
        else LoggerHelper.Debug("login server " + socket.Address + ": try " + attempt + " of " + tries + " failed: " + why);
        EventDispatcher.DispatchEvent(CONNECT_FAILED, [socket.Address, why, attempt, tries]);
    }

    /// <summary>
    /// The pause stays until ResumeReconnect or StopReconnect clears it, so later closes of the
    /// login connection arm no new try.
    /// </summary>
    private void GiveUp()
    {
        PauseReconnect();
        TimerManager2.CallNextFrame2(RECONNECT_FAILED, () => EventDispatcher.DispatchEvent(RECONNECT_FAILED, null));
    }

    public void ReconnectMinTimeCount()
    {
        LoggerHelper.Debug("ReconnectMinTimeCount");
        // the kick-out may have been dispatched after the close that armed this delay
        if (bKickout || disableReconnect) return;
        DoReconnect(null);
    }

    /// <summary>Closes both connections and prepares a new login (URL list, zone record, update check).</summary>
    public void DoReconnect(object?[]? arg)
    {
        // This also sets disableReconnect, so a close reported while the steps below are under way
        // arms no second try; start clears it again.
        onCloseSocket(null);
        EventDispatcher.DispatchEvent(UIEventType.CHANGE_GAME_LIFE, [4.0]);
        TimerManager2.DelTimer(onEnterTimeout);
        TimerManager2.DelTimer(ReconnectMinTimeCount);
        // Checked after the closing: a paused handler still drops its connections but prepares no
        // login.
        if (pauseReconnect) return;
        if (tq.AppConfig.noUpdate) CheckHotStart();
        else StartGetAllUrl();
    }

    public void PauseReconnect()
    {
        pauseReconnect = true;
        TimerManager2.DelTimer(onEnterTimeout);
    }

    /// <summary>
    /// The pause has to be cleared before DoReconnect, which would otherwise stop after closing.
    /// The zeroed count grants the full number of tries again.
    /// </summary>
    public void ResumeReconnect(object?[]? arg)
    {
        bKickout = false;
        pauseReconnect = false;
        reconnectCnt = 0;
        DoReconnect(null);
    }

    /// <summary>
    /// Clears the pause and the count, but the final close leaves disableReconnect set, so nothing
    /// reconnects until the next start.
    /// </summary>
    public void StopReconnect(object?[]? arg)
    {
        ClientRuntime.Current.Net.ResetAllData();
        TimerManager2.DelTimer(onEnterTimeout);
        TimerManager2.DelTimer(ReconnectMinTimeCount);
        pauseReconnect = false;
        reconnectCnt = 0;
        onCloseSocket(null);
    }

    /// <summary>
    /// Armed by start, after 11000 ms with the default gateway delay of 1 second. It only shows the
    /// alert; the connections are closed when the answer leads to DoReconnect.
    /// </summary>
    public void onEnterTimeout()
    {
        TimerManager2.DelTimer(onEnterTimeout);
        ShowLoginErrorAlert(ClientRuntime.Current.Net.Translate("登录服务器超时，请重试"));
    }

    private void StartGetAllUrl()
    {
        // Listening comes first, so a result raised during the call below is not missed.
        Relisten(ref getUrlListenId, UIEventType.GET_ALL_URL_RESULT, OnGetUrlResult);
        if (!ClientRuntime.Current.Net.StartGetAllUrl()) LoggerHelper.Debug("StartGetAllUrl: no root object");
    }

    private void OnGetUrlResult(object?[]? args)
    {
        // A missing or unreadable code becomes -1 and counts as a failure; 0 and above go on.
        var code = args is { Length: > 0 } ? ToInt(args[0]) : -1;
        if (code < 0) ShowCheckHotAlert(ClientRuntime.Current.Net.Translate("获取网络配置失败"));
        else if (tq.AppConfig.updateByServer) GetOneZoneInfo();
        else CheckHotRequire();
    }

    private void GetOneZoneInfo()
    {
        Relisten(ref getOneZoneInfoListenId, UIEventType.PHP_CALLBACK, OnGetOneZoneInfo);
        EventDispatcher.DispatchEvent(UIEventType.REQUIRE_PHP, [ZoneInfoKey, "Server/info", "ptid", ClientRuntime.Current.Net.AppPtid(), "zid", ClientRuntime.Current.Net.SelectedZoneId()]);
    }

    private void OnGetOneZoneInfo(object?[]? args)
    {
        // Answers to other requests arrive under the same event; they are passed over and the
        // listener stays for the one with this key.
        if (args is not { Length: > 0 } || args[0] as string != ZoneInfoKey) return;
        Unlisten(ref getOneZoneInfoListenId, UIEventType.PHP_CALLBACK);
        var content = args.Length > 2 ? args[2] as string : null;
        string? data = null;
        try
        {
            // data stays null for empty text, broken JSON, or a "data" that is missing or no
            // object. For example {"data":{"a":1}} yields {"a":1}.
            if (!string.IsNullOrEmpty(content))
            {
                using var doc = JsonDocument.Parse(content);
                if (doc.RootElement.ValueKind == JsonValueKind.Object
                    && doc.RootElement.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
                {
                    data = d.GetRawText();
                }
            }
        }
        catch (JsonException ex)
        {
            LoggerHelper.Warning("zone record unreadable: " + ex.Message, false);
        }

        if (data != null && ClientRuntime.Current.Net.ApplyZoneInfo(data)) CheckHotRequire();
        else ShowGetZoneInfoError();
    }

    private void ShowGetZoneInfoError() => ShowCheckHotAlert(ClientRuntime.Current.Net.Translate("获取网络配置失败"));

    private void CheckHotRequire()
    {
        Relisten(ref checkHotListenId, ResEventType.RESUPDATE_RESULT, OnCheckHot);
        EventDispatcher.DispatchEvent(ResEventType.REQUIRE_RESUPDATE, [5]);
    }

    private void OnCheckHot(object?[]? args)
    {
        // The 5 matches the one sent by CheckHotRequire; results of other update requests are
        // ignored.
        if (args is not { Length: > 1 } || ToInt(args[0]) != 5) return;
        if (args[1] is true)
        {
            Unlisten(ref checkHotListenId, ResEventType.RESUPDATE_RESULT);
            // A true fourth value asks for a restart of the whole game instead of only the login.
            if (args.Length > 3 && args[3] is true) CheckHotRestartGame();
            else CheckHotStart();
            return;
        }

        // A failed update check is logged but does not keep the player from logging in.
        LoggerHelper.Error("serverHander  检查热更新失败：" + (args.Length > 2 ? args[2] : null), true);
        CheckHotStart();
    }

    /// <summary>Restarts the login from the login server; an empty server address gives up instead.</summary>
    private void CheckHotStart()
    {
        if (string.IsNullOrEmpty(ClientRuntime.Current.Net.LoginParams().server))
        {
            LoggerHelper.Warning("no login server to reconnect to", false);
            TimerManager2.CallNextFrame2(RECONNECT_FAILED, () => EventDispatcher.DispatchEvent(RECONNECT_FAILED, null));
            return;
        }

        EventDispatcher.DispatchEvent(RECONNECTING, null);
        LoggerHelper.Debug("CheckHotStart");
        // Closing must come before start, which makes the new socket and enables reconnection
        // again. The count is raised first too, as a value above 0 makes the connect raise
        // RECONNECT_SUCCESS.
        onCloseSocket(null);
        reconnectCnt += 1;
        start();
    }

    private void CheckHotRestartGame()
    {
        EventDispatcher.DispatchEvent(RECONNECTING, null);
        onCloseSocket(null);
        reconnectCnt += 1;
        EventDispatcher.DispatchEvent(UIEventType.RESTART_GAME, null);
    }

    private void ShowLoginErrorAlert(string message) => ShowAlert(LOGIN_ERROR_ALERT, message);

    private void ShowCheckHotAlert(string message) => ShowAlert(CHECK_HOT_ALERT, message);

    private void ShowAlert(string id, string message)
    {
        // what the player is shown is worth a line of its own (the console shows warnings)
        LoggerHelper.Warning("alert " + id + ": " + message, false);
        // Both alerts share one listener, so a newer alert takes over from an older one; the id in
        // the answer tells them apart.
        Relisten(ref checkHotAlertListenId, UIEventType.CALL_CS_ALERT_RESULT, OnCheckHotAlertCb);
        EventDispatcher.DispatchEvent(UIEventType.CS_SHOW_ALERT_ONE, [id, ClientRuntime.Current.Net.Translate("重试"), message]);
    }

    private void OnCheckHotAlertCb(object?[]? args)
    {
        // An answer with an unknown or missing id does nothing and leaves the listener waiting.
        var id = args is { Length: > 0 } ? args[0] as string : null;
        if (id == CHECK_HOT_ALERT)
        {
            Unlisten(ref checkHotAlertListenId, UIEventType.CALL_CS_ALERT_RESULT);
            StartGetAllUrl();
        }
        else if (id == LOGIN_ERROR_ALERT)
        {
            Unlisten(ref checkHotAlertListenId, UIEventType.CALL_CS_ALERT_RESULT);
            DoReconnect(null);
        }
    }

    /// <summary>
    /// Removes the earlier listener first, so a repeated step never handles one event twice.
    /// </summary>
    private static void Relisten(ref double id, string evt, EventDispatcher.EventBack handler)
    {
        Unlisten(ref id, evt);
        id = EventDispatcher.AddEventListener(evt, handler);
    }

    private static void Unlisten(ref double id, string evt)
    {
        if (id >= 0) EventDispatcher.RemoveEventListener(evt, id);
        id = -1;
    }

    /// <summary>
    /// Fractions are cut towards zero, so 5.9 gives 5, and the text "5" gives 5; null, booleans and
    /// text such as "5.0" give -1.
    /// </summary>
    private static int ToInt(object? value) => value switch
    {
        int i => i,
        long l => (int)l,
        double d => (int)d,
        float f => (int)f,
        string s when int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) => v,
        _ => -1,
    };
}
