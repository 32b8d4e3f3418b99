/*
 * Maps the engine's integer handles to raylib textures, which Create uploads and Adopt merely
 * registers. Both draw ids from one counter and share one table, so lookups treat them alike; only
 * Destroy and Dispose tell them apart, unloading the created ones. GL calls are made here, so the
 * window has to be open, and RaylibHost disposes the store before closing it.
 */
using Raylib_cs;
using Realm.Engine.Rendering;
using Texture2D = Raylib_cs.Texture2D;

namespace Realm.Engine.Raylib;

/// <summary>GPU textures behind the engine's handles.</summary>
internal sealed class RaylibTextureStore : ITextureStore, IDisposable
{
    private readonly Dictionary<int, Texture2D> _textures = new();
    /// <summary>
    /// Incremented before use, so the first id is 1 and a destroyed texture's id is not handed out
    /// again.
    /// </summary>
    private int _next;

    public unsafe TextureHandle Create(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        // Four bytes per pixel: 64x32 needs 8,192. An empty span is accepted and gives a
        // zero-filled, fully transparent texture.
        var size = width * height * 4;
        if (!rgba.IsEmpty && rgba.Length != size) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        var pixels = rgba.IsEmpty ? new byte[size] : rgba.ToArray();
        Texture2D texture;
        // The array is pinned only while raylib copies it to the GPU; the image borrows the
        // pointer and must not be unloaded.
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) throw new InvalidOperationException("the GPU refused a texture of " + width + "x" + height);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var id = ++_next;
        _textures[id] = texture;
        return new TextureHandle(id);
    }

    public unsafe void Update(TextureHandle handle, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // An unknown or destroyed handle is ignored, while a bad rectangle throws: x 60 with width
        // 8 passes the edge of a 64-wide texture. Pixel data longer than needed is accepted, and
        // the surplus is not read.
        if (!_textures.TryGetValue(handle.Id, out var texture)) return;
        if (x < 0 || y < 0 || x + width > texture.Width || y + height > texture.Height || rgba.Length < width * height * 4)
            throw new ArgumentOutOfRangeException(nameof(x), "update outside the texture");
        fixed (byte* p = rgba)
            Raylib_cs.Raylib.UpdateTextureRec(texture, new Rectangle(x, y, width, height), p);
    }

    public void Destroy(TextureHandle handle)
    {
        // Removing the id from _borrowed doubles as the test: an adopted texture only loses its
        // handle, and its owner still has to unload it.
        if (_textures.Remove(handle.Id, out var texture) && !_borrowed.Remove(handle.Id)) Raylib_cs.Raylib.UnloadTexture(texture);
    }

    public bool TryGetSize(TextureHandle handle, out int width, out int height)
    {
        if (_textures.TryGetValue(handle.Id, out var t)) { width = t.Width; height = t.Height; return true; }
        width = height = 0;
        return false;
    }

    /// <summary>
    /// Gives 0 for an unknown handle, which in GL means no texture.
    /// </summary>
    internal uint GlId(TextureHandle handle) => _textures.TryGetValue(handle.Id, out var t) ? t.Id : 0;

    internal Texture2D? Raw(TextureHandle handle) => _textures.TryGetValue(handle.Id, out var t) ? t : null;

    /// <summary>
    /// Ids from Adopt, each also a key in _textures until destroyed.
    /// </summary>
    private readonly HashSet<int> _borrowed = new();

    /// <summary>A handle for a texture raylib owns elsewhere (a render target's colour); never unloaded here.</summary>
    internal TextureHandle Adopt(Texture2D texture)
    {
        var id = ++_next;
        _textures[id] = texture;
        _borrowed.Add(id);
        return new TextureHandle(id);
    }

    public void Dispose()
    {
        foreach (var (id, t) in _textures)
            if (!_borrowed.Contains(id)) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
