/*
 * Keeps a number within two limits and mirrors it in the anchors of a fill and a handle. Property
 * writes, pointer presses and drags all end in Set, which clamps, optionally rounds, stores,
 * redraws and then notifies. Until the component has an owner, Set only stores the raw number, and
 * OnEnable later brings it within the limits. UpdateVisuals also runs every LateUpdate, so changes
 * that leave the value alone, such as a new direction or limit, still reach the screen.
 */
using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, shown by a fill (anchored to the value, or a filled image's amount)
/// and a handle; pressing or dragging in the slider sets the value under the pointer.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min, _max = 1, _value;
    private bool _wholeNumbers;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// Moving a limit passes the current value through Set again, so it can change the value and
    /// raise the event: with a value of 8, lowering the maximum to 5 stores 5 and reports it.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, notify: true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, notify: true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); } }

    public float Value { get => _value; set => Set(value, notify: true); }

    public float NormalizedValue
    {
        // Equal limits give 0 rather than dividing zero by zero. Swapped limits still work because
        // both differences change sign: from 10 to 0, a value of 2.5 gives -7.5 / -10 = 0.75.
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        if (OwnerOrNull is null)
        {
            // template fields arrive in any order: clamp once the limits are all in
            _value = value;
            return;
        }
        // Math.Clamp throws when its minimum exceeds its maximum, so the limits are sorted first.
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        var v = Math.Clamp(value, lo, hi);
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        // The value and visuals are updated before listeners run, so a handler sees the new state,
        // and one that writes the same value back stops at the equality check.
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        var raw = _value;
        // NaN equals nothing, so Set cannot return early and the clamped value is always stored,
        // here without an event.
        _value = float.NaN;
        Set(raw, notify: false);
        UpdateVisuals();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        UpdateVisuals();
    }

    /// <summary>Anchors the fill and the handle to the value.</summary>
    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (FillRect is { IsDestroyed: false } fill)
        {
            Vector2 amin = fill.AnchorMin, amax = fill.AnchorMax;
            if (fill.SceneObject.GetComponent<Image>() is { Type: ImageType.Filled } image)
            {
                // A filled image does its own cutting, so its rectangle spans the whole axis.
                image.FillAmount = n;
                SetAxis(ref amin, axis, 0);
                SetAxis(ref amax, axis, 1);
            }
            else if (Reversed)
            {
                // The fill grows from the far end: at 0.25 it covers 0.75 to 1.
                SetAxis(ref amin, axis, 1 - n);
                SetAxis(ref amax, axis, 1);
            }
            else
            {
                SetAxis(ref amin, axis, 0);
                SetAxis(ref amax, axis, n);
            }
            fill.AnchorMin = amin;
            fill.AnchorMax = amax;
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            Vector2 amin = handle.AnchorMin, amax = handle.AnchorMax;
            var at = Reversed ? 1 - n : n;
            SetAxis(ref amin, axis, at);
            SetAxis(ref amax, axis, at);
            handle.AnchorMin = amin;
            handle.AnchorMax = amax;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    /// <summary>The rectangle the pointer is measured against: the handle's or the fill's area, else the slider's own.</summary>
    private RectTransform? ClickRect =>
        HandleRect?.ParentRect ?? FillRect?.ParentRect ?? SceneObject.GetComponent<RectTransform>();

    private void SetFromPointer(PointerEventData e)
    {
        if (ClickRect is not { } area || !area.ScreenPointToLocalPoint(e.Position, out var local)) return;
        var r = area.Rect;
        var axis = Axis;
        var size = axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // With a left edge of -50 and a width of 200, a pointer at 0 gives 50 / 200 = 0.25, or
        // 0.75 when reversed; dragging past an end holds that end.
        var t = Math.Clamp(((axis == 0 ? local.X - r.X : local.Y - r.Y)) / size, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        base.OnPointerDown(e);
        SetFromPointer(e);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        SetFromPointer(e);
    }

    // a slider follows the pointer from the first pixel
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;
}
