/*
 * Checks the wire format in both directions: FrameFormat.Encode turns a command into a frame, and
 * CmdBuilder cuts received bytes back into commands. Encoding tests mostly go through Frame,
 * decoding tests through Builder, which pairs a CmdBuilder with the list its recvCallback fills. A
 * frame is a four-byte little-endian header, then the sub command, the main command and the body;
 * the length in the header counts the two command bytes as well as the body. WireFrame puts such
 * bytes together by hand, so that tests here and in GameSocketTests can send bodies that do not
 * come from the encoder.
 */
using Client.Tests.Core;
using Cmd;
using ProtoCmd;

namespace Client.Tests.Net;

[Collection(CoreCollection.Name)]
public sealed class FrameCodecTests : NetTestBase
{
    public FrameCodecTests(CoreFixture core) : base(core) { }

    /// <summary>
    /// Encode answers null and a reason when it refuses a command; throwing here makes a test fail
    /// with that reason instead of a null frame.
    /// </summary>
    private static byte[] Frame(BaseCmd cmd) => FrameFormat.Encode(cmd, ProtoCmdCodec.Instance, out var error) ?? throw new InvalidOperationException(error);

    /// <summary>
    /// The length is body plus two: version 2 has the body 20 02, so 04, and ten raw bytes give 0C.
    /// The sub command comes first, hence 07 09 for cmdVal 9 and paramVal 7.
    /// </summary>
    public static TheoryData<string, BaseCmd, string> Golden() => new()
    {
        { "empty body", new stBackSelectUserCmd(), "02 00 00 80 0A 01" },
        { "version 2", new stUserVerifyVerCmd { version = 2 }, "04 00 00 80 01 01 20 02" },
        { "raw, 10 bytes", new ByteCmd { cmdVal = 9, paramVal = 7, data = new byte[10] }, "0C 00 00 80 07 09 00 00 00 00 00 00 00 00 00 00" },
        { "time answer", new stUserGameTimeTimerUserCmd(), "02 00 00 80 03 02" },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void Frames_have_the_length_with_bit_31_then_sub_and_main_command(string what, BaseCmd cmd, string hex)
        => Assert.True(hex == Convert.ToHexString(Frame(cmd)).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b), what);

    /// <summary>
    /// The command bytes count towards the limit: 65533 + 2 = 65535 still fits 16 bits, 65534 + 2 =
    /// 65536 does not.
    /// </summary>
    [Theory]
    [InlineData(65533, true)]
    [InlineData(65534, false)]
    [InlineData(70000, false)]
    public void A_frame_whose_content_the_reader_cannot_hold_is_refused(int body, bool sent)
    {
        var frame = FrameFormat.Encode(new ByteCmd { cmdVal = 3, paramVal = 1, data = new byte[body] }, ProtoCmdCodec.Instance, out var error);
        Assert.Equal(sent, frame != null);
        if (!sent) Assert.Contains("exceeds 65535", error);
    }

    /// <summary>
    /// Null data is refused, while an empty array is a valid body of no bytes, as the five-byte
    /// test below uses it.
    /// </summary>
    [Fact]
    public void A_raw_command_without_data_cannot_be_encoded()
        => Assert.Null(FrameFormat.Encode(new ByteCmd { cmdVal = 3, paramVal = 1 }, ProtoCmdCodec.Instance, out _));

    /// <summary>
    /// Takes routing text such as "2_1", which ParseRouting turns into map entries; the cases pass
    /// null for a set without commands.
    /// </summary>
    private (CmdBuilder Builder, List<BaseCmd> Got) Builder(string? cs = null, string? both = null)
    {
        var csMap = new Dictionary<int, int>();
        var bothMap = new Dictionary<int, int>();
        Common.ServerHandler.ParseRouting(cs, csMap);
        Common.ServerHandler.ParseRouting(both, bothMap);
        var b = new CmdBuilder();
        b.SetCsCmdDict(csMap);
        b.SetCsAndLuaCmdDict(bothMap);
        var got = new List<BaseCmd>();
        b.recvCallback = got.Add;
        return (b, got);
    }

    [Fact]
    public void Three_and_a_half_frames_in_one_read_give_three_and_the_half_waits()
    {
        var (b, got) = Builder();
        // Bodies of 3, 6, 9 and 12 bytes give frames of 9, 12, 15 and 18. The cut at 7 leaves the
        // last frame's header, both command bytes and one body byte waiting.
        var frames = Enumerable.Range(1, 4).Select(i => Frame(new ByteCmd { cmdVal = 50, paramVal = (uint)i, data = new byte[i * 3] })).ToArray();
        var stream = frames[0].Concat(frames[1]).Concat(frames[2]).Concat(frames[3][..7]).ToArray();
        Assert.True(b.read(new MemoryStream(stream)));
        Assert.Equal([1u, 2u, 3u], got.Select(c => c.paramVal));
        Assert.Equal(new byte[6], ((ByteCmd)got[1]).data);
        b.read(new MemoryStream(frames[3][7..]));
        Assert.Equal([1u, 2u, 3u, 4u], got.Select(c => c.paramVal));
        Assert.Equal(0, b.Pending);
    }

