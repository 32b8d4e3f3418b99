using tq.util;

namespace tq.startup;

/// <summary>
/// The boot to the login screen is a sequence of steps a frame apart (the game root's start, answers polled once a
/// frame, the initialisation's frames), so at the game's 30 frames a second it would spend most of its time waiting
/// for frames. Its frames run back to back until the login screen is up; a boot that stops short of it (an error,
/// the update screen waiting for the user) goes back to the game's rate after <see cref="LimitSeconds"/>.
/// Nothing on the way counts frames for time: its timers and count-downs read the clock. A map's load is the same:
/// its frames run back to back from the load's start until the map is ready (<see cref="MapLoadLimitSeconds"/> at
/// most); play goes on at the game's rate. So is the wait for the login server: from the login connection's start
/// until its answer opens the gateway's count-down (<see cref="LoginLimitSeconds"/> at most), a connect, a version
/// and a login a frame apart; the count-down itself reads the clock and is the server's.
/// </summary>
public static class BootPacing
{
    /// <summary>Longest the boot's frames run unpaced, on the engine's clock.</summary>
    public const double LimitSeconds = 2;

    /// <summary>Longest a map's load runs unpaced, on the engine's clock.</summary>
    public const double MapLoadLimitSeconds = 5;

    /// <summary>Longest the login's frames run unpaced, on the engine's clock.</summary>
    public const double LoginLimitSeconds = 3;

    /// <summary>Called when the login stage opens its connection; <see cref="EndLogin"/> ends it.</summary>
    public static void BeginLogin(Realm.Engine.Engine? engine) => engine?.Time.BeginUnpacedFrames(LoginLimitSeconds);

    /// <summary>Called when the login server's answer opens the gateway's count-down.</summary>
    public static void EndLogin(Realm.Engine.Engine? engine) => engine?.Time.EndUnpacedFrames();

    /// <summary>Called at each start of the game root (the first start and every restart).</summary>
    public static void Begin(Realm.Engine.Engine engine) => Unpaced(engine, LimitSeconds, tq.game.evt.UIEventType.SHOW_LOGIN_END);

    /// <summary>Called when a map's scene starts loading.</summary>
    public static void BeginMapLoad(Realm.Engine.Engine engine) => Unpaced(engine, MapLoadLimitSeconds, tq.game.evt.SceneEventType.TP_ALL_READY);

    private static void Unpaced(Realm.Engine.Engine engine, double limit, string until)
    {
        engine.Time.BeginUnpacedFrames(limit);
        double id = 0;
        id = EventDispatcher.AddEventListener(until, _ =>
        {
            engine.Time.EndUnpacedFrames();
            EventDispatcher.RemoveEventListener(until, id);
        });
    }
}
