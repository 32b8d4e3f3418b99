using System.Collections;
using System.Numerics;
using Realm.Engine.Routines;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.util;

namespace User
{
    /// <summary>A scroll view whose drags reach it only while <see cref="canDrag"/> holds (a paged list freezes it).</summary>
    public class UserScrollRect : ScrollRect
    {
        /// <summary>Whether the view can be dragged.</summary>
        public bool canDrag = true;

        public override void OnBeginDrag(PointerEventData e)
        {
            canDrag = true;
            base.OnBeginDrag(e);
        }

        public override void OnDrag(PointerEventData e)
        {
            if (canDrag) base.OnDrag(e);
        }

        public override void OnEndDrag(PointerEventData e)
        {
            base.OnEndDrag(e);
            canDrag = true;
        }

        /// <summary>Ends the drag under way as a left-button release would.</summary>
        public void StopDrag() => OnEndDrag(new PointerEventData());
    }

    /// <summary>A vertical layout that places and sizes its children on the vertical axis only.</summary>
    public class VerticalOnlyGroup : VerticalLayoutGroup
    {
        protected override void SetLayout(RectTransform rt, int axis)
        {
            if (axis == 1) base.SetLayout(rt, axis);
        }
    }

    /// <summary>
    /// A vertical list over a growing data set (a message history) that keeps about one page of items alive: the
    /// scripts create and destroy the items on request, a page more is made at whichever edge the view is scrolled
    /// past, new data is appended (and followed when the view was at the end), and the content is shifted after
    /// growth so what is on screen stays put. Short content hangs from the top, long content stands on the bottom.
    /// </summary>
    public sealed class UserLoopLayout : Behaviour
    {
        public enum ScrollTo { None = 0, Top = 1, Bottom = 2 }

        public sealed class TempItem
        {
            public SceneObject go = null!;
            public RectTransform trans = null!;
            public object? luaTable;
            public Vector2 pos;
            public int dataIndex;
        }

        /// <summary>Whether new data always scrolls the view to the end.</summary>
        public bool alwaysScrollToEndForNew;
        /// <summary>Makes the item for a data index: called with the content and the index.</summary>
        public Func<RectTransform, int, SceneObject?>? onWillCreateItem;
        /// <summary>Called with an item's script table and data index when it leaves the list.</summary>
        public Action<object?, int>? onWillDestroyItem;
        /// <summary>Called with a new item's script table and its data index, to fill it.</summary>
        public Action<object?, int>? onInitializeItem;

        private readonly List<TempItem> items = new();
        private int dataCount, pageCount;
        private RectTransform? content, viewport;
        private UserScrollRect? scroll;
        private float rememberedHeight, lastHeight = float.NaN;
        private Vector2 rememberedPos;
        private double destroyListener = -1;
        private Action<Vector2>? onScroll;

        /// <summary>The number of data entries.</summary>
        public int maxDataCount => dataCount;
        public int ItemCount => items.Count;
        public IReadOnlyList<TempItem> Items => items;

        protected override void Awake()
        {
            content = GetComponent<RectTransform>();
            viewport = content?.ParentRect;
            for (var t = Transform.Parent; t is not null && scroll is null; t = t.Parent) scroll = t.SceneObject.GetComponent<UserScrollRect>();
            if (scroll is not null)
            {
                onScroll = OnScrollChanged;
                scroll.OnValueChanged.AddListener(onScroll);
            }
            destroyListener = EventDispatcher.AddEventListener(UIEventType.DESTROY_ALL_NODE, _ => onWillDestroyItem = null);
        }

        protected override void OnDestroy()
        {
            ClearList();
            if (scroll is not null && onScroll is not null) scroll.OnValueChanged.RemoveListener(onScroll);
            if (destroyListener >= 0) EventDispatcher.RemoveEventListener(UIEventType.DESTROY_ALL_NODE, destroyListener);
            destroyListener = -1;
        }

        /// <summary>The first item's data index plus one (0 when empty).</summary>
        public int GetStartRealIndex() => items.Count == 0 ? 0 : items[0].dataIndex + 1;
        /// <summary>The data index after the last item (0 when empty).</summary>
        public int GetEndRealIndex() => items.Count == 0 ? 0 : items[^1].dataIndex + 1;

        private float PivotY => content?.Pivot.Y ?? 0;
        private float ContentHeight => content?.Rect.Height ?? 0;
        private float ViewportHeight => viewport?.Rect.Height ?? 0;

        private void Create(int d, bool top)
        {
            if (onWillCreateItem is null || content is null) return;
            if (onWillCreateItem(content, d) is not { } go) return;
            var item = new TempItem
            {
                go = go,
                trans = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>(),
                luaTable = (object?)go.GetComponent<ScriptKit.LuaBehaviour>()?.GetSelf() ?? go,
                dataIndex = d,
            };
            if (go.Transform.Parent != content.Transform) go.Transform.SetParent(content.Transform, false);
            if (top)
            {
                go.Transform.SetAsFirstSibling();
                items.Insert(0, item);
            }
            else items.Add(item);
            onInitializeItem?.Invoke(item.luaTable, d);
        }

        private void Destroy(TempItem item)
        {
            onWillDestroyItem?.Invoke(item.luaTable, item.dataIndex);
        }

        /// <summary>Draws the page of items ending at the data index, scrolled to the end.</summary>
        public void DrawList(int maxCount, int pageCount, int dataIndex) => Draw(maxCount, pageCount, dataIndex, ScrollTo.Bottom);

