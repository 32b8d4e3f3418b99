using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Realm.Server.Web.Login;

/// <summary>
/// Access tokens of the test channel SDK: the web API issues one per SDK login, the login server checks it when the
/// client presents it as the channel login's session. A token is "expiry.mac" with an HMAC-SHA256 over the account
/// and the expiry under a secret of this service instance, so a token cannot be made up, moved to another account
/// or used after it expired. Tokens are never logged.
/// </summary>
public sealed class SdkTokenService : Realm.Server.Login.ISdkTokenCheck
{
    private readonly byte[] _secret;
    private readonly TimeProvider _time;

    public SdkTokenService(byte[]? secret = null, TimeSpan? lifetime = null, TimeProvider? time = null)
    {
        _secret = secret is { Length: >= 16 } ? secret : RandomNumberGenerator.GetBytes(32);
        Lifetime = lifetime ?? TimeSpan.FromMinutes(30);
        _time = time ?? TimeProvider.System;
    }

    public TimeSpan Lifetime { get; }

    public string Issue(string account)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(account);
        var expiry = _time.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return expiry + "." + Mac(account, expiry);
    }

    /// <summary>True when <paramref name="token"/> was issued by this service for <paramref name="account"/> and has not expired.</summary>
    public bool Check(string? account, string? token)
    {
        if (string.IsNullOrWhiteSpace(account) || string.IsNullOrEmpty(token)) return false;
        int dot = token.IndexOf('.');
        if (dot <= 0) return false;
        var expiry = token[..dot];
        if (!long.TryParse(expiry, NumberStyles.None, CultureInfo.InvariantCulture, out var until)) return false;
        if (_time.GetUtcNow().ToUnixTimeSeconds() > until) return false;
        var expect = Encoding.ASCII.GetBytes(Mac(account, expiry));
        var given = Encoding.ASCII.GetBytes(token[(dot + 1)..]);
        return CryptographicOperations.FixedTimeEquals(expect, given);
    }

    private string Mac(string account, string expiry) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(account + "\n" + expiry)));

    public override string ToString() => "SDK tokens, lifetime " + Lifetime; // never the secret
}
