/*
 * Drives the login manager's GetAllUrl routine against a web API started locally and checks the
 * result code, the URLs written to LoginConfig, the tip raised and the use of the cached answer. A
 * test fills LoginConfig.baseUrlArr, then Fetch runs the routine and returns the code carried by
 * the latest result event. LoginConfig is static and the cache is a file that outlives a run, so
 * tests overwrite phpUrl between two runs to tell a fresh write from a leftover.
 */
using Realm.Server.Web;
using tq.platform;

namespace Client.Tests.Login;

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class ServiceConfigTests : IAsyncLifetime
{
    private readonly LoginFixture f = new();

    public async Task InitializeAsync() => await f.StartServicesAsync();
    public async Task DisposeAsync() => await f.DisposeAsync();

    private string ConfigUrl => f.Web + WebApiModule.UrlListPath.TrimStart('/');

    /// <summary>
    /// Waits on the number of results heard so far, not on a new one. Clear heard.Events before a
    /// second call, or the earlier event already satisfies the wait and its old code can be
    /// returned.
    /// </summary>
    private int? Fetch(Heard heard)
    {
        f.Run(LoginMgr.Instance.GetAllUrl());
        f.RunUntil(() => heard.Count(LoginMgr.GET_ALL_URL_RESULT) > 0);
        return heard.Of(LoginMgr.GET_ALL_URL_RESULT)[^1][0] as int?;
    }

    [Fact]
    public void Configuration_is_applied_and_cached_and_the_cache_answers_when_the_web_api_is_down()
    {
        using var heard = new Heard(LoginMgr.GET_ALL_URL_RESULT, LoginMgr.UPDATEUI_SHOW_TIPS);
        LoginConfig.baseUrlArr = ["", ConfigUrl];

        Assert.Equal(0, Fetch(heard));
        Assert.Equal(f.Api, LoginConfig.phpUrl);
        Assert.Equal(f.Api + "Server/", LoginConfig.srvListUrl);
        Assert.Equal("0", tq.AppConfig.isAuditing);
        Assert.Equal(f.Services!.CdnBaseUri.ToString(), LoginConfig.cdnUrl);
        var cached = LoginMgr.GetLastGetAllUrlResult();
        // A bar stands directly before the JSON's opening brace, the same shape the edited-cache
        // test below builds with its leading 1.
        Assert.Contains("|{", cached);

        // the web API goes away: every address fails, the cache is applied
        LoginConfig.phpUrl = LoginConfig.srvListUrl = "";
        LoginConfig.baseUrlArr = ["http://127.0.0.1:1/nothing"];
        heard.Events.Clear();
        Assert.Equal(0, Fetch(heard));
        Assert.Equal(f.Api, LoginConfig.phpUrl);
        // Falling back to the cache counts as success: code 0 and no tip for the player.
        Assert.Empty(heard.Of(LoginMgr.UPDATEUI_SHOW_TIPS));
    }

    [Fact]
    public void The_first_address_that_answers_decides_even_when_its_answer_is_unusable()
    {
        using var heard = new Heard(LoginMgr.GET_ALL_URL_RESULT, LoginMgr.UPDATEUI_SHOW_TIPS);
        LoginConfig.baseUrlArr = [ConfigUrl];
        Assert.Equal(0, Fetch(heard)); // a good answer in the cache
        LoginConfig.phpUrl = "";
        // Order matters here: the garbage address comes first and does answer, so its code -1 is
        // final although a working address follows.
        LoginConfig.baseUrlArr = [f.Web + FaultModule.GarbagePath.TrimStart('/'), ConfigUrl];
        heard.Events.Clear();
        Assert.Equal(-1, Fetch(heard));
        // neither the second address nor the cache was used
        Assert.Equal("", LoginConfig.phpUrl);
        Assert.Equal(LoginMgr.ConfigFailTip, heard.Of(LoginMgr.UPDATEUI_SHOW_TIPS).Single()[0]);
        Assert.Single(heard.Of(LoginMgr.GET_ALL_URL_RESULT));
    }

    /// <summary>
    /// Both paths answer, but with different faults: garbage gives -1 and an answer without data
    /// gives -3. With no cache present, phpUrl must stay as it was.
    /// </summary>
    [Theory]
    [InlineData(FaultModule.GarbagePath, -1)]
    [InlineData(FaultModule.NoDataPath, -3)]
    public void A_malformed_answer_without_a_cache_gives_its_code_and_the_tip(string path, int code)
    {
        using var heard = new Heard(LoginMgr.GET_ALL_URL_RESULT, LoginMgr.UPDATEUI_SHOW_TIPS);
        LoginConfig.baseUrlArr = [f.Web + path.TrimStart('/')];
        Assert.Equal(code, Fetch(heard));
        Assert.Equal(LoginMgr.ConfigFailTip, heard.Of(LoginMgr.UPDATEUI_SHOW_TIPS).Single()[0]);
        Assert.Equal("", LoginConfig.phpUrl);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_on_the_engine_clock()
    {
        using var heard = new Heard(LoginMgr.GET_ALL_URL_RESULT, LoginMgr.UPDATEUI_SHOW_TIPS);
        LoginConfig.baseUrlArr = [f.Web + FaultModule.HangPath.TrimStart('/')];
        var start = f.Engine.Time.RealtimeSinceStartup;
        // Started through the runner instead of Fetch, because the handle is needed to see when
        // the routine ends and the frames need a step of their own.
        var r = f.Runner.StartRoutine(LoginMgr.Instance.GetAllUrl());
        // Frames of 0.25 s let the 30 s of time-outs pass in about 120 frames.
        f.RunUntil(() => !r.IsRunning, delta: 0.25, paced: false);
        f.RunUntil(() => heard.Count(LoginMgr.GET_ALL_URL_RESULT) > 0);
        var took = f.Engine.Time.RealtimeSinceStartup - start;
        // three passes over one address, each ended by the 10 s time-out
        Assert.InRange(took, 30, 31.5);
        Assert.Equal(-4, heard.Of(LoginMgr.GET_ALL_URL_RESULT).Single()[0]);
        Assert.Equal(LoginMgr.ConfigFailTip, heard.Of(LoginMgr.UPDATEUI_SHOW_TIPS).Single()[0]);
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("edited")]
    public void A_cache_that_fails_its_check_is_not_applied(string how)
    {
        using var heard = new Heard(LoginMgr.GET_ALL_URL_RESULT);
        LoginConfig.baseUrlArr = [ConfigUrl];
        Assert.Equal(0, Fetch(heard));
        var path = f.Engine.Paths.PersistentDataPath + LoginMgr.CacheFile;
        // The file has two lines: the encrypted text and the value that checks it. Damaging cuts
        // four characters off the first line; editing encrypts a different text correctly but
        // keeps the old second line, so only the check can expose it.
        var lines = File.ReadAllText(path).Split('\n');
        File.WriteAllText(path, how == "damaged" ? lines[0][..^4] + "\n" + lines[1]
            : StringTools.Encrypt("1|{\"data\":{\"apiUrl\":\"http://evil/\"}}") + "\n" + lines[1]);

        LoginConfig.phpUrl = "";
        LoginConfig.baseUrlArr = ["http://127.0.0.1:1/nothing"];
        heard.Events.Clear();
        // The same -4 as when no address answers and no cache exists: a rejected cache counts as
        // none.
        Assert.Equal(-4, Fetch(heard));
        Assert.Equal("", LoginConfig.phpUrl);
    }
}
