/*
 * Draws a map's three doors and its gate in a real window and checks them by counting pixels. On
 * the window thread the test packs two model folders into a temporary directory, starts a host,
 * points the client's static services at that host's engine, builds the door layer and waits for
 * its models. It takes one picture with the doors and one with them hidden, and returns both in a
 * Shot with each door's state. The static services are shared by the process, so they are put back
 * before the host is disposed. The assertions run afterwards, on the returned Shot alone.
 */
using System.Numerics;
using Client.Tests.Scene;
using Realm.Client.Tests.Assets;
using Realm.Content.Bundles;
using Realm.Engine;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using tq.game;
using tq.res;
using tq.scene.view;
using tq.util;
using Camera = Realm.Engine.Rendering.Camera;

namespace Realm.Client.Tests.Scene;

/// <summary>
/// The test points process-wide statics such as EventDispatcher, AssetEnv and CoreClock at its own
/// engine, so this collection must not run beside others that use them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DoorWindowCollection : ICollectionFixture<global::Client.Tests.BareRuntimeAtStart>
{
    public const string Name = "door window";
}

/// <summary>
/// A map's doors and barrier gate drawn in a real window (the display found, else Xvfb) from the pack's models:
/// a shut stone door, an open one, a shut default door and a gate, the open door's leaf gone from its frame.
/// </summary>
[Collection(DoorWindowCollection.Name)]
public sealed class DoorWindowTests
{
    private const int W = 1280, H = 720;

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds content/tables/schema.json.
    /// Testing for that file, not just for a folder named content, keeps an unrelated content
    /// folder on the way up from being taken.
    /// </summary>
    private static string ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "tables", "schema.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content folder above " + AppContext.BaseDirectory);
    }

    // the leaves' wood, lit: red over green over blue, unlike the grey frames, the ground and the sky
    private static bool Wood((byte R, byte G, byte B, byte A) p) => p.R > 50 && p.R > p.G * 1.25f && p.G > p.B * 1.3f;

    /// <summary>
    /// Sums the three channel differences and ignores alpha. A change of 10 in each channel gives
    /// 30 and still counts as equal; 31 in a single channel counts as different, so slight noise
    /// between two captures is not taken for a model.
    /// </summary>
    private static bool Differs((byte R, byte G, byte B, byte A) p, (byte R, byte G, byte B, byte A) q) =>
        Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30;

    /// <summary>
    /// The four arrays run parallel: index i is the i-th entry of layer.Doors in each. Feet holds
    /// window pixels with y growing downwards, the same direction as the picture rows.
    /// </summary>
    private sealed record Shot(RgbaImage Full, RgbaImage Empty, Vector2[] Feet, bool[] Bodies, bool[] LeavesShown, bool[] Blocking);

    [Fact]
    public void Shut_doors_and_the_gate_stand_with_their_leaves_and_an_open_door_shows_its_empty_frame()
    {
        // Without a usable display the test prints the reason and returns, so a run on such a
        // machine reports it as passed, not as skipped.
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        // The random name gives each run an empty folder, which File.Copy needs below because it
        // refuses to overwrite an existing target.
        var dir = Path.Combine(Path.GetTempPath(), "realm-door-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var s = WindowThread.Run(() =>
            {
                var content = ContentDir();
                // Only the two folders these doors use are copied, so the packer handles a small
                // tree and the content folder itself is only read.
                foreach (var bundle in new[] { "model/b_sishen", "scene/door_stone" })
                    foreach (var f in Directory.GetFiles(Path.Combine(content, "bundles", "res", bundle)))
                    {
                        var to = Path.Combine(dir, "bundles", "res", bundle, Path.GetFileName(f));
                        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                        File.Copy(f, to);
                    }
                BundlePacker.Build(Path.Combine(dir, "bundles"), Path.Combine(dir, "out"));

                ClientRuntime.Begin(null);
                // The host is declared outside the try block, so it is disposed after the finally
                // block has run and the clean-up there still has a live engine.
                using var host = new RaylibHost(new RaylibHostOptions { Width = W, Height = H, Resizable = false },
                    new EngineOptions { PersistentDataPath = dir, MakeCurrent = true, EchoLogToConsole = false });
                var engine = host.Engine;
                var layer = new MapObjectLayer();
                try
                {
                    // Listeners and timers are static and may be left over from earlier tests;
                    // they are cleared before anything below registers new ones.
                    EventDispatcher.Dispose();
                    TimerManager2.Reset();
                    CoreServices.RegisterComponents(engine.Components);
                    CoreClock.AttachEngine(engine);
                    AssetEnv.EngineOverride = engine;
                    tq.view.GameNodeLoader.instance.Engine = () => engine;
                    ClientRuntime.Current.Assets.StreamingPath = () => Path.Combine(dir, "streaming");
                    ClientRuntime.Current.Assets.PersistPath = () => Path.Combine(dir, "persist");
                    var runners = new SceneObject(engine, "bus");
                    runners.AddComponent<BusPump>();
                    runners.AddComponent<tq.view.Timer2Runner>();
                    var locator = new FakeLocator(Path.Combine(dir, "out"));
                    var reader = new ImmediateReader();
                    AssetWorld.Serve(locator, reader);
                    _ = AssetLoader2.Instance;

                    engine.RenderSettings.AmbientLight = new Color(0.55f, 0.55f, 0.6f);
                    new SceneObject(engine, "sun") { Transform = { EulerAngles = new Vector3(45, -30, 0) } }.AddComponent<Light>().Intensity = 0.8f;
                    PathUtil.origin_x = 0;
                    PathUtil.origin_z = 0;
                    // A flat quad from x -10 to 30 and z -20 to 10, cut into two triangles along
                    // the diagonal from vertex 0 to vertex 2. It is not a child of the door root,
                    // so it stays in both pictures and cancels out when they are compared.
                    var ground = new SceneObject(engine, "ground");
                    var gm = new Mesh("ground")
                    {
                        Vertices = [new(-10, 0, 10), new(30, 0, 10), new(30, 0, -20), new(-10, 0, -20)],
                        Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
                        Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
                        Triangles = [0, 1, 2, 0, 2, 3], // clockwise seen from above
                    };
                    gm.MarkChanged();
                    ground.AddComponent<MeshFilter>().Mesh = gm;
                    ground.AddComponent<MeshRenderer>().Material = new Material("ground", "Standard") { Color = new Color(0.35f, 0.45f, 0.32f) };

                    // the map's rows: two stone doors, shut and open, the default door shut, and a gate of four cells
                    var doorRoot = new SceneObject(engine, "door");
                    // The gate covers x 28 to 31 in row 10, which is its width of 4. ResetPts
                    // names the same four cells one by one, so the two must be changed together.
                    var gate = new DoorData { doorid = 4, x = 28, y = 10, width = 4, height = 1, state = 1, isBarrierGate = true };
                    gate.ResetPts([(10, "28,29,30,31")]);
                    layer.DoorParent = () => doorRoot.Transform;
                    layer.Rows = new MapObjectRows
                    {
                        Triggers = _ => [],
                        SafeAreas = _ => [],
                        Doors = _ =>
                        [
                            new DoorData { doorid = 1, x = 4, y = 10, width = 2, height = 1, state = Door.CLOSE, res = "scene/door_stone" },
                            new DoorData { doorid = 2, x = 12, y = 10, width = 2, height = 1, state = Door.CLOSE, res = "scene/door_stone" },
                            new DoorData { doorid = 3, x = 20, y = 10, width = 2, height = 1, state = Door.CLOSE },
                        ],
                        Gates = _ => [gate],
                    };
                    // The walk grid is 40 by 20 open cells, large enough for the rightmost gate
                    // cell at x 31 and for row 10.
                    layer.Build(1001, GridFixture.Finder(Enumerable.Repeat(new string('.', 40), 20).ToArray()));
                    // the world opens the second door
                    layer.SetDoorStatus(2, Door.OPEN);
                    // The bodies arrive while the host runs its frames, so the wait has to drive
                    // the host. A picture taken earlier could miss a model and fail the pixel
                    // counts.
                    WindowWaits.Until(host, () => layer.Doors.All(d => d.body is not null), "the doors' bodies loaded");

                    // The midpoint of the first and last entries centres the row in view; the
                    // camera stands 18 units back from it, 3.5 up, tilted by 8 degrees.
                    var mid = (layer.Doors[0].trans.Position + layer.Doors[^1].trans.Position) / 2;
                    var cam = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
                    cam.Transform.Position = mid + new Vector3(0, 3.5f, -18);
                    cam.Transform.EulerAngles = new Vector3(8, 0, 0);
                    var camera = cam.AddComponent<Camera>();
                    camera.BackgroundColor = new Color(0.62f, 0.72f, 0.85f);
                    camera.FieldOfView = 40;

                    RgbaImage Capture() => WindowWaits.Capture(host);
                    // The camera's screen y is measured from the bottom edge while picture rows
                    // count from the top, hence the flip: a y of 200 becomes row 520 in a window
                    // 720 high.
                    Vector2 Screen(Vector3 w) { var p = camera.WorldToScreenPoint(w); return new Vector2(p.X, H - p.Y); }
                    var full = WindowWaits.Settled(host, "the doors drawn");
                    var shown = layer.Doors.Select(d => d.body is { } b && Door.Leaf(b) is { ActiveSelf: true }).ToArray();
                    // The full picture fills the Empty slot for now. Screen positions and door
                    // states are read here, while the doors are still showing, and the real empty
                    // picture replaces the slot after they are hidden.
                    var shot = new Shot(full, full, layer.Doors.Select(d => Screen(d.trans.Position)).ToArray(), layer.Doors.Select(d => d.body is not null).ToArray(),
                        shown, layer.Doors.Select(d => d.Blocks).ToArray());
                    // Switching off the common parent hides the doors and the gate at once and
                    // leaves ground, light and camera as they were, so the pictures differ where a
                    // model stood.
                    doorRoot.SetActive(false);
                    return shot with { Empty = Capture() };
                }
                finally
                {
                    // The layer lets go of its doors first, while the loaders and the pool it was
                    // built on still exist; the engine overrides and clocks are reset after them.
                    layer.Clear();
                    tq.view.GameNodeLoader.Dispose();
                    AssetLoader2.Dispose();
                    SceneObjectPool.Dispose();
                    ClientRuntime.Current.Assets.Configure = null;
                    EventDispatcher.Dispose();
                    AssetEnv.EngineOverride = null;
                    CoreClock.UseSystemClocks();
                    Realm.Engine.Engine.SetCurrent(null);
                    ClientRuntime.Begin(null);
                }
            });
            // The picture is written before the assertions, so a failing run still leaves an image
            // to look at. REALM_SHOT_DIR picks the folder, with the temporary folder as fallback.
            var outDir = Environment.GetEnvironmentVariable("REALM_SHOT_DIR") ?? Path.GetTempPath();
            ShotFile.Write(Path.Combine(outDir, "scene-doors.png"), WindowShots.Png(s.Full));
            Console.WriteLine("door screenshot: " + Path.Combine(outDir, "scene-doors.png"));

            // These state checks come first, so a door that failed to load or has the wrong status
            // is reported as such and not as a puzzling pixel count.
            Assert.Equal([true, true, true, true], s.Bodies);
            Assert.Equal([true, false, true, true], s.Blocking);
            Assert.Equal([true, false, true, true], s.LeavesShown);
            for (var i = 0; i < s.Feet.Length; i++)
            {
                var f = s.Feet[i];
                int model = 0, wood = 0;
                // The box around a door's foot point is 200 pixels wide and reaches 230 above and
                // 5 below it. It is fixed in pixels, so a change to the window size, field of view
                // or camera distance calls for new sizes and thresholds.
                for (var y = (int)f.Y - 230; y < (int)f.Y + 5; y++)
                    for (var x = (int)f.X - 100; x < (int)f.X + 100; x++)
                    {
                        if (x < 0 || y < 0 || x >= W || y >= H) continue;
                        if (Differs(s.Full[x, y], s.Empty[x, y])) model++;
                        if (Wood(s.Full[x, y])) wood++;
                    }
                // every door's frame is drawn; only the shut ones fill it with their leaf
                Assert.True(model > 800, $"door {i}: {model} model pixels above {f}");
                if (s.LeavesShown[i]) Assert.True(wood > 1500, $"door {i}: {wood} leaf pixels above {f}");
                else Assert.True(wood < 50, $"door {i}: {wood} leaf pixels in an open frame");
            }
        }
        finally
        {
            // Deleting is best effort: a file still held open must not fail the test.
            // DirectoryNotFoundException is an IOException too, so a run that stopped before
            // creating the folder also ends quietly here.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
