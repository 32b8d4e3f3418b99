/*
 * Checks two additions to the UI elements through what reaches the overlay. Texts and images can
 * have their rebuilding held: changed values then wait while the last built geometry goes on being
 * drawn, and come in at the first step after release. Layout groups can report to an observer when
 * a layout ends. Geometry and layout are brought up to date by the bed's Step, so each test
 * changes something, steps, and then reads vertices, indices or positions.
 */
using System.Numerics;
using Realm.Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>Elements whose rebuilding is switched off, and layout groups that report the end of their layout.</summary>
public sealed class RebuildSwitchTests
{
    /// <summary>
    /// The first vertex of the whole overlay, which is the label's as long as it is the one element
    /// drawn.
    /// </summary>
    private static Vector2 FirstVertex(WidgetBed bed) => bed.Engine.Overlay.Vertices[0].Position;

    [Fact]
    public void A_held_text_shows_what_it_built_last_and_follows_its_element()
    {
        using var bed = new WidgetBed();
        var rt = bed.Element("Label", new Vector2(-100, 0), new Vector2(300, 40));
        var text = rt.SceneObject.AddComponent<ForceNoRebuild.UI.Text>();
        text.Value = "AB";
        bed.Step();
        // Two glyphs of four vertices each.
        Assert.Equal(8, bed.Engine.Overlay.Vertices.Length);
        var at = FirstVertex(bed);

        // The hold comes before the new value; a step between a new value and the hold would build
        // the new text first.
        text.ForceNoRebuild = true;
        text.Value = "ABCDE";
        rt.AnchoredPosition += new Vector2(50, 0);
        bed.Step();
        // still two glyphs, moved with the element
        Assert.Equal(8, bed.Engine.Overlay.Vertices.Length);
        Assert.Equal(at + new Vector2(50, 0), FirstVertex(bed));
        // A held text reports itself inactive although it is still drawn.
        Assert.False(text.IsActive());

        text.forceNoRebuildSetting!.ResetRebuildSetting();
        bed.Step();
        // The value set during the hold was kept: five glyphs × 4 = 20 vertices, with no need to
        // set it again.
        Assert.Equal(20, bed.Engine.Overlay.Vertices.Length);
        Assert.True(text.IsActive());
    }

    [Fact]
    public void A_held_radial_image_keeps_its_triangles_and_a_held_raw_image_its_quad()
    {
        using var bed = new WidgetBed();
        var image = bed.Element("Cooldown", Vector2.Zero, new Vector2(64, 64)).SceneObject.AddComponent<ForceNoRebuild.UI.Image>();
        (image.Type, image.FillMethod, image.FillAmount) = (ImageType.Filled, FillMethod.Radial360, 0.25f);
        var raw = bed.Element("Picture", new Vector2(200, 0), new Vector2(32, 32)).SceneObject.AddComponent<ForceNoRebuild.UI.RawImage>();
        bed.Step();
        // Counts the triangles of both the quarter fill and the raw image's quad.
        var quarter = bed.Engine.Overlay.Indices.Length;

        image.ForceNoRebuild = raw.ForceNoRebuild = true;
        image.FillAmount = 1;
        raw.Color = new Realm.Engine.Scene.Color(1, 0, 0);
        bed.Step();
        Assert.Equal(quarter, bed.Engine.Overlay.Indices.Length);
        // The raw image was added last and is drawn last, so the final vertex is its own. It still
        // has the white it was built with, not the red set since.
        Assert.Equal(Realm.Engine.Scene.Color.White, bed.Engine.Overlay.Vertices[^1].Color);

        image.ForceNoRebuild = raw.ForceNoRebuild = false;
        bed.Step();
        // A full circle needs more triangles than a quarter, so the growth shows that the held
        // fill amount was taken up.
        Assert.True(bed.Engine.Overlay.Indices.Length > quarter);
        Assert.Equal(new Realm.Engine.Scene.Color(1, 0, 0), bed.Engine.Overlay.Vertices[^1].Color);
    }

    [Fact]
    public void Switched_on_before_its_first_frame_it_draws_nothing_and_before_it_is_on_an_object_the_switch_does_not_hold()
    {
        // With no scene object to carry the setting, turning the switch on has no effect and
        // creates no setting object.
        var loose = new ForceNoRebuild.UI.Text { ForceNoRebuild = true };
        Assert.False(loose.ForceNoRebuild);
        Assert.Null(loose.forceNoRebuildSetting);

        using var bed = new WidgetBed();
        var text = bed.Element("Label", Vector2.Zero, new Vector2(300, 40)).SceneObject.AddComponent<ForceNoRebuild.UI.Text>();
        text.Value = "AB";
        text.ForceNoRebuild = true;
        bed.Step();
        // No step ran before the hold, so there is no earlier geometry to keep and "AB" stays
        // undrawn.
        Assert.Equal(0, bed.Engine.Overlay.Vertices.Length);
    }

    /// <summary>
    /// Notes where the watched child stands at the moment of the call, which shows whether the
    /// children were placed before the report. Watch must be set before a layout runs.
    /// </summary>
    private sealed class Observer : uiext.ILayoutObserver
    {
        public readonly List<(LayoutGroup Group, Vector2 LastChild)> Heard = [];
        public RectTransform? Watch;
        public void OnBuildEnd(LayoutGroup layoutGroup) => Heard.Add((layoutGroup, Watch!.AnchoredPosition));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_layout_group_tells_its_observer_once_a_layout_when_its_children_are_placed(bool grid)
    {
        using var bed = new WidgetBed();
        var rt = bed.Element("Row", Vector2.Zero, new Vector2(400, 100));
        RectTransform last = null!;
        // Leaves the third cell in last, the one the layout moves furthest.
        for (var i = 0; i < 3; i++) last = bed.Element("Cell" + i, Vector2.Zero, new Vector2(50, 50), rt);
        LayoutGroup group;
        if (grid)
        {
            var g = rt.SceneObject.AddComponent<uiext.GridLayoutGroupEx>();
            (g.CellSize, g.Spacing) = (new Vector2(50, 50), new Vector2(10, 0));
            group = g;
        }
        else
        {
            var h = rt.SceneObject.AddComponent<uiext.HorizontalLayoutGroupEx>();
            h.Spacing = 10;
            group = h;
        }
        // The first layout runs before the observer is attached and is not counted, so the two
        // steps below give exactly two reports.
        bed.Step();
        var observer = new Observer { Watch = last };
        ((uiext.ILayoutListener)group).SetObserver(observer);
        bed.Step(2);

        Assert.Equal(2, observer.Heard.Count);
        Assert.All(observer.Heard, h => Assert.Same(group, h.Group));
        // the third cell is already in its place when the observer hears
        Assert.Equal(last.AnchoredPosition, observer.Heard[0].LastChild);
        // The cells were created at zero, so without this check the comparison above would also
        // hold if no layout had moved them.
        Assert.NotEqual(Vector2.Zero, last.AnchoredPosition);
    }
}
