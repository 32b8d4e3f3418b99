using ProtoCmd;

namespace Realm.Server.Login;

/// <summary>
/// Where accounts and their character lists outlive the services. Without one (no database) the login state
/// lives and dies with the process.
/// </summary>
public interface IAccountStore
{
    /// <summary>Every stored character with its account, in the order they were made.</summary>
    IReadOnlyList<(string Account, SelectUserInfo Character)> LoadCharacters();

    /// <summary>Keeps a character of an account (new or changed); false when the write failed (logged).</summary>
    bool SaveCharacter(string account, SelectUserInfo character);
}
