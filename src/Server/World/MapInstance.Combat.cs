using ProtoCmd;

namespace Realm.Server.World;

/// <summary>Skills used by players, hits, deaths, experience, levels and drops.</summary>
public sealed partial class MapInstance
{
    internal static long NextExp(int level) => 100L * level * level;

    internal static long MaxHpAt(WorldOptions o, int level) => o.PlayerHp + 50L * (level - 1);

    /// <summary>Whether the player knows the skill: its career's skills are the ones numbered in its hundred.</summary>
    private bool Knows(PlayerActor p, int skillId)
    {
        var career = _world.Tables.Careers.GetValueOrDefault(p.Record.Career);
        if (career is null) return false;
        return skillId / 100 == career.Id || career.CommonAttackSkills.Split(',').Any(s => int.TryParse(s, out var id) && id == skillId);
    }

    /// <summary>A hit result names its skill with its level: data id × 1000 + level (attacks and skill lists carry the data id).</summary>
    internal static uint ResultSkillId(int skillId, int level) => (uint)skillId * 1000 + (uint)level;

    /// <summary>The skills a character of a career has at a level: its basic attacks, then what the learn table gives by then.</summary>
    internal static List<int> SkillsAt(WorldState world, int career, int level)
    {
        var list = new List<int>();
        foreach (var part in (world.Tables.Careers.GetValueOrDefault(career)?.CommonAttackSkills ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(part, out var id) && !list.Contains(id)) list.Add(id);
        foreach (var (c, skill, need) in world.Content.Learned)
            if (c == career && need <= level && world.Content.Skills.ContainsKey(skill) && !list.Contains(skill)) list.Add(skill);
        return list;
    }

    private static void Fail(PlayerActor p, uint skill, int reason) => p.Send(new stMagicFailUserCmd { skillId = skill, reason = (uint)reason });

    /// <summary>A player's skill. Returns the kind of refusal, or null when it was used.</summary>
    internal string? Attack(PlayerActor p, stAttackMagicUserCmd a, DateTimeOffset now)
    {
        var id = (int)a.wdMagicType;
        if (p.Dead)
        {
            Fail(p, a.wdMagicType, enumMagicFailReason.MAGIC_FAIL_UNKOWN);
            return "attack while dead";
        }

        if (!_world.Content.Skills.TryGetValue(id, out var skill) || !Knows(p, id))
        {
            Fail(p, a.wdMagicType, enumMagicFailReason.MAGIC_FAIL_UNKOWN);
            return "unknown skill";
        }

        var cdKey = skill.CooldownGroup != 0 ? -skill.CooldownGroup : skill.Id;
        if (p.CooldownUntil.TryGetValue(cdKey, out var until) && now < until)
        {
            Fail(p, a.wdMagicType, enumMagicFailReason.MAGIC_FAIL_CD);
            return "skill on cooldown";
        }

        if (p.Mp < skill.MpCost)
        {
            Fail(p, a.wdMagicType, enumMagicFailReason.MAGIC_FAIL_MPNOTENOUGHT);
            return "not enough mana";
        }

        var target = a.dwDefenceTempID != 0 ? Find(a.dwDefenceTempID) : null;
        if (skill.Shape == SkillShape.Single || !skill.CentredOnSelf)
        {
            if (target is null || target == p)
            {
                Fail(p, a.wdMagicType, enumMagicFailReason.MAGIC_FAIL_UNKOWN);
                return "no such target";
            }

            if (target.Dead || target is MonsterActor { Hostile: false })
            {
                Fail(p, a.wdMagicType, enumMagicFailReason.MAGIC_FAIL_UNKOWN);
                return target.Dead ? "dead target" : "target cannot be fought";
            }

            if (target is PlayerActor tp && !MayFight(p, tp))
            {
                Fail(p, a.wdMagicType, enumMagicFailReason.MAGIC_FAIL_MAPNOTALLOW);
                return "player not attackable here";
            }

            // half a cell of slack for where the client last saw the target
            if (p.DistanceCells(target) > Cells(skill.Distance) + 1)
            {
                Fail(p, a.wdMagicType, enumMagicFailReason.MAGIC_FAIL_DISTANCEERROR);
                return "target out of range";
            }
        }

        StandUp(p);
        if (skill.CooldownMs > 0) p.CooldownUntil[cdKey] = now + TimeSpan.FromMilliseconds(skill.CooldownMs);
        p.Mp -= skill.MpCost;
        var shown = new stAttackMagicUserCmd
        {
            dwUserTempID = p.Id, dwDefenceTempID = target?.Id ?? 0, wdMagicType = a.wdMagicType, level = 1, xDes = a.xDes, yDes = a.yDes,
            byDirect = a.byDirect, byAttackType = AttackKind(target), aPosX = p.X, aPosY = p.Y,
        };
        Broadcast(p, shown);
        var (ratio, bonus) = skill.Level(1);
        var power = (_o.PlayerAttack + 5 * (p.Level - 1)) * Math.Max(0.1f, ratio) + bonus;
        foreach (var victim in Targets(p, skill, target, a))
            Hit(p, victim, skill.Id, power, now);
        return null;
    }

    /// <summary>
    /// The kind of a player's attack as shown: on a monster, or on a player (a buff on itself and a skill at a point
    /// without a target included). Clients find the sides of the show by it.
    /// </summary>
    private static uint AttackKind(Actor? target) => (uint)(target is MonsterActor ? ATTACKTYPE.ATTACKTYPE_U2N : ATTACKTYPE.ATTACKTYPE_U2U);

    /// <summary>PvP needs a map that allows it, the attacker in a fighting PK mode, and neither side in a safe area.</summary>
    private bool MayFight(PlayerActor attacker, PlayerActor target) =>
        Rules.PkAllowed && attacker.PkMode != PKMODE.PKMODE_NORMAL && !IsSafe(attacker) && !IsSafe(target) && !target.Dead;

    /// <summary>What a skill hits: its single target, or everything its area covers, nearest first, up to its limit.</summary>
    internal List<Actor> Targets(PlayerActor p, CombatSkill skill, Actor? target, stAttackMagicUserCmd a)
    {
        if (skill.Shape == SkillShape.Single) return target is null ? [] : [target];
        var centre = skill.CentredOnSelf || target is null ? (X: (float)p.Cell + 0.5f, Y: (float)p.Row + 0.5f) : (X: target.Cell + 0.5f, Y: target.Row + 0.5f);
        var toward = target is not null ? (X: target.Cell - p.Cell, Y: target.Row - p.Row) : Toward(p.Cell, p.Row, a.xDes, a.yDes, a.byDirect);
        var range = Cells(skill.Range);
        var width = Cells(skill.Width);
        var list = new List<Actor>();
        foreach (var m in _monsters.Values)
            if (!m.Dead && m.Hostile && SkillArea.Covers(skill.Shape, centre.X, centre.Y, toward.X, toward.Y, range, skill.Angle, width, m.Cell + 0.5f, m.Row + 0.5f))
                list.Add(m);
        foreach (var o in _players)
            if (o != p && MayFight(p, o) && SkillArea.Covers(skill.Shape, centre.X, centre.Y, toward.X, toward.Y, range, skill.Angle, width, o.Cell + 0.5f, o.Row + 0.5f))
                list.Add(o);
        return list.OrderBy(x => x.DistanceCells(p.X, p.Y)).Take(skill.MaxTargets).ToList();
    }

    /// <summary>
    /// Where a skill without a target aims from the caster's cell: toward its point, which the client sends as a grid
    /// cell (the low 16 bits of each coordinate), or the direction it faces when it names no point.
    /// </summary>
    internal static (int X, int Y) Toward(int cell, int row, uint xDes, uint yDes, uint byDirect) =>
        xDes != 0 || yDes != 0 ? ((int)(xDes & 0xFFFF) - cell, (int)(yDes & 0xFFFF) - row) : Direction(byDirect);

    /// <summary>The client's eight facings, 0 up the map and clockwise.</summary>
    private static (int X, int Y) Direction(uint dir) => (dir % 8) switch
    {
        0 => (0, -1), 1 => (1, -1), 2 => (1, 0), 3 => (1, 1), 4 => (0, 1), 5 => (-1, 1), 6 => (-1, 0), _ => (-1, -1),
    };

    /// <summary>One blow landing (or not): misses, dodges and critical hits, the result all watchers see, a death.</summary>
    private void Hit(Actor src, Actor victim, int skillId, float power, DateTimeOffset now)
    {
        var roll = _world.Random.NextDouble();
        uint code = RTMAGICRET.RTMAGIC_SUCCESS, luck = 0;
        long damage;
        if (roll < _o.MissChance) (code, damage) = (RTMAGICRET.RTMAGIC_FAILURE, 0);
        else if (roll < _o.MissChance + _o.DodgeChance) (code, damage) = (RTMAGICRET.RTMAGIC_DUCK, 0);
        else
        {
            damage = Math.Max(1, (long)power);
            if (_world.Random.NextDouble() < _o.CritChance)
            {
                damage = damage * 3 / 2;
                luck = 1;
            }
        }

        damage = Math.Min(damage, victim.Hp);
        victim.Hp -= damage;
        Fought(src, now);
        Fought(victim, now);
        if (victim is PlayerActor sat) StandUp(sat);
        Broadcast(victim, new stRTMagicUserCmd
        {
            dwUserTempID = victim.Id, byTarget = victim.DataType, byRetcode = code, dwSrcTempID = src.Id, bySrc = src.DataType,
            skillId = ResultSkillId(skillId, 1), dwHP = (ulong)victim.Hp, sdwHP = -damage, byLuck = luck,
        });
        switch (victim)
        {
            case MonsterActor m:
                if (src is PlayerActor sp)
                {
                    m.Damage[sp.Id] = m.Damage.GetValueOrDefault(sp.Id) + damage;
                    if (m.Hp > 0 && m.Mode != MonsterMode.Chase) Engage(m, sp);
                }

                if (m.Hp <= 0) MonsterDies(m, src, now);
                break;
            case PlayerActor p:
                p.Dirty = true;
                // a bot that is bitten bites back
                if (p.Bot is { Target: 0 } mind && src is MonsterActor) mind.Target = src.Id;
                p.Send(new stSetHPAndMPDataUserCmd { dwTempId = p.Id, dwHP = (uint)p.Hp, dwMP = (uint)p.Mp });
                if (p.Hp <= 0) PlayerDies(p, src);
                break;
        }
    }

    private void MonsterDies(MonsterActor m, Actor killer, DateTimeOffset now)
    {
        m.Mode = MonsterMode.Idle;
        m.Target = null;
        m.Path.Clear();
        m.RespawnAt = now + _o.Respawn;
        Broadcast(m, new stNpcDeathUserCmd { dwNpcTempID = m.Id, dwSrcTempID = killer.Id, bySrc = killer.DataType });
        if (killer is not PlayerActor p) return;
        var exp = (long)_o.KillExp * (m.Npc.Rank + 1);
        GainExp(p, exp);
        foreach (var q in p.Record.Quests)
            if (!q.Done && q.Id == _o.Quest.Id && m.Npc.Id == _o.Quest.TargetNpc && q.Kills < _o.Quest.Count)
            {
                q.Kills++;
                p.Send(QuestInfo(q));
            }

        var item = _world.Content.Items.ContainsKey(m.Npc.DropId) ? m.Npc.DropId : (int)_o.DropItemId;
        Drop(item, 1, m.X, m.Y, p.Id, now, m.Id);
    }

    internal void GainExp(PlayerActor p, long exp)
    {
        p.Record.Exp += exp;
        p.Dirty = true;
        p.Send(new stObtainExpUserCmd { dwTempID = p.Id, exp = (ulong)exp, userExp = (ulong)p.Record.Exp });
        var was = p.Level;
        while (p.Record.Exp >= NextExp(p.Level))
        {
            p.Record.Exp -= NextExp(p.Level);
            p.Level++;
            p.Record.Level = p.Level;
            p.MaxHp = MaxHpAt(_o, p.Level);
            p.Hp = p.MaxHp;
            Broadcast(p, new stLevelUpUserCmd { dwUserTempID = p.Id });
            foreach (var (c, skill, need) in _world.Content.Learned)
                if (c == p.Record.Career && need == p.Level && _world.Content.Skills.ContainsKey(skill))
                    p.Send(new stAddUserSkillPropertyUserCmd { dwSkillID = (uint)skill, wdLevel = 1 });
            p.Send(new stSetHPAndMPDataUserCmd { dwTempId = p.Id, dwHP = (uint)p.Hp, dwMP = (uint)p.Mp });
        }
        // the level-up message names only the player: its own record again carries the new level and maximum points
        if (p.Level != was) p.Send(new stMainUserDataUserCmd { data = WorldSession.MainUserData(p, _o) });
    }

    private void PlayerDies(PlayerActor p, Actor killer)
    {
        EndDoubleRide(p);
        SetRiding(p, false);
        SetDragon(p, false);
        p.Sitting = false;
        foreach (var m in _monsters.Values)
            if (m.Target == p) Disengage(m);
        // the client's own walk and fight stop on the death state; its watchers lay the body down
        Broadcast(p, new stSetStateMapScreenUserCmd { type = p.DataType, dwTempID = p.Id, wdState = USTATE.USTATE_DEATH });
        p.Send(new s_ReliveShowWin { killType = killer.DataType, killerName = killer.Name, reliveTime = 0 });
    }

    /// <summary>A dead player rises at the map's relive point with full hit points.</summary>
    internal string? Relive(PlayerActor p)
    {
        if (!p.Dead) return "relive while alive";
        p.Hp = p.MaxHp;
        p.Dirty = true;
        var (c, r) = (Rules.ReliveX > 0 ? Rules.ReliveX : _o.StartX, Rules.ReliveY > 0 ? Rules.ReliveY : _o.StartY);
        MoveTo(p, c, r);
        Broadcast(p, new stClearStateMapScreenUserCmd { type = p.DataType, dwTempID = p.Id, wdState = USTATE.USTATE_DEATH });
        p.Send(new stSetHPAndMPDataUserCmd { dwTempId = p.Id, dwHP = (uint)p.Hp, dwMP = (uint)p.Mp });
        return null;
    }

    /// <summary>
    /// Puts a player on another cell of this map at once, told to everyone who sees it: the move stands it there
    /// (start and end the new place) and says where it stood before, as a correction does.
    /// </summary>
    internal void MoveTo(PlayerActor p, int c, int r)
    {
        var (fromX, fromY) = (p.X, p.Y);
        p.PlaceAtCell(c, r);
        Broadcast(p, new stUserMoveMoveUserCmd { dwUserTempID = p.Id, byStep = 0, fromx = fromX, fromy = fromY, x = p.X, y = p.Y, toX = p.X, toY = p.Y });
        UpdateView(p);
    }

    internal string? SetPkMode(PlayerActor p, uint mode)
    {
        var ok = mode < PKMODE.PKMODE_MAX_ && (mode == PKMODE.PKMODE_NORMAL || Rules.PkAllowed);
        if (ok) p.PkMode = mode;
        p.Send(new stPKModeUserCmd { byPKMode = p.PkMode });
        return ok ? null : "PK mode not allowed";
    }
}
