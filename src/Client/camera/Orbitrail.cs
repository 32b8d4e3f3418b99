using System.Numerics;
using Realm.Engine;
using Realm.Engine.Scene;
using tq.util;

namespace Camrig;

public enum MouseButton { Left = 0, Right = 1, Middle = 2, None = 20 }
public enum RotationControlType { Swipe = 0, TwoTouchRotate = 1, Drag = 2 }
public enum PanControlType { Swipe = 0, Drag = 1 }

/// <summary>
/// The follow camera: a focal point that trails the target, and the camera on a sphere around it at a yaw, a
/// pitch and a distance. Input turns and zooms it every frame (Orbitrail.Input.cs); after the frame's updates it
/// is smoothed towards the wanted pose, pulled in front of walls and placed.
/// </summary>
public sealed partial class Orbitrail : Behaviour
{
    public const string UpdateSceneNamePosByLate = "UpdateSceneNamePosByLate";

    public int collisionLayers;
    /// <summary>The room kept between the camera and a wall it is pulled in front of.</summary>
    public float collisionBuffer = 0.2f;
    /// <summary>Whether a wall between target and camera pulls the camera in front of it.</summary>
    public bool clampCollision = true;
    public bool showCollisionDebugLines;
    /// <summary>The transform the camera orbits.</summary>
    public Transform? target;
    public List<Transform> secondaryTargets = new();
    public bool focusOnAllTargets;
    public string targetTag = "";
    /// <summary>The offset of the focal point from the target.</summary>
    public Vector3 targetOffset;
    public bool smoothOffset = true;
    public float smoothOffsetSpeed = 5;
    public bool relativeOffset = true;
    public bool useTargetAxis;
    public bool softTracking;
    public float softTrackingRadius = 3, softTrackingSpeed = 3;
    public float shakeIntensity = 0.25f, shakeDecay = 0.05f;
    public bool lockToTarget;
    /// <summary>Whether input turns the camera.</summary>
    public bool allowRotation = true;
    public bool disableRotationOverGui = true;
    public string mouseHorizontalAxis = "Mouse X", mouseVerticalAxis = "Mouse Y";
    public bool invertRotationX, invertRotationY;
    public bool mouseLook;
    public bool useJoystick;
    public Vector2 joystickSensitivity = new(1, 1);
    public bool allowRotationLeft = true, allowRotationMiddle = true, allowRotationRight = true;
    /// <summary>The rotation the camera returns to (returnToOrigin).</summary>
    public Vector2 originRotation;
    /// <summary>Whether the camera turns back to originRotation once input stops (not in photo mode).</summary>
    public bool returnToOrigin;
    /// <summary>Set to turn the camera to its own facing once on the next frame.</summary>
    public bool stayBehindTarget_bool;
    /// <summary>The seconds left before the camera swings behind the target again (stayBehindTarget).</summary>
    public float stayBehindTarget_time;
    public float stayBehindTarget_time_guding = 3;
    public float BehindTarget_jilu_y;
    /// <summary>Values kept for the scripts; the client itself does not read them.</summary>
    public float BehindTarget_jilu_guding = 3, BehindTarget_jilu_angle = 10;
    public bool isTask_Lookingfor;
    /// <summary>Whether input has turned the camera.</summary>
    public bool isRotate;
    public bool isMoveJoy;
    public bool istouch, istouch_UI;
    public bool isTouchUIAtBegin0, isTouchUIAtBegin1, isClickMouseButtonUI, mouseInWindowscreen;
    /// <summary>Whether the camera swings behind the target when left alone.</summary>
    public bool stayBehindTarget;
    public int setOriginKey;
    /// <summary>Whether the turn about the vertical axis (limitAngleX) and the tilt (limitAngleY) are held within their limits.</summary>
    public bool limitAngleX, limitAngleY = true;
    /// <summary>The limits, in degrees, of the turn about the vertical axis (x) and of the tilt (y).</summary>
    public float minAngleX = -180, maxAngleX = 180, minAngleY = -90, maxAngleY = 90;
    /// <summary>How quickly the camera eases to the wanted rotation.</summary>
    public float rotationSmoothing = 5;
    public bool autoSmoothing = true;
    /// <summary>How quickly the camera eases back when left alone, and the seconds it waits first (returnDelay).</summary>
    public float returnSmoothing = 5, returnDelay;
    public Vector2 rotationSensitivity = new(5, 5);
    public bool allowRotationKeys = true;
    public int keyRotateUp = 261, keyRotateDown = 258, keyRotateLeft = 257, keyRotateRight = 259;
    public Vector2 rotationKeySensitivity = new(3, 3);
    /// <summary>Whether the camera turns on its own after a while without input.</summary>
    public bool timeoutRotation;
    public float timeoutRotationDelay = 5, timeoutRotationSpeed = 7;
    public float move_a = 7, move_b = 7;
    /// <summary>Whether input zooms (allowZoom), and whether not over the interface (disableZoomOverGui).</summary>
    public bool allowZoom = true, disableZoomOverGui = true;
    /// <summary>The distance from the focal point the camera wants.</summary>
    public float distance = 7;
    /// <summary>The nearest the camera zooms.</summary>
    public float minDistance = 1;
    /// <summary>The farthest the camera zooms.</summary>
    public float maxDistance = 10;
    public bool autoAdjustZoomSpeed;
    /// <summary>How fast input zooms, with its bounds.</summary>
    public float zoomSpeed = 1, minZoomSpeed = 1, maxZoomSpeed = 10;
    /// <summary>How quickly the camera eases to the wanted distance.</summary>
    public float zoomSmoothing = 5;
    public bool invertZoom;
    public bool allowZoomKeys = true;
    public int keyZoomIn = 278, keyZoomOut = 279;
    public float keyZoomDelay = 0.5f;
    public float zoomKeySensitivity = 0.1f;
    /// <summary>Whether touches turn and zoom the camera.</summary>
    public bool allowTouch;
    public float touchSensitivity = 2.1f;
    public RotationControlType mobileRotationType = RotationControlType.Drag;
    public float mobileRotationDelay;
    public float mobileSwipeActiveTime = 0.5f, mobileSwipeMinDistance = 150;
    public Vector2 mobileSwipeRotationAmount = new(45, 45);
    public bool autoAdjustMobileZoomSpeed;
    public float minMobileZoomSpeed = 0.1f, maxMobileZoomSpeed = 0.7f, mobileZoomSpeed = 0.1f;
    public Vector3 Phptograp_move_vec;
    public float RecoverPhotograpSpeed = 1;
    /// <summary>Whether photo mode is on (no return to origin; walls always pull the camera in).</summary>
    public bool isPhotograp_ui;

