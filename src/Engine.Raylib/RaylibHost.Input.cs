using Raylib_cs;
using EngineKey = Realm.Engine.Input.Key;

namespace Realm.Engine.Raylib;

public sealed partial class RaylibHost
{
    private static readonly (EngineKey Engine, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, int> KeyIndex = KeyMap.Select((k, i) => (k.Raylib, i)).ToDictionary(k => k.Raylib, k => k.i);

    /// <summary>How often the devices are read while a frame waits out its time.</summary>
    public const double PollInterval = 0.002;

    // raylib keeps only what its latest poll saw (edges, typed text, wheel, resize); these keep what every poll
    // since the engine's last frame saw, in order, so a press and release between two frames both arrive
    // each with the host clock's seconds at the poll that saw it: a press and release seen at once are published a
    // frame apart, and their own times tell the engine how long the press was
    private readonly List<(int Button, bool Down, System.Numerics.Vector2 At, double SeenAt)> _buttonEdges = new();
    private readonly List<(EngineKey Key, bool Down)> _keyEdges = new();
    // each mapped key's state as the engine was last told it, and its presses in raylib's queue of one poll
    private readonly bool[] _keyDown = new bool[KeyMap.Length];
    private readonly int[] _keyPresses = new int[KeyMap.Length];
    private readonly System.Text.StringBuilder _typed = new();
    private float _wheel;
    private bool _resized;
    // the X server's own button events where there are some: raylib's state misses a click within one poll
    private readonly X11RawButtons? _rawButtons = X11RawButtons.TryOpen();
    private readonly List<(int Button, bool Down)> _rawEdges = new();

    void Hosting.IInputBackend.Poll(Engine engine)
    {
        var input = engine.Input;
        input.SetMousePositionTopDown(Raylib_cs.Raylib.GetMousePosition());
        // the engine's real clock is this host's clock from the engine's start: the same lag back from now on both
        var (now, engineNow) = (_clock.Elapsed.TotalSeconds, engine.Time.RealtimeSinceStartup);
        foreach (var (button, down, at, seenAt) in _buttonEdges)
            input.QueueMouseButton(button, down, new System.Numerics.Vector2(at.X, Height - at.Y), engineNow - (now - seenAt));
        foreach (var (key, down) in _keyEdges) input.QueueKey(key, down);
        _buttonEdges.Clear();
        _keyEdges.Clear();
        if (_wheel != 0) input.AddScroll(_wheel);
        _wheel = 0;
        if (_typed.Length > 0) input.AddText(_typed.ToString());
        _typed.Clear();
        if (_resized) engine.Log.Info($"window resized to {Width}x{Height}");
        _resized = false;
    }

    /// <summary>Takes what raylib's latest poll saw, before the next poll replaces it.</summary>
    private void GatherPoll()
    {
        var at = Raylib_cs.Raylib.GetMousePosition();
        var seenAt = _clock.Elapsed.TotalSeconds;
        if (_rawButtons is not null)
        {
            // the server reports clicks anywhere on the screen: the window takes those over it
            var over = Raylib_cs.Raylib.IsCursorOnScreen();
            _rawEdges.Clear();
            _rawButtons.Drain(_rawEdges);
            foreach (var (b, down) in _rawEdges)
                if (over || !down) _buttonEdges.Add((b, down, at, seenAt));
        }
        else
        {
            for (var b = 0; b < 3; b++)
            {
                var button = (MouseButton)b;
                if (Raylib_cs.Raylib.IsMouseButtonPressed(button)) _buttonEdges.Add((b, true, at, seenAt));
                else if (Raylib_cs.Raylib.IsMouseButtonReleased(button)) _buttonEdges.Add((b, false, at, seenAt));
            }
        }
        GatherKeys();
        for (var ch = Raylib_cs.Raylib.GetCharPressed(); ch != 0; ch = Raylib_cs.Raylib.GetCharPressed())
            _typed.Append(char.ConvertFromUtf32(ch));
        _wheel += Raylib_cs.Raylib.GetMouseWheelMove();
        _resized |= Raylib_cs.Raylib.IsWindowResized();
    }

    /// <summary>
    /// Key changes since the last poll. raylib's key state is only what its poll saw last, so a tap pressed and
    /// released within one poll (an input tool's, a quick finger during a busy frame) leaves the key up as it was;
    /// its queue of pressed keys keeps every press, so each press is told with the release that followed it.
    /// </summary>
    private void GatherKeys()
    {
        _closeRequested |= Raylib_cs.Raylib.WindowShouldClose();
        Array.Clear(_keyPresses);
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
            if (KeyIndex.TryGetValue((KeyboardKey)k, out var i)) _keyPresses[i]++;
        for (var i = 0; i < KeyMap.Length; i++)
        {
            var (e, r) = KeyMap[i];
            var down = Raylib_cs.Raylib.IsKeyDown(r);
            var presses = _keyPresses[i];
            if (presses == 0)
            {
                if (down != _keyDown[i]) _keyEdges.Add((e, down));
            }
            else
            {
                // held before: it was let go first
                if (_keyDown[i]) _keyEdges.Add((e, false));
                for (var p = 0; p < presses; p++)
                {
                    _keyEdges.Add((e, true));
                    if (p < presses - 1 || !down) _keyEdges.Add((e, false));
                }
            }
            _keyDown[i] = down;
        }
    }

    /// <summary>Waits until <paramref name="due"/> (seconds on the host's clock), reading the devices every
    /// <see cref="PollInterval"/> meanwhile: one read per frame would miss a click pressed and released within it.</summary>
    private void WaitPolling(double due)
    {
        for (var left = due - _clock.Elapsed.TotalSeconds; left > 0; left = due - _clock.Elapsed.TotalSeconds)
        {
            Raylib_cs.Raylib.WaitTime(Math.Min(left, PollInterval));
            Raylib_cs.Raylib.PollInputEvents();
            GatherPoll();
        }
    }

    private static (EngineKey, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(EngineKey, KeyboardKey)>();
        for (var i = 0; i < 26; i++) map.Add((EngineKey.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((EngineKey.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((EngineKey.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (EngineKey.Space, KeyboardKey.Space), (EngineKey.Enter, KeyboardKey.Enter), (EngineKey.Escape, KeyboardKey.Escape),
            (EngineKey.Backspace, KeyboardKey.Backspace), (EngineKey.Tab, KeyboardKey.Tab), (EngineKey.Delete, KeyboardKey.Delete),
            (EngineKey.Insert, KeyboardKey.Insert), (EngineKey.Home, KeyboardKey.Home), (EngineKey.End, KeyboardKey.End),
            (EngineKey.PageUp, KeyboardKey.PageUp), (EngineKey.PageDown, KeyboardKey.PageDown),
            (EngineKey.Left, KeyboardKey.Left), (EngineKey.Right, KeyboardKey.Right), (EngineKey.Up, KeyboardKey.Up), (EngineKey.Down, KeyboardKey.Down),
            (EngineKey.LeftShift, KeyboardKey.LeftShift), (EngineKey.RightShift, KeyboardKey.RightShift),
            (EngineKey.LeftControl, KeyboardKey.LeftControl), (EngineKey.RightControl, KeyboardKey.RightControl),
            (EngineKey.LeftAlt, KeyboardKey.LeftAlt), (EngineKey.RightAlt, KeyboardKey.RightAlt),
            (EngineKey.Minus, KeyboardKey.Minus), (EngineKey.Equals, KeyboardKey.Equal), (EngineKey.Comma, KeyboardKey.Comma),
            (EngineKey.Period, KeyboardKey.Period), (EngineKey.Slash, KeyboardKey.Slash), (EngineKey.Backquote, KeyboardKey.Grave),
        ]);
        return map.ToArray();
    }
}
