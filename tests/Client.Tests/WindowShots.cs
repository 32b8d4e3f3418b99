using Realm.Engine.Raylib;

namespace Realm.Client.Tests;

/// <summary>Window captures as PNG bytes, for the captures a person looks at.</summary>
internal static class WindowShots
{
    public static byte[] Png(RgbaImage image)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
