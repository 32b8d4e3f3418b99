using System.Numerics;

namespace Realm.Engine;

/// <summary>Rotation helpers in the engine's convention (see <see cref="Scene.Transform"/>).</summary>
public static class EngineMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Euler angles in degrees (pitch x, yaw y, roll z), applied roll, then pitch, then yaw.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // rotation matrix elements for column vectors: R = Ry * Rx * Rz
        var r12 = 2 * (q.Y * q.Z - q.W * q.X);
        var sinX = Math.Clamp(-r12, -1f, 1f);
        float x = MathF.Asin(sinX), y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            var r02 = 2 * (q.X * q.Z + q.W * q.Y);
            var r22 = 1 - 2 * (q.X * q.X + q.Y * q.Y);
            var r10 = 2 * (q.X * q.Y + q.W * q.Z);
            var r11 = 1 - 2 * (q.X * q.X + q.Z * q.Z);
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        else
        {
            // looking straight up or down: fold roll into yaw
            var r20 = 2 * (q.X * q.Z - q.W * q.Y);
            var r00 = 1 - 2 * (q.Y * q.Y + q.Z * q.Z);
            y = MathF.Atan2(-r20, r00);
            z = 0;
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 359.9995f ? 0 : d;
    }

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // forward parallel to up: any right will do, pick one stable across calls
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // System.Numerics multiplies row vectors: the basis goes in the rows
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Yaw in degrees of a direction on the ground, clockwise from +z.</summary>
    public static float YawOf(Vector3 direction) => Wrap(MathF.Atan2(direction.X, direction.Z) * Rad2Deg);
}
