namespace tq;

/// <summary>
/// Run flags and channel identifiers read by every subsystem. Values only: the configuration file reader, the boot
/// sequence, the SDK bridge and the scripts set them. A restart of the game does not reset them. Written on the main
/// thread, read anywhere (each field is one value read whole).
/// </summary>
public static partial class AppConfig
{
    public static bool noUpdate = false;
    public static bool useLocalUrl = false;
    public static bool useInsideData = false;
    public static bool useOutsideResource = false;
    public static bool useOutsideData = false;
    public static bool useOutsideLua = false;
    public static bool useOutsideUI = false;
    public static bool encryptPath = true;
    public static bool useInsideUI = false;
    public static bool ShowFPS = false;
    public static bool noDebug = true;
    public static volatile bool useSDK = true;
    public static volatile bool writeLogTxt = false;
    public static bool testApp = false;
    public static bool SDKInit = false;
    public static int testPTID = 0;
    public static bool noServiceState = false;
    public static string channelName = "";
    public static string channelId = "";
    public static string gameId = "";
    public static string subGameId = "";
    public static string productId = "";
    public static string secretKey = "";
    public static string appid = "";
    public static string appkey = "";
    public static string isAuditing = "0";
    public static int intJHSDK = 0;
    public static string localVer = "";
    public static bool debugLua = false;
    public static int initBrightness = 0;
    public static bool isLowMemroy = false;
    public static int testDownRate = 0;
    public static bool updateByServer = true;
    public static bool forceUpdate = false;
    public static bool isMainGame = true;
    public static bool isTraditionalTW = true;

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("tq.AppConfig")]
    internal static void ResetStatics()
    {
        noUpdate = false;
        useLocalUrl = false;
        useInsideData = false;
        useOutsideResource = false;
        useOutsideData = false;
        useOutsideLua = false;
        useOutsideUI = false;
        encryptPath = true;
        useInsideUI = false;
        ShowFPS = false;
        noDebug = true;
        useSDK = true;
        writeLogTxt = false;
        testApp = false;
        SDKInit = false;
        testPTID = 0;
        noServiceState = false;
        channelName = "";
        channelId = "";
        gameId = "";
        subGameId = "";
        productId = "";
        secretKey = "";
        appid = "";
        appkey = "";
        isAuditing = "0";
        intJHSDK = 0;
        localVer = "";
        debugLua = false;
        initBrightness = 0;
        isLowMemroy = false;
        testDownRate = 0;
        updateByServer = true;
        forceUpdate = false;
        isMainGame = true;
        isTraditionalTW = true;
    }
}
