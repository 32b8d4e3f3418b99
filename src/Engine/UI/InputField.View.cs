using System.Numerics;

namespace Realm.Engine.UI;

public partial class InputField
{
    // the caret's x (in the unscrolled layout) that Up and Down keep across presses, and where they left the caret
    private float? _column;
    private int _columnCaret;
    private string? _columnText;

    /// <summary>How far the text is scrolled inside the field: x to the left, y upwards, in the label's units.</summary>
    public Vector2 ScrollOffset => TextComponent is { IsDestroyed: false } label ? label.Scroll : Vector2.Zero;

    private const float CaretWidth = 1.5f;

    /// <summary>
    /// The label's scroll that shows the caret, changed as little as may be, and never leaves room past the text's
    /// end while some of it is hidden at the start (so a deletion pulls the hidden text back in).
    /// </summary>
    private Vector2 KeepInView(Text label)
    {
        var layout = label.Layout;
        var rect = label.RectTransform.Rect;
        if (layout.Lines.Count == 0) return Vector2.Zero;
        var (cx, top, height) = layout.CaretAt(Math.Min(_caret, label.Value.Length));

        float left = float.MaxValue, right = float.MinValue;
        foreach (var line in layout.Lines)
        {
            left = Math.Min(left, line.LeftX);
            right = Math.Max(right, line.LeftX + line.Width);
        }
        // trailing spaces count: the caret after them must show
        foreach (var c in layout.Characters)
            right = Math.Max(right, c.CursorPosition.X + c.Width);
        right = Math.Max(right, cx) + CaretWidth;
        var x = Fit(label.Scroll.X, cx, cx + CaretWidth, left, right, rect.X, rect.XMax);

        // vertically in downward units: the caret's line and the lines' block, as distances below the rect's top
        var first = layout.Lines[0];
        var last = layout.Lines[^1];
        var down = Fit(label.Scroll.Y, rect.YMax - top, rect.YMax - top + height,
            rect.YMax - first.TopY, rect.YMax - last.TopY + last.Height, 0, rect.Height);
        return new Vector2(x, down);
    }

    /// <summary>
    /// A scroll along one axis that puts [<paramref name="from"/>, <paramref name="to"/>] inside the window
    /// [<paramref name="min"/>, <paramref name="max"/>] while the content [<paramref name="start"/>, <paramref name="end"/>]
    /// covers the window wherever it can. Content that fits stays where its alignment put it, but for a caret at a
    /// right-aligned end, which would stand just past the edge.
    /// </summary>
    private static float Fit(float scroll, float from, float to, float start, float end, float min, float max)
    {
        if (end - start <= max - min + 0.001f)
        {
            var s = Math.Max(0, to - max);
            return from - s < min ? from - min : s;
        }
        if (from - scroll < min) scroll = from - min;
        else if (to - scroll > max) scroll = to - max;
        return Math.Clamp(scroll, start - min, end - max);
    }

    /// <summary>A point in the label's local space as a point of its unscrolled layout.</summary>
    private static Vector2 Unscrolled(Text label, Vector2 local) =>
        label.Scrolls ? local + new Vector2(label.Scroll.X, -label.Scroll.Y) : local;

    /// <summary>
    /// The caret place on the line <paramref name="step"/> away nearest the kept column; before the first line the
    /// text's start, past the last its end.
    /// </summary>
    private int LineMove(int step)
    {
        if (TextComponent is not { IsDestroyed: false } label || !label.HasRect)
            return step < 0 ? 0 : _text.Length;
        var layout = label.Layout;
        if (_column is null || _columnCaret != _caret || !ReferenceEquals(_columnText, _text))
            _column = layout.CaretAt(_caret).X;
        var target = LineOf(layout, _caret) + step;
        int to;
        if (target < 0) to = 0;
        else if (target >= layout.Lines.Count) to = _text.Length;
        else
        {
            var line = layout.Lines[target];
            to = Math.Clamp(layout.SourceIndexAt(new Vector2(_column.Value, line.TopY - line.Height / 2), _text.Length), 0, _text.Length);
        }
        _columnCaret = to;
        _columnText = _text;
        return to;
    }

    private static int LineOf(TextLayout layout, int index)
    {
        foreach (var c in layout.Characters)
            if (c.SourceIndex >= index) return c.Line;
        return layout.Lines.Count - 1;
    }
}
