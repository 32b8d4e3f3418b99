using System.Numerics;
using BenchmarkDotNet.Attributes;
using Realm.Engine;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.game;

namespace Realm.Bench.Scene;

/// <summary>
/// A drawn window frame of 1,600 static boxes in four materials (a map's scattered stones and posts): each box its
/// own renderer, against the same boxes joined by material under one root (the scene tool's combining). Needs a
/// display: run under xvfb-run (llvmpipe).
/// </summary>
[MemoryDiagnoser]
public class StaticMeshDrawBench
{
    private const int Side = 40;
    private RaylibHost _host = null!;
    private string _root = "";

    private void Open(bool join)
    {
        _root = Path.Combine(Path.GetTempPath(), "realm-bench-static-" + Guid.NewGuid().ToString("N"));
        _host = new RaylibHost(new RaylibHostOptions { Title = "bench", Width = 1280, Height = 720 },
            new EngineOptions { MakeCurrent = false, EchoLogToConsole = false, PersistentDataPath = _root });
        var engine = _host.Engine;
        engine.Time.TargetFrameRate = 0; // no pacing: measure the work
        engine.RenderSettings.AmbientLight = new Color(0.6f, 0.6f, 0.6f);
        new SceneObject(engine, "sun") { Transform = { EulerAngles = new Vector3(50, -30, 0) } }.AddComponent<Light>().Intensity = 0.8f;
        var materials = new[] { new Color(0.6f, 0.6f, 0.55f), new Color(0.45f, 0.3f, 0.2f), new Color(0.3f, 0.5f, 0.3f), new Color(0.5f, 0.5f, 0.65f) }
            .Select((c, i) => new Material("m" + i, "Standard") { Color = c }).ToArray();
        var cube = Mesh.Cube("box");
        var byMaterial = materials.ToDictionary(m => m, _ => new List<SceneObject>());
        for (var z = 0; z < Side; z++)
            for (var x = 0; x < Side; x++)
            {
                var o = new SceneObject(engine, "box");
                o.Transform.Position = new Vector3(x * 1.5f - Side * 0.75f, 0.5f, z * 1.5f);
                o.Transform.EulerAngles = new Vector3(0, (x * 37 + z * 11) % 90, 0);
                o.Transform.LocalScale = new Vector3(0.6f + (x + z) % 3 * 0.2f);
                o.AddComponent<MeshFilter>().Mesh = cube;
                var m = materials[(x * 7 + z * 3) % materials.Length];
                o.AddComponent<MeshRenderer>().Material = m;
                byMaterial[m].Add(o);
            }
        if (join)
        {
            var root = new SceneObject(engine, "staticMesh");
            foreach (var (m, list) in byMaterial) StaticMeshCombiner.Combine(list, m, root.Transform);
        }
        var cam = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 38, -14);
        cam.Transform.EulerAngles = new Vector3(55, 0, 0);
        cam.AddComponent<Camera>().FieldOfView = 60;
        _host.Run(5);
    }

    [GlobalSetup(Target = nameof(Separate))]
    public void SetupSeparate() => Open(join: false);

    [GlobalSetup(Target = nameof(Joined))]
    public void SetupJoined() => Open(join: true);

    [Benchmark(Baseline = true, Description = "1,600 boxes, a renderer each")]
    public void Separate() => _host.Run(1);

    [Benchmark(Description = "the same boxes joined by material")]
    public void Joined() => _host.Run(1);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