        /// <summary>Draws the page of items from the data index, scrolled to the start.</summary>
        public void DrawListAndScrollToBegin(int maxCount, int pageCount, int dataIndex) => Draw(maxCount, pageCount, dataIndex, ScrollTo.Top);

        private void Draw(int maxCount, int page, int dataIndex, ScrollTo to)
        {
            ClearList();
            dataCount = Math.Max(0, maxCount);
            pageCount = Math.Max(0, page);
            for (int d = Math.Max(0, dataIndex), end = Math.Min(dataCount, pageCount + dataIndex); d < end; d++) Create(d, top: false);
            Scroll(to);
        }

        /// <summary>Removes every item (handing each to onWillDestroyItem).</summary>
        public void ClearList()
        {
            if (onWillDestroyItem is not null)
                foreach (var item in items) Destroy(item);
            items.Clear();
        }

        /// <summary>
        /// Adds data entries up to maxCount, creating up to createCount items (at once only when the view is at the
        /// end).
        /// </summary>
        public void AddItem(int maxCount, int pageCount, int createCount)
        {
            int old = dataCount;
            int a = Math.Min(createCount, maxCount - old);
            if (a < 1) return;
            int end = GetEndRealIndex();
            int gap = Math.Max(0, old - end);
            dataCount = maxCount;
            this.pageCount = Math.Max(0, pageCount);
            if (alwaysScrollToEndForNew) Scroll(ScrollTo.Bottom);
            else if (!AtEnd()) return;
            Freeze();
            for (int d = end; d < end + a + gap && d < dataCount; d++) Create(d, top: false);
            Trim();
        }

        private bool AtEnd()
        {
            bool at = ContentHeight <= ViewportHeight
                      || (PivotY == 1 && (scroll?.VerticalNormalizedPosition ?? 0) > 0.99f)
                      || (PivotY == 0 && (scroll?.VerticalNormalizedPosition ?? 1) < 0.01f);
            if (at) Scroll(ScrollTo.Bottom);
            return at;
        }

        /// <summary>Scrolls to the end, creating the items there.</summary>
        public void ScrollBottom()
        {
            int end = GetEndRealIndex();
            int a = Math.Min(dataCount - end, pageCount);
            Freeze();
            if (end < dataCount)
                for (int d = dataCount - a; d < dataCount; d++) Create(d, top: false);
            Trim();
            Scroll(ScrollTo.Bottom);
        }

        /// <summary>Creates the items after the last one.</summary>
        public void BottomCreate()
        {
            int end = GetEndRealIndex();
            if (end >= dataCount) return;
            Freeze();
            for (int d = end, last = Math.Min(dataCount, end + pageCount); d < last; d++) Create(d, top: false);
            Settle(top: false);
        }

        private void TopCreate()
        {
            int s = GetStartRealIndex();
            if (s < 2) return;
            Freeze();
            for (int d = s - 2, last = Math.Max(0, s - pageCount - 1); d >= last; d--) Create(d, top: true);
            Settle(top: true);
        }

        private void Trim()
        {
            int k = Math.Max(0, items.Count - pageCount);
            for (int i = k - 1; i >= 0; i--)
            {
                var item = items[i];
                items.RemoveAt(i);
                Destroy(item);
            }
        }

        private void Freeze()
        {
            rememberedHeight = ContentHeight;
            rememberedPos = content?.AnchoredPosition ?? Vector2.Zero;
            if (scroll is null) return;
            scroll.canDrag = false;
            scroll.Enabled = false;
        }

        private void Settle(bool top)
        {
            if (SceneObject.ActiveInHierarchy) StartRoutine(SettleLater(top));
        }

        private IEnumerator SettleLater(bool top)
        {
            yield return Wait.EndOfFrame;
            Relayout();
            if (content is not null)
            {
                float h = ContentHeight - rememberedHeight, p = PivotY;
                content.AnchoredPosition = top ? rememberedPos + new Vector2(0, h * p) : rememberedPos - new Vector2(0, h * (1 - p));
            }
            if (scroll is null) yield break;
            scroll.StopMovement();
            scroll.Enabled = true;
        }

        private void Scroll(ScrollTo to)
        {
            if (to == ScrollTo.None || !SceneObject.ActiveInHierarchy) return;
            StartRoutine(ScrollLater(to));
        }

        private IEnumerator ScrollLater(ScrollTo to)
        {
            yield return Wait.EndOfFrame;
            if (scroll is null) yield break;
            Relayout();
            scroll.Enabled = true;
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = to == ScrollTo.Top ? 1 : 0;
        }

        private void OnScrollChanged(Vector2 position)
        {
            var y = position.Y;
            if (y > 0 && y < 1) return;
            bool bottomEdge = PivotY == 0 ? y <= 0 : y >= 1;
            if (bottomEdge) BottomCreate();
            else TopCreate();
        }

        // the layout runs now, and the size rule right after it, as a size change would trigger it
        private void Relayout()
        {
            UiSystem.Of(Engine).ForceUpdateCanvases();
            if (SizeRule()) UiSystem.Of(Engine).ForceUpdateCanvases();
        }

        protected override void LateUpdate() => SizeRule();

        // short content hangs from the top, long content stands on the bottom
        private bool SizeRule()
        {
            if (content is null) return false;
            var h = ContentHeight;
            if (h == lastHeight) return false;
            lastHeight = h;
            float want = h < ViewportHeight ? 1 : 0;
            if (content.Pivot.Y == want) return false;
            var pivot = new Vector2(content.Pivot.X, want);
            content.Pivot = pivot;
            content.AnchorMin = pivot;
            content.AnchorMax = pivot;
            content.AnchoredPosition = Vector2.Zero;
            return true;
        }
    }
}
