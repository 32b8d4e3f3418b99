using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Realm.Engine;
using tq;
using tq.game;
using tq.startup;
using tq.util;

/// <summary>A zone record of the server list.</summary>
public struct LoginMsg
{
    public int state;
    public int zid;
    public string zname;
    public string ip;
    public int port;
    public int open_time;
    public int maintain_starttime;
    public int maintain_endtime;
    public int isShield;
    public string cdn_num;
    public bool cancreate;
    public string auditing_show_en;
    public string auditing_jump_role;
}

/// <summary>The game notice of the server list.</summary>
public struct GameNotic
{
    public string title;
    public string content;
    public string ptid;
}

/// <summary>
/// What start-up needs of the login manager: the service-URL fetch with its retry and its stored copy, the answer's
/// application to the configuration, the activation report, and the selected zone. The account subsystem owns the
/// rest of the login road.
/// </summary>
public sealed partial class LoginMgr
{
    public const string GET_ALL_URL_RESULT = "GET_ALL_URL_RESULT";
    public const string URL_CACHE = "/config/urls.txt";
    public const int Passes = 3;

    private static LoginMgr? _instance;
    public static LoginMgr Instance => _instance ??= new LoginMgr();

    private LoginMsg nowSelect;
    private GameNotic notice;

    public LoginMsg GetNowSelectSer() => nowSelect;
    public void SetNowSelectSer(LoginMsg msg) => nowSelect = msg;
    public GameNotic Get_GameNotice() => notice;
    public void SetGameNotice(GameNotic n) => notice = n;

    /// <summary>Enters the selected zone: an entry to a zone without address or in maintenance stops with a tip.</summary>
    public static Action<Engine> OnEnterGame = DefaultEnterGame;

    private static void DefaultEnterGame(Engine engine)
    {
        var z = Instance.nowSelect;
        if (z.state == 3 || string.IsNullOrEmpty(z.ip))
        {
            EventDispatcher.DispatchEvent("UPDATEUI_SHOW_TIPS", new object?[] { "zone unavailable" });
            return;
        }
        var p = engine.Preferences;
        p.SetString("ip", z.ip);
        p.SetInt("port", z.port);
        p.SetString("zone", z.zid.ToString(CultureInfo.InvariantCulture));
        p.SetString("serName", z.zname ?? "");
        p.SetInt("Language", tq.ui.view.InitConfig.LanguageType);
        EventDispatcher.DispatchEvent("ui.start.login", new object?[] { p.GetString("uid", ""), z });
    }

    /// <summary>
    /// The service-URL fetch: up to three passes over the listed base addresses, the first good answer applied and
    /// stored; when all fail the stored copy, and without one a failure code and the tips line.
    /// </summary>
    public static IEnumerator GetAllUrl()
    {
        var code = -4;
        var list = GameConfig.baseUrlArr ?? new List<string>();
        for (var pass = 0; pass < Passes; pass++)
        {
            foreach (var url in list)
            {
                if (string.IsNullOrEmpty(url)) continue;
                GameConfig.baseUrl = url;
                IWebGet req;
                try { req = WWWMgr.StartGet(url + "?" + SignedQuery()); }
                catch (Exception ex)
                {
                    LoggerHelper.Error("GetAllUrl " + url + ":" + ex.Message, false);
                    continue;
                }
                while (!req.isDone) yield return null;
                var (c, data) = Read(req);
                req.Dispose();
                if (c == 0)
                {
                    Apply(data!.Value);
                    SaveCache(data.Value.GetRawText());
                    EventDispatcher.DispatchEventMainThread(GET_ALL_URL_RESULT, new object?[] { 0 });
                    yield break;
                }
                code = c;
                LoggerHelper.Warning("GetAllUrl " + url + " failed, code " + c);
            }
        }
        if (LoadCache() is { } cached)
        {
            LoggerHelper.Info("GetAllUrl: using the stored service URLs");
            using var doc = JsonDocument.Parse(cached);
            Apply(doc.RootElement);
            EventDispatcher.DispatchEventMainThread(GET_ALL_URL_RESULT, new object?[] { 0 });
            yield break;
        }
        EventDispatcher.DispatchEvent("UPDATEUI_SHOW_TIPS", new object?[] { tq.ui.view.InitConfig.GetVersonTranslate("获取网络配置失败") });
        EventDispatcher.DispatchEventMainThread(GET_ALL_URL_RESULT, new object?[] { code });
    }

