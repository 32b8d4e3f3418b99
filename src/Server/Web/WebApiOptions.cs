using Realm.Server.Web.Login;

namespace Realm.Server.Web;

/// <summary>Settings of the local web API.</summary>
public sealed class WebApiOptions
{
    /// <summary>The zones to serve; null reads "zones/zones.json" of the content pack, else one default zone.</summary>
    public ZoneFile? Zones { get; init; }

    /// <summary>Signing key and time window; the key is the client's shipped default unless configured.</summary>
    public SignatureOptions Signature { get; init; } = new();

    /// <summary>Clock of the time window and of the SDK tokens.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Secret of the SDK tokens (16 bytes or more); null picks a random one per run.</summary>
    public byte[]? TokenSecret { get; init; }

    /// <summary>
    /// Where the accounts' recent zones are kept from one run to the next (the zone list's "recent" tab, the zone a
    /// returning player starts on); null keeps them for this run only.
    /// </summary>
    public string? RecentFile { get; init; }

    /// <summary>How many recent servers are kept per account.</summary>
    public int RecentLimit { get; init; } = 5;

    /// <summary>How many accounts' recent servers, and how many activated devices, are remembered at most.</summary>
    public int RememberedAccounts { get; init; } = 4096;
    public int RememberedDevices { get; init; } = 4096;

    /// <summary>
    /// The longest parameter (name or value, decoded) a request may carry, and the longest of the names the API
    /// keeps (accounts, device codes, channel and version names), as the login server caps account names.
    /// </summary>
    public int MaxFieldLength { get; init; } = 256;
    public int MaxNameLength { get; init; } = 64;
}
