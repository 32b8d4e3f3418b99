using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Realm.Engine.Scene;
using Realm.Engine.UI;

/// <summary>The emoji image slot of an <see cref="EmojiField"/>: the image and the placeholder character it covers.</summary>
public sealed class ImageItem
{
    public RectTransform transform = null!;
    public SceneObject gameObject = null!;
    public int charIndex;
}

/// <summary>
/// Emoji codes in a text: "□" and three digits inside a size tag become a transparent "一" of that size, and the
/// scripts make an image for each code (<see cref="OnWillCreateItem"/>), placed over its placeholder once the text is
/// laid out. Main thread.
/// </summary>
public sealed class EmojiField : Behaviour
{
    public const string reg1 = "<size=([0-9]|\\.)+>□\\d\\d\\d</size>";
    public const string reg2 = "□\\d\\d\\d";
    public const string reg3 = "color=#00000000><size=\\d+>一</size></color";
    public const string rep1 = "<color=#00000000><size={0}>一</size></color>";
    private static readonly System.Text.CompositeFormat Rep1Format = System.Text.CompositeFormat.Parse(rep1);
    public const string rep2 = "一";

    private static readonly Regex s_reg1 = new(reg1, RegexOptions.CultureInvariant);
    private static readonly Regex s_reg2 = new(reg2, RegexOptions.CultureInvariant);
    private static readonly Regex s_reg3 = new(reg3, RegexOptions.CultureInvariant);

    public readonly List<string> matches = new();
    /// <summary>
    /// Makes the image for an emoji code: called with the parent and the code, answers the image's rect.
    /// </summary>
    public Func<Transform, int, RectTransform?>? OnWillCreateItem;
    /// <summary>Called with an emoji image that is no longer needed.</summary>
    public Action<SceneObject>? OnWillDesrtoyItem;
    public readonly List<ImageItem> images = new();
    private Text? m_Text;
    private double destroyAllListenId = -1;
    private bool placePending;

    public Text? TextElement => m_Text ??= GetComponent<Text>();

    protected override void Awake()
    {
        m_Text = GetComponent<Text>();
        InitEvent();
    }

    protected override void OnDestroy()
    {
        ClearImages();
        RemoveEvent();
    }

    private void InitEvent()
    {
        RemoveEvent();
        destroyAllListenId = EventDispatcher.AddEventListener(UIEventType.DESTROY_ALL_NODE, OnDestroyAllNode);
    }

    private void RemoveEvent()
    {
        if (destroyAllListenId >= 0) EventDispatcher.RemoveEventListener(UIEventType.DESTROY_ALL_NODE, destroyAllListenId);
        destroyAllListenId = -1;
    }

    public void OnDestroyAllNode(object?[]? args) => OnWillDesrtoyItem = null;

    /// <summary>The text to show for <paramref name="value"/>; a code whose size is not a number stays as written, logged.</summary>
    public string TransformText(string? value)
    {
        matches.Clear();
        ClearImages();
        if (string.IsNullOrEmpty(value)) return value ?? "";
        float fontSize = TextElement?.FontSize ?? 14;
        return s_reg1.Replace(value, m =>
        {
            var size = m.Value.AsSpan(6, m.Value.IndexOf('>') - 6);
            if (!float.TryParse(size, NumberStyles.Float, CultureInfo.InvariantCulture, out var k))
            {
                Engine.Log.Warning("emoji: size '" + size.ToString() + "' of " + m.Value + " is not a number; shown as text");
                return m.Value;
            }
            matches.Add(m.Value);
            return string.Format(CultureInfo.InvariantCulture, Rep1Format, (int)(k * fontSize));
        });
    }

    private void ClearImages()
    {
        foreach (var item in images)
        {
            if (OnWillDesrtoyItem is { } dispose) dispose(item.gameObject);
            else if (item.gameObject.IsAlive()) item.gameObject.Destroy();
        }
        images.Clear();
    }

