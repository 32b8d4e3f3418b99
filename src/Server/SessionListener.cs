using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Realm.Server;

/// <summary>
/// Accepts connections on one loopback port and runs each on its handler. Stopping closes the listening socket and
/// every open session, then waits (bounded) for the handlers to return.
/// </summary>
internal sealed class SessionListener
{
    private readonly string _name;
    private readonly ISessionHandler _handler;
    private readonly ILogger _log;
    private readonly Func<long> _nextId;
    private readonly ConcurrentDictionary<long, (TcpSession Session, Task Run)> _sessions = new();
    private readonly CancellationTokenSource _stopping = new();
    private Socket? _socket;
    private Task _acceptLoop = Task.CompletedTask;

    public SessionListener(string name, ISessionHandler handler, ILogger log, Func<long> nextId)
    {
        _name = name;
        _handler = handler;
        _log = log;
        _nextId = nextId;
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
        while (!token.IsCancellationRequested)
        {
            Socket accepted;
            try
            {
                accepted = await listening.AcceptAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException
                                      || (e is SocketException && token.IsCancellationRequested))
            {
                return;
            }
            catch (SocketException e)
            {
                // a connection reset before it was accepted is the peer's problem, not the listener's
                _log.LogWarning("{Listener}: accept failed: {Error}", _name, e.SocketErrorCode);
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
        }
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
