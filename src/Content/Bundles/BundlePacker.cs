using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Realm.Engine.Bundles;
using Realm.Engine.Templates;

namespace Realm.Content.Bundles;

/// <summary>Bad bundle content: names the source file and the field.</summary>
public sealed class BundleBuildException(string file, string field, string message)
    : Exception(file + (field.Length > 0 ? " (" + field + ")" : "") + ": " + message)
{
    public string File { get; } = file;
    public string Field { get; } = field;
}

/// <summary>One built bundle: its tree, name (with the suffix), file, size, MD5 and direct dependencies.</summary>
public sealed record BuiltBundle(string Tree, string Name, string Path, long Length, string Md5, IReadOnlyList<string> Dependencies);

public sealed record BundleBuildResult(IReadOnlyList<BuiltBundle> Bundles);

/// <summary>
/// Builds the "ui" and "res" bundle trees from content/bundles/&lt;tree&gt;/&lt;bundle path&gt;/: every folder that holds
/// files is one bundle named by its path in lower case plus the bundle suffix, holding one asset per file named by
/// the file name without its kind extension. Output: &lt;out&gt;/&lt;tree&gt;/&lt;bundle&gt; and the manifest bundle
/// &lt;out&gt;/&lt;tree&gt;/&lt;tree&gt;. Entries are sorted and nothing depends on time, so one input gives one output.
/// </summary>
public static partial class BundlePacker
{
    public static readonly string[] Trees = ["ui", "res"];

    /// <summary>File endings and the entry kind each becomes; the longest ending wins.</summary>
    public static readonly IReadOnlyList<(string Ending, string Type)> Kinds =
    [
        (".template.json", BundleEntryType.Template),
        (".material.json", BundleEntryType.Material),
        (".mesh.json", BundleEntryType.Mesh),
        (".scene.json", BundleEntryType.Scene),
        (".anim.json", BundleEntryType.Animation),
        (".sprite.json", Realm.Engine.UI.SpriteCodec.EntryType),
        (".png", BundleEntryType.Texture),
        (".wav", BundleEntryType.Audio),
        (".ogg", BundleEntryType.Audio),
        (".txt", BundleEntryType.Text),
        (".bytes", BundleEntryType.Data),
        (".shader", "shader"),
        (".shadervariants", "shadervariants"),
        (".glb", Models.ModelImporter.GlbType),
        (".controller.json", Models.ModelImporter.ControllerType),
        (".mixer.json", Realm.Engine.Audio.AudioComponents.MixerEntryType),
    ];

    /// <summary>A source file, or (with <see cref="Bytes"/>) an asset an import step made from it.</summary>
    private sealed record Source(string File, string AssetName, string Type, byte[]? Bytes = null);

    private sealed class SourceBundle(string tree, string name, string folder)
    {
        public string Tree { get; } = tree;
        public string Name { get; } = name;
        public string Folder { get; } = folder;
        public List<Source> Assets { get; } = new();
        public SortedSet<string> Deps { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>Builds both trees found under <paramref name="bundlesDir"/> (content/bundles) into <paramref name="outputDir"/>.</summary>
    /// <param name="generatedDirs">Further folders laid out like content/bundles (bundles other steps made, such as
    /// the maps'); a bundle may come from one folder only.</param>
    public static BundleBuildResult Build(string bundlesDir, string outputDir, IReadOnlyList<string>? generatedDirs = null)
    {
        var built = new List<BuiltBundle>();
        var roots = new[] { bundlesDir }.Concat(generatedDirs ?? []).ToArray();
        foreach (var tree in Trees)
        {
            var treeDirs = roots.Select(r => Path.Combine(r, tree)).Where(Directory.Exists).ToArray();
            if (treeDirs.Length == 0) continue;
            built.AddRange(BuildTree(tree, treeDirs, Path.Combine(outputDir, tree)));
        }
        return new BundleBuildResult(built);
    }

    private static List<BuiltBundle> BuildTree(string tree, string[] treeDirs, string outDir)
    {
        var bundles = new SortedDictionary<string, SourceBundle>(StringComparer.Ordinal);
        foreach (var treeDir in treeDirs) Scan(tree, treeDir, bundles);
        foreach (var b in bundles.Values) Validate(b, bundles);
        var manifest = MakeManifest(tree, bundles);

        Directory.CreateDirectory(outDir);
        var written = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<BuiltBundle>();
        foreach (var b in bundles.Values.OrderBy(b => b.Name, StringComparer.Ordinal))
        {
            var bytes = Pack(b);
            result.Add(Write(outDir, tree, b.Name, bytes, b.Deps.ToArray(), written));
        }
        var manifestBytes = BundleFile.Write([
            (".name", "meta", Encoding.UTF8.GetBytes(tree)),
            ("AssetBundleManifest", BundleEntryType.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson())),
        ]);
        result.Add(Write(outDir, tree, tree, manifestBytes, [], written));
        RemoveStale(outDir, written);
        return result;
    }

