/*
 * Draws one scene that uses terrain, physics, skinned animation, a projected shadow, particles and
 * a render texture, then judges it by comparing screenshots. The scene runs for 60 frames and is
 * then frozen, and further frames are captured with one thing changed in each: the walker's
 * colour, the projector, the fire. The pixels that differ from the full frame therefore belong to
 * the thing that was changed. Engine work stays on the window thread, and a Shots record carries
 * images and measurements out to the assertions. Captures must follow the freeze, or movement
 * would show up as difference.
 */
using System.Numerics;
using Realm.Content.Bundles;
using Realm.Engine;
using Realm.Engine.Animation;
using Realm.Engine.Bundles;
using Realm.Engine.Effects;
using Realm.Engine.Physics;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Realm.Engine.Tweens;
using Realm.Engine.UI;
using Realm.Tests.Shared;
using Camera = Realm.Engine.Rendering.Camera;

namespace Realm.Content.Tests.Models;

/// <summary>Window tests: a process opens one window at a time.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>
/// The engine's services drawn together: a pack model running over a height-field terrain with its projected
/// shadow, a particle fire, and a second copy of the model seen through a render texture on a raw image.
/// </summary>
[Collection("window")]
public sealed class WorldShowcaseWindowTests
{
    /// <summary>
    /// The layers are bit indices, not masks: a mask for the terrain is 1 &lt;&lt; 13, and ~(1
    /// &lt;&lt; 5) is everything but the interface model.
    /// </summary>
    private const int W = 1280, H = 720, WalkerLayer = 9, UiModelLayer = 5, TerrainLayer = 13;
    private const string Model = "mon_yelang";

    private sealed class OpenBundles(Engine.Engine engine) : IAssetResolver
    {
        /// <summary>
        /// Answers from loaded bundles only; a reference into a bundle that is not loaded gives
        /// null.
        /// </summary>
        public object? Resolve(AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        public AssetRef? Describe(object asset) => null;
    }

    /// <summary>Runs along +x a fixed step a frame (not by the window's clock), standing on the ground a down ray finds.</summary>
    private sealed class Walker : Behaviour
    {
        public float Step = 0.05f;
        /// <summary>
        /// Counts the frames in which the ray found no terrain; the test demands zero, which shows
        /// that the walker stood on the collider all the way.
        /// </summary>
        public int Misses;
        protected override void Update()
        {
            var p = Transform.Position + new Vector3(Step, 0, 0);
            // The ray starts at y = 1000 and reaches 1500 down, to y = -500, well past the
            // terrain's lowest point. The mask keeps it to the terrain layer. On a miss the walker
            // keeps its old height but still moves forward.
            if (Engine.Physics.Raycast(new Vector3(p.X, 1000, p.Z), -Vector3.UnitY, out var ground, 1500, 1 << TerrainLayer)) p.Y = ground.Point.Y;
            else Misses++;
            Transform.Position = p;
        }
    }

    /// <summary>The real-time shadow rig: an orthographic camera over the target, feeding the projector its matrix and texture.</summary>
    private sealed class ShadowRig : Behaviour, ICameraCallbacks
    {
        public Transform? Target;
        public Projector? Projector;

        public void OnPreRender(Camera camera)
        {
            // Without a target or a projector material there is nothing to feed, so the camera and
            // the material stay as they are.
            if (Target is null || Projector?.Material is not { } m) return;
            var t = Target.Position;
            // The camera follows the target at a fixed offset. It has to be moved before the
            // matrices are read below, or the projected shadow would use the pose of an earlier
            // frame.
            Transform.Position = new Vector3(t.X - 1.2f, t.Y + 6, t.Z - 0.6f);
            Transform.EulerAngles = new Vector3(78, 60, 0);
            camera.OrthographicSize = 1.6f;
            // View times projection takes a world position to the shadow camera's clip space, so
            // the receiver material can find the matching place in the shadow texture.
            m.SetMatrix("ShadowMatrix", camera.ViewMatrix * camera.GetGpuProjectionMatrix(true));
            m.SetTexture("_ShadowTex", camera.TargetTexture);
        }

