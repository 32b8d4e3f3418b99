using System.Globalization;

/// <summary>
/// Signed 64-bit integers for scripts, held as decimal texts (Lua floats are exact only to 2^53).
/// Add, Sub and Multi wrap around in two's complement; Div is a float quotient; Mod never fails.
/// </summary>
public static class LuaInt64Tool
{
    /// <summary>Optional blanks, an optional sign, decimal digits, optional blanks; anything else is an error.</summary>
    public static long Parse(string? text)
    {
        if (text is null) throw new FormatException("LuaInt64Tool: nil is not a number");
        var s = text.AsSpan().Trim();
        if (s.Length == 0) throw new FormatException("LuaInt64Tool: empty text is not a number");
        var digits = s[0] is '+' or '-' ? s[1..] : s;
        if (digits.Length == 0) throw new FormatException("LuaInt64Tool: '" + text + "' is not a number");
        foreach (var c in digits)
            if (c < '0' || c > '9') throw new FormatException("LuaInt64Tool: '" + text + "' is not a decimal integer");
        if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new OverflowException("LuaInt64Tool: '" + text + "' is outside the 64-bit range");
        return v;
    }

    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the 64-bit integer given as decimal text is below the other.</summary>
    public static bool CompareLess(string a, string b) => Parse(a) < Parse(b);
    public static bool CompareLess(string a, int b) => Parse(a) < b;
    /// <summary>Whether the 64-bit integer given as decimal text is at most the other.</summary>
    public static bool CompareLessEqu(string a, string b) => Parse(a) <= Parse(b);
    public static bool CompareLessEqu(string a, int b) => Parse(a) <= b;
    /// <summary>Whether the 64-bit integer given as decimal text equals the other.</summary>
    public static bool CompareEqu(string a, string b) => Parse(a) == Parse(b);
    public static bool CompareEqu(string a, int b) => Parse(a) == b;
    /// <summary>Whether the 64-bit integer given as decimal text is above the other.</summary>
    public static bool CompareMore(string a, string b) => Parse(a) > Parse(b);
    public static bool CompareMore(string a, int b) => Parse(a) > b;
    /// <summary>Whether the 64-bit integer given as decimal text is at least the other.</summary>
    public static bool CompareMoreEqu(string a, string b) => Parse(a) >= Parse(b);
    public static bool CompareMoreEqu(string a, int b) => Parse(a) >= b;

    /// <summary>
    /// The sum of a 64-bit integer given as decimal text and a number or another such text, as decimal text (wrapping
    /// on overflow).
    /// </summary>
    public static string Add(string a, string b) => Text(unchecked(Parse(a) + Parse(b)));
    public static string Add(string a, int b) => Text(unchecked(Parse(a) + b));
    /// <summary>
    /// The difference of a 64-bit integer given as decimal text and the other, as decimal text (wrapping on overflow).
    /// </summary>
    public static string Sub(string a, string b) => Text(unchecked(Parse(a) - Parse(b)));
    public static string Sub(string a, int b) => Text(unchecked(Parse(a) - b));
    /// <summary>
    /// The product of a 64-bit integer given as decimal text and the other, as decimal text (wrapping on overflow).
    /// </summary>
    public static string Multi(string a, string b) => Text(unchecked(Parse(a) * Parse(b)));
    public static string Multi(string a, int b) => Text(unchecked(Parse(a) * b));
    /// <summary>
    /// The quotient of a 64-bit integer given as decimal text by the other, divided as floats and printed with at most
    /// 15 significant digits ("Infinity", "-Infinity" or "NaN" for a zero divisor).
    /// </summary>
    public static string Div(string a, string b) => DivText(Parse(a), Parse(b));
    public static string Div(string a, int b) => DivText(Parse(a), b);
    /// <summary>
    /// The remainder of a 64-bit integer given as decimal text by the other, as decimal text (the number itself for 0).
    /// </summary>
    public static string Mod(string a, string b) => Text(ModOf(Parse(a), Parse(b)));
    public static string Mod(string a, int b) => Text(ModOf(Parse(a), b));

    private static long ModOf(long a, long b) => b == 0 ? a : b == -1 ? 0 : a % b;

    /// <summary>The float quotient in the general format: at most 15 significant digits, "E+dd" exponents.</summary>
    public static string DivText(long a, long b)
    {
        var q = (double)a / b;
        if (double.IsNaN(q)) return "NaN";
        if (double.IsPositiveInfinity(q)) return "Infinity";
        if (double.IsNegativeInfinity(q)) return "-Infinity";
        return q.ToString("G15", CultureInfo.InvariantCulture);
    }
}
