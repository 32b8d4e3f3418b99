/*
 * Checks the Lua host over its whole life: opening modules, finding and verifying scripts, calling
 * them, running them frame by frame, and closing. A test usually sets up files, switches and
 * exports on a LuaHost first and then calls Start, which returns the LuaManager whose calls are
 * under test; h.Eval reads the outcome back from the same Lua state. Script files come from a
 * packaged folder or, when a switch asks for it, from a persistent one, and pass a verifier before
 * they run. LuaManager.Instance, ScriptFiles, ScriptExports and the event dispatcher are static,
 * so these tests share a collection and do not run side by side.
 */
using ScriptHost;

namespace Client.Tests.Script;

[Collection(LuaStateCollection.Name)]
public sealed class HostTests
{
    /// <summary>
    /// Pins the opening order and a stack that is back at zero, since a value left behind by one
    /// module would shift the stack for later calls.
    /// </summary>
    [Fact]
    public void Starts_with_the_modules_in_order_and_an_empty_stack()
    {
        using var h = new LuaHost();
        var m = h.Start();
        Assert.Equal(new[] { "pb", "protobuf_c", "cjson", "cjson.safe", "bit", "socket.core", "lsqlite3", "pdb" }, m.OpenedModules);
        Assert.Equal(0, m.StackTopAfterModules);
        Assert.Equal(0, m.luaState!.GetTop());
        foreach (var name in new[] { "pb", "protobuf_c", "cjson", "cjson.safe", "bit", "socket.core", "lsqlite3", "pdb" })
            Assert.True(h.Eval<bool>($"return package.loaded['{name}'] ~= nil"), name);
        // The globals must be the very tables in package.loaded, so a script sees the same module
        // through require and by name. Two names differ: sqlite3 is lsqlite3 and socket is
        // socket.core.
        Assert.True(h.Eval<bool>("return cjson == package.loaded.cjson and bit == package.loaded.bit and sqlite3 == package.loaded.lsqlite3 and socket == package.loaded['socket.core']"));
        Assert.True(h.Eval<bool>("return lpeg == nil and package.loaded.lpeg == nil and not pcall(require, 'lpeg')"));
        Assert.True(h.Eval<bool>("return type(socket.gettime()) == 'number' and math.type(pdb.meminfo()) == 'integer'"));
    }

    [Fact]
    public void A_script_that_has_called_into_the_client_is_running_until_it_returns()
    {
        // what the restart asks before it closes the state: a button's callback that dispatches it is still running
        using var h = new LuaHost();
        var m = h.Start();
        // Nullable, so that a listener that was not called stays null and fails both assertions,
        // instead of passing for false.
        bool? inside = null;
        var id = EventDispatcher.AddEventListener("test.in.script", _ => inside = m.InScript);
        try
        {
            Assert.False(m.InScript);
            m.DoString("EventDispatcher.DispatchEvent('test.in.script', nil)");
            Assert.True(inside);
            Assert.False(m.InScript);
            // The same listener now runs from C#, with no script on the way, so InScript must be
            // false inside it.
            EventDispatcher.DispatchEvent("test.in.script", null);
            Assert.False(inside);
        }
        finally { EventDispatcher.RemoveEventListener("test.in.script", id); }
    }

    [Fact]
    public void InitLua_runs_from_a_scrambled_packaged_file()
    {
        using var h = new LuaHost();
        // The start script reaches the asset classes through their exports, so these are
        // registered before the Lua state is created.
        tq.res.AssetExports.Register();
        var m = h.Start();
        m.DoFile("LuaGameStart");
        m.CallFunction("LuaGameStart.InitLua");
        Assert.True(h.Eval<bool>("return LuaGameStart.started == true and type(GameController) == 'table' and CmdHandler ~= nil"));
        // the scripts' start is what sets the unused-bundle check going
        Assert.True(tq.util.TimerManager2.HasTimer(tq.res.AssetsWeakMgr.Instance.checkGCWrap));
        // DoFile was given the bare name; the verifier sees the full resource name, with the
        // "lua/" folder and the extension.
        Assert.Contains("lua/LuaGameStart.lua", h.Verifier.Checked);
        m.DoFile("service/UIController");
        var layer = new object();
        m.CallFunction("UIController.Init", layer);
        Assert.True(h.Eval<bool>("return UIController.ready"));
        // A client object handed to a script comes back as the same reference, not as a copy.
        Assert.Same(layer, h.Eval<object>("return UIController.uiLayer"));
    }

