namespace Config2;

/// <summary>A row of a data table: bound once to its script row by the configuration facade.</summary>
public interface IConfigObj
{
    void SetData(LuaRef? tb);
}

/// <summary>The key columns of the tables whose key is not the single column "id".</summary>
public static class AllCfgs
{
    public static readonly Dictionary<string, string[]> idMaps = new(StringComparer.Ordinal)
    {
        ["MapConfig"] = ["mapid"],
        ["MapColorData"] = ["id", "type", "idx"],
        ["GuajiSetting"] = ["id", "skillId"],
        ["SkillLevelConfig"] = ["skillid", "level"],
        ["SkillConfig"] = ["skillid"],
        ["SkillLearnConfig"] = ["skillid", "level"],
        ["SkillShowConfig"] = ["skillid"],
        ["SkillStateEffectConfig"] = ["id", "stateLevel"],
        ["TaskHusongConfig"] = ["vehicleQuality"],
        ["HorseTransformConfig"] = ["group_id", "level"],
        ["MapZoneConfig"] = ["id", "zoneid"],
        ["MapBarrierGateConfig"] = ["id", "zoneid"],
        ["MapBarrierGateColumnConfig"] = ["id", "zoneid"],
        ["MusicEnvironmentConfig"] = ["id"],
    };

    /// <summary>The first key column of a table: its entry here, else "id".</summary>
    public static string FirstKey(string table) => idMaps.TryGetValue(table, out var keys) ? keys[0] : ConfigAsset2.defaultId;
}

/// <summary>The type of a row class property.</summary>
public enum ColumnType { Int, Short, Byte, UInt, Long, Float, String, WholeInt, WholeFloat }

/// <summary>One property of a row class, with a reader that needs no reflection.</summary>
public sealed record ColumnInfo(string Name, ColumnType Type, ColumnKey Key, Func<IConfigObj, object?> Get);

/// <summary>What the facade needs to make rows of a class and find a property by name.</summary>
public sealed class RowInfo
{
    public string Table { get; }
    public Type RowType { get; }
    public Func<IConfigObj> Create { get; }
    public Func<System.Collections.IList> NewList { get; }
    public IReadOnlyList<ColumnInfo> Columns { get; }

    public RowInfo(string table, Type rowType, Func<IConfigObj> create, Func<System.Collections.IList> newList, ColumnInfo[] columns)
    {
        Table = table;
        RowType = rowType;
        Create = create;
        NewList = newList;
        Columns = columns;
    }

    public ColumnInfo? Find(string name)
    {
        foreach (var c in Columns)
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }
}
