/*
 * Compiles the map descriptions and checks them against the game's tables before anything is
 * written. Run goes through four stages: it compiles each file into a dictionary keyed by map id,
 * hands that dictionary to MapTableCheck, writes the grids and bundle files, and then registers
 * the scratch folder for bundling. MapTableCheck reads the source tables and tests their rows
 * against the compiled grids. The first fault ends the build with a ContentBuildException naming
 * the file, and for a table row its line, so rows after it are not reported.
 */
using Realm.Content.Tables;
using Realm.Formats.Tables;
using Realm.Formats.Maps;

namespace Realm.Content.Maps;

/// <summary>
/// Builds content/maps/*.map.json into each map's scene bundle ("scene/&lt;scene&gt;.ab") and walk-grid bundle
/// ("map/&lt;tile&gt;.ab", the data asset named by the tile id), which the bundle step then packs with the rest of the
/// "res" tree; and checks the map tables against the grids: every map row has a description, and every spawn,
/// way point, door, gate, trigger, safe area and relive point lies on the grid, on a walkable cell where one stands.
/// </summary>
public sealed class MapsStep : IBuildStep
{
    public const string Folder = "maps";
    public const string Ending = ".map.json";

    public string Name => "maps";
    // 2: the terrain winds its top clockwise; no wall blocks under buildings
    // 3: colliders on the camera's layers for walls, roofs, buildings and tree crowns; taller trees; a town's built
    //    walls drawn over their own cells; no wall blocks in a house's yard
    // 4: a town's built walls low enough for the camera to look over them
    public string Version => "4";

    /// <summary>
    /// Claims by folder alone, so a README or a wrongly named file is claimed too and is dealt with
    /// in Run.
    /// </summary>
    public bool Claims(ContentFile file) => file.IsUnder(Folder);

    public void Run(BuildContext context)
    {
        // The README is left out whatever its letter case; anything else in the folder has to be a
        // map description.
        var sources = context.Files.Where(f => f.IsUnder(Folder) && !string.Equals(Path.GetFileName(f.Path), "README.md", StringComparison.OrdinalIgnoreCase)).ToList();
        // With no descriptions the step stops here: no table check runs and no bundle folder is
        // registered.
        if (sources.Count == 0) return;
        // Sorted by id, so the output is written in the same order however the source files were
        // listed.
        var maps = new SortedDictionary<int, (ContentFile File, CompiledMap Map)>();
        foreach (var f in sources)
        {
            if (!f.Path.EndsWith(Ending, StringComparison.Ordinal))
                throw new ContentBuildException(f.Path, "a map description must be named <map id>" + Ending);
            var compiled = CompileFile(f);
            // For example, "1001.map.json" gives the stem "1001", which must equal the id inside
            // the file. The comparison is of text, so "01001" does not pass for map 1001.
            var stem = Path.GetFileName(f.Path)[..^Ending.Length];
            if (stem != compiled.Map.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))
                throw new ContentBuildException(f.Path, $"the file is named {stem} but describes map {compiled.Map.Id}");
            if (maps.TryGetValue(compiled.Map.Id, out var other))
                throw new ContentBuildException(f.Path, $"map {compiled.Map.Id} is described by {other.File.Path} as well");
            maps[compiled.Map.Id] = (f, compiled);
        }
        var tablesDir = Path.Combine(context.ContentDir, TablesStep.Folder);
        // Runs before the first write, so a table that contradicts the maps leaves no output from
        // this step. Without a tables folder the maps are built unchecked.
        if (Directory.Exists(tablesDir))
            MapTableCheck.Run(tablesDir, maps.ToDictionary(kv => kv.Key, kv => (kv.Value.File.Path, kv.Value.Map)));

