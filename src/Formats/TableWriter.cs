using System.Buffers.Binary;
using System.Text;

namespace Realm.Formats;

/// <summary>
/// Writes one table in <see cref="TableEncoding"/>: cells are added row by row in column order, each through the
/// method of its column's kind, and every row is closed with <see cref="EndRow"/>. Equal texts share one entry of
/// the string area. Whatever <see cref="TableEncoding.Read"/> would refuse or give back differently (a lone
/// surrogate, a name too long for its length field, two columns of one name, a cell of the wrong kind, a row cut
/// short, rows without columns) is refused here with an <see cref="InvalidDataException"/>, so a bad table is
/// never published.
/// </summary>
#pragma warning disable CA1001 // memory streams hold nothing to release
public sealed class TableWriter
#pragma warning restore CA1001
{
    private readonly string _table;
    private readonly TableColumn[] _columns;
    private readonly byte[][] _names;
    private readonly int _lookup;
    private readonly int _rowSize;
    private readonly MemoryStream _rows = new();
    private readonly MemoryStream _strings = new();
    private readonly Dictionary<string, uint> _textOffsets = new(StringComparer.Ordinal);
    private int _cell;
    private int _rowCount;

    public TableWriter(string table, IReadOnlyList<TableColumn> columns, int lookupColumn = TableEncoding.NoLookup)
    {
        _table = table;
        if (columns.Count > TableEncoding.MaxColumns) throw Fault($"{columns.Count} columns, at most {TableEncoding.MaxColumns}");
        if (lookupColumn != TableEncoding.NoLookup && (uint)lookupColumn >= (uint)columns.Count)
            throw Fault($"lookup column {lookupColumn} of {columns.Count}");
        _columns = [.. columns];
        _names = new byte[_columns.Length][];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < _columns.Length; i++)
        {
            var (name, kind) = _columns[i];
            if (!TableEncoding.IsKind((byte)kind)) throw Fault($"column {name}: kind {(byte)kind}");
            if (!seen.Add(name)) throw Fault($"column {name} given twice");
            _names[i] = Utf8(name) ?? throw Fault($"a lone surrogate in the name of column {i + 1}");
            if (_names[i].Length > TableEncoding.MaxNameBytes)
                throw Fault($"column {i + 1}: a name of {_names[i].Length} bytes, at most {TableEncoding.MaxNameBytes}");
            _rowSize += TableEncoding.Width(kind);
        }
        _lookup = lookupColumn;
    }

    public IReadOnlyList<TableColumn> Columns => _columns;
    public int RowCount => _rowCount;

    public void AddInt32(int value) => Add(TableColumnKind.Int32, unchecked((uint)value));

    public void AddInt64(long value) => Add(TableColumnKind.Int64, unchecked((ulong)value));

    public void AddDouble(double value) => Add(TableColumnKind.Double, BitConverter.DoubleToUInt64Bits(value));

    public void AddString(string value)
    {
        Check(TableColumnKind.String);
        if (!_textOffsets.TryGetValue(value, out var at))
        {
            var bytes = Utf8(value) ?? throw Fault($"row {_rowCount + 1}, column {_columns[_cell].Name}: a lone surrogate in the text");
            at = (uint)_strings.Length;
            Span<byte> length = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(length, (uint)bytes.Length);
            _strings.Write(length);
            _strings.Write(bytes);
            _textOffsets[value] = at;
        }
        Add(TableColumnKind.String, at);
    }

    /// <summary>Closes a row: every column must have had its cell.</summary>
    public void EndRow()
    {
        if (_columns.Length == 0) throw Fault("a row without columns");
        if (_cell != _columns.Length) throw Fault($"row {_rowCount + 1} has {_cell} cells of {_columns.Length}");
        _cell = 0;
        _rowCount++;
    }

    /// <summary>The encoded table: header, column descriptors, rows, string area.</summary>
    public byte[] ToArray()
    {
        if (_cell != 0) throw Fault($"row {_rowCount + 1} cut short after {_cell} cells of {_columns.Length}");
        long size = TableEncoding.HeaderSize + _rows.Length + _strings.Length;
        foreach (var n in _names) size += TableEncoding.ColumnHeadSize + n.Length;
        // within an array's length every count and offset fits its field
        if (size > Array.MaxLength) throw Fault($"{size} bytes, more than an array holds");
        var table = new byte[size];
        var span = table.AsSpan();
        TableEncoding.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)_columns.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[6..], (uint)_rowCount);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], _lookup == TableEncoding.NoLookup ? (ushort)0xFFFF : (ushort)_lookup);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)_rowSize);
        var pos = TableEncoding.HeaderSize;
        for (var i = 0; i < _columns.Length; i++)
        {
            span[pos] = (byte)_columns[i].Kind;
            BinaryPrimitives.WriteUInt16LittleEndian(span[(pos + 1)..], (ushort)_names[i].Length);
            _names[i].CopyTo(span[(pos + TableEncoding.ColumnHeadSize)..]);
            pos += TableEncoding.ColumnHeadSize + _names[i].Length;
        }
        _rows.GetBuffer().AsSpan(0, (int)_rows.Length).CopyTo(span[pos..]);
        pos += (int)_rows.Length;
        _strings.GetBuffer().AsSpan(0, (int)_strings.Length).CopyTo(span[pos..]);
        return table;
    }

    /// <summary>A cell's low bytes, little-endian, as wide as its kind.</summary>
    private void Add(TableColumnKind kind, ulong bits)
    {
        Check(kind);
        Span<byte> cell = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(cell, bits);
        _rows.Write(cell[..TableEncoding.Width(kind)]);
        _cell++;
    }

    private void Check(TableColumnKind kind)
    {
        if (_cell == _columns.Length) throw Fault($"row {_rowCount + 1} has more cells than the {_columns.Length} columns");
        var column = _columns[_cell];
        if (column.Kind != kind) throw Fault($"row {_rowCount + 1}: column {column.Name} holds {column.Kind}, not {kind}");
    }

    private static byte[]? Utf8(string text)
    {
        try
        {
            return TableEncoding.StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException)
        {
            return null;
        }
    }

    private InvalidDataException Fault(string problem) => new("table " + _table + ": " + problem);
}
