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

        // One search's state by cell index. A cell is seen (opened, or found blocked) while its stamp equals the
        // search's, and its status reads stamp × 2 + (expanded ? 1 : 0), so nothing is made or cleared per search.
        private byte[] _cells = [];
        private int[] _seen = [], _status = [], _parent = [];
        private float[] _g = [], _f = [];
        private int _stamp;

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
            _seen = new int[n];
            _status = new int[n];
            _parent = new int[n];
            _g = new float[n];
            _f = new float[n];
            TakeOpenList(n);
            _stamp = 0;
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
            var s = _status[x + y * _colNum];
            return s >> 1 == _stamp && _stamp > 0 ? (s & 1) + 1 : 0;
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
            count = 0;
            if (_gridData == null) return null;
            if (startX == endX && startY == endY) return new List<WalkStep>();
            if (GetIsIndynamicStop(endX, endY)) return null;
            if (++_stamp >= 1 << 29) RestartStamps();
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

            int rows = _rowNum, stamp = _stamp, opened = stamp * 2;
            int start = startX + startY * cols, goal = endX + endY * cols;
            var seen = _seen;
            var status = _status;
            var cells = _cells;
            var parent = _parent;
            var g = _g;
            var f = _f;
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
                    if (seen[i] == stamp) continue;
                    seen[i] = stamp;
                    if ((helper == null ? cells[i] & 0x7F : LevelAt(nx, ny, i)) >= walkLevel) continue;
                    var ng = cg + StepCost[k];
                    float h = custom == null ? Math.Abs(nx - endX) + Math.Abs(ny - endY) : custom(getNode(nx, ny)!, goalNode!);
                    g[i] = ng;
                    f[i] = ng + h;
                    parent[i] = cur;
                    Open(i, f);
                    status[i] = opened;
                }
                status[cur] = opened + 1;
                if (_top < 0)
                {
                    count = examined;
                    return null;
                }
                cur = Next();
                y = Math.DivRem(cur, cols, out x);
            }
            count = examined;
            var length = 1;
            for (var i = goal; i != start; i = parent[i]) length++;
            var path = new List<WalkStep>(length);
            for (var i = goal; ; i = parent[i])
            {
                var (px, py) = (i % cols, i / cols);
                path.Add(new WalkStep { pt = new IntPoint(px, py), transparent = helper == null ? (cells[i] & 0x80) != 0 : TransparentAt(px, py, i) });
                if (i == start) break;
            }
            if (midData != null) midData["orig"] = path;
            return useFloyd ? floyd(path, walkLevel, midData) : path;
        }

        private void RestartStamps()
        {
            Array.Clear(_seen);
            Array.Clear(_status);
            _stamp = 1;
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
        public List<WalkStep> floyd(List<WalkStep> path, int walkLevel, Dictionary<string, List<WalkStep>>? midData)
        {
            var pass = 0;
            while (path.Count > 2)
            {
                var next = new List<WalkStep>(path.Count) { path[0] };
                var anchor = path[0];
                var nothingDropped = true;
                for (var i = 1; i <= path.Count - 2; i++)
                {
                    if (hasBarriar(anchor.pt.x, anchor.pt.y, path[i + 1].pt.x, path[i + 1].pt.y, walkLevel, null))
                    {
                        next.Add(path[i]);
                        anchor = path[i];
                    }
                    else nothingDropped = false;
                }
                next.Add(path[^1]);
                if (midData != null) midData["retry_" + pass] = next;
                path = next;
                if (pass >= MAX_FLOYD - 1 || nothingDropped) break;
                pass++;
            }
            if (midData != null) midData["final"] = path;
            adjustDir(path);
            return path;
        }

        private static void adjustDir(List<WalkStep> path)
        {
            for (var i = path.Count - 1; i >= 1; i--)
                path[i].dir = tq.anim.DirectionType.calcDirection(new System.Numerics.Vector3(path[i].pt.x, 0, path[i].pt.y),
                    new System.Numerics.Vector3(path[i - 1].pt.x, 0, path[i - 1].pt.y));
            if (path.Count >= 2) path[0].dir = path[1].dir;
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
