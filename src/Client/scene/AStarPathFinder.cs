using System.Buffers.Binary;
using tq.game.model;
using tq.util;

namespace tq.game
{
    /// <summary>
    /// The walk grid of the current map and its eight-neighbour A* search. The search's results are fixed by the
    /// server's and the scripts' expectations (neighbour order, tie order of the open list, no re-costing of opened
    /// nodes), so its paths are not always the shortest and must stay exactly as they are.
    /// </summary>
    public sealed partial class AStarPathFinder : IPathFinder
    {
        public const float COST_DIAGONAL = 1.4142135f;
        public const float COST_STRAIGHT = 1f;
        public const int MAX_FLOYD = 3;
        public const int MAX_STEP = 50;
        public const int INSIDE_GRID_COL_NUM = 64;
        /// <summary>What a dynamic stop reads as.</summary>
        public const int DYNAMIC_STOP_LEVEL = 10;

        private static readonly Func<Node, Node, float> Manhattan = (a, b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y);

        private byte[]? _gridData;
        private Node?[] _nodes = [];
        private int _colNum, _rowNum;
        private float _origin_x, _origin_z;
        private uint _version;
        private IPathFinderHelper? mHelper;
        private readonly HashSet<(int, int)> _dynamicStopInfo = new();

        // One search's state by cell index. A cell's mark reads stamp × 4 + its state in the search of that stamp
        // (Seen...Expanded below), so nothing is made or cleared per search, and one test of the mark tells whether
        // this search has seen the cell. The search's f of an open cell lives in the open list alone.
        private const int ExpandedUnseen = 0, SeenBlocked = 1, Opened = 2, Expanded = 3;
        private byte[] _cells = [];
        private int[] _mark = [], _parent = [];
        private float[] _g = [];
        // the number of the current search, the stamp its marks carry: raised by each search past its early checks,
        // it starts again with a new grid's marks and before a mark's room for it runs out
        private int _findVer;
        // the last search's path, refilled by the next one, and the smoothing's index scratch
        private readonly WalkPath _path = new();
        private int[] _from = [];

        public Func<Node, Node, float> heuristic = Manhattan;
        /// <summary>Neighbour examinations made by the last search.</summary>
        public int count;
        /// <summary>Why the last grid was refused; empty after a grid was taken.</summary>
        public string lastError = "";

        /// <summary>The grid's number of columns.</summary>
        public int mapWidth => _colNum;
        /// <summary>The grid's number of rows.</summary>
        public int mapHeight => _rowNum;
        /// <summary>The version of the loaded grid data.</summary>
        public uint version => _version;
        /// <summary>The world x of the grid's first cell.</summary>
        public float origin_x => _origin_x;
        /// <summary>The world z of the grid's first cell.</summary>
        public float origin_z => _origin_z;
        internal bool HasGrid => _gridData != null;

        /// <summary>
        /// Takes a grid file. The header is checked in 64-bit arithmetic before anything is stored, and a refused file
        /// leaves the previous grid whole (header, cells and cache).
        /// </summary>
        public bool fillData(ByteArray? data)
        {
            if (data == null)
            {
                _gridData = null;
                _nodes = [];
                _path.Release();
                lastError = "";
                return true;
            }
            var buf = data.getBuffer();
            var start = data.position;
            var avail = Math.Max(0, data.end - start);
            if (avail < 24)
            {
                lastError = "walk grid holds " + avail + " bytes, shorter than its 24-byte header";
                LoggerHelper.Error("invalid  tile data size:" + avail + ",header", false);
                return false;
            }
            var h = buf.AsSpan(start, 24);
            var ver = BinaryPrimitives.ReadUInt32LittleEndian(h[4..]);
            var cols = BinaryPrimitives.ReadInt32LittleEndian(h[8..]);
            var rows = BinaryPrimitives.ReadInt32LittleEndian(h[12..]);
            var ox = BinaryPrimitives.ReadSingleLittleEndian(h[16..]);
            var oz = BinaryPrimitives.ReadSingleLittleEndian(h[20..]);
            long left = avail - 24;
            long need = (long)cols * rows * 2;
            if (cols <= 0 || rows <= 0 || need > int.MaxValue || need > left || !float.IsFinite(ox) || !float.IsFinite(oz))
            {
                lastError = cols <= 0 || rows <= 0 || need > int.MaxValue
                    ? "walk grid size " + cols + " x " + rows + " is not usable"
                    : need > left ? "walk grid of " + cols + " x " + rows + " cells needs " + need + " cell bytes, the file holds " + left
                    : "walk grid origin is not a finite number";
                LoggerHelper.Error("invalid  tile data size:" + left + "," + cols + "," + rows, false);
                return false;
            }
            var cells = buf.AsSpan(start + 24, (int)left).ToArray();
            var n = cols * rows;
            _version = ver;
            _colNum = cols;
            _rowNum = rows;
            _origin_x = ox;
            _origin_z = oz;
            _gridData = cells;
            _nodes = new Node?[n];
            _cells = new byte[n];
            for (var i = 0; i < n; i++) _cells[i] = cells[i * 2];
            _mark = new int[n];
            _parent = new int[n];
            _g = new float[n];
            TakeOpenList(n);
            _path.Release();
            _findVer = 0;
            lastError = "";
            _editGridData = null;
            return true;
        }

