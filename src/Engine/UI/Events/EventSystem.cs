using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.UI;

/// <summary>
/// Turns the engine's mouse input into pointer events each update: the topmost graphic under the pointer (the canvas drawn last,
/// then the graphic drawn last) is the target; enter and exit follow the hovered chain; down, up and click go to
/// the nearest handler up the hierarchy; a press that turns into a drag gives no click. One per engine is current.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly PointerEventData[] _pointers = [new(), new(), new()];
    private readonly bool[] _wasDown = new bool[3];
    private readonly List<SceneObject> _hovered = new();
    private Vector2 _lastPosition;
    private bool _hasLastPosition;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10;
    /// <summary>Presses this close in time count as one multi-click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The object under the pointer at the last update, or null.</summary>
    public SceneObject? CurrentHover { get; private set; }
    /// <summary>The object that takes typed text (an input field), or null.</summary>
    public SceneObject? Selected { get; private set; }


    /// <summary>Whether the pointer is over a UI graphic that blocks pointers, as of the last update.</summary>
    public bool IsPointerOverUi() => CurrentHover is not null;

    public static EventSystem? Current(Engine engine) => UiSystem.Of(engine).EventSystem;

    protected override void OnEnable() => UiSystem.Of(Engine).EventSystem = this;

    protected override void OnDisable()
    {
        var ui = UiSystem.Of(Engine);
        if (ui.EventSystem == this) ui.EventSystem = null;
    }

    public void SetSelected(SceneObject? obj)
    {
        if (Selected == obj) return;
        var old = Selected;
        Selected = obj;
        if (old.IsAlive()) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect());
    }

    /// <summary>The topmost graphic's object under a screen point (pixels from the bottom left, y up), or null.</summary>
    public SceneObject? Raycast(Vector2 screenPoint) =>
        RaycastGraphic(UiSystem.Of(Engine), new Vector2(screenPoint.X, Engine.ScreenHeight - screenPoint.Y))?.SceneObject;

    /// <summary>The topmost graphic under an overlay point (y down).</summary>
    internal static Graphic? RaycastGraphic(UiSystem ui, Vector2 p)
    {
        Canvas? best = null;
        Graphic? hit = null;
        var canvases = ui.Canvases;
        // later canvases of the same order draw on top, so they win ties
        for (var ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            if (!canvas.IsActiveAndEnabled) continue;
            if (best is not null && canvas.EffectiveOrder <= best.EffectiveOrder) continue;
            if (canvas.TopHitAt(p) is not { } top) continue;
            best = canvas;
            hit = top;
        }
        return hit;
    }

    protected override void Update() => Process();

    /// <summary>One round of input handling from the engine's input; the update step calls it.</summary>
    public void Process()
    {
        var ui = UiSystem.Of(Engine);
        var input = Engine.Input;
        var pos = input.MousePosition;
        var delta = _hasLastPosition ? pos - _lastPosition : Vector2.Zero;
        _lastPosition = pos;
        _hasLastPosition = true;
        var hit = input.MousePresent ? RaycastGraphic(ui, new Vector2(pos.X, Engine.ScreenHeight - pos.Y))?.SceneObject : null;
        CurrentHover = hit;

        var left = _pointers[0];
        left.Position = pos;
        left.Delta = delta;
        left.PointerCurrentRaycast = hit;
        UpdateHover(left, hit);

        for (var b = 0; b < 3; b++)
        {
            var e = _pointers[b];
            e.Button = (PointerButton)b;
            e.Position = pos;
            e.Delta = delta;
            e.PointerCurrentRaycast = hit;
            var down = input.GetMouseButton(b);
            if (down && !_wasDown[b]) Press(e, hit);
            if (down && _wasDown[b]) Held(e, delta);
            if (!down && _wasDown[b]) Release(e, hit);
            _wasDown[b] = down;
        }

        if (input.MouseScrollDelta != 0 && hit is not null) Scroll(left, hit, input.MouseScrollDelta);

        if (Selected.IsAlive()) ExecuteEvents.Execute(Selected, _updateSelected ??= h => h.OnUpdateSelected(Engine.Input));
        else Selected = null;
    }

    // the handlers' calls are made where something happens, so a frame where nothing does makes no closures
    private Action<IUpdateSelectedHandler>? _updateSelected;

    private static void Scroll(PointerEventData left, SceneObject hit, float delta)
    {
        left.ScrollDelta = new Vector2(0, delta);
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(left));
        left.ScrollDelta = Vector2.Zero;
    }

    private void UpdateHover(PointerEventData e, SceneObject? hit)
    {
        if (e.PointerEnter == hit && (hit is null || !hit.IsDestroyed)) return;
        ChangeHover(e, hit);
    }

    private void ChangeHover(PointerEventData e, SceneObject? hit)
    {
        // the chain from the new target up; exits go to old objects not in it, deepest first, then enters likewise
        var chain = new List<SceneObject>();
        for (var t = hit?.Transform; t is not null; t = t.Parent) chain.Add(t.SceneObject);
        for (var i = 0; i < _hovered.Count; i++)
        {
            var old = _hovered[i];
            if (chain.Contains(old)) break;
            if (old.IsAlive()) ExecuteEvents.Execute<IPointerExitHandler>(old, h => h.OnPointerExit(e));
        }
        e.PointerEnter = hit;
        foreach (var o in chain)
        {
            if (_hovered.Contains(o)) break;
            ExecuteEvents.Execute<IPointerEnterHandler>(o, h => h.OnPointerEnter(e));
        }
        _hovered.Clear();
        _hovered.AddRange(chain);
    }

    private void Press(PointerEventData e, SceneObject? hit)
    {
        e.Reset();
        e.PressPosition = e.Position;
        e.EligibleForClick = true;
        e.Dragging = false;
        e.UseDragThreshold = true;
        e.RawPointerPress = hit;
        var downTarget = ExecuteEvents.GetEventHandler<IPointerDownHandler>(hit);
        var press = downTarget ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        // counted before the down handler runs: a text field selects a word on the second press's down
        var now = Engine.Time.UnscaledTime;
        if (press is not null && press == e.LastPress && now - e.ClickTime < MultiClickTime) e.ClickCount++;
        else e.ClickCount = 1;
        e.ClickTime = now;
        e.PointerPress = press;
        e.LastPress = press;
        if (downTarget is not null) ExecuteEvents.Execute<IPointerDownHandler>(downTarget, h => h.OnPointerDown(e));
        e.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (e.PointerDrag is not null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(e.PointerDrag, h => h.OnInitializePotentialDrag(e));
        if (e.Button == PointerButton.Left) SetSelected(ExecuteEvents.GetEventHandler<IUpdateSelectedHandler>(hit));
    }

    private void Held(PointerEventData e, Vector2 delta)
    {
        if (e.PointerDrag is null) return;
        if (!e.Dragging)
        {
            var far = (e.Position - e.PressPosition).LengthSquared() >= DragThreshold * DragThreshold;
            if (!far && e.UseDragThreshold) return;
            e.Dragging = true;
            ExecuteEvents.Execute<IBeginDragHandler>(e.PointerDrag, h => h.OnBeginDrag(e));
            // a press that became a drag is not a click, and the pressed object hears its release now
            if (e.PointerPress is not null && e.PointerPress != e.PointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
                e.PointerPress = null;
            }
            e.EligibleForClick = false;
        }
        if (delta != Vector2.Zero || e.Dragging) ExecuteEvents.Execute<IDragHandler>(e.PointerDrag, h => h.OnDrag(e));
    }

    private static void Release(PointerEventData e, SceneObject? hit)
    {
        if (e.PointerPress is not null)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
            var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
            if (e.EligibleForClick && clickTarget == e.PointerPress)
                ExecuteEvents.Execute<IPointerClickHandler>(e.PointerPress, h => h.OnPointerClick(e));
        }
        if (e.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(hit, h => h.OnDrop(e));
            if (e.PointerDrag is not null) ExecuteEvents.Execute<IEndDragHandler>(e.PointerDrag, h => h.OnEndDrag(e));
        }
        e.EligibleForClick = false;
        e.Dragging = false;
        e.PointerPress = null;
        e.RawPointerPress = null;
        e.PointerDrag = null;
    }
}
