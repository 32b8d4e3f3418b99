using Realm.Formats;

using Realm.Formats.Tables;

namespace Realm.Content.Tables;

/// <summary>
/// Builds "data2/data.cdb" from content/tables: reads and validates every source table and the references between
/// them, encodes each table and writes the container. Bad content fails the build with the file, line and field.
/// </summary>
public static class TableCompiler
{
    public const string ContainerPath = "data2/data.cdb";

    public static byte[] Compile(string tablesDir)
    {
        var tables = SourceTables.LoadAll(tablesDir, out _);
        CheckReferences(tables);
        return TableContainer.Write(tables.Select(t => KeyValuePair.Create(t.Name, TableEncoder.Encode(t))));
    }

    /// <summary>Writes the container under outputDir and answers its path.</summary>
    public static string CompileTo(string tablesDir, string outputDir)
    {
        var bytes = Compile(tablesDir);
        var path = Path.Combine(outputDir, ContainerPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Columns that name a row of another table, by the other table's lookup column; 0 means none.</summary>
    private static readonly (string Table, string Column, string Target)[] References =
    [
        ("MapNpcConfig", "id", "MapConfig"),
        ("MapNpcConfig", "npcid", "NpcConfig"),
        ("WaypointConfig", "id", "MapConfig"),
        ("WaypointConfig", "destMapId1", "MapConfig"),
        ("LineDefConfig", "id", "MapConfig"),
        ("SkillShowConfig", "skillid", "SkillConfig"),
        ("SkillLearnConfig", "skillid", "SkillConfig"),
        ("SkillLevelConfig", "skillid", "SkillConfig"),
        ("GuajiSetting", "id", "CareerConfig"),
        ("GuajiSetting", "skillId", "SkillConfig"),
        ("SkillConfig", "cdId", "CDTypeConfig"),
        ("WingBasicConfig", "TransformID", "WingTransformConfig"),
        ("HorseConfig", "group_id", "HorseTransformConfig"),
        ("CareerConfig", "skillNuqiId", "SkillConfig"),
        ("CareerConfig", "skillShandunId", "SkillConfig"),
        ("CareerConfig", "skillBishaId", "SkillConfig"),
    ];

    private static void CheckReferences(IReadOnlyList<SourceTable> tables)
    {
        var byName = tables.ToDictionary(t => t.Name, StringComparer.Ordinal);
        foreach (var (tableName, column, targetName) in References)
        {
            if (!byName.TryGetValue(tableName, out var table) || !byName.TryGetValue(targetName, out var target)) continue;
            var at = table.IndexOf(column);
            var targetAt = target.IndexOf(target.Schema.LookupColumn);
            var known = target.Rows.Select(r => r.Cells[targetAt].ToString()).ToHashSet(StringComparer.Ordinal);
            foreach (var row in table.Rows)
            {
                var v = row.Cells[at];
                if (v.IsInteger && v.Integer <= 0) continue;
                if (!known.Contains(v.ToString()))
                    throw new TableContentException(table.File, row.Line, column, $"{v} is no {target.Schema.LookupColumn} of {targetName}");
            }
        }
    }
}
