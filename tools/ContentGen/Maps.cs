/*
 * Builds four maps in code and writes each as a JSON description, after writing the ground and
 * prop textures with their material files. Build yields the maps one at a time: each starts with
 * its border and the positions read from the tables, then gets its regions, then its scattered
 * props. Scatter tests a spot against the regions and kept positions known so far, so it must come
 * after them. Describe adds the height field and the settings chosen by the map's kind, and
 * Hud.Json formats the result.
 */
using System.Text.Json.Nodes;

namespace Realm.ContentGen;

/// <summary>
/// The map descriptions content/maps/&lt;id&gt;.map.json (terrain, walk-grid regions, props, camera, fog, light, music)
/// and the ground materials they use. Props are scattered by seed but keep clear of every position the map's table
/// rows name (spawns, way points, doors, gates, triggers, relive points), which must stay walkable.
/// </summary>
public static class Maps
{
    /// <summary>
    /// A cell is half a unit wide, as the origin and camera limits in Describe show, so 200 cells
    /// span 100 units. The height field must span the same: 51 samples make 50 steps of 2 units.
    /// Change these constants together.
    /// </summary>
    public const int Columns = 200, Rows = 200;
    public const int HeightSize = 51;
    public const float HeightCell = 2f;

    /// <summary>
    /// A map under construction. Cells keeps the order of the calls, and that order counts: the
    /// maps lay a later region over an earlier one, as the level 0 bridge over the level 1 pond or
    /// the rooms over the rock. Keep holds squares that Scatter must avoid, from the tables at
    /// first and then also from the props it places.
    /// </summary>
    private sealed class Map(int id, string name, string kind, string music)
    {
        public int Id { get; } = id;
        public string Name { get; } = name;
        public string Kind { get; } = kind;
        public string Music { get; } = music;
        public JsonArray Cells { get; } = new();
        public JsonArray Props { get; } = new();
        public List<(int X, int Y, int R)> Keep { get; } = new();

        /// <summary>
        /// Level 0 is open floor and 127 is blocked ground; small levels between are water,
        /// terraces and the low fence. The transparent key is written only when true.
        /// </summary>
        public void Rect(string kind, int x, int y, int w, int h, int level, bool transparent = false)
        {
            var o = new JsonObject { ["kind"] = kind, ["rect"] = new JsonArray(x, y, w, h), ["level"] = level };
            if (transparent) o["transparent"] = true;
            Cells.Add(o);
        }

        public void Disc(string kind, int x, int y, int r, int level, bool transparent = false)
        {
            var o = new JsonObject { ["kind"] = kind, ["disc"] = new JsonArray(x, y, r), ["level"] = level };
            if (transparent) o["transparent"] = true;
            Cells.Add(o);
        }

        public void Prop(string kind, int x, int y, float scale = 1, int rotation = 0) =>
            Props.Add(new JsonObject { ["kind"] = kind, ["cell"] = new JsonArray(x, y), ["scale"] = MathF.Round(scale, 2), ["rotation"] = rotation });

        /// <summary>
        /// Tests squares, not circles: a spot is clear of an entry when it lies beyond R + margin
        /// on at least one axis. With R 2 and margin 4, a spot 6 cells off on both axes fails and
        /// one 7 cells off on either passes. An empty list is clear everywhere.
        /// </summary>
        public bool Clear(int x, int y, int margin) => Keep.All(k => Math.Abs(k.X - x) > k.R + margin || Math.Abs(k.Y - y) > k.R + margin);
    }

    public static void Write(Output o, ulong seed)
    {
        WriteMaterials(o, seed);
        var tables = Path.Combine(o.ContentDir, "tables");
        // Build is lazy, so the tables are read only when this loop starts, after the materials
        // are written.
        foreach (var map in Build(seed, tables))
            o.WriteText($"maps/{map.Id}.map.json", Describe(map, seed));
    }

