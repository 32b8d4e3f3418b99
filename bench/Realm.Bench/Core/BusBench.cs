/*
 * Measures the static EventDispatcher in two ways: dispatching one named event at once to 1 or 100
 * listeners, and queueing 10,000 events that OnUpdate then drains. Listeners live in static state,
 * so each Setup clears the dispatcher before registering its own and each Cleanup clears it again.
 */
using BenchmarkDotNet.Attributes;

namespace Realm.Bench.Core;

/// <summary>
/// Synchronous dispatch against what a name-keyed bus cannot beat (an ordinal dictionary lookup of the name and a
/// loop over its listeners: the reference) and a plain multicast delegate of the same listeners (no name at all).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class BusDispatchBench
{
    [Params(1, 100)]
    public int Listeners;

    private EventDispatcher.EventBack? plain;
    private readonly Dictionary<string, EventDispatcher.EventBack[]> byName = new(StringComparer.Ordinal);
    private readonly object?[] args = { 1, "x" };
    /// <summary>
    /// Gives the listeners a visible effect; each call adds the argument count, so 100 listeners
    /// add 200 per dispatch.
    /// </summary>
    private int sink;

    [GlobalSetup]
    public void Setup()
    {
        EventDispatcher.Dispose();
        // Listeners are appended with +=, so the delegate must start empty or it would keep those
        // of an earlier setup.
        plain = null;
        var all = new List<EventDispatcher.EventBack>();
        for (var i = 0; i < Listeners; i++)
        {
            EventDispatcher.EventBack l = a => sink += a!.Length;
            EventDispatcher.AddEventListener("bench.evt", l);
            plain += l;
            all.Add(l);
        }

        byName["bench.evt"] = all.ToArray();
        // Fifty further names bring the reference dictionary to 51 entries, so its lookup has more
        // than one key to tell apart.
        for (var i = 0; i < 50; i++) byName["other.evt." + i] = [];
    }

    [GlobalCleanup]
    public void Cleanup() => EventDispatcher.Dispose();

    [Benchmark(Baseline = true)]
    public void NameLookupAndCalls()
    {
        if (!byName.TryGetValue("bench.evt", out var listeners)) return;
        foreach (var l in listeners) l(args);
    }

    [Benchmark]
    public void DelegateInvocationList() => plain!(args);

    [Benchmark]
    public void DispatchEvent() => EventDispatcher.DispatchEvent("bench.evt", args);
}

/// <summary>Draining 10,000 queued events against invoking the listener 10,000 times directly.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class BusDrainBench
{
    private const int Events = 10_000;
    private EventDispatcher.EventBack listener = null!;
    /// <summary>
    /// Built in Setup, so neither the arrays nor the boxed integers count as allocations of the
    /// benchmarks.
    /// </summary>
    private readonly object?[][] payloads = new object?[Events][];
    private int sink;

    [GlobalSetup]
    public void Setup()
    {
        EventDispatcher.Dispose();
        listener = a => sink += (int)a![0]!;
        EventDispatcher.AddEventListener("bench.drain", listener);
        for (var i = 0; i < Events; i++) payloads[i] = new object?[] { i };
    }

    [GlobalCleanup]
    public void Cleanup() => EventDispatcher.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Events)]
    public void DelegateCalls()
    {
        var l = listener;
        for (var i = 0; i < Events; i++) l(payloads[i]);
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void QueueAndDrain()
    {
        // The whole batch is queued before any is delivered. OnUpdate is then repeated until the
        // count is 0, so a call that drains only part is enough, and the next run starts with an
        // empty queue.
        for (var i = 0; i < Events; i++) EventDispatcher.DispatchEventMainThread("bench.drain", payloads[i]);
        while (EventDispatcher.QueuedCount > 0) EventDispatcher.OnUpdate();
    }
}
