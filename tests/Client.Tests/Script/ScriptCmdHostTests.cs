/*
 * Exercises the delegate that ScriptCmdHost.GetFunction returns for a dotted Lua function name.
 * Both tests register the exports, start a LuaHost, define a CmdHandler table in Lua and pass
 * ByteCmd objects to the delegate. Results come back by evaluating what the script stored in that
 * table, since the delegate itself returns nothing here. MadeByTen measures the managed memory of
 * repeated calls, and another test class uses it too; its callers run the call once beforehand, so
 * first-call costs stay out of the figure.
 */
using Common;
using Realm.Boot;
using Realm.Tests.Shared;
using ScriptHost;

namespace Client.Tests.Script;

/// <summary>The connection's handle on the scripts' raw-command handler.</summary>
[Collection(LuaStateCollection.Name)]
public sealed class ScriptCmdHostTests
{
    /// <summary>
    /// One Lua state lives through the whole test and CmdHandler.seen keeps adding up, so inserting
    /// or moving a handler call changes the counts expected further down.
    /// </summary>
    [Fact]
    public void The_handler_gets_each_command_its_errors_reach_the_caller_and_a_warmed_call_makes_nothing()
    {
        // the scripts read the command's members through its exports
        NetExports.Register();
        using var h = new LuaHost();
        var m = h.Start();
        m.DoString("""
            CmdHandler = { seen = 0 }
            function CmdHandler.OnRecvCmd(cmd)
              if cmd.cmdVal == 66 then error('refused ' .. cmd.paramVal) end
              CmdHandler.seen = CmdHandler.seen + 1
              CmdHandler.last = cmd
            end
            """);
        var handler = new ScriptCmdHost(m).GetFunction("CmdHandler.OnRecvCmd")!;
        var cmd = new ByteCmd { cmdVal = 5, paramVal = 7 };
        handler(cmd);
        Assert.Equal(1L, h.Eval<long>("return CmdHandler.seen"));
        Assert.Equal(7L, h.Eval<long>("return CmdHandler.last.paramVal"));

        // The script raises its error before it touches the counter, so this call leaves seen at
        // 1. The text built from paramVal must survive into the C# exception's message.
        var refused = Assert.Throws<LuaScriptException>(() => handler(new ByteCmd { cmdVal = 66, paramVal = 3 }));
        Assert.Contains("refused 3", refused.Message);
        // A name that resolves to nothing gives null rather than a delegate that fails when
        // called.
        Assert.Null(new ScriptCmdHost(m).GetFunction("CmdHandler.NoSuchHandler"));

        // the command goes in as the one argument, with no argument array; Lua's collector is held meanwhile
        m.DoString("function CmdHandler.OnRecvCmd(cmd) CmdHandler.seen = CmdHandler.seen + 1 end");
        // Fetched again because the name now holds a new function, one that stores no reference to
        // the command and so leaves only the cost of the call to measure.
        handler = new ScriptCmdHost(m).GetFunction("CmdHandler.OnRecvCmd")!;
        handler(cmd);
        // The call just before this one is the warm-up; without it, one-time work on the first
        // call could be counted among the ten.
        Assert.Equal(0, MadeByTen(m, () => handler(cmd)));
        // 12 is 1 from the first handler, 1 from the warm-up and 10 from the measured calls. The
        // refused command added nothing.
        Assert.Equal(12L, h.Eval<long>("return CmdHandler.seen"));
    }

    [Fact]
    public void A_commands_numbers_reach_the_scripts_as_integers_both_ways_and_reading_them_makes_nothing()
    {
        NetExports.Register();
        using var h = new LuaHost();
        var m = h.Start();
        m.DoString("""
            CmdHandler = { handlers = {}, hits = 0 }
            function CmdHandler.OnRecvCmd(cmd)
              CmdHandler.last = { cmd.cmdVal, cmd.paramVal, cmd.timestampVal, math.type(cmd.cmdVal), math.type(cmd.paramVal) }
            end
            function CmdHandler.Count(cmd)
              if CmdHandler.handlers[cmd.cmdVal * 256 + cmd.paramVal] == nil then CmdHandler.hits = CmdHandler.hits + 1 end
            end
            """);
        var handler = new ScriptCmdHost(m).GetFunction("CmdHandler.OnRecvCmd")!;
        // The last row covers values above int.MaxValue: 0x80000000 is 2147483648 and would turn
        // negative if it passed through a signed 32-bit integer, so the comparisons are made as
        // long.
        foreach (var (main, sub, stamp) in new (uint, uint, uint)[] { (0, 0, 0), (14, 1, 77), (255, 255, 1), (uint.MaxValue, 0x80000000, uint.MaxValue) })
        {
            // The script copies the values and their math.type results into a plain table during
            // the call, so the checks below read what Lua saw at that time, not the command
            // object.
            handler(new ByteCmd { cmdVal = main, paramVal = sub, timestampVal = stamp });
            Assert.Equal((long)main, h.Eval<long>("return CmdHandler.last[1]"));
            Assert.Equal((long)sub, h.Eval<long>("return CmdHandler.last[2]"));
            Assert.Equal((long)stamp, h.Eval<long>("return CmdHandler.last[3]"));
            Assert.Equal("integer", h.Eval<string>("return CmdHandler.last[4]"));
            Assert.Equal("integer", h.Eval<string>("return CmdHandler.last[5]"));
        }

        // a script builds a command: the numbers it sets are the command's
        m.DoString("function MakeCmd() local c = ByteCmd.New(); c.cmdVal = 14; c.paramVal = 1; c.timestampVal = 9; return c end");
        // Call returns the Lua results as an array. Its first element must unwrap to the ByteCmd
        // itself, so that the fields the script set can be read directly in C#.
        var made = (ByteCmd)((LuaFunctionRef)m.Binder!.Find("MakeCmd")!).Call()![0]!;
        Assert.Equal((14u, 1u, 9u), (made.cmdVal, made.paramVal, made.timestampVal));

        var count = new ScriptCmdHost(m).GetFunction("CmdHandler.Count")!;
        var cmd = new ByteCmd { cmdVal = 14, paramVal = 1 };
        count(cmd);
        // Count reads both members for the key 14 * 256 + 1 = 3585, so this covers the member
        // reads as well as the call.
        Assert.Equal(0, MadeByTen(m, () => count(cmd)));
        // The handlers table stays empty, so the lookup is nil on the warm-up and on the ten
        // measured calls, giving 1 + 10 = 11.
        Assert.Equal(11L, h.Eval<long>("return CmdHandler.hits"));
    }

    /// <summary>What ten warmed calls allocate on this thread, Lua's collector held meanwhile (its finalizers would count).</summary>
    internal static long MadeByTen(LuaManager m, Action call)
    {
        // Runs before the baseline is taken, so that whatever DoString allocates is left out. The
        // full collection clears pending garbage first, and the stop keeps finalizers from running
        // in the middle of the loop.
        m.DoString("collectgarbage('collect'); collectgarbage('stop')");
        var before = AllocationWindow.Begin();
        for (var i = 0; i < 10; i++) call();
        // Read before the collector is restarted, for the same reason. The counter covers the
        // current thread only, so work that the call hands to another thread would not show.
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        m.DoString("collectgarbage('restart')");
        return made;
    }
}
