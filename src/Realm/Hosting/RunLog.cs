using System.Globalization;
using System.Reflection;

namespace Realm.Hosting;

/// <summary>
/// The run log, runlog/runlog_yyyyMMdd.txt in the persistent folder: a line when a run of the program starts (its
/// version, the time, its services) and one when it ends (frames run, exit code, and where an --auto-login stopped).
/// </summary>
public static class RunLog
{
    public static string Version { get; } =
        typeof(RunLog).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(RunLog).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>
    /// A file where the run log's folder belongs is renamed aside (runlog.bad, kept for a look), so the run log goes
    /// on; what was done, for a line, or null when nothing stood in the way.
    /// </summary>
    public static string? ClearFolder(string dataDir)
    {
        var dir = Path.Combine(dataDir, "runlog");
        if (!File.Exists(dir)) return null;
        var aside = dir + ".bad";
        try
        {
            if (Directory.Exists(aside)) Directory.Delete(aside, true);
            File.Move(dir, aside, overwrite: true);
            return $"{dir} was a file, not the run log's folder: set aside as {aside}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{dir} is a file, not the run log's folder, and could not be set aside ({e.Message}): no run log this run";
        }
    }

    /// <summary>Appends one line; a run log that cannot be written costs the run nothing.</summary>
    public static void Write(string dataDir, string line)
    {
#pragma warning disable RS0030 // the run log is read by a person: its file date and stamps are local, as the client log's are
        var now = DateTime.Now;
#pragma warning restore RS0030
        try
        {
            var dir = Path.Combine(dataDir, "runlog");
            // one that turned up since the start is set aside too (the start said so when it was there already)
            ClearFolder(dataDir);
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, "runlog_" + now.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".txt");
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            using var writer = new StreamWriter(file);
            writer.Write(now.ToString("yyyy-MM-dd HH:mm:ss,fff", CultureInfo.InvariantCulture) + " " + line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
