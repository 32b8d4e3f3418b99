using System.Numerics;

namespace Realm.Engine.UI;

public enum PointerButton { Left, Right, Middle }

/// <summary>Keys the input field acts on.</summary>
public enum UiKey { Backspace, Delete, Left, Right, Home, End, Enter, Escape, Tab }

/// <summary>
/// The pointer and keyboard as the UI sees them: the host (or a test) writes the state each frame, the event system
/// reads it in the update step. Position in screen pixels, origin top left, y down. Typed text, keys and the scroll
/// amount are what happened since the last frame and are consumed when read.
/// </summary>
public sealed class UiInput
{
    private readonly bool[] _buttons = new bool[3];
    // typed characters and keys in the order they came, so "abc", Backspace, "d" edits as typed
    private readonly List<(char Char, UiKey? Key)> _typed = new();

    public Vector2 PointerPosition { get; set; }
    /// <summary>False when the pointer left the window: nothing is hovered.</summary>
    public bool PointerPresent { get; set; } = true;
    /// <summary>Wheel movement since the last frame (y positive away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    public bool IsDown(PointerButton button) => _buttons[(int)button];
    public void SetButton(PointerButton button, bool down) => _buttons[(int)button] = down;

    /// <summary>Moves the pointer and sets the left button.</summary>
    public void SetPointer(Vector2 position, bool leftDown)
    {
        PointerPosition = position;
        _buttons[0] = leftDown;
    }

    /// <summary>Characters typed since the last frame (text input, already composed).</summary>
    public void Type(string text)
    {
        foreach (var ch in text) _typed.Add((ch, null));
    }

    public void PressKey(UiKey key) => _typed.Add(('\0', key));

    /// <summary>This frame's characters (Key null) and keys, in order.</summary>
    internal IReadOnlyList<(char Char, UiKey? Key)> Typed => _typed;

    internal void EndFrame()
    {
        _typed.Clear();
        ScrollDelta = Vector2.Zero;
    }
}
