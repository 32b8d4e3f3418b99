using Realm.Formats.Maps;

namespace Realm.Bench.Scene;

/// <summary>
/// A* over .NET's <see cref="PriorityQueue{TElement, TPriority}"/> with the walk finder's rules, written from them:
/// eight neighbours in the order (-1,+1), (+1,-1), (-1,-1), (+1,+1), (-1,0), (0,-1), (0,+1), (+1,0); Manhattan
/// heuristic; a cell once opened or found blocked is never looked at again (no re-costing), the start excepted,
/// which is neither at first. Open nodes leave by lowest f; among equal f the latest opened leaves first, except
/// that a node opened with the f of the one due next goes right behind it. The node due next is held apart, the
/// rest queue by (f, rank), rank counting entries into the queue. Arrays by cell index, reused by stamp.
/// </summary>
internal sealed class HeapAStar
{
    private static readonly (int Dx, int Dy, float Cost)[] Steps =
        [(-1, 1, 1.4142135f), (1, -1, 1.4142135f), (-1, -1, 1.4142135f), (1, 1, 1.4142135f), (-1, 0, 1f), (0, -1, 1f), (0, 1, 1f), (1, 0, 1f)];

    private sealed class ByFThenLatest : IComparer<(float F, int Rank)>
    {
        public int Compare((float F, int Rank) a, (float F, int Rank) b) => a.F != b.F ? a.F.CompareTo(b.F) : b.Rank.CompareTo(a.Rank);
    }

    private readonly int _w, _h;
    private readonly byte[] _level;
    private readonly float[] _g, _f;
    private readonly int[] _parent, _seen;
    private int _stamp;
    private readonly PriorityQueue<int, (float, int)> _open = new(new ByFThenLatest());

    public HeapAStar(WalkGridFile grid)
    {
        (_w, _h) = (grid.Columns, grid.Rows);
        var n = _w * _h;
        _level = new byte[n];
        for (var y = 0; y < _h; y++)
            for (var x = 0; x < _w; x++)
                _level[x + y * _w] = (byte)grid.GetLevel(x, y);
        (_g, _f, _parent, _seen) = (new float[n], new float[n], new int[n], new int[n]);
    }

    /// <summary>The path from the end back to the start, walk level 1, or null.</summary>
    public List<(int X, int Y)>? Find(int sx, int sy, int ex, int ey)
    {
        if (!Search(sx, sy, ex, ey)) return null;
        int start = sx + sy * _w, goal = ex + ey * _w;
        var path = new List<(int, int)>();
        for (var i = goal; ; i = _parent[i])
        {
            path.Add((i % _w, i / _w));
            if (i == start) break;
        }
        return path;
    }

    /// <summary>The path into <see cref="Kept"/>, an array kept between searches: its length, or -1 for none.</summary>
    public int FindInto(int sx, int sy, int ex, int ey)
    {
        if (!Search(sx, sy, ex, ey)) return -1;
        int start = sx + sy * _w, goal = ex + ey * _w, n = 0;
        for (var i = goal; ; i = _parent[i])
        {
            if (n == _kept.Length) Array.Resize(ref _kept, Math.Max(16, n * 2));
            _kept[n++] = (i % _w, i / _w);
            if (i == start) break;
        }
        return n;
    }

    private (int X, int Y)[] _kept = [];

    /// <summary>The last path of <see cref="FindInto"/> (its first entries).</summary>
    public (int X, int Y)[] Kept => _kept;

    /// <summary>
    /// The same search with the path in the scripts' result form, one step object a cell, so that the search
    /// can be told apart from the cost of that form on the long paths.
    /// </summary>
    public List<tq.game.model.WalkStep>? FindSteps(int sx, int sy, int ex, int ey)
    {
        if (!Search(sx, sy, ex, ey)) return null;
        int start = sx + sy * _w, goal = ex + ey * _w;
        var path = new List<tq.game.model.WalkStep>();
        for (var i = goal; ; i = _parent[i])
        {
            path.Add(new tq.game.model.WalkStep { pt = new tq.game.model.IntPoint(i % _w, i / _w), transparent = false });
            if (i == start) break;
        }
        return path;
    }

    private bool Search(int sx, int sy, int ex, int ey)
    {
        _stamp++;
        _open.Clear();
        int start = sx + sy * _w, goal = ex + ey * _w, rank = 0, top = -1;
        _g[start] = 0;
        var cur = start;
        while (cur != goal)
        {
            int cx = cur % _w, cy = cur / _w;
            foreach (var (dx, dy, cost) in Steps)
            {
                int nx = cx + dx, ny = cy + dy;
                if ((uint)nx >= (uint)_w || (uint)ny >= (uint)_h) continue;
                var i = nx + ny * _w;
                if (_seen[i] == _stamp) continue;
                _seen[i] = _stamp;
                if (_level[i] >= 1) continue;
                _g[i] = _g[cur] + cost;
                _f[i] = _g[i] + (Math.Abs(nx - ex) + Math.Abs(ny - ey));
                _parent[i] = cur;
                if (top < 0) top = i;
                else if (_f[i] < _f[top])
                {
                    _open.Enqueue(top, (_f[top], ++rank));
                    top = i;
                }
                else _open.Enqueue(i, (_f[i], ++rank));
            }
            if (top < 0) return false;
            cur = top;
            top = _open.TryDequeue(out var next, out _) ? next : -1;
        }
        return true;
    }
}
