using System.Numerics;
using System.Runtime.InteropServices;
using Realm.Engine.Scene;

namespace Realm.Engine.Rendering;

/// <summary>A texture the backend owns; 0 is "none" (drawn as a plain colour).</summary>
public readonly record struct TextureHandle(int Id)
{
    public static readonly TextureHandle None;
    public bool IsValid => Id > 0;
}

/// <summary>Creates and updates backend textures from RGBA pixels (glyph atlas pages, sprites, raw images).</summary>
public interface ITextureStore
{
    TextureHandle Create(int width, int height, ReadOnlySpan<byte> rgba);
    /// <summary>Replaces a sub-rectangle; <paramref name="rgba"/> holds width × height × 4 bytes.</summary>
    void Update(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba);
    void Destroy(TextureHandle texture);
    bool TryGetSize(TextureHandle texture, out int width, out int height);
}

/// <summary>A scissor rectangle in screen pixels; an empty one clips nothing.</summary>
public readonly record struct ClipRect(int X, int Y, int Width, int Height)
{
    public static readonly ClipRect None;
    public bool IsNone => Width <= 0 || Height <= 0;
}

[StructLayout(LayoutKind.Sequential)]
public struct OverlayVertex(Vector2 position, Vector2 uv, Color color)
{
    public Vector2 Position = position;
    public Vector2 Uv = uv;
    public Color Color = color;
}

/// <summary>A run of triangles sharing one texture and one clip.</summary>
public readonly record struct OverlayBatch(TextureHandle Texture, ClipRect Clip, int FirstIndex, int IndexCount);

/// <summary>
/// The 2D overlay of one frame, in screen pixels with y down: what the UI canvases produce and the backend draws
/// after the cameras. Consecutive triangles with the same texture and clip merge into one batch.
/// </summary>
public sealed class OverlayDrawList
{
    private OverlayVertex[] _vertices;
    private int[] _indices;
    private readonly List<OverlayBatch> _batches = new();
    private int _vertexCount, _indexCount;

    public OverlayDrawList() : this(1024) { }

    /// <summary>A list sized for about <paramref name="vertices"/> vertices at first (a kept element's few quads).</summary>
    internal OverlayDrawList(int vertices)
    {
        _vertices = new OverlayVertex[Math.Max(4, vertices)];
        _indices = new int[Math.Max(6, vertices * 3 / 2)];
    }

