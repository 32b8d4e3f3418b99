/*
 * Links the login screens and the scripts to LoginMgr, from choosing an account to entering a
 * zone. The private handlers run through the listeners that initEvent registers, while the public
 * methods are called directly. Fetches run as routines on the Ui root component, and their results
 * reach the scripts through ServiceInfo, which is filled first and then raises an event. A picked
 * zone comes back as a table, which ZoneFromTable turns into a LoginMsg before onEnterGame hands
 * it to LoginMgr. The main view and IsLogin are shared with the window stack, which uses IsLogin
 * to decide on the touch control.
 */
using System.Collections;
using System.Globalization;
using Realm.Engine;
using Realm.Engine.Routines;
using Realm.Engine.Scene;
using tq.platform;
using tq.ui.ctrl;
using tq.util;

namespace tq.ui;

/// <summary>The login screens' glue: server-list requests to the login manager, zone tables for the scripts, entering.</summary>
public sealed partial class UILayer
{
    /// <summary>
    /// The string values of these five keys are what the scripts' table is filled under, so they
    /// must match what the scripts read. AllServiceListComplete writes loginSerDic;
    /// SetServiceInfoTab writes the other four.
    /// </summary>
    public const string service_sum = "service_sum";
    public const string real_last_ser = "real_last";
    public const string tuiJian_ser = "tuiJianSer";
    public const string lastLogin_ser = "lastLoginSers";
    public const string all_login_ser = "loginSerDic";
    public const string ServiceDataModule = "model/serviceData";

    public bool isFirstEnterGame;
    /// <summary>
    /// The page fetch started last, held so that a newer request or Dispose can stop it.
    /// </summary>
    private Routine? pageRequest;

    /// <summary>
    /// Null when no engine is running, "gameroot" is not found, or that object carries no
    /// Behaviour.
    /// </summary>
    internal static Behaviour? DefaultRoot()
    {
        var root = Engine.Current?.Find("gameroot");
        if (root is null) return null;
        // ProjectRoot is preferred; otherwise the first Behaviour on the object serves.
        return root.GetComponent("ProjectRoot") as Behaviour ?? root.GetComponents<Behaviour>().FirstOrDefault();
    }

    private static void DisposeDownloader()
    {
        if (AppConfig.updateByServer) tq.res.SilentDownloadMgr.Dispose();
    }

    private void onShowLoginUI(object?[]? args)
    {
        DisposeDownloader();
        if (main is not null)
        {
            // Clearing main as well as hiding it matters: onDialogHide calls showMainUI(true) when
            // dialogs close, and only a null main keeps the old view from coming back over the
            // login.
            main.Hide();
            main = null;
        }
        // While this is true UpdateTouchShow keeps the touch control hidden; onShowMain clears it.
        IsLogin = true;
        var account = LoginMgr.Prefs.GetString("uid");
        EventDispatcher.DispatchEvent(UIEventType.SHOW_DIALOG, ["LoginUI", new ShowDialogData(account ?? "")]);
        tq.startup.BootTrace.Mark("login screen");
        // Deferred by a frame so that the end event follows the dialog request above.
        TimerManager2.CallNextFrame(() => EventDispatcher.DispatchEvent(UIEventType.SHOW_LOGIN_END, null));
    }

    /// <summary>The login page comes up: the main view goes, the touch control hides, the BI start counter hears of it.</summary>
    public void onShowLogin()
    {
        if (main is not null)
        {
            main.Hide();
            main = null;
        }
        ClientRuntime.Current.Ui.TouchShowRequest(false);
        if (LoginConfig.sourcePlatform != "other") tq.util.ReportUtil.onReportBiStartCounter("loginpage", "");
    }

