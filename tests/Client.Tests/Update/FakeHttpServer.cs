/*
 * Accepts connections on one thread and serves each on a thread of its own: read a request head,
 * log it, let the handler write the answer, and repeat until the handler returns false or the
 * client hangs up. Requests and RawHeads are filled before the handler runs, so a request whose
 * answer stalls or fails is counted too. Ok and Status write complete answers for a handler and
 * return true, which keeps the connection open. Dispose stops the listener and closes the clients,
 * which ends the blocked accept and reads.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Realm.Client.Tests.Update;

/// <summary>
/// A raw HTTP/1.1 server on a loopback port whose answers the test scripts byte by byte, so stalls, cut
/// bodies, chunking and redirects can be served exactly.
/// </summary>
public sealed class FakeHttpServer : IDisposable
{
    public delegate bool Handler(string path, Dictionary<string, string> headers, Stream output);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Handler handler;
    private readonly CancellationTokenSource cts = new();
    private readonly List<TcpClient> clients = new();
    private int connections;
    public readonly List<string> Requests = new();
    public readonly List<string> RawHeads = new();

    public FakeHttpServer(Handler handler)
    {
        this.handler = handler;
        // Port 0 is replaced by a free port when the listener starts, so Port and Base are of use
        // only after this.
        listener.Start();
        // its own threads, not the pool's: a loaded test run starves the pool, and a served connection blocks
        new Thread(AcceptLoop) { IsBackground = true, Name = "fake http accept" }.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Base => "http://127.0.0.1:" + Port;
    public int Connections => Volatile.Read(ref connections);

    private void AcceptLoop()
    {
        while (!cts.IsCancellationRequested)
        {
            TcpClient c;
            try { c = listener.AcceptTcpClient(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (InvalidOperationException) { return; }
            Interlocked.Increment(ref connections);
            lock (clients) clients.Add(c);
            new Thread(() => Serve(c)) { IsBackground = true, Name = "fake http connection" }.Start();
        }
    }

    private void Serve(TcpClient c)
    {
        try
        {
            using var s = c.GetStream();
            while (true)
            {
                var head = ReadHead(s);
                if (head is null) return;
                var lines = head.Split("\r\n");
                var path = lines[0].Split(' ')[1];
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var l in lines.Skip(1))
                {
                    int colon = l.IndexOf(':');
                    // A repeated header keeps its last value, and a line with no name before the
                    // colon is skipped.
                    if (colon > 0) headers[l[..colon].Trim()] = l[(colon + 1)..].Trim();
                }
                // One lock covers both lists, so the same index in each means the same request.
                lock (Requests)
                {
                    Requests.Add(path);
                    RawHeads.Add(head);
                }
                if (!handler(path, headers, s)) return;
                s.Flush();
            }
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        finally { c.Dispose(); }
    }

    private static string? ReadHead(Stream s)
    {
        var sb = new StringBuilder();
        int b;
        // Read byte by byte so that nothing after the blank line is taken from the stream. A
        // connection that ends before a full head gives null.
        while ((b = s.ReadByte()) >= 0)
        {
            // anything but a request line (a TLS hello, say) is hung up on
            if (sb.Length == 0 && !char.IsAsciiLetterUpper((char)b)) return null;
            sb.Append((char)b);
            if (sb.Length >= 4 && sb.ToString(sb.Length - 4, 4) == "\r\n\r\n") return sb.ToString(0, sb.Length - 4);
        }
        return null;
    }

    public static bool Ok(Stream s, byte[] body, string extra = "")
    {
        // extra goes in front of the blank line, so each header in it must end with its own line
        // break.
        var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: " + body.Length + "\r\n" + extra + "\r\n");
        s.Write(head);
        s.Write(body);
        return true;
    }

    public static bool Status(Stream s, int code, string extra = "", string body = "")
    {
        s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 " + code + " X\r\nContent-Length: " + body.Length + "\r\n" + extra + "\r\n" + body));
        return true;
    }

    public void Dispose()
    {
        cts.Cancel();
        listener.Stop();
        lock (clients) foreach (var c in clients) c.Dispose();
    }
}
