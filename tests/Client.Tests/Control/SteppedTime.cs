/*
 * Keeps one current time that the clock, the timestamps and the timers share under a single lock.
 * CreateTimer registers a timer and arms it through Change; Advance then moves the time from one
 * due timer to the next and fires each, until none is due before the end.
 */
namespace Client.Tests.Control;

/// <summary>
/// A time source the test moves by hand, for the embedded world: its clock and timers go only when
/// <see cref="Advance"/> is called, and due timers fire on the caller's thread in time order.
/// </summary>
internal sealed class SteppedTime : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<Timer> _timers = new();
    private DateTimeOffset _now = new(2026, 12, 27, 8, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _now;
    }

    /// <summary>
    /// Timestamps are the same ticks as the clock, so elapsed times measured with
    /// TimestampFrequency follow Advance exactly.
    /// </summary>
    public override long GetTimestamp()
    {
        lock (_gate) return _now.UtcTicks;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new Timer(this, callback, state);
        lock (_gate) _timers.Add(t);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>
    /// A timer with a period of 1 s fires three times in an advance of 3 s, seeing 1, 2 and 3 s.
    /// Timers due together fire in the order they were created.
    /// </summary>
    public void Advance(TimeSpan by)
    {
        DateTimeOffset end;
        lock (_gate) end = _now + by;
        while (true)
        {
            Timer? next = null;
            lock (_gate)
            {
                foreach (var t in _timers)
                    if (t.Due is { } d && d <= end && (next == null || d < next.Due)) next = t;
                if (next == null)
                {
                    _now = end;
                    return;
                }
                _now = next.Due!.Value;
                // The next due time is set before the callback runs, so a callback that changes or
                // disposes its timer has the last word.
                next.Due = next.Period > TimeSpan.Zero ? _now + next.Period : null;
            }
            // Fired outside the lock; a timer the callback creates within the span still fires in
            // this advance.
            next.Fire();
        }
    }

    private sealed class Timer(SteppedTime owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due;
        public TimeSpan Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._gate)
            {
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
                // A due time of zero waits for the next Advance instead of firing here.
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : owner._now + dueTime;
            }
            return true;
        }

        public void Dispose()
        {
            lock (owner._gate)
            {
                Due = null;
                owner._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
