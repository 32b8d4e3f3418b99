using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Realm.Engine.Scene;

/// <summary>
/// Asks the processor to bring an object's first lines into the cache ahead of its use: the frame's walks reach
/// hundreds of objects scattered over the heap, one after another, and each waited for memory in turn. A hint
/// only: it changes nothing the program reads, and where the processor has no such instruction it does nothing.
/// </summary>
public static class CacheHint
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch(object? o)
    {
        if (!Sse.IsSupported) return;
        // the reference is the object's address; a fetch of one the collector moved since, or of null, is only a wasted hint
        var at = (byte*)Unsafe.As<object?, nint>(ref o);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + 64);
    }

    /// <summary>As <see cref="Fetch(object?)"/>, for the first <paramref name="lines"/> lines of an object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch(object? o, int lines)
    {
        if (Sse.IsSupported) Lines((byte*)Unsafe.As<object?, nint>(ref o), lines);
    }

    /// <summary>The first <paramref name="lines"/> lines from a value where it lies (an element of an array); an
    /// address the collector moved since is only a wasted hint.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch<T>(ref T value, int lines)
    {
        if (Sse.IsSupported) Lines((byte*)Unsafe.AsPointer(ref value), lines);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Lines(byte* at, int lines)
    {
        for (var i = 0; i < lines; i++) Sse.Prefetch0(at + 64 * i);
    }
}