    /// <summary>"platform", "time" and "version", signed as every web-API request is.</summary>
    internal static string SignedQuery()
    {
        // the same clock as every signed web-API request
        var t = (tq.res.UpdateEnv.Clock.UnixMs / 1000).ToString(CultureInfo.InvariantCulture);
        return WWWMgr.GetArgsStr(new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["platform"] = ChannelConstant.appPtid.ToString(CultureInfo.InvariantCulture),
            ["time"] = t,
            [WWWMgr.TIME_PARAM] = t,
            ["version"] = Loader.GetAppVersionName(),
        });
    }

    /// <summary>0 and the "data" object; -4 transport failure, -1 not a JSON object, -3 no "data" object.</summary>
    private static (int code, JsonElement? data) Read(IWebGet req)
    {
        if (!string.IsNullOrEmpty(req.error) || req.text is null) return (-4, null);
        try
        {
            using var doc = JsonDocument.Parse(req.text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (-1, null);
            if (!doc.RootElement.TryGetProperty("data", out var d) || d.ValueKind != JsonValueKind.Object) return (-3, null);
            return (0, d.Clone());
        }
        catch (JsonException)
        {
            return (-1, null);
        }
    }

    private static void Apply(JsonElement data)
    {
        try { CreateAllParam(data); }
        catch (Exception ex) { LoggerHelper.Error("CreateAllParam:" + ex.Message); }
    }

    /// <summary>Applies a service-URL answer's "data" object to the configuration.</summary>
    public static void CreateAllParam(JsonElement data)
    {
        string? S(string k) => data.TryGetProperty(k, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText() : null;
        GameConfig.phpUrl = !string.IsNullOrEmpty(GameConfig.testPhpUrl) ? GameConfig.testPhpUrl : S("apiUrl") ?? "";
        WWWMgr.phpUrl = GameConfig.phpUrl ?? "";
        if (S("commurl") is { } comm)
        {
            GameConfig.commUrl = comm;
            WWWMgr.commUrl = comm;
        }
        AppConfig.isAuditing = data.TryGetProperty("zcdnnum", out _) ? "0" : "1";
        if (S("forceUpdate") is { } force) AppConfig.forceUpdate = force == "1";
        if (string.IsNullOrEmpty(GameConfig.testCdnUrl) || string.IsNullOrEmpty(GameConfig.testResBaseUrl) || string.IsNullOrEmpty(GameConfig.testDataBaseUrl))
        {
            if (S("cdnUrl") is { } cdn) GameConfig.cdnUrl = cdn;
            if (S("cdn2") is { } cdn2) GameConfig.SetCdn2List(cdn2);
            if (S("cdnnum") is { } num)
            {
                if (int.TryParse(num, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) GameConfig.cdnNum = n;
                else
                {
                    LoggerHelper.Error("cdnNum error:" + num, false);
                    LoggerHelper.Error("cdnNum error: not a whole number", false);
                }
            }
        }
        GameConfig.InitCdnRoot();
        LoggerHelper.Debug("GameConfig.resBaseUrl:" + GameConfig.resBaseUrl);
        LoggerHelper.Debug("GameConfig.dataBaseUrl:" + GameConfig.dataBaseUrl);
        GameConfig.srvListUrl = GameConfig.phpUrl + GameConfig.serverUrl + "/";
    }

    /// <summary>
    /// Stores the last good answer obscured with the text cipher, after a line with the SHA-256 of the plain text,
    /// so a damaged or altered copy is recognised and ignored.
    /// </summary>
    internal static void SaveCache(string json)
    {
        try
        {
            var text = Digest(json) + "\n" + StringTools.Encrypt(json);
            Tools.FileManager.SaveFile(FileUtilNew.GetPersisitPath() + URL_CACHE, text, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LoggerHelper.Error("urls cache not written:" + ex.Message, false);
        }
    }

    /// <summary>The stored answer when present and intact; null otherwise (a damaged one is logged).</summary>
    internal static string? LoadCache()
    {
        var path = FileUtilNew.GetPersisitPath() + URL_CACHE;
        try
        {
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path, Encoding.UTF8);
            var nl = text.IndexOf('\n', StringComparison.Ordinal);
            if (nl < 0) throw new FormatException("no check line");
            var json = StringTools.Decrypt(text[(nl + 1)..].Trim());
            if (!string.Equals(text[..nl].Trim(), Digest(json), StringComparison.Ordinal)) throw new FormatException("check failed");
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            return json;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or CryptographicException or JsonException)
        {
            LoggerHelper.Error("stored service URLs unusable (" + ex.Message + "); ignored", false);
            return null;
        }
    }

    private static string Digest(string s) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(s)));

    /// <summary>Reports the device's first activation once ("Open/addlog"); the preference "sendactive" marks success.</summary>
    public static IEnumerator SendActiveLog(Engine engine)
    {
        if (engine.Preferences.HasKey("sendactive")) yield break;
        var now = (tq.res.UpdateEnv.Clock.UnixMs / 1000).ToString(CultureInfo.InvariantCulture);
        IWebGet req;
        try
        {
            req = WWWMgr.StartGet(GameConfig.phpUrl + "Open/addlog?" + WWWMgr.GetArgsStr(new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["platform"] = ChannelConstant.appPtid.ToString(CultureInfo.InvariantCulture),
                ["version"] = Loader.GetAppVersionName(),
                [WWWMgr.TIME_PARAM] = now,
            }));
        }
        catch (Exception ex)
        {
            LoggerHelper.Error("SendActiveLog:" + ex.Message, false);
            yield break;
        }
        while (!req.isDone) yield return null;
        if (string.IsNullOrEmpty(req.error))
        {
            engine.Preferences.SetInt("sendactive", 1);
            engine.Preferences.Save();
        }
        req.Dispose();
    }

    internal static void ResetForTests()
    {
        _instance = null;
        OnEnterGame = DefaultEnterGame;
    }
}
