using System.Net;
using System.Net.Sockets;

namespace Realm.Bench.Net;

/// <summary>A connected loopback pair and a writer thread that sends one prepared batch per request.</summary>
internal sealed class LoopbackPair : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Thread _writer;
    private readonly SemaphoreSlim _go = new(0);
    private volatile bool _stop;
    private byte[] _batch = [];

    public readonly TcpClient? Client;
    public readonly TcpClient Server;

    /// <summary>A pair with its own client, or, with <paramref name="connect"/>, one whose client the caller
    /// connects to the given port (the connection under test).</summary>
    public LoopbackPair(Action<int>? connect = null)
    {
        _listener.Start();
        var accept = _listener.AcceptTcpClientAsync();
        if (connect == null)
        {
            Client = new TcpClient { NoDelay = true, ReceiveBufferSize = 1 << 20 };
            Client.Connect((IPEndPoint)_listener.LocalEndpoint);
        }
        else
        {
            connect(Port);
        }

        Server = accept.GetAwaiter().GetResult();
        Server.NoDelay = true;
        Server.SendBufferSize = 1 << 20;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "bench-writer" };
        _writer.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void SetBatch(byte[] batch) => _batch = batch;

    /// <summary>Asks the writer thread for one batch.</summary>
    public void Send() => _go.Release();

    private void WriteLoop()
    {
        var stream = Server.GetStream();
        while (true)
        {
            _go.Wait();
            if (_stop) return;
            stream.Write(_batch);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _go.Release();
        Client?.Dispose();
        Server.Dispose();
        _listener.Stop();
    }
}
