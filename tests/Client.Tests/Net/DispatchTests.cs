/*
 * Exercises ServerHandler, which takes received commands from a GameSocket2 and passes them to the
 * processor registered for their main command, to the scripts, or to both. Time commands wait in a
 * queue of their own and go ahead of the normal ones. The tests put commands into a socket, call
 * dispatchCmd by hand and compare what the recording processors and the scripts saw with what is
 * still queued. CreateProcessors supplies the processor table; tests that replace it do so before
 * they first touch ServerHandler.Instance. The remaining tests cover routing lists, sending and
 * loop-back.
 */
using Client.Tests.Core;
using Common;
using ProtoCmd;
using Realm.Tests.Shared;

namespace Client.Tests.Net;

[Collection(CoreCollection.Name)]
public sealed class DispatchTests : NetTestBase
{
    private readonly GameSocket2 _gateway = new(null, null);
    private readonly GameSocket2 _login = new(null, null);
    private readonly RecordingProcessor _time = new();
    /// <summary>
    /// Not readonly, because some tests swap in a processor that also acts on each command, for
    /// instance by moving the clock.
    /// </summary>
    private RecordingProcessor _data = new();

    public DispatchTests(CoreFixture core) : base(core)
    {
        // Main command 2 goes to _time and 3 to _data. The lambda reads the fields when it is
        // called, so it returns whichever _data is set by then.
        ClientRuntime.Current.Net.CreateProcessors = () => [(2, _time), (3, _data)];
    }

    /// <summary>
    /// Attaches the test's sockets without a real connection; with gateway false only the login
    /// socket is there.
    /// </summary>
    private ServerHandler Handler(bool gateway = true)
    {
        var h = ServerHandler.Instance;
        h.UseSockets(_login, gateway ? _gateway : null);
        return h;
    }

    private static stGameTimeTimerUserCmd Time() => new();

    [Fact]
    public void Time_commands_first_then_normal_ones_for_at_most_20_ms()
    {
        // Each normal command costs 3 ms of the test clock. After six, 18 ms have passed and the
        // loop goes on; after the seventh it is 21 ms and the loop stops, leaving 93 of 100. The
        // five time commands do not move the clock.
        _data = new RecordingProcessor(_ => Core.Clock.Advance(3));
        ClientRuntime.Current.Net.CreateProcessors = () => [(2, _time), (3, _data)];
        var h = Handler();
        for (var i = 0; i < 5; i++) _gateway.InjectReceived(Time());
        for (var i = 0; i < 100; i++) _gateway.InjectReceived(new stMainUserDataUserCmd());
        h.dispatchCmd();
        Assert.Equal(5, _time.Seen.Count);
        Assert.Equal(7, _data.Seen.Count);
        Assert.Equal(93, _gateway.getCmdCount());
    }

    [Fact]
    public void A_map_switch_holds_normal_commands_until_the_map_is_ready_while_time_commands_flow()
    {
        // Handling a normal command itself starts a map switch, so the hold begins in the middle
        // of a dispatch and the second of the three commands already has to wait.
        _data = new RecordingProcessor(_ => EventDispatcher.DispatchEvent("map.enter", [new object()]));
        ClientRuntime.Current.Net.CreateProcessors = () => [(2, _time), (3, _data)];
        var h = Handler();
        for (var i = 0; i < 3; i++) _gateway.InjectReceived(new stMainUserDataUserCmd());
        _gateway.InjectReceived(Time());
        h.dispatchCmd();
        Assert.Equal((1, 1), (_time.Seen.Count, _data.Seen.Count));
        _gateway.InjectReceived(Time());
        h.dispatchCmd();
        // A second call shows that the hold lasts until the ready event and not just for one
        // dispatch.
        h.dispatchCmd();
        Assert.Equal((2, 1), (_time.Seen.Count, _data.Seen.Count));
        EventDispatcher.DispatchEvent("scene.map.clear.ready", null);
        h.dispatchCmd();
        // Only one more, not two: the released command raises map.enter again and so renews the
        // hold.
        Assert.Equal(2, _data.Seen.Count);
    }

