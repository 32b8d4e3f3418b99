/*
 * Keeps the children of its transform in step with a data list, item i being child i. InitItems
 * adds empty placeholders, and LateUpdate, when delay is set, swaps those inside the viewport for
 * template copies and announces them; UpdateItems creates the items at once. Sets of instance ids
 * record what each child is, so children must leave through Remove. OnEnable has to find the
 * scroll view before LateUpdate does anything, and Clean forgets it again.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.util;

namespace tq.ui.ext
{
    /// <summary>
    /// A list for a layout-driven scroll view. Delayed: the list first holds empty placeholders of the item size and
    /// puts a real item (a copy of one "ui"-tree template) in a placeholder's place when it first comes into view;
    /// each item seen is announced to <see cref="createItemCb"/> once per data refresh. Immediate: every item at once.
    /// </summary>
    public sealed class UIList : Behaviour
    {
        public string prefab = "";
        public float pWide, pHigh;
        /// <summary>
        /// Gets the child index and the item's script behaviour, which is null when a placeholder's
        /// replacement has none. Clean drops the callback, so it must be set again afterwards.
        /// </summary>
        public Action<int, ScriptKit.LuaBehaviour?>? createItemCb;
        public bool delay;

        private ScrollRect? scroll;
        private RectTransform? content;
        private Vector2 lastContentPos;
        /// <summary>
        /// The frame of the last refresh and, below, whether it is still to be handled; LateUpdate
        /// waits for a later frame.
        /// </summary>
        private int changedFrame;
        private bool changed;
        private readonly HashSet<int> activeStub = new(), activeItem = new(), noticedItem = new();
        private readonly SortedDictionary<int, SceneObject> toReplace = new();
        /// <summary>
        /// The same array that UpdateItems returned last, not a copy, so OnDestroy empties it for
        /// the caller too.
        /// </summary>
        private ScriptKit.LuaBehaviour?[] last = [];
        /// <summary>
        /// Stops a missing template from being loaded and logged again on every pass; Clean allows
        /// a new try.
        /// </summary>
        private bool templateFailed;

        /// <summary>
        /// Searches from the parent upwards and keeps the nearest scroll view. Without one the
        /// component turns itself off.
        /// </summary>
        protected override void OnEnable()
        {
            if (scroll is not null) return;
            for (var t = Transform.Parent; t is not null && scroll is null; t = t.Parent) scroll = t.SceneObject.GetComponent<ScrollRect>();
            if (scroll is null)
            {
                Enabled = false;
                return;
            }
            content = scroll.Content;
            lastContentPos = content?.AnchoredPosition ?? Vector2.Zero;
        }

        protected override void OnDestroy()
        {
            Clean();
            Array.Clear(last);
        }

        /// <summary>
        /// For the prefab "UI/Bag/Item" the bundle is "prefab/ui/bag/item" plus the suffix, and the
        /// asset is "Item" with its case kept. Returns null once a load has failed.
        /// </summary>
        private SceneObject? NewItem()
        {
            if (templateFailed) return null;
            var lower = prefab.ToLowerInvariant();
            var cut = prefab.LastIndexOf('/');
            var asset = cut > 0 ? prefab[(cut + 1)..] : prefab.TrimStart('/');
            var bundle = "prefab/" + lower + tq.res.BundleNames.Suffix;
            var go = ClientRuntime.Current.Ui.LoadTemplate(bundle, asset, Transform);
            if (go is null)
            {
                templateFailed = true;
                LoggerHelper.Error("failed to get prefab:" + prefab);
                return null;
            }
            if (go.GetComponent<ScriptKit.LuaBehaviour>() is { singleton: true })
                LoggerHelper.Error("UIList item should not be singleton! name:" + bundle);
            if (go.Transform.Parent != Transform) go.Transform.SetParent(Transform, false);
            return go;
        }

        /// <summary>
        /// Existing children stay; only the end of the list grows or shrinks. Going from 10
        /// children to 4 removes indexes 9 down to 4. Clearing noticedItem lets visible items be
        /// announced again for the new data.
        /// </summary>
        public void InitItems(int len)
        {
            if (pWide == 0 || pHigh == 0) LoggerHelper.Error("invalid pWide=" + pWide + " or pHeight=" + pHigh);
            (changedFrame, changed) = (Engine.Time.FrameCount, true);
            noticedItem.Clear();
            int count = Transform.ChildCount;
            if (len < count)
            {
                for (int i = count - 1; i >= len; i--) Remove(Transform.GetChild(i).SceneObject);
                return;
            }
            for (int i = count; i < len; i++)
            {
                var stub = Ui.CreateElement(GetComponent<RectTransform>() ?? (Component)Transform, "stub", new Vector2(-9999, -9999), new Vector2(pWide, pHigh));
                var le = stub.SceneObject.AddComponent<LayoutElement>();
                (le.PreferredWidth, le.PreferredHeight) = (pWide, pHigh);
                activeStub.Add(stub.SceneObject.InstanceId);
            }
        }

        /// <summary>
        /// Detaches before destroying, so that ChildCount and the sibling indexes are right at once
        /// for the code that relies on them.
        /// </summary>
        private void Remove(SceneObject go)
        {
            activeStub.Remove(go.InstanceId);
            activeItem.Remove(go.InstanceId);
            noticedItem.Remove(go.InstanceId);
            go.Transform.SetParent(null, false);
            go.Destroy();
        }

        public bool IsPlaceholder(int index) =>
            index >= 0 && index < Transform.ChildCount && activeStub.Contains(Transform.GetChild(index).SceneObject.InstanceId);

        protected override void LateUpdate()
        {
            if (!delay || content is null || scroll is null) return;
            var moved = Vector2.Distance(content.AnchoredPosition, lastContentPos) > 0.01f;
            // A refresh waits for the next frame, but a scroll of more than 0.01 starts the pass
            // at once.
            if (!(changed && Engine.Time.FrameCount > changedFrame) && !moved) return;
            var view = (scroll.Viewport ?? scroll.GetComponent<RectTransform>())!;
            // the placeholders are measured where the layout puts them
            UiSystem.Of(Engine).ForceUpdateCanvases();
            Span<Vector2> vc = stackalloc Vector2[4], cc = stackalloc Vector2[4];
            view.GetOverlayCorners(vc);
            var viewRect = Bounds(vc);
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                var child = Transform.GetChild(i).SceneObject;
                if (child.GetComponent<RectTransform>() is not { } rt) continue;
                rt.GetOverlayCorners(cc);
                if (!Overlaps(Bounds(cc), viewRect)) continue;
                var id = child.InstanceId;
                // Only collected here, because swapping now would change the children during the
                // walk.
                if (activeStub.Contains(id)) toReplace[i] = child;
                else if (!noticedItem.Contains(id) && child.GetComponent<ScriptKit.LuaBehaviour>() is { } lb && createItemCb is not null)
                {
                    // Without a callback the item is not marked, so a later pass can still
                    // announce it once one is set.
                    createItemCb(i, lb);
                    noticedItem.Add(id);
                }
            }
            // Replacing one for one keeps the later indexes valid. With children A, s1, s2, the
            // new N joins at the end, s1 is removed and N moves to index 1, giving A, N, s2.
            foreach (var (index, stub) in toReplace)
            {
                if (NewItem() is not { } item) break;
                item.Transform.SetParent(stub.Transform.Parent, false);
                item.Transform.LocalPosition = stub.Transform.LocalPosition;
                Remove(stub);
                item.Transform.SetSiblingIndex(index);
                activeItem.Add(item.InstanceId);
                createItemCb?.Invoke(index, item.GetComponent<ScriptKit.LuaBehaviour>());
                noticedItem.Add(item.InstanceId);
            }
            toReplace.Clear();
            lastContentPos = content.AnchoredPosition;
            changed = false;
        }

        private static (Vector2 Min, Vector2 Max) Bounds(ReadOnlySpan<Vector2> c)
        {
            Vector2 min = c[0], max = c[0];
            foreach (var p in c)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            return (min, max);
        }

        /// <summary>
        /// The comparisons are strict, so an item that only touches the viewport's edge does not
        /// count, such as 0 to 100 against 100 to 500.
        /// </summary>
        private static bool Overlaps((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
            a.Min.X < b.Max.X && a.Max.X > b.Min.X && a.Min.Y < b.Max.Y && a.Max.Y > b.Min.Y;

        /// <summary>
        /// Reuses children in place, creates the missing ones and removes the surplus. If the
        /// template fails, the array keeps its full length with null from that index on.
        /// createItemCb is not called here; with delay set, LateUpdate calls it for items not yet
        /// noticed.
        /// </summary>
        public ScriptKit.LuaBehaviour?[] UpdateItems(int len)
        {
            (changedFrame, changed) = (Engine.Time.FrameCount, true);
            var result = new ScriptKit.LuaBehaviour?[Math.Max(0, len)];
            for (int i = 0; i < len; i++)
            {
                SceneObject? go = i < Transform.ChildCount ? Transform.GetChild(i).SceneObject : NewItem();
                if (go is null) break;
                if (go.GetComponent<LayoutElement>() is null)
                {
                    var le = go.AddComponent<LayoutElement>();
                    if (pHigh > 0) le.PreferredHeight = pHigh;
                    if (pWide > 0) le.PreferredWidth = pWide;
                }
                if (go.GetComponent<RectTransform>() is { } rt) rt.SizeDelta = new Vector2(pWide, pHigh);
                result[i] = go.GetComponent<ScriptKit.LuaBehaviour>();
            }
            for (int i = Transform.ChildCount - 1; i >= len; i--) Remove(Transform.GetChild(i).SceneObject);
            return last = result;
        }

        /// <summary>
        /// Null means either an index out of range, which is logged, or a child without a script
        /// behaviour.
        /// </summary>
        public ScriptKit.LuaBehaviour? GetItem(int index)
        {
            if (index < 0 || index >= Transform.ChildCount)
            {
                LoggerHelper.Warning("index out of bound:" + index + ",child count:" + Transform.ChildCount);
                return null;
            }
            return Transform.GetChild(index).SceneObject.GetComponent<ScriptKit.LuaBehaviour>();
        }

        public ScriptKit.LuaBehaviour? AddItem()
        {
            if (NewItem() is not { } go) return null;
            go.Transform.SetAsLastSibling();
            go.Transform.LocalScale = Vector3.One;
            return go.GetComponent<ScriptKit.LuaBehaviour>();
        }

        public void CenterOnItem(int idx)
        {
            if (scroll is uiext.ScrollRectEx ex && idx >= 0 && idx < Transform.ChildCount) ex.CenterOnItem(Transform.GetChild(idx).SceneObject);
        }

        /// <summary>
        /// Removes from last to first so the remaining indexes stay valid. With scroll cleared,
        /// LateUpdate stays idle until OnEnable finds a scroll view again.
        /// </summary>
        public void Clean()
        {
            for (int i = Transform.ChildCount - 1; i >= 0; i--) Remove(Transform.GetChild(i).SceneObject);
            templateFailed = false;
            createItemCb = null;
            scroll = null;
        }
    }
}
