using tq.util;

namespace ScriptHost;

/// <summary>Further static helpers for scripts: callbacks with bytes or JSON, device queries, the notch height.</summary>
public static partial class LuaHelper
{
    public static bool hasGetNotchHeight;
    public static int realNotchHeight;
    public static float screenWidth = 1280;
    public static float screenHeight = 720;

    /// <summary>
    /// The notch height in design pixels, cached after the first call. The device's aspect ratio is taken in
    /// floats like the design's, so a 2340 x 1080 screen counts as 2.17, not 2.
    /// </summary>
    public static int GetNotchHeight()
    {
        if (hasGetNotchHeight) return realNotchHeight;
        var h = ClientRuntime.Current.Script.NotchSize().height;
        if (!(h > 0)) realNotchHeight = 0;
        else
        {
            var (w, sh) = ClientRuntime.Current.Script.ScreenSize();
            var design = screenWidth / screenHeight;
            var device = (float)w / sh;
            var v = design >= device ? screenWidth * h / w : screenHeight * h / sh;
            realNotchHeight = (int)MathF.Floor(v);
        }
        hasGetNotchHeight = true;
        return realNotchHeight;
    }

    public static void ResetNotch()
    {
        hasGetNotchHeight = false;
        realNotchHeight = 0;
    }

    /// <summary>Only exported classes resolve: a script gets no handle on the rest of the client.</summary>
    public static Type? GetType(string fullName) => ScriptExports.Classes.FirstOrDefault(c => c.FullName == fullName || c.Type?.FullName == fullName)?.Type;

    /// <summary>Calls the function with the bytes.</summary>
    public static void OnCallLuaFunc(byte[] buffer, LuaFunctionRef? fn)
    {
        fn?.Invoke(buffer);
        LoggerHelper.Warning("OnCallLuaFunc length:>>" + buffer.Length);
    }

    /// <summary>Calls the function with the JSON text.</summary>
    public static void OnJsonCallFunc(string data, LuaFunctionRef? fn)
    {
        LoggerHelper.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        fn?.Invoke(data);
    }

    /// <summary>Puts the text on the clipboard.</summary>
    public static void CopyToClipBoard(string text) => LuaUtil.copyText(text);
    /// <summary>The scene root the scripts registered.</summary>
    public static object? GetGameScene() => LuaInstanceHelper.Instance.gameScene;
    /// <summary>1 while the network is Wi-Fi (the desktop client always is).</summary>
    public static int CheckIsWifi() => LuaUtil.isWifiNet;
    /// <summary>The Wi-Fi signal strength (always 1).</summary>
    public static int GetWifiStrength() => 1;
    /// <summary>The kind of network (2, a wired or Wi-Fi network, on the desktop).</summary>
    public static int GetNetworkType() => LuaUtil.netWorkType;
    /// <summary>1 while the battery charges (0 on the desktop).</summary>
    public static int IsbatteryCharge() => LuaUtil.isbatteryCharge;
    /// <summary>The battery level (0 on the desktop).</summary>
    public static int GetBatteryLevel() => LuaUtil.batteryLevel;
    /// <summary>The device's code: the id this install made once and keeps in its data folder (never a hardware serial).</summary>
    public static string GetImeiStr() => tq.util.AndroidUtil.imeiStr;

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("ScriptHost.LuaHelper.ResetStatics")]
    internal static void ResetStatics()
    {
        hasGetNotchHeight = default;
        realNotchHeight = default;
        screenWidth = 1280;
        screenHeight = 720;
        GuideClickListenerKind = "GuideClickListener";
    }
}

/// <summary>A lazily made holder of the scene root for the helpers (nothing in the client fills it).</summary>
public sealed class LuaInstanceHelper
{
    private static LuaInstanceHelper? instance;
    public static LuaInstanceHelper Instance => instance ??= new LuaInstanceHelper();
    public object? gameScene;
    [StaticReset("ScriptHost.LuaHelper.Reset")]
    public static void Reset() => instance = null;
}
