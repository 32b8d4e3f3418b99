/*
 * Checks decoding by registry key with hex bodies and with the schema of the registered messages.
 * Cases feeds Decodes_under_its_key_and_encodes_back, which decodes a body through CommandFactory,
 * runs a typed check and compares the bytes ProtoCodec writes back. The remaining tests walk
 * CommandFactory.Keys or the exported record types and compare what ProtoSchema says about them
 * with the layout rules: tags without gaps, the header position, and the base record at tag 1. A
 * key is the main command times 256 plus the sub-command, and the tests take it apart again with a
 * shift and a mask.
 */
using ProtoCmd;

namespace Realm.Protocol.Tests;

/// <summary>
/// Bodies as a peer sends them, decoded under their registry key and encoded again: which class a key names, single
/// records against record lists, signed and 64-bit values, undeclared tags and the layout of main command 125.
/// </summary>
public sealed class ConformanceTests
{
    /// <summary>
    /// Wraps a check on one message class so that rows for different classes fit one table. IsType
    /// accepts the exact class only, so a row also fails when the key yields another class with the
    /// same fields.
    /// </summary>
    private static Action<BaseCmd> Is<T>(Action<T> check)
        where T : BaseCmd => m => check(Assert.IsType<T>(m));

    /// <summary>
    /// The sub-command has to fit in a byte, or it would spill into the main command. For example
    /// (76, 176) gives 19632, and 19632 &gt;&gt; 8 is 76 while 19632 &amp; 0xFF is 176.
    /// </summary>
    private static int Key(int main, int sub) => (main * 256) + sub;

