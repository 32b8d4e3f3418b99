using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.util;

namespace tq.ui.ext
{
    /// <summary>
    /// Owns a set of tab buttons; switching one on loads its page once (a template of the "ui" tree) under
    /// <see cref="content"/> and tells the page's script it is shown, the page switched off hears it is hidden.
    /// </summary>
    public sealed class TabContainer : Behaviour
    {
        public RectTransform? content;
        public object? context;
        private readonly Dictionary<string, TabItem> pages = new(StringComparer.Ordinal);
        private readonly Dictionary<string, TabButton> buttons = new(StringComparer.Ordinal);
        private string? firstTab, currentTab;
        private bool started;

        public string? curTab => currentTab ?? firstTab;

        public void Register(TabButton button)
        {
            var name = button.SceneObject.Name;
            buttons[name] = button;
            if (firstTab is null && button.Transform.Parent is { } p && p.ChildCount > 0 && p.GetChild(0) == button.Transform) firstTab = name;
        }

        protected override void OnEnable()
        {
            if (started) return;
            started = true;
            if (firstTab is not null) ShowTab(firstTab);
        }

        public bool ShowTab(string tab)
        {
            if (!started)
            {
                firstTab = tab;
                return true;
            }
            if (!buttons.TryGetValue(tab, out var button)) return false;
            var toggle = button.GetComponent<Toggle>();
            if (toggle is not null) toggle.IsOn = true;
            OnTabChange(true, tab, button.prefab);
            return toggle is not null;
        }

        public void OnTabChange(bool on, string id, string prefab)
        {
            if (!on)
            {
                if (pages.TryGetValue(prefab, out var shown)) shown.OnTabSwitch(false, id, context);
                return;
            }
            currentTab = id;
            if (!pages.TryGetValue(prefab, out var page))
            {
                if (Load(prefab) is not { } made) return;
                pages[prefab] = page = made;
            }
            page.OnTabSwitch(true, id, context);
        }

        private TabItem? Load(string prefab)
        {
            var cut = prefab.LastIndexOf('/');
            var asset = cut > 0 ? prefab[(cut + 1)..] : prefab;
            var bundle = "prefab/" + prefab.ToLowerInvariant() + tq.res.BundleNames.Suffix;
            var parent = content?.Transform ?? Transform;
            if (ClientRuntime.Current.Ui.LoadTemplate(bundle, asset, parent) is not { } go)
            {
                LoggerHelper.Error("tab page " + prefab + " did not load from " + bundle);
                return null;
            }
            if (go.Transform.Parent != parent) go.Transform.SetParent(parent, false);
            if (go.GetComponent<TabItem>() is not { } item)
            {
                LoggerHelper.Error("tab page " + prefab + " has no TabItem: not kept");
                go.Destroy();
                return null;
            }
            item.Position();
            return item;
        }

        public SceneObject? GetTabGo(string tabName) => buttons.TryGetValue(tabName, out var b) ? b.SceneObject : null;
    }

    /// <summary>A tab's toggle: its page path and the container it reports to.</summary>
    public sealed class TabButton : Behaviour
    {
        public string prefab = "";
        public TabContainer? container;
        private bool subscribed;

        protected override void Awake()
        {
            if (container is not null) container.Register(this);
        }

        public void Bind(TabContainer c)
        {
            container = c;
            c.Register(this);
        }

        protected override void OnEnable()
        {
            if (subscribed || GetComponent<Toggle>() is not { } toggle) return;
            subscribed = true;
            toggle.OnValueChanged.AddListener(on => container?.OnTabChange(on, SceneObject.Name, prefab));
        }
    }

    /// <summary>A tab's page: placed at its anchor point, shown or hidden, its script told "OnTabOn"/"OnTabOff".</summary>
    public sealed class TabItem : Behaviour
    {
        public Vector3 anchorPos;

        public void Position()
        {
            if (GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(anchorPos.X, anchorPos.Y);
        }

        public void OnTabSwitch(bool on, string id, object? context)
        {
            SceneObject.SetActive(on);
            GetComponent<ScriptKit.LuaBehaviour>()?.CallMethod(on ? "OnTabOn" : "OnTabOff", id, context);
        }
    }

