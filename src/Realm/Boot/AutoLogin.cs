using System.Globalization;
using System.Text.Json;
using tq.util;

namespace Realm.Boot;

/// <summary>
/// --auto-login: when the login screen is shown, does what the player would there: types the account, picks the
/// first zone of the zone list and logs in. Until the login screens exist it drives the login through the
/// events and calls the login manager and the connection already answer.
/// </summary>
public static class AutoLogin
{
    public const string LoginShown = "uilayer.show.login";

    /// <summary>What the run has reached, for the debug view and the end-to-end test.</summary>
    public static string Stage { get; private set; } = "";

    private static double listenId = -1;

    public static void Install(Engine.Engine engine, ClientLaunch launch, string account)
    {
        Stage = "";
        // the bus is cleared at every restart: listen again before each new root
        tq.startup.BootHooks.BeforeStartGame = () => Listen(engine, launch, account);
        Listen(engine, launch, account);
    }

    private static void Listen(Engine.Engine engine, ClientLaunch launch, string account)
    {
        if (listenId >= 0 && EventDispatcher.HasEventListener(LoginShown, listenId)) return;
        listenId = EventDispatcher.AddEventListener(LoginShown, _ =>
            // the screen opens in this frame; the player types in the next
            tq.util.TimerManager2.CallNextFrame(() => LogIn(engine, launch, account)));
    }

    private static void LogIn(Engine.Engine engine, ClientLaunch launch, string account)
    {
        if (FirstZone(RealmApp.ZoneListJson(launch)) is not { } zone)
        {
            LoggerHelper.Error("auto-login: the zone list has no zone");
            Stage = "auto-login: no zone";
            return;
        }
        LoggerHelper.Info("auto-login: account " + account + ", zone " + zone.zid + " " + zone.zname);
        Reach("logging in");
        engine.Preferences.SetString("uid", account);
        global::LoginMgr.Instance.SetNowSelectSer(zone);
        if (Common.NetHooks.LoginParams() is Common.LoginParams p)
        {
            p.uid = account;
            p.zone = zone.zid.ToString(CultureInfo.InvariantCulture);
            p.server = zone.ip;
            p.port = zone.port;
        }
        EventDispatcher.AddEventListener(Common.SocketEventType.LOGIN_CONNECTED, _ => Reach("login server connected"));
        EventDispatcher.AddEventListener(Common.SocketEventType.SERVER_CONNECT_SUCCESS, _ => Reach("character list"));
        // the login manager's entry raises "ui.start.login"; the login screen answers it by starting the login
        global::LoginMgr.OnEnterGame(engine);
        Common.LoginHandler.Instance.start();
    }

    private static void Reach(string stage)
    {
        Stage = stage;
        LoggerHelper.Info("auto-login: " + stage);
    }

    /// <summary>The first zone of a zone-list answer ({"code":0,"data":{"zones":[...]}}), or null.</summary>
    public static global::LoginMsg? FirstZone(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("data", out var data) || !data.TryGetProperty("zones", out var zones)
                || zones.ValueKind != JsonValueKind.Array || zones.GetArrayLength() == 0)
                return null;
            var z = zones[0];
            return new global::LoginMsg
            {
                zid = Int(z, "zid"),
                zname = Str(z, "zname"),
                state = Int(z, "state"),
                ip = Str(z, "ip"),
                port = Int(z, "port"),
                cdn_num = Str(z, "cdn_num"),
                cancreate = true,
                auditing_show_en = "",
                auditing_jump_role = "",
            };
        }
        catch (JsonException e)
        {
            LoggerHelper.Error("auto-login: unusable zone list: " + e.Message);
            return null;
        }
    }

    private static string Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.ToString() : "";

    private static int Int(JsonElement o, string key) =>
        int.TryParse(Str(o, key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
