/*
 * Arranges the children of a UI object in a row, a column or a grid, and works out how much room
 * they need. Each axis takes two steps: CalculateFromChildren turns child sizes into totals stored
 * through SetTotals, then SetLayout gives the children their positions and sizes. A row or column
 * reads those totals back while placing, so the totals of an axis must be current before its
 * SetLayout runs. Widths have to be settled before heights, because a flexible grid counts its
 * rows from the width it finally got. Both steps, and the checks on where children stand, gather
 * their children through one list per group that is refilled on each call.
 */
using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.UI;

/// <summary>Space inside a layout group's rectangle.</summary>
public readonly record struct UiPadding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
    /// <summary>
    /// The component order is left, right, top, bottom, and FromVector reads the same order, so the
    /// two must change together for a round trip to hold.
    /// </summary>
    public Vector4 ToVector() => new(Left, Right, Top, Bottom);
    public static UiPadding FromVector(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

/// <summary>Places the active children of its object; they in turn give the group its own layout sizes.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    /// <summary>
    /// Totals of the last SetTotals call, padding included; suffix 0 is widths and 1 is heights.
    /// They are zero until the first calculation.
    /// </summary>
    private float _min0, _pref0, _flex0, _min1, _pref1, _flex1;

    private UiPadding _padding;
    private TextAnchor _childAlignment;

    public UiPadding Padding { get => _padding; set => LayoutInput.Set(this, ref _padding, value); }
    public TextAnchor ChildAlignment { get => _childAlignment; set => LayoutInput.Set(this, ref _childAlignment, value); }

    int ILayoutElement.LayoutPriority => 0;

    /// <summary>
    /// Computes nothing itself: it hands out the stored totals, so the answer is only as fresh as
    /// the last CalculateFromChildren for that axis.
    /// </summary>
    void ILayoutElement.CalculateLayout(int axis, out float min, out float preferred, out float flexible)
    {
        min = axis == 0 ? _min0 : _min1;
        preferred = axis == 0 ? _pref0 : _pref1;
        flexible = axis == 0 ? _flex0 : _flex1;
    }

    /// <summary>
    /// Raises preferred to at least min, so preferred minus min is never negative. The row and
    /// column placement divides by that difference when it interpolates between the two.
    /// </summary>
    protected void SetTotals(int axis, float min, float preferred, float flexible)
    {
        preferred = Math.Max(min, preferred);
        if (axis == 0) { _min0 = min; _pref0 = preferred; _flex0 = flexible; }
        else { _min1 = min; _pref1 = preferred; _flex1 = flexible; }
    }

    protected float TotalMin(int axis) => axis == 0 ? _min0 : _min1;
    protected float TotalPreferred(int axis) => axis == 0 ? _pref0 : _pref1;
    protected float TotalFlexible(int axis) => axis == 0 ? _flex0 : _flex1;

    /// <summary>The children it lays out: active, with a rectangle, not marked to be ignored.</summary>
    public List<RectTransform> Children(RectTransform rt)
    {
        // The same list is cleared and returned on each call, so a caller must be done with an
        // earlier result before asking again; calling this while looping over that result would
        // break the loop.
        _children.Clear();
        foreach (var child in rt.Transform.ChildList)
        {
            var o = child.SceneObject;
            if (!o.ActiveSelf) continue;
            // the first rectangle and the first layout element, in one look through the components
            RectTransform? crt = null;
            LayoutElement? element = null;
            foreach (var c in o.ComponentList)
            {
                if (c.Destroyed) continue;
                if (c is RectTransform r) crt ??= r;
                else if (c is LayoutElement e) element ??= e;
            }
            // Only an enabled element can take the child out of the layout. Since the first
            // LayoutElement wins, an ignore flag on a second one has no effect.
            if (crt is null || element is { Enabled: true, IgnoreLayout: true }) continue;
            _children.Add(crt);
        }
        return _children;
    }

    private readonly List<RectTransform> _children = new();

    /// <summary>Whether every child it lays out stands where its last pass placed it.</summary>
    internal bool ChildrenWhereLaid(RectTransform rt)
    {
        // Stops at the first child that has moved; a group without children counts as in place.
        foreach (var child in Children(rt))
            if (child.OffWhereGroupPlaced()) return false;
        return true;
    }

    /// <summary>
    /// Records the anchored positions that ChildrenWhereLaid later compares against. It belongs
    /// after both axes are placed, otherwise the old position on the remaining axis would be
    /// recorded and the next check would report a move.
    /// </summary>
    internal void NoteWhereLaid(RectTransform rt)
    {
        foreach (var child in Children(rt)) child.NotePlacedByGroup();
    }

    /// <summary>Sums the children's sizes along an axis into this group's own layout sizes.</summary>
    protected internal abstract void CalculateFromChildren(RectTransform rt, int axis);
    /// <summary>Places the children along an axis (0 widths, 1 heights); a subclass may act after the height pass.</summary>
    protected internal abstract void SetLayout(RectTransform rt, int axis);

    /// <summary>
    /// Reads the anchor as a cell of a 3 by 3 table: the remainder is the column, the whole
    /// quotient the row, each scaled to 0, 0.5 or 1. Value 5 gives 1 across and 0.5 down. The
    /// division by 3 must stay an integer one, before the multiplication.
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Where content of <paramref name="required"/> size starts along an axis (from the left or the top), aligned in the rest.</summary>
    protected float StartOffset(float available, int axis, float required)
    {
        // The required size comes without padding, which is added here. With 200 available, 10 of
        // padding on each side and 100 required, the surplus is 80, so centred content starts at
        // 10 + 40 = 50. Content that is too large makes the surplus negative, and any alignment
        // but the first then starts it before the padding.
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var surplus = available - (required + padding);
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>
    /// Measures from the left edge (0) or the top edge (3), so vertical positions grow downwards
    /// although local space has y up. Without a size the child's SizeDelta is passed on; as both
    /// anchors are put on that one edge, SizeDelta is then the whole size.
    /// </summary>
    protected static void Place(RectTransform child, int axis, float position, float? size = null) =>
        child.SetInsetAndSize(axis == 0 ? 0 : 3, position, size ?? (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y));

    /// <summary>A child's size along an axis inside a parent of <paramref name="parentSize"/>, without walking up the tree again.</summary>
    protected static float ChildSize(RectTransform child, Vector2 parentSize, int axis)
    {
        var s = child.ComputeSize(parentSize);
        return axis == 0 ? s.X : s.Y;
    }
}

/// <summary>A row (horizontal) or a column (vertical) of children.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float _spacing;
    /// <summary>
    /// Force expand starts on, so by default each child claims at least one share of spare room.
    /// </summary>
    private bool _childControlWidth, _childControlHeight, _childForceExpandWidth = true, _childForceExpandHeight = true;

    public float Spacing { get => _spacing; set => LayoutInput.Set(this, ref _spacing, value); }
    public bool ChildControlWidth { get => _childControlWidth; set => LayoutInput.Set(this, ref _childControlWidth, value); }
    public bool ChildControlHeight { get => _childControlHeight; set => LayoutInput.Set(this, ref _childControlHeight, value); }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => LayoutInput.Set(this, ref _childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => LayoutInput.Set(this, ref _childForceExpandHeight, value); }

    protected abstract bool IsVertical { get; }

    /// <summary>
    /// An uncontrolled child offers its current size as both min and preferred; a controlled one
    /// offers the layout inputs stored on its rectangle, which must already be gathered for this
    /// axis. Force expand applies to both kinds, so an uncontrolled child can get a slot wider than
    /// itself.
    /// </summary>
    private void ChildSizes(RectTransform child, Vector2 parentSize, int axis, out float min, out float preferred, out float flexible)
    {
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        if (!control)
        {
            min = preferred = ChildSize(child, parentSize, axis);
            flexible = 0;
        }
        else
        {
            min = child.LayoutMin[axis];
            preferred = child.LayoutPreferred[axis];
            flexible = child.LayoutFlexible[axis];
        }
        if (axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight) flexible = Math.Max(flexible, 1);
    }

    protected internal override void CalculateFromChildren(RectTransform rt, int axis)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float totalMin = padding, totalPref = padding, totalFlex = 0;
        // True when the axis runs across the line of children: heights in a row, widths in a
        // column.
        var across = IsVertical ^ (axis == 1);
        var children = Children(rt);
        var parentSize = rt.Rect.Size;
        foreach (var child in children)
        {
            ChildSizes(child, parentSize, axis, out var min, out var pref, out var flex);
            if (across)
            {
                // Across the line the largest child decides. The totals start at the padding, so a
                // group without children asks for just that.
                totalMin = Math.Max(min + padding, totalMin);
                totalPref = Math.Max(pref + padding, totalPref);
                totalFlex = Math.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + Spacing;
                totalPref += pref + Spacing;
                totalFlex += flex;
            }
        }
        // The loop added a gap after each child, one too many. Children of 50 and 30 with spacing
        // 10 and padding 20 come to 20 + 60 + 40 - 10 = 110. Without children there is no gap to
        // take back.
        if (!across && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPref -= Spacing;
        }
        SetTotals(axis, totalMin, totalPref, totalFlex);
    }

    protected internal override void SetLayout(RectTransform rt, int axis)
    {
        var parentSize = rt.Rect.Size;
        var size = axis == 0 ? parentSize.X : parentSize.Y;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var alignment = AlignmentOnAxis(axis);
        var across = IsVertical ^ (axis == 1);
        var children = Children(rt);
        if (across)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in children)
            {
                ChildSizes(child, parentSize, axis, out var min, out var pref, out var flex);
                // The child takes the inner size, but not less than its min; a child with no
                // flexible share also stops at its preferred size. With inner 180, min 50 and
                // preferred 120 that gives 120, or 180 when flexible. Math.Clamp throws if its
                // bounds cross, hence the inner Max; the other case relies on preferred being at
                // least min.
                var required = Math.Clamp(inner, min, flex > 0 ? Math.Max(min, size) : pref);
                var start = StartOffset(size, axis, required);
                // A controlled child is resized to its slot; otherwise it keeps its size and is
                // aligned inside the slot.
                if (control) Place(child, axis, start, required);
                else Place(child, axis, start + (required - ChildSize(child, parentSize, axis)) * alignment);
            }
            return;
        }
        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var flexMultiplier = 0f;
        var surplus = size - TotalPreferred(axis);
        if (surplus > 0)
        {
            // With nobody to take the surplus, the whole block is aligned instead. Padding comes
            // off the total because StartOffset adds it again. Otherwise the surplus is split per
            // flexible unit: 100 spare over a total of 2 gives 50 each.
            if (TotalFlexible(axis) == 0) pos = StartOffset(size, axis, TotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / TotalFlexible(axis);
        }
        var lerp = 0f;
        // How far children grow from min to preferred. Totals of 100 and 300 in a size of 200 give
        // 0.5, so a child with min 40 and preferred 80 gets 60. Equal totals are skipped to avoid
        // dividing by zero.
        if (TotalMin(axis) != TotalPreferred(axis))
            lerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0, 1);
        foreach (var child in children)
        {
            ChildSizes(child, parentSize, axis, out var min, out var pref, out var flex);
            var childSize = min + (pref - min) * lerp + flex * flexMultiplier;
            if (control) Place(child, axis, pos, childSize);
            else Place(child, axis, pos + (childSize - ChildSize(child, parentSize, axis)) * alignment);
            // Advances by the slot, not by the child's own size, so an uncontrolled child leaves
            // the rest of its slot empty.
            pos += childSize + Spacing;
        }
    }
}

