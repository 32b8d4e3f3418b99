/*
 * Holds constant strings used as event names, so raisers and listeners share one spelling;
 * BaseHome raises RETURN2_LOGIN when a login answer has neither the failure code nor a success
 * with data.
 */
namespace Common;

/// <summary>Event names of the connection.</summary>
public static class SocketEventType
{
    public const string SEND_CMD = "send_cmd";
    public const string LOGIN_CONNECTED = "login_connected";
    public const string GATEWAY_CONNECTED = "gateway_connected";
    public const string RECV_CMD = "recv_cmd";
    public const string SERVER_CONNECT_SUCCESS = "socket.server.connect.success";
    public const string KICK_OUT = "socket.kickout";
    public const string KICK_OUT_TYPE = "socket.kickout.type";
    public const string NORMAL_LOGIN_FAILED = "socket.normal.login.fail";
    public const string RETURN2_LOGIN = "server.return2.login";
}
