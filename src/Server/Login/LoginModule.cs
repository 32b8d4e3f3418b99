using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Realm.Server.Login;

/// <summary>
/// The login server and the gateway on the local listeners, sharing accounts and keys. The world plugs in by
/// registering an <see cref="IGameSessionHandler"/>; without one the gateway keeps logged-on clients idle.
/// </summary>
public sealed class LoginModule(LoginServerOptions? login = null) : ILocalServiceModule
{
    public void ConfigureServices(IServiceCollection services, LocalServicesOptions options)
    {
        var settings = login ?? new LoginServerOptions();
        services.AddSingleton(settings);
        services.AddSingleton(sp => new LoginState(settings, sp.GetService<IAccountStore>(), sp.GetService<IReservedNames>()));
        services.AddSingleton<IGameSessionHandler>(sp =>
            new IdleGameSessionHandler(sp.GetRequiredService<ILoggerFactory>().CreateLogger("Realm.Server.World")));
        services.AddSessionHandler(ListenerNames.Login, sp => new LoginSessionHandler(
            sp.GetRequiredService<LoginState>(),
            () => settings.GatewayPortOverride ?? sp.GetRequiredService<LocalServices>().GatewayEndPoint.Port,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Realm.Server.Login"),
            sp.GetService<ISdkTokenCheck>()));
        // one for the gateway's first character and the world's character screen after it
        services.AddSingleton(sp => new CharacterCreation(sp.GetRequiredService<LoginState>(), sp.GetService<ICareerCatalog>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Realm.Server.Gateway")));
        services.AddSessionHandler(ListenerNames.Gateway, sp => new GatewaySessionHandler(
            sp.GetRequiredService<LoginState>(),
            sp.GetRequiredService<IGameSessionHandler>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Realm.Server.Gateway"),
            sp.GetRequiredService<CharacterCreation>()));
    }
}