    // name, key, body, check of the decoded message, the body encoded again ("=" when it is the body itself);
    // an empty packed list is written as its key and a zero length, so some bodies grow by two bytes
    public static TheoryData<string, int, string, Action<BaseCmd>, string> Cases => new()
    {
        // the key, not the fields, picks the class
        { "analytics forward", Key(65, 1), "20 03 2A 03 61 62 63", Is<stBiForwordBeginUserCmd>(m => Assert.Equal(3u, m.size)), "=" },
        { "client log, same fields", Key(65, 2), "20 03 2A 03 61 62 63", Is<stClientLogUserCmd>(m => Assert.Equal("abc"u8.ToArray(), m.str)), "=" },
        { "qian gua reward status", Key(76, 176), "32 04 08 07 10 01", Is<s_cBizQianGuaPointRewardInfo>(m => Assert.Equal((7u, 1u), (m.data[0].id, m.data[0].status))), "=" },
        { "ling yuan reward status, same fields", Key(76, 170), "32 04 08 07 10 01", Is<s_cBizLingYuanPointRewardInfo>(m => Assert.IsType<BizLingYuanPointRewardStatus>(Assert.Single(m.data))), "=" },
        { "rebate group", Key(76, 197), "28 05", Is<s_cBizRebateGroupID>(m => Assert.Equal(5u, m.groupID)), "=" },
        { "wj ge, same fields", Key(76, 214), "28 05", Is<s_cBizWjGe>(m => Assert.Equal(5u, m.groupID)), "=" },
        { "sub-command above 127", Key(61, 137), "", Is<stGetRingInfoResUserCmd>(m => Assert.Equal((61u, 137u), (m.cmdVal, m.paramVal))), "=" },
        { "highest sub-command of 76", Key(76, 232), "", Is<c_MergeActivitySLOnePieceGet>(m => Assert.Equal(232u, m.byParam)), "=" },

        // one record merges every occurrence; a list takes one entry per occurrence
        {
            "territory rank: single and list of one record", Key(74, 15), "22 02 10 01 32 02 10 01 22 02 18 05 32 02 18 05",
            Is<s_CrossTerritoryRank>(m =>
            {
                // Field 4 arrives twice, once with 10 01 (rankId 1) and once with 18 05 (point 5).
                // Both land in the same record, so it goes out as one entry of four bytes.
                Assert.Equal((1u, 5u), (m.myFamilyData!.rankId, m.myFamilyData.point));
                // Field 6 carries the same two payloads, but each occurrence is a new entry, and
                // the part it lacks stays 0.
                Assert.Equal([(1u, 0u), (0u, 5u)], m.data.Select(d => (d.rankId, d.point)));
            }),
            "22 04 10 01 18 05 32 02 10 01 32 02 18 05"
        },
        {
            "the base record inside a single record merges too", Key(74, 15), "22 04 0A 02 08 09 22 05 0A 03 1A 01 41",
            Is<s_CrossTerritoryRank>(m => Assert.Equal((9u, "A"), (m.myFamilyData!.parentfield!.zoneId, m.myFamilyData.parentfield.familyName))),
            "22 07 0A 05 08 09 1A 01 41"
        },
        { "chat bubble once", Key(115, 8), "2A 02 08 01 2A 02 10 02", Is<s_stChatBubbleUpgradeReturn>(m => Assert.Equal((1u, 2u), (m.info!.bubbleId, m.info.level))), "2A 04 08 01 10 02" },
        { "chat bubble list", Key(115, 6), "32 02 08 01 32 02 10 02", Is<s_stChatBubbleInfo>(m => Assert.Equal(2, m.data.Count)), "=" },
        { "an empty record is present", Key(71, 2), "32 00", Is<rtAncientWarSort>(m => Assert.Equal(("", 0u), (Assert.Single(m.data).name, m.data[0].score))), "=" },
        { "record list without entries", Key(71, 2), "", Is<rtAncientWarSort>(m => Assert.Null(m.mySort)), "=" },

        // signed and 64-bit values
        { "negative int32 in ten bytes", Key(84, 4), "20 FD FF FF FF FF FF FF FF FF 01", Is<s_DiceGamePersonalData>(m => Assert.Equal(-3, m.point)), "20 FD FF FF FF FF FF FF FF FF 01 52 00" },
        { "negative int32 as its 32-bit pattern goes out in ten bytes", Key(84, 4), "20 FD FF FF FF 0F", Is<s_DiceGamePersonalData>(m => Assert.Equal(-3, m.point)), "20 FD FF FF FF FF FF FF FF FF 01 52 00" },
        { "int32 of -1", Key(119, 7), "20 FF FF FF FF FF FF FF FF FF 01", Is<c_CrossCrewWarGetPointAward>(m => Assert.Equal(-1, m.point)), "=" },
        { "largest uint64", Key(67, 57), "20 FF FF FF FF FF FF FF FF FF 01", Is<s_cPublicBitData>(m => Assert.Equal(ulong.MaxValue, m.publicBitData)), "=" },
        { "largest uint64 of meditation", Key(106, 208), "20 FF FF FF FF FF FF FF FF FF 01", Is<s_meditationDataUserCmd>(m => Assert.Equal(ulong.MaxValue, m.totalExp)), "=" },
        { "uint64 beyond 32 bits after reason", Key(125, 1), "28 85 80 80 80 10", Is<s_cDanceCompetitionKeys>(m => Assert.Equal(4294967301ul, m.serverCurStamp)), "28 85 80 80 80 10 52 00" },
        { "uint64 count inside a record list", Key(67, 18), "7A 07 10 80 80 80 80 80 20", Is<stSendItemSummaryUserCmd>(m => Assert.Equal(1ul << 40, Assert.Single(m.data).objNum)), "=" },
        { "uint64 instance id inside a record list", Key(101, 32), "2A 06 38 80 80 80 80 10", Is<rtBossTWDropRecBatch>(m => Assert.Equal(1ul << 32, Assert.Single(m.data).objCreateId)), "=" },
        { "negative int64", Key(18, 6), "60 FB FF FF FF FF FF FF FF FF 01", Is<stRTMagicUserCmd>(m => Assert.Equal(-5L, m.sdwHP)), "=" },
        { "int64 from a fixed32 is sign-extended", Key(18, 6), "65 FB FF FF FF", Is<stRTMagicUserCmd>(m => Assert.Equal(-5L, m.sdwHP)), "60 FB FF FF FF FF FF FF FF FF 01" },
        { "uint32 above 31 bits stays unsigned", Key(119, 7), "18 FF FF FF FF 0F", Is<c_CrossCrewWarGetPointAward>(m => Assert.Equal(uint.MaxValue, m.dwTimestamp)), "=" },

        // undeclared tags are kept, in arrival order, after the declared fields
        { "a tag one class declares and its neighbour does not", Key(71, 3), "32 00", Is<rtAncientWarEndSort>(m => Assert.Empty(m.data)), "=" },
        { "undeclared tags 5 and 6 of the family list", Key(118, 2), "28 01 32 01 41", Is<s_cCrossFamilyLeagueFamilyList>(m => Assert.Empty(m.list)), "=" },
        { "undeclared fields of every wire type", Key(119, 7), "29 01 02 03 04 05 06 07 08 20 01 35 09 0A 0B 0C", Is<c_CrossCrewWarGetPointAward>(m => Assert.Equal(1, m.point)), "20 01 29 01 02 03 04 05 06 07 08 35 09 0A 0B 0C" },
        { "undeclared field inside a record", Key(115, 6), "32 04 08 01 20 09", Is<s_stChatBubbleInfo>(m => Assert.NotNull(m.data[0].GetExtensionObject(false))), "=" },

        // main command 125: reason first, the header after it
        { "dance: reason at tag 1, main command at tag 2", Key(125, 9), "08 07 10 7D", Is<c_sEnterDanceCompetition>(m => Assert.Equal((7u, 125u, 9u), (m.reason, m.byCmd, m.byParam))), "08 07" },
        { "dance: a changed main command is written at tag 2", Key(125, 10), "10 7E", Is<s_cQuitDanceCompetition>(m => Assert.Equal((0u, 126u), (m.reason, m.cmdVal))), "=" },
        { "dance: timestamp at tag 4", Key(125, 10), "20 05 28 07", Is<s_cQuitDanceCompetition>(m => Assert.Equal((5u, 7u), (m.timestampVal, m.userId))), "=" },
    };

