using System.Reflection;
using System.Runtime.CompilerServices;

namespace Client.Tests.Runtime;

/// <summary>Every piece of the client's process-wide state is either put back by a registered reset or says why not.</summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class StaticStateTests
{
    private static readonly Assembly Client = typeof(StaticResets).Assembly;

    /// <summary>Static fields that can change after start: not readonly, not constant, not the compiler's own.</summary>
    internal static IEnumerable<FieldInfo> MutableStatics()
    {
        foreach (var type in Client.GetTypes())
        {
            if (IsCompilerMade(type)) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsInitOnly) continue;
                if (f.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.Name.EndsWith("k__BackingField", StringComparison.Ordinal)) continue;
                yield return f;
            }
        }
    }

    private static bool IsCompilerMade(Type t)
    {
        for (var x = t; x is not null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute)) || x.Name.StartsWith('<')) return true;
        return false;
    }

    private static bool Marked(FieldInfo f)
    {
        if (f.IsDefined(typeof(ProcessWideAttribute))) return true;
        // an auto-property's mark is on the property
        if (f.Name is ['<', .. var rest] && rest.IndexOf('>', StringComparison.Ordinal) is var end and > 0
            && f.DeclaringType!.GetProperty(rest[..end], BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic) is { } p
            && p.IsDefined(typeof(ProcessWideAttribute))) return true;
        for (var t = f.DeclaringType; t is not null; t = t.DeclaringType)
            if (t.IsDefined(typeof(ProcessWideAttribute))) return true;
        return false;
    }

    [Fact]
    public void Every_mutable_static_is_reset_or_marked_process_wide()
    {
        var covered = StaticResets.CoveredTypes();
        bool Registered(Type? t)
        {
            for (; t is not null; t = t.DeclaringType)
                if (covered.Contains(t)) return true;
            return false;
        }
        var loose = MutableStatics()
            .Where(f => !Marked(f) && !Registered(f.DeclaringType))
            .Select(f => f.DeclaringType!.FullName + "." + f.Name)
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(loose.Count == 0,
            "mutable statics with no registered reset ([StaticReset]) and no [ProcessWide(\"why\")]:\n" + string.Join("\n", loose));
    }

    // the typed hub's own Lua hook: a field of the system's, set and cleared by the script host's messenger
    private static readonly HashSet<string> SystemsOwn = new(StringComparer.Ordinal) { "Messenger.luaCallback" };

    [Fact]
    public void Seams_are_members_of_the_boots_runtime_not_static_delegate_fields()
    {
        // a static hook outlives the boot that set it; one on ClientRuntime.Current is new with every boot
        var hooks = MutableStatics()
            .Where(f => !f.IsPrivate && typeof(Delegate).IsAssignableFrom(f.FieldType) && !SystemsOwn.Contains(f.DeclaringType!.FullName + "." + f.Name))
            .Select(f => f.DeclaringType!.FullName + "." + f.Name)
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(hooks.Count == 0, "static delegate fields reachable from outside their type:\n" + string.Join("\n", hooks));
    }

    [Fact]
    public void Resets_run_the_restart_teardown_first_in_its_order()
    {
        var names = StaticResets.Names;
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        var teardown = StaticResets.TeardownOrder.Where(n => names.Contains(n, StringComparer.Ordinal)).ToList();
        StaticResets.Run();
        var ran = StaticResets.LastRun;
        Assert.Equal(teardown, ran.Take(teardown.Count));
        Assert.Equal(names.Order(StringComparer.Ordinal), ran.Order(StringComparer.Ordinal));
    }
}
