/*
 * Turns the CSV files of a table folder into typed rows checked against the schema. LoadAll reads
 * the schema and passes each table's text to Load, which parses it with CsvReader, matches the
 * header to the declared columns and converts the cells through ParseCell. Rows hold cells by
 * position and find them by key through their table's index, so cells and columns must stay in the
 * same order. The first problem found ends the load with an exception.
 */
using System.Globalization;

namespace Realm.Formats.Tables;

/// <summary>A cell of a source table after validation: a whole number, a decimal number or a text.</summary>
public readonly record struct CellValue(ColumnType Type, long Integer, double Number, string? Text)
{
    /// <summary>
    /// WholeInt and WholeFloat do not count as integers: ParseCell parses them as doubles, leaving
    /// Integer at 0 and the value in Number.
    /// </summary>
    public bool IsInteger => Type is ColumnType.Int or ColumnType.Short or ColumnType.Byte or ColumnType.UInt or ColumnType.Long;
    public bool IsText => Type == ColumnType.String;

    /// <summary>
    /// Load also uses this text to compare lookup keys, so it must stay the same for equal values,
    /// whatever the culture.
    /// </summary>
    public override string ToString() => IsText ? Text ?? "" : IsInteger
        ? Integer.ToString(CultureInfo.InvariantCulture)
        : Number.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>One validated source table: its columns in file order and its rows.</summary>
public sealed class SourceTable
{
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public TableSchema Schema { get; }
    public string File { get; }
    public IReadOnlyList<ColumnSchema> Columns { get; }
    public IReadOnlyList<SourceRow> Rows { get; }

    internal SourceTable(TableSchema schema, string file, List<ColumnSchema> columns, List<SourceRow> rows)
    {
        Schema = schema;
        File = file;
        Columns = columns;
        Rows = rows;
        for (var i = 0; i < columns.Count; i++) _index[columns[i].Key] = i;
    }

    public string Name => Schema.Name;

    /// <summary>Position of a data column, or -1.</summary>
    public int IndexOf(string key) => _index.GetValueOrDefault(key, -1);
}

/// <summary>One row of a source table; cells in the order of <see cref="SourceTable.Columns"/>.</summary>
public sealed class SourceRow(SourceTable? table, int line, CellValue[] cells)
{
    /// <summary>
    /// Null from construction until Load assigns it, because the table is built from the finished
    /// row list. Reading a cell by key needs it set.
    /// </summary>
    internal SourceTable Table { get; set; } = table!;
    public int Line { get; } = line;
    public IReadOnlyList<CellValue> Cells => cells;

    public CellValue this[string key]
    {
        get
        {
            var i = Table.IndexOf(key);
            if (i < 0) throw new KeyNotFoundException(Table.Name + " has no column " + key);
            return cells[i];
        }
    }

    /// <summary>
    /// A UInt or Long cell beyond the int range, such as 3000000000, throws an OverflowException
    /// instead of wrapping.
    /// </summary>
    public int GetInt(string key) => checked((int)this[key].Integer);
    public long GetLong(string key) => this[key].Integer;
    /// <summary>
    /// Integer cells convert from the exact long; the others narrow from double, so digits beyond
    /// float precision are lost.
    /// </summary>
    public float GetFloat(string key) { var c = this[key]; return c.IsInteger ? c.Integer : (float)c.Number; }
    public string GetString(string key) => this[key].Text ?? "";
}

/// <summary>Reads and validates the source tables of content/tables: one CSV file per table, named as the table.</summary>
public static class SourceTables
{
    /// <summary>
    /// Tables come back in schema order. Schema and folder must match both ways: a declared table
    /// without its CSV fails, and so does a CSV that no table declares.
    /// </summary>
    public static IReadOnlyList<SourceTable> LoadAll(string tablesDir, out SchemaSet schema)
    {
        schema = SchemaSet.Load(Path.Combine(tablesDir, SchemaSet.FileName));
        var tables = new List<SourceTable>();
        foreach (var t in schema.Tables)
        {
            var file = Path.Combine(tablesDir, t.Name + ".csv");
            if (!System.IO.File.Exists(file)) throw new TableContentException(file, 0, "", "table source missing");
            tables.Add(Load(t, file, System.IO.File.ReadAllText(file)));
        }
        foreach (var file in Directory.EnumerateFiles(tablesDir, "*.csv"))
            if (schema.Find(Path.GetFileNameWithoutExtension(file)) is null)
                throw new TableContentException(file, 0, "", "no table of this name in " + SchemaSet.FileName);
        return tables;
    }

    /// <summary>Parses one table's text; every error names the file, the line and the field.</summary>
    public static SourceTable Load(TableSchema schema, string file, string text)
    {
        var records = CsvReader.Parse(file, text);
        // Empty text or only blank lines end here; a header alone passes and gives a table with no
        // rows.
        if (records.Count == 0) throw new TableContentException(file, 0, "", "no header line");
        var header = records[0].Fields;
        var columns = new List<ColumnSchema>(header.Length);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var h in header)
        {
            var key = h.Trim();
            var column = schema.FindByKey(key) ?? throw new TableContentException(file, 1, key, "column not declared for " + schema.Name);
            if (!seen.Add(key)) throw new TableContentException(file, 1, key, "column given twice");
            columns.Add(column);
        }
        // With unknown and repeated names refused above, this leaves a header that holds exactly
        // the declared columns, in any order.
        foreach (var c in schema.DataColumns)
            if (!seen.Contains(c.Key)) throw new TableContentException(file, 1, c.Key, "column missing");

        var rows = new List<SourceRow>(records.Count - 1);
        var lookup = columns.FindIndex(c => c.Key == schema.LookupColumn);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        // A lookup value may repeat when the table has several keys or groups rows; otherwise it
        // must name one row.
        var uniqueLookup = schema.Keys.Count <= 1 && !schema.Multi;
        for (var r = 1; r < records.Count; r++)
        {
            var rec = records[r];
            if (rec.Fields.Length != columns.Count)
                throw new TableContentException(file, rec.Line, "", $"{rec.Fields.Length} fields, the header has {columns.Count}");
            var cells = new CellValue[columns.Count];
            for (var i = 0; i < cells.Length; i++) cells[i] = ParseCell(file, rec.Line, columns[i], rec.Fields[i]);
            // The parsed value is compared, not the source text, so 7 and 07 clash in a
            // whole-number column, while text keys differ by any character, spaces included.
            if (uniqueLookup && !keys.Add(cells[lookup].ToString()))
                throw new TableContentException(file, rec.Line, schema.LookupColumn, "key '" + cells[lookup] + "' given twice");
            rows.Add(new SourceRow(null, rec.Line, cells));
        }
        var table = new SourceTable(schema, file, columns, rows);
        foreach (var row in rows) row.Table = table;
        return table;
    }

    /// <summary>
    /// Text cells are kept as written, untrimmed and possibly empty. Numbers are trimmed first, and
    /// an empty one is an error rather than 0.
    /// </summary>
    private static CellValue ParseCell(string file, int line, ColumnSchema column, string text)
    {
        if (column.Type == ColumnType.String) return new CellValue(ColumnType.String, 0, 0, text);
        var t = text.Trim();
        if (t.Length == 0) throw new TableContentException(file, line, column.Key, "number missing");
        switch (column.Type)
        {
            case ColumnType.Float:
            case ColumnType.WholeInt:
            case ColumnType.WholeFloat:
                // The finite check is needed because TryParse accepts NaN and infinity, and may
                // turn a huge value such as 1e999 into infinity.
                if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
                    throw new TableContentException(file, line, column.Key, "'" + text + "' is not a number");
                return new CellValue(column.Type, 0, d, null);
            default:
                if (!long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                    throw new TableContentException(file, line, column.Key, "'" + text + "' is not a whole number");
                // Parsing as long first lets a value that is too large be reported with its
                // limits: 300 in a Byte column is refused as outside 0..255.
                var (min, max) = Range(column.Type);
                if (v < min || v > max)
                    throw new TableContentException(file, line, column.Key, $"{v} is outside {min}..{max} of a {column.Type.ToString().ToLowerInvariant()} column");
                // Integer is exact; the copy in Number is rounded for values too large for a
                // double to hold exactly.
                return new CellValue(column.Type, v, v, null);
        }
    }

    /// <summary>
    /// The default arm serves Int; text and decimal types never get here, since ParseCell returns
    /// before asking for a range.
    /// </summary>
    private static (long min, long max) Range(ColumnType type) => type switch
    {
        ColumnType.Short => (short.MinValue, short.MaxValue),
        ColumnType.Byte => (byte.MinValue, byte.MaxValue),
        ColumnType.UInt => (uint.MinValue, uint.MaxValue),
        ColumnType.Long => (long.MinValue, long.MaxValue),
        _ => (int.MinValue, int.MaxValue),
    };
}
