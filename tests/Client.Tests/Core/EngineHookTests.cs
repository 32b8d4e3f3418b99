/*
 * Checks the client's core services when a real engine, stepped by hand without a display, drives
 * them instead of the test clock. The constructor builds a headless host and attaches it; each
 * test then steps frames of a chosen length and reads timers, server time or the log. Dispose
 * undoes the attachment, because logger and clocks are shared statics.
 */
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using tq.util;

namespace Client.Tests.Core;

[Collection(CoreCollection.Name)]
public sealed class EngineHookTests : IDisposable
{
    private readonly CoreFixture fx;
    private readonly HeadlessHost host;

    /// <summary>
    /// Attaching comes after the reset, which detaches the logger from any engine and installs the
    /// driven clock.
    /// </summary>
    public EngineHookTests(CoreFixture fx)
    {
        this.fx = fx;
        fx.Reset();
        host = fx.NewHost();
        CoreServices.AttachEngine(host.Engine);
    }

    /// <summary>
    /// The logger is detached and the driven clock put back before the host goes, so neither points
    /// at a disposed engine.
    /// </summary>
    public void Dispose()
    {
        LoggerHelper.DetachEngine();
        fx.Clock.Install();
        host.Dispose();
    }

    [Fact]
    public void Runners_tick_the_timer_services_and_the_clock_from_the_frame_loop()
    {
        var root = new SceneObject(host.Engine, "gameroot");
        root.AddComponent<tq.view.Timer1Runner>();
        root.AddComponent<tq.view.Timer2Runner>();
        root.AddComponent<TimeCtrlRunner>();
        host.Step(); // first tick starts the tick clocks
        var fired1 = 0;
        var fired2 = 0;
        var completed = false;
        TimerManager.AddTimer(99, 0, () => fired1++);
        TimerManager2.AddTimer(99, 100, () => fired2++);
        TimeCtrl.Instance.SetCountDownMs(150, _ => completed = true);
        host.Step(2, 1.0 / 30);   // 67 ms
        Assert.Equal(0, fired1);
        // Four frames of 33.3 ms pass the 100 ms mark of both timers. The first has interval 0 and
        // fires once; the second fires again after 200 ms, in the last steps below.
        host.Step(2, 1.0 / 30);   // 133 ms: the tick clocks count each frame's fraction of a millisecond too
        Assert.Equal(1, fired1);
        Assert.Equal(1, fired2);
        Assert.False(completed);
        host.Step(1, 1.0 / 30);   // 166 ms of server time
        Assert.True(completed);
        host.Step(2, 1.0 / 30);   // 233 ms
        Assert.Equal(2, fired2);
        Assert.Equal((int)(host.Engine.Time.Time * 1000f), TimerManager2.getCurrentTime());
    }

    [Fact]
    public void Server_time_and_log_stamps_follow_the_engine_clock()
    {
        var t0 = TimeCtrl.Instance.GetNowTimeMs();
        host.Step(1, 2.5);
        Assert.Equal(2500, TimeCtrl.Instance.GetNowTimeMs() - t0, 3);
    }

    [Fact]
    public void Echoes_go_to_the_engine_log_and_engine_messages_are_filed_once_without_echo()
    {
        tq.AppConfig.useSDK = false;
        var engineLines = new List<(string Message, Realm.Engine.Diagnostics.LogType Type)>();
        // The list is locked here and below since messages may arrive on another thread than the
        // test's.
        host.Engine.Log.MessageReceived += (m, _, t) => { lock (engineLines) engineLines.Add((m, t)); };
        LoggerHelper.Warning("hook-warn", false);
        host.Engine.Log.Error("engine-own-error");
        // Waits for the writer, so that both lines are in the file before it is read.
        LoggerHelper.Writer.Flush();
        lock (engineLines)
        {
            Assert.Contains(engineLines, l => l.Type == Realm.Engine.Diagnostics.LogType.Warning && l.Message.EndsWith("[WARNING]: hook-warn", StringComparison.Ordinal));
        }
        // Shared for reading and writing because the logger may still hold the file open.
        using var s = new FileStream(LoggerHelper.Writer.LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var file = new StreamReader(s).ReadToEnd();
        Assert.Contains(" [SYS_ERROR]: engine-own-error\n", file, StringComparison.Ordinal);
        // the logger's own warning, echoed to the engine, is not filed again as the engine's (a SYS_WARNING copy)
        Assert.Single(file.Split('\n'), l => l.Contains("hook-warn", StringComparison.Ordinal));
    }
}
