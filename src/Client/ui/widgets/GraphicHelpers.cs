using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Color = Realm.Engine.Scene.Color;

/// <summary>
/// A layout element sized by the text on its object: the text's preferred size, capped by the maxima when they are
/// set; a text narrower than the minimum width is centred, a wider one starts at the left.
/// </summary>
public sealed class TextLayoutElement : Behaviour, ILayoutElement
{
    public float m_MaxWidth = -1, m_MaxHeight = -1;
    /// <summary>Whether the alignment follows the text's width (UpdateAlignment).</summary>
    public bool autoAlignment = true;
    public float minWidth = -1;
    private Text? text;
    private Vector2 lastSize = new(float.NaN);

    private Text? TextOf => text ??= GetComponent<Text>();

    /// <summary>The text's preferred width, capped at the element's maximum.</summary>
    public float preferredWidth
    {
        get
        {
            var w = TextOf?.PreferredWidth ?? 0;
            return m_MaxWidth > 0 && w > m_MaxWidth ? m_MaxWidth : w;
        }
    }

    /// <summary>The text's preferred height, capped at the element's maximum.</summary>
    public float preferredHeight
    {
        get
        {
            var h = TextOf?.PreferredHeight ?? 0;
            return m_MaxHeight > 0 && h > m_MaxHeight ? m_MaxHeight : h;
        }
    }

    /// <summary>The text's minimum height.</summary>
    public float minHeight => TextValue(1).Min;
    /// <summary>The text's flexible width.</summary>
    public float flexibleWidth => TextValue(0).Flexible;
    /// <summary>The text's flexible height.</summary>
    public float flexibleHeight => TextValue(1).Flexible;

    private (float Min, float Flexible) TextValue(int axis)
    {
        if (TextOf is not ILayoutElement t) return (0, -1);
        t.CalculateLayout(axis, out var min, out _, out var flexible);
        return (min, flexible);
    }

    int ILayoutElement.LayoutPriority => 1;

    void ILayoutElement.CalculateLayout(int axis, out float min, out float preferred, out float flexible)
    {
        if (axis == 0)
        {
            min = minWidth;
            preferred = preferredWidth;
            flexible = flexibleWidth;
        }
        else
        {
            min = minHeight;
            preferred = preferredHeight;
            flexible = flexibleHeight;
        }
    }

    /// <summary>Centres the text when it is narrower than minWidth, else aligns it left.</summary>
    public void UpdateAlignment()
    {
        if (TextOf is not { } t || !autoAlignment) return;
        t.Alignment = minWidth > 0 && t.PreferredWidth < minWidth ? TextAnchor.UpperCenter : TextAnchor.UpperLeft;
    }

    protected override void LateUpdate()
    {
        if (GetComponent<RectTransform>() is not { } rt) return;
        var size = rt.Rect.Size;
        if (size == lastSize) return;
        lastSize = size;
        UpdateAlignment();
    }
}

namespace tq.ui.ext
{
    /// <summary>A background that follows its text's size plus a padding.</summary>
    public sealed class TextBackImg : Behaviour
    {
        public RectTransform? target;
        public float paddingX, paddingY;
        private RectTransform? rectTran;
        private Vector2 lastSize = new(float.NaN);

        protected override void Start() => rectTran = GetComponent<RectTransform>();

        protected override void LateUpdate()
        {
            if ((rectTran ??= GetComponent<RectTransform>()) is not { } own || target is null) return;
            var size = own.Rect.Size;
            if (size == lastSize) return;
            lastSize = size;
            target.SetSizeWithCurrentAnchors(0, size.X + paddingX);
            target.SetSizeWithCurrentAnchors(1, size.Y + paddingY);
        }
    }

    /// <summary>A toggle's text colour: one when on, another when off (attached to the toggle's change).</summary>
    public sealed class TextColorToggle : Behaviour
    {
        public Text? target;
        public Color selected = Color.White, normal = Color.White;

        public void onChange(bool sel)
        {
            if (target is not null) target.Color = sel ? selected : normal;
        }
    }

    /// <summary>Hides or shows the alpha of every active text and image below it (a locked entry shows none).</summary>
    public sealed class GrayObject : Behaviour
    {
        private bool _gray;

        public bool IsGray => _gray;

