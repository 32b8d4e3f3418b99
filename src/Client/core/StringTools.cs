using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using tq.util;

/// <summary>Stateless text helpers shared by the client and the scripts.</summary>
public partial class StringTools
{
    private static StringTools? _instance;

    /// <summary>
    /// Key text of <see cref="Encrypt"/>/<see cref="Decrypt"/>: four characters, whose UTF-16 form is the DES key
    /// and IV. A setting with the built-in default; it only obscures cached texts and is not a secret.
    /// </summary>
    public static string encryptKey
    {
        get => _encryptKey;
        set
        {
            if (value is null || Encoding.Unicode.GetByteCount(value) != 8)
                throw new ArgumentException("the text cipher's key must be 4 UTF-16 code units", nameof(value));
            _encryptKey = value;
        }
    }

    /// <summary>The built-in key text of Encrypt and Decrypt when no setting replaces it.</summary>
    public const string DefaultEncryptKey = "qzvx";
    private static string _encryptKey = DefaultEncryptKey;

    [ThreadStatic] private static StringBuilder? builder;

    /// <summary>The one shared instance (the class's members are all static).</summary>
    public static StringTools Instance => _instance ??= new StringTools();

    private static bool Empty(string? s) => string.IsNullOrEmpty(s);

    /// <summary>The first non-empty match of the regular expression in the text, or nil.</summary>
    public static string? GetFirstMatch(string? str, string? regexStr)
    {
        if (Empty(str) || Empty(regexStr)) return null;
        var m = Regex.Match(str!, regexStr!);
        return m.Success && m.Length > 0 ? m.Value : null;
    }

    /// <summary>The first non-empty match of the regular expression as a match object, or nil.</summary>
    public static Match? GetFirstMatchStruct(string? str, string? regexStr)
    {
        if (Empty(str) || Empty(regexStr)) return null;
        var m = Regex.Match(str!, regexStr!);
        return m.Success && m.Length > 0 ? m : null;
    }

    /// <summary>Every match of the regular expression in the text, as an array of strings; nil when none.</summary>
    public static string[]? GetAllMatchs(string? str, string? regexStr) => GetAllMatchs2(str, regexStr)?.ToArray();

    /// <summary>Every match of the regular expression in the text, as match objects; nil when none.</summary>
    public static Match[]? GetAllMatchsStruct(string? str, string? regexStr)
    {
        if (Empty(str) || Empty(regexStr)) return null;
        var ms = Regex.Matches(str!, regexStr!);
        return ms.Count == 0 ? null : ms.ToArray();
    }

    /// <summary>Every match of the regular expression in the text, as a list of strings; nil when none.</summary>
    public static List<string>? GetAllMatchs2(string? str, string? regexStr)
    {
        var ms = GetAllMatchsStruct(str, regexStr);
        return ms?.Select(m => m.Value).ToList();
    }

    private const string IpPattern =
        @"((?:(?:25[0-5]|2[0-4]\d|((1\d{2})|([1-9]?\d)))\.){3}(?:25[0-5]|2[0-4]\d|((1\d{2})|([1-9]?\d))))";

    /// <summary>Whether the text holds a dotted IPv4 address.</summary>
    public static bool GetLegitimateIP(string? ip) => !Empty(ip) && Regex.IsMatch(ip!, IpPattern);

    private static readonly Regex Placeholder = new(@"\{[0-9]+\}", RegexOptions.CultureInvariant);

    /// <summary>
    /// Replaces {0} up to {count-1}, count being the number of placeholders in the text, in order on the running
    /// text. A missing argument (or a null one) gives empty text; a text without placeholders comes back unchanged.
    /// </summary>
    public static string? Format(string? str, params object?[]? args)
        => FormatCore(str, args is null ? 0 : args.Length, i => args![i]);

    /// <summary>As <see cref="Format"/>, over the array part of a script table (element i+1 for placeholder i).</summary>
    public static string? FormatTable(string? str, IReadOnlyList<object?>? args)
        => FormatCore(str, args?.Count ?? 0, i => args![i]);

