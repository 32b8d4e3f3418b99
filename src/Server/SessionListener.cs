using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Realm.Server;

/// <summary>
/// Accepts connections on one loopback port and runs each on its handler. Stopping closes the listening socket and
/// every open session, then waits (bounded) for the handlers to return.
/// </summary>
#pragma warning disable CA1001 // it lives as long as its services; its token source holds nothing to release
internal sealed class SessionListener
#pragma warning restore CA1001
{
    private readonly string _name;
    private readonly ISessionHandler _handler;
    private readonly ILogger _log;
    private readonly Func<long> _nextId;
    private readonly ConcurrentDictionary<long, (TcpSession Session, Task Run)> _sessions = new();
    private readonly CancellationTokenSource _stopping = new();
    private Socket? _socket;
    private Task _acceptLoop = Task.CompletedTask;

    /// <summary>Sessions a listener serves at once unless told otherwise.</summary>
    public const int DefaultMaxSessions = 1024;

    private static readonly TimeSpan FirstBackoff = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan LastBackoff = TimeSpan.FromSeconds(1);

    private readonly Func<Socket, CancellationToken, ValueTask<Socket>> _accept;
    private readonly Func<TimeSpan, CancellationToken, Task> _delay;
    private readonly ThrottledLog _failureLog = new(ThrottledLog.Usual);
    private readonly ConnectionCap _cap;

    public SessionListener(string name, ISessionHandler handler, ILogger log, Func<long> nextId, int maxSessions = DefaultMaxSessions,
        Func<Socket, CancellationToken, ValueTask<Socket>>? accept = null, Func<TimeSpan, CancellationToken, Task>? delay = null)
    {
        _name = name;
        _handler = handler;
        _log = log;
        _nextId = nextId;
        _cap = new ConnectionCap(maxSessions);
        _accept = accept ?? ((socket, token) => socket.AcceptAsync(token));
        _delay = delay ?? Task.Delay;
    }

    /// <summary>
    /// Sessions served at once; a connection past them is accepted and closed at once, so its client learns it was
    /// refused rather than waiting in the system's backlog. May change while running (the descriptor budget).
    /// </summary>
    public int MaxSessions
    {
        get => _cap.Max;
        set => _cap.Max = value;
    }

    /// <summary>Connections refused at the cap since the start.</summary>
    public long Refused => _cap.Refused;

    /// <summary>How long to wait after <paramref name="failures"/> accept failures in a row: doubling from 10 ms to 1 s.</summary>
    internal static TimeSpan Backoff(int failures)
    {
        if (failures < 1) return TimeSpan.Zero;
        var ms = FirstBackoff.TotalMilliseconds * Math.Pow(2, Math.Min(failures - 1, 20));
        return TimeSpan.FromMilliseconds(Math.Min(ms, LastBackoff.TotalMilliseconds));
    }

    public IPEndPoint? LocalEndPoint { get; private set; }

    public int OpenSessions => _sessions.Count;

    public void Start(int port) => Start(Bind(_name + " listener", port));

    /// <summary>A listening loopback socket on <paramref name="port"/> (0: any free one); connections wait in its backlog until a listener starts on it.</summary>
    internal static Socket Bind(string what, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(128);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            throw new LocalServicesException($"{what}: cannot listen on 127.0.0.1:{port}: {e.Message}", e);
        }
        return socket;
    }

    /// <summary>Serves the connections of a socket that <see cref="Bind"/> made, those already waiting first; it is the listener's to close.</summary>
    internal void Start(Socket listening)
    {
        _socket = listening;
        LocalEndPoint = (IPEndPoint)listening.LocalEndPoint!;
        _acceptLoop = AcceptLoopAsync(listening);
    }

    private async Task AcceptLoopAsync(Socket listening)
    {
        var token = _stopping.Token;
        var failures = 0;
        while (!token.IsCancellationRequested)
        {
            Socket accepted;
            try
            {
                accepted = await _accept(listening, token).ConfigureAwait(false);
                failures = 0;
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException
                                      || (e is SocketException && token.IsCancellationRequested))
            {
                return;
            }
            catch (SocketException e)
            {
                // out of descriptors, or a connection reset before it was accepted: retrying at once would only
                // spin and log, so wait longer after each failure in a row
                failures++;
                LogAcceptFailure(e.SocketErrorCode);
                try
                {
                    await _delay(Backoff(failures), token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                continue;
            }

            if (!_cap.TryEnter(out var log, out var skipped))
            {
                Refuse(accepted, log, skipped);
                continue;
            }

            TcpSession session;
            try
            {
                accepted.NoDelay = true;
                session = new TcpSession(_nextId(), _name, accepted);
            }
            catch (SocketException e)
            {
                // gone between accept and hand-over
                _log.LogDebug("{Listener}: connection lost before its session began: {Error}", _name, e.SocketErrorCode);
                accepted.Dispose();
                _cap.Exit();
                continue;
            }
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var run = RunSessionAsync(session, gate.Task);
            _sessions[session.Id] = (session, run);
            gate.SetResult();
        }
    }

    /// <summary>A read or write that failed because the other end went away.</summary>
    internal static bool IsPeerGone(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is EndOfStreamException) return true;
            if (x is SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown or SocketError.Disconnecting or SocketError.NotConnected })
                return true;
        }

        return false;
    }

    private async Task RunSessionAsync(TcpSession session, Task registered)
    {
        await registered.ConfigureAwait(false);
        try
        {
            await Task.Run(() => _handler.RunAsync(session, _stopping.Token)).ConfigureAwait(false);
        }
        catch (Exception e) when (_stopping.IsCancellationRequested || session.IsClosed)
        {
            _log.LogDebug("{Session}: ended on close: {Error}", session, e.Message);
        }
        catch (Exception e) when (IsPeerGone(e))
        {
            // clients hang up, cleanly or not, all the time: news, not a fault
            _log.LogInformation("{Session}: the client closed the connection ({Error})", session, e.Message);
        }
        catch (Exception e)
        {
            _log.LogError(e, "{Session}: session handler failed", session);
        }
        finally
        {
            session.Close();
            _sessions.TryRemove(session.Id, out _);
            _cap.Exit();
        }
    }

    private void LogAcceptFailure(SocketError error)
    {
        if (_failureLog.Take(out var skipped))
            _log.LogWarning("{Listener}: accept failed: {Error}{More}", _name, error, ThrottledLog.More(skipped, "failures"));
    }

    private void Refuse(Socket accepted, bool log, int skipped)
    {
        try
        {
            accepted.Close();
        }
        catch (SocketException)
        {
        }

        // a flood at the cap must not become a flood of the log
        if (log)
            _log.LogWarning("{Listener}: {Max} sessions open, the most it serves at once; refusing new connections{More}",
                _name, MaxSessions, ThrottledLog.More(skipped, "refused"));
    }

    public async Task StopAsync(TimeSpan timeout)
    {
        if (_socket is null)
            return;
        await _stopping.CancelAsync().ConfigureAwait(false);
        _socket.Dispose();
        _socket = null;
        await _acceptLoop.ConfigureAwait(false);
        foreach (var (session, _) in _sessions.Values)
            session.Close();
        var runs = _sessions.Values.Select(s => s.Run).ToArray();
        var all = Task.WhenAll(runs);
        if (await Task.WhenAny(all, Task.Delay(timeout)).ConfigureAwait(false) != all)
            _log.LogWarning("{Listener}: {Count} session handlers did not return within {Timeout}", _name, _sessions.Count, timeout);
    }
}

/// <summary>The local services could not start: a port is taken, a folder is missing, a module failed.</summary>
public sealed class LocalServicesException(string message, Exception? inner = null) : Exception(message, inner);
