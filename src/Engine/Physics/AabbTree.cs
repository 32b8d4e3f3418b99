using System.Numerics;

namespace Realm.Engine.Physics;

/// <summary>
/// A dynamic bounding-volume tree over fattened boxes: leaves move only when their object leaves its fat box, and
/// inserts choose the sibling and rotate nodes by the smallest surface area, so queries visit about log n nodes.
/// </summary>
internal sealed class AabbTree<T> where T : class
{
    private const int Null = -1;
    /// <summary>How far a leaf's box is fattened, so small moves do not touch the tree.</summary>
    public const float Margin = 0.1f;

    private struct Node
    {
        public Aabb Box;
        public int Parent, Left, Right, Height;
        public T? Item;
        public readonly bool IsLeaf => Left == Null;
    }

    private Node[] _nodes = new Node[16];
    private int _root = Null, _free = Null, _count;
    private int[] _stack = new int[64];

    public AabbTree()
    {
        for (var i = 0; i < _nodes.Length; i++) { _nodes[i].Parent = i + 1 < _nodes.Length ? i + 1 : Null; _nodes[i].Height = -1; }
        _free = 0;
    }

    public int Count => _count;
    /// <summary>Nodes the last ray walk looked at (tests check that walks stay short).</summary>
    internal int LastVisits;

    public Aabb FatBox(int proxy) => _nodes[proxy].Box;

    public int Insert(in Aabb box, T item)
    {
        var leaf = Allocate();
        _nodes[leaf].Box = box.Expand(Margin);
        _nodes[leaf].Item = item;
        _nodes[leaf].Height = 0;
        InsertLeaf(leaf);
        _count++;
        return leaf;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Release(proxy);
        _count--;
    }

    /// <summary>Refits a moved leaf; false (nothing done) while the tight box still lies in its fat one.</summary>
    public bool Move(int proxy, in Aabb box)
    {
        if (_nodes[proxy].Box.Contains(box)) return false;
        RemoveLeaf(proxy);
        _nodes[proxy].Box = box.Expand(Margin);
        InsertLeaf(proxy);
        return true;
    }

    /// <summary>
    /// Visits the leaves whose fat box the ray enters before <c>maxT</c>; the visitor returns the new limit (smaller
    /// to clip the rest of the walk, 0 or less to stop). <paramref name="grow"/> widens every box (a swept sphere).
    /// </summary>
    public void Ray<TVisitor>(Vector3 origin, Vector3 direction, float maxT, float grow, ref TVisitor visit) where TVisitor : struct, IRayVisitor<T>
    {
        LastVisits = 0;
        if (_root == Null) return;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        var top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            var id = _stack[--top];
            LastVisits++;
            ref var n = ref _nodes[id];
            var box = grow > 0 ? n.Box.Expand(grow) : n.Box;
            if (float.IsPositiveInfinity(box.RayEntry(origin, inv, maxT))) continue;
            if (n.IsLeaf)
            {
                maxT = visit.Visit(n.Item!, maxT);
                if (maxT <= 0) return;
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = n.Left;
            _stack[top++] = n.Right;
        }
    }

