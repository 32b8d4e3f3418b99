using System.IO.Compression;

namespace Realm.Formats;

/// <summary>zlib (RFC 1950) as the published files carry it.</summary>
public static class Zlib
{
    /// <summary>The stream of an empty input: the framework writes nothing at all for one, and readers need a complete stream.</summary>
    public static ReadOnlySpan<byte> Empty => [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];

    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return Empty.ToArray();
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return ms.ToArray();
    }
}
