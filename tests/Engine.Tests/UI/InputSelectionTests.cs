using System.Numerics;
using Realm.Engine.Hosting;
using Realm.Engine.Input;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

/// <summary>
/// A 300×40 field in the middle of a 1280×720 window, its label stretched over it, no font: every latin character
/// is 7.7 px wide and a space 4.2 px, from x = 490 (the label's left edge), the first line from y = 340.
/// </summary>
internal sealed class FieldBed : IDisposable
{
    public const float Left = 490, LineY = 345;

    public FieldBed(InputContentType type = InputContentType.Standard, InputLineType lines = InputLineType.SingleLine)
    {
        Bed = new UiBed();
        var bg = Bed.Box("Input", Vector2.Zero, new Vector2(300, 40));
        Label = Bed.Add<Text>(Bed.Element("Text", Vector2.Zero, Vector2.Zero, bg.RectTransform).Stretch());
        Label.RaycastTarget = false;
        Label.Color = Color.Black;
        Field = bg.SceneObject.AddComponent<InputField>();
        Field.TextComponent = Label;
        Field.ContentType = type;
        Field.LineType = lines;
        Field.CaretBlinkRate = 0;
        Bed.Step();
    }

    public UiBed Bed { get; }
    public InputField Field { get; }
    public Text Label { get; }
    public MemoryClipboard Clipboard => (MemoryClipboard)Bed.Host.Clipboard;

    /// <summary>Focuses the field with <paramref name="text"/>, selected from <paramref name="anchor"/> to <paramref name="caret"/>.</summary>
    public void Start(string text, int anchor, int caret)
    {
        Field.Value = text;
        Bed.Click(700, 360);
        Field.SelectRange(anchor, caret);
    }

    /// <summary>
    /// Plays keys a frame apart: "Left", "S-Left" (Shift), "C-A" (Ctrl), "CS-Right", "CA-A" (Ctrl+Alt);
    /// "=text" types the text.
    /// </summary>
    public void Play(string sequence)
    {
        var input = Bed.Input;
        foreach (var token in sequence.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token[0] == '=')
            {
                Bed.Type(token[1..]);
                continue;
            }
            var dash = token.IndexOf('-');
            var mods = dash > 0 ? token[..dash] : "";
            var key = Enum.Parse<Key>(token[(dash + 1)..]);
            input.SetKey(Key.LeftShift, mods.Contains('S'));
            input.SetKey(Key.RightControl, mods.Contains('C'));
            input.SetKey(Key.LeftAlt, mods.Contains('A'));
            Bed.Press(key);
            input.SetKey(Key.LeftShift, false);
            input.SetKey(Key.RightControl, false);
            input.SetKey(Key.LeftAlt, false);
        }
    }

    /// <summary>The quads of one colour in the draw list, as overlay boxes, in drawing order, with their first vertex.</summary>
    public List<(int Vertex, Vector2 Min, Vector2 Max)> Quads(Color colour)
    {
        var v = Bed.Overlay.Vertices;
        var found = new List<(int, Vector2, Vector2)>();
        for (var i = 0; i + 3 < v.Length; i += 4)
            if (v[i].Color == colour)
                found.Add((i, Vector2.Min(v[i].Position, v[i + 2].Position), Vector2.Max(v[i].Position, v[i + 2].Position)));
        return found;
    }

    public void Dispose() => Bed.Dispose();
}

