using System.Buffers.Binary;
using System.Text;

namespace ScriptKit;

/// <summary>
/// A byte record for scripts, in write mode or read mode. Integers are little-endian, floats and doubles
/// big-endian; strings carry a 16-bit count, byte blocks a 32-bit count. After <see cref="Close"/> every call fails.
/// </summary>
public sealed class ByteBuffer : IDisposable
{
    private MemoryStream? stream;
    private readonly bool writing;
    private int readPos;
    private byte[]? data;

    public ByteBuffer()
    {
        stream = new MemoryStream();
        writing = true;
    }

    /// <summary>Read mode over the bytes (no copy); null gives write mode.</summary>
    public ByteBuffer(byte[]? bytes)
    {
        if (bytes is null)
        {
            stream = new MemoryStream();
            writing = true;
        }
        else
        {
            data = bytes;
            stream = new MemoryStream(bytes, writable: false);
        }
    }

    private MemoryStream W
    {
        get
        {
            if (stream is null) throw new InvalidOperationException("ByteBuffer is closed");
            if (!writing) throw new InvalidOperationException("ByteBuffer is in read mode");
            return stream;
        }
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (stream is null) throw new InvalidOperationException("ByteBuffer is closed");
        if (writing) throw new InvalidOperationException("ByteBuffer is in write mode");
        if (data!.Length - readPos < n) throw new EndOfStreamException("ByteBuffer: read past the end");
        var span = data.AsSpan(readPos, n);
        readPos += n;
        return span;
    }

    private byte[] TakeUpTo(int n)
    {
        if (n < 0) throw new ArgumentOutOfRangeException(nameof(n), "ByteBuffer: negative count");
        if (stream is null) throw new InvalidOperationException("ByteBuffer is closed");
        if (writing) throw new InvalidOperationException("ByteBuffer is in write mode");
        n = Math.Min(n, data!.Length - readPos);
        return Take(n).ToArray();
    }

    /// <summary>Writes one byte.</summary>
    public void WriteByte(byte v) => W.WriteByte(v);
    /// <summary>Writes a little-endian unsigned 16-bit integer.</summary>
    public void WriteShort(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); W.Write(b); }
    /// <summary>Writes a little-endian 32-bit integer.</summary>
    public void WriteInt(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); W.Write(b); }
    /// <summary>Writes a little-endian 64-bit integer.</summary>
    public void WriteLong(long v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteInt64LittleEndian(b, v); W.Write(b); }
    /// <summary>Writes a big-endian float.</summary>
    public void WriteFloat(float v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteSingleBigEndian(b, v); W.Write(b); }
    /// <summary>Writes a big-endian double.</summary>
    public void WriteDouble(double v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteDoubleBigEndian(b, v); W.Write(b); }

    /// <summary>A text whose UTF-8 form does not fit the 16-bit count is refused: the record must stay readable.</summary>
    public void WriteString(string? v)
    {
        var bytes = Encoding.UTF8.GetBytes(v ?? "");
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("ByteBuffer.WriteString: text of " + bytes.Length + " bytes exceeds 65535");
        var w = W;
        WriteShort((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Writes a byte block preceded by its 32-bit length.</summary>
    public void WriteBytes(byte[]? v)
    {
        var w = W;
        v ??= [];
        WriteInt(v.Length);
        w.Write(v);
    }

    /// <summary>As WriteBytes.</summary>
    public void WriteBuffer(byte[]? v) => WriteBytes(v);

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => Take(1)[0];
    /// <summary>Reads a little-endian unsigned 16-bit integer.</summary>
    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    /// <summary>Reads a little-endian 32-bit integer.</summary>
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    /// <summary>Reads a little-endian 64-bit integer.</summary>
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    /// <summary>Reads a big-endian float.</summary>
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));
    /// <summary>Reads a big-endian double.</summary>
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));
    /// <summary>Reads UTF-8 text preceded by its 16-bit length.</summary>
    public string ReadString() => Encoding.UTF8.GetString(TakeUpTo(ReadShort()));
    /// <summary>Reads a byte block preceded by its 32-bit length.</summary>
    public byte[] ReadBytes() => TakeUpTo(ReadInt());
    /// <summary>As ReadBytes.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>Everything written so far, as bytes.</summary>
    public byte[] ToBytes()
    {
        var w = W;
        w.Flush();
        return w.ToArray();
    }

    /// <summary>Flushes what has been written.</summary>
    public void Flush() => W.Flush();

    public void Dispose() => Close();

    /// <summary>Closes the buffer; it can no longer be read or written.</summary>
    public void Close()
    {
        stream?.Dispose();
        stream = null;
        data = null;
    }
}
