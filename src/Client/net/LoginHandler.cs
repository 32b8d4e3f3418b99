using ProtoCmd;
using tq.util;

namespace Common;

/// <summary>
/// The entry of a login from the login screen: starts the server handler once and, each time a login connection
/// comes up, sends the account login (plain, or one of the two channel-SDK text forms).
/// </summary>
public sealed class LoginHandler
{
    private static LoginHandler? _instance;
    private double loginOutListenId = -1;
    private double loginConnectedListenId = -1;
    private bool m_logined;

    public static LoginHandler Instance => _instance ??= new LoginHandler();

    public bool Logined => m_logined;

    public void start()
    {
        if (m_logined) return;
        RemoveListeners();
        loginOutListenId = EventDispatcher.AddEventListener(ServerHandler.STOP_RECONNECT, onLoginOut);
        loginConnectedListenId = EventDispatcher.AddEventListener(SocketEventType.LOGIN_CONNECTED, OnLoginConnected);
        EventDispatcher.DispatchEvent(UIEventType.SHOW_LOADING, null);
        EventDispatcher.DispatchEvent(UIEventType.SHOW_LOADING_INFO, ["正在连接服务器!"]);
        m_logined = true;
        ServerHandler.Instance.start();
    }

    public void onLoginOut(object?[]? args) => m_logined = false;

    /// <summary>The account login on a login connection that has come up.</summary>
    private void OnLoginConnected(object?[]? args)
    {
        EventDispatcher.DispatchEvent(UIEventType.SHOW_LOADING_INFO, ["正在登录服务器"]);
        ServerHandler.Instance.onSendCmd2([BuildAccountLogin(out var setData2)]);
        if (setData2 != null) EventDispatcher.DispatchEvent(DataEventType.SET_DATA2, setData2);
    }

    /// <summary>The account login message for the current login parameters and SDK state.</summary>
    public static BaseCmd BuildAccountLogin(out object?[]? setData2)
    {
        setData2 = null;
        var p = ClientRuntime.Current.Net.LoginParams();
        if (!ClientRuntime.Current.Net.UseSdk())
            return new stUserRequestLoginCmd { pstrName = p.uid, zoneName = p.zone, pstrPassword = p.password };

        var sdk = ClientRuntime.Current.Net.SdkLogin(p.zone);
        if (sdk.IsRv)
        {
            var text = LoginText.TospAndrMobileLogin(p.zone, tq.AppConfig.gameId, tq.AppConfig.subGameId, sdk.channelId,
                sdk.accessToken, sdk.channel, sdk.nickName, sdk.uid, sdk.productId, sdk.channelUid);
            setData2 = [sdk.channelUid, sdk.accessToken];
            return LoginText.TospAndrMobileLoginCmd(text);
        }

        return LoginText.MobileLoginCmd(LoginText.MobileLogin(p.zone, sdk.channel, sdk.channelId, sdk.channelUid, sdk.uid, sdk.accessToken, sdk.productId));
    }

    private void RemoveListeners()
    {
        if (loginOutListenId >= 0) EventDispatcher.RemoveEventListener(ServerHandler.STOP_RECONNECT, loginOutListenId);
        if (loginConnectedListenId >= 0) EventDispatcher.RemoveEventListener(SocketEventType.LOGIN_CONNECTED, loginConnectedListenId);
        loginOutListenId = loginConnectedListenId = -1;
    }

    [StaticReset("Common.LoginHandler.DisposeClass")]
    public static void DisposeClass()
    {
        if (_instance == null) return;
        _instance.RemoveListeners();
        _instance.m_logined = false;
        _instance = null;
    }
}