    private static string? FormatCore(string? str, int argCount, Func<int, object?> arg)
    {
        if (Empty(str)) return str;
        var count = Placeholder.Count(str!);
        if (count == 0) return str;
        var text = str!;
        for (var i = 0; i < count; i++)
        {
            var value = i < argCount ? Convert.ToString(arg(i), CultureInfo.InvariantCulture) ?? "" : "";
            text = text.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", value, StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>The arguments' texts run together into one string (nil arguments are skipped).</summary>
    public static string AppendString(params object?[]? args)
    {
        var sb = builder ??= new StringBuilder(256);
        sb.Clear();
        if (args != null)
            foreach (var a in args) sb.Append(Convert.ToString(a, CultureInfo.InvariantCulture));
        var s = sb.ToString();
        if (sb.Capacity > 4096) builder = null;
        return s;
    }

    /// <summary>The text split at every match of the regular expression; nil when either is empty.</summary>
    public static string[]? Split(string? str, string? splitStr)
        => Empty(str) || Empty(splitStr) ? null : Regex.Split(str!, splitStr!);

    /// <summary>As Split, as a list.</summary>
    public static List<string>? Split2(string? str, string? splitStr) => Split(str, splitStr)?.ToList();

    /// <summary>The text split at every occurrence of one character; nil for an empty text.</summary>
    public static string[]? SplitStr(string? str, char splitStr) => Empty(str) ? null : str!.Split(splitStr);

    /// <summary>The text with every match of the regular expression replaced; nil when any argument is empty.</summary>
    public static string? Replace(string? str, string? str1, string? str2)
        => Empty(str) || Empty(str1) || Empty(str2) ? null : Regex.Replace(str!, str1!, str2!);

    /// <summary>The text with every line break removed; nil for an empty text.</summary>
    public static string? RemoveReturn(string? str)
        => Empty(str) ? null : str!.Replace("\r\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal)
            .Replace("\n", "", StringComparison.Ordinal);

    /// <summary>The file extension after the last dot, without the dot; nil when there is none.</summary>
    public static string? GetExName(string? str)
    {
        if (Empty(str)) return null;
        var m = Regex.Match(str!, @"(?<=\.)[^\.]+$");
        return m.Success ? m.Value : null;
    }

    /// <summary>The text without its last dot and what follows it; the text itself when it has no dot.</summary>
    public static string? RemoveExName(string? str)
    {
        if (Empty(str)) return str;
        var m = Regex.Match(str!, @".+(?=\.)");
        return m.Success ? m.Value : str;
    }

    /// <summary>
    /// The UTF-16 code units of a one- or two-character text packed into one number; 0 for an empty text.
    /// </summary>
    public static int String2Unicode(string? str)
    {
        if (Empty(str)) return 0;
        var bytes = Encoding.Unicode.GetBytes(str!);
        var v = 0;
        for (var i = bytes.Length - 1; i >= 0; i--) v = unchecked(v * 256 + bytes[i]);
        return v;
    }

    /// <summary>The UTF-16 code unit of every character of the text.</summary>
    public static int[] String2Unicodes(string? str)
    {
        if (Empty(str)) return Array.Empty<int>();
        var r = new int[str!.Length];
        for (var i = 0; i < str.Length; i++) r[i] = str[i];
        return r;
    }

    /// <summary>Whether the text is a decimal number: an optional minus, digits, an optional fraction.</summary>
    public static bool IsNumber(string? expression) => expression != null && Regex.IsMatch(expression, @"^\-?[0-9]+(\.[0-9]*)?$");

    /// <summary>The path with every backslash turned into a forward slash.</summary>
    public static string? ChangePathFormat(string? path) => path?.Replace('\\', '/');

    /// <summary>
    /// Escapes one query component (a key or a value): only ASCII letters, digits and - . _ ~ stay, so "&amp;",
    /// "=", "+", "?" and "#" inside a value cannot start a new parameter or end the query.
    /// </summary>
    public static string UrlEncode(string? str) => Empty(str) ? "" : Uri.EscapeDataString(str!);

    /// <summary>The text encrypted with the client's short-text key, as Base64.</summary>
    public static string Encrypt(string str)
    {
        using var des = NewCipher();
        var plain = Encoding.Unicode.GetBytes(str ?? "");
        return Convert.ToBase64String(des.EncryptCbc(plain, des.IV, PaddingMode.PKCS7));
    }

    /// <summary>The text that Encrypt gave as Base64, decrypted back; fails on text that is not its output.</summary>
    public static string Decrypt(string str)
    {
        using var des = NewCipher();
        var data = Convert.FromBase64String(str);
        return Encoding.Unicode.GetString(des.DecryptCbc(data, des.IV, PaddingMode.PKCS7));
    }

    private static DES NewCipher()
    {
        var key = Encoding.Unicode.GetBytes(_encryptKey);
#pragma warning disable CA5351 // the cipher only obscures a cached text; its format is fixed by what is stored
        var des = DES.Create();
#pragma warning restore CA5351
        des.Key = key;
        des.IV = key;
        return des;
    }

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("StringTools.ResetStatics")]
    internal static void ResetStatics()
    {
        _instance = default;
        _encryptKey = DefaultEncryptKey;
        builder = default;
    }
}
