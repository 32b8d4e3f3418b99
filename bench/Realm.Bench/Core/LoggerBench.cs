using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using tq.util;

namespace Realm.Bench.Core;

/// <summary>
/// Four threads writing 10,000 lines each, timed from the callers' side: the logger (lines go to the file through
/// the writer queue) against a bare concurrent queue (the floor of handing a line over) and against writing each
/// line to the file under a lock on the calling thread (what callers would pay if they waited for the disk).
/// The writer's backlog is written between iterations, outside the timing.
/// </summary>
[ShortRunJob]
[InvocationCount(4)]
public class LoggerThroughputBench
{
    private const int Threads = 4;
    private const int PerThread = 10_000;
    private string folder = "";
    private readonly ConcurrentQueue<string> floor = new();
    private StreamWriter direct = null!;
    private readonly object gate = new();

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "realm-logbench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        FileUtilNew.SetPersisitPath(folder);
        ClientRuntime.Current.Core.Echo = null;
        tq.AppConfig.useSDK = false;
        LoggerHelper.Reopen();
        direct = new StreamWriter(new FileStream(Path.Combine(folder, "direct.txt"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
    }

    [IterationCleanup]
    public void Drain()
    {
        LoggerHelper.Writer.Flush(60_000);
        floor.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LoggerHelper.Release();
        direct.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static void OnThreads(Action<int, int> body)
    {
        var threads = new Thread[Threads];
        for (var t = 0; t < Threads; t++)
        {
            var id = t;
            threads[t] = new Thread(() =>
            {
                for (var i = 0; i < PerThread; i++) body(id, i);
            });
        }
        foreach (var th in threads) th.Start();
        foreach (var th in threads) th.Join();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Threads * PerThread)]
    public void ConcurrentQueueHandOver() => OnThreads((t, i) => floor.Enqueue("2026-01-01 00:00:00,000 [INFO]: line " + t + " " + i));

    [Benchmark(OperationsPerInvoke = Threads * PerThread)]
    public void LoggerInfo() => OnThreads((t, i) => LoggerHelper.Info("line " + t + " " + i, false));

    [Benchmark(OperationsPerInvoke = Threads * PerThread)]
    public void LockedWriteAndFlushOnCaller() => OnThreads((t, i) =>
    {
        lock (gate)
        {
            direct.Write("2026-01-01 00:00:00,000 [INFO]: line " + t + " " + i + "\n");
            direct.Flush();
        }
    });
}
