using System.Diagnostics.Tracing;

namespace Realm.Bench.Probe;

/// <summary>
/// A marker at each measured frame's close of play-load, with the frame's index and the bytes the main thread
/// allocated in it, so that a trace taken beside the run (scripts/alloc-probe.sh) tells the frames apart exactly.
/// Nothing is written while no session listens.
/// </summary>
[EventSource(Name = "RealmProbe")]
internal sealed class ProbeFrames : EventSource
{
    public static readonly ProbeFrames Log = new();

    [Event(1, Level = EventLevel.Informational)]
    public void Frame(long index, long bytes)
    {
        if (IsEnabled()) WriteEvent(1, index, bytes);
    }
}
