/*
 * Compares the mark-up readers of EmojiField and TextWithIcon with reference results worked out by
 * regular expressions. ByPattern and CodesByPattern compute the expected text, links and codes,
 * and the tests give the same strings to the real components. One test takes each string on fresh
 * components; the other sends them all through one row to show that nothing stays behind from the
 * text before. A new form of mark-up is covered by adding a string to Cases.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Realm.Engine.Diagnostics;
using Realm.Engine.UI;
using uiext;

namespace Client.Tests.Widgets;

/// <summary>
/// The rich text's mark-up read by hand, held against the patterns it was read with before: the same text drawn,
/// the same links, the same emoji codes, for well-formed, mixed and broken mark-up alike.
/// </summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class MarkupTests
{
    // the patterns as they were, and what was made with them
    private static readonly Regex Link = new("<a href=([^>\\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    private static readonly Regex Code = new(EmojiField.reg1, RegexOptions.CultureInvariant);
    private static readonly Regex Placeholder = new(EmojiField.reg3, RegexOptions.CultureInvariant);

    /// <summary>
    /// Replaces each link by its text in yellow and notes where that text lies in the result. For
    /// "ab&lt;a href=item_1001&gt;sword&lt;/a&gt;cd" the drawn text is
    /// "ab&lt;color=yellow&gt;sword&lt;/color&gt;cd" and the link is "item_1001:16-21": 2
    /// characters before, 14 for the colour tag, 5 for the word.
    /// </summary>
    private static (string Drawn, string[] Links) ByPattern(string text)
    {
        var drawn = new StringBuilder();
        var links = new List<string>();
        int last = 0;
        foreach (Match m in Link.Matches(text))
        {
            drawn.Append(text, last, m.Index - last).Append("<color=yellow>");
            // Has to come after the opening colour tag and before the link's text is appended,
            // since the builder's length is the start index at this moment only. The end index is
            // one past the last character.
            links.Add($"{m.Groups[1].Value}:{drawn.Length}-{drawn.Length + m.Groups[2].Length}");
            drawn.Append(m.Groups[2].Value).Append("</color>");
            last = m.Index + m.Length;
        }
        // The text after the last link, or the whole text when there was none.
        drawn.Append(text, last, text.Length - last);
        return (drawn.ToString(), links.ToArray());
    }

    /// <summary>
    /// Swaps each emoji code for a placeholder sized in whole units and lists the codes in order. A
    /// size of 1.2 at font size 20 gives 24.
    /// </summary>
    private static (string Shown, string[] Codes) CodesByPattern(string text, float fontSize)
    {
        var codes = new List<string>();
        var shown = Code.Replace(text, m =>
        {
            // The number starts after the six characters of "<size=" and runs to the first closing
            // bracket.
            var size = m.Value.AsSpan(6, m.Value.IndexOf('>') - 6);
            // A size such as "1.2.3" is no number: the code stays in the text as typed and is not
            // listed.
            if (!float.TryParse(size, NumberStyles.Float, CultureInfo.InvariantCulture, out var k)) return m.Value;
            codes.Add(m.Value);
            return string.Format(CultureInfo.InvariantCulture, EmojiField.rep1, (int)(k * fontSize));
        });
        return (shown, codes.ToArray());
    }

    /// <summary>
    /// Besides well-formed text these hold links without a name, an end or a closing tag, links
    /// inside links, codes with too few or too many digits, and sizes that are not numbers. Both
    /// tests use them, so the order also decides which text follows which in the shared row.
    /// </summary>
    private static readonly string[] Cases =
    [
        "",
        "plain words, 普通的话",
        "<color=#FF0000>red</color> and <b>bold</b>",
        "ab<a href=item_1001>sword</a>cd",
        "<a href=p1>x</a> and <a href=p2>yy</a>",
        "<a href=empty></a>",
        "<a href=>no name</a>",
        "<a href=has blank>x</a>",
        "<a href=tab\there>x</a>",
        "<a href=open>no end",
        "<a href=open>no end <a href=closed>yes</a>",
        "<a href=x>a<a href=y>b</a>",
        "<a href=x>two\nlines</a>",
        "<a href=line\nbreak>x</a>",
        "<a href=a>1</a><a href=b>2</a></a>",
        "<a href=<a href=inner>z</a>",
        "<a href=x>",
        "<a href=",
        "<A HREF=x>upper</A>",
        "<a  href=x>two blanks</a>",
        "<a href=item_10001>[小还丹]</a>" + "<size=1.2>□003</size>",
        "<size=1.2>□001</size>",
        "hi<size=1>□001</size> and <size=1.5>□032</size>!",
        "<size=1.5>□23</size>",
        "<size=1.5>□0234</size>",
        "<size=>□023</size>",
        "<size=1.2.3>□023</size>",
        "<size=.>□023</size>",
        "<size=2>□023</size",
        "<size=<size=1>□005</size>",
        "<size=1>□005</size><size=1>□006</size>",
        "<size=1>□００５</size>",
        "<color=#00000000><size=20>一</size></color> typed as it is drawn",
        "[系统] 欢迎来到仙界<size=1.2>□003</size> 新手礼包：<a href=item_10001>[小还丹]</a>",
    ];

    public static TheoryData<string> Texts => new(Cases);

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_is_drawn_with_the_links_and_emoji_codes_the_patterns_found(string text)
    {
        using var bed = new WidgetBed();
        var rt = bed.Element("Chat", Vector2.Zero, new Vector2(600, 80));
        var label = rt.SceneObject.AddComponent<Text>();
        label.FontSize = 20;
        var emoji = rt.SceneObject.AddComponent<EmojiField>();
        var rich = rt.SceneObject.AddComponent<TextWithIcon>();
        bed.Step();

        // codes: one that reads a number as the code's (three digits 0-9) and no other; the patterns' digit took
        // any script's digits, and the number of such a code could not be read when its image was made
        var (shown, codes) = CodesByPattern(text, 20);
        // The expectation becomes the untouched text as a whole, which fits only as long as a case
        // with such digits contains no other valid code.
        if (codes.Any(c => c.Any(ch => char.IsDigit(ch) && !char.IsAsciiDigit(ch)))) (shown, codes) = (text, []);
        Assert.Equal(shown, emoji.TransformText(text));
        Assert.Equal(codes, emoji.matches);

        // Given the raw text and not the emoji result, so that links are checked apart from codes.
        rich.text = text;
        var (drawn, links) = ByPattern(text);
        Assert.Equal(drawn, rich.OutputText);
        Assert.Equal(drawn, label.Value);
        // Name, start and end are joined in the form ByPattern uses, so names, ranges and order
        // are compared in one go.
        Assert.Equal(links, rich.m_HrefInfos.Select(h => $"{h.name}:{h.startIndex}-{h.endIndex}"));

        // the placeholders of a text drawn, where the images go
        var placed = Placeholder.Matches(shown).Select(m => m.Index + m.Value.IndexOf(EmojiField.rep2, StringComparison.Ordinal)).ToList();
        var found = new List<int>();
        // The search resumes one past the last find, as starting at the same index would find it
        // again; a negative result ends it. The positions are those of the placeholder's own sign,
        // not of the tag before it.
        for (int at = EmojiField.NextPlaceholder(shown, 0); at >= 0; at = EmojiField.NextPlaceholder(shown, at + 1)) found.Add(at);
        Assert.Equal(placed, found);
    }

    [Fact]
    public void A_row_given_line_after_line_keeps_each_lines_links_and_codes_and_none_of_the_last()
    {
        using var bed = new WidgetBed();
        var rt = bed.Element("Chat", Vector2.Zero, new Vector2(600, 80));
        rt.SceneObject.AddComponent<Text>().FontSize = 20;
        var emoji = rt.SceneObject.AddComponent<EmojiField>();
        var rich = rt.SceneObject.AddComponent<TextWithIcon>();
        bed.Step();
        // each text laid out before the next comes, so that the last one's links have their boxes
        foreach (var text in Cases.Concat(Cases.Reverse().Skip(1)))
        {
            // The codes are replaced first and the links read from the result, so link positions
            // count the placeholders and the expected links come from shown, not from text. Going
            // back through the cases gives each text a different predecessor, and skipping one
            // keeps the last case from following itself.
            var shown = emoji.TransformText(text);
            rich.text = shown;
            Assert.Equal(ByPattern(shown).Links, rich.m_HrefInfos.Select(h => $"{h.name}:{h.startIndex}-{h.endIndex}"));
            // A link has no boxes until its text is laid out, so right after the change a box
            // could only come from the previous text.
            Assert.All(rich.m_HrefInfos, h => Assert.Empty(h.boxes));
            bed.Step();
        }
        // Checked over the whole run, because a fault while laying out a frame may only reach the
        // log and not the test.
        Assert.DoesNotContain(bed.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
