using System.Text;

namespace ScriptHost.Reference;

/// <summary>The surface as a page: modules, then the module tree's classes by module, then the callback constructors.</summary>
internal static class ReferencePage
{
    public static string Write(ScriptSurface s)
    {
        var p = new StringBuilder();
        p.Append("# Script reference\n\n");
        p.Append("Everything the scripts can reach of the client: the managed modules, the classes of the module tree with their\n");
        p.Append("members, and the callback constructors. Made from the export registrations (`ScriptExports`, each subsystem's\n");
        p.Append("`*Exports.cs`, the modules' open functions); do not edit it by hand. After changing an export, write it again with\n\n");
        p.Append("    ").Append(ScriptReference.Regenerate).Append("\n\n");
        p.Append("which also writes `script-exports.json` beside it, the list the content build checks `content/lua` against\n");
        p.Append("(src/Content/README.md). Arguments and results are those of the C# member a script member forwards to, blank where\n");
        p.Append("the registration reads its arguments itself; a result in `code` is an exported class, whose members the value has.\n");
        p.Append("A static member is called `Class.Name(...)`, a method `object:Name(...)`, a property read and written as `object.Name`.\n\n");
        p.Append(s.Classes.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" classes, ")
            .Append(s.Callbacks.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" callback constructors, ")
            .Append(s.Modules.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" modules.\n\n");

        p.Append("## Modules\n\n");
        foreach (var m in s.Modules)
        {
            p.Append("### `").Append(m.Name).Append('`');
            if (!m.Required) p.Append(" (a global table, not a module to require)");
            else if (m.Global is not null) p.Append(" (global `").Append(m.Global).Append("`)");
            p.Append("\n\n");
            if (m.Doc.Length > 0) p.Append(m.Doc).Append("\n\n");
            p.Append("| member | kind | what it does |\n|---|---|---|\n");
            foreach (var f in m.Members) p.Append("| `").Append(f.Name).Append("` | ").Append(f.Kind).Append(" | ").Append(Cell(f.Doc)).Append(" |\n");
            p.Append('\n');
        }

        var callbacksByOwner = s.Callbacks.ToLookup(cb => Owner(cb.FullName), StringComparer.Ordinal);
        var classNames = s.Classes.Select(c => c.FullName).ToHashSet(StringComparer.Ordinal);
        foreach (var module in s.Classes.GroupBy(c => Owner(c.FullName)).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            p.Append("## ").Append(module.Key.Length == 0 ? "Global classes" : "Module `" + module.Key + "`").Append("\n\n");
            foreach (var c in module)
            {
                WriteClass(p, s, c);
                if (callbacksByOwner[c.FullName].Any()) WriteCallbacks(p, callbacksByOwner[c.FullName]);
            }
            if (!classNames.Contains(module.Key) && callbacksByOwner[module.Key].Any())
            {
                p.Append("### Callback constructors of ").Append(module.Key.Length == 0 ? "the global table" : "`" + module.Key + "`").Append("\n\n");
                WriteCallbacks(p, callbacksByOwner[module.Key]);
            }
        }
        var placed = s.Classes.Select(c => Owner(c.FullName)).Concat(classNames).ToHashSet(StringComparer.Ordinal);
        var rest = s.Callbacks.Where(cb => !placed.Contains(Owner(cb.FullName))).ToArray();
        if (rest.Length > 0)
        {
            p.Append("## Other callback constructors\n\n");
            WriteCallbacks(p, rest);
        }
        if (s.Missing.Count > 0)
        {
            p.Append("## Not exported yet\n\n");
            p.Append("Classes of the module tree the scripts expect (`ScriptInterface.ModuleTree`) that no registration exports yet:\n\n");
            foreach (var name in s.Missing) p.Append("- `").Append(name).Append("`\n");
            p.Append('\n');
        }
        return p.ToString();
    }

    private static void WriteClass(StringBuilder p, ScriptSurface s, SurfaceClass c)
    {
        p.Append("### `").Append(c.FullName).Append("`\n\n");
        var facts = new List<string>();
        if (c.ClrType is { } t) facts.Add("C# `" + ExportsFile.Key(t) + "`");
        if (!c.Table) facts.Add("instances only (no table in the module tree)");
        var bases = new List<string>();
        for (var b = s.ExportedType(c.ClrType?.BaseType); b is not null; b = s.ExportedType(b.BaseType)) bases.Add(Shown(s, b));
        if (bases.Count > 0) facts.Add("instances also have the members of " + string.Join(", ", bases));
        if (facts.Count > 0) p.Append(string.Join("; ", facts)).Append(".\n\n");
        if (c.Doc.Length > 0) p.Append(c.Doc).Append("\n\n");
        if (c.Statics.Count + c.Instance.Count == 0)
        {
            p.Append("No members of its own.\n\n");
            return;
        }
        p.Append("| member | kind | arguments | result | what it does |\n|---|---|---|---|---|\n");
        foreach (var m in c.Statics.Concat(c.Instance))
        {
            p.Append("| `").Append(m.Name).Append("` | ").Append(m.Kind).Append(" | ").Append(Cell(m.Args)).Append(" | ")
                .Append(m.Result is null ? "" : Cell(Shown(s, m.Result))).Append(" | ").Append(Cell(m.Doc)).Append(" |\n");
        }
        p.Append('\n');
    }

    private static void WriteCallbacks(StringBuilder p, IEnumerable<SurfaceCallback> callbacks)
    {
        p.Append("| callback constructor | arguments | what it makes |\n|---|---|---|\n");
        foreach (var cb in callbacks) p.Append("| `").Append(cb.FullName).Append("` | ").Append(Cell(cb.Args)).Append(" | ").Append(Cell(cb.Doc)).Append(" |\n");
        p.Append('\n');
    }

    // an exported type by its class's name in the module tree; any other type by its C# name
    private static string Shown(ScriptSurface s, Type t)
    {
        var e = s.ExportedType(t);
        var c = e is null ? null : s.Classes.Where(x => x.ClrType == e).OrderBy(x => x.Table ? 0 : 1).ThenBy(x => x.FullName, StringComparer.Ordinal).FirstOrDefault();
        return c is null ? ScriptSurface.TypeName(t) : "`" + c.FullName + "`";
    }

    private static string Owner(string fullName)
    {
        var dot = fullName.LastIndexOf('.');
        return dot < 0 ? "" : fullName[..dot];
    }

    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
}
