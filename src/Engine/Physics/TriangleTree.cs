using System.Numerics;

namespace Realm.Engine.Physics;

/// <summary>
/// A static bounding-volume tree over a mesh's triangles (median splits on the longest axis, up to four triangles a
/// leaf), built once when a mesh collider reads its mesh, so a ray tests the triangles near it instead of all.
/// </summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Aabb Box;
        /// <summary>For a leaf, the first triangle in <see cref="_order"/>; else the right child (the left one follows the node).</summary>
        public int Start;
        public int Count; // 0 for an inner node
    }

    private readonly List<Node> _nodes = new();
    private readonly int[] _order;
    private readonly Vector3[] _vertices;
    private readonly int[] _triangles;
    private int[] _stack = new int[64];

    public TriangleTree(Vector3[] vertices, int[] triangles)
    {
        _vertices = vertices;
        _triangles = triangles;
        var count = triangles.Length / 3;
        _order = new int[count];
        var centres = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            _order[i] = i;
            centres[i] = (V(i, 0) + V(i, 1) + V(i, 2)) / 3;
        }
        if (count > 0) Build(0, count, centres, 0);
    }

    private Vector3 V(int triangle, int corner) => _vertices[_triangles[triangle * 3 + corner]];

    private int Build(int start, int count, Vector3[] centres, int depth)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            var t = _order[i];
            for (var k = 0; k < 3; k++)
            {
                min = Vector3.Min(min, V(t, k));
                max = Vector3.Max(max, V(t, k));
            }
            cmin = Vector3.Min(cmin, centres[t]);
            cmax = Vector3.Max(cmax, centres[t]);
        }
        var index = _nodes.Count;
        _nodes.Add(new Node { Box = new Aabb(min, max), Start = start, Count = count });
        if (count <= LeafSize || depth > 40) return index;
        var extent = cmax - cmin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        if (extent[axis] <= 0) return index;
        Array.Sort(_order, start, count, Comparer<int>.Create((a, b) => centres[a][axis].CompareTo(centres[b][axis])));
        var half = count / 2;
        Build(start, half, centres, depth + 1);
        var right = Build(start + half, count - half, centres, depth + 1);
        _nodes[index] = new Node { Box = new Aabb(min, max), Start = right, Count = 0 };
        return index;
    }

    /// <summary>The nearest triangle the (local) ray meets before <paramref name="maxT"/>.</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        if (_nodes.Count == 0) return false;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        var best = maxT;
        var found = false;
        var top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            var id = _stack[--top];
            var n = _nodes[id];
            if (float.IsPositiveInfinity(n.Box.Expand(1e-5f).RayEntry(o, inv, best))) continue;
            if (n.Count > 0)
            {
                for (var i = n.Start; i < n.Start + n.Count; i++)
                {
                    var tri = _order[i];
                    if (Geometry.RayTriangle(o, d, V(tri, 0), V(tri, 1), V(tri, 2), best, out var ti, out var ni))
                    {
                        best = t = ti;
                        normal = ni;
                        found = true;
                    }
                }
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = n.Start;
            _stack[top++] = id + 1;
        }
        return found;
    }

    /// <summary>Adds the triangles whose (local) boxes, grown by <paramref name="grow"/>, the ray enters before <paramref name="maxT"/>.</summary>
    public void Candidates(Vector3 o, Vector3 d, float maxT, float grow, List<int> into)
    {
        if (_nodes.Count == 0) return;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        var top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            var id = _stack[--top];
            var n = _nodes[id];
            if (float.IsPositiveInfinity(n.Box.Expand(grow).RayEntry(o, inv, maxT))) continue;
            if (n.Count > 0)
            {
                for (var i = n.Start; i < n.Start + n.Count; i++) into.Add(_order[i]);
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = n.Start;
            _stack[top++] = id + 1;
        }
    }
}
