namespace Realm.Engine.Scene;

public sealed partial class SceneObject
{
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(ComponentMaker<T>.Make());

    /// <summary>Adds a component of a registered kind; null (with a log line) for an unknown name.</summary>
    public Component? AddComponent(string typeName)
    {
        if (!Engine.Components.TryGet(typeName, out var type))
        {
            Engine.Log.Warning("no component type named '" + typeName + "'");
            return null;
        }
        return AddComponent(type.Create());
    }

    internal Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException("cannot add a component to destroyed object " + Name);
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        component.Attach(this);
        ComponentList.Add(component);
        Transform.Gained();
        if (Live) Engine.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed)
                return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.Destroyed)
                return c;
        return null;
    }

    /// <summary>The component of the registered kind named <paramref name="typeName"/>, or null.</summary>
    public Component? GetComponent(string typeName) =>
        Engine.Components.TryGet(typeName, out var type) ? GetComponent(type.ClrType) : null;

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public List<T> GetComponents<T>(List<T>? into = null) where T : class
    {
        into ??= [];
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed)
                into.Add(t);
        return into;
    }

    /// <summary>This object or the nearest ancestor with a <typeparamref name="T"/>; inactive ones only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            if (t.SceneObject.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>Depth first from this object; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.ChildList)
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= [];
        if (!includeInactive && !ActiveInHierarchy) return into;
        GetComponents(into);
        foreach (var child in Transform.ChildList)
            child.SceneObject.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    /// <summary>
    /// Calls the registered method <paramref name="method"/> with <paramref name="argument"/> on every component of
    /// this object whose kind declares it. Returns whether any did; a failing receiver is logged and skipped.
    /// </summary>
    public bool SendMessage(string method, object? argument = null)
    {
        var any = false;
        var components = Engine.Components;
        // a snapshot, as receivers may add and remove components; borrowed, since clip events send every frame
        var snapshots = Engine.ComponentSnapshots;
        var snapshot = snapshots.Take(ComponentList, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (c.Destroyed) continue;
                try
                {
                    any |= components.TryCall(c, method, argument);
                }
                catch (Exception e)
                {
                    any = true;
                    Engine.Log.Exception("message " + method + " to " + Name + " failed:", e);
                }
            }
        }
        finally
        {
            snapshots.Give(snapshot, count);
        }
        return any;
    }

    /// <summary><see cref="SendMessage"/> to this object and every active descendant.</summary>
    public bool BroadcastMessage(string method, object? argument = null)
    {
        var any = SendMessage(method, argument);
        foreach (var child in Transform.ChildList.ToArray())
            if (child.SceneObject.ActiveInHierarchy)
                any |= child.SceneObject.BroadcastMessage(method, argument);
        return any;
    }
}

/// <summary>
/// Makes components of one kind for <see cref="SceneObject.AddComponent{T}"/> and the registry. <c>new T()</c> of a
/// class goes through the runtime's cache of the type, which the type holds only weakly: every collection, the
/// young ones too, drops it unless something else keeps it, and the next component of the kind made the cache again
/// (about 220 B beside the component). The kind's constructor, held here for the life of the process, keeps the
/// cache; the component is still made by <c>new T()</c>, exactly as before.
/// </summary>
internal static class ComponentMaker<T> where T : Component, new()
{
    private static readonly System.Reflection.ConstructorInfo? Kept;

    static ComponentMaker() => Kept = typeof(T).GetConstructor(Type.EmptyTypes);

    public static T Make() => new();
}
