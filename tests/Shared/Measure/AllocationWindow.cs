using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Realm.Tests.Shared;

/// <summary>
/// Where a test counts what this thread allocates (<see cref="GC.GetAllocatedBytesForCurrentThread"/>) over work that
/// should allocate nothing.
/// </summary>
/// <remarks>
/// The runtime's background collections, which other threads' allocations start while the tests run in parallel, may
/// count the unused rest of this thread's allocation context as allocated by this thread: up to one allocation quantum
/// (about 8 KB) in a window that allocated nothing, in a step of a frame or none, with no collection counted in the
/// window. It was seen only while the thread held a partly used context (a thread that allocates nothing at all was
/// never charged) and not without background collections (<c>DOTNET_gcConcurrent=0</c>). A blocking collection of
/// generation 0 empties every thread's context, so a window begun by <see cref="Begin"/> has nothing to miscount;
/// whatever the work then allocates takes a new context and is counted exactly.
/// <para>
/// A window that allocated names what it can of it (<see cref="AssertNone"/>): the runtime reports, about every
/// 100 KB allocated, the type of the object being allocated and the thread allocating it. Those reports are heard
/// for the whole process from the first window on; they cost the runtime an event per 100 KB and this thread
/// nothing, so the count stays exact.
/// </para>
/// </remarks>
public static class AllocationWindow
{
    private static readonly Ticks Heard = new();

    [ThreadStatic] private static DateTime t_begun;

    /// <summary>Empties this thread's allocation context and returns the thread's count to subtract at the window's end.
    /// Nothing may be allocated between this and the work measured.</summary>
    public static long Begin()
    {
        Heard.Touch();
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        t_begun = DateTime.UtcNow;
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Fails, naming what the runtime reported this thread allocating since <see cref="Begin"/>, when the
    /// thread allocated anything since <paramref name="before"/>.</summary>
    public static void AssertNone(long before, string? what = null)
    {
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        if (made == 0) return;
        throw new Xunit.Sdk.XunitException($"{(what is null ? "" : what + ": ")}{made} B allocated where nothing should be; {Heard.Since(t_begun)}");
    }

    private sealed class Ticks : System.Diagnostics.Tracing.EventListener
    {
        private const int Kept = 512;
        private readonly ConcurrentQueue<(long thread, DateTime at, string type, long size)> seen = new();

        public void Touch() { }

        protected override void OnEventSourceCreated(EventSource source)
        {
            // the runtime's own events: the GC keyword at the verbose level carries the allocation ticks
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is not { } names) return;
            var type = names.IndexOf("TypeName") is var t and >= 0 ? e.Payload![t]?.ToString() ?? "?" : "?";
            var size = names.IndexOf("ObjectSize") is var s and >= 0 ? Convert.ToInt64(e.Payload![s], System.Globalization.CultureInfo.InvariantCulture) : -1;
            seen.Enqueue((e.OSThreadId, e.TimeStamp.ToUniversalTime(), type, size));
            while (seen.Count > Kept) seen.TryDequeue(out _);
        }

        /// <summary>The ticks reported on this thread since <paramref name="from"/>, once the runtime has delivered
        /// them: the thread allocates past the next tick and waits, at most a few seconds, to hear it.</summary>
        public string Since(DateTime from)
        {
            // without the thread's own id every thread's reports are named (marked as such)
            long? thread;
            try { thread = OsThreadId(); }
            catch (Exception x) when (x is DllNotFoundException or EntryPointNotFoundException) { thread = null; }
            var end = DateTime.UtcNow;
            var heard = false;
            var spill = new List<byte[]>();
            var bound = DateTime.UtcNow.AddSeconds(5);
            while (!(heard = seen.Any(x => (thread is null || x.thread == thread) && x.at >= end)) && DateTime.UtcNow < bound)
            {
                // a tick comes at about every 100 KB allocated: make sure one is due
                if (spill.Count < 64) spill.Add(new byte[8000]);
                else Thread.Yield();
            }
            var mine = seen.Where(x => (thread is null || x.thread == thread) && x.at >= from && x.at < end).ToList();
            if (mine.Count == 0)
                return heard ? "the runtime reported no allocation on this thread in the window (a tick comes every 100 KB)"
                    : "the runtime's allocation reports did not arrive";
            return "the runtime reported " + (thread is null ? "(on any thread) " : "") + "allocating " + string.Join(", ", mine.Select(x => $"{x.type} ({x.size} B)"));
        }

        private static long OsThreadId() => OperatingSystem.IsWindows() ? GetCurrentThreadId() : gettid();

        [DllImport("libc")] private static extern int gettid();
        [DllImport("kernel32")] private static extern uint GetCurrentThreadId();
    }
}
