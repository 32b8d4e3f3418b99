/*
 * Drives a ScrollRect with simulated pointer and wheel input and checks where its content ends up.
 * View builds the scene and Pull performs a drag that starts cleanly; the tests then step frames
 * or let time run and read the content's anchored y, the normalised position and the velocity.
 * Content y grows as the content moves up, from 0 at the top to 600 at the bottom, while the
 * normalised position runs from 1 down to 0.
 */
using System.Numerics;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 300x300 view in the screen's centre over a 900 tall content anchored to its top.</summary>
    private static (UiBed Bed, ScrollRect Scroll, RectTransform Content) View(ScrollMovement movement, bool inertia = true)
    {
        // Not disposed here: the bed goes back to the caller, and each test takes it over with a
        // using declaration.
        var bed = new UiBed();
        var view = bed.Box("View", Vector2.Zero, new Vector2(300, 300));
        bed.Add<RectMask2D>(view.RectTransform);
        // The width of 0 is added to the span of the stretched anchors set below, so the content
        // is as wide as the view. With the pivot at its top, an anchored y of 0 shows its
        // beginning, and 900 - 300 = 600 is left to scroll.
        var content = bed.Element("Content", Vector2.Zero, new Vector2(0, 900), view.RectTransform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var scroll = bed.Add<ScrollRect>(view.RectTransform);
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        scroll.Inertia = inertia;
        // Lets the layout settle before a test reads or drags anything.
        bed.Step();
        return (bed, scroll, content);
    }

    /// <summary>
    /// Presses at <paramref name="start"/> and pulls 12 px along <paramref name="dy"/>'s direction to pick the content up
    /// (the content follows from where the drag began), then <paramref name="dy"/> more in <paramref name="steps"/> frames.
    /// </summary>
    private static void Pull(UiBed bed, Vector2 start, float dy, int steps, bool release = true)
    {
        // The 12 px only start the drag and do not count as scrolling, so a test can expect
        // exactly dy. The pull needs a direction: with dy at 0 the sign is 0 and nothing is picked
        // up.
        var pickUp = start + new Vector2(0, 12 * MathF.Sign(dy));
        bed.Pointer(start.X, start.Y, true);
        bed.Pointer(pickUp.X, pickUp.Y, true);
        bed.Drag(pickUp, pickUp + new Vector2(0, dy), steps, release: release);
    }

    [Theory]
    // pointer moves (screen y, up is negative) -> content y and normalised position, inside the range
    [InlineData(-100, 100, 0.8333f)]
    [InlineData(-300, 300, 0.5f)]
    [InlineData(-600, 600, 0f)]
    public void A_drag_moves_the_content_with_the_pointer(float dy, float y, float normalised)
    {
        var (bed, scroll, content) = View(ScrollMovement.Elastic, inertia: false);
        using var _ = bed;
        Pull(bed, new Vector2(640, 480), dy, steps: 6);
        Assert.Equal(y, content.AnchoredPosition.Y, 2);
        // The normalised position is 1 - y / 600, so 100 px gives 0.8333.
        Assert.Equal(normalised, scroll.VerticalNormalizedPosition, 3);
    }

    [Theory]
    // pulled 100 past the top: elastic gives way less and springs back, clamped holds, unrestricted follows
    [InlineData(ScrollMovement.Elastic, true)]
    [InlineData(ScrollMovement.Clamped, false)]
    [InlineData(ScrollMovement.Unrestricted, false)]
    public void Past_the_end_each_movement_type_behaves_its_way(ScrollMovement movement, bool springs)
    {
        var (bed, scroll, content) = View(movement, inertia: false);
        using var _ = bed;
        // The pointer stays down so that the held position can be read before any spring sets in.
        Pull(bed, new Vector2(640, 300), 100, steps: 5, release: false);
        var held = content.AnchoredPosition.Y;
        switch (movement)
        {
            // Elastic must give way, but by less than the 100 px pulled.
            case ScrollMovement.Elastic: Assert.InRange(held, -99, -1); break;
            case ScrollMovement.Clamped: Assert.Equal(0, held, 3); break;
            default: Assert.Equal(-100, held, 2); break;
        }
        // Released at 300 + 12 + 100 = 412, where the pull ended, so letting go adds no movement
        // of its own.
        bed.Pointer(640, 412, false);
        bed.Host.RunFor(1.0);
        if (springs) Assert.Equal(0, content.AnchoredPosition.Y, 1);
        else Assert.Equal(held, content.AnchoredPosition.Y, 3);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void After_a_fling_inertia_carries_the_content_on_and_slows_it_to_a_stop()
    {
        var (bed, scroll, content) = View(ScrollMovement.Elastic);
        using var _ = bed;
        // 120 px up over four frames of 1/30 s
        Pull(bed, new Vector2(640, 462), -120, steps: 4, release: false);
        var atRelease = content.AnchoredPosition.Y;
        Assert.Equal(120, atRelease, 2);
        // 462 - 12 - 120 = 330.
        bed.Pointer(640, 330, false); // released where the pull ended
        var speeds = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            bed.Step();
            speeds.Add(scroll.Velocity.Y);
        }
        Assert.True(content.AnchoredPosition.Y > atRelease + 50, "carried on to " + content.AnchoredPosition.Y);
        // Pairs each frame's speed with the next one's: it may stay equal but must not rise.
        Assert.All(speeds.Zip(speeds.Skip(1)), p => Assert.True(p.Second <= p.First));
        bed.Host.RunFor(10);
        // Exactly zero, so the slowing has to end in a full stop and not just in a very small
        // speed.
        Assert.Equal(0, scroll.Velocity.Y);
        // never past the far end once it has settled
        Assert.InRange(content.AnchoredPosition.Y, atRelease, 600.01f);
    }

    [Fact]
    public void Inertia_off_stops_the_content_where_the_pointer_let_go()
    {
        var (bed, _, content) = View(ScrollMovement.Elastic, inertia: false);
        using var b = bed;
        // Pull releases the pointer by default, so the position read next is already the one after
        // letting go.
        Pull(bed, new Vector2(640, 462), -120, steps: 4);
        var at = content.AnchoredPosition.Y;
        bed.Host.RunFor(1);
        Assert.Equal(at, content.AnchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 300f)]
    [InlineData(0f, 600f)]
    [InlineData(0.25f, 450f)]
    public void Setting_the_normalised_position_scrolls_and_reports_the_change(float normalised, float y)
    {
        var (bed, scroll, content) = View(ScrollMovement.Clamped);
        using var _ = bed;
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);
        scroll.VerticalNormalizedPosition = normalised;
        // The content moves at once, without a step: 0.25 gives (1 - 0.25) * 600 = 450.
        Assert.Equal(y, content.AnchoredPosition.Y, 2);
        bed.Step();
        // One change brings one report. At 1 the content is already at the top, so nothing changes
        // and nothing is reported.
        if (normalised != 1) Assert.Equal(normalised, seen.Single().Y, 3);
        else Assert.Empty(seen);
    }

    [Fact]
    public void The_wheel_scrolls_by_its_sensitivity_and_clamps()
    {
        var (bed, scroll, content) = View(ScrollMovement.Clamped);
        using var _ = bed;
        scroll.ScrollSensitivity = 40;
        bed.Wheel(640, 360, -2);
        // A negative wheel value scrolls down: 2 * 40 = 80.
        Assert.Equal(80, content.AnchoredPosition.Y, 2);
        bed.Wheel(640, 360, 10);
        // Ten notches back would lead to 80 - 400 = -320, which is held at 0.
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Content_shorter_than_the_view_springs_back_to_the_top()
    {
        var (bed, scroll, content) = View(ScrollMovement.Elastic);
        using var _ = bed;
        // 100 px of content in a 300 px view leaves nothing to scroll, so the top is the only
        // place to rest.
        content.SizeDelta = new Vector2(0, 100);
        bed.Step();
        bed.Drag(new Vector2(640, 400), new Vector2(640, 300), steps: 3);
        bed.Host.RunFor(1);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }
}