    /// <summary>
    /// The name only labels a failure, and the key is what selects the class. A row passes when
    /// class, values and re-encoded bytes agree, so a wrong default or field order shows up even
    /// where the value check would miss it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Decodes_under_its_key_and_encodes_back(string name, int key, string body, Action<BaseCmd> check, string encoded)
    {
        // Failure comes back as a false result with an error text, which is added to the row's
        // name in the assertion message.
        Assert.True(CommandFactory.TryDecode(key, Hex.Parse(body), out BaseCmd? msg, out string? error), name + ": " + error);
        Assert.Same(CommandFactory.TypeOf(key), msg.GetType());
        check(msg);
        // Fields equal to their default are left out on writing, so a body may come back shorter:
        // 08 07 10 7D under main command 125 returns as 08 07, because 7D is 125. Rows with "="
        // demand the very same bytes.
        Assert.Equal(encoded == "=" ? body : encoded, Hex.Of(ProtoCodec.ToArray((IProtoObject)msg)));
    }

    /// <summary>
    /// The bytes alone cannot tell such classes apart, so this proves for each group that the key
    /// decides.
    /// </summary>
    [Fact]
    public void Classes_with_the_same_fields_decode_into_the_class_of_their_key()
    {
        // Builds a text signature per class from tag, kind, repetition, record name and default,
        // and groups the keys by it. byCmd and byParam are left out because their defaults differ
        // between classes and would split the groups. Field names are not part of the signature,
        // so classes that differ just in names fall together.
        var groups = CommandFactory.Keys.ToArray()
            .GroupBy(k => string.Join(";", ProtoSchema.Find(CommandFactory.TypeOf(k)!.Name)!.Fields
                .Where(f => f.Name is not ("byCmd" or "byParam"))
                .Select(f => $"{f.Tag} {f.Kind} {f.Repeated} {f.RecordName} {f.DefaultNumber}")), StringComparer.Ordinal)
            .Where(g => g.Count() > 1)
            .ToArray();
        // Without a group the loop below would check nothing and still pass.
        Assert.NotEmpty(groups);

        foreach (var group in groups)
        {
            // one body for the whole group: the first class with a timestamp, so the body is never empty
            var first = (IProtoObject)CommandFactory.Create(group.First())!;
            ((BaseCmd)first).timestampVal = 9;
            // The header numbers hold their defaults and are not written, so the body names no
            // command and can be decoded under each key of the group.
            byte[] body = ProtoCodec.ToArray(first);
            foreach (int key in group)
            {
                Assert.True(CommandFactory.TryDecode(key, body, out BaseCmd? msg, out string? error), error);
                Assert.Same(CommandFactory.TypeOf(key), msg.GetType());
                // The command numbers come from the constructed class, as the body lacks them; the
                // timestamp 9 shows that the body itself was read.
                Assert.Equal(((uint)key >> 8, (uint)key & 0xFF, 9u), (msg.cmdVal, msg.paramVal, msg.timestampVal));
            }
        }
    }

    /// <summary>
    /// The body 08 07 5A 00 is field 1 with value 7 and field 11 with length zero. One class
    /// declares field 11 as a record list, the other does not declare it.
    /// </summary>
    [Fact]
    public void Records_with_the_same_fields_keep_what_their_own_class_declares()
    {
        // a crew's status and a crew's item share ten fields; only the item has members
        Assert.True(ProtoCodec.TryDecode(Hex.Parse("08 07 5A 00"), out stCrewItem? item, out _));
        Assert.Equal(7u, item.id);
        // A record of length zero still counts as an entry.
        Assert.Single(item.mems);
        Assert.True(ProtoCodec.TryDecode(Hex.Parse("08 07 5A 00"), out stCrewStatus? status, out _));
        Assert.Equal(7u, status.id);
        // Field 11 is undeclared here, so it has to be held outside the declared fields; the byte
        // comparison that follows shows it is also written back.
        Assert.NotNull(status.GetExtensionObject(false));
        Assert.Equal("08 07 5A 00", Hex.Of(ProtoCodec.ToArray(status)));
    }

