using System.Net;
using System.Net.Sockets;

namespace Client.Tests.Net;

/// <summary>A bare TCP peer on loopback: accepts one connection at a time, reads and writes raw bytes.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private TcpClient? _client;
    private readonly List<TcpClient> _all = new();

    public RawPeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int Accepted => _all.Count;

    /// <summary>Accepts the next connection (waits at most the test patience).</summary>
    public NetworkStream Accept()
    {
        var task = _listener.AcceptTcpClientAsync();
        if (!task.Wait(NetTestBase.Patience)) throw new TimeoutException("no connection");
        _client = task.Result;
        _client.NoDelay = true;
        _all.Add(_client);
        return _client.GetStream();
    }

    /// <summary>Exactly <paramref name="count"/> bytes from the current connection.</summary>
    public byte[] Read(int count)
    {
        var stream = _client!.GetStream();
        stream.ReadTimeout = (int)NetTestBase.Patience.TotalMilliseconds;
        var buf = new byte[count];
        stream.ReadExactly(buf);
        return buf;
    }

    /// <summary>One frame (header, both command bytes, body).</summary>
    public (byte Cmd, byte Param, byte[] Body) ReadFrame()
    {
        var header = Read(4);
        var len = header[0] | (header[1] << 8);
        var content = Read(len);
        return (content[1], content[0], content[2..]);
    }

    /// <summary>Bytes read until the client closes its side (0 when it sent nothing more).</summary>
    public int ReadAvailable()
    {
        var stream = _client!.GetStream();
        stream.ReadTimeout = (int)NetTestBase.Patience.TotalMilliseconds;
        var total = 0;
        var buf = new byte[4096];
        try
        {
            int n;
            while ((n = stream.Read(buf)) > 0) total += n;
        }
        catch (IOException)
        {
        }

        return total;
    }

    public void Write(byte[] bytes) => _client!.GetStream().Write(bytes);

    public void CloseCurrent() => _client?.Dispose();

    /// <summary>Drops the connection with a reset rather than an orderly close, so the other side's writes fail too.</summary>
    public void ResetCurrent()
    {
        if (_client == null) return;
        _client.LingerState = new LingerOption(true, 0);
        _client.Dispose();
    }

    public void Dispose()
    {
        foreach (var c in _all) c.Dispose();
        _listener.Stop();
    }
}
