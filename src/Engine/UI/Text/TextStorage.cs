namespace Realm.Engine.UI;

/// <summary>
/// A text's layout and glyph quads outlive it: a destroyed text leaves them here, and the next text laid out for the
/// first time takes them instead of making lists of its own. In play texts come and go all the time (head plates, a
/// drop's label, chat rows), about as many going as coming, so their first layouts mostly make nothing. Only small
/// ones are kept, and only so many.
/// </summary>
internal sealed class TextStorage
{
    /// <summary>At most this many are kept.</summary>
    public const int MaxKept = 128;
    /// <summary>A layout with room for more glyphs than this (a long chat text) is left to the collector.</summary>
    public const int MaxGlyphs = 256;

    private readonly Stack<(TextLayout Layout, List<UiQuad> Quads)> _spares = new();

    public int Count => _spares.Count;

    public void Give(TextLayout layout, List<UiQuad> quads)
    {
        if (_spares.Count >= MaxKept || layout.Glyphs.Capacity > MaxGlyphs || quads.Capacity > 2 * MaxGlyphs) return;
        quads.Clear();
        _spares.Push((layout, quads));
    }

    public (TextLayout? Layout, List<UiQuad>? Quads) Take() => _spares.TryPop(out var spare) ? spare : default;
}
