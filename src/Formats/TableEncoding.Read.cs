using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Realm.Formats;

public static partial class TableEncoding
{
    /// <summary>
    /// Reads and checks one encoded table, every bound the scripts will rely on, so a bad table is refused when
    /// its container is opened rather than failing a lookup later: the magic, a lookup column outside the columns,
    /// a column list or name cut short, an unknown kind, a column name that is not UTF-8 or given twice, a row size
    /// the columns disagree with, rows without columns, rows beyond the table, a string area that is not a run of
    /// whole UTF-8 texts, and a text cell that does not point at the start of one. A fault throws an
    /// <see cref="InvalidDataException"/> naming the file and the offset (<paramref name="baseOffset"/> is where
    /// the table lies in the file).
    /// </summary>
    public static EncodedTable Read(string file, string name, ReadOnlyMemory<byte> table, long baseOffset = 0)
    {
        var t = table.Span;
        InvalidDataException Fault(long at, string problem) => new($"{file} at offset {baseOffset + at}: table {name}: {problem}");

        if (t.Length < HeaderSize || !t[..4].SequenceEqual(Magic)) throw Fault(0, "unknown table encoding");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(t[4..]);
        var rows = BinaryPrimitives.ReadUInt32LittleEndian(t[6..]);
        int lookup = BinaryPrimitives.ReadUInt16LittleEndian(t[10..]);
        var rowSize = BinaryPrimitives.ReadUInt32LittleEndian(t[12..]);
        if (lookup >= count && lookup != NoLookupField) throw Fault(10, $"lookup column {lookup} of {count}");
        // a count the table cannot hold is refused before anything is sized by it
        if (HeaderSize + (long)ColumnHeadSize * count > t.Length) throw Fault(4, $"{count} columns do not fit");

        var columns = new TableColumn[count];
        var cellOffsets = new int[count];
        var names = new HashSet<string>(count, StringComparer.Ordinal);
        var pos = HeaderSize;
        var width = 0;
        var texts = 0;
        for (var c = 0; c < count; c++)
        {
            if (pos + ColumnHeadSize > t.Length) throw Fault(pos, "column list cut short");
            var kind = t[pos];
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(t[(pos + 1)..]);
            if (!IsKind(kind)) throw Fault(pos, $"column kind {kind}");
            if (pos + ColumnHeadSize + nameLength > t.Length) throw Fault(pos, "column name cut short");
            string columnName;
            try
            {
                columnName = StrictUtf8.GetString(t.Slice(pos + ColumnHeadSize, nameLength));
            }
            catch (DecoderFallbackException)
            {
                throw Fault(pos + ColumnHeadSize, "column name is not UTF-8");
            }
            if (!names.Add(columnName)) throw Fault(pos, $"column {columnName} given twice");
            columns[c] = new TableColumn(columnName, (TableColumnKind)kind);
            cellOffsets[c] = width;
            width += Width((TableColumnKind)kind);
            if (kind == (byte)TableColumnKind.String) texts++;
            pos += ColumnHeadSize + nameLength;
        }
        if (rowSize != width) throw Fault(12, $"row size {rowSize}, the columns take {width}");
        // with no columns nothing bounds the count, and the scripts would make that many empty rows
        if (rows > 0 && count == 0) throw Fault(6, $"{rows} rows without columns");
        var dataBytes = (long)rows * rowSize;
        if (pos + dataBytes > t.Length) throw Fault(pos, $"{rows} rows of {rowSize} bytes do not fit");
        var stringArea = pos + (int)dataBytes;
        var area = t[stringArea..];

        // the string area is the texts back to back; a cell may only point at the start of one
        var starts = new ulong[texts > 0 && rows > 0 ? (area.Length + 63) >> 6 : 0];
        for (var at = 0; at < area.Length;)
        {
            if (area.Length - at < TextHeadSize) throw Fault(stringArea + at, "text length cut short");
            var length = BinaryPrimitives.ReadUInt32LittleEndian(area[at..]);
            if (length > area.Length - at - TextHeadSize) throw Fault(stringArea + at, $"text of {length} bytes cut short");
            if (!Utf8.IsValid(area.Slice(at + TextHeadSize, (int)length))) throw Fault(stringArea + at, "text is not UTF-8");
            if (starts.Length > 0) starts[at >> 6] |= 1UL << at;
            at += TextHeadSize + (int)length;
        }
        if (starts.Length > 0)
        {
            Span<int> textCells = texts <= 256 ? stackalloc int[texts] : new int[texts];
            for (int c = 0, s = 0; c < count; c++)
                if (columns[c].Kind == TableColumnKind.String) textCells[s++] = cellOffsets[c];
            var data = t.Slice(pos, (int)dataBytes);
            for (var rowAt = 0; rowAt < data.Length; rowAt += width)
            {
                foreach (var cell in textCells)
                {
                    var at = BinaryPrimitives.ReadUInt32LittleEndian(data[(rowAt + cell)..]);
                    if (at < area.Length && (starts[at >> 6] & (1UL << (int)at)) != 0) continue;
                    var column = columns[Array.IndexOf(cellOffsets, cell)].Name;
                    throw Fault(pos + rowAt + cell, $"row {rowAt / width + 1}, column {column}: " + (at > area.Length - (long)TextHeadSize
                        ? "text outside the string area"
                        : $"text offset {at} does not start a text"));
                }
            }
        }
        return new EncodedTable(name, table, columns, cellOffsets, (int)rows, lookup == NoLookupField ? NoLookup : lookup, width, pos, stringArea);
    }
}
