using System.Numerics;
using System.Text;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Tests.Shared;

namespace Realm.Engine.Tests.UI;

/// <summary>
/// A text written in place (<see cref="Text.WriteValue"/>) lays out from storage it keeps: whatever it was written
/// before, it must lay out, measure and draw as a text made with the same string, and once its storage is as long as
/// its longest text, writing it again makes nothing.
/// </summary>
public class TextWriteTests : IClassFixture<FontFixture>
{
    private readonly Font _font;
    public TextWriteTests(FontFixture f) => _font = f.Font;

    // written one after another into one text: longer before shorter and back, each kind of text
    private static readonly string[] Texts =
    [
        "hp 1200/1200",
        "汉字汉字，汉字汉字汉字。汉字汉字汉字汉字汉字汉字汉字汉字汉字汉字",
        "wolf 12 狼 at 1000,700\n  monster 3 野狼 hp 80/120",
        "<color=#ff0000>红</color> and <b>bold</b> <size=24>big</size> [56b0fc]强化石[-]x1",
        "one two three four five six seven eight nine ten eleven twelve thirteen fourteen fifteen sixteen",
        "",
        "I <3 you [系统] <color=red>never closed",
        "𠀀 a pair\n\nafter a blank line\n",
        "hp 9/1200",
    ];

    private (Text Text, RectTransform Rect) Make(UiBed bed, string name)
    {
        var rt = bed.Element(name, Vector2.Zero, new Vector2(260, 200));
        var text = bed.Add<Text>(rt);
        text.FontSize = 18;
        text.Alignment = TextAnchor.UpperLeft;
        return (text, rt);
    }

    private static object Shape(Text t) =>
        (string.Join(";", t.Layout.Glyphs), string.Join(";", t.Layout.Characters), string.Join(";", t.Layout.Lines),
            t.Layout.Width, t.Layout.Height, t.Layout.VisibleCharacterCount, t.PreferredWidth, t.PreferredHeight);

    [Fact]
    public void A_text_written_in_place_lays_out_and_draws_as_one_made_with_the_string_and_writing_again_makes_nothing()
    {
        using var bed = new UiBed(font: _font);
        var (written, _) = Make(bed, "Written");
        var s = new StringBuilder();
        var order = Enumerable.Range(0, Texts.Length).ToList();
        foreach (var i in order.Concat(Enumerable.Reverse(order)))
        {
            s.Clear().Append(Texts[i]);
            written.WriteValue(s);
            bed.Step();
            var drawn = bed.Overlay.Vertices.ToArray();
            var shape = Shape(written);

            // a text that never drew before, made with the string, alone on the canvas
            written.Enabled = false;
            var (fresh, rt) = Make(bed, "Fresh");
            fresh.Value = Texts[i];
            bed.Step();
            Assert.Equal(bed.Overlay.Vertices.ToArray(), drawn);
            Assert.Equal(Shape(fresh), shape);
            fresh.Enabled = false;
            rt.SceneObject.Destroy();
            written.Enabled = true;
            Assert.Equal(Texts[i], written.Value);
        }

        // a string set after writing, and the same characters written over it, are one value: nothing to lay out again
        written.Value = "hp 5/1200";
        s.Clear().Append("hp 5/1200");
        var laidOut = written.Layout;
        var glyphs = laidOut.Glyphs.ToArray();
        written.WriteValue(s);
        Assert.Equal(glyphs, written.Layout.Glyphs);
        Assert.Equal("hp 5/1200", written.Value);

        // warmed with every text: written again and drawn, a refreshing view makes nothing
        foreach (var t in Texts) { written.WriteValue(s.Clear().Append(t)); bed.Step(); }
        var before = AllocationWindow.Begin();
        foreach (var t in Texts)
        {
            s.Clear().Append(t);
            written.WriteValue(s);
            bed.Step();
        }
        AllocationWindow.AssertNone(before);
        Assert.Equal(Texts[^1], written.Value);
    }

    [Fact]
    public void A_text_laid_out_in_storage_a_destroyed_text_left_draws_as_one_in_storage_of_its_own_and_makes_nothing()
    {
        using var bed = new UiBed(font: _font);
        // each text drawn first in storage of its own: the canvas holds them all, switched off, so nothing is left over
        var own = new (object Shape, Realm.Engine.Rendering.OverlayVertex[] Drawn)[Texts.Length];
        for (var i = 0; i < Texts.Length; i++)
        {
            var (t, _) = Make(bed, "Own" + i);
            t.Value = Texts[i];
            bed.Step();
            own[i] = (Shape(t), bed.Overlay.Vertices.ToArray());
            t.Enabled = false;
        }
        Assert.Equal(0, bed.Ui.TextStorage.Count);

        // then each in the storage of the one before it, longer before shorter and back
        var order = Enumerable.Range(0, Texts.Length).ToList();
        RectTransform? last = null;
        foreach (var i in order.Concat(Enumerable.Reverse(order)))
        {
            last?.SceneObject.Destroy();
            bed.Step();
            if (last is not null) Assert.Equal(1, bed.Ui.TextStorage.Count);
            var (t, rt) = Make(bed, "Next");
            t.Value = Texts[i];
            bed.Step();
            Assert.Equal(0, bed.Ui.TextStorage.Count);
            Assert.Equal(own[i].Drawn, bed.Overlay.Vertices.ToArray());
            Assert.Equal(own[i].Shape, Shape(t));
            last = rt;
        }

        // a label made and destroyed again and again, as a drop's or a plate's: its first layout and drawing make nothing
        for (var round = 0; round < 3; round++)
        {
            last!.SceneObject.Destroy();
            bed.Step();
            var (t, rt) = Make(bed, "Label");
            t.Value = Texts[round % 2 == 0 ? 0 : Texts.Length - 1];
            var before = AllocationWindow.Begin();
            bed.Step();
            if (round > 0) AllocationWindow.AssertNone(before, "a new label's first layout and drawing");
            Assert.Equal(own[round % 2 == 0 ? 0 : Texts.Length - 1].Drawn, bed.Overlay.Vertices.ToArray());
            last = rt;
        }
    }

