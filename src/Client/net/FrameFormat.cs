using System.Buffers.Binary;
using ProtoCmd;

namespace Cmd;

/// <summary>
/// The frame on the wire: a 32-bit little-endian header, the sub-command byte, the main-command byte, the body.
/// The client writes the content length (2 + body) with bit 31 set; it reads the length from the low 16 bits.
/// </summary>
public static class FrameFormat
{
    public const int HeaderSize = 4;
    public const int CommandBytes = 2;
    public const uint SendFlag = 0x80000000;
    public const uint CompressFlag = 0x40000000;

    /// <summary>The most content a peer can read: the received length field keeps 16 bits.</summary>
    public const int MaxContentLength = 0xFFFF;

    public static int Key(uint byCmd, uint byParam) => unchecked((int)((byCmd & 0xFF) * 256 + (byParam & 0xFF)));

    /// <summary>
    /// One frame for <paramref name="cmd"/>, or null with <paramref name="error"/> set when its body cannot be
    /// encoded or would not fit the receiver's 16-bit length.
    /// </summary>
    public static byte[]? Encode(BaseCmd cmd, ICmdCodec codec, out string? error)
    {
        int bodySize;
        try
        {
            bodySize = codec.GetBodySize(cmd);
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return null;
        }

        var content = CommandBytes + bodySize;
        if (content > MaxContentLength)
        {
            error = "frame content of " + content + " bytes exceeds " + MaxContentLength;
            return null;
        }

        var frame = new byte[HeaderSize + content];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)content | SendFlag);
        frame[4] = (byte)cmd.paramVal;
        frame[5] = (byte)cmd.cmdVal;
        try
        {
            codec.EncodeBody(cmd, frame.AsSpan(HeaderSize + CommandBytes, bodySize));
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return null;
        }

        error = null;
        return frame;
    }
}
