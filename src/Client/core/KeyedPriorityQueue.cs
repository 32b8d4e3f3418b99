namespace tq.util;

/// <summary>
/// A binary heap from index 1 with a map from key to heap index, so an entry can be replaced or removed by key
/// without a search. Equal priorities do not leave in insertion order. Not thread-safe: callers serialise.
/// </summary>
public class KeyedPriorityQueue<TKey, TValue, TPriority> where TKey : notnull where TValue : class
{
    public struct HeapNode
    {
        public TKey Key;
        public TValue? Value;
        public TPriority Priority;

        public HeapNode(TKey key, TValue? value, TPriority priority)
        {
            Key = key;
            Value = value;
            Priority = priority;
        }
    }

    private HeapNode[] heap;
    private int length;
    private readonly HeapNode placeHolder = new(default!, null, default!);
    private readonly Comparer<TPriority> priorityComparer = Comparer<TPriority>.Default;
    private readonly Dictionary<TKey, int> map;
    private int size;

    public KeyedPriorityQueue() : this(null) { }

    public KeyedPriorityQueue(IEqualityComparer<TKey>? keyComparer)
    {
        heap = new HeapNode[4];
        length = 1;
        map = new Dictionary<TKey, int>(keyComparer);
    }

    public int Count => size;

    /// <summary>A copy of the live values in array (heap) order.</summary>
    public IReadOnlyList<TValue> Values
    {
        get
        {
            var list = new List<TValue>(size);
            for (var i = 1; i <= size; i++) list.Add(heap[i].Value!);
            return list;
        }
    }

    /// <summary>True when p1 is ordered before or equal to p2.</summary>
    protected virtual bool IsHigher(TPriority p1, TPriority p2) => priorityComparer.Compare(p1, p2) <= 0;

    public void Enqueue(TKey key, TValue value, TPriority priority)
    {
        if (map.ContainsKey(key)) Remove(key);
        size++;
        var i = size;
        if (i == length)
        {
            if (length == heap.Length) Array.Resize(ref heap, heap.Length * 2);
            heap[length++] = placeHolder;
        }
        while (i > 1 && IsHigher(priority, heap[i / 2].Priority))
        {
            heap[i] = heap[i / 2];
            map[heap[i].Key] = i;
            i /= 2;
        }
        heap[i] = new HeapNode(key, value, priority);
        map[key] = i;
    }

    public TValue? Dequeue()
    {
        if (size == 0) return null;
        var result = heap[1].Value;
        map.Remove(heap[1].Key);
        heap[1] = heap[size];
        heap[size] = placeHolder;
        size--;
        if (size > 0) map[heap[1].Key] = 1;
        Heapify(1);
        return result;
    }

    public TValue? Peek() => size == 0 ? null : heap[1].Value;

    /// <summary>The head's priority; only meaningful when <see cref="Count"/> is above 0.</summary>
    public TPriority PeekPriority() => heap[1].Priority;

    public TValue? Remove(TKey key)
    {
        if (size == 0 || !map.TryGetValue(key, out var i)) return null;
        var result = heap[i].Value;
        Swap(i, size);
        heap[size] = placeHolder;
        size--;
        if (i <= size)
        {
            Heapify(i);
            // strictly before its parent, asked of IsHigher alone so that a subclass's order holds here too
            while (i > 1 && IsHigher(heap[i].Priority, heap[i / 2].Priority) && !IsHigher(heap[i / 2].Priority, heap[i].Priority))
            {
                Swap(i, i / 2);
                i /= 2;
            }
        }
        map.Remove(key);
        return result;
    }

    public bool ContainsKey(TKey key) => map.ContainsKey(key);

    public bool TryGetValue(TKey key, out TValue? value)
    {
        if (map.TryGetValue(key, out var i))
        {
            value = heap[i].Value;
            return true;
        }
        value = null;
        return false;
    }

    public void Clear()
    {
        Array.Clear(heap);
        length = 1;
        map.Clear();
        size = 0;
    }

    private void Swap(int i, int j)
    {
        (heap[i], heap[j]) = (heap[j], heap[i]);
        map[heap[i].Key] = i;
        map[heap[j].Key] = j;
    }

    // Sinks the entry at slot i. The same comparisons as swapping step by step, but the moving entry is held aside
    // and the map is written once per level instead of twice.
    private void Heapify(int i)
    {
        if (i > size) return;
        var node = heap[i];
        while (true)
        {
            var l = 2 * i;
            var r = l + 1;
            var best = i;
            if (l <= size && IsHigher(heap[l].Priority, node.Priority)) best = l;
            if (r <= size && IsHigher(heap[r].Priority, best == i ? node.Priority : heap[best].Priority)) best = r;
            if (best == i) break;
            heap[i] = heap[best];
            map[heap[i].Key] = i;
            i = best;
        }
        heap[i] = node;
        map[node.Key] = i;
    }
}
