/*
 * Tests which other players PlayerGroups draws, and into which group it sorts them. The fake
 * actors hold positions and visibility, with the main player at the origin, so a player's x
 * coordinate is its distance. Players are added first and are drawn only when the timer started in
 * the constructor refreshes, which the tests bring about by moving the clock. Dispose stops that
 * timer again.
 */
using System.Numerics;
using Client.Tests.Core;
using ProtoCmd;
using tq.game;
using tq.util;

namespace Client.Tests.Control;

/// <summary>Other players in groups: only the nearest up to the quality's count are drawn, decided every two seconds.</summary>
[Collection(CoreCollection.Name)]
public sealed class PlayerGroupTests : IDisposable
{
    private sealed class Actors : IGroupedActors
    {
        public readonly Dictionary<uint, Vector2> At = new();
        public readonly Dictionary<uint, bool> Visible = new();
        public readonly HashSet<uint> Enemies = new();
        public Vector2? MainGround => Vector2.Zero;
        /// <summary>
        /// Null stands for an actor that is gone; a test removes an entry from At to make a player
        /// disappear.
        /// </summary>
        public Vector2? Ground(uint id) => At.TryGetValue(id, out var p) ? p : null;
        public bool IsEnemy(uint id) => Enemies.Contains(id);
        /// <summary>
        /// An id that was never switched counts as shown, like a fresh actor.
        /// </summary>
        public bool Shown(uint id) => Visible.GetValueOrDefault(id, true);
        public void Show(uint id, bool show) => Visible[id] = show;
    }

    private readonly CoreFixture _core;
    private readonly Actors _actors = new();
    private readonly PlayerGroups _groups;
    private int _count = 5;
    private bool _others = true;