        public void OnPostRender(Camera camera, ImmediateDraw gl) { }
    }

    /// <summary>
    /// The two waves have amplitudes 0.45 and 0.25, so the ground stays between -0.7 and 0.7.
    /// Terrain samples this function in world coordinates.
    /// </summary>
    private static float Height(float x, float z) => 0.45f * MathF.Sin(x * 0.45f) * MathF.Cos(z * 0.35f) + 0.25f * MathF.Sin(z * 0.8f + 1);

    /// <summary>The terrain's height field and a mesh of the same triangles, checkered so its slopes read on the screen.</summary>
    private static SceneObject Terrain(Engine.Engine engine, Vector3 corner, int samples, float cell)
    {
        // The three arrays share the index z * samples + x, one row of x after another; the
        // normals and the triangle indices below rely on the same order.
        var heights = new float[samples * samples];
        var verts = new Vector3[samples * samples];
        var uv = new Vector2[samples * samples];
        for (var z = 0; z < samples; z++)
            for (var x = 0; x < samples; x++)
            {
                var i = z * samples + x;
                // The height is sampled at the world position, while the vertex is stored relative
                // to the corner, because the object itself is placed at the corner.
                heights[i] = Height(corner.X + x * cell, corner.Z + z * cell);
                verts[i] = new Vector3(x * cell, heights[i], z * cell);
                // The coordinate grows by 1 every four samples, which is 2 units of ground at a
                // cell of 0.5.
                uv[i] = new Vector2(x / 4f, z / 4f);
            }
        var normals = new Vector3[verts.Length];
        for (var z = 0; z < samples; z++)
            for (var x = 0; x < samples; x++)
            {
                // Neighbours outside the grid are clamped to the border sample, so the index stays
                // within the array; on the border the difference is then taken against the sample
                // itself.
                float H(int cx, int cz) => heights[Math.Clamp(cz, 0, samples - 1) * samples + Math.Clamp(cx, 0, samples - 1)];
                // Central differences: the normal leans away from the higher neighbour. On flat
                // ground both differences are 0 and the result is straight up.
                normals[z * samples + x] = Vector3.Normalize(new Vector3(H(x - 1, z) - H(x + 1, z), 2 * cell, H(x, z - 1) - H(x, z + 1)));
            }
        var tris = new List<int>();
        // The loops stop one short because each cell needs its next row and column: 61 samples a
        // side make 60 * 60 cells and 7200 triangles.
        for (var z = 0; z < samples - 1; z++)
            for (var x = 0; x < samples - 1; x++)
            {
                var a = z * samples + x;
                tris.AddRange([a, a + samples, a + 1, a + 1, a + samples, a + samples + 1]); // clockwise seen from above
            }
        var mesh = new Mesh("terrain") { Vertices = verts, Uv = uv, Normals = normals, Triangles = tris.ToArray() };
        mesh.MarkChanged();
        var o = new SceneObject(engine, "terrain") { Layer = TerrainLayer };
        o.Transform.Position = corner;
        // The collider gets the same heights and cell size as the mesh, so a ray lands on the
        // ground that is drawn.
        o.AddComponent<TerrainCollider>().HeightField = new HeightField(samples, samples, cell, heights);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = new Material("terrain", "Standard") { MainTexture = Checker() };
        return o;
    }

