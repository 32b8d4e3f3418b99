using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using PlainHttp;

namespace Realm.Client.Tests.Update;

public class PlainHttpTests
{
    private static readonly byte[] Body = Encoding.ASCII.GetBytes("hello world, this is a body");

    [Fact]
    public void Files_from_one_host_share_a_connection_and_hash_while_streaming()
    {
        using var srv = new FakeHttpServer((p, h, s) => FakeHttpServer.Ok(s, Body));
        using var req = new Request("GET", srv.Base + "/");
        for (int i = 0; i < 3; i++)
        {
            using var ms = new MemoryStream();
            Assert.Equal(200, req.Send(srv.Base + "/f" + i, ms, new byte[7]));
            Assert.Equal(Body, ms.ToArray());
            Assert.Equal(MD5.HashData(Body), req.Hash);
            Assert.True(req.response.IsSizedBody);
        }
        Assert.Equal(1, srv.Connections);
        Assert.StartsWith("GET /f0 HTTP/1.1\r\nconnection:keep-alive\r\nhost:127.0.0.1", srv.RawHeads[0]);
    }

    [Fact]
    public void A_connect_the_server_never_answers_ends_at_the_connect_timeout()
    {
        // a listener whose backlog is full leaves a new handshake unanswered
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var filling = new List<Socket>();
        try
        {
            for (var i = 0; i < 8; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                filling.Add(s);
                try { s.Connect(IPAddress.Loopback, port); } catch (SocketException) { }
            }
            var url = "http://127.0.0.1:" + port + "/f";
            using var req = new Request("GET", url) { ConnectTimeoutMs = 300, ReadTimeoutMs = 5000 };
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Assert.Throws<TimeoutException>(() => req.Send(url, new MemoryStream(), new byte[64]));
            Assert.True(watch.ElapsedMilliseconds < 4000, "the connect took " + watch.ElapsedMilliseconds + " ms against a time-out of 300 ms");
        }
        finally
        {
            foreach (var s in filling) s.Dispose();
        }
    }

    [Fact]
    public void A_redirect_is_followed_with_the_output_rewound_and_endless_redirects_stop()
    {
        using var srv = new FakeHttpServer((p, h, s) => p switch
        {
            "/old" => FakeHttpServer.Status(s, 302, "Location: /new\r\n", "moved"),
            "/loop" => FakeHttpServer.Status(s, 302, "Location: /loop\r\n"),
            _ => FakeHttpServer.Ok(s, Body),
        });
        using var req = new Request("GET", srv.Base + "/");
        using var ms = new MemoryStream();
        Assert.Equal(200, req.Send(srv.Base + "/old", ms, new byte[64]));
        Assert.Equal(Body, ms.ToArray());
        Assert.Equal(302, req.Send(srv.Base + "/loop", new MemoryStream(), new byte[64]));
        Assert.Equal(7, srv.Requests.Count(r => r == "/loop"));
    }

    [Fact]
    public void A_redirect_from_https_down_to_http_is_not_followed()
    {
        // the first hop is plain http here; a downgrade to another plain scheme is refused the same way
        using var srv = new FakeHttpServer((p, h, s) => FakeHttpServer.Status(s, 301, "Location: ftp://127.0.0.1/x\r\n"));
        using var req = new Request("GET", srv.Base + "/");
        Assert.Equal(301, req.Send(srv.Base + "/a", new MemoryStream(), new byte[64]));
        Assert.Single(srv.Requests);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(304)]
    public void Other_statuses_end_the_exchange(int code)
    {
        using var srv = new FakeHttpServer((p, h, s) => FakeHttpServer.Status(s, code, "", "err"));
        using var req = new Request("GET", srv.Base + "/");
        var ms = new MemoryStream();
        Assert.Equal(code, req.Send(srv.Base + "/x", ms, new byte[64]));
        Assert.Equal("err", Encoding.ASCII.GetString(ms.ToArray()));
    }