    /// <summary>An account was chosen: its last server is fetched and the server list shown.</summary>
    public void SelectService(string account)
    {
        LoginMgr.Instance.PlayIDName = account ?? "";
        // The fetch is only started here, not awaited, so SetServiceInfoTab below writes what
        // LoginMgr holds at that moment. Without a root component the fetch is skipped and the
        // dialog is still requested.
        ClientRuntime.Current.Ui.RootComponent()?.StartRoutine(LoginMgr.Instance.GetLastLoginSer(account ?? ""));
        EventDispatcher.DispatchEvent(UIEventType.SHOW_DIALOG, ["NServiceUI", new ShowDialogData { ifTween = true }]);
        SetServiceInfoTab();
    }

    public void onCreateRole()
    {
        EventDispatcher.DispatchEvent(tq.game.BIEventType.REPORT, ["Install"]);
        EventDispatcher.DispatchEvent(tq.game.BIEventType.REPORT, ["Dau"]);
        if (LoginConfig.sourcePlatform != "other") tq.util.ReportUtil.onReportBiStartCounter("actor_choice", "start");
    }

    public void onCreateRole2()
    {
        EventDispatcher.DispatchEvent(UIEventType.SHOW_DIALOG, ["CreateRoleUI", new ShowDialogData { ifTween = true }]);
        onCreateRole();
    }

    /// <summary>
    /// Cleared by the first playerDataInit call that finds an SDK; a call without one leaves it
    /// set, so the single report is not used up.
    /// </summary>
    private bool firstPlayerData = true;

    /// <summary>
    /// The first player data after a login, told to the channel SDK's analytics: only when a channel SDK is in use,
    /// which this build never has, so it waits.
    /// </summary>
    public void playerDataInit()
    {
        if (!firstPlayerData || ClientRuntime.Current.Platform.Sdk() is null) return;
        firstPlayerData = false;
        var me = tq.game.DataRepository.Instance.mainPlayerData.userData;
        EventDispatcher.DispatchEvent(ReYun.REGISTER, [me?.dwUserTempID.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "", tq.game.DataRepository.Instance.paramConfig.zone]);
        EventDispatcher.DispatchEvent(tq.game.BIEventType.REPORT, ["Counter"]);
        EventDispatcher.DispatchEvent(tq.game.evt.SdkDataEvent.TODOSETEXTERNDATA, [2]);
    }

    public void HidePreDialog() { }
    public void onShowLoginEffect() { }

    private void onRequestServerUrl(object?[]? args)
    {
        var account = args is { Length: > 0 } ? args[0]?.ToString() ?? "" : "";
        // PlayIDName keeps the text as typed, while the saved "uid" is trimmed: " bob " gives "
        // bob " here and "bob" in the preferences. A blank account leaves the saved one in place.
        LoginMgr.Instance.PlayIDName = account;
        // without an SDK the typed account is the one entering uses; it would be lost otherwise
        if (!AppConfig.useSDK && account.Trim().Length > 0)
        {
            LoginMgr.Prefs.SetString("uid", account.Trim());
            LoginMgr.Prefs.Save();
        }
        RequestServerUrl();
        if (!AppConfig.updateByServer) TimerManager2.CallNextFrame(ClientRuntime.Current.Ui.PreloadUI);
    }

    /// <summary>Starts the server-list fetch for the current account name.</summary>
    public void RequestServerUrl()
    {
        // The local list needs no routine, so this branch works without a root component.
        if (AppConfig.useLocalUrl)
        {
            LoginMgr.Instance.RequestSerListLocal();
            return;
        }
        ClientRuntime.Current.Ui.RootComponent()?.StartRoutine(LoginMgr.Instance.RequestSerList());
    }

