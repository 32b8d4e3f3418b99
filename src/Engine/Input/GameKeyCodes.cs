namespace Realm.Engine.Input;

/// <summary>
/// The numeric key codes game data stores (camera keys, key lists in templates) and the engine keys they name:
/// 8 backspace, 9 tab, 13 return, 27 escape, 32 space, 44-47 and 61, 96 punctuation, 48-57 digits, 97-122 letters,
/// 127 delete, 256-265 keypad digits, 271 keypad enter, 273-276 up, down, right, left, 277-281 insert, home, end,
/// page up, page down, 282-293 F1-F12, 303-308 right/left shift, control, alt, 323-325 mouse buttons.
/// </summary>
public static class GameKeyCodes
{
    public const int None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32;
    public const int Alpha0 = 48, A = 97, Z = 122, Delete = 127;
    public const int Keypad0 = 256, Keypad9 = 265, KeypadEnter = 271;
    public const int UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276;
    public const int Insert = 277, Home = 278, End = 279, PageUp = 280, PageDown = 281, F1 = 282, F12 = 293;
    public const int RightShift = 303, LeftShift = 304, RightControl = 305, LeftControl = 306, RightAlt = 307, LeftAlt = 308;
    public const int Mouse0 = 323, Mouse2 = 325;

    /// <summary>The engine key for a code; <see cref="Key.None"/> for keypad digits (see <see cref="KeypadDigit"/>), mouse codes and unknown codes.</summary>
    public static Key ToKey(int code) => code switch
    {
        >= A and <= Z => Key.A + (code - A),
        >= Alpha0 and <= Alpha0 + 9 => Key.Alpha0 + (code - Alpha0),
        >= F1 and <= F12 => Key.F1 + (code - F1),
        Backspace => Key.Backspace,
        Tab => Key.Tab,
        Return or KeypadEnter => Key.Enter,
        Escape => Key.Escape,
        Space => Key.Space,
        44 => Key.Comma,
        45 => Key.Minus,
        46 => Key.Period,
        47 => Key.Slash,
        61 => Key.Equals,
        96 => Key.Backquote,
        Delete => Key.Delete,
        UpArrow => Key.Up,
        DownArrow => Key.Down,
        RightArrow => Key.Right,
        LeftArrow => Key.Left,
        Insert => Key.Insert,
        Home => Key.Home,
        End => Key.End,
        PageUp => Key.PageUp,
        PageDown => Key.PageDown,
        RightShift => Key.RightShift,
        LeftShift => Key.LeftShift,
        RightControl => Key.RightControl,
        LeftControl => Key.LeftControl,
        RightAlt => Key.RightAlt,
        LeftAlt => Key.LeftAlt,
        _ => Key.None,
    };

    /// <summary>0-9 for a keypad digit code, else -1. The keypad is its own set of keys, apart from the number row.</summary>
    public static int KeypadDigit(int code) => code is >= Keypad0 and <= Keypad9 ? code - Keypad0 : -1;

    /// <summary>0 left, 1 right, 2 middle for a mouse-button code, else -1.</summary>
    public static int MouseButton(int code) => code is >= Mouse0 and <= Mouse2 ? code - Mouse0 : -1;
}
