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

    /// <summary>Appends one line; a run log that cannot be written costs the run nothing.</summary>
    public static void Write(string dataDir, string line)
    {
#pragma warning disable RS0030 // the run log is read by a person: its file date and stamps are local, as the client log's are
        var now = DateTime.Now;
#pragma warning restore RS0030
        try
        {
            var dir = Path.Combine(dataDir, "runlog");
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
