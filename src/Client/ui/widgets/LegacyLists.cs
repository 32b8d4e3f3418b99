/*
 * Keeps a list that tracks its own changes, the view that draws it, and small image widgets for
 * atlas sprites and star rows. A caller edits a ListData, which flags the touched entries; the
 * ListView's next Update sees the dirty mark, creates or refreshes child items for the flagged
 * entries, destroys surplus children and clears the marks. Child order ties the two together:
 * child i shows entry i, and a click travels from the item through its index to the view's
 * callback. AtlasImage looks its sprite up in an Atlas, and StarBar copies a hidden template star.
 */
using System.Collections;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Realm.Engine.UI;
using tq.util;

namespace tq.ui.component
{
    /// <summary>A list that remembers which entries changed since the view last showed it.</summary>
    public sealed class ListData : IList
    {
        private readonly List<object?> list;
        /// <summary>
        /// Parallel to list: flag i belongs to entry i, so each insert, removal or clear must be
        /// made on both.
        /// </summary>
        private readonly List<bool> modified;
        /// <summary>
        /// Starts true so that even an empty list gets one rebuild, which removes children left
        /// from earlier data.
        /// </summary>
        private bool dirty = true;

        public ListData()
        {
            list = new List<object?>();
            modified = new List<bool>();
        }

        public ListData(IEnumerable<object?> items)
        {
            list = new List<object?>(items);
            modified = Enumerable.Repeat(true, list.Count).ToList();
        }

        public bool IsDirty
        {
            get => dirty;
            set
            {
                dirty = value;
                // Clearing the mark clears the entry flags too. Setting it to true flags no entry,
                // so a rebuild then only trims surplus children and reports ready.
                if (!value) for (int i = 0; i < modified.Count; i++) modified[i] = false;
            }
        }

        public bool IsModified(int index) => index >= 0 && index < modified.Count && modified[index];

        public int Count => list.Count;
        public bool IsFixedSize => false;
        public bool IsReadOnly => throw new NotImplementedException();
        public bool IsSynchronized => throw new NotImplementedException();
        public object SyncRoot => throw new NotImplementedException();

        public object? this[int index]
        {
            get => list[index];
            set
            {
                list[index] = value;
                // Flags the entry even when the same value is stored again, which lets a caller
                // force a redraw after changing an object in place.
                modified[index] = true;
                dirty = true;
            }
        }

        public int Add(object? value)
        {
            list.Add(value);
            modified.Add(true);
            dirty = true;
            return list.Count - 1;
        }

        public void Insert(int index, object? value)
        {
            list.Insert(index, value);
            modified.Insert(index, true);
            // Later entries move up one place, so their items show the wrong data. Inserting at 1
            // in a list of three flags entries 1 to 3 and leaves 0 alone.
            for (int i = index; i < modified.Count; i++) modified[i] = true;
            dirty = true;
        }

        public void RemoveAt(int index)
        {
            list.RemoveAt(index);
            modified.RemoveAt(index);
            // Entries after the gap move down and need redrawing. Removing the last entry flags
            // nothing; the dirty mark alone makes the view drop the extra child.
            for (int i = index; i < modified.Count; i++) modified[i] = true;
            dirty = true;
        }

        public void Remove(object? value)
        {
            var i = list.IndexOf(value);
            // Takes out the first match only; with no match the list does not become dirty.
            if (i >= 0) RemoveAt(i);
        }

        public void Clear()
        {
            list.Clear();
            modified.Clear();
            dirty = true;
        }

        public bool Contains(object? value) => list.Contains(value);
        public int IndexOf(object? value) => list.IndexOf(value);
        public void CopyTo(Array array, int index) => throw new NotImplementedException();
        public IEnumerator GetEnumerator() => throw new NotImplementedException();
    }

    /// <summary>An item object of a list view: shows one entry.</summary>
    public abstract class ItemRender : Behaviour
    {
        /// <summary>
        /// Assigned by the view after UpdateData returns, so UpdateData must not rely on it for the
        /// new position.
        /// </summary>
        public int index;
        public abstract void UpdateData(object? entry);
    }

