using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ProtoCmd;
using Realm.Server.Login;

namespace Realm.Server.Tests.Login;

public sealed class LoginServerTests : IAsyncLifetime
{
    private readonly ManualTime _time = new();
    private LocalServices _services = null!;
    private readonly List<GatewaySession> _worldSessions = new();

    public async Task InitializeAsync()
    {
        _services = new LocalServices(
            new LocalServicesOptions { Logging = l => l.SetMinimumLevel(LogLevel.None) },
            [new LoginModule(new LoginServerOptions { Time = _time, KeyLifetime = TimeSpan.FromSeconds(60) }), new RecordingWorld(_worldSessions)]);
        await _services.StartAsync();
    }

    public async Task DisposeAsync() => await _services.DisposeAsync();

    private async Task<stServerReturnLoginSuccessCmd> LoginAsync(string name = "hero", bool preamble = false)
    {
        await using var login = await WireClient.ConnectAsync(_services.LoginEndPoint);
        if (preamble) await login.SendPreambleAsync("127.0.0.1", _services.LoginEndPoint.Port);
        await login.VersionAsync();
        await login.SendAsync(new stUserRequestLoginCmd { pstrName = name, zoneName = "8", pstrPassword = "mirvex482" });
        return await login.ReadAsync<stServerReturnLoginSuccessCmd>();
    }

    private async Task<(byte Cmd, byte Param, byte[] Body)?> GatewayAsync(stPasswdLogonUserCmd logon, WireClient? keep = null)
    {
        var gate = keep ?? await WireClient.ConnectAsync(_services.GatewayEndPoint);
        try
        {
            await gate.VersionAsync();
            await gate.SendAsync(logon);
            return await gate.ReadAsync();
        }
        finally
        {
            if (keep is null) await gate.DisposeAsync();
        }
    }

    private static stPasswdLogonUserCmd LogonFor(stServerReturnLoginSuccessCmd ok) =>
        new() { loginTempID = ok.loginTempID, zone = ok.zone, pstrName = ok.accName, pstrPassword = ok.key, IMEI1 = "dev" };

    [Fact]
    public async Task Login_then_gateway_gives_the_character_list_and_hands_the_session_to_the_world()
    {
        var ok = await LoginAsync("hero", preamble: true);
        Assert.Equal(("hero", "8"), (ok.accName, ok.zone));
        Assert.Equal((uint)_services.GatewayEndPoint.Port, ok.wdPort);
        Assert.Equal("127.0.0.1", ok.pstrIP);
        Assert.Equal(32, ok.key.Length);

        await using var gate = await WireClient.ConnectAsync(_services.GatewayEndPoint);
        await gate.SendPreambleAsync("127.0.0.1", _services.LoginEndPoint.Port);
        var list = await GatewayAsync(LogonFor(ok), gate);
        Assert.Equal(((byte)24, (byte)1), (list!.Value.Cmd, list.Value.Param));
        Assert.True(ProtoCodec.TryDecode<stUserInfoUserCmd>(list.Value.Body, out var info, out _));
        Assert.Empty(info!.charInfo);

        // an account without characters makes one before the world takes it
        await gate.SendAsync(new stCreateSelectUserCmd { strUserName = "Hero1", charType = 2 });
        var made = await gate.ReadAsync<stUserInfoUserCmd>();
        Assert.Equal([("Hero1", 2u, 1u)], made.charInfo.Select(c => (c.name, c.type, c.level)));

        // the world's seam sees who logged on
        await WireClient.Until(() => _worldSessions.Count == 1, "the world's one session");
        Assert.Equal(("hero", ok.loginTempID), (_worldSessions[0].Account.Name, _worldSessions[0].LoginTempId));
        var echoed = await gate.ReadAsync();
        Assert.Equal(((byte)2, (byte)1), (echoed!.Value.Cmd, echoed.Value.Param));
    }

