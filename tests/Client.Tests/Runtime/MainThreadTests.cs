#if DEBUG
using System.Diagnostics;
using Client.Tests.Core;

namespace Client.Tests.Runtime;

/// <summary>Debug builds stop a worker that dispatches on the bus, ticks a timer or dispatches commands.</summary>
[Collection(CoreCollection.Name)]
public sealed class MainThreadTests(CoreFixture core) : IDisposable
{
    // a failed assertion reaches the trace listeners: this one throws instead of ending the process
    private sealed class Throwing : TraceListener
    {
        public override void Fail(string? message, string? detailMessage) => throw new InvalidOperationException(message);
        public override void Write(string? message) { }
        public override void WriteLine(string? message) { }
    }

    private readonly Realm.Engine.Hosting.HeadlessHost _host = core.NewHost();
    private readonly TraceListener[] _was = Swap();

    private static TraceListener[] Swap()
    {
        var was = Trace.Listeners.Cast<TraceListener>().ToArray();
        Trace.Listeners.Clear();
        Trace.Listeners.Add(new Throwing());
        return was;
    }

    public void Dispose()
    {
        Trace.Listeners.Clear();
        Trace.Listeners.AddRange(_was);
        _host.Dispose();
        ClientRuntime.Begin(null);
    }

    public static TheoryData<string> Calls => new() { "bus", "timer1", "timer2", "commands" };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Game_logic_off_the_main_thread_is_stopped(string call)
    {
        core.Reset(_host.Engine);
        _host.Step();
        Action work = call switch
        {
            "bus" => () => EventDispatcher.DispatchEvent("x", null),
            "timer1" => tq.util.TimerManager.Tick,
            "commands" => Common.ServerHandler.Instance.dispatchCmd,
            _ => tq.util.TimerManager2.Tick,
        };
        work(); // the main thread may
        Exception? seen = null;
        var t = new Thread(() => { try { work(); } catch (InvalidOperationException e) { seen = e; } });
        t.Start();
        t.Join();
        Assert.NotNull(seen);
        Assert.Contains("main thread", seen!.Message);
    }
}
#endif
