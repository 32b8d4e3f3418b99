/*
 * Exercises TimeCtrl, the singleton that runs deadlines, count-downs and repeating sweeps, against
 * a clock that moves only when a test advances it. Each test starts from a reset fixture with the
 * clock at 100 s, registers handlers, then calls Frame, which advances the clock and runs one
 * Tick. Registrations wait in a queue until a tick applies them, so nothing runs at the moment it
 * is registered. Completions are judged against server time, sweeps by the time gone since the
 * previous sweep, which is why many tests tick once before they register anything.
 */
using Realm.Tests.Shared;
using tq.util;

namespace Client.Tests.Core;

/// <summary>
/// The clock and TimeCtrl are shared by the whole process, and xUnit runs the tests of one
/// collection one after another, so no two tests move the same clock at once.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class TimeCtrlTests
{
    private readonly CoreFixture fx;
    private readonly TimeCtrl tc;

    public TimeCtrlTests(CoreFixture fx)
    {
        this.fx = fx;
        fx.Reset();
        // First_sweep_credits_the_whole_time_since_the_previous_one depends on this reading being
        // well above its five-second period.
        fx.Clock.Ms = 100_000; // the process has run a while
        tc = TimeCtrl.Instance;
    }

    /// <summary>
    /// The clock moves before the tick, so the tick sees the new time. Whatever a test does between
    /// two frames still belongs to the earlier one.
    /// </summary>
    private void Frame(double ms)
    {
        fx.Clock.Advance(ms);
        TimeCtrl.Tick();
    }

    [Fact]
    public void Server_time_is_utc_epoch_milliseconds_plus_the_offset()
    {
        var epochMs = (fx.Clock.Utc - DateTime.UnixEpoch).TotalMilliseconds;
        Assert.Equal(epochMs, tc.GetSysTime());
        Assert.Equal(epochMs, tc.GetNowTimeMs());
        tc.SetServerTime(epochMs + 5000);
        Assert.Equal(epochMs + 5000, tc.GetNowTimeMs());
        Assert.Equal((epochMs + 5000) / 1000, tc.GetNowTime());
        // There is no tick here: the getters read the clock live, whereas count-downs start from
        // the last tick's time.
        fx.Clock.Advance(250);
        Assert.Equal(epochMs + 5250, tc.GetNowTimeMs());
    }

    [Fact]
    public void Local_zone_offset_does_not_move_server_time()
    {
        var before = tc.GetNowTimeMs();
        // A getter that read local time would jump by 32,400,000 ms here.
        CoreClock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("x", TimeSpan.FromHours(9), "x", "x");
        Assert.Equal(before, tc.GetNowTimeMs());
    }

    [Fact]
    public void Deadline_completes_at_the_first_tick_strictly_after_it()
    {
        var done = new List<double>();
        var now = tc.GetNowTimeMs();
        var id = tc.SetDeadLineMs(now + 10, t => done.Add(t));
        Frame(10); // equal: not yet
        Assert.Empty(done);
        Frame(1);
        // The handler is passed the id its registration returned.
        Assert.Equal(new[] { id }, done);
        Frame(100);
        Assert.Single(done);
    }

    [Fact]
    public void Registrations_refuse_missing_handlers_and_negative_deadlines()
    {
        Assert.Equal(-1, tc.SetDeadLine(-1, _ => { }));
        Assert.Equal(-1, tc.SetDeadLine(5, null));
        Assert.Equal(-1, tc.SetEverySecond(null));
        Assert.Equal(-1, tc.SetEveryMs(null));
        Assert.Equal(-1, tc.SetEveryMinute(null));
        var done = false;
        // A negative count-down is accepted, unlike a negative deadline: it is relative to the
        // current server time, so it ended a second ago and completes on the next tick.
        Assert.True(tc.SetCountDown(-1, _ => done = true) > 0);
        Frame(1);
        Assert.True(done);
    }

    [Fact]
    public void Count_downs_of_one_frame_share_their_completion_time()
    {
        TimeCtrl.Tick();
        var order = new List<double>();
        var a = tc.SetCountDown(2, t => order.Add(t));
        fx.Clock.Advance(5); // same frame: still from the last tick's server time
        var b = tc.SetCountDown(2, t => order.Add(t));
        // With the last tick at T, both count-downs are due at T + 2000. This frame lands exactly
        // there, which is not yet past; the next, at T + 2001, completes both. Had b counted from
        // the live clock, it would be due at T + 2005 and be missing from the list.
        Frame(1995);
        Assert.Empty(order);
        Frame(1);
        Assert.Equal(new[] { a, b }, order);
    }

    [Fact]
    public void Count_down_reports_whole_seconds_left_then_completes()
    {
        TimeCtrl.Tick();
        var left = new List<double>();
        var completed = false;
        tc.SetCountDown(3, _ => completed = true, (_, l) => left.Add(l));
        // The frames land 1, 2 and 3 seconds in, leaving 2, 1 and 0. The fourth passes the
        // deadline and completes without another report. The bound of five ends the loop if
        // completion never comes.
        for (var i = 0; i < 5 && !completed; i++) Frame(1000);
        Assert.True(completed);
        Assert.Equal(new double[] { 2, 1, 0 }, left); // the 0 sweep: a deadline completes only once passed
    }

    [Fact]
    public void Every_second_with_period_two_drops_the_excess()
    {
        TimeCtrl.Tick();
        var runs = 0;
        tc.SetEverySecondByTime((_, _) => runs++, 2);
        TimeCtrl.Tick(); // applies; the first sweep credits the time since the last one
        runs = 0;
        // Two frames of 1,020 ms make 2,040 ms and pass the period once, so six frames give three
        // runs.
        for (var i = 0; i < 6; i++) Frame(1020);
        Assert.Equal(3, runs);
    }

    [Fact]
    public void First_sweep_credits_the_whole_time_since_the_previous_one()
    {
        var runs = 0;
        // No tick comes first, so the whole 100 s is credited. That holds twenty periods of 5 s,
        // yet the handler runs once: missed periods are not made up.
        tc.SetEverySecondByTime((_, _) => runs++, 5);
        TimeCtrl.Tick(); // 100 s of real time since start-up
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Millisecond_and_minute_sweeps()
    {
        TimeCtrl.Tick();
        var ms = 0;
        var min = 0;
        tc.SetEveryMs((_, _) => ms++);
        tc.SetEveryMinute((_, _) => min++);
        TimeCtrl.Tick();
        ms = 0;
        min = 0;
        Frame(0);
        Assert.Equal(0, ms); // no time passed
        Frame(16);
        Assert.Equal(1, ms);
        // With the 16 ms before them, these frames come to 60,016 ms, just past one minute.
        for (var i = 0; i < 60; i++) Frame(1000);
        Assert.Equal(1, min);
    }

    [Fact]
    public void RemoveTime_inside_a_handler_stops_it_for_the_rest_of_the_tick()
    {
        TimeCtrl.Tick();
        var log = new List<string>();
        double b = 0;
        // The lambda reads b when it runs, so it sees the id assigned on the next line. This
        // handler was registered first and removes b before b's turn in the same tick; a removal
        // that waited would log "a b a". Removing the id again in the second frame has no effect.
        tc.SetEveryMs((_, _) => { log.Add("a"); tc.RemoveTime(b); });
        b = tc.SetEveryMs((_, _) => log.Add("b"));
        Frame(5);
        Frame(5);
        Assert.Equal("a a", string.Join(' ', log));
    }

    /// <summary>
    /// What a handler registers or removes while the clock runs waits for the next step, and each registration is
    /// applied once: the queue a step applied is emptied before it takes the next frame's registrations.
    /// </summary>
    [Fact]
    public void Registrations_and_removals_made_while_the_clock_runs_apply_at_the_next_step_once_each()
    {
        TimeCtrl.Tick();
        var log = new List<string>();
        var ids = new Dictionary<double, string>();
        void Named(string name, double id) => ids[id] = name;
        TimeCtrl.EveryHandle every = (id, _) => log.Add(ids[id]);
        TimeCtrl.CompleteHandler once = id => log.Add(ids[id]);
        var d = tc.SetEveryMs(every);
        Named("D", d);
        Named("A", tc.SetCountDownMs(0, id =>
        {
            once(id);
            // a count-down and a sweep of this step's making, and the removal of one applied in this step
            Named("B", tc.SetCountDownMs(0, once));
            Named("C", tc.SetEveryMs(every));
            tc.RemoveTime(d);
        }));
        // what each step runs; between the fourth's and the fifth's, one more count-down is registered
        string[] steps = ["A", "B C", "C", "C", "E C", "C"];
        // Step 1 applies D and A; completions run before sweeps, so A removes D before D ever
        // runs. Step 2 applies what A registered: B completes, then C sweeps. C then runs alone
        // until E joins it in step 5. A registration applied twice would show as a letter too
        // many.
        for (var i = 0; i < steps.Length; i++)
        {
            if (i == 4) Named("E", tc.SetCountDownMs(0, once));
            log.Clear();
            Frame(5);
            Assert.True(steps[i] == string.Join(' ', log), $"step {i + 1} ran \"{string.Join(' ', log)}\", not \"{steps[i]}\"");
        }
    }

    [Fact]
    public void A_step_that_applies_registrations_and_removals_makes_nothing_of_its_own()
    {
        TimeCtrl.Tick();
        TimeCtrl.CompleteHandler done = _ => { };
        TimeCtrl.EveryHandle every = (_, _) => { };
        // a sweep registered and removed before the step, a count-down that completes in it
        void Queue()
        {
            tc.RemoveTime(tc.SetEveryMs(every));
            tc.SetCountDownMs(0, done);
        }
        // the first steps size the clock's tables
        for (var i = 0; i < 3; i++)
        {
            Queue();
            Frame(5);
        }
        // Registering and advancing the clock stay outside the window, so only the tick itself is
        // measured.
        Queue();
        fx.Clock.Advance(5);
        var before = AllocationWindow.Begin();
        TimeCtrl.Tick();
        AllocationWindow.AssertNone(before, "a step applying a registration and a removal");
    }

    /// <summary>
    /// A new name here needs its own arm in the switch of Cycle, because the default arm registers
    /// an every-second sweep.
    /// </summary>
    public static TheoryData<string> Registrations => new() { "count-down ms", "count-down s", "every ms", "every second" };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void A_registration_made_anew_each_time_makes_nothing_and_runs_as_its_first_did(string kind)
    {
        TimeCtrl.Tick();
        var calls = 0;
        TimeCtrl.CompleteHandler done = _ => calls++;
        TimeCtrl.EveryHandle every = (_, _) => calls++;
        // as a walk put off registers its count-down, or a walk its step reports, and calls it off again
        int Cycle()
        {
            var id = kind switch
            {
                "count-down ms" => tc.SetCountDownMs(200, done),
                "count-down s" => tc.SetCountDown(0.2, done),
                "every ms" => tc.SetEveryMsByTime(every, 200),
                _ => tc.SetEverySecond(every),
            };
            calls = 0;
            var frames = 0;
            // a bound on the driven clock's frames: the slowest (every second) calls within 1,000 ms
            while (calls == 0 && frames < 200)
            {
                Frame(20);
                frames++;
            }
            // The extra frame lets a tick take in the removal before the next cycle registers. It
            // also gives a handler that was not really removed a chance to raise the call count
            // checked at the end.
            tc.RemoveTime(id);
            Frame(20);
            return frames;
        }
        // (the first sweep of a kind credits the whole time since the last one: the later cycles are alike)
        var last = 0;
        for (var i = 0; i < 4; i++) last = Cycle();
        Assert.True(last < 200, kind + " never called");
        // Joining strings allocates, so the message is built before the window opens.
        var what = kind + " registered, called and called off";
        var before = AllocationWindow.Begin();
        var again = Cycle();
        AllocationWindow.AssertNone(before, what);
        Assert.Equal(last, again);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void New_server_time_moves_deadlines_at_once()
    {
        var done = false;
        var now = tc.GetNowTimeMs();
        tc.SetDeadLineMs(now + 60_000, _ => done = true);
        Frame(1);
        Assert.False(done);
        // A deadline is a fixed moment in server time. Moving that time 120 s on passes the 60 s
        // deadline although the clock itself advances by only 2 ms in this test.
        tc.SetServerTime(now + 120_000);
        Frame(1);
        Assert.True(done);
    }

    [Fact]
    public void Clear_drops_registrations_but_keeps_counting_ids()
    {
        var a = tc.SetEverySecond((_, _) => { });
        var ranWaiting = false;
        var waiting = tc.SetCountDownMs(0, _ => ranWaiting = true);
        tc.Clear();
        var next = tc.SetCountDownMs(0, _ => { });
        // Ids go on rising across a clear, so an id kept from before it cannot name a later
        // registration.
        Assert.True(next > waiting && waiting > a);
        Frame(1);
        Assert.True(ranWaiting); // waiting registrations survive a clear
    }

    [Fact]
    public void A_completion_handler_that_keeps_failing_is_dropped_with_a_log_line()
    {
        var calls = 0;
        tc.SetCountDownMs(0, _ => { calls++; throw new InvalidOperationException("cd fails"); });
        // The failing handler is tried again on later ticks up to the limit, and ten frames are
        // enough to show that the tries stop. The log text below spells out 3, so changing
        // MaxCompleteFailures means changing it too.
        for (var i = 0; i < 10; i++) Frame(1);
        Assert.Equal(TimeCtrl.MaxCompleteFailures, calls);
        Assert.Single(fx.Lines(), l => l.Contains("failed 3 times, dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void Tick_from_inside_a_handler_is_refused()
    {
        var runs = 0;
        // The nested call is turned away with a log line; if it ran, this handler would enter
        // itself again.
        tc.SetEveryMs((_, _) => { runs++; TimeCtrl.Tick(); });
        Frame(5);
        Assert.Equal(1, runs);
        Assert.Contains(fx.Lines(), l => l.Contains("called from inside a time handler", StringComparison.Ordinal));
    }

    [Fact]
    public void Dispose_class_forgets_handlers_and_the_offset()
    {
        var runs = 0;
        tc.SetServerTime(tc.GetNowTimeMs() + 99_000);
        tc.SetEveryMs((_, _) => runs++);
        TimeCtrl.DisposeClass();
        Frame(10);
        Assert.Equal(0, runs);
        // Equal readings mean the 99,000 ms offset is gone. The instance is fetched anew because
        // the class was disposed.
        Assert.Equal(TimeCtrl.Instance.GetSysTime(), TimeCtrl.Instance.GetNowTimeMs());
    }

    /// <summary>
    /// 86399 is the last second of the first day and 86400 the first of the next, so these dates
    /// hold only while the local zone has no offset from UTC.
    /// </summary>
    [Theory]
    [InlineData("0", "01/01/1970")]
    [InlineData("86399", "01/01/1970")]
    [InlineData("86400", "01/02/1970")]
    public void GetAddTime_gives_the_local_short_date(string stamp, string expected)
        => Assert.Equal(expected, tc.GetAddTime(stamp));

    /// <summary>
    /// Unlike a negative deadline, which returns -1, unreadable text throws to the caller.
    /// </summary>
    [Fact]
    public void Number_text_that_does_not_parse_fails_towards_the_caller()
    {
        Assert.Throws<FormatException>(() => tc.SetDeadLineStr("soon", _ => { }));
        Assert.Throws<FormatException>(() => tc.GetAddTime("x"));
    }
}
