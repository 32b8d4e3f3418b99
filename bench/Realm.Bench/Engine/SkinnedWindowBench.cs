/*
 * Renders a crowd of 300 tubes in a window, either bent by animated bones or as plain meshes,
 * depending on the Skinned parameter. Setup builds one mesh, one clip and one material shared by
 * the whole crowd, then gives each model its own chain of bone objects and the renderer for the
 * chosen case. Frame afterwards runs the host one frame at a time. Clip, skeleton and skin agree
 * on bones by the names b0 to b3, so a rename has to reach all three.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Realm.Engine;
using Realm.Engine.Animation;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Camera = Realm.Engine.Rendering.Camera;

namespace Realm.Bench.Engine;

/// <summary>
/// A window frame with 300 animated skinned models of 512 triangles (four bones each, GPU skinning), against the
/// same frame with 300 plain meshes of the same triangles (the floor). Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
public class SkinnedWindowBench
{
    private const int Models = 300, Segments = 16, Rings = 16, Bones = 4;
    private RaylibHost _host = null!;

    /// <summary>
    /// The benchmark runs once per value, with Setup repeated for each, and the false case serves
    /// as the floor.
    /// </summary>
    [Params(false, true)]
    public bool Skinned;

    [GlobalSetup]
    public void Setup()
    {
        _host = new RaylibHost(new RaylibHostOptions { Title = "bench", Width = 1280, Height = 720 }, new EngineOptions
        {
            MakeCurrent = false, EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-bench-" + Guid.NewGuid().ToString("N")),
        });
        var engine = _host.Engine;
        engine.Time.TargetFrameRate = 0; // no pacing: measure the work
        var cam = new SceneObject(engine, "cam");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 8, -22);
        cam.Transform.LookAt(new Vector3(0, 0, 0));
        var skin = Tube();
        // Curves cover b1 to b3 only, so the root bone b0 stays still. Each turns 0.4 radians
        // about z by second 1 and is back at rest by second 2.
        var clip = new AnimationClip("sway", 2, Enumerable.Range(1, Bones - 1).Select(b => new BoneCurve("b" + b)
        {
            Rotation = new KeyChannel<Quaternion>([0, 1, 2], [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f), Quaternion.Identity]),
        }).ToArray());
        var controller = new AnimatorController("sway", [], [new AnimatorLayer("Base", 1, "sway", [new AnimatorState("sway", clip)], [])]);
        var material = new Material("tube") { Color = new Color(0.8f, 0.6f, 0.3f) };
        for (var i = 0; i < Models; i++)
        {
            var model = new SceneObject(engine, "m" + i);
            // Rows of 20, 1.6 m apart: model 25 is column 5 of row 1, at x -7 and z -6.4.
            model.Transform.Position = new Vector3(i % 20 * 1.6f - 15, 0, i / 20 * 1.6f - 8);
            Transform parent = model.Transform;
            // Each bone becomes the parent of the next, 0.5 m higher, so b3 rests at height 1.5.
            // The plain case gets the same chain, which keeps the number of scene objects equal.
            for (var b = 0; b < Bones; b++)
            {
                var bone = new SceneObject(engine, "b" + b);
                bone.Transform.SetParent(parent, false);
                bone.Transform.LocalPosition = new Vector3(0, b == 0 ? 0 : 0.5f, 0);
                parent = bone.Transform;
            }
            var body = new SceneObject(engine, "body");
            body.Transform.SetParent(model.Transform, false);
            if (Skinned)
            {
                var r = body.AddComponent<SkinnedMeshRenderer>();
                r.SharedMesh = skin;
                r.Material = material;
                var animator = model.AddComponent<Animator>();
                animator.Controller = controller;
                // The last argument differs per model, from 0 to just under 1 (0.5 for model 150),
                // so the crowd does not share one starting value.
                animator.Play("sway", 0, i / (float)Models);
            }
            else
            {
                body.AddComponent<MeshFilter>().Mesh = skin.Mesh;
                body.AddComponent<MeshRenderer>().Material = material;
            }
        }
        // Runs a few frames before timing, so first-frame work stays out of the measurement.
        _host.Run(3);
    }

    /// <summary>A tube 2 m high of 16 segments and 16 rings (512 triangles); each quarter of its height follows its own bone.</summary>
    private static SkinnedMesh Tube()
    {
        var verts = new List<Vector3>(); var weights = new List<BoneWeight4>(); var tris = new List<int>();
        // Both loops include their upper end, giving 17 × 17 vertices. The last column repeats the
        // first one's position to close the tube.
        for (var r = 0; r <= Rings; r++)
            for (var s = 0; s <= Segments; s++)
            {
                var a = s * MathF.Tau / Segments;
                var y = r * 2f / Rings;
                verts.Add(new Vector3(MathF.Cos(a) * 0.3f, y, MathF.Sin(a) * 0.3f));
                // One bone takes the full weight: y 0.5 goes to bone 1, and the top edge at y 2
                // would give 4, so it is capped at 3.
                weights.Add(BoneWeight4.Single(Math.Min(Bones - 1, (int)(y / 0.5f))));
            }
        for (var r = 0; r < Rings; r++)
            for (var s = 0; s < Segments; s++)
            {
                // The vertex i and the one above it, j. For the first cell i is 0 and j is 17,
                // which gives triangles 0, 17, 1 and 1, 17, 18.
                int i = r * (Segments + 1) + s, j = i + Segments + 1;
                tris.AddRange([i, j, i + 1, i + 1, j, j + 1]);
            }
        var mesh = new Mesh("tube") { Vertices = verts.ToArray(), Triangles = tris.ToArray() };
        mesh.MarkChanged();
        // Undoes each bone's rest height, moving the mesh into that bone's space: bone 2 rests at
        // y 1 and gets a shift of -1. The 0.5 must match the bone spacing in Setup, or the tube is
        // distorted even at rest.
        var bind = Enumerable.Range(0, Bones).Select(b => Matrix4x4.CreateTranslation(0, -0.5f * b, 0)).ToArray();
        return new SkinnedMesh(mesh, weights.ToArray(), Enumerable.Range(0, Bones).Select(b => "b" + b).ToArray(), bind);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Frame()
    {
        _host.Run(1);
        return _host.FramesRendered;
    }
}
