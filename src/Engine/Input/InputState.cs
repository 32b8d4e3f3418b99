using System.Numerics;

namespace Realm.Engine.Input;

/// <summary>Keys the client reads; the host maps its device codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Backquote,
}

/// <summary>The modifier keys held, either side.</summary>
[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The devices as sampled at the start of the frame. Screen positions are in pixels from the bottom-left corner
/// (y up), as cameras and rect transforms use them; <see cref="MousePositionTopDown"/> gives the window's y-down
/// form. The host (or a test) feeds it between frames; reads are stable for the whole frame.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Backquote + 1;
    private const int ButtonCount = 3;

    private readonly bool[] _keys = new bool[KeyCount], _keysPrev = new bool[KeyCount], _keysNext = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[ButtonCount], _buttonsPrev = new bool[ButtonCount], _buttonsNext = new bool[ButtonCount];
    // transitions the host saw between its polls; each frame publishes at most one per button or key, so a press
    // and release that fell between two frames still give a frame down, then a frame up
    private readonly Queue<(bool Down, Vector2? At, double SeenAt)>[] _buttonQueue = [new(), new(), new()];
    private readonly double[] _buttonSeenAt = [double.NaN, double.NaN, double.NaN];
    private readonly Queue<bool>[] _keyQueue = Enumerable.Range(0, KeyCount).Select(_ => new Queue<bool>()).ToArray();
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _charsNext = new();
    private Vector2 _mouseNext, _mousePrev;
    private float _wheelNext;
    private bool _hasMouse;

    /// <summary>Screen height used to flip y; the engine sets it from the window each frame.</summary>
    public int ScreenHeight { get; internal set; } = 720;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MousePositionTopDown => new(MousePosition.X, ScreenHeight - MousePosition.Y);
    public Vector2 MouseDelta { get; private set; }
    public float MouseScrollDelta { get; private set; }
    public bool MousePresent => _hasMouse;
    /// <summary>Text typed during the last frame, in order.</summary>
    public string InputString { get; private set; } = "";
    /// <summary>Touches are derived from the left mouse button (finger 0) unless a host reports real ones.</summary>
    public bool SimulateTouchWithMouse { get; set; } = true;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public bool AnyKey => Array.IndexOf(_keys, true) >= 0 || Array.IndexOf(_buttons, true) >= 0;

    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysPrev[(int)key];
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysPrev[(int)key];

    public KeyModifiers Modifiers =>
        (GetKey(Key.LeftShift) || GetKey(Key.RightShift) ? KeyModifiers.Shift : 0)
        | (GetKey(Key.LeftControl) || GetKey(Key.RightControl) ? KeyModifiers.Control : 0)
        | (GetKey(Key.LeftAlt) || GetKey(Key.RightAlt) ? KeyModifiers.Alt : 0);
    /// <summary>0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => (uint)button < ButtonCount && _buttons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && _buttons[button] && !_buttonsPrev[button];
    public bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && !_buttons[button] && _buttonsPrev[button];

    // ---- feeding, between frames (host poll or test) ----

    public void SetKey(Key key, bool down) { if (key != Key.None) _keysNext[(int)key] = down; }
    public void SetMouseButton(int button, bool down) { if ((uint)button < ButtonCount) _buttonsNext[button] = down; }
    /// <summary>Pointer position in window pixels, y down (as windows report it).</summary>
    /// <summary>A button went down or up since the last frame; transitions queued in one frame are published over
    /// the following frames, one per frame, in order.</summary>
    /// <param name="at">where the pointer was at the change (pixels from the bottom left, y up); the frame that
    /// publishes the change has the pointer there</param>
    /// <param name="seenAt">when the device reported the change (seconds of <see cref="EngineTime.RealtimeSinceStartup"/>),
    /// read back by <see cref="ButtonSeenAt"/> in the frame that publishes it</param>
    public void QueueMouseButton(int button, bool down, Vector2? at = null, double? seenAt = null)
    {
        if ((uint)button < ButtonCount) _buttonQueue[button].Enqueue((down, at, seenAt ?? double.NaN));
    }

    /// <summary>
    /// When the device reported the change of <paramref name="button"/> this frame published (seconds of
    /// <see cref="EngineTime.RealtimeSinceStartup"/>); NaN when it did not say, or the button did not change. A press
    /// and release seen at once are published a frame apart: their own times tell how long the press was.
    /// </summary>
    public double ButtonSeenAt(int button) => (uint)button < ButtonCount ? _buttonSeenAt[button] : double.NaN;
    /// <summary>A key went down or up since the last frame; published like <see cref="QueueMouseButton"/>.</summary>
    public void QueueKey(Key key, bool down) { if (key != Key.None) _keyQueue[(int)key].Enqueue(down); }
    public void SetMousePositionTopDown(Vector2 position) { _mouseNext = new Vector2(position.X, ScreenHeight - position.Y); _hasMouse = true; }
    public void SetMousePosition(Vector2 position) { _mouseNext = position; _hasMouse = true; }
    public void AddScroll(float delta) => _wheelNext += delta;
    public void AddText(string text) => _charsNext.Append(text);

    /// <summary>Publishes what was fed since the last frame. Called by the engine in the input step.</summary>
    internal void Commit()
    {
        TakeQueued(_keyQueue, _keys, _keysNext);
        for (var b = 0; b < ButtonCount; b++)
        {
            var q = _buttonQueue[b];
            _buttonSeenAt[b] = double.NaN;
            while (q.Count > 0)
            {
                var (down, at, seenAt) = q.Dequeue();
                if (down == _buttons[b]) continue;
                _buttonsNext[b] = down;
                _buttonSeenAt[b] = seenAt;
                if (at is { } p)
                {
                    _mouseNext = p;
                    _hasMouse = true;
                }
                break;
            }
        }
        Array.Copy(_keys, _keysPrev, KeyCount);
        Array.Copy(_keysNext, _keys, KeyCount);
        Array.Copy(_buttons, _buttonsPrev, ButtonCount);
        Array.Copy(_buttonsNext, _buttons, ButtonCount);
        MouseDelta = _mouseNext - _mousePrev;
        _mousePrev = _mouseNext;
        MousePosition = _mouseNext;
        MouseScrollDelta = _wheelNext;
        _wheelNext = 0;
        InputString = _charsNext.Length == 0 ? "" : _charsNext.ToString();
        _charsNext.Clear();
        _touches.Clear();
        if (SimulateTouchWithMouse)
        {
            var phase = _buttons[0] switch
            {
                true when !_buttonsPrev[0] => TouchPhase.Began,
                true => MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                false when _buttonsPrev[0] => TouchPhase.Ended,
                _ => (TouchPhase?)null,
            };
            if (phase is { } p) _touches.Add(new Touch(0, MousePosition, MouseDelta, p));
        }
    }

    // the first queued change of each; a queued state the control already has is no change and is passed over
    private static void TakeQueued(Queue<bool>[] queues, bool[] now, bool[] next)
    {
        for (var i = 0; i < queues.Length; i++)
        {
            var q = queues[i];
            while (q.Count > 0)
            {
                var down = q.Dequeue();
                if (down == now[i]) continue;
                next[i] = down;
                break;
            }
        }
    }
}
