using System.Buffers.Binary;
using System.IO.Compression;

namespace Realm.Server.Web;

/// <summary>
/// The structure of a PNG, checked as a decoder reads it: the signature, chunks whose lengths fit and whose CRCs
/// hold, a header of the expected size and a known pixel format, the palette a palette picture needs, one run of
/// image data that inflates to exactly the scanlines the header asks for (each with a known filter), and the end
/// chunk last. What a header, an end chunk and anything between them would pass by their bytes alone fails here.
/// </summary>
public static class PngCheck
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Null for a sound PNG of <paramref name="side"/> × <paramref name="side"/>; else why not.</summary>
    public static string? Check(ReadOnlySpan<byte> png, int side)
    {
        if (png.Length < 8 + 25 + 12 || !png[..8].SequenceEqual(Signature)) return "not a PNG";
        if (BinaryPrimitives.ReadUInt32BigEndian(png[8..]) != 13 || !png.Slice(12, 4).SequenceEqual("IHDR"u8)) return "PNG without its header";
        uint w = BinaryPrimitives.ReadUInt32BigEndian(png[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(png[20..]);
        if (w != side || h != side) return $"picture of {w} × {h}, not {side} × {side}";
        int depth = png[24], colour = png[25];
        if (SamplesPerPixel(colour, depth) is not { } samples) return $"PNG of an unknown pixel format (colour type {colour}, depth {depth})";
        if (png[26] != 0 || png[27] != 0 || png[28] > 1) return "PNG of an unknown compression, filter or interlace method";
        var interlaced = png[28] == 1;

        var data = new MemoryStream();
        bool palette = false, inData = false, dataDone = false;
        var at = 8;
        while (true)
        {
            if (png.Length - at < 12) return "PNG cut short";
            var length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > (uint)(png.Length - at - 12)) return "PNG chunk longer than the file";
            var type = png.Slice(at + 4, 4);
            var body = png.Slice(at + 8, (int)length);
            foreach (var b in type)
                if (b is not (>= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z')) return "PNG chunk with a name that is no name";
            if (Crc(png.Slice(at + 4, 4 + (int)length)) != BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]))
                return "PNG chunk " + System.Text.Encoding.ASCII.GetString(type) + " fails its CRC";
            at += 12 + (int)length;

            if (type.SequenceEqual("IHDR"u8))
            {
                if (at != 8 + 25) return "PNG with a second header";
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (inData || palette || length == 0 || length % 3 != 0 || length / 3 > 256) return "PNG with a misplaced or malformed palette";
                palette = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (dataDone) return "PNG whose image data is split by other chunks";
                inData = true;
                data.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                if (length != 0) return "PNG end chunk with data";
                if (at != png.Length) return "PNG with bytes after its end";
                break;
            }
            // an unknown chunk a decoder must understand (its name starts in capitals) cannot be shown
            else if (type[0] is >= (byte)'A' and <= (byte)'Z') return "PNG with an unknown critical chunk " + System.Text.Encoding.ASCII.GetString(type);

            if (inData && !type.SequenceEqual("IDAT"u8)) dataDone = true;
        }

        if (!inData) return "PNG without image data";
        if (colour == 3 && !palette) return "palette PNG without its palette";
        return CheckScanlines(data.ToArray(), side, samples * depth, interlaced);
    }

    /// <summary>Samples per pixel of a colour type at a bit depth the format allows; null otherwise.</summary>
    private static int? SamplesPerPixel(int colour, int depth) => (colour, depth) switch
    {
        (0, 1 or 2 or 4 or 8 or 16) => 1,
        (2, 8 or 16) => 3,
        (3, 1 or 2 or 4 or 8) => 1,
        (4, 8 or 16) => 2,
        (6, 8 or 16) => 4,
        _ => null,
    };

    /// <summary>The image data inflates to exactly the scanlines of the picture (each pass of an interlaced one), each led by a known filter.</summary>
    private static string? CheckScanlines(byte[] compressed, int side, int bitsPerPixel, bool interlaced)
    {
        var rows = new List<int>();
        if (!interlaced)
            for (var y = 0; y < side; y++) rows.Add(RowBytes(side, bitsPerPixel));
        else
            foreach (var (x0, y0, dx, dy) in new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) })
            {
                int pw = (side - x0 + dx - 1) / dx, ph = (side - y0 + dy - 1) / dy;
                if (pw == 0) continue;
                for (var y = 0; y < ph; y++) rows.Add(RowBytes(pw, bitsPerPixel));
            }

        var expected = rows.Sum(r => 1 + r);
        var plain = new byte[expected + 1];
        var got = 0;
        try
        {
            using var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
            int n;
            // one byte more than the scanlines: image data that inflates past them is refused too
            while (got < plain.Length && (n = z.Read(plain, got, plain.Length - got)) > 0) got += n;
        }
        catch (InvalidDataException)
        {
            return "PNG image data that does not inflate";
        }

        if (got != expected) return $"PNG image data of {got} bytes, not the {expected} of its scanlines";
        var at = 0;
        foreach (var r in rows)
        {
            if (plain[at] > 4) return "PNG scanline with an unknown filter " + plain[at];
            at += 1 + r;
        }

        return null;
    }

    private static int RowBytes(int width, int bitsPerPixel) => (width * bitsPerPixel + 7) / 8;

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }

        return t;
    }
}
