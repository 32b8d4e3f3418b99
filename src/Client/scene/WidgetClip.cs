using System.Globalization;
using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.util;

namespace tq.game
{
    /// <summary>
    /// Files the objects of up to eight groups into square cells and shows those within a window of cells round the
    /// viewer, hiding the one-cell ring just outside it. Only the window and its ring are visited when the viewer
    /// changes cell; a jump of <see cref="warningGridNum"/> cells or more hides everything first.
    /// </summary>
    public sealed class WidgetClip
    {
        public const int GROUPS = 8;
        public const int HideLayer = LayerUtil.LayerGameObjectHide;

        public sealed class gridNode
        {
            public readonly List<SceneObject>[] goList = NewLists();
        }

        public int gridSize;
        public Vector3 offset;
        public int lnSum, colSum;
        public readonly List<gridNode> gridList = new();
        public readonly List<SceneObject>[] gridArr = NewLists();
        public SceneObject?[] widgetGroup = new SceneObject?[GROUPS];
        public readonly int[] exploreArray = new int[GROUPS];
        public bool[] noClip = new bool[GROUPS], dynamicArray = new bool[GROUPS];
        public int warningGridNum = 5;
        public int prevLn = int.MaxValue, prevCol = int.MaxValue;
        public int startLn, startCol, endLn, endCol;

        private static List<SceneObject>[] NewLists()
        {
            var l = new List<SceneObject>[GROUPS];
            for (var i = 0; i < GROUPS; i++) l[i] = new List<SceneObject>();
            return l;
        }

        /// <summary>Cells along x and z from the corners (lt: smallest x, largest z; rb: largest x, smallest z).</summary>
        public void CreateGrid(Vector3 lt, Vector3 rb, int size, SceneObject?[] groups, int[] explore, bool[] noClipGroups, bool[] dynamic)
        {
            if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "cell size " + size + " is not positive");
            if (groups.Length < GROUPS || explore.Length < GROUPS || noClipGroups.Length < GROUPS || dynamic.Length < GROUPS)
                throw new ArgumentException("the visibility grid needs " + GROUPS + " entries for each group array");
            gridSize = size;
            noClip = noClipGroups;
            dynamicArray = dynamic;
            SetExplore(explore);
            var tuned = ClientRuntime.Current.Tables.Tuning("warningGridNum");
            warningGridNum = int.TryParse(tuned, NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ? w
                : throw new FormatException("tuning \"warningGridNum\" is missing or not a number (\"" + tuned + "\")");
            widgetGroup = groups;
            offset = new Vector3(lt.X, 0, rb.Z);
            lnSum = (int)(lt.Z - rb.Z) / gridSize + 1;
            colSum = (int)(rb.X - lt.X) / gridSize + 1;
            if ((long)lnSum * colSum > 1 << 22 || lnSum <= 0 || colSum <= 0)
                throw new ArgumentException("visibility grid of " + colSum + " x " + lnSum + " cells is not usable");
            gridList.Clear();
            for (var i = 0; i < lnSum * colSum; i++) gridList.Add(new gridNode());
            for (var g = 0; g < GROUPS; g++)
            {
                gridArr[g].Clear();
                if (!groups[g].IsAlive()) continue;
                try
                {
                    foreach (var child in groups[g]!.Transform.Children)
                    {
                        var go = child.SceneObject;
                        gridArr[g].Add(go);
                        var p = child.Position;
                        var col = (int)(p.X - offset.X) / gridSize;
                        var row = (int)(p.Z - offset.Z) / gridSize;
                        var index = col + row * colSum;
                        if (index < 0 || index >= gridList.Count || col < 0 || col >= colSum || row < 0 || row >= lnSum)
                        {
                            LoggerHelper.Debug("CreateGrid异常：" + go.Name);
                            continue;
                        }
                        gridList[index].goList[g].Add(go);
                        if (!noClip[g]) HideOne(g, go);
                    }
                }
                catch (InvalidOperationException e)
                {
                    LoggerHelper.Error(e.Message, false);
                }
            }
            prevLn = prevCol = int.MaxValue;
        }

        public void SetExplore(int[] explore)
        {
            if (explore.Length < GROUPS) throw new ArgumentException("the window sizes need " + GROUPS + " entries");
            Array.Copy(explore, exploreArray, GROUPS);
        }

        private bool Clipped(int g) => exploreArray[g] != 0 && widgetGroup[g].IsAlive() && !noClip[g];

        /// <summary>The viewer's frame: nothing while it stays in its cell.</summary>
        public void Refresh(Vector3 target)
        {
            var row = (int)(target.Z - offset.Z) / gridSize;
            var col = (int)(target.X - offset.X) / gridSize;
            if (row == prevLn && col == prevCol) return;
            // 64-bit: the first refresh measures from int.MaxValue
            if (prevLn != 0 && prevCol != 0 && (Math.Abs((long)row - prevLn) >= warningGridNum || Math.Abs((long)col - prevCol) >= warningGridNum))
                HideWarningMore();
            prevLn = row;
            prevCol = col;
            Show(row, col);
            Hide(row, col);
        }

