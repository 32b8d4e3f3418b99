using ProtoCmd;

namespace Realm.Server.World;

/// <summary>
/// Mounts: on and off, where the map allows them; a death or a map without them puts the rider on foot. The trained
/// dragon's form, and the double ride: a rider carries another player on its mount's second seat.
/// </summary>
public sealed partial class MapInstance
{
    public const int StateCarrier = 84, StatePassenger = 85, StateDragon = 90;

    /// <summary>Status of the dragon training answer: the dragon is out, or put away.</summary>
    public const uint DragonActive = 3, DragonInactive = 1;

    internal string? Ride(PlayerActor p, bool on)
    {
        string? wrong = !on ? null
            : p.Dead ? "ride while dead"
            : !Info.CanRide ? "ride on a map without mounts"
            : _world.Content.Horse == 0 ? "ride with no mount in the tables"
            : p.CarriedBy is not null ? "ride while sitting behind another rider"
            : null;
        if (wrong != null)
        {
            // the client is told where it stands
            p.Send(new stRideMapScreenUserCmd { dwUserTempID = p.Id, bySwitch = p.Riding ? 1u : 0u });
            return wrong;
        }

        StandUp(p);
        if (on) SetDragon(p, false);
        if (!on) EndDoubleRide(p);
        SetRiding(p, on);
        return null;
    }

    /// <summary>Changes the riding state and tells the rider and everyone who sees it.</summary>
    internal void SetRiding(PlayerActor p, bool on)
    {
        if (p.Riding == on) return;
        if (!on) EndDoubleRide(p);
        p.Riding = on;
        p.Horse = on ? (uint)_world.Content.Horse : 0;
        Broadcast(p, new stRideMapScreenUserCmd { dwUserTempID = p.Id, bySwitch = on ? 1u : 0u });
    }

    // ---- the dragon ----

    /// <summary>The dragon training's request: the player's dragon comes out, or goes away again.</summary>
    internal string? ToggleDragon(PlayerActor p)
    {
        var on = !p.Dragon;
        string? wrong = !on ? null
            : p.Dead ? "dragon while dead"
            : !Info.CanRide ? "dragon on a map without mounts"
            : _world.Content.DragonGrade == 0 ? "dragon with no dragon in the tables"
            : p.CarriedBy is not null || p.Carrying is not null ? "dragon during a double ride"
            : null;
        if (wrong is null)
        {
            if (on) SetRiding(p, false);
            SetDragon(p, on);
        }
        p.Send(new s_cDragonTrainSysData
        {
            grade = (uint)_world.Content.DragonGrade, level = 1, curStatus = p.Dragon ? DragonActive : DragonInactive, isGetEgg = 1,
        });
        return wrong;
    }

    /// <summary>Puts the dragon form on or off: the player's state, and its record for those who see it.</summary>
    internal void SetDragon(PlayerActor p, bool on)
    {
        if (p.Dragon == on) return;
        p.Dragon = on;
        TellState(p, StateDragon, on);
        ResendRecord(p, toSelf: false);
    }

    // ---- the double ride ----

    /// <summary>The answer to a bot's offer: yes takes the seat behind it; anything else lets the offer go.</summary>
    internal string? AnswerRide(PlayerActor p, bool yes)
    {
        var carrier = p.RideOfferFrom;
        p.RideOfferFrom = null;
        if (carrier is null)
        {
            p.Send(new s_HorseResponseRideFail());
            return "ride answer without an offer";
        }
        string? wrong = !yes ? null
            : p.Dead || carrier.Dead ? "ride answer while dead"
            : carrier.Map != this || carrier.CellsTo(p) > _o.BotRideOfferCells + 3 ? "ride answer out of reach"
            : carrier.Carrying is not null || p.CarriedBy is not null || p.Carrying is not null ? "ride answer during a double ride"
            : !CanCarry() ? "double ride on a map without it"
            : null;
        p.Send(new s_HorseResponseRide { res = yes && wrong is null ? 1u : 0u });
        if (yes && wrong is null) StartDoubleRide(carrier, p, _world.Now);
        return wrong;
    }

    /// <summary>The passenger gets off: the ride ends where the carrier stands.</summary>
    internal string? LeaveRide(PlayerActor p)
    {
        if (p.CarriedBy is null) return "leave a double ride while in none";
        EndDoubleRide(p);
        return null;
    }

    private bool CanCarry() => Info.CanRide && _world.Content.MultiRideMaps.Contains(Info.Id);

