/*
 * Checks, mostly as tables of input and expected result, the pieces scripts are built on: module
 * paths, the byte steps applied to resources and scripts, 64-bit arithmetic on decimal text, the
 * binary buffer, and the cjson and bit modules. The module cases run Lua text in a LuaHost made
 * for each case, while the others call the C# code directly. ScriptFiles keeps its settings in
 * static members, so the tests that change them restore them in a finally block, and their classes
 * share one collection, which xUnit does not run in parallel with itself.
 */
using System.Text;
using ScriptHost;
using ScriptKit;

namespace Client.Tests.Script;

[Collection(LuaStateCollection.Name)]
public sealed class PathAndDescramblingCases
{
    /// <summary>
    /// One trailing .lua is dropped whatever its case, the remaining dots become slashes, and the
    /// lua/ prefix and .lua ending are added. So a.lua.lua loses one ending to become a.lua, then
    /// a/lua, and ends as lua/a/lua.lua.
    /// </summary>
    [Theory]
    [InlineData("Foo", "lua/Foo.lua")]
    [InlineData("Foo.lua", "lua/Foo.lua")]
    [InlineData("Foo.LUA", "lua/Foo.lua")]
    [InlineData("a.b", "lua/a/b.lua")]
    [InlineData("a.b.c", "lua/a/b/c.lua")]
    [InlineData("a.lua.lua", "lua/a/lua.lua")]
    [InlineData("service/UIController", "lua/service/UIController.lua")]
    [InlineData("LuaGameStart", "lua/LuaGameStart.lua")]
    public void Module_names_map_to_resources(string name, string resource) => Assert.Equal(resource, ScriptPaths.ResourceOf(name));

    /// <summary>
    /// The other direction: a .lua ending is dropped and slashes become dots, while names already
    /// in dotted form, or starting with a dot, come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("model/serviceData", "model.serviceData")]
    [InlineData("ui/Panel.lua", "ui.Panel")]
    [InlineData("ctrl.LoginCtrl", "ctrl.LoginCtrl")]
    [InlineData("a/b", "a.b")]
    [InlineData("a.b", "a.b")]
    [InlineData(".hidden", ".hidden")]
    [InlineData("plain", "plain")]
    public void File_names_map_to_modules(string file, string module) => Assert.Equal(module, ScriptPaths.ModuleOf(file));

    /// <summary>
    /// Refusal is a null result, not an exception. The second row goes down one level and up two,
    /// so it ends outside the base although it starts inside; the third is rooted, and Path.Combine
    /// would drop the base for it.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Paths_that_leave_their_base_are_refused(string rel) => Assert.Null(ScriptPaths.Inside(Path.GetTempPath(), rel));

    /// <summary>
    /// The rows sit on both sides of the size limits: 999,999 bytes still has step 1, and exactly
    /// 1,000,000 has step 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(999_999, 1)]
    [InlineData(1_000_000, 2)]
    [InlineData(1_999_999, 2)]
    [InlineData(2_000_000, 5)]
    [InlineData(3_000_000, 10)]
    public void Resource_step_grows_with_size(int length, int step)
    {
        Assert.Equal(step, ScriptFiles.Step(length));
        var key = "k3y";
        // A new array is all zeros, so after one pass each changed byte shows the key byte that
        // was applied to it.
        var data = new byte[length];
        var saved = ScriptFiles.resEncryptKey;
        ScriptFiles.resEncryptKey = key;
        try
        {
            ScriptFiles.decodeRes(data);
            // The key index follows the position in the data, not the number of bytes changed.
            // With step 2 and a three-letter key, positions 0, 2 and 4 take key letters 0, 2 and
            // 1, and the odd positions stay 0.
            for (var p = 0; p < Math.Min(length, 40); p++)
                Assert.Equal(p % step == 0 ? (byte)key[p % key.Length] : (byte)0, data[p]);
            // A second pass with the same key and length undoes the first, so one routine both
            // scrambles and restores.
            ScriptFiles.decodeRes(data);
            Assert.All(data, b => Assert.Equal(0, b));
        }
        finally { ScriptFiles.resEncryptKey = saved; }
    }
}

