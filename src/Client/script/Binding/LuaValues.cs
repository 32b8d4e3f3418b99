using System.Globalization;
using KeraLua;

namespace ScriptHost;

/// <summary>Conversions between Lua values and the client's types where the client reads them.</summary>
public static class LuaValues
{
    /// <summary>Lua's own text form of a number: integers plainly, floats as "%.14g" with ".0" when integral.</summary>
    public static string NumberText(KeraLua.Lua l, int i)
        => l.IsInteger(i) ? l.ToInteger(i).ToString(CultureInfo.InvariantCulture) : FloatText(l.ToNumber(i));

    public static string FloatText(double d)
    {
        if (double.IsNaN(d)) return d > 0 ? "nan" : "-nan";
        if (double.IsPositiveInfinity(d)) return "inf";
        if (double.IsNegativeInfinity(d)) return "-inf";
        var s = d.ToString("G14", CultureInfo.InvariantCulture);
        if (s.Contains('E'))
        {
            // C's %g writes at least two exponent digits and a sign: 1e+16
            var e = s.IndexOf('E');
            var exp = int.Parse(s.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            return s[..e].ToLowerInvariant() + "e" + (exp < 0 ? "-" : "+") + Math.Abs(exp).ToString("00", CultureInfo.InvariantCulture);
        }
        return s.Contains('.') ? s : s + ".0";
    }

    /// <summary>
    /// The first result as the caller's type: object as is; text (numbers in their text form); a table reference;
    /// a boolean (Lua truth: only nil and false are false); integers and floats converted explicitly.
    /// Results the caller does not take are released.
    /// </summary>
    public static T? Convert<T>(object?[]? results)
    {
        var first = results is { Length: > 0 } ? results[0] : null;
        if (results is not null)
            for (var k = 1; k < results.Length; k++)
                if (results[k] is LuaRef extra) extra.Dispose();
        object? value = typeof(T) switch
        {
            var t when t == typeof(bool) => first is not null && first is not false,
            var t when t == typeof(string) => first switch
            {
                null => null,
                string s => s,
                long n => n.ToString(CultureInfo.InvariantCulture),
                double d => FloatText(d),
                bool b => b ? "true" : "false",
                _ => first.ToString(),
            },
            var t when t == typeof(int) => first switch { long n => checked((int)n), double d => checked((int)d), _ => 0 },
            var t when t == typeof(long) => first switch { long n => n, double d => checked((long)d), _ => 0L },
            var t when t == typeof(double) => first switch { long n => (double)n, double d => d, _ => 0d },
            var t when t == typeof(float) => first switch { long n => (float)n, double d => (float)d, _ => 0f },
            _ => first,
        };
        if (first is LuaRef r && !(value is T && ReferenceEquals(value, first))) r.Dispose();
        return value is T typed ? typed : default;
    }
}
