/*
 * Hands refusal and kick-out commands directly to LogonUserCmdProcessor.process and reads the
 * resulting AlertView state back through Lua, so the whole path from command to visible box is
 * covered. Two cases lead to the change.account.handler event instead, recorded by a Heard
 * listener: return code 22 raises it during process and opens no box, while a kick-out raises it
 * only after the box's button is clicked and the dispatcher is drained.
 */
using Client.Tests.UI;
using ProtoCmd;
using tq.game;

namespace Client.Tests.Login;

/// <summary>
/// A login the servers refuse, and a kick-out, reach the player as a box that says why: the logon processor's events
/// heard by the scripts' alert, not only by the connection.
/// </summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class LoginRefusalAlertTests : ScriptedHud
{
    private object? Value(string expression) => LoginScreenTests.Eval(M, expression);

    /// <summary>
    /// Code 77 shows the fallback: a general failure text that still carries the number. The last
    /// row comes from the gate's command, not the login server's.
    /// </summary>
    public static TheoryData<BaseCmd, string> Refusals => new()
    {
        { new stServerReturnLoginFailedCmd { byReturnCode = 21 }, "账号名不合法：请使用可显示的文字，不要太长（错误码 21）" },
        { new stServerReturnLoginFailedCmd { byReturnCode = 1 }, "客户端版本与服务器不符，请更新后再登录（错误码 1）" },
        { new stServerReturnLoginFailedCmd { byReturnCode = 77 }, "登录失败（错误码 77）" },
        { new stGateReturnLoginFailedCmd { byReturnCode = 13 }, "角色数据不存在（错误码 13）" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_login_says_why_and_its_box_closes_on_ok(BaseCmd refusal, string said)
    {
        Assert.True(new LogonUserCmdProcessor().process(refusal));
        Assert.Equal("LOGIN_FAILED", Value("AlertView.id"));
        Assert.Equal(said, Value("AlertView.text"));
        // Lua lists count from 1, so this is the box's first button.
        M.DoString("tq.ui.UIKit.Click(AlertView.buttons[1])");
        Assert.Equal(false, Value("AlertView.IsOpen()"));
    }

    [Fact]
    public void A_refusal_that_restarts_the_client_opens_no_box()
    {
        using var heard = new Heard("change.account.handler");
        Assert.True(new LogonUserCmdProcessor().process(new stServerReturnLoginFailedCmd { byReturnCode = 22 }));
        Assert.Single(heard.Of("change.account.handler"));
        Assert.Equal(false, Value("AlertView.IsOpen()"));
    }

    /// <summary>
    /// Reason 9 stands for a value without its own text, which gets the general disconnection
    /// message.
    /// </summary>
    public static TheoryData<uint, string> Kicks => new()
    {
        { 0, "您的账号已在别处登录" },
        { 1, "您已被管理员请出游戏" },
        { 9, "您已与服务器断开连接" },
    };

    [Theory]
    [MemberData(nameof(Kicks))]
    public void A_kicked_out_player_is_told_why_and_logs_in_again_from_the_box(uint reason, string said)
    {
        using var heard = new Heard("change.account.handler");
        Assert.True(new LogonUserCmdProcessor().process(new stKickOutUserCmd { reason = reason }));
        Assert.Equal("KICK_OUT", Value("AlertView.id"));
        Assert.Equal(said, Value("AlertView.text"));
        Assert.Empty(heard.Of("change.account.handler"));
        M.DoString("tq.ui.UIKit.Click(AlertView.buttons[1])");
        // the restart closes the scripts' state: never inside the button's own callback, at the next drain
        Assert.Empty(heard.Of("change.account.handler"));
        // Drains the queued event; its first argument must be true.
        EventDispatcher.OnUpdate();
        Assert.Equal(true, Assert.Single(heard.Of("change.account.handler"))[0]);
    }
}
