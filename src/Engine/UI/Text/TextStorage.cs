namespace Realm.Engine.UI;

/// <summary>
/// A text's layout and glyph quads outlive it: a destroyed text leaves them here, and the next text made takes them
/// instead of making lists of its own (and may change them for a better fitting one at its first layout). In play texts come and go all the time (head plates, a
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
        var best = Best(length);
        if (best < 0) best = Roomiest();
        return TakeAt(best);
    }

    /// <summary>The spare with the least room that holds <paramref name="length"/> characters, or none.</summary>
    public (TextLayout? Layout, List<UiQuad>? Quads) TakeFitting(int length)
    {
        var best = Best(length);
        return best < 0 ? default : TakeAt(best);
    }

    /// <summary>
    /// At a text's first layout, its storage (taken when it was made, before its length was known) and the spares are
    /// one choice, made as <see cref="Take"/> makes it: when a spare is the better one, the two change places.
    /// </summary>
    public void Exchange(ref TextLayout layout, ref List<UiQuad> quads, int length)
    {
        if (_spares.Count == 0) return;
        var own = layout.Glyphs.Capacity;
        var best = Best(length);
        int pick;
        if (best >= 0) pick = own >= length && own <= Room(best) ? -1 : best;
        else pick = own >= length || Room(Roomiest()) <= own ? -1 : Roomiest();
        if (pick < 0) return;
        var spare = _spares[pick];
        quads.Clear();
        _spares[pick] = (layout, quads);
        (layout, quads) = spare;
    }

    private int Room(int i) => _spares[i].Layout.Glyphs.Capacity;

    private int Best(int length)
    {
        var best = -1;
        for (var i = 0; i < _spares.Count; i++)
            if (Room(i) >= length && (best < 0 || Room(i) < Room(best))) best = i;
        return best;
    }

    private int Roomiest()
    {
        var roomiest = 0;
        for (var i = 1; i < _spares.Count; i++)
            if (Room(i) > Room(roomiest)) roomiest = i;
        return roomiest;
    }

    private (TextLayout Layout, List<UiQuad> Quads) TakeAt(int i)
    {
        var spare = _spares[i];
        // the last put in the taken one's place: the order of the others does not matter
        _spares[i] = _spares[^1];
        _spares.RemoveAt(_spares.Count - 1);
        return spare;
    }
}
