/*
 * Stands in for the system clock so that time moves only when a test calls Advance or Run. Timers
 * made through CreateTimer sit in one list, whose lock also guards the current time and each
 * timer's due time and period. Advance picks the earliest due timer, sets the clock to its due
 * time, fires it, and repeats until none is due by the target.
 */
namespace Realm.Server.Tests.World;

/// <summary>A clock and timers the test moves: <see cref="Advance"/> fires every timer falling due, in order, on the caller's thread.</summary>
internal sealed class FakeTime : TimeProvider
{
    private readonly List<Timer> _timers = new();
    private DateTimeOffset _now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_timers) return _now;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>
    /// Counts in the same ticks as TimestampFrequency, so elapsed times worked out from two
    /// timestamps agree with GetUtcNow.
    /// </summary>
    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new Timer(this, callback, state);
        t.Change(dueTime, period);
        lock (_timers) _timers.Add(t);
        return t;
    }

    /// <summary>
    /// A timer of 30 s period advanced by 95 s fires at 30, 60 and 90, and the clock ends at 95.
    /// </summary>
    public void Advance(TimeSpan by)
    {
        DateTimeOffset target;
        lock (_timers) target = _now + by;
        while (true)
        {
            Timer? next;
            lock (_timers)
            {
                next = _timers.Where(t => t.Due is { } d && d <= target).OrderBy(t => t.Due).FirstOrDefault();
                if (next is null)
                {
                    _now = target;
                    return;
                }

                _now = next.Due!.Value;
                // The next due time is set before the callback runs, so a callback that calls
                // Change or Dispose has the last word. A one-shot timer gets null and stays listed
                // but idle.
                next.Due = next.Period > TimeSpan.Zero ? _now + next.Period : null;
            }

            // Fired outside the lock, so a callback that waits on another thread reading the clock
            // does not deadlock.
            next.Fire();
        }
    }

    /// <summary>Moves time on in ticks of <paramref name="step"/>, as a running world would see it.</summary>
    public void Run(TimeSpan total, TimeSpan? step = null)
    {
        var s = step ?? TimeSpan.FromMilliseconds(100);
        // Whole steps only: a total of 250 ms in steps of 100 ms moves the clock 300 ms. The step
        // must be above zero for the loop to end.
        for (var t = TimeSpan.Zero; t < total; t += s) Advance(s);
    }

    private sealed class Timer(FakeTime owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due;
        public TimeSpan Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._timers)
            {
                // A due time of zero does not fire here but at the next Advance, even one of zero
                // length.
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : owner._now + dueTime;
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
            }

            return true;
        }

        public void Dispose()
        {
            lock (owner._timers) owner._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
