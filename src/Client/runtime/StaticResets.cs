using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using tq.startup;
using tq.util;

/// <summary>
/// The one registry of the client's static resets. Each singleton marks its reset with
/// <see cref="StaticResetAttribute"/>; the program's boot and the test fixtures run <see cref="Run"/>, the restart
/// ("restart.game") <see cref="RunTeardown"/>. The restart's teardown names run first in their fixed order, then
/// (at a boot) every other reset by name. The game state's store goes with the restart, before the bus it listens on:
/// kept, it would hold the last character's records (its skills first on the bar) with listeners the bus's reset
/// dropped, so that no reconnection or character change would ever empty it again.
/// </summary>
public static class StaticResets
{
    /// <summary>The restart's teardown, in its fixed order; names not filled by a reset or by the caller are skipped.</summary>
    public static readonly IReadOnlyList<string> TeardownOrder =
    [
        "tq.util.CommonUtil.ClearData", "tq.res.SilentDownloadMgr.Dispose", "tq.res.VerMgr.Dispose", "server.dispose",
        "ConfigAsset.Close", "tq.view.GameNodeLoader.Dispose", "tq.res.AssetLoader2.Dispose", "Config2.ConfigAsset2.Dispose",
        "tq.res.SceneObjectPool.Dispose", "tq.res.RemoteAssetMgr.DisposeClass", "tq.Loader.RemoveEventListener",
        "tq.util.SceneUtil.ClearNoDestroy", "tq.util.TimeCtrl.DisposeClass", "tq.util.UGUICSUtil.ClearCommonRoot",
        "DESTROY_ALL_NODE", "tq.util.TimerManager.Reset", "tq.util.TimerManager2.Reset", "MainCamera.black",
        "tq.DBManager.Dispose", "CollectUtil.UnloadUnusedAssets", "ScriptHost.LuaManager.Close", "tq.game.GameProcessors.Reset",
        "EventDispatcher.Dispose",
        "tq.ui.UILayer.Dispose", "tq.game.UIController.Dispose", "Common.ServerHandler.DisposeClass",
        "Common.LoginHandler.DisposeClass", "tq.game.MapController.Dispose", "tq.res.ResUpdateMgr.DisposeClass",
        "tq.res.AssetsWeakMgr.DisposeClass", "BaseHome.Dispose", "GameQualityCtrl.Dispose", "character.dispose",
    ];

    private sealed record Entry(string Name, Action Run, MethodInfo? Method, IReadOnlyList<Type> Covers);

    [ProcessWide("found once by reflection over this assembly; the code it lists does not change")]
    private static IReadOnlyList<Entry>? entries;

    [ProcessWide("what the last run did, for the restart test; each run replaces it")]
    private static IReadOnlyList<string> lastRun = [];

    /// <summary>The teardown steps that are not a type's reset: bus events and the boot's own services.</summary>
    private static IEnumerable<Entry> Steps()
    {
        yield return Step("server.dispose", () => EventDispatcher.DispatchEvent(global::Common.ServerHandler.DISPOSE, null));
        yield return Step("ConfigAsset.Close", () => EventDispatcher.DispatchEvent(StartupEventType.CONFIG_ASSET_CLOSE, null));
        yield return Step("DESTROY_ALL_NODE", () => EventDispatcher.DispatchEvent(UIEventType.DESTROY_ALL_NODE, null));
        yield return Step("CollectUtil.UnloadUnusedAssets", () => ClientRuntime.Current.Startup.UnloadUnusedAssets());
        yield return Step("ScriptHost.LuaManager.Close", () =>
        {
            var scripts = ClientRuntime.Current.Boot.Scripts;
            if (scripts.HasHost) scripts.Close();
        });
        yield return Step("BaseHome.Dispose", () => Platform.Current.DisposeSdk());
        yield return Step("character.dispose", tq.Loader.DisposeSingleton);
    }

    private static Entry Step(string name, Action run) => new(name, run, null, []);

