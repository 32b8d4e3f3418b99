using System.Diagnostics;
using System.Collections.Concurrent;
using System.Text;
using System.Globalization;
using System.Runtime.CompilerServices;
using tq.util;

namespace tq.util;

/// <summary>One boot's seams of the core services' clocks, log echo and reporters (<see cref="ClientRuntime"/>); each boot starts from these defaults.</summary>
public sealed class CoreHooks
{
    /// <summary>Where echoes go; the host points it at the engine's console. Null drops them.</summary>
    public Action<EchoKind, string>? Echo = LogWriter.ConsoleEcho;

    /// <summary>Monotonic milliseconds, unaffected by time scale or wall-clock changes (budgets, timer ticks).</summary>
    public Func<double> MonotonicMilliseconds = CoreClock.DefaultMonotonic;

    /// <summary>Real seconds since start-up, unscaled (the engine's real-time counter).</summary>
    public Func<float> RealtimeSinceStartup = CoreClock.DefaultRealtime;

    /// <summary>Scaled game seconds at the start of the current frame.</summary>
    public Func<float> GameTime = CoreClock.DefaultRealtime;

    /// <summary>The wall clock in UTC.</summary>
    public Func<DateTime> UtcNow = CoreClock.DefaultUtcNow;

    /// <summary>The map-user state bytes of the player with a temporary id; the game-state repository installs it.</summary>
    public Func<uint, byte[]?>? userStateOf;

    /// <summary>
    /// The crash reporter of the SDK bridge (title, message, stack). The bridge installs it; its failures reach the
    /// logging caller, as the bridge's own call would.
    /// </summary>
    public Action<string, string, string>? ExceptionReporter;
}
