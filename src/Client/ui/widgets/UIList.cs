using System.Collections;
using Realm.Engine;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using ScriptHost;

namespace User
{
    /// <summary>
    /// A list the scripts fill item by item: drawn over frames (all at once or one per delay), each item announced
    /// with its data index, clicks relayed and a selection kept with a veto. Main thread.
    /// </summary>
    public abstract class UIList : Behaviour
    {
        public delegate void ItemHandler(SceneObject item, int index, int realIndex);
        public delegate void LuaItemHandler(object? table, int index, int realIndex);
        public delegate void SelectHandler(SceneObject item, int index, int realIndex, bool selected);
        public delegate void LuaSelectHandler(object? table, int index, int realIndex, bool selected);

        /// <summary>Called when a drawing has completed.</summary>
        public Action? OnListDrawCompleted;
        /// <summary>Called with an item, its place and the data index it must show.</summary>
        public ItemHandler? onInitializeItem;
        public LuaItemHandler? OnLuaInitializeItem;
        /// <summary>Called with an item, its place and its data index when it is clicked.</summary>
        public ItemHandler? OnRendererClick;
        public LuaItemHandler? OnLuaRendererClick;
        /// <summary>
        /// Called with each item, its place, its data index and whether it is selected, after a change.
        /// </summary>
        public SelectHandler? OnRendererSelect;
        public LuaSelectHandler? OnLuaRendererSelect;
        /// <summary>When set, makes the items: called with the container and the draw index.</summary>
        public Func<RectTransform, int, SceneObject?>? OnWillCreateItem;
        public ItemHandler? OnWillDestroyItem;
        /// <summary>Asked before a data index is selected; false refuses.</summary>
        public Func<int, bool>? OnWillSelectItem;
        public RectTransform? listContainer;
        /// <summary>Whether items are kept, hidden, across drawings instead of destroyed.</summary>
        public bool DontDestroyItem;

        protected int drawIndex, drawn, requestCount;
        protected readonly List<SceneObject> items = new();
        protected readonly List<object?> tables = new();
        protected readonly List<SceneObject> cache = new();
        protected bool completed;
        protected bool scrollToSelected = true;
        protected float delay, accumulator;
        private int _selected = -1, _preSelected = -1;
        private double destroyAllId = -1;

        /// <summary>The data index selected, -1 for none.</summary>
        public int selectedIndex => _selected;
        /// <summary>The data index selected before the current one.</summary>
        public int preSelectedIndex => _preSelected;
        public bool IsCompleted => completed;
        public int DrawnCount => drawn;

        /// <summary>The number of items to draw.</summary>
        public virtual int count { set => requestCount = value; }

        protected override void Awake()
        {
            destroyAllId = EventDispatcher.AddEventListener(UIEventType.DESTROY_ALL_NODE, _ => OnWillDestroyItem = null);
        }

        private bool fillTold;

        /// <summary>Draws that many items, scrolling to the selection.</summary>
        public virtual void DrawList(int count)
        {
            fillTold = false;
            scrollToSelected = true;
            Clear(count);
            delay = 0;
            requestCount = count;
        }

        /// <summary>Draws that many items after a delay in seconds.</summary>
        public virtual void DrawListDelay(int count, float delay)
        {
            Clear(count);
            this.delay = delay;
            requestCount = count;
        }

        /// <summary>Draws that many items, then selects a data index.</summary>
        public virtual void DrawListAndSelect(int count, int realindex)
        {
            DrawList(count);
            SetSelectIndex(realindex);
        }

        /// <summary>Draws the list again with the same count.</summary>
        public virtual void Redraw() => DrawList(requestCount);

        protected void Clear(int count)
        {
            drawIndex = 0;
            completed = false;
            ClearList(count);
            accumulator = 0;
            drawn = 0;
        }

        protected virtual void ClearList(int count)
        {
            if (DontDestroyItem)
                for (int i = count; i < cache.Count; i++) cache[i].SetActive(false);
            items.Clear();
            tables.Clear();
        }

