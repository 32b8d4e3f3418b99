using Realm.Formats.Tables;

namespace Realm.Server.World;

/// <summary>Where a skill's area is centred and how it is shaped (the skill table's rangetype).</summary>
public enum SkillShape { Single = 0, Sector = 1, Circle = 2, Strip = 3 }

/// <summary>A skill as combat uses it; distances in metres, times in milliseconds.</summary>
public sealed record CombatSkill(int Id, string Name, float Distance, SkillShape Shape, float Range, float Angle, float Width,
    int MaxTargets, int CooldownMs, int CooldownGroup, bool CentredOnSelf, int MpCost)
{
    public (float Ratio, float Bonus) Level(int level) => Levels.TryGetValue(level, out var l) ? l : Levels.GetValueOrDefault(1, (1f, 0f));

    public IReadOnlyDictionary<int, (float Ratio, float Bonus)> Levels { get; init; } = new Dictionary<int, (float, float)>();
}

/// <summary>An item as the world trades and uses it.</summary>
public sealed record WorldItem(int Id, string Name, int Kind, int UseType, int MaxStack, bool CanSell, int SellPrice, int BuyPrice, bool InStore);

/// <summary>What a map allows beyond its walk grid.</summary>
public sealed record MapRules(int MapId, bool PkAllowed, int ReliveX, int ReliveY, bool CanSit = true);

/// <summary>
/// The table columns the world reads beyond <see cref="WorldTables"/>: the skills' shapes, costs and level
/// ratios, the items' prices and kinds, and each map's PK and relive rules.
/// </summary>
public sealed class WorldContent
{
    public WorldTables Tables { get; }
    public IReadOnlyDictionary<int, CombatSkill> Skills { get; }
    public IReadOnlyDictionary<int, WorldItem> Items { get; }
    public IReadOnlyDictionary<int, MapRules> Maps { get; }

    /// <summary>What each career learns at each character level: (career, skill, the level it is learned at).</summary>
    public IReadOnlyList<(int Career, int Skill, int NeedLevel)> Learned { get; }

    /// <summary>The mount every player rides (the first of the horse table; 0 when it has none).</summary>
    public int Horse { get; }

    /// <summary>The trained dragon's grade every player owns (the dragon grade table's first; 0 when it has none).</summary>
    public int DragonGrade { get; }

    /// <summary>The maps whose riders may carry another player (the map table's <c>canMutiRide</c>).</summary>
    public IReadOnlySet<int> MultiRideMaps { get; }

    /// <summary>Dress ids and the part each dresses (the dress table's type).</summary>
    public IReadOnlyDictionary<int, int> Dresses { get; }

    /// <summary>Each career's portrait (the career table's portraitImg): the face a character may always return to.</summary>
    public IReadOnlyDictionary<int, int> Portraits { get; }

    /// <summary>Per map, the safe areas of the zone table that every country may use (country flag 0 or 7).</summary>
    public IReadOnlyDictionary<int, IReadOnlyList<CellRect>> SafeZones { get; }

    /// <summary>Per map, the cells of its closed doors and of its barrier gates (their column rows, else their box).</summary>
    public IReadOnlyDictionary<int, IReadOnlySet<(int C, int R)>> DoorCells { get; }

    /// <summary>The routes monsters walk, by (map, NPC): the lines of kind 2 that name the NPC they start with.</summary>
    public IReadOnlyDictionary<(int Map, int Npc), IReadOnlyList<(int C, int R)>> Routes { get; }

    /// <summary>The kind of line a monster walks (kind 1 is the automatic fight's patrol line).</summary>
    public const int RouteLineKind = 2;

