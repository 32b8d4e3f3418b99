using System.Text.Json;
using Realm.Engine.Templates;

namespace Realm.Engine.Bundles;

public sealed partial class AssetBundle
{
    /// <summary>Decodes an asset without touching the cache (worker side); null when absent or unloaded.</summary>
    internal object? DecodeDetached(string name)
    {
        var bytes = _bytes;
        if (bytes is null || !_byName.TryGetValue(name, out var entry)) return null;
        // materials and decoders that reach other assets resolve references: main thread
        return entry.Type is BundleEntryType.Material || BundleDecoders.IsMainThreadOnly(entry.Type) ? null : Decode(entry);
    }

    /// <summary>Main-thread side of an asynchronous load: keeps the first decoded copy, or decodes now.</summary>
    internal object? Adopt(string name, object? decoded, Type? type)
    {
        if (_bytes is null || !_byName.TryGetValue(name, out var entry)) return null;
        if (decoded is not null && !_loaded.ContainsKey(entry.Name)) _loaded[entry.Name] = decoded;
        return LoadAsset(name, type);
    }
}
