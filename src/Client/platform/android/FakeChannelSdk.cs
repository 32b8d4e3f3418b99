using System.Text.Json;
using System.Text.Json.Nodes;

namespace tq.platform.android;

/// <summary>
/// A channel SDK for tests and development on the desktop: initialisation succeeds at once, and a login asks the web
/// API's test SDK for an access token for <see cref="Account"/>, then answers as a channel SDK does (result code 4 with
/// the account, or 3 when the web API refuses). The token is what the game server checks; it is never logged.
/// </summary>
public sealed class FakeChannelSdk : DesktopHostActivity
{
    public const string Channel = "Realm";
    public const string SdkLoginPath = "Sdk/login";

    /// <summary>The account the next login signs in; a test or the desktop's login screen sets it.</summary>
    public string Account = "player";

    private string sdkObject = "BaseSDKRoot", initCallback = "initCallback", loginCallback = "loginCallback";

    public FakeChannelSdk()
    {
        Answer("doInit", a =>
        {
            sdkObject = Text(a, 0);
            initCallback = Text(a, 1);
            loginCallback = Text(a, 2);
            var data = new JsonObject { ["channel"] = Channel, ["biChannel"] = "" }.ToJsonString();
            AndroidHost.Post(sdkObject, initCallback, new JsonObject { ["resultCode"] = 2, ["data"] = data }.ToJsonString());
            return null;
        });
        Answer("doLogin", _ =>
        {
            StartLogin();
            return null;
        });
        Answer("doLogout", _ =>
        {
            AndroidHost.Post(sdkObject, loginCallback, "{\"resultCode\":5}");
            return null;
        });
        Manifest["game_php_channel_id"] = "1";
    }

    private void StartLogin()
    {
        var account = Account;
        var url = LoginConfig.phpUrl + SdkLoginPath + "?" + LoginMgr.SortedQuery(("account", account));
        var get = LoginWeb.Get(url);
        AndroidHost.AddPoller(() =>
        {
            if (!get.isDone) return false;
            using (get) AndroidHost.Post(sdkObject, loginCallback, Answer(get.error, get.text, account));
            return true;
        });
    }

    private static string Answer(string? error, string? text, string account)
    {
        if (error is null && text is not null)
        {
            try
            {
                var root = JsonNode.Parse(text);
                if (root?["stat"]?.GetValue<string>() == "0" && root["data"] is JsonObject d)
                    return new JsonObject
                    {
                        ["resultCode"] = 4,
                        ["data"] = new JsonObject
                        {
                            ["nickName"] = d["nickName"]?.GetValue<string>() ?? account,
                            ["uid"] = d["uid"]?.GetValue<string>() ?? account,
                            ["accessToken"] = d["accessToken"]?.GetValue<string>() ?? "",
                            ["channel"] = Channel,
                            ["productId"] = "1",
                            ["channelUid"] = d["channelUid"]?.GetValue<string>() ?? account,
                            ["extendInfo"] = new JsonObject(),
                        },
                    }.ToJsonString();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                tq.util.LoggerHelper.Warning("test SDK login answer unreadable");
            }
        }
        return new JsonObject
        {
            ["resultCode"] = 3,
            ["data"] = new JsonObject { ["detail"] = error ?? "refused", ["customParams"] = "" },
        }.ToJsonString();
    }
}