public class InputSelectionTests
{
    [Theory]
    // start text, anchor, caret, keys -> text, anchor, caret
    [InlineData("hello world", 11, 11, "S-Left S-Left", "hello world", 11, 9)]
    [InlineData("hello world", 0, 0, "S-End", "hello world", 0, 11)]
    [InlineData("hello world", 5, 5, "S-Home", "hello world", 5, 0)]
    [InlineData("hello world", 5, 0, "S-Right", "hello world", 5, 1)]
    [InlineData("hello world", 2, 4, "S-Left S-Left S-Left", "hello world", 2, 1)]
    // without Shift a selection collapses to the side the key points at
    [InlineData("hello world", 0, 5, "Left", "hello world", 0, 0)]
    [InlineData("hello world", 5, 0, "Right", "hello world", 5, 5)]
    [InlineData("hello world", 2, 7, "Home", "hello world", 0, 0)]
    // Ctrl moves by words: to a word's start leftwards, to the next word's start rightwards
    [InlineData("hello world", 11, 11, "C-Left", "hello world", 6, 6)]
    [InlineData("hello world", 11, 11, "C-Left C-Left", "hello world", 0, 0)]
    [InlineData("hello world", 0, 0, "C-Right", "hello world", 6, 6)]
    [InlineData("a, b", 0, 0, "C-Right C-Right", "a, b", 3, 3)]
    [InlineData("你好 世界", 5, 5, "C-Left", "你好 世界", 3, 3)]
    [InlineData("hello world", 11, 11, "CS-Left", "hello world", 11, 6)]
    [InlineData("hello world", 3, 3, "C-A", "hello world", 0, 11)]
    // letters are shortcuts only with Ctrl, and Ctrl+Alt (AltGr) types rather than selects
    [InlineData("hello world", 3, 3, "A", "hello world", 3, 3)]
    [InlineData("hello world", 3, 3, "CA-A", "hello world", 3, 3)]
    // what is selected goes as one
    [InlineData("hello world", 0, 5, "Backspace", " world", 0, 0)]
    [InlineData("hello world", 11, 6, "Delete", "hello ", 6, 6)]
    [InlineData("hello world", 11, 11, "C-Backspace", "hello ", 6, 6)]
    [InlineData("hello world", 0, 0, "C-Delete", "world", 0, 0)]
    [InlineData("hello world", 0, 5, "=J", "J world", 1, 1)]
    [InlineData("hello world", 11, 6, "=there", "hello there", 11, 11)]
    [InlineData("hello", 1, 1, "C-A =x", "x", 1, 1)]
    // a surrogate pair is one character to select and to delete
    [InlineData("ab😀c", 4, 4, "S-Left", "ab😀c", 4, 2)]
    [InlineData("ab😀c", 2, 2, "S-Right Backspace", "abc", 2, 2)]
    [InlineData("ab😀c", 5, 5, "C-Left", "ab😀c", 0, 0)]
    public void Keys_select_move_and_edit(string text, int anchor, int caret, string keys, string after, int anchorAfter, int caretAfter)
    {
        using var f = new FieldBed();
        f.Start(text, anchor, caret);
        f.Play(keys);
        Assert.Equal(after, f.Field.Value);
        Assert.Equal((anchorAfter, caretAfter), (f.Field.SelectionAnchorPosition, f.Field.CaretPosition));
        // the caret is drawn at the selection's moving end
        Assert.Equal(caretAfter, f.Label.CaretIndex);
    }

    [Fact]
    public void A_held_shift_arrow_repeats_and_keeps_extending()
    {
        using var f = new FieldBed();
        f.Start("abcdefghij", 10, 10);
        f.Bed.Input.SetKey(Key.LeftShift, true);
        f.Bed.Input.SetKey(Key.Left, true);
        f.Bed.Step(1, 0.1);
        f.Bed.Step(7, 0.1);
        Assert.Equal((10, 6), (f.Field.SelectionAnchorPosition, f.Field.CaretPosition));
        Assert.Equal("ghij", f.Field.SelectedText);
    }

