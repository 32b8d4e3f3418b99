using tq.game.model;

namespace Realm.Boot;

/// <summary>
/// The auto-play's reading of a field's grid, as a player who knows the field reads it: the ground its monsters stand
/// and walk on, a cell to rest on out of their way, and a way past them that keeps off their ground.
/// </summary>
internal static class FieldWays
{
    /// <summary>What a step by a monster's ground costs against a step clear of it: a way past one takes a long
    /// detour before it goes by.</summary>
    public const float NearCost = 20;

    private const float Diagonal = 1.41421356f;

    /// <summary>The cells a monster walking its round passes: the straight runs between its points, from the last
    /// back to the first.</summary>
    public static List<IntPoint> RoundCells(IReadOnlyList<IntPoint> points)
    {
        var cells = new List<IntPoint>();
        for (var i = 0; i < points.Count; i++)
        {
            var (a, b) = (points[i], points[(i + 1) % points.Count]);
            var steps = Math.Max(Math.Abs(b.x - a.x), Math.Abs(b.y - a.y));
            for (var s = 0; s <= steps; s++)
            {
                var t = steps == 0 ? 0 : (float)s / steps;
                cells.Add(new IntPoint((int)MathF.Round(a.x + (b.x - a.x) * t), (int)MathF.Round(a.y + (b.y - a.y) * t)));
            }
        }
        return cells;
    }

    /// <summary>A route's points as the line table writes them ("x y;x y;...").</summary>
    public static List<IntPoint> ParsePoints(string? points)
    {
        var list = new List<IntPoint>();
        foreach (var part in (points ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var xy = part.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (xy.Length == 2 && int.TryParse(xy[0], out var x) && int.TryParse(xy[1], out var y)) list.Add(new IntPoint(x, y));
        }
        return list;
    }

    /// <summary>Whether each cell of a grid (row by row) lies within <paramref name="reach"/> cells, on either axis,
    /// of one of the given cells.</summary>
    public static bool[] Near(int columns, int rows, IEnumerable<IntPoint> of, int reach)
    {
        var near = new bool[columns * rows];
        Mark(near, columns, rows, of, reach);
        return near;
    }

    /// <summary>Marks the cells within <paramref name="reach"/> of the given ones in a grid's flags.</summary>
    public static void Mark(bool[] near, int columns, int rows, IEnumerable<IntPoint> of, int reach)
    {
        foreach (var c in of)
            for (var y = Math.Max(0, c.y - reach); y <= Math.Min(rows - 1, c.y + reach); y++)
                for (var x = Math.Max(0, c.x - reach); x <= Math.Min(columns - 1, c.x + reach); x++)
                    near[y * columns + x] = true;
    }

    /// <summary>The nearest of the given cells to one, on either axis (int.MaxValue without any).</summary>
    public static int CellsFrom(IntPoint cell, IEnumerable<IntPoint> of) =>
        of.Select(c => Math.Max(Math.Abs(c.x - cell.x), Math.Abs(c.y - cell.y))).DefaultIfEmpty(int.MaxValue).Min();

    /// <summary>
    /// How far every walkable cell is from a start over walkable cells (8 ways, a diagonal 1.41 steps, a step onto a
    /// <paramref name="costly"/> cell <see cref="NearCost"/> times that), with where each was reached from;
    /// unreached cells are infinite.
    /// </summary>
    private static (float[] Cost, int[] From) Spread(int columns, int rows, Func<int, int, bool> walkable, IntPoint start, bool[]? costly)
    {
        var cost = new float[columns * rows];
        var from = new int[columns * rows];
        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(from, -1);
        if (start.x < 0 || start.y < 0 || start.x >= columns || start.y >= rows) return (cost, from);
        var open = new PriorityQueue<int, float>();
        var s = start.y * columns + start.x;
        cost[s] = 0;
        open.Enqueue(s, 0);
        while (open.TryDequeue(out var i, out var c))
        {
            if (c > cost[i]) continue;
            int x = i % columns, y = i / columns;
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dy == 0) continue;
                    int nx = x + dx, ny = y + dy;
                    if (nx < 0 || ny < 0 || nx >= columns || ny >= rows || !walkable(nx, ny)) continue;
                    // a diagonal past a blocked corner is no step
                    if (dx != 0 && dy != 0 && (!walkable(x + dx, y) || !walkable(x, y + dy))) continue;
                    var n = ny * columns + nx;
                    var step = (dx != 0 && dy != 0 ? Diagonal : 1) * (costly is not null && costly[n] ? NearCost : 1);
                    if (c + step >= cost[n]) continue;
                    cost[n] = c + step;
                    from[n] = i;
                    open.Enqueue(n, c + step);
                }
        }
        return (cost, from);
    }

    /// <summary>
    /// The way from one cell to another (both ends included) that spends fewest steps on <paramref name="near"/>
    /// cells, the shortest of those; null when the goal is not reached.
    /// </summary>
    public static List<IntPoint>? WayClearOf(int columns, int rows, Func<int, int, bool> walkable, bool[] near, IntPoint from, IntPoint to)
    {
        if (to.x < 0 || to.y < 0 || to.x >= columns || to.y >= rows) return null;
        var (cost, back) = Spread(columns, rows, walkable, from, near);
        var at = to.y * columns + to.x;
        if (float.IsPositiveInfinity(cost[at])) return null;
        var way = new List<IntPoint>();
        for (; at >= 0; at = back[at]) way.Add(new IntPoint(at % columns, at / columns));
        way.Reverse();
        return way;
    }

    /// <summary>
    /// A cell to rest on: walkable, not <paramref name="unsafeCells"/>, reached from <paramref name="from"/>, more than
    /// <paramref name="keepOff"/> cells from <paramref name="toward"/>, with the fewest steps from there plus on to
    /// <paramref name="toward"/> (so that it lies on the way there), the nearer of those; null when there is none.
    /// </summary>
    public static IntPoint? RestCell(int columns, int rows, Func<int, int, bool> walkable, bool[] unsafeCells, IntPoint from, IntPoint toward, int keepOff)
    {
        var (here, _) = Spread(columns, rows, walkable, from, null);
        var (there, _) = Spread(columns, rows, walkable, toward, null);
        var best = -1;
        for (var i = 0; i < here.Length; i++)
        {
            if (unsafeCells[i] || float.IsPositiveInfinity(here[i]) || float.IsPositiveInfinity(there[i])) continue;
            if (Math.Max(Math.Abs(i % columns - toward.x), Math.Abs(i / columns - toward.y)) <= keepOff) continue;
            // a hundredth of a step's slack, so that cells along one straight way count as equals
            if (best < 0 || here[i] + there[i] < here[best] + there[best] - 0.01f
                || (here[i] + there[i] <= here[best] + there[best] + 0.01f && here[i] < here[best]))
                best = i;
        }
        return best < 0 ? null : new IntPoint(best % columns, best / columns);
    }

    /// <summary>Points along a way a walk goes by, one every <paramref name="every"/> cells, and its end.</summary>
    public static List<IntPoint> Waypoints(IReadOnlyList<IntPoint> way, int every)
    {
        var list = new List<IntPoint>();
        for (var i = every; i < way.Count - 1; i += every) list.Add(way[i]);
        if (way.Count > 0) list.Add(way[^1]);
        return list;
    }
}
