/*
 * Plays whole sessions of the client against a world in the same process and checks what the
 * client's repository and event bus show afterwards. The constructor joins a world whose options
 * take chance out of combat, then hooks listeners that append the chosen events to one list. Each
 * test logs in through the shared helper, sends raw messages or dispatches events itself, and
 * steps frames until an event or a state turns up. Counts in the list run from the constructor on,
 * login included, unless a test clears it.
 */
using Client.Tests.Core;
using Client.Tests.Net;
using Common;
using ProtoCmd;
using Realm.Server.World;
using tq.game;
using tq.game.model;

namespace Client.Tests.Game;

/// <summary>
/// The client's game state against the local world in process over loopback: login, select, map entry, moves,
/// combat, pick-up and stored settings. The scene's part (map and player readiness) is played by the test.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class EndToEndTests : WorldTestBase
{
    /// <summary>
    /// Keeps the argument arrays as the bus handed them over, without copying, so an entry's
    /// arguments last only as long as the array itself does.
    /// </summary>
    private readonly List<(string Event, object?[]? Args)> _seen = new();

    /// <summary>
    /// A name missing here never reaches _seen, so a test counting it gets 0 and a wait on it runs
    /// out.
    /// </summary>
    private static readonly string[] GameEvents =
    [
        "scene.all.ready", MessageBox.SHOW_TIPS, "player.move.error", "item.package.add", "skill.attack.npcdeath", "setting.data.change",
        "scene.createBoss", "scene.createnpc",
    ];

    public EndToEndTests(CoreFixture core) : base(core)
    {
        // beside the first wolf, which falls to one blow that always lands
        JoinWorld("hero", new WorldOptions { StartX = 42, StartY = 38, StarterGift = [], MonsterHp = 40, CritChance = 0, MissChance = 0, DodgeChance = 0 });
        foreach (var e in GameEvents)
        {
            var name = e;
            EventDispatcher.AddEventListener(name, a => _seen.Add((name, a)));
        }
    }

    private int Seen(string evt) => _seen.Count(e => e.Event == evt);

    // a new account makes its character first; the gateway takes the two in order
    private void LogIn()
    {
        EnterMap("hero");
        Advance(200, 20);
    }

    /// <summary>
    /// Type 1 rows are monsters and type 2 rows NPCs. First throws when no monster is known, so
    /// call this after LogIn; records without a row are passed over.
    /// </summary>
    private BossStatus Monster() => Repo.getAllBossStatus().Values.First(b => b.cfg?.type == 1);

    [Fact]
    public void Log_in_select_and_reach_all_ready_once_with_player_monster_and_npc()
    {
        LogIn();
        Assert.Equal(1, Seen("scene.all.ready"));
        Assert.NotEqual(0u, Repo.mainPlayerData.dwUserTempID);
        Assert.Contains(Repo.getAllBossStatus().Values, b => b.cfg?.type == 1);
        Assert.Contains(Repo.getAllBossStatus().Values, b => b.cfg?.type == 2);
        Assert.Equal(1001u, Repo.getMapInfo()!.mapid);
        // the first login had no settings: the defaults were stored back
        Assert.Equal(1, Seen("setting.data.change"));
    }

    [Fact]
    public void A_second_map_enter_empties_the_map_stores_and_raises_all_ready_again()
    {
        LogIn();
        // Read before the switch and checked after it: there was something to clear, and this
        // earlier result is not emptied along with the store.
        var before = Repo.getAllBossStatus();
        // The test raises the message on the client's own bus; the world neither sends it nor
        // changes its map.
        EventDispatcher.DispatchEvent(ServerHandler.LOOPBACK_CMD,
            [new stMapScreenSizeDataUserCmd { mapid = 1002, width = 100, height = 100, mainRoleX = 1025, mainRoleY = 1025 }]);
        Assert.Empty(Repo.getAllBossStatus());
        Assert.NotEmpty(before);
        Assert.Equal(1002u, Repo.getMapInfo()!.mapid);
        Assert.Equal(1001, Repo.lastSceneMapId);
        // The count must still be 1 once the switch is over: loading the map alone does not raise
        // all ready again, playerReady below does.
        FramesUntil(() => Seen("scene.all.ready") == 1 && !ServerHandler.Instance.MapSwitching, "the new map loaded");
        Repo.playerReady();
        Assert.Equal(2, Seen("scene.all.ready"));
    }

    [Fact]
    public void An_illegal_move_is_corrected_and_the_main_player_reset()
    {
        LogIn();
        var me = Repo.mainPlayerData.dwUserTempID;
        Send(new stUserMoveMoveUserCmd { dwUserTempID = me, byStep = 1, x = 1025, y = 1025, toX = 5000, toY = 5000 });
        FramesUntil(() => Seen("player.move.error") > 0, "move correction");
        // The cell is the StartX and StartY given to the world, so nothing of the refused move
        // stays in the repository.
        Assert.Equal(new IntPoint(42, 38), Repo.getUserStatus(me, false)!.curPos);
    }

    [Fact]
    public void Killing_a_monster_sets_its_death_bit_clears_the_selection_and_its_drop_goes_to_the_package()
    {
        LogIn();
        var m = Monster();
        // Selected by hand under the id of the attacked monster, so that its death has a selection
        // to clear.
        Repo.curSelection = new TargetSelection(m.id, enumMapDataType.MAPDATATYPE_NPC, m);
        for (var i = 0; i < 5 && Seen("skill.attack.npcdeath") == 0; i++)
        {
            Send(new stAttackMagicUserCmd { dwUserTempID = Repo.mainPlayerData.dwUserTempID, dwDefenceTempID = m.id, wdMagicType = 101 });
            FramesUntil(() => Seen("skill.attack.npcdeath") > 0 || m.hp < 100 - 40UL * (ulong)i, "attack result");
        }

        // The wait inside the loop can also end on the hit points, so the death is awaited by
        // itself before the state is read.
        FramesUntil(() => Seen("skill.attack.npcdeath") > 0, "monster death");
        Assert.True(UState.Check(m.allState, USTATE.USTATE_DEATH));
        Assert.Null(Repo.curSelection);
        FramesUntil(() => Repo.DropCount > 0, "drop");
        var drop = Repo.getAllDrops().First();
        // tips are spaced by the engine's time; this harness steps the connection without advancing it
        var now = ClientRuntime.Current.Ui.Now;
        ClientRuntime.Current.Ui.Now = () => 1000f;
        try
        {
            Send(new stPickUpItemPropertyUserCmd { dwObjectThisId = drop });
            FramesUntil(() => Seen("item.package.add") > 0, "pick-up");
            // Comparing just the beginning keeps the test independent of which item the world
            // dropped.
            FramesUntil(() => _seen.Any(e => e.Event == MessageBox.SHOW_TIPS && e.Args?[0] is string t && t.StartsWith("获得道具", StringComparison.Ordinal)), "the pick-up tip");
        }
        finally
        {
            // The runtime is reached through a static, so the fixed clock is taken off even when a
            // wait above fails.
            ClientRuntime.Current.Ui.Now = now;
        }

        // This world gives no starter gift, so the single item in the bag is the drop.
        Assert.Single(Repo.getContainer(1));
        Assert.Equal(0, Repo.DropCount);
    }

    [Fact]
    public void Attacks_on_unknown_targets_are_refused_and_the_session_goes_on()
    {
        LogIn();
        Send(new stAttackMagicUserCmd { dwDefenceTempID = 424242, wdMagicType = 1 });
        Send(new stPickUpItemPropertyUserCmd { dwObjectThisId = 777 });
        var me = Repo.mainPlayerData.dwUserTempID;
        // Nothing is awaited for the attack and the pick-up above. This illegal move is the probe:
        // its correction shows that the connection outlived them.
        Send(new stUserMoveMoveUserCmd { dwUserTempID = me, byStep = 1, x = 1025, y = 1025, toX = 9999999, toY = 1025 });
        FramesUntil(() => Seen("player.move.error") > 0, "the session still answers");
    }

    [Fact]
    public void Settings_sent_on_the_first_login_come_back_on_the_next()
    {
        LogIn();
        var setting = Repo.systemSetting!;
        var world = (Realm.Server.World.WorldState)Services.Services.GetService(typeof(Realm.Server.World.WorldState))!;
        setting.systemConfig.skinType = 7;
        setting.systemConfig.autoFightCfg.helpSkillID = "11,12";
        setting.saveSetting();
        var sent = ((stSystemSettingsUserCmd)setting.GetVariateValue("_setting")).data!.ToArray();
        // these very settings, not a save the login made after it read the first ones, must have reached the world
        // before the connection is dropped
        FramesUntil(() => world.Settings(Repo.paramConfig.uid) is { } now && now.AsSpan().SequenceEqual(sent), "these settings stored by the world");
        // Emptied so that the wait for settings below cannot be met by the old object, and the
        // values checked at the end must have come from the world.
        Repo.systemSetting = null;
        EventDispatcher.DispatchEvent(ServerHandler.DO_RECONNECT, null);
        _seen.Clear();
        FramesUntil(() => ServerHandler.Instance.Stage == 2 && ServerHandler.Instance.GatewayPending, "login again");
        Frame(1001);
        FramesUntil(() => ServerHandler.Instance.Stage == 3, "character list again");
        Send(new stLoginSelectUserCmd { charNo = 0 });
        FramesUntil(() => Repo.systemSetting != null, "settings again");
        Assert.Equal(7, Repo.systemSetting!.systemConfig.skinType);
        Assert.Equal("11,12", Repo.systemSetting.systemConfig.autoFightCfg.helpSkillID);
    }
}
