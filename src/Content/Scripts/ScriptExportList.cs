using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json;

namespace Realm.Content.Scripts;

/// <summary>What a member of the exports is: how a script uses it and, where known, the exported type it gives.</summary>
internal readonly record struct ExportMember(string Kind, string? Result);

/// <summary>
/// The client's script surface as the content build knows it: docs/script-exports.json, which the client's
/// registrations write and a client test keeps current, built into this program. The module tree's tables (every
/// prefix of a class or callback constructor's full name), the classes' static members, the members instances of
/// each exported type have, and the managed modules.
/// </summary>
internal sealed class ScriptExportList
{
    public const string ResourceName = "script-exports.json";

    private readonly Dictionary<string, HashSet<string>> children = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, ExportMember>> statics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Class, string? Base, Dictionary<string, ExportMember> Members)> types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> modules = new(StringComparer.Ordinal);
    private readonly HashSet<string> required = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> moduleGlobals = new(StringComparer.Ordinal);

    /// <summary>Short hash of the list: part of the check's version, so a changed list checks the scripts again.</summary>
    public string Hash { get; private init; } = "";

    private static readonly Lazy<byte[]> builtInJson = new(() =>
    {
        using var s = typeof(ScriptExportList).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("the script exports list is not built into " + typeof(ScriptExportList).Assembly.GetName().Name);
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    });

    private static readonly Lazy<ScriptExportList> builtIn = new(() => Parse(builtInJson.Value));

    public static ScriptExportList BuiltIn => builtIn.Value;

    /// <summary>The built-in list's <see cref="Hash"/> without reading the list (some 150 KB of JSON into its tables):
    /// a start whose content pack is up to date only compares the build's stamp, which names the hash.</summary>
    public static string BuiltInHash => HashOf(builtInJson.Value);

    private static string HashOf(byte[] json) => Convert.ToHexStringLower(SHA256.HashData(json))[..12];

    public static ScriptExportList Parse(byte[] json)
    {
        var list = new ScriptExportList { Hash = HashOf(json) };
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        foreach (var c in root.GetProperty("classes").EnumerateObject())
        {
            list.AddTable(c.Name);
            list.statics[c.Name] = Members(c.Value.GetProperty("static"));
        }
        foreach (var t in root.GetProperty("types").EnumerateObject())
            list.types[t.Name] = (t.Value.GetProperty("class").GetString()!, t.Value.TryGetProperty("base", out var b) ? b.GetString() : null,
                Members(t.Value.GetProperty("members")));
        foreach (var cb in root.GetProperty("callbacks").EnumerateArray())
            list.AddTable(cb.GetString()!);
        foreach (var m in root.GetProperty("modules").EnumerateObject())
        {
            list.modules[m.Name] = m.Value.GetProperty("members").EnumerateArray().Select(x => x.GetString()!).ToHashSet(StringComparer.Ordinal);
            if (m.Value.TryGetProperty("global", out var g) && g.GetString() is { } global) list.moduleGlobals[global] = m.Name;
            if (!m.Value.TryGetProperty("require", out var r) || r.GetBoolean()) list.required.Add(m.Name);
        }
        return list;
    }

    private static Dictionary<string, ExportMember> Members(JsonElement e)
    {
        var d = new Dictionary<string, ExportMember>(StringComparer.Ordinal);
        foreach (var m in e.EnumerateObject())
        {
            var text = m.Value.GetString() ?? "";
            var space = text.IndexOf(' ', StringComparison.Ordinal);
            d[m.Name] = space < 0 ? new ExportMember(text, null) : new ExportMember(text[..space], text[(space + 1)..]);
        }
        return d;
    }

    // a full name "a.b.C" makes the tables "a", "a.b" and "a.b.C", each a child of the one before
    private void AddTable(string fullName)
    {
        var parent = "";
        foreach (var part in fullName.Split('.'))
        {
            var path = parent.Length == 0 ? part : parent + "." + part;
            if (!children.TryGetValue(parent, out var set)) children[parent] = set = new HashSet<string>(StringComparer.Ordinal);
            set.Add(part);
            parent = path;
        }
    }

    /// <summary>True when <paramref name="name"/> is a global table of the module tree ("tq", "EventDispatcher").</summary>
    public bool IsRoot(string name) => children.TryGetValue("", out var roots) && roots.Contains(name);

    /// <summary>The managed module a global names ("sqlite3" is "lsqlite3"), or null.</summary>
    public string? ModuleOfGlobal(string name) => moduleGlobals.GetValueOrDefault(name);

    /// <summary>True when require(<paramref name="name"/>) gives a managed module.</summary>
    public bool IsModule(string name) => required.Contains(name);

    public bool HasTable(string path) => children.ContainsKey(path) || statics.ContainsKey(path);

    public bool HasChild(string path, string name) => children.TryGetValue(path, out var set) && set.Contains(name);

    public bool IsClass(string path) => statics.ContainsKey(path);

    public ExportMember? Static(string classPath, string name) =>
        statics.TryGetValue(classPath, out var d) && d.TryGetValue(name, out var m) ? m : null;

    public bool ModuleHas(string module, string name) => modules.TryGetValue(module, out var set) && set.Contains(name);

    /// <summary>The class the scripts know an exported type by.</summary>
    public string ClassOf(string type) => types.TryGetValue(type, out var t) ? t.Class : type;

    /// <summary>
    /// A member of an instance of <paramref name="type"/>: its own or an exported base's; else one an exported
    /// derived type adds (the object may be one of those), with no result type since which one is not known.
    /// </summary>
    public ExportMember? Instance(string type, string name)
    {
        for (var t = type; t is not null && types.TryGetValue(t, out var entry); t = entry.Base)
            if (entry.Members.TryGetValue(name, out var m)) return m;
        foreach (var (key, entry) in types)
            if (entry.Members.TryGetValue(name, out var m) && Derives(key, type)) return m with { Result = null };
        return null;
    }

    private bool Derives(string type, string ancestor)
    {
        for (var t = types.GetValueOrDefault(type).Base; t is not null; t = types.GetValueOrDefault(t).Base)
            if (t == ancestor) return true;
        return false;
    }
}
