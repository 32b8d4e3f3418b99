/*
 * Compares two ways of decoding a protocol message for scripts: straight into Lua tables, and
 * through the dictionary codec's maps, which serve as the reference. Body writes messages byte by
 * byte, including ones no proper encoder would produce, and Fill makes random ones from the
 * schema. Decoded selects the way by swapping the static PbModule.Registry, calls the Lua helper
 * from Dump and returns the table as sorted text, so that comparing strings compares tables. The
 * remaining checks cover refused bodies, the state of the Lua stack and managed allocations.
 */
using System.Text;
using ProtoCmd;
using Realm.Tests.Shared;
using ScriptHost;
using ScriptHost.Modules;

namespace Client.Tests.Script;

/// <summary>
/// The scripts' <c>pb.decode</c> of the catalogue's messages goes straight into Lua tables: the tables must be those the
/// dictionary codec's maps give, a bad body must be refused in the codec's words with nothing left behind, and a
/// warmed decode must make nothing on the managed heap.
/// </summary>
[Collection(LuaStateCollection.Name)]
public sealed class PbDecodeTests
{
    /// <summary>The maps of <see cref="DictionaryCodec"/> pushed as tables: the way every message went before.</summary>
    private sealed class ThroughMaps : IProtoCodecRegistry
    {
        /// <summary>
        /// Both methods pass straight on to DictionaryCodec, so a difference from the direct way
        /// comes from how the tables are built and not from this class.
        /// </summary>
        public bool TryEncode(string messageName, IReadOnlyDictionary<string, object?> fields, out byte[] bytes, out string? error) =>
            DictionaryCodec.TryEncode(messageName, fields, out bytes, out error);

        public bool TryDecode(string messageName, ReadOnlySpan<byte> bytes, out IReadOnlyDictionary<string, object?>? fields, out string? error) =>
            DictionaryCodec.TryDecode(messageName, bytes, out fields, out error);
    }

    // every value written out with its kind (integer or float), strings byte by byte, keys sorted
    private const string Dump = """
        local function dump(v)
          local t = type(v)
          if t == 'table' then
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b)
              if type(a) ~= type(b) then return type(a) < type(b) end
              return a < b
            end)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = dump(k) .. '=' .. dump(v[k]) end
            return '{' .. table.concat(parts, ',') .. '}'
          elseif t == 'string' then
            return "'" .. v:gsub('.', function(c) return string.format('%02x', c:byte()) end) .. "'"
          elseif t == 'number' then
            return math.type(v) .. ' ' .. tostring(v)
          end
          return tostring(v)
        end
        function __decoded(name, body, check)
          local ok, t = pcall(pb.decode, name, body)
          if not ok then return 'error: ' .. tostring(t) end
          if check ~= '' and not load('local t = ...; return ' .. check)(t) then return 'check failed: ' .. dump(t) end
          return dump(t)
        end
        """;

    /// <summary>A body written field by field: any field number, any wire type, in any order.</summary>
    private sealed class Body
    {
        private readonly List<byte> bytes = new();
        /// <summary>
        /// Null when no class name was given. Then only the methods that take a field number can be
        /// used, because those that take a field name look it up here.
        /// </summary>
        private readonly ProtoClassInfo? info;

        public Body(string? className = null) => info = className is null ? null : ProtoSchema.Find(className);

        /// <summary>
        /// The class must be known and must declare the field; a misspelt name in a test fails here
        /// with a null reference.
        /// </summary>
        private int Tag(string field) => info!.FieldByName(field)!.Tag;

        /// <summary>
        /// A key is the field number shifted left by three with the wire type in the low bits.
        /// Field 4 as a varint gives 0x20; field 16 with type 2 gives 130, which takes two bytes.
        /// </summary>
        public Body Key(int tag, int wireType) => Varint(((ulong)(uint)tag << 3) | (uint)wireType);

