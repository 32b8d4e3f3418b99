using Realm.Formats.Tables;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>The load bot against the world: it logs in, walks, fights and chats without being refused or dropped.</summary>
public sealed class BotTests
{
    [Fact]
    public async Task Bots_walk_fight_and_chat_and_stay_connected()
    {
        var wolves = Enumerable.Range(0, 10).Select(i => new MapNpcSpawn(1001, 20001, 24 + i * 2, 24, 1, 1)).ToList();
        await using var h = await StartAsync(o => o with { AdditionalSpawns = wolves, MonsterHp = 200 });
        var bots = new List<WorldBot>();
        for (var i = 0; i < 8; i++)
            bots.Add(await WorldBot.LogInAsync(h.Services.LoginEndPoint, h.Services.GatewayEndPoint, "bot" + i, i, CancellationToken.None));
        for (var turn = 1; turn <= 40; turn++)
        {
            foreach (var b in bots) await b.ActAsync(turn, CancellationToken.None);
            h.Run(500);
        }

        var hero = await h.EnterAsync("watcher");
        await hero.Drain();
        await hero.DisposeAsync();
        // each bot reads on a thread of its own: on a loaded machine its reader may still be behind what was sent
        var until = DateTime.UtcNow + Realm.Server.Tests.Login.WireClient.Patience;
        while (bots.Any(b => !b.Closed && b.Received <= 40) && DateTime.UtcNow < until) await Task.Delay(10);
        Assert.All(bots, b => Assert.False(b.Closed));
        Assert.All(bots, b => Assert.True(b.Received > 40, "messages received: " + b.Received));
        Assert.Equal(0, h.Log.Count("disconnecting"));
        Assert.Contains(h.Log.Lines, l => l.Contains("entered map 1001", StringComparison.Ordinal));
        foreach (var b in bots) await b.DisposeAsync();
    }
}
