/*
 * Tests DictionaryCodec, which reads and writes messages as name-to-value dictionaries by class
 * name, against the bytes of ProtoCodec. Random objects from RandomFill go through both codecs,
 * and hand-written dictionaries cover the conversions, refusals and missing fields that a typed
 * object cannot express. ProtoSchema supplies the class descriptions, which have a test of their
 * own.
 */
using ProtoCmd;

namespace Realm.Protocol.Tests;

/// <summary>The schema-driven codec the scripts use: it must agree with the generated classes on every byte.</summary>
public class DictionaryCodecTests
{
    [Fact]
    public void Agrees_with_the_generated_codec_for_every_message()
    {
        // The fixed seed repeats the same bodies on each run, so a failure can be reproduced.
        var random = new Random(5101);
        foreach (int key in CommandFactory.Keys)
        {
            Type type = CommandFactory.TypeOf(key)!;
            // RandomFill leaves out about a third of the properties at random, so several rounds
            // per class give different mixtures of set and unset fields.
            for (int i = 0; i < 3; i++)
            {
                byte[] body = ProtoCodec.ToArray(RandomFill.New(type, random, 0));
                Assert.True(DictionaryCodec.TryDecode(type.Name, body, out IReadOnlyDictionary<string, object?>? fields, out string? error), error);
                Assert.True(DictionaryCodec.TryEncode(type.Name, fields, out byte[] again, out error), error);
                // Compares bytes instead of dictionaries, so the order of fields, omitted defaults
                // and empty packed lists must agree too. The message shows both encodings in hex.
                Assert.True(body.AsSpan().SequenceEqual(again), $"{type.Name}: {Hex.Of(body)} / {Hex.Of(again)}");
            }
        }
    }

    [Fact]
    public void Describes_classes_by_name()
    {
        // A class is found with the package prefix as well as without it, as the lookups further
        // down show.
        ProtoClassInfo info = ProtoSchema.Find("ProtoCmd.s_cQuitDanceCompetition")!;
        Assert.True(info.IsMessage);
        Assert.Equal((125, 10), (info.Type, info.SubType));
        Assert.Equal(["reason", "byCmd", "byParam", "dwTimestamp", "userId"], info.Fields.Select(f => f.Name));
        // A number default is held as a ulong, although the field itself is a uint32.
        Assert.Equal(125UL, info.FieldByName("byCmd")!.DefaultNumber);
        Assert.True(ProtoSchema.Find("s_cKPVipPrivilegeRwdInfo")!.FieldByTag(4)!.Packed);
        Assert.Equal("t_MapNpcData", ProtoSchema.Find("t_MapNpcDataPos")!.FieldByTag(1)!.RecordName);
        // A name without a class description gives null, not an exception, so callers have to
        // check.
        Assert.Null(ProtoSchema.Find("LOGINRESULT"));
        Assert.Null(ProtoSchema.Find("stNoSuchCmd"));
    }

    [Fact]
    public void Encodes_script_values()
    {
        // Holds what a script may pass for numbers: a long, a whole-valued double and a bool. The
        // size entry comes last here but is written first, because the order follows the tags and
        // not the dictionary.
        var fields = new Dictionary<string, object?>
        {
            ["mnd"] = new List<object?>
            {
                new Dictionary<string, object?> { ["x"] = 3L, ["y"] = 4.0, ["parentfield"] = new Dictionary<string, object?> { ["byState"] = "\u0001"u8.ToArray() } },
            },
            ["size"] = true,
        };
        Assert.True(DictionaryCodec.TryEncode("ProtoCmd.stMapNpcDataMapScreenUserCmd", fields, out byte[] bytes, out string? error), error);
        // 20 01 is size, with true turned into 1. 2A 09 opens the single mnd record of nine bytes:
        // 0A 03 12 01 01 is the base record with byState, then 10 03 is x and 18 04 is y.
        Assert.Equal("20 01 2A 09 0A 03 12 01 01 10 03 18 04", Hex.Of(bytes));

        // An empty dictionary is accepted as an empty list, and the packed list is then written as
        // its key and length zero.
        Assert.True(DictionaryCodec.TryEncode("s_cKPVipPrivilegeRwdInfo", new Dictionary<string, object?> { ["status"] = new Dictionary<string, object?>() }, out bytes, out _));
        Assert.Equal("22 00", Hex.Of(bytes));
        Assert.True(DictionaryCodec.TryEncode("rtPreLoginYodaParam", new Dictionary<string, object?> { ["appid"] = -1L, ["open_id"] = "" }, out bytes, out _));
        // The -1 is extended to 64 bits and takes ten bytes, while the empty open_id leaves no
        // trace.
        Assert.Equal("20 FF FF FF FF FF FF FF FF FF 01", Hex.Of(bytes));
    }

