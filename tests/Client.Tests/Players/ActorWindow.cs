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
using tq.ui.ext;
using Camera = Realm.Engine.Rendering.Camera;

namespace Realm.Client.Tests.Players;

/// <summary>
/// A real window (the display found, else Xvfb) over a packed copy of some of the content's bundle folders, with the
/// asset loader, the scene pool and the avatar manager on a clock stepped a frame at a time: what the window tests of
/// dressed actors share. raylib allows one window a process, so each test class keeps to its own collection.
/// </summary>
internal sealed class ActorWindow
{
    public const int W = 1280, H = 720;

    /// <summary>The avatar manager's timers, advanced a 30 Hz frame at a time by the test.</summary>
    public sealed class FrameClock(bool ownNow) : IAvatarClock
    {
        private readonly ManualClock _clock = new();
        public double After(double ms, Action done) => _clock.After(ms, done);
        public double Every(double ms, Action tick) => _clock.Every(ms, tick);
        public void Cancel(double id) => _clock.Cancel(id);
        // without its own now the clock reads the game time, as a clock that does not say otherwise does
        double IAvatarClock.NowMs => ownNow ? _clock.Now : tq.util.TimerManager2.getCurrentTime();
        public void Frame() => _clock.Advance(1000.0 / 30);
    }

    private readonly FlatGround _flat = new(0, -30, -30, 30, 30);
    private RoleLayer? _layer;
    private Camera? _camera;

    private ActorWindow(RaylibHost host, FrameClock clock, string content)
    {
        Host = host;
        Clock = clock;
        Content = content;
    }

    public RaylibHost Host { get; }
    public Realm.Engine.Engine Engine => Host.Engine;
    public FrameClock Clock { get; }
    /// <summary>The checkout's content folder the bundles were copied from.</summary>
    public string Content { get; }
    /// <summary>The packed bundles, by tree and name.</summary>
    public IReadOnlyList<BuiltBundle> Built { get; private init; } = [];
    /// <summary>The ground players are added on (a flat 60 m square unless set).</summary>
    public IRoleGround? Terrain { get; set; }
    public RoleLayer Layer => _layer ??= new SceneObject(Engine, RoleLayer.ObjectName).AddComponent<RoleLayer>();

    /// <summary>True (and says why) when there is no display to open a window on.</summary>
    public static bool Skipped
    {
        get
        {
            if (XDisplay.SkipReason is not { } reason) return false;
            Console.WriteLine("window test skipped: " + reason);
            return true;
        }
    }

    /// <summary>The bind root and the dress parts of a career's given variants, as bundle folders.</summary>
    public static IEnumerable<string> Dressed(string career, params int[] variants)
    {
        yield return "res/model/bindroot_" + career;
        foreach (var part in AvatarWorld.PartNames)
            foreach (var v in variants)
                yield return $"res/model/{part}_{career}_0{v}";
    }

    /// <summary>
    /// Packs the given folders (under the content's bundles folder) into a scratch folder named after
    /// <paramref name="name"/>, opens the window on the window thread, runs <paramref name="body"/> there and
    /// puts every process-wide piece back afterwards. <paramref name="ownNow"/>: the avatar clock's now is its own
    /// stepped time rather than the game time.
    /// </summary>
    /// <param name="sources">writes further source files under the scratch bundles folder before the packing (a compiled map)</param>
    public static T Run<T>(string name, IEnumerable<string> bundles, Func<ActorWindow, T> body, bool ownNow = true, Action<string>? sources = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "realm-" + name + "-shot-" + Guid.NewGuid().ToString("N"));
        var content = PlayerContent.Dir();
        var folders = bundles.ToList();
        try
        {
            return WindowThread.Run(() =>
            {
                foreach (var n in folders)
                    foreach (var f in Directory.GetFiles(Path.Combine(content, "bundles", n)))
                    {
                        var to = Path.Combine(dir, "bundles", n, Path.GetFileName(f));
                        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                        File.Copy(f, to);
                    }
                sources?.Invoke(Path.Combine(dir, "bundles"));
                var built = BundlePacker.Build(Path.Combine(dir, "bundles"), Path.Combine(dir, "out")).Bundles;

                ClientRuntime.Begin(null);
                ModelImageManager.ResetInstance();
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
                    AssetWorld.Serve(locator, reader);
                    _ = AssetLoader2.Instance;
                    var clock = new FrameClock(ownNow);
                    AvatarManager.Use(null, clock);
                    return body(new ActorWindow(host, clock, content) { Built = built });
                }
                finally
                {
                    AvatarManager.DisposeClass();
                    DressTables.Reset();
                    ModelImageManager.ResetInstance();
                    AssetLoader2.Dispose();
                    SceneObjectPool.Dispose();
                    tq.game.DataRepository.DisposeClass();
                    ClientRuntime.Current.Assets.Configure = null;
                    EventDispatcher.Dispose();
                    AssetEnv.EngineOverride = null;
                    tq.util.CoreClock.UseSystemClocks();
                    ClientRuntime.Begin(null);
                }
            });
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Dresses from the content's dress table, bind roots by career (the four careers unless told); the returned
    /// tables take a mount lookup where the test rides.
    /// </summary>
    public DressTables Dress(Func<int, string?>? bindRoot = null)
    {
        var table = PlayerContent.DressTable(Content);
        var careers = AvatarWorld.Careers;
        var tables = new DressTables
        {
            Dress = id => table.GetValueOrDefault(id),
            BindRoot = bindRoot ?? (c => c is >= 1 and <= 4 ? "bindroot_" + careers[c - 1] : null),
        };
        DressTables.Current = tables;
        return tables;
    }

