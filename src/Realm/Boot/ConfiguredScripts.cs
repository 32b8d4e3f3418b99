using Realm.Engine.Scene;
using tq.startup;

namespace Realm.Boot;

/// <summary>The boot's script host, with the configuration tables bound to each Lua state it makes.</summary>
public sealed class ConfiguredScripts(IBootScripts inner) : IBootScripts
{
    public bool HasHost => inner.HasHost;

    public void AddHost(SceneObject root)
    {
        inner.AddHost(root);
        if (ScriptHost.LuaManager.Instance is { luaState: not null } lua) Config2.LuaManagerConfigHost.Attach(lua);
    }

    public void DoFile(string name) => inner.DoFile(name);

    public void CallFunction(string name, params object?[] args) => inner.CallFunction(name, args);

    public void DoString(string chunk) => inner.DoString(chunk);

    public void Close() => inner.Close();
}
