namespace Config2;

/// <summary>
/// A plain Lua state for the configuration layer: standard libraries, modules required from one folder, and the
/// "ConfigPack" table. Tools, benchmarks and tests use it; the client's script host offers the same seam over its
/// own state.
/// </summary>
public sealed class KeraLuaConfigHost : IConfigScriptHost, IDisposable
{
    private KeraLua.Lua? _lua;

    public KeraLuaConfigHost(string moduleRoot)
    {
        _lua = new KeraLua.Lua(openLibs: true) { Encoding = System.Text.Encoding.UTF8 };
        ConfigPackLua.Register(_lua.Handle);
        var root = moduleRoot.Replace('\\', '/').TrimEnd('/');
        DoString("package.path = " + Quote(root + "/?.lua") + "; package.cpath = ''");
    }

    public IntPtr LuaState => _lua?.Handle ?? throw new ObjectDisposedException(nameof(KeraLuaConfigHost));

    public bool IsOpen => _lua is not null;

    public void Require(string module)
    {
        var L = LuaState;
        LuaNative.GetGlobal(L, "require");
        LuaNative.PushString(L, module);
        Call(L, 1, 0);
    }

    /// <summary>Runs a chunk and answers its first result as text (nothing when it is nil or not text/number).</summary>
    public string? DoString(string chunk)
    {
        var L = LuaState;
        var top = LuaNative.lua_gettop(L);
        if (_lua!.LoadString(chunk) != KeraLua.LuaStatus.OK)
        {
            var message = LuaNative.ToText(L, -1);
            LuaNative.lua_settop(L, top);
            throw new ConfigScriptException(message);
        }
        Call(L, 0, 1);
        var t = LuaNative.lua_type(L, -1);
        string? result = t is LuaNative.TString or LuaNative.TNumber ? LuaNative.ToText(L, -1)
            : t == LuaNative.TBoolean ? (LuaNative.lua_toboolean(L, -1) != 0 ? "true" : "false")
            : null;
        LuaNative.lua_settop(L, top);
        return result;
    }

    private static void Call(IntPtr L, int nargs, int nresults)
    {
        if (LuaNative.lua_pcallk(L, nargs, nresults, 0, IntPtr.Zero, IntPtr.Zero) == LuaNative.Ok) return;
        var message = LuaNative.lua_type(L, -1) == LuaNative.TString ? LuaNative.ToText(L, -1) : "(error object is not a string)";
        LuaNative.Pop(L, 1);
        throw new ConfigScriptException(message);
    }

    private static string Quote(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    public void Dispose()
    {
        if (_lua is null) return;
        _lua.Close();
        _lua = null;
    }
}
