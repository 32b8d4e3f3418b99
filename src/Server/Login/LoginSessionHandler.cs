using System.Text;
using Microsoft.Extensions.Logging;
using ProtoCmd;

namespace Realm.Server.Login;

/// <summary>
/// The login server: version check, then the account login (plain, or one of the channel-SDK text forms),
/// answered with the gateway's address and a one-time key, or with a refusal. Any account name logs in on
/// first use; the plain login's password must be the configured one.
/// </summary>
public sealed class LoginSessionHandler(LoginState state, Func<int> gatewayPort, ILogger log, ISdkTokenCheck? tokens = null) : ISessionHandler
{
    private readonly GarbageLog _garbage = new(log);

    public const int ProtocolVersion = 2;

    /// <summary>Longest account name taken, channel accounts' open ids included.</summary>
    public const int MaxAccountLength = 64;

    public const int MaxZoneLength = 64;

    /// <summary>A name the login answer can carry and a log line can show as it is: short, no control characters.</summary>
    internal static bool Acceptable(string text, int max)
    {
        if (text.Length > max) return false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsControl(c)) return false;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }

        return true;
    }

    public async Task RunAsync(TcpSession session, CancellationToken stopping)
    {
        var channel = new FrameChannel(session.Stream);
        using var handshake = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        handshake.CancelAfter(state.Options.HandshakeTimeout);
        try
        {
            if (!await VersionAsync(channel, session, _garbage, gate: false, handshake.Token).ConfigureAwait(false)) return;
            while (await channel.ReadAsync(handshake.Token).ConfigureAwait(false) is { } frame)
            {
                var login = ReadLogin(frame, out var refusal);
                if (login is null && refusal is null)
                {
                    log.LogDebug("{Session}: ignored {Cmd},{Param} before login", session, frame.ByCmd, frame.ByParam);
                    continue;
                }

                if (refusal is { } code)
                {
                    log.LogInformation("{Session}: login refused, code {Code}", session, code);
                    await channel.SendAsync(new stServerReturnLoginFailedCmd { byReturnCode = code }, stopping).ConfigureAwait(false);
                    return;
                }

                var (account, zone) = login!.Value;
                if (!Acceptable(account, MaxAccountLength) || !Acceptable(zone, MaxZoneLength))
                {
                    // refused before anything is made: no account, no key
                    log.LogInformation("{Session}: login refused, account or zone too long or not printable ({Length} and {ZoneLength} characters)",
                        session, account.Length, zone.Length);
                    await channel.SendAsync(new stServerReturnLoginFailedCmd { byReturnCode = (uint)LOGINRESULT.LOGIN_RETURN_INVALIDNAME }, stopping).ConfigureAwait(false);
                    return;
                }

                state.GetOrCreate(account);
                var (key, loginId) = state.IssueKey(account, zone);
                log.LogInformation("{Session}: account {Account} logged in, zone {Zone}", session, account, zone);
                await channel.SendAsync(new stServerReturnLoginSuccessCmd
                {
                    accName = account,
                    zone = zone,
                    nickName = account,
                    loginTempID = loginId,
                    pstrIP = state.Options.GatewayHost,
                    wdPort = (uint)gatewayPort(),
                    key = key,
                }, stopping).ConfigureAwait(false);
                // the client closes this connection once it has the gateway; wait for that, or the time-out
                while (await channel.ReadAsync(handshake.Token).ConfigureAwait(false) is not null)
                {
                }

                return;
            }
        }
        catch (FrameFormatException e)
        {
            _garbage.Closing(session, e.Message);
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            _garbage.Closing(session, "handshake timed out");
        }
    }

    /// <summary>
    /// Reads the first frame, which must be the version message with the protocol version; otherwise the
    /// refusal of the connection's kind is sent and false returned.
    /// </summary>
    internal static async Task<bool> VersionAsync(FrameChannel channel, TcpSession session, GarbageLog log, bool gate, CancellationToken token)
    {
        var frame = await channel.ReadAsync(token).ConfigureAwait(false);
        if (frame is null) return false;
        var version = frame.Value.Is<stUserVerifyVerCmd>(stUserVerifyVerCmd.TYPE, stUserVerifyVerCmd.SUBTYPE)
            ? FrameChannel.Decode<stUserVerifyVerCmd>(frame.Value)
            : null;
        if (version?.version == ProtocolVersion) return true;
        log.Closing(session, string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"refused, first message {frame.Value.ByCmd},{frame.Value.ByParam} version {version?.version}"));
        const uint code = (uint)LOGINRESULT.LOGIN_RETURN_VERSIONERROR;
        BaseCmd refusal = gate ? new stGateReturnLoginFailedCmd { byReturnCode = code } : new stServerReturnLoginFailedCmd { byReturnCode = code };
        await channel.SendAsync(refusal, token).ConfigureAwait(false);
        return false;
    }

    /// <summary>The account and zone of a login message, or its refusal code; neither for other messages.</summary>
    private (string Account, string Zone)? ReadLogin(ServerFrame frame, out uint? refusal)
    {
        refusal = null;
        if (frame.ByCmd != 1) return null;
        switch (frame.ByParam)
        {
            case stUserRequestLoginCmd.SUBTYPE:
            {
                var m = FrameChannel.Decode<stUserRequestLoginCmd>(frame);
                if (m is null) return Refuse(LOGINRESULT.LOGIN_RETURN_PARSE_ERROR, out refusal);
                if (string.IsNullOrWhiteSpace(m.pstrName)) return Refuse(LOGINRESULT.LOGIN_RETURN_INVALIDNAME, out refusal);
                if (!LoginState.SecretEquals(m.pstrPassword, state.Options.LoginPassword))
                    return Refuse(LOGINRESULT.LOGIN_RETURN_PASSWORDERROR, out refusal);
                return (m.pstrName, m.zoneName ?? "");
            }

            case stMobileLoginUserCmd.SUBTYPE:
            {
                var m = FrameChannel.Decode<stMobileLoginUserCmd>(frame);
                return SdkLogin(m?.size, m?.str, "Uin", tokens, out refusal);
            }

            case stTospAndrMobileLoginUserCmd.SUBTYPE:
            {
                var m = FrameChannel.Decode<stTospAndrMobileLoginUserCmd>(frame);
                return SdkLogin(m?.size, m?.str, "userId", tokens, out refusal);
            }

            default:
                return null;
        }
    }

    private static (string, string)? SdkLogin(uint? size, byte[]? str, string accountKey, ISdkTokenCheck? tokens, out uint? refusal)
    {
        refusal = null;
        if (str is null) return Refuse(LOGINRESULT.LOGIN_RETURN_PARSE_ERROR, out refusal);
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(str);
        }
        catch (DecoderFallbackException)
        {
            return Refuse(LOGINRESULT.LOGIN_RETURN_PARSE_ERROR, out refusal);
        }

        var fields = ParseLoginText(text);
        if (size != (uint)text.Length || fields is null || !fields.TryGetValue("Pf", out var pf) || pf != "AMD")
            return Refuse(LOGINRESULT.LOGIN_RETURN_PARSE_ERROR, out refusal);
        if (!fields.TryGetValue(accountKey, out var account) || string.IsNullOrWhiteSpace(account))
            return Refuse(LOGINRESULT.LOGIN_RETURN_INVALIDNAME, out refusal);
        if (!fields.TryGetValue("SessionId", out var session) || string.IsNullOrEmpty(session))
            return Refuse(LOGINRESULT.LOGIN_RETURN_VERIFY_ERROR, out refusal);
        // the token the channel SDK got from the web API must be good for this very account
        if (tokens is not null && !tokens.Check(account, session))
            return Refuse(LOGINRESULT.LOGIN_RETURN_VERIFY_ERROR, out refusal);
        return (account, fields.GetValueOrDefault("Zone") ?? "");
    }

    /// <summary>"k=v&amp;k=v" with percent-escaped values; null when a pair has no '=' or a key repeats.</summary>
    public static Dictionary<string, string>? ParseLoginText(string text)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in text.Split('&'))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) return null;
            string value;
            try
            {
                value = Uri.UnescapeDataString(pair[(eq + 1)..]);
            }
            catch (UriFormatException)
            {
                return null;
            }

            if (!fields.TryAdd(pair[..eq], value)) return null;
        }

        return fields;
    }

    private static (string, string)? Refuse(int code, out uint? refusal)
    {
        refusal = (uint)code;
        return null;
    }
}

/// <summary>
/// What connections that speak no protocol are told: one line now and then for a listener, however many such
/// connections come (a scan or a flood of garbage would otherwise write a line each), with the count between.
/// </summary>
internal sealed class GarbageLog(ILogger log)
{
    private readonly ThrottledLog _throttle = new(ThrottledLog.Usual);

    public void Closing(TcpSession session, string why)
    {
        if (_throttle.Take(out var skipped))
            log.LogWarning("{Session}: {Error}; closing{More}", session, why, ThrottledLog.More(skipped, "such connections"));
    }
}
