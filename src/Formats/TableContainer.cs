using System.Buffers.Binary;
using System.Text;

namespace Realm.Formats;

/// <summary>
/// Where one record of a table container lies: the whole record at <see cref="Offset"/> (length field, tag, name,
/// 0 byte, content), its name and the name's hash.
/// </summary>
public readonly record struct ContainerRecord(string Name, uint Hash, long Offset, uint Length, int NameBytes)
{
    public long ContentOffset => Offset + TableContainer.RecordHeadSize + NameBytes + 1;
    public long ContentLength => Length - (TableContainer.RecordHeadSize + NameBytes + 1L);

    /// <summary>This record's content inside the container it was read from.</summary>
    public ReadOnlySpan<byte> ContentOf(ReadOnlySpan<byte> container) => container.Slice(checked((int)ContentOffset), checked((int)ContentLength));
}

/// <summary>
/// The configuration-table container ("data2/data.cdb" and the one-table update files): magic 9F DA 01 00, a
/// 16-bit record count, then records of [u32 length including itself][u32 tag][UTF-8 name, 0][content], ordered
/// by name hash, then ordinal name. The builder writes the name hash as the tag; a merge keeps whatever tag a
/// record carries, so readers never check it. The hot update's merge walks records in container order, so
/// writers keep it and readers refuse anything else.
/// </summary>
public static partial class TableContainer
{
    public static ReadOnlySpan<byte> Magic => [0x9F, 0xDA, 0x01, 0x00];
    public const int HeaderSize = 6;
    /// <summary>Length and tag.</summary>
    public const int RecordHeadSize = 8;
    /// <summary>Length, tag and an empty name's terminator.</summary>
    public const int MinRecordSize = 9;
    public const int MaxNameBytes = 4096;
    public const int MaxRecords = ushort.MaxValue;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>h = h * 31 + c over the UTF-16 code units, wrapping, read as unsigned.</summary>
    public static uint NameHash(string name)
    {
        uint h = 0;
        foreach (var c in name) h = unchecked(h * 31 + c);
        return h;
    }

    /// <summary>Container order: hash unsigned, then name ordinal.</summary>
    public static int Compare(uint hashA, string nameA, uint hashB, string nameB)
    {
        var c = hashA.CompareTo(hashB);
        return c != 0 ? c : string.CompareOrdinal(nameA, nameB);
    }

    public static int Compare(string a, string b) => Compare(NameHash(a), a, NameHash(b), b);

    private static string Where(string file, long offset) => file + " at offset " + offset + ": ";

    /// <summary>
    /// Reads and checks the record starting at <paramref name="head"/>[0], where <paramref name="head"/> holds the
    /// record's first bytes (at least what is left of the file, up to the head and the longest name) and
    /// <paramref name="remaining"/> is what the file holds from the record on.
    /// </summary>
    private static ContainerRecord ParseRecord(string file, ReadOnlySpan<byte> head, long offset, long remaining)
    {
        if (remaining < RecordHeadSize) throw new InvalidDataException(Where(file, offset) + $"truncated record: {remaining} bytes left");
        var length = BinaryPrimitives.ReadUInt32LittleEndian(head);
        if (length < MinRecordSize || length > remaining)
            throw new InvalidDataException(Where(file, offset) + $"record length {length} outside {MinRecordSize}..{remaining}");
        var nameArea = head[RecordHeadSize..(int)Math.Min(head.Length, length)];
        var nameEnd = nameArea[..Math.Min(nameArea.Length, MaxNameBytes + 1)].IndexOf((byte)0);
        if (nameEnd < 0)
            throw new InvalidDataException(Where(file, offset) + (nameArea.Length > MaxNameBytes
                ? $"table name longer than {MaxNameBytes} bytes"
                : "table name without its 0 byte"));
        string name;
        try
        {
            name = StrictUtf8.GetString(nameArea[..nameEnd]);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException(Where(file, offset) + "table name is not UTF-8");
        }
        return new ContainerRecord(name, NameHash(name), offset, length, nameEnd);
    }

