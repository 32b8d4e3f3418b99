using System.Buffers.Binary;
using System.Text;

namespace tq.res;

/// <summary>One table record of a configuration container: where it lies and what it is called.</summary>
public readonly record struct ContainerRecord(long Offset, uint Length, string Name, uint Hash);

/// <summary>
/// The configuration container "data2/data.cdb": the magic 9F DA 01 00, a 16-bit record count, then table
/// records (32-bit length including itself, 4 bytes kept as they are, a 0-ended UTF-8 name, the content),
/// ordered by name hash and, for equal hashes, by name. The content is the config tables' business; this
/// class only reads, writes and merges records, validating every length before it trusts it.
/// </summary>
public static class ConfigContainer
{
    public static readonly byte[] NEW_DB_HEAD = { 0x9F, 0xDA, 0x01, 0x00 };
    public const int HEADER = 6;
    public const int MAX_NAME = 4096;

    public static uint calcStringHash(string name)
    {
        uint h = 0;
        foreach (char c in name) h = unchecked(h * 31 + c);
        return h;
    }

    /// <summary>Container order: hash unsigned, then name ordinal.</summary>
    public static int Compare(uint hashA, string nameA, uint hashB, string nameB)
    {
        int c = hashA.CompareTo(hashB);
        return c != 0 ? c : string.CompareOrdinal(nameA, nameB);
    }

    /// <summary>
    /// Reads the record table of a container. A bad magic, a record whose length runs past the end or cannot
    /// hold its own name, a name without its 0 byte, a count that disagrees or records out of order make the
    /// container corrupt: an <see cref="InvalidDataException"/>, never a silently shortened table.
    /// </summary>
    public static List<ContainerRecord> ReadRecords(Stream s, bool checkCount = true)
    {
        long fileLen = s.Length;
        Span<byte> head = stackalloc byte[HEADER];
        s.Position = 0;
        if (s.Read(head) < HEADER || !head[..4].SequenceEqual(NEW_DB_HEAD))
            throw new InvalidDataException("container: bad magic");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(head[4..]);
        var list = new List<ContainerRecord>();
        long off = HEADER;
        var nameBuf = new byte[MAX_NAME + 1];
        while (off < fileLen)
        {
            var rec = ReadRecordAt(s, off, fileLen, nameBuf);
            if (list.Count > 0)
            {
                var prev = list[^1];
                if (Compare(prev.Hash, prev.Name, rec.Hash, rec.Name) >= 0)
                    throw new InvalidDataException("container: record out of order at " + off + ": " + rec.Name);
            }
            list.Add(rec);
            off += rec.Length;
        }
        if (checkCount && list.Count != count)
            throw new InvalidDataException("container: count " + count + " but " + list.Count + " records");
        return list;
    }

    /// <summary>Reads and validates the record header at an offset.</summary>
    public static ContainerRecord ReadRecordAt(Stream s, long off, long fileLen, byte[] nameBuf)
    {
        Span<byte> lenBytes = stackalloc byte[8];
        s.Position = off;
        if (off + 8 > fileLen || s.Read(lenBytes) < 8) throw new InvalidDataException("container: record header cut at " + off);
        uint len = BinaryPrimitives.ReadUInt32LittleEndian(lenBytes);
        if (len < 9 || off + len > fileLen) throw new InvalidDataException("container: record length " + len + " invalid at " + off);
        int maxName = (int)Math.Min(len - 8, (uint)nameBuf.Length);
        int got = 0, zero = -1;
        while (got < maxName && zero < 0)
        {
            int n = s.Read(nameBuf, got, Math.Min(256, maxName - got));
            if (n <= 0) break;
            int z = Array.IndexOf(nameBuf, (byte)0, got, n);
            got += n;
            if (z >= 0) zero = z;
        }
        if (zero < 0) throw new InvalidDataException("container: record name not ended at " + off);
        string name;
        try
        {
            name = new UTF8Encoding(false, true).GetString(nameBuf, 0, zero);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("container: record name not UTF-8 at " + off);
        }
        return new ContainerRecord(off, len, name, calcStringHash(name));
    }

    /// <summary>One record's bytes: length, the 4 kept bytes, name, 0, content.</summary>
    public static byte[] BuildRecord(string name, uint extra, ReadOnlySpan<byte> content)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        var rec = new byte[8 + nameBytes.Length + 1 + content.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(rec, (uint)rec.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(rec.AsSpan(4), extra);
        nameBytes.CopyTo(rec, 8);
        content.CopyTo(rec.AsSpan(8 + nameBytes.Length + 1));
        return rec;
    }

    /// <summary>Writes a container from whole records, sorting them into container order.</summary>
    public static void Write(Stream output, IEnumerable<byte[]> records)
    {
        var nameBuf = new byte[MAX_NAME + 1];
        var keyed = new List<(uint hash, string name, byte[] rec)>();
        foreach (var r in records)
        {
            using var ms = new MemoryStream(r, false);
            var info = ReadRecordAt(ms, 0, r.Length, nameBuf);
            if (info.Length != r.Length) throw new InvalidDataException("record length disagrees with its bytes: " + info.Name);
            keyed.Add((info.Hash, info.Name, r));
        }
        keyed.Sort((a, b) => Compare(a.hash, a.name, b.hash, b.name));
        for (int i = 1; i < keyed.Count; i++)
            if (keyed[i].name == keyed[i - 1].name) throw new InvalidDataException("two records named " + keyed[i].name);
        if (keyed.Count > ushort.MaxValue) throw new InvalidDataException("too many records: " + keyed.Count);
        Span<byte> head = stackalloc byte[HEADER];
        NEW_DB_HEAD.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)keyed.Count);
        output.Write(head);
        foreach (var k in keyed) output.Write(k.rec);
    }

    /// <summary>A table-update file: the container header and one record.</summary>
    public static byte[] BuildUpdateFile(byte[] record)
    {
        using var ms = new MemoryStream();
        Write(ms, new[] { record });
        return ms.ToArray();
    }
}
