using Microsoft.Extensions.Logging;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using Realm.Server;
using Realm.Server.Login;
using Realm.Server.World;

namespace Realm.Tests.Shared;

/// <summary>The bus pump as the client frame's first step, for worlds without the loader.</summary>
public sealed class BusPump : ClientStep
{
    protected override string StepName => ClientFrame.Bus;
    protected override void Work() => EventDispatcher.OnUpdate();
}

/// <summary>The client's side of the shared runner: a headless host's real frames and the core runners.</summary>
public static partial class HostRunner
{
    /// <summary><see cref="RunUntil(Action{double}, Func{bool}, string, bool, double, int)"/> over a headless host's frames.</summary>
    public static void RunUntil(HeadlessHost host, Func<bool> condition, string what, bool paced,
        double delta = 1.0 / 30.0, int maxFrames = 600)
        => RunUntil(dt => host.Step(1, dt), condition, what, paced, delta, maxFrames);

    /// <summary>The core runners (bus pump, both timers, the clock) on an object of <paramref name="engine"/>.</summary>
    public static SceneObject AddCoreRunners(Engine.Engine engine, bool commands = false)
    {
        var o = new SceneObject(engine, "client-frame");
        o.AddComponent<BusPump>();
        o.AddComponent<tq.view.Timer1Runner>();
        o.AddComponent<tq.view.Timer2Runner>();
        o.AddComponent<TimeCtrlRunner>();
        if (commands) o.AddComponent<tq.view.CmdRunner>();
        engine.KeepAcrossLoads(o);
        return o;
    }
}

/// <summary>
/// The one way a test starts the client against the local services: a headless host over a data folder (one of
/// its own under the run's folder unless given), a new boot (every registered reset, a fresh runtime) unless the
/// runtime is kept, the folder as the client's persistent one, the core components and runners, and the local
/// services the test asks for on free loopback ports. Disposing ends the boot, the host and then the services.
/// </summary>
public sealed class ClientHarness : IDisposable, IAsyncDisposable
{
    private readonly bool _ownsFolder, _ownsBoot;

    /// <param name="dataDir">the client's persistent folder; null: a new one, deleted at the end</param>
    /// <param name="engine">changes to the host's options (texts, package folder, made current)</param>
    /// <param name="boot">how the boot begins on the host's engine: <see cref="ClientRuntime.Begin"/> unless a
    /// fixture with state of its own (a driven clock, a captured echo) begins it itself</param>
    /// <param name="keepRuntime">no new boot: the runtime of the test's world stays, and stays after the end</param>
    /// <param name="coreRunners">the core components are registered and the bus pump, both timers and the clock join
    /// the frame (a test of the program's own boot, which brings them, leaves them out)</param>
    public ClientHarness(string? dataDir = null, Func<EngineOptions, EngineOptions>? engine = null, Action<Engine.Engine>? boot = null,
        bool keepRuntime = false, bool coreRunners = true)
    {
        _ownsFolder = dataDir is null;
        _ownsBoot = !keepRuntime;
        DataDir = dataDir ?? Path.Combine(TestRunFolders.RunRoot, "client-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        var options = new EngineOptions { PersistentDataPath = DataDir, EchoLogToConsole = false, MakeCurrent = false };
        Host = new HeadlessHost(engine?.Invoke(options) ?? options);
        if (!keepRuntime)
        {
            if (boot is null) ClientRuntime.Begin(Host.Engine);
            else boot(Host.Engine);
            tq.util.FileUtilNew.SetPersisitPath(Host.Engine.Paths.PersistentDataPath);
            Runtime.Update.PersistPath = () => Host.Engine.Paths.PersistentDataPath;
        }
        if (!coreRunners) return;
        tq.util.CoreServices.RegisterComponents(Host.Engine.Components);
        HostRunner.AddCoreRunners(Host.Engine);
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public Engine.Engine Engine => Host.Engine;

    /// <summary>The boot's runtime (the current one).</summary>
    public ClientRuntime Runtime => ClientRuntime.Current;

    /// <summary>The local services started for this client, or null.</summary>
    public LocalServices? Services { get; private set; }

    /// <summary>Starts the local services of <paramref name="modules"/> on free loopback ports, quiet.</summary>
    public LocalServices StartServices(params ILocalServiceModule[] modules) => StartServices(modules, null);

    /// <param name="logging">where the services log; nowhere by default</param>
    public LocalServices StartServices(IEnumerable<ILocalServiceModule> modules, Action<ILoggingBuilder>? logging) =>
        // the services start on their own threads; a test constructor has nothing to do meanwhile
        StartServicesAsync(modules, logging).GetAwaiter().GetResult();

    public async Task<LocalServices> StartServicesAsync(IEnumerable<ILocalServiceModule> modules, Action<ILoggingBuilder>? logging = null)
    {
        if (Services is not null) throw new InvalidOperationException("the services of this client run already");
        var services = new LocalServices(new LocalServicesOptions { Logging = logging ?? (l => l.SetMinimumLevel(LogLevel.None)) }, modules);
        Services = services;
        await services.StartAsync().ConfigureAwait(false);
        return services;
    }

    /// <summary>The login server and gateway, <paramref name="more"/>, and the world of <paramref name="world"/>.</summary>
    public LocalServices StartWorld(WorldOptions world, Action<ILoggingBuilder>? logging = null, params ILocalServiceModule[] more)
        => StartServices([new LoginModule(), .. more, new WorldModule(world)], logging);

    public void RunUntil(Func<bool> condition, string what, bool paced, double delta = 1.0 / 30.0, int maxFrames = 600)
        => HostRunner.RunUntil(Host, condition, what, paced, delta, maxFrames);

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        // the boot's resets close its connections and objects while the engine still runs; the services go last
        if (_ownsBoot) ClientRuntime.Begin(null);
        Host.Dispose();
        if (Services is { } services)
        {
            Services = null;
            await services.DisposeAsync().ConfigureAwait(false);
        }
        if (_ownsFolder)
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
