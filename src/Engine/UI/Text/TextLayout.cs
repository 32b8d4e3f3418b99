using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>What a text is laid out with; <see cref="Extents"/> is the rectangle's size.</summary>
public readonly record struct TextSettings(
    Font? Font, float FontSize, Color Color, TextAnchor Alignment, float LineSpacing,
    HorizontalWrapMode HorizontalOverflow, VerticalWrapMode VerticalOverflow, bool RichText, Vector2 Extents);

/// <summary>A shown character: its pen position from the rectangle's top left (y down, baseline) and style.</summary>
public readonly record struct TextGlyph(int Codepoint, int Glyph, float X, float Baseline, float Size, Color Color, bool Bold, float Advance, int SourceIndex, bool Italic = false);

/// <summary>Per character: where the caret stands before it (local space of the rectangle, y up, at the line's top) and its advance.</summary>
public readonly record struct TextCharInfo(int SourceIndex, Vector2 CursorPosition, float Width, int Line);

/// <summary>Per line: its first character (index into the character list), its top (local y, y up), height, width and left edge (local x).</summary>
public readonly record struct TextLineInfo(int StartCharIndex, float TopY, float Height, float Width, float LeftX = 0);

/// <summary>
/// Lays text out in a rectangle: rich tags, wrapping at spaces and between CJK characters (never before closing
/// punctuation), line spacing, alignment and truncation. Positions are from the rectangle's top left, y down, until
/// <see cref="ToLocal"/> turns them into the rectangle's local space.
/// </summary>
public sealed class TextLayout
{
    // a build's working lists, read only while it runs: one set of the thread serves every layout, so the first
    // layout of a text that just came (a plate, a damage number) makes only the lists it keeps
    private List<StyledChar> _chars = null!;
    private List<float> _advance = null!, _lineBaseline = null!;
    private List<int> _glyphOf = null!, _lineEnd = null!;

    private sealed class Work
    {
        public readonly List<StyledChar> Chars = new();
        public readonly List<float> Advance = new(), LineBaseline = new();
        public readonly List<int> GlyphOf = new(), LineEnd = new();
    }

    [ThreadStatic] private static Work? t_work;

    public List<TextGlyph> Glyphs { get; }
    public List<TextCharInfo> Characters { get; }
    public List<TextLineInfo> Lines { get; }

    public TextLayout() : this(0) { }

    /// <summary>A layout whose lists hold <paramref name="characters"/> characters on a few lines before they grow.</summary>
    internal TextLayout(int characters)
    {
        Glyphs = new(characters);
        Characters = new(characters);
        Lines = new(characters > 0 ? LinesRoom : 0);
    }

    private const int LinesRoom = 4;

    /// <summary>Room for <paramref name="characters"/> characters in the lists a layout keeps.</summary>
    internal void Reserve(int characters)
    {
        Glyphs.EnsureCapacity(characters);
        Characters.EnsureCapacity(characters);
        Lines.EnsureCapacity(LinesRoom);
    }
    /// <summary>The widest line.</summary>
    public float Width { get; private set; }
    /// <summary>All lines, truncated or not.</summary>
    public float Height { get; private set; }
    /// <summary>Characters on the lines that fit (all, unless truncated).</summary>
    public int VisibleCharacterCount { get; private set; }

    private UiRect _rect;

    /// <summary>Placeholder advance without a font: a CJK character takes the em, others half of it.</summary>
    internal static float PlaceholderAdvance(int cp, float size) => cp == ' ' ? size * 0.3f : IsWide(cp) ? size : size * 0.55f;

    public void Build(string text, in TextSettings s, UiRect rect = default) => Build((text ?? "").AsSpan(), s, rect, place: true);

    /// <summary>Lays out characters that are not a string of their own (a text written in place).</summary>
    internal void Build(ReadOnlySpan<char> text, in TextSettings s, UiRect rect) => Build(text, s, rect, place: true);

    /// <summary>
    /// Lays the lines out for their sizes only (<see cref="Width"/>, <see cref="Height"/>, <see cref="Lines"/> from
    /// the top, unplaced): no characters, no glyphs.
    /// </summary>
    internal void Measure(ReadOnlySpan<char> text, in TextSettings s)
    {
        Build(text, s, default, place: false);
        _lineBaseline.Clear();
        _lineEnd.Clear();
    }