    private void StartDoubleRide(PlayerActor carrier, PlayerActor passenger, DateTimeOffset now)
    {
        SetDragon(passenger, false);
        SetRiding(passenger, false);
        SetDragon(carrier, false);
        SetRiding(carrier, true);
        carrier.Carrying = passenger;
        passenger.CarriedBy = carrier;
        passenger.X = carrier.X;
        passenger.Y = carrier.Y;
        if (carrier.Bot is { } mind) mind.CarryUntil = now + _o.BotCarryTime;
        TellState(carrier, StateCarrier, true);
        TellState(passenger, StatePassenger, true);
        // the records name the partner: the carrier's first, so the passenger finds its seat either way
        ResendRecord(carrier, toSelf: true);
        ResendRecord(passenger, toSelf: true);
    }

    /// <summary>Ends the double ride this player is in, either side; the passenger stands where the carrier is.</summary>
    internal void EndDoubleRide(PlayerActor p)
    {
        var carrier = p.CarriedBy ?? (p.Carrying is not null ? p : null);
        if (carrier?.Carrying is not { } passenger) return;
        carrier.Carrying = null;
        passenger.CarriedBy = null;
        if (carrier.Bot is { } mind) mind.CarryUntil = null;
        passenger.X = carrier.X;
        passenger.Y = carrier.Y;
        passenger.StillSince = _world.Now;
        passenger.NextRideOffer = _world.Now + _o.BotRideOfferInterval;
        TellState(carrier, StateCarrier, false);
        TellState(passenger, StatePassenger, false);
        ResendRecord(carrier, toSelf: true);
        ResendRecord(passenger, toSelf: true);
        if (passenger.Map == this) UpdateView(passenger);
    }

    private void TellState(PlayerActor p, int state, bool on) => Broadcast(p, on
        ? new stSetStateMapScreenUserCmd { type = p.DataType, dwTempID = p.Id, wdState = (uint)state }
        : new stClearStateMapScreenUserCmd { type = p.DataType, dwTempID = p.Id, wdState = (uint)state });

    /// <summary>The player's map record again, for those who see it (and itself): its partner and states in it.</summary>
    private void ResendRecord(PlayerActor p, bool toSelf)
    {
        var record = new stAddUserAndPosMapScreenStateUserCmd { data = PlayerRecord(p) };
        foreach (var o in _players)
            if (o == p ? toSelf : o.Seen.Contains(p)) o.Send(record);
    }

    /// <summary>
    /// At a bot's decision: a player standing close to it keeps it there, and once the player has stood long enough
    /// the bot offers its second seat. False when no player is near for it.
    /// </summary>
    private bool OfferRide(PlayerActor bot, BotMind b, DateTimeOffset now)
    {
        if (bot.Carrying is not null || bot.Dragon || !CanCarry() || _world.Content.Horse == 0) return false;
        foreach (var p in _players)
        {
            if (p.Bot is not null || p.Dead || p.CarriedBy is not null || p.Carrying is not null || p.RideOfferFrom is not null
                || now < p.NextRideOffer || p.CellsTo(bot) > _o.BotRideOfferCells) continue;
            if (now - p.StillSince < _o.BotRideOfferStill)
            {
                // a player come to stand by it: the bot stays, and looks again soon, until it has stood there long enough
                b.Walk(null);
                b.NextDecision = now + TimeSpan.FromSeconds(1);
                return true;
            }
            SetRiding(bot, true);
            p.RideOfferFrom = bot;
            p.RideOfferUntil = now + _o.RideOfferTime;
            p.NextRideOffer = now + _o.BotRideOfferInterval;
            p.Send(new s_HorseInviteRide
            {
                userIdA = bot.Id, iconA = (uint)bot.Record.Career, nameA = bot.Name, userIdB = p.Id, iconB = (uint)p.Record.Career, nameB = p.Name,
                horseId = bot.Horse, timeOver = (uint)_o.RideOfferTime.TotalSeconds,
            });
            // the bot waits for the answer where it stands
            b.Walk(null);
            b.NextDecision = p.RideOfferUntil;
            return true;
        }

        return false;
    }

    /// <summary>Offers nobody answered in time are taken back.</summary>
    private void ExpireRideOffers(DateTimeOffset now)
    {
        foreach (var p in _players)
        {
            if (p.RideOfferFrom is not { } bot || now < p.RideOfferUntil) continue;
            p.RideOfferFrom = null;
            p.Send(new s_HorseCancelInvite { userIdA = bot.Id, userIdB = p.Id });
        }
    }
}
