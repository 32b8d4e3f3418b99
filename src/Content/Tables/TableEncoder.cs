using Realm.Formats;

using Realm.Formats.Tables;

namespace Realm.Content.Tables;

/// <summary>
/// How a source table is stored in the pack (<see cref="TableEncoding"/>): every data column in source order,
/// whole numbers that fit 32 bits as Int32, unsigned and long columns as Int64, decimal columns as Double, texts as
/// String; the schema's lookup column is the table's lookup column.
/// </summary>
public static class TableEncoder
{
    public static TableColumnKind Kind(ColumnType type) => type switch
    {
        ColumnType.Int or ColumnType.Short or ColumnType.Byte => TableColumnKind.Int32,
        ColumnType.UInt or ColumnType.Long => TableColumnKind.Int64,
        ColumnType.Float or ColumnType.WholeInt or ColumnType.WholeFloat => TableColumnKind.Double,
        _ => TableColumnKind.String,
    };

    /// <summary>The table's bytes; what the encoding cannot hold fails as content of the table's file.</summary>
    public static byte[] Encode(SourceTable table)
    {
        try
        {
            return Write(table);
        }
        catch (InvalidDataException e)
        {
            throw new TableContentException(table.File, 0, "", e.Message);
        }
    }

    private static byte[] Write(SourceTable table)
    {
        var columns = table.Columns.Select(c => new TableColumn(c.Key, Kind(c.Type))).ToArray();
        var w = new TableWriter(table.Name, columns, table.IndexOf(table.Schema.LookupColumn));
        foreach (var row in table.Rows)
        {
            for (var i = 0; i < columns.Length; i++)
            {
                var v = row.Cells[i];
                switch (columns[i].Kind)
                {
                    case TableColumnKind.Int32: w.AddInt32(checked((int)v.Integer)); break;
                    case TableColumnKind.Int64: w.AddInt64(v.Integer); break;
                    case TableColumnKind.Double: w.AddDouble(v.Number); break;
                    default: w.AddString(v.Text ?? ""); break;
                }
            }
            w.EndRow();
        }
        return w.ToArray();
    }
}