public class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => false;
}

public class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>
/// The numeric order matters: SetLayout takes the remainder by 2 as the right side and the quotient
/// by 2 as the lower side, so LowerLeft (2) gives 0 and 1.
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row (or column by column) from a corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    private int _constraintCount = 2;
    private Vector2 _cellSize = new(100, 100), _spacing;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private GridConstraint _constraint;

    public Vector2 CellSize { get => _cellSize; set => LayoutInput.Set(this, ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => LayoutInput.Set(this, ref _spacing, value); }
    public GridCorner StartCorner { get => _startCorner; set => LayoutInput.Set(this, ref _startCorner, value); }
    public GridAxis StartAxis { get => _startAxis; set => LayoutInput.Set(this, ref _startAxis, value); }
    public GridConstraint Constraint { get => _constraint; set => LayoutInput.Set(this, ref _constraint, value); }
    /// <summary>
    /// Kept at 1 or more, since the count is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => LayoutInput.Set(this, ref _constraintCount, Math.Max(1, value)); }

    protected internal override void CalculateFromChildren(RectTransform rt, int axis)
    {
        var n = Children(rt).Count;
        var cell = axis == 0 ? CellSize.X : CellSize.Y;
        var spacing = axis == 0 ? Spacing.X : Spacing.Y;
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        int minCount, prefCount;
        if (axis == 0)
        {
            (minCount, prefCount) = Constraint switch
            {
                GridConstraint.FixedColumnCount => (_constraintCount, _constraintCount),
                GridConstraint.FixedRowCount => (CeilDiv(n, _constraintCount), CeilDiv(n, _constraintCount)),
                _ => (1, (int)MathF.Ceiling(MathF.Sqrt(n))),
            };
        }
        else
        {
            int rows;
            if (Constraint == GridConstraint.FixedColumnCount) rows = CeilDiv(n, _constraintCount);
            else if (Constraint == GridConstraint.FixedRowCount) rows = _constraintCount;
            else
            {
                // Needs the final width: the columns that fit decide how many rows, and so how
                // much height, the children take.
                var columns = CellsThatFit(rt.Rect.Width, CellSize.X, Spacing.X, Padding.Horizontal);
                rows = CeilDiv(n, columns);
            }
            minCount = prefCount = rows;
        }
        // Each count carries one spacing too many, which is taken off again. A grid reports no
        // flexible size, so it claims no share of spare room by itself.
        SetTotals(axis, padding + (cell + spacing) * minCount - spacing, padding + (cell + spacing) * prefCount - spacing, 0);
    }

    /// <summary>
    /// Division rounded up: 7 children in lines of 3 need 3 lines.
    /// </summary>
    private static int CeilDiv(int a, int b) => b <= 0 ? 0 : (a + b - 1) / b;

    /// <summary>
    /// A run of cells has one gap fewer than cells, so one spacing is added before dividing: 320
    /// wide with cells of 100 and spacing 10 gives 330 / 110 = 3. The small addition keeps an exact
    /// fit from being lost to float rounding. At least one cell is reported, even when none fits.
    /// </summary>
    private static int CellsThatFit(float size, float cell, float spacing, float padding) =>
        cell + spacing <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size - padding + spacing + 0.001f) / (cell + spacing)));

    protected internal override void SetLayout(RectTransform rt, int axis)
    {
        // positions need the final width and height: both axes are placed in the height pass
        var children = Children(rt);
        var n = children.Count;
        if (axis == 0) return;
        var area = rt.Rect.Size;
        int countX, countY;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            countX = _constraintCount;
            countY = n > 0 ? CeilDiv(n, countX) : 1;
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            countY = _constraintCount;
            countX = n > 0 ? CeilDiv(n, countY) : 1;
        }
        else
        {
            countX = CellsThatFit(area.X, CellSize.X, Spacing.X, Padding.Horizontal);
            countY = CellsThatFit(area.Y, CellSize.Y, Spacing.Y, Padding.Vertical);
        }
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int perMain, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            // Children wrap at the full count, while the actual counts shrink to the cells in use
            // so that alignment works on the filled block. With room for 5 by 4 and 3 children,
            // the block is 3 by 1.
            perMain = countX;
            actualX = Math.Clamp(countX, 1, Math.Max(1, n));
            actualY = Math.Clamp(countY, 1, Math.Max(1, CeilDiv(n, perMain)));
        }
        else
        {
            perMain = countY;
            actualY = Math.Clamp(countY, 1, Math.Max(1, n));
            actualX = Math.Clamp(countX, 1, Math.Max(1, CeilDiv(n, perMain)));
        }
        var startX = StartOffset(area.X, 0, actualX * CellSize.X + (actualX - 1) * Spacing.X);
        var startY = StartOffset(area.Y, 1, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        for (var i = 0; i < n; i++)
        {
            int px, py;
            if (StartAxis == GridAxis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors the cell within the block, so filling starts at the right; the next line
            // does the same from the bottom.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            // The cell size overrides the child's own size on both axes.
            Place(children[i], 0, startX + (CellSize.X + Spacing.X) * px, CellSize.X);
            Place(children[i], 1, startY + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}
