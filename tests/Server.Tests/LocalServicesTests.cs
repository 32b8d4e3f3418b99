/*
 * Tests the start, service and stop of LocalServices, which runs a web server and the login and
 * gateway TCP listeners in one process. Tests plug in small modules that supply session handlers,
 * hold the start at a known point or make it fail, then talk to the listeners over real loopback
 * sockets. The order they rely on is: ports bind, awaited files become ready, modules begin, and
 * only then are connections served. A failed start must release its ports, which tests check by
 * binding them again. StartAsync, ConnectAsync and ReadToCloseAsync are the shared steps, and
 * Patience bounds most waits so that a hang becomes a failure.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Realm.Server.Tests;

public sealed class LocalServicesTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Shared by the tests, which vary it using "with"; that makes a copy and leaves this instance
    /// alone. It sets no ports, so each start gets free ones and tests do not collide.
    /// </summary>
    private static readonly LocalServicesOptions Quiet = new() { Logging = l => l.SetMinimumLevel(LogLevel.None) };

    /// <summary>
    /// Returns services that are already running, with the health endpoint always present. The
    /// caller must stop or dispose them.
    /// </summary>
    private static async Task<LocalServices> StartAsync(LocalServicesOptions? options = null, params ILocalServiceModule[] modules)
    {
        var services = new LocalServices(options ?? Quiet, [new HealthModule(), .. modules]);
        await services.StartAsync();
        return services;
    }

    private static async Task<string> GetAsync(Uri baseUri, string path)
    {
        using var http = new HttpClient { BaseAddress = baseUri, Timeout = Patience };
        return await http.GetStringAsync(path);
    }

    /// <summary>
    /// The caller owns the returned client and has to dispose it.
    /// </summary>
    private static async Task<TcpClient> ConnectAsync(IPEndPoint endPoint)
    {
        var client = new TcpClient();
        await client.ConnectAsync(endPoint).WaitAsync(Patience);
        return client;
    }

    /// <summary>Reads until the peer closes; a reset counts as closed.</summary>
    private static async Task<string> ReadToCloseAsync(TcpClient client)
    {
        var text = new MemoryStream();
        try
        {
            // Ends only when the peer closes. A connection left open hits the time limit, and that
            // TimeoutException is not caught below, so the test fails.
            await client.GetStream().CopyToAsync(text).WaitAsync(Patience);
        }
        catch (IOException) { }
        // Bytes that came in before a reset are kept, so callers can still compare them.
        return Encoding.UTF8.GetString(text.ToArray());
    }

    [Fact]
    public async Task Starts_on_free_loopback_ports_and_answers_health()
    {
        await using var services = await StartAsync();

        Assert.Equal("ok", await GetAsync(services.WebBaseUri, HealthModule.Path));
        Assert.Equal(IPAddress.Loopback, services.LoginEndPoint.Address);
        Assert.Equal(IPAddress.Loopback, services.GatewayEndPoint.Address);
        // Zero would be the requested port instead of the bound one, and a repeated number would
        // mean two listeners reporting the same port.
        var ports = new[] { services.WebPort, services.LoginEndPoint.Port, services.GatewayEndPoint.Port };
        Assert.DoesNotContain(0, ports);
        Assert.Equal(3, ports.Distinct().Count());
    }

    [Theory]
    [InlineData(ListenerNames.Login)]
    [InlineData(ListenerNames.Gateway)]
    public async Task Listeners_hand_each_connection_to_their_handler(string listener)
    {
        // The handler writes once and returns without closing anything. ReadToCloseAsync can
        // finish only because the listener closes the session when its handler ends.
        var handler = new DelegateSessionHandler(async (session, stop) =>
            await session.Stream.WriteAsync(Encoding.UTF8.GetBytes($"{session.Listener} {session.Id}"), stop));
        await using var services = await StartAsync(Quiet, new HandlerModule(listener, handler));
        var endPoint = listener == ListenerNames.Login ? services.LoginEndPoint : services.GatewayEndPoint;

        using var first = await ConnectAsync(endPoint);
        var firstText = await ReadToCloseAsync(first);
        using var second = await ConnectAsync(endPoint);
        var secondText = await ReadToCloseAsync(second);

        Assert.StartsWith(listener + " ", firstText);
        // Both texts begin with the same listener name, so a difference proves that each session
        // has its own Id.
        Assert.NotEqual(firstText, secondText);
    }

    [Fact]
    public async Task Without_a_handler_a_connection_is_accepted_and_closed()
    {
        await using var services = await StartAsync();

        using var client = await ConnectAsync(services.LoginEndPoint);

        // An empty text means the connection was closed without a byte being sent; one merely left
        // open would time out instead.
        Assert.Equal("", await ReadToCloseAsync(client));
    }

    [Fact]
    public async Task A_failing_handler_closes_its_session_and_the_listener_goes_on()
    {
        var calls = 0;
        var handler = new DelegateSessionHandler(async (session, stop) =>
        {
            // Only the first session fails. The counter is atomic because handlers run on server
            // threads.
            if (Interlocked.Increment(ref calls) == 1)
                throw new InvalidDataException("bad frame");
            await session.Stream.WriteAsync("fine"u8.ToArray(), stop);
        });
        await using var services = await StartAsync(Quiet, new HandlerModule(ListenerNames.Gateway, handler));

        using var first = await ConnectAsync(services.GatewayEndPoint);
        // The client sees a plain close, with no trace of the exception text.
        Assert.Equal("", await ReadToCloseAsync(first));
        using var second = await ConnectAsync(services.GatewayEndPoint);
        Assert.Equal("fine", await ReadToCloseAsync(second));
    }

    [Fact]
    public async Task Stop_closes_open_sessions_and_waits_for_their_handlers()
    {
        // With this option the test's continuation does not run inside the handler's own SetResult
        // call, where it would hold up the handler.
        var ended = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var reading = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // ignores the token on purpose: closing the socket alone must end a blocked read
        var handler = new DelegateSessionHandler(async (session, _) =>
        {
            try
            {
                reading.SetResult();
                // The client sends nothing, so this blocks until the socket is closed. Whether the
                // read then returns 0 or throws, the finally block records the end.
                await session.Stream.ReadAtLeastAsync(new byte[16], 1, throwOnEndOfStream: false);
            }
            finally
            {
                ended.SetResult(true);
            }
        });
        var services = await StartAsync(Quiet, new HandlerModule(ListenerNames.Login, handler));
        using var client = await ConnectAsync(services.LoginEndPoint);
        // Stopping before the handler has reached its read would not test a blocked session, and
        // the handler might not have run at all.
        await reading.Task.WaitAsync(Patience);

        await services.StopAsync().WaitAsync(Patience);

        // Deliberately checked without waiting: the handler must have finished by the time
        // StopAsync returns.
        Assert.True(ended.Task.IsCompleted);
        Assert.Equal("", await ReadToCloseAsync(client));
        Assert.False(services.IsRunning);
        await services.StopAsync(); // twice is fine
    }

    [Fact]
    public async Task Stop_releases_the_ports_for_the_next_start()
    {
        var first = await StartAsync();
        // Asks for the same three port numbers that the first instance was given, so the second
        // start must bind those and no others.
        var taken = Quiet with { WebPort = first.WebPort, LoginPort = first.LoginEndPoint.Port, GatewayPort = first.GatewayEndPoint.Port };
        // Uses the login port for a full connection before the stop. A closed connection can
        // linger in the system's tables, and the next bind has to succeed despite that.
        using (var client = await ConnectAsync(first.LoginEndPoint))
            await ReadToCloseAsync(client);
        await first.StopAsync();

        await using var second = await StartAsync(taken);

        Assert.Equal(taken.WebPort, second.WebPort);
        Assert.Equal(taken.LoginPort, second.LoginEndPoint.Port);
        Assert.Equal(taken.GatewayPort, second.GatewayEndPoint.Port);
        Assert.Equal("ok", await GetAsync(second.WebBaseUri, HealthModule.Path));
    }

    [Fact]
    public async Task Two_instances_run_side_by_side_and_stop_alone()
    {
        // WriteAsync returns a ValueTask, while the handler delegate needs a Task, hence AsTask.
        await using var a = await StartAsync(Quiet, new HandlerModule(ListenerNames.Login, new DelegateSessionHandler((s, t) => s.Stream.WriteAsync("a"u8.ToArray(), t).AsTask())));
        await using var b = await StartAsync(Quiet, new HandlerModule(ListenerNames.Login, new DelegateSessionHandler((s, t) => s.Stream.WriteAsync("b"u8.ToArray(), t).AsTask())));

        Assert.NotEqual(a.WebPort, b.WebPort);
        using (var ca = await ConnectAsync(a.LoginEndPoint))
            Assert.Equal("a", await ReadToCloseAsync(ca));
        using (var cb = await ConnectAsync(b.LoginEndPoint))
            Assert.Equal("b", await ReadToCloseAsync(cb));

        // Stops only the first instance; the health request that follows shows that the second
        // shares nothing with it that this would take down.
        await a.StopAsync();

        Assert.Equal("ok", await GetAsync(b.WebBaseUri, HealthModule.Path));
    }

    [Theory]
    [InlineData("web")]
    [InlineData("login")]
    [InlineData("gateway")]
    public async Task A_taken_port_fails_the_start_with_its_number_and_leaks_nothing(string which)
    {
        // Holds the port until the test ends, so the start has to fail on it.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var port = ((IPEndPoint)squatter.LocalEndpoint).Port;
        var options = which switch
        {
            "web" => Quiet with { WebPort = port },
            "login" => Quiet with { LoginPort = port },
            _ => Quiet with { GatewayPort = port },
        };
        var services = new LocalServices(options, [new HealthModule()]);

        var e = await Assert.ThrowsAsync<LocalServicesException>(() => services.StartAsync());

        // The message must contain the port number, so that a user can tell which port is in use.
        Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message);
        Assert.False(services.IsRunning);
        // The retry goes back to free ports and shows that the failed start left nothing behind
        // that blocks a new one.
        await using var retry = await StartAsync();
        Assert.True(retry.IsRunning);
    }

    /// <summary>
    /// The cases are a number below the range, one above 65535, and two pairs sharing a port. Zero
    /// may repeat, because it asks for any free port. The constructor itself throws, so no start is
    /// involved.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(0, 65536, 0)]
    [InlineData(4000, 4000, 0)]
    [InlineData(0, 4001, 4001)]
    public void Bad_ports_are_refused_before_anything_binds(int web, int login, int gateway)
    {
        Assert.ThrowsAny<ArgumentException>(() =>
            new LocalServices(new LocalServicesOptions { WebPort = web, LoginPort = login, GatewayPort = gateway }, []));
    }

    [Fact]
    public async Task A_failing_module_or_missing_folder_fails_the_start_by_name()
    {
        // BrokenModule throws an InvalidOperationException that does not mention the module. The
        // start has to turn it into a LocalServicesException that names the module's type.
        var broken = new LocalServices(Quiet, [new BrokenModule()]);
        var missing = new LocalServices(Quiet with { CdnRoot = Path.Combine(Path.GetTempPath(), "realm-no-such-cdn") }, []);

        var e = await Assert.ThrowsAsync<LocalServicesException>(() => broken.StartAsync());
        var f = await Assert.ThrowsAsync<LocalServicesException>(() => missing.StartAsync());

        Assert.Contains(nameof(BrokenModule), e.Message);
        Assert.Contains("realm-no-such-cdn", f.Message);
    }

    [Fact]
    public async Task Connections_made_once_the_ports_are_bound_are_served_when_the_start_ends()
    {
        using var held = new ManualResetEventSlim();
        var handler = new DelegateSessionHandler(async (session, stop) => await session.Stream.WriteAsync(Encoding.UTF8.GetBytes("hello"), stop));
        await using var services = new LocalServices(Quiet, [new HealthModule(), new HandlerModule(ListenerNames.Login, handler), new HeldModule(held)]);
        // HeldModule blocks its thread inside Begin, so the start runs on the pool. Called
        // directly, it could block this test before it reaches held.Set.
        var starting = Task.Run(() => services.StartAsync());

        await services.PortsBound.WaitAsync(Patience);
        // Bound is not yet running: clients can connect at this point, but nothing answers them.
        Assert.False(services.IsRunning);
        // Started but not awaited, because no answer can come while the start is held. Awaiting
        // here would wait out the time limit.
        var health = GetAsync(services.WebBaseUri, HealthModule.Path);
        using var login = await ConnectAsync(services.LoginEndPoint);
        var greeting = ReadToCloseAsync(login);
        held.Set();
        await starting.WaitAsync(Patience);

        Assert.Equal("ok", await health);
        Assert.Equal("hello", await greeting);
    }

    [Theory]
    [InlineData("in the routes, before the web server starts")]
    [InlineData("in a session handler, made once the web server listens")]
    public async Task A_start_that_fails_after_binding_frees_every_port(string where)
    {
        using var held = new ManualResetEventSlim();
        // The two modules fail at different stages: BrokenModule while routes are mapped,
        // BrokenHandlerModule later, when its handler is created.
        ILocalServiceModule broken = where.StartsWith("in the routes", StringComparison.Ordinal) ? new BrokenModule() : new BrokenHandlerModule();
        var services = new LocalServices(Quiet, [new HealthModule(), new HeldModule(held), broken]);
        var starting = Task.Run(() => services.StartAsync());
        await services.PortsBound.WaitAsync(Patience);
        // Read while the start is held, so the numbers are known before the failure releases the
        // ports.
        var ports = new[] { services.WebPort, services.LoginEndPoint.Port, services.GatewayEndPoint.Port };
        held.Set();

        await Assert.ThrowsAsync<LocalServicesException>(() => starting);

        foreach (var port in ports)
        {
            // Binding throws a SocketException if the failed start still holds the port.
            using var again = new TcpListener(IPAddress.Loopback, port);
            again.Start();
        }
    }

    /// <summary>
    /// Three outcomes of the awaited task: it completes and the services run, it fails and its
    /// message reaches the caller, or it completes but the CDN folder does not exist.
    /// </summary>
    [Theory]
    [InlineData("ready")]
    [InlineData("refused")]
    [InlineData("ready, a folder missing")]
    public async Task A_start_given_files_to_wait_for_binds_first_reads_nothing_before_them_and_fails_by_them(string files)
    {
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var begun = new BegunModule();
        var missing = Path.Combine(Path.GetTempPath(), "realm-no-such-cdn-" + Guid.NewGuid().ToString("N"));
        // CdnRoot is null in the first two cases, so only the third can fail over the folder.
        var options = Quiet with { FilesReady = ready.Task, CdnRoot = files.Contains("missing", StringComparison.Ordinal) ? missing : null };
        await using var services = new LocalServices(options, [new HealthModule(), begun]);
        var starting = Task.Run(() => services.StartAsync());

        await services.PortsBound.WaitAsync(Patience);
        var ports = new[] { services.WebPort, services.LoginEndPoint.Port, services.GatewayEndPoint.Port };
        // PortsBound has completed while the task is still pending, so binding does not wait for
        // the files, but modules do.
        Assert.False(begun.Begun, "a module began before its files were ready");
        if (files == "refused") ready.SetException(new IOException("content build failed: tables/maps.tsv row 3"));
        else ready.SetResult();

        if (files == "ready")
        {
            await starting.WaitAsync(Patience);
            Assert.True(begun.Begun);
            Assert.Equal("ok", await GetAsync(services.WebBaseUri, HealthModule.Path));
            return;
        }
        // Accepts any exception type, since the test only cares that the message names the bad row
        // or the missing folder.
        var e = await Assert.ThrowsAnyAsync<Exception>(() => starting.WaitAsync(Patience));
        Assert.Contains(files == "refused" ? "tables/maps.tsv row 3" : missing, e.Message, StringComparison.Ordinal);
        // Both failures come before modules begin, so the folder check has to run ahead of Begin.
        Assert.False(begun.Begun);
        foreach (var port in ports)
        {
            using var again = new TcpListener(IPAddress.Loopback, port);
            again.Start();
        }
    }

    [Fact]
    public async Task Modules_share_one_container_between_web_endpoints_and_sessions()
    {
        await using var services = await StartAsync(Quiet, new CounterModule());

        // Waiting for the close ensures that the handler has counted the session before the web
        // request reads the number.
        using (var client = await ConnectAsync(services.GatewayEndPoint))
            await ReadToCloseAsync(client);

        // The session handler adds to the counter and the web endpoint reads it. With separate
        // containers the endpoint would see its own counter and answer "0".
        Assert.Equal("1", await GetAsync(services.WebBaseUri, "/sessions"));
        Assert.Same(services.Services.GetRequiredService<Counter>(), services.Services.GetRequiredService<Counter>());
    }

    [Fact]
    public async Task The_stand_alone_run_prints_its_ports_and_stops_on_cancel()
    {
        using var stop = new CancellationTokenSource();
        var output = new LineWriter();
        var run = ServerProgram.RunUntilStoppedAsync(Quiet, output, stop.Token);

        // Cancels only after a line has been printed; an earlier cancel could end the run before
        // the ports are known.
        await output.FirstLine.WaitAsync(Patience);
        stop.Cancel();
        await run.WaitAsync(Patience);

        Assert.Matches(@"web http://127\.0\.0\.1:\d+/  login 127\.0\.0\.1:\d+  gateway 127\.0\.0\.1:\d+", output.ToString());
    }

    /// <summary>
    /// Covers a port above the range, a negative one, text that is not a number and a folder that
    /// does not exist. Each must end in a non-zero exit code.
    /// </summary>
    [Theory]
    [InlineData("--web-port", "65536")]
    [InlineData("--login-port", "-1")]
    [InlineData("--gateway-port", "x")]
    [InlineData("--cdn", "/no/such/realm/cdn")]
    public async Task The_stand_alone_run_refuses_bad_flags(string flag, string value)
    {
        Assert.NotEqual(0, await ServerProgram.Main([flag, value]));
    }

    private sealed class LineWriter : StringWriter
    {
        private readonly TaskCompletionSource _line = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task FirstLine => _line.Task;

        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            // The base call comes first, so the text is already there when FirstLine completes.
            // TrySetResult tolerates further lines, where SetResult would throw on the second.
            _line.TrySetResult();
        }
    }

    /// <summary>
    /// Registers a finished handler instance for one listener; the other listener stays without a
    /// handler.
    /// </summary>
    private sealed class HandlerModule(string listener, ISessionHandler handler) : ILocalServiceModule
    {
        public void ConfigureServices(IServiceCollection services, LocalServicesOptions options) =>
            services.AddSessionHandler(listener, handler);
    }

    /// <summary>Holds the start after the ports are bound until the test lets it go on.</summary>
    private sealed class HeldModule(ManualResetEventSlim go) : ILocalServiceModule
    {
        /// <summary>
        /// Gives up after Patience. The failed assertion then ends the start with an exception
        /// instead of leaving it blocked forever.
        /// </summary>
        public void Begin(LocalServicesOptions options) => Assert.True(go.Wait(Patience), "the test let the start go on");
    }

    private sealed class BegunModule : ILocalServiceModule
    {
        /// <summary>
        /// Volatile because Begin sets it on the thread running the start while the test reads it
        /// from another.
        /// </summary>
        public volatile bool Begun;

        public void Begin(LocalServicesOptions options) => Begun = true;
    }

    private sealed class BrokenModule : ILocalServiceModule
    {
        /// <summary>
        /// Throws while routes are being mapped, which happens after the ports are bound.
        /// </summary>
        public void Configure(WebApplication app) => throw new InvalidOperationException("no route table");
    }

    /// <summary>A session handler that cannot be made, as the world's when its tables are refused.</summary>
    private sealed class BrokenHandlerModule : ILocalServiceModule
    {
        /// <summary>
        /// Registering the factory succeeds. The exception comes only when the handler is created,
        /// which makes this a late failure of the start.
        /// </summary>
        public void ConfigureServices(IServiceCollection services, LocalServicesOptions options) =>
            services.AddSessionHandler(ListenerNames.Gateway, _ => throw new LocalServicesException("world: tables refused"));
    }

    private sealed class Counter
    {
        /// <summary>
        /// A field and not a property, because Interlocked.Increment and Volatile.Read take it by
        /// reference.
        /// </summary>
        public int Sessions;
    }

    private sealed class CounterModule : ILocalServiceModule
    {
        public void ConfigureServices(IServiceCollection services, LocalServicesOptions options)
        {
            services.AddSingleton<Counter>();
            // The factory takes the counter from the container it is handed, which is what the
            // sharing test depends on. The handler counts and completes at once, so the session
            // closes straight away.
            services.AddSessionHandler(ListenerNames.Gateway, sp =>
            {
                var counter = sp.GetRequiredService<Counter>();
                return new DelegateSessionHandler((_, _) => { Interlocked.Increment(ref counter.Sessions); return Task.CompletedTask; });
            });
        }

        /// <summary>
        /// The counter parameter is filled in from the web application's services. Volatile.Read
        /// sees increments made on session threads.
        /// </summary>
        public void Configure(WebApplication app) =>
            app.MapGet("/sessions", (Counter c) => Results.Text(Volatile.Read(ref c.Sessions).ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}
