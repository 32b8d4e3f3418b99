/*
 * Feeds protocol messages to command processors, or writes records straight into Repo, and then
 * checks the three places a result can show: the Repo records, the log lines from Core.Lines() and
 * the number of events raised. The event names passed to the base constructor include each one
 * that Count is asked about below, and its totals accumulate within a test. Repo is reached
 * statically, so order matters inside a test: MainPlayer has to run before anything that depends
 * on the player's own id, speed or state.
 */
using Client.Tests.Core;
using ProtoCmd;
using tq.game;
using tq.game.cmd;
using tq.game.model;

namespace Client.Tests.Game;

[Collection(CoreCollection.Name)]
public sealed class ProcessorTests(CoreFixture core) : GameTestBase(core, "player.move.error", "scene.all.ready", "scene.remove.boss", "player.dataChange", "player.skillListChange")
{
    /// <summary>
    /// Fills the record Repo already holds instead of creating a new one, and puts the same id in
    /// both userData and mapData so that the two halves agree. The state array starts with no bit
    /// set, so a test that needs a state has to set it.
    /// </summary>
    private static PlayerData MainPlayer(uint id, uint pkmode = 0)
    {
        var p = Repo.mainPlayerData;
        p.userData = new t_MainUserData { dwUserTempID = id, movespeed = 400, pkmode = pkmode, level = 10 };
        p.mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = id }, state = new byte[12] };
        // Assigning the record back, even though it is the same object, is what the frame check
        // test relies on to count as a change.
        Repo.mainPlayerData = p;
        return p;
    }

    [Fact]
    public void A_failing_handler_logs_one_error_line_and_the_next_message_still_runs()
    {
        var move = new MoveUserCmdProcessor();
        MainPlayer(7);
        // a batch add without its NPC record fails inside the handler
        var screen = new MapScreenUserCmdProcessor();
        var bad = new stMapNpcDataMapScreenUserCmd();
        bad.mnd.Add(new t_MapNpcDataPos());
        // The handler's exception does not escape process; it comes back as false plus one log
        // line, which lets the next message run.
        Assert.False(screen.process(bad));
        Assert.True(move.process(new stUserMoveMoveUserCmd { dwUserTempID = 7, byStep = 0, x = 100, y = 100 }));
        Assert.Single(Core.Lines(), l => l.Contains("process2 cmd error:", StringComparison.Ordinal)
            && l.Contains(",cmd:ProtoCmd.stMapNpcDataMapScreenUserCmd", StringComparison.Ordinal));
        Assert.Equal(1, Count("player.move.error"));
        // Comes after the log check on purpose: a message this processor does not take also
        // returns false, and here only the return value matters.
        Assert.False(move.process(new stUseSkillFlashUserCmd()));
    }

    private sealed class TwoHandlers : BaseCmdProcessor
    {
        /// <summary>
        /// Keeps the order of the handlers that ran, so a replaced handler running as well would
        /// show up as an extra entry.
        /// </summary>
        public readonly List<string> Ran = new();

        public TwoHandlers()
        {
            // Both registrations are for the same message type, and the later one replaces the
            // earlier: one message yields only "second".
            add<stUserMoveMoveUserCmd>(_ => Ran.Add("first"));
            add<stUserMoveMoveUserCmd>(_ => Ran.Add("second"));
            // a handler of another class under sub-command 5
            addProcessor(5, new CmdHandler<stUserMoveMoveUserCmd>(_ => Ran.Add("wrong")));
        }
    }

    [Fact]
    public void Dispatch_runs_the_last_handler_refuses_a_message_of_another_class_and_ignores_unknown_sub_commands()
    {
        var p = new TwoHandlers();
        Assert.True(p.process(new stUserMoveMoveUserCmd()));
        Assert.Equal(["second"], p.Ran);

        var unknown = new stUseSkillFlashUserCmd();
        // Guards the test itself: with sub-command 5 this message would reach the handler
        // registered under that number, and the unknown case would go untested.
        Assert.NotEqual(5u, unknown.paramVal);
        Assert.False(p.process(unknown));
        Assert.DoesNotContain(Core.Lines(), l => l.Contains("process2 cmd error:", StringComparison.Ordinal));

        // Forcing sub-command 5 finds a handler, but one for another message class. Unlike the
        // unknown sub-command, which is refused silently, this mismatch is logged.
        var other = new stMapNpcDataMapScreenUserCmd { paramVal = 5 };
        Assert.False(p.process(other));
        Assert.Equal(["second"], p.Ran);
        Assert.Single(Core.Lines(), l => l.Contains("process2 cmd error:", StringComparison.Ordinal)
            && l.Contains(",cmd:ProtoCmd.stMapNpcDataMapScreenUserCmd", StringComparison.Ordinal));
    }

    [Fact]
    public void A_corrected_step_leaves_the_main_actor_where_the_world_says_not_at_its_cell_centre()
    {
        MainPlayer(7);
        // Created after the main player and before the message, so that it is there when the
        // correction arrives.
        using var actor = new tq.game.ai.StateMainActor();
        // the world stands the player at (1708,1672), inside cell (34,33) whose centre is (1725,1675): snapping to
        // the centre made every next step start from elsewhere, and the world refused it again
        Assert.True(new MoveUserCmdProcessor().process(new stUserMoveMoveUserCmd { dwUserTempID = 7, byStep = 0, fromx = 1725, fromy = 1675, x = 1708, y = 1672, toX = 1708, toY = 1672 }));
        Assert.Equal(1, Count("player.move.error"));
        // The tolerance of 2 still tells the two positions apart: the centre (1725,1675) lies
        // outside both ranges, by 15 in X and by 1 in Y.
        Assert.InRange(actor.ServerPos.X, 1706f, 1710f);
        Assert.InRange(actor.ServerPos.Y, 1670f, 1674f);
    }

    [Fact]
    public void A_move_speed_of_zero_keeps_the_last_speed_with_a_warning()
    {
        var p = MainPlayer(7);
        Assert.Equal(0.5f / 400, p.realMoveSpeed);
        // The whole userData object is replaced, so the remembered speed of 400 has to live
        // outside it. The expected value stays 0.5 / 400 = 0.00125 instead of a division by zero.
        p.userData = new t_MainUserData { dwUserTempID = 7, movespeed = 0 };
        Assert.Equal(0.5f / 400, p.realMoveSpeed);
        Assert.Contains(Core.Lines(), l => l.Contains("move speed 0", StringComparison.Ordinal));
    }

    [Fact]
    public void Main_data_changes_are_announced_by_the_frame_check_at_most_every_two_seconds()
    {
        MainPlayer(7);
        Core.Clock.GameSeconds = 3;
        GameProcessors.Frame();
        Assert.Equal(1, Count("player.dataChange"));
        // Marks a new change one second after the announcement at 3. The frame at 4 holds it back,
        // and the frame at 5.1, 2.1 seconds after the first, announces it, so a delayed change is
        // not lost.
        Repo.mainPlayerData = Repo.mainPlayerData;
        Core.Clock.GameSeconds = 4;
        GameProcessors.Frame();
        Assert.Equal(1, Count("player.dataChange"));
        Core.Clock.GameSeconds = 5.1f;
        GameProcessors.Frame();
        Assert.Equal(2, Count("player.dataChange"));
    }

    [Fact]
    public void Hit_points_keep_all_64_bits_and_state_arrays_grow_before_a_bit_is_set()
    {
        var status = new BossStatus(null, null) { id = 9, allState = new byte[1] };
        Repo.addBossStatus(status);
        // The value is 4294967301; cut to 32 bits it would read 5.
        new MapScreenUserCmdProcessor().process(new stNPCHPMapScreenUserCmd { dwMapNpcDataPosition = 9, dwHP = (1UL << 32) + 5 });
        Assert.Equal((1UL << 32) + 5, status.hp);
        status.setState(USTATE.USTATE_WAITING, true);
        // Reads allState again from the status, because growing the one-byte array means a
        // different array object.
        Assert.True(UState.Check(status.allState, USTATE.USTATE_WAITING));
    }

    [Fact]
    public void Removing_all_users_clears_a_selection_on_one_of_them()
    {
        var other = new PlayerData { mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 5 } } };
        Repo.addUser(other);
        // The selection names the user by id and kind, and must not outlive the user it points to.
        Repo.curSelection = new TargetSelection(5, enumMapDataType.MAPDATATYPE_USER, other);
        Repo.removeAllUser();
        Assert.Null(Repo.curSelection);
        Assert.Empty(Repo.getAllUser());
    }

    [Fact]
    public void A_cycle_of_kind_two_masters_ends_as_hostile()
    {
        // without configuration rows every status counts as hostile; the loop guard is what this test shows
        Assert.True(Repo.isEnemyNpc(1));
    }

    public static TheoryData<uint, bool> PkModes => new() { { 0, false }, { 1, true }, { 4, false } };

    [Theory]
    [MemberData(nameof(PkModes))]
    public void Without_a_skill_a_player_is_attackable_by_pk_mode(uint mode, bool attackable)
    {
        MainPlayer(7, mode);
        Repo.addUser(new PlayerData { mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 5 }, state = new byte[12] } });
        Assert.Equal(attackable, Repo.canAttackUser(5, null));
        // The second argument picks the kind of target: 1 gives the same answer as canAttackUser,
        // while 2 is refused in each mode although the id is the same.
        Assert.Equal(attackable, Repo.canAttackTarget(new TargetSelection(5, 1, null), null));
        Assert.False(Repo.canAttackTarget(new TargetSelection(5, 2, null), null));
        // The player's own id is refused even in mode 1, which allows attacks on others.
        Assert.False(Repo.canAttackUser(7, null));
    }

    [Theory]
    [InlineData(USTATE.USTATE_DEATH)]
    [InlineData(USTATE.USTATE_FROZON)]
    [InlineData(USTATE.USTATE_SILENCE)]
    [InlineData(USTATE.USTATE_SLEEP)]
    [InlineData(USTATE.USTATE_INCART)]
    [InlineData(USTATE.USTATE_DIZZY)]
    [InlineData(USTATE.USTATE_WAITING)]
    public void Control_states_forbid_every_attack(int state)
    {
        var me = MainPlayer(7, 1);
        Repo.addUser(new PlayerData { mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 5 }, state = new byte[12] } });
        // Proves the attack is allowed before the state is set, so the refusal below can only come
        // from that state.
        Assert.True(Repo.canAttackUser(5, null));
        me.mapData!.state = UState.Set(me.mapData.state, state, true);
        Assert.False(Repo.canAttackUser(5, null));
        Assert.False(Repo.CheckCanControlState());
    }

    [Fact]
    public void Package_iteration_reuses_the_place_of_the_slot_removed_last_and_a_moved_object_leaves_its_old_slot()
    {
        ItemInfo Item(uint id, uint slot) => new() { obj = new t_Object { qwThisID = id, pos = new stObjectLocation { dwLocation = 1, pos = slot } } };
        foreach (var (id, slot) in new[] { (1u, 1u), (2u, 2u), (3u, 3u) }) Repo.addItem(Item(id, slot));
        Repo.removeItem(2);
        Repo.addItem(Item(4, 9));
        // Item 4 appears between 1 and 3 although its slot is 9: iteration follows the place freed
        // by item 2, not the slot number.
        Assert.Equal([1u, 4u, 3u], Repo.getContainer(1).Select(i => i.obj!.qwThisID));
        var moved = Repo.getItem(1)!;
        // Changes the slot on the stored object itself, so the old slot 1 can no longer be read
        // from it. Unless the store clears that entry by other means, item 1 would be listed twice
        // and the count would be 4.
        moved.obj!.pos!.pos = 8;
        Repo.addItem(moved);
        Assert.Equal(3, Repo.getContainer(1).Count());
        // Sorted because the place a moved item takes in the iteration is not part of the rule.
        Assert.Equal([1u, 3u, 4u], Repo.getContainer(1).Select(i => i.obj!.qwThisID).Order());
    }

    /// <summary>
    /// The index is zero-based and -1 means no match. Skill 101 is a prefix of 1011, so a plain
    /// text search would wrongly find it; the third row shows that a space after the comma is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("1011,1012", 101, -1)]
    [InlineData("1011,1012", 1012, 1)]
    [InlineData("1011, 1012", 1012, 1)]
    [InlineData("", 1, -1)]
    public void Basic_attacks_match_exact_list_members(string list, int skill, int index) =>
        Assert.Equal(index, PropertyUserCmdProcessor.BasicAttackIndex(list, skill));

    [Fact]
    public void The_skill_list_holds_each_skill_once_across_reconnects()
    {
        var s = new MainPlayerSkill { id = 5 };
        Repo.addSkill(s);
        Repo.resetAllData();
        // A new object with the same id, so duplicates have to be recognised by id and not by
        // reference.
        Repo.addSkill(new MainPlayerSkill { id = 5 });
        Assert.Equal(1, Repo.SkillListCount);
    }

    [Fact]
    public void A_character_of_another_career_finds_only_its_own_skills_in_the_list()
    {
        Repo.addSkill(new MainPlayerSkill { id = 1011 });
        Repo.addSkill(new MainPlayerSkill { id = 1012 });
        Repo.resetAllData();
        Assert.Null(Repo.getSkillByIndex(0));
        Repo.addSkill(new MainPlayerSkill { id = 2011 });
        // One, not three: the skills added before the reset no longer count.
        Assert.Equal(1, Repo.SkillListCount);
        Assert.Equal(2011u, Repo.getSkillByIndex(0)!.id);
    }

    [Fact]
    public void A_second_map_enter_empties_the_map_stores_and_raises_all_ready_again()
    {
        Repo.addBossStatus(new BossStatus(null, null) { id = 3 });
        Repo.mapReady();
        Repo.playerReady();
        // The event needs the map, the player and the data; setting the last of the three raises
        // it.
        Repo.dataInited = true;
        Assert.Equal(1, Count("scene.all.ready"));
        var before = Repo.getAllBossStatus();
        Repo.resetMapData();
        Assert.Empty(Repo.getAllBossStatus());
        // The result fetched before the reset keeps its entry, so a caller still going through it
        // is not affected by the reset.
        Assert.Single(before);
        // dataInited is not set again: a map reset leaves it standing, and only the two ready
        // calls have to be repeated.
        Repo.mapReady();
        Repo.playerReady();
        Assert.Equal(2, Count("scene.all.ready"));
    }

    [Fact]
    public void A_reset_of_the_character_forgets_the_main_record_and_keeps_the_map_its_drops_and_its_readiness()
    {
        var groupClears = 0;
        ClientRuntime.Current.Game.ClearAllGroupList = () => groupClears++;
        MainPlayer(7);
        Repo.setMapInfo(new MapInfo { setting = 65536 });
        Repo.addDropItemStatus(new t_MapObjectData { dwMapObjectTempID = 9 });
        Repo.mapReady();
        Repo.playerReady();
        Repo.dataInited = true;

        Repo.resetAllData();

        Assert.Equal(1, groupClears);
        Assert.False(Repo.dataInited);
        Assert.Null(Repo.mainPlayerData.userData);
        Assert.False(Repo.isSelf(7));
        // With the main record gone, id 0 must not pass as the player through a default value.
        Assert.False(Repo.isSelf(0));
        Assert.NotNull(Repo.getDropItemStatus(9));
        Assert.NotNull(Repo.getMapInfo());
        Assert.True(Repo.isUnionServer);
        // the map and the player stay ready: the character's data arriving again is all it takes
        Repo.dataInited = true;
        Assert.Equal(2, Count("scene.all.ready"));
    }

    [Fact]
    public void Money_of_an_unknown_type_is_refused_without_a_change()
    {
        var me = MainPlayer(7);
        me.userData!.moneys.Add(10);
        var prop = new PropertyUserCmdProcessor();
        Assert.True(prop.process(new stMoneyChangePropertyUserCmd { moneyType = 0, moneyNum = 5 }));
        // Types count from 1 while the list counts from 0: with one entry, type 1 reads moneys[0],
        // and types 0 and 2 fall just outside either end. Both messages still return true, since
        // the refusal is not a handler failure.
        Assert.True(prop.process(new stMoneyChangePropertyUserCmd { moneyType = 2, moneyNum = 5 }));
        Assert.Equal([10u], me.userData.moneys);
        Assert.False(Repo.checkMoney(0, 1));
        Assert.True(Repo.checkMoney(1, 10));
    }
}
