using ProtoCmd;
using Realm.Formats.Tables;
using Realm.Server.World;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>Monsters notice, chase along the walk grid, bite, give up and go home, and come back after death.</summary>
public sealed class MonsterTests
{
    // the player at (120,120), a wolf at home on (128,120), a wall on column 124 from row 116 to row 124 between them
    private static WorldOptions Arena(WorldOptions o) => o with
    {
        StartX = 120, StartY = 120, PatrolCells = 0, AggroCells = 8, LeashCells = 12,
        WalkGrids = id => id == 1001 ? new MemoryWalkGrid(200, 200).Block(124, 116, 124, 124) : null,
        AdditionalSpawns = [new MapNpcSpawn(1001, 20001, 128, 120, 1, 1)],
    };

    private static uint Wolf(Player p) => Data(p.Npcs.Single(n => n.x == Cell(128) && n.y == Cell(120))).dwMapNpcTempID;

    [Fact]
    public async Task A_monster_aggroes_chases_around_a_wall_attacks_and_leashes_back_home()
    {
        await using var h = await StartAsync(Arena);
        await using var p = await h.EnterAsync("hero");
        var wolf = Wolf(p);
        h.Run(5000);
        var seen = await p.Drain();
        var path = seen.OfType<stNpcMoveMoveUserCmd>().Where(m => m.dwNpcTempID == wolf).Select(m => ((int)(m.x / 50), (int)(m.y / 50))).ToList();
        Assert.NotEmpty(path);
        Assert.DoesNotContain(path, c => c.Item1 == 124 && c.Item2 is >= 116 and <= 124);
        Assert.Contains(path, c => c.Item1 == 124);
        var last = path[^1];
        Assert.True(Math.Max(Math.Abs(last.Item1 - 120), Math.Abs(last.Item2 - 120)) <= 4, "the wolf reached the player: " + last);
        var bite = seen.OfType<stRTMagicUserCmd>().First(r => r.dwSrcTempID == wolf);
        Assert.Equal((p.TempId, 1u, 8001001u), (bite.dwUserTempID, bite.byTarget, bite.skillId));
        Assert.True(bite.sdwHP < 0);

        // the player runs west; past its leash the wolf turns and walks home
        uint x = Cell(120);
        for (var i = 0; i < 8; i++)
        {
            var m = await Step(p, x, Cell(120), -2, 0);
            Assert.Equal(1u, m.byStep);
            x = m.toX;
            h.Run(1000);
        }

        h.Run(8000);
        seen = await p.Drain();
        var moves = seen.OfType<stNpcMoveMoveUserCmd>().Where(m => m.dwNpcTempID == wolf).ToList();
        Assert.Equal((Cell(128), Cell(120)), (moves[^1].x, moves[^1].y));
        h.Run(3000);
        Assert.DoesNotContain(await p.Drain(), c => c is stRTMagicUserCmd r && r.dwSrcTempID == wolf);
    }

    [Fact]
    public async Task A_monster_does_not_follow_into_a_safe_area()
    {
        await using var h = await StartAsync(o => Arena(o) with
        {
            SafeAreas = new Dictionary<int, IReadOnlyList<CellRect>> { [1001] = [new CellRect(110, 110, 121, 130)] },
            AggroCells = 10,
        });
        await using var p = await h.EnterAsync("hero");
        h.Run(5000);
        Assert.DoesNotContain(await p.Drain(), c => c is stRTMagicUserCmd r && r.dwSrcTempID == Wolf(p) || c is stNpcMoveMoveUserCmd m && m.x < Cell(122));
    }

    /// <summary>
    /// An attack as the world shows it says where its attacker stands, for the clients place the attacker there: a
    /// wolf's bite without it put the biting wolf at the map's corner, out of sight and out of the attack button's reach.
    /// Its kind names the sides, which the clients' skill shows find their actors by: a bite once went as a player's
    /// blow on a player (the monster's map data kind, 0).
    /// </summary>
    [Fact]
    public async Task An_attack_shown_says_where_its_attacker_stands_and_which_sides_a_players_blow_and_a_monsters_bite()
    {
        await using var h = await StartAsync(o => Arena(o) with { StartX = 126, MonsterHp = 1000 });
        await using var p = await h.EnterAsync("hero");
        var wolf = Wolf(p);
        await p.Send(new stAttackMagicUserCmd { dwDefenceTempID = wolf, wdMagicType = 101 });
        var blow = await p.Until<stAttackMagicUserCmd>(a => a.dwUserTempID == p.TempId);
        Assert.Equal((Cell(126), Cell(120), (uint)ATTACKTYPE.ATTACKTYPE_U2N), (blow.aPosX, blow.aPosY, blow.byAttackType));
        h.Run(3000);
        var seen = await p.Drain();
        var bite = seen.OfType<stAttackMagicUserCmd>().First(a => a.dwUserTempID == wolf);
        var at = seen.TakeWhile(c => c != bite).OfType<stNpcMoveMoveUserCmd>().LastOrDefault(m => m.dwNpcTempID == wolf);
        Assert.Equal(at is null ? (Cell(128), Cell(120)) : (at.x, at.y), (bite.aPosX, bite.aPosY));
        Assert.Equal((p.TempId, (uint)ATTACKTYPE.ATTACKTYPE_N2U), (bite.dwDefenceTempID, bite.byAttackType));
    }

