using Microsoft.Extensions.Logging;
using ProtoCmd;

namespace Realm.Server.Login;

/// <summary>A client that has logged on at the gateway: who it is and its frames.</summary>
public sealed class GatewaySession(TcpSession connection, FrameChannel frames, Account account, string zone, uint loginTempId)
{
    public TcpSession Connection { get; } = connection;
    public FrameChannel Frames { get; } = frames;
    public Account Account { get; } = account;
    public string Zone { get; } = zone;
    public uint LoginTempId { get; } = loginTempId;

    public Task SendAsync(BaseCmd cmd, CancellationToken token) => Frames.SendAsync(cmd, token);

    public override string ToString() => Connection + " " + Account.Name;
}

/// <summary>
/// The world's side of a gateway connection, after the logon and the character list. The connection closes when
/// the returned task ends.
/// </summary>
public interface IGameSessionHandler
{
    Task RunAsync(GatewaySession session, CancellationToken stopping);
}

/// <summary>Until the world exists: reads and drops frames until the client leaves.</summary>
public sealed class IdleGameSessionHandler(ILogger log) : IGameSessionHandler
{
    public async Task RunAsync(GatewaySession session, CancellationToken stopping)
    {
        while (await session.Frames.ReadAsync(stopping).ConfigureAwait(false) is { } frame)
            log.LogDebug("{Session}: no world for {Cmd},{Param}", session, frame.ByCmd, frame.ByParam);
    }
}

/// <summary>
/// The gateway: version check, then the logon with the one-time key the login server issued (a key that is
/// unknown, used, expired or issued for another login is refused), then the character list, the creation of a
/// first character when the account has none, then the world.
/// </summary>
public sealed class GatewaySessionHandler(LoginState state, IGameSessionHandler world, ILogger log, CharacterCreation? creation = null) : ISessionHandler
{
    private readonly GarbageLog _garbage = new(log);

    public async Task RunAsync(TcpSession session, CancellationToken stopping)
    {
        var channel = new FrameChannel(session.Stream);
        GatewaySession? logged;
        using (var handshake = CancellationTokenSource.CreateLinkedTokenSource(stopping))
        {
            handshake.CancelAfter(state.Options.HandshakeTimeout);
            try
            {
                if (!await LoginSessionHandler.VersionAsync(channel, session, _garbage, gate: true, handshake.Token).ConfigureAwait(false)) return;
                logged = await LogonAsync(session, channel, handshake.Token).ConfigureAwait(false);
            }
            catch (FrameFormatException e)
            {
                _garbage.Closing(session, e.Message);
                return;
            }
            catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
            {
                _garbage.Closing(session, "gateway logon timed out");
                return;
            }
        }

        if (logged is null) return;
        state.Enter(logged.Account);
        try
        {
            if (creation is not null && !await creation.RunAsync(logged, stopping).ConfigureAwait(false)) return;
            await world.RunAsync(logged, stopping).ConfigureAwait(false);
        }
        catch (FrameFormatException e)
        {
            log.LogWarning("{Session}: {Error}; closing", logged, e.Message);
        }
        finally
        {
            state.Leave(logged.Account);
        }
    }

    private async Task<GatewaySession?> LogonAsync(TcpSession session, FrameChannel channel, CancellationToken token)
    {
        while (await channel.ReadAsync(token).ConfigureAwait(false) is { } frame)
        {
            if (!frame.Is<stPasswdLogonUserCmd>(stPasswdLogonUserCmd.TYPE, stPasswdLogonUserCmd.SUBTYPE))
            {
                log.LogDebug("{Session}: ignored {Cmd},{Param} before logon", session, frame.ByCmd, frame.ByParam);
                continue;
            }

            var logon = FrameChannel.Decode<stPasswdLogonUserCmd>(frame);
            var check = logon is null ? KeyCheck.Unknown : state.Consume(logon.pstrPassword, logon.loginTempID, logon.pstrName, logon.zone);
            var account = check == KeyCheck.Accepted ? state.Find(logon!.pstrName) : null;
            if (account is null)
            {
                var code = check == KeyCheck.Expired ? LOGINRESULT.LOGIN_RETURN_TOKEN_OVERDUE : LOGINRESULT.LOGIN_RETURN_VERIFY_ERROR;
                log.LogInformation("{Session}: gateway logon refused ({Check})", session, check);
                await channel.SendAsync(new stGateReturnLoginFailedCmd { byReturnCode = (uint)code }, token).ConfigureAwait(false);
                return null;
            }

            var list = new stUserInfoUserCmd();
            lock (account)
            {
                foreach (var c in account.Characters) list.charInfo.Add(c);
            }

            list.size = (uint)list.charInfo.Count;
            await channel.SendAsync(list, token).ConfigureAwait(false);
            log.LogInformation("{Session}: account {Account} on the gateway, {Count} characters", session, account.Name, list.size);
            return new GatewaySession(session, channel, account, logon!.zone, logon.loginTempID);
        }

        return null;
    }
}
