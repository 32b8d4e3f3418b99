/*
 * Moves the orbit's focal point for one frame, either by player input or by following the target.
 * MoveFocalPoint is the entry: it runs FreeMove first, then settles the lock from the follow key
 * and the target double click, and last decides whether Follow runs. FreeMove does not push the
 * focal point directly; it gathers every input into _wantedFocalPosition, corrects that for ground
 * and bounds, and then eases _focalPoint towards it. The two paths are joined by lockToTarget:
 * while it is set, FreeMove still updates the wanted position but leaves the focal point alone.
 */
using System.Numerics;
using Realm.Engine.Input;
using Realm.Engine.Scene;

namespace Camrig;

/// <summary>
/// Free focal movement: the screen edges, the move keys, a drag or a double click move the focal point over the
/// ground instead of following the target, within an optional box; the follow key locks it to the target again.
/// </summary>
public sealed partial class Orbitrail
{
    public bool setTargetDoubleClick;
    public int targetDoubleClickLayers;
    public float targetDoubleClickDelay = 0.25f;
    public bool lockOnNewTarget = true;
    public bool allowMovementDoubleClick;
    public int movementDoubleClickLayers;
    public float movementDoubleClickDelay = 0.25f;
    public bool allowMouseDrag;
    public bool mouseDragInvertHorizontal, mouseDragInvertVertical;
    public bool mouseDragBreaksLock;
    public MouseButton mouseDragButton = MouseButton.None;
    public bool mouseDragZtoY;
    public bool autoAdjustDragSensitivity = true;
    /// <summary>
    /// X scales horizontal drag and Y vertical. With auto-adjust on, Fraction() blends from min to
    /// max, so 0.5 gives 12.5 with these defaults; with it off, the min pair is used alone.
    /// </summary>
    public Vector2 mouseMinDragSensitivity = new(5, 5), mouseMaxDragSensitivity = new(20, 20);
    public bool allowEdgeMovement, edgeMovementBreaksLock;
    public bool allowEdgeKeys, edgeKeysBreakLock;
    public int movementCollisionLayers;
    public bool movementCollisionSmoothing = true;
    public float movementCollisionSmoothingSpeed = 5;
    /// <summary>
    /// The hit distance is the full length of the downward ground ray, which starts half of it
    /// above the sampled point: 50 searches from 25 above to 25 below. The buffer is the height
    /// kept over the ground found.
    /// </summary>
    public float movementHitDistance = 50, movementHitBuffer = 1;
    public bool highpointDetection = true;
    public bool holdToLock = true;
    public bool limitBounds, boundsOriginOnTarget;
    /// <summary>
    /// boundSize is the full edge length, so a size of 100 allows 50 either side of the centre, and
    /// a zero component pins that axis to the centre.
    /// </summary>
    public Vector3 boundOrigin, boundSize;
    public float edgePadding = 20;
    public float scrollSpeed = 10;
    public int keyFollowTarget = 32, keyMoveUp = 119, keyMoveDown = 115, keyMoveLeft = 97, keyMoveRight = 100;
    public bool movementSmoothing = true;
    public float movementSmoothSpeed = 5;

    private bool _targetDoubleClickStarted, _movementDoubleClickStarted;
    private float _targetDoubleClickTimer, _movementDoubleClickTimer;

    private bool FreeMovementOn => allowEdgeMovement || allowEdgeKeys || allowMouseDrag || allowMovementDoubleClick;

