using System.Runtime.InteropServices;
using Realm.Engine.Scene;

namespace Realm.Engine.Routines;

/// <summary>Delayed calls by method name, on game time; the method must be registered for the component's kind.</summary>
internal sealed class InvokeQueue(Engine engine)
{
    // held by value in the list: a call queued costs nothing once the list has grown to the game's number of calls
    private struct Entry
    {
        public Behaviour Target;
        public string Method;
        public double Due;
        public double Repeat;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = [];

    public void Add(Behaviour target, string method, float delay, float repeat)
    {
        if (!engine.Components.HasMethod(target, method))
        {
            engine.Log.Error("cannot invoke " + method + " on " + target.GetType().Name + ": no such registered method");
            return;
        }
        _entries.Add(new Entry { Target = target, Method = method, Due = engine.Time.Time + Math.Max(0, delay), Repeat = repeat });
    }

    public void Cancel(Behaviour target, string? method)
    {
        foreach (ref var e in CollectionsMarshal.AsSpan(_entries))
            if (e.Target == target && (method is null || string.Equals(e.Method, method, StringComparison.Ordinal)))
                e.Cancelled = true;
    }

    public bool IsPending(Behaviour target, string method)
    {
        foreach (ref readonly var e in CollectionsMarshal.AsSpan(_entries))
            if (!e.Cancelled && e.Target == target && string.Equals(e.Method, method, StringComparison.Ordinal))
                return true;
        return false;
    }

    /// <summary>Calls what is due; calls on inactive objects are skipped (a repeating one keeps its rhythm).</summary>
    public void Run()
    {
        var now = engine.Time.Time + 1e-6;
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            // a copy: the call below may queue more calls (the list grows) or cancel this one (written in place)
            var e = _entries[i];
            if (e.Cancelled || e.Due > now) continue;
            if (e.Target.IsDestroyed)
            {
                CollectionsMarshal.AsSpan(_entries)[i].Cancelled = true;
                continue;
            }
            if (e.Repeat > 0) e.Due += e.Repeat;
            else e.Cancelled = true;
            _entries[i] = e;
            if (!e.Target.SceneObject.ActiveInHierarchy) continue;
            try
            {
                engine.Components.TryCall(e.Target, e.Method, null);
            }
            catch (Exception ex)
            {
                engine.Log.Exception("delayed call " + e.Method + " on " + e.Target.Name + " failed:", ex);
            }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
