using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Realm.Engine;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.res;

namespace uiext;

/// <summary>
/// Rich text beside a <see cref="Text"/>: inline icons from atlas bundles over &lt;quad img=atlas.sprite .../&gt;
/// boxes (animated when the sprite name ends in a frame count) and clickable links
/// &lt;a href=name&gt;shown text&lt;/a&gt; drawn yellow, reported through <see cref="onHrefClick"/>.
/// The icons are the element's children, one per quad in text order. Main thread.
/// </summary>
public sealed class TextWithIcon : Behaviour, IPointerClickHandler
{
    public static string DefaultSpriteCat = "";

    [StaticReset("uiext.TextWithIcon.DefaultSpriteCat")]
    internal static void ResetStatics() => DefaultSpriteCat = "";

    public sealed class IconItem
    {
        public Image img = null!;
        /// <summary>The quad's tag in the text drawn (after links are rewritten).</summary>
        public int start, end;
        public Vector2 sz, pos;
        public bool dirty;
    }

    public sealed class HrefInfo
    {
        /// <summary>The link's shown characters in the text drawn, [startIndex, endIndex).</summary>
        public int startIndex, endIndex;
        public string name = "";
        public readonly List<UiRect> boxes = new();
    }

    public readonly List<IconItem> icons = new();
    public readonly List<HrefInfo> m_HrefInfos = new();
    // the links of texts shown before, kept for the next text's: a chat row shows line after line
    private readonly List<HrefInfo> spareHrefs = new();
    private readonly StringBuilder s_TextBuilder = new();
    private bool dirty;
    private bool created;
    private string _text = "";
    private string _output = "";
    // the text the icons and links were last worked out for (null: not yet)
    private string? _preparedFor;
    private Text? _label;

    /// <summary>The link event: its listeners get the clicked link's name.</summary>
    public sealed class HrefClickEvent
    {
        private readonly UiEvent<string> listeners = new();

        public int ListenerCount => listeners.ListenerCount;
        public void AddListener(Action<string> listener) => listeners.AddListener(listener);
        public void RemoveListener(Action<string> listener) => listeners.RemoveListener(listener);
        public void RemoveAllListeners() => listeners.RemoveAllListeners();
        public void Invoke(string name) => listeners.Invoke(name);
    }

    private HrefClickEvent m_OnHrefClick = new();

    public HrefClickEvent onHrefClick { get => m_OnHrefClick; set => m_OnHrefClick = value ?? new HrefClickEvent(); }

    private static readonly Regex s_QuadRegex = new(@"<quad\s(.+)\s/>", RegexOptions.CultureInvariant);

    /// <summary>The start of every icon mark-up in a text element's text.</summary>
    public static List<int> getIndexes(Text? textObject)
    {
        var starts = new List<int>();
        if (textObject is null) return starts;
        foreach (Match m in s_QuadRegex.Matches(textObject.Value)) starts.Add(m.Index);
        return starts;
    }

    /// <summary>Loads a sprite (bundle, asset); the "ui" tree's loader unless a screen or a test gives its own.</summary>
    public Func<string, string, Sprite?>? LoadSprite { get; set; }

