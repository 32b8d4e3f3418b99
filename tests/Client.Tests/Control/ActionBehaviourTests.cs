/*
 * Drives the player's behaviours against a stub main actor and checks what they send. For each
 * test the constructor sets up the game's shared singletons, puts the player at cell (10, 10) on
 * an open 60 by 60 map and adds event listeners that turn outgoing commands and events into short
 * strings in _log. A test places records with Npc, Wolf or Drop, starts a behaviour or the attack
 * loop, moves time on with Run, then compares the log, the skills the stub recorded or the loop's
 * state. Dispose takes the singletons down again before the next test.
 */
using System.Numerics;
using Client.Tests.Core;
using ProtoCmd;
using Realm.Client.Tests.Config;
using tq.game;
using tq.game.ai;
using tq.game.model;
using tq.util;

namespace Client.Tests.Control;

/// <summary>Talking to NPCs and using way points, picking up drops, collecting, fight orders and the treasure-map walk: when each acts and what it sends.</summary>
[Collection(CoreCollection.Name)]
public sealed class ActionBehaviourTests : IDisposable
{

    private readonly CoreFixture _core;
    // an engine for the scene the target searches measure in
    private readonly Realm.Engine.Hosting.HeadlessHost _host;
    private readonly LuaWorld _config;
    private readonly PlayerController _ctrl;
    /// <summary>
    /// Entries stand in the order they were raised, so comparing the whole list checks the order
    /// and also that nothing extra went out.
    /// </summary>
    private readonly List<string> _log = new();

    public ActionBehaviourTests(CoreFixture core)
    {
        _core = core;
        // The reset below takes this host's engine, so the host has to be made first.
        _host = core.NewHost();
        core.Reset(_host.Engine);
        _config = new(LuaWorld.ContentPack);
        var repo = DataRepository.Instance;
        // Id 7 is how the player is known in messages: a hit whose source is 7 counts as the
        // player's own, one from 8 as someone else's.
        repo.mainPlayerData.userData = new t_MainUserData { dwUserTempID = 7 };
        repo.mainPlayerData.mapData = new t_MapUserData();
        repo.setMapInfo(new MapInfo { mapid = 1001 });
        repo.mapReady();
        repo.playerReady();
        repo.dataInited = true;
        // Distances in the tests count from this cell: an NPC at cell (16, 10) is six cells away.
        _ctrl = PlayerController.Install(new StubMainActor { ServerPos = WalkHelper.CentreOf(new IntPoint(10, 10)), MoveSpeed = 100 });
        var open = Scene.GridFixture.OpenMap(60, 60);
        _ctrl.walker.PathFinder = () => open;
        // the walk's own steps are left out
        EventDispatcher.AddEventListener("server.send.cmd", a => { if (a![0] is not stUserMoveMoveUserCmd) _log.Add(a[0] switch
        {
            stVisitNpcUserCmd v => "visit " + v.dwNpcTempID,
            stPickUpItemPropertyUserCmd p => "pick " + p.dwObjectThisId + " at " + p.x + "," + p.y,
            stEnterDupUserCmd d => "dup " + d.dupId,
            stUseWayPointMapScreenUserCmd w => "waypoint " + w.index,
            var c => c!.GetType().Name,
        }); });
        // The first argument is added when there is one: a talk logs "CLICK_AND_MOVE_TO_NPC
        // 10001", while the treasure walk's arrival logs the bare event name.
        foreach (var name in new[] { TalkAI.CLICK_AND_MOVE_TO_NPC, CangBaoTuAI.IF_FIND_TREASURE })
            EventDispatcher.AddEventListener(name, a => _log.Add(name + (a is { Length: > 0 } ? " " + a[0] : "")));
        // With behaviour requests in the log too, a missing "ai" entry shows that none was made.
        EventDispatcher.AddEventListener(PlayerController.CHANGE_AI, a => _log.Add("ai " + (a![0] as PlayerAIRequest)?.tp));
    }

    public void Dispose()
    {
        // The walker and the attack loop are singletons of their own, so each needs its own call
        // besides the controller's. The tests take no listener off by hand; they rely on the
        // dispatcher's disposal for that.
        PlayerController.Dispose();
        WalkHelper.DisposeClass();
        AttackHelper.Dispose();
        EventDispatcher.Dispose();
        _config.Dispose();
        _host.Dispose();
    }

    private static DataRepository Repo => DataRepository.Instance;

