using System.Collections;
using System.Globalization;
using System.Text;
using Realm.Engine.Routines;
using tq;
using tq.platform;
using tq.res;
using tq.util;

/// <summary>
/// The login manager: the server lists, the notice and the last server from the web API (or from files in the local
/// test mode), the choice of the server to enter, the user-login and activation records, and the service
/// configuration fetch. Operations that wait for the web are routines the caller starts on a component. Main thread.
/// </summary>
public sealed partial class LoginMgr
{
    private static LoginMgr? mInstance;
    public static LoginMgr Instance => mInstance ??= new LoginMgr();

    /// <summary>Forgets the instance (tests; a restart of the game keeps it).</summary>
    [StaticReset("tq.LoginMgr.DisposeClass")]
    public static void DisposeClass()
    {
        mInstance?.ClearSerListWWW();
        mInstance = null;
        HttpDnsResolver = "";
        foreach (var g in fired) g.Dispose();
        fired.Clear();
    }

    public List<LoginMsg> mLoginSerLst = new();
    public LoginMsg[]? mLastLoginSers;
    public LoginMsg mReal_last;
    public LoginMsg[]? mTuiJianSer;
    public GameNotic gameNotice;
    public LoginMsg mNowSelectSer;
    public RoleMsg mRoleMsg;
    private string strName = "";
    public bool roleMsg;
    public int ServiceSum { get; private set; }
    public int requestError;
    public int requestErrorMax = 2;
    public Dictionary<string, string>? saveData;
    private ILoginGet? serListWWW;

    /// <summary>Seconds between a failed request and its retry.</summary>
    public float retryDelay = 2f;

    /// <summary>The web-API signing key: a setting shared with the signed-request manager, never logged.</summary>
    public static string md5Key
    {
        get => WWWMgr.md5Key;
        set => WWWMgr.md5Key = value;
    }

    public static string GetMD5Key() => md5Key;

    /// <summary>The stored preferences of the login ("uid", "ip", ...); the engine's by default.</summary>
    public static ILoginPrefs Prefs = new EnginePrefs();

    public string PlayIDName
    {
        get => strName;
        set => strName = value ?? "";
    }

    public LoginMsg GetReal_last() => mReal_last;
    public LoginMsg[]? GetTuiJianSer() => mTuiJianSer;
    public LoginMsg[]? GetmLastLoginSers() => mLastLoginSers;
    public LoginMsg[]? GetAllLoginSers() => mLoginSerLst.Count == 0 ? null : mLoginSerLst.ToArray();
    public void SetNowSelectSer(LoginMsg msg) => mNowSelectSer = msg;
    public LoginMsg GetNowSelectSer() => mNowSelectSer;
    public GameNotic Get_GameNotice() => gameNotice;
    public void AddLoginSer(LoginMsg msg) => mLoginSerLst.Add(msg);

    public void ClearSerListWWW()
    {
        serListWWW?.Dispose();
        serListWWW = null;
    }

    private static string Version => LoggerHelper.appver;

    /// <summary>The account for the list requests: the SDK's device identifier with an SDK interface, else the typed name trimmed.</summary>
    private string Account()
    {
        strName = ClientRuntime.Current.Platform.Sdk() is not null ? ClientRuntime.Current.Platform.DeviceCode() : strName.Trim();
        return strName;
    }

    private static string Now() => (ClientRuntime.Current.Update.Clock.UnixMs / 1000).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// An address query that lists its parameters in the given order and is signed over them in name order,
    /// each value exactly as it stands in the address; the request time goes with it for the web API's window.
    /// </summary>
    public static string ListedQuery(params (string key, string value)[] inOrder)
    {
        var all = inOrder.Append((WWWMgr.TIME_PARAM, Now())).ToArray();
        var address = new StringBuilder();
        foreach (var (k, v) in all)
        {
            if (address.Length > 0) address.Append('&');
            address.Append(k).Append('=').Append(v);
        }
        return address + "&sign=" + ListedSign(all);
    }

    /// <summary>MD5 of the pairs in ordinal name order, "k=v" joined by "&amp;", then "&amp;key=" and the signing key.</summary>
    public static string ListedSign(IEnumerable<(string key, string value)> pairs)
    {
        var source = string.Join('&', pairs.OrderBy(p => p.key, StringComparer.Ordinal).Select(p => p.key + "=" + p.value));
        return UpdateText.Md5Sum(source + "&key=" + md5Key);
    }