        /// <summary>The cell key: y + x × 1024 below 1,024 rows, widened past it so that keys stay distinct.</summary>
        public long CellKey(int x, int y) => y + (long)x * Math.Max(1024, _rowNum);

        private bool Inside(int x, int y) => _gridData != null && (uint)x < (uint)_colNum && (uint)y < (uint)_rowNum;

        private int OwnLevel(int x, int y) => Inside(x, y) ? _gridData![(x + y * _colNum) * 2] & 0x7F : -1;

        /// <summary>The cell's walk level (the blocked-for-a-while level when so marked, -1 off the grid).</summary>
        public int getWalkLevel(int x, int y)
        {
            if (_dynamicStopInfo.Count > 0 && _dynamicStopInfo.Contains((x, y))) return DYNAMIC_STOP_LEVEL;
            var l = OwnLevel(x, y);
            if (l != 0) return l;
            return mHelper?.getWalkLevel(x, y) ?? 0;
        }

        /// <summary>Whether the cell carries the grid's see-through mark.</summary>
        public bool isTransparent(int x, int y) => Inside(x, y) && (_gridData![(x + y * _colNum) * 2] & 0x80) != 0;

        /// <summary>Whether the cell's walk level is below the given one.</summary>
        public bool canWalk(int x, int y, int walkLevel)
        {
            var l = getWalkLevel(x, y);
            return l < walkLevel && l != -1;
        }

        /// <summary>Whether the cell is blocked for a while.</summary>
        public bool GetIsIndynamicStop(int x, int y) => _dynamicStopInfo.Count > 0 && _dynamicStopInfo.Contains((x, y));

        /// <summary>Blocks a cell for a while, or frees it again.</summary>
        public void ChangeGridInfo(int gridX, int GridY, bool isCanMove)
        {
            if (isCanMove) _dynamicStopInfo.Remove((gridX, GridY));
            else _dynamicStopInfo.Add((gridX, GridY));
        }

        /// <summary>Frees every cell blocked for a while.</summary>
        public void ClearDynamicStopInfo() => _dynamicStopInfo.Clear();

        /// <summary>The cell's state in the last search (0: not reached).</summary>
        public int getStatus(int x, int y)
        {
            if (!Inside(x, y)) return 0;
            var m = _mark[x + y * _colNum];
            if (_findVer == 0 || m >> 2 != _findVer) return 0;
            return (m & 3) switch { Opened => 1, Expanded or ExpandedUnseen => 2, _ => 0 };
        }

        public Node? getNode(int x, int y)
        {
            if (!Inside(x, y)) return null;
            if (mHelper?.getNode(x, y) is { } helped) return helped;
            var i = x + y * _colNum;
            var n = _nodes[i];
            if (n != null) return n;
            var b = _gridData![i * 2];
            return _nodes[i] = new Node(x, y, b & 0x7F, (b & 0x80) != 0, CellKey(x, y));
        }

        public void BindHelper(IPathFinderHelper helper) => mHelper = helper;

        public void UnbindHelper(IPathFinderHelper helper)
        {
            if (ReferenceEquals(mHelper, helper)) mHelper = null;
        }

        private static readonly int[] StepX = [-1, 1, -1, 1, -1, 0, 0, 1];
        private static readonly int[] StepY = [1, -1, -1, 1, 0, -1, 1, 0];
        private static readonly float[] StepCost = [COST_DIAGONAL, COST_DIAGONAL, COST_DIAGONAL, COST_DIAGONAL, COST_STRAIGHT, COST_STRAIGHT, COST_STRAIGHT, COST_STRAIGHT];

