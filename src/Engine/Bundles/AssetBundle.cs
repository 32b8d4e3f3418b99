using System.Text;
using System.Text.Json;
using Realm.Engine.Rendering;
using Realm.Engine.Routines;
using Realm.Engine.Scenes;
using Realm.Engine.Templates;

namespace Realm.Engine.Bundles;

/// <summary>
/// An opened bundle. Opening reads and checks the whole file (on a worker for the asynchronous forms); assets are
/// decoded on first load and kept, so two loads of one asset give one object. A process holds one open bundle per
/// bundle name, as the engine it stands in for does.
/// </summary>
public sealed partial class AssetBundle
{
    public const string Suffix = ".ab";
    internal const string NameEntry = ".name";

    private readonly Engine _engine;
    private byte[]? _bytes;
    private readonly Dictionary<string, BundleEntry> _byName;
    private readonly int _blobStart;
    private readonly Dictionary<string, object> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private BundleSceneProvider? _scenes;

    private AssetBundle(Engine engine, string name, byte[] bytes, BundleEntry[] entries, int blobStart)
    {
        _engine = engine;
        Name = name;
        _bytes = bytes;
        _blobStart = blobStart;
        _byName = new Dictionary<string, BundleEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in entries)
            if (e.Type != "meta") _byName[e.Name] = e;
    }

    public string Name { get; }
    public bool IsUnloaded => _bytes is null;
    public bool IsStreamedSceneAssetBundle => _byName.Values.Any(e => e.Type == BundleEntryType.Scene);

    public string[] GetAllAssetNames() => _byName.Values.Where(e => e.Type != BundleEntryType.Scene).Select(e => e.Name).ToArray();
    public string[] GetAllScenePaths() => _byName.Values.Where(e => e.Type == BundleEntryType.Scene).Select(e => e.Name).ToArray();
    public bool Contains(string assetName) => _byName.ContainsKey(assetName);

    // ---- opening ----

    /// <summary>Opens a bundle file at once; null (with a log line) when it is missing, corrupt or already open.</summary>
    public static AssetBundle? LoadFromFile(Engine engine, string path)
    {
        try
        {
            return Register(engine, Parse(engine, File.ReadAllBytes(path), path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            engine.Log.Error("bundle open failed: " + ex.Message);
            return null;
        }
    }

    public static AssetBundleCreateRequest LoadFromFileAsync(Engine engine, string path) =>
        AssetBundleCreateRequest.Start(engine, path, () => File.ReadAllBytes(path));

    public static AssetBundleCreateRequest LoadFromMemoryAsync(Engine engine, byte[] bytes, string source = "memory") =>
        AssetBundleCreateRequest.Start(engine, source, () => bytes);

    public static AssetBundle? LoadFromMemory(Engine engine, byte[] bytes, string source = "memory")
    {
        try
        {
            return Register(engine, Parse(engine, bytes, source));
        }
        catch (InvalidDataException ex)
        {
            engine.Log.Error("bundle open failed: " + ex.Message);
            return null;
        }
    }

    internal static AssetBundle Parse(Engine engine, byte[] bytes, string source)
    {
        var (entries, blobStart) = BundleFile.ReadTable(bytes, source);
        var nameEntry = entries.FirstOrDefault(e => e.Type == "meta" && e.Name == NameEntry);
        var name = nameEntry.Name is null
            ? Path.GetFileName(source).ToLowerInvariant()
            : Encoding.UTF8.GetString(bytes, blobStart + (int)nameEntry.Offset, (int)nameEntry.Length);
        return new AssetBundle(engine, name, bytes, entries, blobStart);
    }

    internal static AssetBundle? Register(Engine engine, AssetBundle bundle)
    {
        if (!engine.TryAddBundle(bundle))
        {
            engine.Log.Error($"bundle '{bundle.Name}' is already open");
            return null;
        }
        if (bundle.IsStreamedSceneAssetBundle)
        {
            bundle._scenes = new BundleSceneProvider(bundle);
            engine.AddSceneProvider(bundle._scenes);
        }
        return bundle;
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> its textures leave the GPU too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_bytes is null) return;
        _bytes = null;
        _engine.RemoveBundle(this);
        if (_scenes is not null) _engine.RemoveSceneProvider(_scenes);
        if (unloadAllLoadedObjects)
            foreach (var asset in _loaded.Values)
                if (asset is Texture2D { Store: { } store } t && t.Handle.IsValid) store.Destroy(t.Handle);
        _loaded.Clear();
    }

    // ---- assets ----

    /// <summary>The asset of that name (case-insensitive) whose kind fits <paramref name="type"/>; null otherwise.</summary>
    public object? LoadAsset(string name, Type? type = null)
    {
        if (_bytes is null)
        {
            _engine.Log.Error($"bundle '{Name}' is unloaded; cannot load '{name}'");
            return null;
        }
        if (!_byName.TryGetValue(name, out var entry)) return null;
        if (!_loaded.TryGetValue(entry.Name, out var asset))
        {
            try
            {
                asset = Decode(entry);
            }
            catch (Exception ex) when (ex is InvalidDataException or JsonException or TemplateException or FormatException)
            {
                _engine.Log.Error($"bundle '{Name}': asset '{entry.Name}' is corrupt: {ex.Message}");
                return null;
            }
            _loaded[entry.Name] = asset;
        }
        return type is null || type == typeof(object) || type.IsInstanceOfType(asset) ? asset : null;
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    public object[] LoadAllAssets(Type? type = null) =>
        GetAllAssetNames().Select(n => LoadAsset(n, type)).Where(a => a is not null).ToArray()!;

    /// <summary>Loads over frames: the decoding runs on a worker and the result lands in the mailbox step.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null) => AssetBundleRequest.Start(this, _engine, name, type);

    private ReadOnlySpan<byte> Blob(BundleEntry e) => _bytes.AsSpan(_blobStart + (int)e.Offset, (int)e.Length);

    internal bool TryGetEntry(string name, out BundleEntry entry) => _byName.TryGetValue(name, out entry);

    private object Decode(BundleEntry e)
    {
        var blob = Blob(e);
        if (BundleDecoders.TryGet(e.Type, out var custom)) return custom(new BundleAssetContext(this, _engine, e.Name), blob.ToArray());
        return e.Type switch
        {
            BundleEntryType.Template => Template.Parse(e.Name, Encoding.UTF8.GetString(blob)),
            BundleEntryType.Texture => TextureCodec.Decode(e.Name, blob),
            BundleEntryType.Mesh => MeshCodec.Decode(e.Name, blob),
            BundleEntryType.Material => MaterialCodec.Decode(e.Name, Encoding.UTF8.GetString(blob), this, _engine),
            BundleEntryType.Text or BundleEntryType.Data => new TextAsset(e.Name, blob.ToArray()),
            BundleEntryType.Audio => AudioClip.Decode(e.Name, blob.ToArray()),
            BundleEntryType.Animation => new AnimationData(e.Name, Encoding.UTF8.GetString(blob)),
            BundleEntryType.Manifest => AssetBundleManifest.FromJson(Encoding.UTF8.GetString(blob)),
            BundleEntryType.Scene => SceneAsset.Parse(e.Name, Encoding.UTF8.GetString(blob)),
            _ => throw new InvalidDataException("unknown asset type '" + e.Type + "'"),
        };
    }
}

/// <summary>Decoders for asset kinds that other parts of the engine own (UI sprites ...).</summary>
public static class BundleDecoders
{
    private static readonly Dictionary<string, Func<BundleAssetContext, byte[], object>> s_decoders = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_mainThread = new(StringComparer.Ordinal);

    /// <summary>
    /// The decoder of an entry kind. One that reaches other assets (of its bundle or through the asset resolver) is
    /// <paramref name="mainThreadOnly"/>: asynchronous loads then decode it on the main thread, as they do materials.
    /// </summary>
    public static void Register(string type, Func<BundleAssetContext, byte[], object> decoder, bool mainThreadOnly = false)
    {
        lock (s_decoders)
        {
            s_decoders[type] = decoder;
            if (mainThreadOnly) s_mainThread.Add(type);
            else s_mainThread.Remove(type);
        }
    }

    internal static bool TryGet(string type, out Func<BundleAssetContext, byte[], object> decoder)
    {
        lock (s_decoders) return s_decoders.TryGetValue(type, out decoder!);
    }

    internal static bool IsMainThreadOnly(string type)
    {
        lock (s_decoders) return s_mainThread.Contains(type);
    }
}

/// <summary>What a decoder may reach: the bundle (for assets it refers to) and the engine.</summary>
public readonly record struct BundleAssetContext(AssetBundle Bundle, Engine Engine, string AssetName);
