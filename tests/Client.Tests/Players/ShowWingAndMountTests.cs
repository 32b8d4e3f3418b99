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
        first.Cb(late, [first.Asset, 1.0]); // a cancelled request that still answers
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
        p.updateHorse("horse_a");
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

    // career, body item, hand item: the body model asked for and the weapons worn in hands "1" and "2" (null: none)
    [Theory]
    [InlineData(3, 31001u, 30002u, "body_kuangdao_01", "weapon_lieyu_01", "weapon_lieyu_02")] // the item's model for the career; two weapons
    [InlineData(1, 31001u, 30003u, "body_qimen_01", "weapon_kuangdao_01", null)]
    [InlineData(3, 0u, 30001u, "role_kuangdao", "weapon_qimen_01", null)] // no body item: the career's own model
    [InlineData(3, 99999u, 0u, "role_kuangdao", null, null)] // a body id no item has; no hand item takes the weapons off
    public void The_wing_preview_wears_the_body_of_the_records_item_or_career_and_the_weapons_of_its_hand_item(
        int career, uint bodyItem, uint handItem, string bodyModel, string? weapon1, string? weapon2)
    {
        using var w = new AvatarWorld(bodyModel, "weapon_lieyu_01", "weapon_lieyu_02", "weapon_kuangdao_01", "weapon_qimen_01");
        using var tables = new Config.LuaWorld(Config.LuaWorld.ContentPack); // the item, career and NPC rows
        w.Models.Supply = n => n.StartsWith("body_", StringComparison.Ordinal) || n.StartsWith("role_", StringComparison.Ordinal) ? w.Skeleton(n) : null;
        var p = Dressed(w, 10);
        p.setWeapon("1", new Realm.Engine.Scene.SceneObject(w.Engine, "old_sword"));
        w.World.Frame();
        Assert.Equal("old_sword", p.weapon1?.Name);
        w.Models.Requested.Clear();
        var record = Record(10, career, Dress(career));
        record.parentfield!.sculpt!.dwBodyID = bodyItem;
        record.parentfield!.sculpt!.dwLeftHandID = handItem;

        p.createShowWing(record, null, 0, "", 0);
        Assert.Equal(bodyModel, w.Models.Requested.Single(n => n.StartsWith("body_", StringComparison.Ordinal) || n.StartsWith("role_", StringComparison.Ordinal)));
        w.Models.DeliverAll();
        w.World.Frame();
        Assert.Equal(bodyModel, p.body!.Name);
        Assert.Equal(weapon1, p.weapon1?.Name);
        Assert.Equal(weapon2, p.weapon2?.Name);
    }

    // a cart (the state bit) whose mount id is an NPC row stands in for the rider: mount and weapons are let go
    [Theory]
    [InlineData(10001u, true)]
    [InlineData(5u, false)] // no NPC of that id: the player is left as it is
    public void A_player_in_a_cart_whose_mount_is_an_npc_lets_go_of_mount_and_weapons(uint horseId, bool letGo)
    {
        using var w = new AvatarWorld("horse_a");
        using var tables = new Config.LuaWorld(Config.LuaWorld.ContentPack);
        var p = Dressed(w, 10);
        p.updateHorse("horse_a");
        var sword = new Realm.Engine.Scene.SceneObject(w.Engine, "sword");
        p.setWeapon("1", sword);
        w.Models.DeliverAll();
        w.Models.Requested.Clear();

        p.createShowWing(Record(10, 1, Dress(1), State(Player.StateCart), horse: horseId), null, -1, "wing_x", 0);
        Assert.Empty(w.Models.Requested);
        Assert.Equal(letGo, p.horseBody is null);
        Assert.Equal(letGo, p.weapon1 is null);
        Assert.NotNull(p.body); // the body stays either way
    }
}
