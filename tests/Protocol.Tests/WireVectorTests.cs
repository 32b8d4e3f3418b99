/*
 * Pins down the codec's wire format with literal bytes, using fixture classes that SchemaCompiler
 * generates, compiles and loads at run time. Those classes are unknown when the tests are
 * compiled, so messages are handled as dynamic and cast to IProtoObject when they go to
 * ProtoCodec. Encode cases fill an object and compare its bytes, decode cases merge bytes and
 * inspect the object, and refusal cases look at the error text. Further tests cover undeclared
 * fields, nesting depth, null elements and constants.
 */
using System.Text;
using ProtoCmd;
using static Realm.Protocol.Tests.SchemaCompiler;

namespace Realm.Protocol.Tests;

/// <summary>Bytes the peers rely on: what a filled object encodes to, and what a body decodes to or why it fails.</summary>
public class WireVectorTests
{
    /// <summary>
    /// A key is the tag times 8 plus the wire type: 22 is tag 4, length-delimited, so 22 02 AC 02
    /// is a two-byte packed run holding 300. The 72 00 in fxScalarsCmd rows is the empty packed
    /// list signedIds at tag 14, written even without elements, while empty unpacked lists leave no
    /// bytes. A number equal to its declared default is left out, so byCmd at 200 writes nothing.
    /// </summary>
    public static TheoryData<string, string, Action<dynamic>, string> EncodeCases => new()
    {
        { "fresh message, no own field", "fxEmptyCmd", _ => { }, "" },
        { "two empty packed lists", "fxPackedPairCmd", _ => { }, "22 00 2A 00" },
        { "one-element packed list stays packed", "fxPackedPairCmd", m => m.ids.Add(300u), "22 02 AC 02 2A 00" },
        { "byCmd away from TYPE", "fxEmptyCmd", m => m.byCmd = 67u, "08 43" },
        { "byCmd set back to TYPE", "fxEmptyCmd", m => { m.byCmd = 67u; m.byCmd = 200u; }, "" },
        { "timestamp", "fxEmptyCmd", m => m.timestampVal = 1u, "18 01" },
        { "int32 -1 takes ten bytes", "fxScalarsCmd", m => m.i32 = -1, "20 FF FF FF FF FF FF FF FF FF 01 72 00" },
        { "int64 -1 takes ten bytes", "fxScalarsCmd", m => m.i64 = -1L, "30 FF FF FF FF FF FF FF FF FF 01 72 00" },
        { "largest uint32", "fxScalarsCmd", m => m.u32 = uint.MaxValue, "28 FF FF FF FF 0F 72 00" },
        { "empty string and null record write nothing", "fxScalarsCmd", m => { m.name = ""; m.pos = null; }, "72 00" },
        { "empty bytes are written", "fxScalarsCmd", m => m.data = Array.Empty<byte>(), "4A 00 72 00" },
        { "record at defaults is written", "fxScalarsCmd", m => m.pos = New("fxPoint"), "52 00 72 00" },
        { "unpacked list: one key per element", "fxScalarsCmd", m => { m.loose.Add(1u); m.loose.Add(2u); }, "60 01 60 02 72 00" },
        { "record list in order", "fxScalarsCmd", m => { m.points.Add(Point(1, 2)); m.points.Add(Point(3, 0)); }, "5A 04 08 01 10 02 5A 02 08 03 72 00" },
        { "negative packed int32", "fxScalarsCmd", m => { m.signedIds.Add(-1); m.signedIds.Add(1); }, "72 0B FF FF FF FF FF FF FF FF FF 01 01" },
        { "keyword field and two-byte key", "fxScalarsCmd", m => { m.@object = 1u; m.blobs.Add(new byte[] { 7 }); }, "72 00 78 01 82 01 01 07" },
        { "declared default other than 0", "fxNode", m => m.@params = 0, "20 00" },
        { "declared default left alone", "fxNode", m => m.@params = -2, "" },
        { "identity fields after an own field", "fxReasonFirstCmd", m => { m.reason = 3u; m.userId = 7u; }, "08 03 28 07" },
        { "nested message as element", "fxTreeCmd", m => m.nested.Add(New("fxEmptyCmd")), "2A 00" },
        { "gateway logon", "fxPasswdLogonCmd", m => { m.loginTempID = 1u; m.zone = "z"; m.pstrName = "n"; m.pstrPassword = "k"; }, "20 01 2A 01 7A 32 01 6E 3A 01 6B" },
        { "SDK login text", "fxMobileLoginCmd", m => FillLogin(m, LoginText.MobileLogin("9", "a", null, null, null, null, null)), LoginHex("Pf=AMD&Zone=9&channel=a&channelId=&channelUid=&Uin=&SessionId=&productId=") },
        { "SDK login text, non-ASCII value", "fxMobileLoginCmd", m => FillLogin(m, LoginText.TospAndrMobileLogin("1", "g", "s", "c", "t", "ch", "龙", "u", "p", "cu")), LoginHex("Pf=AMD&Zone=1&gameId=g&subGameId=s&channelId=c&accessToken=t&channel=ch&userName=龙&userId=u&SessionId=t&productId=p&channelUid=cu") },
    };

