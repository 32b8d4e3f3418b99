/*
 * Gives Lua scripts a table of 32-bit bitwise functions, which Open installs as the module "bit".
 * Each entry reads its operands through Arg, which brings Lua integers, floats and numeric strings
 * down to an int, and computes on those ints. Numeric results go back through R, while tohex
 * pushes text. Nothing is kept between calls, so their order does not matter.
 */
using System.Globalization;
using System.Numerics;
using KeraLua;

namespace ScriptHost.Modules;

/// <summary>
/// LuaBitOp's "bit" module: operands are taken modulo 2^32 and every result is a signed 32-bit integer,
/// as the scripts expect from LuaJIT.
/// </summary>
public static class BitModule
{
    /// <summary>One line per function for the script reference.</summary>
    internal static readonly IReadOnlyDictionary<string, string> Docs = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["tobit"] = "tobit(x): x as a signed 32-bit integer",
        ["bnot"] = "bnot(x): bitwise not",
        ["band"] = "band(x, ...): bitwise and of all arguments",
        ["bor"] = "bor(x, ...): bitwise or of all arguments",
        ["bxor"] = "bxor(x, ...): bitwise exclusive or of all arguments",
        ["lshift"] = "lshift(x, n): x shifted left by n (mod 32) bits",
        ["rshift"] = "rshift(x, n): x shifted right by n (mod 32) bits, zeros in",
        ["arshift"] = "arshift(x, n): x shifted right by n (mod 32) bits, sign bits in",
        ["rol"] = "rol(x, n): x rotated left by n bits",
        ["ror"] = "ror(x, n): x rotated right by n bits",
        ["bswap"] = "bswap(x): x with its four bytes in reverse order",
        ["tohex"] = "tohex(x[, n]): x as n hexadecimal digits (8 by default; negative n: upper case)",
    };

    public static void Open(LuaBinder b)
    {
        // Shift counts are masked with 31, so lshift(1, 33) gives 2 and a count of -1 acts as 31.
        // rshift goes through uint to bring zeros in: rshift(-1, 28) is 15, while arshift(-1, 28)
        // stays -1.
        var fns = new Dictionary<string, LuaCsFunction>(StringComparer.Ordinal)
        {
            ["tobit"] = a => R(a, Arg(a, 1)),
            ["bnot"] = a => R(a, ~Arg(a, 1)),
            ["band"] = a => Fold(a, static (x, y) => x & y),
            ["bor"] = a => Fold(a, static (x, y) => x | y),
            ["bxor"] = a => Fold(a, static (x, y) => x ^ y),
            ["lshift"] = a => R(a, Arg(a, 1) << (Arg(a, 2) & 31)),
            ["rshift"] = a => R(a, (int)((uint)Arg(a, 1) >> (Arg(a, 2) & 31))),
            ["arshift"] = a => R(a, Arg(a, 1) >> (Arg(a, 2) & 31)),
            ["rol"] = a => R(a, (int)BitOperations.RotateLeft((uint)Arg(a, 1), Arg(a, 2) & 31)),
            ["ror"] = a => R(a, (int)BitOperations.RotateRight((uint)Arg(a, 1), Arg(a, 2) & 31)),
            ["bswap"] = a => R(a, System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(Arg(a, 1))),
            ["tohex"] = a => a.Push(ToHex(Arg(a, 1), a.IsNil(2) ? 8 : Arg(a, 2))),
        };
        b.InstallModule("bit", "bit", fns);
    }

    private static int R(LuaArgs a, int v)
    {
        a.L.PushInteger(v);
        return 1;
    }

    private static int Fold(LuaArgs a, Func<int, int, int> op)
    {
        // The first operand seeds the fold, so a single argument comes back merely normalised, and
        // a call without arguments raises from Arg.
        var v = Arg(a, 1);
        for (var i = 2; i <= a.Count; i++) v = op(v, Arg(a, i));
        return R(a, v);
    }

    /// <summary>A number normalised as LuaBitOp does: integers wrap modulo 2^32, floats round to the nearest.</summary>
    public static int ToBit(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) return 0;
        var r = Math.Round(d, MidpointRounding.ToEven);
        // The remainder keeps the sign of r, so a negative one is lifted by 2^32 before the
        // unsigned cast: -1 becomes 4294967295 and wraps back to -1, and 2147483648 becomes
        // -2147483648.
        var m = r % 4294967296.0;
        return unchecked((int)(uint)(long)(m < 0 ? m + 4294967296.0 : m));
    }

    private static int Arg(LuaArgs a, int i)
    {
        var l = a.L;
        // Lua integers skip the double path and keep their low 32 bits exactly; a double could not
        // hold every 64-bit value.
        if (l.Type(i) == LuaType.Number)
            return l.IsInteger(i) ? unchecked((int)l.ToInteger(i)) : ToBit(l.ToNumber(i));
        if (l.Type(i) == LuaType.String && double.TryParse(a.String(i), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return ToBit(d);
        throw new LuaArgumentException($"bad argument #{i} (number expected, got {l.TypeName(i)})");
    }

    public static string ToHex(int x, int n)
    {
        // The sign of n only selects the letter case. The last digits are kept, so ToHex(-1, 4) is
        // "ffff" and ToHex(-1, -4) is "FFFF".
        var upper = n < 0;
        n = Math.Min(Math.Abs(n), 8);
        if (n == 0) return "";
        var s = ((uint)x).ToString(upper ? "X8" : "x8", CultureInfo.InvariantCulture);
        return s[^n..];
    }
}
