using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Engine.Scene;
using tq.manager;
using tq.scene.util;
using tq.util;
using tq.game;
using tq.game.model;

namespace Realm.Client.Tests.Actors;

/// <summary>The developer's walk-grid overlay: which lines it lays round its target, in which colour, at what height.</summary>
[Collection(AssetStatics.Name)]
public sealed class DebugGridTests
{
    /// <summary>A 10 by 10 grid with cell (5, 5) blocked, origin (0, 0), ground 0 except a 3-unit step at x ≥ 3.</summary>
    internal sealed class Ground : ITerrainManager, IPathFinder
    {
        public IPathFinder pathFinder => this;
        public float GetHeight(float x, float z, float defaultVal) => x >= 3 ? 3 : 0;
        public bool canWalk(int x, int y, int walkLevel) => !(x == 5 && y == 5) && walkLevel == 1;
        public int mapWidth => 10;
        public int mapHeight => 10;
        public float origin_x => 0;
        public float origin_z => 0;
        public IntPoint findByDir(int fromX, int fromY, Vector2 dir, int walkLevel, int minDist, int maxDis) => throw new NotSupportedException();
        public List<WalkStep>? find(int startX, int startY, int endX, int endY, int walkLevel, bool useFloyd, Dictionary<string, List<WalkStep>>? midData) => throw new NotSupportedException();
        public WalkPath? FindPath(int startX, int startY, int endX, int endY, int walkLevel, bool useFloyd) => throw new NotSupportedException();
        public int getWalkLevel(int x, int y) => 1;
        public bool fillData(ByteArray? data) => false;
        public void ClearDynamicStopInfo() { }
        public void ChangeGridInfo(int gridX, int GridY, bool isCanMove) { }
        public bool isTransparent(int x, int y) => false;
        public IntPoint getClosestAvailPoint(IntPoint from, int toX, int toY, int minDist, int maxDist, int walkLevel, bool checkBarriar) => from;
        public bool hasBarriar(int fromX, int fromY, int toX, int toY, int walkLevel, List<IntPoint>? points) => false;
        public bool hasBarriarPixel(int fromX, int fromY, int toX, int toY, int walkLevel) => false;
        public bool hasBarriarPixel2(int fromX, int fromY, int toX, int toY, int walkLevel) => false;
        public uint version => 1;
        public SceneObject? GetTestMesh() => null;
        public void BindHelper(IPathFinderHelper helper) { }
        public void UnbindHelper(IPathFinderHelper helper) { }
    }

    [Theory]
    [InlineData(0, 2)]   // only the target's own cell: two lines
    [InlineData(1, 18)]  // a 3 by 3 square
    public void The_grid_round_the_target_has_two_lines_a_cell(int size, int lines)
    {
        using var w = new ActorWorld();
        var t = new SceneObject(w.Engine, "target");
        t.Transform.Position = new Vector3(1.2f, 0, -1.2f); // cell (2, 2)
        var g = new SceneObject(w.Engine, "grid").AddComponent<DebugGrid>();
        (g.terrainMan, g.target, g.gridSize, g.heightOff) = (new Ground(), t.Transform, size, 0.1f);
        var s = g.OnTDrawGizmos();
        Assert.Equal(lines, s.Count);
        // the target's cell: one line along its depth and one along its width, lifted by the offset
        Assert.Contains(s, x => x.From == new Vector3(1, 0.1f, -1) && x.To == new Vector3(1, 0.1f, -1.5f));
        Assert.Contains(s, x => x.From == new Vector3(1, 0.1f, -1) && x.To == new Vector3(1.5f, 0.1f, -1));
        Assert.All(s, x => Assert.Equal(DebugGrid.Walkable, x.Color));
    }

    [Fact]
    public void A_blocked_cell_is_red_and_ground_far_from_the_target_is_drawn_at_its_height()
    {
        using var w = new ActorWorld();
        var t = new SceneObject(w.Engine, "target");
        t.Transform.Position = new Vector3(2.7f, 0, -2.7f); // cell (5, 5)
        var g = new SceneObject(w.Engine, "grid").AddComponent<DebugGrid>();
        (g.terrainMan, g.target, g.gridSize, g.heightOff) = (new Ground(), t.Transform, 0, 0);
        var s = g.OnTDrawGizmos();
        Assert.All(s, x => Assert.Equal(DebugGrid.Blocked, x.Color));
        // the line to x = 3 would climb the 3-unit step: it stays at the target's height
        Assert.Equal(0, s[1].To.Y);
    }
}
