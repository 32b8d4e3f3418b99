using System.Numerics;

namespace Realm.Engine.Animation;

/// <summary>How values between two keys are found.</summary>
public enum KeyInterpolation : byte { Linear = 0, Step = 1 }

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

    public float[] Times { get; }
    public T[] Values { get; }
    public KeyInterpolation Interpolation { get; }
    public int Count => Times.Length;

    /// <summary>
    /// The key at or before <paramref name="t"/> and the fraction towards the next one. <paramref name="hint"/> is
    /// the key found last time for this channel: a clip played on goes from a key to the same or the next one, so
    /// those two are tried before a search (the key found is the one key whose span holds the time, either way).
    /// </summary>
    internal int Locate(float t, ref int hint, out float fraction)
    {
        var times = Times;
        var n = times.Length;
        fraction = 0;
        if (n <= 1 || _constant || t <= times[0]) return 0;
        if (t >= times[n - 1]) return n - 1;
        int lo;
        var h = hint;
        if ((uint)h < (uint)(n - 1) && times[h] <= t)
        {
            if (t < times[h + 1]) lo = h;
            else if (h + 2 < n && t < times[h + 2]) lo = h + 1;
            else lo = Search(times, t);
        }
        else lo = Search(times, t);
        hint = lo;
        if (Interpolation == KeyInterpolation.Linear)
        {
            var span = times[lo + 1] - times[lo];
            fraction = span > 0 ? (t - times[lo]) / span : 0;
        }
        return lo;
    }

    /// <summary>The key whose span holds <paramref name="t"/>, strictly inside the keys' times.</summary>
    private static int Search(float[] times, float t)
    {
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        return lo;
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

    public Vector3 SamplePosition(float t)
    {
        var hint = 0;
        return SamplePosition(t, ref hint);
    }

    public Vector3 SampleScale(float t)
    {
        var hint = 0;
        return SampleScale(t, ref hint);
    }

    public Quaternion SampleRotation(float t)
    {
        var hint = 0;
        return SampleRotation(t, ref hint);
    }

    /// <summary>As <see cref="SamplePosition(float)"/>, from the key found last time (<see cref="KeyChannel{T}.Locate"/>).</summary>
    internal Vector3 SamplePosition(float t, ref int hint) => Sample(Position!, t, ref hint);
    internal Vector3 SampleScale(float t, ref int hint) => Sample(Scale!, t, ref hint);

    internal Quaternion SampleRotation(float t, ref int hint)
    {
        var c = Rotation!;
        var i = c.Locate(t, ref hint, out var f);
        // between equal keys the value is the key's, not a blend of it with itself a bit off in its last digits:
        // a bone held still must stay still to the bit, or everything placed from it is made again each frame
        if (f <= 0 || i + 1 >= c.Count || c.Values[i] == c.Values[i + 1]) return c.Values[i];
        return Slerp(c.Values[i], c.Values[i + 1], f);
    }

    private static Vector3 Sample(KeyChannel<Vector3> c, float t, ref int hint)
    {
        var i = c.Locate(t, ref hint, out var f);
        if (f <= 0 || i + 1 >= c.Count || c.Values[i] == c.Values[i + 1]) return c.Values[i];
        return Vector3.Lerp(c.Values[i], c.Values[i + 1], f);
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
        // a copy: checked once, here, and looped over as an array by the sampling
        CurveArray = [.. curves];
        Curves = CurveArray;
        Loop = loop;
        Events = (events ?? []).OrderBy(e => e.Time).ToArray();
        Validate();
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; set; }
    public IReadOnlyList<BoneCurve> Curves { get; }
    // the curves as an array, for the sampling's loop over them every frame
    internal BoneCurve[] CurveArray { get; }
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
