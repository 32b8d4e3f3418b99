namespace tq;

/// <summary>
/// Run flags and channel identifiers read by every subsystem. Values only: the configuration file reader, the boot
/// sequence, the SDK bridge and the scripts set them. A restart of the game does not reset them. Written on the main
/// thread, read anywhere (each field is one value read whole).
/// </summary>
public static partial class AppConfig
{
    /// <summary>Whether the hot update is skipped (key "noUpdate").</summary>
    public static bool noUpdate;
    /// <summary>Whether the server lists come from the local files instead of the web (key "useLocalUrl").</summary>
    public static bool useLocalUrl;
    /// <summary>A switch for the scripts; the client does not read it.</summary>
    public static bool useInsideData;
    /// <summary>
    /// Whether resource bundles count as present without a download check and load from plain paths (key
    /// "useOutsideResource").
    /// </summary>
    public static bool useOutsideResource;
    /// <summary>
    /// Whether data files are first looked for under "/res/" of the persistent folder (key "useOutsideData").
    /// </summary>
    public static bool useOutsideData;
    /// <summary>
    /// Whether scripts are first looked for, unscrambled, under "/res/" of the persistent folder (key "useOutsideLua").
    /// </summary>
    public static bool useOutsideLua;
    /// <summary>Whether the interface loader uses plain bundle paths (key "useOutsideUI").</summary>
    public static bool useOutsideUI;
    /// <summary>Whether bundle paths are scrambled (key "encryptPath"); for the scripts.</summary>
    public static bool encryptPath = true;
    /// <summary>Whether interface bundles count as present without a download check and are not preloaded.</summary>
    public static bool useInsideUI;
    /// <summary>Whether the frame-rate display is added at start-up (key "ShowFPS").</summary>
    public static bool ShowFPS;
    /// <summary>
    /// Whether debug log lines and the script runtime's debug output are off (key "noDebug"; the debug key toggles it).
    /// </summary>
    public static bool noDebug = true;
    /// <summary>Whether the channel SDK is used: its start, its login and exit through it (key "useSDK").</summary>
    public static volatile bool useSDK = true;
    /// <summary>Whether log lines are also written to the log files (key "logtxt").</summary>
    public static volatile bool writeLogTxt;
    /// <summary>A test-build switch for the scripts (key "testApp").</summary>
    public static bool testApp;
    /// <summary>
    /// Whether the channel SDK has reported its initialisation; start-up waits for it when useSDK is on.
    /// </summary>
    public static bool SDKInit;
    /// <summary>When non-zero, the platform id used in place of the channel's (key "testPTID").</summary>
    public static int testPTID;
    /// <summary>A switch for the scripts (key "noServiceState"); the client does not read it.</summary>
    public static bool noServiceState;
    /// <summary>The channel's name as the SDK's initialisation answer gives it.</summary>
    public static string channelName = "";
    /// <summary>The channel id for the SDK login (key "channelId", or the SDK's answer).</summary>
    public static string channelId = "";
    /// <summary>The game id sent with the login request (key "gameId", or the SDK).</summary>
    public static string gameId = "";
    /// <summary>The sub-game id sent with the login request (key "subGameId", or the SDK).</summary>
    public static string subGameId = "";
    /// <summary>The channel's product id (key "productId"); for the scripts.</summary>
    public static string productId = "";
    /// <summary>The channel's secret key (key "secretKey"); for the scripts.</summary>
    public static string secretKey = "";
    /// <summary>The channel's application id (key "appid"); for the scripts.</summary>
    public static string appid = "";
    /// <summary>The channel's application key (key "appkey"); for the scripts.</summary>
    public static string appkey = "";
    /// <summary>
    /// "1" while the store build is under review (no update tips, no preloading), else "0"; set from the service-URL
    /// answer.
    /// </summary>
    public static string isAuditing = "0";
    /// <summary>A channel SDK switch for the scripts; the client does not read it.</summary>
    public static int intJHSDK;
    /// <summary>The local content version, for the start-of-game analytics record.</summary>
    public static string localVer = "";
    /// <summary>A debug switch for the scripts; the client does not read it.</summary>
    public static bool debugLua;
    /// <summary>
    /// The screen brightness when the loader started or focus came back; set again on restart and on focus loss.
    /// </summary>
    public static int initBrightness;
    /// <summary>
    /// Whether the device is short of memory; the scripts set it and many subsystems then choose lighter settings.
    /// </summary>
    public static bool isLowMemroy;
    /// <summary>The background downloader's rate when non-zero.</summary>
    public static int testDownRate;
    /// <summary>
    /// Whether the CDN number and the update decisions come from the server (key "updateByServer" can only switch it
    /// off).
    /// </summary>
    public static bool updateByServer = true;
    /// <summary>
    /// With updateByServer on, start-up runs the full update check at once (set from the service-URL answer).
    /// </summary>
    public static bool forceUpdate;
    /// <summary>Whether this is the main game's package (the device, then key "isMainGame"); for the scripts.</summary>
    public static bool isMainGame = true;
    /// <summary>Whether texts use traditional characters (key "isTraditionalTW"); for the scripts.</summary>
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
