/*
 * Times one frame of 500 animated actors in a headless engine against the same work over plain
 * arrays. ActorScene builds the engine side: clips, controller, body mesh, camera and a grid of
 * actors. ActorArrays repeats the walk, the visibility test, the sampling and the bone palette,
 * borrowing the clips, grid constants and bone parents from ActorScene. Camera position, field of
 * view and bind matrices are written out in both, so a change to one side has to be made in the
 * other for the comparison to hold. Both sides keep their state from frame to frame, so actors
 * move on during a run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Realm.Engine;
using Realm.Engine.Animation;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Bench.Engine;

/// <summary>
/// One headless frame of 500 actors as the playing client holds them: each a root that walks (every other one),
/// a body model with its animator (culled when no camera sees it, advancing every fourth frame off screen) over 13
/// bones, one skinned renderer and a shadow quad; about half are in the camera's view. Against the floor: the same
/// work over plain arrays (walk, a sphere test per renderer, and for the seen half clip sampling and the palette).
/// </summary>
[MemoryDiagnoser]
public class ActorFrameBench
{
    private HeadlessHost _host = null!;
    private ActorArrays _floor = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = ActorScene.Make(500);
        // Forty frames run before timing starts, so that first-update work stays out of the
        // measurement.
        _host.Step(40);
        _floor = new ActorArrays(500);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public float PlainArrays() => _floor.Frame();

    [Benchmark]
    public void EngineFrame() => _host.Step();
}

/// <summary>The bench's actors, also used to profile the frame outside BenchmarkDotNet.</summary>
public static class ActorScene
{
    public const int Bones = 13;
    public const float Spacing = 2f;
    /// <summary>
    /// Actor i stands in column i % 25 and row i / 25, so 500 actors fill 20 rows, 48 units wide
    /// and 38 deep.
    /// </summary>
    public const int Columns = 25;

    /// <summary>Parent of each bone (-1 for the first, under the model): a spine, a head, two arms and two legs.</summary>
    public static readonly int[] Parents = [-1, 0, 1, 2, 2, 4, 2, 6, 0, 8, 0, 10, 3];

    public static AnimationClip Clip(string name, float phase)
    {
        // Sixteen keys lie 1/15 s apart from 0 to 1. The sines below have a period of one second,
        // so the last key equals the first and the clip loops without a jump.
        var times = Enumerable.Range(0, 16).Select(i => i / 15f).ToArray();
        var curves = new BoneCurve[Bones];
        for (var b = 0; b < Bones; b++)
        {
            var bone = b;
            curves[b] = new BoneCurve("bone" + b)
            {
                Position = new KeyChannel<Vector3>(times, times.Select(t => new Vector3(0, 0.3f + 0.02f * MathF.Sin((t + phase) * MathF.Tau), 0)).ToArray()),
                Rotation = new KeyChannel<Quaternion>(times, times.Select(t => Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f * MathF.Sin((t + phase + bone * 0.1f) * MathF.Tau))).ToArray()),
            };
        }
        return new AnimationClip(name, 1, curves);
    }

    /// <summary>
    /// The layer starts in "idle"; setting the bool moves it to "run" and clearing it moves it
    /// back, each over 0.2.
    /// </summary>
    public static AnimatorController Controller() => new("actor",
        [new AnimatorParameter("run", AnimatorParameterType.Bool)],
        [new AnimatorLayer("Base", 1, "idle", [new AnimatorState("idle", Clip("idle", 0)), new AnimatorState("run", Clip("run", 0.5f))],
        [
            new AnimatorTransition("idle", "run", [new AnimatorCondition("run", ConditionMode.If)], Duration: 0.2f),
            new AnimatorTransition("run", "idle", [new AnimatorCondition("run", ConditionMode.IfNot)], Duration: 0.2f),
        ])]);

    public static SkinnedMesh Body()
    {
        // a box of eight corners around each bone
        var vertices = new List<Vector3>();
        var weights = new List<BoneWeight4>();
        var triangles = new List<int>();
        for (var b = 0; b < Bones; b++)
        {
            // Boxes are stacked by bone index, not by the parent table: bone 4 covers heights 1.2
            // to 1.45, with a gap of 0.05 before the next.
            var y = b * 0.3f;
            var start = vertices.Count;
            for (var k = 0; k < 8; k++)
            {
                // The three bits of k choose the side on x, y and z. For k = 5 (binary 101) the
                // corner is at x +0.1, the lower y and z +0.1.
                vertices.Add(new Vector3((k & 1) == 0 ? -0.1f : 0.1f, y + ((k & 2) == 0 ? 0 : 0.25f), (k & 4) == 0 ? -0.1f : 0.1f));
                weights.Add(BoneWeight4.Single(b));
            }
            // Twelve triangles, two to each face, as indices from 0 to 7 that are shifted by the
            // box's first vertex. The 13 boxes give 104 vertices and 156 triangles.
            foreach (var i in (int[])[0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3])
                triangles.Add(start + i);
        }
        var mesh = new Mesh("body") { Vertices = [.. vertices], Triangles = [.. triangles] };
        mesh.MarkChanged();
        // Moves a vertex from its height in the mesh to one relative to its bone, the inverse of
        // the offset b * 0.3 used above; ActorArrays repeats the formula.
        var bind = Enumerable.Range(0, Bones).Select(b => Matrix4x4.CreateTranslation(0, -b * 0.3f, 0)).ToArray();
        return new SkinnedMesh(mesh, [.. weights], Enumerable.Range(0, Bones).Select(b => "bone" + b).ToArray(), bind);
    }

    public sealed class Walker : Behaviour
    {
        public float Phase;
        protected override void Update()
        {
            Phase += Engine.Time.DeltaTime;
            var p = Transform.LocalPosition;
            // The sine of a growing phase makes the actor drift back and forth along z instead of
            // walking out of the grid.
            Transform.LocalPosition = new Vector3(p.X, p.Y, p.Z + 0.05f * MathF.Sin(Phase));
        }
    }

    /// <summary>
    /// Builds the whole scene and hands the host to the caller, who must dispose it. Controller,
    /// body mesh and quad are created once and assigned to each actor.
    /// </summary>
    public static HeadlessHost Make(int actors)
    {
        var host = new HeadlessHost(new EngineOptions
        {
            MakeCurrent = false, EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-bench-" + Guid.NewGuid().ToString("N")),
        });
        var engine = host.Engine;
        var controller = Controller();
        var body = Body();
        var quad = Mesh.Quad();
        var camera = new SceneObject(engine, "camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 45;
        cam.FarClipPlane = 300;
        // over the near half of the grid, looking down at it
        camera.Transform.Position = new Vector3(Columns * Spacing / 2, 14, -8);
        // Aims after the position is set, since the direction depends on it: from (25, 14, -8)
        // towards (25, 0, 8).
        camera.Transform.LookAt(new Vector3(Columns * Spacing / 2, 0, 8));
        for (var i = 0; i < actors; i++)
        {
            var root = new SceneObject(engine, "actor" + i);
            // Integer division picks the row: actor 60 has column 10 and row 2 and stands at (20,
            // 0, 4).
            root.Transform.Position = new Vector3(i % Columns * Spacing, 0, i / Columns * Spacing);
            // Starting phases differ by index, so the walkers don't move in step.
            if (i % 2 == 0) root.AddComponent<Walker>().Phase = i;
            var model = new SceneObject(engine, "model");
            model.Transform.SetParent(root.Transform, false);
            var bones = new Transform[Bones];
            for (var b = 0; b < Bones; b++)
            {
                var bone = new SceneObject(engine, "bone" + b);
                // Works in one pass because a bone's parent has a lower index and is already in
                // the array; bone 12, for example, hangs from bone 3.
                bone.Transform.SetParent(Parents[b] < 0 ? model.Transform : bones[Parents[b]], false);
                bone.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
                bones[b] = bone.Transform;
            }
            var skin = new SceneObject(engine, "body");
            skin.Transform.SetParent(model.Transform, false);
            skin.AddComponent<SkinnedMeshRenderer>().SharedMesh = body;
            var shadow = new SceneObject(engine, "shadow");
            shadow.Transform.SetParent(root.Transform, false);
            shadow.AddComponent<MeshFilter>().Mesh = quad;
            shadow.AddComponent<MeshRenderer>();
            var animator = model.AddComponent<Animator>();
            animator.Controller = controller;
            (animator.CullingMode, animator.CulledUpdateInterval) = (AnimatorCullingMode.CullUpdateTransforms, 4);
            // Comes after the controller is assigned, because the controller declares "run". Every
            // third actor runs, 167 of 500.
            if (i % 3 == 0) animator.SetBool("run", true);
        }
        return host;
    }
}

/// <summary>The floor: the same frame's work over plain arrays, with no scene objects.</summary>
public sealed class ActorArrays
{
    private readonly int _actors;
    private readonly Vector3[] _root;
    private readonly float[] _phase;
    private readonly AnimationClip[] _clips = [ActorScene.Clip("idle", 0), ActorScene.Clip("run", 0.5f)];
    /// <summary>
    /// Bound from the idle clip but used for both, which holds because Clip lists the same bones in
    /// the same order each time.
    /// </summary>
    private readonly int[] _binding;
    private readonly Matrix4x4[] _bind;
    /// <summary>
    /// Scratch buffers for one actor's pose, overwritten by the next. Only the palettes are kept
    /// per actor.
    /// </summary>
    private readonly Vector3[] _pos = new Vector3[ActorScene.Bones], _scl = new Vector3[ActorScene.Bones];
    private readonly Quaternion[] _rot = new Quaternion[ActorScene.Bones];
    private readonly Matrix4x4[] _world = new Matrix4x4[ActorScene.Bones];
    private readonly Matrix4x4[][] _palette;
    private readonly float[] _time;
    private readonly Matrix4x4 _view;
    private readonly float _halfW, _halfH;

    public ActorArrays(int actors)
    {
        _actors = actors;
        _root = Enumerable.Range(0, actors).Select(i => new Vector3(i % ActorScene.Columns * ActorScene.Spacing, 0, i / ActorScene.Columns * ActorScene.Spacing)).ToArray();
        _phase = Enumerable.Range(0, actors).Select(i => (float)i).ToArray();
        _time = new float[actors];
        _binding = PoseSampling.Bind(_clips[0], Enumerable.Range(0, ActorScene.Bones).ToDictionary(b => "bone" + b, b => b));
        _bind = Enumerable.Range(0, ActorScene.Bones).Select(b => Matrix4x4.CreateTranslation(0, -b * 0.3f, 0)).ToArray();
        _palette = Enumerable.Range(0, actors).Select(_ => new Matrix4x4[ActorScene.Bones]).ToArray();
        // The clips carry no scale curves, so the scales are set to one here.
        Array.Fill(_scl, Vector3.One);
        var eye = new Vector3(ActorScene.Columns * ActorScene.Spacing / 2, 14, -8);
        _view = Matrix4x4.CreateLookAtLeftHanded(eye, new Vector3(ActorScene.Columns * ActorScene.Spacing / 2, 0, 8), Vector3.UnitY);
        // Half the view's height and width at distance 1: tan(22.5°) is about 0.414, and times
        // 16/9 about 0.736.
        _halfH = MathF.Tan(45 * MathF.PI / 360f);
        _halfW = _halfH * 1280f / 720f;
    }

    /// <summary>
    /// Tests a sphere against the near plane at 0.3, the far plane at 300 and the four sides. The
    /// factor 1.2 stands in for the slant of the side planes: at depth 10 a radius of 2.2 passes up
    /// to |x| of about 7.36 + 2.64 = 10.
    /// </summary>
    private bool Seen(Vector3 center, float radius)
    {
        var p = Vector3.Transform(center, _view);
        if (p.Z + radius < 0.3f || p.Z - radius > 300) return false;
        return MathF.Abs(p.X) - _halfW * p.Z <= radius * 1.2f && MathF.Abs(p.Y) - _halfH * p.Z <= radius * 1.2f;
    }

    public float Frame()
    {
        const float dt = 1f / 30;
        var sum = 0f;
        for (var a = 0; a < _actors; a++)
        {
            if (a % 2 == 0)
            {
                _phase[a] += dt;
                // At 1/30 s a step, the sum of these moves swings over a range of about 3 units (2
                // * 0.05 * 30).
                _root[a].Z += 0.05f * MathF.Sin(_phase[a]);
            }
            // Advances for unseen actors too, so an actor coming into view shows the pose for the
            // current time.
            _time[a] += dt;
            // the body and its shadow
            var seen = Seen(_root[a] + new Vector3(0, 2, 0), 2.2f);
            // The |= operator doesn't short-circuit, so both spheres are tested for each actor,
            // one per renderer.
            seen |= Seen(_root[a], 0.71f);
            if (!seen) continue;
            var clip = _clips[a % 3 == 0 ? 1 : 0];
            // The remainder wraps the running time into the one-second clip.
            PoseSampling.Sample(clip, _binding, _time[a] % 1f, _pos, _rot, _scl);
            var palette = _palette[a];
            var rootMatrix = Matrix4x4.CreateTranslation(_root[a]);
            for (var b = 0; b < ActorScene.Bones; b++)
            {
                var local = PoseSampling.Compose(_pos[b], _rot[b], _scl[b]);
                var parent = ActorScene.Parents[b];
                // Matrices apply from left to right, local before parent. The parent's entry
                // already belongs to this actor because parents come first in the bone order.
                _world[b] = parent >= 0 ? local * _world[parent] : local * rootMatrix;
                palette[b] = _bind[b] * _world[b];
            }
            // Feeds one value of each computed palette into the returned sum, so the work can't be
            // optimised away as unused.
            sum += palette[ActorScene.Bones - 1].M41;
        }
        return sum;
    }
}
