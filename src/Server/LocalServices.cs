using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Realm.Server;

/// <summary>
/// The local services of one game world in one process: a Kestrel web app (web API, CDN files) and the login and
/// gateway TCP listeners, all on 127.0.0.1. Instances are independent, so tests can run several side by side.
/// </summary>
public sealed class LocalServices : IAsyncDisposable
{
    private readonly ILocalServiceModule[] _modules;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private WebApplication? _app;
    private SessionListener? _login;
    private SessionListener? _gateway;
    private WebConnectionLimit? _web;
    private long _sessionIds;
    private IPEndPoint? _loginBound, _gatewayBound;
    private TaskCompletionSource<BoundPorts> _bound = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LocalServices(LocalServicesOptions options, IEnumerable<ILocalServiceModule> modules)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        Options = options;
        _modules = modules.ToArray();
    }

    /// <summary>The services every run starts with (<see cref="StandardModules"/>).</summary>
    public static LocalServices CreateStandard(LocalServicesOptions options) => new(options, StandardModules.Create());

    /// <summary>The standard services with the world's own settings.</summary>
    public static LocalServices CreateStandard(LocalServicesOptions options, World.WorldOptions world) => new(options, StandardModules.Create(world));

    public LocalServicesOptions Options { get; }
    public bool IsRunning => _app is not null;

    /// <summary>Base address of the web app, "http://127.0.0.1:port/".</summary>
    public Uri WebBaseUri => new($"http://127.0.0.1:{WebPort}/");
    public int WebPort { get; private set; }

    /// <summary>Path under the web app where the CDN tree is served.</summary>
    public const string CdnPath = "/cdn/";
    public Uri CdnBaseUri => new(WebBaseUri, CdnPath.TrimStart('/'));
    public IPEndPoint LoginEndPoint => _loginBound ?? Running(_login).LocalEndPoint!;
    public IPEndPoint GatewayEndPoint => _gatewayBound ?? Running(_gateway).LocalEndPoint!;

    /// <summary>
    /// Done once <see cref="StartAsync"/> has bound the three ports, before the web host is built: the addresses
    /// are known from then on, and a connection made early waits in its port's backlog until the start serves it.
    /// Faults when the start fails before that. Its addresses stay as they were bound even when the start fails
    /// later (the properties above then say it is not running).
    /// </summary>
    public Task<BoundPorts> PortsBound => _bound.Task;

    /// <summary>The container the modules registered into; valid while running.</summary>
    public IServiceProvider Services => Running(_app).Services;

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (_app is not null)
                throw new InvalidOperationException("the local services are already running");
            try
            {
                if (Options.FilesReady is null) CheckFolders();
                DescriptorBudget.RaiseSoftLimit();
                var (webSocket, loginSocket, gatewaySocket) = BindPorts();
                var web = new WebConnectionLimit();
                WebApplication app;
                try
                {
                    // the modules' reading runs beside the web host's set-up; the framework's own part of that set-up
                    // reads none of their files, so it also runs while the files are made ready
                    if (Options.FilesReady is null) BeginModules();
                    var builder = CreateBuilder(web, webSocket);
                    if (Options.FilesReady is { } ready)
                    {
                        await ready.WaitAsync(cancellationToken).ConfigureAwait(false);
                        CheckFolders();
                        BeginModules();
                    }
                    app = Build(builder);
                }
                catch
                {
                    DisposeAll(webSocket, loginSocket, gatewaySocket);
                    throw;
                }
                web.Log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Realm.Server.Web");
                SessionListener? login = null, gateway = null;
                var webStarted = false;
                try
                {
                    // the web server first: a client's first questions are of it, and none of its routes needs the
                    // sessions' state; connections to the other two ports wait in their backlogs meanwhile
                    await app.StartAsync(cancellationToken).ConfigureAwait(false);
                    webStarted = true;
                    Options.StartTrace?.Invoke("services: web server listening");
                    if (Options.WebServerListening is { } first) await first(WebBaseUri, cancellationToken).ConfigureAwait(false);
                    // the handlers are where a module's state is first asked for (the world waits for its tables here)
                    var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Realm.Server.Sessions");
                    login = Listener(app, ListenerNames.Login, log);
                    gateway = Listener(app, ListenerNames.Gateway, log);
                    Options.StartTrace?.Invoke("services: session handlers made");
                    login.Start(loginSocket);
                    gateway.Start(gatewaySocket);
                    Options.StartTrace?.Invoke("services: listening");
                    // shared out once everything of the start is open: what the services hold idle is counted, not guessed
                    ApplyBudget(log, login, gateway, web);
                }
                catch (Exception e)
                {
                    // a listener made but not started yet (the other's handler failed) never took its socket
                    if (login is not null) await login.StopAsync(Options.StopTimeout).ConfigureAwait(false);
                    loginSocket.Dispose();
                    if (gateway is not null) await gateway.StopAsync(Options.StopTimeout).ConfigureAwait(false);
                    gatewaySocket.Dispose();
                    if (webStarted)
                    {
                        using var timeout = new CancellationTokenSource(Options.StopTimeout);
                        await app.StopAsync(timeout.Token).ConfigureAwait(false);
                    }
                    await app.DisposeAsync().ConfigureAwait(false);
                    // the web host closes the web socket once it took it; before that it is still ours
                    webSocket.Dispose();
                    if (!webStarted && e is IOException && e.InnerException is not null)
                        throw new LocalServicesException($"web server: cannot listen on 127.0.0.1:{Options.WebPort}: {e.Message}", e);
                    throw;
                }
                (_app, _login, _gateway, _web) = (app, login!, gateway!, web);
            }
            catch (Exception e)
            {
                _bound.TrySetException(e);
                (_loginBound, _gatewayBound, WebPort) = (null, null, 0);
                throw;
            }
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>The web, login and gateway ports, bound and listening; the addresses are published at once.</summary>
    private (Socket Web, Socket Login, Socket Gateway) BindPorts()
    {
        var webSocket = SessionListener.Bind("web server", Options.WebPort);
        Socket? loginSocket = null;
        try
        {
            loginSocket = SessionListener.Bind(ListenerNames.Login + " listener", Options.LoginPort);
            var gatewaySocket = SessionListener.Bind(ListenerNames.Gateway + " listener", Options.GatewayPort);
            WebPort = ((IPEndPoint)webSocket.LocalEndPoint!).Port;
            var (login, gateway) = ((IPEndPoint)loginSocket.LocalEndPoint!, (IPEndPoint)gatewaySocket.LocalEndPoint!);
            (_loginBound, _gatewayBound) = (login, gateway);
            Options.StartTrace?.Invoke("services: ports bound");
            _bound.TrySetResult(new BoundPorts(WebBaseUri, CdnBaseUri, login, gateway));
            return (webSocket, loginSocket, gatewaySocket);
        }
        catch
        {
            DisposeAll(webSocket, loginSocket);
            throw;
        }
    }

    private static void DisposeAll(params Socket?[] sockets)
    {
        foreach (var socket in sockets) socket?.Dispose();
    }

    /// <summary>Stops accepting, closes open sessions and requests, and releases the ports. Safe to repeat.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (_app is null)
                return;
            var (app, login, gateway) = (_app, _login!, _gateway!);
            (_app, _login, _gateway, _web) = (null, null, null, null);
            (_loginBound, _gatewayBound) = (null, null);
            _bound = new TaskCompletionSource<BoundPorts>(TaskCreationOptions.RunContinuationsAsynchronously);
            await Task.WhenAll(login.StopAsync(Options.StopTimeout), gateway.StopAsync(Options.StopTimeout)).ConfigureAwait(false);
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken))
            {
                timeout.CancelAfter(Options.StopTimeout);
                await app.StopAsync(timeout.Token).ConfigureAwait(false);
            }
            await app.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>The caps of this run's connections: from the descriptor budget where the limit can be read.</summary>
    public (int Login, int Gateway, int Web) ConnectionCaps => (Running(_login).MaxSessions, Running(_gateway).MaxSessions, Running(_web).Max);

    /// <summary>Connections refused at the caps since the start.</summary>
    public (long Login, long Gateway, long Web) RefusedConnections => (Running(_login).Refused, Running(_gateway).Refused, Running(_web).Refused);

    private void ApplyBudget(ILogger log, SessionListener login, SessionListener gateway, WebConnectionLimit web)
    {
        var max = Options.MaxSessionsPerListener;
        if (DescriptorBudget.ForThisProcess(Options.DescriptorReserve, max) is not { } budget)
        {
            (login.MaxSessions, gateway.MaxSessions, web.Max) = (max, max, max);
            return;
        }

        (login.MaxSessions, gateway.MaxSessions, web.Max) = (budget.Login, budget.Gateway, budget.Web);
        // a limit that leaves the listeners little is worth a word: it explains the refusals that will follow
        if (budget.Gateway < Math.Min(max, LowGatewayShare))
            log.LogWarning("services: {Budget}; raise the limit (ulimit -n) to serve more", budget);
        else
            log.LogInformation("services: {Budget}", budget);
    }

    /// <summary>Below this many gateway sessions the budget is reported as a warning.</summary>
    private const int LowGatewayShare = 64;

    /// <summary>The web host's builder with the framework's services and the transport on the bound socket.</summary>
    private WebApplicationBuilder CreateBuilder(WebConnectionLimit web, Socket webSocket)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = "Realm.Server",
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen((IPEndPoint)webSocket.LocalEndPoint!, listen => listen.Use(web.Wrap));
        });
        // the web port was bound before the host was built (its address went out then): the transport takes that socket
        builder.Services.Configure<SocketTransportOptions>(o => o.CreateBoundListenSocket = endpoint =>
            endpoint.Equals(webSocket.LocalEndPoint) ? webSocket : SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint));
        // the socket transport behind an accept that outlives running out of descriptors
        builder.Services.RemoveAll<IConnectionListenerFactory>();
        builder.Services.AddSingleton<IConnectionListenerFactory>(sp => new PatientListenerFactory(
            new SocketTransportFactory(sp.GetRequiredService<IOptions<SocketTransportOptions>>(), sp.GetRequiredService<ILoggerFactory>()),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Realm.Server.Web")));
        builder.Services.AddRoutingCore();
        // the embedding program owns Ctrl+C and SIGTERM, not each host
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = Options.StopTimeout);
        builder.Services.AddSingleton(Options);
        builder.Services.AddSingleton(this);
        if (Options.Logging is { } logging)
            logging(builder.Logging);
        else
            builder.Logging.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        Options.StartTrace?.Invoke("services: web host configured");
        return builder;
    }

    /// <summary>The modules' services and routes on <paramref name="builder"/>, and the app built of them.</summary>
    private WebApplication Build(WebApplicationBuilder builder)
    {
        foreach (var module in _modules)
            InModule(module, "services", () => module.ConfigureServices(builder.Services, Options));
        var app = builder.Build();
        Options.StartTrace?.Invoke("services: web app built");
        try
        {
            foreach (var module in _modules)
                InModule(module, "routes", () => module.Configure(app));
        }
        catch
        {
            ((IDisposable)app).Dispose();
            throw;
        }
        return app;
    }

    private void InModule(ILocalServiceModule module, string part, Action setUp)
    {
        try
        {
            setUp();
            Options.StartTrace?.Invoke($"services: {module.GetType().Name} {part}");
        }
        catch (Exception e) when (e is not LocalServicesException)
        {
            throw new LocalServicesException($"{module.GetType().Name}: set-up failed: {e.Message}", e);
        }
    }

    private void BeginModules()
    {
        foreach (var module in _modules)
            InModule(module, "begun", () => module.Begin(Options));
    }

    private void CheckFolders()
    {
        CheckFolder("content", Options.ContentDir);
        CheckFolder("CDN", Options.CdnRoot);
    }

    private static void CheckFolder(string what, string? folder)
    {
        if (folder is not null && !Directory.Exists(folder))
            throw new LocalServicesException($"{what} folder not found: {folder}");
    }

    private SessionListener Listener(WebApplication app, string name, ILogger log) =>
        new(name, app.Services.GetKeyedService<ISessionHandler>(name) ?? new ClosingSessionHandler(), log,
            () => Interlocked.Increment(ref _sessionIds), Options.MaxSessionsPerListener);

    private static T Running<T>(T? part) where T : class =>
        part ?? throw new InvalidOperationException("the local services are not running");

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>The addresses of one start, as its ports were bound.</summary>
public sealed record BoundPorts(Uri Web, Uri Cdn, IPEndPoint Login, IPEndPoint Gateway);

/// <summary>The modules of a standard run, in order. Each new service adds itself here.</summary>
public static class StandardModules
{
    public static IReadOnlyList<ILocalServiceModule> Create() =>
        [new HealthModule(), new Login.LoginModule(), new Web.WebApiModule(), new World.WorldModule()];

    public static IReadOnlyList<ILocalServiceModule> Create(World.WorldOptions world, Web.WebApiOptions? web = null) =>
        [new HealthModule(), new Login.LoginModule(), new Web.WebApiModule(web), new World.WorldModule(world)];
}
