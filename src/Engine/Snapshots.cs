using System.Numerics;

namespace Realm.Engine;

/// <summary>
/// Copies of a list, taken before a walk over it whose callbacks may change it, lent from a store of the engine's own.
/// </summary>
/// <remarks>
/// The engine runs on one thread and a walk gives back what it took before the frame ends, so a steady frame makes no
/// copies at all. The runtime's shared array pool would serve as well on a quiet machine, but it is shared with every
/// thread of the process: another thread may take the array this one gave back, or a collection under memory pressure
/// may drop it, and the next walk then makes a new one.
/// </remarks>
internal sealed class Snapshots<T> where T : class
{
    private const int MostKept = 64;
    private T[][] _free = new T[8][];
    private int _freeCount;

    /// <summary>A copy of <paramref name="list"/>'s items in its first <paramref name="count"/> places; give it back
    /// with <see cref="Give"/>.</summary>
    public T[] Take(List<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return [];
        T[]? copy = null;
        // the one given back last that fits: a nested walk gives back in the reverse order it took
        for (var i = _freeCount - 1; i >= 0; i--)
        {
            if (_free[i].Length < count) continue;
            copy = _free[i];
            _free[i] = _free[--_freeCount];
            _free[_freeCount] = null!;
            break;
        }
        copy ??= new T[Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)count))];
        list.CopyTo(copy);
        return copy;
    }

    /// <summary>Takes back a copy from <see cref="Take"/>, letting go of the items it held.</summary>
    public void Give(T[] copy, int count)
    {
        if (copy.Length == 0) return;
        Array.Clear(copy, 0, count);
        if (_freeCount == _free.Length)
        {
            if (_freeCount >= MostKept) return;
            Array.Resize(ref _free, _freeCount * 2);
        }
        _free[_freeCount++] = copy;
    }
}
