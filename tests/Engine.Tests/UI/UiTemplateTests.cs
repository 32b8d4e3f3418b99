/*
 * Builds UI trees from JSON templates in a headless engine and checks them through the live
 * components, the overlay's colours and simulated clicks. The tests cover a whole screen at two
 * scales, a save and reload of that screen, and fields that must be refused with a message naming
 * them. Each test makes its own bed, while the font is shared by the class.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

public class UiTemplateTests : IClassFixture<FontFixture>
{
    /// <summary>
    /// Owned by the class fixture, which disposes it after the last test; the beds only borrow it.
    /// </summary>
    private readonly Font _font;
    public UiTemplateTests(FontFixture f) => _font = f.Font;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_screen_template_builds_a_working_scaled_screen(int w, int h)
    {
        using var bed = new UiBed(w, h, _font);
        var screen = bed.Engine.Instantiate(Template.Parse("update", ScreenTemplate.Json));
        // Layout and overlay are read below, so a frame has to run first.
        bed.Step();
        var canvas = screen.GetComponent<Canvas>()!;
        Assert.Equal(h / 720f, canvas.ScaleFactor, 4);
        var slider = screen.Transform.Find("Progress")!.SceneObject.GetComponent<Slider>()!;
        Assert.Equal(0.5f, slider.Value);
        // The template names the fill by reference; this checks that it resolved to the very
        // component in the built tree, not to an equal one.
        Assert.Same(screen.Transform.Find("Progress/Fill Area/Fill")!.SceneObject.GetComponent<RectTransform>(), slider.FillRect);

        // The bar spans -300 to 300 units, so at value 0.5 the fill ends at the centre and the two
        // samples at 150 units fall mid-fill and mid-track. At 1920x1080 s is 1.5, giving x = 735
        // and x = 1185.
        var s = h / 720f;
        // the fill covers the left half of the 600 wide bar
        Assert.Equal(new Color(0.1f, 0.9f, 0.2f), bed.ColourAt(w / 2f - 150 * s, h / 2f));
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f), bed.ColourAt(w / 2f + 150 * s, h / 2f));
        // the title draws its coloured word
        Assert.Contains(bed.Overlay.Vertices.ToArray(), v => v.Color == new Color(1, 0x20 / 255f, 0x20 / 255f));

        var button = screen.Transform.Find("Repair")!.SceneObject.GetComponent<Button>()!;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Window points count down from the top, so a button 150 units below the centre is at plus
        // 150 * s: y = 765 at 1080 high. The click takes two frames, press then release, and must
        // raise the event once.
        bed.Click(w / 2f, h / 2f + 150 * s);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_saved_ui_tree_round_trips_its_fields()
    {
        using var bed = new UiBed(font: _font);
        var screen = bed.Engine.Instantiate(Template.Parse("update", ScreenTemplate.Json));
        var title = screen.Transform.Find("Title")!.SceneObject;
        // Changed on the live component after the build, so the value reaches the copy only if
        // saving reads the component's current state.
        title.GetComponent<Text>()!.LineSpacing = 1.5f;
        var json = bed.Engine.SaveTemplate(screen, "copy").ToJson();
        var copy = bed.Engine.Instantiate(Template.Parse("copy", json));
        var text = copy.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(("正在<color=#ff2020>检查</color>版本", 48f, TextAnchor.MiddleCenter, 1.5f), (text.Value, text.FontSize, text.Alignment, text.LineSpacing));
        Assert.Equal(new Vector2(0, 200), copy.Transform.Find("Title")!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition);
        var slider = copy.Transform.Find("Progress")!.SceneObject.GetComponent<Slider>()!;
        // The first screen is still alive in the same engine; a reference that resolved to its
        // fill instead of the copy's would fail here.
        Assert.Same(copy.Transform.Find("Progress/Fill Area/Fill")!.SceneObject.GetComponent<RectTransform>(), slider.FillRect);
    }

    /// <summary>
    /// Three kinds of refusal: a name the alignment doesn't know, a number out of range, and a
    /// reference to an object the tree doesn't hold.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "A", "components": [{"type": "Text", "fields": {"alignment": "Middle"}}]}""", "Text.alignment")]
    [InlineData("""{"name": "A", "components": [{"type": "Text", "fields": {"fontSize": -4}}]}""", "Text.fontSize: value refused")]
    [InlineData("""{"name": "A", "components": [{"type": "Slider", "fields": {"fillRect": {"ref": "Nope"}}}]}""", "Slider.fillRect")]
    public void Bad_ui_fields_are_refused_by_name(string json, string message)
    {
        using var bed = new UiBed();
        // Parsing and building both sit inside the lambda, so the refusal may come from either
        // step.
        var e = Assert.Throws<TemplateException>(() => bed.Engine.Instantiate(Template.Parse("bad", json)));
        Assert.Contains(message, e.Message);
    }
}
