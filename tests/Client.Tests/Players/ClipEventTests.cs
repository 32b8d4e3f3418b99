using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using tq.scene.ctrl;
using Realm.Client.Tests.Actors;
using tq.scene.view;
using tq.game.model;
using static Realm.Client.Tests.Players.AvatarWorld;

namespace Realm.Client.Tests.Players;

/// <summary>The clip events of a player's body and of the dragon it rides, and the handlers they reach.</summary>
[Collection(AssetStatics.Name)]
public sealed class ClipEventTests
{
    private static Player Dressed(AvatarWorld w, uint id, int career, bool self)
    {
        if (self) tq.game.DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = id };
        var p = w.NewPlayer(id);
        p.updatePlayerModel(Record(id, career, Dress(career)));
        w.Settle();
        return p;
    }

    private static Delegate?[] Slots(RoleCtrl r) =>
    [
        r.onPreFx, r.onSelfFx, r.onPlayFx, r.onRoleFx, r.onEndFx, r.onAtkEnd, r.onGrip, r.onStartJump2, r.onStartAssault,
        r.skillEnd, r.stand, r.onRun, r.endXp, r.onShake, r.onAttack,
    ];

    /// <summary>A player of career 1 dressed in a world with the content's tables, its effects going nowhere.</summary>
    private sealed class ContentPlayer : IDisposable
    {
        public readonly AvatarWorld W = new();
        private readonly Config.LuaWorld _tables = new(Config.LuaWorld.ContentPack);
        public readonly Player P;

        public ContentPlayer(bool self)
        {
            RoleFx.Use(new NoFx());
            P = Dressed(W, 10, 1, self);
        }

        public void Dispose()
        {
            RoleFx.Reset();
            _tables.Dispose();
            W.Dispose();
        }
    }

    /// <summary>The game time and the monotonic clock the timers run on, both moved by the test from 100 s.</summary>
    private sealed class HeldClock : IDisposable
    {
        private readonly (Func<float>, Func<double>) _was;
        public double Now = 100;

        public HeldClock()
        {
            var core = ClientRuntime.Current.Core;
            _was = (core.GameTime, core.MonotonicMilliseconds);
            core.GameTime = () => (float)Now;
            core.MonotonicMilliseconds = () => Now * 1000;
        }

        public void Dispose()
        {
            var core = ClientRuntime.Current.Core;
            (core.GameTime, core.MonotonicMilliseconds) = _was;
        }
    }

    [Fact]
    public void The_ridden_dragon_relays_all_fifteen_clip_events_to_the_same_handlers_as_the_body_and_its_attack_sends_the_message()
    {
        using var w = new AvatarWorld();
        var p = Dressed(w, 10, 4, self: true);
        var body = Slots(p.GetRoleCtrl()!);
        Assert.All(body, Assert.NotNull);

        p.trainDragonId = "horse_dragon";
        p.UpdateDragon();
        w.Models.DeliverAll();
        var relay = p.dragonBody!.GetComponent<RoleCtrl>()!;
        Assert.Equal(10u, relay.id);
        Assert.Equal(body, Slots(relay));
        Assert.Same(p.GetRoleCtrl(), p.body!.GetComponent<RoleCtrl>()); // the body keeps its own relay

        ClientRuntime.Current.Tables.Skill = id => id == 3003 ? new Config2.SkillConfig() : null;
        p.AddSkill(3, 3003, false, new tq.game.SkillShowData { skillId = 3003, attackerId = 10, hasAktPos = true, xDes = 2, yDes = 3 });
        tq.game.DataRepository.Instance.addSkill(new tq.game.model.MainPlayerSkill { id = 3003 });
        tq.game.PlayerController.Install(p);
        var sent = new List<ProtoCmd.stAttackMagicUserCmd>();
        var l = EventDispatcher.AddEventListener("server.send.cmd", a => { if (a?[0] is ProtoCmd.stAttackMagicUserCmd c) sent.Add(c); });
        try
        {
            relay.OnPlayFx("3");
        }
        finally
        {
            EventDispatcher.RemoveEventListener("server.send.cmd", l);
            tq.game.PlayerController.Dispose();
        }
        Assert.Equal([(10u, 3003u)], sent.Select(c => (c.dwUserTempID, c.wdMagicType)));

        // a dragon back in its pool carries nobody's handlers
        var dragon = p.dragonBody;
        p.setDragon("", null);
        Assert.All(Slots(dragon.GetComponent<RoleCtrl>()!), Assert.Null);
    }

    private sealed class NoFx : IRoleFx
    {
        public void AddPosFx(uint id, string name, float time) { }
        public void AddRoleFx(uint id, string name, float time) { }
        public void AddHurtFx(uint id, string name, float time) { }
        public void AddXpFx(uint id, string name, float time) { }
        public void AddWeaponFx(uint id, string name, float time) { }
        public void AddHurtPosFx(uint id, string name, float time, tq.game.SkillShowData? data) { }
        public void AddFlyFx(uint attackerId, uint targetId, string name, float speed) { }
        public void AddCurPosFx(Vector3 pos, string name, float time) { }
        public Vector3? PositionOf(uint tempId) => null;
    }

    /// <summary>What fired the loop's own attack before its clip's effect moment came (or the moment itself).</summary>
    public enum FiredBy { TheMoment, Fallback, NextSkill }

    /// <summary>
    /// The attack loop's skill on the main player: the loop sends its attack itself, once, whether the clip's effect
    /// moment fired it, or the fallback of a clip that is late, or the loop's next skill asked before the moment
    /// came (a long skill's moment falls after the loop's next turn). The moment's own send is for a show the loop
    /// did not ask: after the loop's it would be a second use, which the world refuses for its cooldown.
    /// </summary>
    [Theory]
    [InlineData(FiredBy.TheMoment)]
    [InlineData(FiredBy.Fallback)]
    [InlineData(FiredBy.NextSkill)]
    public void The_loops_attack_goes_out_once_whatever_fires_it_before_its_clips_effect_moment(FiredBy how)
    {
        using var world = new ContentPlayer(self: true);
        var p = world.P;
        MainPlayerSkill Skill(uint id)
        {
            var s = new MainPlayerSkill { id = id, cfg = ClientRuntime.Current.Tables.Skill((int)id) };
            tq.game.DataRepository.Instance.addSkill(s);
            return s;
        }
        var (skill, basic) = (Skill(104), Skill(101));
        tq.game.PlayerController.Install(p);
        var sent = new List<ProtoCmd.stAttackMagicUserCmd>();
        var l = EventDispatcher.AddEventListener("server.send.cmd", a => { if (a?[0] is ProtoCmd.stAttackMagicUserCmd c) sent.Add(c); });
        // the fallback's timer runs on the monotonic clock and the game time, here both moved by the test
        using var clock = new HeldClock();
        static string Slot(MainPlayerSkill s) => s.cfg!.skillPos.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            var loopSends = new List<uint>();
            var me = (tq.game.ai.IMainActor)p;
            me.PlaySkill(skill, 0, () => loopSends.Add(skill.id));
            switch (how)
            {
                case FiredBy.Fallback:
                    clock.Now += Player.SkillFxFallbackMs / 1000.0 + 0.05;
                    tq.util.TimerManager2.Tick();
                    Assert.Equal([104u], loopSends);
                    break;
                case FiredBy.NextSkill:
                    me.PlaySkill(basic, 0, () => loopSends.Add(basic.id));
                    Assert.Equal([104u], loopSends);
                    break;
            }
            p.OnPlayFx(Slot(skill));
            if (how == FiredBy.NextSkill) p.OnPlayFx(Slot(basic));
            Assert.Equal(how == FiredBy.NextSkill ? [104u, 101u] : [104u], loopSends);
            Assert.Empty(sent);

            // a show the loop did not ask sends its attack at its moment
            p.PlaySkillShow(new tq.game.SkillShowData { skillId = 104, attackerId = 10, hasAktPos = true, xDes = 2, yDes = 3 });
            p.OnPlayFx(Slot(skill));
            Assert.Equal([(10u, 104u)], sent.Select(c => (c.dwUserTempID, c.wdMagicType)));
        }
        finally
        {
            EventDispatcher.RemoveEventListener("server.send.cmd", l);
            tq.game.PlayerController.Dispose();
            RoleFx.Reset();
        }
    }

    /// <summary>
    /// Each of the loop's skills arms the fallback again: a warmed play makes nothing (the timer's record is the one
    /// the last play armed), and the fallback still fires once, no sooner than its delay after this play.
    /// </summary>
    [Fact]
    public void The_loops_play_arms_its_fallback_again_in_the_same_record_and_makes_nothing()
    {
        using var world = new ContentPlayer(self: true);
        var p = world.P;
        var skill = new MainPlayerSkill { id = 104, cfg = ClientRuntime.Current.Tables.Skill(104) };
        using var clock = new HeldClock();
        var fired = 0;
        Action onFx = () => fired++;
        var me = (tq.game.ai.IMainActor)p;
        // the first play makes the record; its fallback fires and the next play takes it up again
        me.PlaySkill(skill, 0, onFx);
        clock.Now += Player.SkillFxFallbackMs / 1000.0 + 0.05;
        tq.util.TimerManager2.Tick();
        Assert.Equal(1, fired);
        me.PlaySkill(skill, 0, onFx);
        clock.Now += Player.SkillFxFallbackMs / 1000.0 + 0.05;
        tq.util.TimerManager2.Tick();
        Assert.Equal(2, fired);

        var before = AllocationWindow.Begin();
        me.PlaySkill(skill, 0, onFx);
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        clock.Now += Player.SkillFxFallbackMs / 1000.0 - 0.05;
        tq.util.TimerManager2.Tick();
        Assert.Equal(2, fired);
        clock.Now += 0.1;
        tq.util.TimerManager2.Tick();
        Assert.Equal(3, fired);
        tq.util.TimerManager2.Tick();
        Assert.Equal(3, fired);
    }

    /// <summary>
    /// Every skill moment of every player in sight sends its sound event: the listener is handed the show row, the
    /// player and the main-player flag as before, in an array the bus lends for the call, so a warmed moment of
    /// another player makes nothing and the array holds nothing once the dispatch is over.
    /// </summary>
    [Fact]
    public void Another_players_skill_moment_sends_its_sound_event_in_a_lent_array_and_makes_nothing()
    {
        using var world = new ContentPlayer(self: false);
        var p = world.P;
        var heard = new List<(object?, object?, object?)>();
        object?[]? lent = null;
        var l = EventDispatcher.AddEventListener(Player.PlaySkillSoundEvent, a =>
        {
            heard.Add((a![0], a[1], a[2]));
            lent = a;
        });
        try
        {
            // an attack report's show, then its clip's effect moment
            p.PlaySkillShow(new tq.game.SkillShowData { skillId = 101, attackerId = 10 });
            var slot = ClientRuntime.Current.Tables.Skill(101)!.skillPos.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var show = ClientRuntime.Current.Tables.SkillShow(101)!;
            Assert.False(string.IsNullOrEmpty(show.skillSound));
            p.OnPlayFx(slot);
            Assert.Equal([(show, p, false)], heard);
            Assert.All(lent!, Assert.Null);
            heard.Clear();
            var before = AllocationWindow.Begin();
            p.OnPlayFx(slot);
            var made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal([(show, p, false)], heard);
            Assert.Equal(0, made);
        }
        finally
        {
            EventDispatcher.RemoveEventListener(Player.PlaySkillSoundEvent, l);
            RoleFx.Reset();
        }
    }

    /// <summary>
    /// The main player's skill moment tells its skill to the scripts' listeners: the same six values of the same
    /// kinds as before (the player, the skill, attacker and defender, the attack kind and the level), in an array the
    /// bus lends for the call with boxes kept for the values, so a warmed moment makes nothing (the skill's follow-up
    /// check included: the skill has none, and the ids' boxes are kept though other ids took their shared ones) and
    /// the array holds nothing once the dispatch is over.
    /// </summary>
    [Fact]
    public void The_main_players_skill_moment_tells_its_skill_in_a_lent_array_and_makes_nothing()
    {
        using var world = new ContentPlayer(self: true);
        var p = world.P;
        var heard = new List<(object?, object?, object?, object?, object?, object?)>();
        object?[]? lent = null;
        var l = EventDispatcher.AddEventListener(Role.MainPlayerPlaySkillEvent, a =>
        {
            heard.Add((a![0], a[1], a[2], a[3], a[4], a[5]));
            lent = a;
        });
        try
        {
            p.PlaySkillShow(new tq.game.SkillShowData { skillId = 101, attackerId = 10, defencerId = 7, attackType = 0, skillLevel = 3 });
            var slot = ClientRuntime.Current.Tables.Skill(101)!.skillPos.ToString(System.Globalization.CultureInfo.InvariantCulture);
            p.OnPlayFx(slot);
            (object?, object?, object?, object?, object?, object?) told = (10u, 101u, 10u, 7u, 0, 3);
            Assert.Equal([told], heard);
            Assert.All(lent!, Assert.Null);
            heard.Clear();
            // ids of the same low bits as the player's and the target's take their shared boxes meanwhile
            tq.util.Boxed.Id(10u + 8192);
            tq.util.Boxed.Id(7u + 8192);
            var before = AllocationWindow.Begin();
            p.OnPlayFx(slot);
            var made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal([told], heard);
            Assert.Equal(0, made);
        }
        finally
        {
            EventDispatcher.RemoveEventListener(Role.MainPlayerPlaySkillEvent, l);
            RoleFx.Reset();
        }
    }

    /// <summary>
    /// The main player's skill moments at one new target after another: heard by scripts alone (each copies the
    /// values into a table of its own), the defender goes in a box the moment writes again and a moment makes
    /// nothing though the targets' shared boxes were taken; heard by a client listener too, which may keep the values,
    /// each defender it kept stays its own. The scripts read every target either way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_main_players_skill_moments_at_new_targets_tell_each_target(bool alsoKept)
    {
        using var world = new ContentPlayer(self: true);
        using var lua = new global::Client.Tests.Script.LuaHost(packContent: false);
        lua.Start().DoString("Seen = {} EventDispatcher.AddEventListener('MAIN_PLAYER_PLAY_SKILL', function(args) Seen[#Seen + 1] = args[4] end)");
        var p = world.P;
        var kept = new List<object?>();
        var l = alsoKept ? EventDispatcher.AddEventListener(Role.MainPlayerPlaySkillEvent, a => kept.Add(a![3])) : -1;
        try
        {
            var slot = ClientRuntime.Current.Tables.Skill(101)!.skillPos.ToString(System.Globalization.CultureInfo.InvariantCulture);
            uint[] targets = [7, 20, 21, 22, 23];
            foreach (var target in targets)
            {
                p.PlaySkillShow(new tq.game.SkillShowData { skillId = 101, attackerId = 10, defencerId = target, attackType = 0, skillLevel = 3 });
                // an id of the same low bits took the target's shared box
                tq.util.Boxed.Id(target + 8192);
                var before = AllocationWindow.Begin();
                p.OnPlayFx(slot);
                var made = GC.GetAllocatedBytesForCurrentThread() - before;
                if (!alsoKept && target != targets[0]) Assert.True(made == 0, $"the moment at {target} made {made} B");
            }
            Assert.Equal(string.Join(",", targets), lua.Eval<string>("return table.concat(Seen, ',')"));
            if (alsoKept) Assert.Equal(targets.Select(t => (object?)t), kept);
        }
        finally
        {
            if (alsoKept) EventDispatcher.RemoveEventListener(Role.MainPlayerPlaySkillEvent, l);
        }
    }

    [Theory]
    // main player, other players' effects shown, parameter -> request
    [InlineData(true, true, "5", "role 10 fx_glow 1200")]
    [InlineData(false, true, "5", "role 10 fx_glow 1200")]
    [InlineData(false, false, "5", null)]  // another player's role effect under the quality switch
    [InlineData(true, false, "5", "role 10 fx_glow 1200")]
    [InlineData(true, true, "", null)]
    [InlineData(true, true, "6", null)]    // no such row
    [InlineData(true, true, "five", null)] // logged, not thrown
    public void A_role_effect_event_plays_its_row_on_the_player(bool self, bool others, string param, string? request)
    {
        using var w = new AvatarWorld();
        var fx = new FxRecorder();
        RoleFx.Use(fx);
        var quality = RoleQuality.Current.isShowOtherEffect;
        try
        {
            var p = Dressed(w, 10, 1, self);
            DressTables.Current.RoleEffect = id => id == 5 ? new RoleEffectRow("fx_glow", 1, 1200) : null;
            RoleQuality.Current.isShowOtherEffect = others;
            p.GetRoleCtrl()!.OnRoleFx(param);
            Assert.Equal(request is null ? [] : new[] { request }, fx.Requests);
            Assert.Equal(param == "five", w.World.Assets.Logged("OnRoleFx has no role-effect row id: \"five\""));
        }
        finally
        {
            RoleFx.Reset();
            RoleQuality.Current.isShowOtherEffect = quality;
        }
    }

    [Fact]
    public void An_end_event_stops_every_effect_the_slots_skill_left_running()
    {
        using var w = new AvatarWorld();
        var p = Dressed(w, 10, 1, self: false);
        p.mSkillIdBySkillPos[2] = 2002;
        var a = new SceneObject(w.Engine, "fx_a");
        var b = new SceneObject(w.Engine, "fx_b");
        p.SkillEffect_Push(2002, a);
        p.SkillEffect_Push(2002, b);
        p.SkillEffect_Push(3003, new SceneObject(w.Engine, "other"));
        var stopped = new List<object?>();
        var l = EventDispatcher.AddEventListener(Player.SkillStopEvent, e => stopped.Add(e![0]));
        try
        {
            p.GetRoleCtrl()!.OnEndFx("2");
            Assert.Equal([a, b], stopped);
        }
        finally { EventDispatcher.RemoveEventListener(Player.SkillStopEvent, l); }
    }
}