    [Fact]
    public async Task A_dead_monster_leaves_after_its_respawn_time_and_a_new_one_takes_its_place()
    {
        await using var h = await StartAsync(o => Arena(o) with { StartX = 126, MonsterHp = 40, AggroCells = 0 });
        await using var p = await h.EnterAsync("hero");
        var wolf = Wolf(p);
        await p.Send(new stAttackMagicUserCmd { dwDefenceTempID = wolf, wdMagicType = 101 });
        Assert.Equal(wolf, (await p.Until<stNpcDeathUserCmd>()).dwNpcTempID);
        h.Run(5100);
        Assert.Equal(wolf, (await p.Until<stRemoveMapNpcMapScreenUserCmd>()).dwMapNpcDataPosition);
        var back = Data((await p.Until<stAddMapNpcAndPosMapScreenStateUserCmd>()).data!);
        Assert.Equal(20001u, back.dwNpcDataID);
        Assert.NotEqual(wolf, back.dwMapNpcTempID);
    }

    [Fact]
    public async Task A_boss_below_half_its_hit_points_grips_its_target_to_its_side()
    {
        // the demon king (rank 2) with 1,000 hit points; skill 106 hits hard enough to take it below half
        await using var h = await StartAsync(o => Arena(o) with
        {
            StartX = 124, StartY = 126, AdditionalSpawns = [new MapNpcSpawn(1001, 20004, 128, 126, 1, 5)], AggroCells = 0, PlayerAttack = 500,
        });
        await using var p = await h.EnterAsync("hero");
        var boss = Data(p.Npcs.Single(n => Data(n).dwNpcDataID == 20004)).dwMapNpcTempID;
        await p.Send(new stAttackMagicUserCmd { dwDefenceTempID = boss, wdMagicType = 106 });
        var hit = await p.Until<stRTMagicUserCmd>(r => r.dwUserTempID == boss);
        Assert.True(hit.dwHP < 500, "below half: " + hit.dwHP);
        h.Run(600);
        var grip = await p.Until<stBackOffMagicUserCmd>();
        Assert.Equal((p.TempId, boss), (grip.dwTempID, grip.dwSrcTempID));
        Assert.True(Math.Abs((int)(grip.x / 50) - 128) <= 1 && Math.Abs((int)(grip.y / 50) - 126) <= 1);
        // the client, which hands the knock-back to the scripts, is set there by the correction it takes from a move
        var set = await p.Until<stUserMoveMoveUserCmd>(mv => mv.dwUserTempID == p.TempId && mv.byStep == 0);
        Assert.Equal((grip.x, grip.y), (set.x, set.y));
        Assert.Equal(8002001u, (await p.Until<stRTMagicUserCmd>(r => r.dwSrcTempID == boss)).skillId);
    }

    [Fact]
    public async Task A_player_killed_by_a_monster_is_offered_relive_and_rises_with_full_hit_points()
    {
        await using var h = await StartAsync(o => Arena(o) with { StartX = 127, MonsterAttack = 400 });
        await using var p = await h.EnterAsync("hero");
        h.Run(2500);
        var relive = await p.Until<s_ReliveShowWin>();
        Assert.Equal("野狼", relive.killerName);
        await p.Send(new stUserMoveMoveUserCmd { dwUserTempID = p.TempId, byStep = 1, fromx = Cell(127), fromy = Cell(120), x = Cell(126), y = Cell(120), toX = Cell(126), toY = Cell(120) });
        var held = await p.Until<stUserMoveMoveUserCmd>();
        Assert.Equal(0u, held.byStep);
        await p.Send(new c_ReliveChoose { reliveType = 1 });
        // the move to the relive point stands the player there and says where it lay (a start of 0,0 is no place)
        var rise = await p.Until<stUserMoveMoveUserCmd>(m => m.dwUserTempID == p.TempId && m.byStep == 0);
        Assert.Equal((held.x, held.y), (rise.fromx, rise.fromy));
        Assert.Equal((rise.x, rise.y), (rise.toX, rise.toY));
        var back = await p.Until<stSetHPAndMPDataUserCmd>(s => s.dwHP > 0);
        Assert.Equal(500u, back.dwHP);
        Assert.Equal(1, h.Log.Count("refused: move while dead"));
    }

    [Fact]
    public async Task A_killed_player_is_told_it_lies_dead_and_told_again_when_it_rises()
    {
        // the client stops its walk and its fight on the death state; without it, it walks a dead player on
        await using var h = await StartAsync(o => Arena(o) with { StartX = 127, MonsterAttack = 400 });
        await using var p = await h.EnterAsync("hero");
        h.Run(2500);
        var dead = await p.Until<stSetStateMapScreenUserCmd>(s => s.dwTempID == p.TempId);
        Assert.Equal(((uint)enumMapDataType.MAPDATATYPE_USER, (uint)USTATE.USTATE_DEATH), (dead.type, dead.wdState));
        await p.Until<s_ReliveShowWin>();
        await p.Send(new c_ReliveChoose { reliveType = 1 });
        var risen = await p.Until<stClearStateMapScreenUserCmd>(s => s.dwTempID == p.TempId);
        Assert.Equal(((uint)enumMapDataType.MAPDATATYPE_USER, (uint)USTATE.USTATE_DEATH), (risen.type, risen.wdState));
    }
}
