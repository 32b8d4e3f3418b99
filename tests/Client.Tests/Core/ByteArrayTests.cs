/*
 * Checks the byte buffers behind message reading and writing: a fixed array with a read position
 * and an end mark, where size is the unread part between them and remains is the free part after
 * end. Reads move position and writes move end. A read or write that does not fit leaves its mark
 * where it was, and reads then give zero or an empty string, so the tests check the marks as well
 * as the values.
 */
using tq.util;

namespace Client.Tests.Core;

public sealed class ByteArrayTests
{
    /// <summary>
    /// A buffer built over an array counts the whole array as written: end is its length and
    /// position is 0.
    /// </summary>
    private static ByteArray Over(params byte[] b) => new(b);

    [Fact]
    public void New_buffers_have_their_fixed_sizes()
    {
        var r = new ByteArray(true);
        Assert.Equal((131072, 0, 131072), (r.capacity, r.size(), r.remains()));
        Assert.Equal(65536, new ByteArray2(false).capacity);
        var w = Over(1, 2, 3);
        Assert.Equal((3, 0), (w.size(), w.remains()));
        // The literal is an int and needs 4 bytes while none are free, so end stays at 3.
        w.write(7);
        Assert.Equal(3, w.end);
    }

    public static TheoryData<byte[], string, object> Reads => new()
    {
        { new byte[] { 0xFF }, "byte", (byte)255 },
        { new byte[] { 0xFF }, "ubyte", (byte)255 },
        { new byte[] { 0xFF, 0xFF }, "short", (short)-1 },
        { new byte[] { 0xFF, 0xFF }, "ushort", (ushort)65535 },
        { new byte[] { 1, 0, 0, 0 }, "int", 1 },
        { new byte[] { 0xFE, 0xFF, 0xFF, 0xFF }, "int", -2 },
        { new byte[] { 0xFE, 0xFF, 0xFF, 0xFF }, "uint", 4294967294u },
        { new byte[] { 1, 2, 3, 4, 5, 6, 7, 0x80 }, "ulong", 0x8007060504030201ul },
        { new byte[] { 0, 0, 0x80, 0x3F }, "float", 1.0f },
    };

