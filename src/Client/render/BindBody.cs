/*
 * Plays, stops and times the parts of an effect's object tree, and ties parts of it to a body's
 * bones. BindBody resolves each EffectBind's bone name to a transform, which EffectBind then
 * follows in LateUpdate. Its play and stop walks go down the tree but halt at an object with a
 * Delay, which runs its own branch by timers and shares PlayOwn and StopOwn with BindBody. Init
 * has to come before the first play or stop, so Play and Stop both call it. The two classes at the
 * end stand alone and show an object or enable an animator after a wait.
 */
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Animation;
using Realm.Engine.Audio;
using Realm.Engine.Effects;
using Realm.Engine.Rendering;
using Realm.Engine.Routines;
using Realm.Engine.Scene;

public enum TEffectScriptType { TEffectScriptType_ScaleEffect = 0, TEffectScriptType_RotObject = 1 }

/// <summary>Base of effect scripts that a bound effect notifies when it plays.</summary>
public class TEffectBase : Behaviour
{
    public BindBody? body;
    public TEffectScriptType mEffectType;

    public virtual void ReInit() { }
    public virtual void Play() { }
    public virtual string GetCaption() => GetType().Name;
}

/// <summary>Binds an effect tree's <see cref="EffectBind"/> parts to the bones of a body and plays or stops the tree.</summary>
public sealed class BindBody : Behaviour
{
    public Transform? body;
    public string strBindAniName = "";
    public Transform? oldbody;
    public bool bSetPlayAwake = true;
    public bool bPlyAwake;
    public bool mInit;

    protected override void OnEnable()
    {
        // With bSetPlayAwake true, the default, nothing is set up here; the first Play or Stop
        // does it through Init.
        if (!bSetPlayAwake) Init();
    }

    protected override void Update()
    {
        // Picks up a body assigned straight to the field and walks the tree just on the frame it
        // changed.
        if (body == oldbody) return;
        oldbody = body;
        SetChild(Transform);
    }

    public void SetBindBody(Transform? tb)
    {
        // Setting both fields together keeps the next Update from repeating the walk below.
        body = oldbody = tb;
        SetChild(Transform);
    }

    public void Init()
    {
        if (mInit) return;
        // Set before the work, so the setup happens once however often Play and Stop call in.
        mInit = true;
        foreach (var e in SceneObject.GetComponentsInChildren<TEffectBase>()) e.body = this;
        SetChild(Transform);
        StopTree(Transform);
        // Unlike StopTree, this walk also enters branches under a Delay, and it sets lights, which
        // PlayOwn and StopOwn leave alone.
        ApplyPlayAwake(Transform, bPlyAwake);
    }

    public void Play()
    {
        Init();
        PlayTree(Transform);
    }

    public void Stop()
    {
        Init();
        StopTree(Transform);
        // Animators get their trigger here and not in StopTree, so those under a Delay receive it
        // as well.
        foreach (var a in SceneObject.GetComponentsInChildren<Animator>(true)) a.SetTrigger("stop");
    }

    private void SetChild(Transform t)
    {
        // A null body leaves the bones found earlier in place.
        if (body is null) return;
        if (t.SceneObject.GetComponent<EffectBind>() is { } bind) bind.ts = TEngine.GetChildByName(body, bind.boneName);
        foreach (var c in t.Children) SetChild(c);
    }

    private static void ApplyPlayAwake(Transform t, bool on)
    {
        var o = t.SceneObject;
        if (o.GetComponent<LegacyAnimation>() is { } an) an.PlayAutomatically = on;
        if (o.GetComponent<ParticleSystem>() is { } ps) ps.PlayOnAwake = on;
        if (o.GetComponent<AudioSource>() is { } au) au.PlayOnAwake = on;
        if (o.GetComponent<Light>() is { } l) l.Enabled = on;
        foreach (var c in t.Children) ApplyPlayAwake(c, on);
    }

    private static void PlayTree(Transform t)
    {
        var o = t.SceneObject;
        // The Delay takes over this object and its whole branch; going on would start the children
        // ahead of their timers.
        if (o.GetComponent<Delay>() is { } d) { d.Begin(); return; }
        PlayOwn(o);
        o.GetComponent<Animator>()?.SetTrigger("play");
        foreach (var c in t.Children) PlayTree(c);
    }

    internal static void PlayOwn(SceneObject o)
    {
        // The clip count is checked because the first clip's name is the fallback when the library
        // has no default clip.
        if (o.GetComponent<LegacyAnimation>() is { } an && an.Library?.Clips is { Count: > 0 } clips) an.Play(an.Library.DefaultClip ?? clips[0].Name);
        o.GetComponent<ParticleSystem>()?.Play(false);
        o.GetComponent<AudioSource>()?.Play();
    }

    internal static void StopOwn(SceneObject o)
    {
        o.GetComponent<LegacyAnimation>()?.Stop();
        o.GetComponent<ParticleSystem>()?.Stop(false);
        o.GetComponent<AudioSource>()?.Stop();
    }

    private static void StopTree(Transform t)
    {
        var o = t.SceneObject;
        // Same boundary as in PlayTree: a Delay's object and everything below it are left to the
        // Delay.
        if (o.GetComponent<Delay>() is not null) return;
        StopOwn(o);
        foreach (var c in t.Children) StopTree(c);
    }
}