    /// <summary>An item that can be selected and reports its clicks.</summary>
    public abstract class SelectableItemRender : ItemRender, IPointerClickHandler
    {
        public Action<int>? OnItemClick;
        public virtual bool selected { get; set; }

        public void OnPointerClick(PointerEventData e) => OnItemClick?.Invoke(index);
    }

    /// <summary>A list view that rebuilds only the changed entries' items, each frame its data is dirty.</summary>
    public sealed class ListView : Behaviour
    {
        public Template? ItemPrefab { get; set; }
        public ListData? Data { get; set; }
        /// <summary>
        /// Set this before the items are built, because the click handler is attached only when an
        /// item is created.
        /// </summary>
        public bool selectable;
        /// <summary>
        /// A position, not an entry: inserting or removing entries does not shift it. -1 means no
        /// selection.
        /// </summary>
        public int lastSelected = -1;
        public Action<int, object?>? OnItemClick;
        public Action? OnListReady;
        private readonly List<SceneObject> rendererItem = new();
        private readonly Dictionary<int, ItemRender> renderers = new();
        private bool toldNoData;

        protected override void Update()
        {
            if (Data is null)
            {
                if (!toldNoData) Engine.Log.Error("list view " + Name + ": no data");
                toldNoData = true;
                return;
            }
            // Rearms the message, so losing the data again later is logged once more.
            toldNoData = false;
            if (Data.IsDirty) Rebuild(Data);
        }

        private void Rebuild(ListData data)
        {
            int c = Transform.ChildCount;
            for (int i = 0; i < data.Count; i++)
            {
                if (!data.IsModified(i)) continue;
                ItemRender? r;
                // Items made here are found by instance id; a child that was already under the
                // list falls back to a component lookup.
                if (i < c) r = renderers.GetValueOrDefault(Transform.GetChild(i).SceneObject.InstanceId) ?? Transform.GetChild(i).SceneObject.GetComponent<ItemRender>();
                else if (i > c)
                {
                    Engine.Log.Error("data is invalid");
                    continue;
                }
                else
                {
                    // Leaving before the marks are cleared keeps the data dirty, so the next
                    // Update tries again.
                    if (ItemPrefab is null || Engine.Instantiate(ItemPrefab) is not { } go) return;
                    go.Layer = SceneObject.Layer;
                    go.Transform.SetParent(Transform, true);
                    // Set after parenting, so the item ends at scale one relative to the list.
                    go.Transform.LocalScale = System.Numerics.Vector3.One;
                    while (rendererItem.Count <= i) rendererItem.Add(go);
                    rendererItem[i] = go;
                    r = go.GetComponent<ItemRender>();
                    if (r is null)
                    {
                        Engine.Log.Error("invalid item prefab");
                        return;
                    }
                    renderers[go.InstanceId] = r;
                    if (selectable && r is SelectableItemRender s) s.OnItemClick = onItemClick;
                    // Keeps c equal to the child count, so the next new entry meets i == c. With 2
                    // children and 4 flagged entries, entry 2 raises c to 3 and entry 3 is then
                    // created.
                    c++;
                }
                if (r is null) continue;
                r.UpdateData(data[i]);
                r.index = i;
                if (selectable && r is SelectableItemRender sel) sel.selected = i == lastSelected;
            }
            // Runs from the end so that detaching a child does not shift those still to be
            // visited. With 5 children and 3 entries, children 4 and 3 go.
            for (int i = Transform.ChildCount - 1; i >= data.Count; i--)
            {
                var go = Transform.GetChild(i).SceneObject;
                renderers.Remove(go.InstanceId);
                go.Transform.SetParent(null, true);
                go.Destroy();
            }
            if (rendererItem.Count > data.Count) rendererItem.RemoveRange(data.Count, rendererItem.Count - data.Count);
            // Cleared before the callback, so edits made inside OnListReady mark the data again
            // and are drawn in the next Update.
            data.IsDirty = false;
            OnListReady?.Invoke();
        }

        private SelectableItemRender? SelectableAt(int i) =>
            i >= 0 && i < Transform.ChildCount ? Transform.GetChild(i).SceneObject.GetComponent<SelectableItemRender>() : null;

