using System.Numerics;
using Realm.Engine.Animation;
using Realm.Engine.Scene;

/// <summary>
/// Walks a decorative scene NPC round a fixed loop of points, pausing at each, with a legacy clip for walking
/// and one for standing. Its settings come with the scene asset.
/// </summary>
public sealed class NpcPlayCtr : Behaviour
{
    public List<Vector3> MovePos = new();
    public float StayTime = 0.5f;
    public string WalkAni = "run";
    public string StandAni = "idle";
    public float Speed = 1;
    public LegacyAnimation? ani;
    public int mIndex;
    public Vector3 startPos, nextPos;
    public float scale;
    public float curTime;
    public bool isWalk;
    public float runTime;

    protected override void Start()
    {
        ani ??= GetComponent<LegacyAnimation>();
        if (MovePos.Count == 0) return;
        startPos = MovePos[0];
        mIndex = 1 % MovePos.Count;
        Transform.Position = startPos;
        ani?.CrossFade(StandAni);
        isWalk = false;
    }

    protected override void Update()
    {
        if (MovePos.Count < 2) return;
        if (curTime <= 0)
        {
            if (isWalk) Run();
            else ani?.CrossFade(StandAni);
        }
        curTime += Engine.Time.DeltaTime;
        if (isWalk)
        {
            if (curTime <= runTime)
            {
                scale = runTime > 0 ? curTime / runTime : 1;
                Transform.Position = Vector3.Lerp(startPos, nextPos, scale);
            }
            else
            {
                Transform.Position = nextPos;
                curTime = 0;
                isWalk = false;
                startPos = nextPos;
            }
        }
        else if (curTime >= StayTime)
        {
            curTime = 0;
            // without clips to show it walking the figure stays where it stands
            isWalk = ani is not null;
        }
    }

    private void Run()
    {
        if (ani is null) return;
        ani.CrossFade(WalkAni);
        nextPos = MovePos[mIndex];
        // a zero speed would never arrive: such a figure hops to the next point
        runTime = Speed > 0 ? Vector3.Distance(startPos, nextPos) / Speed : 0;
        var d = nextPos - startPos;
        if (d.LengthSquared() > 1e-12f) Transform.LookAt(nextPos);
        mIndex = (mIndex + 1) % MovePos.Count;
    }
}

/// <summary>The same settings with a model name, carried by scene assets; nothing reads it.</summary>
public sealed class NpcSpawnCtr : Component
{
    public string modelName = "";
    public bool isInit;
    public List<Vector3> MovePos = new();
    public float StayTime = 0.5f;
    public string WalkAni = "run";
    public string StandAni = "idle";
    public float Speed = 1;
}
