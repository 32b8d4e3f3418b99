using System.Numerics;

namespace Camrig;

/// <summary>Photo mode's hold on the orbit camera: the swing to a framing and back, and the photo distance limits.</summary>
public sealed partial class Orbitrail
{
    public bool isPhotograp_open, isPhotograp_close, isRecoverPhotograp;
    public float RecoverTarge_y;
    public Realm.Engine.Scene.Transform? photograp_target;
    public Vector2 angle_Photograp;
    public float distance_Photograp = 7;
    public bool isPhotograp_bool = true, isPhotograp_moce_bool, set_Photograp_position, recover_Photograp_position;
    public bool isTarget_centra_bool, is_task_npc;
    public double set_distance_Photograp = 4;
    public float Photograp_offset_y = 180, Photograp_offset_x = 5, Photograp_offset_hight;
    public float Photograp_rotation_speed = 6, Photograp_distan_speed = 6;
    public bool isPhptograp_move;
    public bool isjiluDistance;
    public float jiluminDistance_min = 2, jiluminDistance_max = 15;
    public float set_camera_pox = 6, set_camera_poy = 6, set_camera_poz = 6;
    public float set_camera_rox = 6, set_camera_roy = 6;
    public bool set_camera_bool, set_camera_bool_reach;

    private Vector3 FixedPosePosition => new(set_camera_pox, set_camera_poy, set_camera_poz);

    /// <summary>The photo steps before the smoothing: the framing angles while opening, the old view while closing.</summary>
    private void PhotoSteps()
    {
        if (isPhotograp_open && target is not null)
        {
            if (isPhotograp_bool)
            {
                angle_Photograp = new Vector2(CameraYaw, CameraPitch);
                distance_Photograp = distance;
                isPhotograp_bool = false;
            }
            if (set_camera_bool)
            {
                distance = Vector3.Distance(target.Position, FixedPosePosition);
                _angle = new Vector2(set_camera_roy, set_camera_rox);
                if (Vector3.Distance(Transform.Position, FixedPosePosition) < 1 || MathF.Abs(distance - _oldDistance) < 3)
                {
                    isPhotograp_open = false;
                    isPhotograp_bool = true;
                    Transform.EulerAngles = new Vector3(set_camera_rox, set_camera_roy, Transform.EulerAngles.Z);
                    Transform.Position = FixedPosePosition;
                    set_camera_bool_reach = true;
                }
            }
            else if (photograp_target is not null)
            {
                _angle = new Vector2(OrbitMath.Wrap180(photograp_target.EulerAngles.Y + Photograp_offset_y), Photograp_offset_x);
                if (MathF.Abs(CameraPitch - Photograp_offset_x) < 0.1f && isPhotograp_moce_bool)
                {
                    isPhotograp_open = false;
                    isPhotograp_bool = true;
                }
            }
            if (!set_camera_bool) distance = (float)Math.Truncate(set_distance_Photograp);
        }
        if (set_camera_bool && target is not null) distance = Vector3.Distance(target.Position, FixedPosePosition);
        if (isRecoverPhotograp && target is not null)
        {
            var yaw = TargetYaw;
            _angle = new Vector2(yaw, originRotation.Y);
            if (RecoverTarge_y == 0) RecoverTarge_y = yaw;
            if (OrbitMath.CompareNum(RecoverTarge_y, yaw, 180) || MathF.Abs(CameraYaw - yaw) < 0.1f)
            {
                isRecoverPhotograp = false;
                RecoverTarge_y = 0;
                RecoverPhotograpSpeed = 1;
            }
        }
        if (isPhotograp_close)
        {
            if (MathF.Abs(CameraPitch - angle_Photograp.Y) < 0.1f)
            {
                isPhotograp_close = false;
                isPhotograp_open = false;
                isPhotograp_bool = true;
                set_Photograp_position = false;
            }
            _angle = angle_Photograp;
            distance = distance_Photograp;
        }
        if (recover_Photograp_position)
        {
            stayBehindTarget_time = stayBehindTarget_time_guding;
            _oldDistance = distance;
            recover_Photograp_position = false;
        }
    }

