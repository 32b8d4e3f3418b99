using System.Globalization;
using tq.util;

namespace tq.game;

/// <summary>
/// The addresses the client talks to over the web: where the service-URL list is fetched, the web-API base, the
/// zone-list paths, and the CDN roots with their numbering and rotation. Process-wide; a restart keeps it.
/// </summary>
public static class GameConfig
{
    public const string assetBase = "";
    public const string modelBase = "/res/model";
    public const string mapBase = "/res/map";

    private const string ResPathFormat = "appres/{0}/release/res";
    private const string DataPathFormat = "appres/{0}/release/data";
    private const string PlatformFolder = "android";

    private static string? _resBaseUrl;
    private static string? _dataBaseUrl;

    public static string testResBaseUrl { get; set; } = "";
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

    public static bool hasWantToZone;
    public static string? srvListUrl;
    public static string? upbyteUrl, downbyteUrl, dbBaseUrl;
    public static string? baseUrl;
    public static string? mineUrl;
    public static string? selectzoneUrl;
    public static string? getzonesUrl;
    public static string? noticUrl;
    public static string? testCdnUrl;
    public static string? testPhpUrl;
    public static string? phpUrl;
    public static string? commUrl;
    public static string? serverUrl;
    public static List<string>? baseUrlArr;
    public static string? testResCdnUrl, testDataCdnUrl;
    public static string? testAppCdnUrl;
    public static string? cdnUrl;
    public static List<string>? cdn2List;
    public static int cdnNum;
    public static int serverCdnNum;
    internal static string curCdnUrl = "";
    internal static string curCdnUrlRoot = "";
    internal static int curCdn2Index;
    public static int resVersion;
    public static bool LuaEncode;
    public static string appVer = "";
    public static string resVer = "";
    public static string uiVer = "";
    internal static string dataUrl = "";
    internal static string resUrl = "";

    public static int GetCurCDNNum() => AppConfig.updateByServer && serverCdnNum > 0 ? serverCdnNum : cdnNum;

    internal static string GetCdnUrl(string? url, int num)
        => num < 1 ? url ?? "" : (url ?? "") + num.ToString(CultureInfo.InvariantCulture) + "/";

    internal static string GetCdnRootPath() => curCdnUrl;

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

    public static void ReFreshCdnUrl()
    {
        curCdnUrl = string.IsNullOrEmpty(testCdnUrl) ? GetCdnUrl(curCdnUrlRoot, GetCurCDNNum()) : testCdnUrl!;
        CreateResBaseUrl();
        CreateDataBaseUrl();
    }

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
