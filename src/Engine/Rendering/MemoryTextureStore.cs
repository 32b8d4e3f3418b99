/*
 * Keeps each texture's size and RGBA bytes in a dictionary keyed by handle id. Create copies the
 * caller's pixels and hands out the id that the other calls look up; once Destroy has removed it,
 * Update returns silently and TryGetSize reports false with a zero size.
 */
namespace Realm.Engine.Rendering;

/// <summary>Textures kept as pixel arrays: the headless host's store, and what tests read back.</summary>
public sealed class MemoryTextureStore : ITextureStore
{
    private readonly Dictionary<int, (int W, int H, byte[] Pixels)> _textures = new();
    /// <summary>
    /// Incremented before use, so the first id is 1 and 0 stays free for TextureHandle.None.
    /// </summary>
    private int _next;

    public int Count => _textures.Count;

    public TextureHandle Create(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        // With empty input the array stays zeroed, which is transparent black.
        var pixels = new byte[width * height * 4];
        if (!rgba.IsEmpty)
        {
            if (rgba.Length != pixels.Length) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
            rgba.CopyTo(pixels);
        }
        var id = Interlocked.Increment(ref _next);
        _textures[id] = (width, height, pixels);
        return new TextureHandle(id);
    }

    public void Update(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Id, out var t)) return;
        if (x < 0 || y < 0 || x + width > t.W || y + height > t.H || rgba.Length < width * height * 4)
            throw new ArgumentOutOfRangeException(nameof(x), "update outside the texture");
        // Rows are copied singly because the texture may be wider than the patch: at x 2, y 1 in a
        // texture 8 wide, the first row lands at byte (1 * 8 + 2) * 4 = 40.
        for (var row = 0; row < height; row++)
            rgba.Slice(row * width * 4, width * 4).CopyTo(t.Pixels.AsSpan(((y + row) * t.W + x) * 4));
    }

    public void Destroy(TextureHandle texture) => _textures.Remove(texture.Id);

    public bool TryGetSize(TextureHandle texture, out int width, out int height)
    {
        if (_textures.TryGetValue(texture.Id, out var t)) { width = t.W; height = t.H; return true; }
        width = height = 0;
        return false;
    }

    /// <summary>The RGBA bytes of a texture, for tests.</summary>
    public byte[]? Pixels(TextureHandle texture) => _textures.TryGetValue(texture.Id, out var t) ? t.Pixels : null;
}
