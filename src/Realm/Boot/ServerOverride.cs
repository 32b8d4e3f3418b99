using System.Net;

namespace Realm.Boot;

/// <summary>--server: whatever zone the player enters, the login goes to this server (the zone lists of the web API
/// name their own addresses).</summary>
public static class ServerOverride
{
    /// <summary>Call after the client's wiring, which sets the login parameters' hand-over anew at every boot.</summary>
    public static void Install(DnsEndPoint server)
    {
        var apply = ClientRuntime.Current.Ui.ApplyLoginParams;
        ClientRuntime.Current.Ui.ApplyLoginParams = (account, zone, password) =>
        {
            zone.ip = server.Host;
            zone.port = server.Port;
            apply(account, zone, password);
        };
    }
}
