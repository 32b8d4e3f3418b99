using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.Effects;

public enum ParticleSystemSimulationSpace { Local, World }

/// <summary>
/// Where particles are born, in the emitter's space. Cone: on a disc of <c>radius</c> in the xy plane, flying
/// along +z spread out to <c>angle</c> at the rim; sphere: inside the sphere, flying outwards; box: inside the box,
/// flying along +z; edge: on the x axis from -radius to radius, flying along +y.
/// </summary>
public enum ParticleSystemShapeType { Cone, Sphere, Box, Edge }

public enum ParticleSystemStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>A number drawn for each particle between <see cref="Min"/> and <see cref="Max"/> (equal: a constant).</summary>
public readonly record struct MinMaxCurve(float Min, float Max)
{
    public MinMaxCurve(float constant) : this(constant, constant) { }

    public static implicit operator MinMaxCurve(float constant) => new(constant);
    public static MinMaxCurve operator *(MinMaxCurve c, float f) => new(c.Min * f, c.Max * f);

    public float Evaluate(float random01) => Min + (Max - Min) * random01;
    public Vector2 ToVector2() => new(Min, Max);
    public static MinMaxCurve FromVector2(Vector2 v) => new(v.X, v.Y);
}

/// <summary>A colour drawn for each particle between two colours (equal: a constant).</summary>
public readonly record struct MinMaxGradient(Color Min, Color Max)
{
    public MinMaxGradient(Color constant) : this(constant, constant) { }

    public static implicit operator MinMaxGradient(Color constant) => new(constant);

    public Color Evaluate(float random01) => new(
        Min.R + (Max.R - Min.R) * random01, Min.G + (Max.G - Min.G) * random01,
        Min.B + (Max.B - Min.B) * random01, Min.A + (Max.A - Min.A) * random01);
}

/// <summary>Particles emitted at once at <see cref="Time"/> into each cycle, <see cref="Cycles"/> times <see cref="Interval"/> apart.</summary>
public sealed class ParticleBurst
{
    public ParticleBurst() { }

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        Interval = interval;
    }

    public float Time { get; set; }
    public int Count { get; set; }
    public int Cycles { get; set; } = 1;
    public float Interval { get; set; } = 0.01f;
}

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
    /// <summary>Degrees a second.</summary>
    public float AngularVelocity;
    public Color StartColor;
    /// <summary>Drawn when the particle is born; stays with it (scripts tell particles apart by it).</summary>
    public uint RandomSeed;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime > 0 ? 1 - RemainingLifetime / StartLifetime : 1;
}

/// <summary>A small deterministic generator (xorshift32): the same seed gives the same effect.</summary>
public struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) => _state = Mix(seed);

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>In [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Next01();

    /// <summary>A uniformly spread unit vector.</summary>
    public Vector3 OnUnitSphere()
    {
        var z = Range(-1, 1);
        var a = Range(0, MathF.PI * 2);
        var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>A seed spread over the whole range and never 0 (xorshift's fixed point).</summary>
    public static uint Mix(uint seed)
    {
        var z = seed + 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        return z == 0 ? 0x6D2B79F5u : z;
    }
}