    private static object Read(ByteArrayBase b, string kind) => kind switch
    {
        "byte" => (object)b.readByte(),
        "ubyte" => (object)b.readUnsignedByte(),
        "short" => (object)b.readShort(),
        "ushort" => (object)b.readUnsignedShort(),
        "int" => (object)b.readInt(),
        "uint" => (object)b.readUnsignedInt(),
        "ulong" => (object)b.readUnsignedLong(),
        "float" => (object)b.readFloat(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Each value is read once from exactly enough bytes, then from the same bytes less the last
    /// one, which must give zero and leave position at 0.
    /// </summary>
    [Theory, MemberData(nameof(Reads))]
    public void Reads_decode_little_endian_and_short_data_gives_zero_without_moving(byte[] bytes, string kind, object expected)
    {
        var b = Over(bytes);
        Assert.Equal(expected, Read(b, kind));
        Assert.Equal(bytes.Length, b.position);
        var shortBuf = Over(bytes[..^1]);
        // The values are compared as boxed objects, so the zero has to be of the expected type: a
        // boxed int 0 does not equal a boxed short 0.
        Assert.Equal(Convert.ChangeType(0, expected.GetType()), Read(shortBuf, kind));
        Assert.Equal(0, shortBuf.position);
    }

    [Fact]
    public void Every_write_reads_back()
    {
        var b = new ByteArray2(false);
        b.write((byte)200);
        b.write((short)-300);
        b.write((ushort)60000);
        b.write(-70000);
        b.write(4000000000u);
        b.write(ulong.MaxValue - 1);
        b.write(new byte[] { 9, 8 });
        // In UTF-8 the é takes two bytes, so the text is 6 bytes long and the field is filled up
        // with 2 zeros; readUTFBytes below drops them again.
        b.writeString("héllo", 8);
        Assert.Equal(1 + 2 + 2 + 4 + 4 + 8 + 2 + 8, b.end);
        Assert.Equal((byte)200, b.readByte());
        Assert.Equal((short)-300, b.readShort());
        Assert.Equal((ushort)60000, b.readUnsignedShort());
        Assert.Equal(-70000, b.readInt());
        Assert.Equal(4000000000u, b.readUnsignedInt());
        Assert.Equal(ulong.MaxValue - 1, b.readUnsignedLong());
        Assert.Equal((byte)9, b.readByte());
        Assert.Equal((byte)8, b.readByte());
        Assert.Equal("héllo", b.readUTFBytes(8));
        // Reading back in the order of writing uses up exactly what was written, so nothing is
        // left unread.
        Assert.Equal(0, b.size());
    }

    [Fact]
    public void Three_unread_bytes_refuse_an_int_but_give_a_short()
    {
        var b = Over(1, 2, 3);
        Assert.Equal(0, b.readInt());
        Assert.Equal(0, b.position);
        // The refused int did not consume anything, so the short starts at the first byte: 1 and 2
        // make 0x0201.
        Assert.Equal((ushort)0x0201, b.readUnsignedShort());
    }

    /// <summary>
    /// In the first row the text ends at the zero but position passes the whole field, 8 bytes. In
    /// the second, 3 bytes are asked of 2, so nothing moves. In the third, a byte that is not valid
    /// UTF-8 becomes the replacement character.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x61, 0x62, 0, 0, 0, 0, 0, 0 }, 8, "ab", 8)]
    [InlineData(new byte[] { 0x61, 0x62 }, 3, "", 0)]
    [InlineData(new byte[] { 0xFF, 0x61 }, 2, "\uFFFDa", 2)]
    public void ReadUTFBytes(byte[] bytes, int len, string text, int moved)
    {
        var b = Over(bytes);
        Assert.Equal(text, b.readUTFBytes(len));
        Assert.Equal(moved, b.position);
    }

    /// <summary>
    /// The text follows a two-byte length. With a length of 5 and 2 bytes left the prefix is still
    /// consumed, so position is 2; with a single byte the prefix itself cannot be read and position
    /// stays 0.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 5, 0, 0x61, 0x62 }, "", 2)]   // prefix longer than the field
    [InlineData(new byte[] { 0, 0 }, "", 2)]
    [InlineData(new byte[] { 2, 0, 0x61, 0x62 }, "ab", 4)]
    [InlineData(new byte[] { 2 }, "", 0)]
    public void ReadUTF(byte[] bytes, string text, int moved)
    {
        var b = Over(bytes);
        Assert.Equal(text, b.readUTF());
        Assert.Equal(moved, b.position);
    }

    /// <summary>
    /// The length counts bytes, not characters: shorter text is filled up with zeros, longer text
    /// is cut, and null gives a field of zeros.
    /// </summary>
    [Theory]
    [InlineData("abc", 6, new byte[] { 0x61, 0x62, 0x63, 0, 0, 0 })]
    [InlineData(null, 4, new byte[] { 0, 0, 0, 0 })]
    [InlineData("abcdef", 4, new byte[] { 0x61, 0x62, 0x63, 0x64 })]
    [InlineData("é", 1, new byte[] { 0xC3 })]   // a character may be cut at the field end
    public void WriteString_fills_a_fixed_field(string? text, int len, byte[] expected)
    {
        var b = new ByteArray(false);
        b.writeString(text, len);
        Assert.Equal(expected, b.getBuffer()[..b.end]);
    }

    [Fact]
    public void Writes_that_do_not_fit_are_dropped_whole()
    {
        // The constructor puts end at 8; setting it back to 5 leaves 3 bytes free.
        var b = new ByteArray(new byte[8]) { end = 5 };
        b.write(1);                       // needs 4, 3 free
        b.write(new byte[] { 1, 2, 3, 4 });
        b.writeString("x", 4);
        b.write(1ul);
        Assert.Equal(5, b.end);
        // Exactly 3 bytes fill the buffer to its last place, which shows the refused writes did
        // not harm it.
        b.write(new byte[] { 1, 2, 3 });
        Assert.Equal(8, b.end);
        b.writeUTF("anything");
        Assert.Equal(8, b.end);
    }

    [Fact]
    public void Bad_positions_set_by_a_user_read_nothing()
    {
        var b = Over(1, 2, 3, 4);
        // The marks are public, so a caller can put them outside the data; both a negative
        // position and one past the end read as zero.
        b.position = -3;
        Assert.Equal(0, b.readInt());
        b.position = 10;
        Assert.Equal(0, b.readByte());
        Assert.Equal("", b.readUTFBytes(-1));
    }

    [Fact]
    public void Rearrange_moves_unread_bytes_to_the_front()
    {
        var data = Enumerable.Range(0, 30).Select(i => (byte)i).ToArray();
        var b = new ByteArray(data) { position = 10, end = 25 };
        b.rearrange();
        Assert.Equal((0, 15), (b.position, b.end));
        // Read from the array handed to the constructor: the buffer works on that array itself,
        // and the 25 - 10 = 15 unread bytes now start at index 0.
        Assert.Equal(Enumerable.Range(10, 15).Select(i => (byte)i), data[..15]);
        // With position at end there is nothing to keep, so both marks return to 0.
        b.position = 15;
        b.rearrange();
        Assert.Equal((0, 0), (b.position, b.end));
    }

    [Fact]
    public void Recv_fills_the_tail_and_reports_zero_when_full()
    {
        var b = new ByteArray(new byte[4]) { end = 1 };
        // The stream offers 4 bytes but 3 places are free, so one stays in the stream.
        Assert.Equal(3, b.recv(new MemoryStream(new byte[] { 7, 8, 9, 10 })));
        Assert.Equal(4, b.end);
        Assert.Equal(0, b.recv(new MemoryStream(new byte[] { 1 })));
    }

    [Fact]
    public void ReverseBytes()
    {
        Assert.Equal((ushort)0x3412, ByteArrayBase.ReverseBytes((ushort)0x1234));
        Assert.Equal(0x78563412u, ByteArrayBase.ReverseBytes(0x12345678u));
    }
}
