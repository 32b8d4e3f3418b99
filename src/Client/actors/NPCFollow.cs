using System.Numerics;
using Realm.Engine;
using Realm.Engine.Animation;
using Realm.Engine.Scene;
using tq.game.model;
using tq.scene.view;
using tq.util;

/// <summary>
/// Keeps a companion NPC near a slot beside the actor it follows: it stands while close, glides straight toward
/// the slot when the actor has walked off, and runs along a walk-grid path once the periodic check has found one.
/// </summary>
public sealed class NPCFollow : Behaviour
{
    public const string UpdateHeadInfoEvent = "UPDATE_FOLLOW_NPC_HEADINFO";
    public const string DisposeHeadInfoEvent = "DISPOSE_FOLLOW_NPC_HEADINFO";

    public Vector3 scale = Vector3.One;
    public Vector3 RelativePostion = new(-1, 2, 0);
    public Transform? connect2Target;
    public double spaceTime = 2;
    public float maxDis = 3;
    /// <summary>The pace of path legs, world units a second.</summary>
    public float followSpeed = 4;
    public float rotateSpeed = 3;
    public double npcId = -1;
    public SceneObject? fabao_joint;
    public Transform? m_Transform, m_parent_Transform;
    public Quaternion pre_rotation;
    public List<IntPoint>? path;
    public FollowData? curMoveData;
    public bool canFindPath = true;
    public int nowState = -1;
    public int pathIndex = -1;
    public Vector3 oldTargetPos;
    public Animator? anim;
    public Vector3 curPos;
    public string tempId = "";
    /// <summary>The ground under the follower; flat at the follower's height without one.</summary>
    public IRoleGround? terrainMan;
    /// <summary>The scene's path finder: cells from the first cell to the second, the list beginning with the second.</summary>
    public Func<IntPoint, IntPoint, List<IntPoint>?>? FindPath;
    /// <summary>The periodic check's registration with the clock; -1 while none.</summary>
    public double timeId = -1;
    public double startTime = -1, nowTime = -1;

    private static double NowMs() => TimeHelper.GetSystemTime();

    private float Ground(float x, float z, float fallback) => terrainMan?.GetHeight(x, z) ?? fallback;

    private Vector3 SlotWorld(Transform target) => target.TransformPoint(RelativePostion);

    private Vector3 ToParent(Vector3 world) => m_parent_Transform is { } p ? p.InverseTransformPoint(world) : world;

    public void ReStart()
    {
        m_Transform = Transform;
        if (connect2Target is not { } target) return;
        pre_rotation = target.LocalRotation;
        m_parent_Transform = target.Parent;
        var slot = SlotWorld(target);
        slot.Y = Ground(slot.X, slot.Z, slot.Y);
        m_Transform.SetParent(m_parent_Transform, false);
        m_Transform.LocalPosition = ToParent(slot);
        m_Transform.LocalScale = scale;
        anim = GetComponentInChildren<Animator>(true);
        tempId = "npc" + Random.Shared.Next(1000, 1000000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        EventDispatcher.DispatchEventMainThread(UpdateHeadInfoEvent, [tempId, npcId, m_Transform]);
    }

    protected override void Start() => AddTimer();

    protected override void Update() => MoveTo();

    /// <summary>(Re)registers the path check every <see cref="spaceTime"/> seconds.</summary>
    public void AddTimer()
    {
        RemoveTimer();
        timeId = TimeCtrl.Instance.SetEverySecondByTime((_, _) => OnTick(), spaceTime);
    }

    public void RemoveTimer()
    {
        if (timeId < 0) return;
        TimeCtrl.Instance.RemoveTime(timeId);
        timeId = -1;
    }

    public bool CheckDis() => connect2Target is { } t && Vector3.Distance(Transform.Position, t.Position) >= maxDis;

    public void MoveTo()
    {
        if (!CheckDis())
        {
            ResetPos();
            return;
        }
        if (path is { Count: > 1 }) MoveByPath();
        else MoveByLine();
    }

    public void OnTick()
    {
        if (CheckTargetMove() && CheckDis()) ReFindPath();
    }

    public bool CheckTargetMove()
    {
        if (oldTargetPos != Vector3.Zero && (connect2Target is null || connect2Target.Position == oldTargetPos)) return false;
        if (connect2Target is null) return oldTargetPos == Vector3.Zero;
        oldTargetPos = connect2Target.Position;
        return true;
    }

    public void ReFindPath()
    {
        if (FindPath is null || connect2Target is null) return;
        var start = PathUtil.Real2Logic(SlotWorld(connect2Target));
        var end = PathUtil.Real2Logic(Transform.Position);
        var found = FindPath(start, end);
        canFindPath = found is { Count: > 0 };
        // asked from the slot to the follower, the answer begins at the follower's own cell: walked in order
        path = found;
        pathIndex = -1;
        curMoveData = null;
    }

    private void MoveByLine()
    {
        var target = connect2Target!;
        var want = ToParent(SlotWorld(target));
        var current = Transform.LocalPosition;
        var next = Vector3.Lerp(current, want, Math.Min(1, rotateSpeed * Engine.Time.DeltaTime));
        next.Y = Ground(next.X, next.Z, next.Y);
        Transform.LocalPosition = next;
        curPos = next;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target.Rotation, Math.Min(1, rotateSpeed * Engine.Time.DeltaTime));
        PlayMove();
    }

