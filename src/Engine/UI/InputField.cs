using System.Globalization;
using Realm.Engine.Input;
using Realm.Engine.Scene;

namespace Realm.Engine.UI;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }
public enum InputLineType { SingleLine, MultiLine }

/// <summary>
/// A one- or multi-line text box: a press focuses it and places the caret, typed characters pass the content
/// type's check and the validation hook, Enter (single line) or a press elsewhere ends the edit, Escape restores
/// the text it had when focused. A selection runs from its anchor to the caret (shift with the moving keys, Ctrl+A,
/// a drag, a double click on a word) and is replaced by what is typed or pasted; Ctrl+C, Ctrl+X and Ctrl+V go
/// through the host's clipboard. Text longer than the field scrolls to keep the caret inside it; Up and Down move
/// between lines; Ctrl+Z undoes an edit (typing and deleting in a row count as one), Ctrl+Y or Ctrl+Shift+Z redoes.
/// </summary>
public partial class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, IDeselectHandler,
    IInitializePotentialDragHandler, IDragHandler
{
    private string _text = "";
    private string _original = "";
    // the caret is the selection's moving end, the anchor its fixed one; equal when nothing is selected
    private int _caret, _anchor;
    private double _blinkStart;

    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    public InputContentType ContentType { get; set; }
    public InputLineType LineType { get; set; }
    /// <summary>0 for no limit; counts UTF-16 units.</summary>
    public int CharacterLimit { get; set; }
    public float CaretBlinkRate { get; set; } = 0.85f;
    public char AsteriskChar { get; set; } = '*';
    public bool ReadOnly { get; set; }
    /// <summary>Drawn behind the selected characters.</summary>
    public Color SelectionColor { get; set; } = new(168 / 255f, 206 / 255f, 1f, 192 / 255f);

    /// <summary>Called per typed character with the text, the insertion index and the character; return '\0' to refuse it.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    public bool IsFocused { get; private set; }

    public string Value
    {
        get => _text;
        set
        {
            ClearHistory();
            SetText(value ?? "", notify: true);
        }
    }

    /// <summary>Sets the text without calling the value-changed listeners; like <see cref="Value"/>, it forgets the undo history.</summary>
    public void SetTextWithoutNotify(string value)
    {
        ClearHistory();
        SetText(value ?? "", notify: false);
    }

    /// <summary>Where the caret stands; setting it drops the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The selection's fixed end; the caret is its moving end.</summary>
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The selection's moving end: the caret, moved without dropping the selection.</summary>
    public int SelectionFocusPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
            // a limit that falls inside a surrogate pair keeps no half of it
            if (char.IsHighSurrogate(value[^1])) value = value[..^1];
        }
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected override void OnEnable() => UpdateLabel();

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) Deactivate(submit: false);
    }

    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable()) return;
        IsFocused = true;
        _original = _text;
        _caret = _anchor = _text.Length;
        _blinkStart = Engine.Time.UnscaledTime;
        EventSystem.Current(Engine)?.SetSelected(SceneObject);
        UpdateLabel();
    }

    public void DeactivateInputField() => Deactivate(submit: false);

    private void Deactivate(bool submit)
    {
        if (!IsFocused) return;
        IsFocused = false;
        _pressedInEdit = false;
        UpdateLabel();
        if (EventSystem.Current(Engine) is { } es && es.Selected == SceneObject) es.SetSelected(null);
        OnEndEdit.Invoke(_text);
        if (submit) OnSubmit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData e) { }

    void IDeselectHandler.OnDeselect() => Deactivate(submit: false);

    /// <summary>The content type's rule for one character; '\0' refuses it.</summary>
    private char Validate(string text, int pos, char ch)
    {
        if (ch != '\n' && char.IsControl(ch)) return '\0';
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                if (ch is >= '0' and <= '9') return pos == 0 && text.StartsWith('-') ? '\0' : ch;
                return ch == '-' && pos == 0 && !text.StartsWith('-') ? ch : '\0';
            case InputContentType.DecimalNumber:
                if (ch is >= '0' and <= '9') return pos == 0 && text.StartsWith('-') ? '\0' : ch;
                if (ch == '-') return pos == 0 && !text.StartsWith('-') ? ch : '\0';
                if (ch is '.' or ',') return !text.Contains('.') && !(pos == 0 && text.StartsWith('-')) ? '.' : '\0';
                return '\0';
            case InputContentType.Alphanumeric:
                return ch is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z' ? ch : '\0';
            default:
                return ch;
        }
    }

    private void UpdateLabel()
    {
        if (OwnerOrNull is null) return;
        if (Placeholder is { IsDestroyed: false } p) p.Enabled = _text.Length == 0;
        if (TextComponent is not { IsDestroyed: false } label) return;
        label.SupportRichText = false;
        var shown = ContentType == InputContentType.Password ? new string(AsteriskChar, _text.Length) : _text;
        // the caret stays lit while the player types or moves it
        if (IsFocused && (label.Value != shown || (label.CaretIndex >= 0 && label.CaretIndex != _caret))) _blinkStart = Engine.Time.UnscaledTime;
        label.Value = shown;
        label.CaretIndex = IsFocused && CaretVisible ? _caret : -1;
        var (start, end) = IsFocused ? Selection : (0, 0);
        label.SelectionStart = start;
        label.SelectionEnd = end;
        label.SelectionColor = SelectionColor;
        label.Scrolls = true;
        label.SingleLine = LineType == InputLineType.SingleLine;
        if (label.HasRect) label.Scroll = KeepInView(label);
    }

    private bool CaretVisible
    {
        get
        {
            if (CaretBlinkRate <= 0) return true;
            var phase = (Engine.Time.UnscaledTime - _blinkStart) * CaretBlinkRate * 2;
            return ((long)Math.Floor(phase) & 1) == 0;
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (IsFocused) UpdateLabel();
    }

    /// <summary>The text as a number for the numeric content types, or null.</summary>
    public double? NumericValue =>
        double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
}
