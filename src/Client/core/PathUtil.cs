using System.Numerics;

namespace tq.game.model
{
    /// <summary>A cell or an integer map pixel.</summary>
    public partial struct IntPoint : IEquatable<IntPoint>
    {
        /// <summary>The column of the grid cell (or the x of a pixel point).</summary>
        public int x;
        /// <summary>The row of the grid cell (or the y of a pixel point).</summary>
        public int y;

        public IntPoint(int x, int y)
        {
            this.x = x;
            this.y = y;
        }

        public readonly bool Equals(IntPoint other) => x == other.x && y == other.y;
        public override readonly bool Equals(object? obj) => obj is IntPoint p && Equals(p);
        public override readonly int GetHashCode() => HashCode.Combine(x, y);
        public static bool operator ==(IntPoint a, IntPoint b) => a.Equals(b);
        public static bool operator !=(IntPoint a, IntPoint b) => !a.Equals(b);
    }
}

namespace tq.util
{
    using tq.game.model;

    /// <summary>
    /// Conversions between world positions, grid cells (0.5 world units), map pixels (1/50 world unit) and, through
    /// the callers, server units. Cell rows and pixel y grow southwards (decreasing world z). Float arithmetic; T()
    /// truncates toward zero.
    /// </summary>
    public static class PathUtil
    {
        /// <summary>The world x of the current map grid's west edge.</summary>
        public static float origin_x;
        /// <summary>The world z of the current map grid's north edge.</summary>
        public static float origin_z;
        /// <summary>The number of columns of the current map's grid.</summary>
        public static int origin_width;
        /// <summary>The number of rows of the current map's grid.</summary>
        public static int origin_height;

        private static int T(float v) => (int)v;

        public static IntPoint Real2Logic(Vector2 p) => new(T((p.X - origin_x) * 2), T((p.Y - origin_z) * -2 / Constants.ZScale));

        public static IntPoint Real2Logic(Vector3 w) => new(T((w.X - origin_x) * 2), T((w.Z - origin_z) * -2 / Constants.ZScale));

        /// <summary>Changes and returns the triple: x and y (holding world x and z) become cell coordinates, not truncated.</summary>
        public static ref Vector3 Real2Logic(ref Vector3 v)
        {
            v = new Vector3((v.X - origin_x) * 2, (v.Y - origin_z) * -2 / Constants.ZScale, v.Z);
            return ref v;
        }

        /// <summary>The grid column of a world x.</summary>
        public static int Real2LogicX(float x) => T((x - origin_x) * 2);

        /// <summary>The grid row of a world z.</summary>
        public static int Real2LogicZ(float z) => -T((z - origin_z) * 2 / Constants.ZScale);

        /// <summary>A length in grid cells as world units (half a unit a cell).</summary>
        public static float Logic2RealLen(float len) => len * 0.5f;

        /// <summary>The world position of a grid cell's corner (a cell, or a grid point of x, y and height).</summary>
        public static Vector2 Logic2Real(IntPoint c) => new(c.x * 0.5f + origin_x, origin_z - c.y * 0.5f);

        public static Vector3 Logic2Real(Vector3 v) => new(v.X * 0.5f + origin_x, (origin_z + v.Y * -0.5f) * Constants.ZScale, v.Z);

        public static ref Vector3 Logic2Real(ref Vector3 v)
        {
            v = Logic2Real(v);
            return ref v;
        }

        /// <summary>The world position of a grid cell's centre at height 0.</summary>
        public static Vector3 LogicCenter2Real(IntPoint c) => new((c.x + 0.5f) * 0.5f + origin_x, 0, origin_z - (c.y + 0.5f) * 0.5f);

        /// <summary>The world x and z of a grid cell's centre.</summary>
        public static Vector2 logicCenter2Real(int x, int y) => new((x + 0.5f) * 0.5f + origin_x, (y + 0.5f) * -0.5f * Constants.ZScale + origin_z);

        /// <summary>The world x of the centre of a grid column.</summary>
        public static float Logic2RealX(float x) => (x + 0.5f) * 0.5f + origin_x;

        /// <summary>The world z of the centre of a grid row.</summary>
        public static float Logic2RealZ(float y) => (origin_z - (y + 0.5f) * 0.5f) * Constants.ZScale;

        public static float pixel2Logic(float v) => v / 25;

        public static IntPoint pixel2Logic(Vector2 p) => new(T(p.X / 25), T(p.Y / 25));

        public static IntPoint pixel2Logic(IntPoint p) => new(p.x / 25, p.y / 25);

        /// <summary>This form also turns the sign of the second component.</summary>
        public static Vector3 pixel2Logic(Vector3 v) => new(v.X / 25, -v.Y / 25, v.Z);

        /// <summary>The map pixel of a grid cell's centre, with fractions.</summary>
        public static Vector2 logicCenter2Pixel2(int x, int y) => new((x + 0.5f) * 25, (y + 0.5f) * 25);

