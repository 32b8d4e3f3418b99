using Common;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ProtoCmd;
using Realm.Server;
using Realm.Server.Login;
using tq.game;

namespace Client.Tests.Net;

/// <summary>What the world does to the first gateway session after the character list.</summary>
public enum WorldFault
{
    None,
    CloseMidFrame,
    Garbage,
    Oversize,
    Undecodable,
}

/// <summary>
/// The local services with the login server and gateway, and a world stand-in that can close sessions or misbehave
/// once. Later sessions behave.
/// </summary>
internal sealed class LocalWorld : ILocalServiceModule, IGameSessionHandler, IDisposable
{
    public readonly LocalServices Services;
    public WorldFault Fault;
    /// <summary>
    /// Each session reaches the world only once a close is asked for: the order in which the gateway's hand-over
    /// (after it sent the character list) comes after the test's close.
    /// </summary>
    public bool LateHandOver;
    private int _sessions;
    private readonly List<GatewaySession> _open = new();
    // a permit for each close asked for: a late session takes one to enter
    private readonly SemaphoreSlim _closesAsked = new(0);

    public LocalWorld(LoginServerOptions? options = null)
    {
        Services = new LocalServices(
            new LocalServicesOptions { Logging = l => l.SetMinimumLevel(LogLevel.None) },
            [new LoginModule(options), this]);
        Services.StartAsync().GetAwaiter().GetResult();
        // the gateway hands only an account with a character to the world: the tests' account has one
        var hero = ((LoginState)Services.Services.GetService(typeof(LoginState))!).GetOrCreate("hero");
        lock (hero) hero.Characters.Add(new ProtoCmd.SelectUserInfo { id = 1, name = "hero", type = 1, level = 1 });
    }

    public int LoginPort => Services.LoginEndPoint.Port;

    public int Sessions => Volatile.Read(ref _sessions);

    public void ConfigureServices(IServiceCollection services, LocalServicesOptions options) => services.AddSingleton<IGameSessionHandler>(this);

    public async Task RunAsync(GatewaySession session, CancellationToken stopping)
    {
        if (LateHandOver) await _closesAsked.WaitAsync(stopping);
        var n = Interlocked.Increment(ref _sessions);
        lock (_open)
        {
            _open.Add(session);
            Monitor.PulseAll(_open);
        }
        var stream = session.Connection.Stream;
        if (n == 1)
        {
            switch (Fault)
            {
                case WorldFault.CloseMidFrame:
                    await stream.WriteAsync(new byte[] { 0x64, 0x00, 0x00, 0x80, 0x01, 0x05, 1, 2, 3 }, stopping);
                    return;
                case WorldFault.Garbage:
                    await stream.WriteAsync(new byte[] { 0x01, 0x00, 0x00, 0x00, 0xDE, 0xAD, 0xBE, 0xEF }, stopping);
                    break;
                case WorldFault.Oversize:
                    var big = new byte[4 + 70_000];
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(big, 70_000 | 0x80000000);
                    await stream.WriteAsync(big, stopping);
                    break;
                case WorldFault.Undecodable:
                    // a time message whose body does not decode, then a good one
                    await session.Frames.SendRawAsync(2, 1, new byte[] { 0x22, 0x09, 0x01 }, stopping);
                    await session.SendAsync(new stGameTimeTimerUserCmd { qwGameTime = 9 }, stopping);
                    break;
            }
        }

        while (await session.Frames.ReadAsync(stopping) is not null)
        {
        }
    }

    /// <summary>
    /// Closes every open gateway session from the server side, once there is one: the client sees the character
    /// list before the gateway has handed its session to the world, so a close asked for at once may come first.
    /// </summary>
    public void CloseSessions()
    {
        var until = DateTime.UtcNow + Realm.Tests.Shared.HostRunner.Patience;
        if (LateHandOver) _closesAsked.Release();
        lock (_open)
        {
            while (_open.Count == 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_open, left) && _open.Count == 0)
                    throw new TimeoutException("not reached in " + Realm.Tests.Shared.HostRunner.Patience.TotalSeconds + " s: a gateway session in the world to close");
            }
            foreach (var s in _open) s.Connection.Close();
            _open.Clear();
        }
    }

    public void Dispose()
    {
        Services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _closesAsked.Dispose();
    }
}

/// <summary>
/// Stand-ins for the logon and select processors: the login success opens the gateway, refusals close the
/// connection, the character list marks the game as entered.
/// </summary>
internal sealed class LoginProcessors
{
    public readonly List<BaseCmd> Seen = new();

    public IEnumerable<(byte, ICmdProcessor)> Create() =>
        [(24, new RecordingProcessor(Select)), (1, new RecordingProcessor(Logon)), (2, new RecordingProcessor(Seen.Add))];

    public const string Routing = "1_3,1_4,1_6,1_11,24_1,2_1";

    private void Logon(BaseCmd cmd)
    {
        Seen.Add(cmd);
        switch (cmd)
        {
            case stServerReturnLoginSuccessCmd ok:
                ServerHandler.Instance.connectGateway(ok.pstrIP, ok.wdPort, ok.loginTempID, ok.accName, ok.zone, ok.key);
                break;
            case stServerReturnLoginFailedCmd failed:
                EventDispatcher.DispatchEvent(SocketEventType.NORMAL_LOGIN_FAILED, [failed.byReturnCode]);
                EventDispatcher.DispatchEvent("scene.close.socket", null);
                break;
            case stGateReturnLoginFailedCmd gateFailed:
                EventDispatcher.DispatchEvent(SocketEventType.NORMAL_LOGIN_FAILED, [gateFailed.byReturnCode]);
                EventDispatcher.DispatchEvent("scene.close.socket", null);
                break;
        }
    }

    private void Select(BaseCmd cmd)
    {
        Seen.Add(cmd);
        if (cmd is stUserInfoUserCmd) EventDispatcher.DispatchEvent(SocketEventType.SERVER_CONNECT_SUCCESS, null);
    }
}
