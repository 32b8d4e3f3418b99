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
/// The main player's mount drawn in a real window behind a wall: it wears the content's X-ray shader and shows
/// through the wall, while another player's mount of the same model stays hidden behind it.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class MountXRayWindowTests
{
    private const int W = 1280, H = 720;

    private sealed class FrameClock : IAvatarClock
    {
        private readonly ManualClock _clock = new();
        public double After(double ms, Action done) => _clock.After(ms, done);
        public double Every(double ms, Action tick) => _clock.Every(ms, tick);
        public void Cancel(double id) => _clock.Cancel(id);
        public double NowMs => _clock.Now;
        public void Frame() => _clock.Advance(1000.0 / 30);
    }

    private sealed record Shot(RgbaImage Full, string MainMountShader, string OtherMountShader, bool SharedMaterialKept,
        Vector2 MainMount, Vector2 OtherMount, uint ClickedRider);

    [Fact]
    public void The_main_players_mount_shows_through_a_wall_and_another_players_does_not()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "realm-xray-shot-" + Guid.NewGuid().ToString("N"));
        var content = PlayerContent.Dir();
        var careers = AvatarWorld.Careers;
        try
        {
            var s = WindowThread.Run(() =>
            {
                var trees = new List<string> { "res/model/shadow", "res/model/horse_ma_01", "res/shader/sceneshaders", "res/shader/shaders", "ui/shader/shaders" };
                foreach (var c in new[] { careers[0], careers[1] })
                {
                    trees.Add("res/model/bindroot_" + c);
                    foreach (var part in new[] { "head", "hair", "face", "body", "hand", "leg", "foot" })
                        trees.Add($"res/model/{part}_{c}_01");
                }
                foreach (var n in trees)
                    foreach (var f in Directory.GetFiles(Path.Combine(content, "bundles", n)))
                    {
                        var to = Path.Combine(dir, "bundles", n, Path.GetFileName(f));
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
                    var loader = AssetLoader2.Instance;
                    loader.InitShaders("shader/shaders.ab", "shader/sceneshaders.ab");
                    for (var i = 0; i < 200 && loader.GetShaderByName(Player.MountXRayShader) is null; i++) host.Run(1);
                    var clock = new FrameClock();
                    AvatarManager.Use(null, clock);
                    var table = PlayerContent.DressTable(content);
                    DressTables.Current = new DressTables
                    {
                        Dress = id => table.GetValueOrDefault(id),
                        BindRoot = c => c is >= 1 and <= 4 ? "bindroot_" + careers[c - 1] : null,
                        Mount = h => h == 1 ? new MountRow("horse_ma_01", 1, 3) : null,
                    };
                    ClientRuntime.Current.Tables.Tuning = _ => "";
                    tq.game.DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 101 };

                    engine.RenderSettings.AmbientLight = new Color(0.6f, 0.6f, 0.65f);
                    new SceneObject(engine, "sun") { Transform = { EulerAngles = new Vector3(50, -30, 0) } }.AddComponent<Light>().Intensity = 0.8f;
                    SceneObject Box(string name, Vector3 min, Vector3 max, Color color)
                    {
                        var o = new SceneObject(engine, name);
                        var m = new Mesh(name);
                        Vector3[] c = [new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(min.X, max.Y, min.Z),
                                       new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z)];
                        int[][] faces = [[0, 3, 2, 1], [4, 5, 6, 7], [0, 4, 7, 3], [1, 2, 6, 5], [3, 7, 6, 2], [0, 1, 5, 4]];
                        var v = new List<Vector3>();
                        var t = new List<int>();
                        foreach (var f in faces)
                        {
                            var b = v.Count;
                            v.AddRange(f.Select(i => c[i]));
                            t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3, b, b + 2, b + 1, b, b + 3, b + 2]); // both windings
                        }
                        m.Vertices = v.ToArray();
                        m.Normals = v.Select(_ => Vector3.UnitY).ToArray();
                        m.Uv = v.Select(_ => Vector2.Zero).ToArray();
                        m.Triangles = t.ToArray();
                        m.MarkChanged();
                        o.AddComponent<MeshFilter>().Mesh = m;
                        o.AddComponent<MeshRenderer>().Material = new Material(name, "Standard") { Color = color };
                        return o;
                    }
                    Box("ground", new Vector3(-30, -0.1f, -30), new Vector3(30, 0, 30), new Color(0.45f, 0.6f, 0.38f));
                    Box("wall", new Vector3(-7, 0, -2.2f), new Vector3(7, 1.9f, -2f), new Color(0.62f, 0.56f, 0.5f));

                    var layer = new SceneObject(engine, RoleLayer.ObjectName).AddComponent<RoleLayer>();
                    var flat = new FlatGround(0, -30, -30, 30, 30);
                    Player New(uint id, Vector3 at)
                    {
                        var p = new SceneObject(engine, "player").AddComponent<Player>();
                        p.id = id;
                        p.terrainMan = flat;
                        layer.addPlayer(p, at);
                        p.dir = 90;
                        return p;
                    }
                    var main = New(101, new Vector3(-2.2f, 0, 1f));
                    var other = New(102, new Vector3(2.2f, 0, 1f));
                    layer.mainNode = main;
                    main.updatePlayerModel(AvatarWorld.Record(101, 1, AvatarWorld.Dress(1, 1), AvatarWorld.State(28), 1));
                    other.updatePlayerModel(AvatarWorld.Record(102, 2, AvatarWorld.Dress(2, 1), AvatarWorld.State(28), 1));

                    var cam = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
                    cam.Transform.Position = new Vector3(0, 1.7f, -9f);
                    cam.Transform.EulerAngles = new Vector3(4, 0, 0);
                    var camera = cam.AddComponent<Camera>();
                    camera.BackgroundColor = new Color(0.62f, 0.72f, 0.85f);
                    camera.FieldOfView = 45;

                    for (var f = 0; f < 60 && !(main.horseBody.IsAlive() && other.horseBody.IsAlive() && main.body.IsAlive() && other.body.IsAlive()); f++)
                    {
                        clock.Frame();
                        host.Run(1);
                    }
                    for (var f = 0; f < 10; f++) { clock.Frame(); host.Run(1); }

                    RgbaImage? shot = null;
                    host.CaptureNextFrame(img => shot = img);
                    host.Run(1);
                    Vector2 Screen(Vector3 w) { var q = camera.WorldToScreenPoint(w); return new Vector2(q.X, H - q.Y); }
                    string ShaderOf(Player p) => p.horseBody?.GetComponentInChildren<SkinnedMeshRenderer>(true)?.Material?.Shader ?? "";
                    var clicked = 0u;
                    var l = EventDispatcher.AddEventListener(RiderCtrl.ClickEvent, a => clicked = (uint)a![0]!);
                    main.horseBody!.SendMessage("OnClick");
                    EventDispatcher.RemoveEventListener(RiderCtrl.ClickEvent, l);
                    var mainMat = main.horseBody!.GetComponentInChildren<SkinnedMeshRenderer>(true)!.Material!;
                    var otherMat = other.horseBody!.GetComponentInChildren<SkinnedMeshRenderer>(true)!.Material!;
                    return new Shot(shot!, ShaderOf(main), ShaderOf(other), !ReferenceEquals(mainMat, otherMat),
                        Screen(main.horseBody!.Transform.Position + new Vector3(0, 0.75f, 0)),
                        Screen(other.horseBody!.Transform.Position + new Vector3(0, 0.75f, 0)), clicked);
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
            File.WriteAllBytes(Path.Combine(outDir, "players-mount-xray.png"), WindowShots.Png(s.Full));
            Console.WriteLine("mount x-ray screenshot: " + Path.Combine(outDir, "players-mount-xray.png"));

            Assert.Equal(Player.MountXRayShader, s.MainMountShader);
            Assert.Equal(Player.MountShader, s.OtherMountShader);
            Assert.True(s.SharedMaterialKept, "the other mount keeps the model's own material");
            Assert.Equal(101u, s.ClickedRider);
            int Blue(Vector2 at)
            {
                var n = 0;
                for (var y = (int)at.Y - 25; y < (int)at.Y + 25; y++)
                    for (var x = (int)at.X - 60; x < (int)at.X + 60; x++)
                        if (x >= 0 && y >= 0 && x < W && y < H && s.Full[x, y] is var p && p.B > p.R + 40) n++;
                return n;
            }
            Assert.True(Blue(s.MainMount) > 400, $"{Blue(s.MainMount)} X-ray pixels over the main player's mount at {s.MainMount}");
            Assert.True(Blue(s.OtherMount) < 40, $"{Blue(s.OtherMount)} X-ray pixels over the other mount at {s.OtherMount}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
