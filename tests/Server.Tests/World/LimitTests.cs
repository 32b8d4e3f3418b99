using ProtoCmd;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>
/// What one session may hold and send: settings, silence, refusals in the log; and what the world says of its
/// reading when a caller finds a frame it sent not read (each session's place in its read loop, the gate held
/// elsewhere), without waiting on the gate.
/// </summary>
public sealed class LimitTests
{
    [Fact]
    public async Task Settings_over_the_cap_are_refused_the_earlier_ones_kept_and_the_session_plays_on()
    {
        await using var h = await StartAsync(o => o with { MaxSettingsBytes = 64 });
        var first = await h.EnterAsync("sage");
        await first.Send(new stSystemSettingsUserCmd { data = [1, 2, 3], size = 3 });
        await first.Send(new stSystemSettingsUserCmd { data = new byte[65], size = 65 });
        await first.Send(new stSystemSettingsUserCmd { data = new byte[60_000], size = 60_000 });
        Assert.Equal(1u, (await Step(first, Cell(20), Cell(20), 1, 0)).byStep);
        await first.DisposeAsync();

        await using var second = await h.EnterAsync("sage");
        Assert.Equal([1, 2, 3], second.Settings!.data);
        Assert.Equal(1, h.Log.Count("refused: empty or oversized settings"));
    }

    [Fact]
    public async Task A_silent_session_is_closed_after_the_idle_time_and_one_that_answers_the_heartbeat_stays()
    {
        await using var h = await StartAsync(o => o with { HeartbeatInterval = TimeSpan.FromSeconds(30), IdleTimeout = TimeSpan.FromSeconds(95) });
        await using var live = await h.EnterAsync("live");
        await using var silent = await h.EnterAsync("silent");
        var seen = new List<BaseCmd>();
        for (var beat = 0; beat < 4; beat++)
        {
            h.Run(30_000);
            while (await live.Next() is { } cmd and not stRequestUserGameTimeTimerUserCmd) seen.Add(cmd);
            await live.Send(new stUserGameTimeTimerUserCmd());
            // the answer to a fresh request comes after the heartbeat's answer was read
            seen.AddRange(await live.Drain());
        }

        Assert.True(await silent.Wire.ClosedAsync());
        // the session leaves the world before its connection closes
        seen.AddRange(await live.Drain());
        Assert.Equal(1, h.Log.Count("nothing received for"));
        Assert.Contains(seen, c => c is stRemoveUserMapScreenUserCmd r && r.dwUserTempID == silent.TempId);
        Assert.Equal(1u, (await Step(live, Cell(20), Cell(20), 1, 0)).byStep);
    }

    [Fact]
    public async Task Refusals_are_logged_once_per_kind_up_to_a_cap_then_one_line_says_the_rest_are_not()
    {
        await using var h = await StartAsync(o => o with { MaxLoggedRefusals = 5 });
        await using var p = await h.EnterAsync("noisy");
        // frames of forty commands the catalogue does not have
        var junk = Enumerable.Range(0, 40).SelectMany(i => Login.WireClient.Frame(251, (byte)i, [])).ToArray();
        await p.Wire.SendBytesAsync(junk);
        await p.Drain();

        Assert.Equal(5, h.Log.Count("refused: frame 251,"));
        Assert.Equal(1, h.Log.Count("further refusals of this session are not logged"));
        Assert.Equal(1u, (await Step(p, Cell(20), Cell(20), 1, 0)).byStep);
    }

    [Fact]
    public async Task A_session_reads_as_waiting_for_a_frame_and_a_gate_held_elsewhere_is_named_without_waiting_for_it()
    {
        await using var h = await StartAsync();
        await using var p = await h.EnterAsync("reader");
        var read = h.World.FramesRead;
        await p.Send(new stUserGameTimeTimerUserCmd());
        // the frame counted and the read loop back at its wait: the count comes a moment before the loop's word
        await Realm.Server.Tests.Login.WireClient.Until(
            () => h.World.FramesRead > read && h.World.DescribeReading().Contains("reader: waiting for a frame", StringComparison.Ordinal),
            "the session back at its wait after the frame");
        var free = h.World.DescribeReading();
        Assert.StartsWith("the world's gate free", free, StringComparison.Ordinal);
        Assert.Matches(@"reader: waiting for a frame, \d+ frames read", free);

        // the gate held by another thread: the description still comes, and says so
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holder = new Thread(() =>
        {
            lock (h.World.Gate)
            {
                holding.Set();
                release.Wait(TimeSpan.FromSeconds(30));
            }
        });
        holder.Start();
        Assert.True(holding.Wait(TimeSpan.FromSeconds(20)));
        try
        {
            Assert.StartsWith("the world's gate held by another thread", h.World.DescribeReading(), StringComparison.Ordinal);
        }
        finally
        {
            release.Set();
            holder.Join();
        }
    }
}
