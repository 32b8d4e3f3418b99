using System.Text;
using System.Text.Json;

namespace Realm.Engine.Bundles;

/// <summary>Bytes carried by a bundle for client code (texts, tables, walk grids).</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => Encoding.UTF8.GetString(Bytes);
}

/// <summary>Animation data as JSON, read by the animation code that owns its meaning.</summary>
public sealed class AnimationData(string name, string json)
{
    public string Name { get; } = name;
    public string Json { get; } = json;
}

/// <summary>
/// The manifest of a bundle tree: every bundle with its direct dependencies. <see cref="GetAllDependencies"/> is
/// the transitive list in a stable order (depth first, dependencies before their dependants); cycles are refused
/// when the manifest is read.
/// </summary>
public sealed class AssetBundleManifest
{
    private readonly Dictionary<string, string[]> _direct;
    private readonly Dictionary<string, string[]> _all = new(StringComparer.Ordinal);

    public AssetBundleManifest(IReadOnlyDictionary<string, string[]> direct)
    {
        _direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (k, v) in direct) _direct[k] = v.ToArray();
        foreach (var name in _direct.Keys) Resolve(name, new List<string>(), new HashSet<string>(StringComparer.Ordinal));
    }

    public string[] GetAllAssetBundles() => _direct.Keys.Order(StringComparer.Ordinal).ToArray();
    public string[] GetDirectDependencies(string bundle) => _direct.TryGetValue(bundle, out var d) ? d.ToArray() : [];
    public string[] GetAllDependencies(string bundle) => _all.TryGetValue(bundle, out var d) ? d.ToArray() : [];

    private string[] Resolve(string name, List<string> path, HashSet<string> onPath)
    {
        if (_all.TryGetValue(name, out var done)) return done;
        if (!onPath.Add(name)) throw new InvalidDataException("bundle dependency cycle: " + string.Join(" -> ", path.Append(name)));
        path.Add(name);
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var dep in _direct.TryGetValue(name, out var d) ? d : [])
        {
            if (!_direct.ContainsKey(dep)) throw new InvalidDataException($"bundle '{name}' depends on '{dep}', which the manifest does not list");
            foreach (var inner in Resolve(dep, path, onPath))
                if (seen.Add(inner)) result.Add(inner);
            if (seen.Add(dep)) result.Add(dep);
        }
        path.RemoveAt(path.Count - 1);
        onPath.Remove(name);
        var all = result.ToArray();
        _all[name] = all;
        return all;
    }

    public string ToJson() => JsonSerializer.Serialize(new SortedDictionary<string, string[]>(_direct, StringComparer.Ordinal), ManifestJson.Default.SortedDictionaryStringStringArray);

    public static AssetBundleManifest FromJson(string json)
    {
        var map = JsonSerializer.Deserialize(json, ManifestJson.Default.DictionaryStringStringArray)
            ?? throw new InvalidDataException("manifest is empty");
        return new AssetBundleManifest(map);
    }
}

/// <summary>The manifest's JSON, generated at build time (no reflection: the client also runs ahead-of-time compiled).</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(SortedDictionary<string, string[]>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string[]>))]
internal sealed partial class ManifestJson : System.Text.Json.Serialization.JsonSerializerContext;
