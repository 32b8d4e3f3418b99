using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Content.Bundles;
using Realm.Engine;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using tq.res;
using tq.scene.view;
using Camera = Realm.Engine.Rendering.Camera;

namespace Realm.Client.Tests.Players;

/// <summary>
/// Riding, a leap and the guide arrow drawn in a real window from the content's models: two players mounted from their
/// records, one walking, one leaping across, one with the guide arrow.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class RideWindowTests
{
    private const int W = 1280, H = 720;

    /// <summary>The content's mount table: appearance id, model, riding types.</summary>
    private static Dictionary<uint, MountRow> MountTable(string content)
    {
        var rows = new Dictionary<uint, MountRow>();
        foreach (var line in File.ReadLines(Path.Combine(content, "tables", "HorseModelConfig.csv")).Skip(1))
        {
            var c = line.Split(',');
            if (c.Length < 5 || !uint.TryParse(c[0], System.Globalization.CultureInfo.InvariantCulture, out var id)) continue;
            rows[id] = new MountRow(c[1], byte.Parse(c[3], System.Globalization.CultureInfo.InvariantCulture),
                byte.Parse(c[4], System.Globalization.CultureInfo.InvariantCulture));
        }
        return rows;
    }

    private sealed class FrameClock : IAvatarClock
    {
        private readonly ManualClock _clock = new();
        public double After(double ms, Action done) => _clock.After(ms, done);
        public double Every(double ms, Action tick) => _clock.Every(ms, tick);
        public void Cancel(double id) => _clock.Cancel(id);
        public double NowMs => _clock.Now;
        public void Frame() => _clock.Advance(1000.0 / 30);
    }

    private sealed record Shot(RgbaImage Full, RgbaImage Empty, bool DriverSeated, bool PassengerSeated, string RiderPose, string HorseState,
        float LeapX, bool Arrow, Vector2[] Marks);

    [Fact]
    public void Mounted_players_ride_and_walk_while_another_leaps_and_one_follows_the_arrow()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "realm-ride-shot-" + Guid.NewGuid().ToString("N"));
        var content = PlayerContent.Dir();
        var careers = AvatarWorld.Careers;
        try
        {
            var s = WindowThread.Run(() =>
            {
                var models = new List<string> { "model/shadow", "model/horse_ma_01", "fx/8_fbjdyindao_e", "fx/textures" };
                foreach (var c in careers)
                {
                    models.Add("model/bindroot_" + c);
                    foreach (var part in new[] { "head", "hair", "face", "body", "hand", "leg", "foot" })
                        for (var v = 1; v <= 2; v++) models.Add($"model/{part}_{c}_0{v}");
                }
                foreach (var n in models)
                    foreach (var f in Directory.GetFiles(Path.Combine(content, "bundles", "res", n)))
                    {
                        var to = Path.Combine(dir, "bundles", "res", n, Path.GetFileName(f));
                        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                        File.Copy(f, to);
                    }
                BundlePacker.Build(Path.Combine(dir, "bundles"), Path.Combine(dir, "out"));

                ClientRuntime.Begin(null);
                using var host = new RaylibHost(new RaylibHostOptions { Width = W, Height = H, Resizable = false },
                    new EngineOptions { PersistentDataPath = dir, MakeCurrent = true, EchoLogToConsole = false });
                var engine = host.Engine;
                try
                {
                    EventDispatcher.Dispose();
                    tq.util.TimerManager2.Reset();
                    tq.util.CoreServices.RegisterComponents(engine.Components);
                    tq.util.CoreClock.AttachEngine(engine);
                    AssetEnv.EngineOverride = engine;
                    ClientRuntime.Current.Assets.StreamingPath = () => Path.Combine(dir, "streaming");
                    ClientRuntime.Current.Assets.PersistPath = () => Path.Combine(dir, "persist");
                    var runners = new SceneObject(engine, "bus");
                    runners.AddComponent<BusPump>();
                    engine.KeepAcrossLoads(runners);
                    var locator = new FakeLocator(Path.Combine(dir, "out"));
                    var reader = new ImmediateReader();
                    ClientRuntime.Current.Assets.Configure = l =>
                    {
                        foreach (var t in new[] { l.uiLoader!, l.resLoader! })
                        {
                            t.Locator = locator;
                            t.Reader = reader;
                        }
                    };
                    _ = AssetLoader2.Instance;
                    host.Run(1);
                    var clock = new FrameClock();
                    AvatarManager.Use(null, clock);
                    var table = PlayerContent.DressTable(content);
                    var mounts = MountTable(content);
                    DressTables.Current = new DressTables
                    {
                        Dress = id => table.GetValueOrDefault(id),
                        BindRoot = c => c is >= 1 and <= 4 ? "bindroot_" + careers[c - 1] : null,
                        Mount = h => mounts.TryGetValue(h, out var m) ? m : null,
                    };
                    ClientRuntime.Current.Tables.Tuning = _ => "";

                    engine.RenderSettings.AmbientLight = new Color(0.6f, 0.6f, 0.65f);
                    new SceneObject(engine, "sun") { Transform = { EulerAngles = new Vector3(50, -30, 0) } }.AddComponent<Light>().Intensity = 0.8f;
                    var ground = new SceneObject(engine, "ground");
                    var gm = new Mesh("ground")
                    {
                        Vertices = [new(-30, 0, -30), new(30, 0, -30), new(30, 0, 30), new(-30, 0, 30)],
                        Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
                        Uv = [new(0, 0), new(8, 0), new(8, 8), new(0, 8)],
                        Triangles = [0, 1, 2, 0, 2, 3],
                    };
                    gm.MarkChanged();
                    ground.AddComponent<MeshFilter>().Mesh = gm;
                    ground.AddComponent<MeshRenderer>().Material = new Material("ground", "Standard") { Color = new Color(0.45f, 0.6f, 0.38f) };

                    var layer = new SceneObject(engine, RoleLayer.ObjectName).AddComponent<RoleLayer>();
                    var flat = new FlatGround(0, -30, -30, 30, 30);
                    tq.scene.view.Player New(uint id, Vector3 at)
                    {
                        var p = new SceneObject(engine, "player").AddComponent<tq.scene.view.Player>();
                        p.id = id;
                        p.terrainMan = flat;
                        layer.addPlayer(p, at);
                        p.dir = 180;
                        return p;
                    }
                    // 101 rides horse 1 towards the camera, 103 sits on its own horse 1 side-on
                    var driver = New(101, new Vector3(1.5f, 0, 1.5f));
                    var passenger = New(103, new Vector3(-2.5f, 0, 3f));
                    var leaper = New(102, new Vector3(-5.5f, 0, -1f));
                    var guided = New(104, new Vector3(5f, 0, 0));
                    passenger.dir = 90;
                    driver.updatePlayerModel(AvatarWorld.Record(101, 2, AvatarWorld.Dress(2, 2), AvatarWorld.State(28), 1));
                    passenger.updatePlayerModel(AvatarWorld.Record(103, 3, AvatarWorld.Dress(3, 1), AvatarWorld.State(28), 1));
                    leaper.updatePlayerModel(AvatarWorld.Record(102, 1, AvatarWorld.Dress(1, 1)));
                    guided.updatePlayerModel(AvatarWorld.Record(104, 4, AvatarWorld.Dress(4, 2)));

                    var cam = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
                    cam.Transform.Position = new Vector3(0, 3.2f, -9.5f);
                    cam.Transform.EulerAngles = new Vector3(12, 0, 0);
                    var camera = cam.AddComponent<Camera>();
                    camera.BackgroundColor = new Color(0.62f, 0.72f, 0.85f);
                    camera.FieldOfView = 45;

                    for (var f = 0; f < 40; f++) { clock.Frame(); host.Run(1); }
                    guided.UpdataArrowGuide(90);
                    layer.onUserMove(101, new tq.game.model.MoveData { endPt = new Vector3(-1f, 0, -1.5f), tm = 8000, speed = 1 });
                    leaper.startJump(new Vector2(-1.5f, -2.5f), 300); // 4.3 units at 300 ms a cell: about 2.6 s
                    leaper.PlayState("jump"); // the leap skill's clip, whose take-off event starts the motion
                    leaper.onStartJump2();
                    for (var f = 0; f < 36; f++) { clock.Frame(); host.Run(1); }

                    RgbaImage Capture()
                    {
                        RgbaImage? shot = null;
                        host.CaptureNextFrame(img => shot = img);
                        host.Run(1);
                        return shot!;
                    }
                    var full = Capture();
                    Vector2 Screen(Vector3 w) { var q = camera.WorldToScreenPoint(w); return new Vector2(q.X, H - q.Y); }
                    var players = new[] { driver, leaper, guided, passenger };
                    var result = new Shot(full, full,
                        driver.riderData?.rider is { } seat && driver.body?.Transform.Parent == seat,
                        passenger.riderData?.rider is { } seat1 && passenger.body?.Transform.Parent == seat1,
                        driver.bodyAnim?.GetCurrentAnimatorStateInfo(0).Name ?? "",
                        driver.horseBody?.GetComponentInChildren<Realm.Engine.Animation.Animator>(true)?.GetCurrentAnimatorStateInfo(0).Name ?? "",
                        leaper.trans.Position.X,
                        guided.Arrow.IsAlive(),
                        players.Select(p => Screen(p.trans.Position)).ToArray());
                    foreach (var p in new[] { driver, leaper, guided, passenger }) p.SceneObject.SetActive(false);
                    return result with { Empty = Capture() };
                }
                finally
                {
                    AvatarManager.DisposeClass();
                    DressTables.Reset();
                    AssetLoader2.Dispose();
                    SceneObjectPool.Dispose();
                    ClientRuntime.Current.Assets.Configure = null;
                    EventDispatcher.Dispose();
                    AssetEnv.EngineOverride = null;
                    tq.util.CoreClock.UseSystemClocks();
                    ClientRuntime.Begin(null);
                }
            });
            var outDir = Environment.GetEnvironmentVariable("REALM_SHOT_DIR") ?? Path.GetTempPath();
            File.WriteAllBytes(Path.Combine(outDir, "players-riding.png"), WindowShots.Png(s.Full));
            Console.WriteLine("riding screenshot: " + Path.Combine(outDir, "players-riding.png"));

            Assert.True(s.DriverSeated, "the carrier sits on its mount's first seat");
            Assert.True(s.PassengerSeated, "the standing rider sits on its own mount");
            Assert.Equal("run", s.HorseState);
            Assert.Equal("ride", s.RiderPose);
            Assert.InRange(s.LeapX, -5.0f, -2.0f); // on its way across
            Assert.True(s.Arrow);
            foreach (var f in s.Marks)
            {
                var changed = 0;
                for (var y = (int)f.Y - 120; y < (int)f.Y; y++)
                    for (var x = (int)f.X - 30; x < (int)f.X + 30; x++)
                        if (x >= 0 && y >= 0 && x < W && y < H && Differs(s.Full[x, y], s.Empty[x, y])) changed++;
                Assert.True(changed > 300, $"{changed} pixels above {f}");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static bool Differs((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30;
}
