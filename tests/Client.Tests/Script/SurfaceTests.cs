/*
 * Checks the border between the C# client and its Lua scripts: what a script can reach, how values
 * and objects cross in both directions, and which crossings must allocate nothing. A test makes
 * its own LuaHost, defines Lua globals with DoString, fetches them through Binder.Find as
 * LuaFunctionRef and calls them from C#, while Eval reads the Lua state back. ScriptExports and
 * EventDispatcher are reached through static calls, not through the host, so exports made here use
 * the tq.test namespace. The allocation tests share one order: warm the path, open the window,
 * repeat the same work, then compare. The tests belong to one xUnit collection, so they do not run
 * in parallel with each other.
 */
using Realm.Tests.Shared;
using ScriptHost;

namespace Client.Tests.Script;

/// <summary>Scripts reach only the exported classes, and load code only through the checked loader.</summary>
[Collection(LuaStateCollection.Name)]
public sealed class SurfaceTests
{
    /// <summary>
    /// No test here exports this type, so a script given an instance must find neither its field
    /// nor its method, and must still be able to hand the same instance back.
    /// </summary>
    public sealed class Secret
    {
        /// <summary>
        /// Only Touch sets this and nothing resets it, so a single call that got through from a
        /// script would stay visible to the assert.
        /// </summary>
        public static bool Touched;
        public string Name = "secret";
        public void Touch() => Touched = true;
    }

    /// <summary>
    /// Serves two tests: one exports it and writes Name from Lua, the other needs only distinct
    /// references, with Name there to say in a failure message which object came back in place of
    /// which.
    /// </summary>
    public sealed class Exported
    {
        public string Name = "a";
    }

    /// <summary>
    /// The test compares the reference alone, so the command must reach the listeners as the very
    /// object passed in; the two values take no part in its asserts.
    /// </summary>
    public sealed class FakeCmd
    {
        public byte byCmd = 5, byParam = 10;
    }

    /// <summary>
    /// Each row is a Lua chunk that must return true in a fresh host, and its text doubles as the
    /// failure message. Calls that raise are wrapped in pcall, while load and loadfile report
    /// failure as nil plus a message, which is why one row takes the second result with select(2,
    /// ...). Lua's getmetatable returns the __metatable field where one is set, so false means the
    /// real metatable is hidden from scripts.
    /// </summary>
    [Theory]
    [InlineData("return import == nil")]
    [InlineData("return luanet == nil")]
    [InlineData("return System == nil and CLRPackage == nil and clr == nil")]
    [InlineData("return package.loadlib == nil and package.cpath == '' and package.path == ''")]
    [InlineData("return #package.searchers == 2")]
    [InlineData("return not pcall(require, 'System')")]
    [InlineData("return load(string.dump(function() return 1 end)) == nil")]
    [InlineData("return select(2, load(string.dump(function() return 1 end), 'x', 'b')):find('binary') ~= nil")]
    [InlineData("return getmetatable(ScriptKit.ByteBuffer.New()) == false")]
    [InlineData("return io.popen == nil and os.execute == nil")]
    [InlineData("return not pcall(io.open, '/etc/hostname') and not pcall(io.lines, '/etc/hostname') and not pcall(os.remove, '/tmp/x')")]
    [InlineData("return not pcall(dofile, '/etc/hostname') and loadfile('/etc/hostname') == nil")]
    public void Nothing_but_the_exported_classes_is_reachable(string check)
    {
        using var h = new LuaHost();
        Assert.True(h.Eval<bool>(check), check);
    }

