using System.Numerics;
using ProtoCmd;
using Realm.Client.Tests.Actors;
using Realm.Client.Tests.Assets;
using Realm.Client.Tests.Config;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using tq.game;
using tq.game.model;
using tq.game.play;
using tq.scene.view;

namespace Client.Tests.Control;

/// <summary>
/// The monster controller over the scene's own actors: what the scene would make at once waits in the controller's
/// queue and comes one per tick with the controller's set-up; NPCs and updates of actors it holds pass at once.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class SceneMonsterPacingTests : IDisposable
{
    private const uint Me = 7;
    private const string Wolf = "mon_yelang";
    private readonly ActorWorld _world = new(Wolf);
    private readonly RoleActors _actors = new();
    private readonly MonsterController _mc;
    private readonly Dictionary<uint, int> _kinds = new() { [20001] = 0, [30001] = 2 };

    public SceneMonsterPacingTests()
    {
        var repo = DataRepository.Instance;
        repo.mainPlayerData.userData = new t_MainUserData { dwUserTempID = Me };
        _actors.OnLayersBuilt(new SceneObject(_world.Engine, "rolelayer"), new tq.manager.TestTerrainManager());
        _mc = MonsterController.Install(new SceneMonsterActors(() => _actors, () => _actors.Layer));
        _mc.kindOf = s => _kinds.TryGetValue(s.dataId, out var k) ? k : null;
    }

    public void Dispose()
    {
        MonsterController.Dispose();
        PlayerController.Dispose();
        EventDispatcher.Dispose();
        _world.Dispose();
    }

    private static BossStatus Record(uint id, uint dataId, uint master = 0, params int[] bits)
    {
        var state = new byte[16];
        foreach (var b in bits) state[b / 8] |= (byte)(1 << (b % 8));
        var s = new BossStatus(null, null)
        {
            id = id, dataId = dataId, hp = 10, maxhp = 10, allState = state,
            petData = master == 0 ? null : new t_MapPetData { masterID = master },
        };
        DataRepository.Instance.addBossStatus(s);
        return s;
    }

    // what the scene does with a creation event
    private void SceneAdds(BossStatus s, bool npc = false) => _actors.AddBoss(s, npc, new Vector3(s.id, 0, 0));

    [Fact]
    public void The_scenes_monsters_come_one_per_tick_with_the_controllers_set_up_and_npcs_at_once()
    {
        SceneAdds(Record(1, 20001));
        SceneAdds(Record(2, 20001, bits: [SceneMonsterActors.BIT_FROZEN, SceneMonsterActors.BIT_DIZZY]));
        SceneAdds(Record(3, 30001, master: Me));
        // the controller's own listener hears the same record: it is queued once
        EventDispatcher.DispatchEvent("scene.createBoss", [DataRepository.Instance.getBossStatus(1)]);
        SceneAdds(Record(4, 20001), npc: true);
        Assert.Equal((false, false, false, true), (_actors.HasBoss(1), _actors.HasBoss(2), _actors.HasBoss(3), _actors.HasBoss(4)));
        Assert.Equal(3, _mc.QueueLength);

        var made = new List<uint>();
        for (var tick = 0; tick < 4; tick++)
        {
            _mc.doCreateBoss();
            made.Add(_actors.Layer!.getBossDict().Keys.Except(made).SingleOrDefault());
        }
        Assert.Equal([1u, 2u, 3u, 0u], made);

        var frozen = Assert.IsType<Boss>(_actors.Layer!.getBoss(2));
        Assert.Equal((true, true, false), (frozen.frozen, frozen.dizzy, frozen.sleep));
        var pet = Assert.IsType<Boss>(_actors.Layer.getBoss(3));
        Assert.Equal((true, true, Me, 2), (pet.pet, pet.myPet, pet.masterID, pet.roleKind));
        Assert.Equal(3, _mc.NodeIds.Count);
    }

    [Fact]
    public void An_update_of_a_monster_the_scene_holds_passes_at_once()
    {
        var s = Record(1, 20001);
        SceneAdds(s);
        _mc.doCreateBoss();
        s.hp = 4;
        SceneAdds(s);
        Assert.Equal(0, _mc.QueueLength);
        Assert.Equal(1, _actors.BossCount);
    }

    [Fact]
    public void Without_the_controller_the_scene_makes_its_monsters_itself()
    {
        MonsterController.Dispose();
        SceneAdds(Record(1, 20001));
        Assert.True(_actors.HasBoss(1));
    }

    /// <summary>
    /// A monster that walks while it waits in the queue (its moves find no actor to carry) is made where the store
    /// last heard of it, not where the message that brought it had it: it stood there until its next step, and the
    /// attack button's search, which measures the bodies, measured that place.
    /// </summary>
    [Fact]
    public void A_monster_that_walked_while_it_waited_in_the_queue_is_made_where_it_stands_now()
    {
        using var tables = new LuaWorld(LuaWorld.ContentPack);
        var add = new stAddMapNpcAndPosMapScreenStateUserCmd
        {
            data = new t_MapNpcDataPos
            {
                parentfield = new t_MapNpcData { parentfield = new t_NpcData { dwMapNpcTempID = 1, dwNpcDataID = 20001, hp = 10, maxhp = 10 }, byState = new byte[12] },
                x = 1025, y = 3525,
            },
        };
        Assert.True(new MapScreenUserCmdProcessor().process(add));
        HostRunner.RunUntil(_ => EventDispatcher.OnUpdate(), () => _mc.QueueLength == 1, "the wolf in the creation queue", paced: false, maxFrames: 20);
        // two steps toward the player before the controller's tick makes it
        var moves = new tq.game.cmd.MoveUserCmdProcessor();
        foreach (var (x, y) in new[] { (1075u, 3575u), (1125u, 3625u) })
            Assert.True(moves.process(new stNpcMoveMoveUserCmd { dwNpcTempID = 1, x = x, y = y, dwMoveSpeed = 250, byStep = 1 }));
        _mc.doCreateBoss();

        var wolf = Assert.IsType<Boss>(_actors.Layer!.getBoss(1));
        var at = GameScene.ServerToWorld(1125, 3625);
        Assert.Equal((at.X, at.Z), (wolf.trans.Position.X, wolf.trans.Position.Z));
    }

    /// <summary>
    /// What a fight's respawn costs once the scene is warm: a wolf killed and taken off the map, another made by the
    /// controller's tick in its place, in the dead one's body and shadow from the pool.
    /// </summary>
    [Fact]
    public void A_warm_respawn_makes_little_more_than_the_new_actor()
    {
        using var tables = new LuaWorld(LuaWorld.ContentPack);
        var row = Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(20001) ?? throw new InvalidOperationException("no wolf row");
        Assert.Equal(Wolf, row.modelId);
        var next = 1000u;
        BossStatus Arrive()
        {
            var s = new BossStatus(null, null) { id = ++next, dataId = 20001, hp = 40, maxhp = 40, allState = new byte[16], cfg = row };
            DataRepository.Instance.addBossStatus(s);
            SceneAdds(s);
            _mc.doCreateBoss();
            return s;
        }
        Boss Actor(uint id) => Assert.IsType<Boss>(_actors.Layer!.getBoss(id));
        // destroyed, or kept inactive for the next wolf
        static bool Gone(Boss b) => b.SceneObject.IsDestroyed || !b.SceneObject.ActiveSelf;
        // killed, then taken off the map: the record, the actor and the controller's entry go
        void Leave(uint id)
        {
            Actor(id).death = true;
            DataRepository.Instance.removeBossStatus(id);
            _actors.RemoveBoss(id);
            _mc.onRemoveBoss(id);
        }
        // the first wolves load the body's bundle and fill the pool; the next ones find everything made
        for (var i = 0; i < 4; i++)
        {
            var s = Arrive();
            _world.Assets.StepUntil(() => Actor(s.id).body is not null && Actor(s.id).shadow is not null);
            var actor = Actor(s.id);
            Leave(s.id);
            _world.Assets.StepUntil(() => Gone(actor));
        }

        // the least of a few respawns in a row: a first use elsewhere in the process (a table grown, a listener's
        // first record) falls on whichever respawn meets it first, and which one that is depends on the tests run before
        long made = long.MaxValue, gone = long.MaxValue;
        var seen = new List<string>();
        for (var round = 0; round < 3; round++)
        {
            var before = AllocationWindow.Begin();
            var last = Arrive();
            var madeNow = GC.GetAllocatedBytesForCurrentThread() - before;
            var wolf = Actor(last.id);
            Assert.True(wolf.body is not null && wolf.shadow is not null, "the body and shadow did not come from the pool at once");

            before = AllocationWindow.Begin();
            Leave(last.id);
            _world.Assets.StepUntil(() => Gone(wolf));
            var goneNow = GC.GetAllocatedBytesForCurrentThread() - before;
            seen.Add($"{madeNow}/{goneNow}");
            made = Math.Min(made, madeNow);
            gone = Math.Min(gone, goneNow);
        }

        // the client made a wolf in 4200 B and took it off in 504 B before its tables came on first use, its tint
        // went through one block and its removal lost its closure; in 3160 B before the body's relay held its
        // monster (three delegates a body put on) and the head information had a lent array: what is left is the
        // actor's objects, its listeners and the pool's callbacks
        Assert.True(made <= 3000 && gone <= 400, $"a warm respawn allocated {made} B to make the wolf (at most 3000) and {gone} B to take it off (at most 400); made/taken off in turn: {string.Join(", ", seen)}");
    }
}
