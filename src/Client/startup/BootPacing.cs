using tq.util;

namespace tq.startup;

/// <summary>
/// The boot to the login screen is a sequence of steps a frame apart (the game root's start, answers polled once a
/// frame, the initialisation's frames), so at the game's 30 frames a second it would spend most of its time waiting
/// for frames. Its frames run back to back until the login screen is up; a boot that stops short of it (an error,
/// the update screen waiting for the user) goes back to the game's rate after <see cref="LimitSeconds"/>.
/// Nothing on the way counts frames for time: its timers and count-downs read the clock.
/// </summary>
public static class BootPacing
{
    /// <summary>Longest the boot's frames run unpaced, on the engine's clock.</summary>
    public const double LimitSeconds = 2;

    /// <summary>Called at each start of the game root (the first start and every restart).</summary>
    public static void Begin(Realm.Engine.Engine engine)
    {
        engine.Time.BeginUnpacedFrames(LimitSeconds);
        double id = 0;
        id = EventDispatcher.AddEventListener(tq.game.evt.UIEventType.SHOW_LOGIN_END, _ =>
        {
            engine.Time.EndUnpacedFrames();
            EventDispatcher.RemoveEventListener(tq.game.evt.UIEventType.SHOW_LOGIN_END, id);
        });
    }
}