    [Fact]
    public void A_client_object_that_is_not_exported_is_an_opaque_handle()
    {
        using var h = new LuaHost();
        var m = h.Start();
        var secret = new Secret();
        // The reads stand outside pcall because they must give nil without raising; a raising read
        // would end Probe before it returned anything. Only the write is expected to raise. The
        // pcall comes last so that its error message lands after r[5] and does not shift the
        // results checked below.
        m.DoString("function Probe(o) return o.GetType, o.Name, o.Touch, getmetatable(o), tostring(o) ~= nil, pcall(function() o.Name = 'x' end) end");
        var r = m.Binder!.Find("Probe") is LuaFunctionRef f ? f.Call(secret) : null;
        Assert.NotNull(r);
        Assert.Null(r![0]);
        Assert.Null(r[1]);
        Assert.Null(r[2]);
        Assert.Equal(false, r[3]);
        Assert.Equal(true, r[4]);
        Assert.Equal(false, r[5]);
        Assert.False(Secret.Touched);
        Assert.Equal("secret", secret.Name);
        // and it comes back as the same object
        m.DoString("function Same(o) return o end");
        // Identity matters here, not equality: the opaque handle must lead back to the instance
        // that was passed in.
        Assert.Same(secret, ((LuaFunctionRef)m.Binder.Find("Same")!).Call(secret)![0]);
    }

    [Fact]
    public void Exported_members_only_and_wrong_arguments_raise_clear_errors()
    {
        using var h = new LuaHost();
        var m = h.Start();
        Assert.True(h.Eval<bool>("local b = ScriptKit.ByteBuffer.New() return b.GetType == nil and b.stream == nil"));
        // A chunk name starting with '=' is used by Lua as it stands, so the error position reads
        // "probe:1:" and not a quoted piece of the source.
        var ex = Assert.Throws<LuaScriptException>(() => m.DoString("ScriptHost.LuaUtil.SetInt('k', {})", "=probe"));
        Assert.Contains("probe:1:", ex.Message);
        Assert.Contains("integer expected, got table", ex.Message);
        // Writing an unknown field raises, while reading one, as with b.GetType above, quietly
        // gives nil.
        ex = Assert.Throws<LuaScriptException>(() => m.DoString("local b = ScriptKit.ByteBuffer.New(); b.nothing = 1"));
        Assert.Contains("cannot set field 'nothing'", ex.Message);
    }

    [Fact]
    public void SendCmd_raises_server_send_cmd_with_the_command()
    {
        using var h = new LuaHost();
        var got = new List<object?>();
        // Keep the returned id: removal needs it together with the event name.
        var sendId = EventDispatcher.AddEventListener("server.send.cmd", args => got.Add(args![0]));
        var loop = new List<object?>();
        var loopId = EventDispatcher.AddEventListener("server.loopback.cmd", args => loop.Add(args![0]));
        var m = h.Start();
        var cmd = new FakeCmd();
        m.DoString("function Send(c) ScriptHost.LuaUtil.SendCmd(c); ScriptHost.LuaUtil.ReceiveLuaMsg(c) end");
        m.CallFunction("Send", cmd);
        // One script call runs both SendCmd and ReceiveLuaMsg, so Single also proves that each
        // raises its own event and not the other's; a crossed event would leave two entries in a
        // list.
        Assert.Same(cmd, Assert.Single(got));
        Assert.Same(cmd, Assert.Single(loop));
        EventDispatcher.RemoveEventListener("server.send.cmd", sendId);
        EventDispatcher.RemoveEventListener("server.loopback.cmd", loopId);
    }

    [Fact]
    public void A_class_exported_after_start_is_bound_at_once_and_callbacks_are_constructed()
    {
        using var h = new LuaHost();
        var m = h.Start();
        // a test-only name: the export table is the process's, and a real class replaced here stays replaced for
        // the tests that run after
        ScriptExports.Add(new ScriptClass("tq.test", "LateExported", typeof(Exported))
            .Constructor(_ => new Exported())
            .Property("Name", a => a.Self<Exported>().Name, a => a.Self<Exported>().Name = a.Text(3)));
        // The host is already running when the class is added, so this passes only if the live Lua
        // state gets the binding. The setter reads position 3 because a Lua assignment passes
        // object, key and value in that order.
        Assert.Equal("b", h.Eval<string>("local p = tq.test.LateExported.New(); p.Name = 'b'; return p.Name"));

        // The dispatched values arrive as one table counted from 1, so the C# element 0 is
        // args[1], and hits goes from 0 to 5.
        m.DoString("hits = 0; id = EventDispatcher.AddEventListener('script.test.ping', EventDispatcher.EventBack(function(args) hits = hits + args[1] end))");
        EventDispatcher.DispatchEvent("script.test.ping", new object?[] { 5L });
        Assert.Equal(5L, h.Eval<long>("return hits"));
        m.DoString("EventDispatcher.RemoveEventListener('script.test.ping', id)");
        // The same dispatch after removal must leave hits at 5; a listener still attached would
        // make it 10.
        EventDispatcher.DispatchEvent("script.test.ping", new object?[] { 5L });
        Assert.Equal(5L, h.Eval<long>("return hits"));
    }

