using tq.game.model;

namespace tq.game.model
{
    /// <summary>One point of a found path; paths begin with the destination.</summary>
    public sealed class WalkStep
    {
        /// <summary>The step's cell.</summary>
        public IntPoint pt;
        /// <summary>Facing in whole degrees of the leg leaving this point toward the next one of the walk.</summary>
        public int dir;
        /// <summary>Whether the step's cell carries the grid's see-through mark.</summary>
        public bool transparent;

        /// <summary>The step as "x:..,y:..,dir:..,transparent:..".</summary>
        public override string ToString() => "x:" + pt.x + ",y:" + pt.y + ",dir:" + dir + ",transparent:" + transparent;
    }

    /// <summary>One point of a <see cref="WalkPath"/>, read through the members of <see cref="WalkStep"/>.</summary>
    public readonly struct WalkPoint
    {
        public readonly IntPoint pt;
        public readonly int dir;
        public readonly bool transparent;

        public WalkPoint(IntPoint pt, int dir, bool transparent)
        {
            this.pt = pt;
            this.dir = dir;
            this.transparent = transparent;
        }
    }

    /// <summary>
    /// The path a finder found last, beginning with the destination. The finder owns it and fills it again at its
    /// next search, so a caller reads it before searching again and copies what it keeps (<see cref="ToSteps"/>).
    /// </summary>
    public sealed class WalkPath
    {
        private IntPoint[] _pts = [];
        private bool[] _transparent = [];
        private int[] _dir = [];
        private bool _hasDirs;

        /// <summary>Number of points.</summary>
        public int Count { get; private set; }

        public WalkPoint this[int i]
        {
            get
            {
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)i, (uint)Count, nameof(i));
                return new WalkPoint(_pts[i], _hasDirs ? _dir[i] : 0, _transparent[i]);
            }
        }

        /// <summary>The points as step objects of the caller's own.</summary>
        public List<WalkStep> ToSteps()
        {
            var steps = new List<WalkStep>(Count);
            for (var i = 0; i < Count; i++)
                steps.Add(new WalkStep { pt = _pts[i], dir = _hasDirs ? _dir[i] : 0, transparent = _transparent[i] });
            return steps;
        }

        internal Span<IntPoint> Points => _pts.AsSpan(0, Count);
        internal Span<bool> Transparent => _transparent.AsSpan(0, Count);

        /// <summary>Empties the path; the kept arrays are handed out to fill (<see cref="Grow"/>, then <see cref="Truncate"/>).</summary>
        internal (IntPoint[] Points, bool[] Transparent) Reset()
        {
            Count = 0;
            _hasDirs = false;
            return (_pts, _transparent);
        }

        /// <summary>Doubles the arrays, keeping what they hold; the path takes their length until truncated.</summary>
        internal (IntPoint[] Points, bool[] Transparent) Grow()
        {
            var size = (int)Math.Min(Math.Max(64L, _pts.Length * 2L), Array.MaxLength);
            Array.Resize(ref _pts, size);
            Array.Resize(ref _transparent, size);
            Count = size;
            return (_pts, _transparent);
        }

        /// <summary>Keeps the first <paramref name="count"/> points.</summary>
        internal void Truncate(int count) => Count = count;

        /// <summary>Leg directions, set after smoothing.</summary>
        internal Span<int> Dirs()
        {
            if (_dir.Length < _pts.Length) _dir = new int[_pts.Length];
            _hasDirs = true;
            return _dir.AsSpan(0, Count);
        }

        /// <summary>Lets go of the arrays (a new grid).</summary>
        internal void Release()
        {
            _pts = [];
            _transparent = [];
            _dir = [];
            Count = 0;
            _hasDirs = false;
        }
    }
}

namespace tq.game
{
    /// <summary>One cell as the A* search sees it; owned by the path finder's cache and shared between searches.</summary>
    public sealed class Node
    {
        public float f;
        public float g;
        public float h;
        public int x;
        public int y;
        /// <summary>The cell key; 64-bit so that grids of 1,024 rows or more keep distinct keys.</summary>
        public long index;
        /// <summary>0 untouched, 1 opened, 2 expanded by the search numbered <see cref="version"/>.</summary>
        public int status;
        public int version;
        public Node? parent;
        private readonly int _walkLevel;
        public bool transparent;

        public Node(int x, int y, int walkLevel, bool transparent, long id)
        {
            this.x = x;
            this.y = y;
            _walkLevel = walkLevel;
            this.transparent = transparent;
            index = id;
        }

        public int walkLevel => _walkLevel;

        public string toString() => "x:" + x + ",y:" + y + ",f:" + f + ",g:" + g + ",h:" + h + ",transparent:" + transparent;
        public override string ToString() => toString();
    }

    /// <summary>An optional hook over the grid: its nodes win over the cached ones, its level fills level-0 cells.</summary>
    public interface IPathFinderHelper
    {
        int getWalkLevel(int x, int y);
        Node? getNode(int x, int y);
    }

    /// <summary>The walk grid of the current map and its path finder.</summary>
    public interface IPathFinder
    {
        IntPoint findByDir(int fromX, int fromY, System.Numerics.Vector2 dir, int walkLevel, int minDist, int maxDis);
        List<WalkStep>? find(int startX, int startY, int endX, int endY, int walkLevel, bool useFloyd, Dictionary<string, List<WalkStep>>? midData);
        /// <summary>The same search as <see cref="find"/> into the finder's own path, refilled at its next search; null when there is none.</summary>
        WalkPath? FindPath(int startX, int startY, int endX, int endY, int walkLevel, bool useFloyd);
        int getWalkLevel(int x, int y);
        int mapWidth { get; }
        int mapHeight { get; }
        bool fillData(tq.util.ByteArray? data);
        void ClearDynamicStopInfo();
        void ChangeGridInfo(int gridX, int GridY, bool isCanMove);
        bool isTransparent(int x, int y);
        IntPoint getClosestAvailPoint(IntPoint from, int toX, int toY, int minDist, int maxDist, int walkLevel, bool checkBarriar);
        bool hasBarriar(int fromX, int fromY, int toX, int toY, int walkLevel, List<IntPoint>? points);
        bool hasBarriarPixel(int fromX, int fromY, int toX, int toY, int walkLevel);
        bool hasBarriarPixel2(int fromX, int fromY, int toX, int toY, int walkLevel);
        bool canWalk(int x, int y, int walkLevel);
        uint version { get; }
        Realm.Engine.Scene.SceneObject? GetTestMesh();
        float origin_x { get; }
        float origin_z { get; }
        void BindHelper(IPathFinderHelper helper);
        void UnbindHelper(IPathFinderHelper helper);
    }
}
