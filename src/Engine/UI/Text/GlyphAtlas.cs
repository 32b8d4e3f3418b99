using System.Numerics;
using Realm.Engine.Rendering;

namespace Realm.Engine.UI;

/// <summary>A glyph in an atlas page: its texture and uv, bitmap size and offset from the pen (pixels, y down).</summary>
public readonly record struct GlyphEntry(TextureHandle Texture, int Page, Vector4 Uv, int Width, int Height, int OffsetX, int OffsetY)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}

/// <summary>
/// Glyph bitmaps rasterised when first drawn and packed in shelves into RGBA pages (white, coverage as alpha);
/// a full page opens the next, so a large CJK set never needs one giant atlas. Changed rows reach the texture
/// store on <see cref="Flush"/>, once per canvas drawn.
/// </summary>
public sealed class GlyphAtlas
{
    public const int DefaultPageSize = 1024;
    /// <summary>Glyphs are rasterised at most this many pixels tall; larger text scales the bitmap.</summary>
    public const int MaxPixelSize = 200;

    private sealed class Page
    {
        public TextureHandle Texture;
        public byte[] Pixels = null!;
        public int ShelfY, ShelfHeight, CursorX;
        public int DirtyMin = int.MaxValue, DirtyMax = -1;
    }

    private readonly ITextureStore _store;
    private readonly List<Page> _pages = new();
    /// <summary>
    /// Glyphs the table has room for from the start: about what a first page holds at the interface's usual sizes
    /// (a 20 to 24 pixel glyph with its padding, 40 to 50 to a row and as many rows). Play meets new glyphs for
    /// minutes (names, chat lines); the table growing under one of them made a frame of tens of kilobytes.
    /// </summary>
    internal const int FirstRoom = 2048;

    private readonly Dictionary<(int Font, int Glyph, int Pixels), GlyphEntry> _entries = new(FirstRoom);
    private byte[] _coverage = new byte[64 * 64];

    public GlyphAtlas(ITextureStore store, int pageSize = DefaultPageSize)
    {
        if (pageSize < 64) throw new ArgumentOutOfRangeException(nameof(pageSize), pageSize, "pages are at least 64 pixels");
        _store = store;
        PageSize = pageSize;
    }

    public int PageSize { get; }
    public int PageCount => _pages.Count;
    public int GlyphCount => _entries.Count;
    public TextureHandle PageTexture(int page) => _pages[page].Texture;

    /// <summary>The glyph at a raster size, rasterised and packed on first use.</summary>
    public GlyphEntry Get(Font font, int glyph, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        var key = (font.Id, glyph, pixelSize);
        if (_entries.TryGetValue(key, out var entry)) return entry;
        font.Rasterize(glyph, pixelSize, ref _coverage, out var w, out var h, out var ox, out var oy);
        entry = w == 0 ? new GlyphEntry(TextureHandle.None, -1, default, 0, 0, ox, oy) : Pack(w, h, ox, oy);
        _entries[key] = entry;
        return entry;
    }

    /// <summary>
    /// Rasterises ahead of drawing the glyphs a text will need at a raster size, so a first frame of that text does
    /// not pay for them. Returns how many glyphs were new to the atlas.
    /// </summary>
    public int Prepare(Font font, string text, int pixelSize)
    {
        ArgumentNullException.ThrowIfNull(font);
        var before = _entries.Count;
        foreach (var rune in text.EnumerateRunes())
            Get(font, font.GlyphIndex(rune.Value), pixelSize);
        return _entries.Count - before;
    }

    private GlyphEntry Pack(int w, int h, int ox, int oy)
    {
        const int pad = 1;
        if (w + pad > PageSize || h + pad > PageSize) return new GlyphEntry(TextureHandle.None, -1, default, 0, 0, ox, oy);
        var page = _pages.Count > 0 ? _pages[^1] : null;
        if (page is not null && page.CursorX + w + pad > PageSize)
        {
            page.ShelfY += page.ShelfHeight;
            page.ShelfHeight = 0;
            page.CursorX = 0;
        }
        if (page is null || page.ShelfY + h + pad > PageSize)
        {
            // the table grows with a page, in the frame that makes the page's pixels anyway: room for as many glyphs
            // again as the pages so far hold
            _entries.EnsureCapacity(2 * _entries.Count);
            page = new Page { Pixels = new byte[PageSize * PageSize * 4] };
            page.Texture = _store.Create(PageSize, PageSize, default);
            _pages.Add(page);
        }
        var x = page.CursorX + pad;
        var y = page.ShelfY + pad;
        for (var row = 0; row < h; row++)
        {
            var dst = ((y + row) * PageSize + x) * 4;
            for (var col = 0; col < w; col++, dst += 4)
            {
                page.Pixels[dst] = 255;
                page.Pixels[dst + 1] = 255;
                page.Pixels[dst + 2] = 255;
                page.Pixels[dst + 3] = _coverage[row * w + col];
            }
        }
        page.CursorX += w + pad;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h + pad);
        page.DirtyMin = Math.Min(page.DirtyMin, y);
        page.DirtyMax = Math.Max(page.DirtyMax, y + h);
        float s = PageSize;
        return new GlyphEntry(page.Texture, _pages.Count - 1, new Vector4(x / s, y / s, (x + w) / s, (y + h) / s), w, h, ox, oy);
    }

    /// <summary>Sends the rows changed since the last flush to the texture store.</summary>
    public void Flush()
    {
        foreach (var page in _pages)
        {
            if (page.DirtyMax < 0) continue;
            var rows = page.DirtyMax - page.DirtyMin;
            _store.Update(page.Texture, 0, page.DirtyMin, PageSize, rows, page.Pixels.AsSpan(page.DirtyMin * PageSize * 4, rows * PageSize * 4));
            page.DirtyMin = int.MaxValue;
            page.DirtyMax = -1;
        }
    }
}
