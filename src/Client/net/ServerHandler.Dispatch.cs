using ProtoCmd;
using tq.util;

namespace Common;

public sealed partial class ServerHandler
{
    /// <summary>
    /// The per-frame pump: every time command of the gateway first, then normal commands for at most
    /// <see cref="MAX_LOAD_TIME"/> and not while a map switch is under way; then the congestion flag.
    /// </summary>
    public void dispatchCmd()
    {
        ClientRuntime.AssertMainThread();
        var host = ClientRuntime.Current.Net.ScriptHost();
        if (host == null) return;
        if (recvFunc == null || !ReferenceEquals(host, recvHost))
        {
            recvHost = host;
            recvFunc = host.GetFunction("CmdHandler.OnRecvCmd");
        }

        stopWatch.Restart();
        // a connection's messages come after its connect: the connected part runs first if its frame has not come
        m_loginSocket?.RunConnectedMain();
        m_gatewaySocket?.RunConnectedMain();
        var gateway = m_gatewaySocket;
        if (gateway != null)
        {
            var n = gateway.getFirstCmdCount();
            for (var i = 0; i < n; i++)
            {
                var cmd = gateway.GetFirstCmd();
                if (cmd == null) break;
                Route(cmd);
            }
        }

        while (!mapSwitching)
        {
            if (stopWatch.ElapsedMillisecondsExact >= maxLoadMs) break;
            var socket = m_gatewaySocket ?? m_loginSocket;
            if (socket == null) break;
            var cmd = socket.getCmd();
            if (cmd == null) break;
            Route(cmd);
        }

        var waiting = (double)((m_gatewaySocket ?? m_loginSocket)?.getCmdCount() ?? 0);
        if (waiting > ClientRuntime.Current.Net.SocketBeginPassCmdTime) passCmd = true;
        else if (waiting < ClientRuntime.Current.Net.SocketStopPassCmdTime) passCmd = false;

        if (stopWatch.ElapsedMillisecondsExact > 2000) LoggerHelper.Warning("invalid dispatch", true);
    }

    private void Route(BaseCmd cmd)
    {
        if (cmd is ByteCmd raw)
        {
            if (recvFunc == null)
            {
                LoggerHelper.Warning("no script handler, raw cmd dropped:" + raw.cmdVal + "," + raw.paramVal, false);
                return;
            }

            try
            {
                recvFunc(raw);
            }
            catch (Exception ex)
            {
                // one failing script command must not hold back the ones behind it
                LoggerHelper.Error("CmdHandler.OnRecvCmd error:" + raw.cmdVal + "," + raw.paramVal + " " + ex.Message, false);
            }

            return;
        }

        if (m_cmdProcessor.TryGetValue((int)cmd.cmdVal, out var processor))
        {
            try
            {
                processor.process(cmd);
            }
            catch (Exception ex)
            {
                LoggerHelper.Error("process cmd error:" + cmd.cmdVal + "," + cmd.paramVal + " " + ex.Message, false);
            }

            return;
        }

        LoggerHelper.Warning("no processor for cmd:" + cmd.cmdVal, true);
    }
}
