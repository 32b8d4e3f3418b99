using Realm.Engine;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Realm.Engine.UI;
using tq.res;

namespace ScriptHost;

public static partial class LuaUtil
{
    /// <summary>The object template of that name in the bundle; null when absent or of another kind.</summary>
    public static Template? LoadAsset(AssetBundle? bundle, string name)
        => bundle is null || bundle.IsUnloaded ? null : bundle.LoadAsset<Template>(name);

    /// <summary>The interface bundle a template path lives in: "prefab/" + the path in lower case + the bundle suffix.</summary>
    public static string PrefabBundle(string path) => "prefab/" + path.ToLowerInvariant() + AssetBundle.Suffix;

    /// <summary>The asset name of a template path: after its last "/", or the whole path when that "/" is absent or first.</summary>
    public static string PrefabAsset(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash > 0 ? path[(slash + 1)..] : path;
    }

    /// <summary>A new instance of the interface template at the path (a synchronous load); null when it is missing.</summary>
    public static SceneObject? LoadPrefab(string? path)
    {
        path ??= "";
        return AssetLoader2.Instance.LoadUI(PrefabBundle(path), PrefabAsset(path), AssetTypes.Template);
    }

    // the engine the scripts run in; the asset loaders' one before the script host exists
    private static Engine HostEngine => LuaManager.Instance is { IsDestroyed: false, HostEngine: { } e } ? e : AssetEnv.Engine;

    /// <summary>Unloads a loaded asset; false when it was not one.</summary>
    public static bool UnloadAsset(object? asset) => asset is not null && HostEngine.UnloadAsset(asset);

    /// <summary>Rasterises the text's glyphs at the size into the interface's glyph atlas ahead of drawing.</summary>
    public static void PrepareFont(Text? label, string? text, int size)
    {
        if (label is null || label.IsDestroyed || string.IsNullOrEmpty(text) || size <= 0) return;
        label.RequestCharacters(text, size);
    }

    /// <summary>The cooldown mask: the image becomes a filled image with that fill method.</summary>
    public static void SetColdMask(Image? image, FillMethod method)
    {
        if (image is null || image.IsDestroyed) return;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
    }

    /// <summary>Sets the engine's priority for loading in the background.</summary>
    public static void SetBackgroundLoadingPriority(LoadingPriority priority) => HostEngine.BackgroundLoadingPriority = priority;

    /// <summary>A loading priority as scripts pass it: the engine's number for it, or its name.</summary>
    public static LoadingPriority LoadingPriorityOf(object? value) => EnumOf<LoadingPriority>(value, "loading priority");

    /// <summary>A fill method as scripts pass it: the engine's number for it, or its name.</summary>
    public static FillMethod FillMethodOf(object? value) => EnumOf<FillMethod>(value, "fill method");

    private static T EnumOf<T>(object? value, string what) where T : struct, Enum
    {
        long? n = value switch
        {
            long l => l,
            double d when d == Math.Floor(d) && Math.Abs(d) < int.MaxValue => (long)d,
            _ => null,
        };
        if (n is { } k && k == (int)k)
        {
            var e = (T)Enum.ToObject(typeof(T), (int)k);
            if (Enum.IsDefined(e)) return e;
        }
        if (value is string s && Enum.TryParse<T>(s, false, out var named) && Enum.IsDefined(named)) return named;
        throw new LuaArgumentException("not a " + what + ": " + (value ?? "nil")
            + " (" + string.Join(", ", Enum.GetValues<T>().Select(m => Convert.ToInt32(m, System.Globalization.CultureInfo.InvariantCulture) + " " + m)) + ")");
    }
}