    private static void CheckOrder(string file, List<ContainerRecord> records, ContainerRecord next)
    {
        if (records.Count == 0) return;
        var previous = records[^1];
        var order = Compare(previous.Hash, previous.Name, next.Hash, next.Name);
        if (order == 0) throw new InvalidDataException(Where(file, next.Offset) + "table given twice: " + next.Name);
        if (order > 0) throw new InvalidDataException(Where(file, next.Offset) + "table " + next.Name + " out of order after " + previous.Name);
    }

    private static void CheckCount(string file, int count, int held)
    {
        if (held != count) throw new InvalidDataException(Where(file, 4) + $"header counts {count} tables, the file holds {held}");
    }

    private static int ReadHeader(string file, ReadOnlySpan<byte> header)
    {
        if (header.Length < HeaderSize) throw new InvalidDataException(Where(file, 0) + $"shorter than the {HeaderSize}-byte header");
        if (!header[..4].SequenceEqual(Magic)) throw new InvalidDataException(Where(file, 0) + "bad magic " + Convert.ToHexString(header[..4]));
        return BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
    }

    /// <summary>
    /// Reads every record of a container held in memory. A short header, a bad magic, a record length outside
    /// 9..remaining bytes, a name without its 0 byte (or longer than 4096 bytes, or not UTF-8), a repeated or
    /// misplaced name and, unless <paramref name="checkCount"/> is off, a count that disagrees with the records
    /// fail the whole read with the file and the offset: nothing after a bad record can be trusted, so nothing
    /// is silently dropped.
    /// </summary>
    public static List<ContainerRecord> Read(string file, ReadOnlySpan<byte> data, bool checkCount = true)
    {
        int count = ReadHeader(file, data);
        var records = new List<ContainerRecord>(count);
        long offset = HeaderSize;
        while (offset < data.Length)
        {
            var rest = data[(int)offset..];
            var record = ParseRecord(file, rest[..Math.Min(rest.Length, RecordHeadSize + MaxNameBytes + 1)], offset, rest.Length);
            CheckOrder(file, records, record);
            records.Add(record);
            offset += record.Length;
        }
        if (checkCount) CheckCount(file, count, records.Count);
        return records;
    }

    /// <summary>
    /// The same read over a seekable stream, which is read record head by record head: the content is never
    /// loaded, so a large container can be walked and copied through one buffer.
    /// </summary>
    public static List<ContainerRecord> Read(string file, Stream s, bool checkCount = true)
    {
        var end = s.Length;
        Span<byte> header = stackalloc byte[HeaderSize];
        s.Position = 0;
        int count = ReadHeader(file, header[..s.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false)]);
        var records = new List<ContainerRecord>();
        long offset = HeaderSize;
        while (offset < end)
        {
            var record = ReadRecordAt(file, s, offset, end);
            CheckOrder(file, records, record);
            records.Add(record);
            offset += record.Length;
        }
        if (checkCount) CheckCount(file, count, records.Count);
        return records;
    }

    /// <summary>Reads and checks the record head at an offset of a stream that ends at <paramref name="end"/>.</summary>
    public static ContainerRecord ReadRecordAt(string file, Stream s, long offset, long end)
    {
        // most names are short: a long one costs a second read, not every record a 4 KiB one
        const int firstRead = RecordHeadSize + 256;
        Span<byte> small = stackalloc byte[firstRead];
        var remaining = Math.Max(0, end - offset);
        var limit = (int)Math.Min(RecordHeadSize + MaxNameBytes + 1, remaining);
        var want = Math.Min(limit, firstRead);
        s.Position = offset;
        Span<byte> head = small[..s.ReadAtLeast(small[..want], want, throwOnEndOfStream: false)];
        if (head.Length == want && want < limit && head[RecordHeadSize..].IndexOf((byte)0) < 0)
        {
            var whole = new byte[limit];
            head.CopyTo(whole);
            head = whole.AsSpan(0, want + s.ReadAtLeast(whole.AsSpan(want), limit - want, throwOnEndOfStream: false));
            want = limit;
        }
        // a stream that ends before its length says is as cut short as a file that does
        return ParseRecord(file, head, offset, head.Length < want ? head.Length : remaining);
    }
}
