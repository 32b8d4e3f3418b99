using tq.util;

public static partial class EventDispatcher
{
    private static EventMainThreadData[] mainThreadData = new EventMainThreadData[16];
    private static bool draining;
    // posted on the main thread by a listener of the drain under way: delivered by it after its batch
    private static readonly List<EventMainThreadData> soon = new();

    /// <summary>
    /// Like <see cref="DispatchEventMainThread"/>, but posted on the main thread while a drain runs (by one of its
    /// listeners) the event goes out in that same drain after the events it holds, within its budget, instead of a
    /// frame later: a chain of answers (a step's result asking for the next step) moves on without waiting a frame
    /// per link. Never delivered inside the caller's own dispatch.
    /// </summary>
    public static void DispatchEventSoon(string type, object?[]? arg)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (draining && LoggerHelper.IsMainThread) soon.Add(new EventMainThreadData(type, arg));
        else DispatchEventMainThread(type, arg);
    }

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
        int mainThreadDataLen;
        int started;
        lock (lockobj)
        {
            started = generation;
            mainThreadDataLen = _mainThreadData.Count;
            if (mainThreadDataLen == 0) return;
            if (mainThreadData.Length < mainThreadDataLen) mainThreadData = new EventMainThreadData[Math.Max(mainThreadDataLen, mainThreadData.Length * 2)];
            _mainThreadData.CopyTo(0, mainThreadData, 0, mainThreadDataLen);
            _mainThreadData.Clear();
        }
        draining = true;
        var delivered = 0;
        try
        {
            var start = ClientRuntime.Current.Core.MonotonicMilliseconds();
            while (delivered < mainThreadDataLen)
            {
                var e = mainThreadData[delivered];
                mainThreadData[delivered] = default;
                delivered++;
                if (e.isId)
                {
                    if (Heard(e.type)) DispatchLent(e.type, IdFor(e.type, e.id));
                }
                else if (e.lent) DispatchLent(e.type, e.one);
                else DispatchEventFun(e.type, e.param);
                if (Volatile.Read(ref generation) != started)
                {
                    // a listener reset the bus: what this drain still holds belongs to the old session
                    Array.Clear(mainThreadData, delivered, mainThreadDataLen - delivered);
                    mainThreadDataLen = delivered;
                    break;
                }

                if (ClientRuntime.Current.Core.MonotonicMilliseconds() - start > DrainBudgetMs) break;
            }
            while (delivered == mainThreadDataLen && soon.Count > 0 && ClientRuntime.Current.Core.MonotonicMilliseconds() - start <= DrainBudgetMs)
            {
                var e = soon[0];
                soon.RemoveAt(0);
                DispatchEventFun(e.type, e.param);
                if (Volatile.Read(ref generation) != started)
                {
                    soon.Clear();
                    break;
                }
            }
        }
        finally
        {
            draining = false;
            if (soon.Count > 0)
            {
                // not reached within the budget: they wait for the next frame as posted events do
                lock (lockobj) _mainThreadData.AddRange(soon);
                soon.Clear();
            }
            if (delivered < mainThreadDataLen)
            {
                lock (lockobj)
                {
                    _mainThreadData.InsertRange(0, new ArraySegment<EventMainThreadData>(mainThreadData, delivered, mainThreadDataLen - delivered));
                }
                Array.Clear(mainThreadData, delivered, mainThreadDataLen - delivered);
            }
        }
    }
}
