using tq.util;

namespace Realm.Boot;

/// <summary>
/// --auto-login: when the login screen is shown, does what the player does there: types the account, asks for the
/// server list, picks the first zone of the web API's list and enters it, through the login manager as the login
/// screen's scripts would. Each stage it reaches is logged and kept in <see cref="Stage"/>.
/// </summary>
public static class AutoLogin
{
    public const string LoginShown = "uilayer.show.login";
    public const string ListReady = "RequestServiceList";
    public const string AllReady = "scene.all.ready";

    /// <summary>How far the run has come: "", "server list", "logging in", "login server connected",
    /// "character list", "scene.all.ready", or "no zone".</summary>
    public static string Stage { get; private set; } = "";

    private static string account = "";
    private static bool entered;
    private static readonly List<(string type, double id)> listening = new();

    public static void Install(string forAccount)
    {
        Stage = "";
        account = forAccount;
        entered = false;
        // the bus is cleared at every restart: listen again before each new root
        ClientRuntime.Current.Boot.BeforeStartGame = Listen;
        Listen();
    }

    private static void Listen()
    {
        foreach (var (type, id) in listening) EventDispatcher.RemoveEventListener(type, id);
        listening.Clear();
        // the screen opens in this frame; the player types in the next
        On(LoginShown, _ => TimerManager2.CallNextFrame(TypeAccount));
        On(ListReady, _ => EnterFirstZone());
        On(Common.SocketEventType.LOGIN_CONNECTED, _ => Reach("login server connected"));
        On(Common.SocketEventType.SERVER_CONNECT_SUCCESS, _ => SelectFirstCharacter());
        On(AllReady, _ => Reach(AllReady));
        SceneStandIn.Listen();
    }

    private static void On(string type, EventDispatcher.EventBack handler) => listening.Add((type, EventDispatcher.AddEventListener(type, handler)));

    private static void TypeAccount()
    {
        LoginMgr.Prefs.SetString("uid", account);
        entered = false;
        Reach("server list");
        EventDispatcher.DispatchEvent("server.request_url", [account]);
    }

    private static void EnterFirstZone()
    {
        if (entered || Stage != "server list") return;
        var login = LoginMgr.Instance;
        var zones = login.GetAllLoginSers() ?? login.GetTuiJianSer() ?? login.GetmLastLoginSers();
        if (zones is not { Length: > 0 })
        {
            LoggerHelper.Error("auto-login: the server list has no zone");
            Reach("no zone");
            return;
        }
        var zone = zones[0];
        entered = true;
        LoggerHelper.Info("auto-login: account " + account + ", zone " + zone.zid + " " + zone.zname);
        Reach("logging in");
        login.SetNowSelectSer(zone);
        login.OnEnterGame();
        login.PhpUserLogin(account, zone.zid);
    }

    /// <summary>The character list came: the first character enters the game, as the selection screen would.</summary>
    private static void SelectFirstCharacter()
    {
        if (Stage != "login server connected") return;
        Reach("character list");
        EventDispatcher.DispatchEvent(Common.ServerHandler.SEND_CMD, [new ProtoCmd.stLoginSelectUserCmd { charNo = 0 }]);
    }

    private static void Reach(string stage)
    {
        Stage = stage;
        LoggerHelper.Info("auto-login: " + stage);
    }
}
