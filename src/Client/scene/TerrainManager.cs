using System.Numerics;
using tq.game;
using tq.util;

namespace tq.manager
{
    /// <summary>The terrain service every actor holds: the walk grid's path finder and the ground height.</summary>
    public interface ITerrainManager
    {
        IPathFinder pathFinder { get; }
        /// <summary>The ground height under world (x, z), or <paramref name="defaultVal"/> where nothing is hit.</summary>
        float GetHeight(float x, float z, float defaultVal);
    }

    /// <summary>The scene root's terrain manager: one path finder for the scene root's lifetime, heights from the terrain collider.</summary>
    public sealed class TestTerrainManager : ITerrainManager
    {
        private readonly AStarPathFinder _finder = new();

        public IPathFinder pathFinder => _finder;
        internal AStarPathFinder Finder => _finder;

        public float GetHeight(float x, float z, float defaultVal) => SceneUtil.GetTerrainHeight(x, z, defaultVal);

        public Vector3 OnGround(Vector3 p) => new(p.X, GetHeight(p.X, p.Z, p.Y), p.Z);
    }
}
