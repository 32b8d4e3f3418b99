/*
 * Runs the skill controller against a fake scene whose actors write down each call they receive,
 * so a test can read which actor reacted and how. The constructor fills in the main player's
 * record, places two players and four monsters, installs the scene and skill hooks, and only then
 * creates the controller. Tests call the controller directly or send named events over the bus,
 * then compare the actors' calls, the last show data or the text returned. Server skill ids carry
 * the table id in their thousands, so 303001 means row 303. The controller, the repository and the
 * hooks are shared statics, so each test starts from this setup and disposes the controller at its
 * end.
 */
using Realm.Tests.Shared;
using System.Numerics;
using Client.Tests.Core;
using Client.Tests.Game;
using ProtoCmd;
using tq.game;
using tq.game.model;
using tq.game.skill;
using tq.util;
using Shown = tq.game.SkillController.ResultShown;

namespace Client.Tests.Skills;

/// <summary>Attack reports, hit results and deaths from the server played on the actors.</summary>
[Collection(CoreCollection.Name)]
public sealed class SkillControllerTests : GameTestBase
{
    /// <summary>
    /// Actors are reached by id through two maps, Players and Bosses. Each non-trivial id stands
    /// for one condition: Pet is in its monster form, Hidden is not shown, DeadWolf is already
    /// dead.
    /// </summary>
    private readonly FakeScene _scene = new();
    private const uint Me = 7, Other = 8, Wolf = 50, Pet = 51, Hidden = 52, DeadWolf = 53;

