using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Realm.Content.Publish;

/// <summary>Kinds of published files, numbered as the client's version records number them.</summary>
public enum FileKind { DATA = 1, LUA = 2, UI = 3, MODEL_INIT = 4, MODEL_DOWN = 5, DATA_UPDATE = 6, UI_DOWM = 7, DATA2 = 8, DATA2_UPDATE = 9 }

/// <summary>One line of a version list: id, MD5 of the bytes as served, size, kind.</summary>
public sealed record VerRecord(string Id, string Ck, int Len, FileKind Kind)
{
    public string Piece => Id + "," + Ck + "," + Len.ToString(CultureInfo.InvariantCulture) + "," + ((int)Kind).ToString(CultureInfo.InvariantCulture);

    /// <summary>Where the file lies on the CDN and in the package: first character of the id, "/", the id.</summary>
    public string UrlName => Id[0] + "/" + Id;
}

/// <summary>The naming, hashing and file formats the client reads, written from the builder's side.</summary>
public static class PublishFormats
{
    public const string ResTree = "res";
    public const string UiTree = "ui";
    public const string ContainerName = "data2/data.cdb";
    public const string TablePrefix = "data2/tables/";
    public static readonly byte[] ContainerMagic = { 0x9F, 0xDA, 0x01, 0x00 };

    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
    public static string Md5(string text) => Md5(Encoding.UTF8.GetBytes(text));

    /// <summary>Bundle id: MD5 of the tree, "/", and the lower-case bundle name.</summary>
    public static string BundleId(string tree, string name) => Md5(tree + "/" + name.ToLowerInvariant());

    /// <summary>Data and Lua id: MD5 of the plain relative name.</summary>
    public static string PlainId(string name) => Md5(name);

    public static byte[] Zlib(byte[] data)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        var bytes = ms.ToArray();
        // an empty input gives no stream at all; readers need a complete one
        return bytes.Length > 0 ? bytes : new byte[] { 0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01 };
    }

    /// <summary>A version list: the "|"-joined records, zlib-compressed.</summary>
    public static byte[] BuildList(IEnumerable<VerRecord> records, Func<VerRecord, string>? piece = null)
        => Zlib(Encoding.UTF8.GetBytes(string.Join("|", records.Select(piece ?? (r => r.Piece)))));

    /// <summary>A summary: the list's MD5 as served, ",", its version.</summary>
    public static string BuildInfo(byte[] list, string version) => Md5(list) + "," + version;

    public static uint NameHash(string name)
    {
        uint h = 0;
        foreach (char c in name) h = unchecked(h * 31 + c);
        return h;
    }

    /// <summary>A container's table records (whole, as bytes) keyed by table name; refuses a malformed container.</summary>
    public static List<(string name, byte[] record)> SplitContainer(byte[] file)
    {
        if (file.Length < 6 || !file.AsSpan(0, 4).SequenceEqual(ContainerMagic))
            throw new InvalidDataException(ContainerName + ": not a configuration container");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4));
        var list = new List<(string, byte[])>();
        int off = 6;
        while (off < file.Length)
        {
            if (off + 8 > file.Length) throw new InvalidDataException(ContainerName + ": record header cut at " + off);
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(off));
            if (len < 9 || off + len > file.Length) throw new InvalidDataException(ContainerName + ": bad record length at " + off);
            int zero = Array.IndexOf(file, (byte)0, off + 8, (int)len - 8);
            if (zero < 0) throw new InvalidDataException(ContainerName + ": record name not ended at " + off);
            var name = Encoding.UTF8.GetString(file, off + 8, zero - off - 8);
            list.Add((name, file.AsSpan(off, (int)len).ToArray()));
            off += (int)len;
        }
        if (list.Count != count) throw new InvalidDataException(ContainerName + ": count " + count + " but " + list.Count + " records");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (n, _) in list)
            if (!names.Add(n)) throw new InvalidDataException(ContainerName + ": table " + n + " twice");
        return list;
    }

    /// <summary>A container of the given records in container order (name hash, then name).</summary>
    public static byte[] BuildContainer(IEnumerable<(string name, byte[] record)> records)
    {
        var sorted = records.OrderBy(r => NameHash(r.name)).ThenBy(r => r.name, StringComparer.Ordinal).ToList();
        using var ms = new MemoryStream();
        ms.Write(ContainerMagic);
        Span<byte> cnt = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(cnt, checked((ushort)sorted.Count));
        ms.Write(cnt);
        foreach (var (_, r) in sorted) ms.Write(r);
        return ms.ToArray();
    }
}
