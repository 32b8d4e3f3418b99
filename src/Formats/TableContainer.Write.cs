using System.Buffers.Binary;
using System.Text;

namespace Realm.Formats;

public static partial class TableContainer
{
    /// <summary>
    /// One record's bytes: length, tag, name, 0, content. A name the reader would not give back as it was
    /// written (a 0 byte, a lone surrogate, more than 4096 bytes) is refused rather than written.
    /// </summary>
    public static byte[] BuildRecord(string name, uint tag, ReadOnlySpan<byte> content)
    {
        byte[] nameBytes;
        try
        {
            nameBytes = StrictUtf8.GetBytes(name);
        }
        catch (EncoderFallbackException)
        {
            throw new InvalidDataException("table name is not valid text: " + name);
        }
        if (Array.IndexOf(nameBytes, (byte)0) >= 0) throw new InvalidDataException("table name holds a 0 byte: " + name);
        if (nameBytes.Length > MaxNameBytes) throw new InvalidDataException($"table name longer than {MaxNameBytes} bytes: " + name);
        var length = RecordHeadSize + nameBytes.Length + 1L + content.Length;
        if (length > Array.MaxLength) throw new InvalidDataException("table too large: " + name);
        var record = new byte[length];
        BinaryPrimitives.WriteUInt32LittleEndian(record, (uint)length);
        BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(4), tag);
        nameBytes.CopyTo(record, RecordHeadSize);
        content.CopyTo(record.AsSpan(RecordHeadSize + nameBytes.Length + 1));
        return record;
    }

    /// <summary>The container header for <paramref name="count"/> records.</summary>
    public static void WriteHeader(Stream output, int count)
    {
        if (count is < 0 or > MaxRecords) throw new InvalidDataException($"a container holds at most {MaxRecords} tables, not {count}");
        Span<byte> header = stackalloc byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)count);
        output.Write(header);
    }

    /// <summary>
    /// Writes a container from whole records, sorting them into container order. Every record is checked as a
    /// reader would check it and must be exactly as long as its length field says; two records of one name are
    /// refused.
    /// </summary>
    public static void WriteRecords(Stream output, IEnumerable<byte[]> records)
    {
        var keyed = new List<(ContainerRecord info, byte[] bytes)>();
        foreach (var r in records)
        {
            var info = ParseRecord("record", r.AsSpan(0, Math.Min(r.Length, RecordHeadSize + MaxNameBytes + 1)), 0, r.Length);
            if (info.Length != r.Length) throw new InvalidDataException("record length disagrees with its bytes: " + info.Name);
            keyed.Add((info, r));
        }
        keyed.Sort((a, b) => Compare(a.info.Hash, a.info.Name, b.info.Hash, b.info.Name));
        for (var i = 1; i < keyed.Count; i++)
            if (keyed[i].info.Name == keyed[i - 1].info.Name) throw new InvalidDataException("table given twice: " + keyed[i].info.Name);
        WriteHeader(output, keyed.Count);
        foreach (var (_, bytes) in keyed) output.Write(bytes);
    }

    public static byte[] WriteRecords(IEnumerable<byte[]> records)
    {
        using var ms = new MemoryStream();
        WriteRecords(ms, records);
        return ms.ToArray();
    }

    /// <summary>A container of named tables, each record tagged with its name hash.</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> tables)
        => WriteRecords(tables.Select(t => BuildRecord(t.Key, NameHash(t.Key), t.Value)));
}
