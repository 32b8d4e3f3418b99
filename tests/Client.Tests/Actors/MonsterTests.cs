/*
 * Drives monster, pet and NPC actors from outside: a test builds an ActorWorld, makes actors in
 * it, sets their flags or calls their methods, and reads the outcome off the animator, the
 * renderer, the transform or an event listener. Body loads and quality switches need frames, so
 * those tests step w.Frame before they assert, while tints, knock-ups and pulls are stepped
 * through w.Assets.Host in fixed slices of time. RoleQuality, DataRepository and EventDispatcher
 * are reached as statics, and both test classes carry the same collection, which keeps xunit from
 * running them in parallel with each other.
 */
using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Engine.Animation;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using tq.scene.model;
using tq.scene.view;
using tq.view;

namespace Realm.Client.Tests.Actors;

/// <summary>Monster, pet and NPC actors: animator parameters, bodies from the pool, visibility switches, reactions and teardown.</summary>
[Collection(AssetStatics.Name)]
public sealed class MonsterTests
{
    /// <summary>
    /// Makes monster 7 and gives it a body last, so roleKind and StrategyID are already in place
    /// when setBody runs. The world is handed back undisposed: the caller has to take it in a
    /// using, as the tests do with their discard-like locals.
    /// </summary>
    private static (ActorWorld World, Boss Boss, Animator Anim) WithBody(int roleKind = 0, string strategy = "")
    {
        var w = new ActorWorld();
        var b = w.Monster(7, new Vector3(1, 0, 5));
        b.roleKind = roleKind;
        b.StrategyID = strategy;
        var body = w.Body();
        b.setBody("body", body);
        return (w, b, body.GetComponent<Animator>()!);
    }

    /// <summary>
    /// With the walking gait on, a raised run flag becomes "walk" only for roleKind 0 with an empty
    /// strategy. The rows with roleKind 2 or strategy "1" run in spite of the gait, and a lowered
    /// flag gives neither parameter.
    /// </summary>
    [Theory]
    // roleKind, strategy, walking body, run flag -> "run", "walk"
    [InlineData(0, "", false, true, true, false)]
    [InlineData(0, "", true, true, false, true)]
    [InlineData(2, "", true, true, true, false)]
    [InlineData(0, "1", true, true, true, false)]
    [InlineData(0, "", false, false, false, false)]
    public void Run_and_walk_flags_become_the_bodys_parameters(int roleKind, string strategy, bool walking, bool running, bool runParam, bool walkParam)
    {
        var (w, b, a) = WithBody(roleKind, strategy);
        using var _ = w;
        if (!walking) b.hurt = false; // a hit clears the walking gait the body set
        b.run = running;
        Assert.Equal(runParam, a.GetBool("run"));
        Assert.Equal(walkParam, a.GetBool("walk"));
    }

    [Fact]
    public void A_hit_sets_the_injured_trigger_with_its_type_and_a_knock_up_its_own()
    {
        var (w, b, a) = WithBody();
        using var _ = w;
        // The type goes in before the hit, so the actor already knows attackType 3 when the
        // injured trigger is raised.
        b.attackType = 3;
        b.hurt = true;
        Assert.True(a.IsTriggerSet("injured"));
        Assert.Equal(3, a.GetInteger("attackType"));
        b.fukong = true;
        Assert.True(a.IsTriggerSet("fukong"));
    }

    [Fact]
    public void A_frozen_monster_stops_its_animation_and_ignores_hits_until_released()
    {
        var (w, b, a) = WithBody();
        using var _ = w;
        b.frozen = true;
        Assert.Equal(0, a.Speed);
        // The hit lands while the animator's speed is 0. A trigger raised now would stay set on
        // the animator and play the injured animation at the release, so the hit has to leave none
        // behind.
        b.hurt = true;
        Assert.False(a.IsTriggerSet("injured"));
        b.frozen = false;
        Assert.Equal(1, a.Speed);
    }

    [Fact]
    public void Death_sets_the_death_pose_once_drops_the_move_and_clears_ready()
    {
        var (w, b, a) = WithBody();
        using var _ = w;
        // Puts a move under way first; without one, the null moveData below would say nothing
        // about death dropping it.
        w.Layer.onBossMove(7, ActorWorld.Move(new Vector3(4, 0, 5), 1000), false);
        b.death = true;
        Assert.True(a.GetBool("deathstate"));
        Assert.Null(b.moveData);
        Assert.False(b.ready);
        // Taking the death flag back does not make the monster ready again: ready stays false
        // after the revival.
        b.death = false;
        Assert.False(b.ready);
    }

