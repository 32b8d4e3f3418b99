using System.Net.Sockets;
using Cmd;
using ProtoCmd;
using tq.util;

namespace Common;

/// <summary>
/// One connection to a login server or gateway: a connect thread, a receive-and-decode thread and an
/// encode-and-send thread, with four queues between them and the main thread. Never reused after
/// <see cref="Dispose"/>; the owner makes a new one for every attempt.
/// </summary>
public sealed partial class GameSocket2 : IDisposable
{
    public const string SHOW_CMD_FILTER = "socket.show.cmd.filter";
    public const string SHOW_SENDCMD_FILTER = "socket.showsend.cmd.filter";

    /// <summary>A queue longer than this is worth one warning per connection: the other side is not keeping up.</summary>
    public static int QueueWarnLength = 10000;

    /// <summary>Guards the queues and trace filters of every connection in the process. Re-entrant.</summary>
    private static readonly object lockobj = new();
    private static readonly byte[] emptyLen = new byte[4];

    private TcpClient? m_lcClient;
    private string m_ip = "";
    private uint m_port;
    private Thread? m_connectThread;
    private Thread? m_recvThread;
    private Thread? m_sendThread;
    private int stopFlag;
    private Queue<BaseCmd> m_sendQueue = new();
    // while the connected handler runs, other threads' messages wait here, behind the connection's own first word
    private Thread? m_handshakeThread;
    private readonly Queue<BaseCmd> m_heldQueue = new();
    private Queue<ByteArray2> m_sendRawQueue = new();
    private Queue<BaseCmd> m_recvFirstQueue = new();
    private Queue<BaseCmd> m_recvQueue = new();
    private readonly CmdBuilder m_builder;
    private readonly ICmdCodec m_codec;
    private readonly AutoResetEvent m_sendSignal = new(false);
    private double _onShowCmdFilterIndex = -1;
    private double _onShowSendCmdFilterIndex = -1;
    private Dictionary<int, Dictionary<int, int>>? showCmdFilter;
    private Dictionary<int, Dictionary<int, int>>? showSendCmdFilter;
    private readonly Dictionary<string, int> dicCmd = new(StringComparer.Ordinal);
    private bool warnedSend;
    private bool warnedRecv;
    private int closedRaised;
    private int failFlag;
    private long written;

    public Action? OnConnected;
    public Action? OnClosed;

    // the main thread's part of the connect, queued by the connected handler before the receive thread starts: it
    // runs once, at the next frame or before the first message of this connection is routed, whichever comes first
    private Action? m_connectedMain;

    /// <summary>Queues <paramref name="main"/> for the main thread as the connection's first event (connect thread).</summary>
    internal void QueueConnectedMain(string desc, Action main)
    {
        Volatile.Write(ref m_connectedMain, main);
        TimerManager2.CallNextFrame2(desc, RunConnectedMain);
    }

    /// <summary>Runs the connect's main-thread part if it has not run yet. Main thread.</summary>
    internal void RunConnectedMain() => Interlocked.Exchange(ref m_connectedMain, null)?.Invoke();

    public GameSocket2(IReadOnlyDictionary<int, int>? csCmdDict, IReadOnlyDictionary<int, int>? csAndLuaCmdDict, ICmdCodec? codec = null)
    {
        m_codec = codec ?? ProtoCmdCodec.Instance;
        m_builder = new CmdBuilder(m_codec);
        m_builder.SetCsCmdDict(csCmdDict);
        m_builder.SetCsAndLuaCmdDict(csAndLuaCmdDict);
        m_builder.recvCallback = onRecvCmd;
    }

    public bool IsStopped => Volatile.Read(ref stopFlag) != 0;

    /// <summary>Why the connection could not be opened ("Connection refused"); null while it is or was open.</summary>
    public string? ConnectError => Volatile.Read(ref m_connectError);

    private string? m_connectError;

    /// <summary>The host and port it connects to.</summary>
    public string Address => m_ip + ":" + m_port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Connected now (the TCP client exists and reports connected).</summary>
    public bool Connected => m_lcClient?.Connected == true;