        public void HideWarningMore()
        {
            for (var g = 0; g < GROUPS; g++)
                if (Clipped(g))
                    foreach (var go in gridArr[g]) HideOne(g, go);
        }

        public void Show(int row, int col)
        {
            for (var g = 0; g < GROUPS; g++)
            {
                if (!Clipped(g)) continue;
                var e = exploreArray[g];
                if (row - e < 0 || col - e < 0)
                {
                    foreach (var go in gridArr[g]) ShowOne(g, go);
                    continue;
                }
                startLn = row - e;
                endLn = Math.Min(row + e, lnSum - 1);
                startCol = col - e;
                endCol = Math.Min(col + e, colSum - 1);
                for (var r = startLn; r <= endLn; r++)
                    for (var c = startCol; c <= endCol; c++)
                        foreach (var go in gridList[c + r * colSum].goList[g]) ShowOne(g, go);
            }
        }

        public void Hide(int row, int col)
        {
            for (var g = 0; g < GROUPS; g++)
            {
                if (!Clipped(g)) continue;
                var e = exploreArray[g];
                startLn = row - e - 1;
                endLn = row + e + 1;
                startCol = col - e - 1;
                endCol = col + e + 1;
                for (var r = Math.Max(0, startLn); r <= Math.Min(endLn, lnSum - 1); r++)
                {
                    var edgeRow = r == startLn || r == endLn;
                    for (var c = Math.Max(0, startCol); c <= Math.Min(endCol, colSum - 1); c++)
                    {
                        if (!edgeRow && c != startCol && c != endCol) continue;
                        foreach (var go in gridList[c + r * colSum].goList[g]) HideOne(g, go);
                    }
                }
            }
        }

        public void ShowOrHideOneClip(bool isShow, int index)
        {
            if (!isShow || (uint)index >= GROUPS) return;
            foreach (var go in gridArr[index]) ShowOne(index, go);
        }

        private void HideOne(int g, SceneObject go)
        {
            if (!go.IsAlive()) return;
            if (dynamicArray[g])
            {
                if (!go.ActiveSelf) return;
                SetGoLodEnabled(go, false);
                go.SetActive(false);
            }
            else if (go.Layer != HideLayer)
            {
                SetGoLodEnabled(go, false);
                SetGoVisible(go, HideLayer);
            }
        }

        private void ShowOne(int g, SceneObject go)
        {
            if (!go.IsAlive()) return;
            if (dynamicArray[g])
            {
                if (go.ActiveSelf) return;
                SetGoLodEnabled(go, true);
                go.SetActive(true);
            }
            else if (go.Layer == HideLayer)
            {
                SetGoLodEnabled(go, true);
                SetGoVisible(go, go.Transform.Parent?.SceneObject.Layer ?? 0);
            }
        }

        /// <summary>
        /// Switches the object's level-of-detail group with its visibility. The engine draws every mesh at its one
        /// level and has no such groups, so this switches nothing; it stands where a hidden object would stop its
        /// level changes.
        /// </summary>
        public static void SetGoLodEnabled(SceneObject go, bool isShow) { }

        public static readonly Color GridLineColor = Color.White, WindowLineColor = new(1, 0, 0);

        /// <summary>
        /// A developer's view of the grid on the ground plane: every cell's outline, and in red the window of the first
        /// group round the cell (<paramref name="row"/>, <paramref name="col"/>) when that group has a window and an
        /// object. Drawn into <paramref name="gl"/>, else the current engine's immediate drawing.
        /// </summary>
        public void DrawGrid(int row, int col, ImmediateDraw? gl = null)
        {
            gl ??= Realm.Engine.Engine.Current?.Gl;
            if (gl is null || lnSum <= 0 || colSum <= 0) return;
            // every cell's outline: the lines between rows and between columns, each drawn once
            float x0 = offset.X, z0 = offset.Z, x1 = x0 + colSum * gridSize, z1 = z0 + lnSum * gridSize;
            gl.Color(GridLineColor);
            gl.Begin(ImmediateMode.Lines);
            for (var r = 0; r <= lnSum; r++)
            {
                gl.Vertex3(x0, 0, z0 + r * gridSize);
                gl.Vertex3(x1, 0, z0 + r * gridSize);
            }
            for (var c = 0; c <= colSum; c++)
            {
                gl.Vertex3(x0 + c * gridSize, 0, z0);
                gl.Vertex3(x0 + c * gridSize, 0, z1);
            }
            gl.End();
            var e = exploreArray[0];
            if (e == 0 || !widgetGroup[0].IsAlive()) return;
            float wx0 = x0 + (col - e) * gridSize, wx1 = x0 + (col + e + 1) * gridSize;
            float wz0 = z0 + (row - e) * gridSize, wz1 = z0 + (row + e + 1) * gridSize;
            gl.Path([new Vector3(wx0, 0, wz0), new Vector3(wx1, 0, wz0), new Vector3(wx1, 0, wz1), new Vector3(wx0, 0, wz1)], WindowLineColor, loop: true);
        }

