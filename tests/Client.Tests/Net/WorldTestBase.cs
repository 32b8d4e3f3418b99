using Client.Tests.Core;
using Client.Tests.Script;
using Common;
using Microsoft.Extensions.Logging;
using ProtoCmd;
using Realm.Client.Tests.Config;
using Realm.Server;
using Realm.Server.World;
using tq.game;
using tq.game.model;

namespace Client.Tests.Net;

/// <summary>
/// The game state against the local world: the content's tables, the game's processors on the connection, the
/// world on free loopback ports with the test's options (<see cref="JoinWorld"/>), the account's login parameters,
/// and the scene's part played by listeners (a map is ready once it is asked to load, the main player once it is
/// added).
/// </summary>
public abstract class WorldTestBase : NetTestBase
{
    private protected readonly LuaWorld Config;
    private bool _ready;

    protected WorldTestBase(CoreFixture core) : base(core)
    {
        // made after the base's new boot, whose resets close the configuration
        Config = new(LuaWorld.ContentPack);
        GameProcessors.Reset();
        Realm.Boot.ClientComposition.GameConnection(ClientRuntime.Current.Net);
        Scripts.CsCmd = GameProcessors.Routing;
        EventDispatcher.AddEventListener("scene.all.ready", _ => _ready = true);
        EventDispatcher.AddEventListener("map.enter", _ => tq.util.TimerManager2.CallNextFrame(() => Repo.mapReady()));
        EventDispatcher.AddEventListener("player.add", a =>
        {
            if (a?[0] is t_MapUserDataPos d && Repo.isSelf(d.parentfield!.parentfield!.dwUserTempID))
            {
                Repo.mainPlayerData.mapData = d.parentfield;
                Repo.playerReady();
            }
        });
    }

    private protected static DataRepository Repo => DataRepository.Instance;

    /// <summary>The world's services (after <see cref="JoinWorld"/>).</summary>
    private protected LocalServices Services => Client.Services ?? throw new InvalidOperationException("no world joined");

    /// <summary>Whether "scene.all.ready" was raised.</summary>
    private protected bool Ready => _ready;

    /// <summary>Starts the world (the content's tables unless the options name others) beside the login server and
    /// gateway and <paramref name="more"/>, and points the login of <paramref name="account"/> at it.</summary>
    private protected LocalServices JoinWorld(string account, WorldOptions world, Action<ILoggingBuilder>? logging = null, params ILocalServiceModule[] more)
    {
        var services = Client.StartWorld(world with { TablesDir = world.TablesDir ?? Path.Combine(LuaHost.RepoRoot, "content", "tables") },
            b =>
            {
                logging?.Invoke(b);
                b.AddProvider(_worldLog);
            }, more);
        var p = Repo.paramConfig;
        p.uid = account;
        p.server = "127.0.0.1";
        p.port = services.LoginEndPoint.Port;
        p.sendpxg = false;
        return services;
    }

    private readonly WorldLog _worldLog = new();

    /// <summary>What the world logged (information and above), for failure messages.</summary>
    private protected IEnumerable<string> WorldLines => _worldLog.Lines;

    private sealed class WorldLog : ILoggerProvider, ILogger
    {
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Lines = new();
        public ILogger CreateLogger(string categoryName) => this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Enqueue(logLevel + ": " + formatter(state, exception) + (exception is null ? "" : " " + exception));
    }

    /// <summary>The world behind the gateway (after <see cref="JoinWorld"/>).</summary>
    private protected WorldState World => _world ??= (WorldState)Services.Services.GetService(typeof(WorldState))!;
    private WorldState? _world;

    /// <summary>
    /// For a test that steps the world's clock with its frames: waits until the world has read <paramref name="sent"/>
    /// frames more than <paramref name="before"/> (its <see cref="WorldState.FramesRead"/> before the frame that sent
    /// them). The world reads on threads of its own and checks steps, blows and message rates on its clock: read late
    /// on a loaded machine, a frame's moves arrive in one instant of that clock and are refused as a burst.
    /// </summary>
    private protected void AwaitWorldReading(long before, int sent, Func<string>? what = null)
    {
        if (sent <= 0) return;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (World.FramesRead < before + sent)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException($"the world read {World.FramesRead - before} of the {sent} frames sent to it in 30 s ({what?.Invoke()})"
                    + $" (client stage {ServerHandler.Instance.Stage}); the client's connection: {ServerHandler.Instance.GatewaySocket?.Describe() ?? "none"}"
                    + $"; the world: {World.DescribeReading()}; {PoolState()}; the world's log: " + string.Join(" | ", WorldLines.TakeLast(30)));
            Thread.Yield();
        }
    }

    // the world reads on the thread pool: whether a work item queued now runs, and how busy the pool is
    private static string PoolState()
    {
        // not disposed: the item may run after the wait gave up
        var ran = new ManualResetEventSlim();
        ThreadPool.UnsafeQueueUserWorkItem(static r => r.Set(), ran, preferLocal: false);
        var within = ran.Wait(TimeSpan.FromSeconds(1)) ? "ran within 1 s" : "did not run within 1 s";
        return $"the thread pool: {ThreadPool.ThreadCount} threads, {ThreadPool.PendingWorkItemCount} items waiting, an item queued now {within}";
    }

    private protected static void Send(BaseCmd cmd) => EventDispatcher.DispatchEvent("server.send.cmd", [cmd]);

    /// <summary>Logs in, makes a character of <paramref name="career"/> named <paramref name="name"/>, picks it and
    /// waits for the map.</summary>
    private protected void EnterMap(string name, int career = 1)
    {
        LogIn("login success", "character list");
        Send(new stCreateSelectUserCmd { strUserName = name, charType = (uint)career });
        Send(new stLoginSelectUserCmd { charNo = 0 });
        FramesUntil(() => _ready, "scene.all.ready");
    }

    /// <summary>The login server's answer, the gateway's opening (a second of driven time) and the character list.</summary>
    private protected void LogIn(string success, string list)
    {
        LoginHandler.Instance.start();
        FramesUntil(() => ServerHandler.Instance.Stage == 2 && ServerHandler.Instance.GatewayPending, success);
        Frame(1001);
        FramesUntil(() => ServerHandler.Instance.Stage == 3, list);
    }

    private readonly System.Diagnostics.Stopwatch _pace = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>
    /// Frames at the pace of real time until the condition holds: the world checks moves and cooldowns on its own
    /// clock, and the timer services count whole milliseconds between ticks.
    /// </summary>
    private protected void PlayUntil(Func<bool> condition, string what, int seconds = 20) =>
        Realm.Tests.Shared.HostRunner.RunUntil(_ =>
        {
            var ms = _pace.Elapsed.TotalMilliseconds;
            while (ms < 15)
            {
                Thread.Sleep(1);
                ms = _pace.Elapsed.TotalMilliseconds;
            }
            _pace.Restart();
            ms = Math.Min(ms, 100);
            Core.Clock.GameSeconds += (float)(ms / 1000);
            Frame(ms);
        }, condition, what, paced: true, patience: TimeSpan.FromSeconds(seconds));

    public override void Dispose()
    {
        base.Dispose();
        Config.Dispose();
        GameProcessors.Reset();
    }
}
