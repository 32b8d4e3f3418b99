/*
 * Runs web requests against a small HTTP server on a loopback socket and against local files. A
 * test gives Serve a function from request text to reply, starts a request on the headless engine,
 * and steps frames through Await until it is done. The transfer runs on pool threads while
 * completion is seen on the stepping thread, so without those frames a request would not finish.
 * Dispose ends the server loop, the listener and the engine host.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Realm.Engine.Hosting;
using Realm.Engine.Web;
using WebRequest = Realm.Engine.Web.WebRequest;

namespace Realm.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly HeadlessHost _host = new(new EngineOptions { MakeCurrent = false, EchoLogToConsole = false,
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-web-" + Guid.NewGuid().ToString("N")) });
    /// <summary>
    /// Port 0 lets the system choose a free port. The real number is known only after Start, which
    /// the constructor calls before BaseUrl is read.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public WebRequestTests() => _listener.Start();

    private string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>A one-connection-at-a-time HTTP/1.1 server: answers each request with <paramref name="answer"/>(request text).</summary>
    private void Serve(Func<string, string?> answer) => _ = Task.Run(async () =>
    {
        while (!_stop.IsCancellationRequested)
        {
            using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var n = await stream.ReadAsync(buffer, _stop.Token);
            var reply = answer(Encoding.UTF8.GetString(buffer, 0, n));
            if (reply is null)
            {
                // Holds the connection open without a reply until the test is disposed. The loop
                // accepts no further client meanwhile, so later requests go unanswered too, which
                // suits the timeout and abort test.
                await Task.Delay(Timeout.Infinite, _stop.Token); // stall
                continue;
            }
            await stream.WriteAsync(Encoding.UTF8.GetBytes(reply), _stop.Token);
        }
    });

    /// <summary>
    /// Content-Length counts bytes, not chars: "你好" is two chars but six bytes in UTF-8, and a
    /// shorter length would cut the body.
    /// </summary>
    private static string Http(int code, string body) =>
        $"HTTP/1.1 {code} X\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    /// <summary>Frames until the request is done: the transfer is real I/O on the pool.</summary>
    private WebRequest Await(WebRequest request)
    {
        var watch = Stopwatch.StartNew();
        while (!request.IsDone && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            _host.Step();
            Thread.Sleep(2);
        }
        Assert.True(request.IsDone, "request did not finish");
        return request;
    }

    [Fact]
    public void Get_and_form_post_complete_on_the_main_thread()
    {
        string? seenPost = null;
        Serve(req =>
        {
            // The body begins after the blank line, four chars past the start of its marker.
            if (req.StartsWith("POST", StringComparison.Ordinal)) seenPost = req[(req.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
            return req.StartsWith("GET /missing", StringComparison.Ordinal) ? Http(404, "no") : Http(200, "你好");
        });
        var completedOnFrame = -1;
        var get = WebRequest.Get(_host.Engine, BaseUrl + "/hello");
        get.Completed += _ => completedOnFrame = _host.Engine.Time.FrameCount;
        Await(get);
        Assert.Equal((null, 200, "你好"), (get.Error, get.ResponseCode, get.Text));
        // Await stops stepping as soon as the request is done, so equal counts show that the
        // callback ran within that last frame.
        Assert.Equal(_host.Engine.Time.FrameCount, completedOnFrame);

        var missing = Await(WebRequest.Get(_host.Engine, BaseUrl + "/missing"));
        Assert.Equal(404, missing.ResponseCode);
        Assert.StartsWith("HTTP/1.1 404", missing.Error);

        var post = Await(WebRequest.PostForm(_host.Engine, BaseUrl + "/form", [new("a", "x&b=1"), new("名", "值 +")]));
        Assert.True(post.IsSuccess);
        // Separators inside a value must be escaped, or "x&b=1" would read as a second field. A
        // space becomes a plus, so a real plus has to become %2B.
        Assert.Equal("a=x%26b%3D1&%E5%90%8D=%E5%80%BC+%2B", seenPost);
    }

    [Fact]
    public void A_stalled_server_times_out_and_an_abort_ends_the_request()
    {
        Serve(_ => null);
        var slow = Await(WebRequest.Get(_host.Engine, BaseUrl + "/stall", TimeSpan.FromMilliseconds(200)));
        Assert.Equal("timeout", slow.Error);

        // The 30 second timeout is longer than the 10 seconds Await allows, so only the abort can
        // end this request in time.
        var aborted = WebRequest.Get(_host.Engine, BaseUrl + "/stall", TimeSpan.FromSeconds(30));
        aborted.Abort();
        Assert.Equal("aborted", Await(aborted).Error);
        aborted.Abort(); // after completion: nothing happens
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "missing")]
    public void File_urls_read_the_file(bool exists, string? errorPart)
    {
        var path = Path.Combine(Path.GetTempPath(), "realm-web-" + Guid.NewGuid().ToString("N") + ".txt");
        if (exists) File.WriteAllText(path, "内容");
        var request = Await(WebRequest.Get(_host.Engine, new Uri(path).AbsoluteUri));
        if (errorPart is null) Assert.Equal("内容", request.Text);
        else Assert.NotNull(request.Error);
        Assert.Equal("bad url", Await(WebRequest.Get(_host.Engine, "not a url")).Error);
    }

    public void Dispose()
    {
        // Cancelling comes first, so that the server loop leaves its pending accept or stall
        // before its listener is stopped.
        _stop.Cancel();
        _listener.Stop();
        _host.Dispose();
    }
}