        /// <summary>
        /// Writes seven bits at a time, lowest first, with the top bit set on all but the last
        /// byte. 300 becomes 0xAC 0x02, and zero still writes one byte.
        /// </summary>
        public Body Varint(ulong value)
        {
            for (; value >= 0x80; value >>= 7) bytes.Add((byte)(value | 0x80));
            bytes.Add((byte)value);
            return this;
        }

        /// <summary>
        /// Adds the bytes as they are, with no key or length, which lets a test cut a varint short
        /// or declare more bytes than follow.
        /// </summary>
        public Body Raw(params byte[] value)
        {
            bytes.AddRange(value);
            return this;
        }

        public Body V(int tag, ulong value) => Key(tag, 0).Varint(value);
        public Body V(string field, ulong value) => V(Tag(field), value);
        /// <summary>
        /// A negative number keeps its 64-bit pattern, so -5 is written as a ten-byte varint, the
        /// sign-extended form that the format uses for an int32 too.
        /// </summary>
        public Body V(string field, long value) => V(Tag(field), unchecked((ulong)value));
        /// <summary>
        /// Wire type 2: the key, the length as a varint, then the content. Strings, byte fields,
        /// records and packed lists all go through here.
        /// </summary>
        public Body L(int tag, byte[] value) => Key(tag, 2).Varint((ulong)value.Length).Raw(value);
        public Body L(string field, byte[] value) => L(Tag(field), value);
        public Body S(string field, string text) => L(field, Encoding.UTF8.GetBytes(text));
        public Body R(string field, Body record) => L(field, record.ToArray());
        /// <summary>
        /// A group has no length; it runs from a key of wire type 3 to one of type 4 with the same
        /// field number. The inner body is copied whole between the two.
        /// </summary>
        public Body G(int tag, Body inner) => Key(tag, 3).Raw(inner.ToArray()).Key(tag, 4);
        public Body G(string field, Body inner) => G(Tag(field), inner);
        /// <summary>
        /// Fixed widths: four bytes under wire type 5 here, and eight under type 1 in F64. Neither
        /// looks at the field's declared kind, so a test can put them on a field they do not fit.
        /// </summary>
        public Body F32(string field, uint value) => Key(Tag(field), 5).Raw(BitConverter.GetBytes(value));
        public Body F64(string field, ulong value) => Key(Tag(field), 1).Raw(BitConverter.GetBytes(value));

        /// <summary>
        /// The values share one key and one length and have no keys of their own. With no values it
        /// still writes the field, with length zero, which must add nothing to the list.
        /// </summary>
        public Body Packed(string field, params ulong[] values)
        {
            var run = new Body();
            foreach (var v in values) run.Varint(v);
            return L(field, run.ToArray());
        }

