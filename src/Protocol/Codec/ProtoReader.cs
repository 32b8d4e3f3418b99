using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace ProtoCmd;

/// <summary>
/// Reads a proto2 body for the generated merge methods. A failure is sticky: the reader records the first error,
/// stops yielding fields and returns zero values, so generated code needs no checks between reads and the caller
/// looks at <see cref="Error"/> once at the end. Nothing here throws on bad input.
/// </summary>
public ref struct ProtoReader
{
    /// <summary>Records and groups nested deeper than this fail the decoding rather than the stack.</summary>
    public const int MaxDepth = 64;

    private readonly ReadOnlySpan<byte> _buffer;
    private int _position;
    private int _limit;
    private int _depth;
    private bool _groupClosed;
    private string? _error;

    public ProtoReader(ReadOnlySpan<byte> body)
    {
        _buffer = body;
        _limit = body.Length;
    }

    /// <summary>The first failure met, or null.</summary>
    public readonly string? Error => _error;

    public readonly int Position => _position;

    /// <summary>
    /// The next field's number and wire type; false at the end of the current limit, at the end-group marker of
    /// <paramref name="endGroupTag"/>, or after a failure. Field number 0, wire types 6 and 7 and a stray
    /// end-group marker fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool NextField(int endGroupTag, out int tag, out int wireType)
    {
        // a one-byte key of a field numbered 1 to 15 with wire type 0, 1, 2, 3 or 5: most keys of most bodies
        int position = _position;
        if ((uint)position < (uint)_limit && _error is null)
        {
            uint key = _buffer[position];
            if (key is >= 8 and < 0x80 && ((0b101111 >> (int)(key & 7)) & 1) != 0)
            {
                _position = position + 1;
                tag = (int)(key >> 3);
                wireType = (int)(key & 7);
                return true;
            }
        }

        return NextFieldSlow(endGroupTag, out tag, out wireType);
    }

    private bool NextFieldSlow(int endGroupTag, out int tag, out int wireType)
    {
        tag = 0;
        wireType = 0;
        if (_position >= _limit || _error is not null)
        {
            return false;
        }

        ulong key = ReadVarint();
        if (key > uint.MaxValue)
        {
            return Fail("field key out of range");
        }

        tag = (int)(key >> 3);
        wireType = (int)(key & 7);
        if (tag == 0)
        {
            return Fail("field number 0");
        }

        if (wireType == 4)
        {
            if (tag == endGroupTag)
            {
                _groupClosed = true;
                return false;
            }

            return Fail($"end-group marker of field {tag} outside its group");
        }

        if (wireType > 5)
        {
            return Fail($"wire type {wireType} of field {tag}");
        }

        return _error is null;
    }

    /// <summary>Called after a merge loop: a group that reached its limit without its end marker fails.</summary>
    public void EndMerge(int endGroupTag)
    {
        if (endGroupTag != 0)
        {
            if (!_groupClosed)
            {
                Fail($"group of field {endGroupTag} not closed");
            }

            _groupClosed = false;
        }
    }

    /// <summary>
    /// Opens a record field: a length-delimited value (wire type 2) or a group (wire type 3). Pass the results to
    /// the record's merge and then to <see cref="LeaveRecord"/>.
    /// </summary>
    public bool EnterRecord(int tag, int wireType, out int endGroupTag, out int savedLimit)
    {
        endGroupTag = 0;
        savedLimit = -1;
        if (wireType == 2)
        {
            int length = ReadLength();
            if (_error is not null)
            {
                return false;
            }

            savedLimit = _limit;
            _limit = _position + length;
        }
        else if (wireType == 3)
        {
            endGroupTag = tag;
        }
        else
        {
            return WrongWireType(tag, wireType);
        }

        if (++_depth > MaxDepth)
        {
            return Fail($"records nested deeper than {MaxDepth}");
        }

        return true;
    }

    public void LeaveRecord(int savedLimit)
    {
        _depth--;
        if (savedLimit >= 0 && _error is null)
        {
            _limit = savedLimit;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadUInt32(int wireType) => wireType == 0 && TryReadByte(out byte b) ? b : ReadUInt32Slow(wireType);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt32(int wireType) => wireType == 0 && TryReadByte(out byte b) ? b : ReadInt32Slow(wireType);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadUInt64(int wireType) => wireType == 0 && TryReadByte(out byte b) ? b : ReadNumber(wireType, signExtend32: false);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ReadInt64(int wireType) => wireType == 0 && TryReadByte(out byte b) ? b : (long)ReadNumber(wireType, signExtend32: true);

    /// <summary>A varint of one byte (a value below 128), taken when it is one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryReadByte(out byte value)
    {
        int position = _position;
        if ((uint)position < (uint)_limit)
        {
            value = _buffer[position];
            if (value < 0x80)
            {
                _position = position + 1;
                return true;
            }
        }

        value = 0;
        return false;
    }

    private uint ReadUInt32Slow(int wireType)
    {
        ulong value = ReadNumber(wireType, signExtend32: false);
        if (value > uint.MaxValue)
        {
            Fail("value does not fit uint32");
            return 0;
        }

        return (uint)value;
    }

    private int ReadInt32Slow(int wireType)
    {
        ulong value = ReadNumber(wireType, signExtend32: false);
        if (value <= uint.MaxValue)
        {
            return (int)(uint)value;
        }

        // the sign-extended form of a negative value
        long signed = (long)value;
        if (signed < 0 && signed >= int.MinValue)
        {
            return (int)signed;
        }

        Fail("value does not fit int32");
        return 0;
    }

    public string ReadString(int wireType)
    {
        if (wireType != 2)
        {
            WrongWireType(wireType);
            return "";
        }

        ReadOnlySpan<byte> bytes = ReadLengthDelimited();
        return bytes.IsEmpty ? "" : Encoding.UTF8.GetString(bytes);
    }

    public byte[] ReadBytes(int wireType)
    {
        if (wireType != 2)
        {
            WrongWireType(wireType);
            return [];
        }

        return ReadLengthDelimited().ToArray();
    }

    /// <summary>
    /// Whether the messages of <paramref name="mainCommand"/> keep the last occurrence of a bytes field that arrives
    /// twice, as for numbers and strings: those of main commands 61 to 126 do. The others, and every record, join
    /// the occurrences in arrival order (<see cref="ReadBytesJoined"/>).
    /// </summary>
    public static bool KeepsLastBytes(int mainCommand) => mainCommand is >= 61 and <= 126;

    /// <summary>A bytes field that arrives again is joined to what came before.</summary>
    public byte[] ReadBytesJoined(int wireType, byte[]? existing)
    {
        byte[] next = ReadBytes(wireType);
        if (existing is null || existing.Length == 0)
        {
            return next;
        }

        if (next.Length == 0)
        {
            return existing;
        }

        byte[] joined = new byte[existing.Length + next.Length];
        existing.CopyTo(joined, 0);
        next.CopyTo(joined, existing.Length);
        return joined;
    }

    public void ReadUInt32List(int wireType, List<uint> list)
    {
        if (wireType != 2)
        {
            list.Add(ReadUInt32(wireType));
            return;
        }

        int saved = BeginPacked(list);
        while (_position < _limit)
        {
            list.Add(ReadUInt32(0));
        }

        EndPacked(saved);
    }

    public void ReadInt32List(int wireType, List<int> list)
    {
        if (wireType != 2)
        {
            list.Add(ReadInt32(wireType));
            return;
        }

        int saved = BeginPacked(list);
        while (_position < _limit)
        {
            list.Add(ReadInt32(0));
        }

        EndPacked(saved);
    }

    public void ReadUInt64List(int wireType, List<ulong> list)
    {
        if (wireType != 2)
        {
            list.Add(ReadUInt64(wireType));
            return;
        }

        int saved = BeginPacked(list);
        while (_position < _limit)
        {
            list.Add(ReadVarint());
        }

        EndPacked(saved);
    }

    public void ReadInt64List(int wireType, List<long> list)
    {
        if (wireType != 2)
        {
            list.Add(ReadInt64(wireType));
            return;
        }

        int saved = BeginPacked(list);
        while (_position < _limit)
        {
            list.Add((long)ReadVarint());
        }

        EndPacked(saved);
    }

    /// <summary>Keeps a field the class does not declare, in canonical form, in <paramref name="store"/>.</summary>
    public void ReadUnknown(int tag, int wireType, ExtensionStore store) => CopyField(tag, wireType, store);

    /// <summary>Reads past a field, checking it as <see cref="ReadUnknown"/> would.</summary>
    public void SkipField(int tag, int wireType) => CopyField(tag, wireType, null);

    private void CopyField(int tag, int wireType, ExtensionStore? store)
    {
        store?.AppendVarint(((ulong)(uint)tag << 3) | (uint)wireType);
        switch (wireType)
        {
            case 0:
                ulong varint = ReadVarint();
                store?.AppendVarint(varint);
                break;
            case 1:
                ulong fixed64 = ReadFixed64();
                if (store is not null)
                {
                    BinaryPrimitives.WriteUInt64LittleEndian(store.Reserve(8), fixed64);
                }

                break;
            case 5:
                uint fixed32 = ReadFixed32();
                if (store is not null)
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(store.Reserve(4), fixed32);
                }

                break;
            case 2:
                ReadOnlySpan<byte> value = ReadLengthDelimited();
                store?.AppendVarint((uint)value.Length);
                store?.Append(value);
                break;
            case 3:
                if (++_depth > MaxDepth)
                {
                    Fail($"groups nested deeper than {MaxDepth}");
                    break;
                }

                while (NextField(tag, out int inner, out int innerType))
                {
                    CopyField(inner, innerType, store);
                }

                EndMerge(tag);
                store?.AppendVarint(((ulong)(uint)tag << 3) | 4);
                _depth--;
                break;
        }
    }

    private ulong ReadNumber(int wireType, bool signExtend32)
    {
        switch (wireType)
        {
            case 0:
                return ReadVarint();
            case 1:
                return ReadFixed64();
            case 5:
                uint fixed32 = ReadFixed32();
                return signExtend32 ? (ulong)(long)(int)fixed32 : fixed32;
            default:
                WrongWireType(wireType);
                return 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong ReadVarint()
    {
        int position = _position;
        if ((uint)position < (uint)_limit)
        {
            byte first = _buffer[position];
            if (first < 0x80)
            {
                _position = position + 1;
                return first;
            }

            if (position + 1 < _limit && _buffer[position + 1] is var second && second < 0x80)
            {
                _position = position + 2;
                return (first & 0x7FUL) | ((ulong)second << 7);
            }
        }

        return ReadVarintSlow();
    }

    private ulong ReadVarintSlow()
    {
        ulong result = 0;
        int position = _position;
        for (int i = 0; i < 10; i++)
        {
            if (position >= _limit)
            {
                Fail("body ends inside a varint");
                return 0;
            }

            byte b = _buffer[position++];
            if (i == 9 && b > 1)
            {
                Fail(b >= 0x80 ? "varint longer than 10 bytes" : "varint exceeds 64 bits");
                return 0;
            }

            result |= (ulong)(b & 0x7F) << (7 * i);
            if (b < 0x80)
            {
                _position = position;
                return result;
            }
        }

        return 0;
    }

    private uint ReadFixed32()
    {
        if (_limit - _position < 4)
        {
            Fail("body ends inside a 32-bit value");
            return 0;
        }

        uint value = BinaryPrimitives.ReadUInt32LittleEndian(_buffer.Slice(_position, 4));
        _position += 4;
        return value;
    }

    private ulong ReadFixed64()
    {
        if (_limit - _position < 8)
        {
            Fail("body ends inside a 64-bit value");
            return 0;
        }

        ulong value = BinaryPrimitives.ReadUInt64LittleEndian(_buffer.Slice(_position, 8));
        _position += 8;
        return value;
    }

    private int ReadLength()
    {
        ulong length = ReadVarint();
        if (length > (ulong)(_limit - _position))
        {
            Fail("length runs past the end of the body");
            return 0;
        }

        return (int)length;
    }

    private ReadOnlySpan<byte> ReadLengthDelimited()
    {
        int length = ReadLength();
        if (_error is not null)
        {
            return default;
        }

        ReadOnlySpan<byte> value = _buffer.Slice(_position, length);
        _position += length;
        return value;
    }

    /// <summary>Narrows the limit to a packed run and returns the limit to restore.</summary>
    private int BeginPacked<T>(List<T> list)
    {
        int saved = _limit;
        int length = ReadLength();
        if (_error is not null)
        {
            return saved;
        }

        // each element ends in the one byte of it below 0x80, so this counts them without decoding
        list.EnsureCapacity(list.Count + length - CountContinuations(_buffer.Slice(_position, length)));
        _limit = _position + length;
        return saved;
    }

    private static int CountContinuations(ReadOnlySpan<byte> run)
    {
        int n = 0;
        foreach (byte b in run)
        {
            n += b >> 7;
        }

        return n;
    }

    private void EndPacked(int savedLimit)
    {
        if (_error is null)
        {
            _limit = savedLimit;
        }
    }

    private bool WrongWireType(int wireType) => Fail($"wire type {wireType} does not fit the field");

    private bool WrongWireType(int tag, int wireType) => Fail($"wire type {wireType} does not fit field {tag}");

    private bool Fail(string error)
    {
        _error ??= error;
        _limit = _position;
        return false;
    }
}
