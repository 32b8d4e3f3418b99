namespace Realm.Server.Login;

/// <summary>Checks the access token a channel-SDK login carries ("SessionId") for its account.</summary>
public interface ISdkTokenCheck
{
    bool Check(string? account, string? token);
}
