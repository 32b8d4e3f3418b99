using System.Text;

namespace Realm.ContentGen;

/// <summary>Writes generated files under the content folder, leaving a file untouched when its bytes are the same,
/// so a second run changes nothing the content builder would notice.</summary>
public sealed class Output(string contentDir)
{
    public string ContentDir { get; } = Path.GetFullPath(contentDir);
    public int Written { get; private set; }
    public int Unchanged { get; private set; }
    public long Bytes { get; private set; }
    private readonly SortedSet<string> _files = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Files => _files;

    public void Write(string relativePath, byte[] bytes)
    {
        if (!_files.Add(relativePath)) throw new InvalidOperationException("generated twice: " + relativePath);
        var full = Path.Combine(ContentDir, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Bytes += bytes.Length;
        if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
        {
            Unchanged++;
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        Written++;
    }

    public void WriteText(string relativePath, string text) => Write(relativePath, Encoding.UTF8.GetBytes(text.Replace("\r\n", "\n")));
}
