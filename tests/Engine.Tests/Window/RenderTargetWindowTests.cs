/*
 * Checks shadows, render textures, fog, X-ray, light maps, post-processing and sound through the
 * window host, plus one headless run of the same scene. Build makes the shared scene; Shoot draws
 * it without effects and turns world points into pixels, while the headless and post-processing
 * tests call Build themselves with effects added. Shoot also fills the static pixel fields, so a
 * test must call it before reading them. Window work runs inside WindowThread.Run, and the results
 * are asserted after the host is disposed. Tests that need a display print the skip reason and
 * return when there is none.
 */
using System.Numerics;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Rendering.PostProcessing;
using Realm.Engine.Scene;
using Realm.Engine.Tweens;
using Realm.Engine.UI;
using Realm.Tests.Shared;
using Camera = Realm.Engine.Rendering.Camera;

namespace Realm.Engine.Tests.Window;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps window tests
/// apart and protects the static pixel fields that Shoot writes.
/// </summary>
[Collection("window")]
public class RenderTargetWindowTests
{
    /// <summary>
    /// The layers are bit numbers: a camera sees layer 9 when bit 1 &lt;&lt; 9 is set in its
    /// culling mask. The size also serves Screen, which flips y with H, so hosts that use it must
    /// be W by H.
    /// </summary>
    private const int W = 1280, H = 720, PlayerLayer = 9, UiModelLayer = 5;

    /// <summary>The real-time shadow rig: an orthographic camera placed from the shadow angles over the target, feeding the projector.</summary>
    private sealed class ShadowRig : Behaviour, ICameraCallbacks
    {
        public Transform? Target;
        public Projector? Projector;
        public float AngleX = 90, AngleY = 40, Height = 1, Distance = 8;

        /// <summary>
        /// Places the camera on an arc of radius r around a point Height above the target, then
        /// sets its size, and reads the matrices last because they depend on both. With the
        /// defaults and the player at (0, 1, 0), r is 2 and h is 2 sin 40 = 1.29, so the camera
        /// stands at (1.29, 3.53, 0), turned (50, -90, 0): looking down towards -x. Without a
        /// target or a projector material nothing is changed.
        /// </summary>
        public void OnPreRender(Camera camera)
        {
            if (Target is null || Projector?.Material is not { } m) return;
            var r = Distance * 0.25f;
            var ay = AngleY * MathF.PI / 180f;
            var ax = AngleX * MathF.PI / 180f;
            var h = r * MathF.Sin(ay);
            var t = Target.Position;
            Transform.Position = new Vector3(t.X + h * MathF.Sin(ax), t.Y + Height + r * MathF.Cos(ay), t.Z - h * MathF.Cos(ax));
            Transform.EulerAngles = new Vector3(90 - AngleY, -AngleX, 0);
            camera.OrthographicSize = Distance * 0.25f;
            // The pattern always matches and only serves to name the projection. View comes before
            // projection because System.Numerics multiplies row vectors from the left.
            m.SetMatrix("ShadowMatrix", camera.GetGpuProjectionMatrix(true) is var p ? camera.ViewMatrix * p : default);
            m.SetTexture("_ShadowTex", camera.TargetTexture);
        }

        public void OnPostRender(Camera camera, ImmediateDraw gl) { }
    }

    /// <summary>A walk-grid overlay around the origin, drawn after the main camera's scene.</summary>
    private sealed class GridLines : Behaviour
    {
        protected override void LateUpdate()
        {
            var gl = Engine.Gl;
            gl.Color(new Color(1, 1, 0.2f));
            gl.Begin(ImmediateMode.Lines);
            // Nine steps of two lines give 36 vertices, a count the headless test checks. The grid
            // covers x from 1 to 5 and z from -2 to 2, and y = 0.02 lifts it off the ground plane.
            for (var i = -4; i <= 4; i++)
            {
                gl.Vertex3(i * 0.5f + 3, 0.02f, -2); gl.Vertex3(i * 0.5f + 3, 0.02f, 2);
                gl.Vertex3(1, 0.02f, i * 0.5f); gl.Vertex3(5, 0.02f, i * 0.5f);
            }
            gl.End();
        }
    }

