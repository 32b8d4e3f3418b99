/*
 * Runs each guarded call twice, first on the test's thread, where it must pass, then on a new
 * thread, where it must throw an InvalidOperationException that names the main thread.
 */
using Client.Tests.Core;

namespace Client.Tests.Runtime;

/// <summary>A worker that dispatches on the bus, ticks a timer or dispatches commands is stopped, in every build.</summary>
[Collection(CoreCollection.Name)]
public sealed class MainThreadTests(CoreFixture core) : IDisposable
{
    private readonly Realm.Engine.Hosting.HeadlessHost _host = core.NewHost();

    public void Dispose()
    {
        _host.Dispose();
        ClientRuntime.Begin(null);
    }

    public static TheoryData<string> Calls => new() { "bus", "timer1", "timer2", "commands", "drain", "tween" };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Game_logic_off_the_main_thread_is_stopped(string call)
    {
        core.Reset(_host.Engine);
        _host.Step();
        // "timer2" is served by the default arm, so a name added to Calls needs an arm here or it
        // would test that timer again.
        Action work = call switch
        {
            "bus" => () => EventDispatcher.DispatchEvent("x", null),
            "timer1" => tq.util.TimerManager.Tick,
            "commands" => Common.ServerHandler.Instance.dispatchCmd,
            "drain" => EventDispatcher.OnUpdate,
            "tween" => () => _host.Engine.Tweens.To(() => 0f, _ => { }, 1f, 1f),
            _ => tq.util.TimerManager2.Tick,
        };
        work(); // the main thread may
        Exception? seen = null;
        // Caught inside the worker, because an exception that escapes a thread ends the process.
        var t = new Thread(() => { try { work(); } catch (InvalidOperationException e) { seen = e; } });
        t.Start();
        // The limit turns a hung worker into a failure, and after Join the worker's write to seen
        // is visible here.
        Assert.True(t.Join(TimeSpan.FromSeconds(10)), "the worker ended");
        Assert.NotNull(seen);
        Assert.Contains("main thread", seen!.Message);
    }
}
