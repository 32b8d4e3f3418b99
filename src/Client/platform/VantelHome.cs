using System.Globalization;
using tq.platform.android;
using tq.util;

namespace tq.platform;

/// <summary>The maker's channel SDK as named calls on the host activity, with its result codes.</summary>
public sealed class VantelHome
{
    public const int Type_Init_Fail = 1, Type_Init_Success = 2, Type_Login_Fail = 3, Type_Login_Success = 4, Type_Logout = 5,
        Type_MMZF_Fail = 6, Type_MMZF_Success = 7, Type_Exit_Channel = 8, Type_Exit_Game = 9, Type_GetServers_Success = 10,
        Type_GetServers_Fail = 11, Type_SelectServer_Success = 12, Type_SelectServer_Fail = 13, Type_SendBI_Result = 14,
        Type_Maintenace = 15, Type_sharefb_success = 16, Type_sharefb_fail = 17;

    public const string ACTION_ENTER_SERVER = "1", ACTION_LEVEL_UP = "2", ACTION_CREATE_ROLE = "3";

    public static bool isLogin;
    private static VantelHome? _instance;
    public static VantelHome instance => _instance ??= new VantelHome();

    public void init(string obj, string initCb, string loginCb, string payCb, string maintainCb = "", string kpCb = "") =>
        AndroidHost.Call("doInit", obj, initCb, loginCb, payCb, maintainCb, kpCb);

    public void login(string customParams) => AndroidHost.Call("doLogin", customParams);

    public void logout(string customParams)
    {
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
        AndroidHost.Call("doPay", (int)Math.Truncate(amount), itemName, callbackInfo, customParams, itemId);
    }

    public void showTip(string text) => AndroidHost.Call("showToast", text);
    public void setExtData(string json) => AndroidHost.Call("setExtData", json);

    public void setRVExtData(string json)
    {
        if (BaseHome.IsRV) AndroidHost.Call("setRVExtData", json);
    }

    public void exit(string obj, string callback) => AndroidHost.Call("doExit", obj, callback);
    public void releaseResource() => AndroidHost.Call("releaseResource");
    public bool CheckIsOpenFromOppo() => AndroidHost.Call("CheckIsOpenFromOppo") as string == "true";
    public string GetRVGameId() => AndroidHost.Call("GetRVGameId") as string ?? "";
    public string GetRVSubGameId() => AndroidHost.Call("GetRVSubGameId") as string ?? "";

    public static void Reset()
    {
        isLogin = false;
        _instance = null;
    }
}
