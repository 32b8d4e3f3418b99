using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.UI;

/// <summary>What a pointer handler learns: where the pointer is and what it pressed, hovers and drags.</summary>
public sealed class PointerEventData
{
    public PointerButton Button { get; internal set; }
    /// <summary>Screen pixels from the bottom left, y up, as the engine's input reports the pointer.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, in screen pixels (y up).</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object under the pointer (the hit graphic's).</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (a down or click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }
    public SceneObject? RawPointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    public double ClickTime { get; internal set; }
    /// <summary>A handler may clear this in its potential-drag callback to start dragging at once.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public bool Used { get; private set; }
    // the last press's target, kept after release for counting double clicks
    internal SceneObject? LastPress;
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
/// <summary>Called on the selected object when it is deselected (another press elsewhere).</summary>
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }
/// <summary>Called on the selected object each frame so it can read typed text and keys.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(Input.InputState input); }

/// <summary>Finds handlers on objects and calls them, logging (not spreading) what a handler throws.</summary>
public static class ExecuteEvents
{
    /// <summary>The object itself or its nearest ancestor with an active handler of kind <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            if (HasHandler<T>(t.SceneObject))
                return t.SceneObject;
        return null;
    }

    public static bool HasHandler<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        foreach (var c in o.ComponentList)
            if (c is T && c.IsActiveAndEnabled)
                return true;
        return false;
    }

    /// <summary>Calls every active handler of kind <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var any = false;
        // a borrowed copy, as a handler may add or remove components: a focused field is told every frame
        var snapshots = target.Engine.ComponentSnapshots;
        var components = snapshots.Take(target.ComponentList, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = components[i];
                if (c is not T handler || !c.IsActiveAndEnabled) continue;
                any = true;
                try { call(handler); }
                catch (Exception e) { target.Engine.Log.Exception("ui handler " + typeof(T).Name + " on " + target.Name, e); }
            }
        }
        finally { snapshots.Give(components, count); }
        return any;
    }

    /// <summary>Executes on the nearest object up from <paramref name="start"/> that handles <typeparamref name="T"/>, and answers it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target is not null) Execute(target, call);
        return target;
    }
}