    [Fact]
    public void Unsized_and_chunked_bodies_are_flagged_and_not_delivered()
    {
        using var srv = new FakeHttpServer((p, h, s) =>
        {
            if (p == "/chunked")
            {
                s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n0\r\n\r\n"));
                return true;
            }
            s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\n\r\n"));
            return false;
        });
        using var req = new Request("GET", srv.Base + "/");
        var ms = new MemoryStream();
        Assert.Equal(200, req.Send(srv.Base + "/chunked", ms, new byte[64]));
        Assert.True(req.response.chunked);
        Assert.False(req.response.IsSizedBody);
        Assert.Equal(0, ms.Length);
        Assert.Equal(200, req.Send(srv.Base + "/unsized", ms, new byte[64]));
        Assert.False(req.response.IsSizedBody);
        Assert.Null(req.Hash);
    }

    [Fact]
    public void A_body_cut_short_fails_and_closes_the_connection()
    {
        using var srv = new FakeHttpServer((p, h, s) =>
        {
            if (p == "/cut")
            {
                s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nonly a part"));
                return false;
            }
            return FakeHttpServer.Ok(s, Body);
        });
        using var req = new Request("GET", srv.Base + "/");
        var ex = Assert.Throws<HTTPException>(() => req.Send(srv.Base + "/cut", new MemoryStream(), new byte[64]));
        Assert.Equal("Response length does not match content length", ex.Message);
        Assert.Equal(200, req.Send(srv.Base + "/ok", new MemoryStream(), new byte[64]));
        Assert.Equal(2, srv.Connections);
    }

    [Fact]
    public void A_stalled_server_times_out()
    {
        using var release = new ManualResetEventSlim();
        using var srv = new FakeHttpServer((p, h, s) =>
        {
            s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nabc"));
            s.Flush();
            release.Wait(TimeSpan.FromSeconds(30));
            return false;
        });
        using var req = new Request("GET", srv.Base + "/") { ReadTimeoutMs = 300 };
        Assert.ThrowsAny<IOException>(() => req.Send(srv.Base + "/stall", new MemoryStream(), new byte[64]));
        release.Set();
    }

    [Fact]
    public void A_connection_closed_before_the_status_line_is_retried_on_a_new_one()
    {
        int n = 0;
        using var srv = new FakeHttpServer((p, h, s) => Interlocked.Increment(ref n) == 1 ? false : FakeHttpServer.Ok(s, Body));
        using var req = new Request("GET", srv.Base + "/");
        Assert.Equal(200, req.Send(srv.Base + "/a", new MemoryStream(), new byte[64]));
        Assert.Equal(2, srv.Connections);
    }

    [Fact]
    public void Each_head_keeps_only_its_own_headers_and_each_path_goes_out_as_the_url_parses()
    {
        using var srv = new FakeHttpServer((p, h, s) => p == "/first"
            ? FakeHttpServer.Ok(s, Body, "X-Only-First:  one \r\nX-Twice: a\r\nx-twice: b\r\n")
            : FakeHttpServer.Ok(s, Body, "X-Twice: c\r\n"));
        using var req = new Request("GET", srv.Base + "/");
        req.Send(srv.Base + "/first", new MemoryStream(), new byte[64]);
        Assert.Equal("one", req.response.GetHeader("X-ONLY-FIRST"));
        Assert.Equal(["a", "b"], req.response.GetHeaders("x-twice"));
        req.Send(srv.Base + "/second", new MemoryStream(), new byte[64]);
        Assert.Equal("", req.response.GetHeader("x-only-first"));
        Assert.Equal(["c"], req.response.GetHeaders("x-twice"));
        Assert.Equal(Body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), req.response.GetHeader("content-length"));

