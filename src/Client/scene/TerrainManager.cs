using System.Numerics;
using tq.game;
using tq.util;

namespace tq.manager
{
    /// <summary>The terrain service every actor holds: the walk grid's path finder and the ground height.</summary>
    public interface ITerrainManager
    {
        /// <summary>Terrain data from a file: there is none, the ground is the map scene's collider.</summary>
        void LoadData(string fn) => throw new NotSupportedException("terrain data from a file (\"" + fn + "\"): the ground is the map scene's terrain collider");

        /// <summary>The ground point under map cell (x, y): the cell's centre in the world at the ground's height there.</summary>
        Vector3 GetPos(float x, float y)
        {
            var at = new Vector3(PathUtil.Logic2RealX(x), 0, PathUtil.Logic2RealZ(y));
            return at with { Y = GetHeight(at.X, at.Z) };
        }

        /// <summary>The ground height at the centre line of cell (x, z), measured from the world's origin.</summary>
        float GetHeight(uint x, uint z) => GetHeight(x * 0.5f, -(z * 0.5f));

        /// <summary>The ground height under world (x, z); 0 where nothing is hit.</summary>
        float GetHeight(float x, float z) => GetHeight(x, z, 0);

        IPathFinder pathFinder { get; }
        /// <summary>The ground height under world (x, z), or <paramref name="defaultVal"/> where nothing is hit.</summary>
        float GetHeight(float x, float z, float defaultVal);
    }

    /// <summary>The scene root's terrain manager: one path finder for the scene root's lifetime, heights from the terrain collider.</summary>
    public sealed class TestTerrainManager : ITerrainManager
    {
        private readonly AStarPathFinder _pathFinder = new();
        /// <summary>Heights of the cell form, keyed by z + x × 65536; kept across map changes.</summary>
        private readonly Dictionary<uint, float> heightCache = new();

        public IPathFinder pathFinder => _pathFinder;
        internal AStarPathFinder Finder => _pathFinder;

        public float GetHeight(float x, float z, float defaultVal) => SceneUtil.GetTerrainHeight(x, z, defaultVal);

        public float GetHeight(float x, float z) => GetHeight(x, z, 0);

        /// <summary>The cell form: answered from the cache once asked, without a physics query.</summary>
        public float GetHeight(uint x, uint z)
        {
            var key = unchecked(z + x * 65536);
            if (heightCache.TryGetValue(key, out var h)) return h;
            h = GetHeight(x * 0.5f, -(z * 0.5f));
            heightCache[key] = h;
            return h;
        }

        /// <summary>A path between two points: the walkers ask the path finder, not the terrain.</summary>
        public void GetPath(Vector3 from, Vector3 to, List<Vector3> points) =>
            throw new NotSupportedException("paths come from the path finder (pathFinder.find), not the terrain manager");

        public Vector3 OnGround(Vector3 p) => new(p.X, GetHeight(p.X, p.Z, p.Y), p.Z);
    }
}
