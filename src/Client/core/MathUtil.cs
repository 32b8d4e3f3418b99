using System.Numerics;

namespace tq.util;

/// <summary>Trigonometry in degrees and random helpers (exported to the scripts).</summary>
public static class MathUtil
{
    private const float DegToRad = 0.01745329f;

    /// <summary>Memo size at which a memo starts over; callers that pass continuously varying angles would grow it for ever.</summary>
    public const int MemoLimit = 4096;

    [ProcessWide("a cache of cosines: the same values for every boot")]
    private static readonly Dictionary<float, float> mCosVals = new();
    [ProcessWide("a cache of sines: the same values for every boot")]
    private static readonly Dictionary<float, float> mSinVals = new();

    /// <summary>The random source; the engine's shared generator when one is installed.</summary>
    public static Random Rng = Random.Shared;

    [StaticReset("tq.util.MathUtil.ResetStatics")]
    internal static void ResetStatics() => Rng = Random.Shared;

    /// <summary>The cosine of an angle in degrees, memoised.</summary>
    public static float Cos(float angle) => Memo(mCosVals, angle, MathF.Cos);

    /// <summary>The sine of an angle in degrees, memoised.</summary>
    public static float Sin(float angle) => Memo(mSinVals, angle, MathF.Sin);

    /// <summary>Entries held by the two memos (bounded by <see cref="MemoLimit"/> each).</summary>
    public static int MemoCount => mCosVals.Count + mSinVals.Count;

    private static float Memo(Dictionary<float, float> memo, float angle, Func<float, float> f)
    {
        if (memo.TryGetValue(angle, out var v)) return v;
        v = f(angle * DegToRad);
        if (memo.Count >= MemoLimit) memo.Clear();
        memo[angle] = v;
        return v;
    }

    /// <summary>
    /// The horizontal part of the vector turned by the angle (degrees) about the vertical axis; its height becomes 0.
    /// </summary>
    public static Vector3 AxesTransfer(Vector3 forward, float angle)
    {
        float c = Cos(angle), s = Sin(angle);
        return new Vector3(forward.X * c - forward.Z * s, 0, forward.X * s + forward.Z * c);
    }

    /// <summary>The planar vector turned by the angle in degrees.</summary>
    public static Vector2 AxesTransfer2(Vector2 forward, float angle)
    {
        var r = angle * DegToRad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(forward.X * c - forward.Y * s, forward.Y * c + forward.X * s);
    }

    /// <summary>The vertical component of the cross product of the two vectors' horizontal parts.</summary>
    public static float Cross(Vector3 v1, Vector3 v2) => v1.X * v2.Z - v1.Z * v2.X;

    /// <summary>
    /// A random point on the ground around the position, within a radius that grows with the accuracy.
    /// </summary>
    public static Vector3 RandPos(Vector3 pos, float accuracy)
    {
        var c = InsideUnitCircle();
        var r = accuracy * 0.3f + 0.3f;
        return pos + new Vector3(c.X * r, 0, c.Y * r);
    }

    /// <summary>A random integer from min up to but not including max; min when max is not above it.</summary>
    public static int RandomInt(int min, int max) => min >= max ? min : Rng.Next(min, max);

    /// <summary>Between min and max, both included.</summary>
    public static float RandomFloat(float min, float max) => Math.Clamp(min + (max - min) * (float)Rng.NextDouble(), Math.Min(min, max), Math.Max(min, max));

    private static Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2((float)(Rng.NextDouble() * 2 - 1), (float)(Rng.NextDouble() * 2 - 1));
            if (p.LengthSquared() <= 1) return p;
        }
    }
}