    // name, career, taken by another account first: the refusal's code (0: made)
    [Theory]
    [InlineData("", 1u, false, 1u)]
    [InlineData("a b", 1u, false, 1u)]
    [InlineData("abcdefghijklmnopq", 1u, false, 1u)]
    [InlineData("ok", 0u, false, 1u)]
    [InlineData("twin", 1u, true, 2u)]
    [InlineData("侠客", 3u, false, 0u)]
    public async Task A_first_character_needs_a_free_name_and_a_career(string name, uint career, bool taken, uint code)
    {
        if (taken) await CreateAsync("other", name, career);
        var (gate, answer) = await CreateAsync("hero", name, career);
        await using var keep = gate;
        if (code == 0)
        {
            Assert.True(ProtoCodec.TryDecode<stUserInfoUserCmd>(answer.Body, out var list, out _));
            Assert.Equal(name, Assert.Single(list!.charInfo).name);
            return;
        }
        Assert.Equal((stCheckNameSelectUserCmd.TYPE, stCheckNameSelectUserCmd.SUBTYPE), (answer.Cmd, answer.Param));
        Assert.True(ProtoCodec.TryDecode<stCheckNameSelectUserCmd>(answer.Body, out var check, out _));
        Assert.Equal(code, check!.err_code);
        // a refusal leaves the account as it was: another try may still succeed
        await gate.SendAsync(new stCreateSelectUserCmd { strUserName = "Retry" + code, charType = 1 });
        Assert.Equal("Retry" + code, Assert.Single((await gate.ReadAsync<stUserInfoUserCmd>()).charInfo).name);
    }

    [Fact]
    public async Task A_client_that_tries_name_after_name_is_closed_after_the_attempts_allowed()
    {
        var (gate, _) = await CreateAsync("tryer", "", 1);
        await using var keep = gate;
        var allowed = new LoginServerOptions().MaxCreationAttempts;
        for (var i = 1; i < allowed; i++) await gate.SendAsync(new stCreateSelectUserCmd { strUserName = "", charType = 1 });
        for (var i = 1; i < allowed; i++)
            Assert.Equal(stCheckNameSelectUserCmd.SUBTYPE, (await gate.ReadAsync())!.Value.Param);
        // no more are read: the connection is closed, and the server serves the next client
        Assert.True(await gate.ClosedAsync());
        Assert.Null(_services.Services.GetRequiredService<LoginState>().Find("tryer")?.Characters.FirstOrDefault());
        var (next, answer) = await CreateAsync("after", "after", 1);
        await using var keepNext = next;
        Assert.Equal(stUserInfoUserCmd.SUBTYPE, answer.Param);
    }

    private async Task<(WireClient Gate, (byte Cmd, byte Param, byte[] Body) Answer)> CreateAsync(string account, string name, uint career)
    {
        var ok = await LoginAsync(account);
        var gate = await WireClient.ConnectAsync(_services.GatewayEndPoint);
        await GatewayAsync(LogonFor(ok), gate);
        await gate.SendAsync(new stCreateSelectUserCmd { strUserName = name, charType = career });
        return (gate, (await gate.ReadAsync())!.Value);
    }

    [Theory]
    [InlineData(3u, false, (uint)LOGINRESULT.LOGIN_RETURN_VERSIONERROR)]
    [InlineData(2u, true, (uint)LOGINRESULT.LOGIN_RETURN_VERSIONERROR)]
    public async Task Version_must_come_first_and_be_2(uint version, bool skipVersion, uint code)
    {
        await using var login = await WireClient.ConnectAsync(_services.LoginEndPoint);
        if (skipVersion) await login.SendAsync(new stUserRequestLoginCmd { pstrName = "a", pstrPassword = "mirvex482" });
        else await login.VersionAsync(version);
        Assert.Equal(code, (await login.ReadAsync<stServerReturnLoginFailedCmd>()).byReturnCode);
        Assert.True(await login.ClosedAsync());
    }

