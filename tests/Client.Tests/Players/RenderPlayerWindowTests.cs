using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Content.Bundles;
using Realm.Engine;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Tests.Shared;
using tq.res;
using tq.scene.view;
using tq.ui.ext;

namespace Realm.Client.Tests.Players;

/// <summary>A dressed interface player (a character preview) drawn on an interface model image in a window.</summary>
[Collection(AssetStatics.Name)]
public sealed class RenderPlayerWindowTests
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

    [Fact]
    public void A_dressed_interface_player_shows_on_a_model_image()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "realm-renderplayer-shot-" + Guid.NewGuid().ToString("N"));
        var content = PlayerContent.Dir();
        const string career = "kuangdao";
        try
        {
            var (shot, centre, key, layers) = WindowThread.Run(() =>
            {
                var models = new List<string> { "model/bindroot_" + career };
                foreach (var part in new[] { "head", "hair", "face", "body", "hand", "leg", "foot" }) models.Add($"model/{part}_{career}_02");
                foreach (var n in models)
                    foreach (var f in Directory.GetFiles(Path.Combine(content, "bundles", "res", n)))
                    {
                        var to = Path.Combine(dir, "bundles", "res", n, Path.GetFileName(f));
                        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                        File.Copy(f, to);
                    }
                BundlePacker.Build(Path.Combine(dir, "bundles"), Path.Combine(dir, "out"));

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
                        BindRoot = c => c == 3 ? "bindroot_" + career : null,
                    };
                    Ui.Use(engine);
                    engine.RenderSettings.AmbientLight = new Color(0.6f, 0.6f, 0.65f);
                    new SceneObject(engine, "sun") { Transform = { EulerAngles = new Vector3(50, -30, 0) } }.AddComponent<Light>().Intensity = 0.8f;
                    var canvas = Ui.CreateCanvas(engine, "Panel", 0.5f);
                    Ui.CreateElement(canvas.RectTransform, "Back", Vector2.Zero, new Vector2(W, H)).SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.14f, 0.21f);
                    var frame = Ui.CreateElement(canvas.RectTransform, "Character", Vector2.Zero, new Vector2(512, 512));
                    frame.SceneObject.AddComponent<RawImage>();
                    var mi = frame.SceneObject.AddComponent<ModelImage>();

                    // the interface player: its own object, dressed through the avatar road on the model image's layer
                    var holder = new SceneObject(engine, "renderplayer");
                    var ui = holder.AddComponent<RenderPlayer>();
                    ui.id = 900;
                    ui.layer = ModelImageManager.ModelLayer;
                    var data = new CommonPlayerModelData2 { career = 3 };
                    (data.avatarHeadID, data.avatarHairID, data.avatarFaceID, data.avatarBodyID) =
                        (AvatarWorld.Id(3, 1, 2), AvatarWorld.Id(3, 2, 2), AvatarWorld.Id(3, 3, 2), AvatarWorld.Id(3, 4, 2));
                    (data.avatarHandID, data.avatarLegID, data.avatarFootID) = (AvatarWorld.Id(3, 5, 2), AvatarWorld.Id(3, 6, 2), AvatarWorld.Id(3, 7, 2));
                    mi.LoadModel = (bundle, cb, param) => cb(holder, param);
                    mi.Show2("renderplayer", new Vector3(0, -0.35f, 0), new Vector3(0.8f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
                    ui.SetModelData(data);
                    for (var f = 0; f < 40; f++) { clock.Frame(); host.Run(1); }

                    RgbaImage? image = null;
                    host.CaptureNextFrame(x => image = x);
                    host.Run(1);
                    var c = Vector2.Transform(Vector2.Zero, frame.LocalToOverlay);
                    var bodyLayers = ui.body?.GetComponentsInChildren<SkinnedMeshRenderer>(true).Select(r => r.SceneObject.Layer).Distinct().ToArray() ?? [];
                    return (image!, c, ui.dressCombineKey ?? "", bodyLayers);
                }
                finally
                {
                    AvatarManager.DisposeClass();
                    DressTables.Reset();
                    ModelImageManager.ResetInstance();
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
            File.WriteAllBytes(Path.Combine(outDir, "player-model-image.png"), WindowShots.Png(shot));
            Console.WriteLine("model image screenshot: " + Path.Combine(outDir, "player-model-image.png"));

            Assert.Equal(7, key.Split('_').Length);
            Assert.Equal([ModelImageManager.ModelLayer], layers);
            var lit = 0;
            for (var dy = -120; dy <= 120; dy += 4)
                for (var dx = -60; dx <= 60; dx += 4)
                {
                    var p = shot[(int)centre.X + dx, (int)centre.Y + dy];
                    if (Math.Abs(p.R - 26) + Math.Abs(p.G - 36) + Math.Abs(p.B - 54) > 40) lit++;
                }
            Assert.True(lit > 40, $"the model image shows no player ({lit} lit samples)");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