        // A cell's level and see-through bit: the helper's node wins over the grid's byte.
        private int LevelAt(int x, int y, int i) => mHelper?.getNode(x, y) is { } h ? h.walkLevel : _cells[i] & 0x7F;

        private bool TransparentAt(int x, int y, int i) => mHelper?.getNode(x, y) is { } h ? h.transparent : (_cells[i] & 0x80) != 0;

        /// <summary>The walk from one cell to another below a walk level (to the nearest walkable cell by a blocked goal), an empty list when they are the same, nil when there is none.</summary>
        public List<WalkStep>? find(int startX, int startY, int endX, int endY, int walkLevel, bool useFloyd, Dictionary<string, List<WalkStep>>? midData)
        {
            var found = FindPath(startX, startY, endX, endY, walkLevel, false);
            if (found == null) return null;
            var path = found.ToSteps();
            if (path.Count == 0) return path;
            if (midData != null) midData["orig"] = path;
            return useFloyd ? floyd(path, walkLevel, midData) : path;
        }

        /// <summary>
        /// The search of <see cref="find"/> into this finder's own path, which its next search fills again: callers
        /// that keep the steps copy them. Empty when start and end are the same, null when there is no walk.
        /// </summary>
        public WalkPath? FindPath(int startX, int startY, int endX, int endY, int walkLevel, bool useFloyd)
        {
            count = 0;
            if (_gridData == null) return null;
            if (startX == endX && startY == endY)
            {
                _path.Reset();
                return _path;
            }
            if (GetIsIndynamicStop(endX, endY)) return null;
            if (++_findVer >= 1 << 29) RestartStamps();
            var cols = _colNum;
            if (!Inside(startX, startY) || LevelAt(startX, startY, startX + startY * cols) >= walkLevel) return null;
            if (!Inside(endX, endY)) return null;
            if (LevelAt(endX, endY, endX + endY * cols) >= walkLevel)
            {
                Node? found = null;
                for (var r = 1; r < MAX_STEP && found == null; r++) found = getWalkableNode(endX, endY, r, walkLevel);
                if (found == null)
                {
                    LoggerHelper.Warning("step more than :" + MAX_STEP, false);
                    return null;
                }
                endX = found.x;
                endY = found.y;
            }
            if (startX == endX && startY == endY) return null;

            int rows = _rowNum, stamp = _findVer * 4;
            int start = startX + startY * cols, goal = endX + endY * cols;
            var mark = _mark;
            var cells = _cells;
            var parent = _parent;
            var g = _g;
            var helper = mHelper;
            var dynamic = _dynamicStopInfo.Count > 0;
            // a heuristic of the caller's own is asked about nodes, as it always was
            var custom = ReferenceEquals(heuristic, Manhattan) ? null : heuristic;
            var goalNode = custom == null ? null : getNode(endX, endY);
            if (custom != null) custom(getNode(startX, startY)!, goalNode!);
            ResetOpenList();
            var examined = 0;
            g[start] = 0;
            // The start is neither seen nor closed at first, so a neighbour may open it again: that is the search's rule.
            int cur = start, x = startX, y = startY;
            while (cur != goal)
            {
                var curStop = dynamic && (GetIsIndynamicStop(x, y) || GetIsIndynamicStop(endX, endY));
                var cg = g[cur];
                for (var k = 0; k < 8; k++)
                {
                    examined++;
                    int nx = x + StepX[k], ny = y + StepY[k];
                    if ((uint)nx >= (uint)cols || (uint)ny >= (uint)rows) continue;
                    if (dynamic && (curStop || GetIsIndynamicStop(nx, ny))) continue;
                    var i = nx + ny * cols;
                    if (mark[i] > stamp) continue;
                    if ((helper == null ? cells[i] & 0x7F : LevelAt(nx, ny, i)) >= walkLevel)
                    {
                        mark[i] = stamp + SeenBlocked;
                        continue;
                    }
                    var ng = cg + StepCost[k];
                    float h = custom == null ? Math.Abs(nx - endX) + Math.Abs(ny - endY) : custom(getNode(nx, ny)!, goalNode!);
                    g[i] = ng;
                    parent[i] = cur;
                    Open(i, ng + h);
                    mark[i] = stamp + Opened;
                }
                // the start, expanded before anything saw it, stays open to its neighbours
                mark[cur] = cur != start || mark[cur] > stamp ? stamp + Expanded : stamp + ExpandedUnseen;
                if (_top < 0)
                {
                    count = examined;
                    return null;
                }
                cur = Next();
                y = Math.DivRem(cur, cols, out x);
            }
            count = examined;
            // from the goal back along the parents, the arrays grown as they fill (no walk first to count them)
            var (pts, see) = _path.Reset();
            var at = 0;
            for (var i = goal; ; i = parent[i])
            {
                if (at == pts.Length) (pts, see) = _path.Grow();
                var py = Math.DivRem(i, cols, out var px);
                pts[at] = new IntPoint(px, py);
                see[at++] = helper == null ? (cells[i] & 0x80) != 0 : TransparentAt(px, py, i);
                if (i == start) break;
            }
            _path.Truncate(at);
            if (useFloyd) Smooth(_path, walkLevel);
            return _path;
        }

