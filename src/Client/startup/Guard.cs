using Realm.Engine;
using tq.util;

namespace tq.startup;

/// <summary>Runs one boot or teardown step so that its failure is logged and the next step still runs.</summary>
public static class Guard
{
    /// <returns>false when the step failed</returns>
    public static bool Step(string name, Action step)
    {
        var began = BootTrace.Begin();
        try
        {
            step();
            return true;
        }
        catch (Exception ex)
        {
            LoggerHelper.Error("step " + name + " failed:" + ex, false);
            return false;
        }
        finally
        {
            BootTrace.End(name, began);
        }
    }
}

/// <summary>
/// Ordered, named steps whose actions other subsystems fill in (a teardown, a list of services to create). A slot
/// nobody filled does nothing; each step runs guarded, so one failure does not stop the rest.
/// </summary>
public sealed class StepList
{
    private readonly List<string> names;
    private readonly Dictionary<string, Action> actions = new(StringComparer.Ordinal);

    public StepList(params string[] names) => this.names = new List<string>(names);

    public IReadOnlyList<string> Names => names;

    /// <summary>Sets the action of a named slot (unknown names are refused: the order is fixed here).</summary>
    public StepList Set(string name, Action action)
    {
        if (!names.Contains(name)) throw new ArgumentException("no step named " + name, nameof(name));
        actions[name] = action;
        return this;
    }

    public bool IsSet(string name) => actions.ContainsKey(name);

    /// <summary>
    /// Runs every filled step in order; <paramref name="local"/> fills or replaces slots for this run (the caller's
    /// own steps). Returns the names of the steps that failed.
    /// </summary>
    public List<string> Run(IReadOnlyDictionary<string, Action>? local = null)
    {
        var failed = new List<string>();
        foreach (var n in names)
        {
            Action? a = null;
            if (local != null && local.TryGetValue(n, out var mine)) a = mine;
            else if (actions.TryGetValue(n, out var set)) a = set;
            if (a != null && !Guard.Step(n, a)) failed.Add(n);
        }
        return failed;
    }
}

/// <summary>
/// The package's built-in text resources by name, with overrides the program sets before the boot (the
/// configuration that points at the services of this run).
/// </summary>
public static class BuiltInText
{
    private static readonly Dictionary<string, string> overrides = new(StringComparer.Ordinal);

    public static void Override(string name, string text)
    {
        lock (overrides) overrides[name] = text;
    }

    public static void ClearOverrides()
    {
        lock (overrides) overrides.Clear();
    }

    public static string? Load(Engine engine, string name)
    {
        lock (overrides)
        {
            if (overrides.TryGetValue(name, out var t)) return t;
        }
        try
        {
            return engine.TextResources.LoadText(name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LoggerHelper.Error("built-in text " + name + ":" + ex.Message);
            return null;
        }
    }
}