    /// <summary>
    /// The start script written to the persistent folder sets a flag that the packaged one is not
    /// expected to set, so the flag tells which of the two ran.
    /// </summary>
    [Fact]
    public void InitLua_runs_from_an_outside_file()
    {
        using var h = new LuaHost();
        ScriptFiles.useOutsideLua = true;
        h.AddOutside("lua/LuaGameStart.lua", "LuaGameStart = { InitLua = function() LuaGameStart.fromOutside = true end }");
        var m = h.Start();
        m.DoFile("LuaGameStart");
        m.CallFunction("LuaGameStart.InitLua");
        Assert.True(h.Eval<bool>("return LuaGameStart.fromOutside"));
    }

    /// <summary>
    /// The switch for outside scripts is on but no outside copy is made, so the lookup must go on
    /// to the package and report ORIG. Descrambling depends on that position: treated as an outside
    /// file, the packaged text would not compile.
    /// </summary>
    [Fact]
    public void An_outside_miss_falls_back_to_the_package_and_descrambles_it_as_packaged()
    {
        using var h = new LuaHost();
        ScriptFiles.useOutsideLua = true;
        var path = ScriptFiles.GetLuaRealPath("lua/CmdHandler.lua", out var pos);
        Assert.Equal(ScriptResPos.ORIG, pos);
        Assert.StartsWith("jar://", path);
        // the packaged file is read and its resource step undone, so it compiles
        var m = h.Start();
        m.Require("CmdHandler");
        Assert.True(h.Eval<bool>("return CmdHandler.GetCsCmd():sub(1, 8) == '1_3,1_4,'"));
    }

    [Fact]
    public void Data_files_prefer_an_outside_copy_when_asked()
    {
        using var h = new LuaHost();
        h.AddPackaged("data2/data.cdb", "db");
        Assert.Equal("jar://data2/data.cdb", ScriptFiles.GetDataRealPath("data2/data.cdb", out var pos));
        Assert.Equal(ScriptResPos.ORIG, pos);
        ScriptFiles.useOutsideData = true;
        h.AddOutside("data2/data.cdb", "db");
        Assert.Equal(Path.Combine(h.Persistent, "res", "data2/data.cdb"), ScriptFiles.GetDataRealPath("data2/data.cdb", out pos));
        Assert.Equal(ScriptResPos.LOCAL, pos);
        Assert.Equal("", ScriptFiles.GetDataRealPath("data2/none.cdb", out pos));
        Assert.Equal(ScriptResPos.NULL, pos);
    }

    [Fact]
    public void A_script_that_fails_its_check_is_not_run()
    {
        using var h = new LuaHost();
        // Lists one script with a digest that its content does not match. CmdHandler is not in the
        // list at all, and that is refused as well.
        ScriptFiles.Verifier = new Md5ListVerifier(new Dictionary<string, string> { ["lua/LuaGameStart.lua"] = new string('0', 32) });
        using var log = new LogCapture();
        var m = h.Start();
        Assert.Throws<LuaScriptException>(() => m.DoFile("LuaGameStart"));
        Assert.Contains("script refused, version check failed:lua/LuaGameStart.lua", log.Text);
        Assert.False(h.Eval<bool>("return LuaGameStart ~= nil"));
        // Through require a refused file looks like a missing module, so the error says "not
        // found"; the check itself is reported in the log.
        var ex = Assert.Throws<LuaScriptException>(() => m.Require("CmdHandler"));
        Assert.Contains("module 'CmdHandler' not found", ex.Message);
    }

    [Fact]
    public void An_error_carries_message_and_traceback_and_the_host_goes_on()
    {
        using var h = new LuaHost();
        // The nil access stands on the fourth line of this text, which is the line number the
        // message below must carry.
        h.AddPackaged("lua/Broken.lua", "Broken = {}\nfunction Broken.Run()\n  local t = nil\n  return t.field\nend\nreturn Broken");
        var m = h.Start();
        m.Require("Broken");
        var ex = Assert.Throws<LuaScriptException>(() => m.CallFunction("Broken.Run"));
        Assert.Contains("lua/Broken.lua:4:", ex.Message);
        Assert.Contains("attempt to index a nil value", ex.Message);
        Assert.Contains("stack traceback:", ex.Message);

        // a failing beat is logged with its traceback, and the next frame runs again
        m.DoString("n = 0; UpdateBeat:Add(function() n = n + 1; if n == 1 then error('beat failed') end end)");
        using var log = new LogCapture();
        m.loop!.Update(0.016f, 0.016f);
        m.loop.Update(0.016f, 0.016f);
        Assert.Contains("beat failed", log.Text);
        Assert.Contains("stack traceback:", log.Text);
        Assert.Equal(2L, h.Eval<long>("return n"));
        // A failed call must not leave its error or traceback on the stack, or every failing frame
        // would make it grow.
        Assert.Equal(0, m.luaState!.GetTop());
    }

