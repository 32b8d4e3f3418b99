using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.UI;

/// <summary>Something with a minimum, preferred and flexible size per axis (0 width, 1 height); -1 leaves a value to others.</summary>
public interface ILayoutElement
{
    void CalculateLayout(int axis, out float min, out float preferred, out float flexible);
    /// <summary>Higher wins where several elements on one object give a value.</summary>
    int LayoutPriority { get; }
}

/// <summary>Overrides the sizes a layout group sees of its object, or takes the object out of the layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    private bool _ignoreLayout;
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private int _priority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set => LayoutInput.Set(this, ref _ignoreLayout, value); }
    public float MinWidth { get => _minWidth; set => LayoutInput.Set(this, ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => LayoutInput.Set(this, ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => LayoutInput.Set(this, ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => LayoutInput.Set(this, ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => LayoutInput.Set(this, ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => LayoutInput.Set(this, ref _flexibleHeight, value); }
    public int Priority { get => _priority; set => LayoutInput.Set(this, ref _priority, value); }

    int ILayoutElement.LayoutPriority => Priority;

    void ILayoutElement.CalculateLayout(int axis, out float min, out float preferred, out float flexible)
    {
        min = axis == 0 ? MinWidth : MinHeight;
        preferred = axis == 0 ? PreferredWidth : PreferredHeight;
        flexible = axis == 0 ? FlexibleWidth : FlexibleHeight;
    }
}

/// <summary>
/// Writes a field that a layout pass or a canvas's walk reads, stamping the tree when it changed: a canvas lays out
/// and walks again only where something was stamped since its last pass.
/// </summary>
internal static class LayoutInput
{
    internal static void Set<T>(Component c, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        c.OwnerOrNull?.Transform.DrawChanged();
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the minimum or preferred size of what it holds.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    private FitMode _horizontalFit, _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set => LayoutInput.Set(this, ref _horizontalFit, value); }
    public FitMode VerticalFit { get => _verticalFit; set => LayoutInput.Set(this, ref _verticalFit, value); }

    internal void Apply(RectTransform rt, int axis)
    {
        var fit = axis == 0 ? HorizontalFit : VerticalFit;
        if (fit == FitMode.Unconstrained) return;
        LayoutUtility.GetValues(rt, axis, out var min, out var preferred, out _);
        rt.SetSizeWithCurrentAnchors(axis, fit == FitMode.MinSize ? min : preferred);
    }
}

/// <summary>Reads layout values of objects and lays trees out.</summary>
public static class LayoutUtility
{
    private static readonly List<ILayoutElement> s_scratch = new();

    /// <summary>The object's sizes along an axis from all of its layout elements, best priority first, then the largest.</summary>
    public static void GetValues(RectTransform rt, int axis, out float min, out float preferred, out float flexible)
    {
        min = 0; preferred = 0; flexible = 0;
        int minPri = int.MinValue, prefPri = int.MinValue, flexPri = int.MinValue;
        foreach (var c in rt.SceneObject.ComponentList)
        {
            if (c is not ILayoutElement e || c.IsDestroyed || (c is Behaviour b && !b.Enabled)) continue;
            e.CalculateLayout(axis, out var mn, out var pr, out var fl);
            var p = e.LayoutPriority;
            Take(mn, p, ref min, ref minPri);
            Take(pr, p, ref preferred, ref prefPri);
            Take(fl, p, ref flexible, ref flexPri);
        }
        preferred = Math.Max(preferred, min);

        static void Take(float value, int priority, ref float best, ref int bestPriority)
        {
            if (value < 0) return;
            if (priority > bestPriority) { best = value; bestPriority = priority; }
            else if (priority == bestPriority && value > best) best = value;
        }
    }

    public static float GetPreferredWidth(RectTransform rt) { GetValues(rt, 0, out _, out var p, out _); return p; }
    public static float GetPreferredHeight(RectTransform rt) { GetValues(rt, 1, out _, out var p, out _); return p; }
    public static float GetMinWidth(RectTransform rt) { GetValues(rt, 0, out var m, out _, out _); return m; }
    public static float GetMinHeight(RectTransform rt) { GetValues(rt, 1, out var m, out _, out _); return m; }
    public static float GetFlexibleWidth(RectTransform rt) { GetValues(rt, 0, out _, out _, out var f); return f; }
    public static float GetFlexibleHeight(RectTransform rt) { GetValues(rt, 1, out _, out _, out var f); return f; }

    /// <summary>
    /// Lays out the tree under <paramref name="root"/> now: widths first (so texts know where they wrap), then heights;
    /// on each axis the sizes are gathered from the leaves up and the groups and fitters apply them from the top down.
    /// Every fitter and group applies, whatever changed.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) =>
        Rebuild(root, full: true, root.OwnerOrNull?.Engine is { } engine ? UiSystem.Of(engine).DefaultFont : null);

    /// <summary>
    /// As <see cref="ForceRebuildLayoutImmediate"/>, applying only where a layout input changed since the last pass:
    /// canvases do this every frame before drawing, with their UI's default font; <paramref name="full"/> applies
    /// every one as <see cref="ForceRebuildLayoutImmediate"/> does. Returns how many fitters and groups applied.
    /// </summary>
    internal static int Rebuild(RectTransform root, bool full, Font? font)
    {
        // subtrees found without a fitter or a group are passed over until something there gains a part, and those
        // laid out pass over while their inputs stand (a live tree only: stamps need the engine)
        var engine = root.OwnerOrNull?.Engine;
        var snapshot = engine is not null ? engine.PlacementSnapshot() : -1;
        if (snapshot < 0) full = true;
        // a text without a font of its own measures with the default one
        if (!ReferenceEquals(root.LaidFont, font)) full = true;
        root.LaidFont = font;
        // the root's size is no stamp's: a root canvas is as large as its screen
        var size = root.Rect.Size;
        if (size != root.LaidSize) root.LaidAt = -1;
        root.LaidSize = size;
        var parentSize = root.ParentRect?.Rect.Size ?? Vector2.Zero;
        s_applied = 0;
        for (var axis = 0; axis < 2; axis++)
        {
            // a stamp per pass, so a nested group gathered for its parent is not gathered again for itself
            s_pass++;
            Apply(root, axis, snapshot, parentSize, size, full);
        }
        return s_applied;
    }

    [ThreadStatic] private static int s_pass, s_applied;

    /// <summary>What a subtree held when it was last laid out.</summary>
    [Flags]
    internal enum LaidOut : byte
    {
        None = 0,
        /// <summary>A fitter or a group.</summary>
        Layout = 1,
        /// <summary>A group: it places its children again, undoing their moves.</summary>
        Group = 2,
        /// <summary>A layout element whose inputs leave no stamp, or a group of a kind of its own: laid out in every pass.</summary>
        Unstamped = 4,
    }

    /// <summary>
    /// Lays out the subtree on one axis in <paramref name="parentSize"/> (the element's own size
    /// <paramref name="size"/>, known to the caller). A subtree laid out before is passed over while its inputs stand:
    /// nothing at or below came, went, gained or lost a part or changed its look or size (texts, sprites, layout
    /// fields, group and fitter settings all stamp the tree when they change), it stands in a parent of the same size,
    /// and, with a group below, nothing below moved. With only moves below, a group applies again only when one of
    /// its children was moved off the place it gave it. Its last pass made no change either, else the stamps of
    /// that pass are newer than its start: a pass that gives what the last one gave is passed over, no other.
    /// </summary>
    private static LaidOut Apply(RectTransform rt, int axis, long snapshot, Vector2 parentSize, Vector2 size, bool full)
    {
        var o = rt.SceneObject;
        var t = o.Transform;
        if (rt.NoLayoutBelowAt >= 0 && t.NothingGainedBelowSince(rt.NoLayoutBelowAt)) return LaidOut.None;
        // found without a fitter or group, and since then parts were gained below but no object came: a child that
        // gained nothing holds none still (a layer of pooled plates switched on and off looks at the ones switched)
        var noneSince = rt.NoLayoutBelowAt >= 0 && t.NoneReparentedBelowSince(rt.NoLayoutBelowAt) ? rt.NoLayoutBelowAt : -1;
        var stands = !full && rt.LaidAt >= 0 && (rt.Laid & LaidOut.Unstamped) == 0 && rt.LaidParent == parentSize && t.PartsStillSince(rt.LaidAt);
        if (stands && ((rt.Laid & LaidOut.Group) == 0 || t.StillBelowSince(rt.LaidAt))) return rt.Laid;
        ContentSizeFitter? fitter = null;
        LayoutGroup? group = null;
        Canvas? canvas = null;
        var laid = LaidOut.None;
        foreach (var c in o.ComponentList)
        {
            if (c.IsDestroyed) continue;
            if (c is Canvas k) canvas ??= k;
            if (c is not Behaviour { Enabled: true }) continue;
            if (c is ContentSizeFitter f) fitter = f;
            else if (c is LayoutGroup g)
            {
                group = g;
                // a group of a kind of its own may act in its passes (tell a listener, say): it has one in every frame
                var kind = g.GetType();
                if (kind != typeof(HorizontalLayoutGroup) && kind != typeof(VerticalLayoutGroup) && kind != typeof(GridLayoutGroup)) laid |= LaidOut.Unstamped;
            }
            else if (c is ILayoutElement and not (Text or Image or LayoutElement)) laid |= LaidOut.Unstamped;
        }
        if (fitter is not null || group is not null)
        {
            laid |= group is not null ? LaidOut.Layout | LaidOut.Group : LaidOut.Layout;
            // only moves below since: a fitter's sizes do not depend on them, a group's do where it placed a child
            if (!stands || (group is not null && !group.ChildrenWhereLaid(rt)))
            {
                s_applied++;
                Gather(rt, axis);
                fitter?.Apply(rt, axis);
                group?.SetLayout(rt, axis);
                if (axis == 1) group?.NoteWhereLaid(rt);
                size = rt.ComputeSize(parentSize, canvas);
            }
        }
        foreach (var child in t.ChildList)
        {
            if (noneSince >= 0 && child.NothingGainedBelowSince(noneSince)) continue;
            var co = child.SceneObject;
            if (!co.ActiveSelf) continue;
            if (RectTransform.Of(co, out var nested) is { } crt) laid |= Apply(crt, axis, snapshot, size, crt.ComputeSize(size, nested), full);
        }
        rt.NoLayoutBelowAt = laid == LaidOut.None ? snapshot : -1;
        if (axis == 1)
        {
            // the last axis: what this pass found stands from its start
            (rt.LaidAt, rt.Laid, rt.LaidParent) = (snapshot, laid, parentSize);
        }
        return laid;
    }

    /// <summary>Fills the layout values of the group's children (and their groups) before the group sums them.</summary>
    internal static void Gather(RectTransform rt, int axis)
    {
        if (rt.GatheredPass[axis] == s_pass) return;
        rt.GatheredPass[axis] = s_pass;
        if (GroupOf(rt.SceneObject) is { } group)
        {
            foreach (var child in group.Children(rt)) Gather(child, axis);
            group.CalculateFromChildren(rt, axis);
        }
        GetValues(rt, axis, out rt.LayoutMin[axis], out rt.LayoutPreferred[axis], out rt.LayoutFlexible[axis]);
    }

    private static LayoutGroup? GroupOf(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is LayoutGroup g && !c.Destroyed) return g.Enabled ? g : null;
        return null;
    }
}
