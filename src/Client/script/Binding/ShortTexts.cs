using System.Text;

namespace ScriptHost;

/// <summary>
/// The short texts scripts hand the client again and again (type and event names, colours, element names, keys),
/// decoded once and kept, per thread, in a small table chosen by the bytes' hash: a text whose bytes equal those kept
/// in one of its set's four slots comes back as the same string, without decoding. A new text takes the slot asked
/// for longest ago, so a stream of texts seen once (a message's names, chat lines) passes through and leaves the names
/// used every frame where they are. Longer texts are decoded every time, as before.
/// </summary>
internal static unsafe class ShortTexts
{
    /// <summary>Texts of more bytes than this are not kept (a chat line, a message body).</summary>
    internal const int MaxBytes = 48;

    private const int Sets = 256;
    private const int Ways = 4;

    private sealed class Table
    {
        // every slot's bytes in one block, a set's slots side by side; a slot's length 0 means empty (the empty text
        // is never kept)
        public readonly byte[] Bytes = new byte[Sets * Ways * MaxBytes];
        public readonly int[] Lengths = new int[Sets * Ways];
        public readonly string?[] Texts = new string?[Sets * Ways];
        // when each slot was last asked for, on the table's own count of look-ups
        public readonly uint[] Asked = new uint[Sets * Ways];
        public uint Now;
    }

    [ThreadStatic]
    [ProcessWide("a cache of decoded texts: a text comes back equal to its bytes' decoding whatever the boot")]
    private static Table? table;

    /// <summary>The Lua string at <paramref name="index"/> as text, read where Lua holds its bytes.</summary>
    public static string FromLua(IntPtr state, int index)
    {
        var p = Config2.LuaNative.lua_tolstring(state, index, out var length);
        return p == null ? "" : Decode(p, checked((int)length));
    }

    /// <summary>The Lua string at <paramref name="index"/> decoded into <paramref name="into"/>, read where Lua holds its bytes.</summary>
    public static void CharsFromLua(IntPtr state, int index, StringBuilder into)
    {
        var p = Config2.LuaNative.lua_tolstring(state, index, out var length);
        DecodeInto(p, p == null ? 0 : checked((int)length), into);
    }

    /// <summary>The UTF-8 bytes at <paramref name="p"/> as text (bad sequences replaced, as the decoder does).</summary>
    public static string Decode(byte* p, int length) => Decode(new ReadOnlySpan<byte>(p, Math.Max(length, 0)));

    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        var length = bytes.Length;
        if (length == 0) return "";
        if (length > MaxBytes) return Encoding.UTF8.GetString(bytes);
        var t = table ??= new Table();
        var first = Set(bytes) * Ways;
        var now = ++t.Now;
        for (var slot = first; slot < first + Ways; slot++)
        {
            if (t.Lengths[slot] == length && bytes.SequenceEqual(t.Bytes.AsSpan(slot * MaxBytes, length)))
            {
                t.Asked[slot] = now;
                return t.Texts[slot]!;
            }
        }
        var text = Encoding.UTF8.GetString(bytes);
        var taken = Oldest(t, first);
        bytes.CopyTo(t.Bytes.AsSpan(taken * MaxBytes, length));
        t.Lengths[taken] = length;
        t.Texts[taken] = text;
        t.Asked[taken] = now;
        return text;
    }

    // an empty slot, else the one asked for longest ago (the count wraps: two are compared by their difference)
    private static int Oldest(Table t, int first)
    {
        var oldest = first;
        for (var slot = first; slot < first + Ways; slot++)
        {
            if (t.Lengths[slot] == 0) return slot;
            if (t.Asked[slot] - t.Asked[oldest] > int.MaxValue) oldest = slot;
        }
        return oldest;
    }

    /// <summary>
    /// The UTF-8 bytes at <paramref name="p"/> decoded into <paramref name="into"/> (cleared first) without a string:
    /// for a text that is written where it is shown and then forgotten. The characters equal the decoder's string.
    /// </summary>
    public static void DecodeInto(byte* p, int length, StringBuilder into)
    {
        into.Clear();
        if (length <= 0) return;
        var bytes = new ReadOnlySpan<byte>(p, length);
        var need = Encoding.UTF8.GetMaxCharCount(length);
        var chars = Chars(need);
        var n = Encoding.UTF8.GetChars(bytes, chars);
        into.Append(chars.AsSpan(0, n));
    }

    [ThreadStatic]
    [ProcessWide("a decoding buffer of the thread: holds nothing between calls")]
    private static char[]? chars;

    private static char[] Chars(int need)
    {
        var c = chars;
        if (c is null || c.Length < need) chars = c = new char[Math.Max(need, Math.Max(256, (c?.Length ?? 0) * 2))];
        return c;
    }

    internal static int Set(ReadOnlySpan<byte> bytes)
    {
        // FNV-1a, folded to the table's size
        var h = 2166136261u;
        foreach (var b in bytes) h = (h ^ b) * 16777619u;
        return (int)((h ^ (h >> 16)) & (Sets - 1));
    }
}