    public Text? Label => _label ??= GetComponent<Text>();

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(value, _text, StringComparison.Ordinal)) return;
            _text = value;
            if (created) prepareImages();
        }
    }

    /// <summary>The text the renderer draws: links turned yellow, their tags removed.</summary>
    public string OutputText => _output;

    protected override void Awake()
    {
        created = true;
        prepareImages();
    }

    protected override void OnEnable()
    {
        // a row switched on again with the text it was set up for, still on its label with every icon, is as it
        // was: working it out again would destroy its children, the emoji images beside it among them
        if (created && !PreparedAsShown()) prepareImages();
    }

    private bool PreparedAsShown()
    {
        if (!ReferenceEquals(_preparedFor, _text) || Label is not { } label || !ReferenceEquals(label.Value, _output)) return false;
        foreach (var icon in icons)
            if (!icon.img.IsAlive())
                return false;
        return true;
    }

    /// <summary>
    /// The text drawn for <see cref="text"/>: each link &lt;a href=name&gt;shown&lt;/a&gt; (a name of one or more
    /// characters up to the "&gt;", none of them a blank, the shown text up to the first "&lt;/a&gt;" after it)
    /// becomes its shown text in yellow, recorded in <see cref="m_HrefInfos"/>. A text without a link is drawn as it is.
    /// </summary>
    public string GetOutputText()
    {
        foreach (var info in m_HrefInfos) spareHrefs.Add(info);
        m_HrefInfos.Clear();
        var text = _text;
        int at = NextLink(text, 0, out var nameEnd, out var close);
        if (at < 0) return text;
        s_TextBuilder.Clear();
        int last = 0;
        while (at >= 0)
        {
            s_TextBuilder.Append(text, last, at - last);
            s_TextBuilder.Append("<color=yellow>");
            int nameStart = at + LinkOpen.Length, shownStart = nameEnd + 1;
            var info = TakeHref();
            info.startIndex = s_TextBuilder.Length;
            info.endIndex = s_TextBuilder.Length + close - shownStart;
            info.name = LinkName(text, nameStart, nameEnd - nameStart, info.name);
            m_HrefInfos.Add(info);
            s_TextBuilder.Append(text, shownStart, close - shownStart);
            s_TextBuilder.Append("</color>");
            last = close + LinkClose.Length;
            at = NextLink(text, last, out nameEnd, out close);
        }
        s_TextBuilder.Append(text, last, text.Length - last);
        return s_TextBuilder.ToString();
    }

    private const string LinkOpen = "<a href=", LinkClose = "</a>";

    /// <summary>
    /// The start of the first whole link at or after <paramref name="from"/>, or -1: its name ends at
    /// <paramref name="nameEnd"/> (the "&gt;"), its shown text at <paramref name="close"/> (the "&lt;/a&gt;").
    /// </summary>
    internal static int NextLink(string text, int from, out int nameEnd, out int close)
    {
        for (int at = text.IndexOf(LinkOpen, from, StringComparison.Ordinal); at >= 0; at = text.IndexOf(LinkOpen, at + 1, StringComparison.Ordinal))
        {
            int name = at + LinkOpen.Length, end = name;
            while (end < text.Length && text[end] != '>' && !char.IsWhiteSpace(text[end])) end++;
            if (end == name || end == text.Length || text[end] != '>') continue;
            int c = text.IndexOf(LinkClose, end + 1, StringComparison.Ordinal);
            // no "</a>" after this one's name: none after a later start either
            if (c < 0) break;
            nameEnd = end;
            close = c;
            return at;
        }
        nameEnd = close = -1;
        return -1;
    }

    private HrefInfo TakeHref()
    {
        if (spareHrefs.Count == 0) return new HrefInfo();
        var info = spareHrefs[^1];
        spareHrefs.RemoveAt(spareHrefs.Count - 1);
        info.boxes.Clear();
        return info;
    }

    // the link's name, the one it had before when a row is handed the same link again
    private static string LinkName(string text, int start, int length, string before) =>
        before.Length == length && text.AsSpan(start, length).SequenceEqual(before) ? before : text.Substring(start, length);

    /// <summary>Rewrites the links, hands the text to the renderer and gives each quad its icon child.</summary>
    public void prepareImages()
    {
        _output = GetOutputText();
        _preparedFor = _text;
        if (Label is { } label) label.Value = _output;
        icons.Clear();
        // quads are found in the text drawn, so an icon after a link sits over its own box
        int idx = 0;
        int p = _output.IndexOf("<quad ", StringComparison.Ordinal);
        while (p >= 0)
        {
            int close = _output.IndexOf("/>", p, StringComparison.Ordinal);
            if (close < 0)
            {
                Engine.Log.Warning("text: quad without its \"/>\" in '" + Name + "'; the rest is shown as text");
                break;
            }
            prepareImage(idx++, p, _output.Substring(p, close + 2 - p));
            p = _output.IndexOf("<quad ", close, StringComparison.Ordinal);
        }
        for (int i = Transform.ChildCount - 1; i >= idx; i--) Transform.GetChild(i).SceneObject.Destroy();
        if (_output.Contains("<a href", StringComparison.Ordinal))
            Engine.Log.Warning("text: link mark-up not understood in '" + Name + "' (a name with a blank, or no \"</a>\"); shown as text");
        dirty = true;
    }

    private void prepareImage(int idx, int p, string quad)
    {
        if (Transform.ChildCount < idx)
        {
            Engine.Log.Error("child number is not correct:" + Transform.ChildCount + ",idx:" + idx);
            return;
        }
        if (Transform.ChildCount == idx)
        {
            var rt = Ui.CreateElement(GetComponent<RectTransform>()!, "subimg", Vector2.Zero, Vector2.One);
            rt.SceneObject.AddComponent<Image>().RaycastTarget = false;
        }
        var child = Transform.GetChild(idx).SceneObject;
        var img = child.GetComponent<Image>() ?? child.AddComponent<Image>();
        child.GetComponent<RectTransform>()!.SizeDelta = Vector2.One;
        icons.Add(new IconItem { img = img, start = p, end = p + quad.Length });
        loadImage(img, quad);
    }

    /// <summary>The quad's img value as (category, sprite), or null when it has none followed by a blank.</summary>
    public static (string Category, string Sprite)? ImageOf(string quad)
    {
        int at = quad.IndexOf(" img=", StringComparison.Ordinal);
        if (at < 0) return null;
        int from = at + 5;
        int blank = quad.IndexOf(' ', from);
        if (blank < 0) return null;
        var value = quad[from..blank];
        var parts = value.Split('.');
        return parts.Length >= 2 ? (parts[0], parts[1]) : (DefaultSpriteCat, value);
    }

    private void loadImage(Image img, string quad)
    {
        if (ImageOf(quad) is not var (category, name) || name.Length == 0)
        {
            if (quad.Contains(" img=", StringComparison.Ordinal)) Engine.Log.Warning("text: quad " + quad + " in '" + Name + "' names no image followed by a blank; no icon");
            return;
        }
        if (img.Sprite is { } shown && string.Equals(shown.Name, name, StringComparison.Ordinal)) return;
        var loader = LoadSprite ?? DefaultLoader;
        var sprite = loader("atlas/" + category + BundleNames.Suffix, name);
        if (sprite is null) return;
        img.Sprite = sprite;
        int digit = 1;
        while (digit < name.Length && !char.IsAsciiDigit(name[digit])) digit++;
        if (digit < name.Length && int.TryParse(name.AsSpan(digit), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
        {
            // one animation per icon, reused when another sprite comes into it
            var frameAnim = img.GetComponent<UIFrameImages>() ?? img.SceneObject.AddComponent<UIFrameImages>();
            frameAnim.LoadSprite = loader;
            frameAnim.Play(category, name[..digit], n, true);
        }
    }

    private static Sprite? DefaultLoader(string bundle, string asset) => AssetLoader2.Instance.LoadUISprite(bundle, asset) as Sprite;

    protected override void LateUpdate()
    {
        // a text without icons or links (most chat lines) has nothing to follow its layout: its layout and its
        // rectangle, which walk up to the canvas, are not worked out here for nothing
        if (icons.Count == 0 && m_HrefInfos.Count == 0)
        {
            dirty = false;
            return;
        }
        if (Label is not { } label) return;
        var layout = label.Layout;
        var rect = label.RectTransform.Rect;
        UpdateIcons(layout, rect);
        UpdateLinks(layout);
        if (!dirty) return;
        foreach (var icon in icons)
        {
            if (!icon.dirty) continue;
            var rt = icon.img.RectTransform;
            rt.SizeDelta = icon.sz;
            rt.AnchoredPosition = icon.pos;
            icon.dirty = false;
        }
        dirty = false;
    }

    private void UpdateIcons(TextLayout layout, UiRect rect)
    {
        foreach (var icon in icons) updateImage(icon, layout, rect);
    }

    /// <summary>One icon over the box of its mark-up's first character, sized to that box's width.</summary>
    private void updateImage(IconItem icon, TextLayout layout, UiRect rect)
    {
        var chars = layout.Characters;
        if (icon.img.Sprite is not { } sprite) return;
        int at = -1;
        for (int i = 0; i < chars.Count; i++)
            if (chars[i].SourceIndex == icon.start) { at = i; break; }
        if (at < 0) return;
        var c = chars[at];
        var line = layout.Lines[c.Line];
        float longer = Math.Max(sprite.Region.Width, sprite.Region.Height);
        var size = longer <= 0 ? Vector2.Zero : new Vector2(sprite.Region.Width, sprite.Region.Height) * (c.Width / longer);
        // centred over the box, on the middle of its line, measured from the rectangle's centre
        var pos = new Vector2(c.CursorPosition.X + c.Width / 2, line.TopY - line.Height / 2) - rect.Center;
        if (Vector2.Distance(size, icon.img.RectTransform.SizeDelta) > 0.01f) { icon.sz = size; icon.dirty = dirty = true; }
        else icon.sz = size;
        icon.pos = pos;
        if (Vector2.Distance(pos, icon.img.RectTransform.AnchoredPosition) > 0.01f) icon.dirty = dirty = true;
    }

    private void UpdateLinks(TextLayout layout)
    {
        var chars = layout.Characters;
        foreach (var link in m_HrefInfos)
        {
            link.boxes.Clear();
            int line = -1;
            float x0 = 0, x1 = 0;
            for (int i = 0; i < chars.Count && i < layout.VisibleCharacterCount; i++)
            {
                var c = chars[i];
                if (c.SourceIndex < link.startIndex || c.SourceIndex >= link.endIndex) continue;
                if (c.Line != line)
                {
                    if (line >= 0) AddBox(link, layout.Lines[line], x0, x1);
                    line = c.Line;
                    x0 = c.CursorPosition.X;
                }
                x1 = c.CursorPosition.X + c.Width;
            }
            if (line >= 0) AddBox(link, layout.Lines[line], x0, x1);
        }
    }

    private static void AddBox(HrefInfo link, TextLineInfo line, float x0, float x1) =>
        link.boxes.Add(new UiRect(x0, line.TopY - line.Height, x1 - x0, line.Height));

    /// <summary>The link under a point of the element's local space, or null.</summary>
    public string? LinkAt(Vector2 local)
    {
        foreach (var link in m_HrefInfos)
            foreach (var box in link.boxes)
                if (box.Contains(local)) return link.name;
        return null;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Label is not { } label || !label.RectTransform.ScreenPointToLocalPoint(e.Position, out var local)) return;
        if (LinkAt(local) is { } name) onHrefClick.Invoke(name);
    }

    public static Vector3 CenterOfVectors(Vector3[]? vectors)
    {
        if (vectors is null || vectors.Length == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var v in vectors) sum += v;
        return sum / vectors.Length;
    }
}

