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

    public readonly List<string> matches = new();
    // the number of each code in matches, read as it was found
    private readonly List<int> codes = new();
    private readonly System.Text.StringBuilder shown = new();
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

    /// <summary>
    /// The text to show for <paramref name="value"/>: each code, "&lt;size=N&gt;□ddd&lt;/size&gt;" (N of digits and
    /// dots, ddd three digits 0-9), becomes a placeholder N × the font size wide. A code whose size is not a number
    /// stays as written, logged; a text without codes comes back as it is.
    /// </summary>
    public string TransformText(string? value)
    {
        matches.Clear();
        codes.Clear();
        ClearImages();
        if (string.IsNullOrEmpty(value)) return value ?? "";
        int at = NextCode(value, 0, out var end);
        if (at < 0) return value;
        float fontSize = TextElement?.FontSize ?? 14;
        shown.Clear();
        int last = 0;
        for (; at >= 0; at = NextCode(value, last, out end))
        {
            var code = value.AsSpan(at, end - at);
            var size = code[SizeOpen.Length..code.IndexOf('>')];
            shown.Append(value, last, at - last);
            last = end;
            if (!float.TryParse(size, NumberStyles.Float, CultureInfo.InvariantCulture, out var k))
            {
                Engine.Log.Warning("emoji: size '" + size.ToString() + "' of " + code.ToString() + " is not a number; shown as text");
                shown.Append(code);
                continue;
            }
            matches.Add(code.ToString());
            codes.Add(CodeNumber(code));
            shown.AppendFormat(CultureInfo.InvariantCulture, Rep1Format, (int)(k * fontSize));
        }
        shown.Append(value, last, value.Length - last);
        return shown.ToString();
    }

    private const string SizeOpen = "<size=", CodeEnd = "</size>";
    private const char CodeMark = '□';

    /// <summary>The start of the first code at or after <paramref name="from"/>, or -1; <paramref name="end"/> is past its "&lt;/size&gt;".</summary>
    internal static int NextCode(string text, int from, out int end)
    {
        for (int at = text.IndexOf(SizeOpen, from, StringComparison.Ordinal); at >= 0; at = text.IndexOf(SizeOpen, at + 1, StringComparison.Ordinal))
        {
            int p = at + SizeOpen.Length, digits = p;
            while (p < text.Length && (char.IsAsciiDigit(text[p]) || text[p] == '.')) p++;
            if (p == digits || !At(text, p, ">") || p + 1 >= text.Length || text[p + 1] != CodeMark) continue;
            p += 2;
            if (p + 3 > text.Length || !char.IsAsciiDigit(text[p]) || !char.IsAsciiDigit(text[p + 1]) || !char.IsAsciiDigit(text[p + 2])) continue;
            p += 3;
            if (!At(text, p, CodeEnd)) continue;
            end = p + CodeEnd.Length;
            return at;
        }
        end = -1;
        return -1;
    }

    private static bool At(string text, int at, string what) => at <= text.Length && text.AsSpan(at).StartsWith(what, StringComparison.Ordinal);

    // the code's number: the three digits after its mark
    private static int CodeNumber(ReadOnlySpan<char> code)
    {
        int mark = code.IndexOf(CodeMark) + 1;
        return (code[mark] - '0') * 100 + (code[mark + 1] - '0') * 10 + (code[mark + 2] - '0');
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
        var value = text.Value;
        int from = 0;
        for (int i = 0; i < matches.Count; i++)
        {
            int charIndex = NextPlaceholder(value, from);
            if (charIndex < 0) break;
            from = charIndex + 1;
            CreateImage(charIndex, codes[i]);
        }
        matches.Clear();
        codes.Clear();
        // placed once this frame's layout has been drawn: the text may still move in the layout pass
        placePending = true;
        UpdateImagePosition();
    }

    private const string PlaceholderOpen = "color=#00000000><size=", PlaceholderClose = "一</size></color";

    /// <summary>The index of the "一" of the first placeholder at or after <paramref name="from"/>, or -1.</summary>
    internal static int NextPlaceholder(string text, int from)
    {
        for (int at = text.IndexOf(PlaceholderOpen, from, StringComparison.Ordinal); at >= 0; at = text.IndexOf(PlaceholderOpen, at + 1, StringComparison.Ordinal))
        {
            int p = at + PlaceholderOpen.Length, digits = p;
            while (p < text.Length && char.IsDigit(text[p])) p++;
            if (p > digits && At(text, p, ">") && At(text, p + 1, PlaceholderClose)) return p + 1;
        }
        return -1;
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
