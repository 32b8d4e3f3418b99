/*
 * Runs the client's login, gateway hand-over and reconnection over real loopback sockets while the
 * test drives the clock. Most tests call World() first, because it starts the local services and
 * sets the login port, then start the login and step frames until ServerHandler reaches a state:
 * stage 2 with the gateway pending, then stage 3 once the character list is handled. FramesUntil
 * adds no driven time, so delays and time-outs move only with Frame(ms) and Advance. Where a
 * server must stall, refuse connections or show raw bytes, a RawPeer takes the world's place.
 * Results are read from ServerHandler's state, the recorded events and the commands the processors
 * saw.
 */
using Client.Tests.Core;
using Common;
using ProtoCmd;
using Realm.Server.Login;
using tq.util;

namespace Client.Tests.Net;

[Collection(CoreCollection.Name)]
public sealed class LoginFlowTests : NetTestBase
{
    private readonly LoginProcessors _processors = new();
    private LocalWorld? _world;

    public LoginFlowTests(CoreFixture core) : base(core)
    {
        // The routing list decides which commands reach C# processors, so it has to match the set
        // that _processors creates. The base constructor has already made Scripts the script host.
        Scripts.CsCmd = LoginProcessors.Routing;
        ClientRuntime.Current.Net.CreateProcessors = _processors.Create;
        ClientRuntime.Current.Net.DefaultParams.uid = "hero";
        ClientRuntime.Current.Net.DefaultParams.server = "127.0.0.1";
        ClientRuntime.Current.Net.DefaultParams.sendpxg = true;
    }

    /// <summary>
    /// The login port is known only once the world is listening, so this must run before a login
    /// starts. The world is kept in the field for Dispose to close.
    /// </summary>
    private LocalWorld World(LoginServerOptions? options = null)
    {
        _world = new LocalWorld(options);
        ClientRuntime.Current.Net.DefaultParams.port = _world.LoginPort;
        return _world;
    }

    private ServerHandler H => ServerHandler.Instance;

    /// <summary>From the login screen to the game: login server, gateway after its second, character list.</summary>
    private void EnterGame()
    {
        // Stage 2 with a pending gateway means the login server has answered and its socket is
        // already dropped. The 1,001 ms frame then passes the one-second delay, without which the
        // gateway would not open and stage 3 would never come.
        LoginHandler.Instance.start();
        FramesUntil(() => H.Stage == 2 && H.GatewayPending, "login success");
        Assert.Null(H.LoginSocket);
        Frame(1001);
        FramesUntil(() => H.Stage == 3, "character list");
    }

    [Fact]
    public void Login_then_gateway_then_character_list_then_stage_3()
    {
        World();
        LoginHandler.Instance.start();
        // No driven time passes while this waits, so the one-second delay is still whole when it
        // returns: 990 ms leaves it closed, and 11 ms more makes 1,001 and opens the gateway.
        FramesUntil(() => H.Stage == 2 && H.GatewayPending, "login success");
        // the gateway opens one second of server time after the login success
        Frame(990);
        Assert.Null(H.GatewaySocket);
        Frame(11);
        Assert.NotNull(H.GatewaySocket);
        FramesUntil(() => H.Stage == 3, "character list");
        Assert.Equal(1, Count(SocketEventType.LOGIN_CONNECTED));
        Assert.Equal(1, Count(SocketEventType.SERVER_CONNECT_SUCCESS));
        Assert.Contains(_processors.Seen, c => c is stServerReturnLoginSuccessCmd { accName: "hero" });
        Assert.Contains(_processors.Seen, c => c is stUserInfoUserCmd { size: 1 });
        Assert.NotNull(H.GatewaySocket);
        // the login time-out was removed on entering
        Advance(12_000, 500);
        // The 24 frames of 500 ms reach 12 s, beyond the 11 s at which an unanswered login raises
        // this alert.
        Assert.Equal(0, Count("CS_SHOW_ALERT_ONE"));
        Assert.Equal(0, Count(ServerHandler.RECONNECTING));
    }

