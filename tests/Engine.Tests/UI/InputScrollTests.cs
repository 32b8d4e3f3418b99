using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

/// <summary>
/// Fifty 'a's (7.7 px each, 385 px) in the 300 px field: with the caret (1.5 px) at the end the text scrolls
/// 385 + 1.5 - 300 = 86.5 px left.
/// </summary>
public class InputScrollTests
{
    private const string Fifty = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";

    /// <summary>"Left*3" plays Left three times; other tokens as <see cref="FieldBed.Play"/>.</summary>
    internal static void Play(FieldBed f, string keys)
    {
        foreach (var token in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var star = token.IndexOf('*');
            if (star < 0) f.Play(token);
            else
                for (var i = int.Parse(token[(star + 1)..]); i > 0; i--) f.Play(token[..star]);
        }
    }

    private static FieldBed Typed(string text)
    {
        var f = new FieldBed();
        f.Start("", 0, 0);
        f.Bed.Type(text);
        return f;
    }

    [Theory]
    // keys after typing fifty characters -> text length, caret, scroll
    [InlineData("", 50, 50, 86.5f)]
    [InlineData("Home", 50, 0, 0f)]
    [InlineData("Home End", 50, 50, 86.5f)]
    // a caret still in view moves without scrolling
    [InlineData("Left", 50, 49, 86.5f)]
    [InlineData("Left*30", 50, 20, 86.5f)]
    // past the left edge: the text follows the caret back
    [InlineData("Left*45", 50, 5, 38.5f)]
    // from the start rightwards: just enough to show the caret
    [InlineData("Home Right*40", 50, 40, 9.5f)]
    [InlineData("Home S-Right*40", 50, 40, 9.5f)]
    // deleting at the end pulls the hidden start back in, never leaving room on the right
    [InlineData("Backspace*10", 40, 40, 9.5f)]
    [InlineData("Left*20 Backspace*5", 45, 25, 48f)]
    [InlineData("Left*20 Backspace*20", 30, 10, 0f)]
    [InlineData("C-A Backspace", 0, 0, 0f)]
    [InlineData("Home Delete*15", 35, 0, 0f)]
    public void A_text_wider_than_the_field_scrolls_to_keep_the_caret_in_it(string keys, int length, int caret, float scroll)
    {
        using var f = Typed(Fifty);
        Play(f, keys);
        Assert.Equal((length, caret), (f.Field.Value.Length, f.Field.CaretPosition));
        Assert.Equal(scroll, f.Field.ScrollOffset.X, 2);
        Assert.Equal(0, f.Field.ScrollOffset.Y);
        f.Bed.Step();
        var drawn = Assert.Single(f.Quads(f.Label.CaretColor));
        Assert.InRange(drawn.Min.X, FieldBed.Left, FieldBed.Left + 300);
        Assert.InRange(drawn.Max.X, FieldBed.Left, FieldBed.Left + 300);
        Assert.Equal(FieldBed.Left + caret * 7.7f - scroll, drawn.Min.X, 2);
    }

    [Theory]
    // alignment, text, keys -> scroll: the caret shows whatever the alignment, at a right-aligned end too
    [InlineData(TextAnchor.UpperLeft, "abc", "", 0f)]
    [InlineData(TextAnchor.UpperRight, "abc", "", 1.5f)]
    [InlineData(TextAnchor.UpperRight, "abc", "Home", 0f)]
    [InlineData(TextAnchor.UpperCenter, "abc", "", 0f)]
    // centred, fifty characters stand out 42.5 px on each side
    [InlineData(TextAnchor.UpperCenter, Fifty, "", 44f)]
    [InlineData(TextAnchor.UpperCenter, Fifty, "Home", -42.5f)]
    [InlineData(TextAnchor.UpperRight, Fifty, "", 1.5f)]
    [InlineData(TextAnchor.UpperRight, Fifty, "Home", -85f)]
    public void An_aligned_text_scrolls_from_where_its_alignment_puts_it(TextAnchor alignment, string text, string keys, float scroll)
    {
        using var f = new FieldBed();
        f.Label.Alignment = alignment;
        f.Start("", 0, 0);
        f.Bed.Type(text);
        Play(f, keys);
        Assert.Equal(scroll, f.Field.ScrollOffset.X, 2);
        f.Bed.Step();
        var drawn = Assert.Single(f.Quads(f.Label.CaretColor));
        Assert.InRange(drawn.Min.X, FieldBed.Left, FieldBed.Left + 300);
        Assert.InRange(drawn.Max.X, FieldBed.Left, FieldBed.Left + 300 + 0.01f);
    }

