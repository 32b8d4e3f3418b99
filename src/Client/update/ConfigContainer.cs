using Realm.Formats;

namespace tq.res;

/// <summary>One table record of a configuration container: where it lies and what it is called.</summary>
public readonly record struct ContainerRecord(long Offset, uint Length, string Name, uint Hash);

/// <summary>
/// The configuration container "data2/data.cdb" as the hot update reads, writes and merges it: the format and
/// its checks are <see cref="TableContainer"/>'s; this class keeps the names the update code knows. Records
/// keep their 4 tag bytes as they are; the content is the config tables' business.
/// </summary>
public static class ConfigContainer
{
    public static readonly byte[] NEW_DB_HEAD = TableContainer.Magic.ToArray();
    public const int HEADER = TableContainer.HeaderSize;
    public const int MAX_NAME = TableContainer.MaxNameBytes;

    public static uint calcStringHash(string name) => TableContainer.NameHash(name);

    /// <summary>Container order: hash unsigned, then name ordinal.</summary>
    public static int Compare(uint hashA, string nameA, uint hashB, string nameB) => TableContainer.Compare(hashA, nameA, hashB, nameB);

    /// <summary>
    /// Reads the record table of a container. Any fault (see <see cref="TableContainer.Read(string, Stream, bool)"/>)
    /// makes the container corrupt: an <see cref="InvalidDataException"/>, never a silently shortened table.
    /// </summary>
    public static List<ContainerRecord> ReadRecords(Stream s, bool checkCount = true)
        => TableContainer.Read(NameOf(s), s, checkCount).ConvertAll(From);

    /// <summary>Reads and validates the record header at an offset; the name buffer is no longer needed.</summary>
    public static ContainerRecord ReadRecordAt(Stream s, long off, long fileLen, byte[] nameBuf)
        => From(TableContainer.ReadRecordAt(NameOf(s), s, off, fileLen));

    /// <summary>One record's bytes: length, the 4 kept bytes, name, 0, content.</summary>
    public static byte[] BuildRecord(string name, uint extra, ReadOnlySpan<byte> content) => TableContainer.BuildRecord(name, extra, content);

    /// <summary>Writes a container from whole records, sorting them into container order.</summary>
    public static void Write(Stream output, IEnumerable<byte[]> records) => TableContainer.WriteRecords(output, records);

    /// <summary>A table-update file: the container header and one record.</summary>
    public static byte[] BuildUpdateFile(byte[] record) => TableContainer.WriteRecords([record]);

    private static ContainerRecord From(Realm.Formats.ContainerRecord r) => new(r.Offset, r.Length, r.Name, r.Hash);

    private static string NameOf(Stream s) => s is FileStream fs ? fs.Name : "container";
}
