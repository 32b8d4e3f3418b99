using Realm.Engine;
using Realm.Engine.Bundles;

namespace tq.res;

/// <summary>Completion of an asynchronous asset load: the asset or null, and the caller's array unchanged.</summary>
public delegate void LoadAssetCallback(object? asset, object?[]? param);

/// <summary>Completion of a scene load: whether it loaded, and the caller's array.</summary>
public delegate void LoadSceneCallback(bool success, object?[]? param);

/// <summary>An open bundle as the tree loaders keep it.</summary>
public sealed class LoadedAssetBundle(AssetBundle? bundle)
{
    public AssetBundle? m_AssetBundle = bundle;
    public bool isUnloadLoadedAssets;
    internal bool Alive => m_AssetBundle is { IsUnloaded: false };
}

/// <summary>A bundle being opened.</summary>
public interface IBundleOpen
{
    bool IsDone { get; }
    AssetBundle? Bundle { get; }
    string? Error { get; }
}

/// <summary>An asset being read from an open bundle.</summary>
public interface IAssetRead
{
    bool IsDone { get; }
    object? Asset { get; }
}

/// <summary>How the tree loaders open bundles and read assets; the engine's asynchronous calls unless a test swaps them.</summary>
public interface IBundleReader
{
    IBundleOpen OpenFileAsync(Engine engine, string path);
    IBundleOpen OpenMemoryAsync(Engine engine, byte[] bytes, string source);
    AssetBundle? OpenFile(Engine engine, string path);
    AssetBundle? OpenMemory(Engine engine, byte[] bytes, string source) => AssetBundle.LoadFromMemory(engine, bytes, source);
    IAssetRead LoadAssetAsync(AssetBundle bundle, string assetName, Type? type);
}

public sealed class EngineBundleReader : IBundleReader
{
    public static readonly EngineBundleReader Instance = new();

    private sealed class Open(AssetBundleCreateRequest r) : IBundleOpen
    {
        public bool IsDone => r.IsDone;
        public AssetBundle? Bundle => r.AssetBundle;
        public string? Error => r.Error;
    }

    private sealed class Read(AssetBundleRequest r) : IAssetRead
    {
        public bool IsDone => r.IsDone;
        public object? Asset => r.Asset;
    }

    public IBundleOpen OpenFileAsync(Engine engine, string path) => new Open(AssetBundle.LoadFromFileAsync(engine, path));
    public IBundleOpen OpenMemoryAsync(Engine engine, byte[] bytes, string source) => new Open(AssetBundle.LoadFromMemoryAsync(engine, bytes, source));
    public AssetBundle? OpenFile(Engine engine, string path) => AssetBundle.LoadFromFile(engine, path);
    public IAssetRead LoadAssetAsync(AssetBundle bundle, string assetName, Type? type) => new Read(bundle.LoadAssetAsync(assetName, type));
}