        public byte[] ToArray() => bytes.ToArray();
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>Well-formed bodies, and what the table must hold besides matching the maps' tables (a Lua test over <c>t</c>).</summary>
    public static TheoryData<string, string, byte[], string> WellFormed => new()
    {
        { "nothing: numbers and strings at their construction values, no list missing", "ProtoCmd.s_ReliveShowWin", [],
            "t.byCmd == 12 and t.byParam == 1 and t.freeCount == 0 and t.killerName == '' and math.type(t.costNum) == 'integer'" },
        { "numbers of one and more bytes, CJK text with an embedded zero", "ProtoCmd.s_ReliveShowWin",
            new Body("s_ReliveShowWin").V("freeCount", 3UL).V("reliveTime", 300UL).V("costNum", uint.MaxValue)
                .S("killerName", "狼王\0x").S("killerZone", "").ToArray(),
            "t.reliveTime == 300 and t.costNum == 4294967295 and t.killerName == '狼王\\0x' and #t.killerName == 8" },
        { "a number and a string that come again replace the first", "stChannelChatUserCmd",
            new Body("stChannelChatUserCmd").S("pstrChat", "first").V("level", 1UL).S("pstrChat", "第二 second").V("level", 2UL).ToArray(),
            "t.pstrChat == '第二 second' and t.level == 2" },
        { "records in a list", "ProtoCmd.stUserInfoUserCmd",
            new Body("stUserInfoUserCmd").V("size", 2UL)
                .R("charInfo", new Body("SelectUserInfo").V("id", 1UL).S("name", "甲"))
                .R("charInfo", new Body("SelectUserInfo").V("id", 2UL).S("zone", "z").V("level", 1UL << 31))
                .R("charInfo", new Body()).ToArray(),
            "#t.charInfo == 3 and t.charInfo[1].name == '甲' and t.charInfo[2].level == 2147483648 and t.charInfo[3].id == 0 and t.charInfo[3].name == ''" },
        { "a record given as a group", "stUserInfoUserCmd",
            new Body("stUserInfoUserCmd").G("charInfo", new Body("SelectUserInfo").V("id", 9UL)).ToArray(),
            "t.charInfo[1].id == 9" },
        { "a record that comes again merges into the first, its bytes joined", "stMapNpcDataMapScreenUserCmd",
            new Body("stMapNpcDataMapScreenUserCmd").R("mnd", new Body("t_MapNpcDataPos")
                .R("parentfield", new Body("t_MapNpcData").L("byState", [1]))
                .V("x", 3UL)
                .R("parentfield", new Body("t_MapNpcData").L("byState", [0, 2]))).ToArray(),
            "t.mnd[1].x == 3 and t.mnd[1].parentfield.byState == '\\1\\0\\2' and t.mnd[1].parentfield.parentfield == nil" },
        { "bytes absent are nil, bytes that come again are joined", "stHalvornLoginUserCmd",
            new Body("stHalvornLoginUserCmd").L("str", [0, 1, 2]).L("str", []).L("str", [0xFF, 0]).ToArray(),
            "t.str == '\\0\\1\\2\\255\\0'" },
        { "a packed list, then one more unpacked", "s_cKPVipPrivilegeRwdInfo",
            new Body("s_cKPVipPrivilegeRwdInfo").Packed("status", 1, 300, uint.MaxValue).V("status", 7UL).Packed("status").ToArray(),
            "#t.status == 4 and t.status[3] == 4294967295 and t.status[4] == 7" },
        { "an unpacked int32 list with negatives, then a packed run", "stSelectReturnStatesPropertyUserCmd",
            new Body("stSelectReturnStatesPropertyUserCmd").R("states", new Body("stSkillState").V("id", 1UL)
                .V("values", -1L).V("values", 5L).V("values", -70000L).Packed("values", 2, unchecked((ulong)-3L))).ToArray(),
            "table.concat(t.states[1].values, ' ') == '-1 5 -70000 2 -3'" },
        { "an empty list stays an empty table", "stSelectReturnStatesPropertyUserCmd",
            new Body("stSelectReturnStatesPropertyUserCmd").V("size", 0UL).ToArray(),
            "type(t.states) == 'table' and next(t.states) == nil" },
        { "a uint64 above 2^63 is the integer of its bits", "stGameTimeTimerUserCmd",
            new Body("stGameTimeTimerUserCmd").V("qwGameTime", ulong.MaxValue - 1).ToArray(),
            "t.qwGameTime == -2" },
        { "numbers in fixed-width wire types", "stGameTimeTimerUserCmd",
            new Body("stGameTimeTimerUserCmd").F32("dwTimestamp", 0xFFFFFFF0).F64("qwGameTime", 1UL << 40).ToArray(),
            "t.dwTimestamp == 4294967280 and t.qwGameTime == 1 << 40" },
        { "an int32 that comes as a sign-extended varint", "stMoneyChangePropertyUserCmd",
            new Body("stMoneyChangePropertyUserCmd").V("changed", -5L).ToArray(),
            "t.changed == -5" },
        { "fields the class does not declare, of every wire type", "s_ReliveShowWin",
            new Body("s_ReliveShowWin").V(99, 5).V("freeCount", 1UL).Key(98, 1).Raw(new byte[8]).L(97, [1, 2, 3])
                .Key(96, 5).Raw(new byte[4]).G(95, new Body().V(1, 1).G(2, new Body())).S("killerName", "k").ToArray(),
            "t.freeCount == 1 and t.killerName == 'k' and t[99] == nil" },
        { "a string that is not UTF-8 is given as its text is", "s_ReliveShowWin",
            new Body("s_ReliveShowWin").L("killerName", [0xFF, 0x61, 0xC0, 0xAF, 0xE4, 0xBD]).L("killerZone", Utf8("😀")).ToArray(),
            "t.killerName:sub(4, 4) == 'a' and t.killerZone == '😀'" },
    };

