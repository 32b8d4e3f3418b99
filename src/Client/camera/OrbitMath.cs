using System.Numerics;
using Realm.Engine;

namespace Camrig;

/// <summary>The orbit camera's arithmetic, free of scene objects so that it can be checked on its own.</summary>
public static class OrbitMath
{
    /// <summary>Side rays of the collision fan, in degrees of yaw either side of the view line.</summary>
    public const float SideRayYaw = 27.5f;

    /// <summary>Within this of its goal the smoothed distance takes the goal.</summary>
    public const float ZoomSnap = 0.001f;

    /// <summary>Brings an angle into -180..180 by one turn at most, as the input does after each change.</summary>
    public static float Wrap180(float angle)
    {
        if (angle < -180) angle += 360;
        else if (angle > 180) angle -= 360;
        return angle;
    }

    /// <summary>The rotation of an orbit at (yaw, pitch) in degrees.</summary>
    public static Quaternion Rotation(float yaw, float pitch) => EngineMath.FromEuler(pitch, yaw, 0);

    /// <summary>One step of the distance smoothing, snapped to the goal when it lies within <see cref="ZoomSnap"/>.</summary>
    public static float SmoothDistance(float current, float goal, float t)
    {
        var d = current + (goal - current) * Math.Clamp(t, 0, 1);
        return MathF.Abs(d - goal) <= ZoomSnap ? goal : d;
    }

    /// <summary>
    /// The three collision ray directions from the focal point back towards the camera, straight and ±27.5° of yaw,
    /// into <paramref name="directions"/> (three long). The camera casts them every frame: nothing is allocated.
    /// </summary>
    public static void CollisionDirections(Quaternion rotation, Span<Vector3> directions)
    {
        ReadOnlySpan<float> yaws = [0f, -SideRayYaw, SideRayYaw];
        for (var i = 0; i < yaws.Length; i++)
            directions[i] = -Vector3.Transform(Vector3.UnitZ, rotation * EngineMath.FromEuler(0, yaws[i], 0));
    }

    /// <summary>The nearest allowed distance from the rays' hit distances: each minus the buffer; infinite when none hit.</summary>
    public static float CollisionLimit(ReadOnlySpan<float> hitDistances, float buffer)
    {
        var m = float.PositiveInfinity;
        foreach (var h in hitDistances) m = MathF.Min(m, h - buffer);
        return m;
    }

    /// <summary>The distance after collision: unchanged unless the limit is nearer, then the limit (clamped to [1, max] when asked).</summary>
    public static float ApplyCollision(float distance, float limit, bool clamp, float maxDistance) =>
        distance > limit ? (clamp ? Math.Clamp(limit, 1, MathF.Max(1, maxDistance)) : limit) : distance;

    /// <summary>The ground-clearance buffer step: grows by 0.2 below 5 when the ground is within 1, else shrinks by 0.2 above 1.</summary>
    public static float AdjustBuffer(float buffer, float? groundDistance)
    {
        if (groundDistance is { } g && g <= 1) return buffer < 5 ? buffer + 0.2f : buffer;
        return buffer > 1 ? buffer - 0.2f : buffer;
    }

    /// <summary>True when |a| and |b| differ, by less than c.</summary>
    public static bool CompareNum(float a, float b, float c)
    {
        float x = MathF.Abs(a), y = MathF.Abs(b);
        return x != y && MathF.Abs(x - y) < c;
    }

    /// <summary>The angle in degrees (0..360) of the vector from - to.</summary>
    public static float GetAngle(Vector2 from, Vector2 to)
    {
        var v = from - to;
        return MathF.Atan2(v.Y, v.X) * 57.29578f + 180;
    }
}
