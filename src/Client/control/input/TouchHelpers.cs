using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.util;

/// <summary>Whether a screen point lies over an interface element, and which one a tap touched.</summary>
public sealed class IPointerOverUI
{
    public static IPointerOverUI Instance { get; } = new();

    private static Realm.Engine.Engine? Engine => ClientRuntime.Current.Engine ?? Realm.Engine.Engine.Current;

    /// <summary>(x, y) in screen pixels from the bottom left.</summary>
    public bool IsPointerOverUIObject(float x, float y) =>
        Engine is { } e && EventSystem.Current(e) is { } es && es.Raycast(new Vector2(x, y)) != null;

    public bool IsPointerOverUIObject() => Engine is { } e && IsPointerOverUIObject(e.Input.MousePosition.X, e.Input.MousePosition.Y);

    /// <summary>Raises "click.screen" with the name of the topmost element at (x, y); nothing where none lies.</summary>
    public void CheckClickUI(float x, float y)
    {
        if (Engine is not { } e || EventSystem.Current(e)?.Raycast(new Vector2(x, y)) is not { } hit) return;
        EventDispatcher.DispatchEventMainThread(UIEventType.CLICK_SCREEN, [hit.Name]);
    }
}

/// <summary>
/// The pointer callbacks of one interface object as assignable callbacks, with a held-press signal: onRepeat(true)
/// once a press has lasted <see cref="durationThreshold"/> seconds, onRepeat(false) when that press ends.
/// </summary>
public sealed class EventListener : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IDragHandler, IBeginDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, IUpdateSelectedHandler, IDeselectHandler
{
    public delegate void VoidDelegate(SceneObject go);
    public delegate void EventDelegate(PointerEventData e);
    /// <summary>Selection callbacks; the toolkit's selection carries no event record, so they get the event system.</summary>
    public delegate void BaseEventDelegate(object? eventData);

    /// <summary>Called with the object: onClick on a left click, onEnter when the pointer comes over it, onExit when it leaves (a press ends there).</summary>
    public VoidDelegate? onClick, onEnter, onExit;
    /// <summary>Called with the pointer event: when a press starts (onDown) and is let go (onUp), while dragging, when a drag begins and ends, on a drop and on a scroll.</summary>
    public EventDelegate? onDown, onUp, onDrag, onBeginDrag, onEndDrag, onDrop, onScroll;
    /// <summary>Called with the event system when the object is selected (onSelect) and when it loses the selection (onDeselect).</summary>
    public BaseEventDelegate? onSelect, onDeselect;
    private bool selected;
    /// <summary>Called with true once a press has lasted durationThreshold seconds, with false when that press ends.</summary>
    public Action<bool>? onRepeat;
    /// <summary>The seconds a press lasts before onRepeat(true).</summary>
    public float durationThreshold = 0.05f;
    public bool isPointerDown, longPressTriggered;
    public float timePressStarted;

    /// <summary>Real seconds since start-up (the engine's unless replaced).</summary>
    public Func<float> now;

    public EventListener() => now = () => (float)Engine.Time.RealtimeSinceStartup;

    /// <summary>The object's pointer listener, added when it has none.</summary>
    public static EventListener Get(SceneObject go) => go.GetComponent<EventListener>() ?? go.AddComponent<EventListener>();

    protected override void Update() => Tick();

    public void Tick()
    {
        if (!isPointerDown || longPressTriggered || now() - timePressStarted <= durationThreshold) return;
        longPressTriggered = true;
        onRepeat?.Invoke(true);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) onClick?.Invoke(SceneObject);
    }

    public void OnPointerEnter(PointerEventData e) => onEnter?.Invoke(SceneObject);

    public void OnPointerExit(PointerEventData e)
    {
        onExit?.Invoke(SceneObject);
        EndPress();
    }

    public void OnPointerDown(PointerEventData e)
    {
        onDown?.Invoke(e);
        isPointerDown = true;
        longPressTriggered = false;
        timePressStarted = now();
    }

    public void OnPointerUp(PointerEventData e)
    {
        onUp?.Invoke(e);
        EndPress();
    }

    private void EndPress()
    {
        if (onRepeat != null && isPointerDown) onRepeat(false);
        isPointerDown = false;
    }

    public void OnDrag(PointerEventData e) => onDrag?.Invoke(e);
    public void OnBeginDrag(PointerEventData e) => onBeginDrag?.Invoke(e);
    public void OnEndDrag(PointerEventData e) => onEndDrag?.Invoke(e);
    public void OnDrop(PointerEventData e) => onDrop?.Invoke(e);
    public void OnScroll(PointerEventData e) => onScroll?.Invoke(e);

    // the toolkit selects an object on a press and then tells it every frame while it stays selected
    void IUpdateSelectedHandler.OnUpdateSelected(Realm.Engine.Input.InputState input)
    {
        if (selected) return;
        selected = true;
        onSelect?.Invoke(EventSystem.Current(Engine));
    }

    void IDeselectHandler.OnDeselect()
    {
        if (!selected) return;
        selected = false;
        onDeselect?.Invoke(EventSystem.Current(Engine));
    }
}

