/*
 * Checks fighting at two levels. The geometry of areas and aiming is tested by calling SkillArea
 * and MapInstance directly, while refusals, hit results, kills and PvP go through a running world
 * and its messages. Those monster tests build their map with Field, which sets wolves on known
 * cells around a caster at (120, 120), and find a wolf's id again with At. That works only while
 * the wolves stay on their spawn cells.
 */
using ProtoCmd;
using Realm.Formats.Tables;
using Realm.Server.World;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>Skills from the tables: areas, ranges, cooldowns, the result codes, deaths, experience and PvP.</summary>
public sealed class CombatTests
{
    /// <summary>
    /// The edges count as inside. (3, 2) is 3.6 away and (3, 3) is 4.2, against a range of 4. The
    /// 90 degree sector opens 45 to each side, so (2, 2) is just in and (1, 2), at 63 degrees, is
    /// out. The strip reaches 1 to each side, so 0.9 is in and 1.5 is out.
    /// </summary>
    public static TheoryData<string, SkillShape, float, float, bool> Areas => new()
    {
        // shape around (0,0) facing +x, range 4, sector 90 degrees, strip 2 wide
        { "circle: inside", SkillShape.Circle, 3, 2, true },
        { "circle: on the edge", SkillShape.Circle, 0, -4, true },
        { "circle: outside", SkillShape.Circle, 3, 3, false },
        { "sector: ahead", SkillShape.Sector, 3, 0, true },
        { "sector: at 45 degrees", SkillShape.Sector, 2, 2, true },
        { "sector: beyond the opening", SkillShape.Sector, 1, 2, false },
        { "sector: behind", SkillShape.Sector, -2, 0, false },
        { "sector: too far", SkillShape.Sector, 4.5f, 0, false },
        { "strip: ahead within its width", SkillShape.Strip, 3.9f, 0.9f, true },
        { "strip: beside it", SkillShape.Strip, 2, 1.5f, false },
        { "strip: behind", SkillShape.Strip, -0.5f, 0, false },
        { "strip: past its end", SkillShape.Strip, 4.5f, 0, false },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void Each_area_covers_what_it_should_and_no_more(string why, SkillShape shape, float x, float y, bool covered) =>
        Assert.True(SkillArea.Covers(shape, 0, 0, 1, 0, 4, 90, 2, x, y) == covered, why);

    /// <summary>
    /// The result is the offset from the caster's cell, not a unit direction: 130 - 120 gives 10.
    /// In the wrapping row 65536 + 121 keeps 121 in its low 16 bits, so the offset is 1. The facing
    /// is used when the point is (0, 0).
    /// </summary>
    public static TheoryData<string, uint, uint, uint, int, int> Points => new()
    {
        // the caster stands on cell (120, 120); the client sends a point as its grid cell
        { "a point east", 130, 120, 6, 10, 0 },
        { "a point up and to the left", 117, 116, 2, -3, -4 },
        { "a cell past 65535 wraps as the client's low 16 bits", 65536 + 121, 120, 0, 1, 0 },
        { "no point: the facing (4, down the map)", 0, 0, 4, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_skill_without_a_target_aims_from_the_casters_cell_toward_its_point(string why, uint xDes, uint yDes, uint dir, int x, int y) =>
        Assert.True(MapInstance.Toward(120, 120, xDes, yDes, dir) == (x, y), why);

    /// <summary>
    /// Aggro and patrol of 0 keep the wolves where they are put, which At depends on. Callers can
    /// change further options by another "with" on the result.
    /// </summary>
    private static WorldOptions Field(WorldOptions o, params (int C, int R)[] wolves) => o with
    {
        StartX = 120, StartY = 120, AggroCells = 0, PatrolCells = 0,
        AdditionalSpawns = wolves.Select(w => new MapNpcSpawn(1001, 20001, w.C, w.R, 1, 1)).ToList(),
    };

    /// <summary>
    /// Finds a monster by its cell; Single throws when none or more than one stands there, so test
    /// wolves need cells of their own.
    /// </summary>
    private static uint At(Player p, int c, int r) => Data(p.Npcs.Single(n => n.x == Cell(c) && n.y == Cell(r))).dwMapNpcTempID;

    [Fact]
    public async Task A_circle_around_the_caster_hits_the_nearest_up_to_its_limit_and_nothing_outside()
    {
        // skill 104: a circle of 5 m (10 cells) around the caster, at most 6 targets
        (int, int)[] wolves = [(121, 120), (120, 122), (117, 117), (124, 124), (129, 120), (120, 129), (111, 121), (133, 120)];
        // Seven of the eight wolves are within 10 cells, at distances 1, 2, 4.2, 5.7, 9, 9 and
        // 9.06. The limit of 6 drops the one at (111, 121), and (133, 120) is out of range at 13.
        await using var h = await StartAsync(o => Field(o, wolves));
        await using var p = await h.EnterAsync("hero");
        await p.Send(new stAttackMagicUserCmd { wdMagicType = 104 });
        var hits = (await p.Drain()).OfType<stRTMagicUserCmd>().Select(r => r.dwUserTempID).ToHashSet();
        uint[] expected = [At(p, 121, 120), At(p, 120, 122), At(p, 117, 117), At(p, 124, 124), At(p, 129, 120), At(p, 120, 129)];
        Assert.Equal(expected.ToHashSet(), hits);
    }

    /// <summary>
    /// The target number selects a case: 0 is the near wolf, 1 the one 20 cells off, 2 an id nobody
    /// has, and 3 and 4 the near wolf after a first blow.
    /// </summary>
    public static TheoryData<string, int, uint, int> BadAttacks => new()
    {
        { "unknown skill", 999, 0, enumMagicFailReason.MAGIC_FAIL_UNKOWN },
        { "unknown skill", 201, 0, enumMagicFailReason.MAGIC_FAIL_UNKOWN },
        { "target out of range", 101, 1, enumMagicFailReason.MAGIC_FAIL_DISTANCEERROR },
        { "no such target", 101, 2, enumMagicFailReason.MAGIC_FAIL_UNKOWN },
        { "skill on cooldown", 101, 3, enumMagicFailReason.MAGIC_FAIL_CD },
        { "dead target", 102, 4, enumMagicFailReason.MAGIC_FAIL_UNKOWN },
    };

    [Theory]
    [MemberData(nameof(BadAttacks))]
    public async Task Bad_attacks_are_refused_with_the_reason_logged_once_and_the_session_plays_on(string kind, int skill, uint target, int reason)
    {
        await using var h = await StartAsync(o => Field(o, (121, 120), (140, 120)) with { MonsterHp = 40 });
        await using var p = await h.EnterAsync("hero");
        var near = At(p, 121, 120);
        var id = target switch { 1 => At(p, 140, 120), 2 => 424242u, _ => near };
        // One blow of 101 both starts its cooldown and kills the wolf. Case 3 repeats 101 and is
        // told of the cooldown, so that is checked before the death; case 4 uses 102, which is not
        // cooling down, to reach the dead target check.
        if (target is 3 or 4)
        {
            await p.Send(new stAttackMagicUserCmd { dwDefenceTempID = near, wdMagicType = 101 });
            await p.Until<stRTMagicUserCmd>();
        }

        // Both attempts are answered with the reason, yet the log count below stays at one.
        for (var i = 0; i < 2; i++)
        {
            await p.Send(new stAttackMagicUserCmd { dwDefenceTempID = id, wdMagicType = (uint)skill });
            var fail = await p.Until<stMagicFailUserCmd>();
            Assert.Equal(((uint)skill, (uint)reason), (fail.skillId, fail.reason));
        }

        Assert.Equal(1, h.Log.Count("refused: " + kind));
        // A step that is still accepted shows that the refusals did not cost the player its
        // session.
        Assert.Equal(1u, (await Step(p, Cell(120), Cell(120), 0, 1)).byStep);
    }

    /// <summary>
    /// Chances of 0 or 1 leave nothing to luck, so each row has one outcome. A critical blow does
    /// one and a half times the plain damage: 46 * 1.5 = 69.
    /// </summary>
    public static TheoryData<string, double, double, double, uint, long, uint> Rolls => new()
    {
        { "miss", 1, 0, 0, RTMAGICRET.RTMAGIC_FAILURE, 0, 0 },
        { "dodge", 0, 1, 0, RTMAGICRET.RTMAGIC_DUCK, 0, 0 },
        { "critical", 0, 0, 1, RTMAGICRET.RTMAGIC_SUCCESS, 69, 1 },
        { "plain", 0, 0, 0, RTMAGICRET.RTMAGIC_SUCCESS, 46, 0 },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public async Task Hits_carry_the_result_code_and_luck_the_skill_display_reads(string why, double miss, double dodge, double crit, uint code, long damage, uint luck)
    {
        await using var h = await StartAsync(o => Field(o, (121, 120)) with { MissChance = miss, DodgeChance = dodge, CritChance = crit });
        await using var p = await h.EnterAsync("hero");
        await p.Send(new stAttackMagicUserCmd { dwDefenceTempID = At(p, 121, 120), wdMagicType = 101 });
        var r = await p.Until<stRTMagicUserCmd>();
        // Damage travels as a negative change of hit points, so the table's positive figure is
        // negated first.
        Assert.True((code, -damage, luck) == (r.byRetcode, r.sdwHP, r.byLuck), why);
    }

    [Fact]
    public async Task A_kill_gives_experience_and_enough_of_it_a_level()
    {
        // 150 experience is enough for one level and no more: the first level takes 100, and the
        // player is left at level 2 with 50.
        await using var h = await StartAsync(o => Field(o, (121, 120)) with { MonsterHp = 40, KillExp = 150 });
        await using var p = await h.EnterAsync("hero");
        var wolf = At(p, 121, 120);
        await p.Send(new stAttackMagicUserCmd { dwDefenceTempID = wolf, wdMagicType = 101 });
        var death = await p.Until<stNpcDeathUserCmd>();
        Assert.Equal((wolf, p.TempId, 1u), (death.dwNpcTempID, death.dwSrcTempID, death.bySrc));
        Assert.Equal(150UL, (await p.Until<stObtainExpUserCmd>()).exp);
        Assert.Equal(p.TempId, (await p.Until<stLevelUpUserCmd>()).dwUserTempID);
        // the level-up names only the player: its own record follows with the new level and maximum points
        var main = (await p.Until<stMainUserDataUserCmd>()).data!;
        // Current and maximum points are both the level 2 maximum, so a level-up also leaves the
        // player at full health.
        Assert.Equal((2u, (uint)MapInstance.MaxHpAt(h.Options, 2), (uint)MapInstance.MaxHpAt(h.Options, 2), 50UL), (main.level, main.maxhp, main.hp, main.exp));
        var drop = (await p.Until<stAddMapObjectMapScreenUserCmd>()).data!;
        Assert.Equal((p.TempId, 20001u), (drop.dwOwner, drop.dwObjectID));
        // it lies where the wolf fell, told as the grid cell itself (players and monsters travel in server units)
        Assert.Equal((121u, 120u), (drop.x, drop.y));
    }

    [Fact]
    public async Task Players_fight_only_in_a_fighting_pk_mode_on_a_map_that_allows_it_and_outside_safe_areas()
    {
        // the mountain (1003) allows PK; its west edge is a safe area
        await using var h = await StartAsync(o => o with
        {
            StartMap = 1003, StartX = 60, StartY = 60,
            SafeAreas = new Dictionary<int, IReadOnlyList<CellRect>> { [1003] = [new CellRect(0, 0, 59, 199)] },
        });
        // Both players enter at (60, 60), one column east of the safe area, whose last column is
        // 59. A single step west is therefore enough to protect bert.
        await using var anna = await h.EnterAsync("anna");
        await using var bert = await h.EnterAsync("bert");
        await anna.Send(new stAttackMagicUserCmd { dwDefenceTempID = bert.TempId, wdMagicType = 101 });
        Assert.Equal((uint)enumMagicFailReason.MAGIC_FAIL_MAPNOTALLOW, (await anna.Until<stMagicFailUserCmd>()).reason);
        await anna.Send(new stPKModeUserCmd { byPKMode = PKMODE.PKMODE_ENTIRE });
        Assert.Equal((uint)PKMODE.PKMODE_ENTIRE, (await anna.Until<stPKModeUserCmd>()).byPKMode);
        // Only anna has changed her mode; bert is hit without having chosen to fight, so here it
        // is the attacker's mode that counts.
        await anna.Send(new stAttackMagicUserCmd { dwDefenceTempID = bert.TempId, wdMagicType = 101 });
        // shown to bert as a player's blow on a player
        Assert.Equal((uint)ATTACKTYPE.ATTACKTYPE_U2U, (await bert.Until<stAttackMagicUserCmd>(a => a.dwUserTempID == anna.TempId)).byAttackType);
        var hit = await bert.Until<stRTMagicUserCmd>();
        Assert.Equal((bert.TempId, 1u, anna.TempId), (hit.dwUserTempID, hit.byTarget, hit.dwSrcTempID));
        // bert steps into the safe area: no more blows
        Assert.Equal(1u, (await Step(bert, Cell(60), Cell(60), -1, 0)).byStep);
        h.Run(1000);
        // Uses 102 because 101 was just cast: a cooldown refusal would hide the one for the safe
        // area.
        await anna.Send(new stAttackMagicUserCmd { dwDefenceTempID = bert.TempId, wdMagicType = 102 });
        Assert.Equal((uint)enumMagicFailReason.MAGIC_FAIL_MAPNOTALLOW, (await anna.Until<stMagicFailUserCmd>()).reason);
    }

    [Fact]
    public async Task The_village_refuses_a_fighting_pk_mode()
    {
        await using var h = await StartAsync();
        await using var p = await h.EnterAsync("hero");
        await p.Send(new stPKModeUserCmd { byPKMode = PKMODE.PKMODE_ENTIRE });
        // The answer names the mode that stays in force, so a refused change comes back as the
        // normal mode.
        Assert.Equal((uint)PKMODE.PKMODE_NORMAL, (await p.Until<stPKModeUserCmd>()).byPKMode);
    }
}