    private static IEnumerable<Map> Build(ulong seed, string tables)
    {
        // Read once and shared by the maps; rows for a map id that Build doesn't make have no
        // effect.
        var keep = KeepClear(tables);
        // Starts every map the same way. The kept positions are copied into the map's own list,
        // and the border goes in before any region, so it is in place when Scatter runs.
        Map M(int id, string name, string kind, string music)
        {
            var m = new Map(id, name, kind, music);
            if (keep.TryGetValue(id, out var k)) m.Keep.AddRange(k);
            Border(m);
            return m;
        }

        var town = M(1001, "新手村", "town", "music/bg_xinshou");
        House(town, 6, 30, 8, 6);
        House(town, 30, 6, 10, 6);
        House(town, 62, 14, 8, 8);
        town.Disc("pond", 80, 70, 9, 1);
        town.Rect("bridge", 70, 69, 20, 3, 0);           // a footbridge over the pond
        town.Rect("fence", 100, 0, 2, 96, 3);            // the paddock fence: low, a jumper's level passes it
        town.Rect("fence", 100, 96, 60, 2, 3);
        town.Rect("ledge", 120, 120, 24, 18, 2);         // a raised terrace
        town.Rect("awning", 24, 28, 12, 4, 0, true);     // the market awning: walk under it, seen through; ahead of
                                                         // where a newcomer enters, where the camera looks, not behind
        Scatter(town, Rng.For(seed, "town"), "tree", 60, 104, 200);
        // Runs after the trees, whose spots are now in Keep, so lanterns stay clear of them. Each
        // scatter has a generator under its own key, so its draws don't use up those of another.
        // The last two numbers bound x only.
        Scatter(town, Rng.For(seed, "town-lanterns"), "lantern", 10, 0, 60);
        yield return town;

        var city = M(1002, "青云城", "town", "music/bg_qingyun");
        // Four sides of a walled town 50 cells square, the east one in two pieces that leave the
        // gate open.
        Wall(city, 30, 30, 50, 2);
        Wall(city, 30, 78, 50, 2);
        Wall(city, 30, 30, 2, 50);
        Wall(city, 78, 30, 2, 18);
        Wall(city, 78, 62, 2, 18);                       // the east gate opens between y 48 and 62, its walls' yards
        city.Rect("gatehouse", 76, 50, 6, 10, 0, true);  // at each side, and its passage between y 50 and 60
        Wall(city, 30, 30, 2, 10);
        House(city, 36, 36, 8, 6);
        // The scale enlarges only the model, so the blocked area is passed larger too, 10 by 8
        // cells.
        House(city, 60, 64, 10, 8, 1.2f);
        city.Rect("canal", 110, 0, 6, 200, 1);
        Scatter(city, Rng.For(seed, "city"), "tree", 40, 120, 200);
        Scatter(city, Rng.For(seed, "city-lanterns"), "lantern", 12, 32, 78);
        yield return city;

        var field = M(1003, "落霞山", "field", "music/bg_luoxia");
        field.Disc("lake", 120, 40, 14, 1);
        field.Rect("cliff", 40, 100, 60, 4, 127);
        field.Rect("cliff", 110, 100, 60, 4, 127);       // a pass between the cliffs at x 100-110
        field.Rect("ridge", 20, 140, 30, 20, 2);
        field.Rect("ruin", 150, 150, 8, 2, 127);
        field.Rect("ruin", 150, 158, 8, 2, 127);
        field.Prop("ruin", 150, 150);
        Scatter(field, Rng.For(seed, "field"), "tree", 70, 0, 200);
        Scatter(field, Rng.For(seed, "field-rocks"), "rock", 40, 0, 200);
        yield return field;

        var cave = M(2001, "试炼洞窟", "dungeon", "music/bg_dongku");
        // solid rock with rooms and corridors carved out of it
        cave.Rect("rock", 0, 0, Columns, Rows, 127);
        cave.Rect("room", 8, 8, 40, 36, 0);
        // Each corridor overlaps the rooms at both ends, so the floor has no rock between: this
        // one spans x 46 to 99, while the first room ends at 47 and the next begins at 96.
        cave.Rect("corridor", 46, 18, 54, 8, 0);
        cave.Rect("room", 96, 10, 40, 40, 0);
        cave.Rect("corridor", 110, 48, 8, 70, 0);
        cave.Rect("hall", 80, 115, 70, 60, 0);           // the boss hall
        cave.Disc("pool", 100, 30, 6, 1);
        cave.Rect("dais", 105, 150, 20, 10, 2);
        cave.Rect("overhang", 80, 115, 70, 6, 0, true);
        // With room set, props go only where a floor region surrounds them, and the pool, dais and
        // overhang, added before, are avoided like any other region.
        Scatter(cave, Rng.For(seed, "cave"), "crystal", 25, 8, 175, room: true);
        Scatter(cave, Rng.For(seed, "cave-stones"), "stalagmite", 30, 8, 175, room: true);
        yield return cave;
    }

