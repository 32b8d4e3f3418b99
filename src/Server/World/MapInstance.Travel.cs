using ProtoCmd;

namespace Realm.Server.World;

/// <summary>Way points, instant jumps and gathering.</summary>
public sealed partial class MapInstance
{
    /// <summary>A way point's kind as the client reads it: a portal it may walk to and use.</summary>
    public const uint WayPointPortal = 1;

    /// <summary>The index a way point goes by: its place in the way point table, from 1, so one index names one way point of the world.</summary>
    internal static uint WayPointIndex(int tableRow) => (uint)tableRow + 1;

    /// <summary>This map's way points as the client is told of them on entry: where each stands and where it leads.</summary>
    internal stMapWayPointDataMapScreenUserCmd WayPointList()
    {
        var list = new stMapWayPointDataMapScreenUserCmd();
        var all = _world.Tables.Waypoints;
        for (var i = 0; i < all.Count; i++)
        {
            var w = all[i];
            if (w.MapId != Info.Id) continue;
            list.wp.Add(new t_WayPoint
            {
                index = WayPointIndex(i), type = WayPointPortal, state = 1, x = (uint)w.SrcX, y = (uint)w.SrcY, destMapId = (uint)w.DestMapId, name = w.Name,
            });
        }
        list.size = (uint)list.wp.Count;
        return list;
    }

    /// <summary>How near (cells, either way) a player must stand to a way point to use it: the tables' "WarpRange".</summary>
    internal int WarpRange => _world.Tables.Tuning.TryGetValue("WarpRange", out var v)
        && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var r) ? r : 1;

    /// <summary>A way point used by its index: one of this map's, within reach, to a map that exists.</summary>
    internal string? UseWayPoint(PlayerActor p, uint index)
    {
        var all = _world.Tables.Waypoints;
        var row = index >= 1 && index <= all.Count ? all[(int)index - 1] : null;
        var dest = row is null ? null : _world.Map(row.DestMapId);
        var wrong = p.Dead ? "way point used while dead"
            : row is null ? "use of an unknown way point"
            : row.MapId != Info.Id ? "use of a way point of another map"
            : Math.Max(Math.Abs(row.SrcX - p.Cell), Math.Abs(row.SrcY - p.Row)) > WarpRange ? "use of a way point out of reach"
            : dest is null ? "use of a way point to an unknown map"
            : null;
        if (wrong != null) return wrong;
        StopGathering(p);
        Travel(p, dest!, row!.X, row.Y);
        return null;
    }

    /// <summary>The NPC function of a thing a player gathers (a herb): it gives its item and grows again.</summary>
    public const int GatherFunc = 13;

    /// <summary>The system line a player is told when a map it would enter asks a higher level.</summary>
    public const string LevelTooLow = "等级不足，无法进入该地图";

    /// <summary>Why the player may not enter <paramref name="dest"/>, or null: the map's level limit, for jumps and way points alike.</summary>
    internal static string? EntryRefusal(PlayerActor p, MapInstance dest, string how) =>
        p.Level < dest.Info.LevelLimit ? how + " to a map above the player's level" : null;

    /// <summary>
    /// An instant jump the client asks for (its auto-travel). A jump is no free teleport: it needs the target map to
    /// allow jumping in and the player to meet its level limit, lands on a walkable cell, waits out
    /// <see cref="WorldOptions.JumpCooldown"/> after the last, and goes no farther than <see cref="WorldOptions.JumpCells"/>:
    /// from where the player stands on its own map, or, for a quest the player holds and has not handed in, from one of
    /// that quest's places (its monsters' spawns, its giver) on any map. A refused jump is answered with the player's
    /// own place, as a refused step is.
    /// </summary>
    internal string? Jump(PlayerActor p, stUserInstantJumpMoveUserCmd jump, DateTimeOffset now)
    {
        var dest = jump.mapid == 0 || jump.mapid == Info.Id ? this : _world.Map((int)jump.mapid);
        string? wrong = p.Dead ? "jump while dead"
            : jump.dwUserTempID != p.Id ? "jump of another actor"
            : now < p.NextJumpAt ? "jump before the last one's cooldown ended"
            : dest is null ? "jump to an unknown map"
            : !dest.Info.CanWarp ? "jump to a map without jumps"
            : EntryRefusal(p, dest, "jump") is { } low ? low
            : jump.x > int.MaxValue || jump.y > int.MaxValue || !dest.Grid.IsWalkable((int)jump.x, (int)jump.y) ? "jump into a wall"
            : jump.questid == 0 ? PlainJumpRefusal(p, dest, (int)jump.x, (int)jump.y)
            : QuestJumpRefusal(p, dest, jump.questid, (int)jump.x, (int)jump.y);
        if (wrong != null)
        {
            p.Send(new stUserMoveMoveUserCmd { dwUserTempID = p.Id, byStep = 0, x = p.X, y = p.Y, toX = p.X, toY = p.Y });
            return wrong;
        }

        p.NextJumpAt = now + _o.JumpCooldown;
        StopGathering(p);
        Travel(p, dest!, (int)jump.x, (int)jump.y);
        return null;
    }

    private static int CellsBetween(int c0, int r0, int c1, int r1) => Math.Max(Math.Abs(c0 - c1), Math.Abs(r0 - r1));

    /// <summary>A jump without a quest: a hop on the player's own map.</summary>
    private string? PlainJumpRefusal(PlayerActor p, MapInstance dest, int c, int r) =>
        dest != this ? "jump to another map without a quest"
        : CellsBetween(p.Cell, p.Row, c, r) > _o.JumpCells ? "jump too far"
        : null;

    /// <summary>A quest's jump: to one of the places of a quest the player holds.</summary>
    private string? QuestJumpRefusal(PlayerActor p, MapInstance dest, uint questId, int c, int r)
    {
        var quest = _o.Quest;
        var held = p.Record.Quests.FirstOrDefault(q => q.Id == quest.Id);
        if (questId != quest.Id || held is null || held.Done) return "jump for a quest the player does not hold";
        var places = dest.Monsters.Where(m => m.Npc.Id == quest.TargetNpc || m.Npc.Id == quest.GiverNpc).Select(m => (m.Spawn.X, m.Spawn.Y));
        return places.Any(at => CellsBetween(at.X, at.Y, c, r) <= _o.JumpCells) ? null : "jump away from the quest's places";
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
        if (res == ProgressCollectRes.PCR_SUCC && !CanHold(p, item, 1)) res = ProgressCollectRes.PCR_OTHER;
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
