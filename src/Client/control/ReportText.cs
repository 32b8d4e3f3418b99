using System.Text;
using Cmd;
using ProtoCmd;

namespace tq.game;

/// <summary>
/// Puts a text into a report message (a byte field with its byte count beside it) so that the frame stays within
/// what a peer can read: a longer text is cut at a UTF-8 character boundary, and the count is the bytes sent.
/// </summary>
internal static class ReportText
{
    /// <summary>The largest frame content (command bytes and body) a peer reads.</summary>
    public const int MaxContent = FrameFormat.MaxContentLength;

    public static T Fill<T>(T msg, string text, Action<T, byte[]> set)
        where T : IProtoObject
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        set(msg, bytes);
        // the body's length prefixes shrink with the text, so each pass measures the real encoding again
        for (int over = Overflow(msg); over > 0; over = Overflow(msg))
        {
            bytes = bytes.AsSpan(0, Boundary(bytes, bytes.Length - over)).ToArray();
            set(msg, bytes);
        }

        return msg;
    }

    /// <summary>The largest cut at or below <paramref name="length"/> that ends on a whole UTF-8 character.</summary>
    public static int Boundary(ReadOnlySpan<byte> utf8, int length)
    {
        if (length <= 0) return 0;
        if (length >= utf8.Length) return utf8.Length;
        while (length > 0 && (utf8[length] & 0xC0) == 0x80) length--;
        return length;
    }

    private static int Overflow(IProtoObject msg) => FrameFormat.CommandBytes + ProtoCodec.GetSize(msg) - MaxContent;
}
