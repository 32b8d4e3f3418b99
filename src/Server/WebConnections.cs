using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Realm.Server;

/// <summary>
/// The web server's share of the descriptor budget: connections past <see cref="Max"/> are closed as they arrive,
/// with one log line now and then, and those already in are served on. The cap may change while running.
/// </summary>
internal sealed class WebConnectionLimit
{
    /// <summary>Set once the services' logging is built (the pipeline is made before it).</summary>
    public ILogger Log { get; set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    private readonly ConnectionCap _cap = new(SessionListener.DefaultMaxSessions);

    public int Max
    {
        get => _cap.Max;
        set => _cap.Max = value;
    }

    public long Refused => _cap.Refused;

    /// <summary>The connection middleware, first in the web listener's pipeline.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        if (!_cap.TryEnter(out var log, out var skipped))
        {
            if (log)
                Log.LogWarning("web: {Max} connections open, the most it serves at once; refusing new connections{More}",
                    Max, ThrottledLog.More(skipped, "refused"));
            // returning without the next step closes the connection
            return;
        }

        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            _cap.Exit();
        }
    };
}

/// <summary>
/// The web server's transport with an accept that outlives a failure: the socket transport's own accept gives up on
/// anything but a reset connection, and the web server then stops accepting for good. Out of descriptors (or
/// buffers), this one backs off as the TCP listeners do, logs now and then, and goes on.
/// </summary>
internal sealed class PatientListenerFactory(IConnectionListenerFactory inner, ILogger log, Func<TimeSpan, CancellationToken, Task>? delay = null)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    private readonly Func<TimeSpan, CancellationToken, Task> _delay = delay ?? Task.Delay;

    public bool CanBind(EndPoint endpoint) => inner is not IConnectionListenerFactorySelector s || s.CanBind(endpoint);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await inner.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), this);

    private sealed class Listener(IConnectionListener inner, PatientListenerFactory factory) : IConnectionListener
    {
        private readonly ThrottledLog _failures = new(ThrottledLog.Usual);

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            var failures = 0;
            while (true)
            {
                try
                {
                    return await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
                }
                catch (SocketException e) when (!cancellationToken.IsCancellationRequested)
                {
                    failures++;
                    if (_failures.Take(out var skipped))
                        factory.LogFailure(e.SocketErrorCode, skipped);
                }

                try
                {
                    await factory._delay(SessionListener.Backoff(failures), cancellationToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return null;
                }
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }

    private void LogFailure(SocketError error, int skipped) =>
        log.LogWarning("web: accept failed: {Error}{More}", error, ThrottledLog.More(skipped, "failures"));
}