        var root = Path.Combine(context.ScratchDir, Name);
        foreach (var (_, (_, map)) in maps)
        {
            // the services read the grid as a plain file, without the bundle format
            context.WriteFile(GridPath(map.Map.Tile), map.Grid.Write());
            // The keys use '/' and become paths below this step's scratch folder, with directories
            // made as needed.
            foreach (var (path, bytes) in map.Files)
            {
                var full = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllBytes(full, bytes);
            }
        }
        context.GeneratedBundleDirs.Add(root);
    }

    /// <summary>Where the built tree keeps a map's walk grid as a plain file (beside its bundle "map/&lt;tile&gt;.ab").</summary>
    public static string GridPath(string tile) => Folder + "/" + tile + ".grid";

    /// <summary>
    /// Only a MapException is given the file's path here; an error from reading the file itself
    /// passes through as it is.
    /// </summary>
    public static CompiledMap CompileFile(ContentFile f)
    {
        try
        {
            return MapCompiler.Compile(MapDescription.Parse(File.ReadAllText(f.FullPath)));
        }
        catch (MapException e)
        {
            throw new ContentBuildException(f.Path, e.Message, e);
        }
    }
}

/// <summary>The map tables against the compiled maps.</summary>
public static class MapTableCheck
{
    /// <summary>
    /// Each table is optional: a missing one skips its own checks and leaves the others running.
    /// </summary>
    public static void Run(string tablesDir, IReadOnlyDictionary<int, (string File, CompiledMap Map)> maps)
    {
        IReadOnlyList<SourceTable> tables;
        try
        {
            tables = SourceTables.LoadAll(tablesDir, out _);
        }
        catch (TableContentException e)
        {
            throw new ContentBuildException(TablesStep.Folder + "/" + Path.GetFileName(e.File), e.Message, e);
        }
        SourceTable? T(string name) => tables.FirstOrDefault(t => t.Name == name);
        string F(SourceTable t) => TablesStep.Folder + "/" + Path.GetFileName(t.File);
        // Only builds the exception; the caller has to throw it, which also lets it stand in
        // expressions such as the one in Grid.
        ContentBuildException Bad(SourceTable t, SourceRow r, string what) => new(F(t), $"line {r.Line}: {what}");

        WalkGridFile Grid(SourceTable t, SourceRow r, int mapId, string what) =>
            maps.TryGetValue(mapId, out var m) ? m.Map.Grid : throw Bad(t, r, $"{what} is on map {mapId}, which has no description in maps/");

        // The bounds are tested first, so the walk test and the level in the message are only
        // asked of a cell on the grid.
        void Walkable(SourceTable t, SourceRow r, int mapId, int x, int y, string what)
        {
            var g = Grid(t, r, mapId, what);
            if (!g.Contains(x, y)) throw Bad(t, r, $"{what} at cell ({x}, {y}) lies outside map {mapId}'s {g.Columns} x {g.Rows} grid");
            if (!g.CanWalk(x, y)) throw Bad(t, r, $"{what} at cell ({x}, {y}) of map {mapId} stands on a cell that cannot be walked (level {g.GetLevel(x, y)})");
        }

        // Width and height count cells, so the last cell is x + w - 1: a 3 x 2 area at (10, 5)
        // ends at (12, 6). Two opposite corners are enough because the grid is a rectangle.
        // Whether the cells can be walked is not asked here.
        void Inside(SourceTable t, SourceRow r, int mapId, int x, int y, int w, int h, string what)
        {
            var g = Grid(t, r, mapId, what);
            if (w < 1 || h < 1 || !g.Contains(x, y) || !g.Contains(x + w - 1, y + h - 1))
                throw Bad(t, r, $"{what} ({x}, {y}, {w} x {h}) does not lie within map {mapId}'s {g.Columns} x {g.Rows} grid");
        }

        if (T("MapConfig") is { } mapConfig)
        {
            // Gathers the ids that have a row, for the reverse check after the loop.
            var described = new HashSet<int>();
            foreach (var r in mapConfig.Rows)
            {
                var id = r.GetInt("mapid");
                if (!maps.TryGetValue(id, out var m)) throw Bad(mapConfig, r, $"map {id} has no description maps/{id}{MapsStep.Ending}");
                described.Add(id);
                if (r.GetString("mapResId") != m.Map.Map.Scene)
                    throw Bad(mapConfig, r, $"mapResId \"{r.GetString("mapResId")}\" is not the scene \"{m.Map.Map.Scene}\" of {m.File}");
                if (r.GetString("mapTileId") != m.Map.Map.Tile)
                    throw Bad(mapConfig, r, $"mapTileId \"{r.GetString("mapTileId")}\" is not the tile \"{m.Map.Map.Tile}\" of {m.File}");
                // Music is compared only when the description names some; otherwise the row may
                // hold anything.
                if (m.Map.Map.Music.Length > 0 && r.GetString("musicurl") != m.Map.Map.Music)
                    throw Bad(mapConfig, r, $"musicurl \"{r.GetString("musicurl")}\" is not the music \"{m.Map.Map.Music}\" of {m.File}");
                for (var i = 1; i <= 3; i++)
                {
                    // A row has up to three relive points; an empty map id leaves that one out,
                    // and so does an id of 0 or less below. The coordinates are parsed only for a
                    // positive id, so they may be blank beside a 0.
                    if (r.GetString("relivemapid" + i).Length == 0) continue;
                    int Num(string key) => int.TryParse(r.GetString(key), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)
                        ? v : throw Bad(mapConfig, r, $"{key} \"{r.GetString(key)}\" is not a whole number");
                    if (Num("relivemapid" + i) > 0) Walkable(mapConfig, r, Num("relivemapid" + i), Num("relivemapx" + i), Num("relivemapy" + i), "relive point " + i);
                }
            }
            // The other direction: a description without a row fails as well, but only when
            // MapConfig exists.
            foreach (var (id, m) in maps)
                if (!described.Contains(id)) throw new ContentBuildException(m.File, $"map {id} has no row in MapConfig");
        }
        // In this table "id" is the map and "npcid" the npc.
        if (T("MapNpcConfig") is { } npcs)
            foreach (var r in npcs.Rows)
                Walkable(npcs, r, r.GetInt("id"), r.GetInt("x"), r.GetInt("y"), "npc " + r.GetInt("npcid"));
        if (T("WaypointConfig") is { } wps)
            foreach (var r in wps.Rows)
            {
                Walkable(wps, r, r.GetInt("srcMapId"), r.GetInt("srcX"), r.GetInt("srcY"), "way point \"" + r.GetString("name") + "\"");
                // Both ends are checked, each on its own map: "x" and "y" belong to destMapId1,
                // not to the source map.
                Walkable(wps, r, r.GetInt("destMapId1"), r.GetInt("x"), r.GetInt("y"), "the arrival of way point \"" + r.GetString("name") + "\"");
            }
        if (T("MapDoorConfig") is { } doors)
            foreach (var r in doors.Rows)
            {
                // The whole rectangle must lie on the grid, but only its origin cell has to be
                // walkable.
                Inside(doors, r, r.GetInt("id"), r.GetInt("x"), r.GetInt("y"), r.GetInt("width"), r.GetInt("height"), "door " + r.GetInt("doorid"));
                Walkable(doors, r, r.GetInt("id"), r.GetInt("x"), r.GetInt("y"), "door " + r.GetInt("doorid"));
            }
        foreach (var name in new[] { "MapBarrierGateConfig", "MapTriggerConfig", "MapZoneConfig" })
            if (T(name) is { } t)
                foreach (var r in t.Rows)
                {
                    // The label uses the "zoneid" column where the table has one, else
                    // "triggerid".
                    var what = name switch { "MapBarrierGateConfig" => "barrier gate", "MapTriggerConfig" => "trigger box", _ => "zone" } + " " +
                               (t.IndexOf("zoneid") >= 0 ? r.GetInt("zoneid") : r.GetInt("triggerid"));
                    Inside(t, r, r.GetInt("id"), r.GetInt("x"), r.GetInt("y"), r.GetInt("width"), r.GetInt("height"), what);
                    // A zone may begin on a blocked cell, so it is only held to the grid's bounds.
                    if (name != "MapZoneConfig") Walkable(t, r, r.GetInt("id"), r.GetInt("x"), r.GetInt("y"), what);
                }
    }
}
