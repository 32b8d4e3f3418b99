using tq.game;
using tq.util;

namespace Realm.Boot;

/// <summary>
/// The scene's part of a map entry until the scene subsystems exist: the map counts as loaded the frame after it is
/// asked for, the main player as ready once the repository adds it. The repository then raises "scene.all.ready".
/// </summary>
public static class SceneStandIn
{
    public static void Listen()
    {
        EventDispatcher.AddEventListener("map.enter", _ => TimerManager2.CallNextFrame(() => DataRepository.Instance.mapReady()));
        EventDispatcher.AddEventListener("player.add", a =>
        {
            var repo = DataRepository.Instance;
            if (a is { Length: > 0 } && a[0] is ProtoCmd.t_MapUserDataPos { parentfield.parentfield: { } user } d && repo.isSelf(user.dwUserTempID))
            {
                repo.mainPlayerData.mapData = d.parentfield;
                repo.playerReady();
            }
        });
    }
}