    /// <summary>
    /// Splits a comma-separated list of command keys, drops empty parts and sorts the rest, so
    /// "24_1,1_3" and "1_3,24_1" compare equal. Duplicates are kept, so a key listed twice still
    /// makes a comparison fail.
    /// </summary>
    private static string[] Keys(string routing) => [.. routing.Split(',', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal)];

    /// <summary>
    /// One text has a syntax error, the other starts with the signature of a precompiled Lua chunk,
    /// which the loader refuses because it takes source text only. Both must fail through Require
    /// and through DoFile, and a good module must still load afterwards.
    /// </summary>
    [Theory]
    [InlineData("Bad = {", "error loading module 'Bad' from 'lua/Bad.lua'")]
    [InlineData("\u001bLua\u0054\u0000 binary", "attempt to load a binary chunk")]
    public void A_malformed_script_is_refused_and_the_host_goes_on(string text, string message)
    {
        using var h = new LuaHost();
        h.AddPackaged("lua/Bad.lua", text);
        var m = h.Start();
        var ex = Assert.Throws<LuaScriptException>(() => m.Require("Bad"));
        Assert.Contains(message, ex.Message);
        Assert.Throws<LuaScriptException>(() => m.DoFile("Bad"));
        m.Require("CmdHandler");
        Assert.Equal(Keys(tq.game.GameProcessors.Routing), Keys(m.InvokeFunction<string>("CmdHandler.GetCsCmd") + "," + m.InvokeFunction<string>("CmdHandler.GetCsAndLuaCmd")));
    }

    /// <summary>
    /// Update passes on both the scaled and the real frame time. The values 0.5 and 0.25 are exact
    /// in binary, so Lua can compare them with ==, while five steps of 0.02 are compared to five
    /// decimals. A frameCount of 5 shows that only Update advances it, not the fixed or late step.
    /// </summary>
    [Fact]
    public void The_beats_run_each_frame()
    {
        using var h = new LuaHost();
        var m = h.Start();
        m.DoString("""
            u, l, f, last = 0, 0, 0, nil
            UpdateBeat:Add(function(dt, udt) u = u + 1; last = { dt, udt } end)
            LateUpdateBeat:Add(function() l = l + 1 end)
            FixedUpdateBeat:Add(function(fdt) f = f + fdt end)
            """);
        for (var i = 0; i < 5; i++)
        {
            m.loop!.Update(0.5f, 0.25f);
            m.loop.FixedUpdate(0.02f);
            m.loop.LateUpdate();
        }
        Assert.Equal(5L, h.Eval<long>("return u"));
        Assert.Equal(5L, h.Eval<long>("return l"));
        Assert.Equal(0.1, h.Eval<double>("return f"), 5);
        Assert.True(h.Eval<bool>("return last[1] == 0.5 and last[2] == 0.25 and Time.frameCount == 5"));
    }

    /// <summary>
    /// The routine runs up to its first pause inside coroutine.start, which gives "a" before any
    /// frame. step(2) resumes it on the second frame, and wait(1) needs two more frames of 0.5
    /// seconds, so "c" comes on the fourth.
    /// </summary>
    [Fact]
    public void Routines_resume_on_later_frames()
    {
        using var h = new LuaHost();
        var m = h.Start();
        m.DoString("steps = {}; coroutine.start(function() steps[#steps+1] = 'a'; coroutine.step(2); steps[#steps+1] = 'b'; coroutine.wait(1); steps[#steps+1] = 'c' end)");
        Assert.Equal("a", h.Eval<string>("return table.concat(steps)"));
        m.loop!.Update(0.5f, 0.5f);
        m.loop.Update(0.5f, 0.5f);
        Assert.Equal("ab", h.Eval<string>("return table.concat(steps)"));
        m.loop.Update(0.5f, 0.5f);
        m.loop.Update(0.5f, 0.5f);
        Assert.Equal("abc", h.Eval<string>("return table.concat(steps)"));
    }

