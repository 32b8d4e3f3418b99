using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Realm.Engine.Input;

/// <summary>A host that has devices beyond <see cref="InputState"/> (the keypad, a touch screen) feeds them here each frame.</summary>
public interface IGameInputSource
{
    void PollGameInput(GameInput input);
}

/// <summary>
/// What the game's controllers read, refreshed in the input step after the devices: touches with finger ids and
/// phases, the named axes, the stored key codes, and the desktop's stand-ins for the touch screen: W, A, S, D and
/// the arrows make the move joystick, a left press is a touch (finger 0), a short click a tap, the wheel zooms, a
/// right drag turns the camera, 1 to 5 are the skill buttons. While a text field has the keyboard, the joystick and
/// skill keys read nothing.
/// </summary>
public sealed class GameInput
{
    public const int MouseFingerId = 0;
    /// <summary>The finger id the keyboard joystick reports (as the on-screen joystick reports the finger holding it).</summary>
    public const int KeyboardJoystickFingerId = 1;
    public const int SkillButtonCount = 5;

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position, Previous, Start;
        // real seconds of the press and (once let go) the release, as the device saw them where it said
        public double StartedAt, EndedAt = double.NaN;
        public float Travel;
        public bool Down, Fed, Cancelled, New;
    }

    private readonly Engine _engine;
    private readonly List<Finger> _fingers = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<string> _unknownAxes = new(StringComparer.Ordinal);
    private readonly bool[] _keypad = new bool[10], _keypadPrev = new bool[10], _keypadNext = new bool[10];
    private bool _joystickWasHeld;

    internal GameInput(Engine engine) => _engine = engine;

    // ---- settings ----

    /// <summary>The mouse drives finger 0 while no touch screen reports fingers.</summary>
    public bool SimulateTouchWithMouse { get; set; } = true;
    /// <summary>"Mouse X" and "Mouse Y" per pixel moved.</summary>
    public float MouseAxisSensitivity { get; set; } = 0.1f;
    /// <summary>"Mouse ScrollWheel" per wheel notch.</summary>
    public float ScrollAxisSensitivity { get; set; } = 0.1f;
    /// <summary>A press shorter than this (real seconds) that moved less than <see cref="TapMaxTravel"/> pixels is a tap.</summary>
    public float TapMaxSeconds { get; set; } = 0.3f;
    public float TapMaxTravel { get; set; } = 10f;

    // ---- touches ----

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>A touch-screen finger is down at <paramref name="position"/> (pixels, y up from the bottom-left).</summary>
    public void SetFinger(int fingerId, Vector2 position)
    {
        var f = Find(fingerId, fed: true);
        if (f is null)
        {
            f = new Finger { Id = fingerId, Position = position, Previous = position, Start = position, Fed = true, New = true, StartedAt = _engine.Time.RealtimeSinceStartup };
            _fingers.Add(f);
        }
        f.Down = true;
        f.Position = position;
    }

    /// <summary>The finger was lifted: it reports <see cref="TouchPhase.Ended"/> once.</summary>
    public void ReleaseFinger(int fingerId) { if (Find(fingerId, fed: true) is { } f) f.Down = false; }

    /// <summary>The system took the finger away (a call, a gesture): it reports <see cref="TouchPhase.Canceled"/> once.</summary>
    public void CancelFinger(int fingerId) { if (Find(fingerId, fed: true) is { } f) f.Cancelled = true; }

    public void SetKeypadDigit(int digit, bool down) { if ((uint)digit < 10) _keypadNext[digit] = down; }

    // ---- this frame ----

    /// <summary>A press began this frame (the touch-down of finger 0 or the first finger), and where.</summary>
    public bool TouchDown { get; private set; }
    public Vector2 TouchDownPosition { get; private set; }
    /// <summary>A short press ended this frame without moving far, and where.</summary>
    public bool Tapped { get; private set; }
    public Vector2 TapPosition { get; private set; }
    /// <summary>Wheel notches this frame: positive zooms in.</summary>
    public float Zoom { get; private set; }
    /// <summary>Pointer movement in pixels this frame while the right button is held (not on its first frame).</summary>
    public Vector2 CameraRotation { get; private set; }
    public bool CameraRotating { get; private set; }
    /// <summary>The keyboard joystick: x right, y up, length 1 while a direction is held, else zero.</summary>
    public Vector2 JoystickAxis { get; private set; }
    public bool JoystickHeld => JoystickPhase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
    /// <summary>Began when a move key goes down, Moved when the direction changes, Stationary while it holds, Ended once when all are up; null while idle.</summary>
    public TouchPhase? JoystickPhase { get; private set; }
    /// <summary>A text field has the keyboard: movement and skill keys are left to it.</summary>
    public bool KeyboardCaptured { get; private set; }

    /// <summary>The skill button of slot 1 to 5 (keys 1 to 5) went down this frame.</summary>
    public bool GetSkillButtonDown(int slot) => !KeyboardCaptured && slot is >= 1 and <= SkillButtonCount && _engine.Input.GetKeyDown(Key.Alpha0 + slot);
    public bool GetSkillButton(int slot) => !KeyboardCaptured && slot is >= 1 and <= SkillButtonCount && _engine.Input.GetKey(Key.Alpha0 + slot);

    /// <summary>The named axes: "Mouse X", "Mouse Y" (pointer movement), "Mouse ScrollWheel", "Horizontal" and "Vertical" (the joystick). Unknown names read 0, logged once.</summary>
    public float GetAxis(string name)
    {
        var input = _engine.Input;
        switch (name)
        {
            case "Mouse X": return input.MouseDelta.X * MouseAxisSensitivity;
            case "Mouse Y": return input.MouseDelta.Y * MouseAxisSensitivity;
            case "Mouse ScrollWheel": return input.MouseScrollDelta * ScrollAxisSensitivity;
            case "Horizontal": return JoystickAxis.X;
            case "Vertical": return JoystickAxis.Y;
        }
        if (_unknownAxes.Add(name)) _engine.Log.Warning("input axis '" + name + "' is not defined; it reads 0");
        return 0;
    }

    /// <summary>Held, by stored key code (see <see cref="GameKeyCodes"/>); unknown codes are never held.</summary>
    public bool GetKey(int keyCode) => State(keyCode, now: true);
    public bool GetKeyDown(int keyCode) => State(keyCode, now: true) && !State(keyCode, now: false);
    public bool GetKeyUp(int keyCode) => !State(keyCode, now: true) && State(keyCode, now: false);

    private bool State(int code, bool now)
    {
        var input = _engine.Input;
        var key = GameKeyCodes.ToKey(code);
        if (key != Key.None) return now ? input.GetKey(key) : input.GetKey(key) ? !input.GetKeyDown(key) : input.GetKeyUp(key);
        var pad = GameKeyCodes.KeypadDigit(code);
        if (pad >= 0) return now ? _keypad[pad] : _keypadPrev[pad];
        var button = GameKeyCodes.MouseButton(code);
        if (button >= 0)
            return now ? input.GetMouseButton(button) : input.GetMouseButton(button) ? !input.GetMouseButtonDown(button) : input.GetMouseButtonUp(button);
        return false;
    }

    // ---- the input step ----

    internal void Update()
    {
        var input = _engine.Input;
        if (_engine.Host is IGameInputSource source) source.PollGameInput(this);
        Array.Copy(_keypad, _keypadPrev, 10);
        Array.Copy(_keypadNext, _keypad, 10);
        KeyboardCaptured = TextFieldHasKeyboard();
        UpdateMouseFinger(input);
        UpdateTouches();
        Zoom = input.MouseScrollDelta;
        CameraRotating = input.GetMouseButton(1) && !input.GetMouseButtonDown(1);
        CameraRotation = CameraRotating ? input.MouseDelta : Vector2.Zero;
        UpdateJoystick(input);
    }

    private void UpdateMouseFinger(InputState input)
    {
        var mouse = Find(MouseFingerId, fed: false);
        var fedActive = _fingers.Exists(f => f.Fed);
        if (!SimulateTouchWithMouse || fedActive)
        {
            if (mouse is not null) mouse.Cancelled = true;
            return;
        }
        // a press and release seen in one poll are published a frame apart: the device's times, not the frame's, say how long it was held
        var seen = input.ButtonSeenAt(0);
        if (double.IsNaN(seen)) seen = _engine.Time.RealtimeSinceStartup;
        if (input.GetMouseButton(0))
        {
            if (mouse is null)
            {
                var p = input.MousePosition;
                _fingers.Add(new Finger { Id = MouseFingerId, Position = p, Previous = p, Start = p, Down = true, New = true, StartedAt = seen });
            }
            else mouse.Position = input.MousePosition;
        }
        else if (mouse is not null)
        {
            mouse.Position = input.MousePosition;
            mouse.Down = false;
            mouse.EndedAt = seen;
        }
    }

    private void UpdateTouches()
    {
        _touches.Clear();
        TouchDown = Tapped = false;
        var lostFocus = !_engine.IsFocused;
        for (var i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            var delta = f.New ? Vector2.Zero : f.Position - f.Previous;
            f.Travel = MathF.Max(f.Travel, Vector2.Distance(f.Position, f.Start));
            TouchPhase phase;
            var gone = true;
            if (f.Cancelled || lostFocus) phase = TouchPhase.Canceled;
            else if (!f.Down) phase = TouchPhase.Ended;
            else
            {
                gone = false;
                phase = f.New ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            _touches.Add(new Touch(f.Id, f.Position, delta, phase));
            var primary = _touches.Count == 1;
            if (phase == TouchPhase.Began && primary && !TouchDown)
            {
                TouchDown = true;
                TouchDownPosition = f.Position;
            }
            if (phase == TouchPhase.Ended && primary && !Tapped
                && (double.IsNaN(f.EndedAt) ? _engine.Time.RealtimeSinceStartup : f.EndedAt) - f.StartedAt <= TapMaxSeconds && f.Travel <= TapMaxTravel)
            {
                Tapped = true;
                TapPosition = f.Position;
            }
            f.New = false;
            f.Previous = f.Position;
            if (gone)
            {
                _fingers.RemoveAt(i);
                i--;
            }
        }
    }

    private void UpdateJoystick(InputState input)
    {
        var axis = Vector2.Zero;
        if (!KeyboardCaptured)
        {
            if (input.GetKey(Key.W) || input.GetKey(Key.Up)) axis.Y += 1;
            if (input.GetKey(Key.S) || input.GetKey(Key.Down)) axis.Y -= 1;
            if (input.GetKey(Key.D) || input.GetKey(Key.Right)) axis.X += 1;
            if (input.GetKey(Key.A) || input.GetKey(Key.Left)) axis.X -= 1;
        }
        var held = axis != Vector2.Zero;
        if (held) axis = Vector2.Normalize(axis);
        JoystickPhase = (held, _joystickWasHeld) switch
        {
            (true, false) => TouchPhase.Began,
            (true, true) => axis == JoystickAxis ? TouchPhase.Stationary : TouchPhase.Moved,
            (false, true) => TouchPhase.Ended,
            _ => null,
        };
        JoystickAxis = axis;
        _joystickWasHeld = held;
    }

    private bool TextFieldHasKeyboard() =>
        UiSystem.Of(_engine).EventSystem?.Selected is { } selected && selected.IsAlive()
        && selected.GetComponent<InputField>() is { IsFocused: true };

    private Finger? Find(int id, bool fed)
    {
        foreach (var f in _fingers)
            if (f.Id == id && f.Fed == fed) return f;
        return null;
    }
}
