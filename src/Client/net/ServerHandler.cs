using Cmd;
using ProtoCmd;
using tq.game;
using tq.util;

namespace Common;

/// <summary>
/// The single owner of the connection to the game servers: the two-stage login (login server, then gateway), the
/// sending of commands raised as events, the per-frame dispatch of received commands to the client's processors
/// and the scripts, and the reconnection policy. Everything but the connections' callbacks runs on the main thread;
/// those callbacks only queue work for the next timer tick.
/// </summary>
public sealed partial class ServerHandler : IDisposable
{
    public const string SEND_CMD = "server.send.cmd";
    public const string SEND_CMD2 = "server.send.cmd2";
    public const string LOOPBACK_CMD = "server.loopback.cmd";
    /// <summary>A command for the second kind of processor (<see cref="tq.game.cmd.ICmdProcessor2"/>); none is registered.</summary>
    public const string LOOPBACK_CMD2 = "server.loopback.cmd2";
    public const string RECONNECTING = "server.reconnecting";
    public const string RECONNECT_SUCCESS = "server.reconnect.success";
    public const string RECONNECT_FAILED = "server.reconnect.failed";
    /// <summary>A login connection could not be opened: address, why, the try (from 1) and the most tries.</summary>
    public const string CONNECT_FAILED = "server.connect.failed";
    public const string RESUME_RECONNECT = "server.reconnect.resume";
    public const string STOP_RECONNECT = "server.reconnect.stop";
    public const string DO_RECONNECT = "server.reconnect";
    public const string DISPOSE = "server.dispose";
    public const string CHANGE_CHARACTER = "server.change.character";

    public const int MAXRETRY = 10;
    public const float MAX_LOAD_TIME = 0.02f;

    /// <summary>Congestion flag read by the combat and movement processors; belongs to the class.</summary>
    public static bool passCmd;

    /// <summary>The codec the handler's connections use.</summary>
    public static ICmdCodec Codec = ProtoCmdCodec.Instance;

    private static ServerHandler? _instance;

    private GameSocket2? m_loginSocket;
    private GameSocket2? m_gatewaySocket;
    private string m_gateIp = "";
    private uint m_gatePort;
    private uint m_gateLoginId;
    private string m_gateUsername = "";
    private string m_gateKey = "";
    private string m_gateZone = "";
    private stPasswdLogonUserCmd? m_gateLogonCmd;
    private readonly Dictionary<int, ICmdProcessor> m_cmdProcessor = new();
    // the second kind's processors by main command: no processor of the client is of that kind
    private readonly Dictionary<int, tq.game.cmd.ICmdProcessor2> m_cmdProcessor2 = new();
    private bool disableReconnect;
    private bool pauseReconnect;
    private int reconnectCnt;
    public readonly uint RECONNECT_TIME_MIN;
    private bool bKickout;
    private int stage;
    private Dictionary<int, int> csCmdDict = new();
    private Dictionary<int, int> csAndLuaCmdDict = new();
    private Action<ByteCmd>? recvFunc;
    private IScriptCmdHost? recvHost;
    private bool mapSwitching;
    private MonoStopwatch stopWatch;
    private readonly double maxLoadMs;
    private double gatewayCountDownId = -1;

    private ServerHandler()
    {
        RECONNECT_TIME_MIN = 1000;
        getUrlListenId = getOneZoneInfoListenId = checkHotAlertListenId = checkHotListenId = -1;
        maxLoadMs = MAX_LOAD_TIME * 1000f;

        EventDispatcher.AddEventListener(SEND_CMD, onSendCmd);
        EventDispatcher.AddEventListener(LOOPBACK_CMD, onLoopBackCmd);
        EventDispatcher.AddEventListener(LOOPBACK_CMD2, onLoopBackCmd2);
        EventDispatcher.AddEventListener(SEND_CMD2, onSendCmd2);
        EventDispatcher.AddEventListener(DO_RECONNECT, DoReconnect);
        EventDispatcher.AddEventListener(MapEventType.ENTER_MAP, onEnterMap);
        EventDispatcher.AddEventListener(MapEventType.ENTER_MAP_SAME_MODEL, onEnterMap);
        EventDispatcher.AddEventListener(SceneEventType.TP_MAP_CLEAR_READY, onMapClearEnd);
        EventDispatcher.AddEventListener(SceneEventType.TP_CLOSE_SOCKET, onCloseSocket);
        EventDispatcher.AddEventListener(SocketEventType.SERVER_CONNECT_SUCCESS, onEnterSuccess);
        EventDispatcher.AddEventListener(SocketEventType.NORMAL_LOGIN_FAILED, onLoginRefused);
        EventDispatcher.AddEventListener(SocketEventType.KICK_OUT, onKickOut);
        EventDispatcher.AddEventListener(DISPOSE, onDispose);
        EventDispatcher.AddEventListener(RESUME_RECONNECT, ResumeReconnect);
        EventDispatcher.AddEventListener(STOP_RECONNECT, StopReconnect);

        InitProcessor();
    }

