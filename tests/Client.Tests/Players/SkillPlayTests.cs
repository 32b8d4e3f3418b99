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
    private const string Controller = """
    { "parameters": [ {"name":"attack","type":"int"}, {"name":"attackState","type":"trigger"}, {"name":"run","type":"bool"} ],
      "layers": [ { "name": "Base", "defaultState": "idle", "states": [ {"name":"idle","clip":"idle"} ] } ] }
    """;

    private static (AvatarWorld W, Player P, Animator A) WithBody(bool self = false)
    {
        var w = new AvatarWorld("body_a");
        if (self) tq.game.DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 10 };
        var p = w.NewPlayer(10);
        var body = new SceneObject(w.Engine, "body_a");
        var clip = new AnimationClip("idle", 1, []);
        var a = body.AddComponent<Animator>();
        a.Controller = AnimatorControllerCodec.Parse("body", Controller, _ => clip);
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
        a.SetInteger("attack", -1);
        p.frozen = frozen;
        p.body!.SetActive(shown);
        p.PlaySkill(new Config2.SkillConfig());
        Assert.Equal(started ? 0 : -1, a.GetInteger("attack"));
        Assert.Equal(started, a.IsTriggerSet("attackState"));
        Assert.Equal(started, p.playSkill);
        Assert.Equal(started, p.attacking);
        Assert.Equal(started, p.HasSkillAt(0));
    }

    [Fact]
    public void Each_animator_slot_keeps_its_own_skill_flag_and_record_and_a_new_show_in_a_slot_replaces_all_three()
    {
        using var w = new AvatarWorld();
        var p = w.NewPlayer(10);
        // nothing shown yet: every slot reads empty
        Assert.False(p.HasSkillAt(0));
        Assert.Equal((0, false, (object?)null), (p.GetSkillIdBySkillPos(0), p.GetSkillOnlyAnim(0), p.GetSkillDataBySkillPos(0)));
        var (first, second, third) = (new object(), new object(), new object());
        foreach (var (pos, id, onlyAnim, data) in new (int, int, bool, object?)[] { (0, 101, false, first), (2, 202, true, second), (-1, 303, true, null), (7, 0, false, third) })
            p.AddSkill(pos, id, onlyAnim, data);
        // a later show in slot 2: its skill, flag and record all replace the slot's, the other slots keep theirs
        p.AddSkill(2, 204, false, null);
        foreach (var (pos, id, onlyAnim, data) in new (int, int, bool, object?)[] { (0, 101, false, first), (2, 204, false, null), (-1, 303, true, null), (7, 0, false, third), (5, 0, false, null) })
        {
            Assert.Equal(pos != 5, p.HasSkillAt(pos));
            Assert.Equal(id, p.GetSkillIdBySkillPos(pos));
            Assert.Equal(onlyAnim, p.GetSkillOnlyAnim(pos));
            Assert.Same(data, p.GetSkillDataBySkillPos(pos));
        }
    }

    [Fact]
    public void Hit_effects_sit_before_the_hit_point_and_xp_effects_at_the_actor_without_an_xp_point()
    {
        var (w, p, _) = WithBody();
        using var __ = w;
        p.trans.Position = new Vector3(3, 0, 4);
        var fx = new SceneObject(w.Engine, "fx");
        p.BindHitSkillFx(fx);
        Assert.Equal(p.hitBind!.Position + new Vector3(0, 0, 1), fx.Transform.LocalPosition);
        var xp = new SceneObject(w.Engine, "xp");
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
        w.Models.DeliverAll();
        var quality = RoleQuality.Current.showShadow;
        try
        {
            RoleQuality.Current.showShadow = realTime;
            p.doubleRideState = passenger ? 2 : 0;
            p.CheckShowShadow();
            Assert.Equal(shown, p.shadow!.ActiveSelf);
        }
        finally { RoleQuality.Current.showShadow = quality; }
    }
}