    [Fact]
    public void A_script_listener_gets_each_dispatchs_values_as_a_table_of_its_own_and_its_call_makes_no_array()
    {
        using var h = new LuaHost();
        var m = h.Start();
        // one listener through the callback's constructor, one as a bare function: both go through the adapter
        m.DoString("calls, sum, sizes = 0, 0, '' " +
                   "local function hear(args) calls = calls + 1; sizes = sizes .. #args; for _, v in ipairs(args) do sum = sum + v end; args[1] = 100 end " +
                   "a = EventDispatcher.AddEventListener('script.test.values', EventDispatcher.EventBack(hear)) " +
                   "b = EventDispatcher.AddEventListener('script.test.values', hear)");
        // The numbers are boxed here, once, so the dispatches inside the window below reuse these
        // boxes and add none of their own.
        object?[] values = [5L, 2.5];
        EventDispatcher.DispatchEvent("script.test.values", values);
        // each listener had a table of its own: the first one's write is not what the second read
        Assert.Equal(15.0, h.Eval<double>("return sum"));
        // The scripts' write of 100 into args[1] must not come back into the client's array
        // either. Two listeners each add 5 + 2.5, which makes 15; with a shared table the second
        // would have read 100 and the sum would be 110.
        Assert.Equal([5L, 2.5], values);
        // A null array must still reach the listeners as an empty table, since #args on nil would
        // raise.
        EventDispatcher.DispatchEvent("script.test.values", null);
        EventDispatcher.DispatchEventOne("script.test.values", values[0]);
        // Two listeners append the table's length on every dispatch: "22" for the pair of values,
        // "00" for null, "11" for the single value. That last dispatch also adds 5 twice, taking
        // the sum from 15 to 25.
        Assert.Equal("220011", h.Eval<string>("return sizes"));
        Assert.Equal(25.0, h.Eval<double>("return sum"));

        // warmed, a dispatch into the scripts allocates nothing on the client's side, whatever Lua's collector
        // does of earlier handles meanwhile
        EventDispatcher.DispatchEvent("script.test.values", values);
        var before = AllocationWindow.Begin();
        EventDispatcher.DispatchEvent("script.test.values", values);
        EventDispatcher.DispatchEventOne("script.test.values", values[0]);
        AllocationWindow.AssertNone(before);
        // Six dispatches heard by two listeners: three before the warming one, the warming one
        // itself, and two inside the window. The count shows that the measured dispatches did
        // reach the scripts.
        Assert.Equal(12L, h.Eval<long>("return calls"));
        m.DoString("EventDispatcher.RemoveEventListener('script.test.values', a); EventDispatcher.RemoveEventListener('script.test.values', b)");
    }

    [Fact]
    public void Lua_collecting_the_handles_of_thousands_of_client_objects_at_once_allocates_nothing_on_the_client_side()
    {
        using var h = new LuaHost();
        var m = h.Start();
        // a script call may run a whole collection's finalizers, each giving its handle back to the binder: the
        // call is the script's (a hit's result, a frame's beat), and makes nothing of the client's for them
        m.DoString("held = {} function keep(o) held[#held + 1] = o end");
        // Dropping the table and collecting in one Lua function makes all the finalizers run
        // inside a single Invoke, which is what the window measures.
        var drop = h.Eval<LuaFunctionRef>("return function() held = {} collectgarbage('collect') end")!;
        // One object goes through keep and drop first, so that first-use costs of either path fall
        // outside the window.
        m.CallFunction("keep", new object());
        drop.Invoke();
        // The baseline is taken after the warm-up object is gone. The 5000 objects below are all
        // distinct, so each adds exactly one live handle, and the second drop must bring the count
        // back to this number.
        var live = m.Binder!.LiveObjects;
        for (var i = 0; i < 5000; i++) m.CallFunction("keep", new object());
        Assert.Equal(live + 5000, m.Binder.LiveObjects);
        var before = AllocationWindow.Begin();
        drop.Invoke();
        AllocationWindow.AssertNone(before);
        Assert.Equal(live, m.Binder.LiveObjects);
    }

