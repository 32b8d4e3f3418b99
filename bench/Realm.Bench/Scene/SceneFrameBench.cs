using System.Numerics;
using BenchmarkDotNet.Attributes;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using tq.game;
using tq.scene.view;

namespace Realm.Bench.Scene;

/// <summary>
/// One scene frame with 500 moving objects and the main player walking across a 256 m map strewn with 2,000
/// decorations, 20 trigger boxes and 5 safe areas: the floor moves the 500 and the player and runs one engine frame
/// (whose physics steps the map objects' trigger colliders against the player's); the scene adds the visibility
/// grid's refresh round the player; the naive alternative tests every decoration's distance every frame instead.
/// </summary>
[MemoryDiagnoser]
public class SceneFrameBench
{
    public const int Movers = 500, Decorations = 2000, MapSize = 256, Cell = 8, Window = 3;

    private HeadlessHost _host = null!;
    private readonly List<SceneObject> _movers = new();
    private Vector3[] _velocity = null!;
    private readonly List<SceneObject> _decorations = new();
    private SceneObject _player = null!;
    private Vector3 _playerVelocity = new(0.37f, 0, 0.23f);
    private WidgetClip _clip = null!;
    private MapObjectLayer _objects = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions
        {
            MakeCurrent = false, EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-bench-scene-" + Guid.NewGuid().ToString("N")),
        });
        ClientRuntime.Current.Tables.Tuning = k => k == "warningGridNum" ? "5" : "";
        var random = new Random(11);
        var layer = new SceneObject(_host.Engine, "rolelayer");
        _velocity = new Vector3[Movers];
        for (var i = 0; i < Movers; i++)
        {
            var o = new SceneObject(_host.Engine, "mover" + i);
            o.Transform.SetParent(layer.Transform, false);
            o.Transform.Position = new Vector3(random.NextSingle() * MapSize, 0, random.NextSingle() * MapSize);
            _movers.Add(o);
            _velocity[i] = new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * 0.2f;
        }
        _player = new SceneObject(_host.Engine, "player");
        _player.Transform.Position = new Vector3(10, 0, 10);
        _player.AddComponent<Realm.Engine.Physics.BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);

        var group = new SceneObject(_host.Engine, "props") { Layer = 3 };
        for (var i = 0; i < Decorations; i++)
        {
            var o = new SceneObject(_host.Engine, "prop" + i) { Layer = 3 };
            o.Transform.SetParent(group.Transform, false);
            o.Transform.Position = new Vector3(random.NextSingle() * MapSize, 0, random.NextSingle() * MapSize);
            new SceneObject(_host.Engine, "mesh") { Layer = 3 }.Transform.SetParent(o.Transform, false);
            _decorations.Add(o);
        }
        var groups = new SceneObject?[WidgetClip.GROUPS];
        groups[0] = group;
        var explore = new int[WidgetClip.GROUPS];
        explore[0] = Window;
        _clip = new WidgetClip();
        _clip.CreateGrid(new Vector3(0, 0, MapSize), new Vector3(MapSize, 0, 0), Cell, groups, explore, new bool[WidgetClip.GROUPS], new bool[WidgetClip.GROUPS]);

        tq.util.PathUtil.origin_x = 0;
        tq.util.PathUtil.origin_z = MapSize;
        _objects = new MapObjectLayer
        {
            Engine = () => _host.Engine,
            Rows = new MapObjectRows
            {
                Triggers = _ => Enumerable.Range(0, 20).Select(i => new TriggerBoxData
                    { triggerId = i, triggerType = TriggerBox_TriggerType.COLLIDER_TRIGGER, x = 20 + i * 23, y = 40 + i * 19, width = 6, height = 4 }),
                SafeAreas = _ => Enumerable.Range(0, 5).Select(i => new MapSafeAreaData { zoneid = i, x = 60 + i * 80, y = 60 + i * 70, width = 30, height = 30 }),
                Doors = _ => [],
                Gates = _ => [],
            },
        };
        _objects.Build(1, new AStarPathFinder());
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Move()
    {
        for (var i = 0; i < Movers; i++)
        {
            var t = _movers[i].Transform;
            var p = t.Position + _velocity[i];
            if (p.X is < 0 or > MapSize) _velocity[i].X = -_velocity[i].X;
            if (p.Z is < 0 or > MapSize) _velocity[i].Z = -_velocity[i].Z;
            t.Position = p;
        }
        var pp = _player.Transform.Position + _playerVelocity;
        if (pp.X is < 1 or > MapSize - 1) _playerVelocity.X = -_playerVelocity.X;
        if (pp.Z is < 1 or > MapSize - 1) _playerVelocity.Z = -_playerVelocity.Z;
        _player.Transform.Position = pp;
    }

    [Benchmark(Baseline = true, Description = "floor: move 500 and the player, a frame with the map objects' triggers")]
    public void Floor()
    {
        Move();
        _host.Step();
    }

    [Benchmark(Description = "scene: + visibility grid")]
    public void SceneFrame()
    {
        Move();
        _clip.Refresh(_player.Transform.Position);
        _host.Step();
    }

    [Benchmark(Description = "naive: + distance test of every decoration")]
    public void Naive()
    {
        Move();
        var p = _player.Transform.Position;
        const float reach = (Window + 0.5f) * Cell;
        foreach (var d in _decorations)
        {
            var q = d.Transform.Position;
            var near = MathF.Abs(q.X - p.X) <= reach && MathF.Abs(q.Z - p.Z) <= reach;
            var layer = near ? 3 : WidgetClip.HideLayer;
            if (d.Layer != layer) WidgetClip.SetGoVisible(d, layer);
        }
        _host.Step();
    }
}
