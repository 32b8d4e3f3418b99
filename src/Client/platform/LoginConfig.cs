namespace tq.platform;

/// <summary>
/// The service configuration the login road reads and writes: configuration addresses, web-API and server-list
/// bases, paths of the list endpoints, CDN values, platform ids. The start-up's configuration (GameConfig,
/// ChannelConstant) fills these from its files and reads back what the service-configuration fetch set.
/// </summary>
public static class LoginConfig
{
    /// <summary>Configuration addresses, tried in order.</summary>
    public static string[] baseUrlArr = [];
    public static string baseUrl = "";
    /// <summary>A web-API base that overrides the configuration's answer.</summary>
    public static string testPhpUrl = "";
    public static string testCdnUrl = "";
    /// <summary>Path of the server-list endpoints under the web-API base.</summary>
    public static string serverUrl = "Server";
    public static string srvListUrl = "";
    public static string mineUrl = "mine";
    public static string selectzoneUrl = "selectzone";
    public static string getzonesUrl = "getzones";
    public static string noticUrl = "notice";
    public static string cdnUrl = "";
    public static int cdnNum;
    public static string[] cdn2List = [];
    public static string resBaseUrl = "";
    public static string dataBaseUrl = "";

    /// <summary>Platform id = appPtid + subChannel.</summary>
    public static int appPtid;
    public static int subChannel;
    public static string sourcePlatform = "other";

    /// <summary>The web-API base (shared with the signed-request manager).</summary>
    public static string phpUrl
    {
        get => WWWMgr.phpUrl;
        set => WWWMgr.phpUrl = value ?? "";
    }

    public static string commUrl
    {
        get => WWWMgr.commUrl;
        set => WWWMgr.commUrl = value ?? "";
    }

    /// <summary>Called after the configuration's CDN values changed (the start-up rebuilds its CDN root).</summary>
    public static Action InitCdnRoot = () => { };

    public static string Ptid => (appPtid + subChannel).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void SetCdn2List(string text) =>
        cdn2List = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public static void Reset()
    {
        baseUrlArr = [];
        baseUrl = testPhpUrl = testCdnUrl = srvListUrl = cdnUrl = resBaseUrl = dataBaseUrl = "";
        serverUrl = "Server";
        mineUrl = "mine";
        selectzoneUrl = "selectzone";
        getzonesUrl = "getzones";
        noticUrl = "notice";
        cdnNum = 0;
        cdn2List = [];
        appPtid = subChannel = 0;
        sourcePlatform = "other";
        phpUrl = commUrl = "";
        InitCdnRoot = () => { };
    }
}
