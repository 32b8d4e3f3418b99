/*
 * Turns a frame's mouse, touch, joystick and key input into the orbit camera's wanted yaw and
 * pitch (_angle) and its distance. Update first settles whether the pointer is on the interface,
 * because Rotate and Zoom both test istouch_UI, then runs them while the camera is controllable
 * and ends with the focal point, idle and fade steps. Rotate picks one source per frame, pointer
 * or stick before keys, and otherwise eases back toward the home angles or the target's yaw. Touch
 * gestures go through TouchDrag, Swipe or Twist, which leave out the joystick's finger. Follow is
 * separate: it places the focal point from the target's position, the offset and the soft-tracking
 * radius.
 */
using System.Numerics;
using Realm.Engine.Input;

namespace Camrig;

public sealed partial class Orbitrail
{
    /// <summary>
    /// Wrapped so that it compares directly with the pitch in _angle.Y: an Euler reading of 350
    /// becomes -10.
    /// </summary>
    private float CameraPitch => OrbitMath.Wrap180(Transform.EulerAngles.X);

    protected override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        var input = Engine.GameInput;
        var hooks = ClientRuntime.Current.Camera;
        if (stayBehindTarget_time > 0) stayBehindTarget_time -= dt;
        // Cleared even when _controllable is false, so a camera that takes no input does not go on
        // reporting the user in control.
        _userInControl = false;
        istouch_UI = PointerOnInterface(input, hooks);
        var mouse = Engine.Input;
        // A left press that starts on the interface blocks mouse rotation until that button lifts,
        // even if the pointer slides off meanwhile. This needs istouch_UI from the line above, so
        // the order matters.
        if (istouch_UI && mouse.GetMouseButtonDown(0)) isClickMouseButtonUI = true;
        if (mouse.GetMouseButtonUp(0)) isClickMouseButtonUI = false;
        if (_controllable)
        {
            Rotate(input, hooks, dt);
            Zoom(input, hooks, dt);
        }
        EnsureFocalPoint();
        MoveFocalPoint(input, dt);
        IdleOrbit(input, dt);
        FadeTarget();
    }

    /// <summary>
    /// Without touch, the mouse pointer is asked about as id -1. With a moving joystick of known
    /// finger, the first other finger decides; a lone touch is looked up under the joystick's id.
    /// Two touches count only if both are over the interface. Where no case applies, such as no
    /// touches or three without the joystick, the previous frame's answer stands.
    /// </summary>
    private bool PointerOnInterface(GameInput input, tq.camera.CameraHooks hooks)
    {
        if (!allowTouch) return hooks.PointerOverUi(-1);
        var joyFinger = hooks.JoystickFingerId();
        if (hooks.JoystickMoving() && joyFinger != -1)
        {
            if (input.TouchCount < 2) return hooks.PointerOverUi(joyFinger);
            foreach (var t in input.Touches)
            {
                // The first finger that is not the joystick's settles the answer; later ones are
                // not looked at.
                if (t.FingerId == joyFinger) continue;
                return LatchedOverUi(t, hooks, ref isTouchUIAtBegin0);
            }
            return istouch_UI;
        }
        if (input.TouchCount == 2) return hooks.PointerOverUi(input.GetTouch(0).FingerId) && hooks.PointerOverUi(input.GetTouch(1).FingerId);
        if (input.TouchCount == 1) return LatchedOverUi(input.GetTouch(0), hooks, ref isTouchUIAtBegin1);
        return istouch_UI;
    }

    /// <summary>A touch that began on the interface counts as on it until it lifts, wherever it slides.</summary>
    private static bool LatchedOverUi(Touch t, tq.camera.CameraHooks hooks, ref bool latch)
    {
        switch (t.Phase)
        {
            case TouchPhase.Began:
                var over = hooks.PointerOverUi(t.FingerId);
                if (over) latch = true;
                return over;
            case TouchPhase.Moved or TouchPhase.Stationary:
                // A touch that began elsewhere also counts, but only while it is above the
                // interface, since the latch stays unset.
                return latch || hooks.PointerOverUi(t.FingerId);
            // An ended or cancelled touch clears the latch for the next one and already reports
            // false in this frame.
            default:
                latch = false;
                return false;
        }
    }

    /// <summary>
    /// Button 0 is left, 1 right and 2 middle; each counts only with its own permission.
    /// </summary>
    private bool ButtonRotates(Realm.Engine.Input.InputState m) =>
        m.GetMouseButton(0) && allowRotationLeft || m.GetMouseButton(2) && allowRotationMiddle || m.GetMouseButton(1) && allowRotationRight;

    /// <summary>
    /// Three outcomes, tried in order: pointer or stick, then keys, then idle. The first two return
    /// early, so the return timers and the cursor release at the end run only in frames without
    /// rotation.
    /// </summary>
    private void Rotate(GameInput input, tq.camera.CameraHooks hooks, float dt)
    {
        var m = Engine.Input;
        float stickX = 0, stickY = 0;
        if (useJoystick)
        {
            stickX = input.GetAxis(joystickHorizontalAxis);
            stickY = input.GetAxis(joystickVerticalAxis);
        }
        var stick = stickX != 0 || stickY != 0;
        // A deflected stick passes this gate by itself, but allowRotation and the interface test
        // can still refuse it.
        var pointer = allowRotation && !(disableRotationOverGui && istouch_UI)
            && (stick || MouseLookApplies || ButtonRotates(m) || allowTouch && input.TouchCount > 0);
        if (pointer)
        {
            _userInControl = true;
            _returnTimer = 0;
            float x = 0, y = 0;
            if (allowTouch)
            {
                switch (mobileRotationType)
                {
                    case RotationControlType.Drag:
                        if (TouchDrag(input, hooks, dt) is { } drag) (x, y) = (drag.X * touchSensitivity, drag.Y * touchSensitivity);
                        break;
                    case RotationControlType.Swipe:
                        // Swipe and Twist write to _angle directly and leave x and y at 0; the
                        // limits and wrapping further down still apply to their result.
                        Swipe(input, hooks);
                        break;
                    case RotationControlType.TwoTouchRotate:
                        Twist(input, hooks);
                        break;
                }
            }
            else
            {
                mouseInWindowscreen = m.MousePosition.X >= 0 && m.MousePosition.Y >= 0 && m.MousePosition.X <= Engine.ScreenWidth && m.MousePosition.Y <= Engine.ScreenHeight;
                if (mouseInWindowscreen && !isClickMouseButtonUI && (MouseLookApplies || ButtonRotates(m)))
                {
                    x = input.GetAxis(mouseHorizontalAxis) * rotationSensitivity.X;
                    y = input.GetAxis(mouseVerticalAxis) * rotationSensitivity.Y;
                }
            }
            if (useJoystick)
            {
                x += stickX * joystickSensitivity.X;
                y += stickY * joystickSensitivity.Y;
            }
            var mouseX = input.GetAxis(mouseHorizontalAxis);
            _angle.X += invertRotationX ? -x : x;
            if (limitAngleX) _angle.X = Math.Clamp(_angle.X, minAngleX, maxAngleX);
            if (mouseX != 0) isRotate = true;
            // Manual turning restarts the hold that delays the swing behind the target. While the
            // mouse axis is within 0.3 of zero, the yaw goes back to the camera's own and the step
            // just added is dropped: an axis of 0.2 at sensitivity 5 adds 1 degree, then loses it.
            // A swipe that registered sets istouch and so keeps its turn.
            if (stayBehindTarget && !istouch)
            {
                stayBehindTarget_time = stayBehindTarget_time_guding;
                if (mouseX > -0.3f && mouseX < 0.3f) _angle.X = CameraYaw;
            }
            // move_arrows needs the pitch from before the step, to restore it near the ground, and
            // the signed step, where a positive move_a means the pitch went down. It does nothing
            // while the photo shift is zero. The pitch clamp follows it, so the limits also bind
            // its corrections.
            move_b = _angle.Y;
            _angle.Y -= invertRotationY ? -y : y;
            move_a = invertRotationY ? -y : y;
            move_arrows(move_a, move_b, true);
            if (limitAngleY) _angle.Y = Math.Clamp(_angle.Y, minAngleY, maxAngleY);
            _angle = new Vector2(OrbitMath.Wrap180(_angle.X), OrbitMath.Wrap180(_angle.Y));
            // Comes last because it may store _angle as the home angles or turn objects to it. It
            // also sets CursorLocked, which MouseLookApplies reads on the next frame.
            ButtonOptions(input);
            return;
        }
        var keyLeft = input.GetKey(keyRotateLeft);
        var keyRight = input.GetKey(keyRotateRight);
        var keyUp = input.GetKey(keyRotateUp);
        var keyDown = input.GetKey(keyRotateDown);
        if (allowRotationKeys && (keyLeft || keyRight || keyUp || keyDown))
        {
            _userInControl = true;
            _returnTimer = 0;
            // Opposite keys cancel to 0 yet still count as user control. The step is per frame and
            // not scaled by dt: left at sensitivity 2 adds 2 degrees of yaw each frame.
            var h = keyLeft && !keyRight ? 1 : keyRight && !keyLeft ? -1 : 0;
            _angle.X += h * (invertRotationX ? -rotationKeySensitivity.X : rotationKeySensitivity.X);
            if (limitAngleX) _angle.X = Math.Clamp(_angle.X, minAngleX, maxAngleX);
            if (h != 0) isRotate = true;
            if (stayBehindTarget)
            {
                stayBehindTarget_time = stayBehindTarget_time_guding;
                if (h == 0) _angle.X = CameraYaw;
            }
            var v = keyUp && !keyDown ? -1 : keyDown && !keyUp ? 1 : 0;
            move_b = _angle.Y;
            // Up yields a negative step that is then subtracted: from pitch 30 at sensitivity 2,
            // move_a is -2 and the pitch becomes 32.
            move_a = v * (invertRotationY ? -rotationKeySensitivity.Y : rotationKeySensitivity.Y);
            // keys always respect the pitch limits, whatever limitAngleY says
            _angle.Y = Math.Clamp(_angle.Y - move_a, minAngleY, maxAngleY);
            move_arrows(move_a, move_b, true);
            _angle = new Vector2(OrbitMath.Wrap180(_angle.X), OrbitMath.Wrap180(_angle.Y));
            return;
        }
        _userInControl = false;
        StoreOriginOnKey(input);
        // Once returnDelay has passed without rotation, the home angles become the wanted ones.
        // While the photo screen is up neither branch runs, so the framing held in _angle
        // survives.
        if (returnToOrigin && !isPhotograp_ui)
        {
            if (_returnTimer < returnDelay) _returnTimer += dt;
            else if (ReturnAllowed(input)) _angle = originRotation;
        }
        else if (!isPhotograp_ui && !returnToOrigin)
        {
            _angle.X = CameraYaw;
        }
        // Runs after the origin return, so the target's yaw replaces the home yaw when both apply.
        // While stayBehindTarget_time is still counting down, the camera keeps its present yaw
        // instead.
        if (target is not null && stayBehindTarget)
        {
            if (_returnTimer < returnDelay) _returnTimer += dt;
            else if (stayBehindTarget_time > 0) _angle.X = CameraYaw;
            else if (StayBehindAllowed(input)) _angle.X = TargetYaw;
        }
        CursorLocked = false;
    }

    private void StoreOriginOnKey(GameInput input)
    {
        // A key code of 0 means no key is assigned.
        if (setOriginKey != 0 && input.GetKey(setOriginKey)) originRotation = _angle;
    }

    /// <summary>This frame's drag of the rotating finger (never the joystick's), once the drag delay has passed.</summary>
    private Vector2? TouchDrag(GameInput input, tq.camera.CameraHooks hooks, float dt)
    {
        if (mobileRotationType != RotationControlType.Drag || input.TouchCount == 0) return null;
        var joyFinger = hooks.JoystickFingerId();
        Touch? chosen = null;
        if (hooks.JoystickMoving() && joyFinger != -1)
        {
            foreach (var t in input.Touches)
                if (t.FingerId != joyFinger) { chosen = t; break; }
        }
        else chosen = input.GetTouch(0);
        if (chosen is not { } touch) return null;
        if (touch.Phase == TouchPhase.Began)
        {
            _touchTimer = 0;
            return null;
        }
        if (touch.Phase is not (TouchPhase.Moved or TouchPhase.Stationary)) return null;
        // Movement made during the delay is dropped. With a delay of 0.1 and frames of 0.04, the
        // timer reads 0.04, 0.08 and 0.12, and the fourth frame is the first to return a drag.
        if (_touchTimer < mobileRotationDelay)
        {
            _touchTimer += dt;
            return null;
        }
        return touch.DeltaPosition;
    }

    /// <summary>A quick swipe turns by a fixed amount per axis it crossed far enough, once, when the finger lifts.</summary>
    private void Swipe(GameInput input, tq.camera.CameraHooks hooks)
    {
        if (input.TouchCount is < 1 or > 2) return;
        var joyFinger = hooks.JoystickFingerId();
        var touch = input.GetTouch(0);
        // With two touches, the second is used when the first belongs to the joystick.
        if (input.TouchCount == 2 && touch.FingerId == joyFinger && input.GetTouch(1).FingerId != joyFinger) touch = input.GetTouch(1);
        var now = (float)Engine.Time.RealtimeSinceStartup;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                _mobileSwipe = true;
                _mobileSwipeStart = touch.Position;
                _mobileSwipeStartTime = now;
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                // A finger held longer than mobileSwipeActiveTime disarms the swipe, so lifting it
                // then turns nothing.
                if (now - _mobileSwipeStartTime > mobileSwipeActiveTime) _mobileSwipe = false;
                break;
            case TouchPhase.Ended when _mobileSwipe:
                istouch = false;
                var travel = touch.Position - _mobileSwipeStart;
                float sx = 0, sy = 0;
                // Each axis is tested alone and only its sign is kept: with a minimum of 50, a
                // travel of (80, -20) turns the yaw by one full amount and leaves the pitch.
                if (MathF.Abs(travel.X) > mobileSwipeMinDistance)
                {
                    sx = MathF.Sign(travel.X) * (invertRotationX ? -1 : 1);
                    istouch = true;
                }
                if (MathF.Abs(travel.Y) > mobileSwipeMinDistance)
                {
                    sy = MathF.Sign(travel.Y) * (invertRotationY ? -1 : 1);
                    istouch = true;
                }
                if (!istouch_UI)
                {
                    move_b = _angle.Y;
                    _angle.X += sx * mobileSwipeRotationAmount.X;
                    _angle.Y += sy * mobileSwipeRotationAmount.Y;
                    move_a = -(sx * mobileSwipeRotationAmount.X);
                    move_arrows(move_a, move_b, true);
                }
                _mobileSwipe = false;
                break;
        }
    }

    /// <summary>Two fingers (neither the joystick's) turning about each other turn the camera's yaw.</summary>
    private void Twist(GameInput input, tq.camera.CameraHooks hooks)
    {
        if (input.TouchCount != 2) return;
        Touch a = input.GetTouch(0), b = input.GetTouch(1);
        var joyFinger = hooks.JoystickFingerId();
        if (joyFinger != -1 && (a.FingerId == joyFinger || b.FingerId == joyFinger)) return;
        // A new finger only sets the baseline; otherwise the first frame would turn by the
        // difference from an earlier gesture.
        if (a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began)
        {
            _mobileAngle = OrbitMath.GetAngle(a.Position, b.Position);
            return;
        }
        if (a.Phase != TouchPhase.Moved && b.Phase != TouchPhase.Moved) return;
        var angle = OrbitMath.GetAngle(a.Position, b.Position);
        var change = _mobileAngle - angle;
        // Takes the short way round: a stored 350 and a present 10 give 340, which becomes -20.
        if (change > 180) change -= 360;
        else if (change < -180) change += 360;
        _angle.X += change * touchSensitivity;
        _mobileAngle = angle;
    }

    private void Zoom(GameInput input, tq.camera.CameraHooks hooks, float dt)
    {
        if (disableZoomOverGui && istouch_UI || !(allowZoom || allowZoomKeys)) return;
        if (allowTouch)
        {
            if (input.TouchCount != 2) return;
            Touch a = input.GetTouch(0), b = input.GetTouch(1);
            var joyFinger = hooks.JoystickFingerId();
            // A pinch is refused if either finger drives the joystick, or if the joystick moves
            // and its finger is unknown.
            if (hooks.JoystickMoving() && (joyFinger == -1 || a.FingerId == joyFinger || b.FingerId == joyFinger)) return;
            // Last frame's finger spacing less the present one, so pinching together is positive
            // and moves the camera away: 200 shrinking to 180 gives 20, which at speed 0.05 adds 1
            // to the distance.
            var p = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition) - Vector2.Distance(a.Position, b.Position);
            // The flag cancels one frame of pinch and is used up by doing so.
            if (isMoveJoy)
            {
                p = 0;
                isMoveJoy = false;
            }
            if (zoomSmoothing > 20) zoomSmoothing = 1;
            var speed = autoAdjustMobileZoomSpeed ? Lerp(minMobileZoomSpeed, maxMobileZoomSpeed, Fraction()) : mobileZoomSpeed;
            distance = Math.Clamp(distance + p * speed, minDistance, maxDistance);
            return;
        }
        var w = allowZoom ? input.GetAxis("Mouse ScrollWheel") : 0;
        var factor = 1f;
        if (allowZoomKeys)
        {
            bool inHeld = input.GetKey(keyZoomIn), outHeld = input.GetKey(keyZoomOut);
            // Capped at keyZoomDelay and reset on release. A key gives one step when pressed, then
            // one per frame once the delay is full; holding both keys gives none and leaves the
            // wheel's value in force.
            _zoomInTimer = inHeld ? MathF.Min(_zoomInTimer + dt, keyZoomDelay) : 0;
            _zoomOutTimer = outHeld ? MathF.Min(_zoomOutTimer + dt, keyZoomDelay) : 0;
            if (inHeld != outHeld)
            {
                factor = zoomKeySensitivity;
                if (inHeld && (input.GetKeyDown(keyZoomIn) || _zoomInTimer >= keyZoomDelay)) w = 1;
                if (outHeld && (input.GetKeyDown(keyZoomOut) || _zoomOutTimer >= keyZoomDelay)) w = -1;
            }
        }
        if (w == 0) return;
        var step = autoAdjustZoomSpeed ? Lerp(minZoomSpeed, maxZoomSpeed, Fraction()) : zoomSpeed;
        if (zoomSmoothing > 20) zoomSmoothing = 1;
        // only the sign of the wheel counts: one tick is one step, however far the wheel turned
        var change = (w > 0 ? -step : step) * (invertZoom ? -1 : 1);
        distance = Math.Clamp(distance + factor * change, minDistance, maxDistance);
    }

    /// <summary>
    /// Where the distance lies between its limits, 0 to 1: with limits 2 and 10, a distance of 6
    /// gives 0.5. Equal limits give 0 and avoid dividing by zero.
    /// </summary>
    private float Fraction() => maxDistance > minDistance ? (distance - minDistance) / (maxDistance - minDistance) : 0;

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);

    private void Follow(float dt)
    {
        if (_focalPoint is null || target is null) return;
        var offset = relativeOffset ? Vector3.Transform(targetOffset, target.Rotation) : targetOffset;
        _currentOffset = smoothOffset ? Vector3.Lerp(_currentOffset, offset, Math.Clamp(dt * smoothOffsetSpeed, 0, 1)) : offset;
        var wanted = target.Position + _currentOffset;
        if (focusOnAllTargets)
        {
            var sum = target.Position;
            foreach (var t in secondaryTargets) if (!t.SceneObject.IsDestroyed) sum += t.Position;
            wanted = sum / (secondaryTargets.Count + 1) + _currentOffset;
        }
        var point = wanted;
        if (softTracking && softTrackingRadius > 0)
        {
            // The shake is taken off before measuring and put back afterwards, so it neither
            // counts as a gap nor builds up from frame to frame.
            var current = _focalPoint.Position - _shakeOffset;
            var gap = Vector3.Distance(current, wanted);
            // Within the radius the point rests. Beyond it, the step grows with the gap: speed 3,
            // dt 0.02, radius 2 and gap 4 move it 3 * 0.02 * 2 = 0.12 units. The clamp prevents
            // overshoot on long frames.
            point = gap > softTrackingRadius
                ? Vector3.Lerp(current, wanted, Math.Clamp(softTrackingSpeed * dt * (gap / softTrackingRadius) / gap, 0, 1))
                : current;
        }
        _focalPoint.Position = point + _shakeOffset;
        _wantedFocalPosition = _focalPoint.Position;
    }

    private void IdleOrbit(GameInput input, float dt)
    {
        if (!timeoutRotation || _focalPoint is null) return;
        if (_currentRotationTimeout < timeoutRotationDelay)
        {
            _currentRotationTimeout = MathF.Min(_currentRotationTimeout + dt, timeoutRotationDelay);
            // Saved once, in the frame the delay fills up, so that later activity can restore this
            // view.
            if (_currentRotationTimeout >= timeoutRotationDelay) _timeoutRotationStartAngle = _angle;
        }
        // _timeoutPosition changes only on activity, so slow drift adds up until it passes 0.1
        // units and counts as movement.
        var any = Engine.Input.AnyKey || input.GetAxis(mouseHorizontalAxis) != 0 || input.GetAxis(mouseVerticalAxis) != 0
            || Vector3.Distance(_focalPoint.Position, _timeoutPosition) > 0.1f;
        if (!any) return;
        if (_currentRotationTimeout >= timeoutRotationDelay) _angle = _timeoutRotationStartAngle;
        _currentRotationTimeout = 0;
        _timeoutPosition = _focalPoint.Position;
    }
}