    /// <summary>Adds every leaf whose fat box overlaps <paramref name="box"/>.</summary>
    public void Overlap(in Aabb box, List<T> into)
    {
        if (_root == Null) return;
        var top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            var id = _stack[--top];
            ref var n = ref _nodes[id];
            if (!n.Box.Overlaps(box)) continue;
            if (n.IsLeaf) { into.Add(n.Item!); continue; }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = n.Left;
            _stack[top++] = n.Right;
        }
    }

    /// <summary>The height of the tree (for tests: a balanced tree of n leaves stays near log2 n).</summary>
    public int Height => _root == Null ? 0 : _nodes[_root].Height;

    private int Allocate()
    {
        if (_free == Null)
        {
            var old = _nodes.Length;
            Array.Resize(ref _nodes, old * 2);
            for (var i = old; i < _nodes.Length; i++) { _nodes[i].Parent = i + 1 < _nodes.Length ? i + 1 : Null; _nodes[i].Height = -1; }
            _free = old;
        }
        var id = _free;
        _free = _nodes[id].Parent;
        _nodes[id].Parent = _nodes[id].Left = _nodes[id].Right = Null;
        _nodes[id].Height = 0;
        _nodes[id].Item = null;
        return id;
    }

    private void Release(int id)
    {
        _nodes[id].Item = null;
        _nodes[id].Height = -1;
        _nodes[id].Parent = _free;
        _free = id;
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }
        // the sibling that grows the total box area least
        var box = _nodes[leaf].Box;
        var index = _root;
        while (!_nodes[index].IsLeaf)
        {
            ref var n = ref _nodes[index];
            var area = n.Box.Perimeter;
            var combined = n.Box.Union(box).Perimeter;
            var cost = 2 * combined;
            var inherit = 2 * (combined - area);
            var costLeft = ChildCost(n.Left, box) + inherit;
            var costRight = ChildCost(n.Right, box) + inherit;
            if (cost < costLeft && cost < costRight) break;
            index = costLeft < costRight ? n.Left : n.Right;
        }
        var sibling = index;
        var oldParent = _nodes[sibling].Parent;
        var newParent = Allocate();
        _nodes[newParent].Parent = oldParent;
        _nodes[newParent].Box = box.Union(_nodes[sibling].Box);
        _nodes[newParent].Height = _nodes[sibling].Height + 1;
        _nodes[newParent].Left = sibling;
        _nodes[newParent].Right = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent == Null) _root = newParent;
        else if (_nodes[oldParent].Left == sibling) _nodes[oldParent].Left = newParent;
        else _nodes[oldParent].Right = newParent;
        FixUpwards(newParent);
    }

    private float ChildCost(int child, in Aabb box)
    {
        var union = _nodes[child].Box.Union(box).Perimeter;
        return _nodes[child].IsLeaf ? union : union - _nodes[child].Box.Perimeter;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        var parent = _nodes[leaf].Parent;
        var grand = _nodes[parent].Parent;
        var sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grand == Null)
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
        }
        else
        {
            if (_nodes[grand].Left == parent) _nodes[grand].Left = sibling;
            else _nodes[grand].Right = sibling;
            _nodes[sibling].Parent = grand;
            FixUpwards(grand);
        }
        Release(parent);
        _nodes[leaf].Parent = Null;
    }

    private void FixUpwards(int index)
    {
        while (index != Null)
        {
            Rotate(index);
            ref var n = ref _nodes[index];
            n.Height = 1 + Math.Max(_nodes[n.Left].Height, _nodes[n.Right].Height);
            n.Box = _nodes[n.Left].Box.Union(_nodes[n.Right].Box);
            index = n.Parent;
        }
    }

    /// <summary>
    /// Swaps a child of <paramref name="a"/> with a grandchild on the other side when that shrinks the changed
    /// node's surface most. Rotations by area rather than height keep one huge box (a terrain) from being pushed
    /// down into many subtrees, which would make every query visit them.
    /// </summary>
    private void Rotate(int a)
    {
        ref var na = ref _nodes[a];
        if (na.IsLeaf) return;
        int b = na.Left, c = na.Right;
        var best = 0f;
        var move = 0; // 1: b<->c.left, 2: b<->c.right, 3: c<->b.left, 4: c<->b.right
        if (!_nodes[c].IsLeaf)
        {
            var areaC = _nodes[c].Box.Perimeter;
            var f = _nodes[c].Left;
            var g = _nodes[c].Right;
            Consider(_nodes[b].Box.Union(_nodes[g].Box).Perimeter - areaC, 1, ref best, ref move);
            Consider(_nodes[b].Box.Union(_nodes[f].Box).Perimeter - areaC, 2, ref best, ref move);
        }
        if (!_nodes[b].IsLeaf)
        {
            var areaB = _nodes[b].Box.Perimeter;
            var d = _nodes[b].Left;
            var e = _nodes[b].Right;
            Consider(_nodes[c].Box.Union(_nodes[e].Box).Perimeter - areaB, 3, ref best, ref move);
            Consider(_nodes[c].Box.Union(_nodes[d].Box).Perimeter - areaB, 4, ref best, ref move);
        }
        switch (move)
        {
            case 1: Swap(a, b, c, grandchildIsLeft: true); break;
            case 2: Swap(a, b, c, grandchildIsLeft: false); break;
            case 3: Swap(a, c, b, grandchildIsLeft: true); break;
            case 4: Swap(a, c, b, grandchildIsLeft: false); break;
        }
    }

    private static void Consider(float change, int option, ref float best, ref int move)
    {
        if (change < best)
        {
            best = change;
            move = option;
        }
    }

    /// <summary>Exchanges <paramref name="child"/> of <paramref name="a"/> with a child of its sibling <paramref name="other"/>.</summary>
    private void Swap(int a, int child, int other, bool grandchildIsLeft)
    {
        var grand = grandchildIsLeft ? _nodes[other].Left : _nodes[other].Right;
        var stays = grandchildIsLeft ? _nodes[other].Right : _nodes[other].Left;
        if (_nodes[a].Left == child) _nodes[a].Left = grand;
        else _nodes[a].Right = grand;
        _nodes[grand].Parent = a;
        if (grandchildIsLeft) _nodes[other].Left = child;
        else _nodes[other].Right = child;
        _nodes[child].Parent = other;
        _nodes[other].Box = _nodes[child].Box.Union(_nodes[stays].Box);
        _nodes[other].Height = 1 + Math.Max(_nodes[child].Height, _nodes[stays].Height);
    }
}

/// <summary>Takes each candidate leaf of a ray walk and returns the new distance limit.</summary>
internal interface IRayVisitor<in T>
{
    float Visit(T item, float maxT);
}
