/*
 * Compares pairs of functions and prints one table row per pair. Run picks a family of cases by
 * name and pulls them one at a time from an iterator, which builds the data of a case only when
 * the loop reaches it. Measure warms both functions up, settles one batch size for the two, times
 * the batches round by round and reduces the rounds to medians and quartiles. A case is a name,
 * our function, the reference and an optional setup action, which runs before every call and is
 * left out of the time and the allocation count.
 */
using System.Diagnostics;
using System.Globalization;

namespace Realm.Bench;

/// <summary>
/// Ours against the reference in alternating short batches (ABBA order, so neither side always runs first), the
/// ratio of each round's two batches kept and the median of the rounds reported: a machine whose load swings
/// moves both sides of a round together. Allocation is each side's allocated bytes per call, all threads.
/// <c>dotnet bench/Realm.Bench/bin/Release/net10.0/Realm.Bench.dll alternate codec|filter|astar|download [rounds]</c>
/// </summary>
public static class Alternating
{
    public static void Run(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "";
        // At least one round is needed, since the percentiles index into the lists of rounds. The
        // odd default gives the median a true middle element.
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 41;
        // The case methods are iterators, so nothing is set up here; an unknown name fails before
        // the header is printed.
        var cases = what switch
        {
            "codec" => CodecCases(),
            "filter" => FilterCases(),
            "astar" => AStarCases(),
            "download" => DownloadCases(),
            _ => throw new ArgumentException("alternate codec|filter|astar|download [rounds]"),
        };
        Console.WriteLine($"{"case",-34} {"ours",12} {"reference",12} {"ratio",7} {"p25-p75",12} {"B/call ours",12} {"ref",10}");
        foreach (var (name, ours, reference, setup) in cases)
        {
            // Runs between two steps of the iterator, so the next case's data does not exist yet
            // while this one is timed.
            var r = Measure(ours, reference, setup, rounds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-34} {Time(r.Ours),12} {Time(r.Reference),12} {r.Ratio,7:F3} {r.Low,5:F2}-{r.High,-6:F2} {r.OursBytes,12:F0} {r.ReferenceBytes,10:F0}"));
        }
    }

    /// <summary>
    /// Picks the unit by size: 999 prints as 999.0 ns, 1500 as 1.50 us and 2500000 as 2.50 ms.
    /// </summary>
    private static string Time(double ns) => ns >= 1e6 ? (ns / 1e6).ToString("F2", CultureInfo.InvariantCulture) + " ms"
        : ns >= 1e3 ? (ns / 1e3).ToString("F2", CultureInfo.InvariantCulture) + " us" : ns.ToString("F1", CultureInfo.InvariantCulture) + " ns";

    /// <summary>
    /// Times are nanoseconds per call. Ratio is the median of the per-round ratios, not Ours
    /// divided by Reference: rounds of 1/2, 4/2 and 3/6 give a ratio of 0.5, although the medians 3
    /// and 2 would give 1.5.
    /// </summary>
    private readonly record struct Result(double Ours, double Reference, double Ratio, double Low, double High, double OursBytes, double ReferenceBytes);