    [Theory]
    [MemberData(nameof(EncodeCases))]
    public void Encodes(string name, string className, Action<dynamic> fill, string expected)
    {
        dynamic message = New(className);
        fill(message);
        Assert.True(Hex.Of(ProtoCodec.ToArray((IProtoObject)message)) == expected, $"{name}: {Hex.Of(ProtoCodec.ToArray((IProtoObject)message))}");
    }

    /// <summary>
    /// Number fields take several wire types: for u32 at tag 5, 28 starts a varint, 2D a 32-bit
    /// value and 29 a 64-bit one. When a single field comes twice, the outcome depends on its kind:
    /// the last number wins, records merge, bytes are joined. An int32 accepts FF FF FF FF 0F, the
    /// 32-bit pattern of -1, as well as the ten-byte form.
    /// </summary>
    public static TheoryData<string, string, string, Action<dynamic>> DecodeCases => new()
    {
        { "empty body keeps construction values", "fxScalarsCmd", "", m => { Assert.Equal(200u, m.byCmd); Assert.Equal(3u, m.paramVal); Assert.Equal("", m.name); Assert.Null(m.data); Assert.Equal(0, m.points.Count); } },
        { "header in the body", "fxEmptyCmd", "08 43 10 07 18 09", m => { Assert.Equal(67u, m.cmdVal); Assert.Equal(7u, m.byParam); Assert.Equal(9u, m.timestampVal); } },
        { "int32 -1 from ten bytes", "fxScalarsCmd", "20 FF FF FF FF FF FF FF FF FF 01", m => Assert.Equal(-1, m.i32) },
        { "int32 from its 32-bit pattern", "fxScalarsCmd", "20 FF FF FF FF 0F", m => Assert.Equal(-1, m.i32) },
        { "uint32 as fixed32", "fxScalarsCmd", "2D 01 00 00 00", m => Assert.Equal(1u, m.u32) },
        { "uint32 as fixed64", "fxScalarsCmd", "29 05 00 00 00 00 00 00 00", m => Assert.Equal(5u, m.u32) },
        { "last number wins", "fxScalarsCmd", "28 01 28 02", m => Assert.Equal(2u, m.u32) },
        { "zero-length record is constructed", "fxScalarsCmd", "52 00", m => { Assert.NotNull(m.pos); Assert.Equal("", m.pos.label); } },
        { "record twice merges", "fxScalarsCmd", "52 02 08 01 52 02 10 02", m => { Assert.Equal(1u, m.pos.x); Assert.Equal(2u, m.pos.y); } },
        { "record as a group", "fxScalarsCmd", "53 08 01 54", m => Assert.Equal(1u, m.pos.x) },
        { "bytes twice are joined", "fxScalarsCmd", "4A 01 AA 4A 01 BB", m => Assert.Equal(new byte[] { 0xAA, 0xBB }, (byte[])m.data) },
        { "zero-length bytes", "fxScalarsCmd", "4A 00", m => Assert.Equal(Array.Empty<byte>(), (byte[])m.data) },
        { "invalid UTF-8 becomes U+FFFD", "fxScalarsCmd", "42 03 41 FF 42", m => Assert.Equal("A\uFFFDB", m.name) },
        { "packed list from one key per element", "fxPackedPairCmd", "20 01 20 02", m => Assert.Equal(new uint[] { 1, 2 }, ((List<uint>)m.ids).ToArray()) },
        { "packed list from a packed run", "fxPackedPairCmd", "22 03 01 AC 02", m => Assert.Equal(new uint[] { 1, 300 }, ((List<uint>)m.ids).ToArray()) },
        { "empty packed run", "fxPackedPairCmd", "22 00", m => Assert.Equal(0, m.ids.Count) },
        { "unpacked list takes a packed run", "fxScalarsCmd", "62 02 01 02 60 03", m => Assert.Equal(new uint[] { 1, 2, 3 }, ((List<uint>)m.loose).ToArray()) },
        { "identity fields found by name", "fxReasonFirstCmd", "10 7E", m => { Assert.Equal(126u, m.byCmd); Assert.Equal(0u, m.reason); Assert.Equal(4u, m.byParam); } },
    };