        protected override void Update()
        {
            if (drawIndex >= requestCount) return;
            accumulator += Engine.Time.DeltaTime;
            int n = delay != 0 ? (int)MathF.Floor(accumulator / delay) : requestCount;
            for (int k = 0; k < n && drawIndex < requestCount; k++)
            {
                accumulator -= delay;
                if (Draw())
                {
                    var item = items[^1];
                    DrawRenderer(item, drawn);
                    if (ShouldPointerClick())
                    {
                        var click = item.GetComponent<PointerClick>() ?? item.AddComponent<PointerClick>();
                        click.OnClick = OnPointClick;
                    }
                    drawn++;
                }
                drawIndex++;
                if (drawIndex >= requestCount)
                {
                    StartRoutine(Completion());
                    break;
                }
            }
        }

        protected bool ShouldPointerClick() => OnRendererClick is not null || OnLuaRendererClick is not null || OnRendererSelect is not null || OnLuaRendererSelect is not null;

        protected bool Draw()
        {
            if (listContainer is null) return false;
            SceneObject? item = null;
            if (DontDestroyItem && drawIndex < cache.Count) item = cache[drawIndex];
            else
            {
                item = OnWillCreateItem is not null ? OnWillCreateItem(listContainer, drawIndex) : CreateItem(listContainer);
                if (item is not null && DontDestroyItem) cache.Add(item);
            }
            if (item is null) return false;
            item.SetActive(true);
            items.Add(item);
            tables.Add(item.GetComponent<ScriptKit.LuaBehaviour>()?.GetSelf());
            return true;
        }

        protected abstract SceneObject? CreateItem(RectTransform parent);

        protected virtual void DrawRenderer(SceneObject item, int index)
        {
            int real = Index2RealIndex(index);
            try
            {
                onInitializeItem?.Invoke(item, index, real);
                OnLuaInitializeItem?.Invoke(index < tables.Count ? tables[index] : null, index, real);
            }
            catch (Exception e) when (ListFill.Failed(e))
            {
                ListFill.Tell(Name, real, ref fillTold, e);
            }
        }

        public virtual int Index2RealIndex(int index) => index;
        public virtual int GetRealCount() => requestCount;

        protected virtual IEnumerator Completion()
        {
            yield return null;
            OnDrawCompleted();
        }

        protected void OnDrawCompleted()
        {
            completed = true;
            DrawSelect(true, scrollToSelected);
            OnListDrawCompleted?.Invoke();
        }

        public void OnPointClick(SceneObject pressed)
        {
            int index = items.IndexOf(pressed);
            if (index < 0) return;
            int real = Index2RealIndex(index);
            OnRendererClick?.Invoke(pressed, index, real);
            OnLuaRendererClick?.Invoke(tables[index], index, real);
            if ((OnRendererSelect is not null || OnLuaRendererSelect is not null) && SetSelectIndex(real)) DrawSelect(false, false);
        }

        public bool SetSelectIndex(int real)
        {
            if (real < 0) real = -1;
            if (real >= GetRealCount()) return false;
            if (OnWillSelectItem is { } veto && !veto(real)) return false;
            _preSelected = _selected;
            _selected = real;
            return true;
        }

        /// <summary>Selects a data index (reported once drawing completes).</summary>
        public void Select(int real)
        {
            if (SetSelectIndex(real) && completed) DrawSelect(true, _selected >= 0);
        }

        protected virtual void DrawSelect(bool update, bool scrollToSelected)
        {
            if (OnRendererSelect is null && OnLuaRendererSelect is null) return;
            for (int i = 0; i < items.Count; i++)
            {
                int real = Index2RealIndex(i);
                if (real < 0) continue;
                OnRendererSelect?.Invoke(items[i], i, real, real == _selected);
                OnLuaRendererSelect?.Invoke(tables[i], i, real, real == _selected);
            }
        }

        /// <summary>The item object at that place, or nil.</summary>
        public SceneObject? GetRenderer(int index) => index >= 0 && index < items.Count ? items[index] : null;

        /// <summary>An item's place in the list's parent space: its local position plus the list's (zero off the list).</summary>
        public virtual System.Numerics.Vector3 GetRendererPositionSameRoot(int index) =>
            GetRenderer(index) is { } item ? item.Transform.LocalPosition + Transform.LocalPosition : System.Numerics.Vector3.Zero;

