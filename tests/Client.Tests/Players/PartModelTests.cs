/*
 * Follows weapons, effects, wings and whole bodies from request to seat on a player. Parts can be
 * handed over directly or requested by name and delivered later by the fake model source, which
 * lets a test put a body, a newer request or a bundle event in between. Parts without a body are
 * parked under a hidden root and move to their bind points once the body is there. Replaced parts
 * are either destroyed, which shows after a world frame, or returned to the pool. The resource,
 * substitute and quality settings are static, so tests restore them in finally blocks.
 */
using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Engine.Scene;
using tq.scene.view;
using static Realm.Client.Tests.Players.AvatarWorld;

namespace Realm.Client.Tests.Players;

/// <summary>Parts that wait for the body, whole-model parts and the substitutes shown until a part's bundle arrives.</summary>
[Collection(AssetStatics.Name)]
public sealed class PartModelTests
{
    [Fact]
    public void Parts_handed_in_before_the_body_wait_hidden_and_take_their_bind_points_when_it_arrives()
    {
        using var w = new AvatarWorld();
        var p = w.NewPlayer(10);
        var sword = new SceneObject(w.Engine, "sword");
        var shield = new SceneObject(w.Engine, "shield");
        var aura = new SceneObject(w.Engine, "aura");
        var glow = new SceneObject(w.Engine, "fuling");
        p.setWeapon("1", sword);
        p.setWeapon("2", shield);
        p.setBodyEffect("aura", "", aura);
        p.setBodyEffect(Player.BodyEffect.FULING, "", glow);
        foreach (var o in new[] { sword, shield, aura, glow })
        {
            // The parts keep their own active flag; they are invisible through their parent, which
            // is why ActiveInHierarchy is checked. Moving them to a bind point is then enough to
            // show them.
            Assert.Same(p.hideRoot, o.Transform.Parent);
            Assert.False(o.ActiveInHierarchy); // parked out of sight
        }

        p.updatePlayerModel(Record(10, 1, Dress(1)));
        w.Settle();
        var rd = p.getRoleData()!;
        Assert.Same(rd.weapon1Bind, sword.Transform.Parent);
        Assert.Same(rd.weapon2Bind, shield.Transform.Parent);
        // The second hand's weapon is turned 180 degrees about Y relative to its bind point, also
        // when it was parked first and seated later.
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), shield.Transform.LocalRotation); // the left hand mirrored
        Assert.Same(sword, p.weapon1);
        Assert.Same(shield, p.weapon2);
        Assert.Same(p.trans, aura.Transform.Parent);
        // The FULING effect prefers the body's hit point and falls back to the player's transform,
        // while the aura goes straight to the transform.
        Assert.Same(p.hitBind ?? p.trans, glow.Transform.Parent);

        // no weapon for hand "2" empties its id and takes the held one off the bind point
        p.weaponId2 = "shield";
        // The id was filled in by hand because setWeapon was given an object and not a requested
        // name. That makes the emptying visible. The held shield is destroyed, which shows after
        // the next frame.
        p.setWeapon("2", null);
        Assert.Equal("", p.weaponId2);
        w.World.Frame();
        Assert.True(shield.IsDestroyed);
        Assert.Null(p.weapon2);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void The_fairy_king_sword_skin_stands_upright_only_in_the_hand_of_occupation_2(int occupy, bool upright)
    {
        using var w = new AvatarWorld();
        var p = w.NewPlayer(10);
        // the record's career is the occupation
        p.updatePlayerModel(Record(10, occupy, Dress(1)));
        w.Settle();
        var sword = new SceneObject(w.Engine, "wuqi_xianwangjian_skin_03");
        var other = new SceneObject(w.Engine, "sword");
        p.setWeapon("1", sword);
        p.setWeapon("2", other);
        Assert.Same(p.getRoleData()!.weapon1Bind, sword.Transform.Parent);
        var stood = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1. The two possible poses are 90 degrees apart and would give about 0.707,
        // so a wrong pose clearly fails.
        Assert.True(MathF.Abs(Quaternion.Dot(upright ? stood : Quaternion.Identity, sword.Transform.LocalRotation)) > 0.9999f,
            sword.Transform.LocalRotation.ToString());
        // any other weapon keeps its seat: the second hand's mirrored
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), other.Transform.LocalRotation);
    }

    [Fact]
    public void A_part_not_on_the_device_shows_its_substitute_and_is_asked_again_when_its_bundle_arrives()
    {
        using var w = new AvatarWorld("weapon_stub");
        // The substitute table is static. It is cleared here so that entries from another test do
        // not answer for weapon_new, and again at the end so that this test's entry does not
        // linger.
        tq.res.DefaultModelMgr.defaultModelDict = null;
        ClientRuntime.Current.Assets.DefaultPathOf = n => n == "weapon_new" ? "weapon_stub" : null;
        var asked = new List<string>();
        var l = EventDispatcher.AddEventListener(Role.AddToFirstLoadEvent, a => asked.Add((string)a![0]!));
        try
        {
            var p = w.NewPlayer(10);
            p.updatePlayerModel(Record(10, 1, Dress(1)));
            w.Settle();
            p.updateWeapon("weapon_new", "1");
            // The id switches to the substitute at once, while the missing bundle is asked for
            // through the event and remembered for this hand until it arrives.
            Assert.Equal("weapon_stub", p.weaponId1);
            Assert.Equal(["model/weapon_new.ab"], asked);
            Assert.Equal("model/weapon_new.ab", p.leftWeaponFirstLoadData!.assetBundleName);
            w.Models.DeliverAll();
            Assert.Equal("weapon_stub", p.weapon1!.Name);
            var stub = p.weapon1;

            // another bundle arriving changes nothing; the awaited one brings the real weapon
            EventDispatcher.DispatchEvent(Role.FirstLoadCompleteEvent, ["model/other.ab"]);
            // A listener id of zero or more means the player is still waiting for a bundle; it
            // returns to −1 once no part waits.
            Assert.True(p.modelListenerId >= 0);
            // Must be set before the event, because the handler asks for the weapon again at once.
            // If the bundle still counted as missing, the substitute would be chosen again.
            tq.AppConfig.useOutsideResource = true; // every bundle is on the device now
            EventDispatcher.DispatchEvent(Role.FirstLoadCompleteEvent, ["model/weapon_new.ab"]);
            Assert.Null(p.leftWeaponFirstLoadData);
            Assert.Equal(-1, p.modelListenerId); // nothing else waits
            Assert.Equal("weapon_new", p.weaponId1);
            w.Models.DeliverAll();
            Assert.Equal("weapon_new", p.weapon1!.Name);
            w.World.Frame();
            Assert.True(stub.IsDestroyed);
        }
        finally
        {
            tq.AppConfig.useOutsideResource = false;
            EventDispatcher.RemoveEventListener(Role.AddToFirstLoadEvent, l);
            tq.res.DefaultModelMgr.defaultModelDict = null;
        }
    }

    [Fact]
    public void A_late_weapon_for_a_superseded_request_goes_back_to_the_pool()
    {
        using var w = new AvatarWorld("weapon_a", "weapon_b");
        var p = w.NewPlayer(10);
        p.updatePlayerModel(Record(10, 1, Dress(1)));
        w.Settle();
        p.updateWeapon("weapon_a", "1");
        // Keeps the first request's callback before the second request replaces it, so that it can
        // still be called after weapon_b is in the hand.
        var (id, first) = w.Models.Waiting.Single();
        p.updateWeapon("weapon_b", "1");
        w.Models.DeliverAll();
        Assert.Equal("weapon_b", p.weapon1!.Name);
        var late = new SceneObject(w.Engine, "weapon_a");
        first.Cb(late, [first.Asset, 1.0]); // a cancelled request that still answers
        // The late arrival must neither displace the newer weapon nor be left in the scene; it
        // goes back to the pool.
        Assert.Contains(late, w.Models.Returned);
        Assert.Equal("weapon_b", p.weapon1!.Name);
        _ = id;
    }

    [Fact]
    public void A_whole_body_model_is_seated_with_its_events_and_a_new_one_returns_the_parts_of_the_old()
    {
        using var w = new AvatarWorld("body_a", "body_b", "wing_x");
        var p = w.NewPlayer(10);
        p.updateBody("body_a");
        w.Models.DeliverAll();
        var a = p.body!;
        Assert.Equal("body_a", a.Name);
        Assert.Same(p.trans, a.Transform.Parent);
        Assert.NotNull(p.GetRoleCtrl()!.onAttack);
        Assert.NotNull(p.shadow);
        p.updateWingNode("wing_x");
        w.Models.DeliverAll();
        Assert.Equal("wing_x", p.wing!.Name);

        RoleQuality.Current.SetShow(RoleQuality.KindWing, false);
        // The switch is applied during a frame, not when it is set, so each change needs one
        // before the check. The finally block turns it on again even when the assertion fails.
        w.World.Frame();
        try { Assert.False(p.wing.ActiveSelf); } // another player's wing follows the wing switch
        finally { RoleQuality.Current.SetShow(RoleQuality.KindWing, true); }
        w.World.Frame();
        Assert.True(p.wing.ActiveSelf);

        var shadow = p.shadow!;
        p.updateBody("body_b");
        // The old body's shadow is returned as soon as the new body is requested, before body_b
        // arrives. The old body itself is destroyed rather than pooled, as the last check shows.
        Assert.Contains(shadow, w.Models.Returned);
        w.Models.DeliverAll();
        Assert.Equal("body_b", p.body!.Name);
        w.World.Frame();
        Assert.True(a.IsDestroyed);
    }
}