    /// <summary>
    /// The string is spliced in as collectgarbage's pause, step multiplier and step size. The
    /// second value sets how soon an object is pushed again: with 4 passing objects every fourth
    /// push repeats one, with 64 every sixty-fourth, so the repeat meets the collector at different
    /// stages.
    /// </summary>
    [Theory]
    [InlineData("50, 1000, 5", 4)]
    [InlineData("50, 1000, 5", 16)]
    [InlineData("50, 1000, 5", 64)]
    [InlineData("10, 400, 0", 16)]
    public void Objects_pushed_while_the_collector_finalizes_their_old_handles_stay_themselves(string collector, int passingObjects)
    {
        using var h = new LuaHost();
        var m = h.Start();
        // a collector that steps often and far: the push of an object whose last handle is collected but not yet
        // finalized then makes the new handle in the step that runs the old one's finalizer
        m.DoString("collectgarbage('incremental', " + collector + ") held = {} " +
                   "function Keep(i, o) held[i] = o end function Held(i) return held[i] end " +
                   "function Echo(o) local t = { o, {} } return t[1] end");
        var keep = (LuaFunctionRef)m.Binder!.Find("Keep")!;
        var heldAt = (LuaFunctionRef)m.Binder.Find("Held")!;
        // Echo keeps nothing after it returns, so the handle of a passing object becomes garbage
        // while the C# object lives on in its array. The tables it builds on each call are what
        // drives the collector forward.
        var echo = (LuaFunctionRef)m.Binder.Find("Echo")!;
        var held = Enumerable.Range(0, 32).Select(i => new Exported { Name = "held " + i }).ToArray();
        var passing = Enumerable.Range(0, passingObjects).Select(i => new Exported { Name = "passing " + i }).ToArray();
        // Lua slots count from 1 and the C# array from 0, so held[0] is kept in slot 1; the read
        // in the loop below applies the same shift.
        for (var i = 0; i < held.Length; i++) keep.Invoke((long)i + 1, held[i]);
        try
        {
            for (var i = 0; i < 20_000; i++)
            {
                var o = passing[i % passing.Length];
                var back = echo.Call(o)![0];
                Assert.True(ReferenceEquals(o, back), $"push {i}: {o.Name} came back as {(back as Exported)?.Name ?? "nil"}");
                var k = i % held.Length;
                // now and then a new object is made and kept, as an interface makes its elements
                if (i % 7 == 0)
                {
                    // Both sides of slot n must be replaced together, or the check below compares
                    // different generations. As i grows by 7 the index moves by 35, which is 3
                    // modulo 32: slots 3, 6, 9 and so on, reaching all 32 in time.
                    var n = (i * 5 + 3) % held.Length;
                    held[n] = new Exported { Name = "held " + n + " of push " + i };
                    keep.Invoke((long)n + 1, held[n]);
                }
                // Checks the other half: a handle that Lua still holds must not be lost or
                // redirected when handles of other objects are finalized around it.
                var kept = heldAt.Call((long)k + 1)![0];
                Assert.True(ReferenceEquals(held[k], kept), $"push {i}: the handle kept for {held[k].Name} reads {(kept as Exported)?.Name ?? "nil"}");
            }
        }
        // Lua's own settings back for the tests after
        finally { m.DoString("collectgarbage('incremental', 200, 100, 13)"); }
    }

