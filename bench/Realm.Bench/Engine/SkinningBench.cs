/*
 * Times one frame of skeletal animation for a whole crowd, once in a hand-written loop and once
 * through PoseSampling. Setup builds one shared clip, a chain of parents and per-actor buffers
 * from a fixed seed. Both benchmarks overwrite those same buffers and advance the same frame
 * counter, so nothing needs resetting between calls. Each sums one element of every actor's last
 * palette matrix and returns it, which keeps the work from being discarded as unused.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Realm.Engine.Animation;

namespace Realm.Bench.Engine;

/// <summary>
/// 500 animated skeletons of 24 bones per frame: clip sampling (binary search of keys, lerp and slerp) and the
/// palette, against a plain loop over the same key arrays that knows the keys are evenly spaced (no search) and
/// blends rotations by normalized lerp.
/// </summary>
[MemoryDiagnoser]
public class SkinningBench
{
    /// <summary>
    /// 31 keys at times i / 30 run from 0 to 1 inclusive, leaving 30 intervals to blend across.
    /// </summary>
    private const int Actors = 500, Bones = 24, Keys = 31;
    private AnimationClip _clip = null!;
    private int[] _binding = null!;
    private int[] _parents = null!;
    private Matrix4x4[] _bind = null!;
    private Vector3[][] _pos = null!, _scl = null!;
    private Quaternion[][] _rot = null!;
    private Matrix4x4[][] _world = null!, _palette = null!;
    private float[] _times = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var rnd = new Random(7);
        var curves = new BoneCurve[Bones];
        var keyTimes = Enumerable.Range(0, Keys).Select(i => i / 30f).ToArray();
        for (var b = 0; b < Bones; b++)
        {
            curves[b] = new BoneCurve("bone" + b)
            {
                Position = new KeyChannel<Vector3>(keyTimes, keyTimes.Select(_ => new Vector3(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle())).ToArray()),
                Rotation = new KeyChannel<Quaternion>(keyTimes, keyTimes.Select(_ => Quaternion.Normalize(new Quaternion(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle(), 1))).ToArray()),
                Scale = new KeyChannel<Vector3>([0, 1], [Vector3.One, Vector3.One]),
            };
        }
        _clip = new AnimationClip("run", 1, curves);
        _binding = PoseSampling.Bind(_clip, Enumerable.Range(0, Bones).ToDictionary(b => "bone" + b, b => b));
        // Each bone hangs from the one before it and bone 0 gets -1 for no parent, so parents
        // precede children and one ascending pass is enough.
        _parents = Enumerable.Range(0, Bones).Select(b => b - 1).ToArray();
        _bind = Enumerable.Range(0, Bones).Select(b => Matrix4x4.CreateTranslation(0, -b, 0)).ToArray();
        _pos = Alloc<Vector3>(); _scl = Alloc<Vector3>(); _rot = Alloc<Quaternion>();
        _world = Alloc<Matrix4x4>(); _palette = Alloc<Matrix4x4>();
        _times = Enumerable.Range(0, Actors).Select(_ => rnd.NextSingle()).ToArray();
    }

    /// <summary>
    /// One bone array per actor, made during setup so that the benchmarks only refill them.
    /// </summary>
    private static T[][] Alloc<T>() => Enumerable.Range(0, Actors).Select(_ => new T[Bones]).ToArray();

    [Benchmark(Baseline = true)]
    public float PlainLoopOverKeys()
    {
        _frame++;
        var sum = 0f;
        for (var a = 0; a < Actors; a++)
        {
            var t = (_times[a] + _frame / 30f) % 1f;
            // Even spacing turns the key search into a multiplication: t = 0.55 gives f = 16.5, so
            // k = 16 and u = 0.5. The cap at Keys - 2 keeps k + 1 inside the key arrays.
            var f = t * (Keys - 1);
            var k = Math.Min((int)f, Keys - 2);
            var u = f - k;
            var pos = _pos[a]; var rot = _rot[a]; var scl = _scl[a]; var world = _world[a]; var palette = _palette[a];
            for (var b = 0; b < Bones; b++)
            {
                var c = _clip.Curves[b];
                var pv = c.Position!.Values; var rv = c.Rotation!.Values;
                pos[b] = Vector3.Lerp(pv[k], pv[k + 1], u);
                rot[b] = Quaternion.Normalize(Quaternion.Lerp(rv[k], rv[k + 1], u));
                scl[b] = Vector3.One;
                var local = PoseSampling.Compose(pos[b], rot[b], scl[b]);
                // The local transform applies first, then the parent's. world[b - 1] was written
                // one step earlier in this loop, so the bones must be visited in ascending order.
                world[b] = b > 0 ? local * world[b - 1] : local;
                palette[b] = _bind[b] * world[b];
            }
            sum += palette[Bones - 1].M41;
        }
        return sum;
    }

    [Benchmark]
    public float SampleAndPalette()
    {
        _frame++;
        var sum = 0f;
        for (var a = 0; a < Actors; a++)
        {
            var t = (_times[a] + _frame / 30f) % 1f;
            PoseSampling.Sample(_clip, _binding, t, _pos[a], _rot[a], _scl[a]);
            PoseSampling.ComputePalette(_parents, _pos[a], _rot[a], _scl[a], _bind, _world[a], _palette[a]);
            sum += _palette[a][Bones - 1].M41;
        }
        return sum;
    }
}
