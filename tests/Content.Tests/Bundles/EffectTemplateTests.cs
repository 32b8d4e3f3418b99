/*
 * Packs the repository's bundles into a temporary folder, loads the effect bundles one by one into
 * a headless engine, instantiates their templates and steps the engine. Order matters: the render
 * components and the asset resolver are set before the first load, and the shared texture bundle
 * is loaded ahead of the templates. The instances stay in one engine and run together at the end.
 */
using Realm.Content.Bundles;
using Realm.Content.Tests.Tables;
using Realm.Engine;
using Realm.Engine.Bundles;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Templates;

namespace Realm.Content.Tests.Bundles;

public sealed class EffectTemplateTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "realm-fx-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException,
        // so cleanup after an early failure does not hide that failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class OpenBundles(Engine.Engine engine) : IAssetResolver
    {
        /// <summary>
        /// Looks only among loaded bundles: a reference into any other bundle gives null and loads
        /// nothing.
        /// </summary>
        public object? Resolve(AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        public AssetRef? Describe(object asset) => null;
    }

    [Fact]
    public void Every_effect_template_instantiates_into_particle_systems_with_their_materials_and_runs()
    {
        var dir = _dir;
        var result = BundlePacker.Build(Path.Combine(Repo.Root, "content", "bundles"), dir);
        using var host = new HeadlessHost(new EngineOptions { MakeCurrent = false, EchoLogToConsole = false, PersistentDataPath = dir });
        var engine = host.Engine;
        RenderComponents.Register(engine.Components);
        engine.AssetResolver = new OpenBundles(engine);
        Assert.NotNull(AssetBundle.LoadFromFile(engine, Path.Combine(dir, "res", "fx/textures.ab")));
        var n = 0;
        foreach (var b in result.Bundles.Where(b => b.Tree == "res" && b.Name.StartsWith("fx/") && b.Name != "fx/textures.ab"))
        {
            var bundle = AssetBundle.LoadFromFile(engine, b.Path)!;
            // Single makes a bundle with no asset, or with two, fail here.
            var name = bundle.GetAllAssetNames().Single();
            // the camera shakes share the tree: a text asset of curves, no template
            if (bundle.LoadAsset<TextAsset>(name) is { } shake)
            {
                Assert.Contains("\"curves\"", shake.Text, StringComparison.Ordinal);
                continue;
            }
            var t = bundle.LoadAsset<Template>(name)!;
            var o = engine.Instantiate(t);
            Assert.NotNull(o.GetComponent<Realm.Engine.Effects.ParticleSystem>());
            Assert.NotNull(o.GetComponent<Realm.Engine.Effects.ParticleSystemRenderer>()!.Material);
            n++;
        }
        for (var i = 0; i < 30; i++) host.Step();
        // Shakes skip the increment, so this counts templates only and keeps a filter that matches
        // nothing from passing.
        Assert.True(n > 70);
    }
}