    /// <summary>
    /// Whatever a test reads before its first call of this was done inside start or the dispatched
    /// event itself, not by a later turn of the loop.
    /// </summary>
    private void Run(int ms) => _core.TickFor(ms);

    /// <summary>
    /// Builds an NPC without a map record, which is enough for talking and collecting; fights use
    /// Wolf. The place is written twice, as a point in x and y and as a cell in gridPt, and the two
    /// must agree.
    /// </summary>
    private static BossStatus Npc(uint id, int cellX, int cellY)
    {
        var b = new BossStatus(null, null) { id = id };
        b.updateData(null, Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(10001));
        var c = WalkHelper.CentreOf(new IntPoint(cellX, cellY));
        b.x = (uint)c.X;
        b.y = (uint)c.Y;
        b.gridPt = new IntPoint(cellX, cellY);
        Repo.addBossStatus(b);
        return b;
    }

    [Theory]
    // cells away, walks first
    [InlineData(6, false)]
    [InlineData(7, true)]
    public void Talking_asks_for_the_dialog_at_once_within_six_cells_and_walks_first_beyond(int away, bool walks)
    {
        // With the player at x = 10, away 6 gives cell 16, the last one in range, and 7 gives cell
        // 17, the first that needs a walk.
        Npc(60, 10 + away, 10);
        var talk = new TalkAI(_ctrl);
        talk.start(new PlayerAIRequest(PlayerAIType.TALK) { targetId = 60 });
        Assert.Equal(walks, _ctrl.walker.moving);
        Assert.Equal(walks ? [] : ["CLICK_AND_MOVE_TO_NPC 10001", "visit 60"], _log);
        // After three seconds one list fits both rows: the far talk has arrived and asked, and the
        // near one has not asked a second time.
        Run(3000);
        Assert.Equal(["CLICK_AND_MOVE_TO_NPC 10001", "visit 60"], _log);
    }

    [Fact]
    public void A_talk_targets_record_handed_to_the_next_monster_during_the_walk_is_not_visited_as_that_one()
    {
        var gone = Npc(60, 20, 10);
        var talk = new TalkAI(_ctrl);
        talk.start(new PlayerAIRequest(PlayerAIType.TALK) { targetId = 60 });
        Assert.True(_ctrl.walker.moving);
        // the target leaves and its record goes to the next one to enter
        Repo.removeBossStatus(60);
        Repo.ReleaseBossStatus(gone);
        var next = Repo.NewBossStatus(new t_MapNpcDataPos { parentfield = new t_MapNpcData { parentfield = new t_NpcData { dwMapNpcTempID = 61, dwNpcDataID = 10001 } } },
            Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(10001));
        // The test depends on this reuse: with a different object for id 61, a behaviour that
        // wrongly kept the old reference would go unnoticed.
        Assert.Same(gone, next);
        Repo.addBossStatus(next);
        Run(3000);
        Assert.Empty(_log);
        // The request still names 60 while the reused record now answers to 61, so the lookup has
        // to give null, not the newcomer.
        Assert.Null(talk.getBossStatus());
    }

    [Fact]
    public void A_talk_target_on_another_map_always_walks()
    {
        // One cell away is well within talking range, so only the map id, 1003 against the current
        // 1001, can hold the dialog back.
        Npc(60, 11, 10);
        new TalkAI(_ctrl).start(new PlayerAIRequest(PlayerAIType.TALK) { targetId = 60, targetMapId = 1003 });
        Run(2000);
        Assert.Empty(_log);
    }

    public static TheoryData<string, uint, uint, string> WayPoints => new()
    {
        // name, way point type, current dungeon, sent in order
        { "a way point is used after the stand request", 1, 0, "ai 0 waypoint 3" },
        { "from the first linked dungeon the next is entered first", 1, 24001, "dup 24002 ai 0 waypoint 3" },
        { "from the second, the third", 1, 24002, "dup 24003 ai 0 waypoint 3" },
        { "a way point of type 2 is walked to and nothing more", 2, 24001, "" },
    };

    [Theory]
    [MemberData(nameof(WayPoints))]
    public void Way_points_are_used_from_within_range(string name, uint type, uint dup, string sent)
    {
        // The point lies two cells from the player. Its id 0x10003 is expected to go out as index
        // 3, without the upper part.
        Repo.addWayPoint(new t_WayPoint { index = 0x10003, type = type, x = 12, y = 10, state = 1 });
        Repo.curDupData = dup == 0 ? null : new stDupDataUserCmd { dupId = dup };
        new TalkAI(_ctrl).start(new PlayerAIRequest(PlayerAIType.TALK) { targetId = 0x10003, targetType = enumMapDataType.MAPDATATYPE_WARP });
        // No time is played before this, so start alone must have sent the commands, in the row's
        // order.
        Assert.True(sent == string.Join(" ", _log), name + ": " + string.Join(" ", _log));
    }

