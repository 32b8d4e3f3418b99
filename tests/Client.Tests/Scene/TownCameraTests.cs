using System.Globalization;
using System.Numerics;
using Client.Tests.Cameras;
using Client.Tests.Core;
using Realm.Content.Maps;
using Realm.Engine.Physics;
using Realm.Formats.Maps;
using Ray = Realm.Engine.Rendering.Ray;

namespace Client.Tests.Scene;

/// <summary>
/// The towns as the content builds them, with the game's camera rig orbiting a player who stands round the houses,
/// along the city's walls, under the market awning and the gatehouse, and under the trees: wherever the player
/// stands and however the camera is turned, the camera is inside no house, roof, wall or tree crown.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class TownCameraTests(CoreFixture core) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "realm-town-camera-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>Walkable cells next to each house's region and each wall's yard, under the see-through regions
    /// (awning, gatehouse) and under each tree's crown.</summary>
    private static List<(string Where, int X, int Y)> Stands(MapDescription map, WalkGridFile grid)
    {
        var stands = new List<(string, int, int)>();
        void Add(string where, int x, int y)
        {
            if (grid.Contains(x, y) && grid.CanWalk(x, y)) stands.Add((where, x, y));
        }
        foreach (var region in map.Cells)
        {
            var (x, y, w, h) = region.Bounds;
            if (region.Kind is "house" or "yard")
            {
                // the ring of cells just outside the region (a house's, or the yard of a wall), every other cell
                var where = "beside the " + (region.Kind == "house" ? "house" : "wall") + " at " + x + "," + y;
                for (var i = -1; i <= w; i += 2) { Add(where, x + i, y - 1); Add(where, x + i, y + h); }
                for (var j = 1; j < h; j += 2) { Add(where, x - 1, y + j); Add(where, x + w, y + j); }
            }
            else if (region.Transparent)
                for (var j = 0; j < h; j += 2)
                    for (var i = 0; i < w; i += 2) Add("under the " + region.Kind, x + i, y + j);
        }
        // the trunk's cell is blocked; the crown reaches a metre round it
        foreach (var p in map.Props.Where(p => p.Kind == "tree"))
        {
            Add("under the tree at " + p.X + "," + p.Y, p.X + 1, p.Y);
            Add("under the tree at " + p.X + "," + p.Y, p.X - 1, p.Y + 1);
        }
        return stands;
    }

    public static TheoryData<string> Towns => new() { "1001.map.json", "1002.map.json" };

    /// <summary>The town's camera row: its default distance, its farthest, and its starting pitch.</summary>
    internal static (float Distance, float Max, float Pitch) CameraRow(int mapId)
    {
        var lines = File.ReadAllLines(Path.Combine(TownScene.RepoRoot, "content", "tables", "MapConfig.csv"));
        var head = lines[0].Split(',');
        var row = lines.Skip(1).First(l => l.StartsWith(mapId.ToString(CultureInfo.InvariantCulture) + ",", StringComparison.Ordinal)).Split(',');
        float F(string name) => float.Parse(row[Array.IndexOf(head, name)], CultureInfo.InvariantCulture);
        return (F("camDis"), F("camMaxDis"), F("camAngleY"));
    }

    [Theory]
    [MemberData(nameof(Towns))]
    public void The_camera_orbiting_a_player_round_the_houses_and_trees_is_inside_no_house_roof_wall_or_crown(string file)
    {
        var map = TownScene.Map(file);
        var compiled = MapCompiler.Compile(map);
        var bundles = TownScene.Bundles(compiled, _dir);

        using var w = new CameraWorld(core);
        var engine = w.Engine;
        TownScene.Open(engine, bundles, map);
        w.Host.Step();
        // the player's own setting (the default): what the camera's layers hold pulls it in
        ClientRuntime.Current.Camera.CameraPattern = () => 1;

        const int cameraLayers = (1 << MapCompiler.ObstacleLayer) | (1 << MapCompiler.CanopyLayer);
        var boxes = engine.ActiveScene.GetRootObjects().SelectMany(o => o.GetComponentsInChildren<BoxCollider>())
            .Where(c => ((1 << c.SceneObject.Layer) & cameraLayers) != 0).ToList();
        var walls = engine.ActiveScene.GetRootObjects().SelectMany(o => o.GetComponentsInChildren<MeshCollider>())
            .Where(c => c.SceneObject.Layer == MapCompiler.ObstacleLayer).ToList();
        Assert.True((w.Orbit.collisionLayers & cameraLayers) == cameraLayers, "the camera's collision layers " + w.Orbit.collisionLayers + " leave out the map's obstacle or canopy layer");

        // every house and every tree stands in a collider on the camera's layers
        // a point over cell (cx, cy), up from the ground there or from the ground at another cell (a house stands on its corner's)
        Vector3 World(float cx, float cy, float up, (float X, float Y)? groundAt = null)
        {
            float x = map.OriginX + cx * WalkGridFile.CellSize, z = map.OriginZ - cy * WalkGridFile.CellSize;
            var (gx, gy) = groundAt ?? (cx, cy);
            return new Vector3(x, map.HeightAt(map.OriginX + gx * WalkGridFile.CellSize, map.OriginZ - gy * WalkGridFile.CellSize) + up, z);
        }
        string? Inside(Vector3 p)
        {
            foreach (var b in boxes)
            {
                var local = Vector3.Abs(Vector3.Transform(p, b.Transform.WorldToLocal) - b.Center) - b.Size / 2;
                if (local.X < -1e-3f && local.Y < -1e-3f && local.Z < -1e-3f) return b.SceneObject.Name + " " + b.Transform.Position;
            }
            // the wall blocks stand on the ground with nothing over them: a point under a block's top is in it
            foreach (var m in walls)
                if (m.Raycast(new Ray(p, Vector3.UnitY), out var hit, 20)) return "the wall whose top is at " + hit.Point;
            return null;
        }
        foreach (var p in map.Props.Where(p => p.Kind == "house"))
            Assert.True(Inside(World(p.X + 4, p.Y + 3, 1, (p.X, p.Y))) is not null && Inside(World(p.X + 4, p.Y + 3, 2.7f, (p.X, p.Y))) is not null, "the house at " + p.X + "," + p.Y + " has no collider on the camera's layers");
        foreach (var r in map.Cells.Where(r => r.Kind == "wall"))
        {
            var (x, y, ww, h) = r.Bounds;
            var (cx, cy) = (x + ww / 2, y + h / 2);
            Assert.True(Inside(World(cx + 0.5f, cy + 0.5f, 1)) is not null, "the wall at " + x + "," + y + " has no collider on the camera's layers at cell " + cx + "," + cy);
        }
        foreach (var p in map.Props.Where(p => p.Kind == "tree"))
            Assert.True(Inside(World(p.X + 0.5f, p.Y + 0.5f, 4.2f * p.Scale)) is not null, "the tree at " + p.X + "," + p.Y + " has no crown on the camera's layers");

        var (distance, max, pitch) = CameraRow(map.Id);
        var stands = Stands(map, compiled.Grid);
        Assert.Contains(stands, s => s.Where.StartsWith("beside", StringComparison.Ordinal));
        Assert.Contains(stands, s => s.Where.StartsWith("under the tree", StringComparison.Ordinal));
        var faults = new List<string>();
        foreach (var (where, x, y) in stands)
        {
            w.Player.Transform.Position = World(x + 0.5f, y + 0.5f, 0);
            w.Orbit.MoveToTarget();
            foreach (var d in new[] { distance, max })
                foreach (var angleY in new[] { w.Orbit.minAngleY, 25, pitch, 60, w.Orbit.maxAngleY })
                    for (var yaw = 0; yaw < 360; yaw += 30)
                    {
                        w.Orbit.CurrentRotation = new Vector2(yaw, angleY);
                        w.Orbit.CurrentDistance = d;
                        w.Host.Step();
                        var camera = w.Orbit.Transform.Position;
                        if (Inside(camera) is { } what)
                            faults.Add($"{where} (cell {x},{y}), yaw {yaw}, pitch {angleY}, distance {d}: the camera at {camera} is inside {what}");
                    }
        }
        Assert.True(faults.Count == 0, faults.Count + " camera poses inside the town's buildings or trees, such as:\n" + string.Join("\n", faults.Take(12)));
    }
}
