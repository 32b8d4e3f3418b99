/// <summary>
/// One event name's listeners in slot order. A removal frees its slot and the next insertion takes the most
/// recently freed one, so a listener registered after removals runs at the place of the last removed one.
/// </summary>
internal sealed class ListenerTable
{
    public double[] Ids = new double[4];
    public EventDispatcher.EventBack?[] Funcs = new EventDispatcher.EventBack?[4];
    private readonly Dictionary<double, int> slots = new();
    private readonly Stack<int> free = new();

    /// <summary>One past the highest slot ever used.</summary>
    public int HighWater;

    public int Count => slots.Count;

    public bool Contains(double id) => slots.ContainsKey(id);

    public void Put(double id, EventDispatcher.EventBack? func)
    {
        if (slots.TryGetValue(id, out var at))
        {
            Funcs[at] = func;
            return;
        }
        int slot;
        if (free.Count > 0) slot = free.Pop();
        else
        {
            if (HighWater == Ids.Length) Grow();
            slot = HighWater++;
        }
        Ids[slot] = id;
        Funcs[slot] = func;
        slots[id] = slot;
    }

    public void Remove(double id)
    {
        if (!slots.Remove(id, out var slot)) return;
        Funcs[slot] = null;
        free.Push(slot);
    }

    private void Grow()
    {
        var n = Ids.Length * 2;
        Array.Resize(ref Ids, n);
        Array.Resize(ref Funcs, n);
    }
}