    private static Texture2D Checker()
    {
        var px = new byte[32 * 32 * 4];
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                // Integer division makes squares of 8 pixels, four to a side; the two greens
                // alternate with the parity of column plus row.
                var c = ((x / 8) + (y / 8)) % 2 == 0 ? (115, 178, 100) : (96, 150, 84);
                // Four bytes a pixel, row by row: pixel (1, 0) starts at byte 4 and pixel (0, 1)
                // at byte 128.
                var i = (y * 32 + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)c.Item1, (byte)c.Item2, (byte)c.Item3, 255);
            }
        return new Texture2D("grass", 32, 32, px);
    }

    /// <summary>
    /// Goes down the whole subtree, so that renderers on child objects get the layer as well as the
    /// root.
    /// </summary>
    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }

    private static ParticleSystem Fire(Engine.Engine engine, Vector3 at)
    {
        var o = new SceneObject(engine, "fire");
        // The object stays inactive while the system is configured, so it is switched on only with
        // its settings and its renderer in place.
        o.SetActive(false);
        o.Transform.Position = at;
        o.Transform.LocalEulerAngles = new Vector3(-90, 0, 0); // the cone's axis up
        var ps = o.AddComponent<ParticleSystem>();
        // A fixed seed instead of an automatic one, so the flame does not depend on chance from
        // run to run.
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 5;
        ps.RateOverTime = 120;
        ps.StartLifetime = new MinMaxCurve(0.8f, 1.2f);
        ps.StartSpeed = new MinMaxCurve(1.5f, 2.2f);
        ps.StartSize = new MinMaxCurve(0.2f, 0.35f);
        ps.ShapeAngle = 12;
        ps.ShapeRadius = 0.15f;
        ps.StartColor = new Color(1, 0.6f, 0.15f);
        // Over its life a particle turns from white to red and fades to alpha 0, while its size
        // shrinks to 40 percent below.
        ps.ColorOverLifetime = new Gradient((0, Color.White), (1, new Color(1, 0.2f, 0, 0)));
        ps.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.4f);
        o.AddComponent<ParticleSystemRenderer>().Material = new Material("fire", "Particles/Additive") { RenderQueue = Material.QueueTransparent };
        o.SetActive(true);
        return ps;
    }

    /// <summary>
    /// What leaves the window thread. The points and boxes are in image coordinates, with y counted
    /// from the top, so they compare directly with pixel positions in the images.
    /// </summary>
    private sealed record Shots(RgbaImage Full, RgbaImage Marked, RgbaImage NoShadow, RgbaImage NoFire,
        Vector2[] ModelPoints, (Vector2 Min, Vector2 Max) BoneBox, Vector2 Feet, Vector2 FireAt, float Walked, int Misses, string State);

    [Fact]
    public void A_pack_model_runs_over_terrain_with_its_shadow_a_fire_and_its_copy_on_a_raw_image()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        using var tree = new TempTree();
        // Only this model's folder is copied into the temporary tree, so the packer does not have
        // to go through the rest of the content.
        ContentCopy.Folder(Path.Combine("bundles", "res", "model", Model), tree.Content);
        var built = BundlePacker.Build(Path.Combine(tree.Content, "bundles"), tree.Output).Bundles.Single(b => b.Name == "model/" + Model + ".ab");

        var s = WindowThread.Run(() =>
        {
            using var host = new RaylibHost(new RaylibHostOptions { Width = W, Height = H, Resizable = false },
                new EngineOptions { PersistentDataPath = tree.Root, MakeCurrent = false, EchoLogToConsole = false });
            var engine = host.Engine;
            RenderComponents.Register(engine.Components);
            AnimationComponents.Register(engine.Components);
            Ui.Use(engine);
            engine.AssetResolver = new OpenBundles(engine);
            engine.RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.55f);
            new SceneObject(engine, "sun") { Transform = { EulerAngles = new Vector3(50, -40, 0) } }.AddComponent<Light>().Intensity = 0.8f;
            var template = AssetBundle.LoadFromFile(engine, built.Path)!.LoadAsset<Template>(Model)!;

            // 61 samples of 0.5 span 30 units: x from -12 to 18 and z from -6 to 24. That holds
            // the walker's path from x = -3 to 0 and the fire at (2.2, 2.5).
            Terrain(engine, new Vector3(-12, 0, -6), 61, 0.5f);

            var walker = engine.Instantiate(template);
            SetLayer(walker.Transform, WalkerLayer);
            // The height of 2 is only a start; the first Update puts the walker on the ground.
            walker.Transform.Position = new Vector3(-3, 2, 1);
            walker.Transform.EulerAngles = new Vector3(0, -90, 0); // imported models face -z: this turns the head to +x, the way it runs
            var walk = walker.AddComponent<Walker>();
            var animator = walker.GetComponent<Animator>()!;
            animator.SetBool("run", true);

            var mainObject = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
            mainObject.Transform.Position = new Vector3(0, 3.2f, -5.5f);
            mainObject.Transform.EulerAngles = new Vector3(24, 0, 0);
            var main = mainObject.AddComponent<Camera>();
            // The main camera leaves out the interface copy's layer, so that copy can reach the
            // frame only through the raw image.
            main.CullingMask = ~(1 << UiModelLayer);
            main.BackgroundColor = new Color(0.62f, 0.7f, 0.82f);

            var shadowObject = new SceneObject(engine, "ShadowCamera");
            var shadow = shadowObject.AddComponent<Camera>();
            (shadow.Orthographic, shadow.CullingMask, shadow.Depth, shadow.BackgroundColor) = (true, 1 << WalkerLayer, -10, Color.Black);
            (shadow.NearClipPlane, shadow.FarClipPlane) = (0.1f, 20);
            shadow.TargetTexture = new RenderTexture(256, 256, 0, RenderTextureFormat.R8) { Name = "shadowTexture" };
            shadow.SetReplacementShader("Realm/ShadowCaster", "");
            // The projector skips the walker's layer, which is the only one the shadow camera
            // draws: the walker shades the ground but not itself. Its orthographic size of 1.6 and
            // far plane of 20 equal those of the shadow camera and must be changed together with
            // them.
            var projector = shadowObject.AddComponent<Projector>();
            (projector.Orthographic, projector.OrthographicSize, projector.FarClipPlane, projector.IgnoreLayers) = (true, 1.6f, 20, 1 << WalkerLayer);
            projector.Material = new Material("shadow receiver", "Realm/ProjectorShadow");
            engine.Shaders.SetGlobalVector("_ShadowColor", new Vector4(0.1f, 0.1f, 0.2f, 0.8f));
            var rig = shadowObject.AddComponent<ShadowRig>();
            (rig.Target, rig.Projector) = (walker.Transform, projector);

            var fireAt = new Vector3(2.2f, 0, 2.5f);
            // Finds the ground under the fire with the same kind of ray the walker uses, so the
            // emitter sits on the slope.
            engine.Physics.Raycast(new Vector3(fireAt.X, 1000, fireAt.Z), -Vector3.UnitY, out var fireGround, 1500, 1 << TerrainLayer);
            fireAt.Y = fireGround.Point.Y;
            var fire = Fire(engine, fireAt);
            // 1.5 seconds is longer than the longest particle life of 1.2, so the flame is fully
            // built up before the first frame: 120 a second living about one second is some 120
            // particles.
            fire.Simulate(1.5f);
            fire.Play();

            // the same model on the interface: far from the world, seen by its own camera into the raw image's texture
            var copy = engine.Instantiate(template);
            // This layer is what the model camera's culling mask selects, so the camera draws the
            // copy and not the world.
            SetLayer(copy.Transform, UiModelLayer);
            copy.Transform.Position = new Vector3(1500, 0, 0);
            copy.Transform.EulerAngles = new Vector3(0, 150, 0);
            var modelObject = new SceneObject(engine, "ModelCamera");
            modelObject.Transform.Position = new Vector3(1500, 0.7f, -2.6f);
            modelObject.Transform.EulerAngles = new Vector3(8, 0, 0);
            var model = modelObject.AddComponent<Camera>();
            (model.CullingMask, model.BackgroundColor, model.FieldOfView) = (1 << UiModelLayer, new Color(0.1f, 0.12f, 0.3f), 40);
            model.TargetTexture = new RenderTexture(256, 256, 24);
            var canvas = Ui.CreateCanvas(engine);
            var frame = Ui.CreateElement(canvas, "frame", new Vector2(450, 180), new Vector2(272, 272));
            frame.SceneObject.AddComponent<Image>().Color = Color.White;
            Ui.CreateElement(frame, "model image", Vector2.Zero, new Vector2(256, 256)).SceneObject.AddComponent<RawImage>().RenderTexture = model.TargetTexture;

            // Taken before the first frame, so that Walked measures the frames' movement alone.
            var start = walker.Transform.Position.X;
            // the walker takes a 5 cm step a frame: 60 frames are its 3 m
            host.Run(60);
            // hold everything still, so the later frames differ from the first only by what each one switches
            walk.Enabled = false;
            // The walker, both animators and the particles each need stopping; one left running
            // would add its own pixels to every comparison.
            animator.Speed = 0;
            copy.GetComponent<Animator>()!.Speed = 0;
            fire.Pause();
            // the copy on the raw image shows its camera's texture of a frame before
            var full = WindowWaits.Settled(host, "the scene held still");
            RgbaImage Capture() => WindowWaits.Capture(host);

            // Flips y, because WorldToScreenPoint counts from the bottom and the images from the
            // top: with H = 720, y = 200 becomes row 520.
            Vector2 Screen(Vector3 world) { var p = main.WorldToScreenPoint(world); return new Vector2(p.X, H - p.Y); }
            var points = new List<Vector2>();
            // The box starts inside out, so the first corner replaces both ends.
            var boxMin = new Vector2(float.MaxValue);
            var boxMax = new Vector2(float.MinValue);
            var renderers = walker.GetComponentsInChildren<SkinnedMeshRenderer>();
            foreach (var r in renderers)
            {
                var world = r.Transform.LocalToWorld;
                // Vertices skinned on the CPU are in the renderer's space; taken to the screen,
                // they say where the drawn model should be.
                points.AddRange(r.BakeMesh().Vertices.Select(v => Screen(Vector3.Transform(v, world))));
                var (lo, hi) = r.LocalBounds;
                for (var c = 0; c < 8; c++)
                {
                    // The three bits of c choose low or high for each axis: c = 5 is binary 101
                    // and gives hi.X, lo.Y, hi.Z. Eight values cover the eight corners of the
                    // bounds.
                    var corner = Screen(Vector3.Transform(new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z), world));
                    (boxMin, boxMax) = (Vector2.Min(boxMin, corner), Vector2.Max(boxMax, corner));
                }
            }
            // marked: the walker in flat magenta (its pixels change; its shadow does not)
            var block = new MaterialPropertyBlock();
            block.SetColor(MaterialPropertyBlock.ColorProperty, new Color(1, 0, 1));
            foreach (var r in renderers) r.SetPropertyBlock(block);
            var marked = Capture();
            // The walker's own colours come back before the next capture, so noShadow differs from
            // the full frame by the projector alone.
            foreach (var r in renderers) r.SetPropertyBlock(null);
            projector.Enabled = false;
            var noShadow = Capture();
            projector.Enabled = true;
            // The projector is on again, so only the fire is missing here. It is not put back, as
            // this is the last capture.
            fire.SceneObject.SetActive(false);
            var noFire = Capture();
            var state = animator.GetCurrentAnimatorStateInfo(0);
            return new Shots(full, marked, noShadow, noFire, points.ToArray(), (boxMin, boxMax), Screen(walker.Transform.Position),
                Screen(fireAt + new Vector3(0, 0.8f, 0)), walker.Transform.Position.X - start, walk.Misses,
                state.IsName("run") ? "run" : "other");
        });

        if (Environment.GetEnvironmentVariable("REALM_SHOT_DIR") is { } outDir)
        {
            ShotFile.WritePng(Path.Combine(outDir, "world-showcase.png"), s.Full.Pixels, s.Full.Width, s.Full.Height);
        }

        Assert.Equal("run", s.State);
        Assert.Equal(0, s.Misses);
        Assert.InRange(s.Walked, 2.9f, 3.1f); // 60 steps of 5 cm

        // the model's own pixels (those the magenta marking changes) lie inside the CPU-skinned vertices' screen box
        // and inside the bone-reach bounds, and they fill a good part of that box
        var vmin = s.ModelPoints.Aggregate(new Vector2(float.MaxValue), Vector2.Min);
        // Minimum and maximum over the projected vertices give the tight box; the bone box from
        // LocalBounds is checked separately.
        var vmax = s.ModelPoints.Aggregate(new Vector2(float.MinValue), Vector2.Max);
        var model = Changed(s.Full, s.Marked);
        Assert.True(model.Count > 300, $"{model.Count} model pixels");
        // The pad widens the box on each side, here by 2 pixels, to allow for rounding at the
        // edges.
        bool Inside(Vector2 p, Vector2 lo, Vector2 hi, float pad) => p.X >= lo.X - pad && p.Y >= lo.Y - pad && p.X <= hi.X + pad && p.Y <= hi.Y + pad;
        var inVerts = model.Count(p => Inside(p, vmin, vmax, 2));
        // One pixel in a hundred may fall outside the tight box, while the bone bounds below must
        // hold every one of them.
        Assert.True(inVerts >= model.Count * 0.99, $"{inVerts} of {model.Count} model pixels in the baked box {vmin}-{vmax}");
        Assert.All(model, p => Assert.True(Inside(p, s.BoneBox.Min, s.BoneBox.Max, 2), $"{p} outside the bone bounds {s.BoneBox}"));
        var area = (vmax.X - vmin.X) * (vmax.Y - vmin.Y);
        // At least a fifth of the box has to be filled, so a few scattered pixels cannot pass for
        // the model.
        Assert.True(model.Count > area * 0.2, $"{model.Count} model pixels in a box of {area}");

        // the shadow: ground the projector darkens, below and about the model's feet
        var shade = Changed(s.NoShadow, s.Full, darkerOnly: true);
        // The frame without the shadow is the first argument above, so the list holds pixels that
        // are darker once the projector is on.
        Assert.True(shade.Count > 300, $"{shade.Count} shadow pixels");
        // The mean of the positions is the centre of the shaded area. The count check before it
        // also keeps this from dividing by zero.
        var shadeMid = shade.Aggregate(Vector2.Zero, (a, p) => a + p) / shade.Count;
        Assert.True(Vector2.Distance(shadeMid, s.Feet) < 90, $"shadow centred at {shadeMid}, feet at {s.Feet}");

        // the fire: additive particles brighten the frame around the emitter
        var fire = Changed(s.NoFire, s.Full);
        // Differences in both directions count here, unlike for the shadow.
        Assert.True(fire.Count > 300, $"{fire.Count} fire pixels");
        var fireMid = fire.Aggregate(Vector2.Zero, (a, p) => a + p) / fire.Count;
        Assert.True(Vector2.Distance(fireMid, s.FireAt) < 70, $"fire centred at {fireMid}, emitter's flame at {s.FireAt}");

        // the raw image (256 px at canvas (450, 180)): the model camera's clear colour in a corner, the model in the middle
        var (cx, cy) = (W / 2 + 450, H / 2 - 180);
        // The centre is (1090, 180), since canvas y grows upwards and image y downwards. The
        // corner pixel is 8 inside the 256-pixel image. The colour is the camera's background in
        // bytes: 0.1, 0.12 and 0.3 times 255 round to 26, 31 and 77.
        Assert.Equal((26, 31, 77), Rgb(s.Full[cx - 120, cy - 120]));
        // Every pixel that is not exactly the clear colour counts as part of the model.
        var onImage = 0;
        for (var y = cy - 128; y < cy + 128; y++)
            for (var x = cx - 128; x < cx + 128; x++)
                if (Rgb(s.Full[x, y]) != (26, 31, 77)) onImage++;
        Assert.True(onImage > 3000, $"{onImage} model pixels on the raw image");
        // The frame reaches 136 pixels from the centre and the image 128, so 132 is the middle of
        // the white strip between them.
        Assert.Equal((255, 255, 255), Rgb(s.Full[cx - 132, cy])); // the frame around it
    }

    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    /// <summary>Pixels that differ between two frames (or, with <paramref name="darkerOnly"/>, are darker in <paramref name="b"/>).</summary>
    private static List<Vector2> Changed(RgbaImage a, RgbaImage b, bool darkerOnly = false)
    {
        var result = new List<Vector2>();
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                // The three channel differences are added: (100, 100, 100) against (90, 90, 90)
                // makes 30 and does not count, 31 would. Alpha is ignored.
                var d = Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                // The darker-only test keeps the sign of the summed difference, so a pixel that
                // became brighter gives a negative value and is left out.
                if (darkerOnly ? p.R + p.G + p.B - (q.R + q.G + q.B) > 30 : d > 30) result.Add(new Vector2(x, y));
            }
        return result;
    }
}
