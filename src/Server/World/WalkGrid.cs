namespace Realm.Server.World;

/// <summary>
/// What the world needs of a map's walk grid: its size, where it lies and which cells can be walked. The content
/// builder's grid file is read into one of these; tests build their own.
/// </summary>
public interface IWalkGrid
{
    int Columns { get; }
    int Rows { get; }

    /// <summary>World position (metres, x and z) of cell (0,0)'s corner.</summary>
    float OriginX { get; }
    float OriginZ { get; }

    /// <summary>Edge of one cell in metres.</summary>
    float CellSize { get; }

    bool IsWalkable(int column, int row);

    /// <summary>Walk level of a cell (0 ground, higher for bridges and upper floors).</summary>
    int Level(int column, int row);

    bool IsWater(int column, int row);

    /// <summary>The grid's version, which the client checks against its own copy of the grid; 0 when it has none.</summary>
    uint Version => 0;
}

/// <summary>A grid held in memory: every cell walkable unless blocked. Used where a map ships no grid, and by tests.</summary>
public sealed class MemoryWalkGrid : IWalkGrid
{
    private readonly bool[] _blocked;
    private readonly bool[] _water;

    public MemoryWalkGrid(int columns, int rows, float cellSize = 0.5f, float originX = 0, float originZ = 0)
    {
        if (columns <= 0 || rows <= 0) throw new ArgumentOutOfRangeException(nameof(columns), "a walk grid needs at least one cell");
        Columns = columns;
        Rows = rows;
        CellSize = cellSize;
        OriginX = originX;
        OriginZ = originZ;
        _blocked = new bool[columns * rows];
        _water = new bool[columns * rows];
    }

    public int Columns { get; }
    public int Rows { get; }
    public float OriginX { get; }
    public float OriginZ { get; }
    public float CellSize { get; }

    public bool IsWalkable(int column, int row) => Inside(column, row) && !_blocked[row * Columns + column];

    public int Level(int column, int row) => 0;

    public bool IsWater(int column, int row) => Inside(column, row) && _water[row * Columns + column];

    /// <summary>Blocks the rectangle of cells from (c0,r0) to (c1,r1), both included.</summary>
    public MemoryWalkGrid Block(int c0, int r0, int c1, int r1)
    {
        for (var r = Math.Max(0, r0); r <= Math.Min(Rows - 1, r1); r++)
            for (var c = Math.Max(0, c0); c <= Math.Min(Columns - 1, c1); c++)
                _blocked[r * Columns + c] = true;
        return this;
    }

    private bool Inside(int c, int r) => (uint)c < (uint)Columns && (uint)r < (uint)Rows;
}

/// <summary>Paths and lines on a walk grid.</summary>
public static class GridPaths
{
    /// <summary>True when every cell the straight line from one cell to another crosses can be walked.</summary>
    public static bool LineWalkable(IWalkGrid grid, int c0, int r0, int c1, int r1)
    {
        int dc = Math.Abs(c1 - c0), dr = -Math.Abs(r1 - r0);
        int sc = c0 < c1 ? 1 : -1, sr = r0 < r1 ? 1 : -1, err = dc + dr;
        while (true)
        {
            if (!grid.IsWalkable(c0, r0)) return false;
            if (c0 == c1 && r0 == r1) return true;
            var e2 = 2 * err;
            if (e2 >= dr) { err += dr; c0 += sc; }
            if (e2 <= dc) { err += dc; r0 += sr; }
        }
    }

    private static readonly (int Dc, int Dr, int Cost)[] Steps =
        [(1, 0, 10), (-1, 0, 10), (0, 1, 10), (0, -1, 10), (1, 1, 14), (1, -1, 14), (-1, 1, 14), (-1, -1, 14)];

