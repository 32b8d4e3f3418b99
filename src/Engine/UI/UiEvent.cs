namespace Realm.Engine.UI;

/// <summary>A list of listeners a UI element calls (a click, a value change). All run even when one throws.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        Exception? first = null;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { first ??= e; }
        }
        if (first is not null) throw new UiListenerException(first);
    }
}

/// <summary>A list of listeners that take the new value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        Exception? first = null;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { first ??= e; }
        }
        if (first is not null) throw new UiListenerException(first);
    }
}

/// <summary>A listener failed; the others ran. The event system logs it with the element's name.</summary>
public sealed class UiListenerException(Exception inner) : Exception("a UI listener threw: " + inner.Message, inner);
