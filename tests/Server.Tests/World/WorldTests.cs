/*
 * Plays a raw-frame client against in-process login, gateway and world services, and checks what
 * the world sends back. Each test starts its own harness, enters one or two players, sends
 * messages and reads replies until the awaited type turns up. In the move replies, byStep 1 is the
 * echo of an accepted step and byStep 0 a correction. Reading consumes: Until drops whatever
 * precedes its match, so replies have to be awaited in the order the server sends them. Drain asks
 * a fresh question and collects everything up to its answer, which also shows that earlier
 * requests were handled. World time is a fake clock that the tests advance with Run.
 */
using ProtoCmd;
using Realm.Server.World;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>Entering the world, moves on the walk grid, waypoints and settings, over raw frames.</summary>
public sealed class WorldTests
{
    // a wall across the start's east side: cells (23,15) to (23,25)
    private static WorldOptions Walled(WorldOptions o) => o with
    {
        WalkGrids = id => id == 1001 ? new MemoryWalkGrid(200, 200).Block(23, 15, 23, 25) : null,
    };

    /// <summary>
    /// EnterAsync returns only once the end-of-initial-data message has arrived and throws if the
    /// connection closes first, so reaching the asserts already proves that part of the name. The
    /// asserts then look at what SelectAsync sorted into the player.
    /// </summary>
    [Fact]
    public async Task Entry_gives_the_map_the_main_player_monsters_and_npcs_then_the_end_of_initial_data()
    {
        await using var h = await StartAsync();
        await using var p = await h.EnterAsync("hero");
        Assert.NotEqual(0u, p.TempId);
        // Self also pins the order of messages: SelectAsync recognises the player's own entry by
        // TempId, so if it came before the main user data it would land in Users and Self would
        // stay null.
        Assert.Equal((Cell(20), Cell(20)), (p.Self!.x, p.Self.y));
        Assert.Contains(p.Npcs, n => Data(n).dwNpcDataID == 10001);
        Assert.Contains(p.Npcs, n => Data(n).dwNpcDataID == 20001);
        // The settings message is sent to a new character too, but with null data because nothing
        // has been stored yet.
        Assert.Null(p.Settings!.data);
    }

    // the player stands at (1025, 1025); a step says where it now is (x, y) and where its leg ends (to)
    public static TheoryData<string, uint, uint, uint, uint> IllegalMoves => new()
    {
        { "move from elsewhere", 1425, 1025, 1425, 1025 },
        { "move from elsewhere", 3050, 3000, 3050, 3000 },
        { "move off the map", 1075, 1025, 1075, uint.MaxValue },
        { "move into a wall", Cell(23), 1025, Cell(23), 1025 },
    };

    /// <summary>
    /// Each row is sent twice to a world with the wall. Both sends must be answered with byStep 0
    /// and the unchanged position, while the log gains a single line for that reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(IllegalMoves))]
    public async Task Illegal_moves_are_corrected_to_where_the_player_stands_and_logged_once(string why, uint x, uint y, uint toX, uint toY)
    {
        await using var h = await StartAsync(Walled);
        await using var p = await h.EnterAsync("hero");
        // into the wall from the cell before it
        var from = why == "move into a wall" ? 1075u : 1025u;
        // Only the wall row needs a lead-in. Cells are 50 units wide, so 1075 is the middle of
        // cell 21 and the wall's Cell(23) = 1175 is two cells further; from the start at 1025 it
        // would be three.
        if (from == 1075)
        {
            await p.Send(new stUserMoveMoveUserCmd { dwUserTempID = p.TempId, byStep = 1, fromx = 1025, fromy = 1025, x = 1075, y = 1025, toX = 1075, toY = 1025 });
            Assert.Equal(1u, (await p.Until<stUserMoveMoveUserCmd>()).byStep);
        }

        for (var i = 0; i < 2; i++)
        {
            await p.Send(new stUserMoveMoveUserCmd { dwUserTempID = p.TempId, byStep = 1, fromx = from, fromy = 1025, x = x, y = y, toX = toX, toY = toY });
            var fix = await p.Until<stUserMoveMoveUserCmd>();
            Assert.True(fix.byStep == 0, why);
            // The correction carries the position the server holds, so a refused step must leave
            // it untouched; the second round and the legal step below both start from it.
            Assert.Equal((from, 1025u), (fix.x, fix.y));
        }

        Assert.Equal(1, h.Log.Count("refused: " + why));
        // the session plays on: a legal step is echoed and moves the player
        await p.Send(new stUserMoveMoveUserCmd { dwUserTempID = p.TempId, byStep = 1, fromx = from, fromy = 1025, x = from, y = 1075, toX = from, toY = 1075 });
        var echo = await p.Until<stUserMoveMoveUserCmd>();
        Assert.Equal((1u, 1075u), (echo.byStep, echo.y));
    }

