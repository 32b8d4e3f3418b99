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
}
