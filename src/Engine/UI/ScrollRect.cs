/*
 * Turns pointer events and per-frame time into changes of the content's anchored position, the one
 * value that scrolling moves. The begin-drag handler records where pointer and content started,
 * drag events place the content from that start, and the wheel adds steps to the current position.
 * LateUpdate then springs or glides the content while no drag runs, measures velocity while one
 * does, and raises the change event. All paths share the view and content boxes, which
 * UpdateBounds must refresh before CalculateOffset or the normalised position reads them.
 */
using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content goes anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stays within the view.</summary>
    Clamped,
}

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the wheel, with elastic edges and inertia on the
/// unscaled clock. Normalised position 0 is the left or bottom end, 1 the right or top end.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Set together when a drag begins: the pointer in the view's local space and the content's
    /// anchored position. OnDrag works from this pair, not from the last event.
    /// </summary>
    private Vector2 _pointerStart, _contentStart;
    private UiRect _viewBounds, _contentBounds;
    /// <summary>
    /// The state at the last recorded change, compared in LateUpdate to decide whether to notify.
    /// The position also serves there as the base for measuring drag velocity.
    /// </summary>
    private UiRect _prevView, _prevContent;
    private Vector2 _prevPosition;
    private bool _hasPrev;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the content takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The share of the velocity left after a second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1;
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    /// <summary>
    /// A destroyed viewport counts as unset. The result can still be null when the object has no
    /// RectTransform, so callers check it.
    /// </summary>
    private RectTransform? ViewRect => Viewport is { IsDestroyed: false } v ? v : SceneObject.GetComponent<RectTransform>();

    public void StopMovement() => _velocity = Vector2.Zero;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    private static float Min(UiRect r, int axis) => axis == 0 ? r.X : r.Y;
    private static float Size(UiRect r, int axis) => axis == 0 ? r.Width : r.Height;

    /// <summary>
    /// Divides the content hidden before the view's left or bottom edge by all that is hidden. With
    /// a view from 0 to 100 and content from -50 to 250, that is 50 / 200 = 0.25. When nothing is
    /// hidden the division would be by zero, so the answer is just 0 or 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var content = Size(_contentBounds, axis);
        var view = Size(_viewBounds, axis);
        if (content <= view) return Min(_viewBounds, axis) > Min(_contentBounds, axis) ? 1 : 0;
        return (Min(_viewBounds, axis) - Min(_contentBounds, axis)) / (content - view);
    }

    /// <summary>
    /// Inverts GetNormalized: for a view from 0 to 100 and content from -50 to 250, the value 0.5
    /// wants the content's minimum at -100, so it moves by -50. The value isn't limited to 0..1,
    /// and Horizontal and Vertical aren't consulted.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (Content is not { IsDestroyed: false } content) return;
        UpdateBounds();
        var hidden = Size(_contentBounds, axis) - Size(_viewBounds, axis);
        var wantedMin = Min(_viewBounds, axis) - value * hidden;
        var delta = wantedMin - Min(_contentBounds, axis);
        if (MathF.Abs(delta) <= 0.01f) return;
        var p = content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        content.AnchoredPosition = p;
        // Stops the glide on this axis only; otherwise LateUpdate would carry the content away
        // from the position just set.
        if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
        UpdateBounds();
    }

    /// <summary>The view's rectangle and the content's box in the view's local space; content smaller than the view counts as the view's size.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        if (view is null || Content is not { IsDestroyed: false } content)
        {
            _viewBounds = _contentBounds = default;
            return;
        }
        _viewBounds = view.Rect;
        Span<Vector2> corners = stackalloc Vector2[4];
        content.GetCanvasCorners(corners);
        // A view scaled to zero has no inverse; the content box then keeps its previous value.
        if (!Matrix3x2.Invert(view.LocalToCanvas, out var toView)) return;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, toView);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var size = max - min;
        var centre = (min + max) / 2;
        var pivot = content.Pivot;
        // Small content is widened about its pivot, so the edge it is anchored by stays put.
        // Content from 0 to 40 with pivot 0 in a view 100 wide has its centre moved from 20 to 50,
        // giving a box from 0 to 100.
        var excess = _viewBounds.Size - size;
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Width; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Height; }
        _contentBounds = new UiRect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>How far the content would have to move back after moving by <paramref name="delta"/> to stay in the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted) return offset;
        var min = _contentBounds.Min;
        var max = _contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            var minOffset = _viewBounds.X - min.X;
            var maxOffset = _viewBounds.XMax - max.X;
            // A negative minOffset is a gap at the left, a positive maxOffset one at the right.
            // With the view from 0 to 100 and content from -50 to 250, a delta of 70 puts the left
            // edge at 20 and yields -20. The 0.001 margin keeps rounding from counting as a gap.
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            var minOffset = _viewBounds.Y - min.Y;
            var maxOffset = _viewBounds.YMax - max.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Maps an overshoot to a smaller one with the same sign that approaches viewSize but doesn't
    /// reach it. An overshoot of 100 in a view of 200 gives (1 - 1 / 1.275) * 200, about 43.
    /// </summary>
    private static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    private void SetContentPosition(Vector2 position)
    {
        if (Content is not { IsDestroyed: false } content) return;
        var current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        // Skipping an unchanged position saves a write and a bounds update.
        if (position == current) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData e)
    {
        // Pressing catches gliding content even if no drag follows.
        if (e.Button == PointerButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null || ViewRect is not { } view) return;
        UpdateBounds();
        if (!view.ScreenPointToLocalPoint(e.Position, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != PointerButton.Left || Content is null || ViewRect is not { } view) return;
        if (!view.ScreenPointToLocalPoint(e.Position, out var cursor)) return;
        UpdateBounds();
        // Counted from the start of the drag, so the rubber resistance applied below doesn't build
        // up from event to event.
        var position = _contentStart + (cursor - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // First brought back fully to the edge; elastic movement then gives back the damped part,
        // as subtracting a RubberDelta of the offset's sign moves outwards again.
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        // wheel up shows what is above: the content moves down
        delta.Y *= -1;
        // With one axis enabled, the larger of the two wheel deltas drives it, so a sideways wheel
        // still scrolls a vertical list: (3, -1) becomes (0, 3).
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only clamped movement is limited here; an elastic overshoot is left for LateUpdate to
        // spring back.
        if (MovementType == ScrollMovement.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    protected override void LateUpdate()
    {
        if (Content is not { IsDestroyed: false } content) return;
        UpdateBounds();
        var dt = Engine.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var p = axis == 0 ? position.X : position.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                var o = axis == 0 ? offset.X : offset.Y;
                // Past an edge the spring takes over, even with inertia off, and starts from the
                // current velocity, so a glide runs into it smoothly.
                if (MovementType == ScrollMovement.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // half a second leaves about 37% of the speed. Below 1 unit per second it is
                    // cut to zero, so the glide ends.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; }
                else { position.Y = p; _velocity.Y = v; }
            }
            if (MovementType == ScrollMovement.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var fresh = (content.AnchoredPosition - _prevPosition) / dt;
            // Blends in the measured speed to smooth out jitter: a frame of 0.02 s takes 20% of
            // it, one of 0.1 s or longer all of it. The result is the glide's starting speed on
            // release.
            _velocity = Vector2.Lerp(_velocity, fresh, Math.Min(1, dt * 10));
        }
        if (!_hasPrev || _viewBounds != _prevView || _contentBounds != _prevContent || content.AnchoredPosition != _prevPosition)
        {
            // The first pass only records a baseline and raises no event. The state is stored
            // before the listeners run, so content they move is noticed on the next LateUpdate.
            var notify = _hasPrev;
            _prevView = _viewBounds;
            _prevContent = _contentBounds;
            _prevPosition = content.AnchoredPosition;
            _hasPrev = true;
            if (notify) OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>A critically damped spring towards <paramref name="target"/> (the usual game-maths smooth damp).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps the division below finite when Elasticity is zero or negative.
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // A polynomial approximation of e^-x, cheaper than the exponential.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step passed the target from either side; the value then lands on the
        // target and the velocity becomes zero. The division needs dt above zero, which LateUpdate
        // checks before calling.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
