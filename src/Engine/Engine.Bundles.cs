using Realm.Engine.Bundles;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Realm.Engine.UI;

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

    /// <summary>
    /// Unloads one asset's resources held outside its own data (a texture's backend copy, made again when next
    /// drawn). Scene objects, components and templates are not assets: refused with a log line. True when
    /// something was released.
    /// </summary>
    public bool UnloadAsset(object? asset)
    {
        switch (asset)
        {
            case Texture2D texture:
                return texture.ReleaseUpload();
            case Sprite sprite:
                return sprite.Texture.ReleaseUpload();
            case SceneObject or Component or Template:
                Log.Error("UnloadAsset may only be used on individual assets, not on " + asset.GetType().Name);
                return false;
            default:
                return false;
        }
    }
}
