using Realm.Engine.Scene;

namespace ScriptKit;

/// <summary>
/// A component that reports clicks on its object: the interface toolkit's buttons and click listeners implement
/// it, so script components can wire and unwire their handlers.
/// </summary>
public interface IClickSource
{
    void AddClickHandler(Action<SceneObject> handler);
    void RemoveClickHandler(Action<SceneObject> handler);
}

/// <summary>
/// The single-callback click listener used when an object has no button: setting the callback replaces the
/// earlier one. <see cref="Click"/> is what the pointer events call.
/// </summary>
public class LuaClickListener : Component, IClickSource
{
    public Action<SceneObject>? onClick;

    /// <summary>Calls the click handler as a click on the object would.</summary>
    public void Click() => onClick?.Invoke(SceneObject);

    public void AddClickHandler(Action<SceneObject> handler) => onClick = handler;

    public void RemoveClickHandler(Action<SceneObject> handler)
    {
        if (onClick == handler) onClick = null;
    }
}

/// <summary>A bind-item value whose own items are bound into the same table (flattened).</summary>
public sealed class LuaSubItem : Component
{
    public List<BindItem>? bindObjs = new();
    public string luaFile = "";
    public string field = "";
}