/// <summary>Frame animation of an image: sprites prefix1 … prefixN of an atlas at <see cref="m_fps"/>.</summary>
public sealed class UIFrameImages : Behaviour
{
    public int m_count = 3;
    public int m_fps = 3;
    public bool m_loop = true;
    public bool m_auto = true;
    public Image? m_image;
    public readonly List<Sprite> m_spriteList = new();
    public bool m_play;
    public int m_curIndex;
    public float m_delta;

    public Func<string, string, Sprite?>? LoadSprite { get; set; }

    public void Play(string atlasName, string prefix, int length, bool auto)
    {
        m_spriteList.Clear();
        var loader = LoadSprite ?? ((b, a) => AssetLoader2.Instance.LoadUISprite(b, a) as Sprite);
        for (int i = 1; i <= length; i++)
            if (loader("atlas/" + atlasName + BundleNames.Suffix, prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } s)
                m_spriteList.Add(s);
        m_count = m_spriteList.Count;
        m_auto = auto;
    }

    public void Stop() => m_play = false;

    protected override void Start()
    {
        m_image = GetComponent<Image>();
        if (m_auto) m_play = true;
    }

    protected override void Update()
    {
        if (!m_play || m_fps < 1) return;
        if (m_spriteList.Count == 0) { m_play = false; return; }
        m_delta += Engine.Time.DeltaTime;
        float step = 1f / m_fps;
        if (m_delta <= step) return;
        m_delta -= step;
        m_curIndex++;
        if (m_curIndex >= m_spriteList.Count)
        {
            m_curIndex = 0;
            m_play = m_loop;
        }
        if (m_image is not null) m_image.Sprite = m_spriteList[m_curIndex];
    }
}
