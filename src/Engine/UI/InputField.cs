using System.Globalization;
using Realm.Engine.Input;
using Realm.Engine.Scene;

namespace Realm.Engine.UI;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }
public enum InputLineType { SingleLine, MultiLine }

/// <summary>
/// A one- or multi-line text box: a press focuses it and places the caret, typed characters pass the content
/// type's check and the validation hook, Enter (single line) or a press elsewhere ends the edit, Escape restores
/// the text it had when focused.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, IDeselectHandler
{
    private string _text = "";
    private string _original = "";
    private int _caret;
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

    /// <summary>Called per typed character with the text, the insertion index and the character; return '\0' to refuse it.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    public bool IsFocused { get; private set; }

    public string Value
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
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
        _caret = _text.Length;
        _blinkStart = Engine.Time.UnscaledTime;
        EventSystem.Current(Engine)?.SetSelected(SceneObject);
        UpdateLabel();
    }

    public void DeactivateInputField() => Deactivate(submit: false);

    private void Deactivate(bool submit)
    {
        if (!IsFocused) return;
        IsFocused = false;
        UpdateLabel();
        if (EventSystem.Current(Engine) is { } es && es.Selected == SceneObject) es.SetSelected(null);
        OnEndEdit.Invoke(_text);
        if (submit) OnSubmit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        ActivateInputField();
        if (TextComponent is { IsDestroyed: false } label && label.RectTransform.ScreenPointToLocalPoint(e.Position, out var local))
            _caret = Math.Clamp(label.Layout.SourceIndexAt(local, _text.Length), 0, _text.Length);
        UpdateLabel();
    }

    public void OnPointerClick(PointerEventData e) { }

    void IDeselectHandler.OnDeselect() => Deactivate(submit: false);

    private static readonly Key[] EditKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End, Key.Enter, Key.Escape];
    private Key _held;
    private double _repeatAt;

    /// <summary>Seconds a held editing key waits before it repeats, then the time between repeats.</summary>
    public float KeyRepeatDelay { get; set; } = 0.5f;
    public float KeyRepeatInterval { get; set; } = 0.05f;

    void IUpdateSelectedHandler.OnUpdateSelected(InputState input)
    {
        if (!IsFocused) return;
        // the frame's text first: a name typed and Enter in the same frame keeps the name
        foreach (var ch in input.InputString) Append(ch);
        var now = Engine.Time.UnscaledTime;
        foreach (var key in EditKeys)
        {
            var repeat = input.GetKey(key) && key == _held && now + 1e-6 >= _repeatAt;
            if (!input.GetKeyDown(key) && !repeat) continue;
            _held = key;
            _repeatAt = now + (repeat ? KeyRepeatInterval : KeyRepeatDelay);
            if (!HandleKey(key)) return;
        }
        if (_held != Key.None && !input.GetKey(_held)) _held = Key.None;
        UpdateLabel();
    }

    /// <summary>Types <paramref name="text"/> at the caret as the keyboard would.</summary>
    public void ProcessText(string text)
    {
        foreach (var ch in text) Append(ch);
        UpdateLabel();
    }

    /// <summary>Acts on a key; false when the edit ended.</summary>
    public bool HandleKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when !ReadOnly && _caret > 0:
            {
                // a surrogate pair goes as one character
                var n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                _caret -= n;
                SetText(_text.Remove(_caret, n), notify: true);
                break;
            }
            case Key.Delete when !ReadOnly && _caret < _text.Length:
            {
                var n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
                SetText(_text.Remove(_caret, n), notify: true);
                break;
            }
            case Key.Left when _caret > 0:
                _caret -= _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                break;
            case Key.Right when _caret < _text.Length:
                _caret += _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
                break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _text.Length; break;
            case Key.Enter when LineType == InputLineType.MultiLine: Append('\n'); break;
            case Key.Enter:
                Deactivate(submit: true);
                return false;
            case Key.Escape:
                SetText(_original, notify: true);
                Deactivate(submit: false);
                return false;
        }
        UpdateLabel();
        return true;
    }

    private void Append(char ch)
    {
        if (ReadOnly) return;
        if (ch == '\r') ch = '\n';
        if (ch == '\n' && LineType == InputLineType.SingleLine) return;
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return;
        ch = Validate(_text, _caret, ch);
        if (ch == '\0') return;
        if (OnValidateInput is { } hook)
        {
            ch = hook(_text, _caret, ch);
            if (ch == '\0') return;
        }
        var text = _text.Insert(_caret, ch.ToString());
        _caret++;
        SetText(text, notify: true);
    }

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
