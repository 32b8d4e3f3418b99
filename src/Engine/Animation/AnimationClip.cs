using System.Numerics;

namespace Realm.Engine.Animation;

/// <summary>How values between two keys are found.</summary>
public enum KeyInterpolation : byte { Linear = 0, Step = 1 }

/// <summary>A channel's key times and how it goes between them, whatever its values.</summary>
internal readonly record struct KeyTiming(float[] Times, KeyInterpolation Interpolation)
{
    /// <summary>The key at or before <paramref name="t"/> and the fraction towards the next one.</summary>
    public int Locate(float t, out float fraction)
    {
        var times = Times;
        var n = times.Length;
        fraction = 0;
        if (n <= 1 || t <= times[0]) return 0;
        if (t >= times[n - 1]) return n - 1;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        if (Interpolation == KeyInterpolation.Linear)
        {
            var span = times[lo + 1] - times[lo];
            fraction = span > 0 ? (t - times[lo]) / span : 0;
        }
        return lo;
    }
}

/// <summary>Keys of one channel (times in seconds, ascending) and their values.</summary>
public sealed class KeyChannel<T> where T : struct
{
    public KeyChannel(float[] times, T[] values, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        Times = times;
        Values = values;
        Interpolation = interpolation;
        _constant = values.Length > 1 && Array.TrueForAll(values, v => EqualityComparer<T>.Default.Equals(v, values[0]));
    }

    // every key holds the same value (a bone the clip keeps still, keyed at every frame by the exporter): the first
    // is the value at any time, without a search
    private readonly bool _constant;

    internal bool Constant => _constant;

    public float[] Times { get; }
    public T[] Values { get; }
    public KeyInterpolation Interpolation { get; }
    public int Count => Times.Length;

    /// <summary>The key at or before <paramref name="t"/> and the fraction towards the next one.</summary>
    internal int Locate(float t, out float fraction)
    {
        if (_constant)
        {
            fraction = 0;
            return 0;
        }
        return new KeyTiming(Times, Interpolation).Locate(t, out fraction);
    }
}

/// <summary>Translation, rotation and scale keys of one bone, found by name.</summary>
public sealed class BoneCurve
{
    public BoneCurve(string bone) => Bone = bone;

    public string Bone { get; }
    public KeyChannel<Vector3>? Position { get; init; }
    public KeyChannel<Quaternion>? Rotation { get; init; }
    public KeyChannel<Vector3>? Scale { get; init; }

    public Vector3 SamplePosition(float t) => Sample(Position!, t);
    public Vector3 SampleScale(float t) => Sample(Scale!, t);

    public Quaternion SampleRotation(float t)
    {
        var c = Rotation!;
        var i = c.Locate(t, out var f);
        return SampleRotation(c, i, f);
    }

    /// <summary>The rotation at key <paramref name="i"/> and the fraction <paramref name="f"/> towards the next, as
    /// <see cref="KeyChannel{T}.Locate"/> found them.</summary>
    internal static Quaternion SampleRotation(KeyChannel<Quaternion> c, int i, float f)
    {
        // between equal keys the value is the key's, not a blend of it with itself a bit off in its last digits:
        // a bone held still must stay still to the bit, or everything placed from it is made again each frame
        var values = c.Values;
        if (f <= 0 || i + 1 >= values.Length || values[i] == values[i + 1]) return values[i];
        return Slerp(values[i], values[i + 1], f);
    }

    private static Vector3 Sample(KeyChannel<Vector3> c, float t)
    {
        var i = c.Locate(t, out var f);
        return Sample(c, i, f);
    }

    /// <summary>As <see cref="SampleRotation(KeyChannel{Quaternion}, int, float)"/> for a position or a scale.</summary>
    internal static Vector3 Sample(KeyChannel<Vector3> c, int i, float f)
    {
        var values = c.Values;
        if (f <= 0 || i + 1 >= values.Length || values[i] == values[i + 1]) return values[i];
        return Vector3.Lerp(values[i], values[i + 1], f);
    }

    /// <summary>Shortest-arc spherical interpolation.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        var dot = Quaternion.Dot(a, b);
        if (dot < 0) { b = -b; dot = -dot; }
        if (dot > 0.9995f) return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
        var theta = MathF.Acos(Math.Clamp(dot, -1f, 1f));
        var sin = MathF.Sin(theta);
        var wa = MathF.Sin((1 - t) * theta) / sin;
        var wb = MathF.Sin(t * theta) / sin;
        return new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb);
    }
}

public enum EventArgument : byte { None = 0, Int = 1, Float = 2, String = 3 }

/// <summary>A method called by name on the animated object when the clip passes <see cref="Time"/> (seconds).</summary>
public sealed record AnimationEvent(float Time, string Function, EventArgument Kind = EventArgument.None, int Int = 0, float Float = 0, string? String = null)
{
    private object? _argument;

    /// <summary>The argument as the message methods receive it (boxed once: events fire every few frames).</summary>
    public object? Argument => _argument ??= Kind switch
    {
        EventArgument.Int => Int,
        EventArgument.Float => Float,
        EventArgument.String => String ?? "",
        _ => null,
    };