    /// <summary>The ambient light and a sun from above and to the side.</summary>
    public void AddLight(Color? ambient = null)
    {
        Engine.RenderSettings.AmbientLight = ambient ?? new Color(0.6f, 0.6f, 0.65f);
        new SceneObject(Engine, "sun") { Transform = { EulerAngles = new Vector3(50, -30, 0) } }.AddComponent<Light>().Intensity = 0.8f;
    }

    /// <summary>A flat 60 m square of ground at height 0.</summary>
    public void Ground(Color color)
    {
        var ground = new SceneObject(Engine, "ground");
        var gm = new Mesh("ground")
        {
            Vertices = [new(-30, 0, -30), new(30, 0, -30), new(30, 0, 30), new(-30, 0, 30)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Uv = [new(0, 0), new(8, 0), new(8, 8), new(0, 8)],
            Triangles = [0, 2, 1, 0, 3, 2], // clockwise seen from above
        };
        gm.MarkChanged();
        ground.AddComponent<MeshFilter>().Mesh = gm;
        ground.AddComponent<MeshRenderer>().Material = new Material("ground", "Standard") { Color = color };
    }

    /// <summary>
    /// A player on the flat ground in the role layer, facing <paramref name="dir"/>; the main one is placed by hand
    /// and made the layer's main node.
    /// </summary>
    public Player AddPlayer(uint id, Vector3 at, float dir, bool main = false, string name = "player")
    {
        var layer = Layer;
        var p = new SceneObject(Engine, name).AddComponent<Player>();
        p.id = id;
        p.terrainMan = Terrain ?? _flat;
        if (main)
        {
            layer.addPlayerOnly(p);
            layer.mainNode = p;
            p.trans.Position = at;
        }
        else layer.addPlayer(p, at);
        p.dir = dir;
        return p;
    }

    /// <summary>The main camera, 45 degrees high.</summary>
    public Camera AddCamera(Vector3 at, Vector3 angles, Color background)
    {
        var cam = new SceneObject(Engine, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = at;
        cam.Transform.EulerAngles = angles;
        _camera = cam.AddComponent<Camera>();
        _camera.BackgroundColor = background;
        _camera.FieldOfView = 45;
        return _camera;
    }

    public void Frames(int n)
    {
        for (var f = 0; f < n; f++)
        {
            Clock.Frame();
            Host.Run(1);
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, at most <paramref name="most"/> of them; false when it never did.</summary>
    public bool FramesUntil(Func<bool> done, int most) => WindowWaits.FramesUntil(() => Frames(1), done, most);

    /// <summary>As <see cref="FramesUntil(Func{bool}, int)"/>, and fails the test naming <paramref name="what"/> when it never held.</summary>
    public void FramesUntil(Func<bool> done, int most, string what)
    {
        if (!FramesUntil(done, most)) throw new Xunit.Sdk.XunitException($"{what}: not within {most} frames and {WindowWaits.Floor.TotalSeconds} s " +
            $"(pool: {ThreadPool.ThreadCount} threads, {ThreadPool.PendingWorkItemCount} items waiting)");
    }

    /// <summary>True once the player wears its whole first dress (the placeholder gone), the parts merged on its body.</summary>
    public static bool Dressed(Player p) => p.body.IsAlive() && !p.isFirstLoadAllAvatar;

    /// <summary>True once a rider's body sits on its mount's seat.</summary>
    public static bool Seated(Player p) => p.riderData?.rider is { } seat && p.body?.Transform.Parent == seat;

    /// <summary>Steps frames until every one of <paramref name="players"/> is <see cref="Dressed"/>, failing the test when one never is.</summary>
    public void UntilDressed(IReadOnlyList<Player> players, int most = 300)
    {
        if (!FramesUntil(() => players.All(Dressed), most))
            throw new Xunit.Sdk.XunitException($"players dressed: not within {most} frames; not dressed: " + string.Join(", ", players.Where(p => !Dressed(p)).Select(p => p.id)));
    }

    /// <summary>The next frame drawn.</summary>
    public RgbaImage Capture() => WindowWaits.Capture(Host);

    /// <summary>Frames (the avatar clock with them) until two in a row draw the same picture, which it returns; fails naming <paramref name="what"/> when it never holds still.</summary>
    public RgbaImage Settled(string what, int most = WindowWaits.Most) => WindowWaits.Settled(Host, () => Frames(1), what, most);

    /// <summary>Where a world point shows in a capture, y down.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var q = (_camera ?? throw new InvalidOperationException("no camera yet")).WorldToScreenPoint(world);
        return new Vector2(q.X, H - q.Y);
    }

    /// <summary>Writes a capture where the screenshots go (REALM_SHOT_DIR, else the temp folder), saying where when told what it shows.</summary>
    public static void Save(RgbaImage image, string file, string? what = null)
    {
        var path = Path.Combine(Environment.GetEnvironmentVariable("REALM_SHOT_DIR") ?? Path.GetTempPath(), file);
        ShotFile.Write(path, WindowShots.Png(image));
        if (what is not null) Console.WriteLine(what + " screenshot: " + path);
    }

    /// <summary>The pixels in a box around <paramref name="at"/> (offsets from..to, end excluded) that <paramref name="hit"/> takes, inside the window.</summary>
    public static int Count(Vector2 at, (int From, int To) x, (int From, int To) y, Func<int, int, bool> hit)
    {
        var n = 0;
        for (var py = (int)at.Y + y.From; py < (int)at.Y + y.To; py++)
            for (var px = (int)at.X + x.From; px < (int)at.X + x.To; px++)
                if (px >= 0 && py >= 0 && px < W && py < H && hit(px, py)) n++;
        return n;
    }

    /// <summary>Two pixels that differ by more than noise.</summary>
    public static bool Differs((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30;
}
