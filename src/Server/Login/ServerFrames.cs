using System.Buffers.Binary;
using System.Text;
using ProtoCmd;

namespace Realm.Server.Login;

/// <summary>A frame received from a client: its two command bytes and its body.</summary>
public readonly record struct ServerFrame(byte ByCmd, byte ByParam, byte[] Body)
{
    public int Key => ByCmd * 256 + ByParam;

    public bool Is<T>(byte type, byte subtype) => ByCmd == type && ByParam == subtype;
}

/// <summary>The peer broke the frame protocol (bad length, garbage preamble): the connection is closed.</summary>
public sealed class FrameFormatException(string message) : Exception(message);

/// <summary>
/// The frames of one client connection, server side: a 32-bit little-endian header holding the content length
/// (the client sets bit 31), the sub-command byte, the main-command byte and the proto2 body. An optional proxy
/// preamble ("pxg_l7_forward" ... blank line) may come before the first frame; it is skipped.
/// </summary>
#pragma warning disable CA1001 // the gate never hands out its wait handle, so it holds nothing to release
public sealed class FrameChannel
#pragma warning restore CA1001
{
    public const int MaxContentLength = 0xFFFF;
    private const int MaxPreambleLength = 1024;
    private static readonly byte[] PreambleStart = "pxg_"u8.ToArray();

    private readonly Stream _stream;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly byte[] _header = new byte[4];
    private bool _first = true;

    public FrameChannel(Stream stream) => _stream = stream;

    /// <summary>The preamble's host line when one came ("Host:127.0.0.1:7000"), else null.</summary>
    public string? PreambleHost { get; private set; }

    /// <summary>The next frame, or null when the client closed the connection between frames.</summary>
    public async Task<ServerFrame?> ReadAsync(CancellationToken token)
    {
        if (!await FillAsync(_header, token).ConfigureAwait(false)) return null;
        if (_first)
        {
            _first = false;
            if (_header.AsSpan().SequenceEqual(PreambleStart))
            {
                await SkipPreambleAsync(token).ConfigureAwait(false);
                if (!await FillAsync(_header, token).ConfigureAwait(false)) return null;
            }
        }

        var header = BinaryPrimitives.ReadUInt32LittleEndian(_header);
        var length = header & 0x3FFFFFFF;
        if (length < 2 || length > MaxContentLength)
            throw new FrameFormatException("frame content length " + length + " out of range");
        var content = new byte[length];
        if (!await FillAsync(content, token).ConfigureAwait(false))
            throw new FrameFormatException("connection ended inside a frame");
        return new ServerFrame(content[1], content[0], content.AsSpan(2).ToArray());
    }

    private async Task SkipPreambleAsync(CancellationToken token)
    {
        var text = new StringBuilder("pxg_");
        var one = new byte[1];
        while (!text.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (text.Length > MaxPreambleLength) throw new FrameFormatException("proxy preamble too long");
            if (!await FillAsync(one, token).ConfigureAwait(false)) throw new FrameFormatException("connection ended inside the preamble");
            text.Append((char)one[0]);
        }

        var lines = text.ToString().Split("\r\n");
        if (lines[0] != "pxg_l7_forward") throw new FrameFormatException("not a proxy preamble");
        PreambleHost = lines.Length > 1 ? lines[1] : null;
    }

    private async Task<bool> FillAsync(byte[] into, CancellationToken token)
    {
        var got = 0;
        while (got < into.Length)
        {
            var n = await _stream.ReadAsync(into.AsMemory(got), token).ConfigureAwait(false);
            if (n == 0)
            {
                if (got == 0) return false;
                throw new FrameFormatException("connection ended inside a frame");
            }

            got += n;
        }

        return true;
    }

    /// <summary>Writes one message as a frame. Safe from several tasks at once.</summary>
    public Task SendAsync(BaseCmd cmd, CancellationToken token)
    {
        if (cmd is not IProtoObject msg) throw new ArgumentException("not a protocol message: " + cmd.GetType().Name, nameof(cmd));
        return SendRawAsync((byte)cmd.cmdVal, (byte)cmd.paramVal, ProtoCodec.ToArray(msg), token);
    }

    /// <summary>Writes one frame of the given command bytes and body.</summary>
    public async Task SendRawAsync(byte byCmd, byte byParam, ReadOnlyMemory<byte> body, CancellationToken token)
    {
        var content = 2 + body.Length;
        if (content > MaxContentLength) throw new ArgumentException("frame content of " + content + " bytes exceeds " + MaxContentLength);
        var frame = new byte[4 + content];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)content | 0x80000000);
        frame[4] = byParam;
        frame[5] = byCmd;
        body.Span.CopyTo(frame.AsSpan(6));
        await _writeGate.WaitAsync(token).ConfigureAwait(false);
        try
        {
            await _stream.WriteAsync(frame, token).ConfigureAwait(false);
            await _stream.FlushAsync(token).ConfigureAwait(false);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>Decodes a frame's body as <typeparamref name="T"/>, or null when it does not decode.</summary>
    public static T? Decode<T>(ServerFrame frame) where T : class, IProtoObject, new()
        => ProtoCodec.TryDecode<T>(frame.Body, out var value, out _) ? value : null;
}
