using Realm.Engine.Scene;

namespace Realm.Engine.Tweens;

/// <summary>A key of a curve: its time and value, and the slopes (value per time) arriving and leaving.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0, float OutTangent = 0);

/// <summary>What a curve gives outside its keys.</summary>
public enum WrapMode { Clamp, Loop, PingPong }

/// <summary>
/// A curve through keys joined by cubic Hermite segments, each shaped by the leaving key's out-tangent and the next
/// key's in-tangent; an infinite tangent holds the earlier key's value up to the next key (a step).
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = [];
        Keys = keys;
    }

    // keys made for this curve alone (read from a template): checked and sorted where they are, not copied again
    private AnimationCurve(Keyframe[] owned, bool _)
    {
        _keys = Checked(owned);
    }

    /// <summary>The keys in time order; keys given out of order are sorted, and keys with non-finite times or values are refused.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _keys = Checked((Keyframe[])value.Clone());
        }
    }

    private static Keyframe[] Checked(Keyframe[] value)
    {
        foreach (var k in value)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || float.IsNaN(k.InTangent) || float.IsNaN(k.OutTangent))
                throw new ArgumentException($"a curve key needs a finite time and value (got {k})", nameof(value));
        Array.Sort(value, static (a, b) => a.Time.CompareTo(b.Time));
        return value;
    }

    public int Length => _keys.Length;
    public Keyframe this[int index] => _keys[index];
    public WrapMode PreWrapMode { get; set; } = WrapMode.Clamp;
    public WrapMode PostWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float EndTime => _keys.Length == 0 ? 0 : _keys[^1].Time;

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        var list = new List<Keyframe>(_keys) { key };
        Keys = list.ToArray();
        return Array.IndexOf(_keys, key);
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd == timeStart ? 0 : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0;
        if (keys.Length == 1 || float.IsNaN(time)) return keys[0].Value;
        var first = keys[0].Time;
        var last = keys[^1].Time;
        var span = last - first;
        if (time < first) time = Wrap(time, first, span, PreWrapMode);
        else if (time > last) time = Wrap(time, first, span, PostWrapMode);
        if (time <= first) return keys[0].Value;
        if (time >= last) return keys[^1].Value;

        // the segment holding time: binary search over key times
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return Segment(keys[lo], keys[hi], time);
    }

    private static float Wrap(float time, float first, float span, WrapMode mode)
    {
        if (span <= 0 || mode == WrapMode.Clamp || !float.IsFinite(time)) return Math.Clamp(time, first, first + span);
        var u = (time - first) % span;
        if (u < 0) u += span;
        if (mode == WrapMode.PingPong && ((int)MathF.Floor((time - first) / span) & 1) != 0) u = span - u;
        return first + u;
    }

    private static float Segment(Keyframe a, Keyframe b, float time)
    {
        var dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>The curve as flat numbers, four a key (time, value, in-tangent, out-tangent): how templates carry it.</summary>
    public float[] ToArray()
    {
        var a = new float[_keys.Length * 4];
        for (var i = 0; i < _keys.Length; i++)
        {
            a[i * 4] = _keys[i].Time; a[i * 4 + 1] = _keys[i].Value;
            a[i * 4 + 2] = _keys[i].InTangent; a[i * 4 + 3] = _keys[i].OutTangent;
        }
        return a;
    }

    /// <summary>Reads <see cref="ToArray"/>'s form; a length that is not a multiple of four is refused.</summary>
    public static AnimationCurve FromArray(float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length % 4 != 0) throw new ArgumentException($"a curve is written as groups of four numbers (time, value, in, out); got {values.Length}", nameof(values));
        var keys = new Keyframe[values.Length / 4];
        for (var i = 0; i < keys.Length; i++) keys[i] = new Keyframe(values[i * 4], values[i * 4 + 1], values[i * 4 + 2], values[i * 4 + 3]);
        return new AnimationCurve(keys, true);
    }
}

/// <summary>A colour that changes along 0..1 through colour keys, interpolated linearly, clamped at the ends.</summary>
public sealed class Gradient
{
    private (float Time, Color Color)[] _keys;

    public Gradient(params (float Time, Color Color)[] keys)
        : this((((float Time, Color Color)[])keys.Clone()), true)
    {
    }

    // keys made for this gradient alone (read from a template), put in order where they are
    private Gradient((float Time, Color Color)[] keys, bool _)
    {
        var owned = keys;
        foreach (var (t, c) in owned)
            if (!float.IsFinite(t) || !float.IsFinite(c.R) || !float.IsFinite(c.G) || !float.IsFinite(c.B) || !float.IsFinite(c.A))
                throw new ArgumentException("a gradient key needs a finite time and colour", nameof(keys));
        // by time, keys of the same time in the order given (a gradient has a few keys)
        for (var i = 1; i < owned.Length; i++)
        {
            var k = owned[i];
            var j = i - 1;
            for (; j >= 0 && owned[j].Time > k.Time; j--) owned[j + 1] = owned[j];
            owned[j + 1] = k;
        }
        _keys = owned;
    }

    public int Length => _keys.Length;

    public Color Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return Color.White;
        if (time <= keys[0].Time) return keys[0].Color;
        if (time >= keys[^1].Time) return keys[^1].Color;
        var i = 1;
        while (keys[i].Time < time) i++;
        var (t0, c0) = keys[i - 1];
        var (t1, c1) = keys[i];
        var u = t1 > t0 ? (time - t0) / (t1 - t0) : 1;
        return new Color(c0.R + (c1.R - c0.R) * u, c0.G + (c1.G - c0.G) * u, c0.B + (c1.B - c0.B) * u, c0.A + (c1.A - c0.A) * u);
    }

    /// <summary>Five numbers a key (time, r, g, b, a): how templates carry it.</summary>
    public float[] ToArray()
    {
        var a = new float[_keys.Length * 5];
        for (var i = 0; i < _keys.Length; i++)
        {
            var (t, c) = _keys[i];
            a[i * 5] = t; a[i * 5 + 1] = c.R; a[i * 5 + 2] = c.G; a[i * 5 + 3] = c.B; a[i * 5 + 4] = c.A;
        }
        return a;
    }

    public static Gradient FromArray(float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length % 5 != 0) throw new ArgumentException($"a gradient is written as groups of five numbers (time, r, g, b, a); got {values.Length}", nameof(values));
        var keys = new (float, Color)[values.Length / 5];
        for (var i = 0; i < keys.Length; i++)
            keys[i] = (values[i * 5], new Color(values[i * 5 + 1], values[i * 5 + 2], values[i * 5 + 3], values[i * 5 + 4]));
        return new Gradient(keys, true);
    }
}
