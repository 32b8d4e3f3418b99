using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using ProtoCmd;

namespace Realm.Server.Login;

/// <summary>An account of the local world; made on first login.</summary>
public sealed class Account(string name)
{
    public string Name { get; } = name;

    /// <summary>The account's characters, as the gateway lists them. Guarded by the account itself.</summary>
    public List<SelectUserInfo> Characters { get; } = new();

    /// <summary>When the login server last let the account in, or its last gateway session ended (ticks of the login clock).</summary>
    internal long LastLoginTicks;

    /// <summary>Gateway sessions of the account open now; guarded by the account.</summary>
    internal int Sessions;
}

/// <summary>Why a gateway logon was refused.</summary>
public enum KeyCheck
{
    Accepted,
    Unknown,
    Expired,
    Mismatch,
}

/// <summary>
/// What the login server and the gateway share: accounts and the one-time gateway keys. A key is good for one
/// logon, with the login id, account and zone it was issued for, within its lifetime.
/// </summary>
public sealed class LoginState
{
    private readonly ConcurrentDictionary<string, Account> _accounts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Issue> _keys = new(StringComparer.Ordinal);

    // keys in the order they were issued, which is the order they expire in: a sweep looks only at the old end
    private readonly ConcurrentQueue<(string Key, DateTimeOffset Expires)> _issued = new();

    // logins in the order they happened, for letting go of accounts that never got a character
    private readonly ConcurrentQueue<(string Name, long Ticks)> _logins = new();
    private int _nextLoginId = 1000;

    private readonly IAccountStore? _store;
    private readonly IReservedNames? _reserved;

    public LoginState(LoginServerOptions options, IAccountStore? store = null, IReservedNames? reserved = null)
    {
        Options = options;
        _store = store;
        _reserved = reserved;
        if (store is null) return;
        // new characters never take the id of a stored one
        _nextCharacterId = (int)Math.Clamp(store.HighestCharacterId() - 1_000_000, 0, int.MaxValue - 1);
    }

    public LoginServerOptions Options { get; }

    /// <summary>Writes an account's character through to the store, when there is one.</summary>
    public void Save(Account account, SelectUserInfo character) => _store?.SaveCharacter(account.Name, character);

    public Account GetOrCreate(string name)
    {
        var now = Options.Time.GetUtcNow().UtcTicks;
        while (true)
        {
            var account = _accounts.GetOrAdd(name, Load);
            lock (account)
            {
                // a sweep lets an account go under its lock: one let go just now is made afresh
                if (!_accounts.TryGetValue(name, out var current) || !ReferenceEquals(current, account)) continue;
                Interlocked.Exchange(ref account.LastLoginTicks, now);
            }

            _logins.Enqueue((name, now));
            return account;
        }
    }

    /// <summary>An account as the store keeps it (its characters), or a new one.</summary>
    private Account Load(string name)
    {
        var account = new Account(name);
        if (_store is not null) account.Characters.AddRange(_store.LoadAccount(name));
        return account;
    }

    /// <summary>A gateway session of the account began: it is not let go while the session lasts.</summary>
    public void Enter(Account account)
    {
        lock (account) account.Sessions++;
    }

    /// <summary>A gateway session of the account ended: the account is let go a lifetime after its last one.</summary>
    public void Leave(Account account)
    {
        var now = Options.Time.GetUtcNow().UtcTicks;
        lock (account)
        {
            if (--account.Sessions > 0) return;
            Interlocked.Exchange(ref account.LastLoginTicks, now);
        }

        _logins.Enqueue((account.Name, now));
    }

    /// <summary>Puts an account that was given its first character back among the kept ones, should a sweep have dropped it meanwhile.</summary>
    public void Keep(Account account) => _accounts.TryAdd(account.Name, account);

    public int AccountCount => _accounts.Count;

    public Account? Find(string name) => _accounts.TryGetValue(name, out var a) ? a : null;

    public int IssuedKeys => _keys.Count;

    private int _nextCharacterId;

    /// <summary>A character id no other character of this server has.</summary>
    public uint NextCharacterId() => (uint)Interlocked.Increment(ref _nextCharacterId) + 1_000_000;

    /// <summary>True when a character of any account already has <paramref name="name"/>.</summary>
    public bool CharacterNameTaken(string name)
    {
        if (_reserved?.IsReserved(name) == true) return true;
        // the accounts in memory hold characters the store may not have yet (a write that failed)
        foreach (var account in _accounts.Values)
            lock (account)
                if (account.Characters.Any(c => string.Equals(c.name, name, StringComparison.Ordinal))) return true;
        return _store?.NameTaken(name) == true;
    }

    /// <summary>A new key for a successful login, with a fresh temporary login id.</summary>
    public (string Key, uint LoginTempId) IssueKey(string account, string zone)
    {
        Sweep();
        var id = (uint)Interlocked.Increment(ref _nextLoginId);
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var expires = Options.Time.GetUtcNow() + Options.KeyLifetime;
        _keys[key] = new Issue(id, account, zone, expires);
        _issued.Enqueue((key, expires));
        return (key, id);
    }

    /// <summary>Checks and uses up a key: whatever the answer, the key cannot be presented again.</summary>
    public KeyCheck Consume(string? key, uint loginTempId, string? account, string? zone)
    {
        if (string.IsNullOrEmpty(key) || !_keys.TryRemove(key, out var issue)) return KeyCheck.Unknown;
        if (Options.Time.GetUtcNow() > issue.Expires) return KeyCheck.Expired;
        if (issue.LoginTempId != loginTempId || !string.Equals(issue.Account, account, StringComparison.Ordinal)
            || !string.Equals(issue.Zone, zone, StringComparison.Ordinal))
            return KeyCheck.Mismatch;
        return KeyCheck.Accepted;
    }

    /// <summary>Ordinal comparison in constant time, for passwords.</summary>
    public static bool SecretEquals(string? a, string? b)
        => CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a ?? ""), Encoding.UTF8.GetBytes(b ?? ""));

    private void Sweep()
    {
        // an expired key is kept one more lifetime, so that presenting it answers "expired" rather than "unknown"
        var now = Options.Time.GetUtcNow();
        while (_issued.TryPeek(out var oldest) && now > oldest.Expires + Options.KeyLifetime)
        {
            if (!_issued.TryDequeue(out oldest)) break;
            _keys.TryRemove(oldest.Key, out _);
        }

        while (_logins.TryPeek(out var login) && now.UtcTicks - login.Ticks >= Options.AccountLifetime.Ticks)
        {
            if (!_logins.TryDequeue(out login)) break;
            Forget(login.Name, login.Ticks);
        }
    }

    /// <summary>
    /// Once an account's last login (or last gateway session) is older than <see cref="LoginServerOptions.AccountLifetime"/>
    /// and no session of it is open, it is let go: an account that never got a character holds nothing but its name,
    /// and one whose characters the store keeps is read again at its next login. Without a store the characters live
    /// only here, and their accounts stay.
    /// </summary>
    private void Forget(string name, long loginTicks)
    {
        if (!_accounts.TryGetValue(name, out var account)) return;
        lock (account)
        {
            // a later login or session end has its own entry further on
            if (account.Sessions > 0 || Interlocked.Read(ref account.LastLoginTicks) != loginTicks) return;
            if (account.Characters.Count > 0 && _store is null) return;
            _accounts.TryRemove(new KeyValuePair<string, Account>(name, account));
        }
    }

    private sealed record Issue(uint LoginTempId, string Account, string Zone, DateTimeOffset Expires);
}
