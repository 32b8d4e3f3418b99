using System.Runtime.CompilerServices;

namespace Realm.Engine.UI;

/// <summary>
/// The UI state of one engine: its canvases, the glyph atlas, the default font and the current event system.
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<Engine, UiSystem> s_systems = new();
    private readonly List<Canvas> _canvases = new();
    private GlyphAtlas? _glyphs;
    private Font? _defaultFont;
    private bool _defaultFontTried;

    private UiSystem(Engine engine) => Engine = engine;

    public static UiSystem Of(Engine engine) => s_systems.GetValue(engine, e => new UiSystem(e));

    public Engine Engine { get; }

    /// <summary>The event system that handles the input; the most recently enabled one.</summary>
    public EventSystem? EventSystem { get; internal set; }

    /// <summary>Canvases that draw on their own, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Glyph pages of every font, in the engine's texture store.</summary>
    public GlyphAtlas Glyphs => _glyphs ??= new GlyphAtlas(Engine.Textures);

    /// <summary>The layouts and glyph quads destroyed texts left for the first layouts of new ones.</summary>
    internal TextStorage TextStorage { get; } = new();

    /// <summary>Where the default font is looked for first; then "fonts" of the package, then content/fonts above the program.</summary>
    public string? DefaultFontPath
    {
        get => _defaultFontPath;
        set
        {
            // looked up again on next use
            _defaultFontPath = value;
            _defaultFont = null;
            _defaultFontTried = false;
        }
    }

    private string? _defaultFontPath;

    /// <summary>The font of texts that name none; null (with one log line) when no font file is found.</summary>
    public Font? DefaultFont
    {
        get
        {
            if (_defaultFont is not null || _defaultFontTried) return _defaultFont;
            _defaultFontTried = true;
            var path = FontFiles.FindDefault(_defaultFontPath, Engine.Paths.PackagePath);
            if (path is null)
            {
                ReportMissingFont("ui: no default font found (" + FontFiles.DefaultFileName + "); texts show boxes for their characters");
                return null;
            }
            try
            {
                _defaultFont = Font.Load(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                ReportMissingFont("ui: default font " + path + " unreadable: " + e.Message + "; texts show boxes for their characters");
            }
            return _defaultFont;
        }
        set
        {
            _defaultFont = value;
            _defaultFontTried = true;
        }
    }

    private bool _missingFontReported;

    /// <summary>One line for all texts without a font, not one per text or frame.</summary>
    internal void ReportMissingFont(string message)
    {
        if (_missingFontReported) return;
        _missingFontReported = true;
        Engine.Log.Error(message);
    }

    /// <summary>
    /// Lays out every canvas now and brings each element's transform up to date, as drawing would, without drawing:
    /// for code that reads positions right after changing a layout.
    /// </summary>
    public void ForceUpdateCanvases()
    {
        foreach (var canvas in _canvases.ToArray())
        {
            if (!canvas.IsActiveAndEnabled || canvas.SceneObject.GetComponent<RectTransform>() is not { } rt) continue;
            canvas.SyncRootTransform();
            LayoutUtility.ForceRebuildLayoutImmediate(rt);
            SyncTransforms(rt, rt.Rect);
        }
    }

    private static void SyncTransforms(RectTransform rt, UiRect rect)
    {
        foreach (var child in rt.Transform.ChildList)
        {
            if (!child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<RectTransform>() is not { } crt) continue;
            var size = crt.ComputeSize(rect.Size);
            crt.PivotInParent(rect);
            SyncTransforms(crt, new UiRect(-crt.Pivot.X * size.X, -crt.Pivot.Y * size.Y, size.X, size.Y));
        }
    }

    internal void CanvasAdded(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void CanvasRemoved(Canvas canvas) => _canvases.Remove(canvas);
}
