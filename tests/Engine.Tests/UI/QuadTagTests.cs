/*
 * Runs each tagged text through RichText.Parse for the styled characters and, where a quad is
 * expected, through TextLayout for the placed ones, matching the two by their index in the source
 * text. A well-formed quad must become one box that has a width but no glyph; a malformed one must
 * stay ordinary text.
 */
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

public class QuadTagTests
{
    public static TheoryData<string, int, float, float> Cases => new()
    {
        // text -> quads, box size, box width (of the size)
        { "a<quad img=emoji.face3 size=20 />b", 1, 20, 1 },
        { "<quad size=30 width=2 />", 1, 30, 2 },
        { "<size=18>x<quad img=x.y width=1.5 />y</size>", 1, 18, 1.5f },   // no size: the size in force
        { "<quad size=abc />", 0, 0, 0 },                                   // a size that is no number: text
        { "<quad img=x.y size=20>", 0, 0, 0 },                              // not self-closing: text
        { "<quadrant />", 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_quad_reserves_a_box_without_a_glyph_and_malformed_ones_stay_text(string text, int quads, float size, float width)
    {
        var chars = new List<StyledChar>();
        RichText.Parse(text, true, 14, Color.White, chars);
        var boxes = chars.Where(c => c.IsQuad).ToList();
        Assert.Equal(quads, boxes.Count);
        if (quads == 0)
        {
            // A refused tag loses no source characters: the quadrant case has 12, so the source
            // lengths must add up to 12.
            Assert.Equal(text.Length, chars.Sum(c => c.SourceLength) + (text.Contains("<size=") ? "<size=18></size>".Length : 0));
            return;
        }
        Assert.Equal(size, boxes[0].Size);
        Assert.Equal(width, boxes[0].QuadWidth);
        Assert.Equal(text.IndexOf("<quad", StringComparison.Ordinal), boxes[0].SourceIndex);

        var layout = new TextLayout();
        layout.Build(text, new TextSettings(null, 14, Color.White, TextAnchor.UpperLeft, 1, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, true, new System.Numerics.Vector2(400, 100)));
        var box = layout.Characters.Single(c => c.SourceIndex == boxes[0].SourceIndex);
        // The width factor multiplies the size in force, so the third case gives 18 * 1.5 = 27.
        Assert.Equal(size * width, box.Width, 3);
        Assert.DoesNotContain(layout.Glyphs, g => g.SourceIndex == boxes[0].SourceIndex);
    }
}
