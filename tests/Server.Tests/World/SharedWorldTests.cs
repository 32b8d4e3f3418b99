/*
 * Checks what each of two clients in one world is told about the other. The first test follows a
 * step, a blow and the wolf's answering bite across both connections and ends with a departure;
 * the second narrows the view to three cells and walks one client out of it and back. Until reads
 * forward through a client's messages, so the awaits have to follow the order in which the world
 * sends them.
 */
using ProtoCmd;
using Realm.Formats.Tables;
using Realm.Server.World;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>Several clients in one world: they see each other come, move, fight, leave and go out of range.</summary>
public sealed class SharedWorldTests
{
    private static uint Id(t_MapUserDataPos u) => u.parentfield!.parentfield!.dwUserTempID;

    [Fact]
    public async Task Two_clients_see_each_other_enter_move_fight_and_leave()
    {
        await using var h = await StartAsync(o => o with { AdditionalSpawns = [new MapNpcSpawn(1001, 20001, 22, 21, 1, 1)] });
        await using var anna = await h.EnterAsync("anna");
        // Held without await using, because the test disposes this client itself to provoke the
        // removal message anna waits for at the end.
        var bert = await h.EnterAsync("bert");
        Assert.Contains(bert.Users, u => Id(u) == anna.TempId);
        Assert.Equal(bert.TempId, Id((await anna.Until<stAddUserAndPosMapScreenStateUserCmd>()).data!));

        await Step(anna, Cell(20), Cell(20), 1, 0);
        var seen = await bert.Until<stUserMoveMoveUserCmd>(m => m.dwUserTempID == anna.TempId);
        Assert.Equal((1u, Cell(21)), (seen.byStep, seen.toX));

        var wolf = Data(anna.Npcs.First(n => Data(n).dwNpcDataID == 20001 && n.x == Cell(22))).dwMapNpcTempID;
        await anna.Send(new stAttackMagicUserCmd { dwUserTempID = anna.TempId, dwDefenceTempID = wolf, wdMagicType = 101 });
        var swing = await bert.Until<stAttackMagicUserCmd>(a => a.dwUserTempID == anna.TempId);
        Assert.Equal((wolf, 101u), (swing.dwDefenceTempID, swing.wdMagicType));
        var hit = await bert.Until<stRTMagicUserCmd>(r => r.dwSrcTempID == anna.TempId);
        // The wolf has 100 hit points and this blow takes 46, so dwHP carries the 54 left while
        // sdwHP carries the signed change.
        Assert.Equal((wolf, (uint)RTMAGICRET.RTMAGIC_SUCCESS, 100UL - 46), (hit.dwUserTempID, hit.byRetcode, hit.dwHP));
        Assert.Equal(-46L, hit.sdwHP);

        // the wolf strikes back at whoever hit it, and the other client sees that too
        h.Run(300);
        var bite = await bert.Until<stRTMagicUserCmd>(r => r.dwSrcTempID == wolf);
        Assert.Equal((anna.TempId, 1u), (bite.dwUserTempID, bite.byTarget));

        await bert.DisposeAsync();
        Assert.Equal(bert.TempId, (await anna.Until<stRemoveUserMapScreenUserCmd>()).dwUserTempID);
    }

    [Fact]
    public async Task An_actor_leaving_the_area_of_interest_is_removed_and_added_again_when_it_comes_back()
    {
        await using var h = await StartAsync(o => o with { ViewCells = 3 });
        await using var anna = await h.EnterAsync("anna");
        await using var bert = await h.EnterAsync("bert");
        // Reads past the message of bert's first entry, so that the same message type awaited at
        // the end stems from his return.
        await anna.Until<stAddUserAndPosMapScreenStateUserCmd>();
        Assert.Equal(1u, (await Step(bert, Cell(20), Cell(20), 2, 0)).byStep);
        h.Run(1000);
        // Column 22 was still inside the view of 3; this step ends at column 24, 4 cells from anna
        // and out of it.
        Assert.Equal(1u, (await Step(bert, Cell(22), Cell(20), 2, 0)).byStep);
        h.Run(100);
        Assert.Equal(bert.TempId, (await anna.Until<stRemoveUserMapScreenUserCmd>()).dwUserTempID);
        Assert.Equal(anna.TempId, (await bert.Until<stRemoveUserMapScreenUserCmd>()).dwUserTempID);
        // out of range, its moves are no longer sent
        h.Run(1000);
        await Step(bert, Cell(24), Cell(20), 1, 0);
        Assert.DoesNotContain(await anna.Drain(), c => c is stUserMoveMoveUserCmd m && m.dwUserTempID == bert.TempId);
        h.Run(1000);
        // From column 25 back to 23 leaves a distance of exactly 3, so the edge of the view counts
        // as inside.
        await Step(bert, Cell(25), Cell(20), -2, 0);
        h.Run(100);
        var back = await anna.Until<stAddUserAndPosMapScreenStateUserCmd>();
        Assert.Equal((bert.TempId, Cell(23)), (Id(back.data!), back.data!.x));
    }
}