/// <summary>The script step reads settings; it shares the static file settings with the host tests.</summary>
[Collection(LuaStateCollection.Name)]
public sealed class ScriptStepCases
{
    /// <summary>
    /// Of the four combinations, only outside scripts without deploying leaves the bytes as they
    /// were; deploying brings the step back even when outside scripts are on.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    public void Script_step_applies_unless_outside_scripts_are_on_and_not_deploying(bool outside, bool deploy, bool changes)
    {
        // Reset comes first so that settings left by an earlier test cannot decide the outcome,
        // and again at the end for the tests that follow.
        ScriptFiles.Reset();
        try
        {
            ScriptFiles.useOutsideLua = outside;
            var data = Encoding.ASCII.GetBytes("return 1");
            ScriptFiles.decodeLua(data, deploy);
            Assert.Equal(changes, Encoding.ASCII.GetString(data) != "return 1");
            ScriptFiles.luaEncryptKey = "";
            var plain = Encoding.ASCII.GetBytes("x");
            ScriptFiles.decodeLua(plain, true);
            Assert.Equal("x", Encoding.ASCII.GetString(plain));
        }
        finally { ScriptFiles.Reset(); }
    }
}

public sealed class Int64Cases
{
    /// <summary>
    /// The two ends of the signed 64-bit range, used to show wrapping.
    /// </summary>
    private const string Max = "9223372036854775807", Min = "-9223372036854775808";

