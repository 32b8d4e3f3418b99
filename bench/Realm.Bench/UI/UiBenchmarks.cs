/*
 * Measures interface drawing without a window, in two parts. UiFrameBench builds a screen of
 * grouped images and texts, records the quads it produces, and compares layout and draw-list
 * building with adding those recorded quads directly. GlyphFirstDisplayBench passes the same glyph
 * indices to StbTrueType alone and to GlyphAtlas, which also packs and uploads them. In both
 * classes the baseline is derived from the same input as the measured code, so Setup has to
 * prepare that shared data first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using StbTrueTypeSharp;

namespace Realm.Bench.UI;

/// <summary>
/// One frame of a busy screen: layout and draw-list build of 1,500 images in layout groups and texts of 5,000
/// glyphs (glyphs already in the atlas), against filling a draw list with the same number of ready-made quads.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class UiFrameBench
{
    private HeadlessHost _host = null!;
    private IOverlayProducer _canvas = null!;
    private readonly OverlayDrawList _list = new();
    /// <summary>
    /// The quads of the built screen, flattened to AddQuad's arguments, so the baseline does no
    /// layout or text work.
    /// </summary>
    private (Vector2 Pos, Vector2 Size, Vector4 Uv, Color Color, TextureHandle Tex)[] _flat = null!;
    private int _quads;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { EchoLogToConsole = false, MakeCurrent = false, PersistentDataPath = Path.GetTempPath() });
        var engine = _host.Engine;
        var ui = Ui.Use(engine);
        ui.DefaultFont = Font.Load(FontFiles.FindDefault(null, null) ?? throw new InvalidOperationException("font not found"));
        var canvas = Ui.CreateCanvas(engine);
        // 30 rows of 50 cells in vertical and horizontal groups
        var list = Ui.CreateElement(canvas, "List", Vector2.Zero, new Vector2(1200, 700));
        var v = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlHeight = v.ChildControlWidth = true;
        for (var r = 0; r < 30; r++)
        {
            var row = Ui.CreateElement(list, "Row" + r);
            var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            h.ChildControlHeight = h.ChildControlWidth = true;
            h.Spacing = 2;
            for (var c = 0; c < 50; c++)
                Ui.CreateElement(row, "C" + c).SceneObject.AddComponent<Image>().Color = new Color(c / 50f, r / 30f, 0.5f);
        }
        // 100 texts of 50 characters, Chinese and Latin
        const string sample = "正在检查版本 Checking the version 资源更新中，请稍候。";
        for (var t = 0; t < 100; t++)
        {
            var text = Ui.CreateElement(canvas, "T" + t, new Vector2(-500 + t % 4 * 300, 300 - t / 4 * 25), new Vector2(300, 25)).SceneObject.AddComponent<Text>();
            text.FontSize = 14;
            // The sample has 38 characters, too few for one text, so it is doubled to 76 and cut
            // to 50.
            text.Value = string.Concat(Enumerable.Repeat(sample, 2))[..50];
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }
        _canvas = canvas;
        // This first build puts the glyphs in the atlas before measuring starts, and its output is
        // the source for the flat copy.
        _canvas.BuildOverlay(engine, _list);
        _quads = _list.QuadCount;
        _flat = new (Vector2, Vector2, Vector4, Color, TextureHandle)[_quads];
        var verts = _list.Vertices;
        var tex = new TextureHandle[_quads];
        // Spreads each batch's texture over its quads. A quad takes 6 indices, so a batch with
        // FirstIndex 12 and IndexCount 18 covers quads 2, 3 and 4.
        foreach (var b in _list.Batches)
            for (var i = b.FirstIndex / 6; i < (b.FirstIndex + b.IndexCount) / 6; i++) tex[i] = b.Texture;
        for (var q = 0; q < _quads; q++)
        {
            // A quad has 4 vertices in a row, and the first and third are opposite corners. Their
            // difference gives the size, and their two texture coordinates fill the Vector4. The
            // colour is read from the first corner alone.
            var p0 = verts[q * 4];
            var p2 = verts[q * 4 + 2];
            _flat[q] = (p0.Position, p2.Position - p0.Position, new Vector4(p0.Uv, p2.Uv.X, p2.Uv.Y), p0.Color, tex[q]);
        }
        // Stops the run if the screen came out too small, for example with texts that drew
        // nothing, since the comparison would then mean little.
        if (_quads < 6000) throw new InvalidOperationException("expected about 6,500 quads, built " + _quads);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "flat fill of the same quads")]
    public int FlatFill()
    {
        // The list is shared with LayoutAndDraw and emptied before filling, so quads do not pile
        // up from one call to the next.
        _list.Clear();
        foreach (var q in _flat) _list.AddQuad(q.Pos, q.Size, q.Uv, q.Color, q.Tex);
        return _list.QuadCount;
    }

    [Benchmark(Description = "UI layout alone")]
    public int LayoutAlone()
    {
        // Forces the rebuild from the canvas root, so layout work is done even though nothing
        // changed since the last call.
        LayoutUtility.ForceRebuildLayoutImmediate(((Canvas)_canvas).RectTransform);
        return 0;
    }

    [Benchmark(Description = "UI layout + draw list")]
    public int LayoutAndDraw()
    {
        _list.Clear();
        _canvas.BuildOverlay(_host.Engine, _list);
        return _list.QuadCount;
    }
}

/// <summary>
/// The first display of 3,500 distinct Chinese glyphs at 24 px: rasterise and pack into atlas pages and upload,
/// against StbTrueType rasterising the same glyphs into one scratch buffer.
/// </summary>
[ShortRunJob]
public class GlyphFirstDisplayBench
{
    private Font _font = null!;
    private int[] _glyphs = null!;
    private GlyphAtlas _atlas = null!;
    private StbTrueType.stbtt_fontinfo _info = null!;
    private byte[] _fontBytes = null!;
    private System.Runtime.InteropServices.GCHandle _pin;
    private float _scale;
    private readonly byte[] _scratch = new byte[256 * 256];

    [GlobalSetup]
    public unsafe void Setup()
    {
        var path = FontFiles.FindDefault(null, null) ?? throw new InvalidOperationException("font not found");
        _font = Font.Load(path);
        var glyphs = new List<int>();
        for (var cp = 0x4E00; glyphs.Count < 3500; cp++)
            if (_font.GlyphIndex(cp) is var g and > 0) glyphs.Add(g);
        _glyphs = glyphs.ToArray();
        _fontBytes = File.ReadAllBytes(path);
        // StbTrueType keeps a raw pointer into these bytes, so the array must stay pinned until
        // the last benchmark has run. Freeing the handle earlier would let the collector move it.
        _pin = System.Runtime.InteropServices.GCHandle.Alloc(_fontBytes, System.Runtime.InteropServices.GCHandleType.Pinned);
        var data = (byte*)_pin.AddrOfPinnedObject();
        _info = new StbTrueType.stbtt_fontinfo();
        StbTrueType.stbtt_InitFont(_info, data, StbTrueType.stbtt_GetFontOffsetForIndex(data, 0));
        // Scales the em square to 24 pixels, the same size that RasteriseAndPack asks of the
        // atlas.
        _scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 24);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _font.Dispose();
        _pin.Free();
    }

    // both run once per iteration, so their ratio compares like with like
    [IterationSetup]
    public void FreshAtlas() => _atlas = new GlyphAtlas(new MemoryTextureStore());

    [Benchmark(Baseline = true, Description = "StbTrueType rasterising alone")]
    public unsafe int StbAlone()
    {
        var sum = 0;
        fixed (byte* output = _scratch)
        {
            foreach (var g in _glyphs)
            {
                int x0, y0, x1, y1;
                StbTrueType.stbtt_GetGlyphBitmapBox(_info, g, _scale, _scale, &x0, &y0, &x1, &y1);
                // The row stride equals the glyph's width, and each bitmap overwrites the start of
                // the scratch buffer. The buffer holds 65,536 bytes, so a larger pixel size needs
                // width times height checked against that.
                StbTrueType.stbtt_MakeGlyphBitmap(_info, output, x1 - x0, y1 - y0, x1 - x0, _scale, _scale, g);
                // Summing the widths gives the method a result to return, so the work is not
                // optimised away.
                sum += x1 - x0;
            }
        }
        return sum;
    }

    [Benchmark(Description = "glyph atlas: rasterise, pack, upload")]
    public int RasteriseAndPack()
    {
        foreach (var g in _glyphs) _atlas.Get(_font, g, 24);
        // Flush ends the measured work, after the whole set of glyphs has been requested.
        _atlas.Flush();
        return _atlas.PageCount;
    }
}