    [Theory]
    // keys -> the first and last character drawn
    [InlineData("", 11, 49)]
    [InlineData("Home", 0, 38)]
    public void Glyphs_scrolled_out_are_not_drawn_and_the_rest_are_clipped_to_the_field(string keys, int first, int last)
    {
        using var f = Typed(Fifty);
        Play(f, keys);
        f.Bed.Step();
        // no font: a character is four black edges of a box from 0.1 to 0.9 of its advance
        var boxes = f.Quads(Color.Black).Chunk(4)
            .Select(edges => (Min: edges.Aggregate(edges[0].Min, (m, e) => Vector2.Min(m, e.Min)), Max: edges.Aggregate(edges[0].Max, (m, e) => Vector2.Max(m, e.Max))))
            .ToArray();
        Assert.Equal(last - first + 1, boxes.Length);
        Assert.All(boxes, q => Assert.True(q.Max.X > FieldBed.Left && q.Min.X < FieldBed.Left + 300, "drawn wholly outside: " + q.Min.X));
        var scroll = f.Field.ScrollOffset.X;
        Assert.Equal(FieldBed.Left + (first + 0.1f) * 7.7f - scroll, boxes.Min(q => q.Min.X), 2);
        Assert.Equal(FieldBed.Left + (last + 0.9f) * 7.7f - scroll, boxes.Max(q => q.Max.X), 2);
        // every batch holding the label's geometry is cut to the field's rect
        var v = f.Bed.Overlay.Vertices.ToArray();
        var idx = f.Bed.Overlay.Indices.ToArray();
        var clips = f.Bed.Overlay.Batches
            .Where(b => Enumerable.Range(b.FirstIndex, b.IndexCount).Any(i => v[idx[i]].Color == Color.Black))
            .Select(b => b.Clip).Distinct().ToArray();
        Assert.Equal([new ClipRect(490, 340, 300, 40)], clips);
    }

    [Fact]
    public void A_text_that_is_not_an_input_fields_is_neither_clipped_nor_scrolled()
    {
        using var bed = new UiBed();
        var text = bed.Add<Text>(bed.Element("T", Vector2.Zero, new Vector2(100, 40)));
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Color = Color.Black;
        text.Value = Fifty;
        bed.Step();
        var v = bed.Overlay.Vertices.ToArray();
        Assert.Equal(50 * 4 * 4, v.Length);
        Assert.All(bed.Overlay.Batches, b => Assert.NotEqual(new ClipRect(590, 340, 100, 40), b.Clip));
    }

    [Theory]
    // keys before the click, click at (window x) -> caret; the click lands in the scrolled text
    [InlineData("", 491, 11)]
    [InlineData("", 590, 24)]
    [InlineData("", 789, 50)]
    [InlineData("Home", 590, 13)]
    public void A_click_places_the_caret_under_the_pointer_in_the_scrolled_text(string keys, float x, int caret)
    {
        using var f = Typed(Fifty);
        Play(f, keys);
        f.Bed.Host.RunFor(1);
        f.Bed.Click(x, FieldBed.LineY);
        Assert.Equal((caret, caret), (f.Field.SelectionAnchorPosition, f.Field.CaretPosition));
    }

    [Fact]
    public void A_drag_and_a_double_click_select_in_the_scrolled_text()
    {
        using var f = Typed(new string('a', 40) + " bbbb cccc");
        // 40 a's, a space, "bbbb" from 312.2, "cccc" from 347.2: the text is 378 px, scrolled 79.5
        Assert.Equal(79.5f, f.Field.ScrollOffset.X, 2);
        f.Bed.Host.RunFor(1);
        f.Bed.Drag(new Vector2(FieldBed.Left + 312.2f - 79.5f + 1, FieldBed.LineY), new Vector2(FieldBed.Left + 300 - 1, FieldBed.LineY), steps: 3);
        Assert.Equal((41, 50), (f.Field.SelectionAnchorPosition, f.Field.CaretPosition));
        f.Bed.Host.RunFor(1);
        var x = FieldBed.Left + 347.2f - 79.5f + 10;
        f.Bed.Click(x, FieldBed.LineY);
        f.Bed.Click(x, FieldBed.LineY);
        Assert.Equal((46, 50), f.Field.Selection);
    }