    /// <summary>The sorted form: names in order, values escaped once, the time added, then the sign.</summary>
    public static string SortedQuery(params (string key, string value)[] pairs)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in pairs) map[k] = v;
        map.TryAdd(WWWMgr.TIME_PARAM, Now());
        return WWWMgr.GetArgsStr(map);
    }

    /// <summary>
    /// Entering: the selected server, else the last one, else the second recommended one; refuses a server under
    /// maintenance or without an address with a tip; stores the choice and raises "ui.start.login".
    /// </summary>
    public void OnEnterGame()
    {
        var sdk = ClientRuntime.Current.Platform.Sdk();
        if (sdk is not null && !sdk.IsLogined())
        {
            sdk.Login(0);
            return;
        }
        var account = Prefs.GetString("uid");
        strName = account;
        if (mNowSelectSer.ip is null)
        {
            // without a last server, the second of the recommended servers stands in
            LoginMsg? from = mReal_last.ip is not null ? mReal_last
                : mTuiJianSer is { Length: > 1 } ? mTuiJianSer[1] : null;
            if (from is { } f)
            {
                mNowSelectSer.ip = f.ip;
                mNowSelectSer.port = f.port;
                mNowSelectSer.state = f.state;
                mNowSelectSer.zid = f.zid;
                mNowSelectSer.zname = f.zname;
            }
        }
        if (mNowSelectSer.state == ServerState.STATE_DOWN)
        {
            MessageBox.ShowSubLableTips("当前服务器维护中,请选择其他服务器!");
            return;
        }
        if (string.IsNullOrEmpty(mNowSelectSer.ip))
        {
            MessageBox.ShowSpecialLableTips("请选择服务器", new System.Numerics.Vector3(0, 0, 0), new System.Numerics.Vector3(0, 220, 0), 2,
                new System.Numerics.Vector4(235 / 255f, 54 / 255f, 29 / 255f, 1), 28);
            return;
        }
        Prefs.SetString("uid", account);
        Prefs.SetString("ip", mNowSelectSer.ip);
        Prefs.SetInt("port", mNowSelectSer.port);
        Prefs.SetInt("zone", mNowSelectSer.zid);
        Prefs.SetString("serName", StringTools.UrlEncode(mNowSelectSer.zname));
        Prefs.SetString("Language", "Chinese");
        Prefs.Save();
        EventDispatcher.DispatchEvent(UIEventType.START_LOGIN, [account, mNowSelectSer]);
        if (LoginConfig.sourcePlatform != "other") ClientRuntime.Current.Platform.ReportHook("enterGame", "start");
    }

    /// <summary>The user-login record; its answer is not read.</summary>
    public void PhpUserLogin(string account, int zid)
    {
        var escaped = StringTools.UrlEncode(account);
        var url = LoginConfig.phpUrl + "Login/userlogin?" + ListedQuery(("ptid", LoginConfig.Ptid), ("account", escaped),
            ("version", Version), ("zid", zid.ToString(CultureInfo.InvariantCulture)));
        var get = LoginWeb.Get(url);
        Fire(get);
    }

    /// <summary>Requests whose answers nobody reads are disposed once done, so they do not pile up.</summary>
    private static readonly List<ILoginGet> fired = new();

    private static void Fire(ILoginGet get)
    {
        fired.RemoveAll(g =>
        {
            if (!g.isDone) return false;
            g.Dispose();
            return true;
        });
        fired.Add(get);
    }

    /// <summary>The activation record, once per install: "sendactive" is stored when it was accepted.</summary>
    public IEnumerator SendActiveLog()
    {
        if (Prefs.HasKey("sendactive")) yield break;
        var code = ClientRuntime.Current.Platform.DeviceCode();
        if (string.IsNullOrEmpty(code)) code = ClientRuntime.Current.Platform.DeviceCode();
        var url = LoginConfig.phpUrl + "Open/addlog?" + ListedQuery(("ptid", LoginConfig.Ptid), ("appid", "1"),
            ("phonecode", StringTools.UrlEncode(code)), ("version", Version));
        using var get = LoginWeb.Get(url);
        yield return Wait.Until(() => get.isDone);
        if (get.error is null)
        {
            Prefs.SetInt("sendactive", 1);
            Prefs.Save();
            LoggerHelper.Debug("激活数据收集成功：" + get.text);
        }
        else
        {
            LoggerHelper.Debug("激活数据收集失败：" + get.error);
        }
    }
}