    /// <summary>Cells round a house or a built wall that nobody walks: the yard keeps the camera, held at least 1 m
    /// from the player, in front of the walls and under the eaves.</summary>
    public const int YardCells = 2;

    /// <summary>A built wall over w by h cells with a blocked yard along both its sides and ends, which only the wall's
    /// own cells draw.</summary>
    private static void Wall(Map m, int x, int y, int w, int h)
    {
        // The yard goes in first so that the wall's own cells lie over it. A wall at 78, 30 of 2
        // by 18 cells gets a yard at 76, 28 of 6 by 22.
        m.Rect("yard", x - YardCells, y - YardCells, w + 2 * YardCells, h + 2 * YardCells, 127);
        m.Rect("wall", x, y, w, h, 127);
    }

    /// <summary>A house drawn from its corner cell over w by h cells, on a blocked region that takes its yard in too.</summary>
    private static void House(Map m, int x, int y, int w, int h, float scale = 1)
    {
        // The region is widened but the prop keeps the given corner: a house at 6, 30 of 8 by 6
        // cells blocks 12 by 10 cells from 4, 28.
        m.Rect("house", x - YardCells, y - YardCells, w + 2 * YardCells, h + 2 * YardCells, 127);
        m.Prop("house", x, y, scale);
    }

    /// <summary>
    /// Four blocked strips two cells wide. With the margin of 3 that Scatter passes to
    /// OnFreeGround, they hold props to cells 5 to 194 on both axes.
    /// </summary>
    private static void Border(Map m)
    {
        m.Rect("border", 0, 0, Columns, 2, 127);
        m.Rect("border", 0, Rows - 2, Columns, 2, 127);
        m.Rect("border", 0, 0, 2, Rows, 127);
        m.Rect("border", Columns - 2, 0, 2, Rows, 127);
    }

    /// <summary>Places props on open ground: never within reach of a kept position or of another region.</summary>
    private static void Scatter(Map m, Rng rng, string kind, int count, int from, int to, bool room = false)
    {
        var placed = 0;
        // Gives up after 30 tries per wanted prop, so a crowded map ends up with fewer props and
        // no error.
        for (var attempt = 0; attempt < count * 30 && placed < count; attempt++)
        {
            var x = rng.Int(Math.Max(4, from), Math.Min(Columns - 4, to));
            var y = rng.Int(4, Rows - 4);
            if (!m.Clear(x, y, 4)) continue;
            if (!OnFreeGround(m, x, y, 3, room)) continue;
            // Scale and rotation are drawn only for an accepted spot. A table row or region that
            // turns a rejection into a hit, or the reverse, therefore shifts the later props of
            // the same scatter.
            m.Prop(kind, x, y, rng.Range(0.8f, 1.3f), rng.Int(0, 360));
            // With radius 2 here and the margin of 4 above, the next prop lies at least 7 cells
            // away on one axis.
            m.Keep.Add((x, y, 2));
            placed++;
        }
    }