    public SkillControllerTests(CoreFixture core) : base(core)
    {
        var p = Repo.mainPlayerData;
        p.userData = new t_MainUserData { dwUserTempID = Me };
        p.mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = Me }, state = new byte[12] };
        Repo.mainPlayerData = p;
        _scene.Players[Me] = new FakeRole(Me) { isSelf = true };
        _scene.Players[Other] = new FakeRole(Other);
        _scene.Bosses[Wolf] = new FakeRole(Wolf);
        _scene.Bosses[Pet] = new FakeRole(Pet) { IsBossView = true };
        _scene.Bosses[Hidden] = new FakeRole(Hidden) { show = false };
        _scene.Bosses[DeadWolf] = new FakeRole(DeadWolf) { death = true };
        var h = ClientRuntime.Current.Skills;
        // The hooks are set before the controller is first touched, so whatever it reads from them
        // is this test's own.
        h.Scene = _scene;
        // 301: predicted by the attack loop; 302: hurt type 2; 303: plain
        h.Skill = id => id switch
        {
            301 => new SkillInfo(301, 1, 0, 0) { injuredPrejudge = 1 },
            302 => new SkillInfo(302, 1, 0, 0) { injuredtype = 2 },
            303 => new SkillInfo(303, 1, 0, 0),
            _ => null,
        };
        // Reading Instance creates the controller and with it the bus listeners that the
        // event-driven tests rely on.
        _ = SkillController.Instance;
    }

    public override void Dispose()
    {
        // The controller goes first, while the state that the base class tears down is still
        // there.
        SkillController.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The calls are one comma-joined string, so a row fixes their order as well as their number.
    /// An empty string means the result left no mark on the defender.
    /// </summary>
    public static TheoryData<string, uint, uint, uint, long, uint, string> KeptResults => new()
    {
        // what, defender, target kind, server skill id, HP, result code → the defender's calls
        { "a selected shown monster shows the skill's hit", Wolf, 0, 303001, 50, RTMAGICRET.RTMAGIC_SUCCESS, "hurt flag,hit 303" },
        { "an unselected monster is only hurt", Pet, 0, 303001, 50, RTMAGICRET.RTMAGIC_SUCCESS, "hurt flag" },
        { "a miss marks nothing", Wolf, 0, 303001, 50, RTMAGICRET.RTMAGIC_DUCK, "" },
        { "1 HP of a skill of another kind is skipped", Wolf, 0, 303001, 1, RTMAGICRET.RTMAGIC_SUCCESS, "" },
        { "1 HP of a kind 1 skill is shown", Wolf, 0, 304001, 1, RTMAGICRET.RTMAGIC_SUCCESS, "hurt flag,hit 304" },
        { "an unknown skill is skipped", Wolf, 0, 999001, 50, RTMAGICRET.RTMAGIC_SUCCESS, "" },
        { "another player is hurt while shown", Other, 1, 303001, 50, RTMAGICRET.RTMAGIC_SUCCESS, "hurt flag" },
        { "the living main player is hurt", Me, 1, 303001, 50, RTMAGICRET.RTMAGIC_SUCCESS, "hurt flag" },
    };

    /// <summary>
    /// The kept display is checked apart from OnSkillResult, because it takes another path: it
    /// writes a hurt flag, and adds the skill's own hit only for a monster that is selected.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeptResults))]
    public void A_hit_result_given_to_the_kept_display_marks_the_defender_hurt(string what, uint def, uint kind, uint skill, long hp, uint code, string calls)
    {
        ((FakeRole)_scene.Bosses[Wolf]).selected = true;
        // Replaces the constructor's rows, since the 1 HP cases need row 304 with kind 1 beside
        // the plain 303. With 303001 and 1 HP the result is dropped; with 304001 and 1 HP it is
        // shown.
        ClientRuntime.Current.Skills.Skill = id => id switch
        {
            303 => new SkillInfo(303, 1, 0, 0),
            304 => new SkillInfo(304, 1, 0, 0) { kind = 1 },
            _ => null,
        };
        // The source is another player in every row, so no case depends on the main player's own
        // prediction.
        var r = Result(Other, def, skill, code);
        r.byTarget = kind;
        r.sdwHP = hp;
        SkillController.Instance.onShowResult([r]);
        // Target kind 0 names a monster and 1 a player, so the same number picks the map the
        // defender is read from.
        var role = (FakeRole)(kind == 0 ? _scene.Bosses[def] : _scene.Players[def]);
        Assert.True(calls == string.Join(",", role.Calls), what + ": " + string.Join(",", role.Calls));
    }

    [Fact]
    public void A_kept_result_of_the_collect_skill_releases_the_gathering_lock_and_a_fury_change_goes_to_the_interface()
    {
        // Row 303 is also made the collect skill below, so result 303001 matches it by table id.
        ClientRuntime.Current.Skills.Skill = id => id == 303 ? new SkillInfo(303, 1, 0, 0) : null;
        Repo.collectSkill = new MainPlayerSkill { id = 303 };
        Repo.lastCollectId = Wolf;
        // The code is a failure on purpose: the gathering lock must be released by the collect
        // skill's result even when nothing was hit.
        SkillController.Instance.onShowResult([Result(Me, Wolf, 303001, RTMAGICRET.RTMAGIC_FAILURE)]);
        Assert.Equal(0u, Repo.lastCollectId);

        object? told = null;
        EventDispatcher.AddEventListener(tq.game.evt.DataEventType.SHOW_FURY_CHANGE, a => told = a![0]);
        var fury = new stFuryChangePropertyUserCmd { fp = 30 };
        SkillController.Instance.onFuryChange([fury]);
        // The very message object is passed on to the interface, not a new one built from it.
        Assert.Same(fury, told);
    }

    /// <summary>
    /// Target kind, HP and luck stay at their defaults here; a test that depends on one of them
    /// sets it on the returned message.
    /// </summary>
    private static stRTMagicUserCmd Result(uint src, uint def, uint skill, uint code) =>
        new() { dwSrcTempID = src, dwUserTempID = def, skillId = skill, byRetcode = code };

    /// <summary>
    /// The rows separate the reasons for showing nothing. Prediction needs both the main player as
    /// source and a skill marked by injuredPrejudge 1 or hurt type 2: 301001 from Me is Predicted,
    /// the same id from Other is Hurt. A skill id of 0 gives NoSkill, while an id without a row
    /// still shows its hurt.
    /// </summary>
    public static TheoryData<uint, uint, uint, uint, Shown> Results => new()
    {
        // source, defender, server skill id, result code → outcome
        { Other, Wolf, 303001, RTMAGICRET.RTMAGIC_SUCCESS, Shown.Hurt },
        { Other, Pet, 303001, RTMAGICRET.RTMAGIC_SUCCESS, Shown.BossHurt },          // the monster form
        { Wolf, Other, 303001, RTMAGICRET.RTMAGIC_SUCCESS, Shown.Hurt },
        { Wolf, Me, 303001, RTMAGICRET.RTMAGIC_SUCCESS, Shown.Hurt },                // a monster's hit on the main player
        { Other, Wolf, 303001, RTMAGICRET.RTMAGIC_FAILURE, Shown.NotAHit },          // miss
        { Other, Wolf, 303001, RTMAGICRET.RTMAGIC_DUCK, Shown.NotAHit },             // dodge
        { Other, Wolf, 303001, RTMAGICRET.RTMAGIC_DEFENCE, Shown.NotAHit },
        { Me, Wolf, 301001, RTMAGICRET.RTMAGIC_SUCCESS, Shown.Predicted },           // shown when the attack was sent
        { Me, Wolf, 302001, RTMAGICRET.RTMAGIC_SUCCESS, Shown.Predicted },
        { Other, Wolf, 301001, RTMAGICRET.RTMAGIC_SUCCESS, Shown.Hurt },             // the same skill by another attacker
        { Me, Wolf, 303001, RTMAGICRET.RTMAGIC_SUCCESS, Shown.Hurt },
        { Me, Wolf, 999001, RTMAGICRET.RTMAGIC_SUCCESS, Shown.Hurt },                // a missing row does not stop it
        { Me, Wolf, 0, RTMAGICRET.RTMAGIC_SUCCESS, Shown.NoSkill },
        { Other, Wolf, 0, RTMAGICRET.RTMAGIC_SUCCESS, Shown.NoSkill },
        { Other, 4242, 303001, RTMAGICRET.RTMAGIC_SUCCESS, Shown.NoDefender },       // gone
        { Other, Hidden, 303001, RTMAGICRET.RTMAGIC_SUCCESS, Shown.Hidden },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_hit_result_shows_the_hurt_only_for_a_hit_on_a_shown_actor(uint src, uint def, uint skill, uint code, Shown expected)
    {
        var shown = SkillController.Instance.OnSkillResult(Result(src, def, skill, code));
        Assert.Equal(expected, shown);
        // Calls are gathered from all the actors, so a hurt played on the wrong one, or played
        // twice, fails too.
        var hurt = _scene.Players.Values.Concat(_scene.Bosses.Values).SelectMany(r => r.Calls).ToList();
        if (expected is Shown.Hurt or Shown.BossHurt)
        {
            Assert.Equal(expected == Shown.Hurt ? "hurt" : "bosshurt", hurt.Single());
            var role = _scene.Players.GetValueOrDefault(def) ?? _scene.Bosses[def];
            // The show data carries the table id, not the server's: 303001 / 1000 gives 303.
            // Attack type and level are both 1 here, as the result message brings neither.
            Assert.Equal((skill / 1000, src, def, 1, 1), (role.Last!.skillId, role.Last.attackerId, role.Last.defencerId, role.Last.attackType, role.Last.skillLevel));
        }
        else Assert.Empty(hurt);
    }

    [Fact]
    public void A_result_for_a_gone_actor_is_said_once_and_goes_through_the_bus_without_failing()
    {
        // Three identical results for an id known to neither scene nor repository must leave a
        // single log line, so a repeated report cannot flood the log.
        for (var i = 0; i < 3; i++) EventDispatcher.DispatchEvent("skill.attack.result", [Result(Other, 4242, 303001, 11)]);
        // A payload of the wrong type and a null payload must both pass through the listener
        // without throwing.
        EventDispatcher.DispatchEvent("skill.attack.result", ["not a message"]);
        EventDispatcher.DispatchEvent("skill.attack.result", null);
        Assert.Single(Core.Lines(), l => l.Contains("not in the scene:4242", StringComparison.Ordinal));
    }

    [Fact]
    public void A_result_for_an_actor_the_world_told_of_whose_body_is_not_made_yet_is_skipped_without_a_word()
    {
        // Only the repository knows this id; the scene has no actor for it. The outcome is
        // NoDefender, as for a gone actor, but a body still to come is ordinary and so is not
        // logged.
        Repo.addBossStatus(new BossStatus(null, null) { id = 4343 });
        Assert.Equal(Shown.NoDefender, SkillController.Instance.OnSkillResult(Result(Other, 4343, 303001, 11)));
        Assert.DoesNotContain(Core.Lines(), l => l.Contains("4343", StringComparison.Ordinal));
    }

    /// <summary>
    /// An entry such as "8:show" is the actor's id and the call it received, so the array also
    /// proves that the defender plays nothing. Being hidden counts against a show unless a shown
    /// monster attacks: 50 on the hidden 52 still plays.
    /// </summary>
    public static TheoryData<uint, uint, uint, uint, string[]> Attacks => new()
    {
        // attacker, defender, kind, useByServer → who played a show
        { Other, Wolf, 1, 0, ["8:show"] },
        { Wolf, Other, 2, 0, ["50:show"] },
        { Me, Wolf, 1, 0, [] },                  // the main player's own attack was shown when it started
        { Me, Wolf, 1, 1, ["7:show"] },          // cast by the server for it
        { Hidden, Other, 2, 0, [] },             // a hidden monster attacking
        { Wolf, Hidden, 5, 0, ["50:show"] },     // a shown monster on a hidden one
        { Other, Hidden, 1, 0, [] },             // a player on a hidden monster
        { 4242, Wolf, 1, 0, [] },                // nobody
        { DeadWolf, Other, 2, 0, [] },           // a dead monster: no show, nor a record for one
    };

    /// <summary>
    /// Each row is one attack report with fixed coordinates; the ids, the kind and the useByServer
    /// mark alone decide whether a show is played.
    /// </summary>
    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_attack_report_places_the_attacker_and_plays_its_show(uint attacker, uint defender, uint kind, uint byServer, string[] expected)
    {
        var cmd = new stAttackMagicUserCmd
        {
            dwUserTempID = attacker, dwDefenceTempID = defender, wdMagicType = 303, level = 4, byAttackType = kind,
            xDes = 20, yDes = 30, aPosX = 1001, aPosY = 2001, useByServer = byServer,
        };
        SkillController.Instance.onAttackReturn(cmd);
        var all = _scene.Players.Values.Concat(_scene.Bosses.Values).SelectMany(r => r.Calls.Select(c => r.TempId + ":" + c)).ToArray();
        Assert.Equal(expected, all);
        if (expected.Length == 0)
        {
            // a report whose show is skipped makes nothing (a crowd's reports mostly are: bodies not made, not drawn);
            // the one after a process's first log line may meet the logger's own first-use work
            SkillController.Instance.onAttackReturn(cmd);
            // Two calls have gone before, so first-use work is done and the third call is measured
            // by itself.
            var before = AllocationWindow.Begin();
            SkillController.Instance.onAttackReturn(cmd);
            AllocationWindow.AssertNone(before);
            return;
        }
        var role = _scene.Players.GetValueOrDefault(attacker) ?? _scene.Bosses[attacker];
        // The sent position 1001, 2001 is in half pixels: halved and cut to whole numbers it gives
        // 500, 1000, which is then turned into world units.
        Assert.Equal(PathUtil.pixel2Real(new Vector2(500, 1000)), role.PlacedAt);
        var ground = PathUtil.Logic2Real(new IntPoint(20, 30));
        // The ground point comes from xDes and yDes, 20 and 30, converted from logic cells. It is
        // filled in even though hasAktPos stays false, so readers must test the flag and not the
        // coordinates.
        Assert.Equal((303u, 4, (int)kind, false, (double)ground.X, (double)ground.Y),
            (role.Last!.skillId, role.Last.skillLevel, role.Last.attackType, role.Last.hasAktPos, role.Last.xDes, role.Last.yDes));
    }

    /// <summary>
    /// Both rows end in death; the killer's presence decides only whether the monster turns first.
    /// </summary>
    [Theory]
    [InlineData(Other, true, true)]      // killer in the scene: turned to face it
    [InlineData(4242u, false, true)]     // killer gone: dies where it faces
    public void A_monster_death_sets_its_status_and_death_state(uint killer, bool turned, bool dead)
    {
        var status = new BossStatus(null, null) { id = Wolf };
        Repo.addBossStatus(status);
        _scene.Players[Other].ServerPosVec3 = new Vector3(3, 0, 4);
        _scene.Bosses[Wolf].ServerPosVec3 = new Vector3(1, 0, 1);
        object? changed = null;
        // Catches the status object handed to the data-change hook, to show below that it is the
        // repository's own instance.
        ClientRuntime.Current.Game.OnBossDataChange = (_, s) => changed = s;
        EventDispatcher.DispatchEvent("skill.attack.npcdeath", [new stNpcDeathUserCmd { dwNpcTempID = Wolf, dwSrcTempID = killer }]);
        Assert.Equal(BossStatus.STATUS_DIE, status.status);
        Assert.Equal(dead, _scene.Bosses[Wolf].death);
        Assert.Equal(turned, _scene.Bosses[Wolf].Turned is not null);
        // The killer's server position is given first and the monster's own second; swapped, the
        // monster would face away.
        if (turned) Assert.Equal((new Vector3(3, 0, 4), new Vector3(1, 0, 1)), _scene.Bosses[Wolf].Turned!.Value);
        Assert.Same(status, changed);
    }

    /// <summary>
    /// Two rounds of dispose and create are run because a listener left behind by either would play
    /// the hurt a second time, and Single would fail.
    /// </summary>
    [Fact]
    public void Dispose_then_instance_leaves_one_listener_per_event()
    {
        SkillController.Dispose();
        _ = SkillController.Instance;
        SkillController.Dispose();
        _ = SkillController.Instance;
        EventDispatcher.DispatchEvent("skill.attack.result", [Result(Other, Wolf, 303001, 11)]);
        Assert.Single(_scene.Bosses[Wolf].Calls);
        // The key joins three numbers with underscores, and the target's id is the middle one. The
        // handler lookup for deaths depends on this form.
        Assert.Equal("0_57_0", SkillController.Instance.attackToId(0, 57, 0));
    }

    [Fact]
    public void Each_hurt_reads_its_own_hit_and_row_and_a_hurt_shown_inside_another_leaves_the_outer_one_its_values()
    {
        // Only 301 and 303 have rows, so skill 999 must be heard with a null row and not with the
        // row of the hit before it.
        var rows = new Dictionary<int, Config2.SkillConfig> { [301] = new(), [303] = new() };
        ClientRuntime.Current.Tables.Skill = id => rows.GetValueOrDefault(id);
        var seen = new List<(uint Skill, uint From, uint To, Config2.SkillConfig? Row)>();
        // The values are copied out while the hurt is being played, so the list keeps what the
        // receiver saw even if the data object changes later.
        void Hear(SkillShowData d) => seen.Add((d.skillId, d.attackerId, d.defencerId, d.CurrentSkillConfig));
        foreach (var r in _scene.Players.Values.Concat(_scene.Bosses.Values)) r.Heard = Hear;
        var ctrl = SkillController.Instance;
        ctrl.OnSkillResult(Result(Other, Wolf, 303001, RTMAGICRET.RTMAGIC_SUCCESS));
        ctrl.OnSkillResult(Result(Me, Wolf, 999001, RTMAGICRET.RTMAGIC_SUCCESS));     // no row: none of the one before
        ctrl.OnSkillResult(Result(Other, Pet, 301001, RTMAGICRET.RTMAGIC_SUCCESS));   // the monster form
        ctrl.OnSkillResult(Result(Wolf, Other, 303001, RTMAGICRET.RTMAGIC_SUCCESS));
        // Four hits give four entries in the order sent, each with its own skill, attacker,
        // defender and row.
        Assert.Equal(
            [(303u, Other, Wolf, rows[303]), (999u, Me, Wolf, null), (301u, Other, Pet, rows[301]), (303u, Wolf, Other, rows[303])],
            seen);

        // a receiver whose reaction shows another hit still reads its own hit afterwards
        seen.Clear();
        (uint, uint, uint)? outerAfter = null;
        // The wolf now answers its hit by triggering another, 301 on the other player, before its
        // own handler returns. The second reading of d comes after that inner hit, so data shared
        // between the two would show 301 there instead of 303.
        _scene.Bosses[Wolf].Heard = d =>
        {
            Hear(d);
            ctrl.OnSkillResult(Result(Wolf, Other, 301001, RTMAGICRET.RTMAGIC_SUCCESS));
            outerAfter = (d.skillId, d.attackerId, d.defencerId);
        };
        ctrl.OnSkillResult(Result(Other, Wolf, 303001, RTMAGICRET.RTMAGIC_SUCCESS));
        Assert.Equal((303u, Other, Wolf), outerAfter);
        // The outer hit is recorded first and the inner one second, because Hear runs before the
        // nested call.
        Assert.Equal([(303u, Other, Wolf, rows[303]), (301u, Wolf, Other, rows[301])], seen);
    }

    /// <summary>
    /// The bound id and the dying id differ in two rows, which must find no handler. The last row
    /// uses 4294967295, whose ten digits make the key 0_4294967295_0.
    /// </summary>
    [Theory]
    [InlineData(Wolf, Wolf, true)]
    [InlineData(5u, Wolf, false)]                      // "0_5_0" is no prefix of "0_50_0"
    [InlineData(Wolf, 5u, false)]
    [InlineData(uint.MaxValue, uint.MaxValue, true)]   // the longest key
    public void A_death_goes_to_the_handler_bound_to_its_target_and_is_shown_otherwise(uint bound, uint dying, bool toHandler)
    {
        Repo.addBossStatus(new BossStatus(null, null) { id = dying });
        // Ids 5 and the largest one have no actor from the constructor, and without one a shown
        // death could not be seen on a body.
        if (!_scene.Bosses.ContainsKey(dying)) _scene.Bosses[dying] = new FakeRole(dying);
        var handler = new RecordingHandler();
        var ctrl = SkillController.Instance;
        // The handler is put straight into the controller's map under the key for its target, so
        // no attack has to be played first.
        ctrl._attackDestToH[ctrl.attackToId(0, bound, 0)] = handler;
        var cmd = new stNpcDeathUserCmd { dwNpcTempID = dying, dwSrcTempID = Other };
        EventDispatcher.DispatchEvent("skill.attack.npcdeath", [cmd]);
        // The handler receives the same message object, and then the actor is left alive: the
        // handler alone decides when the death is shown. Without a handler the actor dies at once.
        Assert.Equal(toHandler ? [cmd] : [], handler.Deaths);
        Assert.Equal(!toHandler, _scene.Bosses[dying].death);

        var called = 0;
        Action callback = () => called++;
        // With no handler bound the callback runs inside this call, so called becomes 1. With one
        // it is stored by the handler and stays unrun, so called remains 0.
        ctrl.NpcDeathCallback(dying, callback);
        Assert.Equal(toHandler ? 0 : 1, called);
        Assert.Equal(toHandler ? [callback] : [], handler.Callbacks);

        // the lookup makes no key text: a warmed death callback allocates nothing
        handler.Callbacks.Capacity = 16;
        // This call warms the path. With the capacity just set to 16, the measured call appends at
        // most a third entry, so growth of the test's own list cannot count as an allocation.
        ctrl.NpcDeathCallback(dying, callback);
        var before = AllocationWindow.Begin();
        ctrl.NpcDeathCallback(dying, callback);
        AllocationWindow.AssertNone(before);
    }

    // a staged show bound to an attack target: records what it is handed
    public static TheoryData<string, uint, uint, uint, string?> Pops => new()
    {
        // what, source, defender, luck → the floating number (none for hits between others)
        { "the main player's critical hit on a monster", Me, Wolf, 1, "暴击  -50" },
        { "the main player's plain hit", Me, Wolf, 0, "-50" },
        { "its pet's critical hit", Pet, Wolf, 1, "暴击  -50" },
        { "a monster's critical hit on the pet is not the main player's", Wolf, Pet, 1, "-50" },
        { "another player's hit on a monster", Other, Wolf, 1, null },
        { "a critical hit on the main player", Wolf, Me, 1, "致命  -50" },
        { "a plain hit on the main player", Other, Me, 0, "-50" },
        { "the main player's critical hit on another player", Me, Other, 1, "暴击  -50" },
        { "a monster's hit on another player", Wolf, Other, 1, null },
    };

    /// <summary>
    /// Luck 1 marks a critical hit, but the prefix depends on the side: one word when the main
    /// player or its pet deals it, another when the main player takes it. A critical hit on the pet
    /// gets no prefix, and a hit between others gives null.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pops))]
    public void A_hits_floating_number_is_made_for_the_main_players_side_only(string what, uint src, uint def, uint luck, string? text)
    {
        // The pet belongs to the main player only through this record's masterID, so it must be in
        // the repository before the number is made.
        Repo.addBossStatus(new BossStatus(null, null) { id = Pet, petData = new t_MapPetData { masterID = Me } });
        var r = Result(src, def, 303001, RTMAGICRET.RTMAGIC_SUCCESS);
        r.sdwHP = 50;
        r.byLuck = luck;
        var c = SkillController.Instance;
        // Players and monsters have separate methods, and the map that holds the defender picks
        // between them.
        var made = _scene.Players.ContainsKey(def) ? c.showUserPop(r) : c.showNpcPop(r);
        Assert.True(text == made, what + ": " + made);
    }

    /// <summary>
    /// The text comes from the change and the stored value from the current amount, while the hook
    /// is a separate effect that must not fire at zero.
    /// </summary>
    [Fact]
    public void A_monsters_hp_and_mp_change_keeps_its_value_and_tells_the_actor_unless_it_is_zero()
    {
        var told = new List<uint>();
        ClientRuntime.Current.Game.OnBossDataChange = (id, _) => told.Add(id);
        var wolf = new BossStatus(null, null) { id = Wolf, hp = 90 };
        Repo.addBossStatus(wolf);
        var c = SkillController.Instance;

        // A change of -30 from 90 leaves 60: the text shows the change, the record holds 60 and
        // the hook is told once.
        Assert.Equal("体力-30", c.showNpcPop(new stObjectHpMpPopUserCmd { dwUserTempID = Wolf, type = 2, vChange = -30, dwCur = 60 }));
        Assert.Equal(60ul, wolf.hp);
        Assert.Equal([Wolf], told);
        // The next change takes 60 to 0. The zero is stored and the text is still made, but the
        // count of calls stays 1.
        Assert.Equal("体力-60", c.showNpcPop(new stObjectHpMpPopUserCmd { dwUserTempID = Wolf, type = 2, vChange = -60, dwCur = 0 }));
        Assert.Equal((0ul, 1), (wolf.hp, told.Count));
        // An id with no record has nothing to update and gives no text.
        Assert.Null(c.showNpcPop(new stObjectHpMpPopUserCmd { dwUserTempID = 4242, type = 2, vChange = 5, dwCur = 5 }));

        // a gain carries its sign after the name, a loss its own minus
        string Text(uint type, long v) => c.showUserPop(new stObjectHpMpPopUserCmd { dwUserTempID = Me, type = type, vChange = v });
        // Type 2 and type 1 each put their own name before the amount, and type 0 puts none. The
        // plus sign is added for a gain; a loss already has its minus.
        Assert.Equal(["体力+30", "法力+5", "法力-5", "+7", "-7"], [Text(2, 30), Text(1, 5), Text(1, -5), Text(0, 7), Text(0, -7)]);
    }

    /// <summary>
    /// Uses the real scene and real monster views on an engine of its own, because the end points
    /// come from transforms, body heights and bind points that the fake actors do not stand for
    /// here.
    /// </summary>
    [Fact]
    public void A_line_effect_runs_from_the_senders_hit_point_or_body_height_to_its_targets()
    {
        using var host = Core.NewHost();
        Core.Reset(host.Engine);
        try
        {
            var scene = GameScene.Instance;
            scene.initScene();
            tq.scene.view.Boss Actor(uint id, Vector3 at, float bodyHeight)
            {
                // The view hangs on a scene object named after its id, and the id is set before
                // the view is added to the scene, where targets are later looked up by it.
                var b = new Realm.Engine.Scene.SceneObject(host.Engine, "boss" + id).AddComponent<tq.scene.view.Boss>();
                b.id = id;
                scene.addBossNode2(b, at);
                // The position is set again after adding, so the expected points can be worked out
                // from exactly this value.
                b.trans.Position = at;
                b.bodyHight = bodyHeight;
                return b;
            }
            var sender = Actor(60, new Vector3(1, 0.5f, 1), 0);
            var tall = Actor(61, new Vector3(3, 0.5f, 4), 1.5f);
            var bound = Actor(62, new Vector3(5, 0, 5), 1);
            // The bind point lies off the axis of the body on purpose: the body height of 1 would
            // give (5, 1, 5), the bind point gives (5, 1.2, 5.1), so the two cannot be confused.
            bound.hitBind = new Realm.Engine.Scene.SceneObject(host.Engine, "hit").Transform;
            bound.hitBind.Position = new Vector3(5, 1.2f, 5.1f);
            var c = SkillController.Instance;

            // no target: both ends at the sender, 2 over its root without a body height
            c.getConnectEffectPosition(sender, out var target, out var from, out var to);
            Assert.Null(target);
            Assert.Equal((new Vector3(1, 2.5f, 1), from), (to, from));

            sender.curTarget = new TargetSelection(61, enumMapDataType.MAPDATATYPE_NPC, null);
            c.getConnectEffectPosition(sender, out target, out from, out to);
            Assert.Same(tall, target);
            // This target has no bind point, so its end is the root raised by its body height: 0.5
            // + 1.5 = 2.
            Assert.Equal(new Vector3(3, 2, 4), to);

            sender.curTarget = new TargetSelection(62, enumMapDataType.MAPDATATYPE_NPC, null);
            sender.bodyHight = 1;
            c.getConnectEffectPosition(sender, out target, out from, out to);
            // The sender now has a body height, which replaces the default of 2: 0.5 + 1 = 1.5.
            // The target's bind point wins over its body height.
            Assert.Equal((new Vector3(1, 1.5f, 1), new Vector3(5, 1.2f, 5.1f)), (from, to));

            // a target that is not in the scene is none
            sender.curTarget = new TargetSelection(63, enumMapDataType.MAPDATATYPE_USER, null);
            c.getConnectEffectPosition(sender, out target, out from, out to);
            Assert.Null(target);
            Assert.Equal(from, to);
        }
        finally
        {
            // The scene is a static singleton, so it is disposed even when a check fails, or the
            // next test would meet these monsters.
            GameScene.DisposeClass();
        }
    }

    /// <summary>
    /// Stands for a staged show bound to a target. It only stores the deaths and callbacks it is
    /// given, in order; the remaining members do nothing or return fixed values.
    /// </summary>
    private sealed class RecordingHandler : ISkillHandler
    {
        public readonly List<stNpcDeathUserCmd> Deaths = [];
        public readonly List<Action> Callbacks = [];
        public bool init(SkillInfo cfg, int level, ISkillScene gameScene) => true;
        public bool onFrame(int tm) => true;
        public void start(int tm, stAttackMagicUserCmd cmd) { }
        public void stop() { }
        public bool inited => true;
        public void onAttackResult(stRTMagicUserCmd cmd) { }
        public void addBossDeath(stNpcDeathUserCmd cmd) => Deaths.Add(cmd);
        /// <summary>
        /// The callback is kept and not run, which lets the test tell a deferred callback from one
        /// the controller ran itself.
        /// </summary>
        public void addBossDeathCallback(Action callback) => Callbacks.Add(callback);
        public void addBackoff(stBackOffMagicUserCmd cmd) { }
        public void addFuryChange(stFuryChangePropertyUserCmd cmd) { }
        public int tp => 1;
        public string key { get; set; } = "";
        public void onEnd() { }
        public void Dispose() { }
    }
}
