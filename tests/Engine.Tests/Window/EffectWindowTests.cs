/*
 * Renders a particle fountain with child sparks and a moving trail in a real window, then checks
 * the number of batches and the colours in one captured frame. The scene is built and run inside
 * WindowThread.Run, which hands back the image, the batches per frame and three screen points, and
 * the assertions work on those afterwards. Fixed seeds, a blade that moves by frame count and a
 * last Simulate before the capture keep the picture from depending on the machine's speed. Where
 * no display is available the test prints the reason and returns, so it counts as passed.
 */
using System.Numerics;
using Realm.Engine.Effects;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Tweens;
using Realm.Tests.Shared;
using Camera = Realm.Engine.Rendering.Camera;

namespace Realm.Engine.Tests.Window;

/// <summary>
/// Tests in the same xunit collection do not run in parallel with each other, so those named
/// "window" take turns.
/// </summary>
[Collection("window")]
public class EffectWindowTests
{
    /// <summary>Goes round a circle a step a frame, so its trail's shape does not hang on the frame rate.</summary>
    private sealed class Circler : Behaviour
    {
        public int Frame;
        protected override void Update()
        {
            Frame++;
            // The angle grows by 0.06 a frame, about 105 frames to a turn. The test repeats this
            // formula to find an earlier place on the trail, so the two must change together.
            var a = Frame * 0.06f;
            Transform.Position = new Vector3(MathF.Cos(a) * 2.5f, 1 + MathF.Sin(a * 2) * 0.3f, MathF.Sin(a) * 2.5f);
        }
    }

    [Fact]
    public void A_fountain_with_child_sparks_and_a_trail_draw_in_one_batch_per_material()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        var (image, batchesPerFrame, fountainAt, trailAt, emptyAt) = WindowThread.Run(() =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "realm-window-" + Guid.NewGuid().ToString("N"));
            using var host = new RaylibHost(new RaylibHostOptions { Width = 640, Height = 400, ClearColor = Color.Black },
                new EngineOptions { PersistentDataPath = dir, MakeCurrent = false, EchoLogToConsole = false });
            var e = host.Engine;
            var cam = new SceneObject(e, "cam");
            var camera = cam.AddComponent<Camera>();
            camera.BackgroundColor = new Color(0.05f, 0.05f, 0.1f);
            cam.Transform.Position = new Vector3(0, 2.5f, -6);
            cam.Transform.LookAt(new Vector3(0, 1.5f, 0));

            var ground = new SceneObject(e, "ground");
            ground.Transform.LocalScale = new Vector3(8, 0.1f, 8);
            ground.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
            ground.AddComponent<MeshRenderer>().Material = new Material("ground") { Color = new Color(0.25f, 0.25f, 0.3f) };

