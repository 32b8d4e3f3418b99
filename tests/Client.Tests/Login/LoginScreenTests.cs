using Client.Tests.Script;
using ScriptHost;
using tq.platform;
using tq.ui;

namespace Client.Tests.Login;

/// <summary>The login road through the scripts' screens, headless, against the local web API.</summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class LoginScreenTests : IAsyncLifetime
{
    private readonly LoginFixture f = new();
    private LuaHost? lua;

    public LuaManager M => lua!.M;

    public async Task InitializeAsync()
    {
        await f.StartServicesAsync();
        f.UseApi();
        UiExports.Register();
        lua = new LuaHost();
        lua.StartGame();
        _ = tq.game.UIController.Instance;
        _ = UILayer.Instance;
    }

    public async Task DisposeAsync()
    {
        LuaManager.ResetInstance();
        lua?.Dispose();
        await f.DisposeAsync();
    }

    /// <summary>The value of a Lua expression.</summary>
    public static object? Eval(LuaManager m, string expression)
    {
        m.DoString("__probe = " + expression);
        return m.GetObject("__probe");
    }

    private object? Lua(string expression) => Eval(M, expression);

    /// <summary>Shows the login screen, types an account and asks for the server list; returns once the list is on screen.</summary>
    private static void ToServerList(LoginFixture f, LuaManager m, string account)
    {
        EventDispatcher.DispatchEvent("uilayer.show.login", null);
        f.RunUntil(() => m.GetObject("LoginView.panel") is not null);
        m.DoString("tq.ui.UIKit.SetText(LoginView.input, '" + account + "') tq.ui.UIKit.Click(LoginView.button)");
        f.RunUntil(() => m.GetObject("ServerListView.panel") is not null && Eval(m, "#(ServerListView.page or {})") is > 0L);
    }

    [Fact]
    public void The_account_typed_on_the_login_screen_reaches_the_server_list_and_entering_starts_the_login()
    {
        using var heard = new Heard("ui.start.login", "paramConfig");
        ToServerList(f, M, "玩家一");
        Assert.True(UILayer.Instance.IsLogin);
        Assert.Null(Lua("LoginView.panel"));                       // the login screen closed
        Assert.Equal("测试1区", Lua("serviceInfo.tuiJianSer['1'].zname"));
        Assert.Equal("测试3区", Lua("serviceInfo.tuiJianSer['2'].zname"));
        Assert.Equal("测试公告", Lua("serviceInfo.game_notice.title"));
        Assert.Equal(3L, Lua("ServerListView.page[1].zid"));         // the page arrives newest first
        Assert.Equal(2L, Lua("#ServerListView.rows"));              // the recommended tab is shown first
        M.DoString("ServerListView.SetTab(3)");
        Assert.Equal(3L, Lua("#ServerListView.rows"));

        // a zone in maintenance is refused on screen
        M.DoString("ServerListView.Pick(2) ServerListView.Enter()");
        Assert.Equal("当前服务器维护中,请选择其他服务器!", Lua("TipsView.last"));
        Assert.Empty(heard.Of("ui.start.login"));

        M.DoString("ServerListView.Pick(1) ServerListView.Enter()");
        var start = heard.Of("ui.start.login").Single();
        Assert.Equal("玩家一", start[0]);
        Assert.Equal(f.Services!.LoginEndPoint.Port, ((LoginMsg)start[1]!).port);
        // the event carries the login record itself, with the account and zone just applied
        var record = Assert.IsType<tq.game.model.ParamConfig>(Assert.Single(heard.Of("paramConfig"))[0]);
        Assert.Same(tq.game.DataRepository.Instance.paramConfig, record);
        Assert.Equal("玩家一", LoginMgr.Prefs.GetString("uid"));
    }
}
