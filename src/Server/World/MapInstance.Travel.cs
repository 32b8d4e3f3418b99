using ProtoCmd;

namespace Realm.Server.World;

/// <summary>Instant jumps and gathering.</summary>
public sealed partial class MapInstance
{
    /// <summary>The NPC function of a thing a player gathers (a herb): it gives its item and grows again.</summary>
    public const int GatherFunc = 13;

    /// <summary>
    /// An instant jump the client asks for (its auto-travel): to a walkable cell of this map or another, where the
    /// target map allows jumping in and the player's level is enough. A refused jump is answered with the player's
    /// own place, as a refused step is.
    /// </summary>
    internal string? Jump(PlayerActor p, stUserInstantJumpMoveUserCmd jump)
    {
        var dest = jump.mapid == 0 || jump.mapid == Info.Id ? this : _world.Map((int)jump.mapid);
        string? wrong = p.Dead ? "jump while dead"
            : jump.dwUserTempID != p.Id ? "jump of another actor"
            : dest is null ? "jump to an unknown map"
            : !dest.Info.CanWarp ? "jump to a map without jumps"
            : p.Level < dest.Info.LevelLimit ? "jump to a map above the player's level"
            : jump.x > int.MaxValue || jump.y > int.MaxValue || !dest.Grid.IsWalkable((int)jump.x, (int)jump.y) ? "jump into a wall"
            : null;
        if (wrong != null)
        {
            p.Send(new stUserMoveMoveUserCmd { dwUserTempID = p.Id, byStep = 0, x = p.X, y = p.Y, toX = p.X, toY = p.Y });
            return wrong;
        }

        StopGathering(p);
        Travel(p, dest!, (int)jump.x, (int)jump.y);
        return null;
    }

    /// <summary>
    /// Starts gathering a herb within reach: the answer names the progress and the game time (seconds) it is done
    /// at; the player must stand by until then and confirm.
    /// </summary>
    internal string? GatherBegin(PlayerActor p, uint npcTempId, DateTimeOffset now)
    {
        var m = Monster(npcTempId);
        var res = p.Dead ? ProgressCollectRes.PCR_OTHER
            : m is null || m.Dead || m.Npc.Func != GatherFunc ? ProgressCollectRes.PCR_NPC
            : p.Gathering != 0 ? ProgressCollectRes.PCR_DOING
            : p.DistanceCells(m.X, m.Y) > _o.ReachCells ? ProgressCollectRes.PCR_DIST
            : ProgressCollectRes.PCR_SUCC;
        if (res != ProgressCollectRes.PCR_SUCC)
        {
            p.Send(new s_ProgressCollectBegin { res = (uint)res, npcTempId = npcTempId });
            return "gathering refused (" + res + ")";
        }

        p.Gathering = npcTempId;
        p.GatheringDone = now + _o.GatherTime;
        p.GatheringProgress++;
        p.Send(new s_ProgressCollectBegin
        {
            res = (uint)res, npcTempId = npcTempId, progressId = p.GatheringProgress, overTime = (uint)p.GatheringDone.ToUnixTimeSeconds(),
        });
        return null;
    }

    /// <summary>The confirmation at the end of the gathering time: the herb's item into the package, the herb gone until it grows again.</summary>
    internal string? GatherOk(PlayerActor p, DateTimeOffset now)
    {
        var m = p.Gathering != 0 ? Monster(p.Gathering) : null;
        var res = p.Gathering == 0 ? ProgressCollectRes.PCR_NOT_BEGIN
            : now < p.GatheringDone ? ProgressCollectRes.PCR_DOING
            : m is null || m.Dead ? ProgressCollectRes.PCR_NPC_NOT_OK
            : p.DistanceCells(m.X, m.Y) > _o.ReachCells ? ProgressCollectRes.PCR_DIST
            : ProgressCollectRes.PCR_SUCC;
        var item = m is not null && _world.Content.Items.ContainsKey(m.Npc.DropId) ? m.Npc.DropId : (int)_o.DropItemId;
        if (res == ProgressCollectRes.PCR_SUCC && !CanHold(p, item)) res = ProgressCollectRes.PCR_OTHER;
        // a confirmation too early keeps the gathering going; any other ends it
        if (res != ProgressCollectRes.PCR_DOING) p.Gathering = 0;
        p.Send(new s_ProgressCollectOK { res = (uint)res });
        if (res != ProgressCollectRes.PCR_SUCC) return "gathering not done (" + res + ")";

        Give(p, item, 1);
        m!.Hp = 0;
        m.RespawnAt = now + _o.Respawn;
        Broadcast(m, new stNpcDeathUserCmd { dwNpcTempID = m.Id, dwSrcTempID = p.Id, bySrc = p.DataType });
        return null;
    }

    internal string? GatherStop(PlayerActor p)
    {
        if (p.Gathering == 0) return "gathering stopped without one";
        StopGathering(p);
        return null;
    }

    private static void StopGathering(PlayerActor p)
    {
        if (p.Gathering == 0) return;
        p.Gathering = 0;
        p.Send(new s_ProgressCollectStop());
    }
}
