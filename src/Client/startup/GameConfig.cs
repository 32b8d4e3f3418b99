using System.Globalization;
using tq.util;

namespace tq.game;

/// <summary>
/// The addresses the client talks to over the web: where the service-URL list is fetched, the web-API base, the
/// zone-list paths, and the CDN roots with their numbering and rotation. Process-wide; a restart keeps it.
/// </summary>
public static class GameConfig
{
    /// <summary>The base path of assets (empty).</summary>
    public const string assetBase = "";
    /// <summary>The base path of model resources.</summary>
    public const string modelBase = "/res/model";
    /// <summary>The base path of map resources.</summary>
    public const string mapBase = "/res/map";

    private const string ResPathFormat = "appres/{0}/release/res";
    private const string DataPathFormat = "appres/{0}/release/data";
    private const string PlatformFolder = "android";

    private static string? _resBaseUrl;
    private static string? _dataBaseUrl;

    /// <summary>When set, the resource path used instead of the built-in one.</summary>
    public static string testResBaseUrl { get; set; } = "";
    /// <summary>When set, the data path used instead of the built-in one.</summary>
    public static string testDataBaseUrl { get; set; } = "";

    /// <summary>Resource download base; an empty value is built on first read.</summary>
    public static string resBaseUrl
    {
        get
        {
            if (string.IsNullOrEmpty(_resBaseUrl)) CreateResBaseUrl();
            return _resBaseUrl!;
        }
        set => _resBaseUrl = value;
    }

    /// <summary>Data download base; an empty value is built on first read.</summary>
    public static string dataBaseUrl
    {
        get
        {
            if (string.IsNullOrEmpty(_dataBaseUrl)) CreateDataBaseUrl();
            return _dataBaseUrl!;
        }
        set => _dataBaseUrl = value;
    }

    /// <summary>Whether the player chose a zone before an update restart, to enter it after.</summary>
    public static bool hasWantToZone;
    /// <summary>The base of the zone-list, last-login, recent-zone and notice requests.</summary>
    public static string? srvListUrl;
    /// <summary>Kept for the scripts.</summary>
    public static string? upbyteUrl, downbyteUrl, dbBaseUrl;
    /// <summary>The base address being tried for the service-URL list.</summary>
    public static string? baseUrl;
    /// <summary>The path of the last-login request, after srvListUrl.</summary>
    public static string? mineUrl;
    /// <summary>The path of the recent-zone request, after srvListUrl.</summary>
    public static string? selectzoneUrl;
    /// <summary>The path of the zone-list request, after srvListUrl.</summary>
    public static string? getzonesUrl;
    /// <summary>The path of the notice request, after srvListUrl.</summary>
    public static string? noticUrl;
    /// <summary>When set, the fixed CDN root: no numbering, no rotation.</summary>
    public static string? testCdnUrl;
    /// <summary>When set, used as phpUrl instead of the answer's web-API address.</summary>
    public static string? testPhpUrl;
    /// <summary>The web-API base of the signed requests and the account login.</summary>
    public static string? phpUrl;
    /// <summary>The base of the common web-API requests.</summary>
    public static string? commUrl;
    /// <summary>The path that follows phpUrl in srvListUrl.</summary>
    public static string? serverUrl;
    /// <summary>The base addresses of the service-URL fetch, tried in order.</summary>
    public static List<string>? baseUrlArr;
    /// <summary>When set, the resource or data path used instead of the built-in one (after the test base paths).</summary>
    public static string? testResCdnUrl, testDataCdnUrl;
    /// <summary>Kept for the scripts.</summary>
    public static string? testAppCdnUrl;
    /// <summary>The default CDN root.</summary>
    public static string? cdnUrl;
    /// <summary>The rotation list of further CDN roots.</summary>
    public static List<string>? cdn2List;
    /// <summary>The configured CDN number.</summary>
    public static int cdnNum;
    /// <summary>The CDN number the chosen zone gave.</summary>
    public static int serverCdnNum;
    internal static string curCdnUrl = "";
    internal static string curCdnUrlRoot = "";
    internal static int curCdn2Index;
    /// <summary>Kept for the scripts.</summary>
    public static int resVersion;
    /// <summary>Kept for the scripts.</summary>
    public static bool LuaEncode;
    /// <summary>Kept for the scripts.</summary>
    public static string appVer = "";
    /// <summary>Eight characters of the resource version text.</summary>
    public static string resVer = "";
    /// <summary>Eight characters of the data version text.</summary>
    public static string uiVer = "";
    internal static string dataUrl = "";
    internal static string resUrl = "";

    /// <summary>
    /// The CDN number in use: the zone's when the server decides and it gave one, else the configured one.
    /// </summary>
    public static int GetCurCDNNum() => AppConfig.updateByServer && serverCdnNum > 0 ? serverCdnNum : cdnNum;

    internal static string GetCdnUrl(string? url, int num)
        => num < 1 ? url ?? "" : (url ?? "") + num.ToString(CultureInfo.InvariantCulture) + "/";

    internal static string GetCdnRootPath() => curCdnUrl;

