/*
 * Small behaviours that animate and manage visual effects on scene objects: draw order, lifetime,
 * trails, texture scrolling, fades, replays, moving emitters and scaling. They work independently
 * of one another; the engine drives them through Awake, OnEnable, Update and OnDisable, and
 * scripts adjust them through public fields and methods. Several guard OnEnable with a private
 * flag, so their setup runs on the first enable only and later enables leave it alone. Scrolling
 * comes in two forms: some add up an offset frame by frame, others compute it from the game time.
 */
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
    /// <summary>
    /// Hashed once for the type, so the state test and the play call in OnEnable use the same
    /// value.
    /// </summary>
    public static readonly int initHash = Animator.StringToHash("init");

    /// <summary>Particle renderers below take the order (inactive ones too); with <paramref name="isIncludeAll"/> every renderer does.</summary>
    public void SetOrder(int order, bool isIncludeAll)
    {
        // Both arguments are stored because OnEnable applies them again, which also covers
        // renderers added below since the last call.
        this.order = order;
        this.isIncludeAll = isIncludeAll;
        // The type test is exact, so a class derived from ParticleSystemRenderer takes the order
        // only with isIncludeAll.
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(true))
            if (isIncludeAll || r.GetType() == typeof(ParticleSystemRenderer)) r.SortingOrder = order;
    }

    protected override void OnEnable()
    {
        SetOrder(order, isIncludeAll);
        foreach (var a in SceneObject.GetComponentsInChildren<Animator>(true))
        {
            // Animators that are not ready, or that have no "init" state on layer 0, are left as
            // they are.
            if (!a.IsInitialized || !a.HasState(0, initHash)) continue;
            a.Play(initHash, 0, 0);
            // A step of zero time puts the rewound pose in place at once instead of at the
            // animator's next step.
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
        // The countdown is set by the first enable; switching the object off and on neither
        // restarts it nor schedules a second destroy.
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
        // A trail assigned beforehand is kept; without one, and without the component, both clears
        // do nothing.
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
        // The lookup repeats each frame until a renderer and its material are found; after that
        // the same two are used.
        render ??= GetComponent<Renderer>();
        mat ??= render?.Material;
        if (render is null || mat is null) return;
        // With a speed of 2 and a frame of 0.02 s the offset grows by 0.04, so a change of speed
        // carries on from the current offset without a jump.
        offset += new Vector2(fUVMoveSpeedX, fUVMoveSpeedY) * Engine.Time.DeltaTime;
        // The first two numbers are the tiling, so the material's own tiling is replaced by 1; the
        // last two are the offset.
        mat.SetVector("_MainTex_ST", new Vector4(1, 1, offset.X, offset.Y));
    }
}

/// <summary>Fades a material in after a delay: "_fade" runs from 0 to 1 over <see cref="dissTime"/>.</summary>
public sealed class FadeUtil : Behaviour
{
    public Renderer? render;
    public float dissTime = 1;
    public float delayTime;
    /// <summary>
    /// Seconds of fade already run; the fade is in progress only while this is below dissTime.
    /// </summary>
    public float beginTime = 1;
    private bool started;

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        render = GetComponent<Renderer>();
        // Starting at the end value keeps Update idle during the delay; Begin sets it to 0 to let
        // the fade run.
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
        // With dissTime 2 and 0.5 s elapsed this writes 0.25. The step that reaches dissTime is
        // still written, and the next frame returns early.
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
        // Both lists are taken once, so systems and animations added below later are not replayed.
        particles = SceneObject.GetComponentsInChildren<ParticleSystem>().ToArray();
        animations = SceneObject.GetComponentsInChildren<LegacyAnimation>().ToArray();
        StartRoutine(Loop());
    }

    private System.Collections.IEnumerator Loop()
    {
        while (true)
        {
            // Clearing between stop and play drops the particles still alive, so a replay does not
            // overlap the previous one.
            foreach (var p in particles) { p.Stop(false); p.Clear(false); p.Play(false); }
            // Plays the library's default clip, or its first clip when no default is named; an
            // animation without clips is skipped.
            foreach (var a in animations)
                if (a.Library?.Clips is { Count: > 0 } c) a.Play(a.Library.DefaultClip ?? c[0].Name);
            // The floor of 0.01 s keeps a zero or negative deltaTime from replaying without a real
            // pause.
            yield return Wait.Seconds(Math.Max(0.01f, deltaTime));
        }
    }
}

