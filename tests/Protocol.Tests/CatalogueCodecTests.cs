/*
 * Pins the wire format of the generated messages with exact bytes, and the registry that maps a
 * key to a class. A key is main command times 256 plus sub-command, and the registry tests walk or
 * probe those keys. The vector table feeds the encoding theory; the decoding tests go the other
 * way from hand-written hex, including unpacked lists, repeated fields and bodies inside larger
 * buffers. The login tests cover the text that some messages carry and how its size is counted.
 */
using ProtoCmd;

namespace Realm.Protocol.Tests;

/// <summary>The generated catalogue itself: its registry, and the wire forms peers rely on for real classes.</summary>
public class CatalogueCodecTests
{
    [Fact]
    public void Registry_holds_every_message_once_under_its_own_key()
    {
        Assert.Equal(2483, CommandFactory.Count);
        int previous = -1;
        foreach (int key in CommandFactory.Keys)
        {
            // Strictly rising keys also prove that none occurs twice.
            Assert.True(key > previous);
            previous = key;
            BaseCmd created = CommandFactory.Create(key)!;
            Assert.Same(CommandFactory.TypeOf(key), created.GetType());
            Assert.Equal((uint)key, (created.cmdVal * 256) + created.paramVal);
            // The constants must agree with the key as well as the instance values do: key 261 is
            // 1 * 256 + 5, so TYPE is 1 and SUBTYPE is 5.
            Assert.Equal((byte)(key >> 8), created.GetType().GetField("TYPE")!.GetRawConstantValue());
            Assert.Equal((byte)key, created.GetType().GetField("SUBTYPE")!.GetRawConstantValue());
            Assert.InRange(key & 0xFF, 1, 255);
        }
    }

    [Theory]
    [InlineData(1u, 1u, typeof(stUserVerifyVerCmd))]
    [InlineData(1u, 5u, typeof(stPasswdLogonUserCmd))]
    [InlineData(14u, 1u, typeof(stChannelChatUserCmd))]
    [InlineData(125u, 10u, typeof(s_cQuitDanceCompetition))]
    [InlineData(1u, 0u, null)]
    [InlineData(8u, 1u, null)]
    [InlineData(127u, 1u, null)]
    [InlineData(0u, 0u, null)]
    [InlineData(uint.MaxValue, 1u, null)]
    public void Registry_lookup(uint byCmd, uint byParam, Type? expected)
    {
        Assert.Same(expected, CommandFactory.getType(byCmd, byParam));
        // For uint.MaxValue and 1 the sum wraps to 0xFFFFFF01, which is -255 as an int, so Create
        // is also tried with a negative key.
        int key = unchecked((int)(byParam + (byCmd * 256)));
        Assert.Same(expected, CommandFactory.Create(key)?.GetType());
    }

    [Fact]
    public void Every_message_survives_its_own_round_trip()
    {
        foreach (int key in CommandFactory.Keys)
        {
            var message = (IProtoObject)CommandFactory.Create(key)!;
            ((BaseCmd)message).timestampVal = 7;
            // Only the timestamp is changed from the fresh object, and the comparison is between
            // encoded bytes, so a field lost in both directions at its default would not show
            // here; the vectors cover set fields.
            byte[] body = ProtoCodec.ToArray(message);
            Assert.True(CommandFactory.TryDecode(key, body, out BaseCmd? decoded, out string? error), error);
            Assert.Equal(7u, decoded.timestampVal);
            Assert.Equal(body, ProtoCodec.ToArray((IProtoObject)decoded));
        }
    }