    [Fact]
    public void Named_calls_lookups_and_misses()
    {
        using var h = new LuaHost();
        var m = h.Start();
        m.DoString("A = { B = { C = 7, F = function(x) return x * 2, 'extra' end }, N = 3 }");
        Assert.Equal(7L, Assert.IsType<long>(m.GetObject("A.B.C")));
        // N is a number, so the path cannot go deeper; the lookup gives null instead of a Lua
        // error, just as it does for the unknown Z.
        Assert.Null(m.GetObject("A.N.C"));
        Assert.Null(m.GetObject("Z.B.C"));
        // F returns two values and only the first is used, converted to the type asked for: 42 as
        // a number, then "42" as text.
        Assert.Equal(42L, m.InvokeFunction<long>("A.B.F", 21L));
        Assert.Equal("42", m.InvokeFunction<string>("A.B.F", 21L));
        using var log = new LogCapture();
        // A missing function gives the default of the type asked for and a log entry, not an
        // exception.
        Assert.False(m.InvokeFunction<bool>("A.B.Missing"));
        m.CallFunction("No.Such.Function", "x");
        Assert.Contains("lua function not found:No.Such.Function", log.Text);
        Assert.True(m.GetMem() > 0);
    }

    [Fact]
    public void PrepareFile_requires_each_name_once_and_keeps_dotted_module_names()
    {
        using var h = new LuaHost();
        h.AddPackaged("lua/ctrl/LoginCtrl.lua", "loads = (loads or 0) + 1; return {}");
        // Would be loaded by mistake if ".LoginCtrl" were cut off like a file extension; ctrlLoads
        // staying nil proves that it is not.
        h.AddPackaged("lua/ctrl.lua", "ctrlLoads = (ctrlLoads or 0) + 1; return {}");
        var m = h.Start();
        m.PrepareFile("ctrl.LoginCtrl");
        m.PrepareFile("ctrl.LoginCtrl");
        // The slash form and the form with ".lua" must lead to the module name already loaded. If
        // they were kept as separate names, the file would run again and loads would pass 1.
        m.PrepareFile("ctrl/LoginCtrl");
        m.PrepareFile("ctrl/LoginCtrl.lua");
        Assert.Equal(1L, h.Eval<long>("return loads"));
        Assert.True(h.Eval<bool>("return ctrlLoads == nil"));
    }

    /// <summary>
    /// The event is raised from C# and handled by the game's scripts, which look the pool up when
    /// the event arrives, so replacing it after StartGame still takes effect.
    /// </summary>
    [Fact]
    public void A_map_being_loaded_has_its_npc_models_preloaded_by_the_scripts()
    {
        using var h = new LuaHost();
        var m = h.StartGame();
        // the pool stands in for the client's: only what the scripts ask of it matters here
        m.DoString("preloaded = {}; tq.res.SceneObjectPool = { Instance = { PreloadMapNpc = function(_, id) preloaded[#preloaded + 1] = id end } }");
        EventDispatcher.DispatchEvent(tq.game.evt.UIEventType.SHOW_MAP_LOADING, [1002]);
        Assert.Equal(1L, h.Eval<long>("return #preloaded"));
        Assert.Equal(1002L, h.Eval<long>("return preloaded[1]"));
    }

    /// <summary>
    /// The second manager is created directly and not through h, so its state is read with
    /// GetObject instead of h.Eval.
    /// </summary>
    [Fact]
    public void A_new_host_after_close_starts_from_nothing()
    {
        using var h = new LuaHost();
        var first = h.Start();
        first.DoString("carried = 1");
        first.Close();
        tq.res.AssetExports.Register();
        var second = LuaManager.Create();
        Assert.Same(second, LuaManager.Instance);
        Assert.Null(second.GetObject("carried"));
        second.DoFile("LuaGameStart");
        second.CallFunction("LuaGameStart.InitLua");
        Assert.Equal(true, second.GetObject("LuaGameStart.started"));
    }

    /// <summary>
    /// Close drops the Lua state but leaves the manager in Instance, so late callers still find it.
    /// Their calls must then end quietly with null, false or no effect.
    /// </summary>
    [Fact]
    public void After_close_calls_do_nothing()
    {
        using var h = new LuaHost();
        var m = h.Start();
        m.Close();
        Assert.Same(m, LuaManager.Instance);
        Assert.Null(m.luaState);
        m.CallFunction("LuaGameStart.InitLua");
        Assert.False(m.InvokeFunction<bool>("x"));
        Assert.Null(m.GetObject("x"));
        Assert.False(m.PrepareFile("ctrl/LoginCtrl"));
    }

