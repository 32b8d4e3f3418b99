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

    // how far a node's box is grown for a ray's test, so that a ray along a face is not lost to rounding
    private const float Grow = 1e-5f;

    /// <summary>A leaf's triangles in their order: each hit no farther than the nearest so far becomes the nearest.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool TestLeaf(in Node n, Vector3 o, Vector3 d, ref float best, ref float t, ref Vector3 normal)
    {
        var found = false;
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
        return found;
    }

    /// <summary>The nearest triangle the (local) ray meets before <paramref name="maxT"/>.</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        // a straight up or down ray, the ground under a point, asks the columns instead of the tree
        if (d.X == 0 && d.Z == 0 && d.Y != 0 && float.IsFinite(o.X) && float.IsFinite(o.Z) && Columns() is { } columns)
            return columns.Raycast(this, o, d, maxT, out t, out normal);
        return RaycastTree(o, d, maxT, out t, out normal);
    }

    /// <summary><see cref="Raycast"/> by the tree alone, whatever the direction.</summary>
    internal bool RaycastTree(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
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
            if (float.IsPositiveInfinity(n.Box.Expand(Grow).RayEntry(o, inv, best))) continue;
            if (n.Count > 0)
            {
                found |= TestLeaf(n, o, d, ref best, ref t, ref normal);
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

    // ---- the columns: leaves by where they lie over the ground plane ----

    private ColumnGrid? _columns;
    private bool _columnsTried;

    /// <summary>Made at the first straight up or down ray: most meshes are never asked one.</summary>
    private ColumnGrid? Columns()
    {
        if (!_columnsTried)
        {
            _columnsTried = true;
            _columns = ColumnGrid.Make(_nodes);
        }
        return _columns;
    }

    /// <summary>
    /// The tree's leaves filed by the cells of a grid over x and z that their boxes (grown as the tree grows them)
    /// cover, each cell's in the order the tree's walk meets them. A ray along y at (x, z) can only reach the
    /// triangles of leaves whose grown box holds x and z, so testing the leaves of its cell in that order, each box
    /// against the nearest hit so far as the walk tests it, meets the same triangles with the same nearest hits as
    /// the walk does (a box holds its leaves' boxes, so the walk never passes by a leaf whose own box the ray enters),
    /// and gives the same hit, bit for bit, without the walk's descent through the tree.
    /// </summary>
    private sealed class ColumnGrid
    {
        private readonly float _minX, _minZ, _maxX, _maxZ, _perX, _perZ;
        private readonly int _cellsX, _cellsZ;
        // the cells' leaves, cell by cell: cell c's are _leaves[_cellStart[c] .. _cellStart[c + 1])
        private readonly int[] _cellStart;
        private int[] _leaves = [];

        private ColumnGrid(in Aabb box, int cellsX, int cellsZ)
        {
            (_minX, _minZ, _maxX, _maxZ) = (box.Min.X, box.Min.Z, box.Max.X, box.Max.Z);
            (_cellsX, _cellsZ) = (cellsX, cellsZ);
            _perX = _maxX > _minX ? cellsX / (_maxX - _minX) : 0;
            _perZ = _maxZ > _minZ ? cellsZ / (_maxZ - _minZ) : 0;
            _cellStart = new int[cellsX * cellsZ + 1];
        }

        // rounding keeps the order of values, so a box holding a point covers the point's cell
        private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _minX) * _perX), 0, _cellsX - 1);

        private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _minZ) * _perZ), 0, _cellsZ - 1);

        /// <summary>The grid over the tree's leaves, or null where one would not pay (few leaves, leaves over many cells each).</summary>
        public static ColumnGrid? Make(List<Node> nodes)
        {
            var leafCount = 0;
            foreach (var n in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(nodes))
                if (n.Count > 0) leafCount++;
            if (leafCount < 8) return null;
            var root = nodes[0].Box.Expand(Grow);
            float width = root.Max.X - root.Min.X, depth = root.Max.Z - root.Min.Z;
            if (!float.IsFinite(width) || !float.IsFinite(depth)) return null;
            // four cells a leaf, as square as the box allows: a map's ground (5,000 triangles) then files about four
            // leaves a cell, whose boxes pass by all but one or two; with one cell a leaf it was six, and no quicker
            // than the walk
            var aspect = depth > 0 && width > 0 ? width / depth : 1;
            var cellsX = width > 0 ? Math.Clamp((int)MathF.Round(MathF.Sqrt(4f * leafCount * aspect)), 1, 4096) : 1;
            var cellsZ = depth > 0 ? Math.Clamp(4 * leafCount / cellsX, 1, 4096) : 1;
            var grid = new ColumnGrid(root, cellsX, cellsZ);
            var starts = grid._cellStart;
            // count each cell's leaves, then file them in node order, which is the order the walk meets them
            long total = 0;
            foreach (var n in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(nodes))
            {
                if (n.Count == 0) continue;
                var (x0, x1, z0, z1) = grid.Cover(n.Box);
                total += (long)(x1 - x0 + 1) * (z1 - z0 + 1);
                // leaves over many cells each (long thin triangles, a mesh standing on its side): the walk does better
                if (total > 32L * leafCount + 1024) return null;
                for (var z = z0; z <= z1; z++)
                    for (var x = x0; x <= x1; x++) starts[z * cellsX + x + 1]++;
            }
            for (var i = 1; i < starts.Length; i++) starts[i] += starts[i - 1];
            var leaves = new int[total];
            var next = (int[])starts.Clone();
            for (var id = 0; id < nodes.Count; id++)
            {
                if (nodes[id].Count == 0) continue;
                var (x0, x1, z0, z1) = grid.Cover(nodes[id].Box);
                for (var z = z0; z <= z1; z++)
                    for (var x = x0; x <= x1; x++) leaves[next[z * cellsX + x]++] = id;
            }
            grid._leaves = leaves;
            return grid;
        }

        /// <summary>The cells a leaf's box, grown as the walk grows it, covers.</summary>
        private (int x0, int x1, int z0, int z1) Cover(in Aabb box)
        {
            var grown = box.Expand(Grow);
            return (CellX(grown.Min.X), CellX(grown.Max.X), CellZ(grown.Min.Z), CellZ(grown.Max.Z));
        }

        public bool Raycast(TriangleTree tree, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
        {
            t = float.PositiveInfinity;
            normal = default;
            // outside the root's grown box over x and z the walk's first test fails
            if (!(o.X >= _minX && o.X <= _maxX && o.Z >= _minZ && o.Z <= _maxZ)) return false;
            var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
            var best = maxT;
            var found = false;
            var cell = CellZ(o.Z) * _cellsX + CellX(o.X);
            var nodes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tree._nodes);
            for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
            {
                ref readonly var n = ref nodes[_leaves[k]];
                if (float.IsPositiveInfinity(n.Box.Expand(Grow).RayEntry(o, inv, best))) continue;
                found |= tree.TestLeaf(n, o, d, ref best, ref t, ref normal);
            }
            return found;
        }
    }
}