    /// <summary>Opens photo mode from the photo screen's event arguments.</summary>
    public void OnPhptograp_open(double photoDistance, bool endOnPitch, Realm.Engine.Scene.Transform? framed, float yawOffset, float pitch,
        bool centreOnObject, float? height, bool snap, bool? task)
    {
        set_distance_Photograp = photoDistance;
        isPhotograp_moce_bool = endOnPitch;
        photograp_target = framed;
        Photograp_offset_y = yawOffset;
        Photograp_offset_x = pitch;
        isTarget_centra_bool = centreOnObject;
        if (height is { } h) Photograp_offset_hight = h;
        set_Photograp_position = snap;
        if (task is { } t) is_task_npc = t;
        isPhotograp_open = true;
        isPhotograp_close = false;
        Phptograp_move_vec = Vector3.Zero;
        isPhotograp_ui = true;
        allowRotation = true;
        set_camera_bool = false;
        set_camera_bool_reach = false;
    }

    /// <summary>Photo mode's fixed pose: the camera swings to position P looking along the given pitch and yaw, then holds there.</summary>
    public void SetFixedPose(Vector3 position, float pitch, float yaw)
    {
        isPhotograp_open = true;
        isPhotograp_close = false;
        Phptograp_move_vec = Vector3.Zero;
        isPhotograp_ui = true;
        allowRotation = true;
        set_camera_bool = true;
        set_camera_bool_reach = false;
        (set_camera_pox, set_camera_poy, set_camera_poz) = (position.X, position.Y, position.Z);
        (set_camera_rox, set_camera_roy) = (pitch, yaw);
    }

    /// <summary>
    /// The pitch guard while the photo view is shifted: a step that brings the camera within a unit of the ground is
    /// taken back and the pitch kept at 2 or more; a camera lowered far below its shift with nothing under it tilts up.
    /// </summary>
    public void move_arrows(float move_a, float move_b, bool move_bo)
    {
        if (Phptograp_move_vec == Vector3.Zero) return;
        var down = Vector3.Transform(-Vector3.UnitY, Transform.Rotation);
        var grounded = Engine.Physics.Raycast(Transform.Position, down, out var hit, 10, collisionLayers);
        if (move_bo && move_a > 0)
        {
            if (grounded && hit.Distance < 1) _angle.Y = move_b;
            if (_angle.Y - move_a < 2) _angle.Y = 2;
        }
        var focalGap = _focalPoint is null ? 0 : Vector3.Distance(Transform.Position, _focalPoint.Position);
        if (!grounded && _angle.Y < 45 && Phptograp_move_vec.Y < -2 && focalGap > 9) _angle.Y += 2;
    }

    /// <summary>Closes photo mode: the camera swings back and the photo limits give way to the recorded ones.</summary>
    public void OnPhptograp_close(bool keepRotation)
    {
        set_camera_bool = false;
        set_camera_bool_reach = false;
        isPhotograp_close = true;
        isPhotograp_open = false;
        isPhptograp_move = false;
        isPhotograp_ui = false;
        Photograp_offset_hight = 0;
        isTarget_centra_bool = false;
        if (!keepRotation) allowRotation = false;
        if (isjiluDistance)
        {
            minDistance = jiluminDistance_min;
            maxDistance = jiluminDistance_max;
            isjiluDistance = false;
        }
        Phptograp_move_vec = Vector3.Zero;
        is_task_npc = false;
    }

    /// <summary>After a scene change: swing behind the player at ten times the return smoothing, or face the home angles at once.</summary>
    public void camera_Change_scence(bool swing)
    {
        if (swing)
        {
            isRecoverPhotograp = true;
            RecoverPhotograpSpeed = 10;
            return;
        }
        isRecoverPhotograp = false;
        RecoverPhotograpSpeed = 1;
        _angle = originRotation;
        _oldRotation = Realm.Engine.EngineMath.FromEuler(originRotation.Y, originRotation.X, 0);
        Transform.Rotation = _oldRotation;
    }

    /// <summary>Photo distance limits, the ones in force recorded for the close.</summary>
    public void OnSet_Phptograp_Disetance(float min, float max)
    {
        isjiluDistance = true;
        jiluminDistance_min = minDistance;
        minDistance = min;
        jiluminDistance_max = maxDistance;
        maxDistance = max;
    }

    /// <summary>"RECOVER_PHOTOGRAP_DISTANCE": the distance to come back to, and whether to snap to it.</summary>
    public void OnRecover_Phptograp_Disetance(float distance, bool snap)
    {
        this.distance = distance;
        recover_Photograp_position = snap;
    }
}
