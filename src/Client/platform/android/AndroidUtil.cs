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
    // a regional flag no call reads
    internal static int _isCountryCode4VeskoId = 1;

    /// <summary>The host activity, as the bridge fetched it once.</summary>
    private static IHostActivity obj_Activity => AndroidHost.Activity;

    private static T Call<T>(string method, params object?[] args) => AndroidHost.Call<T>(method, args);

    /// <summary>Hands an error report to the host.</summary>
    public static void ReportMsg(string msg) => AndroidHost.Call("ReportError", msg);
    /// <summary>The screen brightness the host reports (0 on the desktop).</summary>
    public static float getScreenBrightness() => Call<float>("getScreenBrightness");
    /// <summary>Hands a brightness to the host's "PSMScreenBrightness" call (nothing on the desktop).</summary>
    public static void setScreenBrightness(float val) => AndroidHost.Call("PSMScreenBrightness", val);
    /// <summary>Hands a time to the host's "PSMDelayTime" call (nothing on the desktop).</summary>
    public static void PSMDelayTime(float tm) => AndroidHost.Call("PSMDelayTime", tm);
    /// <summary>The time the host's "PSWGetDelayTime" call answers (0 on the desktop).</summary>
    public static float PSMGetDelayTime() => Call<float>("PSWGetDelayTime");
    /// <summary>Calls the host's "PSMStart" (nothing on the desktop).</summary>
    public static void PSMStart() => AndroidHost.Call("PSMStart");
    /// <summary>Calls the host's "PSMEnd" (nothing on the desktop).</summary>
    public static void PSMEnd() => AndroidHost.Call("PSMEnd");
    /// <summary>The host's clock as Unix time in milliseconds.</summary>
    public static long getUnixTimeByCalendar() => Call<long>("getUnixTimeByCalendar");
    /// <summary>The battery charge the host reports (0 on the desktop).</summary>
    public static float getElectricValue() => Call<float>("getElectricValue");
    /// <summary>The host application's package name, or "".</summary>
    public static string getPackageName() => Call<string?>("getPackageName") ?? "";
    /// <summary>The host's download folder, or "".</summary>
    public static string GetDownLoadPath() => Call<string?>("GetDownloadPath") ?? "";
    /// <summary>Copies the text to the clipboard.</summary>
    public static void CopyLabelText(string msg) => AndroidHost.Call("CopyLabelText", msg, obj_Activity);
    /// <summary>Asks the host to show its exit prompt.</summary>
    public static void ShowExit() => AndroidHost.Call("ShowExit");
    /// <summary>Asks the host to quit the game.</summary>
    public static void ExitGame() => AndroidHost.Call("ExitGame");
    /// <summary>The host's memory report as text, or "".</summary>
    public static string GetMemInfo() => Call<string?>("GetMemInfo") ?? "";
    /// <summary>The process's own memory in kilobytes.</summary>
    public static int GetUSS() => Call<int>("GetUss");
    /// <summary>Asks the host to crash on purpose, to test crash reports (nothing on the desktop).</summary>
    public static void TestCrash() => AndroidHost.Call("TestCrash");
    /// <summary>The host application's version name, or "".</summary>
    public static string GetVersionName() => Call<string?>("GetVersionName") ?? "";
    /// <summary>The host application's version code (0 on the desktop).</summary>
    public static int GetVersionCode() => Call<int>("GetVersionCode");
    /// <summary>Restarts the game.</summary>
    public static void Restart() => AndroidHost.Call("Restart");

    /// <summary>The host's folder for the game's local files (asked once, then kept).</summary>
    public static string getFileDir()
    {
        if (_fileDir.Length == 0) _fileDir = Call<string?>("getFileDir") ?? "";
        return _fileDir;
    }

    /// <summary>The host's camera-picture folder ("null" on the desktop).</summary>
    public static string GetDCIMPath() => Call<string?>("GetDCIMPath") ?? "";
    /// <summary>Tells the host a file changed, so its gallery shows it.</summary>
    public static void RefreshFile(string filename) => AndroidHost.Call("RefreshFile", filename);
    /// <summary>The battery level the host reports (0 on the desktop).</summary>
    public static int batteryLevel => Call<int>("batterylevel");
    /// <summary>1 while the battery charges, else 0.</summary>
    public static int isbatteryCharge => Call<int>("batteryChargeing");
    /// <summary>1 on a Wi-Fi network, else 0.</summary>
    public static int isWifiNet => Call<int>("wifiBo");
    /// <summary>The Wi-Fi signal level the host reports.</summary>
    public static int wifiLevel => Call<int>("wifiRssi");
    /// <summary>The host's network class number (2 on the desktop).</summary>
    public static int netWorkType => Call<int>("getNetworkClass");
    /// <summary>The device's IP address the host reports, or "".</summary>
    public static string getIP => Call<string?>("GetIP") ?? "";
    /// <summary>The per-install device code (the client reads no hardware identifier).</summary>
    public static string imeiStr => tq.platform.DeviceId.Get();
    /// <summary>A line about the processor (on the desktop: architecture and core count).</summary>
    public static string GetCpuInfo() => Call<string?>("GetCpuInfo") ?? "";
    /// <summary>Hides the host's splash screen.</summary>
    public static void HideSplashScreen() => AndroidHost.Call("hideSplash");
    /// <summary>The screen brightness level the host reports.</summary>
    public static int GetScreenBrightness() => Call<int>("GetScreenBrightness");

    /// <summary>Asks the host to set the screen brightness level.</summary>
    public static void SetScreenBrightness(int val)
    {
        LoggerHelper.Debug("idletest " + val.ToString(CultureInfo.InvariantCulture));
        AndroidHost.Call("SetScreenBrightness", val);
    }

    /// <summary>The country code the host reports for the Vesko channel.</summary>
    public static int GetCountryCode4Vesko() => Call<int>("GetCountryCode4Vesko");

    /// <summary>The channel id from the host's "game_php_channel_id" metadata (read once).</summary>
    public static int GetChannelID()
    {
        if (_channelId < 0) _channelId = int.Parse(Meta("game_php_channel_id"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return _channelId;
    }

    /// <summary>The "game_kp_aid" metadata value of the host (read once).</summary>
    public static string GetKPAid()
    {
        if (_kpAid.Length == 0) _kpAid = Meta("game_kp_aid");
        return _kpAid;
    }

    /// <summary>The host's "get_is_main_game" metadata as a number; 1 when unset.</summary>
    public static int GetIsMainGame()
    {
        var t = Meta("get_is_main_game");
        _isMainGameId = t.Length == 0 ? 1 : int.Parse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return _isMainGameId;
    }

    private static string Meta(string key) => Call<string?>("GetMetaDataValue", key) ?? "";

    /// <summary>The bytes of a file packaged with the host application, or nil (with an error line) when it cannot be read.</summary>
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

    /// <summary>The bytes of a file at that path, or nil when there is none.</summary>
    public static byte[]? LoadByteByFile(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>Forgets the kept folder, channel id and metadata values, so they are asked again.</summary>
    [StaticReset("tq.util.AndroidUtil.Reset")]
    public static void Reset()
    {
        _fileDir = "";
        _channelId = -1;
        _kpAid = "";
        _isMainGameId = _isCountryCode4VeskoId = 1;
    }
}
