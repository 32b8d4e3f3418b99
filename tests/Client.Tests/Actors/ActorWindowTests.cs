/*
 * Runs client actors in a real window and checks both their state and the pixels they draw. Scene
 * packs a few content folders into a temporary directory, points the client's static services at
 * its own engine and offers helpers to add actors and run frames. Each test does its window work
 * inside WindowThread.Run, brings plain values and captures out, and asserts on them after the
 * scene is disposed. Actor pixels are found by comparing a capture with the actors shown to one
 * with them hidden. Loading and animation take an unknown number of frames, so the tests wait for
 * conditions with a limit.
 */
using System.Numerics;
using System.Text.Json;
using Realm.Client.Tests.Assets;
using Realm.Content.Bundles;
using Realm.Engine;
using Realm.Engine.Animation;
using Realm.Engine.Physics;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using tq.game;
using tq.res;
using tq.scene.view;
using Camera = Realm.Engine.Rendering.Camera;

namespace Realm.Client.Tests.Actors;

/// <summary>
/// Actors drawn in a real window (the display found, else Xvfb): monsters and an NPC taking their bodies,
/// shadows and a select marker through the pools onto the field map's ground, and a boss's entrance camera.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class ActorWindowTests
{
    /// <summary>
    /// The window's size, also used as the bounds of the captured images and to turn screen heights
    /// over.
    /// </summary>
    private const int W = 1280, H = 720;
    /// <summary>
    /// Folders under the content's model tree that Scene copies and packs; a body used by a test
    /// has to be listed here.
    /// </summary>
    private static readonly string[] Models = ["mon_yelang", "mon_shanzei", "mon_bianfu", "mon_shanzei_tou", "npc_cunzhang", "boss_yaowang", "shadow"];
    private static readonly string[] Effects = ["fx_select", "fx_die", "textures"];

    /// <summary>
    /// Climbs from the test binaries until a folder holds content/tables/schema.json, so it works
    /// from any build output below the repository; reaching the root without it throws.
    /// </summary>
    private static string ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "tables", "schema.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content folder above " + AppContext.BaseDirectory);
    }

    /// <summary>The field map's height field: samples a side, cell size and heights from world (0, 0).</summary>
    private sealed record Field(int Size, float Cell, float[] Heights)
    {
        public static Field Read(string contentDir)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentDir, "maps", "1003.map.json")));
            var h = doc.RootElement.GetProperty("height");
            return new Field(h.GetProperty("size").GetInt32(), h.GetProperty("cellSize").GetSingle(),
                h.GetProperty("heights").EnumerateArray().Select(e => e.GetSingle()).ToArray());
        }

        /// <summary>
        /// Blends the four samples around the point by their distance. With cells of 2, x = 3 and z
        /// = 0 give fx = 1.5, so i0 = 1 and tx = 0.5: the result is midway between samples 1 and 2
        /// of the first row.
        /// </summary>
        public float At(float x, float z)
        {
            // Samples lie row by row along z. Clamping repeats the edge sample, which covers
            // points outside the field and the i0 + 1 neighbour at the last column.
            float S(int i, int j) => Heights[Math.Clamp(j, 0, Size - 1) * Size + Math.Clamp(i, 0, Size - 1)];
            var (fx, fz) = (x / Cell, z / Cell);
            // Floor, not a plain cast, keeps the fractions between 0 and 1 below zero as well:
            // -0.5 gives cell -1 and fraction 0.5, where a cast would give cell 0 and -0.5.
            var (i0, j0) = ((int)MathF.Floor(fx), (int)MathF.Floor(fz));
            var (tx, tz) = (fx - i0, fz - j0);
            return (S(i0, j0) * (1 - tx) + S(i0 + 1, j0) * tx) * (1 - tz) + (S(i0, j0 + 1) * (1 - tx) + S(i0 + 1, j0 + 1) * tx) * tz;
        }

        /// <summary>
        /// Makes a mesh with one vertex per sample, numbered like Heights, so the drawn ground
        /// meets At exactly at the samples.
        /// </summary>
        public SceneObject Terrain(Engine.Engine engine)
        {
            var verts = new Vector3[Size * Size];
            var uv = new Vector2[verts.Length];
            var normals = new Vector3[verts.Length];
            for (var j = 0; j < Size; j++)
                for (var i = 0; i < Size; i++)
                {
                    verts[j * Size + i] = new Vector3(i * Cell, Heights[j * Size + i], j * Cell);
                    // Half a texture per cell, so the picture repeats every two cells.
                    uv[j * Size + i] = new Vector2(i / 2f, j / 2f);
                    // The slope is taken from heights one unit to either side, two units apart,
                    // hence the 2 for y. Flat ground gives (0, 2, 0), which normalizes to straight
                    // up; ground rising by 1 per unit along x gives (-2, 2, 0), leaning back down
                    // the slope.
                    normals[j * Size + i] = Vector3.Normalize(new Vector3(At(i * Cell - 1, j * Cell) - At(i * Cell + 1, j * Cell), 2, At(i * Cell, j * Cell - 1) - At(i * Cell, j * Cell + 1)));
                }
            var tris = new List<int>();
            // Stops one short of Size because n samples make n - 1 cells a side.
            for (var j = 0; j < Size - 1; j++)
                for (var i = 0; i < Size - 1; i++)
                {
                    // The cell's corner with the lowest x and z; a + 1 is the next along x and a +
                    // Size the next along z. For Size 41 the first cell gives the triangles 0, 41,
                    // 1 and 1, 41, 42.
                    var a = j * Size + i;
                    tris.AddRange([a, a + Size, a + 1, a + 1, a + Size, a + Size + 1]); // clockwise seen from above
                }
            var mesh = new Mesh("field") { Vertices = verts, Uv = uv, Normals = normals, Triangles = tris.ToArray() };
            mesh.MarkChanged();
            var o = new SceneObject(engine, "terrain") { Layer = tq.scene.util.LayerConst.LAYER_GROUND };
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().Material = new Material("grass", "Standard") { MainTexture = Grass() };
            return o;
        }
    }

    private static Texture2D Grass()
    {
        var px = new byte[32 * 32 * 4];
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                // Squares of 8 pixels alternate between two greens: pixel (8, 0) sums to 1 and
                // takes the second, pixel (8, 8) sums to 2 and takes the first.
                var c = ((x / 8) + (y / 8)) % 2 == 0 ? (112, 160, 84) : (98, 142, 74);
                var i = (y * 32 + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)c.Item1, (byte)c.Item2, (byte)c.Item3, 255);
            }
        return new Texture2D("grass", 32, 32, px);
    }

    /// <summary>A window with the loader over the built model and effect bundles, and the client's runners.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly RaylibHost Host;
        public readonly RoleLayer Layer;
        public readonly Field Field;
        private readonly string dir;

        /// <summary>
        /// Works in a fixed order: the bundles are packed, the static services are cleared and
        /// pointed at the new engine, the asset source is set, and only then are the loader and the
        /// role layer touched.
        /// </summary>
        public Scene(string dir, Field field)
        {
            this.dir = dir;
            Field = field;
            var content = ContentDir();
            foreach (var (tree, names) in new[] { ("model", Models), ("fx", Effects) })
                foreach (var n in names)
                {
                    // Takes the files directly in each folder, keeping their place below
                    // bundles/res. File.Copy refuses to overwrite, so dir must be fresh.
                    var from = Path.Combine(content, "bundles", "res", tree, n);
                    foreach (var f in Directory.GetFiles(from))
                    {
                        var to = Path.Combine(dir, "bundles", "res", tree, n, Path.GetFileName(f));
                        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                        File.Copy(f, to);
                    }
                }
            // Packs the copied tree into "out", the folder the locator below is given.
            BundlePacker.Build(Path.Combine(dir, "bundles"), Path.Combine(dir, "out"));

            ClientRuntime.Begin(null);
            // The engine's persistent data goes into the test's folder, which the test deletes
            // afterwards.
            Host = new RaylibHost(new RaylibHostOptions { Width = W, Height = H, Resizable = false },
                new EngineOptions { PersistentDataPath = dir, MakeCurrent = true, EchoLogToConsole = false });
            var engine = Host.Engine;
            // The event bus and the timers are static and outlive a test, so they are cleared
            // before this scene's runners are added.
            EventDispatcher.Dispose();
            tq.util.TimerManager2.Reset();
            tq.util.CoreServices.RegisterComponents(engine.Components);
            tq.util.CoreClock.AttachEngine(engine);
            AssetEnv.EngineOverride = engine;
            ClientRuntime.Current.Assets.StreamingPath = () => Path.Combine(dir, "streaming");
            ClientRuntime.Current.Assets.PersistPath = () => Path.Combine(dir, "persist");
            // These two components sit on one object that is kept when a scene is loaded.
            var runners = new SceneObject(engine, "bus");
            runners.AddComponent<BusPump>();
            runners.AddComponent<tq.view.Timer2Runner>();
            engine.KeepAcrossLoads(runners);
            var locator = new FakeLocator(Path.Combine(dir, "out"));
            var reader = new ImmediateReader();
            AssetWorld.Serve(locator, reader);
            // Read for its effect alone, after Serve has set where assets come from.
            _ = AssetLoader2.Instance;

            engine.RenderSettings.AmbientLight = new Color(0.55f, 0.55f, 0.6f);
            new SceneObject(engine, "sun") { Transform = { EulerAngles = new Vector3(50, -30, 0) } }.AddComponent<Light>().Intensity = 0.8f;
            Layer = new SceneObject(engine, RoleLayer.ObjectName).AddComponent<RoleLayer>();
            // The layer gets a main player with id 1. No body is requested for it, and the tests
            // do not count it among their actors.
            var main = new SceneObject(engine, "player").AddComponent<Player>();
            main.id = 1;
            Layer.addPlayerOnly(main);
            Layer.mainNode = main;
        }

        public Engine.Engine Engine => Host.Engine;

        /// <summary>
        /// The far corner is (Size - 1) * Cell on both axes: 41 samples spaced 2 apart reach 80,
        /// not 82.
        /// </summary>
        public IRoleGround Ground => new HeightGround(Field.At, Vector2.Zero, new Vector2((Field.Size - 1) * Field.Cell));

        /// <summary>
        /// Sets the boss up completely before handing it to the layer: id, ground, body name and a
        /// status registered under the same id. The Y of the given point is the world's z, and the
        /// height passed is 0.
        /// </summary>
        public Boss Monster(uint id, string model, Vector2 at, float scale = 1)
        {
            var b = new SceneObject(Engine, "boss").AddComponent<Boss>();
            b.id = id;
            b.terrainMan = Ground;
            b.afterLoad_bodyid = model;
            b.deatheffectid = "fx_die";
            b.deatheffectTime = 3000;
            DataRepository.Instance.addBossStatus(new tq.game.model.BossStatus(null, null) { id = id });
            b.setScale(scale);
            b.show = true;
            Layer.addBoss(b, new Vector3(at.X, 0, at.Y));
            return b;
        }

        public Npc Npc(uint id, string model, Vector2 at)
        {
            var n = new SceneObject(Engine, "npc").AddComponent<Npc>();
            n.id = id;
            n.terrainMan = Ground;
            // The cast on null picks the overload that takes a dictionary. An NPC asks for its
            // body here, where Monster only sets the body's name.
            n.updateBody(model, (Dictionary<string, string>?)null);
            Layer.addNpc(n, new Vector3(at.X, 0, at.Y));
            return n;
        }

        /// <summary>Frames until <paramref name="done"/> holds, failing the test naming <paramref name="what"/> when it does not within <paramref name="most"/>.</summary>
        public void Until(Func<bool> done, int most, string what)
        {
            // Runs one frame between checks, since loading and animation advance only while the
            // host runs.
            if (!WindowWaits.FramesUntil(() => Host.Run(1), done, most))
                throw new Xunit.Sdk.XunitException($"{what}: not within {most} frames and {WindowWaits.Floor.TotalSeconds} s");
        }

        public RgbaImage Capture() => WindowWaits.Capture(Host);

        /// <summary>
        /// The loader and the pool are let go while the engine still exists, then the host is
        /// closed. The statics are reset as well, so that the next test does not reach a disposed
        /// engine through them.
        /// </summary>
        public void Dispose()
        {
            AssetLoader2.Dispose();
            SceneObjectPool.Dispose();
            ClientRuntime.Current.Assets.Configure = null;
            EventDispatcher.Dispose();
            AssetEnv.EngineOverride = null;
            Host.Dispose();
            tq.util.CoreClock.UseSystemClocks();
            Realm.Engine.Engine.SetCurrent(null);
            ClientRuntime.Begin(null);
        }
    }

    /// <summary>
    /// Writes the picture to REALM_SHOT_DIR, or to the temporary folder when that is not set. It
    /// lies outside the test's own directory, so the cleanup leaves it in place.
    /// </summary>
    private static void Save(RgbaImage image, string name)
    {
        var outDir = Environment.GetEnvironmentVariable("REALM_SHOT_DIR") ?? Path.GetTempPath();
        ShotFile.Write(Path.Combine(outDir, name), WindowShots.Png(image));
        Console.WriteLine("actor screenshot: " + Path.Combine(outDir, name));
    }

    /// <summary>
    /// Carries the results out of the window thread as plain values, because the scene is gone by
    /// the time they are asserted. Feet are pixel positions counted from the top left, and Walked
    /// is the distance vector since the move began.
    /// </summary>
    private sealed record FieldShots(RgbaImage Full, RgbaImage Empty, int Bodies, int Shadows, bool Marker, string RunState,
        string HurtState, string DeadState, Vector2[] Feet, Vector3 Walked);

    [Fact]
    public void Monsters_and_an_npc_stand_animated_on_the_field_with_shadows_and_a_select_marker()
    {
        // Without a usable display the test returns here and counts as passed; the console line is
        // the only trace.
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        // A new name for each run keeps File.Copy from meeting files of an earlier one.
        var dir = Path.Combine(Path.GetTempPath(), "realm-actors-shot-" + Guid.NewGuid().ToString("N"));
        var field = Field.Read(ContentDir());
        try
        {
            var s = WindowThread.Run(() =>
            {
                using var scene = new Scene(dir, field);
                var engine = scene.Engine;
                field.Terrain(engine);
                var centre = new Vector2(50, 46);
                var runner = scene.Monster(10, "mon_yelang", centre + new Vector2(-4, 1));
                var hurt = scene.Monster(11, "mon_shanzei", centre + new Vector2(-1.5f, 2.5f));
                var dead = scene.Monster(12, "mon_shanzei_tou", centre + new Vector2(1.5f, 3.5f));
                var idle = scene.Monster(13, "mon_bianfu", centre + new Vector2(4, 1.5f));
                var npc = scene.Npc(30, "npc_cunzhang", centre + new Vector2(0.5f, -0.5f));
                var all = new Role[] { runner, hurt, dead, idle, npc };
                foreach (var r in all) r.dir = 180; // toward the camera (imported models face -z)

                var cam = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
                // The camera stands 8 units in front of the actors and 4.2 above its own ground.
                // Looking down by 20 degrees it drops about 2.9 over those 8 units, so it aims
                // some 1.3 above that ground level where the actors stand.
                var ground = field.At(centre.X, centre.Y - 8);
                cam.Transform.Position = new Vector3(centre.X, ground + 4.2f, centre.Y - 8);
                cam.Transform.EulerAngles = new Vector3(20, 0, 0);
                var camera = cam.AddComponent<Camera>();
                camera.BackgroundColor = new Color(0.62f, 0.72f, 0.85f);
                camera.FieldOfView = 50;

                // bodies, shadows and the marker arrive through the pools
                static bool Arrived(Role r) => r is Boss { body: not null, shadow: not null } || r is Npc { body: not null, shadow: not null };
                // The later steps use bodyAnim and the pixels of the bodies, so nothing goes on
                // until both body and shadow are there.
                scene.Until(() => all.All(Arrived), 300, "bodies and shadows of the monsters and the npc");
                SceneObject? marker = null;
                // The pool hands the object over through a callback, perhaps some frames later, so
                // the next line waits for it.
                SceneObjectPool.Instance.Spawn("fx/fx_select.ab", "fx_select", (go, _) => marker = go);
                scene.Until(() => marker is not null, 300, "the select marker");
                hurt.selected = true;
                hurt.addSelect(marker?.Transform, 1);

                // Taken before the move is sent, so that Walked measures this move alone.
                var start = runner.trans.Position;
                // The goal is 4 units from the runner's start along z, from 47 to 43. The walk
                // state is read at the capture, so the move must still be under way by then.
                scene.Layer.onBossMove(10, new tq.game.model.MoveData { endPt = new Vector3(centre.X - 4, 0, centre.Y - 3), tm = 8000, speed = 1 }, false);
                dead.death = true;
                // A normalized time of 1 means the clip has played through once, so the capture
                // shows the final pose.
                scene.Until(() => dead.bodyAnim!.GetCurrentAnimatorStateInfo(0) is { Name: "death", NormalizedTime: >= 1 }, 300, "the death clip played out");
                // Started after the wait for the death clip, because the hurt state has to be
                // current at the capture and that wait may take many frames.
                hurt.attackType = 1;
                hurt.PlaySkillHurt(null);
                // the cross-fade into the hurt clip takes a few frames
                scene.Until(() => hurt.bodyAnim!.GetCurrentAnimatorStateInfo(0).Name == "injured", 300, "the cross-fade into the hurt clip");
                var full = scene.Capture();
                // Screen points count y up from the bottom and captures count rows down from the
                // top: a point 100 above the bottom lands on row 620.
                Vector2 Screen(Vector3 w) { var p = camera.WorldToScreenPoint(w); return new Vector2(p.X, H - p.Y); }
                var feet = all.Select(r => Screen(r.trans.Position)).ToArray();
                string State(Boss b) => b.bodyAnim!.GetCurrentAnimatorStateInfo(0).Name;
                // States, feet and counts are read while the actors are still active. Empty first
                // holds the full picture and gets its own capture at the end.
                var shots = new FieldShots(full, full, all.Count(r => r is Boss { body: not null } || r is Npc { body: not null }),
                    all.Count(r => r is Boss { shadow: not null } || r is Npc { shadow: not null }), marker is not null && marker.Transform.Parent == hurt.trans,
                    State(runner), State(hurt), State(dead), feet, runner.trans.Position - start);
                // Camera and ground stay as they are, so what differs in the second capture comes
                // from hiding the actors.
                foreach (var r in all) r.SceneObject.SetActive(false);
                return shots with { Empty = scene.Capture() };
            });
            // Saved before the asserts, so the picture is there to look at when one of them fails.
            Save(s.Full, "actors-field.png");

            Assert.Equal(5, s.Bodies);
            Assert.Equal(5, s.Shadows);
            Assert.True(s.Marker, "the select marker sits on the hurt monster");
            Assert.Equal("walk", s.RunState); // monsters walk to their server moves
            Assert.Equal("injured", s.HurtState);
            Assert.Equal("death", s.DeadState);
            Assert.True(s.Walked.Length() > 0.3f, "the running monster follows its move: " + s.Walked);
            // each actor draws over the ground just above its feet
            foreach (var f in s.Feet)
            {
                // Counts changed pixels in a box 40 wide and 60 high that ends just above the
                // feet. More than 150 of its 2400 pixels, about 6 %, must differ; parts outside
                // the image are passed over.
                var changed = 0;
                for (var y = (int)f.Y - 60; y < (int)f.Y; y++)
                    for (var x = (int)f.X - 20; x < (int)f.X + 20; x++)
                        if (x >= 0 && y >= 0 && x < W && y < H && Differs(s.Full[x, y], s.Empty[x, y])) changed++;
                Assert.True(changed > 150, $"{changed} actor pixels above {f}");
            }
        }
        finally
        {
            // A file that is still held open leaves the folder behind but does not fail the test
            // or hide an assertion's error.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_boss_entrance_turns_the_camera_on_the_boss_and_gives_it_back()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "realm-boss-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (shot, during, after, empty) = WindowThread.Run(() =>
            {
                using var scene = new Scene(dir, Field.Read(ContentDir()));
                var engine = scene.Engine;
                // the entrance stage: ground around the boss's entrance point
                var stage = new Field(41, 2, new float[41 * 41].Select(_ => 22f).ToArray()).Terrain(engine);
                // The stage is 41 samples spaced 2 apart, 80 units square and flat at height 22.
                // Moved by -190 it spans z from -190 to -110, which puts the boss at (41, -152)
                // near its middle.
                stage.Transform.Position = new Vector3(0, 0, -190);
                var cam = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
                cam.Transform.Position = new Vector3(10, 30, -10);
                var camera = cam.AddComponent<Camera>();
                camera.BackgroundColor = new Color(0.55f, 0.5f, 0.6f);
                camera.FieldOfView = 30;
                var boss = scene.Monster(50, "boss_yaowang", new Vector2(41, -152), scale: 2.2f);
                // Replaces the field map's ground that Monster set: that map starts at z = 0, far
                // from this boss, and 22 matches the stage.
                boss.terrainMan = new FlatGround(22);
                boss.dir = 90; // faces +x, the camera's side
                scene.Until(() => boss.body is not null, 300, "the boss's body");
                // Remembered before the entrance starts, as both waits below compare against this
                // exact position.
                var home = cam.Transform.Position;
                boss.KaiChangCamera();
                // Ends on the first frame with any change, and that position must equal
                // KaiChangCameraPos in the assert, so the camera has to jump there in one step,
                // not glide.
                scene.Until(() => cam.Transform.Position != home, 600, "the camera turned on the boss (0.8 s later)");
                var during = cam.Transform.Position;
                var shot = scene.Capture();
                // hidden without switching the actor off, which would end its entrance routine
                boss.ShowModel(false);
                // The shadow is hidden by itself, apart from the model.
                boss.shadow?.SetActive(false);
                // Must be taken while the camera still holds its entrance view, or the two
                // captures would differ by more than the boss.
                var empty = scene.Capture();
                boss.ShowModel(true);
                boss.shadow?.SetActive(true);
                // Waits for the exact starting position. The limit is higher here because the hold
                // lasts for seconds and frames may be short.
                scene.Until(() => cam.Transform.Position == home, 2000, "the camera given back after its 4 s hold");
                return (shot, during, cam.Transform.Position - home, empty);
            });
            Save(shot, "actors-boss-entrance.png");
            Assert.Equal(Boss.KaiChangCameraPos, during);
            Assert.Equal(Vector3.Zero, after);
            // Counts over the whole image, since the boss's place in this view is not worked out.
            // The 2000 pixels asked for are about 0.2 % of 1280 x 720.
            var changed = 0;
            for (var y = 0; y < H; y++)
                for (var x = 0; x < W; x++)
                    if (Differs(shot[x, y], empty[x, y])) changed++;
            Assert.True(changed > 2000, $"{changed} boss pixels in the entrance view");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Adds up the differences of red, green and blue and ignores alpha. A change of 10 in each
    /// makes 30 and does not count, while 11, 10 and 10 make 31 and do, so slight shading noise is
    /// passed over.
    /// </summary>
    private static bool Differs((byte R, byte G, byte B, byte A) p, (byte R, byte G, byte B, byte A) q) =>
        Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30;
}
