using Realm.Engine.Diagnostics;

namespace Realm.Hosting;

/// <summary>
/// The engine's log on the program's console: information and above, one line each. The client's debug lines and
/// the rest of a report (its stack list) show only with --verbose; the client's log file keeps everything.
/// </summary>
public sealed class ConsoleEcho(TextWriter output, TextWriter error, bool verbose)
{
    private readonly object _gate = new();

    /// <summary>A <see cref="LogHandler"/>; lines may come from the log writer's thread.</summary>
    public void Write(string message, string stackTrace, LogType type)
    {
        if (!verbose && type == LogType.Log && message.Contains(" [DEBUG]", StringComparison.Ordinal)) return;
        var text = verbose ? message + (type == LogType.Log || stackTrace.Length == 0 ? "" : "\n" + stackTrace.TrimEnd()) : FirstLine(message);
        lock (_gate)
        {
            if (type == LogType.Log) output.WriteLine(text);
            else error.WriteLine(type + ": " + text);
        }
    }

    private static string FirstLine(string text)
    {
        var end = text.AsSpan().IndexOfAny('\r', '\n');
        return end < 0 ? text : text[..end];
    }
}