/// <summary>Closes its panel when a press lands outside it (the selected object is not the panel or inside it).</summary>
public sealed class EmptyClickClose : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IDropHandler
{
    /// <summary>Whether a press outside closes the panel (OnClosePanel, else switching it off).</summary>
    public bool DisableOnClose = true;
    /// <summary>Whether a press on the panel is under way (no closing meanwhile).</summary>
    public bool IsPointerDown;
    /// <summary>Called after a press outside the panel.</summary>
    public Action? OnClose;
    /// <summary>Called in place of switching the panel off on a press outside.</summary>
    public Action? OnClosePanel;

    /// <summary>A press on the panel: it is selected and does not close.</summary>
    public void OnPointerDown(PointerEventData e)
    {
        IsPointerDown = true;
        if (EventSystem.Current(Engine) is { } es) es.SetSelected(SceneObject);
    }

    /// <summary>The press on the panel ends (unless it drags).</summary>
    public void OnPointerUp(PointerEventData e)
    {
        if (!e.Dragging) IsPointerDown = false;
    }

    /// <summary>The pointer leaves the panel: its press ends (unless it drags).</summary>
    public void OnPointerExit(PointerEventData e)
    {
        if (!e.Dragging) IsPointerDown = false;
    }

    /// <summary>A drop on the panel ends its press.</summary>
    public void OnDrop(PointerEventData e) => IsPointerDown = false;

    protected override void Update()
    {
        var input = Engine.Input;
        if (!input.GetMouseButton(0)) return;
        Check(EventSystem.Current(Engine)?.Selected);
    }

    /// <summary>One frame of a press: closes the panel unless the selected object is it or lies inside it.</summary>
    public void Check(SceneObject? selected)
    {
        if (IsPointerDown) return;
        for (var t = selected?.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t, Transform)) return;
        if (DisableOnClose)
        {
            if (OnClosePanel != null) OnClosePanel();
            else SceneObject.SetActive(false);
        }
        OnClose?.Invoke();
    }
}

/// <summary>Turns a model about the vertical axis with horizontal drags of the left button: 0.5° a pixel at speed 1.</summary>
public sealed class RoleSpinWithMouse : Behaviour
{
    /// <summary>The transform turned (the spinner's own when nil).</summary>
    public Transform? target;
    /// <summary>The turning speed: 0.5 degrees a dragged pixel at 1.</summary>
    public float speed = 1;
    /// <summary>Whether letting the button go switches the spinner off.</summary>
    public bool btnup_disable;
    /// <summary>The component's own transform, taken at start.</summary>
    public Transform? mTrans;
    private Vector3 StartPosition, previousPosition, offset;
    private Quaternion baseRotation;
    private bool isStart, mouseDown;

    protected override void Start()
    {
        isStart = true;
        mTrans = Transform;
        baseRotation = Transform.LocalRotation;
    }

    protected override void Update()
    {
        var input = Engine.Input;
        Step(input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.GetMouseButton(0), input.MousePosition);
    }

    public void Step(bool down, bool up, bool held, Vector2 pointer)
    {
        var p = new Vector3(pointer, 0);
        if (down)
        {
            StartPosition = previousPosition = p;
            mouseDown = true;
        }
        if (up)
        {
            mouseDown = false;
            if (btnup_disable) Enabled = false;
        }
        if (!mouseDown || !held) return;
        offset = p - previousPosition;
        previousPosition = p;
        var t = target ?? Transform;
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, offset.X * -0.5f * speed * MathF.PI / 180f) * t.LocalRotation;
    }

    /// <summary>Turns the spinner's own object back to the rotation it started with.</summary>
    public void RevertRotation()
    {
        if (isStart) Transform.LocalRotation = baseRotation;
    }

    /// <summary>A drag already under way turns the model from where the pointer is now.</summary>
    public void onSetEnable(bool enable)
    {
        if (!enable) return;
        previousPosition = StartPosition = new Vector3(Engine.Input.MousePosition, 0);
        mouseDown = true;
    }
}

/// <summary>
/// Follows whether a touch began on the on-screen controls (the stick and the buttons): set on such a touch down,
/// cleared when the stick is let go. Its attack pacing answers true at most once each <see cref="fAtkSpeed"/>
/// seconds of game time.
/// </summary>
public sealed class TouchPos : Behaviour
{
    public float aiThankLastTime = float.NegativeInfinity;
    public float fAtkSpeed = 0.0005f;
    public bool joystickMoving;
    public Transform? trans;

    protected override void Start() => trans = Transform;

    protected override void Update()
    {
        var gi = Engine.GameInput;
        if (gi.TouchDown && gi.JoystickHeld) joystickMoving = true;
        if (gi.JoystickPhase is Realm.Engine.Input.TouchPhase.Ended or Realm.Engine.Input.TouchPhase.Canceled) joystickMoving = false;
    }

    /// <summary>True, remembering the time, when <see cref="fAtkSpeed"/> seconds of game time have passed since the last true.</summary>
    public bool isAIthank()
    {
        var now = (float)Engine.Time.Time;
        if (now - aiThankLastTime < fAtkSpeed) return false;
        aiThankLastTime = now;
        return true;
    }
}