    // an object on the ground lies at a grid cell
    private static void Drop(uint id, int cellX, int cellY) =>
        Repo.addDropItemStatus(new t_MapObjectData { dwMapObjectTempID = id, x = (uint)cellX, y = (uint)cellY });

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void A_drop_is_picked_up_at_once_within_three_cells_else_after_the_walk(int away, bool walks)
    {
        Drop(70, 10 + away, 10);
        new PickAI(_ctrl).start(new PlayerAIRequest(PlayerAIType.PICK) { targetId = 70 });
        Assert.Equal(walks, _ctrl.walker.moving);
        Run(2000);
        // A single entry in both rows: the drop at 13 is taken by start, the one at 14 after the
        // walk, and neither is asked for twice. The place sent is the drop's cell, not the
        // player's.
        Assert.Equal(["pick 70 at " + (10 + away) + ",10"], _log);
    }

    [Fact]
    public void The_pick_up_event_starts_a_pick_up_beside_the_running_behaviour_and_an_unknown_drop_does_nothing()
    {
        Drop(71, 11, 10);
        // The test makes no PickAI itself, so a listener already on the bus has to answer. Drop 71
        // is one cell away and needs no walk; 72 was never added.
        EventDispatcher.DispatchEvent(PickAI.PICK_DROP_ITEM, [new PlayerAIRequest(PlayerAIType.PICK) { targetId = 71 }]);
        EventDispatcher.DispatchEvent(PickAI.PICK_DROP_ITEM, [new PlayerAIRequest(PlayerAIType.PICK) { targetId = 72 }]);
        // The lack of an "ai" entry shows that the pick-up did not ask for a change of behaviour.
        Assert.Equal(["pick 71 at 11,10"], _log);
    }

    [Fact]
    public void Collecting_with_a_given_skill_attacks_once_and_ends()
    {
        var played = new List<uint>();
        var actor = (StubMainActor)_ctrl.mainActor;
        actor.Played = played;
        Npc(60, 11, 10);
        new CollectAI(_ctrl).start(new PlayerAIRequest(PlayerAIType.COLLECT) { targetId = 60, data = new MainPlayerSkill { id = 101 } });
        Assert.True(AttackHelper.Instance.running);
        // Two seconds would hold several attacks of a loop that went on, so one play and a stopped
        // loop prove the single attack.
        Run(2000);
        Assert.Equal([101u], played);
        Assert.False(AttackHelper.Instance.running);
    }

    [Fact]
    public void Collecting_without_a_resource_says_so_and_a_treasure_walk_reports_its_arrival()
    {
        var tips = new List<object?>();
        EventDispatcher.AddEventListener("messagebox.showtips", a => tips.Add(a![0]));
        // The request carries neither a target id nor a skill, so the tip must be the only outcome
        // and no attack may start.
        new CollectAI(_ctrl).start(new PlayerAIRequest(PlayerAIType.COLLECT));
        Assert.Equal([CollectAI.NO_TARGET_TIP], tips);
        Assert.False(AttackHelper.Instance.running);

        new CangBaoTuAI(_ctrl).start(new PlayerAIRequest(PlayerAIType.CANG_BAO_TU_WALK) { logicPt = new Vector2(14, 10) });
        // The goal is four cells off, so 300 ms is too short to get there: an event logged by now
        // would have been sent at the start of the walk, not on arrival.
        Run(300);
        Assert.Empty(_log);
        Run(1000);
        Assert.Equal([CangBaoTuAI.IF_FIND_TREASURE], _log);
        Assert.Equal(new IntPoint(14, 10), WalkHelper.CellOf(_ctrl.mainActor.ServerPos));
    }

    // a wolf the main player may fight: a monster row and a record of another side
    private static BossStatus Wolf(uint id, int cellX, int cellY)
    {
        // The same id goes into the record and the status. Unlike Npc, this passes a record, which
        // carries the side (foeFriendId) and the state bytes.
        var record = new t_MapNpcDataPos
        {
            parentfield = new t_MapNpcData { parentfield = new t_NpcData { dwMapNpcTempID = id, dwNpcDataID = 20001, foeFriendId = 2 }, byState = new byte[12] },
        };
        var b = new BossStatus(record, Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(20001)) { id = id, allState = new byte[12] };
        var c = WalkHelper.CentreOf(new IntPoint(cellX, cellY));
        (b.x, b.y, b.gridPt) = ((uint)c.X, (uint)c.Y, new IntPoint(cellX, cellY));
        Repo.addBossStatus(b);
        return b;
    }

