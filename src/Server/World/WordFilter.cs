namespace Realm.Server.World;

/// <summary>Masks the listed words in chat lines with one '*' a character, as the client's own filter does.</summary>
public sealed class WordFilter(IReadOnlyList<string> words)
{
    public IReadOnlyList<string> Words { get; } = words;

    /// <summary>The list file: one word a line, '#' comments; a missing file filters nothing.</summary>
    public static WordFilter Load(string path)
    {
        if (!File.Exists(path)) return new WordFilter([]);
        var words = File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Distinct(StringComparer.Ordinal).OrderByDescending(w => w.Length).ToList();
        return new WordFilter(words);
    }

    public string Mask(string text)
    {
        if (Words.Count == 0 || text.Length == 0) return text;
        char[]? masked = null;
        foreach (var w in Words)
        {
            var at = 0;
            while ((at = text.IndexOf(w, at, StringComparison.OrdinalIgnoreCase)) >= 0)
            {
                masked ??= text.ToCharArray();
                for (var i = 0; i < w.Length; i++) masked[at + i] = '*';
                at += w.Length;
            }
        }

        return masked is null ? text : new string(masked);
    }
}
