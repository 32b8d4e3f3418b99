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
        // Xvfb picks a free display itself and names it once it accepts connections: test processes starting at
        // once (several projects, several worktrees) never end up drawing on one display or on another's server
        var p = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1600x1000x24 -nolisten tcp")
        { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false });
        if (p is not null)
        {
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? line = null;
            var reader = new Thread(() => line = p.StandardOutput.ReadLine()) { IsBackground = true };
            reader.Start();
            if (reader.Join(TimeSpan.FromSeconds(10)) && int.TryParse(line?.Trim(), out var n) && !p.HasExited)
            {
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
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
        }
        return "Xvfb would not start";
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);
}

/// <summary>
/// Runs window code on one dedicated thread, as the window library wants. The join's bound (20 s past
/// <see cref="HostRunner.WholeRun"/> unless given) only catches a window that hangs past its run's own bound.
/// </summary>
public static class WindowThread
{
    public static T Run<T>(Func<T> body, TimeSpan? limit = null)
    {
        T? result = default;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { result = body(); }
            catch (Exception ex) { error = ex; }
        }) { IsBackground = true };
        thread.Start();
        if (!thread.Join(limit ?? HostRunner.WholeRun + TimeSpan.FromSeconds(20))) throw new TimeoutException("the window thread hung");
        if (error is not null) throw new AggregateException("window thread failed", error);
        return result!;
    }
}