    public static TheoryData<string, int, string, int, int, string, string, string, string, int> Clipboard => new()
    {
        // content type (or MultiLine: a standard multi-line field), limit, text, anchor, caret, keys, clipboard before -> text, clipboard after, caret
        { "Standard", 0, "hello world", 0, 5, "C-C", "x", "hello world", "hello", 5 },
        { "Standard", 0, "hello world", 0, 6, "C-X", "x", "world", "hello ", 0 },
        // nothing selected: nothing copied, nothing cut
        { "Standard", 0, "hello", 2, 2, "C-C C-X", "x", "hello", "x", 2 },
        { "Standard", 0, "hello world", 5, 5, "C-V", " there", "hello there world", " there", 11 },
        { "Standard", 0, "hello world", 6, 11, "C-V", "you", "hello you", "you", 9 },
        { "Standard", 0, "ab", 1, 1, "C-V C-V", "12", "a1212b", "12", 5 },
        // a copy then a paste over the selection moves nothing; a cut then two pastes doubles it
        { "Standard", 0, "ab cd", 0, 2, "C-X End C-V C-V", "", " cdabab", "ab", 7 },
        // line breaks: dropped in a single line, one per break in a multi-line field; tabs and controls never go in
        { "Standard", 0, "", 0, 0, "C-V", "a\r\nb\nc", "abc", "a\r\nb\nc", 3 },
        { "MultiLine", 0, "", 0, 0, "C-V", "a\r\nb\rc\td", "a\nb\ncd", "a\r\nb\rc\td", 6 },
        // each pasted character passes the content type at the place it lands
        { "IntegerNumber", 0, "", 0, 0, "C-V", "-12-ab3", "-123", "-12-ab3", 4 },
        { "IntegerNumber", 0, "5", 0, 0, "C-V", "-", "-5", "-", 1 },
        { "DecimalNumber", 0, "1.5", 3, 3, "C-V", "2.5", "1.525", "2.5", 5 },
        { "Alphanumeric", 0, "ab", 2, 2, "C-V", "c d_e", "abcde", "c d_e", 5 },
        // nothing of the paste goes in: the selection stands
        { "Alphanumeric", 0, "abc", 0, 3, "C-V", "--", "abc", "--", 3 },
        // the limit counts the text without the selection being replaced, and never takes half a pair
        { "Standard", 5, "abc", 3, 3, "C-V", "defgh", "abcde", "defgh", 5 },
        { "Standard", 5, "abcde", 0, 5, "C-V", "xyz", "xyz", "xyz", 3 },
        { "Standard", 4, "ab", 2, 2, "C-V", "c😀", "abc", "c😀", 3 },
        { "Standard", 4, "ab", 2, 2, "C-V", "😀c", "ab😀", "😀c", 4 },
        // a hidden text is never copied or cut, but takes a paste
        { "Password", 0, "secret", 0, 6, "C-C", "x", "secret", "x", 6 },
        { "Password", 0, "secret", 0, 6, "C-X", "x", "secret", "x", 6 },
        { "Password", 0, "secret", 0, 6, "C-V", "pw", "pw", "pw", 2 },
        // and its caret jumps over it whole: its spaces stay unknown
        { "Password", 0, "my pass", 7, 7, "C-Left =x", "", "xmy pass", "", 1 },
    };

    [Theory]
    [MemberData(nameof(Clipboard))]
    public void Copy_cut_and_paste_go_through_the_clipboard_and_the_fields_checks(string kind, int limit,
        string text, int anchor, int caret, string keys, string clipboard, string after, string clipboardAfter, int caretAfter)
    {
        using var f = kind == "MultiLine"
            ? new FieldBed(lines: InputLineType.MultiLine)
            : new FieldBed(Enum.Parse<InputContentType>(kind));
        f.Field.CharacterLimit = limit;
        f.Start(text, anchor, caret);
        f.Clipboard.Text = clipboard;
        f.Play(keys);
        Assert.Equal(after, f.Field.Value);
        Assert.Equal(clipboardAfter, f.Clipboard.Text);
        Assert.Equal(caretAfter, f.Field.CaretPosition);
    }

