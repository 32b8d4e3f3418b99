using System.Net;
using System.Net.Sockets;

namespace Realm.Server;

/// <summary>
/// Serves one accepted TCP connection. The listener closes the connection when the returned task ends, and on stop
/// it cancels <c>stopping</c> and closes the socket, so a pending read fails instead of hanging.
/// </summary>
public interface ISessionHandler
{
    Task RunAsync(TcpSession session, CancellationToken stopping);
}

/// <summary>An accepted connection on one of the local TCP listeners.</summary>
public sealed class TcpSession : IDisposable
{
    private readonly Socket _socket;
    private int _closed;

    internal TcpSession(long id, string listener, Socket socket)
    {
        Id = id;
        Listener = listener;
        _socket = socket;
        RemoteEndPoint = (IPEndPoint)socket.RemoteEndPoint!;
        Stream = new NetworkStream(socket, ownsSocket: true);
    }

    /// <summary>Unique within one <see cref="LocalServices"/> instance.</summary>
    public long Id { get; }

    /// <summary>The listener that accepted it: <see cref="ListenerNames.Login"/> or <see cref="ListenerNames.Gateway"/>.</summary>
    public string Listener { get; }

    public IPEndPoint RemoteEndPoint { get; }
    public NetworkStream Stream { get; }
    public Socket Socket => _socket;
    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Closes the connection; safe to call from any thread, more than once.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        Stream.Dispose();
    }

    public void Dispose() => Close();

    public override string ToString() => $"{Listener}#{Id} {RemoteEndPoint}";
}

/// <summary>Names of the TCP listeners, also the keys their handlers are registered under.</summary>
public static class ListenerNames
{
    public const string Login = "login";
    public const string Gateway = "gateway";
}

/// <summary>A session handler from a delegate, for small handlers and tests.</summary>
public sealed class DelegateSessionHandler(Func<TcpSession, CancellationToken, Task> run) : ISessionHandler
{
    public Task RunAsync(TcpSession session, CancellationToken stopping) => run(session, stopping);
}

/// <summary>Used where no handler is registered: the connection is accepted and closed at once.</summary>
internal sealed class ClosingSessionHandler : ISessionHandler
{
    public Task RunAsync(TcpSession session, CancellationToken stopping) => Task.CompletedTask;
}
