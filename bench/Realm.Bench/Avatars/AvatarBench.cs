/*
 * Times waves of 100 players being dressed through the avatar manager, against merging the same
 * kind of dresses part by part. AvatarScene builds a headless engine with generated parts and
 * installs itself in static hooks (the avatar manager, the player model pool, the dress tables),
 * so scenes must be used one after another and disposed in between. Enter creates players and
 * moves a hand-driven clock so that their pending work runs inside the call, and LeaveAll destroys
 * them. AvatarEnterBench runs this under BenchmarkDotNet, while AvatarLoad runs it once and prints
 * times, cache counters and allocations.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.scene.view;

namespace Realm.Bench.Avatars;

/// <summary>
/// 100 players entering at once with random dresses (four careers, two variants of each of the seven parts), then
/// leaving and 100 more entering: the avatar road with its part and combination caches, against merging the same
/// parts for every player with no cache at all.
/// </summary>
public sealed class AvatarScene : IDisposable
{
    public const int Players = 100;
    private static readonly string[] Careers = ["qimen", "lieyu", "kuangdao", "wanfa"];
    private static readonly string[] PartNames = ["head", "hair", "face", "body", "hand", "leg", "foot"];
    private static readonly string[] Bones = ["root", "hips", "spine", "chest", "neck", "head", "arm_l", "arm_r", "hand_l", "hand_r", "leg_l", "leg_r", "foot_l", "foot_r"];

    public readonly HeadlessHost Host;
    /// <summary>
    /// Time moves only when Advance is called, so timer callbacks run on the calling thread at a
    /// point the bench chooses.
    /// </summary>
    public readonly Clock Timers = new();
    public readonly AvatarManager Avatars;
    /// <summary>
    /// The fixed seed gives each new scene the same sequence of dresses. Enter and
    /// MergeWithoutCache draw from this one stream, so adding or reordering calls changes the
    /// dresses that later calls get.
    /// </summary>
    private readonly Random random = new(11);
    /// <summary>
    /// Filled once in the constructor with 4 careers * 7 parts * 2 variants = 56 entries; the names
    /// that the dress table yields must be keys here.
    /// </summary>
    private readonly Dictionary<string, SkinnedPart> parts = new(StringComparer.Ordinal);
    private readonly List<tq.scene.view.Player> live = new();
    private uint nextId = 10;
    /// <summary>
    /// Counts loads asked of Source only; MergeWithoutCache builds its part objects directly and
    /// leaves this number alone.
    /// </summary>
    public int PartLoads;

    public AvatarScene()
    {
        Host = new HeadlessHost(new EngineOptions
        {
            MakeCurrent = true, EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-bench-avatars-" + Guid.NewGuid().ToString("N")),
        });
        tq.util.CoreServices.RegisterComponents(Host.Engine.Components);
        ActorComponents.Register(Host.Engine.Components);
        foreach (var c in Careers)
            foreach (var p in PartNames)
                for (var v = 1; v <= 2; v++)
                {
                    var name = $"{p}_{c}_0{v}";
                    parts[name] = MakePart(name);
                }
        // The manager, the pool and the dress tables are static, so they serve whichever scene was
        // built last until Dispose resets them.
        Avatars = AvatarManager.Use(new Source(this), Timers);
        tq.scene.view.Player.ModelPool = new Pool(this);
        DressTables.Current = new DressTables
        {
            Dress = id =>
            {
                // Undoes the packing done in Record: 3042 gives career 3, part 4, variant 2, hence
                // "body_kuangdao_02". An id outside the ranges yields null instead of an index
                // error.
                var (c, p, v) = ((int)id / 1000, (int)id / 10 % 100, (int)id % 10);
                return c is >= 1 and <= 4 && p is >= 1 and <= 7 && v is 1 or 2 ? new DressRow((int)id, p, 0, $"{PartNames[p - 1]}_{Careers[c - 1]}_0{v}", false) : null;
            },
            BindRoot = c => "bindroot_" + Careers[(c - 1) & 3],
        };
    }

    /// <summary>A part of 240 vertices over three bones with a 64 px texture, as the content's parts are.</summary>
    private static SkinnedPart MakePart(string name)
    {
        const int n = 240;
        // The seed depends on the name's length and first letter, so a part has the same data in
        // each run: "head_qimen_01" gives 13 * 31 + 104 = 507.
        var rng = new Random(name.Length * 31 + name[0]);
        var v = new Vector3[n];
        var uv = new Vector2[n];
        var w = new BoneWeight4[n];
        for (var i = 0; i < n; i++)
        {
            v[i] = new Vector3(rng.NextSingle(), rng.NextSingle() * 1.8f, rng.NextSingle() * 0.3f);
            uv[i] = new Vector2(rng.NextSingle(), rng.NextSingle());
            // The indices point into this part's own list of three bones, not into the skeleton,
            // and the weights 0.7 and 0.3 add up to 1. Vertex 2 follows bones 2 and 0.
            w[i] = new BoneWeight4(i % 3, (i + 1) % 3, 0, 0, 0.7f, 0.3f, 0, 0);
        }
        // Consecutive vertices form a strip: 240 vertices give 238 triangles and 714 indices.
        var tris = new int[(n - 2) * 3];
        for (var i = 0; i < n - 2; i++) (tris[i * 3], tris[i * 3 + 1], tris[i * 3 + 2]) = (i, i + 1, i + 2);
        var mesh = new Mesh(name) { Vertices = v, Uv = uv, Triangles = tris };
        // The third bone's index stays within 3 to 12, so it can't repeat hips or spine. A name of
        // 13 letters gives 3 + 3 = 6, "arm_l".
        var bones = new[] { "hips", "spine", Bones[3 + name.Length % 10] };
        var px = new byte[64 * 64 * 4];
        rng.NextBytes(px);
        return new SkinnedPart(new SkinnedMesh(mesh, w, bones, bones.Select(_ => Matrix4x4.Identity).ToArray()),
            new Material(name, "Standard") { MainTexture = new Texture2D(name, 64, 64, px) });
    }

    /// <summary>
    /// Makes a new object on each call around the stored part's mesh and material; whoever receives
    /// the object has to destroy it.
    /// </summary>
    private SceneObject PartObject(string name)
    {
        var o = new SceneObject(Host.Engine, name);
        var smr = o.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = parts[name].Mesh;
        smr.Material = parts[name].Material;
        return o;
    }

    private SceneObject Skeleton(string name)
    {
        var o = new SceneObject(Host.Engine, name);
        var parent = o.Transform;
        foreach (var b in Bones)
        {
            var t = new SceneObject(Host.Engine, b).Transform;
            t.SetParent(parent, false);
            // Only the first three bones become parents, so they form a chain and the other eleven
            // hang directly from spine. This relies on Bones listing root, hips and spine first.
            if (b is "root" or "hips" or "spine") parent = t;
        }
        return o;
    }

    /// <summary>
    /// The upper bound of Next is exclusive: careers run from 1 to 4 and variants from 1 to 2,
    /// which makes 4 * 2^7 = 512 possible dresses, so whole dresses seldom repeat within a wave.
    /// </summary>
    private (int Career, int[] Variants) RandomDress() => (random.Next(1, 5), Enumerable.Range(0, 7).Select(_ => random.Next(1, 3)).ToArray());

    /// <summary>A dress drawn from eight whole outfits (career by variant), so that leavers' meshes find new wearers.</summary>
    private (int Career, int[] Variants) OutfitDress()
    {
        var c = random.Next(1, 5);
        var v = random.Next(1, 3);
        return (c, Enumerable.Repeat(v, 7).ToArray());
    }

    private static ProtoCmd.t_MapUserData Record(uint id, (int Career, int[] V) d)
    {
        // Packs career, part and variant into one decimal id; career 2, part 3, variant 1 gives
        // 2031. Parts count from 1 but the variants array from 0.
        uint Id(int part) => (uint)(d.Career * 1000 + part * 10 + d.V[part - 1]);
        return new ProtoCmd.t_MapUserData
        {
            parentfield = new ProtoCmd.t_UserData
            {
                dwUserTempID = id, type = (uint)d.Career,
                dressData = new ProtoCmd.t_MapUserDressData
                {
                    headID = Id(1), hairID = Id(2), faceID = Id(3), bodyID = Id(4), handID = Id(5), legID = Id(6), footID = Id(7),
                },
            },
            state = new byte[12],
        };
    }

    /// <summary>Players enter with the given dresses; returns when every one wears its merged mesh.</summary>
    public void Enter(bool outfits)
    {
        for (var i = 0; i < Players; i++)
        {
            var p = new SceneObject(Host.Engine, "player").AddComponent<tq.scene.view.Player>();
            p.id = nextId++;
            p.updatePlayerModel(Record(p.id, outfits ? OutfitDress() : RandomDress()));
            live.Add(p);
        }
        // Timers set for this delay during the loop fall due now and run before Enter returns, so
        // a caller timing Enter also times them.
        Timers.Advance(tq.scene.view.Player.DressCheckDelayMs);
    }

    /// <summary>
    /// The flag reads the other way round: a player counts as dressed once AvatarReadyOver is
    /// false. LeaveAll empties the list, so read this before calling it.
    /// </summary>
    public int Dressed => live.Count(p => !p.AvatarReadyOver);

    public void LeaveAll()
    {
        // Each player gets toDestroy while its scene object still exists. Clearing the list
        // afterwards makes a second call, such as the one from Dispose, do nothing.
        foreach (var p in live)
        {
            p.toDestroy();
            Host.Engine.DestroyImmediate(p.SceneObject);
        }
        live.Clear();
    }

    /// <summary>The floor: every player's seven parts merged again, with no part or combination cache.</summary>
    public int MergeWithoutCache(bool outfits)
    {
        var made = 0;
        for (var i = 0; i < Players; i++)
        {
            var (c, v) = outfits ? OutfitDress() : RandomDress();
            var list = new List<SkinnedPart>(7);
            for (var p = 1; p <= 7; p++)
            {
                var o = PartObject($"{PartNames[p - 1]}_{Careers[c - 1]}_0{v[p - 1]}");
                var smr = o.GetComponent<SkinnedMeshRenderer>()!;
                list.Add(new SkinnedPart(smr.SharedMesh!, smr.Material));
                // The list already holds the mesh and material, so the temporary object can go.
                // Creating and destroying it keeps the cost of instancing a part in the floor.
                Host.Engine.DestroyImmediate(o);
            }
            var skeleton = Skeleton("bindroot_" + Careers[c - 1]);
            // Shader and texture limit come from UCombineSkinnedMgr, so the floor follows changes
            // to those values.
            var combined = SkinnedMeshCombiner.Combine("floor", list, UCombineSkinnedMgr.Shader, UCombineSkinnedMgr.COMBINE_TEXTURE_MAX);
            var r = skeleton.AddComponent<SkinnedMeshRenderer>();
            r.SharedMesh = combined.Mesh;
            r.Material = combined.Material;
            r.BindBones(skeleton.Transform);
            Host.Engine.DestroyImmediate(skeleton);
            made++;
        }
        return made;
    }

    public void Dispose()
    {
        // Players leave first, because that needs the engine and the installed pool; the static
        // hooks are reset next, and the host goes last.
        LeaveAll();
        AvatarManager.DisposeClass();
        tq.scene.view.Player.ResetPool();
        DressTables.Reset();
        Host.Dispose();
    }

    public sealed class Clock : IAvatarClock
    {
        /// <summary>
        /// A Period of 0 marks a timer that fires once and is then removed.
        /// </summary>
        private readonly List<(double Id, double Due, double Period, Action Act)> timers = new();
        private double next = 1, now;
        public double After(double ms, Action done) { timers.Add((next, now + ms, 0, done)); return next++; }
        public double Every(double ms, Action tick) { timers.Add((next, now + ms, ms, tick)); return next++; }
        public void Cancel(double id) => timers.RemoveAll(t => t.Id == id);

        /// <summary>
        /// Makes a single pass, so a repeating timer fires at most once per call however far the
        /// time jumps. With a period of 100 and a jump from 0 to 250 it fires once, and its next
        /// due time is 200.
        /// </summary>
        public void Advance(double ms)
        {
            now += ms;
            for (var i = 0; i < timers.Count; i++)
            {
                var t = timers[i];
                if (t.Due > now) continue;
                // The list is updated before the action runs, because the action may itself add or
                // cancel timers. Stepping the index back after a removal lets the loop visit the
                // entry that moved into the gap.
                if (t.Period > 0) timers[i] = t with { Due = t.Due + t.Period };
                else timers.RemoveAt(i--);
                t.Act();
            }
        }
    }

    /// <summary>Parts delivered at once, as from bundles already on the device.</summary>
    private sealed class Source(AvatarScene s) : IAvatarPartSource
    {
        public void Load(string resName, Action<SceneObject?> done)
        {
            s.PartLoads++;
            // The callback runs before Load returns, and ownership of the new object passes to it.
            done(s.PartObject(resName));
        }
    }

    private sealed class Pool(AvatarScene s) : IPlayerModelPool
    {
        private double next = 1;
        public double Spawn(string bundle, string asset, tq.res.SceneObjectPool.OnSpawned cb)
        {
            // Names starting with "bindroot_" get the full bone tree, others an empty object. The
            // callback runs before the caller has the returned id.
            cb(asset.StartsWith("bindroot_", StringComparison.Ordinal) ? s.Skeleton(asset) : new SceneObject(s.Host.Engine, asset), [bundle, asset]);
            return next++;
        }
        /// <summary>
        /// Spawn has already delivered by the time it returns, so there is nothing left to cancel.
        /// </summary>
        public void RemoveSpawn(double id) { }
        public void Despawn(SceneObject? obj) { if (obj is not null) s.Host.Engine.DestroyImmediate(obj); }
    }
}

[MemoryDiagnoser]
public class AvatarEnterBench
{
    private AvatarScene? _scene;

    [IterationSetup]
    public void Fresh()
    {
        // The old scene must go before the new one is built: its Dispose resets the static hooks,
        // and in the other order it would wipe those of the new scene.
        _scene?.Dispose();
        _scene = new AvatarScene();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene?.Dispose();

    /// <summary>100 players enter, leave, and 100 more enter, through the caches.</summary>
    [Benchmark]
    public int TwoWavesThroughTheCaches()
    {
        _scene!.Enter(outfits: true);
        _scene.LeaveAll();
        _scene.Enter(outfits: true);
        return _scene.Dressed;
    }

    /// <summary>The same 200 players merged one by one with no cache.</summary>
    [Benchmark(Baseline = true)]
    public int TwoWavesWithoutCache() => _scene!.MergeWithoutCache(true) + _scene.MergeWithoutCache(true);
}

/// <summary>A timed run: the two waves' time to all dressed, merges a second, hit rates and allocations.</summary>
public static class AvatarLoad
{
    public static void Run()
    {
        using var s = new AvatarScene();
        s.Enter(outfits: false); // warm-up of the code paths, not counted
        s.LeaveAll();
        s.Avatars.CheckClearHandler();
        s.Timers.Advance(10_000);
        // The counters only grow, so the warm-up's share is kept here and subtracted later.
        var (combines0, hits0, loads0) = (s.Avatars.Combines, s.Avatars.CacheHits, s.PartLoads);

        // Counts this thread's allocations only; the span covers three waves and the two
        // departures between them.
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        s.Enter(outfits: false);
        var first = sw.Elapsed.TotalMilliseconds;
        var dressed1 = s.Dressed;
        s.LeaveAll();
        s.Enter(outfits: true); // eight whole outfits: their meshes go to the cache when these leave
        s.LeaveAll();
        // A second snapshot, so that the third wave's merges and hits can be told from the
        // three-wave totals.
        var (combinesB, hitsB) = (s.Avatars.Combines, s.Avatars.CacheHits);
        sw.Restart();
        s.Enter(outfits: true);
        var second = sw.Elapsed.TotalMilliseconds;
        var dressed2 = s.Dressed;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
        var combines = s.Avatars.Combines - combines0;
        var hits = s.Avatars.CacheHits - hits0;
        var loads = s.PartLoads - loads0;
        var (combines2, hits2) = (s.Avatars.Combines - combinesB, s.Avatars.CacheHits - hitsB);

        var frames = new List<double>();
        // The third wave's 100 players are still in the scene during these frames and during the
        // floor runs below.
        for (var f = 0; f < 300; f++)
        {
            var t = Stopwatch.StartNew();
            s.Host.Step();
            s.Timers.Advance(33);
            frames.Add(t.Elapsed.TotalMilliseconds);
        }
        // Sorting lets percentiles be read by index: of 300 frames, p50 is entry 150 and p99 entry
        // 297.
        frames.Sort();

        sw.Restart();
        s.MergeWithoutCache(false);
        var floor1 = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        s.MergeWithoutCache(true);
        var floor2 = sw.Elapsed.TotalMilliseconds;

        Console.WriteLine($"wave 1 (random dresses): {dressed1}/100 dressed in {first:F1} ms; floor {floor1:F1} ms");
        Console.WriteLine($"wave 3 (outfits, after 100 wearers of outfits left): {dressed2}/100 dressed in {second:F1} ms, {combines2} merged, {hits2} from the cache; floor {floor2:F1} ms");
        Console.WriteLine($"three waves: merges built {combines}, served from the combination cache {hits}, part loads {loads} for {3 * 7 * AvatarScene.Players} part requests");
        // Rates follow from counts: 100 players in 50 ms would be 2,000 a second, and 56 loads for
        // 2,100 requests a part hit rate of 97.3%.
        Console.WriteLine($"wave 1 merges a second: {dressed1 / (first / 1000):F0}; combination hit rate {(double)hits / (combines + hits):P1}; part hit rate {1 - (double)loads / (3 * 7 * AvatarScene.Players):P1}");
        Console.WriteLine($"allocated over three waves: {bytes / 1024.0 / 1024.0:F1} MB; frame after entering p50 {frames[frames.Count / 2]:F3} ms p99 {frames[frames.Count * 99 / 100]:F3} ms");
    }
}
