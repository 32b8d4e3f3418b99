using ProtoCmd;
using Realm.Formats.Tables;
using Realm.Server.World;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>
/// What keeps a new character alive: the starter gift in its package, the town's safe area from the zone table,
/// and points that come back out of a fight (faster sitting).
/// </summary>
public sealed class NewcomerSafetyTests
{
    private static readonly WorldOptions Real = new();

    // the village's safe area of the zone table runs over cells 4-51 x 4-31
    private static WorldOptions Town(WorldOptions o, params (int C, int R)[] wolves) => o with
    {
        SafeAreas = null, PatrolCells = 0,
        AdditionalSpawns = wolves.Select(w => new MapNpcSpawn(1001, 20001, w.C, w.R, 1, 1)).ToList(),
    };

    private static IEnumerable<stRTMagicUserCmd> BitesOf(IEnumerable<BaseCmd> seen, Player p) =>
        seen.OfType<stRTMagicUserCmd>().Where(r => r.dwUserTempID == p.TempId);

    [Fact]
    public async Task A_new_character_finds_the_gift_in_its_package_once_and_a_use_heals_it()
    {
        // a wolf beside the start, outside any safe area, bites the newcomer
        await using var h = await StartAsync(o => o with
        {
            StarterGift = Real.StarterGift, StartX = 120, StartY = 120, PatrolCells = 0, Respawn = TimeSpan.FromMinutes(10),
            AdditionalSpawns = [new MapNpcSpawn(1001, 20001, 121, 120, 1, 1)],
        });
        var p = await h.EnterAsync("hero");
        var gift = Assert.Single(p.Objects);
        Assert.Equal((10001u, 5u), (gift.dwObjectID, gift.dwNum));
        Assert.Equal(5, h.World.AllPlayers.Single().Record.Package.Single().Count);

        h.Run(2000);
        var bitten = BitesOf(await p.Drain(), p).Last().dwHP;
        Assert.True(bitten < p.Main!.maxhp, "the wolf did not bite");
        await p.Send(new stUseObjectPropertyUserCmd { qwThisID = gift.qwThisID, dwNumber = 1 });
        // the stack's new count as a refresh: a client tells of the other reasons as items gained ("x-1")
        var left = await p.Until<stRefCountObjectPropertyUserCmd>();
        Assert.Equal((gift.qwThisID, 4u, (uint)EQUIPACTION.EQUIPACTION_REFRESH), (left.qwThisID, left.dwNum, left.reason));
        var healed = await p.Until<stSetHPAndMPDataUserCmd>();
        Assert.True(healed.dwHP > bitten, $"hit points {bitten} before the potion, {healed.dwHP} after");
        await p.DisposeAsync();

        // the gift is a newcomer's: the same character entering again has what is left of it, and no more
        await using var again = await h.EnterAsync("hero");
        Assert.Equal(4u, Assert.Single(again.Objects).dwNum);
    }

    [Fact]
    public async Task In_the_towns_safe_area_nothing_spawns_nothing_notices_the_player_and_nothing_follows_it_in()
    {
        // one wolf set inside the village, one just outside its edge (row 31) below the player standing inside
        await using var h = await StartAsync(o => Town(o, (30, 20), (30, 36)) with { StartX = 30, StartY = 29, AggroCells = 8 });
        await using var p = await h.EnterAsync("hero");
        var wolf = Assert.Single(p.Npcs, n => Data(n).dwNpcDataID == 20001 && n.y == Cell(36));
        Assert.DoesNotContain(p.Npcs, n => n.x == Cell(30) && n.y == Cell(20));
        Assert.Equal(1, h.Log.Count("lies in a safe area"));

        h.Run(6000);
        var seen = await p.Drain();
        Assert.Empty(BitesOf(seen, p));
        Assert.DoesNotContain(seen, c => c is stNpcMoveMoveUserCmd m && m.dwNpcTempID == Data(wolf).dwMapNpcTempID && m.y <= Cell(31));

        // out of the area the wolf is what it is
        var y = Cell(29);
        for (var i = 0; i < 3; i++) y = (await Step(p, Cell(30), y, 0, 1)).toY;
        h.Run(4000);
        Assert.NotEmpty(BitesOf(await p.Drain(), p));
    }

