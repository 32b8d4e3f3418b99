/*
 * Links the game's event bus with the channel SDK. Start does its work once per process: it reads
 * the channel id, registers the listeners, sets the publisher hooks where IsRV holds, and calls
 * InitHome last. After that a script event reaches a listener, which calls the SDK, and the SDK
 * replies with a named message that PlatformComponents maps to a callback method. A successful
 * initCallback has to precede loginCallback, because the login record takes its channel id from
 * AppConfig.channelId. Arg, Text, Pairs and Json turn loose script values into the texts that the
 * SDK calls take.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Realm.Engine;
using Realm.Engine.Scene;
using tq.platform.android;
using tq.util;

namespace tq.platform;

/// <summary>The channel account of an SDK login.</summary>
public struct LoginCallbackData
{
    /// <summary>
    /// These are null in a default value and are filled by loginCallback, which is why a read that
    /// may come before login uses ?? "".
    /// </summary>
    public string nickName, uid, accessToken, channelId, channel, productId, channelUid;
    public string? extendInfo;
    public string SessionId;

    /// <summary>Never the token.</summary>
    public override readonly string ToString() => "channel " + channel + " uid " + uid + " channelUid " + channelUid;
}

/// <summary>
/// A value type that holds its own copy of the callback data, so its channelId may differ from the
/// one in BaseHome.loginCallbackData.
/// </summary>
public struct LoginInfo
{
    public LoginCallbackData callbackData;
    public string zoneName;
}

/// <summary>
/// The channel SDK bridge on the scene object "BaseSDKRoot": the scripts' "s." events become calls of the maker's SDK,
/// and the SDK's answers (messages to this object) become bus events, stored preferences and the login record that
/// the game-server login sends. No log line carries the access token.
/// </summary>
public sealed partial class BaseHome : Behaviour
{
    /// <summary>
    /// Serves both to find the scene object and as the reply address given to the SDK, so the two
    /// stay equal.
    /// </summary>
    public const string ObjectName = "BaseSDKRoot";

    private static BaseHome? _instance;
    // the publisher-SDK answer, asked of the host once
    private static bool checkedIsRV, _isRV;

    public LoginInfo loginInfo;
    /// <summary>
    /// The account as the SDK answered it, with channelID as its channel id; loginInfo holds the
    /// copy that carries AppConfig.channelId.
    /// </summary>
    public LoginCallbackData loginCallbackData;
    public string channelID = "";
    /// <summary>
    /// The last payment state as text: OnPay writes "onPay:::" and its third argument, then
    /// ZFCallback overwrites it with the outcome.
    /// </summary>
    public string MMZFStr = "payStr";
    /// <summary>
    /// False during the pause after an accepted low-memory warning; lowMemoryCallback ignores
    /// warnings meanwhile.
    /// </summary>
    public bool canUnload = true;
    /// <summary>
    /// Static, so a second component in the same process does not initialise the SDK again.
    /// </summary>
    private static bool started;
    /// <summary>
    /// Removal needs both the event name and the id, so they are stored as pairs.
    /// </summary>
    private readonly List<(string name, double id)> listeners = new();

    // the id of each "s." listener, -1 while it is not registered
    public double loginListenId = -1, logoutListenId = -1, exitListenId = -1, mmzfListenId = -1, extDataListenId = -1, newExtDataListenId = -1,
        rvExtDataListenId = -1, getServersListenId = -1, selectServerListenId = -1, sendBIDataListenId = -1, invokeSpecialFunctionListenId = -1,
        kpHuLianListenId = -1, kpHuLianRVListenId = -1, facebookListenId = -1, oppoOpenCenterListenId = -1, oppoCheckOpenListenId = -1,
        oppoVipLevelListenId = -1, rvCallExtMethodListenId = -1;

    /// <summary>The bridge: the component of "BaseSDKRoot", created (kept across scene loads) when missing.</summary>
    public static BaseHome Instance
    {
        get
        {
            // A cached bridge whose scene object was destroyed is not returned; the code below
            // finds or builds another.
            if (_instance is not null && !_instance.SceneObject.IsDestroyed) return _instance;
            var engine = Engine.Current ?? throw new InvalidOperationException("no engine for the SDK bridge");
            // Returns at once when the types are already registered, so it may run on each
            // rebuild.
            PlatformComponents.Register(engine.Components);
            var obj = engine.Find("/" + ObjectName);
            if (obj is null)
            {
                obj = new SceneObject(engine, ObjectName);
                engine.KeepAcrossLoads(obj);
            }
            // An object found by name may lack either component, so each is checked separately and
            // added only when missing.
            if (obj.GetComponent<HostMessagePump>() is null) obj.AddComponent<HostMessagePump>();
            _instance = obj.GetComponent<BaseHome>() ?? obj.AddComponent<BaseHome>();
            return _instance;
        }
    }

    /// <summary>Whether the build runs the publisher's SDK: the meta-data "sdk_platform" is "RV"; asked once.</summary>
    public static bool IsRV
    {
        get
        {
            // A separate flag lets a false answer be cached too. It is set only after the host has
            // replied, so a call that throws is asked again next time.
            if (checkedIsRV) return _isRV;
            _isRV = AndroidHost.Call("GetMetaDataValue", "sdk_platform") as string == "RV";
            checkedIsRV = true;
            return _isRV;
        }
    }

    public bool isRV => IsRV;
    public bool GetIsRV() => IsRV;

    /// <summary>The zone picked in the server list (written by the login glue).</summary>
    public void SetZoneName(string zone) => loginInfo.zoneName = zone ?? "";

    /// <summary>Registers the bridge's listeners of the "s." events (after removing its own).</summary>
    public void InitEvent()
    {
        // Without this, a second InitEvent would leave two listeners per event and each request
        // would reach the SDK twice.
        RemoveEventListener();
        loginListenId = Listen(SDKEventType.SDK_EVENT_LOGIN, a => VantelHome.instance.login(Arg(a, 0)));
        logoutListenId = Listen(SDKEventType.SDK_EVENT_LOGOUT, _ => VantelHome.instance.logout("logout"));
        exitListenId = Listen(SDKEventType.SDK_EVENT_EXIT, _ => OnExit());
        mmzfListenId = Listen(SDKEventType.SDK_EVENT_MMZF, OnPay);
        // Sent without a condition, unlike the next two listeners. Those need useSDK and split on
        // IsRV, so at most one of them passes its data on.
        extDataListenId = Listen(SDKEventType.SDK_EVENT_EXT_DATA, a => VantelHome.instance.setExtData(ExtData(a)));
        newExtDataListenId = Listen(SDKEventType.SDK_EVENT_NEW_EXT_DATA, a =>
        {
            if (AppConfig.useSDK && !IsRV) VantelHome.instance.setExtData(ExtData(a));
        });
        rvExtDataListenId = Listen(SDKEventType.SDK_EVENT_RV_EXT_DATA, a =>
        {
            if (AppConfig.useSDK && IsRV) VantelHome.instance.setRVExtData(RVExtData(a));
        });
        getServersListenId = Listen(SDKEventType.SDK_EVENT_GET_SERVERS, _ => VantelHome.instance.getServers(ObjectName, "getServersCallback", "1"));
        selectServerListenId = Listen(SDKEventType.SDK_EVENT_SELECT_SERVER, _ => VantelHome.instance.selectServer(ObjectName, "selectServerCallback", "1"));
        sendBIDataListenId = Listen(SDKEventType.SDK_EVENT_SEND_BI_DATA, OnSendBIData);
        invokeSpecialFunctionListenId = Listen(SDKEventType.SDK_EVENT_INVOKE_SPECIAL, _ => OnInvokeSpecial());
        kpHuLianListenId = Listen(SDKEventType.SDK_EVENT_KPHULIAN, OnKpHuLian);
        kpHuLianRVListenId = Listen(SDKEventType.SDK_EVENT_KPHULIAN_RV, OnKpHuLianRV);
        // Raises the extension event, which the last listener registered here picks up; that
        // handler does nothing unless IsRV holds.
        facebookListenId = Listen(SDKEventType.SDK_EVENT_SHARE_FACEBOOK, _ => EventDispatcher.DispatchEvent(CALL_RV_EXT_METHOD, ["share2Facebook"]));
        oppoOpenCenterListenId = Listen(SDKEventType.SDK_EVENT_OPEN_OPPO_GAME_CENTER, _ => VantelHome.instance.OpenOppoCenter());
        // Question and answer are two events: the script raises the request and receives the
        // result under the return event's name.
        oppoCheckOpenListenId = Listen(SDKEventType.SDK_EVENT_REQUEST_IS_OPEN_BY_OPPO_CENTER, _ =>
            EventDispatcher.DispatchEventMainThread(SDKEventType.SDK_EVENT_RETURN_IS_OPEN_BY_OPPO_CENTER, [VantelHome.instance.CheckIsOpenFromOppo()]));
        oppoVipLevelListenId = Listen(SDKEventType.SDK_EVENT_REQUEST_OPPO_VIP_LEVEL, _ =>
            EventDispatcher.DispatchEventMainThread(SDKEventType.SDK_EVENT_RETURN_OPPO_VIP_LEVEL, [VantelHome.instance.GetOppoVipLevelRequest(loginCallbackData.channelUid ?? "")]));
        rvCallExtMethodListenId = Listen(CALL_RV_EXT_METHOD, OnCallRVExtMethod);
    }

    private double Listen(string name, EventDispatcher.EventBack fn)
    {
        // Listeners must be added through here, because RemoveEventListener removes only what this
        // list remembers.
        var id = EventDispatcher.AddEventListener(name, fn);
        listeners.Add((name, id));
        return id;
    }

    public void RemoveEventListener()
    {
        foreach (var (name, id) in listeners) EventDispatcher.RemoveEventListener(name, id);
        listeners.Clear();
        // A new listener's id field must be added to this chain, or it would keep a stale id after
        // removal.
        loginListenId = logoutListenId = exitListenId = mmzfListenId = extDataListenId = newExtDataListenId = rvExtDataListenId =
            getServersListenId = selectServerListenId = sendBIDataListenId = invokeSpecialFunctionListenId = kpHuLianListenId =
            kpHuLianRVListenId = facebookListenId = oppoOpenCenterListenId = oppoCheckOpenListenId = oppoVipLevelListenId = rvCallExtMethodListenId = -1;
    }

    /// <summary>Initialises the SDK when the build uses one.</summary>
    public void InitHome()
    {
        // The SDK gets these callbacks as plain names, so each must match a name registered in
        // PlatformComponents, letter for letter.
        if (AppConfig.useSDK)
            VantelHome.instance.init(ObjectName, "initCallback", "loginCallback", "ZFCallback", "maintenaceCallback", "kpHuLianCallback");
    }

    protected override void Start()
    {
        if (started || !AppConfig.useSDK) return;
        // Set before the work, so a start that throws part way is not run a second time.
        started = true;
        // Read before InitHome because initCallback copies it to AppConfig.channelId and parses it
        // into appPtid. Without the meta-data it is "".
        channelID = AndroidHost.Call("GetMetaDataValue", "game_php_channel_id") as string ?? "";
        InitEvent();
        if (IsRV)
        {
            // the publisher's SDK collects the client's error reports and crash-report keys
            ClientRuntime.Current.Core.ExceptionReporter = RVHome.instance.ReportException;
            // Both hooks are set before InitHome, so they are in place while the SDK initialises.
            ClientRuntime.Current.Script.SentrelHook = RVHome.instance.SetSentrelData;
        }
        InitHome();
    }

    public static void Dispose()
    {
        // Removes the listeners but leaves the scene object, so the next read of Instance can find
        // the same object and component again.
        _instance?.RemoveEventListener();
        _instance = null;
    }

    /// <summary>Raises "s.init.ready" with true.</summary>
    public void DelaySendInit() => EventDispatcher.DispatchEvent(SDKEventType.INIT_READY, [true]);

    public void ClearAllGroupList() { }

    /// <summary>Tests: forget the bridge, the cached answers and the once-per-process start.</summary>
    [StaticReset("tq.platform.BaseHome.ResetClass")]
    public static void ResetClass()
    {
        Dispose();
        checkedIsRV = _isRV = false;
        started = false;
        RVHome.Reset();
    }

    /// <summary>
    /// An index past the end, a null array and a null entry all give "", so handlers can read
    /// optional arguments without checking the count.
    /// </summary>
    internal static string Arg(object?[]? a, int i) => a is not null && i < a.Length ? Text(a[i]) : "";

    /// <summary>
    /// Numbers are written the same way in every locale, 1.5 as "1.5" and not "1,5". A bool has no
    /// format and gives "True" or "False".
    /// </summary>
    internal static string Text(object? v) => v switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>
    /// Accepts digits with an optional sign: "12" gives 12 and "-3" gives -3. Blanks, letters, an
    /// empty text or a number beyond int give 0.
    /// </summary>
    private static int ParseInt(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public void initCallback(string answer)
    {
        // The JSON text null parses to a null node and is refused here; malformed or empty text
        // already throws inside Parse.
        var root = JsonNode.Parse(answer) ?? throw new JsonException("empty SDK answer");
        var code = root["resultCode"]?.GetValue<int>() ?? throw new JsonException("no resultCode");
        if (code == VantelHome.Type_Init_Success)
        {
            // In this answer "data" is a text that itself holds JSON, hence the second parse;
            // loginCallback gets it as an object. When it is missing, "{}" stands in and the
            // channel name becomes "".
            var data = JsonNode.Parse(root["data"]?.GetValue<string>() ?? "{}");
            AppConfig.channelName = data?["channel"]?.GetValue<string>() ?? "";
            AppConfig.channelId = channelID;
            AppConfig.SDKInit = true;
            LoginConfig.appPtid = ParseInt(channelID);
            // Raised after the settings above are written, so a listener already sees the channel
            // and SDKInit.
            EventDispatcher.DispatchEvent(SDKEventType.INIT_READY, [true]);
        }
        else
        {
            AppConfig.SDKInit = false;
            EventDispatcher.DispatchEvent(SDKEventType.INIT_READY, [false]);
        }
        // Runs after success and failure alike. The channel name is compared without case, and an
        // empty id leaves the stored one untouched.
        if (string.Equals(AppConfig.channelName, "kphulian", StringComparison.OrdinalIgnoreCase) && AndroidUtil.GetKPAid() is { Length: > 0 } aid)
        {
            LoginMgr.Prefs.SetString("KPAid", aid);
            LoginMgr.Prefs.Save();
        }
        if (IsRV)
        {
            AppConfig.gameId = VantelHome.instance.GetRVGameId();
            AppConfig.subGameId = VantelHome.instance.GetRVSubGameId();
        }
    }

    public void loginCallback(string answer)
    {
        var root = JsonNode.Parse(answer) ?? throw new JsonException("empty SDK answer");
        var code = root["resultCode"]?.GetValue<int>() ?? throw new JsonException("no resultCode");
        // Null when "data" is missing or not an object; a success code without data then ends in
        // the branch that returns to the login.
        var data = root["data"] as JsonObject;
        if (code == VantelHome.Type_Login_Fail)
        {
            // This code only logs: isLogin, the login record and the stored account keep their
            // earlier values.
            LoggerHelper.Debug("sdk login failed: " + data?["detail"] + " " + data?["customParams"]);
            return;
        }
        if (code != VantelHome.Type_Login_Success || data is null)
        {
            VantelHome.isLogin = false;
            EventDispatcher.DispatchEvent(global::Common.SocketEventType.RETURN2_LOGIN, null);
            return;
        }
        VantelHome.isLogin = true;
        // Strings come back without quotes and numbers as their digits; a missing, null or nested
        // value gives "", so the code below needs no null checks.
        string S(string k) => data[k] is JsonValue v ? v.ToString() : "";
        loginCallbackData = new LoginCallbackData
        {
            nickName = S("nickName"), uid = S("uid"), accessToken = S("accessToken"), channel = S("channel"),
            productId = S("productId"), channelUid = S("channelUid"), extendInfo = data["extendInfo"]?.ToJsonString(),
            channelId = channelID, SessionId = "",
        };
        // Assigning a struct copies it, so the new channelId does not change loginCallbackData.
        var forLogin = loginCallbackData;
        forLogin.channelId = AppConfig.channelId;
        loginInfo = new LoginInfo { callbackData = forLogin, zoneName = "" };
        // Channel "ABC" with channelUid "42" gives "abc-42". The same text is stored as "phpuid",
        // set as PlayIDName and sent with the server request, so they must stay equal.
        var account = loginCallbackData.channel.ToLowerInvariant() + "-" + loginCallbackData.channelUid;
        LoginMgr.Prefs.SetString("uid", loginCallbackData.channelUid);
        LoginMgr.Prefs.SetString("phpuid", account);
        LoginMgr.Prefs.Save();
        LoginMgr.Instance.PlayIDName = account;
        LoginConfig.appPtid = ParseInt(channelID);
        LoginConfig.subChannel = 0;
        // The events come last, so their listeners find the stored account, PlayIDName and login
        // record already in place.
        EventDispatcher.DispatchEvent(UIEventType.CS_SAY_LUA_CLOSE_UI, ["LoginUI"]);
        EventDispatcher.DispatchEvent(UIEventType.SERVER_REQUEST_URL, [account]);
        EventDispatcher.DispatchEvent(UIEventType.SHOW_LOADING_INFO, ["请求服务器列表"]);
    }

    public void exitCallback(string answer)
    {
        var root = JsonNode.Parse(answer) ?? throw new JsonException("empty SDK answer");
        var code = root["resultCode"]?.GetValue<int>() ?? throw new JsonException("no resultCode");
        // With this code the SDK's resources are released and then the application quits. With
        // other codes the host is asked to show its own exit prompt.
        if (code == VantelHome.Type_Exit_Channel)
        {
            VantelHome.instance.releaseResource();
            ClientRuntime.Current.Platform.QuitApplication();
        }
        else
        {
            AndroidHost.Call("ShowExit");
        }
    }

    public void ZFCallback(string answer)
    {
        var root = JsonNode.Parse(answer);
        // Only the success code keeps the answer; a missing code, another code or a JSON null
        // gives the failure text.
        MMZFStr = root?["resultCode"]?.GetValue<int>() == VantelHome.Type_MMZF_Success ? "payCallback:::" + answer : "payCallback:::支付失败";
        LoggerHelper.Debug(MMZFStr);
    }

    public void maintenaceCallback(string answer) => LoggerHelper.Debug("sdk maintenance: " + answer);

    /// <summary>
    /// The publisher's SDK gets this name as the second callback of its Exit call. The alert is
    /// raised through the main-thread dispatch.
    /// </summary>
    public void ShowGameExitDlgCallback() => EventDispatcher.DispatchEventMainThread(UIEventType.SHOW_GAME_EXIT_ALERT, null);

    private void OnPay(object?[]? a)
    {
        MMZFStr = "onPay:::" + Arg(a, 2);
        // No arguments or a null first one gives 0. A text is read with a dot as the decimal sign,
        // and one that is not a number throws before the SDK is called.
        var amount = a is { Length: > 0 } ? Convert.ToDouble(a[0], CultureInfo.InvariantCulture) : 0;
        VantelHome.instance.ZF(amount, Arg(a, 1), Arg(a, 2), Arg(a, 3), Arg(a, 4));
    }

    /// <summary>Extension data: "ACTION", then the pairs ("nil" empty, an empty party "无帮派"), then the versions.</summary>
    public static string ExtData(object?[]? a)
    {
        // Both version names are reserved, so a script that sends one of them is refused rather
        // than overwritten.
        var o = Pairs(a, "ACTION", partyRule: true, "app_version", "app_res_version");
        o["app_version"] = ClientRuntime.Current.Ui.AppVersionName();
        o["app_res_version"] = "app_res_version";
        return Json(o);
    }

    /// <summary>The publisher's extension data: "metric", then the pairs, then "gameVersion".</summary>
    public static string RVExtData(object?[]? a)
    {
        // Without the party rule, an empty PARTY_NAME stays empty here.
        var o = Pairs(a, "metric", partyRule: false, "gameVersion");
        o["gameVersion"] = ClientRuntime.Current.Ui.AppVersionName();
        return Json(o);
    }

    /// <summary>
    /// The first argument under <paramref name="head"/>, then key, value pairs. A key without a value, a repeated key
    /// or a key the bridge fills itself refuses the whole call, so a half-built report is never sent.
    /// </summary>
    private static JsonObject Pairs(object?[]? a, string head, bool partyRule, params string[] reserved)
    {
        // One head plus whole pairs makes an odd count: 1, 3 and 5 pass, while 4 means a key
        // without its value.
        if (a is null || a.Length == 0 || a.Length % 2 == 0) throw new ArgumentException("extension data: a " + head + " and key, value pairs expected");
        var o = new JsonObject { [head] = Text(a[0]) };
        for (int i = 1; i + 1 < a.Length; i += 2)
        {
            var k = Text(a[i]);
            var v = Text(a[i + 1]);
            // Must come before the party rule, so that a "nil" party also becomes "无帮派" and not an
            // empty text.
            if (v == "nil") v = "";
            if (partyRule && k == "PARTY_NAME" && v.Length == 0) v = "无帮派";
            // The head is already in the object, so a pair named "ACTION" or "metric" is refused
            // as a repeat when it matches the head.
            if (Array.IndexOf(reserved, k) >= 0 || o.ContainsKey(k)) throw new ArgumentException("extension data: key " + k + " not allowed");
            o[k] = v;
        }
        return o;
    }

    private static readonly JsonSerializerOptions JsonText = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    internal static string Json(JsonNode node) => node.ToJsonString(JsonText);
}

/// <summary>Registers the platform's components and the messages they answer.</summary>
public static class PlatformComponents
{
    public static void Register(ComponentRegistry registry)
    {
        // The name "BaseHome" stands for both registrations, so a repeated call adds neither
        // again.
        if (registry.TryGet("BaseHome", out _)) return;
        // A message reaches the bridge only under a name listed here, so a new SDK callback needs
        // an entry as well as its method. A null message is passed on as "", which the callbacks
        // that parse JSON refuse with an exception.
        registry.Register<BaseHome>("BaseHome", t => t
            .Method("initCallback", (c, a) => c.initCallback(a?.ToString() ?? ""))
            .Method("loginCallback", (c, a) => c.loginCallback(a?.ToString() ?? ""))
            .Method("exitCallback", (c, a) => c.exitCallback(a?.ToString() ?? ""))
            .Method("ZFCallback", (c, a) => c.ZFCallback(a?.ToString() ?? ""))
            .Method("maintenaceCallback", (c, a) => c.maintenaceCallback(a?.ToString() ?? ""))
            .Method("ShowGameExitDlgCallback", c => c.ShowGameExitDlgCallback())
            .Method("OnCallExtMethodResult", (c, a) => c.OnCallExtMethodResult(a?.ToString() ?? ""))
            .Method("lowMemoryCallback", (c, a) => c.lowMemoryCallback(a?.ToString() ?? ""))
            .Method("requestUserInfo", (c, a) => c.requestUserInfo(a?.ToString() ?? ""))
            .Method("getServersCallback", (c, a) => c.getServersCallback(a?.ToString() ?? ""))
            .Method("selectServerCallback", (c, a) => c.selectServerCallback(a?.ToString() ?? ""))
            .Method("sendBIDataCallback", (c, a) => c.sendBIDataCallback(a?.ToString() ?? ""))
            .Method("invokeSpecialFunction1", (c, a) => c.invokeSpecialFunction1(a?.ToString() ?? ""))
            .Method("invokeSpecialFunction2", (c, a) => c.invokeSpecialFunction2(a?.ToString() ?? ""))
            .Method("FaceBookCB", (c, a) => c.FaceBookCB(a?.ToString() ?? ""))
            .Method("kpHuLianCallback", (c, a) => c.kpHuLianCallback(a?.ToString() ?? "")));
        registry.Register<HostMessagePump>("HostMessagePump");
    }
}