    private WorldContent(WorldTables tables, IReadOnlyList<SourceTable> source)
    {
        Tables = tables;
        SourceTable? T(string name) => source.FirstOrDefault(t => t.Name == name);
        // a column a table lacks reads as zero, so older packs still load
        static int I(SourceRow r, string key) => Cell(r, key) is { IsInteger: true } c ? (int)Math.Clamp(c.Integer, int.MinValue, int.MaxValue) : 0;
        static float F(SourceRow r, string key) => Cell(r, key) is { IsText: false } c ? (c.IsInteger ? c.Integer : (float)c.Number) : 0;

        var levels = new Dictionary<int, Dictionary<int, (float, float)>>();
        foreach (var r in T("SkillLevelConfig")?.Rows ?? [])
        {
            if (!levels.TryGetValue(I(r, "skillid"), out var l)) levels[I(r, "skillid")] = l = new();
            l[I(r, "level")] = (F(r, "pratio"), F(r, "pbonus"));
        }

        Skills = (T("SkillConfig")?.Rows ?? []).Select(r => new CombatSkill(I(r, "skillid"), r.GetString("name"), F(r, "distance"),
                Enum.IsDefined((SkillShape)I(r, "rangetype")) ? (SkillShape)I(r, "rangetype") : SkillShape.Single, F(r, "range"),
                F(r, "theAngle"), F(r, "theWidth"), Math.Max(1, I(r, "maxtarget")), I(r, "cdtime"), I(r, "cdId"), I(r, "center") == 2, 0)
            { Levels = levels.GetValueOrDefault(I(r, "skillid")) ?? new Dictionary<int, (float, float)>() })
            .GroupBy(s => s.Id).ToDictionary(g => g.Key, g => g.First());
        Items = (T("ItemConfig")?.Rows ?? []).Select(r => new WorldItem(I(r, "id"), r.GetString("name"), I(r, "kind"), I(r, "useType"),
                Math.Max(1, I(r, "maxnum")), I(r, "cansell") != 0, I(r, "bindsellprice"), Math.Max(1, I(r, "nonbindsellprice")), I(r, "beInStore") != 0))
            .GroupBy(i => i.Id).ToDictionary(g => g.Key, g => g.First());
        Maps = (T("MapConfig")?.Rows ?? []).Select(r => new MapRules(I(r, "mapid"), I(r, "canChangePkMode") != 0, I(r, "relivemapx1"), I(r, "relivemapy1"), I(r, "canSit") != 0))
            .GroupBy(m => m.MapId).ToDictionary(g => g.Key, g => g.First());

        Learned = (T("SkillLearnConfig")?.Rows ?? []).Where(r => I(r, "level") == 1)
            .Select(r => (I(r, "occupy"), I(r, "skillid"), I(r, "needlevel"))).Distinct().ToList();
        Horse = (T("HorseConfig")?.Rows ?? []).Select(r => I(r, "id")).Where(id => id > 0).DefaultIfEmpty(0).Min();
        DragonGrade = (T("DragonTrainGradeConfig")?.Rows ?? []).Select(r => I(r, "grade")).Where(g => g > 0).DefaultIfEmpty(0).Min();
        MultiRideMaps = (T("MapConfig")?.Rows ?? []).Where(r => I(r, "canMutiRide") != 0).Select(r => I(r, "mapid")).ToHashSet();
        Dresses = (T("DressSysBasicConfig")?.Rows ?? []).GroupBy(r => I(r, "id")).ToDictionary(g => g.Key, g => I(g.First(), "type"));
        Portraits = (T("CareerConfig")?.Rows ?? []).GroupBy(r => I(r, "id")).ToDictionary(g => g.Key, g => I(g.First(), "portraitImg"));

        // a zone's box starts at its cell and runs width by height cells, as the client's safe-area box does
        SafeZones = (T("MapZoneConfig")?.Rows ?? []).Where(r => I(r, "countryflag") is 0 or 7 && I(r, "width") > 0 && I(r, "height") > 0)
            .GroupBy(r => I(r, "id"))
            .ToDictionary(g => g.Key, g => (IReadOnlyList<CellRect>)g.Select(r => new CellRect(I(r, "x"), I(r, "y"), I(r, "x") + I(r, "width") - 1, I(r, "y") + I(r, "height") - 1)).ToList());

        var cells = new Dictionary<int, HashSet<(int, int)>>();
        HashSet<(int, int)> On(int map) => cells.TryGetValue(map, out var set) ? set : cells[map] = new HashSet<(int, int)>();
        void Box(int map, SourceRow r)
        {
            for (var y = I(r, "y"); y < I(r, "y") + Math.Max(1, I(r, "height")); y++)
                for (var x = I(r, "x"); x < I(r, "x") + Math.Max(1, I(r, "width")); x++)
                    On(map).Add((x, y));
        }

        // a door of state 1 is closed; state 0 stands open
        foreach (var r in T("MapDoorConfig")?.Rows ?? [])
            if (I(r, "state") == 1) Box(I(r, "id"), r);
        var columns = (T("MapBarrierGateColumnConfig")?.Rows ?? []).ToLookup(r => (I(r, "id"), I(r, "zoneid")));
        foreach (var gate in T("MapBarrierGateConfig")?.Rows ?? [])
        {
            var map = I(gate, "id");
            var rows = columns[(map, I(gate, "zoneid"))].ToList();
            if (rows.Count == 0) Box(map, gate);
            foreach (var row in rows)
                foreach (var part in row.GetString("xRow").Split(','))
                    if (int.TryParse(part.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var x))
                        On(map).Add((x, I(row, "y")));
        }

        DoorCells = cells.ToDictionary(kv => kv.Key, kv => (IReadOnlySet<(int C, int R)>)kv.Value);

        var routes = new Dictionary<(int, int), IReadOnlyList<(int C, int R)>>();
        foreach (var r in T("LineDefConfig")?.Rows ?? [])
        {
            if (I(r, "type") != RouteLineKind || I(r, "startobjid") <= 0) continue;
            var points = Points(r.GetString("points"));
            if (points.Count >= 2) routes.TryAdd((I(r, "id"), I(r, "startobjid")), points);
        }
        Routes = routes;
    }

    /// <summary>"x y;x y" as cells; a part that is not two whole numbers is left out.</summary>
    private static List<(int C, int R)> Points(string text)
    {
        var list = new List<(int, int)>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var xy = part.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (xy.Length == 2 && int.TryParse(xy[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var x)
                && int.TryParse(xy[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var y) && x >= 0 && y >= 0)
                list.Add((x, y));
        }
        return list;
    }

    private static CellValue? Cell(SourceRow r, string key)
    {
        try
        {
            return r[key];
        }
        catch (KeyNotFoundException)
        {
            return null;
        }
    }

    public static WorldContent Load(string tablesDir)
    {
        var source = SourceTables.LoadAll(tablesDir, out _);
        return new(WorldTables.From(source), source);
    }
}
