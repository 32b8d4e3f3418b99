namespace Realm.Server;

/// <summary>
/// One log line now and then for an event that may repeat thousands of times a second (refused connections, failed
/// accepts, garbage frames): the first is told at once, then at most one line per interval, counting those between.
/// </summary>
public sealed class ThrottledLog(TimeSpan every)
{
    private readonly object _lock = new();
    private long _last = long.MinValue / 4;
    private int _skipped;

    /// <summary>The interval the listeners and the web server use.</summary>
    public static readonly TimeSpan Usual = TimeSpan.FromSeconds(10);

    /// <summary>
    /// True when this occurrence is to be logged, with how many were not since the last line; false when it is
    /// only counted.
    /// </summary>
    public bool Take(out int skipped)
    {
        var now = Environment.TickCount64;
        lock (_lock)
        {
            if (now - _last < every.TotalMilliseconds)
            {
                _skipped++;
                skipped = 0;
                return false;
            }

            _last = now;
            skipped = _skipped;
            _skipped = 0;
            return true;
        }
    }

    /// <summary>" (N more since the last report)", or nothing when none were skipped.</summary>
    public static string More(int skipped, string what) => skipped == 0 ? "" : $" ({skipped} more {what} since the last report)";
}

/// <summary>
/// A cap on connections served at once, which may change while running: <see cref="TryEnter"/> answers false past
/// it, counting the refusal and saying when it is to be logged.
/// </summary>
internal sealed class ConnectionCap
{
    private readonly ThrottledLog _refusals = new(ThrottledLog.Usual);
    private int _max;
    private int _active;
    private long _refused;

    public ConnectionCap(int max) => Max = max;

    public int Max
    {
        get => Volatile.Read(ref _max);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            Volatile.Write(ref _max, value);
        }
    }

    public int Active => Volatile.Read(ref _active);

    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>True and counted in when there is room; otherwise false, with whether to log it and how many went unlogged.</summary>
    public bool TryEnter(out bool log, out int skipped)
    {
        if (Interlocked.Increment(ref _active) <= Max)
        {
            (log, skipped) = (false, 0);
            return true;
        }

        Interlocked.Decrement(ref _active);
        Interlocked.Increment(ref _refused);
        log = _refusals.Take(out skipped);
        return false;
    }

    public void Exit() => Interlocked.Decrement(ref _active);
}
