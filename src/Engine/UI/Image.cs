using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.UI;

/// <summary>
/// A region of a texture, in pixels from the texture's top left, with the border widths that nine-slicing keeps
/// unstretched (left, bottom, right, top).
/// </summary>
public sealed class Sprite(Texture2D texture, UiRect region, Vector4 border = default, string name = "")
{
    public Texture2D Texture { get; } = texture;
    public UiRect Region { get; } = region;
    public Vector4 Border { get; } = border;
    public string Name { get; } = name;
    public float PixelsPerUnit { get; init; } = 1;

    public static Sprite Whole(Texture2D texture, Vector4 border = default, string name = "") =>
        new(texture, new UiRect(0, 0, texture.Width, texture.Height), border, name);

    /// <summary>uv of a point given in the region's pixels from its lower left (y up).</summary>
    internal Vector2 Uv(float x, float y)
    {
        var w = Math.Max(1, Texture.Width);
        var h = Math.Max(1, Texture.Height);
        return new Vector2((Region.X + x) / w, (Region.Y + Region.Height - y) / h);
    }
}

public enum ImageType { Simple, Sliced, Filled }
/// <summary>How a filled image fills; the numbers are those scripts pass (2 and 3, the quarter and half radials, are not drawn here).</summary>
public enum FillMethod { Horizontal = 0, Vertical = 1, Radial360 = 4 }

/// <summary>A sprite (or a plain colour) in the rectangle: stretched, nine-sliced or partly filled.</summary>
public class Image : Graphic, ILayoutElement
{
    private float _fillAmount = 1;
    private Sprite? _sprite, _overrideSprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private int _fillOrigin;
    private bool _fillClockwise = true, _preserveAspect, _fillCenter = true;

    public Sprite? Sprite { get => _sprite; set => Set(ref _sprite, value); }
    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get => _overrideSprite; set => Set(ref _overrideSprite, value); }
    public ImageType Type { get => _type; set => Set(ref _type, value); }
    public FillMethod FillMethod { get => _fillMethod; set => Set(ref _fillMethod, value); }
    /// <summary>Horizontal: 0 left, 1 right; vertical: 0 bottom, 1 top; radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => _fillOrigin; set => Set(ref _fillOrigin, value); }
    public bool FillClockwise { get => _fillClockwise; set => Set(ref _fillClockwise, value); }
    public float FillAmount { get => _fillAmount; set => Set(ref _fillAmount, Math.Clamp(value, 0, 1)); }
    public bool PreserveAspect { get => _preserveAspect; set => Set(ref _preserveAspect, value); }
    public bool FillCenter { get => _fillCenter; set => Set(ref _fillCenter, value); }

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    int ILayoutElement.LayoutPriority => 0;

    void ILayoutElement.CalculateLayout(int axis, out float min, out float preferred, out float flexible)
    {
        min = 0;
        flexible = -1;
        var s = ActiveSprite;
        preferred = s is null ? 0 : (axis == 0 ? s.Region.Width : s.Region.Height) / s.PixelsPerUnit;
    }

    public void SetNativeSize()
    {
        if (ActiveSprite is not { } s) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = s.Region.Size / s.PixelsPerUnit;
    }

    protected internal override void Populate(UiMeshBuilder mesh, UiRect rect)
    {
        var sprite = ActiveSprite;
        var texture = sprite?.Texture.GetHandle(mesh.Engine.Textures) ?? TextureHandle.None;
        if (sprite is not null && PreserveAspect && Type is ImageType.Simple or ImageType.Filled) rect = FitAspect(rect, sprite.Region.Size);
        switch (Type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                Sliced(mesh, rect, sprite, texture);
                break;
            case ImageType.Filled:
                Filled(mesh, rect, sprite, texture);
                break;
            default:
                mesh.AddQuad(rect.Min, rect.Max, FullUv(sprite), Color, texture);
                break;
        }
    }

    private static UiRect FitAspect(UiRect rect, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        var aspect = size.X / size.Y;
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return rect with { X = rect.X + (rect.Width - w) / 2, Width = w };
        }
        var h = rect.Width / aspect;
        return rect with { Y = rect.Y + (rect.Height - h) / 2, Height = h };
    }

    private static Vector4 FullUv(Sprite? s)
    {
        if (s is null) return new Vector4(0, 0, 1, 1);
        var tl = s.Uv(0, s.Region.Height);
        var br = s.Uv(s.Region.Width, 0);
        return new Vector4(tl.X, tl.Y, br.X, br.Y);
    }

    private void Sliced(UiMeshBuilder mesh, UiRect rect, Sprite s, TextureHandle texture)
    {
        // border in rectangle units; shrunk evenly when the rectangle is smaller than both borders
        var b = s.Border / s.PixelsPerUnit;
        var sx = b.X + b.Z > rect.Width && b.X + b.Z > 0 ? rect.Width / (b.X + b.Z) : 1;
        var sy = b.Y + b.W > rect.Height && b.Y + b.W > 0 ? rect.Height / (b.Y + b.W) : 1;
        Span<float> xs = [rect.X, rect.X + b.X * sx, rect.XMax - b.Z * sx, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + b.Y * sy, rect.YMax - b.W * sy, rect.YMax];
        Span<float> us = [0, s.Border.X, s.Region.Width - s.Border.Z, s.Region.Width];
        Span<float> vs = [0, s.Border.Y, s.Region.Height - s.Border.W, s.Region.Height];
        for (var yi = 0; yi < 3; yi++)
        for (var xi = 0; xi < 3; xi++)
        {
            if (xi == 1 && yi == 1 && !FillCenter) continue;
            if (xs[xi + 1] <= xs[xi] || ys[yi + 1] <= ys[yi]) continue;
            var tl = s.Uv(us[xi], vs[yi + 1]);
            var br = s.Uv(us[xi + 1], vs[yi]);
            mesh.AddQuad(new Vector2(xs[xi], ys[yi]), new Vector2(xs[xi + 1], ys[yi + 1]), new Vector4(tl.X, tl.Y, br.X, br.Y), Color, texture);
        }
    }

    private void Filled(UiMeshBuilder mesh, UiRect rect, Sprite? s, TextureHandle texture)
    {
        if (_fillAmount <= 0) return;
        var uv = FullUv(s);
        if (FillMethod == FillMethod.Radial360)
        {
            Radial(mesh, rect, uv, texture);
            return;
        }
        var horizontal = FillMethod == FillMethod.Horizontal;
        var fromEnd = FillOrigin == 1;
        float x0 = 0, x1 = 1, y0 = 0, y1 = 1;
        if (horizontal) { if (fromEnd) x0 = 1 - _fillAmount; else x1 = _fillAmount; }
        else { if (fromEnd) y0 = 1 - _fillAmount; else y1 = _fillAmount; }
        var min = new Vector2(rect.X + rect.Width * x0, rect.Y + rect.Height * y0);
        var max = new Vector2(rect.X + rect.Width * x1, rect.Y + rect.Height * y1);
        // v runs top to bottom while y runs bottom to top
        var part = new Vector4(uv.X + (uv.Z - uv.X) * x0, uv.W + (uv.Y - uv.W) * y1, uv.X + (uv.Z - uv.X) * x1, uv.W + (uv.Y - uv.W) * y0);
        mesh.AddQuad(min, max, part, Color, texture);
    }

    private void Radial(UiMeshBuilder mesh, UiRect rect, Vector4 uv, TextureHandle texture)
    {
        // a fan from the centre, swept from the origin edge; segments small enough to follow the rectangle's edge
        const int segments = 48;
        var start = FillOrigin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        var sweep = _fillAmount * MathF.PI * 2 * (FillClockwise ? -1 : 1);
        var count = Math.Max(1, (int)MathF.Ceiling(segments * _fillAmount));
        Span<Rendering.OverlayVertex> v = stackalloc Rendering.OverlayVertex[count + 2];
        Span<int> idx = stackalloc int[count * 3];
        var c = rect.Center;
        v[0] = Vertex(c);
        for (var i = 0; i <= count; i++)
        {
            var a = start + sweep * i / count;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // push the direction out to the rectangle's border
            var t = MathF.Min(d.X == 0 ? float.MaxValue : rect.Width / 2 / MathF.Abs(d.X), d.Y == 0 ? float.MaxValue : rect.Height / 2 / MathF.Abs(d.Y));
            v[i + 1] = Vertex(c + d * t);
        }
        for (var i = 0; i < count; i++) { idx[i * 3] = 0; idx[i * 3 + 1] = i + 1; idx[i * 3 + 2] = i + 2; }
        mesh.AddTriangles(v, idx, texture);

        Rendering.OverlayVertex Vertex(Vector2 p)
        {
            var fx = rect.Width > 0 ? (p.X - rect.X) / rect.Width : 0;
            var fy = rect.Height > 0 ? (p.Y - rect.Y) / rect.Height : 0;
            return new Rendering.OverlayVertex(p, new Vector2(uv.X + (uv.Z - uv.X) * fx, uv.W + (uv.Y - uv.W) * fy), Color);
        }
    }
}