    public PlayerGroupTests(CoreFixture core)
    {
        _core = core;
        core.Reset();
        DataRepository.Instance.mainPlayerData.mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 7, familyName = "" } };
        // Both settings are read through functions, so a test can change _count or _others later
        // and the next refresh uses the new value.
        _groups = new PlayerGroups(_actors) { screenCurCount = () => _count, isShowOtherPlayer = () => _others };
        _groups.AddTimeCtrl_Dist();
    }

    public void Dispose()
    {
        _groups.RemoveTimeCtrl_Dist();
        EventDispatcher.Dispose();
    }

    /// <summary>
    /// The position is stored before the player is added, so that Ground already has an answer when
    /// the groups first ask for it.
    /// </summary>
    private void Add(uint id, float dist, string? family = null)
    {
        _actors.At[id] = new Vector2(dist, 0);
        _groups.AddPlayer(id, id + 1000, family);
    }

    /// <summary>
    /// The loop includes its upper bound and so goes one step past the interval: for 2000 ms it
    /// runs 21 times and moves 2100 ms.
    /// </summary>
    private void Refresh()
    {
        for (var t = 0; t <= PlayerGroups.REFRESH_MS; t += 100)
        {
            _core.Clock.Advance(100);
            TimerManager2.Tick();
        }
    }

    /// <summary>
    /// Lists only ids that were explicitly switched to visible, sorted by id; the order by distance
    /// comes from GetShowingList.
    /// </summary>
    private IEnumerable<uint> Shown => _actors.Visible.Where(v => v.Value).Select(v => v.Key).Order();

    [Fact]
    public void The_nearest_up_to_the_count_less_one_are_drawn_and_a_newcomer_only_from_the_next_refresh()
    {
        foreach (var (id, d) in new[] { (1u, 8f), (2u, 3f), (3u, 6f), (4u, 1f), (5u, 9f), (6u, 2f), (7u, 7f), (8u, 5f) }) Add(id, d);
        // Adding a player does not draw it, so nothing is visible before the first refresh.
        Assert.Empty(Shown);
        Refresh();
        // A count of 5 leaves room for 4 others. The nearest are 4, 6, 2 and 8, at distances 1, 2,
        // 3 and 5.
        Assert.Equal([2u, 4u, 6u, 8u], Shown);
        Assert.Equal([4u, 6u, 2u, 8u], _groups.GetShowingList());

        // At 0.5 the newcomer is the nearest, yet it stays hidden until the refresh, where it
        // takes the place of 8, the farthest one drawn.
        Add(9, 0.5f);
        Assert.False(_actors.Visible[9]);
        Refresh();
        Assert.Equal([2u, 4u, 6u, 9u], Shown);
    }

    [Fact]
    public void The_shown_list_check_hides_the_players_10_or_more_away_and_files_them_unshown()
    {
        _count = 10;
        foreach (var (id, d) in new[] { (1u, 9.9f), (2u, 10f), (3u, 4f), (4u, 15f) }) Add(id, d);
        Refresh();
        // A count of 10 has room for all four, and the refresh itself sets no limit on distance.
        Assert.Equal([1u, 2u, 3u, 4u], Shown);
        Assert.True(_groups.timeCtrlID_Dist > 0);
        _groups.CheckShowingList();
        // The limit of 10 is exclusive: 9.9 stays, exactly 10 goes.
        Assert.Equal([1u, 3u], Shown);
        Assert.Equal([1u, 3u], _groups.GetShowingList().Order());
        Assert.Contains(_groups.unshowList, d => d.id == 2);
        Assert.Contains(_groups.unshowList, d => d.id == 4);
        _groups.RemoveTimeCtrl_Dist();
        // The id is positive while the timer runs and -1 once it is removed.
        Assert.Equal(-1, _groups.timeCtrlID_Dist);
    }

    /// <summary>
    /// A count of 1 leaves room for nobody and 3 leaves room for two. With others switched off,
    /// even a count of 10 draws none.
    /// </summary>
    [Theory]
    // count, others drawn, shown after a refresh of three players
    [InlineData(1, true, 0)]
    [InlineData(3, true, 2)]
    [InlineData(10, false, 0)]
    public void The_quality_settings_limit_the_drawn_players(int count, bool others, int shown)
    {
        _count = count;
        _others = others;
        foreach (var id in new uint[] { 1, 2, 3 }) Add(id, id);
        Refresh();
        Assert.Equal(shown, Shown.Count());
        Assert.Equal(shown, _groups.GetShowingList().Count);
    }

    [Fact]
    public void Groups_follow_enmity_and_family_and_a_gone_actor_leaves_every_list()
    {
        // Enmity is decided before family: player 3 shares the main player's family name and still
        // lands among the enemies.
        _actors.Enemies.Add(3);
        DataRepository.Instance.mainPlayerData.mapData!.parentfield!.familyName = "铁衣";
        Add(1, 2, family: "铁衣");
        Add(2, 3, family: "");
        Add(3, 4, family: "铁衣");
        Assert.Equal([1u], _groups.typeList_Family.Select(d => d.id));
        Assert.Equal([2u], _groups.typeList_Other.Select(d => d.id));
        Assert.Equal([3u], _groups.typeList_Enemy.Select(d => d.id));

        // the nearest enemy counts only while it is drawn
        _count = 3;
        // A count of 3 draws only the players at 2 and 3, so the enemy at 4 is not drawn and the
        // answer is 0. With 10 there is room for it.
        Refresh();
        Assert.Equal(0u, _groups.GetNearestEnemyID());
        _count = 10;
        Refresh();
        Assert.Equal(3u, _groups.GetNearestEnemyID());

        // Without a position the actor counts as gone, and the next refresh takes its id out of
        // the lists.
        _actors.At.Remove(1);
        Refresh();
        Assert.DoesNotContain(_groups.playerGroupList, d => d.id == 1);
        Assert.DoesNotContain(1u, _groups.playerSortIDList);
        Assert.Empty(_groups.typeList_Family);
    }

    [Fact]
    public void Without_a_family_name_on_either_side_a_player_is_an_other()
    {
        // Both names are empty here and so equal, but an empty name does not make a family.
        Add(1, 2, family: "");
        Assert.Empty(_groups.typeList_Family);
        Assert.Single(_groups.typeList_Other);
    }
}
