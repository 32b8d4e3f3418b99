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

    private readonly List<(TextLayout Layout, List<UiQuad> Quads)> _spares = new();

    public int Count => _spares.Count;

    public void Give(TextLayout layout, List<UiQuad> quads)
    {
        if (_spares.Count >= MaxKept || layout.Glyphs.Capacity > MaxGlyphs || quads.Capacity > 2 * MaxGlyphs) return;
        quads.Clear();
        _spares.Add((layout, quads));
    }

    /// <summary>
    /// The spare with the least room that holds <paramref name="length"/> characters, or the roomiest when none
    /// does: a plate's short name takes what a short label left, and a chat row's long text is not laid out into it
    /// and grown while a roomier spare waits.
    /// </summary>
    public (TextLayout? Layout, List<UiQuad>? Quads) Take(int length)
    {
        if (_spares.Count == 0) return default;
        var best = -1;
        var roomiest = 0;
        for (var i = 0; i < _spares.Count; i++)
        {
            var room = _spares[i].Layout.Glyphs.Capacity;
            if (room >= length && (best < 0 || room < _spares[best].Layout.Glyphs.Capacity)) best = i;
            if (room > _spares[roomiest].Layout.Glyphs.Capacity) roomiest = i;
        }
        if (best < 0) best = roomiest;
        var spare = _spares[best];
        // the last put in the taken one's place: the order of the others does not matter
        _spares[best] = _spares[^1];
        _spares.RemoveAt(_spares.Count - 1);
        return spare;
    }
}
