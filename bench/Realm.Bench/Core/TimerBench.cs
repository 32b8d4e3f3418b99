using BenchmarkDotNet.Attributes;
using tq.util;

namespace Realm.Bench.Core;

/// <summary>
/// One tick over 10,000 timers, against the framework's priority queue doing the same work (take every due timer,
/// put it back one interval later, run it). The tick clock is driven, so the budget check never cuts a tick short.
/// Scenarios: "AllDue" every timer has interval 1 and is due at every 1 ms tick, all with equal due ticks (the
/// worst case for a heap that lets equal entries rise); "Spread" intervals of 16 to 1,015 ms and 33 ms frames;
/// "NoneDue" nothing is due (the common frame).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TimerTickBench
{
    private const int Timers = 10_000;

    [Params("AllDue", "Spread", "NoneDue")]
    public string Scenario = "";

    private double ms;
    private double frameMs;
    private long fired;
    private PriorityQueue<(Action Act, int Interval), ulong> reference = null!;
    private ulong refTick;

    [GlobalSetup]
    public void Setup()
    {
        CoreClock.MonotonicMilliseconds = () => ms;
        TimerManager.Reset();
        TimerManager.Tick();
        frameMs = Scenario == "AllDue" ? 1 : 33;
        reference = new PriorityQueue<(Action, int), ulong>(Timers);
        for (var i = 0; i < Timers; i++)
        {
            var interval = Scenario switch { "AllDue" => 1, "Spread" => 16 + i % 1000, _ => 100_000_000 };
            var start = (uint)(Scenario == "Spread" ? i % 500 : 0);
            TimerManager.AddTimer(start, interval, () => fired++);
            reference.Enqueue((() => fired++, interval), start + 1ul);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TimerManager.Reset();
        CoreClock.UseSystemClocks();
    }

    [Benchmark(Baseline = true)]
    public void FrameworkPriorityQueue()
    {
        refTick += (ulong)frameMs;
        while (reference.TryPeek(out _, out var due) && due <= refTick)
        {
            var t = reference.Dequeue();
            var next = due + (ulong)t.Interval;
            if (next < refTick) next = refTick + (ulong)t.Interval;
            reference.Enqueue(t, next);
            t.Act();
        }
    }

    [Benchmark]
    public void TimerManagerTick()
    {
        ms += frameMs;
        TimerManager.Tick();
    }
}
