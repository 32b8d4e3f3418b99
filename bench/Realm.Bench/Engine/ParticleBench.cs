/*
 * Steps the same 10,000 particles through the engine's particle system and through hand-written
 * loops over flat arrays. Setup emits the particles in one burst and copies their state into the
 * arrays, so both sides start from equal numbers. Each side then advances its own copy, and the
 * state carries over from call to call, so the particles keep falling for as long as a benchmark
 * runs. The sorting pair adds a distance sort from one shared eye point.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Realm.Engine;
using Realm.Engine.Effects;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;

namespace Realm.Bench.Engine;

/// <summary>
/// One frame of 10,000 live particles under gravity (move, age, bounds), and the same with the back-to-front sort
/// for a camera, against the floor: plain loops over arrays of the same numbers doing the same integration and the
/// same key sort.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    private const int Count = 10_000;
    private const float Dt = 1f / 30;
    private static readonly Vector3 Eye = new(0, 2, -10);
    private HeadlessHost _host = null!;
    private ParticleSystem _system = null!;
    private ParticleSystemRenderer _renderer = null!;
    private float[] _px = null!, _py = null!, _pz = null!, _vx = null!, _vy = null!, _vz = null!, _life = null!, _rot = null!, _spin = null!, _keys = null!;
    private int[] _order = null!;
    internal static float Sink;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions
        {
            MakeCurrent = false, EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-bench-" + Guid.NewGuid().ToString("N")),
        });
        var o = new SceneObject(_host.Engine, "fx");
        _system = o.AddComponent<ParticleSystem>();
        _system.PlayOnAwake = false;
        _system.MaxParticles = Count;
        _system.StartLifetime = 1e9f;              // nobody dies: the count stays 10,000
        _system.StartSpeed = new MinMaxCurve(1, 5);
        _system.ShapeType = ParticleSystemShapeType.Sphere;
        _system.GravityModifier = 1;
        // With a rate of zero the Emit call below supplies the particles, which keeps the count at
        // exactly Count.
        _system.RateOverTime = 0;
        _system.Play();
        _system.Emit(Count);
        _renderer = o.AddComponent<ParticleSystemRenderer>();
        _renderer.SortMode = ParticleSystemSortMode.Distance;
        // Stops the run if the burst was cut short; the loops below index Count particles and the
        // floor would otherwise do more work than the engine.
        if (_system.ParticleCount != Count) throw new InvalidOperationException("the system holds " + _system.ParticleCount);

        var ps = _system.Particles;
        _px = new float[Count]; _py = new float[Count]; _pz = new float[Count];
        _vx = new float[Count]; _vy = new float[Count]; _vz = new float[Count];
        _life = new float[Count]; _rot = new float[Count]; _spin = new float[Count]; _keys = new float[Count]; _order = new int[Count];
        for (var i = 0; i < Count; i++)
        {
            (_px[i], _py[i], _pz[i]) = (ps[i].Position.X, ps[i].Position.Y, ps[i].Position.Z);
            (_vx[i], _vy[i], _vz[i]) = (ps[i].Velocity.X, ps[i].Velocity.Y, ps[i].Velocity.Z);
            _life[i] = ps[i].RemainingLifetime;
            (_rot[i], _spin[i]) = (ps[i].Rotation, ps[i].AngularVelocity);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void FloorIntegrate() => Integrate();

    [Benchmark]
    public void EngineSimulate() => _system.Simulate(Dt, withChildren: false, restart: false, fixedTimeStep: false);

    [Benchmark]
    public void FloorIntegrateAndSort()
    {
        Integrate();
        for (var i = 0; i < Count; i++)
        {
            // Refilled on every call, since the previous sort left the indices permuted.
            _order[i] = i;
            var dx = _px[i] - Eye.X; var dy = _py[i] - Eye.Y; var dz = _pz[i] - Eye.Z;
            // Squared distance orders the same as distance and saves the root. The minus sign
            // turns the ascending sort into farthest first: distances 2 and 5 give keys -4 and
            // -25, and -25 comes first.
            _keys[i] = -(dx * dx + dy * dy + dz * dz);
        }
        // Sorts the keys and moves the particle indices along with them, so _order lists particles
        // from back to front while the particle arrays stay put.
        Array.Sort(_keys, _order, 0, Count);
        Sink += _order[0];
    }

    [Benchmark]
    public void EngineSimulateAndSort()
    {
        _system.Simulate(Dt, withChildren: false, restart: false, fixedTimeStep: false);
        Sink += _renderer.Sort(Eye)[0];
    }

    private void Integrate()
    {
        // Velocity change for one step, about -0.327 m/s at 1/30 s.
        const float g = -9.81f * Dt;
        // Starting from the opposite extremes lets the first particle set all six bounds.
        float minX = float.MaxValue, minY = float.MaxValue, minZ = float.MaxValue;
        float maxX = float.MinValue, maxY = float.MinValue, maxZ = float.MinValue;
        for (var i = 0; i < Count; i++)
        {
            _life[i] -= Dt;
            // Velocity is updated before position, so a particle already moves with this step's
            // gravity. Swapping the two lines would change the path.
            _vy[i] += g;
            _px[i] += _vx[i] * Dt; _py[i] += _vy[i] * Dt; _pz[i] += _vz[i] * Dt;
            _rot[i] += _spin[i] * Dt;
            minX = MathF.Min(minX, _px[i]); maxX = MathF.Max(maxX, _px[i]);
            minY = MathF.Min(minY, _py[i]); maxY = MathF.Max(maxY, _py[i]);
            minZ = MathF.Min(minZ, _pz[i]); maxZ = MathF.Max(maxZ, _pz[i]);
        }
        // Using the bounds in a static field keeps the min and max work from being dropped as dead
        // code.
        Sink += minX + maxX + minY + maxY + minZ + maxZ;
    }
}
