using ProtoCmd;
using tq.util;

namespace tq.game
{
    /// <summary>Main command 1: the login server's answer, gateway refusals and kick-outs.</summary>
    public sealed class LogonUserCmdProcessor : BaseCmdProcessor
    {
        /// <summary>The box a reconnect closes; nothing here opens one.</summary>
        public MessageBoxData? msgBox;

        // the gateway address check's salt, kept scrambled; a setting a deployment may replace
        public string base64Str = "xOKFGmK^OiBOIA";
        public char XORKey = '*';
        private string sourceMD5Str = "";

        public LogonUserCmdProcessor()
        {
            add<stServerReturnLoginSuccessCmd>(loginSuccess);
            add<stServerReturnLoginFailedCmd>(loginFailed);
            add<stGateReturnLoginFailedCmd>(gateLoginFailed);
            add<stKickOutUserCmd>(onKickOut);
        }

        private void loginSuccess(stServerReturnLoginSuccessCmd cmd)
        {
            EventDispatcher.DispatchEvent(UIEventType.SHOW_LOADING_INFO, ["正在登录网关"]);
            global::Common.ServerHandler.Instance.connectGateway(cmd.pstrIP, cmd.wdPort, cmd.loginTempID, cmd.accName, cmd.zone, cmd.key);
            LoggerHelper.userid = cmd.accName;
        }

        private void loginFailed(stServerReturnLoginFailedCmd cmd)
        {
            LoggerHelper.Debug("login failed:" + cmd.byReturnCode);
            if (cmd.byReturnCode == LOGINRESULT.LOGIN_RETURN_NEEDRELOGON) EventDispatcher.DispatchEvent(tq.ui.UILayerEvent.CHANGE_ACCOUNT_HANDLER, [true]);
            EventDispatcher.DispatchEvent(global::Common.SocketEventType.NORMAL_LOGIN_FAILED, [cmd.byReturnCode]);
            EventDispatcher.DispatchEvent(SceneEventType.TP_CLOSE_SOCKET, null);
        }

        private void gateLoginFailed(stGateReturnLoginFailedCmd cmd)
        {
            LoggerHelper.Debug("gate login failed byReturnCode:" + cmd.byReturnCode);
            EventDispatcher.DispatchEvent(global::Common.SocketEventType.NORMAL_LOGIN_FAILED, [cmd.byReturnCode]);
            EventDispatcher.DispatchEvent(SceneEventType.TP_CLOSE_SOCKET, null);
        }

        private void onKickOut(stKickOutUserCmd cmd)
        {
            EventDispatcher.DispatchEvent(global::Common.SocketEventType.KICK_OUT, null);
            EventDispatcher.DispatchEvent(global::Common.SocketEventType.KICK_OUT_TYPE, [cmd.reason]);
        }

        public void Reconnect()
        {
            if (msgBox is { IsDestroyed: false } box && !box.SceneObject.IsDestroyed) box.SceneObject.Destroy();
            msgBox = null;
            EventDispatcher.DispatchEvent(global::Common.ServerHandler.DO_RECONNECT, null);
        }

        /// <summary>
        /// Whether the success message's address digest is the digest of its address and the salt. Nothing calls it:
        /// the client connects to every gateway address the login server gives.
        /// </summary>
        public bool CanConnectGateway(stServerReturnLoginSuccessCmd cmd)
        {
            if (sourceMD5Str.Length == 0) sourceMD5Str = Bencrypt(base64Str);
            return string.Equals(cmd.urlMd5, CommonUtil.Md5Sum(cmd.pstrIP + sourceMD5Str), StringComparison.OrdinalIgnoreCase);
        }

        /// <summary>Each character combined with the key by exclusive-or (its own inverse).</summary>
        public string Bencrypt(string str)
        {
            var chars = str.ToCharArray();
            for (var i = 0; i < chars.Length; i++) chars[i] = (char)(chars[i] ^ XORKey);
            return new string(chars);
        }

        public void onRelogin() => EventDispatcher.DispatchEvent(tq.ui.UILayerEvent.CHANGE_ACCOUNT_HANDLER, [false]);
    }

    /// <summary>Main command 24: the character list, which also says the gateway accepted the logon.</summary>
    public sealed class SelectUserCmdProcessor : BaseCmdProcessor
    {
        public SelectUserCmdProcessor() => add<stUserInfoUserCmd>(onUserInfo);

        private void onUserInfo(stUserInfoUserCmd cmd)
        {
            EventDispatcher.DispatchEvent(global::Common.SocketEventType.SERVER_CONNECT_SUCCESS, null);
            if (cmd.charInfo.Count == 0) return;
            EventDispatcher.DispatchEvent(BIEventType.REPORT, ["Dau"]);
            if (DataRepository.Instance.createRole != null) return;
            if (cmd.charInfo.Count == 1)
            {
                EventDispatcher.DispatchEvent(UIEventType.SHOW_LOADING, null);
                EventDispatcher.DispatchEvent(UIEventType.SHOW_LOADING_INFO, ["正在连接服务器!"]);
            }
        }

        public void selectRole(SelectUserInfo role) { }
    }
}

/// <summary>
/// Main command 2: the server's game time, and the answer to its request for the client's time. The game time is
/// milliseconds since the Unix epoch: the clock service takes it as it is, the repository's clock in seconds.
/// </summary>
public sealed class TimerUserCmdProcessor : tq.game.BaseCmdProcessor
{
    public TimerUserCmdProcessor()
    {
        add<stGameTimeTimerUserCmd>(onGameTimeTimerUser);
        add<stRequestUserGameTimeTimerUserCmd>(onRequestTime);
    }

    private void onGameTimeTimerUser(stGameTimeTimerUserCmd cmd)
    {
        tq.game.DataRepository.Instance.setServerTime((uint)Math.Min(cmd.qwGameTime / 1000, uint.MaxValue));
        TimeCtrl.Instance.SetServerTime(cmd.qwGameTime);
    }

    // the answer never changes and the connection only reads what it sends, so one record serves every request: the
    // server asks on a timer, in frames that are otherwise steady
    private readonly stUserGameTimeTimerUserCmd _timeAnswer = new();

    private void onRequestTime(stRequestUserGameTimeTimerUserCmd cmd) =>
        EventDispatcher.DispatchEventOne(global::Common.ServerHandler.SEND_CMD, _timeAnswer);
}
