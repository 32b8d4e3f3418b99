using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Realm.Server.Tests.Sessions;

public sealed class SessionListenerTests
{
    private sealed class Lines : ILogger
    {
        public readonly List<(LogLevel Level, string Text, Exception? Error)> All = new();

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (All) All.Add((logLevel, formatter(state, exception), exception));
        }
    }

    // reads until the stream fails, as a gateway session waiting for the next frame does
    private sealed class Reader : ISessionHandler
    {
        public readonly TaskCompletionSource Ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task RunAsync(TcpSession session, CancellationToken stopping)
        {
            try
            {
                var buffer = new byte[64];
                while (true)
                {
                    var n = await session.Stream.ReadAsync(buffer, stopping);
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
        listener.Start(0);
        try
        {
            using (var client = new TcpClient())
            {
                await client.ConnectAsync(IPAddress.Loopback, listener.LocalEndPoint!.Port);
                if (reset) client.LingerState = new LingerOption(true, 0);
            }

            await handler.Ended.Task.WaitAsync(TimeSpan.FromSeconds(10));
            for (var i = 0; i < 200; i++)
            {
                lock (log.All) if (log.All.Any(l => l.Text.Contains("closed the connection", StringComparison.Ordinal))) break;
                await Task.Delay(10);
            }

            lock (log.All)
            {
                Assert.DoesNotContain(log.All, l => l.Level >= LogLevel.Warning);
                var line = Assert.Single(log.All, l => l.Text.Contains("closed the connection", StringComparison.Ordinal));
                Assert.Equal(LogLevel.Information, line.Level);
                Assert.Null(line.Error);
            }
        }
        finally
        {
            await listener.StopAsync(TimeSpan.FromSeconds(5));
        }
    }
}
