using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.UI;

/// <summary>A UI element that draws: its colour, whether pointers hit it, and the quads it adds each frame.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;
    private Color _color = Color.White, _tint = Color.White;
    private bool _raycastTarget = true;

    public Color Color { get => _color; set => Set(ref _color, value); }
    /// <summary>Multiplies <see cref="Color"/> when drawn: what selectables tint with, leaving the colour itself alone.</summary>
    public Color Tint { get => _tint; set => Set(ref _tint, value); }
    /// <summary>Whether the event system's raycast can hit this element.</summary>
    public bool RaycastTarget { get => _raycastTarget; set => Set(ref _raycastTarget, value); }

    /// <summary>Writes a field that changes what the element draws, telling the canvas when it changed.</summary>
    private protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    /// <summary>What the element draws changed: a canvas that keeps the subtree's geometry makes it again.</summary>
    protected void Changed() => OwnerOrNull?.Transform.DrawChanged();

    public RectTransform RectTransform =>
        _rect is { IsDestroyed: false } ? _rect : (_rect = SceneObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException(Name + " has no RectTransform"));

    internal bool HasRect => SceneObject.GetComponent<RectTransform>() is not null;
    /// <summary>Whether what it draws is cut to its own rectangle, as a scrolled input text is.</summary>
    internal virtual bool ClipsToRect => false;

    /// <summary>Adds this frame's geometry, in local space (origin at the pivot, y up) of <paramref name="rect"/>.</summary>
    protected internal abstract void Populate(UiMeshBuilder mesh, UiRect rect);

    /// <summary>The canvas that draws this element.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>
    /// Whether the toolkit rebuilds this element's geometry this frame: active and enabled. An element that answers
    /// false while active and enabled is not rebuilt; it shows what it built last, as that stood in its own space.
    /// </summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <summary>Whether the toolkit keeps a copy of what it builds, for the frames <see cref="IsActive"/> says no.</summary>
    protected internal virtual bool HoldsGeometry => false;

    internal HeldGeometry? Held;
}

/// <summary>What a graphic built last, in its local space: its quads after the mesh modifiers, and its free triangles.</summary>
internal sealed class HeldGeometry
{
    public readonly List<UiQuad> Quads = new();
    public readonly List<OverlayVertex> Vertices = new();
    public readonly List<int> Indices = new();
    // (first index, index count, texture) per AddTriangles call
    public readonly List<(int First, int Count, TextureHandle Texture)> Runs = new();

    public void Clear()
    {
        Quads.Clear();
        Vertices.Clear();
        Indices.Clear();
        Runs.Clear();
    }

    public void AddTriangles(ReadOnlySpan<OverlayVertex> vertices, ReadOnlySpan<int> indices, TextureHandle texture)
    {
        var baseVertex = Vertices.Count;
        foreach (var v in vertices) Vertices.Add(v);
        Runs.Add((Indices.Count, indices.Length, texture));
        foreach (var i in indices) Indices.Add(i + baseVertex);
    }

    public void Replay(UiMeshBuilder mesh)
    {
        foreach (var q in Quads) mesh.Emit(q.Min, q.Max, q.Uv, q.Color, q.Texture, q.Slant);
        if (Runs.Count == 0) return;
        var vertices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Vertices);
        var indices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Indices);
        foreach (var (first, count, texture) in Runs) mesh.AddTriangles(vertices, indices.Slice(first, count), texture, record: false);
    }
}

/// <summary>
/// A quad an element produced this frame, in its local space: lower-left and upper-right corners, uv (u0, v0, u1, v1)
/// with v0 at the top, colour, texture, and for a text's glyph the source index of its character (-1 otherwise).
/// <see cref="Slant"/> shifts the top edge right of the bottom one (an italic glyph's shear): the corners then
/// bound the bottom edge's x and the whole quad's y.
/// </summary>
public record struct UiQuad(Vector2 Min, Vector2 Max, Vector4 Uv, Color Color, TextureHandle Texture, int SourceIndex = -1, float Slant = 0);

/// <summary>
/// A component beside a graphic (or the graphic itself) that changes the quads it produced before they are drawn:
/// shadows, outlines, icons placed at characters.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(Graphic graphic, List<UiQuad> quads);
}

/// <summary>
/// Takes an element's local geometry to the overlay: maps through the element's local-to-screen matrix, applies
/// the group alpha and the clip of the masks above.
/// </summary>
public sealed class UiMeshBuilder
{
    private OverlayVertex[] _scratch = new OverlayVertex[64];

    internal OverlayDrawList List = null!;
    internal Matrix3x2 ToOverlay = Matrix3x2.Identity;
    internal ClipRect Clip;
    // the rotated masks above, cut on the CPU; null when every mask is axis-aligned and the scissor is exact
    internal MaskQuad? Quads;
    internal float Alpha = 1;
    internal Color Tint = Color.White;
    internal UiSystem System = null!;
    /// <summary>Pixels per canvas unit where the element is drawn: text picks its raster size from it.</summary>
    public float PixelScale { get; internal set; } = 1;