    // true when the cell and its surroundings lie in no region but the open floor ("room", "hall", "corridor")
    private static bool OnFreeGround(Map m, int x, int y, int margin, bool room)
    {
        // Open maps count as floor from the start; with room set, a floor region must first
        // contain the spot.
        var inFloor = !room;
        foreach (var c in m.Cells.OfType<JsonObject>())
        {
            var kind = (string)c["kind"]!;
            // Chosen by kind, not by level, so an awning or bridge at level 0 still keeps props
            // away.
            var floor = kind is "room" or "hall" or "corridor";
            bool hit;
            if (c["rect"] is JsonArray r)
            {
                int rx = (int)r[0]!, ry = (int)r[1]!, rw = (int)r[2]!, rh = (int)r[3]!;
                // Floors shrink by the margin and other regions grow by it. With margin 3, a room
                // at 8, 8 of 40 by 36 cells accepts x 11 to 44 and y 11 to 40.
                hit = floor
                    ? x >= rx + margin && y >= ry + margin && x < rx + rw - margin && y < ry + rh - margin
                    : x >= rx - margin && y >= ry - margin && x < rx + rw + margin && y < ry + rh + margin;
            }
            else
            {
                var d = (JsonArray)c["disc"]!;
                int dx = x - (int)d[0]!, dy = y - (int)d[1]!, dr = (int)d[2]! + margin;
                // Compares squares to avoid a root; the pond of radius 9 with margin 3 rejects up
                // to 12 cells from its centre, where 144 <= 144.
                hit = dx * dx + dy * dy <= dr * dr;
            }
            // A floor hit doesn't end the loop, since a later region, such as the pool in its
            // room, may still reject the spot.
            if (floor) { if (hit) inFloor = true; }
            else if (hit && kind != "rock") return false;
        }
        return inFloor;
    }

    /// <summary>Cells the tables put things on, per map, with a radius to keep clear.</summary>
    private static Dictionary<int, List<(int, int, int)>> KeepClear(string tables)
    {
        var keep = new Dictionary<int, List<(int, int, int)>>();
        // Files one position under its map id, making the list on first use. An empty or malformed
        // number throws and stops the run.
        void K(string map, string x, string y, int r)
        {
            var id = int.Parse(map, System.Globalization.CultureInfo.InvariantCulture);
            if (!keep.TryGetValue(id, out var l)) keep[id] = l = new();
            l.Add((int.Parse(x, System.Globalization.CultureInfo.InvariantCulture), int.Parse(y, System.Globalization.CultureInfo.InvariantCulture), r));
        }
        foreach (var r in Csv.Read(Path.Combine(tables, "MapNpcConfig.csv"))) K(r["id"], r["x"], r["y"], 2);
        foreach (var r in Csv.Read(Path.Combine(tables, "WaypointConfig.csv")))
        {
            // Both ends of a way are kept clear, and they may lie on different maps.
            K(r["srcMapId"], r["srcX"], r["srcY"], 3);
            K(r["destMapId1"], r["x"], r["y"], 3);
        }
        // The radius grows with the larger side, so a door 6 wide and 3 high keeps 4 + 6 = 10
        // cells, before Scatter adds its own margin.
        foreach (var f in new[] { "MapDoorConfig", "MapTriggerConfig", "MapBarrierGateConfig" })
            foreach (var r in Csv.Read(Path.Combine(tables, f + ".csv")))
                K(r["id"], r["x"], r["y"], 4 + Math.Max(int.Parse(r["width"], System.Globalization.CultureInfo.InvariantCulture), int.Parse(r["height"], System.Globalization.CultureInfo.InvariantCulture)));
        // The relive map is optional; the check keeps an empty id from reaching int.Parse.
        foreach (var r in Csv.Read(Path.Combine(tables, "MapConfig.csv")))
            if (r["relivemapid1"].Length > 0) K(r["relivemapid1"], r["relivemapx1"], r["relivemapy1"], 3);
        return keep;
    }

