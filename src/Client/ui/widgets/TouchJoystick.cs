using System.Numerics;
using Realm.Engine;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Color = Realm.Engine.Scene.Color;

namespace tq.ui.ext;

/// <summary>A move of the on-screen joystick: which joystick, its axis (x right, y up, length up to 1).</summary>
public readonly record struct JoystickMove(string name, Vector2 axis);

/// <summary>
/// The on-screen move joystick of the touch control: an area image with a knob. A press and drag inside the area
/// moves the knob (and reports moves); the desktop's keyboard joystick moves it as well, so the player sees the
/// direction held. Reports each frame of movement and the end of a move. Main thread.
/// </summary>
public sealed class TouchJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Image? area;
    public Image? touch;
    /// <summary>How far the knob travels from the centre, in the area's units.</summary>
    public float radius = 70;
    public bool visible = true;
    public bool activated = true;
    public bool inertia = true;
    public bool isSelected = true;
    public float controlScale = 1;

    private bool _pressed;
    private bool _keyboard;
    private Vector2 _axis;

    public event Action<JoystickMove>? onMove;
    public event Action<JoystickMove>? onMoveEnd;

    public Vector2 Axis => _axis;
    public bool IsMoving => _pressed || _keyboard;

    public Color areaColor
    {
        get => area?.Color ?? Color.White;
        set { if (area is not null) area.Color = value; }
    }

    public Color touchColor
    {
        get => touch?.Color ?? Color.White;
        set { if (touch is not null) touch.Color = value; }
    }

    public void ResetControlScale(float scale)
    {
        controlScale = scale;
        Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    public void SetVisible(bool show)
    {
        visible = show;
        if (area is not null) area.Enabled = show;
        if (touch is not null) touch.Enabled = show;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!activated || !Enabled) return;
        _pressed = true;
        Follow(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (_pressed) Follow(e.Position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!_pressed) return;
        _pressed = false;
        End();
    }

    private void Follow(Vector2 screen)
    {
        var rt = area?.RectTransform ?? GetComponent<RectTransform>();
        if (rt is null || !rt.ScreenPointToLocalPoint(screen, out var local)) return;
        var offset = local - rt.Rect.Center;
        if (offset.Length() > radius) offset = Vector2.Normalize(offset) * radius;
        SetAxis(radius > 0 ? offset / radius : Vector2.Zero);
    }

    private void SetAxis(Vector2 axis)
    {
        _axis = axis;
        if (touch is not null) touch.RectTransform.AnchoredPosition = axis * radius;
        onMove?.Invoke(new JoystickMove(Name, axis));
    }

    private void End()
    {
        _axis = Vector2.Zero;
        if (touch is not null) touch.RectTransform.AnchoredPosition = Vector2.Zero;
        onMoveEnd?.Invoke(new JoystickMove(Name, Vector2.Zero));
    }

    protected override void Update()
    {
        if (_pressed || !activated) return;
        var input = Engine.GameInput;
        if (input.JoystickHeld)
        {
            _keyboard = true;
            SetAxis(input.JoystickAxis);
        }
        else if (_keyboard)
        {
            _keyboard = false;
            End();
        }
    }
}