    private static Result Measure(Func<int> ours, Func<int> reference, Action? setup, int rounds)
    {
        // warm-up: a second and 50 calls of each (or five seconds), so both run their optimised code; then calls per
        // batch for about 20 ms of the two
        var sink = 0;
        var watch = Stopwatch.StartNew();
        // A pair of calls taking 200 ms stops at five seconds after about 25 pairs; a pair taking
        // 10 us passes 50 at once and goes on for the full second.
        for (var n = 0; (n < 50 && watch.ElapsedMilliseconds < 5000) || watch.ElapsedMilliseconds < 1000; n++)
        {
            setup?.Invoke();
            sink += ours();
            setup?.Invoke();
            sink += reference();
        }
        watch.Restart();
        var probe = 0;
        while (watch.ElapsedMilliseconds < 20)
        {
            setup?.Invoke();
            sink += ours();
            setup?.Invoke();
            sink += reference();
            probe++;
        }
        // The probe counted pairs of calls in 20 ms, setup included, so half of it makes a round
        // of both batches last about 10 ms: 400 pairs give 200 calls a batch. A pair slower than
        // 20 ms gives 1 / 2 = 0, which is raised to one call.
        var calls = Math.Max(1, probe / 2);
        var ratios = new List<double>();
        var timesOurs = new List<double>();
        var timesRef = new List<double>();
        long bytesOurs = 0, bytesRef = 0, callsEach = 0;
        for (var round = 0; round < rounds; round++)
        {
            var first = round % 2 == 0;
            double a = 0, b = 0;
            for (var side = 0; side < 2; side++)
            {
                // Even rounds run ours then the reference, odd rounds the reference then ours: in
                // round 1 first is false, so side 0 yields false and side 1 true.
                var runOurs = (side == 0) == first;
                var f = runOurs ? ours : reference;
                long took = 0, allocated = 0;
                if (setup is null)
                {
                    // the batch timed whole: a clock read per call would weigh on calls of tens of nanoseconds
                    var before = GC.GetTotalAllocatedBytes(true);
                    // The clock starts after the allocation counter is read and stops before it is
                    // read again, because the precise count is costly and would otherwise be
                    // timed.
                    var start = Stopwatch.GetTimestamp();
                    for (var i = 0; i < calls; i++) sink += f();
                    took = Stopwatch.GetTimestamp() - start;
                    allocated = GC.GetTotalAllocatedBytes(true) - before;
                }
                else
                {
                    for (var i = 0; i < calls; i++)
                    {
                        // Setup comes before both readings, so neither its time nor its
                        // allocations are charged to the call. This is why these cases need a
                        // clock reading per call.
                        setup();
                        var before = GC.GetTotalAllocatedBytes(true);
                        var start = Stopwatch.GetTimestamp();
                        sink += f();
                        took += Stopwatch.GetTimestamp() - start;
                        allocated += GC.GetTotalAllocatedBytes(true) - before;
                    }
                }
                // Multiplying by 1e9 first moves the sum to floating point, so long batches cannot
                // overflow. At 10,000,000 ticks a second, 20,000 ticks over 200 calls are 10,000
                // ns a call.
                var ns = took * 1e9 / Stopwatch.Frequency / calls;
                if (runOurs) { a = ns; bytesOurs += allocated; } else { b = ns; bytesRef += allocated; }
            }
            // Both sides make the same number of calls in a round, so one counter divides both
            // byte totals.
            callsEach += calls;
            // The ratio has to be taken here, while both times belong to the same round; the
            // sorting below breaks that pairing.
            ratios.Add(a / b);
            timesOurs.Add(a);
            timesRef.Add(b);
        }
        // Uses the summed results, so the calls cannot be dropped as having no effect.
        GC.KeepAlive(sink);
        ratios.Sort();
        timesOurs.Sort();
        timesRef.Sort();
        // Takes the nearest element without interpolating; the list must be sorted and not empty.
        // With 41 rounds the quartiles and median are elements 10, 20 and 30.
        double At(List<double> l, double q) => l[(int)Math.Round(q * (l.Count - 1))];
        return new Result(At(timesOurs, 0.5), At(timesRef, 0.5), At(ratios, 0.5), At(ratios, 0.25), At(ratios, 0.75),
            (double)bytesOurs / callsEach, (double)bytesRef / callsEach);
    }

    private static IEnumerable<(string, Func<int>, Func<int>, Action?)> CodecCases()
    {
        foreach (var sample in Enum.GetValues<Protocol.CodecBenchmarks.Sample>())
        {
            // A new object per sample, declared inside the loop, so the lambdas of one case keep
            // their own message.
            var b = new Protocol.CodecBenchmarks { Message = sample };
            b.Setup();
            yield return ("encode " + sample, () => b.Encode_Generated(), () => b.Encode_Google(), null);
            // The decoded object is reduced to 0 or 1 to fit the common signature while its result
            // is still used.
            yield return ("decode " + sample, () => b.Decode_Generated() is null ? 0 : 1, () => b.Decode_Google() is null ? 0 : 1, null);
        }
    }

    private static IEnumerable<(string, Func<int>, Func<int>, Action?)> FilterCases()
    {
        var b = new Game.WordFilterBench();
        b.Setup();
        yield return ("mask, 64 texts", b.Mask_WordFilter, b.Mask_AhoCorasick, null);
        yield return ("contain, 64 texts", b.Contain_WordFilter, b.Contain_AhoCorasick, null);
    }

    private static IEnumerable<(string, Func<int>, Func<int>, Action?)> AStarCases()
    {
        foreach (var size in new[] { 256, 512, 1024 })
            foreach (var kind in Enum.GetValues<Scene.GridKind>())
            {
                var b = new Scene.AStarBench { Size = size, Kind = kind };
                b.Setup();
                yield return ($"{size} {kind}", b.Finder, b.Heap, null);
                if (kind is Scene.GridKind.Corridors or Scene.GridKind.Maze)
                {
                    // the same result form on both sides: a kept array, and a step object a cell
                    yield return ($"{size} {kind}, both kept", b.Finder, b.HeapKept, null);
                    // The pairs above and here hold the result form equal, so their ratio shows
                    // the search alone.
                    yield return ($"{size} {kind}, both step objects", b.FinderSteps, b.HeapSteps, null);
                }
            }
    }

    private static IEnumerable<(string, Func<int>, Func<int>, Action?)> DownloadCases()
    {
        var b = new Update.CdnDownloadBench();
        b.Setup();
        yield return ("2,000 files, MD5-checked", b.ClientWorkers, b.HttpClientChecked, b.Fresh);
        // Reached when Run asks for another case, which is after the measuring of the one above
        // has ended.
        b.Cleanup();
    }
}