    [Theory]
    // limit, set or typed, text (escaped: an attribute cannot hold a lone half) -> what the field keeps: never half a pair
    [InlineData(3, false, "ab😀", "ab")]
    [InlineData(4, false, "ab😀c", "ab😀")]
    [InlineData(2, false, "abc", "ab")]
    [InlineData(0, true, "a\\uD83Db", "ab")]
    [InlineData(0, true, "a\\uDE00b😀", "ab😀")]
    [InlineData(3, true, "ab😀", "ab")]
    public void Neither_a_limit_nor_a_stray_half_leaves_half_a_pair_in_the_text(int limit, bool typed, string text, string kept)
    {
        using var f = new FieldBed();
        f.Field.CharacterLimit = limit;
        text = System.Text.RegularExpressions.Regex.Unescape(text);
        if (typed)
        {
            f.Start("", 0, 0);
            f.Field.ProcessText(text);
        }
        else f.Field.Value = text;
        Assert.Equal(kept, f.Field.Value);
    }

    [Fact]
    public void A_read_only_field_copies_but_neither_cuts_nor_takes_a_paste()
    {
        using var f = new FieldBed();
        f.Start("fixed", 0, 5);
        f.Field.ReadOnly = true;
        f.Play("C-X");
        Assert.Equal(("fixed", ""), (f.Field.Value, f.Clipboard.Text));
        f.Play("C-C");
        Assert.Equal("fixed", f.Clipboard.Text);
        f.Clipboard.Text = "other";
        f.Play("C-V Backspace");
        Assert.Equal("fixed", f.Field.Value);
    }

    [Fact]
    public void A_paste_asks_the_hook_per_character_with_the_text_so_far_and_announces_one_change()
    {
        using var f = new FieldBed();
        var asked = new List<(string, int, char)>();
        f.Field.OnValidateInput = (t, i, c) =>
        {
            asked.Add((t, i, c));
            return c == '!' ? '\0' : char.ToUpperInvariant(c);
        };
        f.Start("[]", 1, 1);
        var changes = new List<string>();
        f.Field.OnValueChanged.AddListener(changes.Add);
        f.Clipboard.Text = "a!b";
        f.Play("C-V");
        Assert.Equal("[AB]", f.Field.Value);
        Assert.Equal([("[]", 1, 'a'), ("[A]", 2, '!'), ("[A]", 2, 'b')], asked);
        Assert.Equal(["[AB]"], changes);
    }

    [Theory]
    // press at, drag to (window x) -> selection anchor, caret and the copied text
    [InlineData(491, 529, 0, 5, "hello")]
    [InlineData(571, 535, 11, 6, "world")]
    [InlineData(530, 700, 5, 11, " world")]
    // back to where it started: nothing selected
    [InlineData(520, 520, 4, 4, "")]
    public void A_drag_across_the_text_selects_from_the_first_pixel(float from, float to, int anchor, int caret, string copied)
    {
        using var f = new FieldBed();
        f.Field.Value = "hello world";
        f.Bed.Step();
        f.Bed.Drag(new Vector2(from, FieldBed.LineY), new Vector2(to, FieldBed.LineY), steps: 3);
        Assert.True(f.Field.IsFocused);
        Assert.Equal((anchor, caret), (f.Field.SelectionAnchorPosition, f.Field.CaretPosition));
        f.Clipboard.Text = "";
        f.Play("C-C");
        Assert.Equal(copied, f.Clipboard.Text);
    }

