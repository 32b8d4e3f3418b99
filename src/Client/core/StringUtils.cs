using System.Globalization;
using System.Text;

namespace tq.util;

/// <summary>Text helpers mainly for the scripts: rich-text colour markup, placeholders, 64-bit arithmetic on decimal text.</summary>
public static partial class StringUtils
{
    /// <summary>The rich-text colour tags by colour number (0 to 16).</summary>
    public static readonly string[] textColor =
    {
        "[ffffff]", "[00f634]", "[02a1c8]", "[bdd5d4]", "[468e96]", "[d52bff]", "[eb361d]", "[ffff03]", "[ffedc5]",
        "[f2e0a6]", "[d9c588]", "[faf7d8]", "[ee4000]", "[ff0000]", "[00ff00]", "[593303]", "[005eff]",
    };

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The arguments' texts run together (nil arguments are skipped).</summary>
    public static string ConcatStr(params object?[]? data)
    {
        if (data == null) return "";
        var sb = new StringBuilder();
        foreach (var d in data)
            if (d != null) sb.Append(Convert.ToString(d, Inv));
        return sb.ToString();
    }

    /// <summary>The array's elements as text, joined by the separator.</summary>
    public static string JoinString(object?[]? ary, string? s)
    {
        if (ary == null || ary.Length == 0) return "";
        return string.Join(s ?? "", ary.Select(a => Convert.ToString(a, Inv)));
    }

    /// <summary>Replaces {0} up to {n-1} for n arguments; higher placeholders stay.</summary>
    public static string substitute(string? str, params object?[]? args)
    {
        if (str == null) return "";
        if (args == null || args.Length == 0) return str;
        for (var i = 0; i < args.Length; i++)
            str = str.Replace("{" + i.ToString(Inv) + "}", Convert.ToString(args[i], Inv) ?? "", StringComparison.Ordinal);
        return str;
    }

    /// <summary>The text wrapped in the rich-text tag of one of the 17 numbered colours.</summary>
    public static string drawTextColor(string? text, int nowColor) => textColor[nowColor] + text + "[-]";

    /// <summary>The text wrapped in the rich-text colour tag of the colour given as hex digits.</summary>
    public static string StringToNguiColor(string? color, string? showContent) => "[" + color + "]" + showContent + "[-]";

    /// <summary>
    /// The HTML-like markup of the server's texts (font colours, underline, links, images, line breaks) as the
    /// interface's rich text.
    /// </summary>
    public static string? As3HtmlToNguiHtml(string? text)
    {
        if (text == null) return null;
        if (text.Contains("<font color='", StringComparison.Ordinal))
            text = text.Replace("<font color='", "[", StringComparison.Ordinal).Replace("'>", "]", StringComparison.Ordinal)
                .Replace("</font>", "[-]", StringComparison.Ordinal).Replace("[#", "[", StringComparison.Ordinal);
        if (text.Contains("<u>", StringComparison.Ordinal))
            text = text.Replace("<u>", "[u]", StringComparison.Ordinal).Replace("</u>", "[/u]", StringComparison.Ordinal);
        if (text.Contains("<a href='", StringComparison.Ordinal))
            text = text.Replace("<a href='", "[evt='", StringComparison.Ordinal).Replace("'>", "']", StringComparison.Ordinal)
                .Replace("</a>", "[/evt]", StringComparison.Ordinal);
        if (text.Contains("<img", StringComparison.Ordinal))
            text = text.Replace("<img", "[img]", StringComparison.Ordinal).Replace("/>", "[/img]", StringComparison.Ordinal);
        if (text.Contains("<br", StringComparison.Ordinal))
            text = text.Replace("<br>", "", StringComparison.Ordinal).Replace("</br>", "", StringComparison.Ordinal)
                .Replace("<br/>", "", StringComparison.Ordinal);
        return text;
    }

    /// <summary>
    /// The number shortened with one decimal and "b", "m" or "k" above a billion, a million or a thousand.
    /// </summary>
    public static string ConvertB_M_KType(float x)
    {
        if (x / 1000000000f > 1) return (x / 1000000000f).ToString("F1", Inv) + "b";
        if (x / 1000000f > 1) return (x / 1000000f).ToString("F1", Inv) + "m";
        if (x / 1000f > 1) return (x / 1000f).ToString("F1", Inv) + "k";
        return x.ToString(Inv);
    }

