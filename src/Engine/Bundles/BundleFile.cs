using System.Buffers.Binary;
using System.Text;

namespace Realm.Engine.Bundles;

/// <summary>Kinds of blob a bundle carries.</summary>
public static class BundleEntryType
{
    public const string Template = "template";
    public const string Texture = "texture";   // PNG bytes
    public const string Mesh = "mesh";         // our binary mesh
    public const string Material = "material"; // JSON
    public const string Text = "text";         // bytes as they are
    public const string Audio = "audio";       // WAV or OGG bytes
    public const string Animation = "animation"; // JSON clip data
    public const string Scene = "scene";       // JSON: roots as templates
    public const string Manifest = "manifest"; // JSON: bundles and their direct dependencies
    public const string Data = "data";         // opaque bytes for client code (walk grids ...)
}

public readonly record struct BundleEntry(string Name, string Type, long Offset, long Length);

/// <summary>
/// The bundle container: "RBN1", a version, the entry count and the entry table (name, type, offset, length), then
/// the blobs. Offsets count from the start of the blob area. Every length and offset is checked against the bytes
/// present before anything is read.
/// </summary>
public static class BundleFile
{
    public static ReadOnlySpan<byte> Magic => "RBN1"u8;
    public const ushort Version = 1;
    private const int HeaderSize = 4 + 2 + 2 + 4 + 4;
    public const int MaxEntries = 1 << 20;

    /// <summary>Reads the entry table; throws <see cref="InvalidDataException"/> naming <paramref name="source"/> and the offset.</summary>
    public static (BundleEntry[] Entries, int BlobStart) ReadTable(ReadOnlySpan<byte> bytes, string source)
    {
        if (bytes.Length < HeaderSize || !bytes[..4].SequenceEqual(Magic))
            throw Bad(source, 0, "not a bundle (bad magic)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != Version) throw Bad(source, 4, "bundle version " + version + " is not supported");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        var tableLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]);
        if (count > MaxEntries) throw Bad(source, 8, "entry count " + count + " is out of range");
        if (tableLength > bytes.Length - HeaderSize) throw Bad(source, 12, "entry table runs past the end");
        var blobStart = HeaderSize + (int)tableLength;
        var blobLength = bytes.Length - blobStart;
        var table = bytes.Slice(HeaderSize, (int)tableLength);
        var entries = new BundleEntry[count];
        var pos = 0;
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var at = HeaderSize + pos;
            if (table.Length - pos < 2) throw Bad(source, at, "entry " + i + " is truncated");
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(table[pos..]);
            pos += 2;
            if (table.Length - pos < nameLen + 1) throw Bad(source, at, "entry " + i + " name is truncated");
            var name = Encoding.UTF8.GetString(table.Slice(pos, nameLen));
            pos += nameLen;
            int typeLen = table[pos++];
            if (table.Length - pos < typeLen + 16) throw Bad(source, at, "entry " + i + " is truncated");
            var type = Encoding.ASCII.GetString(table.Slice(pos, typeLen));
            pos += typeLen;
            var offset = BinaryPrimitives.ReadInt64LittleEndian(table[pos..]);
            var length = BinaryPrimitives.ReadInt64LittleEndian(table[(pos + 8)..]);
            pos += 16;
            if (offset < 0 || length < 0 || offset > blobLength || length > blobLength - offset)
                throw Bad(source, at, $"entry '{name}' ({offset}+{length}) lies outside the {blobLength} blob bytes");
            if (name.Length == 0 || !names.Add(name)) throw Bad(source, at, $"entry name '{name}' is empty or repeated");
            entries[i] = new BundleEntry(name, type, offset, length);
        }
        if (pos != table.Length) throw Bad(source, HeaderSize + pos, "entry table has trailing bytes");
        return (entries, blobStart);
    }

    /// <summary>Writes a bundle of (name, type, bytes) in the given order.</summary>
    public static byte[] Write(IEnumerable<(string Name, string Type, byte[] Bytes)> entries)
    {
        var list = entries.ToList();
        using var table = new MemoryStream();
        long offset = 0;
        Span<byte> buf = stackalloc byte[16];
        foreach (var (name, type, bytes) in list)
        {
            var n = Encoding.UTF8.GetBytes(name);
            var t = Encoding.ASCII.GetBytes(type);
            if (n.Length is 0 or > ushort.MaxValue) throw new ArgumentException("bad entry name: " + name);
            if (t.Length > byte.MaxValue) throw new ArgumentException("bad entry type: " + type);
            BinaryPrimitives.WriteUInt16LittleEndian(buf, (ushort)n.Length);
            table.Write(buf[..2]);
            table.Write(n);
            table.WriteByte((byte)t.Length);
            table.Write(t);
            BinaryPrimitives.WriteInt64LittleEndian(buf, offset);
            BinaryPrimitives.WriteInt64LittleEndian(buf[8..], bytes.Length);
            table.Write(buf);
            offset += bytes.Length;
        }
        using var output = new MemoryStream();
        output.Write(Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(buf, Version);
        BinaryPrimitives.WriteUInt16LittleEndian(buf[2..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(buf[4..], (uint)list.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(buf[8..], (uint)table.Length);
        output.Write(buf[..12]);
        table.WriteTo(output);
        foreach (var (_, _, bytes) in list) output.Write(bytes);
        return output.ToArray();
    }

    private static InvalidDataException Bad(string source, long offset, string what) =>
        new($"{source}: {what} (offset {offset})");
}
