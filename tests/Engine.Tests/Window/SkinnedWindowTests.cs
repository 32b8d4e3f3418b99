/*
 * Draws a two-bone figure in a real window at three moments of one clip and checks that the pixels
 * land where CPU skinning says they should. Figure builds the mesh, bones, clip and animator. On
 * the window thread the test poses the figure with Play, waits for a settled picture, then bakes
 * the same pose and projects the middle of each box to the screen. Pictures and points are handed
 * back together and compared after the host is disposed. Where no display is usable the test
 * prints the reason and returns, so it passes without checking anything.
 */
using System.Numerics;
using Realm.Engine.Animation;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using Camera = Realm.Engine.Rendering.Camera;

namespace Realm.Engine.Tests.Window;

[Collection("window")]
public class SkinnedWindowTests
{
    /// <summary>A blue body box on "hips" and a red arm box on "arm", which turns up about z by 80° half-way through "wave".</summary>
    private static (SceneObject Model, SkinnedMeshRenderer Renderer, Animator Animator) Figure(Engine engine)
    {
        var verts = new List<Vector3>(); var tris = new List<int>(); var colors = new List<Color>(); var weights = new List<BoneWeight4>();
        void Box(Vector3 center, Vector3 size, Color color, int bone)
        {
            var cube = Mesh.Cube();
            // Read before the vertices are added: it is the offset of this box's indices. With 24
            // vertices per cube the body starts at 0 and the arm at 24, the split the test relies
            // on when it averages each box.
            var b = verts.Count;
            verts.AddRange(cube.Vertices.Select(v => v * size + center));
            tris.AddRange(cube.Triangles.Select(i => i + b));
            colors.AddRange(cube.Vertices.Select(_ => color));
            weights.AddRange(cube.Vertices.Select(_ => BoneWeight4.Single(bone)));
        }
        Box(new Vector3(0, 0.5f, 0), new Vector3(0.4f, 1, 0.3f), new Color(0, 0, 1), 0);
        Box(new Vector3(0.7f, 0.9f, 0), new Vector3(0.8f, 0.15f, 0.15f), new Color(1, 0, 0), 1);
        var mesh = new Mesh("figure") { Vertices = verts.ToArray(), Triangles = tris.ToArray(), Colors = colors.ToArray() };
        mesh.MarkChanged();
        // The arm's bind matrix undoes its rest position: (0.3, 0.9, 0) goes to the origin, so the
        // rest pose leaves the mesh unchanged. It must change together with the arm's
        // LocalPosition below. The hips rest at the origin and need only the identity.
        var skin = new SkinnedMesh(mesh, weights.ToArray(), ["hips", "arm"], [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-0.3f, -0.9f, 0)]);

        var model = new SceneObject(engine, "figure");
        var hips = new SceneObject(engine, "hips");
        hips.Transform.SetParent(model.Transform, false);
        var arm = new SceneObject(engine, "arm");
        arm.Transform.SetParent(hips.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0.3f, 0.9f, 0);
        var body = new SceneObject(engine, "body");
        body.Transform.SetParent(model.Transform, false);
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = skin;
        renderer.Material = new Material("figure");
        var wave = new AnimationClip("wave", 2,
        [
            new BoneCurve("arm") { Rotation = new KeyChannel<Quaternion>([0, 1, 2], [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 80 * MathF.PI / 180), Quaternion.Identity]) },
        ]);
        var animator = model.AddComponent<Animator>();
        animator.Controller = new AnimatorController("figure", [], [new AnimatorLayer("Base", 1, "wave", [new AnimatorState("wave", wave)], [])]);
        animator.Speed = 0; // poses chosen by Play, not by the window's real clock
        return (model, renderer, animator);
    }

    [Fact]
    public void A_skinned_model_is_drawn_in_the_pose_its_animator_gives_where_the_headless_skinning_puts_it()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        var shots = WindowThread.Run(() =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "realm-window-" + Guid.NewGuid().ToString("N"));
            using var host = new RaylibHost(new RaylibHostOptions { Width = 480, Height = 360, ClearColor = Color.Black },
                new EngineOptions { PersistentDataPath = dir, MakeCurrent = false, EchoLogToConsole = false });
            var cam = new SceneObject(host.Engine, "cam");
            var camera = cam.AddComponent<Camera>();
            camera.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
            cam.Transform.Position = new Vector3(0.3f, 0.8f, -3);
            var (_, renderer, animator) = Figure(host.Engine);
            var result = new List<(RgbaImage Shot, Vector3 Arm, Vector3 Body)>();
            // The times do not ascend, so the last pose must come from Play alone and not from
            // progress since the one before.
            foreach (var time in new[] { 0f, 0.5f, 0.25f })
            {
                animator.Play("wave", 0, time);
                // The wait comes between Play and BakeMesh, so the picture and the bake show the
                // same pose; speed 0 keeps it still however many frames pass.
                var shot = WindowWaits.Settled(host, "the pose at " + time);
                // where the CPU skinning puts the arm's and the body's middles, on the screen
                var baked = renderer.BakeMesh();
                var world = renderer.Transform.LocalToWorld;
                var armMid = baked.Vertices.Skip(24).Aggregate(Vector3.Zero, (a, v) => a + v) / 24;
                var bodyMid = baked.Vertices.Take(24).Aggregate(Vector3.Zero, (a, v) => a + v) / 24;
                result.Add((shot!, camera.WorldToScreenPoint(Vector3.Transform(armMid, world)), camera.WorldToScreenPoint(Vector3.Transform(bodyMid, world))));
            }
            return result;
        });

        var dirOut = Environment.GetEnvironmentVariable("REALM_SHOT_DIR");
        for (var i = 0; i < shots.Count; i++)
        {
            var (shot, arm, body) = shots[i];
            if (dirOut is not null) TestImages.SavePng(Path.Combine(dirOut, $"skinned-{i}.png"), shot);
            // Screen points count y up from the bottom and image rows count down from the top,
            // hence the flip.
            Assert.Equal((255, 0, 0), Rgb(shot[(int)arm.X, shot.Height - (int)arm.Y]));
            Assert.Equal((0, 0, 255), Rgb(shot[(int)body.X, shot.Height - (int)body.Y]));
        }
        // the arm moved: where it was at the start, the raised pose shows background
        var (first, armAtStart, _) = shots[0];
        // At rest the arm's middle lies 0.4 to the right of its pivot. Turned by 80° it is only
        // about 0.07 to the right and 0.39 above, which clears the old spot.
        Assert.NotEqual((255, 0, 0), Rgb(shots[1].Shot[(int)armAtStart.X, first.Height - (int)armAtStart.Y]));
    }

    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
}
