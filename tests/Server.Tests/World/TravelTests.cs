/*
 * Checks where a player may go and what the world answers when it may not: steps into doors and
 * gates, instant jumps, way points between maps, and the timed gathering of herbs. Each test
 * starts the player on the cell its case needs, sends requests and compares the answers with the
 * refusals in the log. A refused step or jump comes back as a move message with byStep 0 and the
 * player's unchanged place, while a landing by jump or way point is announced by the map size
 * message. Waiting times are passed with h.Run, in milliseconds.
 */
using ProtoCmd;
using Realm.Server.World;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>Doors and barrier gates on the grid, instant jumps, and gathering herbs.</summary>
public sealed class TravelTests
{
    // the village's closed stone door covers (50,24)-(51,24); its barrier gate's row of cells is (56..59, 40)
    public static TheoryData<string, int, int, int, int, bool> DoorSteps => new()
    {
        { "into the closed door", 49, 24, 1, 0, false },
        { "along the door", 49, 24, 0, 1, true },
        { "into the barrier gate", 55, 40, 1, 0, false },
        { "past the gate's row", 60, 41, 1, 0, true },
        { "onto the gate's last cell", 60, 40, -1, 0, false },
    };

    [Theory]
    [MemberData(nameof(DoorSteps))]
    public async Task Closed_doors_and_barrier_gates_block_their_cells(string what, int x, int y, int dc, int dr, bool passes)
    {
        // The player starts on the row's own cell, so one step decides the case: from (49,24) a
        // step of (1,0) enters the door at (50,24), while a step of (0,1) ends beside it at
        // (49,25).
        await using var h = await StartAsync(o => o with { StartX = x, StartY = y, AggroCells = 0 });
        await using var p = await h.EnterAsync("hero");
        var answer = await Step(p, Cell(x), Cell(y), dc, dr);
        Assert.True(passes == (answer.byStep == 1), what);
        // Only the column is compared. For the step along the door dc is 0, both outcomes give the
        // same column, and byStep above is what tells them apart.
        Assert.Equal(passes ? Cell(x + dc) : Cell(x), answer.toX);
        Assert.Equal(passes ? 0 : 1, h.Log.Count("refused: move into a wall"));
    }

