using ProtoCmd;

namespace Realm.Server.Login;

/// <summary>
/// Where accounts and their character lists outlive the services, read an account at a time: the login state
/// holds only the accounts in play and those seen lately. Without one (no database) the login state lives and dies
/// with the process.
/// </summary>
public interface IAccountStore
{
    /// <summary>The highest id a stored character has; 0 when there is none.</summary>
    long HighestCharacterId();

    /// <summary>The account's stored characters, in the order they were made.</summary>
    IReadOnlyList<SelectUserInfo> LoadAccount(string account);

    /// <summary>True when a stored character of any account has the name.</summary>
    bool NameTaken(string name);

    /// <summary>Keeps a character of an account (new or changed); false when the write failed (logged).</summary>
    bool SaveCharacter(string account, SelectUserInfo character);
}

/// <summary>Names no new character may take (the world's own players'); registered by the world.</summary>
public interface IReservedNames
{
    bool IsReserved(string name);
}