/// <summary>Two emitters tracing a rectangle (clockwise along its edges) or a circle (opposite each other) about the object.</summary>
public sealed class ParticleEffectAni : Behaviour
{
    public enum Eshape { square = 1, circular = 2 }

    public Eshape mShape = Eshape.square;
    public float w = 100, h = 100, r = 100;
    /// <summary>
    /// Speed along the rectangle in units per second; the circle uses cspend instead, in degrees
    /// per target moved.
    /// </summary>
    public float spend = 1000;
    public int cspend = 10;
    public SceneObject?[] Targets = [];
    public Vector3 curPos;
    public int degrees;
    public double angle;
    public float a, b;
    private bool placed;

    protected override void OnEnable()
    {
        // ResetEffect switches the object on again, which raises OnEnable a second time. Without
        // this guard that call would switch it off and start another timer, over and over.
        if (placed) return;
        placed = true;
        // With fewer than two targets assigned, the first two children serve; with fewer than two
        // children as well, nothing is placed or moved.
        if (Targets.Length < 2 && Transform.ChildCount >= 2) Targets = [Transform.GetChild(0).SceneObject, Transform.GetChild(1).SceneObject];
        if (Targets.Length < 2) return;
        if (mShape == Eshape.square)
        {
            // The two start at opposite corners: for w = h = 100, at (-50, 50) and (50, -50).
            Place(0, new Vector3(-w / 2, h / 2, 0));
            Place(1, new Vector3(w / 2, -h / 2, 0));
        }
        else
        {
            Place(0, new Vector3(0, r, 0));
            Place(1, new Vector3(0, -r, 0));
        }
        // the trails start again from the placed points
        SceneObject.SetActive(false);
        // the object's own routines stop while it is off: the timer service brings it back
        tq.util.TimerManager2.AddTimer(100, 0, ResetEffect);
    }

    private void Place(int i, Vector3 p)
    {
        if (Targets[i] is { } t) t.Transform.LocalPosition = p;
    }

    public void ResetEffect() => SceneObject.SetActive(true);

    public void SetParticleColor(Color color)
    {
        foreach (var ps in SceneObject.GetComponentsInChildren<ParticleSystem>())
            ps.StartColor = color;
    }

    protected override void Update()
    {
        if (Targets.Length < 2) return;
        for (var i = 0; i < 2; i++)
        {
            if (Targets[i] is not { } t) continue;
            if (mShape == Eshape.square) t.Transform.LocalPosition = Square(t.Transform.LocalPosition, spend * Engine.Time.DeltaTime);
            else
            {
                // The angle is shared and advances after each target, not once per frame. From
                // degrees 0 with r 100 and cspend 10, the first target goes to (-100, 0), the
                // second, at 10 degrees, to about (98.5, 17.4), and the next frame starts at 20.
                angle = degrees * Math.PI / 180;
                (a, b) = ((float)(Math.Cos(angle) * r), (float)(Math.Sin(angle) * r));
                degrees += cspend;
                t.Transform.LocalPosition = i == 0 ? new Vector3(-a, -b, 0) : new Vector3(a, b, 0);
            }
            curPos = t.Transform.LocalPosition;
        }
    }

    // clockwise along the rectangle's edges, stopping at a corner the step would pass
    private Vector3 Square(Vector3 p, float step)
    {
        float hw = w / 2, hh = h / 2;
        // The order of tests picks the edge, and clamping to the exact corner value makes the next
        // test pass. With w = h = 100 and step 30, (-50, 50) goes to (-20, 50), (10, 50), (40,
        // 50), then (50, 50); the rest of that step is dropped and the next goes down to (50, 20).
        if (p.Y >= hh && p.X < hw) return new Vector3(MathF.Min(p.X + step, hw), hh, p.Z);
        if (p.Y > -hh && p.X >= hw) return new Vector3(hw, MathF.Max(p.Y - step, -hh), p.Z);
        // A point on none of the edges also lands here and is put on the bottom edge: (0, 0) with
        // step 30 becomes (-30, -50).
        if (p.X > -hw) return new Vector3(MathF.Max(p.X - step, -hw), -hh, p.Z);
        return new Vector3(-hw, MathF.Min(p.Y + step, hh), p.Z);
    }
}

/// <summary>Scales the particle systems and trails below by a factor (and the object with them, when asked).</summary>
public sealed class ParticleScalerUtil : Behaviour
{
    public bool alsoScaleGameobject = true;
    public float particleScale = 1;
    /// <summary>
    /// The scale the particle values already carry; changes are applied relative to it.
    /// </summary>
    public float prevScale = 1;

