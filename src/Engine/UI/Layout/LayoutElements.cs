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
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int Priority { get; set; } = 1;

    int ILayoutElement.LayoutPriority => Priority;

    void ILayoutElement.CalculateLayout(int axis, out float min, out float preferred, out float flexible)
    {
        min = axis == 0 ? MinWidth : MinHeight;
        preferred = axis == 0 ? PreferredWidth : PreferredHeight;
        flexible = axis == 0 ? FlexibleWidth : FlexibleHeight;
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the minimum or preferred size of what it holds.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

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
    /// Canvases do this every frame before drawing.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        // subtrees found without a fitter or a group are passed over until something there gains a part (a live
        // tree only: stamps need the engine)
        var snapshot = root.OwnerOrNull?.Engine is { } engine ? engine.PlacementSnapshot() : -1;
        for (var axis = 0; axis < 2; axis++)
        {
            // a stamp per pass, so a nested group gathered for its parent is not gathered again for itself
            s_pass++;
            Apply(root, axis, snapshot);
        }
    }

    [ThreadStatic] private static int s_pass;

    /// <summary>Lays out the subtree on one axis; false when it holds no fitter or group to apply.</summary>
    private static bool Apply(RectTransform rt, int axis, long snapshot)
    {
        var o = rt.SceneObject;
        if (rt.NoLayoutBelowAt >= 0 && o.Transform.NothingGainedBelowSince(rt.NoLayoutBelowAt)) return false;
        ContentSizeFitter? fitter = null;
        LayoutGroup? group = null;
        foreach (var c in o.ComponentList)
        {
            if (c.IsDestroyed || c is not Behaviour { Enabled: true }) continue;
            if (c is ContentSizeFitter f) fitter = f;
            else if (c is LayoutGroup g) group = g;
        }
        var any = fitter is not null || group is not null;
        if (any)
        {
            Gather(rt, axis);
            fitter?.Apply(rt, axis);
            group?.SetLayout(rt, axis);
        }
        foreach (var child in o.Transform.ChildList)
        {
            if (!child.SceneObject.ActiveSelf) continue;
            if (child.SceneObject.GetComponent<RectTransform>() is { } crt) any |= Apply(crt, axis, snapshot);
        }
        rt.NoLayoutBelowAt = any ? -1 : snapshot;
        return any;
    }

    /// <summary>Fills the layout values of the group's children (and their groups) before the group sums them.</summary>
    internal static void Gather(RectTransform rt, int axis)
    {
        if (rt.GatheredPass[axis] == s_pass) return;
        rt.GatheredPass[axis] = s_pass;
        if (rt.SceneObject.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            foreach (var child in group.Children(rt)) Gather(child, axis);
            group.CalculateFromChildren(rt, axis);
        }
        GetValues(rt, axis, out rt.LayoutMin[axis], out rt.LayoutPreferred[axis], out rt.LayoutFlexible[axis]);
    }
}
