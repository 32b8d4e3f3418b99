/*
 * Shows a long data list through a small pool of item objects, working out each item's data index
 * from its position in the content instead of storing it. Create binds the scroll view; the first
 * RePosition collects the pool, and each one sizes the content, sets the scroll position and then
 * places and fills the items. From then on scroll events reach OnScroll, which moves far items by
 * a whole pool span and refills those it moved. With easing on, a position request only records a
 * target, which Update approaches frame by frame. Set the arrangement, cell size and line length
 * before the first layout, since the pool is shaped by them.
 */
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Scene;
using Realm.Engine.UI;

/// <summary>
/// A recycling grid on a scroll view's content: a fixed pool of item objects (the content's children at the first
/// layout) shows any number of data entries; items that leave the view by more than half the pool's span jump to the
/// other end and are filled again through <see cref="onInitializeItem"/>. Main thread.
/// </summary>
public sealed class GridAndLoop : Behaviour
{
    /// <summary>
    /// Which way one line of the grid fills: a row of items (Horizontal, scrolling down) or a column (Vertical,
    /// scrolling across).
    /// </summary>
    public enum ArrangeType { Horizontal = 0, Vertical = 1 }

    /// <summary>
    /// wrapIndex is the item's place in the pool and stays the same as the item is reused;
    /// realIndex is the data entry, which changes each time the item jumps.
    /// </summary>
    public delegate void OnInitializeItem(SceneObject item, int wrapIndex, int realIndex);
    public delegate void OnWrapList();
    public delegate void ItemUpdate(SceneObject item, int wrapIndex, int realIndex);

    public const string PoolShortMessage = "可复用Item数量不足";

    public bool isInitOnStart = true;
    /// <summary>Whether scrolling to the selection puts it in the middle of the view.</summary>
    public bool ScrollToCenterOnSelected;
    /// <summary>Whether scroll position changes are eased over frames.</summary>
    public bool EasyAnimation;
    /// <summary>How fast an eased scroll advances, per second.</summary>
    public float EasySpeed = 0.05f;
    public float minimum = -1, maximum = 1;
    /// <summary>The width (cell_x) and height (cell_y) of one cell.</summary>
    public int cell_x = 100, cell_y = 100;
    /// <summary>Whether lines fill as rows (Horizontal) or columns (Vertical).</summary>
    public ArrangeType arrangeType = ArrangeType.Horizontal;
    /// <summary>Items per line.</summary>
    public int ConstraintCount;
    /// <summary>Called with an item, its pool place and the data index it must show.</summary>
    public OnInitializeItem? onInitializeItem;
    /// <summary>Called before items move on each scroll change.</summary>
    public OnWrapList? onWrapList;

    private int _dataNum;
    private RectTransform? _content;
    private ScrollRect? _scroll;
    private RectTransform? _scrollRect;
    /// <summary>
    /// Copied from arrangeType when the pool is collected and not updated afterwards. Code below
    /// reads both, so they must agree: choose the arrangement before the first layout.
    /// </summary>
    private bool _horizontal;
    private readonly List<RectTransform> _pool = new();
    /// <summary>
    /// Half the pool's length along the scroll direction, in content units, set by PoolShape. An
    /// item further than this from the view's centre is moved by twice this value.
    /// </summary>
    private float _extents;
    /// <summary>
    /// Read from the scroll view's rect in CollectPool and AddItem; the scroll range and the
    /// visible rectangle are both worked out from it.
    /// </summary>
    private Vector2 _viewSize;
    private Vector2 _startOffset;
    private bool _created, _laidOut, _poolCollected;
    /// <summary>
    /// Any negative value means no selection; ScrollToSelection then keeps the current target.
    /// </summary>
    private int _selected = -1;
    /// <summary>
    /// The wanted scroll position, 0 at the start and 1 at the end, clamped in ApplyEase.
    /// </summary>
    private float _target;
    /// <summary>
    /// datarows and datacols are the size of the whole data grid in lines and items per line;
    /// _reuse is how many pool items take part, the smaller of the pool and the data count.
    /// </summary>
    private int datarows, datacols, _reuse;
    private int _lowest;
    // Each grid eases with its own fraction: a shared one let two easing grids advance one another.
    private float _t;
    private bool _easing;
    private Action<Vector2>? _onScroll;

