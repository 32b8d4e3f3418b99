/*
 * Packs a generated glTF model into a bundle, draws it in a real window and checks the colour of
 * one pixel. The bundle is built first, outside the window thread; the engine work runs inside
 * WindowThread.Run, which returns only the screenshot and a projected point, so the assertions run
 * after the host is disposed. Where XDisplay gives a skip reason, the test prints it and returns
 * without asserting anything.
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
using Realm.Tests.Shared;
using Camera = Realm.Engine.Rendering.Camera;

namespace Realm.Content.Tests.Models;

[Collection("window")]
public sealed class ModelWindowTests
{
    private sealed class OpenBundles(Engine.Engine engine) : IAssetResolver
    {
        /// <summary>
        /// Looks only among bundles the engine has already loaded; a reference into any other
        /// bundle gives null and does not load it.
        /// </summary>
        public object? Resolve(AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        public AssetRef? Describe(object asset) => null;
    }

    /// <summary>The imported part faces the camera in front of the model: mirrored z and winding agree with the window's culling.</summary>
    [Fact]
    public void An_imported_model_is_drawn_front_side_towards_a_camera_in_front_of_it()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        using var tree = new TempTree();
        var dir = Path.Combine(tree.Content, "bundles", "res", "model", "hero");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "hero.glb"), new GltfFixture().Build());
        var built = BundlePacker.Build(Path.Combine(tree.Content, "bundles"), tree.Output).Bundles.Single(b => b.Name == "model/hero.ab");

        var (shot, center) = WindowThread.Run(() =>
        {
            using var host = new RaylibHost(new RaylibHostOptions { Width = 320, Height = 240, ClearColor = Color.Black },
                new EngineOptions { PersistentDataPath = tree.Root, MakeCurrent = false, EchoLogToConsole = false });
            var engine = host.Engine;
            RenderComponents.Register(engine.Components);
            AnimationComponents.Register(engine.Components);
            // Set before the template is loaded and instantiated, so that references met on the
            // way can be looked up.
            engine.AssetResolver = new OpenBundles(engine);
            var bundle = AssetBundle.LoadFromFile(engine, built.Path)!;
            var hero = engine.Instantiate(bundle.LoadAsset<Template>("hero")!);
            var cam = new SceneObject(engine, "cam");
            var camera = cam.AddComponent<Camera>();
            camera.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
            cam.Transform.Position = new Vector3(0, 0.6f, -2.5f); // in front: glTF's +z front is the engine's -z
            var image = WindowWaits.Settled(host, "the model drawn");
            var renderer = hero.GetComponentInChildren<SkinnedMeshRenderer>()!;
            var baked = renderer.BakeMesh();
            // Baked vertices are in the renderer's local space, so their midpoint goes through
            // LocalToWorld before the camera projects it.
            var mid = Vector3.Transform((baked.Vertices[0] + baked.Vertices[2]) * 0.5f, renderer.Transform.LocalToWorld);
            return (image, camera.WorldToScreenPoint(mid));
        });
        if (Environment.GetEnvironmentVariable("REALM_SHOT_DIR") is { } outDir)
        {
            ShotFile.WritePng(Path.Combine(outDir, "imported-model.png"), shot.Pixels, shot.Width, shot.Height);
        }
        // Screen points count y from the bottom and image rows from the top: in this
        // 240-pixel-high window, y = 100 is read from row 140.
        var p = shot[(int)center.X, shot.Height - (int)center.Y];
        Assert.Equal((200, 120, 40), (p.R, p.G, p.B)); // the part's texture
    }
}
