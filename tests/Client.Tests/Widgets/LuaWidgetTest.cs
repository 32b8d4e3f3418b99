using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Client.Tests.Script;
using ScriptHost;

namespace Client.Tests.Widgets;

/// <summary>A headless engine with the interface exports and a script host on it, for widgets the scripts drive.</summary>
public abstract class LuaWidgetTest : IDisposable
{
    private protected readonly LuaHost lua = new();
    private protected readonly HeadlessHost host;
    private protected readonly LuaManager manager;

    protected LuaWidgetTest()
    {
        tq.ui.UiExports.Register();
        tq.ui.UiExtExports.Register();
        host = new HeadlessHost(new EngineOptions { PersistentDataPath = lua.Persistent, EchoLogToConsole = false, MakeCurrent = true });
        Ui.Use(host.Engine);
        manager = new SceneObject(host.Engine, "root").AddComponent<LuaManager>();
    }

    public void Dispose()
    {
        host.Dispose();
        lua.Dispose();
        GC.SuppressFinalize(this);
    }
}
