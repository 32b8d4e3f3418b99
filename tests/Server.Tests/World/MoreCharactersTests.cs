/*
 * Follows accounts with several characters from the character screen into the world and back out
 * of the database file. LogonAsync stops at the character list, Make adds a character there, and
 * SelectAsync enters with the one at a given index, so the order of the list matters to these
 * tests. Creation is answered in one of two ways: a fresh list when it succeeds, or a name check
 * carrying an error code when it is refused. The tests that need a file share a temporary folder,
 * deleted after the test has closed its world.
 */
using Microsoft.Data.Sqlite;
using ProtoCmd;
using Realm.Server.Login;
using Realm.Server.World;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>An account's further characters, made on the character screen after its first, each its own record in the world.</summary>
public sealed class MoreCharactersTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("realm-more-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Waits for the new list, so it suits only a creation that should succeed; a refusal brings
    /// stCheckNameSelectUserCmd instead. The list is stored in the player so that later checks see
    /// the newest one.
    /// </summary>
    private static async Task<stUserInfoUserCmd> Make(Player p, string name, uint career)
    {
        await p.Send(new stCreateSelectUserCmd { strUserName = name, charType = career });
        return p.List = await p.Until<stUserInfoUserCmd>();
    }

    [Fact]
    public async Task A_second_character_made_at_the_list_enters_as_itself_and_both_are_listed_after_a_restart()
    {
        var db = Path.Combine(_dir, "world.db");
        await using var h = await StartAsync(o => o with { DatabasePath = db, StartX = 19, StartY = 21 });
        var first = await h.LogonAsync("duo", "Anna", 1);
        var list = await Make(first, "Bert", 2);
        Assert.Equal([("Anna", 1u), ("Bert", 2u)], list.charInfo.Select(c => (c.name, c.type)));
        // The ids are kept for comparison after the restart, where they must return unchanged and
        // in the same order.
        Assert.NotEqual(list.charInfo[0].id, list.charInfo[1].id);

        // the second one enters as itself and walks a step; the first keeps its own place
        await using (var bert = await SelectAsync(first, 1))
        {
            Assert.Equal((2u, "Bert", list.charInfo[1].id), (bert.Main!.occupy, bert.Self!.parentfield!.parentfield!.name, bert.Main.dwUserID));
            Assert.Equal(1u, (await Step(bert, Cell(19), Cell(21), 1, 0)).byStep);
            // Draining makes sure the step was handled before the session closes and its place is
            // saved.
            await bert.Drain();
        }

        await h.RestartAsync();
        // The name "Other" goes unused: the account already has characters, so none is made and
        // Created is false.
        var again = await h.LogonAsync("duo", "Other", 1);
        Assert.False(again.Created);
        Assert.Equal(list.charInfo.Select(c => (c.id, c.name)), again.List!.charInfo.Select(c => (c.id, c.name)));
        await using var anna = await SelectAsync(again, 0);
        Assert.Equal((1u, "Anna"), (anna.Main!.occupy, anna.Self!.parentfield!.parentfield!.name));
        // Both began at cell (19, 21) and only Bert stepped one cell east. Anna still at 19 and
        // Bert stored at 20 show that neither record overwrote the other's place.
        Assert.Equal((Cell(19), Cell(21)), (anna.Self.x, anna.Self.y));
        var stored = h.World.Store!.LoadCharacters();
        Assert.Equal((uint)Cell(20), stored.Single(c => c.Name == "Bert").X);
    }

    /// <summary>
    /// Columns are the reason shown on failure, the name, the career and the expected code. Each
    /// row is tried by an account that already has Anna, so the first row collides with its own
    /// character.
    /// </summary>
    public static TheoryData<string, string, uint, uint> Refusals => new()
    {
        { "a name another character has", "Anna", 1, CharacterCreation.NameTaken },
        { "a name with a space", "Be rt", 1, CharacterCreation.Refused },
        { "a career the tables do not have", "Bert", 99, CharacterCreation.Refused },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_character_is_answered_with_why_and_the_list_stays(string why, string name, uint career, uint code)
    {
        await using var h = await StartAsync();
        await using var p = await h.LogonAsync("duo", "Anna", 1);
        await p.Send(new stCreateSelectUserCmd { strUserName = name, charType = career });
        var check = await p.Until<stCheckNameSelectUserCmd>();
        // Assert.True rather than Assert.Equal, so that the failure message can carry the reason
        // of the row.
        Assert.True(code == check.err_code, why + ": code " + check.err_code);
        // the account still has its one character, which enters
        var entered = await SelectAsync(p, 0);
        Assert.Equal("Anna", entered.Self!.parentfield!.parentfield!.name);
    }

    [Fact]
    public async Task An_account_keeps_at_most_its_number_of_characters_and_none_is_made_from_the_world()
    {
        await using var h = await StartAsync();
        await using var p = await h.LogonAsync("many", "One", 1);
        // Starts at 2 because the logon already made "One"; the loop therefore fills the account
        // exactly to MaxCharacters, and the next request is the first over the limit.
        for (var i = 2; i <= CharacterCreation.MaxCharacters; i++) await Make(p, "Hero" + i, 1);
        Assert.Equal(CharacterCreation.MaxCharacters, p.List!.charInfo.Count);
        await p.Send(new stCreateSelectUserCmd { strUserName = "OneMore", charType = 1 });
        Assert.Equal(CharacterCreation.AccountFull, (await p.Until<stCheckNameSelectUserCmd>()).err_code);

        // in the world the character screen is behind it: a creation request there makes nothing
        var entered = await SelectAsync(p, 0);
        await entered.Send(new stCreateSelectUserCmd { strUserName = "Late", charType = 1 });
        Assert.DoesNotContain(await entered.Drain(), c => c is stUserInfoUserCmd or stCheckNameSelectUserCmd);
        // Silence on the wire would not prove that nothing was made, so the login state is asked
        // whether the name was taken as well.
        Assert.False(((LoginState)h.Services.Services.GetService(typeof(LoginState))!).CharacterNameTaken("Late"));
    }

    [Fact]
    public async Task A_file_that_kept_one_character_per_account_keeps_it_under_its_id()
    {
        var db = Path.Combine(_dir, "old.db");
        // Pooling is off so that disposing the connection really closes the file before the server
        // opens it.
        using (var c = new SqliteConnection("Data Source=" + db + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // the layout of files written before an account could have more than one character
            cmd.CommandText = """
                CREATE TABLE characters (
                    account TEXT PRIMARY KEY, id INTEGER NOT NULL, name TEXT NOT NULL, career INTEGER NOT NULL,
                    level INTEGER NOT NULL, exp INTEGER NOT NULL, map INTEGER NOT NULL, x INTEGER NOT NULL, y INTEGER NOT NULL,
                    hp INTEGER NOT NULL, money INTEGER NOT NULL, next_this_id INTEGER NOT NULL, package TEXT NOT NULL, quests TEXT NOT NULL);
                CREATE TABLE roles (
                    id INTEGER PRIMARY KEY, account TEXT NOT NULL, name TEXT NOT NULL, zone TEXT NOT NULL, career INTEGER NOT NULL,
                    sex INTEGER NOT NULL, face INTEGER NOT NULL, country INTEGER NOT NULL);
                INSERT INTO characters VALUES ('old', 1000007, 'Elder', 3, 4, 12, 1001, 1025, 1075, 300, 77, 1, '[]', '[]');
                INSERT INTO roles VALUES (1000007, 'old', 'Elder', '8', 3, 0, 0, 0);
                """;
            cmd.ExecuteNonQuery();
        }

        await using var h = await StartAsync(o => o with { DatabasePath = db });
        var p = await h.LogonAsync("old", "Other", 1);
        Assert.Equal((1000007u, "Elder", 4u), (p.List!.charInfo.Single().id, p.List.charInfo[0].name, p.List.charInfo[0].level));
        // A second character for the same account would break the old primary key, so this
        // succeeds only if the table was brought to the newer layout.
        await Make(p, "Younger", 2);
        await using var elder = await SelectAsync(p, 0);
        // Level 4, career 3 and the position come from the old rows, and must survive both the
        // opening of the file and the making of Younger.
        Assert.Equal((4u, 3u, 1000007u), (elder.Main!.level, elder.Main.occupy, elder.Main.dwUserID));
        Assert.Equal((1025u, 1075u), (elder.Self!.x, elder.Self.y));
    }
}