    /// <summary>The focal point's own step: free movement, the follow key, a double-clicked target; then the follow when locked.</summary>
    private void MoveFocalPoint(GameInput input, float dt)
    {
        if (_focalPoint is null) return;
        if (_controllable && FreeMovementOn) FreeMove(input, dt);
        if (target is not null)
        {
            // Checked after FreeMove, so a held follow key wins over a drag or edge move that
            // broke the lock in the same frame. With holdToLock the lock lasts only while the key
            // is down; without it, one press locks until something breaks it.
            if (keyFollowTarget != 0 && input.GetKey(keyFollowTarget)) lockToTarget = true;
            else if (holdToLock) lockToTarget = false;
        }
        if (setTargetDoubleClick) TargetDoubleClick(dt);
        // With edge, key and drag movement all off, Follow runs even unlocked; otherwise
        // holdToLock, which clears the lock above, would stop a plain following camera.
        if (lockToTarget || !(allowEdgeMovement || allowEdgeKeys || allowMouseDrag)) Follow(dt);
    }

    private void FreeMove(GameInput input, float dt)
    {
        var mouse = Engine.Input;
        var pointer = mouse.MousePosition;
        // the camera's own axes flattened onto the ground
        var forward = Transform.Forward with { Y = 0 };
        var right = Transform.Right with { Y = 0 };
        // Looking straight up or down flattens this vector to almost nothing, and normalizing it
        // would give NaN, so a world axis stands in.
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;

        if (allowMovementDoubleClick && mouse.GetMouseButtonDown(0))
        {
            // The timer holds the time since the first press: at 60 frames a second, a second
            // press 10 frames later reads about 0.17 and counts against 0.25. A later press starts
            // a new pair instead.
            if (_movementDoubleClickStarted && _movementDoubleClickTimer <= movementDoubleClickDelay)
            {
                if (CameraRay(pointer) is { } ray && Engine.Physics.Raycast(ray, out var hit, 1000, movementDoubleClickLayers))
                {
                    _wantedFocalPosition = hit.Point;
                    // Without this the early return for a locked camera would keep the focal point
                    // from moving to the clicked spot.
                    lockToTarget = false;
                }
                _movementDoubleClickStarted = false;
            }
            else (_movementDoubleClickStarted, _movementDoubleClickTimer) = (true, 0);
        }
        if (_movementDoubleClickStarted) _movementDoubleClickTimer += dt;

        var step = Vector3.Zero;
        if (allowEdgeMovement)
        {
            var edge = Vector3.Zero;
            if (pointer.X <= edgePadding) edge -= right;
            if (pointer.X >= Engine.ScreenWidth - edgePadding) edge += right;
            // screen y grows downwards: the top band moves away from the camera
            if (pointer.Y <= edgePadding) edge += forward;
            if (pointer.Y >= Engine.ScreenHeight - edgePadding) edge -= forward;
            if (edge != Vector3.Zero)
            {
                step += edge * scrollSpeed * dt;
                if (edgeMovementBreaksLock) lockToTarget = false;
            }
        }
        if (allowEdgeKeys)
        {
            var keys = Vector3.Zero;
            if (input.GetKey(keyMoveUp)) keys += forward;
            if (input.GetKey(keyMoveDown)) keys -= forward;
            if (input.GetKey(keyMoveLeft)) keys -= right;
            if (input.GetKey(keyMoveRight)) keys += right;
            if (keys != Vector3.Zero)
            {
                step += keys * scrollSpeed * dt;
                if (edgeKeysBreakLock) lockToTarget = false;
            }
        }
        var sensitivity = autoAdjustDragSensitivity ? Vector2.Lerp(mouseMinDragSensitivity, mouseMaxDragSensitivity, Math.Clamp(Fraction(), 0, 1)) : mouseMinDragSensitivity;
        if (allowMouseDrag) step += TouchPan(input, right, forward, sensitivity, dt);
        if (allowMouseDrag && mouseDragButton != MouseButton.None && mouse.GetMouseButton((int)mouseDragButton))
        {
            // Uninverted, the focal point moves against the drag, so the ground appears to go with
            // the pointer.
            var x = input.GetAxis(mouseHorizontalAxis) * sensitivity.X * (mouseDragInvertHorizontal ? 1 : -1);
            var y = input.GetAxis(mouseVerticalAxis) * sensitivity.Y * (mouseDragInvertVertical ? 1 : -1);
            if (x != 0 || y != 0)
            {
                step += right * x * dt + (mouseDragZtoY ? Vector3.UnitY : forward) * y * dt;
                if (mouseDragBreaksLock) lockToTarget = false;
            }
        }
        if (step != Vector3.Zero) _wantedFocalPosition += step;

        // Skipped when dragging changes height, because the ground correction would pull Y back.
        // Where no ray hits, the height stays as it is.
        if (!mouseDragZtoY && movementCollisionLayers != 0 && GroundHeight(_wantedFocalPosition) is { } ground)
        {
            var wantedY = ground + movementHitBuffer;
            _wantedFocalPosition.Y = movementCollisionSmoothing
                ? _wantedFocalPosition.Y + (wantedY - _wantedFocalPosition.Y) * Math.Clamp(dt * movementCollisionSmoothingSpeed, 0, 1)
                : wantedY;
        }
        if (limitBounds)
        {
            var centre = boundsOriginOnTarget && target is not null ? target.Position + boundOrigin : boundOrigin;
            var half = boundSize / 2;
            // Comes after the ground step, so the box has the last word on height too.
            _wantedFocalPosition = Vector3.Clamp(_wantedFocalPosition, centre - half, centre + half);
        }
        if (lockToTarget) return;
        // The clamp keeps a long frame from overshooting: at speed 5, any dt of 0.2 or more lands
        // exactly on the wanted point.
        _focalPoint!.Position = movementSmoothing
            ? Vector3.Lerp(_focalPoint.Position, _wantedFocalPosition, Math.Clamp(dt * movementSmoothSpeed, 0, 1))
            : _wantedFocalPosition;
    }

