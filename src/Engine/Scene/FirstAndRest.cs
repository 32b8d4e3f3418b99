namespace Realm.Engine.Scene;

/// <summary>
/// Items in the order they came, the first held in the owner itself: nearly every owner has one, and a walk that
/// reaches the owner reaches it without a list and its array between; any others in a list after it.
/// </summary>
internal struct FirstAndRest<T> where T : class
{
    public T? First;
    private List<T>? _rest;

    public void Add(T item)
    {
        if (First is null) First = item;
        else (_rest ??= new List<T>(1)).Add(item);
    }

    /// <summary>Takes out the first occurrence, as a list would: the next one moves up.</summary>
    public void Remove(T item)
    {
        if (First != item)
        {
            _rest?.Remove(item);
            return;
        }
        if (_rest is { Count: > 0 } rest)
        {
            First = rest[0];
            rest.RemoveAt(0);
        }
        else First = null;
    }

    /// <summary>The ones after the first (empty while there is none).</summary>
    public readonly ReadOnlySpan<T> Rest => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_rest);
}