        /// <summary>The same through the items' container, for lists whose items sit in a container of their own.</summary>
        protected System.Numerics.Vector3 ThroughContainer(int index) =>
            GetRenderer(index) is { } item
                ? item.Transform.LocalPosition + Transform.LocalPosition + (listContainer?.Transform.LocalPosition ?? System.Numerics.Vector3.Zero)
                : System.Numerics.Vector3.Zero;
        /// <summary>The script table of the item at that place, or nil.</summary>
        public object? GetRendererLua(int index) => index >= 0 && index < tables.Count ? tables[index] : null;

        public void DestroyList()
        {
            if (DontDestroyItem) return;
            for (int i = 0; i < items.Count; i++)
            {
                if (OnWillDestroyItem is { } d) d(items[i], i, Index2RealIndex(i));
                else if (items[i].IsAlive()) items[i].Destroy();
            }
        }

        protected override void OnDestroy()
        {
            if (destroyAllId >= 0) EventDispatcher.RemoveEventListener(UIEventType.DESTROY_ALL_NODE, destroyAllId);
            destroyAllId = -1;
            DestroyList();
            OnListDrawCompleted = null;
            onInitializeItem = null;
            OnLuaInitializeItem = null;
            OnRendererClick = null;
            OnRendererSelect = null;
            OnLuaRendererClick = null;
            OnLuaRendererSelect = null;
            items.Clear();
            tables.Clear();
        }

        /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/>, shown.</summary>
        protected static SceneObject? Copy(SceneObject? template, RectTransform parent)
        {
            if (template is null) return null;
            var go = tq.util.GameObjectUtil.Instantiate(template, parent.Transform, false);
            go.SetActive(true);
            return go;
        }
    }

    /// <summary>The click relay a list puts on its items; every click is also "CLICK_UGUI_JUST" for the input controller.</summary>
    public sealed class PointerClick : Behaviour, IPointerClickHandler
    {
        public Action<SceneObject>? OnClick;

        public void OnPointerClick(PointerEventData e) => Click();

        public void Click()
        {
            if (OnClick is null) return;
            OnClick(SceneObject);
            EventDispatcher.DispatchEvent(tq.ui.UIEventConst.CLICK_UGUI_JUST, [SceneObject]);
        }
    }

    /// <summary>A list whose items are copies of a template under a container (a grid layout).</summary>
    public sealed class UIGrid : UIList
    {
        /// <summary>The item template.</summary>
        public SceneObject? rendererObject;
        public ScrollRect? scroll;

        protected override void Awake()
        {
            base.Awake();
            scroll ??= GetComponentInParent<ScrollRect>(true);
            rendererObject ??= Transform.Find("Renderer")?.SceneObject;
            rendererObject?.SetActive(false);
            listContainer ??= Transform.Find("Grid")?.SceneObject.GetComponent<RectTransform>();
        }

        protected override SceneObject? CreateItem(RectTransform parent) => Copy(rendererObject, parent);

        /// <summary>The item's place in the list's parent space (zero off the list).</summary>
        public override System.Numerics.Vector3 GetRendererPositionSameRoot(int index) => ThroughContainer(index);

        protected override void ClearList(int count)
        {
            DestroyList();
            base.ClearList(count);
        }
    }

    /// <summary>A pool one line larger than the view, shown by the recycling grid for any number of entries.</summary>
    public sealed class UILoop : UIList
    {
        /// <summary>The item template.</summary>
        public SceneObject? rendererObject;
        /// <summary>The recycling grid that places the items.</summary>
        public GridAndLoop? loop;
        /// <summary>The scroll view.</summary>
        public ScrollRect? scroll;
        private int _count;
        private bool poolDrawn;
        private GridAndLoop.OnInitializeItem? handler;

        protected override void Awake()
        {
            base.Awake();
            Resolve();
        }

        // a list built inside a panel that is not shown yet wakes later than the script's first drawing request
        private void Resolve()
        {
            scroll ??= GetComponentInParent<ScrollRect>(true);
            rendererObject ??= Transform.Find("Renderer")?.SceneObject;
            rendererObject?.SetActive(false);
            listContainer ??= Transform.Find("Grid")?.SceneObject.GetComponent<RectTransform>();
            loop ??= listContainer?.GetComponent<GridAndLoop>();
            handler ??= OnItem;
        }

