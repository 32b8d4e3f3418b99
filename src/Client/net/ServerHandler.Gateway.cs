/*
 * Moves a login from the login server to the gateway. connectGateway keeps the answer's address
 * and credentials in fields and arms a count-down, after which ConnectGatewayFun builds the
 * connection and its logon from them. onGatewayConnected sends the opening commands on the connect
 * thread and leaves the state change to the main thread. gatewayCountDownId is negative while no
 * count-down is pending.
 */
using ProtoCmd;
using tq.util;

namespace Common;

public sealed partial class ServerHandler
{
    /// <summary>
    /// Enters the gateway stage with the login server's answer: the login connection ends here and the gateway
    /// connection opens after <see cref="NetHooks.ConnectGatewayTime"/> seconds of server time.
    /// </summary>
    public void connectGateway(string ip, uint port, uint loginId, string username, string zone, string key)
    {
        stage = 2;
        m_loginSocket?.Dispose();
        m_loginSocket = null;
        m_gateIp = ip ?? "";
        m_gatePort = port;
        m_gateLoginId = loginId;
        m_gateUsername = username ?? "";
        m_gateKey = key ?? "";
        m_gateZone = zone ?? "";
        m_gatewaySocket?.Dispose();
        m_gatewaySocket = null;
        // The id is overwritten below, so an older count-down has to be removed while its id is
        // still known.
        CancelGatewayCountDown();
        tq.startup.BootPacing.EndLogin(ClientRuntime.Current.Engine);
        tq.startup.BootTrace.Mark("gateway count-down of " + ClientRuntime.Current.Net.ConnectGatewayTime.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        gatewayCountDownId = TimeCtrl.Instance.SetCountDown(ClientRuntime.Current.Net.ConnectGatewayTime, ConnectGatewayFun);
    }

    private void ConnectGatewayFun(double tid)
    {
        // A count-down that was cancelled or replaced no longer matches the id and must not open a
        // second connection.
        if (tid != gatewayCountDownId) return;
        gatewayCountDownId = -1;
        tq.startup.BootTrace.Mark("gateway count-down over");
        var socket = new GameSocket2(csCmdDict, csAndLuaCmdDict, Codec);
        var logon = new stPasswdLogonUserCmd
        {
            zone = m_gateZone,
            loginTempID = m_gateLoginId,
            pstrName = m_gateUsername,
            pstrPassword = m_gateKey,
            IMEI1 = ClientRuntime.Current.Net.GetImeiStr() ?? "",
        };
        m_gateLogonCmd = logon;
        socket.OnConnected = () => onGatewayConnected(socket, logon);
        socket.OnClosed = () => onGatewayClosed(socket);
        // Set before the start, because the connected and closed steps ignore a socket that is not
        // the current one.
        m_gatewaySocket = socket;
        socket.start(m_gateIp, m_gatePort);
    }

    /// <summary>The gateway logon of the last gateway connection (tests read it).</summary>
    internal stPasswdLogonUserCmd? GateLogonCmd => m_gateLogonCmd;

    /// <summary>Whether the gateway count-down is pending.</summary>
    public bool GatewayPending => gatewayCountDownId >= 0;

    private void CancelGatewayCountDown()
    {
        if (gatewayCountDownId < 0) return;
        TimeCtrl.Instance.RemoveTime(gatewayCountDownId);
        gatewayCountDownId = -1;
    }

    // connect thread
    private void onGatewayConnected(GameSocket2 socket, stPasswdLogonUserCmd logon)
    {
        LoggerHelper.Debug("onGatewayConnected");
        // Order matters: the preamble if asked for, then the version, then the logon.
        sendPXG(socket);
        socket.sendCmd(new stUserVerifyVerCmd { version = 2 });
        socket.sendCmd(logon);
        socket.QueueConnectedMain("onGatewayConnected", () =>
        {
            // The socket may have been replaced since it connected; a late connect must not clear
            // a newer login's retry count.
            if (!ReferenceEquals(socket, m_gatewaySocket)) return;
            stage = 2;
            reconnectCnt = 0;
        });
    }
}
