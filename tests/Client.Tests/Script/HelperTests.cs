/*
 * Checks the helpers that Lua scripts reach from inside the client: messaging, number and text
 * conversion, preferences, file access, protobuf and SQLite. Most tests open a LuaHost, run a
 * snippet of Lua in it and compare what the snippet returns or what arrived on the C# side. Much
 * of what they touch is static (the ClientRuntime hooks, LuaMessenger, LuaUtil, LuaHelper's notch
 * value, PbModule.Registry), so tests put such state back or clear it, and the shared xUnit
 * collection keeps them from running in parallel with other Lua tests. Messenger tests that use
 * Wire call it before starting the host, so that the script side installs its callback into the
 * test's Hub.
 */
using ScriptHost;
using ScriptHost.Modules;

namespace Client.Tests.Script;

[Collection(LuaStateCollection.Name)]
public sealed class HelperTests
{
    /// <summary>
    /// A small messenger that records where a message ends up: a plain name in typed means the
    /// scripts let it through, a name with "lua:" in front means a script sent it.
    /// </summary>
    private sealed class Hub
    {
        public Func<string, object?[], object?>? luaCallback;
        public readonly List<string> typed = new();

        public void Broadcast(string name, params object?[] args)
        {
            // No callback installed and a callback that returns null both count as "not taken", so
            // the message then reaches the typed side. Any other result stops it here.
            if (luaCallback?.Invoke(name, args) is not null) return;
            typed.Add(name);
        }
    }

    /// <summary>
    /// Read once, before the constructor first assigns the hooks, so these two hold the delegates
    /// that were in place before Wire replaced them.
    /// </summary>
    private static readonly Action<Func<string, object?[], object?>?> RealInstall = ClientRuntime.Current.Script.InstallHook;
    private static readonly Action<string, object?[]> RealBroadcast = ClientRuntime.Current.Script.BroadcastToClient;

