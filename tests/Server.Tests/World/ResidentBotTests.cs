/*
 * Starts worlds with a set number of bots on map 1001 and watches them through an ordinary client.
 * The records received on entry give the bots' places and looks; h.Run then advances the world and
 * Drain hands over the messages sent meanwhile, from which steps, fights and chat are checked.
 * World, map grid and options are read directly for the rules the messages must agree with. The
 * last tests cover what lies outside the map: the stored characters and the names taken at login.
 */
using ProtoCmd;
using Realm.Formats.Tables;
using Realm.Server.World;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>The players the world plays itself: seen and dressed, walking the grid, fighting, speaking, never stored.</summary>
public sealed class ResidentBotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("realm-bots-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static uint U(t_MapUserDataPos u) => u.parentfield!.parentfield!.dwUserTempID;

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public async Task A_client_sees_the_bots_of_its_map_dressed_as_players(int bots)
    {
        await using var h = await StartAsync(o => o with { Bots = bots, BotMaps = [1001] });
        await using var p = await h.EnterAsync("hero");
        Assert.Equal(bots, h.World.BotCount);
        // The player count holds the one real client only; bots are counted apart in BotCount.
        Assert.Equal(0, h.World.PlayerCount - 1);
        Assert.Equal(bots, p.Users.Count);
        Assert.All(p.Users, u => Assert.True(u.parentfield!.parentfield!.dressData?.bodyID > 0, "undressed bot " + u.parentfield.parentfield.name));
        // Four bots must show four different careers, and the zero case expects none.
        Assert.Equal(Math.Min(bots, 4), p.Users.Select(u => u.parentfield!.parentfield!.type).Distinct().Count());
    }

    [Fact]
    public async Task The_town_bots_live_spread_over_the_town_one_at_the_start_none_crowding_the_townsfolk()
    {
        await using var h = await StartAsync(o => o with { Bots = 10, BotMaps = [1001], BotFightChance = 0, SafeAreas = null });
        await using var p = await h.EnterAsync("hero");
        var at = p.Users.Select(u => ((int)(u.x / Actor.UnitsPerCell), (int)(u.y / Actor.UnitsPerCell))).ToList();
        Assert.Equal(10, at.Count);
        // Distance counts a diagonal as one cell: from (10,10) to (12,11) is 2.
        static int Apart((int C, int R) a, (int C, int R) b) => Math.Max(Math.Abs(a.C - b.C), Math.Abs(a.R - b.R));
        var start = (h.Options.StartX, h.Options.StartY);
        Assert.Contains(at, c => Apart(c, start) <= h.Options.BotRideOfferCells);
        var map = h.World.Map(1001)!;
        Assert.All(at, c => Assert.True(map.IsSafeCell(c.Item1, c.Item2), $"a town bot set down outside the town at {c}"));
        foreach (var npc in map.Monsters.Where(m => !m.Hostile))
        {
            // A distance under 3 covers the five by five cells centred on the NPC, where at most
            // one bot may start.
            var crowd = at.Count(c => Apart(c, (npc.Spawn.X, npc.Spawn.Y)) < 3);
            Assert.True(crowd <= 1, $"{crowd} bots set down by NPC {npc.Spawn.NpcId} at {npc.Spawn.X},{npc.Spawn.Y}");
        }

        Assert.Equal(at.Count, at.Distinct().Count());
    }

    [Fact]
    public async Task Bots_walk_a_cell_at_a_time_over_walkable_cells_and_no_faster_than_a_player()
    {
        await using var h = await StartAsync(o => o with { Bots = 3, BotMaps = [1001], BotFightChance = 0 });
        await using var p = await h.EnterAsync("hero");
        // Holds each bot's last known position, first from the entry records and then moved on
        // with every step checked below.
        var bots = p.Users.ToDictionary(U, u => (u.x, u.y));
        h.Run(20_000);
        var steps = (await p.Drain()).OfType<stUserMoveMoveUserCmd>().Where(m => bots.ContainsKey(m.dwUserTempID)).ToList();
        Assert.NotEmpty(steps);
        var grid = h.World.Map(1001)!.Grid;
        foreach (var m in steps)
        {
            // Each step must begin where the bot's last one ended, so a jump or an untold move
            // fails here.
            Assert.Equal(bots[m.dwUserTempID], (m.x, m.y));
            // Each axis is measured by itself, so a diagonal step passes. The casts to int come
            // first because the coordinates are unsigned and a step left or up would wrap round.
            Assert.True(Math.Max(Math.Abs((int)m.toX - (int)m.x), Math.Abs((int)m.toY - (int)m.y)) <= Actor.UnitsPerCell, "a step of more than a cell");
            Assert.True(grid.IsWalkable((int)(m.toX / Actor.UnitsPerCell), (int)(m.toY / Actor.UnitsPerCell)), "a step into a wall");
            bots[m.dwUserTempID] = (m.toX, m.toY);
        }

        // 20 s at 400 ms a cell (a diagonal 1.41 times that) is at most 50 steps a bot
        Assert.All(steps.GroupBy(s => s.dwUserTempID), g => Assert.InRange(g.Count(), 1, 50));
    }

    [Fact]
    public async Task Bots_set_down_by_the_grids_edge_stand_and_walk_inland()
    {
        // the start point a cell in from the map's corner: the ground ends just past it
        await using var h = await StartAsync(o => o with { Bots = 4, BotMaps = [1001], BotFightChance = 0, StartX = 1, StartY = 198 });
        await using var p = await h.EnterAsync("hero");
        var grid = h.World.Map(1001)!.Grid;
        var edge = h.Options.EdgeCells;
        void Inland(uint x, uint y, string what)
        {
            var (c, r) = ((int)(x / Actor.UnitsPerCell), (int)(y / Actor.UnitsPerCell));
            // With an edge of n cells, the allowed columns run from n to Columns - n - 1, and the
            // rows likewise.
            Assert.True(c >= edge && r >= edge && c < grid.Columns - edge && r < grid.Rows - edge, $"{what} at {c},{r}");
        }

        foreach (var u in p.Users) Inland(u.x, u.y, "a bot set down");
        h.Run(30_000);
        // The player's own steps are left out, as its start in column 1 is not bound by this rule.
        var steps = (await p.Drain()).OfType<stUserMoveMoveUserCmd>().Where(m => m.dwUserTempID != p.TempId).ToList();
        Assert.NotEmpty(steps);
        foreach (var m in steps) Inland(m.toX, m.toY, "a bot's step");
    }

    [Fact]
    public async Task A_bot_near_a_monster_walks_up_to_it_and_kills_it_with_its_careers_skill()
    {
        // With no aggro and no patrol the wolf stays at (126,121), so the bot has to cover the six
        // columns from the start itself. A fight chance of 1 takes the luck out of its choice.
        await using var h = await StartAsync(o => o with
        {
            Bots = 1, BotMaps = [1001], BotFightChance = 1, StartX = 120, StartY = 120, AggroCells = 0, PatrolCells = 0, MonsterHp = 60,
            AdditionalSpawns = [new MapNpcSpawn(1001, 20001, 126, 121, 1, 1)],
        });
        await using var p = await h.EnterAsync("hero");
        var bot = U(Assert.Single(p.Users));
        var wolf = Data(p.Npcs.Single(n => n.x == Cell(126))).dwMapNpcTempID;
        h.Run(15_000);
        var seen = await p.Drain();
        var attack = seen.OfType<stAttackMagicUserCmd>().First(a => a.dwUserTempID == bot);
        // its point is the wolf's grid cell, as a client names it
        Assert.Equal((wolf, 101u, 126u, 121u), (attack.dwDefenceTempID, attack.wdMagicType, attack.xDes, attack.yDes));
        // Damage is told as a negative change of hit points.
        Assert.Contains(seen.OfType<stRTMagicUserCmd>(), r => r.dwSrcTempID == bot && r.dwUserTempID == wolf && r.sdwHP < 0);
        Assert.Contains(seen.OfType<stNpcDeathUserCmd>(), d => d.dwNpcTempID == wolf);
        // its loot does not lie about reserved for it: the bot takes it
        var loot = seen.OfType<stAddMapObjectMapScreenUserCmd>().First(d => d.data!.dwOwner == bot).data!;
        Assert.Contains(seen.OfType<stRemoveMapObjectMapScreenUserCmd>(), r => r.dwMapObjectTempID == loot.dwMapObjectTempID && r.dwToUsrTempId == bot);
    }

    [Fact]
    public async Task A_bot_speaks_now_and_then_on_the_nearby_channel()
    {
        await using var h = await StartAsync(o => o with { Bots = 1, BotMaps = [1001], BotChatInterval = TimeSpan.FromSeconds(2) });
        await using var p = await h.EnterAsync("hero");
        var bot = Assert.Single(p.Users).parentfield!.parentfield!;
        // Two chat intervals pass, so at least one line is due; First throws if none came.
        h.Run(4000);
        var line = (await p.Drain()).OfType<stChannelChatUserCmd>().First();
        Assert.Equal(((uint)enumChatType.CHAT_TYPE_NINE, bot.dwUserTempID, bot.name), (line.dwType, line.dwFromID, line.pstrName));
        Assert.False(string.IsNullOrEmpty(line.pstrChat));
    }

    [Fact]
    public async Task Bots_are_never_stored_and_come_back_as_many_after_a_restart()
    {
        var db = Path.Combine(_dir, "world.db");
        await using var h = await StartAsync(o => o with { Bots = 5, DatabasePath = db, SaveInterval = TimeSpan.FromSeconds(1) });
        // The player enters and leaves at once, giving the store one real character to hold beside
        // the bots.
        await (await h.EnterAsync("hero")).DisposeAsync();
        // Three seconds at a save interval of one let the periodic save come round while the bots
        // are in the world.
        h.Run(3000);
        await h.RestartAsync();
        Assert.Equal(5, h.World.BotCount);
        using var store = new WorldStore(db);
        // The whole list is compared, so a single stored bot would make it fail.
        Assert.Equal(["hero"], store.LoadCharacters().Select(c => c.Account));
    }
}

/// <summary>The bots' names belong to them.</summary>
public sealed class BotNameTests
{
    [Fact]
    public async Task A_player_cannot_make_a_character_of_a_bots_name_and_the_bots_names_are_unique()
    {
        await using var h = await StartAsync(o => o with { Bots = 3, BotMaps = [1001] });
        await using var p = await h.EnterAsync("hero");
        var name = p.Users.First().parentfield!.parentfield!.name!;
        var login = (Realm.Server.Login.LoginState)h.Services.Services.GetService(typeof(Realm.Server.Login.LoginState))!;
        // Login must refuse a bot's name although no bot is in the store; the free name after it
        // shows that the check does not simply refuse everything.
        Assert.True(login.CharacterNameTaken(name));
        Assert.False(login.CharacterNameTaken("nobody"));
        // Names are made from an index, and the first 250 must all differ, far more than the three
        // bots started here.
        Assert.Equal(250, Enumerable.Range(0, 250).Select(BotNames.Name).Distinct().Count());
    }
}
