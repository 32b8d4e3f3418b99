using Common;
using Realm.Boot;
using Realm.Tests.Shared;
using ScriptHost;

namespace Client.Tests.Script;

/// <summary>The connection's handle on the scripts' raw-command handler.</summary>
[Collection(LuaStateCollection.Name)]
public sealed class ScriptCmdHostTests
{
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

        var refused = Assert.Throws<LuaScriptException>(() => handler(new ByteCmd { cmdVal = 66, paramVal = 3 }));
        Assert.Contains("refused 3", refused.Message);
        Assert.Null(new ScriptCmdHost(m).GetFunction("CmdHandler.NoSuchHandler"));

        // the command goes in as the one argument, with no argument array; Lua's collector is held meanwhile
        m.DoString("function CmdHandler.OnRecvCmd(cmd) CmdHandler.seen = CmdHandler.seen + 1 end");
        handler = new ScriptCmdHost(m).GetFunction("CmdHandler.OnRecvCmd")!;
        handler(cmd);
        m.DoString("collectgarbage('collect'); collectgarbage('stop')");
        var before = AllocationWindow.Begin();
        for (var i = 0; i < 10; i++) handler(cmd);
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        m.DoString("collectgarbage('restart')");
        Assert.Equal(0, made);
        Assert.Equal(12L, h.Eval<long>("return CmdHandler.seen"));
    }
}
