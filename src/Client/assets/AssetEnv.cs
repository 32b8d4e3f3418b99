using Realm.Engine;
using Realm.Engine.Scene;
using Realm.Engine.Templates;

namespace tq.res;

/// <summary>
/// What the loaders and pools need of the core services and the start-up flags, in one place. The core services'
/// timer, next-frame and scene-object helpers are not on this branch yet: these stand in for them, driven by the
/// asset facade's frame on the engine's clock, and switch over when they arrive.
/// </summary>
public static class AssetEnv
{
    // start-up flags the loaders read (mirrors of the application flags)
    public static bool useOutsideResource;
    public static bool useOutsideUI;
    public static bool useInsideUI;
    public static bool isLowMemroy;
    public static string isAuditing = "0";

    /// <summary>The engine the facade and pools live in; the current engine unless a host sets one.</summary>
    public static Engine? EngineOverride;
    public static Engine Engine => EngineOverride ?? Engine.Current ?? throw new InvalidOperationException("no engine for the asset loaders");

    /// <summary>Folders: the streaming folder of the package and the persistent folder (no trailing "/").</summary>
    public static Func<string> StreamingPath = () => UpdateEnvPaths.Streaming();
    public static Func<string> PersistPath = () => UpdateEnvPaths.Persist();

    private static readonly List<Action> s_nextFrame = new();
    private static readonly List<Action> s_running = new();
    private static readonly List<Timer> s_timers = new();

    private sealed class Timer
    {
        public required Action Handler;
        public double Due;
        public double Interval;
    }

    /// <summary>Runs the handler once at the next frame's timer pass; a handler already queued is not queued twice.</summary>
    public static void CallNextFrame(Action handler)
    {
        if (!s_nextFrame.Contains(handler)) s_nextFrame.Add(handler);
    }

    /// <summary>One timer per handler (a second call replaces the first); real time of the engine's clock, milliseconds.</summary>
    public static void AddTimer(uint startMs, int intervalMs, Action handler)
    {
        DelTimer(handler);
        s_timers.Add(new Timer { Handler = handler, Due = Now() + startMs / 1000.0, Interval = intervalMs / 1000.0 });
    }

    public static void DelTimer(Action handler) => s_timers.RemoveAll(t => t.Handler == handler);

    public static bool HasTimer(Action handler) => s_timers.Exists(t => t.Handler == handler);

    private static double Now() => (EngineOverride ?? Engine.Current)?.Time.RealtimeSinceStartup ?? 0;

    /// <summary>The timer pass: next-frame calls queued before this pass, then due timers. Each failure is logged alone.</summary>
    internal static void Tick()
    {
        if (s_nextFrame.Count > 0)
        {
            s_running.AddRange(s_nextFrame);
            s_nextFrame.Clear();
            foreach (var a in s_running) Guard(a, "next frame call error:");
            s_running.Clear();
        }
        if (s_timers.Count == 0) return;
        var now = Now();
        foreach (var t in s_timers.ToArray())
        {
            if (t.Due > now || !s_timers.Contains(t)) continue;
            if (t.Interval > 0) t.Due = now + t.Interval;
            else s_timers.Remove(t);
            Guard(t.Handler, "do action error:");
        }
    }

    internal static void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { tq.util.LoggerHelper.Error(what + ex.Message); }
    }

    /// <summary>Drops queued calls and timers (restart, tests).</summary>
    public static void Reset()
    {
        s_nextFrame.Clear();
        s_timers.Clear();
        useOutsideResource = useOutsideUI = useInsideUI = isLowMemroy = false;
        isAuditing = "0";
    }

    /// <summary>Puts the object under the persistent top-level "nodestroy", made when missing.</summary>
    public static void AddToNoDestroy(SceneObject obj)
    {
        var engine = obj.Engine;
        var root = engine.Find("/nodestroy");
        if (root is null)
        {
            root = new SceneObject(engine, "nodestroy");
            engine.KeepAcrossLoads(root);
        }
        obj.Transform.SetParent(root.Transform, false);
    }

    /// <summary>A copy of the template that keeps it held (see <see cref="TemplateUse"/>).</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false)
    {
        var copy = Engine.Instantiate(template, parent, worldPositionStays);
        copy.AddComponent<TemplateUse>().Bind(template);
        return copy;
    }
}

/// <summary>Where the version store keeps its folders; the loaders use the same ones.</summary>
internal static class UpdateEnvPaths
{
    public static string Streaming() => UpdateEnv.StreamingPath();
    public static string Persist() => UpdateEnv.PersistPath();
}

/// <summary>
/// Marks a copy of a template: while any copy lives the template counts as held, so its bundle stays loaded.
/// </summary>
public sealed class TemplateUse : Component
{
    public Template? prefab { get; private set; }

    internal void Bind(Template template)
    {
        prefab = template;
        AssetHolds.Hold(template);
    }

    protected override void OnDestroy()
    {
        if (prefab is not null) AssetHolds.Release(prefab);
        prefab = null;
    }
}

/// <summary>
/// Who holds a loaded asset. An asset is held while a holder has taken it and not given it back: copies of a
/// template (<see cref="TemplateUse"/>), the pools that keep templates, and callers that take an asset through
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

    public static void Reset() => s_counts.Clear();
}
