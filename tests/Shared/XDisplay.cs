using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Realm.Tests.Shared;

/// <summary>
/// Finds a display for window tests: the one in $DISPLAY, else an Xvfb started for this test process.
/// The native environment is set too, since the window library reads DISPLAY through libc.
/// </summary>
public static partial class XDisplay
{
    private static readonly Lazy<string?> s_reason = new(Ensure);
    private static Process? s_xvfb;

    /// <summary>Null when a display is usable, else why window tests skip.</summary>
    public static string? SkipReason => s_reason.Value;

    private static string? Ensure()
    {
        if (!OperatingSystem.IsLinux()) return null; // desktops have their own display
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null) return "no DISPLAY and no Xvfb (apt-get install xvfb)";
        for (var n = 90 + Environment.ProcessId % 50; n < 250; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") && !ClearStaleLock(n)) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1600x1000x24 -nolisten tcp")
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false });
            if (p is null) continue;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(20);
            if (p.HasExited) continue;
            s_xvfb = p;
            // a polite stop lets Xvfb remove its lock and socket; a killed one leaves them behind
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try
                {
                    if (!s_xvfb.HasExited) kill(s_xvfb.Id, 15);
                    if (!s_xvfb.WaitForExit(2000)) s_xvfb.Kill();
                }
                catch (InvalidOperationException) { }
            };
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            setenv("DISPLAY", $":{n}", 1);
            return null;
        }
        return "Xvfb would not start";
    }

    /// <summary>A lock whose server is gone (killed runs leave them) is removed, freeing its display number.</summary>
    private static bool ClearStaleLock(int n)
    {
        try
        {
            var text = File.ReadAllText($"/tmp/.X{n}-lock").Trim();
            if (int.TryParse(text, out var pid) && pid > 0 && Directory.Exists("/proc/" + pid)) return false;
            File.Delete($"/tmp/.X{n}-lock");
            if (File.Exists($"/tmp/.X11-unix/X{n}")) File.Delete($"/tmp/.X11-unix/X{n}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);
}

/// <summary>Runs window code on one dedicated thread, as the window library wants.</summary>
public static class WindowThread
{
    public static T Run<T>(Func<T> body)
    {
        T? result = default;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { result = body(); }
            catch (Exception ex) { error = ex; }
        }) { IsBackground = true };
        thread.Start();
        if (!thread.Join(TimeSpan.FromSeconds(60))) throw new TimeoutException("the window thread hung");
        if (error is not null) throw new AggregateException("window thread failed", error);
        return result!;
    }
}
