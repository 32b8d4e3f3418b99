/*
 * Copies whether each keypad digit key, 0 to 9, is down into the game input.
 */
using Raylib_cs;
using Realm.Engine.Input;

namespace Realm.Engine.Raylib;

public sealed partial class RaylibHost : IGameInputSource
{
    void IGameInputSource.PollGameInput(GameInput input)
    {
        for (var d = 0; d < 10; d++) input.SetKeypadDigit(d, Raylib_cs.Raylib.IsKeyDown(KeyboardKey.Kp0 + d));
    }
}
