using System.Globalization;
using System.Text;
using Realm.Content.Tables;
using Realm.Formats.Tables;
using Realm.Formats;

namespace Realm.Content.Tests.Tables;

/// <summary>
/// A pack with one row per row class whose every column holds a value derived from its position and type, so a
/// column read from the wrong field or converted the wrong way shows. The client tests compute the same values.
/// </summary>
internal static class RoundTripPack
{
    public static string Value(ColumnType type, int j) => type switch
    {
        ColumnType.Int => (1000 + j).ToString(CultureInfo.InvariantCulture),
        ColumnType.Short => (-100 - j).ToString(CultureInfo.InvariantCulture),
        ColumnType.Byte => (100 + j).ToString(CultureInfo.InvariantCulture),
        ColumnType.UInt => (3000000000L + j).ToString(CultureInfo.InvariantCulture),
        ColumnType.Long => (10000000000L + j).ToString(CultureInfo.InvariantCulture),
        ColumnType.Float => (j + 0.5).ToString(CultureInfo.InvariantCulture),
        ColumnType.WholeInt or ColumnType.WholeFloat => (j + 0.75).ToString(CultureInfo.InvariantCulture),
        _ => "值" + j.ToString(CultureInfo.InvariantCulture),
    };

    public static byte[] Build(SchemaSet schema)
    {
        var tables = new List<KeyValuePair<string, byte[]>>();
        foreach (var t in schema.Tables)
        {
            var cols = t.DataColumns.ToList();
            var text = new StringBuilder();
            text.AppendLine(string.Join(",", cols.Select(c => c.Key)));
            text.AppendLine(string.Join(",", cols.Select((c, j) => Value(c.Type, j))));
            var table = SourceTables.Load(t, t.Name + ".csv", text.ToString());
            tables.Add(KeyValuePair.Create(t.Name, TableEncoder.Encode(table)));
        }
        return TableContainer.Write(tables);
    }
}