    // the boxed argument is a cache, not part of the event
    public bool Equals(AnimationEvent? other) => other is not null && Time.Equals(other.Time) && string.Equals(Function, other.Function, StringComparison.Ordinal)
        && Kind == other.Kind && Int == other.Int && Float.Equals(other.Float) && string.Equals(String, other.String, StringComparison.Ordinal);

    public override int GetHashCode() => HashCode.Combine(Time, Function, Kind, Int, Float, String);
}

/// <summary>Keyed bone motion with its events. Times are seconds from 0 to <see cref="Length"/>.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, IReadOnlyList<BoneCurve> curves, IReadOnlyList<AnimationEvent>? events = null, bool loop = true)
    {
        Name = name;
        Length = length;
        Curves = curves;
        Loop = loop;
        Events = (events ?? []).OrderBy(e => e.Time).ToArray();
        Validate();
        (CurveArray, KeyTimes, TimeSlots) = GroupKeyTimes(curves);
    }

    /// <summary>The curves as an array, for the mixer's loop.</summary>
    internal BoneCurve[] CurveArray { get; }

    /// <summary>One channel for each distinct key timing of the clip (the same times, the same interpolation): a
    /// sample finds its place among the keys once per timing, not once per channel. An exporter keys most channels
    /// of a clip at the same frames.</summary>
    internal KeyTiming[] KeyTimes { get; }

    /// <summary>Per curve, three entries (position, rotation, scale): the index in <see cref="KeyTimes"/> of the
    /// channel's timing, or -1 for a channel that is absent or holds one value throughout (its first key's).</summary>
    internal int[] TimeSlots { get; }

    private static (BoneCurve[], KeyTiming[], int[]) GroupKeyTimes(IReadOnlyList<BoneCurve> curves)
    {
        var array = curves.ToArray();
        var timings = new List<KeyTiming>();
        var slots = new int[array.Length * 3];
        int Slot(float[]? times, KeyInterpolation interpolation, bool constant)
        {
            if (times is null || constant) return -1;
            for (var g = 0; g < timings.Count; g++)
                if (timings[g].Interpolation == interpolation && timings[g].Times.AsSpan().SequenceEqual(times)) return g;
            timings.Add(new KeyTiming(times, interpolation));
            return timings.Count - 1;
        }
        for (var i = 0; i < array.Length; i++)
        {
            var (p, r, sc) = (array[i].Position, array[i].Rotation, array[i].Scale);
            slots[i * 3] = Slot(p?.Times, p?.Interpolation ?? default, p?.Constant ?? false);
            slots[i * 3 + 1] = Slot(r?.Times, r?.Interpolation ?? default, r?.Constant ?? false);
            slots[i * 3 + 2] = Slot(sc?.Times, sc?.Interpolation ?? default, sc?.Constant ?? false);
        }
        return (array, timings.ToArray(), slots);
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; set; }
    public IReadOnlyList<BoneCurve> Curves { get; }
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>Refuses what would make sampling wrong: non-finite values, unsorted times, arrays that do not match.</summary>
    private void Validate()
    {
        if (!float.IsFinite(Length) || Length < 0) throw new InvalidDataException($"clip '{Name}': length {Length} is not a finite length");
        var bones = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in Curves)
        {
            if (!bones.Add(c.Bone)) throw new InvalidDataException($"clip '{Name}': bone '{c.Bone}' has two curves");
            Check(c.Bone, "translation", c.Position, v => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
            Check(c.Bone, "rotation", c.Rotation, q => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f);
            Check(c.Bone, "scale", c.Scale, v => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
        }
        foreach (var e in Events)
        {
            if (!float.IsFinite(e.Time) || e.Time < 0 || e.Time > Length + 1e-4f)
                throw new InvalidDataException($"clip '{Name}': event '{e.Function}' at {e.Time} lies outside the clip (0 to {Length})");
            if (string.IsNullOrEmpty(e.Function)) throw new InvalidDataException($"clip '{Name}': an event at {e.Time} names no function");
        }
    }

    private void Check<T>(string bone, string what, KeyChannel<T>? channel, Func<T, bool> finite) where T : struct
    {
        if (channel is null) return;
        if (channel.Times.Length == 0 || channel.Times.Length != channel.Values.Length)
            throw new InvalidDataException($"clip '{Name}': bone '{bone}' {what} has {channel.Times.Length} times for {channel.Values.Length} values");
        for (var i = 0; i < channel.Times.Length; i++)
        {
            var t = channel.Times[i];
            if (!float.IsFinite(t)) throw new InvalidDataException($"clip '{Name}': bone '{bone}' {what} key {i} has a non-finite time");
            if (i > 0 && t < channel.Times[i - 1]) throw new InvalidDataException($"clip '{Name}': bone '{bone}' {what} key times go backwards at key {i}");
            if (!finite(channel.Values[i])) throw new InvalidDataException($"clip '{Name}': bone '{bone}' {what} key {i} is not a finite value");
        }
    }
}