    /// <summary>Starts connecting on the connect thread and returns at once. Main thread, once.</summary>
    public void start(string ip, uint port)
    {
        m_ip = ip ?? "";
        m_port = port;
        lock (lockobj)
        {
            m_sendQueue = new();
            m_heldQueue.Clear();
            m_sendRawQueue = new();
            m_recvFirstQueue = new();
            m_recvQueue = new();
        }

        Volatile.Write(ref stopFlag, 0);
        Volatile.Write(ref failFlag, 0);
        _onShowCmdFilterIndex = EventDispatcher.AddEventListener(SHOW_CMD_FILTER, onShowCmdFilter);
        _onShowSendCmdFilterIndex = EventDispatcher.AddEventListener(SHOW_SENDCMD_FILTER, onShowSendCmdFilter);
        m_connectThread = new Thread(ConnectRun) { IsBackground = true, Name = "net-connect " + m_ip + ":" + m_port };
        m_connectThread.Start();
    }

    /// <summary>Queues a message; dropped after <see cref="Dispose"/>. Any thread.</summary>
    public void sendCmd(BaseCmd cmd)
    {
        if (IsStopped) return;
        int count;
        bool trace;
        lock (lockobj)
        {
            if (m_handshakeThread is { } shaking && shaking != Thread.CurrentThread) m_heldQueue.Enqueue(cmd);
            else m_sendQueue.Enqueue(cmd);
            count = m_sendQueue.Count + m_heldQueue.Count;
            trace = Matches(showSendCmdFilter, cmd);
            if (!warnedSend && count > QueueWarnLength)
            {
                warnedSend = true;
                LoggerHelper.Warning("send queue of " + m_ip + ":" + m_port + " passed " + QueueWarnLength + " messages", false);
            }
        }

        m_sendSignal.Set();
        if (trace) ShowTrace("onSendCmd:", cmd, count);
    }

    /// <summary>Queues bytes written as they are, before any queued message. Any thread.</summary>
    public void sendRaw(ByteArray2 bts)
    {
        lock (lockobj) m_sendRawQueue.Enqueue(bts);
        m_sendSignal.Set();
    }

    public int getFirstCmdCount()
    {
        lock (lockobj) return m_recvFirstQueue.Count;
    }

    public int getCmdCount()
    {
        lock (lockobj) return m_recvQueue.Count;
    }

    /// <summary>Messages waiting to be written (tests, diagnostics).</summary>
    public int getSendCount()
    {
        lock (lockobj) return m_sendQueue.Count + m_heldQueue.Count + m_sendRawQueue.Count;
    }

