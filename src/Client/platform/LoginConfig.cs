using tq.game;
using tq.util;

namespace tq.platform;

/// <summary>
/// The service configuration as the login road reads and writes it. It holds nothing of its own: every value is
/// the start-up's (<see cref="GameConfig"/>, <see cref="ChannelConstant"/>) or the signed-request manager's, so the
/// boot's service-URL fetch and the login road see one configuration.
/// </summary>
public static class LoginConfig
{
    /// <summary>Configuration addresses, tried in order.</summary>
    public static string[] baseUrlArr
    {
        get => GameConfig.baseUrlArr?.ToArray() ?? [];
        set => GameConfig.baseUrlArr = value.ToList();
    }

    public static string baseUrl { get => GameConfig.baseUrl ?? ""; set => GameConfig.baseUrl = value; }
    /// <summary>A web-API base that overrides the configuration's answer.</summary>
    public static string testPhpUrl { get => GameConfig.testPhpUrl ?? ""; set => GameConfig.testPhpUrl = value; }
    public static string testCdnUrl { get => GameConfig.testCdnUrl ?? ""; set => GameConfig.testCdnUrl = value; }
    /// <summary>Path of the server-list endpoints under the web-API base.</summary>
    public static string serverUrl { get => GameConfig.serverUrl ?? "Server"; set => GameConfig.serverUrl = value; }
    public static string srvListUrl { get => GameConfig.srvListUrl ?? ""; set => GameConfig.srvListUrl = value; }
    public static string mineUrl { get => GameConfig.mineUrl ?? "mine"; set => GameConfig.mineUrl = value; }
    public static string selectzoneUrl { get => GameConfig.selectzoneUrl ?? "selectzone"; set => GameConfig.selectzoneUrl = value; }
    public static string getzonesUrl { get => GameConfig.getzonesUrl ?? "getzones"; set => GameConfig.getzonesUrl = value; }
    public static string noticUrl { get => GameConfig.noticUrl ?? "notice"; set => GameConfig.noticUrl = value; }
    public static string cdnUrl { get => GameConfig.cdnUrl ?? ""; set => GameConfig.cdnUrl = value; }
    public static int cdnNum { get => GameConfig.cdnNum; set => GameConfig.cdnNum = value; }
    public static string[] cdn2List => GameConfig.cdn2List?.ToArray() ?? [];
    public static string resBaseUrl { get => GameConfig.resBaseUrl; set => GameConfig.resBaseUrl = value; }
    public static string dataBaseUrl { get => GameConfig.dataBaseUrl; set => GameConfig.dataBaseUrl = value; }

    /// <summary>Platform id = appPtid + subChannel.</summary>
    public static int appPtid { get => ChannelConstant.appPtid; set => ChannelConstant.appPtid = value; }
    public static int subChannel { get => ChannelConstant.subChannel; set => ChannelConstant.subChannel = value; }
    public static string sourcePlatform { get => ChannelConstant.sourcePlatform ?? "other"; set => ChannelConstant.sourcePlatform = value; }

    /// <summary>The web-API base (shared with the signed-request manager).</summary>
    public static string phpUrl
    {
        get => WWWMgr.phpUrl;
        set
        {
            WWWMgr.phpUrl = value ?? "";
            GameConfig.phpUrl = value;
        }
    }

    public static string commUrl
    {
        get => WWWMgr.commUrl;
        set
        {
            WWWMgr.commUrl = value ?? "";
            GameConfig.commUrl = value;
        }
    }

    public static string Ptid => (appPtid + subChannel).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void SetCdn2List(string text) => GameConfig.SetCdn2List(text);

    /// <summary>Forgets the configuration (the service record itself is <see cref="GameConfig"/>'s to reset).</summary>
    [StaticReset("tq.platform.LoginConfig.Reset")]
    public static void Reset()
    {
        ChannelConstant.appPtid = 0;
        ChannelConstant.subChannel = 0;
        ChannelConstant.sourcePlatform = null;
        WWWMgr.phpUrl = WWWMgr.commUrl = "";
    }
}