    [Theory]
    // double click at (window x) -> the run selected: the character under the pointer decides, not the nearest caret place
    [InlineData(527, 0, 5)]    // right half of the first word's last letter
    [InlineData(545, 6, 11)]   // right half of a letter inside the second word
    [InlineData(530, 5, 6)]    // on the space: the space
    [InlineData(700, 6, 11)]   // past the end: the last word
    public void A_double_click_selects_the_word_and_holding_the_second_press_keeps_it(float x, int start, int end)
    {
        using var f = new FieldBed();
        f.Field.Value = "hello world";
        f.Bed.Step();
        f.Bed.Click(x, FieldBed.LineY);
        f.Bed.Pointer(x, FieldBed.LineY, true);
        f.Bed.Pointer(x, FieldBed.LineY, true);
        f.Bed.Pointer(x, FieldBed.LineY, true);
        Assert.Equal((start, end), (f.Field.SelectionAnchorPosition, f.Field.CaretPosition));
        f.Bed.Pointer(x, FieldBed.LineY, false);
        Assert.Equal((start, end), f.Field.Selection);
    }

    [Fact]
    public void A_third_click_selects_all_shift_click_extends_and_a_slow_second_click_only_places_the_caret()
    {
        using var f = new FieldBed();
        f.Field.Value = "hello world";
        f.Bed.Step();
        f.Bed.Click(545, FieldBed.LineY);
        f.Bed.Click(545, FieldBed.LineY);
        f.Bed.Click(545, FieldBed.LineY);
        Assert.Equal((0, 11), (f.Field.SelectionAnchorPosition, f.Field.CaretPosition));

        f.Bed.Host.RunFor(1);
        f.Bed.Click(491, FieldBed.LineY);
        f.Bed.Host.RunFor(1);
        f.Bed.Click(529, FieldBed.LineY);
        Assert.Equal((5, 5), (f.Field.SelectionAnchorPosition, f.Field.CaretPosition));

        f.Bed.Host.RunFor(1);
        f.Bed.Input.SetKey(Key.RightShift, true);
        f.Bed.Click(491, FieldBed.LineY);
        Assert.Equal((5, 0), (f.Field.SelectionAnchorPosition, f.Field.CaretPosition));
    }

    [Fact]
    public void A_hidden_text_double_clicked_is_selected_whole()
    {
        using var f = new FieldBed(InputContentType.Password);
        f.Field.Value = "my pass";
        f.Bed.Step();
        f.Bed.Click(495, FieldBed.LineY);
        f.Bed.Click(495, FieldBed.LineY);
        Assert.Equal((0, 7), f.Field.Selection);
    }
}

public class InputSelectionDrawTests
{
    [Fact]
    public void The_selection_is_drawn_behind_the_glyphs_over_the_selected_characters_only_while_focused()
    {
        using var f = new FieldBed();
        f.Field.SelectionColor = new Color(0, 0, 1, 0.5f);
        f.Start("hello world", 0, 5);
        f.Bed.Step();
        var highlight = Assert.Single(f.Quads(f.Field.SelectionColor));
        Assert.Equal(FieldBed.Left, highlight.Min.X, 2);
        Assert.Equal(FieldBed.Left + 5 * 7.7f, highlight.Max.X, 2);
        Assert.Equal(340, highlight.Min.Y, 2);
        Assert.Equal(340 + 14 * 1.15f, highlight.Max.Y, 2);
        // before every glyph of the label, after the field's background
        var glyphs = f.Quads(Color.Black);
        Assert.NotEmpty(glyphs);
        Assert.True(highlight.Vertex < glyphs.Min(g => g.Vertex));
        // the label's first quad, right after the field's background
        Assert.Equal(4, highlight.Vertex);
        Assert.Equal(f.Field.SelectionColor, f.Bed.ColourAt(FieldBed.Left + 1, 355));
        Assert.NotEqual(f.Field.SelectionColor, f.Bed.ColourAt(FieldBed.Left + 5 * 7.7f + 6, 355));

        f.Bed.Click(10, 10);
        Assert.Empty(f.Quads(f.Field.SelectionColor));
    }