    // the gateway's connect and its character list can wait for the same frame: the connect's part (stage 2, the
    // retry count back to 0) comes first and does not undo the entry when the list is routed before its frame
    [Fact]
    public void A_character_list_routed_before_the_connects_frame_leaves_the_game_entered()
    {
        World();
        LoginHandler.Instance.start();
        FramesUntil(() => H.Stage == 2 && H.GatewayPending, "login success");
        Frame(1001);
        var gateway = H.GatewaySocket!;
        // Waits without running frames, so the main thread cannot handle the connect before the
        // list is there. The list has then either been routed already (stage 3) or lies in one of
        // the socket's two queues.
        Assert.True(SpinWait.SpinUntil(() => H.Stage == 3 || gateway.getCmdCount() + gateway.getFirstCmdCount() > 0, Realm.Tests.Shared.HostRunner.Patience),
            "the character list in the gateway's queue");
        // Routes the queued list by hand, ahead of the frame that would deal with the connect.
        H.dispatchCmd();
        Assert.Equal(3, H.Stage);
        // The 5 is a marker: if the next frame ran the connect's part late, the count would fall
        // to 0 and the stage to 2.
        H.SetReconnectCount(5);
        Frame();
        Assert.Equal(3, H.Stage);
        Assert.Equal(5, H.ReconnectCount);
    }

    [Fact]
    public void The_gateway_logon_carries_the_installs_own_device_code_kept_in_its_data_folder()
    {
        // the game's device code, not a stand-in's empty one
        var net = new NetHooks();
        // Fills a separate set of hooks and takes over only GetImeiStr, so the other network
        // settings made for the test stay in place.
        Realm.Boot.ClientComposition.Net(net);
        ClientRuntime.Current.Net.GetImeiStr = net.GetImeiStr;
        World();
        EnterGame();
        var code = H.GateLogonCmd!.IMEI1;
        Assert.Matches("^[0-9a-f]{32}$", code);
        Assert.Equal(code, File.ReadAllText(Path.Combine(Core.Root, tq.platform.DeviceId.FileName)).Trim());
        // a later start reads the same code from the folder instead of making another
        tq.platform.DeviceId.Reset();
        Assert.Equal(code, net.GetImeiStr());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_preamble_comes_first_when_configured_then_the_version_frame(bool sendpxg)
    {
        using var peer = new RawPeer();
        ClientRuntime.Current.Net.DefaultParams.port = peer.Port;
        ClientRuntime.Current.Net.DefaultParams.sendpxg = sendpxg;
        H.start();
        // No frame is run in this test, so the bytes read below have to leave without help from
        // the main thread's loop.
        peer.Accept();
        if (sendpxg)
        {
            var text = "pxg_l7_forward\r\nHost:127.0.0.1:" + peer.Port + "\r\n\r\n";
            Assert.Equal(text, System.Text.Encoding.ASCII.GetString(peer.Read(text.Length)));
        }

        // Read as RawPeer.ReadFrame does, 04 00 is a little-endian length of 4, so these 8 bytes
        // are a 4-byte header and 4 bytes of content. Without the preamble they must be the very
        // first bytes on the connection.
        Assert.Equal([0x04, 0x00, 0x00, 0x80, 0x01, 0x01, 0x20, 0x02], peer.Read(8));
    }

    [Fact]
    public void A_refused_login_closes_and_does_not_reconnect()
    {
        World();
        ClientRuntime.Current.Net.DefaultParams.password = "wrong";
        LoginHandler.Instance.start();
        // Waits for both the flag and the closed socket, since either alone would not show that
        // the refusal was fully handled.
        FramesUntil(() => H.DisableReconnect && H.LoginSocket == null, "refusal");
        Assert.Contains(_processors.Seen, c => c is stServerReturnLoginFailedCmd { byReturnCode: (uint)LOGINRESULT.LOGIN_RETURN_PASSWORDERROR });
        // past the entry time-out: the refusal was the answer, no "timed out" alert follows it
        Advance(15_000);
        Assert.Equal(0, Count(ServerHandler.RECONNECTING));
        Assert.Equal(0, Count("CS_SHOW_ALERT_ONE"));
    }

    [Fact]
    public void A_refused_gateway_logon_closes_and_a_closed_connection_cancels_the_gateway_count_down()
    {
        var world = World();
        H.start();
        // Skips the login server's answer and hands the gateway a key it did not issue, so the
        // logon is refused once the one-second delay has passed.
        H.connectGateway("127.0.0.1", (uint)world.Services.GatewayEndPoint.Port, 1, "hero", "8", "not-a-key");
        Frame(1001);
        FramesUntil(() => H.DisableReconnect && H.GatewaySocket == null, "gateway refusal");
        Assert.Contains(_processors.Seen, c => c is stGateReturnLoginFailedCmd { byReturnCode: (uint)LOGINRESULT.LOGIN_RETURN_VERIFY_ERROR });
        Advance(15_000);
        Assert.Equal(0, Count("CS_SHOW_ALERT_ONE"));

        // The second half closes the connection before any frame runs, while the gateway's delay
        // is still counting. The 3 s that follow would open the gateway if the count-down had
        // survived. The event list is not cleared in between, so the last check covers both
        // halves.
        H.start();
        H.connectGateway("127.0.0.1", (uint)world.Services.GatewayEndPoint.Port, 1, "hero", "8", "k");
        EventDispatcher.DispatchEvent("scene.close.socket", null);
        Assert.False(H.GatewayPending);
        Advance(3000);
        Assert.Null(H.GatewaySocket);
        Assert.Equal(0, Count(ServerHandler.RECONNECTING));
    }

    [Fact]
    public void Eleven_failed_attempts_give_up_then_resume_and_stop()
    {
        // Reads the port while the listener is open and disposes it at once, so the address is
        // valid but nothing listens there and connects fail.
        using (var closed = new RawPeer()) ClientRuntime.Current.Net.DefaultParams.port = closed.Port;
        var resets = 0;
        ClientRuntime.Current.Net.ResetAllData = () => resets++;
        LoginHandler.Instance.start();
        // The limit is in real time because the connects fail on the real network. FramesUntil
        // would not do here: it adds no driven time, and the delay before a restart needs some.
        // The 1 ms sleep gives the socket threads room to run.
        var until = DateTime.UtcNow + Patience;
        while (Count(ServerHandler.RECONNECT_FAILED) == 0)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("never gave up");
            Frame(100);
            Thread.Sleep(1);
        }

        // the first attempt and ten restarts
        Assert.Equal(10, Count(ServerHandler.RECONNECTING));
        // Giving up also pauses the policy, so 5 s more, several times the restart delay, add
        // neither an attempt nor a second failure event.
        Assert.True(H.PauseReconnectSet);
        Advance(5000);
        Assert.Equal(10, Count(ServerHandler.RECONNECTING));
        Assert.Equal(1, Count(ServerHandler.RECONNECT_FAILED));

        EventDispatcher.DispatchEvent(ServerHandler.RESUME_RECONNECT, null);
        // Resuming restarts within the dispatch itself, with no frame in between, and counts from
        // the beginning again: the eleventh restart overall has a retry count of 1.
        Assert.Equal(11, Count(ServerHandler.RECONNECTING));
        Assert.Equal(1, H.ReconnectCount);
        // Waits until the resumed attempt has failed too and queued its delay, so that the stop
        // below has a pending timer to remove.
        FramesUntil(() => TimerManager2.HasTimer(H.ReconnectMinTimeCount), "the next close");

        EventDispatcher.DispatchEvent(ServerHandler.STOP_RECONNECT, null);
        Assert.Equal(1, resets);
        Assert.False(TimerManager2.HasTimer(H.ReconnectMinTimeCount));
        Assert.Null(H.LoginSocket);
        Assert.False(LoginHandler.Instance.Logined);
        Advance(3000);
        Assert.Equal(11, Count(ServerHandler.RECONNECTING));
    }