    private float _oldDistance;
    private Vector3 _currentOffset;
    private Quaternion _oldRotation = Quaternion.Identity;
    private Vector2 _angle;
    private Vector3 _wantedFocalPosition;
    private float _zoomInTimer, _zoomOutTimer, _touchTimer;
    private bool _mobileSwipe;
    private float _mobileSwipeStartTime, _mobileAngle;
    private Vector2 _mobileSwipeStart;
    private bool _controllable = true;
    private bool _userInControl;
    private float _returnTimer;
    private float _shakeIntensity, _shakeDecay;
    private Vector3 _shakeOffset;
    private float _currentRotationTimeout;
    private Vector2 _timeoutRotationStartAngle;
    private Vector3 _timeoutPosition;
    private Transform? _focalPoint;
    private readonly List<float> _hitDistances = new(3);
    private readonly Random _shakeRandom = new(7);

    /// <summary>Input is read only while this is true.</summary>
    public bool Controllable { get => _controllable; set => _controllable = value; }

    /// <summary>The wanted angles (x yaw, y pitch); written while a target exists, the camera turns at once.</summary>
    public Vector2 CurrentRotation
    {
        get => _angle;
        set
        {
            if (target is null) return;
            _angle = value;
            _oldRotation = WantedRotation();
            // turned at once: the camera's own yaw, which idle frames take as the wanted one, agrees
            Transform.Rotation = _oldRotation;
        }
    }

    /// <summary>The smoothed distance; writing sets the wanted one too.</summary>
    public float CurrentDistance
    {
        get => _oldDistance;
        set => _oldDistance = distance = value;
    }

    public Transform? FocalPoint => _focalPoint;

    /// <summary>The camera's yaw as placed (degrees, -180..180).</summary>
    private float CameraYaw => OrbitMath.Wrap180(Transform.EulerAngles.Y);

