using System.Diagnostics;

namespace tq.util;

/// <summary>
/// The time sources behind the core services. The host points them at the engine's clock at start-up; tests drive
/// them by hand. Every read goes through here so that no service reads the machine's clock on its own.
/// </summary>
public static partial class CoreClock
{
    private static readonly Stopwatch processWatch = Stopwatch.StartNew();

    /// <summary>The zone that local times (log stamps, dates shown to the player) are given in.</summary>
    public static TimeZoneInfo LocalZone = TimeZoneInfo.Local;

    /// <summary>Local time now, with the zone's offset of this moment.</summary>
    public static DateTime LocalNow => ToLocal(ClientRuntime.Current.Core.UtcNow());

    public static DateTime ToLocal(DateTime utc)
        => TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), LocalZone);

    /// <summary>Back to the machine's own clocks.</summary>
    [StaticReset("tq.util.CoreClock.UseSystemClocks")]
    public static void UseSystemClocks()
    {
        ClientRuntime.Current.Core.MonotonicMilliseconds = DefaultMonotonic;
        ClientRuntime.Current.Core.RealtimeSinceStartup = DefaultRealtime;
        ClientRuntime.Current.Core.GameTime = DefaultRealtime;
        ClientRuntime.Current.Core.UtcNow = DefaultUtcNow;
        LocalZone = TimeZoneInfo.Local;
    }

    internal static double DefaultMonotonic() => processWatch.Elapsed.TotalMilliseconds;
    internal static float DefaultRealtime() => (float)processWatch.Elapsed.TotalSeconds;
    internal static DateTime DefaultUtcNow() => DateTime.UtcNow;
}

/// <summary>A stopwatch over <see cref="CoreClock.MonotonicMilliseconds"/>, so tests can drive it.</summary>
public struct MonoStopwatch
{
    private double startMs;
    private double stoppedElapsed;
    private bool running;

    public readonly bool IsRunning => running;

    public readonly double ElapsedMillisecondsExact
        => running ? ClientRuntime.Current.Core.MonotonicMilliseconds() - startMs : stoppedElapsed;

    /// <summary>Whole milliseconds, the fraction dropped.</summary>
    public readonly long ElapsedMilliseconds => (long)Math.Floor(ElapsedMillisecondsExact);

    public void Restart()
    {
        startMs = ClientRuntime.Current.Core.MonotonicMilliseconds();
        running = true;
    }

    public void Reset()
    {
        running = false;
        stoppedElapsed = 0;
    }

    public static MonoStopwatch StartNew()
    {
        var w = new MonoStopwatch();
        w.Restart();
        return w;
    }
}
