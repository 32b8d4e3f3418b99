using KeraLua;

namespace ScriptHost.Modules;

/// <summary>"socket.core" as far as the scripts use it: the wall-clock time in seconds.</summary>
public static class SocketCoreModule
{
    /// <summary>One line per function for the script reference.</summary>
    internal static readonly IReadOnlyDictionary<string, string> Docs = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["gettime"] = "the client clock's time in seconds, with a fraction",
    };

    /// <summary>The figure of "pdb.meminfo", for the frame-rate display as for the scripts.</summary>
    public static long MemInfo() => Environment.WorkingSet;

    public static void Open(LuaBinder b)
    {
        var fns = new Dictionary<string, LuaCsFunction>(StringComparer.Ordinal)
        {
            ["gettime"] = a => { a.L.PushNumber(ClientRuntime.Current.Script.Clock()); return 1; },
        };
        b.InstallModule("socket.core", "socket", fns, l =>
        {
            l.PushString("LuaSocket 3.0 (client)");
            l.SetField(-2, "_VERSION");
        });
    }

}

/// <summary>"pdb": the memory report the frame-rate overlay shows; meminfo is bytes in use by the process.</summary>
public static class PdbModule
{
    /// <summary>One line per function for the script reference.</summary>
    internal static readonly IReadOnlyDictionary<string, string> Docs = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["meminfo"] = "bytes of memory the process uses",
        ["managed"] = "bytes the client's managed heap holds",
        ["luamem"] = "bytes the Lua state holds",
    };

    /// <summary>The figure of "pdb.meminfo", for the frame-rate display as for the scripts.</summary>
    public static long MemInfo() => Environment.WorkingSet;

    public static void Open(LuaBinder b)
    {
        var fns = new Dictionary<string, LuaCsFunction>(StringComparer.Ordinal)
        {
            ["meminfo"] = a => { a.L.PushInteger(MemInfo()); return 1; },
            ["managed"] = a => { a.L.PushInteger(GC.GetTotalMemory(false)); return 1; },
            ["luamem"] = a => { a.L.PushInteger((long)a.L.GarbageCollector(LuaGC.Count, 0) * 1024 + a.L.GarbageCollector(LuaGC.Countb, 0)); return 1; },
        };
        b.InstallModule("pdb", "pdb", fns);
    }
}

/// <summary>The module open functions, in the order the scripts' runtime opens them.</summary>
public static class LuaModules
{
    /// <summary>Each module's name, the class that makes it (null: absent), its open function and one line per function.</summary>
    public static readonly IReadOnlyList<(string Name, Type? Maker, Action<LuaBinder>? Open, IReadOnlyDictionary<string, string> Docs)> All =
    [
        ("pb", typeof(PbModule), luaopen_pb, PbModule.Docs),
        ("protobuf_c", typeof(PbModule), luaopen_protobuf_c, PbModule.Docs),
        ("lpeg", null, null, new Dictionary<string, string>()), // no managed equivalent: absent
        ("cjson", typeof(CJsonModule), luaopen_cjson, CJsonModule.Docs),
        ("cjson.safe", typeof(CJsonModule), luaopen_cjson_safe, CJsonModule.Docs),
        ("bit", typeof(BitModule), luaopen_bit, BitModule.Docs),
        ("socket.core", typeof(SocketCoreModule), luaopen_socket_core, SocketCoreModule.Docs),
        ("lsqlite3", typeof(LSqlite3Module), luaopen_lsqlite3, LSqlite3Module.Docs),
        ("pdb", typeof(PdbModule), luaopen_pdb, PdbModule.Docs),
    ];

    public static readonly string[] Order = All.Select(m => m.Name).ToArray();

    // the open functions under the names a native module's loader would look for
    public static void luaopen_pb(LuaBinder b) => PbModule.Open(b, "pb");
    public static void luaopen_protobuf_c(LuaBinder b) => PbModule.Open(b, "protobuf_c");
    public static void luaopen_cjson(LuaBinder b) => CJsonModule.Open(b, safe: false);
    public static void luaopen_cjson_safe(LuaBinder b) => CJsonModule.Open(b, safe: true);
    public static void luaopen_bit(LuaBinder b) => BitModule.Open(b);
    public static void luaopen_socket_core(LuaBinder b) => SocketCoreModule.Open(b);
    public static void luaopen_lsqlite3(LuaBinder b) => LSqlite3Module.Open(b);
    public static void luaopen_pdb(LuaBinder b) => PdbModule.Open(b);

    public static void OpenAll(LuaBinder b, List<string> opened)
    {
        foreach (var (name, _, open, _) in All)
        {
            if (open is null) continue;
            open(b);
            opened.Add(name);
        }
    }
}