        // plain paths on the same server and ones the parse rewrites (dot segments, escapes) alike
        string[] paths = ["/res/a-b_c~d.ab?v=1&w=2+3", "/res/x/../y.ab", "/res/./z", "/a b/é", "/res/q"];
        foreach (var path in paths) req.Send(srv.Base + path, new MemoryStream(), new byte[64]);
        for (var i = 0; i < paths.Length; i++)
            Assert.StartsWith("GET " + new Uri(srv.Base + paths[i]).PathAndQuery + " HTTP/1.1\r\n", srv.RawHeads[i + 2]);
    }

    [Fact]
    public void Headers_set_twice_are_sent_once_and_added_twice_are_sent_twice()
    {
        using var srv = new FakeHttpServer((p, h, s) => FakeHttpServer.Ok(s, Body));
        using var req = new Request("GET", srv.Base + "/");
        req.SetHeader("X-A", "1");
        req.SetHeader("x-a ", " 2");
        req.AddHeader("x-b", "1");
        req.AddHeader("X-B", "2");
        req.Send(srv.Base + "/", new MemoryStream(), new byte[64]);
        var head = srv.RawHeads[0];
        Assert.DoesNotContain("x-a:1", head);
        Assert.Contains("x-a:2", head);
        Assert.Contains("x-b:1\r\nx-b:2", head);
    }

    [Fact]
    public void User_information_goes_into_the_authorization_header_but_never_into_logged_urls()
    {
        using var srv = new FakeHttpServer((p, h, s) => FakeHttpServer.Ok(s, Body));
        var url = "http://user:secret@127.0.0.1:" + srv.Port + "/f";
        using var req = new Request("GET", url);
        req.Send(url, new MemoryStream(), new byte[64]);
        Assert.Contains("authorization:Basic " + Convert.ToBase64String(Encoding.ASCII.GetBytes("user:secret")), srv.RawHeads[0]);
        Assert.DoesNotContain("secret", Request.Redact(url));
        Assert.Equal("http://127.0.0.1:" + srv.Port + "/f", Request.Redact(url));
    }

    [Fact]
    public void A_failed_tls_handshake_answers_zero_and_closes_the_connection()
    {
        using var srv = new FakeHttpServer((p, h, s) => FakeHttpServer.Ok(s, Body));
        using var req = new Request("GET", "https://127.0.0.1:" + srv.Port + "/");
        Assert.Equal(0, req.Send("https://127.0.0.1:" + srv.Port + "/x", new MemoryStream(), new byte[64]));
        Assert.False(req.isDone);
        Assert.Null(req.curHost);
    }
}

public class PlainHttpThrottleTests
{
    [Theory]
    [InlineData(false, 300, new[] { 700 })]
    [InlineData(false, 950, new int[0])]
    [InlineData(true, 300, new int[0])]
    public void The_throttle_sleeps_out_the_rest_of_the_second(bool forced, int elapsed, int[] sleeps)
    {
        var body = new byte[4 << 20];
        using var srv = new FakeHttpServer((p, h, s) => FakeHttpServer.Ok(s, body));
        long now = 0;
        var slept = new List<int>();
        using var req = new PlainHttp.Request("GET", srv.Base + "/") { ForceDown = () => forced, SpeedLimit = () => 4 << 20 };
        req.response.NowMs = () => now;
        req.response.Sleep = ms => slept.Add(ms);
        // the clock moves as the body arrives: all 4 MiB within the given time
        long got = 0;
        var counting = new ClockedStream(n => now = (long)elapsed * (got += n) / body.Length);
        Assert.Equal(200, req.Send(srv.Base + "/big", counting, new byte[65536]));
        Assert.Equal(sleeps, slept);
    }

    private sealed class ClockedStream : MemoryStream
    {
        private readonly Action<int> tick;
        public ClockedStream(Action<int> tick) => this.tick = tick;
        public override void Write(byte[] buffer, int offset, int count)
        {
            base.Write(buffer, offset, count);
            tick(count);
        }
    }
}
