/*
 * Checks the web server's connection listener in two ways. The first test starts real services
 * with a cap of two and shows that a third connection is closed while the earlier ones still get
 * answers. The second leaves the web host out: it wraps FailingListener in Factory, hands that to
 * PatientListenerFactory and accepts once, recording the delays asked for instead of waiting them
 * out. Both read the outcome from a LogCapture as well as from the connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Realm.Server.Tests.World;

namespace Realm.Server.Tests.Sessions;

/// <summary>The web server's share of the connections, and its accept when the process is out of descriptors.</summary>
public sealed class WebConnectionTests
{
    [Fact]
    public async Task Web_connections_past_the_cap_are_closed_and_those_in_are_answered()
    {
        var log = new LogCapture();
        await using var services = new LocalServices(new LocalServicesOptions
        {
            MaxSessionsPerListener = 2, Logging = l => l.AddProvider(log).SetMinimumLevel(LogLevel.Information),
        }, [new HealthModule()]);
        await services.StartAsync();
        // Exactly one listener factory may be registered, and it must be the patient one;
        // otherwise the web server could bind through another and the cap would not be tested.
        Assert.IsType<PatientListenerFactory>(Assert.Single(services.Services.GetServices<IConnectionListenerFactory>()));
        Assert.Equal(2, services.ConnectionCaps.Web);

        var port = services.WebPort;
        using var first = new TcpClient();
        using var second = new TcpClient();
        using var third = new TcpClient();
        await first.ConnectAsync(IPAddress.Loopback, port);
        await second.ConnectAsync(IPAddress.Loopback, port);
        // the first two are the server's before the third knocks
        await Answer(first);
        // A full answer on each of the two proves that the server has accepted and counted it.
        // Connecting alone would not, and the third might then be taken in place of one of them.
        await Answer(second);
        await third.ConnectAsync(IPAddress.Loopback, port);

        // Zero bytes means an orderly close with nothing sent before it. A reset would throw here,
        // and a connection left open would be cancelled after ten seconds.
        using (var cut = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
            Assert.Equal(0, await third.GetStream().ReadAsync(new byte[1], cut.Token));
        Assert.Equal(1, services.RefusedConnections.Web);
        Assert.Single(log.Lines, l => l.Contains("web: 2 connections open, the most it serves at once; refusing new connections", StringComparison.Ordinal));
        // The same connection is used for a second request, so the refusal has not disturbed those
        // already in.
        await Answer(second);
    }

    /// <summary>
    /// Sends one request and checks the status at the start of the first read. HTTP/1.1 keeps the
    /// connection open by default, so the caller's client still holds its place under the cap
    /// afterwards.
    /// </summary>
    private static async Task Answer(TcpClient c)
    {
        var s = c.GetStream();
        await s.WriteAsync(Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: x\r\n\r\n"));
        var buffer = new byte[512];
        using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var n = await s.ReadAsync(buffer, cut.Token);
        Assert.StartsWith("HTTP/1.1 200", Encoding.ASCII.GetString(buffer, 0, n), StringComparison.Ordinal);
    }

    /// <summary>
    /// Fails the first calls as a process without free descriptors would, then hands out a
    /// connection whose id the test can recognise. With failures at 30, call 31 is the first to
    /// succeed.
    /// </summary>
    private sealed class FailingListener(int failures) : IConnectionListener
    {
        public int Calls;
        public EndPoint EndPoint { get; } = new IPEndPoint(IPAddress.Loopback, 1);

        public ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            if (++Calls <= failures) throw new SocketException((int)SocketError.TooManyOpenSockets);
            return ValueTask.FromResult<ConnectionContext?>(new DefaultConnectionContext("after"));
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => ValueTask.CompletedTask;
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    private sealed class Factory(IConnectionListener listener) : IConnectionListenerFactory
    {
        /// <summary>
        /// Returns the prepared listener whatever the endpoint, so nothing is really bound.
        /// </summary>
        public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) => ValueTask.FromResult(listener);
    }

    [Fact]
    public async Task An_accept_out_of_descriptors_backs_off_and_goes_on()
    {
        var log = new LogCapture();
        var waits = new List<TimeSpan>();
        var inner = new FailingListener(30);
        var factory = new PatientListenerFactory(new Factory(inner), log.CreateLogger("web"), (d, _) =>
        {
            waits.Add(d);
            return Task.CompletedTask;
        });
        var listener = await factory.BindAsync(new IPEndPoint(IPAddress.Loopback, 1));

        // One call from outside covers all thirty failures: the wrapper retries within it and the
        // caller sees only the connection that succeeds.
        var connection = await listener.AcceptAsync();

        Assert.Equal("after", connection!.ConnectionId);
        // One wait follows each failure, and none follows the success.
        Assert.Equal(30, waits.Count);
        Assert.Equal([10, 20, 40, 80, 160, 320, 640, 1000, 1000], waits.Take(9).Select(w => (int)w.TotalMilliseconds));
        // The thirty failures share a single line, which names the socket error.
        Assert.Single(log.Lines, l => l.Contains("web: accept failed: TooManyOpenSockets", StringComparison.Ordinal));
    }
}
