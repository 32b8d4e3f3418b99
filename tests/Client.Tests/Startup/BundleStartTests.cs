/*
 * Boots the client against bundle files written to disk, and separately checks how the word
 * dictionary is decoded. Trees writes the bundles and their manifests and then serves them to the
 * loaders, which has to happen before Start. The first test follows the login, the shaders and the
 * interface preload through the real loaders; the second swaps the boot's hooks for data lookup
 * and word filter to capture the decoded bytes. Both change statics that outlive the test and put
 * them back in a finally block.
 */
using System.Text;
using Realm.Client.Tests.Assets;
using Realm.Engine.Bundles;
using tq;
using tq.res;
using tq.startup;

namespace Client.Tests.Startup;

/// <summary>The boot's own start of the bundle loaders, shaders and interface preloads, over trees of its own.</summary>
[Collection(StartupStatics.Name)]
public sealed class BundleStartTests
{
    private sealed class Trees
    {
        private readonly string _root;
        public readonly FakeLocator Locator;
        public readonly ImmediateReader Reader = new();

        public Trees(string root)
        {
            _root = root;
            Locator = new FakeLocator(root);
        }

        /// <summary>
        /// The path comes from the same locator the loaders use, so they find what is written here.
        /// Names such as "prefab/login.ab" contain a folder, which is why the parent directory is
        /// created first.
        /// </summary>
        public void Bundle(string tree, string name, params (string, string, byte[])[] assets)
        {
            var path = Locator.PathOf(tree, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, BundleFile.Write([(".name", "meta", Encoding.UTF8.GetBytes(name)), .. assets]));
        }

        /// <summary>
        /// A tree's manifest is itself a bundle named after the tree, so "ui" lies in tree "ui".
        /// Every listed bundle gets an empty dependency list, so loading one pulls in no other.
        /// </summary>
        public void Manifest(string tree, params string[] bundles) =>
            Bundle(tree, tree, ("AssetBundleManifest", BundleEntryType.Manifest,
                Encoding.UTF8.GetBytes(new AssetBundleManifest(bundles.ToDictionary(b => b, _ => Array.Empty<string>())).ToJson())));

        /// <summary>
        /// One line of source is enough here: the quoted name is the key under which the loader's
        /// shader table is searched later.
        /// </summary>
        public static (string, string, byte[]) Shader(string asset, string name) =>
            (asset, ShaderAsset.EntryType, Encoding.UTF8.GetBytes($"Shader \"{name}\"\n"));

        public void Use() => AssetWorld.Serve(Locator, Reader);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_login_waits_for_the_real_interface_manifest_then_the_shaders_and_the_preload_rows_load(bool uiManifest)
    {
        using var w = new BootWorld { RealLoaders = true };
        var trees = new Trees(Path.Combine(w.Root, "trees"));
        trees.Bundle("ui", ShaderBundles.Ui, Trees.Shader("UiA", "Realm/Ui"));
        trees.Bundle("ui", "prefab/login.ab", ("Login", BundleEntryType.Template, Encoding.UTF8.GetBytes("""{ "name": "Login" }""")));
        trees.Bundle("res", ShaderBundles.Scene, Trees.Shader("SceneA", "Realm/Scene"));
        if (uiManifest) trees.Manifest("ui", ShaderBundles.Ui, "prefab/login.ab");
        trees.Manifest("res", ShaderBundles.Scene);
        trees.Use();
        // The loaders need the test host's engine from their first use, so the override is set
        // before Start and removed in the finally block.
        AssetEnv.EngineOverride = w.Host.Engine;
        try
        {
            w.Start();
            if (!uiManifest)
            {
                w.StepUntil(() => ProjectRoot.Instance is { InitFrames.Count: 5 });
                // All five steps are done and 30 more frames pass without a login, although the
                // "res" manifest has loaded. That leaves the missing interface manifest as what
                // the login waits for.
                w.Host.Step(30);
                Assert.DoesNotContain("uilayer.show.login", w.Events);
                Assert.NotNull(AssetLoader2.Current!.resLoader!.m_Manifest);
                return;
            }
            w.StepUntil(() => w.Events.Contains("uilayer.show.login"));
            var loader = AssetLoader2.Current!;
            // The scene shaders may arrive after the login, so they are waited for, whereas the
            // interface shader is expected to be there by then.
            w.StepUntil(() => loader.shaders.ContainsKey("Realm/Scene"));
            Assert.True(loader.shaders.ContainsKey("Realm/Ui"));

            ClientRuntime.Current.Boot.UIPreloadRows = () => ["prefab/login.ab"];
            var preloaded = 0;
            EventDispatcher.AddEventListener("ui.preload.complete", _ => preloaded++);
            // No frame runs between this call and the checks, so the preload has to finish within
            // it. The bundle must end up pinned, not merely loaded.
            ProjectRoot.PreloadUI();
            Assert.Equal(1, preloaded);
            Assert.Equal("pinned", loader.uiLoader!.StateOf("prefab/login.ab"));
        }
        finally
        {
            // Without this cleanup the loader, its configuration and the engine override would
            // carry over into the next test of the collection.
            AssetLoader2.Dispose();
            ClientRuntime.Current.Assets.Configure = null;
            AssetEnv.EngineOverride = null;
        }
    }

    [Theory]
    [InlineData(1, "k3y", true)]   // inside the package and a key: descrambled
    [InlineData(2, "k3y", false)]  // on the device: stored plain
    [InlineData(1, "", false)]     // no key configured: nothing to descramble
    public void The_word_dictionary_is_descrambled_only_when_it_comes_from_the_package_with_a_key(int pos, string key, bool scrambled)
    {
        using var w = new BootWorld();
        var words = Encoding.UTF8.GetBytes("badword\nworse\n");
        // The words are compressed first and scrambled afterwards, so the boot has to undo the two
        // in reverse order.
        var stored = CommonLib.zlib.ZlibUtil.Compress(words)!;
        // The key must be set before decodeRes is called, as the scrambling depends on it. The
        // call changes the array in place; its result is not used.
        AssetLoader2.resEncryptKey = key;
        if (scrambled) ScriptHost.ScriptFiles.decodeRes(stored); // the key's scrambling is its own inverse
        var file = Path.Combine(w.Root, "essword.dat");
        File.WriteAllBytes(file, stored);
        byte[]? given = null;
        try
        {
            ClientRuntime.Current.Boot.GetDataRealPath = name => name == "data2/essword.dat" ? (file, pos) : ("", 6);
            ClientRuntime.Current.Boot.SetWordFilterData = b => given = b.getBuffer();
            w.Start();
            w.StepUntil(() => ProjectRoot.Instance is { InitFrames.Count: 5 });
            // The filter must receive the plain words in all three rows. Descrambling a plain
            // file, or skipping it for a scrambled one, would break the decompression or the
            // comparison.
            Assert.Equal(words, given);
        }
        finally
        {
            AssetLoader2.resEncryptKey = "";
        }
    }
}
