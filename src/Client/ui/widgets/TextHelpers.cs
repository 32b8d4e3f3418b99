using Realm.Engine;
using Realm.Engine.Scene;
using Realm.Engine.UI;

/// <summary>Shows a text one character a step (<see cref="fSpeed"/> seconds each, at most one a frame), tags counted as characters.</summary>
public sealed class UGUITypewriter : Behaviour
{
    /// <summary>Seconds between two characters.</summary>
    public float fSpeed = 0.1f;
    /// <summary>Whether the text is being typed out.</summary>
    public bool CanPlay;
    public Text? text;
    public string sContent = "";
    public float fDelta;
    public int curPos = -1;

    protected override void Start() => text ??= GetComponent<Text>();

    /// <summary>Types the text out, a character every fSpeed seconds.</summary>
    public void Play(string content)
    {
        sContent = content ?? "";
        fDelta = 0;
        curPos = 0;
        CanPlay = true;
    }

    /// <summary>Stops typing and starts again from the first character next time.</summary>
    public void ResetInfo()
    {
        fDelta = 0;
        curPos = 0;
        CanPlay = false;
    }

    /// <summary>Shows the whole text at once.</summary>
    public void PlayToEnd()
    {
        ResetInfo();
        if ((text ??= GetComponent<Text>()) is { } t) t.Value = sContent;
    }

    protected override void Update()
    {
        if (!CanPlay || sContent.Length == 0) return;
        if (curPos >= sContent.Length)
        {
            ResetInfo();
            return;
        }
        fDelta += Engine.Time.DeltaTime;
        if (fDelta < fSpeed) return;
        fDelta -= fSpeed;
        curPos++;
        if ((text ??= GetComponent<Text>()) is { } t) t.Value = sContent[..curPos];
    }
}

/// <summary>The width of a text at a size, from the font's advances (25 by default).</summary>
public sealed class FontTestWidth : Behaviour
{
    public Font? font;

    /// <summary>The width the text takes at size 25.</summary>
    public float GetFontPreferredSize(string t) => GetFontPreferredSizeBySize(t, 25);

    /// <summary>The width the text takes at the font size.</summary>
    public float GetFontPreferredSizeBySize(string t, int fontsize)
    {
        var f = font ?? UiSystem.Of(Engine).DefaultFont;
        if (f is null || string.IsNullOrEmpty(t)) return 0;
        float sum = 0;
        for (int i = 0; i < t.Length; i++)
        {
            int cp = char.IsHighSurrogate(t[i]) && i + 1 < t.Length ? char.ConvertToUtf32(t[i], t[++i]) : t[i];
            sum += f.Advance(f.GlyphIndex(cp), fontsize);
        }
        return sum;
    }
}