    [Fact]
    public async Task A_step_names_where_the_player_is_and_watchers_see_it_walk_on_along_its_leg()
    {
        await using var h = await StartAsync();
        await using var p = await h.EnterAsync("hero");
        await using var watcher = await h.EnterAsync("watcher");
        // half a cell on along a leg of ten cells, the client's own id left out as the walker sends it
        await p.Send(new stUserMoveMoveUserCmd { dwUserTempID = 0, byStep = 1, fromx = Cell(20), fromy = Cell(20), x = Cell(20) + 25, y = Cell(20), toX = Cell(30), toY = Cell(20) });
        // The sender put 0 as its id, so this match succeeds only if the server fills in the
        // walker's real id before passing the step on.
        var seen = await watcher.Until<stUserMoveMoveUserCmd>(m => m.dwUserTempID == p.TempId);
        Assert.Equal((Cell(20) + 25, Cell(20), Cell(30), Cell(20)), (seen.x, seen.y, seen.toX, seen.toY));
        Assert.True(seen.dwMoveSpeed > 0, "watchers are told no pace");
        // a stop: where it stands, heading nowhere
        await p.Send(new stUserMoveMoveUserCmd { dwUserTempID = p.TempId, byStep = 1, fromx = Cell(20), fromy = Cell(20), x = Cell(20) + 50, y = Cell(20), toX = Cell(20) + 50, toY = Cell(20) });
        // The x in the match makes sure this is the stop and not another message about the earlier
        // leg.
        var stop = await watcher.Until<stUserMoveMoveUserCmd>(m => m.dwUserTempID == p.TempId && m.x == Cell(20) + 50);
        Assert.Equal((stop.x, stop.y), (stop.toX, stop.toY));
    }

    [Fact]
    public async Task Broken_bodies_are_dropped_logged_once_and_the_session_plays_on()
    {
        await using var h = await StartAsync();
        await using var p = await h.EnterAsync("hero");
        // The same broken body goes out three times, so that the count of one below shows repeats
        // are not logged again.
        for (var i = 0; i < 3; i++) await p.Wire.SendBytesAsync(Login.WireClient.Frame(6, 2, [0x22, 0x09, 0x01]));
        // The echoed step shows the connection survived, and waiting for it gives the server time
        // to handle the broken frames before the log is read.
        Assert.Equal(1u, (await Step(p, Cell(20), Cell(20), 1, 0)).byStep);
        Assert.Equal(1, h.Log.Count("refused: frame 6,2"));
    }

    /// <summary>
    /// The fake clock stands still during the loop, so the result does not depend on how fast the
    /// test runs. Of six steps of two cells, the first two pass (20 to 22 to 24) and the other four
    /// are corrected.
    /// </summary>
    [Fact]
    public async Task Steps_faster_than_the_walking_speed_are_corrected_until_time_catches_up()
    {
        await using var h = await StartAsync();
        await using var p = await h.EnterAsync("hero");
        var at = Cell(20);
        var corrected = 0;
        for (var i = 0; i < 6; i++)
        {
            await p.Send(new stUserMoveMoveUserCmd { dwUserTempID = p.TempId, byStep = 1, fromx = at, fromy = Cell(20), x = at + 2 * Actor.UnitsPerCell, y = Cell(20), toX = at + 2 * Actor.UnitsPerCell, toY = Cell(20) });
            var m = await p.Until<stUserMoveMoveUserCmd>();
            // A corrected step leaves the position alone, so the next try starts from where the
            // server still has the player; otherwise it could be refused for starting elsewhere
            // and not for its speed.
            if (m.byStep == 0) corrected++;
            else at = m.toX;
        }

        // a burst of four cells, then nothing until the clock moves
        Assert.Equal(4, corrected);
        Assert.Equal(Cell(24), at);
        // One second of world time restores enough allowance for another step of two cells.
        h.Run(1000);
        await p.Send(new stUserMoveMoveUserCmd { dwUserTempID = p.TempId, byStep = 1, fromx = at, fromy = Cell(20), x = at + 2 * Actor.UnitsPerCell, y = Cell(20), toX = at + 2 * Actor.UnitsPerCell, toY = Cell(20) });
        Assert.Equal(1u, (await p.Until<stUserMoveMoveUserCmd>()).byStep);
    }