    [Fact]
    public void A_dead_monster_created_before_its_body_takes_the_death_pose_when_the_body_comes()
    {
        using var w = new ActorWorld();
        var b = w.Monster(7, new Vector3(1, 0, 5));
        // No animator exists yet, so the death can only be remembered on the actor; setBody has to
        // carry it over to the animator that comes with the body.
        b.death = true;
        b.initStatus();
        var body = w.Body();
        b.setBody("body", body);
        Assert.True(body.GetComponent<Animator>()!.GetBool("deathstate"));
    }

    /// <summary>
    /// A switch acts only on its own kind: the monster switch leaves a pet shown and the pet switch
    /// leaves a monster shown. The last row is the exception within a kind, the main player's own
    /// pet staying visible with the pet switch off.
    /// </summary>
    [Theory]
    // kind of the switch, pet?, main player's pet?, expected shown after the switch goes off
    [InlineData(RoleQuality.KindMonster, false, false, false)]
    [InlineData(RoleQuality.KindPet, false, false, true)]
    [InlineData(RoleQuality.KindPet, true, false, false)]
    [InlineData(RoleQuality.KindMonster, true, false, true)]
    [InlineData(RoleQuality.KindPet, true, true, true)]
    public void Quality_switches_hide_monsters_and_other_pets_but_never_the_own_pet(int kind, bool isPet, bool ownPet, bool shown)
    {
        using var w = new ActorWorld();
        var b = w.NewActor<Boss>("boss", 7);
        b.pet = isPet;
        if (ownPet)
        {
            // Ownership is set up from both sides: the myPet flag, and a masterID of 1 that equals
            // the main player's temp id in the repository.
            b.myPet = true;
            tq.game.DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 1 };
            b.masterID = 1;
        }
        // Shown before the switch goes off, so a hidden actor afterwards can only be the switch's
        // doing.
        b.show = true;
        RoleQuality.Current.SetShow(kind, false);
        w.Frame(); // the switch's event comes through the main-thread queue
        Assert.Equal(shown, b.show);
    }

    [Fact]
    public void Npcs_follow_their_own_switch_and_keep_their_body_while_hidden()
    {
        using var w = new ActorWorld("npc_a");
        var n = w.NewActor<Npc>("npc", 30);
        w.Layer.addNpc(n, new Vector3(2, 0, 2));
        n.updateBody("npc_a", (Dictionary<string, string>?)null);
        w.Frame(6); // the body, then the shadow it asks for
        Assert.NotNull(n.body);
        Assert.True(n.show);
        Assert.NotNull(n.shadow);
        // The monster switch goes off first as a counter-check: an NPC has to stay shown through
        // it, and hides only when the NPC switch follows.
        RoleQuality.Current.SetShow(RoleQuality.KindMonster, false);
        w.Frame();
        Assert.True(n.show);
        RoleQuality.Current.SetShow(RoleQuality.KindNpc, false);
        w.Frame();
        Assert.False(n.show);
        // A hidden NPC keeps its body and merely has it inactive, though it gives up its shadow. A
        // hidden monster differs: it hands both back, and its body becomes null.
        Assert.NotNull(n.body);
        Assert.False(n.body!.ActiveSelf);
        Assert.Null(n.shadow);
        RoleQuality.Current.SetShow(RoleQuality.KindNpc, true);
        // The body only has to be activated again, but the shadow was given up and has to be
        // fetched anew, which is why several frames pass here.
        w.Frame(3);
        Assert.True(n.body!.ActiveSelf);
        Assert.NotNull(n.shadow);
        Assert.Equal(10, n.body.Layer);
        Assert.Equal(-1, n.getTaskStatus());
        Assert.Equal(2, n.priority);
    }

    [Fact]
    public void A_shown_monster_gets_its_body_and_shadow_from_the_pool_and_hiding_gives_them_back()
    {
        using var w = new ActorWorld("mon_a");
        var b = w.Monster(7, new Vector3(1, 0, 5));
        // Only names the model that is wanted; turning show on is what starts the load, and the
        // body is there after the frames that follow.
        b.afterLoad_bodyid = "mon_a";
        b.show = true;
        w.Frame(3);
        Assert.NotNull(b.body);
        Assert.NotNull(b.shadow);
        Assert.Equal("mon_a", b.bodyid);
        Assert.Same(b.trans, b.body!.Transform.Parent);
        Assert.Equal(11, b.body.Layer);
        Assert.NotNull(b.GetMonsterCtrl());
        // The test model carries no RoleData. That is logged, yet the body is installed all the
        // same, as the assertions above show.
        Assert.True(w.Assets.Logged("Boss can not find RoleData in model!"));
        // Hiding works at once: no frame is stepped before body, shadow and bodyid are found
        // cleared.
        b.show = false;
        Assert.Null(b.body);
        Assert.Null(b.shadow);
        Assert.Equal("", b.bodyid);
        b.show = true;
        w.Frame(3);
        Assert.NotNull(b.body); // loaded again
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_body_hangs_its_models_node_effects_when_the_quality_shows_them(bool shown)
    {
        using var w = new ActorWorld("mon_a");
        // Set before the monster is shown, so the quality choice is already made when the body
        // arrives. With the flag off the body gets no ModelNodeCtrl at all, and the
        // null-conditional read below yields the expected null.
        tq.scene.view.RoleQuality.Current.showNPCNodeEffect = shown;
        var b = w.Monster(7, new Vector3(1, 0, 5));
        b.afterLoad_bodyid = "mon_a";
        b.show = true;
        w.Frame(3);
        Assert.Equal(shown, b.isLoadedNodeEffect);
        Assert.Equal(shown ? "mon_a" : null, b.body!.GetComponent<tq.scene.ctrl.ModelNodeCtrl>()?.modelName);
    }

    [Fact]
    public void A_superseded_body_goes_back_to_the_pool_and_the_newer_one_is_taken()
    {
        using var w = new ActorWorld("mon_a", "mon_b");
        var b = w.Monster(7, new Vector3(1, 0, 5));
        // No frame is stepped between the two requests, so the newer one is made before the first
        // has had frames to finish in. Whatever order the loads end in, only mon_b may be left
        // under the monster.
        b.updateBody("mon_a", null);
        b.updateBody("mon_b", null);
        w.Frame(3);
        Assert.Equal("mon_b", b.bodyid);
        Assert.StartsWith("mon_b", b.body!.Name);
        Assert.DoesNotContain(b.trans.Children, c => c.SceneObject.Name.StartsWith("mon_a", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("status gone")]
    public void A_body_arriving_for_a_gone_monster_is_not_installed(string how)
    {
        using var w = new ActorWorld("mon_a");
        var b = w.Monster(7, new Vector3(1, 0, 5));
        // The gate holds the file read back, so the load is still open while the monster goes
        // away. The order matters: start the load, remove the monster, then open the gate and
        // finish the reads. Opened earlier, the body would reach a monster that still exists.
        w.Assets.Reader.Gate = true;
        b.updateBody("mon_a", null);
        w.Frame();
        // Two ways of being gone: the layer removes the actor itself, or only its status leaves
        // the repository while the actor still stands. A late body must be refused in both.
        if (how == "destroyed") w.Layer.onBossRemove(7);
        else tq.game.DataRepository.Instance.getAllBossStatus().Remove(7);
        w.Frame();
        w.Assets.Reader.Gate = false;
        w.Assets.Reader.FinishReads();
        w.Frame(3);
        Assert.Null(b.body);
        Assert.DoesNotContain(b.trans.Children, c => c.SceneObject.Name.StartsWith("mon_a", StringComparison.Ordinal));
    }

    [Fact]
    public void Teardown_returns_body_and_shadow_cancels_requests_and_queues_the_dispose_event()
    {
        using var w = new ActorWorld("mon_a");
        var b = w.Monster(7, new Vector3(1, 0, 5));
        b.afterLoad_bodyid = "mon_a";
        b.show = true;
        w.Frame(3);
        // Kept in a local because the removal clears b.body, and the pooled object is looked at
        // afterwards.
        var body = b.body!;
        var disposed = new List<object?>();
        EventDispatcher.AddEventListener(Boss.DisposeEvent, a => disposed.Add(a![0]));
        w.Layer.onBossRemove(7);
        // The dispose event is queued rather than raised inside onBossRemove, so the listener sees
        // it only once a frame has run.
        w.Frame();
        Assert.Null(b.body);
        Assert.Null(b.shadow);
        Assert.Null(b.GetMonsterCtrl());
        Assert.Equal([(object)7u], disposed);
        Assert.True(body.IsAlive()); // parked in the pool, not destroyed
        Assert.False(body.ActiveSelf);
    }

    [Fact]
    public void Hide_switches_the_actor_off_and_back_on()
    {
        using var w = new ActorWorld();
        var b = w.Monster(7, new Vector3(1, 0, 5));
        b.hide = true;
        Assert.False(b.SceneObject.ActiveSelf);
        b.hide = false;
        Assert.True(b.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_hit_tint_shows_for_a_moment_and_the_flash_only_on_the_selected_monster()
    {
        var (w, b, a) = WithBody();
        using var _ = w;
        var r = new SceneObject(w.Engine, "body_skin");
        r.Transform.SetParent(b.body!.Transform, false);
        var skin = r.AddComponent<Realm.Engine.Rendering.SkinnedMeshRenderer>();
        skin.Material = new Realm.Engine.Rendering.Material("skin", "Standard");
        // The skin renderer was hung on after WithBody had installed the body, so the same body is
        // set once more to let the actor take the renderer in.
        b.setBody("body", b.body);
        b.PlaySkillHurt(null);
        var block = new Realm.Engine.Rendering.MaterialPropertyBlock();
        skin.GetPropertyBlock(block);
        Assert.Equal(0.5f, block.GetColor(Boss.atkedColorId).R);
        Assert.True(a.IsTriggerSet("injured"));
        Assert.Null(b.Bodytexture); // not selected: no flash

        // The same hit on a selected monster adds the flash: the glow colour of the material turns
        // white, while the tint lives in the renderer's property block.
        b.selected = true;
        b.hurt = true;
        w.Frame();
        Assert.Equal(Realm.Engine.Scene.Color.White, skin.Material.GetColor(Boss.GlowColor));
        // Eight steps of 0.05 s make 0.4 s, long enough for both the flash and the tint to have
        // gone back.
        w.Assets.Host.Step(8, 0.05);
        Assert.Equal(Realm.Engine.Scene.Color.Clear, skin.Material.GetColor(Boss.GlowColor));
        skin.GetPropertyBlock(block);
        Assert.Equal(0f, block.GetColor(Boss.atkedColorId).R);
    }

    [Fact]
    public void Each_hits_tint_turns_back_its_own_moment_after_and_a_hidden_monster_keeps_none_waiting()
    {
        var (w, b, _) = WithBody();
        using var _w = w;
        var r = new SceneObject(w.Engine, "body_skin");
        r.Transform.SetParent(b.body!.Transform, false);
        var skin = r.AddComponent<Realm.Engine.Rendering.SkinnedMeshRenderer>();
        skin.Material = new Realm.Engine.Rendering.Material("skin", "Standard");
        b.setBody("body", b.body);
        var block = new Realm.Engine.Rendering.MaterialPropertyBlock();
        // Reads the red part of the tint from the renderer's property block, refilling the one
        // shared block on each call: 0.5 while tinted, 0 once it has turned back.
        float Tint()
        {
            skin.GetPropertyBlock(block);
            return block.GetColor(Boss.atkedColorId).R;
        }

        // The hits come at 0 s and 0.10 s. At 0.25 s the first tint is over while the second, 0.15
        // s old, still waits; at 0.35 s the second is over too. A tint therefore has to last
        // longer than 0.15 s and no longer than 0.25 s.
        b.AtkedColorChange();
        w.Assets.Host.Step(2, 0.05);
        b.AtkedColorChange();
        Assert.Equal(2, b.TintsWaiting);
        // the first hit's moment is over: its tint goes back although the second hit's is still waiting
        w.Assets.Host.Step(3, 0.05);
        Assert.Equal(0f, Tint());
        Assert.Equal(1, b.TintsWaiting);
        w.Assets.Host.Step(2, 0.05);
        Assert.Equal(0, b.TintsWaiting);

        b.AtkedColorChange();
        Assert.Equal(0.5f, Tint());
        // Switching the object off drops the waiting tint at once, with no step of the clock in
        // between.
        b.SceneObject.SetActive(false);
        Assert.Equal(0, b.TintsWaiting);
    }

    [Fact]
    public void A_destroyed_monsters_waiting_tints_never_reach_the_next_one_whose_first_hit_makes_nothing()
    {
        using var w = new ActorWorld();
        var gone = w.Monster(5, Vector3.Zero);
        gone.AtkedColorChange();
        gone.AtkedColorChange();
        Assert.Equal(2, gone.TintsWaiting);
        w.Engine.Destroy(gone.SceneObject);
        // Destroy does not finish on the spot, so the world is stepped until the object is really
        // gone. Only then can the next monster show whether anything of the two waiting tints was
        // passed on.
        w.Assets.StepUntil(() => gone.SceneObject.IsDestroyed);

        var next = w.Monster(6, Vector3.Zero);
        // The window opens after the monster is made, so only the hit is measured and the cost of
        // making the actor stays out of it.
        var before = AllocationWindow.Begin();
        next.AtkedColorChange();
        // The difference is taken before any assertion runs, since an assertion may allocate on
        // this thread too.
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        // its own hit alone waits: nothing of the destroyed monster's two
        Assert.Equal(1, next.TintsWaiting);
        // a new monster's first hit made its queue, some 90 B
        Assert.Equal(0, made);
    }

    /// <summary>A monster's queue of tints comes with its making: its first hit makes nothing, also once the
    /// destroyed monsters' queues (64 kept at the most) are all taken.</summary>
    [Fact]
    public void Every_monsters_first_hit_makes_nothing_with_no_destroyed_monsters_queue_left()
    {
        using var w = new ActorWorld();
        // At most 64 queues of destroyed monsters are kept, so 65 living monsters use up every one
        // that earlier tests may have left. None is destroyed inside the loop, so no queue comes
        // back, and at least the last monster has to bring its own.
        for (uint i = 0; i < 65; i++)
        {
            var b = w.Monster(100 + i, Vector3.Zero);
            var before = AllocationWindow.Begin();
            b.AtkedColorChange();
            var made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(1, b.TintsWaiting);
            Assert.True(made == 0, $"the first hit of monster {i} made {made} B");
        }
    }

    [Fact]
    public void With_own_effects_switched_off_a_hit_shows_no_reaction()
    {
        var (w, b, a) = WithBody();
        using var _ = w;
        // Turned off before the hit; with the switch on, the same PlaySkillHurt(null) raises the
        // injured trigger.
        RoleQuality.Current.isShowSelfEffect = false;
        b.PlaySkillHurt(null);
        Assert.False(a.IsTriggerSet("injured"));
    }

    /// <summary>
    /// Without a second hit the monster is at 1.25 after 150 ms, hangs at 1.5 from 300 to 350 ms,
    /// and is back on the ground at 650 ms; 500 ms is halfway down, hence 0.75. A hit during the
    /// rise, given at 100 ms in the code below, lifts the top to 2.5 and the halfway height to
    /// 1.25.
    /// </summary>
    [Theory]
    // ms after the start -> height above the ground, without and with a second hit at 150 ms
    [InlineData(150, false, 1.25f)]
    [InlineData(300, false, 1.5f)]
    [InlineData(350, false, 1.5f)]
    [InlineData(500, false, 0.75f)]
    [InlineData(650, false, 0f)]
    [InlineData(300, true, 2.5f)]
    [InlineData(500, true, 1.25f)]
    public void A_knock_up_rises_hangs_and_falls_back(int ms, bool hitAgain, float height)
    {
        var (w, b, _) = WithBody();
        using var __ = w;
        var clock = w.Assets.Host;
        b.startFukong();
        var at = 0;
        // Steps the clock in slices of 10 ms up to t, counted from the knock-up. The position is
        // kept in the captured variable, so To(100), To(150) and To(300) add 10, 5 and 15 steps,
        // and a time already reached adds none.
        void To(int t)
        {
            for (; at < t; at += 10) clock.Step(1, 0.01);
        }
        if (hitAgain)
        {
            To(100);
            b.hurt = true; // arrives while rising
            To(150);
        }
        To(ms);
        Assert.Equal(height, b.trans.Position.Y, 2);
    }

    [Fact]
    public void A_pull_drags_toward_the_centre_pushes_back_and_returns_and_a_pull_onto_itself_holds_still()
    {
        var (w, b, _) = WithBody();
        using var __ = w;
        var start = b.trans.Position;
        // The pull stops one unit short of the centre: 6 units away leaves 5 to cover, which at 5
        // units/s takes the 1 s expected in gripTotalTime. The centre has to be set before grip is
        // raised, since the total time is read right after.
        RoleQuality.Current.gripCenterPos = start + new Vector3(6, 0, 0);
        b.grip = true;
        Assert.Equal(1f, b.gripTotalTime, 3);
        var furthest = 0f;
        // 25 steps of 0.05 s are 1.25 s, enough for the 1 s pull and the way back. The largest
        // distance is kept along the way because the monster ends where it started.
        for (var i = 0; i < 25; i++)
        {
            w.Assets.Host.Step(1, 0.05);
            furthest = Math.Max(furthest, b.trans.Position.X - start.X);
        }
        Assert.Equal(4.75f, furthest, 2); // 0.95 s at 5 units/s, then pushed back and put back
        Assert.False(b.griping);
        Assert.Equal(start, b.trans.Position);

        RoleQuality.Current.gripCenterPos = b.trans.Position + new Vector3(1, 0, 0); // target is the monster's own spot
        // Lowered before it is raised again, so that the second pull begins with a real change of
        // the flag.
        b.grip = false;
        b.grip = true;
        w.Assets.Host.Step(3, 0.05);
        // The distance to cover is zero here, and a direction or speed worked out by dividing by
        // it would turn the position into NaN.
        Assert.True(float.IsFinite(b.trans.Position.X));
        Assert.Equal(start, b.trans.Position);
    }

    [Fact]
    public void Layers_put_npcs_on_ten_monsters_on_eleven_and_node_effects_keep_theirs()
    {
        using var w = new ActorWorld();
        var b = w.Monster(7, new Vector3(1, 0, 5));
        var n = w.NewActor<Npc>("npc", 8);
        var body = w.Body();
        // The effect gets its layer before setBody runs, because installing the body moves the
        // body to the monster layer and must pass this child over.
        var glow = new SceneObject(w.Engine, "node_fx") { Layer = tq.scene.util.LayerConst.LAYER_NODE_EFFECT };
        glow.Transform.SetParent(body.Transform, false);
        b.setBody("body", body);
        Assert.Equal(tq.scene.util.LayerConst.LAYER_MONSTER, b.SceneObject.Layer);
        Assert.Equal(tq.scene.util.LayerConst.LAYER_MONSTER, body.Layer);
        Assert.Equal(tq.scene.util.LayerConst.LAYER_NODE_EFFECT, glow.Layer);
        Assert.Equal(tq.scene.util.LayerConst.LAYER_NPC, n.SceneObject.Layer);
        // 8192 is 1 << 13, a mask with the bit of layer 13 alone.
        Assert.Equal(8192, tq.scene.util.LayerConst.MASK_GROUND);
    }

    [Fact]
    public void An_npc_tap_asks_to_walk_up_and_talk_and_a_monster_tap_selects_it()
    {
        using var w = new ActorWorld();
        var n = w.NewActor<Npc>("npc", 30);
        n.type = 2;
        var body = w.Body();
        n.setBody("body", body);
        var m = w.Monster(7, new Vector3(1, 0, 5));
        var mbody = w.Body();
        m.setBody("body", mbody);
        // Both listeners add to one list, so the index is the order of the taps: the NPC's talk
        // request first, the monster's id second.
        var asks = new List<object?>();
        EventDispatcher.AddEventListener(NpcCtrl.TalkEvent, a => asks.Add(a![0]));
        EventDispatcher.AddEventListener(MonsterCtrl.ClickEvent, a => asks.Add(a![0]));
        // The message finds its receiver by method name on the body object, so the tap works only
        // because setBody has put the actor's relay there.
        body.SendMessage("OnClick");
        mbody.SendMessage("OnClick");
        var talk = Assert.IsType<tq.game.ai.PlayerAIData>(asks[0]);
        Assert.Equal((4, 30u, 2), (talk.tp, talk.targetId, talk.targetType));
        Assert.Equal(7u, asks[1]);
    }

    [Fact]
    public void Taking_a_monster_relay_removes_a_player_relay_and_asking_twice_gives_the_same_one()
    {
        using var w = new ActorWorld();
        var b = w.Monster(7, new Vector3(1, 0, 5));
        var body = w.Body();
        // The player relay is put on first so that there is one to replace. It counts as destroyed
        // as soon as CreateMonsterCtrl returns, without a frame in between.
        var player = b.CreateRoleCtrl(body);
        var monster = b.CreateMonsterCtrl(body);
        Assert.True(player.IsDestroyed);
        Assert.Same(monster, b.CreateMonsterCtrl(body));
        Assert.Null(b.GetRoleCtrl());
    }

    [Fact]
    public void Status_effects_get_one_holder_per_status()
    {
        using var w = new ActorWorld();
        var b = w.Monster(7, new Vector3(1, 0, 5));
        b.showStatusAnim(5, "fx_stun", 11);
        // The same status shown twice must reuse its holder; a second child would be left hanging
        // when the status is hidden once.
        b.showStatusAnim(5, "fx_stun", 11);
        Assert.Single(b.statusBind.Children);
        // Status 9 was never shown, so hiding it has to pass without effect; hiding 5 then empties
        // the table.
        b.hideStatusAnim(9);
        b.hideStatusAnim(5);
        Assert.Empty(b.statusNodes);
    }

    [Fact]
    public void A_qinglong_actor_never_carries_a_select_marker_and_others_show_it_with_themselves()
    {
        using var w = new ActorWorld();
        var marker = new SceneObject(w.Engine, "select");
        var q = w.NewActor<Boss>("boss_qinglong", 9);
        q.addSelect(marker.Transform, 2);
        // The refused marker is left without a parent, so the same object can be handed to the
        // ordinary monster next.
        Assert.Null(marker.Transform.Parent);
        var b = w.Monster(7, new Vector3(1, 0, 5));
        b.addSelect(marker.Transform, 2);
        Assert.Same(b.trans, marker.Transform.Parent);
        Assert.Equal(new Vector3(0, 0.1f, 0), marker.Transform.LocalPosition);
        // The marker hangs under the actor and goes inactive with it when the actor is hidden.
        b.show = false;
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void A_model_not_yet_downloaded_asks_for_its_bundle_and_loads_when_it_arrives()
    {
        using var w = new ActorWorld("mon_real", "monster_default");
        tq.res.DefaultModelMgr.defaultModelDict = null;
        var asked = new List<string>();
        EventDispatcher.AddEventListener(Role.AddToFirstLoadEvent, a => asked.Add((string)a![0]!));
        var b = w.Monster(7, new Vector3(1, 0, 5));
        b.AddModelLoadListener("mon_real");
        Assert.Equal(["model/mon_real.ab"], asked);
        // The completion event names a bundle, and each listener hears all of them. A foreign
        // bundle must leave the listener in place (id 0 or above); the model's own one removes it,
        // which resets the id to -1, and starts the load.
        EventDispatcher.DispatchEvent(Role.FirstLoadCompleteEvent, ["model/other.ab"]);
        Assert.True(b.bodyLoadListenerId >= 0);
        EventDispatcher.DispatchEvent(Role.FirstLoadCompleteEvent, ["model/mon_real.ab"]);
        Assert.Equal(-1, b.bodyLoadListenerId);
        w.Frame(3);
        Assert.Equal("mon_real", b.bodyid);
    }

    [Fact]
    public void A_static_model_made_before_its_model_downloaded_takes_it_when_it_arrives()
    {
        using var w = new ActorWorld("res_herb");
        tq.res.DefaultModelMgr.defaultModelDict = null;
        w.Assets.Locator.Positions[("res", "model/res_herb.ab")] = VerData.ResPos.NULL;   // still on the CDN
        var asked = new List<string>();
        EventDispatcher.AddEventListener(Role.AddToFirstLoadEvent, a => asked.Add((string)a![0]!));
        var herb = w.NewActor<ResModel>("resModel", 100008);
        herb.updateBody("res_herb");
        // With the bundle not yet available, updateBody only asks for it: bodyid stays empty, so
        // the model does not pass for loaded.
        Assert.Equal("", herb.bodyid);
        Assert.Equal(["model/res_herb.ab"], asked);

        // another bundle's download changes nothing; its own brings the body
        EventDispatcher.DispatchEvent(Role.FirstLoadCompleteEvent, ["model/other.ab"]);
        Assert.True(herb.bodyLoadListenerId >= 0);
        // The position has to be cleared before the event goes out, because the model is looked up
        // again during the dispatch: bodyid is already set when it returns, and the body itself
        // follows after some frames.
        w.Assets.Locator.Positions.Remove(("res", "model/res_herb.ab"));
        EventDispatcher.DispatchEvent(Role.FirstLoadCompleteEvent, ["model/res_herb.ab"]);
        Assert.Equal(-1, herb.bodyLoadListenerId);
        Assert.Equal("res_herb", herb.bodyid);
        w.Frame(3);
        Assert.NotNull(herb.body);
    }

    /// <summary>
    /// Type 1 knocks up and type 2 pulls, but only at rank 0 and when the attacker is the main
    /// player; for type 1 an attacker id of 0 is accepted as well. Another player's hit, a ranked
    /// monster or any other type tried here falls back to the plain Hurt.
    /// </summary>
    [Theory]
    // rank, injured type, attacker, main player -> reaction
    [InlineData(0, 1, 1u, 1u, HurtReaction.KnockUp)]
    [InlineData(0, 1, 0u, 1u, HurtReaction.KnockUp)]
    [InlineData(0, 1, 9u, 1u, HurtReaction.Hurt)]
    [InlineData(0, 2, 1u, 1u, HurtReaction.Pull)]
    [InlineData(0, 2, 9u, 1u, HurtReaction.Hurt)]
    [InlineData(1, 1, 1u, 1u, HurtReaction.Hurt)]
    [InlineData(0, 0, 1u, 1u, HurtReaction.Hurt)]
    [InlineData(0, 5, 1u, 1u, HurtReaction.Hurt)]
    public void A_hit_knocks_up_or_pulls_only_for_the_main_player_and_never_a_ranked_monster(int rank, int injured, uint attacker, uint main, HurtReaction expected) =>
        Assert.Equal(expected, Role.ChooseHurt(rank, injured, attacker, main));

    [Fact]
    public void A_second_knock_up_while_in_the_air_changes_nothing_and_a_plain_hit_plays_injured()
    {
        var (w, b, a) = WithBody();
        using var _ = w;
        // Gives the knock-up a move to drop, so the null moveData below has a meaning.
        w.Layer.onBossMove(7, ActorWorld.Move(new Vector3(4, 0, 5), 1000), false);
        b.ApplyHurt(HurtReaction.KnockUp);
        Assert.Null(b.moveData);
        Assert.True(a.IsTriggerSet("fukong"));
        // ApplyHurt raises only the trigger; the lift itself begins with startFukong, which the
        // animation clip's event normally calls through the relay. The trigger is cleared and the
        // lift started by hand, so the next two hits meet a monster in the air.
        a.ResetTrigger("fukong");
        b.startFukong();
        b.ApplyHurt(HurtReaction.KnockUp);
        b.ApplyHurt(HurtReaction.Hurt);
        Assert.True(a.IsTriggerSet("injured"));
    }

    /// <summary>
    /// Kind 1 goes under the effect root and kind 7 under the bound weapon. Kinds 0 and 4 get no
    /// parent and take the actor's position and rotation instead.
    /// </summary>
    [Theory]
    [InlineData(1, "effectRoot")]
    [InlineData(7, "weapon")]
    [InlineData(0, null)]
    [InlineData(4, null)]
    public void A_loaded_effect_is_placed_by_its_binding_kind(int guaRole, string? parent)
    {
        var (w, b, _) = WithBody();
        using var __ = w;
        var weapon = new SceneObject(w.Engine, "weapon");
        weapon.Transform.SetParent(b.body!.Transform, false);
        b.roleData!.weapon1Bind = weapon.Transform;
        // Turns the actor, so that an effect left in its unrotated state would not pass the
        // rotation check below.
        b.dir = 90;
        var fx = new SceneObject(w.Engine, "fx");
        b.BindSkillFxAs(fx, guaRole);
        Assert.Equal(parent, fx.Transform.Parent?.SceneObject.Name);
        if (parent is null)
        {
            Assert.Equal(b.transPos, fx.Transform.LocalPosition);
            // For unit quaternions a dot product near 1 means the same rotation; the small margin
            // allows for rounding, which an exact comparison would not.
            Assert.True(Quaternion.Dot(b.transQua, fx.Transform.LocalRotation) > 0.99999f);
        }
    }

    [Fact]
    public void Skill_slots_and_kept_effects_are_remembered_per_skill()
    {
        using var w = new ActorWorld();
        var b = w.Monster(7, new Vector3(1, 0, 5));
        b.AddSkill(3, 1002, true, "show");
        Assert.Equal(1002, b.GetSkillIdBySkillPos(3));
        Assert.True(b.GetSkillOnlyAnim(3));
        Assert.Equal("show", b.GetSkillDataBySkillPos(3));
        // An empty slot answers with skill id 0 instead of throwing.
        Assert.Equal(0, b.GetSkillIdBySkillPos(1));
        var fx = new SceneObject(w.Engine, "fx");
        b.SkillEffect_Push(1002, fx);
        Assert.Same(fx, Assert.Single(b.SkillEffect_Pop(1002)!));
        // A skill with nothing kept gives null, not an empty collection, so callers have to check
        // for it.
        Assert.Null(b.SkillEffect_Pop(1));
        b.toDestroy();
        Assert.Null(b.SkillEffect_Pop(1002));
    }
}

/// <summary>A killed monster's corpse leaves once its death effect has played, and comes back if it lives again.</summary>
[Collection(AssetStatics.Name)]
public sealed class CorpseLeavingTests
{
    /// <summary>
    /// Both rows carry the same 500 ms, so it is the effect id that decides: with an empty one the
    /// time alone never removes the corpse.
    /// </summary>
    [Theory]
    [InlineData("fx_die", 500, true)]
    [InlineData("", 500, false)] // no death effect: the corpse stays until the server removes the monster
    public void The_corpse_leaves_after_the_death_effect_time(string effect, int ms, bool leaves)
    {
        using var w = new ActorWorld();
        var b = w.Monster(7, new Vector3(1, 0, 5));
        var body = w.Body();
        b.setBody("body", body);
        b.deatheffectid = effect;
        b.deatheffectTime = ms;
        // Taken just before the death, as the start of both waits. For 500 ms the first loop runs
        // until 0.4 s, when the body must still be there, and the second until 0.65 s, when it
        // must be gone; the margins leave room for the length of a frame.
        var t0 = w.Engine.Time.Time;
        b.death = true;
        while (w.Engine.Time.Time - t0 < ms / 1000.0 * 0.8) w.Frame();
        Assert.Same(body, b.body);
        while (w.Engine.Time.Time - t0 < ms / 1000.0 * 1.3) w.Frame();
        Assert.Equal(leaves, b.corpseGone);
        Assert.Equal(leaves, b.body is null);
        if (!leaves) return;

        b.show = true; // showing again does not bring a gone corpse back
        Assert.Null(b.body);
        // Only living again lifts the corpseGone mark, which is what kept show from fetching a
        // body just above.
        b.death = false;
        w.Frame();
        Assert.False(b.corpseGone);
    }
}
