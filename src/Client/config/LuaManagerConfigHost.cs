using ScriptHost;

namespace Config2;

/// <summary>The configuration layer's seam over the client's script host.</summary>
public sealed class LuaManagerConfigHost(LuaManager manager) : IConfigScriptHost
{
    public IntPtr LuaState => manager.luaState?.Handle ?? throw new ObjectDisposedException(nameof(LuaManager), "the Lua state is closed");

    public bool IsOpen => manager.luaState is not null;

    public void Require(string module) => manager.Require(module);

    /// <summary>
    /// Binds the configuration layer to a freshly made host: "ConfigPack" in its state, and the host as the one the
    /// facade's Init binds to. The start-up routine calls this before "ConfigAsset2.Open".
    /// </summary>
    public static void Attach(LuaManager manager)
    {
        var state = manager.luaState ?? throw new InvalidOperationException("the script host has no open Lua state");
        ConfigPackLua.Register(state.Handle);
        ConfigAsset2.Host = new LuaManagerConfigHost(manager);
    }
}
