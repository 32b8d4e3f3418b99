/*
 * Exercises PlayerController through the events the game raises: actor clicks, jumps, ground taps
 * during an automatic walk, the camera preference and the pop-text queue. The constructor resets
 * the shared fixture, installs a controller with a stub actor at cell (10, 10), and then listens
 * for what comes out. Raised events end up in _raised as text, commands in _sent, and calls on the
 * walk behaviour in _walk.Log. Tests dispatch an event and compare those three records. Time moves
 * when a test advances the fixture's clock and ticks the matching timer manager. Dispose clears
 * the static state afterwards.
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

/// <summary>Clicks on actors, the ground-tap confirmation of an automatic walk, jumps and the pop-text queue.</summary>
[Collection(CoreCollection.Name)]
public sealed class ClickAndJumpTests : IDisposable
{

    /// <summary>
    /// Stands in for the walk behaviour and notes the order of calls made on it. SetNextTp leaves
    /// no entry, so the expected logs hold start, pause, resume and stop alone.
    /// </summary>
    private sealed class Recording : IGameAI
    {
        public readonly List<string> Log = new();
        public bool available => true;
        public void start(PlayerAIRequest act) => Log.Add("start");
        public void pause() => Log.Add("pause");
        public void resume() => Log.Add("resume");
        public void SetNextTp(int tp) { }
        public void stop(bool resetScene) => Log.Add("stop");
    }

    private readonly CoreFixture _core;
    private readonly LuaWorld _config;
    private readonly PlayerController _ctrl;
    private readonly List<string> _raised = new();
    private readonly List<BaseCmd> _sent = new();
    private readonly Recording _walk = new();
    /// <summary>
    /// Milliseconds handed out by ServerNowMs. No test changes the value, so the server's time
    /// stands still for the whole of a test.
    /// </summary>
    private double _server = 1_700_000_000_000;

    public ClickAndJumpTests(CoreFixture core)
    {
        _core = core;
        core.Reset();
        _config = new(LuaWorld.ContentPack);
        ClientRuntime.Current.Skills.ServerNowMs = () => _server;
        StubMainActor.ReadyRepository();
        _ctrl = PlayerController.Install(new StubMainActor { ServerPos = MainWalker.CentreOf(new IntPoint(10, 10)) });
        // A null path finder gives no grid to check against, and the jump to (13, 10) is accepted
        // that way. The test with nowhere to land puts a real grid here instead.
        _ctrl.walker.PathFinder = () => null;
        // Registered under WALK, so a walk request reaches the recorder and moves nobody.
        _ctrl.AddAI(PlayerAIType.WALK, _walk);
        // Each event becomes one line of its name and first argument. A TargetSelection is written
        // as type/id, so selecting monster 50 reads "scene.selectionChange 0/50".
        foreach (var name in new[] { PlayerController.SELECTION_CHANGE, PlayerController.SCENE_CLICK_MONSTER, "messagebox.showtips" })
            EventDispatcher.AddEventListener(name, a => _raised.Add(name + " " + (a is { Length: > 0 } ? a[0] is TargetSelection s ? s.type + "/" + s.id : a[0] : "")));
        EventDispatcher.AddEventListener("server.send.cmd", a => _sent.Add((BaseCmd)a![0]!));
    }

    /// <summary>
    /// The controller, the attack helper and the event dispatcher are static, so listeners or state
    /// left here would reach the next test of the collection.
    /// </summary>
    public void Dispose()
    {
        PlayerController.Dispose();
        AttackHelper.Dispose();
        EventDispatcher.Dispose();
        _config.Dispose();
    }

    private static DataRepository Repo => DataRepository.Instance;

    /// <summary>
    /// Puts a monster in the repository as the server would have reported it. The npc number picks
    /// the configuration row, which decides whether a click may select it (20001 may, 20005 may
    /// not), and hp 0 makes it a dead one.
    /// </summary>
    private static BossStatus Boss(uint id, int npc, ulong hp = 10)
    {
        var b = new BossStatus(null, null) { id = id, hp = hp, maxhp = 10 };
        b.updateData(null, Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(npc));
        Repo.addBossStatus(b);
        return b;
    }

    private static void User(uint id, ulong hp) =>
        Repo.addUser(new PlayerData { mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = id } }, hp = hp });

    /// <summary>
    /// The last row expects no landing although (1, 0) and (2, 0) satisfy the walkable test, so a
    /// null result does not mean that the whole line is blocked. In the diagonal row the limit x
    /// &lt;= 4 cuts the aim (6, 6) back to (4, 4).
    /// </summary>
    public static TheoryData<string, (int, int), (int, int), int, int, (int, int)?> Landings => new()
    {
        // name, from, aim, range, walkable up to this x, landing
        { "far: clamped along the line", (0, 0), (12, 3), 8, 100, (8, 2) },
        { "within range: exactly there", (10, 10), (7, 13), 8, 100, (7, 13) },
        { "a wall on the diagonal: shortened to the open cell", (0, 0), (6, 6), 8, 4, (4, 4) },
        { "straight at a wall: no landing", (0, 0), (5, 0), 8, 2, null },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_jump_lands_on_the_nearest_walkable_cell_of_its_line(string name, (int, int) from, (int, int) aim, int range, int openX, (int, int)? landing)
    {
        // Walkability depends on x alone here; the limit 100 lies beyond every aim in the table
        // and so blocks nothing.
        var got = PlayerController.LandingCell(new IntPoint(from.Item1, from.Item2), new IntPoint(aim.Item1, aim.Item2), range, (x, _) => x <= openX);
        (int, int)? cell = got is { } c ? (c.x, c.y) : null;
        // Comparing nullable tuples lets the row without a landing pass through the same check:
        // null equals null, and a cell never equals null.
        Assert.True(landing == cell, name + ": " + cell);
    }

    /// <summary>
    /// Brings the controller into the walk behaviour, then empties the log so that the "start"
    /// entry does not show up in a test's expectations.
    /// </summary>
    private void Walking()
    {
        EventDispatcher.DispatchEvent(PlayerController.CHANGE_AI, [new PlayerAIRequest(PlayerAIType.WALK)]);
        _walk.Log.Clear();
    }

    [Fact]
    public void A_jump_sends_its_skill_with_the_landing_pauses_the_walk_and_cools_down_and_a_cooling_one_only_says_so()
    {
        var skill = new MainPlayerSkill { id = 105, dist = 6 };
        Repo.jumpSkill = skill;
        Walking();
        // The event carries a world position as (X, Z), so the cell is turned into its centre
        // first. Cell (13, 10) is 3 cells from the player and within the skill's dist of 6, so the
        // landing is the aimed cell itself.
        var aim = PathUtil.LogicCenter2Real(new IntPoint(13, 10));
        EventDispatcher.DispatchEvent("player.do.jump", [new Vector2(aim.X, aim.Z)]);
        var m = Assert.IsType<stAttackMagicUserCmd>(Assert.Single(_sent));
        // Attacker and defender carry the same id, 7: a jump is sent as a skill the player uses on
        // himself, with the landing in both xDes/yDes and attackPosX/attackPosY.
        Assert.Equal((105u, 7u, 7u, 0u, 13u, 10u), (m.wdMagicType, m.dwUserTempID, m.dwDefenceTempID, m.byAttackType, m.xDes, m.yDes));
        Assert.Equal((13u, 10u), (m.attackPosX, m.attackPosY));
        Assert.Equal(["pause"], _walk.Log);
        // False means the skill is still cooling; the test below expects true for a jump that was
        // never sent.
        Assert.False(CDManager.Instance.checkSkillCD(105));

        // the jump lock and the cooldown: a second jump says so and leaves the behaviour alone
        Repo.stopJump();
        // With the jump ended and the first "pause" cleared, what refuses the second jump is the
        // cooldown, and an empty log afterwards proves that the walk was not paused again.
        _walk.Log.Clear();
        EventDispatcher.DispatchEvent("player.do.jump", [new Vector2(aim.X, aim.Z)]);
        Assert.Single(_sent);
        Assert.Contains("messagebox.showtips " + PlayerController.CD_NOT_OVER_TIP, _raised);
        Assert.Empty(_walk.Log);
    }

    [Fact]
    public void A_jump_with_nowhere_to_land_sends_nothing_and_does_not_pause_the_behaviour()
    {
        Repo.jumpSkill2 = new MainPlayerSkill { id = 205, dist = 6 };
        // Every row has '.' in columns 0 to 10 and '#' in 11 to 19. The player at (10, 10) stands
        // in the last open column, and the aim (15, 10) lies straight behind the edge.
        var grid = Scene.GridFixture.Finder(Enumerable.Range(0, 20).Select(_ => new string('.', 11) + new string('#', 9)).ToArray());
        _ctrl.walker.PathFinder = () => grid;
        Walking();
        var aim = PathUtil.LogicCenter2Real(new IntPoint(15, 10));
        EventDispatcher.DispatchEvent("player.do.jump2", [new Vector2(aim.X, aim.Z)]);
        Assert.Empty(_sent);
        Assert.Empty(_walk.Log);
        // A jump that is not sent must not start its cooldown either, or the player would wait for
        // nothing.
        Assert.True(CDManager.Instance.checkSkillCD(205));
    }

    [Fact]
    public void During_an_automatic_walk_a_ground_tap_counts_only_when_a_second_follows_within_three_seconds()
    {
        // Outside an automatic walk the first tap counts at once.
        Assert.True(_ctrl.CheckCanClickGround());
        EventDispatcher.DispatchEvent("REFRESH_AUTOFIGHT_SHOW", [1.0]);
        Assert.Equal(RoleAutoState.Auto_Walk, _ctrl.CurrentAutoState);
        // The first tap is refused with a tip and remembered; the second is accepted and uses up
        // the memory, which is why the tap after it is refused again.
        Assert.False(_ctrl.CheckCanClickGround());
        Assert.Contains(_raised, r => r.StartsWith("messagebox.showtips", StringComparison.Ordinal));
        Assert.True(_ctrl.CheckCanClickGround());

        // a second tap after the count-down is a first one again
        Assert.False(_ctrl.CheckCanClickGround());
        // 31 steps of 100 ms make 3.1 s, just past the three-second limit. The count-down runs on
        // TimerManager2, so that is the manager to tick.
        for (var i = 0; i < 31; i++)
        {
            _core.Clock.Advance(100);
            TimerManager2.Tick();
        }
        Assert.Equal(0, _ctrl.ClickGroundCount);
        Assert.False(_ctrl.CheckCanClickGround());

        // leaving the automatic walk forgets the first tap
        EventDispatcher.DispatchEvent("REFRESH_AUTOFIGHT_SHOW", [2.0]);
        Assert.Equal(0, _ctrl.ClickGroundCount);
        Assert.True(_ctrl.CheckCanClickGround());
    }

    /// <summary>
    /// The setups are delegates because theory data is built before the test's constructor resets
    /// the repository; actors added while building the table would be lost. In the expected text,
    /// type 0 is a monster and 1 a player.
    /// </summary>
    public static TheoryData<string, Action, string, string> Clicks => new()
    {
        // name, setup, click, raised
        { "a monster is selected", () => Boss(50, 20001), "boss 50", "SCENE_CLICK_MONSTER 50 scene.selectionChange 0/50" },
        { "the selected monster again: no second change", () => { Boss(50, 20001); Repo.curSelection = new TargetSelection(50, 0, null); }, "boss 50", "SCENE_CLICK_MONSTER 50" },
        { "a herb is not selected by a monster click", () => Boss(51, 20005), "boss 51", "SCENE_CLICK_MONSTER 51" },
        { "a dead monster: nothing", () => Boss(52, 20001, 0), "boss 52", "" },
        { "an unknown id: nothing", () => { }, "boss 53", "" },
        { "a living player is selected", () => User(8, 5), "user 8", "scene.selectionChange 1/8" },
        { "a dead player: nothing", () => User(9, 0), "user 9", "" },
        { "a player-shaped monster comes as a user click", () => Boss(54, 20001), "user 54", "SCENE_CLICK_MONSTER 54 scene.selectionChange 0/54" },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Clicks_on_actors_select_the_living_ones(string name, Action setup, string click, string raised)
    {
        setup();
        var parts = click.Split(' ');
        // The first word of the click chooses the event and the second is the actor's id, passed
        // as uint.
        EventDispatcher.DispatchEvent(parts[0] == "boss" ? PlayerController.CLICK_BOSS : PlayerController.CLICK_USER, [uint.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)]);
        // The whole record is compared, so an extra event or a different order fails as well as a
        // missing one.
        Assert.True(raised == string.Join(" ", _raised), name + ": " + string.Join(" ", _raised));
    }

    /// <summary>
    /// With nothing stored the pattern is 1, while a stored 0 stays 0: zero is a choice and not a
    /// missing value.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    public void The_camera_pattern_is_read_once_from_the_stored_preference(int? stored, int pattern)
    {
        using var host = _core.NewHost();
        _ctrl.preferences = () => host.Engine.Preferences;
        // A value left in the preferences would spoil the row that expects none, so the key is
        // removed before the test and again at its end.
        host.Engine.Preferences.DeleteKey(PlayerController.CAMERA_PATTERN_KEY);
        if (stored is { } v) host.Engine.Preferences.SetInt(PlayerController.CAMERA_PATTERN_KEY, v);
        Assert.Equal(pattern, _ctrl.GetCameraPattern());
        // Writes 7 behind the controller's back; the old pattern must still come back, since the
        // first read is kept. SetCameraPattern is what changes the kept value.
        host.Engine.Preferences.SetInt(PlayerController.CAMERA_PATTERN_KEY, 7);
        Assert.Equal(pattern, _ctrl.GetCameraPattern());
        _ctrl.SetCameraPattern(3);
        Assert.Equal(3, _ctrl.GetCameraPattern());
        host.Engine.Preferences.DeleteKey(PlayerController.CAMERA_PATTERN_KEY);
    }

    [Fact]
    public void The_pop_texts_keep_the_newest_thirty_and_show_one_every_half_second()
    {
        var shown = new List<string>();
        _ctrl.mainPlayerText = (t, _) => shown.Add(t);
        // 31 texts go into a queue of 30, so the oldest, t0, is dropped and t1 to t30 remain.
        for (var i = 0; i < 31; i++) EventDispatcher.DispatchEvent("player.add.pop.text.queue", ["t" + i, 1]);
        Assert.Equal(30, _ctrl.PopQueueLength);
        // 35 ticks of 500 ms are five more than the 30 texts need; the queue must run empty and
        // the spare ticks show nothing.
        for (var i = 0; i < 35; i++)
        {
            _core.Clock.Advance(500);
            TimerManager.Tick();
        }
        Assert.Equal(Enumerable.Range(1, 30).Select(i => "t" + i), shown);
        Assert.Equal(0, _ctrl.PopQueueLength);
    }
}