    /// <summary>
    /// Each body is a run of protobuf fields, the tag being field number * 8 + wire type. 20 E9 07
    /// is field 4 as a varint: 0x69 + 7 * 128 = 1001. A negative int32 is widened to 64 bits and
    /// takes ten bytes. A present but empty list or record still writes its tag and a zero length,
    /// while an absent record writes nothing. "Zone=龙" has size 6 but 8 bytes of UTF-8.
    /// </summary>
    public static TheoryData<string, Func<IProtoObject>, string> Vectors => new()
    {
        { "no own fields", () => new stRingLevelUpUserCmd(), "" },
        { "one number", () => new stLootMergeItemRetUserCmd { itemid = 1001 }, "20 E9 07" },
        { "changed main command", () => new stLootMergeItemRetUserCmd { itemid = 1001, byCmd = 67 }, "08 43 20 E9 07" },
        { "packed list", () => Packed(1, 300), "22 03 01 AC 02" },
        { "empty packed list", () => Packed(), "22 00" },
        { "negative int32", () => new rtPreLoginYodaParam { appid = -1 }, "20 FF FF FF FF FF FF FF FF FF 01" },
        { "record at defaults", () => new stBiItemLogUserCmd { data = new stBiItem() }, "22 00" },
        { "record absent", () => new stBiItemLogUserCmd(), "" },
        { "identity fields after reason", () => new s_cQuitDanceCompetition { reason = 3, userId = 7 }, "08 03 28 07" },
        { "the one unpacked number list", () => SkillState(-1, 2), "48 FF FF FF FF FF FF FF FF FF 01 48 02" },
        { "ping", () => new stPingTimeTimerUserCmd { time = 1 }, "28 01" },
        { "gateway logon", () => new stPasswdLogonUserCmd { loginTempID = 1, zone = "z", pstrName = "n", pstrPassword = "k" }, "20 01 2A 01 7A 32 01 6E 3A 01 6B" },
        { "Wm login answer carries text", () => new stWmMobileLoginRetUserCmd { size = 1, str = "é" }, "20 01 2A 02 C3 A9" },
        { "SDK login, size in UTF-16 units", () => LoginText.MobileLoginCmd("Zone=龙"), "20 06 2A 08 5A 6F 6E 65 3D E9 BE 99" },
        { "Rv login", () => LoginText.TospAndrMobileLoginCmd("a"), "20 01 2A 01 61" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Encodes(string name, Func<IProtoObject> build, string expected)
    {
        Assert.True(Hex.Of(ProtoCodec.ToArray(build())) == expected, name);
    }

    [Fact]
    public void Decodes_the_documented_bodies()
    {
        // Tag 20 is the unpacked form of the list that the encoder writes packed under tag 22; the
        // decoder has to take both.
        Assert.True(ProtoCodec.TryDecode(Hex.Parse("20 01 20 02"), out s_cKPVipPrivilegeRwdInfo? packed, out _));
        Assert.Equal([1u, 2u], packed.status);

        // In this class reason holds field 1 and byCmd field 2, whereas the loot message above
        // writes byCmd as field 1 (08 43).
        Assert.True(ProtoCodec.TryDecode(Hex.Parse("10 7E"), out s_cQuitDanceCompetition? dance, out _));
        Assert.Equal(126u, dance.byCmd);
        Assert.Equal(0u, dance.reason);

        // Field 9 arrives first, is kept, and is written back behind itemid. Once itemid is zero
        // it is left out and field 9 remains alone.
        Assert.True(ProtoCodec.TryDecode(Hex.Parse("48 05 20 E9 07"), out stLootMergeItemRetUserCmd? loot, out _));
        Assert.Equal(1001u, loot.itemid);
        Assert.Equal("20 E9 07 48 05", Hex.Of(ProtoCodec.ToArray(loot)));
        loot.itemid = 0;
        Assert.Equal("48 05", Hex.Of(ProtoCodec.ToArray(loot)));

        // These ten bytes are -1 as a 64-bit varint, which is refused for a uint32 field rather
        // than cut down to 32 bits.
        Assert.False(ProtoCodec.TryDecode(Hex.Parse("20 FF FF FF FF FF FF FF FF FF 01"), out stLootMergeItemRetUserCmd? _, out string? error));
        Assert.Contains("uint32", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bytes_field_that_arrives_twice_keeps_the_last_from_main_command_61_and_joins_below()
    {
        // Field 5 twice, with one byte each: AA, then BB. The dictionary decoder must treat the
        // repeat as the typed one does, class by class.
        byte[] twice = Hex.Parse("2A 01 AA 2A 01 BB");
        Assert.True(ProtoCodec.TryDecode(twice, out stClientLogUserCmd? log, out _));
        Assert.Equal([0xBB], log.str);
        Assert.True(ProtoCodec.TryDecode(twice, out stBiForwordBeginUserCmd? bi, out _));
        Assert.Equal([0xBB], bi.str);
        Assert.True(ProtoCodec.TryDecode(twice, out stMobileLoginUserCmd? login, out _));
        Assert.Equal([0xAA, 0xBB], login.str);

        Assert.True(DictionaryCodec.TryDecode("stClientLogUserCmd", twice, out IReadOnlyDictionary<string, object?>? fields, out _));
        Assert.Equal([0xBB], (byte[])fields["str"]!);
        Assert.True(DictionaryCodec.TryDecode("stMobileLoginUserCmd", twice, out fields, out _));
        Assert.Equal([0xAA, 0xBB], (byte[])fields["str"]!);
    }

    [Fact]
    public void Decoding_from_a_frame_buffer()
    {
        byte[] frame = [0xAA, 0xBB, 0x05, 0x01, 0x20, 0x07, 0xCC];
        // Offset 4 and length 2 select 20 07. With length 1 only the tag is left, and the decoder
        // must fail there instead of reading the 07 that follows in the buffer.
        Assert.True(CommandFactory.TryDecode((1 * 256) + 5, frame, 4, 2, out BaseCmd? msg, out _));
        Assert.Equal(7u, ((stPasswdLogonUserCmd)msg).loginTempID);

        Assert.False(CommandFactory.TryDecode((1 * 256) + 5, frame, 4, 1, out msg, out string? error));
        Assert.Null(msg);
        Assert.Contains("varint", error, StringComparison.Ordinal);

        Assert.False(CommandFactory.TryDecode(8 * 256, frame, 0, 0, out msg, out error));
        Assert.Contains("no class", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Encodes_into_caller_memory()
    {
        var message = new stLootMergeItemRetUserCmd { itemid = 1001 };
        Assert.Equal(3, ProtoCodec.GetSize(message));

        // a frame: header and command bytes first, then the body in the same buffer
        var output = new System.Buffers.ArrayBufferWriter<byte>();
        System.Buffers.BuffersExtensions.Write(output, new byte[] { 0xEE, 0x08, 0x42 }.AsSpan());
        // The writer form appends behind what is already written and returns only the body's
        // length. The span form starts at the slice's first byte and leaves the rest of the array
        // alone; a span one byte short throws.
        Assert.Equal(3, ProtoCodec.Encode(message, output));
        Assert.Equal("EE 08 42 20 E9 07", Hex.Of(output.WrittenSpan));

        byte[] frame = new byte[8];
        Assert.Equal(3, ProtoCodec.Encode(message, frame.AsSpan(2)));
        Assert.Equal("00 00 20 E9 07 00 00 00", Hex.Of(frame));
        Assert.Throws<ArgumentException>(() => ProtoCodec.Encode(message, new byte[2]));
    }

    [Fact]
    public void Login_texts_escape_values_and_keep_empty_ones()
    {
        // Null and empty values both keep their name with nothing after the equals sign. Escaping
        // & and = stops the channel value from adding a second Zone pair.
        string text = LoginText.MobileLogin("3", "ch&Zone=9", null, "", "u%", "tok", "p");
        Assert.Equal("Pf=AMD&Zone=3&channel=ch%26Zone%3D9&channelId=&channelUid=&Uin=u%25&SessionId=tok&productId=p", text);
        Assert.Equal("ch&Zone=9", Uri.UnescapeDataString("ch%26Zone%3D9"));

        stMobileLoginUserCmd message = LoginText.MobileLoginCmd(LoginText.MobileLogin("1", "龙龙", null, null, null, null, null));
        // Each 龙 is one UTF-16 unit but three UTF-8 bytes, so size can be smaller than the byte
        // count only if the characters are sent unescaped.
        Assert.True(message.size < message.str!.Length);
        Assert.Equal((uint)System.Text.Encoding.UTF8.GetString(message.str).Length, message.size);
    }

    private static s_cKPVipPrivilegeRwdInfo Packed(params uint[] values)
    {
        var message = new s_cKPVipPrivilegeRwdInfo();
        message.status.AddRange(values);
        return message;
    }

    private static stSkillState SkillState(params int[] values)
    {
        var state = new stSkillState();
        state.values.AddRange(values);
        return state;
    }
}
