namespace ScriptHost;

/// <summary>
/// The boxes of the numbers and booleans scripts hand the client as plain values (an event's values, a member's
/// argument read as a value): the same value read again comes back in the box that held it last, per thread, in a
/// small table of slots chosen by the value. A box is never written once made, so one box serves every reader of
/// its value; a slot another value takes holds that value's box instead.
/// </summary>
internal static class NumberBoxes
{
    private const int Slots = 256;

    private static readonly object True = true, False = false;

    [ThreadStatic]
    [ProcessWide("a cache of boxed numbers: a box holds its value whatever the boot")]
    private static object?[]? integers;

    [ThreadStatic]
    [ProcessWide("a cache of boxed numbers: a box holds its value whatever the boot")]
    private static object?[]? floats;

    public static object Of(bool value) => value ? True : False;

    public static object Of(long value)
    {
        var t = integers ??= new object?[Slots];
        var slot = Slot(unchecked((ulong)value));
        if (t[slot] is long kept && kept == value) return t[slot]!;
        object box = value;
        t[slot] = box;
        return box;
    }

    public static object Of(double value)
    {
        var t = floats ??= new object?[Slots];
        // by the bits: 0.0 and -0.0 stay apart, and each NaN keeps its own
        var bits = BitConverter.DoubleToInt64Bits(value);
        var slot = Slot(unchecked((ulong)bits));
        if (t[slot] is double kept && BitConverter.DoubleToInt64Bits(kept) == bits) return t[slot]!;
        object box = value;
        t[slot] = box;
        return box;
    }

    // Fibonacci hashing: neighbouring values (ids, hit points) fall into different slots
    private static int Slot(ulong v) => (int)((v * 0x9E3779B97F4A7C15UL) >> 56);
}
