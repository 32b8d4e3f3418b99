using Client.Tests.Login;
using Realm.Engine.UI;
using tq.ui;

namespace Client.Tests.UI;

/// <summary>A login the server refuses: the scripts tell the player why in an alert, which its button closes.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class LoginRefusalAlertTests : ScriptedHud
{
    [Theory]
    [InlineData(4u, "账号或密码错误")]
    [InlineData(21u, "账号名不可用，请换一个")]
    [InlineData(99u, "登录失败（错误码 99）")]
    public void A_refused_login_is_told_in_an_alert_and_its_button_closes_it(uint code, string text)
    {
        Assert.Null(f.Engine.Find("AlertRoot/AlertUI"));
        EventDispatcher.DispatchEvent(global::Common.SocketEventType.NORMAL_LOGIN_FAILED, [code]);
        EventDispatcher.OnUpdate();

        Assert.Equal(text, f.Engine.Find("AlertRoot/AlertUI/Box/Text")?.GetComponent<Text>()?.Value);
        UIKit.Click(f.Engine.Find("AlertRoot/AlertUI/Box/Button1")!);
        Assert.Null(M.GetObject("AlertView.mask"));
    }
}
