/*
 * Checks who counts as an enemy under each PK mode, which target the searches choose, and where
 * the scene puts monsters it creates. Records go into the shared repository through Me, AddPlayer
 * and Monster, while positions come from two hand-filled fakes: getNextTarget reads candidates
 * from ListedTargets, and the automatic searches read PlacedActors. A creature therefore needs
 * both a record and a position before a search can choose it. The constructor hands both fakes to
 * the scene before initScene, and sets a select range of 15.
 */
using System.Numerics;
using Client.Tests.Core;
using Client.Tests.Game;
using ProtoCmd;
using tq.game;
using tq.game.ai;
using tq.game.model;

namespace Client.Tests.Scene;

/// <summary>
/// The PK enemy rule and the target searches, on a headless scene root with positions set by hand; and where the scene
/// places the monsters it makes itself, which the searches then measure.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class TargetTests : GameTestBase
{
    /// <summary>
    /// Answers position queries from the dictionaries and records AddBoss calls, while the other
    /// notifications are mostly ignored. An id without an entry gives a null position, which is how
    /// a test takes a creature out of a search's reach.
    /// </summary>
    internal sealed class PlacedActors : ISceneActors
    {
        public readonly Dictionary<uint, Vector3> Players = new(), Bosses = new();
        /// <summary>Where the scene asked for each monster it made, in order.</summary>
        public readonly List<(uint Id, Vector3 Pos)> BossesAdded = new();
        public Vector3? Main = Vector3.Zero;
        public void OnLayersBuilt(Realm.Engine.Scene.SceneObject roleLayer, tq.manager.ITerrainManager terrain) { }
        public void AddPlayer(t_MapUserDataPos data, bool isSelf, Vector3 pos) { }
        public void AddBoss(BossStatus status, bool npc, Vector3 pos) => BossesAdded.Add((status.id, pos));
        public void RemovePlayer(uint id) { }
        public void RemoveBoss(uint id) { }
        public void ClearAll() { }
        public void OnUserMove(uint id, MoveData data) { }
        public void OnBossMove(uint id, MoveData data, bool backoff) { }
        public void PlaceMainPlayer(Vector3 pos) => Main = pos;
        public bool HasMainPlayer => Main != null;
        public bool HasPlayer(uint id) => Players.ContainsKey(id);
        public tq.scene.view.Player? GetPlayer(uint id) => null;
        public bool HasBoss(uint id) => Bosses.ContainsKey(id);
        public Vector3? MainPlayerPos => Main;
        public Vector3? PlayerPos(uint id) => Players.TryGetValue(id, out var p) ? p : null;
        public Vector3? BossPos(uint id) => Bosses.TryGetValue(id, out var p) ? p : null;
        public Realm.Engine.Scene.Transform? MainPlayerTransform => null;
        public int PlayerCount => Players.Count;
        public int BossCount => Bosses.Count;
    }

    private sealed class ListedTargets : ITargetActors
    {
        public readonly List<TargetCandidate> PlayerList = new(), BossList = new();
        public IEnumerable<TargetCandidate> Players => PlayerList;
        public IEnumerable<TargetCandidate> Bosses => BossList;
    }

    private readonly Realm.Engine.Hosting.HeadlessHost _host;
    private readonly GameScene _scene;
    private readonly PlacedActors _actors = new();
    private readonly ListedTargets _targets = new();

    public TargetTests(CoreFixture core) : base(core, "choice.object.handler")
    {
        _host = core.NewHost();
        core.Reset(_host.Engine);
        // Keeps each announcement with its arguments, so tests can count the events and look at
        // the selection they carry.
        EventDispatcher.AddEventListener("choice.object.handler", a => Events.Add(("choice.object.handler", a)));
        _scene = GameScene.Instance;
        _scene.actors = _actors;
        _scene.targets = _targets;
        _scene.initScene();
        // The range arrives as text, as a table value would; other keys get an empty string.
        ClientRuntime.Current.Tables.Tuning = k => k == "selectrange" ? "15" : "";
        Me(pkmode: 2, team: 5);
    }

    public override void Dispose()
    {
        // The scene goes first, while the engine it was built on still exists; the Lua world is
        // there only if a test made a monster.
        GameScene.DisposeClass();
        _lua?.Dispose();
        base.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Replaces the main player's record, always under id 1, so a test can call it again to change
    /// mode or groups. Groups left out are 0, which the PK rule treats as belonging to none.
    /// </summary>
    private static void Me(uint pkmode, uint team = 0, uint family = 0, uint country = 0, uint camp = 0, uint rank = 0)
    {
        var me = Repo.mainPlayerData;
        me.userData = new t_MainUserData { dwUserTempID = 1, pkmode = pkmode };
        me.mapData = new t_MapUserData
        {
            parentfield = new t_UserData { dwUserTempID = 1, teamId = team, familyId = family, country = country, camp = camp, usr7429Level = rank },
            state = new byte[12],
        };
        Repo.mainPlayerData = me;
    }

    private static t_UserData Other(uint id, uint team = 0, uint family = 0, uint country = 0, uint camp = 0, uint rank = 0) =>
        new() { dwUserTempID = id, teamId = team, familyId = family, country = country, camp = camp, usr7429Level = rank };

    private static void AddPlayer(t_UserData u, bool dead = false)
    {
        var state = new byte[12];
        // The first state byte set to 1 marks the player as dead; the automatic search then passes
        // over it.
        if (dead) state[0] = 1;
        Repo.addUser(new PlayerData { mapData = new t_MapUserData { parentfield = u, state = state } });
    }

    /// <summary>
    /// Modes 2, 3, 5, 6 and 7 each compare one field: team, family, country, camp and rank. Team 4
    /// against 4 is no enemy although the other fields differ, and 4 against 5 is one. A shared 0
    /// in team, family, country or camp is not common ground, so 0 against 0 is an enemy. Mode 1
    /// makes an enemy even of a player equal in all five, while modes 0, 4 and 8 spare one who
    /// differs in all five.
    /// </summary>
    public static TheoryData<uint, uint[], uint[], bool> PkCases => new()
    {
        // pk mode, mine (team, family, country, camp, rank), other's, enemy
        { 0, [1, 1, 1, 1, 1], [2, 2, 2, 2, 2], false },
        { 1, [1, 1, 1, 1, 1], [1, 1, 1, 1, 1], true },
        { 2, [0, 1, 1, 1, 1], [0, 1, 1, 1, 1], true },
        { 2, [4, 0, 0, 0, 0], [4, 9, 9, 9, 9], false },
        { 2, [4, 0, 0, 0, 0], [5, 0, 0, 0, 0], true },
        { 3, [1, 0, 1, 1, 1], [1, 0, 1, 1, 1], true },
        { 3, [1, 6, 1, 1, 1], [2, 6, 2, 2, 2], false },
        { 4, [1, 1, 1, 1, 1], [2, 2, 2, 2, 2], false },
        { 5, [1, 1, 0, 1, 1], [1, 1, 0, 1, 1], true },
        { 5, [1, 1, 3, 1, 1], [1, 1, 4, 1, 1], true },
        { 6, [1, 1, 1, 2, 1], [9, 9, 9, 2, 9], false },
        { 6, [1, 1, 1, 0, 1], [1, 1, 1, 0, 1], true },
        { 7, [1, 1, 1, 1, 8], [2, 2, 2, 2, 8], false },
        { 7, [1, 1, 1, 1, 8], [1, 1, 1, 1, 9], true },
        { 8, [1, 1, 1, 1, 1], [2, 2, 2, 2, 2], false },
    };

    [Theory]
    [MemberData(nameof(PkCases))]
    public void The_pk_mode_decides_who_is_an_enemy(uint mode, uint[] mine, uint[] other, bool enemy)
    {
        Me(mode, mine[0], mine[1], mine[2], mine[3], mine[4]);
        AddPlayer(Other(2, other[0], other[1], other[2], other[3], other[4]));
        Assert.Equal(enemy, _scene.GetIsEnemyByPk(2));
        // the repository's own enemy test asks the scene's rule
        Assert.Equal(enemy, Repo.isEnemyUser(2));
    }

    [Fact]
    public void A_monster_standing_for_a_player_is_judged_by_its_own_record_and_unknown_ids_are_no_enemies()
    {
        Me(2, team: 5);
        AddPlayer(Other(2, team: 5));
        // Both records have id 2: the player is a team mate, the monster is of team 6. The answer
        // true shows that the monster's record is the one judged.
        Repo.addBossStatus(new BossStatus(null, null) { id = 2, userData = new t_MapUserData { parentfield = Other(2, team: 6) } });
        Assert.True(_scene.GetIsEnemyByPk(2));
        Assert.False(_scene.GetIsEnemyByPk(77));
        // Id 1 is the main player, who is not an enemy to himself.
        Assert.False(_scene.GetIsEnemyByPk(1));
        // an ordinary monster carries no player record
        Repo.addBossStatus(new BossStatus(null, null) { id = 3 });
        Assert.False(_scene.GetIsEnemyByPk(3));
    }

    private Realm.Client.Tests.Config.LuaWorld? _lua;

    /// <summary>
    /// Puts a monster's record in the repository but gives it no position; the test adds that to
    /// whichever fake its search reads. Death is carried by allState, separate from the byState in
    /// the message. The Lua world behind the config row is made on first use and shared by the
    /// test's later monsters.
    /// </summary>
    private BossStatus Monster(uint id, bool dead = false)
    {
        var state = new byte[12];
        if (dead) state[0] = 1;
        _lua ??= new Realm.Client.Tests.Config.LuaWorld();
        var cfg = new Config2.NpcConfig();
        cfg.SetData(_lua.Row(new Config2.ConfigLuaState(_lua.Host), "{ id = 900, type = 1, kind = 0, rank = 0 }"));
        var record = new t_MapNpcDataPos
        {
            parentfield = new t_MapNpcData { parentfield = new t_NpcData { dwMapNpcTempID = id, dwNpcDataID = 900, foeFriendId = 2 }, byState = new byte[12] },
        };
        var s = new BossStatus(record, cfg) { id = id, allState = state };
        Repo.addBossStatus(s);
        return s;
    }

    [Fact]
    public void The_next_target_is_the_nearest_living_monster_of_type_0_else_the_latest_equally_near_player()
    {
        Monster(10, dead: true);
        Monster(11);
        // Monster 10 is nearest but dead, and 11 is alive but of type 3, so neither qualifies and
        // the search falls through to the players.
        _targets.BossList.Add(new TargetCandidate(10, new Vector3(1, 0, 1), true, 0, 0));
        _targets.BossList.Add(new TargetCandidate(11, new Vector3(2, 0, 0), true, 0, 3));
        Me(1);
        AddPlayer(Other(20));
        AddPlayer(Other(21));
        // the main player is in the registry's table as well, where it stands
        _targets.PlayerList.Add(new TargetCandidate(1, Vector3.Zero, true, 0, 0));
        _targets.PlayerList.Add(new TargetCandidate(20, new Vector3(5, 0, 0), true, 0, 0));
        // Players 20 and 21 are both 5 away and the later one wins the tie. The main player, at
        // distance 0, has to be skipped or it would win.
        _targets.PlayerList.Add(new TargetCandidate(21, new Vector3(0, 0, -5), true, 0, 0));
        var next = _scene.getNextTarget(Repo);
        Assert.Equal((21u, enumMapDataType.MAPDATATYPE_USER), (next!.id, next.type));

        Monster(12);
        // At 700 this monster is far beyond the players at 5, yet it is chosen: players are
        // considered only when no monster qualifies.
        _targets.BossList.Add(new TargetCandidate(12, new Vector3(700, 0, 3), true, 0, 0));
        next = _scene.getNextTarget(Repo);
        Assert.Equal((12u, enumMapDataType.MAPDATATYPE_NPC), (next!.id, next.type));
        // beyond 750 on either axis nothing is in reach
        _targets.BossList[^1] = new TargetCandidate(12, new Vector3(3, 0, 751), true, 0, 0);
        // Without this the players at 5 would be the fallback, and the result would not show that
        // the monster is out of reach.
        _targets.PlayerList.Clear();
        Assert.Null(_scene.getNextTarget(Repo));
    }

    [Fact]
    public void The_automatic_monster_search_keeps_a_current_nearest_target_and_otherwise_selects_the_nearest()
    {
        Me(0);
        foreach (var (id, x) in new[] { (30u, 4f), (31u, 2f), (32u, 20f) })
        {
            Monster(id);
            _actors.Bosses[id] = new Vector3(x, 0, 0);
        }
        var act = new PlayerAIRequest(2) { targetId = 31 };
        // The last argument is an id to leave out, 0 for none. Monster 31, at 2, is already the
        // target and the nearest, so the search returns false and touches neither the request nor
        // the selection.
        Assert.False(_scene.getNewTarget_Boss(default, true, act, 0));
        Assert.Equal(31u, act.targetId);
        Assert.Null(Repo.curSelection);

        // With 31 left out, 30 at 4 is the nearest; 32 at 20 lies outside the range of 15. Target
        // type 0 stands for a monster, where the player search below gives 1.
        Assert.True(_scene.getNewTarget_Boss(default, true, act, 31));
        Assert.Equal((30u, 0), (act.targetId, act.targetType));
        Assert.Equal(30u, Repo.curSelection!.id);
        Assert.Equal(15, _scene.maxDis);
        // The monster search changes the selection without announcing it, unlike the player
        // search.
        Assert.Equal(0, Count("choice.object.handler"));
    }

    [Fact]
    public void The_automatic_player_search_takes_the_nearest_living_enemy_and_announces_it()
    {
        Me(1);
        AddPlayer(Other(40));
        AddPlayer(Other(41), dead: true);
        AddPlayer(Other(42));
        _actors.Players[40] = new Vector3(6, 0, 0);
        _actors.Players[41] = new Vector3(1, 0, 0);
        _actors.Players[42] = new Vector3(0, 0, 16);
        var act = new PlayerAIRequest(2);
        // Player 41 at 1 is dead and 42 at 16 is out of range, which leaves 40 at 6.
        Assert.True(_scene.getNewTarget_Player(default, false, act, 0));
        Assert.Equal((40u, 1), (act.targetId, act.targetType));
        var announced = Assert.Single(Events, e => e.Event == "choice.object.handler");
        Assert.Equal(40u, ((TargetSelection)announced.Args![0]!).id);
        // out of the select range of 15
        _actors.Players.Remove(40);
        // Player 40 still has its record but no position now, so only 42 is left, one unit too
        // far.
        Assert.False(_scene.getNewTarget_Player(default, false, act, 0));
    }

    /// <summary>
    /// The scene making its monsters itself (no monster controller): each stands where its record last heard of it. A
    /// record's moves between the message that brought it and its actor find no actor to carry them; an actor made
    /// where that message had it stood there until its next step, apart from where the world has it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_monster_that_moved_before_its_actor_was_made_stands_where_its_record_has_it(bool heldWhenTheLayersCome)
    {
        // With the controller gone, the scene itself answers for making monsters and calls AddBoss
        // on the fake.
        MonsterController.Dispose();
        var s = new BossStatus(new t_MapNpcDataPos
        {
            parentfield = new t_MapNpcData { parentfield = new t_NpcData { dwMapNpcTempID = 9, dwNpcDataID = 20001, hp = 10, maxhp = 10 }, byState = new byte[12] },
            x = 1025, y = 3525,
        }, null);
        Repo.addBossStatus(s);
        // two steps the record took while no actor was there to carry them
        (s.x, s.y) = (1125u, 3625u);
        // The two ways a monster gets its actor: initScene picks up records already held, and the
        // event brings a single one. Both must read the position from the record at that moment.
        if (heldWhenTheLayersCome) _scene.initScene();
        else EventDispatcher.DispatchEvent(tq.game.evt.SceneEventType.TP_CREATE_BOSS, [s]);

        var at = GameScene.ServerToWorld(1125, 3625);
        // Exactly one call is expected, so a monster made twice fails here as well.
        var (id, pos) = Assert.Single(_actors.BossesAdded);
        // Only X and Z are compared, because the record holds no height.
        Assert.Equal((9u, at.X, at.Z), (id, pos.X, pos.Z));
    }
}