    /// <summary>
    /// At one play every 600 ms, 1.5 s has room for three, for example at 0, 600 and 1200 ms. That
    /// is why the order that fights on lists 150 three times and a single attack lists its skill
    /// once.
    /// </summary>
    public static TheoryData<string, uint, uint, uint[], uint, bool> FightOrders => new()
    {
        // name, skill pressed (0: none), target given, skills played in 1.5 s, target fought, still fighting
        { "a pressed skill at its target: one attack", 101, 60, [101], 60, false },
        { "a pressed skill without a target: the monster it may hit, once", 101, 0, [101], 60, false },
        { "a pressed skill for players only, no PK: nothing to hit", 9001, 0, [], 0, false },
        { "a monster fought without a skill: the normal strategy on and on", 0, 60, [150, 150, 150], 60, true },
        { "no skill and no target: nothing", 0, 0, [], 0, false },
    };

    [Theory]
    [MemberData(nameof(FightOrders))]
    public void A_fight_order_uses_a_pressed_skill_once_and_fights_a_target_without_one_on(string name, uint skill, uint target, uint[] played, uint fought, bool running)
    {
        var actor = (StubMainActor)_ctrl.mainActor;
        var shown = new List<uint>();
        actor.Played = shown;
        actor.FireFx = true;
        Wolf(60, 11, 10);
        // the searches measure in the scene (which stands everyone at its origin here)
        _ = GameScene.Instance;
        // Skill 150 comes only from this strategy and 101 only from the pressed button, so the ids
        // played tell which of the two chose the skill.
        AttackHelper.Instance.addStrategy(AttackHelper.NORMAL_CHOOSE_STRATEGY, new FixedStrategy(150));
        var cfg = skill == 0 ? null : Config2.ConfigAsset2.Instance.GetById<Config2.SkillConfig>((int)skill);
        var act = new PlayerAIRequest(PlayerAIType.ATTACK) { targetId = target, targetType = enumMapDataType.MAPDATATYPE_NPC, data = skill == 0 ? null : new MainPlayerSkill { id = skill, cfg = cfg } };
        new FightAI().start(act);
        Run(1500);
        Assert.True(shown.SequenceEqual(played), name + ": " + string.Join(",", shown));
        // The order writes the target it finds into the request: the second row starts with 0 and
        // must end with 60, while the row for players only stays at 0.
        Assert.True(act.targetId == fought, name + ": target " + act.targetId);
        Assert.True(AttackHelper.Instance.running == running, name);
    }

    /// <summary>The main actor's shows reach their effect moment at once, recorded.</summary>
    private void ShowsAtOnce()
    {
        var actor = (StubMainActor)_ctrl.mainActor;
        actor.Played = new();
        actor.FireFx = true;
    }

    [Fact]
    public void The_target_frame_shows_the_monster_the_attack_button_fights_until_it_dies_and_a_selection_comes_first()
    {
        ShowsAtOnce();
        var wolf = Wolf(60, 11, 10);
        (wolf.hp, wolf.maxhp) = (70, 100);
        _ = GameScene.Instance;
        // Reads the frame afresh at each call, as name and health. Nothing here changes the wolf's
        // hp, so it stays at 70 through the blows.
        string Shown() => tq.ui.HudData.ReadTarget(out var name, out var hp, out var max) ? $"{name} {hp}/{max}" : "none";
        Assert.Equal("none", Shown());

        // the attack button: the basic skill pressed without a target picks the wolf for its one blow, selecting nothing
        var basic = new MainPlayerSkill { id = 101, cfg = Config2.ConfigAsset2.Instance.GetById<Config2.SkillConfig>(101) };
        new FightAI().start(new PlayerAIRequest(PlayerAIType.ATTACK) { data = basic });
        Assert.Null(Repo.curSelection);
        Assert.Equal("野狼 70/100", Shown());
        Run(1500);
        // The single attack is over here, so from now on the frame can no longer take its target
        // from a running loop.
        Assert.False(AttackHelper.Instance.running);
        // the blow's result names the player as the striker: the wolf stays the one fought between blows
        tq.ui.HudData.NoteHit(new stRTMagicUserCmd { dwSrcTempID = 7, byTarget = 0, dwUserTempID = 60 });
        Assert.Equal("野狼 70/100", Shown());

        // someone else's blow on another monster changes nothing; a selection comes first while there is one
        var other = Wolf(61, 12, 10);
        (other.hp, other.maxhp) = (30, 100);
        // Source 8 is not the player, so wolf 61 must not replace wolf 60 in the frame. Both have
        // the same name; only the health, 30 against 70, tells them apart.
        tq.ui.HudData.NoteHit(new stRTMagicUserCmd { dwSrcTempID = 8, byTarget = 0, dwUserTempID = 61 });
        Assert.Equal("野狼 70/100", Shown());
        Repo.curSelection = new TargetSelection(61, enumMapDataType.MAPDATATYPE_NPC, other);
        Assert.Equal("野狼 30/100", Shown());
        Repo.curSelection = null;
        Assert.Equal("野狼 70/100", Shown());

        // dead, it shows no more, and is not shown again
        wolf.status = BossStatus.STATUS_DIE;
        Assert.Equal("none", Shown());
        // Standing again tells a forgotten target from a hidden one: a frame that only checked the
        // status would show the wolf once more.
        wolf.status = BossStatus.STATUS_STAND;
        Assert.Equal("none", Shown());
    }

