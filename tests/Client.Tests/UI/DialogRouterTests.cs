/*
 * Drives the HUD's skill buttons and target changes by dispatching the same events the client
 * uses, then reads the outcome from the recorded Events or from the repository's curSelection. The
 * constructor fills the runtime with hand-made skill rows, cooldown data, a fixed clock and a
 * player actor, and only then makes a new UIController. Press sends a button press and Select a
 * target change; a press ends in USE_SKILL, in ADD_AUTOFIGHT_SKILL or in no event.
 */
using Client.Tests.Core;
using Client.Tests.Game;
using Config2;
using ProtoCmd;
using Realm.Client.Tests.Config;
using Realm.Engine.Scene;
using tq.game;
using tq.game.ai;
using tq.game.model;
using tq.scene.view;

namespace Client.Tests.UI;

/// <summary>The router's HUD skill buttons and target changes, over a main player actor and skill rows made by hand.</summary>
[Collection(CoreCollection.Name)]
public sealed class DialogRouterTests : GameTestBase
{
    /// <summary>
    /// The server time in milliseconds that every cooldown check sees. It never moves, so a
    /// cooldown started in a test cannot run out during it.
    /// </summary>
    private const double T = 1_700_000_000_000;
    private readonly Realm.Engine.Hosting.HeadlessHost _host;
    private readonly LuaWorld _lua = new();
    private readonly Player _me;

    // 101-103 the basic combo, 104 an ordinary skill, 105 an area skill (enemy bit 4)
    private static readonly Dictionary<int, SkillInfo> Cooldowns = new()
    {
        [101] = new(101, 1, 0, 800), [102] = new(102, 2, 0, 800), [103] = new(103, 3, 0, 800),
        [104] = new(104, 4, 0, 10000), [105] = new(105, 5, 0, 10000),
    };

    /// <summary>
    /// The two events named to the base are the ones the tests read back from Events.
    /// </summary>
    public DialogRouterTests(CoreFixture core) : base(core, PlayerController.USE_SKILL, PlayerController.ADD_AUTOFIGHT_SKILL)
    {
        _host = core.NewHost();
        var side = new ConfigLuaState(_lua.Host);
        var rows = new Dictionary<int, SkillConfig>();
        foreach (var id in Cooldowns.Keys)
        {
            var row = new SkillConfig();
            // For 105 the value 5 is 4 + 1, so it has the area bit as well as the 1 the other rows
            // carry.
            row.SetData(_lua.Row(side, $"{{ skillid = {id}, enemyType = {(id == 105 ? 5 : 1)} }}"));
            rows[id] = row;
        }
        // An id without a row gives null here, which is how skill 999 comes to be unknown.
        ClientRuntime.Current.Tables.Skill = id => rows.GetValueOrDefault(id);
        ClientRuntime.Current.Skills.Skill = id => Cooldowns.GetValueOrDefault(id);
        ClientRuntime.Current.Skills.ServerNowMs = () => T;
        _me = new SceneObject(_host.Engine, "player").AddComponent<Player>();
        ClientRuntime.Current.Ui.MainActor = () => _me;
        Repo.mainPlayerData.userData = new t_MainUserData { dwUserTempID = 1 };
        foreach (var id in Cooldowns.Keys) Repo.addSkill(new MainPlayerSkill { id = (uint)id });
        // Read back from the repository, so the skills must be added first. The order of the array
        // is the order of the combo.
        Repo.basicSkillArray = [Repo.getSkill(101), Repo.getSkill(102), Repo.getSkill(103)];
        // Drops a controller left by an earlier test and reads Instance to make a new one. Most
        // tests only dispatch events and never touch it themselves, so it has to exist before the
        // first press.
        UIController.Dispose();
        _ = UIController.Instance;
    }

    public override void Dispose()
    {
        // The controller goes first, while the state it was made over still stands; the host goes
        // last, as the player actor was made on its engine.
        UIController.Dispose();
        base.Dispose();
        _lua.Dispose();
        _host.Dispose();
    }

    private static void Press(params object?[] args) => EventDispatcher.DispatchEvent(tq.game.evt.UIEventType.SELECT_PANEL, args);

    /// <summary>
    /// The array index is the step plus one, back to 0 past the end: -1 gives index 0 and skill
    /// 101, 1 gives index 2 and skill 103, and 2 would give index 3, so it starts again at 101.
    /// </summary>
    [Theory]
    // the combo step reached (skillCommonAtkId), the basic skill the attack button uses
    [InlineData(-1, 101u)]
    [InlineData(0, 102u)]
    [InlineData(1, 103u)]
    [InlineData(2, 101u)]
    public void The_attack_button_uses_the_next_step_of_the_basic_combo(int step, uint used)
    {
        _me.skillCommonAtkId = step;
        // Id 0 stands for the attack button. The arguments left out arrive in the raised event as
        // false, 0.0 and 0.0.
        Press(0.0);
        Assert.Equal([used, false, 0.0, 0.0], Assert.Single(Events).Args);
    }

