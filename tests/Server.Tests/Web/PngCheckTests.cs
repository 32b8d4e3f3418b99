/*
 * Hands FaceEndpoints.CheckPng one sound picture and several spoiled ones, and compares the reason
 * it returns with the expected one; null means the picture passed. Png encodes a real file of
 * random pixels, and the rows of Pictures damage it in one way apiece, with Taller and Crc forging
 * a header that still passes its checksum.
 */
using System.Buffers.Binary;
using System.Text;
using Realm.Server.Web;

namespace Realm.Server.Tests.Web;

/// <summary>What the face upload stores must be a picture a decoder takes, not bytes that look like one at both ends.</summary>
public sealed class PngCheckTests
{
    private static byte[] Png(int width, int height)
    {
        var px = new byte[width * height * 4];
        new Random(3).NextBytes(px);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG chunks carry, worked bit by bit: it starts from all ones and is inverted
    /// at the end.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }

        return ~c;
    }

    /// <summary>The header's height set to 128 and its CRC made right again: a sound header over the image data of a shorter picture.</summary>
    private static byte[] Taller(byte[] png)
    {
        var b = (byte[])png.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), 128);
        // After the 8 signature bytes come the chunk's length at 8, its type at 12, the width at
        // 16 and the height at 20. The CRC at 29 covers the type and 13 data bytes, hence 17 bytes
        // from 12.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(29), Crc(b.AsSpan(12, 17)));
        return b;
    }

    public static TheoryData<string, Func<byte[]>, string?> Pictures => new()
    {
        { "a sound picture", () => Png(128, 128), null },
        { "a header, an end and a page of HTML between", () =>
            {
                // The first 33 bytes are the signature and the whole header chunk (8 + 25), the
                // last 12 the empty end chunk.
                var good = Png(128, 128);
                return [.. good[..33], .. Encoding.ASCII.GetBytes("<html><body>" + new string('x', 1900) + "</body></html>"), .. good[^12..]];
            }, "PNG" },
        { "a damaged byte of the image data", () =>
            {
                var b = Png(128, 128);
                b[b.Length / 2] ^= 0x40;
                return b;
            }, "fails its CRC" },
        { "the image data of a shorter picture", () => Taller(Png(128, 100)), "of its scanlines" },
        { "bytes after the end", () => [.. Png(128, 128), 0, 1, 2], "bytes after its end" },
        { "another size", () => Png(64, 64), "not 128 × 128" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Only_a_whole_picture_of_the_face_size_passes(string what, Func<byte[]> picture, string? refusal)
    {
        var why = FaceEndpoints.CheckPng(picture());
        if (refusal is null) Assert.True(why is null, what + ": " + why);
        else Assert.True(why is not null && why.Contains(refusal, StringComparison.Ordinal), what + ": " + (why ?? "passed"));
    }
}
