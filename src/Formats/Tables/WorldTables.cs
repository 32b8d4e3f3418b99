namespace Realm.Formats.Tables;

public sealed record MapInfo(int Id, string Name, int Type, string TileId, string ResId, string Music, int LevelLimit, bool CanRide, bool CanWarp);

public sealed record NpcInfo(int Id, string Name, int Type, int Func, int Kind, int Rank, string ModelId, float ModelSize, int Speed, int AttackRange, int[] Skills, int DropId);

/// <summary>An NPC or monster standing on a map, at a cell of its walk grid.</summary>
public sealed record MapNpcSpawn(int MapId, int NpcId, int X, int Y, int Type, int Level);

public sealed record WaypointInfo(int MapId, string Name, int SrcX, int SrcY, int DestMapId, int X, int Y);

public sealed record CareerInfo(int Id, string Name, string ModelId, int MoveSpeed, string CommonAttackSkills);

public sealed record SkillInfo(int Id, string Name, int Distance, int RangeType, int Range, int CdTime, int MaxTarget);

/// <summary>
/// What the local server needs of the source tables to run its world: maps, NPC and monster templates, who stands
/// where, the waypoints between maps, careers and skills. Read straight from content/tables with the compiler's
/// validation, so the server and the client see the same rows.
/// </summary>
public sealed class WorldTables
{
    public IReadOnlyDictionary<int, MapInfo> Maps { get; }
    public IReadOnlyDictionary<int, NpcInfo> Npcs { get; }
    public IReadOnlyList<MapNpcSpawn> Spawns { get; }
    public IReadOnlyList<WaypointInfo> Waypoints { get; }
    public IReadOnlyDictionary<int, CareerInfo> Careers { get; }
    public IReadOnlyDictionary<int, SkillInfo> Skills { get; }
    /// <summary>The tuning table: name to value text.</summary>
    public IReadOnlyDictionary<string, string> Tuning { get; }

    private WorldTables(IReadOnlyList<SourceTable> tables)
    {
        SourceTable T(string name) => tables.First(t => t.Name == name);
        Maps = T("MapConfig").Rows.Select(r => new MapInfo(r.GetInt("mapid"), r.GetString("name"), r.GetInt("type"), r.GetString("mapTileId"),
            r.GetString("mapResId"), r.GetString("musicurl"), r.GetInt("levellimit"), r.GetInt("canRide") != 0, r.GetInt("canWarp") != 0)).ToDictionary(m => m.Id);
        Npcs = T("NpcConfig").Rows.Select(r => new NpcInfo(r.GetInt("id"), r.GetString("name"), r.GetInt("type"), r.GetInt("func"), r.GetInt("kind"),
            r.GetInt("rank"), r.GetString("modelId"), r.GetFloat("modelSize"), r.GetInt("speed"), r.GetInt("attackrange"),
            Enumerable.Range(1, 6).Select(i => r.GetInt("skill" + i)).Where(s => s > 0).ToArray(), r.GetInt("propAndDropId"))).ToDictionary(n => n.Id);
        Spawns = T("MapNpcConfig").Rows.Select(r => new MapNpcSpawn(r.GetInt("id"), r.GetInt("npcid"), r.GetInt("x"), r.GetInt("y"), r.GetInt("type"), r.GetInt("level"))).ToList();
        Waypoints = T("WaypointConfig").Rows.Select(r => new WaypointInfo(r.GetInt("id"), r.GetString("name"), r.GetInt("srcX"), r.GetInt("srcY"),
            r.GetInt("destMapId1"), r.GetInt("x"), r.GetInt("y"))).ToList();
        Careers = T("CareerConfig").Rows.Select(r => new CareerInfo(r.GetInt("id"), r.GetString("name"), r.GetString("modelId"), r.GetInt("moveSpeed"),
            r.GetString("skillCommonAtkId"))).ToDictionary(c => c.Id);
        Skills = T("SkillConfig").Rows.Select(r => new SkillInfo(r.GetInt("skillid"), r.GetString("name"), r.GetInt("distance"), r.GetInt("rangetype"),
            r.GetInt("range"), r.GetInt("cdtime"), r.GetInt("maxtarget"))).ToDictionary(s => s.Id);
        Tuning = T("BasicConfig").Rows.ToDictionary(r => r.GetString("id"), r => r.GetString("val"), StringComparer.Ordinal);
    }

    /// <summary>Reads content/tables (the folder holding schema.json); bad content throws <see cref="TableContentException"/>.</summary>
    public static WorldTables Load(string tablesDir) => new(SourceTables.LoadAll(tablesDir, out _));

    /// <summary>From tables already read with <see cref="SourceTables.LoadAll"/>.</summary>
    public static WorldTables From(IReadOnlyList<SourceTable> tables) => new(tables);

    public IEnumerable<MapNpcSpawn> SpawnsOn(int mapId) => Spawns.Where(s => s.MapId == mapId);
}