    [Theory]
    // a pressed skill whose show reaches its effect moment late, after the loop's next turn (as a long clip's, or
    // the fallback's when the clip says nothing); pressed once more this long after the show began (-1: not again)
    [InlineData(-1)]
    [InlineData(100)]
    [InlineData(500)]
    public void A_pressed_skill_with_a_late_effect_moment_is_shown_and_sent_once_however_often_pressed_meanwhile(int pressAgainAfter)
    {
        var actor = (StubMainActor)_ctrl.mainActor;
        actor.Played = new();
        var wolf = Wolf(60, 11, 10);
        var repo = DataRepository.Instance;
        // The button hands over just the id 101, so the player has to hold that skill for the
        // press to find it.
        repo.addSkill(new MainPlayerSkill { id = 101 });
        repo.curSelection = new TargetSelection(60, enumMapDataType.MAPDATATYPE_NPC, wolf);
        var attacks = new List<uint>();
        EventDispatcher.AddEventListener("server.send.cmd", a => { if (a![0] is stAttackMagicUserCmd c) attacks.Add(c.wdMagicType); });

        _ctrl.onUseSkill([101u]);
        // Steps by 100 ms until the stub holds an effect callback, and gives up after a second so
        // that a show that never starts fails the test instead of hanging it.
        for (var t = 0; t < 1000 && actor.PendingFx is null; t += 100) Run(100);
        var first = actor.PendingFx;
        Assert.NotNull(first);
        // the moment comes when a body's fallback would fire it, after the loop's next turn
        const int moment = tq.scene.view.Player.SkillFxFallbackMs;
        if (pressAgainAfter >= 0)
        {
            Run(pressAgainAfter);
            _ctrl.onUseSkill([101u]);
        }
        // Takes off the time already played, so the effect moment comes equally late in each row:
        // for 500, 500 ms before the second press and moment - 500 after it.
        Run(moment - Math.Max(0, pressAgainAfter));
        // A second show would have left another callback here. Firing that one too lets a wrong
        // repeat appear as a second attack sent, while the same callback is fired just once.
        var later = actor.PendingFx;
        first!();
        if (!ReferenceEquals(later, first)) later!();
        // Two more turns give the loop the chance to play the skill again if the second press had
        // been kept for later.
        Run(2 * AttackHelper.ATTACK_TIME);

        Assert.Equal([101u], actor.Played);
        Assert.Equal([101u], attacks);
        // the single attack ended with its message
        Assert.False(AttackHelper.Instance.running);
    }

    [Fact]
    public void A_fight_ends_with_its_target_and_leaves_the_behaviour_to_the_next_request()
    {
        ShowsAtOnce();
        var wolf = Wolf(60, 11, 10);
        AttackHelper.Instance.addStrategy(AttackHelper.NORMAL_CHOOSE_STRATEGY, new FixedStrategy(150));
        new FightAI().start(new PlayerAIRequest(PlayerAIType.ATTACK) { targetId = 60, targetType = enumMapDataType.MAPDATATYPE_NPC });
        // Past the first 600 ms turn and still running, so the stop seen below comes from the
        // target's death and not from a single attack running out.
        Run(700);
        Assert.True(AttackHelper.Instance.running);
        wolf.status = BossStatus.STATUS_DIE;
        Run(300);
        Assert.False(AttackHelper.Instance.running);
        // the loop stopped itself: no behaviour request of its own
        Assert.DoesNotContain(_log, l => l.StartsWith("ai ", StringComparison.Ordinal));
    }

