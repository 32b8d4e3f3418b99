using System.Buffers.Binary;
using System.Text;

namespace Realm.Content.Tables;

/// <summary>
/// The table container "data2/data.cdb": magic 9F DA 01 00, a 16-bit record count, then records of
/// [u32 length including itself][u32 name hash][UTF-8 name, 0][content], ordered by name hash, then ordinal name.
/// The hot update's merge walks records in this order, so the writer keeps it and the reader checks it.
/// </summary>
public static class CdbContainer
{
    public static ReadOnlySpan<byte> Magic => [0x9F, 0xDA, 0x01, 0x00];
    public const int HeaderSize = 6;
    /// <summary>Length, hash and an empty name's terminator.</summary>
    public const int MinRecordSize = 9;

    public readonly record struct Record(string Name, uint Hash, int Offset, int Length, int ContentOffset, int ContentLength);

    /// <summary>h = h * 31 + c over the UTF-16 code units, wrapping, read as unsigned.</summary>
    public static uint NameHash(string name)
    {
        var h = 0;
        foreach (var c in name) h = unchecked(h * 31 + c);
        return unchecked((uint)h);
    }

    public static int Compare(string a, string b)
    {
        var c = NameHash(a).CompareTo(NameHash(b));
        return c != 0 ? c : string.CompareOrdinal(a, b);
    }

    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> tables)
    {
        var list = tables.ToList();
        list.Sort((x, y) => Compare(x.Key, y.Key));
        if (list.Count > ushort.MaxValue) throw new InvalidOperationException("more than 65535 tables");
        using var ms = new MemoryStream();
        ms.Write(Magic);
        Span<byte> u = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(u, (ushort)list.Count);
        ms.Write(u[..2]);
        string? previous = null;
        foreach (var (name, content) in list)
        {
            if (previous == name) throw new InvalidOperationException("table given twice: " + name);
            previous = name;
            var nameBytes = Encoding.UTF8.GetBytes(name);
            if (Array.IndexOf(nameBytes, (byte)0) >= 0) throw new InvalidOperationException("table name holds a 0 byte: " + name);
            var length = 8L + nameBytes.Length + 1 + content.Length;
            if (length > int.MaxValue) throw new InvalidOperationException("table too large: " + name);
            BinaryPrimitives.WriteUInt32LittleEndian(u, (uint)length);
            ms.Write(u);
            BinaryPrimitives.WriteUInt32LittleEndian(u, NameHash(name));
            ms.Write(u);
            ms.Write(nameBytes);
            ms.WriteByte(0);
            ms.Write(content);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Reads every record. A bad magic, a count that disagrees with the records, a record length outside
    /// 9..remaining bytes, a name without its 0 byte, a repeated or misplaced name fail the whole read:
    /// nothing after a bad record can be trusted, so nothing is silently dropped.
    /// </summary>
    public static List<Record> Read(string file, ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize) throw new InvalidDataException(Where(file, 0) + "shorter than the 6-byte header");
        if (!data[..4].SequenceEqual(Magic)) throw new InvalidDataException(Where(file, 0) + "bad magic " + Convert.ToHexString(data[..4]));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        var records = new List<Record>(count);
        var offset = HeaderSize;
        while (offset < data.Length)
        {
            var remaining = data.Length - offset;
            if (remaining < 4) throw new InvalidDataException(Where(file, offset) + $"truncated record: {remaining} bytes left");
            var length = BinaryPrimitives.ReadUInt32LittleEndian(data[offset..]);
            if (length < MinRecordSize || length > remaining)
                throw new InvalidDataException(Where(file, offset) + $"record length {length} outside {MinRecordSize}..{remaining}");
            var rec = data.Slice(offset, (int)length);
            var nameEnd = rec[8..].IndexOf((byte)0);
            if (nameEnd < 0) throw new InvalidDataException(Where(file, offset) + "table name without its 0 byte");
            var name = Encoding.UTF8.GetString(rec.Slice(8, nameEnd));
            var contentOffset = offset + 8 + nameEnd + 1;
            var record = new Record(name, NameHash(name), offset, (int)length, contentOffset, offset + (int)length - contentOffset);
            if (records.Count > 0)
            {
                var order = Compare(records[^1].Name, name);
                if (order == 0) throw new InvalidDataException(Where(file, offset) + "table given twice: " + name);
                if (order > 0) throw new InvalidDataException(Where(file, offset) + "table " + name + " out of order after " + records[^1].Name);
            }
            records.Add(record);
            offset += (int)length;
        }
        if (records.Count != count) throw new InvalidDataException(Where(file, 4) + $"header counts {count} tables, the file holds {records.Count}");
        return records;
    }

    private static string Where(string file, int offset) => file + " at offset " + offset + ": ";
}
