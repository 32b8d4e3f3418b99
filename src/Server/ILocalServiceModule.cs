using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Realm.Server;

/// <summary>
/// One service of the local services (web API, CDN, login server, gateway, world). Modules share one service
/// container, so the login server and the gateway can reach the same accounts and session keys.
/// </summary>
public interface ILocalServiceModule
{
    /// <summary>Registers the module's services, and its TCP session handler through
    /// <see cref="SessionHandlerRegistration.AddSessionHandler"/>.</summary>
    void ConfigureServices(IServiceCollection services, LocalServicesOptions options) { }

    /// <summary>Begins the module's work that needs nothing of the web host (reading its files), so that it runs
    /// beside the host's set-up; called for every module first, before <see cref="ConfigureServices"/>.</summary>
    void Begin(LocalServicesOptions options) { }

    /// <summary>Adds middleware and maps endpoints. Called in module order, before the web server starts.</summary>
    void Configure(WebApplication app) { }
}

public static class SessionHandlerRegistration
{
    /// <summary>Makes <paramref name="factory"/>'s handler serve the connections of listener
    /// <paramref name="listener"/> (<see cref="ListenerNames"/>); the last registration wins.</summary>
    public static IServiceCollection AddSessionHandler(this IServiceCollection services, string listener,
        Func<IServiceProvider, ISessionHandler> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(listener);
        services.AddKeyedSingleton<ISessionHandler>(listener, (sp, _) => factory(sp));
        return services;
    }

    public static IServiceCollection AddSessionHandler(this IServiceCollection services, string listener, ISessionHandler handler) =>
        services.AddSessionHandler(listener, _ => handler);
}

/// <summary>GET /health answers "ok" while the services run: the probe for tests and scripts.</summary>
public sealed class HealthModule : ILocalServiceModule
{
    public const string Path = "/health";

    public void Configure(WebApplication app) => app.MapGet(Path, PlainHandlers.Of(_ => Results.Text("ok")));
}
