namespace tq;

/// <summary>
/// Run flags and channel identifiers read by every subsystem. Values only: the configuration file reader, the boot
/// sequence, the SDK bridge and the scripts set them. A restart of the game does not reset them. Written on the main
/// thread, read anywhere (each field is one value read whole).
/// </summary>
public static partial class AppConfig
{
    public static bool noUpdate;
    public static bool useLocalUrl;
    public static bool useInsideData;
    public static bool useOutsideResource;
    public static bool useOutsideData;
    public static bool useOutsideLua;
    public static bool useOutsideUI;
    public static bool encryptPath = true;
    public static bool useInsideUI;
    public static bool ShowFPS;
    public static bool noDebug = true;
    public static volatile bool useSDK = true;
    public static volatile bool writeLogTxt;
    public static bool testApp;
    public static bool SDKInit;
    public static int testPTID;
    public static bool noServiceState;
    public static string channelName = "";
    public static string channelId = "";
    public static string gameId = "";
    public static string subGameId = "";
    public static string productId = "";
    public static string secretKey = "";
    public static string appid = "";
    public static string appkey = "";
    public static string isAuditing = "0";
    public static int intJHSDK;
    public static string localVer = "";
    public static bool debugLua;
    public static int initBrightness;
    public static bool isLowMemroy;
    public static int testDownRate;
    public static bool updateByServer = true;
    public static bool forceUpdate;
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
