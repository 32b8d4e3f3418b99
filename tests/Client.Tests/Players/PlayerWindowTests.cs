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
/// Players drawn in a real window (the display found, else Xvfb) from the content's bind roots and dress parts,
/// through the asset loader, the scene pool and the avatar manager: four careers, one mounted.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class PlayerWindowTests
{
    private const int W = 1280, H = 720;

    /// <summary>The content's dress table, read as the configuration would.</summary>
    private sealed class FrameClock : IAvatarClock
    {
        private readonly ManualClock _clock = new();
        public double After(double ms, Action done) => _clock.After(ms, done);
        public double Every(double ms, Action tick) => _clock.Every(ms, tick);
        public void Cancel(double id) => _clock.Cancel(id);
        public void Frame() => _clock.Advance(1000.0 / 30);
    }

    private sealed record Shot(RgbaImage Full, RgbaImage Empty, string[] Keys, int[] Placeholders, int Renderers, string[] States, bool Seated, Vector2[] Feet);

    [Fact]
    public void Four_careers_stand_dressed_and_animated_one_of_them_mounted()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "realm-players-shot-" + Guid.NewGuid().ToString("N"));
        var content = PlayerContent.Dir();
        var careers = AvatarWorld.Careers;
        try
        {
            var s = WindowThread.Run(() =>
            {
                var models = new List<string> { "shadow", "horse_ma_01", "fabao_01" };
                foreach (var c in careers)
                {
                    models.Add("bindroot_" + c);
                    foreach (var part in new[] { "head", "hair", "face", "body", "hand", "leg", "foot" })
                        for (var v = 1; v <= 2; v++) models.Add($"{part}_{c}_0{v}");
                }
                foreach (var n in models)
                    foreach (var f in Directory.GetFiles(Path.Combine(content, "bundles", "res", "model", n)))
                    {
                        var to = Path.Combine(dir, "bundles", "res", "model", n, Path.GetFileName(f));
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
                    DressTables.Current = new DressTables
                    {
                        Dress = id => table.GetValueOrDefault(id),
                        BindRoot = c => c is >= 1 and <= 4 ? "bindroot_" + careers[c - 1] : null,
                    };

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
                    var players = new List<tq.scene.view.Player>();
                    for (var i = 0; i < 4; i++)
                    {
                        var p = new SceneObject(engine, "player").AddComponent<tq.scene.view.Player>();
                        p.id = (uint)(100 + i);
                        p.terrainMan = flat;
                        var at = new Vector3(-4.5f + 3 * i, 0, 0);
                        if (i == 0)
                        {
                            layer.addPlayerOnly(p);
                            layer.mainNode = p;
                            p.trans.Position = at;
                        }
                        else layer.addPlayer(p, at);
                        p.dir = 180;
                        p.updatePlayerModel(AvatarWorld.Record(p.id, i + 1, AvatarWorld.Dress(i + 1, i % 2 + 1)));
                        players.Add(p);
                    }
                    var cam = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
                    cam.Transform.Position = new Vector3(0, 2.6f, -8.5f);
                    cam.Transform.EulerAngles = new Vector3(10, 0, 0);
                    var camera = cam.AddComponent<Camera>();
                    camera.BackgroundColor = new Color(0.62f, 0.72f, 0.85f);
                    camera.FieldOfView = 45;

                    for (var f = 0; f < 40; f++) { clock.Frame(); host.Run(1); }
                    players[3].setHorse("horse_ma_01");
                    players[0].setFabao("fabao_01");
                    layer.onUserMove(101, new tq.game.model.MoveData { endPt = new Vector3(-1.5f, 0, -1.2f), tm = 6000, speed = 1 });
                    for (var f = 0; f < 30; f++) { clock.Frame(); host.Run(1); }

                    RgbaImage Capture()
                    {
                        RgbaImage? shot = null;
                        host.CaptureNextFrame(img => shot = img);
                        host.Run(1);
                        return shot!;
                    }
                    var full = Capture();
                    Vector2 Screen(Vector3 w) { var q = camera.WorldToScreenPoint(w); return new Vector2(q.X, H - q.Y); }
                    var result = new Shot(full, full,
                        players.Select(p => p.dressCombineKey ?? "").ToArray(),
                        players.Select(p => p.placeholderParts.Count).ToArray(),
                        players.Sum(p => p.body?.GetComponentsInChildren<SkinnedMeshRenderer>(true).Count(r => r.Enabled && r.SharedMesh is not null) ?? 0),
                        players.Select(p => p.bodyAnim?.GetCurrentAnimatorStateInfo(0).Name ?? "").ToArray(),
                        players[3].body?.Transform.Parent == players[3].riderData?.rider && players[3].riderData is not null
                            && players[0].fabao?.GetComponent<SpringFollow>()?.connect2Target == players[0].trans,
                        players.Select(p => Screen(p.trans.Position)).ToArray());
                    foreach (var p in players) p.SceneObject.SetActive(false);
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
            File.WriteAllBytes(Path.Combine(outDir, "players-dressed.png"), WindowShots.Png(s.Full));
            Console.WriteLine("player screenshot: " + Path.Combine(outDir, "players-dressed.png"));

            Assert.All(s.Keys, k => Assert.Equal(7, k.Split('_').Length));
            Assert.All(s.Placeholders, n => Assert.Equal(0, n));
            Assert.Equal(4, s.Renderers); // one merged renderer per player
            Assert.Equal("run", s.States[1]);
            Assert.True(s.Seated, "the mounted player sits on the mount's seat and the treasure trails the main player");
            foreach (var f in s.Feet)
            {
                var changed = 0;
                for (var y = (int)f.Y - 120; y < (int)f.Y; y++)
                    for (var x = (int)f.X - 25; x < (int)f.X + 25; x++)
                        if (x >= 0 && y >= 0 && x < W && y < H && Differs(s.Full[x, y], s.Empty[x, y])) changed++;
                Assert.True(changed > 300, $"{changed} player pixels above {f}");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static bool Differs((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30;
}
