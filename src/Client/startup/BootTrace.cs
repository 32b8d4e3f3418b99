using System.Diagnostics;
using System.Globalization;
using tq.util;

namespace tq.startup;

/// <summary>
/// Where the start spends its time: every guarded boot step is timed against the process's own start, and with
/// REALM_BOOT_TRACE=1 in the environment each step is logged as "boot trace: +T ms name D ms" (T since the process
/// started, D the step's own time). Gaps between steps are waits: frames, downloads, the servers' answers.
/// </summary>
public static class BootTrace
{
    /// <summary>Steps shorter than this are only logged when the trace is on.</summary>
    public const double SlowStepMs = 50;

    [ProcessWide("the trace measures the one start of the process")]
    private static readonly bool enabled = Environment.GetEnvironmentVariable("REALM_BOOT_TRACE") is "1" or "true";

    [ProcessWide("the process's start, read once: a clock origin, not state")]
    private static readonly long originTicks = OriginTicks();

    [ProcessWide("the trace ends with the process's first map; a restart is not a start")]
    private static volatile bool finished;

    /// <summary>Per-frame steps under this are left out of the trace.</summary>
    public const double TraceFloorMs = 0.1;

    public static bool Enabled => enabled && !finished;

    /// <summary>Milliseconds since the process started (the runtime's own start included).</summary>
    public static double SinceProcessStart => Stopwatch.GetElapsedTime(originTicks).TotalMilliseconds;

    /// <summary>Times one step; the caller runs it.</summary>
    public static long Begin() => Stopwatch.GetTimestamp();

    public static void End(string name, long began)
    {
        FlushEarly();
        var ms = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        if (finished || (enabled ? ms < TraceFloorMs : ms < SlowStepMs)) return;
        var at = Stopwatch.GetElapsedTime(originTicks, began).TotalMilliseconds;
        var line = string.Create(CultureInfo.InvariantCulture, $"boot trace: +{at:F1} ms {name} {ms:F1} ms{Frame()}");
        if (enabled) LoggerHelper.Info(line, false);
        // a slow step without the trace is worth a line too, at debug level
        else LoggerHelper.Debug(line);
    }

    /// <summary>A moment worth placing on the timeline (a screen shown, the map ready).</summary>
    public static void Mark(string what)
    {
        if (!enabled || finished) return;
        FlushEarly();
        LoggerHelper.Info(string.Create(CultureInfo.InvariantCulture, $"boot trace: +{SinceProcessStart:F1} ms mark {what}{Frame()}"), false);
        if (what == "scene.all.ready") finished = true;
    }

    [ProcessWide("marks of the process's start made before the client's log exists")]
    private static readonly List<string> early = [];

    /// <summary>
    /// A moment before the client's log is open (the content check, the embedded services, the window): kept and
    /// written at the first traced step.
    /// </summary>
    public static void EarlyMark(string what)
    {
        if (!enabled) return;
        lock (early) early.Add(string.Create(CultureInfo.InvariantCulture, $"boot trace: +{SinceProcessStart:F1} ms mark {what}"));
    }

    /// <summary>The engine's frame, so that the steps a frame apart show as such; empty before the first frame.</summary>
    private static string Frame() =>
        ClientRuntime.Current.Engine?.Time.FrameCount is > 0 and var n ? string.Create(CultureInfo.InvariantCulture, $" (frame {n})") : "";

    private static void FlushEarly()
    {
        if (!enabled) return;
        string[] lines;
        lock (early)
        {
            if (early.Count == 0) return;
            lines = [.. early];
            early.Clear();
        }
        foreach (var l in lines) LoggerHelper.Info(l, false);
    }

    private static long OriginTicks()
    {
        var now = Stopwatch.GetTimestamp();
        try
        {
            // the process's start time on Linux is counted from the boot time, which the system gives in whole
            // seconds: the age from the kernel's own counters since boot is right to its 10 ms tick
            var age = LinuxProcessAge() ?? (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalSeconds;
            return now - (long)(age * Stopwatch.Frequency);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return now;
        }
    }

    /// <summary>Seconds since this process started, from /proc (uptime less the process's start tick); null elsewhere.</summary>
    private static double? LinuxProcessAge()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var uptime = File.ReadAllText("/proc/uptime").Split(' ')[0];
            var stat = File.ReadAllText("/proc/self/stat");
            // the fields after the command's closing parenthesis, from the state (the third field) on
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            const double ticksPerSecond = 100; // the kernel's USER_HZ for every Linux user space
            return double.Parse(uptime, CultureInfo.InvariantCulture)
                   - long.Parse(fields[19], CultureInfo.InvariantCulture) / ticksPerSecond;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }
}
