using Microsoft.Extensions.DependencyInjection;
using ProtoCmd;
using Realm.Server.Login;
using Realm.Server.Tests.Login;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>Tests that measure the process's heap: they run alone, so no other test's work is counted.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeapCollection
{
    public const string Name = "heap measured";

    /// <summary>The live heap after a full collection.</summary>
    public static long LiveBytes()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}

/// <summary>
/// With a world file, the services hold in memory only the accounts in play and those seen lately: characters and
/// settings of players who left live in the file and come back from it.
/// </summary>
[Collection(HeapCollection.Name)]
public sealed class LoginMemoryTests
{
    /// <summary>What a run of logins may add to the heap: half a kilobyte a login, never more than 10 MB (a character and its settings took 2 KB).</summary>
    private static long HeapSlack(int logins) => Math.Min(10L << 20, logins * 512L);

    private static async Task PlayOnce(WorldHarness h, string account)
    {
        await using var p = await h.EnterAsync(account);
        await p.Send(new stSystemSettingsUserCmd { data = new byte[1024], size = 1024 });
    }

    private static async Task Until(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition() && DateTime.UtcNow < until) await Task.Delay(10);
        Assert.True(condition(), "not within 30 s: " + what);
    }

    [Fact]
    public async Task Accounts_that_left_are_let_go_and_read_again_from_the_file()
    {
        var db = Path.Combine(Directory.CreateTempSubdirectory("realm-logins-").FullName, "world.db");
        await using var h = await StartAsync(o => o with { DatabasePath = db, AggroCells = 0 }, loginOnWorldClock: true);
        var state = h.Services.Services.GetRequiredService<LoginState>();
        for (var i = 0; i < 60; i++) await PlayOnce(h, "acct" + i);
        await Until(() => h.World.HeldCharacters == 0, "every character that left let go");
        // the gateway ends an account's session after the world let its character go, on the session's own thread:
        // a session ending after the clock moved on below would count its account as seen a lifetime later
        await Until(() => Enumerable.Range(0, 60).All(i => state.Find("acct" + i) is not { Sessions: > 0 }), "every account's gateway session ended");
        Assert.True(state.AccountCount >= 60, "the accounts seen lately are kept");

        // a lifetime later the next login sweeps them all: none is in play
        h.Run(LoginServerOptions.DefaultAccountLifetime.TotalMilliseconds + 1000);
        await using (var late = await h.EnterAsync("late"))
        {
            Assert.Equal(1, state.AccountCount);
            Assert.Equal(1, h.World.HeldCharacters);
        }

        // a let-go account finds its character, its place and its settings in the file
        await using (var again = await h.EnterAsync("acct7"))
        {
            Assert.False(again.Created);
            Assert.Equal("acct7", Assert.Single(again.ListAtLogon!.charInfo).name);
            Assert.Equal(1024u, again.Settings!.size);
        }

        // and its character's name is still taken
        stServerReturnLoginSuccessCmd ok;
        await using (var login = await WireClient.ConnectAsync(h.Services.LoginEndPoint))
        {
            await login.VersionAsync();
            await login.SendAsync(new stUserRequestLoginCmd { pstrName = "newcomer", zoneName = "8", pstrPassword = "mirvex482" });
            ok = await login.ReadAsync<stServerReturnLoginSuccessCmd>();
        }
        await using var gate = await WireClient.ConnectAsync(h.Services.GatewayEndPoint);
        await gate.VersionAsync();
        await gate.SendAsync(new stPasswdLogonUserCmd { loginTempID = ok.loginTempID, zone = ok.zone, pstrName = ok.accName, pstrPassword = ok.key });
        var newcomer = new Player(gate);
        await newcomer.Until<stUserInfoUserCmd>();
        await gate.SendAsync(new stCreateSelectUserCmd { strUserName = "acct3", charType = 1 });
        Assert.Equal(2u, (await newcomer.Until<stCheckNameSelectUserCmd>()).err_code);
    }

    /// <summary>
    /// Logins of distinct accounts, each making its character, entering, storing its settings and leaving: the heap
    /// stays flat. REALM_LOGIN_MEASURE sets how many (docs/PERFORMANCE.md has the figures of 50,000).
    /// </summary>
    [Fact]
    public async Task Many_accounts_playing_once_leave_the_heap_flat()
    {
        var count = int.TryParse(Environment.GetEnvironmentVariable("REALM_LOGIN_MEASURE"), out var n) && n > 0 ? n : 2000;
        var db = Path.Combine(Directory.CreateTempSubdirectory("realm-logins-").FullName, "world.db");
        await using var h = await StartAsync(o => o with { DatabasePath = db, AggroCells = 0 }, loginOnWorldClock: true);
        var state = h.Services.Services.GetRequiredService<LoginState>();
        for (var i = 0; i < 300; i++) await PlayOnce(h, "warm" + i);
        h.Run(LoginServerOptions.DefaultAccountLifetime.TotalMilliseconds + 1000);
        await PlayOnce(h, "warmed");
        await Until(() => h.World.HeldCharacters == 0, "the warm-up's characters let go");
        // the test's own copy of the services' log would grow with every login
        h.Log.Lines.Clear();
        var before = HeapCollection.LiveBytes();
        var rssBefore = Environment.WorkingSet;
        var started = DateTime.UtcNow;

        // the login clock moves on as the logins go, so the accounts seen a lifetime ago are let go on the way
        var step = LoginServerOptions.DefaultAccountLifetime.TotalMilliseconds / 500;
        for (var i = 0; i < count; i++)
        {
            await PlayOnce(h, "player" + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture));
            h.Run(step);
            if (i % 100 == 0) h.Log.Lines.Clear();
        }

        await Until(() => h.World.HeldCharacters == 0, "every character that left let go");
        h.Log.Lines.Clear();
        var after = HeapCollection.LiveBytes();
        Console.WriteLine($"{count} logins in {(DateTime.UtcNow - started).TotalSeconds:F0} s: heap {before / 1048576.0:F1} MB -> {after / 1048576.0:F1} MB, "
                          + $"working set {rssBefore / 1048576.0:F0} MB -> {Environment.WorkingSet / 1048576.0:F0} MB, "
                          + $"{state.AccountCount} accounts and {h.World.HeldCharacters} characters held");
        Assert.InRange(state.AccountCount, 0, 520);
        Assert.InRange(after - before, long.MinValue, HeapSlack(count));
    }
}
