namespace Realm.Engine.UI;

public partial class InputField
{
    private enum EditKind { None, Typing, Deleting, Paste, Cut }

    private readonly record struct EditState(string Text, int Anchor, int Caret);

    // states before each step (the last is the latest), and the ones undone, to redo
    private readonly List<EditState> _undo = new(), _redo = new();
    // the step on top of the undo list grows while edits of its kind follow on from where it left the caret
    private EditKind _groupKind;
    private string? _groupText;
    private int _groupCaret;

    /// <summary>How many steps the history keeps; the oldest go first.</summary>
    public const int HistoryLimit = 100;

    public bool CanUndo => !ReadOnly && _undo.Count > 0;
    public bool CanRedo => !ReadOnly && _redo.Count > 0;

    /// <summary>Puts back the text and selection from before the last step (a run of typing or of deleting is one).</summary>
    public void Undo() => Step(_undo, _redo);

    /// <summary>Does again the last step undone, until a new edit.</summary>
    public void Redo() => Step(_redo, _undo);

    private void Step(List<EditState> from, List<EditState> to)
    {
        if (ReadOnly || from.Count == 0) return;
        to.Add(new EditState(_text, _anchor, _caret));
        var state = from[^1];
        from.RemoveAt(from.Count - 1);
        _groupKind = EditKind.None;
        _column = null;
        // the selection first, so listeners of the change see it
        _anchor = Math.Min(state.Anchor, state.Text.Length);
        _caret = Math.Min(state.Caret, state.Text.Length);
        SetText(state.Text, notify: true);
        UpdateLabel();
    }

    /// <summary>Notes the state before an edit of <paramref name="kind"/>: a new step, or the growing one.</summary>
    private void Record(EditKind kind)
    {
        var grows = kind is EditKind.Typing or EditKind.Deleting && kind == _groupKind
            && ReferenceEquals(_text, _groupText) && _caret == _groupCaret && _anchor == _caret;
        if (!grows)
        {
            _undo.Add(new EditState(_text, _anchor, _caret));
            if (_undo.Count > HistoryLimit) _undo.RemoveAt(0);
        }
        _redo.Clear();
        _groupKind = kind;
    }

    /// <summary>Where the edit just made left off, for the next one to join it.</summary>
    private void Recorded()
    {
        _groupText = _text;
        _groupCaret = _caret;
    }

    private void ClearHistory()
    {
        _undo.Clear();
        _redo.Clear();
        _groupKind = EditKind.None;
        _groupText = null;
    }
}