    [Fact]
    public void A_selection_over_lines_draws_one_highlight_per_line_and_shows_a_selected_line_break()
    {
        using var f = new FieldBed(lines: InputLineType.MultiLine);
        f.Label.VerticalOverflow = VerticalWrapMode.Overflow;
        f.Field.SelectionColor = new Color(0, 0, 1, 0.5f);
        f.Start("ab\n\ncd", 1, 5);
        f.Bed.Step();
        var lineHeight = 14 * 1.15f;
        var boxes = f.Quads(f.Field.SelectionColor).Select(q => (q.Min.X, q.Max.X, q.Min.Y)).ToArray();
        Assert.Equal(3, boxes.Length);
        // three lines overflow the 40 px field: it scrolls up just enough to show the caret's line whole
        Assert.Equal(3 * lineHeight - 40, f.Field.ScrollOffset.Y, 3);
        var top = 340 - f.Field.ScrollOffset.Y;
        // "b" and its break; the empty line's break alone, a quarter em wide; "c"
        Assert.Equal((FieldBed.Left + 7.7f, FieldBed.Left + 15.4f, top), boxes[0], Near);
        Assert.Equal((FieldBed.Left, FieldBed.Left + 3.5f, top + lineHeight), boxes[1], Near);
        Assert.Equal((FieldBed.Left, FieldBed.Left + 7.7f, top + 2 * lineHeight), boxes[2], Near);
    }

    private static readonly IEqualityComparer<(float, float, float)> Near = EqualityComparer<(float, float, float)>.Create(
        (a, b) => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f && MathF.Abs(a.Item3 - b.Item3) < 0.01f,
        _ => 0);
}

public class ItalicTests(FontFixture font) : IClassFixture<FontFixture>
{
    [Theory]
    [InlineData("<i>l</i>", false)]
    [InlineData("<i>g</i>", false)]     // a descender leans left below the baseline
    [InlineData("<i>字</i>", false)]
    [InlineData("<b><i>g</i></b>", false)]
    [InlineData("<i>g</i>", true)]      // a mesh modifier's copies lean too
    public void An_italic_glyph_leans_a_fifth_of_its_height_about_the_baseline(string markup, bool shadowed)
    {
        using var bed = new UiBed(font: font.Font);
        var text = bed.Add<Text>(bed.Element("T", Vector2.Zero, new Vector2(300, 60)));
        text.FontSize = 40;
        if (shadowed) text.SceneObject.AddComponent<DropShadow>();
        text.Value = markup.Replace("<i>", "").Replace("</i>", "");
        bed.Step();
        var upright = bed.Overlay.Vertices.ToArray();
        text.Value = markup;
        bed.Step();
        var italic = bed.Overlay.Vertices.ToArray();
        // the rectangle's top is at y 330; the baseline is below it by the layout's baseline
        var baseline = 330 + text.Layout.Glyphs[0].Baseline;

        Assert.Equal(upright.Length, italic.Length);
        Assert.NotEmpty(upright);
        for (var q = 0; q < upright.Length; q += 4)
        {
            var (u0, u3) = (upright[q].Position, upright[q + 3].Position);
            var (i0, i1, i2, i3) = (italic[q].Position, italic[q + 1].Position, italic[q + 2].Position, italic[q + 3].Position);
            var height = u3.Y - u0.Y;
            Assert.Equal(u0.X, upright[q + 3].Position.X, 3);
            Assert.Equal((u0.Y, u3.Y), (i0.Y, i3.Y));
            Assert.Equal(Text.ItalicSlant * height, i0.X - i3.X, 3);
            Assert.Equal(Text.ItalicSlant * height, i1.X - i2.X, 3);
            Assert.Equal(upright[q + 1].Position.X - u0.X, i1.X - i0.X, 3);
            // where the left edge crosses the (shadow's shifted) baseline, it stands where the upright edge does
            var y = baseline + (shadowed && q == 0 ? 2 : 0);
            Assert.Equal(u3.X, i3.X + (i0.X - i3.X) * (i3.Y - y) / (i3.Y - i0.Y), 3);
            Assert.Equal(upright[q].Uv, italic[q].Uv);
        }
    }
}
