using ProtoCmd;
using Realm.Server.World;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>
/// The field's monsters on routes (the lines of kind 2 that name them) and its user boss: a monster in a player's
/// shape, told to clients as a player's record marked as a monster, walking its round, fought like any monster;
/// and the way points a map lists on entry and a client uses by index.
/// </summary>
public sealed class RouteAndUserBossTests
{
    // the field's user boss (20007) walks its round from (66,82): (73,82), (73,90), (66,90) and back
    private static readonly (int, int)[] Round = [(66, 82), (73, 82), (73, 90), (66, 90)];

    private static WorldOptions Field(WorldOptions o, int x, int y) => o with { StartMap = 1003, StartX = x, StartY = y };

    private static t_MapUserDataPos? UserBoss(IEnumerable<BaseCmd> seen) => seen.OfType<stAddUserAndPosMapScreenStateUserCmd>()
        .Select(a => a.data!).FirstOrDefault(d => d.parentfield!.parentfield!.npcType == 1);

    [Fact]
    public async Task A_user_boss_is_told_as_a_player_of_its_name_and_career_marked_as_a_monster_and_dressed()
    {
        // far from it on the field: out of its notice, in view
        await using var h = await StartAsync(o => Field(o, 46, 82));
        await using var p = await h.EnterAsync("hero");
        var boss = Assert.IsType<t_MapUserDataPos>(p.Users.FirstOrDefault(u => u.parentfield!.parentfield!.npcType == 1) ?? UserBoss(await p.Drain()));
        var user = boss.parentfield!.parentfield!;
        Assert.Equal(("无名剑客", 3u, 1u), (user.name, user.type, user.npcType));
        Assert.NotNull(user.dressData);
        Assert.True(user.maxHp > 0 && user.hp == user.maxHp);
        // the world holds it as a monster
        Assert.Contains(h.World.Map(1003)!.Monsters, m => m.Id == user.dwUserTempID && m.Look is { Career: 3 });
    }

    [Fact]
    public async Task A_monster_on_a_route_walks_its_points_in_turn()
    {
        await using var h = await StartAsync(o => Field(o, 46, 82) with { PatrolPause = TimeSpan.FromMilliseconds(500) });
        await using var p = await h.EnterAsync("hero");
        var id = (p.Users.FirstOrDefault(u => u.parentfield!.parentfield!.npcType == 1) ?? UserBoss(await p.Drain()))!.parentfield!.parentfield!.dwUserTempID;
        var cells = new List<(int, int)>();
        for (var i = 0; i < 40; i++)
        {
            h.Run(500);
            cells.AddRange((await p.Drain()).OfType<stNpcMoveMoveUserCmd>().Where(m => m.dwNpcTempID == id).Select(m => ((int)(m.x / 50), (int)(m.y / 50))));
        }
        // the corners in their order, round again to the start
        var corners = cells.Where(c => Round.Contains(c)).Distinct().ToList();
        Assert.True(corners.SequenceEqual([Round[1], Round[2], Round[3], Round[0]]), "walked " + string.Join(" ", cells));
        // and never off its round's sides
        Assert.All(cells, c => Assert.True(c.Item1 is >= 66 and <= 73 && c.Item2 is >= 82 and <= 90, "off the round at " + c));
    }

    [Fact]
    public async Task A_user_boss_is_fought_as_a_monster()
    {
        // beside its start: it notices the player and comes to fight
        await using var h = await StartAsync(o => Field(o, 68, 82));
        await using var p = await h.EnterAsync("hero");
        var id = (p.Users.FirstOrDefault(u => u.parentfield!.parentfield!.npcType == 1) ?? UserBoss(await p.Drain()))!.parentfield!.parentfield!.dwUserTempID;
        h.Run(2000);
        await p.Drain();
        await p.Send(new stAttackMagicUserCmd { dwDefenceTempID = id, wdMagicType = 101, byAttackType = 1 });
        var r = await p.Until<stRTMagicUserCmd>(m => m.dwUserTempID == id);
        Assert.True(r.sdwHP < 0, "no damage on the user boss");
    }

    [Fact]
    public async Task A_map_lists_its_way_points_on_entry_and_one_is_used_by_its_index_from_within_reach()
    {
        // the village's way point to the city stands at (48,10), the table's first; the use reaches three cells
        await using var h = await StartAsync(o => o with { StartX = 40, StartY = 10 });
        await using var p = await h.EnterAsync("hero");
        await p.Send(new stUseWayPointMapScreenUserCmd { index = 1 });
        await p.Drain();
        Assert.Equal(1, h.Log.Count("refused: use of a way point out of reach"));
        await p.Send(new stUseWayPointMapScreenUserCmd { index = 2 });
        await p.Drain();
        Assert.Equal(1, h.Log.Count("refused: use of a way point of another map"));

        await using var q = await StartAsync(o => o with { StartX = 45, StartY = 12 });
        await using var near = await q.EnterAsync("traveller");
        await near.Send(new stUseWayPointMapScreenUserCmd { index = 1 });
        var size = await near.Until<stMapScreenSizeDataUserCmd>();
        Assert.Equal((1002u, Cell(20), Cell(80)), (size.mapid, size.mainRoleX, size.mainRoleY));
        // the city's list comes with it: its way points by their table indexes
        var list = await near.Until<stMapWayPointDataMapScreenUserCmd>();
        Assert.Equal([(2u, 20u, 84u, 1001u), (3u, 96u, 50u, 1003u)], list.wp.Select(w => (w.index, w.x, w.y, w.destMapId)));
        Assert.All(list.wp, w => Assert.Equal((1u, 1u), (w.state, w.type)));
    }
}
