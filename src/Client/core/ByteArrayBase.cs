using System.Buffers.Binary;
using System.Text;

namespace tq.util;

/// <summary>
/// Raw bytes with a read position and an end of valid data. Numbers are little-endian, text UTF-8. Never grows and
/// never throws for lack of data or room: a read that does not fit yields zero or empty text and moves nothing; a
/// write that does not fit is dropped whole. One user at a time; no locking.
/// </summary>
public abstract class ByteArrayBase
{
    protected readonly byte[] _buffer;
    /// <summary>Index of the next byte to read; users may set it directly within [0, end].</summary>
    public int position;
    protected int _end;
    public readonly int capacity;

    private static readonly UTF8Encoding Utf8 = new(false, false);

    protected ByteArrayBase(bool isRecv)
    {
        capacity = isRecv ? 0x20000 : 0x10000;
        _buffer = new byte[capacity];
    }

    protected ByteArrayBase(byte[] buff)
    {
        _buffer = buff;
        capacity = buff.Length;
        _end = buff.Length;
    }

    public int end
    {
        get => _end;
        set => _end = value;
    }

    public int size() => _end - position;

    public int remains() => capacity - _end;

    public byte[] getBuffer() => _buffer;

    public void reset()
    {
        position = 0;
        _end = 0;
    }

    /// <summary>Moves the unread bytes to the front.</summary>
    public void rearrange()
    {
        var n = _end - position;
        if (n > 0 && position > 0) Buffer.BlockCopy(_buffer, position, _buffer, 0, n);
        _end = Math.Max(n, 0);
        position = 0;
    }

    /// <summary>One read from the stream into the free tail; 0 when the stream ended or there is no room.</summary>
    protected int RecvFrom(Stream stream)
    {
        var room = capacity - _end;
        if (room <= 0) return 0;
        var n = stream.Read(_buffer, _end, room);
        _end += n;
        return n;
    }

    public static ushort ReverseBytes(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    public static uint ReverseBytes(uint value) => BinaryPrimitives.ReverseEndianness(value);

    private bool Has(int w) => w >= 0 && position >= 0 && position + w <= _end && _end <= _buffer.Length;

    private ReadOnlySpan<byte> Take(int w)
    {
        var s = new ReadOnlySpan<byte>(_buffer, position, w);
        position += w;
        return s;
    }

    public byte readUnsignedByte() => Has(1) ? _buffer[position++] : (byte)0;

    public byte readByte() => readUnsignedByte();

    public short readShort() => Has(2) ? BinaryPrimitives.ReadInt16LittleEndian(Take(2)) : (short)0;

    public ushort readUnsignedShort() => Has(2) ? BinaryPrimitives.ReadUInt16LittleEndian(Take(2)) : (ushort)0;

    public int readInt() => Has(4) ? BinaryPrimitives.ReadInt32LittleEndian(Take(4)) : 0;

    public uint readUnsignedInt() => Has(4) ? BinaryPrimitives.ReadUInt32LittleEndian(Take(4)) : 0u;

    public ulong readUnsignedLong() => Has(8) ? BinaryPrimitives.ReadUInt64LittleEndian(Take(8)) : 0ul;

    public float readFloat() => Has(4) ? BinaryPrimitives.ReadSingleLittleEndian(Take(4)) : 0f;

    /// <summary>A fixed-width UTF-8 field, cut at its first NUL; the whole field is consumed.</summary>
    public string readUTFBytes(int len)
    {
        if (!Has(len)) return "";
        var text = Utf8.GetString(Take(len));
        var nul = text.IndexOf('\0');
        return nul >= 0 ? text[..nul] : text;
    }

    /// <summary>Text with a 16-bit length prefix; a short field gives empty text with only the prefix consumed.</summary>
    public string readUTF()
    {
        var len = readUnsignedShort();
        return len == 0 ? "" : readUTFBytes(len);
    }

    private Span<byte> Room(int w)
    {
        if (w < 0 || _end < 0 || _end + w > _buffer.Length) return Span<byte>.Empty;
        var s = new Span<byte>(_buffer, _end, w);
        _end += w;
        return s;
    }

    private bool Fits(int w) => w >= 0 && _end >= 0 && _end + w <= _buffer.Length;

    public void write(byte val)
    {
        if (Fits(1)) Room(1)[0] = val;
    }

    public void write(short val)
    {
        if (Fits(2)) BinaryPrimitives.WriteInt16LittleEndian(Room(2), val);
    }

    public void write(ushort val)
    {
        if (Fits(2)) BinaryPrimitives.WriteUInt16LittleEndian(Room(2), val);
    }

    public void write(int val)
    {
        if (Fits(4)) BinaryPrimitives.WriteInt32LittleEndian(Room(4), val);
    }

    public void write(uint val)
    {
        if (Fits(4)) BinaryPrimitives.WriteUInt32LittleEndian(Room(4), val);
    }

    public void write(ulong val)
    {
        if (Fits(8)) BinaryPrimitives.WriteUInt64LittleEndian(Room(8), val);
    }

    public void write(byte[]? bts)
    {
        if (bts == null || !Fits(bts.Length)) return;
        bts.CopyTo(Room(bts.Length));
    }

    /// <summary>A fixed-width UTF-8 field: the start of the encoding, zero-filled to <paramref name="len"/>.</summary>
    public void writeString(string? str, int len)
    {
        if (!Fits(len)) return;
        var bytes = Utf8.GetBytes(str ?? "");
        var field = Room(len);
        var n = Math.Min(len, bytes.Length);
        bytes.AsSpan(0, n).CopyTo(field);
        field[n..].Clear();
    }

    /// <summary>Writes nothing; kept for callers that expect it.</summary>
    public void writeUTF(string? data) { }
}

/// <summary>Reader of the client's binary files (walk grids, word dictionary, version lists).</summary>
public sealed class ByteArray : ByteArrayBase
{
    public ByteArray(bool isRecv) : base(isRecv) { }

    public ByteArray(byte[] buff) : base(buff) { }

    public int recv(Stream stream) => RecvFrom(stream);
}

/// <summary>A connection's receive or send buffer.</summary>
public sealed class ByteArray2 : ByteArrayBase
{
    public ByteArray2(bool isRecv) : base(isRecv) { }

    public ByteArray2(byte[] buff) : base(buff) { }

    public int recv(System.Net.Sockets.NetworkStream stream) => RecvFrom(stream);
}
