using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Realm.Formats.Maps;
using tq.game;
using tq.util;

namespace Realm.Bench.Scene;

public enum GridKind { Open, Random30, Maze, Corridors, Unreachable }

/// <summary>
/// One corner-to-corner search on a walk grid: the client's finder against the slow literal search it must match
/// and a plain textbook A* over a binary heap (the floor a user would otherwise pick).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class AStarBench
{
    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
    }

    [Params(256, 512, 1023)] public int Size;
    [Params(GridKind.Open, GridKind.Random30, GridKind.Maze, GridKind.Corridors, GridKind.Unreachable)] public GridKind Kind;

    private AStarPathFinder _finder = null!;
    private Client.Tests.Scene.LiteralAStar _literal = null!;
    private TextbookAStar _textbook = null!;
    private int _sx, _sy, _ex, _ey;

    [GlobalSetup]
    public void Setup()
    {
        var grid = Grids.Make(Kind, Size, out _sx, out _sy, out _ex, out _ey);
        var file = grid.Write();
        _finder = new AStarPathFinder();
        _finder.fillData(new ByteArray(file));
        _literal = new Client.Tests.Scene.LiteralAStar();
        _literal.Fill(file);
        _textbook = new TextbookAStar(grid);
        // the three agree on whether a path exists
        var a = _finder.find(_sx, _sy, _ex, _ey, 1, false, null) != null;
        var b = _literal.Find(_sx, _sy, _ex, _ey, 1, false) != null;
        var c = _textbook.Find(_sx, _sy, _ex, _ey) != null;
        if (a != b || a != c) throw new InvalidOperationException($"{Kind} {Size}: the searches disagree on reachability");
    }

    [Benchmark]
    public int Finder() => _finder.find(_sx, _sy, _ex, _ey, 1, false, null)?.Count ?? -1;

    [Benchmark]
    public int Literal() => _literal.Find(_sx, _sy, _ex, _ey, 1, false)?.Count ?? -1;

    [Benchmark(Baseline = true)]
    public int Textbook() => _textbook.Find(_sx, _sy, _ex, _ey)?.Count ?? -1;
}

internal static class Grids
{
    public static WalkGridFile Make(GridKind kind, int n, out int sx, out int sy, out int ex, out int ey)
    {
        var g = new WalkGridFile(1, n, n, 0, n * 0.5f);
        var rnd = new Random(n * 31 + (int)kind);
        void Wall(int x, int y) { if (g.Contains(x, y)) g.Set(x, y, 127, false); }
        void Free(int x, int y) { if (g.Contains(x, y)) g.Set(x, y, 0, false); }
        (sx, sy, ex, ey) = (1, 1, n - 2, n - 2);
        switch (kind)
        {
            case GridKind.Random30:
            case GridKind.Unreachable:
                for (var y = 0; y < n; y++)
                    for (var x = 0; x < n; x++)
                        if (rnd.NextDouble() < 0.3) Wall(x, y);
                if (kind == GridKind.Unreachable)
                {
                    // a free pocket around the end, closed by a ring of walls
                    for (var d = -3; d <= 3; d++) { Wall(ex + d, ey - 3); Wall(ex + d, ey + 3); Wall(ex - 3, ey + d); Wall(ex + 3, ey + d); }
                    for (var y = ey - 2; y <= ey + 2; y++) for (var x = ex - 2; x <= ex + 2; x++) Free(x, y);
                }
                break;
            case GridKind.Maze:
                for (var y = 0; y < n; y++) for (var x = 0; x < n; x++) Wall(x, y);
                var stack = new Stack<(int, int)>();
                Free(1, 1);
                stack.Push((1, 1));
                Span<(int, int)> dirs = [(2, 0), (-2, 0), (0, 2), (0, -2)];
                while (stack.Count > 0)
                {
                    var (cx, cy) = stack.Peek();
                    var options = new List<(int, int)>(4);
                    foreach (var (dx, dy) in dirs)
                        if (cx + dx > 0 && cy + dy > 0 && cx + dx < n - 1 && cy + dy < n - 1 && g.GetLevel(cx + dx, cy + dy) != 0) options.Add((dx, dy));
                    if (options.Count == 0) { stack.Pop(); continue; }
                    var (ox, oy) = options[rnd.Next(options.Count)];
                    Free(cx + ox / 2, cy + oy / 2);
                    Free(cx + ox, cy + oy);
                    stack.Push((cx + ox, cy + oy));
                }
                (ex, ey) = ((n - 2) | 1, (n - 2) | 1);
                if (ex >= n - 1) ex -= 2;
                if (ey >= n - 1) ey -= 2;
                break;
            case GridKind.Corridors:
                // walls every other row, the gap at alternate ends: one long serpentine corridor
                for (var y = 2; y < n - 1; y += 2)
                    for (var x = 0; x < n; x++)
                        if ((y / 2 % 2 == 1) ? x != n - 2 : x != 1) Wall(x, y);
                ey = (n - 2) % 2 == 0 ? n - 3 : n - 2;
                break;
        }
        Free(sx, sy);
        Free(ex, ey);
        return g;
    }
}

/// <summary>Textbook A*: eight neighbours, octile heuristic, a binary heap with lazy re-costing, arrays reused by stamp.</summary>
internal sealed class TextbookAStar
{
    private readonly WalkGridFile _grid;
    private readonly float[] _g;
    private readonly int[] _parent, _seen, _done;
    private int _stamp;
    private readonly PriorityQueue<int, float> _open = new();

    public TextbookAStar(WalkGridFile grid)
    {
        _grid = grid;
        var n = grid.Columns * grid.Rows;
        (_g, _parent, _seen, _done) = (new float[n], new int[n], new int[n], new int[n]);
    }

    private static readonly (int dx, int dy, float c)[] Steps =
        [(1, 0, 1), (-1, 0, 1), (0, 1, 1), (0, -1, 1), (1, 1, 1.4142135f), (1, -1, 1.4142135f), (-1, 1, 1.4142135f), (-1, -1, 1.4142135f)];

    public List<(int X, int Y)>? Find(int sx, int sy, int ex, int ey)
    {
        int w = _grid.Columns;
        _stamp++;
        _open.Clear();
        int start = sx + sy * w, goal = ex + ey * w;
        _g[start] = 0;
        _seen[start] = _stamp;
        _parent[start] = -1;
        _open.Enqueue(start, H(sx, sy, ex, ey));
        while (_open.TryDequeue(out var cur, out _))
        {
            if (_done[cur] == _stamp) continue;
            _done[cur] = _stamp;
            if (cur == goal)
            {
                var path = new List<(int, int)>();
                for (var i = cur; i >= 0; i = _parent[i]) path.Add((i % w, i / w));
                return path;
            }
            int cx = cur % w, cy = cur / w;
            foreach (var (dx, dy, c) in Steps)
            {
                int nx = cx + dx, ny = cy + dy;
                if (!_grid.CanWalk(nx, ny)) continue;
                var ni = nx + ny * w;
                if (_done[ni] == _stamp) continue;
                var g = _g[cur] + c;
                if (_seen[ni] == _stamp && g >= _g[ni]) continue;
                _seen[ni] = _stamp;
                _g[ni] = g;
                _parent[ni] = cur;
                _open.Enqueue(ni, g + H(nx, ny, ex, ey));
            }
        }
        return null;
    }

    private static float H(int x, int y, int ex, int ey)
    {
        int dx = Math.Abs(x - ex), dy = Math.Abs(y - ey);
        return Math.Max(dx, dy) + 0.41421354f * Math.Min(dx, dy);
    }
}
