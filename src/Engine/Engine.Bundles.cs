using Realm.Engine.Bundles;

namespace Realm.Engine;

public sealed partial class Engine
{
    private readonly Dictionary<string, AssetBundle> _bundles = new(StringComparer.Ordinal);

    /// <summary>The bundles open now, by name.</summary>
    public IReadOnlyDictionary<string, AssetBundle> LoadedBundles => _bundles;

    internal bool TryAddBundle(AssetBundle bundle) => _bundles.TryAdd(bundle.Name, bundle);
    internal void RemoveBundle(AssetBundle bundle)
    {
        if (_bundles.TryGetValue(bundle.Name, out var b) && ReferenceEquals(b, bundle)) _bundles.Remove(bundle.Name);
    }

    /// <summary>Closes every open bundle (restart), keeping or dropping what was loaded from them.</summary>
    public void UnloadAllBundles(bool unloadAllObjects)
    {
        foreach (var b in _bundles.Values.ToArray()) b.Unload(unloadAllObjects);
    }
}
