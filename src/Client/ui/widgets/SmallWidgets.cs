using Realm.Engine;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using ScriptHost;

/// <summary>Fires once per press held longer than <see cref="MillisecondTime"/> (strictly), to a callback and to a script function.</summary>
public sealed class UILongPress : Behaviour
{
    /// <summary>How long a press must last, in milliseconds.</summary>
    public int MillisecondTime = 500;
    public bool isPress;
    public int preTime;
    public Action<SceneObject, object?>? OnTime;
    public LuaFunctionRef? luaMethod;
    public object? parameter;

    public void SetEvent(Action<SceneObject, object?>? callback, object? parameter)
    {
        OnTime = callback;
        this.parameter = parameter;
    }

    /// <summary>Calls the function with the object and the parameter when a press lasts long enough.</summary>
    public void SetLuaEvent(LuaFunctionRef? fn, object? parameter)
    {
        luaMethod = fn;
        this.parameter = parameter;
    }

    public void OnPress(bool pressed)
    {
        if (pressed)
        {
            preTime = tq.util.TimerManager2.getCurrentTime();
            isPress = true;
        }
        else isPress = false;
    }

    protected override void Update()
    {
        if (!isPress || tq.util.TimerManager2.getCurrentTime() - preTime <= MillisecondTime) return;
        OnTime?.Invoke(SceneObject, parameter);
        luaMethod?.Invoke(SceneObject, parameter);
        isPress = false;
    }

    protected override void OnDestroy()
    {
        luaMethod?.Dispose();
        luaMethod = null;
    }
}

/// <summary>A named table of button callbacks.</summary>
public class UIEventBase
{
    public delegate void ButtonEvent(SceneObject? go, object? data);

    public readonly Dictionary<string, ButtonEvent?> EventList = new(StringComparer.Ordinal);

    public void SetEvent(string name, ButtonEvent callback) => EventList[name] = callback;

    public void addEvent(string name, ButtonEvent callback) => EventList.TryAdd(name, callback);

    public void RemoveEvent(string name) => EventList.Remove(name);

    public void RemoveEvent(string name, ButtonEvent callback)
    {
        if (EventList.TryGetValue(name, out var stored)) EventList[name] = stored - callback;
    }

    public void RemoveAllEvent() => EventList.Clear();

    public void TriggerEvent(string name, SceneObject? go, object? data)
    {
        if (EventList.TryGetValue(name, out var cb)) cb?.Invoke(go, data);
    }
}

namespace uiext
{
    /// <summary>A click that is not the end of a drag calls <see cref="onClick"/> with the listener's object.</summary>
    public class ClickListener : Behaviour, IPointerClickHandler, IBeginDragHandler, IEndDragHandler
    {
        /// <summary>Called with the object when it is clicked.</summary>
        public Action<SceneObject>? onClick;
        private bool dragged;

        public void OnBeginDrag(PointerEventData e) => dragged = true;
        public void OnEndDrag(PointerEventData e) { }

        /// <summary>Calls onClick with the object, unless the press was a drag.</summary>
        public void OnPointerClick(PointerEventData e)
        {
            if (dragged) { dragged = false; return; }
            onClick?.Invoke(SceneObject);
        }
    }

    /// <summary>The click listener the guide and the scripts' helper hand out; the same behaviour.</summary>
    public sealed class GuideClickListener : ClickListener { }

    public sealed class DragListener : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public Action<PointerEventData>? ondrag, onbegin, onend, ondrop;
        public void OnBeginDrag(PointerEventData e) => onbegin?.Invoke(e);
        public void OnDrag(PointerEventData e) => ondrag?.Invoke(e);
        public void OnEndDrag(PointerEventData e) => onend?.Invoke(e);
        public void OnDrop(PointerEventData e) => ondrop?.Invoke(e);
    }

    public sealed class PointerUpDownListener : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public Action<PointerEventData>? onup, ondown;
        public void OnPointerDown(PointerEventData e) => ondown?.Invoke(e);
        public void OnPointerUp(PointerEventData e) => onup?.Invoke(e);
    }
}
