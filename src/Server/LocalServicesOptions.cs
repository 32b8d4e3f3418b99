using Microsoft.Extensions.Logging;

namespace Realm.Server;

/// <summary>
/// Where the local services listen and what they serve. A port of 0 asks the system for a free one; the bound ports
/// are on <see cref="LocalServices"/> once started. Everything binds to 127.0.0.1 only.
/// </summary>
public sealed record LocalServicesOptions
{
    public int WebPort { get; init; }
    public int LoginPort { get; init; }
    public int GatewayPort { get; init; }

    /// <summary>The content pack the world reads (maps, tables); null when the world needs none.</summary>
    public string? ContentDir { get; init; }

    /// <summary>The built CDN tree served as static files; null serves no files.</summary>
    public string? CdnRoot { get; init; }

    /// <summary>
    /// The most connections each listener (login, gateway, web) serves at once; the descriptor budget may allow
    /// fewer. Connections past the cap are refused.
    /// </summary>
    public int MaxSessionsPerListener { get; init; } = SessionListener.DefaultMaxSessions;

    /// <summary>
    /// Descriptors the listeners leave to the rest of the process (the runtime, files, an embedding client); null:
    /// <see cref="DescriptorBudget.DefaultReserve"/>.
    /// </summary>
    public int? DescriptorReserve { get; init; }

    /// <summary>How long a stop waits for open sessions and requests before it gives up on them.</summary>
    public TimeSpan StopTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Log set-up; null logs warnings and errors to the console.</summary>
    public Action<ILoggingBuilder>? Logging { get; init; }

    /// <summary>
    /// What the start waits for before it reads <see cref="ContentDir"/> and <see cref="CdnRoot"/> (an embedding
    /// program's check or build of its content pack): the ports are bound and the web host's own set-up runs
    /// meanwhile. Its fault fails the start. Null: the folders are ready.
    /// </summary>
    public Task? FilesReady { get; init; }

    /// <summary>
    /// Awaited once the web server listens and before the session handlers are made (connections to the login and
    /// gateway ports wait in their backlogs meanwhile): an embedding program's own first request, so that the web
    /// stack's first use is paid while nothing else asks and before the handlers' set-up shares the cores with it.
    /// Given the web base; it reports its own failures, a throw fails the start. Null: none.
    /// </summary>
    public Func<Uri, CancellationToken, Task>? WebServerListening { get; init; }

    /// <summary>Told the name of each step of the start as it ends (the embedding program's start-up timeline); null: nobody.</summary>
    public Action<string>? StartTrace { get; init; }

    internal void Validate()
    {
        CheckPort(nameof(WebPort), WebPort);
        CheckPort(nameof(LoginPort), LoginPort);
        CheckPort(nameof(GatewayPort), GatewayPort);
        if (MaxSessionsPerListener < 1)
            throw new ArgumentOutOfRangeException(nameof(MaxSessionsPerListener), MaxSessionsPerListener, "at least one session per listener");
        if (DescriptorReserve < 0)
            throw new ArgumentOutOfRangeException(nameof(DescriptorReserve), DescriptorReserve, "a reserve of no descriptors or more");
        var fixedPorts = new[] { WebPort, LoginPort, GatewayPort }.Where(p => p != 0).ToList();
        if (fixedPorts.Distinct().Count() != fixedPorts.Count)
            throw new ArgumentException($"the web, login and gateway ports must differ (web {WebPort}, login {LoginPort}, gateway {GatewayPort})");
    }

    private static void CheckPort(string name, int port)
    {
        if (port is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(name, port, $"{name} must be 0 (free port) or 1-65535");
    }
}
