using System.Buffers.Binary;
using System.Text;
using Realm.Content.Tables;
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
    };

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
            default:
                var second = bytes[secondAt..];
                bytes = bytes[..6].Concat(second).Concat(bytes[6..secondAt]).ToArray();
                break;
        }
        Assert.Contains(expected, Assert.Throws<InvalidDataException>(() => TableContainer.Read("pack.cdb", bytes)).Message);
        Assert.StartsWith("pack.cdb at offset ", Assert.Throws<InvalidDataException>(() => TableContainer.Read("pack.cdb", bytes)).Message);
    }

    [Fact]
    public void An_empty_name_is_a_name()
    {
        var records = TableContainer.Read("p", Pack(""));
        Assert.Equal("", Assert.Single(records).Name);
        Assert.Equal((uint)(9 + "content of ".Length), records[0].Length);
    }
}