    /// <summary>
    /// The last value is the refusal's text in the log, or null for a jump that must land. The
    /// jumps start from (20,20): (30,30) is within a hop, (40,36) is too far, and map 0 means the
    /// map the player stands on.
    /// </summary>
    public static TheoryData<string, uint, uint, uint, string?> Jumps => new()
    {
        { "within the map", 1001, 30, 30, null },
        { "within the map, named by 0", 0, 31, 30, null },
        { "onto the closed door", 1001, 50, 24, "jump into a wall" },
        { "onto the barrier gate", 1001, 57, 40, "jump into a wall" },
        { "outside the grid", 1001, 500, 10, "jump into a wall" },
        { "to a map that does not exist", 4242, 10, 10, "jump to an unknown map" },
        { "to a map above the player's level", 2001, 50, 50, "jump to a map above the player's level" },
        { "farther than a hop", 1001, 40, 36, "jump too far" },
        { "to another map without a quest", 1003, 40, 60, "jump to another map without a quest" },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public async Task An_instant_jump_lands_on_a_walkable_cell_or_is_answered_with_the_players_place(string what, uint map, uint x, uint y, string? refusal)
    {
        await using var h = await StartAsync(o => o with { AggroCells = 0 });
        await using var p = await h.EnterAsync("hero");
        await p.Send(new stUserInstantJumpMoveUserCmd { dwUserTempID = p.TempId, mapid = map, x = x, y = y });
        if (refusal is null)
        {
            var size = await p.Until<stMapScreenSizeDataUserCmd>();
            Assert.True((1001u, Cell((int)x), Cell((int)y)) == (size.mapid, size.mainRoleX, size.mainRoleY), what);
            // A further step from the landing cell shows that the world itself has moved the
            // player, and has not just told the client so.
            Assert.Equal(1u, (await Step(p, Cell((int)x), Cell((int)y), 0, 1)).byStep);
        }
        else
        {
            var back = await p.Until<stUserMoveMoveUserCmd>(m => m.dwUserTempID == p.TempId);
            Assert.Equal((0u, Cell(20), Cell(20)), (back.byStep, back.toX, back.toY));
            Assert.True(h.Log.Count("refused: " + refusal) == 1, what);
            Assert.Equal(1u, (await Step(p, Cell(20), Cell(20), 1, 0)).byStep);
        }
    }

    /// <summary>
    /// warpType follows the quest id, 1 when a quest is named and 0 for a plain jump, so a caller
    /// leaves quest out to ask for a hop.
    /// </summary>
    private static async Task Jump(Player p, uint map, uint x, uint y, uint quest = 0) =>
        await p.Send(new stUserInstantJumpMoveUserCmd { dwUserTempID = p.TempId, mapid = map, x = x, y = y, questid = quest, warpType = quest == 0 ? 0u : 1u });

    /// <summary>
    /// Takes the first move message about the player as the answer to the jump, so a caller must
    /// not leave the answer to an earlier step unread; then it looks for the reason in the log.
    /// </summary>
    private static async Task Refused(WorldHarness h, Player p, string refusal)
    {
        var back = await p.Until<stUserMoveMoveUserCmd>(m => m.dwUserTempID == p.TempId);
        Assert.Equal(0u, back.byStep);
        Assert.True(h.Log.Count("refused: " + refusal) == 1, "not refused: " + refusal);
    }

    [Fact]
    public async Task A_quest_jump_lands_by_the_quests_places_only_while_the_quest_is_held_and_waits_out_its_cooldown()
    {
        // the wolves of the quest live about (40..48, 60..64) of the mountain (1003); its giver stands at (22,20) of the village
        await using var h = await StartAsync(o => o with { AggroCells = 0, JumpCooldown = TimeSpan.FromSeconds(10) });
        await using var p = await h.EnterAsync("hero");
        // The quest is not held yet. This refusal must not start the cooldown, or the same jump
        // would be turned down again once the quest is accepted, as no time passes in between.
        await Jump(p, 1003, 41, 60, quest: (uint)h.Options.Quest.Id);
        await Refused(h, p, "jump for a quest the player does not hold");

        var giver = Data(p.Npcs.First(n => Data(n).dwNpcDataID == (uint)h.Options.Quest.GiverNpc)).dwMapNpcTempID;
        await p.Send(new stAcceptQuestUserCmd { id = (uint)h.Options.Quest.Id, dwNpcTempID = giver });
        await p.Until<stQuestInfoUserCmd>();
        await Jump(p, 1003, 41, 60, quest: (uint)h.Options.Quest.Id);
        var size = await p.Until<stMapScreenSizeDataUserCmd>();
        Assert.Equal((1003u, Cell(41), Cell(60)), (size.mapid, size.mainRoleX, size.mainRoleY));

        // The target lies among the wolves and the quest is held, which leaves the cooldown begun
        // by the jump just made as the reason to refuse.
        await Jump(p, 1003, 44, 64, quest: (uint)h.Options.Quest.Id);
        await Refused(h, p, "jump before the last one's cooldown ended");
        // Exactly the ten seconds of JumpCooldown. Were the wait still on, the next refusal would
        // name the cooldown and not the place.
        h.Run(10_000);
        // far from every wolf and from the giver: a quest is no ticket to anywhere
        await Jump(p, 1003, 130, 130, quest: (uint)h.Options.Quest.Id);
        await Refused(h, p, "jump away from the quest's places");
        // a hop on the map the player stands on needs no quest
        await Jump(p, 0, 44, 64);
        var hop = await p.Until<stMapScreenSizeDataUserCmd>();
        Assert.Equal((1003u, Cell(44), Cell(64)), (hop.mapid, hop.mainRoleX, hop.mainRoleY));
    }

    // the quest sends a new character from the village through the city to the mountain's wolves, and back
    public static TheoryData<string, int, int, int, int, int, int> QuestRoad => new()
    {
        // what, map, start cell, step, the map and cell it lands on
        { "village to city", 1001, 46, 10, 1, 1002, 20 },
        { "city to mountain", 1002, 94, 50, 1, 1003, 10 },
        { "mountain back to city", 1003, 8, 30, -1, 1002, 92 },
        { "city back to village", 1002, 20, 82, 0, 1001, 46 },
    };

    [Theory]
    [MemberData(nameof(QuestRoad))]
    public async Task A_new_character_on_the_quests_road_is_never_stopped_by_a_level_limit(string what, int map, int x, int y, int dc, int destMap, int destX)
    {
        await using var h = await StartAsync(o => o with { StartMap = map, StartX = x, StartY = y, AggroCells = 0 });
        await using var p = await h.EnterAsync("hero");
        lock (h.World.Gate) Assert.Equal(1, h.World.Online("hero")!.Level);
        // A row with dc 0 changes the row instead, so the way back from the city steps from
        // (20,82) to (20,83).
        var step = await Step(p, Cell(x), Cell(y), dc, dc == 0 ? 1 : 0);
        Assert.True(step.byStep == 1, what + ": the step onto the way point was refused");
        var size = await p.Until<stMapScreenSizeDataUserCmd>();
        Assert.True((uint)destMap == size.mapid && Cell(destX) == size.mainRoleX, what + ": landed on " + size.mapid + " at " + size.mainRoleX);
        // This text is a piece shared by the refusals of jumps and of way points.
        Assert.Equal(0, h.Log.Count("above the player's level"));
    }

    [Fact]
    public async Task A_way_point_to_a_map_above_the_players_level_keeps_it_where_it_stands_with_one_line()
    {
        // the mountain's way point into the trial cave (2001, level 15) stands at (170,60)
        await using var h = await StartAsync(o => o with { StartMap = 1003, StartX = 167, StartY = 60, AggroCells = 0 });
        await using var p = await h.EnterAsync("hero");
        // onto the way point's cells (169..171), then about them: the steps stand, the map stays, one line tells why
        var seen = new List<BaseCmd>();
        // The first step reaches 168, still outside; the second enters the way point at 169 and
        // the third moves on to 170 inside it. Two steps thus meet the level limit, and the single
        // chat line expected below shows that the notice is not repeated.
        foreach (var x in new[] { 167, 168, 169 })
        {
            Assert.Equal(1u, (await Step(p, Cell(x), Cell(60), 1, 0)).byStep);
            seen.AddRange(await p.Drain());
            h.Run(1000);
        }
        Assert.Single(seen.OfType<stChannelChatUserCmd>(), c => c.pstrChat == MapInstance.LevelTooLow);
        Assert.DoesNotContain(seen, c => c is stMapScreenSizeDataUserCmd);
        Assert.Equal(1, h.Log.Count("refused: way point to a map above the player's level"));

        // a level that meets the cave's limit goes through
        lock (h.World.Gate) h.World.Online("hero")!.Level = 15;
        // Going from 170 back to 169 stays on the way point, so the level is judged again on this
        // step and not just on entering.
        Assert.Equal(1u, (await Step(p, Cell(170), Cell(60), -1, 0)).byStep);
        Assert.Equal(2001u, (await p.Until<stMapScreenSizeDataUserCmd>()).mapid);
    }

    // two herbs grow at (30,44) and (33,46) of the village
    private static uint Herb(Player p, int x, int y) => Data(p.Npcs.Single(n => n.x == Cell(x) && n.y == Cell(y))).dwMapNpcTempID;

    [Fact]
    public async Task A_herb_gathered_after_its_time_goes_into_the_package_and_grows_again()
    {
        // Starts beside the first herb. GatherTime and Respawn are set here because the h.Run
        // calls below are measured against them: 3000 is just the gathering time, 5100 a little
        // more than the regrowth.
        await using var h = await StartAsync(o => o with
        {
            StartX = 31, StartY = 44, AggroCells = 0, GatherTime = TimeSpan.FromSeconds(3), Respawn = TimeSpan.FromSeconds(5),
        });
        await using var p = await h.EnterAsync("hero");
        var herb = Herb(p, 30, 44);

        await p.Send(new c_ProgressCollectBegin { npcTempId = herb });
        var begin = await p.Until<s_ProgressCollectBegin>();
        Assert.Equal(((uint)ProgressCollectRes.PCR_SUCC, herb), (begin.res, begin.npcTempId));
        // overTime is the end of the gathering in whole Unix seconds by the harness clock, so it
        // has to be compared before h.Run moves that clock.
        Assert.Equal((uint)h.Time.GetUtcNow().AddSeconds(3).ToUnixTimeSeconds(), begin.overTime);
        await p.Send(new c_ProgressCollectBegin { npcTempId = Herb(p, 33, 46) });
        // One gathering runs at a time: a second herb is answered PCR_DOING, and so is the early
        // attempt to finish below, yet neither breaks off the first.
        Assert.Equal((uint)ProgressCollectRes.PCR_DOING, (await p.Until<s_ProgressCollectBegin>()).res);
        await p.Send(new c_ProgressCollectOK());
        Assert.Equal((uint)ProgressCollectRes.PCR_DOING, (await p.Until<s_ProgressCollectOK>()).res);

        h.Run(3000);
        await p.Send(new c_ProgressCollectOK());
        Assert.Equal((uint)ProgressCollectRes.PCR_SUCC, (await p.Until<s_ProgressCollectOK>()).res);
        var added = await p.Until<stAddObjectPropertyUserCmd>();
        Assert.Equal(h.Options.DropItemId, added.@object!.dwObjectID);
        Assert.Equal(herb, (await p.Until<stNpcDeathUserCmd>()).dwNpcTempID);

        // gone until it grows again: a second gathering finds nothing to gather
        await p.Send(new c_ProgressCollectBegin { npcTempId = herb });
        Assert.Equal((uint)ProgressCollectRes.PCR_NPC, (await p.Until<s_ProgressCollectBegin>()).res);
        h.Run(5100);
        // a wolf strolling into sight comes the same way: the herb's own kind is waited for
        var grown = await p.Until<stAddMapNpcAndPosMapScreenStateUserCmd>(a => Data(a.data!).dwNpcDataID == 20005);
        Assert.Equal(Cell(30), grown.data!.x);
    }

    public static TheoryData<string, int, int, int> BadGathers => new()
    {
        // from where, and what: 0 the herb at (30,44), 1 a wolf
        { "a herb out of reach", 20, 20, 0 },
        { "a wolf, not a herb", 39, 36, 1 },
    };

    [Theory]
    [MemberData(nameof(BadGathers))]
    public async Task Gathering_what_is_not_a_herb_within_reach_is_refused_with_its_code(string what, int x, int y, int target)
    {
        await using var h = await StartAsync(o => o with { StartX = x, StartY = y, AggroCells = 0 });
        await using var p = await h.EnterAsync("hero");
        // The herb is in sight from (20,20) though 24 rows away, so it has a temporary id to name
        // and the request fails on distance.
        var id = target == 0 ? Herb(p, 30, 44) : Data(p.Npcs.First(n => Data(n).dwNpcDataID == 20001)).dwMapNpcTempID;
        await p.Send(new c_ProgressCollectBegin { npcTempId = id });
        var answer = await p.Until<s_ProgressCollectBegin>();
        Assert.Equal(target == 0 ? (uint)ProgressCollectRes.PCR_DIST : (uint)ProgressCollectRes.PCR_NPC, answer.res);
        await p.Send(new c_ProgressCollectOK());
        // The refused begin has started nothing, so there is nothing to finish.
        Assert.Equal((uint)ProgressCollectRes.PCR_NOT_BEGIN, (await p.Until<s_ProgressCollectOK>()).res);
        Assert.True(h.Log.Count("refused: gathering refused") == 1, what);
    }
}
