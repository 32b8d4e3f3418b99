/*
 * Tests how the fight strategies choose the next skill. The constructor resets the shared core,
 * points the runtime's skill hooks at the Rows table and at fixed clocks, and puts a learned skill
 * into the repository for each row. A test then sets weights, cooldowns, the form or player states
 * and asks a strategy through Next, which reduces the answer to an id or null. The repository,
 * CDManager and EventDispatcher are process-wide, so the reset has to come before the setup, and
 * Dispose drops the listeners afterwards.
 */
using System.Numerics;
using Client.Tests.Core;
using tq.game;
using tq.game.ai;
using tq.game.model;

namespace Client.Tests.Control;

/// <summary>The attack loop's skill choice: settings by weight, cooldowns, the dragon form, the basic combo, reconnects.</summary>
[Collection(CoreCollection.Name)]
public sealed class SkillStrategyTests : IDisposable
{
    /// <summary>
    /// An actor with a fixed identity and empty actions. The dragon form is set by the test and
    /// read by the strategy; the combo step goes both ways, since the strategy writes the step it
    /// has just played.
    /// </summary>
    private sealed class Fighter : IMainActor, ICombatActor
    {
        public bool Exists => true;
        public uint Id => 7;
        public Vector2 ServerPos { get; set; }
        public uint MoveSpeed => 400;
        public int WalkLevel => 1;
        public bool MoveAttacking => false;
        public bool Ready => true;
        public bool StateReady => true;
        public void SetStandState(bool stand) { }
        public void Walk(MoveData leg) { }
        public void PlaySkill(MainPlayerSkill skill, uint targetId, Action onFx) { }
        public bool onDragonStatus { get; set; }
        /// <summary>
        /// Holds the index of the last combo step played; -1 stands before the first, so the next
        /// basic attack is index 0, skill 101.
        /// </summary>
        public int skillCommonAtkId { get; set; } = -1;
    }

    // 101-103 the basic combo, 104 and 106 ordinary skills, 107 and 108 lasting ones (a state on the player), 150 and
    // 151 dragon skills
    private static readonly Dictionary<int, SkillInfo> Rows = new()
    {
        [101] = new(101, 1, 0, 800), [102] = new(102, 1, 0, 800), [103] = new(103, 1, 0, 800),
        [104] = new(104, 4, 0, 10000), [106] = new(106, 6, 0, 30000),
        [107] = new(107, 9, 0, 20000) { kind = 2 }, [108] = new(108, 10, 0, 15000) { kind = 3 },
        [150] = new(150, 7, 0, 5000) { cat = 15 }, [151] = new(151, 8, 0, 5000) { cat = 15 },
    };

    private readonly Fighter _actor = new();
    private readonly AutoFightTables _tables = new();
    /// <summary>
    /// The settings lambda reads this field when it is called, so a test may replace the list after
    /// the constructor and the strategy gets the new one at its next read.
    /// </summary>
    private List<SkillWeight> _settings = new();
    /// <summary>
    /// Counts calls of the settings lambda, which shows whether the strategy worked from its kept
    /// settings or asked again.
    /// </summary>
    private int _reads;
    /// <summary>
    /// Nothing moves this clock or the game clock, so a cooldown started by a test cannot run out
    /// before that test ends.
    /// </summary>
    private double _server = 1_700_000_000_000;

