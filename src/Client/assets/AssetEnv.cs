using Realm.Engine;
using Realm.Engine.Scene;
using Realm.Engine.Templates;

namespace tq.res;

/// <summary>
/// The few seams the loaders and pools keep over the core services: the engine they live in and the two folders,
/// which a host or a test points elsewhere. Timers and next-frame calls are <see cref="tq.util.TimerManager2"/>'s,
/// start-up flags are <see cref="tq.AppConfig"/>'s.
/// </summary>
public static class AssetEnv
{
    /// <summary>The engine the facade and pools live in; the current engine unless a host sets one.</summary>
    public static Engine? EngineOverride;
    public static Engine Engine => EngineOverride ?? Engine.Current ?? throw new InvalidOperationException("no engine for the asset loaders");

    [StaticReset("tq.res.AssetEnv.ResetStatics")]
    internal static void ResetStatics()
    {
        EngineOverride = null;
    }

    internal static void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { tq.util.LoggerHelper.Error(what + ex.Message); }
    }

    /// <summary>
    /// A copy of the template that keeps it held for as long as it lives. A copy whose script component took the
    /// template instead of a <see cref="PrefabReference"/> gets one as well, so the hold does not depend on the script.
    /// </summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false)
    {
        var copy = parent is null
            ? tq.util.GameObjectUtil.Instantiate(template, Engine)
            : tq.util.GameObjectUtil.Instantiate(template, parent, worldPositionStays);
        if (copy.GetComponent<PrefabReference>() is null) copy.AddComponent<PrefabReference>().prefab = template;
        return copy;
    }
}

/// <summary>Where the version store keeps its folders; the loaders use the same ones.</summary>
internal static class UpdateEnvPaths
{
    public static string Streaming() => ClientRuntime.Current.Update.StreamingPath();
    public static string Persist() => ClientRuntime.Current.Update.PersistPath();
}

/// <summary>
/// Who holds a loaded asset. An asset is held while a holder has taken it and not given it back: copies of a
/// template (<see cref="PrefabReference"/>), the pools that keep templates, and callers that take an asset through
/// <see cref="Hold"/>. The lifetime manager unloads a bundle once its main asset has no holder.
/// </summary>
public static class AssetHolds
{
    private static readonly Dictionary<object, int> s_counts = new(ReferenceEqualityComparer.Instance);

    public static void Hold(object asset) => s_counts[asset] = s_counts.GetValueOrDefault(asset) + 1;

    public static void Release(object asset)
    {
        if (!s_counts.TryGetValue(asset, out var n)) return;
        if (n <= 1) s_counts.Remove(asset);
        else s_counts[asset] = n - 1;
    }

    public static bool IsHeld(object? asset) => asset is not null && s_counts.ContainsKey(asset);

    public static int Count(object asset) => s_counts.GetValueOrDefault(asset);

    [StaticReset("tq.res.AssetEnv.Reset")]
    public static void Reset() => s_counts.Clear();
}
