/*
 * Holds an RGBA picture as a byte array, four bytes a pixel and row by row, with simple drawing
 * methods and a PNG encoder. Shapes reach the pixels in one of two ways: FillRect and Blit replace
 * them through Set, while BlendRect, Disc and Ring mix with them through Blend. Both skip points
 * outside the image, so a shape may hang over the edge. Rgba is the colour passed between them,
 * with alpha kept apart from the colour channels, not multiplied in.
 */
using StbImageWriteSharp;

namespace Realm.ContentGen;

/// <summary>An RGBA image drawn in memory and encoded as PNG.</summary>
public sealed class Image
{
    /// <param name="maxSize">Textures of the pack stay within 512 px; previews may be larger.</param>
    public Image(int width, int height, int maxSize = 512)
    {
        if (width < 1 || height < 1 || width > maxSize || height > maxSize) throw new ArgumentOutOfRangeException(nameof(width), $"images stay within {maxSize} px");
        Width = width;
        Height = height;
        // Zeroed bytes mean that a new image is transparent black.
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public void Set(int x, int y, Rgba c)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison covers both
        // sides. Without it, x = -1 would write the last pixel of the row above.
        if ((uint)x >= Width || (uint)y >= Height) return;
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    public Rgba Get(int x, int y)
    {
        // No bounds check here: the caller must stay inside, as x = Width would read the next
        // row's first pixel.
        var i = (y * Width + x) * 4;
        return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Alpha-blends <paramref name="c"/> over the pixel.</summary>
    public void Blend(int x, int y, Rgba c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        var d = Get(x, y);
        var a = c.A / 255f;
        // Colours are weighted by alpha and divided by the result's alpha, so over an empty pixel
        // the colour comes out as c's own, not darkened by the black beneath. When both alphas are
        // 0, the test for outA avoids dividing by zero.
        var outA = a + d.A / 255f * (1 - a);
        Set(x, y, outA <= 0 ? new Rgba(0, 0, 0, 0) : new Rgba(
            (byte)((c.R * a + d.R * d.A / 255f * (1 - a)) / outA),
            (byte)((c.G * a + d.G * d.A / 255f * (1 - a)) / outA),
            (byte)((c.B * a + d.B * d.A / 255f * (1 - a)) / outA),
            (byte)(outA * 255)));
    }

    public void Fill(Rgba c) => FillRect(0, 0, Width, Height, c);

    public void FillRect(int x0, int y0, int w, int h, Rgba c)
    {
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++) Set(x, y, c);
    }

    public void BlendRect(int x0, int y0, int w, int h, Rgba c)
    {
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++) Blend(x, y, c);
    }

    /// <summary>An anti-aliased disc.</summary>
    public void Disc(float cx, float cy, float r, Rgba c)
    {
        for (var y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
            for (var x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Distance is taken from the pixel's centre, and coverage falls from 1 to 0 over
                // one pixel: for radius 5 it is 1 at 4.5, 0.5 at 5 and 0 at 5.5.
                var cover = Math.Clamp(r - d + 0.5f, 0, 1);
                if (cover > 0) Blend(x, y, c with { A = (byte)(c.A * cover) });
            }
    }

    public void Ring(float cx, float cy, float r, float width, Rgba c)
    {
        for (var y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
            for (var x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // r is the outer radius, and the band's middle lies half a width inside it. With r
                // 62 and width 4 the middle is at 60, and coverage is half at 58 and 62.
                var cover = Math.Clamp(width / 2 - MathF.Abs(d - (r - width / 2)) + 0.5f, 0, 1);
                if (cover > 0) Blend(x, y, c with { A = (byte)(c.A * cover) });
            }
    }

    /// <summary>Adds per-pixel noise of amplitude <paramref name="amount"/> to the colour channels.</summary>
    /// <summary>Adds noise of amplitude <paramref name="amount"/> to the colour channels, in 4-pixel blocks
    /// (coarse grain reads as cloth and stone at these sizes and keeps the PNG small).</summary>
    public void Noise(Rng rng, int amount)
    {
        for (var by = 0; by < Height; by += 4)
            for (var bx = 0; bx < Width; bx += 4)
            {
                // One draw serves a whole block and its three colour channels, so the grain
                // changes brightness evenly.
                var n = rng.Int(-amount, amount + 1);
                for (var y = by; y < Math.Min(Height, by + 4); y++)
                    for (var x = bx; x < Math.Min(Width, bx + 4); x++)
                    {
                        var i = (y * Width + x) * 4;
                        // Clamped before the cast, since 250 + 12 would otherwise wrap to 6. Alpha
                        // is left alone.
                        for (var k = 0; k < 3; k++) Pixels[i + k] = (byte)Math.Clamp(Pixels[i + k] + n, 0, 255);
                    }
            }
    }

    /// <summary>
    /// Copies alpha too, so transparent source pixels erase what lies under them.
    /// </summary>
    public void Blit(Image src, int dx, int dy)
    {
        for (var y = 0; y < src.Height; y++)
            for (var x = 0; x < src.Width; x++) Set(dx + x, dy + y, src.Get(x, y));
    }

    public byte[] EncodePng()
    {
        using var ms = new MemoryStream();
        var opaque = true;
        // Stops at the first pixel that isn't fully opaque; only a wholly opaque image drops its
        // alpha channel for a smaller file.
        for (var i = 3; i < Pixels.Length && opaque; i += 4) opaque = Pixels[i] == 255;
        if (opaque)
        {
            var rgb = new byte[Width * Height * 3];
            for (int i = 0, j = 0; i < Pixels.Length; i += 4, j += 3) { rgb[j] = Pixels[i]; rgb[j + 1] = Pixels[i + 1]; rgb[j + 2] = Pixels[i + 2]; }
            new ImageWriter().WritePng(rgb, Width, Height, ColorComponents.RedGreenBlue, ms);
        }
        else
        {
            new ImageWriter().WritePng(Pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, ms);
        }
        return ms.ToArray();
    }
}

public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Reads 0xRRGGBB, so 0xD8B060 gives 216, 176, 96. The top byte is ignored; alpha is its own
    /// argument.
    /// </summary>
    public static Rgba Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    /// <summary>
    /// Factors above 1 brighten up to the clamp, 224 * 1.2 giving 255, and alpha stays as it is.
    /// </summary>
    public Rgba Scale(float k) => new((byte)Math.Clamp(R * k, 0, 255), (byte)Math.Clamp(G * k, 0, 255), (byte)Math.Clamp(B * k, 0, 255), A);

    /// <summary>
    /// Expects t from 0 to 1 and doesn't clamp it; fractions are cut off, alpha included.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
}
