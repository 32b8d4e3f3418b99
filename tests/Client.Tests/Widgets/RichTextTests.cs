using System.Numerics;
using Realm.Engine.Diagnostics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using uiext;

namespace Client.Tests.Widgets;

public sealed class RichTextTests
{
    private static readonly Texture2D Sheet = new("sheet", 64, 64, null);

    /// <summary>A 32×32 sprite for any name that is not "missing"; records what was asked.</summary>
    private sealed class Sprites
    {
        public readonly List<(string Bundle, string Asset)> Asked = new();
        public Sprite? Load(string bundle, string asset)
        {
            Asked.Add((bundle, asset));
            return asset == "missing" ? null : new Sprite(Sheet, new UiRect(0, 0, 32, 32), default, asset);
        }
    }

    private static (WidgetBed Bed, Text Label, TextWithIcon Rich, Sprites Sprites) Rich(string text, float fontSize = 20, Vector2? size = null)
    {
        var bed = new WidgetBed();
        var rt = bed.Element("Chat", Vector2.Zero, size ?? new Vector2(400, 60));
        var label = rt.SceneObject.AddComponent<Text>();
        label.FontSize = fontSize;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        var sprites = new Sprites();
        // the loader is set before the component wakes, as a screen's template would carry it
        var holder = new SceneObject(bed.Engine, "holder");
        holder.SetActive(false);
        rt.Transform.SetParent(holder.Transform, false);
        var rich = rt.SceneObject.AddComponent<TextWithIcon>();
        rich.LoadSprite = sprites.Load;
        rich.text = text;
        rt.Transform.SetParent(bed.Canvas.Transform, false);
        holder.Destroy();
        bed.Step();
        return (bed, label, rich, sprites);
    }

