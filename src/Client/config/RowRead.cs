using System.Runtime.CompilerServices;

namespace Config2;

/// <summary>A row without a script row read in a mode that has no answer for it.</summary>
public sealed class ConfigRowMissingException(string message) : InvalidOperationException(message);

/// <summary>
/// A numeric column whose script row holds nothing: there is no number to answer, and none is made up. Nil is no
/// number, so readers that refuse a row of the wrong kind of value refuse this one alike.
/// </summary>
public sealed class ConfigValueMissingException(string message) : InvalidCastException(message);

/// <summary>
/// How a script value becomes a property value, and the slow half of every column read. Lua 5.4 hands over
/// integers and floats apart; both are converted explicitly here (an integer never goes through a double).
/// </summary>
public static unsafe partial class RowRead
{
    public const int IntUnread = int.MinValue;
    public const int IntUnreadUnchecked = int.MaxValue;
    public const short ShortUnread = short.MinValue;
    public const byte ByteUnread = byte.MaxValue;
    public const uint UIntUnread = uint.MaxValue;
    public const long LongUnread = long.MinValue;
    public const float FloatUnread = float.MinValue;
    public const float WholeFloatUnread = int.MinValue;

    // ---- conversions -------------------------------------------------------------------------------------

    public static int ToInt(long v) => v < int.MinValue ? int.MinValue : v > int.MaxValue ? int.MaxValue : (int)v;

    /// <summary>Truncates toward zero, clamps to the 32-bit range; not-a-number gives 0.</summary>
    public static int ToInt(double d) => double.IsNaN(d) ? 0 : d <= int.MinValue ? int.MinValue : d >= int.MaxValue ? int.MaxValue : (int)d;

    public static uint ToUInt(long v) => v <= 0 ? 0u : v >= uint.MaxValue ? uint.MaxValue : (uint)v;

    public static uint ToUInt(double d) => double.IsNaN(d) || d <= 0 ? 0u : d >= uint.MaxValue ? uint.MaxValue : (uint)d;

    public static long ToLong(double d) => double.IsNaN(d) ? 0 : d <= long.MinValue ? long.MinValue : d >= 9.2233720368547758E18 ? long.MaxValue : (long)d;

    /// <summary>Short and byte keep the low bits of the int conversion (300 reads 44 as a byte, -1 reads 255).</summary>
    public static short ToShort(int v) => unchecked((short)v);

    public static byte ToByte(int v) => unchecked((byte)v);

    // ---- reading a column of a script row ----------------------------------------------------------------

    private enum Kind { Nil, Integer, Float }

