using System.Globalization;
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Color = Realm.Engine.Scene.Color;

namespace tq.ui;

/// <summary>
/// Interface building blocks for the scripts' screens: a canvas, panels, labels, buttons, input fields and a
/// scrolling list, placed in the 1280×720 reference layout (positions from the parent's centre, y up, unless
/// <see cref="Anchor"/> ties an element to a side or corner). Colours are "#RRGGBB" or "#RRGGBBAA".
/// </summary>
public static class UIKit
{
    /// <summary>
    /// A canvas scaled so that the whole 1280×720 reference fits the window: a window of another shape gets more
    /// room beside or above it, never less, so what is laid out for 1280×720 without overlapping stays so.
    /// </summary>
    public static SceneObject Canvas(string name, int sortingOrder)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("no engine for the interface");
        var canvas = Ui.CreateCanvas(engine, name);
        canvas.SceneObject.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;
        canvas.SortingOrder = sortingOrder;
        return canvas.SceneObject;
    }

    /// <summary>
    /// Ties an element to a point of its parent given as fractions (0, 0 the lower left corner, 1, 1 the upper
    /// right): that point of the element sits at (<paramref name="x"/>, <paramref name="y"/>) from the same point of
    /// the parent, so (1, 1, -10, -10) keeps it 10 units inside the upper right corner however large the window.
    /// </summary>
    public static void Anchor(SceneObject obj, float ax, float ay, float x, float y)
    {
        if (obj.GetComponent<RectTransform>() is not { } rt) return;
        var at = new Vector2(Math.Clamp(ax, 0, 1), Math.Clamp(ay, 0, 1));
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = at;
        rt.AnchoredPosition = new Vector2(x, y);
    }

    public static Color ParseColor(string? hex)
    {
        // read in place: the scripts set colours all through play
        var h = hex.AsSpan().TrimStart('#');
        if (h.Length is not (6 or 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return Color.White;
        if (h.Length == 6) v = (v << 8) | 0xff;
        return new Color((v >> 24 & 0xff) / 255f, (v >> 16 & 0xff) / 255f, (v >> 8 & 0xff) / 255f, (v & 0xff) / 255f);
    }

    private static RectTransform Element(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var host = parent.GetComponent<RectTransform>() ?? throw new ArgumentException(parent.Name + " is not an interface element");
        var rt = Ui.CreateElement(host, name, new Vector2(x, y), new Vector2(w, h));
        if (parent.GetComponent<VerticalLayoutGroup>() is not null)
        {
            var le = rt.SceneObject.AddComponent<LayoutElement>();
            le.PreferredWidth = w;
            le.PreferredHeight = h;
        }
        return rt;
    }

    public static SceneObject Panel(SceneObject parent, string name, float x, float y, float w, float h, string color)
    {
        var rt = Element(parent, name, x, y, w, h);
        rt.SceneObject.AddComponent<Image>().Color = ParseColor(color);
        return rt.SceneObject;
    }

    /// <summary>A panel filling its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name, string color)
    {
        var o = Panel(parent, name, 0, 0, 0, 0, color);
        o.GetComponent<RectTransform>()!.Stretch();
        return o;
    }

    public static SceneObject Label(SceneObject parent, string name, string text, float x, float y, float w, float h, int fontSize, string color, string align)
    {
        var rt = Element(parent, name, x, y, w, h);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text ?? "";
        t.FontSize = fontSize;
        t.Color = ParseColor(color);
        t.Alignment = Alignment(align);
        t.RaycastTarget = false;
        return rt.SceneObject;
    }

    // the alignments by name, as the scripts write them: parsing the name at each label made garbage at each one
    private static readonly Dictionary<string, TextAnchor> s_alignments =
        Enum.GetValues<TextAnchor>().ToDictionary(a => a.ToString(), StringComparer.Ordinal);

    /// <summary>The alignment a name gives (a <see cref="TextAnchor"/> name or number, as the enum reads it); MiddleCenter for any other.</summary>
    private static TextAnchor Alignment(string? align)
    {
        if (align is not null && s_alignments.TryGetValue(align, out var a)) return a;
        return Enum.TryParse<TextAnchor>(align, out a) ? a : TextAnchor.MiddleCenter;
    }

    public static SceneObject Button(SceneObject parent, string name, string text, float x, float y, float w, float h, string color, Action? onClick)
    {
        var rt = Element(parent, name, x, y, w, h);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = ParseColor(color);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        Label(rt.SceneObject, "Text", text, 0, 0, w, h, (int)Math.Clamp(h * 0.45f, 14, 30), "#FFFFFF", "MiddleCenter");
        return rt.SceneObject;
    }

    public static SceneObject Input(SceneObject parent, string name, string placeholder, string value, float x, float y, float w, float h, Action? onChanged = null)
    {
        var rt = Element(parent, name, x, y, w, h);
        rt.SceneObject.AddComponent<Image>().Color = ParseColor("#FFFFFFE6");
        var ph = Label(rt.SceneObject, "Placeholder", placeholder, 0, 0, w - 20, h, 22, "#80808099", "MiddleLeft");
        var text = Label(rt.SceneObject, "Text", "", 0, 0, w - 20, h, 22, "#202020", "MiddleLeft");
        var field = rt.SceneObject.AddComponent<InputField>();
        field.TextComponent = text.GetComponent<Text>();
        field.Placeholder = ph.GetComponent<Text>();
        field.CharacterLimit = 32;
        field.Value = value ?? "";
        if (onChanged is not null) field.OnValueChanged.AddListener(_ => onChanged());
        return rt.SceneObject;
    }

    /// <summary>
    /// A horizontal slider of whole numbers from <paramref name="min"/> to <paramref name="max"/>: a track, a fill and
    /// a handle; <paramref name="onChanged"/> hears each new value (not the one it starts at).
    /// </summary>
    public static SceneObject Slider(SceneObject parent, string name, float x, float y, float w, float h, int min, int max, int value, Action<float>? onChanged)
    {
        var rt = Element(parent, name, x, y, w, h);
        rt.SceneObject.AddComponent<Image>().Color = ParseColor("#0F1724");
        var fillArea = Ui.CreateElement(rt, "Fill Area", Vector2.Zero, Vector2.Zero);
        fillArea.Stretch();
        var fill = Ui.CreateElement(fillArea, "Fill", Vector2.Zero, Vector2.Zero);
        fill.Stretch();
        fill.SceneObject.AddComponent<Image>().Color = ParseColor("#D69E2E");
        var handleArea = Ui.CreateElement(rt, "Handle Slide Area", Vector2.Zero, Vector2.Zero);
        handleArea.Stretch();
        var handle = Ui.CreateElement(handleArea, "Handle", Vector2.Zero, new Vector2(h * 0.6f, h * 1.5f));
        handle.AnchorMin = new Vector2(0, 0.5f);
        handle.AnchorMax = new Vector2(0, 0.5f);
        var knob = handle.SceneObject.AddComponent<Image>();
        knob.Color = ParseColor("#F7FAFC");
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = knob;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = true;
        slider.SetValueWithoutNotify(value);
        slider.UpdateVisuals();
        if (onChanged is not null) slider.OnValueChanged.AddListener(onChanged);
        return rt.SceneObject;
    }

    /// <summary>Moves an element to a point of its parent (from the parent's centre, y up), as it was placed.</summary>
    public static void Place(SceneObject obj, float x, float y)
    {
        if (obj.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(x, y);
    }

    public static float GetValue(SceneObject obj) => obj.GetComponent<Slider>()?.Value ?? 0;

    /// <summary>Moves a slider as a drag would, telling its listeners.</summary>
    public static void SetValue(SceneObject obj, float value)
    {
        if (obj.GetComponent<Slider>() is { } s) s.Value = value;
    }

    /// <summary>Calls <paramref name="onSubmit"/> with the field's text when Enter ends an edit of it.</summary>
    public static void OnSubmit(SceneObject obj, Action<string> onSubmit) => obj.GetComponent<InputField>()?.OnSubmit.AddListener(onSubmit);

    /// <summary>Gives an input field the keyboard, its caret at the end of its text, as a press on it would.</summary>
    public static void Focus(SceneObject obj) => obj.GetComponent<InputField>()?.ActivateInputField();

    /// <summary>Whether a scrolling list (its content object) shows its last item: scrolled to the end, or all of it fits.</summary>
    public static bool AtEnd(SceneObject content) =>
        ScrollOf(content) is not { } scroll || scroll.VerticalNormalizedPosition <= 0.001f;

    /// <summary>Scrolls a list (its content object) to its last item, laid out with what was just added to it.</summary>
    public static void ScrollToEnd(SceneObject content)
    {
        if (ScrollOf(content) is not { } scroll || content.GetComponent<RectTransform>() is not { } rt) return;
        LayoutUtility.ForceRebuildLayoutImmediate(rt);
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = 0;
    }

    private static ScrollRect? ScrollOf(SceneObject content) =>
        content.Transform.Parent?.SceneObject.GetComponent<ScrollRect>() is { } s && s.Content?.SceneObject == content ? s : null;

    /// <summary>A vertical scrolling list; items built under the returned content object stack from the top.</summary>
    public static SceneObject ScrollList(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var rt = Element(parent, name, x, y, w, h);
        rt.SceneObject.AddComponent<Image>().Color = ParseColor("#00000040");
        rt.SceneObject.AddComponent<RectMask2D>();
        var content = Ui.CreateElement(rt, "Content", Vector2.Zero, new Vector2(w, 0));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8;
        layout.Padding = new UiPadding(8, 8, 8, 8);
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = rt.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = rt;
        scroll.Horizontal = false;
        return content.SceneObject;
    }

    public static void SetText(SceneObject obj, string text)
    {
        if (obj.GetComponent<InputField>() is { } field)
        {
            field.Value = text ?? "";
            return;
        }
        if (LabelOf(obj) is { } t) t.Value = text ?? "";
    }

    /// <summary>As <see cref="SetText"/>, the text written from the builder's characters; a label keeps them in its own storage.</summary>
    public static void WriteText(SceneObject obj, System.Text.StringBuilder text)
    {
        if (obj.GetComponent<InputField>() is { } field)
        {
            field.Value = text.ToString();
            return;
        }
        LabelOf(obj)?.WriteValue(text);
    }

    // the object's own text, else its child "Text"'s (a button's, a bar's label)
    private static Text? LabelOf(SceneObject obj) => obj.GetComponent<Text>() ?? obj.Transform.Find("Text")?.SceneObject.GetComponent<Text>();

    public static string GetText(SceneObject obj)
    {
        if (obj.GetComponent<InputField>() is { } f) return f.Value;
        return LabelOf(obj)?.Value ?? "";
    }

    public static void SetColor(SceneObject obj, string color)
    {
        if (obj.GetComponent<Graphic>() is { } g) g.Color = ParseColor(color);
    }

    /// <summary>Presses a button as a click would (the scripts' own tests, and keyboard shortcuts).</summary>
    public static void Click(SceneObject obj) => obj.GetComponent<Button>()?.OnClick.Invoke();

    public static void ClearChildren(SceneObject obj)
    {
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--) obj.Transform.GetChild(i).SceneObject.Destroy();
    }

    public static void Destroy(SceneObject obj)
    {
        if (!obj.IsDestroyed) obj.Destroy();
    }
}
