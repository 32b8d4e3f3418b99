using tq.util;

/// <summary>
/// The static string-keyed event bus. This first cut dispatches synchronously and drains the
/// main-thread queue once per frame; the deferred registration rules come with the core services.
/// </summary>
public static class EventDispatcher
{
    public delegate void EventBack(object?[]? args);

    private static readonly Dictionary<string, List<(double id, EventBack? func)>> _events = new(StringComparer.Ordinal);
    private static readonly List<(string type, object?[]? param)> _mainThreadData = new();
    private static readonly object lockobj = new();
    private static double _currentIndex;

    public static double AddEventListener(string type, EventBack? func)
    {
        var id = ++_currentIndex;
        if (!_events.TryGetValue(type, out var list)) _events[type] = list = new();
        list.Add((id, func));
        return id;
    }

    public static void RemoveEventListener(string type, double index)
    {
        if (_events.TryGetValue(type, out var list)) list.RemoveAll(e => e.id == index);
    }

    public static bool HasEventListener(string type, double index)
        => _events.TryGetValue(type, out var list) && list.Exists(e => e.id == index);

    public static void DispatchEvent(string type, object?[]? arg)
    {
        if (!_events.TryGetValue(type, out var list)) return;
        foreach (var (_, func) in list.ToArray())
        {
            try { func?.Invoke(arg); }
            catch (Exception ex) { LoggerHelper.Error("dispatch event error:" + type + " " + ex); }
        }
    }

    public static void DispatchEventMainThread(string type, object?[]? arg)
    {
        lock (lockobj) _mainThreadData.Add((type, arg));
    }

    public static void OnUpdate()
    {
        (string type, object?[]? param)[] batch;
        lock (lockobj)
        {
            batch = _mainThreadData.ToArray();
            _mainThreadData.Clear();
        }
        foreach (var (type, param) in batch) DispatchEvent(type, param);
    }

    public static void Dispose()
    {
        _events.Clear();
        lock (lockobj) _mainThreadData.Clear();
        _currentIndex = 0;
    }
}