    /// <summary>
    /// A coroutine has its own Lua thread, so a client call made from it must still find the host
    /// that owns the main state. The 200 coroutines write two entries apiece, and the first entry
    /// of number 200 is at 2 * 200 - 1 = 399.
    /// </summary>
    [Fact]
    public void Client_calls_from_inside_a_coroutine_use_the_same_binding()
    {
        using var h = new LuaHost();
        var m = h.Start();
        m.DoString("""
            out = {}
            for i = 1, 200 do
              local co = coroutine.create(function(x)
                out[#out+1] = ScriptHost.LuaUtil.Uid('a_' .. x)
                coroutine.yield()
                out[#out+1] = ScriptKit.ByteBuffer.New() ~= nil and 'b' or 'x'
              end)
              coroutine.resume(co, i)
              coroutine.resume(co)
            end
            """);
        // Runs .NET finalizers first and then the Lua collector, so wrappers and finished
        // coroutines are released before the state is used again.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        m.LuaGC();
        Assert.Equal(400L, h.Eval<long>("return #out"));
        Assert.Equal("200", h.Eval<string>("return out[399]"));
        using var log = new LogCapture();
        m.DoString("print('hello', 1, nil)");
        Assert.Contains("hello\t1\tnil", log.Text);
    }

    /// <summary>
    /// A command with its two key bytes. Scripts see the fields only through the properties
    /// exported in the next test, which widen them to long so that they arrive as Lua integers.
    /// </summary>
    public sealed class RawCmd
    {
        public byte cmdVal, paramVal;
    }

    [Fact]
    public void The_command_handler_routes_raw_commands_and_lists_its_keys()
    {
        using var h = new LuaHost();
        // the start file sets the unused-bundle check going through the asset exports
        tq.res.AssetExports.Register();
        // The class has to be exported before Start, so that the bindings exist when the Lua state
        // is built.
        ScriptExports.Add(new ScriptClass("Test", "RawCmd", typeof(RawCmd))
            .Property("cmdVal", a => (long)a.Self<RawCmd>().cmdVal)
            .Property("paramVal", a => (long)a.Self<RawCmd>().paramVal));
        var m = h.Start();
        m.DoFile(ScriptInterface.StartFile);
        m.CallFunction(ScriptInterface.StartFunction);
        // the processors' commands go to the client; the character list to the character screen as well
        Assert.Equal("24_1", m.InvokeFunction<string>(ScriptInterface.CsAndLuaCmds));
        // 24_1 is listed apart from the client-only commands, so it is added back before
        // comparing. As Keys keeps duplicates, this would also fail if 24_1 were in both lists.
        Assert.Equal(Keys(tq.game.GameProcessors.Routing), Keys(m.InvokeFunction<string>(ScriptInterface.CsCmds) + ",24_1"));
        m.DoString("CmdHandler.Register(5, 10, function(cmd) chat = cmd end)");
        var cmd = new RawCmd { cmdVal = 5, paramVal = 10 };
        using var recv = m.GetFunction(ScriptInterface.RecvCmd)!;
        recv.Invoke(cmd);
        // No handler is registered for 9 and 9, so chat keeps the first command, yet the received
        // counter still goes up to 2.
        recv.Invoke(new RawCmd { cmdVal = 9, paramVal = 9 });
        Assert.Same(cmd, m.GetObject("chat"));
        Assert.Equal(2L, m.GetObject("CmdHandler.received"));
        // The constant is written with slashes, while require here takes the dotted module name.
        m.Require(ScriptInterface.MemoryModule.Replace('/', '.'));
        Assert.True(m.InvokeFunction<long>(ScriptInterface.MemoryInfo) > 0);
    }

    /// <summary>
    /// Looks at the classes that are present after Start alone; the asset loader is checked only
    /// after its own registration, since that belongs to the client and not to the host.
    /// </summary>
    [Fact]
    public void The_host_exports_its_own_classes_of_the_module_tree()
    {
        using var h = new LuaHost();
        h.Start();
        var missing = ScriptInterface.Missing();
        foreach (var own in new[] { "ScriptHost.LuaUtil", "ScriptHost.LuaHelper", "ScriptKit.ByteBuffer", "ScriptKit.LuaBehaviour", "LuaInt64Tool", "GameLuaInterface", "EventDispatcher" })
        {
            Assert.DoesNotContain(own, missing);
            Assert.True(h.Eval<bool>("return type(" + own + ") == 'table'"), own);
        }
        tq.res.AssetExports.Register();
        Assert.DoesNotContain("tq.res.AssetLoader2", ScriptInterface.Missing());
    }
}
