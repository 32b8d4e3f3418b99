using System.Numerics;
using Client.Tests.Core;
using tq.manager;
using tq.util;

namespace Client.Tests.Scene;

/// <summary>The terrain manager's heights: the point form asks the ground every time, the cell form once a key.</summary>
[Collection(CoreCollection.Name)]
public sealed class TerrainManagerTests : IDisposable
{
    /// <summary>Ground at a height the test changes, under the terrain mask only; it counts the rays cast.</summary>
    private sealed class Ground : ITerrainProbe
    {
        public float Height = 2.5f;
        public bool Any = true;
        public int Rays;
        public readonly List<Vector3> Origins = new();

        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out float distance)
        {
            Rays++;
            Origins.Add(origin);
            distance = origin.Y - Height;
            return Any && (layerMask & SceneUtil.terrainMask) != 0 && direction == -Vector3.UnitY && distance >= 0 && distance <= maxDistance;
        }
    }

    private readonly Ground _ground = new();

    public TerrainManagerTests(CoreFixture core)
    {
        core.Reset();
        TerrainProbe.Current = _ground;
    }

    public void Dispose() => TerrainProbe.Current = null;

    [Fact]
    public void The_point_form_asks_the_ground_each_time_and_answers_0_where_nothing_is_hit()
    {
        var t = new TestTerrainManager();
        Assert.Equal(2.5f, t.GetHeight(10f, -4f));
        _ground.Height = 1;
        Assert.Equal(1, t.GetHeight(10f, -4f));
        _ground.Any = false;
        Assert.Equal(0, t.GetHeight(10f, -4f));
        Assert.Equal(3, _ground.Rays);
    }

    public static TheoryData<string, uint, uint, uint, uint, bool> Cells => new()
    {
        { "the same cell", 3, 7, 3, 7, true },
        { "another cell", 3, 7, 4, 7, false },
        // z + x × 65536: a z past 65535 runs into the next x
        { "z 65536 of x 2 is z 0 of x 3", 2, 65536, 3, 0, true },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void The_cell_form_keeps_each_keys_first_height_through_a_change_of_ground(string name, uint x1, uint z1, uint x2, uint z2, bool shared)
    {
        var t = new TestTerrainManager();
        Assert.Equal(2.5f, t.GetHeight(x1, z1));
        _ground.Height = 6;                                  // the next map's ground
        Assert.Equal(2.5f, t.GetHeight(x1, z1));
        Assert.True(t.GetHeight(x2, z2) == (shared ? 2.5f : 6), name);
        Assert.Equal(shared ? 1 : 2, _ground.Rays);
        // the cell's world point: half a unit a cell, z towards negative, from the world's origin
        Assert.Equal(new Vector2(x1 * 0.5f, -(z1 * 0.5f)), new Vector2(_ground.Origins[0].X, _ground.Origins[0].Z));
    }

    [Fact]
    public void Terrain_data_from_a_file_and_paths_are_not_the_terrains()
    {
        ITerrainManager t = new TestTerrainManager();
        Assert.Throws<NotSupportedException>(() => t.LoadData("map/1001.terrain"));
        Assert.Throws<NotSupportedException>(() => new TestTerrainManager().GetPath(Vector3.Zero, Vector3.One, new List<Vector3>()));
    }

    [Fact]
    public void The_ground_point_of_a_map_cell_is_its_centre_at_the_grounds_height()
    {
        ITerrainManager t = new TestTerrainManager();
        var p = t.GetPos(4, 6);
        Assert.Equal(new Vector3(PathUtil.Logic2RealX(4), 2.5f, PathUtil.Logic2RealZ(6)), p);
    }
}
