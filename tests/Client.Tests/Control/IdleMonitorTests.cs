/*
 * Steps an engine of its own with chosen frame lengths and checks when IdleMonitor reports that
 * the player went idle or came back. Commands go to the monitor as events, through Raise, and its
 * reports come back as NOTIFY_IDLE, collected in _notified: true for idle, false for input.
 * Seconds lets time pass without input, and Press gives one key stroke.
 */
using Client.Tests.Core;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Input;
using Realm.Engine.Scene;

namespace Client.Tests.Control;

/// <summary>The idle monitor's reports over driven frames of a tenth of a second.</summary>
[Collection(CoreCollection.Name)]
public sealed class IdleMonitorTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<bool> _notified = new();

    public IdleMonitorTests(CoreFixture core)
    {
        _host = new HeadlessHost(new EngineOptions { PersistentDataPath = core.Root, EchoLogToConsole = false, MakeCurrent = false });
        core.Reset(_host.Engine);
        new SceneObject(_host.Engine, "idle").AddComponent<IdleMonitor>();
        // A tiny first step brings the component to life before any event is sent, and adds next
        // to nothing to the time.
        _host.Step(1, 0.001);
        EventDispatcher.AddEventListener(IdleMonitor.NOTIFY_IDLE, a => _notified.Add(a![0] is true));
    }

    public void Dispose()
    {
        _host.Dispose();
        EventDispatcher.Dispose();
    }

    private void Seconds(int n)
    {
        for (var i = 0; i < n * 10; i++) _host.Step(1, 0.1);
    }

    /// <summary>
    /// The key needs a frame down and a frame up, otherwise a second Press would not be a new
    /// stroke. The two add 0.02 s.
    /// </summary>
    private void Press()
    {
        _host.Engine.Input.SetKey(Key.Space, true);
        _host.Step(1, 0.01);
        _host.Engine.Input.SetKey(Key.Space, false);
        _host.Step(1, 0.01);
    }

    private static void Raise(string name, object arg) => EventDispatcher.DispatchEvent(name, [arg]);

    [Fact]
    public void Idle_repeats_each_time_out_until_the_scripts_enter_it_and_input_ends_it_once()
    {
        Seconds(100);
        Assert.Empty(_notified);                     // off until started
        Raise(IdleMonitor.START_MONITOR, true);
        // Silent at 59 s and reported by 61 s: the time-out used without SET_TIMEOUT lies between
        // the two. The count then begins again, so another 61 s bring a second report.
        Seconds(59);
        Assert.Empty(_notified);
        Seconds(2);
        Assert.Equal([true], _notified);
        Seconds(61);
        Assert.Equal([true, true], _notified);
        // Once idle mode is entered the repeats stop, even over 200 s. The first press then
        // reports false and ends the mode, so the second press adds nothing.
        Raise(IdleMonitor.SET_ENTER_IDLE, true);
        Seconds(200);
        Assert.Equal([true, true], _notified);
        Press();
        Press();
        Assert.Equal([true, true, false], _notified);
    }

    /// <summary>
    /// Outside idle mode a press is reported at 19 frames a second but not at 30 or at -1, and then
    /// for every press.
    /// </summary>
    [Theory]
    // target frame rate, presses, notifications (outside idle mode)
    [InlineData(-1, 3, 0)]
    [InlineData(30, 3, 0)]
    [InlineData(19, 3, 3)]
    public void Outside_idle_mode_input_reports_only_at_a_lowered_frame_rate(int rate, int presses, int falses)
    {
        _host.Engine.Time.TargetFrameRate = rate;
        Raise(IdleMonitor.START_MONITOR, true);
        for (var i = 0; i < presses; i++) Press();
        Assert.Equal(falses, _notified.Count(n => !n));
    }

    [Fact]
    public void A_shorter_time_out_and_input_delay_the_report()
    {
        Raise(IdleMonitor.START_MONITOR, true);
        Raise(IdleMonitor.SET_TIMEOUT, 5.0);
        // 8 s pass in all, more than the 5 s time-out, but the press in the middle starts the
        // count anew. The last 2 s bring it to 6 s since the press.
        Seconds(4);
        Press();
        Seconds(4);
        Assert.Empty(_notified);
        Seconds(2);
        Assert.Equal([true], _notified);
    }
}
