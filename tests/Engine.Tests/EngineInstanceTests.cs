/*
 * Checks that several engines can live in one process, that log and frame observers are told what
 * happens, and that work posted from other threads waits for a frame. EngineInstanceTests switches
 * the process-wide Engine.Current, so it runs in a collection of its own and clears that field
 * after each test. MailboxTests needs no current engine: it posts from a worker, then steps to see
 * when the work runs.
 */
using Realm.Engine.Diagnostics;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;

namespace Realm.Engine.Tests;

[CollectionDefinition(nameof(CurrentEngine), DisableParallelization = true)]
public sealed class CurrentEngine;

[Collection(nameof(CurrentEngine))]
public sealed class EngineInstanceTests : IDisposable
{
    public void Dispose() => Engine.SetCurrent(null);

    [Fact]
    public void Two_engines_share_a_process_and_the_current_one_serves_plain_constructors()
    {
        var options = new EngineOptions { EchoLogToConsole = false, PersistentDataPath = Path.GetTempPath() };
        using var client = new HeadlessHost(options);
        using var server = new HeadlessHost(options with { });
        Assert.Same(server.Engine, Engine.Current);
        Engine.SetCurrent(client.Engine);
        // The constructor names no engine, so the object joins whichever is current at this
        // moment.
        var o = new SceneObject("made");
        Assert.Same(client.Engine, o.Engine);
        Assert.Null(server.Engine.Find("made"));
        client.Step(3);
        Assert.Equal(3, client.Engine.Time.FrameCount);
        Assert.Equal(0, server.Engine.Time.FrameCount);
        // Disposing the current engine leaves none current; it does not hand the place back to the
        // server, which still lives.
        client.Dispose();
        Assert.Null(Engine.Current);
    }

    [Fact]
    public void The_log_hook_gets_type_and_stack_trace_and_a_failing_handler_is_contained()
    {
        using var host = new HeadlessHost(new EngineOptions { EchoLogToConsole = false, MakeCurrent = false, PersistentDataPath = Path.GetTempPath() });
        var seen = new List<(string, string, LogType)>();
        // Subscribed before the recording handler, so the entries below also prove that a throw
        // does not stop the handlers after it.
        host.Engine.Log.MessageReceived += (_, _, _) => throw new InvalidOperationException("handler bug");
        host.Engine.Log.MessageReceived += (m, s, t) => seen.Add((m, s, t));
        host.Engine.Log.Info("hello");
        host.Engine.Log.Error("bad");
        host.Engine.Log.Assert(false, "broken");
        host.Engine.Log.Assert(true, "fine");
        host.Engine.Log.Exception(new FormatException("oops"));
        Assert.Equal([("hello", LogType.Log), ("bad", LogType.Error), ("broken", LogType.Assert), ("System.FormatException: oops", LogType.Exception)], seen.Select(x => (x.Item1, x.Item3)));
        Assert.Equal("", seen[0].Item2);
        Assert.Contains(nameof(The_log_hook_gets_type_and_stack_trace_and_a_failing_handler_is_contained), seen[1].Item2, StringComparison.Ordinal);
    }

    [Fact]
    public void Frame_steps_are_reported_in_order()
    {
        using var host = new HeadlessHost(new EngineOptions { EchoLogToConsole = false, MakeCurrent = false, PersistentDataPath = Path.GetTempPath() });
        var steps = new List<FrameStep>();
        host.Engine.StepObserver = (s, _) => steps.Add(s);
        host.Step();
        // Enum.GetValues sorts by value, so the enum's values must rise in the order the frame
        // runs its steps.
        Assert.Equal(Enum.GetValues<FrameStep>(), steps);
        Assert.Equal(1, host.FramesRendered);
    }
}

public class MailboxTests
{
    [Fact]
    public async Task Work_posted_from_workers_runs_on_the_main_thread_in_order_at_the_next_frame()
    {
        using var t = new TestEngine();
        var ran = new List<(int Value, bool Main)>();
        await Task.Run(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                // The lambda runs after the loop has ended; capturing i itself would record 3
                // three times.
                var n = i;
                t.Engine.PostToMainThread(() => ran.Add((n, t.Engine.IsMainThread)));
            }
            t.Engine.PostToMainThread(() => throw new InvalidOperationException("bad work"));
            // Work posted by running work waits for the following frame, so 9 is missing after the
            // first step.
            t.Engine.PostToMainThread(() => t.Engine.PostToMainThread(() => ran.Add((9, true))));
        });
        Assert.Empty(ran);
        t.Step();
        Assert.Equal([(0, true), (1, true), (2, true)], ran);
        Assert.Contains(t.Lines, l => l.Message.Contains("bad work", StringComparison.Ordinal));
        t.Step();
        Assert.Equal(9, ran[^1].Value);
    }
}
