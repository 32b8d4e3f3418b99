using BenchmarkDotNet.Attributes;
using tq.util;

namespace Realm.Bench.Core;

/// <summary>
/// One tick over 10,000 timers, against the framework's priority queue doing the same work (take every due timer,
/// put it back one interval later, run it) and against a hashed timing wheel (1 ms slots, 4,096 of them, a round
/// count per entry, entries linked through index arrays so a tick allocates nothing). The tick clock is driven, so the budget check never cuts a tick short.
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
    private TimingWheel wheel = null!;

    [GlobalSetup]
    public void Setup()
    {
        ClientRuntime.Current.Core.MonotonicMilliseconds = () => ms;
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

        wheel = new TimingWheel(Timers);
        for (var i = 0; i < Timers; i++)
        {
            var interval = Scenario switch { "AllDue" => 1, "Spread" => 16 + i % 1000, _ => 100_000_000 };
            var start = Scenario == "Spread" ? i % 500 : 0;
            wheel.Add(start + 1, interval, () => fired++);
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
    public void HashedTimingWheel() => wheel.Advance((long)frameMs);

    [Benchmark]
    public void TimerManagerTick()
    {
        ms += frameMs;
        TimerManager.Tick();
    }

    /// <summary>A single-level hashed wheel as network stacks use for many timers: O(1) add, a tick visits the slots it passes.</summary>
    private sealed class TimingWheel
    {
        private const int Slots = 4096;
        private const int Mask = Slots - 1;
        private readonly int[] head = new int[Slots];
        private readonly int[] next;
        private readonly long[] rounds;
        private readonly int[] interval;
        private readonly Action[] act;
        private int count;
        private long tick;

        public TimingWheel(int capacity)
        {
            Array.Fill(head, -1);
            next = new int[capacity];
            rounds = new long[capacity];
            interval = new int[capacity];
            act = new Action[capacity];
        }

        public void Add(long delay, int every, Action a)
        {
            var i = count++;
            interval[i] = every;
            act[i] = a;
            Schedule(i, delay);
        }

        private void Schedule(int i, long delay)
        {
            var due = tick + Math.Max(1, delay);
            rounds[i] = (due - tick - 1) / Slots;
            var slot = (int)(due & Mask);
            next[i] = head[slot];
            head[slot] = i;
        }

        public void Advance(long ms)
        {
            for (var step = 0; step < ms; step++)
            {
                tick++;
                var slot = (int)(tick & Mask);
                var i = head[slot];
                head[slot] = -1;
                while (i >= 0)
                {
                    var after = next[i];
                    if (rounds[i] > 0)
                    {
                        rounds[i]--;
                        next[i] = head[slot];
                        head[slot] = i;
                    }
                    else
                    {
                        act[i]();
                        Schedule(i, interval[i]);
                    }

                    i = after;
                }
            }
        }
    }
}