        /// <summary><see cref="floyd"/> in place on the finder's own path.</summary>
        private void Smooth(WalkPath path, int walkLevel)
        {
            var pts = path.Points;
            var n = pts.Length;
            if (_from.Length < n) _from = new int[Math.Max(n, _from.Length * 2)];
            var from = _from.AsSpan(0, n);
            for (var i = 0; i < n; i++) from[i] = i;
            for (var pass = 0; pass < MAX_FLOYD && n > 2; pass++)
            {
                var kept = SmoothPass(pts[..n], from, walkLevel);
                var dropped = kept < n;
                n = kept;
                if (!dropped) break;
            }
            // the kept points' indices only grow, so the marks move forward in place
            var see = path.Transparent;
            for (var j = 0; j < n; j++) see[j] = see[from[j]];
            path.Truncate(n);
            pts = path.Points;
            adjustDir(pts, path.Dirs());
        }

        /// <summary>
        /// One smoothing pass over a path of three or more points: the ends stay, and a point between stays when the
        /// straight line from the last point kept to the one after it is blocked. The kept points move to the front
        /// (with their origins in <paramref name="from"/>); returns how many there are.
        /// </summary>
        private int SmoothPass(Span<IntPoint> pts, Span<int> from, int walkLevel)
        {
            var n = pts.Length;
            var kept = 1;
            var anchor = pts[0];
            for (var i = 1; i <= n - 2; i++)
            {
                if (!hasBarriar(anchor.x, anchor.y, pts[i + 1].x, pts[i + 1].y, walkLevel, null)) continue;
                anchor = pts[i];
                pts[kept] = anchor;
                from[kept++] = from[i];
            }
            pts[kept] = pts[n - 1];
            from[kept++] = from[n - 1];
            return kept;
        }

        private static int LegDir(IntPoint at, IntPoint previous) =>
            tq.anim.DirectionType.calcDirection(new System.Numerics.Vector3(at.x, 0, at.y), new System.Numerics.Vector3(previous.x, 0, previous.y));

        /// <summary>
        /// Each point's facing toward the point before it (the path runs from its destination), the first point
        /// taking the second's: the walker faces along the leg it walks.
        /// </summary>
        public static void adjustDir(List<WalkStep> path)
        {
            for (var i = path.Count - 1; i >= 1; i--) path[i].dir = LegDir(path[i].pt, path[i - 1].pt);
            if (path.Count >= 2) path[0].dir = path[1].dir;
        }

        /// <summary><see cref="adjustDir(List{WalkStep})"/> over the finder's own path.</summary>
        private static void adjustDir(ReadOnlySpan<IntPoint> pts, Span<int> dirs)
        {
            for (var i = pts.Length - 1; i >= 1; i--) dirs[i] = LegDir(pts[i], pts[i - 1]);
            if (pts.Length >= 2) dirs[0] = dirs[1];
        }

        private void RestartStamps()
        {
            Array.Clear(_mark);
            _findVer = 1;
        }