        public void SetGray(bool gray)
        {
            if (gray == _gray) return;
            _gray = gray;
            Apply(Transform, gray ? 0 : 1);
        }

        private static void Apply(Transform t, float alpha)
        {
            if (!t.SceneObject.ActiveSelf) return;
            foreach (var g in t.SceneObject.GetComponents<Graphic>())
                if (g is Text or Image) g.Color = g.Color with { A = alpha };
            for (int i = 0; i < t.ChildCount; i++) Apply(t.GetChild(i), alpha);
        }
    }

    /// <summary>An image with a second sprite for its "on" state.</summary>
    public sealed class ToggleImage : Image
    {
        public Sprite? sprite2;

        public void Toggle(bool toggle) => OverrideSprite = toggle ? sprite2 : null;
    }
}

namespace uiext
{
    /// <summary>A scroll view that can centre one of its content's items in the viewport.</summary>
    public sealed class ScrollRectEx : ScrollRect
    {
        public void CenterOnItem(SceneObject go)
        {
            if (Content is null || go.GetComponent<RectTransform>() is not { } item) return;
            var view = (Viewport ?? GetComponent<RectTransform>())?.Rect.Size ?? Vector2.Zero;
            var p = item.Transform.LocalPosition;
            var s = item.Rect.Size;
            StopMovement();
            Content.AnchoredPosition = new Vector2(-p.X - view.X / 2 + s.X / 2, -p.Y - view.Y / 2 + s.Y / 2);
        }
    }

    /// <summary>On a pointer up that ends no drag, calls its function with (target, data), or (data) without a target.</summary>
    public sealed class SelectListener : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IEndDragHandler
    {
        public Action<object?[]>? func;
        public object? data;
        public object? target;
        private bool dragged;

        public void OnPointerDown(PointerEventData e) { }
        public void OnSelect(PointerEventData? e) { }
        public void OnBeginDrag(PointerEventData e) => dragged = true;
        public void OnEndDrag(PointerEventData e) { }

        public void OnPointerUp(PointerEventData e)
        {
            if (dragged)
            {
                dragged = false;
                return;
            }
            func?.Invoke(target is not null ? [target, data] : [data]);
        }
    }
}

/// <summary>A background that grows, once when it starts, to a square covering the whole screen (or one side of it).</summary>
public sealed class AutoChangeBgSize : Behaviour
{
    public bool fitWidth = true, fitHeight = true;

    protected override void Start() => ChangeBgSize();

    public void ChangeBgSize()
    {
        if (tq.util.UGUICSUtil.GetCanvasScaler(Engine) is not { } scaler || GetComponent<RectTransform>() is not { } rect) return;
        ChangeBgSize(rect, scaler, Engine.ScreenWidth, Engine.ScreenHeight, fitWidth, fitHeight);
    }

    public static void ChangeBgSize(RectTransform rect, CanvasScaler scaler, float w, float h, bool fitWidth, bool fitHeight)
    {
        var r = scaler.ReferenceResolution;
        var m = scaler.MatchWidthOrHeight;
        var scale = w / r.X * (1 - m) + h / r.Y * m;
        if (scale <= 0) return;
        float c = w / scale, d = h / scale, side = c >= d ? c : d;
        var size = rect.Rect.Size;
        rect.SetSizeWithCurrentAnchors(0, fitWidth ? side : size.X);
        rect.SetSizeWithCurrentAnchors(1, fitHeight ? side : size.Y);
    }
}

/// <summary>Hides an input field's placeholder while the field is selected, shows it again when deselected.</summary>
public sealed class ClearPlaceholder : Behaviour, IPointerDownHandler, IDeselectHandler
{
    public InputField? input;
    public SceneObject? placeholder;

    protected override void Start()
    {
        input ??= GetComponent<InputField>();
        placeholder ??= input?.Placeholder?.SceneObject;
    }

    public void OnPointerDown(PointerEventData e) => placeholder?.SetActive(false);

    public void OnDeselect() => placeholder?.SetActive(true);
}

/// <summary>
/// A text that is never hit unless it is a raycast target; the interface's hit list already holds only raycast
/// targets, so it behaves as the toolkit's text.
/// </summary>
public class GameText : Text { }

/// <summary>An image that is never hit unless it is a raycast target (see <see cref="GameText"/>).</summary>
public class GameImage : Image { }
