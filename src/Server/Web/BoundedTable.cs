namespace Realm.Server.Web;

/// <summary>
/// What the web API remembers per account or device, bounded: past its capacity the entry used least lately goes,
/// so a stream of made-up names cannot grow the process without end.
/// </summary>
internal sealed class BoundedTable<TValue>
{
    private readonly Dictionary<string, LinkedListNode<(string Key, TValue Value)>> _map = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Key, TValue Value)> _order = new();
    private readonly object _lock = new();
    private readonly int _capacity;

    public BoundedTable(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
    }

    public int Count
    {
        get { lock (_lock) return _map.Count; }
    }

    public TValue[] Values
    {
        get { lock (_lock) return _order.Select(e => e.Value).ToArray(); }
    }

    /// <summary>Every entry, the most lately used first.</summary>
    public (string Key, TValue Value)[] Entries
    {
        get { lock (_lock) return _order.ToArray(); }
    }

    /// <summary>The entry, now the most lately used.</summary>
    public bool TryGetValue(string key, out TValue value)
    {
        lock (_lock)
        {
            if (!_map.TryGetValue(key, out var node))
            {
                value = default!;
                return false;
            }

            Touch(node);
            value = node.Value.Value;
            return true;
        }
    }

    /// <summary>The entry, made when missing; either way the most lately used.</summary>
    public TValue GetOrAdd(string key, Func<TValue> make)
    {
        lock (_lock)
        {
            if (_map.TryGetValue(key, out var node))
            {
                Touch(node);
                return node.Value.Value;
            }

            var value = make();
            Add(key, value);
            return value;
        }
    }

    /// <summary>True when the key was new; an entry already there stays as it is (and where it is).</summary>
    public bool TryAdd(string key, TValue value)
    {
        lock (_lock)
        {
            if (_map.ContainsKey(key)) return false;
            Add(key, value);
            return true;
        }
    }

    private void Touch(LinkedListNode<(string Key, TValue Value)> node)
    {
        _order.Remove(node);
        _order.AddFirst(node);
    }

    private void Add(string key, TValue value)
    {
        _map[key] = _order.AddFirst((key, value));
        while (_map.Count > _capacity && _order.Last is { } last)
        {
            _order.RemoveLast();
            _map.Remove(last.Value.Key);
        }
    }
}
