using ProtoCmd;

namespace Realm.Server.World;

/// <summary>Mounts: on and off, where the map allows them; a death or a map without them puts the rider on foot.</summary>
public sealed partial class MapInstance
{
    internal string? Ride(PlayerActor p, bool on)
    {
        string? wrong = !on ? null
            : p.Dead ? "ride while dead"
            : !Info.CanRide ? "ride on a map without mounts"
            : _world.Content.Horse == 0 ? "ride with no mount in the tables"
            : null;
        if (wrong != null)
        {
            // the client is told where it stands
            p.Send(new stRideMapScreenUserCmd { dwUserTempID = p.Id, bySwitch = p.Riding ? 1u : 0u });
            return wrong;
        }

        StandUp(p);
        SetRiding(p, on);
        return null;
    }

    /// <summary>Changes the riding state and tells the rider and everyone who sees it.</summary>
    internal void SetRiding(PlayerActor p, bool on)
    {
        if (p.Riding == on) return;
        p.Riding = on;
        p.Horse = on ? (uint)_world.Content.Horse : 0;
        Broadcast(p, new stRideMapScreenUserCmd { dwUserTempID = p.Id, bySwitch = on ? 1u : 0u });
    }
}
