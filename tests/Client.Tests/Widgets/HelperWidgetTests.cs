/*
 * Builds small interface trees in a WidgetBed and checks the numbers or states that layout,
 * fitting, greying, centring and hit-test helpers leave behind. Components a test drives are
 * registered on the bed's engine by name, then added to elements and given values. Results that
 * depend on layout are read after bed.Step has run frames, while direct calls such as SetGray or
 * ChangeBgSize are checked at once. The beds are disposed with their tests, so no element passes
 * from one test to another.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>Layout, text and graphic helpers of the interface.</summary>
public sealed class HelperWidgetTests
{
    /// <summary>
    /// The element itself is 10 by 10, unlike the preferred size given, so a sum that used the rect
    /// instead of PreferredWidth would show up as a wrong total.
    /// </summary>
    private static LayoutElement Sized(WidgetBed bed, string name, float w, float h)
    {
        var le = bed.Element(name, Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<LayoutElement>();
        (le.PreferredWidth, le.PreferredHeight) = (w, h);
        return le;
    }

    /// <summary>
    /// Two elements of 40 and 60 with a space of 8 give 40 + 8 + 60 = 108. Two missing references
    /// give 0 and not 8, so a missing element brings no gap of its own, and an empty list gives 0
    /// as well.
    /// </summary>
    [Theory]
    // referenced preferred widths ("-": a missing reference), space -> preferred width
    [InlineData("40,60", 8, 108)]
    [InlineData("-,-", 8, 0)]
    [InlineData("40,-,60", 0, 100)]
    [InlineData("", 8, 0)]
    public void A_reference_element_sums_what_it_refers_to(string widths, float space, float expected)
    {
        using var bed = new WidgetBed();
        bed.Engine.Components.Register<RefLayoutElement>("RefLayoutElement", _ => { });
        var r = bed.Element("Ref", Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<RefLayoutElement>();
        r.space = space;
        // RemoveEmptyEntries turns the empty string into an empty array; without it the split
        // would yield one empty entry and float.Parse would throw. A "-" keeps its LayoutObject
        // but leaves the reference null.
        r.elements = widths.Split(',', StringSplitOptions.RemoveEmptyEntries).Select((w, i) => new RefLayoutElement.LayoutObject
        {
            layoutType = RefLayoutElement.LayoutType.LayoutElement,
            layoutElement = w == "-" ? null : Sized(bed, "E" + i, float.Parse(w, System.Globalization.CultureInfo.InvariantCulture), 20),
        }).ToArray();
        Assert.Equal(expected, r.preferredWidth);
        // Once set, the delegate replaces the sum: 77 comes back even for the rows whose elements
        // are missing or absent.
        r.calculatePreferWidth = _ => 77;
        Assert.Equal(77, r.preferredWidth);
    }

    /// <summary>
    /// The preferred width is 350. A maximum of 0 means no limit, 200 cuts the width to 200, and
    /// 500 lies above the preferred width and changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 350)]
    [InlineData(200, 200)]
    [InlineData(500, 350)]
    public void The_fitter_takes_the_preferred_width_up_to_its_maximum(float max, float expected)
    {
        using var bed = new WidgetBed();
        bed.Engine.Components.Register<tq.ui.ext.ContentFitterWithMax>("ContentFitterWithMax", _ => { });
        var rt = bed.Element("Fit", Vector2.Zero, new Vector2(10, 10));
        var le = rt.SceneObject.AddComponent<LayoutElement>();
        (le.PreferredWidth, le.PreferredHeight) = (350, 40);
        var f = rt.SceneObject.AddComponent<tq.ui.ext.ContentFitterWithMax>();
        (f.HorizontalFit, f.VerticalFit, f.maxWidth) = (FitMode.PreferredSize, FitMode.PreferredSize, max);
        // The rect starts at 10 by 10 and takes its fitted size from the frames run here, so it
        // can't be read before them. The height has no maximum and follows the preferred 40.
        bed.Step(2);
        Assert.Equal(new Vector2(expected, 40), rt.Rect.Size);
    }

    /// <summary>
    /// The screen is divided by the scaler's factor and the longer side is used for both axes. 1920
    /// by 1080 over 1280 by 720 has the factor 1.5, giving 1280 by 720 and so 1280. 1080 by 1920
    /// with match 0 uses the width alone, 1080 / 1280 = 0.84375, and 1920 / 0.84375 is about
    /// 2275.56. An axis that is not fitted keeps its 50.
    /// </summary>
    [Theory]
    // screen, reference, match, fit width, fit height -> size
    [InlineData(1920, 1080, 0.5f, true, true, 1280, 1280)]
    [InlineData(1920, 1080, 0.5f, true, false, 1280, 50)]
    [InlineData(1080, 1920, 0f, true, true, 2275.5557f, 2275.5557f)]
    public void A_background_grows_to_cover_the_screen(float w, float h, float match, bool fitW, bool fitH, float ew, float eh)
    {
        using var bed = new WidgetBed();
        var rt = bed.Element("Bg", Vector2.Zero, new Vector2(50, 50));
        // Uses the canvas's own scaler if it has one, so that the reference size and match set
        // below are not split between two scalers on one object.
        var scaler = bed.Canvas.SceneObject.GetComponent<CanvasScaler>() ?? bed.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        AutoChangeBgSize.ChangeBgSize(rt, scaler, w, h, fitW, fitH);
        // Compared to two decimals, because 2275.5557 is itself a rounded quotient.
        Assert.Equal(ew, rt.Rect.Width, 2);
        Assert.Equal(eh, rt.Rect.Height, 2);
    }

    [Fact]
    public void Gray_hides_the_alpha_of_active_texts_and_images_once()
    {
        using var bed = new WidgetBed();
        bed.Engine.Components.Register<tq.ui.ext.GrayObject>("GrayObject", _ => { });
        var root = bed.Element("Entry", Vector2.Zero, new Vector2(100, 100));
        var icon = root.SceneObject.AddComponent<Image>();
        var label = bed.Element("Label", Vector2.Zero, new Vector2(100, 20), root).SceneObject.AddComponent<Text>();
        var hidden = bed.Element("Hidden", Vector2.Zero, new Vector2(10, 10), root);
        var hiddenImage = hidden.SceneObject.AddComponent<Image>();
        // Switched off before SetGray is called, so the image below must keep its alpha of 1 while
        // the icon and label drop to 0.
        hidden.SceneObject.SetActive(false);
        var gray = root.SceneObject.AddComponent<tq.ui.ext.GrayObject>();
        gray.SetGray(true);
        Assert.Equal((0f, 0f, 1f), (icon.Color.A, label.Color.A, hiddenImage.Color.A));
        // A value that neither state writes: had the repeated SetGray(true) touched the icon, its
        // alpha would be 0 again.
        icon.Color = icon.Color with { A = 0.5f };
        gray.SetGray(true);                                        // no change: nothing written
        Assert.Equal(0.5f, icon.Color.A);
        // Leaving grey puts the icon at 1, not at the 0.5 it had just before the call.
        gray.SetGray(false);
        Assert.Equal((1f, 1f), (icon.Color.A, label.Color.A));
    }

    [Fact]
    public void A_scroll_view_centres_an_item_in_its_viewport()
    {
        using var bed = new WidgetBed();
        bed.Engine.Components.Register<uiext.ScrollRectEx>("ScrollRectEx", _ => { });
        var view = bed.Element("View", Vector2.Zero, new Vector2(400, 300));
        var content = bed.Element("Content", Vector2.Zero, new Vector2(2000, 300), view);
        // With anchors and pivot at the lower left corner, the content's anchored position is the
        // offset of that corner from the view's, which the expected value below relies on.
        content.AnchorMin = content.AnchorMax = content.Pivot = Vector2.Zero;
        var item = bed.Element("Item", new Vector2(1000, 100), new Vector2(100, 100), content);
        item.AnchorMin = item.AnchorMax = item.Pivot = Vector2.Zero;
        var scroll = view.SceneObject.AddComponent<uiext.ScrollRectEx>();
        scroll.Content = content;
        scroll.Viewport = view;
        // Centring moves the content vertically too, although it is just as high as the view. A
        // movement type that holds the content to its bounds could pull it back from the position
        // checked.
        scroll.MovementType = ScrollMovement.Unrestricted;
        bed.Step(1);
        // Given a speed first, so that the zero at the end shows that centring also stops a scroll
        // under way.
        scroll.Velocity = new Vector2(30, 0);
        scroll.CenterOnItem(item.SceneObject);
        // the item's point in the content, less half the view, plus half the item
        var p = item.Transform.LocalPosition;
        // The halves are 200 and 150 for the view and 50 for the item. An item at (1000, 100)
        // would put the content at (-1150, -200). The position is read from the transform because
        // the anchors were changed after the item was placed.
        Assert.Equal(new Vector2(-p.X - 200 + 50, -p.Y - 150 + 50), content.AnchoredPosition);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void A_click_between_lines_or_past_the_characters_selects_none()
    {
        using var bed = new WidgetBed();
        var text = bed.Element("Say", Vector2.Zero, new Vector2(300, 200)).SceneObject.AddComponent<Text>();
        text.Value = "第一行\n\n第三行";
        text.FontSize = 24;
        bed.Step(1);
        var layout = text.Layout;
        if (layout.Characters.Count == 0) return; // no font on this machine
        var first = layout.Lines[0];
        var c0 = layout.Characters[0];
        // Y grows upwards here, so half a line below TopY is the middle of the line, and half a
        // width past the cursor is the middle of the first character.
        Assert.Equal(0, User.CharSelector.CharAt(layout, new Vector2(c0.CursorPosition.X + c0.Width / 2, first.TopY - first.Height / 2)));
        // The first line has three characters at size 24, far narrower than 280, so the point is
        // level with the line but past its end.
        Assert.Equal(-1, User.CharSelector.CharAt(layout, new Vector2(c0.CursorPosition.X + 280, first.TopY - first.Height / 2)));
        // The X of the first character is not enough: 50 above the line's top there is no line,
        // and the answer is -1.
        Assert.Equal(-1, User.CharSelector.CharAt(layout, new Vector2(c0.CursorPosition.X, first.TopY + 50)));
    }
}
