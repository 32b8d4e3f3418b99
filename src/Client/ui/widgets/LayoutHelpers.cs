using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;

/// <summary>
/// A layout element whose preferred size is the sum of other elements' preferred sizes with a space between them,
/// or what a script function answers.
/// </summary>
public sealed class RefLayoutElement : Behaviour, ILayoutElement
{
    public enum LayoutType { None = 0, LayoutElement = 1, Text = 2, Image = 3, LayoutGroup = 4, RectTransform = 5 }

    /// <summary>One referenced element: which kind it is, and the reference of that kind.</summary>
    public sealed class LayoutObject
    {
        /// <summary>Which of the references counts (a LayoutType number).</summary>
        public LayoutType layoutType;
        /// <summary>The referenced layout element (kind 1).</summary>
        public LayoutElement? layoutElement;
        /// <summary>The referenced text (kind 2).</summary>
        public Text? text;
        /// <summary>The referenced image (kind 3).</summary>
        public Image? image;
        /// <summary>The referenced layout group (kind 4).</summary>
        public LayoutGroup? layoutGroup;
        /// <summary>The referenced rectangle, measured by the layout system (kind 5).</summary>
        public RectTransform? rectTransform;

        public bool HasReference => layoutType switch
        {
            LayoutType.LayoutElement => layoutElement is not null,
            LayoutType.Text => text is not null,
            LayoutType.Image => image is not null,
            LayoutType.LayoutGroup => layoutGroup is not null,
            LayoutType.RectTransform => rectTransform is not null,
            _ => false,
        };

        public float Preferred(int axis) => layoutType switch
        {
            LayoutType.LayoutElement => Of(layoutElement, axis),
            LayoutType.Text => Of(text, axis),
            LayoutType.Image => Of(image, axis),
            LayoutType.LayoutGroup => Of(layoutGroup, axis),
            LayoutType.RectTransform when rectTransform is not null => axis == 0
                ? LayoutUtility.GetPreferredWidth(rectTransform) : LayoutUtility.GetPreferredHeight(rectTransform),
            _ => 0,
        };

        private static float Of(ILayoutElement? e, int axis)
        {
            if (e is null) return 0;
            e.CalculateLayout(axis, out _, out var p, out _);
            return Math.Max(0, p);
        }
    }

    /// <summary>The elements whose preferred sizes are summed.</summary>
    public LayoutObject?[] elements = [];
    /// <summary>The space between two referenced elements.</summary>
    public float space;
    /// <summary>When set, a function whose answer is the preferred width (calculatePreferHeight: height).</summary>
    public Func<int, float>? calculatePreferWidth, calculatePreferHeight;
    private float storedWidth = -1, storedHeight = -1;

    /// <summary>
    /// The preferred width: the function's answer, else the referenced elements' widths with the spaces between.
    /// </summary>
    public float preferredWidth { get => Compute(0); set => storedWidth = Compute(0); }
    /// <summary>
    /// The preferred height: the function's answer, else the referenced elements' heights with the spaces between.
    /// </summary>
    public float preferredHeight { get => Compute(1); set => storedHeight = Compute(1); }

    /// <summary>What a write of the preferred sizes last stored.</summary>
    public (float Width, float Height) Stored => (storedWidth, storedHeight);

    private float Compute(int axis)
    {
        var fn = axis == 0 ? calculatePreferWidth : calculatePreferHeight;
        if (fn is not null) return fn(0);
        float sum = 0;
        // an entry whose reference is missing counts as no entry, space included
        foreach (var e in elements)
            if (e is not null && e.HasReference) sum += e.Preferred(axis) + space;
        return sum > 0 ? sum - space : sum;
    }

    int ILayoutElement.LayoutPriority => 1;

    void ILayoutElement.CalculateLayout(int axis, out float min, out float preferred, out float flexible)
    {
        min = -1;
        preferred = Compute(axis);
        flexible = -1;
    }
}

namespace tq.ui.ext
{
    /// <summary>
    /// Sizes its rectangle to the layout's preferred size like a content size fitter, with the width limited to
    /// <see cref="maxWidth"/> (0 or less: no limit).
    /// </summary>
    public sealed class ContentFitterWithMax : Behaviour
    {
        public FitMode HorizontalFit, VerticalFit;
        public float maxWidth;

        protected override void LateUpdate()
        {
            if (GetComponent<RectTransform>() is not { } rt) return;
            Fit(rt);
        }

        public void Fit(RectTransform rt)
        {
            if (HorizontalFit == FitMode.PreferredSize)
            {
                var w = LayoutUtility.GetPreferredWidth(rt);
                rt.SetSizeWithCurrentAnchors(0, maxWidth > 0 ? Math.Min(w, maxWidth) : w);
            }
            if (VerticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(1, LayoutUtility.GetPreferredHeight(rt));
        }
    }
}

namespace User
{
    /// <summary>Turns a click on a text into the index of the character under the pointer (−1 off every character).</summary>
    public sealed class CharSelector : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
    {
        /// <summary>The event of a click: the index of the character under it, or −1.</summary>
        public sealed class SelectEvent
        {
            private readonly UiEvent<int> listeners = new();

            public int ListenerCount => listeners.ListenerCount;
            /// <summary>Adds a handler of a selected character's index.</summary>
            public void AddListener(Action<int> listener) => listeners.AddListener(listener);
            public void RemoveListener(Action<int> listener) => listeners.RemoveListener(listener);
            /// <summary>Removes every handler.</summary>
            public void RemoveAllListeners() => listeners.RemoveAllListeners();
            /// <summary>Calls the handlers with the index.</summary>
            public void Invoke(int index) => listeners.Invoke(index);
        }

        /// <summary>Called with the index of the character clicked, or −1.</summary>
        public SelectEvent selectEvent { get; } = new();
        /// <summary>Whether the text holds links to select.</summary>
        public bool hasLink;
        private Text? text;

        protected override void OnEnable()
        {
            text ??= GetComponent<Text>();
            if (text is not null) text.RaycastTarget = true;
        }

        /// <summary>Does nothing.</summary>
        public void OnPointerEnter(PointerEventData e) { }
        /// <summary>Does nothing.</summary>
        public void OnPointerExit(PointerEventData e) { }

        /// <summary>A click: the select event with the character under the press (−1 without links or off every character).</summary>
        public void OnPointerClick(PointerEventData e)
        {
            var index = -1;
            if (hasLink && text is not null && GetComponent<RectTransform>() is { } rt && rt.ScreenPointToLocalPoint(e.PressPosition, out var local))
                index = CharAt(text.Layout, local);
            selectEvent.Invoke(index);
        }

        /// <summary>The character under a point of the text's own space, or −1.</summary>
        public static int CharAt(TextLayout layout, Vector2 local)
        {
            for (int l = layout.Lines.Count - 1; l >= 0; l--)
            {
                var line = layout.Lines[l];
                if (local.Y < line.TopY - line.Height || local.Y > line.TopY) continue;
                var end = l + 1 < layout.Lines.Count ? layout.Lines[l + 1].StartCharIndex : layout.Characters.Count;
                for (int i = line.StartCharIndex; i < end && i < layout.Characters.Count; i++)
                {
                    var c = layout.Characters[i];
                    if (local.X >= c.CursorPosition.X && local.X <= c.CursorPosition.X + c.Width) return i;
                }
                return -1;
            }
            return -1;
        }
    }
}
