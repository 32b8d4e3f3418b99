/*
 * Tests what the player controller passes on when events arrive. The constructor moves the clocks
 * on, resets the core, loads the configuration, fills the repository and installs the controller
 * with a recording interface. A test dispatches an event or runs the clocks, then compares three
 * records: interface calls in _ui.Calls, events raised in _raised and server commands in _sent.
 * The controller and the dispatcher are process-wide, so Dispose has to release them before
 * another test sets up its own.
 */
using System.Numerics;
using System.Text;
using Client.Tests.Core;
using Config2;
using ProtoCmd;
using Realm.Client.Tests.Config;
using tq.game;
using tq.game.ai;
using tq.game.model;
using tq.ui;
using tq.ui.ctrl;
using tq.util;

namespace Client.Tests.Control;

/// <summary>The controller's relays: buff bars, money and experience, the low-health overlay, potions by themselves, script requests.</summary>
[Collection(CoreCollection.Name)]
public sealed class StatusRelayTests : IDisposable
{

    /// <summary>
    /// Records the calls these tests compare as short strings in the order they came; the other
    /// members do nothing or answer null or false, so calls to them leave no trace.
    /// </summary>
    private sealed class Ui : IUILayer
    {
        public readonly List<string> Calls = new();
        public UIBase? getMianView() => null;
        public void ShowDialog(IUIController ui, ShowDialogData? data) { }
        public void SetMainUI(UIBase? view) { }
        public UIBase? GetDialogByName(string name) => null;
        public void closeDialog(string name) { }
        public void onMainPlayerDie(DeathInfo? death, tq.game.MapInfo? map, DataRepository? repo, int value) { }
        public void onMainPlayerRelive() { }
        public void addMainBuffer(stSkillState? state, string? text) { }
        public void removeMainBuffer(uint id) { }
        public void addFriendBuffer(stSkillState? state) { }
        public void removeFriendBuffer(uint id) { }
        public void addPetBuffer(stSkillState? state) { }
        public void removePetBuffer(uint id) { }
        /// <summary>
        /// Two decimals in the invariant culture keep the expected text, such as "dying 1.00",
        /// independent of the machine's language.
        /// </summary>
        public void showDying(bool show, float percent) => Calls.Add(show ? "dying " + percent.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) : "dying off");
        public void showSelectTarget(TargetSelection? target) => Calls.Add("target " + (target?.id.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"));
        public void onVipTimeLeft(stSkillState? state) => Calls.Add("vip " + state?.id);
        public void onVipTimeLeftRemove() => Calls.Add("vip off");
        public void showBlackS() => Calls.Add("black");
        public void endShowBlackS() => Calls.Add("black off");
        public bool IsFeatureFly => false;
        public void ShowAll(bool show, List<IUIController>? except = null) { }
        public bool isShow(string name) => false;
    }

    private readonly CoreFixture _core;
    private readonly LuaWorld _config;
    private readonly PlayerController _ctrl;
    private readonly Ui _ui = new();
    private readonly List<string> _raised = new();
    private readonly List<BaseCmd> _sent = new();
    /// <summary>
    /// Tuning values are strings. The states 900, 901 and 903 used in the tests get their special
    /// treatment because their ids stand here.
    /// </summary>
    private readonly Dictionary<string, string> _tuning = new() { ["vipbuffid"] = "900", ["blackScreedEffectId"] = "901", ["doubleZhenqiBuffId"] = "902", ["doubleExpBuffId"] = "903" };
    /// <summary>
    /// The controller asks for potions through drugsOf, which reads this table at call time; a kind
    /// without an entry gives null.
    /// </summary>
    private readonly Dictionary<int, List<ItemInfo>> _drugs = new();
    /// <summary>
    /// The skill hooks' game time in milliseconds. Run moves it together with the core's clocks,
    /// and cooldowns would drift from the timers if it were left behind.
    /// </summary>
    private int _game;

    public StatusRelayTests(CoreFixture core)
    {
        _core = core;
        // the pills' interval counts from the game's start: a test that comes first in the process, at its clock's
        // 0, would see no pill taken within its first seconds
        core.Clock.Advance(60_000);
        core.Clock.GameSeconds += 60;
        core.Reset();
        _config = new(LuaWorld.ContentPack);
        ClientRuntime.Current.Tables.Tuning = k => _tuning.GetValueOrDefault(k, "");
        var h = ClientRuntime.Current.Skills;
        h.GameNowMs = () => _game;
        h.Item = id => new ItemCdInfo(id, 1500, 0);
        var repo = DataRepository.Instance;
        // The next level is 5000 here and 4000 in the main player's own data below. They differ on
        // purpose of the experience test, which can then tell which of the two a capped value came
        // from.
        repo.mainPlayerData.userData = new t_MainUserData { dwUserTempID = 7, level = 10, hp = 100, maxhp = 100, nextexp = 5000 };
        // Twenty entries take money types 1 to 20, as a type is written at its number minus one; 0
        // and 99 in the money test fall outside.
        for (var i = 0; i < 20; i++) repo.mainPlayerData.userData.moneys.Add(0);
        repo.mainPlayerData.mapData = new t_MapUserData { state = new byte[16] };
        repo.mainPlayerData.nextexp = 4000;
        // The map's setting has to carry this flag, or no potion is used by itself.
        repo.setMapInfo(new MapInfo { mapid = 1001, setting = PlayerController.MAP_AUTO_DRUG });
        _ctrl = PlayerController.Install(new StubMainActor());
        _ctrl.ui = _ui;
        _ctrl.drugsOf = k => _drugs.GetValueOrDefault(k);
        // Writes a raised event as its name and first argument. A buff becomes id/time/skill, so
        // "add.buff 5/60/55" is state 5 with time 60 from skill 55; an event without arguments
        // leaves just its name.
        foreach (var name in new[] { "add.buff", "remove.buff", "wing_updata" })
            EventDispatcher.AddEventListener(name, a => _raised.Add(name + (a is { Length: > 0 } ? " " + (a[0] is BuffVo b ? b.id + "/" + b.time + "/" + b.skillId : a[0]) : "")));
        // Commands for the server leave the controller as this event, so listening here collects
        // them without a connection.
        EventDispatcher.AddEventListener("server.send.cmd", a => _sent.Add((BaseCmd)a![0]!));
    }

    public void Dispose()
    {
        PlayerController.Dispose();
        AttackHelper.Dispose();
        EventDispatcher.Dispose();
        _config.Dispose();
    }

    private static DataRepository Repo => DataRepository.Instance;

    /// <summary>
    /// Potions made here differ in their own id but share object id 10001, so an item cooldown on
    /// 10001 holds for each of them.
    /// </summary>
    private static ItemInfo Potion(uint thisId) => new()
    {
        obj = new t_Object { qwThisID = thisId, dwObjectID = 10001 },
        cfg = ConfigAsset2.Instance.GetById<ItemConfig>(10001),
    };

    /// <summary>
    /// The remaining time of 30 and the full time of 60 differ so that the raised text shows which
    /// was passed on: the main player's bar gets 60 and the skill, the selection and the pet get 30
    /// and skill 0.
    /// </summary>
    private static stSkillState State(uint id) => new() { id = id, skillid = 55, sourceType = 2, time = 30, maxtime = 60 };

    public static TheoryData<string, uint, int, uint, string, string> Buffs => new()
    {
        // name, carrier, its type, state, raised, interface calls
        { "on the main player with its full time", 7, 1, 5, "add.buff 5/60/55", "" },
        { "the VIP buff shows its time", 7, 1, 900, "add.buff 900/60/55", "vip 900" },
        { "the black screen clears the target", 7, 1, 901, "add.buff 901/60/55", "target none black" },
        { "on the selection with its time left", 50, 0, 5, "add.buff 5/30/0", "" },
        { "on the player's own pet, unselected", 60, 0, 5, "add.buff 5/30/0", "" },
        { "on a stranger: nothing", 70, 0, 5, "", "" },
        { "on another player of the same id type: nothing", 8, 1, 5, "", "" },
    };

    [Theory]
    [MemberData(nameof(Buffs))]
    public void Buffs_reach_the_bars_of_the_main_player_the_selection_and_the_pet(string name, uint carrier, int type, uint state, string raised, string calls)
    {
        Repo.curSelection = new TargetSelection(50, 0, null);
        // The pet belongs to player 7, the main player. That ownership is what lets its buffs
        // through although the selection is carrier 50.
        var pet = new BossStatus(null, null) { id = 60, petData = new t_MapPetData { masterID = 7 } };
        Repo.addBossStatus(pet);
        EventDispatcher.DispatchEvent("player.buffer.status.add", [carrier, type, State(state)]);
        Assert.True(raised == string.Join(" ", _raised), name + ": " + string.Join(" ", _raised));
        Assert.True(calls == string.Join(" ", _ui.Calls), name + ": " + string.Join(" ", _ui.Calls));
        // Both records are emptied so that the removal below is compared alone.
        _raised.Clear();
        _ui.Calls.Clear();
        // Removal carries the state's id where adding carried the whole state.
        EventDispatcher.DispatchEvent("player.buffer.status.remove", [carrier, type, state]);
        // A carrier whose added buff was ignored must have its removal ignored too.
        Assert.Equal(raised == "" ? "" : "remove.buff " + state, string.Join(" ", _raised));
        if (state == 900 && carrier == 7) Assert.Equal(["vip off"], _ui.Calls);
        if (state == 901 && carrier == 7) Assert.Equal(["black off"], _ui.Calls);
    }

    [Theory]
    // money type, amount, entry written (-1 none), raised
    [InlineData(3u, 250u, 2, "")]
    [InlineData(11u, 7u, 10, "wing_updata")]
    [InlineData(0u, 9u, -1, "")]
    [InlineData(99u, 9u, -1, "")]
    public void A_money_change_writes_its_entry(uint type, uint amount, int entry, string raised)
    {
        EventDispatcher.DispatchEvent("data.money.change", [new stMoneyChangePropertyUserCmd { moneyType = type, moneyNum = amount }]);
        var moneys = Repo.mainPlayerData.userData!.moneys;
        // Goes through the whole list, so a write to a wrong entry fails as well as a missing one.
        for (var i = 0; i < moneys.Count; i++) Assert.Equal(i == entry ? amount : 0u, moneys[i]);
        Assert.Equal(raised, string.Join(" ", _raised));
    }

    [Theory]
    // reason, experience the message says, experience kept
    [InlineData(0u, 1200ul, 1200ul)]
    [InlineData(0u, 4001ul, 5000ul)]   // above the record's next level: the user record's own next level
    [InlineData(1u, 1200ul, 77ul)]     // reason 1 is not a change of the total
    public void Experience_follows_the_server_within_the_level(uint reason, ulong exp, ulong kept)
    {
        // A starting value that appears in no message, so a kept 77 proves that the message
        // changed nothing.
        Repo.mainPlayerData.exp = 77;
        EventDispatcher.DispatchEvent("data.exp.change", [new stObtainExpUserCmd { reason = reason, userExp = exp }]);
        Assert.Equal(kept, Repo.mainPlayerData.exp);
    }

    /// <summary>
    /// With a maximum of 100, health 0 shows the overlay at full strength, while 20 is low but the
    /// map is no dungeon, so the overlay is switched off just as at full health.
    /// </summary>
    [Theory]
    [InlineData(0u, "dying 1.00")]
    [InlineData(20u, "dying off")]     // low outside a dungeon: no overlay
    [InlineData(100u, "dying off")]
    public void The_low_health_overlay_follows_the_main_record(uint hp, string call)
    {
        Repo.mainPlayerData.userData!.hp = hp;
        EventDispatcher.DispatchEvent("player.dataChange", [Repo.mainPlayerData]);
        Assert.Equal([call], _ui.Calls);
    }

    /// <summary>
    /// Advances time in steps of 100 ms, moving the three clocks first and ticking the timers
    /// after, so a timer sees the new time. Run(600) gives six ticks; a length that is no multiple
    /// of 100 is rounded up.
    /// </summary>
    private void Run(int ms)
    {
        for (var t = 0; t < ms; t += 100)
        {
            _core.Clock.Advance(100);
            _core.Clock.GameSeconds += 0.1f;
            _game += 100;
            TimerManager2.Tick();
        }
    }

    /// <summary>
    /// Counts the use commands for one potion, and just those that use a single piece.
    /// </summary>
    private int Uses(uint thisId) => _sent.OfType<stUseObjectPropertyUserCmd>().Count(u => u.qwThisID == thisId && u.dwNumber == 1);

    [Fact]
    public void Potions_are_used_by_themselves_every_three_seconds_while_wanted_and_not_while_their_buff_is_on()
    {
        _drugs[PlayerController.DRUG_SPIRIT] = [Potion(81), Potion(82)];
        _drugs[PlayerController.DRUG_EXP] = [Potion(91)];

        // nothing is wanted yet: no spirit wish, no automatic fight
        Run(4000);
        Assert.Empty(_sent);

        // the spirit wish: the first potion, and again only after three seconds
        Repo.mainPlayerData.mapData!.state = UState.Set(Repo.mainPlayerData.mapData.state, PlayerController.STATE_WANTS_SPIRIT, true);
        // UState.Set returns the state array, so its result has to be assigned back.
        Run(600);
        Assert.Equal(1, Uses(81));
        // Up to 2600 ms have passed since the wish, less than the interval. The next 1500 ms bring
        // it to 4100, past the second use and well before a third.
        Run(2000);
        Assert.Equal(1, Uses(81));
        Run(1500);
        Assert.Equal(2, Uses(81));
        // The list is never shortened here, so the first potion is taken again and the second
        // stays untouched.
        Assert.Equal(0, Uses(82));

        // the automatic fight wants experience potions, but not while the double-experience buff is on
        Repo.mainPlayerData.skillStates.Add(State(903));
        Repo.aiType = PlayerAIType.AUTO_ATTACK;
        Run(4000);
        Assert.Equal(0, Uses(91));
        Repo.mainPlayerData.skillStates.Clear();
        // The potion follows within 600 ms of the buff's end, so being held back by the buff does
        // not start the three-second wait.
        Run(600);
        Assert.Equal(1, Uses(91));

        // a map that does not allow it stops all of them
        _sent.Clear();
        // The spirit wish and the automatic fight are both still on; the missing map setting alone
        // stops the potions.
        Repo.setMapInfo(new MapInfo { mapid = 1001 });
        Run(4000);
        Assert.Empty(_sent);
    }

    [Fact]
    public void A_refused_potion_still_waits_its_interval()
    {
        // The longer cooldown is put in place before the item is used, so that it outlasts the
        // 2600 ms this test runs and every try is refused.
        ClientRuntime.Current.Skills.Item = id => new ItemCdInfo(id, 10_000, 0);
        CDManager.Instance.useItem(10001);
        _drugs[PlayerController.DRUG_SPIRIT] = [Potion(81)];
        Repo.mainPlayerData.mapData!.state = UState.Set(Repo.mainPlayerData.mapData.state, PlayerController.STATE_WANTS_SPIRIT, true);
        Run(600);
        Assert.Empty(_sent);
        // The time of the try is kept although nothing was sent. It must stay the same for the
        // next 2000 ms, otherwise a refused potion would be tried again at each timer round.
        var tried = _ctrl._lastUseLingqiDrug;
        Assert.True(tried > 0);
        Run(2000);
        Assert.Equal(tried, _ctrl._lastUseLingqiDrug);
    }

    /// <summary>
    /// The part before the first colon must be a number from 0 to 255, and the text ends at a
    /// second colon. 256, -1, a non-number or a missing colon send nothing.
    /// </summary>
    [Theory]
    // text, reason sent (-1: nothing), tokens sent
    [InlineData("5:abc", 5, "abc")]
    [InlineData("5:abc:def", 5, "abc")]
    [InlineData("255:龙", 255, "龙")]
    [InlineData("abc", -1, "")]
    [InlineData("256:abc", -1, "")]
    [InlineData("-1:abc", -1, "")]
    [InlineData("x:abc", -1, "")]
    public void Login_tokens_go_to_the_server_as_reason_and_text(string text, int reason, string tokens)
    {
        EventDispatcher.DispatchEvent("player.get.token.result", [text]);
        if (reason < 0)
        {
            Assert.Empty(_sent);
            return;
        }
        var m = Assert.IsType<stPkitTokensUserCmd>(Assert.Single(_sent));
        Assert.Equal((uint)reason, m.reason);
        Assert.Equal(tokens, Encoding.UTF8.GetString(m.tokens!));
        // The size counts UTF-8 bytes, not characters: the single character in the third row gives
        // 3.
        Assert.Equal((uint)Encoding.UTF8.GetByteCount(tokens), m.size);
    }

    [Fact]
    public void A_purchase_starts_with_its_three_numbers_and_game_data_reaches_the_callback()
    {
        EventDispatcher.DispatchEvent("trade.do.mmzf", [12u, 2u, 600u]);
        // Two arguments, one of them text, are ignored without an exception; the check for a
        // single command below relies on it.
        EventDispatcher.DispatchEvent("trade.do.mmzf", [12u, "two"]);
        var m = Assert.IsType<stMobileChargeBeginUserCmd>(Assert.Single(_sent));
        Assert.Equal((12u, 2u, 600u), (m.objid, m.num, m.price));
        DataRepository? got = null;
        // The callback travels as the event's argument and has run by the time the dispatch
        // returns.
        EventDispatcher.DispatchEvent("get_game_data", [(Action<DataRepository>)(r => got = r)]);
        Assert.Same(Repo, got);
    }
}