        /// <summary>The map pixel of a grid cell's centre, as whole numbers.</summary>
        public static IntPoint logicCenter2Pixel(int x, int y) => new(T((x + 0.5f) * 25), T((y + 0.5f) * 25));

        /// <summary>The world x of a map pixel x.</summary>
        public static float pixel2RealX(float x) => x / 50 + origin_x;

        /// <summary>The world z of a map pixel y.</summary>
        public static float pixel2RealZ(float y) => origin_z + Constants.ZScale * y / -50;

        /// <summary>The world position on the ground of a map pixel.</summary>
        public static Vector3 pixel2Real(Vector2 p) => new(p.X / 50 + origin_x, 0, origin_z - p.Y * Constants.ZScale / 50);

        public static Vector3 pixel2Real(IntPoint p) => new(p.x / 50f + origin_x, 0, -p.y * Constants.ZScale / 50 + origin_z);

        /// <summary>Scale 1 gives map pixels, scale 2 server units.</summary>
        public static IntPoint Real2Pixel(Vector2 p, float scale) =>
            new(T((p.X - origin_x) * scale * 50), T((p.Y - origin_z) * scale * -50 / Constants.ZScale));

        public static IntPoint Real2Pixel(Vector2 p) => Real2Pixel(p, 1);

        /// <summary>The map pixel x of a world x at the scale (1 map pixels, 2 server units).</summary>
        public static int Real2PixelX(float x, float scale) => T((x - origin_x) * scale * 50);

        /// <summary>The map pixel y of a world z at the scale (1 map pixels, 2 server units).</summary>
        public static int Real2PixelZ(float z, float scale) => T((z - origin_z) * scale * -50 / Constants.ZScale);

        /// <summary>The distance between two ground points (world x and z), the z squeeze undone.</summary>
        public static float RealDist(Vector2 a, Vector2 b)
        {
            float dx = a.X - b.X, dy = a.Y - b.Y;
            return MathF.Sqrt(dx * dx + dy * dy / Constants.ZScale2);
        }

        /// <summary>The ground distance between two world positions, height ignored and the z squeeze undone.</summary>
        public static float RealDist3(Vector3 a, Vector3 b)
        {
            float dx = a.X - b.X, dz = a.Z - b.Z;
            return MathF.Sqrt(dx * dx + dz * dz / Constants.ZScale2);
        }

        /// <summary>Ground height under a point: a ray down from 1000 on the terrain layer; 0 without a hit.</summary>
        public static float GetHeight(float x, float z)
            => TerrainProbe.Down(x, 1000, z, 1500, LayerUtil.Terrain) is { } d ? 1000 - d : 0;

        /// <summary>Every field back to its first value, as at a process start.</summary>
        [StaticReset("tq.util.PathUtil.ResetStatics")]
        internal static void ResetStatics()
        {
            origin_x = default;
            origin_z = default;
            origin_width = default;
            origin_height = default;
        }
}
}

namespace tq.anim
{
    /// <summary>Facing codes, clockwise from north in steps of 45 degrees, and the server's direction unit.</summary>
    public static class DirectionType
    {
        public const int South = 4;
        public const int SouthWest = 5;
        public const int West = 6;
        public const int NorthWest = 7;
        public const int North = 0;
        public const int NorthEast = 1;
        public const int East = 2;
        public const int SouthEast = 3;
        public const int DefaultDir = 0;

        public static int npcDir(int dir) => dir * 45;

        /// <summary>Milliradians to whole degrees.</summary>
        public static int serverToLocal(uint dir) => (int)(unchecked(dir * 360u) / 6283.1855f);

        /// <summary>Whole degrees to milliradians.</summary>
        public static int localToServer(uint dir) => (int)(unchecked(dir * 2000u) * 3.1415927f / 360f);

        /// <summary>One of the four diagonals from the signs of the step (y grows southwards).</summary>
        public static int calcDirection(int fromX, int fromY, int toX, int toY, int curDir)
        {
            int dx = toX - fromX, dy = toY - fromY;
            if (dx >= 1) return dy >= 1 ? SouthEast : NorthEast;
            return dy >= 1 ? SouthWest : NorthWest;
        }

        /// <summary>Yaw in whole degrees from one position to another: 0 faces +z, 90 faces +x.</summary>
        public static int calcDirection(Vector3 fromPos, Vector3 toPos)
        {
            float dx = toPos.X - fromPos.X, dz = toPos.Z - fromPos.Z;
            if (dx == 0 && dz == 0) return 0;
            var deg = MathF.Atan2(dx, dz) * (180f / MathF.PI);
            if (deg < 0) deg += 360;
            var whole = (int)deg;
            return whole >= 360 ? 0 : whole;
        }
    }
}
