/*
 * Follows two kinds of rider state as clients learn of them: the trained dragon, and a seat behind
 * a bot. A change is told twice, as a set or clear message and as a state bit in the player's full
 * record, and the tests compare both. The double ride runs from the bot standing still, through
 * its offer and the player's answer, to the passenger getting off; Riders sets up a bot for this,
 * and Run has to pass the waiting time before an offer can be read.
 */
using ProtoCmd;
using Realm.Server.World;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>The trained dragon's form and the double ride a riding bot offers, as the players' clients see them.</summary>
public sealed class DragonAndDoubleRideTests
{
    /// <summary>
    /// State is a bit field spread over bytes, lowest bit first: bit 10 is found in byte 1 under
    /// the mask 4.
    /// </summary>
    private static bool Bit(t_MapUserDataPos u, int bit) => (u.parentfield!.state![bit / 8] & (1 << (bit % 8))) != 0;

    /// <summary>
    /// The user's own data lies two levels below the record that carries position and state.
    /// </summary>
    private static t_UserData User(t_MapUserDataPos u) => u.parentfield!.parentfield!;

    [Fact]
    public async Task The_dragon_comes_out_and_goes_for_its_rider_and_its_watchers_and_the_records_say_so()
    {
        await using var h = await StartAsync();
        await using var rider = await h.EnterAsync("rider");
        await using var watcher = await h.EnterAsync("watcher");
        Assert.Equal(1u, User(rider.Self!).curDragonGrade);

        await rider.Send(new c_sDragonTrainActiveReq());
        foreach (var p in new[] { rider, watcher })
            Assert.Equal((rider.TempId, (uint)MapInstance.StateDragon), (await p.Until<stSetStateMapScreenUserCmd>()) is var s ? (s.dwTempID, s.wdState) : default);
        // The rider alone is checked for this status message; the watcher learns of the dragon
        // from the state message and the new record.
        Assert.Equal(MapInstance.DragonActive, (await rider.Until<s_cDragonTrainSysData>()).curStatus);
        var seen = await watcher.Until<stAddUserAndPosMapScreenStateUserCmd>(u => User(u.data!).dwUserTempID == rider.TempId);
        Assert.True(Bit(seen.data!, MapInstance.StateDragon));

        // getting on the horse puts the dragon away
        await rider.Send(new stRideHorseCmd());
        // The watcher is told that the dragon is gone as well as that the rider mounted, otherwise
        // it would go on showing both.
        Assert.Equal((uint)MapInstance.StateDragon, (await watcher.Until<stClearStateMapScreenUserCmd>()).wdState);
        Assert.Equal(1u, (await watcher.Until<stRideMapScreenUserCmd>()).bySwitch);
        // Someone who enters now has seen none of the changes, so its record of the rider shows
        // whether the stored state itself is right.
        await using var late = await h.EnterAsync("late");
        var record = late.Users.Single(u => User(u).dwUserTempID == rider.TempId);
        Assert.False(Bit(record, MapInstance.StateDragon));
        Assert.True(Bit(record, USTATE.USTATE_RIDE));
    }

    [Fact]
    public async Task A_map_without_mounts_keeps_the_dragon_in()
    {
        await using var h = await StartAsync(o => o with { StartMap = 2001 });
        await using var p = await h.EnterAsync("walker");
        await p.Send(new c_sDragonTrainActiveReq());
        // A refused request is still answered, with the inactive status, and leaves a line in the
        // log.
        Assert.Equal(MapInstance.DragonInactive, (await p.Until<s_cDragonTrainSysData>()).curStatus);
        Assert.Equal(1, h.Log.Count("dragon on a map without mounts"));
    }

    /// <summary>
    /// One bot on map 1001 that neither roams nor fights, so it stays near the arriving player long
    /// enough to make its offer. The carry time matters only to the test that waits for it to run
    /// out.
    /// </summary>
    private static Task<WorldHarness> Riders(TimeSpan? carry = null) => StartAsync(o => o with
    {
        Bots = 1, BotMaps = [1001], BotRoamCells = 0, BotFightChance = 0, BotCarryTime = carry ?? TimeSpan.FromSeconds(20),
    });

