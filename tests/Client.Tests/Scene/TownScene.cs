using Realm.Content.Bundles;
using Realm.Content.Maps;
using Realm.Engine.Bundles;
using Realm.Engine.Templates;
using AssetRef = Realm.Engine.Templates.AssetRef;

namespace Client.Tests.Scene;

/// <summary>A map's scene as the content builds it, with the common materials, in bundles an engine opens.</summary>
internal static class TownScene
{
    public static string RepoRoot => Realm.Tests.Render.FieldStage.RepoRoot();

    public static MapDescription Map(string file) => MapDescription.Parse(File.ReadAllText(Path.Combine(RepoRoot, "content", "maps", file)));

    /// <summary>The map's scene and the common materials built into bundles under <paramref name="dir"/>; their files.</summary>
    public static IReadOnlyList<string> Bundles(CompiledMap compiled, string dir)
    {
        var content = Path.Combine(RepoRoot, "content");
        var tree = Path.Combine(dir, "bundles");
        var mats = Path.Combine(content, "bundles", "res", "mat", "common");
        foreach (var f in Directory.GetFiles(mats, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(tree, "res", "mat", "common", Path.GetRelativePath(mats, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to, true);
        }
        foreach (var (path, bytes) in compiled.Files)
        {
            if (!path.StartsWith("res/scene/", StringComparison.Ordinal)) continue;
            var to = Path.Combine(tree, path);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.WriteAllBytes(to, bytes);
        }
        return BundlePacker.Build(tree, Path.Combine(dir, "out")).Bundles.Select(b => b.Path).ToArray();
    }

    private sealed class OpenBundles(Realm.Engine.Engine engine) : IAssetResolver
    {
        public object? Resolve(AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        public AssetRef? Describe(object asset) => null;
    }

    /// <summary>Opens the bundles in the engine and asks for the map's scene (it loads at the end of the next frame).</summary>
    public static void Open(Realm.Engine.Engine engine, IReadOnlyList<string> bundles, MapDescription map)
    {
        engine.AssetResolver = new OpenBundles(engine);
        foreach (var b in bundles)
            if (AssetBundle.LoadFromFile(engine, b) is null) throw new InvalidOperationException("the bundle " + b + " did not open");
        if (!engine.LoadScene(map.Scene)) throw new InvalidOperationException("the scene " + map.Scene + " is not in the bundles");
    }
}
