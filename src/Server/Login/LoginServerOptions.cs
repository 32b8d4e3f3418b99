namespace Realm.Server.Login;

/// <summary>Settings of the local login server and gateway.</summary>
public sealed record LoginServerOptions
{
    /// <summary>The password of the plain account login; the client's default login password unless configured.</summary>
    public string LoginPassword { get; init; } = "mirvex482";

    /// <summary>How long a gateway key stays valid after the login server issued it.</summary>
    public TimeSpan KeyLifetime { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// How long an account is kept in memory after its last login or gateway session: one without a character,
    /// and, with a store, any that is not in play (the store has its characters).
    /// </summary>
    public TimeSpan AccountLifetime { get; init; } = DefaultAccountLifetime;

    public static readonly TimeSpan DefaultAccountLifetime = TimeSpan.FromMinutes(10);

    /// <summary>How long a logged-on client may stay at the first character's creation, and how many requests it may make there.</summary>
    public TimeSpan CreationIdleTimeout { get; init; } = TimeSpan.FromMinutes(5);
    public int MaxCreationAttempts { get; init; } = 50;

    /// <summary>How long a connection may take to send its version and login before it is closed.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The gateway host the login server hands out; its port is the gateway listener's.</summary>
    public string GatewayHost { get; init; } = "127.0.0.1";

    /// <summary>A fixed gateway port to hand out instead of the listener's (tests of unreachable gateways).</summary>
    public int? GatewayPortOverride { get; init; }

    /// <summary>The clock of key expiry.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    public override string ToString() => "gateway " + GatewayHost + ", key lifetime " + KeyLifetime; // never the password
}
