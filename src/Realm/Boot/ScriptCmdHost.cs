using Common;

namespace Realm.Boot;

/// <summary>The connection's view of the script host: the routing lists and the scripts' raw-command handler.</summary>
public sealed class ScriptCmdHost(ScriptHost.LuaManager lua) : IScriptCmdHost
{
    public ScriptHost.LuaManager Lua => lua;

    public string? InvokeFunction(string name) => lua.InvokeFunction<string>(name);

    public Action<ByteCmd>? GetFunction(string name)
    {
        // the handle lives as long as the host that gave it; the connection asks again for a new host. One
        // argument goes in without an argument array: this runs for every command the scripts receive
        var fn = lua.GetFunction(name);
        return fn is null ? null : cmd => fn.InvokeWith(cmd);
    }

    private static ScriptCmdHost? current;

    /// <summary>The scripts of the running host, once there is one (what the connection reaches).</summary>
    public static IScriptCmdHost? Current()
    {
        if (ScriptHost.LuaManager.Instance is not { } lua) return null;
        if (current is null || !ReferenceEquals(current.Lua, lua)) current = new ScriptCmdHost(lua);
        return current;
    }
}
