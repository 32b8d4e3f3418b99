/*
 * Drives SessionListener over real loopback sockets, with small session handlers standing in for
 * the game's. Reader ends when its client goes away, Holder keeps sessions open until the test
 * releases them, and Lines keeps what the listener logs. The listener runs on its own tasks, so
 * each test waits for a signal, a counter or a log line before it asserts, and stops the listener
 * at the end. The accept test replaces the accept and delay functions instead, so it needs neither
 * a client nor real waiting.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Realm.Server.Tests.Login;

namespace Realm.Server.Tests.Sessions;

public sealed class SessionListenerTests
{
    private sealed class Lines : ILogger
    {
        /// <summary>
        /// Written by the listener's tasks and read by the test, so both sides hold the lock on
        /// this list while they touch it.
        /// </summary>
        public readonly List<(LogLevel Level, string Text, Exception? Error)> All = new();

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The text is formatted at once, so the tests can search the finished line and still
            // check the exception separately.
            lock (All) All.Add((logLevel, formatter(state, exception), exception));
        }
    }

    // reads until the stream fails, as a gateway session waiting for the next frame does
    private sealed class Reader : ISessionHandler
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// finally block below, before RunAsync has returned.
        /// </summary>
        public readonly TaskCompletionSource Ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task RunAsync(TcpSession session, CancellationToken stopping)
        {
            try
            {
                var buffer = new byte[64];
                while (true)
                {
                    var n = await session.Stream.ReadAsync(buffer, stopping);
                    // An orderly close shows as a read of zero bytes, not as an error. Throwing
                    // here makes it end the session with an exception, as a reset does when
                    // ReadAsync itself fails.
                    if (n == 0) throw new EndOfStreamException("the client ended the stream");
                }
            }
            finally
            {
                Ended.TrySetResult();
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_client_hanging_up_is_information_without_a_stack(bool reset)
    {
        var log = new Lines();
        var handler = new Reader();
        var listener = new SessionListener("gateway", handler, log, () => 1);
        // Port 0 lets the system pick a free port, which is then read back from LocalEndPoint.
        listener.Start(0);
        try
        {
            using (var client = new TcpClient())
            {
                await client.ConnectAsync(IPAddress.Loopback, listener.LocalEndPoint!.Port);
                // Lingering with a time of zero makes Dispose reset the connection. Without it the
                // client closes in the orderly way, so the two rows cover both kinds of hanging
                // up.
                if (reset) client.LingerState = new LingerOption(true, 0);
            }

            await handler.Ended.Task.WaitAsync(TimeSpan.FromSeconds(10));
            // the session's end is logged after the handler returns
            await WireClient.Until(() => { lock (log.All) return log.All.Any(l => l.Text.Contains("closed the connection", StringComparison.Ordinal)); }, "the line of the session's end");

            lock (log.All)
            {
                Assert.DoesNotContain(log.All, l => l.Level >= LogLevel.Warning);
                var line = Assert.Single(log.All, l => l.Text.Contains("closed the connection", StringComparison.Ordinal));
                Assert.Equal(LogLevel.Information, line.Level);
                // The exception that ended the handler must not be attached to the line, since a
                // logger would print its stack.
                Assert.Null(line.Error);
            }
        }
        finally
        {
            await listener.StopAsync(TimeSpan.FromSeconds(5));
        }
    }

    // holds every session open until told to let them go
    private sealed class Holder : ISessionHandler
    {
        public int Running;
        /// <summary>
        /// Starts with no permits, so each session blocks. Release(1) lets exactly one of them end,
        /// and stopping the listener cancels the wait of the others.
        /// </summary>
        public readonly SemaphoreSlim Release = new(0);

        public async Task RunAsync(TcpSession session, CancellationToken stopping)
        {
            Interlocked.Increment(ref Running);
            try
            {
                await Release.WaitAsync(stopping);
            }
            finally
            {
                Interlocked.Decrement(ref Running);
            }
        }
    }

    /// <summary>Whether the server closes the connection, waited for with the tests' patience.</summary>
    private static Task<bool> ClosedByServer(TcpClient c) => Sockets.ClosedByServer(c, WireClient.Patience);

    /// <summary>Whether the server closed the connection within a moment: for a connection that must stay open,
    /// where no wait can prove it, a moment long enough to catch a close already under way.</summary>
    private static Task<bool> ClosedSoon(TcpClient c) => Sockets.ClosedByServer(c, TimeSpan.FromMilliseconds(300));

    [Fact]
    public async Task Connections_past_the_cap_are_refused_with_one_line_and_those_in_are_served_on()
    {
        var log = new Lines();
        var handler = new Holder();
        long ids = 0;
        // Ids come from an interlocked counter because sessions may be started from more than one
        // thread.
        var listener = new SessionListener("gateway", handler, log, () => Interlocked.Increment(ref ids), maxSessions: 3);
        listener.Start(0);
        var clients = new List<TcpClient>();
        try
        {
            async Task<TcpClient> Connect()
            {
                var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, listener.LocalEndPoint!.Port);
                clients.Add(c);
                return c;
            }

            for (var i = 0; i < 3; i++) await Connect();
            // The cap must be full before more clients come. A finished ConnectAsync only shows
            // that the system took the connection, not that the listener has started its session.
            await WireClient.Until(() => Volatile.Read(ref handler.Running) == 3, "three sessions run");
            var refused = new List<TcpClient>();
            for (var i = 0; i < 5; i++) refused.Add(await Connect());
            await WireClient.Until(() => listener.Refused == 5, "five connections refused");

            foreach (var c in refused) Assert.True(await ClosedByServer(c), "a refused connection is closed at once");
            Assert.Equal(3, Volatile.Read(ref handler.Running));
            // The first three entries of clients are the ones let in, as Connect adds them in
            // order. Each check costs the full 300 ms when the connection stays open as it should.
            foreach (var c in clients.Take(3)) Assert.False(await ClosedSoon(c), "a session in stays open");
            lock (log.All) Assert.Single(log.All, l => l.Text.Contains("the most it serves at once; refusing new connections", StringComparison.Ordinal));

            // a session that ends makes room; a lower cap set while running holds from the next connection on
            handler.Release.Release(1);
            // The room must be free before the next client connects, or it would be refused as the
            // five before it were.
            await WireClient.Until(() => listener.OpenSessions == 2, "a session ended");
            await Connect();
            await WireClient.Until(() => listener.OpenSessions == 3 && Volatile.Read(ref handler.Running) == 3, "the new connection is served");
            // Three sessions are open when the cap falls to 2. The next connection is refused, yet
            // the three stay: a lowered cap ends no running session.
            listener.MaxSessions = 2;
            Assert.True(await ClosedByServer(await Connect()), "past a lowered cap");
            Assert.Equal(3, listener.OpenSessions);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            await listener.StopAsync(TimeSpan.FromSeconds(5));
        }
    }

    [Fact]
    public async Task Accept_failures_back_off_and_are_reported_once_a_while()
    {
        var log = new Lines();
        var waits = new List<TimeSpan>();
        var failures = 0;
        var done = new TaskCompletionSource();
        // Calls 1 to 50 fail. Call 51 signals done and passes on to the real accept, which stays
        // pending because no client connects, so the failure count stops there.
        ValueTask<Socket> Accept(Socket s, CancellationToken t)
        {
            if (++failures > 50)
            {
                done.TrySetResult();
                return s.AcceptAsync(t);
            }

            throw new SocketException((int)SocketError.TooManyOpenSockets);
        }

        // Notes the wait asked for and returns at once, so fifty back-offs take next to no time.
        Task Delay(TimeSpan d, CancellationToken t)
        {
            waits.Add(d);
            return Task.CompletedTask;
        }

        var listener = new SessionListener("login", new Holder(), log, () => 1, accept: Accept, delay: Delay);
        listener.Start(0);
        await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Stopping before the asserts ends the accept loop, so waits is no longer being added to
        // when it is read.
        await listener.StopAsync(TimeSpan.FromSeconds(5));

        Assert.Equal(50, waits.Count);
        // The wait doubles from 10 ms and is held at one second: after 640 would come 1280, which
        // is cut to 1000 and stays there.
        Assert.Equal([10, 20, 40, 80, 160, 320, 640, 1000, 1000], waits.Take(9).Select(w => (int)w.TotalMilliseconds));
        lock (log.All) Assert.Single(log.All, l => l.Text.Contains("accept failed", StringComparison.Ordinal));
    }
}
