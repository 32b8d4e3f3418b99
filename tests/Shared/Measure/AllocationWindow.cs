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
/// </remarks>
public static class AllocationWindow
{
    /// <summary>Empties this thread's allocation context and returns the thread's count to subtract at the window's end.
    /// Nothing may be allocated between this and the work measured.</summary>
    public static long Begin()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Fails when the thread allocated anything since <paramref name="before"/>, saying how much.</summary>
    public static void AssertNone(long before, string? what = null)
    {
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        if (made == 0) return;
        throw new Xunit.Sdk.XunitException($"{(what is null ? "" : what + ": ")}{made} B allocated where nothing should be");
    }
}