    private static Texture2D Checker(string name, Color a, Color b)
    {
        var px = new byte[32 * 32 * 4];
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                // Squares are 8 pixels wide, four to a side, and the colour follows the parity of
                // column plus row: pixel (8, 0) takes b, pixel (8, 8) takes a again.
                var c = ((x / 8) + (y / 8)) % 2 == 0 ? a : b;
                var i = (y * 32 + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), 255);
            }
        return new Texture2D(name, 32, 32, px);
    }

    /// <summary>A square of <paramref name="size"/> metres on the ground, in cells of <paramref name="cell"/> (as terrain is).</summary>
    private static Mesh Plane(float size, float cell)
    {
        // The cast drops a partial cell, so size should be a multiple of cell. Build's 60 by 1
        // gives 60 cells a side and 61 x 61 = 3721 vertices, one more per row than there are
        // cells.
        var n = (int)(size / cell);
        var verts = new List<Vector3>(); var uv = new List<Vector2>(); var norms = new List<Vector3>(); var tris = new List<int>();
        for (var j = 0; j <= n; j++)
            for (var i = 0; i <= n; i++)
            {
                // The shift of 10 moves the 60 m square to z from -20 to 40, so the farthest post,
                // at z = 34, still stands on ground.
                verts.Add(new Vector3(-size / 2 + i * cell, 0, -size / 2 + 10 + j * cell));
                // One texture repeat spans four cells. The checker has four squares a side, so
                // each square covers one cell.
                uv.Add(new Vector2(i / 4f, j / 4f));
                norms.Add(Vector3.UnitY);
            }
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++)
            {
                // Index of the cell's first corner; a + n + 1 is the corner one row on. For the
                // first cell with n = 60 the triangles are 0, 61, 1 and 1, 61, 62.
                var a = j * (n + 1) + i;
                tris.AddRange([a, a + n + 1, a + 1, a + 1, a + n + 1, a + n + 2]); // clockwise seen from above
            }
        var m = new Mesh("ground") { Vertices = verts.ToArray(), Uv = uv.ToArray(), Normals = norms.ToArray(), Triangles = tris.ToArray() };
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// The handles the tests need from Build. Far runs from the nearest post to the farthest, and
    /// the fog check depends on that order.
    /// </summary>
    internal sealed record Scene(Camera Main, Camera Shadow, Camera Model, RawImage Image, SceneObject Player, SceneObject[] Far);

    /// <summary>
    /// Pixel positions counted from the top left, written by Shoot and read by the test after it
    /// returns. They stay (0, 0) until then.
    /// </summary>
    internal static (int X, int Y) XRayPx, WallPx, PadPx;

    /// <summary>
    /// Fills the engine with the whole scene and draws nothing itself; the caller steps the host.
    /// With post set, the main camera also gets three image effects, whose order the headless test
    /// checks.
    /// </summary>
    internal static Scene Build(Engine engine, bool post)
    {
        Ui.Use(engine);
        // The fog is linear from 10 to 36. The main camera stands at z = -9, so the post at z = 34
        // is more than 40 away and lies wholly in fog.
        engine.RenderSettings.Fog = true;
        (engine.RenderSettings.FogMode, engine.RenderSettings.FogStartDistance, engine.RenderSettings.FogEndDistance) = (FogMode.Linear, 10, 36);
        // As bytes this is (158, 173, 199), the value written out in the fog check, so the two
        // must change together. The main camera clears to it as well, so ground fading into fog
        // meets a sky of the same colour.
        engine.RenderSettings.FogColor = new Color(0.62f, 0.68f, 0.78f);
        engine.RenderSettings.AmbientLight = new Color(0.45f, 0.45f, 0.5f);
        var sun = new SceneObject(engine, "ShadowLight");
        sun.Transform.EulerAngles = new Vector3(50, -60, 0);
        sun.AddComponent<Light>().Intensity = 0.8f;

        SceneObject Cube(string name, Vector3 at, Vector3 scale, Material m, int layer = 0, Vector3 euler = default)
        {
            var o = new SceneObject(engine, name) { Layer = layer };
            (o.Transform.Position, o.Transform.LocalScale, o.Transform.EulerAngles) = (at, scale, euler);
            o.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
            o.AddComponent<MeshRenderer>().Material = m;
            return o;
        }
        var ground = new SceneObject(engine, "ground");
        ground.AddComponent<MeshFilter>().Mesh = Plane(60, 1);
        ground.AddComponent<MeshRenderer>().Material =
            new Material("ground", "Standard") { MainTexture = Checker("grass", new Color(0.45f, 0.7f, 0.4f), new Color(0.4f, 0.62f, 0.36f)) };
        var player = Cube("player", new Vector3(0, 1, 0), new Vector3(0.8f, 2, 0.8f), new Material("player", "Standard") { Color = new Color(0.9f, 0.25f, 0.2f) }, PlayerLayer);
        // ToArray runs the selection once, here. Left lazy, it would build a new set of posts on
        // each enumeration.
        var far = new[] { 4f, 12f, 22f, 34f }.Select((z, i) => Cube("post" + i, new Vector3(5, 1, z), new Vector3(1, 2, 1), new Material("post", "Standard") { Color = Color.White })).ToArray();

        // an actor behind a wall, drawn with X-ray where the wall hides it
        Cube("wall", new Vector3(-4.5f, 1, 3), new Vector3(2.5f, 2, 0.3f), new Material("wall", "Standard") { Color = new Color(0.75f, 0.7f, 0.6f) });
        var hidden = new Material("npc", "Standard") { Color = new Color(0.2f, 0.3f, 0.9f) };
        hidden.EnableKeyword("X_RAY");
        hidden.SetColor("_XRayColor", new Color(0.2f, 1f, 1f, 0.8f));
        // The line of sight from the camera at (0, 5, -9) to this actor's middle crosses the
        // wall's front at about y = 1.4, below the wall's top at 2, so only X-ray drawing can show
        // it.
        Cube("npc", new Vector3(-4.5f, 0.7f, 4.5f), new Vector3(0.6f, 1.4f, 0.6f), hidden);
        // a pad lit by a baked light map (set 0 of two), red against the grass
        var pad = Cube("pad", new Vector3(4, 0.02f, -4), new Vector3(2, 0.04f, 2), new Material("pad", "Standard") { Color = Color.White });
        engine.LightmapSettings.Lightmaps = [new LightmapData(Texture2D.SolidColor("night", new Color(1f, 0.35f, 0.3f))), new LightmapData(null)];
        // The pad's material is white, so the red tint the test looks for has to come from map 0.
        pad.GetComponent<MeshRenderer>()!.LightmapIndex = 0;

        var mainObject = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        mainObject.Transform.Position = new Vector3(0, 5, -9);
        mainObject.Transform.EulerAngles = new Vector3(22, 0, 0);
        var main = mainObject.AddComponent<Camera>();
        // Clears only the interface model's bit, so the main camera sees the other layers and
        // leaves that cube to the model camera.
        main.CullingMask = ~(1 << UiModelLayer);
        main.BackgroundColor = engine.RenderSettings.FogColor;
        mainObject.AddComponent<GridLines>();
        if (post)
        {
            // The effects are added in the order bloom, curves, depth of field, which is the order
            // of shaders the headless test expects.
            var bloom = mainObject.AddComponent<Bloom>();
            (bloom.Threshold, bloom.Intensity, bloom.BloomBlurIterations) = (0.75f, 1.2f, 2);
            var curves = mainObject.AddComponent<ColorCorrectionCurves>();
            curves.BlueChannel = new AnimationCurve(new Keyframe(0, 0.4f, 0.6f, 0.6f), new Keyframe(1, 1f, 0.6f, 0.6f));
            curves.UpdateParameters();
            var dof = mainObject.AddComponent<DepthOfField>();
            (dof.FocalTransform, dof.FocalSize, dof.Aperture, dof.MaxBlurSize) = (player.Transform, 0.01f, 2f, 3f);
        }

        var shadowObject = new SceneObject(engine, "ShadowCamera");
        // The mask limits this camera to the player, the only shadow caster here. Depth -10 sorts
        // it before the main camera, an order the headless test checks.
        var shadow = shadowObject.AddComponent<Camera>();
        (shadow.Orthographic, shadow.CullingMask, shadow.Depth, shadow.BackgroundColor) = (true, 1 << PlayerLayer, -10, Color.Black);
        (shadow.NearClipPlane, shadow.FarClipPlane) = (0.1f, 20);
        shadow.TargetTexture = new RenderTexture(256, 256, 0, RenderTextureFormat.R8) { Name = "shadowTexture" };
        shadow.SetReplacementShader("Realm/ShadowCaster", "");
        // Sharing the shadow camera's object gives the projector the pose that ShadowRig sets. Its
        // size of 2 equals the rig's Distance * 0.25 and its far plane equals the camera's, so the
        // projection covers the area the camera drew; change them together. Ignoring the player's
        // layer keeps the caster from shadowing itself.
        var projector = shadowObject.AddComponent<Projector>();
        (projector.Orthographic, projector.OrthographicSize, projector.FarClipPlane, projector.IgnoreLayers) = (true, 2, 20, 1 << PlayerLayer);
        projector.Material = new Material("shadow receiver", "Realm/ProjectorShadow");
        engine.Shaders.SetGlobalVector("_ShadowColor", new Vector4(0.1f, 0.1f, 0.2f, 0.75f));
        var rig = shadowObject.AddComponent<ShadowRig>();
        (rig.Target, rig.Projector) = (player.Transform, projector);
        player.Transform.Position = new Vector3(0, 1, 0);

        // a model on the interface: its own camera far from the world, drawing into the raw image's texture
        Cube("ui model", new Vector3(1500, 1, 0), new Vector3(1.4f, 1.4f, 1.4f), new Material("model", "Standard") { Color = new Color(1, 0.85f, 0.2f) }, UiModelLayer, new Vector3(25, 40, 0));
        var modelObject = new SceneObject(engine, "ModelCamera");
        modelObject.Transform.Position = new Vector3(1500, 1, -4);
        // From 4 units away, a 40 degree view reaches about 1.46 above and below the model's
        // centre, which leaves the clear colour visible in the corners that the window test
        // samples.
        var model = modelObject.AddComponent<Camera>();
        (model.CullingMask, model.BackgroundColor, model.FieldOfView) = (1 << UiModelLayer, new Color(0.1f, 0.12f, 0.3f), 40);
        model.TargetTexture = new RenderTexture(256, 256, 24) { AntiAliasing = 2 };
        var canvas = Ui.CreateCanvas(engine);
        // The frame is 272 wide around an image of 256, which leaves 8 white pixels on each side
        // for the tests to find.
        var frame = canvas.gameObjectImage(new Vector2(450, 180), new Vector2(272, 272), new Color(1, 1, 1));
        var image = Ui.CreateElement(frame, "model image", Vector2.Zero, new Vector2(256, 256)).SceneObject.AddComponent<RawImage>();
        image.RenderTexture = model.TargetTexture;
        // the shadow camera's texture, small in the top left corner
        Ui.CreateElement(canvas, "shadow view", new Vector2(-540, 260), new Vector2(128, 128)).SceneObject.AddComponent<RawImage>().RenderTexture = shadow.TargetTexture;
        return new Scene(main, shadow, model, image, player, far);
    }

    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
    /// <summary>
    /// Integer brightness with weights that add up to 100, so white stays 255 and the sum cannot
    /// leave the byte range. (100, 150, 50) gives 124.
    /// </summary>
    private static int Luma((byte R, byte G, byte B, byte A) p) => (p.R * 30 + p.G * 59 + p.B * 11) / 100;

    private static (int X, int Y) Screen(Camera c, Vector3 world)
    {
        var s = c.WorldToScreenPoint(world);
        // Screen points count y upwards from the bottom while image rows run downwards, so y = 0
        // becomes row 719. The point must lie in front of the camera and within the view, since
        // nothing is clamped.
        return ((int)s.X, H - 1 - (int)s.Y);
    }

    private static RgbaImage Shoot(out (int, int) shadowPx, out (int, int) litPx, out (int, int)[] posts)
    {
        (int, int) sp = default, lp = default;
        (int, int)[] pp = [];
        // A lambda cannot capture out parameters, so it fills locals that are copied out
        // afterwards. Pixel positions are worked out inside it, while the host and its cameras
        // still exist.
        var image = WindowThread.Run(() =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "realm-rt-window-" + Guid.NewGuid().ToString("N"));
            using var host = new RaylibHost(new RaylibHostOptions { Width = W, Height = H, Resizable = false },
                new EngineOptions { PersistentDataPath = dir, MakeCurrent = false, EchoLogToConsole = false });
            var scene = Build(host.Engine, post: false);
            // the shadow map and the model camera's texture are drawn a frame before the picture that shows them
            var shot = WindowWaits.Settled(host, "the scene with its shadow and render targets");
            // The light looks towards -x at 50 degrees down, so the 2 m player throws a shadow
            // about 1.7 m to that side. This point lies 0.6 m from the player's edge, well inside
            // it.
            sp = Screen(scene.Main, new Vector3(-1.0f, 0, 0));
            // Open ground on the light's side of the player, between the grid lines at x = 1.5 and
            // 2 and at z = -1.5 and -1, so no line colours the sample.
            lp = Screen(scene.Main, new Vector3(1.6f, 0, -1.2f));
            XRayPx = Screen(scene.Main, new Vector3(-4.5f, 0.9f, 4.5f)); // the hidden actor, seen through the wall
            WallPx = Screen(scene.Main, new Vector3(-5.4f, 1.2f, 2.85f)); // the wall beside it
            PadPx = Screen(scene.Main, new Vector3(4, 0.04f, -4));
            // Aims 0.05 outside each post's left face at x = 4.5. Seen from the camera at x = 0,
            // the line of sight runs on into that face, at about z = 4.15 for the first post, so
            // the posts are compared on the same side.
            pp = scene.Far.Select(f => Screen(scene.Main, f.Transform.Position + new Vector3(-0.55f, 0, 0))).ToArray();
            return shot;
        });
        (shadowPx, litPx, posts) = (sp, lp, pp);
        // Setting this variable to a folder saves the picture there for viewing; unset or empty,
        // nothing is written.
        if (Environment.GetEnvironmentVariable("REALM_RT_SHOT") is { Length: > 0 } folder)
        {
            ShotFile.WritePng(Path.Combine(folder, "render-targets.png"), image.Pixels, image.Width, image.Height);
        }
        return image;
    }

    [Fact]
    public void A_model_in_a_render_texture_on_a_raw_image_and_a_projected_shadow_in_fog()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        var image = Shoot(out var shadowPx, out var litPx, out var posts);
        Assert.Equal((W, H), (image.Width, image.Height));
        // the raw image: 256 px square centred at canvas (450, 180): the model camera's clear colour in a corner, the yellow model in the middle
        var (cx, cy) = (W / 2 + 450, H / 2 - 180);
        // The image's centre is pixel (1090, 180), and 120 left and up stays within its half width
        // of 128. The clear colour (0.1, 0.12, 0.3) rounds to these bytes.
        Assert.Equal((26, 31, 77), Rgb(image[cx - 120, cy - 120]));
        var (r, g, b) = Rgb(image[cx, cy]);
        Assert.True(r > 90 && r > b + 60 && g > b + 50, $"model pixel {(r, g, b)}"); // yellow, lit or in shade
        // 132 left of the centre falls between the image's edge at 128 and the frame's at 136.
        Assert.Equal((255, 255, 255), Rgb(image[cx - 132, cy]));          // the white frame around it
        // the shadow darkens the ground beside the player; the open ground keeps its light
        var shade = Luma(image[shadowPx.Item1, shadowPx.Item2]);
        var open = Luma(image[litPx.Item1, litPx.Item2]);
        Assert.True(shade < open * 0.7, $"shadow {shade} vs open ground {open}");
        // fog: each post farther away is closer to the fog colour (158, 173, 199)
        var fog = (158, 173, 199);
        // Sum of the three channel differences from the fog colour: 0 means pure fog, and a white
        // pixel gives 97 + 82 + 56 = 235.
        int Off((int, int) px) { var (pr, pg, pb) = Rgb(image[px.Item1, px.Item2]); return Math.Abs(pr - fog.Item1) + Math.Abs(pg - fog.Item2) + Math.Abs(pb - fog.Item3); }
        var offs = posts.Select(Off).ToArray();
        Assert.True(offs[0] > offs[1] && offs[1] > offs[2] && offs[2] > offs[3], "fog by distance: " + string.Join(", ", offs));
        Assert.True(offs[3] < 12, "the farthest post is inside the fog: " + offs[3]);
        // the hidden actor shows through the wall in its X-ray colour; the wall beside it keeps its own
        var (xr, xg, xb) = Rgb(image[XRayPx.X, XRayPx.Y]);
        // The wall is a warm colour with more red than blue, while the X-ray colour has little red
        // and full green and blue. Blending it in must raise green and blue and lower red.
        var (wr, wg, wb) = Rgb(image[WallPx.X, WallPx.Y]);
        // (at its faintest, straight on, the X-ray colour covers a bit over a quarter of the lit wall)
        Assert.True(xb > wb + 25 && xg > wg + 25 && xr < wr && wr > wb, $"x-ray {(xr, xg, xb)} vs wall {(wr, wg, wb)}");
        // the light-mapped pad is tinted red by its map
        var (pr, pg, pb) = Rgb(image[PadPx.X, PadPx.Y]);
        // The map's red is nearly three times its green and over three times its blue, so asking
        // for twice leaves room for light and fog.
        Assert.True(pr > pg * 2 && pr > pb * 2, $"pad {(pr, pg, pb)}");
    }

    [Fact]
    public void The_same_scene_headless_reports_what_the_window_draws()
    {
        using var t = new TestEngine();
        // The headless host takes the window's size, so both kinds of test build the scene for the
        // same picture shape.
        t.Host.Width = W;
        t.Host.Height = H;
        var scene = Build(t.Engine, post: true);
        t.Host.Step();
        var lists = t.Engine.RenderLists;
        Assert.Equal([scene.Shadow, scene.Main, scene.Model], lists.Select(l => l.Camera));
        // The shadow camera's list holds one item because its mask admits one layer and the player
        // alone is on it.
        Assert.Equal(["player"], lists[0].Items.Select(i => i.Renderer.SceneObject.Name));
        Assert.Equal(["ui model"], lists[2].Items.Select(i => i.Renderer.SceneObject.Name));
        var main = lists[1];
        Assert.DoesNotContain(main.Items, i => i.Renderer.SceneObject.Name == "ui model");
        // the shadow falls on the ground (and the pad and wall where they are under it), never on its caster
        var receivers = main.Projections.Single().Receivers.Select(r => r.Renderer.SceneObject.Name).ToList();
        Assert.Contains("ground", receivers);
        Assert.DoesNotContain("player", receivers);
        Assert.Single(main.PostRender.Batches);                             // the grid lines
        Assert.Equal(2 * 2 * 9, main.PostRender.Batches[0].Vertices.Length);
        // The filter keeps one known shader per effect and drops other passes, so the check is
        // about the order of the effects and not the number of draws.
        Assert.Equal([Bloom.BlendShader, ColorCorrectionCurves.SimpleShader, DepthOfField.Shader],
            main.PostEffects.Where(b => b.Material?.Shader is Bloom.BlendShader or ColorCorrectionCurves.SimpleShader or DepthOfField.Shader).Select(b => b.Material!.Shader));
        Assert.True(main.Fog);
        Assert.True(scene.Image.RenderTexture!.IsCreated);                  // the raw image asked for its texture
    }

    [Fact]
    public void Post_processing_blooms_and_grades_the_same_frame()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        // one window, two frames: the effects off, then on (fewer windows opened on a shared display)
        (int, int) litPx = default;
        var (plain, graded) = WindowThread.Run(() =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "realm-rt-window-" + Guid.NewGuid().ToString("N"));
            using var host = new RaylibHost(new RaylibHostOptions { Width = W, Height = H, Resizable = false },
                new EngineOptions { PersistentDataPath = dir, MakeCurrent = false, EchoLogToConsole = false });
            var scene = Build(host.Engine, post: true);
            // Collected once and switched off and on together, so both pictures come from the same
            // scene and camera, and one pixel position serves both.
            var effects = scene.Main.SceneObject.GetComponents<ImageEffect>();
            foreach (var e in effects) e.Enabled = false;
            var first = WindowWaits.Settled(host, "the scene without its effects");
            foreach (var e in effects) e.Enabled = true;
            var second = WindowWaits.Settled(host, "the scene with its effects");
            litPx = Screen(scene.Main, new Vector3(1.6f, 0, -1.2f));
            return (first, second);
        });
        if (Environment.GetEnvironmentVariable("REALM_RT_SHOT") is { Length: > 0 } folder)
        {
            ShotFile.WritePng(Path.Combine(folder, "render-targets-post.png"), graded.Pixels, graded.Width, graded.Height);
        }
        // the blue curve lifts the dark end: the open ground turns bluer
        var (_, _, b0) = Rgb(plain[litPx.Item1, litPx.Item2]);
        var (_, _, b1) = Rgb(graded[litPx.Item1, litPx.Item2]);
        // The curve alone lifts a byte value b by 102 - 0.4 b, so 100 becomes 162. The lift
        // exceeds 40 as long as the ground's blue starts below 155.
        Assert.True(b1 > b0 + 40, $"blue {b0} -> {b1}");
        // the interface is not post-processed: the frame of the raw image stays white
        Assert.Equal((255, 255, 255), Rgb(graded[W / 2 + 450 - 132, H / 2 - 180]));
    }

    [Fact]
    public void Bloom_brightens_a_light_surface_without_blowing_it_out_to_white()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        // a light grey picture (white cloth in the shade) under the town's bloom: it glows, yet stays short of white
        const float grey = 0.8f;
        var frame = WindowThread.Run(() =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "realm-rt-window-" + Guid.NewGuid().ToString("N"));
            using var host = new RaylibHost(new RaylibHostOptions { Width = W, Height = H, Resizable = false },
                new EngineOptions { PersistentDataPath = dir, MakeCurrent = false, EchoLogToConsole = false });
            var o = new SceneObject(host.Engine, "Main Camera") { Tag = Camera.MainCameraTag };
            // The scene holds no objects, so the clear colour is the whole picture and the centre
            // pixel speaks for it. At 0.8 it lies above the bloom threshold of 0.65 and has
            // something to add.
            o.AddComponent<Camera>().BackgroundColor = new Color(grey, grey, grey);
            var bloom = o.AddComponent<Bloom>();
            (bloom.Threshold, bloom.Intensity, bloom.BloomBlurIterations) = (0.65f, 1.1f, 2);
            return WindowWaits.Settled(host, "the grey picture under bloom");
        });
        var (r, g, b) = Rgb(frame[W / 2, H / 2]);
        // Grey 0.8 is 204, so the result must land from 220 to 251: clearly brighter, yet short of
        // white. Equal channels show that bloom adds no tint.
        Assert.True(r > grey * 255 + 15 && r < 252 && r == g && g == b, $"a {grey} grey under bloom came out {(r, g, b)}");
    }
}