    [Fact]
    public void A_skill_button_passes_its_aim_and_rounds_the_id_halves_to_even()
    {
        Press(104.0, true, 3.5, -2.0);
        // 104.5 lies midway and goes to the even 104; rounding halves up would give 105, which is
        // a different skill.
        Press(104.5);
        Assert.Equal([[104u, true, 3.5, -2.0], [104u, false, 0.0, 0.0]], Events.Select(e => e.Args).ToArray());
        Assert.All(Events, e => Assert.Equal(PlayerController.USE_SKILL, e.Event));
    }

    public static TheoryData<string, bool, bool, bool, string?> Cases => new()
    {
        // case, automatic fighting, the skill is on cooldown, the player is frozen, event raised for skill 104 / 105
        { "ready, by hand: used", false, false, false, PlayerController.USE_SKILL },
        { "cooling down, by hand: nothing", false, true, false, null },
        { "cooling down while fighting: queued for the fight", true, true, false, PlayerController.ADD_AUTOFIGHT_SKILL },
        { "frozen, by hand: nothing", false, false, true, null },
        { "frozen while fighting: still used", true, false, true, PlayerController.USE_SKILL },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_skill_button_uses_queues_or_drops_the_skill(string name, bool auto, bool cooling, bool frozen, string? raised)
    {
        _ = name;
        Repo.aiType = auto ? PlayerAIType.AUTO_ATTACK : PlayerAIType.NULL;
        // Starts the 10000 ms cooldown of 104 at the fixed time, so the press below falls inside
        // it.
        if (cooling) CDManager.Instance.useSkill(Cooldowns[104]);
        _me.frozen = frozen;
        Press(104.0);
        Assert.Equal(raised is null ? [] : [raised], Names());
    }

    /// <summary>
    /// Unlike 104, which is used directly when ready even in a fight, 105 is queued for the fight
    /// without any cooldown running.
    /// </summary>
    [Theory]
    [InlineData(false, PlayerController.USE_SKILL)]
    [InlineData(true, PlayerController.ADD_AUTOFIGHT_SKILL)]
    public void A_ready_area_skill_goes_to_the_fight_while_fighting(bool auto, string raised)
    {
        Repo.aiType = auto ? PlayerAIType.AUTO_ATTACK : PlayerAIType.NULL;
        Press(105.0);
        Assert.Equal([raised], Names());
        Assert.Equal(105u, Events[0].Args![0]);
    }

    [Fact]
    public void Buttons_do_nothing_before_the_player_data_or_while_disabled_or_for_an_unknown_skill()
    {
        Press(999.0);
        UIController.Instance.SkillBtnEnable = false;
        Press(104.0);
        // Enabled again so that the next press is stopped by the missing player data alone: the
        // new PlayerData has no userData.
        UIController.Instance.SkillBtnEnable = true;
        Repo.mainPlayerData = new PlayerData();
        Press(104.0);
        Press("not a number");
        Assert.Empty(Events);
    }

    /// <summary>
    /// Select() sends an empty array and Select(null, null) an array of two nulls. A single bare
    /// null would be taken as the array itself.
    /// </summary>
    private static void Select(params object?[]? args) => EventDispatcher.DispatchEvent(tq.game.evt.SceneEventType.TP_SELECTION_CHANGE, args);

    [Fact]
    public void A_target_change_stores_players_and_monsters_with_their_records_and_clears_on_nothing()
    {
        var other = new PlayerData { mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 9 }, state = new byte[12] } };
        Repo.addUser(other);
        Select(new TargetSelection(9, enumMapDataType.MAPDATATYPE_USER, null));
        Assert.Same(other, Repo.curSelection!.data);

        var boss = new BossStatus(null, null) { id = 40 };
        Repo.addBossStatus(boss);
        Select(new TargetSelection(40, enumMapDataType.MAPDATATYPE_NPC, null));
        Assert.Same(boss, Repo.curSelection!.data);

        // a building is never a target
        Select(new TargetSelection(41, enumMapDataType.MAPDATATYPE_BUILDING, null));
        // The building is ignored and does not clear anything: the monster chosen before it, 40,
        // is still the target.
        Assert.Equal(40u, Repo.curSelection!.id);

        Select();
        Assert.Null(Repo.curSelection);
        // Chooses a target again, so that the null arguments have something to clear.
        Select(new TargetSelection(40, enumMapDataType.MAPDATATYPE_NPC, null));
        Select(null, null);
        Assert.Null(Repo.curSelection);
    }

    [Fact]
    public void A_player_leaving_the_map_while_targeted_clears_the_target()
    {
        Repo.addUser(new PlayerData { mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 9 }, state = new byte[12] } });
        Select(new TargetSelection(9, enumMapDataType.MAPDATATYPE_USER, null));
        // No selection event is sent here; removing the user from the repository is enough to
        // clear the target.
        Assert.True(Repo.removeUser(9));
        Assert.Null(Repo.curSelection);
    }
}