    protected override void Update()
    {
        if (particleScale != prevScale && particleScale > 0)
        {
            // Values are multiplied in place, so only the ratio is applied: going from 1 to 2
            // gives 2, then from 2 to 3 gives 1.5, three times the start in all.
            var factor = particleScale / prevScale;
            foreach (var ps in SceneObject.GetComponentsInChildren<ParticleSystem>(true))
            {
                ps.StartSpeed *= factor;
                ps.StartSize *= factor;
                ps.GravityModifier *= factor;
            }
            foreach (var t in SceneObject.GetComponentsInChildren<TrailRenderer>(true))
            {
                t.StartWidth *= factor;
                t.EndWidth *= factor;
            }
            prevScale = particleScale;
        }
        // Written every frame while the flag is on, so a scale set on the object elsewhere lasts
        // only until the next Update.
        if (alsoScaleGameobject) Transform.LocalScale = new Vector3(particleScale);
    }
}

/// <summary>A particle line of adjustable width: a stretched particle, or particles spread across a box.</summary>
public sealed class particleScript : Behaviour
{
    public enum Type { None = 0, RenderMode_LengthScale = 1, Shape_BoxX = 2 }

    public const float T2_WAIT_TIME = 1.0f;

    public Type type;
    public int startwidth;
    public int mWidth;
    public ParticleSystem? mParticleSystem;
    public ParticleSystemRenderer? mParticleSystemRenderer;
    /// <summary>
    /// Last width applied by LengthScale; -1 can't equal an absolute width, so the first call goes
    /// through.
    /// </summary>
    public int mT1_width = -1;
    /// <summary>
    /// Random seeds of the particles alive at the last spread, used to tell new particles from
    /// those already placed.
    /// </summary>
    public Dictionary<uint, bool> mParticles = new();
    public float p1_lasttime;
    private bool started;
    private Particle[] _buffer = [];

    public int width
    {
        get => mWidth;
        set
        {
            mWidth = value;
            // Only the stretched form reacts at once; the box form picks up the new width on its
            // next timed pass.
            LengthScale(value);
        }
    }

    public void Reset(int w) => width = w;

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        mWidth = startwidth;
        Apply(mWidth);
    }

    /// <summary>
    /// Cheap to call each frame: both steps return early for another type, and also when the width
    /// is unchanged or the wait has not passed.
    /// </summary>
    protected override void Update() => Apply(mWidth);

    private void Apply(int w)
    {
        LengthScale(w);
        SpreadAcross(w);
    }

    private void Find()
    {
        mParticleSystem ??= GetComponent<ParticleSystem>();
        mParticleSystemRenderer ??= GetComponent<ParticleSystemRenderer>();
    }

    private void LengthScale(int w)
    {
        if (type != Type.RenderMode_LengthScale) return;
        var width = Math.Abs(w);
        if (width == mT1_width) return;
        mT1_width = width;
        Find();
        if (mParticleSystem is null || mParticleSystemRenderer is null) return;
        var size = mParticleSystem.StartSize.Max;
        // A width of 200 with a largest start size of 4 gives a length scale of 50; a size of 0 is
        // skipped to avoid dividing by it.
        if (size > 0) mParticleSystemRenderer.LengthScale = width / size;
        var p = Transform.LocalPosition;
        // Moves the object left by half the width, in whole units: a width of 101 gives x = -50.
        Transform.LocalPosition = new Vector3(-(width / 2), p.Y, p.Z);
    }

    private void SpreadAcross(int w)
    {
        if (type != Type.Shape_BoxX) return;
        var now = (float)Engine.Time.Time;
        if (now - p1_lasttime < T2_WAIT_TIME) return;
        p1_lasttime = now;
        Find();
        if (mParticleSystem is null) return;
        // The buffer is reused between passes and only grows, when the system's particle limit
        // exceeds it.
        if (_buffer.Length < mParticleSystem.MaxParticles) _buffer = new Particle[mParticleSystem.MaxParticles];
        var n = mParticleSystem.GetParticles(_buffer);
        var half = Math.Abs(w) / 2f;
        var seen = new Dictionary<uint, bool>(n);
        for (var i = 0; i < n; i++)
        {
            ref var p = ref _buffer[i];
            // Only particles unseen at the last pass get a new X, so placed ones do not jump every
            // second. For w = 200, X falls between -100 and 100.
            if (!mParticles.ContainsKey(p.RandomSeed))
                p.Position = p.Position with { X = (float)(Random.Shared.NextDouble() * 2 - 1) * half };
            seen[p.RandomSeed] = true;
        }
        mParticleSystem.SetParticles(_buffer, n);
        // Replacing the set, rather than adding to it, forgets the seeds of dead particles and
        // keeps it from growing.
        mParticles = seen;
    }
}