    /// <summary>The number of data entries; the next position request lays the grid out anew.</summary>
    public int dataNum
    {
        get => _dataNum;
        // Nothing is compared, so assigning the same number also calls for a new layout. Valid
        // uses the new count at once, while the content size and _reuse wait for RePosition.
        set { _dataNum = value; _laidOut = false; _fillTold = false; }
    }

    private bool _fillTold;

    /// <summary>
    /// Runs the callback for one item. An exception that ListFill.Failed accepts is reported and
    /// ends here, so the calling loop goes on to place the remaining items; others pass through to
    /// the caller.
    /// </summary>
    private void Fill(SceneObject item, int pool, int index)
    {
        if (onInitializeItem is not { } fill) return;
        try
        {
            fill(item, pool, index);
        }
        catch (Exception e) when (ListFill.Failed(e))
        {
            ListFill.Tell(Name, index, ref _fillTold, e);
        }
    }

    /// <summary>The grid's content rect.</summary>
    public RectTransform? CurrentRTrans => _content;
    /// <summary>The grid's scroll view.</summary>
    public ScrollRect? CurrentScrollRect => _scroll;
    public int selectedIndex => _selected;
    public int PoolCount => _pool.Count;
    public float TargetEase => _target;
    public bool IsEasing => _easing;
    public bool IsLaidOut => _laidOut;

    protected override void Awake() => Create();

    /// <summary>
    /// Runs once, from Awake or from the first call that needs the scroll view, whichever comes
    /// first. The flag is set before the lookup, so a grid that finds no scroll view does not
    /// search again.
    /// </summary>
    private void Create()
    {
        if (_created) return;
        _created = true;
        _content = GetComponent<RectTransform>();
        _scroll = GetComponentInParent<ScrollRect>(true);
        if (_scroll is null) return;
        _scrollRect = _scroll.GetComponent<RectTransform>();
        if (_scrollRect is not null) _scrollRect.Pivot = new Vector2(0.5f, 0.5f);
        // The delegate is kept in a field so that OnDestroy removes the same one that is added
        // here.
        _onScroll = OnScroll;
        _scroll.OnValueChanged.AddListener(_onScroll);
    }

    protected override void OnDestroy()
    {
        // The scroll view may be destroyed before the grid, so the listener is removed only from
        // one that still exists.
        if (_scroll is { IsDestroyed: false } s && _onScroll is not null) s.OnValueChanged.RemoveListener(_onScroll);
        onInitializeItem = null;
        onWrapList = null;
        _pool.Clear();
    }

    /// <summary>Lays the whole grid out again (scrolling to the selection unless told not to).</summary>
    public void RePosition() => RePosition(true);

    /// <summary>
    /// The order matters: the pool must exist before _reuse is counted, ScrollToSelection divides
    /// by datarows or datacols and needs the content sized, and LayoutFromCurrent reads the view
    /// after the scroll position is set. Without a scroll view or content the grid just counts as
    /// laid out.
    /// </summary>
    public void RePosition(bool scrollToSelected)
    {
        Create();
        if (_scroll is null || _content is null)
        {
            _laidOut = true;
            return;
        }
        if (!_poolCollected) CollectPool();
        int n = _dataNum, c = Math.Max(1, ConstraintCount);
        // Items beyond the data count are hidden here because the layout loop stops at _reuse and
        // does not reach them.
        for (int i = 0; i < _pool.Count; i++)
            if (i >= n) SetShown(_pool[i], false);
        _lowest = Math.Min(_lowest, n);
        _reuse = Math.Min(_pool.Count, n);
        int lines = CeilDiv(n, c);
        if (arrangeType == ArrangeType.Horizontal) { datacols = c; datarows = lines; }
        else { datarows = c; datacols = lines; }
        SetContentSize(n);
        if (scrollToSelected) ScrollToSelection();
        LayoutFromCurrent();
        _laidOut = true;
    }