        /// <summary>The number of data entries.</summary>
        public override int count
        {
            set
            {
                Resolve();
                _count = value;
                if (loop is not null) loop.dataNum = value;
            }
        }

        private void DrawPool()
        {
            if (loop is null || scroll is null) return;
            poolDrawn = true;
            var view = scroll.GetComponent<RectTransform>()!.Rect.Size;
            int c = Math.Max(1, loop.ConstraintCount);
            int pool = loop.arrangeType == GridAndLoop.ArrangeType.Vertical
                ? c * ((int)MathF.Ceiling(view.X / loop.cell_x) + 1)
                : c * ((int)MathF.Ceiling(view.Y / loop.cell_y) + 1);
            scrollToSelected = true;
            Clear(pool);
            requestCount = pool;
            delay = 0;
        }

        /// <summary>Draws that many items through the recycling grid.</summary>
        public override void DrawList(int count)
        {
            Resolve();
            if (loop is null) return;
            _count = count;
            loop.dataNum = count;
            loop.onInitializeItem = handler;
            if (completed) DrawSelect(true, scrollToSelected);
            else if (!poolDrawn) DrawPool();
        }

        /// <summary>Draws that many items, then selects a data index.</summary>
        public override void DrawListAndSelect(int count, int realindex)
        {
            Resolve();
            if (loop is null) return;
            _count = count;
            loop.dataNum = count;
            loop.onInitializeItem = handler;
            SetSelectIndex(realindex);
            if (completed) DrawSelect(true, scrollToSelected);
            else if (!poolDrawn) DrawPool();
        }

        /// <summary>Draws that many items after a delay in seconds.</summary>
        public override void DrawListDelay(int count, float delay) => DrawList(count);

        /// <summary>Draws the list again with the same count.</summary>
        public override void Redraw()
        {
            scrollToSelected = false;
            if (loop is not null) DrawList(loop.dataNum);
        }

        /// <summary>Draws the list again from its start.</summary>
        public void ResetPosition()
        {
            Resolve();
            if (loop is null) return;
            loop.dataNum = _count;
            loop.onInitializeItem = handler;
            if (completed) loop.ResetPosition();
            else if (!poolDrawn) DrawPool();
        }

        protected override void DrawSelect(bool update, bool scrollToSelected)
        {
            loop?.SetSelectIndex(selectedIndex, update, scrollToSelected);
            base.DrawSelect(false, false);
        }

        private void OnItem(SceneObject item, int pool, int real)
        {
            onInitializeItem?.Invoke(item, pool, real);
            OnLuaInitializeItem?.Invoke(pool < tables.Count ? tables[pool] : null, pool, real);
        }

        protected override void DrawRenderer(SceneObject item, int index) { }
        public override int Index2RealIndex(int index) => loop?.Index2RealIndex(index) ?? index;
        public override int GetRealCount() => loop?.dataNum ?? _count;
        /// <summary>The item's place in the list's parent space (zero off the list).</summary>
        public override System.Numerics.Vector3 GetRendererPositionSameRoot(int index) => ThroughContainer(index);

        protected override SceneObject? CreateItem(RectTransform parent) => Copy(rendererObject, parent);

        protected override void ClearList(int count)
        {
            DestroyList();
            base.ClearList(count);
        }
    }

    /// <summary>A list over items already placed in the screen: the container's children "Item0", "Item1", ….</summary>
    public sealed class UICube : UIList
    {
        public const string item_ = "Item";

        protected override void Awake()
        {
            base.Awake();
            listContainer ??= GetComponent<RectTransform>();
        }

        /// <summary>Draws the container's children named "Item0", "Item1", ... (or that many).</summary>
        public void DrawList()
        {
            int n = 0;
            while (listContainer?.Transform.Find(item_ + n) is not null) n++;
            DrawList(n);
        }

        protected override SceneObject? CreateItem(RectTransform parent) => parent.Transform.Find(item_ + drawIndex)?.SceneObject;
        protected override void ClearList(int count) { }
    }
}
