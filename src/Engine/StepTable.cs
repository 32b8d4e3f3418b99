using System.Diagnostics;

namespace Realm.Engine;

/// <summary>
/// A fixed, named order of frame work whose slots are filled later, each timed on every run. The engine runs
/// the client's table at <see cref="FrameStep.Client"/>; the developer overlay shows the times.
/// </summary>
public sealed class StepTable
{
    private sealed class Slot(string name)
    {
        public readonly string Name = name;
        public Action? Body;
        public object? Owner;
        public TimeSpan Last;
        public long LastAllocated;
    }

    private readonly Slot[] _slots;

    public StepTable(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (names.Distinct(StringComparer.Ordinal).Count() != names.Length) throw new ArgumentException("step names repeat", nameof(names));
        _slots = names.Select(n => new Slot(n)).ToArray();
    }

    public IReadOnlyList<string> Names => _slots.Select(s => s.Name).ToArray();

    /// <summary>Fills a slot; <paramref name="owner"/> lets only the one who filled it <see cref="Clear"/> it.
    /// Unknown names are refused: the order is fixed where the table is made.</summary>
    public void Set(string name, Action body, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var slot = Find(name);
        slot.Body = body;
        slot.Owner = owner;
    }

    /// <summary>Empties a slot if <paramref name="owner"/> still fills it.</summary>
    public void Clear(string name, object? owner)
    {
        var slot = Find(name);
        if (!ReferenceEquals(slot.Owner, owner)) return;
        slot.Body = null;
        slot.Owner = null;
        slot.Last = TimeSpan.Zero;
        slot.LastAllocated = 0;
    }

    public bool IsSet(string name) => Find(name).Body is not null;

    /// <summary>The slots in order with their last run's time (zero for an empty slot).</summary>
    public IEnumerable<(string Name, bool Filled, TimeSpan Last)> Timings()
    {
        foreach (var s in _slots) yield return (s.Name, s.Body is not null, s.Last);
    }

    /// <summary>Runs the filled slots in order; a failing one is reported and the next one runs.</summary>
    public void Run(Action<string, Exception> failed)
    {
        foreach (var s in _slots)
        {
            var body = s.Body;
            if (body is null) continue;
            var started = Stopwatch.GetTimestamp();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                body();
            }
            catch (Exception e)
            {
                failed(s.Name, e);
            }
            s.Last = Stopwatch.GetElapsedTime(started);
            s.LastAllocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
    }

    /// <summary>How many slots the table has, filled or not.</summary>
    public int Count => _slots.Length;

    /// <summary>The name of slot <paramref name="index"/> and the bytes its last run allocated on this thread
    /// (what a steady frame should not do; read without allocating).</summary>
    public (string Name, long Allocated) LastAllocation(int index) => (_slots[index].Name, _slots[index].LastAllocated);

    private Slot Find(string name)
    {
        foreach (var s in _slots)
            if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        throw new ArgumentException("no step named " + name, nameof(name));
    }
}