    /// <summary>
    /// Takes the content's present children that have a RectTransform as the pool, once only; later
    /// objects join through AddItem. The list is cleared first, so an item added before the first
    /// layout stays only if it is such a child.
    /// </summary>
    private void CollectPool()
    {
        _poolCollected = true;
        if (ConstraintCount < 1) ConstraintCount = 1;
        _horizontal = arrangeType == ArrangeType.Vertical;
        _scroll!.Horizontal = _horizontal;
        _scroll.Vertical = !_horizontal;
        // With the pivot at the top left, the content's local space starts at (0, 0) and runs
        // right and down, so rows have negative y. CellOf, IndexAt and the view tests all count on
        // this.
        _content!.Pivot = new Vector2(0, 1);
        _pool.Clear();
        var t = _content.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponent<RectTransform>() is { } rt)
            {
                // Anchoring items to the same corner makes AnchoredPosition directly comparable
                // with the content-space rectangle from ViewInContent.
                rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
                _pool.Add(rt);
            }
        int count = _pool.Count, cc = ConstraintCount;
        var (cols, rows) = PoolShape(count);
        for (int i = 0; i < count; i++) _pool[i].AnchoredPosition = CellOf(i, cc);
        CheckPool(count, cols, rows);
        _viewSize = ViewSize();
        _startOffset = new Vector2(cell_x * 0.5f, -cell_y * 0.5f);
    }

    /// <summary>
    /// Gives the columns and rows that count items need, and also sets _extents, on which OnScroll
    /// depends. For 12 items, 3 per row and cell_y 100, there are 4 rows and _extents is 200.
    /// </summary>
    private (int cols, int rows) PoolShape(int count)
    {
        int c = Math.Max(1, ConstraintCount);
        if (arrangeType == ArrangeType.Horizontal)
        {
            int rows = CeilDiv(count, c);
            _extents = cell_y * rows * 0.5f;
            return (c, rows);
        }
        int cols = CeilDiv(count, c);
        _extents = cell_x * cols * 0.5f;
        return (cols, c);
    }

    /// <summary>
    /// Gives the centre of cell i, the inverse of IndexAt. With 100 by 100 cells and 3 per row,
    /// cell 7 is column 1 of row 2, at (150, -250).
    /// </summary>
    private Vector2 CellOf(int i, int c)
    {
        int column = arrangeType == ArrangeType.Horizontal ? i % c : i / c;
        int row = arrangeType == ArrangeType.Horizontal ? i / c : i % c;
        return new Vector2(cell_x * 0.5f + cell_x * column, -cell_y * 0.5f - cell_y * row);
    }

    /// <summary>
    /// The pool must fill whole lines: 10 items at 3 per line need 12 places, so the error is
    /// logged. The grid carries on regardless.
    /// </summary>
    private void CheckPool(int count, int cols, int rows)
    {
        if (count < cols * rows) Engine.Log.Error(PoolShortMessage);
    }

    private Vector2 ViewSize() => _scrollRect?.Rect.Size ?? Vector2.Zero;

    private void SetContentSize(int n)
    {
        int c = Math.Max(1, ConstraintCount);
        int lines = CeilDiv(n, c);
        if (arrangeType == ArrangeType.Horizontal)
        {
            _content!.SetSizeWithCurrentAnchors(0, c * cell_x);
            _content.SetSizeWithCurrentAnchors(1, lines * cell_y);
        }
        else
        {
            _content!.SetSizeWithCurrentAnchors(0, lines * cell_x);
            _content.SetSizeWithCurrentAnchors(1, c * cell_y);
        }
    }

    /// <summary>
    /// Rounds up for positive counts, so a part-filled line counts as a line: 7 entries at 3 per
    /// line give 3.
    /// </summary>
    private static int CeilDiv(int a, int b) => b <= 0 ? 0 : (a + b - 1) / b;

    /// <summary>The view's rectangle in the content's local space: left, top, right, bottom and its centre.</summary>
    private (float left, float top, float right, float bottom, Vector2 centre) ViewInContent()
    {
        var parent = _content!.ParentRect;
        // With no parent rect or no invertible transform, the view is taken to be at the content's
        // start.
        if (parent is null || !Matrix3x2.Invert(_content.LocalToCanvas, out var toContent)) return (0, 0, _viewSize.X, -_viewSize.Y, new Vector2(_viewSize.X / 2, -_viewSize.Y / 2));
        var toCanvas = parent.LocalToCanvas;
        // Corners go from the parent's space to the canvas and back into the content's. They are
        // taken half a view size each way from the parent's origin, so that origin has to be the
        // middle of the view.
        var tl = Vector2.Transform(Vector2.Transform(new Vector2(-_viewSize.X / 2, _viewSize.Y / 2), toCanvas), toContent);
        var br = Vector2.Transform(Vector2.Transform(new Vector2(_viewSize.X / 2, -_viewSize.Y / 2), toCanvas), toContent);
        return (tl.X, tl.Y, br.X, br.Y, (tl + br) / 2);
    }

    /// <summary>
    /// Turns a cell centre back into a data index: with 100 by 100 cells and 3 per row, (150, -250)
    /// gives row 2, column 1, index 7. A position before the start gives a negative row or column,
    /// which Valid turns down.
    /// </summary>
    private int IndexAt(Vector2 p)
    {
        int c = Math.Max(1, ConstraintCount);
        int row = (int)MathF.Ceiling(-p.Y / cell_y) - 1;
        int col = (int)MathF.Ceiling(p.X / cell_x) - 1;
        return arrangeType == ArrangeType.Horizontal ? c * row + col : c * col + row;
    }

    private bool Valid(int index) => index >= _lowest && index < _dataNum;

    /// <summary>
    /// Places all active pool items on consecutive lines from the first line near the view, and
    /// refills each valid one. Unlike OnScroll it does not depend on where the items were, so it
    /// suits jumps of any length.
    /// </summary>
    private void LayoutFromCurrent()
    {
        int c = Math.Max(1, ConstraintCount);
        int total = CeilDiv(_dataNum, c);
        if (total == 0) total = 1;
        int lines = _reuse / c;
        var (left, top, right, bottom, _) = ViewInContent();
        int s = -1;
        for (int k = 0; k < total && s < 0; k++)
        {
            if (_horizontal)
            {
                int h = cell_x / 2;
                if (k * cell_x - h < right + cell_x && k * cell_x + h > left - cell_x) s = k;
            }
            else
            {
                int h = cell_y / 2;
                if (-k * cell_y - h < top + cell_y && -k * cell_y + h > bottom - cell_y) s = k;
            }
        }
        if (s < 0) s = 0;
        // Near the end the start line is pulled back so the pool's lines stay within the data:
        // with 10 lines of data, 6 pool lines and s at 7, it becomes 4.
        if (s + lines > total) s = total - lines;
        if (s < 0) s = 0;
        for (int i = 0; i < _reuse; i++)
        {
            int line = i / c + s, place = i % c;
            var p = _horizontal
                ? new Vector2(cell_x * 0.5f + cell_x * line, -cell_y * 0.5f - cell_y * place)
                : new Vector2(cell_x * place + cell_x * 0.5f, -cell_y * 0.5f - cell_y * line);
            var item = _pool[i];
            item.AnchoredPosition = p;
            int index = IndexAt(p);
            bool valid = Valid(index);
            // Filled even when out of view, because OnScroll may later show the item without
            // moving it and fills only those it moves.
            if (valid) Fill(item.SceneObject, i, index);
            SetShown(item, valid && InView(p, left, top, right, bottom));
        }
    }

    private bool InView(Vector2 p, float left, float top, float right, float bottom) =>
        _horizontal ? p.X > left - cell_x && p.X < right + cell_x : p.Y > bottom - cell_y && p.Y < top + cell_y;

    private static void SetShown(RectTransform item, bool shown)
    {
        if (item.SceneObject.ActiveSelf != shown) item.SceneObject.SetActive(shown);
    }

    /// <summary>The scroll view's value-changed handler (the normalised position).</summary>
    public void OnScroll(Vector2 v)
    {
        onWrapList?.Invoke();
        if (_content is null || !_poolCollected) return;
        var (left, top, right, bottom, centre) = ViewInContent();
        // While easing, the scroll's own events must not overwrite the target Update is heading
        // for. The vertical position is flipped because the scroll view counts 1 as the top.
        if (!_easing) _target = _horizontal ? v.X : 1 - v.Y;
        for (int i = 0; i < _reuse; i++)
        {
            var item = _pool[i];
            var p = item.AnchoredPosition;
            float d = _horizontal ? p.X - centre.X : p.Y - centre.Y;
            bool moved = false;
            // The jump is the whole pool length, a whole number of cells, so the item lands on a
            // cell centre again. With 6 pool rows of 100 and the view centre at -700, a row at
            // -250 is 450 away, over the 300 limit, and goes to -850.
            if (d < -_extents) { if (_horizontal) p.X += 2 * _extents; else p.Y += 2 * _extents; moved = true; }
            else if (d > _extents) { if (_horizontal) p.X -= 2 * _extents; else p.Y -= 2 * _extents; moved = true; }
            int index = IndexAt(p);
            bool valid = Valid(index);
            if (moved)
            {
                item.AnchoredPosition = p;
                if (valid) Fill(item.SceneObject, i, index);
            }
            SetShown(item, valid && InView(p, left, top, right, bottom));
        }
    }

    /// <summary>Stops the scrolling and goes back to the start.</summary>
    public void ResetPosition()
    {
        _scroll?.StopMovement();
        SetScrollRectPos(0);
    }

    /// <summary>Scrolls to a position between 0 (start) and 1 (end).</summary>
    public void SetScrollRectPos(float ease)
    {
        _scroll?.StopMovement();
        _target = ease;
        // The first layout goes through RePosition, where a selection, if there is one, replaces
        // this target. Later calls lay out directly, since OnScroll moves an item by one pool span
        // at most per event.
        if (!_laidOut) RePosition(true);
        else
        {
            ApplyEase();
            LayoutFromCurrent();
        }
    }

    /// <summary>Selects a data index and scrolls to it.</summary>
    public void SetSelectIndex(int index) => SetSelectIndex(index, true, true);

    /// <summary>
    /// The update flag counts only once the grid is laid out; before that, the first layout fills
    /// the items in any case.
    /// </summary>
    public void SetSelectIndex(int index, bool update, bool scrollToSelected)
    {
        _selected = index;
        if (!_laidOut)
        {
            RePosition(scrollToSelected);
            return;
        }
        if (scrollToSelected) ScrollToSelection();
        if (update && _scroll is not null) LayoutFromCurrent();
    }

    private void ScrollToSelection()
    {
        if (_selected >= 0)
        {
            if (datarows < 1 || datacols < 1) return;
            if (arrangeType == ArrangeType.Horizontal)
            {
                float range = datarows * cell_y - _viewSize.Y;
                // Content exactly as long as the view leaves nothing to scroll, and the view's
                // size stands in to avoid dividing by zero.
                if (range == 0) range = _viewSize.Y;
                // The integer division gives the selection's row. With 2 per row, cell_y 100, 10
                // rows and a view of 400, entry 9 is in row 4, so offset 400 over range 600 gives
                // 0.67, or 0.42 when centred.
                float offset = _selected / datacols * cell_y;
                _target = ScrollToCenterOnSelected ? (offset - (_viewSize.Y - cell_y) * 0.5f) / range : offset / range;
            }
            else
            {
                float range = datacols * cell_x - _viewSize.X;
                if (range == 0) range = _viewSize.X;
                float offset = _selected / datarows * cell_x;
                _target = ScrollToCenterOnSelected ? (offset - (_viewSize.X - cell_x) * 0.5f) / range : offset / range;
            }
        }
        ApplyEase();
    }

    private void ApplyEase()
    {
        _target = Math.Clamp(_target, 0, 1);
        // With easing on, nothing moves yet; Update does the scrolling and OnScroll recycles the
        // items on the way.
        if (EasyAnimation) _easing = true;
        else ScrollPosition = _target;
    }

    /// <summary>
    /// Runs from 0 at the start to 1 at the end in both directions, so the vertical value is
    /// inverted. Changes of 0.0001 or less are not passed to the scroll view.
    /// </summary>
    public float ScrollPosition
    {
        get
        {
            if (_scroll is null) return 0;
            return arrangeType == ArrangeType.Vertical ? _scroll.HorizontalNormalizedPosition : 1 - _scroll.VerticalNormalizedPosition;
        }
        set
        {
            if (_scroll is null) return;
            if (arrangeType == ArrangeType.Vertical)
            {
                if (MathF.Abs(_scroll.HorizontalNormalizedPosition - value) > 0.0001f) _scroll.HorizontalNormalizedPosition = value;
            }
            else if (MathF.Abs(_scroll.VerticalNormalizedPosition - (1 - value)) > 0.0001f) _scroll.VerticalNormalizedPosition = 1 - value;
        }
    }

    protected override void Update()
    {
        if (!_easing || !EasyAnimation) return;
        float current = ScrollPosition;
        // Covers the fraction _t of the remaining distance each frame. As _t grows from 0, the
        // movement starts gently; it ends within 0.005 of the target.
        float next = current + (_target - current) * Math.Clamp(_t, 0, 1);
        ScrollPosition = next;
        if (MathF.Abs(next - _target) <= 0.005f)
        {
            _easing = false;
            _t = 0;
            return;
        }
        _t += EasySpeed * Engine.Time.DeltaTime;
        if (_t > 1) _t = 0;
    }

    /// <summary>The data index the pool item at that place shows now.</summary>
    public int Index2RealIndex(int index)
    {
        if (_pool.Count == 0) return 0;
        index = Math.Clamp(index, 0, _pool.Count - 1);
        // Read from the item's position, so a hidden item can give an index outside the data.
        return IndexAt(_pool[index].AnchoredPosition);
    }

    /// <summary>Adds an item object to the pool, up to imax items, and fills it.</summary>
    public void AddItem(SceneObject item, int imax)
    {
        if (_pool.Count >= imax) return;
        // No more items are wanted than there are entries: with imax 12 and 5 entries, a sixth
        // item is refused.
        int p = Math.Min(imax, _dataNum);
        if (_pool.Count >= p) return;
        var rt = item.GetComponent<RectTransform>();
        if (rt is null) return;
        Create();
        if (_content is null) return;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        _pool.Add(rt);
        _startOffset = new Vector2(cell_x * 0.5f, -cell_y * 0.5f);
        int c = Math.Max(1, ConstraintCount);
        var (cols, rows) = PoolShape(p);
        if (arrangeType == ArrangeType.Horizontal) { datarows = CeilDiv(_dataNum, c); datacols = c; }
        else { datarows = c; datacols = CeilDiv(_dataNum, c); }
        CheckPool(_pool.Count, cols, rows);
        _viewSize = ViewSize();
        int j = p - 1;
        rt.AnchoredPosition = CellOf(j, c);
        if (Valid(j))
        {
            SetShown(rt, true);
            Fill(item, j, j);
        }
        else SetShown(rt, false);
        SetContentSize(_dataNum);
    }

    /// <summary>Fills lines as columns (true) or as rows.</summary>
    public void SetArrangeType(bool isVertical) => arrangeType = isVertical ? ArrangeType.Vertical : ArrangeType.Horizontal;

    /// <summary>
    /// These three hand a drag over to the scroll view, and do nothing when there is none.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) => _scroll?.OnBeginDrag(e);
    public void OnDrag(PointerEventData e) => _scroll?.OnDrag(e);
    public void OnEndDrag(PointerEventData e) => _scroll?.OnEndDrag(e);
}
