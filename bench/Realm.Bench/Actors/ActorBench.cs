using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Realm.Engine;
using Realm.Engine.Animation;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.game.model;
using tq.scene.view;

namespace Realm.Bench.Actors;

/// <summary>
/// 300 monsters and 200 other players entering a map at once and following server moves: the registry's frame
/// against the floor, a bare loop that only interpolates the same 500 moves onto the ground.
/// </summary>
public sealed class ActorScene : IDisposable
{
    public const int Monsters = 300, Players = 200;
    public readonly HeadlessHost Host;
    public readonly RoleLayer Layer;
    public readonly List<Role> Actors = new();
    private readonly Template body;
    private readonly IRoleGround ground = new HeightGround((x, z) => 0.3f * MathF.Sin(x * 0.2f) + 0.2f * MathF.Cos(z * 0.3f), Vector2.Zero, new Vector2(200));
    private double now = 1000;
    private readonly Random random = new(7);

    /// <summary>The same moves as plain records, for the floor.</summary>
    public readonly MoveData[] Moves = new MoveData[Monsters + Players];
    public readonly Vector3[] Floor = new Vector3[Monsters + Players];

    public ActorScene()
    {
        Host = new HeadlessHost(new EngineOptions
        {
            MakeCurrent = false, EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-bench-actors-" + Guid.NewGuid().ToString("N")),
        });
        tq.util.CoreServices.RegisterComponents(Host.Engine.Components);
        ActorComponents.Register(Host.Engine.Components);
        Layer = new SceneObject(Host.Engine, RoleLayer.ObjectName).AddComponent<RoleLayer>();
        Layer.Clock = () => now;
        var main = new SceneObject(Host.Engine, "player").AddComponent<Player>();
        main.id = 1;
        Layer.addPlayerOnly(main);
        Layer.mainNode = main;
        // a body of a few parts with an animator, as the pool hands out
        var root = new TemplateNode { Name = "body" };
        root.Children.Add(new TemplateNode { Name = "body_mesh" });
        root.Children.Add(new TemplateNode { Name = "head" });
        body = new Template("body", root);
    }

    public Realm.Engine.Engine Engine => Host.Engine;

    /// <summary>Every actor created, registered, given its body and its first move; returns when all are shown.</summary>
    public void Enter()
    {
        for (var i = 0; i < Monsters + Players; i++)
        {
            var id = 100 + (uint)i;
            var at = new Vector3(random.NextSingle() * 180 + 10, 0, random.NextSingle() * 180 + 10);
            Role actor;
            if (i < Monsters)
            {
                var b = new SceneObject(Engine, "boss").AddComponent<Boss>();
                b.id = id;
                b.terrainMan = ground;
                Layer.addBoss(b, at);
                var o = Engine.Instantiate(body);
                o.AddComponent<Animator>();
                o.AddComponent<tq.scene.model.RoleData>(); // as a finished model carries it
                b.setBody("body", o);
                actor = b;
            }
            else
            {
                var p = new SceneObject(Engine, "player").AddComponent<Player>();
                p.id = id;
                p.terrainMan = ground;
                Layer.addPlayer(p, at);
                Engine.Instantiate(body).Transform.SetParent(p.trans, false);
                actor = p;
            }
            Actors.Add(actor);
        }
        Host.Step();
    }

    /// <summary>A fresh straight move for every actor (as the server's move messages give them).</summary>
    public void MoveAll()
    {
        for (var i = 0; i < Actors.Count; i++)
        {
            var a = Actors[i];
            var to = a.trans.Position + new Vector3(random.NextSingle() * 6 - 3, 0, random.NextSingle() * 6 - 3);
            (to.X, to.Z) = (Math.Clamp(to.X, 5, 195), Math.Clamp(to.Z, 5, 195));
            var m = new MoveData { endPt = to, tm = 1500 + random.Next(1500), speed = 2 };
            if (a is Boss) Layer.onBossMove(a.id, m, false);
            else Layer.onUserMove(a.id, m);
            Moves[i] = new MoveData { startPt = a.trans.Position, endPt = to, tm = m.tm, startTm = now };
        }
    }

    /// <summary>One client frame at 33 ms: the registry advances its movers, the actors their flags.</summary>
    public void Frame()
    {
        now += 33;
        Host.Step(1, 0.033);
    }

    /// <summary>The floor: every move interpolated and put on the ground, nothing else.</summary>
    public void BareInterpolation()
    {
        now += 33;
        for (var i = 0; i < Moves.Length; i++)
        {
            var m = Moves[i];
            var f = Math.Clamp((float)((now - m.startTm) / m.tm), 0, 1);
            var p = Vector3.Lerp(m.startPt, m.endPt, f);
            p.Y = ground.GetHeight(p.X, p.Z);
            Floor[i] = p;
        }
    }

    public void Dispose() => Host.Dispose();
}

[MemoryDiagnoser]
public class ActorFrameBench
{
    private ActorScene _scene = null!;
    private int _frames;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new ActorScene();
        _scene.Enter();
        _scene.MoveAll();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public void BareInterpolationOf500Moves()
    {
        _scene.BareInterpolation();
        if (++_frames % 45 == 0) _scene.MoveAll();
    }

    [Benchmark]
    public void ActorFrameOf500Movers()
    {
        _scene.Frame();
        if (++_frames % 45 == 0) _scene.MoveAll();
    }
}

[MemoryDiagnoser]
public class ActorEnterBench
{
    private ActorScene? _scene;

    [IterationSetup]
    public void Fresh()
    {
        _scene?.Dispose();
        _scene = new ActorScene();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene?.Dispose();

    [Benchmark]
    public void Enter300MonstersAnd200Players() => _scene!.Enter();
}

/// <summary>
/// A timed run outside BenchmarkDotNet: time until 500 entering actors are shown, then the frame times of 2,000
/// client frames (p50, p99) and the bytes allocated a frame, against the bare interpolation loop.
/// </summary>
public static class ActorLoad
{
    public static void Run()
    {
        using var warm = new ActorScene();
        warm.Enter();
        warm.MoveAll();
        for (var i = 0; i < 200; i++) warm.Frame();

        using var s = new ActorScene();
        var enter = Stopwatch.StartNew();
        s.Enter();
        enter.Stop();
        s.MoveAll();
        var (frame, frameAlloc) = Measure(s, s.Frame);
        var (floor, floorAlloc) = Measure(s, s.BareInterpolation);
        Console.WriteLine($"enter: {ActorScene.Monsters} monsters + {ActorScene.Players} players shown in {enter.Elapsed.TotalMilliseconds:F1} ms");
        Console.WriteLine($"actor frame: p50 {P(frame, 0.5):F3} ms, p99 {P(frame, 0.99):F3} ms, {frameAlloc:F0} B a frame");
        Console.WriteLine($"bare interpolation: p50 {P(floor, 0.5):F3} ms, p99 {P(floor, 0.99):F3} ms, {floorAlloc:F0} B a frame");
        Console.WriteLine($"ratio (p50): {P(frame, 0.5) / P(floor, 0.5):F2}");
    }

    private static (double[] Ms, double BytesPerFrame) Measure(ActorScene s, Action frame)
    {
        const int frames = 2000;
        var ms = new double[frames];
        long bytes = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            frame();
            ms[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            if (i % 45 == 44) s.MoveAll(); // new server moves, outside the measured frame
        }
        Array.Sort(ms);
        return (ms, bytes / (double)frames);
    }

    private static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
