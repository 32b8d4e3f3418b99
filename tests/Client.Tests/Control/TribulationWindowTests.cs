using System.Numerics;
using ProtoCmd;
using Realm.Client.Tests;
using Realm.Client.Tests.Assets;
using Realm.Client.Tests.Players;
using Realm.Content.Bundles;
using Realm.Engine;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using tq.game;
using tq.res;
using tq.scene.view;
using Camera = Realm.Engine.Rendering.Camera;

namespace Client.Tests.Control;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TribulationWindowCollection
{
    public const string Name = "tribulation window";
}

/// <summary>
/// The tribulation effect in a real window (the display found, else Xvfb): the state event of the main player and of
/// another player through the player controller, the content's effect from the scene pool in each actor's holder.
/// </summary>
[Collection(TribulationWindowCollection.Name)]
public sealed class TribulationWindowTests
{
    private const int W = 1280, H = 720;
    private const uint Me = 100, Other = 101;

    private sealed class FrameClock : IAvatarClock
    {
        private readonly ManualClock _clock = new();
        public double After(double ms, Action done) => _clock.After(ms, done);
        public double Every(double ms, Action tick) => _clock.Every(ms, tick);
        public void Cancel(double id) => _clock.Cancel(id);
        public void Frame() => _clock.Advance(1000.0 / 30);
    }

    private sealed record Shot(RgbaImage On, RgbaImage Off, Vector2[] Heads, bool[] Held, string[] Raised);