        /// <summary>The object and all its descendants to a layer, depth first.</summary>
        public static void SetGoVisible(SceneObject go, int layer)
        {
            go.Layer = layer;
            var t = go.Transform;
            for (var i = 0; i < t.ChildCount; i++) SetGoVisible(t.GetChild(i).SceneObject, layer);
        }
    }

    /// <summary>
    /// The map scene's visibility grid: up to eight groups of decorations, built once the map's walk grid is in, and
    /// refreshed each frame round the viewer (the main player, or the cut-scene's first camera while one plays).
    /// </summary>
    public sealed class QuadTreeBuild : Behaviour
    {
        public SceneObject? lt, rb;
        public int gridSize = 8;
        public SceneObject?[] groupArray = new SceneObject?[WidgetClip.GROUPS];
        public bool[] dynamicArray = new bool[WidgetClip.GROUPS];
        public bool[] noClip = new bool[WidgetClip.GROUPS];
        public int[] quality1_ExploreSize = new int[WidgetClip.GROUPS], quality2_ExploreSize = new int[WidgetClip.GROUPS], quality3_ExploreSize = new int[WidgetClip.GROUPS];
        public WidgetClip? clip;
        public SceneObject? actor;
        public bool builded;
        /// <summary>The groups as a scene gives them; they fill the arrays when the grid is built.</summary>
        public List<SceneComponents.VisibilityGroup>? groups;
        private double qualityListenId = -1, buildListenId = -1, storyChangeListenId = -1;

        /// <summary>The viewer when no cut-scene camera is set: the main player's object.</summary>
        public Func<SceneObject?> MainPlayer = () => GameScene.HasInstance ? GameScene.Instance.actors.MainPlayerTransform?.SceneObject : null;
        public Func<int> QualityLevel = () => GameQualityCtrl.curQualityLevel;

        protected override void Start()
        {
            builded = false;
            qualityListenId = EventDispatcher.AddEventListener(SceneEventType.CHANGE_EXPLORE_BY_QUALITY, a => ChangeDisplayQuality(a is { Length: > 0 } && a[0] is int l ? l : 0));
            buildListenId = EventDispatcher.AddEventListener(GameScene.QUAD_TREE_BUILD, _ => Build());
            storyChangeListenId = EventDispatcher.AddEventListener(StoryEventType.STORY_RESET_SETTING, _ => OnStoryChange());
        }

        protected override void OnDestroy() => RemoveListener();

        public void RemoveListener()
        {
            if (qualityListenId >= 0) EventDispatcher.RemoveEventListener(SceneEventType.CHANGE_EXPLORE_BY_QUALITY, qualityListenId);
            if (buildListenId >= 0) EventDispatcher.RemoveEventListener(GameScene.QUAD_TREE_BUILD, buildListenId);
            if (storyChangeListenId >= 0) EventDispatcher.RemoveEventListener(StoryEventType.STORY_RESET_SETTING, storyChangeListenId);
            qualityListenId = buildListenId = storyChangeListenId = -1;
        }

        private int[]? Explore(int level) => level switch { 1 => quality1_ExploreSize, 2 => quality2_ExploreSize, 3 => quality3_ExploreSize, _ => null };

        /// <summary>A new grid over the groups; a build that cannot be made is logged and leaves nothing clipped.</summary>
        public void Build()
        {
            try
            {
                if (groups != null) SceneComponents.Apply(this, groups);
                var c = new WidgetClip();
                var explore = Explore(QualityLevel()) ?? throw new ArgumentException("quality level " + QualityLevel() + " has no window sizes");
                if (!lt.IsAlive() || !rb.IsAlive()) throw new ArgumentException("the grid's corner markers are missing");
                c.CreateGrid(lt!.Transform.Position, rb!.Transform.Position, gridSize, groupArray, explore, noClip, dynamicArray);
                clip = c;
                builded = true;
                LoggerHelper.Debug("visibility grid built: " + c.colSum + " x " + c.lnSum + " cells of " + gridSize + ", " + c.gridArr.Sum(l => l.Count) + " objects");
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                LoggerHelper.Error("visibility grid not built: " + e.Message, false);
            }
        }

        public void ChangeDisplayQuality(int level)
        {
            if (Explore(level) is not { } explore)
            {
                LoggerHelper.Warning("visibility grid: quality level " + level + " has no window sizes", false);
                return;
            }
            clip?.SetExplore(explore);
        }

        public void OnStoryChange() => actor = null;

        protected override void Update() => Step();

        /// <summary>One frame: picks the viewer when none is set and refreshes the grid round it.</summary>
        public void Step()
        {
            if (!builded || clip == null) return;
            if (story.StoryIsPlaying() && !actor.IsAlive()) actor = story.FirstCamera();
            if (!actor.IsAlive()) actor = MainPlayer();
            if (!actor.IsAlive()) return;
            clip.Refresh(actor!.Transform.Position);
        }

        private static class story
        {
            public static bool StoryIsPlaying() => scene.story.StoryController.IsPlaying;
            public static SceneObject? FirstCamera() => scene.story.StoryController.Instance.GetCameraGo();
        }
    }
}
