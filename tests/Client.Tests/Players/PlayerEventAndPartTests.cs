/*
 * Drives a dressed player through its animation callbacks and reads the outcome from its fields,
 * the animator and the messages it sends. The tests build an AvatarWorld whose model loads wait
 * until Settle or DeliverAll releases them, so a request can be observed before its object
 * arrives. MainPlayer supplies the usual subject. The data repository, the event dispatcher and
 * the player controller are reached through static members, which is why the attack test undoes
 * its listener and controller in a finally block. The last two tests need no player: they read a
 * converted server record and a part view directly.
 */
using Realm.Client.Tests.Assets;
using Realm.Engine.Animation;
using Realm.Engine.Scene;
using tq.scene.ctrl;
using tq.scene.view;
using static Realm.Client.Tests.Players.AvatarWorld;

namespace Realm.Client.Tests.Players;

/// <summary>The slot of a basic attack's event, the stand after a dismount, the animator states' behaviours, the glow and body effects by id, and the model-data records.</summary>
[Collection(AssetStatics.Name)]
public sealed class PlayerEventAndPartTests
{
    /// <summary>
    /// Writes the id into the main player data and creates a player with the same id, which is how
    /// the player comes to count as the main one. Settle then lets the dress finish, so
    /// BodyAnimator can be used by the caller.
    /// </summary>
    private static Player MainPlayer(AvatarWorld w, uint id = 10)
    {
        tq.game.DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = id };
        var p = w.NewPlayer(id);
        p.updatePlayerModel(Record(id, 1, Dress(1)));
        w.Settle();
        return p;
    }

    /// <summary>
    /// The parameter reads as slot, then an optional basic attack index. With "3,1" index 1 picks
    /// the second entry, 1202; with "3,5" the index lies past the two entries, so slot 3's own
    /// skill 3003 is sent, yet 5 is still stored.
    /// </summary>
    [Theory]
    // parameter -> skill sent, the basic attack index kept, an error line
    [InlineData("3", 3003, -1, false)]
    [InlineData("3,1", 1202, 1, false)]   // the second of the two basic skills
    [InlineData("3,5", 3003, 5, true)]    // beyond the basic skills: the slot's own, with an error line
    [InlineData("fx_self_101", 0, -1, false)] // an event naming an effect is the callback's only
    public void A_basic_attacks_index_picks_its_skill_from_the_main_players_basic_skills(string param, int sent, int index, bool error)
    {
        using var w = new AvatarWorld();
        var p = MainPlayer(w);
        var repo = tq.game.DataRepository.Instance;
        // shown in place: the slot's record gives the ground point the message aims at
        p.AddSkill(3, 3003, false, new tq.game.SkillShowData { skillId = 3003, attackerId = 10, hasAktPos = true, xDes = 2, yDes = -3 });
        // Skills outside these three have no configuration; the lookup answers null for them.
        ClientRuntime.Current.Tables.Skill = id => id is 3003 or 1201 or 1202 ? new Config2.SkillConfig() : null;
        repo.basicSkillArray = [new tq.game.model.MainPlayerSkill { id = 1201 }, new tq.game.model.MainPlayerSkill { id = 1202 }];
        foreach (var id in new uint[] { 3003, 1201, 1202 }) repo.addSkill(new tq.game.model.MainPlayerSkill { id = id });
        tq.game.PlayerController.Install(p);
        var heard = new List<string?>();
        p.OnPlayFxCallback = s => heard.Add(s);
        var cmds = new List<ProtoCmd.stAttackMagicUserCmd>();
        // The listener is kept in a variable because the same one must be handed back for removal;
        // left registered, it would go on collecting messages during later tests.
        var l = EventDispatcher.AddEventListener(global::Common.ServerHandler.SEND_CMD, a => { if (a?[0] is ProtoCmd.stAttackMagicUserCmd c) cmds.Add(c); });
        using var log = new global::Client.Tests.Script.LogCapture();
        try
        {
            p.GetRoleCtrl()!.OnPlayFx(param);
        }
        finally
        {
            EventDispatcher.RemoveEventListener(global::Common.ServerHandler.SEND_CMD, l);
            tq.game.PlayerController.Dispose();
        }

        // The callback hears the raw parameter in every row, also when a skill message is sent as
        // well.
        Assert.Equal([param], heard);
        Assert.Equal(sent == 0 ? [] : new[] { (10u, (uint)sent) }, cmds.Select(c => (c.dwUserTempID, c.wdMagicType)));
        Assert.Equal(index, p.skillCommonAtkId);
        Assert.Equal(error, log.Text.Contains("out of range skillCommonAtkId:5,len:2", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first stand after a dismount uses up isDismounting and leaves the attack value at 2;
    /// with the flag gone, the second stand resets it to -1.
    /// </summary>
    [Fact]
    public void The_stand_after_a_dismount_keeps_the_attack_pose_once()
    {
        using var w = new AvatarWorld();
        var p = MainPlayer(w);
        var a = p.BodyAnimator!;
        a.SetInteger("attack", 2);
        p.isDismounting = true;
        p.OnStand();
        Assert.Equal(2, a.GetInteger("attack"));
        Assert.False(p.isDismounting);
        p.OnStand();
        Assert.Equal(-1, a.GetInteger("attack"));
        Assert.True(a.GetBool("stand"));
    }

    /// <summary>
    /// Two states joined by the bool "go", true to enter "skill" and false to leave it. Both
    /// behaviours sit on "skill", so one entry triggers the skill report and the culling change
    /// together, and the exit undoes the culling.
    /// </summary>
    private const string BehaviourController = """
    {
      "parameters": [ {"name":"go","type":"bool"} ],
      "layers": [ { "name": "Base", "defaultState": "idle", "states": [
        {"name":"idle","clip":"idle"},
        {"name":"skill","clip":"idle","behaviours":[
          {"type":"tq.scene.ctrl.SkillState","fields":{"skillIndex":4,"skillSubIndex":2}},
          {"type":"tq.scene.ctrl.AnimCullingModeCtrl","fields":{"mode":0}} ]} ],
        "transitions": [ {"from":"idle","to":"skill","conditions":[{"parameter":"go","mode":"if"}]},
                         {"from":"skill","to":"idle","conditions":[{"parameter":"go","mode":"ifnot"}]} ] } ]
    }
    """;

    [Fact]
    public void A_skill_state_tells_its_skill_and_a_culling_state_puts_the_animators_own_mode_back()
    {
        using var w = new AvatarWorld();
        _ = MainPlayer(w); // the actors register the state behaviours with the engine
        var o = new SceneObject(w.Engine, "body");
        var a = o.AddComponent<Animator>();
        // Set to something other than what the state applies; otherwise neither the change on
        // entry nor the restoring on exit would show.
        a.CullingMode = AnimatorCullingMode.CullCompletely;
        var clip = new AnimationClip("idle", 1, []);
        a.Controller = Realm.Engine.Bundles.AnimatorControllerCodec.Parse("body", BehaviourController, _ => clip);
        var entered = new List<(int, int)>();
        var skill = a.GetBehaviours<SkillState>().Single();
        // The callback receives skillIndex and skillSubIndex from the controller's fields, hence
        // (4, 2).
        skill.onEnter2 = (i, s) => entered.Add((i, s));

        a.SetBool("go", true);
        a.Update(0.05f);
        Assert.Equal([(4, 2)], entered);
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, a.CullingMode);
        a.SetBool("go", false);
        // Clearing "go" merely starts the way back. The four updates add up to 0.65 s, enough for
        // the blend to end and the state's exit to run.
        a.Update(0.05f);
        a.Update(0.2f);
        a.Update(0.2f);
        a.Update(0.2f); // past both cross-fades: the skill state is left
        Assert.Equal(AnimatorCullingMode.CullCompletely, a.CullingMode);
    }

    [Fact]
    public void Body_effects_asked_for_one_after_the_other_load_the_last_and_the_glow_comes_from_its_effect_bundle()
    {
        using var w = new AvatarWorld("fx_a", "fx_b", "glow_1");
        var p = MainPlayer(w);
        p.updatePlayerBodyEffect(Player.BodyEffect.FULING, "fx_a");
        p.updatePlayerBodyEffect(Player.BodyEffect.FULING, "fx_b");
        // Both requests were made before any delivery, so a single waiting load shows that the
        // second took the place of the first and did not queue behind it.
        Assert.Single(w.Models.Waiting);
        w.Models.DeliverAll();
        Assert.Equal("fx_b", p.bodyeffects[Player.BodyEffect.FULING]!.Name);

        p.updateCuiLian("glow_1");
        // The glow id becomes a bundle path by adding the fx folder and the .ab ending.
        Assert.Equal("fx/glow_1.ab", w.Models.Waiting.Values.Single().Bundle);
        w.Models.DeliverAll();
        Assert.Equal("glow_1", p.cuilianEffect!.Name);
    }

    [Fact]
    public void The_same_guard_again_changes_nothing_not_even_its_offset()
    {
        using var w = new AvatarWorld("guard_01");
        var p = MainPlayer(w);
        p.updateGuard("guard_01", new System.Numerics.Vector3(1, 2, 3));
        w.Models.DeliverAll();
        var guard = p.guard;
        // The differing offset is the point: a repeated id has to return before the offset is
        // stored, not just before the model is loaded.
        p.updateGuard("guard_01", new System.Numerics.Vector3(9, 9, 9));
        Assert.Same(guard, p.guard);
        Assert.Empty(w.Models.Waiting);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), p.guardRelativePostion);
    }

    [Fact]
    public void A_map_user_record_reads_as_a_sculpt_description()
    {
        // The assignment converts the server record implicitly. The wing appearance 0x105 is cut
        // to its low 8 bits and reads 5, the level 0x207 reads 7. The horse id set here is not
        // passed on: GetHorseID gives 0, while the soul suit gives 1 without being set.
        PlayerModelData_UserData data = new ProtoCmd.t_MapUserData
        {
            parentfield = new ProtoCmd.t_UserData
            {
                type = 3,
                sculpt = new ProtoCmd.t_MapUserSculpt { dwBodyID = 4001, dwLeftHandID = 8001, dwWingID = 9001, dwWingAppearType = 0x1_05, wWingTransformLevel = 0x2_07, dwHorseID = 1 },
            },
        };
        Assert.Equal((4001u, (byte)3, 8001u, 9001u, (byte)5, (byte)7), (data.GetBodyID(), data.GetOccupy(), data.GetLeftHandID(), data.GetWingID(), data.GetWingAppearID(), data.GetWingTransformLevel()));
        Assert.Equal((0u, 0u, 1u), (data.GetHorseID(), data.GetFabaoID(), data.GetAttachSoulSuitId()));
    }

    [Fact]
    public void A_parts_view_keeps_what_it_read_first()
    {
        using var w = new AvatarWorld();
        var part = w.Part("head_qimen_01").GetComponentInChildren<Realm.Engine.Rendering.SkinnedMeshRenderer>()!;
        var vo = new AvatarModelPartVO { smr = part };
        var mesh = vo.sharedMesh;
        Assert.Equal(4, vo.uv.Length);
        // The renderer's mesh is swapped after sharedMesh and uv were read, so the view must
        // answer from what it stored. The renderer's bones are untouched, which is why boneNames,
        // first read after the swap, still lists the head part's two.
        part.SharedMesh = w.Part("body_qimen_01").GetComponentInChildren<Realm.Engine.Rendering.SkinnedMeshRenderer>()!.SharedMesh;
        Assert.Same(mesh, vo.sharedMesh);
        Assert.Equal(["spine", "head"], vo.boneNames);
    }
}
