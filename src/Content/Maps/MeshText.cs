using System.Globalization;
using System.Numerics;
using System.Text;

namespace Realm.Content.Maps;

/// <summary>A mesh being built for the scene, written in the bundle's readable mesh format. Faces wind clockwise
/// seen from outside, the engine's front.</summary>
internal sealed class MeshText
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _t = new();

    public int VertexCount => _v.Count;
    public bool IsEmpty => _t.Count == 0;

    /// <summary>The boxes laid with <see cref="Box"/>, in order (what a collider of each would be).</summary>
    public List<(Vector3 Min, Vector3 Max)> Boxes { get; } = new();

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(p);
        _n.Add(n);
        _uv.Add(uv);
        return _v.Count - 1;
    }

    public void Triangle(int a, int b, int c) => _t.AddRange([a, b, c]);

    /// <summary>A box from <paramref name="min"/> to <paramref name="max"/>; the bottom face is left out, nothing sees it.</summary>
    public void Box(Vector3 min, Vector3 max, float uvScale = 1, bool bottom = false)
    {
        Boxes.Add((min, max));
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var c = (min + max) / 2;
        var half = (max - min) / 2;
        foreach (var n in normals)
        {
            if (n.Y < 0 && !bottom) continue;
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var hu = u * Vector3.Dot(Vector3.Abs(u), half);
            var hv = v * Vector3.Dot(Vector3.Abs(v), half);
            var centre = c + n * half;
            float su = Vector3.Dot(Vector3.Abs(u), half) * 2 * uvScale, sv = Vector3.Dot(Vector3.Abs(v), half) * 2 * uvScale;
            var a = Vertex(centre - hu - hv, n, new Vector2(0, sv));
            var b = Vertex(centre + hu - hv, n, new Vector2(su, sv));
            var d = Vertex(centre + hu + hv, n, new Vector2(su, 0));
            var e = Vertex(centre - hu + hv, n, new Vector2(0, 0));
            Triangle(a, b, d);
            Triangle(a, d, e);
        }
    }

    /// <summary>The corners of the box around the vertices; null when there are none.</summary>
    public (Vector3 Min, Vector3 Max)? Bounds()
    {
        if (_v.Count == 0) return null;
        var (min, max) = (_v[0], _v[0]);
        foreach (var v in _v) (min, max) = (Vector3.Min(min, v), Vector3.Max(max, v));
        return (min, max);
    }

    /// <summary>This mesh's triangles moved by a rotation about y (degrees), a scale and an offset.</summary>
    public void Append(MeshText other, Vector3 offset, float rotationY, float scale)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationY * MathF.PI / 180);
        var b = _v.Count;
        for (var i = 0; i < other._v.Count; i++)
            Vertex(offset + Vector3.Transform(other._v[i] * scale, q), Vector3.Transform(other._n[i], q), other._uv[i]);
        foreach (var t in other._t) _t.Add(b + t);
    }

    public string ToJson()
    {
        var s = new StringBuilder();
        s.Append("{\"vertices\":[");
        for (var i = 0; i < _v.Count; i++) { if (i > 0) s.Append(','); V(s, _v[i].X, _v[i].Y, _v[i].Z); }
        s.Append("],\"normals\":[");
        for (var i = 0; i < _n.Count; i++) { if (i > 0) s.Append(','); V(s, _n[i].X, _n[i].Y, _n[i].Z); }
        s.Append("],\"uv\":[");
        for (var i = 0; i < _uv.Count; i++) { if (i > 0) s.Append(','); V(s, _uv[i].X, _uv[i].Y); }
        s.Append("],\"triangles\":[");
        for (var i = 0; i < _t.Count; i++) { if (i > 0) s.Append(','); s.Append(_t[i].ToString(CultureInfo.InvariantCulture)); }
        s.Append("]}\n");
        return s.ToString();
    }

    private static void V(StringBuilder s, params float[] f)
    {
        s.Append('[');
        for (var i = 0; i < f.Length; i++)
        {
            if (i > 0) s.Append(',');
            var r = MathF.Round(f[i], 3);
            s.Append((r == 0 ? 0 : r).ToString("0.###", CultureInfo.InvariantCulture));
        }
        s.Append(']');
    }
}
