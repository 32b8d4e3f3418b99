namespace Realm.Engine;

public sealed partial class Engine
{
    private Input.GameInput? _gameInput;

    /// <summary>The game's view of the devices (touches, axes, key codes, the desktop joystick); refreshed in the input step once first asked for.</summary>
    public Input.GameInput GameInput
    {
        get
        {
            if (_gameInput is null)
            {
                _gameInput = new Input.GameInput(this);
                _gameInput.Update();
            }
            return _gameInput;
        }
    }
}
