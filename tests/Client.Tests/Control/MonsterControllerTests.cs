/*
 * Exercises the monster controller by raising game events and reading what it then asks of the
 * scene. Each test puts records into the shared DataRepository, raises events about them and moves
 * the fixture's clock, so that the controller's queue is worked off tick by tick. The recording
 * actors write each request to one log, so the asserts check order as well as content. Repository,
 * timers and dispatcher are shared statics: the constructor resets the fixture before it installs
 * the controller, and Dispose removes controller and listeners again. The last test does the same
 * for BossController, which it installs and disposes itself.
 */
using Client.Tests.Core;
using ProtoCmd;
using tq.game;
using tq.game.model;
using tq.util;

namespace Client.Tests.Control;

/// <summary>Monsters, pets, NPCs and way points from the game state: pacing, pets with their masters, delayed entrances, map changes.</summary>
[Collection(CoreCollection.Name)]
public sealed class MonsterControllerTests : IDisposable
{
    /// <summary>
    /// Bosses maps an id to whether its actor is shown, so a hidden actor still counts as existing
    /// for HasBoss. Log keeps the calls in order; a test clears it when only later calls matter.
    /// </summary>
    private sealed class Actors : IMonsterActors
    {
        public readonly List<string> Log = new();
        public readonly Dictionary<uint, bool> Bosses = new();
        public readonly HashSet<uint> Npcs = new();
        public bool HasBoss(uint id) => Bosses.ContainsKey(id);
        /// <summary>
        /// The suffix is written only for a hidden actor, so an expected "create 5" also proves
        /// that the actor was created visible.
        /// </summary>
        public void CreateBoss(BossStatus status, int kind, bool show) { Bosses[status.id] = show; Log.Add("create " + status.id + (show ? "" : " hidden")); }
        public void UpdatePet(BossStatus status) => Log.Add("update " + status.id);
        public bool HasNpc(uint tempId) => Npcs.Contains(tempId);
        public void CreateNpc(BossStatus status) { Npcs.Add(status.id); Log.Add("npc " + status.id); }
        public void ShowBoss(uint id, bool show) { Bosses[id] = show; Log.Add((show ? "show " : "hide ") + id); }
        public void CleanAllBoss() { Bosses.Clear(); Log.Add("clean"); }
        public void CreateWayPoint(t_WayPoint point) => Log.Add("waypoint " + point.index);
        public void ClearWayPoints() => Log.Add("clear waypoints");
        public void PlaceWayPoints() => Log.Add("place waypoints");
    }

    private readonly CoreFixture _core;
    private readonly Actors _actors = new();
    private readonly MonsterController _mc;
    /// <summary>
    /// The kind for each data id, as the controller gets it through kindOf. A data id missing here
    /// yields null, which the NPC test uses for a record that must not appear.
    /// </summary>
    private readonly Dictionary<uint, int> _kinds = new();

    public MonsterControllerTests(CoreFixture core)
    {
        _core = core;
        core.Reset();
        var repo = DataRepository.Instance;
        // Id 7 is the main player in all these tests, so a pet with master 7 is the player's own
        // and one with master 8 is somebody else's.
        repo.mainPlayerData.userData = new t_MainUserData { dwUserTempID = 7 };
        _mc = MonsterController.Install(_actors);
        // The lookup runs at each call, so a test may still add a kind after the controller is
        // installed.
        _mc.kindOf = s => _kinds.TryGetValue(s.dataId, out var k) ? k : null;
        _kinds[20001] = 0;
        _kinds[30001] = 2;
        _kinds[20009] = 5;
    }

    public void Dispose()
    {
        MonsterController.Dispose();
        EventDispatcher.Dispose();
    }

    private static DataRepository Repo => DataRepository.Instance;

    /// <summary>
    /// Stores the record in the repository and returns it. As an argument of Raise it is evaluated
    /// first, so the repository knows the record before the event arrives. A master of 0 means no
    /// pet data at all.
    /// </summary>
    private static BossStatus Record(uint id, uint dataId, uint master = 0)
    {
        var s = new BossStatus(null, null) { id = id, dataId = dataId, petData = master == 0 ? null : new t_MapPetData { masterID = master } };
        Repo.addBossStatus(s);
        return s;
    }

