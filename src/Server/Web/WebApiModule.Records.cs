using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Realm.Server.Web.Login;

namespace Realm.Server.Web;

/// <summary>The activation record and the test channel SDK.</summary>
public sealed partial class WebApiModule
{
    /// <summary>A device's activation; a repeat is answered the same and keeps the first report.</summary>
    private static IResult AddLog(HttpContext c, Dictionary<string, string> q)
    {
        var code = q.GetValueOrDefault("phonecode") ?? "";
        if (code.Length == 0) return Bad("phonecode");
        State(c).Activate(new Activation(q.GetValueOrDefault("ptid") ?? "", code, q.GetValueOrDefault("version") ?? ""));
        return Ok(null);
    }

    /// <summary>The test channel SDK's login: any account name, answered with the SDK's fields and an access token.</summary>
    private static IResult SdkLogin(HttpContext c, Dictionary<string, string> q)
    {
        var account = (q.GetValueOrDefault("account") ?? "").Trim();
        if (account.Length == 0 || account.Length > 64) return Bad("account");
        var token = c.RequestServices.GetRequiredService<SdkTokenService>().Issue(account);
        return Ok(new JsonObject
        {
            ["uid"] = account,
            ["channelUid"] = account,
            ["nickName"] = account,
            ["accessToken"] = token,
        });
    }

    /// <summary>For a login server outside this process: "0" when the token is good for the account.</summary>
    private static IResult SdkCheck(HttpContext c, Dictionary<string, string> q)
    {
        var ok = c.RequestServices.GetRequiredService<SdkTokenService>().Check(q.GetValueOrDefault("account"), q.GetValueOrDefault("token"));
        return Json(new JsonObject { ["stat"] = ok ? "0" : "1" });
    }
}