    [Theory]
    [MemberData(nameof(DecodeCases))]
    public void Decodes(string name, string className, string body, Action<dynamic> check)
    {
        dynamic message = New(className);
        // TryMerge adds to the object New built, so fields the body leaves out keep their
        // construction values, such as byCmd 200 for an empty body.
        Assert.True(ProtoCodec.TryMerge((IProtoObject)message, Hex.Parse(body), out string? error), $"{name}: {error}");
        check(message);
    }

    /// <summary>
    /// 28 80 80 80 80 10 puts 16 * 2^28 = 4294967296 into a uint32, one above its maximum. 53 opens
    /// a group for tag 10 while 5C closes tag 11, so the group ends with the wrong field. 42 05 41
    /// promises five bytes and has one.
    /// </summary>
    [Theory]
    [InlineData("uint32 above 4294967295", "28 80 80 80 80 10", "uint32")]
    [InlineData("uint32 from the ten-byte negative form", "28 FF FF FF FF FF FF FF FF FF 01", "uint32")]
    [InlineData("uint32 from a too large fixed64", "29 00 00 00 00 01 00 00 00", "uint32")]
    [InlineData("int32 above 32 bits, not negative", "20 80 80 80 80 10", "int32")]
    [InlineData("string as a varint", "40 01", "wire type")]
    [InlineData("number as length-delimited", "2A 01 01", "wire type")]
    [InlineData("record as a varint", "50 01", "wire type")]
    [InlineData("body ends inside a varint", "28 80", "varint")]
    [InlineData("body ends inside a key", "F8", "varint")]
    [InlineData("length past the end", "42 05 41", "length")]
    [InlineData("record length past the end", "52 03 08 01", "length")]
    [InlineData("fixed32 cut short", "2D 01 00", "32-bit")]
    [InlineData("packed run ends inside an element", "72 01 AC 02", "varint")]
    [InlineData("field number 0", "02 00", "field number 0")]
    [InlineData("wire type 6", "2E", "wire type 6")]
    [InlineData("wire type 7", "0F", "wire type 7")]
    [InlineData("stray end-group", "2C", "end-group")]
    [InlineData("end-group of another field inside a group", "53 08 01 5C", "end-group")]
    [InlineData("group never closed", "53 08 01", "not closed")]
    [InlineData("varint over ten bytes", "28 FF FF FF FF FF FF FF FF FF FF 01", "10 bytes")]
    [InlineData("varint over 64 bits", "38 FF FF FF FF FF FF FF FF FF 7F", "64 bits")]
    public void Refuses(string name, string body, string errorPart)
    {
        dynamic message = New("fxScalarsCmd");
        Assert.False(ProtoCodec.TryMerge((IProtoObject)message, Hex.Parse(body), out string? error), name);
        Assert.Contains(errorPart, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// F8 01 is key 248, field 31 as a varint, which fxScalarsCmd does not declare. Declared fields
    /// are encoded first and undeclared ones follow in order of arrival, so F8 01 05 28 07 becomes
    /// 28 07 72 00 F8 01 05. Varints are written anew and not copied: F8 81 00 85 00 comes out as
    /// F8 01 05.
    /// </summary>
    [Theory]
    [InlineData("undeclared varint after declared", "F8 01 05 28 07", "28 07 72 00 F8 01 05")]
    [InlineData("undeclared fields keep arrival order", "F8 01 05 28 07 F2 01 01 41 B5 01 01 02 03 04", "28 07 72 00 F8 01 05 F2 01 01 41 B5 01 01 02 03 04")]
    [InlineData("non-minimal varints go out minimal", "F8 81 00 85 00", "72 00 F8 01 05")]
    [InlineData("undeclared group field by field", "A3 01 08 01 A4 01", "72 00 A3 01 08 01 A4 01")]
    [InlineData("undeclared fixed64", "F9 01 01 02 03 04 05 06 07 08", "72 00 F9 01 01 02 03 04 05 06 07 08")]
    public void Undeclared_fields_survive(string name, string body, string reencoded)
    {
        dynamic message = New("fxScalarsCmd");
        Assert.True(ProtoCodec.TryMerge((IProtoObject)message, Hex.Parse(body), out string? error), $"{name}: {error}");
        // Passing false asks for the store without creating it, so a result that is not null shows
        // the merge made one.
        Assert.NotNull(((IExtensible)message).GetExtensionObject(false));
        Assert.Equal(reencoded, Hex.Of(ProtoCodec.ToArray((IProtoObject)message)));
    }

    [Fact]
    public void Extension_store_appears_only_when_needed()
    {
        var message = (IProtoObject)New("fxEmptyCmd");
        // The order matters: this call must find nothing before the next one, with true, creates
        // the store; the third must then return that same instance.
        Assert.Null(message.GetExtensionObject(false));
        ExtensionStore store = message.GetExtensionObject(true)!;
        Assert.Same(store, message.GetExtensionObject(false));
        Assert.Equal(0, store.Length);
    }

    /// <summary>
    /// 64 levels decode and 65 do not; 5000 checks that a far deeper body is also refused with an
    /// error and does not exhaust the stack.
    /// </summary>
    [Theory]
    [InlineData(60, true)]
    [InlineData(63, true)]
    [InlineData(64, true)]
    [InlineData(65, false)]
    [InlineData(5000, false)]
    public void Nesting_is_limited(int depth, bool decodes)
    {
        // fxTreeCmd.root (tag 4) then fxNode.child (tag 2) again and again
        byte[] body = [];
        // The body grows from the inside out, each pass wrapping it in a key and length. The last
        // pass adds the outermost layer, fxTreeCmd.root; for depth 2 the result is 22 02 12 00.
        for (int i = 0; i < depth; i++)
        {
            body = [.. (i == depth - 1 ? new byte[] { 0x22 } : new byte[] { 0x12 }), .. Varint(body.Length), .. body];
        }

        Assert.Equal(decodes, ProtoCodec.TryMerge((IProtoObject)New("fxTreeCmd"), body, out string? error));
        Assert.True(decodes || error!.Contains("deeper", StringComparison.Ordinal), error);
    }

    [Fact]
    public void Record_nested_in_itself_fails_to_encode()
    {
        dynamic node = New("fxNode");
        node.child = node;
        // A cycle has no finite encoding. The codec has to give up with an exception, because a
        // stack overflow would end the whole test process.
        Assert.Throws<ProtoException>(() => ProtoCodec.ToArray((IProtoObject)node));
    }

    [Fact]
    public void Record_list_refuses_null()
    {
        dynamic message = New("fxScalarsCmd");
        // The element type exists only in the generated assembly, so the test can compare just the
        // open generic type; for the string list the closed type is known.
        Assert.Equal(typeof(NonNullList<>), ((object)message.points).GetType().GetGenericTypeDefinition());
        Assert.Equal(typeof(NonNullList<string>), ((object)message.names).GetType());

        // Add, Insert and the indexer each have to refuse null, and the last assertion shows that
        // a refused call leaves the list as it was.
        var list = new NonNullList<string> { "a" };
        Assert.Throws<ArgumentNullException>(() => list.Add(null!));
        Assert.Throws<ArgumentNullException>(() => list.Insert(0, null!));
        Assert.Throws<ArgumentNullException>(() => list[0] = null!);
        Assert.Equal(["a"], list);
    }

    [Fact]
    public void Constant_set_keeps_names_and_aliases()
    {
        Type type = TypeOf("fxRESULT");
        // GetRawConstantValue works on compile-time constants alone, so these members must be
        // constants and not static readonly fields.
        Assert.Equal(1, type.GetField("FX_ALSO_FAIL")!.GetRawConstantValue());
        Assert.Equal(-5, type.GetField("FX_NEGATIVE")!.GetRawConstantValue());
        Assert.Empty(type.GetProperties());
    }

    private static dynamic Point(uint x, uint y)
    {
        dynamic p = New("fxPoint");
        p.x = x;
        p.y = y;
        return p;
    }

    private static void FillLogin(dynamic message, string text)
    {
        LoginText.Encode(text, out uint size, out byte[] str);
        message.size = size;
        message.str = str;
    }

    /// <summary>size (UTF-16 code units) at tag 4, the UTF-8 text at tag 5.</summary>
    private static string LoginHex(string text)
    {
        // The two lengths differ outside ASCII: 龙 adds 1 to the size field and 3 to the byte count
        // that precedes the text.
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        return Hex.Of([0x20, .. Varint(text.Length), 0x2A, .. Varint(utf8.Length), .. utf8]);
    }

    /// <summary>
    /// Expected lengths are built by this helper instead of the codec, so an error in the codec's
    /// own varints cannot cancel out. The low seven bits go first: 300 gives AC, then 02. Callers
    /// pass lengths, which are not negative.
    /// </summary>
    private static byte[] Varint(int value)
    {
        var bytes = new List<byte>();
        uint v = (uint)value;
        while (v >= 0x80)
        {
            bytes.Add((byte)(v | 0x80));
            v >>= 7;
        }

        // The last group goes out even when it is 0, so a length of zero takes the byte 00.
        bytes.Add((byte)v);
        return [.. bytes];
    }
}
