using System.Buffers.Binary;
using System.Text;
using Realm.Content.Tables;
using Realm.Formats.Tables;
using Realm.Formats;

namespace Realm.Content.Tests.Tables;

public class ContainerTests
{
    private static byte[] Pack(params string[] names)
        => TableContainer.Write(names.Select(n => KeyValuePair.Create(n, Encoding.UTF8.GetBytes("content of " + n))));

    [Fact]
    public void Records_are_ordered_by_hash_then_ordinal_name()
    {
        // "Aa" and "BB" share a hash, so their order is the ordinal one; "a" has the smallest hash
        Assert.Equal(TableContainer.NameHash("Aa"), TableContainer.NameHash("BB"));
        Assert.Equal(unchecked((uint)(31 * 'a' + 'b')), TableContainer.NameHash("ab"));
        var bytes = Pack("BB", "表", "a", "Aa");
        var records = TableContainer.Read("p", bytes);
        Assert.Equal(["a", "Aa", "BB", "表"], records.Select(r => r.Name));
        var b = records.Single(r => r.Name == "BB");
        Assert.Equal("content of BB", Encoding.UTF8.GetString(b.ContentOf(bytes)));
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "magic", "at offset 0: bad magic" },
        { "length below 9", "at offset 6: record length 8 outside 9.." },
        { "length beyond the file", "at offset 6: record length 4000 outside 9.." },
        { "three bytes left", "truncated record: 3 bytes left" },
        { "name without end", "table name without its 0 byte" },
        { "count", "at offset 4: header counts 3 tables, the file holds 2" },
        { "order", "out of order" },
        { "short header", "at offset 0: shorter than the 6-byte header" },
        { "five bytes left", "truncated record: 5 bytes left" },
        { "name not UTF-8", "table name is not UTF-8" },
        { "name beyond 4096 bytes", "table name longer than 4096 bytes" },
        { "twice", "table given twice: b" },
    };

    private static byte[] Append(byte[] bytes, byte[] record, ushort count)
    {
        bytes = [.. bytes, .. record];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), count);
        return bytes;
    }

    /// <summary>Every fault fails the whole read: records after a bad one are never silently dropped.</summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_container_fails_the_whole_read_with_the_offset(string fault, string expected)
    {
        var bytes = Pack("a", "b");
        var first = 6;
        var secondAt = first + (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(first));
        switch (fault)
        {
            case "magic": bytes[1] = 0; break;
            case "length below 9": BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(first), 8); break;
            case "length beyond the file": BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(first), 4000); break;
            case "three bytes left": bytes = [.. bytes, 1, 2, 3]; break;
            case "name without end":
                bytes = bytes[..secondAt].Concat(new byte[] { 13, 0, 0, 0, 0, 0, 0, 0, (byte)'x', (byte)'y', (byte)'z', (byte)'w', (byte)'v' }).ToArray();
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), 2);
                break;
            case "count": BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), 3); break;
            case "short header": bytes = bytes[..5]; break;
            case "five bytes left": bytes = [.. bytes, 1, 2, 3, 4, 5]; break;
            case "name not UTF-8": bytes[secondAt + 8] = 0xFF; break;
            case "name beyond 4096 bytes":
                var longName = new byte[8 + 5000 + 1];
                BinaryPrimitives.WriteUInt32LittleEndian(longName, (uint)longName.Length);
                longName.AsSpan(8, 5000).Fill((byte)'z');
                bytes = Append(bytes, longName, 3);
                break;
            case "twice": bytes = Append(bytes, bytes[secondAt..], 3); break;
            case "order":
                var second = bytes[secondAt..];
                bytes = bytes[..6].Concat(second).Concat(bytes[6..secondAt]).ToArray();
                break;
            default: throw new ArgumentException(fault);
        }
        Assert.Contains(expected, Assert.Throws<InvalidDataException>(() => TableContainer.Read("pack.cdb", bytes)).Message);
        Assert.StartsWith("pack.cdb at offset ", Assert.Throws<InvalidDataException>(() => TableContainer.Read("pack.cdb", bytes)).Message);
        // the hot update reads the same file head by head from a stream: the same fault, the same answer
        Assert.Equal(Assert.Throws<InvalidDataException>(() => TableContainer.Read("pack.cdb", bytes)).Message,
            Assert.Throws<InvalidDataException>(() => TableContainer.Read("pack.cdb", new MemoryStream(bytes))).Message);
    }

    public static TheoryData<string> Names => new() { "", "表", "Aa", new string('n', TableContainer.MaxNameBytes), new string('表', TableContainer.MaxNameBytes / 3) };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_up_to_the_limit_read_back_as_written_from_memory_and_from_a_stream(string name)
    {
        var bytes = Pack(name, "other");
        var fromMemory = TableContainer.Read("p", bytes);
        Assert.Equal(fromMemory, TableContainer.Read("p", new MemoryStream(bytes)));
        var record = fromMemory.Single(r => r.Name == name);
        Assert.Equal(TableContainer.NameHash(name), record.Hash);
        Assert.Equal("content of " + name, Encoding.UTF8.GetString(record.ContentOf(bytes)));
        // the builder tags a record with its name hash
        Assert.Equal(record.Hash, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)record.Offset + 4)));
    }

    private static byte[] Raw(string name, int lengthChange)
    {
        var record = TableContainer.BuildRecord(name, 0, "x"u8);
        BinaryPrimitives.WriteUInt32LittleEndian(record, (uint)(record.Length + lengthChange));
        return record;
    }

    public static TheoryData<string, Func<byte[]>, string> BadWrites => new()
    {
        { "a 0 byte in a name", () => Pack("a\0b"), "holds a 0 byte" },
        { "a lone surrogate", () => Pack("a\ud800"), "not valid text" },
        { "a name too long to read back", () => Pack(new string('n', TableContainer.MaxNameBytes + 1)), "longer than 4096 bytes" },
        { "a table twice", () => Pack("a", "b", "a"), "table given twice: a" },
        { "a length field past the record", () => TableContainer.WriteRecords([Raw("a", 1)]), "record length" },
        { "a length field short of the record", () => TableContainer.WriteRecords([Raw("a", -1)]), "disagrees with its bytes" },
        { "more tables than the count holds", () => Pack(Enumerable.Range(0, TableContainer.MaxRecords + 1).Select(i => "t" + i).ToArray()), "at most 65535" },
    };

    /// <summary>A writer refuses what a reader would refuse or give back differently, so a bad container is never published.</summary>
    [Theory]
    [MemberData(nameof(BadWrites))]
    public void A_container_a_reader_would_refuse_is_never_written(string fault, Func<byte[]> write, string expected)
    {
        var message = Assert.Throws<InvalidDataException>(write).Message;
        Assert.True(message.Contains(expected, StringComparison.Ordinal), fault + ": " + message);
    }

    [Fact]
    public void An_empty_name_is_a_name()
    {
        var records = TableContainer.Read("p", Pack(""));
        Assert.Equal("", Assert.Single(records).Name);
        Assert.Equal((uint)(9 + "content of ".Length), records[0].Length);
    }
}
