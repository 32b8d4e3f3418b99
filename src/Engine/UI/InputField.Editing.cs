using Realm.Engine.Input;

namespace Realm.Engine.UI;

public partial class InputField
{
    private static readonly Key[] EditKeys =
        [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.Home, Key.End, Key.Enter, Key.Escape,
         Key.A, Key.C, Key.V, Key.X, Key.Y, Key.Z];
    private Key _held;
    private double _repeatAt;
    // a drag selects only once the pointer left the press: the second press of a double click keeps its word
    private bool _dragMoved;
    // a double click counts only when its first press was in the same edit
    private bool _pressedInEdit;

    /// <summary>Seconds a held editing key waits before it repeats, then the time between repeats.</summary>
    public float KeyRepeatDelay { get; set; } = 0.5f;
    public float KeyRepeatInterval { get; set; } = 0.05f;

    /// <summary>The selected range of <see cref="Value"/>, start before end; empty when nothing is selected.</summary>
    public (int Start, int End) Selection => _anchor <= _caret ? (_anchor, _caret) : (_caret, _anchor);
    public bool HasSelection => _anchor != _caret;
    public string SelectedText => _text[Selection.Start..Selection.End];
    /// <summary>Whether the field shows stars for its text: such a field never copies or cuts it.</summary>
    public bool HidesText => ContentType == InputContentType.Password;

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        UpdateLabel();
    }

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="focus"/> (the caret's end).</summary>
    public void SelectRange(int anchor, int focus)
    {
        _anchor = Math.Clamp(anchor, 0, _text.Length);
        _caret = Math.Clamp(focus, 0, _text.Length);
        UpdateLabel();
    }

    /// <summary>Puts the selection on the clipboard (nothing for a field that hides its text).</summary>
    public void Copy()
    {
        if (HidesText || !HasSelection) return;
        Engine.Host.Clipboard.SetText(SelectedText);
    }

    /// <summary>Moves the selection to the clipboard (nothing for a read-only field or one that hides its text).</summary>
    public void Cut()
    {
        if (HidesText || ReadOnly || !HasSelection) return;
        Engine.Host.Clipboard.SetText(SelectedText);
        DeleteSelection(EditKind.Cut);
    }

    /// <summary>Types the clipboard's text over the selection: each character passes the checks typed ones do.</summary>
    public void Paste()
    {
        if (ReadOnly) return;
        var text = Engine.Host.Clipboard.GetText();
        if (string.IsNullOrEmpty(text)) return;
        Insert(text.Replace("\r\n", "\n", StringComparison.Ordinal), EditKind.Paste);
        UpdateLabel();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        var clicks = IsFocused && _pressedInEdit ? e.ClickCount : 1;
        ActivateInputField();
        _pressedInEdit = IsFocused;
        _dragMoved = false;
        if (IndexAt(e.Position, out var under) is { } index)
        {
            if (clicks >= 3) SelectAll();
            else if (clicks == 2) SelectWordAt(under);
            else if ((Engine.Input.Modifiers & KeyModifiers.Shift) != 0) _caret = index;
            else _caret = _anchor = index;
        }
        UpdateLabel();
    }

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData e)
    {
        // selecting follows the pointer from the first pixel, not after the drag threshold
        if (e.Button == PointerButton.Left) e.UseDragThreshold = false;
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsFocused) return;
        if (!_dragMoved && e.Position == e.PressPosition) return;
        _dragMoved = true;
        if (IndexAt(e.Position, out _) is { } index) _caret = index;
        UpdateLabel();
    }

    /// <summary>
    /// The caret place nearest a screen point, or null without a label; <paramref name="under"/> is the character
    /// under the point: the one before that place when the point is left of it.
    /// </summary>
    private int? IndexAt(System.Numerics.Vector2 screen, out int under)
    {
        under = 0;
        if (TextComponent is not { IsDestroyed: false } label || !label.RectTransform.ScreenPointToLocalPoint(screen, out var local))
            return null;
        var layout = label.Layout;
        local = Unscrolled(label, local);
        var index = Math.Clamp(layout.SourceIndexAt(local, _text.Length), 0, _text.Length);
        under = index > 0 && (index == _text.Length || local.X < layout.CaretAt(index).X) ? Previous(index) : index;
        return index;
    }

    /// <summary>Selects the run of word, space or punctuation characters around the character at <paramref name="c"/>.</summary>
    private void SelectWordAt(int c)
    {
        if (_text.Length == 0) return;
        if (HidesText)
        {
            SelectAll();
            return;
        }
        c = Math.Clamp(c, 0, _text.Length - 1);
        var kind = Kind(_text[c]);
        var start = c;
        while (start > 0 && Kind(_text[start - 1]) == kind) start--;
        var end = c + 1;
        while (end < _text.Length && Kind(_text[end]) == kind) end++;
        _anchor = start;
        _caret = end;
    }

    void IUpdateSelectedHandler.OnUpdateSelected(InputState input)
    {
        if (!IsFocused) return;
        // the frame's text first: a name typed and Enter in the same frame keeps the name
        TypeEach(input.InputString);
        var modifiers = input.Modifiers;
        var shortcut = (modifiers & (KeyModifiers.Control | KeyModifiers.Alt)) == KeyModifiers.Control;
        var now = Engine.Time.UnscaledTime;
        foreach (var key in EditKeys)
        {
            // letters are shortcuts only with Ctrl (Ctrl+Alt is AltGr, which types)
            if (key is Key.A or Key.C or Key.V or Key.X or Key.Y or Key.Z && !shortcut) continue;
            var repeat = input.GetKey(key) && key == _held && now + 1e-6 >= _repeatAt;
            if (!input.GetKeyDown(key) && !repeat) continue;
            _held = key;
            _repeatAt = now + (repeat ? KeyRepeatInterval : KeyRepeatDelay);
            if (!HandleKey(key, modifiers)) return;
        }
        if (_held != Key.None && !input.GetKey(_held)) _held = Key.None;
        UpdateLabel();
    }

    /// <summary>Types <paramref name="text"/> at the caret as the keyboard would.</summary>
    public void ProcessText(string text)
    {
        TypeEach(text);
        UpdateLabel();
    }

    // typed characters go in (and are announced) one at a time, a surrogate pair as one
    private void TypeEach(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var pair = i + 1 < text.Length && char.IsHighSurrogate(text[i]) && char.IsLowSurrogate(text[i + 1]);
            Insert(text.Substring(i, pair ? 2 : 1), EditKind.Typing);
            if (pair) i++;
        }
    }

    /// <summary>Acts on a key; false when the edit ended.</summary>
    public bool HandleKey(Key key) => HandleKey(key, KeyModifiers.None);

    /// <summary>Acts on a key with the modifiers held (Shift extends the selection, Ctrl moves by words); false when the edit ended.</summary>
    public bool HandleKey(Key key, KeyModifiers modifiers)
    {
        var extend = (modifiers & KeyModifiers.Shift) != 0;
        var word = (modifiers & KeyModifiers.Control) != 0;
        switch (key)
        {
            case Key.Backspace when !ReadOnly:
                if (HasSelection) DeleteSelection(EditKind.Deleting);
                else if (_caret > 0) DeleteRange(word ? WordLeft(_caret) : Previous(_caret), _caret, EditKind.Deleting);
                break;
            case Key.Delete when !ReadOnly:
                if (HasSelection) DeleteSelection(EditKind.Deleting);
                else if (_caret < _text.Length) DeleteRange(_caret, word ? WordRight(_caret) : Next(_caret), EditKind.Deleting);
                break;
            // without Shift a selection collapses to its side
            case Key.Left when HasSelection && !extend && !word: _caret = _anchor = Selection.Start; break;
            case Key.Right when HasSelection && !extend && !word: _caret = _anchor = Selection.End; break;
            case Key.Left: MoveCaret(word ? WordLeft(_caret) : Previous(_caret), extend); break;
            case Key.Right: MoveCaret(word ? WordRight(_caret) : Next(_caret), extend); break;
            case Key.Up: MoveCaret(LineType == InputLineType.MultiLine ? LineMove(-1) : 0, extend, keepColumn: true); break;
            case Key.Down: MoveCaret(LineType == InputLineType.MultiLine ? LineMove(1) : _text.Length, extend, keepColumn: true); break;
            case Key.Home: MoveCaret(0, extend); break;
            case Key.End: MoveCaret(_text.Length, extend); break;
            case Key.A when word: SelectAll(); break;
            case Key.C when word: Copy(); break;
            case Key.X when word: Cut(); break;
            case Key.V when word: Paste(); break;
            case Key.Z when word && extend:
            case Key.Y when word:
                Redo();
                break;
            case Key.Z when word: Undo(); break;
            case Key.Enter when LineType == InputLineType.MultiLine: Insert("\n", EditKind.Typing); break;
            case Key.Enter:
                Deactivate(submit: true);
                return false;
            case Key.Escape:
                ClearHistory();
                SetText(_original, notify: true);
                _caret = _anchor = _text.Length;
                Deactivate(submit: false);
                return false;
        }
        UpdateLabel();
        return true;
    }

    private void MoveCaret(int to, bool extend, bool keepColumn = false)
    {
        if (!keepColumn) _column = null;
        _caret = to;
        if (!extend) _anchor = to;
    }

    private void DeleteSelection(EditKind kind)
    {
        if (HasSelection) DeleteRange(Selection.Start, Selection.End, kind);
    }

    private void DeleteRange(int start, int end, EditKind kind)
    {
        if (end <= start) return;
        Record(kind);
        _caret = _anchor = start;
        SetText(_text.Remove(start, end - start), notify: true);
        Recorded();
    }

    /// <summary>
    /// Puts <paramref name="units"/> over the selection at the caret, each character (a surrogate pair as one)
    /// through the line type, the limit, the content type and the validation hook; one change for all. What
    /// nothing of goes in leaves the selection standing.
    /// </summary>
    private void Insert(string units, EditKind kind)
    {
        if (ReadOnly) return;
        var (start, end) = Selection;
        var text = _text.Remove(start, end - start);
        var caret = start;
        var taken = false;
        for (var i = 0; i < units.Length; i++)
        {
            var pair = i + 1 < units.Length && char.IsHighSurrogate(units[i]) && char.IsLowSurrogate(units[i + 1]);
            taken |= TryInsert(ref text, ref caret, pair ? units.Substring(i, 2) : units[i].ToString());
            if (pair) i++;
        }
        if (!taken) return;
        Record(kind);
        // the caret first, so listeners of the change see where it went
        _caret = _anchor = caret;
        SetText(text, notify: true);
        Recorded();
    }

    private bool TryInsert(ref string text, ref int caret, string ch)
    {
        if (ch == "\r") ch = "\n";
        if (ch == "\n" && LineType == InputLineType.SingleLine) return false;
        // a lone half of a surrogate pair would corrupt the text
        if (ch.Length == 1 && char.IsSurrogate(ch[0])) return false;
        if (CharacterLimit > 0 && text.Length + ch.Length > CharacterLimit) return false;
        var result = text;
        var at = caret;
        foreach (var unit in ch)
        {
            var c = Validate(result, at, unit);
            if (c != '\0' && OnValidateInput is { } hook) c = hook(result, at, c);
            if (c == '\0') return false;
            result = result.Insert(at, c.ToString());
            at++;
        }
        text = result;
        caret = at;
        return true;
    }

    private int Previous(int i) =>
        i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : Math.Max(0, i - 1);

    private int Next(int i) =>
        i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : Math.Min(_text.Length, i + 1);

    // a hidden text is one word, so the caret's jumps tell nothing of its spaces
    private int WordLeft(int i)
    {
        if (HidesText) return 0;
        while (i > 0 && Kind(_text[i - 1]) == CharKind.Space) i--;
        if (i == 0) return 0;
        var kind = Kind(_text[i - 1]);
        while (i > 0 && Kind(_text[i - 1]) == kind) i--;
        return i;
    }

    private int WordRight(int i)
    {
        if (HidesText) return _text.Length;
        if (i < _text.Length && Kind(_text[i]) is var kind and not CharKind.Space)
            while (i < _text.Length && Kind(_text[i]) == kind) i++;
        while (i < _text.Length && Kind(_text[i]) == CharKind.Space) i++;
        return i;
    }

    private enum CharKind { Space, Word, Punctuation }

    // surrogates count as word characters so a pair never splits and emoji join the word they touch
    private static CharKind Kind(char c) =>
        char.IsWhiteSpace(c) ? CharKind.Space : char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c) ? CharKind.Word : CharKind.Punctuation;
}