    private static BuiltBundle Write(string outDir, string tree, string name, byte[] bytes, string[] deps, HashSet<string> written)
    {
        var path = Path.Combine(outDir, name.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // an unchanged bundle keeps its file (and its time), so publishers and build tools see no change
        if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) File.WriteAllBytes(path, bytes);
        written.Add(Path.GetFullPath(path));
        return new BuiltBundle(tree, name, path, bytes.Length, Convert.ToHexStringLower(MD5.HashData(bytes)), deps);
    }

    private static void RemoveStale(string outDir, HashSet<string> written)
    {
        foreach (var f in Directory.GetFiles(outDir, "*", SearchOption.AllDirectories))
            if (!written.Contains(Path.GetFullPath(f))) File.Delete(f);
    }

    // ---- reading the sources ----

    private static void Scan(string tree, string treeDir, SortedDictionary<string, SourceBundle> bundles)
    {
        foreach (var dir in Directory.GetDirectories(treeDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var files = Directory.GetFiles(dir).Where(f => !Path.GetFileName(f).StartsWith('.')).Order(StringComparer.Ordinal).ToArray();
            if (files.Length == 0) continue;
            var rel = Path.GetRelativePath(treeDir, dir).Replace('\\', '/');
            var name = rel.ToLowerInvariant() + AssetBundle.Suffix;
            if (rel.Split('/').Any(p => p.Length == 0 || p == "." || p == ".." || p.Contains(':')))
                throw new BundleBuildException(dir, "", "folder name cannot name a bundle");
            if (bundles.ContainsKey(name)) throw new BundleBuildException(dir, "", $"bundle '{name}' is defined twice (by two source folders, or by folder names that differ only in case)");
            var bundle = new SourceBundle(tree, name, dir);
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var f in files)
            {
                var file = Path.GetFileName(f);
                var kind = Kinds.Where(k => file.EndsWith(k.Ending, StringComparison.OrdinalIgnoreCase)).OrderByDescending(k => k.Ending.Length).FirstOrDefault();
                if (kind.Type is null) throw new BundleBuildException(f, "", "unknown asset kind (expected one of " + string.Join(", ", Kinds.Select(k => k.Ending)) + ")");
                var asset = file[..^kind.Ending.Length];
                if (asset.Length == 0) throw new BundleBuildException(f, "", "the asset has no name");
                if (kind.Type != Models.ModelImporter.ControllerType && !names.Add(asset)) throw new BundleBuildException(f, "", $"asset '{asset}' appears twice in bundle '{name}'");
                bundle.Assets.Add(new Source(f, asset, kind.Type));
            }
            ImportModels(bundle);
            bundle.Assets.Sort((a, b) => string.CompareOrdinal(a.AssetName, b.AssetName));
            bundles[name] = bundle;
        }
        if (bundles.ContainsKey(tree + AssetBundle.Suffix)) throw new BundleBuildException(treeDir, "", $"a bundle may not be named like the tree manifest '{tree}'");
    }

    private static AssetBundleManifest MakeManifest(string tree, SortedDictionary<string, SourceBundle> bundles)
    {
        try
        {
            return new AssetBundleManifest(bundles.ToDictionary(kv => kv.Key, kv => kv.Value.Deps.ToArray(), StringComparer.Ordinal));
        }
        catch (InvalidDataException ex)
        {
            throw new BundleBuildException(Path.Combine("bundles", tree), "dependencies", ex.Message);
        }
    }

    private static byte[] Pack(SourceBundle b)
    {
        var entries = new List<(string, string, byte[])> { (".name", "meta", Encoding.UTF8.GetBytes(b.Name)) };
        foreach (var a in b.Assets) entries.Add((a.AssetName, a.Type, Encode(a)));
        return BundleFile.Write(entries);
    }

    private static byte[] Encode(Source a) => a.Bytes ?? (a.Type == BundleEntryType.Mesh
        ? MeshCodec.Encode(MeshSource.Read(a.File, File.ReadAllText(a.File), a.AssetName))
        : File.ReadAllBytes(a.File));
}
