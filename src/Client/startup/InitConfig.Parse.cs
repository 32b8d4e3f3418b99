using System.Globalization;
using tq.util;

namespace tq.ui.view;

public sealed partial class InitConfig
{
    private delegate void KeyRule(string value, int line);

    [ProcessWide("the parser's rules: code, filled once and never changed")]
    private static readonly Dictionary<string, KeyRule> keyRules = new(StringComparer.Ordinal)
    {
        ["noUpdate"] = (v, _) => AppConfig.noUpdate = IsTrue(v),
        ["useOutsideResource"] = (v, _) => AppConfig.useOutsideResource = IsTrue(v),
        ["useOutsideData"] = (v, _) => AppConfig.useOutsideData = IsTrue(v),
        ["useOutsideLua"] = (v, _) => AppConfig.useOutsideLua = IsTrue(v),
        ["useOutsideUI"] = (v, _) => AppConfig.useOutsideUI = IsTrue(v),
        ["encryptPath"] = (v, _) => AppConfig.encryptPath = IsTrue(v),
        ["showLogOnUI"] = (v, _) => LoggerHelper.ShowLogLocal = IsTrue(v),
        ["ShowFPS"] = (v, _) => AppConfig.ShowFPS = IsTrue(v),
        ["useLocalUrl"] = (v, _) => AppConfig.useLocalUrl = IsTrue(v),
        ["noDebug"] = (v, _) => AppConfig.noDebug = IsTrue(v),
        ["testApp"] = (v, _) => AppConfig.testApp = IsTrue(v),
        ["useSDK"] = (v, _) => AppConfig.useSDK = IsTrue(v),
        ["logtxt"] = (v, _) => AppConfig.writeLogTxt = IsTrue(v),
        ["channelId"] = (v, _) => { if (v.Length > 0) AppConfig.channelId = v; },
        ["productId"] = (v, _) => { if (v.Length > 0) AppConfig.productId = v; },
        ["gameId"] = (v, _) => { if (v.Length > 0) AppConfig.gameId = v; },
        ["subGameId"] = (v, _) => { if (v.Length > 0) AppConfig.subGameId = v; },
        ["secretKey"] = (v, _) => { if (v.Length > 0) AppConfig.secretKey = v; },
        ["appid"] = (v, _) => { if (v.Length > 0) AppConfig.appid = v; },
        ["appkey"] = (v, _) => { if (v.Length > 0) AppConfig.appkey = v; },
        ["testPTID"] = (v, line) => { if (v.Length > 0 && Int(v, "testPTID", line) is { } n) AppConfig.testPTID = n; },
        ["noServiceState"] = (v, _) => AppConfig.noServiceState = IsTrue(v),
        ["testEncryptKey"] = (v, _) => { if (v.Length > 0) CommonUtil.SetKey(v); },
        ["LanguageType"] = (v, line) => { if (v.Length > 0 && Int(v, "LanguageType", line) is { } n) LanguageType = n; },
        ["isMainGame"] = (v, _) => { if (v.Length > 0) AppConfig.isMainGame = v == "1"; },
        ["isTraditionalTW"] = (v, _) => { if (v.Length > 0) AppConfig.isTraditionalTW = v == "1"; },
        ["updateByServer"] = (v, _) => { if (string.Equals(v, "false", StringComparison.OrdinalIgnoreCase)) AppConfig.updateByServer = false; },
    };

    /// <summary>The keys the configuration file knows.</summary>
    public static IReadOnlyCollection<string> ConfigKeys => keyRules.Keys;

    private static bool IsTrue(string v) => v == "true";

    /// <summary>A decimal 32-bit value, or null with an error that names the line and key (the line is skipped).</summary>
    private static int? Int(string v, string key, int line)
    {
        if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        LoggerHelper.Error("AppConfig.txt line " + line.ToString(CultureInfo.InvariantCulture) + ": " + key
                           + " needs a whole number, not \"" + v + "\"; line skipped", false);
        return null;
    }

    /// <summary>
    /// Applies a configuration file's text: one "key value" line each, split at single blanks; later lines win;
    /// unknown keys and lines of one part are ignored; a bad number skips its line with an error.
    /// </summary>
    public static void ApplyConfigText(string text, Func<bool>? isMainGame = null, Func<bool>? isTraditionalTW = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        AppConfig.useInsideUI = false;
        AppConfig.isMainGame = (isMainGame ?? GetIsMainGame)();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var parts = lines[i].Trim().Split(' ');
            if (parts.Length < 2) continue;
            if (!keyRules.TryGetValue(parts[0], out var rule)) continue;
            rule(parts[1].Trim(), i + 1);
        }
        if (LanguageType == 2) AppConfig.isTraditionalTW = (isTraditionalTW ?? GetIsTraditionalTW)();
    }

    /// <summary>
    /// Why a configuration file's text cannot be the configuration, or null: binary bytes, or not one line that names
    /// a key. An empty text counts as usable (nothing to apply, the defaults stand).
    /// </summary>
    public static string? Unusable(string text)
    {
        if (text.Length == 0) return null;
        foreach (var c in text)
            if (c == '\uFFFD' || (char.IsControl(c) && c is not ('\n' or '\r' or '\t')))
                return "it holds bytes that are not text";
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length >= 2 && keyRules.ContainsKey(parts[0])) return null;
        }
        return "no line names a setting";
    }

    /// <summary>Sets an unusable configuration file aside and writes the built-in text in its place; the new text, or null.</summary>
    private string? RebuildConfigOutside(string path, string why)
    {
        try
        {
            File.Move(path, path + ".bad", overwrite: true);
            CreateConfigOutSide(path);
            var text = File.Exists(path) ? File.ReadAllText(path, System.Text.Encoding.UTF8) : null;
            LoggerHelper.Warning(tq.res.ResUpdateMgr.RepairPrefix + CONFIG_FILE + " unusable (" + why + "): set aside as AppConfig.txt.bad and rebuilt from the built-in text", false);
            return text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LoggerHelper.Error(CONFIG_FILE + " unusable (" + why + ") and not rebuilt: " + ex.Message, false);
            return null;
        }
    }

    /// <summary>
    /// Fills the translation table from the built-in text: every line holding a CJK ideograph is "source=translation".
    /// Such a line without "=" is skipped with an error instead of ending the reading.
    /// </summary>
    public static void LoadVersionCheckTranslate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (!HasIdeograph(line)) continue;
            var parts = line.Trim().Split('=');
            if (parts.Length < 2)
            {
                LoggerHelper.Error("VersionCheckTranslate line " + (i + 1).ToString(CultureInfo.InvariantCulture) + " has no '='; skipped", false);
                continue;
            }
            versonTranslateDict[parts[0]] = parts[1];
        }
    }

    private static bool HasIdeograph(string s)
    {
        foreach (var c in s)
            if (c >= '\u4E00' && c <= '\u9FA5') return true;
        return false;
    }
}