    private void MoveByPath()
    {
        if (pathIndex < 0 || curMoveData is null)
        {
            CreateNewMoveData(0);
            return;
        }
        UpdateNPCPos();
    }

    /// <summary>One frame along the running leg; at its end the next leg starts, after the last the follower stands.</summary>
    public void UpdateNPCPos()
    {
        if (curMoveData is not { } m) return;
        nowTime = NowMs();
        var t = m.totalTime > 0 ? (nowTime - m.startTime) / m.totalTime : 1;
        if (t >= 1)
        {
            Transform.Position = new Vector3(m.endPos.X, Ground(m.endPos.X, m.endPos.Z, Transform.Position.Y), m.endPos.Z);
            OnStepEnd();
            return;
        }
        var p = Vector3.Lerp(m.startPos, m.endPos, (float)t);
        p.Y = Ground(p.X, p.Z, Transform.Position.Y);
        Transform.Position = p;
        curPos = p;
    }

    public void OnStepEnd()
    {
        if (path is not null && pathIndex + 1 < path.Count - 1) CreateNewMoveData(pathIndex + 1);
        else OnPathEnd();
    }

    /// <summary>The leg from path point <paramref name="from"/> to the next, faced and run.</summary>
    public void CreateNewMoveData(int from)
    {
        var a = PathUtil.LogicCenter2Real(path![from]);
        var b = PathUtil.LogicCenter2Real(path[from + 1]);
        startTime = NowMs();
        // the leg's pace: followSpeed world units a second
        curMoveData = new FollowData { startPos = a, endPos = b, startTime = startTime, totalTime = followSpeed > 0 ? Vector3.Distance(a, b) / followSpeed * 1000 : 0 };
        pathIndex = from;
        FaceToTarget();
        PlayMove();
    }

    /// <summary>Turns the follower along the running leg, in the horizontal plane.</summary>
    public void FaceToTarget()
    {
        if (curMoveData is not { } m) return;
        var d = m.endPos - m.startPos;
        d.Y = 0;
        if (d.LengthSquared() > 1e-12f) Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, EngineMath.YawOf(d) * MathF.PI / 180);
    }

    public void ResetPos()
    {
        PlayStand();
        path = null;
        curMoveData = null;
        pathIndex = -1;
    }

    public void OnPathEnd() => ResetPos();

    private void PlayStand()
    {
        if (nowState == 0) return;
        nowState = 0;
        anim?.SetBool("run", false);
    }

    private void PlayMove()
    {
        if (nowState == 1) return;
        nowState = 1;
        anim?.SetBool("run", true);
    }

    protected override void OnDestroy()
    {
        RemoveTimer();
        EventDispatcher.DispatchEventMainThread(DisposeHeadInfoEvent, [tempId]);
    }
}
