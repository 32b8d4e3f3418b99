/*
 * Translates the calls of two channel SDKs into calls by method name on the host activity, through
 * AndroidHost. Methods that take an object name and a callback name get their result later: the
 * host posts a message, and AndroidHost delivers it to that scene object when it is next drained.
 * The few methods that return text read it directly from the call. The only state that steers
 * behaviour is the static isLogin flag, which gates logout and ZF. Both classes are lazily made
 * singletons, each with its own Reset.
 */
using System.Globalization;
using tq.platform.android;
using tq.util;

namespace tq.platform;

/// <summary>The maker's channel SDK as named calls on the host activity, with its result codes.</summary>
public sealed class VantelHome
{
    /// <summary>
    /// The desktop host answers doExit with a literal {"resultCode":8}, which is Type_Exit_Channel
    /// here, so renumbering that constant means changing the host's text too.
    /// </summary>
    public const int Type_Init_Fail = 1, Type_Init_Success = 2, Type_Login_Fail = 3, Type_Login_Success = 4, Type_Logout = 5,
        Type_MMZF_Fail = 6, Type_MMZF_Success = 7, Type_Exit_Channel = 8, Type_Exit_Game = 9, Type_GetServers_Success = 10,
        Type_GetServers_Fail = 11, Type_SelectServer_Success = 12, Type_SelectServer_Fail = 13, Type_SendBI_Result = 14,
        Type_Maintenace = 15, Type_sharefb_success = 16, Type_sharefb_fail = 17;

    public const string LOG_TAG = "VantelHome";
    public const string ACTION_ENTER_SERVER = "1", ACTION_LEVEL_UP = "2", ACTION_CREATE_ROLE = "3";
    /// <summary>
    /// Names and values do not always match: PARTYNAME holds "PARTY_NAME", and the two version keys
    /// are lower case. Use the constants when building the JSON, since setExtData passes its text
    /// on unchecked.
    /// </summary>
    public const string ACTION = "ACTION", ROLE_ID = "ROLE_ID", ROLE_NAME = "ROLE_NAME", ROLE_LEVEL = "ROLE_LEVEL", ZONE_ID = "ZONE_ID",
        ZONE_NAME = "ZONE_NAME", BALANCE = "BALANCE", VIP = "VIP", PARTYNAME = "PARTY_NAME", APP_VERSION = "app_version",
        APP_RES_VERSION = "app_res_version";

    /// <summary>
    /// No method here sets this to true; login only sends the request. Until the code that handles
    /// the login result sets it, logout does nothing and ZF shows a tip instead of paying.
    /// </summary>
    public static bool isLogin;
    private static VantelHome? _instance;
    public static VantelHome instance => _instance ??= new VantelHome();

    /// <summary>
    /// The argument order is the contract with the host, which receives a plain array. Callbacks
    /// left out go as "" and not as null, so six arguments arrive either way. The desktop host
    /// posts no answer to this call.
    /// </summary>
    public void init(string obj, string initCb, string loginCb, string payCb, string maintainCb = "", string kpCb = "") =>
        AndroidHost.Call("doInit", obj, initCb, loginCb, payCb, maintainCb, kpCb);

    /// <summary>The host activity (kept by the host bridge once fetched).</summary>
    public IHostActivity androidContext() => AndroidHost.Activity;

    public void login(string customParams) => AndroidHost.Call("doLogin", customParams);

    public void logout(string customParams)
    {
        // Skipped without a message when not logged in. The flag stays true after the call, so it
        // must be cleared elsewhere once the logout is done.
        if (isLogin) AndroidHost.Call("doLogout", customParams);
    }

    public void ZF(double amount, string itemName, string callbackInfo, string customParams, string itemId)
    {
        if (!isLogin)
        {
            showTip("Please login first!");
            return;
        }
        LoggerHelper.Debug("ZF " + amount.ToString(CultureInfo.InvariantCulture) + " " + itemName + " " + itemId);
        // The host receives a whole number: the fraction is cut toward zero, so 6.99 goes out as
        // 6, while the log line above shows 6.99.
        AndroidHost.Call("doPay", (int)Math.Truncate(amount), itemName, callbackInfo, customParams, itemId);
    }