    private sealed class FixedStrategy(uint skill) : IChooseSkillStrategy
    {
        public bool Disposed;
        /// <summary>
        /// Offers the skill at each call, whatever the time, with no cooldown, so the pace of the
        /// plays is the loop's own.
        /// </summary>
        public MainPlayerSkill? getNextSkill(int tm) => new MainPlayerSkill { id = skill };
        public void Dispose() => Disposed = true;
    }

    public static TheoryData<string, string?, bool, uint[], bool> Attacks => new()
    {
        // name, strategy asked for, single attack, skills played in 1.5 s (one every 600 ms), still fighting
        { "a named strategy, once", "fixed", true, [150], false },
        { "a named strategy, on and on", "fixed", false, [150, 150, 150], true },
        { "no strategy: the request's own skill, once", null, true, [101], false },
        { "an unknown name: the request's own skill", "nosuch", true, [101], false },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_attack_by_strategy_name_plays_its_skills_and_a_single_one_ends_with_its_end_callback(string name, string? strategy, bool single, uint[] played, bool running)
    {
        var actor = (StubMainActor)_ctrl.mainActor;
        var shown = new List<uint>();
        actor.Played = shown;
        actor.FireFx = true;
        Npc(60, 11, 10);
        var named = new FixedStrategy(150);
        AttackHelper.Instance.addStrategy("fixed", named);
        var ends = 0;
        // The request carries skill 101 in each row, even where a strategy is named, so playing
        // 150 proves the strategy was used and 101 that the request's skill stood in for it.
        AttackHelper.Instance.attack(new PlayerAIRequest(PlayerAIType.ATTACK) { targetId = 60, targetType = enumMapDataType.MAPDATATYPE_NPC, data = new MainPlayerSkill { id = 101 } },
            strategy, () => ends++, single, null);
        Assert.Equal(60u, AttackHelper.Instance.GetTargetID());
        // The name is kept as it was asked for, even when it is null or matches no strategy.
        Assert.Equal(strategy, AttackHelper.Instance.skillStrategy);
        Run(1500);
        Assert.True(shown.SequenceEqual(played), name + ": " + string.Join(",", shown));
        Assert.True(AttackHelper.Instance.running == running, name);
        // Counted before the stop below, so this covers just the end a single attack reaches by
        // itself; a loop still running has not called back.
        Assert.True(ends == (running ? 0 : 1), name + ": " + ends + " end calls");
        AttackHelper.Instance.stop(false);
        Assert.Equal(0u, AttackHelper.Instance.GetTargetID());
        // a strategy put in by name stays the loop's to use again: stopping does not dispose it
        Assert.False(named.Disposed, name);
    }

    [Fact]
    public void A_skill_shown_in_place_sends_its_attack_at_the_shows_ground_point_and_an_unknown_one_sends_nothing()
    {
        var sent = new List<stAttackMagicUserCmd>();
        EventDispatcher.AddEventListener("server.send.cmd", a => { if (a![0] is stAttackMagicUserCmd c) sent.Add(c); });
        Repo.addSkill(new MainPlayerSkill { id = 101 });
        // The show gives its aim in scene coordinates, with the scene's Z passed as yDes. Sending
        // has to turn them back into the cell (14, 12) expected at the end.
        var ground = PathUtil.LogicCenter2Real(new IntPoint(14, 12));
        // Skill 999 was never added to the player, so it is refused despite a good ground point;
        // the next call has a held skill but no show data to aim by.
        Assert.False(AttackHelper.Instance.sendAttackSkillCmd(999, true, new SkillShowData { xDes = ground.X, yDes = ground.Z }));
        Assert.False(AttackHelper.Instance.sendAttackSkillCmd(101, true, null));
        Assert.Equal(true, AttackHelper.Instance.onSendAttackSkillCmd(101, new SkillShowData { xDes = ground.X, yDes = ground.Z }));
        var c = Assert.Single(sent);
        // One message from three calls, with target 0 because no attack is running. The last pair
        // is the cell the player stands in, (10, 10), not the one aimed at.
        Assert.Equal((101u, 0u, 14u, 12u, 10u, 10u), (c.wdMagicType, c.dwDefenceTempID, c.xDes, c.yDes, c.attackPosX, c.attackPosY));
    }
}
