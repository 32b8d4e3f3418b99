using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Camera = Realm.Engine.Rendering.Camera;

namespace Realm.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, after the camera canvases.</summary>
    ScreenSpaceOverlay,
    /// <summary>Covers its camera's viewport (the screen without a camera) and draws before the overlay canvases.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI tree: sizes its rectangle to the screen (divided by the scale factor), lays its tree out and
/// draws it into the overlay each frame. A canvas inside another draws with it unless it overrides the sorting.
/// </summary>
public sealed partial class Canvas : Behaviour, IOverlayProducer, IGeometryOnDemand
{
    private int _sortingOrder;
    private bool _overrideSorting;
    private CanvasRenderMode _renderMode;
    private float _scaleFactor = 1;
    private bool _registered;

    public CanvasRenderMode RenderMode { get => _renderMode; set { _renderMode = value; OrderChanged(); } }
    public int SortingOrder { get => _sortingOrder; set { _sortingOrder = value; OrderChanged(); } }
    /// <summary>A nested canvas that draws on its own, by its own sorting order.</summary>
    public bool OverrideSorting { get => _overrideSorting; set { _overrideSorting = value; Reregister(); } }
    /// <summary>The camera whose viewport a camera canvas covers.</summary>
    public Camera? WorldCamera { get; set; }
    /// <summary>Distance of the camera plane; kept for camera canvases, which draw flat over the viewport.</summary>
    public float PlaneDistance { get; set; } = 100;
    /// <summary>The scale used without a <see cref="CanvasScaler"/>.</summary>
    public float ReferenceScaleFactor { get => _scaleFactor; set => _scaleFactor = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a scale factor is positive"); }

    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>(includeInactive: true) is null;
    internal bool DrawsOnItsOwn => IsRootCanvas || _overrideSorting;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException("canvas " + Name + " has no RectTransform");

    /// <summary>Screen pixels per canvas unit: the scaler's answer for the current screen, else the reference factor.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvasAbove?.ScaleFactor ?? _scaleFactor;
            var scaler = SceneObject.GetComponent<CanvasScaler>();
            return scaler is { Enabled: true } ? scaler.ComputeScaleFactor(Area.Size) : _scaleFactor;
        }
    }

    private Canvas? RootCanvasAbove
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    internal Vector2 ScreenSize => OwnerOrNull is null ? new Vector2(1280, 720) : new Vector2(Engine.ScreenWidth, Engine.ScreenHeight);

    /// <summary>
    /// The part of the window a root canvas covers, in overlay pixels (top left and size): the whole window, or for a
    /// camera canvas its camera's viewport on the screen.
    /// </summary>
    internal (Vector2 TopLeft, Vector2 Size) Area
    {
        get
        {
            var screen = ScreenSize;
            if (_renderMode != CanvasRenderMode.ScreenSpaceCamera || WorldCamera is not { IsDestroyed: false } cam)
                return (Vector2.Zero, screen);
            var r = cam.Rect;
            if (cam.TargetTexture is { } target)
                return (new Vector2(r.X * target.Width, target.Height - (r.Y + r.W) * target.Height), new Vector2(cam.PixelWidth, cam.PixelHeight));
            var size = new Vector2(cam.PixelWidth, cam.PixelHeight);
            return (new Vector2(r.X * screen.X, screen.Y - (r.Y + r.W) * screen.Y), size);
        }
    }

    /// <summary>The camera a root camera canvas draws into, when that camera draws into a texture rather than the screen.</summary>
    internal Camera? TextureCamera =>
        IsRootCanvas && _renderMode == CanvasRenderMode.ScreenSpaceCamera && WorldCamera is { IsDestroyed: false, TargetTexture: not null } cam ? cam : null;

    /// <summary>The size of a root canvas's rectangle in canvas units.</summary>
    public Vector2 CanvasSize => Area.Size / ScaleFactor;

    /// <summary>Root-canvas space (origin at the centre, y up, canvas units) to overlay pixels (origin top left, y down).</summary>
    public Matrix3x2 CanvasToOverlay
    {
        get
        {
            if (!IsRootCanvas && RootCanvasAbove is { } root) return root.CanvasToOverlay;
            var s = ScaleFactor;
            var (topLeft, size) = Area;
            return Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(topLeft + size / 2);
        }
    }

    int IOverlayProducer.OverlayOrder => _renderMode == CanvasRenderMode.ScreenSpaceCamera ? _sortingOrder - 1_000_000 : _sortingOrder;

    protected override void OnEnable()
    {
        Reregister();
        SyncRootTransform();
    }

    /// <summary>
    /// Stands a root canvas's transform at the centre of its area in screen pixels (y up) with the scale factor, so
    /// the world position of anything on it is its screen point, as code that places elements over the scene expects.
    /// </summary>
    internal void SyncRootTransform()
    {
        if (!IsRootCanvas) return;
        var (topLeft, size) = Area;
        var centre = topLeft + size / 2;
        var t = Transform;
        var height = TextureCamera is { TargetTexture: { } target } ? target.Height : ScreenSize.Y;
        var at = new Vector3(centre.X, height - centre.Y, t.Position.Z);
        if (t.Position != at) t.Position = at;
        var s = ScaleFactor;
        t.LocalScale = new Vector3(s, s, 1);
    }

    protected override void OnDisable()
    {
        if (!_registered) return;
        Engine.RemoveOverlayProducer(this);
        UiSystem.Of(Engine).CanvasRemoved(this);
        _registered = false;
    }

    private void Reregister()
    {
        if (OwnerOrNull is null || !IsActiveAndEnabled) return;
        var want = DrawsOnItsOwn;
        if (want == _registered) return;
        if (want)
        {
            Engine.AddOverlayProducer(this);
            UiSystem.Of(Engine).CanvasAdded(this);
        }
        else
        {
            Engine.RemoveOverlayProducer(this);
            UiSystem.Of(Engine).CanvasRemoved(this);
        }
        _registered = want;
    }

    private void OrderChanged()
    {
        if (_registered) Engine.InvalidateOverlayOrder();
    }

    internal int EffectiveOrder => ((IOverlayProducer)this).OverlayOrder;
}

