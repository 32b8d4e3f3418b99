using ProtoCmd;

namespace Realm.Server.World;

/// <summary>Monster behaviour: patrol near home, notice players, chase along the grid, attack, give up and go home.</summary>
public sealed partial class MapInstance
{
    private void Think(MonsterActor m, DateTimeOffset now)
    {
        if (m.Dead)
        {
            if (m.RespawnAt is { } at && now >= at) Respawn(m);
            return;
        }

        if (!m.Hostile) return;
        switch (m.Mode)
        {
            case MonsterMode.Idle:
            case MonsterMode.Patrol:
                if (Nearest(m) is { } seen)
                {
                    Engage(m, seen);
                    goto case MonsterMode.Chase;
                }

                Patrol(m, now);
                break;
            case MonsterMode.Chase:
                Chase(m, now);
                break;
            case MonsterMode.Return:
                if (StepAlong(m, now) && m.Path.Count == 0)
                {
                    m.Mode = MonsterMode.Idle;
                    m.NextPatrol = now + _o.PatrolPause;
                    if (m.Hp < m.MaxHp)
                    {
                        m.Hp = m.MaxHp;
                        Broadcast(m, new stNPCHPMapScreenUserCmd { dwMapNpcDataPosition = m.Id, dwHP = (ulong)m.Hp, dwMaxHP = (ulong)m.MaxHp });
                    }
                }

                break;
        }
    }

    private PlayerActor? Nearest(MonsterActor m)
    {
        PlayerActor? best = null;
        var bestD = float.MaxValue;
        foreach (var p in _players)
        {
            if (p.Dead || IsSafe(p) || m.CellsTo(p) > _o.AggroCells) continue;
            var d = m.DistanceCells(p);
            if (d < bestD) (best, bestD) = (p, d);
        }

        return best;
    }

    internal void Engage(MonsterActor m, PlayerActor p)
    {
        if (m.Mode == MonsterMode.Return || m.Dead || !m.Hostile) return;
        if (m.Target == p && m.Mode == MonsterMode.Chase) return;
        m.Target = p;
        m.Mode = MonsterMode.Chase;
        m.Path.Clear();
        m.OpenedOnTarget = false;
    }

    private void Disengage(MonsterActor m)
    {
        m.Target = null;
        m.Mode = MonsterMode.Return;
        m.Path = GridPaths.FindPath(Grid, (m.Cell, m.Row), m.Home) ?? [];
        m.Damage.Clear();
        m.Gripped = false;
        if (m.Path.Count == 0 && (m.Cell, m.Row) != m.Home)
        {
            // no way home on the grid: put it back where it belongs
            m.PlaceAtCell(m.Home.X, m.Home.Y);
            Broadcast(m, new stNpcMoveMoveUserCmd { dwNpcTempID = m.Id, x = m.X, y = m.Y, byStep = 0, dwMoveSpeed = StepMs(m) });
        }
    }

    private static int HomeDistance(MonsterActor m) => Math.Max(Math.Abs(m.Cell - m.Home.X), Math.Abs(m.Row - m.Home.Y));

    private void Chase(MonsterActor m, DateTimeOffset now)
    {
        var t = m.Target;
        if (t is null || t.Map != this || t.Dead || IsSafe(t) || HomeDistance(m) > _o.LeashCells || m.CellsTo(t) > _o.LeashCells * 2)
        {
            Disengage(m);
            return;
        }

        var reach = Math.Max(1f, Cells(Math.Max(1, m.Npc.AttackRange)));
        if (m.DistanceCells(t) <= reach + 0.5f && GridPaths.LineWalkable(Grid, m.Cell, m.Row, t.Cell, t.Row))
        {
            m.Path.Clear();
            if (now >= m.NextAttack) MonsterAttack(m, t, now);
            return;
        }

        // in the open it walks straight at the target; the grid search is for walls in between
        var (dc, dr) = (Math.Sign(t.Cell - m.Cell), Math.Sign(t.Row - m.Row));
        if (GridPaths.LineWalkable(Grid, m.Cell, m.Row, t.Cell, t.Row) && Grid.IsWalkable(m.Cell + dc, m.Row)
            && Grid.IsWalkable(m.Cell, m.Row + dr) && Grid.IsWalkable(m.Cell + dc, m.Row + dr))
        {
            m.Path.Clear();
            m.Path.Add((m.Cell + dc, m.Row + dr));
        }
        else if (m.Path.Count == 0 || Math.Max(Math.Abs(m.PathGoal.C - t.Cell), Math.Abs(m.PathGoal.R - t.Row)) > 1)
        {
            m.PathGoal = (t.Cell, t.Row);
            m.Path = GridPaths.FindPath(Grid, (m.Cell, m.Row), m.PathGoal, 2000) ?? [];
            if (m.Path.Count == 0)
            {
                Disengage(m);
                return;
            }
        }

        StepAlong(m, now);
    }

    private void Patrol(MonsterActor m, DateTimeOffset now)
    {
        if (m.Path.Count > 0)
        {
            StepAlong(m, now);
            if (m.Path.Count == 0)
            {
                m.Mode = MonsterMode.Idle;
                m.NextPatrol = now + _o.PatrolPause;
            }

            return;
        }

        if (now < m.NextPatrol) return;
        if (m.Route.Count >= 2)
        {
            WalkRoute(m, now);
            return;
        }

        if (_o.PatrolCells <= 0) return;
        m.NextPatrol = now + _o.PatrolPause;
        var r = _o.PatrolCells;
        var goal = (C: m.Spawn.X + _world.Random.Next(-r, r + 1), R: m.Spawn.Y + _world.Random.Next(-r, r + 1));
        if (!Grid.IsWalkable(goal.C, goal.R) || IsSafeCell(goal.C, goal.R)) return;
        m.Path = GridPaths.FindPath(Grid, (m.Cell, m.Row), goal, 400) ?? [];
        if (m.Path.Count > 0) m.Mode = MonsterMode.Patrol;
    }

