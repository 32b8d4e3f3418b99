using System.Buffers.Binary;
using Realm.Formats;

namespace Config2;

/// <summary>
/// The opened table container "data2/data.cdb", checked whole before the scripts see any of it: the container's
/// header and record bounds, the order of records, and the encoding of every table inside it. Any fault fails the
/// open with the file and the byte offset; a partly readable container is never half used.
/// </summary>
public sealed class ConfigPackFile
{
    private static ReadOnlySpan<byte> TableMagic => "RTB1"u8;
    private const int TableHeader = 16;

    private readonly byte[] _data;
    private readonly Dictionary<string, (int Offset, int Length)> _tables;

    public string File { get; }
    public IReadOnlyCollection<string> Names => _tables.Keys;

    private ConfigPackFile(string file, byte[] data, Dictionary<string, (int, int)> tables)
    {
        File = file;
        _data = data;
        _tables = tables;
    }

    public static ConfigPackFile Open(string file) => Parse(file, System.IO.File.ReadAllBytes(file));

    /// <summary>The encoded table, or an empty span when the container has no such table.</summary>
    public bool TryGetTable(string name, out ReadOnlySpan<byte> content)
    {
        if (_tables.TryGetValue(name, out var at))
        {
            content = _data.AsSpan(at.Offset, at.Length);
            return true;
        }
        content = default;
        return false;
    }

    public static uint NameHash(string name) => TableContainer.NameHash(name);

    /// <summary>The container is read whole by <see cref="TableContainer.Read(string, ReadOnlySpan{byte}, bool)"/>; every table is then checked.</summary>
    public static ConfigPackFile Parse(string file, byte[] data)
    {
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        foreach (var record in TableContainer.Read(file, data))
        {
            var at = (int)record.ContentOffset;
            var length = (int)record.ContentLength;
            CheckTable(file, record.Name, data.AsSpan(at, length), at);
            tables[record.Name] = (at, length);
        }
        return new ConfigPackFile(file, data, tables);
    }

    /// <summary>
    /// The table encoding the scripts decode: every bound they will rely on is checked here, so a bad table is
    /// refused at open rather than failing a lookup later.
    /// </summary>
    private static void CheckTable(string file, string name, ReadOnlySpan<byte> t, int baseOffset)
    {
        void Fail(int at, string problem) => throw new InvalidDataException($"{file} at offset {baseOffset + at}: table {name}: {problem}");
        if (t.Length < TableHeader || !t[..4].SequenceEqual(TableMagic)) Fail(0, "unknown table encoding");
        int columns = BinaryPrimitives.ReadUInt16LittleEndian(t[4..]);
        var rows = BinaryPrimitives.ReadUInt32LittleEndian(t[6..]);
        int lookup = BinaryPrimitives.ReadUInt16LittleEndian(t[10..]);
        var rowSize = BinaryPrimitives.ReadUInt32LittleEndian(t[12..]);
        if (lookup >= columns && lookup != 0xFFFF) Fail(10, $"lookup column {lookup} of {columns}");
        var pos = TableHeader;
        var width = 0;
        // a column takes at least 3 bytes: a count the table cannot hold is refused before anything is sized by it
        if (TableHeader + 3L * columns > t.Length) Fail(4, $"{columns} columns do not fit");
        Span<int> stringCells = columns <= 256 ? stackalloc int[columns] : new int[columns];
        var strings = 0;
        for (var c = 0; c < columns; c++)
        {
            if (pos + 3 > t.Length) Fail(pos, "column list cut short");
            var kind = t[pos];
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(t[(pos + 1)..]);
            if (kind is < 1 or > 4) Fail(pos, $"column kind {kind}");
            if (pos + 3 + nameLength > t.Length) Fail(pos, "column name cut short");
            if (kind == 4) stringCells[strings++] = width;
            width += kind is 2 or 3 ? 8 : 4;
            pos += 3 + nameLength;
        }
        if (rowSize != width) Fail(12, $"row size {rowSize}, the columns take {width}");
        var dataBytes = (long)rows * rowSize;
        if (pos + dataBytes > t.Length) Fail(pos, $"{rows} rows of {rowSize} bytes do not fit");
        var stringArea = pos + (int)dataBytes;
        var stringBytes = t.Length - stringArea;
        for (var r = 0; r < rows; r++)
        {
            for (var s = 0; s < strings; s++)
            {
                var cell = pos + r * (int)rowSize + stringCells[s];
                var at = BinaryPrimitives.ReadUInt32LittleEndian(t[cell..]);
                if (at > stringBytes - 4 || BinaryPrimitives.ReadUInt32LittleEndian(t[(stringArea + (int)at)..]) > stringBytes - 4 - at)
                    Fail(cell, $"row {r + 1}: text outside the string area");
            }
        }
    }
}
