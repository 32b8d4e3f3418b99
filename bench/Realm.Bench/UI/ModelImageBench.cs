/*
 * Measures one window frame with eight character models, either shown through ModelImage elements
 * on a canvas or placed directly in front of the main camera. Setup copies the needed model
 * folders to a temporary root, packs them, loads the bundles and builds one of the two scenes
 * according to InImages. References between assets are answered by OpenBundles from the engine's
 * loaded bundles. Frame then only runs the prepared host once, so loading and packing stay outside
 * the measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Realm.Content.Bundles;
using Realm.Engine;
using Realm.Engine.Animation;
using Realm.Engine.Bundles;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Realm.Engine.UI;
using tq.ui.ext;

namespace Realm.Bench.UI;

/// <summary>
/// A window frame with eight model images of 512 × 512 (a rig, camera and render texture each, shown on the
/// interface), against the floor: the same eight models drawn straight by the main camera in the same frame size.
/// Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
public class ModelImageBench
{
    private static readonly string[] Models = ["create_qimen", "create_lieyu", "create_kuangdao", "create_wanfa", "mon_yelang", "npc_cunzhang", "pet_hu_01", "boss_yaowang"];
    private RaylibHost _host = null!;
    private string _root = "";

    [Params(false, true)]
    public bool InImages;

    /// <summary>
    /// Finds a referenced asset by bundle name among the bundles the engine has already loaded. It
    /// loads nothing by itself: a reference into a bundle that is not open gives null.
    /// </summary>
    private sealed class OpenBundles(Realm.Engine.Engine engine) : IAssetResolver
    {
        public object? Resolve(AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        public AssetRef? Describe(object asset) => null;
    }

    /// <summary>
    /// Climbs from the program's folder to the first ancestor that contains content/bundles, so the
    /// benchmark works from a nested build output folder. It throws if the drive root is passed
    /// without a match.
    /// </summary>
    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "bundles"))) return d.FullName;
        throw new InvalidOperationException("content/ not found above " + AppContext.BaseDirectory);
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "realm-bench-models-" + Guid.NewGuid().ToString("N"));
        foreach (var m in Models)
        {
            var to = Path.Combine(_root, "bundles", "res", "model", m);
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(Path.Combine(Repo(), "content", "bundles", "res", "model", m))) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        var built = BundlePacker.Build(Path.Combine(_root, "bundles"), Path.Combine(_root, "out")).Bundles;
        _host = new RaylibHost(new RaylibHostOptions { Title = "bench", Width = 1280, Height = 720 },
            new EngineOptions { MakeCurrent = false, EchoLogToConsole = false, PersistentDataPath = _root });
        var engine = _host.Engine;
        engine.Time.TargetFrameRate = 0;
        RenderComponents.Register(engine.Components);
        AnimationComponents.Register(engine.Components);
        Ui.Use(engine);
        engine.AssetResolver = new OpenBundles(engine);
        var templates = Models.ToDictionary(m => m, m => AssetBundle.LoadFromFile(engine, built.Single(b => b.Name == "model/" + m + ".ab").Path)!.LoadAsset<Template>(m)!);
        var cam = new SceneObject(engine, "main").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1.5f, -9);
        // Clears just the model layer's bit and leaves the other layers visible, so the main
        // camera does not draw objects on that layer a second time.
        cam.CullingMask = ~(1 << ModelImageManager.ModelLayer);
        ModelImageManager.ResetInstance();
        var canvas = Ui.CreateCanvas(engine, "Panel", 0.5f);
        for (int i = 0; i < Models.Length; i++)
        {
            if (InImages)
            {
                // Two rows of four, 320 apart across and 340 down. For i = 5 the position is
                // (-160, -170). The 0.58 scale below shrinks 512 to about 297 units, which fits
                // the 320 spacing.
                var rt = Ui.CreateElement(canvas.RectTransform, "Model" + i, new Vector2(-480 + i % 4 * 320, 170 - i / 4 * 340), new Vector2(512, 512));
                rt.Transform.LocalScale = new Vector3(0.58f, 0.58f, 1);
                rt.SceneObject.AddComponent<RawImage>();
                var mi = rt.SceneObject.AddComponent<ModelImage>();
                // Replaces loading with an immediate callback on an already loaded template. The
                // bundle name must start with "model/", because that many characters are cut off
                // to get the dictionary key.
                mi.LoadModel = (bundle, cb, param) => cb(engine.Instantiate(templates[bundle["model/".Length..]]), param);
                mi.Show(Models[i]);
            }
            else
            {
                // The same four-by-two arrangement in world units: i = 5 lands at x -1.5, y -1.7.
                var go = engine.Instantiate(templates[Models[i]]);
                go.Transform.Position = new Vector3(-4.5f + i % 4 * 3, 1.5f - i / 4 * 3.2f, 0);
            }
        }
        // Runs three frames up front so that first-frame work is not counted in Frame.
        _host.Run(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark]
    public void Frame() => _host.Run(1);
}
