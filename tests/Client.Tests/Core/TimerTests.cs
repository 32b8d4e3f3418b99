using Realm.Tests.Shared;
using tq.util;

namespace Client.Tests.Core;

[Collection(CoreCollection.Name)]
public sealed class TimerTests
{
    private readonly CoreFixture fx;

    public TimerTests(CoreFixture fx)
    {
        this.fx = fx;
        fx.Reset();
        TimerManager.Tick(); // the first tick starts the stopwatch; the clock reads 0
        TimerManager2.Tick();
    }

    private void Frame(double ms)
    {
        fx.Clock.Advance(ms);
        TimerManager.Tick();
        TimerManager2.Tick();
    }

    [Fact]
    public void Timer_with_start_zero_fires_once_a_millisecond_has_passed()
    {
        var fired = 0;
        TimerManager.AddTimer(0, 0, () => fired++);
        Frame(0.5);
        Assert.Equal(0, fired);
        Frame(0.4);
        Assert.Equal(0, fired);
        Frame(0.2); // 1.1 ms in three ticks
        Assert.Equal(1, fired);
        Frame(100);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_reset_does_not_carry_the_time_gone_since_the_last_tick_into_the_new_count()
    {
        // time goes by without ticks (a boot's loading), then a reset: the new count starts at the reset
        fx.Clock.Advance(5000);
        TimerManager.Reset();
        TimerManager2.Reset();
        var fired = new List<string>();
        TimerManager.AddTimer(100, 0, () => fired.Add("one"));
        TimerManager2.AddTimer(100, 0, () => fired.Add("two"));
        Frame(10);
        Assert.Empty(fired);
        Assert.Equal(10ul, TimerManager.TickClock);
        Frame(85);
        Assert.Equal(95ul, TimerManager2.TickClock);
        Assert.Empty(fired);
        Frame(10);
        Assert.Equal(["one", "two"], fired);
    }

    // frames of a millisecond's fractions: the clock counts whole milliseconds and carries the rest to the next tick,
    // so it keeps time with the stopwatch (a frame rate's fraction dropped each frame made every timer late)
    [Theory]
    [InlineData(5.9, 2, 11ul)]
    [InlineData(16.75, 61, 1021ul)]
    [InlineData(0.25, 402, 100ul)]
    public void The_tick_clock_counts_whole_milliseconds_and_carries_the_fractions(double frameMs, int frames, ulong expected)
    {
        var start = TimerManager.TickClock;
        var fired = 0;
        TimerManager.AddTimer((uint)expected - 2, 0, () => fired++);
        for (var i = 0; i < frames; i++) Frame(frameMs);
        Assert.Equal(start + expected, TimerManager.TickClock);
        Assert.Equal(start + expected, TimerManager2.TickClock);
        Assert.Equal(1, fired);
    }

    // a repeating timer (interval 100, first due at 1000) taken late: ticks when it fired in one frame
    [Theory]
    [InlineData(1250, 1, 1350ul)]   // missed periods are skipped, not fired one by one
    [InlineData(1100, 2, 1200ul)]   // next due equals the clock: fires again in the same tick
    [InlineData(1000, 1, 1100ul)]
    public void Repeating_timer_catch_up(double frameMs, int firedInFrame, ulong nextDue)
    {
        var fired = 0;
        var t0 = TimerManager.TickClock;
        var id = TimerManager.AddTimer(999, 100, () => fired++); // due at t0 + 1000
        Frame(frameMs);
        Assert.Equal(firedInFrame, fired);
        Assert.Contains("\n time: 100", TimerManager.timerlistinfo());
        fired = 0;
        Frame(nextDue - t0 - frameMs - 1);
        Assert.Equal(0, fired);
        Frame(1);
        Assert.Equal(1, fired);
        TimerManager.DelTimer(id);
    }

    [Fact]
    public void A_frame_whose_stopwatch_difference_rounds_short_of_a_whole_millisecond_counts_it()
    {
        // at this reading of the stopwatch, 1100 ms later reads 1099.99999999... ms on from it
        fx.Clock.Ms = 523838.6657399787;
        TimerManager.Reset();
        var fired = 0;
        TimerManager.AddTimer(999, 100, () => fired++); // due at 1000, then at 1100
        Frame(1100);
        Assert.Equal(2, fired);
        Assert.Equal(1100ul, TimerManager.TickClock);
    }

    [Fact]
    public void Interval_zero_or_less_fires_once()
    {
        var fired = 0;
        TimerManager.AddTimer(0, -5, () => fired++);
        for (var i = 0; i < 5; i++) Frame(10);
        Assert.Equal(1, fired);
    }

    [Theory]
    [InlineData(30, 1.0, 20, 10)]   // the check before each timer: stop once more than 19 whole ms have gone
    [InlineData(30, 0.5, 30, 0)]
    [InlineData(5, 25, 1, 1)]       // one slow timer still runs; the next waits
    public void Due_timers_share_a_20ms_budget(int timers, double costMs, int firstTick, int secondTick)
    {
        var fired = 0;
        for (var i = 0; i < timers; i++)
            TimerManager.AddTimer(0, 0, () => { fired++; fx.Clock.Advance(costMs); });
        Frame(1);
        Assert.Equal(firstTick, fired);
        fired = 0;
        Frame(1);
        Assert.Equal(secondTick, fired);
    }

    [Fact]
    public void Next_frame_calls_dedupe_chain_and_requeue_themselves_for_the_next_tick()
    {
        var log = new List<string>();
        void B() => log.Add("b");
        var again = 2;
        void A()
        {
            log.Add("a");
            TimerManager2.CallNextFrame(B);
            if (again-- > 0) TimerManager2.CallNextFrame(A); // asks for itself again
        }
        TimerManager2.CallNextFrame(A);
        TimerManager2.CallNextFrame(A);
        Frame(1);
        Assert.Equal("a b", string.Join(' ', log));
        Frame(1);
        Assert.Equal("a b a b", string.Join(' ', log));
        Frame(1);
        Frame(1);
        Assert.Equal("a b a b a b", string.Join(' ', log));
        Assert.Equal(0, TimerManager2.NextFrameCount);
    }

    [Fact]
    public void Next_frame_calls_from_other_threads_are_not_lost()
    {
        var count = 0;
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            // a handler per call: equal handlers would be merged
            for (var i = 0; i < 500; i++) TimerManager2.CallNextFrame(new Bump(() => Interlocked.Increment(ref count)).Run);
        })).ToList();
        threads.ForEach(t => t.Start());
        while (threads.Exists(t => t.IsAlive)) Frame(1);
        Frame(1);
        Assert.Equal(2000, count);
    }

    [Fact]
    public void A_failing_crash_reporter_does_not_strand_next_frame_calls()
    {
        LoggerHelper.Start();
        ClientRuntime.Current.Core.ExceptionReporter = (_, _, _) => throw new InvalidOperationException("reporter down");
        var later = 0;
        try
        {
            TimerManager2.CallNextFrame(() => throw new InvalidOperationException("call fails"));
            TimerManager2.CallNextFrame(new Bump(() => later++).Run);
            Assert.Throws<InvalidOperationException>(() => TimerManager2.Tick());
        }
        finally { ClientRuntime.Current.Core.ExceptionReporter = null; }
        Frame(1);
        Assert.Equal(1, later);
        Assert.Equal(0, TimerManager2.NextFrameCount);
    }

    [Fact]
    public void TimerManager_drops_a_failing_repeating_timer()
    {
        var runs = 0;
        TimerManager.AddTimer(0, 10, () => { runs++; throw new InvalidOperationException("t1 fails"); });
        for (var i = 0; i < 5; i++) Frame(20);
        Assert.Equal(1, runs);
        Assert.Equal(0, TimerManager.Count);
        Assert.Single(fx.Lines(), l => l.Contains("do timer action error:", StringComparison.Ordinal) && l.Contains("t1 fails", StringComparison.Ordinal));
    }

    [Fact]
    public void TimerManager2_keeps_a_failing_repeating_timer_and_logs_each_failure()
    {
        var runs = 0;
        Action h = () => { runs++; throw new InvalidOperationException("t2 fails"); };
        TimerManager2.AddTimer(0, 10, h);
        for (var i = 0; i < 3; i++) Frame(10);
        Assert.Equal(3, runs);
        Assert.True(TimerManager2.HasTimer(h));
        Assert.Equal(3, fx.Lines().Count(l => l.Contains("do action error:t2 fails,desc:", StringComparison.Ordinal)));
    }

    [Fact]
    public void TimerManager2_replaces_the_timer_of_an_equal_handler()
    {
        var fired = new List<double>();
        var owner = new Owner(fired, fx.Clock);
        var first = TimerManager2.AddTimer(100, 0, owner.OnTimer);
        var second = TimerManager2.AddTimer(10, 0, owner.OnTimer); // a new delegate, same method and target
        Assert.NotEqual(first, second);
        Assert.Equal(1, TimerManager2.Count);
        Frame(50);
        Frame(100);
        Assert.Single(fired);
        TimerManager2.AddTimer(10, 0, owner.OnTimer);
        TimerManager2.DelTimer(owner.OnTimer);
        Assert.Equal(0, TimerManager2.Count);
    }

    [Fact]
    public void A_kept_timer_record_armed_again_fires_at_its_new_time_once_and_is_not_made_again()
    {
        var fired = new List<double>();
        var owner = new Owner(fired, fx.Clock);
        var t0 = fx.Clock.Ms;
        Action handler = owner.OnTimer;
        TimerData? kept = null;
        // armed while it waits: the later time alone counts
        TimerManager2.AddTimer(10, 0, handler, ref kept);
        var rec = kept;
        Assert.NotNull(rec);
        TimerManager2.AddTimer(100, 0, handler, ref kept);
        Assert.Same(rec, kept);
        Assert.Equal(1, TimerManager2.Count);
        Frame(50);
        Assert.Empty(fired);
        Frame(60);
        Assert.Equal([t0 + 110], fired);
        Assert.Equal(0, TimerManager2.Count);
        // armed again after it ran, and after a delete: the same record, the same timing as a new one
        TimerManager2.AddTimer(0, 0, handler, ref kept);
        TimerManager2.DelTimer(handler);
        Assert.Equal(0, TimerManager2.Count);
        TimerManager2.AddTimer(0, 0, handler, ref kept);
        Assert.Same(rec, kept);
        Frame(5);
        Assert.Equal([t0 + 110, t0 + 115], fired);
        // a record kept for another handler is left to it
        var other = new Owner(fired, fx.Clock);
        TimerManager2.AddTimer(0, 0, other.OnTimer, ref kept);
        Assert.NotSame(rec, kept);
        Assert.Equal(1, TimerManager2.Count);
        TimerManager2.DelTimer(other.OnTimer);
        // armed from inside its own run, a repeating timer keeps to the new start and interval
        var ticks = new List<double>();
        TimerData? self = null;
        Action? again = null;
        again = () =>
        {
            ticks.Add(fx.Clock.Ms);
            if (ticks.Count == 1) TimerManager2.AddTimer(30, 50, again!, ref self);
        };
        TimerManager2.AddTimer(0, 20, again, ref self);
        for (var i = 0; i < 20; i++) Frame(10);
        Assert.Equal([t0 + 125, t0 + 165, t0 + 215, t0 + 265], ticks.Take(4));
        TimerManager2.DelTimer(again);
        Assert.Equal(0, TimerManager2.Count);
    }

    private sealed class Bump(Action a)
    {
        public void Run() => a();
    }

    /// <summary>
    /// A one-shot timer's record serves a later timer once it has run (or failed): the later timers fire at their own
    /// times, in order, and the id of one that ran deletes nothing of the timer now in its record.
    /// </summary>
    [Fact]
    public void A_one_shot_timers_record_serves_a_later_timer_once_it_has_run_and_its_old_id_reaches_nothing()
    {
        var fired = new List<double>();
        var owner = new Owner(fired, fx.Clock);
        Action handler = owner.OnTimer;
        var ran = TimerManager.AddTimer(0, 0, handler);
        TimerManager.AddTimer(0, 0, () => throw new InvalidOperationException("once fails"));
        Frame(5);
        Assert.Single(fired);
        Assert.Equal(0, TimerManager.Count);
        var t0 = fx.Clock.Ms;
        var before = AllocationWindow.Begin();
        var later = TimerManager.AddTimer(39, 0, handler);
        var sooner = TimerManager.AddTimer(19, 0, handler);
        AllocationWindow.AssertNone(before, "timers added after two have run");
        Assert.NotEqual(ran, later);
        TimerManager.DelTimer(ran);
        Assert.Equal(2, TimerManager.Count);
        Frame(19);
        Assert.Single(fired);
        Frame(1);
        Frame(20);
        Assert.Equal([t0 + 20, t0 + 40], fired.Skip(1));
        // deleted before its run, a timer never fires, and its id stays its own
        var deleted = TimerManager.AddTimer(0, 0, handler);
        TimerManager.DelTimer(sooner);
        TimerManager.DelTimer(deleted);
        Frame(5);
        Assert.Equal(3, fired.Count);
        Assert.Equal(0, TimerManager.Count);
    }

    private sealed class Owner(List<double> fired, DrivenClock clock)
    {
        public void OnTimer() => fired.Add(clock.Ms);
    }

    [Fact]
    public void Reset_restarts_ids_and_keeps_queued_next_frame_calls_in_TimerManager2()
    {
        TimerManager.AddTimer(0, 0, () => { });
        TimerManager.Reset();
        Assert.Equal(1u, TimerManager.AddTimer(0, 0, () => { }));
        var ran = false;
        TimerManager2.CallNextFrame(() => ran = true);
        TimerManager2.Reset();
        Frame(1);
        Assert.True(ran);
    }

    [Fact]
    public void AddTimer2_timers_fire_and_a_missing_handler_is_refused_with_a_log_line()
    {
        var fired = 0;
        Action h = () => fired++;
        TimerManager.AddTimer2(5, 10, h);
        TimerManager.AddTimer2(5, 10, h); // replaces
        Frame(6);
        Assert.Equal(1, fired);
        Frame(10);
        Assert.Equal(2, fired);
        TimerManager.DelTimer2(h);
        Frame(50);
        Assert.Equal(2, fired);
        TimerManager.AddTimer2(0, 0, null);
        Assert.Single(fx.Lines(), l => l.Contains("AddTimer2 refused", StringComparison.Ordinal));
    }

    [Fact]
    public void CallNextFrame2_runs_and_names_its_description_on_failure()
    {
        TimerManager2.CallNextFrame2("from socket", () => throw new InvalidOperationException("nf fails"));
        Frame(1);
        Assert.Single(fx.Lines(), l => l.Contains("nf fails", StringComparison.Ordinal) && l.Contains(",desc:from socket", StringComparison.Ordinal));
    }

    [Fact]
    public void Tick_clock_is_64_bit()
    {
        // the driven clock is the collection's: 49 days on it would overflow the scripts' int milliseconds
        // (getCurrentTime) for every test after this one, so it goes back when done
        var (ms, utc) = (fx.Clock.Ms, fx.Clock.Utc);
        try
        {
            var fired = 0;
            Frame(uint.MaxValue - 10.0);
            TimerManager.AddTimer(100, 0, () => fired++);
            Frame(50);
            Assert.Equal(0, fired);
            Frame(60);
            Assert.Equal(1, fired);
            Assert.True(TimerManager.TickClock > uint.MaxValue);
        }
        finally
        {
            (fx.Clock.Ms, fx.Clock.Utc) = (ms, utc);
        }
    }

    [Theory]
    [InlineData(3725u, "01:02:05", "01:02:05", "2:05", "1小时")]
    [InlineData(360000u, "100:00:00", "4天 04:00:00", "0:00", "4天")]
    [InlineData(90061u, "25:01:01", "1天 01:01:01", "1:01", "1天")]
    [InlineData(59u, "00:00:59", "00:00:59", "0:59", "0分钟")]
    [InlineData(3599u, "00:59:59", "00:59:59", "59:59", "59分钟")]
    [InlineData(86399u, "23:59:59", "23:59:59", "59:59", "23小时")]
    [InlineData(86400u, "24:00:00", "1天 00:00:00", "0:00", "1天")]
    public void Duration_texts(uint s, string fmt, string plusDay, string fm, string str)
    {
        Assert.Equal(fmt, TimerManager.getTimeFmt(s));
        Assert.Equal(plusDay, TimerManager.getTimeFmtPlusDay(s));
        Assert.Equal(fm, TimerManager2.getTimeFm(s));
        Assert.Equal(str, TimerManager2.getTimeStr(s));
    }

    [Fact]
    public void UnixConvertDate_uses_the_offset_in_force_at_that_date()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("test+1+dst", TimeSpan.FromHours(1), "t", "t", "t",
            new[] { TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date,
                TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 1),
                TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 1)) });
        CoreClock.LocalZone = zone;
        // 2026-07-01 00:00 UTC is in summer time there: +2
        Assert.Equal(new DateTime(2026, 7, 1, 2, 0, 0), TimerManager.UnixConvertDate("1782864000"));
        Assert.Equal(new DateTime(1970, 1, 1, 1, 0, 0), TimerManager.UnixConvertDate("0"));
        Assert.Throws<FormatException>(() => TimerManager.UnixConvertDate("1.5"));
    }
}
