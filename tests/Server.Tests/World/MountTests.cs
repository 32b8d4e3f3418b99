/*
 * Sends ride and unride requests through a world started by WorldHarness and checks what clients
 * are told in two ways: the stRideMapScreenUserCmd sent to those present, and the state bits in
 * the player records a newcomer receives on entry. The last test needs no world: it builds a
 * PlayerActor and reads the record from MapInstance.PlayerRecord. Bit reads the packed state for
 * both.
 */
using ProtoCmd;
using Realm.Server.World;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>Getting on and off the mount, as the rider's and the watchers' clients see it.</summary>
public sealed class MountTests
{
    /// <summary>
    /// Flags are packed eight to a byte, lowest bit first: bit 10 is found in state[1] under the
    /// mask 1 &lt;&lt; 2.
    /// </summary>
    private static bool Bit(t_MapUserDataPos u, int bit) => (u.parentfield!.state![bit / 8] & (1 << (bit % 8))) != 0;

    [Fact]
    public async Task A_rider_is_shown_mounted_to_those_who_watch_and_to_those_who_come_later_until_it_gets_off()
    {
        await using var h = await StartAsync();
        await using var rider = await h.EnterAsync("rider");
        await using var watcher = await h.EnterAsync("watcher");
        await rider.Send(new stRideHorseCmd());
        foreach (var p in new[] { rider, watcher })
        {
            var on = await p.Until<stRideMapScreenUserCmd>();
            Assert.Equal((rider.TempId, 1u), (on.dwUserTempID, on.bySwitch));
        }

        // This client missed the switch message, so only the record it gets on entry can show the
        // rider mounted.
        await using var late = await h.EnterAsync("late");
        var seen = late.Users.Single(u => u.parentfield!.parentfield!.dwUserTempID == rider.TempId);
        Assert.True(Bit(seen, USTATE.USTATE_RIDE));
        Assert.NotEqual(0u, seen.parentfield!.parentfield!.sculpt!.dwHorseID);

        await rider.Send(new stUnrideHorseCmd());
        var off = await watcher.Until<stRideMapScreenUserCmd>(r => r.bySwitch == 0);
        Assert.Equal(rider.TempId, off.dwUserTempID);
        await using var later = await h.EnterAsync("later");
        Assert.False(Bit(later.Users.Single(u => u.parentfield!.parentfield!.dwUserTempID == rider.TempId), USTATE.USTATE_RIDE));
    }

    [Fact]
    public async Task A_map_without_mounts_refuses_the_ride_once_in_the_log_and_the_player_stays_on_foot()
    {
        await using var h = await StartAsync(o => o with { StartMap = 2001 });
        await using var p = await h.EnterAsync("walker");
        // Each request must be answered with a zero switch, yet the log count after both stays at
        // one.
        for (var i = 0; i < 2; i++)
        {
            await p.Send(new stRideHorseCmd());
            Assert.Equal(0u, (await p.Until<stRideMapScreenUserCmd>()).bySwitch);
        }

        Assert.Equal(1, h.Log.Count("ride on a map without mounts"));
    }

    public static TheoryData<bool, bool> States => new() { { false, false }, { true, false }, { false, true }, { true, true } };

    [Theory]
    [MemberData(nameof(States))]
    public void The_map_record_carries_the_riding_and_dead_bits(bool riding, bool dead)
    {
        // Death is set up only through Hp, so the record has to derive that bit from zero hit
        // points.
        var p = new PlayerActor(7, null, new CharacterRecord { Account = "a", Name = "a", Career = 1 }) { Riding = riding, Hp = dead ? 0 : 10, MaxHp = 10 };
        var record = MapInstance.PlayerRecord(p);
        Assert.Equal((riding, dead), (Bit(record, USTATE.USTATE_RIDE), Bit(record, USTATE.USTATE_DEATH)));
    }
}