    /// <summary>
    /// Plates' short names and chat rows' long texts go and come mixed: a text coming takes the spare its length fits
    /// (the least roomy of those), so neither kind grows storage while a fitting spare waits, in whichever order the
    /// spares were left.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_text_takes_the_spare_its_length_fits_and_its_first_layout_makes_nothing(bool longLeftLast)
    {
        string shortText = Texts[0], longText = Texts[4];
        // the whole once in a bed of its own, so that nothing of its first run is left to the one measured: there the
        // first spares are the ones that count, before any text grew them
        for (var pass = 0; pass < 2; pass++)
        {
            var measured = pass == 1;
            using var bed = new UiBed(font: _font);
            // laid out first in storage of their own, then left as spares
            var (a, ra) = Make(bed, "Short");
            a.Value = shortText;
            var (b, rb) = Make(bed, "Long");
            b.Value = longText;
            bed.Step();
            var (shortShape, longShape) = (Shape(a), Shape(b));
            (longLeftLast ? ra : rb).SceneObject.Destroy();
            bed.Step();
            (longLeftLast ? rb : ra).SceneObject.Destroy();
            bed.Step();
            Assert.Equal(2, bed.Ui.TextStorage.Count);
            // the short one first: given the last left, it would take the long one's room and leave the long text a
            // spare too small for it
            (a, ra) = Make(bed, "Short");
            a.Value = shortText;
            var before = AllocationWindow.Begin();
            bed.Step();
            if (measured) AllocationWindow.AssertNone(before, "the short text's first layout and drawing");
            (b, rb) = Make(bed, "Long");
            b.Value = longText;
            before = AllocationWindow.Begin();
            bed.Step();
            if (measured) AllocationWindow.AssertNone(before, "the long text's first layout and drawing");
            Assert.Equal(0, bed.Ui.TextStorage.Count);
            Assert.Equal(shortShape, Shape(a));
            Assert.Equal(longShape, Shape(b));
        }
    }

    // values given one after another to a text made ahead of being shown, and the room it is given as it is made (0:
    // a label's own): each no longer than a short label (a drop's label, a chat row, a pooled combat number, a plate's
    // name), or chat lines longer than that in a row made with room for them
    private static readonly (string[] Values, int Room)[] AheadValues =
    [
        (["强化石"], 0),
        (["[陈子墨1] 休息一下再打", "[系统] 欢迎"], 0),
        (["-21", "暴击 -100", "+80", "未命中"], 0),
        (["bot_17", "史莱姆王 Lv.12", ""], 0),
        (["[bot_123] 一起去打野狼王吧", "[陈子墨1] 休息一下再打，等我回城补药", "[系统] 短", "<size=1.2>□003</size> 新手礼包到了"], 32),
    ];

    public static TheoryData<int, bool> AheadCases()
    {
        var cases = new TheoryData<int, bool>();
        for (var i = 0; i < AheadValues.Length; i++)
            foreach (var sparesWaiting in new[] { false, true })
                cases.Add(i, sparesWaiting);
        return cases;
    }

    /// <summary>
    /// Texts made ahead of being shown (a drop's label, a chat row kept hidden, a pooled combat number), with or
    /// without spares waiting as they are made (a screen just closed), shown once other texts took the spares: the
    /// first drawing and each next value make nothing, and each value draws as it does in a text made for it. A row
    /// given room for its lines as it is made keeps it: a short first line does not trade it for a smaller spare.
    /// </summary>
    [Theory]
    [MemberData(nameof(AheadCases))]
    public void A_text_made_ahead_of_being_shown_draws_its_values_without_new_storage(int @case, bool sparesWaiting)
    {
        var (values, room) = AheadValues[@case];
        // the whole once in a bed of its own, so that the first run's glyphs and code are not what is measured
        for (var pass = 0; pass < 2; pass++)
        {
            var measured = pass == 1;
            using var bed = new UiBed(font: _font);
            if (sparesWaiting)
            {
                var (left, lrt) = Make(bed, "Left");
                left.Value = Texts[4];
                bed.Step();
                lrt.SceneObject.Destroy();
                bed.Step();
                Assert.Equal(1, bed.Ui.TextStorage.Count);
            }
            var (ahead, rt) = Make(bed, "Ahead");
            if (room > 0) ahead.Reserve(room);
            rt.SceneObject.SetActive(false);
            // another text comes and is drawn (taking what spares wait), and puts the values' glyphs into this bed's
            // atlas; switched off after
            var (other, _) = Make(bed, "Other");
            foreach (var value in values) { other.Value = value; bed.Step(); }
            other.Enabled = false;
            bed.Step();
            rt.SceneObject.SetActive(true);
            foreach (var value in values)
            {
                ahead.Value = value;
                var what = "'" + value + "' laid out and drawn";
                var before = AllocationWindow.Begin();
                bed.Step();
                if (measured) AllocationWindow.AssertNone(before, what);
                var (drawn, shape) = (bed.Overlay.Vertices.ToArray(), Shape(ahead));

                rt.SceneObject.SetActive(false);
                var (fresh, frt) = Make(bed, "Fresh");
                fresh.Value = value;
                bed.Step();
                Assert.Equal(drawn, bed.Overlay.Vertices.ToArray());
                Assert.Equal(shape, Shape(fresh));
                frt.SceneObject.Destroy();
                bed.Step();
                rt.SceneObject.SetActive(true);
            }
        }
    }
}