    public ReadOnlySpan<OverlayVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);
    public IReadOnlyList<OverlayBatch> Batches => _batches;
    public int QuadCount => _indexCount / 6;

    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _batches.Clear();
    }

    /// <summary>An axis-aligned quad; <paramref name="uv"/> is (u0, v0, u1, v1) with v0 at the top.</summary>
    public void AddQuad(Vector2 topLeft, Vector2 size, Vector4 uv, Color color, TextureHandle texture, ClipRect clip = default)
    {
        var br = topLeft + size;
        AddQuad(topLeft, new Vector2(br.X, topLeft.Y), br, new Vector2(topLeft.X, br.Y),
            new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y), new Vector2(uv.Z, uv.W), new Vector2(uv.X, uv.W),
            color, texture, clip);
    }

    /// <summary>A quad by its four corners, clockwise from the top left (rotated or skewed rectangles).</summary>
    public void AddQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3,
        Color color, TextureHandle texture, ClipRect clip = default)
    {
        var b = Reserve(4, 6, texture, clip);
        _vertices[b] = new OverlayVertex(p0, uv0, color);
        _vertices[b + 1] = new OverlayVertex(p1, uv1, color);
        _vertices[b + 2] = new OverlayVertex(p2, uv2, color);
        _vertices[b + 3] = new OverlayVertex(p3, uv3, color);
        var i = _indexCount - 6;
        _indices[i] = b; _indices[i + 1] = b + 1; _indices[i + 2] = b + 2;
        _indices[i + 3] = b; _indices[i + 4] = b + 2; _indices[i + 5] = b + 3;
    }

    /// <summary>Free triangles (radial fills, outlines); indices are relative to <paramref name="vertices"/>.</summary>
    public void AddTriangles(ReadOnlySpan<OverlayVertex> vertices, ReadOnlySpan<int> indices, TextureHandle texture, ClipRect clip = default)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in threes", nameof(indices));
        var b = Reserve(vertices.Length, indices.Length, texture, clip);
        vertices.CopyTo(_vertices.AsSpan(b));
        var start = _indexCount - indices.Length;
        for (var k = 0; k < indices.Length; k++)
        {
            var idx = indices[k];
            if ((uint)idx >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), idx, "index outside the vertices");
            _indices[start + k] = b + idx;
        }
    }

    /// <summary>
    /// Everything in <paramref name="from"/> moved by <paramref name="transform"/> under one clip, batched as if each
    /// triangle had been added here in its order.
    /// </summary>
    internal void AppendTransformed(OverlayDrawList from, in Matrix3x2 transform, ClipRect clip)
    {
        if (from._batches.Count == 0) return;
        var first = -1;
        foreach (var batch in from._batches)
        {
            // the vertices come with the first batch, each batch's indices after them
            var b = Reserve(first < 0 ? from._vertexCount : 0, batch.IndexCount, batch.Texture, clip);
            if (first < 0)
            {
                first = b;
                var source = from._vertices.AsSpan(0, from._vertexCount);
                var target = _vertices.AsSpan(b, source.Length);
                for (var i = 0; i < source.Length; i++)
                {
                    ref readonly var v = ref source[i];
                    target[i] = new OverlayVertex(Vector2.Transform(v.Position, transform), v.Uv, v.Color);
                }
            }
            var indices = from._indices.AsSpan(batch.FirstIndex, batch.IndexCount);
            var into = _indices.AsSpan(_indexCount - indices.Length, indices.Length);
            for (var k = 0; k < indices.Length; k++) into[k] = indices[k] + first;
        }
    }

    internal int VertexCount => _vertexCount;
    internal int IndexCount => _indexCount;

    /// <summary>Makes this list a copy of <paramref name="from"/>.</summary>
    internal void CopyFrom(OverlayDrawList from)
    {
        Clear();
        AppendRange(from, 0, from._vertexCount, 0, from._indexCount);
    }

    /// <summary>
    /// The triangles of <paramref name="from"/> whose indices lie in [<paramref name="firstIndex"/>,
    /// <paramref name="endIndex"/>) and point into the vertices [<paramref name="firstVertex"/>,
    /// <paramref name="endVertex"/>), as they were, batched as if each triangle had been added here in its order.
    /// </summary>
    internal void AppendRange(OverlayDrawList from, int firstVertex, int endVertex, int firstIndex, int endIndex)
    {
        var vertexCount = endVertex - firstVertex;
        var b = -1;
        foreach (var batch in from._batches)
        {
            var start = Math.Max(batch.FirstIndex, firstIndex);
            var end = Math.Min(batch.FirstIndex + batch.IndexCount, endIndex);
            if (end <= start) continue;
            // the vertices come with the first batch, each batch's indices after them
            var at = Reserve(b < 0 ? vertexCount : 0, end - start, batch.Texture, batch.Clip);
            if (b < 0)
            {
                b = at;
                from._vertices.AsSpan(firstVertex, vertexCount).CopyTo(_vertices.AsSpan(b));
            }
            var indices = from._indices.AsSpan(start, end - start);
            var into = _indices.AsSpan(_indexCount - indices.Length, indices.Length);
            for (var k = 0; k < indices.Length; k++) into[k] = indices[k] - firstVertex + b;
        }
    }

    private int Reserve(int vertexCount, int indexCount, TextureHandle texture, ClipRect clip)
    {
        if (_vertexCount + vertexCount > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertexCount));
        if (_indexCount + indexCount > _indices.Length)
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indexCount));
        var last = _batches.Count - 1;
        if (last >= 0 && _batches[last].Texture == texture && _batches[last].Clip == clip)
            _batches[last] = _batches[last] with { IndexCount = _batches[last].IndexCount + indexCount };
        else
            _batches.Add(new OverlayBatch(texture, clip, _indexCount, indexCount));
        var first = _vertexCount;
        _vertexCount += vertexCount;
        _indexCount += indexCount;
        return first;
    }
}

/// <summary>Something that draws into the overlay each frame (a UI canvas, the developer overlay).</summary>
public interface IOverlayProducer
{
    /// <summary>Lower orders draw first (further back).</summary>
    int OverlayOrder { get; }
    void BuildOverlay(Engine engine, OverlayDrawList list);
}

/// <summary>
/// A producer whose pass over its elements makes more than geometry (a canvas's hit list, which pointers are tested
/// against every frame): while nothing reads the overlay it makes only the rest, and its geometry when a read asks.
/// </summary>
internal interface IGeometryOnDemand : IOverlayProducer
{
    /// <summary>This frame's pass without geometry; false when the producer builds all of it as usual instead.</summary>
    bool BuildWithoutGeometry(Engine engine);

    /// <summary>The geometry of the last pass without it, as it stands now; what else the pass made stays as it was.</summary>
    void BuildGeometry(Engine engine, OverlayDrawList list);
}
