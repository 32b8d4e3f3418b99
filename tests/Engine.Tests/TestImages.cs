using Realm.Tests.Shared;

namespace Realm.Engine.Tests;

/// <summary>Small images for bundle and sprite fixtures.</summary>
internal static class TestImages
{
    /// <summary>A PNG of one opaque colour.</summary>
    public static byte[] SolidPng(int w, int h, byte r, byte g, byte b)
    {
        var px = SolidRgba(w, h, r, g, b);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>The RGBA pixels of one opaque colour.</summary>
    public static byte[] SolidRgba(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++) { px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b; px[i * 4 + 3] = 255; }
        return px;
    }

    /// <summary>Writes a window capture as a PNG, to look at.</summary>
    public static void SavePng(string path, Raylib.RgbaImage image)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        ShotFile.WritePng(path, image.Pixels, image.Width, image.Height);
    }
}