public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blends between matching the width (0) and the height (1), on a logarithmic scale.</summary>
    MatchWidthOrHeight,
    /// <summary>The canvas is never smaller than the reference in either direction.</summary>
    Expand,
    /// <summary>The canvas is never larger than the reference in either direction.</summary>
    Shrink,
}

/// <summary>Chooses the scale factor of its canvas from the screen size and a reference resolution.</summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>The factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1;

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1;
        var rx = ReferenceResolution.X > 0 ? screen.X / ReferenceResolution.X : 1;
        var ry = ReferenceResolution.Y > 0 ? screen.Y / ReferenceResolution.Y : 1;
        if (rx <= 0 || ry <= 0) return 1;
        switch (ScreenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(rx, ry);
            case ScreenMatchMode.Shrink: return MathF.Max(rx, ry);
            default:
                // averaging in log space keeps a 2x wider and 2x narrower screen symmetric around the reference
                var m = Math.Clamp(MatchWidthOrHeight, 0, 1);
                return MathF.Pow(2, (1 - m) * MathF.Log2(rx) + m * MathF.Log2(ry));
        }
    }
}

/// <summary>
/// Fades and switches off the interaction of a whole subtree. Its switches stamp its element when they change, and
/// its alpha when it reaches or leaves 0: those change what a walk that draws nothing makes of the subtree (whether
/// what is below populates, how its pointer targets are hit). The alpha in between changes only the colours drawn,
/// and a canvas draws a subtree with a group afresh each frame.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1;
    private bool _interactable = true, _blocksRaycasts = true, _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            var was = _alpha;
            _alpha = Math.Clamp(value, 0, 1);
            if ((was > 0) != (_alpha > 0)) Stamp();
        }
    }

    public bool Interactable { get => _interactable; set => LayoutInput.Set(this, ref _interactable, value); }
    public bool BlocksRaycasts { get => _blocksRaycasts; set => LayoutInput.Set(this, ref _blocksRaycasts, value); }
    /// <summary>Starts afresh instead of multiplying with the groups above.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => LayoutInput.Set(this, ref _ignoreParentGroups, value); }

    private void Stamp() => OwnerOrNull?.Transform.DrawChanged();
}
