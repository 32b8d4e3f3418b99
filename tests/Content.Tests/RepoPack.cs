using Realm.Content.Tests.Tables;
using Realm.Engine.Bundles;

namespace Realm.Content.Tests;

/// <summary>The repository's content pack built once for the tests that read what it makes.</summary>
public sealed class RepoPack : IDisposable
{
    public RepoPack()
    {
        Root = Path.Combine(Path.GetTempPath(), "realm-repopack-" + Guid.NewGuid().ToString("N")[..8]);
        Result = ContentBuilder.Build(ContentDir, Output);
    }

    public static string ContentDir => Path.Combine(Repo.Root, "content");
    public string Root { get; }
    public string Output => Path.Combine(Root, "cdn");
    public BuildResult Result { get; }

    /// <summary>The bytes of one asset of a built bundle of the "res" tree.</summary>
    public byte[] Asset(string bundle, string asset)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Output, "res", bundle));
        var (entries, blob) = BundleFile.ReadTable(bytes, bundle);
        var e = entries.Single(x => x.Name == asset);
        return bytes.AsSpan(blob + (int)e.Offset, (int)e.Length).ToArray();
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
        var publish = Path.Combine(Root, "publish");
        if (Directory.Exists(publish)) Directory.Delete(publish, true);
    }
}

/// <summary>Copies of parts of the repository's content into a temporary tree, for builds that change one thing.</summary>
internal static class ContentCopy
{
    public static void Folder(string relative, string toContent)
    {
        var from = Path.Combine(RepoPack.ContentDir, relative);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(toContent, relative, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    /// <summary>Replaces the first <paramref name="old"/> of a table file; the text must be there.</summary>
    public static void Replace(string tablesDir, string table, string old, string replacement)
    {
        var path = Path.Combine(tablesDir, table + ".csv");
        var text = File.ReadAllText(path);
        var at = text.IndexOf(old, StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException(table + " holds no \"" + old + "\"");
        File.WriteAllText(path, text[..at] + replacement + text[(at + old.Length)..]);
    }
}