    /// <summary>
    /// A monster on a route walks on to its next point (after the last, the first again), and that point is home
    /// while it heads there: a fight leashes it to its way, and it comes back to it.
    /// </summary>
    private void WalkRoute(MonsterActor m, DateTimeOffset now)
    {
        m.NextPatrol = now + _o.PatrolPause;
        if ((m.Cell, m.Row) == m.Route[m.RouteIndex]) m.RouteIndex = (m.RouteIndex + 1) % m.Route.Count;
        var goal = m.Route[m.RouteIndex];
        m.Home = goal;
        if (!Grid.IsWalkable(goal.C, goal.R)) return;
        m.Path = GridPaths.FindPath(Grid, (m.Cell, m.Row), goal, 4000) ?? [];
        if (m.Path.Count > 0) m.Mode = MonsterMode.Patrol;
    }

    /// <summary>One cell along the path when its step time has come; true when it moved or had nowhere to go.</summary>
    private bool StepAlong(MonsterActor m, DateTimeOffset now)
    {
        if (m.Path.Count == 0) return true;
        if (now < m.NextStep) return false;
        var (c, r) = m.Path[0];
        // monsters keep out of safe areas, except on their way home
        if (m.Mode != MonsterMode.Return && IsSafeCell(c, r))
        {
            m.Path.Clear();
            return true;
        }

        m.Path.RemoveAt(0);
        m.PlaceAtCell(c, r);
        m.NextStep = now + TimeSpan.FromMilliseconds(StepMs(m));
        Broadcast(m, new stNpcMoveMoveUserCmd { dwNpcTempID = m.Id, x = m.X, y = m.Y, byStep = 1, dwMoveSpeed = StepMs(m) });
        return true;
    }

    private void Respawn(MonsterActor dead)
    {
        _monsters.Remove(dead.Id);
        foreach (var p in _players)
            if (p.Seen.Remove(dead)) p.Send(new stRemoveMapNpcMapScreenUserCmd { dwMapNpcDataPosition = dead.Id });
        if (Spawn(dead.Spawn) is { } m)
            foreach (var p in _players)
                if (InView(p, m.X, m.Y) && p.Seen.Add(m)) p.Send(MonsterAdd(m));
    }

    /// <summary>
    /// A monster's blow. A boss opens on a new target with its first skill and, once below half its hit points,
    /// grips the target to its side with its second.
    /// </summary>
    private void MonsterAttack(MonsterActor m, PlayerActor t, DateTimeOffset now)
    {
        var skills = m.Npc.Skills;
        var skillId = skills[0];
        if (m.Boss && skills.Length > 1 && !m.Gripped && m.Hp * 2 < m.MaxHp)
        {
            skillId = skills[1];
            m.Gripped = true;
            var (gc, gr) = NextTo(m, t);
            t.PlaceAtCell(gc, gr);
            Broadcast(t, new stBackOffMagicUserCmd { dwTempID = t.Id, byType = 1, x = t.X, y = t.Y, dwSrcTempID = m.Id, bySrc = m.DataType });
            // the knock-back is the scripts' to show: the client is set where the world put the player, as after a
            // refused step, and watchers see it stand there
            Broadcast(t, new stUserMoveMoveUserCmd { dwUserTempID = t.Id, byStep = 0, x = t.X, y = t.Y, toX = t.X, toY = t.Y });
        }
        else if (m.Boss && !m.OpenedOnTarget) skillId = skills[0];

        m.OpenedOnTarget = true;
        var skill = _world.Content.Skills.GetValueOrDefault(skillId);
        m.NextAttack = now + TimeSpan.FromMilliseconds(skill is { CooldownMs: > 0 } ? skill.CooldownMs : 1500);
        // a watcher's client places the attacker where the attack says it stands: without it, at the map's corner;
        // the attack's kind names the sides (a monster on a player), not the attacker's map data kind
        Broadcast(m, new stAttackMagicUserCmd
        {
            dwUserTempID = m.Id, dwDefenceTempID = t.Id, wdMagicType = (uint)skillId, byAttackType = ATTACKTYPE.ATTACKTYPE_N2U,
            aPosX = m.X, aPosY = m.Y,
        });
        var (ratio, bonus) = skill?.Level(1) ?? (1f, 0f);
        var basic = (_o.MonsterAttack + 2 * m.Level) * (m.Boss ? 3 : 1);
        Hit(m, t, skillId, basic * Math.Max(0.1f, ratio) + bonus, now);
    }

    /// <summary>The open cell beside the monster nearest the target (the target's own when none is open).</summary>
    private (int C, int R) NextTo(MonsterActor m, PlayerActor t)
    {
        var best = (t.Cell, t.Row);
        var bestD = int.MaxValue;
        for (var dc = -1; dc <= 1; dc++)
            for (var dr = -1; dr <= 1; dr++)
            {
                if (dc == 0 && dr == 0) continue;
                var (c, r) = (m.Cell + dc, m.Row + dr);
                if (!Grid.IsWalkable(c, r)) continue;
                var d = Math.Abs(c - t.Cell) + Math.Abs(r - t.Row);
                if (d < bestD) (best, bestD) = ((c, r), d);
            }

        return best;
    }
}
