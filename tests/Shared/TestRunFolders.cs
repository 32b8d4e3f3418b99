using System.Runtime.CompilerServices;

namespace Realm.Tests.Shared;

/// <summary>
/// Keeps every test process out of the player's folders: before any test code runs, the per-user data folder
/// (XDG_DATA_HOME, which the engine's default persistent folder and every child process read) moves to a
/// temporary folder of this run, and the real one is noted so a test can show it did not change.
/// </summary>
public static class TestRunFolders
{
    private const string AppFolderName = "Realm"; // the engine's per-user folder name

    /// <summary>This run's temporary root; its "xdg" folder stands for the per-user data folder.</summary>
    public static string RunRoot { get; private set; } = "";

    /// <summary>The player's data folder as it was before the run was redirected.</summary>
    public static string UserDataFolder { get; private set; } = "";

    private static IReadOnlyDictionary<string, (long Size, DateTime Written)> s_before = new Dictionary<string, (long, DateTime)>();

    [ModuleInitializer]
    internal static void Redirect()
    {
        if (RunRoot.Length > 0) return;
        // fake servers block pool threads on purpose (a stalled peer); with test classes running side by side the
        // pool's slow growth would otherwise delay unrelated completions, such as a loopback connect, by seconds
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
        UserDataFolder = DataFolderOf(Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        s_before = Snapshot(UserDataFolder);
        RunRoot = Path.Combine(Path.GetTempPath(), "realm-test-run-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        var xdg = Path.Combine(RunRoot, "xdg");
        Directory.CreateDirectory(xdg);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            if (UserDataChanges() is { Count: > 0 } changed)
                Console.Error.WriteLine("tests changed the user's data folder " + UserDataFolder + ": " + string.Join(", ", changed.Take(5)));
            try { Directory.Delete(RunRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }

    /// <summary>The per-user data folder for an XDG_DATA_HOME value, as the engine computes it.</summary>
    public static string DataFolderOf(string? xdg)
    {
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Files of the player's data folder added, removed or rewritten since the run began.</summary>
    public static List<string> UserDataChanges()
    {
        var now = Snapshot(UserDataFolder);
        var changed = new List<string>();
        foreach (var (path, was) in s_before)
            if (!now.TryGetValue(path, out var is_)) changed.Add("removed " + path);
            else if (is_ != was) changed.Add("changed " + path);
        foreach (var path in now.Keys)
            if (!s_before.ContainsKey(path)) changed.Add("added " + path);
        return changed;
    }

    private static Dictionary<string, (long, DateTime)> Snapshot(string folder)
    {
        var files = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return files;
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                var info = new FileInfo(f);
                files[f] = (info.Length, info.LastWriteTimeUtc);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            files["(unreadable) " + folder] = (0, default);
        }
        return files;
    }
}
