namespace tq.util;

/// <summary>
/// Timers named by their handler (at most one per handler; adding again replaces), and next-frame calls. The
/// server connection's threads use it to get work onto the main thread. Add, delete and next-frame calls may come
/// from any thread; ticks run on the main thread.
/// </summary>
public static class TimerManager2
{
    private static uint m_nNextTimerId;
    private static readonly KeyedPriorityQueue<Delegate, AbsTimerData, ulong> m_queue = new(HandlerComparer.Instance);
    private static readonly NextFrameCalls m_nextCall = new();
    private static readonly object m_queueLock = new();
    private static readonly TimerClock m_clock = new();
    public const long MAX_TICK_TIME = 20;

    public static ulong TickClock => m_clock.Tick;

    public static int Count
    {
        get { lock (m_queueLock) return m_queue.Count; }
    }

    /// <summary>Drops the queued next-frame calls (a restart: calls queued by old connection threads must not run).</summary>
    public static void ClearNextFrameCalls() => m_nextCall.Clear(m_queueLock);

    /// <summary>Queued next-frame calls.</summary>
    public static int NextFrameCount
    {
        get { lock (m_queueLock) return m_nextCall.Count; }
    }

    /// <summary>Adds or replaces the timer of <paramref name="handler"/>; a missing handler fails towards the caller.</summary>
    public static uint AddTimer(uint start, int interval, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var rec = new TimerData { m_action = handler };
        TimerRun.Build(rec, ref m_nNextTimerId, m_clock, start, interval);
        lock (m_queueLock) m_queue.Enqueue(handler, rec, rec.UnNextTick);
        return rec.NTimerId;
    }

    /// <summary>
    /// <see cref="AddTimer(uint, int, Action)"/> with a record the caller keeps for its handler: arming it again
    /// puts the same record back in the queue, in place of the handler's waiting timer if it has one, instead of a
    /// new record each time. The timing is AddTimer's. A kept record made for another handler is not reused.
    /// </summary>
    public static uint AddTimer(uint start, int interval, Action handler, ref TimerData? kept)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (m_queueLock)
        {
            // out of the queue first: the kept record may be the one waiting (or the one running now)
            m_queue.Remove(handler);
            var rec = kept is { } k && ReferenceEquals(k.m_action, handler) ? k : kept = new TimerData { m_action = handler };
            TimerRun.Build(rec, ref m_nNextTimerId, m_clock, start, interval);
            m_queue.Enqueue(handler, rec, rec.UnNextTick);
            return rec.NTimerId;
        }
    }

    /// <summary>Removes the timer of that handler; none held does nothing.</summary>
    public static void DelTimer(Action? handler)
    {
        if (handler == null) return;
        lock (m_queueLock) m_queue.Remove(handler);
    }

    public static bool HasTimer(Action? handler)
    {
        if (handler == null) return false;
        lock (m_queueLock) return m_queue.ContainsKey(handler);
    }

    /// <summary>Calls the handler once at the next tick.</summary>
    public static void CallNextFrame(Action? handler) => CallNextFrame2(null, handler);

    /// <summary>A next-frame call whose description names it in the log when it fails.</summary>
    public static void CallNextFrame2(string? desc, Action? handler)
    {
        var rec = new TimerData { m_action = handler, Desc = desc };
        TimerRun.Build(rec, ref m_nNextTimerId, m_clock, 0, 0);
        m_nextCall.Add(rec, m_queueLock);
    }

    /// <summary>Runs the timers that are due (the frame loop calls it).</summary>
    public static void Tick()
    {
        ClientRuntime.AssertMainThread();
        m_clock.Advance();
        TimerRun.RunDue(m_queue, m_queueLock, m_clock, r => r.Action!, OnRepeatFail, OnOnceFail);
        m_nextCall.Run(m_queueLock, OnCallFail);
    }

    /// <summary>Drops every timer and the next-frame calls: what the old connections' threads queued belongs to the
    /// torn-down game.</summary>
    [StaticReset("tq.util.TimerManager2.Reset")]
    private static void ResetAll()
    {
        Reset();
        ClearNextFrameCalls();
    }

    /// <summary>Drops every timer; next-frame calls already queued still run at the next tick.</summary>
    public static void Reset()
    {
        m_clock.Reset();
        Volatile.Write(ref m_nNextTimerId, 0);
        lock (m_queueLock)
        {
            while (m_queue.Count > 0) m_queue.Dequeue();
        }
    }

    /// <summary>Whole milliseconds of scaled game time at the start of the frame.</summary>
    public static int getCurrentTime() => (int)(ClientRuntime.Current.Core.GameTime() * 1000f);

    /// <summary>A listing of the pending timers, for diagnostics.</summary>
    public static string timerlistinfo() => TimerRun.ListInfo(m_queue, m_queueLock);

    /// <summary>A duration in seconds as hh:mm:ss (hours not reduced to days).</summary>
    public static string getTimeFmt(uint second) => DurationText.Fmt(second);

    /// <summary>The minutes of the hour and the seconds of a duration, as m:ss.</summary>
    public static string getTimeFm(uint second)
        => (second % 3600 / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":"
           + (second % 60 < 10 ? "0" : "") + (second % 60).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A duration in whole minutes "分钟", hours "小时" or days "天", whichever is the largest unit below it.
    /// </summary>
    public static string getTimeStr(uint second)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (second < 3600) return (second / 60).ToString(inv) + "分钟";
        if (second < 86400) return (second / 3600).ToString(inv) + "小时";
        return (second / 86400).ToString(inv) + "天";
    }

    private static void OnRepeatFail(AbsTimerData rec, Exception ex)
        => LoggerHelper.Except(ex, "do action error:" + ex.Message + ",desc:" + rec.GetDebugInfo());

    private static void OnOnceFail(AbsTimerData rec, Exception ex)
    {
        LoggerHelper.Error("do action error:" + ex.Message, true);
        if (rec.Action == null) return;
        lock (m_queueLock) m_queue.Remove(rec.Action);
    }

    private static void OnCallFail(AbsTimerData rec, Exception ex)
        => LoggerHelper.Error("do timer action error:" + ex + (rec.Desc is null ? "" : ",desc:" + rec.Desc), true);
}
