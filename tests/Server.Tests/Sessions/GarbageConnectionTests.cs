/*
 * Runs a flood of malformed connections against a running LocalServices: thirty to the login port,
 * then thirty to the gateway port, one after another. Each client writes the same few bytes and
 * waits until the server closes its end. A LogCapture gathers the services' output meanwhile, and
 * only after the whole flood are the closing lines counted for each listener. Each row of Garbage
 * repeats this with fresh services and a fresh log.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Realm.Server.Login;
using Realm.Server.Tests.World;

namespace Realm.Server.Tests.Sessions;

/// <summary>Connections that speak no protocol: each is closed, and a flood of them is one log line per listener.</summary>
public sealed class GarbageConnectionTests
{
    /// <summary>
    /// The first value only labels a failure; the second is written to the socket as it stands.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "a frame too short", [1, 0, 0, 0x80] },
        { "a first message that is no version", [2, 0, 0, 0x80, 9, 9] },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public async Task A_flood_of_garbage_connections_is_closed_with_one_line_a_listener(string what, byte[] bytes)
    {
        var log = new LogCapture();
        await using var services = new LocalServices(new LocalServicesOptions { Logging = l => l.AddProvider(log).SetMinimumLevel(LogLevel.Information) },
            [new LoginModule()]);
        await services.StartAsync();
        foreach (var port in new[] { services.LoginEndPoint.Port, services.GatewayEndPoint.Port })
            for (var i = 0; i < 30; i++)
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                await c.GetStream().WriteAsync(bytes);
                Assert.True(await Sockets.ClosedByServer(c, TimeSpan.FromSeconds(10)), what + ": the connection stays open");
            }

        // Thirty closes must leave exactly one line for this listener, neither none nor thirty.
        // The whole log goes into the message so that a wrong count can be read from the failure.
        Assert.True(log.Lines.Count(l => l.Contains("; closing", StringComparison.Ordinal) && l.Contains("login#", StringComparison.Ordinal)) == 1, what + "\n" + string.Join("\n", log.Lines));
        Assert.True(log.Lines.Count(l => l.Contains("; closing", StringComparison.Ordinal) && l.Contains("gateway#", StringComparison.Ordinal)) == 1, what);
    }
}