    private static void Copy(string content, string dir, string folder)
    {
        foreach (var f in Directory.GetFiles(Path.Combine(content, "bundles", "res", folder)))
        {
            var to = Path.Combine(dir, "bundles", "res", folder, Path.GetFileName(f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    [Fact]
    public void Two_players_stand_in_their_tribulation_and_it_clears()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "realm-dujie-shot-" + Guid.NewGuid().ToString("N"));
        var content = PlayerContent.Dir();
        try
        {
            var s = WindowThread.Run(() =>
            {
                Copy(content, dir, "model/shadow");
                foreach (var c in new[] { "qimen", "kuangdao" })
                {
                    Copy(content, dir, "model/bindroot_" + c);
                    foreach (var part in AvatarWorld.PartNames) Copy(content, dir, $"model/{part}_{c}_01");
                }
                Copy(content, dir, "fx/" + RolePlayerEffects.DUJIE_EFFECT);
                Copy(content, dir, "fx/textures");
                BundlePacker.Build(Path.Combine(dir, "bundles"), Path.Combine(dir, "out"));

                ClientRuntime.Begin(null);
                using var host = new RaylibHost(new RaylibHostOptions { Width = W, Height = H, Resizable = false },
                    new EngineOptions { PersistentDataPath = dir, MakeCurrent = true, EchoLogToConsole = false });
                var engine = host.Engine;
                try
                {
                    EventDispatcher.Dispose();
                    tq.util.TimerManager2.Reset();
                    RenderComponents.Register(engine.Components);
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
                    var careers = AvatarWorld.Careers;
                    DressTables.Current = new DressTables
                    {
                        Dress = id => table.GetValueOrDefault(id),
                        BindRoot = c => c is >= 1 and <= 4 ? "bindroot_" + careers[c - 1] : null,
                    };

                    engine.RenderSettings.AmbientLight = new Color(0.55f, 0.55f, 0.62f);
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
                    ground.AddComponent<MeshRenderer>().Material = new Material("ground", "Standard") { Color = new Color(0.32f, 0.36f, 0.3f) };

                    var layer = new SceneObject(engine, RoleLayer.ObjectName).AddComponent<RoleLayer>();
                    var flat = new FlatGround(0, -30, -30, 30, 30);
                    var players = new List<Player>();
                    foreach (var (id, career, x) in new[] { (Me, 1, -1.6f), (Other, 3, 1.6f) })
                    {
                        var p = new SceneObject(engine, "player" + id).AddComponent<Player>();
                        p.id = id;
                        p.terrainMan = flat;
                        if (id == Me)
                        {
                            layer.addPlayerOnly(p);
                            layer.mainNode = p;
                            p.trans.Position = new Vector3(x, 0, 0);
                        }
                        else layer.addPlayer(p, new Vector3(x, 0, 0));
                        p.dir = 180;
                        p.updatePlayerModel(AvatarWorld.Record(id, career, AvatarWorld.Dress(career)));
                        players.Add(p);
                    }
                    var cam = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
                    cam.Transform.Position = new Vector3(0, 2.4f, -6.5f);
                    cam.Transform.EulerAngles = new Vector3(10, 0, 0);
                    var camera = cam.AddComponent<Camera>();
                    camera.BackgroundColor = new Color(0.16f, 0.17f, 0.24f);
                    camera.FieldOfView = 45;

                    var repo = DataRepository.Instance;
                    repo.mainPlayerData.userData = new t_MainUserData { dwUserTempID = Me };
                    var ctrl = PlayerController.Instance;
                    ctrl.playerEffects = new RolePlayerEffects(() => layer);
                    var raised = new List<string>();
                    foreach (var name in new[] { "UI_SHOW_ALL", "SHOW_HIDE_YAOGAN" })
                        EventDispatcher.AddEventListener(name, a => raised.Add(name + " " + a![0]));

                    void Frames(int n) { for (var f = 0; f < n; f++) { clock.Frame(); host.Run(1); } }
                    bool Held(Player p) => p.mObject_DuJieEffectRoot is { } h && h.IsAlive() && h.Transform.Children.Count > 0;
                    // the bodies first: an actor without one takes no effect
                    for (var f = 0; f < 300 && players.Any(p => p.body is null); f++) Frames(1);
                    EventDispatcher.DispatchEvent(PlayerController.SHOW_DUJIE, [Me, true]);
                    EventDispatcher.DispatchEvent(PlayerController.SHOW_DUJIE, [Other, true]);
                    for (var f = 0; f < 300 && !players.All(Held); f++) Frames(1);
                    // the particles build up to their steady count
                    Frames(45);

                    RgbaImage Capture()
                    {
                        RgbaImage? shot = null;
                        host.CaptureNextFrame(img => shot = img);
                        host.Run(1);
                        return shot!;
                    }
                    var on = Capture();
                    var held = players.Select(Held).ToArray();
                    EventDispatcher.DispatchEvent(PlayerController.SHOW_DUJIE, [Me, false]);
                    EventDispatcher.DispatchEvent(PlayerController.SHOW_DUJIE, [Other, false]);
                    Frames(3);
                    Vector2 Screen(Vector3 w) { var q = camera.WorldToScreenPoint(w); return new Vector2(q.X, H - q.Y); }
                    return new Shot(on, Capture(), players.Select(p => Screen(p.trans.Position + new Vector3(0, 1.2f, 0))).ToArray(), held, raised.ToArray());
                }
                finally
                {
                    PlayerController.Dispose();
                    AvatarManager.DisposeClass();
                    DressTables.Reset();
                    AssetLoader2.Dispose();
                    SceneObjectPool.Dispose();
                    DataRepository.DisposeClass();
                    ClientRuntime.Current.Assets.Configure = null;
                    EventDispatcher.Dispose();
                    AssetEnv.EngineOverride = null;
                    tq.util.CoreClock.UseSystemClocks();
                    ClientRuntime.Begin(null);
                }
            });
            var outDir = Environment.GetEnvironmentVariable("REALM_SHOT_DIR") ?? Path.GetTempPath();
            File.WriteAllBytes(Path.Combine(outDir, "control-tribulation.png"), WindowShots.Png(s.On));
            File.WriteAllBytes(Path.Combine(outDir, "control-tribulation-cleared.png"), WindowShots.Png(s.Off));
            Console.WriteLine("tribulation screenshot: " + Path.Combine(outDir, "control-tribulation.png"));

            Assert.Equal([true, true], s.Held);
            Assert.Equal(["UI_SHOW_ALL False", "SHOW_HIDE_YAOGAN False", "UI_SHOW_ALL True"], s.Raised);
            foreach (var head in s.Heads)
            {
                // the aura's golden particles around each player, gone once it clears
                var gold = 0;
                for (var y = (int)head.Y - 110; y < (int)head.Y + 110; y++)
                    for (var x = (int)head.X - 110; x < (int)head.X + 110; x++)
                        if (x >= 0 && y >= 0 && x < W && y < H && Golden(s.On[x, y]) && !Golden(s.Off[x, y])) gold++;
                Assert.True(gold > 40, $"{gold} golden pixels around {head}");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static bool Golden((byte R, byte G, byte B, byte A) c) => c.R > 170 && c.G > 120 && c.B < c.G - 40;
}
