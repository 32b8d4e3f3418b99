using Realm.Formats;

namespace Config2;

/// <summary>
/// The opened table container "data2/data.cdb", checked whole before the scripts see any of it: the container's
/// header and record bounds, the order of records, and the encoding of every table inside it. Any fault fails the
/// open with the file and the byte offset; a partly readable container is never half used.
/// </summary>
public sealed class ConfigPackFile
{
    private readonly Dictionary<string, EncodedTable> _tables;

    public string File { get; }
    public IReadOnlyCollection<string> Names => _tables.Keys;

    private ConfigPackFile(string file, Dictionary<string, EncodedTable> tables)
    {
        File = file;
        _tables = tables;
    }

    public static ConfigPackFile Open(string file) => Parse(file, System.IO.File.ReadAllBytes(file));

    /// <summary>The encoded table, or an empty span when the container has no such table.</summary>
    public bool TryGetTable(string name, out ReadOnlySpan<byte> content)
    {
        if (_tables.TryGetValue(name, out var table))
        {
            content = table.Bytes.Span;
            return true;
        }
        content = default;
        return false;
    }

    /// <summary>The checked table with typed access to its cells, or nothing when the container has no such table.</summary>
    public EncodedTable? FindTable(string name) => _tables.GetValueOrDefault(name);

    public static uint NameHash(string name) => TableContainer.NameHash(name);

    /// <summary>
    /// The container is read whole by <see cref="TableContainer.Read(string, ReadOnlySpan{byte}, bool)"/>; every
    /// table is then checked by <see cref="TableEncoding.Read"/>, so a bad table is refused at open rather than
    /// failing a lookup later.
    /// </summary>
    public static ConfigPackFile Parse(string file, byte[] data)
    {
        var tables = new Dictionary<string, EncodedTable>(StringComparer.Ordinal);
        foreach (var record in TableContainer.Read(file, data))
        {
            var at = (int)record.ContentOffset;
            tables[record.Name] = TableEncoding.Read(file, record.Name, data.AsMemory(at, (int)record.ContentLength), at);
        }
        return new ConfigPackFile(file, tables);
    }
}
