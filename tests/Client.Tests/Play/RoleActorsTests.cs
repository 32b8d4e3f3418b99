using System.Numerics;
using ProtoCmd;
using Realm.Client.Tests.Actors;
using Realm.Client.Tests.Assets;
using Realm.Engine.Scene;
using tq.game;
using tq.game.model;
using tq.game.play;
using tq.scene.view;

namespace Realm.Client.Tests.Play;

/// <summary>
/// The scene's actors made of the actor classes: the main player at once and driving the controllers, other
/// players nearest first, one per 50 ms, no more than the display limit; monsters without a table row and moves of
/// players not yet made.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class RoleActorsTests
{
    private const uint Me = 7;

    private sealed class Fixture : IDisposable
    {
        public readonly ActorWorld World = new();
        public readonly RoleActors Actors = new();
        public double Now;

        public Fixture()
        {
            var repo = DataRepository.Instance;
            var mine = repo.mainPlayerData;
            mine.userData = new t_MainUserData { dwUserTempID = Me };
            repo.mainPlayerData = mine;
            Actors.Clock = () => Now;
            var layer = new SceneObject(World.Engine, "rolelayer");
            Actors.OnLayersBuilt(layer, new tq.manager.TestTerrainManager());
        }

        public static t_MapUserDataPos Record(uint id, float x) =>
            new() { parentfield = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = id, type = 1 } }, x = (uint)(x * 50), y = 0 };

        public void Add(uint id, float x) => Actors.AddPlayer(Record(id, x), id == Me, new Vector3(x, 0, 0));

        /// <summary>Frames of the player queue at the given clock times; the ids made, in order.</summary>
        public List<uint> PumpAt(params double[] times)
        {
            var made = new List<uint>();
            foreach (var t in times)
            {
                Now = t;
                var before = Actors.Layer!.getUsersDict().Keys.ToHashSet();
                Actors.PumpQueue();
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

    public static TheoryData<int, float[], uint[]> Queues => new()
    {
        // limit, distances of players 101.. from the main player, the order they are made in
        { 0, [9, 3, 6, 12], [102, 103, 101, 104] },
        { 2, [9, 3, 6, 12], [102, 103] },
        { 0, [5, -5, 2], [103, 101, 102] },
    };

    [Theory]
    [MemberData(nameof(Queues))]
    public void Other_players_come_nearest_first_one_per_interval_up_to_the_display_limit(int limit, float[] distances, uint[] order)
    {
        using var f = new Fixture();
        GameQualityCtrl.screenCurCount = limit;
        f.Add(Me, 0);
        for (var i = 0; i < distances.Length; i++) f.Add((uint)(101 + i), distances[i]);
        Assert.Equal(1, f.Actors.PlayerCount);
        // two frames inside one interval make one player; each later interval makes the next
        var made = f.PumpAt(0, 20, 49, 50, 60, 100, 150, 200, 250);
        Assert.Equal(order, made);
        Assert.Equal(distances.Length - order.Length, f.Actors.WaitingPlayers);
    }

    [Fact]
    public void A_player_moving_before_it_is_made_appears_where_its_move_ends_and_one_removed_never_comes()
    {
        using var f = new Fixture();
        f.Add(Me, 0);
        f.Add(101, 20);
        f.Add(102, 30);
        f.Actors.OnUserMove(101, new MoveData { endPt = new Vector3(4, 0, 0), tm = 500 });
        f.Actors.RemovePlayer(102);
        Assert.Equal([101u], f.PumpAt(0, 50, 100));
        Assert.Equal(4, f.Actors.PlayerPos(101)!.Value.X, 3);
        Assert.False(f.Actors.HasPlayer(102));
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
}
