/*
 * Fetches the service configuration, applies it to LoginConfig and AppConfig, and keeps an
 * enciphered copy for starts when no address answers. GetAllUrl passes a fresh or cached answer to
 * TryParseGetAllURL; Apply checks its shape, saves it and calls CreateAllParam, which sets the
 * addresses the server-list requests need. The outcome is raised as GET_ALL_URL_RESULT with 0, -1,
 * -3 or -4, so callers wait for that event and not for a return value.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Realm.Engine.Routines;
using tq;
using tq.platform;
using tq.res;
using tq.util;

public sealed partial class LoginMgr
{
    public const string GET_ALL_URL_RESULT = "GET_ALL_URL_RESULT";
    public const string UPDATEUI_SHOW_TIPS = "UPDATEUI_SHOW_TIPS";
    public const string ConfigFailTip = "获取网络配置失败";
    public const string CacheFile = "/config/urls.txt";

    /// <summary>
    /// The service-configuration fetch: every address in turn, up to three passes. The first address that answers
    /// decides: its answer is applied and cached, or refused with its code. When none answers, the cached answer is
    /// applied; without a usable cache the result is -4, announced with the tip.
    /// </summary>
    public IEnumerator GetAllUrl()
    {
        int index = 0, pass = 0;
        var address = "";
        var errors = new StringBuilder();
        var list = LoginConfig.baseUrlArr;
        // Two addresses give at most six requests, in the order 1, 2, 1, 2, 1, 2. An empty list
        // makes none and goes straight to the cache.
        while (index < list.Length && pass < 3)
        {
            var baseUrl = list[index];
            index += 1;
            if (!string.IsNullOrEmpty(baseUrl))
            {
                LoginConfig.baseUrl = baseUrl;
                // One value serves both time parameters of the query and is later stored beside
                // the answer in the cache.
                var time = Now();
                address = baseUrl + "?" + SortedQuery(("platform", LoginConfig.Ptid), ("time", time), ("version", Version), (WWWMgr.TIME_PARAM, time));
                LoggerHelper.Debug("GetAllUrl:" + StripSign(address));
                using var get = LoginWeb.Get(address);
                while (!get.isDone) yield return null;
                if (get.error is null)
                {
                    // A reply that turns out unusable is still final: it is refused with its code,
                    // and neither the next address nor the cache is tried.
                    TryParseGetAllURL(get.text ?? "", address, time);
                    yield break;
                }
                errors.Append("get url:").Append(StripSign(address)).Append(" error:").Append(get.error);
            }
            // Kept outside the check for an empty address, so a blank last entry still ends the
            // pass; otherwise the index would run off the list and end the loop early.
            if (index >= list.Length)
            {
                index = 0;
                pass += 1;
            }
        }
        var cached = ReadCache(out var unreadable);
        // Both cases end in -4; the flag only lets the log tell an absent cache from a damaged
        // one.
        if (cached.Length == 0 && !unreadable)
        {
            LoggerHelper.Error("GetAllUrlFail cache is empty：" + errors);
        }
        else
        {
            // The first bar ends the time, so bars inside the answer survive: "170|a|b" splits
            // into the time "170" and the answer "a|b".
            int bar = cached.IndexOf('|');
            if (bar >= 0)
            {
                // A cached answer takes the same road as a fresh one, so it is checked again and
                // written back under its old time. If it is refused, the result is -1 or -3, not
                // -4.
                TryParseGetAllURL(cached[(bar + 1)..], address, cached[..bar]);
                yield break;
            }
            LoggerHelper.Error("GetAllUrlFail invalid local cache：" + errors);
        }
        UpdateUIShowTips(ConfigFailTip);
        SendGetAllUrlResult(-4);
    }

    /// <summary>
    /// Applies a usable answer (0), or refuses it with -1 (not a JSON object) or -3 (no "data" object): the tip and
    /// the result event follow either way.
    /// </summary>
    public int TryParseGetAllURL(string answer, string address, string time)
    {
        var code = Apply(answer, time);
        // CreateAllParam has already raised the result event with 0, so raising it here would
        // announce success twice.
        if (code == 0) return 0;
        LoggerHelper.Error("GetAllUrl error url:" + StripSign(address) + ",result:" + answer);
        UpdateUIShowTips(ConfigFailTip);
        SendGetAllUrlResult(code);
        return code;
    }

    private int Apply(string answer, string time)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(answer);
        }
        catch (JsonException)
        {
            return -1;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return -1;
            if (!doc.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object) return -3;
            // Saved only once the shape is known to be good, so a refused answer cannot replace a
            // usable cache.
            SaveLastGetAllUrlResult(answer, time);
            CreateAllParam(data);
            return 0;
        }
    }

    /// <summary>
    /// Copies the answer's values into the configuration. Most absent keys leave the earlier value
    /// standing; apiUrl falls back to empty text, and the absence of zcdnnum is itself a setting.
    /// </summary>
    public void CreateAllParam(JsonElement data)
    {
        string? S(string k) => data.TryGetProperty(k, out var v) ? Text(v) : null;
        var api = LoginConfig.testPhpUrl.Length > 0 ? LoginConfig.testPhpUrl : S("apiUrl") ?? "";
        LoginConfig.phpUrl = api;
        if (S("commurl") is { } comm) LoginConfig.commUrl = comm;
        // Only the presence of the key counts, not its value: with it isAuditing is "0", without
        // it "1".
        AppConfig.isAuditing = S("zcdnnum") is not null ? "0" : "1";
        if (S("forceUpdate") is { } force) AppConfig.forceUpdate = force == "1";
        // The answer's CDN values are passed over only when the test CDN address and both base
        // addresses are already set; one empty value among the three is enough to take them.
        if (LoginConfig.testCdnUrl.Length == 0 || LoginConfig.resBaseUrl.Length == 0 || LoginConfig.dataBaseUrl.Length == 0)
        {
            if (S("cdnUrl") is { } cdn) LoginConfig.cdnUrl = cdn;
            if (S("cdn2") is { } cdn2) LoginConfig.SetCdn2List(cdn2);
            if (S("cdnnum") is { } num)
            {
                try
                {
                    // A malformed or too large number is logged and the earlier cdnNum stays, so
                    // one bad value does not stop the rest of the configuration.
                    LoginConfig.cdnNum = int.Parse(num, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is FormatException or OverflowException)
                {
                    LoggerHelper.Error("cdnNum error:" + num);
                    LoggerHelper.Error("cdnNum error:" + e.Message);
                }
            }
        }
        // Has to follow the CDN values above, which would otherwise not be in place when the root
        // is set up.
        ClientRuntime.Current.Platform.InitCdnRoot();
        LoggerHelper.Debug("GameConfig.resBaseUrl:" + LoginConfig.resBaseUrl);
        LoggerHelper.Debug("GameConfig.dataBaseUrl:" + LoginConfig.dataBaseUrl);
        // No slash is put between the base and the path: a base ending in "web/" with the path
        // "Server" gives "web/Server/".
        LoginConfig.srvListUrl = api + LoginConfig.serverUrl + "/";
        // Raised last, so a listener that starts the server-list request finds srvListUrl already
        // set.
        SendGetAllUrlResult(0);
    }

    public static void SendGetAllUrlResult(int code) => EventDispatcher.DispatchEventMainThread(GET_ALL_URL_RESULT, [code]);

    public static void UpdateUIShowTips(string text) => EventDispatcher.DispatchEvent(UPDATEUI_SHOW_TIPS, [ClientRuntime.Current.Platform.Translate(text)]);

    private static string CachePath => StoragePaths.GetLocalPath() + CacheFile;

    /// <summary>
    /// Writes the cache: the enciphered "time|answer" as before, then a second line with the MD5 of the first, so a
    /// damaged or altered file is refused instead of applied.
    /// </summary>
    public static void SaveLastGetAllUrlResult(string answer, string time)
    {
        // A cache that cannot be written is only logged; the configuration in hand is still
        // applied.
        try
        {
            var body = StringTools.Encrypt(time + "|" + answer);
            var path = CachePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The text goes to a side file that is then moved over the cache, so a write that
            // breaks off leaves the earlier cache whole.
            var tmp = path + ".tmp";
            // The sum covers the enciphered text, so ReadCache can check it before deciphering
            // anything.
            File.WriteAllText(tmp, body + "\n" + UpdateText.Md5Sum(body));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            LoggerHelper.Error("cannot write the service configuration cache: " + e.Message);
        }
    }

    /// <summary>The deciphered cache, or the empty text when it is missing, empty, damaged or undecipherable.</summary>
    public static string GetLastGetAllUrlResult() => ReadCache(out _);

    /// <summary>The deciphered cache; the empty text with <paramref name="unreadable"/> for a damaged or undecipherable one.</summary>
    private static string ReadCache(out bool unreadable)
    {
        unreadable = false;
        try
        {
            var path = CachePath;
            if (!File.Exists(path)) return "";
            var lines = File.ReadAllText(path).Split('\n');
            var body = lines[0].Trim();
            if (body.Length == 0) return "";
            // Set before the check and the deciphering, and cleared only after both succeed, so a
            // mismatch or an exception from Decrypt leaves it true. A missing or empty file, or
            // one that cannot be read from disk, leaves it false.
            unreadable = true;
            // A file with only the first line has no sum to compare and is refused as damaged.
            if (lines.Length < 2 || !string.Equals(lines[1].Trim(), UpdateText.Md5Sum(body), StringComparison.OrdinalIgnoreCase))
            {
                LoggerHelper.Error("service configuration cache fails its check; ignored");
                return "";
            }
            var plain = StringTools.Decrypt(body);
            unreadable = false;
            return plain;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or CryptographicException or InvalidOperationException)
        {
            LoggerHelper.Error("service configuration cache unreadable: " + e.Message);
            return "";
        }
    }

    /// <summary>
    /// Gives "appres/android/release/res", a relative path without a leading slash, so the base it
    /// is appended to has to end in one.
    /// </summary>
    public static string GetResBaseUrl() => string.Format(CultureInfo.InvariantCulture, "appres/{0}/release/res", GetPlatformName());
    public static string GetDataBaseUrl() => string.Format(CultureInfo.InvariantCulture, "appres/{0}/release/data", GetPlatformName());
    public static string GetPlatformName() => "android";
    public static int GetAppPlatId() => 1;
}
