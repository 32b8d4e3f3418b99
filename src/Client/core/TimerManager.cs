namespace tq.util;

/// <summary>
/// Timers named by an id the caller keeps, and next-frame calls, run on the main thread by the per-frame tick.
/// Due timers get at most 20 ms of a frame; the rest wait for the next one. Add, delete and next-frame calls may
/// come from any thread.
/// </summary>
public static partial class TimerManager
{
    private static uint m_nNextTimerId;
    private static readonly KeyedPriorityQueue<uint, AbsTimerData, ulong> m_queue = new();
    private static readonly KeyedPriorityQueue<Delegate, AbsTimerData, ulong> m_queue2 = new(HandlerComparer.Instance);
    private static readonly NextFrameCalls m_nextCall = new();
    private static readonly object m_queueLock = new();
    private static readonly TimerClock m_clock = new();
    public const long MAX_TICK_TIME = 20;

    // records of id-keyed one-shot timers that have run, for the next AddTimer: callers hold ids, never records, and
    // a record comes here only once its run is over and it is out of the queue, so an old id finds nothing in it
    private static readonly TimerData?[] m_spare = new TimerData?[64];
    private static int m_spareCount;

    /// <summary>The tick clock, milliseconds.</summary>
    public static ulong TickClock => m_clock.Tick;

    /// <summary>Timers held (both queues).</summary>
    public static int Count
    {
        get { lock (m_queueLock) return m_queue.Count + m_queue2.Count; }
    }

    public static uint AddTimer(uint start, int interval, Action? handler)
    {
        lock (m_queueLock)
        {
            TimerData rec;
            if (m_spareCount > 0)
            {
                rec = m_spare[--m_spareCount]!;
                m_spare[m_spareCount] = null;
                rec.m_action = handler;
            }
            else rec = new TimerData { m_action = handler };
            TimerRun.Build(rec, ref m_nNextTimerId, m_clock, start, interval);
            m_queue.Enqueue(rec.NTimerId, rec, rec.UnNextTick);
            return rec.NTimerId;
        }
    }

    public static uint AddTimer<T>(uint start, int interval, Action<T>? handler, T arg1)
    {
        var rec = new TimerData<T> { m_action = handler, m_arg1 = arg1 };
        TimerRun.Build(rec, ref m_nNextTimerId, m_clock, start, interval);
        lock (m_queueLock) m_queue.Enqueue(rec.NTimerId, rec, rec.UnNextTick);
        return rec.NTimerId;
    }

    /// <summary>
    /// A timer keyed by its handler (an equal handler's timer is replaced), on the same tick clock and budget as the
    /// id-keyed timers. A missing handler is refused with a log line.
    /// </summary>
    public static void AddTimer2(uint start, int interval, Action? handler)
    {
        if (handler == null)
        {
            LoggerHelper.Error("AddTimer2 refused: no handler", true);
            return;
        }
        var rec = new TimerData { m_action = handler };
        TimerRun.Build(rec, ref m_nNextTimerId, m_clock, start, interval);
        lock (m_queueLock) m_queue2.Enqueue(handler, rec, rec.UnNextTick);
    }

    /// <summary>Removes the handler-keyed timer of an equal handler.</summary>
    public static void DelTimer2(Action? handler)
    {
        if (handler == null) return;
        lock (m_queueLock) m_queue2.Remove(handler);
    }

    /// <summary>Removes the timer of that id; an unknown id does nothing.</summary>
    public static void DelTimer(uint timerId)
    {
        lock (m_queueLock) m_queue.Remove(timerId);
    }

    /// <summary>Calls the handler once at the next tick.</summary>
    public static void CallNextFrame(Action? handler)
    {
        var rec = new TimerData { m_action = handler };
        TimerRun.Build(rec, ref m_nNextTimerId, m_clock, 0, 0);
        m_nextCall.Add(rec, m_queueLock);
    }

    /// <summary>Runs the timers that are due (the frame loop calls it).</summary>
    public static void Tick()
    {
        ClientRuntime.AssertMainThread();
        m_clock.Advance();
        if (TimerRun.RunDue(m_queue, m_queueLock, m_clock, r => r.NTimerId, OnFail, OnFail, Ran))
            TimerRun.RunDue(m_queue2, m_queueLock, m_clock, r => r.Action!, OnFail2, OnFail2);
        m_nextCall.Run(m_queueLock, OnCallFail);
    }

    /// <summary>Drops every timer and next-frame call and starts the ids and the clock from 0.</summary>
    [StaticReset("tq.util.TimerManager.Reset")]
    public static void Reset()
    {
        m_clock.Reset();
        Volatile.Write(ref m_nNextTimerId, 0);
        lock (m_queueLock)
        {
            m_queue.Clear();
            m_queue2.Clear();
            Array.Clear(m_spare);
            m_spareCount = 0;
        }
        m_nextCall.Clear(m_queueLock);
    }

    /// <summary>Whole milliseconds of real time since start-up, unscaled.</summary>
    public static int getCurrentTime() => (int)(ClientRuntime.Current.Core.RealtimeSinceStartup() * 1000f);

    /// <summary>A listing of the pending timers, for diagnostics.</summary>
    public static string timerlistinfo() => TimerRun.ListInfo(m_queue, m_queueLock);

    /// <summary>A duration in seconds as hh:mm:ss (hours not reduced to days).</summary>
    public static string getTimeFmt(uint second) => DurationText.Fmt(second);

    /// <summary>A duration in seconds as days "天 " and hh:mm:ss.</summary>
    public static string getTimeFmtPlusDay(uint second) => DurationText.FmtPlusDay(second);

    /// <summary>Local date and time of a Unix time stamp in whole seconds of text, with the offset of that date.</summary>
    public static DateTime UnixConvertDate(string timeStamp) => TimeHelper.LocalDateOfUnixSeconds(timeStamp);

    // a one-shot record of the id-keyed queue after its run (and its failure's report)
    private static void Ran(AbsTimerData rec)
    {
        if (rec is not TimerData t) return;
        t.m_action = null;
        lock (m_queueLock)
        {
            if (m_spareCount < m_spare.Length) m_spare[m_spareCount++] = t;
        }
    }

    private static void OnFail(AbsTimerData rec, Exception ex)
    {
        LoggerHelper.Error("do timer action error:" + ex, true);
        if (rec.NInterval > 0) DelTimer(rec.NTimerId);
    }

    private static void OnFail2(AbsTimerData rec, Exception ex)
    {
        LoggerHelper.Error("do timer action error:" + ex, true);
        if (rec.NInterval > 0 && rec.Action != null)
        {
            lock (m_queueLock)
            {
                // unless the action put a new timer in its place
                if (m_queue2.TryGetValue(rec.Action, out var held) && ReferenceEquals(held, rec)) m_queue2.Remove(rec.Action);
            }
        }
    }

    private static void OnCallFail(AbsTimerData rec, Exception ex) => LoggerHelper.Error("do timer action error:" + ex, true);
}

/// <summary>Duration texts for the scripts.</summary>
internal static class DurationText
{
    private static string Two(long v) => v < 10 ? "0" + v.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Fmt(uint second) => Two(second / 3600) + ":" + Two(second % 3600 / 60) + ":" + Two(second % 60);

    public static string FmtPlusDay(uint second)
    {
        var days = second / 86400;
        var head = days > 0 ? days.ToString(System.Globalization.CultureInfo.InvariantCulture) + "天 " : "";
        return head + Two(second / 3600 % 24) + ":" + Two(second % 3600 / 60) + ":" + Two(second % 60);
    }
}
