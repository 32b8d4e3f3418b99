using Raylib_cs;
using EngineKey = Realm.Engine.Input.Key;

namespace Realm.Engine.Raylib;

public sealed partial class RaylibHost
{
    private static readonly (EngineKey Engine, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    void Hosting.IInputBackend.Poll(Engine engine)
    {
        var input = engine.Input;
        foreach (var (e, r) in KeyMap) input.SetKey(e, Raylib_cs.Raylib.IsKeyDown(r));
        input.SetMouseButton(0, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle));
        input.SetMousePositionTopDown(Raylib_cs.Raylib.GetMousePosition());
        var wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
        for (var ch = Raylib_cs.Raylib.GetCharPressed(); ch != 0; ch = Raylib_cs.Raylib.GetCharPressed())
            input.AddText(char.ConvertFromUtf32(ch));
        if (Raylib_cs.Raylib.IsWindowResized()) engine.Log.Info($"window resized to {Width}x{Height}");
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
