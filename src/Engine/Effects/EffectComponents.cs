/*
 * Describes particle systems, their renderers and trails to a component registry, so that their
 * settings can be read and written by name. Each field pairs a getter with a setter, and the
 * setters are where stored forms such as flat arrays, two-number ranges and wide integers are
 * converted to the component's own types and, for a few fields, checked. Methods are exposed by
 * name in the same way. Register does all the work in one call and does nothing when the particle
 * system is already known.
 */
using Realm.Engine.Scene;
using Realm.Engine.Tweens;

namespace Realm.Engine.Effects;

/// <summary>
/// The effect kinds templates carry. Ranges are [min, max] (equal for a constant); curves are flat numbers, four a
/// key (time, value, in-tangent, out-tangent), gradients five a key (time, r, g, b, a); an empty array is "off".
/// </summary>
public static class EffectComponents
{
    /// <summary>
    /// The strings are the keys under which the registry knows each kind and field, so renaming a
    /// C# property is harmless, while changing a string breaks data or callers that use the old
    /// name.
    /// </summary>
    public static void Register(ComponentRegistry registry)
    {
        // This one name stands for all three kinds, which makes a repeated call on the same
        // registry harmless. A new kind belongs below this check, together with the others.
        if (registry.TryGet("ParticleSystem", out _)) return;
        // Ranges travel as a vector of (min, max). The two colour fields work in either order:
        // from white at both ends, red then a blue maximum gives red to blue; setting the blue
        // maximum first leaves the ends different, so red then replaces only the minimum. An
        // absent lifetime curve or gradient reads as an empty array, and writing null or an empty
        // array clears it. The seed is exposed as a long because a uint such as 3000000000 does
        // not fit in an int; values outside the uint range throw ArgumentException. A null burst
        // list becomes an empty one.
        registry.Register<ParticleSystem>("ParticleSystem", t => t
            .Field("duration", c => c.Duration, (c, v) => c.Duration = v)
            .Field("loop", c => c.Loop, (c, v) => c.Loop = v)
            .Field("startDelay", c => c.StartDelay, (c, v) => c.StartDelay = v)
            .Field("playOnAwake", c => c.PlayOnAwake, (c, v) => c.PlayOnAwake = v)
            .Field("startLifetime", c => c.StartLifetime.ToVector2(), (c, v) => c.StartLifetime = MinMaxCurve.FromVector2(v))
            .Field("startSpeed", c => c.StartSpeed.ToVector2(), (c, v) => c.StartSpeed = MinMaxCurve.FromVector2(v))
            .Field("startSize", c => c.StartSize.ToVector2(), (c, v) => c.StartSize = MinMaxCurve.FromVector2(v))
            .Field("startRotation", c => c.StartRotation.ToVector2(), (c, v) => c.StartRotation = MinMaxCurve.FromVector2(v))
            .Field("rotationSpeed", c => c.RotationSpeed.ToVector2(), (c, v) => c.RotationSpeed = MinMaxCurve.FromVector2(v))
            // one colour sets both ends unless the second was set apart from it, so either may come first
            .Field("startColor", c => c.StartColor.Min, (c, v) => c.StartColor = c.StartColor.Min == c.StartColor.Max ? new MinMaxGradient(v) : c.StartColor with { Min = v })
            .Field("startColorMax", c => c.StartColor.Max, (c, v) => c.StartColor = c.StartColor with { Max = v })
            .Field("gravityModifier", c => c.GravityModifier, (c, v) => c.GravityModifier = v)
            .Field("simulationSpace", c => c.SimulationSpace, (c, v) => c.SimulationSpace = v)
            .Field("useUnscaledTime", c => c.UseUnscaledTime, (c, v) => c.UseUnscaledTime = v)
            .Field("maxParticles", c => c.MaxParticles, (c, v) => c.MaxParticles = v)
            .Field("emission", c => c.EmissionEnabled, (c, v) => c.EmissionEnabled = v)
            .Field("rateOverTime", c => c.RateOverTime, (c, v) => c.RateOverTime = v)
            .RecordListField("bursts", c => c.Bursts, (c, v) => c.Bursts = v ?? new(), r => r
                .Field("time", b => b.Time, (b, v) => b.Time = v)
                .Field("count", b => b.Count, (b, v) => b.Count = v)
                .Field("cycles", b => b.Cycles, (b, v) => b.Cycles = v)
                .Field("interval", b => b.Interval, (b, v) => b.Interval = v))
            .Field("shape", c => c.ShapeEnabled, (c, v) => c.ShapeEnabled = v)
            .Field("shapeType", c => c.ShapeType, (c, v) => c.ShapeType = v)
            .Field("shapeAngle", c => c.ShapeAngle, (c, v) => c.ShapeAngle = v)
            .Field("shapeRadius", c => c.ShapeRadius, (c, v) => c.ShapeRadius = v)
            .Field("shapeBoxSize", c => c.ShapeBoxSize, (c, v) => c.ShapeBoxSize = v)
            .Field("colorOverLifetime", c => c.ColorOverLifetime?.ToArray() ?? [], (c, v) => c.ColorOverLifetime = v is { Length: > 0 } ? Gradient.FromArray(v) : null)
            .Field("sizeOverLifetime", c => c.SizeOverLifetime?.ToArray() ?? [], (c, v) => c.SizeOverLifetime = v is { Length: > 0 } ? AnimationCurve.FromArray(v) : null)
            .Field("textureSheetTilesX", c => c.TextureSheetTilesX, (c, v) => c.TextureSheetTilesX = Positive(v, "textureSheetTilesX"))
            .Field("textureSheetTilesY", c => c.TextureSheetTilesY, (c, v) => c.TextureSheetTilesY = Positive(v, "textureSheetTilesY"))
            .Field("textureSheetCycles", c => c.TextureSheetCycles, (c, v) => c.TextureSheetCycles = v)
            .Field("randomSeed", c => (long)c.RandomSeed, (c, v) => c.RandomSeed = v is >= 0 and <= uint.MaxValue ? (uint)v : throw new ArgumentException("a random seed is 0 to 4294967295"))
            .Field("useAutoRandomSeed", c => c.UseAutoRandomSeed, (c, v) => c.UseAutoRandomSeed = v)
            .Method("Play", c => c.Play())
            .Method("Stop", c => c.Stop())
            .Method("Clear", c => c.Clear()));
        // The material goes through AssetField, unlike the plain values around it, because it
        // refers to an asset. The other setters assign what they are given, with no conversion or
        // range check.
        registry.Register<ParticleSystemRenderer>("ParticleSystemRenderer", t => t
            .AssetField<Rendering.Material>("material", c => c.Material, (c, v) => c.Material = v)
            .Field("sortingOrder", c => c.SortingOrder, (c, v) => c.SortingOrder = v)
            .Field("renderMode", c => c.RenderMode, (c, v) => c.RenderMode = v)
            .Field("sortMode", c => c.SortMode, (c, v) => c.SortMode = v)
            .Field("lengthScale", c => c.LengthScale, (c, v) => c.LengthScale = v)
            .Field("velocityScale", c => c.VelocityScale, (c, v) => c.VelocityScale = v));
        // Here startColor and endColor are independent, each setter touching only its own end.
        // This differs from the particle system, where setting startColor can also move the
        // maximum. A trail given only a startColor therefore keeps whatever endColor it had.
        registry.Register<TrailRenderer>("TrailRenderer", t => t
            .AssetField<Rendering.Material>("material", c => c.Material, (c, v) => c.Material = v)
            .Field("sortingOrder", c => c.SortingOrder, (c, v) => c.SortingOrder = v)
            .Field("time", c => c.Time, (c, v) => c.Time = v)
            .Field("minVertexDistance", c => c.MinVertexDistance, (c, v) => c.MinVertexDistance = v)
            .Field("startWidth", c => c.StartWidth, (c, v) => c.StartWidth = v)
            .Field("endWidth", c => c.EndWidth, (c, v) => c.EndWidth = v)
            .Field("startColor", c => c.StartColor, (c, v) => c.StartColor = v)
            .Field("endColor", c => c.EndColor, (c, v) => c.EndColor = v)
            .Field("emitting", c => c.Emitting, (c, v) => c.Emitting = v)
            .Method("Clear", c => c.Clear()));
    }

    /// <summary>
    /// Returns the value so the check can sit inside a setter's assignment. The throw happens
    /// before the assignment, so a rejected value leaves the component unchanged: 1 passes, while 0
    /// for textureSheetTilesX throws "textureSheetTilesX must be at least 1".
    /// </summary>
    private static int Positive(int v, string name) => v >= 1 ? v : throw new ArgumentException(name + " must be at least 1");
}
