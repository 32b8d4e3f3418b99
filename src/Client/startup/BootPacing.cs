using tq.util;

namespace tq.startup;

/// <summary>
/// The boot to the login screen is a sequence of steps a frame apart (the game root's start, answers polled once a
/// frame, the initialisation's frames), so at the game's 30 frames a second it would spend most of its time waiting
/// for frames. Its frames run back to back until the login screen is up; a boot that stops short of it (an error,
/// the update screen waiting for the user) goes back to the game's rate after <see cref="LimitSeconds"/>.
/// Nothing on the way counts frames for time: its timers and count-downs read the clock. A map's load is the same:
/// its frames run back to back from the load's start until the map is ready (<see cref="MapLoadLimitSeconds"/> at
/// most); play goes on at the game's rate.
/// </summary>
public static class BootPacing
{
    /// <summary>Longest the boot's frames run unpaced, on the engine's clock.</summary>
    public const double LimitSeconds = 2;

    /// <summary>Longest a map's load runs unpaced, on the engine's clock.</summary>
    public const double MapLoadLimitSeconds = 5;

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