    private void Build(ReadOnlySpan<char> text, in TextSettings s, UiRect rect, bool place)
    {
        var work = t_work ??= new Work();
        (_chars, _advance, _glyphOf, _lineBaseline, _lineEnd) = (work.Chars, work.Advance, work.GlyphOf, work.LineBaseline, work.LineEnd);
        _lineBaseline.Clear();
        _lineEnd.Clear();
        _rect = rect.Width == 0 && rect.Height == 0 ? new UiRect(0, -s.Extents.Y, s.Extents.X, s.Extents.Y) : rect;
        _chars.Clear(); _advance.Clear(); _glyphOf.Clear();
        Glyphs.Clear(); Characters.Clear(); Lines.Clear();
        Width = Height = 0;
        VisibleCharacterCount = 0;
        // a text's first layout takes its lists at its length at once rather than doubling up to it
        _chars.EnsureCapacity(text.Length);
        _advance.EnsureCapacity(text.Length);
        _glyphOf.EnsureCapacity(text.Length);
        if (place)
        {
            Glyphs.EnsureCapacity(text.Length);
            Characters.EnsureCapacity(text.Length);
        }
        RichText.Parse(text, s.RichText, s.FontSize, s.Color, _chars);
        var font = s.Font;
        foreach (var c in _chars)
        {
            var cp = c.Codepoint;
            if (cp == '\n' || cp == '\r') { _advance.Add(0); _glyphOf.Add(0); continue; }
            if (c.IsQuad) { _advance.Add(c.Size * c.QuadWidth); _glyphOf.Add(0); continue; }
            if (cp == '\t') cp = ' ';
            var glyph = font?.GlyphIndex(cp) ?? 0;
            _glyphOf.Add(glyph);
            var adv = font is null ? PlaceholderAdvance(cp, c.Size) : font.Advance(glyph, c.Size);
            _advance.Add(c.Codepoint == '\t' ? adv * 4 : adv);
        }

        var maxWidth = s.HorizontalOverflow == HorizontalWrapMode.Wrap ? Math.Max(0, s.Extents.X) : float.PositiveInfinity;
        var top = 0f;
        var start = 0;
        while (true)
        {
            var end = BreakLine(start, maxWidth, out var next);
            AddLine(start, end, font, s, ref top);
            if (next >= _chars.Count)
            {
                if (_chars.Count > 0 && _chars[^1].Codepoint == '\n') AddLine(_chars.Count, _chars.Count, font, s, ref top);
                break;
            }
            start = next;
        }
        _lastWasNewline = _chars.Count > 0 && _chars[^1].Codepoint == '\n';
        if (place) Place(s);
    }

    private bool _lastWasNewline;

    private void AddLine(int start, int end, Font? font, in TextSettings s, ref float top)
    {
        // line metrics from the largest size on the line
        float ascent = 0, lineHeight = 0, width = 0;
        for (var i = start; i < end; i++)
        {
            var size = _chars[i].Size;
            ascent = Math.Max(ascent, font?.Ascent(size) ?? size * 0.8f);
            lineHeight = Math.Max(lineHeight, font?.LineHeight(size) ?? size * 1.15f);
        }
        if (end == start)
        {
            ascent = font?.Ascent(s.FontSize) ?? s.FontSize * 0.8f;
            lineHeight = font?.LineHeight(s.FontSize) ?? s.FontSize * 1.15f;
        }
        var trimmed = end;
        while (trimmed > start && _chars[trimmed - 1].Codepoint is ' ' or '\t' or '\n' or '\r') trimmed--;
        for (var i = start; i < trimmed; i++) width += _advance[i];
        Lines.Add(new TextLineInfo(start, top, lineHeight, width));
        _lineBaseline.Add(top + ascent);
        _lineEnd.Add(end);
        Width = Math.Max(Width, width);
        Height = top + lineHeight;
        top += lineHeight * s.LineSpacing;
    }


    /// <summary>The end (exclusive) of the line that starts at <paramref name="start"/>, and where the next one starts.</summary>
    private int BreakLine(int start, float maxWidth, out int next)
    {
        var width = 0f;
        var lastBreak = -1;
        for (var i = start; i < _chars.Count; i++)
        {
            var cp = _chars[i].Codepoint;
            if (cp == '\n')
            {
                next = i + 1;
                return next;
            }
            if (i > start && CanBreakBefore(i)) lastBreak = i;
            var isSpace = cp is ' ' or '\t';
            if (!isSpace && width + _advance[i] > maxWidth + 0.001f && i > start)
            {
                next = lastBreak > start ? lastBreak : i;
                return next;
            }
            width += _advance[i];
        }
        next = _chars.Count;
        return next;
    }

    private bool CanBreakBefore(int i)
    {
        var prev = _chars[i - 1].Codepoint;
        var cur = _chars[i].Codepoint;
        if (cur is ' ' or '\t') return false;
        if (prev is ' ' or '\t') return true;
        if (NoLineStart(cur) || NoLineEnd(prev)) return false;
        return IsWide(cur) || IsWide(prev);
    }

