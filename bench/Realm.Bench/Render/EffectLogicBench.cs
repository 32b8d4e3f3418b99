/*
 * Compares one frame of the effect components with a plain loop doing matching transform work.
 * Setup builds a headless scene of bodies with bone chains, bound parts and projectiles, and
 * beside each part and projectile a bare transform with the same bone and offset or the same path.
 * Both benchmarks start with MoveBodies, so both pay for the same body movement and advance the
 * shared clock. Cleanup disposes the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;

namespace Realm.Bench.Render;

/// <summary>
/// One frame of the client's effect logic: 100 effect parts bound to bones of 20 moving bodies and 50 flying
/// projectiles, against a bare loop that moves the same transforms by the same arithmetic.
/// </summary>
[MemoryDiagnoser]
public class EffectLogicBench
{
    private const int Bodies = 20, Bound = 100, Projectiles = 50;
    private HeadlessHost _host = null!;
    private readonly List<EffectBind> _binds = new();
    private readonly List<FlyEffectCtrl> _flights = new();
    private readonly List<(Transform Part, Transform Bone, Vector3 Offset)> _bare = new();
    private readonly List<(Transform T, Vector3 From, Vector3 Dir, float Start, float Total)> _bareFlights = new();
    private Transform[] _bodies = [];
    private float _now;

    [GlobalSetup]
    public void Setup()
    {
        // The GUID gives each set-up its own data folder, so runs do not share files.
        _host = new HeadlessHost(new EngineOptions
        {
            MakeCurrent = false, EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-bench-" + Guid.NewGuid().ToString("N")),
        });
        var engine = _host.Engine;
        ClientRuntime.Begin(engine);
        // Read only after Begin has set up the runtime for this engine. The two hooks get empty
        // delegates, so calling them does no work.
        var hooks = ClientRuntime.Current.Render;
        (hooks.DespawnEffect, hooks.RecoverFlyFx) = (_ => { }, _ => { });
        _bodies = new Transform[Bodies];
        for (var b = 0; b < Bodies; b++)
        {
            var body = new SceneObject(engine, "body" + b);
            Transform parent = body.Transform;
            // Each bone becomes the parent of the next, making a chain five deep. The local
            // offsets add up: with no rotation the head sits at (0.5, 1.5, 0) from its body.
            foreach (var bone in new[] { "Bip01", "Bip01 Spine", "Bip01 R Hand", "Bip01 L Hand", "Bip01 Head" })
            {
                var o = new SceneObject(engine, bone);
                o.Transform.SetParent(parent, false);
                o.Transform.LocalPosition = new Vector3(0.1f, 0.3f, 0);
                parent = o.Transform;
            }
            _bodies[b] = body.Transform;
        }
        // Three of these names differ in case from the bones created above, so the lookup is also
        // exercised without an exact match.
        var bones = new[] { "bip01 r hand", "Bip01 L Hand", "bip01 head", "Bip01 Spine", "bip01" };
        for (var i = 0; i < Bound; i++)
        {
            var fx = new SceneObject(engine, "fx" + i);
            var bb = fx.AddComponent<BindBody>();
            var part = new SceneObject(engine, "part");
            part.Transform.SetParent(fx.Transform, false);
            var bind = part.AddComponent<EffectBind>();
            bind.boneName = bones[i % bones.Length];
            bind.refpos = new Vector3(0, 0.1f, 0);
            // Name and offset are set before binding, and ts is read after it. As 20 is a multiple
            // of 5, a body's five parts share one bone: i = 0, 20, 40, 60 and 80 all give body 0
            // and the first name.
            bb.SetBindBody(_bodies[i % Bodies]);
            _binds.Add(bind);
            var barePart = new SceneObject(engine, "bare" + i).Transform;
            // Takes the bone that the component found, so both benchmarks follow the same
            // transform.
            _bare.Add((barePart, bind.ts!, bind.refpos));
        }
        for (var i = 0; i < Projectiles; i++)
        {
            var carrier = new SceneObject(engine, "fly" + i).AddComponent<FlyEffectCtrl>();
            carrier.StartFly(new SceneObject(engine, "arrow"), new Vector3(i, 1, 0), new Vector3(i, 1, 40), 20);
            _flights.Add(carrier);
            var bare = new SceneObject(engine, "barefly" + i).Transform;
            // The path matches the carrier's: 40 units along z, and a total of 2, which is 40 /
            // 20.
            _bareFlights.Add((bare, new Vector3(i, 1, 0), new Vector3(0, 0, 40), 0, 2));
        }
    }

    private void MoveBodies()
    {
        // Time moves a fixed thirtieth of a second per call, not with the real clock, so the
        // bodies take new positions however fast the benchmark runs.
        _now += 1f / 30;
        for (var b = 0; b < _bodies.Length; b++) _bodies[b].Position = new Vector3(b, 0, MathF.Sin(_now + b));
    }

    [Benchmark(Baseline = true, Description = "bare loop over the same transforms")]
    public void BareLoop()
    {
        MoveBodies();
        foreach (var (part, bone, offset) in _bare)
        {
            part.Position = bone.Position + offset;
            part.EulerAngles = bone.EulerAngles;
        }
        // Folds the clock into the flight time of 2: at _now = 5, t is 1 and each projectile is
        // halfway, at z = 20.
        var t = _now % 2;
        foreach (var (tr, from, dir, _, total) in _bareFlights)
        {
            tr.Rotation = EngineMath.LookRotation(dir, Vector3.UnitY);
            tr.Position = from + dir * (t / total);
        }
    }

    [Benchmark(Description = "100 bone-bound parts and 50 flights")]
    public void ClientEffects()
    {
        MoveBodies();
        // Follow is called directly, so no engine frame loop is included in the time.
        foreach (var b in _binds) b.Follow();
        var t = _now % 2;
        foreach (var f in _flights)
        {
            // a flight that arrived starts over, as the skill display reuses its carriers
            if (!f.isFlying) { f.isFinish = false; f.isFlying = true; }
            // Backdates the start so that the time since it equals t, the same phase as in the
            // bare loop: at _now = 5 the start is 4.
            f.startTime = _now - t;
            f.Step(_now);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        // The runtime is static and outlives this instance, so it is given null in place of the
        // disposed engine.
        ClientRuntime.Begin(null);
    }
}
