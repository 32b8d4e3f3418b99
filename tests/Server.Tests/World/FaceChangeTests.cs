/*
 * Drives a portrait change through a real client session, then logs on again to read the face from
 * the character list, because the list sent at logon is where a stored change shows. RecordFace
 * has to come before the change is sent, since an uploaded face is accepted only for the character
 * whose upload was recorded. Each test drains the player after sending, so the server has handled
 * the command before the session is closed or the log is counted.
 */
using ProtoCmd;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>The portrait change a client sends after its face upload: shown in the character list, kept across restarts.</summary>
public sealed class FaceChangeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("realm-face-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_changed_face_is_in_the_character_list_at_the_next_logon_and_after_a_restart()
    {
        await using var h = await StartAsync(o => o with { DatabasePath = Path.Combine(_dir, "world.db") });
        await using (var p = await h.EnterAsync("painter"))
        {
            Assert.True(p.Created);
            // the picture the face names was uploaded for this character
            Assert.True(h.World.RecordFace(60000010, p.Main!.dwUserID, "painter"));
            await p.Send(new stChangeFaceUserCmd { face = 60000021 });
            await p.Drain();
        }
        await using (var again = await h.EnterAsync("painter"))
            Assert.Equal(60000021u, again.ListAtLogon!.charInfo.Single().face);

        await h.RestartAsync();
        await using var later = await h.EnterAsync("painter");
        Assert.Equal(60000021u, later.ListAtLogon!.charInfo.Single().face);
        Assert.Equal(0, h.Log.Count("no world handler"));
    }

    /// <summary>
    /// A null refusal means the face is accepted; otherwise the text is what the log must hold
    /// after "refused: ".
    /// </summary>
    public static TheoryData<string, uint, string?> Faces => new()
    {
        { "the career's portrait", 1, null },
        { "its own upload", 60000011, null },
        { "another character's upload", 60000012, "face of a picture uploaded for another character" },
        { "a picture no upload gave", 60000099, "face of a picture no upload gave" },
        { "an id that is nothing", 12345, "face that is neither the career's portrait nor an uploaded picture" },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public async Task A_character_wears_its_portrait_or_its_own_upload_only(string what, uint face, string? refusal)
    {
        await using var h = await StartAsync();
        await using var other = await h.EnterAsync("other");
        await using var p = await h.EnterAsync("painter");
        h.World.RecordFace(60000000, p.Main!.dwUserID, "painter");
        h.World.RecordFace(60000001, other.Main!.dwUserID, "other");
        await p.Send(new stChangeFaceUserCmd { face = face });
        await p.Drain();
        // An accepted face counts the bare "refused: face", the start shared by the three refusal
        // texts, so any of them would fail the row.
        Assert.True((refusal is null ? 0 : 1) == h.Log.Count("refused: " + (refusal ?? "face")), what);
        await using var again = await ReenterAsync(h, p, "painter");
        // A refused face leaves the new character's 0 in the list.
        Assert.True((refusal is null ? face : 0u) == again.ListAtLogon!.charInfo.Single().face, what);
    }

    /// <summary>
    /// Closes the old session before entering again. The caller's await using disposes the same
    /// player a second time, so disposal must bear a repeat.
    /// </summary>
    private static async Task<Player> ReenterAsync(WorldHarness h, Player p, string name)
    {
        await p.DisposeAsync();
        return await h.EnterAsync(name);
    }
}
