using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Realm.EndToEnd.Tests;

/// <summary>The program as its own process: Ctrl+C, Ctrl+Break and a service manager's stop each end a run in order
/// (its last line said, the world saved, exit 0) instead of killing it.</summary>
// with the other program runs: each checks the checkout's content in the same build folder
[Collection(ProgramCollection.Name)]
public sealed partial class ProgramSignalTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "realm-signal-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    public static TheoryData<int, string> Signals() => new() { { 2, "SIGINT" }, { 3, "SIGQUIT" }, { 15, "SIGTERM" } };

    [Theory]
    [MemberData(nameof(Signals))]
    public async Task A_stop_signal_ends_a_headless_run_in_order(int signal, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Realm"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--headless", "--data", _data, "--bots", "0" }) start.ArgumentList.Add(arg);
        var output = new StringBuilder();
        var launched = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var program = new Process { StartInfo = start };
        program.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.StartsWith("realm: headless client", StringComparison.Ordinal)) launched.TrySetResult();
        };
        program.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (output) output.AppendLine(e.Data);
        };
        program.Start();
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        try
        {
            await Task.WhenAny(launched.Task, program.WaitForExitAsync()).WaitAsync(TimeSpan.FromSeconds(120));
            Assert.True(launched.Task.IsCompleted, $"the client to be launched\n{Said(output)}");
            // a signal the test run itself was started ignoring (a shell's background job ignores Ctrl+C) is ignored by
            // the program too: there is nothing to show then
            if (Ignores(program.Id, signal)) return;
            Assert.Equal(0, Kill(program.Id, signal));
            await program.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            if (!program.HasExited) program.Kill(entireProcessTree: true);
        }

        Assert.True(program.ExitCode == 0, $"{name}: exit {program.ExitCode}\n{Said(output)}");
        Assert.Contains("realm: stopped after", Said(output));
    }

    private static string Said(StringBuilder output)
    {
        lock (output) return output.ToString();
    }

    /// <summary>Whether the process ignores the signal (its SigIgn mask in /proc).</summary>
    private static bool Ignores(int pid, int signal)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        var mask = ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return (mask & (1UL << (signal - 1))) != 0;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
