/*
 * Checks the login messages that LoginHandler.BuildAccountLogin makes from the parameters and SDK
 * hooks, without sending them, and the guard that lets a login start only once. The message kind
 * follows UseSdk and then the first value of SdkLoginInfo, so the hooks must be set before the
 * call.
 */
using System.Text;
using Client.Tests.Core;
using Common;
using ProtoCmd;

namespace Client.Tests.Net;

[Collection(CoreCollection.Name)]
public sealed class LoginHandlerTests : NetTestBase
{
    public LoginHandlerTests(CoreFixture core) : base(core) { }

    [Fact]
    public void The_plain_login_carries_the_login_parameters_and_the_configured_password()
    {
        ClientRuntime.Current.Net.DefaultParams.uid = "hero";
        var cmd = Assert.IsType<stUserRequestLoginCmd>(LoginHandler.BuildAccountLogin(out var data2));
        Assert.Equal(("hero", "8", LoginSettings.ShippedDefaultLoginPassword), (cmd.pstrName, cmd.zoneName, cmd.pstrPassword));
        Assert.Null(data2);
        Assert.DoesNotContain(LoginSettings.ShippedDefaultLoginPassword, ClientRuntime.Current.Net.DefaultParams.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Channel_logins_escape_their_values_and_count_characters_not_bytes()
    {
        ClientRuntime.Current.Net.UseSdk = () => true;
        string? zoneGiven = null;
        ClientRuntime.Current.Net.SdkLogin = zone =>
        {
            zoneGiven = zone;
            return new SdkLoginInfo(false, "名字", "u1&Uin=evil", "tok=1", "ch1", "chan", "p", "cu");
        };
        var cmd = Assert.IsType<stMobileLoginUserCmd>(LoginHandler.BuildAccountLogin(out _));
        var text = Encoding.UTF8.GetString(cmd.str!);
        Assert.Equal("8", zoneGiven);
        // The "&" and "=" inside the values come out as %26 and %3D, so "u1&Uin=evil" stays one
        // value and cannot add a second Uin field.
        Assert.Equal("Pf=AMD&Zone=8&channel=chan&channelId=ch1&channelUid=cu&Uin=u1%26Uin%3Devil&SessionId=tok%3D1&productId=p", text);
        Assert.Equal((uint)text.Length, cmd.size);

        ClientRuntime.Current.Net.SdkLogin = _ => new SdkLoginInfo(true, "名字", "u1", "tok", "ch1", "chan", "p", "cu");
        var rv = Assert.IsType<stTospAndrMobileLoginUserCmd>(LoginHandler.BuildAccountLogin(out var data2));
        // The name's two characters take three UTF-8 bytes each, 6 bytes for 2 characters, so the
        // byte length exceeds the character count in size by 4.
        Assert.Equal(rv.str!.Length - 4, (int)rv.size);
        Assert.Equal(["cu", "tok"], data2);
        Assert.Contains("&userName=名字&userId=u1&SessionId=tok&", Encoding.UTF8.GetString(rv.str), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_start_does_nothing_until_the_reconnection_is_stopped()
    {
        ClientRuntime.Current.Net.DefaultParams.server = "";
        LoginHandler.Instance.start();
        Assert.Equal(1, ServerHandler.Instance.Stage);
        ServerHandler.Instance.onCloseSocket(null);
        // Raised by hand to bring the stage to 3 without a server. A start that ran again would
        // set it back to 1, which is how the test tells an ignored start from a real one.
        EventDispatcher.DispatchEvent(SocketEventType.SERVER_CONNECT_SUCCESS, null);
        LoginHandler.Instance.start();
        Assert.Equal(3, ServerHandler.Instance.Stage);
        EventDispatcher.DispatchEvent(ServerHandler.STOP_RECONNECT, null);
        LoginHandler.Instance.start();
        Assert.Equal(1, ServerHandler.Instance.Stage);
    }
}
