using System.Diagnostics;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;

namespace Realm.Tests.Shared;

/// <summary>The bus pump as the client frame's first step, for worlds without the loader.</summary>
public sealed class BusPump : ClientStep
{
    protected override string StepName => ClientFrame.Bus;
    protected override void Work() => EventDispatcher.OnUpdate();
}

/// <summary>The client's side of the shared runner: a headless host's real frames and the core runners.</summary>
public static partial class HostRunner
{
    /// <summary><see cref="RunUntil(Action{double}, Func{bool}, string, bool, double, int)"/> over a headless host's frames.</summary>
    public static void RunUntil(HeadlessHost host, Func<bool> condition, string what, bool paced,
        double delta = 1.0 / 30.0, int maxFrames = 600)
        => RunUntil(dt => host.Step(1, dt), condition, what, paced, delta, maxFrames);

    /// <summary>The core runners (bus pump, both timers, the clock) on an object of <paramref name="engine"/>.</summary>
    public static SceneObject AddCoreRunners(Engine.Engine engine, bool commands = false)
    {
        var o = new SceneObject(engine, "client-frame");
        o.AddComponent<BusPump>();
        o.AddComponent<tq.view.Timer1Runner>();
        o.AddComponent<tq.view.Timer2Runner>();
        o.AddComponent<TimeCtrlRunner>();
        if (commands) o.AddComponent<tq.view.CmdRunner>();
        engine.KeepAcrossLoads(o);
        return o;
    }
}

/// <summary>
/// One headless client for a test: a temporary persistent folder of the run, a fresh runtime (every registered
/// reset run first), and the host's real frames. Services, when a test needs them, are its own.
/// </summary>
public sealed class ClientHarness : IDisposable
{
    public readonly string Root = Path.Combine(TestRunFolders.RunRoot, "client-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly ClientRuntime Runtime;

    public ClientHarness(EngineOptions? options = null, bool coreRunners = true)
    {
        Directory.CreateDirectory(Root);
        Host = new HeadlessHost(options ?? new EngineOptions { PersistentDataPath = Root, EchoLogToConsole = false, MakeCurrent = false });
        Runtime = ClientRuntime.Begin(Host.Engine);
        tq.util.FileUtilNew.SetPersisitPath(Host.Engine.Paths.PersistentDataPath);
        Runtime.Update.PersistPath = () => Host.Engine.Paths.PersistentDataPath;
        tq.util.CoreServices.RegisterComponents(Host.Engine.Components);
        if (coreRunners) HostRunner.AddCoreRunners(Host.Engine);
    }

    public Engine.Engine Engine => Host.Engine;

    public void RunUntil(Func<bool> condition, string what, bool paced, double delta = 1.0 / 30.0, int maxFrames = 600)
        => HostRunner.RunUntil(Host, condition, what, paced, delta, maxFrames);

    public void Dispose()
    {
        Host.Dispose();
        ClientRuntime.Begin(null);
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
