using System.Buffers;
using System.Text;

namespace ScriptHost;

public sealed partial class LuaBinder
{
    // texts up to this many characters are encoded on the stack (three bytes a UTF-16 unit at most)
    private const int StackTextChars = 340;

    /// <summary>
    /// Pushes a text as the UTF-8 Lua string KeraLua's own push makes of it (unpaired surrogates replaced alike), but
    /// encoded on the stack, or for a long text into a pooled buffer, instead of into a new array for each push.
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
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(s.Length));
        try
        {
            var n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) Config2.LuaNative.lua_pushlstring(l.Handle, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }
}
