/*
 * Checks who the main player may attack, which NPCs count as enemies, when a selection is dropped,
 * and how received items are stored and announced. The constructor puts a main player and two
 * others into the repository; each test adds the NPCs it needs through Npc and then asks the
 * repository by id. Configuration rows are written as Lua table text and read through the same
 * SetData interface by Row. Tests that need tables, positions or tips replace delegates on
 * ClientRuntime.Current before calling the code under test.
 */
using Client.Tests.Core;
using Config2;
using ProtoCmd;
using Realm.Client.Tests.Config;
using tq.game;
using tq.game.model;

namespace Client.Tests.Game;

/// <summary>The attack and enmity rules over configuration rows made in a Lua state.</summary>
[Collection(CoreCollection.Name)]
public sealed class RulesTests : GameTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own Lua state,
    /// released in Dispose.
    /// </summary>
    private readonly LuaWorld _lua = new();
    private readonly ConfigLuaState _side;

    public RulesTests(CoreFixture core) : base(core)
    {
        _side = new ConfigLuaState(_lua.Host);
        var me = Repo.mainPlayerData;
        me.userData = new t_MainUserData { dwUserTempID = 1, movespeed = 400, pkmode = 1, country = 3 };
        // The foeFriendId of 1 is what an NPC's foe is compared with: Npc gives 2 unless told
        // otherwise, which makes a monster hostile, while foe 1 puts it on our side.
        me.mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 1, foeFriendId = 1, country = 3 }, state = new byte[12] };
        Repo.mainPlayerData = me;
        // player 2 is an enemy by PK mode 1; player 3 is dead
        Repo.addUser(Player(2, false));
        Repo.addUser(Player(3, true));
    }

    private static PlayerData Player(uint id, bool dead)
    {
        var state = new byte[12];
        // The lowest bit of the first state byte marks the player as dead.
        if (dead) state[0] = 1;
        return new PlayerData { mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = id }, state = state } };
    }

    /// <summary>
    /// Evaluates the table text in the Lua state and lets the row object fill itself from the
    /// result, so a test names just the fields its rule depends on.
    /// </summary>
    private T Row<T>(string lua) where T : class, IConfigObj, new()
    {
        var row = new T();
        row.SetData(_lua.Row(_side, lua));
        return row;
    }

    /// <summary>
    /// Registers the status under the given id, which is how the tests and the masterID of a
    /// follower refer to it. The row carries the kind and rank, the record the foe and side, and
    /// pet makes the NPC a follower.
    /// </summary>
    private BossStatus Npc(uint id, int kind, int rank, uint foe = 2, uint side = 0, t_MapPetData? pet = null)
    {
        var record = new t_MapNpcDataPos
        {
            parentfield = new t_MapNpcData { parentfield = new t_NpcData { dwMapNpcTempID = id, dwNpcDataID = 900, foeFriendId = foe, sideId = side }, byState = new byte[12] },
        };
        var status = new BossStatus(record, Row<NpcConfig>($"{{ id = 900, type = 1, kind = {kind}, rank = {rank} }}")) { petData = pet };
        Repo.addBossStatus(status);
        return status;
    }

    private SkillConfig Skill(int target, int enemyType) => Row<SkillConfig>($"{{ skillid = 101, target = {target}, enemyType = {enemyType} }}");

    /// <summary>
    /// The target bits must fit the rank: 8 hits rank 0 but not rank 1, which needs 32, and rank 2
    /// accepts 64. Rank 3 is refused even with 104, which is 8 + 32 + 64. Kind 2 is refused without
    /// any skill.
    /// </summary>
    public static TheoryData<int, int, int, bool> Bosses => new()
    {
        // kind, rank, skill target bits (-1: no skill), attackable
        { 0, 0, -1, true },
        { 0, 0, 8, true },
        { 0, 1, 8, false },
        { 0, 1, 32, true },
        { 0, 2, 64, true },
        { 0, 3, 104, false },
        { 2, 0, -1, false },
        { 1, 0, 8, true },
    };

    [Theory]
    [MemberData(nameof(Bosses))]
    public void Monsters_by_kind_rank_and_skill_targets(int kind, int rank, int target, bool attackable)
    {
        var s = Npc(10, kind, rank);
        Assert.Equal(attackable, Repo.canAttackBoss(10, target < 0 ? null : Skill(target, 0)));
        // Death overrides the rest: rows that were attackable a moment ago are now refused too.
        s.status = BossStatus.STATUS_DIE;
        Assert.False(Repo.canAttackBoss(10, null));
    }

    [Fact]
    public void A_monster_on_our_side_is_not_attackable()
    {
        Npc(10, 0, 0, foe: 1);
        Assert.False(Repo.canAttackBoss(10, null));
    }

    [Theory]
    [InlineData(2u, true)]
    [InlineData(1u, false)]
    public void A_player_follower_follows_its_master(uint master, bool attackable)
    {
        // The follower takes its answer from the master: player 2 is an enemy, player 1 is the
        // main player.
        Npc(11, 3, 0, pet: new t_MapPetData { tempID = 11, masterID = master });
        Assert.Equal(attackable, Repo.canAttackBoss(11, null));
        // Target bit 8 reaches a rank 0 monster of kind 0 or 1, but not this kind 3 follower,
        // whoever its master is.
        Assert.False(Repo.canAttackBoss(11, Skill(8, 0)));
    }

    /// <summary>
    /// Player 2 is an enemy, so bit 4 has to be present: 4 and 6 pass, 2 alone does not. Player 3
    /// is dead, and 99 is not in the repository; both are refused. The main player itself is
    /// accepted with bit 1 and refused with 6.
    /// </summary>
    public static TheoryData<uint, int, bool> Users => new()
    {
        // target, enemyType bits, attackable with a player-hitting skill
        { 2, 4, true },
        { 2, 2, false },
        { 2, 6, true },
        { 3, 6, false },
        { 1, 1, true },
        { 1, 6, false },
        { 99, 6, false },
    };

    [Theory]
    [MemberData(nameof(Users))]
    public void Players_by_enemy_bits(uint target, int enemyType, bool attackable)
    {
        Assert.Equal(attackable, Repo.canAttackUser(target, Skill(4, enemyType)));
        // A skill whose target is 8 instead of 4 does not hit players, so the enemy bits no longer
        // matter.
        Assert.False(Repo.canAttackUser(target, Skill(8, enemyType)));
    }

    /// <summary>
    /// The foe is the same in every row, so the side alone makes the difference. Side 3 equals the
    /// main player's country and is no enemy, while 4 is; 101 and 102 differ from each other
    /// although neither equals the country.
    /// </summary>
    [Theory]
    [InlineData(102u, true)]
    [InlineData(101u, false)]
    [InlineData(3u, false)]
    [InlineData(4u, true)]
    public void Npc_enmity_by_side(uint side, bool enemy)
    {
        Npc(12, 0, 0, side: side);
        Assert.Equal(enemy, Repo.isEnemyNpc(12));
        Assert.False(Repo.isFriendNpc(12));
        // asked of every monster a new actor is made for: a monster of its own side is answered without a set of
        // the masters followed
        var before = Realm.Tests.Shared.AllocationWindow.Begin();
        // The rule already ran once above, so one-time costs of a first call fall outside the
        // measured window.
        Repo.isEnemyNpc(12);
        Realm.Tests.Shared.AllocationWindow.AssertNone(before);
    }

    [Fact]
    public void A_cycle_of_masters_ends_and_a_master_player_decides()
    {
        // 20 and 21 name each other as master, so following masters without noticing a repeat
        // would never return. The link is an id, which is why 20 can be added before 21 exists.
        Npc(20, 2, 0, pet: new t_MapPetData { tempID = 20, masterID = 21 });
        Npc(21, 2, 0, pet: new t_MapPetData { tempID = 21, masterID = 20 });
        Assert.True(Repo.isEnemyNpc(20));
        Npc(22, 2, 0, pet: new t_MapPetData { tempID = 22, masterID = 2 });
        Assert.True(Repo.isEnemyNpc(22));
        // an enemy master, yet a kind-2 follower is never a target
        Assert.False(Repo.canAttackBoss(22, null));
    }

    [Fact]
    public void A_missing_select_range_falls_back_with_one_warning()
    {
        ClientRuntime.Current.Tables.Tuning = _ => "";
        // Exactly at the default range the selection is kept; 0.01 beyond it, set further down, it
        // is cleared. The limit itself is therefore still in range.
        ClientRuntime.Current.Game.BossPos = _ => new System.Numerics.Vector2(DataRepository.DEFAULT_SELECT_RANGE, 0);
        Npc(10, 0, 0);
        Repo.curSelection = new TargetSelection(10, 0, null);
        Repo.PlayerMoveTryClearSelection();
        Repo.PlayerMoveTryClearSelection();
        Assert.NotNull(Repo.curSelection);
        ClientRuntime.Current.Game.BossPos = _ => new System.Numerics.Vector2(DataRepository.DEFAULT_SELECT_RANGE + 0.01f, 0);
        Repo.PlayerMoveTryClearSelection();
        Assert.Null(Repo.curSelection);
        // Three calls needed the range, but the log holds a single warning.
        Assert.Single(Core.Lines(), l => l.Contains("tuning \"selectrange\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2, "[56b0fc]")]
    [InlineData(9, "[ffffff]")]
    public void An_obtained_item_shows_its_tip_and_an_unknown_quality_the_plain_colour(int quality, string colour)
    {
        var tips = new List<string>();
        var added = 0;
        EventDispatcher.AddEventListener("item.package.add", _ => added++);
        // Quality 2 has a colour of its own; 9 has none and falls back to [ffffff]. The tip then
        // joins colour, name, the closing [-] and the count from dwNum.
        ClientRuntime.Current.Tables.Item = id => Row<ItemConfig>($"{{ id = {id}, name = '药', quality = {quality}, cat = 0, kind = 0 }}");
        ClientRuntime.Current.Game.ShowTipsOneByOne = tips.Add;
        try
        {
            var obj = new t_Object { qwThisID = 1, dwObjectID = 5, dwNum = 2, pos = new stObjectLocation { dwLocation = 1, pos = 1 } };
            Assert.True(new tq.game.cmd.PropertyUserCmdProcessor().process(new stAddObjectPropertyUserCmd { byActionType = 18, @object = obj }));
            Assert.Equal(["获得道具" + colour + "药[-]x2"], tips);
            Assert.Equal(1, added);
            // One stored object is reachable both by its own id, 1, and by its item table id, 5.
            Assert.Same(Repo.getItem(1), Repo.getItemByObjId(5));
        }
        finally
        {
            // Put back even when an assertion fails, so that later tips do not go to this test's
            // list.
            ClientRuntime.Current.Game.ShowTipsOneByOne = MessageBox.ShowTipsOneByOne;
        }
    }

    [Fact]
    public void Equipment_list_entries_that_cannot_be_stored_are_shown_to_the_player_and_the_rest_are_stored()
    {
        var tips = new List<string?>();
        ClientRuntime.Current.Tables.Item = id => id == 5 ? Row<ItemConfig>("{ id = 5, name = '剑', quality = 1, cat = 0, kind = 0 }") : null;
        ClientRuntime.Current.Game.ShowTips = (t, _) => tips.Add(t);
        // Three entries: one without an object, one whose item 77 is not in the table, and a good
        // one last. The good one is stored only if the loop goes on after both failures, and
        // process still returns true.
        var list = new stAddEquipListPropertyUserCmd();
        list.list.Add(new equipitem());
        list.list.Add(new equipitem { @object = new t_Object { qwThisID = 8, dwObjectID = 77, pos = new stObjectLocation { dwLocation = 2 } } });
        list.list.Add(new equipitem { @object = new t_Object { qwThisID = 9, dwObjectID = 5, pos = new stObjectLocation { dwLocation = 2 } } });

        Assert.True(new tq.game.cmd.PropertyUserCmdProcessor().process(list));

        Assert.Equal(["info.obj 不存在", "道具表里没有 77"], tips);
        Assert.Null(Repo.getItem(8));
        Assert.NotNull(Repo.getItem(9));
    }

    public override void Dispose()
    {
        base.Dispose();
        _lua.Dispose();
    }
}
