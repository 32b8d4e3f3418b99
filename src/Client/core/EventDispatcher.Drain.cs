using tq.util;

public static partial class EventDispatcher
{
    private static EventMainThreadData[] drainBatch = new EventMainThreadData[16];
    private static bool draining;

    /// <summary>
    /// The per-frame drain of the main-thread queue, oldest first. It delivers at most the events queued when it
    /// began and stops after the event at which the budget is spent, so at least one event goes out per frame.
    /// The batch is taken under the lock and delivered outside it: workers queueing meanwhile never wait for
    /// listeners, and events not reached go back to the front of the queue in their order.
    /// </summary>
    public static void OnUpdate()
    {
        ClientRuntime.AssertMainThread();
        if (draining) return;
        int n;
        int started;
        lock (lockobj)
        {
            started = generation;
            n = _mainThreadData.Count;
            if (n == 0) return;
            if (drainBatch.Length < n) drainBatch = new EventMainThreadData[Math.Max(n, drainBatch.Length * 2)];
            _mainThreadData.CopyTo(0, drainBatch, 0, n);
            _mainThreadData.Clear();
        }
        draining = true;
        var delivered = 0;
        try
        {
            var start = ClientRuntime.Current.Core.MonotonicMilliseconds();
            while (delivered < n)
            {
                var e = drainBatch[delivered];
                drainBatch[delivered] = default;
                delivered++;
                DispatchEventFun(e.type, e.param);
                if (Volatile.Read(ref generation) != started)
                {
                    // a listener reset the bus: what this drain still holds belongs to the old session
                    Array.Clear(drainBatch, delivered, n - delivered);
                    n = delivered;
                    break;
                }

                if (ClientRuntime.Current.Core.MonotonicMilliseconds() - start > DrainBudgetMs) break;
            }
        }
        finally
        {
            draining = false;
            if (delivered < n)
            {
                lock (lockobj)
                {
                    _mainThreadData.InsertRange(0, new ArraySegment<EventMainThreadData>(drainBatch, delivered, n - delivered));
                }
                Array.Clear(drainBatch, delivered, n - delivered);
            }
        }
    }
}
