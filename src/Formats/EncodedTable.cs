using System.Buffers.Binary;
using System.Text;

namespace Realm.Formats;

/// <summary>
/// One table read and checked by <see cref="TableEncoding.Read"/>: its columns, its rows and typed access to each
/// cell over the encoded bytes, which it keeps and never copies.
/// </summary>
public sealed class EncodedTable
{
    private readonly TableColumn[] _columns;
    private readonly int[] _cellOffsets;
    private readonly int _data;
    private readonly int _strings;

    internal EncodedTable(string name, ReadOnlyMemory<byte> bytes, TableColumn[] columns, int[] cellOffsets, int rows, int lookup,
        int rowSize, int data, int strings)
    {
        Name = name;
        Bytes = bytes;
        _columns = columns;
        _cellOffsets = cellOffsets;
        RowCount = rows;
        LookupColumn = lookup;
        RowSize = rowSize;
        _data = data;
        _strings = strings;
    }

    public string Name { get; }
    /// <summary>The whole encoded table, as the scripts receive it.</summary>
    public ReadOnlyMemory<byte> Bytes { get; }
    public IReadOnlyList<TableColumn> Columns => _columns;
    public int RowCount { get; }
    /// <summary>The column the scripts look rows up by, or <see cref="TableEncoding.NoLookup"/>.</summary>
    public int LookupColumn { get; }
    public int RowSize { get; }

    /// <summary>The position of the column of that name, or -1.</summary>
    public int IndexOf(string column)
    {
        for (var i = 0; i < _columns.Length; i++)
            if (string.Equals(_columns[i].Name, column, StringComparison.Ordinal)) return i;
        return -1;
    }

    public int GetInt32(int row, int column) => BinaryPrimitives.ReadInt32LittleEndian(Cell(row, column, TableColumnKind.Int32));

    public long GetInt64(int row, int column) => BinaryPrimitives.ReadInt64LittleEndian(Cell(row, column, TableColumnKind.Int64));

    public double GetDouble(int row, int column) => BinaryPrimitives.ReadDoubleLittleEndian(Cell(row, column, TableColumnKind.Double));

    public string GetString(int row, int column)
    {
        var at = BinaryPrimitives.ReadUInt32LittleEndian(Cell(row, column, TableColumnKind.String));
        var text = Bytes.Span[(_strings + (int)at)..];
        var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(text);
        return Encoding.UTF8.GetString(text.Slice(TableEncoding.TextHeadSize, length));
    }

    /// <summary>A cell as its kind gives it: an int, a long, a double or a string.</summary>
    public object GetValue(int row, int column) => Column(column).Kind switch
    {
        TableColumnKind.Int32 => GetInt32(row, column),
        TableColumnKind.Int64 => GetInt64(row, column),
        TableColumnKind.Double => GetDouble(row, column),
        _ => GetString(row, column),
    };

    private TableColumn Column(int column)
        => (uint)column < (uint)_columns.Length ? _columns[column] : throw new ArgumentOutOfRangeException(nameof(column), column, $"table {Name} has {_columns.Length} columns");

    private ReadOnlySpan<byte> Cell(int row, int column, TableColumnKind kind)
    {
        var c = Column(column);
        if ((uint)row >= (uint)RowCount) throw new ArgumentOutOfRangeException(nameof(row), row, $"table {Name} has {RowCount} rows");
        if (c.Kind != kind) throw new InvalidOperationException($"table {Name}: column {c.Name} holds {c.Kind}, not {kind}");
        return Bytes.Span.Slice(_data + row * RowSize + _cellOffsets[column], TableEncoding.Width(kind));
    }
}