    /// <summary>The highest ground under the wanted point (and, with high-point detection, between it and the camera).</summary>
    private float? GroundHeight(Vector3 wanted)
    {
        var physics = Engine.Physics;
        float? best = null;
        void Sample(Vector3 at)
        {
            var from = at + Vector3.UnitY * (movementHitDistance / 2);
            if (physics.Raycast(from, -Vector3.UnitY, out var hit, movementHitDistance, movementCollisionLayers))
                best = best is { } b ? MathF.Max(b, hit.Point.Y) : hit.Point.Y;
        }
        Sample(wanted);
        // Twelve further samples run up to the camera's own position, so a ridge between the two
        // lifts the focal point before it can block the view.
        if (highpointDetection)
            for (var i = 1; i <= 12; i++) Sample(Vector3.Lerp(wanted, Transform.Position, i / 12f));
        return best;
    }

    private void TargetDoubleClick(float dt)
    {
        var mouse = Engine.Input;
        if (mouse.GetMouseButtonDown(0))
        {
            if (_targetDoubleClickStarted && _targetDoubleClickTimer <= targetDoubleClickDelay)
            {
                if (CameraRay(mouse.MousePosition) is { } ray && Engine.Physics.Raycast(ray, out var hit, 1000, targetDoubleClickLayers) && hit.Collider is { } c)
                {
                    // SetTarget, rather than a plain assignment, also restores the old target's
                    // faded materials and gathers the new one's renderers.
                    SetTarget(c.Transform);
                    lockToTarget = lockOnNewTarget;
                }
                // Cleared on a miss as well, so a third quick press begins a new pair.
                _targetDoubleClickStarted = false;
            }
            else (_targetDoubleClickStarted, _targetDoubleClickTimer) = (true, 0);
        }
        if (_targetDoubleClickStarted) _targetDoubleClickTimer += dt;
    }

    /// <summary>
    /// Null without a camera on or below this object, and the double click then does nothing.
    /// </summary>
    private Realm.Engine.Rendering.Ray? CameraRay(Vector2 screen) =>
        GetComponentInChildren<Realm.Engine.Rendering.Camera>() is { } cam ? cam.ScreenPointToRay(new Vector3(screen, 0)) : null;
}