    public static TheoryData<string, BaseCmd, uint?> Logins()
    {
        static BaseCmd Mobile(string text) => LoginText.MobileLoginCmd(text);
        return new()
        {
            { "wrong password", new stUserRequestLoginCmd { pstrName = "a", zoneName = "8", pstrPassword = "guess" }, (uint)LOGINRESULT.LOGIN_RETURN_PASSWORDERROR },
            { "empty name", new stUserRequestLoginCmd { pstrName = "", zoneName = "8", pstrPassword = "mirvex482" }, (uint)LOGINRESULT.LOGIN_RETURN_INVALIDNAME },
            { "sdk", Mobile(LoginText.MobileLogin("8", "ch", "1", "cu", "u&Zone=9", "tok", "p")), null },
            { "rv sdk", LoginText.TospAndrMobileLoginCmd(LoginText.TospAndrMobileLogin("8", "g", "s", "1", "tok", "ch", "名字", "rv1", "p", "cu")), null },
            { "sdk without session", Mobile(LoginText.MobileLogin("8", "ch", "1", "cu", "u", "", "p")), (uint)LOGINRESULT.LOGIN_RETURN_VERIFY_ERROR },
            { "sdk without account", Mobile(LoginText.MobileLogin("8", "ch", "1", "cu", "", "tok", "p")), (uint)LOGINRESULT.LOGIN_RETURN_INVALIDNAME },
            { "sdk size not the text's", new stMobileLoginUserCmd { size = 3, str = Encoding.UTF8.GetBytes("Pf=AMD&Uin=u&SessionId=t") }, (uint)LOGINRESULT.LOGIN_RETURN_PARSE_ERROR },
            { "sdk added parameter", Mobile("Pf=AMD&Zone=8&Uin=u&SessionId=t&Uin=evil"), (uint)LOGINRESULT.LOGIN_RETURN_PARSE_ERROR },
            { "name of 60,000 characters", new stUserRequestLoginCmd { pstrName = new string('a', 60_000), zoneName = "8", pstrPassword = "mirvex482" }, (uint)LOGINRESULT.LOGIN_RETURN_INVALIDNAME },
            { "name of 65 characters", new stUserRequestLoginCmd { pstrName = new string('a', 65), zoneName = "8", pstrPassword = "mirvex482" }, (uint)LOGINRESULT.LOGIN_RETURN_INVALIDNAME },
            { "name of 64 characters", new stUserRequestLoginCmd { pstrName = new string('u', 64), zoneName = "8", pstrPassword = "mirvex482" }, null },
            { "control character in the name", new stUserRequestLoginCmd { pstrName = "a\u001b[2Jb", zoneName = "8", pstrPassword = "mirvex482" }, (uint)LOGINRESULT.LOGIN_RETURN_INVALIDNAME },
            { "zone of 1,000 characters", new stUserRequestLoginCmd { pstrName = "a", zoneName = new string('8', 1000), pstrPassword = "mirvex482" }, (uint)LOGINRESULT.LOGIN_RETURN_INVALIDNAME },
        };
    }

    [Theory]
    [MemberData(nameof(Logins))]
    public async Task Account_logins_are_checked(string what, BaseCmd message, uint? refusal)
    {
        await using var login = await WireClient.ConnectAsync(_services.LoginEndPoint);
        await login.VersionAsync();
        await login.SendAsync(message);
        var frame = await login.ReadAsync();
        Assert.True(frame.HasValue, what);
        if (refusal is { } code)
        {
            Assert.Equal(((byte)1, (byte)3), (frame.Value.Cmd, frame.Value.Param));
            Assert.True(ProtoCodec.TryDecode<stServerReturnLoginFailedCmd>(frame.Value.Body, out var failed, out _));
            Assert.Equal(code, failed!.byReturnCode);
            Assert.True(await login.ClosedAsync(), what);
            return;
        }

        Assert.Equal(((byte)1, (byte)4), (frame.Value.Cmd, frame.Value.Param));
        Assert.True(ProtoCodec.TryDecode<stServerReturnLoginSuccessCmd>(frame.Value.Body, out var ok, out _));
        // an escaped value stays one value: it cannot add or replace a parameter
        Assert.Contains(ok!.accName, new[] { "u&Zone=9", "rv1", new string('u', 64) });
        Assert.Equal("8", ok.zone);
    }

    [Fact]
    public async Task A_refused_name_leaves_no_account_and_no_key_behind()
    {
        var state = _services.Services.GetRequiredService<LoginState>();
        var keys = state.IssuedKeys;
        await using var login = await WireClient.ConnectAsync(_services.LoginEndPoint);
        await login.VersionAsync();
        var name = new string('x', 60_000);
        await login.SendAsync(new stUserRequestLoginCmd { pstrName = name, zoneName = "8", pstrPassword = "mirvex482" });
        Assert.True((await login.ReadAsync()).HasValue);
        Assert.Null(state.Find(name));
        Assert.Equal(keys, state.IssuedKeys);
    }

    [Fact]
    public async Task Keys_expired_a_lifetime_ago_are_swept_when_the_next_is_issued()
    {
        var state = _services.Services.GetRequiredService<LoginState>();
        for (var i = 0; i < 5; i++) await LoginAsync("old" + i);
        _time.Now += TimeSpan.FromSeconds(100);
        await LoginAsync("middle");
        Assert.Equal(6, state.IssuedKeys);
        _time.Now += TimeSpan.FromSeconds(30);
        await LoginAsync("new");
        Assert.Equal(2, state.IssuedKeys);
    }

