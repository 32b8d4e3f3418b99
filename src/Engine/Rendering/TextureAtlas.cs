/*
 * Builds one image out of many and tells the caller where each landed. Pack turns its inputs into
 * a working array of sizes and pixels, then loops: TryLayout looks for an atlas size, testing each
 * candidate width with Shelves, and on success Blit copies the pixels and the positions become
 * fractions. On failure Halve replaces the entries of the working array, so the source textures
 * keep their pixels. An empty list gives a 1 by 1 atlas and no rectangles.
 */
using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.Rendering;

/// <summary>
/// Packs textures into one of at most <c>maxSize</c> pixels a side (power-of-two sides), in shelves by height.
/// When they do not fit, every texture is halved (box filter) and packing starts over. Pixels stay uncompressed
/// RGBA. A missing texture packs as a small white cell.
/// </summary>
public static class TextureAtlas
{
    /// <summary>The atlas and, per input in order, its rectangle as (x, y, width, height) fractions, y from the top.</summary>
    public static (Texture2D Atlas, Vector4[] Rects) Pack(string name, IReadOnlyList<Texture2D?> textures, int maxSize = 512, int padding = 0, IReadOnlyList<Color>? tints = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSize, 1);
        var images = new (int W, int H, byte[] Px)[textures.Count];
        for (var i = 0; i < images.Length; i++)
        {
            var t = textures[i];
            images[i] = t is null ? (4, 4, White(4, 4)) : (t.Width, t.Height, t.Pixels);
            // Tint returns a new array, so the texture's own pixels stay as they were. Inputs
            // beyond the end of the tint list are left untinted.
            if (tints is not null && i < tints.Count && tints[i] != Color.White) images[i] = (images[i].W, images[i].H, Tint(images[i].Px, tints[i]));
        }
        while (true)
        {
            if (TryLayout(images, maxSize, padding, out var w, out var h, out var at))
                return (Blit(name, images, w, h, at), at.Select((p, i) => new Vector4((float)p.X / w, (float)p.Y / h, (float)images[i].W / w, (float)images[i].H / h)).ToArray());
            // All images shrink together, which keeps their relative sizes; the rectangles are
            // later computed from these reduced sizes.
            for (var i = 0; i < images.Length; i++) images[i] = Halve(images[i]);
        }
    }

    private static bool TryLayout((int W, int H, byte[] Px)[] images, int maxSize, int padding, out int width, out int height, out (int X, int Y)[] at)
    {
        // Tallest first, so the first image on a shelf sets its height and later ones fit under
        // it. The index breaks ties, which makes the layout repeatable.
        var order = Enumerable.Range(0, images.Length).OrderByDescending(i => images[i].H).ThenByDescending(i => images[i].W).ThenBy(i => i).ToArray();
        // The area only gives a starting width. For 64x64 and two 32x32 without padding it is
        // 6144, so width stops at 128; all three fit on one shelf and the atlas is 128x64.
        long area = images.Sum(im => (long)(im.W + padding) * (im.H + padding));
        width = 1;
        while ((long)width * width < area && width < maxSize) width *= 2;
        // A long strip can be wider than the root of the area: 256x4 alone starts at 32 and must
        // grow to 256.
        foreach (var im in images) while (width < im.W && width < maxSize) width *= 2;
        at = new (int, int)[images.Length];
        for (; width <= maxSize; width *= 2)
        {
            if (Shelves(images, order, width, padding, at, out var used) && used <= maxSize)
            {
                height = 1;
                while (height < used) height *= 2;
                return true;
            }
        }
        width = height = 0;
        return false;
    }

    private static bool Shelves((int W, int H, byte[] Px)[] images, int[] order, int width, int padding, (int X, int Y)[] at, out int usedHeight)
    {
        int x = 0, y = 0, shelf = 0;
        usedHeight = 0;
        foreach (var i in order)
        {
            var (w, h, _) = images[i];
            if (w > width) return false;
            // Padding lies between cells only, so an image may end exactly at the right edge.
            if (x + w > width) { y += shelf + padding; x = 0; shelf = 0; }
            at[i] = (x, y);
            x += w + padding;
            shelf = Math.Max(shelf, h);
            usedHeight = Math.Max(usedHeight, y + h);
        }
        return true;
    }

    private static Texture2D Blit(string name, (int W, int H, byte[] Px)[] images, int w, int h, (int X, int Y)[] at)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < images.Length; i++)
        {
            var (iw, ih, src) = images[i];
            // Rows are contiguous in the source but lie a full atlas width apart in the target.
            // Pixels no image covers stay zero, that is transparent.
            for (var row = 0; row < ih; row++)
                Buffer.BlockCopy(src, row * iw * 4, px, ((at[i].Y + row) * w + at[i].X) * 4, iw * 4);
        }
        return new Texture2D(name, w, h, px);
    }

    private static (int, int, byte[]) Halve((int W, int H, byte[] Px) im)
    {
        var (w, h, src) = im;
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        var dst = new byte[nw * nh * 4];
        for (var y = 0; y < nh; y++)
            for (var x = 0; x < nw; x++)
                for (var c = 0; c < 4; c++)
                {
                    int sum = 0, n = 0;
                    for (var dy = 0; dy < 2; dy++)
                        for (var dx = 0; dx < 2; dx++)
                        {
                            // The clamp matters when a side is 1, where the same pixel is read
                            // twice. An odd side drops its last line: 5 becomes 2, reading columns
                            // 0 to 3.
                            int sx = Math.Min(w - 1, x * 2 + dx), sy = Math.Min(h - 1, y * 2 + dy);
                            sum += src[(sy * w + sx) * 4 + c];
                            n++;
                        }
                    // Adding half of n rounds to nearest: a sum of 6 gives (6 + 2) / 4 = 2.
                    dst[(y * nw + x) * 4 + c] = (byte)((sum + n / 2) / n);
                }
        return (nw, nh, dst);
    }

    private static byte[] White(int w, int h)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, (byte)255);
        return px;
    }

    private static byte[] Tint(byte[] src, Color c)
    {
        var dst = new byte[src.Length];
        for (var i = 0; i < src.Length; i += 4)
        {
            // The cast truncates, so 0.5 is added to round; the clamp stops factors above 1 from
            // wrapping round the byte.
            dst[i] = (byte)Math.Clamp(src[i] * c.R + 0.5f, 0, 255);
            dst[i + 1] = (byte)Math.Clamp(src[i + 1] * c.G + 0.5f, 0, 255);
            dst[i + 2] = (byte)Math.Clamp(src[i + 2] * c.B + 0.5f, 0, 255);
            dst[i + 3] = (byte)Math.Clamp(src[i + 3] * c.A + 0.5f, 0, 255);
        }
        return dst;
    }
}
