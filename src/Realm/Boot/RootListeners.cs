namespace Realm.Boot;

/// <summary>
/// Listeners of the program's own that live from one root of the game to the next. The bus is cleared at every
/// restart, so they are registered again before each new root; a cleared bus hands its ids out again, so the earlier
/// ones are not removed by id: they fall silent.
/// </summary>
internal sealed class RootListeners
{
    private int _generation;

    /// <summary>From the next root on, <paramref name="listen"/> runs before each new root with the way to register
    /// that root's listeners.</summary>
    public void Install(Action<Action<string, EventDispatcher.EventBack>> listen)
    {
        var before = ClientRuntime.Current.Boot.BeforeStartGame;
        ClientRuntime.Current.Boot.BeforeStartGame = () =>
        {
            before();
            var mine = ++_generation;
            listen((type, handler) => EventDispatcher.AddEventListener(type, a =>
            {
                if (mine == _generation) handler(a);
            }));
        };
    }
}
