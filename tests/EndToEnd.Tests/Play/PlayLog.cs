namespace Realm.EndToEnd.Tests.Play;

/// <summary>The client's log as a failed play shows it: the auto-play's own lines, and what its last taps became.</summary>
internal static class PlayLog
{
    /// <summary>Every line of the client's logs in a data folder, oldest file first.</summary>
    public static List<string> Lines(string data)
    {
        var dir = Path.Combine(data, "log");
        return Directory.Exists(dir) ? [.. Directory.GetFiles(dir, "log_*.txt").Order(StringComparer.Ordinal).SelectMany(File.ReadLines)] : [];
    }

    public static IEnumerable<string> AutoPlay(IEnumerable<string> lines) => lines.Where(l => l.Contains("auto-play", StringComparison.Ordinal));

    /// <summary>The last taps' outcomes (walked, picked, refused and why) and the walker's words beside them: why it
    /// stood, and the world's refusals of its steps and skills.</summary>
    public static string Taps(IEnumerable<string> lines, int last = 16) =>
        "the last taps:\n" + string.Join("\n", lines.Where(l => l.Contains(": tap at ", StringComparison.Ordinal) || l.Contains(": walk: ", StringComparison.Ordinal)
            || l.Contains("error use move", StringComparison.Ordinal) || l.Contains("refused by the world", StringComparison.Ordinal)).TakeLast(last));
}
