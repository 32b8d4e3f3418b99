using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace ProtoCmd;

/// <summary>
/// Writes a proto2 body into a span sized beforehand by the generated size methods. Keys arrive as their
/// precomputed bytes; lengths and numbers as minimal varints.
/// </summary>
public ref struct ProtoWriter
{
    private readonly Span<byte> _buffer;
    private int _position;

    public ProtoWriter(Span<byte> destination)
    {
        _buffer = destination;
    }

    public readonly int Position => _position;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteKey(byte key) => _buffer[_position++] = key;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteKey(byte first, byte second)
    {
        _buffer[_position] = first;
        _buffer[_position + 1] = second;
        _position += 2;
    }

    /// <summary>A key too long for the two-byte forms above (field numbers of 2048 and more).</summary>
    public void WriteKey(uint key) => WriteVarint32(key);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint32(uint value)
    {
        if (value < 0x80)
        {
            _buffer[_position++] = (byte)value;
            return;
        }

        WriteVarint64(value);
    }

    public void WriteVarint64(ulong value)
    {
        Span<byte> buffer = _buffer;
        int position = _position;
        while (value >= 0x80)
        {
            buffer[position++] = (byte)(value | 0x80);
            value >>= 7;
        }

        buffer[position++] = (byte)value;
        _position = position;
    }

    /// <summary>Negative values go out sign-extended to 64 bits, ten bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt32(int value)
    {
        if (value >= 0)
        {
            WriteVarint32((uint)value);
        }
        else
        {
            WriteVarint64((ulong)(long)value);
        }
    }

    public void WriteInt64(long value) => WriteVarint64((ulong)value);

    /// <summary>
    /// Length and UTF-8 bytes, no byte-order mark. A text takes between one and three bytes a UTF-16 unit; where
    /// both ends of that range need a length prefix of the same size, the text is encoded straight behind a prefix
    /// of that size, which is then filled in, so the text is read once rather than counted first.
    /// </summary>
    public void WriteString(string value)
    {
        int units = value.Length;
        if (units <= 42)
        {
            // at most 126 bytes: a one-byte prefix
            int count = Encoding.UTF8.GetBytes(value, _buffer.Slice(_position + 1));
            _buffer[_position] = (byte)count;
            _position += 1 + count;
            return;
        }

        int prefix = SizeVarint32((uint)units);
        if (units <= 0x2AAAAAAA && prefix == SizeVarint32((uint)units * 3))
        {
            int count = Encoding.UTF8.GetBytes(value, _buffer.Slice(_position + prefix));
            WriteVarint64((uint)count);
            _position += count;
            return;
        }

        int size = Encoding.UTF8.GetByteCount(value);
        WriteVarint32((uint)size);
        _position += Encoding.UTF8.GetBytes(value, _buffer.Slice(_position, size));
    }

    /// <summary>
    /// Length and encoding of a record sized in this encoding's size pass (<paramref name="size"/>, kept by the
    /// record); a record that wrote another length than that changed in between, which fails the encoding.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void EndRecord(int start, int size)
    {
        if (_position - start != size)
        {
            throw new ProtoException("the object changed while it was being encoded");
        }
    }

    /// <summary>Length and bytes.</summary>
    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        WriteVarint32((uint)value.Length);
        WriteRaw(value);
    }

    public void WriteLength(int length) => WriteVarint32((uint)length);

    public void WriteRaw(ReadOnlySpan<byte> value)
    {
        value.CopyTo(_buffer.Slice(_position));
        _position += value.Length;
    }

    /// <summary>Length and elements of a packed list; the caller wrote the key.</summary>
    public void WritePackedUInt32(List<uint> list)
    {
        ReadOnlySpan<uint> items = CollectionsMarshal.AsSpan(list);
        WriteVarint32((uint)SizePackedUInt32(list));
        foreach (uint item in items)
        {
            WriteVarint32(item);
        }
    }

    public void WritePackedInt32(List<int> list)
    {
        ReadOnlySpan<int> items = CollectionsMarshal.AsSpan(list);
        WriteVarint32((uint)SizePackedInt32(list));
        foreach (int item in items)
        {
            WriteInt32(item);
        }
    }

    public void WritePackedUInt64(List<ulong> list)
    {
        ReadOnlySpan<ulong> items = CollectionsMarshal.AsSpan(list);
        WriteVarint32((uint)SizePackedUInt64(list));
        foreach (ulong item in items)
        {
            WriteVarint64(item);
        }
    }

    public void WritePackedInt64(List<long> list)
    {
        ReadOnlySpan<long> items = CollectionsMarshal.AsSpan(list);
        WriteVarint32((uint)SizePackedInt64(list));
        foreach (long item in items)
        {
            WriteVarint64((ulong)item);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int SizeVarint32(uint value) => (31 - BitOperations.LeadingZeroCount(value | 1) + 7) / 7;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int SizeVarint64(ulong value) => (63 - BitOperations.LeadingZeroCount(value | 1) + 7) / 7;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int SizeInt32(int value) => value >= 0 ? SizeVarint32((uint)value) : 10;

    public static int SizeInt64(long value) => SizeVarint64((ulong)value);

    /// <summary>Length prefix and UTF-8 bytes.</summary>
    public static int SizeString(string value) => SizeLengthDelimited(Encoding.UTF8.GetByteCount(value));

    public static int SizeBytes(byte[] value) => SizeLengthDelimited(value.Length);

    /// <summary>A length prefix and the <paramref name="length"/> bytes after it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int SizeLengthDelimited(int length) => SizeVarint32((uint)length) + length;

    public static int SizePackedUInt32(List<uint> list)
    {
        int size = 0;
        foreach (uint item in CollectionsMarshal.AsSpan(list))
        {
            size += SizeVarint32(item);
        }

        return size;
    }

    public static int SizePackedInt32(List<int> list)
    {
        int size = 0;
        foreach (int item in CollectionsMarshal.AsSpan(list))
        {
            size += SizeInt32(item);
        }

        return size;
    }

    public static int SizePackedUInt64(List<ulong> list)
    {
        int size = 0;
        foreach (ulong item in CollectionsMarshal.AsSpan(list))
        {
            size += SizeVarint64(item);
        }

        return size;
    }

    public static int SizePackedInt64(List<long> list)
    {
        int size = 0;
        foreach (long item in CollectionsMarshal.AsSpan(list))
        {
            size += SizeVarint64((ulong)item);
        }

        return size;
    }

    /// <summary>Size of a record nested this deep; a deeper tree can only be a record that contains itself.</summary>
    public static void CheckDepth(int depth)
    {
        if (depth > ProtoReader.MaxDepth)
        {
            throw new ProtoException($"records nested deeper than {ProtoReader.MaxDepth}; a record may contain itself");
        }
    }
}