    [Fact]
    public void Static_properties_read_and_write_their_values_and_static_functions_stay_callable()
    {
        using var h = new LuaHost();
        h.Start();
        var value = 7L;
        // With a null type the class has no instances, only static members. A static function's
        // arguments start at position 1, while the property setter still finds its value at
        // position 3.
        ScriptExports.Add(new ScriptClass("tq.test", "Statics", null)
            .StaticProperty("Count", () => value, a => value = a.Long(3))
            .Static("Twice", a => a.Long(1) * 2));
        Assert.Equal(7L, h.Eval<long>("return tq.test.Statics.Count"));
        // The write stores 6 in the captured C# variable, the read fetches it again and Twice
        // returns 12, so properties and functions work side by side on one class table.
        Assert.Equal(12L, h.Eval<long>("tq.test.Statics.Count = 6; return tq.test.Statics.Twice(tq.test.Statics.Count)"));
        Assert.Equal(6L, value);
        // Eval takes pcall's first result, so false means that writing an undeclared static name
        // raised instead of quietly adding a field.
        Assert.False(h.Eval<bool>("return pcall(function() tq.test.Statics.Nope = 1 end)"));
    }

    public sealed class Switch
    {
        public bool On;
        public bool Is(string what) => On && what == "on";
    }

    [Fact]
    public void Booleans_cross_into_the_scripts_as_booleans_without_a_box_each()
    {
        using var h = new LuaHost();
        var m = h.Start();
        var on = false;
        // The constructor below hands out this one instance, so the test can see on the C# side
        // what the script wrote.
        var sw = new Switch();
        // every kind of member with a boolean result: a boxed boolean was a new object on every read
        ScriptExports.Add(new ScriptClass("tq.test", "Switch", typeof(Switch))
            .Constructor(_ => sw)
            .Method("Is", a => a.Self<Switch>().Is(a.Text(2)))
            .Property("On", a => a.Self<Switch>().On, a => a.Self<Switch>().On = a.Bool(3))
            .Static("Both", a => a.Bool(1) && a.Bool(2))
            .StaticProperty("Global", () => on, a => on = a.Bool(3)));
        m.DoString("""
            S = tq.test.Switch.New()
            function Read()
              return S:Is('on'), S:Is('off'), S.On, tq.test.Switch.Both(true, S.On), tq.test.Switch.Global
            end
            """);
        var read = (LuaFunctionRef)m.Binder!.Find("Read")!;
        Assert.Equal(new object?[] { false, false, false, false, false }, read.Call());
        m.DoString("S.On = true; tq.test.Switch.Global = true");
        Assert.True(sw.On && on);
        // Is('off') stays false while the other four turn true, so a binding that gave one fixed
        // answer would fail here or in the all-false check above.
        Assert.Equal(new object?[] { true, false, true, true, true }, read.Call());
        Assert.True(h.Eval<bool>("return type(S.On) == 'boolean' and type(S:Is('on')) == 'boolean' and type(tq.test.Switch.Global) == 'boolean'"));

        // The loop runs inside Lua and returns nothing, because read.Call() hands its results back
        // in an object array and would itself allocate. One Invoke carries 24 booleans to the
        // script: six member results in each of four rounds.
        var readAll = h.Eval<LuaFunctionRef>("return function() for _ = 1, 4 do Read() end end")!;
        readAll.Invoke();
        var before = AllocationWindow.Begin();
        readAll.Invoke();
        AllocationWindow.AssertNone(before, "booleans read by a script");
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("汉字 and 𝄞")]
    [InlineData("a\0b")]
    public void Texts_cross_from_the_scripts_whole_as_arguments_and_as_results(string text)
    {
        using var h = new LuaHost();
        var m = h.Start();
        string? seen = null;
        ScriptExports.Add(new ScriptClass("tq.test", "Texts", null).StaticVoid("Hand", a => seen = a.String(1)));
        m.DoString("function Echo(s) tq.test.Texts.Hand(s); return s, #s end");
        var r = ((LuaFunctionRef)m.Binder!.Find("Echo")!).Call(text)!;
        Assert.Equal(text, seen);
        Assert.Equal(text, r[0]);
        // Lua's # counts bytes, not UTF-16 units: "汉字 and 𝄞" has 9 units in C# and 15 bytes in
        // Lua. For "a\0b" the length of 3 shows that the zero did not end the text.
        Assert.Equal((long)System.Text.Encoding.UTF8.GetByteCount(text), r[1]);
    }

