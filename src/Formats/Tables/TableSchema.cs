using System.Text.Json;

namespace Realm.Formats.Tables;

/// <summary>The type a row class gives a column; it also fixes how the column is stored in the pack.</summary>
public enum ColumnType { Int, Short, Byte, UInt, Long, Float, String, WholeInt, WholeFloat }

/// <summary>How a row class keeps what it has read (see the row classes of the client).</summary>
public enum ReadMode { Cached, Unchecked, Direct, MinusOne }

/// <param name="Name">Property name in the row class.</param>
/// <param name="Key">Field name in the data (the column header of the source table).</param>
/// <param name="Field">Backing field of the property.</param>
public sealed record ColumnSchema(string Name, ColumnType Type, string Key, string Field);

/// <summary>
/// One data table: the columns of its row class, and the data-only columns the scripts also index. Multi marks a
/// table whose lookup column groups rows (the rows of a map) instead of naming one row.
/// </summary>
public sealed record TableSchema(
    string Name,
    ReadMode Mode,
    bool RowClass,
    bool HasClone,
    bool Multi,
    IReadOnlyList<string> Keys,
    string LookupColumn,
    IReadOnlyList<ColumnSchema> Columns,
    IReadOnlyList<ColumnSchema> Extra)
{
    /// <summary>Every data column the table's source must have, row-class columns first.</summary>
    public IEnumerable<ColumnSchema> DataColumns => Columns.Concat(Extra);

    public ColumnSchema? FindByKey(string key)
    {
        foreach (var c in DataColumns)
            if (string.Equals(c.Key, key, StringComparison.Ordinal)) return c;
        return null;
    }
}

/// <summary>The table list of the content pack, read from content/tables/schema.json.</summary>
public sealed class SchemaSet
{
    public const string FileName = "schema.json";

    private readonly Dictionary<string, TableSchema> _byName = new(StringComparer.Ordinal);

    public IReadOnlyList<TableSchema> Tables { get; }

    private SchemaSet(List<TableSchema> tables)
    {
        Tables = tables;
        foreach (var t in tables) _byName[t.Name] = t;
    }

    public TableSchema? Find(string name) => _byName.GetValueOrDefault(name);

    public static SchemaSet Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var tables = new List<TableSchema>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in doc.RootElement.GetProperty("tables").EnumerateArray())
        {
            var name = t.GetProperty("name").GetString() ?? throw new TableContentException(path, 0, "", "table without a name");
            if (!seen.Add(name)) throw new TableContentException(path, 0, name, "table declared twice");
            var mode = t.TryGetProperty("mode", out var m) ? ParseMode(path, name, m.GetString()) : ReadMode.Cached;
            var keys = t.TryGetProperty("keys", out var k) ? k.EnumerateArray().Select(e => e.GetString()!).ToArray() : [];
            var columns = ReadColumns(path, name, t.GetProperty("columns"), isExtra: false);
            var extra = t.TryGetProperty("extra", out var x) ? ReadColumns(path, name, x, isExtra: true) : [];
            var lookup = t.TryGetProperty("lookup", out var l) ? l.GetString()! : keys.Length > 0 ? keys[0] : "id";
            var schema = new TableSchema(name, mode,
                RowClass: !t.TryGetProperty("rowClass", out var rc) || rc.GetBoolean(),
                HasClone: t.TryGetProperty("clone", out var cl) && cl.GetBoolean(),
                Multi: t.TryGetProperty("multi", out var mu) && mu.GetBoolean(),
                keys, lookup, columns, extra);
            var dataKeys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var c in schema.DataColumns)
                if (!dataKeys.Add(c.Key)) throw new TableContentException(path, 0, name + "." + c.Key, "data column declared twice");
            if (!dataKeys.Contains(lookup)) throw new TableContentException(path, 0, name + "." + lookup, "lookup column is not a column of the table");
            tables.Add(schema);
        }
        return new SchemaSet(tables);
    }

    private static List<ColumnSchema> ReadColumns(string path, string table, JsonElement array, bool isExtra)
    {
        var list = new List<ColumnSchema>();
        foreach (var c in array.EnumerateArray())
        {
            var key = c.TryGetProperty("key", out var k) ? k.GetString()! : null;
            var name = c.TryGetProperty("name", out var n) ? n.GetString()! : key ?? throw new TableContentException(path, 0, table, "column without a name");
            key ??= name;
            var typeText = c.GetProperty("type").GetString();
            var type = ParseType(path, table + "." + name, typeText);
            var field = c.TryGetProperty("field", out var f) ? f.GetString()! : "_" + name;
            list.Add(new ColumnSchema(isExtra ? key : name, type, key, field));
        }
        return list;
    }

    private static ReadMode ParseMode(string path, string table, string? text) => text switch
    {
        "cached" => ReadMode.Cached,
        "unchecked" => ReadMode.Unchecked,
        "direct" => ReadMode.Direct,
        "minus1" => ReadMode.MinusOne,
        _ => throw new TableContentException(path, 0, table, "unknown read mode '" + text + "'"),
    };

    private static ColumnType ParseType(string path, string where, string? text) => text switch
    {
        "int" => ColumnType.Int,
        "short" => ColumnType.Short,
        "byte" => ColumnType.Byte,
        "uint" => ColumnType.UInt,
        "long" => ColumnType.Long,
        "float" => ColumnType.Float,
        "string" => ColumnType.String,
        "wint" => ColumnType.WholeInt,
        "wfloat" => ColumnType.WholeFloat,
        _ => throw new TableContentException(path, 0, where, "unknown column type '" + text + "'"),
    };
}

/// <summary>Bad table content, named by file, line (the header is line 1; 0 = the file itself) and field.</summary>
public sealed class TableContentException(string file, int row, string field, string problem)
    : Exception(file + (row > 0 ? ":line " + row : "") + (field.Length > 0 ? ":" + field : "") + ": " + problem)
{
    public string File { get; } = file;
    public int Row { get; } = row;
    public string Field { get; } = field;
    public string Problem { get; } = problem;
}
