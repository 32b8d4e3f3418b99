using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Realm.Engine.UI;

/// <summary>
/// A TrueType font (or one face of a collection) for UI text: metrics for layout in any size, glyph bitmaps on demand.
/// Sizes are em sizes: a size of 20 makes the em square 20 units tall.
/// </summary>
public sealed unsafe class Font : IDisposable
{
    private static int s_nextId;
    private byte* _data;
    private readonly stbtt_fontinfo _info = new();
    private readonly float _emScale;
    private readonly int _ascent, _descent, _lineGap;
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly Dictionary<int, int> _advanceOf = new();

    private Font(string name, byte[] bytes, int faceIndex)
    {
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
        // stb keeps a pointer into the data for as long as the font lives
        _data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.AsSpan().CopyTo(new Span<byte>(_data, bytes.Length));
        var offset = stbtt_GetFontOffsetForIndex(_data, faceIndex);
        if (offset < 0 || offset >= bytes.Length || stbtt_InitFont(_info, _data, offset) == 0)
        {
            NativeMemory.Free(_data);
            _data = null;
            throw new InvalidDataException("'" + name + "' is not a TrueType font (face " + faceIndex + ")");
        }
        _emScale = stbtt_ScaleForMappingEmToPixels(_info, 1);
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        _ascent = ascent;
        _descent = descent;
        _lineGap = lineGap;
    }

    public string Name { get; }
    internal int Id { get; }

    public static Font Load(string path, int faceIndex = 0) => FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), faceIndex);

    public static Font FromBytes(string name, byte[] bytes, int faceIndex = 0)
    {
        if (bytes.Length < 12) throw new InvalidDataException("'" + name + "' is too short for a font");
        return new Font(name, bytes, faceIndex);
    }

    /// <summary>Height above the baseline at <paramref name="size"/>.</summary>
    public float Ascent(float size) => _ascent * _emScale * size;
    /// <summary>Depth below the baseline at <paramref name="size"/>, positive.</summary>
    public float Descent(float size) => -_descent * _emScale * size;
    /// <summary>Baseline to baseline at <paramref name="size"/>.</summary>
    public float LineHeight(float size) => (_ascent - _descent + _lineGap) * _emScale * size;

    /// <summary>The glyph of a code point; 0 (the font's missing-glyph box) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphOf.TryGetValue(codepoint, out var g)) return g;
        g = _data is null ? 0 : stbtt_FindGlyphIndex(_info, codepoint);
        _glyphOf[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The advance of a glyph at <paramref name="size"/>.</summary>
    public float Advance(int glyph, float size)
    {
        if (!_advanceOf.TryGetValue(glyph, out var advance))
        {
            int adv, lsb;
            stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
            advance = adv;
            _advanceOf[glyph] = advance;
        }
        return advance * _emScale * size;
    }

    /// <summary>
    /// Renders a glyph at <paramref name="pixelSize"/> into <paramref name="coverage"/> (grown as needed), one byte
    /// per pixel; offsets place the bitmap's top left relative to the pen on the baseline, y down.
    /// </summary>
    internal void Rasterize(int glyph, float pixelSize, ref byte[] coverage, out int width, out int height, out int offsetX, out int offsetY)
    {
        var scale = _emScale * pixelSize;
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        width = x1 - x0;
        height = y1 - y0;
        offsetX = x0;
        offsetY = y0;
        if (width <= 0 || height <= 0)
        {
            width = height = 0;
            return;
        }
        if (coverage.Length < width * height) coverage = new byte[Math.Max(width * height, coverage.Length * 2)];
        fixed (byte* output = coverage)
            stbtt_MakeGlyphBitmap(_info, output, width, height, width, scale, scale, glyph);
    }

    public void Dispose()
    {
        if (_data is null) return;
        NativeMemory.Free(_data);
        _data = null;
    }
}

/// <summary>Where the default font file lives.</summary>
public static class FontFiles
{
    public const string DefaultFileName = "wqy-microhei.ttc";

    /// <summary>The explicit path, else "fonts" of the package, else content/fonts in a folder above the program (a source tree).</summary>
    public static string? FindDefault(string? explicitPath, string? packagePath)
    {
        if (!string.IsNullOrEmpty(explicitPath)) return File.Exists(explicitPath) ? explicitPath : null;
        if (!string.IsNullOrEmpty(packagePath))
        {
            var inPackage = Path.Combine(packagePath, "fonts", DefaultFileName);
            if (File.Exists(inPackage)) return inPackage;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "fonts", DefaultFileName);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
