using System.Collections;
using System.Numerics;
using Realm.Engine.Routines;
using Realm.Engine.Scene;

/// <summary>
/// Makes a companion model (a floating treasure, a guard) trail its owner: it eases every frame towards a fixed
/// point in the owner's space and towards the owner's rotation, so it lags behind movement and turns.
/// </summary>
public sealed class SpringFollow : Behaviour
{
    public Transform? connect2Target;
    public float rotateDuration = 0.3f;
    public float rotateSpeed = 3;
    public Vector3 RelativePostion = new(-1, 2, 0);
    public SceneObject? fabao_joint;
    public Transform? m_Transform;
    public Transform? m_parent_Transform;
    public Quaternion pre_rotation;
    public Vector3 scale = new(2.5f);
    public bool isRotating;
    /// <summary>A rigid body the companion may carry; the follower moves the transform itself and never reads it.</summary>
    public Component? rigbody;

    /// <summary>The follow point in the space the follower lives in (the owner's parent).</summary>
    private Vector3 Desired(Transform target)
    {
        var world = target.TransformPoint(RelativePostion);
        return m_parent_Transform is { } p ? p.InverseTransformPoint(world) : world;
    }

    public void ReStart()
    {
        m_Transform = Transform;
        if (connect2Target is not { } target) return;
        pre_rotation = target.LocalRotation;
        m_parent_Transform = target.Parent;
        var local = Desired(target);
        m_Transform.SetParent(m_parent_Transform, false);
        m_Transform.LocalPosition = local;
        m_Transform.LocalScale = scale;
    }

    protected override void Update()
    {
        if (connect2Target is not { } target || !target.IsAlive()) return;
        m_Transform ??= Transform;
        var dt = Engine.Time.DeltaTime;
        var desired = Desired(target);
        var current = m_Transform.LocalPosition;
        var gap = desired - current;
        var step = rotateSpeed * dt * gap.Length();
        // never past the point: a long frame would otherwise overshoot and swing back
        m_Transform.LocalPosition = step >= gap.Length() ? desired : current + (gap.LengthSquared() > 0 ? Vector3.Normalize(gap) * step : Vector3.Zero);
        var from = m_Transform.Rotation;
        var to = target.Rotation;
        var angle = AngleBetween(from, to);
        if (angle > 1e-4f)
        {
            var maxStep = rotateSpeed * dt * angle;
            m_Transform.Rotation = Quaternion.Slerp(from, to, Math.Min(1, maxStep / angle));
        }
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        var d = Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0, 1);
        return 2 * MathF.Acos(d) * 180 / MathF.PI;
    }

    public void SetLocalScale(Vector3 value)
    {
        if (value == scale || m_Transform is null) return;
        scale = value;
        m_Transform.LocalScale = value;
    }

    public IEnumerator StartRotation(Quaternion rotation)
    {
        isRotating = true;
        yield return Wait.Seconds(rotateDuration);
        pre_rotation = rotation;
        isRotating = false;
    }

    protected override void OnDestroy()
    {
        if (fabao_joint.IsAlive()) Engine.Destroy(fabao_joint);
    }
}

/// <summary>One straight move of an NPC follower.</summary>
public sealed class FollowData
{
    public Vector3 startPos, endPos;
    public double startTime, totalTime;
}

/// <summary>A small record of an animation state.</summary>
public sealed class AnimData
{
    public enum UState { Idle = 0, Move = 1, Hit = 2, HitMove = 3, Die = 4, Show = 5, Skill = 6, Attack = 7, Relive = 8, Restore = 9, Force = 10, Max = 11 }

    public int mAct;
    public int mNameHash;
    public float mNormalizedTime;
    public UState mState;

    public void Set(UState state, int act, int nameHash)
    {
        mState = state;
        mAct = act;
        mNameHash = nameHash;
        mNormalizedTime = 0;
    }

    public void SetNormalizedTime(float value) => mNormalizedTime = value;

    public int Act => mAct;
    public int NameHash => mNameHash;
    public float NormalizedTime => mNormalizedTime;
    public UState State => mState;
}
