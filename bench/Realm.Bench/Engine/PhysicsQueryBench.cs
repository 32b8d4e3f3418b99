/*
 * Casts one fixed set of rays through the physics world and through a plain loop over the
 * colliders, and sums the hit distances of each. Setup builds the terrain, the scattered boxes,
 * spheres and capsules, and the rays with their length limits; both benchmarks only read them. The
 * two sums must match exactly, which Setup checks before anything is timed, so a changed scene or
 * query that makes them differ ends the run there.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Physics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Bench.Engine;

/// <summary>
/// 10,000 ray casts against a 512 × 512 height field and 2,000 colliders through the world's tree, against the
/// floor: the same rays tested against every collider in a plain loop, keeping the nearest hit. Half the rays are
/// ground rays (down from y 1000 over 1500), half camera-like rays slanting down over 100 m.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBench
{
    private const int Rays = 10_000;
    private const int Colliders = 2_000;
    /// <summary>
    /// Cells lie between samples, so a side needs one sample more than it has cells.
    /// </summary>
    private const int Samples = 513; // 512 cells a side, 1 m each
    private HeadlessHost _host = null!;
    private PhysicsWorld _physics = null!;
    private readonly List<Collider> _all = new();
    private Ray[] _rays = null!;
    private float[] _limits = null!;
    internal static double Sink;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions
        {
            MakeCurrent = false, EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-bench-" + Guid.NewGuid().ToString("N")),
        });
        var engine = _host.Engine;
        // The fixed seed repeats the same scene and rays in each run. Adding or moving a draw
        // shifts the values of those after it.
        var random = new Random(12);
        // Stored row by row along x, with heights between -11 and 11 from the two wave terms.
        var heights = new float[Samples * Samples];
        for (var z = 0; z < Samples; z++)
        for (var x = 0; x < Samples; x++)
            heights[z * Samples + x] = 8 * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f) + 3 * MathF.Sin(x * 0.31f + z * 0.17f);
        var ground = new SceneObject(engine, "terrain") { Layer = 13 };
        _all.Add(ground.AddComponent<TerrainCollider>());
        ((TerrainCollider)_all[0]).HeightField = new HeightField(Samples, Samples, 1, heights);
        for (var i = 0; i < Colliders; i++)
        {
            var o = new SceneObject(engine, "c" + i) { Layer = 10 + i % 3 };
            o.Transform.Position = new Vector3(random.NextSingle() * 512, random.NextSingle() * 10, random.NextSingle() * 512);
            o.Transform.EulerAngles = new Vector3(0, random.NextSingle() * 360, 0);
            // The layer above uses the same remainder, so boxes sit on layer 10, spheres on 11 and
            // capsules on 12.
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent<BoxCollider>(),
                1 => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            switch (c)
            {
                case BoxCollider b: b.Size = new Vector3(1 + random.NextSingle() * 3, 2 + random.NextSingle() * 2, 1 + random.NextSingle() * 3); break;
                case SphereCollider s: s.Radius = 0.5f + random.NextSingle(); break;
                case CapsuleCollider cap: cap.Radius = 0.4f; cap.Height = 1.8f; break;
            }
            _all.Add(c);
        }
        _physics = engine.Physics;
        _rays = new Ray[Rays];
        _limits = new float[Rays];
        for (var i = 0; i < Rays; i++)
        {
            var at = new Vector3(random.NextSingle() * 512, 0, random.NextSingle() * 512);
            if (i % 2 == 0)
            {
                _rays[i] = new Ray(at with { Y = 1000 }, -Vector3.UnitY);
                _limits[i] = 1500;
            }
            else
            {
                var yaw = random.NextSingle() * MathF.Tau;
                // Before normalizing the length is about 1.118, so the ray drops 0.447 m per
                // metre. Over its 100 m it goes from y 25 to about -19.7, below the lowest ground,
                // unless it leaves the field first.
                _rays[i] = new Ray(at with { Y = 25 }, Vector3.Normalize(new Vector3(MathF.Sin(yaw), -0.5f, MathF.Cos(yaw))));
                _limits[i] = 100;
            }
        }
        // Comes after the poses and sizes are set and before the first cast, so that the queries
        // see the finished scene.
        _physics.SyncTransforms();
        // Both methods add distances in ray order, so plain equality of doubles works as long as
        // each ray finds the same nearest distance.
        if (Tree() != BruteForce()) throw new InvalidOperationException("the tree and the plain loop disagree");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public double BruteForce()
    {
        var sum = 0.0;
        for (var i = 0; i < Rays; i++)
        {
            // Shrinks with each hit, so later colliders are tested only up to the nearest one so
            // far and the last hit accepted is the closest.
            var best = _limits[i];
            var any = false;
            foreach (var c in _all)
                if (c.Raycast(_rays[i], out var hit, best)) { best = hit.Distance; any = true; }
            // A miss adds nothing; without the flag it would add the ray's limit instead.
            if (any) sum += best;
        }
        Sink = sum;
        return sum;
    }

    [Benchmark]
    public double Tree()
    {
        var sum = 0.0;
        for (var i = 0; i < Rays; i++)
            if (_physics.Raycast(_rays[i], out var hit, _limits[i])) sum += hit.Distance;
        Sink = sum;
        return sum;
    }
}
