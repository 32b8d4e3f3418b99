/*
 * Registers three UI behaviours with the script host, so that scripts can call their methods and
 * read or assign their members. Register hands over one ScriptClass per behaviour, plus converters
 * that turn a script function into each of the listener's delegate types. Every accessor is a
 * lambda that fetches the instance with Self and then reads its input by slot: 2 for a method's
 * argument, 3 for a property's new value, 1 for the static Get. The small helpers below Register
 * do the conversions that several members share.
 */
using Realm.Engine.Scene;
using Realm.Engine.UI;
using ScriptHost;

namespace tq.game;

/// <summary>What the scripts see of the touch helpers: the pointer listener, the outside-click closer and the model spinner.</summary>
internal static class TouchExports
{
    /// <summary>
    /// The quoted names are what scripts use, so renaming a C# member leaves scripts working, while
    /// changing a string breaks them.
    /// </summary>
    public static void Register()
    {
        ScriptExports.Add(EventListenerClass());
        // The wrapping lambda fixes the signature: the script function receives just the scene
        // object.
        ScriptExports.AddCallback("EventListener", "VoidDelegate", f => new EventListener.VoidDelegate(go => f.Invoke(go)));
        ScriptExports.AddCallback("EventListener", "EventDelegate", f => new EventListener.EventDelegate(e => f.Invoke(e)));
        ScriptExports.AddCallback("EventListener", "BaseEventDelegate", f => new EventListener.BaseEventDelegate(e => f.Invoke(e)));
        // With a null target the spinner turns its own transform; RevertRotation restores that own
        // transform even when another target was turned. onSetEnable(false) does nothing. At speed
        // 2, a drag of 10 pixels to the right turns the model by -10 degrees.
        ScriptExports.Add(new ScriptClass("", "RoleSpinWithMouse", typeof(RoleSpinWithMouse))
            .MethodVoid("RevertRotation", a => a.Self<RoleSpinWithMouse>().RevertRotation())
            .MethodVoid("onSetEnable", a => a.Self<RoleSpinWithMouse>().onSetEnable(a.Bool(2)))
            .Property("target", a => a.Self<RoleSpinWithMouse>().target, a => a.Self<RoleSpinWithMouse>().target = EngineExports.TransformOf(a, 3))
            .Property("speed", a => (double)a.Self<RoleSpinWithMouse>().speed, a => a.Self<RoleSpinWithMouse>().speed = a.Float(3))
            .Property("btnup_disable", a => a.Self<RoleSpinWithMouse>().btnup_disable, a => a.Self<RoleSpinWithMouse>().btnup_disable = a.Bool(3)));
        // OnClose and OnClosePanel read back as null, so a script cannot fetch and chain an
        // earlier handler. OnClosePanel runs only while DisableOnClose is true and replaces hiding
        // the panel; OnClose runs after an outside press in either case.
        ScriptExports.Add(new ScriptClass("", "EmptyClickClose", typeof(EmptyClickClose))
            .MethodVoid("OnPointerDown", a => a.Self<EmptyClickClose>().OnPointerDown(Event(a)))
            .MethodVoid("OnPointerUp", a => a.Self<EmptyClickClose>().OnPointerUp(Event(a)))
            .MethodVoid("OnPointerExit", a => a.Self<EmptyClickClose>().OnPointerExit(Event(a)))
            .MethodVoid("OnDrop", a => a.Self<EmptyClickClose>().OnDrop(Event(a)))
            .Property("DisableOnClose", a => a.Self<EmptyClickClose>().DisableOnClose, a => a.Self<EmptyClickClose>().DisableOnClose = a.Bool(3))
            .Property("IsPointerDown", a => a.Self<EmptyClickClose>().IsPointerDown, a => a.Self<EmptyClickClose>().IsPointerDown = a.Bool(3))
            .Property("OnClose", _ => null, a => a.Self<EmptyClickClose>().OnClose = a.Delegate<Action>(3, f => () => f.Invoke()))
            .Property("OnClosePanel", _ => null, a => a.Self<EmptyClickClose>().OnClosePanel = a.Delegate<Action>(3, f => () => f.Invoke())));
    }

    /// <summary>
    /// Falls back to a new event because OnPointerUp and OnPointerExit read e.Dragging and would
    /// fail on null.
    /// </summary>
    private static PointerEventData Event(LuaArgs a) => a.Object<PointerEventData>(2) ?? new PointerEventData();

    /// <summary>
    /// Assignment replaces the earlier handler instead of adding to it; a null result leaves the
    /// field empty, which the listener skips.
    /// </summary>
    private static EventListener.VoidDelegate? Void(LuaArgs a) => a.Delegate<EventListener.VoidDelegate>(3, f => go => f.Invoke(go));
    private static EventListener.EventDelegate? Pointer(LuaArgs a) => a.Delegate<EventListener.EventDelegate>(3, f => e => f.Invoke(e));
    /// <summary>
    /// The argument passed on is the current event system, which may be null.
    /// </summary>
    private static EventListener.BaseEventDelegate? Base(LuaArgs a) => a.Delegate<EventListener.BaseEventDelegate>(3, f => e => f.Invoke(e));

    /// <summary>
    /// Get yields null when slot 1 holds no scene object, and otherwise adds a listener if the
    /// object has none. A press released before durationThreshold still sends onRepeat(false)
    /// without a preceding true. The threshold is stored as a float, so the default 0.05 reads back
    /// as about 0.0500000007.
    /// </summary>
    private static ScriptClass EventListenerClass() => new ScriptClass("", "EventListener", typeof(EventListener))
        .Static("Get", a => EngineExports.ObjectOf(a, 1) is { } go ? EventListener.Get(go) : null)
        .Property("onClick", a => a.Self<EventListener>().onClick, a => a.Self<EventListener>().onClick = Void(a))
        .Property("onEnter", a => a.Self<EventListener>().onEnter, a => a.Self<EventListener>().onEnter = Void(a))
        .Property("onExit", a => a.Self<EventListener>().onExit, a => a.Self<EventListener>().onExit = Void(a))
        .Property("onDown", a => a.Self<EventListener>().onDown, a => a.Self<EventListener>().onDown = Pointer(a))
        .Property("onUp", a => a.Self<EventListener>().onUp, a => a.Self<EventListener>().onUp = Pointer(a))
        .Property("onDrag", a => a.Self<EventListener>().onDrag, a => a.Self<EventListener>().onDrag = Pointer(a))
        .Property("onBeginDrag", a => a.Self<EventListener>().onBeginDrag, a => a.Self<EventListener>().onBeginDrag = Pointer(a))
        .Property("onEndDrag", a => a.Self<EventListener>().onEndDrag, a => a.Self<EventListener>().onEndDrag = Pointer(a))
        .Property("onDrop", a => a.Self<EventListener>().onDrop, a => a.Self<EventListener>().onDrop = Pointer(a))
        .Property("onScroll", a => a.Self<EventListener>().onScroll, a => a.Self<EventListener>().onScroll = Pointer(a))
        .Property("onSelect", a => a.Self<EventListener>().onSelect, a => a.Self<EventListener>().onSelect = Base(a))
        .Property("onDeselect", a => a.Self<EventListener>().onDeselect, a => a.Self<EventListener>().onDeselect = Base(a))
        .Property("onRepeat", a => a.Self<EventListener>().onRepeat,
            a => a.Self<EventListener>().onRepeat = a.Delegate<Action<bool>>(3, f => held => f.Invoke(held)))
        .Property("durationThreshold", a => (double)a.Self<EventListener>().durationThreshold, a => a.Self<EventListener>().durationThreshold = a.Float(3));
}