/// <summary>Follows one bone after every frame's updates, optionally only its position, optionally kept on the ground.</summary>
public sealed class EffectBind : Behaviour
{
    public Transform? ts;
    public string boneName = "";
    public Vector3 refpos;
    public Vector3 refrot;
    public bool bOnlyBindPos;
    public float fRefHeight = 0.1f;
    public bool bTieDi;

    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        if (ts is null || ts.SceneObject.IsDestroyed) return;
        // The offset is added along the world axes, so it does not turn with the bone: a bone at
        // (1, 2, 3) with refpos (0, 1, 0) gives (1, 3, 3).
        var p = ts.Position + refpos;
        if (!bOnlyBindPos) Transform.EulerAngles = ts.EulerAngles + refrot;
        // Replaces the height outright, so refpos.Y has no effect here, while X and Z still
        // include refpos. Terrain at 5 with the default fRefHeight gives 5.1.
        if (bTieDi) p.Y = TEngine.GetAbsoluteTerrHei(p.X, p.Z) + fRefHeight;
        Transform.Position = p;
    }
}

/// <summary>Hides parts of an effect and brings them in after their own delays; optionally destroys the effect after a time.</summary>
public class Delay : Behaviour
{
    /// <summary>
    /// Zero or less means the effect is not destroyed by time.
    /// </summary>
    public float fDestroyTime = -1;
    public float fDelayTime;
    public bool bEffectChild;
    public bool bPlayOnStart = true;
    public Transform? modelTrans;
    public float fDelayTime1; public Transform? modelTrans1;
    public float fDelayTime2; public Transform? modelTrans2;
    public float fDelayTime3; public Transform? modelTrans3;
    public float fDelayTime4; public Transform? modelTrans4;

    /// <summary>
    /// Handles for Stop to cancel; the routines started by Wake are not kept.
    /// </summary>
    private Routine? main, destroy;

    protected override void OnEnable()
    {
        // Silences the branch before Begin, so parts that already started by themselves do not
        // sound or show ahead of their delay.
        if (bEffectChild) Stop(Transform, true);
        if (bPlayOnStart) Begin();
    }

    public void Begin()
    {
        // Needs both a positive delay and a modelTrans; otherwise this step hides nothing and
        // plays nothing.
        if (fDelayTime > 0 && modelTrans is not null)
        {
            modelTrans.SceneObject.SetActive(false);
            main = StartRoutine(After(fDelayTime, () => { Play(Transform, bEffectChild); modelTrans?.SceneObject.SetActive(true); }));
        }
        // the whole effect goes: the bound tree's root when this part is inside one
        if (fDestroyTime > 0) destroy = StartRoutine(After(fDestroyTime, () => (GetComponentInParent<BindBody>()?.SceneObject ?? SceneObject).Destroy()));
        // Each delay counts from this call, not from the one before: 0.5 and 1.2 show their
        // objects 0.5 s and 1.2 s after Begin.
        Wake(fDelayTime1, modelTrans1);
        Wake(fDelayTime2, modelTrans2);
        Wake(fDelayTime3, modelTrans3);
        Wake(fDelayTime4, modelTrans4);
    }

    private void Wake(float delay, Transform? t)
    {
        // Without a positive delay the object keeps whatever active state it has.
        if (delay <= 0 || t is null) return;
        t.SceneObject.SetActive(false);
        StartRoutine(After(delay, () => t.SceneObject.SetActive(true)));
    }

    private static System.Collections.IEnumerator After(float seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }

    /// <summary>Cancels the main wake-up and the destruction; the numbered wake-ups still happen.</summary>
    public void Stop()
    {
        StopRoutine(main);
        StopRoutine(destroy);
        main = destroy = null;
    }

    /// <summary>
    /// Plays this object's own parts and, with befchild, notifies its effect script and goes down
    /// the children. A child with its own Delay gets Begin instead, and that Delay handles what
    /// lies below it.
    /// </summary>
    public virtual void Play(Transform ts, bool befchild)
    {
        BindBody.PlayOwn(ts.SceneObject);
        if (!befchild) return;
        ts.SceneObject.GetComponent<TEffectBase>()?.Play();
        foreach (var c in ts.Children)
        {
            if (c.SceneObject.GetComponent<Delay>() is { } d) d.Begin();
            else Play(c, true);
        }
    }

    public void Stop(Transform ts, bool befchild)
    {
        BindBody.StopOwn(ts.SceneObject);
        if (!befchild) return;
        // Goes through nested Delay objects too, where Play would hand over to them.
        foreach (var c in ts.Children) Stop(c, true);
    }
}

/// <summary>Hides each listed object on enable and shows it again after its own delay.</summary>
public sealed class MZ_ChildsDelayPlay : Behaviour
{
    public sealed class DelayObj { public SceneObject? obj; public float delayTime; }

    public DelayObj[] delayObjs = [];

    protected override void OnEnable()
    {
        foreach (var d in delayObjs)
            if (d.obj is { } o) StartRoutine(Show(o, d.delayTime));
    }

    private static System.Collections.IEnumerator Show(SceneObject o, float delay)
    {
        o.SetActive(false);
        yield return Wait.Seconds(delay);
        // The object may have been destroyed during the wait.
        if (!o.IsDestroyed) o.SetActive(true);
    }
}

/// <summary>Holds its object's animator off for a delay after creation.</summary>
public sealed class AnimatorDelayPlayCtr : Behaviour
{
    public Animator? ani;
    public float delayTime;

    protected override void Awake()
    {
        ani = GetComponent<Animator>();
        if (ani is null) return;
        // Switched off in Awake, so the hold applies once and not again on a later enable.
        ani.Enabled = false;
        StartRoutine(Later());
    }

    private System.Collections.IEnumerator Later()
    {
        yield return Wait.Seconds(delayTime);
        if (ani is not null && !ani.IsDestroyed) ani.Enabled = true;
    }
}