    [Fact]
    public void A_multi_line_field_scrolls_down_to_the_caret_and_back_and_clicks_land_in_the_scrolled_lines()
    {
        using var f = new FieldBed(lines: Realm.Engine.UI.InputLineType.MultiLine);
        const float line = 14 * 1.15f;
        f.Start("", 0, 0);
        f.Bed.Type("1\n2\n3\n4");
        // four lines in a 40 px field: the last shows at the bottom
        Assert.Equal(4 * line - 40, f.Field.ScrollOffset.Y, 3);
        Assert.Equal(0, f.Field.ScrollOffset.X);
        f.Bed.Step();
        var caret = Assert.Single(f.Quads(f.Label.CaretColor));
        Assert.Equal(380, caret.Max.Y, 2);
        // the top of the field now shows the second line: a click past its end goes before its break
        f.Bed.Host.RunFor(1);
        f.Bed.Click(FieldBed.Left + 20, 341);
        Assert.Equal(3, f.Field.CaretPosition);
        Play(f, "Up");
        Assert.Equal(0, f.Field.ScrollOffset.Y, 3);
        Play(f, "C-End");
        Assert.Equal(4 * line - 40, f.Field.ScrollOffset.Y, 3);
        // deleting lines pulls the first ones back in
        Play(f, "Backspace*2");
        Assert.Equal("1\n2\n3", f.Field.Value);
        Assert.Equal(3 * line - 40, f.Field.ScrollOffset.Y, 3);
        Play(f, "Backspace*2");
        Assert.Equal(0, f.Field.ScrollOffset.Y);
    }
}

public class InputLineMoveTests
{
    private const string Three = "abcdefgh\nab\nabcdefgh";

    [Theory]
    // multi-line: text, anchor, caret, keys -> anchor, caret
    [InlineData(true, Three, 7, 7, "Down", 11, 11)]
    // the column is kept across presses: from the short line back out to where it was
    [InlineData(true, Three, 7, 7, "Down Down", 19, 19)]
    [InlineData(true, Three, 19, 19, "Up", 11, 11)]
    [InlineData(true, Three, 19, 19, "Up Up", 7, 7)]
    [InlineData(true, Three, 7, 7, "Down Down Up Up", 7, 7)]
    // a sideways move sets the column anew
    [InlineData(true, Three, 7, 7, "Down Left Down", 13, 13)]
    // beyond the first or the last line: the text's start or end
    [InlineData(true, Three, 3, 3, "Up", 0, 0)]
    [InlineData(true, Three, 14, 14, "Down", 20, 20)]
    [InlineData(true, Three, 7, 7, "S-Down S-Down", 7, 19)]
    [InlineData(true, Three, 19, 19, "S-Up", 19, 11)]
    [InlineData(true, Three, 0, 7, "Down", 11, 11)]
    [InlineData(true, "ab\n\ncd", 1, 1, "Down Down", 5, 5)]
    [InlineData(true, "ab\n\ncd", 1, 1, "Down", 3, 3)]
    // a single line: Up to the start, Down to the end
    [InlineData(false, "hello", 2, 2, "Up", 0, 0)]
    [InlineData(false, "hello", 2, 2, "Down", 5, 5)]
    [InlineData(false, "hello", 2, 2, "S-Down", 2, 5)]
    [InlineData(false, "hello", 2, 2, "S-Up", 2, 0)]
    public void Up_and_down_move_to_the_nearest_place_on_the_next_line_keeping_the_column(bool multi, string text,
        int anchor, int caret, string keys, int anchorAfter, int caretAfter)
    {
        using var f = new FieldBed(lines: multi ? Realm.Engine.UI.InputLineType.MultiLine : Realm.Engine.UI.InputLineType.SingleLine);
        f.Start(text, anchor, caret);
        InputScrollTests.Play(f, keys);
        Assert.Equal(text, f.Field.Value);
        Assert.Equal((anchorAfter, caretAfter), (f.Field.SelectionAnchorPosition, f.Field.CaretPosition));
    }

    [Fact]
    public void Up_and_down_follow_wrapped_lines()
    {
        using var f = new FieldBed(lines: Realm.Engine.UI.InputLineType.MultiLine);
        // "aaaa " is 35 px: of ten, the ninth wraps (280 + 30.8 > 300)
        var text = string.Concat(Enumerable.Repeat("aaaa ", 10));
        f.Start(text, 2, 2);
        InputScrollTests.Play(f, "Down");
        Assert.Equal(42, f.Field.CaretPosition);
        InputScrollTests.Play(f, "Up");
        Assert.Equal(2, f.Field.CaretPosition);
    }
}