        /// <summary>The first free cell of ring r around (x, y): top row, bottom row, left column, right column.</summary>
        public Node? getWalkableNode(int x, int y, int radius, int walkLevel)
        {
            for (var c = x - radius; c <= x + radius; c++)
                if (getNode(c, y - radius) is { } n && n.walkLevel < walkLevel) return n;
            for (var c = x - radius; c <= x + radius; c++)
                if (getNode(c, y + radius) is { } n && n.walkLevel < walkLevel) return n;
            for (var r = y - radius; r <= y + radius; r++)
                if (getNode(x - radius, r) is { } n && n.walkLevel < walkLevel) return n;
            for (var r = y - radius; r <= y + radius; r++)
                if (getNode(x + radius, r) is { } n && n.walkLevel < walkLevel) return n;
            return null;
        }

        private static List<WalkStep> buildPath(Node dest, Node first)
        {
            var path = new List<WalkStep>();
            for (Node? n = dest; n != null; n = ReferenceEquals(n, first) ? null : n.parent)
                path.Add(new WalkStep { pt = new IntPoint(n.x, n.y), transparent = n.transparent });
            return path;
        }

        /// <summary>Whether this very node object is in the list.</summary>
        public static bool contain(Node node, List<Node> list)
        {
            foreach (var n in list)
                if (ReferenceEquals(n, node)) return true;
            return false;
        }

        /// <summary>Whether the three steps' cells lie on one line (the cross product of their differences is 0).</summary>
        public static bool inLine(WalkStep a, WalkStep b, WalkStep c) =>
            (long)(b.pt.x - a.pt.x) * (c.pt.y - a.pt.y) - (long)(b.pt.y - a.pt.y) * (c.pt.x - a.pt.x) == 0;

        /// <summary>Removes and returns the node of the smallest f, the first such in list order; none for an empty list.</summary>
        public static Node? getMinNode(List<Node> list)
        {
            if (list.Count == 0) return null;
            var at = 0;
            for (var i = 1; i < list.Count; i++)
                if (list[i].f < list[at].f) at = i;
            var n = list[at];
            list.RemoveAt(at);
            return n;
        }

        /// <summary>Drops the points a straight line can skip, at most three passes, then sets the leg directions.</summary>
        /// <remarks>The steps kept are the caller's own objects; each pass makes a new list.</remarks>
        public List<WalkStep> floyd(List<WalkStep> path, int walkLevel, Dictionary<string, List<WalkStep>>? midData)
        {
            if (path.Count > 2)
            {
                var steps = path;
                var n = steps.Count;
                var pts = new IntPoint[n];
                var from = new int[n];
                for (var i = 0; i < n; i++)
                {
                    pts[i] = steps[i].pt;
                    from[i] = i;
                }
                for (var pass = 0; pass < MAX_FLOYD && n > 2; pass++)
                {
                    var kept = SmoothPass(pts.AsSpan(0, n), from, walkLevel);
                    var dropped = kept < n;
                    n = kept;
                    path = new List<WalkStep>(n);
                    for (var j = 0; j < n; j++) path.Add(steps[from[j]]);
                    if (midData != null) midData["retry_" + pass] = path;
                    if (!dropped) break;
                }
            }
            if (midData != null) midData["final"] = path;
            adjustDir(path);
            return path;
        }

        /// <summary>Whether the segment between two cell centres crosses a cell blocking the walker (ends excluded).</summary>
        public bool hasBarriar(int fromX, int fromY, int toX, int toY, int walkLevel, List<IntPoint>? points)
        {
            var sx = toX < fromX ? -1 : 1;
            var sy = toY < fromY ? -1 : 1;
            long bigX = Math.Abs((long)toX - fromX), bigY = Math.Abs((long)toY - fromY);
            long nx = bigX, ny = bigY;
            int kx = 0, ky = 0;
            while (true)
            {
                var a = bigY * (2L * kx + 1);
                var b = bigX * (2L * ky + 1);
                if (a < b) { kx++; nx--; }
                else if (a > b) { ky++; ny--; }
                else if (getWalkLevel(fromX + kx * sx + sx, fromY + ky * sy) < walkLevel) { kx++; nx--; }
                else if (getWalkLevel(fromX + kx * sx, fromY + ky * sy + sy) >= walkLevel) return true;
                else { ky++; ny--; }
                if (nx < 0 || ny < 0) return false;
                if (nx == 0 && ny == 0) return false;
                int cx = fromX + kx * sx, cy = fromY + ky * sy;
                points?.Add(new IntPoint(cx, cy));
                if (getWalkLevel(cx, cy) >= walkLevel) return true;
            }
        }
    }
}
