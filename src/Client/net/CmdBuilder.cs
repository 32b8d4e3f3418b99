using System.Buffers.Binary;
using ProtoCmd;
using tq.util;

namespace Cmd;

/// <summary>Receives one command from the frame decoder, on the receive thread.</summary>
public delegate void OnRecvCmd(BaseCmd cmd);

/// <summary>A received header whose length cannot hold the two command bytes: the stream is out of step.</summary>
public sealed class FrameProtocolException(string message) : IOException(message);

/// <summary>
/// The receive side's frame decoder: assembles frames from the byte stream in one 128 KiB buffer, looks their pair
/// up in the registry and hands each over raw (for the scripts), decoded (for the client) or both, as the routing
/// sets say. Routing uses the frame's own command bytes, never fields of the decoded body.
/// </summary>
public sealed class CmdBuilder
{
    public OnRecvCmd? recvCallback;
    private readonly ByteArray2 m_buffer = new(true);
    private uint m_contentLen;
    private bool m_isCompress;
    private IReadOnlyDictionary<int, int>? csCmdDict;
    private IReadOnlyDictionary<int, int>? csAndLuaCmdDict;
    private readonly ICmdCodec codec;

    /// <summary>Free room below which the unread bytes move to the front: one largest frame always fits.</summary>
    private const int CompactBelow = 0x10000;

    public CmdBuilder(ICmdCodec? codec = null) => this.codec = codec ?? ProtoCmdCodec.Instance;

    /// <summary>Bit 30 of the last header read; recorded only, bodies are never decompressed.</summary>
    public bool IsCompress => m_isCompress;

    /// <summary>Received bytes not yet consumed (tests and diagnostics).</summary>
    public int Pending => m_buffer.size();

    public void SetCsCmdDict(IReadOnlyDictionary<int, int>? map) => csCmdDict = map;

    public void SetCsAndLuaCmdDict(IReadOnlyDictionary<int, int>? map) => csAndLuaCmdDict = map;

    /// <summary>
    /// One blocking read, then every complete frame it now holds is handed over. False when the peer has ended the
    /// stream. A header with a length below 2 throws <see cref="FrameProtocolException"/>.
    /// </summary>
    public bool read(Stream stream)
    {
        if (m_buffer.remains() < CompactBelow) m_buffer.rearrange();
        var n = stream.Read(m_buffer.getBuffer(), m_buffer.end, m_buffer.remains());
        if (n <= 0) return false;
        m_buffer.end += n;
        Decode();
        return true;
    }

    /// <summary>Decodes bytes given directly (benchmarks, tests); same as a read that returned them.</summary>
    public void Feed(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            if (m_buffer.remains() < CompactBelow) m_buffer.rearrange();
            var take = Math.Min(bytes.Length, m_buffer.remains());
            bytes[..take].CopyTo(m_buffer.getBuffer().AsSpan(m_buffer.end));
            m_buffer.end += take;
            bytes = bytes[take..];
            Decode();
        }
    }

    private void Decode()
    {
        var buf = m_buffer.getBuffer();
        while (true)
        {
            if (m_contentLen == 0)
            {
                if (m_buffer.size() < FrameFormat.HeaderSize + FrameFormat.CommandBytes) return;
                var header = BinaryPrimitives.ReadUInt32LittleEndian(buf.AsSpan(m_buffer.position));
                m_isCompress = (header & FrameFormat.CompressFlag) != 0;
                var len = header & 0xFFFF;
                if (len < FrameFormat.CommandBytes)
                    throw new FrameProtocolException("frame content length " + len + " cannot hold the command bytes");
                m_buffer.position += FrameFormat.HeaderSize;
                m_contentLen = len;
            }

            if (m_buffer.size() < m_contentLen) return;
            var p = m_buffer.position;
            var byParam = buf[p];
            var byCmd = buf[p + 1];
            var len2 = (int)m_contentLen;
            m_contentLen = 0;
            m_buffer.position = p + len2;
            Route(byCmd, byParam, buf.AsSpan(p + FrameFormat.CommandBytes, len2 - FrameFormat.CommandBytes));
        }
    }

    private void Route(byte byCmd, byte byParam, ReadOnlySpan<byte> body)
    {
        var key = byCmd * 256 + byParam;
        if (csAndLuaCmdDict != null && csAndLuaCmdDict.ContainsKey(key))
        {
            SetLuaCmd(byCmd, byParam, body);
            SetCsCmd(byCmd, byParam, key, body);
        }
        else if (csCmdDict != null && csCmdDict.ContainsKey(key))
        {
            SetCsCmd(byCmd, byParam, key, body);
        }
        else
        {
            SetLuaCmd(byCmd, byParam, body);
        }
    }

    private void SetLuaCmd(byte byCmd, byte byParam, ReadOnlySpan<byte> body)
    {
        var cmd = new ByteCmd { cmdVal = byCmd, paramVal = byParam, data = body.ToArray() };
        recvCallback?.Invoke(cmd);
    }

    private void SetCsCmd(byte byCmd, byte byParam, int key, ReadOnlySpan<byte> body)
    {
        if (codec.GetType(byCmd, byParam) is null)
        {
            LoggerHelper.Info("unknown cmd type:" + byCmd + "," + byParam, true);
            return;
        }

        if (!codec.TryDecode(key, body, out var cmd, out var error))
        {
            LoggerHelper.Error("Deserialize error:" + error, true);
            return;
        }

        // the frame's bytes name the command; a body that says otherwise must not send it elsewhere
        cmd.cmdVal = byCmd;
        cmd.paramVal = byParam;
        recvCallback?.Invoke(cmd);
    }
}