    /// <summary>A scroll view with a page size that changes nothing; it scrolls as the plain one.</summary>
    public sealed class PageScrollRect : ScrollRect
    {
        public float pageSize;
    }
}

/// <summary>
/// Snaps a scroll view's content so one child of its grid sits in the middle, horizontally or vertically: after a
/// drag the content glides to the nearest child, which the scripts hear through <see cref="onCenter"/>.
/// </summary>
public sealed class NewCenterOnChild : Behaviour, IDragHandler, IEndDragHandler
{
    public enum EScrollDirection { Horizontal = 0, Vertial = 1 }

    public delegate void OnCenterHandler(SceneObject centerChild, int index);

    /// <summary>The way the content scrolls (horizontal or vertical).</summary>
    public EScrollDirection direction;
    /// <summary>How fast the content glides to a child.</summary>
    public float centerSpeed = 9;
    /// <summary>Called with the child centred and its index.</summary>
    public OnCenterHandler? onCenter;
    private ScrollRect? scroll;
    private RectTransform? content;
    public readonly List<float> childrenPos = new();
    private float target;
    private bool centering;

    public bool IsCentering => centering;
    public float Target => target;

    protected override void Awake()
    {
        scroll = GetComponent<ScrollRect>();
        if (scroll is null)
        {
            Engine.Log.Error("CenterOnChild: No ScrollRect");
            return;
        }
        content = scroll.Content;
        scroll.MovementType = ScrollMovement.Unrestricted;
    }

    private int Axis => direction == EScrollDirection.Horizontal ? 0 : 1;

    /// <summary>Takes the children's places from the grid, ready to centre them.</summary>
    public void Initialize()
    {
        if (content?.SceneObject.GetComponent<GridLayoutGroup>() is not { } grid)
        {
            Engine.Log.Error("CenterOnChild: No GridLayoutGroup on the ScrollRect's content");
            return;
        }
        var view = scroll!.GetComponent<RectTransform>()!.Rect;
        float pos = direction == EScrollDirection.Horizontal ? view.Width * 0.5f - grid.CellSize.X * 0.5f : grid.CellSize.Y * 0.5f - view.Height * 0.5f;
        for (int i = 0; i < content.Transform.ChildCount; i++)
        {
            childrenPos.Add(pos);
            pos = direction == EScrollDirection.Horizontal ? pos - (grid.CellSize.X + grid.Spacing.X) : pos + (grid.CellSize.Y + grid.Spacing.Y);
        }
        centering = true;
    }

    private float Coordinate => content is null ? 0 : Axis == 0 ? content.Transform.LocalPosition.X : content.Transform.LocalPosition.Y;

    private void SetCoordinate(float v)
    {
        if (content is null) return;
        var p = content.Transform.LocalPosition;
        content.Transform.LocalPosition = Axis == 0 ? p with { X = v } : p with { Y = v };
    }

    /// <summary>Glides the content to the child at that index.</summary>
    public void ScrollTargetPos(int index)
    {
        if (index >= 0 && index < childrenPos.Count) SetCoordinate(childrenPos[index]);
    }

    protected override void Update()
    {
        if (!centering || content is null) return;
        var v = Coordinate + (target - Coordinate) * Math.Min(1, centerSpeed * (float)Engine.Time.DeltaTime);
        SetCoordinate(v);
        if (Math.Abs(v - target) < 0.01f) centering = false;
    }

    public void OnDrag(PointerEventData e) => centering = false;

    public void OnEndDrag(PointerEventData e)
    {
        centering = true;
        target = Nearest(Coordinate);
    }

    private float Nearest(float at)
    {
        if (childrenPos.Count == 0 || content is null) return target;
        int k = 0;
        for (int i = 1; i < childrenPos.Count; i++)
            if (Math.Abs(childrenPos[i] - at) < Math.Abs(childrenPos[k] - at)) k = i;
        if (k < content.Transform.ChildCount) onCenter?.Invoke(content.Transform.GetChild(k).SceneObject, k);
        return childrenPos[k];
    }
}

/// <summary>
/// A horizontal carousel over a grid: after a drag the content glides to the nearest child, and a short flick (at
/// least <see cref="dragDistance"/> of a cell) that would leave the same child moves one child in the drag's way.
/// </summary>
public sealed class CenterOnChild : Behaviour, IDragHandler, IEndDragHandler
{
    public delegate void OnCenterHandler(SceneObject centerChild, int index);

