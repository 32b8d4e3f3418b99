using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Realm.Formats.Maps;

namespace Realm.Content.Maps;

/// <summary>What one map description becomes: its walk grid and the source files of its two bundles, laid out
/// like content/bundles ("res/scene/&lt;scene&gt;/..." and "res/map/&lt;tile&gt;/&lt;tile&gt;.bytes").</summary>
public sealed record CompiledMap(MapDescription Map, WalkGridFile Grid, IReadOnlyDictionary<string, byte[]> Files);

/// <summary>
/// Turns a map description into its walk grid (regions painted in order, then the props' footprints), a terrain
/// mesh from the height field, walls where blocked ground meets open ground, water surfaces, raised slabs for the
/// levels, roofs over the see-through regions, the props, and a scene that places them.
/// </summary>
public static class MapCompiler
{
    public const int WallLevel = 127;
    /// <summary>
    /// The layers of what the camera must stay in front of (its collision layers): walls, roofs and buildings, and
    /// the trees' crowns. The terrain's own collider is made by the client on the layer its ground rays use.
    /// </summary>
    public const int ObstacleLayer = 16, CanopyLayer = 17;
    /// <summary>Cells of this level are water: only a swimmer's walk level (2 or more) passes them.</summary>
    public const int WaterLevel = 1;
    private const int Chunk = 4;

    /// <summary>
    /// How high a town's built wall stands over the ground. The camera looks over it at its usual pitch from a road
    /// two cells off it; a taller wall there stands between the camera and the player, which pulls the camera into
    /// the player's back for as long as the road runs along it.
    /// </summary>
    public const float TownWallHeight = 1.5f;

