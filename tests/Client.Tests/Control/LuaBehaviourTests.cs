/*
 * Checks that LuaAI passes a behaviour's operations on to a Lua table of the same name, alone and
 * under PlayerController. The constructor resets the static client state and packages two small
 * scripts, but does not start the Lua host; each test calls Start when it needs it, since a LuaAI
 * made earlier finds no functions. TestAI writes its calls into a Lua list, which Calls reads back
 * as one text, and HalfAI has a start function alone.
 */
using Client.Tests.Script;
using ProtoCmd;
using ScriptHost;
using tq.game;
using tq.game.ai;
using tq.util;

namespace Client.Tests.Control;

/// <summary>A behaviour written in Lua: its functions answer the switch, the missing ones are skipped.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class LuaBehaviourTests : IDisposable
{
    /// <summary>
    /// The start entry records whether a request arrived, and the stop entry its reset flag, so the
    /// arguments are checked along with the order.
    /// </summary>
    private const string Script = """
        TestAI = TestAI or {}
        TestAI.calls = {}
        function TestAI.start(act) TestAI.calls[#TestAI.calls + 1] = "start " .. tostring(act ~= nil) end
        function TestAI.pause() TestAI.calls[#TestAI.calls + 1] = "pause" end
        function TestAI.resume() TestAI.calls[#TestAI.calls + 1] = "resume" end
        function TestAI.stop(reset) TestAI.calls[#TestAI.calls + 1] = "stop " .. tostring(reset) end
        """;

    private readonly LuaHost _lua;

    public LuaBehaviourTests()
    {
        ClientRuntime.Begin(null);
        EventDispatcher.Dispose();
        TimerManager.Reset();
        TimerManager2.Reset();
        // Without the game's content, the scripts packaged here are what the test relies on.
        _lua = new LuaHost(packContent: false);
        _lua.AddPackaged("lua/TestAI.lua", Script);
        _lua.AddPackaged("lua/HalfAI.lua", "HalfAI = { calls = 0 }\nfunction HalfAI.start(act) HalfAI.calls = HalfAI.calls + 1 end");
    }

    public void Dispose()
    {
        PlayerController.Dispose();
        AttackHelper.Dispose();
        EventDispatcher.Dispose();
        _lua.Dispose();
    }

    private string Calls() => _lua.Eval<string>("return table.concat(TestAI.calls, ',')") ?? "";

    [Fact]
    public void Each_operation_calls_the_scripts_function_of_that_name()
    {
        _lua.Start();
        using var ai = new LuaAI("TestAI");
        Assert.Equal("TestAI", ai.clsName);
        Assert.True(ai.available);
        ai.start(new PlayerAIRequest(8));
        ai.pause();
        ai.resume();
        ai.SetNextTp(3);
        ai.stop(false);
        // SetNextTp leaves no trace in the script's list: the number stays on the C# side, in
        // _nextTp.
        Assert.Equal("start true,pause,resume,stop false", Calls());
        Assert.Equal(3, ai._nextTp);
    }

    [Fact]
    public void A_script_without_some_functions_skips_them_and_without_a_host_nothing_is_called()
    {
        // The scope ends before the host starts, so this LuaAI is made, used and disposed without
        // one.
        using (var bare = new LuaAI("TestAI"))
        {
            // no script host yet: nothing was loaded, every call is skipped
            Assert.Null(bare.startFunc);
            bare.start(new PlayerAIRequest(8));
            bare.stop(true);
        }
        _lua.Start();
        using var half = new LuaAI("HalfAI");
        half.start(new PlayerAIRequest(8));
        half.pause();
        half.resume();
        half.stop(true);
        // Counts one start; pause, resume and stop have no Lua function, and calling them must
        // neither throw nor change the count.
        Assert.Equal(1, _lua.Eval<int>("return HalfAI.calls"));
        Assert.Null(half.pauseFunc);
    }

    [Fact]
    public void A_type_registered_by_AddLuaAI_starts_the_script_and_the_next_request_stops_it()
    {
        _lua.Start();
        var ctrl = StubMainActor.InstallReady(new(1025, 1025));
        // Type 3 gives the controller another behaviour to change to, and that change is what
        // stops the script.
        ctrl.AddAI(3, new NullAI());
        EventDispatcher.DispatchEvent(PlayerController.ADD_LUA_AI, [8, "TestAI"]);
        EventDispatcher.DispatchEvent(PlayerController.LUA_CHANGE_AI, [new PlayerAIRequest(8)]);
        Assert.IsType<LuaAI>(ctrl.CurrentAI);
        EventDispatcher.DispatchEvent(PlayerController.PAUSE_AI, []);
        EventDispatcher.DispatchEvent(PlayerController.RESUME_AI, []);
        EventDispatcher.DispatchEvent(PlayerController.CHANGE_AI, [new PlayerAIRequest(3)]);
        // The last entry shows that a change of behaviour calls stop with false.
        Assert.Equal("start true,pause,resume,stop false", Calls());
        // a script's request of another kind is dropped
        EventDispatcher.DispatchEvent(PlayerController.LUA_CHANGE_AI, ["not a request"]);
        Assert.IsType<NullAI>(ctrl.CurrentAI);
    }

    [Fact]
    public void A_scripts_request_carries_its_arrival_functions_to_the_walk()
    {
        // Registered before the host starts, so that the script can reach PlayerAIData and
        // PlayerAIType by their full names.
        ControlExports.Register();
        _lua.Start();
        var act = _lua.Eval<PlayerAIRequest>("""
            Arrived = {}
            local r = tq.game.ai.PlayerAIData.New(tq.game.ai.PlayerAIType.WALK)
            r.callback_end = function() Arrived[#Arrived + 1] = "end" end
            r.callback_end_lua = function() Arrived[#Arrived + 1] = "lua" end
            r.stopDistance = 2
            return r
            """);
        Assert.NotNull(act);
        Assert.Equal((PlayerAIType.WALK, 2), (act!.tp, act.stopDistance));
        // Both Lua functions come across as delegates that can be called from C#. They are
        // separate fields, so setting one must not replace the other; the joined text shows that
        // each ran its own body.
        act.callback_end!();
        act.callback_end_lua!();
        Assert.Equal("end,lua", _lua.Eval<string>("return table.concat(Arrived, ',')"));
    }
}