    /// <summary>
    /// Sends both directions of messaging through a fresh Hub. The hooks are static state and stay
    /// replaced after the test ends, until the constructor runs for the next test of this class.
    /// </summary>
    private static Hub Wire()
    {
        var hub = new Hub();
        ClientRuntime.Current.Script.InstallHook = cb => hub.luaCallback = cb;
        ClientRuntime.Current.Script.BroadcastToClient = (name, _) => hub.typed.Add("lua:" + name);
        return hub;
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so this undoes an earlier Wire before the
    /// next test body starts.
    /// </summary>
    public HelperTests()
    {
        ClientRuntime.Current.Script.InstallHook = RealInstall;
        ClientRuntime.Current.Script.BroadcastToClient = RealBroadcast;
    }

    /// <summary>
    /// Uses the real Messenger, not a Hub, and so depends on the hooks the constructor has just put
    /// back.
    /// </summary>
    [Fact]
    public void The_client_messenger_offers_its_messages_to_the_scripts_first()
    {
        using var h = new LuaHost();
        var m = h.Start();
        var typed = 0;
        Callback listener = () => typed++;
        Messenger.AddListener("script.test.msg", listener);
        try
        {
            Messenger.Broadcast("script.test.msg");
            Assert.Equal(1, typed);
            m.DoString("taken = 0; ScriptHost.LuaMessenger.AddListener('script.test.msg', function() taken = taken + 1; return true end)");
            Messenger.Broadcast("script.test.msg");
            Assert.Equal(1, typed);
            Assert.Equal(1L, h.Eval<long>("return taken"));
            // The script handler that returns true is still registered, yet the typed count goes
            // from 1 to 2: a broadcast made by a script is not stopped by the scripts' own
            // handlers.
            m.DoString("ScriptHost.LuaMessenger.Broadcast('script.test.msg', {})");
            Assert.Equal(2, typed);
        }
        finally
        {
            Messenger.RemoveListener("script.test.msg", listener);
            LuaMessenger.Cleanup();
        }
        // Cleanup must also take the callback out of Messenger, or a later broadcast would call
        // into a Lua state that is gone.
        Assert.Null(Messenger.luaCallback);
    }

    /// <summary>
    /// Registers a, b, c and b again. The second b is dropped as a duplicate, a removes itself
    /// without making b miss its turn, and d, added by c while the broadcast runs, is still called
    /// in it. That gives "abcd" and leaves b, c and d, a count of 3. None of them returns a value,
    /// so the typed side gets the message too.
    /// </summary>
    [Fact]
    public void A_handler_removed_during_a_broadcast_does_not_skip_the_next()
    {
        using var h = new LuaHost();
        var hub = Wire();
        var m = h.Start();
        m.DoString("""
            order = {}
            local M = ScriptHost.LuaMessenger
            function a() order[#order+1] = 'a'; M.RemoveListener('msg', a) end
            function b() order[#order+1] = 'b' end
            function c() order[#order+1] = 'c'; M.AddListener('msg', d) end
            function d() order[#order+1] = 'd' end
            M.AddListener('msg', a); M.AddListener('msg', b); M.AddListener('msg', c); M.AddListener('msg', b)
            """);
        hub.Broadcast("msg");
        Assert.Equal("abcd", h.Eval<string>("return table.concat(order)"));
        Assert.Equal(3, LuaMessenger.HandlerCount("msg"));
        Assert.Equal(new[] { "msg" }, hub.typed);
        LuaMessenger.Cleanup();
    }

    /// <summary>
    /// A handler that returns nothing leaves the earlier verdict alone, while an explicit nil
    /// replaces it. So true followed by no value is taken, true followed by nil is not, and two
    /// handlers without values leave the message to the typed side.
    /// </summary>
    [Theory]
    [InlineData("function() return true end", "function() end", true)]
    [InlineData("function() return true end", "function() return nil end", false)]
    [InlineData("function() end", "function() end", false)]
    public void The_last_handler_that_returned_values_decides(string first, string second, bool taken)
    {
        using var h = new LuaHost();
        var hub = Wire();
        var m = h.Start();
        m.DoString($"ScriptHost.LuaMessenger.AddListener('m', {first}); ScriptHost.LuaMessenger.AddListener('m', {second})");
        hub.Broadcast("m", 1L);
        Assert.Equal(taken, hub.typed.Count == 0);
        LuaMessenger.Cleanup();
        Assert.Null(hub.luaCallback);
    }

    /// <summary>
    /// Compares the counter with its value before the call, because it is static and other tests
    /// may have raised it.
    /// </summary>
    [Fact]
    public void A_script_asking_for_memory_back_also_sweeps_unused_assets()
    {
        using var h = new LuaHost();
        var m = h.Start();
        var before = tq.res.CollectUtil.UnloadUnusedAssetsNum;
        m.DoString("ScriptHost.LuaUtil.ClearMemory()");
        Assert.Equal(before + 1, tq.res.CollectUtil.UnloadUnusedAssetsNum);
    }

    /// <summary>
    /// The single "lua:" entry shows that the message went out through BroadcastToClient and was
    /// not recorded by Hub.Broadcast as well.
    /// </summary>
    [Fact]
    public void Scripts_broadcast_to_the_typed_listeners()
    {
        using var h = new LuaHost();
        var hub = Wire();
        var m = h.Start();
        m.DoString("ScriptHost.LuaMessenger.Broadcast('uilayer.show.map.laoding', { 7 })");
        Assert.Equal(new[] { "lua:uilayer.show.map.laoding" }, hub.typed);
    }

    /// <summary>
    /// The expected values fit 80 * 720 / 1080 = 53.3, cut to 53, and 80 * 1280 / 1080 = 94.8, cut
    /// to 94. With integer division 720 / 1080 would be 0 and the height would be lost.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 80, 53)]
    [InlineData(2000, 1080, 80, 53)]
    [InlineData(1280, 720, 40, 40)]
    [InlineData(1080, 2340, 80, 94)]
    [InlineData(2340, 1080, 0, 0)]
    public void Notch_height_uses_float_ratios_and_is_cached(int w, int hgt, int notch, int expected)
    {
        LuaHelper.ResetNotch();
        ClientRuntime.Current.Script.ScreenSize = () => (w, hgt);
        ClientRuntime.Current.Script.NotchSize = () => (0, notch);
        Assert.Equal(expected, LuaHelper.GetNotchHeight());
        // A notch of 500 would change the result if it were read again, so an equal answer proves
        // the cache. The row that expects 0 shows that a zero height is cached too.
        ClientRuntime.Current.Script.NotchSize = () => (0, 500);
        Assert.Equal(expected, LuaHelper.GetNotchHeight());
        // The cached height is static; left in place, it would answer for the next screen size.
        LuaHelper.ResetNotch();
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. Text, booleans and nil
    /// convert as well, and Long carries 2^40, which does not fit in 32 bits.
    /// </summary>
    [Theory]
    [InlineData("ScriptHost.LuaUtil.Int(2.5)", 2L)]
    [InlineData("ScriptHost.LuaUtil.Int(3.5)", 4L)]
    [InlineData("ScriptHost.LuaUtil.Int('12')", 12L)]
    [InlineData("ScriptHost.LuaUtil.Int(true)", 1L)]
    [InlineData("ScriptHost.LuaUtil.Int(nil)", 0L)]
    [InlineData("ScriptHost.LuaUtil.Long(2^40)", 1099511627776L)]
    public void Numbers_convert_explicitly(string expr, long expected)
    {
        using var h = new LuaHost();
        Assert.Equal(expected, h.Eval<long>("return " + expr));
    }

    /// <summary>
    /// Both script clocks read the same replaced UtcNow: GetTime gives whole milliseconds,
    /// socket.gettime gives seconds with a fraction. The finally block puts the system clocks back,
    /// since the replacement is static.
    /// </summary>
    [Fact]
    public void Script_time_follows_the_client_clock()
    {
        using var h = new LuaHost();
        ClientRuntime.Current.Core.UtcNow = () => new DateTime(2026, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc);
        try
        {
            Assert.Equal(1767225601500L, h.Eval<long>("return ScriptHost.LuaUtil.GetTime()"));
            Assert.Equal(1767225601.5, h.Eval<double>("return socket.gettime()"));
        }
        finally { tq.util.CoreClock.UseSystemClocks(); }
    }

    /// <summary>
    /// Covers the edges of the text helpers. Uid keeps what follows the last underscore, or the
    /// whole text if there is none; IsNumber accepts empty text but not a full-width digit, and
    /// IsNumeric does the opposite. Values that cannot be converted raise a Lua error, which pcall
    /// turns into false.
    /// </summary>
    [Fact]
    public void Text_digest_and_preference_helpers()
    {
        using var h = new LuaHost();
        LuaUtil.Prefs = new MemoryPrefs();
        Assert.True(h.Eval<bool>("""
            local U = ScriptHost.LuaUtil
            return U.Uid('a_b_c') == 'c' and U.Uid('abc') == 'abc'
              and U.IsNumber('') and not U.IsNumeric('') and not U.IsNumber('１') and U.IsNumeric('１')
              and U.md5('abc') == '900150983cd24fb0d6963f7d28e17f72' and U.HashToMD5Hex('abc') == U.md5('abc')
              and U.Decode(U.Encode('héllo')) == 'héllo' and U.Float(1.005) == U.Float(1.0049)
              and not pcall(U.Int, 2^40) and not pcall(U.Int, {}) and not pcall(U.Decode, '%%')
            """));
        h.M.DoString("ScriptHost.LuaUtil.SetInt('k', 5); ScriptHost.LuaUtil.SetString('s', 'v')");
        Assert.Equal(5L, h.Eval<long>("return ScriptHost.LuaUtil.GetInt('k')"));
        // The key is stored with "test_" in front, while scripts go on using the plain "k".
        Assert.Equal(5, LuaUtil.Prefs.GetInt("test_k"));
        Assert.True(h.Eval<bool>("local U = ScriptHost.LuaUtil; U.RemoveData('s'); return not U.HasKey('s') and U.GetString('s') == '' and U.GetKey('k') == 'test_k'"));
    }

    /// <summary>
    /// Paths outside the client folders and missing scripts raise an error rather than return empty
    /// text. The Lua path list is static, so it is emptied before the checks and again before the
    /// last one.
    /// </summary>
    [Fact]
    public void File_helpers_stay_inside_the_client_folders()
    {
        using var h = new LuaHost();
        var inside = Path.Combine(h.Persistent, "f.txt");
        File.WriteAllText(inside, "abc");
        LuaUtil.luaPaths.Clear();
        Assert.True(h.Eval<bool>($$"""
            local U = ScriptHost.LuaUtil
            return U.md5file('{{inside}}') == '900150983cd24fb0d6963f7d28e17f72' and U.GetFileText('{{inside}}') == 'abc'
              and not pcall(U.md5file, '/etc/hostname') and not pcall(U.GetFileText, '/etc/hostname')
              and #U.ReadFile('lua/CmdHandler.lua') > 0 and not pcall(U.ReadFile, 'lua/none.lua')
            """));
        LuaUtil.AddLuaPath("x");
        LuaUtil.AddLuaPath("x/");
        LuaUtil.AddLuaPath("y/");
        Assert.Equal(new[] { "x/", "y/" }, LuaUtil.luaPaths);
        // The duplicate check sees the text as given, before the slash is added: "x/" was found
        // and dropped above, but "x" is not in the list, so a second "x/" goes in and the count
        // becomes 3.
        LuaUtil.AddLuaPath("x");
        Assert.Equal(3, LuaUtil.luaPaths.Count);
        Assert.Equal("x/none.lua", LuaUtil.SearchLuaPath("none.lua"));
        LuaUtil.luaPaths.Clear();
        Assert.Equal("none.lua", LuaUtil.SearchLuaPath("none.lua"));
    }

    private sealed class FakeCodec : IProtoCodecRegistry
    {
        public IReadOnlyDictionary<string, object?>? Last;

        public bool TryEncode(string messageName, IReadOnlyDictionary<string, object?> fields, out byte[] bytes, out string? error)
        {
            // Keeps the fields of the last good message, so the later "Bad" call does not
            // overwrite what the test inspects.
            if (messageName != "Bad") Last = fields;
            error = messageName == "Bad" ? "unknown message" : null;
            // The 0 and 255 bytes show that the encoded string reaches Lua without being cut at a
            // zero or changed by a text encoding.
            bytes = [1, 2, 0, 255];
            return error is null;
        }

        public bool TryDecode(string messageName, ReadOnlySpan<byte> bytes, out IReadOnlyDictionary<string, object?>? fields, out string? error)
        {
            error = null;
            // Covers the value kinds that must become Lua values: integer, non-ASCII text, a list
            // that turns into a table counted from 1, and a nested table.
            fields = new Dictionary<string, object?>
            {
                ["len"] = (long)bytes.Length,
                ["name"] = "héros",
                ["list"] = new List<object?> { 1L, 2L },
                ["sub"] = new Dictionary<string, object?> { ["x"] = 1.5 },
            };
            return true;
        }
    }

    /// <summary>
    /// Checks both directions with FakeCodec: what Lua tables become before encoding, and what
    /// decoded fields become in Lua. The registry is static, so the previous one is restored even
    /// if an assertion fails.
    /// </summary>
    [Fact]
    public void Pb_encodes_and_decodes_through_the_codec_registry()
    {
        using var h = new LuaHost();
        var codec = new FakeCodec();
        var saved = PbModule.Registry;
        PbModule.Registry = codec;
        try
        {
            Assert.True(h.Eval<bool>("""
                local bytes = pb.encode('ProtoCmd.Login', { account = 'a\0b', level = 3, ratio = 0.5, items = { 1, 2 }, pos = { x = 1 } })
                local t = protobuf_c.decode('ProtoCmd.Login', bytes)
                return #bytes == 4 and bytes:byte(4) == 255 and t.len == 4 and t.name == 'héros' and t.list[2] == 2 and t.sub.x == 1.5
                  and not pcall(pb.encode, 'Bad', {})
                """));
            // Lua strings arrive as raw bytes, so the zero in the middle of the account survives.
            Assert.Equal(new byte[] { (byte)'a', 0, (byte)'b' }, codec.Last!["account"]);
            Assert.Equal(3L, codec.Last["level"]);
            Assert.Equal(new List<object?> { 1L, 2L }, codec.Last["items"]);
        }
        finally { PbModule.Registry = saved; }
    }

    [Fact]
    public void Pb_speaks_the_generated_catalogue_by_default()
    {
        using var h = new LuaHost();
        Assert.IsType<CatalogueCodecRegistry>(PbModule.Registry);
        // Writes the expected bytes as Lua decimal escapes, so that bytes 8 and 2 would read \8\2
        // inside the quoted string.
        var expected = string.Concat(ProtoCmd.ProtoCodec.ToArray(new ProtoCmd.stKickOutUserCmd { reason = 2 }).Select(x => "\\" + x));
        Assert.True(h.Eval<bool>(
            "local bytes = pb.encode('ProtoCmd.stKickOutUserCmd', { reason = 2 })\n" +
            "local t = pb.decode('stKickOutUserCmd', bytes)\n" +
            "return bytes == '" + expected + "' and t.reason == 2 and not pcall(pb.encode, 'NoSuchCmd', {})"));
    }

    /// <summary>
    /// The callback adds the column count once per row, so 3 columns over 2 rows give 6; it returns
    /// 0 because any other value would stop SQLite. A bad statement and a path that leads outside
    /// the folders give nil instead of an error.
    /// </summary>
    [Fact]
    public void Lsqlite3_runs_the_scripts_subset()
    {
        using var h = new LuaHost();
        var db = Path.Combine(h.Persistent, "t.db");
        Assert.True(h.Eval<bool>($$"""
            local db = assert(sqlite3.open('{{db}}'))
            assert(db:exec("create table t(id integer, name text, v real); insert into t values(1, 'a', 0.5); insert into t values(2, 'b', null)") == sqlite3.OK)
            local names = {}
            for row in db:nrows('select * from t order by id') do names[#names+1] = row.name end
            local st = db:prepare('select id, name from t where id = ?')
            st:bind_values(2)
            assert(st:step() == sqlite3.ROW)
            local vals = st:get_values()
            st:finalize()
            local seen = 0
            db:exec('select * from t', function(ud, n, values, cols) seen = seen + n; return 0 end)
            local bad = db:prepare('select * from nowhere')
            local ok = db:close() == sqlite3.OK
            local outside = sqlite3.open('/tmp/../etc/realm-x.db')
            return table.concat(names) == 'ab' and vals[1] == 2 and math.type(vals[1]) == 'integer' and vals[2] == 'b'
              and seen == 6 and bad == nil and ok and outside == nil
            """));
    }
}
