using System.Numerics;
using ProtoCmd;
using Realm.Client.Tests.Actors;
using Realm.Client.Tests.Assets;
using Realm.Engine.Scene;
using tq.game;
using tq.game.model;
using tq.game.play;
using tq.scene.view;
using tq.util;

namespace Realm.Client.Tests.Play;

/// <summary>
/// The scene's actors made of the actor classes: the main player at once and driving the controllers, other
/// players from the player controller's queue nearest first, one a tick, shown while the creation step's count
/// allows; monsters without a table row and moves of players not yet made.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class RoleActorsTests
{
    private const uint Me = 7;

    private sealed class Fixture : IDisposable
    {
        public readonly ActorWorld World = new();
        public readonly RoleActors Actors = new();

        public Fixture()
        {
            var repo = DataRepository.Instance;
            var mine = repo.mainPlayerData;
            mine.userData = new t_MainUserData { dwUserTempID = Me };
            repo.mainPlayerData = mine;
            var layer = new SceneObject(World.Engine, "rolelayer");
            Actors.OnLayersBuilt(layer, new tq.manager.TestTerrainManager());
        }

        public static t_MapUserDataPos Record(uint id, float x) =>
            new() { parentfield = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = id, type = 1 } }, x = (uint)(x * 50), y = 0 };

        /// <summary>The main player straight into the scene (as the scene root does), another through the controller's "player.add".</summary>
        public void Add(uint id, float x)
        {
            if (id == Me) Actors.AddPlayer(Record(id, x), true, new Vector3(x * 0.5f, 0, 0));
            else EventDispatcher.DispatchEvent(PlayerController.ADD_USER, [Record(id, x)]);
            // the new main player brings a controller of its own: it makes the other players in these actors
            PlayerController.Instance.sceneActors = () => Actors;
        }

        /// <summary>Ticks of the controller's queue pump; the ids made, in order.</summary>
        public List<uint> Pump(int ticks)
        {
            var made = new List<uint>();
            for (var t = 0; t < ticks; t++)
            {
                var before = Actors.Layer!.getUsersDict().Keys.ToHashSet();
                PlayerController.Instance.doAddUser();
                made.AddRange(Actors.Layer.getUsersDict().Keys.Where(k => !before.Contains(k)));
            }
            return made;
        }

        public void Dispose()
        {
            GameQualityCtrl.screenCurCount = 0;
            PlayerController.Dispose();
            World.Dispose();
        }
    }

    [Fact]
    public void The_main_player_comes_at_once_and_is_what_the_controllers_drive()
    {
        using var f = new Fixture();
        f.Add(Me, 0);
        Assert.True(f.Actors.HasMainPlayer);
        var me = f.Actors.Layer!.mainNode!;
        Assert.Same(me, PlayerController.Instance.mainActor);
        Assert.Equal(new Vector2(0, 0), me.MainServerPos);
        Assert.Equal(me.trans, f.Actors.MainPlayerTransform);
        Assert.Same(me.trans, PlayWiring.Rig?.target);
    }

    public static TheoryData<int, float, float[], uint[], uint[]> Queues => new()
    {
        // the creation step's count, the main player's cell, the cells of players 101.., the order they are made in, those shown
        { 4, 0, [9, 3, 6, 12], [102, 103, 101, 104], [101, 102, 103, 104] },
        { 2, 0, [9, 3, 6, 12], [102, 103, 101, 104], [102, 103] },
        { 0, 0, [9, 3, 6, 12], [102, 103, 101, 104], [] },
        // two at the same distance: the earlier in the queue first
        { 4, 10, [15, 5, 12], [103, 101, 102], [101, 102, 103] },
    };

    [Theory]
    [MemberData(nameof(Queues))]
    public void Other_players_come_nearest_first_one_a_tick_shown_while_the_count_allows(int showMax, float me, float[] cells, uint[] order, uint[] shown)
    {
        using var f = new Fixture();
        f.Add(Me, me);
        PlayerController.Instance.showMax = showMax;
        for (var i = 0; i < cells.Length; i++) f.Add((uint)(101 + i), cells[i]);
        Assert.Equal(1, f.Actors.PlayerCount);
        Assert.Equal(cells.Length, PlayerController.Instance.addUserQueue.Count);
        // one a tick
        Assert.Equal(order.Take(1), f.Pump(1));
        Assert.Equal(order.Skip(1), f.Pump(cells.Length + 2));
        Assert.Empty(PlayerController.Instance.addUserQueue);
        Assert.Equal(shown, f.Actors.Layer!.getUsersDict().Values.Where(p => p.id != Me && p.show).Select(p => p.id).Order());
        Assert.Equal((shown.Length, cells.Length - shown.Length), (PlayerController.Instance.NowShowNode, PlayerController.Instance.NowHideNode));
        Assert.Equal(order.Order(), PlayerController.Instance.catchPlayerNode.Keys.Order());
        // each player's records are the repository's, the actor's cell its announced one
        Assert.All(order, id => Assert.NotNull(DataRepository.Instance.getUser(id)));
    }

    [Fact]
    public void A_player_moving_before_it_is_made_appears_where_its_move_ends_and_one_removed_never_comes()
    {
        using var f = new Fixture();
        f.Add(Me, 0);
        f.Add(101, 20);
        f.Add(102, 30);
        // the move processor keeps a move of a player without an actor on its record: this one has ended
        DataRepository.Instance.getUser(101)!.tempMoveData = new MoveData { startPt = new Vector3(10, 0, 0), endPt = new Vector3(4, 0, 0), tm = 500, startTm = TimerManager.getCurrentTime() - 1000 };
        EventDispatcher.DispatchEvent(PlayerController.REMOVE_PLAYER, [102u]);
        Assert.Equal([101u], f.Pump(3));
        Assert.Equal(4, f.Actors.PlayerPos(101)!.Value.X, 3);
        Assert.False(f.Actors.HasPlayer(102));
    }

    [Fact]
    public void A_map_switch_holds_the_queue_and_drops_the_cache_until_the_scene_is_ready()
    {
        using var f = new Fixture();
        f.Add(Me, 0);
        f.Add(101, 3);
        Assert.Equal([101u], f.Pump(1));
        var cleaned = new List<object?>();
        EventDispatcher.AddEventListener(PlayerController.CLEAN_PLAYER_NODE, a => cleaned.Add(a![0]));
        EventDispatcher.DispatchEvent(PlayerController.MAP_ENTER_BEGIN, []);
        Assert.Equal([101u], Assert.IsType<List<uint>>(Assert.Single(cleaned)));
        Assert.Empty(PlayerController.Instance.catchPlayerNode);
        f.Add(102, 4);
        // nothing is made while the map switches
        Assert.Empty(f.Pump(3));
        EventDispatcher.DispatchEvent(PlayerController.ALL_READY, []);
        Assert.Equal([102u], f.Pump(1));
    }

    [Fact]
    public void A_monster_without_a_table_row_stands_without_a_body_and_can_be_removed()
    {
        using var f = new Fixture();
        f.Add(Me, 0);
        var status = new BossStatus(null, null) { id = 500, dataId = 99999, hp = 10, maxhp = 10 };
        DataRepository.Instance.addBossStatus(status);
        f.Actors.AddBoss(status, false, new Vector3(3, 0, 3));
        Assert.True(f.Actors.HasBoss(500));
        var boss = Assert.IsType<Boss>(f.Actors.Layer!.getBoss(500));
        Assert.Null(boss.body);
        // the same record again updates, it does not make a second actor
        f.Actors.AddBoss(status, false, new Vector3(3, 0, 3));
        Assert.Equal(1, f.Actors.BossCount);
        f.Actors.RemoveBoss(500);
        Assert.False(f.Actors.HasBoss(500));
    }

    /// <summary>The actors of the scene root with the main player and another player in it, and an effect named for states 17 and 91 only.</summary>
    private sealed class StateScene : IDisposable
    {
        public readonly Fixture F = new();

        public StateScene(uint other)
        {
            GameScene.Instance.actors = F.Actors;
            ClientRuntime.Current.Tables.StateEffect = state => state is 17 or 91 ? "fx_state_" + state : "";
            F.Add(Me, 0);
            F.Add(other, 3);
            F.Pump(1);
        }

        public Role AddMonster(uint id)
        {
            var status = new BossStatus(null, null) { id = id, dataId = 99999, hp = 10, maxhp = 10 };
            DataRepository.Instance.addBossStatus(status);
            F.Actors.AddBoss(status, false, new Vector3(3, 0, 3));
            return F.Actors.Layer!.getBoss(id)!;
        }

        public void Dispose()
        {
            ClientRuntime.Current.Tables.Reset();
            GameScene.DisposeClass();
            F.Dispose();
        }
    }

    [Fact]
    public void A_monsters_state_sets_its_flag_and_shows_the_states_effect_until_it_is_cleared()
    {
        using var s = new StateScene(101);
        var b = s.AddMonster(500);
        PlayWiring.ApplyActorState(500, true, 17, true);
        Assert.True(b.frozen);
        Assert.Equal(LayerUtil.LayerMonster, b.statusNodes[17].Layer);
        // a state without an effect of its own
        PlayWiring.ApplyActorState(500, true, 19, true);
        Assert.True(b.sleep);
        Assert.Equal([17u], b.statusNodes.Keys);
        PlayWiring.ApplyActorState(500, true, 17, false);
        PlayWiring.ApplyActorState(500, true, 19, false);
        Assert.False(b.frozen || b.sleep);
        Assert.Empty(b.statusNodes);
        // an actor not in the scene is passed over
        PlayWiring.ApplyActorState(501, true, 17, true);
    }

    [Fact]
    public void Player_states_drive_the_actors_flags_and_effects_the_main_players_death_shows_none()
    {
        using var s = new StateScene(101);
        var f = s.F;
        var me = f.Actors.Layer!.mainNode!;
        var other = f.Actors.Layer.getPlayer(101)!;
        PlayWiring.ApplyActorState(Me, false, 91, true);
        PlayWiring.ApplyActorState(Me, false, 79, true);
        Assert.True(me.MeditateState);
        Assert.Equal(2, me.chuangong);
        Assert.Equal(LayerUtil.LayerPlayer, me.statusNodes[91].Layer);
        PlayWiring.ApplyActorState(Me, false, 91, false);
        PlayWiring.ApplyActorState(Me, false, 79, false);
        Assert.False(me.MeditateState);
        Assert.Equal(0, me.chuangong);
        Assert.Empty(me.statusNodes);
        // the main player's death has no state effect: a row for it is not shown
        ClientRuntime.Current.Tables.StateEffect = _ => "fx_any";
        PlayWiring.ApplyActorState(Me, false, 0, true);
        Assert.True(me.death);
        Assert.Empty(me.statusNodes);
        // another player: its effect and flag at once; sleep reaches it with its record, not here
        PlayWiring.ApplyActorState(101, false, 73, true);
        PlayWiring.ApplyActorState(101, false, 19, true);
        Assert.True(other.swim);
        Assert.False(other.sleep);
        Assert.Equal([73u, 19u], other.statusNodes.Keys);
        PlayWiring.ApplyActorState(101, false, 73, false);
        Assert.False(other.swim);
        Assert.Equal([19u], other.statusNodes.Keys);
    }

    [Fact]
    public void A_monsters_changed_status_reaches_the_monster_even_where_a_player_has_the_same_id()
    {
        using var s = new StateScene(500);
        var b = (Boss)s.AddMonster(500);
        var hit = new BossStatus(null, null) { id = 500, data = new t_MapNpcDataPos() };
        PlayWiring.ActorDataChange(500, hit);
        Assert.Same(hit.data, b._npcData);
    }
}
