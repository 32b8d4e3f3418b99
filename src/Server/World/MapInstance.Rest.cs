using ProtoCmd;

namespace Realm.Server.World;

/// <summary>
/// Points coming back out of a fight, and sitting down. The tables carry no recovery rates, so the world's are
/// the genre's usual: a slow trickle once a player has stopped fighting, several times faster sitting.
/// </summary>
public sealed partial class MapInstance
{
    /// <summary>The player hit something or was hit: its points stop coming back for a while.</summary>
    private void Fought(Actor a, DateTimeOffset now)
    {
        if (a is not PlayerActor p) return;
        p.LastFight = now;
        p.NextRegen = now + _o.RegenDelay;
    }

    private void Regenerate(DateTimeOffset now)
    {
        foreach (var p in _players)
        {
            if (p.Dead || now < p.NextRegen) continue;
            p.NextRegen = now + _o.RegenInterval;
            if (now - p.LastFight < _o.RegenDelay || (p.Hp >= p.MaxHp && p.Mp >= p.MaxMp)) continue;
            var share = p.Sitting ? _o.SitRegenShare : _o.RegenShare;
            p.Hp = Math.Min(p.MaxHp, p.Hp + Math.Max(1, (long)Math.Round(p.MaxHp * share)));
            p.Mp = Math.Min(p.MaxMp, p.Mp + Math.Max(1, (long)Math.Round(p.MaxMp * share)));
            p.Dirty = true;
            p.Send(new stSetHPAndMPDataUserCmd { dwTempId = p.Id, dwHP = (uint)p.Hp, dwMP = (uint)p.Mp });
        }
    }

    /// <summary>Sits down where the map allows it: on foot, alive; any step, skill, hit or mount stands it up.</summary>
    internal string? SitDown(PlayerActor p)
    {
        string? wrong = p.Dead ? "sit while dead" : p.Riding ? "sit on a mount" : !Rules.CanSit ? "sit on a map without sitting" : null;
        if (wrong != null) return wrong;
        if (p.Sitting) return null;
        p.Sitting = true;
        Broadcast(p, new stSetStateMapScreenUserCmd { type = p.DataType, dwTempID = p.Id, wdState = USTATE.USTATE_SITDOWN });
        return null;
    }

    internal void StandUp(PlayerActor p)
    {
        if (!p.Sitting) return;
        p.Sitting = false;
        Broadcast(p, new stClearStateMapScreenUserCmd { type = p.DataType, dwTempID = p.Id, wdState = USTATE.USTATE_SITDOWN });
    }
}
