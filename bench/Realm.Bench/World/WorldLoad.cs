/*
 * Measures how long world ticks take with and without load, and prints the runs as a Markdown
 * table. RunAsync calls MeasureAsync two or three times in sequence, and each call starts its own
 * login and world services, logs its clients in, lets them act for the given time and reduces the
 * figures to a Result. Baselines are taken only after the logins, so that start-up work stays out
 * of the counts.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Realm.Formats.Tables;
using Realm.Server;
using Realm.Server.Login;
using Realm.Server.Tests.World;
using Realm.Server.World;

namespace Realm.Bench.World;

/// <summary>
/// The world under load: bots (headless clients over TCP) and monsters on one map, on the real clock. Prints the
/// world tick's p50/p99/max against an idle map's tick, messages a second out, and memory at start and end.
/// dotnet run -c Release --project bench/Realm.Bench -- world-load [--bots 200] [--monsters 300] [--seconds 60] [--resident 0]
/// With --resident N, a third run has N bots the world plays itself and one client over TCP watching them.
/// </summary>
public static class WorldLoad
{
    public static async Task<int> RunAsync(string[] args)
    {
        // Falls back when the name is missing, is the last argument or is not followed by plain
        // digits. NumberStyles.None admits no sign, so "--bots -5" gives 200, while "--bots 0"
        // gives 0.
        int Arg(string name, int fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;
        }

        var bots = Arg("--bots", 200);
        var monsters = Arg("--monsters", 300);
        var seconds = Arg("--seconds", 60);
        var resident = Arg("--resident", 0);
        var tables = Path.Combine(RepositoryLayoutRoot(), "content", "tables");

        // The idle run lasts 10 seconds whatever --seconds says.
        var idle = await MeasureAsync(tables, 0, 0, 10);
        var load = await MeasureAsync(tables, bots, monsters, seconds);
        var played = resident > 0 ? await MeasureAsync(tables, 1, monsters, seconds, resident) : null;
        Console.WriteLine("| what | ticks | p50 | p99 | max | messages/s out | managed heap start / end | working set start / end |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        Console.WriteLine(idle.Row("idle map (the tables' spawns, no players): the floor"));
        Console.WriteLine(load.Row($"{bots} bots, {monsters} monsters, {seconds} s"));
        if (played is not null) Console.WriteLine(played.Row($"{resident} bots the world plays, {monsters} monsters, one client watching, {seconds} s"));
        // The lower bound of 0.001 avoids a division by zero when the idle run recorded no ticks
        // and its p50 is 0.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"p50 ratio to the floor: {load.P50 / Math.Max(0.001, idle.P50):F1}; disconnected bots: {load.Dropped}"));
        return 0;
    }

    private static string RepositoryLayoutRoot() => Realm.Formats.RepositoryLayout.FindRoot() ?? throw new InvalidOperationException("run from the checkout");

    /// <summary>
    /// Tick times are in microseconds and memory figures in bytes, which Row divides by 1048576.
    /// Dropped is not part of the row.
    /// </summary>
    private sealed record Result(int Ticks, double P50, double P99, double Max, double MessagesPerSecond, long MemStart, long MemEnd, long SetStart, long SetEnd, int Dropped)
    {
        public string Row(string what) => string.Create(CultureInfo.InvariantCulture,
            $"| {what} | {Ticks} | {P50:F0} µs | {P99:F0} µs | {Max:F0} µs | {MessagesPerSecond:F0} | {MemStart / 1048576.0:F0} / {MemEnd / 1048576.0:F0} MB | {SetStart / 1048576.0:F0} / {SetEnd / 1048576.0:F0} MB |");
    }

    /// <summary>
    /// Monsters fill rows of 30, four cells apart, from (30, 30). Number 31 stands at (34, 34), and
    /// 300 of them make ten rows reaching (146, 66).
    /// </summary>
    private static async Task<Result> MeasureAsync(string tables, int botCount, int monsterCount, int seconds, int resident = 0)
    {
        // monsters on a grid over the map's middle, every fourth cell
        var spawns = Enumerable.Range(0, monsterCount).Select(i => new MapNpcSpawn(1001, 20001, 30 + i % 30 * 4, 30 + i / 30 * 4, 1, 1)).ToList();
        var options = new WorldOptions { TablesDir = tables, AdditionalSpawns = spawns, MonsterHp = 300, Respawn = TimeSpan.FromSeconds(10) };
        // the world's own bots roam over the monsters' ground from its middle; the watcher stands there too
        if (resident > 0) options = options with { Bots = resident, BotMaps = [1001], StartX = 90, StartY = 50, BotRoamCells = 40 };
        await using var services = new LocalServices(new LocalServicesOptions { Logging = l => l.SetMinimumLevel(LogLevel.Warning) },
            [new LoginModule(), new WorldModule(options)]);
        await services.StartAsync();
        var world = (WorldState)services.Services.GetService(typeof(WorldState))!;
        // Maps are opened explicitly, since the idle run has no client to enter one.
        world.OpenAllMaps();
        using var stop = new CancellationTokenSource();
        var list = new List<WorldBot>();
        for (var i = 0; i < botCount; i++)
            list.Add(await WorldBot.LogInAsync(services.LoginEndPoint, services.GatewayEndPoint, "bot" + i, i, stop.Token));
        // The starting heap figure follows a forced collection but the closing one does not, so
        // their difference can include garbage as well as growth.
        GC.Collect();
        var memStart = GC.GetTotalMemory(true);
        var setStart = Environment.WorkingSet;
        var ticksBefore = world.Ticks;
        // Messages received during login are subtracted later from the final sum.
        var received = list.Sum(b => b.Received);
        var clock = Stopwatch.StartNew();
        var turn = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            turn++;
            // Each turn waits for every open bot to act and then pauses 500 ms, so a 60-second run
            // has at most about 120 turns. Bots whose connection has closed are skipped.
            await Task.WhenAll(list.Where(b => !b.Closed).Select(b => b.ActAsync(turn, stop.Token)));
            await Task.Delay(500);
        }

        // The loop can overrun the requested time by a turn, so the message rate is divided by the
        // time really spent.
        var elapsed = clock.Elapsed.TotalSeconds;
        var ticks = (int)(world.Ticks - ticksBefore);
        // Keeps only the durations of ticks inside the measured window, sorted ascending for the
        // percentiles and the maximum.
        var durations = world.TickDurationsMicroseconds().TakeLast(ticks).Order().ToArray();
        var sent = list.Sum(b => b.Received) - received;
        var memEnd = GC.GetTotalMemory(false);
        var setEnd = Environment.WorkingSet;
        // Counted before the cancel and the disposal below, so that clients closed by the shutdown
        // don't count as dropped.
        var dropped = list.Count(b => b.Closed);
        stop.Cancel();
        foreach (var b in list) await b.DisposeAsync();
        // Picks an element by rank without interpolating: of 150 durations, p50 is index 75 and
        // p99 is index 148. With no durations the result is 0.
        double At(double q) => durations.Length == 0 ? 0 : durations[Math.Min(durations.Length - 1, (int)(q * durations.Length))];
        return new Result(ticks, At(0.5), At(0.99), durations.LastOrDefault(), sent / elapsed, memStart, memEnd, setStart, setEnd, dropped);
    }
}