    private static string Describe(Map m, ulong seed)
    {
        var rng = Rng.For(seed, "height" + m.Id);
        var heights = new JsonArray();
        // Offsets of up to a full turn shift the three waves, so maps of the same kind get
        // different hills.
        var phase = (rng.Range(0, 6.28f), rng.Range(0, 6.28f), rng.Range(0, 6.28f));
        var amp = m.Kind switch { "field" => 2.5f, "town" => 0.8f, _ => 0.15f };
        // Samples go row by row, z outside and x inside, so sample (i, j) stands at index j * 51 +
        // i.
        for (var j = 0; j < HeightSize; j++)
            for (var i = 0; i < HeightSize; i++)
            {
                float x = i / (float)(HeightSize - 1), z = j / (float)(HeightSize - 1);
                // The weights add up to 0.8, so hills stay within 0.8 * amp: 2 units up or down in
                // the field, 0.12 in the dungeon.
                var h = amp * (0.5f * MathF.Sin(x * 7 + phase.Item1) * MathF.Cos(z * 5 + phase.Item2) + 0.3f * MathF.Sin((x + z) * 11 + phase.Item3));
                // the map's edge rises a little, so the border reads as hills
                var edge = MathF.Max(MathF.Max(0.06f - x, x - 0.94f), MathF.Max(0.06f - z, z - 0.94f));
                // Samples lie 0.02 apart, so only the outer three on a side rise: by 3.6 at the
                // edge, then 2.4 and 1.2.
                if (edge > 0) h += edge * 60;
                heights.Add(MathF.Round(h, 2));
            }
        // The second layer halves the tiling as an integer, so keep these values even.
        var (ground, tiling) = m.Kind switch { "dungeon" => ("cave", 16), "field" => ("grass", 24), _ => ("grass", 20) };
        var doc = new JsonObject
        {
            ["id"] = m.Id,
            ["name"] = m.Name,
            ["kind"] = m.Kind,
            ["version"] = 1,
            ["scene"] = m.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["tile"] = m.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["columns"] = Columns,
            ["rows"] = Rows,
            ["origin"] = new JsonArray(0, Rows * 0.5f),
            ["height"] = new JsonObject { ["size"] = HeightSize, ["cellSize"] = HeightCell, ["heights"] = heights },
            ["layers"] = new JsonArray(
                new JsonObject { ["material"] = Mat(ground), ["tiling"] = tiling },
                new JsonObject { ["material"] = Mat(m.Kind == "dungeon" ? "rock" : "dirt"), ["tiling"] = tiling / 2 }),
            ["water"] = new JsonObject { ["material"] = Mat("water"), ["level"] = -0.3f },
            ["cells"] = m.Cells.DeepClone(),
            ["props"] = m.Props.DeepClone(),
            ["camera"] = new JsonObject { ["limits"] = new JsonArray(2, 2, Columns * 0.5f - 2, Rows * 0.5f - 2), ["minDistance"] = 5, ["maxDistance"] = 12 },
            ["fog"] = m.Kind switch
            {
                "dungeon" => new JsonObject { ["color"] = new JsonArray(0.05f, 0.04f, 0.08f), ["start"] = 8, ["end"] = 40 },
                "field" => new JsonObject { ["color"] = new JsonArray(0.85f, 0.62f, 0.5f), ["start"] = 30, ["end"] = 90 },
                _ => new JsonObject { ["color"] = new JsonArray(0.7f, 0.8f, 0.9f), ["start"] = 40, ["end"] = 110 },
            },
            ["lightmaps"] = new JsonArray(m.Kind == "dungeon"
                ? new JsonObject { ["name"] = "torch", ["ambient"] = new JsonArray(0.25f, 0.2f, 0.3f), ["sun"] = new JsonArray(0.6f, 0.45f, 0.3f), ["sunAngle"] = new JsonArray(70, 30) }
                : new JsonObject { ["name"] = "day", ["ambient"] = new JsonArray(0.55f, 0.55f, 0.6f), ["sun"] = new JsonArray(1, 0.95f, 0.85f), ["sunAngle"] = new JsonArray(50, -30) }),
            ["music"] = m.Music,
        };
        // Puts the 2601 heights on a single line instead of one line each.
        return Hud.Json(doc);
    }