    /// <summary>
    /// The connection in words: open or not, what waits to be written and what was, and whether its threads still
    /// run. For a failure that asks why the other side never read what was sent (tests, diagnostics).
    /// </summary>
    internal string Describe()
    {
        int sending, held, raw, received;
        string? head;
        lock (lockobj)
        {
            (sending, held, raw) = (m_sendQueue.Count, m_heldQueue.Count, m_sendRawQueue.Count);
            received = m_recvQueue.Count + m_recvFirstQueue.Count;
            head = sending > 0 ? m_sendQueue.Peek().GetType().Name : null;
        }

        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{Address}: connected {Connected}, stopped {IsStopped}, failed {IsFailed}, {Interlocked.Read(ref written)} written, " +
            $"{sending} to write{(head is null ? "" : " (first " + head + ")")}, {held} held, {raw} raw, {received} received and not dispatched, " +
            $"send thread {ThreadState(m_sendThread)}, receive thread {ThreadState(m_recvThread)}");
    }

    private static string ThreadState(Thread? t) => t is null ? "none" : t.IsAlive ? t.ThreadState.ToString() : "ended";

    public BaseCmd? GetFirstCmd()
    {
        lock (lockobj) return m_recvFirstQueue.Count == 0 ? null : m_recvFirstQueue.Dequeue();
    }

    public BaseCmd? getCmd()
    {
        lock (lockobj)
        {
            if (m_recvQueue.Count == 0) return null;
            var head = m_recvQueue.Peek();
            if (Matches(showCmdFilter, head)) ShowTrace("ongetcmd:", head, m_sendQueue.Count);
            return m_recvQueue.Dequeue();
        }
    }

    /// <summary>Counts of the waiting normal commands by class name; null below 11 waiting. The map is reused.</summary>
    public Dictionary<string, int>? getAllCmd()
    {
        BaseCmd[] snapshot;
        lock (lockobj)
        {
            if (m_recvQueue.Count < 11) return null;
            snapshot = m_recvQueue.ToArray();
        }

        dicCmd.Clear();
        foreach (var cmd in snapshot)
        {
            var name = cmd is ByteCmd ? "ByteCmd" : cmd.GetType().FullName ?? cmd.GetType().Name;
            dicCmd[name] = dicCmd.TryGetValue(name, out var n) ? n + 1 : 1;
        }

        return dicCmd;
    }

    /// <summary>
    /// Stops the connection: no callback is raised afterwards; the socket is closed so that blocked reads, writes
    /// and connects return and each thread ends at its next test. Main thread.
    /// </summary>
    public void Dispose()
    {
        if (_onShowCmdFilterIndex >= 0) EventDispatcher.RemoveEventListener(SHOW_CMD_FILTER, _onShowCmdFilterIndex);
        if (_onShowSendCmdFilterIndex >= 0) EventDispatcher.RemoveEventListener(SHOW_SENDCMD_FILTER, _onShowSendCmdFilterIndex);
        _onShowCmdFilterIndex = _onShowSendCmdFilterIndex = -1;
        lock (callbackLock)
        {
            OnConnected = null;
            OnClosed = null;
            Volatile.Write(ref m_connectedMain, null);
            Volatile.Write(ref stopFlag, 1);
        }
        CloseClient();
        m_sendSignal.Set();
        m_connectThread = m_recvThread = m_sendThread = null;
        lock (lockobj) m_recvQueue.Clear();
    }

    public void onShowCmdFilter(object?[]? arg) => ChangeFilter(ref showCmdFilter, arg);

    public void onShowSendCmdFilter(object?[]? arg) => ChangeFilter(ref showSendCmdFilter, arg);

    private static void ChangeFilter(ref Dictionary<int, Dictionary<int, int>>? filter, object?[]? arg)
    {
        if (arg is not { Length: >= 3 }) return;
        var cmd = Convert.ToInt32(arg[0], System.Globalization.CultureInfo.InvariantCulture);
        var param = Convert.ToInt32(arg[1], System.Globalization.CultureInfo.InvariantCulture);
        var show = arg[2] is true;
        lock (lockobj)
        {
            if (show)
            {
                filter ??= new();
                if (!filter.TryGetValue(cmd, out var inner)) filter[cmd] = inner = new();
                inner[param] = 1;
            }
            else if (filter != null && filter.TryGetValue(cmd, out var inner) && inner.Remove(param) && inner.Count == 0)
            {
                filter.Remove(cmd);
            }
        }
    }

    private static bool Matches(Dictionary<int, Dictionary<int, int>>? filter, BaseCmd cmd)
        => filter != null && filter.TryGetValue((int)cmd.cmdVal, out var inner) && inner.ContainsKey((int)cmd.paramVal);

    private static void ShowTrace(string prefix, BaseCmd cmd, int queueLen)
    {
        var name = cmd is ByteCmd ? "ByteCmd" : cmd.GetType().Name;
        var chat = new stChannelChatUserCmd
        {
            dwType = 16,
            pstrChat = prefix + cmd.cmdVal + "," + cmd.paramVal + ",name:" + name + ",queue len:" + queueLen,
        };
        // a message may be sent from any thread: a worker's line goes through the bus's main-thread queue
        if (ClientRuntime.Current.Engine is { IsMainThread: false }) EventDispatcher.DispatchEventMainThread(ChatEventType.PARSE_CHAT, [chat]);
        else EventDispatcher.DispatchEvent(ChatEventType.PARSE_CHAT, [chat]);
    }

    /// <summary>Decodes bytes as if the receive thread had read them (tests, benchmarks).</summary>
    internal void FeedReceived(ReadOnlySpan<byte> bytes) => m_builder.Feed(bytes);

    /// <summary>Puts a command into the receive queues as the receive thread would (tests, benchmarks).</summary>
    internal void InjectReceived(BaseCmd cmd) => onRecvCmd(cmd);

    // receive thread
    private void onRecvCmd(BaseCmd cmd)
    {
        if (IsStopped) return;
        lock (lockobj)
        {
            if (cmd.cmdVal == 2)
            {
                m_recvFirstQueue.Enqueue(cmd);
            }
            else
            {
                m_recvQueue.Enqueue(cmd);
                if (!warnedRecv && m_recvQueue.Count > QueueWarnLength)
                {
                    warnedRecv = true;
                    LoggerHelper.Warning("receive queue of " + m_ip + ":" + m_port + " passed " + QueueWarnLength + " commands", false);
                }
            }
        }
    }

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("Common.GameSocket2.ResetStatics")]
    internal static void ResetStatics()
    {
        QueueWarnLength = 10000;
    }
}
