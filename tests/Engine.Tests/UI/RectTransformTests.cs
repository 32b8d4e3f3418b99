/*
 * Checks how anchors, pivot, offsets and canvas scale turn into screen rectangles, and how those
 * rectangles stay in step with the scene transforms. Most tests build a UiBed of a given screen
 * size, set properties on an element and read its corners or local points back. Element
 * coordinates and screen points have y up, overlay corners have y down, so expected values flip
 * between the two. Where the transform has to catch up with the layout, the test calls Step before
 * it reads.
 */
using System.Numerics;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// The sixth row traced: the anchors span half of 400x200, so the size is 200x100. The pivot is
    /// the top right corner, so it sits at the upper anchor (300, 150), moved by (-10, 10) to (290,
    /// 160) from the parent's lower left. The left edge is then 440 + 290 - 200 = 530 and the top
    /// 260 + 200 - 160 = 300.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, float, float, float, float> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen left, top, width, height (parent 400x200 at screen 440,260)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), 590, 335, 100, 50 },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(100, 50), 450, 280, 100, 50 },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(30, 40), 440, 420, 30, 40 },
        // stretched: size is the anchors' span plus the size delta
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), 450, 270, 380, 180 },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 5), new(0, 30), 440, 425, 400, 30 },
        { new(0.25f, 0.25f), new(0.75f, 0.75f), new(1, 1), new(-10, 10), Vector2.Zero, 530, 300, 200, 100 },
        // a negative span clamps to nothing
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(-50, 10), 640, 355, 0, 10 },
    };

    [Theory, MemberData(nameof(Placements))]
    public void Anchors_pivot_and_offsets_place_the_rectangle_in_its_parent(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size,
        float left, float top, float width, float height)
    {
        using var bed = new UiBed();
        var parent = bed.Element("Parent", Vector2.Zero, new Vector2(400, 200));
        var rt = bed.Element("Child", Vector2.Zero, Vector2.Zero, parent);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;

        Span<Vector2> c = stackalloc Vector2[4];
        // Corners run lower left, upper left, upper right, lower right. With y down the lower left
        // has the larger y, hence c[0].Y - c[1].Y for the height.
        rt.GetOverlayCorners(c);
        Assert.Equal(left, c[1].X, 3);
        Assert.Equal(top, c[1].Y, 3);
        Assert.Equal(width, c[2].X - c[1].X, 3);
        Assert.Equal(height, c[0].Y - c[1].Y, 3);
        Assert.Equal(new Vector2(width, height), rt.Rect.Size);
    }

    [Theory]
    // offsets rewrite the size and the position so the other edge stays put
    [InlineData(0.5f, 10, 20, 30, 40)]
    [InlineData(0f, -5, 0, 5, 100)]
    [InlineData(1f, 0, 0, 0, 0)]
    public void Offsets_move_one_edge_and_keep_the_other(float pivot, float minX, float minY, float maxX, float maxY)
    {
        using var bed = new UiBed();
        var rt = bed.Element("E", new Vector2(3, 4), new Vector2(50, 60));
        rt.Pivot = new Vector2(pivot, pivot);
        // Read only after the pivot is set, because the pivot decides where the edges lie: at
        // position (3, 4) and size (50, 60) the upper offset is (53, 64) for pivot 0 but (28, 34)
        // for pivot 0.5.
        var keptMax = rt.OffsetMax;
        rt.OffsetMin = new Vector2(minX, minY);
        Assert.Equal(keptMax, rt.OffsetMax);
        // The second write has to keep the first one's edge, so the size ends as the difference of
        // the two offsets: (30 - 10, 40 - 20) = (20, 20) in the first case.
        rt.OffsetMax = new Vector2(maxX, maxY);
        Assert.Equal(new Vector2(minX, minY), rt.OffsetMin);
        Assert.Equal(new Vector2(maxX - minX, maxY - minY), rt.SizeDelta);
    }

    [Theory]
    // screen w, h, match -> scale factor and canvas size
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0f, 2f)]
    [InlineData(1920, 720, 0f, 1.5f)]
    [InlineData(1920, 720, 1f, 1f)]
    [InlineData(640, 720, 1f, 1f)]
    [InlineData(640, 720, 0f, 0.5f)]
    // halfway between matching width (x2) and height (x0.5) lands on 1 in log space
    [InlineData(2560, 360, 0.5f, 1f)]
    public void Scaler_matches_width_or_height_of_the_reference(int w, int h, float match, float scale)
    {
        using var bed = new UiBed(w, h, match: match);
        Assert.Equal(scale, bed.Canvas.ScaleFactor, 4);
        // The root is measured in canvas units, not pixels: a 1920x720 screen at scale 1.5 leaves
        // a canvas of 1280x480.
        Assert.Equal(new Vector2(w / scale, h / scale), bed.Root.Rect.Size);
    }

    [Theory]
    [InlineData(ScreenMatchMode.Expand, 1920, 720, 1f)]
    [InlineData(ScreenMatchMode.Shrink, 1920, 720, 1.5f)]
    [InlineData(ScreenMatchMode.Expand, 640, 1440, 0.5f)]
    [InlineData(ScreenMatchMode.Shrink, 640, 1440, 2f)]
    public void Expand_and_shrink_keep_the_reference_inside_or_around_the_screen(ScreenMatchMode mode, int w, int h, float scale)
    {
        // The scaler is used without a canvas, with its default reference size. Expand takes the
        // smaller of the two ratios and Shrink the larger: 1920x720 gives 1.5 and 1, so Expand
        // yields 1 and Shrink 1.5.
        var scaler = new CanvasScaler { ScreenMatchMode = mode };
        Assert.Equal(scale, scaler.ComputeScaleFactor(new Vector2(w, h)), 4);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void A_corner_anchored_element_stays_in_its_corner_and_scales_with_the_screen(int w, int h)
    {
        using var bed = new UiBed(w, h);
        var rt = bed.Element("TopRight", new Vector2(-10, -10), new Vector2(100, 40));
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.One;
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetOverlayCorners(c);
        // The bed's default scaling follows the width, which only 800x600 can show: 800 / 1280 =
        // 0.625, while the height would give 0.833.
        var s = w / 1280f;
        Assert.Equal(w - 10 * s, c[2].X, 2);
        // An offset of -10 with y up is a distance of 10 units down from the top edge, where
        // overlay y is 0.
        Assert.Equal(10 * s, c[2].Y, 2);
        Assert.Equal(100 * s, c[2].X - c[1].X, 2);
    }

    [Theory]
    // screen point (y up from the bottom left) -> local point of a 200x100 element centred on a 1280x720 screen, pivot at its lower left
    [InlineData(540, 310, 0, 0)]
    [InlineData(740, 410, 200, 100)]
    [InlineData(640, 360, 100, 50)]
    [InlineData(0, 720, -540, 410)]
    public void Screen_points_map_to_local_points_with_y_up(float sx, float sy, float lx, float ly)
    {
        using var bed = new UiBed();
        var rt = bed.Element("E", new Vector2(-100, -50), new Vector2(200, 100));
        // Moving the pivot keeps the anchored position, so the lower left corner, not the centre,
        // now lies at (-100, -50) from the screen centre, which is the point (540, 310).
        rt.Pivot = Vector2.Zero;
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(sx, sy), out var local));
        Assert.Equal(lx, local.X, 3);
        Assert.Equal(ly, local.Y, 3);
        // The edges count as inside: (740, 410) maps to the far corner (200, 100) and is still
        // contained. A point outside converts all the same, it is just not contained.
        Assert.Equal(lx is >= 0 and <= 200 && ly is >= 0 and <= 100, rt.ContainsScreenPoint(new Vector2(sx, sy)));
        // screen corners are y up, overlay corners y down
        Span<Vector2> screen = stackalloc Vector2[4], overlay = stackalloc Vector2[4];
        rt.GetScreenCorners(screen);
        rt.GetOverlayCorners(overlay);
        Assert.Equal(new Vector2(540, 310), screen[0]);
        // The same corner in both systems: 720 - 310 = 410.
        Assert.Equal(new Vector2(540, 410), overlay[0]);
    }

    [Fact]
    public void Scale_and_rotation_of_the_transform_apply_around_the_pivot()
    {
        using var bed = new UiBed();
        var rt = bed.Element("E", Vector2.Zero, new Vector2(100, 20));
        rt.Transform.LocalScale = new Vector3(2, 2, 1);
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetOverlayCorners(c);
        Assert.Equal(540, c[1].X, 3);
        Assert.Equal(200, c[2].X - c[1].X, 3);

        // The scale goes back to one first, otherwise the turned bar would measure 40x200.
        rt.Transform.LocalScale = Vector3.One;
        rt.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        rt.GetOverlayCorners(c);
        // a quarter turn stands the bar upright around the screen centre
        var xs = new[] { c[0].X, c[1].X, c[2].X, c[3].X };
        var ys = new[] { c[0].Y, c[1].Y, c[2].Y, c[3].Y };
        // The extremes are taken over all four corners because after the turn c[1] is no longer
        // the upper left one on the screen.
        Assert.Equal(20, xs.Max() - xs.Min(), 2);
        Assert.Equal(100, ys.Max() - ys.Min(), 2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_transform_mirrors_the_element_so_world_positions_are_screen_points(int w, int h)
    {
        using var bed = new UiBed(w, h);
        var panel = bed.Element("Panel", new Vector2(100, 50), new Vector2(200, 100));
        var icon = bed.Element("Icon", new Vector2(-20, 10), new Vector2(10, 10), panel);
        // The step carries the layout over into the transforms, which the assertions below read.
        bed.Step();
        var s = h / 720f;
        Assert.Equal(new Vector3(w / 2f + 80 * s, h / 2f + 60 * s, 0), Round(icon.Transform.Position));
        // The world position is in pixels, the local one stays in canvas units: at 1920x1080 the
        // icon is at (960 + 80 * 1.5, 540 + 60 * 1.5) = (1080, 630), but its local position is
        // still (-20, 10).
        Assert.Equal(new Vector3(-20, 10, 0), icon.Transform.LocalPosition);

        // moving the transform to a screen point moves the element there, anchors and all
        icon.Transform.Position = new Vector3(w / 2f, h / 2f, 0);
        // The new anchored position can be read before the next step. The panel sits at (100, 50)
        // from the centre, so an icon on the centre is at (-100, -50) within it.
        Assert.Equal(new Vector2(-100, -50), Round(icon.AnchoredPosition));
        bed.Step();
        Span<Vector2> c = stackalloc Vector2[4];
        icon.GetScreenCorners(c);
        Assert.Equal(new Vector2(w / 2f - 5 * s, h / 2f - 5 * s), Round(c[0]));

        // and the anchored position still wins when set afterwards
        icon.AnchoredPosition = Vector2.Zero;
        // No step in between: setting the anchored position updates the transform at once.
        Assert.Equal(Vector3.Zero, icon.Transform.LocalPosition);
    }

    [Fact]
    public void A_stretched_element_follows_its_parent_after_the_transform_was_synced()
    {
        using var bed = new UiBed();
        var parent = bed.Element("Parent", Vector2.Zero, new Vector2(200, 100));
        var child = bed.Element("Child", Vector2.Zero, Vector2.Zero, parent);
        child.AnchorMin = new Vector2(1, 0);
        child.AnchorMax = new Vector2(1, 1);
        child.SizeDelta = new Vector2(20, 0);
        bed.Step();
        // Both x anchors are on the parent's right edge, half its width of 200 away from its
        // centre pivot.
        Assert.Equal(100, child.Transform.LocalPosition.X, 3);
        parent.SizeDelta = new Vector2(400, 100);
        bed.Step();
        // still on the right edge: the old transform position is not taken for a move
        Assert.Equal(200, child.Transform.LocalPosition.X, 3);
        Assert.Equal(Vector2.Zero, child.AnchoredPosition);
    }

    /// <summary>
    /// Scaled positions carry small float errors, so vectors are rounded to two decimals before
    /// they are compared for equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
