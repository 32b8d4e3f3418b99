/*
 * Searches a walk grid by plain steps, as a reference for checking AStarPathFinder. Fill loads the
 * grid and Stop adds blocked cells; Find then expands cells from the start and returns the path
 * from goal back to start, optionally straightened by Floyd, which relies on Barrier for line of
 * sight. Nodes are kept between searches, and a search number stamped on them tells Status which
 * marks are current. Neighbour order, tie handling and rounding all affect the resulting path, so
 * changing any of them can break the cell-for-cell match.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Client.Tests.Scene;

/// <summary>
/// A slow, literal walk-grid search written straight from the rules, with none of the finder's shortcuts: a
/// dictionary node cache, hash sets of cell keys per search, a list kept in descending f. The finder must give the
/// same paths, cell for cell.
/// </summary>
internal sealed class LiteralAStar
{
    internal sealed class RNode
    {
        public float f, g, h;
        public int x, y, index, status, version, level;
        public bool transparent;
        public RNode? parent;
    }

    internal sealed record Step(int X, int Y, int Dir, bool Transparent);

    private byte[]? cells;
    private int cols, rows, findVer;
    private Dictionary<int, RNode> nodes = new();
    private readonly Dictionary<int, bool> stops = new();

    /// <summary>
    /// The header holds columns at byte 8 and rows at byte 12, and cells start at byte 24. Cached
    /// nodes belong to the old grid and are dropped; stops are kept.
    /// </summary>
    public void Fill(byte[] file)
    {
        cols = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8));
        rows = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(12));
        cells = file[24..];
        nodes = new();
    }

    /// <summary>
    /// The key y + x * 1024 is unique only while y stays below 1024; cell (3, 5) gives 3077.
    /// </summary>
    public void Stop(int x, int y) => stops[y + x * 1024] = true;

    private bool IsStop(int x, int y) => stops.Count > 0 && stops.ContainsKey(y + x * 1024);

    /// <summary>
    /// Each cell takes two bytes, of which the first is read: the low seven bits are the level and
    /// the top bit is the see-through flag. Outside the grid, or before Fill, the level is -1.
    /// </summary>
    private int OwnLevel(int x, int y)
    {
        if (x < 0 || y < 0 || x >= cols || y >= rows || cells == null) return -1;
        if (nodes.TryGetValue(y + x * 1024, out var n)) return n.level;
        return cells[(x + y * cols) * 2] & 0x7F;
    }

    public int WalkLevel(int x, int y) => IsStop(x, y) ? 10 : OwnLevel(x, y);

    /// <summary>1 opened, 2 expanded by the last search, 0 otherwise.</summary>
    public int Status(int x, int y) => nodes.TryGetValue(y + x * 1024, out var n) && n.version == findVer ? n.status : 0;

    private RNode? GetNode(int x, int y)
    {
        if (x < 0 || y < 0 || x >= cols || y >= rows) return null;
        var key = y + x * 1024;
        if (!nodes.TryGetValue(key, out var n))
        {
            var b = cells![(x + y * cols) * 2];
            n = new RNode { x = x, y = y, level = b & 0x7F, transparent = (b & 0x80) != 0, index = key };
            nodes[key] = n;
        }
        return n;
    }

    /// <summary>
    /// Counts steps along the axes, which exceeds the real cost on diagonals: from (0, 0) to (3, 3)
    /// it gives 6, while three diagonal steps cost about 4.24. The path found is therefore not
    /// always the shortest.
    /// </summary>
    private static float Heuristic(RNode a, RNode b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y);

    /// <summary>
    /// Keeps the list in descending f so that Find can take the smallest from the end. Ties follow
    /// the binary search: inserting 4 into 5, 4, 3 puts it after the old 4, so the new one is taken
    /// first, but a tie with the last entry goes in front of it and is taken later.
    /// </summary>
    private static void AddNode(List<RNode> list, RNode node)
    {
        var f = node.f;
        if (list.Count == 0) { list.Add(node); return; }
        if (f < list[^1].f) { list.Add(node); return; }
        if (f > list[0].f) { list.Insert(0, node); return; }
        var lo = 0;
        var hi = list.Count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (list[mid].f < f) hi = mid;
            else lo = mid;
        }
        list.Insert(list[hi].f > f ? hi + 1 : hi, node);
    }

    /// <summary>
    /// Looks for a walkable cell on the square at distance r: the row y - r, the row y + r, then
    /// the columns x - r and x + r. The first hit wins, so for r = 1 around (5, 5) cell (4, 4) is
    /// tried first.
    /// </summary>
    private RNode? Ring(int x, int y, int r, int wl)
    {
        for (var c = x - r; c <= x + r; c++) { var n = GetNode(c, y - r); if (n != null && n.level < wl) return n; }
        for (var c = x - r; c <= x + r; c++) { var n = GetNode(c, y + r); if (n != null && n.level < wl) return n; }
        for (var c = y - r; c <= y + r; c++) { var n = GetNode(x - r, c); if (n != null && n.level < wl) return n; }
        for (var c = y - r; c <= y + r; c++) { var n = GetNode(x + r, c); if (n != null && n.level < wl) return n; }
        return null;
    }

    /// <summary>
    /// Diagonals come first. A cell keeps the parent that opened it first, so this order decides
    /// between otherwise equal routes.
    /// </summary>
    private static readonly (int dx, int dy, float cost)[] Neighbours =
    [
        (-1, 1, 1.4142135f), (1, -1, 1.4142135f), (-1, -1, 1.4142135f), (1, 1, 1.4142135f),
        (-1, 0, 1f), (0, -1, 1f), (0, 1, 1f), (1, 0, 1f),
    ];

    /// <summary>
    /// A cell is walkable when its level is below wl. Null means no path, while an empty list means
    /// that start and goal were the same cell from the outset.
    /// </summary>
    public List<Step>? Find(int sx, int sy, int ex, int ey, int wl, bool floyd)
    {
        if (cells == null) return null;
        if (sx == ex && sy == ey) return new List<Step>();
        if (IsStop(ex, ey)) return null;
        findVer++;
        var open = new List<RNode>();
        var closed = new HashSet<int>();
        var opened = new HashSet<int>();
        var start = GetNode(sx, sy);
        if (start == null || start.level >= wl) return null;
        var end = GetNode(ex, ey);
        if (end == null) return null;
        // A goal on too high a level is replaced by the nearest ring's first walkable cell, up to
        // 49 cells away. If that cell is the start itself, the result is null.
        if (end.level >= wl)
        {
            RNode? moved = null;
            for (var r = 1; r <= 49; r++)
            {
                moved = Ring(ex, ey, r, wl);
                if (moved != null) break;
            }
            if (moved == null) return null;
            end = moved;
            ex = moved.x;
            ey = moved.y;
        }
        if (sx == ex && sy == ey) return null;
        start.g = 0;
        start.h = Heuristic(start, end);
        var cur = start;
        while (cur != end)
        {
            foreach (var (dx, dy, cost) in Neighbours)
            {
                var n = GetNode(cur.x + dx, cur.y + dy);
                if (n == null) continue;
                // A stop under the current cell or the goal blocks every neighbour. With a stopped
                // start nothing is ever opened, and the search ends with null.
                if (IsStop(n.x, n.y) || IsStop(cur.x, cur.y) || IsStop(end.x, end.y)) continue;
                // An opened cell is never given a cheaper route later; its first parent and cost
                // stand.
                if (closed.Contains(n.index) || opened.Contains(n.index)) continue;
                if (n.level >= wl) { closed.Add(n.index); continue; }
                n.g = cur.g + cost;
                n.h = Heuristic(n, end);
                n.f = n.g + n.h;
                n.parent = cur;
                opened.Add(n.index);
                AddNode(open, n);
                n.status = 1;
                n.version = findVer;
            }
            cur.status = 2;
            cur.version = findVer;
            if (open.Count == 0) return null;
            cur = open[^1];
            closed.Add(cur.index);
            open.RemoveAt(open.Count - 1);
        }
        var path = new List<Step>();
        var p = end;
        while (true)
        {
            path.Add(new Step(p.x, p.y, 0, p.transparent));
            // The test comes before the parent is read, because the start can carry a parent from
            // being reached again or from an earlier search.
            if (p == start) break;
            p = p.parent!;
        }
        return floyd ? Floyd(path, wl) : path;
    }

    /// <summary>
    /// Follows the straight line between two cell centres and returns true if a cell on the way is
    /// at level wl or above. The start and target are not tested: from (0, 0) to (2, 1) it checks
    /// (1, 0) and (1, 1). Stops count as level 10 here.
    /// </summary>
    public bool Barrier(int fx, int fy, int tx, int ty, int wl)
    {
        var sx = tx < fx ? -1 : 1;
        var sy = ty < fy ? -1 : 1;
        var bigX = Math.Abs(tx - fx);
        var bigY = Math.Abs(ty - fy);
        var nx = bigX;
        var ny = bigY;
        var kx = 0;
        var ky = 0;
        while (true)
        {
            var a = bigY * (2 * kx + 1);
            var b = bigX * (2 * ky + 1);
            if (a < b) { kx++; nx--; }
            else if (a > b) { ky++; ny--; }
            else
            {
                // The line passes exactly through a cell corner. It goes round by the x side if
                // that is open, else by the y side, and is blocked only when both are closed.
                if (WalkLevel(fx + kx * sx + sx, fy + ky * sy) < wl) { kx++; nx--; }
                else if (WalkLevel(fx + kx * sx, fy + ky * sy + sy) >= wl) return true;
                else { ky++; ny--; }
            }
            if (nx < 0 || ny < 0) return false;
            if (nx == 0 && ny == 0) return false;
            if (WalkLevel(fx + kx * sx, fy + ky * sy) >= wl) return true;
        }
    }

    /// <summary>
    /// Drops a cell when the line from the last kept cell to the one after it is clear. It makes at
    /// most three passes and ends early once a pass drops nothing.
    /// </summary>
    private List<Step> Floyd(List<Step> path, int wl)
    {
        var pass = 0;
        while (path.Count > 2)
        {
            var next = new List<Step> { path[0] };
            var anchor = path[0];
            var none = true;
            for (var i = 1; i <= path.Count - 2; i++)
            {
                if (Barrier(anchor.X, anchor.Y, path[i + 1].X, path[i + 1].Y, wl)) { next.Add(path[i]); anchor = path[i]; }
                else none = false;
            }
            next.Add(path[^1]);
            path = next;
            if (pass >= 2 || none) break;
            pass++;
        }
        // The path runs from goal to start, so entry i - 1 is the next cell in walking order and
        // Dir points towards it. The goal has no next cell and copies the heading of the step
        // before it.
        for (var i = path.Count - 1; i >= 1; i--)
        {
            var dx = path[i - 1].X - path[i].X;
            var dy = path[i - 1].Y - path[i].Y;
            path[i] = path[i] with { Dir = Heading(dx, dy) };
        }
        if (path.Count >= 2) path[0] = path[0] with { Dir = path[1].Dir };
        return path;
    }

    /// <summary>
    /// Whole degrees, cut off rather than rounded: 0 along +y and 90 along +x. Negative angles get
    /// 360 added, so -x comes out near 270.
    /// </summary>
    private static int Heading(int dx, int dy)
    {
        if (dx == 0 && dy == 0) return 0;
        var deg = MathF.Atan2(dx, dy) * (180f / MathF.PI);
        if (deg < 0) deg += 360;
        var whole = (int)deg;
        return whole >= 360 ? 0 : whole;
    }
}