    public Engine Engine => System.Engine;

    /// <summary>
    /// Set while the canvas walks without geometry (nothing reads the overlay): the elements populate as ever, for
    /// what they do beside drawing (upload their textures, lay out and ask for their glyphs, keep what they built),
    /// and what they add goes nowhere.
    /// </summary>
    public bool Discards { get; internal set; }

    // set while a graphic with mesh modifiers populates: its quads are gathered, modified, then drawn
    internal List<UiQuad>? Capture;
    // set while a graphic that holds its geometry populates: its free triangles are kept beside being drawn
    internal HeldGeometry? Record;

    /// <summary>
    /// A rectangle from <paramref name="min"/> (lower left) to <paramref name="max"/>; uv is (u0, v0, u1, v1), v0 at
    /// the top. A <paramref name="slant"/> shifts the top edge that far right, making a parallelogram.
    /// </summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector4 uv, Color color, TextureHandle texture, int sourceIndex = -1, float slant = 0)
    {
        if (Capture is { } capture)
        {
            capture.Add(new UiQuad(min, max, uv, color, texture, sourceIndex, slant));
            return;
        }
        Emit(min, max, uv, color, texture, slant);
    }

    internal void Emit(Vector2 min, Vector2 max, Vector4 uv, Color color, TextureHandle texture, float slant = 0)
    {
        if (Discards) return;
        var m = ToOverlay;
        var c = new Color(color.R * Tint.R, color.G * Tint.G, color.B * Tint.B, color.A * Tint.A * Alpha);
        Vector2 p0 = Vector2.Transform(new Vector2(min.X + slant, max.Y), m), p1 = Vector2.Transform(new Vector2(max.X + slant, max.Y), m);
        Vector2 p2 = Vector2.Transform(new Vector2(max.X, min.Y), m), p3 = Vector2.Transform(min, m);
        Vector2 uv0 = new(uv.X, uv.Y), uv1 = new(uv.Z, uv.Y), uv2 = new(uv.Z, uv.W), uv3 = new(uv.X, uv.W);
        if (Quads is null)
        {
            List.AddQuad(p0, p1, p2, p3, uv0, uv1, uv2, uv3, c, texture, Clip);
            return;
        }
        _poly[0] = new OverlayVertex(p0, uv0, c);
        _poly[1] = new OverlayVertex(p1, uv1, c);
        _poly[2] = new OverlayVertex(p2, uv2, c);
        _poly[3] = new OverlayVertex(p3, uv3, c);
        AddClipped(4, texture);
    }

    private OverlayVertex[] _poly = new OverlayVertex[16];
    private OverlayVertex[] _spare = new OverlayVertex[16];
    private int[] _fan = new int[48];

    // cuts the convex polygon in _poly against the rotated masks and adds what is left as a triangle fan
    private void AddClipped(int count, TextureHandle texture)
    {
        var n = MaskQuad.Clip(Quads!, ref _poly, ref _spare, count);
        if (n < 3) return;
        var indexCount = (n - 2) * 3;
        if (_fan.Length < indexCount) _fan = new int[Math.Max(indexCount, _fan.Length * 2)];
        for (var i = 0; i < n - 2; i++)
        {
            _fan[i * 3] = 0;
            _fan[i * 3 + 1] = i + 1;
            _fan[i * 3 + 2] = i + 2;
        }
        List.AddTriangles(_poly.AsSpan(0, n), _fan.AsSpan(0, indexCount), texture, Clip);
    }

    /// <summary>Free triangles with positions in local space.</summary>
    public void AddTriangles(ReadOnlySpan<OverlayVertex> vertices, ReadOnlySpan<int> indices, TextureHandle texture) =>
        AddTriangles(vertices, indices, texture, record: true);

    internal void AddTriangles(ReadOnlySpan<OverlayVertex> vertices, ReadOnlySpan<int> indices, TextureHandle texture, bool record)
    {
        if (record) Record?.AddTriangles(vertices, indices, texture);
        if (Discards) return;
        if (_scratch.Length < vertices.Length) _scratch = new OverlayVertex[Math.Max(vertices.Length, _scratch.Length * 2)];
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var c = v.Color;
            _scratch[i] = new OverlayVertex(Vector2.Transform(v.Position, ToOverlay), v.Uv, new Color(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, c.A * Tint.A * Alpha));
        }
        if (Quads is null)
        {
            List.AddTriangles(_scratch.AsSpan(0, vertices.Length), indices, texture, Clip);
            return;
        }
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in threes", nameof(indices));
        for (var k = 0; k < indices.Length; k += 3)
        {
            for (var j = 0; j < 3; j++)
            {
                var idx = indices[k + j];
                if ((uint)idx >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), idx, "index outside the vertices");
                _poly[j] = _scratch[idx];
            }
            AddClipped(3, texture);
        }
    }
}