    [Fact]
    public void The_login_alert_comes_at_11_s_and_its_button_reconnects()
    {
        using var stall = new RawPeer();
        ClientRuntime.Current.Net.DefaultParams.port = stall.Port;
        H.start();
        stall.Accept();
        // 109 frames of 100 ms stop just short of the 11 s time-out; the next 200 ms bring the
        // total to 11,100 and cross it.
        Advance(10_900);
        Assert.Equal(0, Count("CS_SHOW_ALERT_ONE"));
        Advance(200);
        var alert = Events.Single(e => e.Event == "CS_SHOW_ALERT_ONE").Args!;
        Assert.Equal(["LOGIN_ERROR", "重试", "登录服务器超时，请重试"], alert);

        // The button's answer carries the key of its alert, and an answer with another key must
        // not start a reconnection.
        EventDispatcher.DispatchEvent("CALL_CS_ALERT_RESULT", ["SOMETHING_ELSE"]);
        Assert.Equal(0, Count(ServerHandler.RECONNECTING));
        EventDispatcher.DispatchEvent("CALL_CS_ALERT_RESULT", ["LOGIN_ERROR"]);
        Assert.Equal(1, Count(ServerHandler.RECONNECTING));
        Assert.Equal([4.0], Events.Single(e => e.Event == "CHANGE_GAME_LIFE").Args);
        // A second accepted connection shows that the client really connected again, beyond
        // raising the event.
        stall.Accept();
    }

