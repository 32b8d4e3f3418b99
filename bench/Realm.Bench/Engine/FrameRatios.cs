using System.Diagnostics;
using System.Globalization;
using Realm.Bench.Core;

namespace Realm.Bench.Engine;

/// <summary>
/// The engine frame and the bus against their floors, measured in turns within one process: each round times a
/// batch of the floor and a batch of the subject back to back (the order swapped every round, so a machine that
/// slows down mid-round weighs on both), and the ratio is taken per round. A shared machine moves the times; the
/// ratio of neighbouring batches moves much less.
/// </summary>
public static class FrameRatios
{
    public static int Run(string[] args)
    {
        var i = Array.IndexOf(args, "--rounds");
        var rounds = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var r) ? r : 61;

        var only = Array.IndexOf(args, "--only") is var o and >= 0 && o + 1 < args.Length ? args[o + 1] : null;
        if (only is "steps") Steps();
        if (only is null or "engine") Engine();
        if (only is null or "bus") Bus();
        return 0;

        void Engine()
        {
        var loop = new EngineLoopBench();
        loop.Setup();
        try
        {
            Report("engine frame, 10,000 updating objects", "plain delegate loop", loop.PlainDelegateLoop, loop.EngineFrame, 40, rounds);
            Report("engine frame, 10,000 updating objects", "one delegate per object", loop.DelegatePerObject, loop.EngineFrame, 40, rounds);
        }
        finally
        {
            loop.Cleanup();
        }
        }

        // where the engine frame's time goes: the median of each step's own time over many frames
        void Steps()
        {
            var loop = new EngineLoopBench();
            loop.Setup();
            try
            {
                var engine = loop.Host.Engine;
                var steps = Enum.GetValues<Realm.Engine.FrameStep>();
                var times = steps.Select(_ => new List<double>(2000)).ToArray();
                var warm = Stopwatch.StartNew();
                while (warm.Elapsed < TimeSpan.FromSeconds(2)) loop.EngineFrame();
                var whole = new List<double>(2000);
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                for (var n = 0; n < 2000; n++)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    loop.EngineFrame();
                    whole.Add(Stopwatch.GetElapsedTime(t0).TotalNanoseconds);
                    for (var k = 0; k < steps.Length; k++) times[k].Add(engine.LastStepTime(steps[k]).TotalNanoseconds);
                }
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                whole.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"whole frame",-16} {Ns(whole[whole.Count / 2])}, {allocated / 2000.0:F1} B a frame"));
                for (var k = 0; k < steps.Length; k++)
                {
                    times[k].Sort();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{steps[k],-16} {Ns(times[k][times[k].Count / 2])}"));
                }
            }
            finally
            {
                loop.Cleanup();
            }
        }

        void Bus()
        {
        foreach (var listeners in (int[])[1, 100])
        {
            var bus = new BusDispatchBench { Listeners = listeners };
            bus.Setup();
            try
            {
                Report($"DispatchEvent, {listeners} listener(s)", "dictionary look-up + calls", bus.NameLookupAndCalls, bus.DispatchEvent,
                    listeners == 1 ? 100_000 : 10_000, rounds);
            }
            finally
            {
                bus.Cleanup();
            }
        }
        }
    }

    private static void Report(string subject, string floor, Action floorCall, Action subjectCall, int batch, int rounds)
    {
        // warm both to their last tier (the runtime recompiles hot methods in the background after a delay)
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(2))
        {
            Time(floorCall, batch);
            Time(subjectCall, batch);
        }
        var f = new double[rounds];
        var s = new double[rounds];
        var ratio = new double[rounds];
        for (var k = 0; k < rounds; k++)
        {
            if (k % 2 == 0)
            {
                f[k] = Time(floorCall, batch);
                s[k] = Time(subjectCall, batch);
            }
            else
            {
                s[k] = Time(subjectCall, batch);
                f[k] = Time(floorCall, batch);
            }
            ratio[k] = s[k] / f[k];
        }
        Array.Sort(f);
        Array.Sort(s);
        Array.Sort(ratio);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{subject} | {Ns(s[rounds / 2])} | {floor} {Ns(f[rounds / 2])} | ratio median {ratio[rounds / 2]:F2}, range {ratio[0]:F2}-{ratio[^1]:F2} over {rounds} rounds"));
    }

    private static string Ns(double ns) => ns >= 1000
        ? string.Create(CultureInfo.InvariantCulture, $"{ns / 1000:F1} µs")
        : string.Create(CultureInfo.InvariantCulture, $"{ns:F2} ns");

    /// <summary>Nanoseconds per call over one batch.</summary>
    private static double Time(Action call, int batch)
    {
        var start = Stopwatch.GetTimestamp();
        for (var n = 0; n < batch; n++) call();
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / batch;
    }
}