    [Fact]
    public async Task An_account_that_never_got_a_character_is_let_go_a_while_after_its_last_login()
    {
        var state = _services.Services.GetRequiredService<LoginState>();
        await LoginAsync("tried");
        var kept = state.GetOrCreate("kept");
        lock (kept) kept.Characters.Add(new SelectUserInfo { id = 1, name = "kept" });
        await LoginAsync("kept");
        _time.Now += TimeSpan.FromSeconds(200);
        await LoginAsync("again");
        // within the account lifetime both stay, though their keys are long swept
        Assert.NotNull(state.Find("tried"));
        _time.Now += TimeSpan.FromMinutes(10);
        await LoginAsync("late");
        _time.Now += TimeSpan.FromMinutes(10);
        await LoginAsync("later");
        Assert.Null(state.Find("tried"));
        Assert.Null(state.Find("again"));
        Assert.Same(kept, state.Find("kept"));
        Assert.NotNull(state.Find("later"));
    }

    public enum KeyCase { Wrong, Reused, Expired, OtherLoginId, OtherAccount }

    [Theory]
    [InlineData(KeyCase.Wrong, (uint)LOGINRESULT.LOGIN_RETURN_VERIFY_ERROR)]
    [InlineData(KeyCase.Reused, (uint)LOGINRESULT.LOGIN_RETURN_VERIFY_ERROR)]
    [InlineData(KeyCase.Expired, (uint)LOGINRESULT.LOGIN_RETURN_TOKEN_OVERDUE)]
    [InlineData(KeyCase.OtherLoginId, (uint)LOGINRESULT.LOGIN_RETURN_VERIFY_ERROR)]
    [InlineData(KeyCase.OtherAccount, (uint)LOGINRESULT.LOGIN_RETURN_VERIFY_ERROR)]
    public async Task The_gateway_takes_only_the_key_it_issued_once_and_in_time(KeyCase keyCase, uint code)
    {
        var ok = await LoginAsync();
        var logon = LogonFor(ok);
        switch (keyCase)
        {
            case KeyCase.Wrong: logon.pstrPassword = "mirvex482"; break;
            case KeyCase.Reused: Assert.Equal((byte)24, (await GatewayAsync(LogonFor(ok)))!.Value.Cmd); break;
            case KeyCase.Expired: _time.Now += TimeSpan.FromSeconds(61); break;
            case KeyCase.OtherLoginId: logon.loginTempID++; break;
            case KeyCase.OtherAccount: logon.pstrName = "someone"; break;
        }

        await using var gate = await WireClient.ConnectAsync(_services.GatewayEndPoint);
        var frame = await GatewayAsync(logon, gate);
        Assert.Equal(((byte)1, (byte)6), (frame!.Value.Cmd, frame.Value.Param));
        Assert.True(ProtoCodec.TryDecode<stGateReturnLoginFailedCmd>(frame.Value.Body, out var failed, out _));
        Assert.Equal(code, failed!.byReturnCode);
        Assert.True(await gate.ClosedAsync());
    }

    public static TheoryData<string, byte[]> BadStreams() => new()
    {
        { "content length 1", [0x01, 0x00, 0x00, 0x80, 0x01] },
        { "content length 0", [0x00, 0x00, 0x00, 0x80] },
        { "content over 65,535", [0x00, 0x00, 0x01, 0x80, 0x01, 0x01] },
        { "not a preamble", Encoding.ASCII.GetBytes("pxg_nonsense\r\n\r\n") },
        { "endless preamble", Encoding.ASCII.GetBytes("pxg_l7_forward\r\n" + new string('x', 2000)) },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public async Task Broken_frames_close_the_connection_and_the_server_goes_on(string what, byte[] bytes)
    {
        foreach (var endPoint in new[] { _services.LoginEndPoint, _services.GatewayEndPoint })
        {
            await using var client = await WireClient.ConnectAsync(endPoint);
            await client.SendBytesAsync(bytes);
            Assert.True(await client.ClosedAsync(), what);
        }

        Assert.Equal("hero", (await LoginAsync()).accName);
    }

    /// <summary>A world that records sessions and greets each with one frame.</summary>
    private sealed class RecordingWorld(List<GatewaySession> sessions) : ILocalServiceModule, IGameSessionHandler
    {
        public void ConfigureServices(IServiceCollection services, LocalServicesOptions options) => services.AddSingleton<IGameSessionHandler>(this);

        public async Task RunAsync(GatewaySession session, CancellationToken stopping)
        {
            lock (sessions) sessions.Add(session);
            await session.SendAsync(new stGameTimeTimerUserCmd { qwGameTime = 1 }, stopping);
            while (await session.Frames.ReadAsync(stopping) is not null)
            {
            }
        }
    }
}