    /// <summary>How fast the content glides to a child.</summary>
    public float centerSpeed = 9;
    /// <summary>The share of a cell a short flick must cover to move one child on.</summary>
    public float dragDistance = 0.2f;
    /// <summary>Called with the child centred and its index.</summary>
    public OnCenterHandler? onCenter;
    private ScrollRect? scroll;
    private RectTransform? content;
    private GridLayoutGroup? grid;
    public readonly List<float> childrenPos = new();
    private float target;
    private bool centering;
    private Vector2 dragDir = new(1, 0);
    private Vector2 lastPointer;
    private float snapX;
    private int snapIndex;
    private Vector2 cell;

    public float Target => target;
    public bool IsCentering => centering;

    protected override void Awake()
    {
        scroll = GetComponent<ScrollRect>();
        if (scroll is null)
        {
            Engine.Log.Error("CenterOnChild: No ScrollRect");
            return;
        }
        content = scroll.Content;
        grid = content?.SceneObject.GetComponent<GridLayoutGroup>();
        if (grid is null)
        {
            Engine.Log.Error("CenterOnChild: No GridLayoutGroup on the ScrollRect's content");
            return;
        }
        scroll.MovementType = ScrollMovement.Elastic;
        RestPosition();
    }

    protected override void OnEnable() => RestPosition();

    /// <summary>Centres the child nearest the current position.</summary>
    public void RestPosition()
    {
        if (grid is null || content is null || scroll is null) return;
        childrenPos.Clear();
        var view = scroll.GetComponent<RectTransform>()!.Rect;
        float pos = view.Width * 0.5f - grid.CellSize.X * 0.5f;
        for (int i = 0; i < content.Transform.ChildCount; i++)
        {
            childrenPos.Add(pos);
            pos -= grid.CellSize.X + grid.Spacing.X;
        }
        cell = grid.CellSize;
    }

    protected override void Update()
    {
        if (!centering || content is null) return;
        var x = content.AnchoredPosition.X;
        x += (target - x) * Math.Min(1, centerSpeed * (float)Engine.Time.DeltaTime);
        content.AnchoredPosition = content.AnchoredPosition with { X = x };
        if (Math.Abs(x - target) < 0.05f) centering = false;
    }

    public void OnDrag(PointerEventData e)
    {
        centering = false;
        dragDir = e.Position.X > lastPointer.X ? new Vector2(-1, 0) : new Vector2(1, 0);
        lastPointer = e.Position;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (content is null || childrenPos.Count == 0) return;
        centering = true;
        target = Snap(content.AnchoredPosition.X);
    }

    /// <summary>The snap position for an anchored x, as a drag's end picks it (telling the scripts the child).</summary>
    public float Snap(float x)
    {
        int k = 0;
        for (int i = 1; i < childrenPos.Count; i++)
            if (Math.Abs(childrenPos[i] - x) < Math.Abs(childrenPos[k] - x)) k = i;
        if (cell.X > 0 && Math.Abs(Math.Abs(x) - Math.Abs(snapX)) / cell.X >= dragDistance && k == snapIndex)
        {
            k = dragDir.X < 0 ? Math.Max(0, k - 1) : Math.Min(childrenPos.Count - 1, k + 1);
            (snapX, snapIndex) = (x, k);
        }
        else if (k != snapIndex) (snapX, snapIndex) = (x, k);
        if (content is not null && k < content.Transform.ChildCount) onCenter?.Invoke(content.Transform.GetChild(k).SceneObject, k);
        return childrenPos[k];
    }

    /// <summary>The direction the last drag moved (as <see cref="OnDrag"/> records it).</summary>
    internal void SetDragDirection(Vector2 d) => dragDir = d;

    /// <summary>Records the content as resting on a child, as a finished snap leaves it.</summary>
    internal void RestAt(int index) => (snapX, snapIndex) = (childrenPos[index], index);

    /// <summary>Centres the child at that index.</summary>
    public void SetPosByIndex(int index)
    {
        if (childrenPos.Count == 0) return;
        index = Math.Clamp(index, 0, childrenPos.Count - 1);
        target = childrenPos[index];
        centering = true;
    }
}
