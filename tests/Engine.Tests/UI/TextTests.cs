/*
 * Checks text from markup to drawn quads: RichText turns a source string into styled characters,
 * TextLayout places them in lines, and Text components draw them through the shared glyph atlas.
 * Parser and layout cases run without a bed, the layouts on fixed advances so that positions can
 * be worked out by hand; the component cases build a UiBed and must step it before they read the
 * overlay. Several tests compare a result made in reused storage with one made alone, to show that
 * nothing carries over. The allocation checks first run the same work once, then open the window,
 * and keep their own allocating comparisons outside it.
 */
using Realm.Tests.Shared;
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// A tag vanishes when its pair is complete and its value valid; otherwise its characters
    /// remain. In "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;&lt;/i&gt;" the closing b finds its opener and
    /// leaves the i inside unclosed, so "&lt;i&gt;" becomes text, and the later "&lt;/i&gt;" then
    /// closes nothing and stays too. Bracket colours take six or eight hex digits here; five digits
    /// or a non-hex letter leave the bracket as text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=red>red</color> and <size=30>big</size>", "red and big")]
    [InlineData("<b>bold</b> <i>it</i>", "bold it")]
    [InlineData("<COLOR=#00ff00>g</COLOR>", "g")]
    // unclosed, closing nothing, unknown, malformed values: all shown as typed
    [InlineData("<color=red>never closed", "<color=red>never closed")]
    [InlineData("closes nothing</color>", "closes nothing</color>")]
    [InlineData("<colour=red>x</colour>", "<colour=red>x</colour>")]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>")]
    [InlineData("<size=big>x</size>", "<size=big>x</size>")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>")]
    [InlineData("I <3 you", "I <3 you")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<b>x", "<b>x")]
    // a tag left open inside another pair stays text; the pair around it still applies
    [InlineData("<color=red>a<b>c</color>", "a<b>c")]
    [InlineData("<b><i>x</b></i>", "<i>x</i>")]
    // the toolkit's bracket colours; other brackets are text
    [InlineData("获得道具[56b0fc]强化石[-]x1", "获得道具强化石x1")]
    [InlineData("[59fd43ff]a[-]", "a")]
    [InlineData("[系统] 欢迎 [小还丹]", "[系统] 欢迎 [小还丹]")]
    [InlineData("[12345]x[-]", "[12345]x[-]")]
    [InlineData("[gggggg]x[-]", "[gggggg]x[-]")]
    [InlineData("[ff0000]never closed", "[ff0000]never closed")]
    [InlineData("closes nothing[-]", "closes nothing[-]")]
    [InlineData("[", "[")]
    public void Valid_tags_go_and_anything_else_stays_as_text(string source, string shown)
    {
        Assert.Equal(shown, RichText.Strip(source));
    }

    [Fact]
    public void Texts_parsed_one_after_another_keep_nothing_of_the_one_before()
    {
        // each leaves something behind if the thread's scratch were not emptied: open tags, pushed colours and sizes
        string[] sources =
        [
            "<color=red>a<b>c</color>", "<size=30>big<color=blue>x", "<b><i>x</b></i>", "[ff0000]never closed",
            "plain", "closes nothing</color>[-]", "<color=#00ff00><size=8>g</size>h</color>", "<size=12>s</size>",
        ];
        // Returns a new list per call, so a difference between two parses can come from state kept
        // by the parser, not from the list.
        static List<StyledChar> Parse(string s)
        {
            var into = new List<StyledChar>();
            RichText.Parse(s, true, 10, Color.White, into);
            return into;
        }
        // each parsed alone, on a thread of its own
        var alone = new List<StyledChar>[sources.Length];
        for (var i = 0; i < sources.Length; i++)
        {
            // The lambda captures the variable and not its value, so each thread gets an index of
            // its own.
            var k = i;
            var thread = new Thread(() => alone[k] = Parse(sources[k]));
            thread.Start();
            // Joined before the next thread starts: the slot is filled before anything compares
            // with it, and no two parses overlap.
            thread.Join();
        }
        // The second round makes the first source follow the last one as well, a succession that a
        // single round would miss.
        for (var round = 0; round < 2; round++)
            for (var i = 0; i < sources.Length; i++)
                Assert.Equal(alone[i], Parse(sources[i]));

        // warmed, a parse of tags and colour names into a kept list makes nothing
        var kept = new List<StyledChar>(64);
        // Warms the parser with the same markup that is measured below, so that its scratch has
        // already grown.
        RichText.Parse(sources[6] + "<color=red>r</color>", true, 10, Color.White, kept);
        // Joined into one string ahead of the window, since the concatenation itself allocates.
        var text = sources[6] + "<color=red>r</color>";
        // Clear keeps the list's capacity, so adding the characters again needs no new array.
        kept.Clear();
        var before = AllocationWindow.Begin();
        RichText.Parse(text, true, 10, Color.White, kept);
        AllocationWindow.AssertNone(before);
        // Parse creates a list, so this comparison has to wait until the window is closed.
        Assert.Equal(Parse(text), kept);
    }

    [Fact]
    public void Nested_colours_and_sizes_apply_innermost_first_and_restore_on_close()
    {
        var chars = new List<StyledChar>();
        // Blue covers b alone, and its closing tag brings back red for c. The size tag covers d
        // with 20, and e returns to the base size 10 and the base colour white.
        RichText.Parse("<color=#ff0000>a<color=blue>b</color>c</color><size=20>d</size>e", true, 10, Color.White, chars);
        Assert.Equal("abcde", string.Concat(chars.Select(c => (char)c.Codepoint)));
        Assert.Equal([new Color(1, 0, 0), new Color(0, 0, 1), new Color(1, 0, 0), Color.White, Color.White], chars.Select(c => c.Color));
        Assert.Equal([10f, 10, 10, 20, 10], chars.Select(c => c.Size));
        // source indices point at the characters themselves, past the tags
        Assert.Equal(15, chars[0].SourceIndex);
    }

    [Fact]
    public void A_bracket_colour_closes_with_a_dash_and_nests_with_angle_colours()
    {
        var chars = new List<StyledChar>();
        // The dash closes the innermost open colour whichever syntax opened it. The first "[-]"
        // ends the blue from the angle tag, so d is red again, and the second ends the red, so e
        // is white.
        RichText.Parse("a[ff0000]b<color=blue>c[-]d[-]e", true, 10, Color.White, chars);
        Assert.Equal("abcde", string.Concat(chars.Select(c => (char)c.Codepoint)));
        Assert.Equal([Color.White, new Color(1, 0, 0), new Color(0, 0, 1), new Color(1, 0, 0), Color.White], chars.Select(c => c.Color));
    }

    /// <summary>
    /// Three digits stand for one per channel, and alpha is 1 when it is not given. With eight
    /// digits the last pair is alpha: 0x80 is 128/255, about 0.502, and 0x40 is 64/255, about
    /// 0.251.
    /// </summary>
    [Theory]
    [InlineData("#fff", 1, 1, 1, 1)]
    [InlineData("#80ff0040", 0.502f, 1, 0, 0.251f)]
    [InlineData("yellow", 1, 1, 0, 1)]
    public void Colours_come_as_hex_or_names(string value, float r, float g, float b, float a)
    {
        Assert.True(RichText.TryColor(value, out var c));
        // Compared to two decimals, because the expected fractions are rounded.
        Assert.Equal(r, c.R, 2);
        Assert.Equal(g, c.G, 2);
        Assert.Equal(b, c.B, 2);
        Assert.Equal(a, c.A, 2);
    }

    [Fact]
    public void Rich_text_off_shows_tags_and_surrogate_pairs_stay_one_character()
    {
        var chars = new List<StyledChar>();
        // With markup off the count is 3 for the opening tag, 1 for the emoji and 4 for the
        // closing tag, 8 in all. The emoji takes two UTF-16 units of the source, hence a source
        // length of 2 at index 3.
        RichText.Parse("<b>😀</b>", false, 10, Color.White, chars);
        Assert.Equal(8, chars.Count);
        Assert.Equal(0x1F600, chars[3].Codepoint);
        Assert.Equal(2, chars[3].SourceLength);
    }
}

/// <summary>
/// The layouts here are built with a null font, so the expected positions follow from arithmetic on
/// the fixed advances and do not change with a font file.
/// </summary>
public class TextLayoutTests
{
    // without a font the layout uses fixed advances: latin 0.55 em, CJK 1 em, space 0.3 em (size 10: 5.5, 10, 3)
    private static TextLayout Lay(string text, float width, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap,
        TextAnchor alignment = TextAnchor.UpperLeft, float height = 1000, VerticalWrapMode vertical = VerticalWrapMode.Overflow, float lineSpacing = 1)
    {
        var layout = new TextLayout();
        // Rich text is on, so tags in a test string are parsed and not laid out. The default
        // height of 1000 with vertical overflow keeps the box from cutting lines unless a test
        // asks for it.
        layout.Build(text, new TextSettings(null, 10, Color.White, alignment, lineSpacing, wrap, vertical, true, new Vector2(width, height)));
        return layout;
    }

    /// <summary>
    /// Rebuilds what each line holds from the character list, so trailing spaces and line breaks
    /// show in the result. It takes one UTF-16 unit per character, so the texts given to it must
    /// contain no surrogate pairs.
    /// </summary>
    private static string[] LineTexts(TextLayout layout, string text)
    {
        var lines = new List<string>();
        for (var l = 0; l < layout.Lines.Count; l++)
        {
            var start = layout.Lines[l].StartCharIndex;
            // A line ends where the next one starts; the last has no successor and runs to the end
            // of the characters.
            var end = l + 1 < layout.Lines.Count ? layout.Lines[l + 1].StartCharIndex : layout.Characters.Count;
            lines.Add(string.Concat(Enumerable.Range(start, end - start).Select(i => text.Substring(layout.Characters[i].SourceIndex, 1))));
        }
        return lines.ToArray();
    }

    /// <summary>
    /// At width 30 "aaaa " takes 4 × 5.5 + 3 = 25, and the next word's 22 does not fit. A run of
    /// a's at width 20 is cut after three, 16.5, as a fourth makes 22. In "中文，中文" the first two
    /// fill 20 exactly, but the comma may not start a line, so 文 moves down with it. A text ending
    /// in a line break, and an empty text, still have a last, empty line.
    /// </summary>
    [Theory]
    [InlineData("aaaa aaaa", 30, new[] { "aaaa ", "aaaa" })]
    [InlineData("aaaa aaaa", 100, new[] { "aaaa aaaa" })]
    // CJK breaks between any two characters
    [InlineData("中文中文中文", 35, new[] { "中文中", "文中文" })]
    // ... but never puts closing punctuation at a line's start
    [InlineData("中文，中文", 20, new[] { "中", "文，", "中文" })]
    // a word longer than the line is cut where it must be
    [InlineData("aaaaaaaaaa", 20, new[] { "aaa", "aaa", "aaa", "a" })]
    [InlineData("ab 中文", 15, new[] { "ab ", "中", "文" })]
    [InlineData("a\nb", 100, new[] { "a\n", "b" })]
    [InlineData("a\n", 100, new[] { "a\n", "" })]
    [InlineData("", 100, new[] { "" })]
    // spaces at a line's end hang instead of pushing a break
    [InlineData("aaa     b", 17, new[] { "aaa     ", "b" })]
    public void Lines_break_at_spaces_and_between_cjk_characters(string text, float width, string[] lines)
    {
        Assert.Equal(lines, LineTexts(Lay(text, width), text));
    }

    [Fact]
    public void Overflow_does_not_wrap_and_preferred_width_is_the_widest_line()
    {
        var layout = Lay("aaaa aaaa\n中", 10, HorizontalWrapMode.Overflow);
        Assert.Equal(2, layout.Lines.Count);
        // Eight letters and one space make 47, far beyond the box's 10. The second line exists
        // because of the line break alone.
        Assert.Equal(4 * 5.5f * 2 + 3, layout.Width, 3);
    }

    /// <summary>
    /// Two lines take 23 and three take 34.5, so a height of 25 keeps two. A height of 11.5 still
    /// keeps one, which shows that an exact fit counts as fitting.
    /// </summary>
    [Theory]
    // three lines of 11.5 (line spacing 1) in boxes of several heights: what fits stays
    [InlineData(40, 3)]
    [InlineData(25, 2)]
    [InlineData(11.5f, 1)]
    [InlineData(5, 0)]
    public void Truncation_keeps_the_lines_that_fit(float height, int lines)
    {
        var layout = Lay("a\nb\nc", 100, height: height, vertical: VerticalWrapMode.Truncate);
        // Line breaks have no glyph, so each kept line contributes exactly one.
        Assert.Equal(lines, layout.Glyphs.Count);
        // A kept line counts its letter and its line break, so two lines give 4. With all three
        // kept the count is 5, because the last line has no break.
        Assert.Equal(lines == 3 ? 5 : lines * 2, layout.VisibleCharacterCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 44.5f, 44.25f)]
    [InlineData(TextAnchor.LowerRight, 89, 88.5f)]
    public void Alignment_places_each_line_and_the_block(TextAnchor anchor, float x, float top)
    {
        var layout = Lay("aa", 100, alignment: anchor, height: 100);
        Assert.Equal(x, layout.Glyphs[0].X, 3);
        // the line's top in local space, where y runs up from the box's bottom at -100
        Assert.Equal(-top, layout.Lines[0].TopY, 3);
        Assert.Equal(x, layout.Lines[0].LeftX, 3);
    }

    [Fact]
    public void Line_spacing_multiplies_the_step_between_lines_and_sizes_take_the_largest_on_the_line()
    {
        // The first line is 11.5 tall and steps 23 at spacing 2. The second takes its height from
        // the size 20 letter, 23, and steps 46, which puts the third at -69. Spacing changes the
        // step and leaves the line's own height alone.
        var layout = Lay("a\nb<size=20>c</size>\nd", 100, lineSpacing: 2);
        Assert.Equal([0f, -23f, -69f], layout.Lines.Select(l => MathF.Round(l.TopY, 3)));
        Assert.Equal(23, layout.Lines[1].Height, 3);
    }

    [Fact]
    public void Character_info_gives_the_caret_place_of_every_character()
    {
        // The line break is a character too: it sits at x 11 on the first line, after "ab", and
        // the next line starts again from 0.
        var layout = Lay("ab\ncd", 100);
        Assert.Equal(5, layout.Characters.Count);
        Assert.Equal([0f, 5.5f, 11f, 0f, 5.5f], layout.Characters.Select(c => c.CursorPosition.X));
        Assert.Equal([0, 0, 0, 1, 1], layout.Characters.Select(c => c.Line));
        Assert.Equal((11f, 0f), (layout.CaretAt(2).X, layout.CaretAt(2).Top));
        // Index 5 is one past the last character and gives the place after d, where typing would
        // go on.
        Assert.Equal(11, layout.CaretAt(5).X, 3);
        // Lines are 11.5 tall, so y -15 falls in the second one. There x 1 is nearest to the start
        // of c, source index 3, and x 50 lies past the end and gives 5.
        Assert.Equal(3, layout.SourceIndexAt(new Vector2(1, -15), 5));
        Assert.Equal(5, layout.SourceIndexAt(new Vector2(50, -15), 5));
    }

    /// <summary>
    /// Each entry takes the layout through a different course: one line, wrapping at spaces, tags
    /// with a trailing break, breaking between Chinese characters, truncation, no wrapping, and no
    /// characters at all.
    /// </summary>
    private static readonly (string Text, float Width, HorizontalWrapMode Wrap, VerticalWrapMode Vertical, float Height)[] Kinds =
    [
        ("plain", 200, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 1000),
        ("one two three four five six seven", 40, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 1000),
        ("<color=red>red</color> and <b>bold</b> <i>it</i>\n", 200, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 1000),
        ("汉字汉字汉字，汉字汉字", 25, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 1000),
        ("first\nsecond\nthird\nfourth", 200, HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 25),
        ("no wrap at all for this long line", 20, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, 1000),
        ("", 100, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 1000),
    ];

    /// <summary>
    /// Centred in both directions, so positions depend on the box and the measured block, and a
    /// leftover size from an earlier text would show up in them.
    /// </summary>
    private static TextSettings KindSettings(int i) =>
        new(null, 10, Color.White, TextAnchor.MiddleCenter, 1, Kinds[i].Wrap, Kinds[i].Vertical, true, new Vector2(Kinds[i].Width, Kinds[i].Height));

    /// <summary>
    /// Freezes a layout as strings and numbers. The snapshot is needed because the next Build
    /// rewrites the same lists, and the tuple compares by value.
    /// </summary>
    private static object Shape(TextLayout l, string text) =>
        (string.Join(";", l.Glyphs), string.Join(";", l.Characters), string.Join(";", l.Lines), l.Width, l.Height, l.VisibleCharacterCount, l.CaretAt(text.Length));

    /// <summary>
    /// Texts of every kind laid out one after another on one thread, longer before shorter and back, into layouts
    /// that laid out others before, come out as each does alone on a thread of its own; and a layout's first build
    /// (a plate or a damage number that just came) makes nothing beyond the lists it keeps.
    /// </summary>
    [Fact]
    public void Layouts_one_after_another_come_out_as_alone_and_a_first_makes_only_what_it_keeps()
    {
        var alone = new object[Kinds.Length];
        for (var i = 0; i < Kinds.Length; i++)
        {
            var k = i;
            // A new thread has no per-thread scratch from earlier layouts, so its result serves as
            // the reference.
            var thread = new Thread(() =>
            {
                var l = new TextLayout();
                l.Build(Kinds[k].Text, KindSettings(k));
                alone[k] = Shape(l, Kinds[k].Text);
            });
            thread.Start();
            thread.Join();
        }
        var shared = new TextLayout();
        var order = Enumerable.Range(0, Kinds.Length).ToList();
        // Reverse is called as a static method because List's own Reverse turns the list in place
        // and returns nothing. Going there and back puts long texts both before and after short
        // ones.
        foreach (var i in order.Concat(Enumerable.Reverse(order)))
        {
            shared.Build(Kinds[i].Text, KindSettings(i));
            Assert.Equal(alone[i], Shape(shared, Kinds[i].Text));
            // A new layout on this same thread shares nothing with the earlier ones but what the
            // thread keeps, so this separates leftover scratch from leftovers in the layout
            // itself.
            var another = new TextLayout();
            another.Build(Kinds[i].Text, KindSettings(i));
            Assert.Equal(alone[i], Shape(another, Kinds[i].Text));
        }

        var fresh = new TextLayout();
        // The kept lists get their room in advance, so that their growth is not counted. The
        // measured text has 33 characters, well under 64.
        fresh.Glyphs.EnsureCapacity(64);
        fresh.Characters.EnsureCapacity(64);
        fresh.Lines.EnsureCapacity(64);
        var settings = KindSettings(1);
        var text = Kinds[1].Text;
        // The loops above have already laid out this text on this thread, so what remains to be
        // seen is whether a first Build of a new layout allocates.
        var before = AllocationWindow.Begin();
        fresh.Build(text, settings);
        AllocationWindow.AssertNone(before);
        Assert.Equal(alone[1], Shape(fresh, text));
    }
}

/// <summary>
/// Unlike the layout cases, these use a real font, so expected sizes are taken from the font's own
/// advances and line height instead of fixed numbers.
/// </summary>
public class FontTextTests : IClassFixture<FontFixture>
{
    private readonly Font _font;
    public FontTextTests(FontFixture f) => _font = f.Font;

    [Fact]
    public void The_shipped_font_has_latin_and_chinese_and_measures_by_em()
    {
        foreach (var ch in "Aa汉字，。")
            Assert.True(_font.HasGlyph(ch), "no glyph for " + ch);
        Assert.Equal(2 * _font.Advance(_font.GlyphIndex('汉'), 10), _font.Advance(_font.GlyphIndex('汉'), 20), 3);
        Assert.InRange(_font.LineHeight(20), 20, 30);
    }

    [Fact]
    public void Preferred_size_of_a_text_follows_its_content_and_wraps_at_its_width()
    {
        using var bed = new UiBed(font: _font);
        var text = bed.Add<Text>(bed.Element("T", Vector2.Zero, new Vector2(100, 30)));
        text.FontSize = 20;
        text.Value = "汉字汉字汉字汉字";
        var advance = _font.Advance(_font.GlyphIndex('汉'), 20);
        // The preferred width ignores the 100 wide box and counts all eight characters on one
        // line, while the preferred height does wrap at it.
        Assert.Equal(8 * advance, text.PreferredWidth, 2);
        // 100 wide takes five of them per line: two lines
        Assert.Equal(_font.LineHeight(20) + _font.LineHeight(20), text.PreferredHeight, 2);
    }

    [Fact]
    public void Texts_measured_one_after_another_each_get_their_own_sizes_and_a_warmed_measure_allocates_nothing()
    {
        using var bed = new UiBed(font: _font);
        var wide = bed.Add<Text>(bed.Element("Wide", Vector2.Zero, new Vector2(100, 30)));
        var small = bed.Add<Text>(bed.Element("Small", new Vector2(0, 50), new Vector2(300, 30)));
        wide.FontSize = 20;
        wide.Value = "<color=red>汉字汉字</color>汉字汉字";
        small.FontSize = 12;
        small.Value = "<b>a</b>";
        // what a layout of each text's own gives, wrapped at its width and unwrapped
        (float Width, float Height) Own(Text t, float width)
        {
            var unwrapped = new TextLayout();
            // Unwrapped, so its width is that of the whole line, and the zero extents play no part
            // in breaking it.
            unwrapped.Build(t.Value, new TextSettings(_font, t.FontSize, t.Color, t.Alignment, t.LineSpacing, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, true, Vector2.Zero));
            var wrapped = new TextLayout();
            // The height of 0 cuts nothing because vertical overflow is set; the width alone
            // decides the lines.
            wrapped.Build(t.Value, new TextSettings(_font, t.FontSize, t.Color, t.Alignment, t.LineSpacing, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, true, new Vector2(width, 0)));
            return (unwrapped.Width, wrapped.Height);
        }
        var wideOwn = Own(wide, 100);
        var smallOwn = Own(small, 300);
        Assert.Equal(2 * _font.LineHeight(20), wideOwn.Height, 2);
        // Alternating the two makes each measurement follow one of the other text, at another size
        // and length.
        foreach (var t in new[] { wide, small, wide, small })
        {
            var own = t == wide ? wideOwn : smallOwn;
            Assert.Equal(own.Width, t.PreferredWidth, 3);
            Assert.Equal(own.Height, t.PreferredHeight, 3);
        }
        // a changed text is measured again, and the other keeps its sizes
        small.Value = "<b>abc</b> def";
        Assert.Equal(Own(small, 300).Width, small.PreferredWidth, 3);
        Assert.Equal(wideOwn.Width, wide.PreferredWidth, 3);

        // warmed, measuring a changing rich text makes nothing (a chat row is measured as it comes)
        string[] values = ["<color=#ff0000>汉字</color>汉字汉字", "汉字<b>汉字</b>汉字汉", "[56b0fc]汉字[-]<color=red>汉</color>"];
        // First pass over the same values, so storage has grown as far as these need before the
        // window opens. Reading both properties makes both the unwrapped and the wrapped
        // measurement run.
        foreach (var v in values) { wide.Value = v; _ = wide.PreferredWidth + wide.PreferredHeight; }
        var before = AllocationWindow.Begin();
        foreach (var v in values) { wide.Value = v; _ = wide.PreferredWidth + wide.PreferredHeight; }
        AllocationWindow.AssertNone(before);
    }

    [Fact]
    public void A_coloured_chinese_text_draws_glyphs_in_its_colours()
    {
        using var bed = new UiBed(font: _font);
        var text = bed.Add<Text>(bed.Element("T", Vector2.Zero, new Vector2(300, 40)));
        text.FontSize = 24;
        text.Value = "<color=#ff0000>红色</color>白";
        bed.Step();
        var colours = bed.Overlay.Vertices.ToArray().Select(v => v.Color).Distinct().ToArray();
        Assert.Contains(new Color(1, 0, 0), colours);
        Assert.Contains(Color.White, colours);
        // One quad for each of the three characters; the colour tag adds none.
        Assert.Equal(3, bed.Overlay.QuadCount);
        // every glyph quad samples a page that holds its bitmap
        Assert.All(bed.Overlay.Batches, b => Assert.Contains(bed.Textures.Pixels(b.Texture)!.Where((_, i) => i % 4 == 3), a => a > 0));
    }

    [Fact]
    public void Thirty_five_hundred_chinese_glyphs_spill_over_several_pages_and_are_packed_once()
    {
        using var bed = new UiBed(font: _font);
        var atlas = bed.Ui.Glyphs;
        var glyphs = new List<int>();
        // Starts at the first CJK unified ideograph and skips code points the font lacks, for
        // which the glyph index is 0, until 3500 are found.
        for (var cp = 0x4E00; glyphs.Count < 3500; cp++)
            if (_font.GlyphIndex(cp) is var g and > 0) glyphs.Add(g);
        var entries = glyphs.Select(g => atlas.Get(_font, g, 32)).ToArray();
        // Has to come before the pages' pixels are read below, as packing alone does not put the
        // coverage into the textures.
        atlas.Flush();

        Assert.InRange(atlas.PageCount, 3, 8);
        Assert.Equal(3500, atlas.GlyphCount);
        Assert.All(entries, e => Assert.False(e.IsEmpty));
        // no two glyphs share a place on a page
        Assert.Equal(3500, entries.Select(e => (e.Page, e.Uv)).Distinct().Count());
        // asking again packs nothing new
        foreach (var g in glyphs.Take(100)) atlas.Get(_font, g, 32);
        // The count still stands at 3500, so the hundred repeated requests were answered from what
        // was already packed.
        Assert.Equal(3500, atlas.GlyphCount);
        // the flushed pages carry the coverage, one glyph checked per page
        foreach (var page in entries.GroupBy(e => e.Page).Select(p => p.First()))
        {
            var pixels = bed.Textures.Pixels(page.Texture)!;
            var size = atlas.PageSize;
            // Uv holds fractions of the page, so multiplying by the page size gives the glyph's
            // first texel.
            var x0 = (int)(page.Uv.X * size);
            var y0 = (int)(page.Uv.Y * size);
            var any = false;
            // Searches the glyph's rectangle and stops at the first texel more than half covered.
            // Texels have four bytes, with the coverage in the fourth.
            for (var y = y0; y < y0 + page.Height && !any; y++)
                for (var x = x0; x < x0 + page.Width && !any; x++)
                    any = pixels[(y * size + x) * 4 + 3] > 128;
            Assert.True(any, "page " + page.Page + " has no coverage where its glyph is");
        }
    }

    [Theory]
    [InlineData(14)]
    [InlineData(20)]
    [InlineData(24)]
    public void New_glyphs_on_a_page_already_open_are_packed_without_growing_the_atlas(int pixels)
    {
        using var bed = new UiBed(font: _font);
        var atlas = bed.Ui.Glyphs;
        var glyphs = new List<int>();
        for (var cp = 0x4E00; glyphs.Count < 1200; cp++)
            if (_font.GlyphIndex(cp) is var g and > 0) glyphs.Add(g);
        // the first glyph opens the page; the table grew under the 198th and the 432nd before
        var first = atlas.Get(_font, glyphs[0], pixels);
        var before = AllocationWindow.Begin();
        for (var i = 1; i < glyphs.Count; i++) atlas.Get(_font, glyphs[i], pixels);
        // Reads the runtime's counter for this thread, so allocations on other threads do not
        // disturb the figure, and the failure message can state it.
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        // All glyphs must share the one page; opening a second inside the measured loop would add
        // its storage to the count.
        Assert.Equal(1, atlas.PageCount);
        Assert.True(made == 0, $"{made} B allocated packing glyphs on an open page at {pixels} px");
        Assert.Equal(glyphs.Count, atlas.GlyphCount);
        // each is found again where it was packed
        Assert.Equal(first, atlas.Get(_font, glyphs[0], pixels));
        // With a single page the Uv alone tells places apart, so as many distinct values as glyphs
        // means no two overlap in origin and size.
        Assert.Equal(glyphs.Count, glyphs.Select(g => atlas.Get(_font, g, pixels).Uv).Distinct().Count());
    }

    [Fact]
    public void Text_is_rasterised_at_the_canvas_scale_so_it_stays_sharp_on_a_large_screen()
    {
        using var bed = new UiBed(2560, 1440, _font);
        var text = bed.Add<Text>(bed.Element("T", Vector2.Zero, new Vector2(200, 40)));
        text.FontSize = 20;
        text.Value = "字";
        bed.Step();
        var v = bed.Overlay.Vertices;
        // Font size 20 on this 2560×1440 screen is drawn at 40 px, so this asks for the very
        // bitmap the step used.
        var glyph = bed.Ui.Glyphs.Get(_font, _font.GlyphIndex('字'), 40);
        // drawn at twice the size from a bitmap rasterised at 40 px: one texel per pixel
        Assert.Equal(glyph.Width, v[1].Position.X - v[0].Position.X, 2);
        // Still one glyph: the request above found the drawn entry, and no second bitmap at 20 px
        // was made.
        Assert.Equal(1, bed.Ui.Glyphs.GlyphCount);
    }
}

public class MissingFontTests
{
    [Fact]
    public void Without_a_font_texts_draw_boxes_and_the_log_says_so_in_one_line()
    {
        var bed = new UiBed();
        using var _ = bed;
        // Points at a file that does not exist, and does so before the first step, so the texts
        // never get a font to draw with.
        bed.Ui.DefaultFontPath = Path.Combine(bed.T.Folder, "no-such-font.ttc");
        var text = bed.Add<Text>(bed.Element("T", Vector2.Zero, new Vector2(300, 40)));
        text.Value = "汉字";
        bed.Add<Text>(bed.Element("T2", new Vector2(0, 100), new Vector2(300, 40))).Value = "字";
        // Several frames with two texts, so a message repeated per frame or per text would show up
        // as more than one line.
        bed.Step(3);
        Assert.Null(bed.Ui.DefaultFont);
        // four sides of a box per character
        Assert.Equal(12, bed.Overlay.QuadCount);
        Assert.Single(bed.T.Lines, l => l.Message.Contains("font"));
        Assert.Contains("no default font", bed.T.Lines.Single(l => l.Message.Contains("font")).Message);

        // drawn again and again (a changing text), the boxes make no message each time: the line was said once
        string[] values = ["汉字", "字汉"];
        // Draws both values before measuring. They have the same two characters in different
        // order, so the text changes each frame while the number of boxes stays the same.
        for (var i = 0; i < 4; i++) { text.Value = values[i % 2]; bed.Step(); }
        var before = AllocationWindow.Begin();
        for (var i = 0; i < 4; i++) { text.Value = values[i % 2]; bed.Step(); }
        AllocationWindow.AssertNone(before);
        Assert.Equal(12, bed.Overlay.QuadCount);
        Assert.Single(bed.T.Lines, l => l.Message.Contains("font"));
    }
}

public class TextRedrawTests
{
    /// <summary>
    /// The names select the cases in Change. "none" matches no case there and serves as the plain
    /// redraw, with nothing altered.
    /// </summary>
    public static TheoryData<string> Changes => new() { "none", "value", "colour", "size", "screen", "moved" };

    /// <summary>A text keeps its glyphs' quads across frames: after any change it must draw as a text made with the change.</summary>
    [Theory, MemberData(nameof(Changes))]
    public void A_text_drawn_again_after_a_change_draws_as_one_made_with_it(string change)
    {
        using var f = new FontFixture();
        using var bed = new UiBed(font: f.Font);
        // Builds the same label each time. With changed set, the change is applied before the
        // label has ever been drawn, which makes it the reference for the kept one.
        Text Make(bool changed)
        {
            var rt = bed.Element("Label", Vector2.Zero, new Vector2(300, 40));
            var text = bed.Add<Text>(rt);
            text.FontSize = 20;
            text.Value = "Wolf 12";
            if (changed) Change(text);
            return text;
        }
        // "screen" resizes the host and not the text, so it stays in force for the reference
        // label, and applying it a second time sets the same size.
        void Change(Text text)
        {
            switch (change)
            {
                case "value": text.Value = "Wolf 13"; break;
                case "colour": text.Color = new Color(1, 0.4f, 0.3f); break;
                case "size": text.FontSize = 26; break;
                case "screen": bed.Host.Width = 1920; bed.Host.Height = 1080; break;
                case "moved": text.RectTransform.AnchoredPosition = new Vector2(120, -35); break;
            }
        }
        var kept = Make(changed: false);
        // The text must have been drawn before the change, or there would be no kept quads to go
        // stale.
        bed.Step(2);
        Change(kept);
        bed.Step(2);
        // Copied out, because the overlay is drawn anew by the later step.
        var redrawn = bed.Overlay.Vertices.ToArray();
        // Guards the comparison at the end, which two empty overlays would also pass.
        Assert.NotEmpty(redrawn);
        // the same glyphs from the shared atlas, by a text that never drew before
        kept.Enabled = false;
        // The first label is switched off by now, so the overlay holds the reference alone and the
        // vertices can be compared one to one.
        Make(changed: true);
        bed.Step();
        Assert.Equal(bed.Overlay.Vertices.ToArray(), redrawn);
    }
}
