/*
 * Plays the whole login over loopback against LocalWorld, whose gateway commits the one fault a
 * test selects, and checks how the client recovers. A test sets Fault, starts LoginHandler and
 * lets EnterGame step frames until the client is in the game. A broken stream must lead to exactly
 * one reconnect, an undecodable body to none.
 */
using Client.Tests.Core;
using Common;
using ProtoCmd;
using tq.util;

namespace Client.Tests.Net;

/// <summary>The local gateway misbehaves once in the game; the client logs, closes, reconnects and plays on.</summary>
[Collection(CoreCollection.Name)]
public sealed class FaultTests : NetTestBase
{
    private readonly LoginProcessors _processors = new();
    private readonly LocalWorld _world = new();

    /// <summary>
    /// The handlers use these settings once login starts, so they are in place before a test calls
    /// start. The port comes from _world, which its field initialiser has already created.
    /// </summary>
    public FaultTests(CoreFixture core) : base(core)
    {
        Scripts.CsCmd = LoginProcessors.Routing;
        ClientRuntime.Current.Net.CreateProcessors = _processors.Create;
        ClientRuntime.Current.Net.DefaultParams.uid = "hero";
        ClientRuntime.Current.Net.DefaultParams.server = "127.0.0.1";
        ClientRuntime.Current.Net.DefaultParams.port = _world.LoginPort;
    }

    private ServerHandler H => ServerHandler.Instance;

    /// <summary>
    /// The argument is the running total of logins, not a number of attempts: event counts add up
    /// over the test, so the login after a reconnect passes 2.
    /// </summary>
    private void EnterGame(int logins)
    {
        FramesUntil(() => Count(SocketEventType.LOGIN_CONNECTED) == logins && H.GatewayPending, "login success " + logins);
        // One step of just over a second lets the pending gateway connection go ahead.
        Frame(1001);
        FramesUntil(() => Count(SocketEventType.SERVER_CONNECT_SUCCESS) == logins && H.Stage == 3, "in the game " + logins);
    }

    [Theory]
    [InlineData(WorldFault.CloseMidFrame, "ended by the peer")]
    [InlineData(WorldFault.Garbage, "protocol error")]
    [InlineData(WorldFault.Oversize, "protocol error")]
    public void A_broken_gateway_stream_is_logged_closed_and_reconnected(WorldFault fault, string logged)
    {
        _world.Fault = fault;
        LoginHandler.Instance.start();
        EnterGame(1);
        // The reconnect timer shows that the client has noticed the close; the following step of
        // 1001 ms makes it fire.
        FramesUntil(() => TimerManager2.HasTimer(H.ReconnectMinTimeCount), "the close");
        Frame(1001);
        Assert.Equal(1, Count(ServerHandler.RECONNECTING));
        EnterGame(2);
        Assert.Equal(1, Count(ServerHandler.RECONNECT_SUCCESS));
        Assert.Contains(Lines(), l => l.Contains(logged, StringComparison.Ordinal));
        // the world's handler takes the session on its own thread, after the gateway has answered the client
        FramesUntil(() => _world.Sessions >= 2, "the world's second session");
        Assert.Equal(2, _world.Sessions);
    }

    [Fact]
    public void An_undecodable_body_skips_only_its_frame()
    {
        _world.Fault = WorldFault.Undecodable;
        LoginHandler.Instance.start();
        EnterGame(1);
        FramesUntil(() => _processors.Seen.OfType<stGameTimeTimerUserCmd>().Any(), "the good time message");
        // Single shows that the undecodable message never reached a processor; only the good one,
        // carrying 9, did.
        Assert.Equal(9ul, _processors.Seen.OfType<stGameTimeTimerUserCmd>().Single().qwGameTime);
        Assert.Contains(Lines(), l => l.Contains("Deserialize error:", StringComparison.Ordinal));
        // Two seconds are longer than the 1001 ms after which the other test sees its reconnect,
        // so one wrongly scheduled would show up here.
        Advance(2000);
        Assert.Equal(0, Count(ServerHandler.RECONNECTING));
    }

    public override void Dispose()
    {
        // The client side is torn down first, so it is no longer running when its server goes
        // away.
        base.Dispose();
        _world.Dispose();
    }
}
