/*
 * Checks where horizontal, vertical and grid groups put their children and how size fitters size
 * the elements that hold them. A test builds a small tree on its own UiBed, sets the layout
 * inputs, runs a layout and compares the result with numbers worked out by hand. Where the
 * arithmetic is under test, LayoutUtility.ForceRebuildLayoutImmediate lays out one subtree without
 * a frame. The later tests step frames or force the canvases instead, because there the question
 * is when a canvas lays out. An input set after a layout shows only once another layout has run,
 * so the order of the calls matters.
 */
using System.Numerics;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>Left and top of each child, from the parent's top-left corner, and its size.</summary>
    private static (float X, float Y, float W, float H)[] Boxes(RectTransform parent)
    {
        Span<Vector2> pc = stackalloc Vector2[4];
        parent.GetCanvasCorners(pc);
        var list = new List<(float, float, float, float)>();
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var child in parent.Transform.Children)
        {
            var rt = child.SceneObject.GetComponent<RectTransform>()!;
            rt.GetCanvasCorners(c);
            // Corner 0 is bottom left, 1 top left and 2 top right, with Y pointing up, so Y is
            // subtracted from the parent's top to count downwards. Rounding to two decimals lets
            // thirds of a width compare equal to literals such as 91.67. Inactive and ignored
            // children are listed too, which keeps an index here equal to the child's index in the
            // parent.
            list.Add((MathF.Round(c[1].X - pc[1].X, 2), MathF.Round(pc[1].Y - c[1].Y, 2), MathF.Round(c[2].X - c[1].X, 2), MathF.Round(c[1].Y - c[0].Y, 2)));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Adds one child, 20 high, for each width given. The row gets no group, so the caller chooses
    /// one and sets it up before the first layout.
    /// </summary>
    private static RectTransform Row(UiBed bed, Vector2 size, params float[] widths)
    {
        var parent = bed.Element("Row", Vector2.Zero, size);
        for (var i = 0; i < widths.Length; i++) bed.Element("C" + i, Vector2.Zero, new Vector2(widths[i], 20), parent);
        return parent;
    }

    /// <summary>
    /// With expansion the second cell starts at 10 + 50 + 26.67 + 5 = 91.67. Right alignment puts a
    /// child at the end of its widened cell, so the first one moves from 10 to 36.67 and the last
    /// one ends flush with the group's edge at 180 + 20 = 200.
    /// </summary>
    public static TheoryData<bool, bool, TextAnchor, float[]> HorizontalCases => new()
    {
        // control width, force expand width, alignment -> x of each child (children 50, 30, 20 wide; 200 wide group, padding 10 left, spacing 5)
        { false, false, TextAnchor.UpperLeft, [10, 65, 100] },
        // the 110 of children and spacing plus the padding leave 80 to place by the alignment
        { false, false, TextAnchor.UpperRight, [90, 145, 180] },
        { false, false, TextAnchor.UpperCenter, [50, 105, 140] },
        // expanding without control widens the cells by 80 / 3 each; a child sits at its cell's start
        { false, true, TextAnchor.UpperLeft, [10, 91.67f, 153.33f] },
        { false, true, TextAnchor.UpperRight, [36.67f, 118.33f, 180] },
    };

    /// <summary>
    /// Only the x positions are compared, so the height settings have no say in the outcome. The
    /// group is set up completely before the single rebuild that reads it.
    /// </summary>
    [Theory, MemberData(nameof(HorizontalCases))]
    public void A_horizontal_group_lines_children_up_with_padding_spacing_and_alignment(bool control, bool expand, TextAnchor alignment, float[] xs)
    {
        using var bed = new UiBed();
        var row = Row(bed, new Vector2(200, 40), 50, 30, 20);
        var g = bed.Add<HorizontalLayoutGroup>(row);
        g.Padding = new UiPadding(10, 0, 0, 0);
        g.Spacing = 5;
        g.ChildControlWidth = control;
        g.ChildForceExpandWidth = expand;
        g.ChildForceExpandHeight = false;
        g.ChildAlignment = alignment;
        LayoutUtility.ForceRebuildLayoutImmediate(row);
        var boxes = Boxes(row);
        Assert.Equal(xs, boxes.Select(b => b.X).ToArray());
    }

    [Fact]
    public void Controlled_children_share_the_space_by_preferred_then_flexible_sizes()
    {
        using var bed = new UiBed();
        var row = Row(bed, new Vector2(300, 40), 0, 0, 0);
        var g = bed.Add<HorizontalLayoutGroup>(row);
        g.ChildControlWidth = g.ChildControlHeight = true;
        g.ChildForceExpandWidth = false;
        // The query adds a component as it is enumerated, and ToArray runs it once, giving one
        // LayoutElement per child that the lines below can set by index.
        var kids = row.Transform.Children.Select(c => c.SceneObject.AddComponent<LayoutElement>()).ToArray();
        kids[0].PreferredWidth = 100;
        kids[1].PreferredWidth = 50;
        kids[1].FlexibleWidth = 1;
        kids[2].PreferredWidth = 50;
        kids[2].FlexibleWidth = 3;
        // The preferred widths add up to 100 + 50 + 50 = 200 of the 300 available. The flexible
        // shares 1 and 3 split the rest into 25 and 75, which gives widths of 75 and 125.
        LayoutUtility.ForceRebuildLayoutImmediate(row);
        // 100 left over: a quarter to the second, three quarters to the third; heights fill the row
        Assert.Equal(new[] { (0f, 0f, 100f, 40f), (100f, 0f, 75f, 40f), (175f, 0f, 125f, 40f) }, Boxes(row));

        // too narrow for the preferred sizes: between minimum (0) and preferred by the same share
        row.SizeDelta = new Vector2(100, 40);
        // No frame is stepped here, so the new width needs its own rebuild. 100 is half of the
        // preferred 200, so each child gets half of its preferred width and the flexible shares
        // play no part.
        LayoutUtility.ForceRebuildLayoutImmediate(row);
        Assert.Equal(new[] { 50f, 25f, 25f }, Boxes(row).Select(b => b.W).ToArray());
    }

    [Fact]
    public void A_vertical_group_stacks_from_the_top_and_ignores_children_that_ask_to_be_left_out()
    {
        using var bed = new UiBed();
        var col = bed.Element("Col", Vector2.Zero, new Vector2(100, 300));
        for (var i = 0; i < 3; i++) bed.Element("R" + i, Vector2.Zero, new Vector2(80, 30 + i * 10), col);
        col.Transform.GetChild(1).SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var inactive = bed.Element("Off", Vector2.Zero, new Vector2(10, 10), col);
        inactive.SceneObject.SetActive(false);
        var g = bed.Add<VerticalLayoutGroup>(col);
        g.Padding = new UiPadding(0, 0, 7, 0);
        g.Spacing = 3;
        g.ChildForceExpandHeight = false;
        g.ChildForceExpandWidth = false;
        LayoutUtility.ForceRebuildLayoutImmediate(col);
        // The boxes keep the child order, so index 2 is the third row although the second is left
        // out of the layout. It starts at padding 7 + first row 30 + spacing 3 = 40; had the
        // second row counted, its height of 40 and another spacing would push it to 83.
        var b = Boxes(col);
        Assert.Equal((0f, 7f, 80f, 30f), b[0]);
        Assert.Equal((0f, 40f, 80f, 50f), b[2]);
    }

    /// <summary>
    /// A step is 40 + 10 = 50 across and 20 + 5 = 25 down. The flexible grid fits three columns,
    /// since 3 * 40 + 2 * 10 = 140 is within 150 and a fourth would need 190. Starting at the upper
    /// right mirrors the order inside the two columns, while the block itself stays at the left.
    /// </summary>
    public static TheoryData<GridConstraint, int, GridCorner, GridAxis, (float, float)[]> GridCases => new()
    {
        // 5 cells of 40x20, spacing 10x5, in a 150 wide group
        { GridConstraint.Flexible, 0, GridCorner.UpperLeft, GridAxis.Horizontal, [(0, 0), (50, 0), (100, 0), (0, 25), (50, 25)] },
        { GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, GridAxis.Horizontal, [(0, 0), (50, 0), (0, 25), (50, 25), (0, 50)] },
        { GridConstraint.FixedColumnCount, 2, GridCorner.UpperRight, GridAxis.Horizontal, [(50, 0), (0, 0), (50, 25), (0, 25), (50, 50)] },
        { GridConstraint.FixedRowCount, 2, GridCorner.UpperLeft, GridAxis.Vertical, [(0, 0), (0, 25), (50, 0), (50, 25), (100, 0)] },
    };

    [Theory, MemberData(nameof(GridCases))]
    public void A_grid_fills_cells_from_its_start_corner_along_its_start_axis(GridConstraint constraint, int count, GridCorner corner, GridAxis axis, (float, float)[] cells)
    {
        using var bed = new UiBed();
        var grid = bed.Element("Grid", Vector2.Zero, new Vector2(150, 200));
        for (var i = 0; i < 5; i++) bed.Element("I" + i, Vector2.Zero, new Vector2(1, 1), grid);
        var g = bed.Add<GridLayoutGroup>(grid);
        g.CellSize = new Vector2(40, 20);
        g.Spacing = new Vector2(10, 5);
        g.Constraint = constraint;
        // The flexible case passes 0, which means no count applies, so the component keeps the one
        // it has.
        if (count > 0) g.ConstraintCount = count;
        g.StartCorner = corner;
        g.StartAxis = axis;
        LayoutUtility.ForceRebuildLayoutImmediate(grid);
        var b = Boxes(grid);
        Assert.Equal(cells, b.Select(x => (x.X, x.Y)).ToArray());
        // The children were made 1 by 1, so this shows that the grid sets their size as well as
        // their place.
        Assert.All(b, x => Assert.Equal((40f, 20f), (x.W, x.H)));
    }

    /// <summary>
    /// Both elements start 10 high, so the expected heights can only come from the fitter. The
    /// list's height is the padding, four rows and the three gaps between them: 5 + 100 + 6 + 5 =
    /// 116.
    /// </summary>
    [Fact]
    public void A_fitter_sizes_a_list_to_its_rows_and_a_grid_to_its_rows_of_cells()
    {
        using var bed = new UiBed();
        var list = bed.Element("List", Vector2.Zero, new Vector2(100, 10));
        for (var i = 0; i < 4; i++) bed.Element("R" + i, Vector2.Zero, new Vector2(100, 25), list);
        var v = bed.Add<VerticalLayoutGroup>(list);
        v.Spacing = 2;
        v.Padding = new UiPadding(0, 0, 5, 5);
        bed.Add<ContentSizeFitter>(list).VerticalFit = FitMode.PreferredSize;
        LayoutUtility.ForceRebuildLayoutImmediate(list);
        Assert.Equal(5 + 4 * 25 + 3 * 2 + 5, list.Rect.Height, 3);

        var grid = bed.Element("Grid", Vector2.Zero, new Vector2(95, 10));
        for (var i = 0; i < 7; i++) bed.Element("I" + i, Vector2.Zero, Vector2.One, grid);
        var g = bed.Add<GridLayoutGroup>(grid);
        g.CellSize = new Vector2(30, 30);
        bed.Add<ContentSizeFitter>(grid).VerticalFit = FitMode.PreferredSize;
        LayoutUtility.ForceRebuildLayoutImmediate(grid);
        // three columns fit in 95: seven cells make three rows
        Assert.Equal(90, grid.Rect.Height, 3);
    }

    /// <summary>
    /// The rows start at zero size and only the outer element has a fitter, so its size has to come
    /// from the elements through the rows' preferred sizes in a single rebuild.
    /// </summary>
    [Fact]
    public void Nested_groups_size_from_the_inside_out_within_one_pass()
    {
        using var bed = new UiBed();
        var outer = bed.Element("Outer", Vector2.Zero, new Vector2(10, 10));
        var ov = bed.Add<VerticalLayoutGroup>(outer);
        ov.ChildControlHeight = ov.ChildControlWidth = true;
        ov.ChildForceExpandHeight = ov.ChildForceExpandWidth = false;
        var f = bed.Add<ContentSizeFitter>(outer);
        f.HorizontalFit = f.VerticalFit = FitMode.PreferredSize;
        for (var r = 0; r < 2; r++)
        {
            var row = bed.Element("Row" + r, Vector2.Zero, Vector2.Zero, outer);
            var h = bed.Add<HorizontalLayoutGroup>(row);
            h.ChildControlHeight = h.ChildControlWidth = true;
            h.ChildForceExpandHeight = h.ChildForceExpandWidth = false;
            h.Spacing = 4;
            for (var i = 0; i < 3 + r; i++)
            {
                var e = bed.Element("E", Vector2.Zero, Vector2.Zero, row).SceneObject.AddComponent<LayoutElement>();
                e.PreferredWidth = 20;
                e.PreferredHeight = 10 + r * 5;
            }
        }
        LayoutUtility.ForceRebuildLayoutImmediate(outer);
        // The rows hold three and four elements. The width is that of the wider one, 4 * 20 + 3 *
        // 4 = 92 against 68, and the height is the sum of both rows, 10 + 15 = 25.
        Assert.Equal(new Vector2(4 * 20 + 3 * 4, 10 + 15), outer.Rect.Size);
    }

    /// <summary>
    /// Each name selects a setup before the first frames and a matching change after them in the
    /// test below, so a new name needs a branch in its switch, and a setup branch if the components
    /// must exist beforehand.
    /// </summary>
    public static TheoryData<string> GainedCases => new() { "added", "enabled", "activated", "moved in" };

    /// <summary>A canvas passes over subtrees it found without a fitter or group: whatever brings one in must end that.</summary>
    [Theory, MemberData(nameof(GainedCases))]
    public void A_fitter_that_comes_into_a_laid_out_tree_applies_at_the_next_frame(string how)
    {
        using var bed = new UiBed();
        var mid = bed.Element("Mid", Vector2.Zero, new Vector2(100, 100));
        var parking = bed.Element("Parking", Vector2.Zero, new Vector2(100, 100));
        var list = bed.Element("List", Vector2.Zero, new Vector2(100, 10), how == "moved in" ? parking : mid);
        for (var i = 0; i < 3; i++) bed.Element("R" + i, Vector2.Zero, new Vector2(100, 25), list);
        VerticalLayoutGroup? group = null;
        ContentSizeFitter? fitter = null;
        // Called before the first frames in every case but "added", where the switch calls it. The
        // null-forgiving uses of group and fitter rely on that order.
        void AddBoth()
        {
            group = bed.Add<VerticalLayoutGroup>(list);
            fitter = bed.Add<ContentSizeFitter>(list);
            fitter.VerticalFit = FitMode.PreferredSize;
        }
        if (how == "enabled")
        {
            AddBoth();
            group!.Enabled = fitter!.Enabled = false;
        }
        if (how == "activated")
        {
            AddBoth();
            list.SceneObject.SetActive(false);
        }
        // The list gets its group and fitter under an inactive parent, so they do not apply until
        // the list is moved under the active one.
        if (how == "moved in")
        {
            AddBoth();
            parking.SceneObject.SetActive(false);
        }
        // These frames let the canvas go over the tree while no active fitter is in it. The height
        // still being 10 proves that nothing applied yet, so the later height comes from the
        // change alone.
        bed.Step(2);
        Assert.Equal(10, list.Rect.Height, 3);

        switch (how)
        {
            case "added": AddBoth(); break;
            case "enabled": group!.Enabled = fitter!.Enabled = true; break;
            case "activated": list.SceneObject.SetActive(true); break;
            case "moved in": list.Transform.SetParent(mid.Transform, false); break;
        }
        // A single frame with no forced rebuild: the canvas has to notice the change by itself.
        // Three rows of 25 without spacing or padding make 75.
        bed.Step();
        Assert.Equal(3 * 25, list.Rect.Height, 3);
    }

    [Fact]
    public void Canvases_lay_out_every_frame_so_a_text_grows_its_fitted_box()
    {
        // Declared before the bed so that it is disposed after it, as using declarations are
        // disposed in reverse order.
        using var f = new FontFixture();
        using var bed = new UiBed(font: f.Font);
        var box = bed.Element("Box", Vector2.Zero, new Vector2(10, 10));
        var text = bed.Add<Text>(box);
        text.FontSize = 20;
        text.Value = "短";
        var fit = bed.Add<ContentSizeFitter>(box);
        fit.HorizontalFit = FitMode.PreferredSize;
        bed.Step();
        var one = box.Rect.Width;
        text.Value = "短短短";
        bed.Step();
        // One full-width character is as wide as the font size, 20, so three of them make the box
        // three times as wide. The second width follows from the changed text alone, since the
        // fitter and the box are not touched between the frames.
        Assert.Equal(20, one, 1);
        Assert.Equal(3 * one, box.Rect.Width, 2);
    }

    [Fact]
    public void Forcing_the_canvases_lays_out_and_moves_the_transforms_before_the_frame_draws()
    {
        using var bed = new UiBed();
        var row = Row(bed, new Vector2(300, 40), 50, 50, 50);
        var g = bed.Add<HorizontalLayoutGroup>(row);
        // With expansion on, the 150 left over would widen the cells and shift the third child
        // away from the sums below.
        g.ChildForceExpandWidth = false;
        bed.Step();
        var third = row.Transform.GetChild(2);
        // Positions count from the middle of the 300 wide row, so its left edge is at -150. Two
        // children take 100 and half of the third adds 25, which gives -25.
        Assert.Equal(-150 + 100 + 25, third.LocalPosition.X, 3);
        g.Spacing = 10;
        bed.Ui.ForceUpdateCanvases();
        // No frame is stepped after the spacing changed, so the forced update alone must have
        // moved the transform. Two gaps of 10 shift the child from -25 to -5.
        Assert.Equal(-150 + 120 + 25, third.LocalPosition.X, 3);
    }
}
