using Realm.Engine;

/// <summary>
/// One boot's seams: the hooks between the client's subsystems, the program's wiring and the test doubles, built
/// once per boot (<see cref="Begin"/>) and reached through here instead of process-wide hook fields. The client's
/// own singletons are not here; their resets are in <see cref="StaticResets"/>.
/// </summary>
public sealed class ClientRuntime
{
    [ProcessWide("the boot replaces it (Begin); a restart keeps the program's wiring it holds")]
    private static ClientRuntime current = new(null);

    private ClientRuntime(Engine? engine)
    {
        Engine = engine;
    }

    /// <summary>The runtime of the running boot (a fresh, unwired one before any boot).</summary>
    public static ClientRuntime Current => current;

    /// <summary>The engine this boot runs in; null for a runtime built without one (unit tests).</summary>
    public Engine? Engine { get; }

    /// <summary>The client's named, timed frame steps (run after the engine's own update); null without an engine.</summary>
    public StepTable? Frame => Engine is null ? null : ClientFrame.Of(Engine);

    public tq.startup.BootHooks Boot { get; } = new();
    public global::Common.NetHooks Net { get; } = new();
    public tq.res.UpdateEnv Update { get; } = new();
    public tq.game.GameHooks Game { get; } = new();
    public tq.game.GameTables Tables { get; } = new();
    public tq.game.SkillHooks Skills { get; } = new();
    public tq.camera.CameraHooks Camera { get; } = new();
    public tq.render.RenderHooks Render { get; } = new();
    public tq.startup.StartupHooks Startup { get; } = new();
    public tq.ui.UiHooks Ui { get; } = new();
    public tq.platform.PlatformHooks Platform { get; } = new();
    public tq.res.AssetHooks Assets { get; } = new();
    public tq.game.ProcessorHooks Processors { get; } = new();
    public tq.res.UpdateHooks Updates { get; } = new();
    public tq.game.ControlHooks Control { get; } = new();
    public ScriptHost.ScriptHooks Script { get; } = new();
    public tq.util.CoreHooks Core { get; } = new();

    /// <summary>
    /// A new boot: every registered reset runs, then a fresh runtime replaces the last one, attached to
    /// <paramref name="engine"/> when given. The program, the fixtures and the harness call this.
    /// </summary>
    public static ClientRuntime Begin(Engine? engine)
    {
        StaticResets.Run();
        var next = new ClientRuntime(engine);
        current = next;
        return next;
    }

    /// <summary>Stops a worker that touches client state off the boot's main thread (see <see cref="Realm.Engine.Engine.AssertMainThread"/>).</summary>
    public static void AssertMainThread() => current.Engine?.AssertMainThread();
}