    public SkillStrategyTests(CoreFixture core)
    {
        core.Reset();
        var h = ClientRuntime.Current.Skills;
        // An id without a row gives null rather than an exception.
        h.Skill = id => Rows.GetValueOrDefault(id);
        h.ServerNowMs = () => _server;
        h.GameNowMs = () => 0;
        var repo = DataRepository.Instance;
        // Occupation 1 is the one the settings lambda answers with weights; another would get an
        // empty list.
        repo.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 7, occupy = 1 };
        foreach (var id in Rows.Keys) repo.addSkill(new MainPlayerSkill { id = (uint)id });
        // The order matters: the actor's combo step is an index into this array.
        repo.basicSkillArray = [repo.getSkill(101), repo.getSkill(102), repo.getSkill(103)];
        _tables.SettingsOf = occupy =>
        {
            _reads++;
            return occupy == 1 ? _settings : [];
        };
    }

    public void Dispose() => EventDispatcher.Dispose();

    private PriorityChooseSkillStrategy New() => new(_actor, _tables);

    /// <summary>
    /// Reduces the choice to its id, so that no choice and a chosen skill can be compared in one
    /// nullable value.
    /// </summary>
    private static uint? Next(IChooseSkillStrategy s) => s.getNextSkill(0)?.id;

    private static List<SkillWeight> Weights(params (int skill, int weight)[] w) => w.Select(x => new SkillWeight(x.skill, x.weight)).ToList();

    public static TheoryData<string, (int, int)[], int[], bool, uint?> Choices => new()
    {
        // name, settings (skill, weight), skills on cooldown, dragon form, chosen
        { "the heaviest first", [(104, 5), (106, 9), (150, 1)], [], false, 106u },
        { "on cooldown: the next", [(104, 5), (106, 9)], [106], false, 104u },
        { "all on cooldown: none", [(104, 5), (106, 9)], [104, 106], false, null },
        { "dragon form: only its skills", [(104, 9), (150, 5), (151, 7)], [], true, 151u },
        { "outside the dragon form never its skills", [(150, 9), (151, 7)], [], false, null },
        { "no settings for the occupation: none", [], [], false, null },
        { "an unknown skill in the settings is passed over", [(999, 9), (104, 1)], [], false, 104u },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_next_skill_follows_weights_cooldowns_and_the_form(string name, (int, int)[] settings, int[] cooling, bool dragon, uint? chosen)
    {
        _settings = Weights(settings);
        _actor.onDragonStatus = dragon;
        // Cooldowns start before the strategy is asked, so the first choice already has to pass
        // over these skills.
        foreach (var id in cooling) CDManager.Instance.useSkill(Rows[id]);
        using var s = new Disposing(New());
        // The message is built even when the check passes, so the strategy is asked twice. That is
        // harmless here because no row contains a combo skill, whose step would advance with each
        // answer.
        Assert.True(chosen == Next(s.S), name + ": " + Next(s.S));
    }

    [Fact]
    public void The_order_is_by_weight_and_a_skill_set_twice_is_listed_twice()
    {
        // Sorted by weight this is 9, 5, 3, 1, which gives 106, 104, 104, 101: both entries of 104
        // stay, each at its own weight.
        _settings = Weights((104, 5), (106, 9), (101, 1), (104, 3));
        using var s = new Disposing(New());
        // A choice is made before Skills is read, so the check sees the list that a choice works
        // from.
        Next(s.S);
        Assert.Equal(new uint[] { 106, 104, 104, 101 }, s.S.Skills.Select(k => k.id));
    }

    [Theory]
    // the actor's combo step before, the answer, the step after
    [InlineData(-1, 101u, 0)]
    [InlineData(0, 102u, 1)]
    [InlineData(1, 103u, 2)]
    [InlineData(2, 101u, 0)]
    public void The_basic_attack_plays_its_combo_in_turn(int before, uint answer, int after)
    {
        // The settings name 101 alone, yet the answers run through 101, 102 and 103: an entry for
        // the basic skill stands for the whole combo. After step 2 the index wraps to 0 and 101
        // comes again.
        _settings = Weights((101, 1));
        _actor.skillCommonAtkId = before;
        using var s = new Disposing(New());
        Assert.Equal(answer, Next(s.S));
        Assert.Equal(after, _actor.skillCommonAtkId);
    }

    [Fact]
    public void Settings_are_read_once_until_a_reconnect_and_the_list_follows_learned_skills()
    {
        _settings = Weights((104, 5), (106, 9));
        using var s = new Disposing(New());
        Assert.Equal(106u, Next(s.S));
        // The pattern always matches, so this makes a second choice and then compares the second
        // entry of the list; the 0 is never used. The extra choice also gives the read count below
        // a chance to grow if settings were not kept.
        Assert.Equal(104u, Next(s.S) is var _ ? s.S.Skills[1].id : 0);
        Assert.Equal(1, _reads);

        // a forgotten skill leaves the list when the skill list changes
        DataRepository.Instance.removeSkill(DataRepository.Instance.getSkill(106)!);
        // Removing the skill from the repository is followed by this event, as the strategy renews
        // its list on it. The count stays at 1, so the new list comes from the settings already
        // held.
        EventDispatcher.DispatchEvent("player.skillListChange", null);
        Assert.Equal(104u, Next(s.S));
        Assert.Equal(1, _reads);

        EventDispatcher.DispatchEvent(global::Common.ServerHandler.RECONNECTING, null);
        // the server sends the skills again after a reconnect
        _settings = Weights((150, 1), (101, 2));
        // User data and skills are put back before the next choice, because the strategy needs the
        // occupation to read settings and the learned skills to fill its list. Skill 101 wins with
        // weight 2; 150 is a dragon skill and the actor is not in that form.
        DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 7, occupy = 1 };
        foreach (var id in new uint[] { 101, 150 }) DataRepository.Instance.addSkill(new MainPlayerSkill { id = id });
        Assert.Equal(101u, Next(s.S));
        Assert.Equal(2, _reads);
    }

    [Fact]
    public void Collect_and_catch_answer_their_skill_only_when_ready_and_no_collect_is_pending()
    {
        var repo = DataRepository.Instance;
        var collect = new CollectChooseSkillStrategy();
        var catcher = new CatchMonsterChooseSkillStrategy();
        // No collect skill is set yet, and the answer is null rather than an exception.
        Assert.Null(collect.getNextSkill(0));
        repo.collectSkill = repo.getSkill(104);
        repo.catchMonsterSkill = repo.getSkill(106);
        Assert.Equal(104u, Next(collect));
        Assert.Equal(106u, Next(catcher));
        // A pending collect, shown by a nonzero id, blocks the catch skill as well as the collect
        // skill.
        repo.lastCollectId = 55;
        Assert.Null(Next(collect));
        Assert.Null(Next(catcher));
        repo.lastCollectId = 0;
        // Cooldowns count per skill: with 104 cooling, the catcher still answers 106.
        CDManager.Instance.useSkill(Rows[104]);
        Assert.Null(Next(collect));
        Assert.Equal(106u, Next(catcher));
    }

    public static TheoryData<string, int, int[], uint?> PlainChoices => new()
    {
        // name, the selected skill (0: none), skills on cooldown, chosen
        { "the selected skill", 104, [], 104u },
        { "the selected skill cooling: none, not another", 104, [104], null },
        { "nothing selected: the basic skill", 0, [], 101u },
        { "nothing selected and the basic skill cooling: none", 0, [101], null },
    };

    [Theory]
    [MemberData(nameof(PlainChoices))]
    public void The_plain_choice_is_the_selected_skill_else_the_basic_one_when_ready(string name, int selected, int[] cooling, uint? chosen)
    {
        var repo = DataRepository.Instance;
        repo.basicSkill = repo.getSkill(101);
        // A selection of 0 in the table becomes null, which is what sends the strategy to the
        // basic skill.
        repo.curSelSkill = selected == 0 ? null : repo.getSkill((uint)selected);
        foreach (var id in cooling) CDManager.Instance.useSkill(Rows[id]);
        Assert.True(chosen == Next(new NormalChooseSkillStrategy()), name);
    }

    /// <summary>
    /// With 106 cooling, the list 104, 108, 107 has cooldowns of 10000, 15000 and 20000, so 107
    /// wins although it stands last. If its state is on the player 108 follows, and if both are
    /// held, 104. The basic skill steps in where there is no main skill, not where the main skill
    /// is cooling.
    /// </summary>
    public static TheoryData<string, int, int[], int[], int[], uint?> MainSkillChoices => new()
    {
        // name, the main skill (0: none), the list, skills on cooldown, skills whose state the player has, chosen
        { "no main skill: the basic one", 0, [104, 106], [], [], 101u },
        { "the main skill when ready", 106, [104, 107], [], [], 106u },
        { "the main skill cooling: the longest-cooling ready one of the list", 106, [104, 108, 107], [106], [], 107u },
        { "a lasting skill whose state is on the player is passed over", 106, [104, 108, 107], [106], [107], 108u },
        { "both lasting skills held: the ordinary one", 106, [104, 108, 107], [106], [107, 108], 104u },
        { "a state on the player passes over only lasting skills", 106, [104], [106], [104], 104u },
        { "every skill cooling: none", 106, [104, 107], [106, 104, 107], [], null },
        { "an empty list: none between the main skill's uses", 106, [], [106], [], null },
    };

    [Theory]
    [MemberData(nameof(MainSkillChoices))]
    public void The_main_skill_choice_fills_its_cooldown_with_the_longest_cooling_ready_skill(
        string name, int main, int[] list, int[] cooling, int[] states, uint? chosen)
    {
        var repo = DataRepository.Instance;
        repo.basicSkill = repo.getSkill(101);
        // A held state is matched to a skill by skillid; its own id is left unset.
        foreach (var id in states) repo.mainPlayerData.skillStates.Add(new ProtoCmd.stSkillState { skillid = (uint)id });
        foreach (var id in cooling) CDManager.Instance.useSkill(Rows[id]);
        var s = new AutoFightChooseSkillStrategy { _mainFightSkill = main == 0 ? null : repo.getSkill((uint)main) };
        // The strategy listens for settings changes until it is disposed, so it has to be released
        // even when the check fails.
        try
        {
            s._skillArr.AddRange(list.Select(id => repo.getSkill((uint)id)!));
            Assert.True(chosen == Next(s), name + ": " + Next(s));
        }
        finally { s.Dispose(); }
    }

    [Fact]
    public void A_settings_change_empties_the_main_skill_choices_list_until_it_is_disposed()
    {
        var repo = DataRepository.Instance;
        // The main skill must be cooling, or it would be chosen and the list would never be
        // consulted.
        CDManager.Instance.useSkill(Rows[106]);
        var s = new AutoFightChooseSkillStrategy { _mainFightSkill = repo.getSkill(106) };
        s._skillArr.Add(repo.getSkill(104)!);
        Assert.Equal(104u, Next(s));
        EventDispatcher.DispatchEvent("data.systemsetting.change", null);
        Assert.Empty(s._skillArr);
        // With the list emptied and the main skill still cooling there is nothing left to choose.
        Assert.Null(Next(s));

        s.Dispose();
        // The list is filled again after disposal; the entry survives the same event, which shows
        // that the listener is gone.
        s._skillArr.Add(repo.getSkill(104)!);
        EventDispatcher.DispatchEvent("data.systemsetting.change", null);
        Assert.Single(s._skillArr);
    }

    /// <summary>
    /// Ties a strategy to a using statement, so its Dispose runs at the end of the test even when
    /// an assertion throws.
    /// </summary>
    private sealed class Disposing(PriorityChooseSkillStrategy s) : IDisposable
    {
        public PriorityChooseSkillStrategy S => s;
        public void Dispose() => s.Dispose();
    }
}
