using Client.Tests.Core;
using Common;
using ProtoCmd;

namespace Client.Tests.Net;

/// <summary>A connection's first word is its own handshake, whatever the game queued while it was connecting.</summary>
[Collection(CoreCollection.Name)]
public sealed class HandshakeOrderTests(CoreFixture core) : NetTestBase(core)
{
    private readonly RawPeer _peer = new();
    private GameSocket2? _socket;

    [Fact]
    public void A_message_queued_while_connecting_goes_out_after_the_version_the_connected_handler_sends()
    {
        var s = _socket = new GameSocket2(new Dictionary<int, int>(), new Dictionary<int, int>());
        s.OnConnected = () => s.sendCmd(new stUserVerifyVerCmd { version = 2 });
        s.start("127.0.0.1", (uint)_peer.Port);
        // a game message sent while the login connection is still being made (as after a restart)
        s.sendCmd(new stUserRequestLoginCmd { pstrName = "early" });
        _peer.Accept();

        var first = _peer.ReadFrame();
        Assert.Equal(((byte)stUserVerifyVerCmd.TYPE, (byte)stUserVerifyVerCmd.SUBTYPE), (first.Cmd, first.Param));
        var second = _peer.ReadFrame();
        Assert.Equal(((byte)stUserRequestLoginCmd.TYPE, (byte)stUserRequestLoginCmd.SUBTYPE), (second.Cmd, second.Param));
    }

    public override void Dispose()
    {
        _socket?.Dispose();
        _peer.Dispose();
        base.Dispose();
    }
}
