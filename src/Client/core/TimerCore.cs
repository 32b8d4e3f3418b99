namespace tq.util;

/// <summary>
/// The tick clock of one timer service: whole milliseconds of stopwatch time between the starts of ticks, 64-bit
/// like the due ticks it is compared with, so it never wraps.
/// </summary>
internal sealed class TimerClock
{
    private ulong m_unTick;
    private MonoStopwatch m_stopWatch;
    // the part of a millisecond the last tick did not count: the next tick counts it, so the clock keeps time with
    // the stopwatch at any frame rate (dropped, it made timers late by a frame's fraction every frame, and frames
    // under a millisecond stopped the clock)
    private double m_fraction;

    public ulong Tick => Volatile.Read(ref m_unTick);

    /// <summary>Time spent in the current tick, whole milliseconds.</summary>
    public long InTick => m_stopWatch.ElapsedMilliseconds;

    public void Advance()
    {
        var ms = Math.Max(0, m_stopWatch.ElapsedMillisecondsExact) + m_fraction;
        // the stopwatch's readings are doubles that grow with the run: their difference can fall a rounding short of
        // the whole milliseconds gone (1099.9999999 for 1100), which would leave a timer due now for the next tick
        var whole = Math.Floor(ms + 1e-6);
        m_fraction = ms - whole;
        Volatile.Write(ref m_unTick, m_unTick + (ulong)whole);
        m_stopWatch.Restart();
    }

    /// <summary>
    /// Back to 0, counting from now: the time between the last tick and the reset is not added to the new count,
    /// where it would make the new timers due at once.
    /// </summary>
    public void Reset()
    {
        Volatile.Write(ref m_unTick, 0);
        m_fraction = 0;
        m_stopWatch.Restart();
    }
}

/// <summary>Due-timer handling shared by both services; the services differ only in how failures are handled.</summary>
internal static class TimerRun
{
    /// <summary>The budget check fires when more than this many whole milliseconds have gone.</summary>
    public const long BudgetWholeMs = 19;

    public static void Build(AbsTimerData rec, ref uint nextId, TimerClock clock, uint start, int interval)
    {
        rec.NInterval = interval;
        rec.NTimerId = Interlocked.Increment(ref nextId);
        rec.UnNextTick = start + clock.Tick + 1;
    }

    /// <summary>
    /// Runs due timers of one queue until none is due or the budget is spent. False when the budget ran out.
    /// <paramref name="onOnceDone"/> is handed each one-shot record once its run is over.
    /// </summary>
    public static bool RunDue<TKey>(KeyedPriorityQueue<TKey, AbsTimerData, ulong> queue, object gate, TimerClock clock,
        Func<AbsTimerData, TKey> keyOf, Action<AbsTimerData, Exception> onRepeatFail, Action<AbsTimerData, Exception> onOnceFail,
        Action<AbsTimerData>? onOnceDone = null)
        where TKey : notnull
    {
        var now = clock.Tick;
        while (true)
        {
            if (clock.InTick > BudgetWholeMs) return false;
            AbsTimerData rec;
            lock (gate)
            {
                if (queue.Count == 0 || now < queue.PeekPriority()) return true;
                rec = queue.Dequeue()!;
            }
            if (rec.NInterval > 0)
            {
                var next = rec.UnNextTick + (ulong)rec.NInterval;
                if (next < now) next = now + (ulong)rec.NInterval; // a late timer skips its missed periods
                rec.UnNextTick = next;
                lock (gate) queue.Enqueue(keyOf(rec), rec, next);
                try { rec.DoAction(); }
                catch (Exception ex) { onRepeatFail(rec, ex); }
            }
            else
            {
                try { rec.DoAction(); }
                catch (Exception ex) { onOnceFail(rec, ex); }
                onOnceDone?.Invoke(rec);
            }
        }
    }

    public static string ListInfo<TKey>(KeyedPriorityQueue<TKey, AbsTimerData, ulong> queue, object gate) where TKey : notnull
    {
        IReadOnlyList<AbsTimerData> values;
        lock (gate) values = queue.Values;
        var sb = new System.Text.StringBuilder();
        foreach (var rec in values)
        {
            var a = rec.Action;
            sb.Append("\n time: ").Append(rec.NInterval.ToString(System.Globalization.CultureInfo.InvariantCulture))
              .Append("\n   actionName: ").Append(a == null ? "null" : a.Method.Name)
              .Append("   \nDeclaringType: ").Append(a == null ? "" : a.Method.DeclaringType?.Name);
        }
        return sb.ToString();
    }
}

/// <summary>
/// Next-frame calls: each runs once, after the due timers of the next tick. A call equal to one already waiting is
/// dropped; one equal to a call that already ran in the current pass (a call queueing itself again) waits for the
/// following tick instead of being lost.
/// </summary>
internal sealed class NextFrameCalls
{
    private readonly List<AbsTimerData> calls = new();
    private readonly List<AbsTimerData> nextTick = new();
    private int passIndex = -1;

    public int Count => calls.Count + nextTick.Count;

    public void Add(AbsTimerData rec, object gate)
    {
        var handler = rec.Action;
        lock (gate)
        {
            var from = Math.Max(passIndex, 0);
            for (var i = from; i < calls.Count; i++)
                if (Same(calls[i].Action, handler)) return;
            if (passIndex > 0)
            {
                for (var i = 0; i < passIndex; i++)
                {
                    if (!Same(calls[i].Action, handler)) continue;
                    foreach (var w in nextTick)
                        if (Same(w.Action, handler)) return;
                    nextTick.Add(rec);
                    return;
                }
            }
            calls.Add(rec);
        }
    }

    public void Clear(object gate)
    {
        lock (gate)
        {
            // during a pass the calls that ran must stay counted until the pass ends
            if (passIndex >= 0) calls.RemoveRange(passIndex, calls.Count - passIndex);
            else calls.Clear();
            nextTick.Clear();
        }
    }

    public void Run(object gate, Action<AbsTimerData, Exception> onFail)
    {
        lock (gate)
        {
            if (calls.Count == 0) return;
            passIndex = 0;
        }
        try
        {
            while (true)
            {
                AbsTimerData rec;
                lock (gate)
                {
                    if (passIndex >= calls.Count) return;
                    rec = calls[passIndex++];
                }
                try { rec.DoAction(); }
                catch (Exception ex) { onFail(rec, ex); }
            }
        }
        finally
        {
            // exactly the calls that ran leave the list, even when a failure report itself failed
            lock (gate)
            {
                calls.RemoveRange(0, passIndex);
                calls.AddRange(nextTick);
                nextTick.Clear();
                passIndex = -1;
            }
        }
    }

    private static bool Same(Delegate? a, Delegate? b)
        => a is null ? b is null : b is not null && HandlerComparer.Instance.Equals(a, b);
}
