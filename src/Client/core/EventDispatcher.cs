using System.Diagnostics.CodeAnalysis;
using tq.util;

/// <summary>
/// The process-wide string-keyed event bus shared with the scripts. Dispatch is synchronous; registrations and
/// removals made while a dispatch runs take effect when the outermost dispatch ends. <see cref="DispatchEventMainThread"/>
/// queues an event from any thread for the per-frame drain. Everything but that queue belongs to the main thread.
/// </summary>
public static partial class EventDispatcher
{
    public delegate void EventBack(object?[]? args);

    /// <summary>Deepest nesting of dispatches; the next level is refused.</summary>
    public const int MaxDispatchDepth = 50;

    /// <summary>Time a drain may spend before it stops after the event it is on.</summary>
    public const double DrainBudgetMs = 15;

    private static Dictionary<string, ListenerTable> _events = new(StringComparer.Ordinal);
    private static readonly List<string> eventNames = new();
    private static double _currentIndex;
    private static readonly List<EventMainThreadData> _mainThreadData = new();
    // a dispatch is under way while the depth is above 0
    private static bool isDispatching => dispatchCount > 0;
    private static Dictionary<double, string> delayRemoveList = new();
    private static List<EventAddData> delayAddList = new();
    // how many changes the two lists above hold, so that a dispatch tests one number for all of them
    private static int deferred;
    private static List<EventAddData>? eventAddDataPool;
    private static int generation;
    private static int dispatchCount;
    private static readonly object lockobj = new();

    private static readonly object?[] NoArgs = Array.Empty<object?>();

    public static double AddEventListener(string type, EventBack? func)
    {
        ArgumentNullException.ThrowIfNull(type);
        var id = ++_currentIndex;
        if (!isDispatching)
        {
            AddEventFun(type, id, func);
            return id;
        }

        Add2DelayAddList(type, id, func);
        return id;
    }

    private static void Add2DelayAddList(string type, double id, EventBack? func)
    {
        lock (lockobj)
        {
            var tempEventAddData = GetEventAddData();
            tempEventAddData.type = type;
            tempEventAddData.id = id;
            tempEventAddData.func = func;
            delayAddList.Add(tempEventAddData);
            deferred++;
        }
    }

    /// <summary>A listener that takes an id event's id typed.</summary>
    public delegate void IdBack(uint id);

    /// <summary>
    /// <see cref="AddEventListener"/> for a listener of an id event (<see cref="DispatchEventOne(string, uint)"/>, its
    /// queued form, <see cref="DispatchEventLentId"/>) that takes the id typed: it is called with the first value when
    /// that is an id, and the bus need not box the id for it. The id it gives is the one RemoveEventListener takes.
    /// </summary>
    public static double AddIdListener(string type, IdBack func) => AddEventListener(type, IdListener(func));

    /// <summary>
    /// The listener <see cref="AddIdListener"/> registers for <paramref name="func"/>, for a caller that keeps it to
    /// register again (with <see cref="AddEventListener"/>) without making another.
    /// </summary>
    public static EventBack IdListener(IdBack func)
    {
        ArgumentNullException.ThrowIfNull(func);
        return new IdReader(func).Hear;
    }

    private sealed class IdReader(IdBack func) : IReadsInCall
    {
        public void Hear(object?[]? args)
        {
            if (args is [uint id, ..]) func(id);
        }
    }

