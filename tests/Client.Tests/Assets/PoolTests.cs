/*
 * Drives the client's object pools, its reference-counted cache and its model loading against
 * small bundles held in a test world. The constructor registers the common bundles, a test adds
 * its own if needed and calls Start, and then requests are made and the world is stepped until
 * their callbacks have run. Time moves only through those steps, so idle limits and delays are
 * checked just before and just after they fall due. Parked counts and object identity show whether
 * an instance was reused, kept or destroyed. Tests that change static settings or runtime
 * delegates restore them in finally blocks, since later tests would see them.
 */
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.res;

namespace Realm.Client.Tests.Assets;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// SceneObjectPool.Instance, its static settings and ClientRuntime.Current are shared by the whole
/// process.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class PoolTests : IDisposable
{
    private readonly AssetWorld _w = new();

    public PoolTests()
    {
        // Two assets in one bundle let tests check that requests waiting on the same bundle each
        // get the asset they named. The three children of m1 are the variants that the quality
        // level switches between.
        _w.Bundle("res", "model/m1.ab", null,
            ("m1", BundleEntryType.Template, AssetWorld.Json("""{ "name": "m1", "children": [ { "name": "basic" }, { "name": "good" }, { "name": "best" } ] }""")),
            ("m1b", BundleEntryType.Template, AssetWorld.Json(AssetWorld.Template("m1b"))));
        _w.TemplateBundle("res", "model/m2.ab", "m2");
        _w.TemplateBundle("ui", "prefab/tip.ab", "tip");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Makes n requests and steps the world until all are answered, so the list is in answer order,
    /// not necessarily in request order. Parked instances answer during the call, and then the wait
    /// ends at once. A failed load would add a null and still count, so callers name assets that
    /// exist.
    /// </summary>
    private List<SceneObject> SpawnMany(SceneObjectPool pool, string bundle, string asset, int n, bool ui = false)
    {
        var got = new List<SceneObject>();
        for (var i = 0; i < n; i++)
        {
            if (ui) pool.SpawnUIModel(bundle, asset, (go, _) => got.Add(go!));
            else pool.Spawn(bundle, asset, (go, _) => got.Add(go!));
        }
        _w.StepUntil(() => got.Count == n);
        return got;
    }

    [Fact]
    public void The_scene_pool_hands_out_parked_instances_first_and_caps_what_it_parks()
    {
        _w.Start();
        var pool = SceneObjectPool.Instance;
        var answers = new List<object?[]>();
        // the answer's array is lent for the call: what it says is read there
        Assert.Equal(-1, pool.Spawn("", "m1", (_, p) => answers.Add((object?[])p.Clone())));
        // A request with no bundle name is answered during the call, with the asset name and -1 in
        // place of a request id. Ids travel in the answer as doubles, hence -1.0.
        Assert.Equal([(object?)"m1", -1.0], answers.Single());

        // One more than the pool keeps for a bundle: made[0] to made[29] are parked and made[30]
        // is destroyed, which shows once the world has stepped.
        var made = SpawnMany(pool, "model/m1.ab", "m1", 31);
        foreach (var go in made) pool.Despawn(go);
        _w.Step();
        Assert.Equal(30, pool.ParkedCount("model/m1.ab"));
        Assert.True(made[30].IsDestroyed);
        pool.Despawn(made[0]); // already parked: nothing
        Assert.Equal(30, pool.ParkedCount("model/m1.ab"));

        SceneObject? again = null;
        // The returned -1 says that no request is left waiting, because a parked instance answered
        // inside the call.
        Assert.Equal(-1, pool.Spawn("model/m1.ab", "m1", (go, _) => again = go));
        Assert.Same(made[29], again); // the last parked comes first, during the call
        Assert.True(again!.ActiveSelf);
        Assert.False(again.GetComponent<ScenePoolObject>()!.isDisposed);
    }

    /// <summary>
    /// Each row names a history of the pool and carries the action that creates it. The data is
    /// static, so the action is given the running test instance to reach its world.
    /// </summary>
    public static TheoryData<string, Action<PoolTests, SceneObjectPool>> KeptRecords => new()
    {
        // more instances parked at once than ever before made a record each (the parking's own list of children grown
        // before, as a fight grows it once)
        {
            "one instance parked before and taken out again", (t, pool) =>
            {
                foreach (var go in t.SpawnMany(pool, "model/m1.ab", "m1", 1)) pool.Despawn(go);
                // Moving the instance out from under the pool's root stands in for a new owner
                // placing it in the scene, so the root has no child left from this round.
                foreach (var go in t.SpawnMany(pool, "model/m1.ab", "m1", 1)) go.Transform.SetParent(null, false);
                // Twelve plain objects pass through the root so that its list of children has
                // already grown to the size the measured parking needs; otherwise that growth
                // would be counted as an allocation of the parking.
                var held = Enumerable.Range(0, 12).Select(_ => new SceneObject(pool.root!.Engine, "held")).ToList();
                foreach (var o in held) o.Transform.SetParent(pool.root!.Transform, false);
                foreach (var o in held) o.Transform.SetParent(null, false);
            }
        },
        {
            "parking records kept from another bundle's instances, taken out again and placed by their new owner", (t, pool) =>
            {
                foreach (var go in t.SpawnMany(pool, "model/m1.ab", "m1", 12)) pool.Despawn(go);
                foreach (var go in t.SpawnMany(pool, "model/m1.ab", "m1", 12)) go.Transform.SetParent(null, false);
            }
        },
        // the idle check lets parked instances go every minute; each park after a check made a new record
        {
            "as many of the bundle's instances parked before and let go by the idle check", (t, pool) =>
            {
                var first = t.SpawnMany(pool, "model/m2.ab", "m2", 12);
                foreach (var go in first) pool.Despawn(go);
                // Just over the 60 s idle limit, so the check that follows lets all twelve go, and
                // the step after it completes their destruction.
                t._w.Host.RunFor(60.1);
                pool.CheckUnused();
                t._w.Step();
                Assert.All(first, go => Assert.True(go.IsDestroyed));
                Assert.Equal(0, pool.ParkedCount("model/m2.ab"));
            }
        },
    };

    [Theory]
    [MemberData(nameof(KeptRecords))]
    public void A_bundles_parking_makes_nothing_after_its_first_with_parking_records_kept(string kept, Action<PoolTests, SceneObjectPool> keep)
    {
        _w.Start();
        var pool = SceneObjectPool.Instance;
        keep(this, pool);
        var made = SpawnMany(pool, "model/m2.ab", "m2", 12);
        // The bundle's first parking stays outside the measured window, since only the parkings
        // after it are required to allocate nothing.
        pool.Despawn(made[0]);
        // The message is put together before the window opens because joining strings allocates.
        // For the same reason the loop below uses an index and no callbacks.
        var what = "a bundle's instances parked after its first, " + kept;
        var before = Realm.Tests.Shared.AllocationWindow.Begin();
        for (var i = 1; i < made.Count; i++) pool.Despawn(made[i]);
        Realm.Tests.Shared.AllocationWindow.AssertNone(before, what);
        Assert.Equal(12, pool.ParkedCount("model/m2.ab"));
        // the records hold these instances, handed out last parked first
        SceneObject? again = null;
        pool.Spawn("model/m2.ab", "m2", (go, _) => again = go);
        Assert.Same(made[^1], again);
    }

    [Fact]
    public void An_answer_is_lent_for_its_call_and_a_spawn_inside_it_answers_in_an_array_of_its_own()
    {
        _w.Start();
        var pool = SceneObjectPool.Instance;
        // Two parked instances are needed, one for the outer spawn and one for the spawn inside
        // its answer, so that both are answered during their calls and the answers really nest.
        foreach (var go in SpawnMany(pool, "model/m1.ab", "m1", 2)) pool.Despawn(go);
        var seen = new List<string>();
        SceneObjectPool.OnSpawned inner = (go, p) => seen.Add("inner " + p[0] + " " + p[1]);
        SceneObjectPool.OnSpawned outer = (go, p) =>
        {
            // The inner spawn runs before the outer answer reads its own array. With one array
            // shared by both, the outer line would read m1b here instead of m1.
            pool.Spawn("model/m1.ab", "m1b", inner);
            seen.Add("outer " + p[0] + " " + p[1]);
        };
        pool.Spawn("model/m1.ab", "m1", outer);
        Assert.Equal(["inner m1b -1", "outer m1 -1"], seen);

    }

    [Fact]
    public void Parked_instances_go_at_the_idle_check_once_idle_long_enough()
    {
        _w.Start();
        var pool = SceneObjectPool.Instance;
        var made = SpawnMany(pool, "model/m2.ab", "m2", 2);
        pool.Despawn(made[0]);
        // The limit is approached from both sides: at 59.9 s idle the check keeps the instance,
        // and 0.2 s later, at 60.1 s, the same check destroys it.
        _w.Host.RunFor(59.9);
        pool.CheckUnused();
        Assert.False(made[0].IsDestroyed);
        _w.Host.RunFor(0.2);
        pool.CheckUnused();
        _w.Step();
        Assert.True(made[0].IsDestroyed);

        pool.Despawn(made[1]); // the minute timer finds it at a check at least 60 s later
        // Checks come a minute apart, so an instance parked shortly after one is still under 60 s
        // idle at the next and goes only at the one after. That can take almost 120 s, and 121 s
        // covers it.
        _w.Host.RunFor(121);
        Assert.True(made[1].IsDestroyed);
        Assert.Equal(0, pool.ParkedCount("model/m2.ab"));
    }

    [Fact]
    public void Waiting_requests_get_their_own_asset_failures_answer_null_and_cancelled_requests_nothing()
    {
        _w.Start();
        var pool = SceneObjectPool.Instance;
        var got = new List<(string? Name, object? Asset, double Id)>();
        var a = pool.Spawn("model/m1.ab", "m1", (go, p) => got.Add((go?.Name, p[0], (double)p[1]!)));
        var b = pool.Spawn("model/m1.ab", "m1b", (go, p) => got.Add((go?.Name, p[0], (double)p[1]!)));
        var c = pool.Spawn("model/m1.ab", "m1", (go, p) => got.Add((go?.Name, p[0], (double)p[1]!)));
        var missing = pool.Spawn("model/m1.ab", "nothing", (go, p) => got.Add((go?.Name, p[0], (double)p[1]!)));
        // Cancelled while its bundle is still loading. Its id stays used, so the ids below still
        // run on from a, but only three of the four requests are answered.
        pool.RemoveSpawn(c);

        Assert.Equal([a + 1, a + 2, a + 3], new[] { b, c, missing });
        _w.StepUntil(() => got.Count == 3);
        _w.Step(3);
        Assert.Contains(("m1(Clone)", (object?)"m1", a), got);
        Assert.Contains(("m1b(Clone)", (object?)"m1b", b), got);
        // A missing asset is still answered, with a null object and the request's own name and id,
        // so a caller can tell which request failed.
        Assert.Contains((null, (object?)"nothing", missing), got);
        Assert.Equal(0, pool.WaitingCount);
        Assert.Empty(pool.idPathDict!); // delivered entries leave the bookkeeping
    }

    [Fact]
    public void Requests_after_a_bundles_last_answer_and_spawns_from_inside_an_answer_get_their_own_assets()
    {
        _w.Start();
        var pool = SceneObjectPool.Instance;
        var got = new List<(string? Name, object? Asset, double Id)>();
        // Copies the values out of the answer at once, because the array is only lent for the
        // duration of the call.
        void Note(SceneObject? go, object?[] p) => got.Add((go?.Name, p[0], (double)p[1]!));
        // the first round loads, the next are answered from the bundles held, after their tables of waiting
        // requests emptied
        for (var round = 0; round < 3; round++)
        {
            got.Clear();
            // the answer of the first spawns again, a load answered while the first's answers run on
            double inner = 0;
            // Nothing is given back between rounds, so no parked instance can answer with -1 and
            // each of the four requests has an id of its own. The inner request is made last and
            // so has the highest id, which is why sorting by id gives the order a, b, c, inner.
            var a = pool.Spawn("model/m1.ab", "m1", (go, p) =>
            {
                Note(go, p);
                inner = pool.Spawn("model/m2.ab", "m2", Note);
            });
            var b = pool.Spawn("model/m1.ab", "m1", Note);
            var c = pool.Spawn("model/m2.ab", "m2", Note);
            _w.StepUntil(() => got.Count == 4);
            Assert.Equal(new[] { ("m1(Clone)", (object?)"m1", a), ("m1(Clone)", "m1", b), ("m2(Clone)", "m2", c), ("m2(Clone)", "m2", inner) },
                got.OrderBy(g => g.Id));
            Assert.Equal(0, pool.WaitingCount);
            Assert.Empty(pool.idPathDict!);
        }
    }

    [Fact]
    public void The_interface_model_pool_parks_an_instance_once_and_quality_variants_follow_the_level()
    {
        _w.Start();
        var pool = SceneObjectPool.Instance;
        // The level has to be set before the spawn, as the variants are chosen for the instance
        // handed out. At level 2 the child good is shown and best is hidden.
        SceneObjectPool.QualityLevel = 2;
        try
        {
            var go = SpawnMany(pool, "model/m1.ab", "m1", 1, ui: true)[0];
            Assert.False(go.Transform.Find("best")!.SceneObject.ActiveSelf);
            Assert.True(go.Transform.Find("good")!.SceneObject.ActiveSelf);

            var comp = go.GetComponent<ScenePoolObject>()!;
            Assert.Equal(ModelUseType.UIMODEL, comp.useType);
            pool.DespawnUIModel(go);
            // The second give-back of the same instance must change nothing; a duplicate entry
            // would let the pool hand one object to two owners.
            pool.DespawnUIModel(go);
            Assert.Equal(1, pool.ParkedCount("model/m1.ab", ui: true));

            SceneObject? back = null;
            pool.SpawnUIModel("model/m1.ab", "m1", (g, _) => back = g);
            Assert.Same(go, back);
            // An interface model with an owner also hears that owner's death and returns to the
            // interface pool, not the scene pool. The event carries the id as a uint, the type of
            // the owner field.
            comp.owner = 77;
            EventDispatcher.DispatchEvent(ScenePoolObject.NpcDeathEvent, [77u]);
            Assert.True(comp.isDisposed);
            Assert.Equal(1, pool.ParkedCount("model/m1.ab", ui: true));
        }
        finally { SceneObjectPool.QualityLevel = 3; }
    }

    [Fact]
    public void Disposing_after_a_delay_uses_game_time_and_the_end_of_the_game_stops_give_backs()
    {
        _w.Start();
        var pool = SceneObjectPool.Instance;
        var go = SpawnMany(pool, "model/m2.ab", "m2", 1)[0];
        var comp = go.GetComponent<ScenePoolObject>()!;
        // The delay is in milliseconds of game time: after four steps of 0.1 s, 400 ms have passed
        // and the instance is still in use; after two more, 600 ms have passed and it is back in
        // the pool.
        comp.WaitForDispose(500);
        _w.Host.Step(4, 0.1);
        Assert.False(comp.isDisposed);
        _w.Host.Step(2, 0.1);
        Assert.True(comp.isDisposed);
        Assert.Equal(1, pool.ParkedCount("model/m2.ab"));

        SceneObjectPool.isEnd = true;
        try
        {
            // Takes the parked instance out again, so the count of 0 after Dispose shows that
            // nothing was given back while isEnd is set. DisposeNoDestroy parks the instance even
            // then.
            pool.Spawn("model/m2.ab", "m2", (_, _) => { });
            comp.Dispose();
            Assert.Equal(0, pool.ParkedCount("model/m2.ab"));
            comp.DisposeNoDestroy();
            Assert.Equal(1, pool.ParkedCount("model/m2.ab"));
        }
        finally { SceneObjectPool.isEnd = false; }
    }

    [Fact]
    public void The_game_object_pool_serves_one_load_per_tick_pauses_while_a_map_is_entered_and_caps_parking()
    {
        _w.Start();
        var pool = new GameObjectPool("SkillEffect_Pool", 100);
        try
        {
            var got = new List<(SceneObject? Go, int N)>();
            // Each request carries its index as a parameter, which the pool hands back with the
            // answer, so the test can tell which requests were served.
            for (var i = 0; i < 3; i++) pool.Spawn("model/m2.ab", "m2", (go, p) => got.Add((go, (int)p![0]!)), [i]);
            _w.StepUntil(() => got.Count == 1);
            Assert.Single(got);
            _w.Host.Step(1, 0.05);
            Assert.Equal(2, got.Count);
            // Sent while the third request is still queued. Entering a map empties the queue, so
            // the five steps bring no answer, and the ready event does not bring the request back.
            EventDispatcher.DispatchEvent(GameObjectPool.MapEnterBegin, null);
            _w.Host.Step(5, 0.05);
            Assert.Equal(2, got.Count); // the third was dropped with the queue
            EventDispatcher.DispatchEvent(GameObjectPool.SceneAllReady, null);
            Assert.Equal([0, 1], got.Select(g => g.N));

            // with a template kept, spawns are answered during the call
            var made = new List<SceneObject>();
            // Two more than the pool parks for a bundle, so after all 18 are given back 16 remain.
            for (var i = 0; i < 18; i++) pool.Spawn("model/m2.ab", "m2", (go, _) => made.Add(go!), null);
            Assert.Equal(18, made.Count);
            foreach (var go in made) pool.Despawn(go);
            _w.Step();
            Assert.Equal(16, pool.ParkedCount("model/m2.ab"));

            var refused = new List<SceneObject?>();
            pool.Spawn("model/none.ab", "none", (go, _) => refused.Add(go), null);
            _w.StepUntil(() => refused.Count == 1, 30);
            Assert.Null(refused[0]);

            _w.Host.RunFor(101);
            // The list names the pools to clear: with another pool's name the 16 parked instances
            // stay, and with this pool's own name they go.
            pool.distoryAll(["another pool"]);
            Assert.Equal(16, pool.ParkedCount("model/m2.ab"));
            pool.distoryAll(["SkillEffect_Pool"]);
            Assert.Equal(0, pool.ParkedCount("model/m2.ab"));
        }
        finally { pool.clearALl(); }
    }

    [Fact]
    public void The_common_object_pool_resets_spawned_instances_and_clears_idle_ids_on_game_time()
    {
        _w.Start();
        Template? t = null;
        // This pool does no loading of its own here; it makes instances from a template added
        // under an id, so the test loads the template first.
        _w.Loader.LoadAsset("model/m2.ab", "m2", typeof(Template), (a, _) => t = (Template?)a, null);
        _w.StepUntil(() => t is not null);
        var pool = new CommonObjectPool("fx", 30);
        pool.AddPrefab("fx1", t!);
        var spawned = new List<string>();
        // The listener throws on purpose. Spawn must still return the instance, so a failing
        // listener cannot cost the caller its object.
        pool.OnSpawned = (id, _) => { spawned.Add(id); throw new InvalidOperationException("listener fails"); };

        var go = pool.Spawn("fx1")!;
        // Layer and position are changed so that the second spawn can show they are set back to 0
        // and the origin, and that the object is active again.
        go.Layer = 5;
        go.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        pool.Despawn(go);
        pool.Despawn(go);
        Assert.Equal(1, pool.ParkedCount("fx1"));
        var again = pool.Spawn("fx1")!;
        Assert.Same(go, again);
        Assert.Equal((0, System.Numerics.Vector3.Zero, true), (again.Layer, again.Transform.Position, again.ActiveSelf));
        Assert.True(_w.Logged("on spawn :fx1"));
        Assert.Null(pool.Spawn("nothing"));

        pool.Despawn(again);
        // The checks fall at 15, 30 and 45 s. At 30 s the instance has not been idle for more than
        // the limit, so it is the third check that clears it.
        _w.Host.RunFor(46); // looked at every 15 s, cleared once idle for more than 30 s
        Assert.True(again.IsDestroyed);
        Assert.NotNull(pool.Spawn("fx1")); // the template stays
    }

    [Fact]
    public void The_common_cache_disposes_idle_entries_and_keeps_referenced_ones()
    {
        _w.Start();
        var cache = new tq.Common.CommonPool { gcTm = 10 };
        var plain = new Disposable();
        var counted = new Counted { refCount = 1 };
        var replaced = new Disposable();
        cache.add("a", replaced);
        // Adding under a key already in use disposes the entry that was there, so the cache owns
        // what it is given.
        cache.add("a", plain);
        cache.add("b", counted);
        Assert.True(replaced.Disposed);

        _w.Host.RunFor(16);
        // After 16 s both entries are past the 10 s limit by age, but the one with a reference is
        // kept.
        Assert.True(plain.Disposed);
        Assert.False(counted.Disposed);
        Assert.Null(cache.getData("a"));
        // Disposing the cache disposes referenced entries too and stops its repeated check.
        cache.Dispose();
        Assert.True(counted.Disposed);
        Assert.False(cache.CheckRunning);
    }

    [Fact]
    public void A_counted_entry_is_idle_from_its_last_release_and_extra_releases_change_nothing()
    {
        _w.Start();
        var cache = new tq.Common.CommonPool { gcTm = 10 };
        var entry = new RefEntry();
        entry.addref();
        cache.add("e", entry);
        _w.Host.RunFor(8);
        entry.release();
        // One release more than there were references. The count must stay at 0, as a negative
        // count would make a later addref leave the entry looking unused.
        entry.release();
        Assert.Equal(0, entry.refCount);
        // idleTime is the moment of the last release on the game clock, about 8 s here, not a
        // length of time.
        Assert.True(entry.idleTime >= 7.9f, $"idle from {entry.idleTime}");
        _w.Host.RunFor(8);
        // At 16 s the entry has been in the cache longer than 10 s but idle for only 8 s, so it
        // stays. At 24 s it has been idle for 16 s and is disposed.
        Assert.False(entry.Disposed, "disposed before it was idle for the pool's time");
        _w.Host.RunFor(8);
        Assert.True(entry.Disposed);
        cache.Dispose();
    }

    /// <summary>
    /// Takes its counting and idle time from BaseRefObject, so the test exercises the real counting
    /// and adds only a flag for the disposal.
    /// </summary>
    private sealed class RefEntry : tq.Common.BaseRefObject
    {
        public bool Disposed;
        public override void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Implements the game's own IDisposable, not the one from System, and has no reference count,
    /// so the cache can judge it by idle time alone.
    /// </summary>
    private sealed class Disposable : tq.Common.IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Lets a test set the count directly and reports a fixed idleTime of 0, so nothing but the
    /// count protects it from the idle check.
    /// </summary>
    private sealed class Counted : tq.Common.IRefObject
    {
        public bool Disposed;
        public int refCount { get; set; }
        public float idleTime => 0;
        public void addref() => refCount++;
        public void release() => refCount--;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Model_loads_share_one_load_and_weapons_hang_on_their_attach_points()
    {
        _w.TemplateBundle("res", "weapon/sword.ab", "sword");
        _w.Bundle("res", "role/hero.ab", null, ("Hero", BundleEntryType.Template, AssetWorld.Json(
            """{ "name": "Hero", "children": [ { "name": "Model", "children": [ { "name": "Hand", "children": [ { "name": "H_weapon01" } ] } ] } ] }""")));
        _w.Start();
        var mm = ModelManager.GetInst();
        var got = new List<SceneObject?>();
        // The two paths differ only in case and must count as the same model: the bundle is read
        // once, yet each caller gets an instance of its own.
        mm.LoadModel("Role/Hero", (a, _) => got.Add(a as SceneObject), null);
        mm.LoadModel("role/hero", (a, _) => got.Add(a as SceneObject), null);
        _w.StepUntil(() => got.Count == 2);
        Assert.Equal(1, _w.Reader.Reads);
        Assert.NotSame(got[0], got[1]);

        var target = new SceneObject(_w.Engine, "target");
        // The hero has to hang under the target first, because the weapon's attach point is looked
        // for among the target's descendants.
        got[0]!.Transform.SetParent(target.Transform, false);
        // The bars separate three slots: the first is trimmed and matched without regard to case,
        // the second is empty and skipped, and the third names the same weapon again.
        mm.LoadWeapon(target, " Sword ||sword");
        _w.Step(10);
        var point = target.Transform.Find("Hero(Clone)/Model/Hand/H_weapon01")!;
        Assert.Single(point.Children);
        Assert.Equal(1, mm.pool.ParkedCount("weapon/sword")); // the third slot has no attach point: back to the pool

        var missing = new List<object?>();
        mm.LoadModel("model/none", (a, _) => missing.Add(a), null);
        _w.StepUntil(() => missing.Count == 1, 30);
        Assert.Null(missing[0]);
        Assert.Empty(mm.pendingLoad);
    }

    [Fact]
    public void A_maps_npc_models_are_preloaded_once_each_and_one_instance_is_left_parked()
    {
        _w.Start();
        // Ids 1 and 2 share a model, 3 and 4 have none, since both "0" and null mean no model, and
        // 5 has one that is not on the device. With id 1 listed twice as well, the six ids come
        // down to two models.
        var npcModels = new Dictionary<int, string?> { [1] = "m2", [2] = "m2", [3] = "0", [4] = null, [5] = "far" };
        var (ids, model) = (ClientRuntime.Current.Assets.MapNpcIds, ClientRuntime.Current.Assets.NpcModelId);
        ClientRuntime.Current.Assets.MapNpcIds = _ => [1, 2, 3, 4, 5, 1];
        ClientRuntime.Current.Assets.NpcModelId = id => npcModels[id];
        _w.Locator.Positions[("res", "model/far.ab")] = VerData.ResPos.REMOTE_RES;
        try
        {
            var pool = SceneObjectPool.Instance;
            var models = pool.MapNpcModels(1001);
            Assert.Equal(["model/m2.ab", "model/far.ab"], models.Select(m => m.assetBundleName));
            Assert.Same(models, pool.MapNpcModels(1001));

            pool.PreloadMapNpc(1001);
            _w.StepUntil(() => pool.ParkedCount("model/m2.ab") == 1);
            pool.PreloadMapNpc(1001); // a list exists now: not again
            _w.Step(5);
            Assert.Equal(1, pool.ParkedCount("model/m2.ab"));
            // A remote model is in the map's list but is not preloaded, so nothing is parked for
            // it.
            Assert.Equal(0, pool.ParkedCount("model/far.ab"));
        }
        finally
        {
            ClientRuntime.Current.Assets.MapNpcIds = ids;
            ClientRuntime.Current.Assets.NpcModelId = model;
        }
    }

    [Fact]
    public void Preloading_role_models_calls_back_once_after_the_last_and_serves_later_role_loads()
    {
        _w.TemplateBundle("res", "role/x.ab", "x");
        _w.TemplateBundle("res", "role/y.ab", "y");
        _w.Start();
        var mm = ModelManager.GetInst();
        var done = 0;
        // The repeated x must neither hold the callback back nor cause a second one; the extra
        // steps below give a second call time to show.
        mm.PreLoadModel(["x", "x", "y"], () => done++);
        _w.StepUntil(() => done == 1);
        _w.Step(3);
        Assert.Equal(1, done);
        SceneObject? role = null;
        mm.LoadRole("x", (a, _) => role = a as SceneObject, null);
        Assert.NotNull(role); // from the kept template, during the call
        // With nothing to load the callback runs during the call, so a caller waiting for it is
        // not left hanging.
        mm.PreLoadModel([], () => done++);
        Assert.Equal(2, done);
    }

    /// <summary>
    /// The rows cover a model on the device, a remote one with a substitute, one with neither, and
    /// an empty name; the last two give an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("m2", 1, "m2")]
    [InlineData("far", 1, "m2")]
    [InlineData("unknown", 1, "")]
    [InlineData("", 1, "")]
    public void The_real_model_name_is_the_model_itself_when_on_the_device_else_its_substitute(string name, int type, string expected)
    {
        _w.Start();
        _w.Locator.Positions[("res", "model/far.ab")] = VerData.ResPos.REMOTE_RES;
        // The dictionary is static and would otherwise carry over from one case to the next.
        DefaultModelMgr.defaultModelDict = null;
        var saved = ClientRuntime.Current.Assets.DefaultPathOf;
        ClientRuntime.Current.Assets.DefaultPathOf = n => n == "far" ? "m2" : null;
        try
        {
            Assert.Equal(expected, DefaultModelMgr.GetRealModelName(name, type));
            // Type 2 builds a path under fx, and does so even though no bundle of that name is
            // registered in this world.
            Assert.Equal("fx/x.ab", DefaultModelMgr.GetRealAssetBundleName("x", 2));
        }
        finally { ClientRuntime.Current.Assets.DefaultPathOf = saved; }
    }
}