        public void onItemClick(int idx)
        {
            if (!selectable || idx >= Transform.ChildCount) return;
            // A repeated click leaves the highlight alone but is still reported below.
            if (idx != lastSelected)
            {
                if (SelectableAt(lastSelected) is { } old) old.selected = false;
                if (SelectableAt(idx) is { } now) now.selected = true;
            }
            lastSelected = idx;
            // Items can outnumber entries until the next rebuild. If 5 items stand and the data
            // was cut to 3, a click on item 4 selects it but reports nothing.
            if (Data is not null && idx < Data.Count) OnItemClick?.Invoke(idx, Data[idx]);
        }
    }

    /// <summary>Sprites by name.</summary>
    public sealed class Atlas : Behaviour
    {
        public List<Sprite?> sprites = new();
        private Dictionary<string, Sprite>? byName;

        public Sprite? GetSprite(string name)
        {
            // Built once, at the first lookup, so sprites must be filled before then. When two
            // sprites share a name, the later one wins.
            if (byName is null)
            {
                byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
                foreach (var s in sprites)
                    if (s is not null) byName[s.Name] = s;
            }
            return byName.GetValueOrDefault(name);
        }
    }

    /// <summary>An image showing an atlas sprite by name (empty: its own sprite).</summary>
    public sealed class AtlasImage : Image
    {
        /// <summary>
        /// Assigning an atlas does not redraw by itself; it is used at the next name change or
        /// enable.
        /// </summary>
        public Atlas? atlas;
        public string _spriteName = "";

        public string spriteName
        {
            get => _spriteName;
            set
            {
                if (value == _spriteName) return;
                _spriteName = value ?? "";
                Apply();
            }
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            Apply();
        }

        private void Apply()
        {
            // A name with no atlas keeps the current override, while a name the atlas lacks sets
            // it to null.
            if (_spriteName.Length == 0) OverrideSprite = null;
            else if (atlas is not null) OverrideSprite = atlas.GetSprite(_spriteName);
        }
    }

    /// <summary>A row of stars, the right-most <c>gray</c> of them grey.</summary>
    public sealed class StarBar : Behaviour
    {
        public int num, gray;
        public Sprite? normal, disable;
        public Image? star;
        public readonly List<Image> stars = new();

        protected override void OnEnable() => LoadStar();

        private void LoadStar()
        {
            // The template is loaded once and kept; after a failed load star stays null, so the
            // next call tries again.
            if (star.IsAlive()) return;
            var go = ClientRuntime.Current.Ui.LoadTemplate(("prefab/Hero/star" + tq.res.BundleNames.Suffix).ToLowerInvariant(), "star", Transform);
            star = go?.GetComponent<Image>();
            go?.SetActive(false);
        }

        public void Init(int num, int gray)
        {
            (this.num, this.gray) = (num, gray);
            // Init may come before OnEnable, so it makes sure of the template itself.
            LoadStar();
            Dispose();
            if (star is null)
            {
                LoggerHelper.Error("star bar " + Name + ": no star template");
                return;
            }
            for (int i = 0; i < num; i++)
            {
                var copy = Engine.Instantiate(star.SceneObject);
                copy.Transform.SetParent(Transform, true);
                // The template is kept inactive, so each copy has to be switched on.
                copy.SetActive(true);
                if (copy.GetComponent<Image>() is { } img) stars.Add(img);
            }
            int left = gray;
            for (int i = stars.Count - 1; i >= 0; i--)
            {
                var s = stars[i];
                if (!s.IsAlive()) continue;
                // Counts down from the right: with num 5 and gray 2, stars 4 and 3 get disable and
                // 2 to 0 get normal. A gray above num greys the whole row.
                s.OverrideSprite = left-- > 0 ? disable : normal;
            }
        }

        public void Dispose()
        {
            // Destroys only the copies; the template is not in stars, so Init can build a new row
            // from it.
            foreach (var s in stars)
                if (s.IsAlive()) s.SceneObject.Destroy();
            stars.Clear();
        }
    }

    public sealed class ItemBox : Behaviour
    {
        public Image? itemBoxImage, itemBoxImageOpen;
        public int type;
    }

    public sealed class GoodsList : Behaviour { }
}