    /// <summary>Registers the command processors of the game's main commands, in their fixed order.</summary>
    public void InitProcessor()
    {
        foreach (var (tp, processor) in ClientRuntime.Current.Net.CreateProcessors()) addProcessor(tp, processor);
    }

    public static ServerHandler Instance => _instance ??= new ServerHandler();

    /// <summary>Whether an instance exists (without creating one).</summary>
    public static bool HasInstance => _instance != null;

    /// <summary>0 before the first login, 1 login, 2 gateway, 3 in the game.</summary>
    public int Stage => stage;

    public int ReconnectCount => reconnectCnt;

    public bool MapSwitching => mapSwitching;

    public GameSocket2? LoginSocket => m_loginSocket;

    public GameSocket2? GatewaySocket => m_gatewaySocket;

    public IReadOnlyDictionary<int, int> CsCmdDict => csCmdDict;

    public IReadOnlyDictionary<int, int> CsAndLuaCmdDict => csAndLuaCmdDict;

    /// <summary>Puts connections in place without connecting (tests, benchmarks).</summary>
    internal void UseSockets(GameSocket2? login, GameSocket2? gateway)
    {
        m_loginSocket = login;
        m_gatewaySocket = gateway;
    }

    internal void SetReconnectCount(int count) => reconnectCnt = count;

    /// <summary>Registers the processor of main command <paramref name="tp"/>; the first registration stays.</summary>
    public void addProcessor(byte tp, ICmdProcessor processor)
    {
        if (!m_cmdProcessor.TryAdd(tp, processor)) LoggerHelper.Error("ServerHandle addProcessor Repeat cmd " + tp, true);
    }

    /// <summary>Opens the login stage: fresh routing lists, a new login connection, the login time-out.</summary>
    public void start()
    {
        ClientRuntime.Current.Net.OnLoginStart();
        luaInit();
        bKickout = false;
        stage = 1;
        disableReconnect = false;
        var p = ClientRuntime.Current.Net.LoginParams();
        var socket = new GameSocket2(csCmdDict, csAndLuaCmdDict, Codec);
        socket.OnConnected = () => onLoginConnected(socket);
        socket.OnClosed = () => onLoginClosed(socket);
        m_loginSocket = socket;
        tq.startup.BootPacing.BeginLogin(ClientRuntime.Current.Engine);
        socket.start(p.server, unchecked((uint)p.port));
        TimerManager2.AddTimer(LoginTimeoutMs, 0, onEnterTimeout);
    }

    private static uint LoginTimeoutMs => (uint)(ClientRuntime.Current.Net.ConnectGatewayTime * 1000 + 10000);

    /// <summary>Reads the scripts' routing lists into new maps; connections made earlier keep theirs.</summary>
    private void luaInit()
    {
        csCmdDict = new();
        csAndLuaCmdDict = new();
        var host = ClientRuntime.Current.Net.ScriptHost();
        if (host == null) return;
        ParseRouting(host.InvokeFunction("CmdHandler.GetCsCmd"), csCmdDict);
        ParseRouting(host.InvokeFunction("CmdHandler.GetCsAndLuaCmd"), csAndLuaCmdDict);
    }

    /// <summary>"M_S,M_S,..." into keys M × 256 + S. A malformed entry is skipped with a warning.</summary>
    public static void ParseRouting(string? text, Dictionary<int, int> into)
    {
        if (text == null) return;
        foreach (var entry in text.Split(','))
        {
            if (entry.Length == 0) continue;
            var parts = entry.Split('_');
            if (parts.Length != 2
                || !int.TryParse(parts[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var m)
                || !int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var s)
                || m is < 0 or > 255 || s is < 0 or > 255)
            {
                LoggerHelper.Warning("routing entry skipped, not two numbers joined by '_': " + entry, false);
                continue;
            }

            into.TryAdd(m * 256 + s, 1);
        }
    }