    /// <summary>
    /// Makes a new object per call, because a JsonNode can have only one parent.
    /// </summary>
    private static JsonObject Mat(string name) => new() { ["bundle"] = "mat/common.ab", ["asset"] = name };

    private static void WriteMaterials(Output o, ulong seed)
    {
        // One generator serves all textures in turn, so adding, removing or resizing one changes
        // the grain of those after it.
        var rng = Rng.For(seed, "ground");
        void Tex(string name, Rgba a, Rgba b, int pattern, string shader = "Realm/Terrain", int size = 128)
        {
            var img = new Image(size, size);
            img.Fill(a);
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    // Only pattern 0 is random. In pattern 1 every other course moves its joints
                    // by half a stone: they stand at x 0, 32 and so on for y 0 to 15, and at 16,
                    // 48 and so on for y 16 to 31.
                    var on = pattern switch
                    {
                        0 => rng.Next() < 0.12f,                               // speckled: grass, dirt
                        1 => (y % 16 == 0) || ((x + (y / 16 % 2) * 16) % 32 == 0), // courses: stone, rock
                        2 => (x + y / 3) % 24 < 2,                             // ripples: water
                        3 => y % 12 < 2,                                       // planks, tiles
                        _ => (x * 7 + y * 13) % 29 == 0,                      // crystal glints
                    };
                    if (on) img.Set(x, y, b);
                }
            // Comes after the pattern so that the marks get grain as well. Alpha stays 255, so the
            // PNG is stored without an alpha channel.
            img.Noise(rng, 12);
            o.Write($"bundles/res/mat/common/{name}_d.png", img.EncodePng());
            // The material finds its texture by name, so the "_d" ending must match the PNG above.
            o.WriteText($"bundles/res/mat/common/{name}.material.json", $"{{ \"shader\": \"{shader}\", \"color\": [1, 1, 1, 1], \"mainTexture\": \"{name}_d\" }}\n");
        }
        Tex("dirt", Rgba.Hex(0x8A6A48), Rgba.Hex(0x6A5038), 0);
        Tex("rock", Rgba.Hex(0x5A5660), Rgba.Hex(0x3A3640), 1);
        Tex("cave", Rgba.Hex(0x3E3A44), Rgba.Hex(0x2A2630), 0);
        Tex("water", Rgba.Hex(0x2A6A9A), Rgba.Hex(0x6AAAD8), 2);
        // The props' materials use the actor shader and smaller textures than the ground's 128
        // pixels.
        Tex("wood", Rgba.Hex(0x7A5230), Rgba.Hex(0x4A3018), 3, "Realm/Actor", 64);
        Tex("roof", Rgba.Hex(0x9A3A2A), Rgba.Hex(0x5A1A10), 3, "Realm/Actor", 64);
        Tex("leaves", Rgba.Hex(0x3A7A30), Rgba.Hex(0x2A5A20), 0, "Realm/Actor", 64);
        Tex("crystal", Rgba.Hex(0x6A4AC0), Rgba.Hex(0xE0D0FF), 4, "Realm/Actor", 64);
        Tex("paper", Rgba.Hex(0xE04030), Rgba.Hex(0xF0C040), 3, "Realm/Actor", 32);
    }
}
