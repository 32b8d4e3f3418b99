using Realm.Tests.Shared;
using System.Diagnostics;
using Xunit;

namespace Realm.Engine.Tests;

public sealed class AllocationWindowTests
{
    private static object? s_kept;

    /// <summary>
    /// Other threads allocate and start background collections meanwhile, as the tests running in parallel do, and the
    /// thread allocates a little between its windows, as a test's checks do: a window still reads what its own work
    /// allocated, nothing for work that allocates nothing and exactly the array for work that makes one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void A_window_reads_what_its_work_allocated_while_other_threads_collect_in_the_background(int length)
    {
        // a runtime without background collections (DOTNET_gcConcurrent=0) has nothing to miscount
        if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.Batch) return;
        var numbers = new int[2048];
        for (var i = 0; i < numbers.Length; i++) numbers[i] = i;
        long Work()
        {
            long sum = 0;
            for (var round = 0; round < 20; round++)
                foreach (var n in numbers) sum += n ^ round;
            if (length > 0) s_kept = new byte[length];
            return sum;
        }
        // an array is its header (the method table, the length and the object header's word) and its bytes, in whole words
        var expected = length == 0 ? 0 : (3 * IntPtr.Size + length + 7) / 8 * 8;
        Work();

        var stop = false;
        var noise = Enumerable.Range(0, 2).Select(_ => new Thread(() =>
        {
            var rnd = new Random(7);
            var held = new List<byte[]>();
            while (!Volatile.Read(ref stop))
            {
                held.Add(new byte[rnd.Next(16, 20_000)]);
                if (held.Count > 2_000) held.RemoveRange(0, 1_000);
                if (rnd.Next(5_000) == 0) GC.Collect(2, GCCollectionMode.Forced, blocking: false);
            }
        }) { IsBackground = true }).ToArray();
        foreach (var t in noise) t.Start();

        var wrong = new Dictionary<long, int>();
        var windows = 0;
        // background collections that ended while the windows ran (at least: two ending between looks count once)
        var (lastBackground, background) = (GC.GetGCMemoryInfo(GCKind.Background).Index, 0);
        var watch = Stopwatch.StartNew();
        try
        {
            // until enough windows ran beside several background collections, within a bound far above what a loaded
            // machine takes
            while ((windows < 300 || background < 25) && watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                var before = AllocationWindow.Begin();
                Work();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                windows++;
                if (allocated != expected) wrong[allocated] = wrong.GetValueOrDefault(allocated) + 1;
                s_kept = new byte[windows % 3 == 0 ? 100 : 3_000];
                if (GC.GetGCMemoryInfo(GCKind.Background).Index is var last && last != lastBackground) (lastBackground, background) = (last, background + 1);
            }
        }
        finally
        {
            Volatile.Write(ref stop, true);
            foreach (var t in noise) t.Join();
        }

        Assert.True(background >= 25, $"only {background} background collections in {windows} windows over {watch.Elapsed.TotalSeconds:0} s");
        Assert.True(wrong.Count == 0, $"of {windows} windows, expecting {expected} B: " + string.Join(", ", wrong.Select(w => $"{w.Value} read {w.Key} B")));
    }
}
