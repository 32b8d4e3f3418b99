using System.Collections;
using System.Numerics;
using System.Reflection;
using ProtoCmd;
using Realm.Client.Tests.Actors;
using Realm.Client.Tests.Assets;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using tq.game;
using tq.game.model;
using tq.game.play;
using tq.scene.view;

namespace Realm.Client.Tests.Play;

/// <summary>
/// A monster taken off leaves its actor for the next monster of its model: that monster stands in it as it would in
/// a new actor, nothing that held the last monster reaches it, its coming makes next to nothing, and a model keeps
/// no more actors than its bound.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class KeptMonsterTests
{
    private const string Model = "mon_a";

    private sealed class Fixture : IDisposable
    {
        public readonly ActorWorld World = new(Model, "mon_b");
        public readonly RoleActors Actors = new();
        private readonly Realm.Client.Tests.Config.LuaWorld _lua = new();

        public Fixture()
        {
            var repo = DataRepository.Instance;
            var mine = repo.mainPlayerData;
            mine.userData = new t_MainUserData { dwUserTempID = 1 };
            repo.mainPlayerData = mine;
            Actors.OnLayersBuilt(new SceneObject(World.Engine, "rolelayer"), new tq.manager.TestTerrainManager());
            Actors.AddPlayer(new t_MapUserDataPos { parentfield = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 1, type = 1 } } }, true, Vector3.Zero);
        }

        public RoleLayer Layer => Actors.Layer!;

        /// <summary>The content's tables (its skills' rows) opened beside the fixture's own rows.</summary>
        public void OpenContent() => Assert.Equal("ok", _lua.Open(Realm.Client.Tests.Config.LuaWorld.ContentPack));

        /// <summary>Bodies of a model as its template makes them (the monster contract's animator, the bind data), parked in the pool.</summary>
        public void ParkBodies(string model, int count)
        {
            var pool = tq.res.SceneObjectPool.Instance;
            var bundle = tq.res.DefaultModelMgr.LowerBundleName(model, 1);
            for (var i = 0; i < count; i++)
            {
                var body = World.Body(model + "(Clone)");
                body.AddComponent<tq.scene.model.RoleData>();
                (pool.guidDict ??= new())[body.InstanceId] = bundle;
                pool.Despawn(body);
            }
        }

        public BossStatus Record(uint id, string model = Model, float size = 1.5f, uint hp = 40)
        {
            var cfg = new Config2.NpcConfig();
            cfg.SetData(_lua.Row(new Config2.ConfigLuaState(_lua.Host), $"{{ id = 900, type = 1, kind = 0, rank = 0, modelId = \"{model}\", modelSize = {size}, isNotShowModel = 0, monsterface = 0, DeathType = '', DeathTime = 0 }}"));
            var s = new BossStatus(null, cfg) { id = id, dataId = 900, hp = hp, maxhp = 50, dir = 3, cfg = cfg };
            DataRepository.Instance.addBossStatus(s);
            return s;
        }

        /// <summary>A monster of the record made by the scene's maker, standing in its loaded body.</summary>
        public Boss Come(BossStatus s, Vector3 at)
        {
            Actors.AddBoss(s, false, at);
            var b = Assert.IsType<Boss>(Layer.getBoss(s.id));
            World.Assets.StepUntil(() => b.body is not null && b.shadow is not null);
            return b;
        }

        public void Dispose()
        {
            PlayerController.Dispose();
            _lua.Dispose();
            World.Dispose();
        }
    }

    // what the monster taken off went through before it left, each leaving something a reset must take back
    public static TheoryData<string> Lives => new()
    {
        "stood", "fought and died", "pulled", "knocked up", "status shown and ring put on", "moved, turned and raised", "scripts' values",
    };

    private static void Live(Fixture f, Boss b, string life)
    {
        switch (life)
        {
            case "fought and died":
                b.attackType = 2;
                b.PlaySkillHurt(null);
                b.PlaySkillAnim(2);
                b.AddSkill(3, 1001, true, null);
                b.attacking = true;
                b.death = true;
                break;
            case "pulled":
                b.grip = true;
                break;
            case "knocked up":
                b.startFukong();
                break;
            case "status shown and ring put on":
                b.showStatusAnim(17, "fx_none", 5);
                b.addSelect(new SceneObject(f.World.Engine, "ring").Transform, 2);
                b.selected = true;
                break;
            case "moved, turned and raised":
                f.Layer.onBossMove(b.id, ActorWorld.Move(new Vector3(9, 0, 9), 500), false);
                b.setScale(3);
                b.layer = 4;
                b.hide = false;
                b.frozen = true;
                break;
            case "scripts' values":
                b.typeimgurl = "img";
                b.MonsterType = 2;
                b.StrategyID = "1";
                b.roleKind = 2;
                b.myPet = true;
                b.masterID = 5;
                b.deatheffectid = "fx_die";
                b.deatheffectTime = 300;
                b.bodyHight = 2;
                b.occupy = 3;
                b.afterLoad_bodyeffectid["a"] = "b";
                break;
        }
    }

    // fields that differ between a kept actor set up again and a new one, and why
    private static readonly HashSet<string> Differ = new(StringComparer.Ordinal)
    {
        "<Life>k__BackingField", // the life it is in: the reason it is kept
        "_keptA", "_keptB", // its own two move records: each move is copied in before it is read
        "mStatusBind", // the status point made for the last monster stays, emptied
        "_gripNextFrame", // the pull's next-frame call, made once
        "_nodeEffectRefresh", "_bodyLoaded", "_shadowLoaded", // callbacks made once for all its lives
    };

    private static Dictionary<string, object?> Fields(Boss b)
    {
        var seen = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (var t = b.GetType(); t != typeof(Realm.Engine.Scene.Behaviour); t = t.BaseType!)
            foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!Differ.Contains(fi.Name)) seen[t.Name + "." + fi.Name] = Shape(fi.Name, fi.GetValue(b));
        return seen;
    }

    // values as far as two actors of one record can share them: its own objects by kind, collections by count,
    // listener and request numbers by whether they are held
    private static object? Shape(string name, object? v) => v switch
    {
        null => null,
        string or ValueType when name.EndsWith("Id", StringComparison.Ordinal) && v is double d => d >= 0 ? "held" : "none",
        double d when name is "refreshNodeEffectShowListen" => d >= 0 ? "held" : "none",
        string or ValueType => v,
        ICollection c => c.Count == 0 ? null : "count " + c.Count,
        SceneObject or Component or RoleSkillView => v.GetType().Name,
        // the record kept for its next show: of no one's until a show adopts it and renews every field
        tq.game.SkillShowData r => r.Owner is null ? "a record of no one's" : "a record of its own",
        _ => v,
    };

    // the actor's object and what hangs on it (the status point a kept actor keeps left out)
    private static object Tree(Boss b) => (b.SceneObject.Name, b.SceneObject.Layer, b.SceneObject.ActiveInHierarchy, b.trans.Parent?.SceneObject.Name,
        b.trans.LocalPosition, b.trans.LocalRotation, b.trans.LocalScale, b.effectRoot.ChildCount, b.disposed,
        string.Join(",", Enumerable.Range(0, b.trans.ChildCount).Select(i => b.trans.GetChild(i).SceneObject.Name).Where(n => n != Role.StatusBindName)));

    [Theory]
    [MemberData(nameof(Lives))]
    public void A_kept_actor_set_up_again_equals_a_new_one_field_by_field(string life)
    {
        using var f = new Fixture();
        var dead = f.Come(f.Record(7, hp: 0), new Vector3(1, 0, 5));
        Live(f, dead, life);
        f.Actors.RemoveBoss(7);
        Assert.Equal(1, f.Layer.Kept!.Waiting(Model));
        Assert.False(dead.SceneObject.ActiveSelf);

        // a new actor of the record, made with nothing kept, then taken off for good
        var kept = f.Layer.Kept;
        f.Layer.Kept = null;
        var record = f.Record(9);
        var fresh = f.Come(record, new Vector3(4, 0, 2));
        var expected = Fields(fresh);
        var expectedTree = Tree(fresh);
        var freshView = ((ISkillScene)new RoleSkillScene(() => f.Layer)).getBoss(9).Live;
        Assert.NotNull(freshView);
        f.Actors.RemoveBoss(9);
        f.World.Assets.StepUntil(() => fresh.SceneObject.IsDestroyed);

        f.Layer.Kept = kept;
        var again = f.Come(record, new Vector3(4, 0, 2));
        Assert.Same(dead, again);
        Assert.Equal(0, kept.Waiting(Model));
        var seen = Fields(again);
        foreach (var (field, value) in expected)
            Assert.True(Equals(value, seen[field]), $"{field} after \"{life}\" is {seen[field]}, a new actor's {value}");
        Assert.Equal(expectedTree, Tree(again));
        Assert.Same(again, f.Layer.getBoss(9));
        Assert.Equal(9u, ((ISkillScene)new RoleSkillScene(() => f.Layer)).getBoss(9).Live?.TempId);
    }

    /// <summary>
    /// What held the combat view of a monster that left reaches nothing: its ref reads as no actor once the actor is
    /// kept for the next monster, or destroyed; the view itself does nothing to the actor while it waits between its
    /// lives, so the next monster comes as a new one; the next monster's look-up gives the same view, live.
    /// </summary>
    [Fact]
    public void The_last_monsters_combat_view_no_longer_reaches_the_actor_once_it_stands_for_the_next()
    {
        using var f = new Fixture();
        var scene = (ISkillScene)new RoleSkillScene(() => f.Layer);
        var dead = f.Come(f.Record(7), new Vector3(1, 0, 5));
        var stale = scene.getBoss(7);
        var view = stale.Live!;
        // a monster whose actor is not kept: destroyed with its monster
        var kept = f.Layer.Kept;
        f.Layer.Kept = null;
        var lost = f.Come(f.Record(8, "mon_b"), new Vector3(2, 0, 5));
        var lostRef = scene.getBoss(8);
        f.Actors.RemoveBoss(8);
        f.World.Assets.StepUntil(() => lost.SceneObject.IsDestroyed);
        f.Layer.Kept = kept;
        f.Actors.RemoveBoss(7);

        // between its lives: what the holders do reaches the waiting actor neither through the ref nor the view
        void Act(ISkillRole? r)
        {
            r?.SetPos(new Vector3(50, 0, 50), 0);
            r?.setRotation(new Vector3(0, 0, -9), new Vector3(50, 0, 50));
            r?.PlaySkillHurt(new SkillShowData().Renew(1, 1, 7));
            if (r is RoleSkillView v)
            {
                v.hurt = true;
                v.attacking = true;
            }
            if (r is not null) r.death = true;
        }
        Act(stale.Live);
        Act(view);
        Assert.Equal((-1, true, 0u, false), (view.Life, view.death, view.TempId, view.show));
        var next = f.Come(f.Record(9), new Vector3(4, 0, 2));
        Assert.Same(dead, next);
        var at = next.trans.Position;
        Act(stale.Live);
        Act(lostRef.Live);
        (string What, object? Seen, object? Expected)[] checks =
        [
            ("the last monster's ref", stale.Live, null),
            ("the destroyed monster's ref", lostRef.Live, null),
            ("the next monster's place", next.trans.Position, at),
            ("the next monster's facing", next.dir, 3 * 45f),
            ("the next monster's hit tints", next.TintsWaiting, 0),
            ("the next monster's attack", next.attacking, false),
            ("the next monster's death", next.death, false),
            ("the next monster's view", scene.getBoss(9).Live?.TempId, 9u),
            ("the next monster's view the last one's", ReferenceEquals(scene.getBoss(9).Live, view), true),
        ];
        foreach (var (what, seen, expected) in checks)
            Assert.True(Equals(seen, expected), $"{what} is {seen}, not {expected}");
    }

    [Fact]
    public void A_kept_actors_new_name_reads_as_a_new_ones_wherever_it_is_read()
    {
        using var f = new Fixture();
        using var lua = Scripts("function Keep(b, layer) Now, Layer = b, layer end");
        var gone = f.Come(f.Record(7), new Vector3(1, 0, 5));
        f.Actors.RemoveBoss(7);
        var b = f.Come(f.Record(907), new Vector3(4, 0, 2));
        Assert.Same(gone, b);
        var engine = f.World.Engine;
        var layer = f.Layer.boss;

        // the finds first, before anything has read the name as text
        (string Where, object? Seen, object? Expected)[] reads =
        [
            ("the monsters' folder's child by name", layer.Find("boss907"), b.trans),
            ("the engine's find by name", engine.Find("boss907"), b.SceneObject),
            ("the engine's find by path", engine.Find("rolelayer/boss/boss907"), b.SceneObject),
            ("the last monster's name", engine.Find("boss7"), null),
            ("a longer number", layer.Find("boss9070"), null),
            ("the object's name", b.SceneObject.Name, "boss907"),
            ("the actor's name", b.Name, "boss907"),
            ("the object's text", b.SceneObject.ToString(), "boss907 (" + b.SceneObject.InstanceId + ")"),
        ];
        foreach (var (where, seen, expected) in reads)
            Assert.True(Equals(seen, expected), $"{where} is {seen}, not {expected}");

        f.Actors.RemoveBoss(907);
        var again = f.Come(f.Record(908), new Vector3(4, 0, 2));
        Assert.Same(b, again);
        lua.M.CallFunction("Keep", again, layer);
        (string Script, object Expected)[] scripts =
        [
            ("return Now.gameObject.name", "boss908"),
            ("return Now.name", "boss908"),
            ("return Layer:Find('boss908') == Now.transform", true),
            ("return Layer:Find('boss907') == nil", true),
        ];
        foreach (var (script, expected) in scripts)
            Assert.True(Equals(expected, lua.Eval<object>(script)), $"{script} gives {lua.Eval<object>(script)}, not {expected}");
    }

    [Fact]
    public void The_last_monsters_corpse_routine_and_delayed_pose_never_reach_the_next_monster()
    {
        using var f = new Fixture();
        f.ParkBodies(Model, 1);
        f.ParkBodies("mon_b", 1);
        // a dead monster's corpse leaves after its death effect, by a routine on its actor; another dies beside it
        var dead = f.Come(f.Record(7), new Vector3(1, 0, 5));
        var beside = f.Come(f.Record(8, "mon_b"), new Vector3(2, 0, 5));
        foreach (var b in new[] { dead, beside })
        {
            b.deatheffectid = "fx_die";
            b.deatheffectTime = 300;
            b.death = true;
        }
        f.Actors.RemoveBoss(7);
        // the next monster comes dead (its corpse stays: its row has no death effect)
        var next = f.Come(f.Record(9, hp: 0), new Vector3(4, 0, 2));
        Assert.Same(dead, next);
        f.World.Assets.StepUntil(() => beside.corpseGone);
        Assert.False(next.corpseGone);
        Assert.NotNull(next.body);

        // a pose asked for before the body came waits for the body: the next monster's body never takes it
        f.Actors.AddBoss(f.Record(10), false, new Vector3(6, 0, 6));
        var waiting = Assert.IsType<Boss>(f.Layer.getBoss(10));
        Assert.Null(waiting.body);
        waiting.toDeathWithoutAnim();
        f.Actors.RemoveBoss(10);
        f.ParkBodies(Model, 1);
        var alive = f.Come(f.Record(11), new Vector3(7, 0, 7));
        Assert.Same(waiting, alive);
        Assert.False(alive.bodyAnim!.GetBool("deathstate"));
    }

    // a Lua host with the actors' exports and the scripts' functions loaded
    private static global::Client.Tests.Script.LuaHost Scripts(string functions)
    {
        var lua = new global::Client.Tests.Script.LuaHost(packContent: false);
        ActorExports.Register();
        lua.Start().DoString(functions);
        return lua;
    }

    [Fact]
    public void A_script_holding_the_monster_that_left_sees_a_destroyed_object_and_never_the_next_monster()
    {
        using var f = new Fixture();
        using var lua = Scripts("""
            function Hold(b) Held, HeldObject, HeldPlace = b, b.gameObject, b.transform end
            function Now(b) Current = b end
            function Refused(f) local ok, e = pcall(f) return not ok and tostring(e):find('destroyed object') ~= nil end
            """);
        var m = lua.M;
        var dead = f.Come(f.Record(7), new Vector3(1, 0, 5));
        m.CallFunction("Hold", dead);
        Assert.Equal(7L, lua.Eval<long>("return Held.id"));
        f.Actors.RemoveBoss(7);
        var next = f.Come(f.Record(9), new Vector3(4, 0, 2));
        Assert.Same(dead, next);
        m.CallFunction("Now", next);

        (string Script, object Expected)[] reads =
        [
            ("return HeldObject:IsDestroyed()", true),
            ("return ScriptHost.LuaUtil.CheckNull(Held)", true),
            ("return Held == Current", false),
            ("return Refused(function() return Held.id end)", true),
            ("return Refused(function() Held.MonsterType = 3 end)", true),
            ("return Refused(function() return HeldPlace.childCount end)", true),
            ("return Current.id", 9L),
            ("return Current.gameObject:IsDestroyed()", false),
            ("return Current.gameObject == HeldObject", false),
        ];
        foreach (var (script, expected) in reads)
            Assert.True(Equals(expected, lua.Eval<object>(script)), $"{script} gives {lua.Eval<object>(script)}, not {expected}");
        Assert.Equal(0, next.MonsterType);
    }

    // the next wearer of a body a monster gave back: another monster, an NPC, a player
    public static TheoryData<string> Wearers => new() { "monster", "npc", "player" };

    [Theory]
    [MemberData(nameof(Wearers))]
    public void A_body_given_back_keeps_its_relay_bound_to_nothing_and_another_kind_puts_its_own_in_its_place(string wearer)
    {
        using var f = new Fixture();
        f.ParkBodies(Model, 1);
        var gone = f.Come(f.Record(7), new Vector3(1, 0, 5));
        var body = gone.body!;
        var relay = body.GetComponent<tq.view.MonsterCtrl>()!;
        f.Actors.RemoveBoss(7);
        Assert.Equal((0u, (Boss?)null, (tq.view.MonsterCtrl?)null), (relay.id, relay.monster, gone.GetMonsterCtrl()));

        switch (wearer)
        {
            case "monster":
                var next = f.Come(f.Record(9), new Vector3(4, 0, 2));
                Assert.Same(body, next.body);
                Assert.Same(relay, next.GetMonsterCtrl());
                Assert.Equal((9u, next), (relay.id, relay.monster));
                break;
            case "npc":
                new SceneObject(f.World.Engine, "npc5").AddComponent<Npc>().CreateNpcCtrl(body);
                Assert.NotNull(body.GetComponent<tq.view.NpcCtrl>());
                break;
            case "player":
                new SceneObject(f.World.Engine, "user5").AddComponent<Player>().CreateRoleCtrl(body);
                Assert.NotNull(body.GetComponent<tq.scene.ctrl.RoleCtrl>());
                break;
        }
        // one monster relay for the next monster, none left for another kind (it would still answer the body's taps)
        Assert.Equal(wearer == "monster" ? 1 : 0, body.GetComponents<tq.view.MonsterCtrl>().Count);
    }

    // the combat display's first look-up of a monster's life: its attack shown, its death shown
    public static TheoryData<string> FirstLookUps => new() { "attack", "death" };

    /// <summary>
    /// A monster coming again in a kept actor makes nothing, nor does the combat display's first look-up of it in
    /// its new life with what it shows there: its view is the actor's own through all its lives.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstLookUps))]
    public void A_monster_coming_again_in_a_kept_actor_makes_nothing_nor_its_first_look_up(string by)
    {
        using var f = new Fixture();
        f.OpenContent();
        f.ParkBodies(Model, 1);
        var scene = (ISkillScene)new RoleSkillScene(() => f.Layer);
        var hooks = ClientRuntime.Current.Skills;
        hooks.Scene = scene;
        object Report(uint id) => by == "attack"
            ? new stAttackMagicUserCmd { dwUserTempID = id, dwDefenceTempID = 1, wdMagicType = 101, level = 1, byAttackType = 2, aPosX = 40, aPosY = 40 }
            : new stNpcDeathUserCmd { dwNpcTempID = id, dwSrcTempID = 1 };
        static void Show(object report)
        {
            if (report is stAttackMagicUserCmd attack) SkillController.Instance.onAttackReturn(attack);
            else SkillController.Instance.onNpcDeath((stNpcDeathUserCmd)report);
        }
        object? Shown(Boss b) => by == "attack" ? (b.curSkillShowData as SkillShowData)?.skillId : b.death;
        object expected = by == "attack" ? 101u : true;
        try
        {
            // the tables, the pools, the bus's entries and the show's slots a coming, a report and a going fill once
            for (uint id = 20; id < 24; id++)
            {
                var warm = f.Come(f.Record(id), new Vector3(id - 18, 0, 3));
                Show(Report(id));
                Assert.Equal(expected, Shown(warm));
                f.Actors.RemoveBoss(id);
            }
            var record = f.Record(100);
            var report = Report(100);
            // the id's box for its head information (24 B) is made ahead: the boxes are the process's, shared by the tests;
            // so is the row's model name, which a table's row reads once for all its monsters (the fixture's rows are new)
            tq.util.Boxed.Id(100);
            _ = record.cfg!.modelId;
            var before = AllocationWindow.Begin();
            f.Actors.AddBoss(record, false, new Vector3(5, 0, 5));
            var made = GC.GetAllocatedBytesForCurrentThread() - before;
            var b = Assert.IsType<Boss>(f.Layer.getBoss(100));
            f.World.Assets.StepUntil(() => b.body is not null);
            // its object's name ("boss100", 40 B) is made only when read; the body's relay stays on the body and the
            // pool's answers are lent; a new actor makes about 2.9 KB
            Assert.True(made == 0, $"the coming made {made} B");

            before = AllocationWindow.Begin();
            var view = scene.getBoss(100).Live;
            Show(report);
            made = GC.GetAllocatedBytesForCurrentThread() - before;
            // a view made for each life took 32 B at its first look-up
            Assert.True(made == 0, $"the first look-up and the {by} shown made {made} B");
            Assert.Equal((100u, expected), (view?.TempId, Shown(b)));
            Assert.Equal("boss100", b.SceneObject.Name);
            Assert.Same(view, scene.getBoss(100).Live);
        }
        finally
        {
            SkillController.Dispose();
            hooks.Reset();
        }
    }

    /// <summary>
    /// A monster's attack report that comes after its death was shown places it and makes nothing: its view made a
    /// record for a show a dead actor does not play.
    /// </summary>
    [Fact]
    public void A_dead_monsters_attack_report_makes_nothing_nor_takes_a_slot()
    {
        using var f = new Fixture();
        f.OpenContent();
        f.ParkBodies(Model, 1);
        var hooks = ClientRuntime.Current.Skills;
        hooks.Scene = new RoleSkillScene(() => f.Layer);
        try
        {
            var b = f.Come(f.Record(60), new Vector3(2, 0, 3));
            var report = new stAttackMagicUserCmd { dwUserTempID = 60, dwDefenceTempID = 1, wdMagicType = 101, level = 1, byAttackType = 2, aPosX = 40, aPosY = 40 };
            SkillController.Instance.onAttackReturn(report);
            var shown = Assert.IsType<SkillShowData>(b.curSkillShowData);
            b.death = true;
            report.aPosX = 80;
            SkillController.Instance.onAttackReturn(report);
            var before = AllocationWindow.Begin();
            SkillController.Instance.onAttackReturn(report);
            AllocationWindow.AssertNone(before, "a dead monster's attack report");
            Assert.Same(shown, b.curSkillShowData);
            Assert.Equal(tq.util.PathUtil.pixel2Real(new Vector2(40, 20)).X, b.trans.LocalPosition.X, 3);
        }
        finally
        {
            SkillController.Dispose();
            hooks.Reset();
        }
    }

    [Fact]
    public void A_model_keeps_no_more_actors_than_its_bound_and_each_model_its_own()
    {
        using var f = new Fixture();
        f.Layer.Kept = new KeptBosses(2);
        var wave = new List<Boss>();
        for (uint id = 30; id < 34; id++) wave.Add(f.Come(f.Record(id), new Vector3(id - 28, 0, 1)));
        var other = f.Come(f.Record(40, "mon_b"), new Vector3(1, 0, 9));
        for (uint id = 30; id < 34; id++) f.Actors.RemoveBoss(id);
        f.Actors.RemoveBoss(40);
        Assert.Equal((2, 1), (f.Layer.Kept.Waiting(Model), f.Layer.Kept.Waiting("mon_b")));
        f.World.Assets.StepUntil(() => wave.Count(b => b.SceneObject.IsDestroyed) == 2);
        Assert.Equal(2, wave.Count(b => !b.SceneObject.IsDestroyed && !b.SceneObject.ActiveSelf));

        var b = f.Come(f.Record(41, "mon_b"), new Vector3(1, 0, 9));
        Assert.Same(other, b);
        var a = f.Come(f.Record(42), new Vector3(2, 0, 9));
        Assert.Contains(a, wave);
        Assert.Equal((1, 0), (f.Layer.Kept.Waiting(Model), f.Layer.Kept.Waiting("mon_b")));
    }
}