    private float TargetYaw => target is null ? 0 : OrbitMath.Wrap180(target.EulerAngles.Y);

    protected override void Start()
    {
        _oldDistance = distance;
        _angle = originRotation;
        _currentOffset = targetOffset;
        EnsureFocalPoint();
        PlaceAudioListener();
        Automagics();
        var r = WantedRotation();
        var focal = _focalPoint!.Position;
        Transform.Position = focal - Vector3.Transform(Vector3.UnitZ, r) * distance;
        Transform.Rotation = r;
        _oldRotation = r;
        GatherTargetRenderers();
    }

    private void EnsureFocalPoint()
    {
        if (_focalPoint is not null && !_focalPoint.SceneObject.IsDestroyed) return;
        var o = new SceneObject(Engine, "_WENDOfocalPoint");
        // the rig outlives map loads; its focal point must too
        if (SceneObject.Scene == Engine.PersistentScene) Engine.KeepAcrossLoads(o);
        _focalPoint = o.Transform;
        MoveToTarget();
    }

    private Quaternion WantedRotation()
    {
        var r = OrbitMath.Rotation(_angle.X, _angle.Y);
        return useTargetAxis && target is not null ? target.Rotation * r : r;
    }

    /// <summary>Snaps the focal point to the target with its offset.</summary>
    public void MoveToTarget()
    {
        if (target is null || _focalPoint is null) return;
        _focalPoint.Position = target.Position + Vector3.Transform(targetOffset, target.Rotation);
        _wantedFocalPosition = _focalPoint.Position;
    }

    /// <summary>Adds a transform to the secondary targets.</summary>
    public void AddSecondaryTarget(Transform? t)
    {
        if (t is not null) secondaryTargets.Add(t);
    }

    /// <summary>Removes a transform from the secondary targets.</summary>
    public void RemoveSecondaryTarget(Transform? t)
    {
        if (t is not null) secondaryTargets.Remove(t);
    }

    /// <summary>Whether the sizes of a and b differ, by less than c.</summary>
    public bool compareNum(float a, float b, float c) => OrbitMath.CompareNum(a, b, c);

    /// <summary>Jolts the focal point by a decaying random offset (0 takes the component's defaults).</summary>
    public void CameraShake(float intensity, float decay)
    {
        _shakeIntensity = intensity == 0 ? shakeIntensity : intensity;
        _shakeDecay = decay == 0 ? shakeDecay : decay;
        StartRoutine(ShakeRoutine());
    }