/// <summary>Scrolls the material's "_Layer1Tex" along a direction.</summary>
public sealed class UVAnim : Behaviour
{
    public Renderer? rd;
    /// <summary>
    /// The accumulated texture offset; the heading is in Direction.
    /// </summary>
    public Vector2 dir;
    public Vector2 Direction;
    public float speed;

    protected override void Update()
    {
        rd ??= GetComponent<Renderer>();
        if (rd?.Material is not { } mat) return;
        dir += Direction * speed * Engine.Time.DeltaTime;
        mat.SetVector("_Layer1Tex_ST", new Vector4(1, 1, dir.X, dir.Y));
    }
}

/// <summary>Two textures scrolled by game time (absolute offsets, so every copy scrolls in step), with their scales and tints.</summary>
public sealed class UVanimation : Behaviour
{
    public Vector2 Tex1speed, Tex2speed, TEX1uvoffset, TEX2uvoffset;
    public Vector2 TEX1uvScale = Vector2.One, TEX2uvScale = Vector2.One;
    public Color Tex1color = Color.White, Tex2color = Color.White;
    public bool hasText2, hasMainTex;
    public Material? mat;

    protected override void Awake()
    {
        mat = GetComponent<Renderer>()?.Material;
        if (mat is null) return;
        hasMainTex = mat.MainTexture is not null || mat.HasProperty("_MainTex");
        if (hasMainTex) mat.SetVector("_MainTex_ST", new Vector4(TEX1uvScale, 0, 0));
        mat.SetColor("_TintColor", Tex1color);
        mat.SetColor("_2Color", Tex2color);
        // Decided once here: with a zero Tex2speed at this point the second layer's scale and
        // offset are not written, even if the speed changes later.
        hasText2 = Tex2speed != Vector2.Zero && mat.HasProperty("_TEX2");
        if (hasText2) mat.SetVector("_TEX2_ST", new Vector4(TEX2uvScale, 0, 0));
    }

    protected override void Update()
    {
        if (mat is null) return;
        var t = (float)Engine.Time.Time;
        // Computed from the clock, not added up: speed 0.5 at 10 s gives 5. A speed changed while
        // running therefore makes the texture jump.
        TEX1uvoffset = Tex1speed * t;
        if (hasMainTex) mat.SetVector("_MainTex_ST", new Vector4(TEX1uvScale, TEX1uvoffset.X, TEX1uvoffset.Y));
        if (!hasText2) return;
        TEX2uvoffset = Tex2speed * t;
        mat.SetVector("_TEX2_ST", new Vector4(TEX2uvScale, TEX2uvoffset.X, TEX2uvoffset.Y));
    }
}

/// <summary>The main-texture half of <see cref="UVanimation"/>.</summary>
public sealed class UVAnimSimple : Behaviour
{
    public Vector2 Tex1speed, TEX1uvoffset;
    public Vector2 TEX1uvScale = Vector2.One;
    public bool hasMainText;
    public Material? mat;

    protected override void Awake()
    {
        mat = GetComponent<Renderer>()?.Material;
        if (mat is null) return;
        hasMainText = mat.MainTexture is not null || mat.HasProperty("_MainTex");
        if (hasMainText) mat.SetVector("_MainTex_ST", new Vector4(TEX1uvScale, 0, 0));
    }

    protected override void Update()
    {
        if (mat is null || !hasMainText) return;
        // Offset comes straight from game time, so copies with equal speeds match whenever they
        // were created.
        TEX1uvoffset = Tex1speed * (float)Engine.Time.Time;
        mat.SetVector("_MainTex_ST", new Vector4(TEX1uvScale, TEX1uvoffset.X, TEX1uvoffset.Y));
    }
}

/// <summary>Hands the dissolve shader the game time it started at ("_CurTime").</summary>
public sealed class DissTimeCtr : Behaviour
{
    public Renderer? render;

    protected override void Awake() => SetCurTime();

    public void SetCurTime()
    {
        // Awake stamps the time once; call this again to restart the dissolve on an object that is
        // reused.
        render ??= GetComponent<Renderer>();
        render?.Material?.SetFloat("_CurTime", (float)Engine.Time.Time);
    }
}
