using KeraLua;
using ScriptHost.Modules;

namespace ScriptHost.Reference;

/// <summary>
/// The reference of the script surface, made from the registrations: a page for people and the exports list the
/// content build checks the scripts against. Both are committed under docs/ and kept current by a test.
/// </summary>
public static class ScriptReference
{
    public const string PagePath = "docs/SCRIPT-REFERENCE.md";
    public const string ExportsPath = "docs/script-exports.json";

    /// <summary>The command that writes both files again.</summary>
    public const string Regenerate = "REALM_WRITE_GENERATED=1 dotnet test tests/Client.Tests/Client.Tests.csproj -c Release --filter FullyQualifiedName~ScriptReferenceTests";

    /// <summary>
    /// Runs every subsystem's registrations, opens the managed modules in a scratch state, and gives the files by
    /// their path under the repository. Call it in a process (or load context) whose export list holds nothing
    /// else: it reads the whole list.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Generate()
    {
        RegisterAll();
        var surface = Surface();
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [PagePath] = ReferencePage.Write(surface),
            [ExportsPath] = ExportsFile.Write(surface),
        };
    }

    /// <summary>What a real boot registers: every subsystem's exports and the host's own.</summary>
    public static void RegisterAll()
    {
        tq.startup.ClientExports.Register();
        ScriptHostExports.Register();
        EngineExports.Register();
    }

    /// <summary>
    /// What the page would show without a line of what it does, of what the export list holds now: classes as
    /// "Class", members as "Class.member", module functions as "module.name". A new export comes with its line.
    /// </summary>
    public static IReadOnlyList<string> Undocumented()
    {
        var s = Surface();
        var names = new List<string>();
        foreach (var c in s.Classes)
        {
            if (c.Doc.Length == 0) names.Add(c.FullName);
            names.AddRange(c.Statics.Concat(c.Instance).Where(m => m.Doc.Length == 0).Select(m => c.FullName + "." + m.Name));
        }
        foreach (var m in s.Modules) names.AddRange(m.Members.Where(f => f.Doc.Length == 0).Select(f => m.Name + "." + f.Name));
        return names.Distinct(StringComparer.Ordinal).ToArray();
    }

    private static ScriptSurface Surface()
    {
        // opening a module can export its classes (lsqlite3's database and statement)
        var modules = ReadModules();
        return ScriptSurface.Collect(ScriptExports.Classes, ScriptExports.Callbacks, modules, ScriptInterface.Missing());
    }

    /// <summary>The global tables of client functions that other subsystems define in the state themselves.</summary>
    private static readonly (string Global, Type Maker, Action<KeraLua.Lua> Register, IReadOnlyDictionary<string, string> Docs)[] Globals =
    [
        ("ConfigPack", typeof(Config2.ConfigPackLua), l => Config2.ConfigPackLua.Register(l.Handle), Config2.ConfigPackLua.Docs),
    ];

    /// <summary>What each module's table holds once opened, as require gives it; then the other global tables.</summary>
    private static List<SurfaceModule> ReadModules()
    {
        using var lua = new KeraLua.Lua(openLibs: true);
        using var binder = new LuaBinder(lua);
        var opened = new List<string>();
        LuaModules.OpenAll(binder, opened);
        foreach (var g in Globals) g.Register(lua);
        var docs = new XmlDocs();
        var result = new List<SurfaceModule>();
        foreach (var (name, maker, _, moduleDocs) in LuaModules.All)
        {
            if (!opened.Contains(name)) continue;
            lua.GetGlobal("package");
            lua.GetField(-1, "loaded");
            lua.GetField(-1, name);
            var members = Members(lua, moduleDocs);
            result.Add(new SurfaceModule(name, GlobalOf(lua), true, maker is null ? "" : docs.Summary(maker) ?? "", members));
            lua.SetTop(0);
        }
        foreach (var (global, maker, _, globalDocs) in Globals)
        {
            lua.GetGlobal(global);
            result.Add(new SurfaceModule(global, global, false, docs.Summary(maker) ?? "", Members(lua, globalDocs)));
            lua.SetTop(0);
        }
        return result;
    }

    // the functions and constants of the table on top of the stack
    private static SurfaceMember[] Members(KeraLua.Lua lua, IReadOnlyDictionary<string, string> docs)
    {
        var members = new List<SurfaceMember>();
        lua.PushNil();
        while (lua.Next(-2))
        {
            if (lua.Type(-2) == LuaType.String)
            {
                var key = lua.ToString(-2);
                var kind = lua.Type(-1) == LuaType.Function ? "function" : "constant";
                var doc = docs.GetValueOrDefault(key)
                    ?? (lua.Type(-1) is LuaType.Number or LuaType.String ? "= " + lua.ToString(-1) : "");
                members.Add(new SurfaceMember(key, kind, "", null, doc));
            }
            lua.Pop(1);
        }
        return members.OrderBy(m => m.Name, StringComparer.Ordinal).ToArray();
    }

    // the global name the module's table (on top of the stack) also sits under, if any
    private static string? GlobalOf(KeraLua.Lua lua)
    {
        var table = lua.GetTop();
        string? found = null;
        lua.PushGlobalTable();
        lua.PushNil();
        while (lua.Next(-2))
        {
            if (lua.Type(-2) == LuaType.String && lua.RawEqual(-1, table)) found = lua.ToString(-2);
            lua.Pop(1);
        }
        lua.Pop(1);
        return found;
    }
}