    /// <summary>Bodies the reader refuses, and a part of its words.</summary>
    public static TheoryData<string, string, byte[], string> Malformed => new()
    {
        { "a varint cut short", "ProtoCmd.s_ReliveShowWin", new Body("s_ReliveShowWin").Key(4, 0).Raw(0x80, 0x80).ToArray(), "body ends inside a varint" },
        { "a length past the end", "stChannelChatUserCmd", new Body("stChannelChatUserCmd").V("level", 3UL).Key(16, 2).Varint(10).Raw(1, 2, 3).ToArray(), "length runs past the end of the body" },
        { "a string as a varint", "s_ReliveShowWin", new Body("s_ReliveShowWin").S("killerZone", "z").V("killerName", 1UL).ToArray(), "wire type 0 does not fit the field" },
        { "bytes as a fixed32", "stHalvornLoginUserCmd", new Body("stHalvornLoginUserCmd").F32("str", 1).ToArray(), "wire type 5 does not fit the field" },
        { "a number as a length", "s_ReliveShowWin", new Body("s_ReliveShowWin").L("freeCount", [1]).ToArray(), "wire type 2 does not fit the field" },
        { "a record as a varint", "stUserInfoUserCmd", new Body("stUserInfoUserCmd").V("charInfo", 1UL).ToArray(), "wire type 0 does not fit field 5" },
        { "a uint32 past 32 bits", "s_ReliveShowWin", new Body("s_ReliveShowWin").V("costNum", 1UL << 32).ToArray(), "value does not fit uint32" },
        { "field number 0", "s_ReliveShowWin", new Body().Raw(0, 1).ToArray(), "field number 0" },
        { "an end-group marker outside its group", "s_ReliveShowWin", new Body().Key(7, 4).ToArray(), "end-group marker of field 7 outside its group" },
        { "a record's group never closed", "stUserInfoUserCmd", new Body("stUserInfoUserCmd").Key(5, 3).V(1, 1).ToArray(), "group of field 5 not closed" },
        { "bad bytes deep in the third record of a list", "stUserInfoUserCmd",
            new Body("stUserInfoUserCmd").R("charInfo", new Body().V(1, 1)).R("charInfo", new Body().V(1, 2))
                .R("charInfo", new Body("SelectUserInfo").S("name", "n").Key(1, 0).Raw(0xFF)).ToArray(), "body ends inside a varint" },
        { "groups nested too deep inside a record", "stUserInfoUserCmd",
            new Body("stUserInfoUserCmd").R("charInfo", Nested(64)).ToArray(), "nested deeper than 64" },
        { "an unknown class", "ProtoCmd.stNoSuchUserCmd", [], "no class named ProtoCmd.stNoSuchUserCmd" },
    };

    /// <summary>
    /// Builds from the inside out, starting with an empty body, so Nested(1) is just a start and an
    /// end marker of field 90. With 64 groups inside a record, the depth passes the limit of 64
    /// that the error names.
    /// </summary>
    private static Body Nested(int depth)
    {
        var inner = new Body();
        for (var i = 0; i < depth; i++) inner = new Body().G(90, inner);
        return inner;
    }

