/*
 * Moves cameras and other objects frame by frame through four independent behaviours that share no
 * state. The first reacts to a move-state event and changes the distance of the orbit camera
 * beside it, while the other three write their own transform. In the boss camera both the late
 * update and the shake routine write the local position, and isShake decides which of them may.
 * The skill bob and the position copy run on fields set from outside and do nothing until those
 * are filled.
 */
using System.Collections;
using System.Numerics;
using Realm.Engine.Routines;
using Realm.Engine.Scene;
using tq.util;

/// <summary>Widens the orbit camera while the main player runs, and narrows it once it has stood still for a while.</summary>
public sealed class AdventureCam : Behaviour
{
    public const string CHANGE_MOVE_STATE = "CHANGE_MOVE_STATE";

    public float StopZoom = 6, MovingZoom = 12, WaitingTime = 1.5f;
    public bool needStop;
    public float currentWaitingTime;
    public Camrig.Orbitrail? cam;
    /// <summary>
    /// The dispatcher's id for the listener, needed to remove it; negative means none is
    /// registered.
    /// </summary>
    public double OnMainUserMoveChangeIndex = -1;

    protected override void Start()
    {
        cam = GetComponent<Camrig.Orbitrail>();
        if (OnMainUserMoveChangeIndex >= 0) EventDispatcher.RemoveEventListener(CHANGE_MOVE_STATE, OnMainUserMoveChangeIndex);
        OnMainUserMoveChangeIndex = EventDispatcher.AddEventListener(CHANGE_MOVE_STATE, a =>
        {
            // A missing, empty or non-true first argument counts as standing still.
            if (a is { Length: > 0 } && a[0] is true) OnStartMove();
            else OnStopMove();
        });
    }

    protected override void OnDestroy()
    {
        if (OnMainUserMoveChangeIndex >= 0) EventDispatcher.RemoveEventListener(CHANGE_MOVE_STATE, OnMainUserMoveChangeIndex);
        OnMainUserMoveChangeIndex = -1;
    }

    public void OnStartMove()
    {
        if (cam is not null) cam.distance = MovingZoom;
        needStop = false;
    }

    public void OnStopMove()
    {
        needStop = true;
        // A repeated stop event restarts the full wait, and a start event cancels it by clearing
        // needStop.
        currentWaitingTime = WaitingTime;
    }

    public void StopMoving()
    {
        if (cam is not null) cam.distance = StopZoom;
    }

    protected override void Update()
    {
        if (!needStop) return;
        if (currentWaitingTime > 0)
        {
            currentWaitingTime -= Engine.Time.DeltaTime;
            return;
        }
        if (cam is not null) cam.distance = StopZoom;
        needStop = false;
    }
}

/// <summary>Hangs at a fixed offset from its target; its entrance shake suspends the follow while it runs.</summary>
public sealed class KaiChangBossCameraCtrl : Behaviour
{
    public Transform? Target;
    public float mD_X = 10, mD_Y = 10, mD_Z = 10;
    public bool isShake;
    public float _shakeRate = 0.008f;
    public Vector3 posRange = new(1, 1, 1);
    public float _curShakeTime;
    private readonly Random _random = new(13);

    protected override void LateUpdate()
    {
        if (!isShake && Target is not null) Transform.LocalPosition = Target.LocalPosition + new Vector3(mD_X, mD_Y, mD_Z);
    }

    public void ShakeCamera(float ShakeRange, float ShakeTime)
    {
        _curShakeTime = 0;
        StartRoutine(Shake(ShakeRange, ShakeTime));
    }

    private IEnumerator Shake(float range, float time)
    {
        isShake = true;
        // The rest position every step is offset from, so the random offsets do not add up and the
        // end can restore it exactly.
        var p0 = Transform.LocalPosition;
        while (_curShakeTime < time)
        {
            _curShakeTime += Engine.Time.DeltaTime;
            // Maps 0..1 to -range..range: with range 2, a draw of 0.75 gives 1. One value serves
            // all three axes, so the camera jitters along the line of posRange.
            var s = range * ((float)_random.NextDouble() * 2 - 1);
            yield return Wait.Seconds(_shakeRate);
            Transform.LocalPosition = p0 + s * posRange;
        }
        Transform.LocalPosition = p0;
        isShake = false;
    }
}

/// <summary>Bobs its object up and down between two absolute game times supplied by its template.</summary>
public sealed class CombineSkillCameraCtrl : Behaviour
{
    /// <summary>Kept for the template; not read.</summary>
    public System.Numerics.Vector3 m_vec3OriginalPos;
    public float m_fShakeStep, m_fShakeTotalTime, m_fShakeOnceTime, m_fCurTime;
    public int m_nShakeDir = 1;

    protected override void Update()
    {
        var now = (float)Engine.Time.Time;
        // Both limits are compared with the running game time, so they are points in time, not
        // durations.
        if (m_fShakeTotalTime <= now) return;
        // The speed is step over stroke time, so a stroke covers about one step: 0.2 over 0.1 s is
        // 2 units a second.
        if (m_fCurTime > now)
            Transform.Position += new Vector3(0, m_nShakeDir * m_fShakeStep / m_fShakeOnceTime * Engine.Time.DeltaTime, 0);
        else
        {
            // Starts the next stroke the opposite way; this frame itself does not move the object.
            // From the initial fields the first stroke therefore goes down.
            m_fCurTime = now + m_fShakeOnceTime;
            m_nShakeDir = -m_nShakeDir;
        }
    }
}

/// <summary>Copies its target's local position every frame.</summary>
public sealed class KeepForward : Behaviour
{
    public Transform? target;

    protected override void LateUpdate()
    {
        // Local coordinates are copied unconverted, so the two objects coincide in the world only
        // if their parents' frames match.
        if (target is not null) Transform.LocalPosition = target.LocalPosition;
    }
}
