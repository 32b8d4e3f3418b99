using Realm.Engine;

namespace tq.util;

public static partial class CoreClock
{
    /// <summary>
    /// Points every time source at the engine's clock: budgets and timer ticks at its real time, game time at its
    /// scaled time, and the wall clock at the UTC of this moment moved on by the engine's real time, so a driven
    /// host drives server time and log stamps too, and a wall-clock jump during a run moves nothing.
    /// </summary>
    public static void AttachEngine(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var time = engine.Time;
        var anchorUtc = DateTime.UtcNow;
        var anchorReal = time.RealtimeSinceStartup;
        ClientRuntime.Current.Core.MonotonicMilliseconds = () => time.RealtimeSinceStartup * 1000.0;
        ClientRuntime.Current.Core.RealtimeSinceStartup = () => (float)time.RealtimeSinceStartup;
        ClientRuntime.Current.Core.GameTime = () => (float)time.Time;
        ClientRuntime.Current.Core.UtcNow = () => anchorUtc.AddTicks((long)((time.RealtimeSinceStartup - anchorReal) * TimeSpan.TicksPerSecond));
    }
}
