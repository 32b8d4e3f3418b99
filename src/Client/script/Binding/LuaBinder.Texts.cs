using System.Text;

namespace ScriptHost;

public sealed partial class LuaBinder
{
    // texts up to this many characters are encoded on the stack (three bytes a UTF-16 unit at most)
    private const int StackTextChars = 340;
    // a longer text is encoded into a buffer the thread keeps, up to this size; a larger one is made for its push
    private const int MostKeptTextBytes = 256 * 1024;

    [ThreadStatic, ProcessWide("one thread's scratch for encoding a long text: nothing in it outlives a push")]
    private static byte[]? t_longText;

    /// <summary>
    /// Pushes a text as the UTF-8 Lua string KeraLua's own push makes of it (unpaired surrogates replaced alike), but
    /// encoded on the stack, or for a long text into a buffer the thread keeps, instead of into a new array for each push.
    /// </summary>
    internal static void PushText(KeraLua.Lua l, string s) => PushText(l, s.AsSpan());

    internal static unsafe void PushText(KeraLua.Lua l, ReadOnlySpan<char> s)
    {
        if (s.Length <= StackTextChars)
        {
            byte* buf = stackalloc byte[StackTextChars * 3];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, StackTextChars * 3));
            Config2.LuaNative.lua_pushlstring(l.Handle, buf, (nuint)n);
            return;
        }
        var need = Encoding.UTF8.GetMaxByteCount(s.Length);
        // the thread's own buffer, not the process's shared pool, whose arrays other threads may take between pushes
        var buffer = t_longText is { } kept && kept.Length >= need ? kept : null;
        if (buffer is null)
        {
            buffer = new byte[Math.Max(need, 4096)];
            if (buffer.Length <= MostKeptTextBytes) t_longText = buffer;
        }
        var written = Encoding.UTF8.GetBytes(s, buffer);
        fixed (byte* p = buffer) Config2.LuaNative.lua_pushlstring(l.Handle, p, (nuint)written);
    }
}
