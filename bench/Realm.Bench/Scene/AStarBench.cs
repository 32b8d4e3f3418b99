using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Realm.Formats.Maps;
using tq.game;
using tq.util;

namespace Realm.Bench.Scene;

public enum GridKind { Open, Random20, Random30, Maze, Corridors, Unreachable }

/// <summary>
/// One corner-to-corner search on a walk grid: the client's finder against an A* over .NET's binary heap that keeps
/// the finder's own rules (its heuristic, neighbour order, tie order and no re-costing), so both find the same path.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class AStarBench
{
    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
    }

    [Params(256, 512, 1024)] public int Size;
    [Params(GridKind.Open, GridKind.Random20, GridKind.Random30, GridKind.Maze, GridKind.Corridors, GridKind.Unreachable)] public GridKind Kind;

    private AStarPathFinder _finder = null!;
    private HeapAStar _heap = null!;
    private int _sx, _sy, _ex, _ey;

    [GlobalSetup]
    public void Setup()
    {
        var grid = Grids.Make(Kind, Size, out _sx, out _sy, out _ex, out _ey);
        var file = grid.Write();
        _finder = new AStarPathFinder();
        _finder.fillData(new ByteArray(file));
        _heap = new HeapAStar(grid);
        // the same path, cell for cell, or none for both, in every result form
        var a = Cells(_finder.find(_sx, _sy, _ex, _ey, 1, false, null)?.Select(s => (s.pt.x, s.pt.y)));
        var own = _finder.FindPath(_sx, _sy, _ex, _ey, 1, false);
        var b = Cells(_heap.Find(_sx, _sy, _ex, _ey));
        var n = _heap.FindInto(_sx, _sy, _ex, _ey);
        if (a != b || Cells(own is null ? null : Enumerable.Range(0, own.Count).Select(i => (own[i].pt.x, own[i].pt.y))) != b
            || Cells(n < 0 ? null : _heap.Kept[..n]) != b)
            throw new InvalidOperationException($"{Kind} {Size}: the finder and the heap search found different paths");
    }

    private static string Cells(IEnumerable<(int, int)>? path) => path == null ? "none" : string.Join(" ", path);

    /// <summary>The finder's own path (refilled by each search), as the movers read it.</summary>
    [Benchmark]
    public int Finder() => _finder.FindPath(_sx, _sy, _ex, _ey, 1, false)?.Count ?? -1;

    /// <summary>The finder's list of step objects, as the scripts get it.</summary>
    [Benchmark]
    public int FinderSteps() => _finder.find(_sx, _sy, _ex, _ey, 1, false, null)?.Count ?? -1;

    [Benchmark(Baseline = true)]
    public int Heap() => _heap.Find(_sx, _sy, _ex, _ey)?.Count ?? -1;

    /// <summary>The heap search returning the scripts' result form (a step object a cell).</summary>
    [Benchmark]
    public int HeapSteps() => _heap.FindSteps(_sx, _sy, _ex, _ey)?.Count ?? -1;

    /// <summary>The heap search writing its path into an array it keeps, as the finder's own path is kept.</summary>
    [Benchmark]
    public int HeapKept() => _heap.FindInto(_sx, _sy, _ex, _ey);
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
            case GridKind.Random20:
            case GridKind.Random30:
            case GridKind.Unreachable:
                var share = kind == GridKind.Random20 ? 0.2 : 0.3;
                for (var y = 0; y < n; y++)
                    for (var x = 0; x < n; x++)
                        if (rnd.NextDouble() < share) Wall(x, y);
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

