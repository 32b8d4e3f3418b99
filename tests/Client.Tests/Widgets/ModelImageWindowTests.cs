/*
 * Draws eight character models in a real window and looks for them in the pixels. The models'
 * source folders are copied to a temporary directory and packed into bundles, then the window
 * thread loads their templates, lays out eight model images and waits until each has its model.
 * Just the captured picture and the images' centres leave that thread, and the samples are counted
 * after the window is closed. Without a usable display the test logs the reason and passes.
 */
using System.Numerics;
using Realm.Content.Bundles;
using Realm.Engine;
using Realm.Engine.Animation;
using Realm.Engine.Bundles;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Realm.Engine.UI;
using Realm.Tests.Shared;
using tq.ui.ext;

namespace Client.Tests.Widgets;

/// <summary>Eight model images of 512 × 512 at once in a window, each a character model of the content seen by its own rig.</summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class ModelImageWindowTests
{
    /// <summary>
    /// Each name serves as source folder, as bundle name after "model/", as template name and as
    /// the argument of Show, so all of these must match.
    /// </summary>
    private static readonly string[] Models = ["create_qimen", "create_lieyu", "create_kuangdao", "create_wanfa", "mon_yelang", "npc_cunzhang", "pet_hu_01", "boss_yaowang"];

    private sealed class OpenBundles(Engine engine) : IAssetResolver
    {
        /// <summary>
        /// Finds assets in bundles that are already loaded; a reference into any other bundle
        /// resolves to null.
        /// </summary>
        public object? Resolve(AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        public AssetRef? Describe(object asset) => null;
    }

    [Fact]
    public void Eight_model_images_draw_their_models_at_once()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("model image window skipped: " + reason);
            return;
        }
        var root = Path.Combine(Path.GetTempPath(), "realm-model-images-" + Guid.NewGuid().ToString("N")[..8]);
        var source = Path.Combine(root, "bundles", "res", "model");
        foreach (var m in Models)
        {
            var to = Path.Combine(source, m);
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(Path.Combine(Client.Tests.Script.LuaHost.RepoRoot, "content", "bundles", "res", "model", m)))
                File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        var built = BundlePacker.Build(Path.Combine(root, "bundles"), Path.Combine(root, "out")).Bundles;
        // The manager is static, so rigs left by an earlier test would belong to another engine.
        ModelImageManager.ResetInstance();
        var (shot, centres) = WindowThread.Run(() =>
        {
            using var host = new RaylibHost(new RaylibHostOptions { Width = 1280, Height = 720, Resizable = false },
                new EngineOptions { PersistentDataPath = root, MakeCurrent = false, EchoLogToConsole = false });
            var engine = host.Engine;
            // Component types are registered and the resolver is set before the templates are
            // loaded, as the templates are built from both.
            RenderComponents.Register(engine.Components);
            AnimationComponents.Register(engine.Components);
            Ui.Use(engine);
            engine.AssetResolver = new OpenBundles(engine);
            engine.RenderSettings.AmbientLight = new Color(0.6f, 0.6f, 0.65f);
            new SceneObject(engine, "sun") { Transform = { EulerAngles = new Vector3(50, -40, 0) } }.AddComponent<Light>().Intensity = 0.8f;
            // The keys have the form in which ModelImage asks its loader, such as
            // "model/pet_hu_01". Single throws if the packer did not give exactly one bundle of
            // that name.
            var templates = Models.ToDictionary(m => "model/" + m, m =>
                AssetBundle.LoadFromFile(engine, built.Single(b => b.Name == "model/" + m + ".ab").Path)!.LoadAsset<Template>(m)!);
            var canvas = Ui.CreateCanvas(engine, "Panel", 0.5f);
            // As bytes this colour is about 26, 36, 54, the values the sampling at the end
            // compares with.
            Ui.CreateElement(canvas.RectTransform, "Back", Vector2.Zero, new Vector2(1280, 720)).SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.14f, 0.21f);
            var images = new List<ModelImage>();
            for (int i = 0; i < Models.Length; i++)
            {
                // Four columns 320 apart and two rows 340 apart: i = 5 gives x = -480 + 1 × 320 =
                // -160 and y = 170 - 340 = -170. At scale 0.58 an image covers about 297, so
                // neighbours do not overlap.
                var rt = Ui.CreateElement(canvas.RectTransform, "Model" + i, new Vector2(-480 + i % 4 * 320, 170 - i / 4 * 340), new Vector2(512, 512));
                rt.Transform.LocalScale = new Vector3(0.58f, 0.58f, 1);
                rt.SceneObject.AddComponent<RawImage>();
                var mi = rt.SceneObject.AddComponent<ModelImage>();
                // Answers within the call to Show, so the loader must be set before it.
                mi.LoadModel = (bundle, cb, param) => cb(engine.Instantiate(templates[bundle]), param);
                mi.Show(Models[i]);
                images.Add(mi);
            }
            // held still (they play their idles), then each model's camera draws into its texture a frame before
            // the panel shows it
            WindowWaits.Until(host, () => images.All(mi => mi.target is not null), "the eight models placed");
            foreach (var mi in images)
                foreach (var a in mi.target!.GetComponentsInChildren<Animator>()) a.Speed = 0;
            var image = WindowWaits.Settled(host, "the eight models in their images");
            // The element's scale of 0.58 does not shrink the texture, which keeps the full 512.
            var at = images.Select(mi => mi.mr!.renderTexture!.Width).ToList();
            Assert.All(at, w => Assert.Equal(512, w));
            Assert.Equal(8, images.Count(mi => mi.target is not null));
            // The centres are taken while the elements still exist, in overlay coordinates that
            // are used below as pixels of the picture.
            return (image, images.Select(mi => Vector2.Transform(Vector2.Zero, mi.GetComponent<RectTransform>()!.LocalToOverlay)).ToList());
        });
        if (Environment.GetEnvironmentVariable("REALM_SHOT_DIR") is { Length: > 0 } dir)
        {
            // Written before the pixels are checked, so the picture is there to look at when a
            // check fails.
            ShotFile.WritePng(Path.Combine(dir, "model-images.png"), shot.Pixels, shot.Width, shot.Height);
        }
        // A file still in use leaves the directory behind without failing the test.
        try { Directory.Delete(root, true); } catch (IOException) { }

        // each image shows something other than its rig's clear colour around its centre: the model
        foreach (var c in centres)
        {
            int lit = 0;
            for (int dy = -60; dy <= 60; dy += 4)
                for (int dx = -40; dx <= 40; dx += 4)
                {
                    var p = shot[(int)c.X + dx, (int)c.Y + dy];
                    // The differences of the three channels are added up: (40, 50, 70) gives 14 +
                    // 14 + 16 = 44 and counts, (30, 40, 60) gives 14 and does not.
                    if (Math.Abs(p.R - 26) + Math.Abs(p.G - 36) + Math.Abs(p.B - 54) > 40) lit++;
                }
            // The grid has 31 × 21 = 651 samples, so a model has to cover a little over 3% of
            // them.
            Assert.True(lit > 20, $"the model image at {c} shows no model ({lit} lit samples)");
        }
    }
}
