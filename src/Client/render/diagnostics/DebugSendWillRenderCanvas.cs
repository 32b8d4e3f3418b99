using System.Globalization;
using System.Text;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.util;

/// <summary>
/// A developer aid: logs, every frame, which interface element made which canvas rebuild its mesh. Our toolkit lays
/// out and draws every canvas afresh each frame, so it keeps no queues of dirty elements; this component keeps them
/// itself: an element joins the layout queue when its placement (anchors, pivot, position, size, rectangle or
/// activity) differs from the last frame, and the graphic queue when what it draws (colour, tint, switch, image,
/// fill, text) does. An element switched off or on counts once, for its place.
/// </summary>
public sealed class DebugSendWillRenderCanvas : Behaviour
{
    public readonly List<Component> m_LayoutRebuildQueue = new();
    public readonly List<Component> m_GraphicRebuildQueue = new();

    private readonly Dictionary<RectTransform, LayoutState> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Graphic, GraphicState> _graphics = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Component> _seen = new(ReferenceEqualityComparer.Instance);

    private readonly record struct LayoutState(System.Numerics.Vector2 AnchorMin, System.Numerics.Vector2 AnchorMax, System.Numerics.Vector2 Pivot,
        System.Numerics.Vector2 Position, System.Numerics.Vector2 SizeDelta, UiRect Rect, bool Active);

    private readonly record struct GraphicState(Color Color, Color Tint, bool Enabled, object? Source, float Amount, string? Text);

    // after the frame's updates and before its drawing: what changed now is what the drawing rebuilds
    protected override void LateUpdate()
    {
        Collect();
        foreach (var element in m_LayoutRebuildQueue) Report(element);
        foreach (var element in m_GraphicRebuildQueue) Report(element);
    }

    private static void Report(Component element)
    {
        if (!ObjectValidForUpdate(element)) return;
        if (element.SceneObject.GetComponent<Graphic>() is not { } graphic || graphic.Canvas is not { } canvas) return;
        LoggerHelper.Error(element.Transform.Name + "引起了" + canvas.SceneObject.Name + "网格重建", false);
    }

    /// <summary>False for a missing element; an engine object counts only while it has not been destroyed.</summary>
    public static bool ObjectValidForUpdate(object? element) => element switch
    {
        null => false,
        Component c => !c.IsDestroyed,
        SceneObject o => !o.IsDestroyed,
        _ => true,
    };

    /// <summary>Fills the two queues with the elements that changed since the last frame.</summary>
    public void Collect()
    {
        m_LayoutRebuildQueue.Clear();
        m_GraphicRebuildQueue.Clear();
        _seen.Clear();
        foreach (var canvas in UiSystem.Of(Engine).Canvases)
            if (canvas.IsRootCanvas && canvas.SceneObject.GetComponent<RectTransform>() is { } rt) Walk(rt);
        // elements gone from every canvas are forgotten, so one coming back counts as rebuilt
        Forget(_layouts);
        Forget(_graphics);
    }

    private void Forget<T, TState>(Dictionary<T, TState> states) where T : Component
    {
        List<T>? gone = null;
        foreach (var k in states.Keys)
            if (!_seen.Contains(k)) (gone ??= new()).Add(k);
        if (gone is not null) foreach (var k in gone) states.Remove(k);
    }

    private void Walk(RectTransform rt)
    {
        if (!_seen.Add(rt)) return;
        var o = rt.SceneObject;
        var layout = new LayoutState(rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta, rt.Rect, o.ActiveInHierarchy);
        if (!_layouts.TryGetValue(rt, out var was) || was != layout) m_LayoutRebuildQueue.Add(rt);
        _layouts[rt] = layout;
        // a hidden element rebuilds nothing until it shows again, and then counts by what it was before it hid
        if (!layout.Active)
        {
            if (o.GetComponent<Graphic>() is { } hidden) _seen.Add(hidden);
            return;
        }
        if (o.GetComponent<Graphic>() is { } g)
        {
            _seen.Add(g);
            var look = Look(g);
            if (!_graphics.TryGetValue(g, out var before) || before != look) m_GraphicRebuildQueue.Add(g);
            _graphics[g] = look;
        }
        foreach (var child in rt.Transform.Children)
            if (child.SceneObject.GetComponent<RectTransform>() is { } crt) Walk(crt);
    }

    private static GraphicState Look(Graphic g) => g switch
    {
        Image i => new GraphicState(g.Color, g.Tint, g.Enabled, i.ActiveSprite, i.FillAmount, null),
        Text t => new GraphicState(g.Color, g.Tint, g.Enabled, t.Font, t.FontSize, t.Value),
        RawImage r => new GraphicState(g.Color, g.Tint, g.Enabled, r.Texture, r.UvRect.X + r.UvRect.Y * 3 + r.UvRect.Z * 7 + r.UvRect.W * 13, null),
        _ => new GraphicState(g.Color, g.Tint, g.Enabled, null, 0, null),
    };
}

/// <summary>The three rebuild counters of one interface graphic, as the rebuild checker records them.</summary>
public sealed class DirtyCallCount
{
    public int DirtyLayoutCallCount;
    public int DirtyMaterialCallCount;
    public int DirtyVerticesCalllCount;

    public string GetDes()
    {
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"\t\t DirtyLayoutCallCount:{DirtyLayoutCallCount,3} \n");
        s.Append(CultureInfo.InvariantCulture, $" \t\t DirtyMaterialCallCount:{DirtyMaterialCallCount,3} \n");
        s.Append(CultureInfo.InvariantCulture, $" \t\t DirtyVerticesCalllCount:{DirtyVerticesCalllCount,3}\n");
        return s.ToString();
    }
}
