using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Realm.Server;

/// <summary>
/// Accepts connections on one loopback port and runs each on its handler. Stopping closes the listening socket and
/// every open session, then waits (bounded) for the handlers to return.
/// </summary>
#pragma warning disable CA1001 // it lives as long as its services; its token source and slots hold nothing to release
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
    private static readonly TimeSpan LogEvery = TimeSpan.FromSeconds(10);

    private readonly SemaphoreSlim _slots;
    private readonly int _maxSessions;
    private readonly Func<Socket, CancellationToken, ValueTask<Socket>> _accept;
    private readonly Func<TimeSpan, CancellationToken, Task> _delay;
    private long _lastFailureLog = long.MinValue / 4;
    private int _failuresUnlogged;
    private long _lastCapLog = long.MinValue / 4;

    public SessionListener(string name, ISessionHandler handler, ILogger log, Func<long> nextId, int maxSessions = DefaultMaxSessions,
        Func<Socket, CancellationToken, ValueTask<Socket>>? accept = null, Func<TimeSpan, CancellationToken, Task>? delay = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSessions, 1);
        _name = name;
        _handler = handler;
        _log = log;
        _nextId = nextId;
        _maxSessions = maxSessions;
        _slots = new SemaphoreSlim(maxSessions, maxSessions);
        _accept = accept ?? ((socket, token) => socket.AcceptAsync(token));
        _delay = delay ?? Task.Delay;
    }

    /// <summary>How long to wait after <paramref name="failures"/> accept failures in a row: doubling from 10 ms to 1 s.</summary>
    internal static TimeSpan Backoff(int failures)
    {
        if (failures < 1) return TimeSpan.Zero;
        var ms = FirstBackoff.TotalMilliseconds * Math.Pow(2, Math.Min(failures - 1, 20));
        return TimeSpan.FromMilliseconds(Math.Min(ms, LastBackoff.TotalMilliseconds));
    }

    public IPEndPoint? LocalEndPoint { get; private set; }

    public int OpenSessions => _sessions.Count;

    public void Start(int port)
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
            throw new LocalServicesException($"{_name} listener: cannot listen on 127.0.0.1:{port}: {e.Message}", e);
        }
        _socket = socket;
        LocalEndPoint = (IPEndPoint)socket.LocalEndPoint!;
        _acceptLoop = AcceptLoopAsync(socket);
    }

    private async Task AcceptLoopAsync(Socket listening)
    {
        var token = _stopping.Token;
        var failures = 0;
        while (!token.IsCancellationRequested)
        {
            // at the cap, further connections wait in the system's backlog until a session ends
            if (!_slots.Wait(0))
            {
                LogCap();
                try
                {
                    await _slots.WaitAsync(token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }

            Socket accepted;
            try
            {
                accepted = await _accept(listening, token).ConfigureAwait(false);
                failures = 0;
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException
                                      || (e is SocketException && token.IsCancellationRequested))
            {
                _slots.Release();
                return;
            }
            catch (SocketException e)
            {
                _slots.Release();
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
                _slots.Release();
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
            _slots.Release();
        }
    }

    private void LogAcceptFailure(SocketError error)
    {
        var now = Environment.TickCount64;
        if (now - Interlocked.Read(ref _lastFailureLog) < LogEvery.TotalMilliseconds)
        {
            _failuresUnlogged++;
            return;
        }

        Interlocked.Exchange(ref _lastFailureLog, now);
        var before = _failuresUnlogged;
        _failuresUnlogged = 0;
        if (before == 0) _log.LogWarning("{Listener}: accept failed: {Error}", _name, error);
        else _log.LogWarning("{Listener}: accept failed: {Error} ({Count} more failures since the last report)", _name, error, before);
    }

    private void LogCap()
    {
        var now = Environment.TickCount64;
        if (now - Interlocked.Read(ref _lastCapLog) < LogEvery.TotalMilliseconds) return;
        Interlocked.Exchange(ref _lastCapLog, now);
        _log.LogWarning("{Listener}: {Max} sessions open, the most it serves at once; new connections wait", _name, _maxSessions);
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
