using System.Numerics;

namespace tq.scene.view
{
    /// <summary>
    /// What an actor needs of the terrain: the ground height under a point and whether a point lies on the map.
    /// The scene's terrain manager provides it; <see cref="FlatGround"/> stands in where there is no map.
    /// </summary>
    public interface IRoleGround
    {
        float GetHeight(float x, float z);

        bool Contains(float x, float z);
    }

    /// <summary>Level ground at one height over a rectangle (unbounded by default).</summary>
    public sealed class FlatGround(float height = 0, float minX = float.NegativeInfinity, float minZ = float.NegativeInfinity,
        float maxX = float.PositiveInfinity, float maxZ = float.PositiveInfinity) : IRoleGround
    {
        public float GetHeight(float x, float z) => height;

        public bool Contains(float x, float z) => x >= minX && x <= maxX && z >= minZ && z <= maxZ;
    }

    /// <summary>Ground given by a height function over a rectangle (test scenes, the terrain manager's adapter).</summary>
    public sealed class HeightGround(Func<float, float, float> height, Vector2 min, Vector2 max) : IRoleGround
    {
        public float GetHeight(float x, float z) => height(x, z);

        public bool Contains(float x, float z) => x >= min.X && x <= max.X && z >= min.Y && z <= max.Y;
    }
}
