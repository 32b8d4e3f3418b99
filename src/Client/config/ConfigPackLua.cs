using tq.util;

namespace Config2;

/// <summary>
/// The global table "ConfigPack" through which the scripts' configuration module reads the container: the client
/// opens and checks the file, and hands each table's encoded bytes to Lua once, where rows are decoded on demand.
/// open(path) -> true | nil, message; table(name) -> bytes | nil; close().
/// </summary>
public static class ConfigPackLua
{
    private const string StateKey = "realm.configpack";
    // by a number each registration stores in its state's registry: shared by the state's coroutines, and never
    // matching a later state that happens to reuse a closed one's address
    private static readonly Dictionary<long, ConfigPackFile> _open = new();
    private static long _lastId;
    // native code holds these; they must live as long as the process
    private static readonly LuaNative.CFunction s_open = Open, s_table = Table, s_close = Close;
    private static readonly IntPtr p_open = System.Runtime.InteropServices.Marshal.GetFunctionPointerForDelegate(s_open);
    private static readonly IntPtr p_table = System.Runtime.InteropServices.Marshal.GetFunctionPointerForDelegate(s_table);
    private static readonly IntPtr p_close = System.Runtime.InteropServices.Marshal.GetFunctionPointerForDelegate(s_close);

    /// <summary>Defines "ConfigPack" in the state; the script host calls this when it binds the client's classes.</summary>
    public static void Register(IntPtr L)
    {
        LuaNative.lua_pushinteger(L, ++_lastId);
        LuaNative.SetField(L, LuaNative.RegistryIndex, StateKey);
        LuaNative.lua_createtable(L, 0, 3);
        LuaNative.lua_pushcclosure(L, p_open, 0);
        LuaNative.SetField(L, -2, "open");
        LuaNative.lua_pushcclosure(L, p_table, 0);
        LuaNative.SetField(L, -2, "table");
        LuaNative.lua_pushcclosure(L, p_close, 0);
        LuaNative.SetField(L, -2, "close");
        LuaNative.SetGlobal(L, "ConfigPack");
    }

    /// <summary>Drops what the state had open; the host calls this before it closes the state.</summary>
    public static void Forget(IntPtr L) => _open.Remove(StateId(L));

    private static long StateId(IntPtr L)
    {
        LuaNative.GetField(L, LuaNative.RegistryIndex, StateKey);
        var id = LuaNative.lua_tointegerx(L, -1, IntPtr.Zero);
        LuaNative.Pop(L, 1);
        return id;
    }

    private static int Open(IntPtr L)
    {
        var state = StateId(L);
        _open.Remove(state);
        if (LuaNative.lua_type(L, 1) != LuaNative.TString)
        {
            LuaNative.lua_pushnil(L);
            LuaNative.PushString(L, "ConfigPack.open: the path must be a string");
            return 2;
        }
        var path = LuaNative.ToText(L, 1);
        try
        {
            _open[state] = ConfigPackFile.Open(path);
            LuaNative.lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception ex) // nothing may unwind through the Lua C frames
        {
            var message = ex is InvalidDataException ? ex.Message : path + ": " + ex.Message;
            LoggerHelper.Error("config pack refused: " + message);
            LuaNative.lua_pushnil(L);
            LuaNative.PushString(L, message);
            return 2;
        }
    }

    private static int Table(IntPtr L)
    {
        if (LuaNative.lua_type(L, 1) == LuaNative.TString && _open.TryGetValue(StateId(L), out var pack)
            && pack.TryGetTable(LuaNative.ToText(L, 1), out var content))
            LuaNative.PushBytes(L, content);
        else
            LuaNative.lua_pushnil(L);
        return 1;
    }

    private static int Close(IntPtr L)
    {
        _open.Remove(StateId(L));
        return 0;
    }
}