/// <summary>
/// Puts a coloured image on a canvas and returns its RectTransform, so Build can hang the model
/// picture inside it as a child.
/// </summary>
internal static class CanvasTestExtensions
{
    public static RectTransform gameObjectImage(this Canvas canvas, Vector2 at, Vector2 size, Color color)
    {
        var rt = Ui.CreateElement(canvas, "frame", at, size);
        rt.SceneObject.AddComponent<Image>().Color = color;
        return rt;
    }
}

/// <summary>
/// Plays two overlapping one-shots from one source and follows the voice count up to two and back
/// to zero. The same counts are expected with or without a sound device; whether one opened is only
/// printed.
/// </summary>
[Collection("window")]
public class AudioWindowTests
{
    [Fact]
    public void The_window_host_plays_sounds_on_its_device_or_silently_without_one()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        var (ready, during, after, errors) = WindowThread.Run(() =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "realm-audio-window-" + Guid.NewGuid().ToString("N"));
            using var host = new RaylibHost(new RaylibHostOptions { Width = 320, Height = 200, Resizable = false },
                new EngineOptions { PersistentDataPath = dir, MakeCurrent = false, EchoLogToConsole = false });
            var errors = 0;
            host.Engine.Time.TargetFrameRate = 30;
            // Subscribed before the clip is decoded and played, so errors logged by those steps
            // are counted too.
            host.Engine.Log.MessageReceived += (_, _, t) => { if (t is Diagnostics.LogType.Error or Diagnostics.LogType.Exception) errors++; };
            // 8000 samples at 8000 a second make one second of sound: a square wave of 16 samples
            // a period, 500 Hz.
            var clip = Realm.Engine.Bundles.AudioClip.Decode("beep", Realm.Engine.Tests.Audio.AudioTests.Wav(Enumerable.Range(0, 8000).Select(i => (short)(i % 16 < 8 ? 8000 : -8000)).ToArray(), rate: 8000));
            var source = new SceneObject(host.Engine, "ui").AddComponent<Realm.Engine.Audio.AudioSource>();
            source.PlayOneShot(clip);
            source.PlayOneShot(clip, 0.5f);
            WindowWaits.Until(host, () => host.Engine.Audio.Voices.Count > 0, "the one-shots playing");
            // Read as soon as a voice appears, so both one-shots must have started by then for the
            // count to be 2.
            var during = host.Engine.Audio.Voices.Count;
            // the clip lasts 1 s; frames run on the real clock here
            WindowWaits.Until(host, () => host.Engine.Audio.Voices.Count == 0, "the one-shots ended"); // at most 10 s at 30 frames a second
            return (host.AudioReady, during, host.Engine.Audio.Voices.Count, errors);
        });
        Console.WriteLine("sound device: " + (ready ? "open" : "none (silent)"));
        Assert.Equal(2, during);
        Assert.Equal(0, after);
        Assert.Equal(0, errors);
    }
}
