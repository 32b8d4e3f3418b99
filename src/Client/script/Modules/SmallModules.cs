using KeraLua;

namespace ScriptHost.Modules;

/// <summary>"socket.core" as far as the scripts use it: the wall-clock time in seconds.</summary>
public static class SocketCoreModule
{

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
    public static void Open(LuaBinder b)
    {
        var fns = new Dictionary<string, LuaCsFunction>(StringComparer.Ordinal)
        {
            ["meminfo"] = a => { a.L.PushInteger(Environment.WorkingSet); return 1; },
            ["managed"] = a => { a.L.PushInteger(GC.GetTotalMemory(false)); return 1; },
            ["luamem"] = a => { a.L.PushInteger((long)a.L.GarbageCollector(LuaGC.Count, 0) * 1024 + a.L.GarbageCollector(LuaGC.Countb, 0)); return 1; },
        };
        b.InstallModule("pdb", "pdb", fns);
    }
}

/// <summary>The module open functions, in the order the scripts' runtime opens them.</summary>
public static class LuaModules
{
    public static readonly string[] Order =
        ["pb", "protobuf_c", "lpeg", "cjson", "cjson.safe", "bit", "socket.core", "lsqlite3", "pdb"];

    public static void OpenAll(LuaBinder b, List<string> opened)
    {
        foreach (var name in Order)
        {
            switch (name)
            {
                case "pb": PbModule.Open(b, "pb"); break;
                case "protobuf_c": PbModule.Open(b, "protobuf_c"); break;
                case "lpeg": continue; // no managed equivalent: absent
                case "cjson": CJsonModule.Open(b, safe: false); break;
                case "cjson.safe": CJsonModule.Open(b, safe: true); break;
                case "bit": BitModule.Open(b); break;
                case "socket.core": SocketCoreModule.Open(b); break;
                case "lsqlite3": LSqlite3Module.Open(b); break;
                case "pdb": PdbModule.Open(b); break;
            }
            opened.Add(name);
        }
    }
}
