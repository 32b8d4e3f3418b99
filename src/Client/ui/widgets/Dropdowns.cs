using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace User
{
    /// <summary>
    /// A drop-down made of a list and a click-catching panel: a click on the drop-down opens the panel with the
    /// list drawn (and the pending selection selected), a click on the panel or on an item closes it.
    /// </summary>
    public sealed class UIDropdown : Behaviour, IPointerClickHandler
    {
        private PointerClick? _mode;
        private UIList? _list;
        private int pending = -1;

        /// <summary>Called with an item, its place and its data index when it is clicked.</summary>
        public UIList.ItemHandler? OnRendererClick;
        /// <summary>Called before the list opens.</summary>
        public Action? OnListWillOpen;
        /// <summary>The number of items.</summary>
        public int count;

        /// <summary>The click-catching panel; its clicks close it.</summary>
        public PointerClick? mode
        {
            get => _mode;
            set
            {
                _mode = value;
                if (value is null) return;
                value.OnClick = _ => Hide();
                value.SceneObject.SetActive(false);
            }
        }

        /// <summary>The list shown on the panel; a click on one of its items closes the panel first.</summary>
        public UIList? list
        {
            get => _list;
            set
            {
                _list = value;
                if (value is not null) value.OnRendererClick = OnItemClick;
            }
        }

        /// <summary>The list's selected index; −1 without a list.</summary>
        public int selectedIndex => _list?.selectedIndex ?? -1;

        public int PendingSelection => pending;

        public bool IsOpen => _mode is { } m && m.SceneObject.ActiveSelf;

        protected override void Awake()
        {
            // a template sets both before the object wakes; wiring them again takes the hooks
            if (_mode is { } m) mode = m;
            if (_list is { } l) list = l;
        }

        /// <summary>Opens the list (a click on the dropdown).</summary>
        public void OnPointerClick(PointerEventData e)
        {
            OnListWillOpen?.Invoke();
            Open();
        }

        /// <summary>Stores the count; the list is drawn when the panel opens.</summary>
        public void DrawList(int count) => this.count = count;

        /// <summary>Opens the list with its items; nothing without items.</summary>
        public void Open()
        {
            if (count < 1) return;
            _mode?.SceneObject.SetActive(true);
            if (_list is null) return;
            if (pending < 0) _list.DrawList(count);
            else
            {
                _list.DrawListAndSelect(count, pending);
                pending = -1;
            }
        }

        /// <summary>Selects a data index (in the list once it is shown).</summary>
        public void Select(int realindex)
        {
            pending = realindex;
            if (IsOpen) _list?.Select(realindex);
        }

        private void Hide() => _mode?.SceneObject.SetActive(false);

        private void OnItemClick(SceneObject item, int index, int realIndex)
        {
            Hide();
            OnRendererClick?.Invoke(item, index, realIndex);
        }
    }

    /// <summary>The screens' switch: the toolkit's toggle, so scripts and templates name it in their own module.</summary>
    public sealed class UIToggle : Toggle
    {
    }
}

/// <summary>
/// Lays its element's content out at once instead of at the end of the frame, so a script that has just filled it
/// can read the sizes in the same call; it does so whenever it is enabled and whenever asked.
/// </summary>
public sealed class ContentImmediate : Behaviour
{
    protected override void OnEnable() => Rebuild();

    /// <summary>Lays the element's content out now.</summary>
    public void Rebuild()
    {
        if (GetComponent<RectTransform>() is { } rt) LayoutUtility.ForceRebuildLayoutImmediate(rt);
    }
}