    public static void RemoveEventListener(string type, double index)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!isDispatching)
        {
            if (_events.TryGetValue(type, out var table)) table.Remove(index);
            return;
        }
        Add2DelayDelList(index, type);
    }

    private static void Add2DelayDelList(double index, string type)
    {
        lock (lockobj)
        {
            // a record taken out here is not pooled: a dispatch under way may have noted it
            for (var i = delayAddList.Count - 1; i >= 0; i--)
            {
                if (delayAddList[i].id != index) continue;
                delayAddList.RemoveAt(i);
                deferred--;
            }

            if (delayRemoveList.TryAdd(index, type)) deferred++;
        }
    }

    /// <summary>Looks at the tables only: a queued registration reads false, a deferred removal true.</summary>
    public static bool HasEventListener(string type, double index)
    {
        ArgumentNullException.ThrowIfNull(type);
        return _events.TryGetValue(type, out var table) && table.Contains(index);
    }

    public static void DispatchEvent(string type, object?[]? arg)
    {
        ArgumentNullException.ThrowIfNull(type);
        // listeners are game logic: a worker posts with DispatchEventMainThread instead
        ClientRuntime.AssertMainThread();
        DispatchEventFun(type, arg);
    }

    /// <summary>Callable from any thread: the event reaches its listeners in a later frame's drain, in queue order.</summary>
    public static void DispatchEventMainThread(string type, object?[]? arg)
    {
        // refused here, where the caller can see it, rather than failing a later frame's drain
        ArgumentNullException.ThrowIfNull(type);
        lock (lockobj) _mainThreadData.Add(new EventMainThreadData(type, arg));
    }

    /// <summary>
    /// <see cref="DispatchEvent"/> with one value, in an argument array the bus lends for the call: for events whose
    /// listeners read the value and keep no array (the scripts' listeners get a table of their own).
    /// </summary>
    public static void DispatchEventOne(string type, object? value)
    {
        ArgumentNullException.ThrowIfNull(type);
        ClientRuntime.AssertMainThread();
        DispatchLent(type, value);
    }

    /// <summary>
    /// <see cref="DispatchEventOne"/> with an actor's id, boxed only when the name has a listener: most ids the
    /// world's messages announce go to names that nothing in a session may be listening to.
    /// </summary>
    public static void DispatchEventOne(string type, uint id)
    {
        ArgumentNullException.ThrowIfNull(type);
        ClientRuntime.AssertMainThread();
        if (Heard(type)) DispatchLent(type, IdFor(type, id));
    }

    /// <summary><see cref="DispatchEventMainThread"/> with one value, delivered as <see cref="DispatchEventOne"/> delivers it.</summary>
    public static void DispatchEventMainThreadOne(string type, object? value)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (lockobj) _mainThreadData.Add(new EventMainThreadData(type, null, value, true));
    }

    /// <summary><see cref="DispatchEventMainThreadOne(string, object?)"/> with an id, queued unboxed: the drain boxes it
    /// for the listeners the name has then, and not at all when it has none.</summary>
    public static void DispatchEventMainThreadOne(string type, uint id)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (lockobj) _mainThreadData.Add(new EventMainThreadData(type, null, null, true, true, id));
    }

    /// <summary>Whether a dispatch of <paramref name="type"/> now reaches a listener, registered or queued by a dispatch
    /// under way: an event whose values are made for it alone (boxes, an array its listeners may keep) makes them only then.</summary>
    internal static bool IsHeard(string type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ClientRuntime.AssertMainThread();
        return Heard(type);
    }

    /// <summary>
    /// The target of a listener that reads an event's values in the call and keeps neither the array nor a value
    /// the bus lends (a script's listener copies them into a table of its own). A name heard by such listeners alone
    /// gets the bus's lent values: an id in a box the bus writes again for each dispatch.
    /// </summary>
    internal interface IReadsInCall { }

    /// <summary>
    /// Whether <paramref name="type"/> has listeners now and every one of them is a method of an
    /// <see cref="IReadsInCall"/>: false while a registration of the name is queued.
    /// </summary>
    internal static bool HeardOnlyByReaders(string type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ClientRuntime.AssertMainThread();
        return OnlyReaders(type);
    }

    private static bool OnlyReaders(string type)
    {
        if (!_events.TryGetValue(type, out var table) || table.Count == 0) return false;
        if (deferred > 0)
        {
            lock (lockobj)
            {
                foreach (var queued in delayAddList)
                    if (string.Equals(queued.type, type, StringComparison.Ordinal))
                        return false;
            }
        }
        var funcs = table.Funcs;
        for (var i = 0; i < table.HighWater; i++)
            if (funcs[i] is { } f && f.Target is not IReadsInCall) return false;
        return true;
    }

    // an id's box for a dispatch heard by readers alone, one for each dispatch depth as the lent arrays are: a
    // listener's own dispatch runs one level deeper and never writes the box its caller's listeners are handed
    private static readonly object?[] lentIds = new object?[MaxDispatchDepth + 1];

    /// <summary>The box an id goes out in to the listeners <paramref name="type"/> has now, in a dispatch about to start.</summary>
    private static object IdFor(string type, uint id)
    {
        var depth = dispatchCount;
        if (depth > MaxDispatchDepth || !OnlyReaders(type)) return Boxed.Id(id);
        ref var box = ref lentIds[depth];
        box ??= 0u;
        System.Runtime.CompilerServices.Unsafe.Unbox<uint>(box) = id;
        return box;
    }

    private static bool Heard(string type)
    {
        if (_events.TryGetValue(type, out var table) && table.Count > 0) return true;
        if (deferred == 0) return false;
        lock (lockobj)
        {
            foreach (var queued in delayAddList)
                if (string.Equals(queued.type, type, StringComparison.Ordinal))
                    return true;
        }
        return false;
    }

    /// <summary>
    /// <see cref="DispatchEvent"/> with a few values, in an argument array the bus lends for the call, as
    /// <see cref="DispatchEventOne"/> lends one: for events whose listeners read the values and keep no array.
    /// </summary>
    public static void DispatchEventLent(string type, params ReadOnlySpan<object?> values)
    {
        ArgumentNullException.ThrowIfNull(type);
        ClientRuntime.AssertMainThread();
        DispatchLent(type, values);
    }

    /// <summary>
    /// <see cref="DispatchEventLent"/> whose first value is an actor's id, boxed only for listeners that may keep a
    /// value (and not at all when the name has none); the values after it follow it.
    /// </summary>
    public static void DispatchEventLentId(string type, uint id, params ReadOnlySpan<object?> after)
    {
        ArgumentNullException.ThrowIfNull(type);
        ClientRuntime.AssertMainThread();
        if (!Heard(type)) return;
        var n = after.Length + 1;
        var depth = dispatchCount;
        if (n > MaxLentArgs || depth > MaxDispatchDepth)
        {
            var own = new object?[n];
            own[0] = Boxed.Id(id);
            after.CopyTo(own.AsSpan(1));
            DispatchEventFun(type, own);
            return;
        }
        var args = lentArgs[n - 1][depth] ??= new object?[n];
        args[0] = IdFor(type, id);
        after.CopyTo(args.AsSpan(1));
        try { DispatchEventFun(type, args); }
        finally { Array.Clear(args); }
    }

    /// <summary>The longest argument list the bus lends an array for; a longer one gets an array of its own.</summary>
    public const int MaxLentArgs = 8;

    // lent arrays by length and dispatch depth: a listener's own dispatch runs one level deeper, so it never
    // overwrites the array its caller's remaining listeners are still being handed
    private static readonly object?[]?[][] lentArgs = NewLentArgs();

    private static object?[]?[][] NewLentArgs()
    {
        var byLength = new object?[]?[MaxLentArgs][];
        for (var i = 0; i < byLength.Length; i++) byLength[i] = new object?[MaxDispatchDepth + 1][];
        return byLength;
    }

    private static void DispatchLent(string type, object? value) => DispatchLent(type, new ReadOnlySpan<object?>(in value));

    private static void DispatchLent(string type, ReadOnlySpan<object?> values)
    {
        var depth = dispatchCount;
        if (values.IsEmpty || values.Length > MaxLentArgs || depth > MaxDispatchDepth)
        {
            DispatchEventFun(type, values.ToArray());
            return;
        }
        var args = lentArgs[values.Length - 1][depth] ??= new object?[values.Length];
        values.CopyTo(args);
        try { DispatchEventFun(type, args); }
        finally { Array.Clear(args); }
    }

    /// <summary>How many times the bus was reset since the boot: a listener's id holds on the bus it was given on only.</summary>
    internal static int Resets => Volatile.Read(ref generation);

    /// <summary>Number of events waiting for a drain.</summary>
    public static int QueuedCount
    {
        get { lock (lockobj) return _mainThreadData.Count; }
    }

    /// <summary>Resets the bus: every listener, queued event and deferred change is dropped; ids start again at 1.</summary>
    [StaticReset("EventDispatcher.Dispose")]
    public static void Dispose()
    {
        _events = new Dictionary<string, ListenerTable>(StringComparer.Ordinal);
        eventNames.Clear();
        lock (lockobj)
        {
            _mainThreadData.Clear();
            soon.Clear();
            // a drain under way holds events taken from the queue before this reset: they die with it
            generation++;
            delayRemoveList = new Dictionary<double, string>();
            // queued records are dropped, not pooled: a dispatch under way may still hold them
            delayAddList = new List<EventAddData>();
            deferred = 0;
        }

        _currentIndex = 0;
    }

    /// <summary>
    /// A new boot: no dispatch or drain is under way then, so their own state goes back as well. A restart runs
    /// inside a dispatch and resets the bus only (<see cref="Dispose"/>), leaving that to the calls on the stack.
    /// </summary>
    [StaticReset("EventDispatcher.ResetStatics")]
    internal static void ResetStatics()
    {
        Dispose();
        lock (lockobj)
        {
            eventAddDataPool = null;
            generation = 0;
            mainThreadData = new EventMainThreadData[16];
        }
        dispatchCount = 0;
        draining = false;
    }

    /// <summary>"dump event:\n" and a line for every name with 6 or more listeners, in the order names first appeared.</summary>
    public static string Dump()
    {
        var sb = new System.Text.StringBuilder("dump event:\n");
        foreach (var name in eventNames)
        {
            if (_events.TryGetValue(name, out var t) && t.Count >= 6)
                sb.Append(name).Append(':').Append(t.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }

    private static void AddEventFun(string type, double id, EventBack? func)
    {
        if (!_events.TryGetValue(type, out var addEventfuncs))
        {
            addEventfuncs = new ListenerTable();
            _events[type] = addEventfuncs;
            eventNames.Add(type);
        }
        addEventfuncs.Put(id, func);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void DispatchEventFun(string type, object?[]? arg)
    {
        // registrations are queued on the main thread only, so an empty queue needs no lock to be seen empty
        if (deferred > 0 && delayAddList.Count > 0)
        {
            DispatchWithQueued(type, arg);
            return;
        }
        if (!_events.TryGetValue(type, out var table)) return;
        if (++dispatchCount > MaxDispatchDepth)
        {
            RefuseTooDeep(type);
            return;
        }
        // the walk's guard is here rather than in a method of its own: one call less to each listener
        var at = 0;
        var args = arg != null && arg.Length > 0 ? arg : NoArgs;
        try
        {
            var high = table.HighWater;
            // a name with one slot, the usual case, calls its listener from here
            if (high == 1)
            {
                if (table.Funcs[0] is { } f && !(deferred > 0 && delayRemoveList.ContainsKey(table.Ids[0]))) f(args);
            }
            else if (high > 0) Call(table.Ids, table.Funcs, high, args, 0, ref at);
        }
        catch (Exception ex)
        {
            GoOnAfter(type, table, args, at, ex);
        }
        finally
        {
            EndDispatch();
        }
    }

    private static void RefuseTooDeep(string type)
    {
        LoggerHelper.Error("----------dispatchCount>50-----------:" + type, true);
        dispatchCount--;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void EndDispatch()
    {
        // even when reporting a failure fails, the depth unwinds and deferred changes are applied
        if (dispatchCount > 0) dispatchCount--;
        if (dispatchCount != 0) return;
        // both lists change on the main thread only, like this check
        if (deferred > 0) ApplyDeferred();
    }

    /// <summary>A dispatch while registrations wait: those of this name queued before the walk are called after it.</summary>
    private static void DispatchWithQueued(string type, object?[]? arg)
    {
        EventAddData[]? noted = null;
        var pending = 0;
        lock (lockobj)
        {
            var delayed = delayAddList;
            for (var i = 0; i < delayed.Count; i++)
            {
                if (!string.Equals(delayed[i].type, type, StringComparison.Ordinal)) continue;
                noted ??= System.Buffers.ArrayPool<EventAddData>.Shared.Rent(delayed.Count);
                noted[pending++] = delayed[i];
            }
        }

        _events.TryGetValue(type, out var table);
        if (table == null && pending == 0) return;

        dispatchCount++;
        try
        {
            if (dispatchCount > MaxDispatchDepth)
            {
                RefuseTooDeep(type);
                return;
            }

            try
            {
                var hasArgs = arg != null && arg.Length > 0;
                if (table != null && table.Count > 0) Walk(type, table, hasArgs ? arg! : NoArgs);
                if (pending > 0) CallPending(noted!, pending, arg);
            }
            finally
            {
                EndDispatch();
            }
        }
        finally
        {
            if (noted != null)
            {
                Array.Clear(noted, 0, pending);
                System.Buffers.ArrayPool<EventAddData>.Shared.Return(noted);
            }
        }
    }

    private static void Walk(string type, ListenerTable table, object?[] args)
    {
        var at = 0;
        try
        {
            Call(table.Ids, table.Funcs, table.HighWater, args, 0, ref at);
        }
        catch (Exception ex)
        {
            GoOnAfter(type, table, args, at, ex);
        }
    }

    // one guard around the walk, entered again after each failing listener
    private static void GoOnAfter(string type, ListenerTable table, object?[] args, int failed, Exception ex)
    {
        while (true)
        {
            LoggerHelper.Error("DispatchEvent error,type:" + type + "," + ex, true);
            var at = failed + 1;
            try
            {
                Call(table.Ids, table.Funcs, table.HighWater, args, at, ref at);
                return;
            }
            catch (Exception next)
            {
                (failed, ex) = (at, next);
            }
        }
    }

    // The walk itself, out of the method that guards it, where its counter would live in memory: read and
    // written at every listener. It leaves the slot of the listener it calls in at, for the guard.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Call(double[] ids, EventBack?[] funcs, int high, object?[] args, int from, ref int at)
    {
        for (var i = from; i < high; i++)
        {
            var f = funcs[i];
            if (f == null) continue;
            if (deferred > 0 && delayRemoveList.ContainsKey(ids[i])) continue;
            at = i;
            f(args);
        }
    }

    private static void CallPending(EventAddData[] noted, int pending, object?[]? arg)
    {
        for (var i = 0; i < pending; i++)
        {
            var data = noted[i];
            // still queued: the very record, not one with the same id (ids restart after a reset)
            bool queued;
            lock (lockobj) queued = delayAddList.Contains(data);
            if (!queued) continue;
            var func = data.func;
            if (func == null) continue;
            try { func(arg ?? NoArgs); }
            catch { /* a listener not yet in its table fails silently */ }
        }
    }

    private static void ApplyDeferred()
    {
        lock (lockobj)
        {
            deferred = 0;
            if (delayAddList.Count > 0)
            {
                var adds = delayAddList;
                delayAddList = new List<EventAddData>();
                foreach (var d in adds)
                {
                    AddEventFun(d.type, d.id, d.func);
                    RecoverEventAddData(d);
                }
            }

            if (delayRemoveList.Count > 0)
            {
                var dels = delayRemoveList;
                delayRemoveList = new Dictionary<double, string>();
                foreach (var (id, name) in dels)
                {
                    if (_events.TryGetValue(name, out var t)) t.Remove(id);
                }
            }
        }
    }

    private static EventAddData GetEventAddData()
    {
        var pool = eventAddDataPool ??= new List<EventAddData>();
        if (pool.Count == 0) return new EventAddData();
        var last = pool.Count - 1;
        var data = pool[last];
        pool.RemoveAt(last);
        return data;
    }

    private static void RecoverEventAddData(EventAddData data)
    {
        data.Clear();
        (eventAddDataPool ??= new List<EventAddData>()).Add(data);
    }

    /// <summary>Spare records in the registration pool (tests).</summary>
    internal static int PooledRegistrationCount
    {
        get { lock (lockobj) return eventAddDataPool?.Count ?? 0; }
    }

    // an event queued with one value (lent) carries it beside the array it goes without
    private readonly record struct EventMainThreadData(string type, object?[]? param, object? one = null, bool lent = false, bool isId = false, uint id = 0);

    /// <summary>One registration queued during a dispatch; pooled, and compared by reference.</summary>
    private sealed class EventAddData
    {
        public string type = "";
        public double id = -1;
        public EventBack? func;

        public void Clear()
        {
            type = "";
            id = -1;
            func = null;
        }
    }
}
