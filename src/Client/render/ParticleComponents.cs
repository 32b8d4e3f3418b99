using System.Numerics;
using Realm.Engine.Animation;
using Realm.Engine.Effects;
using Realm.Engine.Rendering;
using Realm.Engine.Routines;
using Realm.Engine.Scene;

/// <summary>Sorting order for effects shown over the interface; the scripts set it.</summary>
public sealed class ParticleDepth : Behaviour
{
    /// <summary>The sorting order given to the particle renderers below.</summary>
    public int order = 100;
    /// <summary>Whether every renderer below takes the order, not just the particle ones.</summary>
    public bool isIncludeAll;
    public static readonly int initHash = Animator.StringToHash("init");

    /// <summary>Particle renderers below take the order (inactive ones too); with <paramref name="isIncludeAll"/> every renderer does.</summary>
    public void SetOrder(int order, bool isIncludeAll)
    {
        this.order = order;
        this.isIncludeAll = isIncludeAll;
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(true))
            if (isIncludeAll || r.GetType() == typeof(ParticleSystemRenderer)) r.SortingOrder = order;
    }

    protected override void OnEnable()
    {
        SetOrder(order, isIncludeAll);
        foreach (var a in SceneObject.GetComponentsInChildren<Animator>(true))
        {
            if (!a.IsInitialized || !a.HasState(0, initHash)) continue;
            a.Play(initHash, 0, 0);
            a.Update(0);
        }
    }
}

/// <summary>Destroys its object a time after it is first enabled.</summary>
public sealed class DestroyTargetTime : Behaviour
{
    public float destroyTime = 1;
    private bool started;

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        Engine.Destroy(SceneObject, destroyTime);
    }
}

/// <summary>Clears its trail when made and whenever disabled, so a reused effect starts without an old trail.</summary>
public sealed class TrailRendererUtil : Behaviour
{
    public TrailRenderer? _trail;

    protected override void Awake()
    {
        _trail ??= GetComponent<TrailRenderer>();
        _trail?.Clear();
    }

    protected override void OnDisable() => _trail?.Clear();

    public void PlayTrail() { }
}

/// <summary>Scrolls the main texture of its renderer's material.</summary>
public sealed class UVAni : Behaviour
{
    public float fUVMoveSpeedX = 2, fUVMoveSpeedY = 2;
    public Vector2 offset;
    public Renderer? render;
    public Material? mat;

    protected override void Update()
    {
        render ??= GetComponent<Renderer>();
        mat ??= render?.Material;
        if (render is null || mat is null) return;
        offset += new Vector2(fUVMoveSpeedX, fUVMoveSpeedY) * Engine.Time.DeltaTime;
        mat.SetVector("_MainTex_ST", new Vector4(1, 1, offset.X, offset.Y));
    }
}

/// <summary>Fades a material in after a delay: "_fade" runs from 0 to 1 over <see cref="dissTime"/>.</summary>
public sealed class FadeUtil : Behaviour
{
    public Renderer? render;
    public float dissTime = 1;
    public float delayTime;
    public float beginTime = 1;
    private bool started;

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        render = GetComponent<Renderer>();
        beginTime = dissTime;
        StartRoutine(Begin());
    }

    private System.Collections.IEnumerator Begin()
    {
        yield return Wait.Seconds(delayTime);
        render?.Material?.SetFloat("_fade", 0);
        beginTime = 0;
    }

    protected override void Update()
    {
        if (beginTime >= dissTime) return;
        beginTime += Engine.Time.DeltaTime;
        render?.Material?.SetFloat("_fade", beginTime / dissTime);
    }
}

/// <summary>Replays every particle system and legacy animation below, at once and then every <see cref="deltaTime"/> seconds.</summary>
public sealed class EffectRepeatPlay : Behaviour
{
    public float deltaTime = 5.2f;
    public ParticleSystem[] particles = [];
    public LegacyAnimation[] animations = [];
    private bool started;

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        particles = SceneObject.GetComponentsInChildren<ParticleSystem>().ToArray();
        animations = SceneObject.GetComponentsInChildren<LegacyAnimation>().ToArray();
        StartRoutine(Loop());
    }

    private System.Collections.IEnumerator Loop()
    {
        while (true)
        {
            foreach (var p in particles) { p.Stop(false); p.Clear(false); p.Play(false); }
            foreach (var a in animations)
                if (a.Library?.Clips is { Count: > 0 } c) a.Play(a.Library.DefaultClip ?? c[0].Name);
            yield return Wait.Seconds(Math.Max(0.01f, deltaTime));
        }
    }
}