    public static TheoryData<string, string, string[]> Links => new()
    {
        // marked-up text -> text drawn, links (name:start-end in the text drawn)
        { "ab<a href=item_1001>sword</a>cd", "ab<color=yellow>sword</color>cd", ["item_1001:16-21"] },
        { "<a href=p1>x</a> and <a href=p2>yy</a>", "<color=yellow>x</color> and <color=yellow>yy</color>", ["p1:14-15", "p2:42-44"] },
        { "<a href=has blank>x</a>", "<a href=has blank>x</a>", [] },          // a name with a blank is not a link
        { "<a href=open>no end", "<a href=open>no end", [] },
        { "plain", "plain", [] },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Links_are_turned_yellow_and_recorded_and_malformed_ones_stay_text_with_a_log_line(string text, string drawn, string[] links)
    {
        var (bed, label, rich, _) = Rich(text);
        using var _bed = bed;

        Assert.Equal(drawn, label.Value);
        Assert.Equal(links, rich.m_HrefInfos.Select(h => $"{h.name}:{h.startIndex}-{h.endIndex}"));
        bool malformed = text.Contains("<a href") && links.Length == 0;
        Assert.Equal(malformed, bed.Lines.Any(l => l.Type == LogType.Warning && l.Message.Contains("link mark-up")));
    }

    public static TheoryData<string, string?> Quads => new()
    {
        // quad -> category.sprite, or none
        { "<quad img=emoji.face3 size=20 />", "emoji.face3" },
        { "<quad size=20 img=star width=1 />", ".star" },
        { "<quad img=emoji.face3/>", null },          // the value must be followed by a blank
        { "<quad size=20 />", null },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void A_quads_image_is_its_img_value_up_to_the_next_blank(string quad, string? expected)
    {
        var got = TextWithIcon.ImageOf(quad);
        Assert.Equal(expected, got is var (c, s) ? c + "." + s : null);
    }

    public static TheoryData<string, string?, float> Icons => new()
    {
        // text (font size 20) -> the text shown before the quad (null: no sprite, never laid out), icon size (the quad's size × width)
        { "a<quad img=icons.item_1 size=20 />c", "a", 20 },
        { "a<a href=l>bb</a><quad img=icons.item_1 size=20 />c", "abb", 20 },     // after a link: over its own box
        { "<quad img=icons.item_1 size=30 width=2 />", "", 60 },
        { "a<quad img=icons.missing size=20 />", null, 1 },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void Icons_sit_over_their_quads_box_scaled_to_its_width(string text, string? before, float size)
    {
        var (bed, label, rich, _) = Rich(text);
        using var _bed = bed;
        bed.Step();

        Assert.Equal(1, rich.Transform.ChildCount);
        var icon = rich.icons[0].img.RectTransform;
        Assert.Equal(new Vector2(size, size), icon.SizeDelta);
        if (before is null) return;
        var measure = bed.Element("Measure", Vector2.Zero, new Vector2(400, 60)).SceneObject.AddComponent<Text>();
        measure.FontSize = label.FontSize;
        measure.Value = before;
        Assert.Equal(measure.PreferredWidth + size / 2 - 200, icon.AnchoredPosition.X, 2);
    }

    [Fact]
    public void An_animated_icon_plays_its_frames_and_a_new_sprite_reuses_the_animation()
    {
        var (bed, _, rich, sprites) = Rich("<quad img=emoji.face3 size=20 />");
        using var _bed = bed;

        Assert.Contains(("atlas/emoji" + tq.res.BundleNames.Suffix, "face3"), sprites.Asked);
        var anim = rich.icons[0].img.GetComponent<UIFrameImages>()!;
        Assert.Equal(3, anim.m_spriteList.Count);
        Assert.Equal(["face1", "face2", "face3"], anim.m_spriteList.Select(s => s.Name));
        bed.Step(12, 0.1);
        Assert.True(anim.m_play);

        rich.text = "<quad img=emoji.star12 size=20 />";
        Assert.Single(rich.icons[0].img.SceneObject.GetComponents<UIFrameImages>());
        Assert.Equal(12, rich.icons[0].img.GetComponent<UIFrameImages>()!.m_spriteList.Count);
        rich.text = "no icons";
        bed.Step();
        Assert.Equal(0, rich.Transform.ChildCount);
    }

    [Fact]
    public void A_click_on_either_line_of_a_wrapped_link_reports_its_name()
    {
        // 100 wide: "xxxxxxxx" fills the first line, the link's word wraps over two lines
        var (bed, label, rich, _) = Rich("xxxx<a href=item_7>abcdefghijklmnop</a>", 20, new Vector2(100, 80));
        using var _bed = bed;
        var clicked = new List<string>();
        rich.onHrefClick.AddListener(clicked.Add);
        bed.Step();

        var boxes = rich.m_HrefInfos.Single().boxes;
        Assert.True(boxes.Count >= 2, "the link does not wrap: " + boxes.Count);
        foreach (var box in boxes) Assert.Equal("item_7", rich.LinkAt(box.Center));
        Assert.Null(rich.LinkAt(new Vector2(-49, 39)));   // over "xxxx", not the link

        // a real press and release over the second line's box, through the event system
        var local = boxes[1].Center;
        var overlay = Vector2.Transform(local, label.RectTransform.LocalToOverlay);
        bed.Engine.Input.SetMousePosition(new Vector2(overlay.X, bed.Host.Height - overlay.Y));
        bed.Engine.Input.SetMouseButton(0, true);
        bed.Step();
        bed.Engine.Input.SetMouseButton(0, false);
        bed.Step();
        Assert.Equal(["item_7"], clicked);
    }

    /// <summary>
    /// A chat row is handed one line after another: a row that showed plain text and is given a link finds the
    /// link's boxes, and one given plain text again has none left.
    /// </summary>
    [Fact]
    public void A_row_given_a_link_after_plain_text_and_plain_text_after_it_clicks_only_while_it_shows_the_link()
    {
        var (bed, _, rich, _) = Rich("plain words");
        using var _bed = bed;
        (string Text, string? Link)[] lines =
        [
            ("plain words again", null),
            ("ab<a href=item_3>sword</a>cd", "item_3"),
            ("still plain", null),
            ("<a href=item_9>shield</a>", "item_9"),
        ];
        var lastBox = (UiRect?)null;
        foreach (var (text, link) in lines)
        {
            rich.text = text;
            bed.Step();
            if (link is null)
            {
                Assert.Empty(rich.m_HrefInfos);
                if (lastBox is { } box) Assert.Null(rich.LinkAt(box.Center));
                continue;
            }
            var boxes = rich.m_HrefInfos.Single().boxes;
            Assert.True(boxes.Count == 1, $"'{text}': {boxes.Count} boxes");
            Assert.Equal(link, rich.LinkAt(boxes[0].Center));
            lastBox = boxes[0];
        }
    }
}