    public static TheoryData<int, int> BySpawns => new()
    {
        // just below the safe area, where a newcomer who walks out first meets them
        { 42, 34 },
        // where the village's wolves used to stand close enough for three to bite at once
        { 42, 47 },
        // halfway between two of the village's wolves, one each way
        { 57, 41 }, { 45, 55 }, { 71, 52 }, { 58, 66 },
    };

    [Theory]
    [MemberData(nameof(BySpawns))]
    public async Task Outside_the_towns_safe_area_a_newcomer_meets_the_villages_own_wolves_one_at_a_time(int c, int r)
    {
        // the village as the tables place it, its monsters strolling as they do
        await using var h = await StartAsync(o => o with { SafeAreas = null, StartX = c, StartY = r, Respawn = TimeSpan.FromMinutes(10) });
        await using var p = await h.EnterAsync("hero");
        h.Run(8000);
        var biters = (await p.Drain()).OfType<stAttackMagicUserCmd>().Where(a => a.dwDefenceTempID == p.TempId).Select(a => a.dwUserTempID).Distinct().ToList();
        Assert.True(biters.Count <= 1, $"at {c},{r} {biters.Count} monsters fought the newcomer at once");
    }

    public static TheoryData<string, bool, int> Rests => new()
    {
        // 500 hit points: 1 % a second standing, 5 % sitting
        { "standing", false, 5 },
        { "sitting", true, 25 },
    };

    [Theory]
    [MemberData(nameof(Rests))]
    public async Task Hit_points_come_back_once_the_fight_is_over_faster_sitting_and_a_step_stands_the_player_up(string why, bool sit, int perSecond)
    {
        await using var h = await StartAsync(o => o with
        {
            StartX = 120, StartY = 120, PatrolCells = 0, MonsterHp = 30, MonsterAttack = 120, Respawn = TimeSpan.FromMinutes(10),
            AdditionalSpawns = [new MapNpcSpawn(1001, 20001, 121, 120, 1, 1)],
        });
        await using var p = await h.EnterAsync("hero");
        var wolf = Data(p.Npcs.Single(n => n.x == Cell(121))).dwMapNpcTempID;
        h.Run(2000);
        var hurt = BitesOf(await p.Drain(), p).Last().dwHP;
        await p.Send(new stAttackMagicUserCmd { dwDefenceTempID = wolf, wdMagicType = 101 });
        await p.Until<stNpcDeathUserCmd>();

        // within the delay after the last blow nothing comes back
        h.Run(h.Options.RegenDelay.TotalMilliseconds - 500);
        Assert.DoesNotContain(await p.Drain(), c => c is stSetHPAndMPDataUserCmd);
        if (sit)
        {
            await p.Send(new stSitDownMoveUserCmd());
            Assert.Equal((uint)USTATE.USTATE_SITDOWN, (await p.Until<stSetStateMapScreenUserCmd>(s => s.dwTempID == p.TempId)).wdState);
        }

        h.Run(3000);
        var rises = (await p.Drain()).OfType<stSetHPAndMPDataUserCmd>().Select(s => (int)s.dwHP).ToList();
        Assert.True(rises.Count >= 2, why + ": " + string.Join(",", rises));
        Assert.Equal((int)hurt + perSecond, rises[0]);
        Assert.All(rises.Zip(rises.Skip(1)), r => Assert.Equal(perSecond, r.Second - r.First));

        // a step ends the rest: up again, back to the standing rate
        await p.Send(new stUserMoveMoveUserCmd { dwUserTempID = p.TempId, byStep = 1, x = Cell(120), y = Cell(120), toX = Cell(119), toY = Cell(120) });
        var stood = (await p.Drain()).OfType<stClearStateMapScreenUserCmd>().Where(s => s.dwTempID == p.TempId).Select(s => s.wdState);
        Assert.Equal(sit ? [(uint)USTATE.USTATE_SITDOWN] : [], stood);
        h.Run(2000);
        var after = (await p.Drain()).OfType<stSetHPAndMPDataUserCmd>().Select(s => (int)s.dwHP).ToList();
        Assert.True(after.Zip(after.Skip(1)).All(r => r.Second - r.First == 5), why + " after the step: " + string.Join(",", after) + " before it: " + string.Join(",", rises));
    }
}
