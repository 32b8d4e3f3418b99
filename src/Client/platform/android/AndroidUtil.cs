using System.Globalization;
using tq.platform.android;

namespace tq.util;

/// <summary>
/// The host activity's utility methods, each one named call with its arguments passed through. On the desktop the
/// host answers them itself (<see cref="DesktopHostActivity"/>).
/// </summary>
public static class AndroidUtil
{
    private static string _fileDir = "";
    private static int _channelId = -1;
    private static string _kpAid = "";
    private static int _isMainGameId = 1;

    private static T Call<T>(string method, params object?[] args) => AndroidHost.Call<T>(method, args);

    public static void ReportMsg(string msg) => AndroidHost.Call("ReportError", msg);
    public static float getScreenBrightness() => Call<float>("getScreenBrightness");
    public static void setScreenBrightness(float val) => AndroidHost.Call("PSMScreenBrightness", val);
    public static void PSMDelayTime(float tm) => AndroidHost.Call("PSMDelayTime", tm);
    public static float PSMGetDelayTime() => Call<float>("PSWGetDelayTime");
    public static void PSMStart() => AndroidHost.Call("PSMStart");
    public static void PSMEnd() => AndroidHost.Call("PSMEnd");
    public static long getUnixTimeByCalendar() => Call<long>("getUnixTimeByCalendar");
    public static float getElectricValue() => Call<float>("getElectricValue");
    public static string getPackageName() => Call<string?>("getPackageName") ?? "";
    public static string GetDownLoadPath() => Call<string?>("GetDownloadPath") ?? "";
    public static void CopyLabelText(string msg) => AndroidHost.Call("CopyLabelText", msg, AndroidHost.Activity);
    public static void ShowExit() => AndroidHost.Call("ShowExit");
    public static void ExitGame() => AndroidHost.Call("ExitGame");
    public static string GetMemInfo() => Call<string?>("GetMemInfo") ?? "";
    public static int GetUSS() => Call<int>("GetUss");
    public static void TestCrash() => AndroidHost.Call("TestCrash");
    public static string GetVersionName() => Call<string?>("GetVersionName") ?? "";
    public static int GetVersionCode() => Call<int>("GetVersionCode");
    public static void Restart() => AndroidHost.Call("Restart");

    public static string getFileDir()
    {
        if (_fileDir.Length == 0) _fileDir = Call<string?>("getFileDir") ?? "";
        return _fileDir;
    }

    public static string GetDCIMPath() => Call<string?>("GetDCIMPath") ?? "";
    public static void RefreshFile(string filename) => AndroidHost.Call("RefreshFile", filename);
    public static int batteryLevel => Call<int>("batterylevel");
    public static int isbatteryCharge => Call<int>("batteryChargeing");
    public static int isWifiNet => Call<int>("wifiBo");
    public static int wifiLevel => Call<int>("wifiRssi");
    public static int netWorkType => Call<int>("getNetworkClass");
    public static string getIP => Call<string?>("GetIP") ?? "";
    /// <summary>The per-install device code (the client reads no hardware identifier).</summary>
    public static string imeiStr => tq.platform.DeviceId.Get();
    public static string GetCpuInfo() => Call<string?>("GetCpuInfo") ?? "";
    public static void HideSplashScreen() => AndroidHost.Call("hideSplash");
    public static int GetScreenBrightness() => Call<int>("GetScreenBrightness");

    public static void SetScreenBrightness(int val)
    {
        LoggerHelper.Debug("idletest " + val.ToString(CultureInfo.InvariantCulture));
        AndroidHost.Call("SetScreenBrightness", val);
    }

    public static int GetCountryCode4Vesko() => Call<int>("GetCountryCode4Vesko");

    public static int GetChannelID()
    {
        if (_channelId < 0) _channelId = int.Parse(Meta("game_php_channel_id"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return _channelId;
    }

    public static string GetKPAid()
    {
        if (_kpAid.Length == 0) _kpAid = Meta("game_kp_aid");
        return _kpAid;
    }

    public static int GetIsMainGame()
    {
        var t = Meta("get_is_main_game");
        _isMainGameId = t.Length == 0 ? 1 : int.Parse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return _isMainGameId;
    }

    private static string Meta(string key) => Call<string?>("GetMetaDataValue", key) ?? "";

    public static byte[]? ReadAssetFile(string filename)
    {
        try
        {
            return AndroidHost.Call("getFromAssetss", filename) as byte[];
        }
        catch (Exception e) when (e is IOException or MissingMethodException or InvalidOperationException)
        {
            LoggerHelper.Error("ReadAssetFile " + filename + ",error:" + e.Message);
            return null;
        }
    }

    public static byte[]? LoadByteByFile(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    [StaticReset("tq.util.AndroidUtil.Reset")]
    public static void Reset()
    {
        _fileDir = "";
        _channelId = -1;
        _kpAid = "";
        _isMainGameId = 1;
    }
}
