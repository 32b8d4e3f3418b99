using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.UI;

/// <summary>
/// A text element. Without a font of its own it uses the UI's default font; with no font at all it draws a box per
/// character (and logs once), so a missing font shows rather than hides the text.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private Font? _font;
    private float _fontSize = 14;
    private TextAnchor _alignment;
    private float _lineSpacing = 1;
    private HorizontalWrapMode _horizontal;
    private VerticalWrapMode _vertical;
    private bool _rich = true;
    // the layout and the glyphs' quads, taken at the first layout from those a destroyed text left (a plate, a
    // drop's label, a row that went) and handed on again when this one is destroyed; see TextStorage
    private TextLayout? _layout;
    private List<UiQuad>? _glyphQuads;
    private bool _storageGone;
    private TextSettings _laidOutWith;
    private int _laidOutVersion;
    private UiRect _laidOutRect;
    // a text written in place (WriteValue): its characters, in storage kept for the next writing and grown only when
    // a longer text comes; the string Value hands out is made from them when it is read. A length of -1: the value
    // is the string.
    private char[] _written = [];
    private int _writtenLength = -1;
    // moves with every change of the characters: the layout and the measures are of one version
    private int _valueVersion = 1;

    private ReadOnlySpan<char> ValueChars => _writtenLength >= 0 ? _written.AsSpan(0, _writtenLength) : _text.AsSpan();
    // measuring needs only a layout's sizes for the moment it is read: one layout of the thread serves every text
    [ThreadStatic] private static TextLayout? t_measure;
    private static TextLayout Measurer => t_measure ??= new TextLayout();

    public string Value
    {
        get
        {
            if (_writtenLength >= 0)
            {
                _text = new string(_written, 0, _writtenLength);
                _writtenLength = -1;
            }
            return _text;
        }
        set
        {
            value ??= "";
            if (ValueChars.SequenceEqual(value))
            {
                // the same characters: kept as the string the caller holds, nothing to lay out again
                if (_writtenLength >= 0) (_text, _writtenLength) = (value, -1);
                return;
            }
            _text = value;
            _writtenLength = -1;
            ValueChanged();
        }
    }

    /// <summary>
    /// Sets the value to the characters of <paramref name="value"/> without a string of their own: a view that
    /// writes its numbers again and again (a debug view, a timer) lays them out from storage the text keeps.
    /// </summary>
    public void WriteValue(System.Text.StringBuilder value)
    {
        if (value.Equals(ValueChars)) return;
        var length = value.Length;
        if (_written.Length < length) _written = new char[Math.Max(length, _written.Length * 2)];
        value.CopyTo(0, _written.AsSpan(), length);
        _writtenLength = length;
        ValueChanged();
    }

    private void ValueChanged()
    {
        _valueVersion++;
        Changed();
    }
    /// <summary>The font; null uses the default font.</summary>
    public Font? Font { get => _font; set => Set(ref _font, value); }
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a font size is positive")); }
    public TextAnchor Alignment { get => _alignment; set => Set(ref _alignment, value); }
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontal; set => Set(ref _horizontal, value); }
    public VerticalWrapMode VerticalOverflow { get => _vertical; set => Set(ref _vertical, value); }
    public bool SupportRichText { get => _rich; set => Set(ref _rich, value); }

    // the caret an input field shows in this text: source index, or -1
    internal int CaretIndex = -1;
    internal Color CaretColor = new(0.2f, 0.2f, 0.2f);
    // the selection an input field shows, source indices [start, end); empty when equal
    internal int SelectionStart, SelectionEnd;
    internal Color SelectionColor;
    // set by an input field: how far its text is scrolled (x to the left, y upwards), drawn clipped to the rect, laid
    // out without truncation and, for a single line, without wrapping
    internal Vector2 Scroll;
    internal bool Scrolls { get => _scrolls; set => Set(ref _scrolls, value); }
    internal bool SingleLine { get => _singleLine; set => Set(ref _singleLine, value); }
    // both change how the text measures in a layout
    private bool _scrolls, _singleLine;

    internal override bool ClipsToRect => Scrolls;

    /// <summary>How far an italic glyph's top leans right, per unit of its height.</summary>
    public const float ItalicSlant = 0.2f;

    /// <summary>The font drawn with: this text's own or the default one.</summary>
    public Font? EffectiveFont => _font ?? (OwnerOrNull is null ? null : UiSystem.Of(Engine).DefaultFont);

    /// <summary>
    /// Puts the glyphs of <paramref name="text"/> at <paramref name="size"/> pixels into the UI's glyph atlas ahead
    /// of drawing; returns how many were new. Nothing happens without a font or outside a scene.
    /// </summary>
    public int RequestCharacters(string text, int size)
    {
        var font = EffectiveFont;
        if (font is null || OwnerOrNull is null || string.IsNullOrEmpty(text)) return 0;
        return UiSystem.Of(Engine).Glyphs.Prepare(font, text, size);
    }

    private TextSettings Settings(Vector2 extents) =>
        new(EffectiveFont, _fontSize, Color, _alignment, _lineSpacing,
            Scrolls && SingleLine ? HorizontalWrapMode.Overflow : _horizontal, Scrolls ? VerticalWrapMode.Overflow : _vertical, _rich, extents);

    /// <summary>The layout in the element's current rectangle (lines, characters, glyphs).</summary>
    public TextLayout Layout => LayoutIn(RectTransform.Rect);

    internal TextLayout LayoutIn(UiRect rect)
    {
        var settings = Settings(rect.Size);
        if (_layout is null) TakeStorage();
        else if (_exchange)
        {
            // storage taken as the text was made, before its length was known: a spare its first value fits better
            // takes its place
            _exchange = false;
            if (!_storageGone && OwnerOrNull is not null)
            {
                UiSystem.Of(Engine).TextStorage.Exchange(ref _layout, ref _glyphQuads!, ValueChars.Length);
                _quadsOf = default;
            }
        }
        if (_laidOutVersion != _valueVersion || _laidOutWith != settings || _laidOutRect != rect)
        {
            _layout!.Build(ValueChars, settings, rect);
            _layoutBuilds++;
            _laidOutVersion = _valueVersion;
            _laidOutWith = settings;
            _laidOutRect = rect;
        }
        return _layout!;
    }

    /// <summary>
    /// Room, in characters, of the storage a text takes as it is made: a name, an amount, a drop's or a button's
    /// label and a short chat line fit.
    /// </summary>
    internal const int MadeRoom = 16;
    // the storage was taken as the text was made: its first layout may exchange it for a spare that fits it better
    private bool _exchange;

    protected override void Awake()
    {
        base.Awake();
        // the storage is taken with the text, in the frame that makes its object, not in the frame it first draws:
        // a text made ahead of being shown (a pool's spare, a list's hidden row, a drop's label) then draws its first
        // value in a frame that makes nothing
        if (_layout is not null || _storageGone) return;
        var spare = UiSystem.Of(Engine).TextStorage.TakeFitting(MadeRoom);
        _layout = spare.Layout ?? new TextLayout(MadeRoom);
        _glyphQuads = spare.Quads ?? new List<UiQuad>(MadeRoom);
        _laidOutVersion = 0;
        _quadsOf = default;
        _exchange = true;
    }

    /// <summary>
    /// Gives the text room for <paramref name="characters"/> characters now, where a text's first room is a short
    /// label's (<see cref="MadeRoom"/>): a text made to show longer lines (a chat row) lays them out without its lists
    /// growing in the frame a long line first comes, and keeps the room at its first layout. Room already there stays;
    /// a destroyed text, or one not on an object, is left as it is.
    /// </summary>
    public void Reserve(int characters)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(characters);
        if (_storageGone || OwnerOrNull is null) return;
        if (_layout is null) TakeStorage();
        _exchange = false;
        if (_layout!.Glyphs.Capacity >= characters && _glyphQuads!.Capacity >= characters) return;
        // a spare with the room, given back storage of its own, is taken before lists are made for it
        var storage = UiSystem.Of(Engine).TextStorage;
        var spare = storage.TakeFitting(characters);
        if (spare.Layout is not null)
        {
            storage.Give(_layout, _glyphQuads!);
            (_layout, _glyphQuads) = (spare.Layout, spare.Quads!);
        }
        _layout.Reserve(characters);
        _glyphQuads!.EnsureCapacity(characters);
        _laidOutVersion = 0;
        _quadsOf = default;
    }

    private void TakeStorage()
    {
        // a destroyed text read again lays out into storage of its own, never into the spares
        var spare = _storageGone || OwnerOrNull is null ? default : UiSystem.Of(Engine).TextStorage.Take(ValueChars.Length);
        _layout = spare.Layout ?? new TextLayout();
        _glyphQuads = spare.Quads ?? new List<UiQuad>();
        _laidOutVersion = 0;
        _quadsOf = default;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_storageGone) return;
        _storageGone = true;
        if (_layout is null || OwnerOrNull is null) return;
        UiSystem.Of(Engine).TextStorage.Give(_layout, _glyphQuads!);
        (_layout, _glyphQuads) = (null, null);
    }

    // layout groups ask every frame: measure again only when the text or its settings changed
    private (int Version, TextSettings Settings, float Value) _widthMeasured, _heightMeasured;

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var settings = Settings(Vector2.Zero) with { HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow };
            if (_widthMeasured.Version == _valueVersion && _widthMeasured.Settings == settings) return _widthMeasured.Value;
            var measure = Measurer;
            measure.Measure(ValueChars, settings);
            _widthMeasured = (_valueVersion, settings, measure.Width);
            return measure.Width;
        }
    }

    /// <summary>Height of all lines, wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var width = OwnerOrNull is not null && HasRect ? RectTransform.Rect.Width : 0;
            var settings = Settings(new Vector2(width, 0)) with { VerticalOverflow = VerticalWrapMode.Overflow };
            if (_heightMeasured.Version == _valueVersion && _heightMeasured.Settings == settings) return _heightMeasured.Value;
            var measure = Measurer;
            measure.Measure(ValueChars, settings);
            _heightMeasured = (_valueVersion, settings, measure.Height);
            return measure.Height;
        }
    }

    void ILayoutElement.CalculateLayout(int axis, out float min, out float preferred, out float flexible)
    {
        min = 0;
        flexible = -1;
        preferred = axis == 0 ? PreferredWidth : PreferredHeight;
    }

    int ILayoutElement.LayoutPriority => 0;

    protected internal override void Populate(UiMeshBuilder mesh, UiRect rect)
    {
        var layout = LayoutIn(rect);
        var shift = Scrolls ? new Vector2(-Scroll.X, Scroll.Y) : Vector2.Zero;
        if (SelectionEnd > SelectionStart) DrawSelection(mesh, layout, shift);
        if (CaretIndex >= 0)
        {
            var (x, top, height) = layout.CaretAt(CaretIndex);
            var w = Math.Max(1 / mesh.PixelScale, 1.5f);
            mesh.AddQuad(new Vector2(x, top - (height > 0 ? height : _fontSize)) + shift, new Vector2(x + w, top) + shift, default, CaretColor, TextureHandle.None);
        }
        var font = EffectiveFont;
        if (font is null)
        {
            DrawPlaceholders(mesh, layout, rect, shift);
            return;
        }
        var atlas = mesh.System.Glyphs;
        // a plate over every actor's head stands still in its own space most frames: its glyphs' quads are those of
        // the last frame while the layout, the font, the atlas, the pixel scale and the scroll stand
        if (_quadsOf == (_layoutBuilds, font, atlas, mesh.PixelScale, shift))
        {
            // the glyphs are in the atlas already: nothing to do where nothing is drawn or gathered
            if (mesh.Discards && mesh.Capture is null) return;
            foreach (var q in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_glyphQuads!))
                mesh.AddQuad(q.Min, q.Max, q.Uv, q.Color, q.Texture, q.SourceIndex, q.Slant);
            return;
        }
        var quads = _glyphQuads!;
        quads.Clear();
        quads.EnsureCapacity(layout.Glyphs.Count);
        _quadsOf = (_layoutBuilds, font, atlas, mesh.PixelScale, shift);
        foreach (var g in layout.Glyphs)
        {
            var raster = (int)MathF.Round(g.Size * mesh.PixelScale);
            if (raster < 1) continue;
            var entry = atlas.Get(font, g.Glyph, raster);
            if (entry.IsEmpty) continue;
            var k = Math.Min(raster, GlyphAtlas.MaxPixelSize) / g.Size;
            var left = g.X + entry.OffsetX / k;
            var top = g.Baseline + entry.OffsetY / k;
            var min = layout.ToLocal(new Vector2(left, top + entry.Height / k)) + shift;
            var max = layout.ToLocal(new Vector2(left + entry.Width / k, top)) + shift;
            if (Scrolls && Outside(min, max, rect)) continue;
            var slant = 0f;
            if (g.Italic)
            {
                // sheared about the baseline, so the glyph keeps its place on the line and only leans
                var baseline = layout.ToLocal(new Vector2(0, g.Baseline)).Y + shift.Y;
                var lean = new Vector2(ItalicSlant * (min.Y - baseline), 0);
                min += lean;
                max += lean;
                slant = ItalicSlant * (max.Y - min.Y);
            }
            Glyph(mesh, quads, new UiQuad(min, max, entry.Uv, g.Color, entry.Texture, g.SourceIndex, slant));
            if (g.Bold)
            {
                var bold = new Vector2(Math.Max(1 / mesh.PixelScale, g.Size * 0.04f), 0);
                Glyph(mesh, quads, new UiQuad(min + bold, max + bold, entry.Uv, g.Color, entry.Texture, g.SourceIndex, slant));
            }
        }
    }

    private static void Glyph(UiMeshBuilder mesh, List<UiQuad> quads, UiQuad q)
    {
        quads.Add(q);
        mesh.AddQuad(q.Min, q.Max, q.Uv, q.Color, q.Texture, q.SourceIndex, q.Slant);
    }

    private int _layoutBuilds;
    private (int Builds, Font? Font, GlyphAtlas? Atlas, float Scale, Vector2 Shift) _quadsOf;

    /// <summary>A highlight per line behind the selected characters of the lines shown.</summary>
    private void DrawSelection(UiMeshBuilder mesh, TextLayout layout, Vector2 shift)
    {
        var chars = layout.Characters;
        var line = -1;
        float x0 = 0, x1 = 0;
        for (var i = 0; i < layout.VisibleCharacterCount && i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.SourceIndex < SelectionStart || c.SourceIndex >= SelectionEnd) continue;
            if (c.Line != line)
            {
                if (line >= 0) Highlight(mesh, layout, line, x0, x1, shift);
                line = c.Line;
                x0 = c.CursorPosition.X;
            }
            x1 = c.CursorPosition.X + c.Width;
        }
        if (line >= 0) Highlight(mesh, layout, line, x0, x1, shift);
    }

    private void Highlight(UiMeshBuilder mesh, TextLayout layout, int line, float x0, float x1, Vector2 shift)
    {
        var l = layout.Lines[line];
        // a line whose only selected character is its line break still shows it is part of the selection
        if (x1 - x0 < _fontSize * 0.25f) x1 = x0 + _fontSize * 0.25f;
        mesh.AddQuad(new Vector2(x0, l.TopY - l.Height) + shift, new Vector2(x1, l.TopY) + shift, default, SelectionColor, TextureHandle.None);
    }

    // a glyph scrolled wholly out of the rect is left out; the clip cuts the ones across its edge
    private static bool Outside(Vector2 min, Vector2 max, UiRect rect) =>
        max.X <= rect.X || min.X >= rect.XMax || max.Y <= rect.Y || min.Y >= rect.YMax;

    private bool _missingFontSaid;

    private void DrawPlaceholders(UiMeshBuilder mesh, TextLayout layout, UiRect rect, Vector2 shift)
    {
        // the UI says it once for every text; each text makes its line once, not at every drawing
        if (!_missingFontSaid)
        {
            _missingFontSaid = true;
            UiSystem.Of(Engine).ReportMissingFont("ui: text '" + Name + "' has no font; texts show boxes for their characters");
        }
        foreach (var g in layout.Glyphs)
        {
            var w = g.Advance * 0.8f;
            var h = g.Size * 0.75f;
            var t = Math.Max(1 / mesh.PixelScale, g.Size * 0.06f);
            var min = layout.ToLocal(new Vector2(g.X + g.Advance * 0.1f, g.Baseline)) + shift;
            var max = min + new Vector2(w, h);
            if (Scrolls && Outside(min, max, rect)) continue;
            mesh.AddQuad(min, new Vector2(max.X, min.Y + t), default, g.Color, TextureHandle.None);
            mesh.AddQuad(new Vector2(min.X, max.Y - t), max, default, g.Color, TextureHandle.None);
            mesh.AddQuad(min, new Vector2(min.X + t, max.Y), default, g.Color, TextureHandle.None);
            mesh.AddQuad(new Vector2(max.X - t, min.Y), max, default, g.Color, TextureHandle.None);
        }
    }
}
