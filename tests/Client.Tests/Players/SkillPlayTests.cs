/*
 * Checks what starting a skill leaves on a player and its animator, where effect objects are put,
 * and when the blob shadow shows. Each test gets its player from WithBody, which builds a world, a
 * body with an animator and a hit point, and hands the body over through setBody. The world comes
 * back to the caller, which disposes it through a using variable. The shadow test also changes the
 * shared RoleQuality.Current and puts it back in a finally block.
 */
using System.Numerics;
using Realm.Client.Tests.Actors;
using Realm.Client.Tests.Assets;
using Realm.Engine.Animation;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using tq.scene.view;

namespace Realm.Client.Tests.Players;

/// <summary>Skills started on a player's body, hit-effect placement and the blob shadow's rule.</summary>
[Collection(AssetStatics.Name)]
public sealed class SkillPlayTests
{
    /// <summary>
    /// It declares no transitions, so nothing consumes the attackState trigger and a test can still
    /// read it after PlaySkill.
    /// </summary>
    private const string Controller = """
    { "parameters": [ {"name":"attack","type":"int"}, {"name":"attackState","type":"trigger"}, {"name":"run","type":"bool"} ],
      "layers": [ { "name": "Base", "defaultState": "idle", "states": [ {"name":"idle","clip":"idle"} ] } ] }
    """;

    private static (AvatarWorld W, Player P, Animator A) WithBody(bool self = false)
    {
        var w = new AvatarWorld("body_a");
        // The id equals the one NewPlayer gets below, which is what makes this player the main
        // one.
        if (self) tq.game.DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 10 };
        var p = w.NewPlayer(10);
        var body = new SceneObject(w.Engine, "body_a");
        var clip = new AnimationClip("idle", 1, []);
        var a = body.AddComponent<Animator>();
        a.Controller = AnimatorControllerCodec.Parse("body", Controller, _ => clip);
        // The hit point hangs 1.2 above the body's root and is attached before setBody; the effect
        // test reads it back as p.hitBind.
        var hit = new SceneObject(w.Engine, "hitBind");
        hit.Transform.SetParent(body.Transform, false);
        hit.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        p.setBody("body_a", body);
        return (w, p, a);
    }

    [Theory]
    // frozen, body shown -> attack started
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]  // a hidden body plays nothing at all
    public void A_skill_plays_its_attack_on_a_shown_body_of_a_player_that_can_act(bool frozen, bool shown, bool started)
    {
        var (w, p, a) = WithBody();
        using var _ = w;
        // A started attack writes 0 here, so -1 beforehand tells a start from no start.
        a.SetInteger("attack", -1);
        p.frozen = frozen;
        p.body!.SetActive(shown);
        p.PlaySkill(new Config2.SkillConfig());
        Assert.Equal(started ? 0 : -1, a.GetInteger("attack"));
        Assert.Equal(started, a.IsTriggerSet("attackState"));
        Assert.Equal(started, p.playSkill);
        Assert.Equal(started, p.attacking);
        // The skill is remembered under its slot, which is 0 for an empty config.
        Assert.Equal(started, p.mSkillIdBySkillPos.ContainsKey(0));
    }

    [Fact]
    public void Hit_effects_sit_before_the_hit_point_and_xp_effects_at_the_actor_without_an_xp_point()
    {
        var (w, p, _) = WithBody();
        using var __ = w;
        // Standing away from the origin makes an effect that was never placed fail the checks
        // below.
        p.trans.Position = new Vector3(3, 0, 4);
        var fx = new SceneObject(w.Engine, "fx");
        p.BindHitSkillFx(fx);
        Assert.Equal(p.hitBind!.Position + new Vector3(0, 0, 1), fx.Transform.LocalPosition);
        var xp = new SceneObject(w.Engine, "xp");
        // The body has no XP point, so the effect falls back to the player's own position, (3, 0,
        // 4).
        p.BindSkillOnXpBind(xp);
        Assert.Equal(p.trans.Position, xp.Transform.Position);
    }

    [Theory]
    // main player, passenger, real-time shadows -> blob shown
    [InlineData(false, false, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, false, true, true)]
    public void The_blob_shadow_hides_for_a_passenger_and_for_the_main_player_under_real_time_shadows(bool self, bool passenger, bool realTime, bool shown)
    {
        var (w, p, _) = WithBody(self);
        using var __ = w;
        // Outstanding model loads are delivered first, because the check below reads p.shadow
        // without a null test.
        w.Models.DeliverAll();
        var quality = RoleQuality.Current.showShadow;
        try
        {
            RoleQuality.Current.showShadow = realTime;
            p.doubleRideState = passenger ? 2 : 0;
            // The blob hides for a passenger whatever the quality, and for the main player only
            // with real-time shadows on; another player keeps it in that case.
            p.CheckShowShadow();
            Assert.Equal(shown, p.shadow!.ActiveSelf);
        }
        finally { RoleQuality.Current.showShadow = quality; }
    }
}
