/*
 * Feeds single hand-made messages to the processors and checks what the repository holds, which
 * events were raised and, on several paths, that nothing was allocated. The names passed to the
 * base constructor are the ones its Events, Count and Names can see; any other event needs a
 * listener hooked by the test. Some events are raised inside the call and others are queued, so
 * tests that look for queued ones call EventDispatcher.OnUpdate first. The allocation tests run
 * their path once before opening the window, which leaves first-use costs outside it. Time comes
 * from the fixture's driven clock, which moves when a test sets or advances it.
 */
using Client.Tests.Core;
using ProtoCmd;
using Realm.Tests.Shared;
using tq.game;
using tq.game.cmd;
using tq.game.model;
using tq.util;

namespace Client.Tests.Game;

/// <summary>Single messages through their processors: what they store and raise, and the mended faults.</summary>
[Collection(CoreCollection.Name)]
public sealed class MessageTests(CoreFixture core) : GameTestBase(core,
    "CS_SHOW_ALERT_ONE", "map.enter.begin", "server.send.cmd", "change.account.handler", "socket.normal.login.fail",
    "scene.close.socket", "socket.kickout", "socket.kickout.type", "scene.pickDropItem", MapScreenUserCmdProcessor.REMOVE_DROP_ITEM,
    "scene.createDropItem", "player.remove", "scene.createWayPoint", "set_select_attack_target",
    "socket.server.connect.success", "bi.report", "uilayer.show.loading", "uilayer.show.loading.info",
    "playerData_init", "ON_SET_MOMAPBAR_COUNTRY", "UI_SHOW_SHENTONG_ANIM")
{
    /// <summary>
    /// Gives the main player one id in both of its records, since tests address it by that id, and
    /// 50 hit points, which the hit point test expects to find untouched when a message is for
    /// somebody else.
    /// </summary>
    private static void Me(uint id)
    {
        var p = Repo.mainPlayerData;
        p.userData = new t_MainUserData { dwUserTempID = id, movespeed = 400, hp = 50 };
        p.mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = id }, state = new byte[12] };
        // Filling the fields does not run the repository's setter; assigning the record back does.
        Repo.mainPlayerData = p;
    }

    [Fact]
    public void The_main_records_change_is_announced_with_the_record_without_making_anything()
    {
        Me(7);
        // Room for four entries up front, so that adding to the list inside the window does not
        // grow it and count as an allocation.
        var told = new List<object?>(4);
        // a listener reads the record in the call, as the scene's and the player controller's do
        EventDispatcher.AddEventListener("player.dataChange", a => told.Add(a![0]));
        Core.Clock.GameSeconds = 3;
        Repo.checkNotifyMainData();
        // The same record is assigned again to run the setter; no field differs, yet the measured
        // call is expected to announce it a second time.
        Repo.mainPlayerData = Repo.mainPlayerData;
        Core.Clock.GameSeconds = 6;
        var before = AllocationWindow.Begin();
        Repo.checkNotifyMainData();
        // Checked before the list is compared, as the comparison may allocate by itself.
        AllocationWindow.AssertNone(before, "the main record's change");
        Assert.Equal([Repo.mainPlayerData, Repo.mainPlayerData], told);
    }

    [Fact]
    public void A_map_without_its_row_shows_an_alert_and_keeps_the_old_map()
    {
        var old = new MapInfo { mapid = 1001 };
        Repo.setMapInfo(old);
        // A map enter that goes through empties the monster store, so this record still being
        // there shows that the refused one stopped before that step.
        Repo.addBossStatus(new BossStatus(null, null) { id = 4 });
        // The processor answers true although there is no row for 4242: the message counts as
        // handled, with the alert as its outcome.
        Assert.True(new DataUserCmdProcessor().process(new stMapScreenSizeDataUserCmd { mapid = 4242 }));
        Assert.Same(old, Repo.getMapInfo());
        Assert.Single(Repo.getAllBossStatus());
        Assert.Equal(1, Count("CS_SHOW_ALERT_ONE"));
        Assert.Equal(0, Count("map.enter.begin"));
    }

    /// <summary>
    /// Id 0 means the main player just as its own id 7 does. Id 8 is somebody else's, so the 50 hit
    /// points set by Me must stay.
    /// </summary>
    [Theory]
    [InlineData(0u, true)]
    [InlineData(7u, true)]
    [InlineData(8u, false)]
    public void The_set_hp_message_applies_to_the_main_player_only(uint tempId, bool applied)
    {
        Me(7);
        new DataUserCmdProcessor().process(new stSetHPAndMPDataUserCmd { dwTempId = tempId, dwHP = 9 });
        Assert.Equal(applied ? 9u : 50u, Repo.mainPlayerData.userData!.hp);
    }

    [Fact]
    public void One_game_time_feeds_both_clocks_in_its_unit()
    {
        var ms = 1_767_000_000_123UL;
        // the shared driven clock may have been run past the 32-bit millisecond count by an earlier test
        Core.Clock.Ms = 100_000;
        new TimerUserCmdProcessor().process(new stGameTimeTimerUserCmd { qwGameTime = ms });
        // The message counts milliseconds and the server time whole seconds: 1767000000123 becomes
        // 1767000000, the odd 123 dropped by the integer division.
        Assert.Equal((uint)(ms / 1000), Repo.GetServerTimeSec());
        Core.Clock.Advance(2500);
        // 2500 ms later, even with the odd 123 ms counted in, 2.623 s have gone by, which is 2 in
        // whole seconds.
        Assert.Equal((uint)(ms / 1000) + 2, Repo.GetServerTimeSec());
        new TimerUserCmdProcessor().process(new stRequestUserGameTimeTimerUserCmd());
        // The server's request is answered through the send event; Single also fails if a second
        // message went out.
        Assert.IsType<stUserGameTimeTimerUserCmd>(Events.Single(e => e.Event == "server.send.cmd").Args![0]);
    }

    /// <summary>
    /// The order of the events is part of the check. With the login server's code 22 the account
    /// change comes before the failure and the closing; code 4 brings the last two alone.
    /// </summary>
    [Theory]
    [InlineData(false, 22u, new[] { "change.account.handler", "socket.normal.login.fail", "scene.close.socket" })]
    [InlineData(false, 4u, new[] { "socket.normal.login.fail", "scene.close.socket" })]
    // the gateway's refusal never restarts the account login, whatever its code
    [InlineData(true, 22u, new[] { "socket.normal.login.fail", "scene.close.socket" })]
    [InlineData(true, 24u, new[] { "socket.normal.login.fail", "scene.close.socket" })]
    public void Login_failures_close_the_connection_and_22_restarts(bool gate, uint code, string[] events)
    {
        BaseCmd refusal = gate ? new stGateReturnLoginFailedCmd { byReturnCode = code } : new stServerReturnLoginFailedCmd { byReturnCode = code };
        Assert.True(new LogonUserCmdProcessor().process(refusal));
        Assert.Equal(events, Names());
        Assert.Equal<object?>(code, Assert.Single(Events.Single(e => e.Event == "socket.normal.login.fail").Args!));
        if (gate) Assert.Contains(Core.Lines(), l => l.Contains("gate login failed byReturnCode:" + code, StringComparison.Ordinal));
        // Names reads the whole list, so the failure's events have to go before the kick-out is
        // checked.
        Events.Clear();
        new LogonUserCmdProcessor().process(new stKickOutUserCmd { reason = 5 });
        Assert.Equal(["socket.kickout", "socket.kickout.type"], Names());
        // The reason travels with the second event, socket.kickout.type.
        Assert.Equal(5u, Events[1].Args![0]);
    }

    /// <summary>
    /// An empty list raises the connection event alone. One character adds the report and the
    /// loading screen, while two leave a choice to make and so bring the report without loading.
    /// </summary>
    [Theory]
    [InlineData(0, false, new[] { "socket.server.connect.success" })]
    [InlineData(1, false, new[] { "socket.server.connect.success", "bi.report", "uilayer.show.loading", "uilayer.show.loading.info" })]
    [InlineData(2, false, new[] { "socket.server.connect.success", "bi.report" })]
    // a character just created: the list is not taken as a choice made
    [InlineData(1, true, new[] { "socket.server.connect.success", "bi.report" })]
    public void The_character_list_marks_the_connection_playing_and_shows_loading_only_for_a_lone_character(int count, bool created, string[] events)
    {
        // A record in createRole is what tells the processor that the character was just created.
        if (created) Repo.createRole = new SelectUserInfo();
        var list = new stUserInfoUserCmd();
        for (var i = 0; i < count; i++) list.charInfo.Add(new SelectUserInfo());
        Assert.True(new SelectUserCmdProcessor().process(list));
        Assert.Equal(events, Names());
        // The positions used here and below are fixed by the order checked just before: the report
        // is second and the loading text fourth.
        if (events.Length > 1) Assert.Equal<object?>("Dau", Assert.Single(Events[1].Args!));
        if (events.Length > 2) Assert.Equal<object?>("正在连接服务器!", Assert.Single(Events[3].Args!));
    }

    /// <summary>
    /// Sixteen zeros go in first, so the given value lands at index 16, the entry the processor
    /// watches.
    /// </summary>
    private static t_MainUserData Data(uint country, uint shentong16)
    {
        var d = new t_MainUserData { dwUserTempID = 7, country = country, movespeed = 400 };
        for (var i = 0; i < 16; i++) d.shentong.Add(0);
        d.shentong.Add(shentong16);
        return d;
    }

    /// <summary>
    /// Each case sends two records. The first has nothing to be compared with, so a value of 3
    /// arriving in it shows nothing; going from 2 to 3 in the second shows the animation once.
    /// </summary>
    [Theory]
    // entry 16 of the divine powers rising is shown; falling or the first record shows nothing
    [InlineData(2u, 3u, true)]
    [InlineData(3u, 2u, false)]
    [InlineData(3u, 3u, false)]
    public void Main_user_data_tells_the_walker_each_time_and_the_scripts_of_the_first_record_once(uint before, uint after, bool anim)
    {
        var speedChecks = 0;
        ClientRuntime.Current.Game.CheckChangeSpeed = () => speedChecks++;
        var data = new DataUserCmdProcessor();
        Assert.True(data.process(new stMainUserDataUserCmd { data = Data(1, before) }));
        Assert.True(data.process(new stMainUserDataUserCmd { data = Data(2, after) }));

        // The speed check and the country event come with both records, the country as 1 and then
        // 2, while playerData_init comes with the first alone.
        Assert.Equal(2, speedChecks);
        Assert.Equal(1, Count("playerData_init"));
        Assert.Equal([1, 2], Events.Where(e => e.Event == "ON_SET_MOMAPBAR_COUNTRY").Select(e => (int)e.Args![0]!));
        var shown = Events.Where(e => e.Event == "UI_SHOW_SHENTONG_ANIM").ToList();
        // The event carries the old and the new value as int, though the message holds them as
        // uint.
        if (anim) Assert.Equal<object?>([(int)before, (int)after], Assert.Single(shown).Args!);
        else Assert.Empty(shown);
    }

    [Fact]
    public void Drops_reserved_for_others_are_stored_silently_and_every_removal_is_announced()
    {
        Me(7);
        var screen = new MapScreenUserCmdProcessor();
        screen.process(new stAddMapObjectMapScreenUserCmd { data = new t_MapObjectData { dwMapObjectTempID = 1, dwOwner = 9 } });
        screen.process(new stAddMapObjectMapScreenUserCmd { data = new t_MapObjectData { dwMapObjectTempID = 2, dwOwner = 7 } });
        screen.process(new stAddMapObjectMapScreenUserCmd { data = new t_MapObjectData { dwMapObjectTempID = 3 } });
        // Drop 1 belongs to player 9 and is not announced; drop 2 is the main player's and drop 3
        // has no owner, which makes two.
        Assert.Equal(2, Count("scene.createDropItem"));
        screen.process(new stRemoveMapObjectMapScreenUserCmd { dwMapObjectTempID = 2, dwToUsrTempId = 7 });
        screen.process(new stRemoveMapObjectMapScreenUserCmd { dwMapObjectTempID = 1, dwToUsrTempId = 9 });
        var batch = new stBatchRemoveMapObjectMapScreenUserCmd();
        batch.id.Add(3);
        // No drop 99 was ever added: an unknown id in a batch must neither fail it nor disturb the
        // removal of the others.
        batch.id.Add(99);
        screen.process(batch);
        Assert.Equal(1, Count("scene.pickDropItem"));
        Assert.Equal(2, Count(MapScreenUserCmdProcessor.REMOVE_DROP_ITEM));
        Assert.Equal(0, Repo.DropCount);
    }

    [Fact]
    public void The_map_change_clean_up_of_players_clears_a_selection_on_one_of_them()
    {
        // Nothing is called on this instance; making it is what hooks up the answer to the
        // clean-up event below.
        _ = new MapScreenUserCmdProcessor();
        var other = new PlayerData { mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 5 } } };
        Repo.addUser(other);
        Repo.curSelection = new TargetSelection(5, enumMapDataType.MAPDATATYPE_USER, other);
        EventDispatcher.DispatchEvent("clean.map.clean.player.node", [new List<uint> { 5 }]);
        Assert.Null(Repo.curSelection);
        Assert.Equal(1, Count("player.remove"));
    }

    [Theory]
    // a new record for each target, or one record written again for the next (as the automatic fight keeps one)
    [InlineData(false)]
    [InlineData(true)]
    public void A_selection_change_tells_the_server_old_and_new_targets(bool oneRecord)
    {
        var kept = new TargetSelection(0, 0, null);
        TargetSelection Sel(uint id, int type)
        {
            if (!oneRecord) return new TargetSelection(id, type, null);
            (kept.id, kept.type) = (id, type);
            // With one record the setter is handed the same reference each time, already
            // overwritten. It can tell the old target from the new one only by an id and type it
            // remembered itself, not by reading the previous record.
            return kept;
        }
        Repo.curSelection = Sel(3, 0);
        // The same id with another type is not sent as a new target, but the type is remembered:
        // the message for target 4 names the old one as id 3 with type 1.
        Repo.curSelection = Sel(3, 1);
        Repo.curSelection = Sel(4, 1);
        var sent = Events.Where(e => e.Event == "server.send.cmd").Select(e => (stSelectPropertyUserCmd)e.Args![0]!).ToList();
        Assert.Equal([(3u, 0u, 0u, 0u), (4u, 1u, 3u, 1u)], sent.Select(s => (s.dwTempID, s.byType, s.dwOldTempID, s.byOldType)));
        // the interface hears each new target and the clearing at the next drain, with the record or nothing
        EventDispatcher.OnUpdate();
        // Three assignments make two announcements, as target 3 was set twice.
        Assert.Equal(2, Count("set_select_attack_target"));
        Repo.curSelection = null;
        EventDispatcher.OnUpdate();
        // Clearing sends the server nothing, so the count stays at 2; the interface alone is told,
        // with null.
        Assert.Equal(2, Count("server.send.cmd"));
        Assert.Equal(3, Count("set_select_attack_target"));
        Assert.Null(Events.Last(e => e.Event == "set_select_attack_target").Args![0]);
        // the same target after the clearing is told again, with no old one
        Repo.curSelection = Sel(4, 1);
        Assert.Equal((4u, 0u), Events.Where(e => e.Event == "server.send.cmd").Select(e => (stSelectPropertyUserCmd)e.Args![0]!).Select(s => (s.dwTempID, s.dwOldTempID)).Last());
    }

    [Fact]
    public void A_selection_message_filled_again_after_its_write_goes_out_as_a_new_message_would()
    {
        // a first target, a change of target, a target after a clearing
        var cases = new (stSelectPropertyUserCmd Fresh, uint Id, uint Type, uint OldId, uint OldType)[]
        {
            (new() { dwTempID = 3, byType = 1 }, 3, 1, 0, 0),
            (new() { dwTempID = 4, byType = 2, dwOldTempID = 3, byOldType = 1 }, 4, 2, 3, 1),
            (new() { dwTempID = 5 }, 5, 0, 0, 0),
        };
        // one the connection wrote comes back holding every field away from a new message's
        var first = DataRepository.SelectMessage(1, 2, 3, 4);
        // SelectMessage takes no timestamp, so that field is set by hand to have a leftover in it
        // too.
        first.dwTimestamp = 9;
        // Reporting a message as written frees it for reuse; until then it may still be waiting to
        // go out and must not be filled again.
        Common.SentRing.Written(first);
        // The order puts case 1, which fills all four fields, straight before cases 0 and 2, which
        // leave some at zero. A field not cleared on refilling would then carry over, such as old
        // id 3 into case 0.
        foreach (var i in new[] { 1, 0, 2, 1, 2 })
        {
            var c = cases[i];
            var m = DataRepository.SelectMessage(c.Id, c.Type, c.OldId, c.OldType);
            Assert.Same(first, m);
            // Comparing the encoded bytes covers the whole message, including fields that
            // SelectMessage is not given.
            Assert.Equal(ProtoCodec.ToArray(c.Fresh), ProtoCodec.ToArray(m));
            // Without this the next round would not get the same object back, and the identity
            // check above would fail.
            Common.SentRing.Written(m);
        }
    }

    [Fact]
    public void The_selected_monsters_death_clears_the_selection_without_making_anything()
    {
        var magic = new MagicUserCmdProcessor();
        // Only prepares a death: it stores the monster, selects it and drains the selection's own
        // event, so that it is not mixed up with the clearing's. The killing is done by the
        // message processed afterwards.
        void Dies(uint id)
        {
            // a monster of the world comes with its state bits
            Repo.addBossStatus(new BossStatus(null, null) { id = id, hp = 10, allState = new byte[12] });
            Repo.curSelection = new TargetSelection(id, enumMapDataType.MAPDATATYPE_NPC, Repo.getBossStatus(id));
            EventDispatcher.OnUpdate();
        }
        // A first death outside the window takes the costs of first use.
        Dies(21);
        magic.process(new stNpcDeathUserCmd { dwNpcTempID = 21 });
        EventDispatcher.OnUpdate();
        Dies(22);
        // The message is built before the window opens, so that its own allocation is not counted.
        var death = new stNpcDeathUserCmd { dwNpcTempID = 22 };
        var before = AllocationWindow.Begin();
        magic.process(death);
        AllocationWindow.AssertNone(before, "the selected monster's death");
        Assert.Null(Repo.curSelection);
        Assert.Equal(BossStatus.STATUS_DIE, Repo.getBossStatus(22)!.status);
        // the interface hears the clearing at the next drain
        var heard = Count("set_select_attack_target");
        // The count was taken after the death but before this drain, so the one extra event shows
        // that the clearing was queued and not raised inside the call.
        EventDispatcher.OnUpdate();
        Assert.Equal(heard + 1, Count("set_select_attack_target"));
        Assert.Null(Events.Last(e => e.Event == "set_select_attack_target").Args![0]);
    }

    [Fact]
    public void Property_tips_closer_than_the_interval_are_shown_by_the_timer_in_turn()
    {
        var shown = new List<(string, double)>();
        ClientRuntime.Current.Game.HasMainPlayer = () => true;
        var start = Core.Clock.Ms;
        // Notes the driven clock's time since the start beside each text, which lets the spacing
        // be checked without real waiting.
        ClientRuntime.Current.Game.ShowTips = (t, _) => shown.Add((t, Core.Clock.Ms - start));
        var data = new DataUserCmdProcessor();
        TimerManager.Tick();
        Core.Clock.GameSeconds = 10;
        // The first two arguments are the old and the new value: 5 to 8 gives +3, shown at once,
        // and 8 to 6 gives -2, which has to wait. 6 to 6 is no change and makes no tip, and 6 to 7
        // queues +1.
        data.showPropChange(5, 8, "攻击", 1, 2);
        data.showPropChange(8, 6, "攻击", 1, 2);
        data.showPropChange(6, 6, "攻击", 1, 2);
        data.showPropChange(6, 7, "攻击", 1, 2);
        Assert.Equal([("攻击 +3", 0.0)], shown);
        // One second in steps of 100 ms is ample: the two waiting tips are due by about 400 and
        // 700 ms.
        for (var i = 0; i < 10; i++)
        {
            Core.Clock.Advance(100);
            TimerManager.Tick();
        }

        Assert.Equal(["攻击 +3", "攻击 -2", "攻击 +1"], shown.Select(s => s.Item1));
        // the timer's first run is due 300 ms after the second change (the tick clock adds its one-tick margin)
        Assert.InRange(shown[1].Item2, 300, 400);
        // the clock counts in doubles from wherever the tests before left it: the difference is 300 to rounding
        Assert.Equal(300, shown[2].Item2 - shown[1].Item2, precision: 6);
        // With the queue empty the timer has removed itself; one left running would show in this
        // count.
        Assert.Equal(0, TimerManager.Count);
    }

    [Fact]
    public void A_property_tip_reaches_the_screen_through_the_games_wiring()
    {
        Realm.Boot.ClientComposition.Game(ClientRuntime.Current.Game);
        // Set after the wiring, which could otherwise put its own answer in its place.
        ClientRuntime.Current.Game.HasMainPlayer = () => true;
        var tips = new List<object?>();
        EventDispatcher.AddEventListener(MessageBox.SHOW_TIPS, a => tips.Add(a![0]));
        TimerManager.Tick();
        Core.Clock.GameSeconds = 10;
        new DataUserCmdProcessor().showPropChange(5, 8, "攻击", 1, 2);
        Assert.Equal(["攻击 +3"], tips);
    }
    [Fact]
    public void A_way_point_update_replaces_its_index_and_only_a_shown_one_is_announced()
    {
        var screen = new MapScreenUserCmdProcessor();
        // State 0 is stored but not announced; the same index with state 1 below takes its place
        // and is.
        Assert.True(screen.process(new stUpdateWayPointMapScreenUserCmd { wp = new t_WayPoint { index = 3, x = 10, y = 11, state = 0 } }));
        Assert.Equal(0, Count("scene.createWayPoint"));
        Assert.Equal(10u, Repo.getAllWayPoint()[3].x);

        screen.process(new stUpdateWayPointMapScreenUserCmd { wp = new t_WayPoint { index = 3, x = 20, y = 21, state = 1 } });
        // The event carries a collection holding just the changed way point.
        var shown = Assert.IsAssignableFrom<IEnumerable<t_WayPoint>>(Events.Single(e => e.Event == "scene.createWayPoint").Args![0]);
        Assert.Equal(20u, Assert.Single(shown).x);
        Assert.Equal(20u, Assert.Single(Repo.getAllWayPoint()).Value.x);

        // a body without the way point (tag 4) decodes to none, and changes nothing
        Assert.True(ProtoCodec.TryDecode<stUpdateWayPointMapScreenUserCmd>(ReadOnlySpan<byte>.Empty, out var empty, out var error), error);
        Assert.Null(empty.wp);
        Assert.True(screen.process(empty));
        Assert.Equal(1, Count("scene.createWayPoint"));
        Assert.Equal(20u, Assert.Single(Repo.getAllWayPoint()).Value.x);
    }

    [Fact]
    public void A_fury_change_sets_the_main_players_total()
    {
        // before the main player's data there is no total to set, and nothing fails
        Assert.True(new PropertyUserCmdProcessor().process(new stFuryChangePropertyUserCmd { fp = 30, changed = -5 }));
        Me(7);
        // The total is taken from fp as it stands: 30 with a change of -5 gives 30, not 25. The
        // message applies although its id, 9, is not the main player's.
        new PropertyUserCmdProcessor().process(new stFuryChangePropertyUserCmd { fp = 30, changed = -5, dwTempID = 9 });
        Assert.Equal(30u, Repo.mainPlayerData.userData!.fp);
        // Zero is a total like any other and must not be taken for a missing value.
        new PropertyUserCmdProcessor().process(new stFuryChangePropertyUserCmd { fp = 0, changed = -30 });
        Assert.Equal(0u, Repo.mainPlayerData.userData!.fp);
    }

    // (start, end) in server units and the speed in milliseconds a cell: the move lasts distance × speed / 50
    [Theory]
    [InlineData(1000u, 1000u, 1100u, 1000u, 400u, 800.0)]
    [InlineData(1000u, 1000u, 1030u, 1040u, 400u, 400.0)]
    [InlineData(1100u, 1000u, 1000u, 1000u, 250u, 500.0)]
    [InlineData(1000u, 1000u, 1100u, 1000u, 0u, 0.0)]
    public void Another_players_move_lasts_its_distance_at_its_speed(uint x, uint y, uint toX, uint toY, uint speed, double ms)
    {
        Me(7);
        Repo.addUser(new PlayerData { mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 5 } } });
        var moves = new List<(uint Id, double Tm, int Dir)>();
        // Player 5 counts as already made, so its move goes straight to OnUserMove instead of
        // being kept for later.
        ClientRuntime.Current.Game.HasPlayer = id => id == 5;
        ClientRuntime.Current.Game.OnUserMove = (id, m) => moves.Add((id, m.tm, m.dir));
        Assert.True(new MoveUserCmdProcessor().process(new stUserMoveMoveUserCmd
        {
            dwUserTempID = 5, byStep = 1, x = x, y = y, fromx = 1, fromy = 1, toX = toX, toY = toY, dwMoveSpeed = speed, byDirect = 3142,
        }));
        var (who, tm, dir) = Assert.Single(moves);
        // The distance is a straight line from x and y: 30 across and 40 down make 50, and 50 ×
        // 400 / 50 = 400 ms. Measured from fromx and fromy, both 1 here, it would come out far
        // longer. Speed 0 gives 0 ms, and byDirect 3142 arrives as 180.
        Assert.Equal((5u, ms, 180), (who, tm, dir));
    }

    [Fact]
    public void A_player_not_made_yet_keeps_its_latest_move_whole_and_a_move_again_makes_nothing()
    {
        Me(7);
        // Known to the repository but with no actor reported for it, so its moves are kept in
        // tempMoveData until it is made.
        var user = new PlayerData { mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 5 } } };
        Repo.addUser(user);
        var move = new MoveUserCmdProcessor();
        stUserMoveMoveUserCmd Move(uint x, uint toX, uint dir) => new() { dwUserTempID = 5, byStep = 1, x = x, y = 1000, toX = toX, toY = 1000, dwMoveSpeed = 400, byDirect = dir };
        // Both messages are made ahead of the window, which leaves the processing of the second as
        // the one thing measured.
        var first = Move(1000, 1100, 3142);
        var second = Move(1100, 1300, 0);
        Assert.True(move.process(first));
        var kept = user.tempMoveData!;
        // what the player's making reads besides the move: fields a move does not set stay as a new record's
        kept.transparent = true;
        kept.speed = 3;
        var before = AllocationWindow.Begin();
        Assert.True(move.process(second));
        AllocationWindow.AssertNone(before, "a move of a player not made yet");
        // The second move is written into the first one's record, which is why the fields a move
        // does not set have to be put back as well.
        Assert.Same(kept, user.tempMoveData);
        // The message's positions are halved before they are turned into world coordinates.
        var world = PathUtil.pixel2Real(new IntPoint(1300 / 2, 1000 / 2));
        var from = PathUtil.pixel2Real(new IntPoint(1100 / 2, 1000 / 2));
        // The move from 1100 to 1300 covers 200 units, so it lasts 200 × 400 / 50 = 1600 ms. The
        // last two values show transparent and speed back at their defaults.
        Assert.Equal((tq.anim.DirectionType.serverToLocal(0), world, from, 1600.0, false, 0f),
            (kept.dir, kept.endPt, kept.startPt, kept.tm, kept.transparent, kept.speed));
        Assert.Equal(TimerManager.getCurrentTime(), kept.startTm);
    }

    [Fact]
    public void The_selected_targets_points_are_taken_and_announced_without_making_anything()
    {
        Me(7);
        var wolf = new BossStatus(null, null) { id = 50, hp = 100, maxhp = 100 };
        Repo.addBossStatus(wolf);
        var told = new List<object?>();
        // a listener reads the record in the call, as the HUD's target frame does
        EventDispatcher.AddEventListener(tq.game.evt.UIEventType.CHOICE_OBJJCET_HANDLER, a => told.Add((a![0] as TargetSelection)?.data));
        var screen = new MapScreenUserCmdProcessor();
        var answer = new stRTSelectedHpMpPropertyUserCmd { byType = 0, dwTempID = 50, dwHP = 60, dwMaxHp = 120 };
        screen.process(answer);
        told.Clear();
        // Clearing left the list ready for new entries; the capacity makes sure that the add
        // inside the window needs no new array.
        told.Capacity = 4;
        var before = AllocationWindow.Begin();
        // The same answer again changes no number, yet the listener is still told.
        Assert.True(screen.process(answer));
        AllocationWindow.AssertNone(before, "the selected monster's points");
        Assert.Equal((60ul, 120ul), (wolf.hp, wolf.maxhp));
        // a player's answer, then one for a target no longer known: each told with its own record, or none
        Repo.addUser(new PlayerData { mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 5 } } });
        screen.process(new stRTSelectedHpMpPropertyUserCmd { byType = 1, dwTempID = 5, dwHP = 30, dwMaxHp = 90, dwMP = 4, dwMaxMp = 8 });
        // Type 0 looks among the monsters, where 51 is unknown: the event still comes, with no
        // record, so that a listener does not go on showing the player before it.
        screen.process(new stRTSelectedHpMpPropertyUserCmd { byType = 0, dwTempID = 51, dwHP = 1, dwMaxHp = 2 });
        // The wolf's entry comes from the measured call, as the earlier one was cleared.
        Assert.Equal([wolf, Repo.getUser(5), null], told);
        Assert.Equal((30ul, 90ul, 4u, 8u), (Repo.getUser(5)!.hp, Repo.getUser(5)!.maxHp, Repo.getUser(5)!.mp, Repo.getUser(5)!.maxMp));
    }
}