    private static Kind Fetch(LuaRef tb, ColumnKey k, out long i, out double d)
    {
        var L = tb.Owner.L;
        _ = LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, tb.Ref);
        var t = LuaNative.lua_getfield(L, -1, k.Utf8);
        try
        {
            i = 0;
            d = 0;
            if (t == LuaNative.TNumber)
            {
                if (LuaNative.lua_isinteger(L, -1) != 0)
                {
                    i = LuaNative.lua_tointegerx(L, -1, IntPtr.Zero);
                    return Kind.Integer;
                }
                d = LuaNative.lua_tonumberx(L, -1, IntPtr.Zero);
                return Kind.Float;
            }
            if (t == LuaNative.TNil) return Kind.Nil;
            throw new InvalidCastException($"{k}: a {LuaNative.TypeName(t)} where a number belongs");
        }
        finally
        {
            LuaNative.lua_settop(L, -3);
        }
    }

    /// <summary>The text of a string column; nil gives nothing; any other kind fails.</summary>
    public static string? ReadString(LuaRef tb, ColumnKey k)
    {
        var L = tb.Owner.L;
        _ = LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, tb.Ref);
        var t = LuaNative.lua_getfield(L, -1, k.Utf8);
        try
        {
            if (t == LuaNative.TString) return LuaNative.ToText(L, -1);
            if (t == LuaNative.TNil) return null;
            throw new InvalidCastException($"{k}: a {LuaNative.TypeName(t)} where a string belongs");
        }
        finally
        {
            LuaNative.lua_settop(L, -3);
        }
    }

    /// <summary>
    /// A numeric column the script row lacks fails the read: the unread value is no number of the table's, and a
    /// caller given it would go on with a made-up value. Nothing is kept, so the next read tries again.
    /// </summary>
    private static void Missing(ColumnKey k) =>
        throw new ConfigValueMissingException(k + ": the script row has no value for this number column");

    public static int ReadInt(LuaRef tb, ColumnKey k, int nil)
    {
        switch (Fetch(tb, k, out var i, out var d))
        {
            case Kind.Integer: return ToInt(i);
            case Kind.Float: return ToInt(d);
            default: Missing(k); return nil;
        }
    }

    public static uint ReadUInt(LuaRef tb, ColumnKey k)
    {
        switch (Fetch(tb, k, out var i, out var d))
        {
            case Kind.Integer: return ToUInt(i);
            case Kind.Float: return ToUInt(d);
            default: Missing(k); return UIntUnread;
        }
    }

    public static long ReadLong(LuaRef tb, ColumnKey k)
    {
        switch (Fetch(tb, k, out var i, out var d))
        {
            case Kind.Integer: return i;
            case Kind.Float: return ToLong(d);
            default: Missing(k); return LongUnread;
        }
    }

    public static float ReadFloat(LuaRef tb, ColumnKey k)
    {
        switch (Fetch(tb, k, out var i, out var d))
        {
            case Kind.Integer: return i;
            case Kind.Float: return (float)d;
            default: Missing(k); return FloatUnread;
        }
    }

    private static LuaRef Require(LuaRef? tb, ColumnKey k)
        => tb is not null && tb.IsLive ? tb : throw new ConfigRowMissingException(k + ": the row has no script row");

    private static bool Unbound(LuaRef? tb) => tb is null || !tb.IsLive;

    // ---- read mode cached: no script row answers zero; kept unless the value equals the unread value ------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Int(LuaRef? tb, ref int f, ColumnKey k)
        => Unbound(tb) ? 0 : f != IntUnread ? f : IntFirst(tb!, ref f, k);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int IntFirst(LuaRef tb, ref int f, ColumnKey k)
    {
        var v = ReadInt(tb, k, IntUnread);
        if (v != IntUnread) f = v;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short Short(LuaRef? tb, ref short f, ColumnKey k)
        => Unbound(tb) ? (short)0 : f != ShortUnread ? f : ShortFirst(tb!, ref f, k);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static short ShortFirst(LuaRef tb, ref short f, ColumnKey k)
    {
        var v = ToShort(ReadInt(tb, k, IntUnread));
        if (v != ShortUnread) f = v;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte Byte(LuaRef? tb, ref byte f, ColumnKey k)
        => Unbound(tb) ? (byte)0 : f != ByteUnread ? f : ByteFirst(tb!, ref f, k);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static byte ByteFirst(LuaRef tb, ref byte f, ColumnKey k)
    {
        var v = ToByte(ReadInt(tb, k, ByteUnread));
        if (v != ByteUnread) f = v;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint UInt(LuaRef? tb, ref uint f, ColumnKey k)
        => Unbound(tb) ? 0u : f != UIntUnread ? f : UIntFirst(tb!, ref f, k);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static uint UIntFirst(LuaRef tb, ref uint f, ColumnKey k)
    {
        var v = ReadUInt(tb, k);
        if (v != UIntUnread) f = v;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Long(LuaRef? tb, ref long f, ColumnKey k)
        => Unbound(tb) ? 0L : f != LongUnread ? f : LongFirst(tb!, ref f, k);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long LongFirst(LuaRef tb, ref long f, ColumnKey k)
    {
        var v = ReadLong(tb, k);
        if (v != LongUnread) f = v;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Float(LuaRef? tb, ref float f, ColumnKey k)
        => Unbound(tb) ? 0f : BitConverter.SingleToInt32Bits(f) != BitConverter.SingleToInt32Bits(FloatUnread) ? f : FloatFirst(tb!, ref f, k);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static float FloatFirst(LuaRef tb, ref float f, ColumnKey k)
    {
        var v = ReadFloat(tb, k);
        if (BitConverter.SingleToInt32Bits(v) != BitConverter.SingleToInt32Bits(FloatUnread)) f = v;
        return v;
    }

    /// <summary>A whole-number float kept as the integer it truncates to.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float WholeInt(LuaRef? tb, ref int f, ColumnKey k)
        => Unbound(tb) ? 0f : f != IntUnread ? f : IntFirst(tb!, ref f, k);

    /// <summary>A whole-number float with a float backing field.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float WholeFloat(LuaRef? tb, ref float f, ColumnKey k)
        => Unbound(tb) ? 0f : f != WholeFloatUnread ? f : WholeFloatFirst(tb!, ref f, k);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static float WholeFloatFirst(LuaRef tb, ref float f, ColumnKey k)
    {
        float v = ReadInt(tb, k, IntUnread);
        if (v != WholeFloatUnread) f = v;
        return v;
    }

    /// <summary>No script row answers the empty text; a nil column answers nothing and is read again next time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string? String(LuaRef? tb, ref string? f, ColumnKey k)
        => Unbound(tb) ? "" : f ?? (f = ReadString(tb!, k));

    // ---- read mode cached-unchecked: a missing script row fails; ints start at int.MaxValue -----------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int IntUnchecked(LuaRef? tb, ref int f, ColumnKey k)
        => f != IntUnreadUnchecked ? f : IntUncheckedFirst(tb, ref f, k);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int IntUncheckedFirst(LuaRef? tb, ref int f, ColumnKey k)
    {
        var v = ReadInt(Require(tb, k), k, IntUnreadUnchecked);
        if (v != IntUnreadUnchecked) f = v;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string? StringUnchecked(LuaRef? tb, ref string? f, ColumnKey k)
        => f ?? (f = ReadString(Require(tb, k), k));

    // ---- read mode direct: nothing kept ---------------------------------------------------------------------

    public static int IntDirect(LuaRef? tb, ColumnKey k) => ReadInt(Require(tb, k), k, IntUnread);

    public static string? StringDirect(LuaRef? tb, ColumnKey k) => ReadString(Require(tb, k), k);

    // ---- the -1 variant of cached: negative counts as unread, no script row answers -1 ----------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int IntMinusOne(LuaRef? tb, ref int f, ColumnKey k)
        => Unbound(tb) ? -1 : f >= 0 ? f : IntMinusOneFirst(tb!, ref f, k);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int IntMinusOneFirst(LuaRef tb, ref int f, ColumnKey k)
    {
        var v = ReadInt(tb, k, -1);
        if (v >= 0) f = v;
        return v;
    }
}
