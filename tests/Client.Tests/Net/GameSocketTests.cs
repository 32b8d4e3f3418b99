/*
 * Drives GameSocket2 against a raw TCP peer on loopback and, in a few tests, without a connection
 * through InjectReceived. Most tests follow one path: Open starts the socket, the peer accepts,
 * Until waits for the connected callback, and only then are bytes exchanged. The callbacks do no
 * more than count in _connected and _closed, with Interlocked because they may run on the socket's
 * threads, and the tests poll those counts. The ring tests also follow a message object from Take
 * through sendCmd until the socket has written it and the ring may hand it out again.
 */
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using Client.Tests.Core;
using Cmd;
using Common;
using ProtoCmd;
using Realm.Tests.Shared;
using tq.game.model;
using tq.util;

namespace Client.Tests.Net;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other. These need that, because
/// they share static state: EventDispatcher, GameSocket2.QueueWarnLength and
/// WalkHelper.StepMessages.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class GameSocketTests : NetTestBase
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so the peer, the sockets and both
    /// counts start fresh.
    /// </summary>
    private readonly RawPeer _peer = new();
    private readonly List<GameSocket2> _sockets = new();
    private int _connected;
    private int _closed;

    public GameSocketTests(CoreFixture core) : base(core) { }

    /// <summary>
    /// Fills only the client routing set from cs; the second set stays empty. A port other than the
    /// peer's is for tests that need the connect to fail or hang.
    /// </summary>
    private GameSocket2 Open(string? cs = null, int? port = null)
    {
        var map = new Dictionary<int, int>();
        ServerHandler.ParseRouting(cs, map);
        var s = new GameSocket2(map, new Dictionary<int, int>());
        // Both callbacks are set before start, since the connect may end before start returns and
        // its report would then be lost.
        s.OnConnected = () => Interlocked.Increment(ref _connected);
        s.OnClosed = () => Interlocked.Increment(ref _closed);
        s.start("127.0.0.1", (uint)(port ?? _peer.Port));
        _sockets.Add(s);
        return s;
    }

    /// <summary>
    /// Looks at the condition before the deadline, so one that already holds passes without
    /// waiting. On timeout the exception carries what, the step that was not reached.
    /// </summary>
    private static void Until(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Time_commands_go_to_their_own_queue_raw_or_decoded()
    {
        var s = Open("2_1");
        _peer.Accept();
        Until(() => Volatile.Read(ref _connected) == 1, "connected");
        // Main command 2 goes to the first queue whatever its form: 2,1 is in the client set and
        // arrives decoded, 2,4 is in no set and arrives raw. The 5,1 frame shows that other
        // commands take the ordinary queue.
        _peer.Write([.. FrameCodecTests.WireFrame(2, 1, [0x20, 0x05]), .. FrameCodecTests.WireFrame(2, 4, []), .. FrameCodecTests.WireFrame(5, 1, [])]);
        Until(() => s.getFirstCmdCount() == 2 && s.getCmdCount() == 1, "queued");
        Assert.IsType<stGameTimeTimerUserCmd>(s.GetFirstCmd());
        Assert.IsType<ByteCmd>(s.GetFirstCmd());
        Assert.Null(s.GetFirstCmd());
        Assert.Equal(5u, s.getCmd()!.cmdVal);
    }

    [Fact]
    public void A_ring_message_comes_back_once_written_and_its_next_send_goes_out_with_the_new_values_alone()
    {
        // With room for one message, the second Take can only give the same object if the first
        // was returned after writing.
        var ring = new SentRing<stSelectPropertyUserCmd>(1);
        var s = Open();
        _peer.Accept();
        Until(() => Volatile.Read(ref _connected) == 1, "connected");
        var codec = new ProtoCmdCodec();
        // The second message leaves three fields at zero, so a value of the first one left in the
        // reused object, such as dwOldTempID 39, would show in the bytes.
        var sent = new[]
        {
            new stSelectPropertyUserCmd { dwTempID = 40, byType = 1, dwOldTempID = 39, byOldType = 1 },
            new stSelectPropertyUserCmd { dwTempID = 41 },
        };
        // Taken outside the allocation window, because the first Take may have to make the
        // message; only the second pass measures a Take.
        var first = ring.Take();
        foreach (var want in sent)
        {
            var before = AllocationWindow.Begin();
            var m = want == sent[0] ? first : ring.Take();
            AllocationWindow.AssertNone(before, "a written message taken again");
            Assert.Same(first, m);
            (m.dwTempID, m.byType, m.dwOldTempID, m.byOldType) = (want.dwTempID, want.byType, want.dwOldTempID, want.byOldType);
            s.sendCmd(m);
            var (cmd, param, body) = _peer.ReadFrame();
            Assert.Equal(((byte)stSelectPropertyUserCmd.TYPE, (byte)stSelectPropertyUserCmd.SUBTYPE), (cmd, param));
            // the bytes a new message with these values makes
            Assert.Equal(FrameFormat.Encode(want, codec, out _)![(FrameFormat.HeaderSize + 2)..], body);
            // The peer can have the bytes before the socket has given the message back. Without
            // this wait the next Take could come too early and return another object.
            Until(() => ring.Lent == 0, "the written message given back");
        }
    }

    public static TheoryData<int, int, int, int, int, int, uint, uint, int, int> Steps => new()
    {
        // where the player is, the leg's start and end (server units), the facing, the user, the stick's direction
        { 125, 125, 125, 125, 975, 125, 2, 0, 0, 0 },        // a walk's first step, where it stands
        { 540, 125, 125, 125, 975, 125, 2, 0, 0, 0 },        // on along it
        { 975, 975, 975, 975, 975, 975, 0, 0, 0, 0 },        // the end: from and to where it stands
        { 70_000, 65_536, 65_535, 131_071, -1, 5, 7, 0, 0, 0 }, // wrapped to the low 16 bits
        { 300, 400, 250, 400, 450, 400, 4, 7, -707, 707 },   // the stick's step: its user and direction
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_walk_step_taken_again_once_written_makes_nothing_and_goes_out_as_a_new_message_would(
        int x, int y, int fromX, int fromY, int toX, int toY, uint direct, uint user, int dirX, int dirY)
    {
        var s = Open();
        _peer.Accept();
        Until(() => Volatile.Read(ref _connected) == 1, "connected");
        var codec = new ProtoCmdCodec();
        IntPoint cur = new(x, y), from = new(fromX, fromY), to = new(toX, toY);
        // a step away from every value first, written and given back: the step under test refills that one
        var ring = tq.game.WalkHelper.StepMessages;
        var first = tq.game.WalkHelper.StepMessage(3, new IntPoint(1, 2), new IntPoint(3, 4), new IntPoint(5, 6), 1, 9, 9);
        // (steps other tests sent where no connection wrote them stay out)
        var lent = ring.Lent;
        s.sendCmd(first);
        _peer.ReadFrame();
        // lent was read with the first step already out, so its return brings the count to lent -
        // 1, however many messages other tests left out.
        Until(() => ring.Lent == lent - 1, "the first step given back");
        var before = AllocationWindow.Begin();
        var m = tq.game.WalkHelper.StepMessage(user, cur, from, to, direct, dirX, dirY);
        AllocationWindow.AssertNone(before, "a written step message taken again");
        Assert.Same(first, m);
        s.sendCmd(m);
        var (cmd, param, body) = _peer.ReadFrame();
        Assert.Equal(((byte)stUserMoveMoveUserCmd.TYPE, (byte)stUserMoveMoveUserCmd.SUBTYPE), (cmd, param));
        // Built without WalkHelper, so its packing is checked independently. The mask keeps the
        // low 16 bits: 70000 becomes 4464, 65536 becomes 0 and -1 becomes 65535, while the stick's
        // direction keeps its sign.
        var fresh = new stUserMoveMoveUserCmd
        {
            dwUserTempID = user,
            x = (uint)(x & 0xFFFF), y = (uint)(y & 0xFFFF),
            fromx = (uint)(fromX & 0xFFFF), fromy = (uint)(fromY & 0xFFFF),
            toX = (uint)(toX & 0xFFFF), toY = (uint)(toY & 0xFFFF),
            byStep = 1, byDirect = direct, dirX = dirX, dirY = dirY,
        };
        Assert.Equal(FrameFormat.Encode(fresh, codec, out _)![(FrameFormat.HeaderSize + 2)..], body);
        // The Take raised the count to lent again, and the return lowers it. Waiting here leaves
        // the shared ring with no step of this test still out.
        Until(() => ring.Lent == lent - 1, "the step given back");
    }

    [Fact]
    public void A_ring_message_no_connection_wrote_is_never_handed_out_again()
    {
        var ring = new SentRing<stSelectPropertyUserCmd>(2);
        // sent where nothing writes them: a listener keeping them sees them as they went
        var kept = new[] { ring.Take(), ring.Take() };
        kept[0].dwTempID = 1;
        kept[1].dwTempID = 2;
        // Three more than the ring's two, so the ring has to go past the kept messages and also
        // past its own size.
        var later = new[] { ring.Take(), ring.Take(), ring.Take() };
        Assert.All(later, m => Assert.DoesNotContain(m, kept));
        Assert.Equal([1u, 2u], kept.Select(m => m.dwTempID));
        // one of them written at last is not known any more: it stays the keeper's
        SentRing.Written(kept[0]);
        // Five messages were taken from a ring of two, yet the count is 2: messages the ring has
        // let go are not in it, and the late Written call for one of them does not lower it.
        Assert.Equal(2, ring.Lent);
        Assert.DoesNotContain(ring.Take(), kept);
    }

    [Fact]
    public void A_raw_block_queued_with_a_message_is_written_first()
    {
        var s = Open();
        _peer.Accept();
        Until(() => Volatile.Read(ref _connected) == 1, "connected");
        s.sendCmd(new stUserVerifyVerCmd { version = 2 });
        s.sendRaw(new ByteArray2("pxg"u8.ToArray()));
        // both were queued before the send thread could look, or the block came after: either way no frame is torn
        var first = _peer.Read(3);
        // Three bytes are exactly the raw block's length. If they are the block, the whole
        // eight-byte frame must follow; otherwise they must be the start of the frame, which shows
        // that the block did not cut into it.
        if (first[0] == (byte)'p') Assert.Equal([0x04, 0x00, 0x00, 0x80, 0x01, 0x01, 0x20, 0x02], _peer.Read(8));
        else Assert.Equal([0x04, 0x00, 0x00], first);
    }

    [Fact]
    public void An_oversized_message_is_refused_with_a_log_line_and_the_next_one_still_goes()
    {
        var s = Open();
        _peer.Accept();
        Until(() => Volatile.Read(ref _connected) == 1, "connected");
        // The first command is too long and the second has null data, so both are refused and the
        // first frame the peer reads must be the third command's, 1,1.
        s.sendCmd(new ByteCmd { cmdVal = 9, paramVal = 1, data = new byte[70_000] });
        s.sendCmd(new ByteCmd { cmdVal = 9, paramVal = 2 });
        s.sendCmd(new stUserVerifyVerCmd { version = 2 });
        var (cmd, param, body) = _peer.ReadFrame();
        Assert.Equal(((byte)1, (byte)1), (cmd, param));
        Assert.Equal([0x20, 0x02], body);
        Assert.Contains(Lines(), l => l.Contains("exceeds 65535", StringComparison.Ordinal));
        Assert.Contains(Lines(), l => l.Contains("has no data", StringComparison.Ordinal));
        // Refusing a message concerns that message alone and must not end the connection.
        Assert.Equal(0, Volatile.Read(ref _closed));
    }

    [Fact]
    public void A_failed_connect_raises_closed_once_and_never_connected()
    {
        // Port 0 lets the system choose a free port; once the listener is disposed nobody listens
        // there and the connect is refused.
        int port;
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        }

        Open(port: port);
        Until(() => Volatile.Read(ref _closed) >= 1, "closed");
        // Gives a second closed report or a late connected one time to arrive before the exact
        // counts are checked.
        Thread.Sleep(50);
        Assert.Equal((0, 1), (Volatile.Read(ref _connected), Volatile.Read(ref _closed)));
    }

    [Fact]
    public void After_dispose_nothing_is_queued_and_no_callback_comes_even_mid_connect()
    {
        // a listener whose accept queue is already full leaves the next connect hanging, so the dispose below
        // really falls mid-connect however slow this machine is
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        var port = ((IPEndPoint)full.LocalEndPoint!).Port;
        using var filler = new TcpClient();
        filler.Connect(IPAddress.Loopback, port);
        var s = Open(port: port);
        // Open has also listed this socket for teardown, so Dispose runs on it twice and must bear
        // that.
        s.Dispose();
        s.sendCmd(new stUserVerifyVerCmd());
        Assert.Equal(0, s.getSendCount());
        // A callback from the abandoned connect would come late, so the counts are read only after
        // a pause.
        Thread.Sleep(50);
        Assert.Equal((0, 0), (Volatile.Read(ref _connected), Volatile.Read(ref _closed)));
    }

    /// <summary>
    /// The first header announces 0x64, 100 bytes, of which five come before the peer closes. The
    /// second announces one byte, too few for the two command bytes.
    /// </summary>
    public static TheoryData<string, byte[]> PeerFaults() => new()
    {
        { "ends mid-frame", [0x64, 0x00, 0x00, 0x80, 0x01, 0x05, 1, 2, 3] },
        { "length below 2", [0x01, 0x00, 0x00, 0x80, 0x01] },
    };

    [Theory]
    [MemberData(nameof(PeerFaults))]
    public void A_broken_peer_raises_closed(string what, byte[] bytes)
    {
        var s = Open();
        _peer.Accept();
        Until(() => Volatile.Read(ref _connected) == 1, "connected");
        _peer.Write(bytes);
        _peer.CloseCurrent();
        Until(() => Volatile.Read(ref _closed) >= 1, what);
        // Nothing of the broken frame may reach the queue, not even as a raw command.
        Assert.Equal(0, s.getCmdCount());
    }

    [Fact]
    public void An_unexpected_receive_failure_raises_closed_instead_of_a_silent_dead_session()
    {
        // The key 5 * 256 + 1 = 1281 puts 5,1 in the client set, so the frame has to be decoded
        // and the codec is asked. The socket is built here because Open has no way to pass a
        // codec.
        var s = new GameSocket2(new Dictionary<int, int> { [5 * 256 + 1] = 1 }, null, new ThrowingCodec());
        s.OnClosed = () => Interlocked.Increment(ref _closed);
        s.start("127.0.0.1", (uint)_peer.Port);
        _sockets.Add(s);
        _peer.Accept();
        _peer.Write(FrameCodecTests.WireFrame(5, 1, []));
        Until(() => Volatile.Read(ref _closed) >= 1, "closed");
    }

    /// <summary>
    /// Fails on the receiving side only, with exceptions that are not FrameProtocolException; the
    /// encoding methods pass on to the real codec, so sending would still work.
    /// </summary>
    private sealed class ThrowingCodec : ICmdCodec
    {
        public Type? GetType(byte byCmd, byte byParam) => throw new InvalidOperationException("registry broke");

        public bool TryDecode(int key, ReadOnlySpan<byte> body, [NotNullWhen(true)] out BaseCmd? cmd, [NotNullWhen(false)] out string? error)
            => throw new NotSupportedException();

        public int GetBodySize(BaseCmd cmd) => ProtoCmdCodec.Instance.GetBodySize(cmd);

        public void EncodeBody(BaseCmd cmd, Span<byte> destination) => ProtoCmdCodec.Instance.EncodeBody(cmd, destination);
    }

    public static TheoryData<string> DyingPeers() => new() { "reset", "orderly close", "protocol error" };

    // the receive and the send thread both notice a dead connection; the owner must hear of it once
    [Theory]
    [MemberData(nameof(DyingPeers))]
    public void A_connection_that_dies_under_traffic_reports_closed_once(string how)
    {
        var s = Open();
        _peer.Accept();
        Until(() => Volatile.Read(ref _connected) == 1, "connected");
        switch (how)
        {
            case "reset": _peer.ResetCurrent(); break;
            case "orderly close": _peer.CloseCurrent(); break;
            // A length of 0 cannot hold the command bytes, so here the client itself ends a
            // connection that the peer keeps open.
            default: _peer.Write([0x00, 0x00, 0x00, 0x80, 0x01, 0x01]); break;
        }

        // Sends all the while, so that the send thread is likely to meet the dead connection at
        // about the same time as the receive thread. It stops at the first report or after 200
        // rounds.
        for (var i = 0; i < 200 && Volatile.Read(ref _closed) == 0; i++)
        {
            s.sendCmd(new stUserVerifyVerCmd { version = (uint)i });
            s.sendRaw(new ByteArray2("pxg"u8.ToArray()));
            Thread.Sleep(1);
        }

        Until(() => Volatile.Read(ref _closed) >= 1, how);
        // keep feeding both send queues: a second report would come from the send thread's next pass
        for (var i = 0; i < 20; i++)
        {
            s.sendCmd(new stUserVerifyVerCmd());
            s.sendRaw(new ByteArray2("pxg"u8.ToArray()));
            Thread.Sleep(5);
        }

        // The callback count and the socket's own ClosedReports must agree, so a repeated report
        // shows whichever side it would appear on.
        Assert.Equal((1, 1), (Volatile.Read(ref _closed), s.ClosedReports));
        Assert.False(s.Connected);
    }

    [Fact]
    public void A_protocol_error_is_logged_and_closes_while_the_peer_stays()
    {
        Open();
        _peer.Accept();
        Until(() => Volatile.Read(ref _connected) == 1, "connected");
        // The peer sends a length of 0 and does not hang up, so the closed report can only come
        // from the client's reaction to the bad frame.
        _peer.Write([0x00, 0x00, 0x00, 0x80, 0x01, 0x01]);
        Until(() => Volatile.Read(ref _closed) >= 1, "closed");
        Assert.Contains(Lines(), l => l.Contains("protocol error", StringComparison.Ordinal));
        // the client hung up its side
        Assert.Equal(0, _peer.ReadAvailable());
    }

    [Fact]
    public void getAllCmd_summarises_from_eleven_waiting_commands()
    {
        // This socket is never started; InjectReceived puts commands in its receive queue without
        // a connection. Ten waiting commands give null, and the eleventh brings a count for each
        // type name.
        var s = new GameSocket2(null, null);
        for (var i = 0; i < 10; i++) s.InjectReceived(new ByteCmd { cmdVal = 5 });
        Assert.Null(s.getAllCmd());
        s.InjectReceived(new stUserVerifyVerCmd());
        var all = s.getAllCmd()!;
        Assert.Equal(10, all["ByteCmd"]);
        Assert.Equal(1, all["ProtoCmd.stUserVerifyVerCmd"]);
    }

    [Fact]
    public void Trace_filters_show_matching_commands_as_local_chat_lines()
    {
        var s = Open();
        // The arguments are the main command, the sub command and whether to show it; sending and
        // receiving have separate filters.
        EventDispatcher.DispatchEvent(GameSocket2.SHOW_SENDCMD_FILTER, [1, 1, true]);
        EventDispatcher.DispatchEvent(GameSocket2.SHOW_CMD_FILTER, [5, 1, true]);
        s.sendCmd(new stUserVerifyVerCmd());
        s.InjectReceived(new ByteCmd { cmdVal = 5, paramVal = 1 });
        s.getCmd();
        // With the filter off the same command must leave no line, so two chats remain: one for
        // the send and one for the first receive.
        EventDispatcher.DispatchEvent(GameSocket2.SHOW_CMD_FILTER, [5, 1, false]);
        s.InjectReceived(new ByteCmd { cmdVal = 5, paramVal = 1 });
        s.getCmd();
        var chats = Events.Where(e => e.Event == "parse_chat").Select(e => (stChannelChatUserCmd)e.Args![0]!).ToList();
        Assert.Equal(2, chats.Count);
        Assert.StartsWith("onSendCmd:1,1,name:stUserVerifyVerCmd,queue len:", chats[0].pstrChat, StringComparison.Ordinal);
        Assert.StartsWith("ongetcmd:5,1,name:ByteCmd,queue len:", chats[1].pstrChat, StringComparison.Ordinal);
        Assert.Equal(16u, chats[0].dwType);
    }

    [Fact]
    public void A_traced_message_sent_from_a_worker_shows_its_line_at_the_next_drain()
    {
        var s = Open();
        EventDispatcher.DispatchEvent(GameSocket2.SHOW_SENDCMD_FILTER, [1, 1, true]);
        Exception? failed = null;
        // An exception that escapes a thread ends the whole test process, so the worker keeps an
        // InvalidOperationException for the test thread to assert on after Join.
        var worker = new Thread(() =>
        {
            try { s.sendCmd(new stUserVerifyVerCmd()); }
            catch (InvalidOperationException e) { failed = e; }
        });
        worker.Start();
        Assert.True(worker.Join(Patience), "the worker ended");
        Assert.Null(failed);
        // This is the inherited Frame without arguments, not the encoding helper of
        // FrameCodecTests. The worker's chat line is looked for only after this call, since it
        // need not be dispatched from the worker itself.
        Frame();
        var chat = Assert.Single(Events, e => e.Event == "parse_chat");
        Assert.StartsWith("onSendCmd:1,1,", ((stChannelChatUserCmd)chat.Args![0]!).pstrChat, StringComparison.Ordinal);
    }

    [Fact]
    public void A_long_receive_queue_is_warned_about_once()
    {
        // The limit is static, so the old value is put back in finally; otherwise a failed
        // assertion here would leave later tests with a limit of 5.
        var old = GameSocket2.QueueWarnLength;
        GameSocket2.QueueWarnLength = 5;
        try
        {
            var s = new GameSocket2(null, null);
            // Twenty commands go well past the limit of 5 and none is taken out, so a warning for
            // each further command would give many lines instead of one.
            for (var i = 0; i < 20; i++) s.InjectReceived(new ByteCmd { cmdVal = 5 });
            Assert.Single(Lines(), l => l.Contains("receive queue", StringComparison.Ordinal));
        }
        finally
        {
            GameSocket2.QueueWarnLength = old;
        }
    }

    /// <summary>
    /// The sockets go first, so that the clients are told to stop before their peer disappears; the
    /// base class cleans up last.
    /// </summary>
    public override void Dispose()
    {
        foreach (var s in _sockets) s.Dispose();
        _peer.Dispose();
        base.Dispose();
    }
}