    // connect thread: the preamble and the version go out from here; the rest waits for the main thread
    private void onLoginConnected(GameSocket2 socket)
    {
        LoggerHelper.Debug("onLoginConnected");
        sendPXG(socket);
        socket.sendCmd(new stUserVerifyVerCmd { version = 2 });
        socket.QueueConnectedMain("onLoginConnected", () => LoginConnectedMain(socket));
    }

    private void LoginConnectedMain(GameSocket2 socket)
    {
        if (!ReferenceEquals(socket, m_loginSocket)) return;
        if (reconnectCnt > 0) EventDispatcher.DispatchEvent(RECONNECT_SUCCESS, null);
        reconnectCnt = 0;
        EventDispatcher.DispatchEvent(SocketEventType.LOGIN_CONNECTED, null);
    }

    /// <summary>Queues the proxy preamble when the login parameters ask for it.</summary>
    public static void sendPXG(GameSocket2 socket)
    {
        var p = ClientRuntime.Current.Net.LoginParams();
        if (!p.sendpxg) return;
        var text = PreambleText(p.server, p.port);
        var bytes = new ByteArray2(false);
        bytes.writeString(text, System.Text.Encoding.UTF8.GetByteCount(text));
        socket.sendRaw(bytes);
    }

    public static string PreambleText(string server, int port)
        => "pxg_l7_forward\r\nHost:" + server + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\r\n\r\n";

    public void onSendCmd(object?[]? args) => Send(args, SEND_CMD);

    public void onSendCmd2(object?[]? args) => Send(args, SEND_CMD2);

    private void Send(object?[]? args, string evt)
    {
        if (args is not { Length: > 0 } || args[0] is not BaseCmd cmd)
        {
            LoggerHelper.Error(evt + ": the argument is not a command", false);
            return;
        }

        (m_gatewaySocket ?? m_loginSocket)?.sendCmd(cmd);
    }

    public void onLoopBackCmd(object?[]? args)
    {
        if (args is not { Length: > 0 } || args[0] is not BaseCmd cmd) return;
        if (m_cmdProcessor.TryGetValue((int)cmd.cmdVal, out var processor)) processor.process(cmd);
    }

    public void onLoopBackCmd2(object?[]? args)
    {
        if (args is not { Length: > 0 } || args[0] is not BaseCmd cmd) return;
        if (m_cmdProcessor2.TryGetValue((int)cmd.cmdVal, out var processor)) processor.process(cmd);
        else LoggerHelper.Error("no processor for cmd:" + cmd.cmdVal, false);
    }

    private void onEnterMap(object?[]? args) => mapSwitching = true;

    private void onMapClearEnd(object?[]? args) => mapSwitching = false;

    private void onKickOut(object?[]? args) => bKickout = true;

    private void onDispose(object?[]? args) => Dispose();

    // a refused login has its answer: the entry time-out would tell the player it timed out, over the refusal's own alert
    private void onLoginRefused(object?[]? args) => TimerManager2.DelTimer(onEnterTimeout);

    private void onEnterSuccess(object?[]? args)
    {
        TimerManager2.DelTimer(onEnterTimeout);
        stage = 3;
    }

    /// <summary>Closes both connections and disables reconnection until the next <see cref="start"/>.</summary>
    public void onCloseSocket(object?[]? args)
    {
        LoggerHelper.Debug("onCloseSocket");
        disableReconnect = true;
        // a close reported before the refusal that caused it was dispatched must not reconnect
        TimerManager2.DelTimer(ReconnectMinTimeCount);
        CancelGatewayCountDown();
        if (m_gatewaySocket != null)
        {
            LoggerHelper.Debug("onCloseSocket:m_gatewaySocket");
            m_gatewaySocket.Dispose();
        }

        m_gatewaySocket = null;
        if (m_loginSocket != null)
        {
            LoggerHelper.Debug("onCloseSocket:m_loginSocket");
            m_loginSocket.Dispose();
        }

        m_loginSocket = null;
    }

    /// <summary>Disposes both connections (no closed callback follows) and forgets them.</summary>
    public void Dispose()
    {
        CancelGatewayCountDown();
        m_gatewaySocket?.Dispose();
        m_gatewaySocket = null;
        m_loginSocket?.Dispose();
        m_loginSocket = null;
    }

    /// <summary>Disposes the instance's connections and drops it; the next <see cref="Instance"/> makes a new one.</summary>
    [StaticReset("Common.ServerHandler.DisposeClass")]
    public static void DisposeClass()
    {
        _instance?.Dispose();
        _instance = null;
        // the next connection starts without a backlog
        passCmd = false;
    }
}