    /// <summary>Kept for the scripts; always an empty text.</summary>
    public static string convertMoneyUnit(int num) => "";

    /// <summary>The text without leading and trailing white space.</summary>
    public static string? Trim(string? s) => s?.Trim();

    /// <summary>
    /// The part after the first occurrence of the start text, up to the end text when given; nil when the start is not
    /// found.
    /// </summary>
    public static string? subString(string? value, string? star, string? end)
    {
        if (value == null || string.IsNullOrEmpty(star)) return null;
        var at = value.IndexOf(star, StringComparison.Ordinal);
        return at < 0 ? null : Tail(value, at + star.Length, end);
    }

    /// <summary>
    /// The part after the last occurrence of the start text, up to the end text when given; nil when the start is not
    /// found.
    /// </summary>
    public static string? lastsubString(string? value, string? star, string? end)
    {
        if (value == null || string.IsNullOrEmpty(star)) return null;
        var at = value.LastIndexOf(star, StringComparison.Ordinal);
        return at < 0 ? null : Tail(value, at + star.Length, end);
    }

    private static string? Tail(string value, int from, string? end)
    {
        if (end == null) return value[from..];
        var e = value.IndexOf(end, from, StringComparison.Ordinal);
        return e < 0 ? null : value[from..e];
    }

    /// <summary>Whether the text contains a space.</summary>
    public static bool GetHaveSpaceCode(string? content) => !string.IsNullOrEmpty(content) && content.Contains(' ', StringComparison.Ordinal);

    /// <summary>The bitwise and of the two numbers.</summary>
    public static int BitAndOperation(int value, int target) => value & target;

    /// <summary>The bitwise or of the two numbers.</summary>
    public static int BitOrOperation(int value, int target) => value | target;

    private static ulong U(string s) => ulong.Parse(s, NumberStyles.None, Inv);

    /// <summary>The sum of two unsigned 64-bit numbers given as decimal text, as decimal text.</summary>
    public static string uint64Add(string a, string b) => unchecked(U(a) + U(b)).ToString(Inv);

    /// <summary>The difference of two unsigned 64-bit numbers given as decimal text (wrapping below 0).</summary>
    public static string uint64Minus(string a, string b) => unchecked(U(a) - U(b)).ToString(Inv);

    /// <summary>The product of two unsigned 64-bit numbers given as decimal text (wrapping on overflow).</summary>
    public static string uint64multiply(string a, string b) => unchecked(U(a) * U(b)).ToString(Inv);

    /// <summary>The whole quotient of two unsigned 64-bit decimals; "0" when dividing by 0.</summary>
    public static string uint64divide(string a, string b)
    {
        var d = U(b);
        return d == 0 ? "0" : (U(a) / d).ToString(Inv);
    }

    /// <summary>As uint64divide.</summary>
    public static string uint64divide2(string a, string b) => uint64divide(a, b);

    /// <summary>1, -1 or 0 as the first unsigned 64-bit decimal is above, below or equal to the second.</summary>
    public static int uint64Compare(string a, string b) => U(a).CompareTo(U(b)) switch { > 0 => 1, < 0 => -1, _ => 0 };

    /// <summary>The first unsigned 64-bit decimal divided by the second number, with fractions.</summary>
    public static double uint64ratio(string ratio1, string ratio2) => U(ratio1) / double.Parse(ratio2, Inv);
}

public static partial class StringUtils
{
    /// <summary>RRGGBB as a colour with alpha 1; any other length gives white. Non-hex digits fail with a format error.</summary>
    public static Realm.Engine.Scene.Color ColorFromStr(string? colorstr)
    {
        if (colorstr == null || colorstr.Length != 6) return Realm.Engine.Scene.Color.White;
        float P(int at) => int.Parse(colorstr.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, Inv) / 255f;
        return new Realm.Engine.Scene.Color(P(0), P(2), P(4), 1f);
    }
}