    public void showTip(string text) => AndroidHost.Call("showToast", text);
    public void setExtData(string json) => AndroidHost.Call("setExtData", json);

    public void setRVExtData(string json)
    {
        // Does nothing unless BaseHome.IsRV is set, so callers need no check of their own.
        if (BaseHome.IsRV) AndroidHost.Call("setRVExtData", json);
    }

    /// <summary>
    /// The desktop host confirms at once by queueing a message to obj, yet the callback still runs
    /// only when the queue is next drained, not inside this call.
    /// </summary>
    public void exit(string obj, string callback) => AndroidHost.Call("doExit", obj, callback);
    public void releaseResource() => AndroidHost.Call("releaseResource");
    public void getServers(string obj, string callback, string version) => AndroidHost.Call("doGetServers", obj, callback, version);
    public void selectServer(string obj, string callback, string serverId) => AndroidHost.Call("doSelectServer", obj, callback, serverId);
    public void sendBIData(string obj, string callback, string metric, string json) => AndroidHost.Call("doSendBIData", obj, callback, metric, json);

    public string getSpecialFunctionCodes()
    {
        // A null or non-text result becomes "", while the desktop host answers "{}", so a caller
        // that parses the codes must cope with both.
        var codes = AndroidHost.Call("getSpecialFunctionCodes") as string ?? "";
        LoggerHelper.Debug(LOG_TAG + " special function codes: " + codes);
        return codes;
    }

    /// <summary>A code that is not a decimal number fails before anything is called.</summary>
    public void invokeSpecialFunction(string obj, string code, string paramsJson, string callbacksJson) =>
        AndroidHost.Call("invokeSpecialFunction", obj, int.Parse(code, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), paramsJson, callbacksJson);

    public string getManifestData(string key)
    {
        // The spelling of the method name must stay as it is: the desktop host looks it up exactly
        // and throws MissingMethodException for a name it lacks. A key missing from its manifest
        // gives "".
        var v = AndroidHost.Call("getMainifestMetaData", key) as string ?? "";
        LoggerHelper.Debug(LOG_TAG + " meta-data " + key + ": " + v);
        return v;
    }

    public void kpHuLian(string code, string p1, string p2, string p3, string p4, string p5) => AndroidHost.Call("KPHuLian", code, p1, p2, p3, p4, p5);
    public void FaceBookShare(string callback) => AndroidHost.Call("FaceBookShare", callback);
    public void OpenOppoCenter() => AndroidHost.Call("OpenOppoCenter");
    public string GetOppoVipLevelRequest(string channelUid) => AndroidHost.Call("GetOppoLevelRequest", channelUid) as string ?? "";

    /// <summary>
    /// The host answers with text, and only the exact lower-case "true" counts; "True", null or a
    /// boolean result gives false.
    /// </summary>
    public bool CheckIsOpenFromOppo() => AndroidHost.Call("CheckIsOpenFromOppo") as string == "true";
    public string GetRVGameId() => AndroidHost.Call("GetRVGameId") as string ?? "";
    public string GetRVSubGameId() => AndroidHost.Call("GetRVSubGameId") as string ?? "";

    [StaticReset("tq.platform.VantelHome.Reset")]
    public static void Reset()
    {
        isLogin = false;
        _instance = null;
    }
}

/// <summary>The publisher's SDK calls: its exit, exception reports, crash-report data and the JSON extension call.</summary>
public sealed class RVHome
{
    private static RVHome? _instance;
    public static RVHome instance => _instance ??= new RVHome();

    public IHostActivity GetAndroidContext() => AndroidHost.Activity;

    /// <summary>
    /// Calls the same host method as VantelHome.exit but with a third argument, which the desktop
    /// host ignores.
    /// </summary>
    public void Exit(string obj, string callback, string exitQuestionCallback) => AndroidHost.Call("doExit", obj, callback, exitQuestionCallback);
    public void ReportException(string name, string message, string stackTrace) => AndroidHost.Call("ReportException", name, message, stackTrace);
    public void SetSentrelData(string key, string value) => AndroidHost.Call("SetSentrelData", key, value);
    public void CallExtMethod(string json) => AndroidHost.Call("CallExtMethodJson", json);

    [StaticReset("tq.platform.RVHome.Reset")]
    public static void Reset() => _instance = null;
}
