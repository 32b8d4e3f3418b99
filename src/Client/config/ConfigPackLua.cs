using System.Runtime.InteropServices;
using tq.util;

namespace Config2;

/// <summary>
/// The global table "ConfigPack" through which the scripts' configuration module reads the container: the client
/// opens and checks the file, and hands each table's encoded bytes to Lua once, where rows are decoded on demand.
/// open(path) -> true | nil, message; table(name) -> bytes | nil; close().
/// The opened pack hangs off the state's registry in a userdata whose finaliser lets go of it, so it lives exactly
/// as long as the state (and its coroutines see it) without the host having to say when the state closes.
/// </summary>
public static unsafe class ConfigPackLua
{
    private const string StateKey = "realm.configpack";
    // native code holds these; they must live as long as the process
    private static readonly LuaNative.CFunction s_open = Open, s_table = Table, s_close = Close, s_gc = Collect;
    private static readonly IntPtr p_open = Marshal.GetFunctionPointerForDelegate(s_open);
    private static readonly IntPtr p_table = Marshal.GetFunctionPointerForDelegate(s_table);
    private static readonly IntPtr p_close = Marshal.GetFunctionPointerForDelegate(s_close);
    private static readonly IntPtr p_gc = Marshal.GetFunctionPointerForDelegate(s_gc);

    /// <summary>One line per function for the script reference.</summary>
    internal static readonly IReadOnlyDictionary<string, string> Docs = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["open"] = "open(path): opens and checks the table container; true, or nil and the reason",
        ["table"] = "table(name): the encoded bytes of one table of the open container, or nil",
        ["close"] = "close(): lets go of the open container",
    };

    /// <summary>Defines "ConfigPack" in the state; the script host calls this when it binds the client's classes.</summary>
    public static void Register(IntPtr L)
    {
        LuaNative.lua_createtable(L, 0, 3);
        LuaNative.lua_pushcclosure(L, p_open, 0);
        LuaNative.SetField(L, -2, "open");
        LuaNative.lua_pushcclosure(L, p_table, 0);
        LuaNative.SetField(L, -2, "table");
        LuaNative.lua_pushcclosure(L, p_close, 0);
        LuaNative.SetField(L, -2, "close");
        LuaNative.SetGlobal(L, "ConfigPack");
    }

    private static ConfigPackFile? Current(IntPtr L)
    {
        LuaNative.GetField(L, LuaNative.RegistryIndex, StateKey);
        var box = (IntPtr*)LuaNative.lua_touserdata(L, -1);
        LuaNative.Pop(L, 1);
        return box is null || *box == IntPtr.Zero ? null : GCHandle.FromIntPtr(*box).Target as ConfigPackFile;
    }

    private static void SetCurrent(IntPtr L, ConfigPackFile? pack)
    {
        if (pack is null) LuaNative.lua_pushnil(L);
        else
        {
            var box = (IntPtr*)LuaNative.lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 0);
            *box = GCHandle.ToIntPtr(GCHandle.Alloc(pack));
            LuaNative.lua_createtable(L, 0, 1);
            LuaNative.lua_pushcclosure(L, p_gc, 0);
            LuaNative.SetField(L, -2, "__gc");
            _ = LuaNative.lua_setmetatable(L, -2);
        }
        // the previous pack's userdata, now unreferenced, lets go of it when collected
        LuaNative.SetField(L, LuaNative.RegistryIndex, StateKey);
    }

    private static int Collect(IntPtr L)
    {
        var box = (IntPtr*)LuaNative.lua_touserdata(L, 1);
        if (box is not null && *box != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*box).Free();
            *box = IntPtr.Zero;
        }
        return 0;
    }

    private static int Open(IntPtr L)
    {
        SetCurrent(L, null);
        if (LuaNative.lua_type(L, 1) != LuaNative.TString)
        {
            LuaNative.lua_pushnil(L);
            LuaNative.PushString(L, "ConfigPack.open: the path must be a string");
            return 2;
        }
        var path = LuaNative.ToText(L, 1);
        ConfigPackFile pack;
        try
        {
            pack = ConfigPackFile.Open(path);
        }
        catch (Exception ex) // nothing may unwind through the Lua C frames
        {
            var message = ex is InvalidDataException ? ex.Message : path + ": " + ex.Message;
            LoggerHelper.Error("config pack refused: " + message);
            LuaNative.lua_pushnil(L);
            LuaNative.PushString(L, message);
            return 2;
        }
        SetCurrent(L, pack);
        LuaNative.lua_pushboolean(L, 1);
        return 1;
    }

    private static int Table(IntPtr L)
    {
        if (LuaNative.lua_type(L, 1) == LuaNative.TString && Current(L) is { } pack
            && pack.TryGetTable(LuaNative.ToText(L, 1), out var content))
            LuaNative.PushBytes(L, content);
        else
            LuaNative.lua_pushnil(L);
        return 1;
    }

    private static int Close(IntPtr L)
    {
        SetCurrent(L, null);
        return 0;
    }
}
