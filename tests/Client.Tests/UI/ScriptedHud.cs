using Client.Tests.Login;
using Client.Tests.Script;
using ScriptHost;
using tq.ui;

namespace Client.Tests.UI;

/// <summary>
/// The scripts' screens over the login road's headless client: the interface's and the connection's exports, a game's
/// script host started, and the script manager, the host and the client reset after the test.
/// </summary>
public abstract class ScriptedHud : IAsyncLifetime
{
    protected readonly LoginFixture f = new();
    private LuaHost? lua;

    protected LuaHost Lua => lua!;
    protected LuaManager M => lua!.M;

    /// <summary>Exports the test's scripts reach besides the interface's and the connection's.</summary>
    protected virtual void RegisterMore() { }

    public Task InitializeAsync()
    {
        UiExports.Register();
        UiExtExports.Register();
        RegisterMore();
        global::Common.NetExports.Register();
        lua = new LuaHost();
        lua.StartGame();
        Started();
        return Task.CompletedTask;
    }

    /// <summary>What the test's scripts load once the host has started.</summary>
    protected virtual void Started() { }

    public async Task DisposeAsync()
    {
        LuaManager.ResetInstance();
        lua?.Dispose();
        await f.DisposeAsync();
    }
}