    /// <summary>Takes the zone's CDN number (when the server decides) and renumbers the CDN root.</summary>
    public static void SetServerCdnNum(int num)
    {
        if (!AppConfig.updateByServer) return;
        serverCdnNum = num;
        ReFreshCdnUrl();
    }

    /// <summary>A zone's CDN number as text: empty or not a number is the unnumbered root.</summary>
    public static void SetServerCdnNumByStr(string? n)
    {
        if (!AppConfig.updateByServer) return;
        try
        {
            if (!string.IsNullOrEmpty(n) && int.TryParse(n, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            {
                SetServerCdnNum(v);
                return;
            }
        }
        catch (Exception ex)
        {
            LoggerHelper.Error("SetServerCdnNumByStr:" + ex.Message);
        }
        SetServerCdnNum(0);
    }

    /// <summary>Renumbers the current CDN root after a new CDN number and rebuilds both download bases.</summary>
    public static void ReFreshCdnUrl()
    {
        curCdnUrl = string.IsNullOrEmpty(testCdnUrl) ? GetCdnUrl(curCdnUrlRoot, GetCurCDNNum()) : testCdnUrl!;
        CreateResBaseUrl();
        CreateDataBaseUrl();
    }

    /// <summary>
    /// Sets the CDN root from the service-URL answer (or the fixed test root) and rebuilds both download bases.
    /// </summary>
    public static void InitCdnRoot()
    {
        if (string.IsNullOrEmpty(testCdnUrl))
        {
            curCdnUrlRoot = cdnUrl ?? "";
            curCdnUrl = GetCdnUrl(cdnUrl, GetCurCDNNum());
        }
        else
        {
            curCdnUrlRoot = "";
            curCdnUrl = testCdnUrl!;
        }
        CreateResBaseUrl();
        CreateDataBaseUrl();
    }

    /// <summary>The next CDN root after a failed attempt: default, each list entry in turn, then default again.</summary>
    public static void ChangeCdnRoot()
    {
        if (string.IsNullOrEmpty(testCdnUrl))
        {
            var root = cdnUrl ?? "";
            if (cdn2List is { Count: > 0 } list)
            {
                if (curCdn2Index < list.Count)
                {
                    root = list[curCdn2Index];
                    curCdn2Index++;
                }
                else
                {
                    curCdn2Index = 0;
                }
            }
            curCdnUrlRoot = root;
            curCdnUrl = GetCdnUrl(root, GetCurCDNNum());
        }
        else
        {
            curCdnUrl = testCdnUrl!;
        }
        CreateResBaseUrl();
        CreateDataBaseUrl();
        LoggerHelper.Debug("changeCDN:");
        LoggerHelper.Debug("GameConfig.resBaseUrl:" + _resBaseUrl);
        LoggerHelper.Debug("GameConfig.dataBaseUrl:" + _dataBaseUrl);
    }

    /// <summary>Sets the rotation list of further CDN roots from comma-separated text (nil for an empty one).</summary>
    public static void SetCdn2List(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            cdn2List = null;
            return;
        }
        cdn2List = new List<string>(str.Split(',', StringSplitOptions.RemoveEmptyEntries));
    }

    internal static string GetResBaseUrl() => BuiltInPath(testResBaseUrl, ref resUrl, testResCdnUrl, ResPathFormat);

    internal static string GetDataBaseUrl() => BuiltInPath(testDataBaseUrl, ref dataUrl, testDataCdnUrl, DataPathFormat);

    /// <summary>The fixed test path, else the cached one, else the scripts' test path (not cached), else the built-in one.</summary>
    private static string BuiltInPath(string fixedPath, ref string cached, string? scriptPath, string format)
    {
        if (!string.IsNullOrEmpty(fixedPath)) return fixedPath;
        if (!string.IsNullOrEmpty(cached)) return cached;
        if (!string.IsNullOrEmpty(scriptPath)) return scriptPath;
        cached = string.Format(CultureInfo.InvariantCulture, format, PlatformFolder);
        return cached;
    }

    internal static void CreateResBaseUrl() => _resBaseUrl = curCdnUrl + GetResBaseUrl();
    internal static void CreateDataBaseUrl() => _dataBaseUrl = curCdnUrl + GetDataBaseUrl();

    /// <summary>Process start values (tests; the game itself never resets this record).</summary>
    [StaticReset("tq.game.GameConfig.ResetForTests")]
    internal static void ResetForTests()
    {
        testResBaseUrl = testDataBaseUrl = "";
        _resBaseUrl = _dataBaseUrl = null;
        hasWantToZone = false;
        srvListUrl = upbyteUrl = downbyteUrl = dbBaseUrl = baseUrl = mineUrl = selectzoneUrl = getzonesUrl = noticUrl = null;
        testCdnUrl = testPhpUrl = phpUrl = commUrl = serverUrl = null;
        baseUrlArr = null;
        testResCdnUrl = testDataCdnUrl = testAppCdnUrl = cdnUrl = null;
        cdn2List = null;
        cdnNum = serverCdnNum = curCdn2Index = resVersion = 0;
        curCdnUrl = curCdnUrlRoot = dataUrl = resUrl = appVer = resVer = uiVer = "";
        LuaEncode = false;
    }
}