    /// <summary>
    /// Add, Sub and Multi wrap: 2^32 times 2^32 is 2^64, whose low 64 bits are 0. Div works in
    /// floating point, so 7 by 2 is 3.5 and division by zero gives an infinity or NaN, with 15
    /// digits in the text for a third. Mod takes the sign of the left operand, returns that operand
    /// for a zero divisor, and gives 0 for the minimum by -1, where the plain C# operator can
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("CompareLess", Max, Min, "False")]
    [InlineData("CompareEqu", "007", "7", "True")]
    [InlineData("CompareEqu", " 7 ", "7", "True")]
    [InlineData("CompareMoreEqu", "-1", "-1", "True")]
    [InlineData("Add", Max, "1", Min)]
    [InlineData("Sub", Min, "1", Max)]
    [InlineData("Multi", "4294967296", "4294967296", "0")]
    [InlineData("Div", "1", "3", "0.333333333333333")]
    [InlineData("Div", "6", "3", "2")]
    [InlineData("Div", "7", "2", "3.5")]
    [InlineData("Div", "10000000000000000", "1", "1E+16")]
    [InlineData("Div", "1", "100000", "1E-05")]
    [InlineData("Div", "10", "0", "Infinity")]
    [InlineData("Div", "-10", "0", "-Infinity")]
    [InlineData("Div", "0", "0", "NaN")]
    [InlineData("Mod", "-7", "2", "-1")]
    [InlineData("Mod", "7", "-2", "1")]
    [InlineData("Mod", "5", "0", "5")]
    [InlineData("Mod", "5", "-1", "0")]
    [InlineData("Mod", Min, "-1", "0")]
    public void Text_operands(string op, string a, string b, string expected)
    {
        var m = typeof(LuaInt64Tool).GetMethod(op, [typeof(string), typeof(string)])!;
        // The operations return different types, so the result is compared as culture-independent
        // text; a bool reads True or False.
        Assert.Equal(expected, Convert.ToString(m.Invoke(null, [a, b]), System.Globalization.CultureInfo.InvariantCulture));
        // Rows whose second operand fits an int also run the overload taking an int, which must
        // agree. Rows with 4294967296 or the 64-bit minimum on the right skip this part.
        if (int.TryParse(b, out var ib))
        {
            var mi = typeof(LuaInt64Tool).GetMethod(op, [typeof(string), typeof(int)])!;
            Assert.Equal(expected, Convert.ToString(mi.Invoke(null, [a, ib]), System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Fractions, thousands separators, trailing letters and a lone sign are refused, and so is the
    /// maximum plus one: text out of range fails at parsing, although arithmetic past the range
    /// wraps.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1.5")]
    [InlineData("1,000")]
    [InlineData("12a")]
    [InlineData("+")]
    [InlineData("9223372036854775808")]
    public void Bad_texts_are_errors(string? text) => Assert.ThrowsAny<Exception>(() => LuaInt64Tool.Add(text!, 1));
}

public sealed class ByteBufferCases
{
    /// <summary>
    /// Integers are little-endian, but floats and doubles are big-endian: 1.0f is 3F800000. Strings
    /// carry a 16-bit length counted in UTF-8 bytes, so é has length 2, and byte blocks carry a
    /// 32-bit length.
    /// </summary>
    public static TheoryData<Action<ByteBuffer>, string> Writes => new()
    {
        { b => b.WriteByte(0xAB), "AB" },
        { b => b.WriteShort(1), "0100" },
        { b => b.WriteShort(0xFFFF), "FFFF" },
        { b => b.WriteInt(1), "01000000" },
        { b => b.WriteInt(-2), "FEFFFFFF" },
        { b => b.WriteLong(1), "0100000000000000" },
        { b => b.WriteFloat(1.0f), "3F800000" },
        { b => b.WriteDouble(1.0), "3FF0000000000000" },
        { b => b.WriteString("abc"), "0300616263" },
        { b => b.WriteString(""), "0000" },
        { b => b.WriteString("é"), "0200C3A9" },
        { b => b.WriteBytes([1, 2, 3]), "03000000010203" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Fields_have_their_fixed_layout(Action<ByteBuffer> write, string hex)
    {
        var b = new ByteBuffer();
        write(b);
        Assert.Equal(hex, Convert.ToHexString(b.ToBytes()));
    }

    /// <summary>
    /// The layout holds no type marks, so the reads must follow the order of the writes exactly.
    /// ReadShort is unsigned, giving 65535 rather than -1, and reading past the last field throws.
    /// </summary>
    [Fact]
    public void A_record_reads_back_field_by_field()
    {
        var w = new ByteBuffer();
        w.WriteByte(7); w.WriteShort(65535); w.WriteInt(-5); w.WriteLong(long.MinValue);
        w.WriteFloat(1.5f); w.WriteDouble(-2.25); w.WriteString("héllo"); w.WriteBytes([9, 8]);
        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(7, r.ReadByte());
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(-5, r.ReadInt());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal(1.5f, r.ReadFloat());
        Assert.Equal(-2.25, r.ReadDouble());
        Assert.Equal("héllo", r.ReadString());
        Assert.Equal(new byte[] { 9, 8 }, r.ReadBytes());
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void Misuse_is_an_error_and_short_blocks_give_what_remains()
    {
        // A buffer made from bytes only reads and one made empty only writes; using either the
        // other way throws InvalidOperationException.
        var r = new ByteBuffer(Convert.FromHexString("0100"));
        Assert.Equal(1, r.ReadShort());
        Assert.Throws<EndOfStreamException>(() => r.ReadShort());
        Assert.Throws<InvalidOperationException>(() => r.WriteInt(1));
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer().ReadByte());
        // The header announces 10 bytes and only 2 follow, so those 2 are returned. Strings behave
        // alike, whereas a fixed-size field with too few bytes throws, as above.
        Assert.Equal(new byte[] { 1, 2 }, new ByteBuffer(Convert.FromHexString("0A0000000102")).ReadBytes());
        Assert.Equal("ab", new ByteBuffer(Convert.FromHexString("05006162")).ReadString());
        // The four FF bytes read as the length -1, which is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ByteBuffer(Convert.FromHexString("FFFFFFFF")).ReadBytes());
        // 65536 is one more than the 16-bit length prefix can hold.
        Assert.Throws<ArgumentException>(() => new ByteBuffer().WriteString(new string('a', 65536)));
        var closed = new ByteBuffer();
        closed.Close();
        Assert.Throws<InvalidOperationException>(() => closed.WriteByte(1));
    }
}

[Collection(LuaStateCollection.Name)]
public sealed class LuaModuleCases
{
    [Theory]
    [InlineData("{\"a\":1,\"b\":[1,2,3],\"c\":\"x\"}", "return t.a == 1 and math.type(t.a) == 'integer' and #t.b == 3 and t.c == 'x'")]
    [InlineData("[1.5,2.0,1e3]", "return t[1] == 1.5 and math.type(t[2]) == 'float' and t[3] == 1000")]
    [InlineData("{\"n\":null}", "return t.n == cjson.null")]
    [InlineData("[true,false,null]", "return t[1] == true and t[2] == false and t[3] == cjson.null")]
    [InlineData("{\"s\":\"\\u00e9\\n\\\"\"}", "return t.s == 'é\\n\"'")]
    [InlineData("{\"big\":9007199254740993}", "return t.big == 9007199254740993 and math.type(t.big) == 'integer'")]
    public void Cjson_decodes(string json, string check)
    {
        using var h = new LuaHost();
        var m = h.Start();
        // The level-two long brackets keep Lua from processing the JSON's own backslashes, so the
        // decoder sees them. The result goes into the global t, which the check then reads from
        // the same Lua state. In the last row 2^53 + 1 has no exact double, so equality proves the
        // number was kept as an integer.
        m.DoString("t = cjson.decode([==[" + json + "]==])");
        Assert.True(h.Eval<bool>(check), check);
    }

    /// <summary>
    /// An empty table becomes an object, not an array, a float with a whole value loses its
    /// fraction, and slashes are escaped. Gaps in a small integer-keyed table are filled with null,
    /// so keys 1 and 3 give three elements.
    /// </summary>
    [Theory]
    [InlineData("{}", "{}")]
    [InlineData("{1,2,3}", "[1,2,3]")]
    [InlineData("{a=1}", "{\"a\":1}")]
    [InlineData("3.0", "3")]
    [InlineData("0.5", "0.5")]
    [InlineData("{cjson.null}", "[null]")]
    [InlineData("'a/b\\n\"'", "\"a\\/b\\n\\\"\"")]
    [InlineData("{[1]=1,[3]=3}", "[1,null,3]")]
    [InlineData("{[2]='x'}", "[null,\"x\"]")]
    [InlineData("{x={y={}}}", "{\"x\":{\"y\":{}}}")]
    public void Cjson_encodes(string lua, string json)
    {
        using var h = new LuaHost();
        Assert.Equal(json, h.Eval<string>("return cjson.encode(" + lua + ")"));
    }

    /// <summary>
    /// The refused inputs are a function, a table too sparse to fill with nulls (keys 1 and 100),
    /// NaN, malformed text, text after a complete value, and a table containing itself.
    /// </summary>
    [Theory]
    [InlineData("return pcall(cjson.encode, function() end)")]
    [InlineData("return pcall(cjson.encode, {[1]=1,[100]=2})")]
    [InlineData("return pcall(cjson.encode, 0/0)")]
    [InlineData("return pcall(cjson.decode, '{bad')")]
    [InlineData("return pcall(cjson.decode, '[1] 2')")]
    [InlineData("local t = {} t.t = t return pcall(cjson.encode, t)")]
    public void Cjson_refuses_with_an_error_and_safe_returns_nil(string call)
    {
        using var h = new LuaHost();
        Assert.False(h.Eval<bool>(call));
        // Swaps pcall for a small function that calls the cjson.safe version and tells whether the
        // result is not nil. Nothing catches errors here, so false means the safe version returned
        // nil instead of raising.
        var safe = call.Replace("pcall(cjson.", "(function(f, ...) return f(...) ~= nil end)(require('cjson.safe').");
        Assert.False(h.Eval<bool>(safe));
    }

    [Fact]
    public void Cjson_round_trips_a_nested_record()
    {
        using var h = new LuaHost();
        Assert.True(h.Eval<bool>("""
            local v = { id = 12, name = "héros", tags = { "a", "b" }, pos = { x = 1.25, y = -3 }, ok = true, none = cjson.null }
            local back = cjson.decode(cjson.encode(v))
            return back.id == 12 and back.name == v.name and back.tags[2] == "b" and back.pos.x == 1.25 and back.pos.y == -3
              and back.ok and back.none == cjson.null
            """));
    }

    /// <summary>
    /// Inputs are reduced to their low 32 bits and read as signed, so 2^32 + 1 becomes 1. Shift
    /// counts are taken modulo 32, which makes a shift by 32 no shift at all. rshift fills with
    /// zeros and arshift with the sign, and halves round to the even neighbour: 1.5 and 2.5 both
    /// give 2.
    /// </summary>
    [Theory]
    [InlineData("bit.tobit(0xffffffff)", -1L)]
    [InlineData("bit.tobit(2^32 + 1)", 1L)]
    [InlineData("bit.tobit(-1)", -1L)]
    [InlineData("bit.bnot(0)", -1L)]
    [InlineData("bit.band(0xff, 0x0f, 0x3)", 3L)]
    [InlineData("bit.bor(1, 2, 4)", 7L)]
    [InlineData("bit.bxor(0xf0, 0xff)", 15L)]
    [InlineData("bit.lshift(1, 31)", -2147483648L)]
    [InlineData("bit.lshift(1, 32)", 1L)]
    [InlineData("bit.rshift(-1, 28)", 15L)]
    [InlineData("bit.arshift(-256, 4)", -16L)]
    [InlineData("bit.rol(0x12345678, 8)", 0x34567812L)]
    [InlineData("bit.ror(0x12345678, 8)", 0x78123456L)]
    [InlineData("bit.bswap(0x12345678)", 0x78563412L)]
    [InlineData("bit.tobit(1.5)", 2L)]
    [InlineData("bit.tobit(2.5)", 2L)]
    public void Bit_results_are_signed_32_bit(string expr, long expected)
    {
        using var h = new LuaHost();
        Assert.Equal(expected, h.Eval<long>("return " + expr));
        // Lua compares 1 and 1.0 as equal, so the subtype is checked separately.
        Assert.True(h.Eval<bool>("return math.type(" + expr + ") == 'integer'"));
    }

    /// <summary>
    /// Without a count there are eight digits. A count keeps that many of the lowest digits, and a
    /// negative count asks for capitals.
    /// </summary>
    [Theory]
    [InlineData("bit.tohex(255)", "000000ff")]
    [InlineData("bit.tohex(-1, -4)", "FFFF")]
    [InlineData("bit.tohex(0x1234, 2)", "34")]
    public void Bit_tohex(string expr, string expected)
    {
        using var h = new LuaHost();
        Assert.Equal(expected, h.Eval<string>("return " + expr));
    }
}
