/*
 * Loads the committed source tables the way the server does and checks known rows, along with the
 * links between them: spawns must point to existing maps and NPCs, and waypoints to existing maps.
 * The ids and values are those of the repository's content, so editing that content can require a
 * change here.
 */
using Realm.Content.Tables;
using Realm.Formats.Tables;

namespace Realm.Content.Tests.Tables;

public class WorldTablesTests
{
    [Fact]
    public void The_server_reads_a_small_world_from_the_source_tables()
    {
        var world = WorldTables.Load(Repo.Tables);
        Assert.Equal("新手村", world.Maps[1001].Name);
        Assert.Equal("1001", world.Maps[1001].TileId);
        Assert.All(world.Spawns, s => Assert.True(world.Maps.ContainsKey(s.MapId) && world.Npcs.ContainsKey(s.NpcId)));
        Assert.Contains(world.SpawnsOn(1003), s => world.Npcs[s.NpcId].Rank == 2);
        Assert.Equal(7, world.Npcs[10002].Func);
        Assert.All(world.Waypoints, w => Assert.True(world.Maps.ContainsKey(w.DestMapId)));
        Assert.Equal(4, world.Careers.Count);
        Assert.Equal([8001], world.Npcs[20001].Skills);
        Assert.True(world.Skills[101].Distance > 0);
        foreach (var key in new[] { "selectrange", "banJumpStatusId", "WarpRange", "shandunMinTime", "avatarSystemClearTime" })
            Assert.True(world.Tuning.ContainsKey(key), key);
    }
}
