/*
 * Exercises the points where game code can extend the UI: mesh modifiers that edit a graphic's
 * quads before drawing, and overrides of a scroll view's drag and a grid's layout passes. Small
 * sample extensions come first, and the tests attach them to objects in a UiBed, run frames and
 * look at the drawn overlay or at what the samples recorded.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

/// <summary>A drop shadow: a dark copy of every quad, offset down and right, drawn first.</summary>
public sealed class DropShadow : Behaviour, IMeshModifier
{
    public void ModifyMesh(Graphic graphic, List<UiQuad> quads)
    {
        var shadows = quads.Select(q => q with { Min = q.Min + new Vector2(2, -2), Max = q.Max + new Vector2(2, -2), Color = new Color(0, 0, 0, 0.5f) }).ToList();
        // The copies were gathered with ToList beforehand, because reading quads lazily while
        // inserting into it would throw. At index 0 they are drawn beneath the originals.
        quads.InsertRange(0, shadows);
    }
}

/// <summary>Notes where each character of its text was drawn, as an icon placer would.</summary>
public sealed class GlyphSpy : Behaviour, IMeshModifier
{
    public List<int> Sources { get; } = new();
    /// <summary>
    /// Adds on every call without clearing, so an exact match on Sources also shows that the mesh
    /// was built once.
    /// </summary>
    public void ModifyMesh(Graphic graphic, List<UiQuad> quads) => Sources.AddRange(quads.Select(q => q.SourceIndex));
}

/// <summary>A scroll view that can be told to ignore drags.</summary>
public sealed class GatedScrollRect : ScrollRect
{
    public bool CanDrag { get; set; } = true;
    public override void OnDrag(PointerEventData e)
    {
        if (CanDrag) base.OnDrag(e);
    }
}

/// <summary>A grid that reports the end of each height pass.</summary>
public sealed class ObservedGrid : GridLayoutGroup
{
    public int Built { get; private set; }
    protected internal override void SetLayout(RectTransform rt, int axis)
    {
        base.SetLayout(rt, axis);
        if (axis == 1) Built++;
    }
}

public class ExtensionTests
{
    [Fact]
    public void Mesh_modifiers_change_the_quads_before_they_are_drawn()
    {
        using var bed = new UiBed();
        var image = bed.Box("I", Vector2.Zero, new Vector2(100, 50), color: new Color(1, 0, 0));
        image.SceneObject.AddComponent<DropShadow>();
        bed.Step();
        Assert.Equal(2, bed.Overlay.QuadCount);
        Assert.Equal(new Color(0, 0, 0, 0.5f), bed.Overlay.Vertices[0].Color);
        // The image's top left corner is (590, 335). The shadow's y offset of -2 comes out as +2
        // here, since window y grows downwards.
        Assert.Equal(new Vector2(592, 337), bed.Overlay.Vertices[0].Position);
        Assert.Equal(new Color(1, 0, 0), bed.ColourAt(640, 360));

        image.SceneObject.GetComponent<DropShadow>()!.Enabled = false;
        bed.Step();
        Assert.Equal(1, bed.Overlay.QuadCount);
    }

    [Fact]
    public void Text_glyph_quads_carry_the_source_index_of_their_character()
    {
        using var f = new FontFixture();
        using var bed = new UiBed(font: f.Font);
        var text = bed.Add<Text>(bed.Element("T", Vector2.Zero, new Vector2(400, 40)));
        text.Value = "a <color=red>宝剑</color> b";
        var spy = text.SceneObject.AddComponent<GlyphSpy>();
        bed.Step();
        // Indices count the markup: "a" is 0, the 11 characters of the opening tag take 2 to 12,
        // the two glyphs are 13 and 14, and "b" is 24 after the closing tag. The spaces at 1 and
        // 23 give no quad.
        Assert.Equal([0, 13, 14, 24], spy.Sources);
    }

    [Fact]
    public void Subclasses_hook_the_drag_of_a_scroll_view_and_the_passes_of_a_grid()
    {
        using var bed = new UiBed();
        var view = bed.Box("View", Vector2.Zero, new Vector2(300, 300));
        var content = bed.Element("Content", Vector2.Zero, new Vector2(300, 900), view.RectTransform);
        var grid = content.SceneObject.AddComponent<ObservedGrid>();
        bed.Element("Cell", Vector2.Zero, Vector2.One, content);
        var scroll = view.SceneObject.AddComponent<GatedScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.CanDrag = false;
        bed.Step();
        // Read after the first frame, so that the initial layout is not mistaken for scrolling.
        var before = content.AnchoredPosition;
        bed.Drag(new Vector2(640, 450), new Vector2(640, 350), steps: 4);
        Assert.Equal(before, content.AnchoredPosition);
        // Built adds up over the first frame and the whole drag; the check is a lower bound, not
        // an exact number of passes.
        Assert.True(grid.Built >= 6, "height passes seen: " + grid.Built);
    }
}
