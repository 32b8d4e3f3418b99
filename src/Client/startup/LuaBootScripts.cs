/*
 * Passes the boot's script calls to the one ScriptHost.LuaManager instance: AddHost attaches it to
 * a scene object, Close resets it, and while none exists DoFile, CallFunction and DoString
 * silently do nothing.
 */
using Realm.Engine.Scene;

namespace tq.startup;

/// <summary>The boot's script calls over the client's Lua host.</summary>
public sealed class LuaBootScripts : IBootScripts
{
    public bool HasHost => ScriptHost.LuaManager.Instance != null;

    public void AddHost(SceneObject root) => root.AddComponent<ScriptHost.LuaManager>();

    public void DoFile(string name) => ScriptHost.LuaManager.Instance?.DoFile(name);

    public void CallFunction(string name, params object?[] args) => ScriptHost.LuaManager.Instance?.CallFunction(name, args);

    public void DoString(string chunk) => ScriptHost.LuaManager.Instance?.DoString(chunk);

    public void Close() => ScriptHost.LuaManager.ResetInstance();
}