    private void onRequestPage(object?[]? args)
    {
        // Script numbers may arrive as doubles, so the page is truncated: 2.9 gives 2. No argument
        // means page 1, but a null first argument converts to 0.
        int page = args is { Length: > 0 } ? (int)Math.Truncate(Convert.ToDouble(args[0], CultureInfo.InvariantCulture)) : 1;
        if (AppConfig.useLocalUrl)
        {
            LoginMgr.Instance.GetCurServerPageLocal();
            return;
        }
        var root = ClientRuntime.Current.Ui.RootComponent();
        if (root is null) return;
        // The earlier fetch is stopped before the next starts, so its late result cannot compete
        // with the new page. With no root the method has already returned and the earlier fetch
        // goes on.
        StopPageRequest();
        LoginMgr.Instance.ClearSerListWWW();
        pageRequest = root.StartRoutine(LoginMgr.Instance.GetListServer(page));
    }

    private void StopPageRequest()
    {
        pageRequest?.Stop();
        pageRequest = null;
    }

    /// <summary>A list page came: its zones go into the scripts' "loginSerDic" and "RefreshPageService" is raised.</summary>
    private void AllServiceListComplete(object?[]? args)
    {
        // Missing arguments or another type give null, which is still passed to WriteList and
        // followed by the event.
        var records = args is { Length: > 0 } ? args[0] as LoginMsg[] : null;
        var info = ServiceInfo.Open();
        if (info is null) return;
        using (info)
        {
            info.WriteList(all_login_ser, records);
            info.Raise(ServerListEventType.REFRESH_PAGE_SERVICE);
        }
    }

    private void onRequestServiceList(object?[]? args)
    {
        // The table is refreshed before the dialog is requested, the reverse of the order in
        // SelectService.
        SetServiceInfoTab();
        EventDispatcher.DispatchEvent(UIEventType.SHOW_DIALOG, ["NServiceUI", new ShowDialogData { ifTween = true }]);
    }

    /// <summary>Back to the server list (exported; also "BackSelectService").</summary>
    public void OnChangeAccountHandler2(object?[]? args)
    {
        SdkLogout(args);
        EventDispatcher.DispatchEvent(SceneEventType.TP_CLOSE_SOCKET, null);
        EventDispatcher.DispatchEvent(UIEventType.SHOW_DIALOG, ["NServiceUI", new ShowDialogData { ifTween = true }]);
        SetServiceInfoTab();
        DisposeDownloader();
    }

    private static void SdkLogout(object?[]? args)
    {
        // Logs out only on a boolean true as first argument; a 1 or the text "true" does not
        // count.
        if (args is { Length: > 0 } && args[0] is true && tq.sdk.SDKFactory.getInterface() is { } sdk && sdk.IsLogined())
            sdk.Logout(0);
    }

    /// <summary>
    /// Unlike OnChangeAccountHandler2, which returns to the server list, this asks for a game
    /// restart once the socket close has been requested.
    /// </summary>
    private void OnChangeAccountHandler(object?[]? args)
    {
        SdkLogout(args);
        EventDispatcher.DispatchEvent(SceneEventType.TP_CLOSE_SOCKET, null);
        EventDispatcher.DispatchEvent(UIEventType.RESTART_GAME, null);
    }

    private void onEnterGame(object?[]? args)
    {
        if (args is not { Length: > 0 } || args[0] is null) return;
        var zone = ZoneFromTable(args[0]!);
        if (AppConfig.useSDK) platform.BaseHome.Instance.SetZoneName(zone.zname);
        LoginMgr.Instance.SetNowSelectSer(zone);
        if (AppConfig.updateByServer)
        {
            // Set before the check is invoked, so the check already sees the wanted zone and its
            // CDN number.
            tq.game.GameConfig.hasWantToZone = true;
            tq.game.GameConfig.SetServerCdnNumByStr(zone.cdn_num);
            // no root to run the check on: straight in, and no later start goes for this zone by itself
            if (ClientRuntime.Current.Ui.SelectZoneCheckCDN?.Invoke(zone) != true)
            {
                // Reached when the hook is unset or returns anything but true. When it returns
                // true, OnEnterGame is not called from here.
                tq.game.GameConfig.hasWantToZone = false;
                LoginMgr.Instance.OnEnterGame();
            }
        }
        else LoginMgr.Instance.OnEnterGame();
        var prefs = LoginMgr.Prefs;
        // "phpuid" wins over "uid" whenever the key exists, even if its value is empty. The
        // PhpUserLogin call below runs on each branch above, including when the zone check has
        // taken over.
        var account = prefs.HasKey("phpuid") ? prefs.GetString("phpuid") : prefs.GetString("uid");
        LoginMgr.Instance.PhpUserLogin(account, zone.zid);
    }

