using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using ProtoCmd;

namespace Realm.Server.Tests.Login;

/// <summary>A bare client for the login server and the gateway: writes and reads frames byte by byte.</summary>
internal sealed class WireClient : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>Waits, within <see cref="Patience"/>, for <paramref name="condition"/>; fails naming <paramref name="what"/>.</summary>
    public static async Task Until(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition() && DateTime.UtcNow < until) await Task.Delay(5);
        Xunit.Assert.True(condition(), what + " (waited " + Patience.TotalSeconds + " s)");
    }
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;

    private WireClient(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
    }

    public static async Task<WireClient> ConnectAsync(IPEndPoint endPoint)
    {
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync(endPoint).WaitAsync(Patience);
        return new WireClient(tcp);
    }

    public static byte[] Frame(byte byCmd, byte byParam, ReadOnlySpan<byte> body)
    {
        var frame = new byte[6 + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)(2 + body.Length) | 0x80000000);
        frame[4] = byParam;
        frame[5] = byCmd;
        body.CopyTo(frame.AsSpan(6));
        return frame;
    }

    public Task SendAsync(BaseCmd cmd) => SendBytesAsync(Frame((byte)cmd.cmdVal, (byte)cmd.paramVal, ProtoCodec.ToArray((IProtoObject)cmd)));

    public async Task SendBytesAsync(byte[] bytes) => await _stream.WriteAsync(bytes).AsTask().WaitAsync(Patience);

    public Task SendPreambleAsync(string host, int port) => SendBytesAsync(Encoding.ASCII.GetBytes("pxg_l7_forward\r\nHost:" + host + ":" + port + "\r\n\r\n"));

    public Task VersionAsync(uint version = 2) => SendAsync(new stUserVerifyVerCmd { version = version });

    /// <summary>The next frame (main command, sub-command, body), or null when the server closed.</summary>
    public async Task<(byte Cmd, byte Param, byte[] Body)?> ReadAsync()
    {
        var header = new byte[4];
        if (!await FillAsync(header)) return null;
        var len = (int)(BinaryPrimitives.ReadUInt32LittleEndian(header) & 0xFFFF);
        var content = new byte[len];
        if (!await FillAsync(content)) return null;
        return (content[1], content[0], content[2..]);
    }

    public async Task<T> ReadAsync<T>() where T : class, IProtoObject, BaseCmd, new()
    {
        var frame = await ReadAsync() ?? throw new InvalidOperationException("closed before a " + typeof(T).Name);
        var expected = new T();
        Assert.Equal((expected.cmdVal, expected.paramVal), ((uint)frame.Cmd, (uint)frame.Param));
        Assert.True(ProtoCodec.TryDecode<T>(frame.Body, out var value, out var error), error);
        return value!;
    }

    /// <summary>True once the server has closed the connection (reads return nothing or fail).</summary>
    public async Task<bool> ClosedAsync()
    {
        try
        {
            var buf = new byte[256];
            while (true)
            {
                var n = await _stream.ReadAsync(buf).AsTask().WaitAsync(Patience);
                if (n == 0) return true;
            }
        }
        catch (IOException)
        {
            return true;
        }
    }

    private async Task<bool> FillAsync(byte[] into)
    {
        var got = 0;
        try
        {
            while (got < into.Length)
            {
                var n = await _stream.ReadAsync(into.AsMemory(got)).AsTask().WaitAsync(Patience);
                if (n == 0) return false;
                got += n;
            }
        }
        catch (IOException)
        {
            return false;
        }

        return true;
    }

    public ValueTask DisposeAsync()
    {
        _tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>A wall clock the test moves.</summary>
internal sealed class ManualTime : TimeProvider
{
    public DateTimeOffset Now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}
