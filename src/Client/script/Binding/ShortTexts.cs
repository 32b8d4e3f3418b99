using System.Text;

namespace ScriptHost;

/// <summary>
/// The short texts scripts hand the client again and again (type and event names, colours, element names, keys),
/// decoded once and kept, per thread, in a small table of slots chosen by the bytes' hash: a text whose bytes equal
/// the last ones kept in its slot comes back as the same string, without decoding. A slot that another text takes
/// keeps that text's bytes and string instead; longer texts are decoded every time, as before.
/// </summary>
internal static unsafe class ShortTexts
{
    /// <summary>Texts of more bytes than this are not kept (a chat line, a message body).</summary>
    internal const int MaxBytes = 48;

    private const int Slots = 256;

    private sealed class Table
    {
        // every slot's bytes in one block; a slot's length 0 means empty (the empty text is never kept)
        public readonly byte[] Bytes = new byte[Slots * MaxBytes];
        public readonly int[] Lengths = new int[Slots];
        public readonly string?[] Texts = new string?[Slots];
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

    /// <summary>The UTF-8 bytes at <paramref name="p"/> as text (bad sequences replaced, as the decoder does).</summary>
    public static string Decode(byte* p, int length) => Decode(new ReadOnlySpan<byte>(p, Math.Max(length, 0)));

    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        var length = bytes.Length;
        if (length == 0) return "";
        if (length > MaxBytes) return Encoding.UTF8.GetString(bytes);
        var t = table ??= new Table();
        var slot = Slot(bytes);
        var kept = t.Bytes.AsSpan(slot * MaxBytes, length);
        if (t.Lengths[slot] == length && bytes.SequenceEqual(kept)) return t.Texts[slot]!;
        var text = Encoding.UTF8.GetString(bytes);
        bytes.CopyTo(kept);
        t.Lengths[slot] = length;
        t.Texts[slot] = text;
        return text;
    }

    private static int Slot(ReadOnlySpan<byte> bytes)
    {
        // FNV-1a, folded to the table's size
        var h = 2166136261u;
        foreach (var b in bytes) h = (h ^ b) * 16777619u;
        return (int)((h ^ (h >> 16)) & (Slots - 1));
    }
}