    public static CompiledMap Compile(MapDescription m)
    {
        var grid = Grid(m);
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var sceneDir = "res/scene/" + m.Scene.ToLowerInvariant() + "/";
        var bundle = "scene/" + m.Scene.ToLowerInvariant() + ".ab";
        void Text(string path, string text) => files[path] = System.Text.Encoding.UTF8.GetBytes(text);

        var roots = new JsonArray();
        JsonObject Node(string name, string mesh, AssetRef material) => new()
        {
            ["name"] = name,
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "MeshFilter", ["fields"] = new JsonObject { ["mesh"] = Ref(bundle, mesh) } },
                new JsonObject { ["type"] = "MeshRenderer", ["fields"] = new JsonObject { ["material"] = Ref(material.Bundle, material.Asset) } }),
        };

        Text(sceneDir + "terrain.mesh.json", Terrain(m).ToJson());
        roots.Add(Node("Terrain", "terrain", m.Layers[0].Material));

        var common = "mat/common.ab";
        var walls = Walls(m, grid, PropFootprints(m, grid));
        if (!walls.IsEmpty)
        {
            Text(sceneDir + "walls.mesh.json", walls.ToJson());
            var node = Node("Walls", "walls", new AssetRef(common, m.Kind == "dungeon" ? "rock" : "stone"));
            node["children"] = new JsonArray(new JsonObject
            {
                ["name"] = "Collider", ["layer"] = ObstacleLayer,
                ["components"] = new JsonArray(new JsonObject { ["type"] = "MeshCollider", ["fields"] = new JsonObject { ["mesh"] = Ref(bundle, "walls") } }),
            });
            roots.Add(node);
        }
        var (water, slabs, roofs) = Surfaces(m);
        if (!water.IsEmpty && m.WaterMaterial is { } wm)
        {
            Text(sceneDir + "water.mesh.json", water.ToJson());
            roots.Add(Node("Water", "water", wm));
        }
        if (!slabs.IsEmpty)
        {
            Text(sceneDir + "slabs.mesh.json", slabs.ToJson());
            roots.Add(Node("Slabs", "slabs", new AssetRef(common, "stone")));
        }
        if (!roofs.IsEmpty)
        {
            Text(sceneDir + "roofs.mesh.json", roofs.ToJson());
            var node = Node("Roofs", "roofs", new AssetRef(common, "roof"));
            node["children"] = new JsonArray(roofs.Boxes.Select(b => BoxNode("Collider", b, Vector3.Zero, 0, 1, ObstacleLayer)).ToArray<JsonNode?>());
            roots.Add(node);
        }

        // props: one merged mesh per kind and material keeps the scene to a handful of draws; what the camera stays
        // in front of gets a box collider per piece box (buildings on the obstacle layer, crowns on the canopy layer)
        var merged = new SortedDictionary<string, (string Material, MeshText Mesh)>(StringComparer.Ordinal);
        var colliders = new JsonArray();
        foreach (var p in m.Props)
        {
            var shape = PropShapes.For(p.Kind);
            var at = PropPlace(m, grid, p, shape);
            for (var i = 0; i < shape.Pieces.Length; i++)
            {
                var piece = shape.Pieces[i];
                var key = p.Kind + "_" + piece.Material;
                if (!merged.TryGetValue(key, out var target)) merged[key] = target = (piece.Material, new MeshText());
                target.Mesh.Append(piece.Mesh, at, p.Rotation, p.Scale);
                if (PropShapes.CameraLayer(p.Kind, piece.Material) is { } layer)
                    foreach (var b in piece.Mesh.Boxes) colliders.Add(BoxNode(key, b, at, p.Rotation, p.Scale, layer));
            }
        }
        if (colliders.Count > 0) roots.Add(new JsonObject { ["name"] = "Colliders", ["children"] = colliders });
        if (merged.Count > 0)
        {
            var props = new JsonArray();
            foreach (var (key, (material, mesh)) in merged)
            {
                Text(sceneDir + "prop_" + key + ".mesh.json", mesh.ToJson());
                props.Add(Node(key, "prop_" + key, new AssetRef(common, material)));
            }
            roots.Add(new JsonObject { ["name"] = "Props", ["children"] = props });
        }
        roots.Add(new JsonObject { ["name"] = "Light" });

        var settings = m.Settings.DeepClone().AsObject();
        settings["id"] = m.Id;
        settings["music"] = m.Music;
        settings["origin"] = new JsonArray(m.OriginX, m.OriginZ);
        settings["columns"] = m.Columns;
        settings["rows"] = m.Rows;
        Text(sceneDir + m.Scene + ".scene.json", Json(new JsonObject { ["roots"] = roots }));
        Text(sceneDir + m.Scene + "_settings.txt", Json(settings));
        files["res/map/" + m.Tile.ToLowerInvariant() + "/" + m.Tile + ".bytes"] = grid.Write();
        return new CompiledMap(m, grid, files);
    }

    private static JsonObject Ref(string bundle, string asset) => new() { ["bundle"] = bundle, ["asset"] = asset };

    /// <summary>An object at <paramref name="at"/>, turned about y and scaled as its prop is, carrying a box collider of the piece's box.</summary>
    private static JsonObject BoxNode(string name, (Vector3 Min, Vector3 Max) box, Vector3 at, float rotationY, float scale, int layer)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationY * MathF.PI / 180);
        var centre = (box.Min + box.Max) / 2;
        var size = box.Max - box.Min;
        return new JsonObject
        {
            ["name"] = name, ["layer"] = layer,
            ["position"] = Vec(at), ["rotation"] = new JsonArray(R(q.X), R(q.Y), R(q.Z), R(q.W)), ["scale"] = Vec(new Vector3(scale)),
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "BoxCollider", ["fields"] = new JsonObject { ["center"] = Vec(centre), ["size"] = Vec(size) },
            }),
        };
    }

    private static float R(float v) => MathF.Round(v, 5);

    private static JsonArray Vec(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));

    private static string Json(JsonNode n) => n.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";

    /// <summary>The walk grid: every region in order (later ones paint over earlier ones; a region's transparent bit
    /// is added, never cleared), then the props' footprints.</summary>
    public static WalkGridFile Grid(MapDescription m)
    {
        var grid = new WalkGridFile(m.Version, m.Columns, m.Rows, m.OriginX, m.OriginZ);
        foreach (var r in m.Cells)
        {
            var (bx, by, bw, bh) = r.Bounds;
            for (var y = Math.Max(0, by); y < Math.Min(m.Rows, by + bh); y++)
                for (var x = Math.Max(0, bx); x < Math.Min(m.Columns, bx + bw); x++)
                    if (r.Covers(x, y)) grid.Set(x, y, r.Level, r.Transparent || grid.IsTransparent(x, y));
        }
        foreach (var p in m.Props)
        {
            var shape = PropShapes.For(p.Kind);
            var reach = (int)MathF.Ceiling(MathF.Max(shape.BlockRadius, shape.SeeThroughRadius) * p.Scale);
            for (var y = p.Y - reach; y <= p.Y + reach; y++)
                for (var x = p.X - reach; x <= p.X + reach; x++)
                {
                    if (!grid.Contains(x, y)) continue;
                    var d = MathF.Sqrt((x - p.X) * (x - p.X) + (y - p.Y) * (y - p.Y));
                    var level = grid.GetLevel(x, y);
                    var clear = grid.IsTransparent(x, y);
                    if (shape.BlockRadius >= 0 && d <= shape.BlockRadius * p.Scale) level = WallLevel;
                    if (shape.SeeThroughRadius >= 0 && d <= shape.SeeThroughRadius * p.Scale) clear = true;
                    grid.Set(x, y, level, clear);
                }
        }
        return grid;
    }

    private static MeshText Terrain(MapDescription m)
    {
        var mesh = new MeshText();
        var n = m.HeightSize;
        var tiling = m.Layers[0].Tiling;
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++)
            {
                float H(int a, int b) => m.Heights[Math.Clamp(a, 0, n - 1) + Math.Clamp(b, 0, n - 1) * n];
                var normal = Vector3.Normalize(new Vector3(H(i - 1, j) - H(i + 1, j), 2 * m.HeightCell, H(i, j - 1) - H(i, j + 1)));
                mesh.Vertex(new Vector3(i * m.HeightCell, H(i, j), j * m.HeightCell), normal, new Vector2(i, j) * (tiling / (n - 1)));
            }
        for (var j = 0; j < n - 1; j++)
            for (var i = 0; i < n - 1; i++)
            {
                int a = i + j * n, b = a + 1, d = a + n, c = d + 1;
                // clockwise seen from above
                mesh.Triangle(a, d, c);
                mesh.Triangle(a, c, b);
            }
        return mesh;
    }

    private static Vector3 PropPlace(MapDescription m, WalkGridFile grid, PropPlacement p, PropShapes.Shape shape)
    {
        var (x, z) = shape.AtCorner
            ? (m.OriginX + p.X * WalkGridFile.CellSize, m.OriginZ - p.Y * WalkGridFile.CellSize)
            : grid.CellCenter(p.X, p.Y);
        return new Vector3(x, m.HeightAt(x, z), z);
    }

    /// <summary>What each building (a prop laid from its corner, as houses and ruins are) covers: (x0, z0, x1, z1).</summary>
    private static List<Vector4> PropFootprints(MapDescription m, WalkGridFile grid)
    {
        var list = new List<Vector4>();
        foreach (var p in m.Props)
        {
            var shape = PropShapes.For(p.Kind);
            if (!shape.AtCorner) continue;
            var placed = new MeshText();
            foreach (var piece in shape.Pieces) placed.Append(piece.Mesh, PropPlace(m, grid, p, shape), p.Rotation, p.Scale);
            if (placed.Bounds() is { } b) list.Add(new Vector4(b.Min.X, b.Min.Z, b.Max.X, b.Max.Z));
        }
        return list;
    }

    /// <summary>
    /// The regions that are blocked but drawn by something else: a house's (its yard too), drawn by the house, and a
    /// built wall's yard, drawn by the wall.
    /// </summary>
    private static IEnumerable<(int X, int Y, int W, int H)> Yards(MapDescription m) =>
        m.Cells.Where(c => c.Kind is "house" or "yard").Select(c => c.Bounds);

    /// <summary>A block over every 2 m chunk of wall cells that touches open ground, so rock and borders read as walls;
    /// none with its middle under a building (a house's cells are walls, and the house draws itself) nor over any cell
    /// of a yard; each built wall drawn over its own cells.</summary>
    private static MeshText Walls(MapDescription m, WalkGridFile grid, List<Vector4> props)
    {
        var mesh = new MeshText();
        bool Wall(int cx, int cy)
        {
            for (var y = cy * Chunk; y < (cy + 1) * Chunk; y++)
                for (var x = cx * Chunk; x < (cx + 1) * Chunk; x++)
                    if (!grid.Contains(x, y) || grid.GetLevel(x, y) < WallLevel) return false;
            return true;
        }
        int cols = m.Columns / Chunk, rows = m.Rows / Chunk;
        for (var cy = 0; cy < rows; cy++)
            for (var cx = 0; cx < cols; cx++)
            {
                if (!Wall(cx, cy)) continue;
                var open = false;
                for (var dy = -1; dy <= 1 && !open; dy++)
                    for (var dx = -1; dx <= 1 && !open; dx++)
                        if ((dx != 0 || dy != 0) && cx + dx >= 0 && cy + dy >= 0 && cx + dx < cols && cy + dy < rows && !Wall(cx + dx, cy + dy)) open = true;
                if (!open) continue;
                float x0 = m.OriginX + cx * Chunk * WalkGridFile.CellSize, x1 = x0 + Chunk * WalkGridFile.CellSize;
                float z1 = m.OriginZ - cy * Chunk * WalkGridFile.CellSize, z0 = z1 - Chunk * WalkGridFile.CellSize;
                float mx = (x0 + x1) / 2, mz = (z0 + z1) / 2;
                if (props.Exists(f => mx > f.X && mx < f.Z && mz > f.Y && mz < f.W)) continue;
                if (Yards(m).Any(r => r.X < (cx + 1) * Chunk && r.X + r.W > cx * Chunk && r.Y < (cy + 1) * Chunk && r.Y + r.H > cy * Chunk)) continue;
                var ground = m.HeightAt(mx, mz);
                mesh.Box(new Vector3(x0, ground - 0.5f, z0), new Vector3(x1, ground + (m.Kind == "dungeon" ? 4f : 2.5f), z1), 0.5f);
            }
        // a built wall (a town's) is drawn over its own cells, thinner than a chunk as it may be: a block per 2 m of
        // its length, each on the ground under it, and none over the cells a later region opened (a gate)
        foreach (var r in m.Cells.Where(r => r.Kind == "wall" && r.Level >= WallLevel && r.Rect is not null))
        {
            var (bx, by, bw, bh) = r.Bounds;
            var along = bw >= bh;
            int length = along ? bw : bh, across = along ? bh : bw;
            bool Closed(int i) => Enumerable.Range(0, across).All(j =>
                (along ? (bx + i, by + j) : (bx + j, by + i)) is var (x, y) && grid.Contains(x, y) && grid.GetLevel(x, y) >= WallLevel);
            for (var s = 0; s < length;)
            {
                if (!Closed(s)) { s++; continue; }
                var n = 1;
                while (n < Chunk && s + n < length && Closed(s + n)) n++;
                var (cx, cy, cw, ch) = along ? (bx + s, by, n, bh) : (bx, by + s, bw, n);
                s += n;
                float x0 = m.OriginX + cx * WalkGridFile.CellSize, x1 = x0 + cw * WalkGridFile.CellSize;
                float z1 = m.OriginZ - cy * WalkGridFile.CellSize, z0 = z1 - ch * WalkGridFile.CellSize;
                var ground = Math.Min(Math.Min(m.HeightAt(x0, z0), m.HeightAt(x1, z0)), Math.Min(m.HeightAt(x0, z1), m.HeightAt(x1, z1)));
                mesh.Box(new Vector3(x0, ground - 0.5f, z0), new Vector3(x1, ground + TownWallHeight, z1), 0.5f);
            }
        }
        return mesh;
    }

    private static (MeshText Water, MeshText Slabs, MeshText Roofs) Surfaces(MapDescription m)
    {
        MeshText water = new(), slabs = new(), roofs = new();
        foreach (var r in m.Cells)
        {
            var (bx, by, bw, bh) = r.Bounds;
            float x0 = m.OriginX + bx * WalkGridFile.CellSize, x1 = x0 + bw * WalkGridFile.CellSize;
            float z1 = m.OriginZ - by * WalkGridFile.CellSize, z0 = z1 - bh * WalkGridFile.CellSize;
            var ground = m.HeightAt((x0 + x1) / 2, (z0 + z1) / 2);
            if (r.Level == WaterLevel)
                water.Box(new Vector3(x0, ground + m.WaterLevel - 0.05f, z0), new Vector3(x1, ground + m.WaterLevel + 0.35f, z1), 0.25f);
            else if (r.Level > WaterLevel && r.Level < WallLevel)
                slabs.Box(new Vector3(x0, ground - 0.3f, z0), new Vector3(x1, ground + 0.35f * r.Level, z1), 0.5f);
            else if (r.Level == 0 && r.Transparent && r.Rect is not null)
                roofs.Box(new Vector3(x0, ground + 3f, z0), new Vector3(x1, ground + 3.3f, z1), 0.5f, true);
        }
        return (water, slabs, roofs);
    }
}
