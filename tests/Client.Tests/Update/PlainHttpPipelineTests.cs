using System.Net;
using System.Net.Sockets;
using System.Text;
using PlainHttp;

namespace Realm.Client.Tests.Update;

/// <summary>Requests written ahead on the kept connection: answers taken in order, and every way the line can break.</summary>
public class PlainHttpPipelineTests
{
    private static byte[] BodyOf(string path) => Encoding.ASCII.GetBytes("body of " + path);

    public static TheoryData<bool> Ways => new() { false, true };

    private static async Task<int> Send(Request req, string url, Stream output, bool async)
        => async ? await req.SendAsync(url, output, new byte[64]) : req.Send(url, output, new byte[64]);

    [Theory]
    [MemberData(nameof(Ways))]
    public async Task Requests_go_out_before_the_first_answer_and_the_answers_are_taken_in_order(bool async)
    {
        // a server that answers nothing until it holds all three requests: one that waited for each answer first
        // would get no answer and time out
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var paths = new[] { "/f0", "/f1", "/f2" };
        var serve = Task.Factory.StartNew(() =>
        {
            using var c = listener.AcceptTcpClient();
            c.ReceiveTimeout = 10_000;
            using var s = c.GetStream();
            var seen = new StringBuilder();
            int b;
            while (CountHeads(seen) < 3 && (b = s.ReadByte()) >= 0) seen.Append((char)b);
            var asked = seen.ToString().Split("\r\n\r\n", StringSplitOptions.RemoveEmptyEntries).Select(h => h.Split(' ')[1]).ToArray();
            foreach (var p in asked) FakeHttpServer.Ok(s, BodyOf(p));
            s.Flush();
            return asked;
        }, TaskCreationOptions.LongRunning);

        var origin = "http://127.0.0.1:" + port;
        int at = 0;
        using var req = new Request("GET", origin + "/") { ReadTimeoutMs = 5000, PipelineDepth = 3, Upcoming = k => at + k < paths.Length ? origin + paths[at + k] : null };
        for (; at < paths.Length; at++)
        {
            using var ms = new MemoryStream();
            Assert.Equal(200, await Send(req, origin + paths[at], ms, async));
            Assert.Equal(BodyOf(paths[at]), ms.ToArray());
            Assert.Equal(System.Security.Cryptography.MD5.HashData(BodyOf(paths[at])), req.Hash);
        }
        Assert.Equal(paths, await serve.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    private static int CountHeads(StringBuilder sb)
    {
        int n = 0;
        for (int i = 3; i < sb.Length; i++)
            if (sb[i] == '\n' && sb[i - 1] == '\r' && sb[i - 2] == '\n' && sb[i - 3] == '\r') n++;
        return n;
    }

    /// <summary>
    /// What the server does the first time it is asked for "/f1", with "/f2" and "/f3" already asked for behind
    /// it; the tries the caller sees (it asks again after a failed one, as a download worker does); and
    /// the connections the whole run took.
    /// </summary>
    public static TheoryData<string, bool> Breaks
    {
        get
        {
            var all = new TheoryData<string, bool>();
            foreach (var kind in new[] { "reset before its answer", "closed after it", "connection: close", "500", "malformed status", "cut body", "redirect" })
                foreach (var async in new[] { false, true }) all.Add(kind, async);
            return all;
        }
    }

    [Theory]
    [MemberData(nameof(Breaks))]
    public async Task A_break_in_the_middle_of_the_line_asks_again_for_what_had_no_answer(string kind, bool async)
    {
        int firstF1 = 0;
        using var srv = new FakeHttpServer((p, h, s) =>
        {
            if (p == "/f1" && Interlocked.Increment(ref firstF1) == 1)
            {
                switch (kind)
                {
                    // the connection reset with the requests behind unread, as a server that drops it does
                    case "reset before its answer": return Reset(s);
                    case "closed after it": FakeHttpServer.Ok(s, BodyOf(p)); return CloseGracefully(s);
                    case "connection: close": FakeHttpServer.Ok(s, BodyOf(p), "Connection: close\r\n"); return CloseGracefully(s);
                    case "500": return FakeHttpServer.Status(s, 500, "", "broken");
                    case "malformed status": s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 OK\r\n\r\n")); return CloseGracefully(s);
                    case "cut body": s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 400\r\n\r\nbody of")); return CloseGracefully(s);
                    default: return FakeHttpServer.Status(s, 302, "Location: /g1\r\n", "moved");
                }
            }
            return FakeHttpServer.Ok(s, BodyOf(p));
        });
        var paths = new[] { "/f0", "/f1", "/f2", "/f3", "/f4" };
        int at = 0;
        using var req = new Request("GET", srv.Base + "/") { ReadTimeoutMs = 5000, PipelineDepth = 3, Upcoming = k => at + k < paths.Length ? srv.Base + paths[at + k] : null };
        var tries = new List<string>();
        for (; at < paths.Length; at++)
        {
            byte[]? got = null;
            for (int t = 0; t < 3 && got is null; t++)
            {
                using var ms = new MemoryStream();
                string outcome;
                try
                {
                    var st = await Send(req, srv.Base + paths[at], ms, async);
                    outcome = st.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    if (st == 200) got = ms.ToArray();
                }
                catch (Exception e) when (e is HTTPException or IOException)
                {
                    // a malformed head or a body cut short
                    outcome = "failed";
                }
                tries.Add(paths[at] + " " + outcome);
            }
            Assert.NotNull(got);
            Assert.Equal(BodyOf(kind == "redirect" && paths[at] == "/f1" ? "/g1" : paths[at]), got);
        }
        // only "/f1" may take a second try, and only after an answer that was its own
        var ofF1 = kind switch
        {
            "500" => new[] { "/f1 500", "/f1 200" },
            "malformed status" or "cut body" => new[] { "/f1 failed", "/f1 200" },
            _ => new[] { "/f1 200" },
        };
        Assert.Equal(new[] { "/f0 200" }.Concat(ofF1).Concat(["/f2 200", "/f3 200", "/f4 200"]), tries);
        // the answers asked for ahead went with the broken connection: one new connection carried the rest
        Assert.Equal(2, srv.Connections);
    }

    /// <summary>
    /// Ends the server's side as a careful server does: its last bytes and then the end of the stream go out, and
    /// the requests behind are read until the client hangs up, so the close does not reset what was sent.
    /// </summary>
    private static bool CloseGracefully(Stream s)
    {
        var ns = (NetworkStream)s;
        ns.Flush();
        ns.Socket.Shutdown(SocketShutdown.Send);
        ns.ReadTimeout = 10_000;
        var sink = new byte[4096];
        try
        {
            while (ns.Read(sink) > 0) { }
        }
        catch (IOException) { }
        return false;
    }

    private static bool Reset(Stream s)
    {
        var ns = (NetworkStream)s;
        ns.Flush();
        // closed here, with no time to linger: the server's own end of a connection shuts it down first
        ns.Socket.LingerState = new LingerOption(true, 0);
        ns.Socket.Close();
        return false;
    }

    [Fact]
    public void Nothing_is_written_ahead_for_another_server()
    {
        using var srv = new FakeHttpServer((p, h, s) => FakeHttpServer.Ok(s, BodyOf(p)));
        using var other = new FakeHttpServer((p, h, s) => FakeHttpServer.Ok(s, BodyOf(p)));
        var urls = new[] { srv.Base + "/a", other.Base + "/b", srv.Base + "/c" };
        int at = 0;
        using var req = new Request("GET", srv.Base + "/") { PipelineDepth = 3, Upcoming = k => at + k < urls.Length ? urls[at + k] : null };
        for (; at < urls.Length; at++)
        {
            using var ms = new MemoryStream();
            Assert.Equal(200, req.Send(urls[at], ms, new byte[64]));
            Assert.Equal(BodyOf(new Uri(urls[at]).AbsolutePath), ms.ToArray());
        }
        // "/c" was not asked of the first server ahead of "/b": a server asked for a file twice would show it here
        Assert.Equal(["/a", "/c"], srv.Requests);
        Assert.Equal(["/b"], other.Requests);
    }
}
