/*
 * Follows a login from the SDK bridge to the running login services and back, and checks what the
 * desktop host does without a channel SDK. The first test is the full path: the component's start
 * initialises the SDK, "s.login" makes it produce a token, the server accepts that and its account
 * id comes back in an event and in the preferences. The others cover exit, the host's fixed
 * answers and the queue that carries host answers to named objects. Each test starts on a fixture
 * whose services are already running.
 */
using Microsoft.Extensions.DependencyInjection;
using Realm.Server.Web.Login;
using tq.platform;
using tq.platform.android;

namespace Client.Tests.Login;

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class SdkLoginTests : IAsyncLifetime
{
    private readonly LoginFixture f = new();

    public async Task InitializeAsync()
    {
        await f.StartServicesAsync();
        f.UseApi();
    }

    public async Task DisposeAsync() => await f.DisposeAsync();

    /// <summary>
    /// Initialisation must finish before "s.login" is sent, and both steps complete over several
    /// frames, so the test runs frames until the matching event is heard.
    /// </summary>
    [Fact]
    public void The_test_sdk_logs_in_with_a_token_the_server_accepts_and_a_forged_one_is_refused()
    {
        using var heard = new Heard("s.init.ready", "server.request_url", "CS_SAY_LUA_CLOSE_UI");
        tq.AppConfig.useSDK = true;
        AndroidHost.Activity = new FakeChannelSdk { Account = "alice" };
        var bridge = BaseHome.Instance;
        f.RunUntil(() => heard.Count("s.init.ready") > 0);   // the component's start initialises the SDK
        Assert.Equal(true, heard.Of("s.init.ready").Single()[0]);
        Assert.True(tq.AppConfig.SDKInit);

        EventDispatcher.DispatchEvent("s.login", [""]);
        f.RunUntil(() => heard.Count("server.request_url") > 0);
        Assert.Equal("realm-alice", heard.Of("server.request_url").Single()[0]);
        Assert.Equal("LoginUI", heard.Of("CS_SAY_LUA_CLOSE_UI").Single()[0]);
        // Two ids are kept: "uid" is the channel's account name, "phpuid" the one the server gave
        // back for it.
        Assert.Equal("alice", LoginMgr.Prefs.GetString("uid"));
        Assert.Equal("realm-alice", LoginMgr.Prefs.GetString("phpuid"));
        Assert.True(VantelHome.isLogin);

        var sent = bridge.loginInfo.callbackData;
        var tokens = f.Services!.Services.GetRequiredService<SdkTokenService>();
        Assert.True(tokens.Check(sent.uid, sent.accessToken));
        // A token is bound to its uid, so a genuine one is refused for another account.
        Assert.False(tokens.Check("mallory", sent.accessToken));
        // Changes only the last character, to '1' if it was '0' and to '0' otherwise, so the
        // result is sure to differ from the real token.
        var forged = sent.accessToken[..^1] + (sent.accessToken[^1] == '0' ? '1' : '0');
        Assert.False(tokens.Check(sent.uid, forged));
        Assert.False(tokens.Check(sent.uid, "4102444800.deadbeef"));
        // The text form must leave the token out, so that printing the login data doesn't reveal
        // it.
        Assert.DoesNotContain(sent.accessToken, sent.ToString());
    }

    [Fact]
    public void Without_an_sdk_nothing_initialises_and_exit_quits()
    {
        using var heard = new Heard("s.init.ready");
        var bridge = BaseHome.Instance;
        bridge.InitEvent();
        f.Frame();
        Assert.Empty(heard.Of("s.init.ready"));
        // Exit has to cope with null arguments here, and the quit is visible after the next frame.
        EventDispatcher.DispatchEvent("s.exit", null);
        f.Frame();
        Assert.True(f.Engine.IsQuitting);
    }

    /// <summary>
    /// Calls are resolved by method name, and an unknown name throws instead of returning a
    /// default, so a new call needs an answer in the desktop host as well.
    /// </summary>
    [Fact]
    public void The_desktop_host_answers_by_method_name()
    {
        Assert.Equal(1, tq.util.AndroidUtil.isWifiNet);
        Assert.Equal(2, tq.util.AndroidUtil.netWorkType);
        Assert.Equal(1, tq.util.AndroidUtil.GetScreenBrightness());
        Assert.Equal("null", tq.util.AndroidUtil.GetDCIMPath());
        Assert.Equal("", tq.util.AndroidUtil.getPackageName());
        Assert.Equal(1, tq.util.AndroidUtil.GetChannelID());
        Assert.Equal(1, tq.util.AndroidUtil.GetIsMainGame());
        Assert.Equal(f.Engine.Paths.PersistentDataPath.Replace('\\', '/'), tq.util.AndroidUtil.getFileDir());
        Assert.Contains(Environment.ProcessorCount.ToString(System.Globalization.CultureInfo.InvariantCulture), tq.util.AndroidUtil.GetCpuInfo());
        Assert.Throws<MissingMethodException>(() => AndroidHost.Call("noSuchMethod"));
        Assert.Equal((0f, 0f), NotchUtil.GetNotchSize());
        Assert.IsType<NotchUtil_Dummy>(NotchUtil.Impl);

        var id = tq.util.AndroidUtil.imeiStr;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // Reset followed by the same id shows that the value is read back from storage and not
        // just remembered.
        DeviceId.Reset();
        Assert.Equal(id, DeviceId.Get()); // kept per install
    }

    [Fact]
    public void An_answer_to_a_missing_object_is_lost_and_later_answers_still_arrive()
    {
        using var heard = new Heard("s.init.ready");
        // The bridge object must exist before an answer is posted to its name.
        var bridge = BaseHome.Instance;
        AndroidHost.Post("NoSuchObject", "initCallback", "{}");
        AndroidHost.Post(BaseHome.ObjectName, "initCallback", "{\"resultCode\":1}");
        f.Frame();
        Assert.Equal(false, heard.Of("s.init.ready").Single()[0]);
        // The undeliverable answer has been taken off the queue as well, so it can't block or be
        // tried again later.
        Assert.Equal(0, AndroidHost.Pending);
    }
}