    /// <summary>
    /// Returns the decoded table as text, or a line starting with error or check failed. The check
    /// is a Lua expression over t, and an empty one is skipped.
    /// </summary>
    private static string Decoded(LuaManager m, IProtoCodecRegistry registry, string name, byte[] body, string check = "")
    {
        // The registry is static and would affect whatever decodes next, so the finally block puts
        // a catalogue registry back even when the call throws.
        PbModule.Registry = registry;
        using var decoded = m.GetFunction("__decoded")!;
        try { return (string)decoded.Call(name, body, check)![0]!; }
        finally { PbModule.Registry = new CatalogueCodecRegistry(); }
    }

    /// <summary>
    /// Dump defines __decoded, which Decoded fetches by name, so tests that use Decoded have to
    /// start their state here.
    /// </summary>
    private static LuaManager Start(LuaHost h)
    {
        var m = h.Start();
        m.DoString(Dump);
        return m;
    }

    [Theory]
    [MemberData(nameof(WellFormed))]
    public void A_message_gives_the_tables_the_codecs_maps_give(string what, string name, byte[] body, string check)
    {
        using var h = new LuaHost();
        var m = Start(h);
        var direct = Decoded(m, new CatalogueCodecRegistry(), name, body, check);
        // The dump of a table starts with a brace, so these prefixes cannot be mistaken for a
        // result. Without this check, a body refused by both ways would pass the comparison below.
        Assert.False(direct.StartsWith("error", StringComparison.Ordinal) || direct.StartsWith("check", StringComparison.Ordinal), what + ": " + direct);
        Assert.Equal(Decoded(m, new ThroughMaps(), name, body, check), direct);
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_body_is_refused_in_the_codecs_words_and_leaves_the_stack_as_it_was(string what, string name, byte[] body, string part)
    {
        using var h = new LuaHost();
        var m = Start(h);
        var direct = Decoded(m, new CatalogueCodecRegistry(), name, body);
        Assert.Contains("pb.decode " + name + ": ", direct);
        Assert.Contains(part, direct);
        // The whole text is compared, not only the expected part, so both ways must word the
        // refusal alike.
        Assert.Equal(Decoded(m, new ThroughMaps(), name, body), direct);

        // the decoder itself, under a value of the caller's: the error is the codec's, the stack as it was
        var l = m.Binder!.State;
        // A value of the caller's lies under the decoder's work. If a half-built table were left
        // behind, the top would differ; if too much were popped, this string would be gone.
        l.PushString("below");
        var top = l.GetTop();
        // Calls the decoder without the Lua wrapper, whose error handling would unwind the stack
        // and hide leftovers.
        var error = PbLuaDecoder.TryPush(l, name, body);
        Assert.Equal(top, l.GetTop());
        Assert.Equal("below", l.ToString(-1));
        // Removes the test's own string, so that the decodes that follow start from the stack as
        // it was.
        l.Pop(1);
        Assert.False(DictionaryCodec.TryDecode(name, body, out _, out var expected), what);
        Assert.Equal(expected, error);

        // and the next message decodes as ever
        Assert.Equal(Decoded(m, new ThroughMaps(), "s_ReliveShowWin", [0x20, 0x05]), Decoded(m, new CatalogueCodecRegistry(), "s_ReliveShowWin", [0x20, 0x05]));
    }

    /// <summary>
    /// The last three entries are not valid UTF-8, so random bodies also check that both ways give
    /// the same text for broken input.
    /// </summary>
    private static readonly byte[][] Texts =
    [
        [], Utf8("hero"), Utf8("勇者之剑"), Utf8("a\0b"), Utf8("😀 x"), [0xFF, 0x41], [0xE4, 0xBD], [0xC0, 0xAF],
    ];

    /// <summary>
    /// The first draw picks the size: zero, a value that fits one varint byte, a large one, or one
    /// at the edge of the kind's range. Unsigned 32-bit values stay within 32 bits because the
    /// reader refuses larger ones. Signed kinds get a negative at the edge: a draw of 5 gives -5,
    /// sign-extended to 64 bits.
    /// </summary>
    private static ulong Number(ProtoFieldKind kind, Random r) => (r.Next(4), kind) switch
    {
        (0, _) => 0,
        (1, _) => (ulong)r.Next(128),
        (2, ProtoFieldKind.UInt32 or ProtoFieldKind.Int32) => (ulong)r.Next(),
        (2, _) => (ulong)r.NextInt64(),
        (_, ProtoFieldKind.Int32 or ProtoFieldKind.Int64) => unchecked((ulong)-r.Next(1, 100000)),
        (_, ProtoFieldKind.UInt32) => uint.MaxValue - (uint)r.Next(5),
        _ => ulong.MaxValue - (ulong)r.Next(5),
    };

    /// <summary>A random body of the class: fields in any order, some twice or more, records nested, undeclared fields among them.</summary>
    private static Body Fill(ProtoClassInfo info, Random r, int depth)
    {
        var b = new Body();
        // Ordering by a random key shuffles the fields, since a reader may not count on the order
        // of their numbers.
        foreach (var f in info.Fields.OrderBy(_ => r.Next()))
        {
            // Zero to three times for a list, zero to two for a single field. That covers fields
            // left out as well as single fields that come again, where the later value replaces
            // the earlier or is merged with it.
            var times = r.Next(f.Repeated ? 4 : 3);
            for (var i = 0; i < times; i++)
            {
                switch (f.Kind)
                {
                    case ProtoFieldKind.Record:
                        // Leaves only the switch, so the field is not written at this depth. This
                        // ends the recursion for records that contain their own kind; the deepest
                        // record filled has depth 3.
                        if (depth >= 3) break;
                        var record = Fill(ProtoSchema.Find(f.RecordName!)!, r, depth + 1);
                        // About one record in five is written as a group, the others with a
                        // length; both forms must decode to the same table.
                        if (r.Next(5) == 0) b.G(f.Tag, record); else b.L(f.Tag, record.ToArray());
                        break;
                    case ProtoFieldKind.String:
                        b.L(f.Tag, Texts[r.Next(Texts.Length)]);
                        break;
                    case ProtoFieldKind.Bytes:
                        var bytes = new byte[r.Next(4)];
                        r.NextBytes(bytes);
                        b.L(f.Tag, bytes);
                        break;
                    default:
                        // A list of numbers may come packed or one by one, and the choice is made
                        // anew on each round, so one list can mix both forms.
                        if (f.Repeated && r.Next(2) == 0)
                        {
                            var run = new Body();
                            // The run holds zero to three numbers, so empty packed runs occur as
                            // well.
                            for (var k = r.Next(4); k > 0; k--) run.Varint(Number(f.Kind, r));
                            b.L(f.Tag, run.ToArray());
                        }
                        else b.V(f.Tag, Number(f.Kind, r));
                        break;
                }
            }
        }

        // One to three past the number of the last field, or 1 to 3 for a class without fields.
        // This is undeclared as long as the last field in the list has the highest number.
        var unknown = (info.Fields.Count == 0 ? 0 : info.Fields[info.Fields.Count - 1].Tag) + 1 + r.Next(3);
        // Draws 4 and 5 match no case, so about a third of the bodies get no undeclared field.
        // Each wire form that can be skipped has a case, apart from the eight-byte one.
        switch (r.Next(6))
        {
            case 0: b.V(unknown, (ulong)r.NextInt64()); break;
            case 1: b.L(unknown, Texts[r.Next(Texts.Length)]); break;
            case 2: b.Key(unknown, 5).Raw(1, 2, 3, 4); break;
            case 3: b.G(unknown, new Body().V(1, 1).L(2, [0])); break;
        }
        return b;
    }

    [Fact]
    public void Every_message_of_the_catalogue_gives_the_tables_the_codecs_maps_give()
    {
        using var h = new LuaHost();
        var m = Start(h);
        // The fixed seed makes a failing body come up again on the next run. All messages draw
        // from the same sequence, so a message added to the catalogue changes the bodies of those
        // after it.
        var random = new Random(4916);
        var names = new List<string>();
        foreach (var key in CommandFactory.Keys) names.Add(CommandFactory.TypeOf(key)!.Name);
        // Differences are collected instead of stopping at the first, so one run shows whether a
        // fault touches one message or many. The report prints at most five, each with its body in
        // hex.
        var differ = new List<string>();
        foreach (var name in names)
        {
            for (var i = 0; i < 3; i++)
            {
                var body = Fill(ProtoSchema.Find(name)!, random, 0).ToArray();
                var direct = Decoded(m, new CatalogueCodecRegistry(), name, body);
                var maps = Decoded(m, new ThroughMaps(), name, body);
                // Two equal errors would count as agreement, so an error is reported even when
                // both sides give the same one; the bodies from Fill are meant to be well formed.
                if (direct != maps || direct.StartsWith("error", StringComparison.Ordinal))
                    differ.Add(name + " " + Convert.ToHexString(body) + ":\n  " + direct + "\n  " + maps);
            }
        }
        Assert.True(differ.Count == 0, string.Join("\n", differ.Take(5)));
    }

    /// <summary>
    /// Bodies of ordinary shape: numbers with text, mostly defaults, and nested records. They are
    /// measured for allocations, so they contain no malformed or undeclared parts.
    /// </summary>
    public static TheoryData<string, string, byte[]> Typical => new()
    {
        { "a chat line", "ProtoCmd.stChannelChatUserCmd",
            new Body("stChannelChatUserCmd").V("dwType", 4UL).V("dwFromUserId", 100234UL).S("pstrName", "狼骑士").S("zoneName", "一区")
                .S("pstrChat", "组队打狼王 <color=#ff0>速来</color>").V("level", 37UL).V("dwChatTime", 1767069000UL).ToArray() },
        { "the relive window", "ProtoCmd.s_ReliveShowWin",
            new Body("s_ReliveShowWin").V("freeCount", 2UL).V("reliveTime", 10UL).S("killerName", "灰狼").ToArray() },
        { "a list of records", "ProtoCmd.stUserInfoUserCmd",
            new Body("stUserInfoUserCmd").V("size", 2UL)
                .R("charInfo", new Body("SelectUserInfo").V("id", 1UL).S("name", "甲").V("level", 30UL))
                .R("charInfo", new Body("SelectUserInfo").V("id", 2UL).S("name", "乙").V("level", 12UL)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Typical))]
    public void A_warmed_decode_makes_nothing_on_the_managed_heap(string what, string name, byte[] body)
    {
        using var h = new LuaHost();
        var m = Start(h);
        // The loop runs inside Lua and reads name and body from globals, so the count covers the
        // decodes and not the passing of arguments from .NET for each one.
        m.DoString("function __decodeMany(n) for i = 1, n do __last = pb.decode(__name, __body) end end");
        m.DoString("function __set(name, body) __name, __body = name, body end");
        // Hands both over once, before the measured window, since converting a string and a byte
        // array for Lua may allocate.
        using (var set = m.GetFunction("__set")!) set.Invoke(name, body);
        using var many = m.GetFunction("__decodeMany")!;
        // Warms the path, so that one-time work such as compiling methods and filling caches is
        // done before counting.
        many.InvokeWith(3L);
        // Makes sure that the path about to be measured gives the right table; a decode that
        // failed early could also allocate nothing.
        Assert.Equal(Decoded(m, new ThroughMaps(), name, body), Decoded(m, new CatalogueCodecRegistry(), name, body));

        // Lua's collector is held while the decodes are counted: its finalizers of earlier handles are not theirs
        m.DoString("collectgarbage('collect'); collectgarbage('stop')");
        var before = AllocationWindow.Begin();
        many.InvokeWith(20L);
        // Counts only this thread's allocations, so work on other threads does not disturb the
        // result.
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        m.DoString("collectgarbage('restart')");
        Assert.True(made == 0, $"{what}: {made} B over 20 decodes");
    }
}
