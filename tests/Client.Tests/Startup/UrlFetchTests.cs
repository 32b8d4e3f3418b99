/*
 * Runs LoginMgr's fetch of the service addresses against the fake web, covering retries, failure
 * codes, the stored copy and how an answer reaches GameConfig. Each test sets the list of base
 * addresses, lets Run drive the fetch to its end, and checks the one result code together with the
 * settings, tips or cache. An address with no entry in the world's Web table acts as a refused
 * connection.
 */
using tq.game;

namespace Client.Tests.Startup;

[Collection(StartupStatics.Name)]
public sealed class UrlFetchTests
{
    /// <summary>
    /// Drives the coroutine by hand without waiting between its steps, so retries cost no time. The
    /// result event is queued, hence the OnUpdate before reading it, and Assert.Single also proves
    /// that the fetch reports just once.
    /// </summary>
    private static int Run(BootWorld w)
    {
        var codes = new List<int>();
        EventDispatcher.AddEventListener(LoginMgr.GET_ALL_URL_RESULT, a => codes.Add((int)a![0]!));
        var e = LoginMgr.Instance.GetAllUrl();
        while (e.MoveNext()) { }
        EventDispatcher.OnUpdate();
        return Assert.Single(codes);
    }

    [Fact]
    public void Retries_each_listed_base_for_three_passes_then_uses_the_stored_copy()
    {
        using var w = new BootWorld();
        GameConfig.baseUrlArr = new List<string> { "http://down1.test/u", "http://down2.test/u" };
        LoginMgr.SaveLastGetAllUrlResult("{\"data\":{\"apiUrl\":\"http://cached.test/\",\"cdnUrl\":\"http://cdn.cached/\"}}", "1");
        Assert.Equal(0, Run(w));
        // Two addresses tried in three passes make 6 requests, and the first two show that a pass
        // goes through the whole list before any address is repeated.
        Assert.Equal(6, w.Urls.Count);
        Assert.Equal(new[] { "http://down1.test/u", "http://down2.test/u" }, w.Urls.Take(2).Select(u => u[..u.IndexOf('?')]));
        Assert.Contains("sign=", w.Urls[0]);
        Assert.Equal("http://cached.test/", GameConfig.phpUrl);
        Assert.Equal("1", tq.AppConfig.isAuditing);
    }

    /// <summary>
    /// An array instead of an object gives -1, an object without data gives -3, and no answer at
    /// all gives -4. The null row adds no web entry, so its request is refused.
    /// </summary>
    [Theory]
    [InlineData("[1]", -1)]
    [InlineData("{\"code\":0}", -3)]
    [InlineData(null, -4)]
    public void Without_a_stored_copy_the_failure_code_is_raised(string? body, int code)
    {
        using var w = new BootWorld();
        GameConfig.baseUrlArr = new List<string> { "http://bad.test/u" };
        if (body != null) w.Web["http://bad.test/u"] = _ => new FakeGet(null, body);
        var tips = new List<string>();
        EventDispatcher.AddEventListener("UPDATEUI_SHOW_TIPS", a => tips.Add((string)a![0]!));
        Assert.Equal(code, Run(w));
        Assert.Equal(new[] { "获取网络配置失败" }, tips);
    }

    /// <summary>
    /// The stored text goes through the same checks as a live answer, so a bad copy gives the same
    /// codes.
    /// </summary>
    [Theory]
    // the answer kept in the cache, the code it gives when no address answers
    [InlineData("{\"data\":{\"apiUrl\":\"http://cached.test/\"}}", 0)]
    [InlineData("[1]", -1)]
    [InlineData("{\"code\":0}", -3)]
    public void The_cached_answer_is_read_as_an_answer_and_kept_with_its_own_time(string cached, int code)
    {
        using var w = new BootWorld();
        GameConfig.baseUrlArr = new List<string> { "http://down.test/u" };
        GameConfig.phpUrl = "";
        LoginMgr.SaveLastGetAllUrlResult(cached, "123");
        var tips = new List<string>();
        EventDispatcher.AddEventListener("UPDATEUI_SHOW_TIPS", a => tips.Add((string)a![0]!));
        Assert.Equal(code, Run(w));
        Assert.Equal(code == 0 ? "http://cached.test/" : "", GameConfig.phpUrl);
        Assert.Equal(code == 0 ? Array.Empty<string>() : new[] { "获取网络配置失败" }, tips);
        // Falling back must not save the copy again: its time stays 123 and its text is unchanged.
        Assert.Equal("123|" + cached, LoginMgr.GetLastGetAllUrlResult());
    }

    [Fact]
    public void A_cdn_number_that_is_no_number_keeps_the_last_one_and_the_rest_applies()
    {
        using var w = new BootWorld();
        GameConfig.baseUrlArr = new List<string> { "http://a.test/u" };
        w.Web["http://a.test/u"] = _ => new FakeGet(null, "{\"data\":{\"apiUrl\":\"http://api2.test/\",\"cdnUrl\":\"http://cdn2.test/\",\"cdnnum\":\"seven\"}}");
        GameConfig.cdnNum = 4;
        GameConfig.testCdnUrl = "";
        Assert.Equal(0, Run(w));
        // "seven" cannot be parsed, so the earlier 4 stays while the addresses beside it in the
        // same answer still apply.
        Assert.Equal(4, GameConfig.cdnNum);
        Assert.Equal("http://api2.test/", GameConfig.phpUrl);
        Assert.Equal("http://cdn2.test/", GameConfig.cdnUrl);
        Assert.Equal(2, w.Lines().Count(l => l.Contains("cdnNum error:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_good_answer_is_applied_and_stored_and_a_damaged_copy_is_ignored()
    {
        using var w = new BootWorld();
        GameConfig.baseUrlArr = new List<string> { "http://down.test/u", "http://a.test/u" };
        GameConfig.serverUrl = "Server";
        Assert.Equal(0, Run(w));
        // The list address is the answer's apiUrl, then serverUrl, then a slash. It comes from the
        // second base, since the first refuses.
        Assert.Equal("http://api.test/Server/", GameConfig.srvListUrl);
        Assert.Equal("0", tq.AppConfig.isAuditing);
        Assert.NotEqual("", LoginMgr.GetLastGetAllUrlResult());
        var path = w.Root + LoginMgr.CacheFile;
        var text = File.ReadAllText(path);
        // Changing only the first character keeps the file's length and form, so the reader must
        // notice the altered content itself; it then returns an empty string, as it does for plain
        // garbage.
        File.WriteAllText(path, (text[0] == '0' ? "1" : "0") + text[1..]);
        Assert.Equal("", LoginMgr.GetLastGetAllUrlResult());
        File.WriteAllText(path, "garbage");
        Assert.Equal("", LoginMgr.GetLastGetAllUrlResult());
    }
}
