/*
 * Checks how the web request manager signs its queries, polls its requests and reports their
 * results. The constructor swaps the web getter and the clocks for fakes, so no traffic leaves the
 * process and a test decides when a request ends. Requests go in through AddNewRequire and wait as
 * FakeGet objects in started; OnUpdate on the manager picks up finished ones and queues an answer,
 * and EventDispatcher.OnUpdate then delivers it to the capture list. The manager, its key and the
 * dispatcher are static state, so they are reset both before and after each test.
 */
using tq.res;

namespace Realm.Client.Tests.Update;

[Collection(UpdateStatics.Name)]
public class WWWMgrTests : IDisposable
{
    /// <summary>
    /// Stays pending until a test sets done, and keeps its disposed flag so that a dropped request
    /// can be told from a live one.
    /// </summary>
    private sealed class FakeGet : IWebGet
    {
        public string url = "";
        public bool done;
        public bool disposed;
        public string? err;
        public string? body;
        public bool isDone => done;
        public string? error => err;
        public string? text => body;
        public void Dispose() => disposed = true;
    }

    private readonly List<FakeGet> started = new();
    private readonly ManualUpdateClock clock = new() { UnixMs = 1_700_000_123_000 };

    public WWWMgrTests()
    {
        // the bus is drained on the test's own thread: first a runtime of its own, then the seams set on it
        BareRuntime.Begin();
        EventDispatcher.Dispose();
        WWWMgr.DisposeClass();
        ClientRuntime.Current.Update.Reset();
        // Set after Reset, so nothing Reset puts back can replace this clock.
        ClientRuntime.Current.Update.Clock = clock;
        // the bus's drain stops once its budget of real time is spent: a loaded machine could leave an answer for
        // the next drain, which these tests do not run
        ClientRuntime.Current.Core.MonotonicMilliseconds = () => 0;
        ClientRuntime.Current.Updates.StartGet = url =>
        {
            // Requests are kept in the order they start, so started[1] is the second one asked
            // for, even if the first has been dropped.
            var g = new FakeGet { url = url };
            started.Add(g);
            return g;
        };
        WWWMgr.phpUrl = "http://web/";
    }

    public void Dispose()
    {
        WWWMgr.DisposeClass();
        // The key is a static that two of the tests overwrite.
        WWWMgr.md5Key = WWWMgr.DEFAULT_SIGN_KEY;
        ClientRuntime.Current.Update.Reset();
        EventDispatcher.Dispose();
        tq.util.CoreClock.UseSystemClocks();
    }

    [Fact]
    public void Names_are_sorted_and_the_signature_covers_the_query_and_key()
    {
        WWWMgr.md5Key = "0123456789abcdef0123456789abcdef";
        var q = WWWMgr.GetArgsStr(new Dictionary<string, string> { ["zid"] = "3", ["ptid"] = "12", ["version"] = "1.0.2" });
        // The key is hashed after the sorted pairs as a last "key" pair, but only the hash is
        // sent. With no pairs the same rule leaves a leading "&" in both the hashed text and the
        // result.
        Assert.Equal("ptid=12&version=1.0.2&zid=3&sign=" + UpdateText.Md5Sum("ptid=12&version=1.0.2&zid=3&key=0123456789abcdef0123456789abcdef"), q);
        Assert.Equal("&sign=" + UpdateText.Md5Sum("&key=0123456789abcdef0123456789abcdef"), WWWMgr.GetArgsStr(new()));
    }

    [Theory]
    [InlineData("a b&c", "a%20b%26c")]
    [InlineData("x=1&admin=1", "x%3D1%26admin%3D1")]
    [InlineData("名", "%E5%90%8D")]
    [InlineData("a+b/c?d#e", "a%2Bb%2Fc%3Fd%23e")]
    public void Values_are_escaped_as_components_so_they_cannot_add_parameters(string value, string sent)
        => Assert.Equal("n=" + sent, WWWMgr.GetArgsStrNoSign(new Dictionary<string, string> { ["n"] = value }));

    [Fact]
    public void A_second_request_under_a_key_replaces_the_first_and_each_result_answers_once()
    {
        var answers = Bus.Capture(WWWMgr.PHP_CALLBACK);
        var m = WWWMgr.Instance;
        m.AddNewRequire("K", "Server/info", new Dictionary<string, string> { ["zid"] = "1" });
        m.AddNewRequire("K", "Server/info", new Dictionary<string, string> { ["zid"] = "2" });
        m.AddNewRequire("E", "Server/err", new Dictionary<string, string>());
        Assert.True(started[0].disposed);
        // The clock's 1,700,000,123,000 ms become ts=1700000123 in seconds, sorted in before zid.
        Assert.StartsWith("http://web/Server/info?ts=1700000123&zid=2&sign=", started[1].url);
        started[1].done = true;
        started[1].body = "ok";
        started[2].done = true;
        started[2].err = "HTTP/1.1 500";
        m.OnUpdate();
        // A second poll with nothing new finished: an answer sent twice would make the count below
        // 3.
        m.OnUpdate();
        EventDispatcher.OnUpdate();
        Assert.Equal(2, answers.Count);
        // An answer holds key, error and text; the side that is null on the request arrives as an
        // empty string.
        Assert.Equal(new object?[] { "K", "", "ok" }, answers[0]);
        Assert.Equal(new object?[] { "E", "HTTP/1.1 500", "" }, answers[1]);
    }

    [Fact]
    public void Repeated_pair_names_keep_the_last_value()
        => Assert.Equal("a=2", WWWMgr.GetArgsStrByParam(new object?[] { "a", 1, "a", 2, "odd" }).Split("&sign=")[0]);

    [Fact]
    public void The_key_never_reaches_the_log()
    {
        using var sink = new global::Client.Tests.Script.LogCapture();
        {
            WWWMgr.md5Key = "feedfacefeedfacefeedfacefeedface";
            var m = WWWMgr.Instance;
            m.AddNewRequire("K", "x", new Dictionary<string, string> { ["a"] = "1" });
            WWWMgr.GetArgsStrByParam(new object?[] { "a", 1, "a", 2 });
            started[0].done = true;
            started[0].err = "boom";
            m.OnUpdate();
            EventDispatcher.OnUpdate();
        }
        // The repeated name must be logged, which also proves that the capture was working when
        // the key was looked for.
        Assert.Contains("php key repeat!:a", sink.Text);
        Assert.DoesNotContain("feedface", sink.Text);
        Assert.DoesNotContain("feedface", started[0].url);
    }
}