    /// <summary>
    /// The values are typed as object so that single characters can be handed in as well as
    /// strings. At three bytes a character, 340 make 1020 bytes and 341 make 1023; the long text
    /// comes to 14 bytes a line, 280,000 in all.
    /// </summary>
    public static TheoryData<string, object> TextsIn() => new()
    {
        { "empty", "" },
        { "plain", "tq.scene.view.Boss" },
        { "CJK and a character beyond the basic plane", "大还丹×5 𝄞" },
        { "an embedded zero", "a\0b" },
        { "an unpaired surrogate, replaced as the encoder replaces it", "x\uD800y" },
        { "the longest text encoded on the stack, all three-byte characters", new string('字', 340) },
        { "one character more", new string('字', 341) },
        { "a long text", string.Concat(Enumerable.Repeat("line 行 𝄞\n", 20000)) },
        { "a character", '字' },
        { "an unpaired surrogate character", '\uDC00' },
    };

    /// <summary>
    /// A text the client hands in reaches the scripts as its UTF-8 bytes, alone, as one of an event's values and as a
    /// field's name, whatever its length.
    /// </summary>
    [Theory]
    [MemberData(nameof(TextsIn))]
    public void Texts_cross_into_the_scripts_as_their_UTF8_bytes(string what, object text)
    {
        using var h = new LuaHost();
        var m = h.Start();
        var expected = Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(text.ToString()!)).ToLowerInvariant();
        m.DoString("""
            function Hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
            function HexOfFirst(t) return Hex(t[1]) end
            function HexOfKey(t) for k in pairs(t) do return Hex(k) end end
            """);
        var b = m.Binder!;
        Assert.True(expected == ((LuaFunctionRef)b.Find("Hex")!).Invoke<string>(text), what);
        // The outer array is the argument list and the inner one its single argument, which Lua
        // sees as a table with the text at index 1.
        Assert.True(expected == ((LuaFunctionRef)b.Find("HexOfFirst")!).Invoke<string>(new object?[] { new object?[] { text } }), what + ", in a value array");
        // The character rows end here, as only a string is used as a field's name. The table below
        // holds just that one key, so the first pair HexOfKey meets is the one to check.
        if (text is not string key) return;
        using var t = h.Eval<LuaTableRef>("return {}")!;
        t.Set(key, true);
        Assert.True(expected == ((LuaFunctionRef)b.Find("HexOfKey")!).Invoke<string>(t), what + ", as a field's name");
        Assert.Equal(true, t.RawGet(key));
    }

    /// <summary>
    /// A script's event heard by scripts alone reaches them with its values in the bus's lent array: two listeners of
    /// one name each read the dispatch's values though the first raises an event of the same length meanwhile; one
    /// nothing hears reads no values; and a client listener, which may keep the array, gets one of its own as before.
    /// </summary>
    [Fact]
    public void A_scripts_event_heard_by_scripts_alone_makes_nothing_and_a_client_listener_keeps_an_array_of_its_own()
    {
        using var h = new LuaHost();
        var m = h.Start();
        m.DoString("""
            heard = {}
            local function note(name) return function(args)
              local parts = {}
              for i = 1, #args do parts[i] = tostring(args[i]) end
              heard[#heard + 1] = name .. ':' .. table.concat(parts, ',')
            end end
            EventDispatcher.AddEventListener('script.test.lent', EventDispatcher.EventBack(note('lent')))
            EventDispatcher.AddEventListener('script.test.outer', EventDispatcher.EventBack(function(args)
              EventDispatcher.DispatchEvent('script.test.lent', { 'deer', 1, 2 })
            end))
            EventDispatcher.AddEventListener('script.test.outer', EventDispatcher.EventBack(note('outer')))
            function Raise()
              EventDispatcher.DispatchEvent('script.test.lent', { 'wolf', 60, 120 })
              EventDispatcher.DispatchEvent('script.test.lent', 'wolf', 25, 120)
              EventDispatcher.DispatchEvent('script.test.lent', {})
              EventDispatcher.DispatchEvent('script.test.lent')
              EventDispatcher.DispatchEvent('script.test.outer', { 'wolf', 60, 120 })
              EventDispatcher.DispatchEvent('script.test.nobody', { {}, 'wolf' })
            end
            function Clear() heard = {} end
            """);
        var raise = (LuaFunctionRef)m.Binder!.Find("Raise")!;
        var clear = (LuaFunctionRef)m.Binder!.Find("Clear")!;
        // The order shows the nesting: the first outer listener raises the deer event before the
        // second reads its own values, which must still be the wolf's. A table, loose arguments,
        // an empty table and no arguments are all accepted, the last two giving an empty list. The
        // event nobody hears leaves no entry.
        string[] expected = ["lent:wolf,60,120", "lent:wolf,25,120", "lent:", "lent:", "lent:deer,1,2", "outer:wolf,60,120"];
        raise.Invoke();
        Assert.Equal(expected, h.Eval<string>("return table.concat(heard, '|')")!.Split('|'));

        clear.Invoke();
        // Stopping Lua's collector after a full collection keeps finalizers out of the window. The
        // first raise after it is the warm-up, the second is measured.
        m.DoString("collectgarbage('collect'); collectgarbage('stop')");
        raise.Invoke();
        var before = AllocationWindow.Begin();
        raise.Invoke();
        // The difference is read before the collector is restarted, so the cost of that DoString
        // is not counted, and the assert comes after the restart, so a failure does not leave the
        // collector stopped.
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        m.DoString("collectgarbage('restart')");
        Assert.True(made == 0, made + " B allocated where nothing should be");
        // The list was cleared before the warm-up, so it holds exactly two passes; the measured
        // one must have delivered the same values as the other.
        Assert.Equal(expected.Concat(expected), h.Eval<string>("return table.concat(heard, '|')")!.Split('|'));

        // a client listener beside the script's: the array it is handed is its own and keeps the values
        var kept = new List<object?[]?>();
        // The listener stores the arrays without copying them. If both dispatches were handed the
        // same array, both entries would end up showing the deer's values.
        var id = EventDispatcher.AddEventListener("script.test.lent", a => kept.Add(a));
        m.DoString("EventDispatcher.DispatchEvent('script.test.lent', { 'wolf', 60, 120 }); EventDispatcher.DispatchEvent('script.test.lent', 'deer', 1, 2)");
        EventDispatcher.RemoveEventListener("script.test.lent", id);
        Assert.Equal([["wolf", 60L, 120L], ["deer", 1L, 2L]], kept);
    }

    [Fact]
    public void A_warmed_event_with_an_object_numbers_and_texts_reaches_a_script_listener_without_allocating()
    {
        using var h = new LuaHost();
        // The host shares the script host's folder and is declared after it, so it is disposed
        // first.
        using var host = new Realm.Engine.Hosting.HeadlessHost(new Realm.Engine.EngineOptions { PersistentDataPath = h.Persistent, EchoLogToConsole = false, MakeCurrent = false });
        var m = h.Start();
        var target = new Realm.Engine.Scene.SceneObject(host.Engine, "Monster").Transform;
        // what the head information's listeners read: an id, the body's transform and its object, and names
        m.DoString("""
            heard = {}
            EventDispatcher.AddEventListener('script.test.head', EventDispatcher.EventBack(function(args)
              heard.id, heard.object, heard.scale, heard.name, heard.long = args[1], args[4].gameObject, args[5], args[2], #args[6]
            end))
            """);
        var name = "大还丹 Lv.12";
        var longName = new string('y', 2000);
        // The null in the middle must leave a gap and not close up: the transform at index 3 has
        // to stay args[4]. The two numbers are boxed here, ahead of the window.
        object?[] values = [9001L, name, null, target, 1.5, longName];
        EventDispatcher.DispatchEvent("script.test.head", values);
        Assert.Equal(9001L, h.Eval<long>("return heard.id"));
        Assert.Equal(name, h.Eval<string>("return heard.name"));
        Assert.Same(target.SceneObject, h.Eval<object>("return heard.object"));
        Assert.Equal(1.5, h.Eval<double>("return heard.scale"));
        Assert.Equal(2000L, h.Eval<long>("return heard.long"));

        // the object's userdata stays with the scripts here: Lua's collector, not this window, decides when it goes
        m.DoString("collectgarbage('collect'); collectgarbage('stop')");
        // The script keeps the transform's object but not the transform, so the collection may
        // have taken its handle; this dispatch pushes it again before the window opens.
        EventDispatcher.DispatchEvent("script.test.head", values);
        var before = AllocationWindow.Begin();
        for (var i = 0; i < 10; i++) EventDispatcher.DispatchEvent("script.test.head", values);
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        m.DoString("collectgarbage('restart')");
        Assert.True(made == 0, made + " B allocated where nothing should be");
    }

    /// <summary>
    /// A script's event that nothing listens to reads none of its values (their array and boxes were made for no
    /// one); one heard, by a client listener or by a script's listener added during the dispatch under way, gets them.
    /// </summary>
    [Fact]
    public void A_scripts_event_nobody_hears_makes_nothing_and_one_heard_gets_its_values()
    {
        using var h = new LuaHost();
        var m = h.Start();
        m.DoString("""
            function Tell(n) EventDispatcher.DispatchEvent('script.test.told', { n, 'name', 2.5 }) return n end
            EventDispatcher.AddEventListener('script.test.outer', EventDispatcher.EventBack(function()
              EventDispatcher.AddEventListener('script.test.inner', EventDispatcher.EventBack(function(args) inner = args[1] end))
              EventDispatcher.DispatchEvent('script.test.inner', { 7 })
            end))
            """);
        var tell = (LuaFunctionRef)m.Binder!.Find("Tell")!;
        // Checks the result and warms the path at once. The typed Call takes and returns a long
        // without an object array, so the loop below measures the script's dispatch and not the
        // call into it.
        Assert.Equal(1L, tell.Call<long, long>(1));
        m.DoString("collectgarbage('collect'); collectgarbage('stop')");
        var before = AllocationWindow.Begin();
        for (var n = 9001L; n < 9011; n++) tell.Call<long, long>(n);
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        m.DoString("collectgarbage('restart')");
        Assert.True(made == 0, made + " B allocated for an event nobody hears");

        object?[]? got = null;
        // Must come after the measurement, since from here on the event is heard and its values
        // have to be read.
        EventDispatcher.AddEventListener("script.test.told", args => got = args);
        tell.Call<long, long>(5);
        Assert.Equal([5L, "name", 2.5], got);
        // The outer listener adds a listener for the inner event and raises that event while its
        // own dispatch is still running, so whether anyone listens has to be looked up at the
        // moment of the raise.
        EventDispatcher.DispatchEvent("script.test.outer", null);
        Assert.Equal(7L, h.Eval<long>("return inner"));
    }

    [Fact]
    public void Byte_strings_cross_as_bytes()
    {
        using var h = new LuaHost();
        var m = h.Start();
        // 0xff and 0x80 do not form valid UTF-8, so a detour through text would change them, and
        // the leading zero would cut a zero-terminated copy to nothing.
        var bytes = new byte[] { 0, 0xff, 0x80, 10 };
        m.DoString("function Len(s) return #s, s:byte(2), s end");
        var r = ((LuaFunctionRef)m.Binder!.Find("Len")!).Call(bytes)!;
        Assert.Equal(4L, r[0]);
        Assert.Equal(255L, r[1]);
        var buf = new ScriptKit.ByteBuffer();
        m.DoString("function Fill(b) b:WriteBuffer('\\0\\255ab') end");
        ((LuaFunctionRef)m.Binder.Find("Fill")!).Invoke(buf);
        // WriteBuffer puts a four-byte length, low byte first, ahead of the data: 4, 0, 0, 0 and
        // then the four bytes. In the Lua literal \0 and \255 are decimal escapes for one byte
        // each.
        Assert.Equal(new byte[] { 4, 0, 0, 0, 0, 0xff, (byte)'a', (byte)'b' }, buf.ToBytes());
    }

    [Fact]
    public void Files_inside_the_client_folders_open_as_usual()
    {
        using var h = new LuaHost();
        var path = Path.Combine(h.Persistent, "notes.txt");
        // The writer is closed before the file is opened again, so that 'hi' is flushed and can be
        // read. os.remove gives true only on success, so one boolean covers writing, reading and
        // deleting.
        Assert.True(h.Eval<bool>($"local f = io.open('{path}', 'w') f:write('hi') f:close() local r = io.open('{path}') local s = r:read('a') r:close() return s == 'hi' and os.remove('{path}')"));
        Assert.False(File.Exists(path));
    }
}