/// <summary>A whole texture (or a uv part of it), without sprite slicing: render targets, downloaded pictures.</summary>
public class RawImage : Graphic, ILayoutElement
{
    public Texture2D? Texture { get; set; }
    /// <summary>(x, y, width, height) in uv, y from the top.</summary>
    public Vector4 UvRect { get; set; } = new(0, 0, 1, 1);

    int ILayoutElement.LayoutPriority => 0;

    void ILayoutElement.CalculateLayout(int axis, out float min, out float preferred, out float flexible)
    {
        min = 0;
        flexible = -1;
        preferred = Texture is null ? 0 : axis == 0 ? Texture.Width * UvRect.Z : Texture.Height * UvRect.W;
    }

    protected internal override void Populate(UiMeshBuilder mesh, UiRect rect)
    {
        var u = UvRect;
        if (RenderTexture is { } rt)
        {
            // a render target's rows run from the bottom
            mesh.AddQuad(rect.Min, rect.Max, new Vector4(u.X, 1 - u.Y, u.X + u.Z, 1 - (u.Y + u.W)), Color, rt.GetHandle(mesh.Engine));
            return;
        }
        mesh.AddQuad(rect.Min, rect.Max, new Vector4(u.X, u.Y, u.X + u.Z, u.Y + u.W), Color, Texture?.GetHandle(mesh.Engine.Textures) ?? TextureHandle.None);
    }

    /// <summary>A camera's target shown instead of <see cref="Texture"/> (models on the interface).</summary>
    public RenderTexture? RenderTexture { get; set; }
}

/// <summary>Clips what its children draw to its rectangle (the screen-aligned box around it).</summary>
public sealed class RectMask2D : Behaviour
{
}

/// <summary>Clips its children to its rectangle; its own graphic shows unless told not to.</summary>
public sealed class Mask : Behaviour
{
    private bool _showMaskGraphic = true;

    /// <summary>Whether its own graphic shows: a change stamps the element, as the graphic then populates or not.</summary>
    public bool ShowMaskGraphic { get => _showMaskGraphic; set => LayoutInput.Set(this, ref _showMaskGraphic, value); }
}
