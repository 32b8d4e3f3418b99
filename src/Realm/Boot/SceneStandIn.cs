using tq.game;
using tq.util;

namespace Realm.Boot;

/// <summary>
/// The scene's part of a map entry until the scene subsystems exist: the map counts as loaded the frame after it is
/// asked for, the main player as ready once the repository adds it. The repository then raises "scene.all.ready".
/// Every run has it, whether the player or --auto-login logs in.
/// </summary>
public static class SceneStandIn
{
    // a cleared bus hands its ids out again, so earlier listeners are not removed by id: they fall silent
    private static int generation;

    /// <summary>Listens before each root of the game (the bus is cleared at a restart).</summary>
    public static void Install()
    {
        var before = ClientRuntime.Current.Boot.BeforeStartGame;
        ClientRuntime.Current.Boot.BeforeStartGame = () =>
        {
            before();
            Listen();
        };
    }

    public static void Listen()
    {
        var mine = ++generation;
        EventDispatcher.AddEventListener("map.enter", _ =>
        {
            if (mine == generation) TimerManager2.CallNextFrame(() => DataRepository.Instance.mapReady());
        });
        EventDispatcher.AddEventListener("player.add", a =>
        {
            var repo = DataRepository.Instance;
            if (mine == generation && a is { Length: > 0 } && a[0] is ProtoCmd.t_MapUserDataPos { parentfield.parentfield: { } user } d && repo.isSelf(user.dwUserTempID))
            {
                repo.mainPlayerData.mapData = d.parentfield;
                repo.playerReady();
            }
        });
    }
}
