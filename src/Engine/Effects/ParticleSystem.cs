using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.Tweens;

namespace Realm.Engine.Effects;

/// <summary>
/// An emitter of particles, simulated in the update step on the engine's clock. It emits over its
/// <see cref="Duration"/> (again and again when <see cref="Loop"/>) at <see cref="RateOverTime"/> and in
/// <see cref="Bursts"/>, never more than <see cref="MaxParticles"/> at once; each particle lives exactly its drawn
/// lifetime, whatever the frame rate. Play, stop, clear, pause and simulate act on the child systems too unless
/// told otherwise, so an effect object plays as one. Switching the object off clears it; switching it on again
/// restarts it when <see cref="PlayOnAwake"/>. The same seed gives the same particles.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public const float Gravity = 9.81f;

    // taken at the first emission from the engine's kept arrays and handed back when the system is destroyed
    private Particle[] _particles = [];
    private int _count;
    private bool _playing, _emitting, _paused, _seedPending = true;
    private float _delayLeft, _rateCarry, _duration = 5;
    private int _plays;
    private ParticleRandom _random;
    private Vector3 _boundsMin, _boundsMax;
    private float _maxSize;
    // the largest start size among the live particles (NaN when one's is): what the bounds grow by after births
    private float _liveMaxStart;
    private int _maxParticles = 1000;

    // main
    public float Duration { get => _duration; set => _duration = float.IsFinite(value) ? MathF.Max(0.01f, value) : 5; }
    public bool Loop { get; set; } = true;
    public float StartDelay { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public MinMaxCurve StartLifetime { get; set; } = 5;
    public MinMaxCurve StartSpeed { get; set; } = 5;
    public MinMaxCurve StartSize { get; set; } = 1;
    /// <summary>Degrees about the view axis.</summary>
    public MinMaxCurve StartRotation { get; set; } = 0;
    /// <summary>Degrees a second about the view axis.</summary>
    public MinMaxCurve RotationSpeed { get; set; } = 0;
    public MinMaxGradient StartColor { get; set; } = Color.White;
    /// <summary>Multiplies the world's gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }
    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;
    /// <summary>Runs on real frame time, not scaled game time.</summary>
    public bool UseUnscaledTime { get; set; }
    public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Max(0, value); }

    // emission
    public bool EmissionEnabled { get; set; } = true;
    /// <summary>Particles a second.</summary>
    public float RateOverTime { get; set; } = 10;
    public List<ParticleBurst> Bursts { get; set; } = new();

    // shape
    public bool ShapeEnabled { get; set; } = true;
    public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;
    /// <summary>Degrees from the cone's axis at its rim.</summary>
    public float ShapeAngle { get; set; } = 25;
    public float ShapeRadius { get; set; } = 1;
    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    // over lifetime (null: off)
    public Gradient? ColorOverLifetime { get; set; }
    public AnimationCurve? SizeOverLifetime { get; set; }

    // texture sheet animation: tiles of the texture played over each particle's life, rows from the top
    public int TextureSheetTilesX { get; set; } = 1;
    public int TextureSheetTilesY { get; set; } = 1;
    public float TextureSheetCycles { get; set; } = 1;

    public uint RandomSeed { get; set; }
    /// <summary>Each play takes a seed from the object and the count of plays; off, every play repeats <see cref="RandomSeed"/>.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; private set; }
    public int ParticleCount => _count;
    public bool IsPlaying => _playing && !_paused;
    public bool IsEmitting => _emitting && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && !_paused;

    /// <summary>The live particles, in simulation space; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public bool IsAlive(bool withChildren = true)
    {
        foreach (var s in Each(withChildren))
            if (s._emitting || s._count > 0) return true;
        return false;
    }

    public void Play(bool withChildren = true)
    {
        foreach (var s in Each(withChildren)) s.PlaySelf();
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var s in Each(withChildren))
        {
            s._emitting = false;
            s._paused = false;
            if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) s.ClearSelf();
            if (s._count == 0) s._playing = false;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var s in Each(withChildren))
            if (s._playing || s._count > 0) s._paused = true;
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var s in Each(withChildren)) s.ClearSelf();
    }

    /// <summary>
    /// Runs the simulation forward by <paramref name="t"/> seconds at once (from the start when
    /// <paramref name="restart"/>), in steps of the engine's fixed time step when <paramref name="fixedTimeStep"/>,
    /// and leaves the system paused there.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        if (!float.IsFinite(t) || t < 0) throw new ArgumentOutOfRangeException(nameof(t), t, "a simulation time is finite and not negative");
        foreach (var s in Each(withChildren))
        {
            if (restart || !s._playing) s.Restart();
            var step = fixedTimeStep ? MathF.Max(1e-3f, s.Engine.Time.FixedDeltaTime) : t;
            var left = t;
            while (left > 1e-7f)
            {
                var dt = MathF.Min(step, left);
                s.Advance(dt);
                left -= dt;
            }
            s._paused = true;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now from the shape, whether playing or not.</summary>
    public void Emit(int count)
    {
        EnsureSeed();
        var frame = Frame();
        var before = _count;
        for (var i = 0; i < count; i++) EmitOne(0, frame);
        if (_count > before) UpdateBounds(before);
    }

    /// <summary>Copies the live particles into <paramref name="into"/> (as many as fit); answers how many.</summary>
    public int GetParticles(Particle[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var n = Math.Min(into.Length, _count);
        Array.Copy(_particles, into, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of <paramref name="from"/> (at most the maximum).</summary>
    public void SetParticles(Particle[] from, int count)
    {
        ArgumentNullException.ThrowIfNull(from);
        count = Math.Clamp(count, 0, Math.Min(from.Length, MaxParticles));
        EnsureCapacity(count);
        Array.Copy(from, _particles, count);
        _count = count;
        _liveMaxStart = 0;
        for (var i = 0; i < count; i++) _liveMaxStart = MathF.Max(_liveMaxStart, _particles[i].StartSize);
        if (count > 0 && !_emitting) _playing = true;
    }

    /// <summary>The particle's size now, after the size over its lifetime.</summary>
    public float CurrentSize(in Particle p) => SizeOverLifetime is { } c ? p.StartSize * c.Evaluate(p.NormalizedAge) : p.StartSize;

    /// <summary>The particle's colour now, after the colour over its lifetime.</summary>
    public Color CurrentColor(in Particle p)
    {
        if (ColorOverLifetime is not { } g) return p.StartColor;
        var c = g.Evaluate(p.NormalizedAge);
        return new Color(p.StartColor.R * c.R, p.StartColor.G * c.G, p.StartColor.B * c.B, p.StartColor.A * c.A);
    }

    /// <summary>The tile of the texture sheet the particle shows now (0 without a sheet).</summary>
    public int SheetFrame(in Particle p)
    {
        var tiles = Math.Max(1, TextureSheetTilesX) * Math.Max(1, TextureSheetTilesY);
        if (tiles == 1) return 0;
        var f = (int)MathF.Floor(p.NormalizedAge * tiles * MathF.Max(0, TextureSheetCycles));
        return Math.Clamp(f, 0, int.MaxValue) % tiles;
    }

    /// <summary>(u0, v0, u1, v1) of a tile, v0 at the top.</summary>
    public Vector4 SheetUv(int frame)
    {
        var tx = Math.Max(1, TextureSheetTilesX);
        var ty = Math.Max(1, TextureSheetTilesY);
        var col = frame % tx;
        var row = frame / tx % ty;
        return new Vector4((float)col / tx, (float)row / ty, (float)(col + 1) / tx, (float)(row + 1) / ty);
    }

    /// <summary>From simulation space to world space.</summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace == ParticleSystemSimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorld;

    /// <summary>A sphere around the live particles in world space (radius 0 when there are none).</summary>
    public (Vector3 Center, float Radius) WorldBounds
    {
        get
        {
            if (_count == 0) return (Transform.Position, 0);
            var m = SimulationToWorld;
            var center = Vector3.Transform((_boundsMin + _boundsMax) * 0.5f, m);
            var radius = (_boundsMax - _boundsMin).Length() * 0.5f;
            if (SimulationSpace == ParticleSystemSimulationSpace.Local)
            {
                var s = Transform.LossyScale;
                radius *= MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            }
            return (center, radius + _maxSize + 1e-3f);
        }
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) PlaySelf();
    }

    protected override void OnDisable()
    {
        ClearSelf();
        _playing = _emitting = _paused = false;
    }

    protected override void Update()
    {
        if (_paused || (!_playing && _count == 0)) return;
        Advance(UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);
    }

    private ParticleSystem[]? _self;

    /// <summary>This system and, when asked, every one below it (switched off ones too: they ignore a play).</summary>
    private ParticleSystem[] Each(bool withChildren) =>
        withChildren ? SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray() : (_self ??= [this]);

    private void PlaySelf()
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        if (_paused) { _paused = false; return; }
        if (_emitting) return;
        Restart();
    }

    private void Restart()
    {
        ClearSelf();
        Time = 0;
        _rateCarry = 0;
        _delayLeft = MathF.Max(0, StartDelay);
        _playing = _emitting = true;
        _paused = false;
        _seedPending = true;
        _plays++;
        if (_particles.Length == 0) Reserve();
    }

    /// <summary>
    /// A new system's array at the length it would grow to for the most particles its settings can have alive at
    /// once (a rate over the longest lifetime and every burst's particles together, within the maximum), made as it
    /// starts: that is the frame that makes the effect, not frames after it, each growing the array in play.
    /// </summary>
    private void Reserve()
    {
        var peak = PeakCount();
        if (peak == 0) return;
        var cap = Math.Max(MaxParticles, 16);
        var length = 16;
        while (length < peak && length < cap) length *= 2;
        EnsureCapacity(Math.Min(length, cap));
    }

    /// <summary>The most particles the settings can have alive at once, within <see cref="MaxParticles"/>.</summary>
    internal int PeakCount()
    {
        var life = MathF.Max(StartLifetime.Min, StartLifetime.Max);
        if (!(life > 0) || !EmissionEnabled) return 0;
        double n = 0;
        var rate = RateOverTime;
        if (rate > 0 && float.IsFinite(rate) && float.IsFinite(life)) n += Math.Ceiling((double)rate * (Loop ? life : MathF.Min(life, Duration))) + 1;
        foreach (var b in Bursts)
            if (b is { Count: > 0 }) n += (double)b.Count * Math.Max(1, b.Cycles);
        return (int)Math.Min(n, MaxParticles);
    }

    private void ClearSelf()
    {
        _count = 0;
        _boundsMin = _boundsMax = Vector3.Zero;
        _maxSize = _liveMaxStart = 0;
        if (!_emitting) _playing = false;
    }

    private void EnsureSeed()
    {
        if (!_seedPending) return;
        _seedPending = false;
        _random = new ParticleRandom(UseAutoRandomSeed ? unchecked((uint)SceneObject.InstanceId * 0x9E3779B1u + (uint)_plays) : RandomSeed);
    }

    /// <summary>How many stretches of the cycle's clock the last step's emission went through (one more for each cycle's end it passed).</summary>
    internal int EmissionStretches { get; private set; }

    /// <summary>One step of <paramref name="dt"/> seconds: the live particles move and die, then new ones are born.</summary>
    internal void Advance(float dt)
    {
        if (!(dt > 0)) return;
        EmissionStretches = 0;
        var frame = Frame();
        Integrate(dt, frame.Gravity);
        if (_emitting) EmitOver(dt, frame);
        if (!_emitting && _count == 0) _playing = false;
    }

    /// <summary>
    /// What a step reads of the emitter once for all its particles: gravity in simulation space, the emitter's local
    /// space to simulation space, and (simulating in the world) the emitter's rotation, which turns the births' velocities.
    /// </summary>
    private readonly struct StepFrame(Vector3 gravity, Matrix4x4 toSimulation, Quaternion rotation, bool world)
    {
        public readonly Vector3 Gravity = gravity;
        public readonly Matrix4x4 ToSimulation = toSimulation;
        public readonly Quaternion Rotation = rotation;
        public readonly bool World = world;
    }

    private StepFrame Frame()
    {
        var down = new Vector3(0, -Gravity * GravityModifier, 0);
        if (SimulationSpace == ParticleSystemSimulationSpace.World) return new StepFrame(down, Transform.LocalToWorld, Transform.Rotation, true);
        var g = GravityModifier == 0 ? Vector3.Zero : Transform.InverseTransformDirection(down);
        return new StepFrame(g, Matrix4x4.Identity, Quaternion.Identity, false);
    }

    private void Integrate(float dt, Vector3 g)
    {
        var ps = _particles;
        var n = _count;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var maxSize = 0f;
        var liveMax = 0f;
        var dv = g * dt;
        for (var i = 0; i < n;)
        {
            ref var p = ref ps[i];
            var left = p.RemainingLifetime - dt;
            if (left <= 0)
            {
                ps[i] = ps[--n];
                continue;
            }
            p.RemainingLifetime = left;
            p.Velocity += dv;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            if (p.StartSize > maxSize) maxSize = p.StartSize;
            liveMax = MathF.Max(liveMax, p.StartSize);
            i++;
        }
        _count = n;
        _liveMaxStart = liveMax;
        SetBounds(min, max, maxSize);
    }

    private void SetBounds(Vector3 min, Vector3 max, float maxStartSize)
    {
        if (_count == 0) { _boundsMin = _boundsMax = Vector3.Zero; _maxSize = 0; return; }
        _boundsMin = min;
        _boundsMax = max;
        var curveMax = 1f;
        if (SizeOverLifetime is { } c)
            for (var i = 0; i < c.Length; i++) curveMax = MathF.Max(curveMax, c[i].Value);
        _maxSize = maxStartSize * curveMax;
    }

    private void EmitOver(float dt, in StepFrame frame)
    {
        var remaining = dt;
        if (_delayLeft > 0)
        {
            if (remaining <= _delayLeft) { _delayLeft -= remaining; return; }
            remaining -= _delayLeft;
            _delayLeft = 0;
        }
        EnsureSeed();
        var before = _count;
        var guard = 0;
        for (; remaining > 0 && _emitting && guard < 10000; guard++)
        {
            var start = Time;
            var end = MathF.Min(Duration, start + remaining);
            // a rest of the frame too small to move the cycle's clock where it stands (what rounding leaves of a
            // stretch) is spent: no particle can be born in it, and going round again would change nothing
            if (end == start && end < Duration) break;
            var used = end - start;
            remaining -= used;
            // what is left of the frame after this stretch: how much older particles born in it are at the frame's end
            if (EmissionEnabled) EmitBetween(start, end, remaining, frame);
            Time = end;
            if (Time >= Duration)
            {
                if (Loop) Time = 0;
                else { _emitting = false; Time = Duration; }
            }
        }
        EmissionStretches = guard;
        if (_count > before) UpdateBounds(before);
    }

    private void EmitBetween(float start, float end, float after, in StepFrame frame)
    {
        foreach (var b in Bursts)
        {
            if (b is null || b.Count <= 0) continue;
            var cycles = Math.Max(1, b.Cycles);
            for (var c = 0; c < cycles; c++)
            {
                var t = b.Time + c * MathF.Max(0, b.Interval);
                if (t < start || t >= end) continue;
                for (var k = 0; k < b.Count; k++) EmitOne(end - t + after, frame);
            }
        }
        var rate = RateOverTime;
        if (!(rate > 0) || !float.IsFinite(rate)) return;
        _rateCarry += rate * (end - start);
        while (_rateCarry >= 1)
        {
            _rateCarry -= 1;
            // born when the count crossed a whole particle: carry / rate before the stretch's end
            EmitOne(_rateCarry / rate + after, frame);
        }
    }

    private void EmitOne(float age, in StepFrame frame)
    {
        // every particle draws its numbers even when it cannot be kept, so a capped emitter stays in step
        var lifetime = StartLifetime.Evaluate(_random.Next01());
        var speed = StartSpeed.Evaluate(_random.Next01());
        var size = StartSize.Evaluate(_random.Next01());
        var rotation = StartRotation.Evaluate(_random.Next01());
        var spin = RotationSpeed.Evaluate(_random.Next01());
        var color = StartColor.Evaluate(_random.Next01());
        var seed = _random.NextUInt();
        var (pos, dir) = ShapePoint();
        if (_count >= MaxParticles || !(lifetime > age)) return;
        var p = new Particle
        {
            StartLifetime = lifetime,
            RemainingLifetime = lifetime - age,
            StartSize = size,
            Rotation = rotation + spin * age,
            AngularVelocity = spin,
            StartColor = color,
            RandomSeed = seed,
        };
        var position = Vector3.Transform(pos, frame.ToSimulation);
        var velocity = frame.World ? Vector3.Transform(dir * speed, frame.Rotation) : dir * speed;
        var g = frame.Gravity;
        // exactly where a particle born age seconds ago would be now
        p.Position = position + velocity * age + g * (0.5f * age * age);
        p.Velocity = velocity + g * age;
        EnsureCapacity(_count + 1);
        _particles[_count++] = p;
        _liveMaxStart = MathF.Max(_liveMaxStart, size);
    }

    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        var u1 = _random.Next01();
        var u2 = _random.Next01();
        var u3 = _random.Next01();
        if (!ShapeEnabled) return (Vector3.Zero, Vector3.UnitZ);
        switch (ShapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                var z = u1 * 2 - 1;
                var a = u2 * MathF.PI * 2;
                var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
                var dir = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
                return (dir * (ShapeRadius * MathF.Cbrt(u3)), dir);
            }
            case ParticleSystemShapeType.Box:
                return (new Vector3(u1 - 0.5f, u2 - 0.5f, u3 - 0.5f) * ShapeBoxSize, Vector3.UnitZ);
            case ParticleSystemShapeType.Edge:
                return (new Vector3((u1 * 2 - 1) * ShapeRadius, 0, 0), Vector3.UnitY);
            default:
            {
                var f = MathF.Sqrt(u1);
                var phi = u2 * MathF.PI * 2;
                var (s, c) = MathF.SinCos(phi);
                // on a disc the spread grows towards the rim; a point source spreads over the whole cone
                var tilt = Math.Clamp(ShapeAngle, 0, 90) * MathF.PI / 180 * (ShapeRadius > 0 ? f : MathF.Sqrt(u3));
                var (st, ct) = MathF.SinCos(tilt);
                return (new Vector3(c * f * ShapeRadius, s * f * ShapeRadius, 0), new Vector3(c * st, s * st, ct));
            }
        }
    }

    private void UpdateBounds(int from)
    {
        var min = _count > from && from > 0 ? _boundsMin : new Vector3(float.MaxValue);
        var max = _count > from && from > 0 ? _boundsMax : new Vector3(float.MinValue);
        for (var i = from; i < _count; i++)
        {
            min = Vector3.Min(min, _particles[i].Position);
            max = Vector3.Max(max, _particles[i].Position);
        }
        SetBounds(min, max, _liveMaxStart);
    }

    private void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        // 16 first, then doubling up to the maximum
        var length = Math.Max(n, Math.Min(Math.Max(MaxParticles, 16), Math.Max(16, _particles.Length * 2)));
        var storage = OwnerOrNull?.Engine.ParticleStorage;
        var grown = storage?.Take(length) ?? new Particle[length];
        Array.Copy(_particles, grown, _count);
        storage?.Give(_particles);
        _particles = grown;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_particles.Length == 0 || OwnerOrNull is not { } owner) return;
        // a destroyed system read afterwards shows no particles
        _count = 0;
        owner.Engine.ParticleStorage.Give(_particles);
        _particles = [];
    }
}