    [Fact]
    public void A_stalled_gateway_gives_the_login_alert()
    {
        using var stall = new RawPeer();
        // The login server answers normally but sends the client to the stalled peer, which
        // accepts and then says nothing.
        World(new LoginServerOptions { GatewayPortOverride = stall.Port });
        LoginHandler.Instance.start();
        FramesUntil(() => H.GatewayPending, "login success");
        Frame(1001);
        stall.Accept();
        // With the 1,001 ms before it this makes 11,501 ms since the login began, past the 11 s
        // limit. The stage stays 2 because no character list arrives.
        Advance(10_500);
        Assert.Equal("LOGIN_ERROR", Events.Single(e => e.Event == "CS_SHOW_ALERT_ONE").Args![0]);
        Assert.Equal(2, H.Stage);
    }

    // late: the gateway hands the session to the world only after the test asked for the close
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dropped_gateway_reconnects_after_a_second_and_a_kick_out_does_not(bool late)
    {
        var world = World();
        // Has to be set before the login, because the hand-over it delays belongs to the gateway
        // logon.
        world.LateHandOver = late;
        EnterGame();
        world.CloseSessions();
        FramesUntil(() => TimerManager2.HasTimer(H.ReconnectMinTimeCount), "gateway close");
        // 999 ms leaves the delay unfinished and 2 ms more completes it at 1,001.
        Frame(999);
        Assert.Equal(0, Count(ServerHandler.RECONNECTING));
        Frame(2);
        // seen once under load and not since: what stood when the reconnect did not come, for the next time
        Assert.True(Count("CHANGE_GAME_LIFE") == 1, "no reconnect a second after the close: delay still queued " + TimerManager2.HasTimer(H.ReconnectMinTimeCount)
            + ", reconnect disabled " + H.DisableReconnect + ", kicked out " + H.Kickout + ", paused " + H.PauseReconnectSet + ", stage " + H.Stage
            + "; events " + string.Join(" ", Events.Select(e => e.Event)));
        Assert.Equal([4.0], Events.Single(e => e.Event == "CHANGE_GAME_LIFE").Args);
        Assert.Equal(1, Count(ServerHandler.RECONNECTING));
        FramesUntil(() => Count(SocketEventType.LOGIN_CONNECTED) == 2, "second login connection");
        Assert.Equal(1, Count(ServerHandler.RECONNECT_SUCCESS));
        var success = Events.FindIndex(e => e.Event == ServerHandler.RECONNECT_SUCCESS);
        // First throws when no LOGIN_CONNECTED comes after the success event, so this line checks
        // the order of the two.
        Assert.Equal(SocketEventType.LOGIN_CONNECTED, Events.Skip(success + 1).First(e => e.Event == SocketEventType.LOGIN_CONNECTED).Event);
        FramesUntil(() => H.Stage == 2 && H.GatewayPending, "second login success");
        Frame(1001);
        FramesUntil(() => H.Stage == 3, "back in the game");

        // The kick-out is raised before the sessions close, so the close finds it already noted.
        // The count of 1 left at the end is the restart from the first half.
        EventDispatcher.DispatchEvent(SocketEventType.KICK_OUT, null);
        world.CloseSessions();
        Advance(3000);
        Assert.Equal(1, Count(ServerHandler.RECONNECTING));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gateway_close_past_the_retry_limit_gives_up_with_reconnect_failed(bool late)
    {
        var world = World();
        world.LateHandOver = late;
        EnterGame();
        // Set only after entering the game, since a gateway connect puts the count back to 0. The
        // wait below adds no driven time, so giving up does not go through the one-second delay.
        H.SetReconnectCount(5);
        world.CloseSessions();
        FramesUntil(() => Count(ServerHandler.RECONNECT_FAILED) == 1, "giving up");
        Assert.True(H.PauseReconnectSet);
        Advance(3000);
        Assert.Equal(0, Count(ServerHandler.RECONNECTING));
    }

    public override void Dispose()
    {
        // The client goes first, so its connections are closed before the servers they lead to.
        // The world is null in tests that use only a RawPeer.
        base.Dispose();
        _world?.Dispose();
    }
}