            // Both particle renderers get this one instance. With a material each, the fountain
            // and sparks could not be expected to share a batch.
            var fire = new Material("fire", "Particles/Additive") { RenderQueue = Material.QueueTransparent };
            var fountain = new SceneObject(e, "fountain");
            // Kept inactive while its components are set up, so that the systems first become
            // active with the seed, rates and shape already in place.
            fountain.SetActive(false);
            fountain.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);     // the cone's axis up
            fountain.Transform.Position = new Vector3(0, 0.4f, 0);
            var ps = fountain.AddComponent<ParticleSystem>();
            ps.UseAutoRandomSeed = false;
            ps.RandomSeed = 11;
            ps.RateOverTime = 150;
            ps.StartLifetime = new MinMaxCurve(1.2f, 1.8f);
            ps.StartSpeed = new MinMaxCurve(4, 5);
            ps.StartSize = new MinMaxCurve(0.25f, 0.45f);
            ps.GravityModifier = 0.3f;
            ps.ShapeAngle = 15;
            ps.ShapeRadius = 0.1f;
            ps.StartColor = new Color(1, 0.7f, 0.2f);
            ps.ColorOverLifetime = new Gradient((0, Color.White), (1, new Color(1, 0.2f, 0, 0)));
            ps.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.3f);
            fountain.AddComponent<ParticleSystemRenderer>().Material = fire;
            var sparks = new SceneObject(e, "sparks");
            // Parented before it gets its components, so the sparks also stay inactive until the
            // fountain is switched on.
            sparks.Transform.SetParent(fountain.Transform, false);
            var sp = sparks.AddComponent<ParticleSystem>();
            sp.UseAutoRandomSeed = false;
            sp.Loop = true;
            sp.RateOverTime = 0;
            sp.Duration = 0.5f;
            // With the rate at zero the burst is the only source: 20 sparks at the start of each
            // half-second loop. They live half a second, so one burst fades as the next begins.
            sp.Bursts.Add(new ParticleBurst(0, 20));
            sp.ShapeType = ParticleSystemShapeType.Sphere;
            sp.ShapeRadius = 0.2f;
            sp.StartSpeed = 2;
            sp.StartSize = 0.12f;
            sp.StartColor = new Color(1, 1, 0.6f);
            sp.StartLifetime = 0.5f;
            var sparkRenderer = sparks.AddComponent<ParticleSystemRenderer>();
            sparkRenderer.Material = fire;
            sparkRenderer.RenderMode = ParticleSystemRenderMode.Stretch;
            fountain.SetActive(true);
            // Two seconds exceed the longest lifetime of 1.8, so the fountain is already full when
            // the first frame is drawn.
            ps.Simulate(2);
            ps.Play();

            var blade = new SceneObject(e, "blade");
            blade.AddComponent<Circler>();
            var trail = blade.AddComponent<TrailRenderer>();
            trail.Material = new Material("trail", "Particles/Alpha Blended") { RenderQueue = Material.QueueTransparent };
            trail.StartColor = new Color(0.2f, 1, 1);
            trail.EndColor = new Color(0.2f, 0.4f, 1, 0);
            trail.StartWidth = 0.6f;
            trail.EndWidth = 0.05f;
            trail.Time = 1000;                    // frames, not seconds, shape this trail: it narrows along its length
            trail.MinVertexDistance = 0.05f;
            trail.SortingOrder = 1;               // after the fire, whatever the distances: the fire stays one run

            // the blade moves a step a frame and its trail keeps a point a frame: 70 frames are its length
            host.Run(70);
            var before = host.EffectBatches;
            host.Run(10);
            // EffectBatches is a running total, so the difference over ten frames is divided by
            // ten. The exact 2 expected later therefore requires the same total as two batches in
            // each of them.
            var perFrame = (host.EffectBatches - before) / 10.0;
            // the captured frame shows a state fixed by the seed, not by the machine's frame times
            ps.Simulate(2.2f);
            RgbaImage? shot = null;
            host.CaptureNextFrame(i => shot = i);
            // The callback fills shot during this frame, so shot may be read only after Run
            // returns.
            host.Run(1);
            Vector2 Screen(Vector3 world)
            {
                var s = camera.WorldToScreenPoint(world);
                // WorldToScreenPoint measures y from the bottom while image rows count from the
                // top, hence the flip.
                return new Vector2(s.X, host.Height - s.Y);
            }
            // the trail near its head: the blade's place 10 frames ago
            var a = (blade.GetComponent<Circler>()!.Frame - 10) * 0.06f;
            var mid = new Vector3(MathF.Cos(a) * 2.5f, 1 + MathF.Sin(a * 2) * 0.3f, MathF.Sin(a) * 2.5f);
            return (shot!, perFrame, Screen(new Vector3(0, 1.6f, 0)), Screen(mid), Screen(new Vector3(0, 6, 0)));
        });

        // Setting this variable to a path saves the captured frame as a PNG, written before the
        // assertions so that it is there even when they fail.
        if (Environment.GetEnvironmentVariable("REALM_FX_SHOT") is { } path)
        {
            ShotFile.WritePng(path, image.Pixels, image.Width, image.Height);
        }
        Assert.Equal(2, batchesPerFrame);                  // fire (fountain and sparks together) and the trail
        // Scoring by red minus blue picks the most orange pixel, which neither the bluish
        // background nor the cyan trail can win.
        var fire = Around(image, fountainAt, p => p.R - p.B);
        Assert.True(fire.R > 200 && fire.R > fire.B + 80, $"fountain at {fountainAt}: {fire}");
        var ribbon = Around(image, trailAt, p => p.G + p.B);
        Assert.True(ribbon.G > 120 && ribbon.B > 120 && ribbon.G > ribbon.R + 40, $"trail at {trailAt}: {ribbon}");
        // A point this high can project above the top edge, giving a negative row, so it is held
        // to row 0.
        var sky = image[(int)emptyAt.X, Math.Max(0, (int)emptyAt.Y)];
        // The background of 0.05 is about 13 of 255 in red and green, so 40 leaves room for
        // rounding but not for stray particles.
        Assert.True(sky.R < 40 && sky.G < 40, $"above the fountain at {emptyAt}: {sky}");
    }

    /// <summary>The pixel near a point that scores best: effects are speckled and ribbons narrow.</summary>
    private static (int R, int G, int B) Around(RgbaImage image, Vector2 at, Func<(int R, int G, int B), int> score)
    {
        (int R, int G, int B) best = (0, 0, 0);
        for (var dy = -4; dy <= 4; dy++)
            for (var dx = -4; dx <= 4; dx++)
            {
                int x = (int)at.X + dx, y = (int)at.Y + dy;
                // Positions off the image are skipped, so a point near an edge is judged by fewer
                // than the full 81 pixels.
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                var p = image[x, y];
                // The search starts from black, which scores 0 in both uses, and a pixel must
                // score strictly higher to replace it. If none does, black is returned and the
                // caller's brightness check fails.
                if (score((p.R, p.G, p.B)) > score(best)) best = (p.R, p.G, p.B);
            }
        return best;
    }
}
