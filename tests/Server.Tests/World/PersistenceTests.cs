/*
 * Enters characters through the harness, restarts the services on the same database file with
 * RestartAsync, enters again under the same account and compares what comes back. Created on the
 * returned player tells whether that entry made a new character or found a stored one. The second
 * class begins with a broken file in the database's place and checks that a fresh one takes over
 * and keeps data in its turn.
 */
using ProtoCmd;
using Realm.Server.World;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>Accounts, their character lists and the characters' records across restarts of the services.</summary>
public sealed class PersistenceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a database
    /// file. The harness is disposed when the test method ends, before Dispose deletes the
    /// directory.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("realm-keep-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_character_made_at_the_gateway_enters_the_world_with_its_name_and_career(bool stored)
    {
        // The null path runs the same entry without a database file, so both ways must give the
        // same character.
        await using var h = await StartAsync(o => o with { DatabasePath = stored ? Path.Combine(_dir, "world.db") : null });
        await using var p = await h.EnterAsync("acct7", "Zed", 3);
        Assert.Equal((3u, "Zed"), (p.Main!.occupy, p.Self!.parentfield!.parentfield!.name));
        Assert.Equal(3u, p.Self.parentfield.parentfield.type);
    }

    [Fact]
    public async Task After_a_restart_the_gateway_lists_the_character_and_the_world_has_it_where_it_left()
    {
        var db = Path.Combine(_dir, "world.db");
        await using var h = await StartAsync(o => o with { DatabasePath = db, StartX = 19, StartY = 21, AggroCells = 0, MonsterHp = 40,
            AdditionalSpawns = [new Realm.Formats.Tables.MapNpcSpawn(1001, 20001, 19, 22, 1, 1)] });
        var p = await h.EnterAsync("hero", "Hero", 2);
        Assert.True(p.Created);
        var wolf = Data(p.Npcs.Single(n => n.x == Cell(19) && n.y == Cell(22))).dwMapNpcTempID;
        // The wolf stands one cell from the start, and this single attack has to kill it, since
        // the next line waits for its drop.
        await p.Send(new stAttackMagicUserCmd { dwDefenceTempID = wolf, wdMagicType = 201 });
        var drop = (await p.Until<stAddMapObjectMapScreenUserCmd>()).data!;
        await p.Send(new stPickUpItemPropertyUserCmd { dwObjectThisId = drop.dwMapObjectTempID });
        await p.Until<stAddObjectPropertyUserCmd>();
        // Two columns right and one row up from (19,21) is (21,20), the place expected after the
        // restart.
        Assert.Equal(1u, (await Step(p, Cell(19), Cell(21), 2, -1)).byStep);
        await p.Drain();
        var id = p.Main!.dwUserID;
        // The character leaves before the restart, so its position, experience and item have to
        // come from the store.
        await p.DisposeAsync();

        await h.RestartAsync();
        // Another name and career are asked for on purpose: the stored Hero of career 2 must win
        // over them.
        await using var again = await h.EnterAsync("hero", "Other", 1);
        Assert.False(again.Created);
        var listed = Assert.Single(again.ListAtLogon!.charInfo);
        Assert.Equal((id, "Hero", 2u, 1001u), (listed.id, listed.name, listed.type, listed.mapid));
        Assert.Equal((Cell(21), Cell(20)), (again.Self!.x, again.Self.y));
        Assert.Equal((2u, id, 30UL), (again.Main!.occupy, again.Main.dwUserID, again.Main.exp));
        Assert.Equal(20001u, Assert.Single(again.Objects).dwObjectID);

        // a character made after the restart gets an id of its own, and the stored name stays taken
        Assert.True(((Realm.Server.Login.LoginState)h.Services.Services.GetService(typeof(Realm.Server.Login.LoginState))!).CharacterNameTaken("Hero"));
        await using var named = await h.EnterAsync("bert", "Bert", 1);
        Assert.NotEqual(id, named.Main!.dwUserID);
    }
}

/// <summary>A world file that is not a database does not keep the services from starting.</summary>
public sealed class DamagedWorldFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("realm-bad-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The second case starts with the 16 bytes that open an SQLite file, followed by 100 zero
    /// bytes, so a look at the signature alone would not tell it from a database.
    /// </summary>
    public static TheoryData<string, byte[]> Damage => new()
    {
        { "text", "this is not a database\n"u8.ToArray() },
        { "a torn header", "SQLite format 3\0"u8.ToArray().Concat(new byte[100]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task A_damaged_file_is_set_aside_with_a_log_line_and_the_world_starts_afresh(string why, byte[] content)
    {
        var db = Path.Combine(_dir, "world.db");
        await File.WriteAllBytesAsync(db, content);
        await using var h = await StartAsync(o => o with { DatabasePath = db });
        // The block form disposes the player here, so the character has left before the restart
        // below.
        await using (var p = await h.EnterAsync("hero"))
            Assert.True(p.Created, why);
        Assert.Equal(content, await File.ReadAllBytesAsync(db + ".bad"));
        Assert.Equal(1, h.Log.Count("set aside"));
        await h.RestartAsync();
        await using var again = await h.EnterAsync("hero");
        // Finding the character again shows that the replacement file was really written to and
        // opened on the second start.
        Assert.False(again.Created);
    }
}
