/*
 * Times the client's receive path at three depths: decoding frames from a socket, one message's
 * trip to its processor, and a frame's dispatch of queued commands. Each class pairs its measured
 * method with a baseline that does the least work possible on the same input. Socket traffic comes
 * from a LoopbackPair, whose writer thread sends one prepared batch per Send, so an invocation
 * reads what it asked for before it returns. The latency and dispatch classes share process-wide
 * state: each set-up installs hooks on ClientRuntime.Current.Net and then re-creates the
 * ServerHandler singleton, and clean-up resets both.
 */
using BenchmarkDotNet.Attributes;
using Cmd;
using Common;
using ProtoCmd;
using tq.game;

namespace Realm.Bench.Net;

/// <summary>
/// Decoding on the receive thread: frames of chat messages read from a loopback socket and decoded by the frame
/// decoder, against a loop that reads the same bytes from the socket and does nothing else (the floor).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ReceiveDecodeBench
{
    /// <summary>
    /// Sizes the batch and also divides the measured time, through OperationsPerInvoke, so results
    /// read as cost per frame and not per batch.
    /// </summary>
    private const int Frames = 2000;

    [Params(20, 256, 2048, 8192)]
    public int BodyBytes;

    private LoopbackPair _pair = null!;
    private Stream _stream = null!;
    private CmdBuilder _builder = null!;
    private byte[] _scratch = null!;
    private int _batchBytes;
    private int _got;

    [GlobalSetup]
    public void Setup()
    {
        _pair = new LoopbackPair();
        _stream = _pair.Client!.GetStream();
        var frame = FrameFormat.Encode(Chat(BodyBytes), ProtoCmdCodec.Instance, out _)!;
        var batch = new byte[frame.Length * Frames];
        // One frame is encoded once and repeated back to back, so a single Send delivers all 2,000
        // and encoding stays out of the measurement.
        for (var i = 0; i < Frames; i++) frame.CopyTo(batch, i * frame.Length);
        _pair.SetBatch(batch);
        _batchBytes = batch.Length;
        _builder = new CmdBuilder();
        _builder.SetCsCmdDict(new Dictionary<int, int> { [stChannelChatUserCmd.TYPE * 256 + stChannelChatUserCmd.SUBTYPE] = 1 });
        // The command itself is dropped; the count alone tells ReadAndDecode when the whole batch
        // has been decoded.
        _builder.recvCallback = _ => _got++;
        _scratch = new byte[0x20000];
    }

    /// <summary>A chat line whose body is <paramref name="bytes"/> long, give or take its tags.</summary>
    internal static stChannelChatUserCmd Chat(int bytes)
    {
        var cmd = new stChannelChatUserCmd { dwType = 1, pstrName = "hero" };
        // Measured while pstrChat is still unset, so it covers the other fields. Where it reaches
        // the requested size, the Max below keeps one character, as a negative length would make
        // the string constructor throw.
        var overhead = ProtoCodec.GetSize(cmd) + 3;
        cmd.pstrChat = new string('x', Math.Max(1, bytes - overhead));
        return cmd;
    }

    [GlobalCleanup]
    public void Cleanup() => _pair.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int ReadOnlyFloor()
    {
        _pair.Send();
        // A read may return any part of the batch, so the loop counts bytes up to the exact batch
        // size, which leaves nothing in the socket for the next invocation.
        var total = 0;
        while (total < _batchBytes) total += _stream.Read(_scratch, 0, _scratch.Length);
        return total;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int ReadAndDecode()
    {
        // Cleared before the request, so that the count covers this batch only.
        _got = 0;
        _pair.Send();
        while (_got < Frames) _builder.read(_stream);
        return _got;
    }
}

/// <summary>
/// Latency of one message from the peer's write to the client's processor, through the receive thread, the queue
/// and the main thread's dispatch; against a bare reader thread that flags the bytes' arrival (the floor).
/// </summary>
[ShortRunJob]
public class SocketToProcessorLatencyBench
{
    private LoopbackPair _pair = null!;
    private Thread? _floorReader;
    /// <summary>
    /// Written by the reader thread alone, so the plain increment loses nothing; volatile lets the
    /// spinning benchmark thread see the change.
    /// </summary>
    private volatile int _floorSeen;
    private volatile bool _stop;
    private LoopbackPair _floorPair = null!;
    private GameSocket2 _socket = null!;
    private readonly CountingProcessor _processor = new();
    private ServerHandler _handler = null!;

    [GlobalSetup]
    public void Setup()
    {
        var frame = FrameFormat.Encode(ReceiveDecodeBench.Chat(64), ProtoCmdCodec.Instance, out _)!;

        _floorPair = new LoopbackPair();
        _floorPair.SetBatch(frame);
        _floorReader = new Thread(() =>
        {
            var s = _floorPair.Client!.GetStream();
            var buf = new byte[4096];
            while (!_stop)
            {
                if (s.Read(buf) <= 0) return;
                _floorSeen++;
            }
        }) { IsBackground = true };
        _floorReader.Start();

        ClientRuntime.Current.Net.ScriptHost = () => NoScripts.Instance;
        ClientRuntime.Current.Net.CreateProcessors = () => [(14, _processor)];
        ServerHandler.DisposeClass();
        _handler = ServerHandler.Instance;
        var cs = new Dictionary<int, int> { [stChannelChatUserCmd.TYPE * 256 + stChannelChatUserCmd.SUBTYPE] = 1 };
        _socket = new GameSocket2(cs, null);
        var up = new ManualResetEventSlim();
        // Hooked before the pair is built, because the connection is made inside the constructor
        // below, which calls start with the listener's port and then blocks until the accept
        // completes.
        _socket.OnConnected = up.Set;
        _pair = new LoopbackPair(port => _socket.start("127.0.0.1", (uint)port));
        _pair.SetBatch(frame);
        // The accept can complete before the client side reports its connection, so the socket
        // goes to the handler only after the callback or ten seconds.
        up.Wait(TimeSpan.FromSeconds(10));
        _handler.UseSockets(null, _socket);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop = true;
        _socket.Dispose();
        ServerHandler.DisposeClass();
        ClientRuntime.Current.Net.Reset();
        _pair.Dispose();
        _floorPair.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int BareReaderFloor()
    {
        // Read before Send: taken afterwards, it could already include the arrival, and the spin
        // would wait for a message nobody sends.
        var before = _floorSeen;
        _floorPair.Send();
        while (_floorSeen == before) Thread.SpinWait(20);
        return _floorSeen;
    }

    [Benchmark]
    public int ThroughDispatch()
    {
        // This thread plays the main thread, polling dispatchCmd until the processor has counted
        // one more command, so the time includes any empty polls before the message arrives.
        var before = _processor.Count;
        _pair.Send();
        while (_processor.Count == before) _handler.dispatchCmd();
        return _processor.Count;
    }
}

/// <summary>
/// Main-thread cost of one frame's dispatch of 2,500 queued commands (the receive thread's hand-over included),
/// against a plain locked queue drained into the same processor (the floor).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class DispatchFrameBench
{
    private const int Queued = 2500;
    private readonly CountingProcessor _processor = new();
    private readonly BaseCmd[] _cmds = new BaseCmd[Queued];
    private readonly Queue<BaseCmd> _plain = new();
    private readonly object _gate = new();
    private GameSocket2 _socket = null!;
    private ServerHandler _handler = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Every tenth command is a timer, giving 250 timers and 2,250 moves. The same objects are
        // queued in each invocation, so creating them is not part of the measured allocations.
        for (var i = 0; i < Queued; i++) _cmds[i] = i % 10 == 0 ? new stGameTimeTimerUserCmd() : new stUserMoveMoveUserCmd();
        ClientRuntime.Current.Net.ScriptHost = () => NoScripts.Instance;
        ClientRuntime.Current.Net.CreateProcessors = () => [(2, _processor), (6, _processor)];
        ServerHandler.DisposeClass();
        _handler = ServerHandler.Instance;
        // Never started: commands enter through InjectReceived, which keeps the network out of
        // this measurement.
        _socket = new GameSocket2(null, null);
        _handler.UseSockets(null, _socket);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ServerHandler.DisposeClass();
        ClientRuntime.Current.Net.Reset();
    }

    [Benchmark(Baseline = true)]
    public int LockedQueueFloor()
    {
        foreach (var c in _cmds)
        {
            lock (_gate) _plain.Enqueue(c);
        }

        while (true)
        {
            BaseCmd? c;
            // The lock is taken once per command, as in the enqueue loop, and null marks the empty
            // queue, which works because no entry of _cmds is null.
            lock (_gate) c = _plain.Count == 0 ? null : _plain.Dequeue();
            if (c == null) break;
            _processor.process(c);
        }

        return _processor.Count;
    }

    [Benchmark]
    public int DispatchOneFrame()
    {
        foreach (var c in _cmds) _socket.InjectReceived(c);
        _handler.dispatchCmd();
        return _processor.Count;
    }
}

internal sealed class CountingProcessor : ICmdProcessor
{
    /// <summary>
    /// Grows over the whole run and is never reset, so callers compare it with an earlier value or
    /// just return it.
    /// </summary>
    public int Count;

    public bool process(BaseCmd cmd)
    {
        Count++;
        return true;
    }
}

internal sealed class NoScripts : IScriptCmdHost
{
    public static readonly NoScripts Instance = new();

    public string? InvokeFunction(string name) => null;

    /// <summary>
    /// Gives a delegate that does nothing for any name, so a script handler adds no work of its own
    /// to the measured dispatch.
    /// </summary>
    public Action<ByteCmd>? GetFunction(string name) => _ => { };
}
