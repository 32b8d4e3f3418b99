using System.Numerics;
using Realm.Engine.Scene;

/// <summary>Base of the motion parts an emitter starts together.</summary>
public class EffectBaseCtrl : Behaviour
{
    public virtual void Play() { }
    public virtual void Play(int totaltime) => Play();
}

/// <summary>Starts a group of motion parts and faces a point.</summary>
public sealed class EffectEmitter : EffectBaseCtrl
{
    public EffectBaseCtrl?[] effectctrls = [];
    public Vector3 target;

    public override void Play()
    {
        foreach (var c in effectctrls) c?.Play();
    }

    public override void Play(int totaltime)
    {
        Play();
        foreach (var c in effectctrls) c?.Play(totaltime);
    }

    protected override void Update()
    {
        if (target != Transform.Position) Transform.LookAt(target);
    }
}

/// <summary>Spins about one of its own axes.</summary>
public sealed class EffectCircle : EffectBaseCtrl
{
    public enum eType { X = 0, Y = 1, Z = 2 }

    public eType type;
    public float speed = 100;
    public bool run = true;

    protected override void Update()
    {
        if (!run) return;
        var d = speed * Engine.Time.DeltaTime;
        var axis = type switch { eType.X => Vector3.UnitX, eType.Y => Vector3.UnitY, _ => Vector3.UnitZ };
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(axis, d * MathF.PI / 180);
    }
}

/// <summary>Follows a target's position, keeping its own local coordinate on the locked axes.</summary>
public sealed class EffectSyncPosition : EffectBaseCtrl
{
    public Transform? target;
    public bool lock_X, lock_Y, lock_Z;

    protected override void Update()
    {
        if (target is null || target.SceneObject.IsDestroyed) return;
        var before = Transform.LocalPosition;
        Transform.Position = target.Position;
        if (!lock_X && !lock_Y && !lock_Z) return;
        var now = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(lock_X ? before.X : now.X, lock_Y ? before.Y : now.Y, lock_Z ? before.Z : now.Z);
    }
}

/// <summary>Turns at fixed speeds on unscaled time, so it keeps turning while the game is slowed or paused.</summary>
public sealed class EffectRotate : Behaviour
{
    public float SpeedX, SpeedY, SpeedZ;
    private Transform? mTransform;

    protected override void Awake() => mTransform = Transform;

    protected override void Update()
    {
        var dt = Engine.Time.UnscaledDeltaTime;
        (mTransform ?? Transform).Rotate(new Vector3(SpeedX, SpeedY, SpeedZ) * dt);
    }
}

/// <summary>A straight flight between two world points at a speed.</summary>
public sealed class EffectFlyCtrl : Behaviour
{
    public Vector3 from, to;
    public float speed;
    public float distance;
    public int flyTm;
    public int startTm;
    public float initSpeed;
    public Transform? trans;
    public bool run;

    public int totalTm => flyTm;

    private int Now => (int)(Engine.Time.Time * 1000);

    public void Play(Vector3 from, Vector3 to, float sp)
    {
        if (run) return;
        trans = Transform;
        (this.from, this.to, speed, initSpeed) = (from, to, sp, sp);
        startTm = Now;
        distance = Vector3.Distance(from, to);
        flyTm = sp > 0 ? (int)(distance * 1000 / sp) : 0;
        run = true;
    }

    protected override void Update()
    {
        if (!run) return;
        var t = Now - startTm;
        flyTm = speed > 0 ? (int)(distance * 1000 / speed) : 0;
        if (t < flyTm) Transform.Position = Vector3.Lerp(from, to, (float)t / flyTm);
        else
        {
            run = false;
            Transform.Position = to;
        }
    }
}

/// <summary>
/// Carries a flying skill effect from the attacker to the target; on arrival the effect goes back to its pool and
/// the carrier back to the skill display.
/// </summary>
public sealed class FlyEffectCtrl : Behaviour
{
    public const float DefaultSpeed = 30;
    public bool isMainUser;
    public object? showData;
    public bool isFlying;
    public Vector3 startPos, endPos, dir;
    public float totalTime;
    public float startTime;
    public bool isFinish;
    public SceneObject? obj;

    public void StartFly(SceneObject go, Vector3 sPos, Vector3 ePos, float sp)
    {
        obj = go;
        go.Transform.SetParent(Transform, true);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.SetActive(false);
        isFinish = false;
        Transform.Position = sPos;
        (startPos, endPos) = (sPos, ePos);
        startTime = (float)Engine.Time.Time;
        totalTime = Vector3.Distance(ePos, sPos) / (sp == 0 ? DefaultSpeed : sp);
        isFlying = true;
        dir = ePos - sPos;
        Step((float)Engine.Time.Time);
    }

    public void TargetHited() { }

    protected override void Update()
    {
        if (isFlying) Step((float)Engine.Time.Time);
    }

    /// <summary>One flight step at game time <paramref name="now"/>.</summary>
    public void Step(float now)
    {
        var elapsed = now - startTime;
        if (elapsed >= totalTime)
        {
            if (!isFinish)
            {
                obj?.SetActive(false);
                isFinish = true;
                return;
            }
            isFlying = false;
            var hooks = ClientRuntime.Current.Render;
            if (obj is not null) hooks.DespawnEffect(obj);
            hooks.RecoverFlyFx(this);
            if (!isMainUser) hooks.RemoveEffectCount();
            return;
        }
        if (obj is not null && !obj.ActiveSelf) obj.SetActive(true);
        if (dir != Vector3.Zero) Transform.Rotation = Realm.Engine.EngineMath.LookRotation(dir, Vector3.UnitY);
        Transform.Position = startPos + dir * (elapsed / totalTime);
    }
}