    /// <summary>
    /// Collects the problems of all classes before asserting, so one run lists each class that
    /// breaks the layout.
    /// </summary>
    [Fact]
    public void Every_message_has_its_header_where_its_main_command_puts_it()
    {
        var problems = new List<string>();
        foreach (int key in CommandFactory.Keys)
        {
            var info = ProtoSchema.Find(CommandFactory.TypeOf(key)!.Name)!;
            // Main command 125 has reason at tag 1, which moves the three header fields to tags 2
            // to 4. Other main commands have them at 1 to 3.
            string[] header = key >> 8 == 125 ? ["reason", "byCmd", "byParam", "dwTimestamp"] : ["byCmd", "byParam", "dwTimestamp"];
            var names = info.Fields.OrderBy(f => f.Tag).Select(f => f.Name).ToArray();
            // The names are sorted by tag, so a position in this list equals a tag only together
            // with the check below that tags run from 1 without gaps.
            if (!names.Take(header.Length).SequenceEqual(header, StringComparer.Ordinal))
            {
                problems.Add(info.Name + ": " + string.Join(",", names.Take(header.Length)));
            }

            var tags = info.Fields.Select(f => f.Tag).Order().ToArray();
            if (!tags.SequenceEqual(Enumerable.Range(1, tags.Length)))
            {
                problems.Add(info.Name + ": tags " + string.Join(",", tags));
            }
        }

        Assert.Empty(problems);
        // Main command 125 has exactly the sub-commands 1 to 12, that is keys 32001 to 32012. The
        // comparison is ordered, so the registry must also list them ascending. Adding a message
        // to this command means changing the count here.
        Assert.Equal(Enumerable.Range(Key(125, 1), 12), CommandFactory.Keys.ToArray().Where(k => k >> 8 == 125));
    }

    [Fact]
    public void Records_number_their_fields_from_one_and_extended_records_hold_their_base_at_tag_one()
    {
        // Records are the exported classes that implement IProtoObject without deriving from
        // BaseCmd. Finding them by reflection brings new records under the check without a list to
        // maintain.
        var records = typeof(CommandFactory).Assembly.GetExportedTypes()
            .Where(t => typeof(IProtoObject).IsAssignableFrom(t) && !typeof(BaseCmd).IsAssignableFrom(t) && t.IsClass)
            .Select(t => ProtoSchema.Find(t.Name)!)
            .ToArray();
        Assert.Empty(records.Where(r => !r.Fields.Select(f => f.Tag).Order().SequenceEqual(Enumerable.Range(1, r.Fields.Count))).Select(r => r.Name));

        // Unlike the records above, these are named by hand, so a new extended record has to be
        // added here to be covered.
        string[] extended = ["BizFindPairItemDataWithIndex", "LoveBuffItem", "TopFamilyLeagueInfo", "stCrossFamilyLeagueScoreData", "stCrossTerritoryFamilyScoreData", "stFamilyLeagueScoreData"];
        foreach (string name in extended)
        {
            var parent = ProtoSchema.Find(name)!.FieldByTag(1)!;
            Assert.Equal(("parentfield", ProtoFieldKind.Record, false), (parent.Name, parent.Kind, parent.Repeated));
        }
    }

    [Fact]
    public void Every_dance_message_writes_reason_before_its_header()
    {
        // 126 and 200 differ from the defaults of these messages (125 and 1 to 12), otherwise the
        // writer would omit them and the prefix would not appear.
        foreach (int key in CommandFactory.Keys.ToArray().Where(k => k >> 8 == 125))
        {
            var msg = CommandFactory.Create(key)!;
            msg.GetType().GetProperty("reason")!.SetValue(msg, 1u);
            msg.cmdVal = 126;
            msg.paramVal = 200;
            msg.timestampVal = 3;
            // Reads as 08 01 for reason, 10 7E for 126, 18 C8 01 for 200 (72 + 128) and 20 03 for
            // the timestamp. Only the start is compared, since further fields of the class may
            // follow.
            Assert.StartsWith("08 01 10 7E 18 C8 01 20 03", Hex.Of(ProtoCodec.ToArray((IProtoObject)msg)), StringComparison.Ordinal);
        }
    }
}
