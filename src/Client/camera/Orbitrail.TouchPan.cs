using System.Numerics;
using Realm.Engine.Input;

namespace Camrig;

/// <summary>
/// Touch panning for free focal movement: a drag of the set number of fingers slides the focal point with the
/// fingers' mean motion, or a quick swipe of them steps it a fixed distance per axis crossed far enough.
/// </summary>
public sealed partial class Orbitrail
{
    public PanControlType mobilePanType = PanControlType.Drag;
    public int mobilePanningTouchCount = 3;
    public float mobilePanSwipeActiveTime = 0.5f, mobilePanSwipeMinDistance = 150;
    public Vector2 mobilePanSwipeDistance = new(5, 5);
    public bool mobilePanBreakTargetLock = true;

    private bool _mobilePanSwipe;
    private float _mobilePanSwipeStartTime;
    private Vector2 _mobilePanSwipeStart;

    /// <summary>This frame's pan over the ground along the camera's flattened axes (zero without a pan).</summary>
    private Vector3 TouchPan(GameInput input, Vector3 right, Vector3 forward, Vector2 sensitivity, float dt)
    {
        if (!allowTouch || mobilePanningTouchCount < 1 || input.TouchCount != mobilePanningTouchCount) return Vector3.Zero;
        var step = mobilePanType == PanControlType.Drag ? PanDrag(input, right, forward, sensitivity, dt) : PanSwipe(input, right, forward);
        if (step != Vector3.Zero && mobilePanBreakTargetLock) lockToTarget = false;
        return step;
    }

    private Vector3 PanDrag(GameInput input, Vector3 right, Vector3 forward, Vector2 sensitivity, float dt)
    {
        var moved = false;
        var delta = Vector2.Zero;
        foreach (var t in input.Touches)
        {
            if (t.Phase is not (TouchPhase.Moved or TouchPhase.Stationary)) return Vector3.Zero;
            moved |= t.Phase == TouchPhase.Moved;
            delta += t.DeltaPosition;
        }
        if (!moved) return Vector3.Zero;
        // read like the pointer axes, so a finger pans as far as the mouse drag over the same pixels
        var axis = delta / input.TouchCount * input.MouseAxisSensitivity;
        var x = axis.X * sensitivity.X * (mouseDragInvertHorizontal ? 1 : -1);
        var y = axis.Y * sensitivity.Y * (mouseDragInvertVertical ? 1 : -1);
        return right * x * dt + forward * y * dt;
    }

    private Vector3 PanSwipe(GameInput input, Vector3 right, Vector3 forward)
    {
        var centre = Vector2.Zero;
        bool began = false, ended = false;
        foreach (var t in input.Touches)
        {
            centre += t.Position;
            began |= t.Phase == TouchPhase.Began;
            ended |= t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        }
        centre /= input.TouchCount;
        var now = (float)Engine.Time.RealtimeSinceStartup;
        if (began)
        {
            (_mobilePanSwipe, _mobilePanSwipeStart, _mobilePanSwipeStartTime) = (true, centre, now);
            return Vector3.Zero;
        }
        if (!ended)
        {
            if (now - _mobilePanSwipeStartTime > mobilePanSwipeActiveTime) _mobilePanSwipe = false;
            return Vector3.Zero;
        }
        if (!_mobilePanSwipe) return Vector3.Zero;
        _mobilePanSwipe = false;
        var travel = centre - _mobilePanSwipeStart;
        var step = Vector3.Zero;
        // the ground follows the fingers, so the focal point goes the other way
        if (MathF.Abs(travel.X) > mobilePanSwipeMinDistance)
            step -= right * MathF.Sign(travel.X) * mobilePanSwipeDistance.X * (mouseDragInvertHorizontal ? -1 : 1);
        if (MathF.Abs(travel.Y) > mobilePanSwipeMinDistance)
            step -= forward * MathF.Sign(travel.Y) * mobilePanSwipeDistance.Y * (mouseDragInvertVertical ? -1 : 1);
        return step;
    }
}
