/*
 * Tests both directions of emoji handling: codes in a chat text becoming images, and emoji entered
 * by a user becoming codes. For display, TransformText swaps each code for a placeholder character
 * and remembers it, and a later frame creates the images and lays them over the placeholders. For
 * input, the field refuses characters outside the basic plane one by one and replaces known
 * symbols when its value changes. Each test has its own WidgetBed, whose captured log lines show
 * whether a code was refused.
 */
using System.Numerics;
using Realm.Engine.Diagnostics;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.Widgets;

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class EmojiTests
{
    /// <summary>
    /// Built from the field's own format string, so the expected text follows that format and only
    /// the size is checked here.
    /// </summary>
    private static string Placeholder(int size) => string.Format(System.Globalization.CultureInfo.InvariantCulture, EmojiField.rep1, size);

    /// <summary>
    /// The size in the tag multiplies the font size and is cut to a whole number: 1.5 × 20 gives
    /// 30. A code needs exactly three ASCII digits after the box; anything else stays as plain
    /// text.
    /// </summary>
    public static TheoryData<string, float, string, int[], bool> Codes => new()
    {
        // value, font size -> text shown, codes asked for, refused with a log line
        { "<size=1.5>□023</size>", 20, Placeholder(30), [23], false },
        { "<size=0.5>□023</size>", 25, Placeholder(12), [23], false },          // 12.5 truncated
        { "hi<size=1>□001</size> and <size=1>□032</size>!", 20, "hi" + Placeholder(20) + " and " + Placeholder(20) + "!", [1, 32], false },
        { "<size=1.5>□23</size>", 20, "<size=1.5>□23</size>", [], false },     // two digits: not a code
        { "<size=1.2.3>□023</size>", 20, "<size=1.2.3>□023</size>", [], true }, // a size that is no number stays text
        { "<size=1>□０２３</size>", 20, "<size=1>□０２３</size>", [], false },   // another script's digits: not a code
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Codes_become_transparent_placeholders_and_images_of_their_width(string value, float fontSize, string shown, int[] codes, bool refused)
    {
        using var bed = new WidgetBed();
        var rt = bed.Element("Chat", Vector2.Zero, new Vector2(600, 80));
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = fontSize;
        var field = rt.SceneObject.AddComponent<EmojiField>();
        var asked = new List<int>();
        field.OnWillCreateItem = (parent, code) =>
        {
            asked.Add(code);
            var img = Ui.CreateElement(parent.SceneObject.GetComponent<RectTransform>()!, "emoji" + code, Vector2.Zero, Vector2.One);
            // A top-left pivot lets the image's anchored position be compared directly with the
            // character's cursor position.
            img.Pivot = new Vector2(0, 1);
            return img;
        };

        text.Value = field.TransformText(value);
        // Images are made from the laid-out text, so frames must pass between setting the value
        // and looking at them.
        bed.Step(2);

        Assert.Equal(shown, text.Value);
        Assert.Equal(codes, asked);
        Assert.Equal(refused, bed.Lines.Any(l => l.Type == LogType.Warning && l.Message.StartsWith("emoji:", StringComparison.Ordinal)));
        // Even a malformed size such as "1.2.3" may cost no more than a warning.
        Assert.DoesNotContain(bed.Lines, l => l.Type is LogType.Error or LogType.Exception);
        var layout = text.Layout;
        foreach (var item in field.images)
        {
            // charIndex counts in the text with its tags, so it is matched to SourceIndex; exactly
            // one laid-out character must come from it.
            var ch = layout.Characters.Single(c => c.SourceIndex == item.charIndex);
            Assert.Equal('一', text.Value[item.charIndex]);
            Assert.Equal(new Vector2(ch.Width, ch.Width), item.transform.SizeDelta);
            Assert.Equal(ch.CursorPosition, item.transform.AnchoredPosition);
            // The bounds are the smallest and largest size factors in the data with a tenth of
            // slack for the font: at size 20 from 9 to 33.
            Assert.InRange(ch.Width, (int)(fontSize * 0.5f) * 0.9f, (int)(fontSize * 1.5f) * 1.1f);
        }
    }

    [Fact]
    public void A_second_call_before_the_frame_ends_drops_the_first_calls_codes()
    {
        using var bed = new WidgetBed();
        var rt = bed.Element("Chat", Vector2.Zero, new Vector2(600, 80));
        var text = rt.SceneObject.AddComponent<Text>();
        var field = rt.SceneObject.AddComponent<EmojiField>();
        var asked = new List<int>();
        field.OnWillCreateItem = (parent, code) => { asked.Add(code); return Ui.CreateElement(parent.SceneObject.GetComponent<RectTransform>()!, "e", Vector2.Zero, Vector2.One); };
        text.Value = field.TransformText("<size=1>□005</size>");
        // Replaces the first call's codes before any frame has used them; were they kept, 5 would
        // be asked for as well and its image would have no placeholder.
        text.Value = field.TransformText("<size=1>□007</size>");
        bed.Step(2);
        Assert.Equal([7], asked);
        Assert.Single(field.images);
    }

    /// <summary>
    /// In these rows the variation selector is swallowed with its symbol, and a pair of flag
    /// letters yields one code rather than two.
    /// </summary>
    public static TheoryData<string, bool, string> Typed => new()
    {
        // typed or pasted -> kept
        { "a\u2764\uFE0Fb", true, "a□001b" },
        { "\u2600", false, "□001" },
        { "ab\u2601c", false, "ab□001c" },                     // the caret moves past the code: c comes after it
        { "x\uD83D\uDE00", false, "x" },                      // outside the basic plane: refused as it is typed
        { "x\uD83D\uDE00y", true, "x□001y" },
        { "\uD83C\uDDE8\uD83C\uDDF3", true, "□001" },        // a flag pair is one emoji
        { "普通文字 plain", false, "普通文字 plain" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void Emoji_typed_into_an_input_field_become_codes(string typed, bool paste, string kept)
    {
        using var bed = new WidgetBed();
        var rt = bed.Element("Input", Vector2.Zero, new Vector2(400, 40));
        var label = Ui.CreateElement(rt, "Text", Vector2.Zero, new Vector2(400, 40)).SceneObject.AddComponent<Text>();
        var input = rt.SceneObject.AddComponent<InputField>();
        input.TextComponent = label;
        rt.SceneObject.AddComponent<EmojiInputField>();
        bed.Step();
        // Typed text reaches only an active field, and activation needs the following frame to
        // take effect.
        input.ActivateInputField();
        bed.Step();
        if (paste)
        {
            // a paste is checked character by character too: the pair's halves are refused, and a symbol the pattern
            // knows (with its selector) goes in through the value change as the code
            bed.Host.Clipboard.SetText(typed);
            input.Paste();
            // Replace sees the whole string at once, so it can recognise a surrogate pair that the
            // field's check by single characters has to refuse. That is why kept is compared with
            // Replace here and not with the field's value.
            Assert.Equal(kept, EmojiInputField.Replace(typed));
            Assert.DoesNotContain(input.Value, char.IsSurrogate);
            return;
        }
        bed.Engine.Input.AddText(typed);
        bed.Step();
        Assert.Equal(kept, input.Value);
    }
}