    [Fact]
    public void Five_bytes_wait_for_the_sixth()
    {
        // Six bytes, a header and two command bytes, are the shortest frame, so five must be kept
        // without a callback.
        var (b, got) = Builder();
        var frame = Frame(new ByteCmd { cmdVal = 50, paramVal = 1, data = [] });
        b.Feed(frame.AsSpan(0, 5));
        Assert.Empty(got);
        b.Feed(frame.AsSpan(5));
        Assert.Single(got);
    }

    [Fact]
    public void Only_the_low_16_bits_of_a_received_header_are_the_length()
    {
        var (b, got) = Builder();
        // bits 16-31 set, compression flag among them: still a frame of 12 content bytes
        byte[] frame = [0x0C, 0x00, 0xFF, 0x7F, 0x01, 0x32, .. new byte[10], 0x02, 0x00, 0x00, 0x80, 0x02, 0x32];
        b.Feed(frame);
        Assert.Equal([1u, 2u], got.Select(c => c.paramVal));
        Assert.Equal(10, ((ByteCmd)got[0]).data!.Length);
        // The second header, 0x80000002, has bit 30 clear, so the flag set in the first header,
        // 0x7FFF000C, does not last.
        Assert.False(b.IsCompress);
        b.Feed([0x02, 0x00, 0x00, 0x40, 0x03, 0x32]);
        Assert.True(b.IsCompress);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_length_that_cannot_hold_the_command_bytes_is_a_protocol_error(byte length)
    {
        var (b, _) = Builder();
        Assert.Throws<FrameProtocolException>(() => b.Feed([length, 0, 0, 0x80, 1, 1]));
    }

    public static TheoryData<string, string?, string?, byte, byte, string[]> Routes() => new()
    {
        // key of stGameTimeTimerUserCmd (2,1) = 513
        { "both sets: raw first, then decoded", null, "2_1", 2, 1, ["ByteCmd", "stGameTimeTimerUserCmd"] },
        { "client set: decoded only", "2_1", null, 2, 1, ["stGameTimeTimerUserCmd"] },
        { "neither: raw only, though the registry knows it", null, null, 2, 1, ["ByteCmd"] },
        { "client set, unknown to the registry: nothing", "1_200", null, 1, 200, [] },
        { "neither and unknown: raw", null, null, 1, 200, ["ByteCmd"] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Frames_are_routed_by_the_routing_sets(string what, string? cs, string? both, byte byCmd, byte byParam, string[] expected)
    {
        // Expected names are compared in order, since a command in the "both" set must arrive raw
        // before it arrives decoded.
        var (b, got) = Builder(cs, both);
        b.Feed([0x02, 0x00, 0x00, 0x80, byParam, byCmd]);
        Assert.True(expected.SequenceEqual(got.Select(c => c.GetType().Name)), what);
        Assert.All(got, c => Assert.Equal(((uint)byCmd, (uint)byParam), (c.cmdVal, c.paramVal)));
        if (expected.Length == 0) Assert.Contains(Lines(), l => l.Contains("unknown cmd type:1,200", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_that_fails_to_decode_skips_only_its_frame()
    {
        var (b, got) = Builder("2_1");
        // tag 4 as a length-delimited field claiming more bytes than there are
        var bad = WireFrame(2, 1, [0x22, 0x09, 0x01]);
        // 0x20 is field 4 as a varint, so this body decodes to qwGameTime 7.
        var good = WireFrame(2, 1, [0x20, 0x07]);
        b.Feed(bad.Concat(good).ToArray());
        var cmd = Assert.IsType<stGameTimeTimerUserCmd>(Assert.Single(got));
        Assert.Equal(7ul, cmd.qwGameTime);
        Assert.Contains(Lines(), l => l.Contains("Deserialize error:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_frame_names_the_command_whatever_the_body_says()
    {
        var (b, got) = Builder("2_1");
        // byCmd (tag 1) = 3 and byParam (tag 2) = 9 inside a frame of 2,1
        b.Feed(WireFrame(2, 1, [0x08, 0x03, 0x10, 0x09]));
        Assert.Equal((2u, 1u), (got[0].cmdVal, got[0].paramVal));
    }

    /// <summary>
    /// The body is not checked against the commands. WireFrame(2, 1, [0x20, 0x07]) gives 04 00 00
    /// 80 01 02 20 07.
    /// </summary>
    internal static byte[] WireFrame(byte byCmd, byte byParam, byte[] body)
    {
        var f = new byte[6 + body.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(f, (uint)(2 + body.Length) | 0x80000000);
        f[4] = byParam;
        f[5] = byCmd;
        body.CopyTo(f, 6);
        return f;
    }
}