    [Fact]
    public async Task Stepping_on_a_waypoint_takes_the_player_to_the_other_map()
    {
        // the village's waypoint to the city stands at (48,10)
        await using var h = await StartAsync(o => o with { StartX = 47, StartY = 12 });
        await using var p = await h.EnterAsync("hero");
        // The step ends at (48,11), one cell short of the waypoint's own cell, and that is already
        // close enough to trigger it.
        await p.Send(new stUserMoveMoveUserCmd { dwUserTempID = p.TempId, byStep = 1, fromx = Cell(47), fromy = Cell(12), x = Cell(48), y = Cell(11), toX = Cell(48), toY = Cell(11) });
        var size = await p.Until<stMapScreenSizeDataUserCmd>();
        Assert.Equal((1002u, Cell(20), Cell(80)), (size.mapid, size.mainRoleX, size.mainRoleY));
        var self = await p.Until<stAddUserAndPosMapScreenStateUserCmd>();
        Assert.Equal(p.TempId, self.data!.parentfield!.parentfield!.dwUserTempID);
        // Drain sees only what follows the player's own entry, so this also requires the new map's
        // NPCs to be sent after it.
        Assert.Contains(await p.Drain(), c => c is stMapNpcDataMapScreenUserCmd);
    }

    [Fact]
    public async Task A_step_sent_before_the_client_heard_of_its_waypoint_is_dropped_not_corrected()
    {
        // the client walks on until the map change reaches it: a step from the village may follow the waypoint's
        await using var h = await StartAsync(o => o with { StartX = 47, StartY = 12 });
        await using var p = await h.EnterAsync("hero");
        await p.Send(new stUserMoveMoveUserCmd { dwUserTempID = p.TempId, byStep = 1, fromx = Cell(47), fromy = Cell(12), x = Cell(48), y = Cell(11), toX = Cell(48), toY = Cell(11) });
        // Sent without waiting for a reply to the first step, so it still carries village
        // coordinates when the server has already moved the player.
        await p.Send(new stUserMoveMoveUserCmd { dwUserTempID = p.TempId, byStep = 1, fromx = Cell(48), fromy = Cell(11), x = Cell(48), y = Cell(10), toX = Cell(48), toY = Cell(10) });
        Assert.Equal(1002u, (await p.Until<stMapScreenSizeDataUserCmd>()).mapid);
        var after = await p.Drain();
        // Drain's closing request is sent after the stale step, so a correction for that step
        // would be in this list.
        Assert.DoesNotContain(after, c => c is stUserMoveMoveUserCmd { byStep: 0 });

        // on the new map the walk goes on from where the world placed the player, and a step from elsewhere is
        // corrected again once one was taken there
        Assert.Equal(1u, (await Step(p, Cell(20), Cell(80), 1, 0)).byStep);
        Assert.Equal(0u, (await Step(p, Cell(40), Cell(40), 1, 0)).byStep);
    }

    [Fact]
    public async Task The_transport_npc_sends_the_player_on_and_refuses_from_afar()
    {
        // the transport envoy (10002) stands at (26,18)
        await using var h = await StartAsync();
        await using var p = await h.EnterAsync("hero");
        var envoy = Data(p.Npcs.First(n => Data(n).dwNpcDataID == 10002)).dwMapNpcTempID;
        // seven cells along x from it: out of reach
        Assert.Equal(1u, (await Step(p, Cell(20), Cell(20), -1, 0)).byStep);
        await p.Send(new stUserNpcWarpMoveUserCmd { dwNpcTempID = envoy });
        // Waits until the server has dealt with the refused warp; without it the log could be read
        // too early.
        await p.Drain();
        Assert.Equal(1, h.Log.Count("refused: warp with no transport NPC in reach"));
        // Walks (19,20) to (21,20) to (23,19) to (25,19), which is one cell from the envoy on both
        // axes. The clock runs on after each step so that the walking speed limit does not correct
        // the next one.
        foreach (var (x, y, dc, dr) in new[] { (19, 20, 2, 0), (21, 20, 2, -1), (23, 19, 2, 0) })
        {
            Assert.Equal(1u, (await Step(p, Cell(x), Cell(y), dc, dr)).byStep);
            h.Run(1000);
        }

        await p.Send(new stUserNpcWarpMoveUserCmd { dwNpcTempID = envoy });
        Assert.Equal(1002u, (await p.Until<stMapScreenSizeDataUserCmd>()).mapid);
    }

    [Fact]
    public async Task Settings_sent_by_the_client_come_back_at_the_next_login()
    {
        await using var h = await StartAsync();
        var first = await h.EnterAsync("sage");
        await first.Send(new stSystemSettingsUserCmd { data = [1, 2, 3], size = 3 });
        // Makes sure the server has taken the settings before the connection is closed on the next
        // line.
        await first.Drain();
        await first.DisposeAsync();
        // The same account name finds its existing character, so this login selects it instead of
        // creating one and receives what was stored for it.
        await using var second = await h.EnterAsync("sage");
        Assert.Equal([1, 2, 3], second.Settings!.data);
        Assert.Equal(3u, second.Settings.size);
    }
}