    /// <summary>A picked zone's table (a script table, or a map in tests) as a zone record.</summary>
    public static LoginMsg ZoneFromTable(object table)
    {
        // Both kinds of table become one lookup by key; a map gives null for a missing key, and
        // any other type throws.
        Func<string, object?> get = table switch
        {
            ScriptHost.LuaTableRef t => k => t.Get(k),
            IReadOnlyDictionary<string, object?> d => k => d.GetValueOrDefault(k),
            _ => throw new ArgumentException("zone table expected", nameof(table)),
        };
        // Numbers are formatted with the invariant culture so that the device's language cannot
        // change them. A bool is not IFormattable and would become "True", which is why cancreate
        // turns it into lower-case text itself.
        string? S(string k) => get(k) switch
        {
            null => null,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            var v => v.ToString(),
        };
        // Missing, malformed or overflowing values become 0. "-1" parses, but "3.5" and " 3" give
        // 0, since only a leading sign is allowed.
        int I(string k) => int.TryParse(S(k), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
        return new LoginMsg
        {
            state = I("state"),
            zid = I("zid"),
            port = I("port"),
            maintain_starttime = I("maintain_starttime"),
            maintain_endtime = I("maintain_endtime"),
            open_time = I("open_time"),
            isShield = I("isShield"),
            zname = S("zname") ?? "",
            ip = S("ip") ?? "",
            cdn_num = S("cdn_num") ?? "",
            cancreate = LoginMgr.CanCreate(get("cancreate") is bool b ? (b ? "true" : "false") : S("cancreate")),
            auditing_show_en = "",
            auditing_jump_role = "",
        };
    }

    private static void onRequirePhp(object?[]? args, bool common)
    {
        // Expects the request key, the path, and then the parameters as pairs from index 2; fewer
        // than two arguments are ignored.
        if (args is not { Length: >= 2 }) return;
        var map = new Dictionary<string, string>(StringComparer.Ordinal) { ["version"] = ClientRuntime.Current.Ui.AppVersionName() };
        foreach (var (k, v) in WWWMgr.PairsToMap(args, 2))
        {
            // The later value wins after a warning, so a "version" pair from the caller replaces
            // the app version seeded above.
            if (map.ContainsKey(k)) LoggerHelper.Warning("php key repeat!:" + k);
            map[k] = v;
        }
        var key = args[0]?.ToString() ?? "";
        var path = args[1]?.ToString() ?? "";
        if (common) WWWMgr.Instance.AddNewCommonRequire(key, path, map);
        else WWWMgr.Instance.AddNewRequire(key, path, map);
    }

    /// <summary>Refreshes the scripts' server-information table and raises "ServiceListMsg" with it.</summary>
    public void SetServiceInfoTab()
    {
        var info = ServiceInfo.Open();
        if (info is null) return;
        using (info)
        {
            var mgr = LoginMgr.Instance;
            info.WriteOnce(service_sum, mgr.ServiceSum);
            var n = mgr.Get_GameNotice();
            info.WriteNoticeOnce(n);
            info.WriteZoneOnce(real_last_ser, mgr.GetReal_last());
            info.WriteList(tuiJian_ser, mgr.GetTuiJianSer());
            info.WriteList(lastLogin_ser, mgr.GetmLastLoginSers());
            // Raised last, while the table is still open, so that listeners find all the values
            // written above.
            info.Raise(ServerListEventType.SERVICE_LIST_MSG);
        }
    }
}
