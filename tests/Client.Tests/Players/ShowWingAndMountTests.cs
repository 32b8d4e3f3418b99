using Realm.Client.Tests.Assets;
using tq.scene.view;
using static Realm.Client.Tests.Players.AvatarWorld;

namespace Realm.Client.Tests.Players;

/// <summary>The mount asked for by model id with its substitute, and the scripts' wing preview from a map-user record.</summary>
[Collection(AssetStatics.Name)]
public sealed class ShowWingAndMountTests
{
    private static Player Dressed(AvatarWorld w, uint id)
    {
        var p = w.NewPlayer(id);
        p.updatePlayerModel(Record(id, 1, Dress(1)));
        w.Settle();
        return p;
    }

    // onDevice: the real mount's bundle is there; substitute: the configured stand-in (null: none)
    [Theory]
    [InlineData(true, "horse_stub", "horse_real", false)]
    [InlineData(true, null, "horse_real", false)]
    [InlineData(false, null, "horse_real", false)] // no stand-in: the real one is asked for and shown as before
    [InlineData(false, "horse_stub", "horse_stub", true)]
    public void A_mount_shows_its_substitute_only_while_its_real_bundle_is_fetched(bool onDevice, string? substitute, string seated, bool awaits)
    {
        using var w = onDevice ? new AvatarWorld("horse_real") : new AvatarWorld();
        tq.res.DefaultModelMgr.defaultModelDict = null;
        ClientRuntime.Current.Assets.DefaultPathOf = n => n == "horse_real" ? substitute : null;
        var asked = new List<string>();
        var l = EventDispatcher.AddEventListener(Role.AddToFirstLoadEvent, a => asked.Add((string)a![0]!));
        try
        {
            var p = Dressed(w, 10);
            p.updateHorse("horse_real");
            w.Models.DeliverAll();
            Assert.Equal(seated, p.horseBody!.Name);
            Assert.Same(p.riderData!.rider, p.body!.Transform.Parent);
            Assert.Equal(awaits, p.horseFirstLoadData is not null);
            Assert.Equal(awaits ? ["model/horse_real.ab"] : [], asked);
            if (!awaits) return;

            // the real bundle arrives: the real mount replaces the stand-in, which goes back to the pool
            var stub = p.horseBody;
            tq.AppConfig.useOutsideResource = true;
            EventDispatcher.DispatchEvent(Role.FirstLoadCompleteEvent, ["model/horse_real.ab"]);
            w.Models.DeliverAll();
            Assert.Equal("horse_real", p.horseBody!.Name);
            Assert.Contains(stub, w.Models.Returned);
            Assert.Same(p.riderData!.rider, p.body!.Transform.Parent);
            Assert.Null(p.horseFirstLoadData);
            Assert.Equal(-1, p.modelListenerId);
        }
        finally
        {
            tq.AppConfig.useOutsideResource = false;
            EventDispatcher.RemoveEventListener(Role.AddToFirstLoadEvent, l);
            tq.res.DefaultModelMgr.defaultModelDict = null;
        }
    }

    [Fact]
    public void A_mount_asked_for_again_before_the_first_arrives_seats_only_the_second()
    {
        using var w = new AvatarWorld("horse_a", "horse_b");
        var p = Dressed(w, 10);
        p.updateHorse("horse_a");
        var first = w.Models.Waiting.Values.Single(r => r.Asset == "horse_a");
        p.updateHorse("horse_b");
        w.Models.DeliverAll();
        Assert.Equal("horse_b", p.horseBody!.Name);
        var late = w.Mount("horse_a");
        first.Cb(late, [first.Bundle, first.Asset]); // a cancelled request that still answers
        Assert.Contains(late, w.Models.Returned);
        Assert.Equal("horse_b", p.horseBody!.Name);
    }

    // wingId, wingLv: the wing model asked for (null: none) and whether a bad level is logged
    [Theory]
    [InlineData(-1, "wing_x", "wing_x", false)] // -1: the level names the model itself
    [InlineData(0, "wing_x", null, false)]
    [InlineData(3, "two", null, true)]
    public void The_wing_preview_asks_for_the_wing_the_record_and_level_name(int wingId, string wingLv, string? wanted, bool logged)
    {
        using var w = new AvatarWorld("wing_x", "horse_a");
        var p = Dressed(w, 10);
        p.setHorse("horse_a");
        w.Models.DeliverAll();
        p.frozen = true;
        p.death = true;
        w.Models.Requested.Clear();

        p.createShowWing(Record(10, 1, Dress(1)), null, wingId, wingLv, 0);
        Assert.Equal(wanted is not null, w.Models.Requested.Contains("wing_x"));
        Assert.Equal(logged, w.World.Assets.Logged("wing 3 of player 10 has a level that is not a whole number: \"two\""));
        // the rest of the preview is built whatever the wing: off the mount, the states cleared
        Assert.Null(p.horseBody);
        Assert.False(p.frozen);
        Assert.False(p.death);
        if (wanted is null) return;
        w.Models.DeliverAll();
        Assert.Equal(wanted, p.wing!.Name);
    }

    [Fact]
    public void A_player_in_a_cart_is_left_as_it_is_by_the_wing_preview()
    {
        using var w = new AvatarWorld("wing_x");
        var p = Dressed(w, 10);
        w.Models.Requested.Clear();
        p.createShowWing(Record(10, 1, Dress(1), State(Player.StateCart)), null, -1, "wing_x", 0);
        Assert.Empty(w.Models.Requested);
    }
}
