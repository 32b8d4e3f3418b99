using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ProtoCmd;
using Realm.Server.Login;
using Realm.Server.Web.Login;

namespace Realm.Server.Tests.Login;

/// <summary>A channel-SDK login is accepted only with an access token the web API issued for that account.</summary>
public sealed class SdkTokenLoginTests : IAsyncLifetime
{
    private LocalServices _services = null!;

    public async Task InitializeAsync()
    {
        _services = new LocalServices(new LocalServicesOptions { Logging = l => l.SetMinimumLevel(LogLevel.None) },
            [new LoginModule(), new Realm.Server.Web.WebApiModule()]);
        await _services.StartAsync();
    }

    public async Task DisposeAsync() => await _services.DisposeAsync();

    [Theory]
    [InlineData("issued", null)]
    [InlineData("forged", (uint)LOGINRESULT.LOGIN_RETURN_VERIFY_ERROR)]
    [InlineData("other account", (uint)LOGINRESULT.LOGIN_RETURN_VERIFY_ERROR)]
    public async Task The_token_decides(string which, uint? refusal)
    {
        var tokens = _services.Services.GetRequiredService<SdkTokenService>();
        var token = which switch
        {
            "issued" => tokens.Issue("hero"),
            "other account" => tokens.Issue("villain"),
            _ => "0123456789abcdef0123456789abcdef",
        };
        await using var login = await WireClient.ConnectAsync(_services.LoginEndPoint);
        await login.VersionAsync();
        await login.SendAsync(LoginText.MobileLoginCmd(LoginText.MobileLogin("8", "fake", "1", "hero", "hero", token, "p")));
        var frame = await login.ReadAsync();
        Assert.True(frame.HasValue);
        if (refusal is null)
        {
            Assert.Equal(((byte)1, (byte)4), (frame.Value.Cmd, frame.Value.Param));
            return;
        }
        Assert.Equal(((byte)1, (byte)3), (frame.Value.Cmd, frame.Value.Param));
        Assert.True(ProtoCodec.TryDecode<stServerReturnLoginFailedCmd>(frame.Value.Body, out var failed, out _));
        Assert.Equal(refusal, failed!.byReturnCode);
    }
}