    /// <summary>
    /// A* over the 8-connected grid, diagonals only where both side cells are open (no corner cutting through a
    /// wall). Returns the cells after the start up to the goal, or null when the goal cannot be reached within
    /// <paramref name="maxNodes"/> expanded cells.
    /// </summary>
    public static List<(int C, int R)>? FindPath(IWalkGrid grid, (int C, int R) from, (int C, int R) to, int maxNodes = 4000)
    {
        if (!grid.IsWalkable(to.C, to.R)) return null;
        if (from == to) return [];
        var open = new PriorityQueue<(int C, int R), int>();
        var cost = new Dictionary<(int, int), int> { [from] = 0 };
        var parent = new Dictionary<(int, int), (int, int)>();
        open.Enqueue(from, H(from, to));
        var expanded = 0;
        while (open.TryDequeue(out var cur, out _))
        {
            if (cur == to) return Unwind(parent, from, to);
            if (++expanded > maxNodes) return null;
            var g = cost[cur];
            foreach (var (dc, dr, step) in Steps)
            {
                var next = (C: cur.C + dc, R: cur.R + dr);
                if (!grid.IsWalkable(next.C, next.R)) continue;
                if (dc != 0 && dr != 0 && (!grid.IsWalkable(cur.C + dc, cur.R) || !grid.IsWalkable(cur.C, cur.R + dr))) continue;
                var ng = g + step;
                if (cost.TryGetValue(next, out var old) && old <= ng) continue;
                cost[next] = ng;
                parent[next] = cur;
                open.Enqueue(next, ng + H(next, to));
            }
        }

        return null;
    }

    private static int H((int C, int R) a, (int C, int R) b)
    {
        int dx = Math.Abs(a.C - b.C), dy = Math.Abs(a.R - b.R);
        return 10 * Math.Max(dx, dy) + 4 * Math.Min(dx, dy);
    }

    private static List<(int C, int R)> Unwind(Dictionary<(int, int), (int, int)> parent, (int, int) from, (int, int) to)
    {
        var path = new List<(int C, int R)>();
        for (var c = to; c != from; c = parent[c]) path.Add(c);
        path.Reverse();
        return path;
    }
}

/// <summary>
/// A walk grid as the content builder writes it for a map: cells of level 0 are open ground, level 1 water (only a
/// swimmer passes), higher levels blocked for anyone on foot.
/// </summary>
public sealed class FileWalkGrid(Realm.Formats.Maps.WalkGridFile file) : IWalkGrid
{
    public const int WaterLevel = 1;

    public int Columns => file.Columns;
    public int Rows => file.Rows;
    public float OriginX => file.OriginX;
    public float OriginZ => file.OriginZ;
    public float CellSize => Realm.Formats.Maps.WalkGridFile.CellSize;
    public uint Version => file.Version;

    public bool IsWalkable(int column, int row) => file.CanWalk(column, row);

    public int Level(int column, int row) => Math.Max(0, file.GetLevel(column, row));

    public bool IsWater(int column, int row) => file.GetLevel(column, row) == WaterLevel;

    /// <summary>
    /// The grids of a folder of "&lt;tile&gt;.grid" files, by map id through the maps' tile ids, read once each. A map
    /// without a file, or whose file does not read, walks on an open grid, with one log line for the broken file.
    /// </summary>
    public static Func<int, IWalkGrid?> Folder(string dir, IReadOnlyDictionary<int, Realm.Formats.Tables.MapInfo> maps, Action<string> log)
    {
        var cache = new System.Collections.Concurrent.ConcurrentDictionary<int, IWalkGrid?>();
        return id => cache.GetOrAdd(id, _ =>
        {
            if (!maps.TryGetValue(id, out var map) || map.TileId.Length == 0) return null;
            var path = Path.Combine(dir, map.TileId + ".grid");
            if (!File.Exists(path)) return null;
            try
            {
                return new FileWalkGrid(Realm.Formats.Maps.WalkGridFile.Read(File.ReadAllBytes(path)));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or FormatException)
            {
                log("world: walk grid " + path + " refused (" + e.Message + "); map " + id + " walks on an open grid");
                return null;
            }
        });
    }
}
