/*
 * Checks when the repository announces a ready scene: once map, player and data have all been
 * marked, whichever comes last. Step turns one letter of an order string into one mark, and the
 * base class records the events named in its constructor for the tests to count.
 */
using Client.Tests.Core;

namespace Client.Tests.Game;

[Collection(CoreCollection.Name)]
public sealed class ReadinessTests(CoreFixture core) : GameTestBase(core, "scene.all.ready", "scene.all.ready.first", "ADD_LODING", "audio.play.bg")
{
    public static TheoryData<string> Orders => new() { "mpd", "mdp", "pmd", "pdm", "dmp", "dpm" };

    private void Step(char c)
    {
        switch (c)
        {
            case 'm': Repo.mapReady(); break;
            case 'p': Repo.playerReady(); break;
            // A plain assignment, yet it can raise the pair itself: in "mpd" and "pmd" it is the
            // last step.
            case 'd': Repo.dataInited = true; break;
        }
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public void Every_order_raises_one_all_ready_pair_from_the_last_step(string order)
    {
        Step(order[0]);
        Step(order[1]);
        Assert.Equal(0, Count("scene.all.ready"));
        Assert.False(Repo.allReady());
        Step(order[2]);
        var names = Names().Where(n => n.StartsWith("scene.all", StringComparison.Ordinal)).ToList();
        Assert.Equal(["scene.all.ready", "scene.all.ready.first"], names);
        Assert.True(Repo.allReady());
    }

    [Fact]
    public void A_map_change_clears_map_and_player_but_keeps_the_data_flag()
    {
        Repo.mapReady();
        Repo.playerReady();
        Repo.dataInited = true;
        Repo.resetMapData();
        Events.Clear();
        // The data flag survived the reset, so after this call the map alone is missing.
        Repo.playerReady();
        Assert.Equal(0, Count("scene.all.ready"));
        Repo.mapReady();
        Assert.Equal(1, Count("scene.all.ready"));
        Assert.Equal(1, Count("audio.play.bg"));
        // a second map-ready of the same map: no music again, but the pair again
        Repo.mapReady();
        Assert.Equal(1, Count("audio.play.bg"));
        Assert.Equal(2, Count("scene.all.ready"));
        // Unlike the repeated map-ready above, a repeated player-ready raises nothing.
        Repo.playerReady();
        Assert.Equal(2, Count("scene.all.ready"));
    }
}
