/*
 * Reads a map's JSON text into an init-only description and answers ground-height queries on it.
 * Parse reads the grid size before the regions and props, because their positions are checked
 * against it, and stops with a MapException at the first value its readers refuse. MapCompiler
 * then paints Cells in list order, stamps Props over them, and calls HeightAt to set walls, water
 * and props on the ground. Regions and props are placed in grid cells, the height field in world
 * units; OriginX and OriginZ tie the two together.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Realm.Content.Maps;

/// <summary>Bad map description: names the file and, where it can, the field.</summary>
public sealed class MapException(string message) : Exception(message);

public sealed record AssetRef(string Bundle, string Asset);

/// <summary>A walk-grid region: a rectangle [x, y, w, h] or a disc [cx, cy, r] of cells painted with a level.</summary>
public sealed record CellRegion(string Kind, int[]? Rect, int[]? Disc, int Level, bool Transparent)
{
    /// <summary>
    /// A rectangle is half open and a disc includes its rim. Disc [5, 5, 2] covers (7, 5), as 4
    /// &lt;= 4, but not (7, 6), as 5 &gt; 4; its Bounds are (3, 3, 5, 5). Radius 0 covers one cell.
    /// With Rect null, Disc must be set, which Region ensures.
    /// </summary>
    public bool Covers(int x, int y) => Rect is { } r
        ? x >= r[0] && y >= r[1] && x < r[0] + r[2] && y < r[1] + r[3]
        : (x - Disc![0]) * (x - Disc[0]) + (y - Disc[1]) * (y - Disc[1]) <= Disc[2] * Disc[2];

    /// <summary>The bounding rectangle of the region's cells.</summary>
    public (int X, int Y, int W, int H) Bounds => Rect is { } r ? (r[0], r[1], r[2], r[3]) : (Disc![0] - Disc[2], Disc[1] - Disc[2], 2 * Disc[2] + 1, 2 * Disc[2] + 1);
}

/// <summary>
/// X and Y are a grid cell: the compiler lays the prop from that cell's corner or its centre, as
/// the shape's AtCorner says. Rotation is in degrees about the y axis, and Scale also stretches the
/// blocked and see-through radii.
/// </summary>
public sealed record PropPlacement(string Kind, int X, int Y, float Scale, float Rotation);

/// <summary>
/// content/maps/&lt;id&gt;.map.json: the map's size in walk-grid cells and the world corner of cell (0, 0), the height
/// field, ground layers, walk-grid regions, props, water, camera limits, fog, light sets and music. The map's
/// objects (spawns, way points, doors, gates, triggers, safe areas) are rows of the map tables, which the server
/// reads as well; the build checks them against the grid this description makes.
/// </summary>
public sealed class MapDescription
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    /// <summary>
    /// "dungeon" gives the compiler's chunk walls rock and a height of 4; any other kind gives
    /// stone and 2.5.
    /// </summary>
    public required string Kind { get; init; }
    public required uint Version { get; init; }
    /// <summary>
    /// Lower-cased in the output folder and bundle name, but kept as written in the scene and
    /// settings file names.
    /// </summary>
    public required string Scene { get; init; }
    public required string Tile { get; init; }
    public required int Columns { get; init; }
    public required int Rows { get; init; }
    public required float OriginX { get; init; }
    /// <summary>
    /// World z falls as the row number grows, while x grows with the column, so cell (0, 0) lies at
    /// the low-x, high-z corner of the grid.
    /// </summary>
    public required float OriginZ { get; init; }
    /// <summary>
    /// Samples along one side, not squares: a size of 3 makes 2 x 2 terrain squares.
    /// </summary>
    public required int HeightSize { get; init; }
    public required float HeightCell { get; init; }
    /// <summary>
    /// Stored row by row: sample (a, b) is at a + b * HeightSize, with a along x and b along rising
    /// z, the opposite way to the grid's rows.
    /// </summary>
    public required float[] Heights { get; init; }
    /// <summary>
    /// Never empty after Parse, since the compiler takes the terrain's material and tiling from the
    /// first layer.
    /// </summary>
    public required IReadOnlyList<(AssetRef Material, float Tiling)> Layers { get; init; }
    public AssetRef? WaterMaterial { get; init; }
    /// <summary>
    /// A height added to the ground at the middle of a water region, not to be confused with
    /// MapCompiler.WaterLevel, which is a cell level.
    /// </summary>
    public float WaterLevel { get; init; }
    /// <summary>
    /// Order matters: where regions overlap, the later one sets the level, so a gate must follow
    /// the wall it opens.
    /// </summary>
    public required IReadOnlyList<CellRegion> Cells { get; init; }
    public required IReadOnlyList<PropPlacement> Props { get; init; }
    public string Music { get; init; } = "";
    /// <summary>Camera limits, fog and light sets, passed to the scene's settings as they stand.</summary>
    public required JsonObject Settings { get; init; }

    public const int MaxCells = 1024;

    /// <summary>Ground height at world (x, z): bilinear over the height field, clamped at its edges.</summary>
    public float HeightAt(float x, float z)
    {
        // The field starts at world 0, not at OriginX. Stopping just short of the last sample
        // keeps i + 1 and j + 1 inside the array. With HeightCell 2, x = 5 gives fx 2.5, so i = 2
        // and u = 0.5: halfway between samples 2 and 3.
        var fx = Math.Clamp(x / HeightCell, 0, HeightSize - 1.001f);
        var fz = Math.Clamp(z / HeightCell, 0, HeightSize - 1.001f);
        int i = (int)fx, j = (int)fz;
        float u = fx - i, v = fz - j;
        float H(int a, int b) => Heights[a + b * HeightSize];
        return (H(i, j) * (1 - u) + H(i + 1, j) * u) * (1 - v) + (H(i, j + 1) * (1 - u) + H(i + 1, j + 1) * u) * v;
    }

    public static MapDescription Parse(string json)
    {
        JsonObject o;
        try
        {
            // Comments in the JSON are allowed. Text that parses to something else, such as an
            // array or null, raises the MapException here, which the JsonException handler below
            // lets through.
            o = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                ?? throw new MapException("the description must be a JSON object");
        }
        catch (JsonException e) { throw new MapException("not valid JSON: " + e.Message); }

        var columns = Int(o, "columns", 1, MaxCells - 1);
        var rows = Int(o, "rows", 1, MaxCells - 1);
        var origin = Floats(o, "origin", 2);
        var height = Obj(o, "height");
        // At least 2, because HeightAt blends neighbouring samples and the terrain mesh divides by
        // size - 1. At most 1025, so size * size stays within an int.
        var size = Int(height, "size", 2, 1025, "height.");
        var cell = Float(height, "cellSize", "height.");
        // HeightAt divides by this. Testing the float also refuses a tiny number that became 0 in
        // the conversion.
        if (cell <= 0) throw new MapException("height.cellSize must be above 0");
        var heights = Floats(height, "heights", size * size, "height.");

        var layers = Arr(o, "layers").Select((l, i) =>
        {
            var lo = l as JsonObject ?? throw new MapException($"layers[{i}] must be an object");
            return (Ref(lo, "material", $"layers[{i}]."), lo["tiling"] is null ? 1f : Float(lo, "tiling", $"layers[{i}]."));
        }).ToList();
        if (layers.Count == 0) throw new MapException("layers needs at least one ground layer");

        var cells = Arr(o, "cells").Select((c, i) => Region(c, i, columns, rows)).ToList();
        var props = (o["props"] is null ? [] : Arr(o, "props")).Select((p, i) => Prop(p, i, columns, rows)).ToList();
        var water = o["water"] as JsonObject;

        var settings = new JsonObject();
        // Only these keys pass through, with their contents unchecked. The clone is needed because
        // a JsonNode can have just one parent, and v still belongs to o.
        foreach (var key in new[] { "camera", "fog", "lightmaps" })
            if (o[key] is { } v) settings[key] = v.DeepClone();

        var id = Int(o, "id", 1, int.MaxValue);
        return new MapDescription
        {
            Id = id,
            Name = Str(o, "name"),
            Kind = Str(o, "kind"),
            Version = (uint)Int(o, "version", 0, int.MaxValue),
            Scene = IdText(o, "scene"),
            Tile = IdText(o, "tile"),
            Columns = columns,
            Rows = rows,
            OriginX = origin[0],
            OriginZ = origin[1],
            HeightSize = size,
            HeightCell = cell,
            Heights = heights,
            Layers = layers,
            WaterMaterial = water is null ? null : Ref(water, "material", "water."),
            WaterLevel = water is null ? 0 : Float(water, "level", "water."),
            Cells = cells,
            Props = props,
            Music = o["music"] is null ? "" : Str(o, "music"),
            Settings = settings,
        };
    }

    private static CellRegion Region(JsonNode? n, int i, int columns, int rows)
    {
        var at = $"cells[{i}]";
        var o = n as JsonObject ?? throw new MapException(at + " must be an object");
        var kind = Str(o, "kind", at + ".");
        // The top of the range, 127, is MapCompiler.WallLevel.
        var level = Int(o, "level", 0, 127, at + ".");
        var transparent = o["transparent"] is JsonValue tv && tv.TryGetValue<bool>(out var t) ? t
            : o["transparent"] is null ? false : throw new MapException(at + ".transparent must be true or false");
        int[]? rect = null, disc = null;
        if (o["rect"] is not null)
        {
            rect = Ints(o, "rect", 4, at + ".");
            if (rect[2] <= 0 || rect[3] <= 0) throw new MapException(at + ".rect needs a width and height above 0");
            // The far edge is exclusive: with 10 columns, x = 6 and width 4 ends at 10 and fits. A
            // "rect" takes precedence if a "disc" is given too.
            if (rect[0] < 0 || rect[1] < 0 || rect[0] + rect[2] > columns || rect[1] + rect[3] > rows)
                throw new MapException($"{at}.rect [{string.Join(", ", rect)}] lies outside the {columns} x {rows} grid");
        }
        else if (o["disc"] is not null)
        {
            disc = Ints(o, "disc", 3, at + ".");
            if (disc[2] < 0) throw new MapException(at + ".disc radius must not be negative");
            // The rim cell itself is painted, hence >= here: with 10 columns and radius 2, centre
            // x = 7 reaches cell 9 and fits, while 8 reaches 10 and is refused.
            if (disc[0] - disc[2] < 0 || disc[1] - disc[2] < 0 || disc[0] + disc[2] >= columns || disc[1] + disc[2] >= rows)
                throw new MapException($"{at}.disc [{string.Join(", ", disc)}] lies outside the {columns} x {rows} grid");
        }
        else throw new MapException(at + " needs a \"rect\" [x, y, w, h] or a \"disc\" [x, y, r]");
        return new CellRegion(kind, rect, disc, level, transparent);
    }

    private static PropPlacement Prop(JsonNode? n, int i, int columns, int rows)
    {
        var at = $"props[{i}]";
        var o = n as JsonObject ?? throw new MapException(at + " must be an object");
        var kind = Str(o, "kind", at + ".");
        if (!PropShapes.Kinds.Contains(kind)) throw new MapException($"{at}.kind \"{kind}\" is not one of {string.Join(", ", PropShapes.Kinds)}");
        var cell = Ints(o, "cell", 2, at + ".");
        // Only the anchor cell must be inside; a footprint may hang over the edge, where
        // MapCompiler.Grid skips the cells outside.
        if (cell[0] < 0 || cell[1] < 0 || cell[0] >= columns || cell[1] >= rows)
            throw new MapException($"{at}.cell ({cell[0]}, {cell[1]}) lies outside the {columns} x {rows} grid");
        var scale = o["scale"] is null ? 1 : Float(o, "scale", at + ".");
        if (scale <= 0) throw new MapException(at + ".scale must be above 0");
        return new PropPlacement(kind, cell[0], cell[1], scale, o["rotation"] is null ? 0 : Float(o, "rotation", at + "."));
    }

    // ---- field readers: each names the field it refuses ----

    private static JsonObject Obj(JsonObject o, string key) => o[key] as JsonObject ?? throw new MapException(key + " must be an object");

    private static JsonArray Arr(JsonObject o, string key) => o[key] as JsonArray ?? throw new MapException(key + " must be an array");

    private static string Str(JsonObject o, string key, string at = "") =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : throw new MapException(at + key + " must be a non-empty text");

    // scene and tile ids become bundle and asset names
    private static string IdText(JsonObject o, string key)
    {
        var s = Str(o, key);
        // These ids are put into output paths, so a '/' or '.' would change the folder or file
        // name built from them.
        if (s.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')))
            throw new MapException(key + " \"" + s + "\" may hold only letters, digits, '_' and '-'");
        return s;
    }

    private static int Int(JsonObject o, string key, int min, int max, string at = "")
    {
        // Read as a double so that 3.0 passes as 3 while 3.5 is refused. A missing key fails the
        // first test, and the range test comes before the cast, so the cast can't overflow.
        if (o[key] is not JsonValue v || !v.TryGetValue<double>(out var d) || d != Math.Floor(d) || d < min || d > max)
            throw new MapException($"{at}{key} must be a whole number from {min} to {max}");
        return (int)d;
    }

    private static float Float(JsonObject o, string key, string at = "")
    {
        if (o[key] is not JsonValue v || !v.TryGetValue<double>(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e6)
            throw new MapException(at + key + " must be a finite number");
        return (float)d;
    }

    private static float[] Floats(JsonObject o, string key, int count, string at = "")
    {
        if (o[key] is not JsonArray a || a.Count != count)
            throw new MapException($"{at}{key} must hold {count} numbers");
        var f = new float[count];
        for (var i = 0; i < count; i++)
            f[i] = a[i] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Abs(d) < 1e6 ? (float)d
                : throw new MapException($"{at}{key}[{i}] must be a finite number");
        return f;
    }

    private static int[] Ints(JsonObject o, string key, int count, string at)
    {
        if (o[key] is not JsonArray a || a.Count != count) throw new MapException($"{at}{key} must hold {count} whole numbers");
        var r = new int[count];
        // The limit of 1e6 keeps sums such as x + width in Region well inside an int.
        for (var i = 0; i < count; i++)
            r[i] = a[i] is JsonValue v && v.TryGetValue<double>(out var d) && d == Math.Floor(d) && Math.Abs(d) < 1e6 ? (int)d
                : throw new MapException($"{at}{key}[{i}] must be a whole number");
        return r;
    }

    private static AssetRef Ref(JsonObject o, string key, string at)
    {
        // Checks the form only: both parts must be texts, but whether the bundle holds such an
        // asset is not looked up.
        if (o[key] is not JsonObject r || r["bundle"] is not JsonValue b || !b.TryGetValue<string>(out var bundle)
            || r["asset"] is not JsonValue a || !a.TryGetValue<string>(out var asset))
            throw new MapException(at + key + " must be {\"bundle\": ..., \"asset\": ...}");
        return new AssetRef(bundle, asset);
    }
}