    /// <summary>Every registered name, in the order <see cref="Run"/> takes them.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            var names = Entries().Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
            return TeardownOrder.Where(names.Contains)
                .Concat(names.Where(n => !TeardownOrder.Contains(n, StringComparer.Ordinal)).Order(StringComparer.Ordinal))
                .ToArray();
        }
    }

    /// <summary>The names the last <see cref="Run"/> went through (a failed one included).</summary>
    public static IReadOnlyList<string> LastRun => lastRun;

    /// <summary>The types whose static state a registered reset puts back.</summary>
    public static IReadOnlyCollection<Type> CoveredTypes()
    {
        var set = new HashSet<Type>();
        foreach (var e in Entries())
        {
            if (e.Method?.DeclaringType is { } t) set.Add(t);
            foreach (var c in e.Covers) set.Add(c);
        }
        return set;
    }

    /// <summary>
    /// A new boot (the program, the test fixtures): every reset, the teardown's first. A failing reset is logged
    /// and the next one runs; returns the names that failed.
    /// </summary>
    public static List<string> Run() => Run(null, teardownOnly: false);

    /// <summary>
    /// The restart ("restart.game"): the teardown's resets only, in its order (a restart keeps the login state and
    /// the program's wiring); <paramref name="local"/> fills or replaces named steps for this run (the loader's own).
    /// </summary>
    public static List<string> RunTeardown(IReadOnlyDictionary<string, Action>? local) => Run(local, teardownOnly: true);

    private static List<string> Run(IReadOnlyDictionary<string, Action>? local, bool teardownOnly)
    {
        var failed = new List<string>();
        var ran = new List<string>();
        var all = Entries();
        var byName = new Dictionary<string, Action>(StringComparer.Ordinal);
        foreach (var e in all) byName[e.Name] = e.Run;
        if (local != null)
            foreach (var (name, action) in local) byName[name] = action;
        var order = teardownOnly
            ? TeardownOrder
            : TeardownOrder.Concat(byName.Keys.Where(n => !TeardownOrder.Contains(n, StringComparer.Ordinal)).Order(StringComparer.Ordinal));
        foreach (var name in order)
        {
            if (!byName.TryGetValue(name, out var action)) continue;
            ran.Add(name);
            if (!Guard.Step(name, action)) failed.Add(name);
        }
        lastRun = ran;
        return failed;
    }

    private static readonly object scanLock = new();

    /// <summary>
    /// Starts the look for the registered resets on the thread pool, so that the first boot's <see cref="Run"/>
    /// finds them made: the program calls it first thing, beside its own start. Changes nothing else.
    /// </summary>
    public static void FindAhead() => ThreadPool.UnsafeQueueUserWorkItem(static _ =>
    {
        try
        {
            Entries();
        }
        catch (InvalidOperationException)
        {
            // a malformed registration: Run finds it again and says so where it is asked
        }
    }, null);

    private static IReadOnlyList<Entry> Entries()
    {
        if (Volatile.Read(ref entries) is { } known) return known;
        lock (scanLock) return entries ?? Scan();
    }

    private static List<Entry> Scan()
    {
        var found = new List<Entry>(Steps());
        foreach (var m in MarkedMethods())
        {
            if (!m.IsStatic || m.GetCustomAttribute<StaticResetAttribute>() is not { } mark) continue;
            if (m.GetParameters().Length != 0 || m.ContainsGenericParameters)
                throw new InvalidOperationException(m.DeclaringType?.FullName + "." + m.Name + ": a static reset takes no arguments");
            var method = m;
            var run = m.ReturnType == typeof(void) ? m.CreateDelegate<Action>() : () => method.Invoke(null, null);
            found.Add(new Entry(mark.Name, run, m, mark.Covers));
        }
        var twice = found.GroupBy(e => e.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null) throw new InvalidOperationException("two static resets named " + twice.Key);
        Volatile.Write(ref entries, found);
        return found;
    }

    /// <summary>
    /// The methods of this assembly that carry <see cref="StaticResetAttribute"/>, read from its attribute table:
    /// asking every type for its methods makes a method object of each of the client's tens of thousands, tens of
    /// milliseconds on the start's way, for the hundred-odd marked ones.
    /// </summary>
    private static unsafe List<MethodInfo> MarkedMethods()
    {
        var assembly = typeof(StaticResets).Assembly;
        var methods = new List<MethodInfo>();
        if (!assembly.TryGetRawMetadata(out var blob, out var length))
        {
            // an assembly whose metadata the runtime cannot hand out: every type is asked
            foreach (var type in assembly.GetTypes())
                methods.AddRange(type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(m => m.IsDefined(typeof(StaticResetAttribute), false)));
            return methods;
        }
        var reader = new MetadataReader(blob, length);
        var module = typeof(StaticResets).Module;
        var markType = typeof(StaticResetAttribute).MetadataToken;
        foreach (var handle in reader.CustomAttributes)
        {
            var attribute = reader.GetCustomAttribute(handle);
            if (attribute.Parent.Kind != HandleKind.MethodDefinition || attribute.Constructor.Kind != HandleKind.MethodDefinition) continue;
            var constructor = reader.GetMethodDefinition((MethodDefinitionHandle)attribute.Constructor);
            if (MetadataTokens.GetToken(constructor.GetDeclaringType()) != markType) continue;
            if (module.ResolveMethod(MetadataTokens.GetToken(attribute.Parent)) is MethodInfo method) methods.Add(method);
        }
        return methods;
    }
}