    /// <summary>
    /// An empty packed list still produces bytes, so a codec that wrote nothing for a missing field
    /// would differ from the generated class.
    /// </summary>
    [Theory]
    [InlineData("s_cKPVipPrivilegeRwdInfo")]
    [InlineData("stMapNpcDataMapScreenUserCmd")]
    public void An_absent_field_gives_the_bytes_of_a_fresh_generated_message(string name)
    {
        Type type = typeof(IProtoObject).Assembly.GetType("ProtoCmd." + name) ?? throw new InvalidOperationException(name);
        byte[] generated = ProtoCodec.ToArray((IProtoObject)Activator.CreateInstance(type)!);
        Assert.True(DictionaryCodec.TryEncode(name, new Dictionary<string, object?>(), out byte[] bytes, out string? error), error);
        Assert.Equal(Hex.Of(generated), Hex.Of(bytes));
    }

    /// <summary>
    /// The itemid rows probe the edges of uint32: -1 lies below the range, 4294967296 is 2^32 and
    /// one too many, 1.5 has a fraction, and the text "7" is not parsed. Field names are matched by
    /// case, so itemId is unknown.
    /// </summary>
    [Theory]
    [InlineData("stNoSuchCmd", "itemid", 1L, "no class")]
    [InlineData("stLootMergeItemRetUserCmd", "itemId", 1L, "no field itemId")]
    [InlineData("stLootMergeItemRetUserCmd", "itemid", -1L, "cannot hold")]
    [InlineData("stLootMergeItemRetUserCmd", "itemid", 4294967296L, "cannot hold")]
    [InlineData("stLootMergeItemRetUserCmd", "itemid", 1.5, "cannot hold")]
    [InlineData("stLootMergeItemRetUserCmd", "itemid", "7", "cannot hold")]
    [InlineData("s_cKPVipPrivilegeRwdInfo", "status", 1L, "expects a list")]
    [InlineData("stBiItemLogUserCmd", "data", 1L, "cannot hold")]
    public void Refuses_values_that_do_not_fit(string className, string field, object value, string errorPart)
    {
        Assert.False(DictionaryCodec.TryEncode(className, new Dictionary<string, object?> { [field] = value }, out _, out string? error));
        Assert.Contains(errorPart, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Decodes_to_construction_values_plus_what_arrived()
    {
        Assert.True(DictionaryCodec.TryDecode("stBiItemLogUserCmd", Hex.Parse("22 00 F8 01 05"), out IReadOnlyDictionary<string, object?>? fields, out _));
        // The body carries no header, so 65 comes from the construction values of the class.
        Assert.Equal(65u, fields["byCmd"]);
        Assert.Equal(0u, fields["dwTimestamp"]);
        Assert.IsType<Dictionary<string, object?>>(fields["data"]);

        Assert.True(DictionaryCodec.TryDecode("stMobileLoginUserCmd", [], out fields, out _));
        // A field without a construction value is missing from the dictionary instead of being
        // stored as null, whereas size is present with 0.
        Assert.False(fields.ContainsKey("str"));
        Assert.Equal(0u, fields["size"]);

        // 80 has its continuation bit set but no byte follows, so the varint is cut off.
        Assert.False(DictionaryCodec.TryDecode("stLootMergeItemRetUserCmd", Hex.Parse("20 80"), out _, out string? error));
        Assert.Contains("varint", error, StringComparison.Ordinal);
    }
}
