using Realm.Engine.Routines;

namespace Realm.Engine.Bundles;

/// <summary>A bundle being opened: read and checked on a worker, registered on the main thread.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private AssetBundleCreateRequest(string source) => Source = source;

    public string Source { get; }
    /// <summary>The bundle, or null when it could not be opened (see <see cref="Error"/>).</summary>
    public AssetBundle? AssetBundle { get; private set; }
    public string? Error { get; private set; }

    internal static AssetBundleCreateRequest Start(Engine engine, string source, Func<byte[]> read)
    {
        var request = new AssetBundleCreateRequest(source);
        _ = Task.Run(() =>
        {
            AssetBundle? parsed = null;
            string? error = null;
            try
            {
                parsed = AssetBundle.Parse(engine, read(), source);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                error = ex.Message;
            }
            engine.PostLoadCompletion(() =>
            {
                if (parsed is not null)
                {
                    request.AssetBundle = AssetBundle.Register(engine, parsed);
                    if (request.AssetBundle is null) error = $"bundle '{parsed.Name}' is already open";
                }
                if (error is not null)
                {
                    request.Error = error;
                    engine.Log.Error("bundle open failed: " + error);
                }
                request.Complete();
            });
        });
        return request;
    }
}

/// <summary>An asset being decoded on a worker; <see cref="Asset"/> is set when done (null when absent or corrupt).</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public object? Asset { get; private set; }
    public string AssetName { get; private init; } = "";

    internal static AssetBundleRequest Start(AssetBundle bundle, Engine engine, string name, Type? type)
    {
        var request = new AssetBundleRequest { AssetName = name };
        _ = Task.Run(() =>
        {
            // decoding touches only the bundle's bytes and the asset cache; the cache is main-thread state, so the
            // worker decodes a private copy and the main thread keeps the first one that lands
            object? asset = null;
            try
            {
                asset = bundle.DecodeDetached(name);
            }
            catch (Exception ex)
            {
                engine.PostToMainThread(() => engine.Log.Error($"bundle '{bundle.Name}': asset '{name}' failed to decode: {ex.Message}"));
            }
            engine.PostLoadCompletion(() =>
            {
                request.Asset = bundle.Adopt(name, asset, type);
                request.Complete();
            });
        });
        return request;
    }
}