    private System.Collections.IEnumerator ShakeRoutine()
    {
        while (_shakeIntensity > 0)
        {
            var p = new Vector3((float)_shakeRandom.NextDouble() * 2 - 1, (float)_shakeRandom.NextDouble() * 2 - 1, (float)_shakeRandom.NextDouble() * 2 - 1);
            if (p.LengthSquared() > 1) p = Vector3.Normalize(p);
            _shakeOffset = p * _shakeIntensity;
            _shakeIntensity -= _shakeDecay * shakeIntensity;
            yield return Realm.Engine.Routines.Wait.EndOfFrame;
        }
        _shakeOffset = Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (tq.scene.story.StoryController.IsPlaying)
        {
            EventDispatcher.DispatchEvent(UpdateSceneNamePosByLate, null);
            return;
        }
        PhotoSteps();
        if (target is null || _focalPoint is null) return;
        var dt = Engine.Time.DeltaTime;
        if (timeoutRotation && _currentRotationTimeout >= timeoutRotationDelay) _angle.X += dt * timeoutRotationSpeed;
        if (autoSmoothing)
            rotationSmoothing = MathF.Max(rotationSensitivity.X, rotationSensitivity.Y) + 3
                + (useJoystick ? MathF.Max(joystickSensitivity.X, joystickSensitivity.Y) + 3 : 0);
        if (stayBehindTarget_bool)
        {
            _angle.X = CameraYaw;
            stayBehindTarget_bool = false;
        }
        else if (stayBehindTarget_time == stayBehindTarget_time_guding && _angle.X == TargetYaw)
        {
            _angle.X = CameraYaw;
        }

        if (Phptograp_move_vec != Vector3.Zero) move_arrows(0, 0, false);

        var wanted = WantedRotation();
        var swinging = isPhotograp_open || isPhotograp_close;
        Quaternion rot;
        if (set_Photograp_position && swinging) rot = wanted;
        else
        {
            var k = rotationSmoothing;
            if (swinging) k = Photograp_rotation_speed;
            else if (!_userInControl && _returnTimer >= returnDelay && (returnToOrigin || stayBehindTarget)) k = returnSmoothing * RecoverPhotograpSpeed;
            rot = Quaternion.Slerp(_oldRotation, wanted, Math.Clamp(dt * k, 0, 1));
        }
        _oldRotation = rot;

        var d = PhotoDistance(dt, swinging);
        var limit = float.PositiveInfinity;
        var hooks = ClientRuntime.Current.Camera;
        if (!set_camera_bool && (hooks.CameraPattern() == 1 || isPhotograp_ui)) limit = CollisionLimit(rot, d);
        if (!set_Photograp_position) d = OrbitMath.ApplyCollision(d, limit, clampCollision, maxDistance);
        if (is_task_npc) d = (float)Math.Truncate(set_distance_Photograp);
        _oldDistance = d;

        if (set_camera_bool && set_camera_bool_reach)
        {
            Transform.Position = FixedPosePosition;
            Transform.EulerAngles = new Vector3(set_camera_rox, set_camera_roy, 0);
        }
        else
        {
            var basePoint = isTarget_centra_bool && photograp_target is not null
                ? photograp_target.Position + new Vector3(0, Photograp_offset_hight, 0)
                : _focalPoint.Position;
            Transform.Position = basePoint - Vector3.Transform(Vector3.UnitZ, rot) * d + (isPhptograp_move ? Phptograp_move_vec : Vector3.Zero);
            Transform.Rotation = rot;
        }

        if (stayBehindTarget && stayBehindTarget_time <= 0 && BehindTarget_jilu_y == 0 && !isTask_Lookingfor) BehindTarget_jilu_y = MathF.Abs(TargetYaw);
        else BehindTarget_jilu_y = 0;
        isTask_Lookingfor = false;
        EventDispatcher.DispatchEvent(UpdateSceneNamePosByLate, null);
        _activeFadedMats.Clear();
    }

    /// <summary>This frame's distance: the zoom smoothing, or photo mode's own rates, snaps and goals.</summary>
    private float PhotoDistance(float dt, bool swinging)
    {
        if (!swinging)
        {
            if (set_Photograp_position) return distance;
            return OrbitMath.SmoothDistance(_oldDistance, distance, dt * zoomSmoothing);
        }
        if (isPhotograp_close)
        {
            distance = distance_Photograp;
            if (set_Photograp_position)
            {
                set_Photograp_position = false;
                return distance;
            }
        }
        else if (!set_camera_bool) distance = (float)Math.Truncate(set_distance_Photograp);
        if (set_Photograp_position) return distance;
        var d = _oldDistance + (distance - _oldDistance) * Math.Clamp(dt * Photograp_distan_speed, 0, 1);
        return MathF.Abs(d - distance) < 0.1f ? distance : d;
    }

    /// <summary>The ground clearance and the three rays; the nearest allowed distance, infinite when nothing is hit.</summary>
    private float CollisionLimit(Quaternion rot, float d)
    {
        var physics = Engine.Physics;
        // the clearance grows only while the camera stands out past 8, but shrinks back at any distance: the grown
        // buffer itself pulls the camera in to 8 or nearer, where a step taken only past 8 would hold it forever
        if (d > 8 || collisionBuffer > 1)
        {
            var down = Vector3.Transform(-Vector3.UnitY, Transform.Rotation);
            float? ground = physics.Raycast(Transform.Position, down, out var g, 10, collisionLayers) ? g.Distance : null;
            if (d > 8 || ground is not <= 1) collisionBuffer = OrbitMath.AdjustBuffer(collisionBuffer, ground);
        }
        _hitDistances.Clear();
        var focal = _focalPoint!.Position;
        var length = distance + collisionBuffer;
        Span<Vector3> directions = stackalloc Vector3[3];
        OrbitMath.CollisionDirections(rot, directions);
        foreach (var dir in directions)
        {
            if (!physics.Raycast(focal, dir, out var hit, length, collisionLayers)) continue;
            _hitDistances.Add(Vector3.Distance(focal, hit.Point));
        }
        return OrbitMath.CollisionLimit(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_hitDistances), collisionBuffer);
    }
}