    /// <summary>Characters that may break on either side: CJK ideographs, kana, hangul, full-width forms.</summary>
    internal static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private static bool NoLineStart(int cp) => "，。、；：？！）」』】》〉…—’”,.;:?!)]}%".Contains((char)cp) && cp < 0x10000;
    private static bool NoLineEnd(int cp) => "（「『【《〈‘“([{".Contains((char)cp) && cp < 0x10000;

    private void Place(in TextSettings s)
    {
        var col = (int)s.Alignment % 3;
        var row = (int)s.Alignment / 3;
        var visibleLines = Lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            visibleLines = 0;
            while (visibleLines < Lines.Count && Lines[visibleLines].TopY + Lines[visibleLines].Height <= s.Extents.Y + 0.01f) visibleLines++;
        }
        var blockHeight = visibleLines == 0 ? 0 : Lines[visibleLines - 1].TopY + Lines[visibleLines - 1].Height;
        var offsetY = row switch { 1 => (s.Extents.Y - blockHeight) / 2, 2 => s.Extents.Y - blockHeight, _ => 0 };
        for (var l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            var offsetX = col switch { 1 => (s.Extents.X - line.Width) / 2, 2 => s.Extents.X - line.Width, _ => 0 };
            var end = _lineEnd[l];
            var pen = offsetX;
            var lineTop = line.TopY + offsetY;
            for (var i = line.StartCharIndex; i < end; i++)
            {
                var c = _chars[i];
                Characters.Add(new TextCharInfo(c.SourceIndex, ToLocal(new Vector2(pen, lineTop)), _advance[i], l));
                if (l < visibleLines)
                {
                    if (c.Codepoint is not (' ' or '\t' or '\n' or '\r') && !c.IsQuad)
                        Glyphs.Add(new TextGlyph(c.Codepoint, _glyphOf[i], pen, _lineBaseline[l] + offsetY, c.Size, c.Color, c.Bold, _advance[i], c.SourceIndex, c.Italic));
                    VisibleCharacterCount++;
                }
                pen += _advance[i];
            }
            var local = ToLocal(new Vector2(offsetX, lineTop));
            Lines[l] = line with { TopY = local.Y, LeftX = local.X };
        }
        _lineBaseline.Clear();
        _lineEnd.Clear();
    }

    /// <summary>
    /// Where a caret stands before the character at <paramref name="sourceIndex"/> of the source text (after the last
    /// one when past the end): its x, the line's top and its height, in local space.
    /// </summary>
    public (float X, float Top, float Height) CaretAt(int sourceIndex)
    {
        if (Lines.Count == 0) return (ToLocal(Vector2.Zero).X, ToLocal(Vector2.Zero).Y, 0);
        for (var i = 0; i < Characters.Count; i++)
        {
            var c = Characters[i];
            if (c.SourceIndex < sourceIndex) continue;
            return (c.CursorPosition.X, c.CursorPosition.Y, Lines[c.Line].Height);
        }
        if (Characters.Count > 0 && _lastWasNewline)
        {
            var last = Lines[^1];
            return (last.LeftX, last.TopY, last.Height);
        }
        if (Characters.Count > 0)
        {
            var c = Characters[^1];
            return (c.CursorPosition.X + c.Width, c.CursorPosition.Y, Lines[c.Line].Height);
        }
        return (Lines[0].LeftX, Lines[0].TopY, Lines[0].Height);
    }

    /// <summary>The source index of the caret place nearest to a local point (for a click into an input field).</summary>
    public int SourceIndexAt(Vector2 local, int sourceLength)
    {
        if (Characters.Count == 0) return 0;
        var line = Lines.Count - 1;
        for (var l = 0; l < Lines.Count; l++)
            if (local.Y >= Lines[l].TopY - Lines[l].Height) { line = l; break; }
        var best = sourceLength;
        var end = line + 1 < Lines.Count ? Lines[line + 1].StartCharIndex : Characters.Count;
        for (var i = Lines[line].StartCharIndex; i < end; i++)
        {
            var c = Characters[i];
            if (local.X < c.CursorPosition.X + c.Width / 2) return c.SourceIndex;
            best = c.SourceIndex + 1;
        }
        if (line + 1 < Lines.Count && end > 0) best = Characters[end - 1].SourceIndex;
        return Math.Min(best, sourceLength);
    }

    /// <summary>A point from the rectangle's top left (y down) in the rectangle's local space (y up).</summary>
    public Vector2 ToLocal(Vector2 fromTopLeft) => new(_rect.X + fromTopLeft.X, _rect.YMax - fromTopLeft.Y);
}