    /// <summary>
    /// Makes a master known to the game. Without this a pet of that master is dropped from the
    /// queue instead of waiting in it.
    /// </summary>
    private static void User(uint id) =>
        Repo.addUser(new PlayerData { mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = id } } });

    /// <summary>
    /// Ticks once after each interval instead of once after a long jump, so that Ticks(n) gives the
    /// queue n separate turns.
    /// </summary>
    private void Ticks(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _core.Clock.Advance(MonsterController.CREATE_INTERVAL);
            TimerManager2.Tick();
        }
    }

    /// <summary>
    /// Wraps the argument in an array, so a null argument reaches the listeners as an array holding
    /// null and not as a null array.
    /// </summary>
    private static void Raise(string name, object? arg) => EventDispatcher.DispatchEvent(name, [arg]);

    [Fact]
    public void One_monster_appears_per_tick_in_arrival_order_and_a_twice_announced_one_once()
    {
        foreach (var id in new uint[] { 1, 2, 3 }) Raise("scene.createBoss", Record(id, 20001));
        Raise("scene.createBoss", Repo.getBossStatus(2));
        Raise("scene.updateBoss", Repo.getBossStatus(3));
        // Five events were raised for three ids. The second create of 2 and the update of 3 find
        // their ids already queued, so the length stays 3.
        Assert.Equal(3, _mc.QueueLength);
        Ticks(1);
        Assert.Equal(["create 1"], _actors.Log);
        // a record gone before its turn costs no tick
        Repo.removeBossStatus(2);
        Ticks(1);
        Assert.Equal(["create 1", "create 3"], _actors.Log);
        // Three spare ticks would bring out any duplicate still queued; the log stays at its two
        // entries.
        Ticks(3);
        Assert.Equal(2, _actors.Log.Count);
    }

    [Fact]
    public void Existing_actors_are_not_created_again_and_only_a_pets_update_reaches_it()
    {
        Raise("show.player.pet", 7u);
        Raise("scene.createBoss", Record(1, 20001));
        Raise("scene.createBoss", Record(2, 30001, master: 7));
        Ticks(2);
        _actors.Log.Clear();
        // Record 2 has a master and an actor, so its update is passed on. Record 1 has an actor
        // but no master: neither its update nor its repeated create leaves a trace.
        Raise("scene.updateBoss", Repo.getBossStatus(2));
        Raise("scene.updateBoss", Repo.getBossStatus(1));
        Raise("scene.createBoss", Repo.getBossStatus(1));
        Ticks(3);
        Assert.Equal(["update 2"], _actors.Log);
    }

    [Fact]
    public void A_pet_waits_for_its_masters_show_state_and_follows_it()
    {
        User(8);
        Raise("scene.createBoss", Record(5, 30001, master: 8));
        // Master 8 is known, but no show or hide event has come for it yet. The pet therefore
        // keeps its place in the queue through five ticks.
        Ticks(5);
        Assert.Empty(_actors.Log);
        Assert.Equal(1, _mc.QueueLength);
        // A hide settles the state just as a show does: the pet is now created, only hidden. The
        // later show needs no tick, since it acts on the existing actor.
        Raise("hide.player.pet", 8u);
        Ticks(1);
        Assert.Equal(["create 5 hidden"], _actors.Log);
        Raise("show.player.pet", 8u);
        Assert.Equal("show 5", _actors.Log[^1]);
        Assert.Equal([5u], _mc.PetsOf(8));

        // the last pet leaves and the master's entry with it
        Raise("scene.remove.boss", 5u);
        Assert.Empty(_mc.PetsOf(8));
    }

    [Fact]
    public void Each_pet_of_a_master_is_visited_in_recording_order_with_nothing_for_a_pet_without_an_actor()
    {
        User(8);
        Raise("show.player.pet", 8u);
        Raise("scene.createBoss", Record(5, 30001, master: 8));
        Raise("scene.createBoss", Record(6, 30001, master: 8));
        Ticks(3);
        Assert.Equal([5u, 6u], _mc.PetsOf(8));
        // the scene holds no monster actors here (the test's actors stand in for the layer): each visit gets nothing
        var seen = new List<string>();
        _mc.forEachPetByMasterId(8, pet => seen.Add(pet is null ? "none" : pet.id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(["none", "none"], seen);
        // A master without recorded pets causes no call at all, so the count stays at the two
        // visits from before.
        _mc.forEachPetByMasterId(9, _ => seen.Add("master 9"));
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Other_players_pets_follow_the_show_all_switch_and_the_main_players_own_always_show()
    {
        User(8);
        Raise("show.player.pet", 8u);
        Raise("scene.createBoss", Record(5, 30001, master: 8));
        Raise("scene.createBoss", Record(6, 30001, master: 7));
        Ticks(2);
        Assert.Equal(["create 5", "create 6"], _actors.Log);
        // The switch hides the pets of both masters, the main player's own included. While it is
        // off, a show event for 8 changes nothing, but one for 7 brings pet 6 back. Turning it on
        // again shows pet 5, whose master was last set to show.
        Raise("show.all.pet", false);
        Assert.Equal((false, false), (_actors.Bosses[5], _actors.Bosses[6]));
        Raise("show.player.pet", 8u);
        Assert.False(_actors.Bosses[5]);
        Raise("show.player.pet", 7u);
        Assert.True(_actors.Bosses[6]);
        Raise("show.all.pet", true);
        Assert.True(_actors.Bosses[5]);

        // the quality setting hides other players' pets as they come
        _mc.isShowOtherPet = () => false;
        // Master 8 is set to show and the last show-all event carried true, yet the pet is created
        // hidden, because isShowOtherPet now answers false.
        Raise("scene.createBoss", Record(9, 30001, master: 8));
        Ticks(1);
        Assert.Equal("create 9 hidden", _actors.Log[^1]);
        Assert.False(_mc.showPet);
    }

    /// <summary>
    /// Master 99 was never added as a user. A pet of a known master would still be queued after
    /// these ticks; this one is gone, with no actor made.
    /// </summary>
    [Fact]
    public void A_pet_of_a_master_the_game_does_not_know_is_dropped_instead_of_cycling_for_ever()
    {
        Raise("scene.createBoss", Record(5, 30001, master: 99));
        Ticks(3);
        Assert.Empty(_actors.Log);
        Assert.Equal(0, _mc.QueueLength);
    }

    [Fact]
    public void Announced_monsters_wait_for_their_release_one_by_one()
    {
        // The events carry the data id as a double, while the records hold it as a uint.
        Raise("scene.show.warning.tip", 20009.0);
        Raise("scene.show.warning.tip", 20009.0);
        Raise("scene.createBoss", Record(1, 20009));
        Raise("scene.createBoss", Record(2, 20009));
        Ticks(2);
        Assert.Empty(_actors.Log);
        // Each release lets in one monster, in order of arrival: the first lets in 1, the second
        // 2. Monster 3, which came between the releases, stays held.
        Raise("scene.create.delay.boss", 20009.0);
        Ticks(1);
        Assert.Equal(["create 1"], _actors.Log);
        Raise("scene.createBoss", Record(3, 20009));
        Raise("scene.create.delay.boss", 20009.0);
        // One tick would be enough for monster 2. The second shows that 3 is really held and not
        // just waiting for its turn.
        Ticks(2);
        Assert.Equal(["create 1", "create 2"], _actors.Log);

        // a release with nothing held ends every announcement: what comes next appears at once
        Raise("scene.show.warning.tip", 20009.0);
        // The release names 20001, for which nothing is held, and still lifts the announcement
        // made for 20009, so monster 4 enters on the next tick.
        Raise("scene.create.delay.boss", 20001.0);
        Raise("scene.createBoss", Record(4, 20009));
        Ticks(1);
        Assert.Equal("create 4", _actors.Log[^1]);
    }

    /// <summary>
    /// With takenAway, monster 1 is held and removed before 2 arrives, so the single release goes
    /// to 2. Without it both are held and the release takes 1; the three ticks show that 2 does not
    /// follow.
    /// </summary>
    [Theory]
    [InlineData(false, "create 1")]
    [InlineData(true, "create 2")]
    public void A_monster_taken_away_before_its_entrance_leaves_the_release_to_the_next_of_its_kind(bool takenAway, string entered)
    {
        Raise("scene.show.warning.tip", 20009.0);
        foreach (var id in new uint[] { 1, 2 })
        {
            Raise("scene.createBoss", Record(id, 20009));
            if (id != 1 || !takenAway) continue;
            // Leaving takes both steps here: the event tells the controller, and the second call
            // deletes the record from the repository.
            Raise("scene.remove.boss", id);
            Repo.removeBossStatus(id);
        }
        Raise("scene.create.delay.boss", 20009.0);
        Ticks(3);
        Assert.Equal([entered], _actors.Log);
    }

    [Fact]
    public void A_map_change_clears_the_old_map_and_holds_the_new_until_it_is_ready()
    {
        var cleaned = new List<object?>();
        EventDispatcher.AddEventListener("clean.map.clean.node", a => cleaned.Add(a![0]));
        Raise("scene.createBoss", Record(1, 20001));
        Ticks(1);
        Raise("scene.createBoss", Record(2, 20001));
        Raise("map.enter.begin", null);
        // Only monster 1 had an actor, so only its id is announced as cleaned. Monster 2 was still
        // queued and simply vanishes with the queue.
        Assert.Equal([1u], cleaned);
        Assert.Equal(0, _mc.QueueLength);
        Assert.Contains("clean", _actors.Log);

        _actors.Log.Clear();
        // Arrivals for the new map are kept, not lost: 3 sits out three ticks and is created on
        // the first tick after the ready event.
        Raise("scene.createBoss", Record(3, 20001));
        Ticks(3);
        Assert.Empty(_actors.Log);
        Raise("scene.map.clear.ready", null);
        Ticks(1);
        Assert.Equal(["create 3"], _actors.Log);
    }

    /// <summary>
    /// No tick is run here, so NPCs do not pass through the paced queue. The second record with id
    /// 40 is stopped because its actor exists, and 41 because its data id has no kind.
    /// </summary>
    [Fact]
    public void Npcs_appear_at_once_once_each_and_a_way_point_list_stops_at_an_absent_entry()
    {
        _kinds[10001] = 0;
        Raise("scene.createnpc", Record(40, 10001));
        Raise("scene.createnpc", Record(40, 10001));
        Raise("scene.createnpc", Record(41, 77777));
        Assert.Equal(["npc 40"], _actors.Log);
        Assert.Contains(40u, _mc.NodeIds);
        _actors.Log.Clear();
        // The list is read in order and left at the null, so the point with index 3 is not created
        // although it is valid.
        EventDispatcher.DispatchEvent("scene.createWayPoint", [new List<t_WayPoint?> { new() { index = 1 }, null, new() { index = 3 } }]);
        Assert.Equal(["waypoint 1"], _actors.Log);
    }

    private sealed class UserBosses : IUserBossActors
    {
        public readonly List<uint> Made = new();
        /// <summary>
        /// Reports success for each record, which lets the test expect the announcement after each
        /// creation.
        /// </summary>
        public bool CreateUserBoss(BossStatus status)
        {
            Made.Add(status.id);
            return true;
        }
    }

    [Fact]
    public void A_user_boss_with_a_player_record_is_made_and_announced_for_the_groups()
    {
        var actors = new UserBosses();
        BossController.Install(actors);
        var added = new List<object?>();
        EventDispatcher.AddEventListener(BossController.ADD_USER_BOSS, a => added.Add(a![0]));
        Raise("scene.createUserBoss", new BossStatus(null, null) { id = 80, userData = new t_MapUserData() });
        // Without userData the record is neither made nor announced, so 81 appears in neither
        // list.
        Raise("scene.createUserBoss", new BossStatus(null, null) { id = 81 });
        Assert.Equal([80u], actors.Made);
        Assert.Equal([80u], added);
        BossController.Dispose();
        // The record is complete, so only the disposed controller can explain why 82 is not made.
        Raise("scene.createUserBoss", new BossStatus(null, null) { id = 82, userData = new t_MapUserData() });
        Assert.Equal([80u], actors.Made);
    }
}