    [Fact]
    public void The_congestion_flag_has_hysteresis()
    {
        var h = Handler();
        // The flag goes on above 2000 queued commands and off below 500; in between it keeps its
        // last value.
        ClientRuntime.Current.Net.SocketBeginPassCmdTime = 2000;
        ClientRuntime.Current.Net.SocketStopPassCmdTime = 500;
        var seen = new List<bool>();
        // 2001 switches the flag on, 1200 leaves it on, 499 switches it off and 1200 now leaves it
        // off: the same length gives two answers depending on what came before.
        foreach (var length in new[] { 2001, 1200, 499, 1200 })
        {
            var blocker = new GameSocket2(null, null);
            for (var i = 0; i < length; i++) blocker.InjectReceived(new stMainUserDataUserCmd());
            // A new socket for each length, but the same handler, so that the flag carries over
            // from one step to the next.
            h.UseSockets(null, blocker);
            EventDispatcher.DispatchEvent("map.enter", null); // nothing is taken, so the length is what it was
            h.dispatchCmd();
            seen.Add(ServerHandler.passCmd);
        }

        Assert.Equal([true, true, false, false], seen);
    }

    [Fact]
    public void Raw_commands_go_to_the_scripts_even_with_a_processor_and_a_failing_script_loses_only_its_command()
    {
        var h = Handler();
        Scripts.OnRaw = c =>
        {
            // Only the first raw command fails; the second must still arrive, and the error line
            // names the failed one as 3,1.
            if (c.paramVal == 1) throw new InvalidOperationException("script broke");
        };
        _gateway.InjectReceived(new ByteCmd { cmdVal = 3, paramVal = 1 });
        _gateway.InjectReceived(new ByteCmd { cmdVal = 3, paramVal = 2 });
        _gateway.InjectReceived(new stUserVerifyVerCmd()); // main command 1: no processor
        _gateway.InjectReceived(new stMainUserDataUserCmd());
        h.dispatchCmd();
        Assert.Equal([1u, 2u], Scripts.Raw.Select(r => r.paramVal));
        // The raw commands have main command 3 as well, yet _data sees only the decoded one.
        Assert.Single(_data.Seen);
        Assert.Empty(_time.Seen);
        var lines = Lines();
        Assert.Contains(lines, l => l.Contains("CmdHandler.OnRecvCmd error:3,1 script broke", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("no processor for cmd:1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_in_both_sets_reaches_the_scripts_raw_and_then_the_client_decoded()
    {
        var order = new List<string>();
        _data = new RecordingProcessor(c => order.Add("client " + c.GetType().Name));
        ClientRuntime.Current.Net.CreateProcessors = () => [(2, _time), (3, _data)];
        Scripts.OnRaw = c => order.Add("scripts " + c.cmdVal + "," + c.paramVal);
        // Routing keys are main command times 256 plus sub command.
        var key = stMainUserDataUserCmd.TYPE * 256 + stMainUserDataUserCmd.SUBTYPE;
        // The second dictionary lists the keys meant for scripts and client alike, so one received
        // frame yields two deliveries.
        var both = new GameSocket2(null, new Dictionary<int, int> { [key] = 1 });
        ServerHandler.Instance.UseSockets(null, both);
        // Fed as wire bytes and not injected as a command, because the socket has to look up the
        // key while it decodes the frame.
        both.FeedReceived(FrameCodecTests.WireFrame(stMainUserDataUserCmd.TYPE, stMainUserDataUserCmd.SUBTYPE, []));
        ServerHandler.Instance.dispatchCmd();
        Assert.Equal(["scripts 3," + stMainUserDataUserCmd.SUBTYPE, "client stMainUserDataUserCmd"], order);
        both.Dispose();
    }

    [Fact]
    public void The_command_runner_dispatches_once_per_engine_frame()
    {
        using var host = Core.NewHost();
        Handler();
        // Registration has to come first, since the next line adds the runner by its type name.
        Common.NetComponents.RegisterComponents(host.Engine.Components);
        new Realm.Engine.Scene.SceneObject(host.Engine, "gameroot").AddComponent("tq.view.CmdRunner");
        _gateway.InjectReceived(new stMainUserDataUserCmd());
        // No test code calls dispatchCmd here; the runner has to do it during the step. A runner
        // that worked in the first frame only would leave the count at 1.
        host.Step();
        _gateway.InjectReceived(new stMainUserDataUserCmd());
        host.Step();
        Assert.Equal(2, _data.Seen.Count);
    }

    [Fact]
    public void With_only_a_login_connection_its_time_commands_wait_and_normal_ones_flow()
    {
        var h = Handler(gateway: false);
        _login.InjectReceived(Time());
        _login.InjectReceived(new stMainUserDataUserCmd());
        h.dispatchCmd();
        Assert.Empty(_time.Seen);
        Assert.Single(_data.Seen);
        // getFirstCmdCount reads the queue of time commands: the command was left there, not lost.
        Assert.Equal(1, _login.getFirstCmdCount());
    }

    [Fact]
    public void Without_the_script_host_nothing_is_dispatched()
    {
        // Without a script host the dispatch leaves both queues alone. Once the host is back, the
        // same two commands get through, which shows they were kept.
        ClientRuntime.Current.Net.ScriptHost = () => null;
        var h = Handler();
        _gateway.InjectReceived(Time());
        _gateway.InjectReceived(new stMainUserDataUserCmd());
        h.dispatchCmd();
        Assert.Equal((0, 0), (_time.Seen.Count, _data.Seen.Count));
        ClientRuntime.Current.Net.ScriptHost = () => Scripts;
        h.dispatchCmd();
        Assert.Equal((1, 1), (_time.Seen.Count, _data.Seen.Count));
    }

    [Theory]
    [InlineData("2_1,,3_12", new[] { 513, 780 })]
    [InlineData(null, new int[0])]
    [InlineData("2_1,x_3,1_2_3,3_999,4_4", new[] { 513, 1028 })]
    public void Routing_lists_come_from_the_scripts_and_bad_entries_are_skipped(string? text, int[] keys)
    {
        Scripts.CsCmd = text;
        Scripts.CsAndLuaCmd = "24_1";
        ClientRuntime.Current.Net.DefaultParams.server = "127.0.0.1";
        ClientRuntime.Current.Net.DefaultParams.port = 1;
        var h = ServerHandler.Instance;
        h.start();
        // Sorted before comparing, because a dictionary promises no key order.
        Assert.Equal(keys, h.CsCmdDict.Keys.Order());
        Assert.Equal([24 * 256 + 1], h.CsAndLuaCmdDict.Keys);
        // Three entries of that row are logged: x_3 is not a number, 1_2_3 has three parts and the
        // 999 in 3_999 does not fit in a byte.
        if (text?.Contains('x') == true) Assert.Equal(3, Lines().Count(l => l.Contains("routing entry skipped", StringComparison.Ordinal)));
        h.onCloseSocket(null);
    }

    [Fact]
    public void Sending_goes_to_the_gateway_else_the_login_connection_else_nowhere()
    {
        // Fetched before the first event so that the handler exists; no socket is attached yet, so
        // that command goes nowhere.
        var h = ServerHandler.Instance;
        EventDispatcher.DispatchEvent(ServerHandler.SEND_CMD, [new stUserVerifyVerCmd()]);
        Assert.Equal((0, 0), (_login.getSendCount(), _gateway.getSendCount()));
        h.UseSockets(_login, null);
        EventDispatcher.DispatchEvent(ServerHandler.SEND_CMD, [new stUserVerifyVerCmd()]);
        h.UseSockets(_login, _gateway);
        EventDispatcher.DispatchEvent(ServerHandler.SEND_CMD2, [new stUserVerifyVerCmd()]);
        // The login count is still the 1 from the earlier send: once a gateway is attached, it
        // alone takes the command.
        Assert.Equal((1, 1), (_login.getSendCount(), _gateway.getSendCount()));
        EventDispatcher.DispatchEvent(ServerHandler.SEND_CMD, ["not a command"]);
        Assert.Contains(Lines(), l => l.Contains("server.send.cmd: the argument is not a command", StringComparison.Ordinal));
    }

    [Fact]
    public void Loop_back_hands_a_command_to_its_processor_at_once()
    {
        Handler();
        EventDispatcher.DispatchEvent(ServerHandler.LOOPBACK_CMD, [new stMainUserDataUserCmd()]);
        EventDispatcher.DispatchEvent(ServerHandler.LOOPBACK_CMD, [new stUserVerifyVerCmd()]);
        // Seen without any dispatchCmd, so loop-back bypasses the queues. The other command has no
        // processor, and this kind of loop-back passes over it without an error.
        Assert.Single(_data.Seen);
        Assert.DoesNotContain(Lines(), l => l.Contains("no processor for cmd:", StringComparison.Ordinal));

        // the second kind's table has no processor: the command is refused with an error, the first kind's untouched
        EventDispatcher.DispatchEvent(ServerHandler.LOOPBACK_CMD2, [new stMainUserDataUserCmd()]);
        Assert.Single(_data.Seen);
        Assert.Contains(Lines(), l => l.Contains("no processor for cmd:3", StringComparison.Ordinal));
    }

    /// <summary>The time messages the server sends on its own timers, in frames that are otherwise steady, and the
    /// answers each one queues.</summary>
    public static TheoryData<string, BaseCmd, int> TimerMessages() => new()
    {
        { "the game time", new stGameTimeTimerUserCmd { qwGameTime = 1_767_000_000_123UL }, 0 },
        { "a request for the client's time", new stRequestUserGameTimeTimerUserCmd(), 1 },
    };

    [Theory]
    [MemberData(nameof(TimerMessages))]
    public void A_time_message_after_the_first_is_dispatched_and_answered_without_allocating(string what, BaseCmd message, int answers)
    {
        // The real processor replaces the recording one, because its own work and its answer are
        // what is being measured.
        ClientRuntime.Current.Net.CreateProcessors = () => [(2, new TimerUserCmdProcessor())];
        var h = Handler();
        // the first one runs the code for the first time and sizes the send queue
        _gateway.InjectReceived(message);
        h.dispatchCmd();
        // Baseline after the warm-up message, which may have queued an answer itself.
        var queued = _gateway.getSendCount();
        _gateway.InjectReceived(message);
        // The second message is injected before the window opens, so only dispatchCmd is measured.
        // The counter is per thread, and the failure text is built after it has been read.
        var before = AllocationWindow.Begin();
        h.dispatchCmd();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{what}: {allocated} bytes");
        Assert.Equal(queued + answers, _gateway.getSendCount());
        // An empty time queue proves that the message was really taken, so the zero was not
        // measured on idle work.
        Assert.Equal(0, _gateway.getFirstCmdCount());
    }

    [Fact]
    public void A_second_processor_for_a_main_command_is_refused_with_an_error()
    {
        var h = Handler();
        h.addProcessor(3, new RecordingProcessor());
        Assert.Contains(Lines(), l => l.Contains("ServerHandle addProcessor Repeat cmd 3", StringComparison.Ordinal));
        h.onLoopBackCmd([new stMainUserDataUserCmd()]);
        // The first registration stays in force: the command still reaches _data.
        Assert.Single(_data.Seen);
    }

    public override void Dispose()
    {
        _gateway.Dispose();
        _login.Dispose();
        base.Dispose();
    }
}