    protected override void LateUpdate()
    {
        if (placePending)
        {
            placePending = false;
            UpdateImagePosition();
        }
        if (matches.Count == 0 || TextElement is not { } text || text.Layout.Characters.Count == 0) return;
        var found = s_reg3.Matches(text.Value);
        for (int i = 0; i < matches.Count && i < found.Count; i++)
        {
            int charIndex = found[i].Index + found[i].Value.IndexOf(rep2, StringComparison.Ordinal);
            var code = s_reg2.Match(matches[i]).Value;
            CreateImage(charIndex, int.Parse(code.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture));
        }
        matches.Clear();
        // placed once this frame's layout has been drawn: the text may still move in the layout pass
        placePending = true;
        UpdateImagePosition();
    }

    private void CreateImage(int charIndex, int code)
    {
        if (OnWillCreateItem is null) return;
        var rt = OnWillCreateItem(Transform, code);
        if (rt is null) return;
        images.Add(new ImageItem { transform = rt, gameObject = rt.SceneObject, charIndex = charIndex });
        rt.Transform.SetParent(Transform, false);
    }

    /// <summary>Does nothing: the images follow the text's vertical layout.</summary>
    public void SetLayoutHorizontal() { }
    /// <summary>Places each emoji image over its placeholder in the laid-out text.</summary>
    public void SetLayoutVertical() => UpdateImagePosition();

    /// <summary>Each image becomes a square of its placeholder's width at the placeholder's caret place.</summary>
    public void UpdateImagePosition()
    {
        if (TextElement is not { } text || images.Count == 0) return;
        var layout = text.Layout;
        var pivot = text.RectTransform.Pivot;
        foreach (var item in images)
        {
            if (!item.transform.IsAlive()) continue;
            TextCharInfo? info = null;
            foreach (var c in layout.Characters)
                if (c.SourceIndex == item.charIndex) { info = c; break; }
            if (info is not { } ch) continue;
            item.transform.AnchorMin = item.transform.AnchorMax = pivot;
            item.transform.SizeDelta = new Vector2(ch.Width, ch.Width);
            item.transform.AnchoredPosition = ch.CursorPosition;
        }
    }
}

/// <summary>Keeps characters outside the basic plane out of an input field and turns emoji-like symbols into "□001".</summary>
public sealed class EmojiInputField : Behaviour
{
    public const string rep = "(\uD83C[\uDDE8-\uDDFF]\uD83C[\uDDE7-\uDDFF])|[\uD800-\uDBFF][\uDC00-\uDFFF]|[\u2600-\u27ff][\uFE0F]|[\u2600-\u27ff]";
    public const string code = "□001";
    private static readonly Regex s_rep = new(rep, RegexOptions.CultureInvariant);

    public InputField? inputField;
    /// <summary>Whether the field's value changes come here; a screen may wire <see cref="OnValueChanged"/> itself.</summary>
    public bool listenValueChanged = true;

    protected override void Start()
    {
        inputField = GetComponent<InputField>();
        if (inputField is null) return;
        inputField.OnValidateInput = OnValidateInput;
        if (listenValueChanged) inputField.OnValueChanged.AddListener(OnValueChanged);
    }

    public static char OnValidateInput(string input, int charIndex, char addedChar) => char.IsSurrogate(addedChar) ? '\0' : addedChar;

    public static string Replace(string text) => s_rep.Replace(text, code);

    public void OnValueChanged(string text)
    {
        if (inputField is null) return;
        var before = inputField.Value;
        var after = Replace(before);
        if (string.Equals(before, after, StringComparison.Ordinal)) return;
        int caret = inputField.CaretPosition;
        inputField.SetTextWithoutNotify(after);
        // by what the text grew: two for a pair turned into a code, three for a lone symbol
        inputField.CaretPosition = Math.Min(after.Length, caret + after.Length - before.Length);
    }

    public string toEmojiStr(Match m) => code;
}