    [Fact]
    public async Task A_bot_offers_its_seat_to_a_player_standing_by_it_and_takes_the_offer_back_unanswered()
    {
        await using var h = await Riders();
        await using var p = await h.EnterAsync("hero");
        // Single holds because the bot is the one other user in view; a second player would need a
        // filter, as in the next test.
        var bot = User(p.Users.Single()).dwUserTempID;
        // The extra second takes the world safely past the time the player has to stand still.
        h.Run(h.Options.BotRideOfferStill.TotalMilliseconds + 1000);
        Assert.Equal(bot, (await p.Until<stRideMapScreenUserCmd>(r => r.bySwitch == 1)).dwUserTempID); // the bot mounts to carry
        var offer = await p.Until<s_HorseInviteRide>();
        Assert.Equal((bot, p.TempId, (uint)h.Options.RideOfferTime.TotalSeconds), (offer.userIdA, offer.userIdB, offer.timeOver));

        h.Run(h.Options.RideOfferTime.TotalMilliseconds + 500);
        Assert.Equal((bot, p.TempId), (await p.Until<s_HorseCancelInvite>()) is var c ? (c.userIdA, c.userIdB) : default);
        // The offer has run out by now, so accepting it has to fail and be logged instead of
        // seating the player.
        await p.Send(new c_HorseResponseRide { res = 1 });
        await p.Until<s_HorseResponseRideFail>();
        Assert.Equal(1, h.Log.Count("ride answer without an offer"));
    }

    [Fact]
    public async Task An_accepted_seat_carries_the_player_until_it_gets_off_where_its_carrier_stands()
    {
        await using var h = await Riders();
        await using var p = await h.EnterAsync("hero");
        await using var watcher = await h.EnterAsync("watcher");
        // The watcher is in the player's list too, so the bot is whoever is left.
        var bot = User(p.Users.Single(u => User(u).dwUserTempID != watcher.TempId)).dwUserTempID;
        h.Run(h.Options.BotRideOfferStill.TotalMilliseconds + 1000);
        await p.Until<s_HorseInviteRide>();
        await p.Send(new c_HorseResponseRide { res = 1 });
        Assert.Equal(1u, (await p.Until<s_HorseResponseRide>()).res);

        // the carrier's state and record first, then the passenger's: each names the other
        var states = new List<(uint Id, uint State)>();
        for (var i = 0; i < 2; i++) states.Add((await watcher.Until<stSetStateMapScreenUserCmd>()) is var s ? (s.dwTempID, s.wdState) : default);
        Assert.Equal([(bot, (uint)MapInstance.StateCarrier), (p.TempId, (uint)MapInstance.StatePassenger)], states);
        var self = await p.Until<stAddUserAndPosMapScreenStateUserCmd>(u => User(u.data!).dwUserTempID == p.TempId);
        Assert.True(Bit(self.data!, MapInstance.StatePassenger));
        Assert.Equal(bot, User(self.data!).mutiRiderId);
        // Messages show what clients were told; this reads the world's own player, to check that
        // the link to the carrier is really kept there.
        var world = h.World.AllPlayers.Single(x => x.Id == p.TempId);
        Assert.Equal(bot, world.CarriedBy?.Id);

        // the passenger walks nowhere of its own
        var refused = await Step(p, world.X, world.Y, 1, 0);
        Assert.Equal(0u, refused.byStep);
        Assert.Equal(1, h.Log.Count("move while sitting behind another rider"));

        await p.Send(new c_HorseLeaveRide());
        Assert.Equal((uint)MapInstance.StatePassenger, (await watcher.Until<stClearStateMapScreenUserCmd>(c => c.dwTempID == p.TempId)).wdState);
        var after = await p.Until<stAddUserAndPosMapScreenStateUserCmd>(u => User(u.data!).dwUserTempID == p.TempId);
        Assert.Equal(0u, User(after.data!).mutiRiderId);
        var carrier = h.World.AllPlayers.Single(x => x.Id == bot);
        // The passenger has no steps of its own during the ride, so on getting off it takes its
        // carrier's position, and its new record has to say so.
        Assert.Equal((carrier.X, carrier.Y), (after.data!.x, after.data.y));
        Assert.Null(world.CarriedBy);
    }

    [Fact]
    public async Task The_bot_lets_its_passenger_off_after_its_time()
    {
        await using var h = await Riders(TimeSpan.FromSeconds(3));
        await using var p = await h.EnterAsync("hero");
        h.Run(h.Options.BotRideOfferStill.TotalMilliseconds + 1000);
        await p.Until<s_HorseInviteRide>();
        await p.Send(new c_HorseResponseRide { res = 1 });
        await p.Until<s_HorseResponseRide>();
        // Four seconds outlast the carry time of three, and the player sends nothing, so the clear
        // message below comes from the bot ending the ride.
        h.Run(4000);
        Assert.Equal((uint)MapInstance.StatePassenger, (await p.Until<stClearStateMapScreenUserCmd>(c => c.dwTempID == p.TempId)).wdState);
        Assert.Null(h.World.AllPlayers.Single(x => x.Id == p.TempId).CarriedBy);
    }
}
