using Client.Tests.Login;
using ProtoCmd;
using Realm.Engine.Scene;
using tq.game;
using tq.game.evt;
using tq.ui;

namespace Client.Tests.UI;

/// <summary>
/// What the client itself tells the player through the scripts: the login's progress texts, a box that asks before
/// it acts, and the chat lines it makes without the server. Each reaches a screen the player sees.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class ClientNoticeTests : ScriptedHud
{
    private object? Value(string expression) => LoginScreenTests.Eval(M, expression);

    [Fact]
    public void The_logins_progress_text_shows_until_the_screen_it_waits_for_opens()
    {
        EventDispatcher.DispatchEvent(UIEventType.SHOW_LOADING_INFO, ["正在登录服务器"]);
        Assert.Equal(true, Value("LoadingView.IsOpen()"));
        Assert.Equal("正在登录服务器", Value("LoadingView.text"));
        // the next step's text takes the place of the last one
        M.DoString("First = LoadingView.panel");
        EventDispatcher.DispatchEvent(UIEventType.SHOW_LOADING_INFO, ["正在登录网关"]);
        Assert.Equal("正在登录网关", Value("LoadingView.text"));
        f.RunUntil(() => Value("First:IsDestroyed()") is true);
        Assert.Equal(1, ((SceneObject)M.GetObject("LoadingView.canvas")!).Transform.ChildCount);

        // the character list's screen came
        M.DoString("DialogMgr.Register('WaitedUI', { Show = function(_, parent) return tq.ui.UIKit.Panel(parent, 'Waited', 0, 0, 10, 10, '#000000') end })");
        M.DoString("DialogMgr.Show('WaitedUI')");
        Assert.Equal(false, Value("LoadingView.IsOpen()"));

        // entering the map, or a failure's box, puts it away as well
        EventDispatcher.DispatchEvent(UIEventType.SHOW_LOADING_INFO, ["正在连接服务器!"]);
        EventDispatcher.DispatchEvent(SceneEventType.TP_ALL_READY, null);
        Assert.Equal(false, Value("LoadingView.IsOpen()"));
        EventDispatcher.DispatchEvent(UIEventType.SHOW_LOADING_INFO, ["正在连接服务器!"]);
        M.DoString("AlertView.Show('FAILED', '无法连接服务器', { { '确定', '#C0392B', function() end } })");
        Assert.Equal(false, Value("LoadingView.IsOpen()"));
    }

    /// <summary>
    /// With one character the gateway's list comes with "connecting", for a client that would enter at once; the
    /// list waits for the player's pick, and the text stood over it for good. Once the player enters, it shows.
    /// </summary>
    [Fact]
    public void The_character_list_waiting_for_the_players_pick_shows_no_progress_text()
    {
        M.DoString("SelectRoleView.roles = { { name = 'Dao36', level = 1, type = 3 } }; DialogMgr.Show('SelectRoleUI', SelectRoleView.roles)");
        Assert.Equal(true, Value("DialogMgr.IsOpen('SelectRoleUI')"));
        EventDispatcher.DispatchEvent(UIEventType.SHOW_LOADING_INFO, ["正在连接服务器!"]);
        Assert.Equal(false, Value("LoadingView.IsOpen()"));
        M.DoString("SelectRoleView.Enter()");
        EventDispatcher.DispatchEvent(UIEventType.SHOW_LOADING_INFO, ["正在登录网关"]);
        Assert.Equal("正在登录网关", Value("LoadingView.text"));
    }

    [Fact]
    public void A_name_change_asks_before_the_refresh_and_only_ok_refreshes()
    {
        using var heard = new Heard(UILayerEvent.CHANGE_ACCOUNT_HANDLER);
        var processor = new DataUserCmdProcessor();
        Assert.True(processor.process(new stChangeNameUserCmd()));
        Assert.Equal("OK_CANCEL", Value("AlertView.id"));
        Assert.Equal("修改名称成功，生效需重新刷新游戏。立即刷新？", Value("AlertView.text"));
        M.DoString("tq.ui.UIKit.Click(AlertView.buttons[2])");
        Assert.Equal(false, Value("AlertView.IsOpen()"));
        Assert.Empty(heard.Of(UILayerEvent.CHANGE_ACCOUNT_HANDLER));

        Assert.True(processor.process(new stChangeNameUserCmd()));
        M.DoString("tq.ui.UIKit.Click(AlertView.buttons[1])");
        Assert.Equal(false, Value("AlertView.IsOpen()"));
        Assert.Equal(true, Assert.Single(heard.Of(UILayerEvent.CHANGE_ACCOUNT_HANDLER))[0]);
    }

    public static TheoryData<string, object, string> LocalLines => new()
    {
        { ChatEventType.CHAT_MY_CHAT, new stChannelChatUserCmd { dwType = 3, pstrChat = "家族仓库增加了物品:小还丹×2" }, "[家族] 家族仓库增加了物品:小还丹×2" },
        { ChatEventType.PARSE_CHAT, new stChannelChatUserCmd { dwType = 16, pstrChat = "ongetcmd:5,1,name:ByteCmd,queue len:0" }, "[系统] ongetcmd:5,1,name:ByteCmd,queue len:0" },
        // the device report's default poster hands the text alone
        { ChatEventType.PARSE_CHAT, "设备与系统信息:\n", "[系统] 设备与系统信息:\n" },
    };

    [Theory]
    [MemberData(nameof(LocalLines))]
    public void A_chat_line_the_client_makes_shows_in_the_chat_box(string eventName, object line, string shown)
    {
        M.DoString("ChatView.Build(tq.ui.UIKit.Canvas('HUD', 10))");
        EventDispatcher.DispatchEvent(eventName, [line]);
        Assert.Equal(shown, Value("ChatView.lines[#ChatView.lines]"));
        Assert.Equal(shown, ((SceneObject)Value("ChatView.rows[#ChatView.rows]")!).GetComponent<uiext.TextWithIcon>()!.text);
    }
}
