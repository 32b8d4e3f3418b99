using Realm.Content.Bundles;
using Realm.Engine.Bundles;

namespace Realm.Content.Validation;

/// <summary>The bundles of both trees and the assets each holds, read from the sources (content/bundles and the
/// folders earlier steps generated) by the packer's naming rules: a folder is a bundle, a file an asset named by
/// its file name without its kind ending. Model sources count under their base name as well, which is what the
/// client loads once they are imported.</summary>
public sealed class AssetIndex
{
    private readonly Dictionary<string, HashSet<string>> _bundles = new(StringComparer.Ordinal);

    public static AssetIndex Scan(IEnumerable<string> bundleRoots)
    {
        var index = new AssetIndex();
        foreach (var root in bundleRoots)
            foreach (var tree in BundlePacker.Trees)
            {
                var treeDir = Path.Combine(root, tree);
                if (!Directory.Exists(treeDir)) continue;
                foreach (var dir in Directory.GetDirectories(treeDir, "*", SearchOption.AllDirectories))
                {
                    var files = Directory.GetFiles(dir).Select(Path.GetFileName).Where(f => f is not null && !f.StartsWith('.')).ToArray();
                    if (files.Length == 0) continue;
                    var name = Path.GetRelativePath(treeDir, dir).Replace('\\', '/').ToLowerInvariant() + AssetBundle.Suffix;
                    if (!index._bundles.TryGetValue(tree + ":" + name, out var assets))
                        index._bundles[tree + ":" + name] = assets = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
                    foreach (var f in files)
                    {
                        var kind = BundlePacker.Kinds.Where(k => f!.EndsWith(k.Ending, StringComparison.OrdinalIgnoreCase)).OrderByDescending(k => k.Ending.Length).FirstOrDefault();
                        if (kind.Type is null) continue;
                        assets.Add(f![..^kind.Ending.Length]);
                        assets.Add(f!);
                    }
                }
            }
        return index;
    }

    public bool HasBundle(string tree, string bundle) => _bundles.ContainsKey(tree + ":" + bundle);

    /// <summary>Null when the asset is there, else why not.</summary>
    public string? Missing(string tree, string bundle, string asset) =>
        !_bundles.TryGetValue(tree + ":" + bundle, out var assets) ? $"the {tree} tree has no bundle {bundle}"
        : assets.Contains(asset) ? null : $"bundle {bundle} has no asset \"{asset}\"";
}
