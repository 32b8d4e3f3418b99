/*
 * Elements live in an array that may be longer than the list: slots below _count hold the
 * elements, and the spare slots above stay null. The typed members do the work, while the
 * non-generic IList members convert their argument first and then forward to them, so the same
 * null and index checks apply on both paths. Growth moves the elements to a new array, so a span
 * taken from AsSpan before it goes on viewing the old one.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace ProtoCmd;

/// <summary>
/// The list behind every repeated record, string or bytes field. It refuses null on the way in, so an encoder
/// never meets a hole: a null element could not be written and would otherwise fail only at send time.
/// </summary>
public sealed class NonNullList<T> : IList<T>, IReadOnlyList<T>, IList
    where T : class
{
    private T[] _items = [];
    private int _count;

    public int Count => _count;

    bool ICollection<T>.IsReadOnly => false;

    bool IList.IsReadOnly => false;

    bool IList.IsFixedSize => false;

    bool ICollection.IsSynchronized => false;

    object ICollection.SyncRoot => this;

    object? IList.this[int index]
    {
        get => this[index];
        set => this[index] = Cast(value);
    }

    public T this[int index]
    {
        get
        {
            // As uint, a negative index becomes a huge number (-1 is 4294967295), so one
            // comparison rejects both ends. Testing against _count also keeps spare slots out of
            // reach.
            if ((uint)index >= (uint)_count)
            {
                ThrowIndex();
            }

            return _items[index];
        }

        set
        {
            if ((uint)index >= (uint)_count)
            {
                ThrowIndex();
            }

            _items[index] = value ?? throw NullElement();
        }
    }

    public void Add(T item)
    {
        if (item is null)
        {
            throw NullElement();
        }

        if (_count == _items.Length)
        {
            Grow(_count + 1);
        }

        _items[_count++] = item;
    }

    public void Insert(int index, T item)
    {
        // An index equal to _count is allowed and appends.
        if ((uint)index > (uint)_count)
        {
            ThrowIndex();
        }

        if (item is null)
        {
            throw NullElement();
        }

        if (_count == _items.Length)
        {
            Grow(_count + 1);
        }

        // Opens a gap by shifting the tail: with 5 elements and index 2, three move from slots 2-4
        // to 3-5.
        Array.Copy(_items, index, _items, index + 1, _count - index);
        _items[index] = item;
        _count++;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            ThrowIndex();
        }

        // Lowered first, so _count - index is the number of elements after the removed one: 5
        // elements and index 2 leave 2 to move.
        _count--;
        Array.Copy(_items, index + 1, _items, index, _count - index);
        // The vacated slot would otherwise keep its object reachable.
        _items[_count] = null!;
    }

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0)
        {
            return false;
        }

        RemoveAt(index);
        return true;
    }

    public void Clear()
    {
        // Drops the references but keeps the array for reuse.
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>
    /// The search stops at _count, so null yields -1 even when spare slots exist.
    /// </summary>
    public int IndexOf(T item) => Array.IndexOf(_items, item, 0, _count);

    public bool Contains(T item) => IndexOf(item) >= 0;

    public void CopyTo(T[] array, int arrayIndex) => Array.Copy(_items, 0, array, arrayIndex, _count);

    public void EnsureCapacity(int capacity)
    {
        if (capacity > _items.Length)
        {
            Grow(capacity);
        }
    }

    public ReadOnlySpan<T> AsSpan() => _items.AsSpan(0, _count);

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    int IList.Add(object? value)
    {
        Add(Cast(value));
        return _count - 1;
    }

    void IList.Insert(int index, object? value) => Insert(index, Cast(value));

    void IList.Remove(object? value)
    {
        // Null or a value of another type cannot be in the list, so it is ignored rather than
        // rejected as in Add.
        if (value is T item)
        {
            Remove(item);
        }
    }

    bool IList.Contains(object? value) => value is T item && Contains(item);

    int IList.IndexOf(object? value) => value is T item ? IndexOf(item) : -1;

    void ICollection.CopyTo(Array array, int index) => Array.Copy(_items, 0, array, index, _count);

    private static T Cast(object? value) => value switch
    {
        null => throw NullElement(),
        T item => item,
        _ => throw new ArgumentException($"a list of {typeof(T).Name} holds no {value.GetType().Name}", nameof(value)),
    };

    /// <summary>
    /// Doubling gives capacities 4, 8, 16 under repeated Add; a larger min wins, so
    /// EnsureCapacity(100) on 8 slots gives 100.
    /// </summary>
    private void Grow(int min) => Array.Resize(ref _items, Math.Max(min, Math.Max(4, _items.Length * 2)));

    private static ArgumentNullException NullElement() =>
        new("item", $"a list of {typeof(T).Name} holds no null element");

    [DoesNotReturn]
    private static void ThrowIndex() => throw new ArgumentOutOfRangeException("index");

    public struct Enumerator : IEnumerator<T>
    {
        private readonly NonNullList<T> _list;
        private int _index;

        internal Enumerator(NonNullList<T> list)
        {
            _list = list;
            _index = -1;
        }

        public readonly T Current => _list._items[_index];

        readonly object IEnumerator.Current => Current;

        /// <summary>
        /// Compares with the live count and detects no changes: elements appended during a loop are
        /// visited too.
        /// </summary>
        public bool MoveNext() => ++_index < _list._count;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
