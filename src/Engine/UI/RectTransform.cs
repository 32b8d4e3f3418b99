using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.UI;

/// <summary>An axis-aligned rectangle: position of its lower left corner and its size (y up).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// The rectangle of a UI element, placed in its parent's rectangle by anchors (fractions of the parent), a pivot
/// (fraction of its own rectangle), the pivot's offset from the anchors and the size beyond the anchors' span.
/// Local space has its origin at the pivot, y up; the object's transform adds its scale and z rotation.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    // the pivot position last written to the transform's local position; null until the first write
    private Vector2? _written;

    public Vector2 AnchorMin { get => _anchorMin; set { AdoptTransformMove(); Resized(ref _anchorMin, value); WriteTransform(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { AdoptTransformMove(); Resized(ref _anchorMax, value); WriteTransform(); } }
    public Vector2 Pivot { get => _pivot; set { AdoptTransformMove(); Resized(ref _pivot, value); WriteTransform(); } }

    // the element's rectangle changes beyond its place: a canvas that keeps the subtree's geometry makes it again
    private void Resized(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        OwnerOrNull?.Transform.DrawChanged();
    }

    /// <summary>
    /// Where the pivot sits relative to the anchor point (between the anchors, weighted by the pivot). The object's
    /// transform mirrors it: its local position is the pivot in the parent's local space, so moving the transform
    /// (local or world position) moves the element, and a root canvas's transform stands at the screen centre with the
    /// scale factor, making an element's world position its pivot's screen point (y up).
    /// </summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            AdoptTransformMove();
            return _anchoredPosition;
        }
        set
        {
            _anchoredPosition = value;
            _written = null;
            WriteTransform();
        }
    }
    /// <summary>
    /// Whether the canvas keeps what this subtree draws in the element's own space and, while nothing in it changed,
    /// only moves it: for an element that follows something around the screen every frame (a name plate over a head).
    /// A subtree with masks, groups, nested canvases, mesh modifiers, input fields, sprites or pointer targets is drawn
    /// afresh each frame as any other.
    /// </summary>
    public bool KeepsGeometry { get; set; }

    internal KeptGeometry? Kept;

    // a walk without geometry: whether the subtree can be passed by, and since when the answer stands
    internal long PassableSince = -1;
    internal bool PassableAnswer;
    // a walk without geometry: since when, and under what, the subtree stands as it was gone through last
    internal long IdleSince = -1;
    internal UiRect IdleRect;
    internal float IdleAlpha, IdleScale;
    internal Font? IdleFont;
    // the rectangle the last walk through this element placed its children in, and the last walk without geometry
    // that passed it by
    internal UiRect? PlacedIn;
    internal long PassedWalk;
    // a walk for the hit list alone: the entries the last walk through this element wrote for its subtree (where, how
    // many, in which walk), under what, and since when the subtree stands as it was gone through (-1: it holds what
    // leaves no stamp)
    internal long StandSince = -1, StandWalk;
    internal int StandStart, StandCount;
    internal StandKey Stand;
    // whether the subtree holds no mask, so that its entries move with it
    internal bool StandShifts;
    // the matrix to the parent's space the last walk that placed this element found, and that parent
    internal Matrix3x2 WalkLocal;
    internal RectTransform? WalkParent;
    // the last walk for the hit list that went through this element rather than keeping its entries
    internal long ThroughWalk;
    // a layer of many children: those that were active when listed, and since when the list stands
    internal List<LiveChild>? LiveChildren;
    internal long LiveSince = -1;

    /// <summary>The size minus the span of the anchors: the size itself when both anchors meet.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Resized(ref _sizeDelta, value); }

    /// <summary>The distance of the lower left corner from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            Resized(ref _sizeDelta, offsetMax - value);
            AnchoredPosition = value + _sizeDelta * _pivot;
        }
    }

    /// <summary>The distance of the upper right corner from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            Resized(ref _sizeDelta, value - offsetMin);
            AnchoredPosition = offsetMin + _sizeDelta * _pivot;
        }
    }

    /// <summary>The object's rectangle and canvas (null where it has none) in one look through its components.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static RectTransform? Of(SceneObject o, out Canvas? canvas)
    {
        RectTransform? rt = null;
        canvas = null;
        foreach (var c in o.ComponentList)
        {
            if (c.Destroyed) continue;
            if (c is RectTransform r) rt ??= r;
            else if (c is Canvas k) canvas ??= k;
        }
        return rt;
    }

    /// <summary>The parent element's rectangle, or null for a root (a root canvas sizes itself).</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    internal Canvas? RootCanvasOfSelf
    {
        get
        {
            var c = SceneObject.GetComponent<Canvas>();
            return c is not null && c.IsRootCanvas ? c : null;
        }
    }

    /// <summary>The rectangle in local space (origin at the pivot).</summary>
    public UiRect Rect
    {
        get
        {
            var size = ComputeSize(ParentSize());
            return new UiRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 ParentSize()
    {
        if (RootCanvasOfSelf is { } canvas) return canvas.CanvasSize;
        return ParentRect?.Rect.Size ?? Vector2.Zero;
    }

    internal Vector2 ComputeSize(Vector2 parentSize)
    {
        if (OwnerOrNull is not null && RootCanvasOfSelf is { } canvas) return canvas.CanvasSize;
        return Vector2.Max(Vector2.Zero, (_anchorMax - _anchorMin) * parentSize + _sizeDelta);
    }

    /// <summary>As <see cref="ComputeSize(Vector2)"/>, with the canvas on this object (or none) already found.</summary>
    internal Vector2 ComputeSize(Vector2 parentSize, Canvas? canvasHere)
    {
        if (canvasHere is { IsRootCanvas: true }) return canvasHere.CanvasSize;
        return Vector2.Max(Vector2.Zero, (_anchorMax - _anchorMin) * parentSize + _sizeDelta);
    }

    /// <summary>The anchor point in the parent's local space: between the anchors, weighted by the pivot.</summary>
    private Vector2 AnchorReference(UiRect parentRect)
    {
        var amin = parentRect.Min + parentRect.Size * _anchorMin;
        var amax = parentRect.Min + parentRect.Size * _anchorMax;
        return Vector2.Lerp(amin, amax, _pivot);
    }

    /// <summary>
    /// Where the pivot sits in the parent's local space. A move made through the transform since the last write is
    /// taken over into the anchored position first; then the transform gets the pivot.
    /// </summary>
    internal Vector2 PivotInParent(UiRect parentRect)
    {
        if (OwnerOrNull is null) return AnchorReference(parentRect) + _anchoredPosition;
        var t = Transform;
        var lp = t.LocalPosition;
        if (_written is { } w && (lp.X != w.X || lp.Y != w.Y))
        {
            _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(parentRect);
            // a group's next pass puts it back: the stamp tells the layout it stands off its place
            if (_groupPlaced) t.MoveTakenOver();
        }
        var pivot = AnchorReference(parentRect) + _anchoredPosition;
        if (lp.X != pivot.X || lp.Y != pivot.Y) t.LocalPosition = new Vector3(pivot.X, pivot.Y, lp.Z);
        _written = pivot;
        return pivot;
    }

    /// <summary>A move made through the transform since the last write, taken over as made in <paramref name="parentRect"/>.</summary>
    internal void TakeOverMove(UiRect parentRect)
    {
        if (_written is not { } w || OwnerOrNull is null || RootCanvasOfSelf is not null) return;
        var lp = Transform.LocalPosition;
        if (lp.X != w.X || lp.Y != w.Y) PivotInParent(parentRect);
    }

    private void AdoptTransformMove()
    {
        if (_written is null || OwnerOrNull is null || RootCanvasOfSelf is not null || ParentRect is not { } parent) return;
        var lp = Transform.LocalPosition;
        if (lp.X != _written.Value.X || lp.Y != _written.Value.Y) PivotInParent(parent.Rect);
    }

    private void WriteTransform()
    {
        if (OwnerOrNull is null || RootCanvasOfSelf is not null || ParentRect is not { } parent) return;
        _written = null;
        PivotInParent(parent.Rect);
    }

    /// <summary>This element's local space to its parent's, from the pivot position and the transform's scale and z rotation.</summary>
    internal Matrix3x2 LocalToParent(UiRect parentRect)
    {
        var t = Transform;
        var scale = Matrix3x2.CreateScale(t.LocalScale.X, t.LocalScale.Y);
        var q = t.LocalRotation;
        if (q != Quaternion.Identity)
        {
            // the angle about z of the rotation; UI elements turn in their plane only
            var angle = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z));
            scale *= Matrix3x2.CreateRotation(angle);
        }
        return scale * Matrix3x2.CreateTranslation(PivotInParent(parentRect));
    }

    /// <summary>Local space to the space of the root canvas (whose origin is its centre).</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            if (RootCanvasOfSelf is not null) return Matrix3x2.Identity;
            var parent = ParentRect;
            if (parent is null) return Matrix3x2.Identity;
            return LocalToParent(parent.Rect) * parent.LocalToCanvas;
        }
    }

    /// <summary>Local space to overlay pixels (origin top left, y down: how the window draws), through the root canvas.</summary>
    public Matrix3x2 LocalToOverlay => LocalToCanvas * (RootCanvas?.CanvasToOverlay ?? Matrix3x2.Identity);

    /// <summary>The root canvas above (or on) this element.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    private float ScreenHeight => RootCanvas?.ScreenSize.Y ?? 0;

    /// <summary>The four corners in screen pixels (origin bottom left, y up, as the engine's input reports the pointer): lower left, upper left, upper right, lower right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        GetOverlayCorners(corners);
        var h = ScreenHeight;
        for (var i = 0; i < 4; i++) corners[i] = new Vector2(corners[i].X, h - corners[i].Y);
    }

    /// <summary>The four corners in overlay pixels (y down), in the same order.</summary>
    public void GetOverlayCorners(Span<Vector2> corners) => Corners(corners, LocalToOverlay);

    /// <summary>The four corners in root-canvas space, in the same order.</summary>
    public void GetCanvasCorners(Span<Vector2> corners) => Corners(corners, LocalToCanvas);

    private void Corners(Span<Vector2> corners, Matrix3x2 m)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners", nameof(corners));
        var r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>A screen point (pixels from the bottom left, y up) in this element's local space; false when the mapping is degenerate.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 local) =>
        OverlayPointToLocalPoint(new Vector2(screenPoint.X, ScreenHeight - screenPoint.Y), out local);

    /// <summary>An overlay point (pixels from the top left, y down) in this element's local space.</summary>
    public bool OverlayPointToLocalPoint(Vector2 overlayPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToOverlay, out var inverse))
        {
            local = Vector2.Zero;
            return false;
        }
        local = Vector2.Transform(overlayPoint, inverse);
        return true;
    }

    /// <summary>Whether a screen point (y up) falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>Sets the size along one axis from the anchors' span: the size itself when the anchors meet.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        AdoptTransformMove();
        var parent = ParentSize();
        var delta = _sizeDelta;
        if (axis == 0) delta.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else delta.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        Resized(ref _sizeDelta, delta);
    }

    /// <summary>
    /// Places the element at <paramref name="inset"/> from the parent's edge (0 left, 1 right, 2 bottom, 3 top) with
    /// <paramref name="size"/>, anchoring it to that edge: what layout groups do to their children.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(int edge, float inset, float size)
    {
        AdoptTransformMove();
        SetInsetAndSize(edge, inset, size);
        WriteTransform();
    }

    /// <summary>The same without touching the transform: layout passes place many children and the draw writes them.</summary>
    internal void SetInsetAndSize(int edge, float inset, float size)
    {
        var axis = edge is 2 or 3 ? 1 : 0;
        var end = edge is 1 or 3;
        var anchor = end ? 1f : 0f;
        var was = (_anchorMin, _anchorMax, _sizeDelta, _anchoredPosition);
        SetComponent(ref _anchorMin, axis, anchor);
        SetComponent(ref _anchorMax, axis, anchor);
        SetComponent(ref _sizeDelta, axis, size);
        var p = axis == 0 ? _pivot.X : _pivot.Y;
        SetComponent(ref _anchoredPosition, axis, end ? -inset - size * (1 - p) : inset + size * p);
        if (was != (_anchorMin, _anchorMax, _sizeDelta, _anchoredPosition)) OwnerOrNull?.Transform.DrawChanged();
    }

    private static void SetComponent(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    /// <summary>Size along one axis of the current rectangle (0 width, 1 height).</summary>
    public float SizeOnAxis(int axis) => axis == 0 ? Rect.Width : Rect.Height;

    // layout inputs of the last layout pass, per axis
    internal readonly float[] LayoutMin = new float[2];
    internal readonly float[] LayoutPreferred = new float[2];
    internal readonly float[] LayoutFlexible = new float[2];
    internal readonly int[] GatheredPass = new int[2];
    // the placement snapshot at which no fitter or group was found at or below (-1: not known)
    internal long NoLayoutBelowAt = -1;
    // the placement snapshot at the start of the last layout pass through this element (-1: none), what that pass
    // found below, and the size of the parent it stood in; at a pass's root also its own size and the default font
    internal long LaidAt = -1;
    internal LayoutUtility.LaidOut Laid;
    internal Vector2 LaidParent, LaidSize;
    internal Font? LaidFont;
    // where the group above last placed this element
    internal Vector2 PlacedByGroup;

    /// <summary>Whether the element stands off where its group last placed it: moved by a script or through its transform.</summary>
    internal bool OffWhereGroupPlaced()
    {
        if (_anchoredPosition != PlacedByGroup) return true;
        if (_written is not { } w || OwnerOrNull is null) return false;
        var lp = Transform.LocalPosition;
        return lp.X != w.X || lp.Y != w.Y;
    }

    internal void NotePlacedByGroup() => (PlacedByGroup, _groupPlaced) = (_anchoredPosition, true);

    private bool _groupPlaced;
}
